/*
 * Exercises the JSON form of object trees: writing a tree, reading it back, rejecting bad data,
 * and building templates and scenes from the text. The constructor registers a texture, a sprite
 * and a material in an asset table, and the tests hand that same table to writer and reader so
 * asset fields come back as the same instances. MakeTree supplies the rich sample that the round
 * trip, refusal and template tests start from. The failure test counts scene roots around each
 * read, because a half-built tree would show up there. Scene tests go through TemplateSceneSource,
 * either directly or by way of SceneManager.
 */
namespace Varn.Engine.Tests;

public class TemplateJsonTests : EngineCoreTest
{
    private readonly AssetTable _assets = new();
    private readonly Texture2D _icon = new(2, 2) { Name = "icon" };
    private readonly Sprite _badge;
    private readonly Material _stone = new(Shader.Find(Shader.LitName)!) { Name = "stone" };

    public TemplateJsonTests()
    {
        _badge = Sprite.Create(_icon, new Rect(0f, 0f, 2f, 1f), new Vector2(0.5f, 0f), 32f);
        // An asset is looked up by key and by the type of the field that asks. "tex/icon" holds a
        // texture, so a Sprite field naming it fails, which one of the bad-data rows relies on.
        _assets.Add("tex/icon", _icon);
        _assets.Add("spr/badge", _badge);
        _assets.Add("mat/stone", _stone);
    }

    /// <summary>
    /// Builds tower &gt; barrel &gt; tip, with a Gun on the barrel and a Tower on the root whose
    /// fields point down into the tree and out to the registered assets. Values are picked to
    /// strain the text form, so changing one can quietly weaken the round trip test.
    /// </summary>
    private GameObject MakeTree()
    {
        // The root starts inactive, which gives the round trip a state to preserve and lets the
        // template test switch it on by editing the text.
        var root = new GameObject("tower", false) { Layer = Layers.RaycastCollider, Tag = "Building" };
        root.Transform.LocalPosition = new Vector3(1f, 0f, -2.5f);
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var barrel = new GameObject("barrel");
        barrel.Transform.SetParent(root.Transform, false);
        barrel.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        var gun = barrel.AddComponent<Gun>();
        gun.damage = 4;
        // Disabled here for two tests: the flag must survive the round trip, and the template test
        // expects Awake from this component all the same.
        gun.Enabled = false;
        var tip = new GameObject("tip", false);
        tip.Transform.SetParent(barrel.Transform, false);

        var t = root.AddComponent<Tower>();
        t.level = 2;
        // 0.1 has no exact binary form, and the round trip compares it without tolerance, so the
        // written digits must lead back to the identical float. The 1e-7 in offset asks the same
        // of a very small number.
        t.speed = 0.1f;
        t.title = "quote \" and ünïcode";
        t.armed = true;
        t.mode = TowerMode.Firing;
        t.offset = new Vector3(0.5f, -1f, 1e-7f);
        t.tint = new Color(0.25f, 0.5f, 0.75f, 1f);
        t.numbers = [3, -4];
        t.tags = ["x"];
        t.stat = new TowerStat { label = "hp", value = 9, target = tip, steps = [1] };
        t.stats = [new TowerStat { label = "s", target = barrel }];
        // JSON has no number literal for infinity, so this value and the infinite tangent in the
        // curve below need a spelling that both writer and reader know.
        t.range = new TowerRange { min = -1f, max = float.PositiveInfinity };
        // An infinite outgoing tangent makes the segment a step: the curve stays at 0 until the
        // key at time 1 instead of sloping towards 3.
        t.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f)) { PostWrapMode = WrapMode.Loop };
        t.icon = _icon;
        t.badge = _badge;
        t.material = _stone;
        t.inside = tip;
        t.insideTransform = barrel.Transform;
        t.gun = gun;
        t.Secret = 8;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 3f);
        root.AddComponent<SpriteRenderer>().Sprite = _badge;
        return root;
    }

    /// <summary>
    /// Counts the objects at the top of the scene. Children are not counted, so one leaked tree
    /// adds one.
    /// </summary>
    private static int RootCount()
    {
        var roots = new List<GameObject>();
        SceneManager.GetRootGameObjects(roots);
        return roots.Count;
    }

    /// <summary>
    /// Comparing the second writing with the first covers fields that no assert names, such as
    /// numbers and tags. It can't catch a field that writer and reader both drop, since both texts
    /// would then agree, and the asserts on single values close that gap.
    /// </summary>
    [Fact]
    public void Written_data_reads_back_to_the_same_tree()
    {
        string json = TemplateJson.Write(MakeTree(), _assets);
        var read = TemplateJson.ReadObject(json, _assets);

        Assert.Equal(json, TemplateJson.Write(read, _assets));
        Assert.Equal(("tower", false, Layers.RaycastCollider, "Building"), (read.Name, read.ActiveSelf, read.Layer, read.Tag));
        Assert.Equal(new Vector3(1f, 0f, -2.5f), read.Transform.LocalPosition);
        var t = read.GetComponent<Tower>()!;
        Assert.Equal((2, 0.1f, "quote \" and ünïcode", TowerMode.Firing, 8), (t.level, t.speed, t.title, t.mode, t.Secret));
        Assert.Equal(1e-7f, t.offset.z);
        Assert.Equal(float.PositiveInfinity, t.range.max);
        // Halfway between the keys the stepped curve still gives 0. Had the infinite tangent been
        // lost, the value here would lie on a slope.
        Assert.Equal(0f, t.curve!.Evaluate(0.5f));
        Assert.Equal(WrapMode.Loop, t.curve.PostWrapMode);
        Assert.Same(_icon, t.icon);
        Assert.Same(_badge, t.badge);
        Assert.Same(_stone, t.material);
        var barrel = read.Transform.Find("barrel")!;
        var tip = read.Transform.Find("barrel/tip")!.GameObject;
        // References must lead to objects of the tree just read, not to those of the sample that
        // was written, so they are compared by identity with what Find returns in the new tree.
        Assert.Same(tip, t.inside);
        Assert.Same(tip, t.stat.target);
        Assert.Same(barrel, t.insideTransform);
        Assert.Same(barrel.GameObject, t.stats[0].target);
        Assert.Same(barrel.GetComponent<Gun>(), t.gun);
        Assert.False(t.gun!.Enabled);
        Assert.False(tip.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), read.GetComponent<BoxCollider>()!.Size);
        // The sample gives this renderer a sprite but no material, so reading has to leave the
        // shared default in place, not a null or a copy.
        Assert.Same(Material.DefaultSprite, read.GetComponent<SpriteRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Covers the spellings a person would write by hand: a layer and an enum value as numbers, a
    /// rotation as Euler angles, a component type with or without its namespace, and references by
    /// path.
    /// </summary>
    [Fact]
    public void Paths_names_and_euler_angles_are_accepted()
    {
        // Paths start below the root: "b/c" is the child c of b, and the empty path is the root
        // itself. "component" picks a component on the object found. The references stand before
        // the children in the text, so they can only be resolved once the whole tree exists.
        const string json = """
            { "version": 1, "root": { "name": "a", "layer": 3, "euler": [0, 90, 0],
              "components": [ { "type": "Varn.Engine.Tests.Tower", "fields": {
                  "inside": { "ref": "b/c" }, "gun": { "ref": "b", "component": "Gun" },
                  "insideTransform": { "ref": "" }, "mode": 1, "tint": [1, 0, 0, 1] } } ],
              "children": [ { "name": "b", "components": [ { "type": "Gun" } ],
                              "children": [ { "name": "c" } ] } ] } }
            """;
        var a = TemplateJson.ReadObject(json);
        var t = a.GetComponent<Tower>()!;
        Assert.Same(a.Transform.Find("b/c")!.GameObject, t.inside);
        Assert.Same(a.Transform.Find("b")!.GetComponent<Gun>(), t.gun);
        Assert.Same(a.Transform, t.insideTransform);
        Assert.Equal(TowerMode.Firing, t.mode);
        Assert.Equal(Layers.FogCollider, a.Layer);
        // A quarter turn about y carries forward (0, 0, 1) to right (1, 0, 0). The tolerance
        // absorbs the rounding of the trigonometry.
        Assert.True((a.Transform.Forward - Vector3.right).magnitude < 1e-5f);
    }

    /// <summary>
    /// Each row pairs a faulty text with a fragment the error must contain. Rows without a
    /// "version" still reach their own error, so leaving it out is accepted while 2 is refused.
    /// Misspelt names such as "levle" and "colour" are errors and are not skipped, and some
    /// fragments include the object's name so that the place can be found.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"version": 2, "root": {"name": "a"}}""", "unsupported version 2")]
    [InlineData("""{"version": 1}""", "needs a \"root\"")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "NoSuchThing"}]}}""", "a: unknown component type 'NoSuchThing'")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"level": "high"}}]}}""",
        "a component Tower field 'level': expected an integer, got the string \"high\"")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"levle": 1}}]}}""", "no saved field 'levle' on Tower")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"gun": {"ref": 9}}}]}}""", "no object or component with id 9")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"inside": {"ref": "x/y"}}}]}}""", "no object at path 'x/y'")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"gun": {"ref": ""}}}]}}""", "'a' has no Gun")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"icon": {"asset": "nope"}}}]}}""", "no Texture2D asset 'nope'")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"badge": {"asset": "tex/icon"}}}]}}""", "no Sprite asset 'tex/icon'")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"offset": [1, 2]}}]}}""", "expected an array of 3 numbers")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"mode": "Sleeping"}}]}}""", "'Sleeping' is not a value of TowerMode")]
    [InlineData("""{"root": {"name": "a", "components": [{"type": "Tower", "fields": {"range": null}}]}}""", "null is not a TowerRange")]
    [InlineData("""{"root": {"name": "a", "layer": "Nope"}}""", "unknown layer 'Nope'")]
    [InlineData("""{"root": {"name": "a", "children": [{"name": "b", "id": 1}, {"name": "c", "id": 1}]}}""", "id 1 is used twice")]
    [InlineData("""{"root": {"name": "a", "colour": 1}}""", "unknown object property \"colour\"")]
    public void Bad_data_is_reported_and_leaves_nothing_behind(string json, string message)
    {
        // The count is taken first and not assumed to be zero, so objects already in the scene
        // don't disturb the check.
        int before = RootCount();
        var e = Assert.Throws<TemplateFormatException>(() => TemplateJson.ReadObject(json, _assets));
        Assert.Contains(message, e.Message);
        // Some faults, such as a repeated id on the second child, lie deep in the data. Whatever
        // was built before the fault was met must be gone again.
        Assert.Equal(before, RootCount());
    }

    [Fact]
    public void Writing_refuses_references_out_of_the_tree_and_assets_without_keys()
    {
        var tree = MakeTree();
        // This object is a root of its own, outside the tree being written, so nothing in the data
        // could stand for it.
        tree.GetComponent<Tower>()!.outside = new GameObject("elsewhere");
        var e = Assert.Throws<TemplateFormatException>(() => TemplateJson.Write(tree, _assets));
        Assert.Contains("field 'outside' refers to 'elsewhere'", e.Message);

        // The first fault has to be cleared, or the write could stop at the outside reference
        // again and never report the icon.
        tree.GetComponent<Tower>()!.outside = null;
        tree.GetComponent<Tower>()!.icon = new Texture2D(1, 1) { Name = "loose" };
        e = Assert.Throws<TemplateFormatException>(() => TemplateJson.Write(tree, _assets));
        Assert.Contains("the Texture2D 'loose' has no asset key", e.Message);
    }

    [Fact]
    public void Template_from_data_wakes_only_its_instances()
    {
        // Removes the inactive flags so that the root, and the tip with it, read as active;
        // otherwise the instance would stay inactive and log no Awake. The match depends on the
        // writer's exact spacing and trailing comma. If that format changes, nothing is replaced
        // and the ActiveSelf assert below fails.
        var json = TemplateJson.Write(MakeTree(), _assets).Replace("\"active\": false,", "");
        // Cleared after the sample is built, so the log holds only what the template and its
        // instance cause.
        LifeLog.Clear();
        var template = Template.FromJson(json, _assets);
        // The root counts as active and yet nothing has woken: a template must keep its own
        // objects asleep and let Instantiate wake the copies.
        Assert.True(template.Root.ActiveSelf);
        Assert.Empty(LifeLog.Lines);

        var instance = template.Instantiate();
        Assert.Equal("tower(Clone)", instance.Name);
        // a disabled behaviour on an active object is still woken
        Assert.Equal(new[] { "tower(Clone):Awake", "barrel:Awake" }, LifeLog.Lines);
    }

    /// <summary>
    /// A scene text holds an "objects" array of several roots where a template has one "root". A
    /// reference path therefore begins with the name of a root, as "ground" does in the turret's
    /// field.
    /// </summary>
    [Fact]
    public void Scenes_are_built_from_data_by_the_scene_manager()
    {
        const string scene = """
            { "version": 1, "objects": [
                { "name": "ground", "layer": "RaycastCollider", "components": [ { "type": "BoxCollider", "fields": { "size": [100, 1, 100] } } ] },
                { "name": "turret", "components": [ { "type": "Tower", "fields": { "inside": { "ref": "ground" }, "level": 5 } } ] } ] }
            """;
        var source = new TemplateSceneSource();
        source.Add("level1", scene);
        source.Add("broken", """{ "objects": [ { "name": "x", "components": [ { "type": "Nothing" } ] } ] }""");
        SceneManager.AddSource(source);
        var errors = new List<string>();
        EngineLog.MessageLogged += (_, text, _) => errors.Add(text);

        SceneManager.LoadScene("level1");
        // The scene is looked at only after a frame has run, so the test doesn't rely on LoadScene
        // finishing inside the call.
        Frames(1);
        var turret = GameObject.Find("turret")!.GetComponent<Tower>()!;
        Assert.Same(GameObject.Find("ground"), turret.inside);
        // Reads what the component saw during Awake. A 5 proves that saved fields are filled in
        // before Awake runs; filling them later would leave the default here.
        Assert.Equal(5, turret.LevelAtAwake);
        // The box is 1 high and centred on the origin, so its top is at y 0.5 and the ray from y
        // 10 meets it after 9.5 units. The hit also shows that the layer name in the data reached
        // the collider.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), out _, 100f, Layers.Mask("RaycastCollider")));

        // A scene that fails to build still replaces the old one: the turret is gone, no part of
        // "x" stays, and the fault arrives as a logged message naming the scene, not as an
        // exception from the load.
        SceneManager.LoadScene("broken");
        Frames(1);
        Assert.Null(GameObject.Find("turret"));
        Assert.Null(GameObject.Find("x"));
        Assert.Contains(errors, l => l.Contains("scene 'broken'") && l.Contains("unknown component type 'Nothing'"));
    }

    [Fact]
    public void Folder_source_finds_scene_files_by_name_only()
    {
        // A fresh GUID keeps parallel or repeated runs out of each other's folder, and the finally
        // block removes it even when an assert fails.
        string dir = Path.Combine(Path.GetTempPath(), "varn-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "town.scene.json"), """{ "objects": [ { "name": "hall" } ] }""");
            File.WriteAllText(Path.Combine(dir, "notes.json"), "{}");
            var source = TemplateSceneSource.FromFolder(dir);
            // The scene name is the file name without ".scene.json". A plain ".json" file such as
            // notes.json is not a scene.
            Assert.Equal(new[] { "town" }, source.SceneNames);
            // Names are compared with the scenes found, so one with path parts in it matches
            // nothing.
            Assert.False(source.HasScene("../town"));
            source.BuildScene("town");
            Assert.NotNull(GameObject.Find("hall"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Goes three arrays deep, states to sides to frames, with asset references at the bottom, and
    /// checks both the text round trip and the copying done by Instantiate.
    /// </summary>
    [Fact]
    public void Arrays_of_records_of_sprite_arrays_read_back_and_copy_deeply()
    {
        var other = Sprite.Create(_icon, new Rect(1f, 0f, 1f, 2f), new Vector2(0.5f, 0f), 32f);
        // Needed before writing, since the writer refuses an asset that has no key.
        _assets.Add("spr/other", other);
        var go = new GameObject("figure", false);
        var book = go.AddComponent<Flipbook>();
        book.states =
        [
            new FlipState { rate = 0.2f, sides = [new FlipFrames { frames = [_badge, other] }, new FlipFrames { frames = [other] }] },
            new FlipState { rate = 0.05f, sides = [new FlipFrames(), new FlipFrames { frames = [_badge, _badge, other] }] },
        ];
        book.shadows = [new FlipState { sides = [new FlipFrames { frames = [other] }] }];

        string json = TemplateJson.Write(go, _assets);
        var read = TemplateJson.ReadObject(json, _assets).GetComponent<Flipbook>()!;
        Assert.Equal(json, TemplateJson.Write(read.GameObject, _assets));
        Assert.Equal(new[] { 0.2f, 0.05f }, read.states.Select(s => s.rate));
        Assert.Equal(new[] { 2, 1 }, read.states[0].sides.Select(f => f.frames.Length));
        // A record whose frames were never set must come back with an empty array, not null.
        Assert.Empty(read.states[1].sides[0].frames);
        // The list was badge, badge, other. Finding other at index 2 shows that repeated entries
        // are kept and stay in order.
        Assert.Same(other, read.states[1].sides[1].frames[2]);
        Assert.Same(other, read.shadows[0].sides[0].frames[0]);

        // instances share the sprites but never the records or their arrays
        var copy = GameObject.Instantiate(read.GameObject).GetComponent<Flipbook>()!;
        Assert.NotSame(read.states, copy.states);
        Assert.NotSame(read.states[0], copy.states[0]);
        Assert.NotSame(read.states[0].sides[0].frames, copy.states[0].sides[0].frames);
        Assert.Same(_badge, copy.states[0].sides[0].frames[0]);
        // Writing into the copy is the real proof of separate arrays: a shared one would change
        // the source as well.
        copy.states[0].sides[0].frames[0] = other;
        Assert.Same(_badge, read.states[0].sides[0].frames[0]);
    }
}
