/*
 * Checks two pieces of the troop display: the queue that rebuilds formations and guardians for a
 * new level of detail, and the helper that draws debug texts and arrows. A queue test builds its
 * troops while the camera is far away, changes the distance, and fills the queue through the LOD
 * manager or by direct requests. Frames then lets the queue work, and the figure counts show who
 * has been rebuilt. The distances are shared state read at build time, so the far distance must be
 * set before anything is built.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// The rebuild queue: formations queue themselves when the camera crosses one of their thresholds; the queue rebuilds
/// one formation and one guardian a frame, skips destroyed ones, takes no duplicates and logs a failing rebuild.
/// The debug display's texts and arrows.
/// </summary>
public sealed class FormationLodQueueTests : BattleFixture
{
    private const int Infantry = 1;

    /// <summary>
    /// One infantry row of four, so the figure count reveals the level: 4 when built at distance
    /// 5000, 2 × 4 + 1 = 9 after a rebuild at 500.
    /// </summary>
    private Formation Build(float x) => NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 4)))), x);

    private static int Figures(Formation f) => f.m_row_dict.Values.Sum(r => r.m_dummy_array.Count);

    [Fact]
    public void A_zoom_across_a_threshold_queues_the_formations_and_rebuilds_one_a_frame()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation[] fs = [Build(0f), Build(10f), Build(20f)];
        Frames(1);   // they start: registered with the LOD manager
        Assert.All(fs, f => Assert.Equal(4, Figures(f)));   // LOD 2: n figures

        // The first argument is the current distance and the second the previous one. Both lie
        // below 1000, so nothing is queued although the formations still show the figures built at
        // 5000.
        SetDistance(500f, 600f);   // no threshold between: nothing
        LodManager.GetInstance().UpdateLod();
        Assert.Equal((0, 0), Queue.Pending);

        SetDistance(500f, 5000f);  // across 1000: level 1
        LodManager.GetInstance().UpdateLod();
        LodManager.GetInstance().UpdateLod();   // a second push before the rebuild adds nothing
        Assert.Equal((3, 0), Queue.Pending);
        int[] shown = new int[3];
        for (int frame = 0; frame < 3; frame++)
        {
            // With the previous distance equal to the current one there is no crossing left to
            // see, so the rebuilds counted below come from the pushes above.
            Common.m_previous_lod_Distance = 500f;   // the root stores the distance after every frame
            Frames(1);
            for (int i = 0; i < 3; i++) shown[i] = Figures(fs[i]);
            Assert.Equal(frame + 1, shown.Count(n => n == 9));   // 2n + 1 at level 1, one more formation each frame
        }
        Assert.Equal((0, 0), Queue.Pending);
    }

    [Fact]
    public void The_queue_rebuilds_one_formation_and_one_guardian_a_frame_skipping_destroyed_ones_and_duplicates()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation a = Build(0f), b = Build(10f), c = Build(20f);
        FormationGuardian g1 = NewGuardian(GuardianInfo()), g2 = NewGuardian(GuardianInfo(), 30f);
        // Both distances change together, so no threshold is crossed and the queue holds just what
        // the test requests by hand.
        SetDistance(500f, 500f);
        Queue.AddUpdateFormationRequest(a);
        Queue.AddUpdateFormationRequest(b);
        Queue.AddUpdateFormationRequest(a);
        Queue.AddUpdateFormationRequest(c);
        Queue.AddUpdateFormationRequest(g1);
        Queue.AddUpdateFormationRequest(g2);
        Queue.AddUpdateFormationRequest(g1);
        // Seven requests leave three formations and two guardians, because the second a and the
        // second g1 are dropped while the first still waits.
        Assert.Equal((3, 2), Queue.Pending);
        // The destroyed formation keeps its place in the queue; it is still one of the two
        // formations pending after the next frame.
        EngineObject.DestroyImmediate(b.GameObject);

        Frames(1);
        Assert.Equal((2, 1), Queue.Pending);
        Assert.Equal(9, Figures(a));
        Assert.Equal(8, g1.GetGFM().m_lodDummys.Count);   // level 1: the near set
        Assert.Empty(g2.GetGFM().m_lodDummys);
        Frames(1);   // b is gone: skipped
        Assert.Equal((1, 0), Queue.Pending);
        // Skipping b uses up this frame's formation turn, so c keeps its 4 figures until the third
        // frame. Guardians have a turn of their own, which is why g2 is done already.
        Assert.Equal(4, Figures(c));
        Assert.Equal(8, g2.GetGFM().m_lodDummys.Count);
        Frames(1);
        Assert.Equal(9, Figures(c));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Rebuilding_all_at_once_empties_the_queue_and_a_later_request_waits_again()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation a = Build(0f), b = Build(10f);
        FormationGuardian g = NewGuardian(GuardianInfo());
        SetDistance(500f, 500f);
        Queue.AddUpdateFormationRequest(a);
        Queue.AddUpdateFormationRequest(b);
        Queue.AddUpdateFormationRequest(g);
        // No frame runs in this test, so the new figures can come from this call alone.
        Queue.RebuildAllNow();
        Assert.Equal((0, 0), Queue.Pending);
        Assert.Equal((9, 9), (Figures(a), Figures(b)));
        Assert.Equal(8, g.GetGFM().m_lodDummys.Count);
        Queue.AddUpdateFormationRequest(a);   // no longer counted as waiting
        Assert.Equal((1, 0), Queue.Pending);
    }

    [Fact]
    public void A_failing_rebuild_goes_to_the_exception_logger_and_the_guardian_of_that_frame_is_still_rebuilt()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation a = Build(0f);
        FormationGuardian g = NewGuardian(GuardianInfo());
        SetDistance(500f, 500f);
        // The template map is replaced after the formation was built, so building succeeds and the
        // rebuild is what meets the missing template.
        VarnGameDatas.InitUnitPrefabDict_S("1" + Sep0 + "fig/none");   // the figures' template is gone
        Queue.AddUpdateFormationRequest(a);
        Queue.AddUpdateFormationRequest(g);
        Frames(1);
        Assert.Contains(NativeLines, l => l.Contains("fig/none", StringComparison.Ordinal));
        Assert.Equal(8, g.GetGFM().m_lodDummys.Count);
        // The failed formation has left the queue too: it is not kept for another try.
        Assert.Equal((0, 0), Queue.Pending);
    }

    [Fact]
    public void Without_a_queue_in_the_scene_a_zoom_reports_what_is_missing()
    {
        StartBattle();
        SetDistance(5000f, 5000f);
        Formation a = Build(0f);
        // The formation registers with the LOD manager in its first frame; without it the zoom
        // below would not reach the formation.
        Frames(1);
        EngineObject.DestroyImmediate(Queue.GameObject);
        SetDistance(500f, 5000f);
        LodManager.GetInstance().UpdateLod();
        Assert.Contains(NativeLines, l => l.Contains("holds no formation LOD queue", StringComparison.Ordinal));
        Assert.Equal(4, Figures(a));
    }

    // ---- the debug display ----

    private static (FormationDebugHelper Helper, TextMesh[] Texts, GameObject[] Arrows) DebugDisplay()
    {
        // The texts are ordered as UpdateDebugData takes its arguments: the state, then the three
        // positions. The arrows run from the first position to the second, from the first to the
        // third, and from the second to the third.
        var helper = new GameObject("debug").AddComponent<FormationDebugHelper>();
        var texts = new TextMesh[4];
        var holders = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            holders[i] = new GameObject("text" + i);
            texts[i] = holders[i].AddComponent<TextMesh>();
        }
        (helper.m_state, helper.m_FCP, helper.m_NCP, helper.m_NFTP) = (holders[0], holders[1], holders[2], holders[3]);
        var arrows = new[] { new GameObject("cnc"), new GameObject("cnt"), new GameObject("cntn") };
        (helper.m_CNCDirArrow, helper.m_CNTDirArrow, helper.m_CNTNDirArrow) = (arrows[0], arrows[1], arrows[2]);
        return (helper, texts, arrows);
    }

    [Theory]
    [InlineData(0, "Idle")]
    [InlineData(1, "Move")]
    [InlineData(2, "Fight")]
    [InlineData(3, "Dead")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void The_debug_display_names_the_state(int state, string text)
    {
        var (helper, texts, _) = DebugDisplay();
        helper.UpdateDebugData(state, new Vector2(1f, 2f), new Vector2(1f, 2f), new Vector2(3f, 4f));
        Assert.Equal(text, texts[0].Text);
    }

    [Fact]
    public void The_debug_display_shows_the_positions_and_points_its_arrows_along_the_differences()
    {
        var (helper, texts, arrows) = DebugDisplay();
        helper.UpdateDebugData(1, new Vector2(1f, 2f), new Vector2(4f, 6f), new Vector2(1f, 12f));
        Assert.Equal(["(1.00, 2.00)", "(4.00, 6.00)", "(1.00, 12.00)"], texts[1..].Select(t => t.Text));
        Assert.True(arrows[0].ActiveSelf);
        void Along(GameObject arrow, float x, float y)
        {
            // An arrow points along its local up axis. Only the direction is compared, so a
            // difference of (3, 4) is expected as (0.6, 0.8).
            Vector3 up = arrow.Transform.Up;
            Vector3 d = new Vector3(x, y, 0f).normalized;
            Assert.True(Vector3.Distance(up, d) < 1e-4f, $"{arrow.Name}: up {up}, expected {d}");
        }
        Along(arrows[0], 3f, 4f);
        Along(arrows[1], 0f, 10f);
        Along(arrows[2], -3f, 6f);

        // The first two positions are equal, so their difference has no direction to show. The
        // other two differences are both (4, 0), which gives (1, 0).
        helper.UpdateDebugData(0, new Vector2(1f, 2f), new Vector2(1f, 2f), new Vector2(5f, 2f));
        Assert.False(arrows[0].ActiveSelf);   // no move: hidden
        Along(arrows[1], 1f, 0f);
        Along(arrows[2], 1f, 0f);
    }
}
