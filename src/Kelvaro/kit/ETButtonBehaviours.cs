/*
 * Gives buttons behaviour beyond the plain click: a radio group, a press sound, a long press that
 * reveals elements, and a tint for inner pictures. In the radio group, listeners added at Start
 * pass a press to ETButtonSelectionGroup, which stores the index, has each ETButtonSelection
 * redraw itself and then tells the delegate. The long press and the tint only set flags, times and
 * target colours in their pointer events; Update acts on these frame by frame. The sound counter
 * and the long-press switch are static, so all buttons share them.
 */
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenKit;

/// <summary>Told which button of a radio group was chosen.</summary>
public interface ETButtonSelectionGroupDelegate
{
    void didButtonSelectionGroupChange(int index);
}

/// <summary>Told which of several buttons was pressed.</summary>
public interface ButtonOnClickListener
{
    void didButtonClicked(int index);
}

/// <summary>A button of a radio group: its picture and the colour of its labels and pictures show whether it is chosen.</summary>
public sealed class ETButtonSelection : Component
{
    public Button? btnTarget;
    public Sprite? image_Normal;
    public Sprite? image_Selected;

    /// <summary>
    /// The button object's own picture changes by its sprite and keeps its colour; labels and
    /// pictures beneath it turn black when chosen and white when not, each with its alpha kept.
    /// </summary>
    public void setSelected(bool isSelected)
    {
        var buttonObject = (btnTarget ?? GetComponent<Button>())?.Owner ?? Owner;
        var own = buttonObject.GetComponent<Image>();
        if (own != null) own.Sprite = isSelected ? image_Selected : image_Normal;
        var tint = isSelected ? ColorF.Black : ColorF.White;
        foreach (var t in buttonObject.GetComponentsInChildren<Text>(true)) t.Color = tint with { A = t.Color.A };
        foreach (var i in buttonObject.GetComponentsInChildren<Image>(true))
            if (i.Owner != buttonObject) i.Color = tint with { A = i.Color.A };
    }
}

/// <summary>A radio group: pressing one of its buttons chooses it and tells the delegate.</summary>
public sealed class ETButtonSelectionGroup : Component, ButtonOnClickListener
{
    public List<Button> buttonGroup = new();
    public int selectedIndex;
    public ETButtonSelectionGroupDelegate? _delegate;

    protected override void Start()
    {
        for (var i = 0; i < buttonGroup.Count; i++)
        {
            // Each listener needs its own copy, as a for loop's closures share one variable: with
            // three buttons, every press would otherwise report 3.
            var index = i;
            buttonGroup[i]?.OnClick.AddListener(() => didButtonClicked(index));
        }
    }

    public void setDelegate(ETButtonSelectionGroupDelegate? @delegate) => _delegate = @delegate;

    public int getIndexSelected() => selectedIndex;

    /// <summary>Chooses the button at <paramref name="index"/>; an index outside the group changes nothing.</summary>
    public void setIndexSelected(int index)
    {
        if (index >= 0 && index < buttonGroup.Count) didButtonClicked(index);
    }

    public void didButtonClicked(int index)
    {
        // Stored before the delegate is told, so getIndexSelected already gives the new choice
        // inside the callback.
        selectedIndex = index;
        for (var i = 0; i < buttonGroup.Count; i++)
            buttonGroup[i]?.GetComponent<ETButtonSelection>()?.setSelected(i == index);
        _delegate?.didButtonSelectionGroupChange(index);
    }
}

/// <summary>Plays an effect on every press, each under its own tag so quick presses overlap.</summary>
[ClassWideState]
public sealed class ETButtonSoundEffect : Component
{
    public const string TagPrefix = "ETButtonSoundEffect";

    public string PointerDownType = "OnClick";
    public string PointUpType = "";
    public static int staticTag;

    internal static void ResetForTests() => staticTag = 0;

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(playEffect);

    private void playEffect()
    {
        var type = AudioManager.SoundEffect.convertTypeName(PointerDownType);
        // AudioManager.play ignores a tag still under way, so the shared counter gives each press
        // a new one: ETButtonSoundEffect0, then ETButtonSoundEffect1. An unknown PointerDownType
        // becomes Type.Null, which has no clip and stays silent.
        var tag = TagPrefix + staticTag.ToString(CultureInfo.InvariantCulture);
        staticTag++;
        AudioManager.SoundEffect.playSoundEffect(type, false, tag);
    }
}

/// <summary>Holding the button long enough reveals hidden elements (maintenance use).</summary>
[ClassWideState]
public sealed class ETButtonLongPressed : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Whether long presses reveal anything; the parents' gate switches it.</summary>
    public static bool isLongPressedCheatEnable = true;

    internal static void ResetForTests() => isLongPressedCheatEnable = true;

    public Button? _btnTarget;
    public float _pressedTime = 3f;
    public SceneObject[] _gameObjectArray = [];
    public double finishTime;
    public bool isDown;

    public void OnPointerDown(PointerEventData e)
    {
        isDown = true;
        finishTime = Engine.Current.Time + _pressedTime;
    }

    public void OnPointerUp(PointerEventData e) => isDown = false;

    protected override void Update()
    {
        // Pressed at 10 s with the default 3 s, the reveal comes in the first Update after 13 s,
        // unless a release came first. Clearing isDown then limits it to one reveal per press.
        if (!isDown || !isLongPressedCheatEnable || Engine.Current.Time <= finishTime) return;
        isDown = false;
        foreach (var o in _gameObjectArray) o?.SetActive(true);
    }
}

/// <summary>Tints the pictures inside a button with the button's pressed colour while it is held.</summary>
public sealed class ETButtonMutilTargetGraphic : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Button? _button;
    public Image? _image;
    /// <summary>
    /// Each picture's colour as Update first met it, with alpha set to 1; tints multiply this base,
    /// so repeated presses don't darken a picture further.
    /// </summary>
    public Dictionary<Image, ColorF> originColor = new();
    public ColorF targetColor = ColorF.White;
    /// <summary>
    /// Set from press to release if there is a button; it keeps Update running after the colours
    /// have arrived, so sliding off and back on still changes them.
    /// </summary>
    public bool enable;
    public bool updateEnable;

    private bool _held;

    protected override void Start()
    {
        _button ??= GetComponent<Button>();
        _image ??= GetComponent<Image>();
        if (_button != null) targetColor = _button.Colors.Normal;
        originColor = new Dictionary<Image, ColorF>();
    }

    private ColorF normalColor => _button?.Colors.Normal ?? ColorF.White;

    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        updateEnable = true;
        if (_button == null) return;
        enable = true;
        targetColor = _button.Colors.Pressed;
    }

    public void OnPointerUp(PointerEventData e)
    {
        _held = false;
        targetColor = normalColor;
        enable = false;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (_held && _button != null) targetColor = _button.Colors.Pressed;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (_held) targetColor = normalColor;
    }

    /// <summary>Stops tinting and puts every picture back to its own colour.</summary>
    public void stopTint()
    {
        updateEnable = false;
        enable = false;
        restore();
    }

    private void restore()
    {
        // Pictures destroyed since they were recorded are still in the map and must be skipped.
        foreach (var (image, c) in originColor)
            if (!image.IsDestroyed) image.Color = c;
    }

    protected override void Update()
    {
        if (!updateEnable) return;
        var allReached = true;
        foreach (var image in Owner.GetComponentsInChildren<Image>(true))
        {
            if (image == _image) continue;
            if (!originColor.TryGetValue(image, out var origin))
            {
                origin = image.Color with { A = 1 };
                originColor[image] = origin;
            }
            // The normal colour means no tint, so the goal is then the picture's own colour, not a
            // product.
            var goal = targetColor == normalColor ? origin : targetColor * origin;
            var next = ColorF.Lerp(image.Color, goal, 0.2f);
            // Each step covers a fifth of the remaining distance and would only creep towards the
            // goal: a channel going from 1 to 0.5 passes 0.9 and 0.82, and is set to 0.5 once
            // within 0.002.
            if (closeTo(next, goal)) next = goal;
            else allReached = false;
            image.Color = next;
        }
        if (allReached && !enable)
        {
            updateEnable = false;
            restore();
        }
    }

    private static bool closeTo(ColorF a, ColorF b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f && MathF.Abs(a.A - b.A) < 0.002f;
}
