/*
 * Drives the world camera through its touch and pinch handlers and checks the drags, flings,
 * rebounds and script-side clicks that follow. The tests advance a controlled clock with Ms
 * between handler calls, because release speed and fling decay depend on elapsed milliseconds,
 * while W.Update takes its step length as an argument. Results are read from the camera itself,
 * from Pick, which gives the terrain point under a screen position, or from script counters
 * through Num. EqualMinimumRowsTests repeats the pinch and the zoom rebound with a table whose two
 * lowest rows are equal.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldCamera;

public sealed class CameraGestureTests : CameraFixture
{
    /// <summary>
    /// Leaves the touch down, so the caller picks the pause before the release, which decides
    /// between a fling and none. The first point only begins the touch and must be present; each
    /// later point follows 16 ms after the one before.
    /// </summary>
    private void Drag(params (float X, float Y)[] points)
    {
        W.OnTouchBegan(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++)
        {
            Ms(16);
            W.OnTouchMoved(points[i].X, points[i].Y);
        }
    }

    [Fact]
    public void Drag_keeps_the_grabbed_point_under_the_finger()
    {
        // Taken before the touch, so it is the true grabbed point. The path changes direction on
        // its way, so an error building up over the steps would show at the end.
        Vector3 grabbed = Pick(300f, 250f);
        Drag((300f, 250f), (360f, 200f), (420f, 330f));
        Vector3 under = Pick(420f, 330f);
        Assert.Equal(grabbed.x, under.x, 2);
        Assert.Equal(grabbed.z, under.z, 2);
        Assert.Equal(1.0, Num("pressed"));
        Assert.True(W.IsDragging);
    }

    [Fact]
    public void Touch_is_ignored_outside_the_world_map_and_during_a_scripted_pan()
    {
        // Two separate refusals are checked: first the script says the map is not entered, then it
        // is entered but a 1000 ms pan is running. The final pressed count of 0 shows that neither
        // touch reached the scripts.
        Lua("WorldMgr.entered = false");
        W.OnTouchBegan(300f, 250f);
        Assert.False(W.IsTouching);
        Lua("WorldMgr.entered = true");
        W.ViewTerrainPos(50f, 0f, 1000f, null);
        W.OnTouchBegan(300f, 250f);
        Assert.False(W.IsTouching);
        Assert.Equal(0.0, Num("pressed"));
    }

    [Theory]
    [InlineData(105f, true)]    // 5 beyond maxX: may still go out
    [InlineData(105.1f, false)] // 5.1 beyond: x stays
    public void Without_rubber_band_the_slack_beyond_x_is_five_units(float startX, bool movesOut)
    {
        PlaceAt(startX, 0f);
        // Finger moves left: the centre moves right (outward on x), with no z component.
        W.OnTouchBegan(400f, 300f);
        W.OnTouchMoved(380f, 300f);
        // The bound lies at 100, so 105 is the last start from which an outward step passes. The
        // blocked case compares without a tolerance, since x has to keep exactly the value it was
        // placed at.
        if (movesOut) Assert.True(Centre.x > startX + 0.1f);
        else Assert.Equal(startX, Centre.x);
    }

    [Fact]
    public void Without_rubber_band_a_zeroed_step_of_at_most_a_tenth_places_nothing()
    {
        PlaceAt(0f, 104f); // 4 beyond maxY: z outward is cut (slack 3)
        double views = Num("#views");
        W.OnTouchBegan(400f, 300f);
        // With z cut, only the 0.2 pixel step in x is left. That is less than a tenth of a unit on
        // the ground, so no placement is made and the scripts get no report. The later 30 pixel
        // step is large enough and brings exactly one.
        W.OnTouchMoved(400.2f, 295f); // mostly outward in z, a hair in x
        Assert.Equal(views, Num("#views"));
        W.OnTouchMoved(430f, 290f);   // a real x step remains: placed, z unchanged
        Assert.Equal(views + 1, Num("#views"));
        Assert.Equal(104f, Centre.y);
    }

    [Fact]
    public void Rubber_band_slows_the_drag_out_and_the_rebound_returns_within_150_ms()
    {
        W.enableReboundXY = true;
        // The band's width grows with the zoom value, so it is computed from the current one
        // instead of being written as a constant.
        float band = W.getCurrentCameraDxf() * W.reboundBaseOffX; // 5.33 units
        PlaceAt(100f + band, 0f);
        W.OnTouchBegan(400f, 300f);
        W.OnTouchMoved(300f, 300f);
        Assert.Equal(100f + band, Centre.x, 3); // at the band's end the outward drag stops
        W.OnTouchEnded(300f, 300f);
        for (int i = 0; i < 10; i++) Tick(16);  // 160 ms
        Assert.Equal(100f, Centre.x, 3);
        // The arguments are step, position, lower bound, upper bound and band width. An outward
        // step is already halved just past the bound and shrinks to 0 at the band's end, so a drag
        // cannot leave the band.
        Assert.Equal(0f, W.CalcSlowDrag(-1f, -100f - band, -100f, 100f, band));
        Assert.Equal(-0.5f, W.CalcSlowDrag(-1f, -100.001f, -100f, 100f, band), 3);
        Assert.Equal(2f, W.CalcSlowDrag(2f, -100f - band, -100f, 100f, band)); // inward passes
    }

    [Fact]
    public void Quick_release_flings_with_the_decay_and_gives_no_click()
    {
        Drag((400f, 300f), (380f, 300f), (360f, 300f), (340f, 300f));
        Ms(10);
        W.OnTouchEnded(340f, 300f);
        // A non-zero ReleaseTimeStamp marks a running fling; 0 means there is none. The other
        // release tests rely on the same rule.
        Assert.NotEqual(0, W.ReleaseTimeStamp);
        Assert.Equal(0.0, Num("#clicks"));
        float speed = W.ReleaseSpeed.magnitude;
        Assert.True(speed > 0f);

        Ms(90);
        float x0 = Centre.x;
        // The decay is taken from the clock and the step length from the argument of Update. About
        // 0.09 s after the release the factor is exp(-0.09 / 0.18), roughly 0.61, so this update
        // moves the centre by 0.61 × speed × 16.
        float t = ((int)Time.RealtimeSinceStartupMs - W.ReleaseTimeStamp) / 1000f;
        W.Update(16);
        float expected = speed * MathF.Exp(-t / 0.18f) * 16f;
        Assert.Equal(expected, Centre.x - x0, 3);
        // After another 2 s the factor is about a hundred-thousandth, and the next update ends the
        // fling by clearing its stamp.
        Ms(2000);
        W.Update(16);
        Assert.Equal(0, W.ReleaseTimeStamp);
    }

    [Fact]
    public void Release_after_a_pause_gives_no_fling()
    {
        Drag((400f, 300f), (380f, 300f), (360f, 300f));
        // A 120 ms rest before the release cancels the fling, where the 10 ms in the test above
        // kept it. The 40 pixels travelled still rule out a click.
        Ms(120);
        W.OnTouchEnded(360f, 300f);
        Assert.Equal(0, W.ReleaseTimeStamp);
        Assert.Equal(0.0, Num("#clicks"));
    }

    [Fact]
    public void Moves_and_release_in_one_millisecond_give_no_fling()
    {
        // The clock stands still for the whole gesture, so a speed formed as distance over elapsed
        // time would divide by zero. The release must come out as no fling, with a finite-or-zero
        // speed and not NaN.
        W.OnTouchBegan(400f, 300f);
        W.OnTouchMoved(380f, 300f);
        W.OnTouchEnded(380f, 300f);
        Assert.Equal(0, W.ReleaseTimeStamp);
        Assert.False(float.IsNaN(W.ReleaseSpeed.x));
    }

    [Theory]
    [InlineData(9f, 1)]
    [InlineData(10f, 0)]
    public void Tap_gives_a_click_with_the_terrain_point(float offset, int clicks)
    {
        // The tap limit is exclusive: 9 pixels between begin and release still click, 10 do not.
        // No move is sent in between, so the distance is judged from the release position alone.
        W.OnTouchBegan(400f, 300f);
        Ms(50);
        W.OnTouchEnded(400f + offset, 300f);
        Assert.Equal(clicks, Num("#clicks"));
        Assert.Equal(0, W.ReleaseTimeStamp);
        if (clicks == 1)
        {
            // The click carries the terrain point under the release position, not under the begin
            // position, hence sx = 400 + 9 = 409. Picking afterwards is valid because a tap does
            // not move the camera.
            Vector3 p = Pick(400f + offset, 300f);
            Assert.Equal(p.x, (float)Num("clicks[1].x"), 3);
            Assert.Equal(p.z, (float)Num("clicks[1].z"), 3);
            Assert.Equal(409.0, Num("clicks[1].sx"));
        }
    }

    [Fact]
    public void An_interactable_selected_button_blocks_the_click_unless_it_allows_it()
    {
        var esObj = new GameObject("EventSystem");
        var es = esObj.AddComponent<EventSystem>();
        var button = new GameObject("SomeButton").AddComponent<Button>();
        es.SetSelectedGameObject(button.GameObject);
        W.OnTouchBegan(400f, 300f);
        W.OnTouchEnded(400f, 300f);
        Assert.Equal(0.0, Num("#clicks"));
        // The same button stays selected and only its name changes, so the exemption goes by the
        // name of the selected object. The count rising from 0 to 1 belongs to the second tap
        // alone.
        button.GameObject.Name = WorldCameraImpl.AllowMapClickButton;
        W.OnTouchBegan(400f, 300f);
        W.OnTouchEnded(400f, 300f);
        Assert.Equal(1.0, Num("#clicks"));
    }

    [Fact]
    public void Arrow_blocker_reports_the_click_and_ends_the_touch()
    {
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var arrow = new GameObject(WorldCameraImpl.BlockWithArrowButton).AddComponent<Button>();
        es.SetSelectedGameObject(arrow.GameObject);
        W.enableReboundXY = true;
        // Three units beyond the bound give the rebound something to do. It waits while a touch is
        // down, so the later return to 100 confirms that the touch has ended.
        PlaceAt(103f, 0f);
        W.OnTouchBegan(400f, 300f);
        W.OnTouchEnded(400f, 300f);
        Assert.Equal(1.0, Num("#clicks"));
        Assert.False(W.IsTouching);
        // With the touch ended the rebound runs again.
        for (int i = 0; i < 10; i++) Tick(16);
        Assert.Equal(100f, Centre.x, 3);
    }

    [Fact]
    public void Open_message_box_stops_drags_and_clicks()
    {
        Lua("CommonMsgBox.open = true");
        W.OnTouchBegan(400f, 300f);
        W.OnTouchMoved(300f, 300f);
        Assert.Equal(0f, Centre.x, 4);
        // Released where the touch began, so the distance alone would let this pass as a tap; only
        // the open box holds the click back.
        W.OnTouchEnded(400f, 300f);
        Assert.Equal(0.0, Num("#clicks"));
    }

    [Fact]
    public void Pinch_keeps_the_terrain_under_its_centre()
    {
        W.OnTouchZoomedBegin(-1f, -1f);
        Vector3 before = Pick(250f, 200f);
        // The scale multiplies the current zoom value: 1200 × 0.8 = 960. The pinch centre lies
        // away from the middle of the screen, so the view centre has to shift for the terrain
        // point to stay put.
        W.OnTouchZoomed(250f, 200f, 0.8f);
        Assert.Equal(960f, W.getCurrentCameraDxf(), 0);
        Vector3 after = Pick(250f, 200f);
        Assert.Equal(before.x, after.x, 2);
        Assert.Equal(before.z, after.z, 2);
    }

    [Fact]
    public void Pinch_at_the_floor_leaves_the_zoom_and_the_rebound_lifts_it_to_the_minimum()
    {
        W.SetCameraDxf(Cam, 300f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        W.OnTouchZoomedBegin(-1f, -1f);
        // Half of 300 would be 150, below the floor, so the pinch changes nothing.
        W.OnTouchZoomed(400f, 300f, 0.5f);
        Assert.Equal(300f, W.getCurrentCameraDxf(), 1);
        // Band of 300 (floor 300 to minimum 600) in 500 ms: 0.6 dxf per ms.
        W.Update(100);
        Assert.Equal(360f, W.getCurrentCameraDxf(), 0);
        // Ten more updates could add 600, but only 240 are missing, so this also checks that the
        // rebound stops at the minimum. The clock is not advanced: the rebound works from the
        // update's argument.
        for (int i = 0; i < 10; i++) W.Update(100);
        Assert.Equal(600f, W.getCurrentCameraDxf(), 0);
    }

    [Fact]
    public void Pinch_is_ignored_without_clicks()
    {
        // Forbidding clicks blocks pinches as well. Half of 1200 is 600, which the table would
        // allow, so the unchanged zoom is due to this switch.
        W.SetCanClick(false);
        W.OnTouchZoomedBegin(-1f, -1f);
        W.OnTouchZoomed(400f, 300f, 0.5f);
        Assert.Equal(1200f, W.getCurrentCameraDxf(), 1);
    }
}

public sealed class EqualMinimumRowsTests : CameraFixture
{
    /// <summary>
    /// "limit_min" and "min" both give 20 × 30 = 600, so the zone in which the zoom may hang below
    /// its minimum has no width.
    /// </summary>
    public EqualMinimumRowsTests() : base("""
        rows = {
          { Id = "limit_min", dist = 20, fov = 30 },
          { Id = "min", dist = 20, fov = 30 },
          { Id = "city", dist = 40, fov = 30 },
          { Id = "init", dist = 50, fov = 40 },
          { Id = "max", dist = 80, fov = 50 },
          { Id = "limit_max", dist = 100, fov = 60 },
        }
        """)
    { }

    [Fact]
    public void Pinch_below_a_bandless_minimum_zooms_to_it_instead_of_dividing_by_zero()
    {
        // The zoom has to be set before the custom minimum is raised, because a request for 700
        // afterwards would be lifted to 800 and the camera would not start below the minimum.
        W.SetCameraDxf(Cam, 700f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        W.customMinDxf = 800f; // minimum and floor both 800: no band between them
        W.OnTouchZoomedBegin(-1f, -1f);
        W.OnTouchZoomed(400f, 300f, 0.5f);
        Assert.Equal(800f, W.getCurrentCameraDxf(), 0);
    }

    [Fact]
    public void Zoom_rebound_below_a_bandless_minimum_reaches_it()
    {
        W.SetCameraDxf(Cam, 700f, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        W.customMinDxf = 800f;
        // A rate of band width over 500 ms would be 0 here and the zoom would stay at 700 for
        // good, so a single short update must go all the way to 800.
        W.Update(16);
        Assert.Equal(800f, W.getCurrentCameraDxf(), 0);
    }
}
