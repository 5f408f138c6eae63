using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.App;

/// <summary>
/// Starts the scripts and ticks them: points the native game library at the scripts and data folders,
/// creates a script host with the basic option, hands its raw state to the library (which runs main.lua
/// and Start) and calls the library's update once per frame. Kept across scene loads.
/// </summary>
public sealed class ScriptBootstrap : Behaviour
{
    ScriptHost? _host;

    public ScriptHost? Host => _host;

    /// <summary>Creates the object that carries the bootstrap and boots the scripts.</summary>
    public static ScriptBootstrap Create(string scriptsDir, string dataDir, string? nativeLogFile)
    {
        var go = new GameObject("ScriptBootstrap");
        GameObject.DontDestroyOnLoad(go);
        var boot = go.AddComponent<ScriptBootstrap>();
        try
        {
            boot.Boot(scriptsDir, dataDir, nativeLogFile);
        }
        catch
        {
            GameObject.DestroyImmediate(go);
            throw;
        }
        return boot;
    }

    void Boot(string scriptsDir, string dataDir, string? nativeLogFile)
    {
        EngineDll.Configure(scriptsDir, dataDir, nativeLogFile);
        EngineDll.GameApp_setWidth(Screen.Width);
        EngineDll.GameApp_setHeight(Screen.Height);
        Screen.SizeChanged += OnScreenSizeChanged;
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        EngineDll.GameApp_initGame(_host.RawState);
    }

    static void OnScreenSizeChanged()
    {
        EngineDll.GameApp_setWidth(Screen.Width);
        EngineDll.GameApp_setHeight(Screen.Height);
    }

    protected override void Update()
    {
        if (_host is { IsDisposed: false })
            EngineDll.GameApp_update();
    }

    protected override void OnDestroy()
    {
        Screen.SizeChanged -= OnScreenSizeChanged;
        _host?.Dispose();
        _host = null;
    }
}
