using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// Barbarian camps: the count string, the synchronous and asynchronous builds (answers cached, late and out of
/// order), counts that wait for the loads, the extra figures at LOD 0 and 1, losses first rows first, the front
/// row moving up, spawn and release.
/// </summary>
public sealed class BarbarianCampTests : BattleFixture
{
    private const int Hero = 0, Infantry = 1, Cavalry = 2, Archery = 3;

    /// <summary>Full counts: two heroes, infantry 40 of 40, cavalry 30 of 30 (two types), archers 20 of 20.</summary>
    private static string Full() => Counts(
        (Hero, [(10001, 1, 1), (20001, 1, 1)]),
        (Infantry, [(1, 40, 40)]),
        (Cavalry, [(2, 10, 10), (6, 20, 20)]),
        (Archery, [(3, 20, 20)]));

    private static (float, float, float) Rgb(UnitBase u)
    {
        Color c = u.GetComponent<SpriteRenderer>()!.Color;
        return (c.r, c.g, c.b);
    }

    private static int Shown(Formation camp, int k) => Figures(camp, k).Count(u => u is not null);

    private static int Dynamic(Formation camp, int k) =>
        Row(camp, k).GetComponent<SquareRow>()!.m_dummy_array.Count(s => s.Name.EndsWith("_dynamic", StringComparison.Ordinal));

    // ---- the count string ----

    [Fact]
    public void The_count_string_fills_the_tables_and_gives_the_heroes_to_the_hero_slots()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation camp = NewCamp(Full(), async: false);
        FormationBarbarian b = camp.GetComponent<FormationBarbarian>()!;
        Assert.Equal([10001, 20001], b.m_heros);
        Assert.Equal([10, 10], b.m_squareInfo[Cavalry][2]);
        Assert.Equal([20, 20], b.m_squareInfo[Cavalry][6]);
        Assert.Equal([(10001, "fig/hero"), (20001, "bfig/hero")], Row(camp, 0).m_UnitDummys.Select(e => (e.unitType, e.unitPrefab)));
        Assert.Equal(CampRowZ, b.m_initRowZ);
        Assert.Same(camp.m_hero_square, Row(camp, 0).GetComponent<SquareRow>());
        Assert.Equal([0, 1, 2, 3], camp.m_row_dict.Keys);
    }

    // a broken part after a good cavalry part (null: no part at all), and the words of the error
    [Theory]
    [InlineData(null, "has no category part")]
    [InlineData("1\u0003x\u000140\u000140", "unit type \"x\"")]
    [InlineData("1\u00031\u000140", "needs a unit type, an alive and a maximum count")]
    [InlineData("a\u00031\u00011\u00011", "category \"a\"")]
    [InlineData("1\u00031\u00014o\u000140", "alive count \"4o\"")]
    public void A_bad_count_string_fails_naming_what_is_wrong_and_counts_read_before_stay(string? badPart, string message)
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation camp = NewCamp(Full(), async: false);
        string counts = badPart is null ? "1" : "1" + Sep3 + "2" + Sep2 + "2" + Sep0 + "5" + Sep0 + "10" + Sep3 + badPart;
        Exception e = Assert.ThrowsAny<Exception>(() => Formation.SetFormationInfoS(camp, counts));
        Assert.Contains(message, e.Message);
        Assert.Equal(badPart is null ? [10, 10] : [5, 10], camp.GetComponent<FormationBarbarian>()!.m_squareInfo[Cavalry][2]);
        Assert.Equal(3, Shown(camp, 2));   // the counts fail before any figure dies
    }

    // ---- builds ----

    [Fact]
    public void At_LOD_2_a_camp_shows_exactly_its_preset_figures_tinted_by_name()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        string colors = "bfig/cav" + Sep0 + "0" + Sep0 + "1" + Sep0 + "0" + Sep0 + "1";
        Formation camp = NewCamp(Full(), async: false, colors: colors);
        Assert.Equal([2, 4, 3, 3], Enumerable.Range(0, CampRows).Select(k => Shown(camp, k)));
        Assert.All(Enumerable.Range(0, CampRows), k => Assert.Equal(0, Dynamic(camp, k)));
        UnitBase?[] cav = Figures(camp, 2);
        Assert.Equal([2, 6, 6], cav.Select(u => u!.unitType));
        // (the alpha is the fade's: new figures fade in from 0)
        Assert.All(cav, u => Assert.Equal((0f, 1f, 0f), Rgb(u!)));
        Assert.All(Figures(camp, 1), u => Assert.Equal((0.8f, 0.3f, 0.2f), Rgb(u!)));
        Assert.Equal(["", "", "bfig/inf2", ""], Figures(camp, 1).Select(u => u!.cloneToPrefab));
        Assert.Null(Figures(camp, 3)[3]);   // an entry without a template shows no figure
        UnitBase inf = Figures(camp, 1)[0]!;
        Assert.Same(SlotOf(Row(camp, 1), 0).Transform, inf.Transform.Parent);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, ((Unit)inf).m_move_state);
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(500f, false)]
    [InlineData(50f, true)]
    [InlineData(500f, true)]
    public void At_LOD_0_and_1_every_troop_figure_stands_in_a_triangle_with_two_extras(float distance, bool async)
    {
        StartBattle();
        SetDistance(distance, distance);
        Formation camp = NewCamp(Full(), async);
        const float e = 0.18f, e2 = 0.18f * 1.414f;
        Assert.Equal(0, Dynamic(camp, 0));   // the hero row has none
        for (int k = 1; k < CampRows; k++)
        {
            SquareRow row = Row(camp, k).GetComponent<SquareRow>()!;
            BarbarianFormationConfig config = Row(camp, k);
            int presets = Shown(camp, k);
            Assert.Equal(2 * presets, Dynamic(camp, k));
            for (int p = 0; p < presets; p++)
            {
                UnitDummy slot = SlotOf(config, p);
                Vector3 o = slot.OrgPos;
                bool odd = p % 2 == 1;
                Assert.Equal(odd ? o.z - e : o.z + e, slot.Transform.LocalPosition.z, 4);
                List<UnitDummy> clones = row.m_dummy_array.Where(s => s.Name == slot.Name + "_dynamic").ToList();
                Assert.Equal(2, clones.Count);
                float z = odd ? o.z + e2 : o.z - e2;
                float[] xs = clones.Select(c => c.Transform.LocalPosition.x).Order().ToArray();
                Assert.Equal(o.x - e2, xs[0], 4);
                Assert.Equal(o.x + e2, xs[1], 4);
                Assert.All(clones, c => Assert.Equal(z, c.Transform.LocalPosition.z, 4));
                string template = k == 1 && p == 2 ? "bfig/inf2" : ((UnitBase)slot.m_unit!).GameObject.Name.Replace("(Clone)", "");
                Assert.All(clones, c => Assert.Equal(template + "(Clone)", c.m_unit!.GameObject.Name));
                Assert.All(clones, c => Assert.Equal(slot.m_unit!.unitType, c.m_unit!.unitType));
            }
        }
        Assert.All(camp.m_res_load_counter.Values, n => Assert.Equal(0, n));
    }

    /// <summary>Takes the asynchronous requests of the templates out of the cache, so that they wait until answered by hand.</summary>
    private static void NotCached(params string[] paths)
    {
        foreach (string p in paths) ResourceMgr.m_resource_dict.Remove(p);
    }

    /// <summary>The waiting answers, one delegate a figure, taken out of the manager's queue.</summary>
    private List<(string Path, ResourceMgr.CallBackDelegate Answer)> TakeRequests()
    {
        var answers = new List<(string, ResourceMgr.CallBackDelegate)>();
        foreach (ResourceMgr.AsyncLoadRequest req in Mgr.m_request_seq)
            foreach (Delegate d in req.callback!.GetInvocationList())
                answers.Add((req.path, (ResourceMgr.CallBackDelegate)d));
        Mgr.m_request_seq.Clear();
        return answers;
    }

    private Template TemplateOf(string path) => _templates[path];

    private readonly Dictionary<string, Template> _templates = new();

    private void KeepTemplates(params string[] paths)
    {
        foreach (string p in paths) _templates[p] = (Template)ResourceMgr.m_resource_dict[p].m_asset_obj!;
    }

    [Fact]
    public void Late_answers_out_of_order_attach_their_figures_and_counts_that_waited_see_every_figure()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        KeepTemplates("bfig/inf");
        NotCached("bfig/inf");
        Formation camp = NewCamp(Full(), async: true);
        Assert.Equal(0, Shown(camp, 1));
        Assert.Equal(4, camp.m_res_load_counter[1]);   // the other rows' cached answers came inside their requests
        Assert.Equal(3, Shown(camp, 2));

        // infantry down to 1 of 4 while its figures load: the counts wait
        Formation.SetFormationInfoS(camp, Counts((Infantry, [(1, 10, 40)])));
        Assert.Equal(Counts((Infantry, [(1, 10, 40)])), camp.m_saved_square_info);

        List<(string Path, ResourceMgr.CallBackDelegate Answer)> answers = TakeRequests();
        Assert.Equal(4, answers.Count);
        foreach (int i in new[] { 2, 0, 3 })
        {
            answers[i].Answer(TemplateOf("bfig/inf"));
            Assert.NotNull(Figures(camp, 1)[i]);
        }
        Assert.Equal(3, Shown(camp, 1));   // still waiting for the last: nothing died
        Assert.Equal(1, camp.m_res_load_counter[1]);
        answers[1].Answer(TemplateOf("bfig/inf"));
        Assert.Equal(0, camp.m_res_load_counter[1]);
        Assert.Equal(1, Shown(camp, 1));   // ⌈10 ÷ 40 × 4⌉ = 1: the last figure did not escape
        Assert.NotNull(Figures(camp, 1)[3]);   // first entries first
    }

    [Fact]
    public void Counts_that_wait_are_not_applied_while_a_load_of_the_row_is_pending_though_a_cached_answer_came_between()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        KeepTemplates("bfig/inf");
        NotCached("bfig/inf");
        Formation camp = ResourceMgr.GetInstance().Instantiate("camp")!.GetComponent<Formation>()!;
        Formation.InitPositionS(camp, new Vector2(0f, 0f), new Vector2(0f, 1f));
        Row(camp, 1).m_UnitDummys[1].unitPrefab = "bfig/inf2";   // cached: answers inside its request
        camp.m_saved_square_info = Counts((Infantry, [(1, 0, 40)]));   // a count string that waited earlier in this use
        Formation.InitFormationS(camp, Full(), new Color(1f, 1f, 1f, 1f), "");
        Assert.Equal(3, camp.m_res_load_counter[1]);
        Assert.NotNull(Figures(camp, 1)[1]);   // the cached figure stands: the counts wait for the three others
        foreach (var (_, answer) in TakeRequests()) answer(TemplateOf("bfig/inf"));
        Assert.Equal(0, camp.m_res_load_counter[1]);
        Assert.Equal(0, Shown(camp, 1));       // then they see all four
    }

    [Fact]
    public void An_answer_for_a_slot_that_holds_a_figure_replaces_it_and_a_failed_load_still_counts_down()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        KeepTemplates("bfig/inf");
        NotCached("bfig/inf");
        Formation camp = NewCamp(Full(), async: true);
        SquareRow row = Row(camp, 1).GetComponent<SquareRow>()!;
        row.ForceUpdateLod();   // rebuilt while its first loads are pending: two requests for every entry
        Assert.Equal(8, camp.m_res_load_counter[1]);
        List<(string Path, ResourceMgr.CallBackDelegate Answer)> answers = TakeRequests();
        Assert.Equal(8, answers.Count);
        answers[0].Answer(TemplateOf("bfig/inf"));
        UnitBase first = Figures(camp, 1)[0]!;
        answers[4].Answer(TemplateOf("bfig/inf"));   // the rebuild's answer for entry 0
        Assert.NotSame(first, Figures(camp, 1)[0]);
        Assert.False(first.GameObject.ActiveInHierarchy);   // back in its pool
        Assert.Single(row.m_dummy_array, s => s == SlotOf(Row(camp, 1), 0));
        answers[1].Answer(null);   // a failed load: no figure, but no longer pending
        Assert.Null(Figures(camp, 1)[1]);
        Assert.Equal(5, camp.m_res_load_counter[1]);
        foreach (int i in new[] { 2, 3, 5, 6, 7 }) answers[i].Answer(TemplateOf("bfig/inf"));
        Assert.Equal(0, camp.m_res_load_counter[1]);
        Assert.Equal(4, Shown(camp, 1));
        Assert.Equal(4, row.m_dummy_array.Count);
    }

    [Fact]
    public void Counts_applied_at_once_are_not_applied_again_after_a_rebuild_but_counts_that_waited_are()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation sync = NewCamp(Full(), async: false);
        Formation.SetFormationInfoS(sync, Counts((Infantry, [(1, 10, 40)])));
        Assert.Equal(1, Shown(sync, 1));
        sync.UpdateLodNow();
        Assert.Equal(4, Shown(sync, 1));

        KeepTemplates("bfig/inf");
        NotCached("bfig/inf");
        Formation late = NewCamp(Full(), async: true, x: 20f);
        Formation.SetFormationInfoS(late, Counts((Infantry, [(1, 10, 40)])));
        foreach (var (_, answer) in TakeRequests()) answer(TemplateOf("bfig/inf"));
        Assert.Equal(1, Shown(late, 1));
        ResourceMgr.Cache("bfig/inf", TemplateOf("bfig/inf"));
        late.UpdateLodNow();   // cached now: the answers come at once, and the string that waited applies again
        Assert.Equal(1, Shown(late, 1));
    }

    // ---- losses and the front row ----

    [Fact]
    public void Losses_take_first_rows_first_with_their_death_effects_where_the_figures_stand()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation camp = NewCamp(Full(), async: false, x: 50f, z: 60f);
        Vector3[] standing = Figures(camp, 2).Select(u => u!.Transform.Position).ToArray();
        int deaths = Live("fx/die");
        // cavalry 15 of 30 for 3 slots: ⌈1.5⌉ = 2 stay; archers 5 of 20 for 4 slots (one without a figure): 1 stays
        Formation.SetFormationInfoS(camp, Counts((Cavalry, [(2, 5, 10), (6, 10, 20)]), (Archery, [(3, 5, 20)])));
        UnitBase?[] cav = Figures(camp, 2);
        Assert.Null(cav[0]);
        Assert.NotNull(cav[1]);
        Assert.NotNull(cav[2]);
        Assert.Equal(1, Shown(camp, 3));
        Assert.NotNull(Figures(camp, 3)[2]);
        Assert.Equal(4, Shown(camp, 1));
        Assert.Equal(deaths + 3, Live("fx/die"));
        List<Vector3> effects = GameObject.FindComponents<ObjectPoolItem>().Where(i => i.m_pool_name == "fx/die").Select(i => i.Transform.Position).ToList();
        Assert.Contains(effects, p => Vector3.Distance(p, standing[0]) < 1e-3f);   // the effect stands where the figure stood
        Assert.All(effects, p => Assert.True(Vector3.Distance(p, new Vector3(50f, 0f, 60f)) < 5f, $"an effect at {p}"));
    }

    [Fact]
    public void A_category_whose_maximum_is_0_is_skipped_with_one_error_line()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation camp = NewCamp(Full(), async: false);
        Formation.SetFormationInfoS(camp, Counts((Cavalry, [(2, 0, 0), (6, 0, 0)]), (Infantry, [(1, 10, 40)])));
        Assert.Single(Errors, e => e.Contains("category 2", StringComparison.Ordinal) && e.Contains("sum to 0", StringComparison.Ordinal));
        Assert.Equal(3, Shown(camp, 2));
        Assert.Equal(1, Shown(camp, 1));
    }

    [Fact]
    public void When_the_front_row_empties_the_next_row_with_figures_moves_up_with_the_rows_behind_it()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation camp = NewCamp(Full(), async: false);
        FormationBarbarian b = camp.GetComponent<FormationBarbarian>()!;
        float[] x3 = Row(camp, 3).m_UnitDummys.Select(e => e.unitDummy!.LocalPosition.x).ToArray();
        Formation.SetFormationInfoS(camp, Counts((Infantry, [(1, 0, 40)]), (Cavalry, [(2, 0, 10), (6, 0, 20)])));
        Assert.Equal(3, b.m_curFirstRowIdx);   // rows 1 and 2 are empty: row 3 is the first that shows figures
        Assert.Equal(CampRowZ[1], Row(camp, 3).Transform.LocalPosition.z, 4);   // by z(row 1) − z(row 3)
        Assert.Equal(CampRowZ[2], Row(camp, 2).Transform.LocalPosition.z, 4);   // row 2 stays
        Assert.Equal([-0.3f, -0.3f, 0.65f, 0.65f], Row(camp, 3).m_UnitDummys.Select((e, k) => MathF.Round(e.unitDummy!.LocalPosition.x - x3[k], 4)));
        Assert.True(Row(camp, 3).GetComponent<SquareRow>()!.m_isFirstRow);
        Assert.All(Figures(camp, 3).Where(u => u is not null), u => Assert.Equal(UnitBase.MOVE_STATE.CHASE, ((Unit)u!).m_move_state));

        Formation.SetFormationInfoS(camp, Counts((Archery, [(3, 0, 20)])));
        Assert.Equal(0, b.m_curFirstRowIdx);   // no troop row shows a figure: the hero row moves up
        Assert.Equal(CampRowZ[1], Row(camp, 0).Transform.LocalPosition.z, 4);
        Assert.True(Row(camp, 0).GetComponent<SquareRow>()!.m_isFirstRow);
        Assert.Equal(2, Shown(camp, 0));   // heroes are not counted and do not die
    }

    // ---- pool messages ----

    [Fact]
    public void A_camp_from_the_pool_starts_with_its_rows_in_place_at_row_1_without_counts()
    {
        StartBattle();
        SetDistance(50f, 50f);
        Formation camp = NewCamp(Full(), async: false);
        Formation.SetFormationInfoS(camp, Counts((Infantry, [(1, 0, 40)])));
        FormationBarbarian b = camp.GetComponent<FormationBarbarian>()!;
        Assert.Equal(2, b.m_curFirstRowIdx);
        int figures = Live("bfig/inf") + Live("bfig/cav") + Live("bfig/arc");
        Assert.True(figures > 0);
        ResourceMgr.GetInstance().Destroy(camp.GameObject);
        Assert.Equal(0, Live("bfig/inf") + Live("bfig/cav") + Live("bfig/arc") + Live("bfig/inf2"));   // figures and extras released
        Assert.Equal(0, Live("unit_dummy"));
        // the preset slots stay on the template's rows; the "_dynamic" ones went back to their pool
        Assert.All(Enumerable.Range(0, CampRows), k => Assert.Equal(Row(camp, k).m_UnitDummys.Length, Row(camp, k).Transform.ChildCount));

        Formation again = ResourceMgr.GetInstance().Instantiate("camp")!.GetComponent<Formation>()!;
        Assert.Same(camp, again);
        Assert.Equal(CampRowZ, Enumerable.Range(0, CampRows).Select(k => Row(again, k).Transform.LocalPosition.z));
        Assert.Equal(1, b.m_curFirstRowIdx);
        Assert.Empty(b.m_squareInfo);
        Assert.Empty(b.m_heros);
        Assert.Equal("", again.m_saved_square_info);
        Formation.InitFormationS(again, Full(), new Color(1f, 1f, 1f, 1f), "");
        Assert.Equal(4, Shown(again, 1));
    }
}
