using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The scripts' entry to alliance territory lines. Each territory update turns the blocks of every alliance into
/// closed outlines (<see cref="NewTerritoryMapItem"/>) and has the territory line manager build one tactical line
/// per outline, replacing the earlier tactical lines; strategic lines come from polylines the scripts cached and
/// live under "AllTerritoryLine" until cleared. Positions are 2D: x along world x, y along world z.
/// </summary>
public static class TerritoryMgr
{
    public const string TerritoryLineRootName = "AllTerritoryLine";
    public const string ActiveType = "active";

    /// <summary>Block width in world units.</summary>
    public static int GridSizeX = 18;
    /// <summary>Block depth in world units.</summary>
    public static int GridSizeY = 18;
    /// <summary>Half the cell width of the outline grid.</summary>
    public static int checkDis = 1;

    private static Transform? m_territoryLineRoot;

    /// <summary>The parent of the strategic lines: an object "AllTerritoryLine", made again whenever it is gone.</summary>
    public static Transform territoryLineRoot
    {
        get
        {
            if (m_territoryLineRoot is null || m_territoryLineRoot.IsDestroyed || m_territoryLineRoot.GameObject is not { IsDestroyed: false })
                m_territoryLineRoot = new GameObject(TerritoryLineRootName).Transform;
            return m_territoryLineRoot;
        }
    }

    /// <summary>Sets the block size and the outline distance, truncated; a value truncating below 1 is refused and nothing changes.</summary>
    [ScriptVisible]
    public static void SetGridSize(float x, float y, float dis)
    {
        int gx = Truncate(x), gy = Truncate(y), d = Truncate(dis);
        if (gx < 1 || gy < 1 || d < 1)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"TerritoryMgr.SetGridSize({x}, {y}, {dis}): the block width, block depth and outline distance must each be at least 1");
        GridSizeX = gx;
        GridSizeY = gy;
        checkDis = d;
    }

    // Script numbers truncated toward zero, held inside the range of a 32-bit int (NaN gives 0).
    private static int Truncate(double v) => double.IsNaN(v) ? 0 : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;

    [ScriptVisible]
    public static void UpdateTerritoryS(LuaTable? territoryInfos, Material? mat) => UpdateTerritory(territoryInfos, mat, null);

    [ScriptVisible]
    public static void UpdateFakeTerritoryS(LuaTable? territoryInfos, Material? mat, LuaTable? fake_territory_item_table) =>
        UpdateTerritory(territoryInfos, mat, fake_territory_item_table);

    /// <summary>Shows or hides every tactical line.</summary>
    [ScriptVisible]
    public static void SetShowTerritoryLine(bool isShow) => TerritoryLineMgr.GetInstance().SetTacticalLineShow(isShow);

    [ScriptVisible]
    public static void ClearAllLine_S(bool clearTactical, bool clearStrategic) =>
        TerritoryLineMgr.GetInstance().ClearAllLine(clearTactical, clearStrategic);

    /// <summary>
    /// One strategic line from a cached polyline. A polyline of at least 4 points whose second and second-to-last
    /// points differ on both axes (by more than 0.001) is closed in the middle of its first segment: a copy starts at
    /// the midpoint of its first two points and ends there too. Others are used as they are.
    /// </summary>
    [ScriptVisible]
    public static void CreateLineFromCache_S(Vector2[]? vector2_array, float uvStep, float width, Material? mat, Color line_color)
    {
        ArgumentNullException.ThrowIfNull(vector2_array);
        Vector2[] points = vector2_array;
        int n = points.Length;
        if (n >= 4 && MathF.Abs(points[1].x - points[n - 2].x) > 0.001f && MathF.Abs(points[1].y - points[n - 2].y) > 0.001f)
        {
            points = new Vector2[n + 1];
            Array.Copy(vector2_array, points, n);
            Vector2 m = (vector2_array[0] + vector2_array[1]) / 2f;
            points[0] = m;
            points[n] = m;
        }
        TerritoryLineMgr.GetInstance().CreateLine(points, line_color, uvStep, width, mat, true);
    }

    /// <summary>Shows or hides the strategic lines' root, then allows or stops their rebuilds.</summary>
    [ScriptVisible]
    public static void SetStrategicShow_S(bool isShow)
    {
        territoryLineRoot.GameObject.SetActive(isShow);
        TerritoryLineMgr.GetInstance().SetCanUpdate(isShow);
    }

    /// <summary>
    /// Replaces the tactical lines: for every territory entry, the blocks of each alliance (in the order the
    /// alliances first appear; the fake blocks too when the entry's type is "active") become outlines. A block
    /// table with a missing or mistyped value ends the update with an error; lines made before it stay.
    /// </summary>
    public static void UpdateTerritory(LuaTable? territoryInfos, Material? mat, LuaTable? fake)
    {
        TerritoryLineMgr.GetInstance().ClearAllLine(true, false);
        if (territoryInfos is null) return;
        int count = territoryInfos.Length;
        for (int i = 1; i <= count; i++)
        {
            LuaTable info = territoryInfos.GetTable(i) ?? throw new InvalidCastException($"TerritoryMgr: territory entry {i} is not a table");
            info.TryGet("type", out string? type);
            LuaTable? list = info.GetTable("list");
            float uvStep = info.TryGet("uvStep", out double u) ? (float)u : 0f;
            float width = info.TryGet("width", out double w) ? (float)w : 0f;
            Material? infoMat = info.TryGet("mat", out Material? m) ? m : null;

            var byAlliance = new Dictionary<int, List<TerritoryItem>>();
            var order = new List<int>();
            if (list is not null) AddBlocks(list, i, "list", byAlliance, order);
            if (fake is not null && string.Equals(type, ActiveType, StringComparison.Ordinal))
                AddBlocks(fake, i, "fake table", byAlliance, order);
            foreach (int alliance in order)
                CreateTerritoryLine(byAlliance[alliance], uvStep, width, infoMat ?? mat);
        }
    }

    private static void AddBlocks(LuaTable blocks, int info, string where, Dictionary<int, List<TerritoryItem>> byAlliance, List<int> order)
    {
        int n = blocks.Length;
        for (int k = 1; k <= n; k++)
        {
            TerritoryItem item;
            try
            {
                LuaTable block = blocks.GetTable(k) ?? throw new LuaTypeException("the block is not a table");
                int alliance = Truncate(block.GetNumber("allianceId"));
                int gx = Truncate(block.GetNumber("gridPosX")), gy = Truncate(block.GetNumber("gridPosY"));
                Color color = block.Get<Color>("lineColor");
                int sx = gx * GridSizeX, sy = gy * GridSizeY;
                item = new TerritoryItem
                {
                    m_alliance_id = alliance, m_color = color,
                    m_start_pos_x = sx, m_start_pos_y = sy, m_end_pos_x = sx + GridSizeX, m_end_pos_y = sy + GridSizeY,
                };
            }
            catch (LuaTypeException e)
            {
                throw new InvalidCastException($"TerritoryMgr: territory entry {info}, {where} block {k}: {e.Message}", e);
            }
            if (!byAlliance.TryGetValue(item.m_alliance_id, out List<TerritoryItem>? items))
            {
                items = new List<TerritoryItem>();
                byAlliance.Add(item.m_alliance_id, items);
                order.Add(item.m_alliance_id);
            }
            items.Add(item);
        }
    }

    /// <summary>The outlines of one alliance's blocks, each handed to the territory line manager as a tactical line.</summary>
    public static void CreateTerritoryLine(List<TerritoryItem> blocks, float uvStep, float width, Material? mat)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        if (blocks.Count == 0) return;
        int xMin = int.MaxValue, yMin = int.MaxValue, xMax = int.MinValue, yMax = int.MinValue;
        foreach (TerritoryItem b in blocks)
        {
            xMin = Math.Min(xMin, b.m_start_pos_x);
            yMin = Math.Min(yMin, b.m_start_pos_y);
            xMax = Math.Max(xMax, b.m_end_pos_x);
            yMax = Math.Max(yMax, b.m_end_pos_y);
        }
        var item = new NewTerritoryMapItem(xMax - xMin, yMax - yMin, xMin, yMin);
        foreach (TerritoryItem b in blocks) item.AddTerritoryItem(b);
        foreach (List<Vector2> line in item.GetPosList())
            TerritoryLineMgr.GetInstance().CreateLine(line.ToArray(), item.m_line_color, uvStep, width, mat, false);
    }
}
