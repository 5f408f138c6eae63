using Varn.Engine;

namespace Varn.Runtime.City;

/// <summary>
/// A* on a rectangular grid of cells (rows indexed by y, then x; 0 is walkable, anything else blocks), for the
/// city's citizens. Not shortest by design: the open list is scanned for the first node of smallest estimate,
/// every step costs 1 (straight or diagonal), the estimate is the Chebyshev distance, and a cell is handed out
/// once per search (its parent and costs set then, never revised); the start is not marked, so a neighbour may
/// hand it out once more. The result keeps only the start, the cells where the direction changes and the end.
/// <para>Nodes come from a pool that every search returns in full; the successor buffer, the open list and the
/// result list are kept, so a search makes no new objects once the pool has grown to the largest search.</para>
/// </summary>
public sealed class Astar
{
    /// <summary>A search node: its cell, the estimated total <c>f</c> and the cost so far <c>g</c>, its key and parent.</summary>
    public sealed class _Object
    {
        public int x;
        public int y;
        public double f;
        public double g;
        public int v;
        public _Object? p;
    }

    /// <summary>The neighbour rule used when none is given.</summary>
    public const string DefaultRule = "Diagonal";

    /// <summary>The path of the last search (cells), the same list for every search.</summary>
    public readonly List<Vector2> result = new();

    /// <summary>Every node made so far.</summary>
    public readonly List<_Object> m_objPool = new();

    /// <summary>The free nodes; a node is taken from the end.</summary>
    public readonly List<_Object> m_objPoolUnused = new();

    /// <summary>The successor buffer, reused by every expansion.</summary>
    public readonly _Object?[] m_tmpResult = new _Object?[8];

    /// <summary>Keys of the cells handed out in the current search.</summary>
    public readonly Dictionary<int, byte> list = new();

    /// <summary>The neighbour rule of the current search.</summary>
    public string find = DefaultRule;

    public int m_row;
    public int m_col;

    private readonly List<_Object> m_open = new();
    private readonly _Object m_end = new();

    /// <summary>Nodes picked from the open list by the last search (a measure for diagnostics and benchmarks).</summary>
    public int LastExpandedCount { get; private set; }

    /// <summary>
    /// The path from <paramref name="s"/> to <paramref name="e"/> (x, y cells) under the neighbour rule
    /// <paramref name="f"/>: "Diagonal" or "Euclidean" (no corner cutting), "DiagonalFree" or "EuclideanFree"
    /// (corner cutting), anything else straight steps only. Empty when the end holds 1 or cannot be reached.
    /// Returns <see cref="result"/>. A start or end outside the grid, or rows of different lengths, raise.
    /// </summary>
    public List<Vector2> GetPath(int[][] grid, int[] s, int[] e, string? f = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(e);
        if (s.Length < 2 || e.Length < 2)
            throw new ArgumentException("Astar.GetPath: the start and the end must each hold x and y");
        int rows = grid.Length;
        int cols = rows > 0 ? RowOf(grid, 0).Length : 0;
        for (int r = 1; r < rows; r++)
        {
            if (RowOf(grid, r).Length != cols)
                throw new ArgumentException($"Astar.GetPath: row {r} of the grid holds {grid[r].Length} cells, row 0 holds {cols}");
        }
        CheckInside(s, rows, cols, "start");
        CheckInside(e, rows, cols, "end");

        result.Clear();
        list.Clear();
        LastExpandedCount = 0;
        if (grid[e[1]][e[0]] == 1) return result;

        find = f ?? DefaultRule;
        m_row = rows;
        m_col = cols;

        List<_Object> open = m_open;
        open.Clear();
        _Object start = GetObject(s[0], s[1])!; // the list is empty: never none
        start.f = 0;
        start.g = 0;
        open.Add(start);
        _Object end = m_end;
        end.x = e[0];
        end.y = e[1];
        end.v = e[0] + e[1] * cols;
        end.p = null;
        end.f = end.g = 0;

        double bound = (double)rows * cols;
        while (open.Count > 0)
        {
            int pick = 0;
            double best = bound;
            for (int i = 0; i < open.Count; i++)
            {
                double fi = open[i].f;
                if (fi < best)
                {
                    best = fi;
                    pick = i;
                }
            }
            _Object node = open[pick];
            open.RemoveAt(pick);
            LastExpandedCount++;

            if (node.v == end.v)
            {
                BuildPath(node);
                break;
            }

            _Object?[] next = successors(node.x, node.y, grid, rows, cols);
            for (int i = 0; i < next.Length; i++)
            {
                _Object? n = next[i];
                if (n is null) continue;
                n.p = node;
                n.g = node.g + diagonal(n, node);
                n.f = n.g + diagonal(n, end);
                open.Add(n);
                list[n.v] = 1;
            }
        }
        open.Clear();
        ResetPool();
        return result;
    }

    private static int[] RowOf(int[][] grid, int r) =>
        grid[r] ?? throw new ArgumentException($"Astar.GetPath: row {r} of the grid is missing");

    private static void CheckInside(int[] cell, int rows, int cols, string what)
    {
        if (cell[0] < 0 || cell[0] >= cols || cell[1] < 0 || cell[1] >= rows)
            throw new ArgumentOutOfRangeException(what,
                $"Astar.GetPath: the {what} ({cell[0]}, {cell[1]}) lies outside the grid of {cols} x {rows} cells");
    }

    // The path from the end back along the parents: a node is kept when its direction code (towards its parent)
    // differs from the last kept one; the start (no parent) is always kept. Then reversed.
    private void BuildPath(_Object last)
    {
        int b = 999;
        for (_Object? n = last; n is not null; n = n.p)
        {
            _Object? parent = n.p;
            if (parent is null)
            {
                result.Add(new Vector2(n.x, n.y));
                break;
            }
            int dx = parent.x - n.x, dy = parent.y - n.y;
            int c = dx == 0 ? 888 : dy / dx * 100;
            if (Math.Abs(b - c) > 0.001)
            {
                result.Add(new Vector2(n.x, n.y));
                b = c;
            }
        }
        result.Reverse();
    }

    /// <summary>
    /// The successors of cell (x, y) into the cleared buffer: the walkable straight neighbours north (y − 1),
    /// east, south, west, then the diagonals of the current rule. A cell already handed out gives none.
    /// </summary>
    public _Object?[] successors(int x, int y, int[][] grid, int rows, int cols)
    {
        _Object?[] buf = m_tmpResult;
        Array.Clear(buf);
        int k = 0;
        bool n = y - 1 >= 0 && grid[y - 1][x] == 0;
        bool ea = x + 1 < cols && grid[y][x + 1] == 0;
        bool so = y + 1 < rows && grid[y + 1][x] == 0;
        bool w = x - 1 >= 0 && grid[y][x - 1] == 0;
        if (n) buf[k++] = GetObject(x, y - 1);
        if (ea) buf[k++] = GetObject(x + 1, y);
        if (so) buf[k++] = GetObject(x, y + 1);
        if (w) buf[k++] = GetObject(x - 1, y);

        switch (find)
        {
            case "Diagonal":
            case "Euclidean":
                if (n && ea && grid[y - 1][x + 1] == 0) buf[k++] = GetObject(x + 1, y - 1);
                if (n && w && grid[y - 1][x - 1] == 0) buf[k++] = GetObject(x - 1, y - 1);
                if (so && ea && grid[y + 1][x + 1] == 0) buf[k++] = GetObject(x + 1, y + 1);
                if (so && w && grid[y + 1][x - 1] == 0) buf[k++] = GetObject(x - 1, y + 1);
                break;
            case "DiagonalFree":
            case "EuclideanFree":
            {
                bool up = y - 1 >= 0, down = y + 1 < rows, right = x + 1 < cols, left = x - 1 >= 0;
                if (up && right && grid[y - 1][x + 1] == 0) buf[k++] = GetObject(x + 1, y - 1);
                if (down && right && grid[y + 1][x + 1] == 0) buf[k++] = GetObject(x + 1, y + 1);
                if (up && left && grid[y - 1][x - 1] == 0) buf[k++] = GetObject(x - 1, y - 1);
                if (down && left && grid[y + 1][x - 1] == 0) buf[k++] = GetObject(x - 1, y + 1);
                break;
            }
        }
        return buf;
    }

    /// <summary>None when cell (x, y) was handed out in this search; else a free node (or a new one) for it.</summary>
    public _Object? GetObject(int x, int y)
    {
        int key = x + y * m_col;
        if (list.ContainsKey(key)) return null;
        _Object o;
        int last = m_objPoolUnused.Count - 1;
        if (last >= 0)
        {
            o = m_objPoolUnused[last];
            m_objPoolUnused.RemoveAt(last);
        }
        else
        {
            o = new _Object();
            m_objPool.Add(o);
        }
        o.x = x;
        o.y = y;
        o.v = key;
        return o;
    }

    /// <summary>Every node of the pool cleared and free again, in pool order.</summary>
    public void ResetPool()
    {
        m_objPoolUnused.Clear();
        for (int i = 0; i < m_objPool.Count; i++)
        {
            _Object o = m_objPool[i];
            o.v = o.x = o.y = 0;
            o.f = o.g = 0;
            o.p = null;
            m_objPoolUnused.Add(o);
        }
    }

    /// <summary>The Chebyshev distance of two nodes' cells.</summary>
    public double diagonal(_Object a, _Object b) => Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.y - b.y));
}
