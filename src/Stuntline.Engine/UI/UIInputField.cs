namespace Stuntline.Engine;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard focus; typed characters are appended
/// (up to the character limit), Backspace removes the last one, and Enter or a press elsewhere ends
/// the edit. Its text label shows the text; the placeholder label shows while the text is empty.
/// </summary>
public sealed class UIInputField : Component
{
    private string text = string.Empty;
    private string placeholder = string.Empty;
    private int characterLimit;
    private UIText? textComponent;
    private UIText? placeholderComponent;

    public UIInputField()
    {
        OnValueChanged = new UIEvent<string>(this);
        OnEndEdit = new UIEvent<string>(this);
    }

    /// <summary>Called with the text after each change.</summary>
    public UIEvent<string> OnValueChanged { get; }

    /// <summary>Called with the text when the edit ends (Enter, or the focus moves away).</summary>
    public UIEvent<string> OnEndEdit { get; }

    public bool Interactable { get; set; } = true;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public string Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value ?? string.Empty;
            Sync();
        }
    }

    public UIText? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Sync();
        }
    }

    public UIText? PlaceholderComponent
    {
        get => placeholderComponent;
        set
        {
            placeholderComponent = value;
            Sync();
        }
    }

    public bool IsFocused => !IsDestroyed && Engine.Ui().FocusedInputField == this;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    internal void AppendCharacter(int codepoint)
    {
        // Control characters (and the surrogate range, which is no character) are not text.
        if (codepoint < 32 || (codepoint >= 127 && codepoint < 160) || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF))
        {
            return;
        }

        string added = char.ConvertFromUtf32(codepoint);
        if (characterLimit > 0 && text.Length + added.Length > characterLimit)
        {
            return;
        }

        SetText(text + added, notify: true);
    }

    internal void DeleteLastCharacter()
    {
        if (text.Length == 0)
        {
            return;
        }

        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        SetText(text[..^cut], notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            int cut = characterLimit;
            if (char.IsHighSurrogate(value[cut - 1]))
            {
                cut--;
            }

            value = value[..cut];
        }

        bool changed = !string.Equals(value, text, StringComparison.Ordinal);
        text = value;
        Sync();
        if (changed && notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Sync()
    {
        if (textComponent != null)
        {
            textComponent.Text = text;
        }

        if (placeholderComponent != null)
        {
            placeholderComponent.Text = placeholder;
            if (placeholderComponent.GameObject is not null)
            {
                placeholderComponent.Enabled = text.Length == 0;
            }
        }
    }

    protected internal override void Awake()
    {
        UIRect.Ensure(this);
        Sync();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            Engine.Ui().Focus(null);
        }
    }
}
