/*
 * Feeds a PointerToTouchMapper made-up mouse states, one frame at a time, and checks the finger
 * ids, phases and positions it reports. The mapper carries its gesture from one Step call to the
 * next, so the calls in a test form a timeline: adding, dropping or swapping one shifts the phases
 * expected later. xUnit creates the class anew for each test case, so no gesture leaks between
 * them. Pointer y grows downwards and touch y upwards, hence the H - y in the expected positions.
 */
using Varn.Engine;
using Varn.Engine.Desktop;
using P = Varn.Engine.TouchPhase;

namespace Varn.App.Tests;

public sealed class PointerToTouchMapperTests
{
    const int H = 720;
    readonly PointerToTouchMapper _m = new();

    /// <summary>
    /// Runs one mapper frame. ToArray takes a snapshot, so the result does not depend on what later
    /// updates do to Touches.
    /// </summary>
    Touch[] Step(float x, float y, bool left = false, bool right = false, float wheel = 0)
    {
        _m.Update(new PointerFrame(x, y, left, right, wheel), H);
        return _m.Touches.ToArray();
    }

    [Fact]
    public void LeftButtonIsFingerZeroWithYFlipped()
    {
        Assert.Empty(Step(100, 100));

        var t = Assert.Single(Step(100, 20, left: true));
        Assert.Equal((0, P.Began, new Vector2(100, H - 20), Vector2.zero), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));

        t = Assert.Single(Step(100, 20, left: true));
        Assert.Equal(P.Stationary, t.Phase);

        // Pointer y goes from 20 to 10, so touch y goes from 700 to 710: the delta is (30, +10),
        // not (30, -10).
        t = Assert.Single(Step(130, 10, left: true));
        Assert.Equal((P.Moved, new Vector2(130, H - 10), new Vector2(30, 10)), (t.Phase, t.Position, t.DeltaPosition));

        // The release frame still reports the finger, at the pointer's newest position; only the
        // frame after it is empty.
        t = Assert.Single(Step(131, 10));
        Assert.Equal((P.Ended, new Vector2(131, H - 10)), (t.Phase, t.Position));

        Assert.Empty(Step(131, 10));
    }

    [Fact]
    public void RightDragMirrorsTwoFingersAroundThePressPoint()
    {
        var t = Step(400, 300, right: true);
        var press = new Vector2(400, H - 300);
        Assert.Equal(2, t.Length);
        Assert.All(t, f => Assert.Equal(P.Began, f.Phase));
        Assert.Equal(PointerToTouchMapper.RightDragBaseSpread, Vector2.Distance(t[0].Position, t[1].Position), 3);

        // The pointer moves 60 right and 40 up. Finger 0 takes (60, 40) and finger 1 the opposite,
        // so their midpoint stays at the press point (400, 420).
        t = Step(460, 260, right: true);
        Assert.All(t, f => Assert.Equal(P.Moved, f.Phase));
        Assert.Equal(press, (t[0].Position + t[1].Position) / 2);
        Assert.Equal(-t[0].DeltaPosition, t[1].DeltaPosition);
        Assert.Equal(new Vector2(60, 40), t[0].DeltaPosition);

        t = Step(460, 260);
        Assert.All(t, f => Assert.Equal(P.Ended, f.Phase));
        Assert.Equal(press, (t[0].Position + t[1].Position) / 2);
        Assert.Empty(Step(460, 260));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void WheelPinchesAroundTheCursorThenLifts(float notches)
    {
        var cursor = new Vector2(640, H - 360);
        var t = Step(640, 360, wheel: notches);
        Assert.Equal(2, t.Length);
        Assert.All(t, f => Assert.Equal(P.Began, f.Phase));
        Assert.Equal(PointerToTouchMapper.WheelStartSpread, Vector2.Distance(t[0].Position, t[1].Position), 3);

        // the spacing moves monotonically to its target over a few frames, centred on the cursor
        float previous = PointerToTouchMapper.WheelStartSpread;
        for (int i = 0; i < PointerToTouchMapper.WheelStepFrames; i++)
        {
            t = Step(700, 100); // the cursor moving away does not drag the pinch
            Assert.All(t, f => Assert.Equal(P.Moved, f.Phase));
            Assert.Equal(cursor, (t[0].Position + t[1].Position) / 2);
            float spread = Vector2.Distance(t[0].Position, t[1].Position);
            Assert.True(notches > 0 ? spread > previous : spread < previous);
            previous = spread;
        }
        // Holds for -2 notches only while that target is not below WheelMinSpread, which would cut
        // it off.
        float target = PointerToTouchMapper.WheelStartSpread + notches * PointerToTouchMapper.WheelStepPerNotch;
        Assert.Equal(target, previous, 3);

        // Counts from 1 because the last release frame is the one that reports Ended.
        for (int i = 1; i < PointerToTouchMapper.WheelReleaseFrames; i++)
            Assert.All(Step(700, 100), f => Assert.Equal(P.Stationary, f.Phase));
        Assert.All(Step(700, 100), f => Assert.Equal(P.Ended, f.Phase));
        Assert.Empty(Step(700, 100));
    }

    [Fact]
    public void FurtherNotchesExtendARunningPinchAndTheSpreadHasAFloor()
    {
        Step(0, 0, wheel: -1);
        var t = Step(0, 0, wheel: -100); // the first of its steps runs in this frame
        for (int i = 1; i < PointerToTouchMapper.WheelStepFrames; i++)
            t = Step(0, 0);
        Assert.Equal(PointerToTouchMapper.WheelMinSpread, Vector2.Distance(t[0].Position, t[1].Position), 3);
        Assert.All(t, f => Assert.Equal(P.Moved, f.Phase));
    }

    [Fact]
    public void OneGestureAtATimeAndAHeldButtonStartsWhenItEnds()
    {
        Step(10, 10, left: true);
        // With the left finger down, neither the right button nor the wheel adds a touch.
        var t = Step(10, 10, left: true, right: true, wheel: 3);
        Assert.Equal(P.Stationary, Assert.Single(t).Phase);

        // The left finger's Ended frame stands alone; the held right button begins its two fingers
        // one frame later.
        Assert.Equal(P.Ended, Assert.Single(Step(10, 10, right: true)).Phase);
        t = Step(10, 10, right: true);
        Assert.Equal(2, t.Length);
        Assert.All(t, f => Assert.Equal(P.Began, f.Phase));
    }

    [Fact]
    public void CancelLiftsEveryFingerAsCanceled()
    {
        Step(5, 5, right: true);
        // Cancel shows up in the next update's touches, which report Canceled even though the
        // button is still held.
        _m.Cancel();
        var t = Step(50, 50, right: true);
        Assert.Equal(2, t.Length);
        Assert.All(t, f => Assert.Equal(P.Canceled, f.Phase));
        // still held: a fresh gesture begins
        Assert.All(Step(50, 50, right: true), f => Assert.Equal(P.Began, f.Phase));
    }
}
