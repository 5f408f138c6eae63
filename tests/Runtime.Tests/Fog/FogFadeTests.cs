/*
 * Tests the fade groups that animate squares of fog cells. Below the high zoom level a group tints
 * the tile objects, with one static factor shared between groups; at the high level it writes into
 * the mask textures, using a phase of its own. The constructor builds the fog object, a 20 × 20
 * grid of full fog and one frame for the component to start. Tests then create groups, choose a
 * level with ChangeLevel and step frames, since the animation moves only in the per-frame step.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>Fade groups: ids, create and upgrade rules, the low- and high-level animation and the per-frame upload.</summary>
public sealed class FogFadeTests : FogFixture
{
    private readonly FogSystem _fog;

    public FogFadeTests()
    {
        _fog = MakeFogObject();
        FogSystem.InitFogSystem(20, AllFog(20), new GameObject("low").Transform);
        // The component starts in the next frame, so this one is spent here and frame counts in
        // the tests begin with a running component.
        Player.Run(1);
    }

    [Theory]
    [InlineData(12, 7, 700012)]
    [InlineData(0, 0, 0)]
    [InlineData(99999, 3, 399999)]
    public void A_group_id_is_x_plus_y_times_100000(int tx, int ty, int id)
    {
        Assert.Equal(id, FogSystem.FadeTile2Id(tx, ty));
        // The id can be split again because x stays below 100000: 399999 gives y = 3 and x =
        // 99999.
        Assert.Equal(new Vector2(tx, ty), FogSystem.FadeId2Tile(id));
    }

    [Fact]
    public void A_group_takes_its_corner_from_the_id_and_its_side_from_the_creator()
    {
        int id = FogSystem.FadeTile2Id(10, 5);
        Assert.True(FogSystem.CreateFadeGroup(id, FogSystem.FADE_TYPE_CLICK, 3));
        FogSystem.FadeGroup g = FogSystem.Groups[id];
        // The corner (10, 5) is recovered from the id 500010 alone; only the type and the side are
        // passed in.
        Assert.Equal((10, 5, 3, 1), (g.tileX, g.tileY, g.groupSize, g.fadeType));
        Assert.Equal((0f, 0.08f, 0.5f), (g.fadeTimeHigh, g.fadeRateHigh, g.hightColor));
        Assert.Equal(Color.white, g.curColor);
        Assert.Equal(FogSystem.exploreSelected - Color.white, g.diffColor);
    }

    [Fact]
    public void An_explore_group_is_never_downgraded_and_a_click_group_is_upgraded_to_a_new_explore_group()
    {
        int id = FogSystem.FadeTile2Id(0, 0);
        FogSystem.CreateFadeGroup(id, FogSystem.FADE_TYPE_EXPLORE, 5);
        FogSystem.FadeGroup explore = FogSystem.Groups[id];
        // The answer is true although nothing is created, so true means that a group exists, not
        // that it has the requested type.
        Assert.True(FogSystem.CreateFadeGroup(id, FogSystem.FADE_TYPE_CLICK, 5));
        Assert.True(FogSystem.CreateFadeGroup(id, FogSystem.FADE_TYPE_EXPLORE, 5));
        Assert.Same(explore, FogSystem.Groups[id]);
        Assert.Equal(FogSystem.FADE_TYPE_EXPLORE, explore.fadeType);

        int other = FogSystem.FadeTile2Id(10, 10);
        FogSystem.CreateFadeGroup(other, FogSystem.FADE_TYPE_CLICK, 5);
        FogSystem.FadeGroup click = FogSystem.Groups[other];
        FogSystem.ChangeLevel(2);
        // Three frames at the high level move the click group's cells away from their resting
        // alpha, so the restore asserted at the end has something to undo.
        Player.Run(3);
        // Asking for the same type with side 4 returns the existing group of side 5 untouched.
        Assert.True(FogSystem.CreateFadeGroup(other, FogSystem.FADE_TYPE_CLICK, 4));
        Assert.Same(click, FogSystem.Groups[other]);
        Assert.True(FogSystem.CreateFadeGroup(other, FogSystem.FADE_TYPE_EXPLORE, 5));
        FogSystem.FadeGroup upgraded = FogSystem.Groups[other];
        // An upgrade replaces the object, so a reference held to the click group is stale
        // afterwards.
        Assert.NotSame(click, upgraded);
        Assert.Equal(FogSystem.FADE_TYPE_EXPLORE, upgraded.fadeType);
        Assert.Equal(0f, upgraded.fadeTimeHigh);
        // The click group's cells were restored before the new group started.
        Assert.Equal(128 / 255f, Alpha(FogSystem.LodMaskAlpha!, 12, 12));
    }

    [Fact]
    public void Removing_a_group_restores_its_cells_and_by_type_removes_only_the_first_found()
    {
        // Cell (1, 1) is fog with a tile and (2, 2) is open. Both lie in the first click group, so
        // one removal shows both kinds of restore.
        GameObject tile = FogSystem.CreateFogAt(1, 1);
        FogSystem.OpenFog(2, 2);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(0, 0), FogSystem.FADE_TYPE_CLICK, 5);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(10, 0), FogSystem.FADE_TYPE_CLICK, 5);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(0, 10), FogSystem.FADE_TYPE_EXPLORE, 5);
        FogSystem.ChangeLevel(2);
        Player.Run(5);
        Assert.NotEqual(128 / 255f, Alpha(FogSystem.LodMaskAlpha!, 1, 1));
        FogSystem.ChangeLevel(0);
        // The first low-level frame still tints by 1.0, so one frame would not show a change; the
        // third has reached 1.024.
        Player.Run(3);
        Assert.NotEqual(1f, Tint(tile).r);

        FogSystem.RemoveFadeGroupByType(FogSystem.FADE_TYPE_CLICK);
        // Two click groups and one explore group existed. One click group went, the one with id 0,
        // and the other stays.
        Assert.Equal(2, FogSystem.Groups.Count);
        Assert.False(FogSystem.Groups.ContainsKey(0));
        Assert.Equal(128 / 255f, Alpha(FogSystem.LodMaskAlpha!, 1, 1));
        Assert.Equal(0f, Alpha(FogSystem.LodMaskAlpha!, 2, 2)); // an open cell goes back to clear
        Assert.Equal(Color.white, Tint(tile));

        FogSystem.RemoveFadeGroupById(12345);                   // no such group: nothing
        FogSystem.RemoveFadeGroupByType(7);
        Assert.Equal(2, FogSystem.Groups.Count);
        FogSystem.RemoveFadeGroupById(FogSystem.FadeTile2Id(0, 10));
        Assert.Single(FogSystem.Groups);
    }

    [Fact]
    public void The_low_level_tint_factor_steps_by_0_012_between_1_and_1_204_shared_by_all_groups()
    {
        GameObject fog = FogSystem.CreateFogAt(1, 1), open = FogSystem.CreateFogAt(2, 1), explore = FogSystem.CreateFogAt(11, 11);
        FogSystem.OpenFog(2, 1);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(0, 0), FogSystem.FADE_TYPE_CLICK, 5);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(10, 10), FogSystem.FADE_TYPE_EXPLORE, 5);
        var factors = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            Player.Run(1);
            // A click group tints from white, so the red channel of its tile is the shared factor
            // itself.
            factors.Add(Tint(fog).r);
            Color e = Tint(explore);
            Assert.Equal(FogSystem.exploreSelected.r * factors[^1], e.r, 4);
            Assert.Equal(FogSystem.exploreSelected.g * factors[^1], e.g, 4);
            // Alpha carries the bare factor, while red and green are the explore colour multiplied
            // by it.
            Assert.Equal(factors[^1], e.a, 4);
        }
        // The groups of a frame use the factor of the end of the previous one: 1.0, 1.012, … 1.204, then down.
        for (int k = 0; k <= 17; k++) Assert.Equal(1.0f + 0.012f * k, factors[k], 4);
        // The fall takes 17 steps like the rise: 1.204 - 0.012 × 17 = 1.0 at frame 34. A period is
        // thus 34 frames, and frame 35 shows 1.012 again, as frame 1 did.
        for (int k = 18; k <= 34; k++) Assert.Equal(1.204f - 0.012f * (k - 17), factors[k], 4);
        Assert.Equal(1.012f, factors[35], 4);
        Assert.All(factors, f => Assert.InRange(f, 0.9999f, 1.2041f));
        Assert.Equal(Color.white, Tint(open)); // an open cell keeps its tint
    }

    [Fact]
    public void The_low_level_factor_rests_without_groups_and_at_high_level()
    {
        Player.Run(5);
        // The factor is static. Without groups it must not drift, or the first group created later
        // would start in the middle of a pulse.
        Assert.Equal(1.0f, FogSystem.FadeGroup.fadeTimeLow);
        FogSystem.CreateFadeGroup(0, FogSystem.FADE_TYPE_CLICK, 5);
        FogSystem.ChangeLevel(3);
        Player.Run(5);
        // A group exists now, but the high level uses the group's own phase and leaves the shared
        // factor alone.
        Assert.Equal(1.0f, FogSystem.FadeGroup.fadeTimeLow);
    }

    [Fact]
    public void At_high_level_a_click_group_pulses_its_fog_cells_between_0_5_and_0_6216_in_the_fog_mask()
    {
        // Opened inside the group's square of cells 0 to 4, so the pulse has to skip a cell in its
        // own area.
        FogSystem.OpenFog(3, 3);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(0, 0), FogSystem.FADE_TYPE_CLICK, 5);
        FogSystem.ChangeLevel(2);
        var alphas = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            Player.Run(1);
            alphas.Add(Alpha(FogSystem.LodMaskAlpha!, 1, 1));
            Assert.Equal(0f, Alpha(FogSystem.LodMask!, 1, 1));       // a click group leaves the highlight at 0
            Assert.Equal(0f, Alpha(FogSystem.LodMaskAlpha!, 3, 3));  // its open cell stays clear
            Assert.Equal(0.5f, Alpha(FogSystem.LodMaskAlpha!, 6, 6), 2); // outside the square
        }
        // A mask pixel is one byte, so a stored alpha can be half a step, 0.5 / 255, away from the
        // computed one. The bound is slightly wider than that.
        const float tolerance = 0.6f / 255f;
        // Each frame moves the alpha by 0.0064. After 19 steps it is 0.5 + 19 × 0.0064 = 0.6216 at
        // index 18, and 19 steps down bring it back to 0.5 at index 37.
        Assert.InRange(alphas[0], 0.5064f - tolerance, 0.5064f + tolerance);
        Assert.InRange(alphas[18], 0.6216f - tolerance, 0.6216f + tolerance);
        Assert.InRange(alphas[19], 0.6152f - tolerance, 0.6152f + tolerance);
        Assert.InRange(alphas[37], 0.5f - tolerance, 0.5f + tolerance);
        Assert.InRange(alphas[38], 0.5064f - tolerance, 0.5064f + tolerance); // a period of 38 frames
    }

    [Fact]
    public void At_high_level_an_explore_group_writes_its_step_count_into_the_highlight_mask()
    {
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(5, 5), FogSystem.FADE_TYPE_EXPLORE, 5);
        FogSystem.ChangeLevel(2);
        var steps = new List<int>();
        for (int frame = 0; frame < 40; frame++)
        {
            Player.Run(1);
            // Cell (7, 7) is the centre of the group's cells 5 to 9. The raw byte is read because
            // the mask holds a small count here, not a fraction.
            steps.Add(Block(FogSystem.LodMask!, 7, 7)[0]);
        }
        // Counts 1 to 19 going up, 18 to 0 coming down, then 1 and 2 of the next period: 19 + 19 +
        // 2 = 40 frames.
        int[] expected = [.. Enumerable.Range(1, 19), .. Enumerable.Range(0, 19).Reverse(), 1, 2];
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void A_group_s_high_level_phase_advances_only_at_high_level()
    {
        FogSystem.CreateFadeGroup(0, FogSystem.FADE_TYPE_CLICK, 5);
        Player.Run(4);
        // Four low-level frames have passed without touching the phase.
        Assert.Equal(0f, FogSystem.Groups[0].fadeTimeHigh);
        FogSystem.ChangeLevel(2);
        Player.Run(2);
        // Two high-level frames at a rate of 0.08 give 0.16.
        Assert.Equal(0.16f, FogSystem.Groups[0].fadeTimeHigh, 5);
    }

    [Fact]
    public void Writes_of_a_frame_reach_the_masks_in_one_upload_of_the_region_they_changed()
    {
        Texture2D mask = FogSystem.LodMask!, alpha = FogSystem.LodMaskAlpha!;
        // Takes whatever earlier steps left pending, so that the region read later comes from this
        // test's writes alone.
        mask.TakePendingUpload(out _, out _, out _, out _);
        alpha.TakePendingUpload(out _, out _, out _, out _);
        int maskVersion = mask.UploadVersion, alphaVersion = alpha.UploadVersion;
        FogSystem.OpenFog(3, 4);
        FogSystem.OpenFog(6, 5);
        // Closing (6, 5) again puts its old value back, but the cell still belongs to the changed
        // region.
        FogSystem.AddFog(6, 5);
        Assert.Equal(alphaVersion, alpha.UploadVersion); // writes never upload by themselves
        Assert.False(alpha.HasPendingUpload);

        Player.Run(1);
        Assert.Equal(alphaVersion + 1, alpha.UploadVersion);
        Assert.Equal(maskVersion + 1, mask.UploadVersion);
        Assert.True(alpha.TakePendingUpload(out int x, out int y, out int w, out int h));
        // The region is in pixels, two per cell: x from 3 * 2 = 6 for four cells, or 8 pixels, and
        // y from 4 * 2 = 8 for two cells, or 4 pixels.
        Assert.Equal((6, 8, 8, 4), (x, y, w, h)); // cells (3, 4) to (6, 5)

        Player.Run(3);
        Assert.Equal(alphaVersion + 1, alpha.UploadVersion); // nothing new: no upload
    }

    [Fact]
    public void A_failing_step_goes_to_the_exception_logger_and_the_next_frame_runs_again()
    {
        var lines = new List<string>();
        // The log hook is static, so it is saved here and put back in the finally block, where a
        // failed assertion cannot skip it.
        var saved = Varn.Runtime.Core.GameRoot.s_nativeLog;
        Varn.Runtime.Core.GameRoot.s_nativeLog = l => lines.Add(l ?? "");
        try
        {
            FogSystem.CreateFadeGroup(0, FogSystem.FADE_TYPE_CLICK, 5);
            // A 20 × 20 grid needs 50 bytes. One byte covers ids 0 to 7, while the group's cell
            // (1, 0) has id 20 and would need byte 2.
            FogSystem.FogUnlockData = new byte[1]; // shorter than the grid: the group's cells cannot be read
            Player.Run(2);
            // One line for each of the two frames: the failure neither stops the loop nor disables
            // the component.
            Assert.Equal(2, lines.Count(l => l.Contains("IndexOutOfRangeException")));
            Assert.True(_fog.Enabled);
        }
        finally
        {
            Varn.Runtime.Core.GameRoot.s_nativeLog = saved;
        }
    }
}
