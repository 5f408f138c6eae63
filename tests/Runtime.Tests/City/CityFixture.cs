using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.City;

/// <summary>
/// A fresh headless engine on a test clock with a resource manager and a pool handler in the scene, the log lines
/// (errors and warnings apart) and a script host bound with the system's classes (made on first use).
/// </summary>
public abstract class CityFixture : IDisposable
{
    protected readonly HeadlessPlayer Player = new();
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();
    protected readonly List<string> NativeLines = new();
    protected readonly ResourceMgr Mgr;
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    private ScriptHost? _host;
    private readonly Action<string?> _savedNativeLog = GameRoot.s_nativeLog;

    protected CityFixture()
    {
        EngineLog.RethrowExceptions = false;
        _listener = (level, message, _) =>
        {
            if (level >= EngineLogLevel.Error) Errors.Add(message);
            else if (level == EngineLogLevel.Warning) Warnings.Add(message);
        };
        EngineLog.MessageLogged += _listener;
        GameRoot.s_nativeLog = line => NativeLines.Add(line ?? "");
        Common.m_enable_log = true;
        Varn.Runtime.WorldMap.SpriteDualHelper.s_mat_catch.Clear();
        Time.MaximumDeltaTime = 1000f;
        Mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
    }

    /// <summary>The script state (a host made the game's host on first use).</summary>
    protected LuaState Lua
    {
        get
        {
            if (_host is null)
            {
                ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
                _host = new ScriptHost();
                _host.Init(ScriptBindOption.Basic, null);
                GameRoot.luaSvr = _host;
            }
            return _host.State;
        }
    }

    /// <summary>Runs a chunk and returns its results.</summary>
    protected object?[] Run(string code) => Lua.DoString(code);

    /// <summary>The message of the error a chunk raises (fails when it raises none).</summary>
    protected string ErrorOf(string code)
    {
        object?[] r = Lua.DoString("local ok, err = pcall(function() " + code + " end) return ok, tostring(err)");
        Assert.False((bool)r[0]!, "the chunk was expected to raise");
        return (string)r[1]!;
    }

    /// <summary>Makes a template of an object tree and puts it in the resource manager's cache under a name.</summary>
    protected static Template CacheTemplate(string name, GameObject root)
    {
        var template = new Template(root);
        ResourceMgr.Cache(name, template);
        return template;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F5}, got {actual:F5}");

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected ({expected.x:F5}, {expected.y:F5}), got ({actual.x:F5}, {actual.y:F5})");

    public virtual void Dispose()
    {
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        Varn.Runtime.WorldMap.SpriteDualHelper.s_mat_catch.Clear();
        EngineLog.MessageLogged -= _listener;
        GameRoot.s_nativeLog = _savedNativeLog;
        EngineLoop.Reset(new TestClock());
        GameRoot.luaSvr = null;
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }
}
