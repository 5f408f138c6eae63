using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>The two searches: the nearest fog cell and the group for an item that opens a group.</summary>
public sealed class FogSearchTests : FogFixture
{
    [Fact]
    public void The_nearest_fog_cell_at_0_0_is_answered_by_the_fallback()
    {
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !((x, y) is (0, 0) or (5, 5))), null);
        Assert.Equal(new Vector2(5, 5), FogSystem.FindFogClosestAt(1, 1));
        // Without that quirk the nearest cell wins; ties keep the earlier cell of the scan (x first).
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !((x, y) is (4, 6) or (6, 4) or (15, 15))), null);
        Assert.Equal(new Vector2(4, 6), FogSystem.FindFogClosestAt(5, 5));
        Assert.Equal(new Vector2(15, 15), FogSystem.FindFogClosestAt(19, 19));
    }

    [Fact]
    public void The_search_ignores_highlighted_groups_and_leaves_the_temporary_opens_as_it_found_them()
    {
        // Fog in the group at (0, 0) and at (12, 12).
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !((x < 5 && y < 5) || (x, y) == (12, 12))), null);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(0, 0), FogSystem.FADE_TYPE_CLICK, 5);
        Assert.True(FogSystem.AddTempOpenFog(2, 2)); // open for the moment before the search
        Assert.Equal(new Vector2(12, 12), FogSystem.FindFogClosestAt(3, 3));
        Assert.Equal(new[] { FogSystem.Tile2Id(2, 2) }, FogSystem.TempOpenList.Keys.ToArray());
        Assert.True(FogSystem.HasFogAt(1, 1, true));
        Assert.False(FogSystem.HasFogAt(2, 2, true));
        // The hidden cells were written back as fog, and the masks wait for their upload.
        Assert.Equal(128 / 255f, Alpha(FogSystem.LodMaskAlpha!, 1, 1));
        Assert.True(FogSystem.IsApplyMask);
    }

    [Fact]
    public void With_only_highlighted_fog_the_last_hidden_cell_is_the_answer_and_with_none_0_0()
    {
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !(x is >= 10 and < 15 && y is >= 5 and < 10)), null);
        FogSystem.CreateFadeGroup(FogSystem.FadeTile2Id(10, 5), FogSystem.FADE_TYPE_EXPLORE, 5);
        Assert.Equal(new Vector2(14, 9), FogSystem.FindFogClosestAt(0, 0));
        FogSystem.InitFogSystem(20, Bits(20, (_, _) => true), null);
        Assert.Equal(Vector2.zero, FogSystem.FindFogClosestAt(3, 3));
    }

    [Fact]
    public void The_group_search_visits_rings_in_order_and_answers_minus_the_size_without_any_fog()
    {
        FogSystem.InitFogSystem(20, Bits(20, (_, _) => true), null);
        Assert.Equal(new Vector2(-5, -5), FogSystem.FindGroupForUseItem(5, 0.5f, 12, 12));
    }

    // Ring 1 around the group (2, 2) of a 20 × 20 grid in groups of 5 visits (1, 3), (2, 3), (3, 3), (1, 1),
    // (2, 1), (3, 1), (1, 2), (3, 2). Each case fills one group over the threshold of 13 fog cells.
    [Theory]
    [InlineData(new[] { 3, 2, 1, 3 }, 1, 3)]        // both (3, 2) and (1, 3) qualify: (1, 3) comes first
    [InlineData(new[] { 3, 2, 3, 1 }, 3, 1)]        // (3, 1) comes before (3, 2)
    [InlineData(new[] { 1, 2, 3, 2 }, 1, 2)]
    [InlineData(new[] { 0, 0, 3, 2 }, 3, 2)]        // a ring-1 group wins over a ring-2 one
    [InlineData(new[] { 0, 0 }, 0, 0)]              // ring 2
    [InlineData(new[] { 2, 2, 0, 0 }, 2, 2)]        // the starting group itself
    public void The_first_group_over_the_threshold_in_ring_order_is_the_answer(int[] groups, int ex, int ey)
    {
        var full = new HashSet<(int, int)>();
        for (int i = 0; i < groups.Length; i += 2) full.Add((groups[i], groups[i + 1]));
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !full.Contains((x / 5, y / 5))), null);
        Assert.Equal(new Vector2(ex * 5, ey * 5), FogSystem.FindGroupForUseItem(5, 0.5f, 12, 12));
    }

    [Fact]
    public void A_group_with_some_fog_but_not_enough_is_the_fallback_the_starting_group_never_is()
    {
        // 13 fog cells in (3, 1) and 10 in (0, 0): neither is over 13; (3, 1) is visited first (ring 1).
        var fog = new HashSet<(int, int)>();
        for (int i = 0; i < 13; i++) fog.Add((15 + i % 5, 5 + i / 5));
        for (int i = 0; i < 10; i++) fog.Add((i % 5, i / 5));
        for (int i = 0; i < 12; i++) fog.Add((10 + i % 5, 10 + i / 5)); // the starting group (2, 2)
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !fog.Contains((x, y))), null);
        Assert.Equal(13, FogSystem.FindGroup(3, 1, 5));
        Assert.Equal(new Vector2(15, 5), FogSystem.FindGroupForUseItem(5, 0.5f, 12, 12));
    }

    [Fact]
    public void The_group_search_counts_fog_without_the_temporary_opens()
    {
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => x >= 5 || y >= 5), null);
        for (int i = 0; i < 5; i++) FogSystem.AddTempOpenFog(i, 0);
        Assert.Equal(25, FogSystem.FindGroup(0, 0, 5));
        Assert.Equal(Vector2.zero, FogSystem.FindGroupForUseItem(5, 0.9f, 3, 3));
    }

    public static TheoryData<int, int, int, string> BadGroupSearches => new()
    {
        { 0, 5, 5, "group size" },
        { -2, 5, 5, "group size" },
        { 21, 5, 5, "group size" },
        { 5, 20, 5, "off the grid" },
        { 5, 5, -5, "off the grid" },
        { 5, int.MinValue, 0, "off the grid" },
        { 5, int.MaxValue, 0, "off the grid" },
    };

    [Theory]
    [MemberData(nameof(BadGroupSearches))]
    public void A_group_size_outside_the_grid_or_a_cell_whose_group_is_off_it_is_a_clear_error(int size, int x, int y, string message)
    {
        FogSystem.InitFogSystem(20, AllFog(20), null);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FogSystem.FindGroupForUseItem(size, 0.5f, x, y));
        Assert.Contains(message, e.Message);
        Assert.Contains("FindGroupForUseItem", e.Message);
    }

    [Fact]
    public void A_cell_of_the_partial_group_at_the_edge_is_searched_from_its_own_group()
    {
        FogSystem.InitFogSystem(22, Bits(22, (x, y) => !(x < 5 && y < 5)), null);
        Assert.Equal(new Vector2(0, 0), FogSystem.FindGroupForUseItem(5, 0.5f, 21, 21));
        Assert.Equal(new Vector2(0, 0), FogSystem.FindGroupForUseItem(22, 0f, 21, 21));
    }
}
