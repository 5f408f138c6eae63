using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

public class ResourceAsyncTests : ResourceFixture
{
    private void Templates(params string[] names)
    {
        InitDictionary(names.Select(n => (n, "objs")).ToArray());
        WriteBundle(Streaming, "objs", b => { foreach (string n in names) b.AddTemplateJson(n, TemplateJson(n)); });
    }

    [Fact]
    public void Three_requests_for_one_uncached_path_make_one_load_and_three_instances_in_call_order_in_one_frame()
    {
        Templates("tree");
        var got = new List<(string Id, GameObject? Obj, int Frame)>();
        for (int i = 1; i <= 3; i++) Mgr.InstantiateAsync("tree", (obj, id) => got.Add((id, obj, Time.FrameCount)), i.ToString());
        EngineObject? loaded = null;
        Mgr.LoadAsync("tree", a => loaded = a);
        Assert.Single(Mgr.m_request_seq);
        Assert.True(FramesUntil(() => got.Count == 3 && loaded is not null));
        Assert.Equal(["1", "2", "3"], got.Select(g => g.Id));
        Assert.Single(got.Select(g => g.Frame).Distinct());
        Assert.Equal(3, got.Select(g => g.Obj).Distinct().Count());
        Assert.All(got, g => Assert.Equal("tree(Clone)", g.Obj!.Name));
        Assert.Same(loaded, ResourceMgr.m_resource_dict["tree"].m_asset_obj);
        Assert.False(Mgr.m_is_loading);

        // cached now: answered at once, inside the call
        GameObject? now = null;
        Mgr.InstantiateAsync("tree", (obj, _) => now = obj, "4");
        Assert.NotNull(now);
    }

    [Fact]
    public void The_slow_queue_answers_twenty_per_frame_and_the_one_per_frame_queue_only_when_it_answered_none()
    {
        Templates("rock");
        EngineObject rock = Mgr.Load("rock")!;
        var slowFrames = new List<int>();
        var oneFrames = new List<int>();
        for (int i = 0; i < 45; i++)
            Mgr.RequestInstantiateAsync(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (_, _) => slowFrames.Add(Time.FrameCount) });
        Mgr.RequestInstantiateOnePerFrame(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (_, _) => oneFrames.Add(Time.FrameCount) });
        Mgr.RequestInstantiateOnePerFrame(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (_, _) => oneFrames.Add(Time.FrameCount) });
        int first = Time.FrameCount + 1;
        Frames(5);
        Assert.Equal([20, 20, 5], slowFrames.GroupBy(f => f).Select(g => g.Count()));
        Assert.Equal(first, slowFrames[0]);
        Assert.Equal([first + 3, first + 4], oneFrames);
    }

    [Fact]
    public void With_no_slow_answers_allowed_only_the_one_per_frame_queue_moves()
    {
        Templates("rock");
        EngineObject rock = Mgr.Load("rock")!;
        Mgr.m_instatiate_number_per_frame = 0;
        int slow = 0, one = 0;
        for (int i = 0; i < 3; i++)
        {
            Mgr.RequestInstantiateAsync(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (_, _) => slow++ });
            Mgr.RequestInstantiateOnePerFrame(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (_, _) => one++ });
        }
        Frames(2);
        Assert.Equal((0, 2), (slow, one));
    }

    [Fact]
    public void A_missing_name_in_the_slow_queue_is_answered_with_null_and_does_not_hold_up_the_queue()
    {
        Templates("rock");
        var answers = new List<(object? Param, GameObject? Obj)>();
        Mgr.InstantiateAsyncSlowly("nowhere", (obj, p) => answers.Add((p, obj)), "missing");
        Mgr.InstantiateAsyncSlowly("rock", (obj, p) => answers.Add((p, obj)), "rock");
        Assert.True(FramesUntil(() => answers.Count == 2));
        Assert.Equal("missing", answers[0].Param);
        Assert.Null(answers[0].Obj);
        Assert.Equal("rock", answers[1].Param);
        Assert.NotNull(answers[1].Obj);
        Assert.Contains("ResourceMgr : key not found in bundle dict, key = nowhere", Errors);
    }

    [Fact]
    public void Loading_the_whole_queue_at_once_answers_every_request_in_one_step_and_clears_the_flag()
    {
        Templates("a", "b", "c");
        var got = new List<string?>();
        foreach (string n in new[] { "a", "b", "zz", "c" }) Mgr.LoadAsync(n, asset => got.Add(asset?.Name ?? "null"));
        Mgr.m_execute_all_async_request_now = true;
        Frames(1);
        Assert.Equal(["a", "b", "null", "c"], got);
        Assert.False(Mgr.m_execute_all_async_request_now);
        Assert.Empty(Mgr.m_request_seq);
    }

    [Fact]
    public void A_reset_during_a_load_in_flight_neither_misdelivers_its_asset_nor_leaves_the_loader_stuck()
    {
        Templates("first", "second");
        var firstGot = new List<EngineObject?>();
        Mgr.LoadAsync("first", firstGot.Add);
        Frames(1); // the load of "first" is in flight
        Assert.True(Mgr.m_is_loading);

        ResourceMgr.Reset();
        Assert.False(Mgr.m_is_loading);
        Templates("first", "second");
        var secondGot = new List<EngineObject?>();
        Mgr.LoadAsync("second", secondGot.Add);
        Assert.True(FramesUntil(() => secondGot.Count == 1));
        Frames(3);
        Assert.Equal("second", Assert.Single(secondGot)!.Name);
        Assert.Empty(firstGot);
        Assert.False(Mgr.m_is_loading);
    }

    [Fact]
    public void A_callback_that_raises_still_ends_its_request_and_the_others_are_called()
    {
        Templates("a", "b");
        var calls = new List<string>();
        Mgr.LoadAsync("a", _ => throw new InvalidOperationException("callback failed"));
        Mgr.LoadAsync("a", _ => calls.Add("a"));
        Mgr.LoadAsync("b", _ => calls.Add("b"));
        Assert.True(FramesUntil(() => calls.Count == 2));
        Assert.Equal(["a", "b"], calls);
        Assert.Empty(Mgr.m_request_seq);
        Assert.False(Mgr.m_is_loading);
    }

    [Fact]
    public void A_delayed_release_waits_its_scaled_seconds()
    {
        var go = new GameObject("temp");
        Mgr.Destroy(go, 1f);
        Frames(9);
        Assert.False(go.IsDestroyed);
        Frames(2);
        Assert.True(go.IsDestroyed);
    }
}
