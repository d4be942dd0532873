using System.Globalization;
using System.Numerics;

namespace Kelvaro.Platform;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password }

/// <summary>
/// A one-line (or multi-line) text field: a tap gives it the keyboard and puts the caret there,
/// typed and pasted text (Ctrl+V) goes in at the caret up to the character limit, Backspace and
/// Delete remove a character (held, they repeat), the arrows, Home and End move the caret,
/// Enter (one-line) and Escape end editing. While it has the keyboard a blinking caret shows the
/// insertion point, and the keys it uses are not seen by the screen.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, ITextInputHandler, ISelectHandler
{
    private string _text = "";
    private int _caret;
    private double _blinkStart;
    private SceneObject? _caretObject;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Characters at most; 0: no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool MultiLine { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Seconds the caret is shown, then hidden, while the field has the keyboard; 0: always shown.</summary>
    public float CaretBlinkTime { get; set; } = 0.53f;
    /// <summary>The caret's width in the text's units.</summary>
    public float CaretWidth { get; set; } = 3f;
    /// <summary>The caret's colour; none: the text's colour.</summary>
    public ColorF? CaretColor { get; set; }

    /// <summary>The insertion point: a UTF-16 index into <see cref="Value"/>, always between two characters.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = SnapToElement(_text, Math.Clamp(value, 0, _text.Length)); RestartBlink(); }
    }

    /// <summary>The caret's object while the field has the keyboard (shown in the blink's visible half).</summary>
    public SceneObject? CaretObject => _caretObject;
    public bool CaretVisible => _caretObject is { ActiveSelf: true };

    public string Value
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            _caret = SnapToElement(_text, Math.Min(_caret, _text.Length));
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    protected override void Start() => Refresh();

    private string Filter(string s)
    {
        var sb = new System.Text.StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(s);
        var count = 0;
        while (e.MoveNext())
        {
            var el = (string)e.Current;
            if (!Allowed(el, sb, "")) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            sb.Append(el); count++;
        }
        return sb.ToString();
    }

    private bool Allowed(string el, System.Text.StringBuilder soFar, string after)
    {
        if (el == "\n" || el == "\r\n") return MultiLine;
        if (char.IsControl(el[0]) || char.IsSurrogate(el[0]) && !char.IsSurrogatePair(el, 0)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(el[0]) || (el == "-" && soFar.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(el[0]) || (el == "." && !soFar.ToString().Contains('.') && !after.Contains('.')) || (el == "-" && soFar.Length == 0),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(el[0]),
            InputContentType.EmailAddress => !char.IsWhiteSpace(el[0]),
            _ => true,
        };
    }

    /// <summary>Puts text in at the caret (what the filter and the character limit allow) and moves the caret past it.</summary>
    public void Insert(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!MultiLine) text = text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        var before = _text[.._caret];
        var after = _text[_caret..];
        var room = CharacterLimit > 0 ? CharacterLimit - new StringInfo(_text).LengthInTextElements : int.MaxValue;
        var sb = new System.Text.StringBuilder(before);
        var e = StringInfo.GetTextElementEnumerator(text);
        while (room > 0 && e.MoveNext())
        {
            var el = (string)e.Current;
            if (!Allowed(el, sb, after)) continue;
            sb.Append(el); room--;
        }
        var caret = sb.Length;
        if (caret == before.Length) return;
        Value = sb.Append(after).ToString();
        CaretPosition = caret;
    }

    private void Refresh()
    {
        if (TextComponent != null)
            TextComponent.Content = ContentType == InputContentType.Password ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;
        if (Placeholder != null) Placeholder.Owner.SetActive(_text.Length == 0);
        RestartBlink();
    }

    private void RestartBlink() => _blinkStart = Engine.CurrentOrNull?.RealTime ?? 0;

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        var wasFocused = IsFocused;
        Engine.Current.Input.Select(Owner);
        if (IsFocused) CaretPosition = CaretIndexAt(e.Position) ?? (wasFocused ? _caret : _text.Length);
    }

    public void ActivateInputField()
    {
        if (!Interactable) return;
        Engine.Current.Input.Select(Owner);
        CaretPosition = _text.Length;
    }

    public void DeactivateInputField() { if (IsFocused) Engine.Current.Input.Select(null); }

    public void OnSelect() { IsFocused = true; RestartBlink(); }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _caretObject?.SetActive(false);
        OnEndEdit.Invoke(_text);
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused || !Interactable) return;
        Insert(text);
    }

    /// <summary>Every key but the function keys, Tab and the modifiers is the field's while it has the keyboard.</summary>
    public bool WantsKey(Key key) =>
        key is not ((>= Key.F1 and <= Key.F12) or Key.Tab or Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift or Key.LeftSuper or Key.RightSuper);

    public void OnKey(Key key)
    {
        if (!IsFocused) return;
        var input = Engine.Current.Input;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
            {
                var start = PreviousElement(_text, _caret);
                var caret = start;
                Value = _text[..start] + _text[_caret..];
                CaretPosition = caret;
                break;
            }
            case Key.Delete when _caret < _text.Length:
                Value = _text[.._caret] + _text[NextElement(_text, _caret)..];
                break;
            case Key.Left: CaretPosition = _caret > 0 ? PreviousElement(_text, _caret) : 0; break;
            case Key.Right: CaretPosition = _caret < _text.Length ? NextElement(_text, _caret) : _text.Length; break;
            case Key.Home: CaretPosition = 0; break;
            case Key.End: CaretPosition = _text.Length; break;
            case Key.V when input.ControlHeld:
            case Key.Insert when input.ShiftHeld:
                if (Interactable && input.Clipboard?.GetText() is { Length: > 0 } pasted) Insert(pasted);
                break;
            case Key.Enter when MultiLine:
                Insert("\n");
                break;
            case Key.Enter:
            case Key.Escape:
                input.Select(null);
                break;
        }
    }

    protected internal override void LateUpdate()
    {
        if (!IsFocused || TextComponent == null) return;
        var caret = EnsureCaret();
        var on = CaretBlinkTime <= 0 || (int)Math.Floor((Engine.Current.RealTime - _blinkStart) / CaretBlinkTime) % 2 == 0;
        if (caret.ActiveSelf != on) caret.SetActive(on);
        if (!on) return;
        var layout = TextComponent.Layout();
        var pen = layout.CaretPosition(DisplayIndex(_caret));
        var size = layout.FontSize > 0 ? layout.FontSize : TextComponent.FontSize;
        var ascent = layout.Ascent > 0 ? layout.Ascent : size * 0.8f;
        var descent = layout.Descent > 0 ? layout.Descent : size * 0.2f;
        var rt = caret.Rect;
        rt.AnchoredPosition = new Vector2(pen.X, pen.Y - descent);
        rt.SizeDelta = new Vector2(CaretWidth, ascent + descent);
        var img = caret.GetComponent<Image>()!;
        img.Color = CaretColor ?? TextComponent.Color;
    }

    private SceneObject EnsureCaret()
    {
        if (_caretObject != null && !_caretObject.IsDestroyed && _caretObject.Parent == TextComponent!.Owner) return _caretObject;
        var o = new SceneObject("Caret", TextComponent!.Owner);
        // anchored at the text's lower-left corner, in the text's own units
        o.Rect.AnchorMin = o.Rect.AnchorMax = Vector2.Zero;
        o.Rect.Pivot = new Vector2(0.5f, 0);
        var img = o.AddComponent<Image>();
        img.RaycastTarget = false;
        _caretObject = o;
        return o;
    }

    /// <summary>The caret index nearest a screen point, from the label's layout; null without a label.</summary>
    private int? CaretIndexAt(Vector2 screen)
    {
        if (TextComponent == null || _text.Length == 0) return null;
        var layout = TextComponent.Layout();
        var r = TextComponent.Rect.Rect;
        var local = TextComponent.Rect.ScreenToLocal(screen) - new Vector2(r.X, r.Y);
        int best = 0; var bestD = float.MaxValue;
        for (var i = 0; i <= _text.Length; i = i < _text.Length ? NextElement(_text, i) : i + 1)
        {
            var p = layout.CaretPosition(DisplayIndex(i));
            var d = Math.Abs(p.X - local.X) + Math.Abs(p.Y + layout.Ascent * 0.4f - local.Y) * 4;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The caret's index in the shown text (one bullet per character when hidden).</summary>
    private int DisplayIndex(int index) =>
        ContentType == InputContentType.Password ? new StringInfo(_text[..index]).LengthInTextElements : index;

    private static int NextElement(string s, int i) => i + StringInfo.GetNextTextElementLength(s.AsSpan(i));

    private static int PreviousElement(string s, int i)
    {
        var last = 0;
        for (var p = 0; p < i; p = NextElement(s, p)) last = p;
        return last;
    }

    private static int SnapToElement(string s, int i)
    {
        var p = 0;
        while (p < s.Length && NextElement(s, p) <= i) p = NextElement(s, p);
        return i >= s.Length ? s.Length : p;
    }

    protected override void OnDisable() { if (IsFocused) Engine.CurrentOrNull?.Input.Select(null); }
    protected internal override void OnCloned(Component source) { OnValueChanged = new(); OnEndEdit = new(); IsFocused = false; }
}
