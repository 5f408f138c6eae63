/*
 * Builds the art and object trees of the city scene in code and puts them into one bundle through
 * a ContentContext. Build is the single entry: it keeps the context in a field and runs one step
 * after another, each drawing textures pixel by pixel, wrapping them in sprites, materials and
 * meshes, and hanging those on game objects. A finished tree goes to AddTemplate, which writes it
 * and then destroys it, so a step must complete its tree before that call. Two sprite arrays carry
 * results between steps: the smoke frames, and the resource icons that the flying icons, the
 * figures and the counters share.
 */
using Varn.Engine;
using Varn.Runtime.City;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.UI;
using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The city scene's content. The city template ("city/city_template") holds what stays in place: the ground, the
/// path finder, the wall with its 24 patrol markers and the patrol component, the gate that opens as someone
/// passes, the building container; the scripts place the rest from their layout: road pieces ("city/road", 16
/// sprites and 16 masks by neighbour code), buildings ("city/building_house", "city/building_storehouse",
/// "city/building_workshop"), fields and trees, the placement grid ("city/placement_grid" over the tile
/// "building_move_bottom"), the flying resource icons ("city/fly_icon_food" … "_gold", an image child each), the
/// rising number ("city/res_num"), the icon above a building ("city/building_rss_icon") and the resource counters
/// ("city/rss_counters", for the scene's UI canvas; "city/ui_canvas" is a canvas "Canvas" with its camera
/// "Camera" for a scene without one). The particles "city_farmer_work_01" and "city_farmer_water_01" are the
/// citizens' working and fire-fighting effects.
/// <para>
/// The template is built in plane units (one unit per path-finding cell, the plane centred on the root) and the
/// root is scaled by <see cref="CellSize"/>: the scripts place things at root + <see cref="CellSize"/> × plane.
/// The wall runs round the plane at ±<see cref="WallRing"/> with the gate at (0, −<see cref="WallRing"/>).
/// </para>
/// </summary>
public sealed class CityContent : IContentGroup
{
    /// <summary>
    /// Already lower case, because the context lower-cases bundle names before it looks them up.
    /// </summary>
    public const string Bundle = "city";
    public const string Template = "city/city_template";
    /// <summary>
    /// World units per plane unit. The root of the city template carries this scale, so sizes and
    /// positions below that root are in plane units: a wall 1 thick is 2 thick in the world.
    /// </summary>
    public const float CellSize = 2f;
    /// <summary>
    /// An odd count puts a cell's centre on the root: 41 cells reach from −20.5 to 20.5. The wall
    /// ring at 18 has to stay inside that half width.
    /// </summary>
    public const int GridSize = 41;
    public const int WallRing = 18;
    public const float WallHeight = 1.25f;
    /// <summary>
    /// Degrees about x given to upright sprites, boards and texts so that they lie parallel to the
    /// view plane of a camera with this pitch. The camera's own pitch must change with it, or the
    /// sprites look squashed.
    /// </summary>
    public const float CameraPitch = 40.9f;

    /// <summary>
    /// The order is a contract: the index also selects the entry in ResourceColors, the sprite in
    /// _resourceSprites and the drawing in IconPixel, and the names become parts of asset names. A
    /// fifth resource needs a fifth colour, a longer sprite array, its own case in IconPixel and a
    /// taller counter panel.
    /// </summary>
    public static readonly string[] Resources = ["food", "wood", "stone", "gold"];
    public static readonly Color[] ResourceColors =
    [
        new(0.95f, 0.78f, 0.25f), new(0.55f, 0.35f, 0.18f), new(0.62f, 0.64f, 0.70f), new(1f, 0.86f, 0.2f),
    ];

    public string Name => "city scene";

    /// <summary>
    /// Set first thing in Build; the helpers that add assets read it, so they cannot run before. An
    /// instance serves one context at a time.
    /// </summary>
    private ContentContext _content = null!;

    /// <summary>
    /// The order of the steps matters. Materials come before the templates that use them, and
    /// FlyingIcons must run before CityFigures.Build and Counters, because it fills the resource
    /// sprites that both take.
    /// </summary>
    public void Build(ContentContext content)
    {
        _content = content;
        CityPrograms.Register(); // the grey building shader must exist for its materials

        var sprite = new Material(Shader.Find(Shader.SpriteName)!) { Name = "city/mat_sprite" };
        Add(sprite);
        // The four building materials take their names from BuildingUITexture's constants, so the
        // asset names follow when those constants change.
        var normal = new Material(Shader.Find(Shader.SpriteName)!) { Name = BuildingUITexture.NormalMaterial };
        var gray = new Material(Shader.Find(CityPrograms.GrayShader)!) { Name = BuildingUITexture.GrayMaterial };
        // Copies of the two materials above. Each needs a name of its own, since Add files a
        // material under its name.
        var normalNoMask = new Material(normal) { Name = BuildingUITexture.NormalMaterial + BuildingUITexture.NoMaskSuffix };
        var grayNoMask = new Material(gray) { Name = BuildingUITexture.GrayMaterial + BuildingUITexture.NoMaskSuffix };
        foreach (Material m in new[] { normal, gray, normalNoMask, grayNoMask }) Add(m);

        Tile();
        Roads();
        Buildings(normal);
        Fields();
        Particles();
        FlyingIcons();
        // Hands over the array itself, so its four slots must be filled by now; before FlyingIcons
        // they would still be null.
        CityFigures.Build(content, Bundle, _resourceSprites);
        NumberAnimation();
        Counters();
        CityTemplate();
    }

    // ---- helpers ----

    private void Add(Material m) => _content.AddMaterial(Bundle, m.Name, m);

    /// <summary>
    /// Calls the function once for each pixel, row by row, and finishes before it returns. Row 0 is
    /// the bottom of the picture: the tree's trunk, for example, is drawn at y &lt; 12. The name is
    /// also the asset name, so it has to be unique in the bundle.
    /// </summary>
    private Texture2D Texture(string name, int w, int h, Func<int, int, Color> pixel, bool add = true)
    {
        var tex = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, pixel(x, y));
        tex.Apply();
        if (add) _content.AddTexture(Bundle, name, tex);
        return tex;
    }

    /// <summary>
    /// Makes a sprite of the whole texture; pixels divided by pixelsPerUnit give its size, so 32
    /// pixels at 32 per unit are one unit. Without a given name it is derived from the texture's:
    /// "city/tex_flag" becomes "city/sprite_flag". A texture name without "tex_" would leave both
    /// assets with the same name.
    /// </summary>
    private Sprite SpriteOf(Texture2D tex, float pixelsPerUnit, Vector2 pivot, string? name = null)
    {
        Sprite s = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), pivot, pixelsPerUnit);
        s.Name = name ?? tex.Name.Replace("tex_", "sprite_");
        _content.AddSprite(Bundle, s.Name, s);
        return s;
    }

    /// <summary>
    /// The position is in the parent's frame, so the parent's scale and rotation apply to it.
    /// Passing false to SetParent keeps the child's local values instead of preserving its world
    /// pose.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    // A pooled template: its pool hands out up to cap objects at every graphic level.
    private static void Pooled(GameObject root, int cap)
    {
        var item = root.AddComponent<ObjectPoolItem>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = cap;
    }

    /// <summary>
    /// Comes from the engine's built-in assets, so it is not added to the bundle. Wall sides,
    /// towers and gate leaves share it and get their sizes from their transforms' scale.
    /// </summary>
    private static Mesh Cube => (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;

    /// <summary>
    /// Multiplies the colour channels and keeps alpha. Factors above 1 are allowed and saturate:
    /// 0.95 × 1.1 = 1.045 becomes 1.
    /// </summary>
    private static Color Shade(Color c, float f) => new(Mathf.Clamp01(c.r * f), Mathf.Clamp01(c.g * f), Mathf.Clamp01(c.b * f), c.a);

    /// <summary>
    /// A repeatable hash, not a random generator: the same x, y and seed give the same value, so a
    /// rebuild draws the same pixels. The low 16 bits are divided by 65535, which gives 0 to 1 with
    /// both ends included. Callers use different seeds to keep their grains apart.
    /// </summary>
    private static float Noise(int x, int y, int seed)
    {
        // The int products overflow and wrap round, which the hash relies on; in a checked context
        // they would throw instead.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    // A flat quad on the x/z plane (one unit), facing up.
    private static Mesh Quad(string name, float size = 1f)
    {
        float h = size / 2f;
        var m = new Mesh { Name = name };
        m.Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.Normals = [Vector3.up, Vector3.up, Vector3.up, Vector3.up];
        // The winding decides which side is the front. For 0, 2, 1 the cross product of the edges
        // (1, 0, 1) and (1, 0, 0) is (0, 1, 0), which is up and agrees with the normals. Swapping
        // two indices would turn that triangle to face down.
        m.Triangles = [0, 2, 1, 0, 3, 2];
        m.RecalculateBounds();
        return m;
    }

    // ---- the placement tile ----

    // One tile of the placement grid: a square a little smaller than a cell, turned +45° about y so that the −45°
    // of the grid's combine lays it square on the city's cells.
    private void Tile()
    {
        Texture2D tex = Texture("city/tex_grid_tile", 16, 16, (x, y) =>
        {
            bool edge = x == 0 || y == 0 || x == 15 || y == 15;
            return edge ? new Color(1f, 1f, 1f, 1f) : new Color(0.85f, 1f, 0.85f, 0.55f);
        });
        var mat = new Material(Shader.Find(Shader.UnlitTransparentName)!)
        {
            Name = "city/mat_grid_tile", MainTexture = tex, Color = new Color(0.35f, 1f, 0.45f, 1f),
        };
        Add(mat);
        // Leaves a gap of 0.08 between the tiles of neighbouring cells, 0.04 on each side, so that
        // single cells stay visible in the grid.
        Mesh quad = Quad("city/mesh_grid_tile", 0.92f);
        // The turn is put into the vertices and not into the tile's transform, so it stays with
        // the mesh when only the mesh is taken for combining.
        Quaternion turn = Quaternion.Euler(0f, 45f, 0f);
        Vector3[] v = quad.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = turn * v[i];
        quad.Vertices = v;
        // The corners have moved: one at (0.46, 0.46) now lies about 0.65 out along an axis, so
        // the bounds made for the unturned quad would be too small.
        quad.RecalculateBounds();

        var tile = new GameObject(CityMesh.TileAsset);
        tile.AddComponent<MeshFilter>().SharedMesh = quad;
        tile.AddComponent<MeshRenderer>().SharedMaterial = mat;
        // The mesh is registered before the template that refers to it, because templates find
        // shared assets among those already added to the context. The other steps keep the same
        // order.
        _content.AddMesh(Bundle, quad.Name, quad);
        _content.AddTemplate(Bundle, CityMesh.TileAsset, tile);

        // The placement preview: a pooled mesh that fades in and out to its release.
        var grid = new GameObject("placement_grid");
        Pooled(grid, 8);
        // The filter is saved without a mesh; the template fixes just the material and the
        // components.
        grid.AddComponent<MeshFilter>();
        grid.AddComponent<MeshRenderer>().SharedMaterial = mat;
        grid.AddComponent<CityMesh>();
        _content.AddTemplate(Bundle, "city/placement_grid", grid);
    }

    // ---- roads ----

    // Code bits: 1 north (+z), 2 east (+x), 4 south, 8 west: the neighbours that are roads too.
    private void Roads()
    {
        // Masked sprites: the mask marks the lamps along the road, lit at night by the lighting.
        var roadMat = new Material(Shader.Find(MapPrograms.MaskedSpriteName) ?? Shader.Register(MapPrograms.MaskedSpriteName, Shader.QueueTransparent))
        {
            Name = "city/mat_road",
        };
        roadMat.SetColor("_LightColor", new Color(1f, 0.85f, 0.45f, 0.8f));
        Add(roadMat);
        var road = new GameObject("road");
        Pooled(road, 600);
        road.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f); // flat, the sprite's top towards +z
        var sr = road.AddComponent<SpriteRenderer>();
        // Below the default order 0 that the building sprites keep, so a road is drawn under them.
        sr.SortingOrder = -50;
        sr.SharedMaterial = roadMat;
        road.AddComponent<SpriteDualHelper>();
        var cr = road.AddComponent<CityRoad>();
        const int size = 32;
        // The code is the array index as well as the bit set of neighbours, so each combination
        // from 0 to CodeCount − 1 gets a sprite and a mask in the same slot. Code 5 (1 + 4) is a
        // straight piece running north to south.
        for (int code = 0; code < CityRoad.CodeCount; code++)
        {
            // A for loop has one variable for all its passes; the copy gives the two pixel
            // functions below a value that stays fixed.
            int c = code;
            Texture2D tex = Texture($"city/tex_road_{code:00}", size, size, (x, y) => RoadPixel(c, x, y, size));
            cr.m_encode_sprite[code] = SpriteOf(tex, size, new Vector2(0.5f, 0.5f));
            Texture2D mask = Texture($"city/tex_road_mask_{code:00}", size, size, (x, y) => LampPixel(c, x, y, size));
            cr.m_encode_sprite_mask[code] = SpriteOf(mask, size, new Vector2(0.5f, 0.5f));
        }
        // Until a code is chosen the piece shows code 0, a square with no arms.
        sr.Sprite = cr.m_encode_sprite[0];
        _content.AddTemplate(Bundle, "city/road", road);
    }

    // A lamp glow at the centre of the piece and at the middle of each arm of the road.
    private static Color LampPixel(int code, int x, int y, int size)
    {
        // With size 32 the centre is 15.5 and the arm lamps sit 9.6 pixels from it. Code 5
        // therefore has lamps at y 25.1, 15.5 and 5.9 on the centre line. The brightest spot wins
        // instead of a sum, so the glow stays within 0 to 1; it goes into alpha, with red held at
        // 1.
        float c = (size - 1) / 2f, q = size * 0.3f;
        float glow = Spot(x - c, y - c);
        if ((code & 1) != 0) glow = MathF.Max(glow, Spot(x - c, y - c - q));
        if ((code & 2) != 0) glow = MathF.Max(glow, Spot(x - c - q, y - c));
        if ((code & 4) != 0) glow = MathF.Max(glow, Spot(x - c, y - c + q));
        if ((code & 8) != 0) glow = MathF.Max(glow, Spot(x - c + q, y - c));
        return new Color(1f, 0f, 0f, glow);

        // Falls off in a straight line from 1 at the lamp to 0 at 4 pixels. The radius does not
        // scale with the size of the picture.
        static float Spot(float dx, float dy) => Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy) / 4f);
    }

    private static Color RoadPixel(int code, int x, int y, int size)
    {
        // With size 32, half is 12.16, so the centre square covers pixels 4 to 27 and leaves a
        // clear border of 4 pixels. An arm carries the same width on to the edge: code 2 fills x
        // up to 31, where the neighbour's west arm begins at its x = 0. That is why a code must
        // have the bit of each side that joins.
        float c = (size - 1) / 2f;
        float half = size * 0.38f;
        float dx = x - c, dy = y - c;
        bool inCentre = MathF.Abs(dx) <= half && MathF.Abs(dy) <= half;
        bool north = (code & 1) != 0 && dy >= 0 && MathF.Abs(dx) <= half;
        bool east = (code & 2) != 0 && dx >= 0 && MathF.Abs(dy) <= half;
        bool south = (code & 4) != 0 && dy <= 0 && MathF.Abs(dx) <= half;
        bool west = (code & 8) != 0 && dx <= 0 && MathF.Abs(dy) <= half;
        if (!(inCentre || north || east || south || west)) return new Color(0, 0, 0, 0);
        var stone = new Color(0.72f, 0.66f, 0.55f, 1f);
        // Brightness between 0.9 and 1.1. The code serves as the seed, so the sixteen pieces do
        // not repeat one grain.
        float n = 0.9f + 0.2f * Noise(x, y, code);
        // Joints fall on 0, 8, 16 and 24. As 32 is a multiple of 8, the pattern runs on evenly
        // from one piece to the next.
        bool joint = (x % 8 == 0) || (y % 8 == 0);
        return Shade(stone, joint ? n * 0.85f : n);
    }

    // ---- buildings ----

    private Sprite[] _smoke = [];

    private void Buildings(Material normal)
    {
        // Filled before the Building calls below, because the house takes these frames for its
        // chimney.
        _smoke = new Sprite[4];
        for (int i = 0; i < _smoke.Length; i++)
        {
            int f = i;
            Texture2D t = Texture($"city/tex_smoke_{i}", 16, 24, (x, y) =>
            {
                float a = 0f;
                for (int k = 0; k < 3; k++)
                {
                    // Three puffs, 8 pixels apart, rise 2 pixels a frame: 0, 8, 16 in frame 0 and
                    // 6, 14, 22 in frame 3. One more step would give 8, 16 and, through the
                    // modulo, 0, which are the heights of frame 0 again, so the rise loops without
                    // a jump. Changing the frame count or the step breaks that unless their
                    // product stays a multiple of 8.
                    float py = (k * 8 + f * 2) % 24, px = 7.5f + MathF.Sin((py + f) * 0.5f) * 2f, r = 2.5f + py / 10f;
                    float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) / r;
                    // Each puff fades towards its rim and with height (at 22 the factor is about
                    // 0.27). The maximum keeps overlapping puffs from adding up beyond full
                    // strength.
                    a = MathF.Max(a, Mathf.Clamp01(1f - d) * (1f - py / 30f));
                }
                return new Color(0.85f, 0.85f, 0.85f, a * 0.8f);
            });
            _smoke[i] = SpriteOf(t, 16, new Vector2(0.5f, 0f));
        }
        Texture2D floor = Texture("city/tex_floor", 16, 16, (x, y) => Shade(new Color(0.62f, 0.58f, 0.5f, 1f), 0.9f + 0.15f * Noise(x, y, 5)));
        Texture2D dirt = Texture("city/tex_dirt", 16, 16, (x, y) => Shade(new Color(0.45f, 0.36f, 0.22f, 1f), 0.85f + 0.2f * Noise(x, y, 6)));
        var floorMat = new Material(Shader.Find(Shader.UnlitName)!) { Name = "city/mat_floor", MainTexture = floor };
        var dirtMat = new Material(Shader.Find(Shader.UnlitName)!) { Name = "city/mat_dirt", MainTexture = dirt };
        Add(floorMat);
        Add(dirtMat);
        Mesh quad = Quad("city/mesh_quad");
        _content.AddMesh(Bundle, quad.Name, quad);

        Texture2D boardTex = Texture("city/tex_upgrade_board", 24, 32, (x, y) =>
        {
            // An upward arrow on a round plate.
            float cx = x - 11.5f, cy = y - 18f;
            bool plate = cx * cx + cy * cy < 110;
            // The shaft fills y 10 to 20, six pixels wide. Above it the head narrows by one pixel
            // a side for each row, from 14 pixels wide at y = 21 to 2 at y = 27. It is tested
            // before the plate, which would otherwise cover it.
            bool arrow = (y >= 10 && y <= 20 && MathF.Abs(cx) < 3) || (y > 20 && y < 28 && MathF.Abs(cx) < 28 - y);
            if (arrow) return new Color(1f, 1f, 1f, 1f);
            return plate ? new Color(0.2f, 0.75f, 0.25f, 1f) : new Color(0, 0, 0, 0);
        });
        Sprite board = SpriteOf(boardTex, 16, new Vector2(0.5f, 0f));
        Texture2D flagTex = Texture("city/tex_flag", 12, 16, (x, y) =>
            x == 0 ? new Color(0.3f, 0.2f, 0.1f, 1f) : y > 8 && x < 11 ? new Color(0.85f, 0.15f, 0.15f, 1f) : new Color(0, 0, 0, 0));
        // The pivot is the bottom left corner, where the pole in column 0 stands, so a flag is
        // placed by the foot of its pole.
        Sprite flag = SpriteOf(flagTex, 16, new Vector2(0f, 0f));
        Texture2D shadowTex = Texture("city/tex_building_shadow", 32, 16, (x, y) =>
        {
            float dx = (x - 15.5f) / 16f, dy = (y - 7.5f) / 8f;
            float d = dx * dx + dy * dy;
            return new Color(0f, 0f, 0f, d < 1f ? 0.35f * (1f - d) : 0f);
        });
        // At 6 pixels per unit the shadow is about 5.3 by 2.7 units, the same for the three
        // buildings whatever their footprint.
        Sprite shadow = SpriteOf(shadowTex, 6, new Vector2(0.5f, 0.5f));

        // The number after the two colours is the footprint in cells. It sets the picture's size,
        // the ground quads, the collider and the offsets of the parts, so it should agree with the
        // cells the layout gives this building.
        Building("city/building_house", "house", new Color(0.86f, 0.74f, 0.55f), new Color(0.72f, 0.24f, 0.18f), 3, normal, floorMat, dirtMat, quad, board, flag, shadow);
        Building("city/building_storehouse", "storehouse", new Color(0.74f, 0.62f, 0.46f), new Color(0.35f, 0.42f, 0.62f), 5, normal, floorMat, dirtMat, quad, board, flag, shadow);
        Building("city/building_workshop", "workshop", new Color(0.66f, 0.66f, 0.62f), new Color(0.35f, 0.3f, 0.28f), 4, normal, floorMat, dirtMat, quad, board, flag, shadow);
    }

    // A building of footprint × footprint cells: ground (floor tile in the city, dirt on the map), the sprite standing
    // up to face the camera with a flag (plain overlay) and a shadow (masked overlay), the upgrade board, a collider.
    private void Building(string asset, string kind, Color wall, Color roof, int footprint, Material normal,
        Material floorMat, Material dirtMat, Mesh quad, Sprite board, Sprite flag, Sprite shadow)
    {
        // The sprite is made at 24 pixels per unit, so it is exactly as wide as the footprint: 3
        // cells give 72 × 78 pixels, or 3 × 3.25 units. The later h / 24f is this height in units.
        int w = footprint * 24, h = footprint * 26;
        Texture2D tex = Texture($"city/tex_{kind}", w, h, (x, y) => BuildingPixel(x, y, w, h, wall, roof, footprint));
        Sprite body = SpriteOf(tex, 24, new Vector2(0.5f, 0.08f));

        var root = new GameObject(kind);
        var ground = root.AddComponent<BuildingGroundHelper>();
        GameObject floorTile = Child(root, "floor_tile", new Vector3(0, 0.02f, 0));
        floorTile.Transform.LocalScale = new Vector3(footprint, 1, footprint);
        floorTile.AddComponent<MeshFilter>().SharedMesh = quad;
        floorTile.AddComponent<MeshRenderer>().SharedMaterial = floorMat;
        GameObject dirt = Child(root, "ground", new Vector3(0, 0.02f, 0));
        dirt.Transform.LocalScale = new Vector3(footprint + 1, 1, footprint + 1);
        dirt.AddComponent<MeshFilter>().SharedMesh = quad;
        dirt.AddComponent<MeshRenderer>().SharedMaterial = dirtMat;
        // Both quads lie at the same height and the dirt is one cell larger, so showing the two
        // together would make them fight for the same pixels. The saved template starts with the
        // floor tile.
        dirt.SetActive(false);
        ground.m_floor_tile = floorTile;
        ground.m_ground = dirt;

        root.AddComponent<BuildingUITexture>();
        // The tilted sprite leans towards +z as it rises, and this offset centres it over the
        // cells. For footprint 3 the pivot is at z = −0.9; the top lies 2.99 units up the sprite,
        // which adds 2.99 × sin 40.9° ≈ 1.96, so the picture covers z from about −1.07 to 1.06.
        GameObject spriteObj = Child(root, BuildingUITexture.SpriteChildName, new Vector3(0, 0.05f, -footprint * 0.3f));
        spriteObj.Transform.LocalRotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        var sr = spriteObj.AddComponent<SpriteRenderer>();
        sr.Sprite = body;
        sr.SharedMaterial = normal;
        // Measured in the sprite's own tilted frame. The body's pivot is at 0.08 of its height, so
        // 0.92 of the height reaches its upper edge. The small negative z brings the flag in front
        // of the body, while the shadow's positive z puts it behind.
        GameObject flagObj = Child(spriteObj, "flag", new Vector3(footprint * 0.25f, h / 24f * 0.92f, -0.01f));
        var flagSr = flagObj.AddComponent<SpriteRenderer>();
        flagSr.Sprite = flag;
        GameObject shadowObj = Child(spriteObj, "shadow", new Vector3(0.6f, 0.05f, 0.05f));
        var shadowSr = shadowObj.AddComponent<SpriteRenderer>();
        shadowSr.Sprite = shadow;
        shadowSr.Color = new Color(1, 1, 1, 0.9f);
        shadowObj.AddComponent<SpriteDualHelper>();

        var helper = root.AddComponent<CityBuildingHelper>();
        GameObject boardObj = Child(root, "upgrade_board", new Vector3(0, h / 24f + 0.4f, -footprint * 0.3f));
        boardObj.Transform.LocalRotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        boardObj.AddComponent<SpriteRenderer>().Sprite = board;
        // Sorting orders form a ladder in this class: roads −50, buildings 0, particles 400, this
        // board 500, the icon above a building 550, flying icons 600. A new overlay has to find
        // its place among them.
        boardObj.GetComponent<SpriteRenderer>()!.SortingOrder = 500;
        boardObj.SetActive(false);
        helper.m_upgradeBoard = boardObj;
        GameObject colliderObj = Child(root, "collider", new Vector3(0, 1f, 0));
        colliderObj.Layer = Layers.RaycastCollider;
        var box = colliderObj.AddComponent<BoxCollider>();
        // Two units high with its centre at y = 1, so the box stands on the ground and covers the
        // whole footprint.
        box.Size = new Vector3(footprint, 2f, footprint);
        helper.m_Colliders = [box];
        // The body and the flag on it take colour changes; the shadow is left out and keeps its
        // own tint.
        helper.m_changeColorObjs = [sr, flagSr];
        GameObject decor = Child(root, "decor");
        decor.AddComponent<SpriteRenderer>().Sprite = flag;
        // Just inside the south-west corner: for footprint 3 this is −1.35 where the cells end at
        // −1.5.
        decor.Transform.LocalPosition = new Vector3(-footprint * 0.45f, 0f, -footprint * 0.45f);
        decor.Transform.LocalRotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        helper.m_activeChildren = [decor];
        if (kind == "house")
        {
            // Smoke from the chimney: a loop the scripts start and stop.
            GameObject smoke = Child(spriteObj, "chimney_smoke", new Vector3(-footprint * 0.22f, h / 24f * 0.95f, -0.02f));
            var smokeSr = smoke.AddComponent<SpriteRenderer>();
            smokeSr.Sprite = _smoke[0];
            var loop = smoke.AddComponent<TextureSheetAnimationSimple>();
            loop.m_cur_sprite = _smoke;
            loop.m_update_rate = 0.18f;
            loop.m_autoPlay = false;
            helper.m_texAniObjs = [loop];
        }
        _content.AddTemplate(Bundle, asset, root);
    }

    /// <summary>
    /// Works in fractions of the picture, so one drawing fits each footprint. The tests run from
    /// special to general: clear margin, then below 0.55 the door, windows and wall, and above it
    /// the roof. The footprint itself affects just the number of windows.
    /// </summary>
    private static Color BuildingPixel(int x, int y, int w, int h, Color wall, Color roof, int footprint)
    {
        float fx = x / (float)w, fy = y / (float)h;
        float wallTop = 0.55f;
        float margin = 0.08f;
        if (fx < margin || fx > 1f - margin || fy < 0.05f) return new Color(0, 0, 0, 0);
        if (fy < wallTop)
        {
            // The wall with a door and windows.
            bool door = MathF.Abs(fx - 0.5f) < 0.08f && fy < 0.3f;
            // The width is cut into footprint × 2 columns and the odd ones may hold a window. For
            // footprint 3 these are the six columns' numbers 1, 3 and 5, starting at 0.167, 0.5
            // and 0.833. The last test keeps windows away from the middle above the door, so the
            // one from 0.5 starts at 0.62.
            bool window = fy > 0.3f && fy < 0.45f && ((int)(fx * footprint * 2) % 2 == 1) && MathF.Abs(fx - 0.5f) > 0.12f;
            if (door) return new Color(0.35f, 0.22f, 0.12f, 1f);
            if (window) return new Color(0.35f, 0.55f, 0.75f, 1f);
            float edge = fx < margin + 0.03f || fx > 1f - margin - 0.03f ? 0.8f : 1f;
            return Shade(wall, edge * (0.93f + 0.1f * Noise(x, y, 11)));
        }
        // The roof: a triangle narrowing upwards, darker on one side.
        float t = (fy - wallTop) / (1f - wallTop);
        // The half width shrinks in a straight line to 0 at the top row, which makes the gable:
        // halfway up (t = 0.5) it is 0.23 of the picture's width.
        float halfWidth = (0.5f - margin + 0.04f) * (1f - t);
        if (MathF.Abs(fx - 0.5f) > halfWidth) return new Color(0, 0, 0, 0);
        float side = fx < 0.5f ? 0.85f : 1.05f;
        bool tile = (y % 5) == 0;
        return Shade(roof, side * (tile ? 0.85f : 1f));
    }

    // ---- fields and trees ----

    private void Fields()
    {
        Texture2D field = Texture("city/tex_field", 32, 32, (x, y) =>
        {
            // Stripes of 4 pixels, crop first and then soil. The 32 pixels hold four whole pairs,
            // so the stripes go on evenly where two fields meet.
            bool furrow = (x / 4) % 2 == 0;
            Color c = furrow ? new Color(0.52f, 0.62f, 0.22f, 1f) : new Color(0.42f, 0.34f, 0.18f, 1f);
            return Shade(c, 0.9f + 0.15f * Noise(x, y, 9));
        });
        var fieldMat = new Material(Shader.Find(Shader.UnlitName)!) { Name = "city/mat_field", MainTexture = field };
        Add(fieldMat);
        var root = new GameObject("field");
        Mesh fieldQuad = Quad("city/mesh_field_quad");
        _content.AddMesh(Bundle, fieldQuad.Name, fieldQuad);
        root.AddComponent<MeshFilter>().SharedMesh = fieldQuad;
        // Slightly above the ground at 0 and below the building floors at 0.02, so that flat
        // surfaces at nearly the same place do not flicker through each other.
        root.Transform.LocalPosition = new Vector3(0, 0.015f, 0);
        root.AddComponent<MeshRenderer>().SharedMaterial = fieldMat;
        _content.AddTemplate(Bundle, "city/field", root);

        Texture2D tree = Texture("city/tex_tree", 24, 32, (x, y) =>
        {
            float cx = x - 11.5f, cy = y - 20f;
            // Tested before the crown, which reaches down to about y = 11, so the trunk stays
            // visible where the two overlap.
            if (MathF.Abs(cx) < 2 && y < 12) return new Color(0.4f, 0.26f, 0.12f, 1f);
            if (cx * cx + cy * cy * 1.3f < 110) return Shade(new Color(0.25f, 0.55f, 0.2f, 1f), 0.85f + 0.3f * Noise(x, y, 3));
            return new Color(0, 0, 0, 0);
        });
        Sprite treeSprite = SpriteOf(tree, 14, new Vector2(0.5f, 0.05f));
        var t = new GameObject("tree");
        t.Transform.LocalRotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        t.AddComponent<SpriteRenderer>().Sprite = treeSprite;
        _content.AddTemplate(Bundle, "city/tree", t);
    }

    // ---- particles ----

    private void Particles()
    {
        Texture2D puff = Painter.Glow("city/tex_puff", 32, Color.white, 1.6f);
        // This texture is drawn by Painter and not by the Texture helper, so it has to be
        // registered here by hand.
        _content.AddTexture(Bundle, puff.Name, puff);
        var mat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "city/mat_puff", MainTexture = puff };
        Add(mat);
        // The effects share one material and differ in colour, size, speed and gravity, in that
        // order. Positive gravity (1.2 for the water) pulls the drops down; the negative value of
        // the citizens' puffs lets them drift upwards.
        _content.AddTemplate(Bundle, "city_farmer_work_01", Effect("city_farmer_work_01", mat, new Color(0.65f, 0.52f, 0.35f, 0.9f), 0.6f, 1.2f, 0f));
        _content.AddTemplate(Bundle, "city_farmer_water_01", Effect("city_farmer_water_01", mat, new Color(0.45f, 0.7f, 1f, 0.95f), 0.35f, 4f, 1.2f));
        _content.AddTemplate(Bundle, "city/fx_citizen_die", Effect("city/fx_citizen_die", mat, new Color(0.8f, 0.8f, 0.78f, 0.9f), 0.9f, 1.5f, -0.2f));
        _content.AddTemplate(Bundle, "city/fx_citizen_die_low", Effect("city/fx_citizen_die_low", mat, new Color(0.8f, 0.8f, 0.78f, 0.9f), 0.9f, 1.5f, -0.2f));
    }

    // A short pooled effect: a puff of particles where a citizen works.
    private static GameObject Effect(string name, Material mat, Color color, float size, float speed, float gravity)
    {
        var go = new GameObject(name);
        var item = go.AddComponent<ObjctPoolAutoDespawn>();
        // Must outlast the particles: the burst comes at time 0 and the longest lifetime is 0.9,
        // so nothing is visible any more when the object goes back at 1.2. Longer lifetimes need a
        // longer delay.
        item.m_despawn_delay = 1.2f;
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 200;
        // Tips the cone's forward axis up by 60°, so the particles leave the ground instead of
        // running along it.
        go.Transform.LocalRotation = Quaternion.Euler(-60f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 0.5f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = new ParticleRange(0.5f, 0.9f);
        ps.Main.StartSpeed = new ParticleRange(speed * 0.6f, speed);
        ps.Main.StartSize = new ParticleRange(size * 0.6f, size);
        ps.Main.StartColor = color;
        ps.Main.GravityModifier = gravity;
        ps.Main.MaxParticles = 60;
        // Particles already in the air stay where they are when the pooled object is moved.
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // There is no steady stream: the burst below releases 12 particles at once, and the system
        // does not loop.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = [new ParticleBurst(0f, 12)];
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 35f;
        ps.Shape.Radius = 0.2f;
        ps.ColorOverLifetime.Enabled = true;
        // White leaves the start colour as it is, so just the alpha changes, fading each particle
        // out by the end of its life.
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 0.6f, 1f, 1.3f);
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = mat;
        r.SortingOrder = 400;
        return go;
    }

    // ---- flying icons, the rising number, the icon above a building ----

    private readonly Sprite[] _resourceSprites = new Sprite[4];

    /// <summary>
    /// Fills the shared array in the order of Resources. FlyingIcons calls it first thing; it
    /// should run once for each Build, since it registers the icon textures and sprites under fixed
    /// names.
    /// </summary>
    private void ResourceSprites()
    {
        for (int i = 0; i < Resources.Length; i++)
        {
            Color c = ResourceColors[i];
            int kind = i;
            Texture2D tex = Texture($"city/tex_icon_{Resources[i]}", 32, 32, (x, y) => IconPixel(kind, x, y, c));
            _resourceSprites[i] = SpriteOf(tex, 32, new Vector2(0.5f, 0.5f));
        }
    }

    /// <summary>
    /// Draws a coin-like disc: clear beyond radius 15, a dark rim from 13 to 15, and inside it the
    /// resource's mark at 0.65 of its colour. The rest darkens gently outwards, to about 0.78 at
    /// the rim. Kinds other than 0 to 2 get the plain round mark.
    /// </summary>
    private static Color IconPixel(int kind, int x, int y, Color c)
    {
        float cx = x - 15.5f, cy = y - 15.5f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        if (r > 15f) return new Color(0, 0, 0, 0);
        if (r > 13f) return new Color(0.15f, 0.1f, 0.05f, 1f); // rim
        bool mark = kind switch
        {
            0 => MathF.Abs(cx) < 2.5f || (MathF.Abs(cy - cx * 0.6f) < 2f && MathF.Abs(cx) < 7), // an ear of wheat
            1 => MathF.Abs(cy) < 4f && MathF.Abs(cx) < 9f,                                       // a log
            2 => MathF.Abs(cx) + MathF.Abs(cy) < 8f,                                              // a stone
            _ => r < 7f,                                                                           // a coin
        };
        return mark ? Shade(c, 0.65f) : Shade(c, 1f - r / 60f);
    }

    private void FlyingIcons()
    {
        ResourceSprites();
        var pop = new AnimationClip("icon_pop") { WrapMode = WrapMode.Once };
        // The path is relative to the object with the Animation, so it must match the child's name
        // "image" below. Scaling the child leaves the root free to be moved by whoever flies the
        // icon.
        pop.SetCurve("image", "Transform", "localScale.x", Pop());
        pop.SetCurve("image", "Transform", "localScale.y", Pop());
        for (int i = 0; i < Resources.Length; i++)
        {
            var root = new GameObject("fly_icon_" + Resources[i]);
            Pooled(root, 400);
            GameObject image = Child(root, "image");
            // The rectangle is 48 units wide, so the icon measures 48 × 0.03 = 1.44 units in the
            // world. The pop curve ends at the same 0.03; the two have to change together.
            image.Transform.LocalScale = new Vector3(0.03f, 0.03f, 0.03f);
            var canvas = image.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.SortingOrder = 600;
            // The canvas may already have brought a RectTransform with it, so an existing one is
            // used before another is added.
            var rt = image.GetComponent<RectTransform>() ?? image.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(48, 48);
            var img = image.AddComponent<Image>();
            img.Sprite = _resourceSprites[i];
            var anim = root.AddComponent<Animation>();
            anim.PlayAutomatically = false;
            anim.Clip = pop;
            _content.AddTemplate(Bundle, "city/fly_icon_" + Resources[i], root);
        }

        // The resource icon above a building.
        var above = new GameObject("building_rss_icon");
        Pooled(above, 40);
        GameObject child = Child(above, "image");
        child.Transform.LocalScale = new Vector3(0.035f, 0.035f, 0.035f);
        child.Transform.LocalRotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        var c2 = child.AddComponent<Canvas>();
        c2.RenderMode = RenderMode.WorldSpace;
        c2.SortingOrder = 550;
        var rt2 = child.GetComponent<RectTransform>() ?? child.AddComponent<RectTransform>();
        rt2.SizeDelta = new Vector2(48, 48);
        // The food icon is what the saved template shows until another sprite is set.
        child.AddComponent<Image>().Sprite = _resourceSprites[0];
        above.AddComponent<BuildingRssIcon>().m_child = child;
        _content.AddTemplate(Bundle, "city/building_rss_icon", above);
    }

    /// <summary>
    /// Grows from 0.01 past the resting size to 0.045 at 0.15 s and settles at 0.03 at 0.3 s, the
    /// scale the icon's child is saved with. Each call makes a new curve, so the x and y curves do
    /// not share keys.
    /// </summary>
    private static AnimationCurve Pop() => new(new Keyframe(0f, 0.01f), new Keyframe(0.15f, 0.045f), new Keyframe(0.3f, 0.03f));

    // The rising number: the holder is what the scripts make and what the clip's end releases; the scripts put the
    // number into its text.
    private void NumberAnimation()
    {
        var holder = new GameObject("res_num");
        Pooled(holder, 40);
        GameObject num = Child(holder, "num");
        num.Transform.LocalRotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        var text = num.AddComponent<TextMesh>();
        text.Text = "+0";
        text.FontSize = 48;
        text.FontStyle = FontStyle.Bold;
        text.CharacterSize = 0.25f;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.Color = new Color(1f, 0.95f, 0.45f, 1f);
        // The text builds its own mesh and material in every copy.
        num.GetComponent<MeshFilter>()!.SharedMesh = null;
        num.GetComponent<MeshRenderer>()!.SharedMaterial = null;
        num.AddComponent<CityResNumAnimation>();
        var rise = new AnimationClip("res_num_rise") { WrapMode = WrapMode.Once };
        // The empty path means the object with the Animation itself. The text climbs from 1 to 4
        // inside its holder, while the holder stays where it was placed.
        rise.SetCurve("", "Transform", "localPosition.y", AnimationCurve.EaseInOut(0f, 1f, 0.9f, 4f));
        // Fully visible for 0.6 s, then gone at 0.9 s, just as the climb ends.
        rise.SetCurve("", "TextMesh", "color.a", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1f), new Keyframe(0.9f, 0f)));
        rise.AddEvent(new AnimationEvent { time = 0f, functionName = "AnimationStart" });
        // Events call methods by name on the components beside the Animation, so a rename there
        // must be repeated here. The time equals the last key of both curves; an earlier one would
        // cut the fade short.
        rise.AddEvent(new AnimationEvent { time = 0.9f, functionName = "AnimationEnd" });
        var anim = num.AddComponent<Animation>();
        anim.Clip = rise;
        _content.AddTemplate(Bundle, "city/res_num", holder);
    }

    // ---- the counters and a canvas for scenes without one ----

    private void Counters()
    {
        Texture2D panelTex = Texture("city/tex_panel", 8, 8, (x, y) => new Color(0.1f, 0.08f, 0.06f, 0.72f));
        Sprite panel = SpriteOf(panelTex, 100, new Vector2(0.5f, 0.5f));
        Texture2D barTex = Texture("city/tex_bar", 4, 4, (x, y) => Color.white);
        Sprite bar = SpriteOf(barTex, 100, new Vector2(0f, 0.5f));

        var root = new GameObject("rss_counters") { Layer = Layers.UI };
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(1f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(1f, 1f);
        // Four rows of 44 plus 12: the panel is 188 high. The last row starts 8 + 3 × 44 = 140
        // below the top and is 40 high, which leaves a margin of 8. The width 230 is a row's 214
        // plus 8 on each side.
        rt.SizeDelta = new Vector2(230, 4 * 44 + 12);
        rt.AnchoredPosition = new Vector2(-16, -60);
        root.AddComponent<Image>().Sprite = panel;
        for (int i = 0; i < Resources.Length; i++)
        {
            var row = new GameObject("counter_" + Resources[i]) { Layer = Layers.UI };
            var rrt = row.AddComponent<RectTransform>();
            rrt.SetParent(root.Transform, false);
            rrt.AnchorMin = new Vector2(0f, 1f);
            rrt.AnchorMax = new Vector2(0f, 1f);
            rrt.Pivot = new Vector2(0f, 1f);
            rrt.SizeDelta = new Vector2(214, 40);
            rrt.AnchoredPosition = new Vector2(8, -8 - i * 44);
            var icon = new GameObject("icon") { Layer = Layers.UI };
            var irt = icon.AddComponent<RectTransform>();
            irt.SetParent(rrt, false);
            irt.AnchorMin = irt.AnchorMax = new Vector2(0f, 0.5f);
            irt.Pivot = new Vector2(0f, 0.5f);
            irt.SizeDelta = new Vector2(36, 36);
            icon.AddComponent<Image>().Sprite = _resourceSprites[i];
            var fill = new GameObject("bar") { Layer = Layers.UI };
            var frt = fill.AddComponent<RectTransform>();
            frt.SetParent(rrt, false);
            frt.AnchorMin = frt.AnchorMax = new Vector2(0f, 0.5f);
            // With the pivot on the left edge a change of width makes the bar grow to the right,
            // and its start beside the icon stays put.
            frt.Pivot = new Vector2(0f, 0.5f);
            frt.SizeDelta = new Vector2(4, 14);
            frt.AnchoredPosition = new Vector2(44, 0);
            var fi = fill.AddComponent<Image>();
            fi.Sprite = bar;
            fi.Color = ResourceColors[i];
            var value = new GameObject("value") { Layer = Layers.UI };
            var vrt = value.AddComponent<RectTransform>();
            vrt.SetParent(rrt, false);
            vrt.AnchorMin = new Vector2(0f, 0f);
            vrt.AnchorMax = new Vector2(1f, 1f);
            // The anchors stretch the text over the row, and the offsets leave 44 on the left for
            // the icon and 6 on the right. It overlaps the bar and is drawn over it, being a later
            // child.
            vrt.OffsetMin = new Vector2(44, 0);
            vrt.OffsetMax = new Vector2(-6, 0);
            var text = value.AddComponent<Text>();
            text.FontSize = 22;
            text.FontStyle = FontStyle.Bold;
            text.Alignment = TextAnchor.MiddleRight;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
            // Keeps the text from catching pointer events meant for what lies beneath it.
            text.RaycastTarget = false;
            text.text = "0";
        }
        // The city's status line, under the panel: it shows whatever else the window's status lines show.
        var status = new GameObject("status") { Layer = Layers.UI };
        var srt = status.AddComponent<RectTransform>();
        srt.SetParent(root.Transform, false);
        // Anchored to the panel's bottom right corner by its own top right corner, so it hangs 6
        // below the panel and its 560 units extend to the left, past the narrower panel.
        srt.AnchorMin = srt.AnchorMax = new Vector2(1f, 0f);
        srt.Pivot = new Vector2(1f, 1f);
        srt.SizeDelta = new Vector2(560, 46);
        srt.AnchoredPosition = new Vector2(0, -6);
        status.AddComponent<Image>().Sprite = panel;
        var lineObj = new GameObject("line") { Layer = Layers.UI };
        var lrt = lineObj.AddComponent<RectTransform>();
        lrt.SetParent(srt, false);
        lrt.AnchorMin = Vector2.zero;
        lrt.AnchorMax = Vector2.one;
        lrt.OffsetMin = new Vector2(8, 2);
        lrt.OffsetMax = new Vector2(-8, -2);
        var line = lineObj.AddComponent<Text>();
        line.FontSize = 15;
        line.Alignment = TextAnchor.MiddleLeft;
        line.HorizontalOverflow = HorizontalWrapMode.Wrap;
        line.VerticalOverflow = VerticalWrapMode.Overflow;
        line.RaycastTarget = false;
        line.text = "";
        _content.AddTemplate(Bundle, "city/rss_counters", root);

        // "Canvas" with its UI camera "Camera", for a scene that has no UI canvas of its own.
        var canvasObj = new GameObject("Canvas") { Layer = Layers.UI };
        // Far above the scene, so that the UI plane in front of this camera does not stand among
        // the city's objects.
        var cam = Child(canvasObj, "Camera", new Vector3(0, 10000, 0));
        cam.Layer = Layers.UI;
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        // Draws just the UI layer, so an object of this canvas left on another layer would not
        // appear.
        camera.CullingMask = 1 << Layers.UI;
        // Clears depth but not colour, which lets the UI go on top of the picture that cameras
        // with a lower Depth have already drawn.
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 10;
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        // Has to lie between the near plane at 0.3 and the far plane at 1000, or the canvas would
        // be clipped away.
        canvas.PlaneDistance = 100f;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObj.AddComponent<UIRaycaster>();
        var canvasRoot = new GameObject("CanvasRoot") { Layer = Layers.UI };
        var crt = canvasRoot.AddComponent<RectTransform>();
        crt.SetParent(canvasObj.Transform, false);
        crt.AnchorMin = Vector2.zero;
        crt.AnchorMax = Vector2.one;
        // With anchors at the parent's corners the size is a difference from the parent's, so zero
        // means as large as the canvas.
        crt.SizeDelta = Vector2.zero;
        _content.AddTemplate(Bundle, "city/ui_canvas", canvasObj);
    }

    // ---- the city template ----

    private void CityTemplate()
    {
        var root = new GameObject("city");
        root.Transform.LocalScale = new Vector3(CellSize, CellSize, CellSize);
        root.AddComponent<CityMapFinder>();
        var container = root.AddComponent<CityBuildingContainer>();
        container.m_age_change_curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3), new Keyframe(2, 6), new Keyframe(3, 10));

        // Two grains are added: one noise value for each block of 2 × 2 pixels makes patches, and
        // a weaker one varies single pixels. The factor runs from 0.88 to 1.13.
        Texture2D grass = Texture("city/tex_grass", 64, 64, (x, y) =>
            Shade(new Color(0.42f, 0.62f, 0.28f, 1f), 0.88f + 0.2f * Noise(x / 2, y / 2, 1) + 0.05f * Noise(x, y, 2)));
        // The material repeats the picture 8 times each way, which needs Repeat; with the helper's
        // Clamp the edge pixels would be dragged across the ground.
        grass.WrapMode = TextureWrapMode.Repeat;
        var grassMat = new Material(Shader.Find(Shader.UnlitName)!) { Name = "city/mat_grass", MainTexture = grass, MainTextureScale = new Vector2(8, 8) };
        Add(grassMat);
        GameObject ground = Child(root, "ground");
        // Four cells more than the grid on each side, 49 in all, or 98 world units once the root's
        // scale is applied.
        ground.Transform.LocalScale = new Vector3(GridSize + 8, 1, GridSize + 8);
        Mesh groundQuad = Quad("city/mesh_ground");
        _content.AddMesh(Bundle, groundQuad.Name, groundQuad);
        ground.AddComponent<MeshFilter>().SharedMesh = groundQuad;
        ground.AddComponent<MeshRenderer>().SharedMaterial = grassMat;

        Wall(root);
        Gate(root);
        // Last, because writing the template also destroys the tree; the wall and the gate must
        // already hang on the root.
        _content.AddTemplate(Bundle, Template, root);
    }

    private void Wall(GameObject root)
    {
        Texture2D stone = Texture("city/tex_wall", 32, 32, (x, y) =>
        {
            // Courses are 8 rows high, with upright joints every 16 pixels, shifted by 4 from
            // course to course: x = 0 and 16 in the first, 12 and 28 in the second. Four courses
            // shift by a full 16, so the pattern also meets itself when the texture repeats
            // upwards.
            bool joint = y % 8 == 0 || (x + (y / 8) * 4) % 16 == 0;
            return Shade(new Color(0.7f, 0.66f, 0.6f, 1f), joint ? 0.7f : 0.92f + 0.12f * Noise(x, y, 4));
        });
        stone.WrapMode = TextureWrapMode.Repeat;
        var mat = new Material(Shader.Find(Shader.LitName)!) { Name = "city/mat_wall", MainTexture = stone };
        Add(mat);
        GameObject wall = Child(root, "wall");
        // Four sides, the south one in two halves round the gate at x = 0.
        void Side(string name, Vector3 centre, Vector3 size)
        {
            GameObject s = Child(wall, name, centre);
            s.Transform.LocalScale = size;
            s.AddComponent<MeshFilter>().SharedMesh = Cube;
            s.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        // One cell longer than the distance between the wall lines: 37 reaches from −18.5 to 18.5
        // and closes the corners. Half the height as y stands the boxes on the ground.
        float r = WallRing, y = WallHeight / 2f, len = 2 * r + 1;
        Side("north", new Vector3(0, y, r), new Vector3(len, WallHeight, 1));
        Side("east", new Vector3(r, y, 0), new Vector3(1, WallHeight, len));
        Side("west", new Vector3(-r, y, 0), new Vector3(1, WallHeight, len));
        // Each south half is 17 long and centred 10 from the middle, so it runs from 18.5 to 1.5.
        // That leaves 3 cells open at the gate, with a tower at each edge of the opening.
        Side("south_west", new Vector3(-(r + 2) / 2f, y, -r), new Vector3(r - 1, WallHeight, 1));
        Side("south_east", new Vector3((r + 2) / 2f, y, -r), new Vector3(r - 1, WallHeight, 1));
        foreach (var (name, x, z) in new[] { ("tower_nw", -r, r), ("tower_ne", r, r), ("tower_sw", -r, -r), ("tower_se", r, -r), ("tower_gw", -1.5f, -r), ("tower_ge", 1.5f, -r) })
        {
            GameObject t = Child(wall, name, new Vector3(x, WallHeight * 0.75f, z));
            // Half as high again as the wall; the centre at 0.75 of the wall's height is half of
            // that, so the towers stand on the ground.
            t.Transform.LocalScale = new Vector3(1.6f, WallHeight * 1.5f, 1.6f);
            t.AddComponent<MeshFilter>().SharedMesh = Cube;
            t.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }

        // The patrol markers on the wall top, in the wall's frame.
        GameObject patrol = Child(wall, "patrol");
        patrol.SetActive(false); // wakes with its markers set
        var dummy = patrol.AddComponent<CityWallPatrolSoldierDummy>();
        // The length comes from the component and the places from MarkerPositions, so the two must
        // agree: a larger count would run past the end of the table. The index in the array is the
        // marker's number.
        var markers = new GameObject?[CityWallPatrolSoldierDummy.MarkerCount];
        for (int k = 0; k < markers.Length; k++)
        {
            (float mx, float mz) = MarkerPositions[k];
            markers[k] = Child(patrol, "marker_" + k, new Vector3(mx, WallHeight, mz));
        }
        dummy.m_dummyArry = markers;
        patrol.SetActive(true);
    }

    /// <summary>Where each of the 24 markers stands on the wall (plane x, z): paths 1 to 7 walk along the wall's sides.</summary>
    public static readonly (float X, float Z)[] MarkerPositions =
    [
        (-16, 18), (-5, 18),                       // 0, 1: path 1, the north wall's west half
        (5, 18), (16, 18), (18, 16), (18, 5),      // 2-5: path 2, round the north-east corner
        (4, -18), (16, -18), (18, -16), (18, -5),  // 6-9: path 3 walks 9, 8, 7, 6 round the south-east corner
        (-4, -18), (-16, -18),                     // 10, 11: path 4, the south wall west of the gate
        (-18, -16), (-18, -5),                     // 12, 13: path 5, the west wall's south half
        (-18, 5), (-18, 16),                       // 14, 15: path 6, the west wall's north half
        (-2, 18), (2, 18),                         // 16, 17: path 7, above the north gate tower
        (-18, 18), (-3, 18), (-18, -18), (-2, -18), (-18, 0), (-18, 18), // 18-23: the far ends of segments
    ];

    // The gate: two doors that swing open on a clip while something stands in its trigger.
    private void Gate(GameObject root)
    {
        Texture2D wood = Texture("city/tex_gate", 16, 32, (x, y) =>
            Shade(new Color(0.5f, 0.32f, 0.16f, 1f), x % 4 == 0 ? 0.7f : 0.95f + 0.1f * Noise(x, y, 8)));
        var mat = new Material(Shader.Find(Shader.LitName)!) { Name = "city/mat_gate", MainTexture = wood };
        Add(mat);
        GameObject gate = Child(root, "gate", new Vector3(0, 0, -WallRing));
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.5f, 0);
        // In plane units: as wide as the two doors and 1.5 deep on each side of the wall line, so
        // the trigger is reached from inside and outside before the doors themselves.
        trigger.Size = new Vector3(2f, 1f, 3f);
        foreach (var (name, side) in new[] { ("door_left", -1f), ("door_right", 1f) })
        {
            GameObject hinge = Child(gate, name, new Vector3(side * 1f, 0, 0));
            // Set half a door inwards from the hinge, so the left leaf spans x −1 to 0 and the
            // right one 0 to 1. Turning the hinge then swings the leaf about its outer edge and
            // not about its middle.
            GameObject leaf = Child(hinge, "leaf", new Vector3(-side * 0.5f, WallHeight * 0.45f, 0));
            leaf.Transform.LocalScale = new Vector3(1f, WallHeight * 0.9f, 0.15f);
            leaf.AddComponent<MeshFilter>().SharedMesh = Cube;
            leaf.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        // Holds the last pose when the clip runs out, so the doors stay open instead of jumping
        // shut.
        var open = new AnimationClip("gate_open") { WrapMode = WrapMode.ClampForever };
        // The paths must match the hinge names above. The angles are opposite because the leaves
        // point in opposite directions: +100° turns the left leaf from +x towards −z, and −100°
        // turns the right one from −x towards −z, so both open outwards from the city.
        open.SetCurve("door_left", "Transform", "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 0.6f, 100f));
        open.SetCurve("door_right", "Transform", "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 0.6f, -100f));
        var anim = gate.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = open;
        gate.AddComponent<Pass>();
    }
}
