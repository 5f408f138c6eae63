/*
 * Drives the path from a touch on an input field through UICustomInputBox to NativeInputBox and
 * back through text callbacks, and asserts on fields, ids, traces and logs. A test builds a field
 * with Field, opens its box with Tap, then plays the native side with Type, PressKey, Click or
 * SendRaw. Callback texts have the form id+++++command+++++parameter, where id -1 addresses no
 * single box. The box list, the id counter, the input source and the log hook are static, so the
 * constructor resets them before any field exists and Dispose clears up after the test.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.UI;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Widgets;

/// <summary>
/// The native input box bridge through the real native stand-in: a UI camera "Canvas/Camera" (one world unit per pixel),
/// fields on a camera canvas, touches from scripted input, and every line of the engine log and the native log.
/// </summary>
public sealed class InputBoxTests : WidgetFixture
{
    private readonly ScriptedInputSource _input = new();
    private readonly Canvas _canvas;
    /// <summary>
    /// Filled by the hook installed in the constructor; a null line is stored as an empty string so
    /// that searches with Contains need no null check.
    /// </summary>
    private readonly List<string> _native = new();
    /// <summary>
    /// The hook found at construction, put back by Dispose so that later tests do not write into
    /// this instance's list.
    /// </summary>
    private readonly Action<string?> _savedNativeLog;

    /// <summary>
    /// The log hook goes in first, so lines written during the resets and the scene setup are
    /// captured too. ResetShared must run before a box opens: the tests rely on the first id being
    /// 1. The window size is set before the canvas and its fields are laid out, because box
    /// positions and the keyboard height derive from it.
    /// </summary>
    public InputBoxTests()
    {
        _savedNativeLog = GameRoot.s_nativeLog;
        GameRoot.s_nativeLog = line => _native.Add(line ?? "");
        UICustomInputBox.ResetShared();
        NativeInputBox.Reset();
        EngineDll.GameApp_setWidth(1280);
        EngineDll.GameApp_setHeight(720);
        Input.Source = _input;
        UIBuilder.CreateEventSystem();
        var holder = new GameObject("Canvas");
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(holder.Transform, false);
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height in world units: 2 × 360 = 720 units over 720 pixels gives the
        // one-to-one scale on which the expected rectangles rest.
        cam.OrthographicSize = 360f;
        // The camera stands at z = -10 and the canvas 10 in front of it, so the canvas plane lies
        // at z = 0.
        _canvas = UIBuilder.CreateCanvas("UI", 0, cam, 10f);
        StartScripts();
    }

    public override void Dispose()
    {
        // Both static sides are cleared while this test's hook is still in place; the saved hook
        // returns afterwards, and the base fixture goes last.
        NativeInputBox.Reset();
        UICustomInputBox.ResetShared();
        GameRoot.s_nativeLog = _savedNativeLog;
        base.Dispose();
    }

    /// <summary>A 300 × 60 field at a screen position (its centre, pixels from the bottom left).</summary>
    private (InputField Field, UICustomInputBox Box) Field(string name, Vector2 centre, InputField.ContentType type = InputField.ContentType.Standard,
        string text = "", bool multiline = false, KEYBOARD_RETURNSHOW_TYPE label = KEYBOARD_RETURNSHOW_TYPE.SEND,
        KEYBOARD_ACTION_TYPE action = KEYBOARD_ACTION_TYPE.NONE, int fontSize = 45)
    {
        Image image = UIBuilder.CreateImage(name, _canvas.Transform, new Vector2(300f, 60f), Color.white);
        // Turns a screen position into an offset from the canvas centre, which is (640, 360) in a
        // 1280 × 720 window. This holds at canvas scale 1 only; at another scale just the centre
        // itself maps unchanged.
        image.RectTransform.AnchoredPosition = centre - new Vector2(640f, 360f);
        var textGo = new GameObject("Text");
        textGo.Transform.SetParent(image.Transform, false);
        var shown = textGo.AddComponent<Text>();
        shown.FontSize = fontSize;
        shown.RaycastTarget = false;
        // The object stays inactive while its components are added and set, so they first become
        // active with text, content type, line type and return settings in place.
        image.GameObject.SetActive(false);
        var field = image.GameObject.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Content = type;
        if (multiline) field.Lines = InputField.LineType.MultiLineNewline;
        field.Text = text;
        var box = image.GameObject.AddComponent<UICustomInputBox>();
        box.returnType = label;
        box.returnAction = action;
        image.GameObject.SetActive(true);
        Frames(1); // Start: the callback, the rect, the font size
        return (field, box);
    }

    /// <summary>
    /// Sends the touch through the engine's scripted input, not through NativeInputBox.Click, then
    /// runs two frames so that the touch is handled and the box is open on return.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _input.Tap(at);
        Frames(2);
    }

    private IEnumerable<string> AllLogs()
    {
        Common.LogInfo(); // the queued lines reach the native log
        // Concat is lazy: the result reads both lists when it is enumerated, so lines added later
        // would show up as well. Call ToList for a fixed snapshot.
        return Lines.Concat(_native);
    }

    [Fact]
    public void A_touch_opens_a_box_over_the_field_with_its_text_half_its_font_size_and_its_keyboard()
    {
        var (field, box) = Field("name", new Vector2(400f, 500f), InputField.ContentType.EmailAddress, "a@b.c",
            label: KEYBOARD_RETURNSHOW_TYPE.DONE, action: KEYBOARD_ACTION_TYPE.hidekeyboard);
        Assert.False(field.Interactable);
        Assert.Equal(22, box.fontsize);
        Assert.Equal("EmailAddress", box.keyboardtype);
        // x = 400 - 150 = 250. The field's top edge is 530 above the bottom, so y = 720 - 530 =
        // 190 counted from the top.
        Assert.Equal((250f, 190f, 300f, 60f), (box.x, box.y, box.w, box.h)); // top-left origin
        // Empties the trace, so the comparison below sees only the calls that opening the box
        // makes, in their exact order.
        NativeInputBox.Reset();
        Tap(new Vector2(400f, 500f));
        Assert.Equal("CreateNew;SetUid 1;Init 0 22 255;SetKeyboardReturnShow 8;SetKeyboardReturnPressFunction 1;", NativeInputBox.Trace());
        var s = NativeInputBox.State();
        Assert.True(s.Open);
        Assert.Equal((1, 250, 190, 300, 60, 22), (s.Id, s.X, s.Y, s.Width, s.Height, s.FontSize));
        Assert.Equal("a@b.c", s.Text);
        Assert.Equal("EmailAddress", s.KeyboardType);
        Assert.Equal(1, box.m_id);
        Assert.Equal(new[] { box }, UICustomInputBox.InputBoxList);
        Assert.Equal("a@b.c", box.defaultTxt);
        // Opening told the bridge the keyboard's size: the window's width and two fifths of its height.
        Assert.Contains("CSCallbackFuction:-1+++++setKeyboardSize+++++1280_288", AllLogs());
        Assert.Contains("1111111111111111111", Lines);
        // The count is logged before the new box joins the list, hence 0 although the list holds
        // one box by now.
        Assert.Contains("InputBoxList.Count:::0", Lines);
    }

    /// <summary>
    /// Calls the static mapping directly, with no field or box. Pin gets the default keyboard, not
    /// the number pad, although its text is masked in the logs just like a password.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "default")]
    [InlineData(InputField.ContentType.IntegerNumber, "NumberPad")]
    [InlineData(InputField.ContentType.DecimalNumber, "NumberPad")]
    [InlineData(InputField.ContentType.Alphanumeric, "ASCIICapable")]
    [InlineData(InputField.ContentType.EmailAddress, "EmailAddress")]
    [InlineData(InputField.ContentType.Password, "Password")]
    [InlineData(InputField.ContentType.Name, "default")]
    [InlineData(InputField.ContentType.Pin, "default")]
    public void The_keyboard_type_follows_the_content_type(InputField.ContentType type, string keyboard) =>
        Assert.Equal(keyboard, UICustomInputBox.KeyboardTypeOf(type));

    /// <summary>
    /// Text passes through the callback one character at a time: "héllo " gives 6 changes and "日本😀"
    /// gives 3. The emoji takes two UTF-16 units in a C# string but counts as one change and is
    /// removed by one Backspace.
    /// </summary>
    [Fact]
    public void Typing_edits_the_field_in_UTF_8_and_Return_in_a_single_line_box_ends_editing()
    {
        var (field, box) = Field("f", new Vector2(640f, 360f));
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Tap(new Vector2(640f, 360f));
        NativeInputBox.Type("héllo ");
        NativeInputBox.Type("日本😀");
        Assert.Equal("héllo 日本😀", field.Text);
        Assert.Equal("héllo 日本😀", NativeInputBox.State().Text);
        Assert.Equal(9, changes.Count); // one change per character
        Assert.True(NativeInputBox.PressKey(NativeInputBox.Key.Backspace));
        Assert.Equal("héllo 日本", field.Text); // the emoji goes as one
        // Drops the lines from opening and typing, so the order checked below belongs to Return
        // alone: the key press is announced, the box with id 1 ends with its final text, then the
        // keyboard is reported hidden.
        Lines.Clear();
        Assert.True(NativeInputBox.PressKey(NativeInputBox.Key.Return));
        Assert.False(NativeInputBox.IsOpen);
        Assert.Equal(-1, box.m_id);
        Assert.Empty(UICustomInputBox.InputBoxList);
        Assert.Equal("héllo 日本", field.Text);
        var received = Lines.Where(l => l.StartsWith("CSCallbackFuction:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "CSCallbackFuction:-1+++++KeyboardReturnPress",
            "CSCallbackFuction:1+++++EndEditing+++++héllo 日本",
            "CSCallbackFuction:-1+++++KeyboardHiden",
        }, received);
        Assert.False(NativeInputBox.PressKey(NativeInputBox.Key.Backspace)); // nothing open
    }

    /// <summary>
    /// The line type decides only while the action is NONE. With hidekeyboard, Return closes the
    /// box and adds no newline, so the second field stays empty.
    /// </summary>
    [Fact]
    public void Return_in_a_multi_line_box_gives_a_new_line_unless_its_action_hides_the_keyboard()
    {
        var (field, _) = Field("m", new Vector2(640f, 360f), multiline: true);
        Tap(new Vector2(640f, 360f));
        NativeInputBox.Type("a");
        NativeInputBox.PressKey(NativeInputBox.Key.Return);
        Assert.True(NativeInputBox.IsOpen);
        Assert.Equal("a\n", field.Text);
        NativeInputBox.PressKey(NativeInputBox.Key.Escape);
        Assert.False(NativeInputBox.IsOpen);

        var (other, _) = Field("h", new Vector2(640f, 200f), multiline: true, action: KEYBOARD_ACTION_TYPE.hidekeyboard);
        Tap(new Vector2(640f, 200f));
        NativeInputBox.PressKey(NativeInputBox.Key.Return);
        Assert.False(NativeInputBox.IsOpen);
        Assert.Equal("", other.Text);
    }

    /// <summary>
    /// With its centre at (640, 600) from the bottom left, the field covers x 490 to 790 and y 90
    /// to 150 from the top. The keyboard takes the rows from 720 - 288 = 432 down. Click answers
    /// true only for (10, 10), which lies outside both.
    /// </summary>
    [Fact]
    public void A_click_outside_the_box_and_the_keyboard_ends_editing_on_them_it_does_not()
    {
        Field("f", new Vector2(640f, 600f));
        Tap(new Vector2(640f, 600f));
        Assert.False(NativeInputBox.Click(600, 130)); // on the box (top-left origin)
        Assert.False(NativeInputBox.Click(10, 700));  // on the keyboard panel (the bottom 288 rows)
        Assert.True(NativeInputBox.IsOpen);
        Assert.True(NativeInputBox.Click(10, 10));
        Assert.False(NativeInputBox.IsOpen);
    }

    /// <summary>
    /// Opening a box ends the open one first: its field keeps the typed text, its m_id returns to
    /// -1 and it leaves the list. Ids are not reused, so a late callback for an old id cannot reach
    /// a newer box.
    /// </summary>
    [Fact]
    public void A_new_box_ends_the_one_before_and_ids_count_on()
    {
        var (first, a) = Field("a", new Vector2(640f, 600f));
        var (second, b) = Field("b", new Vector2(640f, 200f));
        Tap(new Vector2(640f, 600f));
        NativeInputBox.Type("one");
        Tap(new Vector2(640f, 200f));
        Assert.Equal(-1, a.m_id);
        Assert.Equal(2, b.m_id);
        Assert.Equal("one", first.Text);
        Assert.Equal(new[] { b }, UICustomInputBox.InputBoxList);
        NativeInputBox.Type("two");
        Assert.Equal("two", second.Text);
        Assert.Equal("one", first.Text);
        // The same field touched again while open gets a new box and id.
        Tap(new Vector2(640f, 200f));
        Assert.Equal(3, b.m_id);
        Assert.Equal(3, UICustomInputBox.s_createinputboxtimes);
    }

    [Fact]
    public void The_callback_cases_an_empty_change_a_parameter_with_separators_keyboard_sizes_and_unknown_ids()
    {
        var (f7, b7) = Field("seven", new Vector2(640f, 600f));
        var (f8, _) = Field("eight", new Vector2(640f, 200f));
        // The counter is raised before it is used as an id, so 6 makes the next box number 7.
        UICustomInputBox.s_createinputboxtimes = 6;
        Tap(new Vector2(640f, 600f));   // box 7
        NativeInputBox.Reset();         // the stand-in forgets it; the bridge still has 7 open
        // Registers the second field by hand under id 8, which gives two open boxes without a
        // second touch; a touch would have ended box 7.
        UICustomInputBox.InputBoxList.Add(f8.GetComponent<UICustomInputBox>()!);
        f8.GetComponent<UICustomInputBox>()!.m_id = 8;
        f7.Text = "before";

        NativeInputBox.SendRaw("7+++++DidChange+++++");
        Assert.Equal("", f7.Text);
        // Here the parameter is missing altogether, not just empty. Two parts are enough for a
        // valid message, and the field stays empty.
        NativeInputBox.SendRaw("7+++++DidChange");
        Assert.Equal("", f7.Text);

        Errors.Clear();
        NativeInputBox.SendRaw("-1+++++setKeyboardSize+++++300_");
        Assert.Equal(2, Errors.Count(e => e == "setKeyboardSize param error :300_")); // once per open box
        Errors.Clear();
        // A well-formed size, a repeated hide message and an unknown command under id -1 pass
        // without an error line.
        NativeInputBox.SendRaw("-1+++++setKeyboardSize+++++1080_640");
        NativeInputBox.SendRaw("-1+++++KeyboardHiden");
        NativeInputBox.SendRaw("-1+++++SomethingNew+++++x");
        Assert.Empty(Errors);

        // An id that is not in the list and a command that box 8 does not know both leave the
        // fields alone.
        NativeInputBox.SendRaw("9+++++DidChange+++++nobody");
        NativeInputBox.SendRaw("8+++++Unknown+++++x");
        Assert.Equal("", f7.Text);
        Assert.Equal("", f8.Text);

        // Only the first two separators split the message, so user text that itself contains +++++
        // arrives whole.
        NativeInputBox.SendRaw("7+++++EndEditing+++++a+++++b");
        Assert.Equal("a+++++b", f7.Text);
        Assert.Equal(-1, b7.m_id);
        Assert.DoesNotContain(b7, UICustomInputBox.InputBoxList);
        Assert.Contains("DoCommandFromInPutBox:EndEditing_____a+++++b", Lines);
        Assert.Contains("InputBoxReceive:id:7  cmd:EndEditing param:a+++++b", Lines);
    }

    /// <summary>
    /// The open box has id 7 on purpose: a parser that trimmed " 7" or cut "7.5" down to 7 would
    /// reach it and replace "kept" with "y". 99999999999 exceeds the largest Int32, 2147483647, and
    /// must be refused without an exception. "7+++++" has a separator but no command after it.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("7+++++")]
    [InlineData("")]
    [InlineData("x+++++DidChange+++++y")]
    [InlineData("7.5+++++DidChange+++++y")]
    [InlineData(" 7+++++DidChange+++++y")]
    [InlineData("99999999999+++++DidChange+++++y")]
    public void A_text_with_fewer_than_two_parts_or_an_id_that_is_not_decimal_writes_one_error_line_and_changes_nothing(string text)
    {
        var (field, box) = Field("f", new Vector2(640f, 360f), text: "kept");
        UICustomInputBox.s_createinputboxtimes = 6;
        Tap(new Vector2(640f, 360f));
        Errors.Clear();
        Lines.Clear();
        NativeInputBox.SendRaw(text);
        Assert.Single(Errors);
        Assert.StartsWith("InputBox callback ignored: ", Errors[0]);
        // The single line shows that a rejected text is not also logged as a received command.
        Assert.Single(Lines);
        Assert.Equal("kept", field.Text);
        Assert.Equal(7, box.m_id);
    }

    /// <summary>
    /// There is no catch around Type, so an exception that came back out of the callback would fail
    /// the test. The failure must appear in the native log instead, and the box must stay open.
    /// </summary>
    [Fact]
    public void An_exception_inside_the_callback_goes_to_the_exception_logger_and_never_back_into_native_code()
    {
        var (field, _) = Field("f", new Vector2(640f, 360f));
        field.OnValueChanged.AddListener(_ => throw new InvalidOperationException("listener broke"));
        Tap(new Vector2(640f, 360f));
        EngineLog.RethrowExceptions = true; // the listener's failure now leaves the field's event
        try
        {
            NativeInputBox.Type("x");
        }
        finally
        {
            // The switch is static; left on, it would change how later tests handle exceptions.
            EngineLog.RethrowExceptions = false;
        }
        Assert.Contains(_native, l => l.Contains("listener broke", StringComparison.Ordinal));
        Assert.True(NativeInputBox.IsOpen);
    }

    [Fact]
    public void The_box_follows_a_field_that_moves_but_not_by_less_than_a_hundredth()
    {
        var (field, box) = Field("f", new Vector2(640f, 360f));
        Tap(new Vector2(640f, 360f));
        int seen = NativeInputBox.Trace().Length;
        // Reads the captured variable seen at each call, so assigning it again further down moves
        // the starting point of this function too.
        string Since() => NativeInputBox.Trace()[seen..];
        field.Transform.Position += new Vector3(0.007f, 0f, 0f);
        Frames(2);
        Assert.Equal("", Since());
        field.Transform.Position += new Vector3(20f, 0f, 0f);
        Frames(1);
        // The left edge was 640 - 150 = 490; the two moves add 20.007. The box keeps 510.007 while
        // the native side receives whole pixels. y is 720 - 390 = 330.
        Assert.Equal("SetPos 510 330 300 60;", Since());
        Assert.Equal(510.007f, box.x, 2);
        // A closed box is not moved, though the position is still noted.
        NativeInputBox.PressKey(NativeInputBox.Key.Escape);
        Assert.Equal(-1, box.m_id);
        seen = NativeInputBox.Trace().Length;
        field.Transform.Position += new Vector3(20f, 0f, 0f);
        Frames(1);
        Assert.Equal("", Since());
    }

    /// <summary>
    /// 45 / 2 drops the remainder and gives 22; a size of 1 gives 0, with no lower limit applied.
    /// </summary>
    [Theory]
    [InlineData(45, 22)]
    [InlineData(30, 15)]
    [InlineData(1, 0)]
    public void The_native_font_size_is_half_the_texts_by_integer_division(int text, int native)
    {
        var (_, box) = Field("f", new Vector2(640f, 360f), fontSize: text);
        Assert.Equal(native, box.fontsize);
    }

    [Fact]
    public void The_box_covers_the_fields_screen_rectangle_at_any_canvas_scale()
    {
        var scaler = _canvas.GetComponent<CanvasScaler>()!;
        // The scale is set and a frame run before the field is created, because the field's
        // rectangle is measured in its first frame. The field sits at the canvas centre, where
        // scaling changes its size but not its position.
        scaler.ScaleFactor = 1.5f;
        Frames(1);
        var (_, box) = Field("f", new Vector2(640f, 360f));
        // 300 × 60 canvas units are 450 × 90 pixels; the field's centre is in the middle of the screen.
        Assert.Equal(450f, box.w, 2);
        Assert.Equal(90f, box.h, 2);
        Assert.Equal(640f - 225f, box.x, 2);
        Assert.Equal(360f - 45f, box.y, 2);
    }

    /// <summary>
    /// The log lines carry a character count in place of the text. The digits pass through "4711",
    /// back to "471" and on to "4712", so a search for "471" catches the last three states, both in
    /// the captured lines and in the file on disk.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Password)]
    [InlineData(InputField.ContentType.Pin)]
    public void What_is_typed_into_a_password_field_never_reaches_a_log(InputField.ContentType type)
    {
        string folder = Directory.CreateTempSubdirectory("varn-box-").FullName;
        string nativeFile = Path.Combine(folder, "native.log");
        try
        {
            EngineDll.Configure(folder, folder, nativeFile);
            // Replaces the constructor's hook with one that also writes to the native log file;
            // Dispose still restores the hook saved at the start.
            GameRoot.s_nativeLog = line =>
            {
                _native.Add(line ?? "");
                EngineDll.PlatformDebugLog(line);
            };
            var (field, _) = Field("pw", new Vector2(640f, 360f), type);
            Tap(new Vector2(640f, 360f));
            NativeInputBox.Type("4711");
            NativeInputBox.PressKey(NativeInputBox.Key.Backspace);
            NativeInputBox.Type("2");
            NativeInputBox.PressKey(NativeInputBox.Key.Return);
            Assert.Equal("4712", field.Text);
            var logs = AllLogs().ToList();
            Assert.DoesNotContain(logs, l => l.Contains("4712", StringComparison.Ordinal) || l.Contains("471", StringComparison.Ordinal));
            Assert.Contains("CSCallbackFuction:1+++++EndEditing+++++(4 characters)", logs);
            Assert.Contains("InputBoxReceive:id:1  cmd:DidChange param:(3 characters)", logs);
            Assert.Contains("DoCommandFromInPutBox:EndEditing_____(4 characters)", logs);
            EngineDll.Configure(folder, folder, null);
            Assert.DoesNotContain("471", File.ReadAllText(nativeFile), StringComparison.Ordinal);
        }
        finally
        {
            // Repeated here so that a failed assertion also leaves the static configuration
            // without a log file in the folder that is about to be deleted.
            EngineDll.Configure(folder, folder, null);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Q is pressed before the box opens and no release is scripted, so it counts as held
    /// throughout. DemoInput hides it only while the box is open, and it reads true again right
    /// after Escape without another frame.
    /// </summary>
    [Fact]
    public void The_demo_keys_answer_false_while_a_box_is_open()
    {
        Field("f", new Vector2(640f, 360f));
        _input.Frame().Key(KeyCode.Q, true);
        Frames(1);
        Assert.True(DemoInput.GetKey("Q"));
        Tap(new Vector2(640f, 360f));
        _input.Frame().Key(KeyCode.W, true);
        Frames(1);
        Assert.True(NativeInputBox.IsOpen);
        Assert.False(DemoInput.GetKeyDown("W"));
        Assert.False(DemoInput.GetKey("Q"));
        NativeInputBox.PressKey(NativeInputBox.Key.Escape);
        Assert.True(DemoInput.GetKey("Q"));
    }

    /// <summary>
    /// Destruction takes the box out of the list and sets m_id to -1 at once, without a frame in
    /// between. The native side keeps its box, so its callback finds no receiver and must pass
    /// without an error line.
    /// </summary>
    [Fact]
    public void A_destroyed_field_leaves_the_list()
    {
        var (field, box) = Field("f", new Vector2(640f, 360f));
        Tap(new Vector2(640f, 360f));
        EngineObject.DestroyImmediate(field.GameObject);
        Assert.Empty(UICustomInputBox.InputBoxList);
        Assert.Equal(-1, box.m_id);
        Assert.Contains("ondestroy", Lines);
        NativeInputBox.Type("late"); // the box is still open natively; nothing is there to take it
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Calls the native functions directly, with no field behind them. The limit of 3 counts the
    /// initial "x", so typing "abcdef" adds only "ab". InputBox_SetText is not cut by that limit:
    /// "a\nb\nc" has five characters and still counts three lines.
    /// </summary>
    [Fact]
    public void The_entry_points_the_bridge_never_calls_work_on_the_box_created_last()
    {
        NativeInputBox.InputBox_CreateNew();
        NativeInputBox.InputBox_SetUid(42);
        NativeInputBox.InputBox_Init("x", 1, 1, 2, 3, 4, 255, 20, 0, "default");
        NativeInputBox.InputBox_SetMaxLength(3);
        NativeInputBox.Type("abcdef");
        Assert.Equal("xab", NativeInputBox.InputBox_GetText());
        NativeInputBox.InputBox_SetText("a\nb\nc");
        Assert.Equal(3, NativeInputBox.InputBox_GetTextLines());
        Assert.Equal(24, NativeInputBox.InputBox_GetTextLineHeight());
        NativeInputBox.InputBox_Hide();
        Assert.False(NativeInputBox.State().Visible);
        NativeInputBox.InputBox_Show();
        Assert.True(NativeInputBox.State().Visible);
        NativeInputBox.InputBox_SetAlign("center");
        NativeInputBox.InputBox_Destroy();
        Assert.False(NativeInputBox.IsOpen);
        // The trace outlives the destroyed box, so earlier calls can still be checked.
        Assert.Contains("SetMaxLength 3;", NativeInputBox.Trace());
    }
}
