/*
 * Checks when a LodBase component joins and leaves the update round of LodManager. RecordingLod
 * writes its name to a static list when it is updated, so the list shows both who was updated and
 * in what order. Enabling a component updates it directly, while the first frame run by Player
 * registers it for the rounds that Push triggers.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Lod;

public class LodRegistrationTests : SceneFixture
{
    /// <summary>Records its pushes in a shared list.</summary>
    public sealed class RecordingLod : LodBase
    {
        /// <summary>
        /// Static, so the list outlives a test; the constructor empties it because xUnit builds a
        /// new instance for each test.
        /// </summary>
        public static readonly List<string> Calls = [];

        public override void UpdateLod() => Calls.Add(Name);
    }

    public LodRegistrationTests() => RecordingLod.Calls.Clear();

    private static RecordingLod Make(string name) => new GameObject(name).AddComponent<RecordingLod>();

    private static List<string> Push()
    {
        RecordingLod.Calls.Clear();
        LodManager.GetInstance().UpdateLod();
        return [.. RecordingLod.Calls];
    }

    [Fact]
    public void Enabling_updates_once_and_starting_registers_in_order()
    {
        var a = Make("a");
        var b = Make("b");
        Assert.Equal(["a", "b"], RecordingLod.Calls);
        Assert.Empty(Push());                      // not started yet

        Player.Run(1);
        Assert.True(a.m_has_registered && b.m_has_registered);
        Assert.Equal(["a", "b"], Push());

        a.GameObject.SetActive(false);
        RecordingLod.Calls.Clear();
        a.GameObject.SetActive(true);              // a pooled object's re-activation
        Assert.Equal(["a"], RecordingLod.Calls);
    }

    [Fact]
    public void Despawn_and_destroy_unregister_and_spawn_registers_once()
    {
        var a = Make("a");
        var b = Make("b");
        Player.Run(1);

        a.GameObject.SendMessage("OnDespawn");
        Assert.False(a.m_has_registered);
        Assert.Equal(["b"], Push());

        a.GameObject.SendMessage("OnSpawn");
        // The second OnSpawn finds a registered and adds no second entry; a now follows b because
        // it rejoined at the end.
        a.GameObject.SendMessage("OnSpawn");
        Assert.Equal(["b", "a"], Push());

        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Equal(["a"], Push());
    }
}
