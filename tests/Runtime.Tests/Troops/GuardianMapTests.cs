/*
 * Checks a guardian formation against a running battle, from loading its soldiers, hero and model
 * creature to resetting it. A test starts the battle first, then makes a guardian, drives it
 * through the static calls of FormationGuardian or directly on its GuardianFormationMap, and lets
 * time pass with Frames, which the expected values take as 0.1 s a frame. Results are read from
 * the map's parallel lists of figures and slots, from the creature's transform and clips, and from
 * the captured log lists. Live counts the pooled objects in use by template name, so many tests
 * take a count beforehand and compare the difference.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// The guardian's figure table and its model creature: loading and colours, the hero and the bound object, the near
/// set, counts and losses, reassigning slots, the reset for the pool; the creature's states, turn, chase, clips,
/// skill and the clip events.
/// </summary>
public sealed class GuardianMapTests : BattleFixture
{
    private const int Infantry = 1, Cavalry = 2, Archery = 3, Siege = 4;

    /// <summary>
    /// Makes one row under the key 0, with each hero type paired with 1 and 1. Calling it without
    /// arguments gives a row with no hero, which is how tests that need only soldiers and the
    /// creature ask for them.
    /// </summary>
    private static string Heroes(params int[] types) => GuardianInfo((0, types.Select(t => (t, 1, 1)).ToArray()));

    private static UnitNoTex Model(FormationGuardian g) => g.GetGFM().Model!;

    /// <summary>
    /// The path is searched from the creature's own transform. A wrong path shows up as a null
    /// reference at the caller, because the null warning is suppressed here.
    /// </summary>
    private static Transform Part(FormationGuardian g, string path) => Model(g).Transform.Find(path)!;

    // ---- loading ----

    [Fact]
    public void Every_slot_gets_its_soldier_named_after_its_template_and_tinted_by_that_name()
    {
        StartBattle();
        // One colour entry: the template name, then red, green, blue and alpha. Only the cavalry
        // template is named, so the other figures must show the (0.5, 0.6, 0.9) expected below,
        // which this string does not supply.
        string colors = "fig/cav" + Sep0 + "0" + Sep0 + "1" + Sep0 + "0" + Sep0 + "1";
        FormationGuardian g = NewGuardian(Heroes(), colors: colors);
        GuardianFormationMap map = g.GetGFM();
        Assert.Equal(8, map.m_units!.Count);
        for (int i = 0; i < 8; i++)
        {
            GameObject figure = map.m_units[i]!;
            UnitDummy slot = map.m_dummys[i]!.GetComponent<UnitDummy>()!;
            Assert.Equal(GuardianPrefabs[i], figure.Name);
            // Slot and figure are linked three ways: the figure's parent, the slot's m_unit and
            // the shared index in m_units and m_dummys.
            Assert.Same(slot.Transform, figure.Transform.Parent);
            Assert.Same(figure.GetComponent<Unit>(), slot.m_unit);
            Assert.Equal(UnitBase.CHASE_MODE.ORIGIN_SPRITE, figure.GetComponent<Unit>()!.m_chase_mode);
            Color c = figure.GetComponent<SpriteRenderer>()!.Color;
            Assert.Equal(GuardianPrefabs[i] == "fig/cav" ? (0f, 1f, 0f) : (0.5f, 0.6f, 0.9f), (c.r, c.g, c.b));
        }
        Assert.Same(Model(g), map.ModelSlot!.m_unit);
        Assert.Same(map.m_unitNoTexDummy!.Transform, Model(g).Transform.Parent);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, Model(g).m_move_state);
    }

    [Fact]
    public void A_soldier_template_that_gives_no_object_leaves_its_slot_empty_with_one_line_and_the_others_come()
    {
        StartBattle();
        SetDistance(50f, 50f);
        // Instantiated by hand, since the slot's template has to be changed before InitFormationS
        // loads the soldiers.
        FormationGuardian g = ResourceMgr.GetInstance().Instantiate("guardian")!.GetComponent<FormationGuardian>()!;
        GuardianFormationMap map = g.GetGFM();
        map.m_dummysConfig[2].unitPrefab = "fig/missing";
        FormationGuardian.InitFormationS(g, Heroes(), 1f, 1f, 1f, 1f, "");
        Assert.Null(map.m_units![2]);
        // The failed slot keeps its place as a null entry, so the indices of the figures after it
        // still match their slots.
        Assert.Equal(7, map.m_units.Count(u => u is not null));
        Assert.Single(Errors, e => e.StartsWith("GuardianFormationMap: the soldier template \"fig/missing\" of the slot 2", StringComparison.Ordinal));
        g.UpdateLodNow();   // the near set too
        Assert.Null(map.m_lodUnits[2]);
        Assert.Equal(7, map.m_lodUnits.Count(u => u is not null));
        // The near set reads the same changed configuration and therefore fails on slot 2 as well,
        // with a line of its own.
        Assert.Single(Errors, e => e.Contains("of the near slot 2", StringComparison.Ordinal));
        // Archery has a single counted slot, and that is slot 2, so losing its figure brings the
        // category to 0.
        Assert.Equal(0, map.UnitNumByCategory(Archery));
    }

    [Fact]
    public void The_hero_stands_on_its_slot_and_the_creature_carries_that_slot_at_its_bind_point()
    {
        StartBattle();
        // Two heroes are given, but the figure expected is that of one template, and one hero slot
        // takes it.
        FormationGuardian g = NewGuardian(Heroes(10001, 10002), 10f, 5f);
        GuardianFormationMap map = g.GetGFM();
        GameObject hero = map.m_unitHero!;
        Assert.Equal("fig/hero", hero.Name);
        Assert.Same(map.HeroSlot, hero.GetComponent<Unit>()!.m_dummy);
        Assert.Same(hero.GetComponent<Unit>(), map.HeroSlot!.m_unit);
        Assert.Same(map.m_unitHeroDummy, Model(g).m_bindObj);
        // The hero slot is the object bound to the creature, so its world position must equal that
        // of the bind point inside the arm.
        Assert.Equal(Part(g, "arm/bind").Position, map.m_unitHeroDummy!.Transform.Position);
        map.SetHeroUnit([10002]);   // a hero stands already
        Assert.Same(hero, map.m_unitHero);
        // A second hero made and then dropped would pass the reference check above; the live count
        // rules that out.
        Assert.Equal(1, Live("fig/hero"));
    }

    [Fact]
    public void A_hero_template_that_gives_nothing_fails_and_leaves_no_hero()
    {
        StartBattle();
        FormationGuardian g = ResourceMgr.GetInstance().Instantiate("guardian")!.GetComponent<FormationGuardian>()!;
        // The failure leaves InitFormationS as an exception, unlike a missing soldier, which only
        // logs. The eight soldiers are still in place afterwards.
        Assert.ThrowsAny<Exception>(() => FormationGuardian.InitFormationS(g, Heroes(10009), 1f, 1f, 1f, 1f, ""));
        Assert.Null(g.GetGFM().m_unitHero);
        Assert.Equal(8, g.GetGFM().m_units!.Count(u => u is not null));
    }

    // ---- the near set ----

    [Fact]
    public void The_near_set_is_made_once_below_level_2_just_inside_the_fixed_slots_and_goes_at_level_2()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes(), 30f, 0f);
        GuardianFormationMap map = g.GetGFM();
        // Taken before the level changes, as the near soldiers use the same four templates as the
        // fixed ones and can be told apart only by the increase.
        int soldiers = Live("fig/inf") + Live("fig/cav") + Live("fig/arc") + Live("fig/sie");
        map.UpdateLod(0, (int)Formation.ENMU_SQUARE_STAT.FIGHT, (int)TextureSheetAnimation.ENMU_SPRITE_STATE.FIGHT);
        // Going from level 0 to level 1 stays below 2, so the set must be kept: the count rises by
        // 8, not by 16.
        map.UpdateLod(1, 0, 0);
        Assert.Equal(8, map.m_lodDummys.Count);
        Assert.Equal(8, map.m_lodUnits.Count);
        Assert.Equal(soldiers + 8, Live("fig/inf") + Live("fig/cav") + Live("fig/arc") + Live("fig/sie"));
        for (int i = 0; i < 8; i++)
        {
            Vector3 fixedAt = map.m_dummys[i]!.Transform.LocalPosition, near = map.m_lodDummys[i].Transform.LocalPosition;
            // A near slot lies in the direction of its fixed slot at a radius of 2 - 0.7 = 1.3. A
            // fixed slot at (0, 0, 2) would have its near slot at (0, 0, 1.3).
            Assert.True(Vector3.Distance(fixedAt.normalized * (2f - 0.7f), near) < 1e-4f, $"near slot {i} at {near}, fixed at {fixedAt}");
            Unit u = map.m_lodUnits[i]!.GetComponent<Unit>()!;
            // The logical state is still 2 although the last UpdateLod call passed 0 for both
            // states.
            Assert.Equal((GuardianPrefabs[i], UnitBase.MOVE_STATE.STATIC, 2), (u.Name, u.m_move_state, u.m_cur_sprite_logical_state));
            Assert.Same(map.m_lodDummys[i].Transform, u.Transform.Parent);
        }
        map.UpdateLod(2, 0, 0);
        Assert.Empty(map.m_lodDummys);
        // Emptying the lists is not enough; the eight figures must also have been released, which
        // brings the live count back to where it began.
        Assert.Equal(soldiers, Live("fig/inf") + Live("fig/cav") + Live("fig/arc") + Live("fig/sie"));
    }

    // ---- counts and losses ----

    [Theory]
    [InlineData(Infantry, 2)]   // types 1 and 5
    [InlineData(Cavalry, 2)]
    [InlineData(Archery, 1)]
    [InlineData(Siege, 1)]
    [InlineData(0, 0)]          // the slots of type 0 count in no category
    public void The_counts_leave_out_the_slots_of_type_0(int category, int slots)
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        // The expected numbers add up to 2 + 2 + 1 + 1 = 6 of the eight slots, leaving two of type
        // 0. Total and current counts agree because nothing has died yet.
        Assert.Equal(slots, g.GetGFM().UnitTotalNumByCateoory(category));
        Assert.Equal(slots, g.GetGFM().UnitNumByCategory(category));
    }

    [Fact]
    public void Losses_release_the_figures_of_a_category_in_slot_order_after_their_death_where_they_stand()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes(), 40f, 40f);
        GuardianFormationMap map = g.GetGFM();
        // Read before the loss, because DieUnit empties the entry and the position could not be
        // reached through it afterwards.
        Vector3 cavalryAt = map.m_units![1]!.Transform.Position;
        int deaths = Live("fx/die");
        // Three losses are asked for but the category has two figures, so the return value is the
        // number actually released.
        Assert.Equal(2, map.DieUnit(Cavalry, 3));
        Assert.Equal(0, map.UnitNumByCategory(Cavalry));
        Assert.Null(map.m_units[1]);
        Assert.Null(map.m_units[6]);
        // The slot's own link has to be cleared along with the list entry, or the slot would still
        // point at a released figure.
        Assert.Null(map.m_dummys[1]!.GetComponent<UnitDummy>()!.m_unit);
        Assert.Equal(deaths + 2, Live("fx/die"));
        List<Vector3> effects = GameObject.FindComponents<ObjectPoolItem>().Where(i => i.m_pool_name == "fx/die").Select(i => i.Transform.Position).ToList();
        Assert.Contains(effects, p => Vector3.Distance(p, cavalryAt) < 1e-3f);
        // Infantry stands at slots 0 and 4. One loss takes the lower index and leaves the other.
        Assert.Equal(1, map.DieUnit(Infantry, 1));
        Assert.Null(map.m_units[0]);
        Assert.NotNull(map.m_units[4]);
    }

    [Fact]
    public void Remap_gives_each_figure_in_order_the_free_slot_nearest_to_it_and_logs_it_for_own_squares()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        // The object's name decides whether the remap is logged; the second half of the test
        // repeats it under an enemy name.
        g.GameObject.Name = "square_mine_7";
        GuardianFormationMap map = g.GetGFM();
        // figure 0 stands at slot 4, figure 4 at slot 0; the others where they are
        Vector3 at0 = map.m_dummys[0]!.Transform.Position, at4 = map.m_dummys[4]!.Transform.Position;
        // The small offset shows that the nearest slot is chosen, not one at exactly the same
        // place.
        map.m_units![0]!.Transform.Position = at4 + new Vector3(0.1f, 0f, 0f);
        map.m_units[4]!.Transform.Position = at0;
        g.RemapingUnit();
        // The entries of m_units keep their indices; what changes is the link between figure and
        // slot. Figure 0 is still m_units[0] but now belongs to slot 4.
        Assert.Same(map.m_units[0]!.GetComponent<Unit>(), map.m_dummys[4]!.GetComponent<UnitDummy>()!.m_unit);
        Assert.Same(map.m_units[4]!.GetComponent<Unit>(), map.m_dummys[0]!.GetComponent<UnitDummy>()!.m_unit);
        Assert.Same(map.m_dummys[4]!.GetComponent<UnitDummy>(), map.m_units[0]!.GetComponent<Unit>()!.m_dummy);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, map.m_units[0]!.GetComponent<Unit>()!.m_move_state);   // the move state stays
        Assert.Equal("remap: j = 0, minidx = 4", Infos.First(l => l.StartsWith("remap:", StringComparison.Ordinal)));
        // One line per figure, where j is the figure's index and minidx the slot it was given.
        Assert.Equal(8, Infos.Count(l => l.StartsWith("remap:", StringComparison.Ordinal)));
        Assert.Contains("remap: j = 4, minidx = 0", Infos);

        // The lines of the first remap would otherwise make the check for their absence fail.
        Infos.Clear();
        g.GameObject.Name = "square_enemy";
        g.RemapingUnit();
        Assert.DoesNotContain(Infos, l => l.StartsWith("remap:", StringComparison.Ordinal));
        // With no candidates left there is no index to return, and the result is -1.
        Assert.Equal(-1, map.GetClosestIdx([], Vector3.zero));
    }

    [Fact]
    public void Marker_cubes_come_under_every_slot_while_debugging_and_go_after()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        GuardianFormationMap map = g.GetGFM();
        map.m_isDebug = true;
        // The flag takes effect in the frame update, so a frame must pass after each change before
        // the cubes can be counted.
        Frames(1);
        Assert.Equal(8, map.m_cubes.Count);
        Assert.All(map.m_cubes, c => Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), c.Transform.LocalScale));
        map.m_isDebug = false;
        Frames(1);
        Assert.Empty(map.m_cubes);
        Assert.Equal(0, map.m_dummys[0]!.Transform.ChildCount - 1);   // only the soldier is left under the slot
    }

    // ---- the creature ----

    [Fact]
    public void The_creature_stands_in_the_first_pose_of_its_die_clip_when_it_is_enabled()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        // The 10 degrees on the body come from the clip's first pose. The clip is only sampled, so
        // nothing may be playing afterwards.
        Assert.Equal(10f, Part(g, "body").LocalEulerAngles.z, 3);
        Assert.False(Model(g).GetComponent<Animation>()!.IsPlaying());
    }

    // the guardian's new facing → the creature turns by that much at 90° a second (signed: clockwise seen from above positive)
    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(30f)]
    [InlineData(180f)]
    public void The_creature_turns_to_its_slots_facing_at_90_degrees_a_second_and_walks_straight_to_it(float facing)
    {
        StartBattle();
        // The angle is measured from +z towards +x, so x takes the sine and z the cosine: 90
        // degrees gives (1, 0).
        var dir = new Vector2(MathF.Sin(facing * MathF.PI / 180f), MathF.Cos(facing * MathF.PI / 180f));
        FormationGuardian g = NewGuardian(Heroes());
        UnitNoTex model = Model(g);
        Assert.Equal(0f, Common.GetAngle360(Vector3.forward, model.Transform.Forward), 2);
        // the guardian stands 10 to the east at once, facing the new way; its creature walks there at 2 a second
        FormationGuardian.SetStateS(g, (int)Formation.ENMU_SQUARE_STAT.IDLE, 10f, 0f, 10f + dir.x, dir.y, 1f);
        Assert.True(model.m_isRotating);
        Frames(5);   // 0.5 s: 45° at most
        // 0.5 s at 90 degrees a second allows 45 degrees. A facing of 30 is already reached, -90
        // stands at -45, and 180 is expected to go the positive way to 45.
        Assert.Equal(MathF.Abs(facing) < 45f ? facing : 45f * MathF.Sign(facing), UnitNoTex.SignedYaw(Vector3.forward, model.Transform.Forward), 2);
        // 0.5 s at 2 a second is 1 along x, whatever the facing: walking does not wait for the
        // turn.
        Assert.Equal(1f, model.Transform.Position.x, 3);
        Assert.Equal(0f, model.Transform.Position.z, 3);
        // The longest turn, 180 degrees, needs 2 s. The walk of 10 needs 5 s, so the creature must
        // still be chasing here.
        Frames(20);  // 2.5 s: the turn has ended on the slot's facing
        Assert.False(model.m_isRotating);
        Assert.Equal(0f, UnitNoTex.SignedYaw(g.Transform.Forward, model.Transform.Forward), 2);
        Assert.Equal(UnitBase.MOVE_STATE.CHASE, model.m_move_state);
        // 55 frames make 5.5 s in total, past the 5 s of the walk.
        Frames(30);  // the step that reaches the slot lands on it: the creature stands there
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, model.m_move_state);
        Assert.Same(g.GetGFM().m_unitNoTexDummy!.Transform, model.Transform.Parent);
        Assert.Equal(Vector3.zero, model.Transform.LocalPosition);
    }

    [Fact]
    public void The_creatures_clips_follow_its_states_and_idle_without_an_idle_clip_stops_every_clip()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        UnitNoTex model = Model(g);
        Animation anim = model.GetComponent<Animation>()!;
        // Position and facing stay the same in each call, so only the state can affect the clips.
        void State(Formation.ENMU_SQUARE_STAT s) => FormationGuardian.SetStateS(g, (int)s, 0f, 0f, 0f, 1f, 1f);

        State(Formation.ENMU_SQUARE_STAT.MOVE);
        Assert.True(anim.IsPlaying("golem_move"));
        // Lets the clip time move off 0, so that a restart by the next state would be noticed.
        Frames(2);
        State(Formation.ENMU_SQUARE_STAT.SET_AROUND);   // already playing: it goes on
        Assert.True(anim["golem_move"]!.Time > 0f);
        State(Formation.ENMU_SQUARE_STAT.IDLE);
        Assert.True(anim.IsPlaying("golem_idle"));
        State(Formation.ENMU_SQUARE_STAT.FIGHT);
        Assert.False(anim.IsPlaying());                  // other states stop the clips

        anim.RemoveClip("golem_idle");
        // A clip has to be running first, or the check that idle stops it would prove nothing.
        State(Formation.ENMU_SQUARE_STAT.MOVE);
        State(Formation.ENMU_SQUARE_STAT.IDLE);
        Assert.False(anim.IsPlaying());
        // The missing clip must be passed over quietly, without a warning or an error.
        Assert.DoesNotContain(Warnings, w => w.Contains("golem_idle", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_skill_clip_carries_the_hero_slot_shows_its_particle_at_its_event_and_ends_at_its_last()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes(10001));
        UnitNoTex model = Model(g);
        GuardianFormationMap map = g.GetGFM();
        Transform heroSlot = map.m_unitHeroDummy!.Transform, bind = Part(g, "arm/bind");
        FormationGuardian.TriggerSkillS(g, "");
        Assert.True(model.m_syncBindObjPos);
        Assert.True(model.GetComponent<Animation>()!.IsPlaying("golem_attack"));
        Assert.True(map.Hero!.GetComponent<Unit>()!.m_spriteAniOnceTime > 0f);   // the hero attacks once

        Frames(3);   // 0.3 s: the arm swings, the hero slot with its bind point
        // DeltaAngle brings the angle into the signed range, so a reading of 333 compares as -27.
        Assert.Equal(-27f, Mathf.DeltaAngle(0f, Part(g, "arm").LocalEulerAngles.x), 2);
        Assert.True(Vector3.Distance(bind.Position, heroSlot.Position) < 1e-4f);
        // At 0.3 s the clip has not reached its event at 0.4 s, which shows that the particle
        // comes from the event and not from the trigger.
        Assert.Equal(0, Live("fx/skill"));
        Frames(2);   // 0.5 s: past the event at 0.4 s
        Assert.Equal(1, Live("fx/skill"));
        Assert.Same(Part(g, "arm/fist"), model.m_skillParticle!.Transform.Parent);
        Frames(6);   // past 1 s: "SkillAniEnd"
        Assert.False(model.m_syncBindObjPos);
        Vector3 left = heroSlot.Position;
        // Moves the bind point by hand. With syncing off, the hero slot must not follow it.
        Part(g, "arm").LocalRotation = Quaternion.identity;
        Frames(2);
        Assert.Equal(left, heroSlot.Position);   // it stays where the skill left it

        FormationGuardian.TriggerSkillS(g, "");   // again: the old particle goes when the new one comes
        // 0.5 s takes the second run past the event again; a count of 1 means the first particle
        // was released.
        Frames(5);
        Assert.Equal(1, Live("fx/skill"));
    }

    [Fact]
    public void The_creature_keeps_its_scale_by_the_lod_scaler_and_its_level_up_effect_once()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        UnitNoTex model = Model(g);
        model.UpdateLod();
        float s = Scaler.unitModelScale;
        Assert.Equal(new Vector3(s, s, s), model.Transform.LocalScale);
        model.SetLevelupEffect("fx/levelup");
        // The repeated call must not leave two effects alive under the creature.
        model.SetLevelupEffect("fx/levelup");
        Assert.Equal(1, Live("fx/levelup"));
        Assert.Same(model.Transform, model.m_levelup_effect!.Transform.Parent);
    }

    [Fact]
    public void A_creature_without_a_slot_reports_its_chase_and_goes_on()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        UnitNoTex model = Model(g);
        model.m_dummy = null;
        model.ChangeMoveState((int)UnitBase.MOVE_STATE.CHASE, false, 0f, 1f);
        Assert.Contains("UnitNoTex: chase dummy is null", NativeLines);
        // The missing slot is reported, but the state change is still carried out.
        Assert.Equal(UnitBase.MOVE_STATE.CHASE, model.m_move_state);
        Frames(1);   // its update fails on the missing slot: to the exception logger, every frame
        Assert.Contains(NativeLines, l => l.Contains("turns toward no slot", StringComparison.Ordinal));

        model.ChangeMoveState((int)UnitBase.MOVE_STATE.UNBOUND, false, 0f, 1f);
        model.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
        Assert.Equal(UnitBase.MOVE_STATE.UNBOUND, model.m_move_state);   // final until put on a slot again
    }

    [Fact]
    public void Reset_puts_the_creature_back_on_its_slot_and_releases_its_skill_particle()
    {
        StartBattle();
        FormationGuardian g = NewGuardian(Heroes());
        UnitNoTex model = Model(g);
        // Calls the effect directly, so there is a particle to release without playing the skill
        // clip up to its event.
        model.TriggerSkillEffect();
        FormationGuardian.SetStateS(g, (int)Formation.ENMU_SQUARE_STAT.DEAD, 0f, 0f, 5f, 5f, 1f);   // off its slot for good
        Frames(3);
        // Confirms that the creature has really left its slot, so that the parent found after
        // Reset is the work of Reset.
        Assert.Null(model.Transform.Parent);
        g.GetGFM().Reset();
        Assert.Same(g.GetGFM().m_unitNoTexDummy!.Transform, model.Transform.Parent);
        // Local position and rotation must be cleared too; parenting alone could leave the
        // creature offset from its slot.
        Assert.Equal((Vector3.zero, Quaternion.identity), (model.Transform.LocalPosition, model.Transform.LocalRotation));
        Assert.Equal(0, Live("fx/skill"));
    }
}
