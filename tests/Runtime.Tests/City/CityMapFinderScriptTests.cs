/*
 * Drives the path finder from Lua and checks the outcome both in the script's return values and on
 * the C# component. The constructor puts one finder in the scene, caches a tile template for the
 * debug display and stores the finder in a Lua global. The tests then run chunks against that
 * global. xUnit builds a new instance for each test case, so no grid or digest carries over from
 * one to the next. The static calls take the finder as their first argument, while Draw is called
 * on the object itself.
 */
using Varn.Engine;
using Varn.Runtime.City;

namespace Varn.Runtime.Tests.City;

/// <summary>The finder as the scripts use it: grids from script arrays, paths as tables, the digest, the debug display.</summary>
public sealed class CityMapFinderScriptTests : CityFixture
{
    private readonly CityMapFinder _finder;

    public CityMapFinderScriptTests()
    {
        // The base constructor has already run, so the resource manager and pool handler exist.
        // The object's name matters because the script below looks the finder up by it.
        _finder = new GameObject("CityMapFinder").AddComponent<CityMapFinder>();
        var tile = new GameObject(CityMapFinder.DebugTileAsset);
        tile.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        tile.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "tile" };
        CacheTemplate(CityMapFinder.DebugTileAsset, tile);
        // The first Run also creates the script host. The variable is a Lua global, not a local,
        // so that later chunks still see it.
        Run("finder = GameObject.Find('CityMapFinder'):GetComponent('CityMapFinder')");
    }

    [Fact]
    public void Scripts_set_the_grid_and_get_paths_of_plane_points()
    {
        object?[] r = Run("""
            local map = {}
            for k = 1, 25 do map[k] = 0 end
            map[2 + 2 * 5 + 1] = 2      -- the centre cell blocks
            CityMapFinder.SetFinderMapS(finder, map, 5)
            local path = CityMapFinder.GetPathS(finder, Vector2(-1, 0), Vector2(1, 0))
            local parts = {}
            for i, p in ipairs(path) do parts[i] = p.x .. "," .. p.y end
            return table.concat(parts, " ")
            """);
        // Around the block with corner cutting: up-right to (0, -1), then down-right to the end.
        Assert.Equal("-1,0 0,-1 1,0", r[0]);
        // Lua key 2 + 2 * 5 + 1 = 13 is one-based; it lands in row 2, column 2 of the zero-based
        // rows.
        Assert.Equal(2, _finder.m_grids[2][2]);
    }

    [Fact]
    public void The_digest_is_stored_and_read_back_and_a_missing_finder_gives_the_empty_text()
    {
        // A nil finder is tolerated here: the setter returns without raising and the getter gives
        // the empty text, whereas the grid and path calls raise.
        object?[] r = Run("""
            local before = CityMapFinder.GetMapMd5_S(finder)
            CityMapFinder.SetMapMd5_S(finder, "abc123")
            CityMapFinder.SetMapMd5_S(nil, "ignored")
            return before, CityMapFinder.GetMapMd5_S(finder), CityMapFinder.GetMapMd5_S(nil)
            """);
        Assert.Equal(new object?[] { "", "abc123", "" }, r);
        Assert.Equal("abc123", _finder.m_mapMd5);
    }

    /// <summary>
    /// Pairs of a Lua chunk and a fragment of the message it must raise. With size 3 the points run
    /// from -1 to 1, so both 2 and -5 fall outside.
    /// </summary>
    public static TheoryData<string, string> Errors_ => new()
    {
        { "CityMapFinder.SetFinderMapS(finder, {0, 0}, -1)", "negative" },
        { "CityMapFinder.SetFinderMapS(nil, {0}, 1)", "finder is missing" },
        { "CityMapFinder.GetPathS(nil, Vector2(0, 0), Vector2(1, 1))", "finder is missing" },
        { "CityMapFinder.SetFinderMapS(finder, {0, 0, 0, 0, 0, 0, 0, 0, 0}, 3) CityMapFinder.GetPathS(finder, Vector2(0, 0), Vector2(2, 0))", "outside the grid" },
        { "CityMapFinder.SetFinderMapS(finder, {0, 0, 0, 0, 0, 0, 0, 0, 0}, 3) CityMapFinder.GetPathS(finder, Vector2(-5, 0), Vector2(0, 0))", "outside the grid" },
        { "finder:Draw({0, 0, 0, 0}, {})", "needs element" },
        { "finder:Draw({}, {})", "needs element" },
        { "finder:Draw({0, 0, 0, 0, 0, 0, 0, 0, 0}, {0, 0, 0, 0})", "map2" },
    };

    [Theory]
    [MemberData(nameof(Errors_))]
    public void Bad_calls_raise_an_error_naming_what_failed(string code, string expected)
    {
        Assert.Contains(expected, ErrorOf(code));
    }

    [Fact]
    public void Draw_lays_one_tile_per_cell_under_m1_and_the_finer_tiles_under_m2()
    {
        Run("""
            local map1 = { 5, 0, 5,  0, 5, 0,  5, 5, 1 }
            local map2 = {}
            for k = 1, 25 do map2[k] = (k == 1) and 1 or 0 end
            finder:Draw(map1, map2)
            """);
        Transform m1 = _finder.Transform.Find("m1")!;
        Assert.Equal(9, m1.ChildCount);
        Transform corner = m1.Find("g_-1_-1")!;
        AssertNear(new Vector3(-0.1f, 0.01f, -0.1f), corner.LocalPosition);
        Assert.Equal(Color.green, corner.GetComponent<MeshRenderer>()!.SharedMaterial!.Color); // element 1 holds 5
        Transform last = m1.Find("g_1_1")!;
        Assert.Equal(Color.red, last.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);   // element 9 holds 1
        // This tile stands for element 2 or 4, depending on which axis the name puts first; both
        // hold 0, so 0 is drawn red just like 1.
        Assert.Equal(Color.red, m1.Find("g_0_-1")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);

        Transform m2 = _finder.Transform.Find("m2")!;
        Assert.Equal(25, m2.ChildCount);
        Transform fine = m2.Find("g_-2_-2")!;
        Assert.Equal(new Vector3(0.5f, 0.001f, 0.5f), fine.LocalScale);
        // The coarse corner above sits at -0.1, only 0.0025 away, which the tolerance of 1e-5
        // still tells apart.
        AssertNear(new Vector3(-0.0975f, 0.01f, -0.0975f), fine.LocalPosition);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), fine.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // In the second map 0 is green and 1 is red, so a 0 has the opposite colour to the first
        // map's.
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), m2.Find("g_2_1")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }
}
