/*
 * Edits a single line of text while the control holds focus. OnSelect takes focus and sets the
 * shared Keyboard.textCaptured flag; Update then runs each frame's typed characters through Accept
 * and raises onValueChanged when the text differs. EndEdit is the one place that gives focus and
 * the flag back, whether reached by Enter, deselection, disabling or loss of interactability.
 * Refresh copies m_Text and the caret to the text component.
 */
using Broadside.Engine.Input;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// A one-line text box for debug tools: tap it to type (from <see cref="Keyboard"/>), Backspace
/// deletes, Enter or a tap elsewhere ends the edit and calls <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber }
    public sealed class SubmitEvent : UIEvent<string> { }
    public sealed class OnChangeEvent : UIEvent<string> { }

    const float BlinkPeriod = 1.06f;

    [Designer] public Text? textComponent;
    [Designer] public Graphic? placeholder;
    /// <summary>0 means no limit.</summary>
    [Designer] public int characterLimit;
    [Designer] public ContentType contentType = ContentType.Standard;
    /// <summary>
    /// Filtering happens on assignment and typing only, so a designer-set value, or text present
    /// when contentType or characterLimit changes, stays as it is.
    /// </summary>
    [Designer] string m_Text = "";

    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();

    public bool isFocused { get; private set; }
    float blinkStart;
    string? shownText;
    bool shownCaret;

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        var filtered = new System.Text.StringBuilder();
        foreach (char c in value ?? "") Accept(filtered, c);
        var s = filtered.ToString();
        // Compares after filtering: assigning "12a" over "12" in an IntegerNumber box raises no
        // event.
        if (s == m_Text) { Refresh(); return; }
        m_Text = s;
        Refresh();
        if (notify) onValueChanged.Invoke(s);
    }

    /// <summary>Appends the character if the content type and the limit allow it.</summary>
    bool Accept(System.Text.StringBuilder sb, char c)
    {
        if (char.IsControl(c)) return false;
        if (characterLimit > 0 && sb.Length >= characterLimit) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (!(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0))) return false;
                break;
            case ContentType.DecimalNumber:
                // A comma counts as the decimal point, so "1,5.2" becomes "1.52": the second point
                // is dropped and the digit after it kept.
                if (c == ',') c = '.';
                bool hasPoint = sb.ToString().Contains('.');
                if (!(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0) || (c == '.' && !hasPoint))) return false;
                break;
        }
        sb.Append(c);
        return true;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent != null) textComponent.richText = false;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        // Without this, a box disabled mid-edit would leave Keyboard.textCaptured set; listeners
        // of onEndEdit are called here too.
        if (isFocused) EndEdit();
        base.OnDisable();
    }

    /// <summary>
    /// Empty, but its presence makes this object the click handler, so the search does not climb to
    /// a parent; focus comes through OnSelect.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) { }

    public void OnSelect(PointerEventData? eventData)
    {
        if (!IsInteractable()) return;
        isFocused = true;
        Keyboard.textCaptured = true;
        blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void OnDeselect(PointerEventData? eventData)
    {
        if (isFocused) EndEdit();
    }

    void EndEdit()
    {
        // Cleared before the event, so a listener that deselects or disables the box cannot end
        // the same edit twice.
        isFocused = false;
        Keyboard.textCaptured = false;
        Refresh();
        onEndEdit.Invoke(m_Text);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!isFocused) return;
        if (!IsInteractable()) { Deselect(); return; }

        var typed = Keyboard.inputString;
        var next = m_Text;
        if (typed.Length > 0 || Keyboard.GetKeyDown(Key.Backspace))
        {
            var sb = new System.Text.StringBuilder(m_Text);
            foreach (char c in typed) Accept(sb, c);
            // Applied after the frame's typed characters: "x" plus typed "ab" and Backspace gives
            // "xa".
            if (Keyboard.GetKeyDown(Key.Backspace) && sb.Length > 0) sb.Length--;
            next = sb.ToString();
        }
        if (next != m_Text)
        {
            m_Text = next;
            blinkStart = Time.unscaledTime;
            onValueChanged.Invoke(m_Text);
        }
        if (Keyboard.GetKeyDown(Key.Enter)) { Deselect(); return; }
        Refresh();
    }

    void Deselect()
    {
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        // Covers a missing event system or another selected object; if OnDeselect already ended
        // the edit, isFocused is false and nothing repeats.
        if (isFocused) EndEdit();
    }

    void Refresh()
    {
        // Visible for the first 0.53 s of each period, so resetting blinkStart shows the caret at
        // once after a change.
        bool caret = isFocused && ((Time.unscaledTime - blinkStart) % BlinkPeriod) < BlinkPeriod / 2f;
        if (textComponent != null && (shownText != m_Text || shownCaret != caret))
        {
            shownText = m_Text;
            shownCaret = caret;
            textComponent.text = caret ? m_Text + "|" : m_Text;
        }
        if (placeholder != null) placeholder.enabled = m_Text.Length == 0 && !isFocused;
    }
}
