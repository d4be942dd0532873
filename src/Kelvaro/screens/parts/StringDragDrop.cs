/*
 * Lets the player drag character tiles onto the slots of a word. A tile follows the pointer and
 * tells its delegate about the pick-up, the drop and the end of an eased move, but does not look
 * for a slot itself. The drop is judged by a slot's isComplete, which claims a matching tile or
 * returns why it refuses; a refused tile can go home through moveToStartPosition. After a match
 * the slot's Update pulls the tile in, switching off the tile's own easing so that only one of
 * them moves it. Places are compared as anchored positions, so the parents of tiles and slots must
 * line up.
 */
using System.Globalization;
using System.Text;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;

namespace Kelvaro.ScreenParts;

public interface StringDragDropHelperDelegate
{
    /// <summary>
    /// Sent before startPosition is stored, so a delegate that moves the tile here also changes the
    /// place it returns to.
    /// </summary>
    void didOnDragDrop(StringDragDropHelper helper);
    void didFinishDragDrop(StringDragDropHelper helper);
    /// <summary>
    /// Marks the end of a move begun by moveToPosition. A tile drawn in by its slot reports through
    /// didStringExampleComplete instead.
    /// </summary>
    void didFinishMoveToAction(StringDragDropHelper helper);
    bool getAllowDragDrop();
}

public interface StringDragDropTargetDelegate
{
    /// <summary>
    /// Sent when the matched tile has settled in its slot, not at the moment of the match; index is
    /// the one given to setDelegate.
    /// </summary>
    void didStringExampleComplete(int index);
    void didTargetClicked(StringDragDropTarget target);
}

/// <summary>Text rules shared by the word games.</summary>
public static class WordText
{
    /// <summary>Whether a one-character text is punctuation (or blank): it keeps its place and is never played.</summary>
    public static bool isPunctuation(string? text)
    {
        // Empty text counts as punctuation, so a tile without a character cannot be picked up.
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var rune in text.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            var punct = cat is UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
                or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation or UnicodeCategory.SpaceSeparator || Rune.IsWhiteSpace(rune);
            // One playable character makes the whole text playable: "。" gives true, "好。" gives
            // false.
            if (!punct) return false;
        }
        return true;
    }

    /// <summary>The characters of a text, surrogate pairs kept whole.</summary>
    public static List<string> characters(string? text)
    {
        // Counts here can differ from string.Length: a character outside the basic plane is one
        // entry but two chars.
        var list = new List<string>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var rune in text.EnumerateRunes()) list.Add(rune.ToString());
        return list;
    }
}

/// <summary>
/// A draggable character tile. The finger picks it up (it grows and lifts above the finger),
/// the owner decides what a drop means, and automatic moves ease it to a place.
/// </summary>
public sealed class StringDragDropHelper : Component, IPointerDownHandler, IDragHandler, IEndDragHandler, IPointerUpHandler,
    FileManager.AudioDelegate
{
    public StringDragDropHelperDelegate? _delegate;
    public string _text = "";
    // Starts opaque black so a tile whose owner never colours it still shows its character.
    public ColorF _color = ColorF.Black;
    /// <summary>
    /// Switched off while an animated move runs and when a slot claims the tile; the end of an
    /// eased move switches it on again.
    /// </summary>
    public bool enableDrag = true;
    public Vector2 startPosition;
    public bool isClicked;
    public Vector2 _autoMovePosition;
    public Vector3 _autoMoveRotation;
    public bool isEnableAutoMove;
    public float _autoMoveSpeed = 10f;
    public float _autoMoveRotationSpeed = 3f;
    /// <summary>
    /// Set from a permitted press until its release is reported. With isDragging, which tells a
    /// drag from a tap, it makes each release report one drop.
    /// </summary>
    public bool isOnDrag;
    public bool isDragging;
    public RectTransform? _adjustPanel;
    public Image? _imageText;
    public float draggingScaleSize = 1.5f;
    /// <summary>
    /// Lifts the picture above the finger and shifts the reach window by the same amount, so
    /// changing it also changes where drops count.
    /// </summary>
    public float draggingOffset = 100f;
    public Animator? _animator;
    public bool isWaitAnimation;
    public bool isPlayedAnimation;
    public bool enableTouchToSpeak;
    public float finishMoveSensitivity = 320f;

    /// <summary>
    /// The animator has to pass from this state to "stop" before the easing starts; without this
    /// state moveToPosition eases straight away.
    /// </summary>
    public const string MovingTextState = "moving_text";
    public const string StopState = "stop";

    public void setDelegate(StringDragDropHelperDelegate? @delegate) => _delegate = @delegate;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (_imageText != null) _imageText.Sprite = GameManager.currentManager?.getWordSprite(_text, 250);
        }
    }

    public ColorF color
    {
        get => _color;
        set
        {
            _color = value;
            // Update keeps drawing the picture back to _color, so a tint put directly on
            // _imageText soon fades.
            if (_imageText != null) _imageText.Color = value;
        }
    }

    /// <summary>The tile's place in its parent (tiles and slots are compared in their parents' spaces).</summary>
    public Vector2 position
    {
        get => Rect.AnchoredPosition;
        set => Rect.AnchoredPosition = value;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_delegate != null && !_delegate.getAllowDragDrop()) return;
        if (!enableDrag || WordText.isPunctuation(_text)) return;
        touchToSpeak();
        _delegate?.didOnDragDrop(this);
        startPosition = position;
        // Catching a tile in the middle of an eased move ends that move without
        // didFinishMoveToAction.
        isEnableAutoMove = false;
        isClicked = true;
        isOnDrag = true;
        Rect.Position = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        isDragging = true;
        if (enableDrag && isOnDrag) Rect.Position = e.Position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Handles releases after a drag and leaves taps to OnPointerUp. Whichever of the two
        // events comes first, the flags let just one of them report the drop.
        if (!isDragging || !enableDrag || !isOnDrag) return;
        isOnDrag = false;
        isDragging = false;
        _delegate?.didFinishDragDrop(this);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // A press and release without movement still counts as a drop, at the point pressed.
        if (isDragging || !enableDrag || !isOnDrag) return;
        isOnDrag = false;
        _delegate?.didFinishDragDrop(this);
    }

    public void moveToStartPosition() => moveToStartPosition(false);
    public void moveToStartPosition(bool animation) => moveToPosition(startPosition, 0, animation);
    public void moveToPosition(Vector2 newPosition, float rotation) => moveToPosition(newPosition, rotation, false);

    /// <summary>
    /// Sets the goal, then either starts easing at once or plays the moving animation first and
    /// leaves Update to start the easing. In the animated case the tile cannot be dragged until it
    /// arrives.
    /// </summary>
    public void moveToPosition(Vector2 newPosition, float rotation, bool animation)
    {
        _autoMovePosition = newPosition;
        _autoMoveRotation = new Vector3(0, 0, rotation);
        if (!animation || _animator == null || !_animator.HasState(MovingTextState))
        {
            isEnableAutoMove = true;
            return;
        }
        enableDrag = false;
        _animator.Enabled = true;
        _animator.Play(MovingTextState);
        isWaitAnimation = true;
        isPlayedAnimation = false;
    }

    /// <summary>
    /// Leaves the tile where it is and also stops the turning back upright; a wait for the
    /// animation is not cancelled.
    /// </summary>
    public void stopMove()
    {
        isEnableAutoMove = false;
        isClicked = false;
    }

    /// <summary>Whether <paramref name="helper"/> lies within this tile's reach window.</summary>
    public bool isPositionReach(StringDragDropHelper helper) =>
        helper != this && inReach(helper, position, finishMoveSensitivity);

    /// <summary>The reach window: centred on the lifted, enlarged picture of the held tile.</summary>
    public static bool inReach(StringDragDropHelper held, Vector2 point, float sensitivity)
    {
        // With the defaults (scale 1.5, offset 100, sensitivity 320) a point counts within 320 /
        // 1.5, about 213 units, to either side, and from about 113 below the tile to 313 above it.
        var d = point - held.position;
        var s = held.draggingScaleSize;
        return MathF.Abs(s * d.X) < sensitivity && MathF.Abs(s * (d.Y - held.draggingOffset)) < sensitivity;
    }

    public void touchToSpeak()
    {
        if (!enableTouchToSpeak) return;
        var lang = Profile.selectedProfile?.profileConfig.speakLang == ProfileConfig.SpeakLanguage_Cantonese ? "HK" : "CN";
        // The tile itself is the requester, so the clip comes back to didAudioLoaded or
        // didAudioNotFound below, under a tag made of the owner's name and the text.
        GameManager.currentManager?.getWordClip(this, Owner.Name + _text, _text, lang);
    }

    public void didAudioLoaded(string tag, string path, AudioClip clip) => AudioManager.currentManager?.play(tag, null, clip, false);

    public void didAudioNotFound(string tag, string path) => AudioManager.currentManager?.play(tag, null, null, false);

    protected override void Update()
    {
        var dt = Engine.Current.DeltaTime;
        // The share is capped at 1 to prevent overshooting on slow frames: at 60 frames a second
        // 75 / 60 is over 1, so the colour is reached in one frame.
        if (_imageText != null) _imageText.Color = ColorF.Lerp(_imageText.Color, _color, Math.Min(1f, 75f * dt));

        if (isWaitAnimation)
        {
            // If the animator is gone, the move goes on by easing alone instead of waiting for a
            // state that cannot come.
            if (_animator == null) { isWaitAnimation = false; isEnableAutoMove = true; return; }
            // "stop" ends the wait only after the moving state has been seen, so a "stop" left
            // from before Play is not taken for the end.
            if (_animator.CurrentStateName == MovingTextState) isPlayedAnimation = true;
            else if (isPlayedAnimation && _animator.CurrentStateName == StopState)
            {
                isEnableAutoMove = true;
                isWaitAnimation = false;
                isPlayedAnimation = false;
                _animator.Enabled = false;
            }
            // Easing, straightening and lifting all rest while the animation plays.
            return;
        }

        if (isEnableAutoMove)
        {
            // Each frame closes a share of the remaining gap: at speed 10 and 0.02 seconds, a
            // fifth of it.
            position = Vector2.Lerp(position, _autoMovePosition, Math.Min(1f, _autoMoveSpeed * dt));
            Rect.Rotation = lerpAngle(Rect.Rotation, _autoMoveRotation.Z, Math.Min(1f, _autoMoveRotationSpeed * dt));
            var p = position;
            // The steps shrink as the gap does, so being within 3 units on both axes counts as
            // arrived.
            if (MathF.Abs(p.X - _autoMovePosition.X) < 3 && MathF.Abs(p.Y - _autoMovePosition.Y) < 3)
            {
                isEnableAutoMove = false;
                // Dragging is allowed again before the delegate hears, so the delegate can still
                // forbid it.
                enableDrag = true;
                _delegate?.didFinishMoveToAction(this);
            }
        }

        if (isClicked && MathF.Abs(normalise(Rect.Rotation)) > 0.1f)
            Rect.Rotation = lerpAngle(Rect.Rotation, 0, Math.Min(1f, 10f * dt));

        if (_adjustPanel != null)
        {
            var k = Math.Min(1f, 10f * dt);
            var targetScale = isOnDrag ? draggingScaleSize : 1f;
            // Only the inner panel grows and lifts; the tile's own position stays under the
            // finger, and inReach adds the lift back in.
            var targetPos = isOnDrag ? new Vector2(0, draggingOffset) : Vector2.Zero;
            var s = _adjustPanel.LocalScale.X + (targetScale - _adjustPanel.LocalScale.X) * k;
            _adjustPanel.LocalScale = new Vector3(s, s, 1);
            _adjustPanel.AnchoredPosition = Vector2.Lerp(_adjustPanel.AnchoredPosition, targetPos, k);
        }
    }

    private static float normalise(float degrees)
    {
        // Brings a difference into -180 to 180: from 350 to 10 is -340, which becomes 20, so
        // lerpAngle turns 20 degrees forward rather than 340 back.
        var a = degrees % 360f;
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    /// <summary>Turns the short way round from one angle to another.</summary>
    private static float lerpAngle(float from, float to, float t) => from + normalise(to - from) * t;
}

/// <summary>A slot of a word: it shows the expected character faintly and takes the right tile.</summary>
public sealed class StringDragDropTarget : Component
{
    public const int Is_Complete_Match = 0;
    public const int Is_complete_NotMatch = 1;
    public const int Is_Complete_PositionNotReach = 2;
    public const int Is_Complete_PositionReachButCompeleted = 3;

    public StringDragDropTargetDelegate? _delegate;
    public int _index;
    public Image? _imgBorder;
    public RectTransform? _adjustPanel;
    public ColorF textColor = new(0.23f, 0.16f, 0.3f, 0.18f);
    public string _text = "";
    public float finishMoveSensitivity = 320f;
    public float finishMoveSpeed = 10f;
    /// <summary>
    /// True only while the slot is pulling its tile in. _helper stays set afterwards and is what
    /// marks the slot as taken.
    /// </summary>
    public bool autoMoveHelper;
    public StringDragDropHelper? _helper;
    public bool disableButton;

    public void setDelegate(StringDragDropTargetDelegate? @delegate, int index)
    {
        _delegate = @delegate;
        _index = index;
    }

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            // Without an image on the panel the text is still stored, and isComplete still matches
            // against it.
            var image = _adjustPanel?.Owner.GetComponent<Image>();
            if (image == null) return;
            image.Sprite = GameManager.currentManager?.getWordSprite(_text, 250);
            image.Color = textColor;
        }
    }

    public Vector2 position => Rect.AnchoredPosition;

    protected override void Start()
    {
        if (_imgBorder != null)
        {
            // Without a selected profile the eight-path border is used; a value matching neither
            // named border gets the plain grid.
            var border = Profile.selectedProfile?.profileConfig.border ?? ProfileConfig.Border_8Path;
            var picture = border switch
            {
                ProfileConfig.Border_8Path => "Data/GamePlay/Gird_Wilte_8Path",
                ProfileConfig.Border_9Path => "Data/GamePlay/Gird_Wilte_9Part",
                _ => "Data/GamePlay/Grid_NoPart",
            };
            _imgBorder.Sprite = Engine.Current.Resources.LoadSprite(picture);
        }
        // Read once at start, so disableButton has to be set before then.
        if (!disableButton)
        {
            var button = GetComponent<Button>() ?? Owner.AddComponent<Button>();
            button.OnClick.AddListener(() => _delegate?.didTargetClicked(this));
        }
    }

    public int isComplete(StringDragDropHelper helper, bool animation)
    {
        // The order of the checks decides the answer: a wrong tile dropped on a filled slot is
        // reported as completed already, not as a mismatch.
        if (!StringDragDropHelper.inReach(helper, position, finishMoveSensitivity)) return Is_Complete_PositionNotReach;
        if (_helper != null) return Is_Complete_PositionReachButCompeleted;
        if (helper.text != _text) return Is_complete_NotMatch;
        // Locks the tile so it cannot be picked up while the slot pulls it in or once it is
        // placed.
        helper.enableDrag = false;
        _helper = helper;
        autoMoveHelper = true;
        return Is_Complete_Match;
    }

    /// <summary>
    /// Frees the slot but neither moves the tile nor lets it be dragged again; a following
    /// moveToPosition does both.
    /// </summary>
    public void clearHelper()
    {
        _helper = null;
        autoMoveHelper = false;
    }

    public void enablePartBorder(bool enable) => _imgBorder?.Owner.SetActive(enable);

    protected override void Update()
    {
        if (!autoMoveHelper || _helper == null || _helper.Owner.IsDestroyed) return;
        // Repeated each frame so that the tile's own easing cannot pull against the slot.
        _helper.isEnableAutoMove = false;
        var d = _helper.position - position;
        if (MathF.Abs(d.X) < 0.05f && MathF.Abs(d.Y) < 0.05f)
        {
            _helper.position = position;
            // Cleared before the delegate is told, so completion is reported once per match.
            // _helper must still be set when the delegate returns, as the next line uses it.
            autoMoveHelper = false;
            _delegate?.didStringExampleComplete(_index);
            _helper.Owner.SiblingIndex = 0;
            return;
        }
        _helper.position = Vector2.Lerp(_helper.position, position, Math.Min(1f, finishMoveSpeed * Engine.Current.DeltaTime));
    }
}
