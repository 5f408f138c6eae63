/*
 * Checks how the camera turns a zoom value, dxf, which is distance times field of view, into the
 * two separately by interpolating between table rows, and how placing the camera updates its state
 * and informs the scripts. The solver tests call GetDistFovByDxf directly, while the rest go
 * through SetCameraDxf or a placement and read the view reports and the start and stop counts kept
 * on the script side. Stop events are counted in updates and the settle report goes by the clock,
 * so the number of ticks and the time between them matter in those tests.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldCamera;

public sealed class CameraModelTests : CameraFixture
{
    // The t in [0, 1] with (d0 + t·Δd)(f0 + t·Δf) = dxf, from the quadratic.
    private static double ClosedFormT(double d0, double f0, double d1, double f1, double dxf)
    {
        // Multiplying out gives a·t² + b·t + c = 0. For 1500 between 40 × 30 and 50 × 40 that is a
        // = 100, b = 700, c = -300, so t is about 0.405, with distance 44.05 and field of view
        // 34.05.
        double a = (d1 - d0) * (f1 - f0), b = d0 * (f1 - f0) + f0 * (d1 - d0), c = d0 * f0 - dxf;
        // When the distance or the field of view is the same in both rows, a is 0 and the equation
        // is linear, so the quadratic formula would divide by zero. For rising rows the other root
        // is negative, hence the plus sign.
        return Math.Abs(a) < 1e-12 ? -c / b : (-b + Math.Sqrt(b * b - 4 * a * c)) / (2 * a);
    }

    [Theory]
    [InlineData(1500f, 40, 30, 50, 40)]   // between "city" and "init"
    [InlineData(3000f, 50, 40, 80, 50)]   // between "init" and "max"
    [InlineData(5999f, 80, 50, 100, 60)]  // just below "limit_max"
    public void Solve_matches_the_closed_form(float dxf, double d0, double f0, double d1, double f1)
    {
        Assert.True(W.GetDistFovByDxf(dxf, out float dist, out float fov));
        double t = ClosedFormT(d0, f0, d1, f1, dxf);
        Assert.Equal(d0 + t * (d1 - d0), dist, 3);
        Assert.Equal(f0 + t * (f1 - f0), fov, 3);
        Assert.Equal(dxf, dist * fov, 0);
    }

    /// <summary>
    /// The default table runs from 10 × 30 = 300 to 100 × 60 = 6000, and requests outside it end on
    /// the outermost row. The value 1200 is exactly the "city" row, 40 × 30, so that row must come
    /// back without interpolation error.
    /// </summary>
    [Theory]
    [InlineData(1200f, -1f, -1f, 40f, 30f)]    // on a row: that row
    [InlineData(100f, -1f, -1f, 10f, 30f)]     // below the range: limit_min
    [InlineData(9000f, -1f, -1f, 100f, 60f)]   // above it: limit_max
    [InlineData(9000f, -1f, 0f, 100f, 60f)]    // a custom maximum of 0 is off
    public void Solve_clamps_and_hits_rows(float dxf, float customMin, float customMax, float dist, float fov)
    {
        W.customMinDxf = customMin;
        W.customMaxDxf = customMax;
        Assert.True(W.GetDistFovByDxf(dxf, out float d, out float f));
        Assert.Equal(dist, d, 4);
        Assert.Equal(fov, f, 4);
    }

    [Fact]
    public void Custom_minimum_is_never_undercut()
    {
        W.customMinDxf = 1000f;
        // Covers a request below the whole table, one inside the table but far under the custom
        // minimum, and one just short of it. All three have to give exactly that minimum.
        foreach (float dxf in new[] { 0f, 350f, 999f })
        {
            Assert.True(W.GetDistFovByDxf(dxf, out float d, out float f));
            Assert.Equal(1000f, d * f, 1);
        }
    }

    [Fact]
    public void Two_row_solve_special_cases()
    {
        // With equal distances only the field of view can vary: 800 / 20 = 40.
        Assert.True(W.GetDistFovWithTwoCameraInfo(20, 30, 20, 50, 800, out double d, out double f));
        Assert.Equal((20.0, 40.0), (d, f));
        // These rows span 600 to 1200. Values on either side, 1300 and 500, are refused, and a
        // refusal sets both results to 0 instead of clamping, so callers have to look at the
        // return value.
        Assert.False(W.GetDistFovWithTwoCameraInfo(20, 30, 40, 30, 1300, out d, out f));
        Assert.Equal((0.0, 0.0), (d, f));
        Assert.False(W.GetDistFovWithTwoCameraInfo(20, 30, 40, 30, 500, out d, out f));
    }

    [Fact]
    public void Init_binds_the_camera_and_takes_the_centre_under_the_viewport_centre()
    {
        Assert.Same(Cam, W.GetCamera());
        Assert.Equal(0f, Centre.x, 3);
        Assert.Equal(0f, Centre.y, 3);
        Assert.Equal(40f, W.getCurrentCameraDist(), 3);
        Assert.Equal(40f, World._dist, 3);
        Assert.Equal(1200f, W.getCurrentCameraDxf(), 1);
        Assert.False(W.IsMovingToPos());
        Assert.Equal(1200f, W.getCameraDxf("city"));
        Assert.Equal(0f, W.getCameraDxf("nowhere"));
    }

    [Fact]
    public void Placement_sets_the_camera_behind_the_centre_and_reports_with_a_prediction()
    {
        W.SetCameraPosByViewPos(Cam, new Vector3(30f, 0f, 40f), true);
        // The camera sits back from the centre along its own viewing direction by the current
        // distance, 40 for the "city" row. The y of Centre holds the world z.
        Vector3 expected = new Vector3(30f, 0f, 40f) - Cam.Transform.Forward * 40f;
        Assert.Equal(expected.x, Cam.Transform.Position.x, 3);
        Assert.Equal(expected.y, Cam.Transform.Position.y, 3);
        Assert.Equal(expected.z, Cam.Transform.Position.z, 3);
        Assert.Equal(new Vector2(30f, 40f), Centre);
        // Moved by (30, 40) from (0, 0): predicted 0.2 × gridSizeX (10) further along (0.6, 0.8).
        Assert.Equal(1.0, Num("views[#views].self and 1 or 0"));
        Assert.Equal(31.2, Num("views[#views].px"), 3);
        Assert.Equal(41.6, Num("views[#views].pz"), 3);
        Assert.Equal(1200, Num("views[#views].dxf"), 1);
        Assert.Equal(1.0, Num("checks"));
        Assert.Equal(1.0, Num("starts"));
        // A placement sets this to three, matching the three ticks after which the stop event
        // comes.
        Assert.Equal(3, W.MoveFlag);
    }

    [Fact]
    public void Tiny_move_predicts_the_centre_and_NaN_keeps_it()
    {
        PlaceAt(5f, 5f);
        // A shift of 0.0005 is too short to give a direction, so the reported prediction is the
        // centre itself and not a point 2 units further on.
        W.SetCameraPosByViewPos(Cam, new Vector3(5.0005f, 0f, 5f), true);
        Assert.Equal(5.0005, Num("views[#views].px"), 4);
        // One NaN component rejects the whole position: the valid z of 9 is not taken over either.
        W.SetCameraPosByViewPos(Cam, new Vector3(float.NaN, 0f, 9f), true);
        Assert.Equal(5.0005f, Centre.x, 4);
        Assert.Equal(5f, Centre.y, 4);
    }

    [Fact]
    public void Raised_minimum_zooms_out_to_it_when_the_scripts_raise_the_extra_height()
    {
        // Zoomed in to 400 (below the rest minimum 600), then the scripts report 300 extra: rest minimum 900.
        W.SetCameraDxf(Cam, 400f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        Assert.Equal(400f, W.getCurrentCameraDxf(), 1);
        Lua("extra = 300");
        // The camera learns of the new extra height only from a report to the scripts, and the
        // placement triggers one. The rest minimum then becomes 600 + 300 = 900, and the zoom of
        // 400 is lifted to it.
        PlaceAt(1f, 1f);
        Assert.Equal(300f, W.AdditionHeightForMinDxf);
        Assert.Equal(900f, W.getCurrentCameraDxf(), 1);
        // No further rise: the next report leaves the zoom alone.
        W.SetCameraDxf(Cam, 400f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        // Read back instead of being assumed to be 400, because all that counts is that the next
        // report leaves the value as it is.
        float after = W.getCurrentCameraDxf();
        PlaceAt(2f, 2f);
        Assert.Equal(after, W.getCurrentCameraDxf(), 1);
    }

    [Fact]
    public void Stop_move_comes_on_the_third_tick_after_a_placement_and_start_once_per_move()
    {
        // Two placements without a finished stop between them belong to one move and raise one
        // start event. Only a placement after the stop begins a new move.
        PlaceAt(1f, 0f);
        PlaceAt(2f, 0f);
        Assert.Equal(1.0, Num("starts"));
        Tick();
        Tick();
        Assert.Equal(0.0, Num("stops"));
        Tick();
        Assert.Equal(1.0, Num("stops"));
        PlaceAt(3f, 0f);
        Assert.Equal(2.0, Num("starts"));
    }

    [Fact]
    public void Settle_report_follows_the_stop_within_its_second()
    {
        PlaceAt(1f, 0f);
        // Stop at a whole second + 0.1 s; ticks before +0.5 s stay quiet, ticks after it report.
        Clock.Now = Math.Floor(Clock.Now) + 1.05;
        // Update does not advance the clock, so the stop falls 0.05 s into the second. Another 200
        // ms reaches 0.25, still quiet; 300 more reach 0.55, past the half second, and the report
        // is sent.
        for (int i = 0; i < 3; i++) W.Update(16);
        double before = Num("#views");
        Ms(200);
        W.Update(16);
        Assert.Equal(before, Num("#views"));
        Ms(300);
        W.Update(16);
        Assert.Equal(before + 1, Num("#views"));
        Assert.Equal(1f, (float)Num("views[#views].px"), 3);
    }

    [Fact]
    public void Scripted_moves_switch_the_event_system_off_while_they_run()
    {
        var esObj = new GameObject("EventSystem");
        var es = esObj.AddComponent<EventSystem>();
        // Runs once more after the event system has been created, so the camera can find it before
        // the pan starts.
        W.Init();
        W.ViewTerrainPos(50f, 0f, 500f, null);
        Assert.False(es.Enabled);
        Tick(600);
        Assert.False(W.IsMovingToPos());
        Assert.True(es.Enabled);
        W.stopUITouchWhenAutoMoving = false;
        W.ViewTerrainPos(0f, 0f, 500f, null);
        Assert.True(es.Enabled);
    }

    [Fact]
    public void Terrain_pick_misses_above_the_horizon()
    {
        // A screen y this high turns the ray upwards, so it does not meet the ground. A miss is
        // returned as the INVALID_VECTOR3 marker, which has to be compared against before a pick
        // is used as a position.
        Assert.Equal(WorldCameraImpl.INVALID_VECTOR3, Pick(400f, 5000f));
        Vector3 centre = Pick(400f, 300f);
        Assert.Equal(0f, centre.x, 3);
        Assert.Equal(0f, centre.z, 3);
    }
}
