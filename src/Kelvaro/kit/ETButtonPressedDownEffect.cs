/*
 * Switches between two scene objects, one shown at rest and one while the button is held, starting
 * with the highlighted one hidden.
 */
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>Swaps a button's picture for its pressed picture while it is held.</summary>
public sealed class ETButtonPressedDownEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    public Button? targetButton;
    public SceneObject? imageView;
    public SceneObject? imageView_Highlighted;

    protected override void Start() => imageView_Highlighted?.SetActive(false);

    public void OnPointerDown(PointerEventData e)
    {
        if (targetButton != null && !targetButton.IsInteractable()) return;
        imageView?.SetActive(false);
        imageView_Highlighted?.SetActive(true);
    }

    /// <summary>
    /// Doesn't ask whether the button is interactable, so one disabled while held still gets its
    /// normal picture back.
    /// </summary>
    public void OnPointerUp(PointerEventData e)
    {
        imageView?.SetActive(true);
        imageView_Highlighted?.SetActive(false);
    }
}
