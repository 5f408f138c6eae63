/*
 * Draws its textures in code, turns them into sprites, a glass material and a skeleton, and builds
 * UI trees from them that are added as templates to one bundle. Build runs from the leaves up:
 * textures, sprites, material, skeleton and spawn item come first because the marker and panel
 * builders take them as arguments. Node, Words and Picture make the basic UI objects, and
 * MarkerRoot gives three of the markers their common root. HudCurves stands apart from Build: it
 * returns named curves made with Linear, which also shapes the curves inside the strategic
 * template.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.UI;
using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The map HUD demo: marker templates (a castle title, a troop with a fight line, a resource status plate), a
/// strategic marker on a canvas of its own with its curve holder, a label that follows a moving crystal, the F8 panel
/// (a smooth bar, a sheet animation, a polygon image, a spawned item, outline and shadow texts, a frosted-glass panel
/// beside it and a skeleton character of its own bones and region images), and the curves of the map HUD
/// (<see cref="HudCurves"/>), which the content builder writes into the scene's "Canvas/CanvasRoot/MapElementHud"
/// (ContentBuilder --hud-curves SCENEFILE).
/// </summary>
public sealed class DemoMarkerContent : IContentGroup
{
    public const string Bundle = "demo_markers";
    public const string CastleMarker = "ui/marker_castle";
    public const string TroopMarker = "ui/marker_troop";
    public const string ResourceMarker = "ui/marker_resource";
    public const string StrategicMarker = "ui/marker_strategic";
    public const string FollowLabel = "ui/label_follow";
    public const string FollowMover = "demo/follow_mover";
    public const string Panel = "ui/demo_markers_panel";
    public const string SpawnItem = "ui/spawn_item";
    public const string Character = "anim/demo_character";
    public const string GlassMaterial = "ui/mat_frosted_glass";

    public string Name => "demo map markers, F8 panel and skeleton";

    public void Build(ContentContext content)
    {
        Texture2D plate = RoundedRect("ui/tex_marker_plate", 64, 24, 10f);
        Texture2D line = LineTexture("ui/tex_fight_line");
        Texture2D coin = Painter.Glow("ui/tex_coin", 32, new Color(1f, 0.8f, 0.25f, 1f), 0.6f);
        Texture2D sheet = SheetTexture("ui/tex_gem_sheet");
        Texture2D shield = ShieldTexture("ui/tex_shield");
        Texture2D characterTex = CharacterTexture("ui/tex_character");
        // The key of each texture in the bundle is its own Name, so the names given to the
        // painters above must differ.
        foreach (Texture2D t in new[] { plate, line, coin, sheet, shield, characterTex }) content.AddTexture(Bundle, t.Name, t);

        Sprite plateSprite = Add(content, "ui/plate", Sprite.Create(plate, new Rect(0, 0, plate.Width, plate.Height), new Vector2(0.5f, 0.5f)));
        // The pivot is the middle of the left edge, not the centre as for the other sprites, to
        // match the fight line's rect, which grows and turns from its left end.
        Sprite lineSprite = Add(content, "ui/fight_line", Sprite.Create(line, new Rect(0, 0, line.Width, line.Height), new Vector2(0f, 0.5f)));
        Sprite coinSprite = Add(content, "ui/coin", Sprite.Create(coin, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)));
        var frames = new Sprite[4];
        // Frame i is the 32-pixel cell that starts at x = 32 i, the layout SheetTexture draws;
        // frame 3 covers x from 96 to 127.
        for (int i = 0; i < 4; i++) frames[i] = Add(content, "ui/gem_" + i, Sprite.Create(sheet, new Rect(i * 32, 0, 32, 32), new Vector2(0.5f, 0.5f)));
        Sprite shieldSprite = Sprite.Create(shield, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        // Replaces the sprite's rectangle with the six-point shield. The triangle indices refer to
        // positions in the outline, so the two lists must change together.
        shieldSprite.OverrideGeometry(ShieldOutline(), ShieldTriangles());
        Add(content, "ui/shield_polygon", shieldSprite);

        // Find gives null while the shader's name is unknown; it is then registered in the
        // transparent queue, so the material gets a shader in either case.
        var glass = new Material(Shader.Find(UIEffectShaders.FrostedGlassName) ?? Shader.Register(UIEffectShaders.FrostedGlassName, Shader.QueueTransparent))
        {
            Name = GlassMaterial,
        };
        glass.SetFloat("_BlurSize", 9f);
        glass.SetFloat("_TintAmount", 0.28f);
        content.AddMaterial(Bundle, GlassMaterial, glass);

        // One SkeletonData object serves both as the asset added here and as the data of the
        // panel's character further down.
        SkeletonData character = CharacterData(characterTex);
        content.Add(Bundle, Character, b => b.AddSkeleton(Character, character));

        // The spawned item is a template of its own, named after its asset so that the spawner makes it by name.
        var spawnRoot = new GameObject(SpawnItem) { Layer = Layers.UI };
        // BuildSpawnItem goes through Rt, which casts the transform, so the RectTransform has to
        // be in place before that call.
        spawnRoot.AddComponent<RectTransform>();
        BuildSpawnItem(spawnRoot, coinSprite);
        // Taken once the tree is complete. The same Template object is added, named and later
        // given to the panel's spawner, so the panel refers to the bundled item and not to a
        // second one.
        var spawnTemplate = new Template(spawnRoot);
        content.Add(Bundle, SpawnItem, b => b.AddTemplate(SpawnItem, spawnTemplate).NameAsset(spawnTemplate, SpawnItem));

        content.AddTemplate(Bundle, CastleMarker, Castle(plateSprite));
        content.AddTemplate(Bundle, TroopMarker, Troop(plateSprite, lineSprite));
        content.AddTemplate(Bundle, ResourceMarker, Resource(plateSprite, coinSprite));
        content.AddTemplate(Bundle, StrategicMarker, Strategic(plateSprite));
        content.AddTemplate(Bundle, FollowLabel, Label(plateSprite));
        var moverMat = new Material(Shader.Find(Shader.LitName)!) { Name = "demo/mat_follow_mover", Color = new Color(1f, 0.4f, 0.9f) };
        content.AddMaterial(Bundle, moverMat.Name, moverMat);
        content.AddTemplate(Bundle, FollowMover, Mover(moverMat));
        // Comes last because it takes the sprites, the glass, the skeleton and the spawn template
        // made above.
        content.AddTemplate(Bundle, Panel, PanelTree(plateSprite, frames, shieldSprite, glass, character, spawnTemplate));
    }

    private static Sprite Add(ContentContext content, string name, Sprite sprite)
    {
        // Keeps the sprite's own name equal to its key in the bundle, and returns the sprite so
        // that a caller can create, add and keep it in one expression.
        sprite.Name = name;
        content.AddSprite(Bundle, name, sprite);
        return sprite;
    }

    // ---- UI building blocks ----

    private static GameObject Node(string name, GameObject? parent, Vector2 size)
    {
        // Every UI object here except the spawn root and the strategic canvas starts in this
        // method. Parenting with false keeps the local values as set instead of preserving a world
        // position; a null parent leaves the object as the root of a new tree.
        var go = new GameObject(name) { Layer = Layers.UI };
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Works only on objects whose transform is a RectTransform, such as those from Node; a plain
    /// Transform makes the cast throw.
    /// </summary>
    private static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    /// <summary>
    /// Both overflow modes let words run past the box, so a longer name is not clipped or wrapped:
    /// the box only places the text, through the anchor. With raycasts off the words never catch
    /// the pointer.
    /// </summary>
    private static Text Words(GameObject parent, string name, string words, int size, Vector2 box, Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        GameObject go = Node(name, parent, box);
        var t = go.AddComponent<Text>();
        t.text = words;
        t.FontSize = size;
        t.Alignment = anchor;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.RaycastTarget = false;
        t.Color = color;
        return t;
    }

    private static Image Picture(GameObject parent, string name, Sprite? sprite, Vector2 size, Color color)
    {
        GameObject go = Node(name, parent, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    // A marker: bottom-left anchors (its anchored position is a point of the canvas), a canvas group for its fades.
    private static GameObject MarkerRoot(string name, Vector2 size)
    {
        GameObject root = Node(name, null, size);
        RectTransform rt = Rt(root);
        // With both anchors in the canvas corner the anchored position is a plain canvas
        // coordinate, and the bottom-centre pivot makes it the marker's foot: at (300, 200) a
        // 170-wide castle marker spans x from 215 to 385.
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = new Vector2(0.5f, 0f);
        root.AddComponent<CanvasGroup>();
        return root;
    }

    private static GameObject Castle(Sprite plate)
    {
        GameObject root = MarkerRoot("marker_castle", new Vector2(170f, 30f));
        Image back = Picture(root, "Plate", plate, new Vector2(170f, 30f), new Color(0.12f, 0.1f, 0.2f, 0.78f));
        // Moves the plate up by half its height, 15 of 30. The troop and resource markers follow
        // the same rule with 13 of 26 and 14 of 28, so change the offset along with the height.
        Rt(back.GameObject).AnchoredPosition = new Vector2(0f, 15f);
        Text name = Words(back.GameObject, "Name", "Castle", 17, new Vector2(160f, 26f), new Color(1f, 0.92f, 0.7f, 1f));
        Shadow(name, new Vector2(1.5f, -1.5f), new Color(0f, 0f, 0f, 0.9f));
        root.AddComponent<MapElementUI>();
        return root;
    }

    private static GameObject Troop(Sprite plate, Sprite line)
    {
        GameObject root = MarkerRoot("marker_troop", new Vector2(130f, 26f));
        // The fight line first, under the plate: it turns about the marker's foot towards the target.
        GameObject fight = Node("FightLine", root, new Vector2(0f, 4f));
        // The line starts with no width and 4 high. Its pivot is its left end, set on the marker's
        // bottom centre, so a change of width extends it away from the foot and a rotation swings
        // it about the foot.
        RectTransform frt = Rt(fight);
        frt.AnchorMin = frt.AnchorMax = new Vector2(0.5f, 0f); // from the marker's foot, below its plate
        frt.Pivot = new Vector2(0f, 0.5f);
        var lineImage = fight.AddComponent<Image>();
        lineImage.Sprite = line;
        lineImage.Color = new Color(1f, 0.3f, 0.25f, 1f);
        lineImage.RaycastTarget = false;
        Image back = Picture(root, "Plate", plate, new Vector2(130f, 26f), new Color(0.1f, 0.22f, 0.45f, 0.85f));
        Rt(back.GameObject).AnchoredPosition = new Vector2(0f, 13f);
        Words(back.GameObject, "Name", "Troop", 15, new Vector2(120f, 22f), Color.white);
        var m = root.AddComponent<MapElementUI>();
        // Hands the line's rect to the marker component; the castle and resource markers have no
        // line and leave this field unset.
        m.FightLine = frt;
        return root;
    }

    private static GameObject Resource(Sprite plate, Sprite coin)
    {
        GameObject root = MarkerRoot("marker_resource", new Vector2(140f, 28f));
        Image back = Picture(root, "Plate", plate, new Vector2(140f, 28f), new Color(0.1f, 0.3f, 0.15f, 0.82f));
        Rt(back.GameObject).AnchoredPosition = new Vector2(0f, 14f);
        Image icon = Picture(back.GameObject, "Icon", coin, new Vector2(22f, 22f), Color.white);
        // On the 140-wide plate, x runs from -70 to 70: the 22-wide icon takes -63 to -41 and the
        // 100-wide amount box -38 to 62, which leaves a gap of 3 between them.
        Rt(icon.GameObject).AnchoredPosition = new Vector2(-52f, 0f);
        Text words = Words(back.GameObject, "Amount", "Gold 1200", 15, new Vector2(100f, 22f), new Color(0.9f, 1f, 0.85f, 1f), TextAnchor.MiddleLeft);
        Rt(words.GameObject).AnchoredPosition = new Vector2(12f, 0f);
        root.AddComponent<MapElementUI>();
        return root;
    }

    private static GameObject Strategic(Sprite plate)
    {
        // A canvas of its own, drawn by the world camera (the script sets its camera), with the strategic curves.
        var root = new GameObject("StrategicCanvas") { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = 5f;
        canvas.SortingOrder = -5;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The scaler weighs width and height equally against 1280 x 720, so sizes and positions
        // below are in units of that reference screen, not in real pixels.
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var dict = root.AddComponent<AnimCurveDict>();
        // The scale climbs from 0.85 at 5000 to 1 at 60000 and then falls to 0.6 at 300000. Both
        // offset keys lie on distance / 1350, so the lift is in proportion to the distance: about
        // 1.8 at 2400 and 103.7 at 140000.
        dict.m_curveArray =
        [
            // distance to the camera x field of view -> scale: large near, small far
            new AnimCurveDict.CurvePair { Key = "strategic_scale", Curve = Linear((5000f, 0.85f), (60000f, 1f), (300000f, 0.6f)) },
            // camera distance -> lift along y and z (some 20 pixels)
            new AnimCurveDict.CurvePair { Key = "strategic_offset", Curve = Linear((2400f, 2400f / 1350f), (140000f, 140000f / 1350f)) },
        ];
        GameObject holder = Node("Holder", root, Vector2.zero);
        RectTransform hrt = Rt(holder);
        // The holder covers the whole canvas, so the marker's bottom-left anchors below measure
        // from the canvas corner, as those of MarkerRoot do.
        hrt.AnchorMin = Vector2.zero;
        hrt.AnchorMax = Vector2.one;
        GameObject marker = Node("Marker", holder, new Vector2(200f, 30f));
        RectTransform mrt = Rt(marker);
        mrt.AnchorMin = mrt.AnchorMax = Vector2.zero;
        mrt.Pivot = new Vector2(0.5f, 0f);
        Image back = Picture(marker, "Plate", plate, new Vector2(200f, 30f), new Color(0.5f, 0.25f, 0.05f, 0.85f));
        Rt(back.GameObject).AnchoredPosition = new Vector2(0f, 15f);
        Words(back.GameObject, "Name", "Strategic: Varn", 16, new Vector2(190f, 26f), Color.white);
        marker.AddComponent<StrategicMapElementUI>();
        return root;
    }

    private static GameObject Label(Sprite plate)
    {
        GameObject root = Node("label_follow", null, new Vector2(150f, 26f));
        Image back = Picture(root, "Plate", plate, new Vector2(150f, 26f), new Color(0.3f, 0.05f, 0.35f, 0.8f));
        Text t = Words(back.GameObject, "Name", "Follow3D crystal", 15, new Vector2(140f, 22f), Color.white);
        Outline(t, 1.5f, Vector2.zero, new Color(0f, 0f, 0f, 1f));
        return root;
    }

    private static GameObject Mover(Material material)
    {
        GameObject cube = GameObject.CreatePrimitiveCube("follow_mover");
        // The primitive comes with a collider; it is removed before the template is taken, so the
        // moving crystal carries none.
        EngineObject.DestroyImmediate(cube.GetComponent<BoxCollider>());
        cube.Transform.LocalScale = new Vector3(10f, 10f, 10f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return cube;
    }

    private static void BuildSpawnItem(GameObject root, Sprite coin)
    {
        // The 90 x 64 size equals the "Spawner" node in the panel. Inside it, heights run from -32
        // to 32: the icon covers -10 to 30 and the label -31 to -13, so they do not overlap.
        Rt(root).SizeDelta = new Vector2(90f, 64f);
        Image icon = Picture(root, "Icon", coin, new Vector2(40f, 40f), Color.white);
        Rt(icon.GameObject).AnchoredPosition = new Vector2(0f, 10f);
        Text t = Words(root, "Label", "spawned", 14, new Vector2(90f, 18f), new Color(1f, 0.9f, 0.6f, 1f));
        Rt(t.GameObject).AnchoredPosition = new Vector2(0f, -22f);
    }

    /// <summary>
    /// One component covers three looks: a width with no offset is an outline, an offset with no
    /// width is a shadow, and both together give an outline pushed to one side.
    /// </summary>
    private static void Outline(Text t, float width, Vector2 offset, Color colour)
    {
        var o = t.GameObject.AddComponent<OutlineEx>();
        o.m_outlineWidth = width;
        o.m_offset = offset;
        o.m_outlineColor = colour;
    }

    /// <summary>
    /// A shadow is an outline of width 0 moved by the offset; a negative y drops it below the
    /// letters.
    /// </summary>
    private static void Shadow(Text t, Vector2 offset, Color colour) => Outline(t, 0f, offset, colour);

    // ---- the F8 panel ----

    private static GameObject PanelTree(Sprite plate, Sprite[] frames, Sprite shield, Material glass, SkeletonData character, Template spawn)
    {
        // At the right edge of the screen, clear of the on-screen log at the left and the bottom.
        GameObject root = Node("MarkersPanel", null, new Vector2(380f, 600f));
        RectTransform rt = Rt(root);
        // Anchor and pivot both sit at the middle of the right edge, so the panel keeps its
        // distance of 10 from the screen's right side at any width and stands 40 above the middle.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.Pivot = new Vector2(1f, 0.5f);
        rt.AnchoredPosition = new Vector2(-10f, 40f);
        var backing = root.AddComponent<Image>();
        backing.Color = new Color(0.06f, 0.08f, 0.13f, 0.86f);
        // The backing is the one graphic of this tree set to take raycasts, so the pointer meets
        // the panel here and not the things behind it.
        backing.RaycastTarget = true;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<SkeletonAniGroup>();

        // Rows hang from the top centre of the panel, with y the negative distance down to the
        // row's top edge. The calls below fill 10 to 34, 44 to 84, 92 to 172, 182 to 272 and 280
        // to 580 of the 600 units, so a taller row means moving every row under it.
        GameObject Row(string name, float y, float height)
        {
            GameObject go = Node(name, root, new Vector2(360f, height));
            RectTransform r = Rt(go);
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0f, y);
            return go;
        }

        Text title = Words(Row("Title", -10f, 24f), "Text", "F8 panel   , fade markers   . battle   / backwards", 13, new Vector2(360f, 24f), new Color(0.85f, 0.9f, 1f, 1f));
        title.FontStyle = FontStyle.Bold;

        // A smooth bar: a slider the script moves through SmoothBar.
        GameObject barRow = Row("Bar", -44f, 40f);
        // In the 360-wide row the caption box takes x from -175 to -75 and the slider -50 to 170.
        Words(barRow, "Caption", "smooth bar", 14, new Vector2(100f, 20f), new Color(0.7f, 0.8f, 0.9f, 1f), TextAnchor.MiddleLeft).RectTransform.AnchoredPosition = new Vector2(-125f, 0f);
        Image track = Picture(barRow, "Slider", plate, new Vector2(220f, 16f), new Color(0.2f, 0.22f, 0.3f, 1f));
        Rt(track.GameObject).AnchoredPosition = new Vector2(60f, 0f);
        GameObject fillArea = Node("Fill Area", track.GameObject, Vector2.zero);
        // An inset of 2 makes the fill area 216 x 12 inside the 220 x 16 track, so a rim of the
        // track stays visible around the fill.
        Stretch(Rt(fillArea), 2f);
        Image fill = Picture(fillArea, "Fill", plate, Vector2.zero, new Color(0.35f, 0.85f, 0.45f, 1f));
        Stretch(Rt(fill.GameObject), 0f);
        GameObject handleArea = Node("Handle Slide Area", track.GameObject, Vector2.zero);
        Stretch(Rt(handleArea), 0f);
        Image handle = Picture(handleArea, "Handle", plate, new Vector2(12f, 24f), new Color(0.95f, 0.95f, 1f, 1f));
        var slider = track.GameObject.AddComponent<Slider>();
        // The slider places the fill and the handle within their parent areas, which is why each
        // has a stretched area of its own and is not put straight on the track.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // SmoothBar shares the object with the slider it drives; the reference is set by hand.
        track.GameObject.AddComponent<SmoothBar>().slider = slider;

        // A sheet animation, a polygon image and a spawned item in one row.
        GameObject icons = Row("Icons", -92f, 80f);
        Image gem = Picture(icons, "Sheet", frames[0], new Vector2(64f, 64f), Color.white);
        Rt(gem.GameObject).AnchoredPosition = new Vector2(-120f, 0f);
        var anim = gem.GameObject.AddComponent<ImageSheetAnimation>();
        anim.targetImage = gem;
        // The array order is the order of the turn, so the frames must be passed as Build cut
        // them, gem_0 to gem_3.
        anim.allSprites = frames;
        anim.mSpeed = 8f;
        Image poly = Picture(icons, "Polygon", shield, new Vector2(70f, 70f), new Color(0.55f, 0.8f, 1f, 1f));
        Rt(poly.GameObject).AnchoredPosition = new Vector2(-20f, 0f);
        // The Image above holds the shield sprite with its overridden geometry, and this component
        // is added to that same object to show it as a polygon.
        poly.GameObject.AddComponent<PolygonImage>();
        GameObject spawner = Node("Spawner", icons, new Vector2(90f, 64f));
        Rt(spawner).AnchoredPosition = new Vector2(100f, 0f);
        spawner.AddComponent<AutoSpawnItem>().m_item_prefab = spawn;

        // Outline and shadow texts.
        GameObject texts = Row("Texts", -182f, 90f);
        Text outlined = Words(texts, "Outline", "Outlined text", 26, new Vector2(340f, 30f), new Color(1f, 0.95f, 0.5f, 1f));
        outlined.RectTransform.AnchoredPosition = new Vector2(0f, 26f);
        Outline(outlined, 2f, Vector2.zero, new Color(0.6f, 0.1f, 0.05f, 1f));
        Text shadowed = Words(texts, "Shadow", "Shadowed text", 26, new Vector2(340f, 30f), new Color(0.8f, 0.95f, 1f, 1f));
        // The middle line of the three: it keeps its default place, while the outlined text is
        // moved 26 up and the combined one 28 down.
        Shadow(shadowed, new Vector2(3f, -3f), new Color(0f, 0f, 0f, 0.85f));
        Text both = Words(texts, "OutlineShadow", "Outline with offset", 20, new Vector2(340f, 26f), Color.white);
        both.RectTransform.AnchoredPosition = new Vector2(0f, -28f);
        Outline(both, 1.5f, new Vector2(2f, -2f), new Color(0.1f, 0.2f, 0.6f, 1f));

        // The skeleton character, tinted and faded with the panel through the group.
        GameObject stage = Row("Stage", -280f, 300f);
        Words(stage, "Caption", "skeleton: 2 s wave, 1 s hop", 14, new Vector2(340f, 20f), new Color(0.7f, 0.8f, 0.9f, 1f)).RectTransform.AnchoredPosition = new Vector2(0f, 135f);
        GameObject figure = Node("Character", stage, new Vector2(160f, 220f));
        // The stage is 300 high, so its middle is 150 above its bottom edge; 110 lower leaves 40
        // below the figure's origin. The drawn figure reaches about 140 above its root bone, which
        // stays below the caption at 135 above the middle.
        Rt(figure).AnchoredPosition = new Vector2(0f, -110f);
        var skeleton = figure.AddComponent<UISkeleton>();
        skeleton.SkeletonData = character;
        // Must match the name of a clip added in CharacterData; "hop" is the other one there.
        skeleton.StartingAnimation = "wave";
        skeleton.StartingLoop = true;
        skeleton.RaycastTarget = false;
        figure.AddComponent<SkeletonAni>();

        // Frosted glass beside the panel, over the map: the camera's picture blurred behind it.
        GameObject glassGo = Node("Glass", root, new Vector2(250f, 150f));
        RectTransform grt = Rt(glassGo);
        // Anchored to the panel's top-left corner by its own top-right corner, so the glass lies
        // wholly outside the panel, 12 to the left and 60 down. As a child of the root it still
        // moves and fades with the panel.
        grt.AnchorMin = grt.AnchorMax = new Vector2(0f, 1f);
        grt.Pivot = new Vector2(1f, 1f);
        grt.AnchoredPosition = new Vector2(-12f, -60f);
        var glassImage = glassGo.AddComponent<Image>();
        glassImage.Sprite = plate;
        glassImage.Material = glass;
        glassImage.Color = new Color(0.8f, 0.9f, 1f, 1f);
        glassGo.AddComponent<GlassUICommand>();
        Text glassWords = Words(glassGo, "Text", "frosted glass", 20, new Vector2(230f, 30f), new Color(0.05f, 0.08f, 0.15f, 1f));
        glassWords.FontStyle = FontStyle.Bold;
        return root;
    }

    /// <summary>
    /// With the anchors on the parent's corners, SizeDelta is the difference from the parent's
    /// size, so minus twice the inset takes the inset off each side: 2 makes it (-4, -4). The
    /// element then follows the parent's size.
    /// </summary>
    private static void Stretch(RectTransform rt, float inset)
    {
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        rt.AnchoredPosition = Vector2.zero;
    }

    // ---- the skeleton character: bones, slots with region images, a 2 s wave and a 1 s hop ----

    private static readonly (string Name, Rect Region, Color Color)[] Regions =
    [
        ("torso", new Rect(0, 0, 40, 56), new Color(0.25f, 0.45f, 0.85f, 1f)),
        ("head", new Rect(40, 0, 40, 40), new Color(0.96f, 0.8f, 0.62f, 1f)),
        ("arm", new Rect(80, 0, 16, 44), new Color(0.2f, 0.38f, 0.75f, 1f)),
        ("leg", new Rect(96, 0, 18, 48), new Color(0.25f, 0.22f, 0.3f, 1f)),
    ];

    /// <summary>
    /// Bones are given as index, name and parent index, with -1 for the root and each parent listed
    /// before its children. Positions are relative to the parent, so the head sits at 48 + 0 + 54 =
    /// 102 above the root. Slots and timelines address bones by these indices, so inserting one in
    /// the middle means renumbering them all.
    /// </summary>
    private static SkeletonData CharacterData(Texture2D tex)
    {
        var bones = new List<BoneData>
        {
            new(0, "root", -1),
            new(1, "hip", 0) { Y = 48f },
            new(2, "torso", 1) { Length = 52f },
            new(3, "head", 2) { Y = 54f, Length = 36f },
            new(4, "armL", 2) { X = -22f, Y = 48f, Length = 40f },
            new(5, "armR", 2) { X = 22f, Y = 48f, Length = 40f },
            new(6, "legL", 1) { X = -10f, Length = 44f },
            new(7, "legR", 1) { X = 10f, Length = 44f },
        };
        // Left and right limbs share one picture: trimming the final L or R turns "armL" and
        // "armR" into "arm", while "torso" and "head" stay as they are. First throws when no entry
        // of Regions has the name, so a new part needs its entry there.
        RegionAttachment Region(string name, float x, float y, float w, float h) =>
            new(name) { X = x, Y = y, Width = w, Height = h, Region = Regions.First(r => r.Name == name.TrimEnd('L', 'R')).Region };
        // Listed from back to front: the legs and the left arm come before the torso, the right
        // arm after everything. The left arm is dimmed to 0.85 to look farther away. The negative
        // y of the limbs hangs them from their joint: an arm 44 high centred at -18 reaches from 4
        // above the shoulder to 40 below it.
        var slots = new List<SlotData>
        {
            new(0, "legL", 6) { Attachment = Region("legL", 0f, -22f, 18f, 48f) },
            new(1, "legR", 7) { Attachment = Region("legR", 0f, -22f, 18f, 48f) },
            new(2, "armL", 4) { Attachment = Region("armL", 0f, -18f, 16f, 44f), Color = new Color(0.85f, 0.85f, 0.85f, 1f) },
            new(3, "torso", 2) { Attachment = Region("torso", 0f, 26f, 40f, 56f) },
            new(4, "head", 3) { Attachment = Region("head", 0f, 18f, 40f, 40f) },
            new(5, "armR", 5) { Attachment = Region("armR", 0f, -18f, 16f, 44f) },
        };
        // A timeline's number is a bone index for Rotate, Translate and Scale but a slot index for
        // Color, so 3 is the head in one and the torso in the other. Values are packed per key:
        // one for Rotate, two for Translate and Scale, four for Color. The 5 keys of the hop's
        // Translate thus need 10 values, and its third pair (0, 30) is the top of the jump. Both
        // lists must be lengthened together.
        var data = new SkeletonData(bones, slots, tex) { Name = Character };
        // Wave: the right arm swings up and waves twice, the head tilts, the torso flushes warm at the top of the wave.
        data.AddAnimation(new SkeletonClip("wave", 2f,
        [
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 5, [0f, 0.4f, 0.8f, 1.2f, 1.6f, 2f], [0f, 150f, 115f, 150f, 115f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 3, [0f, 1f, 2f], [0f, -12f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 4, [0f, 1f, 2f], [0f, -15f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Color, 3, [0f, 1f, 2f], [1f, 1f, 1f, 1f, 1f, 0.75f, 0.6f, 1f, 1f, 1f, 1f, 1f]),
        ]));
        // Hop: a crouch, a jump of 30 with the legs tucked and the arms up, a landing.
        data.AddAnimation(new SkeletonClip("hop", 1f,
        [
            new SkeletonTimeline(SkeletonTimelineKind.Translate, 0, [0f, 0.2f, 0.5f, 0.8f, 1f], [0f, 0f, 0f, -6f, 0f, 30f, 0f, -6f, 0f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Scale, 1, [0f, 0.2f, 0.5f, 0.8f, 1f], [1f, 1f, 1.08f, 0.88f, 1f, 1.04f, 1.08f, 0.88f, 1f, 1f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 6, [0f, 0.5f, 1f], [0f, -25f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 7, [0f, 0.5f, 1f], [0f, 25f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 4, [0f, 0.5f, 1f], [0f, -140f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 5, [0f, 0.5f, 1f], [0f, 140f, 0f]),
        ]));
        // In both clips each timeline begins and ends on the rest value (angle 0, offset 0, scale
        // 1, white), so a loop or a change of clip at the end shows no jump.
        return data;
    }

    private static Texture2D CharacterTexture(string name)
    {
        var tex = new Texture2D(128, 64) { Name = name };
        // The fill has to come first: the loop skips pixels outside the head's circle, and they
        // stay transparent only through it.
        tex.Fill(new Color32(0, 0, 0, 0));
        // Paints the same rects that CharacterData cuts out, so picture and region cannot drift
        // apart. The rects must lie inside 128 x 64 and not overlap; the four in use end at x =
        // 114 and y = 56.
        foreach (var (region, rect, color) in Regions)
        {
            for (int y = 0; y < (int)rect.height; y++)
                for (int x = 0; x < (int)rect.width; x++)
                {
                    // Maps pixel centres to -1..1 across the region; in the 40-wide head, x = 0
                    // gives -0.975 and x = 39 gives 0.975.
                    float u = (x + 0.5f) / rect.width * 2f - 1f, v = (y + 0.5f) / rect.height * 2f - 1f;
                    // The head is a disc, the other parts boxes. The factors below 1 keep a box
                    // value at 0.04 or more, so no pixel of a box is skipped; only the head's
                    // corners are.
                    float inside = region == "head" ? 1f - MathF.Sqrt(u * u + v * v) : 1f - MathF.Max(MathF.Abs(u) * 0.9f, MathF.Abs(v) * 0.96f);
                    if (inside <= 0f) continue;
                    // Full brightness down the middle, falling to 0.75 at the left and right
                    // edges, which makes the flat parts look round.
                    float shade = 0.75f + 0.25f * (1f - MathF.Abs(u));
                    // Multiplying by 8 makes the soft rim narrow: alpha reaches 1 once the value
                    // is 0.125, which for the head is at 0.875 of its radius.
                    var c = new Color(color.r * shade, color.g * shade, color.b * shade, Mathf.Clamp01(inside * 8f));
                    if (region == "head" && MathF.Abs(v - 0.15f) < 0.09f && MathF.Abs(MathF.Abs(u) - 0.35f) < 0.09f) c = new Color(0.1f, 0.1f, 0.15f, 1f); // eyes
                    tex.SetPixel((int)rect.x + x, (int)rect.y + y, c);
                }
        }
        tex.Apply();
        return tex;
    }

    // ---- other drawn textures ----

    private static Texture2D RoundedRect(string name, int w, int h, float radius)
    {
        var tex = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The distance by which the pixel centre lies in the corner band, or 0 between the
                // bands. For the 64 x 24 plate with radius 10, x = 0 gives 9.5 and any x from 10
                // to 53 gives 0.
                float dx = MathF.Max(0f, MathF.Max(radius - (x + 0.5f), x + 0.5f - (w - radius)));
                float dy = MathF.Max(0f, MathF.Max(radius - (y + 0.5f), y + 0.5f - (h - radius)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The half pixel softens the arc. Pixel (2, 2) is 10.6 from the corner's centre
                // and gets 0, (2, 3) is 9.9 away and gets about 0.58, and (3, 3) gets 1. On the
                // straight edges d is 9.5, so alpha is a full 1.
                float a = Mathf.Clamp01(radius - d + 0.5f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D LineTexture(string name)
    {
        var tex = new Texture2D(32, 4) { Name = name, WrapMode = TextureWrapMode.Clamp };
        // The pattern repeats every 8 pixels, 5 solid and 3 faint, which gives four dashes along
        // the texture.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, (x % 8) < 5 ? 1f : 0.35f));
        tex.Apply();
        return tex;
    }

    // Four frames of a turning gem: a diamond whose width changes with the turn.
    private static Texture2D SheetTexture(string name)
    {
        var tex = new Texture2D(128, 32) { Name = name };
        tex.Fill(new Color32(0, 0, 0, 0));
        for (int f = 0; f < 4; f++)
        {
            // Each frame turns the gem by 45 degrees: the widths are 0.95, 0.77, 0.35 and 0.77. A
            // fifth frame would equal the first in width, so the four loop evenly.
            float width = 0.35f + 0.6f * MathF.Abs(MathF.Cos(f * MathF.PI / 4f));
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float u = (x + 0.5f) / 16f - 1f, v = (y + 0.5f) / 16f - 1f;
                    float d = MathF.Abs(u) / width + MathF.Abs(v);
                    // Keeps the diamond inside its cell: at its widest it reaches 0.95 x 0.95 =
                    // 0.90 of the half cell, so no frame spills into the next. Skipped pixels keep
                    // the clear fill.
                    if (d > 0.95f) continue;
                    // One half is lit and the other dimmed to 0.7. The cosine is positive for
                    // frames 0 and 1 and negative for 2 and 3, so the light passes from the right
                    // half to the left during the turn.
                    float facet = u * MathF.Cos(f * 0.8f) > 0f ? 1f : 0.7f;
                    tex.SetPixel(f * 32 + x, y, new Color(0.35f * facet, 0.95f * facet, 0.8f * facet, 1f));
                }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D ShieldTexture(string name)
    {
        var tex = new Texture2D(64, 64) { Name = name };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division groups the diagonals by eight: x + y from 0 to 7 is white, 8 to
                // 15 pale blue, 16 to 23 white again.
                bool band = ((x + y) / 8) % 2 == 0;
                tex.SetPixel(x, y, band ? new Color(1f, 1f, 1f, 1f) : new Color(0.75f, 0.85f, 1f, 1f));
            }
        tex.Apply();
        return tex;
    }

    // A shield: flat top, straight sides, a point at the bottom (pixels of the 64 x 64 sprite rect).
    private static Vector2[] ShieldOutline() => [new(32, 0), new(6, 28), new(4, 60), new(32, 56), new(60, 60), new(58, 28)];

    /// <summary>
    /// Four triangles over the six outline points. Point 3 (32, 56) is a dip between the top
    /// corners at 60, so no triangle may join points 2 and 4 directly, or it would fill the dip.
    /// All four wind the same way round; keep that when changing them.
    /// </summary>
    private static ushort[] ShieldTriangles() => [0, 1, 5, 1, 2, 3, 1, 3, 5, 3, 4, 5];

    // ---- the map HUD curves ----

    /// <summary>A curve through the points, straight between them.</summary>
    public static AnimationCurve Linear(params (float Time, float Value)[] points)
    {
        // Points must be in order of time, and neighbours must have different times, since the
        // slopes divide by the gap. One point gives a flat curve.
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            // Each key takes the slope of the piece on either side, which keeps the curve straight
            // up to the key and lets it bend there. For (0, 0), (20, 12), (60, 30) the middle key
            // gets 0.6 in and 0.45 out, so time 40 reads 21.
            float slopeIn = i > 0 ? (points[i].Value - points[i - 1].Value) / (points[i].Time - points[i - 1].Time) : 0f;
            float slopeOut = i + 1 < points.Length ? (points[i + 1].Value - points[i].Value) / (points[i + 1].Time - points[i].Time) : 0f;
            // The end keys have a neighbour on one side only and reuse that slope for the other,
            // so both tangents agree.
            if (i == 0) slopeIn = slopeOut;
            if (i == points.Length - 1) slopeOut = slopeIn;
            keys[i] = new Keyframe(points[i].Time, points[i].Value, slopeIn, slopeOut);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Every curve of the map HUD's curve holder, by field name: the scale of 2D and 3D markers by camera distance (1 at
    /// the zoom "city_default"), the height offsets by marker type (world units above the marked point), the fight
    /// line's length and the troop radius offsets (by troop radius).
    /// </summary>
    public static IReadOnlyDictionary<string, AnimationCurve> HudCurves()
    {
        // Camera distance: 2400 (nearest) .. 8640 ("city_default") .. 140000 (farthest). A lift in world units that
        // grows with the distance keeps about the same height on the screen: about one unit for 27 units of distance
        // per pixel of the demo window, so Lift(30) stands some 30 pixels above the marked point at every zoom.
        AnimationCurve Lift(float pixels, float farPixels) =>
            Linear((2400f, pixels * 2400f / 27000f), (8640f, pixels * 8640f / 27000f), (140000f, farPixels * 140000f / 27000f));
        // The keys are matched as exact field names, "Cure" spellings included, so correcting one
        // would lose its curve. Lift turns pixels into units as pixels x distance / 27000:
        // Lift(30, 26) gives about 2.7 at 2400, 9.6 at 8640 and 134.8 at 140000. The smaller
        // second number lowers markers slightly on screen when far out. The 2D scale is 1 at 8640,
        // while the 3D one is 0.1 there and grows to 0.8. The two radius curves take a troop
        // radius, not a distance.
        return new Dictionary<string, AnimationCurve>(StringComparer.Ordinal)
        {
            ["AllUIScaleCurve"] = Linear((2400f, 1.15f), (8640f, 1f), (20000f, 0.82f), (60000f, 0.62f), (140000f, 0.48f)),
            ["AllUIScaleCurve3D"] = Linear((2400f, 0.05f), (8640f, 0.1f), (140000f, 0.8f)),
            ["TroopCurve"] = Lift(14f, 12f),
            ["TroopRadiusCure"] = Linear((0f, 0f), (20f, 12f), (60f, 30f)),
            ["TroopFightRadiusCure"] = Linear((0f, 0f), (20f, 8f), (60f, 20f)),
            ["TroopFightLineCurve"] = Linear((2400f, 2400f / 600f), (140000f, 140000f / 600f)), // some 45 pixels
            ["CastleTitleOffsetCurve"] = Lift(30f, 26f),
            ["CastleFightStartOffsetCurve"] = Lift(22f, 20f),
            ["CastleFightEndOffsetCurve"] = Lift(44f, 40f),
            ["CastleTitleOffsetCurve2"] = Lift(34f, 30f),
            ["CastleTitleOffsetCurve3"] = Lift(38f, 32f),
            ["CastleTitleOffsetCurve4"] = Lift(42f, 34f),
            ["CastleTitleOffsetCurve5"] = Lift(46f, 36f),
            ["NpcTroopCurve"] = Lift(16f, 14f),
            ["RssTitleCurve"] = Lift(18f, 16f),
            ["RssStatusCurve"] = Lift(24f, 20f),
            ["PassTitleCurve"] = Lift(26f, 22f),
            ["PassFightStartOffsetCurve"] = Lift(20f, 18f),
            ["PassFightEndOffsetCurve"] = Lift(40f, 36f),
            ["FortressTitleCurve"] = Lift(28f, 24f),
            ["FortressFightStartOffsetCurve"] = Lift(22f, 20f),
            ["FortressFightEndOffsetCurve"] = Lift(44f, 40f),
            ["AsBuildingNameCurve"] = Lift(26f, 22f),
            ["AsBuildingFightStartOffsetCurve"] = Lift(20f, 18f),
            ["AsBuildingFightEndOffsetCurve"] = Lift(40f, 36f),
            ["AsBuildingHpCurve"] = Lift(34f, 30f),
            ["AsFlagNameCurve"] = Lift(22f, 20f),
            ["AsFlagFightStartOffsetCurve"] = Lift(16f, 14f),
            ["AsFlagFightEndOffsetCurve"] = Lift(36f, 32f),
            ["AsFlagHpCurve"] = Lift(30f, 26f),
            ["VillageCurve"] = Lift(18f, 16f),
            ["ScoutCurve"] = Lift(12f, 10f),
            ["CaveCurve"] = Lift(16f, 14f),
            ["NpcCastleCurve"] = Lift(30f, 26f),
            ["TroopDefeatCurve"] = Lift(14f, 12f),
            ["VeinCure"] = Lift(16f, 14f),
        };
    }
}
