using Varn.Lua;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Converts between server positions (within a kingdom, with its key) and local positions of the one
/// continuous world map on which several kingdoms lie side by side. The scripts give the grid of kingdom
/// keys, the size of a kingdom cell, the world bounds and the world origin of each kingdom.
/// The scripts see the five operations only.
/// </summary>
public static class CSKingdomGroupMgr
{
    /// <summary>A pair of doubles.</summary>
    public sealed class Vector2d
    {
        public double x;
        public double y;

        public Vector2d() { }

        public Vector2d(double x, double y)
        {
            this.x = x;
            this.y = y;
        }
    }

    /// <summary>Size of one kingdom cell in world units (40 tiles of 180).</summary>
    public static double m_width = 7200;
    public static double m_height = 7200;

    /// <summary>Bounds of the world into which local points are clamped.</summary>
    public static double m_minX;
    public static double m_maxX;
    public static double m_minY;
    public static double m_maxY;

    /// <summary>Kingdom keys: rows by world z cell, columns by world x cell.</summary>
    public static int[][]? m_kingdomKeyMap;

    /// <summary>Kingdom key → world position of the kingdom's origin.</summary>
    public static readonly Dictionary<int, Vector2d> m_kingdomPosOffsets = new();

    /// <summary>Kingdom key → offset as the scripts gave it (kept, not used by the conversions).</summary>
    public static readonly Dictionary<int, Vector2d> m_kingdomOffsets = new();

    /// <summary>Builds the key grid from a table of rows (1-based), each a table of keys by column (1-based).</summary>
    [ScriptVisible]
    public static void InitKindomKeyMap(LuaTable keyMap)
    {
        ArgumentNullException.ThrowIfNull(keyMap);
        int rows = keyMap.Length;
        var grid = new int[rows][];
        for (int r = 0; r < rows; r++)
        {
            using LuaTable row = keyMap.GetTable(r + 1)
                ?? throw new ArgumentException($"Row {r + 1} of the kingdom key map is not a table.", nameof(keyMap));
            int cols = row.Length;
            var keys = new int[cols];
            for (int c = 0; c < cols; c++) keys[c] = (int)row.GetNumber(c + 1);
            grid[r] = keys;
        }
        m_kingdomKeyMap = grid;
    }

    /// <summary>The cell size and the world bounds.</summary>
    [ScriptVisible]
    public static void SetSize(double width, double height, double minX, double maxX, double minY, double maxY)
    {
        m_width = width;
        m_height = height;
        m_minX = minX;
        m_maxX = maxX;
        m_minY = minY;
        m_maxY = maxY;
    }

    /// <summary>Fills the offsets, then the position offsets, from tables of key → { x = .., y = .. }.</summary>
    [ScriptVisible]
    public static void Init(LuaTable offsets, LuaTable posOffsets)
    {
        ArgumentNullException.ThrowIfNull(offsets);
        ArgumentNullException.ThrowIfNull(posOffsets);
        ReadOffsets(offsets, m_kingdomOffsets);
        ReadOffsets(posOffsets, m_kingdomPosOffsets);
    }

    private static void ReadOffsets(LuaTable table, Dictionary<int, Vector2d> into)
    {
        into.Clear();
        foreach (var pair in table)
        {
            int key = (int)pair.Key.AsNumber();
            using LuaTable value = pair.Value.AsTable()
                ?? throw new ArgumentException($"The offset of kingdom {key} is not a table.");
            into[key] = new Vector2d(value.GetNumber("x"), value.GetNumber("y"));
        }
    }

    /// <summary>The local position of a server position in the given kingdom.</summary>
    [ScriptVisible]
    public static void ServerToLocalPos(double x, double y, int kingdomKey, out double localX, out double localY)
    {
        Vector2d offset = PosOffset(kingdomKey);
        localX = offset.x + x;
        localY = offset.y + y;
    }

    /// <summary>The server position and kingdom of a local position, clamped into the world bounds first.</summary>
    [ScriptVisible]
    public static void LocalToServerPos(double x, double y, out double serverX, out double serverY, out int kingdomKey)
    {
        x = Math.Min(Math.Max(x, m_minX), m_maxX);
        y = Math.Min(Math.Max(y, m_minY), m_maxY);
        int row = (int)Math.Floor(y / m_height);
        int col = (int)Math.Floor(x / m_width);
        int[][] grid = m_kingdomKeyMap ?? throw new InvalidOperationException("The kingdom key map has not been set.");
        if (row < 0 || row >= grid.Length || col < 0 || col >= grid[row].Length)
            throw new InvalidOperationException($"The local point ({x}, {y}) lies in cell (column {col}, row {row}), outside the kingdom key map.");
        kingdomKey = grid[row][col];
        Vector2d offset = PosOffset(kingdomKey);
        serverX = x - offset.x;
        serverY = y - offset.y;
    }

    private static Vector2d PosOffset(int key) =>
        m_kingdomPosOffsets.TryGetValue(key, out Vector2d? offset)
            ? offset
            : throw new KeyNotFoundException($"The kingdom {key} has no position offset.");
}
