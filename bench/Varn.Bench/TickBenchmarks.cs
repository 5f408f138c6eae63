using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Bench;

/// <summary>
/// One steady-state frame of the game headless: the scene "default" with its root ticking the native game
/// library (whose scripts' Update does nothing), the three managers and the Java call, the two log flushes,
/// and the rest of the engine frame. One invocation runs 1,000 frames, so time and bytes are per frame.
/// </summary>
[MemoryDiagnoser]
public class TickBenchmarks
{
    private const int FramesPerInvoke = 1000;

    private HeadlessPlayer _player = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("varn-tick-bench-").FullName;
        string scripts = Directory.CreateDirectory(Path.Combine(_root, "scripts")).FullName;
        string data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "function Update(dt) end");
        EngineDll.Configure(scripts, data);

        _player = new HeadlessPlayer();
        JavaBridge.LogCalls = false;
        RuntimeScenes.Register();
        SceneManager.LoadSceneImmediate(Varn3dUtils.DefaultSceneName);
        // Start, the first hand-over, the first ticked frame and the first rendered frame are behind us.
        _player.Run(10);
        if (!EngineDll.HasLiveState() || GameRoot.IsRestartInProgress)
            throw new InvalidOperationException("the game did not start");
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "game frame, no-op scripts")]
    public void TickFrame() => _player.Run(FramesPerInvoke);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new TestClock());
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// The script-state part of a restart: creating a host, binding every registered class (engine and runtime)
/// into it and disposing of it, against a bare Lua state with the standard libraries.
/// </summary>
[MemoryDiagnoser]
public class RestartCostBenchmarks
{
    [GlobalSetup]
    public void Setup() => ScriptRegistry.RegisterAssembly(typeof(GameRoot).Assembly);

    [Benchmark(Baseline = true, Description = "luaL_newstate + luaL_openlibs + lua_close")]
    public void BareState()
    {
        nint L = BareLua.luaL_newstate();
        BareLua.luaL_openlibs(L);
        BareLua.lua_close(L);
    }

    [Benchmark(Description = "ScriptHost create + bind + dispose")]
    public bool BoundHost()
    {
        using var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        return host.IsBindingComplete;
    }

    private static class BareLua
    {
        private const string Lib = "liblua5.1.so.0";
        [DllImport(Lib)] public static extern nint luaL_newstate();
        [DllImport(Lib)] public static extern void luaL_openlibs(nint L);
        [DllImport(Lib)] public static extern void lua_close(nint L);
    }
}
