/*
 * Covers a sound handler that shares its object with a pool item: it must register on spawn and
 * unregister on despawn rather than at start.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public sealed class ReviewAmbientHandlerTests : IDisposable
{
    private readonly HeadlessPlayer _player = new();

    public void Dispose() => EngineLoop.Reset(new TestClock());

    [Fact]
    public void A_handler_on_a_pooled_object_registers_with_spawning_not_at_start()
    {
        var go = new GameObject("pooled");
        var item = go.AddComponent<ObjectPoolItem>();
        var h = go.AddComponent<CSEnvSoundHandler>();
        // One frame gives the handler its start, so the asserts below see it started but not yet
        // spawned.
        _player.Run(1);
        Assert.True(h.m_isPoolItem);
        Assert.False(h.m_isRegistered);

        item.OnObjectSpawn();
        Assert.True(h.m_isRegistered);
        item.OnObjectDespawn();
        Assert.False(h.m_isRegistered);
    }
}
