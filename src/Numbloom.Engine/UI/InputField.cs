namespace Numbloom.Engine;

/// <summary>
/// A one-field text editor over a <see cref="Text"/> label. A click focuses it; while focused it takes the
/// characters typed each frame, Backspace deletes the last one and Return ends the edit. A press anywhere else
/// also ends the edit. The placeholder shows while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private const float CaretHalfPeriod = 0.5f;

    private string m_text = "";
    private double m_focusTime;

    public Text? textComponent;

    /// <summary>Shown while the text is empty (a hint such as "Enter code").</summary>
    public Graphic? placeholder;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit;

    public Color caretColor = new(0.15f, 0.15f, 0.15f, 1f);

    public UIEvent<string> onValueChanged = new();

    /// <summary>Raised with the text when editing ends (Return, a press elsewhere, or the field turning off).</summary>
    public UIEvent<string> onEndEdit = new();

    public InputField() => transition = Transition.None;

    public bool isFocused { get; private set; }

    public string text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    // The label and placeholder are usually wired after the component is added.
    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void OnCloned()
    {
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled) return;
        EventSystem.EnsureFor(gameObject.world).SetSelectedGameObject(gameObject);
        if (isFocused) return;
        isFocused = true;
        m_focusTime = gameObject.world.Time.unscaledTime;
        Refresh();
    }

    /// <summary>Ends editing and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        var es = gameObject.world.GetSingleton<EventSystem>();
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        Refresh();
        onEndEdit.Invoke(m_text);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        var world = gameObject.world;
        if (world.GetSingleton<EventSystem>()?.currentSelectedGameObject != gameObject || !IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var typed = world.Input.inputString;
        var value = m_text;
        bool sawBackspace = false, sawReturn = false;
        for (var i = 0; i < typed.Length && !sawReturn; i++)
        {
            var ch = typed[i];
            switch (ch)
            {
                case '\b':
                    sawBackspace = true;
                    value = RemoveLast(value);
                    break;
                case '\r' or '\n':
                    sawReturn = true;
                    break;
                default:
                    if (char.IsControl(ch)) break;
                    if (characterLimit > 0 && value.Length >= characterLimit) break;
                    // A surrogate pair is only taken whole.
                    if (char.IsHighSurrogate(ch))
                    {
                        if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1])) break;
                        if (characterLimit > 0 && value.Length + 2 > characterLimit) { i++; break; }
                        value += typed.Substring(i, 2);
                        i++;
                        break;
                    }
                    if (char.IsLowSurrogate(ch)) break;
                    value += ch;
                    break;
            }
        }
        // Hosts may report Backspace and Return as keys, as characters, or both: act once.
        if (!sawBackspace && world.Input.GetKeyDown(KeyCode.Backspace)) value = RemoveLast(value);
        if (!sawReturn && world.Input.GetKeyDown(KeyCode.Return)) sawReturn = true;
        SetText(value, true);
        if (sawReturn)
        {
            DeactivateInputField();
            return;
        }
        if (textComponent != null)
        {
            var blink = (world.Time.unscaledTime - m_focusTime) % (2 * CaretHalfPeriod) < CaretHalfPeriod;
            textComponent.SetCaret(blink, textComponent.caretColor);
        }
    }

    private static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        var cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
        return s[..^cut];
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            var cut = characterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (value == m_text) return;
        m_text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(m_text);
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.text = m_text;
            textComponent.SetCaret(isFocused, caretColor);
        }
        if (placeholder != null) placeholder.enabled = m_text.Length == 0;
    }
}
