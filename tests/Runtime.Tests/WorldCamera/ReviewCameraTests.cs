/*
 * Pins down camera details that other code can depend on: exact log lines, the form of script
 * paths, the slowing of a fling, the tick on which a stop is reported and the duration of the city
 * zoom. The log tests open a LogCapture after their setup and call Common.LogInfo before they read
 * the captured lines. The fling tests all build their speed from three moves 16 ms apart and a
 * release 5 ms later, since a longer pause would leave no fling.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldCamera;

public sealed class ReviewCameraTests : CameraFixture
{
    [Fact]
    public void Unknown_row_id_gives_zero_and_the_error_line()
    {
        using var log = new LogCapture();
        Assert.Equal(1200f, W.getCameraDxf("city"));
        Assert.Equal(0f, W.getCameraDxf("nowhere"));
        Common.LogInfo();
        // Comparing the whole list also shows that the lookup of the known id logged nothing.
        Assert.Equal(["error id on getCameraDxf!!!!!!"], log.Native);
    }

    [Fact]
    public void Script_paths_need_a_dot()
    {
        // The returned function belongs to the caller and is disposed here. The two refused names
        // both exist as script globals, so they give null for the lack of a dot and not because
        // they are absent.
        using var fn = WorldCameraImpl.GetLuaFunction("CommonMsgBox.HasMsg");
        Assert.NotNull(fn);
        Assert.Null(WorldCameraImpl.GetLuaTable("WorldMgr"));
        Assert.Null(WorldCameraImpl.GetLuaFunction("finished"));
    }

    [Theory]
    [InlineData(0.00005f, 16f, 0.001f, 0f)]  // below 0.0001: dead
    [InlineData(1f, 16f, 0.001f, 0.984f)]    // (1 − 0.016)·1
    [InlineData(0.001f, 16f, 0.05f, 0f)]     // goes negative: dead
    public void Inertial_speed_and_direction(float speed, float dt, float deAcc, float expected)
    {
        // The loss is deAcc × dt: 1 - 0.001 × 16 = 0.984, whereas 0.001 - 0.05 × 16 is negative
        // and becomes 0. The direction stays a unit vector while any speed is left and turns to
        // zero with it.
        var vec = new Vector3(speed, 0f, 0f);
        Assert.Equal(expected, W.CalcInertial_spd(vec, dt, speed, deAcc), 5);
        Vector3 dir = W.CalcInertial_dir(vec, dt, speed, deAcc);
        Assert.Equal(expected > 0f ? 1f : 0f, dir.x, 5);
    }

    [Fact]
    public void Fling_beyond_the_outer_slack_damps_only_the_outward_axis()
    {
        // A diagonal drag out to the right and forward, released at once.
        W.OnTouchBegan(400f, 300f);
        for (int i = 1; i <= 3; i++)
        {
            Ms(16);
            W.OnTouchMoved(400f - 20f * i, 300f - 10f * i);
        }
        Ms(5);
        W.OnTouchEnded(340f, 270f);
        Vector3 before = W.ReleaseSpeed;
        // Both parts must be non-zero, or the check that only one axis is damped would prove
        // nothing.
        Assert.True(before.x > 0f && before.z != 0f);

        PlaceAt(111f, 0f); // more than 10 beyond worldMaxX, inside on z
        Ms(16);
        W.Update(16f);
        // The outward part is multiplied by 16 × 0.001 = 0.016 in a single update, which all but
        // stops it, while z is inside its bounds and keeps its speed.
        Assert.Equal(before.x * 16f * 0.001f, W.ReleaseSpeed.x, 6);
        Assert.Equal(before.z, W.ReleaseSpeed.z, 6);
    }

    [Fact]
    public void Fling_step_and_rebound_wait_while_a_touch_is_down()
    {
        W.enableReboundXY = true;
        PlaceAt(103f, 0f);
        W.OnTouchBegan(400f, 300f);
        // INVALID_VECTOR3 means that no step was made. The centre is 3 units out with the rebound
        // enabled, so the touch is what holds it at 103.
        Vector3 move = W.UpdateInertial(Cam, 16f);
        Assert.Equal(WorldCameraImpl.INVALID_VECTOR3, move);
        Assert.Equal(103f, Centre.x);
    }

    [Fact]
    public void Scripts_read_the_world_camera_but_cannot_replace_it()
    {
        // The write is wrapped in pcall, so the chunk completes even if the refusal raises an
        // error; whether the camera survived is then checked from the C# side.
        Lua("seen = CSWorldCamera.camera ~= nil; pcall(function() CSWorldCamera.camera = nil end)");
        Assert.Equal(true, Host.State.DoString("return seen")[0]);
        Assert.Same(Cam, CSWorldCamera.camera);
    }

    [Fact]
    public void Stop_move_comes_on_the_second_tick_after_a_fling_step_inside_a_tick()
    {
        W.OnTouchBegan(400f, 300f);
        for (int i = 1; i <= 3; i++)
        {
            Ms(16);
            W.OnTouchMoved(400f - 20f * i, 300f);
        }
        Ms(5);
        W.OnTouchEnded(340f, 300f);
        for (int i = 0; i < 3; i++) Tick(); // the drag's own countdown, with fling steps keeping it up
        // Kept as a baseline, because the drag and the fling before it may already have produced
        // stops.
        double stops = Num("stops");
        // One more fling step inside a tick, then the fling is cut off.
        float x = Centre.x;
        // The step is placed inside the tick, and that same tick already takes one off the
        // countdown of three. Two further ticks are left, where a placement made between ticks
        // needs three.
        Tick();
        Assert.NotEqual(x, Centre.x);
        Ms(3000);
        Tick();          // the fling is over: no placement; first tick after the step's tick
        Assert.Equal(stops, Num("stops"));
        Tick();          // second tick after it
        Assert.Equal(stops + 1, Num("stops"));
    }

    [Fact]
    public void Zoom_rebound_writes_its_log_lines()
    {
        W.SetCameraDxf(Cam, 400f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        using var log = new LogCapture();
        // Switched on only after the zoom to 400, so none of that call's output is captured, and
        // switched off in the finally block because the setting is global and would reach other
        // tests.
        Common.SetLogEnable(true);
        try
        {
            Tick(100);
            Common.LogInfo();
        }
        finally
        {
            Common.SetLogEnable(false);
        }
        // Band 300..600 in 500 ms: 0.6 per ms, 60 in this tick.
        Assert.Equal(4, log.Native.Count);
        // 200 is what the zoom of 400 lacks to the minimum of 600. This tick covers 60 of it,
        // which gives the 460 checked at the end.
        Assert.Equal("zoonReboundDist:200", log.Native[0]);
        Assert.Equal("getCurrentCameraDxf:400", log.Native[1]);
        Assert.StartsWith("zoomDist:60", log.Native[2]);
        Assert.StartsWith("cameraView_dist : ", log.Native[3]);
        Assert.Contains(" fov:", log.Native[3]);
        Assert.Equal(460f, W.getCurrentCameraDxf(), 1);
    }

    [Fact]
    public void A_row_without_positive_dxf_is_logged_and_kept()
    {
        using var log = new LogCapture();
        // The "flat" row multiplies to 0, which earns an error line but does not remove it: it
        // keeps its place between its neighbours with a dxf of 0. The last row also shows that a
        // forward table of three numbers is read as a vector.
        Lua("""
            bad = { { Id = "limit_min", dist = 10, fov = 30 }, { Id = "flat", dist = 0, fov = 30 }, { Id = "limit_max", dist = 100, fov = 60, forward = { 1, 2, 3 } } }
            WorldCameraImpl.SetInitValueFromLua(WorldMgr, bad)
            """);
        Common.LogInfo();
        Assert.Equal(["CameraParams_CamaraParams data (dist * fov) error "], log.Native);
        Assert.Equal(["limit_min", "flat", "limit_max"], WorldCameraImpl.cameraInfoList.Select(r => r.Id));
        Assert.Equal(0f, WorldCameraImpl.cameraInfoList[1].dxf);
        Assert.Equal(new Vector3(1f, 2f, 3f), WorldCameraImpl.cameraInfoList[2].forward);
    }

    [Fact]
    public void City_view_zooms_to_the_city_row_in_300_ms()
    {
        W.SetCameraDxf(Cam, 3000f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        W.ViewCityToWorld();
        Assert.True(W.IsAutoMoving());
        Assert.Equal((int)Time.RealtimeSinceStartupMs + 300, W.ZoomEndTime);
        // The end time counts as reached: a tick of exactly 300 ms finishes the zoom.
        Tick(300);
        Assert.False(W.IsAutoMoving());
        Assert.Equal(1200f, W.getCurrentCameraDxf(), 1);
    }
}
