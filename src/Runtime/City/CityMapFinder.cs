using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.City;

/// <summary>
/// The city's path finder, the scene component the scripts talk to. The scripts hand it the walkability grid as a
/// flat array (<see cref="SetFinderMapS"/>) and ask for paths between two points of the city plane
/// (<see cref="GetPathS"/>). The grid is a square of <see cref="m_size"/> cells, one per unit of the plane,
/// centred on the component: with a = ⌊size / 2⌋ the point (x, z) lies in cell (round(x) + a, round(z) + a),
/// rounding halves to the even neighbour, and cell (i, j) maps back to (i − a, j − a).
/// </summary>
public sealed class CityMapFinder : Behaviour
{
    /// <summary>The template of one debug tile of <see cref="Draw"/>.</summary>
    public const string DebugTileAsset = "building_move_bottom";

    /// <summary>The grid, rows by y then x.</summary>
    [NonSerialized] public int[][] m_grids = [];

    /// <summary>Side length of the grid; 0 before the first grid.</summary>
    [NonSerialized] public int m_size;

    /// <summary>The search, made on the first path request.</summary>
    [NonSerialized] public Astar? m_astar;

    /// <summary>A digest of the map that the scripts store and read back (neither computed nor checked here).</summary>
    [NonSerialized] public string m_mapMd5 = "";

    private readonly int[] m_start = new int[2];
    private readonly int[] m_end = new int[2];

    // ---- script surface ----

    /// <summary>Gives the finder its grid: <paramref name="map"/> holds size × size cells row by row.</summary>
    [ScriptVisible]
    public static void SetFinderMapS(CityMapFinder? finder, double[]? map, int size)
    {
        if (finder is null) throw new ArgumentNullException(nameof(finder), "CityMapFinder.SetFinderMapS: the finder is missing");
        finder.SetFinderMap(map ?? [], size);
    }

    /// <summary>The path between two points of the plane (x, z), from turning point to turning point.</summary>
    [ScriptVisible]
    public static List<Vector2> GetPathS(CityMapFinder? finder, Vector2 s, Vector2 e)
    {
        if (finder is null) throw new ArgumentNullException(nameof(finder), "CityMapFinder.GetPathS: the finder is missing");
        return finder.GetPath(s, e);
    }

    [ScriptVisible]
    public static string GetMapMd5_S(CityMapFinder? finder) => finder is null ? "" : finder.m_mapMd5;

    [ScriptVisible]
    public static void SetMapMd5_S(CityMapFinder? finder, string? md5)
    {
        if (finder is not null) finder.m_mapMd5 = md5 ?? "";
    }

    // ---- the grid and the search ----

    /// <summary>
    /// A new grid of <paramref name="size"/> × <paramref name="size"/> walkable cells filled from the array in row
    /// order (each number truncated); an array of another length is logged and only what fits is copied.
    /// </summary>
    public void SetFinderMap(double[] map, int size)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), $"CityMapFinder.SetFinderMap: the size {size} is negative");
        var grid = new int[size][];
        for (int i = 0; i < size; i++) grid[i] = new int[size];
        m_size = size;
        m_grids = grid;
        long n = (long)size * size;
        if (map.Length != n)
        {
            n = Math.Min(n, map.Length);
            Common.LogError("SetFinderMap: size invalid ---- size = " + size + ", map.length = " + map.Length);
        }
        for (int k = 0; k < n; k++) grid[k / size][k % size] = (int)map[k];
    }

    /// <summary>Half the side: the offset between plane units and cells.</summary>
    private int Half => (int)MathF.Floor(m_size * 0.5f);

    /// <summary>
    /// The path from <paramref name="s"/> to <paramref name="e"/> as points of the plane; without a grid the two
    /// points themselves. The list is the finder's own, emptied and refilled by the next request.
    /// </summary>
    public List<Vector2> GetPath(Vector2 s, Vector2 e)
    {
        if (m_size <= 0) return [s, e];
        int a = Half;
        m_start[0] = (int)Math.Round((double)s.x) + a;
        m_start[1] = (int)Math.Round((double)s.y) + a;
        m_end[0] = (int)Math.Round((double)e.x) + a;
        m_end[1] = (int)Math.Round((double)e.y) + a;
        m_astar ??= new Astar();
        List<Vector2> path = m_astar.GetPath(m_grids, m_start, m_end, "DiagonalFree");
        for (int i = 0; i < path.Count; i++)
        {
            Vector2 p = path[i];
            path[i] = new Vector2(p.x - a, p.y - a);
        }
        return path;
    }

    /// <summary>The 1-based array index of the centred cell (x, y) in a grid of side <paramref name="size"/>.</summary>
    public static int MakeGridKey(int x, int y, int size)
    {
        int c = (int)MathF.Ceiling((size - 1) * 0.5f);
        return x + c + size * (y + c) + 1;
    }

    // ---- debug display ----

    /// <summary>
    /// Debug display of two grids: under a new child "m1" one tile per cell of <paramref name="map1"/> (green where
    /// it holds 5, else red), and when <paramref name="map2"/> is not empty, finer half-transparent tiles under "m2"
    /// (red where it holds 1, else green). Raises when a cell it covers lies past an array (as for an even size).
    /// </summary>
    [ScriptVisible]
    public void Draw(double[]? map1, double[]? map2)
    {
        map1 ??= [];
        int size = (int)Math.Sqrt(map1.Length);
        int h = (int)MathF.Floor(size * 0.5f);
        CheckCovered(map1, size, h, "map1");
        int size2 = 0, h2 = 0;
        if (map2 is { Length: > 0 })
        {
            size2 = (int)Math.Sqrt(map2.Length);
            h2 = (int)MathF.Floor(size2 * 0.5f);
            CheckCovered(map2, size2, h2, "map2");
        }

        var m1 = new GameObject("m1");
        m1.Transform.SetParent(Transform, false);
        for (int i = -h; i <= h; i++)
        {
            for (int j = -h; j <= h; j++)
            {
                int v = (int)map1[MakeGridKey(j, i, size) - 1];
                GameObject tile = DebugTile(m1, "g_" + j + "_" + i);
                tile.Transform.LocalPosition = new Vector3(j * 0.1f, 0.01f, i * 0.1f);
                Tint(tile, v == 5 ? Color.green : Color.red);
            }
        }
        if (map2 is not { Length: > 0 }) return;

        var m2 = new GameObject("m2");
        m2.Transform.SetParent(Transform, false);
        for (int j = -h2; j <= h2; j++)
        {
            for (int k = -h2; k <= h2; k++)
            {
                int v = (int)map2[MakeGridKey(k, j, size2) - 1];
                GameObject tile = DebugTile(m2, "g_" + k + "_" + j);
                tile.Transform.LocalScale = new Vector3(0.5f, 0.001f, 0.5f);
                tile.Transform.LocalPosition = new Vector3(k * 0.05f + 0.0025f, 0.01f, j * 0.05f + 0.0025f);
                Color c = v == 1 ? Color.red : Color.green;
                c.a = 0.5f;
                Tint(tile, c);
            }
        }
    }

    private static void CheckCovered(double[] map, int size, int h, string name)
    {
        int last = MakeGridKey(h, h, size);
        if (last > map.Length)
            throw new ArgumentException($"CityMapFinder.Draw: {name} holds {map.Length} cells, the display of side {size} needs element {last}");
    }

    private static GameObject DebugTile(GameObject parent, string name)
    {
        GameObject tile = ResourceMgr.GetInstance().Instantiate(DebugTileAsset)
                          ?? throw new InvalidOperationException($"CityMapFinder.Draw: \"{DebugTileAsset}\" could not be made");
        tile.Name = name;
        tile.Transform.SetParent(parent.Transform, false);
        tile.Transform.LocalRotation = Quaternion.identity;
        return tile;
    }

    private static void Tint(GameObject tile, Color c)
    {
        if (tile.GetComponent<Renderer>() is { } r && r.Material is { } m) m.Color = c;
    }
}
