using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// A one-line text input. A click focuses it; while focused it takes the typed text, Backspace deletes the last
/// character, and Enter or a press anywhere else ends the edit (<see cref="OnEndEdit"/>). It shows its text in
/// <see cref="TextComponent"/> and enables <see cref="Placeholder"/> while the text is empty.
/// </summary>
public sealed class TextField : Selectable
{
    private string _text = "";
    private int _characterLimit;
    private Label? _textComponent;
    private Graphic? _placeholder;

    public TextField()
    {
        OnValueChanged = new UIEvent<string>(this);
        OnEndEdit = new UIEvent<string>(this);
    }

    /// <summary>Runs with the text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; private set; }

    /// <summary>Runs with the text when an edit ends.</summary>
    public UIEvent<string> OnEndEdit { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public Label? TextComponent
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

    public bool IsFocused { get; internal set; }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    internal override void OnClicked() => Engine.UI.Focus(this);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (_textComponent != null) _textComponent.Text = _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Applies this frame's typing; true when Enter ended the edit.</summary>
    internal bool TakeTyping(Input input)
    {
        var typed = input.TypedText;
        var backspace = input.GetKeyDown(Key.Backspace);
        var enter = input.GetKeyDown(Key.Enter);
        if (typed.Length == 0 && !backspace) return enter;

        var text = _text;
        if (backspace) text = DeleteLast(text);
        foreach (var ch in typed)
        {
            if (ch == '\b') text = DeleteLast(text);
            else if (ch is '\n' or '\r')
            {
                enter = true;
                break;
            }
            else if (!char.IsControl(ch) && (_characterLimit == 0 || text.Length < _characterLimit)) text += ch;
        }
        SetText(text, notify: true);
        return enter;
    }

    private static string DeleteLast(string s)
    {
        if (s.Length == 0) return s;
        var n = s.Length >= 2 && char.IsSurrogatePair(s[^2], s[^1]) ? 2 : 1;
        return s[..^n];
    }

    protected internal override void Awake()
    {
        base.Awake();
        Show();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _textComponent = map.MapNullable(_textComponent);
        _placeholder = map.MapNullable(_placeholder);
        OnValueChanged = OnValueChanged.CopyFor(this);
        OnEndEdit = OnEndEdit.CopyFor(this);
        IsFocused = false;
    }
}
