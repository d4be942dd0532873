/*
 * Fills one map cell for a level and passes taps on it to a delegate. setContent stores the
 * delegate and level and decides whether the word picture shows; Start adds a single click
 * listener that reads those fields at tap time. The two may therefore run in either order, and a
 * later setContent needs no rewiring.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.ScreenKit;

namespace Kelvaro.Map;

/// <summary>Told which level cell of the map was tapped.</summary>
public interface MissionLevelSelectorDelegate
{
    void didETDelegateButtonClicked(MissionLevelSelector button, BookLevelInfo level);
}

/// <summary>One level cell of the mission map: its button, and the word picture of a learning level.</summary>
public sealed class MissionLevelSelector : Component
{
    [Unnamed] public Button? _button;
    [Unnamed] public Image? _subImage;
    public ColorF _subImageColor = ColorF.White;
    public MissionLevelSelectorDelegate? _delegate;
    public BookLevelInfo? _level;

    private bool _wired;

    public void setContent(MissionLevelSelectorDelegate? @delegate, BookLevelInfo level)
    {
        _delegate = @delegate;
        _level = level;
        if (_subImage != null)
        {
            // The picture shows only for a learning level whose word has a sprite; without a
            // manager or sprite the else branch hides its object.
            if (level.type == LevelType.Learning && GameManager.currentManager?.getWordSprite(level.text, 250) is { } sprite)
            {
                _subImage.Sprite = sprite;
                _subImage.Color = _subImageColor;
                _subImage.Owner.SetActive(true);
            }
            else _subImage.Owner.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (_wired || _button == null) return;
        _wired = true;
        _button.OnClick.AddListener(() =>
        {
            if (_delegate != null && _level != null) _delegate.didETDelegateButtonClicked(this, _level);
        });
    }
}
