namespace Engine;

public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// A one-line text entry: selecting it (a press) focuses it, typed characters that the content type
/// accepts are added, Backspace removes the last one, Return submits and Escape ends the edit.
/// The text shows in <see cref="TextComponent"/> (stars for passwords and pins), the placeholder
/// while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler, IPointerClickHandler
{
    [Authored] private string m_Text = string.Empty;
    private bool m_Focused;
    private float m_CaretBlink;

    public Label? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    // Settable so a silent set can swap in an event nobody listens to; a plain field, so a clone
    // gets an event of its own instead of sharing this one.
    private UIEvent<string> m_OnValueChanged = new();

    public UIEvent<string> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Raised when an edit ends (focus lost or Return), with the text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised by Return, with the text.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => m_Focused;

    /// <summary>A copy starts without focus.</summary>
    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        m_Focused = false;
        m_CaretBlink = 0f;
    }

    public string Text
    {
        get => m_Text;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, false);

    private void Set(string value, bool notify)
    {
        value ??= string.Empty;
        var filtered = Filter(value);
        if (filtered == m_Text) { UpdateLabel(); return; }
        m_Text = filtered;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(m_Text);
    }

    /// <summary>Keeps the characters the content type allows, up to the limit.</summary>
    private string Filter(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (Accepts(sb, c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Accepts(System.Text.StringBuilder current, char c)
    {
        if (char.IsControl(c)) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0);
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-' && current.Length == 0) return true;
                return c == '.' && current.ToString().IndexOf('.') < 0;
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".IndexOf(c) >= 0;
            default:
                return true;
        }
    }

    private void UpdateLabel()
    {
        if (TextComponent != null)
        {
            string shown = ContentType is ContentType.Password or ContentType.Pin ? new string('*', m_Text.Length) : m_Text;
            // The label shows the entry literally: tags typed by the user are not markup.
            TextComponent.RichText = false;
            TextComponent.Text = m_Focused && m_CaretBlink < 0.5f ? shown + "|" : shown;
        }
        if (Placeholder != null) Placeholder.Enabled = m_Text.Length == 0 && !m_Focused;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly) return;
        m_Focused = true;
        m_CaretBlink = 0f;
        Select();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        m_Focused = false;
        UpdateLabel();
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!ReadOnly && IsInteractable())
        {
            m_Focused = true;
            UpdateLabel();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused) return;
        m_CaretBlink = (m_CaretBlink + Time.UnscaledDeltaTime) % 1f;
        string typed = Input.InputString;
        bool backspace = Input.GetKeyDown(KeyCode.Backspace);
        if (typed.Length > 0) Set(m_Text + typed, true);
        else if (backspace && m_Text.Length > 0) Set(m_Text[..^1], true);
        else UpdateLabel();
        eventData.Use();
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!m_Focused) { ActivateInputField(); return; }
        OnSubmit.Invoke(m_Text);
        DeactivateInputField();
    }

    public virtual void OnCancel(BaseEventData eventData) => DeactivateInputField();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }
}
