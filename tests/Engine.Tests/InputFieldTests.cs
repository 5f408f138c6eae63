/*
 * Drives one input field with scripted taps, characters and keys and checks its text, caret and
 * events. The constructor puts the field under the point that Press taps and records its two
 * events in the changed and ended lists, so the tests can compare how often and with what text
 * each was raised. Press, Type and Key queue input in Script and then run the frames that play it,
 * so a test can assert straight after calling them. Typing has an effect only after a Press has
 * given the field focus.
 */
namespace Varn.Engine.Tests;

/// <summary>The input field's own editing: focus on press, typed characters, Backspace, Return, the caret, validation and events.</summary>
public class InputFieldTests : UITestBase
{
    private readonly Canvas canvas;
    private readonly InputField field;
    private readonly Image placeholder;
    private readonly List<string> changed = new();
    private readonly List<string> ended = new();

    public InputFieldTests()
    {
        canvas = UIBuilder.CreateCanvas("Canvas");
        Image box = UIBuilder.CreateImage("field", canvas.Transform, new Vector2(300f, 60f), Color.white);
        placeholder = UIBuilder.CreateImage("Placeholder", box.Transform, new Vector2(280f, 50f), Color.grey);
        // The placeholder lies over the box, so it must let the press through to the field.
        placeholder.RaycastTarget = false;
        field = box.GameObject.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.OnValueChanged.AddListener(changed.Add);
        field.OnEndEdit.AddListener(ended.Add);
    }

    private void Press()
    {
        Script.Tap(Centre);
        Player.Run(2, 0.1);
    }

    private void Type(string text)
    {
        Script.Frame().Type(text);
        Player.Run(1, 0.1);
    }

    private void Key(KeyCode key)
    {
        Script.Frame().Key(key, true);
        Script.Frame().Key(key, false);
        // Press and release are two script frames, so two are run. The key is down for 0.1 s, well
        // below the 0.5 s after which Backspace repeats, so one call deletes once.
        Player.Run(2, 0.1);
    }

    [Fact]
    public void A_press_focuses_typing_goes_in_at_the_caret_and_Return_ends_editing()
    {
        Assert.False(field.IsFocused);
        // Characters typed without focus are dropped, not kept for later: they don't turn up after
        // the press below.
        Type("ignored");
        Assert.Equal("", field.Text);
        Press();
        Assert.True(field.IsFocused);
        Type("héllo");
        Type(" wörld");
        Assert.Equal("héllo wörld", field.Text);
        Assert.Equal(11, field.CaretPosition);
        // Each frame of typing raises one change event, however many characters it brings.
        Assert.Equal(new[] { "héllo", "héllo wörld" }, changed);
        Key(KeyCode.Backspace);
        Assert.Equal("héllo wörl", field.Text);
        Key(KeyCode.Home);
        // Home has put the caret at 0, so the character goes in front of the text and the caret
        // moves on to 1.
        Type(">");
        Assert.Equal(">héllo wörl", field.Text);
        Assert.Equal(1, field.CaretPosition);
        Key(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { ">héllo wörl" }, ended);
    }

    [Fact]
    public void Backspace_held_repeats_and_a_surrogate_pair_goes_as_one()
    {
        Press();
        Type("ab😀");
        // Two letters and an emoji of two UTF-16 units make 4. Backspace has to take both units,
        // or half a pair would stay in the text.
        Assert.Equal(4, field.Text.Length);
        Key(KeyCode.Backspace);
        Assert.Equal("ab", field.Text);
        // Brings the text to ten letters. Seven are left after the hold: one goes at the press and
        // two by repeats.
        Type("cdefghij");
        Script.Frame().Key(KeyCode.Backspace, true);
        Script.Idle(30);
        Script.Frame().Key(KeyCode.Backspace, false);
        Player.Run(32, 0.02); // 0.62 s held: one at once, then repeats from 0.5 s every 0.05 s
        Assert.Equal("abcdefg", field.Text);
    }

    [Fact]
    public void Escape_or_a_press_elsewhere_ends_editing_once()
    {
        Press();
        Type("x");
        Key(KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "x" }, ended);

        Press();
        Script.Tap(new Vector2(50f, 50f));
        Player.Run(2, 0.1);
        Assert.False(field.IsFocused);
        // Escape kept the typed x and reported it. The second edit changed nothing, yet it too
        // reports its text once when it ends.
        Assert.Equal(new[] { "x", "x" }, ended);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        field.Interactable = false;
        Press();
        Assert.False(field.IsFocused);
        Type("a");
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// Characters are judged by what was accepted before them, and unfit ones are dropped without
    /// stopping the rest. A minus counts only in front and a second point is lost, so -1.2.3-
    /// becomes -1.23. A name has its case corrected, two spaces made one and its second apostrophe
    /// removed. An e-mail address loses a leading dot, a doubled dot, a second @ and spaces.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "Ab 1-.@x", "Ab 1-.@x")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3.4a5", "-12345")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3-", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "aZ9_ é!", "aZ9")]
    [InlineData(InputField.ContentType.Name, "jOHN  o'neil'l", "John O'neill")]
    [InlineData(InputField.ContentType.EmailAddress, ".a..b@c@d.e f", "a.b@cd.ef")]
    [InlineData(InputField.ContentType.Password, "s3cr3t!", "s3cr3t!")]
    [InlineData(InputField.ContentType.Pin, "12-34a", "1234")]
    [InlineData(InputField.ContentType.Custom, "any thing", "any thing")]
    public void Each_content_type_takes_what_it_validates(InputField.ContentType type, string typed, string expected)
    {
        field.Content = type;
        Press();
        Type(typed);
        Assert.Equal(expected, field.Text);
        // Setting the text goes through the same rules.
        field.Text = "";
        // The field was emptied first because free text would otherwise be set to the value it
        // already has, which tests nothing.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Passwords_and_pins_are_shown_masked_other_types_as_they_are()
    {
        field.Content = InputField.ContentType.Password;
        field.Text = "s3cr3t";
        Assert.Equal("******", field.DisplayText);
        Assert.Equal("******", field.ShownText);
        // The mask is worked out from the current settings, so a new mask character or content
        // type shows without the text being set again.
        field.AsteriskChar = '•';
        Assert.Equal("••••••", field.ShownText);
        field.Content = InputField.ContentType.Standard;
        Assert.Equal("s3cr3t", field.ShownText);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_set_texts()
    {
        field.CharacterLimit = 5;
        Press();
        Type("abcdefg");
        Assert.Equal("abcde", field.Text);
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
        // A lower limit also cuts the text already held: 01234 becomes 012 with no further input.
        field.CharacterLimit = 3;
        Assert.Equal("012", field.Text);
    }

    [Fact]
    public void Lines_single_line_refuses_new_lines_newline_mode_takes_Return_as_one()
    {
        // A single-line field drops just the line break, so the letters around it join up.
        field.Text = "a\nb";
        Assert.Equal("ab", field.Text);
        field.Lines = InputField.LineType.MultiLineNewline;
        Assert.True(field.MultiLine);
        field.Text = "a\nb";
        Assert.Equal("a\nb", field.Text);
        Press();
        Key(KeyCode.Return);
        Assert.True(field.IsFocused);
        Assert.Equal("a\nb\n", field.Text);

        // The field still has focus from the step above, so the same key now ends the edit instead
        // of adding a line.
        field.Lines = InputField.LineType.MultiLineSubmit;
        Key(KeyCode.Return);
        Assert.False(field.IsFocused);

        // Only free text can have several lines.
        field.Content = InputField.ContentType.IntegerNumber;
        Assert.False(field.MultiLine);
    }

    [Fact]
    public void The_placeholder_shows_while_the_text_is_empty_and_the_caret_blinks_while_focused()
    {
        Assert.True(placeholder.Enabled);
        field.Text = "x";
        Assert.False(placeholder.Enabled);
        field.Text = "";
        Assert.True(placeholder.Enabled);

        Assert.False(field.CaretVisible);
        Press();
        field.CaretBlinkRate = 1f;
        field.CaretPosition = 0; // restarts the blink
        Assert.True(field.CaretVisible);
        Player.Run(6, 0.1);
        Assert.False(field.CaretVisible); // 0.6 s into a one-second blink
        // At 1.1 s the second blink has begun, and the caret shows during the first half of each.
        Player.Run(5, 0.1);
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void Setting_the_same_text_or_without_notify_calls_no_listener()
    {
        field.Text = "a";
        field.Text = "a";
        // Changes the text to b but adds nothing to the list. The repeated a above added nothing
        // either, so one event remains.
        field.SetTextWithoutNotify("b");
        Assert.Equal("b", field.Text);
        Assert.Equal(new[] { "a" }, changed);
    }

    [Fact]
    public void The_text_component_shows_the_display_and_the_caret_follows_the_typing()
    {
        TextGraphic label = UIBuilder.CreateRect("Text", field.Transform, new Vector2(280f, 50f)).GameObject.AddComponent<TextGraphicForTests>();
        label.FontSize = 20;
        field.TextComponent = label;
        field.Content = InputField.ContentType.Password;
        field.Text = "abc";
        Assert.Equal("***", label.text);
        field.Content = InputField.ContentType.Standard;
        Assert.Equal("abc", label.text);

        // The caret image does not exist until the field is edited, so it can be fetched only
        // after the press.
        Assert.Null(field.CaretGraphic);
        Press();
        field.CaretBlinkRate = 0f; // always on
        Player.Run(1, 0.1);
        Image caret = field.CaretGraphic!;
        Assert.True(caret.Enabled);
        Assert.Same(label.Transform, caret.Transform.Parent);
        // The reference for both moves: W must push the caret to the right of this point, and Home
        // must bring it to the left.
        float atEnd = caret.RectTransform.AnchoredPosition.x;
        Type("W");
        Player.Run(1, 0.1);
        Assert.True(caret.RectTransform.AnchoredPosition.x > atEnd, "the caret moves right as a letter goes in");
        Key(KeyCode.Home);
        Player.Run(1, 0.1);
        Assert.True(caret.RectTransform.AnchoredPosition.x < atEnd);
        Assert.True(caret.RectTransform.SizeDelta.y > 10f); // as tall as the line
        // Ending the edit hides the caret by disabling its image, which is why the reference taken
        // above can still be checked.
        Key(KeyCode.Return);
        Assert.False(caret.Enabled);
    }
}

/// <summary>The toolkit text graphic, made addable for tests.</summary>
public sealed class TextGraphicForTests : TextGraphic { }
