/*
 * Takes script functions away, runs drags, taps, pinches and ticks, and checks which effects
 * remain and which error lines appear. Error lines are gathered by a listener on the engine log.
 * The record of names already reported is shared beyond one test, so it is cleared before and
 * after each, or an expected line could be held back. The last two tests replace the script state
 * and a single function between touches, to show that nothing is kept from an earlier lookup.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.WorldCamera;

/// <summary>
/// Script functions the camera calls are looked up at every call; a missing one is skipped, and named once in an
/// error line.
/// </summary>
public sealed class CameraScriptGapTests : CameraFixture
{
    private readonly List<string> _errors = new();

    /// <summary>
    /// The base fixture's constructor has already run here, so whatever its setup logged or
    /// recorded as missing does not count in the tests.
    /// </summary>
    public CameraScriptGapTests()
    {
        MissingScriptFunctions.Clear();
        EngineLog.MessageLogged += Listen;
    }

    private void Listen(EngineLogLevel level, string text, Exception? e)
    {
        if (level >= EngineLogLevel.Error) _errors.Add(text);
    }

    public override void Dispose()
    {
        // The event is static and would keep this instance alive and listening during other tests.
        // Unsubscribing comes before the base teardown, so messages from that are not collected
        // either.
        EngineLog.MessageLogged -= Listen;
        MissingScriptFunctions.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Each flag tells whether an effect is still seen once the function is gone. A missing message
    /// box check counts as no box open, so everything goes on, while a missing IsEntered counts as
    /// not entered and stops every gesture. Removing the whole CommonMsgBox table names the same
    /// function as removing its one member.
    /// </summary>
    [Theory]
    [InlineData("", true, true, true, true, true, null)]
    [InlineData("WorldMgr.OnViewChanged = nil", true, false, true, true, true, "WorldMgr.OnViewChanged")]
    [InlineData("WorldMgr.CheckCameraParam = nil", true, true, false, true, true, "WorldMgr.CheckCameraParam")]
    [InlineData("WorldCamera.SendEventCameraStartMove = nil", true, true, true, false, true, "WorldCamera.SendEventCameraStartMove")]
    [InlineData("WorldCamera.SendEventCameraStopMove = nil", true, true, true, true, true, "WorldCamera.SendEventCameraStopMove")]
    [InlineData("WorldMgr.OnPressed = nil", true, true, true, true, true, "WorldMgr.OnPressed")]
    [InlineData("WorldMgr.OnClicked = nil", true, true, true, true, false, "WorldMgr.OnClicked")]
    [InlineData("CommonMsgBox = nil", true, true, true, true, true, "CommonMsgBox.HasMsg")]
    [InlineData("CommonMsgBox.HasMsg = nil", true, true, true, true, true, "CommonMsgBox.HasMsg")]
    [InlineData("WorldMgr.IsEntered = nil", false, false, false, false, false, "WorldMgr.IsEntered")]
    public void Drag_and_tap_with_a_missing_script_function(
        string removal, bool moves, bool views, bool checks, bool starts, bool clicks, string? missing)
    {
        // The empty removal is the control case: nothing is missing, and the error list must stay
        // empty.
        if (removal.Length > 0) Lua(removal);
        Vector2 before = Centre;

        // Repeating the gestures calls the missing function several times, which is what gives the
        // single error line its meaning. The drag's effects are compared only in the first round,
        // against the untouched starting state.
        for (int round = 0; round < 3; round++)
        {
            W.OnTouchBegan(400f, 300f);
            Ms(16);
            W.OnTouchMoved(360f, 280f);
            Ms(16);
            W.OnTouchEnded(360f, 280f);
            if (round == 0)
            {
                Assert.Equal(moves, Centre != before);
                Assert.Equal(views, Num("#views") > 0);
                Assert.Equal(checks, Num("checks") > 0);
                Assert.Equal(starts, Num("starts") > 0);
            }

            // A tap: release where the touch began; the ticks between end every move.
            for (int i = 0; i < 40; i++) Tick(50);
            W.OnTouchBegan(300f, 300f);
            W.OnTouchEnded(300f, 300f);
            W.OnTouchZoomed(300f, 300f, 0.9f);
            Assert.Equal(clicks, Num("#clicks") > 0);
        }

        // the gestures and ticks went on, but each missing function is named once
        if (missing is null) Assert.Empty(_errors);
        else Assert.Equal([$"WorldCameraImpl : the script function \"{missing}\" is missing"], _errors.Select(e => e[..e.IndexOf(';')]));
    }

    [Fact]
    public void A_missing_function_is_named_again_in_the_state_of_a_restart()
    {
        Lua("WorldMgr.IsEntered = nil");
        W.OnTouchBegan(400f, 300f);
        W.OnTouchBegan(400f, 300f);
        Assert.Single(_errors);
        Assert.EndsWith("the camera ignores touches and pinches without it", _errors[0]);

        // A second script state stands in for a restart. It loads the same recorder and lacks the
        // same function, so the second error line can only come from counting names separately for
        // each state.
        using var fresh = new Varn.Lua.ScriptHost();
        fresh.Init(Varn.Lua.ScriptBindOption.Basic, null);
        fresh.State.DoString(Recorder + "\nWorldMgr.IsEntered = nil");
        fresh.State.DoString("WorldCameraImpl.SetInitValueFromLua(WorldMgr, {})");
        Varn.Runtime.Core.GameRoot.luaSvr = fresh;
        try
        {
            W.OnTouchBegan(400f, 300f);
            W.OnTouchBegan(400f, 300f);
            Assert.Equal(2, _errors.Count);
        }
        finally
        {
            // The fixture's own state must be current again before its teardown, even if an
            // assertion fails; the fresh one is disposed only after this block.
            Varn.Runtime.Core.GameRoot.luaSvr = Host;
        }
    }

    [Fact]
    public void View_reports_use_the_function_present_at_each_call()
    {
        W.OnTouchBegan(400f, 300f);
        Ms(16);
        W.OnTouchMoved(380f, 300f);
        // Redefined while the touch is still down. The first move was counted by the old function
        // and the second must go to the new one, leaving views at 1 and later at 1.
        Lua("""
            later = 0
            function WorldMgr:OnViewChanged(x, z, dxf, px, pz) later = later + 1; return 0 end
            """);
        Ms(16);
        W.OnTouchMoved(360f, 300f);
        Assert.Equal(1.0, Num("#views"));
        Assert.Equal(1.0, Num("later"));
    }
}
