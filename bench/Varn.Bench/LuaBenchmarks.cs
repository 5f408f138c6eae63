using BenchmarkDotNet.Attributes;
using Varn.Lua;
using Varn.Lua.Native;

namespace Varn.Bench;

/// <summary>The method the scripts call in the call benchmark; the raw C baseline does the same work.</summary>
public static class LuaBenchMath
{
    public static double Mad(double a, double b, double c) => a + b * c;
}

/// <summary>
/// A script loop calling a bound static method with three numbers, one million times: our
/// binding against a raw lua_CFunction doing the same work (the limit) and against NLua.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const string Loop = "local f = {0} local s = 0 for i = 1, 1000000 do s = f(i, 2, 3) end return s";

    private ScriptHost _host = null!;
    private LuaFunction _raw = null!;
    private LuaFunction _bound = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptRegistry.Register(typeof(LuaBenchMath));
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        nint L = _host.RawState;
        LuaApi.lua_pushstring(L, "rawmad");
        VarnNative.varnlua_pushbenchmad(L);
        LuaApi.lua_rawset(L, LuaApi.LUA_GLOBALSINDEX);
        _raw = _host.State.Load(string.Format(Loop, "rawmad"), "=raw");
        _bound = _host.State.Load(string.Format(Loop, "LuaBenchMath.Mad"), "=bound");

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Mad", null, typeof(LuaBenchMath).GetMethod(nameof(LuaBenchMath.Mad)));
        _nluaLoop = _nlua.LoadString(string.Format(Loop, "Mad"), "nlua");

        if (_raw.Call<double>() != _bound.Call<double>() || (double)_nluaLoop.Call()[0] != _raw.Call<double>())
            throw new InvalidOperationException("the three loops disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw lua_CFunction")]
    public double RawC() => _raw.Call<double>();

    [Benchmark(Description = "bound static method")]
    public double Bound() => _bound.Call<double>();

    [Benchmark(Description = "NLua")]
    public object NLuaCall() => _nluaLoop.Call()[0];
}

/// <summary>C# resolving "a.b.f" (global table, nested table, function) and calling it with two numbers.</summary>
[MemoryDiagnoser]
public class LuaPathCallBenchmarks
{
    private ScriptHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        _host.State.DoString("a = { b = { f = function(x, y) return x + y end } }");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "CallPath a.b.f(x, y) -> number")]
    public double CallPath()
    {
        _host.State.CallPath("a.b.f", 1.0, 2.0, out double r);
        return r;
    }

    [Benchmark(Description = "InvokePath a.b.f(x, y)")]
    public bool InvokePath() => _host.State.InvokePath("a.b.f", 1.0, 2.0);
}
