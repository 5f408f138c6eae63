/*
 * Checks that asset bundles written by AssetBundleBuilder load back with equal contents and with
 * their references intact. Each test writes a bundle to a path from PathOf, opens it with
 * AssetBundle.LoadFromFile and compares what LoadAsset returns. Identity matters as much as value:
 * a sprite, material or template must point at the very objects the bundle hands out. Other tests
 * cover lookup by type, asynchronous loading, unloading, unreadable files and keys that are
 * resolved from another bundle.
 */
namespace Varn.Engine.Tests;

public class AssetsBundleTests : AssetsTestBase
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>A bundle with one asset of every kind, the template naming the others by key.</summary>
    private string BuildFullBundle()
    {
        var b = new AssetBundleBuilder("full");
        // Width and height differ so that swapped dimensions would be noticed.
        Texture2D tex = Checker(4, 2, Red, Blue);
        tex.FilterMode = FilterMode.Point;
        b.AddTexture("icon", tex);
        // The sprite shares its name with the texture. The second argument is the key of the
        // texture it is cut from.
        b.AddSprite("icon", "icon", new Rect(2, 0, 2, 2), new Vector2(0.25f, 1f), 32f);
        var mat = new Material(Shader.Find(Shader.UnlitName)!) { Name = "m" };
        mat.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 1f));
        mat.MainTexture = tex;
        b.AddMaterial("mat", mat);
        b.AddText("note", "hello ünïcode");
        // Four values over two channels make two samples per channel. The second value, 16384,
        // reads back as 16384 / 32768 = 0.5.
        b.AddAudio("beep", Wav16([0, 16384, -16384, 32767], 2, 8000), AudioType.WAV);
        b.AddCurve("ramp", AnimationCurve.Linear(0, 0, 2, 10));
        b.AddShader("fancy", "Test/Fancy", Shader.QueueTransparent);

        var root = new GameObject("Tower", active: true);
        var sr = root.AddComponent<SpriteRenderer>();
        var holder = root.AddComponent<AssetHolder>();
        // fields name the bundle's assets by key: stand-ins made here carry the keys
        var spriteKey = Sprite.Create(tex, new Rect(2, 0, 2, 2), new Vector2(0.25f, 1f), 32f);
        // Ties this object to a key without adding an asset, so the template stores the key. The
        // texture and material need no such call, as those same objects were added to the builder
        // above.
        b.NameAsset(spriteKey, "icon");
        var curveKey = new CurveAsset(AnimationCurve.Linear(0, 0, 2, 10));
        b.NameAsset(curveKey, "ramp");
        var noteKey = new TextAsset("x");
        b.NameAsset(noteKey, "note");
        sr.Sprite = spriteKey;
        holder.material = mat;
        holder.curve = curveKey;
        holder.note = noteKey;
        holder.textures = [tex];
        b.AddTemplate("tower", root);
        // The object is gone before Write runs, so the builder must already have taken what it
        // needs from it.
        EngineObject.DestroyImmediate(root);
        string path = PathOf("full.lb");
        b.Write(path);
        return path;
    }

    [Fact]
    public void Every_kind_round_trips_and_template_keys_resolve_to_the_bundles_own_assets()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(BuildFullBundle())!;
        Assert.NotNull(bundle);
        Assert.Equal("full", bundle.Name);

        var tex = bundle.LoadAsset<Texture2D>("icon")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(Red, tex.GetPixel32(0, 0));
        Assert.Equal(Blue, tex.GetPixel32(1, 0));
        Assert.Equal(FilterMode.Point, tex.FilterMode);

        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        // The sprite must use the texture that the bundle returned, not a second one decoded for
        // itself.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(2, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.25f, 1f), sprite.Pivot);
        Assert.Equal(32f, sprite.PixelsPerUnit);

        var mat = bundle.LoadAsset<Material>("mat")!;
        Assert.Equal(Shader.UnlitName, mat.Shader.Name);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), mat.Color);
        Assert.Same(tex, mat.MainTexture);

        Assert.Equal("hello ünïcode", bundle.LoadAsset<TextAsset>("note")!.Text);
        var clip = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.5f, clip.SampleData[1], 4);
        // The curve runs from 0 to 10 over two seconds, so its value at 1 is 5.
        Assert.Equal(5f, bundle.LoadAsset<CurveAsset>("ramp")!.Curve.Evaluate(1f), 4);
        var shader = bundle.LoadAsset<Shader>("fancy")!;
        // Loading a bundled shader also makes it available to Shader.Find under its shader name,
        // which is separate from its asset key.
        Assert.Same(Shader.Find("Test/Fancy"), shader);
        Assert.Equal(Shader.QueueTransparent, shader.RenderQueue);

        var template = bundle.LoadAsset<Template>("tower")!;
        // Loading a name again returns the same object, with or without the type given.
        Assert.Same(template, bundle.LoadAsset("tower"));
        GameObject instance = template.Instantiate();
        Assert.Equal("tower", template.Name); // the asset's name; instances are named after the object
        Assert.Equal("Tower(Clone)", instance.Name);
        Assert.Same(sprite, instance.GetComponent<SpriteRenderer>()!.Sprite);
        var holder = instance.GetComponent<AssetHolder>()!;
        Assert.Same(mat, holder.material);
        Assert.Same(bundle.LoadAsset("ramp"), holder.curve);
        Assert.Same(tex, Assert.Single(holder.textures));
    }

    [Fact]
    public void One_name_of_two_kinds_is_told_apart_by_type_and_all_assets_come_in_order()
    {
        var b = new AssetBundleBuilder("pair");
        // An image is added as encoded PNG bytes and still loads as a Texture2D.
        b.AddImage("icon", Checker(2, 2, Red, Blue).EncodeToPNG());
        b.AddSprite("icon", "icon", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        b.AddText("readme", "r");
        b.Write(PathOf("pair.lb"));
        AssetBundle bundle = AssetBundle.LoadFromFile(PathOf("pair.lb"))!;

        // Without a type the asset added first wins, here the texture. With a type that neither
        // icon has, the result is null, not an asset of the wrong kind.
        Assert.IsType<Texture2D>(bundle.LoadAsset("icon"));
        Assert.IsType<Sprite>(bundle.LoadAsset("icon", typeof(Sprite)));
        Assert.Null(bundle.LoadAsset("icon", typeof(AudioClip)));
        Assert.Null(bundle.LoadAsset("nothing"));
        // A name appears once for each asset that carries it, in the order of adding.
        Assert.Equal(["icon", "icon", "readme"], bundle.GetAllAssetNames());
        EngineObject[] all = bundle.LoadAllAssets();
        Assert.Equal([typeof(Texture2D), typeof(Sprite), typeof(TextAsset)], all.Select(a => a.GetType()));
        Assert.Single(bundle.LoadAllAssets(typeof(TextAsset)));
    }

    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame_with_the_same_asset_as_a_synchronous_one()
    {
        new AssetBundleBuilder("async").AddText("a", "alpha").Write(PathOf("async.lb"));
        AssetBundle bundle = AssetBundle.LoadFromFile(PathOf("async.lb"))!;
        AssetBundleRequest request = bundle.LoadAssetAsync("a");
        AssetBundleRequest missing = bundle.LoadAssetAsync("zzz");
        // Even a small asset must not be ready in the call that requests it, so callers can rely
        // on completion coming in a later frame.
        Assert.False(request.IsDone);
        Assert.True(FramesUntil(() => request.IsDone && missing.IsDone));
        Assert.Equal("alpha", ((TextAsset)request.Asset!).Text);
        Assert.Same(request.Asset, bundle.LoadAsset("a"));
        // A request for an unknown name still completes, with a null asset, so waiting for it does
        // not hang.
        Assert.Null(missing.Asset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_with_all_objects_destroys_its_assets(bool all)
    {
        new AssetBundleBuilder("u").AddText("t", "x").Write(PathOf("u.lb"));
        AssetBundle bundle = AssetBundle.LoadFromFile(PathOf("u.lb"))!;
        EngineObject text = bundle.LoadAsset("t")!;
        bundle.Unload(all);
        Assert.False(bundle.IsOpen);
        // Unload(false) leaves assets that were already loaded alive, and Unload(true) destroys
        // them. The bundle itself closes either way, and later loads from it return null.
        Assert.Equal(all, text.IsDestroyed);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle.LoadAsset("t"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_file_that_is_not_a_readable_bundle_opens_as_null_with_an_engine_error(string what)
    {
        // For "missing" neither branch below writes anything, so the path points at no file.
        string path = PathOf(what + ".lb");
        if (what == "garbage") File.WriteAllText(path, "this is not a bundle at all");
        if (what == "truncated")
        {
            new AssetBundleBuilder("t").AddText("t", new string('x', 500)).Write(path);
            byte[] bytes = File.ReadAllBytes(path);
            // Dropping the last 40 bytes keeps a genuine bundle beginning, so the fault must be
            // found beyond the start of the file.
            File.WriteAllBytes(path, bytes[..(bytes.Length - 40)]);
        }
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The failure shows only in the null result and the log, so the logged error has to name
        // the file.
        Assert.Contains(Errors, e => e.Contains(path));
    }

    [Fact]
    public void Keys_the_bundle_does_not_hold_are_resolved_through_the_external_resolver()
    {
        var shared = new AssetBundleBuilder("shared");
        Texture2D tex = Checker(2, 2, Red, Red);
        shared.AddTexture("common_tex", tex);
        shared.Write(PathOf("shared.lb"));
        var table = new AssetTable();
        var users = new AssetBundleBuilder("users") { ExternalKeys = table };
        // The table gives the builder a key for a texture it does not hold. The entry must exist
        // before AddMaterial meets that texture.
        table.Add("common_tex", tex);
        var mat = new Material(Shader.Find(Shader.LitName)!) { MainTexture = tex };
        users.AddMaterial("uses_shared", mat);
        users.Write(PathOf("users.lb"));

        AssetBundle sharedBundle = AssetBundle.LoadFromFile(PathOf("shared.lb"))!;
        // The resolver is set before the second bundle is opened, since that bundle stores only
        // the key of the shared texture.
        AssetBundle.ExternalAssets = new BundleResolver(sharedBundle);
        var loaded = AssetBundle.LoadFromFile(PathOf("users.lb"))!.LoadAsset<Material>("uses_shared")!;
        // Compared with the shared bundle's own texture, not with the one built at the start of
        // the test.
        Assert.Same(sharedBundle.LoadAsset("common_tex"), loaded.MainTexture);
    }

    private sealed class BundleResolver(AssetBundle b) : IAssetResolver
    {
        /// <summary>
        /// Passes the expected type on, so a key used by two kinds of asset resolves to the kind
        /// the field needs.
        /// </summary>
        public EngineObject? ResolveAsset(string key, Type expectedType) => b.LoadAsset(key, expectedType);
    }
}
