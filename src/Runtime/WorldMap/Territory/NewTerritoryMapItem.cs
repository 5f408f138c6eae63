using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Turns the blocks of one alliance into closed outline polylines: the blocks are rasterised into a grid of
/// cells of width W (<see cref="TerritoryItemWidth"/>), the cell sides on the boundary are collected as edges
/// (every cell walked clockwise for x to the right and y up), and the edges are chained into polylines, straight
/// runs collapsed. Finished outlines run counter-clockwise around areas and clockwise around holes, and start
/// and end in the middle of their first segment. The grid is static: one outline is built at a time.
/// <para>Cell (row, col) covers x from m_x_min + col·W to m_x_min + (col+1)·W and y from m_y_min + row·W to
/// m_y_min + (row+1)·W.</para>
/// </summary>
public sealed class NewTerritoryMapItem
{
    // The corner and edge records keep the lower-case names the outline code has always used.
#pragma warning disable CS8981
    /// <summary>A grid corner: its indices and its world position (x = m_x_min + col·W, y = m_y_min + row·W). Equal by indices.</summary>
    public readonly struct vertex : IEquatable<vertex>
    {
        public readonly int row;
        public readonly int col;
        public readonly Pos2 pos;

        public vertex(int row, int col)
        {
            this.row = row;
            this.col = col;
            pos = new Pos2(m_x_min + col * TerritoryItemWidth, m_y_min + row * TerritoryItemWidth);
        }

        public bool Equals(vertex other) => row == other.row && col == other.col;
        public override bool Equals(object? obj) => obj is vertex v && Equals(v);
        public override int GetHashCode() => HashCode.Combine(row, col);
        public static bool operator ==(vertex a, vertex b) => a.Equals(b);
        public static bool operator !=(vertex a, vertex b) => !a.Equals(b);
    }

    /// <summary>A cell side between two corners; dir 0 up a row, 1 right a column, 2 down a row, 3 left a column, −1 otherwise.</summary>
    public readonly struct edge
    {
        public readonly vertex start;
        public readonly vertex end;
        public readonly int dir;

        public edge(vertex start, vertex end)
        {
            this.start = start;
            this.end = end;
            dir = end.col == start.col && end.row == start.row + 1 ? 0
                : end.row == start.row && end.col == start.col + 1 ? 1
                : end.col == start.col && end.row == start.row - 1 ? 2
                : end.row == start.row && end.col == start.col - 1 ? 3
                : -1;
        }
    }

#pragma warning restore CS8981

    /// <summary>1 marks a cell owned by the alliance; [row, col].</summary>
    public static int[,] m_map = new int[0, 0];
    public static int m_width, m_height;
    public static int m_x_min, m_y_min;
    /// <summary>Cell width W: twice the outline distance of the territory manager when the first outline of the process is built.</summary>
    public static int TerritoryItemWidth;

    /// <summary>The outline colour: blue until a block is added, then the colour of the last block added.</summary>
    public Color m_line_color = new(0f, 0f, 1f, 1f);
    /// <summary>Boundary edges by start position, in the order of first insertion.</summary>
    public readonly Dictionary<Pos2, List<edge>> edge_List = new();
    /// <summary>The finished polylines.</summary>
    public readonly List<List<Vector2>> line_list = new();

    // Start positions in the order of first insertion, and how far the chaining has used them up.
    private readonly List<Pos2> _order = new();
    private int _orderCursor;

    public Color lineColor { get => m_line_color; set => m_line_color = value; }

    /// <summary>A grid over a box of width × height world units from (x_min, y_min), in cells of W, all unmarked.</summary>
    public NewTerritoryMapItem(int width, int height, int x_min, int y_min)
    {
        if (TerritoryItemWidth <= 0)
            TerritoryItemWidth = 2 * TerritoryMgr.checkDis;
        if (TerritoryItemWidth <= 0)
            throw new InvalidOperationException($"NewTerritoryMapItem: the outline cell width is {TerritoryItemWidth}; TerritoryMgr.checkDis must be at least 1");
        int w = TerritoryItemWidth;
        m_width = Math.Max(0, width / w);
        m_height = Math.Max(0, height / w);
        m_x_min = x_min;
        m_y_min = y_min;
        m_map = new int[m_height, m_width];
    }

    /// <summary>Marks the cell of the block's lower corner and takes its colour; a cell off the grid is not marked.</summary>
    public void AddTerritoryItem(TerritoryItem block)
    {
        ArgumentNullException.ThrowIfNull(block);
        m_line_color = block.m_color;
        int w = TerritoryItemWidth;
        int col = (block.m_start_pos_x - m_x_min) / w, row = (block.m_start_pos_y - m_y_min) / w;
        if ((uint)row < (uint)m_height && (uint)col < (uint)m_width) m_map[row, col] = 1;
    }

    /// <summary>Collects the boundary edges and chains them into polylines; answers <see cref="line_list"/>.</summary>
    public List<List<Vector2>> GetPosList()
    {
        GetEdgeList();
        GetLineList();
        return line_list;
    }

    /// <summary>Whether the cell lies in the grid and is marked.</summary>
    public bool isIn(int row, int col) => (uint)row < (uint)m_height && (uint)col < (uint)m_width && m_map[row, col] == 1;

    /// <summary>Whether both cells next to the side between two corners are marked (the side is then inside).</summary>
    public bool CheckInSide(int row1, int col1, int row2, int col2)
    {
        if (col1 == col2)
        {
            int r = row2 > row1 ? row1 : row1 - 1;
            return isIn(r, col2 - 1) && isIn(r, col2);
        }
        if (row1 == row2)
        {
            int c = col2 > col1 ? col1 : col1 - 1;
            return isIn(row2 - 1, c) && isIn(row2, c);
        }
        return false;
    }

    /// <summary>Adds the side as an edge when it lies on the boundary.</summary>
    public void CheckAddEdge(edge e)
    {
        if (CheckInSide(e.start.row, e.start.col, e.end.row, e.end.col)) return;
        Pos2 key = e.start.pos;
        if (!edge_List.TryGetValue(key, out List<edge>? list))
        {
            list = new List<edge>(2);
            edge_List.Add(key, list);
            _order.Add(key);
        }
        list.Add(e);
    }

    private void GetEdgeList()
    {
        for (int row = 0; row < m_height; row++)
        {
            for (int col = 0; col < m_width; col++)
            {
                if (m_map[row, col] != 1) continue;
                var a = new vertex(row, col);
                var b = new vertex(row + 1, col);
                var c = new vertex(row + 1, col + 1);
                var d = new vertex(row, col + 1);
                CheckAddEdge(new edge(a, b));
                CheckAddEdge(new edge(b, c));
                CheckAddEdge(new edge(c, d));
                CheckAddEdge(new edge(d, a));
            }
        }
    }

    // The earliest inserted start position still holding edges.
    private Pos2 FirstStart()
    {
        while (!edge_List.ContainsKey(_order[_orderCursor])) _orderCursor++;
        return _order[_orderCursor];
    }

    private void GetLineList()
    {
        while (edge_List.Count > 0)
        {
            Pos2 s = FirstStart();
            List<edge> first = edge_List[s];
            edge current = first[0];
            first.RemoveAt(0);
            if (first.Count == 0) edge_List.Remove(s);

            var line = new List<Vector2> { ToVector(s), ToVector(current.end.pos) };
            int lastDir = current.dir;
            Pos2 p = current.end.pos;
            while (p != s)
            {
                if (!edge_List.TryGetValue(p, out List<edge>? list) || list.Count == 0)
                    throw new InvalidOperationException($"NewTerritoryMapItem: the outline from {s} breaks off at {p}");
                edge next;
                if (list.Count == 1)
                {
                    next = list[0];
                    edge_List.Remove(p);
                }
                else if (list.Count == 2)
                {
                    Pos2 a = current.end.pos - current.start.pos;
                    Pos2 b = list[0].end.pos - list[0].start.pos;
                    int take = (long)a.y * b.x - (long)a.x * b.y < 0 ? 0 : 1;
                    next = list[take];
                    list.RemoveAt(take);
                }
                else
                {
                    throw new InvalidOperationException($"NewTerritoryMapItem: {list.Count} boundary edges leave {p}");
                }
                Vector2 point = ToVector(next.end.pos);
                if (next.dir == lastDir)
                {
                    line[^1] = point;
                }
                else
                {
                    line.Add(point);
                    lastDir = next.dir;
                }
                current = next;
                p = next.end.pos;
            }

            line.Reverse();
            line.RemoveAt(line.Count - 1);
            Vector2 m = (line[^1] + line[0]) / 2f;
            line.Insert(0, m);
            line.Add(m);
            line_list.Add(line);
        }
    }

    private static Vector2 ToVector(Pos2 p) => new(p.x, p.y);
}
