/*
 * Builds formations from data strings, drives them through the static script methods of Formation,
 * and checks the rows, slots, figures, colours and pooled objects that result. StartGame has to
 * run first in a test; then NewFormation gives a placed and filled formation, while tests that
 * expect a failure or set a field beforehand instantiate the bare "formation" object and call
 * InitFormationS themselves. The checks read the formation's own fields, chiefly m_row_dict and
 * m_hero_square, and use Live to see what is still out of the pools. Expected positions are worked
 * out by hand from row depths and spacings, so a change to a spacing or row capacity in the game
 * data changes the numbers here.
 */
using System.Globalization;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>A formation: its rows from a data string, row grants, placement, new counts, colours, simple mode, pool messages.</summary>
public sealed class FormationTests : TroopFixture
{
    /// <summary>
    /// Formation types, the first field of a data string. The type decides the number of rows to
    /// share out (5 for common, 7 for rally) and the spacings of the first build.
    /// </summary>
    private const int Common = 0, Barbarian = 1, Rally = 2;
    /// <summary>
    /// Row categories, which are the keys of m_row_dict. They are separate from the unit types
    /// inside RowInfo, although most tests pair equal numbers.
    /// </summary>
    private const int Hero = 0, Infantry = 1, Cavalry = 2, Archery = 3, Siege = 4;

    /// <summary>
    /// The counts come in the dictionary's own order, which follows the data string and not the
    /// category numbers, so expected arrays must be written in the order of the string.
    /// </summary>
    private static int[] RowsGranted(Formation f) => f.m_row_dict.Values.Select(r => r.squareRowInfo!.orgRowNumber).ToArray();

    /// <summary>
    /// Signed distance of a row's origin ahead of the formation's centre. Projecting on the facing
    /// makes one expected number hold for every direction tested.
    /// </summary>
    private static float AlongForward(Formation f, SquareRow row) => Vector3.Dot(row.Transform.Position - f.Transform.Position, f.Transform.Forward);

    [Fact]
    public void A_common_formation_of_all_five_categories_gives_each_one_row_and_a_rally_two_more()
    {
        // Twenty troops fill five rows of four, so one granted row leaves 16 uncovered; the hero's
        // single figure leaves none.
        StartGame();
        (int, string)[] five = [(Hero, HeroEntry(10001, 1, 1)), (Infantry, RowInfo((1, 20))), (Cavalry, RowInfo((2, 20))), (Archery, RowInfo((3, 20))), (Siege, RowInfo((4, 20)))];
        Formation common = NewFormation(FormationInfo(Common, five));
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, RowsGranted(common));
        Assert.Equal(5, common.max_row_number);
        Assert.Same(common.m_row_dict[Hero], common.m_hero_square);
        Formation rally = NewFormation(FormationInfo(Rally, five), 50f);
        Assert.Equal(7, rally.max_row_number);
        // The grants have to use up the seven rows exactly: one for each of the five categories,
        // then two more by remainder.
        Assert.Equal(7, RowsGranted(rally).Sum());
        // left beyond one row: 0, 16, 16, 16 and 18 (siege rows hold 2); siege first, then the earliest of the 16s
        Assert.Equal(new[] { 1, 2, 1, 1, 2 }, RowsGranted(rally));
    }

    [Fact]
    public void Extra_rows_go_to_the_largest_remainder()
    {
        // The script widens the rows of unit types 1 to 3 from four to ten before the formation is
        // built, which spreads the remainders far enough apart to rank them clearly.
        StartGame("""
            for _, e in ipairs(GameDatas.square_max_number_in_row) do if e.type >= 1 and e.type <= 3 then e.num = 10 end end
            """);
        // Three categories take one row each of the five, so two are left to hand out. Archery
        // wins the first with 20 and, now down to 10, also the second.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 12))), (Cavalry, RowInfo((2, 4))), (Archery, RowInfo((3, 30)))));
        Assert.Equal(new[] { 1, 1, 3 }, RowsGranted(f));     // remainders 2, 0, 20; then 10 still beats 2
    }

    [Fact]
    public void Equal_remainders_give_the_extra_row_to_the_earlier_category()
    {
        StartGame();
        // With rows of four, archery and cavalry both have 2 left over and a single spare row
        // remains. Archery gets it because it stands first in the string; were the tie broken by
        // category number, the result would be 1, 1, 2, 1 with the cavalry preferred, or the like,
        // instead of a leading 2.
        Formation f = NewFormation(FormationInfo(Common, (Archery, RowInfo((3, 6))), (Cavalry, RowInfo((2, 6))), (Infantry, RowInfo((1, 4))), (Siege, RowInfo((4, 2)))));
        Assert.Equal(new[] { 2, 1, 1, 1 }, RowsGranted(f));
    }

    [Fact]
    public void More_categories_than_rows_log_the_row_limit_and_build_nothing()
    {
        StartGame();
        // Six categories cannot each have a row when a common formation has five. This case is
        // logged and the build returns without throwing, so the test looks at Errors and at the
        // absence of rows.
        Formation f = NewFormation(FormationInfo(Common, (0, RowInfo((1, 1))), (1, RowInfo((1, 1))), (2, RowInfo((1, 1))), (3, RowInfo((1, 1))),
            (4, RowInfo((1, 1))), (5, RowInfo((1, 1)))));
        Assert.Equal(new[] { "Formation : max_row_number must be greater than unit type" }, Errors);
        Assert.Empty(f.m_row_dict);
        Assert.Equal(0, Live("row"));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.6f, -0.8f)]
    public void Rows_stack_front_to_back_along_the_facing_and_the_block_is_centred(float fx, float fz)
    {
        // The facings cover both axes and a slanting direction. Each has length 1 (0.36 + 0.64 for
        // the last), which the direct comparison with Forward below needs.
        StartGame();
        // Equal current and previous distances, so no change of LOD level interferes with the
        // slots being measured.
        SetDistance(5000f, 5000f);
        // Eight infantry in rows of four make two visual rows, four cavalry make one. The
        // formation stands away from the origin so that a mix-up of local and world positions
        // would show.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 8))), (Cavalry, RowInfo((2, 4)))), 10f, 20f, fx, fz);
        Assert.True(Vector3.Distance(new Vector3(fx, 0f, fz), f.Transform.Forward) < 1e-5f);
        SquareRow front = f.m_row_dict[Infantry], back = f.m_row_dict[Cavalry];
        // H = 2 and 1 (depth 1 per visual row), T = 3: origins at -2 + 0.4 + 1.5 and -3 + 0.4 + 1.5
        Assert.Equal(-0.1f, AlongForward(f, front), 4);
        Assert.Equal(-1.1f, AlongForward(f, back), 4);
        float frontEdge = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Max(s => Vector3.Dot(s.Transform.Position - f.Transform.Position, f.Transform.Forward));
        float backEdge = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Min(s => Vector3.Dot(s.Transform.Position - f.Transform.Position, f.Transform.Forward));
        // The front slots are at 0.9, one depth ahead of the infantry origin at -0.1, while the
        // rearmost slots are at -1.1, the cavalry origin itself. A row's origin thus lies on its
        // last visual row, and the block looks off centre because the margins 0.6 and 0.4 differ.
        Assert.Equal(1.5f - 0.6f, frontEdge, 4);     // T/2 - F of the front row
        Assert.Equal(-1.5f + 0.4f, backEdge, 4);     // -T/2 + B of the last row
        // Rows carry no rotation of their own; the formation's transform alone gives the facing.
        Assert.All(f.m_row_dict.Values, r => Assert.Equal(Quaternion.identity, r.Transform.LocalRotation));
    }

    [Fact]
    public void A_changed_row_count_relays_the_rows_on_the_common_spacings_and_the_figures_walk_to_their_slots()
    {
        StartGame();
        SetDistance(5000f, 5000f);
        Formation f = NewFormation(FormationInfo(Rally, (Infantry, RowInfo((1, 8))), (Cavalry, RowInfo((2, 4)))));
        // The row objects are kept here because new counts reuse them; the later checks read the
        // same two objects at their new places.
        SquareRow inf = f.m_row_dict[Infantry], cav = f.m_row_dict[Cavalry];
        // rally spacings 1.0 and 0.5: H = 3 and 1.5, T = 4.5
        Assert.Equal(-3f + 0.5f + 2.25f, AlongForward(f, inf), 4);
        // Four infantry need one visual row where eight needed two. That change of row count is
        // what sets off the new layout.
        Formation.SetFormationInfoS(f, FormationInfo(Rally, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4)))));
        Assert.Equal(1, inf.squareRowInfo!.curRowNumber);
        // common spacings now: H = 1 and 1, T = 2
        Assert.Equal(-1f + 0.4f + 1f, AlongForward(f, inf), 4);
        // The new places are 0.4 and -0.6. With the rally spacings kept, depth 1.5 a row and a
        // total of 3, they would be 0.5 and -1, so the check tells the two layouts apart although
        // the data still says rally.
        Assert.Equal(-2f + 0.4f + 1f, AlongForward(f, cav), 4);
        List<Unit> figures = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Select(UnitOn).ToList();
        Assert.Equal(8, figures.Count);
        Assert.All(figures, u => Assert.Equal((UnitBase.MOVE_STATE.CHASE, UnitBase.CHASE_MODE.ORIGIN_SPRITE), (u.m_move_state, u.m_chase_mode)));
        // The figures are taken off their slots while they walk. Left as children they would jump
        // along with the moved rows and have no way to go.
        Assert.All(figures, u => Assert.Null(u.Transform.Parent));
        // STATIC marks the end of the walk. The zero local position checked next is relative to a
        // parent again, whereas during the walk there was none.
        Assert.True(Player.RunUntil(() => figures.All(u => u.m_move_state == UnitBase.MOVE_STATE.STATIC), 60, 0.1));
        Assert.All(figures, u => Assert.Equal(Vector3.zero, u.Transform.LocalPosition));
    }

    [Fact]
    public void A_second_build_releases_the_rows_of_the_first()
    {
        StartGame();
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4)))));
        // The first build has eight slots and the siege build needs two, so a lower count shows
        // that the earlier slots went back and were not merely added to.
        int slots = Live("unit_dummy");
        Formation.InitFormationS(f, FormationInfo(Common, (Siege, RowInfo((4, 2)))), new Color(1f, 1f, 1f, 1f), "");
        Assert.Equal(1, Live("row"));
        Assert.Equal(0, Live("fig/inf") + Live("fig/cav"));
        Assert.True(Live("unit_dummy") < slots);
        // There is no hero here, yet m_hero_square is set: it holds the front row whatever its
        // category, so callers must not take it for a row of category 0.
        Assert.Same(f.m_row_dict[Siege], f.m_hero_square);
    }

    [Fact]
    public void The_colour_list_maps_unit_names_and_reads_decimals_in_any_culture()
    {
        StartGame();
        // The culture is ambient state that other code on this flow reads too, so it is put back
        // in the finally block even when an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, hence the clone. With the comma as decimal mark and
            // the point as group mark, a culture-bound parse would take "0.5" for 5 instead of
            // failing, which makes the fault hard to notice.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
            // Three cases in one list: plain decimals, an entry of four zeros that must not reach
            // the dictionary, and an exponent, 1e-1, that must read as 0.1.
            string colours = string.Join(Sep1, $"inf{Sep0}0.5{Sep0}0.25{Sep0}1{Sep0}1", $"none{Sep0}0{Sep0}0{Sep0}0{Sep0}0", $"cav{Sep0}1e-1{Sep0}0{Sep0}0{Sep0}0.5");
            Formation.InitFormationS(f, FormationInfo(Common, (Infantry, RowInfo((1, 2)))), new Color(0.3f, 0.6f, 0.9f, 1f), colours);
            Assert.Equal(new Dictionary<string, Color> { ["inf"] = new(0.5f, 0.25f, 1f, 1f), ["cav"] = new(0.1f, 0f, 0f, 0.5f) }, f.GetUnitColorDict());
            Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1f), f.m_formation_color);
            // Alpha is overwritten with 1 before comparing, so this holds for red, green and blue
            // and says nothing about the figure's transparency.
            Assert.All(f.m_row_dict[Infantry].m_dummy_array, s => Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1f), UnitOn(s).sprite!.m_sprite_render!.Color with { a = 1f }));
            Formation.InitFormationS(f, FormationInfo(Common, (Infantry, RowInfo((1, 2)))), new Color(1f, 1f, 1f, 1f), "");
            Assert.Equal(2, f.GetUnitColorDict().Count);     // an empty list leaves the colours
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // a broken data string or colour list, and the words of its error
    [Theory]
    [InlineData("x\u00041\u00031\u00011\u00011", "", "formation type \"x\"")]
    [InlineData("0\u0004a\u00031\u00011\u00011", "", "category \"a\"")]
    [InlineData("0\u00041", "", "has no row information")]
    [InlineData("0\u00041\u00031\u00011\u00011\u00041\u00032\u00011\u00011", "", "category 1 is given twice")]
    [InlineData("0\u00041\u00031\u00011", "", "has 2 fields")]
    [InlineData("", "", "is empty")]
    [InlineData("1\u00041\u00031\u00011\u00011", "", "carries no FormationBarbarian")]
    [InlineData("0\u00041\u00031\u00011\u00011", "a\u00011\u00011\u00011", "needs a name and four numbers")]
    [InlineData("0\u00041\u00031\u00011\u00011", "a\u00011\u0001one\u00011\u00011", "\"one\", which is not a number")]
    [InlineData("0\u00041\u00031\u00011\u00011", "a\u00011\u00011\u00011\u00011\u0002a\u00010.5\u00011\u00011\u00011", "\"a\" is given two colours")]
    [InlineData("0\u00041\u00031\u00011,5\u00011", "", "current count \"1,5\"")]
    public void Bad_data_fails_with_an_error_naming_it(string info, string colours, string message)
    {
        StartGame();
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        // ThrowsAny accepts derived exception types, so the test does not fix the type. What it
        // demands is that the message quotes the offending piece of data.
        Exception e = Assert.ThrowsAny<Exception>(() => Formation.InitFormationS(f, info, new Color(1f, 1f, 1f, 1f), colours));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void New_counts_for_a_category_without_a_row_fail_and_the_rows_before_keep_theirs()
    {
        StartGame();
        SetDistance(5000f, 5000f);
        // Built with infantry alone, so the cavalry named in the later counts finds no row.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4)))));
        var e = Assert.Throws<InvalidOperationException>(() =>
            Formation.SetFormationInfoS(f, FormationInfo(Common, (Infantry, RowInfo((1, 2))), (Cavalry, RowInfo((2, 1))))));
        Assert.Contains("no row of the category 2", e.Message);
        // Counts are applied category by category in the order of the string and not rolled back:
        // the infantry has already gone from 4 to 2 when the cavalry fails.
        Assert.Equal(2, f.m_row_dict[Infantry].m_dummy_array.Count);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 10f, 20f, 30f, 40f })]
    public void A_formation_whose_thresholds_allow_a_level_outside_0_to_2_is_refused(float[] thresholds)
    {
        StartGame();
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        // The thresholds are read during InitFormationS, so they have to be replaced before that
        // call, which is why the bare object is used.
        f.m_lod_array = thresholds;
        var e = Assert.Throws<InvalidOperationException>(() => Formation.InitFormationS(f, FormationInfo(Common, (Infantry, RowInfo((1, 4)))), new Color(1f, 1f, 1f, 1f), ""));
        Assert.Contains("levels outside 0 to 2", e.Message);
        // The refusal comes before any row is taken from the pool, so nothing needs cleaning up
        // after the exception.
        Assert.Equal(0, Live("row"));
    }

    /// <summary>
    /// Builds the argument of ReservedFunc1S: mode "1" for simple or "0" for normal, then the data
    /// string. A colour must bring its own leading separator, so leaving it out adds no empty
    /// field.
    /// </summary>
    private static string SimpleParam(string mode, string info, string colour = "") => mode + Sep4 + info + colour;

    [Fact]
    public void Simple_mode_shows_one_row_at_the_origin_and_normal_mode_builds_the_rows_again()
    {
        StartGame();
        string info = FormationInfo(Common, (Infantry, RowInfo((1, 8))), (Hero, HeroEntry(10002, 1, 2)));
        Formation f = NewFormation(info, 5f, 5f);
        // The simple data names infantry with three figures, while the formation so far has two
        // rows. The rows are replaced, not trimmed.
        Formation.ReservedFunc1S(f, SimpleParam("1", FormationInfo(Common, (Infantry, RowInfo((1, 3)))), $"{Sep4}0.1{Sep4}0.2{Sep4}0.3"));
        Assert.True(f.m_isSimpleMode);
        SquareRow only = Assert.Single(f.m_row_dict.Values);
        // The single row is filed under category 0 although its data says infantry, and
        // rowCategory below agrees. Looking it up under the category of the data would fail in
        // simple mode.
        Assert.Same(only, f.m_row_dict[Hero]);
        Assert.Same(only, f.m_hero_square);
        Assert.Equal(Vector3.zero, only.Transform.LocalPosition);
        Assert.Equal(Hero, only.squareRowInfo!.rowCategory);
        // The slots are not spread out: the three figures all share the row's origin.
        Assert.All(only.m_dummy_array, s => Assert.Equal(Vector3.zero, s.Transform.LocalPosition));
        Assert.Equal(3, only.m_dummy_array.Count);
        // The colour carries three numbers, and alpha becomes 1.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), f.m_formation_color);
        Assert.Equal(1, Live("row"));

        // The differing colour and data are there to show that the whole call is dropped, not just
        // the rebuild; 0.9 must not replace 0.1, 0.2, 0.3.
        Formation.ReservedFunc1S(f, SimpleParam("1", info, $"{Sep4}0.9{Sep4}0.9{Sep4}0.9"));   // the mode in force: nothing
        Assert.Same(only, f.m_hero_square);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), f.m_formation_color);
        // The call returns without an error and without touching the row, so a caller gets no sign
        // that the counts were ignored.
        Formation.SetFormationInfoS(f, info);                                                  // no counts in simple mode
        Assert.Equal(3, only.m_dummy_array.Count);

        Formation.ReservedFunc1S(f, SimpleParam("0", info));
        Assert.False(f.m_isSimpleMode);
        // The order is that of the data string, infantry before hero, although the hero has the
        // lower number.
        Assert.Equal(new[] { Infantry, Hero }, f.m_row_dict.Keys);
        Assert.Equal(2, Live("row"));
    }

    [Fact]
    public void Simple_mode_of_another_type_leaves_no_rows_and_no_released_front_row_behind()
    {
        StartGame();
        Formation f = NewFormation(FormationInfo(Common, (Hero, HeroEntry(10001, 1, 1))), 5f, 7f);
        // The same call with common data builds a row; with rally data the old rows are released
        // and none takes their place, so the formation goes on existing empty.
        Formation.ReservedFunc1S(f, SimpleParam("1", FormationInfo(Rally, (Hero, HeroEntry(10001, 1, 1)))));
        Assert.Empty(f.m_row_dict);
        Assert.Null(f.m_hero_square);
        // the released row goes to another formation; the first must not reach it any more
        Formation other = NewFormation(FormationInfo(Common, (Hero, HeroEntry(10001, 1, 1))), 40f, 40f);
        // A reference left in m_hero_square would now point at the other formation's row and give
        // a position near (40, 0, 40). Cleared, the method falls back to the formation's own (5,
        // 0, 7).
        Assert.Equal(new Vector3(5f, 0f, 7f), Formation.GetShowPositionS(f));
        Formation.SetHeroLevelUpEffectiveS(f, "fx/levelup");
        Assert.Equal(0, Live("fx/levelup"));
        Assert.Null(UnitOn(other.m_hero_square!.m_dummy_array[0]).m_levelup_effect);
    }

    [Fact]
    public void Spawn_adds_the_smoke_and_despawn_releases_everything()
    {
        StartGame();
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 8))), (Hero, HeroEntry(10001, 1, 1))));
        Assert.Same(f.Transform, f.m_move_smoke!.Transform.Parent);
        Assert.Equal(Vector3.zero, f.m_move_smoke.Transform.LocalPosition);
        // The radius is applied as a uniform scale to the smoke object, so the smoke must exist by
        // the time the radius is set.
        Formation.SetRadiusS(f, 2f);
        Assert.Equal(new Vector3(2f, 2f, 2f), f.m_move_smoke.Transform.LocalScale);
        Assert.Equal(20f, f.m_minRotateAngle);
        Formation.SetCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Mine);
        Assert.Equal("fx/hit_enemy", f.m_curBeHitEffect);
        // Simple mode is switched on before the despawn so that the flag, like the hit effect
        // changed above, has something to be reset from.
        Formation.ReservedFunc1S(f, SimpleParam("1", FormationInfo(Common, (Infantry, RowInfo((1, 2))))));
        // Destroy hands the object back, and its fields can still be read afterwards. Anything not
        // reset here would be carried into the next use.
        ResourceMgr.GetInstance().Destroy(f.GameObject);
        Assert.Equal((0, 0, 0, 0, 0), (Live("row"), Live("unit_dummy"), Live("fig/inf"), Live("flagman"), Live("fx/smoke")));
        Assert.Equal((false, "fx/hit"), (f.m_isSimpleMode, f.m_curBeHitEffect));
        Assert.Empty(f.m_row_dict);
        Assert.Null(f.m_hero_square);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_show_position_is_the_formations_own_without_rows_and_the_origin_for_an_empty_hero_row()
    {
        StartGame();
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        // Both points are equal, so no direction can be derived. The second coordinate of a
        // Vector2 becomes z in the world, giving (3, 0, 4).
        Formation.InitPositionS(f, new Vector2(3f, 4f), new Vector2(3f, 4f));
        Assert.Equal(new Vector3(3f, 0f, 4f), Formation.GetShowPositionS(f));
        Assert.Equal(Vector3.forward, f.Transform.Forward);     // no direction: the facing stays
        // Zero of one hero alive gives a row without figures. Unlike the case without rows, the
        // position is then the world origin and not the formation's place at (3, 0, 4), so callers
        // must be ready for it.
        Formation.InitFormationS(f, FormationInfo(Common, (Hero, HeroEntry(10001, 0, 1))), new Color(1f, 1f, 1f, 1f), "");
        Assert.Equal(Vector3.zero, Formation.GetShowPositionS(f));
    }

    [Fact]
    public void The_camps_choose_the_hit_effect_by_the_stored_camp()
    {
        StartGame();
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        Formation.SetCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Enemy);
        Assert.Equal("fx/hit", f.m_curBeHitEffect);
        Formation.SetCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Mine);
        // The argument says Enemy, which on its own would select "fx/hit". The result
        // "fx/hit_enemy" shows that the camp stored by SetCampS decides and the argument does not.
        Formation.SetBeAtkEffectCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Enemy);
        Assert.Equal("fx/hit_enemy", f.m_curBeHitEffect);
        Formation.SetTargetMovableS(f, "stay");
        Formation.ReservedFunc2S(f, "0");
        Assert.Equal(("stay", false), (f.m_movableStr, f.m_load_res_async));
    }

    [Fact]
    public void Entering_a_fight_flags_the_second_and_the_last_row_without_moving_them()
    {
        StartGame();
        SetDistance(5000f, 5000f);
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4))), (Archery, RowInfo((3, 4)))));
        Vector3[] before = f.m_row_dict.Values.Select(r => r.Transform.Position).ToArray();
        // Idle must leave both flags unset in all three rows, which also gives the fight below a
        // known starting point.
        f.TransformAtkFormationImmediately((int)Formation.ENMU_SQUARE_STAT.IDLE, true);
        Assert.All(f.m_row_dict.Values, r => Assert.False(r.m_isFirstRow || r.m_isLastRow));
        f.TransformAtkFormationImmediately((int)Formation.ENMU_SQUARE_STAT.FIGHT, false);
        // The first-row flag goes to the second row, not to the front one: infantry at the front
        // stays unmarked. Code that reads m_isFirstRow must not take it for the front of the
        // block.
        Assert.Equal((false, true, false), (f.m_row_dict[Infantry].m_isFirstRow, f.m_row_dict[Cavalry].m_isFirstRow, f.m_row_dict[Archery].m_isFirstRow));
        Assert.Equal((false, false, true), (f.m_row_dict[Infantry].m_isLastRow, f.m_row_dict[Cavalry].m_isLastRow, f.m_row_dict[Archery].m_isLastRow));
        Assert.Equal(before, f.m_row_dict.Values.Select(r => r.Transform.Position).ToArray());
        Assert.Equal(0, f.m_atkTick);
    }

    [Fact]
    public void The_scripts_see_exactly_the_formation_members_and_get_clear_errors()
    {
        StartGame();
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4)))));
        // The list must match the script surface in both directions, so a member added to or
        // removed from what scripts see needs a change here.
        ScriptSurface.AssertExactly(Host.State, typeof(Formation), f,
            ("InitFormationS", Seen.StaticMethod), ("InitPositionS", Seen.StaticMethod), ("SetStateS", Seen.StaticMethod),
            ("SetFormationInfoS", Seen.StaticMethod), ("GetShowPositionS", Seen.StaticMethod), ("FadeIn_S", Seen.StaticMethod),
            ("FadeOut_S", Seen.StaticMethod), ("SetRadiusS", Seen.StaticMethod), ("SetHeroLevelUpEffectiveS", Seen.StaticMethod),
            ("SetCampS", Seen.StaticMethod), ("SetBeAtkEffectCampS", Seen.StaticMethod), ("TriggerSkillS", Seen.StaticMethod),
            ("SetTargetMovableS", Seen.StaticMethod), ("ReservedFunc1S", Seen.StaticMethod), ("ReservedFunc2S", Seen.StaticMethod),
            ("ReservedFunc3S", Seen.StaticMethod), ("ReservedFunc4S", Seen.StaticMethod), ("ReservedFunc5S", Seen.StaticMethod),
            ("ReservedFunc6S", Seen.StaticMethod), ("TransformAtkFormationImmediately", Seen.InstanceMethod),
            ("m_square_pos_offset", Seen.InstanceField), ("m_formation_state", Seen.InstanceField),
            ("m_curBeHitEffect", Seen.InstanceField), ("max_row_number", Seen.InstanceField),
            ("ENMU_SQUARE_STAT", Seen.Nested), ("ENMU_SQUARE_TYPE", Seen.Nested), ("ENUM_FORMATION_CAMP", Seen.Nested));
        Host.State["f"] = f;
        // SetRadiusS and ReservedFunc3S run without pcall: an error for nil there would abort the
        // chunk and fail the test. The raw literal passes backslashes on to Lua, whose decimal
        // escapes take up to three digits, so \0031 is character 3 followed by "1".
        object?[] r = Host.State.DoString("""
            local ok1, e1 = pcall(Formation.InitFormationS, nil, "0", Color(1, 1, 1, 1), "")
            local ok2, e2 = pcall(Formation.SetFormationInfoS, f, "0\4x\0031\0011\0011")
            Formation.SetRadiusS(nil, 2)
            Formation.ReservedFunc3S(nil, "x")
            local ok3, e3 = pcall(Formation.SetStateS, f, Formation.ENMU_SQUARE_STAT.MOVE, Vector2(0, 0), Vector2(1, 1), 2)
            local p = Formation.GetShowPositionS(f)
            f.max_row_number = 6
            return ok1, tostring(e1), ok2, tostring(e2), ok3, tostring(e3), p.x, Formation.ENMU_SQUARE_TYPE.RALLY, f.m_formation_state
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("no formation given", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("category \"x\"", (string)r[3]!);
        Assert.Equal(true, r[4]);   // a march toward (1, 1)
        Assert.Equal(Formation.ENMU_SQUARE_STAT.MOVE, f.m_formation_state);
        Assert.Equal(Formation.GetShowPositionS(f).x, Convert.ToSingle(r[6]), 4);
        // Lua numbers arrive as doubles, so enum values are compared with 2.0 and 1.0, whereas the
        // host side above sees the enum itself.
        Assert.Equal(2.0, r[7]);
        Assert.Equal(1.0, r[8]);
        Assert.Equal(6, f.max_row_number);
        // A missing formation is an error for SetStateS but is ignored by SetRadiusS; the message
        // has to name the method so that a script author can find the call.
        object?[] nil = Host.State.DoString("""
            local ok, e = pcall(Formation.SetStateS, nil, Formation.ENMU_SQUARE_STAT.IDLE, Vector2(0, 0), Vector2(1, 1), 1)
            return ok, tostring(e)
            """);
        Assert.Equal(false, nil[0]);
        Assert.Contains("Formation.SetStateS: no formation given", (string)nil[1]!);
    }
}
