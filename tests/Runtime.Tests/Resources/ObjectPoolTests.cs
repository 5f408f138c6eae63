using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

public class ObjectPoolTests : ResourceFixture
{
    private GameObject Parked => ObjectPoolMgr.GetInstance().m_handler!;

    private void Pooled(string asset, string objectName, (int, int, int) caps, string extra = "")
    {
        InitDictionary((asset, "fx"));
        WriteBundle(Streaming, "fx", b => b.AddTemplateJson(asset, TemplateJson(objectName, caps, extra)));
    }

    [Theory]
    [InlineData(GraphicSettingMgr.GraphicLevel.NONE, 5)]
    [InlineData(GraphicSettingMgr.GraphicLevel.LOW, 5)]
    [InlineData(GraphicSettingMgr.GraphicLevel.MEDIUM, 10)]
    [InlineData(GraphicSettingMgr.GraphicLevel.HIGH, 20)]
    public void The_graphic_level_caps_a_pool_and_a_released_instance_comes_back(GraphicSettingMgr.GraphicLevel level, int cap)
    {
        GraphicSettingMgr.SetGraphicLevel(level);
        Pooled("fx/spark", "fx/spark", (5, 10, 20));
        var made = new List<GameObject>();
        for (int i = 0; i < cap; i++) made.Add(Mgr.Instantiate("fx/spark")!);
        Assert.Equal(cap, made.Distinct().Count());
        Assert.Null(Mgr.Instantiate("fx/spark"));

        Mgr.Destroy(made[3]);
        Assert.False(made[3].ActiveSelf);
        Assert.Same(Parked.Transform, made[3].Transform.Parent);
        GameObject again = Mgr.Instantiate("fx/spark")!;
        Assert.Same(made[3], again);
        Assert.True(again.ActiveSelf);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(2, again.GetComponent<SpawnCounter>()!.spawns);
        Assert.Equal(1, again.GetComponent<SpawnCounter>()!.despawns);
    }

    [Fact]
    public void Components_added_later_get_the_pool_messages_and_one_that_raises_does_not_stop_the_others()
    {
        Pooled("p", "p", (3, 3, 3));
        GameObject a = Mgr.Instantiate("p")!;
        a.AddComponent<FailingReceiver>();
        var late = a.AddComponent<SpawnCounter>();
        Mgr.Destroy(a);
        Assert.Same(a, Mgr.Instantiate("p"));
        SpawnCounter first = a.GetComponents<SpawnCounter>()[0];
        Assert.Equal((2, 1), (first.spawns, first.despawns));
        Assert.Equal((1, 1), (late.spawns, late.despawns));
        Assert.Equal(2, Lines.Count(l => l.Contains("receiver failed")));
    }

    [Fact]
    public void A_pool_idle_for_sixty_seconds_is_emptied_and_may_make_instances_again()
    {
        Pooled("p", "p", (1, 1, 1));
        GameObject a = Mgr.Instantiate("p")!;
        Mgr.Destroy(a);
        ObjectPool pool = ObjectPoolMgr.m_poolList["p"];
        Frames(1, 59);
        ObjectPoolMgr.TryCleanPool();
        Assert.Equal(1, pool.avaliableCount);
        Frames(1, 2);
        ObjectPoolMgr.TryCleanPool();
        Assert.Equal(0, pool.avaliableCount);
        Assert.Equal(0, pool.m_spawn_number);
        Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.NotNull(Mgr.Instantiate("p"));
    }

    [Fact]
    public void A_double_release_logs_once_and_parks_one_copy()
    {
        Pooled("p", "p", (3, 3, 3));
        GameObject a = Mgr.Instantiate("p")!;
        Mgr.Destroy(a);
        Mgr.Destroy(a);
        Assert.Equal(["ObjectPoolMgr : despawn object already in stack = " + a.Name], Errors);
        Assert.Equal(1, ObjectPoolMgr.m_poolList["p"].avaliableCount);
    }

    [Fact]
    public void A_template_loaded_under_another_name_returns_its_instances_to_the_pool_they_came_from()
    {
        Pooled("fx/boom", "Boom", (2, 2, 2));
        EngineObject template = Mgr.Load("fx/boom")!;
        GameObject a = Mgr.Instantiate(template)!, b = Mgr.Instantiate(template)!;
        Assert.Null(Mgr.Instantiate(template));
        Mgr.Destroy(a);
        Mgr.Destroy(b);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Same(b, Mgr.Instantiate(template));
        Assert.Same(a, Mgr.Instantiate(template));
        Assert.Empty(Errors);
    }

    [Fact]
    public void After_clearing_all_pools_a_released_instance_is_destroyed_with_an_error_line()
    {
        Pooled("p", "p", (3, 3, 3));
        GameObject inUse = Mgr.Instantiate("p")!;
        ObjectPoolMgr.ClearAllPool();
        Mgr.Destroy(inUse);
        Assert.Contains("ObjectPoolMgr : released object belongs to no pool, destroyed = " + inUse.Name, Errors);
        Frames(1);
        Assert.True(inUse.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // destroyed at the end of the frame: still pending when the next request comes
    public void An_instance_destroyed_while_parked_is_never_handed_out(bool immediately)
    {
        Pooled("p", "p", (2, 2, 2));
        GameObject a = Mgr.Instantiate("p")!, b = Mgr.Instantiate("p")!;
        Mgr.Destroy(a);
        Mgr.Destroy(b);
        if (immediately) EngineObject.DestroyImmediate(b);
        else EngineObject.Destroy(b);
        GameObject next = Mgr.Instantiate("p")!;
        Assert.Same(a, next);
        GameObject fresh = Mgr.Instantiate("p")!; // b no longer counts against the cap of 2
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void Released_objects_get_back_their_first_world_scale_and_registered_children_go_to_their_own_pools()
    {
        InitDictionary(("parent", "fx"), ("child", "fx"));
        WriteBundle(Streaming, "fx", b =>
        {
            b.AddTemplateJson("parent", TemplateJson("parent", (3, 3, 3)));
            b.AddTemplateJson("child", TemplateJson("child", (3, 3, 3)));
        });
        GameObject parent = Mgr.Instantiate("parent")!, child = Mgr.Instantiate("child")!;
        var holder = new GameObject("scaled");
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.SetParent(holder.Transform, false);
        Common.SetParent(child, parent);
        Assert.Same(parent.Transform, child.Transform.Parent);

        Mgr.Destroy(parent);
        Assert.Equal(1, ObjectPoolMgr.m_poolList["child"].avaliableCount);
        Assert.Equal(1, ObjectPoolMgr.m_poolList["parent"].avaliableCount);
        Assert.Equal(Vector3.one, parent.Transform.LossyScale);
        Assert.Equal(1, child.GetComponent<SpawnCounter>()!.despawns);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_auto_despawn_object_returns_to_its_pool_two_seconds_after_each_spawn()
    {
        InitDictionary(("auto", "fx"));
        WriteBundle(Streaming, "fx", b => b.AddTemplateJson("auto",
            """{ "version": 1, "root": { "name": "auto", "components": [ { "type": "ObjctPoolAutoDespawn", "fields": { "m_max_spawn_number_low": 4 } } ] } }"""));
        GameObject a = Mgr.Instantiate("auto")!;
        Frames(19, 0.1);
        Assert.True(a.ActiveSelf);
        Frames(2, 0.1);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, Mgr.Instantiate("auto"));
        Frames(21, 0.1);
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, ObjectPoolMgr.m_poolList["auto"].avaliableCount);
    }

    [Fact]
    public void An_auto_despawn_object_released_early_and_spawned_again_returns_two_seconds_after_its_new_spawn()
    {
        InitDictionary(("auto", "fx"));
        WriteBundle(Streaming, "fx", b => b.AddTemplateJson("auto",
            """{ "version": 1, "root": { "name": "auto", "components": [ { "type": "ObjctPoolAutoDespawn", "fields": { "m_max_spawn_number_low": 4 } } ] } }"""));
        GameObject a = Mgr.Instantiate("auto")!;
        Frames(15, 0.1);
        Mgr.Destroy(a);   // back early: its wait ends with it
        Frames(1, 0.1);
        Assert.Same(a, Mgr.Instantiate("auto"));
        Frames(10, 0.1);   // 2 s after the first spawn, 1 s after the second
        Assert.True(a.ActiveSelf);
        Frames(11, 0.1);
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, ObjectPoolMgr.m_poolList["auto"].avaliableCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Warming_a_bundle_parks_one_instance_per_pooled_template_and_plain_ones_are_destroyed()
    {
        InitDictionary(("warm_a", "warm"), ("plain", "warm"));
        WriteBundle(Streaming, "warm", b =>
        {
            b.AddTemplateJson("warm_a", TemplateJson("WarmA", (2, 2, 2)));
            b.AddTemplateJson("plain", TemplateJson("Plain"));
        });
        Mgr.CacheAssetBundle("warm");
        Assert.Equal(1, ObjectPoolMgr.m_poolList["WarmA"].avaliableCount);
        Assert.Empty(ResourceMgr.m_resource_dict);
        Frames(1);
        Assert.Null(GameObject.Find("Plain(Clone)"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("texture")]
    [InlineData("text")]
    public void Releasing_what_is_not_a_scene_object_logs_and_never_raises(string what)
    {
        object? arg = what switch { "null" => null, "texture" => new Texture2D(1, 1) { Name = "tex" }, _ => "just text" };
        Mgr.Destroy(arg);
        string line = Assert.Single(Errors);
        if (arg is null) Assert.Equal("ResourceMgr:Destroy !!! trying to destroy null object", line);
        else Assert.StartsWith("ResourceMgr:Destroy !!! \"" + (what == "texture" ? "tex" : "just text") + "\" cannot be taken as a scene object", line);
    }

    [Fact]
    public void Plain_templates_are_copied_and_destroyed_and_the_report_lists_each_pool()
    {
        InitDictionary(("plain", "fx"), ("p", "fx"));
        WriteBundle(Streaming, "fx", b =>
        {
            b.AddTemplateJson("plain", TemplateJson("Plain"));
            b.AddTemplateJson("p", TemplateJson("p", (1, 2, 3)));
        });
        GameObject plain = Mgr.Instantiate("plain")!;
        Assert.Equal("Plain(Clone)", plain.Name);
        Mgr.Destroy(plain);
        Frames(1);
        Assert.True(plain.IsDestroyed);

        GameObject p = Mgr.Instantiate("p")!;
        Assert.Equal(["p: made 1, parked 0, cap 1"], DemoPoolReport.Lines());
        Mgr.Destroy(p);
        Assert.Equal(["p: made 1, parked 1, cap 1"], DemoPoolReport.Lines());
    }
}
