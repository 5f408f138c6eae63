/*
 * Checks the outline builder and its grid arithmetic against points worked out by hand. Most tests
 * set the static grid sizes first, build blocks on that grid, pass them to the inherited Outlines
 * helper and compare the closed point lists, point counts or signed areas. CellsAsBlocks has to
 * run before the first outline, because the cell width is static and keeps its first value until
 * the fixture resets it. The last tests feed polylines straight to the strategic cache and look at
 * the point array the line component ends up with.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Territory;

/// <summary>Alliance blocks turned into outlines: the shapes, their orientation, the grid and the script tables.</summary>
public sealed class OutlineTests : TerritoryFixture
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void One_block_is_a_counter_clockwise_square_from_the_middle_of_its_left_side()
    {
        // Grid 18 with outline distance 9 gives cells of 2 × 9 = 18, so one block fills exactly
        // one cell.
        CellsAsBlocks();
        var lines = Outlines([Block(0, 0)]);
        Assert.Equal([V(0, 9), V(0, 0), V(18, 0), V(18, 18), V(0, 18), V(0, 9)], Assert.Single(lines));
    }

    [Fact]
    public void Two_blocks_side_by_side_make_one_rectangle_without_the_shared_side()
    {
        CellsAsBlocks();
        var line = Assert.Single(Outlines([Block(3, 2), Block(4, 2)]));
        // Blocks 3 and 4 in row 2 span x 54 to 90 and y 36 to 54. The ring starts at y 45, the
        // middle of the left side, and the shared side at x 72 leaves no points on the top or
        // bottom.
        Assert.Equal([V(54, 45), V(54, 36), V(90, 36), V(90, 54), V(54, 54), V(54, 45)], line);
    }

    [Fact]
    public void A_ring_with_a_hole_gives_the_outer_square_counter_clockwise_and_the_inner_one_clockwise()
    {
        CellsAsBlocks();
        var blocks = new List<TerritoryItem>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                if ((x, y) != (1, 1)) blocks.Add(Block(x, y));
        var lines = Outlines(blocks);
        Assert.Equal(2, lines.Count);
        Assert.Equal(54.0 * 54.0, SignedArea(lines[0]));
        Assert.Equal(-18.0 * 18.0, SignedArea(lines[1]));
        Assert.Equal([V(0, 27), V(0, 0), V(54, 0), V(54, 54), V(0, 54), V(0, 27)], lines[0]);
        Assert.Equal(6, lines[1].Count); // four corners and the midpoint twice
        Assert.Equal(lines[1][0], lines[1][^1]);
        // The hole's starting side is left open: its midpoint is cut off at both ends and just the
        // corners between are compared. The superset is the first argument of Assert.Subset.
        Assert.Subset(new HashSet<Vector2> { V(18, 18), V(18, 36), V(36, 36), V(36, 18) }, lines[1].Skip(1).SkipLast(1).ToHashSet());
    }

    [Fact]
    public void Two_blocks_touching_only_at_a_corner_make_one_outline_through_the_corner_twice()
    {
        CellsAsBlocks();
        var line = Assert.Single(Outlines([Block(0, 0), Block(1, 1)]));
        // Corner (18, 18) belongs to both squares, so the single ring passes it once for each. The
        // area of 648 shows that both squares are wound the same way; opposite windings would
        // cancel to 0.
        Assert.Equal(2, line.Count(p => p == V(18, 18)));
        Assert.Equal(2.0 * 18 * 18, SignedArea(line));
        Assert.Equal(line[0], line[^1]);
        // The same with the other diagonal.
        var other = Assert.Single(Outlines([Block(1, 0), Block(0, 1)]));
        Assert.Equal(2, other.Count(p => p == V(18, 18)));
        Assert.Equal(2.0 * 18 * 18, SignedArea(other));
    }

    [Fact]
    public void An_l_shape_keeps_one_point_per_corner()
    {
        CellsAsBlocks();
        var line = Assert.Single(Outlines([Block(0, 0), Block(1, 0), Block(2, 0), Block(0, 1), Block(0, 2)]));
        Assert.Equal(8, line.Count); // six corners, the midpoint twice
        Assert.Equal(5.0 * 18 * 18, SignedArea(line));
    }

    [Fact]
    public void With_the_start_values_a_block_marks_one_small_cell_of_its_lower_corner()
    {
        // Grid 18, outline distance 1: cells of 2, so a block is a 2 × 2 square at its corner.
        var lines = Outlines([Block(0, 0), Block(1, 0)]);
        Assert.Equal(2, NewTerritoryMapItem.TerritoryItemWidth);
        Assert.Equal(2, lines.Count);
        Assert.Equal([V(0, 1), V(0, 0), V(2, 0), V(2, 2), V(0, 2), V(0, 1)], lines[0]);
        Assert.Equal([V(18, 1), V(18, 0), V(20, 0), V(20, 2), V(18, 2), V(18, 1)], lines[1]);
    }

    [Fact]
    public void The_outline_cell_width_is_fixed_by_the_first_outline_of_the_process()
    {
        CellsAsBlocks();
        Outlines([Block(0, 0)]);
        // Distance 1 would give cells of 2, as in the test with the start values, but the width of
        // 18 from the first outline stays in force and the block still covers 324.
        TerritoryMgr.SetGridSize(18, 18, 1);
        Assert.Equal(18, NewTerritoryMapItem.TerritoryItemWidth);
        var line = Assert.Single(Outlines([Block(0, 0)]));
        Assert.Equal(18.0 * 18, SignedArea(line));
    }

    [Fact]
    public void A_grid_corner_is_equal_by_indices_and_an_edge_knows_its_direction()
    {
        CellsAsBlocks();
        // The instance is discarded but its construction matters: the vertex below takes no map
        // item, yet its position contains the origin (100, 200) given here.
        _ = new NewTerritoryMapItem(36, 36, 100, 200);
        var a = new NewTerritoryMapItem.vertex(1, 2);
        // A vertex is (row, column), while a position is (x, y): column 2 gives x = 100 + 2 × 18
        // and row 1 gives y = 200 + 1 × 18.
        Assert.Equal(new Pos2(100 + 36, 200 + 18), a.pos);
        Assert.Equal(a, new NewTerritoryMapItem.vertex(1, 2));
        (int r, int c, int dir)[] cases = [(2, 2, 0), (1, 3, 1), (0, 2, 2), (1, 1, 3), (2, 3, -1), (1, 2, -1)];
        // Seen from row 1, column 2, the codes are 0 for one row up, 1 for one column right, 2 for
        // one row down and 3 for one column left. A diagonal step or an edge of no length gives
        // -1.
        foreach (var (r, c, dir) in cases)
            Assert.Equal(dir, new NewTerritoryMapItem.edge(a, new NewTerritoryMapItem.vertex(r, c)).dir);
    }

    [Theory]
    [InlineData(3, 4, 1, 2, 4, 6)]
    [InlineData(-3, 4, -1, 2, -4, 6)]
    [InlineData(7, -9, 2, 3, 9, -6)]
    public void Pos2_adds_subtracts_multiplies_and_divides_by_truncation(int ax, int ay, int bx, int by, int sx, int sy)
    {
        var a = new Pos2(ax, ay);
        var b = new Pos2(bx, by);
        Assert.Equal(new Pos2(sx, sy), a + b);
        Assert.Equal(a, a + b - b);
        Assert.Equal(new Pos2(ax * 3, ay * 3), a * 3);
        Assert.Equal(new Pos2(ax / 2, ay / 2), a / 2);
        // Dividing by zero yields the zero position instead of throwing as integer division would.
        Assert.Equal(new Pos2(0, 0), a / 0);
        Assert.True(a != b);
        Assert.False(a == b);
    }

    [Fact]
    public void Pos2_division_truncates_toward_zero()
    {
        Assert.Equal(new Pos2(-3, 3), new Pos2(-7, 7) / 2);
    }

    [Fact]
    public void The_grid_size_is_truncated_and_a_value_below_1_is_refused_leaving_all_three()
    {
        TerritoryMgr.SetGridSize(18.9f, 18.2f, 9.7f);
        Assert.Equal((18, 18, 9), (TerritoryMgr.GridSizeX, TerritoryMgr.GridSizeY, TerritoryMgr.checkDis));
        // One argument is bad in each case. NaN is included because it fails every ordered
        // comparison, so a plain "less than 1" test would let it through.
        foreach (var (x, y, d) in new[] { (18f, 18f, 0.9f), (0.5f, 18f, 9f), (18f, -2f, 9f), (18f, 18f, float.NaN) })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => TerritoryMgr.SetGridSize(x, y, d));
            Assert.Contains("SetGridSize", e.Message);
            Assert.Equal((18, 18, 9), (TerritoryMgr.GridSizeX, TerritoryMgr.GridSizeY, TerritoryMgr.checkDis));
        }
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void A_cached_polyline_of_four_points_or_more_is_closed_in_the_middle_of_its_first_segment(int count, bool closed)
    {
        Vector2[] points = [V(0, 0), V(10, 0), V(10, 10), V(0, 10), V(0, 0)];
        // The range makes a new array, and the Same check below compares with that slice. Three
        // points leave an open line; five keep the whole closed ring.
        points = points[..count];
        TerritoryMgr.CreateLineFromCache_S(points, 0f, 1f, null, Color.green);
        LodTerritoryLine line = LineOf(Assert.Single(Strategic));
        // The midpoint (5, 0) of the first segment replaces the starting point and is added again
        // at the end, so five points become six and the old corner (0, 0) stays as the last but
        // one.
        if (closed) Assert.Equal([V(5, 0), V(10, 0), V(10, 10), V(0, 10), V(0, 0), V(5, 0)], line.m_posArray);
        else Assert.Same(points, line.m_posArray);
        Assert.Equal(Color.green, line.m_color);
    }

    [Theory]
    [InlineData(10f, 7f)]       // second and second-to-last points share x
    [InlineData(10.0005f, 7f)]  // within 0.001
    [InlineData(4f, 0f)]        // they share y
    public void A_cached_polyline_whose_second_and_second_to_last_points_line_up_is_used_as_it_is(float x, float y)
    {
        // Five points would be enough for closing in the middle, so the array comes through
        // untouched because of how (10, 0) and (x, y) line up.
        Vector2[] points = [V(0, 0), V(10, 0), V(20, 5), V(x, y), V(0, 0)];
        TerritoryMgr.CreateLineFromCache_S(points, 0f, 1f, null, Color.green);
        Assert.Same(points, LineOf(Assert.Single(Strategic)).m_posArray);
    }
}
