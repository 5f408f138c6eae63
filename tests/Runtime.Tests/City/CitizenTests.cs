/*
 * Tests the citizen, a pooled object that walks, carries, works, fades and dies, together with the
 * separately pooled sprite figure standing on its slot. The constructor registers hand-built
 * templates under path names, and the tests then take citizens from them through NewCitizen. Most
 * tests put a citizen in a state with SetStateS, step frames with Player.Run, and compare the
 * citizen's own fields with those of its figure. The templates, the time scale, the scaler and the
 * collected warnings are shared surroundings, so the order of set-up and clearing inside a test
 * matters. The last test makes the same calls from scripts.
 */
using Varn.Engine;
using Varn.Runtime.City;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Stat = Varn.Runtime.City.Citizen.ENMU_CITIZEN_STAT;
using Carry = Varn.Runtime.City.Citizen.ENMU_CARRY_RESOURCE_TYPE;

namespace Varn.Runtime.Tests.City;

/// <summary>
/// Citizens: a pooled citizen object (the citizen, its slot, five icons, footprints, a small collider) and a pooled
/// sprite figure of nine states, five facings and four frames, which accepts the working and fire-fighting puffs.
/// </summary>
public sealed class CitizenTests : CityFixture
{
    /// <summary>
    /// The constructor caches the default figure under this key and NewCitizen asks for it by the
    /// same key, so the two must stay equal.
    /// </summary>
    private const string FigurePath = "fig/citizen";
    private readonly Texture2D _sheet = new(64, 64) { Name = "sheet" };
    /// <summary>
    /// Kept in a field because one test raises its square count to switch fades off.
    /// </summary>
    private readonly LodScalerMgr _scaler;

    public CitizenTests()
    {
        // A fixed seed makes whatever is drawn from Rand repeat from run to run.
        Rand.Seed(77);
        _scaler = new GameObject("LodScaler").AddComponent<LodScalerMgr>();
        CacheTemplate(FigurePath, Figure(acceptsEmpty: false));
        // Differs from the default figure in its particle list alone: this one also accepts the
        // empty path, which lets a later state clear the attached particle.
        CacheTemplate("fig/citizen_clears", Figure(acceptsEmpty: true));
        CacheTemplate("city/citizen", CitizenObject());
        // The effects need no more than a pooled empty object, since the tests look at paths and
        // spawn counts rather than at what is drawn. Both the plain and the "_low" death effect
        // are cached because the name used depends on the graphic level.
        foreach (string fx in new[] { "fx/die", "fx/die_low", Citizen.WorkParticle, Citizen.WaterParticle })
        {
            var go = new GameObject(fx);
            Pooled(go);
            CacheTemplate(fx, go);
        }
    }

    private static ObjectPoolItem Pooled(GameObject go)
    {
        var item = go.AddComponent<ObjectPoolItem>();
        // The same limit of 100 is set for all three fields, so the limit does not vary between
        // them. It leaves ample room for the largest crowd here, 20 walkers.
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 100;
        return item;
    }

    /// <summary>
    /// Builds a complete figure: 9 states of 5 facings of 4 frames, which makes 180 different
    /// sprites cut from one sheet. The acceptsEmpty switch decides whether the empty particle path
    /// is on the accepted list.
    /// </summary>
    private GameObject Figure(bool acceptsEmpty)
    {
        var root = new GameObject("citizen_figure");
        Pooled(root);
        var body = root.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<TextureSheetAnimation>();
        var states = new SpriteStateGroup[9];
        // Counts on through all three loops and is not reset for a new state or facing, so no two
        // frames share a rectangle.
        int cell = 0;
        for (int s = 0; s < states.Length; s++)
        {
            var facings = new SpriteGroup[5];
            for (int f = 0; f < 5; f++)
            {
                var frames = new Sprite[4];
                // Cells are 2 by 2 pixels, 32 to a row of the 64-pixel sheet. Cell 33, for
                // example, lies at x = 2, y = 2, and the last one, cell 179, at x = 38, y = 10,
                // well inside the sheet.
                for (int i = 0; i < 4; i++, cell++)
                    frames[i] = Sprite.Create(_sheet, new Rect(cell % 32 * 2, cell / 32 * 2, 2, 2), new Vector2(0.5f, 0f), 100f);
                facings[f] = new SpriteGroup { m_sprite_array = frames };
            }
            states[s] = new SpriteStateGroup { m_direction = facings, m_update_rate = 0.1f };
        }
        anim.m_state = states;
        anim.m_sprite_render = body;
        anim.m_fade_out_mat = new Material(Shader.Find(Shader.SpriteName)!) { Name = "fade" };
        anim.m_normal_mat = new Material(Shader.Find(Shader.SpriteName)!) { Name = "normal" };
        anim.m_enable_particle_path = acceptsEmpty ? [Citizen.WorkParticle, Citizen.WaterParticle, ""] : [Citizen.WorkParticle, Citizen.WaterParticle];
        var unit = root.AddComponent<Unit>();
        unit.m_die_particle = "fx/die";
        unit.m_lod_array = unit.m_graph_mid_lod_array = unit.m_graph_high_lod_array = [100f, 1000f, 10000f];
        return root;
    }

    /// <summary>
    /// Builds the citizen without a figure: the slot stays empty until InitCitizen fills it. Icon i
    /// belongs to the carried resource of value i, so the order of the array is part of the
    /// contract, and the icons start hidden.
    /// </summary>
    private static GameObject CitizenObject()
    {
        var root = new GameObject("citizen");
        Pooled(root);
        var slot = root.AddComponent<UnitDummy>();
        var citizen = root.AddComponent<Citizen>();
        citizen.m_unit_dummy = slot;
        var icons = new GameObject?[5];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = new GameObject("icon_" + (Carry)i);
            icons[i]!.Transform.SetParent(root.Transform, false);
            icons[i]!.SetActive(false);
        }
        citizen.m_resource_icon = icons;
        var prints = new GameObject("footprints");
        prints.Transform.SetParent(root.Transform, false);
        citizen.m_footprint_object = prints;
        root.AddComponent<SphereCollider>().Radius = 0.3f;
        return root;
    }

    /// <summary>
    /// Taking the object from its pool is not enough; InitCitizen has to follow, as it fetches the
    /// figure, puts it on the slot and tints it with the four colour values.
    /// </summary>
    private Citizen NewCitizen(string figure = FigurePath)
    {
        Citizen c = Mgr.Instantiate("city/citizen")!.GetComponent<Citizen>()!;
        c.InitCitizen(figure, 0.9f, 0.8f, 0.7f, 1f);
        return c;
    }

    /// <summary>
    /// Valid while the citizen still holds its figure. Once the citizen is back in its pool m_unit
    /// is null, so tests that look at the figure afterwards fetch it beforehand.
    /// </summary>
    private static Unit FigureOf(Citizen c) => (Unit)c.m_unit!;

    [Fact]
    public void A_new_citizen_stands_its_tinted_figure_on_its_slot_and_fades_it_in()
    {
        Citizen c = NewCitizen();
        Unit u = FigureOf(c);
        Assert.Same(u, c.m_unit_dummy!.m_unit);
        Assert.Same(c.Transform, u.Transform.Parent);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, u.m_move_state);
        Assert.Equal((int)TextureSheetAnimation.ENMU_SPRITE_STATE.IDLE, u.m_cur_sprite_logical_state);
        Assert.Equal(0, u.m_unit_type);
        // The expected colour borrows the renderer's current alpha, because the fade-in is still
        // changing it; this leaves red, green and blue to be compared.
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f) with { a = u.sprite!.m_sprite_render!.Color.a }, u.sprite.m_sprite_render.Color);
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.FADE_IN, u.sprite.m_fade_state);
        // The "fx/die" template exists but carries no figure component, so this reaches the check
        // on the figure and not a failed load.
        Assert.Contains("no figure", Assert.Throws<InvalidOperationException>(() => c.InitCitizen("fx/die", 1, 1, 1, 1)).Message);
    }

    /// <summary>
    /// The last column is the sprite state expected on the figure. The two closing rows lie outside
    /// the drawable states and must fall back to sprite state 0, the idle one.
    /// </summary>
    public static TheoryData<Stat, UnitBase.MOVE_STATE, int> FigureStates => new()
    {
        { Stat.IDLE, UnitBase.MOVE_STATE.CHASE, 0 },
        { Stat.MOVE, UnitBase.MOVE_STATE.CHASE, 1 },
        { Stat.FIGHT, UnitBase.MOVE_STATE.CHASE, 2 },
        { Stat.RUN, UnitBase.MOVE_STATE.CHASE, 3 },
        { Stat.WORK, UnitBase.MOVE_STATE.CHASE, 4 },
        { Stat.CARRY, UnitBase.MOVE_STATE.CHASE, 5 },
        { Stat.BUILD, UnitBase.MOVE_STATE.CHASE, 6 },
        { Stat.FIREFIGHTING, UnitBase.MOVE_STATE.CHASE, 7 },
        { Stat.HIDE, UnitBase.MOVE_STATE.CHASE, 8 },
        { Stat.NUMBER, UnitBase.MOVE_STATE.CHASE, 0 },
        { (Stat)14, UnitBase.MOVE_STATE.CHASE, 0 },
    };

    [Theory]
    [MemberData(nameof(FigureStates))]
    public void Each_state_sets_the_figures_move_state_and_the_sprite_state_it_shows(Stat state, UnitBase.MOVE_STATE move, int sprite)
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, state, 0, 0, 3, 4, 2.5f, Carry.NONE);
        Unit u = FigureOf(c);
        Assert.Equal(move, u.m_move_state);
        Assert.Equal(sprite, u.m_cur_sprite_logical_state);
        Assert.Equal(state, c.m_state);
        Assert.Equal(sprite, Citizen.GetUnitSpriteState(state));
        bool walks = state is Stat.MOVE or Stat.RUN or Stat.CARRY;
        Assert.Equal(walks ? 2f : 0f, c.m_move_time, 5); // 5 units at 2.5
        // IDLE chases at the citizen's own walking speed, the walks at theirs (factor × the figure's base speed).
        if (state == Stat.IDLE) Assert.Equal(Math.Max(u.m_chase_move_speed * 1f, u.m_real_chase_move_speed_lower_limit), u.m_chase_move_speed_real, 5);
        // The expected speed has a floor: when base speed times 2.5 falls below the figure's lower
        // limit, the limit is used instead.
        if (walks) Assert.Equal(Math.Max(u.m_chase_move_speed * 2.5f, u.m_real_chase_move_speed_lower_limit), u.m_chase_move_speed_real, 5);
    }

    [Fact]
    public void A_zero_walking_speed_is_a_warning_and_walks_at_1()
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, Stat.RUN, 0, 0, 0, 3, 0, Carry.NONE);
        Assert.Contains(Citizen.ZeroSpeedWarning, Warnings);
        Assert.Equal(1f, c.m_move_speed);
        Assert.Equal(3f, c.m_move_time, 5);
        // Emptied so that the check below sees nothing but warnings from the second call.
        Warnings.Clear();
        Citizen.SetStateS(c, Stat.WORK, 0, 3, 0, 3, 0, Carry.NONE); // not a walk: no warning
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_walk_of_5_units_at_speed_2_ends_after_2_5_s_of_scaled_time_exactly_on_its_target()
    {
        Citizen c = NewCitizen();
        // The height is set apart from the walk, which has only two coordinates; the checks below
        // show that 0.4 survives both the start and the arrival.
        c.Transform.Position = new Vector3(0, 0.4f, 0);
        Time.TimeScale = 2f;
        Citizen.SetStateS(c, Stat.MOVE, 1, 2, 4, 6, 2, Carry.NONE);   // (1, 2) to (4, 6): 5 units
        Assert.Equal(new Vector3(1, 0.4f, 2), c.Transform.Position);
        // Each frame adds 0.25 × 2 = 0.5 s. The position is taken before the frame's time is
        // added, so the fifth frame places the citizen at 2.0 of 2.5 s, which is 0.8 of the way:
        // (3.4, 0.4, 5.2).
        Player.Run(5, 0.25);                                           // 2.5 s of scaled time have been added
        AssertNear(new Vector3(1 + 3 * 0.8f, 0.4f, 2 + 4 * 0.8f), c.Transform.Position); // it stood at t = 2 s
        // The sixth frame finds the full 2.5 s used up, puts the citizen exactly on the target and
        // sets the move time to zero, which is why the later frames leave it there.
        Player.Run(1, 0.25);
        Assert.Equal(new Vector3(4, 0.4f, 6), c.Transform.Position);
        Assert.Equal(0f, c.m_move_time);
        Player.Run(3, 0.25);
        Assert.Equal(new Vector3(4, 0.4f, 6), c.Transform.Position);
        // The time scale is static, so it is put back once the walk has been checked.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_citizen_faces_its_walk_and_an_idle_citizen_turns_only_towards_another_point()
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, Stat.MOVE, 0, 0, 3, 4, 1, Carry.NONE);
        // The second coordinate of a walk is world z: the way (3, 4) divided by its length 5 gives
        // (0.6, 0, 0.8).
        AssertNear(new Vector3(0.6f, 0f, 0.8f), c.Transform.Forward);
        Quaternion facing = c.Transform.Rotation;

        // Equal start and target give no direction to turn to, so the rotation from the walk
        // before must remain.
        Citizen.SetStateS(c, Stat.IDLE, 5, 5, 5, 5, 1, Carry.NONE);   // same point: keeps its facing
        Assert.Equal(facing, c.Transform.Rotation);
        Citizen.SetStateS(c, Stat.IDLE, 5, 5, 2, 5, 1, Carry.NONE);   // another point: turns, stays
        AssertNear(new Vector3(-1f, 0f, 0f), c.Transform.Forward);
        Player.Run(10, 0.1);
        AssertNear(new Vector3(5, 0, 5), c.Transform.Position);
    }

    [Fact]
    public void The_carried_resource_rides_ahead_and_above_and_hides_with_the_citizen()
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, Stat.CARRY, 0, 0, 0, 10, 1, Carry.WOOD);
        GameObject?[] icons = c.m_resource_icon;
        Assert.Equal(new[] { false, true, false, false, false }, icons.Select(i => i!.ActiveSelf));
        // The citizen stands at the origin facing +z, so the icon's world position is simply its
        // offset: 0.07 up and 0.02 ahead.
        AssertNear(new Vector3(0f, 0.07f, 0.02f), icons[1]!.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(45f, 0f, 0f), icons[1]!.Transform.Rotation) < 0.01f);

        Citizen.SetUnitActiveS(c, false);
        Assert.All(icons, i => Assert.False(i!.ActiveSelf));
        Assert.False(c.m_unit!.GameObject.ActiveSelf);
        Assert.False(c.m_footprint_object!.ActiveSelf);
        Citizen.SetStateS(c, Stat.CARRY, 0, 0, 0, 10, 1, Carry.WOOD);  // hidden citizens show no icon
        Assert.All(icons, i => Assert.False(i!.ActiveSelf));

        Citizen.SetUnitActiveS(c, true);
        Assert.True(c.m_unit!.GameObject.ActiveSelf);
        // Showing the citizen again is followed by a new state before an icon is expected, as it
        // is SetStateS that picks the icon, here number 4 for the bucket.
        Citizen.SetStateS(c, Stat.CARRY, 0, 0, 0, 10, 1, Carry.BUCKET);
        Assert.True(icons[4]!.ActiveSelf);
        // None of these values may light an icon. The value 9 lies beyond the five-element array,
        // so it must be ruled out before it is used as an index.
        foreach (Carry none in new[] { Carry.NONE, Carry.NUM, (Carry)9 })
        {
            Citizen.SetStateS(c, Stat.CARRY, 0, 0, 0, 10, 1, none);
            Assert.All(icons, i => Assert.False(i!.ActiveSelf));
        }
    }

    [Fact]
    public void Footprints_follow_their_switch()
    {
        Citizen c = NewCitizen();
        Citizen.SetUnitFootprintsActiveS(c, false);
        Assert.False(c.m_has_footprints);
        Assert.False(c.m_footprint_object!.ActiveSelf);
        Citizen.SetUnitActiveS(c, true);                               // footprints off: left alone
        Assert.False(c.m_footprint_object.ActiveSelf);
        Citizen.SetUnitFootprintsActiveS(c, true);
        Assert.True(c.m_footprint_object.ActiveSelf);
        // A missing citizen is accepted silently; the test passes here as long as nothing is
        // thrown.
        Citizen.SetUnitFootprintsActiveS(null, true);
    }

    /// <summary>
    /// Each row gives the sprite state and the frame that trigger the particle: frame 2 of state 6
    /// for building, frame 3 of state 7 for fire-fighting. Both frames exist, since the figure has
    /// frames 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(Stat.BUILD, Citizen.WorkParticle, 6, 2)]
    [InlineData(Stat.FIREFIGHTING, Citizen.WaterParticle, 7, 3)]
    public void Building_and_fighting_fires_attach_their_particles(Stat state, string path, int spriteState, int frame)
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, state, 0, 0, 0, 0, 1, Carry.NONE);
        TextureSheetAnimation sheet = FigureOf(c).sprite!;
        Assert.Equal((path, spriteState, frame), (sheet.m_attach_particle_path, sheet.m_attach_particle_trigger_state, sheet.m_attach_particle_trigger_frame));

        // Another state asks for no particle: ignored unless the figure lists the empty path.
        Citizen.SetStateS(c, Stat.WORK, 0, 0, 0, 0, 1, Carry.NONE);
        Assert.Equal(path, sheet.m_attach_particle_path);
        Citizen clears = NewCitizen("fig/citizen_clears");
        Citizen.SetStateS(clears, state, 0, 0, 0, 0, 1, Carry.NONE);
        Citizen.SetStateS(clears, Stat.WORK, 0, 0, 0, 0, 1, Carry.NONE);
        TextureSheetAnimation cleared = FigureOf(clears).sprite!;
        // An accepted empty path also resets the trigger to -1 for both state and frame, values
        // that match no real state or frame.
        Assert.Equal(("", -1, -1), (cleared.m_attach_particle_path, cleared.m_attach_particle_trigger_state, cleared.m_attach_particle_trigger_frame));
    }

    [Fact]
    public void A_fading_citizen_leaves_its_parent_and_goes_back_after_0_35_s()
    {
        var street = new GameObject("street");
        Citizen c = NewCitizen();
        c.Transform.SetParent(street.Transform, false);
        c.Transform.Position = new Vector3(2, 0, 3);
        // Fetched now because the release further down sets the citizen's m_unit to null.
        Unit figure = FigureOf(c);
        Player.Run(2, 0.1);
        Citizen.FadeOutS(c);
        Assert.Null(c.Transform.Parent);
        // Leaving the parent must keep the world position, or the citizen would jump as it starts
        // to fade.
        Assert.Equal(new Vector3(2, 0, 3), c.Transform.Position);
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.FADE_OUT, figure.sprite!.m_fade_state);
        // The two runs bracket the delay of 0.35 s: after 0.3 s the citizen is still active, after
        // 0.5 s it has gone.
        Player.Run(3, 0.1);
        Assert.True(c.GameObject.ActiveSelf);
        Player.Run(2, 0.1);
        Assert.False(c.GameObject.ActiveSelf);                          // back in its pool
        Assert.False(figure.GameObject.ActiveSelf);                     // its despawn released the figure
        Assert.Null(c.m_unit);
        Assert.Null(c.m_unit_dummy!.m_unit);
        Citizen.FadeOutS(null);
    }

    [Fact]
    public void Without_a_fade_the_citizen_goes_back_at_once()
    {
        Citizen c = NewCitizen();
        _scaler.squares_num_in_screen = _scaler.squares_num_in_screen_threshold + 1; // many squares on screen: no fades
        Citizen.FadeOutS(c);
        Assert.False(c.GameObject.ActiveSelf);
        // Brings the count back below the threshold, so that the second half depends on the
        // figure's own m_enable_fade switch and nothing else.
        _scaler.squares_num_in_screen = 0;

        Citizen d = NewCitizen();
        FigureOf(d).sprite!.m_enable_fade = false;
        Citizen.FadeOutS(d);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_dead_citizen_plays_its_figures_death_and_is_released_with_it()
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, Stat.MOVE, 7, 1, 3, 3, 1, Carry.NONE);
        Unit figure = FigureOf(c);
        // The graphic level is LOW in these tests: the figure takes the "_low" effect.
        Assert.Equal(GraphicSettingMgr.GraphicLevel.LOW, GraphicSettingMgr.GetGraphicLevel());
        // The death is recognised by a rise in this pool's spawn count, so the count is read
        // before the state changes.
        int before = ObjectPoolMgr.GetPool("fx/die_low").m_spawn_number;
        Citizen.SetStateS(c, Stat.DEAD, 7, 1, 9, 9, 1, Carry.WOOD);
        Assert.Equal(UnitBase.MOVE_STATE.UNBOUND, figure.m_move_state);
        Assert.True(ObjectPoolMgr.GetPool("fx/die_low").m_spawn_number > before, "no death effect");
        Assert.False(c.GameObject.ActiveSelf);
        Assert.False(figure.GameObject.ActiveSelf);
        // DEAD returns before the rest of the state is applied: the target stays (3, 3) from the
        // walk, not the (9, 9) passed with the death, and the state stays MOVE.
        Assert.Equal(new Vector2(3, 3), c.m_target_pos);                // nothing more was done for it
        Assert.Equal(Stat.MOVE, c.m_state);
    }

    [Fact]
    public void A_reset_walks_on_from_where_the_citizen_stands_and_snaps_its_figure()
    {
        Citizen c = NewCitizen();
        Citizen.SetStateS(c, Stat.MOVE, 0, 0, 0, 10, 2, Carry.NONE);
        // Lets 1.5 s pass so that the timer is above zero and its reset can be seen.
        Player.Run(3, 0.5);
        c.Transform.Position = new Vector3(0, 0, 6);
        Citizen.ResetUnitPosS(c);
        Assert.Equal(new Vector2(0, 6), c.m_start_pos);
        Assert.Equal(0f, c.m_move_timer);
        // The remaining way is measured afresh from the new position: from z = 6 to z = 10 is 4
        // units, at speed 2 that takes 2 s.
        Assert.Equal(2f, c.m_move_time, 5);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, FigureOf(c).m_move_state);
        Assert.Same(c.Transform, FigureOf(c).Transform.Parent);
    }

    [Fact]
    public void Steady_frames_of_walking_citizens_allocate_nothing()
    {
        var walkers = new List<Citizen>();
        for (int i = 0; i < 20; i++)
        {
            Citizen c = NewCitizen();
            // A way of 200 units at speed 2 takes 100 s, so no walker arrives during the 4 s of
            // this test and the measured frames are all walking frames.
            Citizen.SetStateS(c, Stat.MOVE, i, 0, i, 200, 2, Carry.NONE);
            walkers.Add(c);
        }
        // A warm-up outside the measurement, so that one-time allocations of the first frames are
        // not counted.
        Player.Run(40, 0.05);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Player.Run(40, 0.05);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the measured frames did real work: 80 frames of 0.05 s at speed 2 bring a
        // walker to about z = 8.
        Assert.All(walkers, c => Assert.True(c.Transform.Position.z > 5f));
    }

    [Fact]
    public void Scripts_drive_citizens_and_a_missing_one_is_an_error_where_the_call_needs_it()
    {
        // The last line of the script stores the citizen in a global, since the local c ends with
        // this chunk and the following Run calls need it.
        Run("""
            local c = ResourceMgr.GetInstance():Instantiate("city/citizen"):GetComponent("Citizen")
            Citizen.InitCitizenS(c, "fig/citizen", 1, 1, 1, 1)
            Citizen.SetStateS(c, Citizen.ENMU_CITIZEN_STAT.CARRY, 0, 0, 4, 0, 2, Citizen.ENMU_CARRY_RESOURCE_TYPE.GOLD)
            citizen = c
            """);
        // Enum values reach scripts as plain numbers and come back as doubles, hence 5.0 for CARRY
        // and 3.0 for GOLD.
        Assert.Equal(new object?[] { 5.0, 3.0 }, Run("return citizen.m_state, Citizen.ENMU_CARRY_RESOURCE_TYPE.GOLD"));
        Run("citizen.m_state = Citizen.ENMU_CITIZEN_STAT.HIDE");
        Assert.Equal(new object?[] { 8.0 }, Run("return citizen.m_state"));
        // Two calls tolerate nil, while the four listed below must raise an error that names the
        // missing citizen.
        Run("Citizen.SetUnitFootprintsActiveS(nil, true) Citizen.FadeOutS(nil)");
        foreach (string call in new[]
                 {
                     "Citizen.InitCitizenS(nil, 'fig/citizen', 1, 1, 1, 1)", "Citizen.SetStateS(nil, 1, 0, 0, 1, 1, 1, 5)",
                     "Citizen.SetUnitActiveS(nil, true)", "Citizen.ResetUnitPosS(nil)",
                 })
            Assert.Contains("the citizen is missing", ErrorOf(call));
    }
}
