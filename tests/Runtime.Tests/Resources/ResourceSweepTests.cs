/*
 * Checks the periodic sweep that drops cached assets nobody has asked for lately. Small text
 * assets are loaded from one bundle, the test clock is moved on in long frames, and the static
 * cache is inspected. This relies on the base class raising the engine's cap on frame time,
 * without which a 61 second frame would be cut short.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

public class ResourceSweepTests : ResourceFixture
{
    private void LoadTexts(params string[] names)
    {
        foreach (string n in names) Assert.NotNull(Mgr.Load(n));
    }

    private void MakeTexts(int count)
    {
        var names = Enumerable.Range(0, count).Select(i => "t" + i).ToArray();
        InitDictionary(names.Select(n => (n, "texts")).ToArray());
        WriteBundle(Streaming, "texts", b => { foreach (string n in names) b.AddText(n, n); });
        LoadTexts(names);
    }

    [Fact]
    public void Twenty_five_stale_assets_are_dropped_ten_ten_and_five_over_three_sweeps()
    {
        MakeTexts(25);
        var dropped = new List<int>();
        for (int sweep = 0; sweep < 3; sweep++)
        {
            int before = ResourceMgr.m_resource_dict.Count;
            // One long frame sets off one sweep, and a sweep drops at most ten entries: 25 falls
            // to 15, then 5, then 0.
            Frames(1, 61);
            dropped.Add(before - ResourceMgr.m_resource_dict.Count);
        }
        Assert.Equal([10, 10, 5], dropped);
        Assert.Equal(25, Lines.Count(l => l.StartsWith("ResourceMgr : unload asset = t", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_asset_used_again_within_thirty_seconds_is_kept_and_a_dropped_one_is_unloaded()
    {
        MakeTexts(2);
        EngineObject t1 = ResourceMgr.m_resource_dict["t1"].m_asset_obj!;
        Frames(30, 1);
        // Loading again renews the time of last use, so at the sweep "t0" has been idle for about
        // 30 seconds and "t1" for about twice that.
        LoadTexts("t0");
        Frames(31, 1); // the sweep runs at 60 s of scaled time, 61 s after the loads
        Assert.True(ResourceMgr.m_resource_dict.ContainsKey("t0"));
        Assert.False(ResourceMgr.m_resource_dict.ContainsKey("t1"));
        Assert.True(t1.IsDestroyed); // nothing else used it, so the engine unloaded it too
        Assert.False(ResourceMgr.m_resource_dict["t0"].m_asset_obj!.IsDestroyed);
    }

    [Fact]
    public void A_time_scale_of_zero_sweeps_nothing_while_the_tick_countdown_keeps_falling()
    {
        MakeTexts(3);
        // The argument is in milliseconds, so the countdown starts at 5 seconds. Four frames of 60
        // unscaled seconds take it to -235; it does not stop at zero.
        ResourceMgr.SyncTickS(5000);
        Time.TimeScale = 0f;
        Frames(4, 60);
        Assert.Equal(3, ResourceMgr.m_resource_dict.Count);
        Assert.Equal(5f - 240f, ResourceMgr.s_ticktick, 2);
        Time.TimeScale = 1f;
        // One frame of normal time is enough for the sweep to come due and drop all three.
        Frames(1, 60);
        Assert.Empty(ResourceMgr.m_resource_dict);
    }
}
