/*
 * Holds the text of an edit and decides which typed characters enter it. Selection or a click
 * turns focus on through ActivateInputField, ProcessTyped then changes the text one character at a
 * time, and DeactivateInputField ends the edit and raises onEndEdit. Changes to the text, typed or
 * from code, go through the text setter, which enforces the limit, refreshes the label and raises
 * onValueChanged.
 */
namespace Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; typed characters come from <see cref="TextInput"/> through the
/// event system; Enter, Escape or a press elsewhere ends the edit. The text component shows the text (masked
/// for passwords); the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IPointerClickHandler
{
    private string _text = "";
    private UIEvent<string> _onValueChanged = new();
    private UIEvent<string> _onEndEdit = new();

    private Text? _textComponent;
    private Graphic? _placeholder;

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public bool IsFocused { get; private set; }

    public UIEvent<string> onValueChanged => _onValueChanged;

    public UIEvent<string> onEndEdit => _onEndEdit;

    public string text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, and longer text is cut to the limit, so "abcdef"
            // with a limit of 4 becomes "abcd". ContentType is not checked here; it filters typed
            // characters only.
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
                value = value[..CharacterLimit];
            if (value == _text)
                return;
            // The value and the label are updated before the event, so listeners already see the
            // new state.
            _text = value;
            UpdateLabel();
            _onValueChanged.Invoke(_text);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field in the middle of an edit still ends it, so onEndEdit is raised.
        if (IsFocused)
            DeactivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        IsFocused = true;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        // Cleared before the event, so a listener that calls this again returns at the guard. For
        // the same reason Enter followed by a deselect raises onEndEdit once.
        IsFocused = false;
        _onEndEdit.Invoke(_text);
    }

    public void OnSelect(BaseEventData eventData) => ActivateInputField();

    public void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    // A second press on a field whose edit ended (Enter) focuses it again.
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsFocused)
            ActivateInputField();
    }

    /// <summary>Applies typed characters: backspace deletes, Enter and Escape end the edit.</summary>
    public void ProcessTyped(string typed)
    {
        if (!IsFocused)
            return;
        foreach (var ch in typed)
        {
            if (ch == TextInput.Backspace)
            {
                if (_text.Length > 0)
                {
                    // A character outside the basic plane takes two chars, and both must go
                    // together: "a" plus an emoji has length 3 and is cut to 1.
                    var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
                    text = _text[..^cut];
                }
                continue;
            }
            if (ch is TextInput.Submit or '\r' or TextInput.Escape)
            {
                // The edit is over, so characters after Enter or Escape in the same batch are
                // dropped.
                DeactivateInputField();
                return;
            }
            if (char.IsControl(ch) || !Accepts(ch))
                continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
                continue;
            // Goes through the setter, so each accepted character raises its own onValueChanged.
            text = _text + ch;
        }
    }

    /// <summary>
    /// A minus is taken only as the first character: "-12" can be typed, while the minus in "1-2"
    /// is ignored.
    /// </summary>
    private bool Accepts(char ch) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && _text.Length == 0),
        _ => true,
    };

    /// <summary>
    /// The password mask has one asterisk per char of the text, and _text itself stays unmasked.
    /// Both targets are optional.
    /// </summary>
    private void UpdateLabel()
    {
        if (_textComponent != null)
            _textComponent.text = ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
        if (_placeholder != null)
            _placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// The copy gets its own events, so it does not call the listeners registered on the source.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _onValueChanged = new UIEvent<string>();
        _onEndEdit = new UIEvent<string>();
    }
}
