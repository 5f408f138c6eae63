/*
 * Compares what a Lua script can reach on the text and UI helper classes with tables of member
 * names and access kinds. The constructor registers the script types and then starts a ScriptHost,
 * whose Lua state the tests hand to ScriptSurface together with a type, a live instance and the
 * expected table. The tables for derived texts are joined to the one for Text. The last test runs
 * a script through the same bindings. A change to what scripts see has to be made in the matching
 * table as well.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>What the scripts see of the text and UI helper classes, walked from a real Lua state.</summary>
public sealed class UIScriptSurfaceTests : TextFixture
{
    private readonly ScriptHost _host;

    public UIScriptSurfaceTests()
    {
        // Registration comes before Init, so the types are already known when the host binds its
        // state.
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
    }

    public override void Dispose()
    {
        // The Lua state is released before the base fixture does its own clean-up.
        _host.Dispose();
        base.Dispose();
    }

    // Right-to-left shaping, with the wrap's two members, which the same class carries.
    private static readonly (string, Seen)[] s_text =
    [
        ("EnableArabic", Seen.StaticMethod), ("EnableRemoveRich", Seen.StaticMethod), ("EnableWrap", Seen.StaticMethod),
        ("GetLineRTLString", Seen.StaticMethod), ("SetHtmlTag", Seen.StaticMethod),
        ("isArabic", Seen.InstanceReadOnly), ("isRemoveRich", Seen.InstanceReadOnly), ("isWrapText", Seen.InstanceReadOnly),
        ("EnableChatContent", Seen.InstanceMethod), ("Correct", Seen.InstanceMethod),
        // The toolkit's own text property, which the system overrides (set, and read as shown).
        ("text", Seen.InstanceField),
    ];

    /// <summary>
    /// These two entries also stand in s_text. They are checked on their own to show that the
    /// wrap's members arrive on the same class, so a change of kind has to be made in both tables.
    /// </summary>
    private static readonly (string, Seen)[] s_wrap = [("EnableWrap", Seen.StaticMethod), ("isWrapText", Seen.InstanceReadOnly)];

    /// <summary>
    /// A C# event reaches scripts as its pair of accessor methods, add_ and remove_, which a script
    /// calls with a function. Lua names are case-sensitive, so OnHrefClick here and onHrefClick in
    /// the next table are different spellings that scripts depend on.
    /// </summary>
    private static readonly (string, Seen)[] s_inlineText =
    [
        ("ActiveText", Seen.InstanceMethod), ("SetVerticesDirty", Seen.InstanceMethod), ("OnPointerClick", Seen.InstanceMethod),
        ("ColorToHex", Seen.StaticMethod), ("HexToColor", Seen.StaticMethod),
        ("underLineWidth", Seen.InstanceField), ("underLineOffset", Seen.InstanceField),
        ("add_OnHrefClick", Seen.InstanceMethod), ("remove_OnHrefClick", Seen.InstanceMethod),
        ("preferredWidth", Seen.InstanceReadOnly), ("preferredHeight", Seen.InstanceReadOnly),
    ];

    /// <summary>
    /// funLoadSprite is write-only to scripts: they can install a loader but not read back the
    /// current one.
    /// </summary>
    private static readonly (string, Seen)[] s_linkImageText =
    [
        ("SetVerticesDirty", Seen.InstanceMethod), ("OnPointerClick", Seen.InstanceMethod), ("ConvertToEmojiText", Seen.InstanceMethod),
        ("AddEmojiData", Seen.StaticMethod), ("funLoadSprite", Seen.StaticWriteOnly),
        ("add_onHrefClick", Seen.InstanceMethod), ("remove_onHrefClick", Seen.InstanceMethod),
        ("add_onHrefDraw", Seen.InstanceMethod), ("remove_onHrefDraw", Seen.InstanceMethod),
        ("preferredWidth", Seen.InstanceReadOnly), ("preferredHeight", Seen.InstanceReadOnly),
    ];

    /// <summary>
    /// The entries are static fields and methods, so the check needs no instance. The table is
    /// internal and can be used by other test classes of the assembly.
    /// </summary>
    internal static readonly (string, Seen)[] s_uiCommon =
    [
        ("s_UICamera", Seen.StaticField), ("isFlipUI", Seen.StaticField),
        ("SetAnchoredPosition", Seen.StaticMethod), ("SetRectTransformSizeDelta", Seen.StaticMethod), ("SetLocalEulerAngles", Seen.StaticMethod),
        ("SetScale", Seen.StaticMethod), ("GetRectTransformWorldCorners", Seen.StaticMethod), ("GetRectTransformLocalCorners", Seen.StaticMethod),
        ("GetRectTransformWorldSize", Seen.StaticMethod), ("GetRectTransformWorldWidth", Seen.StaticMethod), ("GetRectTransformWorldHeight", Seen.StaticMethod),
        ("GetRectTransformLocalSize", Seen.StaticMethod), ("GetRectTransformLocalWidth", Seen.StaticMethod), ("GetRectTransformLocalHeight", Seen.StaticMethod),
        ("GetUIDirOffset", Seen.StaticMethod), ("SetFlipUI", Seen.StaticMethod), ("ForceRebuildLayout", Seen.StaticMethod),
        ("GetRootCanvas", Seen.StaticMethod), ("ScreenToRectTransformLocalPos", Seen.StaticMethod), ("RectTransformLocalToScreenPos", Seen.StaticMethod),
        ("GetRectTransformScreenPos", Seen.StaticMethod), ("WorldToUIPos", Seen.StaticMethod), ("UITo3DWorldPos", Seen.StaticMethod),
        ("GetCanvasGroupAlpha", Seen.StaticMethod), ("SetCanvasGroupAlpha", Seen.StaticMethod),
        ("SetTextContent", Seen.StaticMethod), ("NonBreakingSpaceText", Seen.StaticMethod), ("GetLineRTLString", Seen.StaticMethod),
        ("AllToUpper", Seen.StaticMethod), ("AllToLower", Seen.StaticMethod), ("InitialToUpper", Seen.StaticMethod),
        ("EachWordInitialToUpper", Seen.StaticMethod), ("GetTextLength", Seen.StaticMethod), ("Substring", Seen.StaticMethod),
        ("GetTextByteNum", Seen.StaticMethod), ("GetTextByByteNum", Seen.StaticMethod), ("GetShowBestFitText", Seen.StaticMethod),
        ("AddUnderLine", Seen.StaticMethod), ("SetTextMeshesText", Seen.StaticMethod), ("SetTextHorizontalOverflow", Seen.StaticMethod),
        ("EnableTextWrap", Seen.StaticMethod), ("EnableTextArabic", Seen.StaticMethod), ("GetComponent", Seen.StaticMethod),
        ("ReplaceMaterial", Seen.StaticMethod), ("MatSetKeyword", Seen.StaticMethod),
        ("SetUILinePointNum", Seen.StaticMethod), ("AddUILinePoint", Seen.StaticMethod),
        ("SetSkeletonSortOrder", Seen.StaticMethod), ("IsClickChatBanner", Seen.StaticMethod),
        ("ResetAnimation", Seen.StaticMethod), ("StopAnimation", Seen.StaticMethod), ("PlayAnimationBackwards", Seen.StaticMethod),
        ("PlayAnimationNormal", Seen.StaticMethod), ("SetParticleSystemColor", Seen.StaticMethod), ("SetParticleSystemSortorder", Seen.StaticMethod),
    ];

    [Fact]
    public void Text_shows_the_shaping_members_and_the_wrap_members()
    {
        Text t = MakeText("x");
        // s_text does not list FontSize, which the last lines find visible. The exact comparison
        // therefore tolerates members that come from the toolkit, and "text" is in the table
        // because Text overrides it.
        ScriptSurface.AssertExactly(_host.State, typeof(Text), t, s_text);
        var seen = ScriptSurface.Read(_host.State, "Text", t);
        foreach (var (name, kind) in s_wrap) Assert.Equal(kind, seen[name]);
        // The toolkit's members stay visible.
        Assert.Equal(Seen.InstanceField, seen["FontSize"]);
        Assert.Equal(Seen.InstanceReadOnly, seen["preferredWidth"]);
    }

    [Fact]
    public void The_inline_sprite_and_link_texts_show_their_lists()
    {
        InlineText inline = MakeText<InlineText>("x");
        // A derived text shows the shaping members of Text plus its own, so the two tables are
        // spread into one and a new entry in s_text counts for both derived classes.
        ScriptSurface.AssertExactly(_host.State, typeof(InlineText), inline, [.. s_text, .. s_inlineText]);
        LinkImageText link = MakeText<LinkImageText>("x");
        ScriptSurface.AssertExactly(_host.State, typeof(LinkImageText), link, [.. s_text, .. s_linkImageText]);
    }

    [Fact]
    public void The_inline_sprite_pieces_stay_hidden()
    {
        // The manager and the graphic are components and need an object to live on; the sprite
        // data below are plain objects. Live instances are passed along so that hiding is checked
        // on a value in a script's hands and not just on the type name.
        InlineManager manager = Canvas.GameObject.AddComponent<InlineManager>();
        SpriteGraphic graphic = UIBuilder.CreateRect("sprites", Canvas.Transform, new Vector2(10f, 10f)).GameObject.AddComponent<SpriteGraphic>();
        var group = new SpriteInforGroup { tag = "smile" };
        var frame = new SpriteInfor { name = "smile_0" };
        group.listSpriteInfor.Add(frame);
        var asset = new SpriteAsset { ID = 1, Name = "atlas1" };
        asset.listSpriteGroup.Add(group);
        ScriptSurface.AssertHidden(_host.State, typeof(InlineManager), manager);
        ScriptSurface.AssertHidden(_host.State, typeof(SpriteGraphic), graphic);
        ScriptSurface.AssertHidden(_host.State, typeof(SpriteAsset), asset);
        ScriptSurface.AssertHidden(_host.State, typeof(SpriteInforGroup), group);
        ScriptSurface.AssertHidden(_host.State, typeof(SpriteInfor), frame);
        ScriptSurface.AssertHidden(_host.State, typeof(SpriteTagInfo), new SpriteTagInfo { _ID = 1, _Tag = "smile" });
    }

    [Fact]
    public void UICommon_shows_every_member_of_its_tables()
    {
        ScriptSurface.AssertExactly(_host.State, typeof(UICommon), null, s_uiCommon);
    }

    [Fact]
    public void Scripts_shape_wrap_and_measure_through_the_helpers()
    {
        // The box is 120 wide, too narrow for the five words on one line, so wrapping has to
        // insert a line break.
        Text t = MakeText("x", 120f);
        _host.State.SetGlobal("label", t);
        // Wrapping is off again before the Arabic word is set, so that text holds shaping alone
        // and can be compared with GetLineRTLString. Both switches are static and the script turns
        // each off after use. The results go into globals, which the assertions read.
        _host.State.DoString("""
            UICommon.EnableTextWrap(true)
            label.text = "one two three four five"
            wrapped = label.text
            UICommon.EnableTextWrap(false)
            UICommon.EnableTextArabic(true)
            label.text = "\217\131\216\170\216\167\216\168"   -- كتاب in UTF-8
            shown = label.text
            isArabic = label.isArabic
            UICommon.EnableTextArabic(false)
            bytes = UICommon.GetTextByteNum("\195\169\195\169")
            cut = UICommon.GetTextByByteNum("\195\169\195\169\195\169", 5)
            ok, err = pcall(UICommon.Substring, "ab", 9)
            """);
        // The break is in the text as the script reads it back, not just in the drawn layout.
        Assert.Contains("\n", _host.State.GetGlobal<string>("wrapped"));
        Assert.Equal(Text.GetLineRTLString("\u0643\u062A\u0627\u0628"), _host.State.GetGlobal<string>("shown"));
        // The script read this while shaping was on; by now the switch is off again.
        Assert.True(_host.State.GetGlobal<bool>("isArabic"));
        // The bytes 195 and 169 are one é in UTF-8, so two of them count 4. In the cut, a limit of
        // 5 keeps two and drops the third, which would need 6.
        Assert.Equal(4, _host.State.GetGlobal<int>("bytes"));
        Assert.Equal("éé", _host.State.GetGlobal<string>("cut"));
        // A start of 9 in a text of two characters throws in C#. It must reach Lua as an error
        // that pcall can catch, with the helper's name in the message so that a script author can
        // find the call.
        Assert.False(_host.State.GetGlobal<bool>("ok"));
        Assert.Contains("UICommon.Substring", _host.State.GetGlobal<string>("err"));
    }
}
