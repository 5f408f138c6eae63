/*
 * Tests how the dispatcher decides whether a touch lies over UI, and what that decision does to
 * the touch reports the scripts receive. BuildUI makes the event system and a canvas, and
 * FullScreen stacks images that cover every pointer position, so the outcome depends on names,
 * order and selection, not on coordinates. Some tests ask IsTouchedUI or IsTouchUIGiven directly;
 * others play taps and drags and read the recorded calls. The flags IsBgActived and
 * s_ignoreUITouched and the ignored panel names are static state of the dispatcher, which the
 * fixture resets around each test.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TouchInput;

public sealed class UITouchTests : TouchFixture
{
    /// <summary>A graphic that is not maskable.</summary>
    private sealed class PlainGraphic : Graphic { }

    private EventSystem _events = null!;
    private Canvas _canvas = null!;

    private void BuildUI()
    {
        _events = UIBuilder.CreateEventSystem();
        _canvas = UIBuilder.CreateCanvas("Canvas");
    }

    /// <summary>A full-screen image under <paramref name="parent"/> (later ones lie in front).</summary>
    private GameObject FullScreen(string name, Transform? parent = null, bool raycastTarget = true)
    {
        // The image is a child of the given parent, or of the canvas when none is given, which is
        // how the tests nest panels.
        Image image = UIBuilder.CreateImage(name, parent ?? _canvas.Transform, Vector2.zero, Color.white);
        UIBuilder.Stretch(image.RectTransform);
        image.RaycastTarget = raycastTarget;
        return image.GameObject;
    }

    /// <summary>
    /// Each row gives the selected object's name, the names under the pointer from front to back,
    /// and whether that counts as UI. An ordinary selection does; the BLOCK_UI_ONLY names are
    /// exceptions that depend on the hits. With FTEButton in front and the WITHOUT_COLLECT blocker
    /// second, a third hit Clover_PopUp_Res gives false, while changing either the first or the
    /// third to Other gives true. No hits at all also gives true for that blocker.
    /// </summary>
    [Theory]
    [InlineData("Btn", new[] { "Btn" }, true)]
    [InlineData("BLOCK_UI_ONLY", new[] { "BLOCK_UI_ONLY" }, false)]
    [InlineData("BLOCK_UI_ONLY", new[] { "BLOCK_UI_ONLY_A" }, false)]
    [InlineData("BLOCK_UI_ONLY", new[] { "Other" }, true)]
    [InlineData("BLOCK_UI_ONLY_WITH_ARROW", new[] { "BLOCK_UI_ONLY_WITH_ARROW" }, false)]
    [InlineData("BLOCK_UI_ONLY_WITH_ARROW", new[] { "BLOCK_UI_ONLY_WITH_ARROW", "Panel" }, true)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "BLOCK_UI_ONLY_WITHOUT_COLLECT" }, false)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "BLOCK_UI_ONLY" }, true)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "A", "B" }, true)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "FTEButton", "BLOCK_UI_ONLY_WITHOUT_COLLECT", "Clover_PopUp_Res" }, false)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "FTEButton", "BLOCK_UI_ONLY_WITHOUT_COLLECT", "Clover_PopUp_CDPopUp2" }, false)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "FTEButton", "BLOCK_UI_ONLY_WITHOUT_COLLECT", "Other" }, true)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new[] { "Other", "BLOCK_UI_ONLY_WITHOUT_COLLECT", "Clover_PopUp_Res" }, true)]
    [InlineData("BLOCK_UI_ONLY_WITHOUT_COLLECT", new string[0], true)]
    public void SelectedObjectRulesByName(string selectedName, string[] hitsFrontToBack, bool overUI)
    {
        BuildUI();
        // The selected object is not a raycast target, so the hit list consists of just the names
        // in the row.
        GameObject selected = FullScreen(selectedName, raycastTarget: false);
        // Later siblings lie in front, so the names are created from the last to the first.
        for (int i = hitsFrontToBack.Length - 1; i >= 0; i--) FullScreen(hitsFrontToBack[i]);
        _events.SetSelectedGameObject(selected);

        Assert.Equal(overUI, CSInputMgr.IsTouchedUI());
        Assert.False(CSInputMgr.s_ignoreUITouched);
    }

    [Fact]
    public void WithoutAnEventSystemNothingIsUI()
    {
        // Only the canvas is made here. BuildUI would also create the event system whose absence
        // is being tested.
        _canvas = UIBuilder.CreateCanvas("Canvas");
        FullScreen("Btn");
        Assert.False(CSInputMgr.IsTouchedUI());
    }

    [Fact]
    public void SelectionOutsideAnyCanvasOrWithTheBackgroundActiveIsNotUI()
    {
        BuildUI();
        FullScreen("Btn");
        // Btn still covers the pointer, yet the answer is false: a selected object outside a
        // canvas decides the matter before the hits can.
        var loose = new GameObject("Loose");
        _events.SetSelectedGameObject(loose);
        Assert.False(CSInputMgr.IsTouchedUI());

        _events.SetSelectedGameObject(FullScreen("Other"));
        Assert.True(CSInputMgr.IsTouchedUI());
        CSInputMgr.IsBgActived = true;
        Assert.False(CSInputMgr.IsTouchedUI());
    }

    [Fact]
    public void WithoutSelectionOnlyAMaskableGraphicUnderThePointerCounts()
    {
        BuildUI();
        RectTransform plain = UIBuilder.CreateRect("Plain", _canvas.Transform, Vector2.zero);
        UIBuilder.Stretch(plain);
        // This graphic fills the screen too, so the false answer below comes from its type and not
        // from a missed hit.
        plain.GameObject.AddComponent<PlainGraphic>();
        Assert.False(CSInputMgr.IsTouchedUI());

        GameObject image = FullScreen("Image");
        Assert.True(CSInputMgr.IsTouchedUI());

        CSInputMgr.IsBgActived = true;
        Assert.False(CSInputMgr.IsTouchedUI());
        CSInputMgr.IsBgActived = false;
        // With the image inactive, the plain graphic is again the one thing under the pointer.
        image.SetActive(false);
        Assert.False(CSInputMgr.IsTouchedUI());
    }

    [Fact]
    public void SelectionInsideAnIgnoredPanelIsNotUIAndMarksIt()
    {
        BuildUI();
        GameObject panel = FullScreen("ChatPanel");
        GameObject inner = FullScreen("Inner", panel.Transform);
        // Btn sits two levels below ChatPanel, so the match has to climb through the ancestors and
        // not stop at the direct parent.
        GameObject btn = FullScreen("Btn", inner.Transform);
        _events.SetSelectedGameObject(btn);
        Assert.True(CSInputMgr.IsTouchedUI());

        CSInputMgr.SetIgnoreUITouchPanels(["Elsewhere", "ChatPanel"]);
        Assert.False(CSInputMgr.IsTouchedUI());
        Assert.True(CSInputMgr.s_ignoreUITouched);

        // The scripts replace the whole set.
        State.DoString("CSInputMgr.SetIgnoreUITouchPanels({ 'Elsewhere' })");
        Assert.True(CSInputMgr.IsTouchedUI());
        // The check also clears the mark again when the selection is no longer inside an ignored
        // panel.
        Assert.False(CSInputMgr.s_ignoreUITouched);
    }

    [Fact]
    public void ReleaseOverAnIgnoredPanelWithoutMovingReportsNoEnd()
    {
        BuildUI();
        GameObject panel = FullScreen("ChatPanel");
        Button button = UIBuilder.CreateButton("Send", panel.Transform, Vector2.zero, Color.white);
        // Stretching the button's image lets a tap at any position select the button.
        UIBuilder.Stretch(button.Image().RectTransform);
        CSInputMgr.SetIgnoreUITouchPanels(["ChatPanel"]);

        Source.Tap(new Vector2(200, 200));
        Play();
        Assert.Same(button.GameObject, _events.CurrentSelectedGameObject);
        // The press is reported but its end is not, although the dispatcher has left the touching
        // state. Scripts cannot count on an end for each beginning.
        Assert.Equal(new[] { "began 200 200" }, ScriptCalls);
        Assert.False(CSInputMgr.isTouching);

        // A touch that moved ends as usual.
        ClearCalls();
        // A move of 60 pixels is reported as a move, and the end then follows although the same
        // panel is under the finger.
        Source.Drag(new Vector2(200, 200), new Vector2(260, 200), 1);
        Play();
        Assert.Equal(new[] { "began 200 200", "moved 260 200", "ended 260 200" }, ScriptCalls);
    }

    [Fact]
    public void ReleaseOnTheArrowBlockerStillEndsTheTouch()
    {
        BuildUI();
        Button arrow = UIBuilder.CreateButton("BLOCK_UI_ONLY_WITH_ARROW", _canvas.Transform, Vector2.zero, Color.white);
        UIBuilder.Stretch(arrow.Image().RectTransform);

        Source.Tap(new Vector2(640, 360));
        Play();

        Assert.Same(arrow.GameObject, _events.CurrentSelectedGameObject);
        // Unlike the ignored panel above, a selected arrow blocker lets a tap without movement
        // report its end.
        Assert.Equal(new[] { "began 640 360", "ended 640 360" }, ScriptCalls);
        Assert.False(CSInputMgr.isTouching);
        Assert.False(CSInputMgr.IsTouchedUI());

        // The next touch starts afresh.
        ClearCalls();
        Source.Tap(new Vector2(10, 10));
        Play();
        Assert.Equal(new[] { "began 10 10", "ended 10 10" }, ScriptCalls);
    }

    [Fact]
    public void GivenObjectsTestMatchesAnyHitAgainstTheScriptList()
    {
        BuildUI();
        GameObject back = FullScreen("Back");
        GameObject front = FullScreen("Front");
        GameObject hidden = FullScreen("Hidden", raycastTarget: false);
        // The objects become Lua globals so that the list texts given to Given can name them.
        State["back"] = back;
        State["hidden"] = hidden;
        State["front"] = front;

        // Back lies behind Front and still matches, so the hits are searched beyond the front one.
        // Hidden is not a raycast target and is therefore no hit.
        Assert.True(Given("{ hidden, back }"));
        Assert.True(Given("{ front }"));
        Assert.False(Given("{ hidden }"));
        Assert.False(Given("{}"));
        // Hidden comes first because it matches nothing, so the search cannot succeed before it
        // reaches the string. An entry that is no scene object raises an error instead of being
        // skipped.
        var e = Assert.ThrowsAny<Exception>(() => Given("{ hidden, 'Back' }"));
        Assert.Contains("not a scene object", e.Message);

        _events.Enabled = false;
        Assert.False(Given("{ back }"));
    }

    /// <summary>
    /// Builds the list in Lua from its source text, so the test passes a real script table, and
    /// disposes that table after the call.
    /// </summary>
    private bool Given(string list)
    {
        using LuaTable t = (LuaTable)State.DoString("return " + list)[0]!;
        return CSInputMgr.IsTouchUIGiven(t);
    }

    [Fact]
    public void TheBackgroundPanelMarksPressesAndReleasesForTheSameFramesPoll()
    {
        BuildUI();
        CSInputMgr.InitTouchBg("ui/no_such_touch_bg");
        CSInputHandler first = Assert.IsType<CSInputHandler>(CSInputHandler.Instance);
        // A second call keeps the existing handler instead of making another.
        CSInputMgr.InitTouchBg("ui/no_such_touch_bg");
        Assert.Same(first, CSInputHandler.Instance);

        // The scripts ask during their touch handlers, which run inside the poll. The background's own image
        // lies under the pointer, so only the background's mark keeps the press from counting as over UI.
        State.DoString("""
            seen = {}
            OnTouchBegan = function(x, y) seen[#seen + 1] = tostring(CSInputMgr.IsTouchedUI()) end
            OnTouchEnded = OnTouchBegan
            """);
        Source.Tap(new Vector2(300, 300));
        Play();

        using LuaTable seen = State.GetTable("seen")!;
        // The two entries come from the press and the release of one tap.
        Assert.Equal(new[] { "false", "false" }, new[] { seen.GetString(1), seen.GetString(2) });
        // The mark does not outlast the frames of the tap, so a query made afterwards sees the
        // background as ordinary UI.
        Assert.False(CSInputMgr.IsBgActived);
        Assert.True(CSInputMgr.IsTouchedUI()); // unmarked, the background's image counts

        // Over a UI element in front of the background the pointer is over UI.
        FullScreen("Window");
        // A fresh table drops the two earlier answers, so entry 1 below belongs to the new press.
        // The handlers look the global up on each call and write to the new table.
        State.DoString("seen = {}");
        Source.Tap(new Vector2(300, 300));
        Play();
        using LuaTable seen2 = State.GetTable("seen")!;
        Assert.Equal("true", seen2.GetString(1));
    }
}

internal static class ButtonExtensions
{
    /// <summary>
    /// The null-forgiving mark does no check at run time: a button without an Image on its own
    /// object would give null here.
    /// </summary>
    public static Image Image(this Button button) => button.GameObject.GetComponent<Image>()!;
}
