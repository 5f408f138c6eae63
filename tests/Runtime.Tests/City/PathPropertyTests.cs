/*
 * Compares the search with a simple reference on 400 random grids per rule. Reachable answers
 * whether a path must exist, and StepAllowed holds the rule for a single step, which also serves
 * to check the returned path cell by cell. One Astar instance serves all rounds, so state left
 * over from a grid of another size would show up as a wrong answer. The seeds are fixed, so a
 * failure repeats, and its message names the round and the cells. The reference does not judge
 * path length, only existence and shape.
 */
using Varn.Engine;
using Varn.Runtime.City;

namespace Varn.Runtime.Tests.City;

/// <summary>
/// The search on seeded random grids against a breadth-first search of the same neighbour rule: a path exists
/// exactly when the breadth-first search reaches the end, and a path runs from the start to the end in straight or
/// diagonal runs over walkable cells, turning at every inner point, with no corner cut under "Diagonal".
/// </summary>
public sealed class PathPropertyTests
{
    private static bool Walkable(int[][] g, int x, int y) => y >= 0 && y < g.Length && x >= 0 && x < g[0].Length && g[y][x] == 0;

    /// <summary>
    /// Checks the target and, for diagonals, the two cells beside the step, but not the cell it
    /// leaves. A search may therefore start on a blocked cell.
    /// </summary>
    private static bool StepAllowed(int[][] g, int x, int y, int dx, int dy, string rule)
    {
        if (!Walkable(g, x + dx, y + dy)) return false;
        if (dx == 0 || dy == 0) return true;
        return rule switch
        {
            "Diagonal" or "Euclidean" => Walkable(g, x + dx, y) && Walkable(g, x, y + dy),
            "DiagonalFree" or "EuclideanFree" => true,
            _ => false,
        };
    }

    private static bool Reachable(int[][] g, int sx, int sy, int ex, int ey, string rule)
    {
        // This test comes before the one for equal cells: an end of value 1 has no path even from
        // itself, while another blocking value does when start and end coincide.
        if (g[ey][ex] == 1) return false;
        if (sx == ex && sy == ey) return true;
        int rows = g.Length, cols = g[0].Length;
        var seen = new bool[rows, cols];
        var queue = new Queue<(int, int)>();
        queue.Enqueue((sx, sy));
        seen[sy, sx] = true;
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    if (!StepAllowed(g, x, y, dx, dy, rule)) continue;
                    int nx = x + dx, ny = y + dy;
                    if (seen[ny, nx]) continue;
                    if (nx == ex && ny == ey) return true;
                    seen[ny, nx] = true;
                    queue.Enqueue((nx, ny));
                }
        }
        return false;
    }

    [Theory]
    [InlineData("Diagonal", 11)]
    [InlineData("DiagonalFree", 12)]
    [InlineData("Euclidean", 13)]
    [InlineData("Manhattan", 14)]
    public void Paths_exist_exactly_when_a_breadth_first_search_reaches_the_end_and_follow_the_rule(string rule, int seed)
    {
        var rnd = new Random(seed);
        var astar = new Astar();
        int found = 0, missing = 0;
        for (int round = 0; round < 400; round++)
        {
            int cols = rnd.Next(1, 17), rows = rnd.Next(1, 17);
            double density = rnd.NextDouble() * 0.5;
            var g = new int[rows][];
            for (int y = 0; y < rows; y++)
            {
                g[y] = new int[cols];
                // About one block in ten is a 1 and the others are 2 to 4, so both treatments of a
                // blocked end occur.
                for (int x = 0; x < cols; x++)
                    if (rnd.NextDouble() < density) g[y][x] = rnd.Next(10) == 0 ? 1 : 2 + rnd.Next(3);
            }
            int sx = rnd.Next(cols), sy = rnd.Next(rows), ex = rnd.Next(cols), ey = rnd.Next(rows);
            // Three starts in four are cleared to get enough solvable grids; the others keep their
            // value, so blocked starts are tried too.
            if (rnd.Next(4) != 0) g[sy][sx] = 0;

            List<Vector2> path = astar.GetPath(g, [sx, sy], [ex, ey], rule);
            bool reachable = Reachable(g, sx, sy, ex, ey, rule);
            string where = $"round {round}, {cols}x{rows}, ({sx},{sy}) to ({ex},{ey})";
            Assert.True(reachable == path.Count > 0, $"{where}: breadth-first {reachable}, path of {path.Count} points");
            // Checked after successes and failures alike: no node may stay outside the free list.
            Assert.Equal(astar.m_objPool.Count, astar.m_objPoolUnused.Count);
            if (path.Count == 0)
            {
                missing++;
                continue;
            }
            found++;
            Assert.Equal(new Vector2(sx, sy), path[0]);
            Assert.Equal(new Vector2(ex, ey), path[^1]);
            if (sx == ex && sy == ey)
            {
                Assert.Single(path);
                continue;
            }
            (int, int) previousDir = (0, 0);
            for (int i = 0; i + 1 < path.Count; i++)
            {
                int x0 = (int)path[i].x, y0 = (int)path[i].y, x1 = (int)path[i + 1].x, y1 = (int)path[i + 1].y;
                int dx = Math.Sign(x1 - x0), dy = Math.Sign(y1 - y0);
                int len = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
                // A run must be covered exactly by equal unit steps. From (0, 0) to (3, 2) the
                // step is (1, 1) and the length 3, which ends at (3, 3), so it fails.
                Assert.True(len > 0 && (x0 + dx * len, y0 + dy * len) == (x1, y1),
                    $"{where}: ({x0},{y0}) to ({x1},{y1}) is neither straight nor diagonal");
                for (int k = 0; k < len; k++)
                    Assert.True(StepAllowed(g, x0 + dx * k, y0 + dy * k, dx, dy, rule),
                        $"{where}: the run ({x0},{y0}) to ({x1},{y1}) steps off the rule at its step {k}");
                // Two runs in the same direction would mean a superfluous point between them. The
                // first run has no predecessor and is exempt.
                Assert.True(i == 0 || previousDir != (dx, dy), $"{where}: point {i} is not a turn");
                previousDir = (dx, dy);
            }
        }
        // Guards against a hollow pass: if nearly all grids were solvable or nearly all blocked,
        // the checks above would prove little.
        Assert.True(found > 50 && missing > 20, $"the grids gave {found} paths and {missing} misses");
    }
}
