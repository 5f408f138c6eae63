/*
 * Checks which loaded bundle assets Resources.UnloadUnusedAssets destroys and which it keeps. Each
 * test writes a bundle into the temporary folder, loads assets from it, ties some to components or
 * to a root callback, sweeps, and then reads the returned count and IsDestroyed. The references
 * tried run through component fields, arrays, lists and structs, and from sprites, materials and
 * templates to their textures. The small behaviours and structs at the end supply the saved fields
 * that the sweep has to follow. The counts are exact, so another unused asset left loaded would
 * change them.
 */
namespace Varn.Engine.Tests;

public class AssetsUnloadTests : AssetsTestBase
{
    /// <summary>
    /// Packs assets that the test will use next to two idle ones and loads the bundle back. The
    /// material names mat_tex only in its JSON, so that texture gets loaded through the material
    /// and not by a request of the test.
    /// </summary>
    private AssetBundle Build()
    {
        var b = new AssetBundleBuilder("sweep");
        Texture2D used = Checker(2, 2, new Color32(1, 2, 3, 255), new Color32(1, 2, 3, 255));
        b.AddTexture("used_tex", used);
        b.AddSprite("used_sprite", "used_tex", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        b.AddImage("mat_tex", Checker(2, 2, new Color32(9, 9, 9, 255), new Color32(9, 9, 9, 255)).EncodeToPNG());
        b.AddImage("idle_tex", Checker(2, 2, new Color32(5, 5, 5, 255), new Color32(5, 5, 5, 255)).EncodeToPNG());
        b.AddRaw("mat", "material", System.Text.Encoding.UTF8.GetBytes(
            "{ \"shader\": \"Varn/Lit\", \"textures\": { \"_MainTex\": { \"asset\": \"mat_tex\" } } }"));
        b.AddText("rooted", "kept by a root");
        b.AddText("idle_text", "nobody");
        b.Write(PathOf("sweep.lb"));
        return AssetBundle.LoadFromFile(PathOf("sweep.lb"))!;
    }

    [Fact]
    public void Only_loaded_assets_that_nothing_reaches_are_destroyed()
    {
        AssetBundle bundle = Build();
        var sprite = bundle.LoadAsset<Sprite>("used_sprite")!;
        var mat = bundle.LoadAsset<Material>("mat")!;
        EngineObject idleTex = bundle.LoadAsset("idle_tex")!, idleText = bundle.LoadAsset("idle_text")!, rooted = bundle.LoadAsset("rooted")!;
        var mine = new Texture2D(1, 1); // made in code: never a candidate

        var go = new GameObject("user");
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        // A reference from an inactive object must count as much as one from an active object.
        var inactive = new GameObject("inactive user", active: false);
        inactive.AddComponent<AssetHolder>().material = mat;
        // The delegate is kept in a variable so that the finally block removes the same instance;
        // the event is static and would otherwise carry the root into later tests.
        Action<List<EngineObject>> root = list => list.Add(rooted);
        AssetTracker.CollectingRoots += root;
        try
        {
            // The two are idle_tex and idle_text. The locals that still point at them do not keep
            // them alive.
            Assert.Equal(2, Resources.UnloadUnusedAssets());
        }
        finally
        {
            AssetTracker.CollectingRoots -= root;
        }
        Assert.True(idleTex.IsDestroyed);
        Assert.True(idleText.IsDestroyed);
        Assert.False(sprite.IsDestroyed);
        Assert.False(sprite.Texture.IsDestroyed);
        Assert.False(mat.IsDestroyed);
        // Nothing in the scene names this texture; it is reached by way of the material.
        Assert.False(mat.MainTexture!.IsDestroyed);
        Assert.False(rooted.IsDestroyed);
        Assert.False(mine.IsDestroyed);

        // the bundle forgot the unloaded asset: asking again makes a new one
        EngineObject again = bundle.LoadAsset("idle_tex")!;
        Assert.NotSame(idleTex, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void A_template_stays_while_a_live_object_refers_to_it_and_its_assets_stay_with_it()
    {
        var b = new AssetBundleBuilder("tpl");
        b.AddImage("skin", Checker(2, 2, new Color32(7, 7, 7, 255), new Color32(7, 7, 7, 255)).EncodeToPNG());
        b.AddTemplateJson("prop", "{ \"version\": 1, \"root\": { \"name\": \"prop\", \"components\": [ { \"type\": \"Varn.Engine.Tests.AssetHolder\", " +
                                  "\"fields\": { \"textures\": [ { \"asset\": \"skin\" } ] } } ] } }");
        b.Write(PathOf("tpl.lb"));
        AssetBundle bundle = AssetBundle.LoadFromFile(PathOf("tpl.lb"))!;
        var template = bundle.LoadAsset<Template>("prop")!;
        var user = new GameObject("spawner").AddComponent<TemplateUser>();
        // This field is the only link from the scene to the template, and the template in turn is
        // what leads to the skin texture.
        user.prefab = template;

        Resources.UnloadUnusedAssets();
        Assert.False(template.IsDestroyed);
        Assert.False(bundle.LoadAsset("skin")!.IsDestroyed);

        // Immediate destruction removes the last reference before the next sweep, with no frame
        // run in between.
        EngineObject.DestroyImmediate(user.GameObject);
        EngineObject skin = bundle.LoadAsset("skin")!;
        // The template and its skin go in the same sweep, because the skin was held only through
        // the template.
        Assert.Equal(2, Resources.UnloadUnusedAssets());
        Assert.True(template.IsDestroyed);
        Assert.True(skin.IsDestroyed);
    }
}

public class AssetsSweepTests : AssetsTestBase
{
    [Fact]
    public void A_sweep_over_an_unchanged_world_allocates_nothing_and_records_still_keep_their_textures()
    {
        Resources.UnloadUnusedAssets(); // what earlier tests of the process left loaded and unused is not counted below
        var b = new AssetBundleBuilder("probe");
        foreach (string name in new[] { "in_array", "in_record", "idle" })
            b.AddImage(name, Checker(2, 2, new Color32(3, 3, 3, 255), new Color32(3, 3, 3, 255)).EncodeToPNG());
        b.Write(PathOf("probe.lb"));
        AssetBundle bundle = AssetBundle.LoadFromFile(PathOf("probe.lb"))!;
        var inArray = bundle.LoadAsset<Texture2D>("in_array")!;
        // Fifty components share one texture, each through its own array, which gives the sweep
        // many fields to walk while the set of assets stays small.
        for (int i = 0; i < 50; i++) new GameObject("probe" + i).AddComponent<SweepProbe>().textures = [inArray];
        var idle = bundle.LoadAsset<Texture2D>("idle")!;

        Assert.Equal(1, Resources.UnloadUnusedAssets()); // warms the sweep's working sets
        // The counter covers the current thread alone, and the asserts wait until after the second
        // reading so that their own allocations are not measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int second = Resources.UnloadUnusedAssets();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, second);
        Assert.Equal(0, allocated);
        Assert.True(idle.IsDestroyed);
        Assert.False(inArray.IsDestroyed);

        // Records are passed over only when they cannot lead to an object: a texture held in a record stays.
        var inRecord = bundle.LoadAsset<Texture2D>("in_record")!;
        var holder = new GameObject("holder").AddComponent<RecordHolder>();
        // The struct is stored by value, so the list and the field below hold separate copies that
        // both name the texture.
        holder.holding.Add(new HoldingRecord { weight = 1f, texture = inRecord });
        holder.single = new HoldingRecord { weight = 2f, texture = inRecord };
        Assert.Equal(0, Resources.UnloadUnusedAssets());
        // Clearing the list leaves the copy in the single field, so the count stays 0 until that
        // is reset too.
        holder.holding.Clear();
        Assert.Equal(0, Resources.UnloadUnusedAssets());
        holder.single = default;
        Assert.Equal(1, Resources.UnloadUnusedAssets());
        Assert.True(inRecord.IsDestroyed);
    }
}

/// <summary>
/// Plays the live object that refers to a template through a saved field.
/// </summary>
public class TemplateUser : Behaviour
{
    public Template? prefab;
}

/// <summary>A component whose saved fields hold numbers, vectors, records without asset references and textures.</summary>
public class SweepProbe : Behaviour
{
    public float speed = 2f;
    public Vector3 offset = new(1f, 2f, 3f);
    public int[] counts = [1, 2, 3];
    public PlainRecord[] plain = [new() { a = 1f }, new() { a = 2f }];
    public List<PlainRecord> morePlain = [new() { a = 3f }];
    public Texture2D[] textures = [];
}

/// <summary>A component that holds textures only inside records.</summary>
public class RecordHolder : Behaviour
{
    public List<HoldingRecord> holding = new();
    public HoldingRecord single;
}

/// <summary>
/// Holds a float and a vector only, so no value of it can lead to an engine object and a sweep may
/// pass it over.
/// </summary>
[Serializable]
public struct PlainRecord
{
    public float a;
    public Vector2 b;
}

/// <summary>
/// A struct is not an engine object itself, so the sweep has to look inside it to find the texture.
/// </summary>
[Serializable]
public struct HoldingRecord
{
    public float weight;
    public Texture2D? texture;
}
