namespace Engine;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Shown as asterisks.</summary>
    Password,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// A text entry box: selecting it (a press) focuses it; typed characters go in at the end,
/// backspace removes the last one, return ends the edit (a new line in a multi-line field),
/// escape ends it too. The text shows in <see cref="TextComponent"/>, the placeholder while empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IPointerClickHandler
{
    [Stored] private TextLabel? m_TextComponent;
    [Stored] private TextLabel? m_Placeholder;
    [Stored] private string m_Text = string.Empty;
    [Stored] private int m_CharacterLimit;
    [Stored] private InputContentType m_ContentType;
    [Stored] private bool m_MultiLine;
    [Stored] private bool m_ReadOnly;

    private bool m_focused;
    private bool m_caretVisible;

    /// <summary>Raised with the text after every change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (return, escape, focus lost).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Raised with the text when return ends a single-line edit.</summary>
    public UiEvent<string> OnSubmitText { get; } = new();

    public TextLabel? TextComponent { get => m_TextComponent; set { m_TextComponent = value; Refresh(); } }
    public TextLabel? Placeholder { get => m_Placeholder; set { m_Placeholder = value; Refresh(); } }
    /// <summary>Most characters the field takes (0: no limit).</summary>
    public int CharacterLimit { get => m_CharacterLimit; set { m_CharacterLimit = Math.Max(0, value); Text = m_Text; } }
    public InputContentType ContentType { get => m_ContentType; set { m_ContentType = value; Refresh(); } }
    public bool MultiLine { get => m_MultiLine; set => m_MultiLine = value; }
    public bool ReadOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public bool IsFocused => m_focused;

    public string Text
    {
        get => m_Text;
        set
        {
            var v = Filter(value ?? string.Empty);
            if (v == m_Text) { Refresh(); return; }
            m_Text = v;
            Refresh();
            OnValueChanged.Invoke(m_Text);
        }
    }

    public void SetTextWithoutNotify(string value) { m_Text = Filter(value ?? string.Empty); Refresh(); }

    private string Filter(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (!Accepts(ch, sb.Length)) continue;
            sb.Append(ch);
        }
        var r = sb.ToString();
        if (m_CharacterLimit > 0 && r.Length > m_CharacterLimit) r = r[..m_CharacterLimit];
        return r;
    }

    private bool Accepts(char ch, int position)
    {
        if (ch == '\n') return m_MultiLine;
        if (char.IsControl(ch)) return false;
        return m_ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && position == 0),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(ch),
            _ => true,
        };
    }

    private void Refresh()
    {
        var shown = m_ContentType == InputContentType.Password ? new string('*', m_Text.Length) : m_Text;
        if (m_focused && m_caretVisible) shown += "|";
        if (m_TextComponent is not null && !m_TextComponent.IsDestroyed)
        {
            m_TextComponent.RichText = false;
            m_TextComponent.Text = shown;
        }
        if (m_Placeholder is not null && !m_Placeholder.IsDestroyed) m_Placeholder.Enabled = m_Text.Length == 0 && !m_focused;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    /// <summary>Focuses the field for typing (selects it).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || m_ReadOnly) return;
        Select();
        m_focused = true;
        Refresh();
    }

    /// <summary>Ends the edit.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused) return;
        m_focused = false;
        m_caretVisible = false;
        Refresh();
        OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventRecord e)
    {
        base.OnSelect(e);
        if (IsInteractable() && !m_ReadOnly) { m_focused = true; Refresh(); }
    }

    public override void OnDeselect(BaseEventRecord e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventRecord e)
    {
        if (!m_focused) ActivateInputField();
    }

    /// <summary>Takes this frame's typing while focused (the event system sends this to the selected object every frame).</summary>
    public virtual void OnUpdateSelected(BaseEventRecord e)
    {
        if (!m_focused) return;
        bool blink = (int)(EngineRuntime.Current.Clock.UnscaledTime * 2) % 2 == 0;
        if (blink != m_caretVisible) { m_caretVisible = blink; Refresh(); }
        foreach (var ev in Input.FrameEvents)
        {
            if (!m_focused) break;
            switch (ev.Kind)
            {
                case InputEventKind.Text when !char.IsControl(ev.Character):
                    if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) break;
                    if (!Accepts(ev.Character, m_Text.Length)) break;
                    Text = m_Text + ev.Character;
                    break;
                case InputEventKind.KeyDown when ev.Key == KeyCode.Backspace && m_Text.Length > 0:
                    int cut = m_Text.Length - 1;
                    if (cut > 0 && char.IsLowSurrogate(m_Text[cut]) && char.IsHighSurrogate(m_Text[cut - 1])) cut--;
                    Text = m_Text[..cut];
                    break;
                case InputEventKind.KeyDown when ev.Key is KeyCode.Return or KeyCode.KeypadEnter:
                    if (m_MultiLine) { Text = m_Text + "\n"; break; }
                    DeactivateInputField();
                    OnSubmitText.Invoke(m_Text);
                    break;
                case InputEventKind.KeyDown when ev.Key == KeyCode.Escape:
                    DeactivateInputField();
                    break;
            }
        }
        e.Use();
    }
}
