/*
 * Drives the resource manager from Lua code and checks the outcome from C#, through script
 * globals, the static pool list and the captured errors. Each test first calls Content, which
 * writes the bundle, starts the script host and sets the script global "mgr" to the manager.
 * Instances of "fx/demo_ring" are pooled, so a release switches them off and keeps them; "plain"
 * has no pool item, so a release destroys it. Delayed releases need frames to be run before their
 * effect shows.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

/// <summary>The resource manager as a script written from its lists uses it: releases, pools, types, delayed releases.</summary>
public sealed class ScriptResourceTests : ResourceFixture
{
    /// <summary>
    /// Null until Content has run.
    /// </summary>
    private LuaState Lua = null!;

    /// <summary>A pooled effect loaded as "fx/demo_ring" whose object is named "ring" (cap 3 at every level), and a texture.</summary>
    private void Content()
    {
        InitDictionary(("fx/demo_ring", "fx"), ("tex/white", "fx"), ("plain", "fx"));
        WriteBundle(Streaming, "fx", b =>
        {
            // The object's name differs from the asset's name on purpose, so a pool filed under
            // "ring" would be noticed. Equal caps make the graphic level irrelevant.
            b.AddTemplateJson("fx/demo_ring", TemplateJson("ring", (3, 3, 3)));
            b.AddTemplateJson("plain", TemplateJson("plain"));
            b.AddTexture("tex/white", new Texture2D(2, 2));
            // Shares its name with the texture, so the requested type has to decide which of the
            // two is loaded.
            b.AddText("tex/white", "a text of the same name");
        });
        Lua = StartScripts("mgr = ResourceMgr.GetInstance()").State;
    }

    private ObjectPool Pool(string name) => ObjectPoolMgr.m_poolList[name];

    [Fact]
    public void A_pooled_instance_released_by_a_script_is_parked_and_spawned_again()
    {
        Content();
        Lua.DoString("""
            first = mgr:Instantiate("fx/demo_ring")
            mgr:Destroy(first)
            parked = not first.ActiveSelf
            again = mgr:Instantiate("fx/demo_ring")
            """);
        Assert.Equal(true, Lua.GetGlobal("parked"));
        Assert.Same(Lua.GetGlobal("first"), Lua.GetGlobal("again"));
        // Still 1 after two requests: the second one got the parked object back and nothing new
        // was made.
        Assert.Equal(1, Pool("fx/demo_ring").m_spawn_number);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("mgr:Destroy(fx)")]
    [InlineData("mgr:Destroy(fx, 0)")]
    [InlineData("ResourceMgr.GetInstance():Destroy(fx)")]
    public void A_pools_cap_holds_over_many_releases(string release)
    {
        Content();
        // 200 rounds run against a cap of 3. An immediate release frees the object for the next
        // round. With a delay of 0 nothing comes back inside the loop, so three objects are made
        // and later requests get nil.
        Lua.DoString($$"""
            made = {}
            nils = 0
            for i = 1, 200 do
              local fx = mgr:Instantiate("fx/demo_ring")
              if fx == nil then nils = nils + 1 else
                made[fx] = true
                {{release}}
              end
            end
            distinct = 0
            for _ in pairs(made) do distinct = distinct + 1 end
            """);
        Frames(2); // a release with a delay of 0 comes on the next frame
        Assert.InRange(Lua.GetGlobal<double>("distinct"), 1, 3);
        Assert.InRange(Pool("fx/demo_ring").m_spawn_number, 1, 3);
        // Equal numbers mean that every object the pool made is parked in it again.
        Assert.Equal(Pool("fx/demo_ring").m_spawn_number, Pool("fx/demo_ring").avaliableCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_asset_has_one_pool_however_its_instances_are_made()
    {
        Content();
        // Requests by template and by name alternate, so they reach the cap of 3 together and the
        // fourth gets nil. Separate pools would have allowed it.
        Lua.DoString("""
            local template = mgr:Load("fx/demo_ring")
            a = mgr:Instantiate(template)
            b = mgr:Instantiate("fx/demo_ring")
            c = mgr:Instantiate(template)
            over = mgr:Instantiate("fx/demo_ring")
            mgr:Destroy(a) mgr:Destroy(b) mgr:Destroy(c)
            """);
        Assert.Null(Lua.GetGlobal("over"));
        Assert.Equal(["fx/demo_ring"], ObjectPoolMgr.m_poolList.Keys);
        Assert.Equal(3, Pool("fx/demo_ring").avaliableCount);

        var got = new List<GameObject?>();
        Mgr.InstantiateAsync("fx/demo_ring", (obj, _) => got.Add(obj), null);
        // No frame was run, so the callback came during the call itself; one of the three parked
        // objects was used, leaving two.
        Assert.Single(got);
        Assert.Equal(["fx/demo_ring"], ObjectPoolMgr.m_poolList.Keys);
        Assert.Equal(2, Pool("fx/demo_ring").avaliableCount);
    }

    [Fact]
    public void The_class_table_has_only_the_static_members_and_hides_the_engines_destroy()
    {
        Content();
        Assert.Equal(true, Lua.DoString("""
            return ResourceMgr.Destroy == nil and ResourceMgr.Load == nil and ResourceMgr.Instantiate == nil
               and ResourceMgr.InitVarn3dPath == nil and mgr.GetInstance == nil
            """)[0]);
        // The name is nil on the class table, so the call raises a script error instead of
        // reaching the engine's static method.
        var ex = Assert.Throws<LuaScriptException>(() => Lua.DoString("ResourceMgr.Destroy(mgr:Instantiate('plain'))"));
        Assert.Contains("Destroy", ex.LuaMessage);
    }

    /// <summary>
    /// Asking for the base class "Texture" also finds the Texture2D, while "TextAsset" picks the
    /// text of the same name.
    /// </summary>
    [Theory]
    [InlineData("Texture2D", "Texture2D")]
    [InlineData("Texture", "Texture2D")]
    [InlineData("TextAsset", "TextAsset")]
    public void LoadByType_takes_a_class_table(string type, string loaded)
    {
        Content();
        Lua.DoString($"asset = mgr:LoadByType('tex/white', {type})");
        Assert.Equal(loaded, Lua.GetGlobal("asset")!.GetType().Name);
    }

    [Fact]
    public void LoadByType_refuses_a_name_for_the_type()
    {
        Content();
        var ex = Assert.Throws<LuaScriptException>(() => Lua.DoString("mgr:LoadByType('tex/white', 'Texture2D')"));
        // The object before the colon is not counted, so the type is argument 2.
        Assert.Contains("bad argument #2 to 'ResourceMgr:LoadByType' (class table expected, got string)", ex.LuaMessage);
    }

    [Fact]
    public void A_delayed_release_comes_after_that_much_scaled_time()
    {
        Content();
        Lua.DoString("""
            fx = mgr:Instantiate("fx/demo_ring")
            plain = mgr:Instantiate("plain")
            mgr:Destroy(fx, 1.0)
            mgr:Destroy(plain, 0.5)
            """);
        var fx = (GameObject)Lua.GetGlobal("fx")!;
        var plain = (GameObject)Lua.GetGlobal("plain")!;
        // At 0.4 s neither delay has passed. At 0.6 s the 0.5 s release has destroyed "plain", and
        // at 1.1 s the 1.0 s release has parked the effect.
        Frames(4, 0.1);
        Assert.True(fx.ActiveSelf);
        Assert.False(plain.IsDestroyed);
        Frames(2, 0.1);
        Assert.True(plain.IsDestroyed);
        Assert.True(fx.ActiveSelf);
        Frames(5, 0.1);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(1, Pool("fx/demo_ring").avaliableCount);

        Time.TimeScale = 0f; // scaled time stands still: the release waits
        try
        {
            // The pool hands back the object parked above, so the C# variable "fx" still refers to
            // the one being released.
            Lua.DoString("fx = mgr:Instantiate('fx/demo_ring') mgr:Destroy(fx, 0.2)");
            Frames(10, 0.1);
            Assert.True(fx.ActiveSelf);
        }
        finally
        {
            // Restored even when an assertion fails; the frames after it need running time for the
            // 0.2 s release to come.
            Time.TimeScale = 1f;
        }
        Frames(3, 0.1);
        Assert.False(fx.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("mgr:Destroy(nil, 0.1)", "ResourceMgr:Destroy !!! trying to destroy null object")]
    [InlineData("mgr:Destroy('text', 0.1)", "ResourceMgr:Destroy !!! \"text\" cannot be taken as a scene object")]
    [InlineData("local t = mgr:Instantiate('plain') mgr:Destroy(t, 0.1) GameObject.DestroyImmediate(t)", "ResourceMgr:Destroy !!! trying to destroy null object")]
    public void A_delayed_release_never_raises_and_writes_the_plain_forms_lines(string call, string line)
    {
        Content();
        Lua.DoString(call); // does not raise
        // Nothing is logged at the call; the argument is judged when the delay has passed, and
        // then exactly one error is written.
        Assert.Empty(Errors);
        Frames(3, 0.1);
        Assert.StartsWith(line, Assert.Single(Errors));
    }
}
