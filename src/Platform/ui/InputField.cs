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
    public char asteriskChar { get; set; } = '*';

    public bool isFocused => _focused;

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

    /// <summary>Takes typed characters: printable ones are added, backspace removes, return ends or breaks the line.</summary>
    internal void Receive(string typed)
    {
        if (!_focused || readOnly) return;
        var sb = new StringBuilder(_text);
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (sb.Length > 0) sb.Length--;
            }
            else if (c is '\r' or '\n')
            {
                if (lineType == LineType.MultiLineNewline) sb.Append('\n');
                else
                {
                    SetText(sb.ToString(), true);
                    onSubmit.Invoke(_text);
                    DeactivateInputField();
                    return;
                }
            }
            else if (!char.IsControl(c)) sb.Append(c);
        }
        SetText(sb.ToString(), true);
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
            t.text = _focused ? shown + "|" : shown;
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

    /// <summary>Ends the edit of the focused field unless the press landed on it.</summary>
    internal static void OnPress(GameObject? pressed)
    {
        if (Focused is not { } f || !f) return;
        for (Transform? t = pressed?.transform; t is not null; t = t.parent)
            if (t == f.transform) return;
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
