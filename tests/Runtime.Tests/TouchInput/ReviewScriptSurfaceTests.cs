/*
 * Checks from inside the script state which members of CSInputMgr and HeroSceneTouchHelper a
 * script can reach. The two theories pass member names to Visible, which evaluates them in Lua,
 * while the last test hands a real component to a Lua probe function.
 */
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TouchInput;

public sealed class ReviewScriptSurfaceTests : TouchFixture
{
    /// <summary>
    /// pcall turns an access that raises into false, and a nil value also counts as not visible.
    /// The Lua expression yields a boolean in both cases, so the cast holds.
    /// </summary>
    private bool Visible(string expression) =>
        (bool)State.DoString($"local ok, v = pcall(function() return {expression} end) return ok and v ~= nil")[0]!;

    [Theory]
    [InlineData("CSInputMgr.InitTouchBg")]
    [InlineData("CSInputMgr.IsTouchedUI")]
    [InlineData("CSInputMgr.IsTouchUIGiven")]
    [InlineData("CSInputMgr.SetIgnoreUITouchPanels")]
    [InlineData("CSInputMgr.GetTouchCount")]
    [InlineData("CSInputMgr.TouchBegan3DCheck")]
    [InlineData("CSInputMgr.TouchEnded3DCheck")]
    public void The_dispatchers_script_operations_are_visible(string member) => Assert.True(Visible(member));

    [Theory]
    [InlineData("CSInputMgr.Update")]
    [InlineData("CSInputMgr.Init")]
    [InlineData("CSInputMgr.isTouching")]
    [InlineData("CSInputMgr.isMoving")]
    [InlineData("CSInputMgr.lastTouchX")]
    [InlineData("CSInputMgr.IsBgActived")]
    [InlineData("CSInputMgr.Inputcountpre")]
    [InlineData("CSInputMgr.s_touch3DObjectId")]
    [InlineData("CSInputMgr.MIN_MOVE_START_DIST")]
    public void Its_state_and_boot_calls_are_not(string member) => Assert.False(Visible(member));

    [Fact]
    public void The_hero_pick_shows_its_camera_and_its_pick_only()
    {
        var go = new Varn.Engine.GameObject("HeroPick");
        var helper = go.AddComponent<HeroSceneTouchHelper>();
        // A pcall in the middle of a return list is cut to its first value, the success flag, so
        // the probe returns three values. The last one reads HeroColliderName a second time only
        // after the protected read succeeded.
        State.DoString("function probe(h) return h.GetWorldPosition ~= nil, pcall(function() return h.m_heroSceneCamera end), (pcall(function() return h.HeroColliderName end)) and h.HeroColliderName ~= nil end");
        using LuaFunction probe = State.GetFunction("probe")!;
        object?[] r = probe.Call(helper);
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(3, r.Length);
        Assert.Equal(false, r[2]);
    }
}
