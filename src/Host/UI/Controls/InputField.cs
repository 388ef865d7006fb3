using System.Globalization;
using Halyard.Host.Input;
using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>
/// A one-line text entry: a click gives it the keyboard, typed characters go to the end of its text (up to
/// <see cref="CharacterLimit"/> characters, counted as the reader sees them), Backspace takes the last one off,
/// and Return ends the edit with <see cref="OnEndEdit"/>, keeping the keyboard so the next line can follow. The
/// text shows in <see cref="TextComponent"/> with a caret while focused; <see cref="Placeholder"/> shows while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private const string Caret = "|";
    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;

    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Return pressed while focused, with the text as it stands.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Show();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>The most characters the text takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value ?? "", notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        Show();
    }

    public void DeactivateInputField()
    {
        IsFocused = false;
        Show();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (Accepts(eventData)) ActivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused || !IsInteractable()) return;
        var input = Runtime.Input;
        var text = _text;
        foreach (var c in input.InputString)
            if (!char.IsControl(c)) text += c;
        if (input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..StringInfo.ParseCombiningCharacters(text)[^1]];
        Set(Limited(text), notify: true);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) OnEndEdit.Invoke(_text);
    }

    private string Limited(string text)
    {
        if (CharacterLimit <= 0) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        return starts.Length <= CharacterLimit ? text : text[..starts[CharacterLimit]];
    }

    private void Set(string value, bool notify)
    {
        value = Limited(value);
        if (value == _text)
        {
            Show();
            return;
        }
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Show()
    {
        if (_textComponent is { } shown && IsAlive(shown)) shown.Content = IsFocused ? _text + Caret : _text;
        if (_placeholder is { } placeholder && IsAlive(placeholder)) placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }
}
