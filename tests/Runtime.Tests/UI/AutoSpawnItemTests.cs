/*
 * Checks AutoSpawnItem from a template written into a bundle to the instance placed under its
 * holder. Activating the holder triggers the spawn, so every spawner is built on an inactive
 * object and given its fields first. The last case removes the resource manager, so it has to come
 * after the cases that need one.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Resources;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>The child spawner: one instance by the template's name through the resource manager, placed under it.</summary>
public sealed class AutoSpawnItemTests : ResourceFixture
{
    [Fact]
    public void The_spawner_makes_one_item_at_its_place_and_leaves_the_template_alone()
    {
        var item = new GameObject("ui/spawn_item");
        // Scale and position differ from the defaults, so the checks below can tell that the
        // spawner resets them on the instance.
        item.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        item.Transform.LocalPosition = new Vector3(5f, 6f, 7f);
        WriteBundle(Streaming, "items", b => b.AddTemplate("ui/spawn_item", item));
        // The bundle holds the template now; removing the source object leaves the loaded one as
        // the only supply.
        EngineObject.DestroyImmediate(item);
        InitDictionary(("ui/spawn_item", "items"));
        var template = (Template)Mgr.Load("ui/spawn_item")!;

        // Inactive until m_item_prefab is set, because the spawner acts on activation.
        var holder = new GameObject("holder", active: false);
        holder.Transform.Position = new Vector3(100f, 0f, 0f);
        var spawner = holder.AddComponent<AutoSpawnItem>();
        spawner.m_item_prefab = template;
        holder.SetActive(true);

        GameObject made = Assert.IsType<GameObject>(spawner.m_item_instance);
        Assert.Same(holder.Transform, made.Transform.Parent);
        Assert.Equal(Vector3.zero, made.Transform.LocalPosition);
        Assert.Equal(Vector3.one, made.Transform.LocalScale);
        Assert.Equal(new Vector3(2f, 2f, 2f), template.Instantiate().Transform.LocalScale); // the template keeps its own scale

        // A spawner that already has its item makes no second one; one without a manager logs and makes none.
        Assert.Equal(1, holder.Transform.ChildCount);
        var copy = new GameObject("second", active: false).AddComponent<AutoSpawnItem>();
        copy.m_item_prefab = template;
        // A filled m_item_instance is what stops a second spawn.
        copy.m_item_instance = made;
        copy.GameObject.SetActive(true);
        Assert.Same(made, copy.m_item_instance);

        EngineObject.DestroyImmediate(Mgr.GameObject);
        var native = new List<string>();
        // The log hook is static, so it is put back in the finally block even if an assertion
        // fails.
        var saved = GameRoot.s_nativeLog;
        GameRoot.s_nativeLog = line => native.Add(line ?? "");
        try
        {
            var orphan = new GameObject("orphan", active: false).AddComponent<AutoSpawnItem>();
            orphan.m_item_prefab = template;
            orphan.GameObject.SetActive(true);
            Assert.Null(orphan.m_item_instance);
        }
        finally
        {
            GameRoot.s_nativeLog = saved;
        }
        Assert.Contains(native, e => e.Contains("no resource manager", StringComparison.Ordinal));
    }
}
