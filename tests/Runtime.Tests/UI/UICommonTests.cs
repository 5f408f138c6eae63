/*
 * Calls the static helpers of UICommon on live engine objects and reads the result back from the
 * components: rect sizes and positions, text cutting and casing, materials, cameras, clips and
 * particles. Most tests build a few objects under the fixture's Canvas, call a helper, then check
 * both the effect and what happens on null or on an object without the needed component. UICommon
 * holds static state such as s_UICamera and isFlipUI, so the constructor and Dispose reset it
 * around a test. Expected screen positions rest on a canvas whose centre is at (640, 360).
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.UI;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.UI;

public sealed class UICommonTests : TextFixture
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this reset runs before each
    /// one and nothing cached by an earlier test is found again.
    /// </summary>
    public UICommonTests() => UICommon.ResetCaches();

    public override void Dispose()
    {
        UICommon.ResetCaches();
        // This flag is static and Rect_setters_corners_and_facing leaves it true, so it is put
        // back here; otherwise the value would carry over into tests that run later.
        UICommon.isFlipUI = false;
        base.Dispose();
    }

    /// <summary>
    /// A rect made here and left at its anchored position has its centre on the canvas centre,
    /// (640, 360). The corner and screen point tests add their offsets to that point.
    /// </summary>
    private RectTransform Rect(string name = "r", float w = 100f, float h = 50f) => UIBuilder.CreateRect(name, Canvas.Transform, new Vector2(w, h));

    /// <summary>
    /// The object starts at scale 3, so a 3 read back means that nothing was written. Negative
    /// infinity and NaN do get through, which shows that the guard is for plus infinity alone.
    /// Assert.Equal treats NaN as equal to NaN, so that case can be compared like the others.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(float.NegativeInfinity, float.NegativeInfinity)]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, 3f)] // left as it was
    public void SetScale_applies_everything_but_plus_infinity(float s, float expected)
    {
        var go = new GameObject("o");
        go.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        UICommon.SetScale(go, s);
        Assert.Equal(expected, go.Transform.LocalScale.x);
        // An applied scale also sets z to 1, whatever s is. A z of 3 therefore shows that the
        // vector as a whole was skipped, not just x.
        Assert.Equal(float.IsPositiveInfinity(s) ? 3f : 1f, go.Transform.LocalScale.z);
        UICommon.SetScale(null, 2f); // nothing
    }

    /// <summary>
    /// Spaces are replaced one for one with U+00A0, at which a line does not break, so the double
    /// space gives two of them and the length stays the same. Null comes back as null, not as an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("a b  c", "a\u00A0b\u00A0\u00A0c")]
    [InlineData("none", "none")]
    [InlineData(null, null)]
    public void NonBreakingSpaceText_replaces_every_space(string? s, string? expected) => Assert.Equal(expected, UICommon.NonBreakingSpaceText(s));

    /// <summary>
    /// With rtl true the last letter of a word is raised instead of the first, as in "hellO
    /// worlD". Double and leading spaces must survive, so splitting the text and joining it with
    /// single spaces would fail here. Null and empty input come back as they were.
    /// </summary>
    [Theory]
    [InlineData("hello  world", false, "Hello  World")]
    [InlineData("hello  world", true, "hellO  worlD")]
    [InlineData(" lead", false, " Lead")]
    [InlineData("", false, "")]
    [InlineData(null, true, null)]
    public void EachWordInitialToUpper_keeps_the_spacing(string? s, bool rtl, string? expected) =>
        Assert.Equal(expected, UICommon.EachWordInitialToUpper(s, rtl));

    /// <summary>
    /// The rtl flag picks which end of the string is raised: "abc" gives "Abc" or "abC". An empty
    /// string has neither end and must come back without an index error.
    /// </summary>
    [Theory]
    [InlineData("abc", false, "Abc")]
    [InlineData("abc", true, "abC")]
    [InlineData("", false, "")]
    public void InitialToUpper_changes_the_first_or_last_character(string s, bool rtl, string expected) =>
        Assert.Equal(expected, UICommon.InitialToUpper(s, rtl));

    /// <summary>
    /// The limit n counts UTF-8 bytes, not characters. An é takes two bytes, so 5 bytes hold two of
    /// them (4) and the third needs 6. A Chinese character takes three, so 4 bytes hold one. A
    /// limit beyond the end returns the whole text.
    /// </summary>
    [Theory]
    [InlineData("ééé", 5, "éé")]
    [InlineData("ééé", 6, "ééé")]
    [InlineData("ééé", 100, "ééé")]
    [InlineData("a\U0001F600b", 4, "a")]          // the pair is four bytes or nothing
    [InlineData("a\U0001F600b", 5, "a\U0001F600")]
    [InlineData("中文", 4, "中")]
    [InlineData("", 3, "")]
    public void GetTextByByteNum_keeps_whole_code_points(string s, int n, string expected)
    {
        string? cut = UICommon.GetTextByByteNum(s, n);
        Assert.Equal(expected, cut);
        // The length is tested first so that an empty cut is not indexed. A high surrogate in last
        // place would be half of a pair whose other half was cut off.
        Assert.False(cut!.Length > 0 && char.IsHighSurrogate(cut[^1]), "a broken pair");
    }

    [Fact]
    public void Text_lengths_and_byte_counts()
    {
        Assert.Equal(0, UICommon.GetTextLength(null));
        // The length counts UTF-16 units: one for the letter and two for the pair. The byte count
        // below is for UTF-8, where the same text takes 1 + 4 = 5.
        Assert.Equal(3, UICommon.GetTextLength("a\U0001F600"));
        Assert.Equal(5, UICommon.GetTextByteNum("a\U0001F600"));
        Assert.Equal(0, UICommon.GetTextByteNum(""));
        Assert.Equal("cde", UICommon.Substring("abcde", 2));
        // A start beyond the end is an error and does not give an empty string. Scripts meet the
        // same failure as a Lua error.
        Assert.Throws<ArgumentOutOfRangeException>(() => UICommon.Substring("ab", 5));
        Assert.Equal("ABC", UICommon.AllToUpper("abc"));
        Assert.Equal("abc", UICommon.AllToLower("ABC"));
    }

    [Fact]
    public void GetShowBestFitText_keeps_a_text_that_fits_and_cuts_one_that_does_not()
    {
        // The box is two units wider than "Short", so that word fits with a little slack and the
        // longer line has to be cut.
        Text t = MakeText("", Width("Short") + 2f);
        Assert.Equal("Short", UICommon.GetShowBestFitText(t.GameObject, "Short"));
        string cut = UICommon.GetShowBestFitText(t.GameObject, "A much longer line");
        Assert.EndsWith("...", cut);
        string prefix = cut[..^3];
        // The dots take their share of the box first, and what is left is the room for the prefix.
        float room = Width("Short") + 2f - Width("...");
        Assert.True(Width(prefix) <= room, cut);
        // One more character must overflow the room. Together with the line above this proves that
        // the prefix is the longest one that fits, not merely a short one.
        Assert.True(Width("A much longer line"[..(prefix.Length + 1)]) > room, cut);
        Assert.Equal("", UICommon.GetShowBestFitText(null, "x"));
        // A cut never falls between the halves of a pair.
        string faces = string.Concat(Enumerable.Repeat("\U0001F600", 10));
        string fit = UICommon.GetShowBestFitText(t.GameObject, faces);
        Assert.EndsWith("...", fit);
        // A face is two UTF-16 units long, so an odd length would mean a split pair. An empty
        // prefix would pass this test as well, which is why the next line asks for something in
        // front of the dots.
        Assert.Equal(0, fit[..^3].Length % 2);
        Assert.True(fit.Length > 3);
    }

    [Fact]
    public void AddUnderLine_makes_a_child_of_underscores_as_wide_as_the_text()
    {
        Text narrow = MakeText("i");
        narrow.FontSize = 20;
        UICommon.AddUnderLine(narrow);
        var line = narrow.Transform.Find("TextUnderline")!.GameObject.GetComponent<TextGraphic>()!;
        Assert.Equal("_", line.text);
        Text wide = MakeText("A wide title");
        UICommon.AddUnderLine(wide);
        var under = wide.Transform.Find("TextUnderline")!.GameObject.GetComponent<TextGraphic>()!;
        // The count is the text width divided by the advance of one underscore, rounded up so that
        // the line is not shorter than the text. A text 95 wide over underscores 10 wide would get
        // ten. The narrow "i" above needs just one.
        int n = (int)MathF.Ceiling(wide.preferredWidth / Font.Default.GetAdvance('_', 20, FontStyle.Normal));
        Assert.Equal(new string('_', n), under.text);
        Assert.Equal(wide.FontSize, under.FontSize);
        // A second call reuses the child.
        UICommon.AddUnderLine(wide);
        Assert.Equal(1, wide.Transform.ChildCount);
        Assert.Equal(Vector2.one, under.RectTransform.AnchorMax);
    }

    /// <summary>
    /// A variant is a material named after its base, the keyword and the state, and images with the
    /// same three share one instance. A change made directly to such a variant would therefore show
    /// on the other images that use it.
    /// </summary>
    [Fact]
    public void MatSetKeyword_shares_variants_and_keeps_the_default_when_switching_off()
    {
        Image a = UIBuilder.CreateImage("a", Canvas.Transform, Vector2.one, Color.white);
        Image b = UIBuilder.CreateImage("b", Canvas.Transform, Vector2.one, Color.white);
        var mat = new Material(Shader.Find(Shader.UIName)!) { Name = "ui_base" };
        a.Material = mat;
        b.Material = mat;
        UICommon.MatSetKeyword(a.GameObject, "GREY", true);
        UICommon.MatSetKeyword(b.GameObject, "GREY", true);
        Assert.Same(a.Material, b.Material);
        Assert.Equal("ui_base|GREY|ON", a.Material.Name);
        Assert.True(a.Material.IsKeywordEnabled("GREY"));
        UICommon.MatSetKeyword(a.GameObject, "GREY", false);
        // The name is built from "ui_base" again and not from the current "ui_base|GREY|ON", so
        // suffixes do not pile up when a keyword is switched back and forth.
        Assert.Equal("ui_base|GREY|OFF", a.Material.Name);
        Assert.False(a.Material.IsKeywordEnabled("GREY"));
        Image plain = UIBuilder.CreateImage("plain", Canvas.Transform, Vector2.one, Color.white);
        UICommon.MatSetKeyword(plain.GameObject, "GREY", false);
        Assert.Same(plain.DefaultMaterial, plain.Material);
        // Material falls back on the default when an image has none of its own. The null shows
        // that switching off a keyword on such an image assigned nothing, not even a variant
        // marked OFF.
        Assert.Null(plain.OwnMaterial);
        UICommon.MatSetKeyword(null, "GREY", true);
    }

    /// <summary>
    /// The names run from front to back. A chat name counts when it is the front hit: behind
    /// "panel" it gives false. The number of hits matters too, since btn_chat passes alone but
    /// fails with two more images beneath it, while one extra image is still accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "btn_chat" }, true)]
    [InlineData(new[] { "txt_chat_content2", "panel" }, true)]
    [InlineData(new[] { "btn_chat", "a", "b" }, false)]
    [InlineData(new[] { "panel", "txt_chat_content1" }, false)]
    [InlineData(new[] { "other" }, false)]
    public void IsClickChatBanner_looks_at_the_hits_under_the_pointer(string[] frontToBack, bool expected)
    {
        UIBuilder.CreateEventSystem();
        var input = new ScriptedInputSource();
        // The mouse rests on the canvas centre, where the 200 by 200 images made below lie on top
        // of one another, so the pointer hits them all.
        input.Frame().Mouse(new Vector2(640f, 360f));
        Input.Source = input;
        // Later siblings are in front: add them back to front.
        foreach (string name in frontToBack.Reverse()) UIBuilder.CreateImage(name, Canvas.Transform, new Vector2(200f, 200f), Color.white);
        // One frame has to pass for the scripted mouse position to be taken in before the helper
        // looks under the pointer.
        Player.Run(1);
        Assert.Equal(expected, UICommon.IsClickChatBanner());
        // The input source is static, so it is detached here to keep later tests from reading this
        // script.
        Input.Source = null;
    }

    [Fact]
    public void IsClickChatBanner_is_false_without_an_event_system() => Assert.False(UICommon.IsClickChatBanner());

    /// <summary>
    /// The rect has no parent and unit scale, so the sizes pass through with their magnitudes
    /// unchanged and the sign is the one difference: 30 by 40 gives (-30, -40) locally and (30, 40)
    /// in the world.
    /// </summary>
    [Fact]
    public void Local_size_has_the_opposite_sign_of_the_world_size()
    {
        var go = new GameObject("plain");
        RectTransform rt = go.AddComponent<RectTransform>();
        Assert.Equal(new Vector2(-30f, -40f), UICommon.GetRectTransformLocalSize(rt, 30f, 40f));
        Assert.Equal(new Vector2(30f, 40f), UICommon.GetRectTransformWorldSize(rt, 30f, 40f));
        Assert.Equal(-30f, UICommon.GetRectTransformLocalWidth(rt, 30f));
        Assert.Equal(40f, UICommon.GetRectTransformWorldHeight(rt, 40f));
        // Null gives a zero size here but a null array for the corners below, so callers have to
        // check the corners before indexing them.
        Assert.Equal(Vector2.zero, UICommon.GetRectTransformWorldSize(null, 1f, 1f));
        Assert.Null(UICommon.GetRectTransformWorldCorners(null));
    }

    [Fact]
    public void Rect_setters_corners_and_facing()
    {
        RectTransform rt = Rect();
        UICommon.SetAnchoredPosition(rt, 10f, 20f);
        UICommon.SetRectTransformSizeDelta(rt, 30f, 40f);
        Assert.Equal(new Vector2(10f, 20f), rt.AnchoredPosition);
        Vector3[] corners = UICommon.GetRectTransformLocalCorners(rt)!;
        // Corner 0 is the lower left and corner 2 the upper right. They lie half of 30 by 40 from
        // the pivot in the middle, and the anchored position does not enter into local corners.
        Assert.Equal(new Vector3(-15f, -20f, 0f), corners[0]);
        Assert.Equal(new Vector3(15f, 20f, 0f), corners[2]);
        Vector3[] world = UICommon.GetRectTransformWorldCorners(rt)!;
        // The world corner does include the position: centre 640, plus 10 for the anchored x, less
        // half the width of 30, gives 635.
        Assert.Equal(640f + 10f - 15f, world[0].x, 2);
        UICommon.SetLocalEulerAngles(rt.GameObject, 90f);
        Assert.Equal(90f, rt.LocalEulerAngles.z, 2);
        var facing = new GameObject("f");
        Assert.Equal(0f, UICommon.GetUIDirOffset(facing), 3);            // faces +z
        facing.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        Assert.Equal(1f, UICommon.GetUIDirOffset(facing), 3);            // faces -z
        UICommon.SetFlipUI(true);
        Assert.True(UICommon.isFlipUI);
    }

    /// <summary>
    /// The nested rect carries a Canvas of its own, so a search that stops at the first canvas
    /// found would return the wrong one. The root must be found from inside the nested canvas and
    /// from the very rect that holds it.
    /// </summary>
    [Fact]
    public void Canvases_screen_points_and_group_alpha()
    {
        RectTransform outer = Rect("outer", 400f, 400f);
        var nested = UIBuilder.CreateRect("nested", outer, new Vector2(100f, 100f));
        nested.GameObject.AddComponent<Canvas>();
        RectTransform inner = UIBuilder.CreateRect("inner", nested, new Vector2(10f, 10f));
        Assert.Same(Canvas, UICommon.GetRootCanvas(inner));
        Assert.Same(Canvas, UICommon.GetRootCanvas(nested));
        Assert.Null(UICommon.GetRootCanvas(new GameObject("x").AddComponent<RectTransform>()));
        Vector2 screen = UICommon.RectTransformLocalToScreenPos(inner, 3f, 4f);
        // The inner rect is centred on (640, 360) with unit scale, so the local point (3, 4) lands
        // on (643, 364). The next line goes the opposite way and must return the same local point.
        Assert.Equal(new Vector2(643f, 364f), screen);
        Assert.Equal(new Vector2(3f, 4f), UICommon.ScreenToRectTransformLocalPos(inner, 643f, 364f));
        Assert.Equal(new Vector2(640f, 360f), UICommon.GetRectTransformScreenPos(inner));
        Assert.Equal(Vector2.zero, UICommon.ScreenToRectTransformLocalPos(null, 1f, 1f));

        // A missing group reads as 0, the same value as a fully transparent one, so the result
        // alone does not tell the two apart.
        Assert.Equal(0f, UICommon.GetCanvasGroupAlpha(outer.GameObject));
        var group = outer.GameObject.AddComponent<CanvasGroup>();
        UICommon.SetCanvasGroupAlpha(outer.GameObject, 0.25f);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(0.25f, UICommon.GetCanvasGroupAlpha(outer.GameObject));
        UICommon.SetCanvasGroupAlpha(inner.GameObject, 0.5f); // no group: nothing
    }

    [Fact]
    public void World_and_UI_positions_go_through_the_world_and_UI_cameras()
    {
        float outX, outY;
        UICommon.WorldToUIPos(Canvas.GameObject, 1f, 2f, 3f, false, out outX, out outY);
        Assert.Equal((0f, 0f), (outX, outY)); // no world camera yet
        var camGo = new GameObject("world");
        var cam = camGo.AddComponent<Camera>();
        // From ten units back, looking along +z, the camera sees the world origin in the middle of
        // the screen.
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<CSWorldCamera>();
        RectTransform panel = Rect("panel", 1280f, 720f);
        UICommon.WorldToUIPos(panel.GameObject, 0f, 0f, 0f, false, out outX, out outY);
        // The result is measured from the panel's edge and not from its centre, so the middle of a
        // 1280 by 720 panel is (640, 360). With the flip argument below, x becomes the panel width
        // less x.
        Assert.Equal(640f, outX, 1);
        Assert.Equal(360f, outY, 1);
        UICommon.WorldToUIPos(panel.GameObject, 0f, 0f, 0f, true, out outX, out _);
        Assert.Equal(1280f - 640f, outX, 1);

        // The UI camera is "Canvas"/"Camera"; one destroyed by a scene load counts as missing.
        var uiCanvas = new GameObject("Canvas");
        var uiCamGo = new GameObject("Camera");
        uiCamGo.Transform.SetParent(uiCanvas.Transform, false);
        uiCamGo.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera uiCam = uiCamGo.AddComponent<Camera>();
        Vector3 w = UICommon.UITo3DWorldPos(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 5f));
        Assert.Same(uiCam, UICommon.s_UICamera);
        Assert.Equal(0f, w.x, 2);
        Assert.Equal(5f, w.z, 2); // at the world camera's distance to the panel, straight ahead
        // DestroyImmediate takes effect at once, without waiting for the end of the frame. The
        // cached camera must then read as null, and the conversion gives zero although the world
        // camera is still there.
        EngineObject.DestroyImmediate(uiCamGo);
        Assert.Null(UICommon.s_UICamera);
        Assert.Equal(Vector3.zero, UICommon.UITo3DWorldPos(Vector3.zero, Vector3.zero));
        _ = cam;
    }

    [Fact]
    public void Text_content_overflow_meshes_and_the_switches()
    {
        Text t = MakeText("x");
        // Best fit is switched on first so that the test can see SetTextContent turn it off.
        t.ResizeTextForBestFit = true;
        UICommon.SetTextContent(t.GameObject, "a b", true);
        Assert.Equal("a\u00A0b", t.text);
        Assert.False(t.ResizeTextForBestFit);
        UICommon.SetTextContent(t, "c d", false);
        Assert.Equal("c d", t.text);
        // The cast picks the GameObject overload; a bare null would be ambiguous between it and
        // the Text one.
        UICommon.SetTextContent((GameObject?)null, "x", true);

        // Mode 2 maps to Overflow and 1 to Wrap, while the unknown 7 throws nothing and leaves the
        // text at Wrap. An object without a text does throw, unlike the null passed to
        // SetTextContent above.
        UICommon.SetTextHorizontalOverflow(t.GameObject, 2);
        Assert.Equal(HorizontalWrapMode.Overflow, t.HorizontalOverflow);
        UICommon.SetTextHorizontalOverflow(t.GameObject, 1);
        Assert.Equal(HorizontalWrapMode.Wrap, t.HorizontalOverflow);
        UICommon.SetTextHorizontalOverflow(t.GameObject, 7);
        Assert.Equal(HorizontalWrapMode.Wrap, t.HorizontalOverflow);
        Assert.Throws<ArgumentException>(() => UICommon.SetTextHorizontalOverflow(new GameObject("no text"), 1));

        var root = new GameObject("labels");
        var a = new GameObject("a").Also(g => g.Transform.SetParent(root.Transform, false)).AddComponent<TextMesh>();
        var hidden = new GameObject("hidden").Also(g => g.Transform.SetParent(root.Transform, false)).AddComponent<TextMesh>();
        hidden.GameObject.SetActive(false);
        UICommon.SetTextMeshesText(root, "Castle");
        Assert.Equal("Castle", a.Text);
        // The text search skips inactive children, so a label hidden at the time of the call keeps
        // its old text.
        Assert.Equal("", hidden.Text);

        var logged = new List<string>();
        void OnLog(EngineLogLevel l, string m, Exception? e) => logged.Add(m);
        // The event is static. The finally block detaches the handler even when a switch throws,
        // so it does not go on collecting lines from later tests.
        EngineLog.MessageLogged += OnLog;
        try
        {
            UICommon.EnableTextArabic(true);
            UICommon.EnableTextWrap(true);
        }
        finally { EngineLog.MessageLogged -= OnLog; }
        // The list is searched for a whole line, so the logged text has to match exactly, with its
        // colour tag and the name EnableTextArabic2.
        Assert.Contains("EnableTextArabic2: <color=#ffc600>True</color>", logged);
        Assert.True(t.isArabic);
        Assert.True(UICommon.enableTextWrap);
        Assert.True(Text.mEnableWrap);
        UICommon.GetLineRTLString("\u0643\u062A\u0627\u0628", out string rtl);
        Assert.Equal(Text.GetLineRTLString("\u0643\u062A\u0627\u0628"), rtl);
    }

    [Fact]
    public void GetComponent_by_path_and_type_name()
    {
        RectTransform parent = Rect("parent");
        Text t = MakeText("x");
        t.Transform.SetParent(parent, false);
        t.Name = "label";
        Assert.Same(t, UICommon.GetComponent(parent.GameObject, "label", "Text"));
        // The same component is found under either class name. A child or a component that is not
        // there gives null and no exception.
        Assert.Same(t, UICommon.GetComponent(parent.GameObject, "label", "TextGraphic"));
        Assert.Null(UICommon.GetComponent(parent.GameObject, "label", "Image"));
        Assert.Null(UICommon.GetComponent(parent.GameObject, "missing", "Text"));
    }

    [Fact]
    public void UI_line_points_and_sort_orders()
    {
        RectTransform rt = Rect("line");
        var line = rt.GameObject.AddComponent<UILineRenderer>();
        // Building the mesh clears the dirty flag left from creation, so the flag seen below must
        // come from setting the point count.
        line.GetMesh();
        UICommon.SetUILinePointNum(rt.GameObject, 3);
        Assert.True(line.IsVerticesDirty);
        UICommon.AddUILinePoint(rt.GameObject, 0, 1, 2);
        UICommon.AddUILinePoint(rt.GameObject, 2, 10, 20);
        // Setting the count made three points and index 1 was not written, so it still holds zero.
        // Index 3 is then out of range, because adding a point does not grow the array.
        Assert.Equal(new[] { new Vector2(1, 2), Vector2.zero, new Vector2(10, 20) }, line.Points);
        Assert.Throws<ArgumentOutOfRangeException>(() => UICommon.AddUILinePoint(rt.GameObject, 3, 0, 0));
        Assert.Throws<ArgumentException>(() => UICommon.AddUILinePoint(Rect("no line").GameObject, 0, 0, 0));
        UICommon.SetUILinePointNum(null, 2);

        var skeleton = new GameObject("skeleton");
        var mr = skeleton.AddComponent<MeshRenderer>();
        UICommon.SetSkeletonSortOrder(skeleton, 12);
        Assert.Equal(12, mr.SortingOrder);
        Assert.Throws<ArgumentException>(() => UICommon.SetSkeletonSortOrder(new GameObject("bare"), 1));
    }

    /// <summary>
    /// The image first gets a material of its own, so the null afterwards shows that the empty path
    /// cleared it. A path with no material behind it ends in the same state without an exception.
    /// </summary>
    [Fact]
    public void ReplaceMaterial_restores_the_default_for_an_empty_path()
    {
        Image img = UIBuilder.CreateImage("i", Canvas.Transform, Vector2.one, Color.white);
        img.Material = new Material(Shader.Find(Shader.UIName)!) { Name = "own" };
        UICommon.ReplaceMaterial(img.GameObject, "");
        Assert.Null(img.OwnMaterial);
        UICommon.ReplaceMaterial(img.GameObject, "no/such/material");
        Assert.Null(img.OwnMaterial);
    }

    [Fact]
    public void ForceRebuildLayout_lays_out_at_once()
    {
        RectTransform rt = Rect("fit", 5f, 5f);
        var text = rt.GameObject.AddComponent<Text>();
        text.text = "layout now";
        rt.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        UICommon.ForceRebuildLayout(rt.GameObject);
        // The rect started 5 wide and no frame has run since, so this width can come only from the
        // forced layout pass.
        Assert.Equal(text.preferredWidth, rt.Rect.width, 2);
        UICommon.ForceRebuildLayout(null);
    }

    /// <summary>
    /// The curve moves x from 0 to 10 in one second, so x reads as ten times the clip time. "Other"
    /// has no curves, just a length, and can play without moving the object. Automatic play is off
    /// so that a test decides what runs.
    /// </summary>
    private static (GameObject Go, Animation Anim) Animated()
    {
        var go = new GameObject("button");
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var clip = new AnimationClip("ButtonDownAni");
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        anim.AddClip(clip, "ButtonDownAni");
        anim.AddClip(new AnimationClip("Other") { Length = 1f }, "Other");
        return (go, anim);
    }

    [Fact]
    public void Clip_helpers_reset_stop_and_play_both_ways()
    {
        var (go, anim) = Animated();
        AnimationState state = anim["ButtonDownAni"]!;
        anim.Play("ButtonDownAni");
        state.Time = 0.5f;
        anim.Sample();
        Assert.Equal(5f, go.Transform.LocalPosition.x, 3);
        // The order inside the reset matters: rewind, sample, then stop. A stopped state no longer
        // takes part in sampling, so stopping first would leave x at 5.
        UICommon.ResetAnimation(go, "ButtonDownAni");
        Assert.Equal(0f, state.Time);
        Assert.Equal(0f, go.Transform.LocalPosition.x, 3); // sampled at its start while it still played
        Assert.False(state.Enabled);

        UICommon.PlayAnimationBackwards(go, "ButtonDownAni");
        Assert.True(state.Enabled);
        Assert.Equal(-1f, state.Speed);
        // Playing backwards has to begin at the end of the clip, since a start at zero would be
        // over at once. The speed stays on the state, so PlayAnimationNormal must set both speed
        // and time again.
        Assert.Equal(state.Length, state.Time);
        UICommon.PlayAnimationNormal(go, "ButtonDownAni");
        Assert.Equal(1f, state.Speed);
        Assert.Equal(0f, state.Time);
        Assert.True(anim.IsPlaying("ButtonDownAni"));

        anim.Play("Other");
        UICommon.StopAnimation(go, "Missing"); // no such state: nothing
        Assert.True(anim.IsPlaying("Other"));
        // An empty name stops whatever is playing, while an unknown name above leaves "Other"
        // running.
        UICommon.StopAnimation(go, "");
        Assert.False(anim.IsPlaying());

        // Missing objects, components and states do nothing.
        UICommon.ResetAnimation(null, "x");
        UICommon.PlayAnimationNormal(new GameObject("plain"), "x");
        UICommon.PlayAnimationBackwards(go, "nope");
    }

    [Fact]
    public void Particle_colours_and_sorting_orders_with_and_without_the_children()
    {
        var root = new GameObject("fx");
        var rootPs = root.AddComponent<ParticleSystem>();
        var child = new GameObject("child").Also(g => g.Transform.SetParent(root.Transform, false));
        var childPs = child.AddComponent<ParticleSystem>();
        var grandchild = new GameObject("grandchild").Also(g => g.Transform.SetParent(child.Transform, false));
        var grandPs = grandchild.AddComponent<ParticleSystem>();
        // The grandchild's own colour is kept to show later that the children flag reaches one
        // level down and no further.
        Color before = grandPs.StartColor;

        UICommon.SetParticleSystemColor(root, 1f, 0f, 0f, 0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), rootPs.StartColor);
        Assert.NotEqual(new Color(1f, 0f, 0f, 0.5f), childPs.StartColor);
        UICommon.SetParticleSystemColor(root, 0f, 1f, 0f, 1f, true);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), childPs.StartColor);
        Assert.Equal(before, grandPs.StartColor); // direct children only

        var rootRenderer = root.AddComponent<ParticleSystemRenderer>();
        var childRenderer = child.AddComponent<ParticleSystemRenderer>();
        UICommon.SetParticleSystemSortorder(root, 5);
        Assert.Equal(5, rootRenderer.SortingOrder);
        Assert.Equal(0, childRenderer.SortingOrder);
        UICommon.SetParticleSystemSortorder(root, 9, true);
        Assert.Equal(9, childRenderer.SortingOrder);
        UICommon.SetParticleSystemSortorder(new GameObject("none"), 3);
        UICommon.SetParticleSystemColor(null, 1f, 1f, 1f, 1f, true);
    }
}
