/*
 * Fills one content bundle with the map's building blocks by drawing textures, wrapping them in
 * materials and assembling cubes into object trees. Build is the way in: it makes the shared
 * materials, registers six detail templates, then adds four summaries for each template key. The
 * paths come from MapTextContent and have to keep matching its ReferencedTemplatePaths, or the
 * texts name objects that were not built. Lit and Unlit add to the bundle as a side effect, while
 * the shape helpers only return a root object that Build registers.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder;

/// <summary>
/// The object templates the demo map's text assets name (<see cref="MapTextContent.ReferencedTemplatePaths"/>):
/// ground planes (one typed), groves, trees with an adornment hook, rivers that flow (scrolling texture and a
/// flow controller), bridges, and the summary objects of every template key at levels 2 to 5. Textures are
/// drawn here; shapes are flattened cubes. Root names carry the words the map pieces look for ("Grove",
/// "_TYPE_", "Tile_", "river", "tree", "bridge", "_lod2").
/// </summary>
public static class MapObjectContent
{
    public const string Bundle = "demo_map_objects";

    /// <summary>
    /// A tile is three sub-tiles wide, so the nine planes that the texts list per template, 60
    /// units a side, can cover 180 by 180.
    /// </summary>
    private const float Tile = 180f, SubTile = 60f;

    public sealed class Group : IContentGroup
    {
        public string Name => "map object templates";

        /// <summary>
        /// The class name is needed: a bare Build(content) would bind to this method and call
        /// itself without end.
        /// </summary>
        public void Build(ContentContext content) => MapObjectContent.Build(content);
    }

    public static void Build(ContentContext content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // These materials are made once and shared by the templates below; bark and pine also go
        // into the summaries. The fixed noise seeds, 11 to 14, keep the pixels the same from build
        // to build.
        Material grass = Lit(content, "map/tex_grass", Painter.Gradient("map/tex_grass", 32, new Color(0.32f, 0.52f, 0.22f), new Color(0.40f, 0.60f, 0.26f), 11, 0.12f));
        Material meadow = Lit(content, "map/tex_meadow", Painter.Checks("map/tex_meadow", 32, 8, new Color(0.45f, 0.62f, 0.28f), new Color(0.40f, 0.57f, 0.25f)));
        Material bark = Lit(content, "map/tex_map_bark", Painter.Gradient("map/tex_map_bark", 16, new Color(0.30f, 0.20f, 0.10f), new Color(0.42f, 0.28f, 0.15f), 12, 0.15f));
        Material pine = Lit(content, "map/tex_pine", Painter.Gradient("map/tex_pine", 16, new Color(0.08f, 0.28f, 0.12f), new Color(0.20f, 0.45f, 0.20f), 13, 0.2f));
        Material oak = Lit(content, "map/tex_oak", Painter.Gradient("map/tex_oak", 16, new Color(0.25f, 0.45f, 0.15f), new Color(0.45f, 0.65f, 0.25f), 14, 0.2f));
        Material water = Unlit(content, "map/tex_water", Painter.Checks("map/tex_water", 32, 4, new Color(0.20f, 0.45f, 0.80f), new Color(0.30f, 0.58f, 0.90f)));
        Material wood = Lit(content, "map/tex_plank", Painter.Checks("map/tex_plank", 16, 2, new Color(0.50f, 0.34f, 0.18f), new Color(0.42f, 0.28f, 0.14f)));

        content.AddTemplate(Bundle, MapTextContent.PlanePath, Slab(Leaf(MapTextContent.PlanePath), grass, SubTile, 0.2f));
        content.AddTemplate(Bundle, MapTextContent.TypePlanePath, Slab(Leaf(MapTextContent.TypePlanePath), meadow, SubTile, 0.25f));
        content.AddTemplate(Bundle, MapTextContent.GrovePath, Grove(Leaf(MapTextContent.GrovePath), bark, pine));
        content.AddTemplate(Bundle, MapTextContent.TreePath, TreeObject(Leaf(MapTextContent.TreePath), bark, oak));
        content.AddTemplate(Bundle, MapTextContent.RiverPath, River(Leaf(MapTextContent.RiverPath), water));
        content.AddTemplate(Bundle, MapTextContent.BridgePath, Bridge(Leaf(MapTextContent.BridgePath), wood));

        // One tint per template key, matched by index. A key added to TemplateKeys needs a tint
        // here as well, or the loop below throws on tints[t].
        Color[] tints = [new(0.45f, 0.65f, 0.30f), new(0.18f, 0.42f, 0.18f), new(0.35f, 0.55f, 0.60f), new(0.30f, 0.50f, 0.75f)];
        for (int t = 0; t < MapTextContent.TemplateKeys.Length; t++)
        {
            string key = MapTextContent.TemplateKeys[t];
            // Fades from 85% of the tint up to the full tint, so a red of 0.45 starts at 0.3825.
            // The seeds 20 to 23 differ from those used above, and the four levels of a key share
            // this one material.
            Material ground = Lit(content, key + "_tex", Painter.Gradient(key + "_tex", 32, new Color(tints[t].r * 0.85f, tints[t].g * 0.85f, tints[t].b * 0.85f, 1f), tints[t], 20 + t, 0.1f));
            // The range and the "_lod" suffix mirror ReferencedTemplatePaths, for example
            // "map/Tile_plain_lod2"; change both together.
            for (int level = 2; level <= 5; level++)
            {
                string path = key + "_lod" + level;
                content.AddTemplate(Bundle, path, Summary(Leaf(path), ground, level, pine, bark));
            }
        }
    }

    /// <summary>
    /// Gives the root object's name: "map/tree_oak" becomes "tree_oak". Without a slash LastIndexOf
    /// returns -1, so the slice starts at 0 and keeps the whole path.
    /// </summary>
    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Registers the texture under the given name and the material under that name plus "_mat", so
    /// the two do not share a name within the bundle.
    /// </summary>
    private static Material Lit(ContentContext content, string name, Texture2D tex)
    {
        content.AddTexture(Bundle, name, tex);
        var m = new Material(Shader.Find(Shader.LitName)!) { MainTexture = tex, Color = Color.white, Name = name + "_mat" };
        content.AddMaterial(Bundle, m.Name, m);
        return m;
    }

    private static Material Unlit(ContentContext content, string name, Texture2D tex)
    {
        content.AddTexture(Bundle, name, tex);
        var m = new Material(Shader.Find(Shader.UnlitName)!) { MainTexture = tex, Color = Color.white, Name = name + "_mat" };
        content.AddMaterial(Bundle, m.Name, m);
        return m;
    }

    /// <summary>
    /// The callers treat pos as the cube's centre and scale as its full size, both relative to the
    /// parent, so a part standing on the ground needs a y of half its height.
    /// </summary>
    private static GameObject Cube(string name, Transform parent, Material material, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    // A flat square of the given side, its top at height 0.
    private static GameObject Slab(string name, Material material, float side, float thickness)
    {
        var root = new GameObject(name);
        // Lowering the centre by half the thickness brings the top to 0: a thickness of 0.2 spans
        // -0.2 to 0.
        Cube("ground", root.Transform, material, new Vector3(0f, -thickness / 2f, 0f), new Vector3(side, thickness, side));
        return root;
    }

    private static GameObject Grove(string name, Material bark, Material leaves)
    {
        var root = new GameObject(name);
        (float x, float z, float h)[] trees = [(-3f, -2f, 5f), (2.5f, -1f, 6f), (0f, 3f, 4.5f), (-1f, 0.5f, 5.5f)];
        foreach (var (x, z, h) in trees)
        {
            // Both parts derive from the tree's height h. For h = 5 the trunk spans 0 to 2.5 and
            // the crown 2 to 5, so they overlap by a tenth of h and leave no gap.
            Cube("trunk", root.Transform, bark, new Vector3(x, h * 0.25f, z), new Vector3(0.5f, h * 0.5f, 0.5f));
            Cube("crown", root.Transform, leaves, new Vector3(x, h * 0.7f, z), new Vector3(2.2f, h * 0.6f, 2.2f));
        }
        return root;
    }

    private static GameObject TreeObject(string name, Material bark, Material leaves)
    {
        var root = new GameObject(name);
        Cube("trunk", root.Transform, bark, new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 3f, 0.6f));
        GameObject crown = Cube("crown", root.Transform, leaves, new Vector3(0f, 4f, 0f), new Vector3(3f, 3f, 3f));
        // The hook sits on the crown, not on the root, so the trunk does not carry it.
        crown.AddComponent<AdorningTweak>();
        return root;
    }

    private static GameObject River(string name, Material water)
    {
        var root = new GameObject(name);
        // The water spans 0 to 0.1 in height, just above ground planes whose top is at 0. Its
        // length runs along the local x axis, the same axis as the scroll speed below.
        GameObject plane = Cube("water", root.Transform, water, new Vector3(0f, 0.05f, 0f), new Vector3(SubTile, 0.1f, 16f));
        var scroller = plane.AddComponent<UVScrollerAndAnimator>();
        scroller.speedX = 0.3f;
        scroller.speedY = 0f;
        scroller.tileX = 1f;
        scroller.tileY = 1f;
        // The controller lives on the root but refers to the child that carries the scroller, so
        // the plane has to exist first.
        root.AddComponent<RiverFlowController>().m_river_plane = plane;
        return root;
    }

    private static GameObject Bridge(string name, Material wood)
    {
        var root = new GameObject(name);
        Cube("deck", root.Transform, wood, new Vector3(0f, 0.8f, 0f), new Vector3(6f, 0.4f, 22f));
        // The deck's top is at 0.8 + 0.2 = 1, where the rails begin; they rise to 2. Their outer
        // faces at 2.95 stay just inside the deck's half width of 3.
        Cube("rail_l", root.Transform, wood, new Vector3(-2.8f, 1.5f, 0f), new Vector3(0.3f, 1f, 22f));
        Cube("rail_r", root.Transform, wood, new Vector3(2.8f, 1.5f, 0f), new Vector3(0.3f, 1f, 22f));
        return root;
    }

    // One object for a whole tile seen from far: its ground, and at level 2 a few tilted tree cards.
    private static GameObject Summary(string name, Material ground, int level, Material leaves, Material bark)
    {
        var root = new GameObject(name);
        Cube("ground", root.Transform, ground, new Vector3(0f, -0.1f, 0f), new Vector3(Tile, 0.2f, Tile));
        if (level == 2)
        {
            for (int k = 0; k < 4; k++)
            {
                // The remainder picks the x side and the integer division the z side: k = 0 to 3
                // gives (-45, -45), (45, -45), (-45, 45) and (45, 45), the centres of the tile's
                // quadrants.
                float x = -45f + 90f * (k % 2), z = -45f + 90f * (k / 2);
                GameObject card = Cube("tree_card", root.Transform, leaves, new Vector3(x, 6f, z), new Vector3(14f, 12f, 0.5f));
                card.AddComponent<TreeTweak>();
                card.AddComponent<AdorningTweak>();
                Cube("stem", root.Transform, bark, new Vector3(x, 1.5f, z), new Vector3(1.5f, 3f, 1.5f));
            }
        }
        else if (level == 3)
        {
            // Centred at 8 with a height of 16, the mill stands on the ground. Levels 4 and 5
            // match neither branch and keep the ground alone.
            AutoRotate mill = Cube("mill", root.Transform, bark, new Vector3(60f, 8f, 60f), new Vector3(2f, 16f, 2f)).AddComponent<AutoRotate>();
            mill.m_rotateSpeed = new Vector3(0f, 30f, 0f);
        }
        return root;
    }
}
