using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Widgets;

/// <summary>A resource manager that writes down every instance it makes and every release ("new NAME", "free NAME").</summary>
public sealed class RecordingResourceMgr : ResourceMgr
{
    public readonly List<string> Calls = new();

    public override GameObject? Instantiate(string name)
    {
        Calls.Add("new " + name);
        return base.Instantiate(name);
    }

    public override void Destroy(object? obj)
    {
        Calls.Add("free " + (obj is GameObject go ? go.Name : obj?.ToString() ?? "null"));
        base.Destroy(obj);
    }

    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// A fresh headless engine (1280 × 720, test clock) with a recording resource manager and a pool handler, entry templates
/// kept in the resource manager's cache under their names, a script host made the game's host, and the error lines of
/// the engine log. Restores the static state afterwards.
/// </summary>
public abstract class WidgetFixture : IDisposable
{
    protected readonly HeadlessPlayer Player = new();
    protected readonly RecordingResourceMgr Mgr;
    protected readonly List<string> Errors = new();
    protected readonly List<string> Lines = new();
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    private ScriptHost? _host;

    protected WidgetFixture()
    {
        EngineLog.RethrowExceptions = false;
        Screen.SetSize(1280, 720);
        _listener = (level, message, e) =>
        {
            string text = e is null ? message : message + " " + e.Message;
            Lines.Add(text);
            if (level >= EngineLogLevel.Error) Errors.Add(text);
        };
        EngineLog.MessageLogged += _listener;
        Common.m_enable_log = true;
        Mgr = new GameObject("ResourceMgr").AddComponent<RecordingResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
    }

    protected ScriptHost Host => _host ?? throw new InvalidOperationException("no scripts started");

    protected LuaState Lua => Host.State;

    /// <summary>A script host with the system's classes bound, made the game's host; <paramref name="code"/> runs in it.</summary>
    protected ScriptHost StartScripts(string code = "")
    {
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = _host;
        if (code.Length > 0) _host.State.DoString(code);
        return _host;
    }

    protected void Run(string code) => Host.State.DoString(code);

    protected object? Global(string name) => Host.State[name];

    /// <summary>
    /// An entry template cached under <paramref name="name"/>: a rect of the given size with its pivot and anchors at
    /// the top left (so an anchored position places its top-left corner), optionally pooled, filled by <paramref name="build"/>.
    /// </summary>
    protected static GameObject AddTemplate(string name, Vector2 size, bool pooled = false, Action<GameObject>? build = null)
    {
        var root = new GameObject(name, active: false);
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        if (pooled)
        {
            var item = root.AddComponent<ObjectPoolItem>();
            item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 1000;
        }
        build?.Invoke(root);
        root.SetActive(true);
        var template = new Template(root);
        ResourceMgr.Cache(name, template);
        ResourceMgr.SetPoolName(template, name);
        return root;
    }

    /// <summary>A rect under <paramref name="parent"/> (a root when null) with its anchors and pivot at the top left.</summary>
    protected static RectTransform TopLeftRect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.zero;
        return rt;
    }

    protected void Frames(int n, double seconds = 1.0 / 60.0) => Player.Run(n, seconds);

    public virtual void Dispose()
    {
        GameRoot.luaSvr = null;
        _host?.Dispose();
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        Common.m_enable_log = false;
        EngineLog.MessageLogged -= _listener;
        EngineLoop.Reset(new TestClock());
        ObjectPoolMgr.GetInstance().m_handler = null;
        GC.SuppressFinalize(this);
    }
}
