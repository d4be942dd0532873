using System.Globalization;

namespace Kelvaro.Platform;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password }

/// <summary>
/// A one-line (or multi-line) text field: a tap gives it the keyboard, typed text is added up
/// to the character limit, Backspace deletes, Enter ends editing.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, ITextInputHandler, ISelectHandler
{
    private string _text = "";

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

    public string Value
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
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
            if (!Allowed(el, sb)) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            sb.Append(el); count++;
        }
        return sb.ToString();
    }

    private bool Allowed(string el, System.Text.StringBuilder soFar)
    {
        if (el == "\n" || el == "\r") return MultiLine;
        if (char.IsControl(el[0])) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(el[0]) || (el == "-" && soFar.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(el[0]) || (el == "." && !soFar.ToString().Contains('.')) || (el == "-" && soFar.Length == 0),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(el[0]),
            InputContentType.EmailAddress => !char.IsWhiteSpace(el[0]),
            _ => true,
        };
    }

    private void Refresh()
    {
        if (TextComponent != null)
            TextComponent.Content = ContentType == InputContentType.Password ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;
        if (Placeholder != null) Placeholder.Owner.SetActive(_text.Length == 0);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        Engine.Current.Input.Select(Owner);
    }

    public void ActivateInputField() { if (Interactable) Engine.Current.Input.Select(Owner); }
    public void DeactivateInputField() { if (IsFocused) Engine.Current.Input.Select(null); }

    public void OnSelect() { IsFocused = true; }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused || !Interactable) return;
        Value = _text + text;
    }

    public void OnKey(Key key)
    {
        if (!IsFocused) return;
        switch (key)
        {
            case Key.Backspace when _text.Length > 0:
            {
                var info = StringInfo.ParseCombiningCharacters(_text);
                Value = _text[..info[^1]];
                break;
            }
            case Key.Enter when MultiLine:
                Value = _text + "\n";
                break;
            case Key.Enter:
            case Key.Escape:
                Engine.Current.Input.Select(null);
                break;
        }
    }

    protected override void OnDisable() { if (IsFocused) Engine.CurrentOrNull?.Input.Select(null); }
    protected internal override void OnCloned(Component source) { OnValueChanged = new(); OnEndEdit = new(); IsFocused = false; }
}
