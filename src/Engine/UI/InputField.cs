using System.Text;

namespace Varn.Engine;

/// <summary>
/// A text the player can type into. A press on an interactable field focuses it (and selects it); while it is
/// focused the frame's typed characters are entered at the caret (each through the content type's validation and the
/// character limit), Backspace and Delete remove characters, the left and right arrows, Home and End move the caret,
/// and Return ends editing in a single-line field or a multi-line field that submits (a multi-line field that takes
/// new lines gets one). Escape, a press elsewhere or <see cref="DeactivateInputField"/> also end editing.
/// <see cref="OnValueChanged"/> hears every change of the text, <see cref="OnEndEdit"/> the text when editing ends.
/// <para>The text component shows the text, or for passwords and PINs one <see cref="AsteriskChar"/> per character;
/// the placeholder shows while the text is empty. The caret blinks at <see cref="CaretBlinkRate"/> while focused.</para>
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IPointerClickHandler
{
    /// <summary>What the field accepts (the numbers are those the data and the scripts use).</summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        /// <summary>Several lines (wrapped); Return ends editing.</summary>
        MultiLineSubmit = 1,
        /// <summary>Several lines; Return starts a new line.</summary>
        MultiLineNewline = 2,
    }

    /// <summary>Unscaled seconds a held editing key waits before it repeats, and between repeats.</summary>
    public const float KeyRepeatDelay = 0.5f, KeyRepeatInterval = 0.05f;

    [SerializeField] private string text = "";
    [SerializeField] private TextGraphic? textComponent;
    [SerializeField] private Graphic? placeholder;
    [SerializeField] private ContentType contentType = ContentType.Standard;
    [SerializeField] private LineType lineType = LineType.SingleLine;
    [SerializeField] private int characterLimit;
    [SerializeField] private char asteriskChar = '*';
    [SerializeField] private float caretBlinkRate = 0.85f;
    [SerializeField] private bool readOnly;

    private readonly UIEvent<string> onValueChanged = new();
    private readonly UIEvent<string> onEndEdit = new();
    private readonly StringBuilder edit = new();
    private bool focused;
    private int caret;
    private double caretStart;
    private KeyCode repeatKey;
    private double repeatNext;
    private string shown = "";
    private int endedFrame = -1;

    protected InputField() { }

    /// <summary>
    /// The text. Setting it keeps what the content type and the character limit allow (the characters one by one, as
    /// if typed), moves the caret to the end when it lay beyond it, and calls <see cref="OnValueChanged"/> when it changed.
    /// </summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text as <see cref="Text"/> does, without calling <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>The text graphic that shows the text (its display is written there; see <see cref="DisplayText"/>).</summary>
    public TextGraphic? TextComponent
    {
        get => textComponent is not null && !textComponent.IsDestroyed ? textComponent : null;
        set
        {
            textComponent = value;
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => Alive(placeholder);
        set
        {
            placeholder = value;
            UpdateDisplay();
        }
    }

    public ContentType Content
    {
        get => contentType;
        set
        {
            contentType = value;
            if (!AllowsSeveralLines(value)) lineType = LineType.SingleLine;
            SetText(text, notify: true);
        }
    }

    /// <summary>Single or multi-line; only the free-text content types (standard, autocorrected, custom) can have several lines.</summary>
    public LineType Lines
    {
        get => lineType;
        set => lineType = AllowsSeveralLines(contentType) ? value : LineType.SingleLine;
    }

    public bool MultiLine => lineType != LineType.SingleLine;

    /// <summary>The most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    /// <summary>The character passwords and PINs are shown with.</summary>
    public char AsteriskChar
    {
        get => asteriskChar;
        set
        {
            asteriskChar = value;
            UpdateDisplay();
        }
    }

    /// <summary>Blinks per second of the caret (0 keeps it on).</summary>
    public float CaretBlinkRate { get => caretBlinkRate; set => caretBlinkRate = MathF.Max(0f, value); }

    /// <summary>A read-only field can be focused but takes no typing.</summary>
    public bool ReadOnly { get => readOnly; set => readOnly = value; }

    public UIEvent<string> OnValueChanged => onValueChanged;

    public UIEvent<string> OnEndEdit => onEndEdit;

    /// <summary>True while the field takes typing.</summary>
    public bool IsFocused => focused;

    /// <summary>The caret's place: the number of UTF-16 units before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            RestartBlink();
        }
    }

    /// <summary>Whether the caret is drawn now (focused, and in the "on" half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (caretBlinkRate <= 0f) return true;
            double t = (Time.UnscaledTimeAsDouble - caretStart) * caretBlinkRate;
            return t - Math.Floor(t) < 0.5;
        }
    }

    /// <summary>What the text component shows: the text, or one asterisk per character for passwords and PINs.</summary>
    public string DisplayText => IsMasked ? new string(asteriskChar, text.Length) : text;

    /// <summary>Passwords and PINs are shown masked.</summary>
    public bool IsMasked => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>The text as last written to the text component (for drawing and tests).</summary>
    public string ShownText => shown;

    // ---- focus ----

    /// <summary>Focuses the field (when interactable), the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || focused) return;
        focused = true;
        caret = text.Length;
        repeatKey = KeyCode.None;
        RestartBlink();
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, owner) && !es.AlreadySelecting)
            es.SetSelectedGameObject(owner);
        UpdateDisplay();
    }

    /// <summary>Ends editing: <see cref="OnEndEdit"/> hears the text (nothing happens when the field is not focused).</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        endedFrame = Time.FrameCount;
        UpdateDisplay();
        onEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Return while not focused focuses the field; while focused it is handled with the other keys (and the Return
        // that ended editing this frame does not focus it again).
        if (!focused && IsInteractable() && endedFrame != Time.FrameCount) ActivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- typing ----

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            eventData.Use();
            if (lineType == LineType.MultiLineNewline)
            {
                if (!readOnly) Insert("\n");
            }
            else
            {
                DeactivateInputField();
                return;
            }
        }
        if (!readOnly)
        {
            string typed = Input.InputString;
            if (typed.Length > 0) Insert(typed);
            if (KeyFires(KeyCode.Backspace)) Backspace();
            if (KeyFires(KeyCode.Delete)) DeleteForward();
        }
        if (KeyFires(KeyCode.LeftArrow)) CaretPosition = caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1);
        if (KeyFires(KeyCode.RightArrow)) CaretPosition = caret + (caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1);
        if (Input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) CaretPosition = text.Length;
        // The field keeps the arrow keys and Return for itself.
        eventData.Use();
    }

    // A key fires when it goes down, then repeats while held.
    private bool KeyFires(KeyCode key)
    {
        double now = Time.UnscaledTimeAsDouble;
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatNext = now + KeyRepeatDelay;
            return true;
        }
        if (repeatKey != key) return false;
        if (!Input.GetKey(key))
        {
            repeatKey = KeyCode.None;
            return false;
        }
        if (now < repeatNext) return false;
        repeatNext = now + KeyRepeatInterval;
        return true;
    }

    /// <summary>Enters characters at the caret as if typed (each validated; the limit stops the rest).</summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        edit.Clear().Append(text);
        int at = Math.Clamp(caret, 0, edit.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char ch = typed[i];
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                // A pair goes in whole or not at all; only the free-text types take it.
                if (ValidatesAnything && Fits(2))
                {
                    edit.Insert(at, ch).Insert(at + 1, typed[i + 1]);
                    at += 2;
                }
                i++;
                continue;
            }
            if (ch == '\r') ch = '\n';
            char ok = Validate(edit, at, ch);
            if (ok == '\0' || !Fits(1)) continue;
            edit.Insert(at, ok);
            at++;
        }
        string next = edit.ToString();
        caret = at;
        RestartBlink();
        if (next != text) Commit(next, notify: true);
    }

    private bool Fits(int units) => characterLimit <= 0 || edit.Length + units <= characterLimit;

    private bool ValidatesAnything => contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Password or ContentType.Custom;

    /// <summary>Removes the character before the caret.</summary>
    public void Backspace()
    {
        if (caret <= 0 || text.Length == 0) return;
        int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
        caret -= n;
        RestartBlink();
        Commit(text.Remove(caret, n), notify: true);
    }

    private void DeleteForward()
    {
        if (caret >= text.Length) return;
        int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
        RestartBlink();
        Commit(text.Remove(caret, n), notify: true);
    }

    // ---- validation ----

    /// <summary>
    /// The character that goes in when <paramref name="ch"/> is typed at <paramref name="pos"/> of
    /// <paramref name="current"/>, or '\0' when it is refused: integers and PINs take digits (integers and decimals also
    /// a leading minus), decimals one point, alphanumerics ASCII letters and digits, names letters (capitalised at the
    /// start of a word), single spaces and one apostrophe, e-mail addresses the characters of an address with one "@"
    /// and no two points in a row. A single-line field takes no new line; no field takes other control characters.
    /// </summary>
    public char Validate(StringBuilder current, int pos, char ch)
    {
        ArgumentNullException.ThrowIfNull(current);
        if (ch == '\n')
            return MultiLine ? ch : '\0';
        if (char.IsControl(ch)) return '\0';
        char prev = pos > 0 && pos <= current.Length ? current[pos - 1] : '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return pos == 0 && current.Length > 0 && current[0] == '-' ? '\0' : ch;
                if (ch == '-') return pos == 0 && (current.Length == 0 || current[0] != '-') ? ch : '\0';
                if (ch == '.' && contentType == ContentType.DecimalNumber)
                    return Contains(current, '.') || (pos == 0 && current.Length > 0 && current[0] == '-') ? '\0' : ch;
                return '\0';
            case ContentType.Pin:
                return ch is >= '0' and <= '9' ? ch : '\0';
            case ContentType.Alphanumeric:
                return ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? ch : '\0';
            case ContentType.Name:
                if (char.IsLetter(ch))
                    return pos == 0 || prev == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ') return pos > 0 && prev != ' ' && prev != '\'' ? ch : '\0';
                if (ch == '\'') return pos > 0 && prev != ' ' && prev != '\'' && !Contains(current, '\'') ? ch : '\0';
                return '\0';
            case ContentType.EmailAddress:
                if (ch is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z') return ch;
                if (ch == '@') return Contains(current, '@') ? '\0' : ch;
                if (ch == '.')
                {
                    char next = pos < current.Length ? current[pos] : '\0';
                    return pos > 0 && prev != '.' && next != '.' ? ch : '\0';
                }
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
            if (sb[i] == c) return true;
        return false;
    }

    private static bool AllowsSeveralLines(ContentType t) => t is ContentType.Standard or ContentType.Autocorrected or ContentType.Custom;

    // ---- text and display ----

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        edit.Clear();
        for (int i = 0; i < value.Length; i++)
        {
            char ch = value[i];
            if (char.IsHighSurrogate(ch) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                if (ValidatesAnything && Fits(2)) edit.Append(ch).Append(value[i + 1]);
                i++;
                continue;
            }
            char ok = Validate(edit, edit.Length, ch == '\r' ? '\n' : ch);
            if (ok != '\0' && Fits(1)) edit.Append(ok);
        }
        string next = edit.ToString();
        if (caret > next.Length) caret = next.Length;
        if (next == text)
        {
            UpdateDisplay();
            return;
        }
        Commit(next, notify);
    }

    private void Commit(string next, bool notify)
    {
        text = next;
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(text);
    }

    private void RestartBlink() => caretStart = Time.UnscaledTimeAsDouble;

    /// <summary>Writes the display into the text component and shows or hides the placeholder.</summary>
    protected virtual void UpdateDisplay()
    {
        shown = DisplayText;
        if (TextComponent is { } tc) tc.text = shown;
        Graphic? ph = Alive(placeholder);
        if (ph is not null && ph.Enabled != (text.Length == 0)) ph.Enabled = text.Length == 0;
        UpdateCaret();
    }

    // ---- caret ----

    private Image? caretImage;
    private TextGenerator? caretGenerator;

    /// <summary>The caret's graphic while the field has one (made under the text component when first focused).</summary>
    public Image? CaretGraphic => caretImage is not null && !caretImage.IsDestroyed ? caretImage : null;

    protected override void LateUpdate() => UpdateCaret();

    // The caret: a thin image under the text component at the pen position before the caret's character (after the
    // last one at the end), as tall as its line, shown in the "on" half of the blink.
    private void UpdateCaret()
    {
        TextGraphic? tc = TextComponent;
        Image? img = CaretGraphic;
        if (tc is null || !focused)
        {
            if (img is not null && img.Enabled) img.Enabled = false;
            return;
        }
        if (img is null)
        {
            img = caretImage = UIBuilder.CreateImage("Caret", tc.Transform, new Vector2(2f, 10f), tc.Color);
            img.RaycastTarget = false;
        }
        bool visible = CaretVisible;
        if (img.Enabled != visible) img.Enabled = visible;
        if (!visible) return;
        Vector2 pos = CaretLocalPosition(tc, out float height);
        RectTransform rt = img.RectTransform;
        Vector2 pivot = tc.RectTransform.Pivot;
        if (rt.AnchorMin != pivot) rt.AnchorMin = pivot;
        if (rt.AnchorMax != pivot) rt.AnchorMax = pivot;
        if (rt.Pivot != new Vector2(0f, 1f)) rt.Pivot = new Vector2(0f, 1f);
        var size = new Vector2(MathF.Max(1f, 2f / tc.pixelsPerUnit), height);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
        if (img.Color != tc.Color) img.Color = tc.Color;
    }

    /// <summary>Where the caret stands in the text component's local space (the top of its line), and its line's height.</summary>
    public Vector2 CaretLocalPosition(TextGraphic tc, out float height)
    {
        ArgumentNullException.ThrowIfNull(tc);
        TextGenerator gen = caretGenerator ??= new TextGenerator();
        string display = tc.text;
        gen.Populate(display.Length == 0 ? " " : display, tc.GetGenerationSettings(tc.RectTransform.Rect.size));
        float ppu = tc.pixelsPerUnit;
        int at = Math.Clamp(caret, 0, display.Length);
        IReadOnlyList<UICharInfo> chars = gen.characters;
        IReadOnlyList<UILineInfo> lines = gen.lines;
        int line = 0;
        for (int i = lines.Count - 1; i > 0; i--)
        {
            if (lines[i].startCharIdx > at) continue;
            line = i;
            break;
        }
        height = lines.Count > 0 ? lines[line].height / ppu : tc.FontSize;
        Vector2 cursor;
        if (chars.Count == 0) cursor = Vector2.zero;
        else if (display.Length == 0) cursor = chars[0].cursorPos;
        else if (at < display.Length && at < chars.Count) cursor = chars[at].cursorPos;
        else if (display[^1] == '\n' && lines.Count > 0)
            cursor = new Vector2(chars[0].cursorPos.x, lines[line].topY); // after a final new line: the start of the next line
        else
        {
            UICharInfo last = chars[Math.Min(chars.Count, display.Length) - 1];
            cursor = last.cursorPos + new Vector2(last.charWidth, 0f);
        }
        return cursor / ppu;
    }

    private static Graphic? Alive(Graphic? g) => g is not null && !g.IsDestroyed ? g : null;
}
