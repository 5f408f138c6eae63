using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The map overlays of the demo: the fog tile ("fog_tile", a cloud slab with a "shadow" child), the materials of
/// the two fog planes of the scene, the territory line object ("territory_line_obj": a ribbon lifted just above the
/// ground, plain when zoomed out and dashed when zoomed in) and the troop march line. Textures are drawn here.
/// </summary>
public sealed class FogTerritoryContent : IContentGroup
{
    public const string Bundle = "demo_overlays";
    public const string FogPlaneMaterial = "fog/high_level_fog_mat", MountainFogMaterial = "fog/mountain_level_fog_mat";
    /// <summary>The map rectangle the fog planes' masks cover (x, z, width, depth), as the demo's fog grid lays it out.</summary>
    public static readonly Vector4 MapRect = new(0f, 0f, 3600f, 3600f);

    /// <summary>The troop march line the demo's troops draw.</summary>
    public const string TroopLineAsset = "troop_line";

    public string Name => "fog, territory and troop lines";

    public void Build(ContentContext content)
    {
        Texture2D cloud = Cloud("fog/tex_cloud", 64, 31);
        Texture2D white = Solid("fog/tex_white", new Color(1f, 1f, 1f, 1f));
        Texture2D dash = Dash("territory/tex_dash", 32);
        foreach (Texture2D t in new[] { cloud, white, dash }) content.AddTexture(Bundle, t.Name, t);

        var tile = new Material(Shader.Find(FogSystem.FogTileShader) ?? Shader.Register(FogSystem.FogTileShader, Shader.QueueTransparent))
        {
            Name = "fog/fog_tile_mat", MainTexture = cloud, Color = new Color(0.86f, 0.88f, 0.92f, 0.95f),
        };
        tile.SetColor(FogSystem.CloudColorProperty, Color.white);
        var shadow = new Material(Shader.Find(Shader.UnlitTransparentName)!)
        {
            Name = "fog/fog_tile_shadow_mat", MainTexture = cloud, Color = new Color(0.05f, 0.06f, 0.1f, 0.35f),
        };
        var plane = new Material(Shader.Find(FogSystem.FogPlaneShader) ?? Shader.Register(FogSystem.FogPlaneShader, Shader.QueueTransparent))
        {
            Name = FogPlaneMaterial, MainTexture = cloud, Color = new Color(0.84f, 0.86f, 0.9f, 1f),
        };
        plane.SetVector(FogSystem.MapRectProperty, MapRect);
        plane.SetTextureScale("_MainTex", new Vector2(90f, 90f));
        var mountain = new Material(plane) { Name = MountainFogMaterial, Color = new Color(0.55f, 0.9f, 1f, 1f) };
        mountain.EnableKeyword(FogSystem.HighlightOnlyKeyword);
        var lineActive = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "territory/line_active_mat", MainTexture = white, Color = Color.white };
        var lineInactive = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "territory/line_inactive_mat", MainTexture = dash, Color = Color.white };
        foreach (Material m in new[] { tile, shadow, plane, mountain, lineActive, lineInactive }) content.AddMaterial(Bundle, m.Name, m);

        content.AddTemplate(Bundle, FogSystem.FogTileAsset, FogTile(tile, shadow));
        content.AddTemplate(Bundle, TerritoryLineMgr.LineAsset, TerritoryLine(lineActive, lineInactive));

        var march = new Material(Shader.Find(Shader.SpriteName)!)
        {
            Name = "troops/troop_line_mat", MainTexture = dash, Color = Color.white, MainTextureScale = new Vector2(0.05f, 1f),
        };
        content.AddMaterial(Bundle, march.Name, march);
        content.AddTemplate(Bundle, TroopLineAsset, TroopLineObject(march));
    }

    private static Mesh CubeMesh => (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;

    // A flat cloud slab one fog cell wide (30 units, a little more so neighbours overlap), its shadow on the ground.
    private static GameObject FogTile(Material cloud, Material shadow)
    {
        var root = new GameObject(FogSystem.FogTileAsset);
        root.Transform.LocalScale = new Vector3(33f, 0.5f, 33f);
        root.AddComponent<MeshFilter>().SharedMesh = CubeMesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = cloud;
        var s = new GameObject(FogSystem.ShadowChildName);
        s.Transform.SetParent(root.Transform, false);
        s.Transform.LocalPosition = new Vector3(0.1f, -5.6f, 0.12f); // a little farther from the camera than its cloud, so it is drawn first
        s.AddComponent<MeshFilter>().SharedMesh = CubeMesh;
        s.AddComponent<MeshRenderer>().SharedMaterial = shadow;
        s.SetActive(false);
        return root;
    }

    // The ribbon sits on a child lifted above the ground planes; the line component on the root points at it.
    private static GameObject TerritoryLine(Material active, Material inactive)
    {
        var root = new GameObject(TerritoryLineMgr.LineAsset);
        var ribbon = new GameObject("ribbon");
        ribbon.Transform.SetParent(root.Transform, false);
        ribbon.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var filter = ribbon.AddComponent<MeshFilter>();
        var renderer = ribbon.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = active;
        var line = root.AddComponent<LodTerritoryLine>();
        // Width factor 1 close up, about 25 at the farthest zoom; with a texture step of 20 the dashes show up to factor 4.
        line.m_scale_curve = AnimationCurve.Linear(0f, 1f, 140000f, 25f);
        line.m_tile_factor = 0.05f;
        line.m_activeMaterial = active;
        line.m_inActiveMaterial = inactive;
        line.m_meshFilter = filter;
        line.m_meshRenderer = renderer;
        return root;
    }

    // A line renderer whose points are taken in the object's space, so the object lifts the line just above the
    // ground; the troop line component fades it. The dashes repeat every 20 units.
    private static GameObject TroopLineObject(Material material)
    {
        var root = new GameObject(TroopLineAsset);
        var line = root.AddComponent<LineRenderer>();
        line.SharedMaterial = material;
        line.StartWidth = 5f;
        line.EndWidth = 3f;
        line.UseWorldSpace = false;
        line.TextureMode = LineTextureMode.Tile;
        root.AddComponent<TroopLine>();
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        return root;
    }

    private static Texture2D Cloud(string name, int size, int seed)
    {
        var rnd = new Random(seed);
        int cells = 8;
        var grid = new float[cells + 1, cells + 1];
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                grid[i, j] = (float)rnd.NextDouble();
        for (int i = 0; i <= cells; i++) { grid[i, cells] = grid[i, 0]; grid[cells, i] = grid[0, i]; } // tiles seamlessly
        var tex = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x * cells / (float)size, fy = y * cells / (float)size;
                int ix = (int)fx, iy = (int)fy;
                float tx = fx - ix, ty = fy - iy;
                tx = tx * tx * (3 - 2 * tx);
                ty = ty * ty * (3 - 2 * ty);
                float n = Mathf.Lerp(Mathf.Lerp(grid[ix, iy], grid[ix + 1, iy], tx), Mathf.Lerp(grid[ix, iy + 1], grid[ix + 1, iy + 1], tx), ty);
                float shade = 0.8f + 0.2f * n;
                tex.SetPixel(x, y, new Color(shade, shade, shade + 0.03f, 0.75f + 0.25f * n));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D Solid(string name, Color c)
    {
        var tex = new Texture2D(4, 4) { Name = name };
        tex.Fill(c);
        tex.Apply();
        return tex;
    }

    // Dashes along u: solid for the first two thirds, clear for the rest, soft at the ribbon's edges.
    private static Texture2D Dash(string name, int size)
    {
        var tex = new Texture2D(size, 8) { Name = name, WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, x < size * 2 / 3 ? (y is 0 or 7 ? 0.5f : 1f) : 0.15f));
        tex.Apply();
        return tex;
    }
}
