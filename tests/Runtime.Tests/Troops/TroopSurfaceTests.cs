/*
 * Checks two properties of the troop classes: that scripts cannot reach the internal ones, and
 * that one figure's failed update stays contained. The first test passes each type, with an
 * instance where one is given, to ScriptSurface.AssertHidden against the running script state. The
 * second breaks a pooled figure, runs one frame and looks at the logs and at a healthy neighbour.
 * Both rely on the fixture for templates, pools and log capture.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// What the scripts see of the troop classes they are not meant to reach (the script-facing ones are checked beside their
/// behaviour: VarnGameDatas, Formation, the simple and rich loops), and the figure's silent per-frame failures.
/// </summary>
public sealed class TroopSurfaceTests : TroopFixture
{
    [Fact]
    public void The_scripts_see_nothing_of_the_unlisted_troop_classes()
    {
        // Creates the script host; Host is null until then, and every check below needs its State.
        StartGame();
        // Carries several of the components under test, since AssertHidden takes a live instance
        // as well as the type.
        var go = new GameObject("probe", false);
        ScriptSurface.AssertHidden(Host.State, typeof(SquareRowInfo), new SquareRowInfo(RowInfo((1, 4)), 1, 1, 0));
        // Only the type is checked here, as for UnitBase below; no instance is passed.
        ScriptSurface.AssertHidden(Host.State, typeof(SquarePositionProvider));
        ScriptSurface.AssertHidden(Host.State, typeof(SpriteGroup), new SpriteGroup());
        ScriptSurface.AssertHidden(Host.State, typeof(SpriteStateGroup), new SpriteStateGroup());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimation), go.AddComponent<TextureSheetAnimation>());
        // The archery and hero animations derive from TextureSheetAnimation, so they sit on
        // objects of their own and not beside the probe's plain animation.
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationArchery), new GameObject("a", false).AddComponent<TextureSheetAnimationArchery>());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationHero), new GameObject("h", false).AddComponent<TextureSheetAnimationHero>());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationHero.SkillAniParamItem), new TextureSheetAnimationHero.SkillAniParamItem());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationHeroSkill), go.AddComponent<TextureSheetAnimationHeroSkill>());
        ScriptSurface.AssertHidden(Host.State, typeof(FlagmanLightHelper), go.AddComponent<FlagmanLightHelper>());
        ScriptSurface.AssertHidden(Host.State, typeof(UnitBase));
        ScriptSurface.AssertHidden(Host.State, typeof(Unit), go.AddComponent<Unit>());
        ScriptSurface.AssertHidden(Host.State, typeof(UnitDummy), go.AddComponent<UnitDummy>());
        ScriptSurface.AssertHidden(Host.State, typeof(UnitShadowLod1), go.AddComponent<UnitShadowLod1>());
        ScriptSurface.AssertHidden(Host.State, typeof(SquareRow), go.AddComponent<SquareRow>());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationStateController), new TextureSheetAnimationStateController());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationImage), new GameObject("i", false).AddComponent<TextureSheetAnimationImage>());
        ScriptSurface.AssertHidden(Host.State, typeof(TextureSheetAnimationShader), new GameObject("s", false).AddComponent<TextureSheetAnimationShader>());
        ScriptSurface.AssertHidden(Host.State, typeof(SquareFlag), new GameObject("f", false).AddComponent<SquareFlag>());
    }

    [Fact]
    public void A_figure_whose_update_fails_drops_the_failure_without_a_line_and_the_frame_goes_on()
    {
        var slot = ResourceMgr.GetInstance().Instantiate("unit_dummy")!.GetComponent<UnitDummy>()!;
        var unit = ResourceMgr.GetInstance().Instantiate("fig/inf")!.GetComponent<Unit>()!;
        slot.m_unit = unit;
        // Slot and figure are linked in both directions, as they are in a built row, so the
        // missing animation is the only thing wrong with this figure.
        unit.InitDummy(slot);
        var other = ResourceMgr.GetInstance().Instantiate("fig/inf")!.GetComponent<Unit>()!;
        // This figure keeps its animation and gets the same timer. It is the control that shows
        // the frame was not cut short.
        other.m_spriteAniOnceTime = 0.05f;

        unit.m_spriteAniOnceTime = 0.05f;   // its one-shot ends this frame, on a figure without its animation
        unit.m_sprite = null;
        // One frame lasts 0.1 seconds by default, longer than the 0.05 left on both timers, so
        // both one-shots end within it.
        Frames(1);

        // Errors collects engine log messages of Error level and above, and NativeLines the native
        // log, so the failure must show up in neither.
        Assert.Empty(Errors);
        Assert.Empty(NativeLines);
        Assert.Equal(0f, unit.m_spriteAniOnceTime);   // the update got as far as the failing call
        Assert.Equal(0f, other.m_spriteAniOnceTime);  // and the next figure still updated
    }
}
