/*
 * Feeds scripted touch frames to the input dispatcher and compares what the Lua handlers and the
 * camera were told, in order. Finger plays its single-touch frame at once, whereas frames built on
 * Source wait until Play runs them. The dispatcher keeps its state in static members (touch and
 * move flags, pinch distances, recent touch counts), so many tests also check what one poll leaves
 * for the next. Handlers are plain Lua globals that a test can replace or remove.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TouchInput;

public sealed class DispatcherPollTests : TouchFixture
{
    /// <summary>
    /// The limit applies to each axis and includes 10 itself. A move by (-10, 10) is about 14
    /// pixels long and still unreported, while (11, 0) is reported because one axis exceeds the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(110, 95, false)]
    [InlineData(90, 110, false)]
    [InlineData(111, 100, true)]
    [InlineData(100, 89, true)]
    [InlineData(89, 111, true)]
    public void FirstMoveMustLeaveTheTenPixelSquare(int x, int y, bool reported)
    {
        Finger(TouchPhase.Began, 100, 100);
        Finger(TouchPhase.Moved, x, y);

        string moved = $"moved {x} {y}";
        Assert.Equal(reported ? new[] { "began 100 100", moved } : new[] { "began 100 100" }, ScriptCalls);
        Assert.Equal(reported, CSInputMgr.isMoving);
    }

    [Fact]
    public void AfterTheFirstMoveEveryPixelIsReported()
    {
        Finger(TouchPhase.Began, 100, 100);
        // An offset of (10, -5) stays within the square and is swallowed. The next position, 11
        // pixels out, starts the reporting, after which single-pixel steps count and a stationary
        // frame adds nothing.
        Finger(TouchPhase.Moved, 110, 95);
        Finger(TouchPhase.Moved, 111, 100);
        Finger(TouchPhase.Moved, 112, 100);
        Finger(TouchPhase.Moved, 112, 101);
        Finger(TouchPhase.Stationary, 112, 101);
        Finger(TouchPhase.Ended, 112, 101);

        Assert.Equal(new[] { "began 100 100", "moved 111 100", "moved 112 100", "moved 112 101", "ended 112 101" }, ScriptCalls);
        Assert.Equal(new[] { "fps+", "fps-" }, CameraCalls);
        Assert.False(CSInputMgr.isTouching);
        Assert.False(CSInputMgr.isMoving);
    }

    [Fact]
    public void TapGivesBeganAndEndedAndRaisesThenLowersTheFrameRate()
    {
        Source.Tap(new Vector2(40.7f, 300.2f));
        Play();

        // Positions are cut to whole pixels, not rounded: 40.7 becomes 40.
        Assert.Equal(new[] { "began 40 300", "ended 40 300" }, ScriptCalls);
        Assert.Equal(new[] { "fps+", "fps-" }, CameraCalls);
    }

    [Fact]
    public void PressOutsideTheScreenIsNoTouch()
    {
        Screen.SetSize(200, 100);
        // The x lies on the screen and just the y of 120 exceeds the height of 100, so one
        // coordinate outside is enough. The frame rate is left alone too.
        Source.Tap(new Vector2(150, 120));
        Play();

        Assert.Empty(ScriptCalls);
        Assert.Empty(CameraCalls);
    }

    [Fact]
    public void TouchDuringAScriptedPanReachesNoScriptButChangesTheFrameRate()
    {
        CameraMovingToPos = true;
        Source.Drag(new Vector2(100, 100), new Vector2(300, 100), 4);
        Play();

        Assert.Empty(ScriptCalls);
        Assert.Equal(new[] { "fps+", "fps-" }, CameraCalls);
    }

    [Fact]
    public void TouchAfterAPanInterruptedDragMeetsTheJitterRuleAgainAndKeepsItsRelease()
    {
        // A drag while the camera flies leaves the move flag set: its release stops before clearing it.
        CameraMovingToPos = true;
        Source.Drag(new Vector2(100, 100), new Vector2(300, 100), 2);
        Play();
        Assert.True(CSInputMgr.isMoving);

        CameraMovingToPos = false;
        ClearCalls();
        Finger(TouchPhase.Began, 500, 500);
        // An offset of (5, 3) is inside the jitter square, so it goes unreported only if the new
        // press has dropped the move flag left by the drag.
        Finger(TouchPhase.Moved, 505, 503);
        Finger(TouchPhase.Ended, 505, 503);

        Assert.Equal(new[] { "began 500 500", "ended 505 503" }, ScriptCalls);
    }

    [Fact]
    public void PinchStepsReportTheStartDistanceOverThePreviousStepsDistance()
    {
        // The finger distances run 200, 250, 300, 301, 341. The ratios are 200/200 = 1, 200/250 =
        // 0.8 and, for the last frame, 200/300 = 0.667: the skipped one-pixel change did not
        // replace 300 as the previous distance.
        Source.Frame().Touch(0, TouchPhase.Began, new Vector2(100, 100)).Touch(1, TouchPhase.Began, new Vector2(300, 100));
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(350, 100));
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(400, 100));
        // A change of exactly one pixel is no step.
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(401, 100));
        Source.Frame().Touch(0, TouchPhase.Moved, new Vector2(60, 100)).Touch(1, TouchPhase.Stationary, new Vector2(401, 100));
        Play();

        // The position is the point midway between the fingers, cut to whole pixels: (60 + 401) /
        // 2 = 230.5 gives 230.
        Assert.Equal(new[] { "zoomed 225 100 1", "zoomed 250 100 0.8", "zoomed 230 100 0.666667" }, ScriptCalls);
        Assert.Equal(new[] { "zoomBegin -1 -1", "zoom 225 100 1", "zoom 250 100 0.8", "zoom 230 100 0.667" }, CameraCalls);
        Assert.True(CSInputMgr.isTwoTouchZooming);
        Assert.Equal(341f, CSInputMgr.lastTowTouchDist, 3);
    }

    [Fact]
    public void PinchStepWithoutAMovedFingerIsNoStep()
    {
        Source.Frame().Touch(0, TouchPhase.Began, new Vector2(100, 100)).Touch(1, TouchPhase.Began, new Vector2(300, 100));
        // The distance grows from 200 to 260, but the second finger's phase is Ended and the first
        // is stationary, so the change does not count.
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Ended, new Vector2(360, 100));
        Play();

        Assert.Empty(ScriptCalls);
        Assert.Equal(new[] { "zoomBegin -1 -1" }, CameraCalls);
    }

    [Fact]
    public void DuringAScriptedPanOnlyTheScriptsHearThePinch()
    {
        CameraMovingToPos = true;
        Source.Frame().Touch(0, TouchPhase.Began, new Vector2(100, 100)).Touch(1, TouchPhase.Began, new Vector2(300, 100));
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(350, 100));
        Play();

        // The camera is told that the pinch begins but gets no zoom step, while the scripts
        // receive the step as usual.
        Assert.Equal(new[] { "zoomed 225 100 1" }, ScriptCalls);
        Assert.Equal(new[] { "zoomBegin -1 -1" }, CameraCalls);
    }

    [Fact]
    public void PinchNeverReportsMovesAndEndsAtThePollAfterAFingerLifts()
    {
        Finger(TouchPhase.Began, 100, 100);
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Began, new Vector2(300, 100));
        // The first finger is now (50, 40) from its press, far outside the jitter square, so the
        // second finger is what keeps the move from being reported.
        Source.Frame().Touch(0, TouchPhase.Moved, new Vector2(150, 140)).Touch(1, TouchPhase.Moved, new Vector2(400, 100));
        // A lifting finger is still in this frame's touches, so the poll sees two and the pinch
        // stays on. The one-finger frame below ends it.
        Source.Frame().Touch(0, TouchPhase.Moved, new Vector2(180, 160)).Touch(1, TouchPhase.Ended, new Vector2(400, 100));
        Play();
        Assert.DoesNotContain(ScriptCalls, c => c.StartsWith("moved", StringComparison.Ordinal));
        Assert.True(CSInputMgr.isTwoTouchZooming);

        Finger(TouchPhase.Stationary, 180, 160);
        Assert.False(CSInputMgr.isTwoTouchZooming);
    }

    [Fact]
    public void ThreeFingersEndThePinch()
    {
        Source.Frame().Touch(0, TouchPhase.Began, new Vector2(100, 100)).Touch(1, TouchPhase.Began, new Vector2(300, 100));
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Stationary, new Vector2(300, 100))
            .Touch(2, TouchPhase.Began, new Vector2(500, 100));
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(350, 100));
        Play();

        // The two-finger frame after the third finger starts a new pinch instead of stepping the old one.
        Assert.Equal(new[] { "zoomBegin -1 -1", "zoomBegin -1 -1" }, CameraCalls);
        // The start distance is measured afresh as 350 - 100 = 250, replacing the 200 of the first
        // pinch.
        Assert.Equal(250f, CSInputMgr.firstTwoTouchDist);
    }

    [Fact]
    public void ATouchWithoutReleaseIsClearedAfterThreeFramesWithoutTouches()
    {
        // Sets up by hand a touch whose release never arrived, with one finger in each slot of the
        // count history.
        CSInputMgr.isTouching = true;
        Array.Fill(CSInputMgr.Inputcountpre, 1);
        Source.Idle(2);
        Play();
        // After two idle frames the oldest slot still holds a 1, which keeps the touch alive. The
        // third frame pushes it out and the flag is cleared.
        Assert.True(CSInputMgr.isTouching);

        Source.Idle(1);
        Play();
        Assert.False(CSInputMgr.isTouching);
        Assert.Equal(new[] { 0, 0, 0 }, CSInputMgr.Inputcountpre);
    }

    [Fact]
    public void TouchCountHistoryIsNewestFirst()
    {
        // The frames hold one, two and no touches, so with the newest in front the history reads
        // 0, 2, 1.
        Source.Frame().Touch(0, TouchPhase.Began, new Vector2(1, 1));
        Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(1, 1)).Touch(1, TouchPhase.Began, new Vector2(9, 9));
        Source.Frame();
        Play();

        Assert.Equal(new[] { 0, 2, 1 }, CSInputMgr.Inputcountpre);
        Assert.Equal(0, CSInputMgr.GetTouchCount());
    }

    [Fact]
    public void MissingHandlersAreSkippedAndHandlerErrorsReachTheCaller()
    {
        // One script covers both cases: the press finds no handler and must still set the touch
        // flag, and the release handler throws.
        State.DoString("OnTouchBegan = nil OnTouchEnded = function() error('handler failed') end");
        Source.Frame().Touch(0, TouchPhase.Began, new Vector2(10, 10));
        Play();
        Assert.True(CSInputMgr.isTouching);

        // Set by hand as a marker: it is still set afterwards because the handler's error cuts the
        // poll short.
        CSInputMgr.IsBgActived = true;
        Source.Frame().Touch(0, TouchPhase.Ended, new Vector2(10, 10));
        Play();

        Exception e = Assert.Single(PollErrors);
        Assert.IsAssignableFrom<Varn.Lua.LuaScriptException>(e);
        Assert.Contains("handler failed", e.Message);
        // The touch flag is already down although the release handler threw, so a failing script
        // does not leave the dispatcher stuck in a touch.
        Assert.False(CSInputMgr.isTouching);
        // The rest of that poll is lost: the background flag is not cleared.
        Assert.True(CSInputMgr.IsBgActived);
    }
}
