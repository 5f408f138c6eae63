/*
 * Drives a FormationGuardian through its static script methods and checks what happens to the
 * figures held in its GuardianFormationMap: the soldiers in m_units, the extra near set in
 * m_lodUnits, the hero and the creature. StartBattle comes first, then NewGuardian builds from a
 * data string, usually the one from Full, and State sends it into a state. Counts arrive through
 * SetFormationInfoS, collect in m_squareInfo and decide how many soldiers keep their slots. The
 * near set depends on the LOD distance and appears through UpdateLodNow or the queue. Guardians
 * are pooled, so the last test also checks that a second use inherits nothing from the first.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// The guardian formation: its script surface, the data string and its merging, states (the move attack, slots
/// keeping their places on a turn, the hero on its slot, the state table), losses, fades, death, bursts, the LOD
/// hand-off, spawn and despawn.
/// </summary>
public sealed class GuardianFormationTests : BattleFixture
{
    private const int Infantry = 1, Cavalry = 2, Archery = 3;
    /// <summary>
    /// Plain integers, because SetStateS takes the state as a number; a number outside this list is
    /// accepted and changes no figure's movement.
    /// </summary>
    private const int IDLE = 0, MOVE = 1, FIGHT = 2, DEAD = 3, SET_AROUND = 4;

    /// <summary>
    /// The usual troops: infantry of two unit types with 20 and 10, cavalry 10, archery 5, each
    /// triple being unit type, alive, maximum. Heroes go into category 0, and calling it without
    /// arguments leaves that list empty.
    /// </summary>
    private static string Full(params int[] heroes) => GuardianInfo(
        (0, heroes.Select(h => (h, 1, 1)).ToArray()),
        (Infantry, [(1, 20, 20), (5, 10, 10)]),
        (Cavalry, [(2, 10, 10)]),
        (Archery, [(3, 5, 5)]));

    /// <summary>
    /// A soldier lost to new counts leaves a null in m_units, so the nulls are skipped. The near
    /// set, the hero and the creature are not included.
    /// </summary>
    private static List<Unit> Soldiers(FormationGuardian g) =>
        g.GetGFM().m_units!.Where(u => u is not null).Select(u => u!.GetComponent<Unit>()!).ToList();

    /// <summary>
    /// The first pair of coordinates is where the guardian stands, the second where it heads or
    /// faces.
    /// </summary>
    private static void State(FormationGuardian g, int state, float cx, float cz, float tx, float tz, float speed = 1f) =>
        FormationGuardian.SetStateS(g, state, cx, cz, tx, tz, speed);

    [Fact]
    public void The_scripts_see_exactly_the_guardians_members_and_get_clear_errors()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full(10001));
        ScriptSurface.AssertExactly(Host.State, typeof(FormationGuardian), g,
            ("InitFormationS", Seen.StaticMethod), ("InitPositionS", Seen.StaticMethod), ("SetStateS", Seen.StaticMethod),
            ("SetFormationInfoS", Seen.StaticMethod), ("GetShowPositionS", Seen.StaticMethod), ("SetRadiusS", Seen.StaticMethod),
            ("SetCampS", Seen.StaticMethod), ("SetBeAtkEffectCampS", Seen.StaticMethod), ("TriggerSkillS", Seen.StaticMethod),
            ("SetTargetMovableS", Seen.StaticMethod), ("ReservedFunc1S", Seen.StaticMethod), ("ReservedFunc2S", Seen.StaticMethod),
            ("ReservedFunc3S", Seen.StaticMethod), ("ReservedFunc4S", Seen.StaticMethod), ("ReservedFunc5S", Seen.StaticMethod),
            ("ReservedFunc6S", Seen.StaticMethod), ("FadeIn_S", Seen.StaticMethod), ("FadeOut_S", Seen.StaticMethod),
            ("m_square_pos_offset", Seen.InstanceField), ("m_set_around_speed_factor", Seen.InstanceField),
            ("m_formation_state", Seen.InstanceField), ("m_curBeHitEffect", Seen.InstanceField), ("max_row_number", Seen.InstanceField));
        // These types must not be reachable from scripts at all. The check wants an instance, so
        // the components that no guardian supplies are put on throwaway objects.
        ScriptSurface.AssertHidden(Host.State, typeof(GuardianFormationMap), g.GetGFM());
        ScriptSurface.AssertHidden(Host.State, typeof(UnitNoTex), g.GetGFM().Model);
        ScriptSurface.AssertHidden(Host.State, typeof(FormationLodUpdateMgr), Queue);
        ScriptSurface.AssertHidden(Host.State, typeof(FormationDebugHelper), new GameObject("d").AddComponent<FormationDebugHelper>());
        ScriptSurface.AssertHidden(Host.State, typeof(FormationBarbarian), new GameObject("b").AddComponent<FormationBarbarian>());
        ScriptSurface.AssertHidden(Host.State, typeof(BarbarianFormationConfig), new GameObject("c").AddComponent<BarbarianFormationConfig>());
        ScriptSurface.AssertHidden(Host.State, typeof(BarbarianFormationConfigHelper), new GameObject("h").AddComponent<BarbarianFormationConfigHelper>());

        Host.State["g"] = g;
        // The two nil calls outside pcall must pass silently, since an error would end the chunk.
        // SetStateS and FadeOut_S, in contrast, have to raise one for nil.
        object?[] r = Host.State.DoString("""
            local ok1, e1 = pcall(FormationGuardian.SetStateS, nil, 0, 0, 0, 1, 1, 1)
            local ok2, e2 = pcall(FormationGuardian.FadeOut_S, nil)
            FormationGuardian.SetRadiusS(nil, 2)
            FormationGuardian.TriggerSkillS(nil, "x")
            FormationGuardian.ReservedFunc4S(g, "x")
            FormationGuardian.SetStateS(g, Formation.ENMU_SQUARE_STAT.MOVE, 2, 3, 6, 3, 2)
            FormationGuardian.SetRadiusS(g, 1.5)
            local p = FormationGuardian.GetShowPositionS(g)
            g.m_set_around_speed_factor = 0.5
            return ok1, tostring(e1), ok2, tostring(e2), p.x, p.z, g.m_formation_state
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("FormationGuardian.SetStateS: no guardian given", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("FadeOut_S", (string)r[3]!);
        // The script reads the position in the same run as the state change, before any frame has
        // moved the guardian, so it is still the starting point (2, 3).
        Assert.Equal((2.0, 3.0, 1.0), (Convert.ToDouble(r[4]), Convert.ToDouble(r[5]), Convert.ToDouble(r[6])));
        // From (2, 3) to (6, 3) is a distance of 4, which at speed 2 gives a move time of 2.
        Assert.Equal((0.5f, 1.5f, 2f), (g.m_set_around_speed_factor, g.m_formation_radius, g.m_move_time));
    }

    [Fact]
    public void The_data_string_merges_into_the_count_tables_and_lists_the_heroes_in_order()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full(10001, 10002));
        Assert.Equal([10001, 10002], g.m_heros);
        // The table is keyed by category and then by unit type, and the entry holds alive first,
        // then maximum.
        Assert.Equal([20, 20], g.m_squareInfo[Infantry][1]);
        // New data overwrites the pairs it names and does not replace the table, so a caller can
        // send just the changed pairs.
        FormationGuardian.SetFormationInfoS(g, GuardianInfo((Infantry, [(1, 4, 20)])));
        Assert.Equal([4, 20], g.m_squareInfo[Infantry][1]);
        Assert.Equal([10, 10], g.m_squareInfo[Infantry][5]);   // pairs it does not name stay
        Assert.Equal([10, 10], g.m_squareInfo[Cavalry][2]);
        // A sound cavalry part is followed by an archery part that breaks off after one field too
        // few, to see how far the reading got.
        Exception e = Assert.ThrowsAny<Exception>(() => FormationGuardian.SetFormationInfoS(g, GuardianInfo((Cavalry, [(2, 1, 10)])) + Sep3 + "3" + Sep2 + "3" + Sep0 + "x"));
        Assert.Contains("needs a unit type, an alive and a maximum count", e.Message);
        // There is no rollback: after a failed call the table can hold a mix of new and old
        // counts.
        Assert.Equal([1, 10], g.m_squareInfo[Cavalry][2]);   // read before the failure
    }

    [Fact]
    public void The_colour_list_replaces_the_unit_colours()
    {
        StartBattle();
        // One entry is opaque red, the other has four zeros and must not appear in the dictionary.
        string colors = "fig/inf" + Sep0 + "1" + Sep0 + "0" + Sep0 + "0" + Sep0 + "1" + Sep1 + "fig/cav" + Sep0 + "0" + Sep0 + "0" + Sep0 + "0" + Sep0 + "0";
        FormationGuardian g = NewGuardian(Full(), colors: colors);
        Assert.Equal(["fig/inf"], g.GetUnitColorDict().Keys);   // an all-zero colour is skipped
        // A name with a single number is too short for a colour and fails as a format error.
        Assert.Throws<FormatException>(() => FormationGuardian.InitFormationS(g, Full(), 1f, 1f, 1f, 1f, "fig/inf" + Sep0 + "1"));
    }

    // distance of the fight's position from the guardian → a move attack
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.08f, true)]
    public void A_fight_farther_than_0_07_is_a_move_attack(float distance, bool moveAttack)
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full());
        // Guardian and fight differ in x alone, so the offset equals the distance under test. The
        // soldiers chase in both cases; just the move-attack flag changes.
        State(g, FIGHT, distance, 0f, distance, 5f);
        Assert.All(Soldiers(g), u => Assert.Equal((moveAttack, UnitBase.MOVE_STATE.CHASE), (u.m_isMoveAtk, u.m_move_state)));
    }

    [Fact]
    public void A_turn_keeps_every_slot_at_its_place_turns_their_facing_and_puts_the_hero_on_its_slot()
    {
        StartBattle();
        SetDistance(50f, 50f);
        FormationGuardian g = NewGuardian(Full(10001), 5f, 5f);
        // The near set has slots of its own, which exist after this update at distance 50. Without
        // it the loop below would cover the soldiers' slots alone.
        g.UpdateLodNow();   // with the near set
        GuardianFormationMap map = g.GetGFM();
        List<Transform> slots = map.m_dummys.Select(d => d!.Transform).Concat(map.m_lodDummys.Select(d => d.Transform)).ToList();
        // World positions are copied before the turn, because the transforms themselves change
        // with the guardian.
        Vector3[] before = slots.Select(t => t.Position).ToArray();
        // The guardian stands at (5, 5) and the target lies at (15, 5), so it turns by 90 degrees.
        State(g, IDLE, 5f, 5f, 15f, 5f);   // face east
        Assert.Equal(90f, Common.GetAngle360(Vector3.forward, g.Transform.Forward), 2);
        for (int i = 0; i < slots.Count; i++)
        {
            // The slots are children of the guardian, so a plain turn would swing them round its
            // centre. They stay put only if their local positions are worked out anew while the
            // parent stays the same.
            Assert.True(Vector3.Distance(before[i], slots[i].Position) < 1e-4f, $"slot {slots[i].Name} moved");
            Assert.Equal(90f, Common.GetAngle360(Vector3.forward, slots[i].Forward), 2);
            Assert.Same(g.Transform, slots[i].Parent);
        }
        Unit hero = map.Hero!.GetComponent<Unit>()!;
        // The hero does not walk to its place as the soldiers do; it is put on the slot at once
        // and is STATIC in the same call.
        Assert.Equal((UnitBase.MOVE_STATE.STATIC, map.HeroSlot!.Transform), (hero.m_move_state, hero.Transform.Parent));
        Assert.Equal(Vector3.zero, hero.Transform.LocalPosition);
    }

    // state, speed → the chase speed of soldiers, hero and creature (factors 1.5, 1.5, 2 with lower limits 1), their move state
    public static TheoryData<int, float, float, float, UnitBase.MOVE_STATE> Table => new()
    {
        { IDLE, 4f, 1.5f, 2f, UnitBase.MOVE_STATE.CHASE },
        { MOVE, 4f, 6f, 8f, UnitBase.MOVE_STATE.CHASE },
        { SET_AROUND, 4f, 1.35f, 1.8f, UnitBase.MOVE_STATE.CHASE },  // m_move_speed 1 × 0.9
        { FIGHT, 4f, 0.7f, 0.7f, UnitBase.MOVE_STATE.CHASE },        // unchanged
        { 9, 4f, 0.7f, 0.7f, UnitBase.MOVE_STATE.STATIC },          // nothing
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_state_table_gives_the_chase_speeds_and_the_move_states(int state, float speed, float soldiers, float creature, UnitBase.MOVE_STATE move)
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full(10001));
        GuardianFormationMap map = g.GetGFM();
        // The preset 0.7 lies below the lower limit of 1 and matches no computed speed in the
        // table, so finding it afterwards proves that the state did not write a speed.
        foreach (Unit u in Soldiers(g)) u.m_chase_move_speed_real = 0.7f;
        map.Model!.m_chase_move_speed_real = 0.7f;
        map.Hero!.GetComponent<Unit>()!.m_chase_move_speed_real = 0.7f;
        // The speed 4 matters to MOVE alone: 4 × 1.5 = 6 and 4 × 2 = 8. IDLE gives 1.5 and 2, the
        // factors applied to 1.
        State(g, state, 0f, 0f, 0f, 1f, speed);
        // Rounded to four places, since products such as 0.9 × 1.5 are not exact in float.
        Assert.All(Soldiers(g), u => Assert.Equal((soldiers, move), (MathF.Round(u.m_chase_move_speed_real, 4), u.m_move_state)));
        Assert.Equal(soldiers, map.Hero!.GetComponent<Unit>()!.m_chase_move_speed_real, 4);
        Assert.Equal(creature, map.Model!.m_chase_move_speed_real, 4);
        Assert.Equal(move, map.Model.m_move_state);
        // The hero is STATIC in every row of the table, even where the soldiers chase, though it
        // still receives their chase speed.
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, map.Hero!.GetComponent<Unit>()!.m_move_state);   // back on its slot
        int sprite = Formation.SpriteStateOf(state);
        Assert.All(Soldiers(g), u => Assert.Equal(sprite, u.m_cur_sprite_logical_state));
        // In a fight the hero shows sprite state 1 and not the one the soldiers and the creature
        // get from SpriteStateOf.
        Assert.Equal(state == FIGHT ? 1 : sprite, map.Hero!.GetComponent<Unit>()!.m_cur_sprite_logical_state);
        Assert.Equal(sprite, map.Model.m_cur_sprite_logical_state);
    }

    [Fact]
    public void A_march_at_speed_0_warns_and_moves_at_1_on_unscaled_time()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full());
        // With a time scale of 0, scaled time would never advance; any movement below must
        // therefore come from unscaled time.
        Time.TimeScale = 0f;
        try
        {
            State(g, MOVE, 0f, 0f, 0f, 3f, 0f);
            Assert.Equal(1, Warnings.Count(w => w == "Square : invalid move_speed"));
            // Speed 0 would make the move time infinite, so 1 takes its place: distance 3 at speed
            // 1 takes 3.
            Assert.Equal((1f, 3f), (g.m_move_speed, g.m_move_time));
            Frames(15);
            // Fifteen frames cover 1.5 at speed 1, so a frame lasts a tenth of a second.
            Assert.Equal(1.5f, g.Transform.Position.z, 3);
            // Together 35 frames make 3.5 seconds, more than the 3 needed, so this also checks
            // that the guardian stops on the target and does not overshoot.
            Frames(20);
            Assert.Equal(new Vector3(0f, 0f, 3f), g.Transform.Position);
            Assert.Equal(0f, g.m_move_time);
        }
        finally
        {
            // The time scale is static and would freeze later tests if an assertion above left it
            // at 0.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Losses_keep_the_share_of_each_categorys_slots_and_a_category_without_maximum_is_skipped()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full());
        GuardianFormationMap map = g.GetGFM();
        // infantry 15 of 30 for 2 slots: ⌈1⌉ = 1 stays; cavalry 1 of 10 for 2 slots: 1 stays
        FormationGuardian.SetFormationInfoS(g, GuardianInfo((Infantry, [(1, 5, 20), (5, 10, 10)]), (Cavalry, [(2, 1, 10)])));
        // Cavalry has 1 of 10 alive, and 0.1 × 2 slots = 0.2 rounds up to 1, so a category with
        // anyone alive keeps a figure. Archery is not named and keeps its full share.
        Assert.Equal((1, 1, 1), (map.UnitNumByCategory(Infantry), map.UnitNumByCategory(Cavalry), map.UnitNumByCategory(Archery)));
        // The lost soldier's place is set to null and the list is not shortened, so the index
        // still matches the slot.
        Assert.Null(map.m_units![0]);
        // Now 40 of 40 are alive, which would be two figures. Counts can take figures away but not
        // bring them back, so one remains.
        FormationGuardian.SetFormationInfoS(g, GuardianInfo((Infantry, [(1, 30, 30), (5, 10, 10)])));
        Assert.Equal(1, map.UnitNumByCategory(Infantry));   // figures never come back this way
        // Zero of zero gives no share to compute. The category is reported once and left as it is,
        // so its figure stays although nobody is alive.
        FormationGuardian.SetFormationInfoS(g, GuardianInfo((Archery, [(3, 0, 0)])));
        Assert.Single(Errors, e => e.Contains("category 3", StringComparison.Ordinal) && e.Contains("sum to 0", StringComparison.Ordinal));
        Assert.Equal(1, map.UnitNumByCategory(Archery));
    }

    [Fact]
    public void Fades_reach_the_soldiers_on_all_slots_and_fading_out_stops_the_creature_on_its_slot()
    {
        StartBattle();
        SetDistance(50f, 50f);
        FormationGuardian g = NewGuardian(Full(10001));
        g.UpdateLodNow();
        GuardianFormationMap map = g.GetGFM();
        // The fade-in from the build has to finish first; otherwise the NONE expected of the hero
        // below would not hold.
        Frames(20);   // fades in done
        FormationGuardian.FadeOut_S(g);
        // The query is lazy and runs anew at each use, so the second check further down reads the
        // lists as they are then.
        IEnumerable<Unit> slotFigures = Soldiers(g).Concat(map.m_lodUnits.Select(u => u!.GetComponent<Unit>()!));
        Assert.All(slotFigures, u => Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.FADE_OUT, u.sprite!.m_fade_state));
        // The hero is left out of the fade, so its sprite is neither fading in nor out.
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.NONE, map.Hero!.GetComponent<Unit>()!.sprite!.m_fade_state);
        Assert.Equal((UnitBase.MOVE_STATE.UNBOUND, 0), (map.Model!.m_move_state, map.Model.m_cur_sprite_logical_state));
        Assert.Equal(map.ModelSlot!.Transform.Position, map.Model.Transform.Position);
        // Fading out and dying both leave the creature UNBOUND; the animation is what tells them
        // apart.
        Assert.False(map.Model.GetComponent<Animation>()!.IsPlaying("golem_die"));
        FormationGuardian.FadeIn_S(g);
        Assert.All(slotFigures, u => Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.FADE_IN, u.sprite!.m_fade_state));
    }

    [Fact]
    public void Death_releases_soldiers_and_hero_after_their_effects_the_creature_dies_and_later_states_skip_what_is_gone()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full(10001), 20f, 0f);
        GuardianFormationMap map = g.GetGFM();
        // Taken before the deaths, so that the check counts just the effects this guardian adds.
        int deaths = Live("fx/die");
        State(g, DEAD, 20f, 0f, 20f, 1f);
        Assert.Equal(deaths + 9, Live("fx/die"));   // eight soldiers and the hero
        // Unlike losses, death empties the list itself, so code that indexes m_units by slot has
        // nothing to read afterwards.
        Assert.Empty(map.m_units!);
        Assert.Null(map.m_unitHero);
        Assert.Equal(0, Live("fig/hero"));
        Assert.True(map.Model!.GetComponent<Animation>()!.IsPlaying("golem_die"));
        Assert.Equal(UnitBase.MOVE_STATE.UNBOUND, map.Model.m_move_state);
        // The soldiers and the hero are gone but the creature remains, so every state, a second
        // DEAD included, has to cope with missing figures without logging an error.
        foreach (int s in new[] { IDLE, MOVE, FIGHT, SET_AROUND, DEAD }) State(g, s, 20f, 0f, 21f, 1f);
        FormationGuardian.TriggerSkillS(g, "");
        FormationGuardian.FadeOut_S(g);
        // FadeOut_S stops a living creature, but here the death animation must go on playing.
        Assert.True(map.Model.GetComponent<Animation>()!.IsPlaying("golem_die"));   // faded out while dead
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_guardian_without_hero_or_creature_still_changes_state()
    {
        StartBattle();
        FormationGuardian g = ResourceMgr.GetInstance().Instantiate("guardian")!.GetComponent<FormationGuardian>()!;
        // The creature is removed before InitFormationS, so the guardian is without it from the
        // start; Full() supplies no hero either.
        g.GetGFM().m_unitNoTex = null;
        FormationGuardian.InitFormationS(g, Full(), 1f, 1f, 1f, 1f, "");
        foreach (int s in new[] { IDLE, MOVE, FIGHT, SET_AROUND, DEAD }) State(g, s, 0f, 0f, 1f, 1f);
        FormationGuardian.TriggerSkillS(g, "");
        FormationGuardian.FadeOut_S(g);
        g.GetGFM().Reset();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_fighting_guardian_bursts_hit_effects_of_its_camp_in_front_at_its_radius()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Full(), fx: 1f, fz: 0f);
        // Minimum and maximum are equal or nearly so, which pins the random choices: two effects a
        // round, at distance 1.
        g.m_atk_effect_param = new FormationGuardian.AtkEffectParam { roundInterval = 150, roundMin = 2, roundMax = 2, singleIntervalMin = 10, singleIntervalMax = 11, disMin = 1f, disMax = 1f };
        FormationGuardian.SetCampS(g, (int)Formation.ENUM_FORMATION_CAMP.Enemy);
        // The camp stored just before is Enemy, and it decides: "fx/hit" results although the
        // argument is Mine.
        FormationGuardian.SetBeAtkEffectCampS(g, (int)Formation.ENUM_FORMATION_CAMP.Mine);
        Assert.Equal("fx/hit", g.m_curBeHitEffect);
        FormationGuardian.SetRadiusS(g, 2f);
        State(g, FIGHT, 0f, 0f, 1f, 0f);
        Frames(4);
        Assert.Equal(2, Live("fx/hit"));
        // Radius 2 plus distance 1 is 3, along the facing toward positive x, hence (3, 0, 0).
        Assert.All(GameObject.FindComponents<ObjectPoolItem>().Where(i => i.m_pool_name == "fx/hit"),
            i => Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), i.Transform.Position) < 1e-4f));
        // Leaving the fight has to clear the launch flag, or the bursts would go on in idle.
        State(g, IDLE, 0f, 0f, 1f, 0f);
        Assert.False(g.m_atk_effect_launch);
    }

    [Fact]
    public void A_level_change_queues_the_guardian_and_its_rebuild_adds_or_removes_the_near_set()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        FormationGuardian g = NewGuardian(Full());
        Frames(1);   // it starts: registered with the LOD manager
        // The current distance becomes 500 while the previous one stays 5000, which the LOD
        // manager sees as a change of level.
        SetDistance(500f, 5000f);
        LodManager.GetInstance().UpdateLod();
        // The update merely queues the guardian; no figure is added until a frame works through
        // the queue.
        Assert.Equal((0, 1), Queue.Pending);
        // Bringing the previous distance into line means the next frame no longer sees a change,
        // so the near set can come just from the queued rebuild.
        Common.m_previous_lod_Distance = 500f;
        Frames(1);
        Assert.Equal(8, g.GetGFM().m_lodUnits.Count);
        Assert.All(g.GetGFM().m_lodUnits, u => Assert.Equal(0, u!.GetComponent<Unit>()!.m_cur_sprite_logical_state));
        SetDistance(5000f, 500f);
        LodManager.GetInstance().UpdateLod();
        Common.m_previous_lod_Distance = 5000f;
        Frames(1);
        // Going far away again takes the same path, and the rebuild must remove the near set
        // entirely.
        Assert.Empty(g.GetGFM().m_lodUnits);
    }

    [Fact]
    public void Spawn_adds_the_smoke_and_despawn_releases_everything_and_empties_the_tables()
    {
        StartBattle();
        SetDistance(50f, 50f);
        int smoke = Live("fx/smoke");
        FormationGuardian g = NewGuardian(Full(10001));
        Assert.Equal(smoke + 1, Live("fx/smoke"));
        g.UpdateLodNow();
        // The guardian is despawned in an awkward condition on purpose: dead, with a skill effect
        // running and its camp changed, so that cleaning up by walking the slots alone would miss
        // something.
        State(g, DEAD, 3f, 0f, 3f, 1f);   // the near set's figures leave their slots for good
        g.GetGFM().Model!.TriggerSkillEffect();
        FormationGuardian.SetCampS(g, (int)Formation.ENUM_FORMATION_CAMP.Mine);
        ResourceMgr.GetInstance().Destroy(g.GameObject);
        Assert.Equal(smoke, Live("fx/smoke"));
        Assert.Equal(0, Live("fig/inf") + Live("fig/cav") + Live("fig/arc") + Live("fig/sie") + Live("fig/hero") + Live("fx/skill"));
        Assert.Equal(0, Live("unit_dummy"));
        Assert.Empty(g.GetGFM().m_lodUnits);
        // The creature is not released to a pool; it returns to its own slot object and is there
        // for the next use.
        Assert.Same(g.GetGFM().m_unitNoTexDummy!.Transform, g.GetGFM().Model!.Transform.Parent);
        Assert.Equal("fx/hit", g.m_curBeHitEffect);
        Assert.Empty(g.m_squareInfo);
        Assert.Empty(g.m_heros);

        // the next use counts only its own troops
        FormationGuardian again = NewGuardian(GuardianInfo((Infantry, [(1, 10, 10)])));
        // The pool hands out the same object, so any leftover of the first use would show in the
        // checks that follow.
        Assert.Same(g, again);
        Assert.Equal([Infantry], again.m_squareInfo.Keys);
        FormationGuardian.SetFormationInfoS(again, GuardianInfo((Infantry, [(1, 5, 10)])));
        // 5 of 10 for two slots gives 1. Had the old unit type 5 with 10 of 10 stayed in the
        // table, 15 of 20 would give 1.5, rounded up to 2.
        Assert.Equal(1, again.GetGFM().UnitNumByCategory(Infantry));
        // The cavalry slots are filled although the data names no cavalry: figures come from the
        // slots, and counts just take them away.
        Assert.Equal(2, again.GetGFM().UnitNumByCategory(Cavalry));
        Assert.Null(again.GetGFM().m_unitHero);   // no hero of the last use
    }
}
