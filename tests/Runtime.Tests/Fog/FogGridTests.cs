/*
 * Tests the static fog grid behind FogSystem: one bit per cell, set when the cell is open,
 * mirrored as 2 × 2 pixel blocks in two mask textures. A test first calls InitFogSystem, mostly
 * with data from the fixture's Bits or AllFog, then opens, closes or temporarily opens cells and
 * checks bits, count and pixels together. The flood fill built by BuildConnections marks reached
 * open cells 1 and the fog bordering them 2, and CanExploreTile answers from those marks. Zoom
 * level and camera picking close the set.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>The fog grid: size, bit layout, counts, opens and closes with their mask pixels, groups and the flood fill.</summary>
public sealed class FogGridTests : FogFixture
{
    [Theory]
    [InlineData(0, 32, 16)]  // √256
    [InlineData(0, 30, 15)]  // √240 = 15.49, truncated
    [InlineData(-3, 8, 8)]
    [InlineData(10, 13, 10)] // 100 bits need 13 bytes
    [InlineData(4, 40, 4)]   // more data than needed is accepted
    public void The_grid_side_comes_from_the_size_or_else_from_the_data_length(int mapSize, int bytes, int expected)
    {
        // A size of zero or less makes the side come from the data: 32 bytes hold 256 bits, so the
        // side is 16.
        FogSystem.InitFogSystem(mapSize, new byte[bytes], null);
        Assert.Equal(expected, FogSystem.MapSize);
        // Two mask pixels per cell along each axis.
        Assert.Equal(expected * 2, FogSystem.LodMask!.Width);
        Assert.Equal(expected * 2, FogSystem.LodMaskAlpha!.Height);
        Assert.Equal(TextureFormat.Alpha8, FogSystem.LodMask.Format);
        Assert.False(FogSystem.LodMask.HasMipmaps);
    }

    [Fact]
    public void A_cell_is_one_bit_column_by_column_least_significant_first()
    {
        // Cell (3, 5) of a grid of 10: id 35, bit 3 of byte 4.
        var data = new byte[13];
        data[4] = 1 << 3;
        FogSystem.InitFogSystem(10, data, null);
        // The id is x * side + y, here 3 * 10 + 5 = 35. Then 35 / 8 selects byte 4 and the
        // remainder 3 selects the bit.
        Assert.Equal(35, FogSystem.Tile2Id(3, 5));
        FogSystem.Id2Tile(35, out int x, out int y);
        Assert.Equal((3, 5), (x, y));
        // Checking the whole grid catches a swap of x and y, which would show (5, 3) as open
        // instead.
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
                Assert.Equal(!(i == 3 && j == 5), FogSystem.HasFogAt(i, j, false));
        Assert.Equal(99, FogSystem.FogNumber);

        // Opening writes the bit into the array the scripts handed in.
        FogSystem.OpenFog(0, 9);
        // Cell (0, 9) has id 9, which is bit 1 of byte 1.
        Assert.Equal(1 << 1, data[1]);
        FogSystem.AddFog(3, 5);
        // Closing clears the one bit that was set in this byte, so the caller's array is changed
        // in both directions.
        Assert.Equal(0, data[4]);
    }

    [Fact]
    public void The_fog_count_falls_with_every_open_and_never_rises()
    {
        FogSystem.InitFogSystem(4, Bits(4, (x, y) => x == 0), null);
        // Four of the 16 cells, those with x = 0, start open, which leaves 12.
        Assert.Equal(12, FogSystem.FogNumber);
        FogSystem.OpenFog(2, 2);
        Assert.Equal(11, FogSystem.FogNumber);
        FogSystem.OpenFog(2, 2);          // already open: counted again
        FogSystem.OpenFog(0, 0);          // open from the start: counted too
        // Both repeated opens were counted, 11 - 2 = 9, so the number is a tally of open calls
        // rather than of the cells that still have fog.
        Assert.Equal(9, FogSystem.FogNumber);
        FogSystem.AddFog(2, 2);
        Assert.Equal(9, FogSystem.FogNumber);
        FogSystem.OpenFog(4, 0);          // off the grid: nothing
        FogSystem.AddFog(-1, 2);
        Assert.Equal(9, FogSystem.FogNumber);
    }

    [Fact]
    public void Opens_closes_and_temporary_opens_write_the_cells_two_by_two_mask_pixels()
    {
        FogSystem.InitFogSystem(6, AllFog(6), null);
        Texture2D mask = FogSystem.LodMask!, alpha = FogSystem.LodMaskAlpha!;
        // Fog is stored as alpha 128 in one mask, while the highlight mask starts at 0.
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, Block(alpha, 2, 3));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Block(mask, 2, 3));

        FogSystem.OpenFog(2, 3);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Block(alpha, 2, 3));
        // The neighbours' pixels are untouched.
        foreach (var (nx, ny) in new[] { (1, 3), (3, 3), (2, 2), (2, 4) })
            Assert.Equal(0.5f, Alpha(alpha, nx, ny), 2);

        FogSystem.AddFog(2, 3);
        Assert.Equal(128 / 255f, Alpha(alpha, 2, 3));

        Assert.True(FogSystem.AddTempOpenFog(2, 3));
        // With true as the last argument a temporary open counts as open; with false only the
        // stored bit is looked at, and that still says fog.
        Assert.False(FogSystem.HasFogAt(2, 3, true));
        Assert.True(FogSystem.HasFogAt(2, 3, false));
        Assert.Equal(0f, Alpha(alpha, 2, 3));
        Assert.False(FogSystem.AddTempOpenFog(2, 3)); // already temporarily open
        // Ending the temporary open brings the fog pixels back, because the stored bit was never
        // set.
        FogSystem.RemoveTempOpenFog(2, 3);
        Assert.True(FogSystem.HasFogAt(2, 3, true));
        Assert.Equal(128 / 255f, Alpha(alpha, 2, 3));
        Assert.Empty(FogSystem.TempOpenList);

        // On an open cell a temporary open is refused and changes nothing.
        FogSystem.OpenFog(4, 4);
        Assert.False(FogSystem.AddTempOpenFog(4, 4));
        Assert.Empty(FogSystem.TempOpenList);
        // x = 6 is just off a grid of side 6, so the open is refused.
        Assert.False(FogSystem.AddTempOpenFog(6, 0));
        Assert.Equal(0f, Alpha(mask, 4, 4));
    }

    [Fact]
    public void A_temporary_open_of_a_cell_opened_meanwhile_leaves_it_clear_when_it_ends()
    {
        FogSystem.InitFogSystem(4, AllFog(4), null);
        Assert.True(FogSystem.AddTempOpenFog(1, 1));
        FogSystem.OpenFog(1, 1);
        // Ending the temporary open has to look at the stored bit. Restoring fog pixels blindly
        // would cover a cell that is now open for good.
        FogSystem.RemoveTempOpenFog(1, 1);
        Assert.Equal(0f, Alpha(FogSystem.LodMaskAlpha!, 1, 1));
    }

    /// <summary>
    /// For centre 10 and size 5 the cells looked at run from 10 - 5 / 2 = 8 through 11 on both
    /// axes. That is four a side: fog at 12 does not matter.
    /// </summary>
    [Theory]
    [InlineData(7, 10, true)]   // x = 7 is outside 8 … 11
    [InlineData(8, 10, false)]
    [InlineData(11, 11, false)]
    [InlineData(12, 10, true)]  // x = 12 is outside
    [InlineData(10, 12, true)]
    [InlineData(9, 8, false)]
    [InlineData(9, 7, true)]
    public void All_opened_around_looks_at_size_cells_a_side_from_x_minus_half(int fogX, int fogY, bool expected)
    {
        // A single fog cell in an otherwise open grid, so the answer depends only on whether that
        // cell is looked at.
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !(x == fogX && y == fogY)), null);
        Assert.Equal(expected, FogSystem.IsAllOpenedArround(10, 10, 5));
    }

    /// <summary>
    /// Groups are fixed squares aligned to multiples of the group size, so (7, 8) belongs to the
    /// one starting at (5, 5), not to one centred on it.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(9, 9, false)]
    [InlineData(4, 7, true)]
    [InlineData(10, 7, true)]
    [InlineData(7, 10, true)]
    public void A_group_is_open_when_none_of_its_cells_has_fog(int fogX, int fogY, bool expected)
    {
        FogSystem.InitFogSystem(20, Bits(20, (x, y) => !(x == fogX && y == fogY)), null);
        Assert.Equal(expected, FogSystem.HasGroupOpen(7, 8));    // the group of (7, 8): cells 5 … 9 on both axes
        // A temporary open does not count as open.
        FogSystem.AddTempOpenFog(fogX, fogY);
        // The answer stays the same, because only stored bits count here, unlike in the flood
        // fill.
        Assert.Equal(expected, FogSystem.HasGroupOpen(7, 8));
    }

    [Fact]
    public void The_group_size_can_change_but_never_below_one()
    {
        // The size is static and applies to lookups from now on: (1, 2) falls in cells 0 to 3,
        // which hold the fog at (3, 3), and (4, 2) in the group starting at x = 4.
        FogSystem.GROUP_SIZE = 4;
        FogSystem.InitFogSystem(12, Bits(12, (x, y) => !(x == 3 && y == 3)), null);
        Assert.False(FogSystem.HasGroupOpen(1, 2));
        Assert.True(FogSystem.HasGroupOpen(4, 2));
        foreach (int bad in new[] { 0, -5 })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => FogSystem.GROUP_SIZE = bad);
            Assert.Contains("GROUP_SIZE", e.Message);
            // A rejected value leaves the previous size in force.
            Assert.Equal(4, FogSystem.GROUP_SIZE);
        }
    }

    // A 12 × 12 grid: fog everywhere except a 3 × 3 room at x, y = 3 … 5, inside a ring of fog; a corridor-free
    // second room at x, y = 9 … 10 that the fill must not reach.
    private static bool Rooms(int x, int y) => (x is >= 3 and <= 5 && y is >= 3 and <= 5) || (x is >= 9 and <= 10 && y is >= 9 and <= 10);

    [Fact]
    public void The_flood_fill_marks_the_reachable_open_cells_1_the_fog_around_them_2_and_leaves_the_rest()
    {
        FogSystem.InitFogSystem(12, Bits(12, Rooms), null);
        // Without a fill a cell has mark 0, even an open one.
        Assert.Equal(0, FogSystem.GetConnection(4, 4));
        Assert.Equal(1, FogSystem.CanExploreTile(0, 0)); // before any fill every cell can be explored

        FogSystem.BuildConnections(4, 4, true);
        for (int x = 0; x < 12; x++)
        {
            for (int y = 0; y < 12; y++)
            {
                bool room = x is >= 3 and <= 5 && y is >= 3 and <= 5;
                // The ring has no corners, because the fill steps only along the axes: (2, 2)
                // touches the room just diagonally and keeps 0.
                bool ring = !room && x is >= 2 and <= 6 && y is >= 2 and <= 6 && !((x is 2 or 6) && (y is 2 or 6));
                int expected = room ? 1 : ring ? 2 : 0;
                // The message names the cell, since a bare mismatch inside the double loop would
                // not tell which one failed.
                Assert.True(expected == FogSystem.GetConnection(x, y), $"cell ({x}, {y}): {FogSystem.GetConnection(x, y)}, expected {expected}");
            }
        }
        // Coordinates off the grid read as unreached instead of failing.
        Assert.Equal(0, FogSystem.GetConnection(-1, 4));
        Assert.Equal(0, FogSystem.GetConnection(4, 12));

        Assert.Equal(1, FogSystem.CanExploreTile(4, 4));   // open
        Assert.Equal(2, FogSystem.CanExploreTile(0, 0));   // its group (0 … 4) holds ring cells
        Assert.Equal(2, FogSystem.CanExploreTile(7, 0));   // group (5 … 9, 0 … 4) holds (5, 2), (6, 3)…
        Assert.Equal(0, FogSystem.CanExploreTile(11, 0));  // group (10 … 11, 0 … 4): no frontier
        Assert.Equal(1, FogSystem.CanExploreTile(9, 9));   // the other room is open, though unreached
        // The 1 from the line above came from the open bit, not from the fill, which stopped at
        // the first room's ring.
        Assert.Equal(0, FogSystem.GetConnection(9, 9));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Opening_a_frontier_cell_spreads_the_fill_into_what_it_reaches()
    {
        FogSystem.InitFogSystem(12, Bits(12, Rooms), null);
        FogSystem.BuildConnections(4, 4, true);
        // Open a path from the first room to the second: (6, 4), (7, 4) … (9, 4) … (9, 8).
        FogSystem.OpenFog(6, 4);
        // No new fill is requested: opening a cell marked 2 turns it into 1 and marks its fog
        // neighbour 2.
        Assert.Equal(1, FogSystem.GetConnection(6, 4));
        Assert.Equal(2, FogSystem.GetConnection(7, 4));
        for (int x = 7; x <= 9; x++) FogSystem.OpenFog(x, 4);
        // The last cell opened, (9, 8), borders the second room at (9, 9), so the fill runs on
        // into that room.
        for (int y = 5; y <= 8; y++) FogSystem.OpenFog(9, y);
        Assert.Equal(1, FogSystem.GetConnection(10, 10));
        Assert.Equal(2, FogSystem.GetConnection(11, 10));
        Assert.Equal(1, FogSystem.GetConnection(4, 4));
        // A fill from a fog cell marks only that cell.
        FogSystem.BuildConnections(0, 11, true);
        Assert.Equal(2, FogSystem.GetConnection(0, 11));
        // The marks of the earlier fill are gone, so they describe only the most recent start
        // cell.
        Assert.Equal(0, FogSystem.GetConnection(4, 4));
    }

    [Fact]
    public void A_temporary_open_counts_as_open_for_the_fill()
    {
        FogSystem.InitFogSystem(6, Bits(6, (x, y) => x == 0 && y == 0), null);
        FogSystem.AddTempOpenFog(1, 0);
        FogSystem.BuildConnections(0, 0, true);
        // Only (0, 0) has its stored bit set, so reaching (1, 0) relies on the temporary open. The
        // fill then stops at the fog of (2, 0).
        Assert.Equal(1, FogSystem.GetConnection(1, 0));
        Assert.Equal(2, FogSystem.GetConnection(2, 0));
    }

    [Fact]
    public void A_fill_that_finds_its_stack_not_empty_reports_it_and_goes_on()
    {
        FogSystem.InitFogSystem(4, Bits(4, (_, _) => true), null);
        FogSystem.BuildConnections(0, 0, true);
        // Plants a leftover id in the shared stack to imitate a fill that did not finish.
        FogSystem.LoopStack!.Add(FogSystem.Tile2Id(3, 3));
        FogSystem.BuildConnections(0, 0, true);
        Assert.Contains("LoopStack must empty!", Errors);
        // The leftover does not survive the fill, so the next one starts with an empty stack and
        // no message.
        Assert.Empty(FogSystem.LoopStack);
        Assert.Equal(1, FogSystem.GetConnection(3, 3));
    }

    [Fact]
    public void All_open_data_makes_no_masks_but_opens_still_set_bits_and_count()
    {
        // Eight bytes of 0xFF are 64 set bits, so the whole 8 × 8 grid is open.
        var data = Enumerable.Repeat((byte)0xFF, 8).ToArray();
        FogSystem.InitFogSystem(8, data, null);
        Assert.True(FogSystem.IsAllFogClear());
        Assert.Equal(0, FogSystem.FogNumber);
        Assert.Null(FogSystem.LodMask);
        Assert.Null(FogSystem.LodMaskAlpha);
        FogSystem.AddFog(1, 1);
        Assert.True(FogSystem.HasFogAt(1, 1, false));
        // This also sets the bit that AddFog cleared in data, so the array is all open again when
        // it is used for another initialisation below.
        FogSystem.OpenFog(1, 1);
        Assert.False(FogSystem.HasFogAt(1, 1, false));
        // The count began at 0, AddFog did not raise it, and OpenFog lowered it by one. It has no
        // floor at zero.
        Assert.Equal(-1, FogSystem.FogNumber);
        Assert.False(FogSystem.IsApplyMask);

        // Masks made by an initialisation with fog are left as they are by a later all-open one.
        FogSystem.InitFogSystem(8, AllFog(8), null);
        // Keeps the texture object, to show that the next initialisation neither replaces nor
        // repaints it.
        Texture2D made = FogSystem.LodMaskAlpha!;
        FogSystem.InitFogSystem(8, data, null);
        Assert.Same(made, FogSystem.LodMaskAlpha);
        Assert.Equal(0.5f, Alpha(made, 3, 3), 2);
        FogSystem.AddFog(3, 3);
        FogSystem.OpenFog(3, 3);
        // An open that reached the mask would have left 0 here; 0.5 shows that closes and opens no
        // longer write to it.
        Assert.Equal(0.5f, Alpha(made, 3, 3), 2);
    }

    [Fact]
    public void The_zoom_level_above_1_is_the_high_level()
    {
        // The level starts at 0, and only values above 1 switch to the high level.
        Assert.Equal(0, FogSystem.LodLevel);
        FogSystem.ChangeLevel(1);
        Assert.False(FogSystem.IsHighLevel());
        FogSystem.ChangeLevel(2);
        Assert.True(FogSystem.IsHighLevel());
        Assert.Equal(2, FogSystem.LodLevel);
    }

    [Fact]
    public void The_world_hit_is_where_the_main_camera_ray_meets_a_fog_collider()
    {
        // Fixes the view size, so that pixel (400, 300) is exactly the centre.
        Screen.SetSize(800, 600);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 50f, 0f);
        // A pitch of 90 degrees turns the camera straight down, so the centre ray from (0, 50, 0)
        // meets the fog plane at the origin.
        cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        cam.AddComponent<Camera>();
        // A plane of another layer in front does not count.
        var other = new GameObject("ground").AddComponent<PlaneCollider>();
        other.Transform.Position = new Vector3(0f, 10f, 0f);
        other.Size = new Vector2(40f, 40f);
        var fog = new GameObject("fog_collider") { Layer = Layers.FogCollider }.AddComponent<PlaneCollider>();
        fog.Size = new Vector2(40f, 40f);

        Vector3 hit = FogSystem.GetWorldHitPosition(400, 300);
        Assert.Equal(0f, hit.x, 3);
        // The ground plane lies nearer to the camera, at y = 10, so a height of 0 shows that it
        // was passed over.
        Assert.Equal(0f, hit.y, 3);
        Assert.Equal(0f, hit.z, 3);
        Vector3 side = FogSystem.GetWorldHitPosition(500, 300);
        // A miss also returns zero, the same as the centre hit, so this off-centre pixel is what
        // proves that a real hit is computed.
        Assert.True(side.x > 1f, $"a pixel right of the centre hits right of it: {side}");
        Assert.Equal(0f, side.y, 3);

        // With the fog collider inactive only the ground plane is left under the ray, and that
        // counts as no hit.
        fog.GameObject.SetActive(false);
        Assert.Equal(Vector3.zero, FogSystem.GetWorldHitPosition(400, 300));
    }
}
