/*
 * Tests the grid search directly through Astar and then through the finder that wraps it. Astar
 * works on zero-based cells of grid[y][x], where 0 is walkable, and takes its nodes from a pool
 * that is full again after each search. The finder converts plane points around a centre to cells,
 * searches, and converts the path back. Both hand out a list that the next search overwrites, so
 * tests that compare two searches turn the first path into text before running the second.
 */
using Varn.Engine;
using Varn.Runtime.City;

namespace Varn.Runtime.Tests.City;

/// <summary>The grid search: its rules on small grids, its pool and result list, and the finder's mapping.</summary>
public sealed class PathFindingTests : CityFixture
{
    // '.' walkable, '#' blocked (2), a digit that value.
    internal static int[][] Grid(params string[] rows) =>
        rows.Select(r => r.Select(ch => ch == '.' ? 0 : ch == '#' ? 2 : ch - '0').ToArray()).ToArray();

    /// <summary>
    /// Rounds to whole numbers, which loses nothing for cell coordinates, and gives a text that
    /// stays valid when the shared list is refilled.
    /// </summary>
    private static string Points(IEnumerable<Vector2> path) => string.Join(" ", path.Select(p => $"{p.x:0},{p.y:0}"));

    /// <summary>
    /// Columns are name, rows, start x and y, end x and y, rule and expected points. An empty text
    /// means no path. Points inside a straight run are dropped, so the corridor of five cells gives
    /// only its two ends. A blocked end is unreachable, except when the start is already on it and
    /// its value is not 1.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int, string?, string> Cases => new()
    {
        { "straight corridor", ["....."], 0, 0, 4, 0, null, "0,0 4,0" },
        { "L-shaped walk", ["...", "##.", "##."], 0, 0, 2, 2, null, "0,0 2,0 2,2" },
        { "start equal to end", ["..", ".."], 1, 1, 1, 1, null, "1,1" },
        { "start equal to a blocked end", ["..", ".#"], 1, 1, 1, 1, null, "1,1" },
        { "end of value 1", ["..1"], 0, 0, 2, 0, null, "" },
        { "end of another blocking value", ["..2"], 0, 0, 2, 0, null, "" },
        { "walled off", [".#.", ".#.", ".#."], 0, 0, 2, 2, "DiagonalFree", "" },
        // Ties go to the earlier node of the open list and east comes before south: a staircase east first.
        { "ties, straight steps only", ["...", "...", "..."], 0, 0, 2, 2, "Manhattan", "0,0 1,0 1,1 2,1 2,2" },
        { "diagonal across an open grid", ["...", "...", "..."], 0, 0, 2, 2, "Diagonal", "0,0 2,2" },
        // Two blocked straight neighbours: only the free rules pass between them.
        { "corner between two blocks, Diagonal", [".#", "#."], 0, 0, 1, 1, "Diagonal", "" },
        { "corner between two blocks, Euclidean", [".#", "#."], 0, 0, 1, 1, "Euclidean", "" },
        { "corner between two blocks, DiagonalFree", [".#", "#."], 0, 0, 1, 1, "DiagonalFree", "0,0 1,1" },
        { "corner between two blocks, EuclideanFree", [".#", "#."], 0, 0, 1, 1, "EuclideanFree", "0,0 1,1" },
        // One blocked straight neighbour is enough to forbid the diagonal under "Diagonal".
        { "one blocked neighbour, Diagonal", [".#", ".."], 0, 0, 1, 1, "Diagonal", "0,0 0,1 1,1" },
        { "one blocked neighbour, DiagonalFree", [".#", ".."], 0, 0, 1, 1, "DiagonalFree", "0,0 1,1" },
        { "an unknown rule has no diagonals", [".#", ".."], 0, 0, 1, 1, "Chebyshev", "0,0 0,1 1,1" },
        // East wins the first tie, then the diagonal run: the corner between the two runs is kept.
        { "straight then diagonal", ["....", "....", "...."], 0, 0, 3, 2, "Diagonal", "0,0 1,0 3,2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Paths_on_small_grids(string name, string[] rows, int sx, int sy, int ex, int ey, string? rule, string expected)
    {
        var astar = new Astar();
        List<Vector2> path = astar.GetPath(Grid(rows), [sx, sy], [ex, ey], rule);
        Assert.True(expected == Points(path), $"{name}: expected [{expected}], got [{Points(path)}]");
    }

    [Fact]
    public void An_end_of_value_1_returns_before_any_node_is_taken_another_blocking_value_searches()
    {
        var astar = new Astar();
        // The end cell holds 1, which ends the call at once: nothing is expanded and the pool
        // stays empty.
        Assert.Empty(astar.GetPath(Grid("...", "..1"), [0, 0], [2, 1]));
        Assert.Equal(0, astar.LastExpandedCount);
        Assert.Empty(astar.m_objPool);
        Assert.Empty(astar.GetPath(Grid("...", "..3"), [0, 0], [2, 1]));
        // The grid has six cells, five of them walkable, and 5 + 1 for the repeated start gives 6.
        Assert.Equal(6, astar.LastExpandedCount); // every walkable cell, and the start a second time
        // Equal counts mean that all nodes went back to the free list, also when the search fails.
        Assert.Equal(astar.m_objPool.Count, astar.m_objPoolUnused.Count);
    }

    /// <summary>
    /// Seen from (1, 1) with y growing downwards, the straight order is north, east, south, west.
    /// The corner rules then go north-east, north-west, south-east, south-west, while the free
    /// rules put south-east before north-west. This order decides ties between equally long paths,
    /// so changing it changes results.
    /// </summary>
    public static TheoryData<string, string> SuccessorOrders => new()
    {
        { "Diagonal", "1,0 2,1 1,2 0,1 2,0 0,0 2,2 0,2" },
        { "Euclidean", "1,0 2,1 1,2 0,1 2,0 0,0 2,2 0,2" },
        { "DiagonalFree", "1,0 2,1 1,2 0,1 2,0 2,2 0,0 0,2" },
        { "EuclideanFree", "1,0 2,1 1,2 0,1 2,0 2,2 0,0 0,2" },
        { "Manhattan", "1,0 2,1 1,2 0,1" },
    };

    [Theory]
    [MemberData(nameof(SuccessorOrders))]
    public void Neighbours_come_straight_first_then_in_the_rules_diagonal_order(string rule, string expected)
    {
        // The rule and the grid size are set by hand because successors is called here without
        // GetPath.
        var astar = new Astar { find = rule, m_col = 3, m_row = 3 };
        Astar._Object?[] next = astar.successors(1, 1, Grid("...", "...", "..."), 3, 3);
        // The array is reused between calls, and its unused slots are null, so it has to be read
        // before the next call and filtered.
        Assert.Same(astar.m_tmpResult, next);
        Assert.Equal(expected, string.Join(" ", next.Where(n => n is not null).Select(n => $"{n!.x},{n.y}")));
        // The cell key is x + y * columns, so (2, 1) in three columns has key 5.
        Assert.All(next.Where(n => n is not null), n => Assert.Equal(n!.x + n.y * 3, n.v));
    }

    [Fact]
    public void A_cell_already_handed_out_gives_no_successor_but_still_counts_as_walkable_for_the_corner_rule()
    {
        var astar = new Astar { find = "Diagonal", m_col = 3, m_row = 3 };
        // Marking a key in list is what makes a cell count as handed out; here the keys are 1 and
        // 5.
        astar.list[1 + 0 * 3] = 1; // north of (1, 1)
        astar.list[2 + 1 * 3] = 1; // east
        Astar._Object?[] next = astar.successors(1, 1, Grid("...", "...", "..."), 3, 3);
        string cells = string.Join(" ", next.Where(n => n is not null).Select(n => $"{n!.x},{n.y}"));
        // North and east are gone, yet the north-east cell (2, 0) is still offered, since the
        // corner rule looks at the grid and not at the marks.
        Assert.Equal("1,2 0,1 2,0 0,0 2,2 0,2", cells);
    }

    [Fact]
    public void Costs_are_Chebyshev_steps_and_the_start_can_be_handed_out_once_more()
    {
        var astar = new Astar();
        var a = new Astar._Object { x = 1, y = 5 };
        var b = new Astar._Object { x = 4, y = 3 };
        Assert.Equal(3.0, astar.diagonal(a, b));
        Assert.Equal(3.0, astar.diagonal(b, a));

        // A corridor of two cells: the start's neighbour hands the start out again, which then yields nothing.
        astar.GetPath(Grid("..#"), [0, 0], [2, 0]); // the end blocks with 2: the search exhausts the corridor
        Assert.Equal(3, astar.LastExpandedCount);   // start, its neighbour, the start again
        // Two cells need three nodes because the start gets a second one, so the pool can outgrow
        // the number of walkable cells.
        Assert.Equal(3, astar.m_objPool.Count);
    }

    [Fact]
    public void The_result_list_is_shared_and_a_second_search_makes_no_new_nodes()
    {
        var astar = new Astar();
        // The walls force a detour through the gap at (5, 3), so the path has several turns and
        // the search needs many nodes.
        int[][] grid = Grid("......", ".####.", "......", "#####.", "......");
        List<Vector2> first = astar.GetPath(grid, [0, 0], [0, 4]);
        string firstPath = Points(first);
        Assert.NotEmpty(first);
        int nodes = astar.m_objPool.Count;
        Assert.Equal(nodes, astar.m_objPoolUnused.Count);
        // Returned nodes are wiped, including the parent link p, so no chain of an earlier path
        // stays attached.
        Assert.All(astar.m_objPool, n => Assert.True(n is { x: 0, y: 0, v: 0, f: 0, g: 0, p: null }));

        List<Vector2> second = astar.GetPath(grid, [5, 4], [0, 0]);
        Assert.Same(first, second);
        Assert.Same(astar.result, second);
        // The variable first now shows the second path, which is why its text was saved
        // beforehand.
        Assert.NotEqual(firstPath, Points(first));
        Assert.Equal("5,4", Points(first).Split(' ')[0]);
        Assert.Equal(nodes, astar.m_objPool.Count);
        astar.GetPath(grid, [0, 0], [0, 4]);
        // Repeating the first search gives the same path, so neither the marks nor the node order
        // left by other searches affects the result.
        Assert.Equal(firstPath, Points(first));
        Assert.Equal(nodes, astar.m_objPool.Count);
    }

    [Fact]
    public void Free_nodes_are_taken_from_the_end_of_the_free_list_and_return_in_pool_order()
    {
        // The column count must be set before taking nodes, as it enters the key: (2, 1) gives 2 +
        // 1 * 4 = 6.
        var astar = new Astar { m_col = 4 };
        Astar._Object a = astar.GetObject(0, 0)!, b = astar.GetObject(1, 0)!, c = astar.GetObject(2, 1)!;
        Assert.Equal(new[] { a, b, c }, astar.m_objPool);
        Assert.Equal(6, c.v);
        astar.list[6] = 1;
        // A marked cell yields null instead of a node, even though the cell lies in the grid.
        Assert.Null(astar.GetObject(2, 1));
        astar.ResetPool();
        Assert.Equal(new[] { a, b, c }, astar.m_objPoolUnused);
        // The free list is a, b, c and is consumed from its end, so c comes first and then b, each
        // reused for a different cell.
        Assert.Same(c, astar.GetObject(3, 3));
        Assert.Same(b, astar.GetObject(3, 2));
    }

    /// <summary>
    /// Rows count downwards, so y = 2 lies below a grid of two rows and y = -1 above it. In the
    /// ragged case both cells exist, so only the differing row lengths can cause the error.
    /// </summary>
    public static TheoryData<string, int[][], int[], int[]> BadSearches => new()
    {
        { "start left of the grid", Grid("...", "..."), [-1, 0], [2, 1] },
        { "start below the grid", Grid("...", "..."), [0, 2], [2, 1] },
        { "end right of the grid", Grid("...", "..."), [0, 0], [3, 1] },
        { "end above the grid", Grid("...", "..."), [0, 0], [1, -1] },
        { "rows of different lengths", Grid("...", ".."), [0, 0], [1, 1] },
        { "no rows", [], [0, 0], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(BadSearches))]
    public void A_cell_outside_the_grid_or_a_ragged_grid_is_an_error(string name, int[][] grid, int[] s, int[] e)
    {
        var astar = new Astar();
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so only the
        // method name in the message is fixed beyond the base type.
        var ex = Assert.ThrowsAny<ArgumentException>(() => astar.GetPath(grid, s, e));
        Assert.Contains("Astar.GetPath", ex.Message);
        // The name only labels the case in the test output; the discard keeps the parameter used.
        _ = name;
    }

    // ---- the finder ----

    private static CityMapFinder Finder(int size, Func<int, double>? cell = null)
    {
        var finder = new GameObject("finder").AddComponent<CityMapFinder>();
        // A size of 0 leaves the finder without a grid. Otherwise k runs row by row from zero, k =
        // x + y * size, and a missing cell function makes everything walkable.
        if (size > 0) finder.SetFinderMap(Enumerable.Range(0, size * size).Select(k => cell?.Invoke(k) ?? 0).ToArray(), size);
        return finder;
    }

    [Fact]
    public void Without_a_grid_the_finder_answers_a_new_list_of_the_two_points()
    {
        CityMapFinder finder = Finder(0);
        List<Vector2> a = finder.GetPath(new Vector2(1.3f, 2f), new Vector2(-4f, 7.5f));
        // The points come back unrounded, since there are no cells to map them to, and no search
        // object is made.
        Assert.Equal(new[] { new Vector2(1.3f, 2f), new Vector2(-4f, 7.5f) }, a);
        Assert.NotSame(a, finder.GetPath(Vector2.zero, Vector2.one));
        Assert.Null(finder.m_astar);
    }

    /// <summary>
    /// Halves follow the even neighbour: 0.5 and -0.5 become 0, 1.5 becomes 2. For 2.5 this matters
    /// at the edge: it becomes 2, which is cell 4 and the last one, while rounding up to 3 would
    /// leave the grid.
    /// </summary>
    public static TheoryData<float, float, float, float, string> Mappings => new()
    {
        // Size 5: a = 2; halves go to the even neighbour.
        { 0.5f, 0f, 2f, 0f, "0,0 2,0" },
        { -0.5f, 0f, 1.5f, 0f, "0,0 2,0" },
        { 2.5f, -2f, -2f, -2f, "2,-2 -2,-2" },
        { 0.49f, 1.51f, 0.51f, 1.51f, "0,2 1,2" },
        { -2f, -2f, 2f, 2f, "-2,-2 2,2" },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Points_map_to_cells_with_halves_to_even_and_back(float sx, float sz, float ex, float ez, string expected)
    {
        CityMapFinder finder = Finder(5);
        Assert.Equal(expected, Points(finder.GetPath(new Vector2(sx, sz), new Vector2(ex, ez))));
    }

    [Fact]
    public void The_finder_searches_with_corner_cutting_and_refills_its_own_list()
    {
        // Size 4: a = 2, cells 0..3 are the points -2..1. Blocks at cells (2, 1) and (1, 2): the diagonal between them.
        CityMapFinder finder = Finder(4, k => k == 2 + 1 * 4 || k == 1 + 2 * 4 ? 1 : 0);
        // The points map to cells (1, 1) and (2, 2), and both straight neighbours between them are
        // blocked, so only a free rule finds this path.
        List<Vector2> first = finder.GetPath(new Vector2(-1f, -1f), new Vector2(0f, 0f));
        Assert.Equal("-1,-1 0,0", Points(first));
        Assert.Equal("DiagonalFree", finder.m_astar!.find);
        List<Vector2> second = finder.GetPath(new Vector2(-2f, -2f), new Vector2(-2f, 1f));
        Assert.Same(first, second);
        Assert.Equal("-2,-2 -2,1", Points(first));
        // An even size is lopsided: with a = 2, x = 2 would be cell 4, one past the last.
        Assert.Throws<ArgumentOutOfRangeException>(() => finder.GetPath(new Vector2(-2f, -2f), new Vector2(2f, 0f)));
    }

    [Fact]
    public void A_size_that_does_not_match_the_array_is_logged_and_what_fits_is_used()
    {
        var finder = new GameObject("finder").AddComponent<CityMapFinder>();
        // Ten values for nine cells: the last one is dropped, the grid is still set, and the
        // mismatch only reaches the log.
        finder.SetFinderMap([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 3);
        Assert.Contains("SetFinderMap: size invalid ---- size = 3, map.length = 10", Errors);
        Assert.Equal(new[] { 1, 2, 3 }, finder.m_grids[0]);
        Assert.Equal(new[] { 7, 8, 9 }, finder.m_grids[2]);

        Errors.Clear();
        finder.SetFinderMap([1.9, -2.7, 3, 4, 5, 6, 7], 3);
        Assert.Contains("SetFinderMap: size invalid ---- size = 3, map.length = 7", Errors);
        // Fractions are cut towards zero, so -2.7 becomes -2 and not -3.
        Assert.Equal(new[] { 1, -2, 3 }, finder.m_grids[0]);
        // Missing values become 0, which is walkable. The row held 7, 8, 9 before, so this also
        // shows that nothing of the old grid remains.
        Assert.Equal(new[] { 7, 0, 0 }, finder.m_grids[2]);
        Assert.Equal(3, finder.m_size);

        Errors.Clear();
        finder.SetFinderMap(new double[9], 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Grid_keys_use_the_centred_offset()
    {
        // Keys are one-based like Lua arrays. For size 5 the offset is 2, so the centre gives 0 +
        // 2 + 5 * (0 + 2) + 1 = 13.
        Assert.Equal(13, CityMapFinder.MakeGridKey(0, 0, 5));
        Assert.Equal(1, CityMapFinder.MakeGridKey(-2, -2, 5));
        Assert.Equal(25, CityMapFinder.MakeGridKey(2, 2, 5));
        Assert.Equal(2 + 2 + 4 * (0 + 2) + 1, CityMapFinder.MakeGridKey(2, 0, 4)); // c = ⌈1.5⌉ = 2
    }
}
