/*
 * Exercises the life of a formation row: how it is built from a data string, how it shrinks when
 * that string changes, and how it is emptied on release. Most tests start the game tables, set a
 * camera distance to fix the LOD level, build a Formation and then inspect its SquareRow, while a
 * few take a bare row from the pool to check it without a formation. Expected positions and counts
 * follow from the fixture's tables, so changing those tables changes the numbers here. Leaks are
 * checked through Live, which counts pooled objects that are still out.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>One row of a formation: its build by LOD level, heroes and the flagman, losses, sub-rows and release.</summary>
public sealed class SquareRowTests : TroopFixture
{
    /// <summary>
    /// Formation type 0, the first argument of FormationInfo. Inside this class the name hides the
    /// runtime's Common class, so statics of that class need a qualified name here.
    /// </summary>
    private const int Common = 0;
    /// <summary>
    /// These match the category indexes of the fixture's tables, where 3 is archery and 4 is siege.
    /// </summary>
    private const int Hero = 0, Infantry = 1, Cavalry = 2;

    /// <summary>
    /// The indexer throws when the formation has no row of that category, so a missing row fails
    /// the test at once.
    /// </summary>
    private static SquareRow Row(Formation f, int category) => f.m_row_dict[category];

    /// <summary>
    /// Sorting by key puts the sub-rows in order from 0, the front one, whatever order the
    /// dictionary yields. The call also fills the row's cached grouping.
    /// </summary>
    private static List<int> SubRowSizes(SquareRow row) =>
        row.GetDummyByInnerRow().OrderBy(g => g.Key).Select(g => g.Value.Count).ToList();

    // distance, slots, sub-row sizes
    [Theory]
    [InlineData(50f, 13, new[] { 4, 5, 4 })]
    [InlineData(500f, 9, new[] { 5, 4 })]   // sub-row 0 is the front one: the odd one of 5
    [InlineData(5000f, 4, new[] { 4 })]
    public void A_visual_row_is_multiplied_for_the_nearer_levels_and_cut_into_sub_rows(float distance, int slots, int[] sizes)
    {
        // The scripts must run before SetDistance, and both must precede the build, because the
        // slot count depends on the LOD level at that moment.
        StartGame();
        SetDistance(distance, distance);
        // Four troops display as four figures and the infantry table allows four per row, so this
        // is a single visual row. Slots beyond four therefore come from the LOD level alone.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4)))));
        SquareRow row = Row(f, Infantry);
        Assert.Equal(slots, row.m_dummy_array.Count);
        Assert.Equal(sizes, SubRowSizes(row));
        Assert.All(row.m_dummy_array, s => Assert.Equal(1, s.m_unit!.unitType));
        // sub-rows split the row depth (1) evenly, the front one first
        float depth = 1f / sizes.Length;
        // With three sub-rows the depth is 1/3 and the offsets are 1/3, 0 and -1/3; with two they
        // are 0.25 and -0.25; with one the only offset is 0. The tolerance absorbs float rounding.
        Assert.Equal(Enumerable.Range(0, sizes.Length).Select(j => (sizes.Length - 1) / 2f * depth - j * depth).ToArray(),
            row.m_sub_row_zoffset.ToArray(), new FloatNear(1e-4f));
        Assert.Equal(sizes.Length, row.GetInnerRowNum());
    }

    [Fact]
    public void Heroes_stand_at_their_offsets_and_a_Prio1_hero_brings_its_flagman_first()
    {
        StartGame();
        SetDistance(50f, 50f);                      // LOD 0: a Hero row still shows one figure per id
        // Two heroes with priorities 1 and 2, then a plain infantry type without a priority, which
        // shows how a Hero row treats a type that is not a hero.
        string heroes = string.Join(Sep1, HeroEntry(10001, 1, 1), HeroEntry(10002, 1, 2), $"1{Sep0}1{Sep0}1");
        Formation f = NewFormation(FormationInfo(Common, (Hero, heroes)));
        SquareRow row = Row(f, Hero);
        var placed = row.m_dummy_array.Select(s => (s.m_unit!.unitType, s.Transform.LocalPosition)).ToList();
        // Three entries of one figure each, plus the flagman that the priority 1 hero adds.
        Assert.Equal(4, placed.Count);
        Assert.Equal(3, placed.Count(p => p.unitType != SquareRow.FlagmanType));
        int flag = placed.FindIndex(p => p.unitType == SquareRow.FlagmanType);
        Assert.Equal(10001, placed[flag + 1].unitType);                        // the flagman's slot comes first
        Assert.Equal(new Vector3(1f, 0f, 2f), placed[flag].LocalPosition);        // item 2
        Assert.Equal(new Vector3(0f, 0f, 2f), placed[flag + 1].LocalPosition);    // item 1
        Assert.Equal(new Vector3(-1f, 0f, 1.5f), placed.Single(p => p.unitType == 10002).LocalPosition); // item 3
        Assert.Equal(Vector3.zero, placed.Single(p => p.unitType == 1).LocalPosition);                   // not a hero: the origin
        Assert.All(row.m_dummy_array, s => Assert.True(s.InitedOrgPos));
        Unit flagman = UnitOn(row.m_dummy_array[flag]);
        // The flagman carries the formation colour. Alpha is copied from the expected value first,
        // so only red, green and blue are compared.
        Assert.Equal(f.m_formation_color, flagman.sprite!.m_sprite_render!.Color with { a = f.m_formation_color.a });
        Assert.NotNull(flagman.Transform.Find("light"));
    }

    [Fact]
    public void Losses_remove_the_slots_after_the_wanted_ones_of_each_type_with_their_death_effects()
    {
        StartGame();
        SetDistance(5000f, 5000f);                  // LOD 2: one slot per displayed figure
        // Eight figures at four per row fill two visual rows, and the two unit types share them.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 5), (5, 3)))));
        SquareRow row = Row(f, Infantry);
        List<UnitDummy> ones = row.GetUnitDummyDict()[1];
        List<UnitDummy> fives = row.GetUnitDummyDict()[5];
        Assert.Equal((5, 3), (ones.Count, fives.Count));
        Vector3 rowAt = row.Transform.Position;

        // Only type 1 shrinks, from 5 to 3. The remaining six figures still need two rows of four,
        // so the survivors have no reason to move.
        Formation.SetFormationInfoS(f, FormationInfo(Common, (Infantry, RowInfo((1, 3), (5, 3)))));
        Assert.Equal(2, row.GetRemoveUnitNum());
        Assert.Equal(ones.Take(3), row.GetUnitDummyDict()[1]);
        Assert.Equal(fives, row.GetUnitDummyDict()[5]);
        Assert.Equal(2, Live("fx/die"));
        Assert.Equal(rowAt, row.Transform.Position);            // the row count (2) did not change: no row moves
        Assert.All(row.m_dummy_array, s => Assert.Equal(UnitBase.MOVE_STATE.STATIC, UnitOn(s).m_move_state));

        // Type 1 is now absent from the string altogether, which counts as losing its last three
        // figures and drops its key from the dictionary.
        Formation.SetFormationInfoS(f, FormationInfo(Common, (Infantry, RowInfo((5, 3)))));
        Assert.Equal(3, row.GetRemoveUnitNum());
        Assert.False(row.GetUnitDummyDict().ContainsKey(1));
        Assert.Equal(fives, row.m_dummy_array);
        // No frame has run, so the death effects of both steps are still out: 2 + 3 = 5. Slots and
        // figures both match the three survivors.
        Assert.Equal((3, 3, 5), (Live("unit_dummy"), Live("fig/inf"), Live("fx/die")));
    }

    [Fact]
    public void Slots_within_a_twentieth_share_a_sub_row_and_the_recorded_position_counts()
    {
        StartGame();
        SquareRow row = ResourceMgr.GetInstance().Instantiate("row")!.GetComponent<SquareRow>()!;
        // The offsets are filled in by hand, so slots can be placed close to chosen sub-rows
        // without building a formation.
        row.m_sub_row_zoffset.AddRange([1f, 0.5f, 0f]);
        UnitDummy At(float z)
        {
            var s = ResourceMgr.GetInstance().Instantiate("unit_dummy")!.GetComponent<UnitDummy>()!;
            // The parent is set first, so that the position assigned next is local to the row, the
            // space in which the offsets are given.
            s.Transform.SetParent(row.Transform, false);
            s.Transform.LocalPosition = new Vector3(0f, 0f, z);
            row.m_dummy_array.Add(s);
            return s;
        }
        // 1.04 and 0.96 each lie 0.04 from offset 1, and 0.52 lies 0.02 from 0.5. The last, -0.3,
        // is near no offset and falls back to sub-row 0.
        UnitDummy a = At(1.04f), b = At(0.96f), c = At(0.52f), d = At(-0.3f);
        Assert.Equal((0, 0, 1, 0), (row.GetSubRowNum(a), row.GetSubRowNum(b), row.GetSubRowNum(c), row.GetSubRowNum(d)));
        // Records the slot's z of 0.52. Judged by its later position of 0.01, the slot would
        // belong to sub-row 2.
        c.UpdateInitPos();
        c.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);    // moved, but its recorded z still says sub-row 1
        Assert.Equal(1, row.GetSubRowNum(c));
        Assert.Equal(new[] { a, b, d }, row.GetDummyByInnerRow()[0]);
        // The grouping is built once and then returned as the same object, so the slots have to be
        // in place before the first call.
        Assert.Same(row.GetDummyByInnerRow(), row.GetDummyByInnerRow());
    }

    [Fact]
    public void The_front_sub_row_z_is_in_formation_space_and_an_empty_row_has_none()
    {
        StartGame();
        SetDistance(50f, 50f);
        // Hero 10002 has priority 2, so it takes item 3 of the offset table, whose z is 1.5.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4))), (Hero, HeroEntry(10002, 1, 2))));
        SquareRow inf = Row(f, Infantry), hero = Row(f, Hero);
        Assert.Equal(inf.m_sub_row_zoffset[0] + inf.Transform.LocalPosition.z, inf.GetInnerFirstRowZ(), 4);
        Assert.Equal(1.5f + hero.Transform.LocalPosition.z, hero.GetInnerFirstRowZ(), 4);
        SquareRow empty = ResourceMgr.GetInstance().Instantiate("row")!.GetComponent<SquareRow>()!;
        empty.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        // A row that was never initialised answers 0 and leaves out its own local z of 3.
        Assert.Equal(0f, empty.GetInnerFirstRowZ());
        Assert.True(empty.CheckSquareRowIsEmpty());
        Assert.Equal(Vector3.zero, empty.GetShowPosition());
        // The hero entry has a count of 0, so the row is initialised but holds no hero. Its front
        // z is then -999 plus the row's z of 3, which is -996.
        empty.InitRow(HeroEntry(10001, 0, 1), 1, Hero, 1f, 1f, 1f, 1f, f);
        Assert.Equal(-999f + 3f, empty.GetInnerFirstRowZ());
    }

    [Fact]
    public void The_show_position_is_the_first_figure_of_the_row()
    {
        StartGame();
        // The formation faces +z by default, so the item offset adds to (20, 30) without being
        // rotated.
        Formation f = NewFormation(FormationInfo(Common, (Hero, HeroEntry(10002, 1, 2))), 20f, 30f);
        Vector3 expected = Row(f, Hero).m_dummy_array[0].m_unit!.Transform.Position;
        Assert.Equal(expected, Row(f, Hero).GetShowPosition());
        Assert.Equal(expected, Formation.GetShowPositionS(f));
        // item 3 (-1, 1.5) from the row origin, which stands 0.1 behind the formation (-1 + 0.4 + 0.5)
        Assert.True(Vector3.Distance(new Vector3(19f, 0f, 31.4f), expected) < 1e-4f, expected.ToString());
    }

    [Fact]
    public void Figures_take_the_row_colour_the_formation_state_and_the_state_table()
    {
        StartGame();
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        // The state is set before InitFormationS because the figures take it over while they are
        // built; this is why NewFormation is not used here.
        f.m_formation_state = Formation.ENMU_SQUARE_STAT.SET_AROUND;
        Formation.InitFormationS(f, FormationInfo(Common, (Cavalry, RowInfo((2, 3)))), new Color(0.1f, 0.9f, 0.3f, 1f), "");
        foreach (UnitDummy s in Row(f, Cavalry).m_dummy_array)
        {
            Unit u = UnitOn(s);
            Assert.Equal(new Color(0.1f, 0.9f, 0.3f, 1f), u.sprite!.m_sprite_render!.Color with { a = 1f });
            Assert.Equal((int)Formation.ENMU_SQUARE_STAT.SET_AROUND, u.sprite.FormationState);
            Assert.Equal(1, u.m_cur_sprite_logical_state);          // SET_AROUND walks
            Assert.Equal(1, u.sprite.CurState);
            Assert.Same(s.Transform, u.Transform.Parent);
        }
    }

    // formation state → sprite state
    [Theory]
    [InlineData(0, 0)] [InlineData(1, 1)] [InlineData(2, 2)] [InlineData(3, 0)] [InlineData(4, 1)] [InlineData(5, 0)] [InlineData(-2, 0)]
    public void The_state_table(int formationState, int spriteState) => Assert.Equal(spriteState, Formation.SpriteStateOf(formationState));

    [Fact]
    public void A_figure_template_that_gives_no_object_fails_the_build_with_its_slot_released()
    {
        StartGame();
        SetDistance(5000f, 5000f);
        // Reads the template map again with only type 2 pointing to a name that is not registered,
        // so the type 1 figures can still be built before the failure.
        VarnGameDatas.InitUnitPrefabDict_S(PrefabDict.Replace("2" + Sep0 + "fig/cav", "2" + Sep0 + "fig/missing"));
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        var e = Assert.ThrowsAny<Exception>(() =>
            Formation.InitFormationS(f, FormationInfo(Common, (Infantry, RowInfo((1, 3), (2, 3)))), new Color(1f, 1f, 1f, 1f), ""));
        Assert.Contains("fig/missing", e.Message);
        SquareRow row = Row(f, Infantry);
        // A slot is taken before its figure, so the failed one must leave the row: no slot without
        // a unit may remain, and the pool count must agree with the row.
        Assert.All(row.m_dummy_array, s => Assert.NotNull(s.m_unit));
        Assert.Equal(row.m_dummy_array.Count, Live("unit_dummy"));
        // later losses work on the slots that stayed
        Assert.Null(Record.Exception(() => Formation.SetFormationInfoS(f, FormationInfo(Common, (Infantry, RowInfo((1, 1), (2, 3)))))));
        // Type 1 may have lost its key or keep at most the one figure asked for; both are
        // accepted.
        Assert.True(row.GetUnitDummyDict().GetValueOrDefault(1)?.Count is null or <= 1);
    }

    [Fact]
    public void A_full_figure_pool_fails_the_build_with_the_slot_released()
    {
        StartGame();
        SetDistance(5000f, 5000f);
        // Sets the pool's counters by hand: two spawned out of two allowed and none parked, so the
        // first siege figure already finds no room.
        ObjectPoolMgr.GetPool("fig/sie").m_max_spawn_number = 2;
        ObjectPoolMgr.GetPool("fig/sie").m_PoolObjName = "fig/sie";
        ObjectPoolMgr.GetPool("fig/sie").m_spawn_number = 2;
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        var e = Assert.Throws<InvalidOperationException>(() =>
            Formation.InitFormationS(f, FormationInfo(Common, (4, RowInfo((4, 2)))), new Color(1f, 1f, 1f, 1f), ""));
        Assert.Contains("its pool is full", e.Message);
        Assert.Empty(Row(f, 4).m_dummy_array);
        Assert.Equal(0, Live("unit_dummy"));
    }

    [Fact]
    public void Releasing_a_row_returns_every_figure_and_slot_and_resets_its_attack_fields()
    {
        StartGame();
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 6))), (Hero, HeroEntry(10001, 1, 1))));
        SquareRow row = Row(f, Infantry);
        // The fields get values other than their defaults, so that the reset after the release can
        // be seen.
        row.m_isFirstRow = row.m_hasAtkFormation = true;
        row.m_atkOffset = 2f;
        // Builds the cached grouping, so that finding it null later shows the release dropped it.
        row.GetDummyByInnerRow();
        Assert.True(Live("unit_dummy") > 0 && Live("fig/inf") > 0 && Live("flagman") == 1);
        // Destroying the formation object is enough: its rows, slots, figures and smoke go back to
        // their pools with it.
        ResourceMgr.GetInstance().Destroy(f.GameObject);
        Assert.Empty(row.m_dummy_array);
        Assert.Equal((false, false, 0f), (row.m_isFirstRow, row.m_hasAtkFormation, row.m_atkOffset));
        Assert.Null(row.m_dummy_array_byrow);
        Assert.False(row.Enabled);
        Assert.Equal((0, 0, 0, 0, 0, 0), (Live("unit_dummy"), Live("fig/inf"), Live("fig/hero"), Live("flagman"), Live("row"), Live("fx/smoke")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Row_operations_reach_every_figure()
    {
        StartGame();
        Formation f = NewFormation(FormationInfo(Common, (Hero, string.Join(Sep1, HeroEntry(10001, 1, 1), HeroEntry(10003, 1, 2)))));
        SquareRow row = Row(f, Hero);
        // The flag picks the chase mode: true gives ROTATE_SPRITE and marks a moving attack, false
        // gives ORIGIN_SPRITE.
        row.ChangeUnitMoveState(1, true);
        Assert.All(row.m_dummy_array, s => Assert.Equal((UnitBase.CHASE_MODE.ROTATE_SPRITE, UnitBase.MOVE_STATE.CHASE, true),
            (UnitOn(s).m_chase_mode, UnitOn(s).m_move_state, UnitOn(s).m_isMoveAtk)));
        row.ChangeUnitMoveState(1, false);
        Assert.All(row.m_dummy_array, s => Assert.Equal(UnitBase.CHASE_MODE.ORIGIN_SPRITE, UnitOn(s).m_chase_mode));

        // Only the figure in the first slot gets the effect, so one object is out although the row
        // has several figures.
        row.SetEffectOnUnit("fx/levelup");
        Assert.NotNull(UnitOn(row.m_dummy_array[0]).m_levelup_effect);
        Assert.Equal(1, Live("fx/levelup"));

        row.HeroSkillAni(10003);
        // The flagman has the plain animation, so the filter leaves the two heroes in slot order:
        // 10001, then 10003.
        var skills = row.m_dummy_array.Select(s => s.m_unit!.GetComponent<TextureSheetAnimationHero>()).Where(h => h is not null).ToList();
        Assert.Equal(new[] { -1, 0 }, skills.Select(h => h!.m_skillAniCurIdx));
        // The id arrives as text and is parsed, so a word instead of a number throws
        // FormatException. Hero 10003 keeps index 0 because no frame has run.
        Formation.TriggerSkillS(f, "10001");
        Assert.Equal(new[] { 0, 0 }, skills.Select(h => h!.m_skillAniCurIdx));
        Assert.Throws<FormatException>(() => Formation.TriggerSkillS(f, "hero"));

        Formation.FadeOut_S(f);
        Assert.All(row.m_dummy_array, s => Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.FADE_OUT, UnitOn(s).sprite!.m_fade_state));
    }

    [Fact]
    public void A_row_without_a_grid_makes_a_common_one()
    {
        StartGame();
        // Comes straight from the pool without InitRow, so it has no position provider until the
        // first ProvidePosition call creates one of type 0.
        SquareRow row = ResourceMgr.GetInstance().Instantiate("row")!.GetComponent<SquareRow>()!;
        Vector3 p = row.ProvidePosition(1, 0, 1, 0, 1, Infantry);
        Assert.Equal(new Vector3(0f, 0f, 1f), p);
        Assert.Equal(0, row.m_posProvider!.m_square_type);
        // The call also records the z it returned as the row's first sub-row offset.
        Assert.Equal(new[] { 1f }, row.m_sub_row_zoffset);
    }

    /// <summary>
    /// Compares floats within a tolerance, for checking sequences element by element.
    /// </summary>
    private sealed class FloatNear(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= eps;
        /// <summary>
        /// Nearly equal values must share a hash code, and rounding could still split two
        /// neighbours, so one constant serves them all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
