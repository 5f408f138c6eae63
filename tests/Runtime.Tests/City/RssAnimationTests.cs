/*
 * Drives the icon animator through its static calls and checks each group's clock, item states,
 * positions, colours, Lua callbacks and running list. A test creates a group, tunes it, hands it
 * icons with SetAniObjects, puts it on the running list and then steps Update with times in
 * milliseconds, while the group's clock counts seconds. An item moves through m_step 1 (burst), 2
 * (flight) and 3 (arrived). Tests share the static animator instance, the random generator and the
 * Lua table of calls, so the constructor sets these afresh before each test.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.City;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;
using Group = Varn.Runtime.City.RssAnimation.RssAniGroup;
using Item = Varn.Runtime.City.RssAnimation.RssAniItem;

namespace Varn.Runtime.Tests.City;

/// <summary>Flying icons: starts, bursts, flights, fades, callbacks, the running list, and the two mended faults.</summary>
public sealed class RssAnimationTests : CityFixture
{
    private readonly Canvas _canvas;

    public RssAnimationTests()
    {
        // A fixed seed makes the random burst directions the same on each run, so a failure can be
        // repeated.
        Rand.Seed(2024);
        // The instance is static and would otherwise carry groups left running by an earlier test
        // into this one's updates.
        RssAnimation.s_instance = null;
        CityMeshReset();
        _canvas = UIBuilder.CreateCanvas("icons");
        // Each callback appends its table's name and the event to one global list, so the order of
        // events is recorded across groups as well as within one.
        Run("""
            calls = {}
            function callbacks(name)
              local t = { name = name }
              function t:RssAniStartReach() calls[#calls + 1] = self.name .. " reach" end
              function t:RssBeforeDestroy() calls[#calls + 1] = self.name .. " before" end
              function t:RssAniDone() calls[#calls + 1] = self.name .. " done" end
              return t
            end
            """);
    }

    private static void CityMeshReset() => RssAnimation.s_instance = null;

    /// <summary>
    /// Joins the recorded events in call order; an empty string means that no callback has run yet.
    /// </summary>
    private string Calls() => string.Join(", ", Lua.GetTable("calls")!.ToArray<string>());

    private LuaTable Callbacks(string name) => (LuaTable)Run($"return callbacks('{name}')")[0]!;

    private RectTransform[] Icons2D(int n) =>
        Enumerable.Range(0, n).Select(i => UIBuilder.CreateRect("icon" + i, _canvas.Transform, new Vector2(10, 10))).ToArray();

    /// <summary>
    /// The image sits on a child, and its colour has unequal channels, so a test can tell a change
    /// of alpha from a change of the whole colour.
    /// </summary>
    private static GameObject[] Icons3D(int n) => Enumerable.Range(0, n).Select(i =>
    {
        var go = new GameObject("icon3d" + i);
        var image = new GameObject("image");
        image.Transform.SetParent(go.Transform, false);
        image.AddComponent<RectTransform>();
        image.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.2f, 1f);
        return go;
    }).ToArray();

    /// <summary>
    /// Icons get their start frames and burst values inside SetAniObjects, so a test that needs
    /// other burst times must build its group by hand and set them before that call.
    /// </summary>
    private static Group Group2D(Vector3 start, Vector3 target, IEnumerable<RectTransform> icons)
    {
        Group g = RssAnimation.CreateAniGroup2D(start, target, 0);
        RssAnimation.SetAniObjects(g, icons.Select(r => r.GameObject).ToArray());
        return g;
    }

    /// <summary>
    /// Steps of 30 ms make several icons due at once: at clock 0.03 the first two start frames are
    /// reached and at 0.06 all three, yet one icon leaves per update, which gives starts at 0.03,
    /// 0.06 and 0.09.
    /// </summary>
    [Fact]
    public void At_most_one_icon_starts_per_update_each_from_its_start_frame()
    {
        Group g = Group2D(Vector3.zero, new Vector3(100, 0, 0), Icons2D(3));
        Assert.Equal(new[] { 0.015f, 0.03f, 0.045f }, g.m_rssAniItems.Select(i => i.m_startFrame), new FloatNear(1e-6f));
        // A negative m_timeShift marks an icon that has not started; on starting it takes the
        // group's clock, which is why the tests count positive values.
        Assert.All(g.m_rssAniItems, i => Assert.Equal(-0.001f, i.m_timeShift));
        RssAnimation.AddAnimationGroup(g, null);
        float[] starts = new float[3];
        for (int u = 1; u <= 3; u++)
        {
            RssAnimation.Update(30);
            Assert.Equal(u, g.m_rssAniItems.Count(i => i.m_timeShift > 0));
            starts[u - 1] = g.m_rssAniItems[u - 1].m_timeShift;
        }
        Assert.Equal(new[] { 0.03f, 0.06f, 0.09f }, starts, new FloatNear(1e-6f));
        // The counter stands one above the number of updates: 4 after three of them.
        Assert.Equal(4, g.m_passFrame);

        // With 5 ms updates nothing may start before the clock reaches 0.015.
        Group h = Group2D(Vector3.zero, Vector3.one, Icons2D(2));
        RssAnimation.AddAnimationGroup(h, null);
        RssAnimation.Update(5);
        RssAnimation.Update(5);
        Assert.All(h.m_rssAniItems, i => Assert.True(i.m_timeShift < 0));
        // The third step brings the clock to 0.015, the first icon's start frame; reaching the
        // frame is enough, it need not be passed.
        RssAnimation.Update(5);
        Assert.True(h.m_rssAniItems[0].m_timeShift > 0);
    }

    /// <summary>
    /// Follows one icon through its whole life. During the burst the distance along the unit
    /// direction is v0·t + a·t², with t counted from the icon's own start; for a direction of
    /// length 0.5 that is v0 = 1 and a = -0.5, so 0.21875 after a quarter of a second.
    /// </summary>
    [Fact]
    public void An_icon_bursts_by_the_motion_law_then_flies_to_its_target_in_the_flight_time()
    {
        RectTransform[] icons = Icons2D(1);
        var start = new Vector3(10, 20, 0);
        var target = new Vector3(300, -40, 0);
        Group g = Group2D(start, target, icons);
        Item item = g.m_rssAniItems[0];
        float m = item.m_dir.magnitude;
        Assert.Equal(-m, item.m_a, 5);           // T1 = 1
        Assert.Equal(2 * m, item.m_v0, 5);       // step-1 distance 2
        // Each component of the direction is between 0.2 and 0.5 in size, so the length lies
        // between about 0.346 and 0.866.
        Assert.InRange(m, 0.2f * MathF.Sqrt(3f), 0.5f * MathF.Sqrt(3f));
        RssAnimation.AddAnimationGroup(g, null);

        const float step = 15.625f;              // 1/64 s: the clocks stay exact
        RssAnimation.Update(step);               // starts at clock 1/64
        for (int u = 0; u < 10; u++)
        {
            RssAnimation.Update(step);
            // The length of the burst depends on the random direction: a short one has a low first
            // speed and may fly off within these ten updates, after which the burst formula no
            // longer applies.
            if (item.m_step != 1) break;
            float t = g.m_tClock - item.m_timeShift;
            Vector3 expected = start + item.m_dir.normalized * (item.m_v0 * t + item.m_a * t * t);
            AssertNear(new Vector2(expected.x, expected.y), icons[0].AnchoredPosition, 1e-4f);
        }

        // Speed below 1 only after about 2 - 1/m seconds of burst: run until it flies.
        while (item.m_step == 1) RssAnimation.Update(step);
        // The switch happens inside an update, so the clock read here is the moment from which the
        // flight time counts.
        float flightStart = g.m_tClock;
        Assert.Equal(2, item.m_step);
        Assert.Equal(1f, item.m_v0);             // a burst that began before T1 flies off at the step-1 speed
        Assert.Equal(0.5f, item.m_step2LeftClock);
        while (item.m_step == 2) RssAnimation.Update(step);
        // Half a second is 32 steps of 1/64 s, and such sums are exact in binary floating point,
        // so the clock is compared without a tolerance.
        Assert.Equal(flightStart + 0.5f, g.m_tClock);
        AssertNear(new Vector2(target.x, target.y), icons[0].AnchoredPosition, 1e-3f);
        Assert.False(icons[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first speed is twice the direction's length, at most about 1.73, so a threshold of 100
    /// ends the burst at once. Other tests use the same setting to get a flight whose start is
    /// known.
    /// </summary>
    [Fact]
    public void A_short_burst_goes_to_its_flight_on_its_first_moving_update()
    {
        Group g = RssAnimation.CreateAniGroup2D(Vector3.zero, new Vector3(50, 0, 0), 0);
        RssAnimation.SetAniStep1VT(g, 100f); // every burst starts slower than this
        Assert.Equal(2f, g.m_step1Dist);
        RssAnimation.SetAniObjects(g, Icons2D(1).Select(r => r.GameObject).ToArray());
        RssAnimation.AddAnimationGroup(g, null);
        // The clock reaches 0.03, past the start frame of 0.015, so this single update both starts
        // the icon and switches it to flight.
        RssAnimation.Update(30);
        Assert.Equal(2, g.m_rssAniItems[0].m_step);
        Assert.Equal(100f, g.m_rssAniItems[0].m_v0);
    }

    /// <summary>
    /// With one start per update, 40 icons cannot all leave before T1, which is 1 second. After 33
    /// updates the clock is 0.99 and 33 icons have left; the next update goes past T1, and the
    /// icons still waiting then begin their flights together.
    /// </summary>
    [Fact]
    public void An_icon_that_waited_past_T1_skips_its_burst_and_flies_from_the_start_point()
    {
        var start = new Vector3(3, 1, 4);
        Group g = RssAnimation.CreateAniGroup(start, Vector3.zero, 0);
        g.m_targetPos = new Vector3(-5, 0, 0);
        GameObject[] icons = Icons3D(40);
        RssAnimation.SetAniObjects(g, icons);
        Assert.All(icons, i => Assert.Equal(Vector3.zero, i.Transform.Position)); // parked until they start
        RssAnimation.AddAnimationGroup(g, null);
        for (int u = 0; u < 33; u++) RssAnimation.Update(30);
        Assert.Equal(33, g.m_rssAniItems.Count(i => i.m_timeShift > 0));
        RssAnimation.Update(30); // clock 1.02: icon 33 starts now; 34 and later waited too long
        Assert.Equal(1.02f, g.m_rssAniItems[33].m_timeShift, 5);
        Assert.All(g.m_rssAniItems.Skip(34), i => Assert.Equal(2, i.m_step));
        Item late = g.m_rssAniItems[35];
        Assert.Equal(2, late.m_step);
        // With no burst to leave from, the flight begins at the group's start point and its
        // direction is the full way to the target.
        Assert.Equal(start, late.m_spos);
        Assert.Equal(g.m_targetPos - start, late.m_dir);
        AssertNear(start, icons[35].Transform.Position);
        RssAnimation.Update(250);
        // The flight uses the same law as the burst, with t = 0.25 and so t² = 0.0625.
        Vector3 halfway = start + (g.m_targetPos - start).normalized * (late.m_v0 * 0.25f + late.m_a * 0.0625f);
        AssertNear(halfway, icons[35].Transform.Position, 1e-4f);
    }

    /// <summary>
    /// The fade covers the last tenth of the flight: alpha is 1 up to a share of 0.9 and then falls
    /// in a straight line to 0 at arrival.
    /// </summary>
    [Fact]
    public void A_3D_icons_image_is_opaque_until_nine_tenths_of_its_flight_and_clear_at_arrival()
    {
        Group g = RssAnimation.CreateAniGroup(Vector3.zero, Vector3.zero, 0);
        g.m_targetPos = new Vector3(10, 0, 0);
        RssAnimation.SetAniStep1VT(g, 100f);
        GameObject[] icons = Icons3D(1);
        RssAnimation.SetAniObjects(g, icons);
        Assert.Equal(Quaternion.Euler(45f, 0f, 0f), icons[0].Transform.Rotation);
        RssAnimation.AddAnimationGroup(g, null);
        // Fetched while the icon is active and kept, because arrival switches the object off and
        // the last alpha is read after that.
        Image image = icons[0].GetComponentInChildren<Image>()!;
        RssAnimation.Update(15.625f); // flies from here, T2 = 0.5 = 32 updates of 1/64 s
        var alphas = new List<float>();
        for (int u = 0; u < 32; u++)
        {
            RssAnimation.Update(15.625f);
            alphas.Add(image.Color.a);
        }
        Assert.All(alphas.Take(28), a => Assert.Equal(1f, a));   // t' ≤ 28/64: up to 87.5 %
        // The share flown is 29/32 = 0.90625, which is 0.00625 into the last 0.1, so alpha is 1 -
        // 0.0625 = 0.9375. Each further update takes off another 0.3125.
        Assert.Equal(0.9375f, alphas[28], 5);                        // 29/64: 90.625 %
        Assert.Equal(0.625f, alphas[29], 5);
        Assert.Equal(0.3125f, alphas[30], 5);
        Assert.Equal(0f, alphas[31], 5);                          // arrival
        // Red keeps its value, so the fade touches alpha and does not darken the image.
        Assert.Equal(1f, image.Color.r);
        Assert.False(icons[0].ActiveSelf);
        AssertNear(g.m_targetPos, icons[0].Transform.Position, 1e-4f);
    }

    /// <summary>
    /// Logs each update as its number, the arrivals in it and the callbacks so far, which pins down
    /// both the order of the events and the update in which each one comes.
    /// </summary>
    [Fact]
    public void Reach_comes_once_with_the_first_arrival_and_before_and_done_in_the_update_after_the_last()
    {
        Group g = RssAnimation.CreateAniGroup2D(Vector3.zero, new Vector3(40, 0, 0), 0);
        RssAnimation.SetAniStep1VT(g, 100f);
        // A flight of 0.1 s needs four updates of 0.03 s, since three give only 0.09; an icon that
        // leaves in update 1 therefore arrives in update 5.
        RssAnimation.SetAniTime(g, 1f, 0.1f);
        RectTransform[] icons = Icons2D(3);
        RssAnimation.SetAniObjects(g, icons.Select(r => r.GameObject).ToArray());
        RssAnimation.StartRssAnimationGroup(g, Callbacks("g"));
        Assert.Same(g, Assert.Single(RssAnimation.GetInstance().m_rssAniGroups));

        var log = new List<string>();
        for (int u = 1; u <= 12; u++)
        {
            int arrivedBefore = g.m_rssAniItems.Count(i => i.m_step == 3);
            RssAnimation.Update(30);
            // Finishing the group empties its item list, so the count of arrived icons falls from
            // 3 to 0 in update 8; the lower bound of 0 keeps that from being logged as -3.
            log.Add($"{u}:{Math.Max(0, g.m_rssAniItems.Count(i => i.m_step == 3) - arrivedBefore)}:{Calls()}");
        }
        // Icons start in updates 1-3 and fly off at once; 0.1 s of flight: arrivals in updates 5, 6, 7.
        Assert.Equal("4:0:", log[3]);
        Assert.Equal("5:1:g reach", log[4]);
        Assert.Equal("6:1:g reach", log[5]);
        Assert.Equal("7:1:g reach", log[6]);
        Assert.Equal("8:0:g reach, g before, g done", log[7]);
        Assert.Equal("12:0:g reach, g before, g done", log[11]);
        Assert.Empty(RssAnimation.GetInstance().m_rssAniGroups);
        // A finished group is left empty with its clock and counter at zero.
        Assert.Empty(g.m_rssAniItems);
        Assert.Equal(0, g.m_passFrame);
        Assert.Equal(0f, g.m_tClock);
        // Destruction takes effect when the player runs a frame, so the icons are checked only
        // after one.
        Player.Run(1);
        Assert.All(icons, i => Assert.True(i.GameObject.IsDestroyed)); // plain objects are destroyed by the release
    }

    /// <summary>
    /// With nothing to wait for, the group counts as finished in its first update; reach is tied to
    /// an arrival and so does not come.
    /// </summary>
    [Fact]
    public void A_group_without_icons_finishes_on_its_first_update_without_reach()
    {
        Group g = RssAnimation.CreateAniGroup2D(Vector3.zero, Vector3.one, 5);
        RssAnimation.AddAnimationGroup(g, Callbacks("empty"));
        RssAnimation.Update(16);
        Assert.Equal("empty before, empty done", Calls());
        Assert.Empty(RssAnimation.GetInstance().m_rssAniGroups);
        // The group has left the list, so a further update must not repeat its callbacks.
        RssAnimation.Update(16);
        Assert.Equal("empty before, empty done", Calls());
    }

    /// <summary>
    /// The first group leaves the list while the update is walking through it. The second must
    /// still get its turn in that same update, neither skipped nor advanced twice, which its clock
    /// of 0.03 and counter of 2 show.
    /// </summary>
    [Fact]
    public void Two_groups_advance_in_the_update_in_which_the_first_finishes()
    {
        Group first = RssAnimation.CreateAniGroup2D(Vector3.zero, Vector3.one, 0);
        Group second = Group2D(Vector3.zero, new Vector3(9, 9, 0), Icons2D(1));
        RssAnimation.AddAnimationGroup(first, Callbacks("a"));
        RssAnimation.AddAnimationGroup(second, Callbacks("b"));
        RssAnimation.Update(30);
        Assert.Equal("a before, a done", Calls());
        Assert.Equal(0.03f, second.m_tClock, 6);
        Assert.Equal(2, second.m_passFrame);
        Assert.Same(second, Assert.Single(RssAnimation.GetInstance().m_rssAniGroups));
    }

    /// <summary>
    /// Moving the target in mid-flight must not change the moment of arrival: the flight is
    /// restarted from where the icon is, with only the time that was left.
    /// </summary>
    [Fact]
    public void A_re_aim_after_the_map_moved_still_arrives_on_time()
    {
        Group g = RssAnimation.CreateAniGroup(Vector3.zero, Vector3.zero, 0);
        g.m_targetPos = new Vector3(20, 0, 0);
        RssAnimation.SetAniStep1VT(g, 100f);
        RssAnimation.SetAniTime(g, 0.03125f, 0.5f);
        GameObject[] icons = Icons3D(1);
        RssAnimation.SetAniObjects(g, icons);
        RssAnimation.AddAnimationGroup(g, null);
        const float step = 31.25f;                  // 1/32 s
        RssAnimation.Update(step);                  // starts and flies off at clock 1/32, not below T1
        // After these the clock is 6/32 and the icon has flown for 5/32 of its 16/32 s, which
        // leaves the 11/32 expected below.
        for (int u = 0; u < 5; u++) RssAnimation.Update(step);
        Item item = g.m_rssAniItems[0];
        Assert.Equal(2, item.m_step);
        Vector3 before = icons[0].Transform.Position;

        // The re-aim takes the 5/32 s flown off the flight time. No cameras: the new target is the origin.
        RssAnimation.OnMapMoved();
        Assert.Equal(Vector3.zero, g.m_targetPos);
        Assert.Equal(11f / 32f, item.m_step2LeftClock);
        // The new flight begins at the icon's current position, so the re-aim causes no visible
        // jump.
        Assert.Equal(before, item.m_spos);
        // Ten updates use 10/32 of the 11/32 s left, so the icon must still be flying after them.
        for (int u = 7; u <= 16; u++) RssAnimation.Update(step);
        Assert.Equal(2, item.m_step);               // clock 16/32
        RssAnimation.Update(step);                  // clock 17/32: half a second after the flight began
        Assert.Equal(3, item.m_step);
        AssertNear(Vector3.zero, icons[0].Transform.Position, 1e-4f);

        // 2D groups are left alone.
        Group flat = RssAnimation.CreateAniGroup2D(Vector3.zero, new Vector3(7, 7, 0), 0);
        RssAnimation.AddAnimationGroup(flat, null);
        RssAnimation.OnMapMoved();
        Assert.Equal(new Vector3(7, 7, 0), flat.m_targetPos);
    }

    /// <summary>
    /// Clearing is an abort and not a finish: the icons are released as usual, but the scripts hear
    /// nothing, not even for groups that have already started.
    /// </summary>
    [Fact]
    public void ClearData_releases_every_icon_and_empties_the_list_without_callbacks()
    {
        Group a = Group2D(Vector3.zero, Vector3.one, Icons2D(2));
        Group b = Group2D(Vector3.zero, Vector3.one, Icons2D(1));
        // The objects are collected first because ClearData empties the item lists through which
        // they are reached.
        GameObject[] objects = a.m_rssAniItems.Concat(b.m_rssAniItems).Select(i => i.m_sceneObject!).ToArray();
        RssAnimation.AddAnimationGroup(a, Callbacks("a"));
        RssAnimation.AddAnimationGroup(b, Callbacks("b"));
        RssAnimation.Update(30);
        RssAnimation.ClearData();
        Assert.Empty(RssAnimation.GetInstance().m_rssAniGroups);
        Assert.Empty(a.m_rssAniItems);
        Assert.Empty(b.m_rssAniItems);
        Assert.Equal("", Calls());
        Player.Run(1);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));

        Group c = Group2D(Vector3.zero, Vector3.one, Icons2D(1));
        RssAnimation.AddAnimationGroup(c, null);
        RssAnimation.RemoveAnimationGroup(c);
        Assert.Empty(RssAnimation.GetInstance().m_rssAniGroups);
    }

    /// <summary>
    /// The scale speed is the difference of the two scales divided by the flight time: (2 - 1) /
    /// 0.5 = 2 per second in x and y. Depth is left alone.
    /// </summary>
    [Fact]
    public void A_2D_icon_grows_by_its_scale_speed_during_its_flight()
    {
        Group g = RssAnimation.CreateAniGroup2D(Vector3.zero, new Vector3(80, 0, 0), 0);
        RssAnimation.SetAniStep1VT(g, 100f);
        RssAnimation.SetScale2D(g, 1f, 2f);
        Assert.Equal(new Vector3(2f, 2f, 0f), g.m_scaleSpeed);
        RectTransform icon = Icons2D(1)[0];
        RssAnimation.SetAniObjects(g, [icon.GameObject]);
        RssAnimation.AddAnimationGroup(g, null);
        RssAnimation.Update(20);
        // One update of 0.02 s adds 2 × 0.02 = 0.04; the ten that follow bring the growth to 0.44.
        AssertNear(new Vector3(1.04f, 1.04f, 1f), icon.LocalScale); // the update that began the flight already grows it
        for (int u = 0; u < 10; u++) RssAnimation.Update(20);
        AssertNear(new Vector3(1.44f, 1.44f, 1f), icon.LocalScale, 1e-4f);
    }

    /// <summary>
    /// Each component is the factor times a size from 0.2 to 0.5. Only x and z may be negative, so
    /// 200 draws should show all four pairs of signs; no component can be 0, so the sign is never 0
    /// either.
    /// </summary>
    [Fact]
    public void Burst_directions_are_sized_by_the_factor_and_point_up()
    {
        var signs = new HashSet<(int, int)>();
        for (int i = 0; i < 200; i++)
        {
            Vector3 d = RssAnimation.GenerateDirect(2f);
            Assert.InRange(MathF.Abs(d.x), 0.4f, 1f);
            Assert.InRange(d.y, 0.4f, 1f);
            Assert.InRange(MathF.Abs(d.z), 0.4f, 1f);
            signs.Add((Math.Sign(d.x), Math.Sign(d.z)));
        }
        Assert.Equal(4, signs.Count);
    }

    [Fact]
    public void The_target_under_a_UI_position_comes_through_the_UI_camera_and_the_world_camera()
    {
        // Without cameras the conversion cannot be made and gives the origin; the re-aim test
        // relies on this for its new target.
        Assert.Equal(Vector3.zero, RssAnimation.UIToWorldPos(new Vector3(1, 2, 3), Vector3.zero)); // no cameras yet

        var canvas = new GameObject("Canvas");
        var uiCam = new GameObject("Camera");
        uiCam.Transform.SetParent(canvas.Transform, false);
        uiCam.Transform.Position = new Vector3(0, 0, -10);
        uiCam.AddComponent<Camera>();
        var world = new GameObject("world");
        world.Transform.Position = new Vector3(5, 10, -20);
        world.AddComponent<Camera>();
        world.AddComponent<CSWorldCamera>();

        // The UI position on the UI camera's axis is the centre of the screen: the world camera's axis, d away.
        var plane = new Vector3(5, 10, 30);
        Vector3 p = RssAnimation.UIToWorldPos(Vector3.zero, plane);
        AssertNear(new Vector3(5, 10, 30), p, 1e-3f);
        Group g = RssAnimation.CreateAniGroup(plane, Vector3.zero, 3);
        AssertNear(p, g.m_targetPos, 1e-3f);
        Assert.Equal(Vector3.zero, g.m_targetUIPos);
        Assert.False(g.m_is2D);

        // After the map moved, a 3D group aims at the UI helper's point under the same UI position.
        world.Transform.Position = new Vector3(15, 10, -20);
        g.m_targetUIPos = new Vector3(0.5f, 0.25f, 0f);
        RssAnimation.AddAnimationGroup(g, null);
        RssAnimation.OnMapMoved();
        AssertNear(UICommon.UITo3DWorldPos(g.m_targetUIPos, plane), g.m_targetPos, 1e-3f);
        Assert.NotEqual(p, g.m_targetPos);

        // Looked up at each call: another canvas camera takes over at once.
        EngineObject.DestroyImmediate(canvas);
        Assert.Equal(Vector3.zero, RssAnimation.UIToWorldPos(Vector3.zero, plane));
    }

    /// <summary>
    /// Times of 100 s keep all the groups running, and the thresholds split them: 0 holds the even
    /// groups in their burst, while 1000 sends the odd ones into flight at once. Both paths are
    /// thus measured together.
    /// </summary>
    [Fact]
    public void A_steady_update_of_bursting_and_flying_icons_allocates_nothing()
    {
        for (int g = 0; g < 4; g++)
        {
            Group group = RssAnimation.CreateAniGroup(Vector3.zero, Vector3.zero, 0);
            group.m_targetPos = new Vector3(30, 10, 0);
            RssAnimation.SetAniTime(group, 100f, 100f);
            RssAnimation.SetAniStep1VT(group, g % 2 == 0 ? 0f : 1000f);
            RssAnimation.SetAniObjects(group, Icons3D(10));
            RssAnimation.AddAnimationGroup(group, Callbacks("g" + g));
        }
        // Ten icons per group leave one per update, so after 15 updates all are moving and the
        // starts are not part of the measurement.
        for (int u = 0; u < 15; u++) RssAnimation.Update(16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int u = 0; u < 50; u++) RssAnimation.Update(16);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All four groups are still on the list, so the measured updates had real work to do.
        Assert.Equal(4, RssAnimation.GetInstance().m_rssAniGroups.Count);
    }

    // ---- the mended faults ----

    [Fact]
    public void An_icon_left_with_no_flight_time_arrives_at_once_instead_of_a_frame_of_NaN()
    {
        // Exact binary steps: T1 = 1/32 s, T2 = 1/16 s, updates of 1/32 s. The icon starts at clock 1/32 (not below
        // T1), its speed term is 0 at t = 1/16, so it switches by waiting; its flight time shrinks by its whole burst
        // of 1/16 s: exactly 0.
        Group g = RssAnimation.CreateAniGroup(new Vector3(1, 0, 0), Vector3.zero, 0);
        g.m_targetPos = new Vector3(-6, 2, 0);
        RssAnimation.SetAniTime(g, 0.03125f, 0.0625f);
        GameObject[] icons = Icons3D(1);
        RssAnimation.SetAniObjects(g, icons);
        RssAnimation.StartRssAnimationGroup(g, Callbacks("g"));
        Item item = g.m_rssAniItems[0];
        RssAnimation.Update(31.25f);
        RssAnimation.Update(31.25f);
        Assert.Equal(1, item.m_step);
        // The clock is 3/32 and the icon began at 1/32, so t is 1/16. The burst has used up the
        // whole flight time, and the switch and the arrival fall in this one update.
        RssAnimation.Update(31.25f);
        Assert.Equal(3, item.m_step);
        Assert.Equal(0f, item.m_step2LeftClock);
        Vector3 p = icons[0].Transform.Position;
        // A share of the flight worked out by dividing by the zero time left would be NaN and
        // would spread to the position and the alpha.
        Assert.False(float.IsNaN(p.x) || float.IsNaN(p.y) || float.IsNaN(p.z), $"position {p}");
        AssertNear(g.m_targetPos, p);
        Assert.False(float.IsNaN(icons[0].GetComponentInChildren<Image>(true)!.Color.a));
        Assert.False(icons[0].ActiveSelf);
        Assert.Equal("g reach", Calls());
        RssAnimation.Update(31.25f);
        Assert.Equal("g reach, g before, g done", Calls());
    }

    /// <summary>
    /// One table's RssBeforeDestroy raises. Its own RssAniDone must still run, its icons must still
    /// be released, and the group behind it must lose no time.
    /// </summary>
    [Fact]
    public void A_callback_that_raises_is_reported_and_the_group_and_the_others_go_on()
    {
        Run("""
            bad = callbacks("bad")
            function bad:RssBeforeDestroy() error("before failed") end
            """);
        Group failing = Group2D(Vector3.zero, Vector3.one, Icons2D(1));
        RssAnimation.SetAniStep1VT(failing, 100f);
        RssAnimation.SetAniTime(failing, 1f, 0.05f);
        GameObject icon = failing.m_rssAniItems[0].m_sceneObject!;
        Group after = Group2D(Vector3.zero, Vector3.one, Icons2D(1));
        RssAnimation.StartRssAnimationGroup(failing, Lua.GetTable("bad"));
        RssAnimation.StartRssAnimationGroup(after, Callbacks("after"));
        for (int u = 0; u < 4; u++) RssAnimation.Update(30); // arrives in update 3, done in update 4
        // The entry for "before" is missing because the replaced function raises without recording
        // anything; "done" shows that the finish went on.
        Assert.Equal("bad reach, bad done", Calls());
        Assert.Single(NativeLines, l => l.Contains("before failed"));
        Assert.Same(after, Assert.Single(RssAnimation.GetInstance().m_rssAniGroups));
        Assert.Equal(0.12f, after.m_tClock, 5);
        for (int u = 0; u < 5; u++) RssAnimation.Update(30);
        // Still one line after five more updates: the failed group has left the list and is not
        // finished again.
        Assert.Single(NativeLines, l => l.Contains("before failed"));
        Player.Run(1);
        Assert.True(icon.IsDestroyed);
    }

    /// <summary>
    /// Compares sequences of floats within a fixed distance. Values that count as equal must not
    /// have different hash codes, and a constant is the simple way to keep that rule with a
    /// tolerance.
    /// </summary>
    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float obj) => 0;
    }
}
