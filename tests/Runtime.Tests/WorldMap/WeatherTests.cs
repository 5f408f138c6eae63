/*
 * Tests WeatherMgr from its timer down to the effects it shows. StartUpdateRain sets a repeating
 * UpdateRain going at MEDIUM and HIGH, and each roll may start rain or a storm from a clear sky or
 * stop what is running. The constructor prepares what the tests share: one manager, templates for
 * its three effects and Lua functions that count the rain calls. Timer tests run frames, rate
 * tests call UpdateRain directly thousands of times, and the snow test moves a world camera across
 * the band. The storm test watches the flashes that arrive in a LightingHandler.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>The weather timer and its rolls, rain, storms and their thunder, and the snow band.</summary>
public sealed class WeatherTests : WorldMapFixture
{
    private const string ScriptFunctions = """
        starts, stops = 0, 0
        function OnRainStart() starts = starts + 1 end
        function OnRainStop() stops = stops + 1 end
        """;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so weather state in this manager does
    /// not carry over from one test to the next.
    /// </summary>
    private readonly WeatherMgr _weather;

    public WeatherTests()
    {
        foreach (string path in new[] { "fx/rain", "fx/snow", "fx/storm" })
            AddTemplate(path, root =>
            {
                var ps = root.AddComponent<ParticleSystem>();
                // Off, so that a playing effect in the tests was started by the weather and not by
                // its own creation.
                ps.Main.PlayOnAwake = false;
                root.AddComponent<ParticleSystemRenderer>();
            });
        // Inactive until the three paths are set, so the manager is never enabled without them.
        var holder = new GameObject("weather", active: false);
        holder.Transform.Position = new Vector3(100f, 50f, 200f);
        // Tilted as well as moved, so that an effect placed along the world's forward axis or at
        // the origin would fail the placement test.
        holder.Transform.Rotation = Quaternion.Euler(40f, 0f, 0f);
        _weather = holder.AddComponent<WeatherMgr>();
        _weather.m_rain_particle = "fx/rain";
        _weather.m_snow_particle = "fx/snow";
        _weather.m_thunderstorm_particle = "fx/storm";
        holder.SetActive(true);
        StartScripts(ScriptFunctions);
    }

    /// <summary>
    /// Host exists here because the constructor has already started the scripts.
    /// </summary>
    private double Global(string name) => Host!.State.GetGlobal<double>(name);

    [Fact]
    public void The_instance_is_found_on_demand_and_a_destroyed_one_counts_as_none()
    {
        // The manager is active by now, yet the field is still empty: it is GetInstance that
        // searches and fills it.
        Assert.Null(WeatherMgr.m_instance);
        Assert.Same(_weather, WeatherMgr.GetInstance());
        Assert.Same(_weather, WeatherMgr.m_instance);
        EngineObject.Destroy(_weather.GameObject);
        // Destruction takes effect with the frame. The field was filled before, so GetInstance
        // must also recognise a destroyed object and not just a null.
        Frames(1);
        Assert.Null(WeatherMgr.GetInstance());
        var second = new GameObject("second").AddComponent<WeatherMgr>();
        Assert.Same(second, WeatherMgr.GetInstance());
    }

    [Fact]
    public void At_low_there_is_no_weather_timer()
    {
        _weather.StartUpdateRain(true);
        // The thunder choice is stored even when the graphic level keeps the timer from starting.
        Assert.True(_weather.enableThunder);
        Assert.False(_weather.IsInvoking(nameof(WeatherMgr.UpdateRain)));
        Frames(100, 1.0);
        Assert.Equal(0, _weather.RollCount);
        Assert.False(_weather.m_is_rainning || _weather.m_is_thunderstorm);
    }

    [Theory]
    [InlineData(GraphicSettingMgr.GraphicLevel.MEDIUM)]
    [InlineData(GraphicSettingMgr.GraphicLevel.HIGH)]
    public void At_medium_and_high_the_weather_rolls_after_10_s_and_then_every_30_s(GraphicSettingMgr.GraphicLevel level)
    {
        GraphicSettingMgr.m_graphic_level = level;
        _weather.StartUpdateRain(false);
        (double Until, int Rolls)[] steps = [(9.5, 0), (10.5, 1), (39.5, 1), (40.5, 2), (70.5, 3), (100.5, 4)];
        double t = 0;
        foreach (var (until, rolls) in steps)
        {
            // Frames for the gap between two checkpoints: from 9.5 to 10.5 s it is 1.0 / 0.5 = 2.
            // The checkpoints lie half a second beside the expected rolls, so one frame of
            // rounding does not matter.
            Frames((int)Math.Round((until - t) / 0.5), 0.5);
            t = until;
            Assert.Equal(rolls, _weather.RollCount);
        }
    }

    [Fact]
    public void A_later_start_replaces_the_running_timer_and_obeys_the_graphic_level()
    {
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.MEDIUM;
        _weather.StartUpdateRain(false);
        Frames(10, 0.5); // 5 s in
        // Restarts the count, so the first roll is now due 10 s from here, at 15 s. The second
        // call must replace this timer too, or each period would roll twice.
        _weather.StartUpdateRain(true);
        _weather.StartUpdateRain(true);
        Assert.True(_weather.enableThunder);
        Frames(19, 0.5); // 14.5 s: the first timer's roll at 10 s is gone
        Assert.Equal(0, _weather.RollCount);
        Frames(2, 0.5);  // 15.5 s
        Assert.Equal(1, _weather.RollCount);
        Frames(60, 0.5); // 45.5 s: once per period, not once per call
        Assert.Equal(2, _weather.RollCount);

        // The level is looked at when the timer is started, so the call below both cancels the
        // running timer and starts no new one.
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
        _weather.StartUpdateRain(false);
        Frames(120, 0.5);
        Assert.Equal(2, _weather.RollCount);
        Assert.False(_weather.enableThunder);
    }

    [Fact]
    public void A_roll_stops_rain_or_storm_four_times_in_five_and_starts_them_from_a_clear_sky_at_their_rates()
    {
        const int rolls = 20000;
        int rain = 0, storm = 0;
        _weather.enableThunder = true;
        for (int i = 0; i < rolls; i++)
        {
            // Each pass begins with a clear sky because whatever started is stopped at the end of
            // the pass; otherwise stopping rolls would distort the rates.
            _weather.UpdateRain();
            if (_weather.m_is_rainning) rain++;
            if (_weather.m_is_thunderstorm) storm++;
            if (_weather.m_is_rainning) _weather.StopRain();
            if (_weather.m_is_thunderstorm) _weather.StopThunderstorm();
        }
        // One roll in five starts something, and with thunder on a fifth of those are storms: 0.2
        // * 0.8 = 0.16 rain and 0.2 * 0.2 = 0.04 storm. The margins are over four standard
        // deviations at 20000 rolls, so chance failures are rare.
        Assert.InRange(rain / (double)rolls, 0.16 - 0.012, 0.16 + 0.012);
        Assert.InRange(storm / (double)rolls, 0.04 - 0.006, 0.04 + 0.006);

        _weather.enableThunder = false;
        rain = storm = 0;
        for (int i = 0; i < rolls; i++)
        {
            _weather.UpdateRain();
            if (_weather.m_is_rainning) { rain++; _weather.StopRain(); }
            if (_weather.m_is_thunderstorm) storm++;
        }
        // With thunder off, the whole fifth goes to rain.
        Assert.InRange(rain / (double)rolls, 0.2 - 0.012, 0.2 + 0.012);
        Assert.Equal(0, storm);

        int stopped = 0;
        for (int i = 0; i < rolls; i++)
        {
            // Sets the flags directly and alternates them, so rain and storm are both covered and
            // stopping has to cope without an effect instance.
            if (i % 2 == 0) _weather.m_is_rainning = true; else _weather.m_is_thunderstorm = true;
            _weather.UpdateRain();
            if (!_weather.m_is_rainning && !_weather.m_is_thunderstorm) stopped++;
            if (_weather.m_is_rainning) _weather.StopRain();
            if (_weather.m_is_thunderstorm) _weather.StopThunderstorm();
        }
        Assert.InRange(stopped / (double)rolls, 0.8 - 0.012, 0.8 + 0.012);
        Assert.Empty(Logged);
    }

    [Fact]
    public void Nothing_starts_while_it_snows_and_a_stopping_roll_ends_rain_before_a_storm()
    {
        _weather.StartSnowing();
        // With a start in one roll of five, 300 rolls without one would be practically impossible
        // if snow did not hold them back.
        for (int i = 0; i < 300; i++) _weather.UpdateRain();
        Assert.False(_weather.m_is_rainning || _weather.m_is_thunderstorm);

        _weather.StopSnowing();
        _weather.StartRain();
        _weather.StartThunderstorm(); // both on only when forced; a stop takes the rain first
        while (_weather.m_is_rainning) _weather.UpdateRain();
        // The roll that ended the rain left the storm running, so one roll stops only one of them.
        Assert.True(_weather.m_is_thunderstorm);
        while (_weather.m_is_thunderstorm) _weather.UpdateRain();
    }

    /// <summary>
    /// Lines repeat every 7200 units on both axes, and a point is in the band when the remainder of
    /// either coordinate is at most 150 or at least 7050. For example, 7400 leaves 200 and is
    /// outside, while 14350 leaves 7150 and is inside. C# keeps the sign of a remainder, so -3600
    /// stays -3600 and counts as at most 150. The 3600 in each row lies midway between lines,
    /// leaving the other coordinate to decide.
    /// </summary>
    public static TheoryData<float, float, bool> SnowBand => new()
    {
        { 7250f, 3600f, true },   // remainder 50
        { 7400f, 3600f, false },
        { 3600f, 150f, true },    // on the range: included
        { 3600f, 151f, false },
        { 3600f, 7050f, true },   // 7200 - 150
        { 3600f, 7049f, false },
        { 14350f, 3600f, true },  // remainder 7150
        { -50f, 3600f, true },    // a negative remainder lies below the range
        { -3600f, 3600f, true },
        { 3600f, -7100f, true },
    };

    [Theory]
    [MemberData(nameof(SnowBand))]
    public void The_snow_band_lies_within_the_range_of_the_kingdom_lines(float x, float y, bool snows) =>
        Assert.Equal(snows, _weather.IsInSnowBand(new Vector2(x, y)));

    [Fact]
    public void Entering_the_snow_band_stops_the_rain_which_does_not_come_back_until_a_later_roll()
    {
        // The band is checked only while this is true, so it must be set before the camera moves.
        ResourceMgr.isBundleDictReady = true;
        var cameraGo = new GameObject("world camera");
        cameraGo.AddComponent<CSWorldCamera>();
        // The camera's x and z are the two band coordinates; 3600 on both is as far from the lines
        // as possible.
        cameraGo.Transform.Position = new Vector3(3600f, 0f, 3600f);
        _weather.StartRain();
        Frames(1);
        Assert.True(_weather.m_is_rainning);
        Assert.Equal(1, Global("starts"));

        cameraGo.Transform.Position = new Vector3(7250f, 0f, 3600f);
        Frames(1);
        Assert.False(_weather.m_is_rainning);
        Assert.True(_weather.m_is_snowing);
        // Snow ends the rain by the ordinary route, so the scripts hear of it once.
        Assert.Equal(1, Global("stops"));
        ParticleSystem snow = _weather.m_snow_particle_instance!;
        Assert.True(snow.IsPlaying);

        cameraGo.Transform.Position = new Vector3(7400f, 0f, 3600f);
        Frames(3);
        Assert.False(_weather.m_is_snowing);
        Assert.False(_weather.m_is_rainning);
        // Leaving the band only ends the emission. The snow effect is kept, whereas rain and storm
        // effects are let go when they stop.
        Assert.False(snow.IsEmitting);
        Assert.Same(snow, _weather.m_snow_particle_instance); // kept for the next snowfall
        cameraGo.Transform.Position = new Vector3(7250f, 0f, 3600f);
        Frames(1);
        Assert.Same(snow, _weather.m_snow_particle_instance);
        Assert.True(snow.IsPlaying);

        // without a ready bundle dictionary the band is not looked at
        ResourceMgr.isBundleDictReady = false;
        cameraGo.Transform.Position = new Vector3(3600f, 0f, 3600f);
        // This position would end the snow if it were looked at, so continued snow shows that the
        // check was skipped.
        Frames(2);
        Assert.True(_weather.m_is_snowing);
    }

    [Fact]
    public void Effects_are_placed_ahead_of_the_weather_and_released_after_their_delays()
    {
        _weather.StartRain();
        ParticleSystem rain = _weather.m_rain_particle_instance!;
        Assert.Same(_weather.Transform, rain.Transform.Parent);
        // Two units along the manager's own tilted forward direction, which makes the rotation set
        // in the constructor count.
        Vector3 expected = _weather.Transform.Position + _weather.Transform.Forward * 2f;
        Assert.True((rain.Transform.Position - expected).magnitude < 1e-3f);
        Assert.True(rain.IsPlaying);
        _weather.StopRain();
        // The manager lets go of the effect at once, while the object lives on without emitting
        // until its delay ends.
        Assert.Null(_weather.m_rain_particle_instance);
        Assert.False(rain.IsEmitting);
        // 9.9 s, just short of the rain's delay of about 10 s; the three steps that follow take it
        // to 10.2 s.
        Frames(99, 0.1);
        Assert.False(rain.IsDestroyed);
        Frames(3, 0.1);
        Assert.True(rain.IsDestroyed);

        _weather.StartThunderstorm();
        // Kept in a local before the stop, so that the object can still be checked afterwards.
        ParticleSystem storm = _weather.m_thunderstorm_particle_instance!;
        _weather.StopThunderstorm();
        Assert.False(_weather.m_is_thunderstorm);
        // The storm's effect goes much sooner than the rain's, within 1.2 s.
        Frames(12, 0.1);
        Assert.True(storm.IsDestroyed);
        Assert.Equal(1, Global("starts"));
        Assert.Equal(1, Global("stops")); // the storm tells the scripts nothing
    }

    [Fact]
    public void Stopping_the_rain_tells_the_scripts_also_without_an_effect()
    {
        _weather.StopRain();
        _weather.StopRain();
        // StopRain reports on each call without asking whether it was raining, so scripts must
        // expect a stop that has no matching start.
        Assert.Equal(2, Global("stops"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_missing_script_function_goes_to_the_exception_logger_after_the_weather_changed()
    {
        Host!.State.DoString("OnRainStart = nil");
        // Without thunder a roll can start nothing but rain, so no storm can hold up the loop
        // below. The limit of 200 rolls makes a failure end the test instead of hanging it.
        _weather.enableThunder = false;
        int rolls = 0;
        while (!_weather.m_is_rainning && rolls++ < 200) _weather.UpdateRain();
        Assert.True(_weather.m_is_rainning);
        Assert.Single(Logged, l => l.Contains("OnRainStart"));
        // Flag and effect are both in place despite the failed script call, so the error did not
        // cut the start short.
        Assert.NotNull(_weather.m_rain_particle_instance);
    }

    [Fact]
    public void A_storm_plays_groups_of_3_to_5_flashes_each_within_2_s_every_5_to_10_s()
    {
        var handler = MainCamera.GameObject.AddComponent<LightingHandler>();
        // The storm's flashes reach the handler through the manager, so it has to be handed over
        // before the storm starts.
        LightingManager.GetInstance().lightingHandler = handler;
        _weather.m_thunder_in_time = 500f; // flashes that outlast the test, to count them
        _weather.m_thunder_out_time = 500f;
        _weather.m_thunder_intensity_min = 0.5f;
        _weather.m_thunder_intensity_max = 0.7f;
        _weather.StartThunderstorm();

        var groups = new List<(float At, int Flashes)>();
        int seen = 0;
        float lastGroup = 0f;
        for (int frame = 0; frame < 1200; frame++) // 120 s
        {
            Frames(1, 0.1);
            // A new group shows as both values standing at zero. They may still do so on the
            // following frame, so a second must pass before another group is counted.
            if (_weather.m_timer == 0f && _weather.m_random_group_internal == 0f && Time.ScaledTime - lastGroup > 1f)
            {
                lastGroup = Time.ScaledTime;
                groups.Add((Time.ScaledTime, 0));
            }
            int now = handler.m_thunderList.Count;
            if (now > seen && groups.Count > 0)
            {
                Assert.True(Time.ScaledTime - groups[^1].At <= 2.1f, "a flash came more than 2 s after its group");
                // Adds only the flashes new since the last look: with seen at 4 and now at 6, the
                // current group gains 2. This works because the long fade times keep old flashes
                // in the list.
                groups[^1] = (groups[^1].At, groups[^1].Flashes + now - seen);
                seen = now;
            }
        }
        // In 120 s, gaps of 5 s allow at most 24 groups and gaps of about 10 s at least 11.
        Assert.InRange(groups.Count, 11, 24);
        // Leaves out the last group, which the end of the run may have cut short.
        for (int i = 0; i + 1 < groups.Count; i++)
        {
            Assert.InRange(groups[i].Flashes, 3, 5);
            // The extra 0.2 s allows for timers that are only noticed on 0.1 s frames.
            Assert.InRange(groups[i + 1].At - groups[i].At, 5f, 10.2f);
        }
        Assert.All(handler.m_thunderList, f => Assert.InRange(f.m_intensity, 0.5f, 0.7f));
        Assert.All(handler.m_thunderList, f => Assert.Equal(500f, f.m_fadein_time));
        Assert.Contains(groups, g => g.Flashes == 3);
        // Together with the check for 3, shows that both ends of the range do occur.
        Assert.Contains(groups, g => g.Flashes == 5);

        // without a storm there is no thunder
        _weather.StopThunderstorm();
        int after = handler.m_thunderList.Count;
        // 15 s is longer than the longest gap between groups, so a storm still running would have
        // added flashes.
        Frames(150, 0.1);
        Assert.Equal(after, handler.m_thunderList.Count);
    }
}
