/*
 * Checks the camera moves that scripts start: pans through ViewTerrainPos and zooms through
 * SetCameraDxf and SetCameraDxfAtScreenPos, each with a duration and an optional callback. A timed
 * move advances on the ticks and calls back once at its end, while INVALID_FLOAT_VALUE as the time
 * completes it inside the call. A second request during a running move is treated differently by
 * kind: a pan jumps to the new target, a zoom request is ignored. Callbacks append their name to
 * the script list done, so the tests can tell which ran and how often.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldCamera;

public sealed class ScriptedMoveTests : CameraFixture
{
    /// <summary>
    /// The script function finished returns a new function for each name, so every move under test
    /// gets a callback that can be told apart.
    /// </summary>
    private LuaFunction Callback(string name) =>
        (LuaFunction)Host.State.DoString($"return finished('{name}')")[0]!;

    /// <summary>
    /// Up to 0.7 the curve is 0.7 (t / 0.7)², after that 0.3 √((t - 0.7) / 0.3) + 0.7. Both halves
    /// give 0.7 where they meet, so the motion does not jump.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.175f)]            // 0.7 (0.5)²
    [InlineData(0.7f, 0.7f)]
    [InlineData(0.775f, 0.85f)]            // 0.3 √0.25 + 0.7
    [InlineData(1f, 1f)]
    public void Default_easing(float t, float e) => Assert.Equal(e, WorldCameraImpl.getValueFromCurve(null, t), 4);

    /// <summary>
    /// Table entries are spread evenly over 0 to 1 and joined by straight lines: with three
    /// entries, 0.25 lies halfway between 0 and 0.2 and gives 0.1. A single entry has no segment,
    /// so t comes back unchanged, and t outside the range gives the first or last entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f }, 0.3f, 0.3f)]
    [InlineData(new[] { 0f, 1f }, 0.3f, 0.3f)]
    [InlineData(new[] { 0f, 0.2f, 1f }, 0.25f, 0.1f)]
    [InlineData(new[] { 0f, 0.2f, 1f }, 0.75f, 0.6f)]
    [InlineData(new[] { 0.1f, 0.2f, 1f }, -1f, 0.1f)]
    [InlineData(new[] { 0.1f, 0.2f, 0.9f }, 2f, 0.9f)]
    public void Table_easing(float[] table, float t, float e) => Assert.Equal(e, WorldCameraImpl.getValueFromCurve(table, t), 4);

    [Theory]
    [InlineData(1f, 200)]   // 1 unit in 500 ms would crawl: 0.005 units per ms
    [InlineData(10f, 500)]
    public void Pan_duration_keeps_a_minimum_speed(float length, int duration)
    {
        // The duration is the shorter of the requested time and length / 0.005: 1 unit gives 200
        // ms, while 10 units would allow 2000 and so keep the 500 asked for.
        W.ViewTerrainPos(length, 0f, 500f, null);
        Assert.True(W.IsMovingToPos());
        Assert.Equal(duration, W.ViewTerrainEndTime - W.ViewTerrainStartTime);
    }

    [Fact]
    public void Pan_follows_the_easing_and_ends_on_the_target_with_its_callback()
    {
        W.ViewTerrainPos(40f, 20f, 1000f, Callback("pan"));
        Tick(350);
        // The progress is worked out from the pan's own start stamp instead of a fixed 0.35, so
        // rounding to whole milliseconds cannot upset the comparison.
        float e = WorldCameraImpl.getValueFromCurve(null, (float)(Time.RealtimeSinceStartupMs - W.ViewTerrainStartTime) / 1000f);
        Assert.Equal(40f * e, Centre.x, 2);
        Assert.Equal(20f * e, Centre.y, 2);
        // Reports during the pan predict its end.
        Assert.Equal(40.0, Num("views[#views].px"), 3);
        Assert.Equal(0.0, Num("#done"));
        Tick(700);
        Assert.False(W.IsMovingToPos());
        Assert.Equal(new Vector2(40f, 20f), Centre);
        Assert.Equal("pan", Host.State.DoString("return done[1]")[0]);
        // One more tick after the end shows that the callback is not repeated.
        Tick(100);
        Assert.Equal(1.0, Num("#done"));
    }

    [Fact]
    public void Pan_at_once_calls_back_in_the_call_and_clamps_into_the_bounds()
    {
        // Only x is clamped, from 500 to the bound of 100; -20 lies inside and is kept.
        W.ViewTerrainPos(500f, -20f, WorldCameraImpl.INVALID_FLOAT_VALUE, Callback("now"));
        Assert.False(W.IsMovingToPos());
        Assert.Equal(new Vector2(100f, -20f), Centre);
        Assert.Equal(1.0, Num("#done"));
    }

    [Fact]
    public void New_pan_during_a_running_one_jumps_and_drops_the_first_callback()
    {
        W.ViewTerrainPos(50f, 0f, 1000f, Callback("first"));
        Tick(100);
        W.ViewTerrainPos(-30f, 10f, 1000f, Callback("second"));
        Assert.False(W.IsMovingToPos());
        Assert.Equal(new Vector2(-30f, 10f), Centre);
        // Runs well past the time at which either pan would have ended, so a late call of the
        // first callback would be counted.
        Tick(2000);
        Assert.Equal(1.0, Num("#done"));
        Assert.Equal("second", Host.State.DoString("return done[1]")[0]);
    }

    [Fact]
    public void Zoom_eases_to_its_target_and_a_second_zoom_is_ignored()
    {
        W.SetCameraDxf(Cam, 2000f, 400f, Callback("zoom"));
        W.SetCameraDxf(Cam, 500f, 100f, Callback("ignored"));
        Tick(100);
        float dxf = W.getCurrentCameraDxf();
        // A value above the starting 1200 shows that the camera is heading for 2000 and that the
        // request for 500 had no effect.
        Assert.True(dxf > 1200f && dxf < 2000f);
        Tick(400);
        Assert.Equal(2000f, W.getCurrentCameraDxf(), 1);
        Assert.False(W.IsAutoMoving());
        Assert.Equal(1.0, Num("#done"));
        Assert.Equal("zoom", Host.State.DoString("return done[1]")[0]);
    }

    [Fact]
    public void Zoom_at_once_calls_back_once_and_clamps_to_the_table()
    {
        W.SetCameraDxf(Cam, 99999f, WorldCameraImpl.INVALID_FLOAT_VALUE, Callback("now"));
        // The limit is the "limit_max" row, 100 × 60 = 6000.
        Assert.Equal(6000f, W.getCurrentCameraDxf(), 1);
        Assert.Equal(1.0, Num("#done"));
        Tick(100);
        Assert.Equal(1.0, Num("#done"));
    }

    [Fact]
    public void Anchored_zoom_keeps_the_terrain_under_the_screen_point()
    {
        // 1200 to 700 lies between rows of one field of view, so the anchor holds exactly at every step.
        Vector3 anchored = Pick(200f, 150f);
        W.SetCameraDxfAtScreenPos(Cam, 700f, 300f, 200f, 150f, null);
        W.SetCameraDxfAtScreenPos(Cam, 3000f, 300f, 600f, 500f, null); // ignored, anchor too
        // Four ticks of 100 ms outlast the 300 ms zoom, so the anchor is also checked once the
        // zoom is over.
        for (int i = 0; i < 4; i++)
        {
            Tick(100);
            Vector3 now = Pick(200f, 150f);
            Assert.Equal(anchored.x, now.x, 2);
            Assert.Equal(anchored.z, now.z, 2);
        }
        Assert.Equal(700f, W.getCurrentCameraDxf(), 1);
        // The anchor is off the middle of the screen, so holding it requires the view centre to
        // move.
        Assert.NotEqual(0f, Centre.x);
    }

    [Theory]
    [InlineData(4000f, 1500f, 300f, 200f, 150f)]   // fields of view 50, 40 and 30 on the way in
    [InlineData(1500f, 5000f, 300f, 600f, 450f)]   // and out, to a row of another field of view
    [InlineData(4500f, 700f, 500f, 400f, 100f)]
    [InlineData(4000f, 1500f, -999f, 200f, 150f)]  // at once
    public void Anchored_zoom_holds_the_terrain_point_across_rows_of_different_fields_of_view(
        float from, float to, float time, float sx, float sy)
    {
        W.SetCameraDxf(Cam, from, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        // Starting away from the origin shows up an anchor that holds only around a centre of
        // zero.
        PlaceAt(10f, -20f);
        Vector3 anchored = Pick(sx, sy);
        float fovBefore = Cam.FieldOfView;
        W.SetCameraDxfAtScreenPos(Cam, to, time, sx, sy, null);
        // Eight ticks cover the longest case of 500 ms and some time after it. The terrain point
        // is checked at every step, because distance and field of view change together and each
        // step has to be corrected for both.
        for (int i = 0; i < 8; i++)
        {
            Tick(100);
            Vector3 now = Pick(sx, sy);
            Assert.Equal(anchored.x, now.x, 2);
            Assert.Equal(anchored.z, now.z, 2);
        }
        Assert.Equal(to, W.getCurrentCameraDxf(), 1);
        Assert.NotEqual(fovBefore, Cam.FieldOfView);
        Assert.False(W.IsAutoMoving());
    }

    [Fact]
    public void Callbacks_of_a_disposed_script_state_are_dropped()
    {
        W.ViewTerrainPos(40f, 0f, 500f, Callback("old"));
        W.SetCameraDxf(Cam, 2000f, 500f, Callback("old zoom"));
        // A restart: the old state goes, a new one takes over.
        var fresh = new ScriptHost();
        fresh.Init(ScriptBindOption.Basic, null);
        fresh.State.DoString(Recorder);
        GameRoot.luaSvr = fresh;
        // Empties the old state's list as well, so a call reaching either state would be seen in
        // the two counts below.
        Host.State.DoString("done = {}");
        try
        {
            // The ticks pass the end of both moves. The moves themselves still finish although
            // their callbacks belong to a state that is no longer current.
            Tick(600);
            Assert.False(W.IsAutoMoving());
            Assert.Equal(0.0, Num("#done"));
            Assert.Equal(0.0, Convert.ToDouble(fresh.State.DoString("return #done")[0]));
        }
        finally
        {
            // The fixture's state is put back first, so that GameRoot does not refer to the fresh
            // one once it is disposed.
            GameRoot.luaSvr = Host;
            fresh.Dispose();
        }
    }

    [Fact]
    public void Before_the_first_init_the_camera_counts_as_moving()
    {
        // The fixture's camera has already been through Init, so an untouched instance is made
        // through the non-public constructor.
        var ctor = typeof(WorldCameraImpl).GetConstructor(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)!;
        var fresh = (WorldCameraImpl)ctor.Invoke(null);
        // Until Init has run the camera reports a move in progress, although clicks, drags and
        // zooms are all permitted by default.
        Assert.True(fresh.IsMovingToPos());
        Assert.True(fresh.CanClick() && fresh.CanDrag() && fresh.CanZoom());
    }
}
