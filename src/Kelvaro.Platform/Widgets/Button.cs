/*
 * Tints a target graphic by pointer state and raises an event when clicked. The pointer handlers
 * record whether the pointer is down and inside, then ApplyTint picks the state's colour and
 * either sets it at once or starts a fade that Update advances each frame. Enabling, disabling and
 * setting Interactable skip the fade. Clicks and Press depend only on the button being active and
 * usable, not on the tint or the pointer flags.
 */
namespace Kelvaro.Platform;

/// <summary>Colours of a button's states, multiplied onto its target picture.</summary>
public record struct ColorBlock(ColorF Normal, ColorF Highlighted, ColorF Pressed, ColorF Disabled)
{
    public static ColorBlock Default => new(ColorF.White, new ColorF(0.96f, 0.96f, 0.96f), new ColorF(0.78f, 0.78f, 0.78f), new ColorF(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>A clickable element: usable or not, tinting its target picture by state.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pressed, _inside;

    public UiEvent OnClick { get; private set; } = new();
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The picture tinted by the state (the object's own graphic when unset).</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Seconds a tint takes to change (0: at once).</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(true); }
    }

    /// <summary>Usable: interactable, and no enclosing group switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from the button's own object up to the root. The nearest enabled group that
        // forbids interaction decides, while one that allows it and ignores its parents hides any
        // group further up.
        for (var o = Owner; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>
    /// Leaving clears only _inside, so a pointer still held down shows as pressed again when it
    /// comes back.
    /// </summary>
    public bool IsPressed => _pressed && _inside;

    protected override void Awake() { TargetGraphic ??= Owner.GetComponent<Graphic>(); }
    protected override void OnEnable() => ApplyTint(true);
    /// <summary>
    /// The flags are cleared before tinting, so the colour set is Normal or Disabled and no press
    /// survives into the next enable.
    /// </summary>
    protected override void OnDisable() { _pressed = false; _inside = false; ApplyTint(true); }

    private ColorF _tintFrom, _tintTo;
    private float _tintT = 1f;

    private ColorF StateColor()
    {
        if (!IsInteractable()) return Colors.Disabled;
        if (_pressed && _inside) return Colors.Pressed;
        if (_inside) return Colors.Highlighted;
        return Colors.Normal;
    }

    private void ApplyTint(bool instant)
    {
        var g = TargetGraphic;
        if (g == null) return;
        var target = StateColor();
        if (instant || FadeDuration <= 0) { g.StateTint = target; _tintT = 1f; return; }
        // Starts from the tint now showing, so a fade cut short by a new state carries on without
        // a jump.
        _tintFrom = g.StateTint; _tintTo = target; _tintT = 0f;
    }

    protected internal override void Update()
    {
        if (_tintT >= 1f || TargetGraphic == null) return;
        // With a duration of 0.1, a frame of 0.025 adds 0.25, so the fade ends on the fourth
        // frame.
        _tintT = Math.Min(1f, _tintT + Engine.Current.UnscaledDeltaTime / FadeDuration);
        TargetGraphic.StateTint = ColorF.Lerp(_tintFrom, _tintTo, _tintT);
    }

    public virtual void OnPointerDown(PointerEventData e) { _pressed = true; _inside = true; ApplyTint(false); }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyTint(false); }
    public virtual void OnPointerEnter(PointerEventData e) { _inside = true; ApplyTint(false); }
    public virtual void OnPointerExit(PointerEventData e) { _inside = false; ApplyTint(false); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button as a tap would (if it is usable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>
    /// Gives the clone its own event, so its clicks do not run the source's listeners.
    /// </summary>
    protected internal override void OnCloned(Component source) { OnClick = new UiEvent(); }
}
