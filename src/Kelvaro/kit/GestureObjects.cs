using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenKit;

public interface DragDropObjectDelegate
{
    void didDragDropObjectMovingStart(SceneObject element);
    void didDragDropObjectMovingComplete(SceneObject element);
}

/// <summary>An element that follows the finger while it is dragged.</summary>
public sealed class DragDropObject : Component, IDragHandler, IEndDragHandler
{
    public DragDropObjectDelegate? _delegate;
    public bool isDragging;

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging)
        {
            isDragging = true;
            _delegate?.didDragDropObjectMovingStart(Owner);
        }
        Rect.Position = e.Position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        isDragging = false;
        _delegate?.didDragDropObjectMovingComplete(Owner);
    }
}

/// <summary>A hold of <see cref="time"/> seconds reveals the diagnostics console's button; a shorter press hides it.</summary>
[ClassWideState]
public sealed class LongPressObject : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Shows or hides the console's floating button (set by the console when it is built).</summary>
    public static Action<bool> showConsoleButton = _ => { };

    public float time = 3f;
    public bool enable;

    internal static void ResetForTests() => showConsoleButton = _ => { };

    public void OnPointerDown(PointerEventData e)
    {
        enable = true;
        StartSequence(waitAndShow());
    }

    public void OnPointerUp(PointerEventData e) => enable = false;

    private IEnumerator waitAndShow()
    {
        yield return Wait.Seconds(time);
        showConsoleButton(enable);
    }
}
