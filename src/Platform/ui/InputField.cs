using System.Text;
using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Clicking it gives it the keyboard; typed text goes to the
/// focused field (<see cref="TextInput.Type"/>); Return ends a one-line edit, clicking elsewhere ends
/// any edit. The <see cref="textComponent"/> shows the text, the <see cref="placeholder"/> shows while
/// it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    private string _text = "";
    private bool _focused;
    private int _caret;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    public LineType lineType { get; set; } = LineType.SingleLine;

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public bool readOnly { get; set; }
    /// <summary>A press anywhere under this object (the field's page, say) leaves the field the keyboard; a press
    /// elsewhere ends the edit. Without it only a press on the field itself keeps it.</summary>
    public Transform? keepFocusWithin { get; set; }
    public char asteriskChar { get; set; } = '*';

    public bool isFocused => _focused;

    /// <summary>Where typed text goes, as a character index (0 to the text's length); the arrow keys, Home and End move it.</summary>
    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set { _caret = Math.Clamp(value, 0, _text.Length); Show(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        if (v == _text) { Show(); return; }
        // A text set from outside puts the caret at its end; typing sets it itself.
        if (!_typing) _caret = v.Length;
        _text = v;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Start()
    {
        base.Start();
        Show();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || readOnly) return;
        if (TextInput.Focused is { } other && other != this) other.DeactivateInputField();
        _focused = true;
        _caret = _text.Length;
        TextInput.Focused = this;
        EventSystem.current.SetSelectedGameObject(gameObject);
        Show();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (TextInput.Focused == this) TextInput.Focused = null;
        Show();
        onEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private bool _typing;

    /// <summary>Takes typed characters at the caret: printable ones are inserted, backspace removes the one
    /// before the caret, return ends or breaks the line.</summary>
    internal void Receive(string typed)
    {
        if (!_focused || readOnly) return;
        var sb = new StringBuilder(_text);
        int caret = caretPosition;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (caret > 0) { sb.Remove(caret - 1, 1); caret--; }
            }
            else if (c is '\r' or '\n')
            {
                if (lineType == LineType.MultiLineNewline) { sb.Insert(caret, '\n'); caret++; }
                else
                {
                    Apply(sb.ToString(), caret);
                    onSubmit.Invoke(_text);
                    DeactivateInputField();
                    return;
                }
            }
            else if (!char.IsControl(c)) { sb.Insert(caret, c); caret++; }
        }
        Apply(sb.ToString(), caret);
    }

    /// <summary>Handles the editing keys of a focused field: left, right, home, end and delete.</summary>
    internal void ReceiveKey(Device.KeyCode key)
    {
        if (!_focused) return;
        switch (key)
        {
            case Device.KeyCode.LeftArrow: caretPosition = caretPosition - 1; break;
            case Device.KeyCode.RightArrow: caretPosition = caretPosition + 1; break;
            case Device.KeyCode.Home: caretPosition = 0; break;
            case Device.KeyCode.End: caretPosition = _text.Length; break;
            case Device.KeyCode.Delete when !readOnly && caretPosition < _text.Length:
                Apply(_text.Remove(caretPosition, 1), caretPosition);
                break;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        foreach (var key in EditingKeys)
            if (Device.Input.GetKeyDown(key)) ReceiveKey(key);
    }

    private static readonly Device.KeyCode[] EditingKeys =
    {
        Device.KeyCode.LeftArrow, Device.KeyCode.RightArrow, Device.KeyCode.Home, Device.KeyCode.End, Device.KeyCode.Delete,
    };

    private void Apply(string value, int caret)
    {
        _typing = true;
        try
        {
            _caret = caret;
            SetText(value, true);
            _caret = Math.Clamp(caret, 0, _text.Length);
            Show();
        }
        finally
        {
            _typing = false;
        }
    }

    private string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && sb.Length == 0),
                ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && sb.Length == 0) || (c == '.' && !sb.ToString().Contains('.')),
                ContentType.Pin => char.IsDigit(c),
                ContentType.Alphanumeric => char.IsLetterOrDigit(c),
                ContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
                ContentType.EmailAddress => !char.IsWhiteSpace(c),
                _ => lineType == LineType.MultiLineNewline ? c == '\n' || !char.IsControl(c) : !char.IsControl(c),
            };
            if (!ok) continue;
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private void Show()
    {
        if (textComponent is { } t && t)
        {
            var shown = contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, _text.Length) : _text;
            t.supportRichText = false;
            t.text = _focused ? shown.Insert(Math.Min(caretPosition, shown.Length), "|") : shown;
        }
        if (placeholder is { } p && p) p.enabled = _text.Length == 0 && !_focused;
    }
}

/// <summary>Keyboard text for the focused input field (the window host forwards typed characters here).</summary>
public static class TextInput
{
    static TextInput()
    {
        EngineLoop.OnReset += () => Focused = null;
    }

    internal static InputField? Focused { get; set; }

    /// <summary>Ends the edit of the focused field unless the press landed on it (or under its <see cref="InputField.keepFocusWithin"/>).</summary>
    internal static void OnPress(GameObject? pressed)
    {
        if (Focused is not { } f || !f) return;
        var keep = f.keepFocusWithin;
        for (Transform? t = pressed?.transform; t is not null; t = t.parent)
            if (t == f.transform || (keep is not null && t == keep)) return;
        f.DeactivateInputField();
    }

    /// <summary>Types characters into the focused field ("\b" is backspace, "\r" is return).</summary>
    public static void Type(string characters)
    {
        if (Focused is { } f && f) f.Receive(characters);
    }

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? focusedField => Focused is { } f && f ? f : null;
}
