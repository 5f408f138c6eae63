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

/// <summary>Methods of the argument-check benchmark: the same sum with number and with integer parameters, and an object handed back.</summary>
public static class LuaBenchArgs
{
    public static readonly object Shared = new LuaBenchThing();

    public static double AddNumbers(double a, double b) => a + b;
    public static int AddIntegers(int a, int b) => a + b;
    public static LuaBenchThing Thing() => (LuaBenchThing)Shared;
}

public sealed class LuaBenchThing;

/// <summary>
/// What the checks of script arguments and registry entries cost: a script loop calling a bound method with two
/// integers (range-checked) against the same method with two numbers (not checked), and a loop taking one object
/// back each time (its cached userdata looked up and checked), one million times each.
/// </summary>
[MemoryDiagnoser]
public class LuaArgumentCheckBenchmarks
{
    private const string Loop = "local f = {0} local s = 0 for i = 1, 1000000 do s = f(i, 2) end return s";

    private ScriptHost _host = null!;
    private LuaFunction _numbers = null!, _integers = null!, _objects = null!;

    [GlobalSetup]
    public void Setup()
    {
        ScriptRegistry.Register(typeof(LuaBenchArgs));
        ScriptRegistry.Register(typeof(LuaBenchThing));
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        _numbers = _host.State.Load(string.Format(Loop, "LuaBenchArgs.AddNumbers"), "=numbers");
        _integers = _host.State.Load(string.Format(Loop, "LuaBenchArgs.AddIntegers"), "=integers");
        _objects = _host.State.Load("local f, keep = LuaBenchArgs.Thing, LuaBenchArgs.Thing() local n = 0 " +
                                    "for i = 1, 1000000 do if f() == keep then n = n + 1 end end return n", "=objects");
        if (_numbers.Call<double>() != _integers.Call<double>() || _objects.Call<double>() != 1000000)
            throw new InvalidOperationException("the loops disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "two number parameters")]
    public double Numbers() => _numbers.Call<double>();

    [Benchmark(Description = "two integer parameters (range-checked)")]
    public double Integers() => _integers.Call<double>();

    [Benchmark(Description = "an object handed back (cached userdata, checked)")]
    public double Objects() => _objects.Call<double>();
}
