/*
 * Runs in two steps per frame: Update polls the window's input and passes it to NativeInputBox,
 * then LateUpdate reads the box's state back and draws from it. The edited text is not kept here,
 * so what shows is what NativeInputBox.State returns that frame. The canvas and its images are
 * built by EnsureObjects on the first LateUpdate that gets a state, and must exist before ShowBox
 * or ShowKeyboard runs. Fields here carry only the Backspace repeat timing, the caret's blink
 * phase and the objects drawn.
 */
using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.App;

/// <summary>
/// The window side of the native input box stand-in: while a box is open it hands the box the window's typed
/// characters, Backspace (repeating while held), Return and Escape, and clicks (which end editing outside the box and
/// the keyboard), through the stand-in's own entries; and it shows the box created last over its field's rectangle,
/// with its text at its font size and a blinking caret (bullets for the "Password" keyboard type), and the keyboard
/// panel across the bottom of the window while a box is open. It draws on an overlay canvas of its own above every
/// other, which catches no rays.
/// </summary>
public sealed class InputBoxWindow : Behaviour
{
    public const int SortingOrder = 32000;
    const float Padding = 6f;
    /// <summary>
    /// Seconds of unscaled time: a held Backspace repeats first after half a second, then at most
    /// 20 times a second, and no more than once per frame.
    /// </summary>
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    /// <summary>
    /// Rows from top to bottom. ShowKeyboard makes a key a tenth of the window's width, so a row
    /// longer than 10 would run off the panel; the 7 keys of the last row leave 1.5 key widths free
    /// on its right, which Backspace fills.
    /// </summary>
    static readonly string[] KeyRows = ["1234567890", "qwertyuiop", "asdfghjkl", "zxcvbnm"];
    /// <summary>
    /// Indexed by the state's ReturnShow, so the order matters.
    /// </summary>
    static readonly string[] ReturnLabels = ["return", "go", "google", "join", "next", "route", "search", "send", "done"];

    Canvas? _canvas;
    Image? _box, _caret, _keyboard;
    Text? _text, _returnLabel;
    /// <summary>
    /// Holds the keys of KeyRows in reading order (10 + 10 + 9 + 7 = 36), then Backspace, space and
    /// return. ShowKeyboard places them by walking the same order, so both must change together.
    /// </summary>
    readonly List<Image> _keys = new();
    readonly TextGenerator _measure = new();
    double _repeatNext;
    bool _backspaceHeld;
    int _shownId = -1;
    double _blinkStart;

    InputBoxWindow() { }

    /// <summary>Creates the object that passes the window's keys to the box and draws it; kept across scene loads.</summary>
    public static InputBoxWindow Install()
    {
        var go = new GameObject("NativeInputBoxWindow");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<InputBoxWindow>();
    }

    protected override void Update()
    {
        if (!NativeInputBox.IsOpen)
        {
            // Forgets the hold when no box is open, so a Backspace still down when the next box
            // opens deletes nothing until it is pressed anew.
            _backspaceHeld = false;
            return;
        }
        string typed = Input.InputString;
        if (typed.Length > 0) NativeInputBox.Type(typed);
        double now = Time.UnscaledTimeAsDouble;
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            NativeInputBox.PressKey(NativeInputBox.Key.Backspace);
            _backspaceHeld = true;
            _repeatNext = now + RepeatDelay;
        }
        else if (_backspaceHeld && Input.GetKey(KeyCode.Backspace) && now >= _repeatNext)
        {
            NativeInputBox.PressKey(NativeInputBox.Key.Backspace);
            _repeatNext = now + RepeatInterval;
        }
        else if (!Input.GetKey(KeyCode.Backspace))
        {
            _backspaceHeld = false;
        }
        // At most one of Return, Escape and a click is passed on per frame, in that order of
        // preference.
        if (Input.GetKeyDown(KeyCode.Return)) NativeInputBox.PressKey(NativeInputBox.Key.Return);
        else if (Input.GetKeyDown(KeyCode.Escape)) NativeInputBox.PressKey(NativeInputBox.Key.Escape);
        else if (Input.GetMouseButtonDown(0))
        {
            Vector2 p = Input.MousePosition;
            // Flips y from bottom-up to top-down pixels: in a window 1080 high, y = 0 becomes 1079
            // and y = 1079 becomes 0.
            NativeInputBox.Click((int)p.x, Screen.Height - 1 - (int)p.y);
        }
    }

    protected override void LateUpdate()
    {
        NativeInputBox.BoxState s;
        try
        {
            s = NativeInputBox.State();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the native library or its entry point nothing is built or changed; the next
            // frame tries again.
            return;
        }
        EnsureObjects();
        bool show = s.Open && s.Visible;
        _box!.GameObject.SetActive(show);
        // Depends on Open and not on Visible, so a hidden box that is open still shows its
        // keyboard.
        _keyboard!.GameObject.SetActive(s.Open && s.KeyboardHeight > 0);
        if (!s.Open) return;
        // A different box restarts the blink, so its caret starts in the lit half.
        if (s.Id != _shownId)
        {
            _shownId = s.Id;
            _blinkStart = Time.UnscaledTimeAsDouble;
        }
        if (show) ShowBox(s);
        ShowKeyboard(s);
    }

    // ---- the box ----

    void ShowBox(NativeInputBox.BoxState s)
    {
        int screenH = Screen.Height;
        RectTransform rt = _box!.RectTransform;
        rt.SizeDelta = new Vector2(s.Width, s.Height);
        rt.AnchoredPosition = new Vector2(s.X, screenH - s.Y - s.Height); // top-left pixels to the canvas's bottom-left origin
        Text text = _text!;
        text.FontSize = Math.Max(1, s.FontSize);
        text.HorizontalOverflow = s.Multiline ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        text.Alignment = s.Multiline ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        // One bullet per code point, so a character stored as a surrogate pair does not show as
        // two.
        string shown = s.KeyboardType == "Password" ? new string('\u2022', CodePoints(s.Text)) : s.Text;
        text.text = shown;

        // The caret after the last character, blinking twice a second.
        bool on = ((Time.UnscaledTimeAsDouble - _blinkStart) * 2.0) % 2.0 < 1.0;
        // Lit for the first half of each second since _blinkStart: 0.3 s gives 0.6 (lit), 0.7 s
        // gives 1.4 (dark), 1.1 s wraps to 0.2 (lit).
        _caret!.Enabled = on;
        if (!on) return;
        Vector2 inner = text.RectTransform.Rect.size;
        // Empty text is measured as one space, which gives the caret a character and a line to
        // take its place and height from.
        _measure.Populate(shown.Length == 0 ? " " : shown, text.GetGenerationSettings(inner));
        float x = 0f, top = 0f, lineHeight = text.FontSize * 1.2f;
        if (_measure.characterCount > 0)
        {
            if (shown.Length == 0)
            {
                x = _measure.characters[0].cursorPos.x;
                top = _measure.characters[0].cursorPos.y;
            }
            else
            {
                // The generator's count may differ from the string's length, so the smaller one
                // picks the last character; the caret stands at its right edge.
                UICharInfo last = _measure.characters[Math.Min(_measure.characterCount, shown.Length) - 1];
                x = last.cursorPos.x + last.charWidth;
                top = last.cursorPos.y;
            }
        }
        if (_measure.lineCount > 0) lineHeight = _measure.lines[_measure.lineCount - 1].height;
        // After a final line break the caret belongs at the start of the new last line, so x comes
        // from the first character and the top from the last line.
        if (shown.EndsWith('\n') && _measure.lineCount > 0)
        {
            x = _measure.characterCount > 0 ? _measure.characters[0].cursorPos.x : 0f;
            top = _measure.lines[_measure.lineCount - 1].topY;
        }
        RectTransform c = _caret.RectTransform;
        c.SizeDelta = new Vector2(2f, lineHeight);
        c.AnchoredPosition = new Vector2(x, top);
    }

    /// <summary>
    /// Counts every UTF-16 unit except low surrogates: a letter followed by one surrogate pair has
    /// length 3 and counts as 2.
    /// </summary>
    static int CodePoints(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    // ---- the keyboard panel ----

    void ShowKeyboard(NativeInputBox.BoxState s)
    {
        RectTransform kb = _keyboard!.RectTransform;
        // The anchors already span the canvas's width, so a width of 0 here means the full width.
        kb.SizeDelta = new Vector2(0f, s.KeyboardHeight);
        float w = Screen.Width, h = s.KeyboardHeight;
        int rows = KeyRows.Length + 1;
        float rowH = h / rows, keyW = w / 10f;
        int k = 0;
        for (int r = 0; r < KeyRows.Length; r++)
        {
            string row = KeyRows[r];
            // Centres a shorter row: 9 keys start half a key in, 7 keys start 1.5 keys in.
            float indent = (10 - row.Length) * keyW / 2f;
            for (int i = 0; i < row.Length; i++, k++)
                PlaceKey(_keys[k], indent + i * keyW, h - (r + 1) * rowH, keyW, rowH);
        }
        // Backspace at the end of the last letter row, then the space bar and the return key.
        PlaceKey(_keys[k++], 8.5f * keyW, h - KeyRows.Length * rowH, 1.5f * keyW, rowH);
        // The loop and Backspace have used indexes 0 to 36, so this is 37 and the return key 38.
        // The bar spans key widths 2 to 7.5, and return fills the rest up to 10.
        PlaceKey(_keys[k++], 2f * keyW, 0f, 5.5f * keyW, rowH);
        PlaceKey(_keys[k], 7.5f * keyW, 0f, 2.5f * keyW, rowH);
        _returnLabel!.text = s.ReturnShow >= 0 && s.ReturnShow < ReturnLabels.Length ? ReturnLabels[s.ReturnShow] : "return";
    }

    /// <summary>
    /// Leaves 3 pixels free on each side of the cell, with a size of at least 1 in a tiny panel.
    /// The caption scales with the cell: a height of 60 gives font size 27, and 8 is the least.
    /// </summary>
    static void PlaceKey(Image key, float x, float y, float w, float h)
    {
        RectTransform rt = key.RectTransform;
        rt.SizeDelta = new Vector2(MathF.Max(1f, w - 6f), MathF.Max(1f, h - 6f));
        rt.AnchoredPosition = new Vector2(x + 3f, y + 3f);
        if (key.Transform.ChildCount > 0 && key.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } label)
            label.FontSize = Math.Max(8, (int)(h * 0.45f));
    }

    // ---- objects ----

    void EnsureObjects()
    {
        if (_canvas is { IsDestroyed: false }) return;
        // Keys left from a destroyed canvas would shift the indexes ShowKeyboard relies on.
        _keys.Clear();
        _canvas = UIBuilder.CreateCanvas("NativeInputBox", SortingOrder);
        GameObject.DontDestroyOnLoad(_canvas.GameObject);
        if (_canvas.GetComponent<UIRaycaster>() is { } ray) EngineObject.DestroyImmediate(ray); // catches no rays

        _box = Corner(UIBuilder.CreateImage("Box", _canvas.Transform, new Vector2(100f, 30f), new Color(0.55f, 0.6f, 0.7f, 1f)));
        Image face = UIBuilder.CreateImage("Face", _box.Transform, Vector2.zero, Color.white);
        Inset(face.RectTransform, 2f);
        _text = Label(_box.Transform, "Text", "", new Color(0.08f, 0.08f, 0.1f, 1f));
        Inset(_text.RectTransform, Padding);
        _caret = UIBuilder.CreateImage("Caret", _text.Transform, new Vector2(2f, 10f), new Color(0.1f, 0.35f, 0.95f, 1f));
        RectTransform c = _caret.RectTransform;
        c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0.5f); // the text's pivot: the generator's origin
        // A top-left pivot lets ShowBox set the line's top as the position, with the caret's
        // height reaching down from there.
        c.Pivot = new Vector2(0f, 1f);

        _keyboard = UIBuilder.CreateImage("Keyboard", _canvas.Transform, Vector2.zero, new Color(0.16f, 0.17f, 0.2f, 0.97f));
        RectTransform kb = _keyboard.RectTransform;
        kb.AnchorMin = new Vector2(0f, 0f);
        kb.AnchorMax = new Vector2(1f, 0f);
        kb.Pivot = new Vector2(0.5f, 0f);
        kb.AnchoredPosition = Vector2.zero;
        foreach (string row in KeyRows)
            foreach (char ch in row)
                _keys.Add(Key(ch.ToString()));
        _keys.Add(Key("\u232B"));
        _keys.Add(Key("space"));
        _keys.Add(Key("return"));
        // Takes the last key added, so return must stay last.
        _returnLabel = _keys[^1].Transform.GetChild(0).GameObject.GetComponent<Text>();
        // Has to come after all graphics are created, and includes inactive ones, since a single
        // raycast target would take clicks from the UI below.
        foreach (Graphic g in _canvas.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        _box.GameObject.SetActive(false);
        _keyboard.GameObject.SetActive(false);
    }

    /// <summary>
    /// Needs _keyboard to exist already. The label must stay the key's first child, because
    /// PlaceKey and EnsureObjects find it with GetChild(0).
    /// </summary>
    Image Key(string caption)
    {
        Image key = Corner(UIBuilder.CreateImage("Key " + caption, _keyboard!.Transform, new Vector2(40f, 40f), new Color(0.32f, 0.34f, 0.39f, 1f)));
        Text label = Label(key.Transform, "Label", caption, new Color(0.93f, 0.94f, 0.96f, 1f));
        UIBuilder.Stretch(label.RectTransform);
        label.Alignment = TextAnchor.MiddleCenter;
        return key;
    }

    // Anchored and pivoted at the parent's bottom-left corner: placed in pixels from there.
    static Image Corner(Image image)
    {
        RectTransform rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = Vector2.zero;
        return image;
    }

    static void Inset(RectTransform rt, float inset)
    {
        UIBuilder.Stretch(rt);
        // On a stretched rect the size is relative to the parent: an inset of 6 makes it 12
        // narrower and 12 shorter.
        rt.SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    static Text Label(Transform parent, string name, string words, Color colour)
    {
        RectTransform rt = UIBuilder.CreateRect(name, parent, Vector2.zero);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = words;
        t.Color = colour;
        t.RaycastTarget = false;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }
}
