/*
 * Fills one content bundle with ready-made template objects, together with the materials, textures
 * and sprites they refer to. Build is the entry point: it creates the shared materials first, then
 * the label sprites, and only then the objects, because the object methods read those fields
 * without checking them. Each object method puts together a small tree of game objects from scaled
 * cubes, labels and LOD or night components, and the result is stored under one of the public path
 * constants. The static drawing methods at the end compute textures pixel by pixel, and AddSprite
 * turns most of those into sprites. A set of texture names keeps AddSprite and AddTexture from
 * registering the same texture twice.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The world map's own objects for the demo: castles, a deposit and a fake city with label groups (name plate,
/// level, flags of several priorities, a sliding plate, an always-shown plate), the castles' road object
/// "RoadInOne" and road collider "RoadCollider", ground planes with near ("_mat") and far ("_lod1") materials, a
/// pass with side groups, night objects (glow planes, night-masked houses, lamps with a lit variant, torches with
/// a night particle), the rain, storm and snow effects, cloud sprites for the cloud layers and a cloud plane with
/// its clip. Textures are drawn here.
/// </summary>
public sealed class WorldMapContent : IContentGroup
{
    /// <summary>
    /// Bundle name passed to each registration below; the path constants that follow are the
    /// template keys inside it.
    /// </summary>
    public const string Bundle = "world_map";
    public const string Castle = "world/castle", Deposit = "world/deposit", FakeCity = "world/fake_city", Pass = "world/pass";
    public const string MeadowGround = "world/ground_meadow", SandGround = "world/ground_sand";
    public const string GlowPlane = "world/glow_plane", House = "world/house", Lamp = "world/lamp", Torch = "world/torch", TorchFx = "world/fx_torch";
    public const string Rain = "world/fx_rain", Storm = "world/fx_storm", Snow = "world/fx_snow";
    public const string CloudMidA = "world/cloud_mid_a", CloudMidB = "world/cloud_mid_b", CloudHighA = "world/cloud_high_a";
    public const string CloudPlanePath = "world/cloud_plane";
    /// <summary>
    /// These two are material names, not template paths, and carry no "world/" prefix; NightObjects
    /// uses each both as the material's own name and as its key in the bundle.
    /// </summary>
    public const string DayBuilding = "map_building", NightBuilding = "city_building_night";

    /// <summary>The demo zoom table's LOD thresholds (see demo_lod.lua).</summary>
    static readonly float[] Thresholds = [8000f, 16000f, 30000f, 55000f, 90000f, 140000f];

    /// <summary>The pitch of the demo camera: sprites that stand on the map are turned by it to face the view.</summary>
    const float ViewPitch = 40.9f;

    public string Name => "world map objects, night objects, weather and clouds";

    /// <summary>
    /// These stay null until Build assigns them, so Block calls that use them are valid only after
    /// the first part of Build has run.
    /// </summary>
    Material _stone = null!, _roof = null!, _wood = null!, _crystal = null!, _cloth = null!;
    Material _label = null!, _mapSprite = null!, _glow = null!;

    /// <summary>
    /// The order matters: materials come first, Labels comes before the castle, deposit and fake
    /// city that show its sprites, and NightObjects and Clouds need the glow and map sprite
    /// materials made here.
    /// </summary>
    public void Build(ContentContext content)
    {
        // Comes before the Shader.Find calls that use MapPrograms names, here and in Roads and
        // NightObjects, since their results are used without a null check.
        MapPrograms.Register();
        // Lit registers the texture under the given name and a material under the same name with
        // "tex_" turned into "mat_", so this call yields "world/tex_stone" and "world/mat_stone".
        _stone = Lit(content, "world/tex_stone", Painter.Checks("world/tex_stone", 32, 4, new Color(0.66f, 0.64f, 0.60f), new Color(0.58f, 0.56f, 0.53f)));
        _roof = Lit(content, "world/tex_roof", Painter.Gradient("world/tex_roof", 16, new Color(0.55f, 0.16f, 0.12f), new Color(0.75f, 0.28f, 0.18f), 31, 0.1f));
        _wood = Lit(content, "world/tex_wood", Painter.Gradient("world/tex_wood", 16, new Color(0.40f, 0.26f, 0.13f), new Color(0.52f, 0.35f, 0.18f), 32, 0.15f));
        _crystal = Lit(content, "world/tex_gem", Painter.Gradient("world/tex_gem", 16, new Color(0.25f, 0.55f, 0.95f), new Color(0.75f, 0.95f, 1f), 33, 0.05f));
        _cloth = Lit(content, "world/tex_cloth", Painter.Gradient("world/tex_cloth", 16, new Color(0.75f, 0.70f, 0.55f), new Color(0.90f, 0.85f, 0.70f), 34, 0.05f));
        // Has no main texture of its own: all labels share this one material and each
        // SpriteRenderer brings its own sprite.
        _label = new Material(Shader.Find(Shader.SpriteName)!) { Name = "world/mat_label" };
        content.AddMaterial(Bundle, _label.Name, _label);
        _mapSprite = new Material(Shader.Find(MapPrograms.MapSpriteName)!) { Name = "world/mat_map_sprite" };
        content.AddMaterial(Bundle, _mapSprite.Name, _mapSprite);
        Texture2D glow = Painter.Glow("world/tex_glow", 64, new Color(1f, 0.78f, 0.38f, 0.85f), 1.6f);
        content.AddTexture(Bundle, glow.Name, glow);
        // Blended and unlit, and used only by the glow plane; the colour and soft edge come from
        // the glow texture.
        _glow = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "world/mat_glow", MainTexture = glow };
        content.AddMaterial(Bundle, _glow.Name, _glow);

        // Has to precede CastleObject, DepositObject and FakeCityObject, which read the sprite
        // fields and look up _flags by key.
        Labels(content);
        content.AddTemplate(Bundle, Castle, CastleObject());
        content.AddTemplate(Bundle, Deposit, DepositObject(content));
        content.AddTemplate(Bundle, FakeCity, FakeCityObject());
        Roads(content);
        Grounds(content);
        content.AddTemplate(Bundle, Pass, PassObject());
        NightObjects(content);
        Weather(content);
        Clouds(content);
    }

    // ---- labels ----

    Sprite _plate = null!, _plateAlways = null!, _badge = null!, _tag = null!, _gemIcon = null!;
    /// <summary>
    /// Filled by Labels with the keys "red", "green" and "violet"; reading another key through the
    /// indexer throws KeyNotFoundException.
    /// </summary>
    readonly Dictionary<string, Sprite> _flags = new();

    /// <summary>
    /// At 3 pixels per unit the 72x20 plates measure 24 by about 6.7 units, the 20 pixel badges and
    /// flags about 6.7 square and the 40x16 tag about 13.3 by 5.3. The castle's collision sizes
    /// follow these figures, so change the two together.
    /// </summary>
    void Labels(ContentContext content)
    {
        _plate = AddSprite(content, "world/label_plate", Plate(72, 20, new Color(0.15f, 0.22f, 0.35f, 0.92f), new Color(0.85f, 0.9f, 1f, 1f)), 3f);
        _plateAlways = AddSprite(content, "world/label_plate_gold", Plate(72, 20, new Color(0.35f, 0.25f, 0.08f, 0.92f), new Color(1f, 0.85f, 0.35f, 1f)), 3f);
        _badge = AddSprite(content, "world/label_level", Badge(20, new Color(0.95f, 0.75f, 0.2f, 1f)), 3f);
        _tag = AddSprite(content, "world/label_power", Plate(40, 16, new Color(0.35f, 0.1f, 0.1f, 0.9f), new Color(1f, 0.6f, 0.5f, 1f)), 3f);
        _gemIcon = AddSprite(content, "world/label_gem", Badge(20, new Color(0.35f, 0.75f, 1f, 1f)), 3f);
        foreach (var (name, color) in new[] { ("red", new Color(0.9f, 0.2f, 0.2f, 1f)), ("green", new Color(0.25f, 0.8f, 0.3f, 1f)), ("violet", new Color(0.6f, 0.3f, 0.9f, 1f)) })
            _flags[name] = AddSprite(content, "world/label_flag_" + name, Flag(20, color), 3f);
    }

    // A label object on the ground with its sprite (the child "sprite") standing up toward the view.
    GameObject Label(Transform group, string name, Sprite sprite, int priority, Vector3 at, Vector2 size, bool slides = false)
    {
        var go = new GameObject(name);
        // Passing false keeps the local values, so the position set next is relative to the
        // group's root.
        go.Transform.SetParent(group, false);
        go.Transform.LocalPosition = at;
        var item = go.AddComponent<TileCollideItem>();
        // The collision area is given by the caller and is not derived from the sprite, so a
        // resized sprite needs a new size here too.
        item.size = size;
        item.m_priority = priority;
        item.m_auto_registre = true;
        // Only labels created with slides set get the shift range of 1.2 to 4; the others keep the
        // component's defaults.
        if (slides)
        {
            item.m_shift_pos = true;
            item.m_shift_pos_start_scale = 1.2f;
            item.m_shift_pos_end_scale = 4f;
        }
        // The sprite sits on a child so that only the picture is raised by 3 and tilted by the
        // view pitch, while the collision item's own object stays flat on the ground.
        var s = new GameObject("sprite");
        s.Transform.SetParent(go.Transform, false);
        s.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        s.Transform.LocalRotation = Quaternion.Euler(ViewPitch, 0f, 0f);
        var r = s.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SharedMaterial = _label;
        // Integer division puts higher priorities in front: 120 gives order 22, 60 gives 16, and
        // both 5 and 0 would give 10.
        r.SortingOrder = 10 + priority / 10;
        return go;
    }

    /// <summary>
    /// Builds a new curve per call, so no two components share one. The keys run over the same
    /// range as Thresholds, ending at 140000: the value is flat at 1 up to 5000, climbs almost
    /// linearly to 4.2 at 30000, then eases out to 8.
    /// </summary>
    static AnimationCurve LabelScale() => new(
        new Keyframe(0f, 1f, 0f, 0f), new Keyframe(5000f, 1f, 0f, 0.00012f), new Keyframe(30000f, 4.2f, 0.00012f, 0.00008f), new Keyframe(140000f, 8f, 0f, 0f));

    // ---- castles, deposit, fake city ----

    GameObject CastleObject()
    {
        // The group component on the root and the label items on its children form one collision
        // group; the root also carries the LOD component that gets the thresholds and the scale
        // curve.
        var root = new GameObject("castle");
        var group = root.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(90f, 90f);
        var castle = root.AddComponent<LodCastle>();
        castle.m_lod_array = Thresholds;
        castle.m_scale_curve = LabelScale();
        // Block positions are cube centres, so a height of 16 centred at 8 stands on the ground
        // and ends at 16. The roof spans 15.75 to 18.25 and sinks slightly into the keep, which
        // leaves no gap.
        Block(root.Transform, "keep", _stone, new Vector3(0f, 8f, 0f), new Vector3(16f, 16f, 16f));
        Block(root.Transform, "roof", _roof, new Vector3(0f, 17f, 0f), new Vector3(17.5f, 2.5f, 17.5f));
        // One tower for each corner of a 22 unit square, each 12 high and centred at 6 so that its
        // foot is at zero.
        foreach (var (x, z) in new[] { (-11f, -11f), (11f, -11f), (11f, 11f), (-11f, 11f) })
            Block(root.Transform, "tower", _stone, new Vector3(x, 6f, z), new Vector3(5.5f, 12f, 5.5f));
        // Priorities fall from 120 for the name plate to 10 for the power tag, and they set the
        // drawing order as well. The name plate is the only label here that slides.
        Label(root.Transform, "name_plate", _plate, 120, new Vector3(0f, 0f, -20f), new Vector2(24f, 7f), slides: true);
        Label(root.Transform, "level", _badge, 60, new Vector3(-17f, 0f, -18f), new Vector2(7f, 7f));
        Label(root.Transform, "flag_alliance", _flags["green"], 40, new Vector3(17f, 0f, -17f), new Vector2(7f, 7f));
        Label(root.Transform, "flag_war", _flags["red"], 30, new Vector3(20f, 0f, 6f), new Vector2(7f, 7f));
        Label(root.Transform, "flag_event", _flags["violet"], 20, new Vector3(-20f, 0f, 8f), new Vector2(7f, 7f));
        Label(root.Transform, "power", _tag, 10, new Vector3(0f, 0f, 21f), new Vector2(13f, 5f));
        return root;
    }

    /// <summary>
    /// Takes the content context because it registers its own dirt material through Lit; the
    /// castle, fake city and pass use only shared materials.
    /// </summary>
    GameObject DepositObject(ContentContext content)
    {
        var root = new GameObject("deposit");
        var group = root.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(48f, 48f);
        var deposit = root.AddComponent<LodDeposit>();
        deposit.m_lod_array = Thresholds;
        deposit.m_scale_curve = LabelScale();
        Material dirt = Lit(content, "world/tex_dirt", Painter.Checks("world/tex_dirt", 16, 2, new Color(0.45f, 0.36f, 0.25f), new Color(0.40f, 0.31f, 0.21f)));
        GameObject ground = Block(root.Transform, "ground", dirt, new Vector3(0f, 0.15f, 0f), new Vector3(26f, 0.2f, 26f));
        // The component holds a direct reference to the slab, which must therefore be a child of
        // this same template.
        deposit.m_ground_object = ground;
        // The third number is the gem's height and half of it is the centre: a height of 6 gives a
        // centre at 3, so the gem spans 0 to 6 before the 10 degree tilt.
        foreach (var (x, z, h) in new[] { (-3f, -2f, 6f), (3f, 1f, 8f), (0f, 4f, 5f), (-4f, 4f, 4f) })
            Block(root.Transform, "gem", _crystal, new Vector3(x, h / 2f, z), new Vector3(2.2f, h, 2.2f)).Transform.LocalRotation = Quaternion.Euler(0f, 45f, 10f);
        Label(root.Transform, "icon", _gemIcon, 50, new Vector3(-6f, 0f, -11f), new Vector2(5f, 5f));
        Label(root.Transform, "amount", _tag, 20, new Vector3(6f, 0f, -11f), new Vector2(10f, 4f));
        Label(root.Transform, "owner", _flags["red"], 5, new Vector3(0f, 0f, 10f), new Vector2(5f, 5f));
        return root;
    }

    GameObject FakeCityObject()
    {
        var root = new GameObject("fake_city");
        var group = root.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(56f, 56f);
        var city = root.AddComponent<LodFakeCity>();
        city.m_lod_array = Thresholds;
        city.m_scale_curve = LabelScale();
        Block(root.Transform, "hall", _stone, new Vector3(0f, 4f, 0f), new Vector3(10f, 8f, 8f));
        Block(root.Transform, "roof", _roof, new Vector3(0f, 8.5f, 0f), new Vector3(11f, 1.5f, 9f));
        // Collects the parts handed to m_hide_object_array: four walls and two banners. The hall,
        // the roof and the labels stay out of it.
        var hidden = new List<GameObject?>();
        // Each tuple is x, z, width and depth. Two walls are 22 wide at z of -11 and 11, two are
        // 22 deep at x of -11 and 11, and together they close a square.
        foreach (var (x, z, w, d) in new[] { (0f, -11f, 22f, 1.5f), (0f, 11f, 22f, 1.5f), (-11f, 0f, 1.5f, 22f), (11f, 0f, 1.5f, 22f) })
            hidden.Add(Block(root.Transform, "wall", _wood, new Vector3(x, 1.5f, z), new Vector3(w, 3f, d)));
        foreach (var (x, z) in new[] { (-11f, -11f), (11f, 11f) })
            hidden.Add(Block(root.Transform, "banner", _roof, new Vector3(x, 5f, z), new Vector3(0.6f, 10f, 0.6f)));
        // Assigned after both loops, because ToArray copies the list and parts added later would
        // not be in the array.
        city.m_hide_object_array = hidden.ToArray();
        // Uses the gold plate, the one drawn for the always-shown kind, with a priority of 110
        // that outranks the flag's 30.
        Label(root.Transform, "name_plate", _plateAlways, 110, new Vector3(0f, 0f, -16f), new Vector2(18f, 5f));
        Label(root.Transform, "flag", _flags["violet"], 30, new Vector3(13f, 0f, -13f), new Vector2(5f, 5f));
        return root;
    }

    // ---- roads ----

    void Roads(ContentContext content)
    {
        Texture2D tex = RoadTexture("world/tex_road");
        content.AddTexture(Bundle, tex.Name, tex);
        var road = new Material(Shader.Find(MapPrograms.MapRoadName)!) { Name = "world/mat_road", MainTexture = tex };
        content.AddMaterial(Bundle, road.Name, road);

        // The constant from LodCastle serves as both object name and template key, so the runtime
        // class and this builder agree on one string.
        var inOne = new GameObject(LodCastle.RoadObjectAsset);
        // The filter is left without a mesh, so the template supplies only the road material and
        // draws nothing until a mesh is set.
        inOne.AddComponent<MeshFilter>();
        inOne.AddComponent<MeshRenderer>().SharedMaterial = road;
        content.AddTemplate(Bundle, LodCastle.RoadObjectAsset, inOne);

        // Has a box of 6 by 1 by 6 and no renderer, so it can be hit but not seen.
        var collider = new GameObject(LodCastle.RoadColliderAsset);
        var box = collider.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 1f, 6f);
        content.AddTemplate(Bundle, LodCastle.RoadColliderAsset, collider);
    }

    // ---- ground planes ----

    void Grounds(ContentContext content)
    {
        (string Path, string Leaf, Color A, Color B, Color Far)[] kinds =
        [
            (MeadowGround, "world_ground_meadow", new Color(0.38f, 0.62f, 0.25f), new Color(0.30f, 0.52f, 0.20f), new Color(0.34f, 0.56f, 0.22f)),
            (SandGround, "world_ground_sand", new Color(0.85f, 0.76f, 0.52f), new Color(0.76f, 0.66f, 0.44f), new Color(0.80f, 0.71f, 0.48f)),
        ];
        // Each kind yields a near and a far material and one template; only the colours and names
        // differ.
        foreach (var (path, leaf, a, b, far) in kinds)
        {
            Texture2D near = Painter.Checks(leaf + "_tex", 32, 4, a, b);
            content.AddTexture(Bundle, near.Name, near);
            // The name must be the leaf plus the suffix constant of LodMapGround, because the
            // materials are matched to the object by name.
            var nearMat = new Material(Shader.Find(Shader.LitName)!) { Name = leaf + LodMapGround.NearSuffix, MainTexture = near };
            // Repeats the texture 6 times over the 110 unit slab, about 18 units for one repeat.
            nearMat.MainTextureScale = new Vector2(6f, 6f);
            content.AddMaterial(Bundle, nearMat.Name, nearMat);
            // A plain colour without a texture. No renderer in the template refers to this
            // material, so it is reachable only through its registered name.
            var farMat = new Material(Shader.Find(Shader.LitName)!) { Name = leaf + LodMapGround.FarSuffix, Color = far };
            content.AddMaterial(Bundle, farMat.Name, farMat);

            // the object's name (without "(Clone)") names its materials
            var root = new GameObject(leaf);
            // Scales the cube mesh into a slab 110 units wide and 0.2 thick.
            root.Transform.LocalScale = new Vector3(110f, 0.2f, 110f);
            root.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
            root.AddComponent<MeshRenderer>().SharedMaterial = nearMat;
            root.AddComponent<LodMapGround>().m_lod_array = Thresholds;
            content.AddTemplate(Bundle, path, root);
        }
    }

    // ---- pass ----

    GameObject PassObject()
    {
        // The pass takes no Thresholds array; its LOD distances are set per side group at the end
        // of the method.
        var root = new GameObject("pass");
        var pass = root.AddComponent<LodPass>();
        pass.m_scale_curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(5000f, 1f), new Keyframe(30000f, 2.5f), new Keyframe(140000f, 4f));
        // The gate beam spans heights 5.5 to 8.5 and the pillars reach 6, so they overlap by half
        // a unit. The pillars' inner faces are at x of -4.5 and 4.5, which leaves an opening 9
        // wide.
        Block(root.Transform, "gate", _stone, new Vector3(0f, 7f, 0f), new Vector3(16f, 3f, 4f));
        Block(root.Transform, "pillar", _stone, new Vector3(-6f, 3f, 0f), new Vector3(3f, 6f, 4f));
        Block(root.Transform, "pillar", _stone, new Vector3(6f, 3f, 0f), new Vector3(3f, 6f, 4f));
        GameObject[] towers =
        [
            Block(root.Transform, "tower", _stone, new Vector3(-13f, 6f, 0f), new Vector3(5f, 12f, 5f)),
            Block(root.Transform, "tower", _stone, new Vector3(13f, 6f, 0f), new Vector3(5f, 12f, 5f)),
        ];
        // Centred at 11 with a height of 5, the banners start at 8.5, exactly on top of the gate
        // beam.
        GameObject[] banners =
        [
            Block(root.Transform, "banner", _roof, new Vector3(-3f, 11f, 0f), new Vector3(0.5f, 5f, 0.5f)),
            Block(root.Transform, "banner", _roof, new Vector3(3f, 11f, 0f), new Vector3(0.5f, 5f, 0.5f)),
        ];
        // Two groups with their own distances, 16000 for the towers and 30000 for the banners;
        // both equal entries of Thresholds, so keep them in step if that table changes.
        pass.m_sideObjects =
        [
            new LodPass.PassSides { LodDistance = 16000f, Objects = towers },
            new LodPass.PassSides { LodDistance = 30000f, Objects = banners },
        ];
        return root;
    }

    // ---- night objects ----

    void NightObjects(ContentContext content)
    {
        // the glow under a castle's lamps: a thin blended slab that the night shows at MEDIUM and HIGH
        var glow = new GameObject("glow_plane");
        // The slab has almost no height, so it reads as light on the ground rather than as a box.
        glow.Transform.LocalScale = new Vector3(64f, 0.05f, 64f);
        glow.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        glow.AddComponent<MeshRenderer>().SharedMaterial = _glow;
        glow.AddComponent<NightGlowPlane>();
        content.AddTemplate(Bundle, GlowPlane, glow);

        // a house sprite whose windows the night material lights, through its mask
        var (houseTex, windowsTex) = HouseTextures("world/tex_house", "world/tex_house_windows");
        // Registers the name in _textures, so the AddSprite call for the same texture further down
        // skips it.
        AddTexture(content, houseTex);
        AddTexture(content, windowsTex);
        // The bottom pivot puts the object's origin at the foot of the house, so tilting it by the
        // view pitch turns it about the ground line. 48 pixels at 2 per unit make it 24 units
        // high.
        Sprite house = AddSprite(content, "world/sprite_house", houseTex, 2f, bottom: true);
        Sprite windows = AddSprite(content, "world/sprite_house_windows", windowsTex, 2f, bottom: true);
        Shader masked = Shader.Find(MapPrograms.MaskedSpriteName)!;
        // Day and night use the same shader and differ in the keyword and light colour, so
        // swapping one material for the other lights the windows. The template starts with the day
        // material.
        var day = new Material(masked) { Name = DayBuilding };
        var night = new Material(masked) { Name = NightBuilding };
        night.EnableKeyword(MapPrograms.LightOnKeyword);
        night.SetColor("_LightColor", new Color(1f, 0.75f, 0.35f, 0.9f));
        content.AddMaterial(Bundle, DayBuilding, day);
        content.AddMaterial(Bundle, NightBuilding, night);
        var houseGo = new GameObject("house");
        houseGo.Transform.LocalRotation = Quaternion.Euler(ViewPitch, 0f, 0f);
        var hr = houseGo.AddComponent<SpriteRenderer>();
        hr.Sprite = house;
        hr.SharedMaterial = day;
        hr.SortingOrder = 2;
        // The mask sprite has the same size, pivot and scale as the house sprite, so its white
        // texels fall exactly on the drawn windows.
        houseGo.AddComponent<SpriteDualHelper>().m_mask_sprite = windows;
        houseGo.AddComponent<NightMask>();
        content.AddTemplate(Bundle, House, houseGo);

        // a lamp post whose glass the keyword "LIGHT_ON" lights (the lit variant of one material)
        var (lampTex, glassTex) = LampTextures("world/tex_lamp", "world/tex_lamp_glass");
        AddTexture(content, lampTex);
        AddTexture(content, glassTex);
        Sprite lamp = AddSprite(content, "world/sprite_lamp", lampTex, 2f, bottom: true);
        var lampMat = new Material(masked) { Name = "world/mat_lamp" };
        // The lamp's mask is set on the material itself, not through a helper component as for the
        // house. It lines up because the sprite covers the whole texture and both textures are 12
        // by 32.
        lampMat.SetTexture("_Mask", glassTex);
        lampMat.SetColor("_LightColor", new Color(1f, 0.85f, 0.45f, 1f));
        content.AddMaterial(Bundle, lampMat.Name, lampMat);
        var lampGo = new GameObject("lamp");
        lampGo.Transform.LocalRotation = Quaternion.Euler(ViewPitch, 0f, 0f);
        var lr = lampGo.AddComponent<SpriteRenderer>();
        lr.Sprite = lamp;
        // The template starts unlit, since the light keyword is not enabled on this material here.
        lr.SharedMaterial = lampMat;
        lr.SortingOrder = 3;
        lampGo.AddComponent<NightMaskUnit>();
        content.AddTemplate(Bundle, Lamp, lampGo);

        // a torch post and its flame, made only by night
        Texture2D flame = Painter.Glow("world/tex_flame", 32, new Color(1f, 0.65f, 0.2f, 1f), 1.3f);
        content.AddTexture(Bundle, flame.Name, flame);
        var flameMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "world/mat_flame", MainTexture = flame };
        content.AddMaterial(Bundle, flameMat.Name, flameMat);
        var fx = new GameObject("fx_torch");
        var pool = fx.AddComponent<ObjectPoolItem>();
        // The same spawn limit of 32 for all three quality levels.
        pool.m_max_spawn_number_low = pool.m_max_spawn_number_mid = pool.m_max_spawn_number_high = 32;
        fx.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f); // the cone points up
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new ParticleRange(0.5f, 0.9f);
        ps.Main.StartSpeed = new ParticleRange(4f, 7f);
        ps.Main.StartSize = new ParticleRange(2.6f, 4f);
        ps.Main.StartColor = new Color(1f, 0.8f, 0.4f, 1f);
        // Leaves headroom: 40 particles a second living at most 0.9 seconds gives about 36 alive
        // at once.
        ps.Main.MaxParticles = 60;
        ps.Emission.RateOverTime = 40f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 12f;
        ps.Shape.Radius = 0.3f;
        ps.ColorOverLifetime.Enabled = true;
        // Colour goes from yellow to deep orange while alpha drops from 1 to 0, so a flame
        // particle is already invisible when it dies.
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(new Color(1f, 0.9f, 0.5f), 0f), new GradientColorKey(new Color(1f, 0.3f, 0.05f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = flameMat;
        content.AddTemplate(Bundle, TorchFx, fx);

        var torch = new GameObject("torch");
        Block(torch.Transform, "post", _wood, new Vector3(0f, 3.5f, 0f), new Vector3(1f, 7f, 1f));
        var flamePoint = new GameObject("flame");
        flamePoint.Transform.SetParent(torch.Transform, false);
        // The post is 7 high, so the flame starts just above its top.
        flamePoint.Transform.LocalPosition = new Vector3(0f, 7.3f, 0f);
        var np = flamePoint.AddComponent<NightParticle>();
        // Refers to the effect by its path and not by object, so the string must match the key
        // under which the effect was registered above.
        np.m_particle_path = TorchFx;
        content.AddTemplate(Bundle, Torch, torch);
    }

    // ---- weather ----

    void Weather(ContentContext content)
    {
        Texture2D streak = Streak("world/tex_rain_streak");
        Texture2D flake = Painter.Glow("world/tex_snowflake", 16, Color.white, 1.2f);
        content.AddTexture(Bundle, streak.Name, streak);
        content.AddTexture(Bundle, flake.Name, flake);
        // Rain and storm share this material; their different tints come from the particle start
        // colour.
        var rainMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "world/mat_rain", MainTexture = streak };
        var snowMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "world/mat_snow", MainTexture = flake };
        content.AddMaterial(Bundle, rainMat.Name, rainMat);
        content.AddMaterial(Bundle, snowMat.Name, snowMat);
        // The limits must exceed rate times the longest lifetime, which is 1.2 times the one
        // given, or emission would stall. Rain needs 1400 x 1.32, about 1850 of 2400; storm about
        // 2810 of 3600; snow 2700 of 3000.
        content.AddTemplate(Bundle, Rain, Precipitation("fx_rain", rainMat, 1400f, 1.1f, 0.9f, new Color(0.75f, 0.85f, 1f, 0.55f), new Vector3(-4f, -42f, 0f), 2400));
        content.AddTemplate(Bundle, Storm, Precipitation("fx_storm", rainMat, 2600f, 0.9f, 1.1f, new Color(0.6f, 0.66f, 0.85f, 0.7f), new Vector3(-14f, -58f, 0f), 3600));
        content.AddTemplate(Bundle, Snow, Precipitation("fx_snow", snowMat, 450f, 5f, 0.55f, new Color(1f, 1f, 1f, 0.9f), new Vector3(2f, -6f, 0f), 3000));
    }

    // An effect ahead of the camera (the weather places it there): particles in a ball around it, falling in
    // world space while the ball follows the view.
    static GameObject Precipitation(string name, Material material, float rate, float lifetime, float size, Color color, Vector3 fall, int max)
    {
        var root = new GameObject(name);
        var ps = root.AddComponent<ParticleSystem>();
        // Nothing plays on creation; the code that places the effect has to start it.
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new ParticleRange(lifetime * 0.8f, lifetime * 1.2f);
        // With no start speed, all movement comes from the velocity over lifetime below; otherwise
        // particles would also fly outward from the sphere.
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = new ParticleRange(size * 0.8f, size * 1.2f);
        ps.Main.StartColor = color;
        ps.Main.MaxParticles = max;
        // Local simulation carries living particles along with the object, while the velocity's
        // world space further down keeps the fall direction fixed when the object turns. Both
        // settings are needed together.
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.Local;
        ps.Emission.RateOverTime = rate;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 46f;
        ps.VelocityOverLifetime.Enabled = true;
        ps.VelocityOverLifetime.Velocity = fall;
        ps.VelocityOverLifetime.Space = ParticleSystemSimulationSpace.World;
        ps.ColorOverLifetime.Enabled = true;
        // Fades in over the first 15 percent of life and out over the last 20, because particles
        // appear and vanish in mid-air inside the ball.
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(1f, 0.8f), new GradientAlphaKey(0f, 1f)]);
        var r = root.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        // In front of the cloud sprites at 30 and behind the cloud bank at 50.
        r.SortingOrder = 40;
        return root;
    }

    // ---- clouds ----

    void Clouds(ContentContext content)
    {
        (string Path, int Seed, int W, int H)[] kinds = [(CloudMidA, 41, 128, 64), (CloudMidB, 42, 128, 64), (CloudHighA, 43, 160, 64)];
        foreach (var (path, seed, w, h) in kinds)
        {
            // The names derive from the path: "world/cloud_mid_a" gives "world/tex_cloud_mid_a",
            // then "world/sprite_cloud_mid_a", and the object takes the part after the slash.
            Texture2D tex = CloudTexture(path.Replace("world/", "world/tex_"), w, h, seed);
            Sprite sprite = AddSprite(content, path.Replace("world/", "world/sprite_"), tex, 16f);
            var root = new GameObject(path[(path.IndexOf('/') + 1)..]);
            var pool = root.AddComponent<ObjectPoolItem>();
            pool.m_max_spawn_number_low = pool.m_max_spawn_number_mid = pool.m_max_spawn_number_high = 12;
            root.AddComponent<MapCloud>();
            // The tilt is on the child, so the root that is pooled and moved keeps a neutral
            // rotation.
            var s = new GameObject("sprite");
            s.Transform.SetParent(root.Transform, false);
            s.Transform.LocalRotation = Quaternion.Euler(ViewPitch, 0f, 0f);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SharedMaterial = _mapSprite;
            // Starts fully transparent, so a new cloud stays unseen until its alpha is raised.
            r.Color = new Color(1f, 1f, 1f, 0f);
            r.SortingOrder = 30;
            content.AddTemplate(Bundle, path, root);
        }

        // the cloud plane: a wide bank of cloud that sweeps in over the view and back
        Texture2D bank = CloudTexture("world/tex_cloud_bank", 256, 128, 44);
        // At 2.4 pixels per unit the 256x128 bank covers about 107 by 53 units.
        Sprite bankSprite = AddSprite(content, "world/sprite_cloud_bank", bank, 2.4f);
        var plane = new GameObject("cloud_plane");
        plane.AddComponent<CloudPlane>();
        var anim = plane.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var clip = new AnimationClip("cloud_sweep") { WrapMode = WrapMode.Once };
        // The first argument is the child's path, so it must stay equal to the name "bank" given
        // below. The clip holds only the inward move, from -120 to 0 in 2.5 seconds, with alpha
        // rising to 0.95 alongside.
        clip.SetCurve("bank", "Transform", "localPosition.x", AnimationCurve.EaseInOut(0f, -120f, 2.5f, 0f));
        clip.SetCurve("bank", "SpriteRenderer", "color.a", AnimationCurve.EaseInOut(0f, 0f, 2.5f, 0.95f));
        anim.Clip = clip;
        var bankGo = new GameObject("bank");
        bankGo.Transform.SetParent(plane.Transform, false);
        // Position and alpha repeat the clip's first keys, so the bank does not jump when the clip
        // starts.
        bankGo.Transform.LocalPosition = new Vector3(-120f, 0f, 0f);
        var br = bankGo.AddComponent<SpriteRenderer>();
        br.Sprite = bankSprite;
        br.SharedMaterial = _mapSprite;
        br.Color = new Color(1f, 1f, 1f, 0f);
        br.SortingOrder = 50;
        // The template is stored inactive, so an instance has to be activated before it shows or
        // animates.
        plane.SetActive(false);
        content.AddTemplate(Bundle, CloudPlanePath, plane);
    }

    // ---- helpers ----

    static Material Lit(ContentContext content, string texName, Texture2D tex)
    {
        // Registers directly without consulting _textures, so each name passed to Lit must be used
        // once and not also go through AddSprite or AddTexture.
        content.AddTexture(Bundle, texName, tex);
        var m = new Material(Shader.Find(Shader.LitName)!) { Name = texName.Replace("tex_", "mat_"), MainTexture = tex };
        content.AddMaterial(Bundle, m.Name, m);
        return m;
    }

    /// <summary>
    /// Names already registered through AddSprite or AddTexture. The set lives as long as this
    /// instance, so filling a second content context needs a new instance.
    /// </summary>
    readonly HashSet<string> _textures = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the texture if its name is new, then makes a sprite over its full area. The pivot
    /// is the centre, or the middle of the lower edge when bottom is true.
    /// </summary>
    Sprite AddSprite(ContentContext content, string name, Texture2D tex, float pixelsPerUnit, bool bottom = false)
    {
        // Add returns false for a known name, and the texture is then not registered. Two
        // different textures must therefore have different names, which is why the drawing methods
        // build names from size and colour.
        if (_textures.Add(tex.Name)) content.AddTexture(Bundle, tex.Name, tex);
        Sprite s = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, bottom ? 0f : 0.5f), pixelsPerUnit);
        s.Name = name;
        content.AddSprite(Bundle, name, s);
        return s;
    }

    void AddTexture(ContentContext content, Texture2D tex)
    {
        if (_textures.Add(tex.Name)) content.AddTexture(Bundle, tex.Name, tex);
    }

    /// <summary>
    /// Adds one cube with the given centre and full size, both relative to the parent. For a block
    /// standing on the ground, pass half its height as y.
    /// </summary>
    static GameObject Block(Transform parent, string name, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The texture starts without drawn content; callers set each pixel and then call Apply once to
    /// make the changes take effect.
    /// </summary>
    static Texture2D NewTexture(string name, int w, int h) => new(w, h) { Name = name };

    // A rounded plate: a dark body with a light rim and a bright bar where the text would be.
    static Texture2D Plate(int w, int h, Color body, Color rim)
    {
        // Size and red value tell the plates apart: the two 72x20 plates differ by a red of 0.15
        // against 0.35. A new plate matching another in both would share its name.
        var t = NewTexture($"world/tex_plate_{w}x{h}_{(int)(body.r * 100)}", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance to an inner rectangle inset by 3 pixels, zero inside it; this is what
                // rounds the corners. Pixel (0,0) gives 9 + 9 = 18, above 9, so it is clear, while
                // (1,1) gives 8 and belongs to the rim.
                float dx = MathF.Max(0f, MathF.Max(3f - x, x - (w - 4f))), dy = MathF.Max(0f, MathF.Max(3f - y, y - (h - 4f)));
                bool inside = dx * dx + dy * dy <= 9f;
                bool edge = inside && (x < 2 || y < 2 || x >= w - 2 || y >= h - 2 || dx * dx + dy * dy > 4f);
                // Four rows around the middle, broken up to look like words: x / 5 leaves
                // remainder 3 at x of 15 to 19, 35 to 39 and so on, and those columns stay plain.
                bool bar = y >= h / 2 - 2 && y <= h / 2 + 1 && x >= 6 && x < w - 6 && ((x / 5) % 4 != 3);
                t.SetPixel(x, y, !inside ? Color.clear : edge || bar ? rim : body);
            }
        t.Apply();
        return t;
    }

    static Texture2D Badge(int size, Color color)
    {
        // Named by the blue value alone, so badges need different blues; those in use have 0.2 and
        // 1.
        var t = NewTexture($"world/tex_badge_{(int)(color.b * 100)}", size, size);
        float r = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                // A dark ring 2 pixels wide at the border, and inside it the colour brightening
                // from 75 percent at the bottom to nearly full at the top.
                Color c = d > r ? Color.clear : d > r - 2f ? new Color(0.2f, 0.15f, 0.05f, 1f) : color * (0.75f + 0.25f * y / size);
                // Multiplying the colour scales its alpha as well, so alpha is put back to 1
                // within the circle.
                if (d <= r) c.a = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture2D Flag(int size, Color color)
    {
        // Red and green values form the name, so two flags that differ only in blue would collide.
        var t = NewTexture($"world/tex_flag_{(int)(color.r * 100)}_{(int)(color.g * 100)}", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool pole = x >= 2 && x <= 3;
                // Runs from 0 to 1 over the upper 55 percent of the image, where the cloth hangs;
                // below that it is negative.
                float fy = (y - size * 0.45f) / (size * 0.55f);
                // The allowed width is zero at both ends of that span and greatest in the middle,
                // which gives a pennant pointing right. For size 20, row 14 is filled from x = 4
                // to 16.
                bool cloth = x > 3 && fy >= 0f && x - 3 <= (size - 5) * (1f - MathF.Abs(fy * 2f - 1f));
                t.SetPixel(x, y, pole ? new Color(0.25f, 0.2f, 0.15f, 1f) : cloth ? color : Color.clear);
            }
        t.Apply();
        return t;
    }

    static Texture2D RoadTexture(string name)
    {
        var t = NewTexture(name, 16, 16);
        // A fixed seed makes the grain repeat from run to run.
        var rnd = new Random(51);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool edge = x < 2 || x > 13 || y < 2 || y > 13;
                // Drawn for border pixels too, although unused there, so changing the border width
                // leaves the grain of the other pixels as it is. The factor lies between 0.92 and
                // 1.08.
                float n = 0.92f + (float)rnd.NextDouble() * 0.16f;
                Color c = edge ? new Color(0.45f, 0.38f, 0.28f, 1f) : new Color(0.78f * n, 0.70f * n, 0.55f * n, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static (Texture2D House, Texture2D Windows) HouseTextures(string houseName, string windowsName)
    {
        // Draws the house and its window mask in one pass, so both use the same window test and
        // match texel for texel. Row 0 is the bottom.
        const int s = 48;
        var house = NewTexture(houseName, s, s);
        var windows = NewTexture(windowsName, s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                bool wall = x >= 6 && x < 42 && y < 28;
                // The slope narrows with height: row 28 spans x = 2 to 45, overhanging the wall's
                // 6 to 41, and row 43 only 23 and 24.
                bool roof = y >= 28 && y < 44 && MathF.Abs(x - 23.5f) <= (44 - y) * 1.35f;
                bool window = wall && y >= 10 && y < 20 && ((x >= 10 && x < 17) || (x >= 31 && x < 38));
                bool door = wall && y < 14 && x >= 21 && x < 27;
                // Windows and door lie within the wall area, so they are tested before it; the
                // other way round the wall colour would cover them.
                Color c = Color.clear;
                if (roof) c = new Color(0.62f, 0.2f, 0.15f, 1f);
                else if (window) c = new Color(0.2f, 0.25f, 0.35f, 1f);
                else if (door) c = new Color(0.35f, 0.22f, 0.12f, 1f);
                else if (wall) c = new Color(0.9f, 0.84f, 0.7f, 1f);
                house.SetPixel(x, y, c);
                windows.SetPixel(x, y, window ? Color.white : Color.clear);
            }
        house.Apply();
        windows.Apply();
        return (house, windows);
    }

    static (Texture2D Lamp, Texture2D Glass) LampTextures(string lampName, string glassName)
    {
        // Works as for the house: one pass fills the lamp and its glass mask from the same pane
        // test.
        const int w = 12, h = 32;
        var lamp = NewTexture(lampName, w, h);
        var glass = NewTexture(glassName, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool post = x >= 5 && x <= 6 && y < 24;
                bool head = y >= 22 && y < 31 && x >= 2 && x < 10;
                bool pane = head && y >= 24 && y < 29 && x >= 3 && x < 9;
                // The pane is inside the head, so it is tested first. Post and head overlap in
                // rows 22 and 23, which joins them without a gap.
                lamp.SetPixel(x, y, pane ? new Color(0.35f, 0.35f, 0.3f, 1f) : post || head ? new Color(0.15f, 0.15f, 0.18f, 1f) : Color.clear);
                glass.SetPixel(x, y, pane ? Color.white : Color.clear);
            }
        lamp.Apply();
        glass.Apply();
        return (lamp, glass);
    }

    static Texture2D Streak(string name)
    {
        var t = NewTexture(name, 8, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 8; x++)
            {
                // Only columns 3 and 4 are visible, at about 0.67; columns 2 and 5 come to 0 and
                // those further out are negative, hence the clamp.
                float across = 1f - MathF.Abs(x - 3.5f) / 1.5f;
                // Half a sine wave over the 32 rows, zero at both ends and full in the middle, so
                // the streak has no hard tips.
                float along = MathF.Sin(MathF.PI * y / 31f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(across) * along));
            }
        t.Apply();
        return t;
    }

    // Soft white puffs, denser in the middle, fading at the edges.
    static Texture2D CloudTexture(string name, int w, int h, int seed)
    {
        // The seed fixes the puffs and with them the shape. Each puff draws x, y and radius in
        // that order, so an extra draw would change all clouds.
        var rnd = new Random(seed);
        var puffs = new (float X, float Y, float R)[14];
        // Centres stay within 20 to 80 percent of the width and 30 to 70 percent of the height;
        // radii are 12 to 26 percent of the width.
        for (int i = 0; i < puffs.Length; i++)
            puffs[i] = ((float)(0.2 + rnd.NextDouble() * 0.6) * w, (float)(0.3 + rnd.NextDouble() * 0.4) * h, (float)(0.12 + rnd.NextDouble() * 0.14) * w);
        var t = NewTexture(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = 0f;
                foreach (var (px, py, r) in puffs)
                {
                    // Dividing by 0.7 of the radius vertically flattens each puff into a wide
                    // ellipse.
                    float dx = (x - px) / r, dy = (y - py) / (r * 0.7f);
                    // Each puff adds 1 at its centre and falls to 0 at its edge. Overlapping puffs
                    // sum up, which makes the cloud denser where they crowd.
                    a += MathF.Max(0f, 1f - (dx * dx + dy * dy));
                }
                // Must be clamped before the smoothing in the alpha term, which maps 0 to 1 onto
                // itself only within that range. An a of 0.25 becomes about 0.16 and 0.5 stays
                // 0.5, which thins the edges.
                a = Mathf.Clamp01(a * 0.9f);
                // Grey 0.85 at the bottom rising to nearly white at the top, with a slight blue
                // lift that is capped at 1.
                float shade = 0.85f + 0.15f * y / h;
                t.SetPixel(x, y, new Color(shade, shade, MathF.Min(1f, shade + 0.04f), a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }
}
