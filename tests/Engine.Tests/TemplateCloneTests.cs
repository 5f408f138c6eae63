/*
 * Checks what Instantiate copies, shares and redirects, and when Awake runs on the result.
 * MakeTower fills a small three-level tree with values, containers, assets and references that
 * point both inside and outside the tree; the tests clone it and compare the copy with the source.
 * The fixture components write to LifeLog when they wake, so the order and absence of wake-ups can
 * be read from its lines. Later tests cover Template, whose root stays dormant, and the settings
 * of built-in components.
 */
namespace Varn.Engine.Tests;

public class TemplateCloneTests : EngineCoreTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so these are never shared between
    /// tests. As field initialisers they run before the base class constructor.
    /// </summary>
    private readonly Texture2D _icon = new(2, 2) { Name = "icon" };
    private readonly Material _material = new(Shader.Find(Shader.UnlitName)!) { Name = "stone" };
    private readonly GameObject _outside = new("outside");

    /// <summary>tower (Tower) with a child "barrel" (Gun) that has a child "tip".</summary>
    private Tower MakeTower(bool active = true)
    {
        var root = new GameObject("tower", active);
        root.Layer = Layers.RaycastCollider;
        root.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var barrel = new GameObject("barrel");
        // The barrel joins the root before the Gun is added, so with an inactive root the Gun does
        // not wake. The test that expects an empty log relies on this order.
        barrel.Transform.SetParent(root.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        barrel.Transform.LocalRotation = Quaternion.Euler(0f, 45f, 0f);
        var tip = new GameObject("tip", false);
        tip.Transform.SetParent(barrel.Transform, false);
        var gun = barrel.AddComponent<Gun>();
        gun.damage = 7;

        var t = root.AddComponent<Tower>();
        t.level = 3;
        t.speed = 1.5f;
        t.title = "north";
        t.armed = true;
        t.mode = TowerMode.Firing;
        t.offset = new Vector3(1f, 2f, 3f);
        t.tint = Color.red;
        t.numbers = [1, 2, 3];
        t.tags = ["a", "b"];
        t.stat = new TowerStat { label = "hp", value = 10, target = tip, steps = [5, 6] };
        // One target lies outside the tree and one inside, both within an array of records, so
        // redirection has to reach into nested containers and still leave the outside one alone.
        t.stats = [new TowerStat { label = "x", target = _outside }, new TowerStat { label = "y", target = barrel }];
        t.range = new TowerRange { min = 1f, max = 9f };
        t.curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        t.icon = _icon;
        t.material = _material;
        t.inside = tip;
        t.insideTransform = barrel.Transform;
        t.gun = gun;
        t.outside = _outside;
        // The three values below differ in how they are declared: a private field marked
        // SerializeField, a public one marked NonSerialized and a plain private one. Only the
        // first is carried into a copy.
        t.Secret = 42;
        t.runtimeOnly = 5;
        t.Unsaved = 6;
        return t;
    }

    [Fact]
    public void Values_are_copied_and_containers_copied_deeply()
    {
        var original = MakeTower();
        var copy = GameObject.Instantiate(original.GameObject).GetComponent<Tower>()!;

        Assert.NotSame(original, copy);
        Assert.Equal((3, 1.5f, "north", true, TowerMode.Firing), (copy.level, copy.speed, copy.title, copy.armed, copy.mode));
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.offset);
        Assert.Equal(Color.red, copy.tint);
        Assert.Equal(42, copy.Secret);
        // Zero is the field's default, so the 5 and 6 set on the original were left behind.
        Assert.Equal(0, copy.runtimeOnly);
        Assert.Equal(0, copy.Unsaved);
        Assert.Equal((1f, 9f), (copy.range.min, copy.range.max));

        Assert.Equal(new[] { 1, 2, 3 }, copy.numbers);
        Assert.NotSame(original.numbers, copy.numbers);
        Assert.Equal(new[] { "a", "b" }, copy.tags);
        Assert.NotSame(original.tags, copy.tags);
        Assert.NotSame(original.stat, copy.stat);
        Assert.Equal(("hp", 10), (copy.stat.label, copy.stat.value));
        Assert.NotSame(original.stat.steps, copy.stat.steps);
        Assert.Equal(new[] { 5, 6 }, copy.stat.steps);
        Assert.Equal(new[] { "x", "y" }, copy.stats.Select(s => s.label));
        Assert.NotSame(original.stats[0], copy.stats[0]);

        Assert.NotSame(original.curve, copy.curve);
        // The line runs from (0, 0) to (1, 2), so halfway it reads 1.
        Assert.Equal(1f, copy.curve!.Evaluate(0.5f), 4);

        // editing the copy leaves the original alone
        copy.numbers[0] = 99;
        copy.tags.Add("c");
        copy.stat.value = -1;
        copy.curve.AddKey(2f, 0f);
        // Each number is the original's state before the copy was edited: the first element, two
        // tags, the value 10 and two curve keys.
        Assert.Equal((1, 2, 10, 2), (original.numbers[0], original.tags.Count, original.stat.value, original.curve!.Length));
    }

    [Fact]
    public void Assets_are_shared_and_references_inside_the_tree_point_at_the_copies()
    {
        var original = MakeTower();
        var copyGo = GameObject.Instantiate(original.GameObject);
        var copy = copyGo.GetComponent<Tower>()!;
        var barrel = copyGo.Transform.Find("barrel")!;
        var tip = copyGo.Transform.Find("barrel/tip")!.GameObject;

        Assert.Same(_icon, copy.icon);
        Assert.Same(_material, copy.material);
        // The references are compared with objects found by path in the copy, which proves they
        // were redirected to it and not merely set.
        Assert.Same(tip, copy.inside);
        Assert.Same(barrel, copy.insideTransform);
        Assert.Same(barrel.GetComponent<Gun>(), copy.gun);
        Assert.Equal(7, copy.gun!.damage);
        Assert.Same(tip, copy.stat.target);
        Assert.Same(barrel.GameObject, copy.stats[1].target);
        // references out of the copied tree stay as they are
        Assert.Same(_outside, copy.outside);
        Assert.Same(_outside, copy.stats[0].target);
    }

    [Fact]
    public void Copy_keeps_structure_names_flags_and_placement()
    {
        var original = MakeTower();
        original.GameObject.Transform.Find("barrel")!.GetComponent<Gun>()!.Enabled = false;
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        var copy = GameObject.Instantiate(original.GameObject, parent.Transform);
        Assert.Equal("tower(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11f, 2f, 3f), copy.Transform.Position); // local placement under the parent
        Assert.Equal(Layers.RaycastCollider, copy.Layer);
        var barrel = copy.Transform.GetChild(0);
        Assert.Equal("barrel", barrel.Name);
        Assert.Equal(45f, barrel.LocalEulerAngles.y, 3);
        Assert.False(barrel.GetComponent<Gun>()!.Enabled);
        var tip = barrel.GetChild(0).GameObject;
        Assert.Equal("tip", tip.Name);
        Assert.False(tip.ActiveSelf);

        var kept = GameObject.Instantiate(original.GameObject, parent.Transform, worldPositionStays: true);
        // Keeping the world place means the copy does not pick up the parent's offset of 10,
        // unlike the call above.
        Assert.Equal(new Vector3(1f, 2f, 3f), kept.Transform.Position);

        var placed = GameObject.Instantiate(original.GameObject, new Vector3(0f, 5f, 0f), Quaternion.Euler(0f, 90f, 0f));
        Assert.Null(placed.Transform.Parent);
        Assert.Equal(new Vector3(0f, 5f, 0f), placed.Transform.Position);
        // A quarter turn about Y takes forward from +Z to +X. The length of the difference is
        // tested because the rotation leaves small rounding errors.
        Assert.True((Vector3.right - placed.Transform.Forward).magnitude < 1e-5f);
    }

    [Fact]
    public void Awake_runs_inside_instantiate_after_every_field_is_copied()
    {
        var original = MakeTower(active: false);
        Assert.Empty(LifeLog.Lines);

        var copy = GameObject.Instantiate(original.GameObject, null, false);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(LifeLog.Lines); // an inactive original gives an inactive copy: nothing wakes

        original.GameObject.SetActive(true);
        // Activating the original wakes its own components, and those lines must go before the
        // copy's are checked.
        LifeLog.Clear();
        var live = GameObject.Instantiate(original.GameObject).GetComponent<Tower>()!;
        // The parent wakes before its child, and both have done so by the time Instantiate
        // returns, as no frame has run.
        Assert.Equal(new[] { "tower(Clone):Awake", "barrel:Awake" }, LifeLog.Lines);
        // LevelAtAwake starts at -1, so 3 shows the field was filled before Awake. The next check
        // shows that the gun reference already pointed into the copy's own tree.
        Assert.Equal(3, live.LevelAtAwake);
        Assert.True(live.GunWasOwnCopyAtAwake);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copys_component()
    {
        var original = MakeTower();
        var gun = original.GameObject.Transform.Find("barrel")!.GetComponent<Gun>()!;
        var copy = GameObject.Instantiate(gun);
        Assert.NotSame(gun, copy);
        // Cloning a component clones the object it sits on, so the name comes from the barrel and
        // not from the tower above it.
        Assert.Equal("barrel(Clone)", copy.Name);
        Assert.Equal(7, copy.damage);
    }

    [Fact]
    public void Templates_never_wake_and_their_instances_do()
    {
        var template = new Template(new GameObject("crate", active: false));
        template.Root.AddComponent<Gun>().damage = 11;
        template.Root.SetActive(true); // active in its own right, but held under the hidden holder

        Assert.False(template.Root.ActiveInHierarchy);
        Assert.Empty(LifeLog.Lines);
        // Find does not return the template's root, so a template cannot be mistaken for an object
        // in the scene.
        Assert.Null(GameObject.Find("crate"));

        var instance = template.Instantiate();
        Assert.Equal("crate(Clone)", instance.Name);
        // The copy takes the root's own active flag but has no inactive parent above it, so it is
        // active and wakes at once.
        Assert.True(instance.ActiveInHierarchy);
        Assert.Null(instance.Transform.Parent);
        Assert.Equal(new[] { "crate(Clone):Awake" }, LifeLog.Lines);
        Assert.Equal(11, instance.GetComponent<Gun>()!.damage);
    }

    [Fact]
    public void Built_in_components_keep_their_settings()
    {
        var tex = new Texture2D(4, 4);
        var sprite = Sprite.Create(tex, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        var go = new GameObject("thing");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = Color.green;
        sr.FlipX = true;
        sr.SortingOrder = 4;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 3f, 4f);
        box.Enabled = false;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.CullingMask = Layers.Mask("UI");

        var copy = GameObject.Instantiate(go);
        var csr = copy.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, csr.Sprite);
        Assert.Equal((Color.green, true, 4), (csr.Color, csr.FlipX, csr.SortingOrder));
        // The renderer's material is shared by reference, as the sprite is, not duplicated for the
        // copy.
        Assert.Same(sr.SharedMaterial, csr.SharedMaterial);
        var cbox = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2f, 3f, 4f), cbox.Size);
        Assert.False(cbox.Enabled);
        // A disabled component must not go live in the copy, while the enabled sprite renderer on
        // the same object does.
        Assert.False(cbox.IsLive);
        var ccam = copy.GetComponent<Camera>()!;
        Assert.Equal(30f, ccam.FieldOfView);
        Assert.Equal(Layers.Mask("UI"), ccam.CullingMask);
        Assert.True(csr.IsLive);
    }
}
