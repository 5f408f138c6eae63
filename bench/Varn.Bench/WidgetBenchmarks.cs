using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Bench;

/// <summary>
/// The virtualised list of 10,000 entries in two templates (56 and 96 units, a 470-unit view with a 60-unit cache
/// margin) fed by script hooks on a real Lua state, and the pooled scroll list. One operation of the list is one scroll
/// step: the container moves and the window is worked out again, walking every entry first to last (as the list's
/// rules state it) or only the entries near the window, found by binary search on their starts (the same entries,
/// hooks and order). "within" steps stay inside one entry's height (no entry comes or goes), "across" steps move 7
/// units a frame over the first 3,000 units and back (entries enter and leave, objects come from and go back to
/// their pools).
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmarks
{
    private const int Steps = 100;
    private HeadlessPlayer player = null!;
    private ScriptHost host = null!;
    private ListView list = null!;
    private float pos;
    private float dir = 1f;

    [Params("every entry", "near the window")]
    public string Walk { get; set; } = "near the window";

    [Params("within", "across")]
    public string Step { get; set; } = "across";

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        host = WidgetBench.Start("""
            hooks = {
              GetItemPrefabName = function(self, item) if item.index % 3 == 0 then return "ui/b_tall" end return "ui/b_short" end,
              GetItemSize = function(self, item) return -1 end,
              OnItemEnter = function(self, item) self.entered = (self.entered or 0) + 1 end,
              OnItemLeave = function(self, item) self.left = (self.left or 0) + 1 end,
            }
            UIObjectManager = { UIObject = { OnItemCreate = function(item) end } }
            """);
        WidgetBench.Template("ui/b_short", 56f);
        WidgetBench.Template("ui/b_tall", 96f);
        RectTransform own = WidgetBench.TopLeft("list", null, new Vector2(330f, 470f));
        RectTransform content = WidgetBench.TopLeft("content", own, new Vector2(330f, 0f));
        list = own.GameObject.AddComponent<ListView>();
        list.layoutType = ListView.ListViewLayoutType.Vertical;
        list.listContainer = content;
        list.offset = 6f;
        list.spacing = 4f;
        list.cacheSize = 60f;
        host.State.SetGlobal("list", list);
        host.State.DoString("list:SetInitData(hooks, { 'ui/b_short', 'ui/b_tall' }); list:FillContent(10000)");
        pos = 1000f;
        for (int i = 0; i < 2000; i++) ScrollStep(); // every position of the cycle seen: pools and userdata warm
    }

    private void ScrollStep()
    {
        if (Step == "within")
        {
            pos += dir * 0.5f;
            if (pos > 1003f || pos < 1000f) dir = -dir;
        }
        else
        {
            pos += dir * 7f;
            if (pos > 3000f || pos < 0f) dir = -dir;
        }
        list.SetContainerPos(pos);
        if (Walk == "every entry") list.ShowContentAtEveryEntry(pos);
        else list.ShowContentAt(pos);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void ScrollFrame()
    {
        for (int i = 0; i < Steps; i++) ScrollStep();
    }

    [GlobalCleanup]
    public void Cleanup() => WidgetBench.Stop(host);
}

/// <summary>Appending 5,000 chat items of two heights to a pooled scroll list (a 326-unit view), from empty.</summary>
[MemoryDiagnoser]
public class ChatAppendBenchmarks
{
    private HeadlessPlayer player = null!;
    private ScriptHost host = null!;
    private ScrollView view = null!;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        host = WidgetBench.Start("""
            chat = { OnItemMoveIn = function(self, t) end, OnItemMoveOut = function(self, t) end }
            UIObjectManager = { UIObject = { OnObjectCreate = function(name, go) end } }
            """);
        WidgetBench.Template("ui/b_chat", 40f);
        RectTransform own = WidgetBench.TopLeft("chat", null, new Vector2(270f, 326f));
        RectTransform content = WidgetBench.TopLeft("content", own, new Vector2(270f, 0f));
        view = own.GameObject.AddComponent<ScrollView>();
        view.listContainer = content;
        view.offset = 4f;
        view.spacing = 6f;
        host.State.SetGlobal("view", view);
        host.State.DoString("view:SetInitData('ui/b_chat', chat)");
        player.Run(1);
    }

    [IterationSetup]
    public void Empty() => view.Clear(false);

    [Benchmark]
    public void Append5000()
    {
        for (int i = 0; i < 5000; i++) view.AddItem(i % 4 == 0 ? 52f : 30f, "");
    }

    [GlobalCleanup]
    public void Cleanup() => WidgetBench.Stop(host);
}

internal static class WidgetBench
{
    public static ScriptHost Start(string code)
    {
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        host.State.DoString(code);
        return host;
    }

    public static void Template(string name, float height)
    {
        var root = new GameObject(name, active: false);
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(320f, height);
        root.AddComponent<Image>();
        var pool = root.AddComponent<ObjectPoolItem>();
        pool.m_max_spawn_number_low = pool.m_max_spawn_number_mid = pool.m_max_spawn_number_high = 256;
        root.SetActive(true);
        var template = new Template(root);
        RuntimeInternals.Cache(name, template);
        RuntimeInternals.SetPoolName(template, name);
    }

    public static RectTransform TopLeft(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        return rt;
    }

    public static void Stop(ScriptHost host)
    {
        GameRoot.luaSvr = null;
        EngineLoop.Reset(new TestClock());
        host.Dispose();
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
    }
}
