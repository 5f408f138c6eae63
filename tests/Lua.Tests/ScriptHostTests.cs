/*
 * Tests the script host from the C# side: reading and writing Lua values, finding functions by
 * path, calls in both directions, what classes expose to scripts, delegates and lifetime.
 * LuaTestBase registers the test assembly once, gives each test a fresh host and disposes it
 * afterwards; the derived classes put their globals into State with DoString and check results
 * with Eval. LifetimeTests makes its own hosts, because there the moment of Init and Dispose is
 * what is being tested. The static fixtures and ScriptHost.BindCompletionPolls outlive a test, so
 * code that changes them has to allow for that.
 */
using System.Runtime.CompilerServices;
using Varn.Lua;

namespace Varn.Lua.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so globals set by one test are not seen by the
/// next.
/// </summary>
public abstract class LuaTestBase : IDisposable
{
    /// <summary>
    /// Runs once, before the first instance is constructed, so the marked types are registered by
    /// the time a host is initialised.
    /// </summary>
    static LuaTestBase() => ScriptRegistry.RegisterAssembly(typeof(LuaTestBase).Assembly);

    protected readonly ScriptHost Host;
    protected LuaState State => Host.State;

    protected LuaTestBase()
    {
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
    }

    /// <summary>
    /// Takes one expression, since "return " is put before it. Only the first result is kept, and
    /// null stands both for a nil result and for no result at all.
    /// </summary>
    protected object? Eval(string expr) => State.DoString("return " + expr).FirstOrDefault();

    public void Dispose() => Host.Dispose();
}

internal static class OtherThread
{
    /// <summary>Runs the action on a new thread and returns what it threw.</summary>
    public static Exception? Run(Action action)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            // An exception that left the thread's delegate would end the test process, so it is
            // caught here and handed to the caller.
            try { action(); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        // Waiting for the thread to end is what makes it valid to read the captured variable on
        // the next line.
        t.Join();
        return caught;
    }
}

public class ReadingTests : LuaTestBase
{
    /// <summary>
    /// The table has five keys: 1 and 2 for the unnamed values, and a, name and inner. The
    /// iteration test counts on that number.
    /// </summary>
    public ReadingTests() =>
        State.DoString("n = 5; s = '5'; b = true; t = { a = 1.5, name = 'x', 'one', 'two', inner = { deep = 3 } }");

    /// <summary>
    /// Lua itself would turn the string '5' into a number in arithmetic; typed reads do not. A
    /// missing global throws for double but gives null for a nullable double.
    /// </summary>
    [Fact]
    public void TypedReadsAreStrict()
    {
        Assert.Equal(5.0, State.GetGlobal<double>("n"));
        Assert.Equal("5", State.GetGlobal<string>("s"));
        Assert.True(State.GetGlobal<bool>("b"));
        var ex = Assert.Throws<LuaTypeException>(() => State.GetGlobal<double>("s"));
        Assert.Contains("number expected, got string", ex.Message);
        Assert.Throws<LuaTypeException>(() => State.GetGlobal<double>("missing"));
        Assert.Null(State.GetGlobal<double?>("missing"));
    }

    [Fact]
    public void TableFieldsIndexesAndLength()
    {
        using LuaTable t = State.GetTable("t")!;
        Assert.Equal(1.5, t.GetNumber("a"));
        Assert.Equal("one", t[1]);
        Assert.Equal("two", t.GetString(2));
        Assert.Equal(2, t.Length);
        Assert.Equal(3, t.GetTable("inner")!.GetInt("deep"));
        // The same mismatch has two outcomes: TryGet returns false for a string read as a number,
        // while GetNumber throws.
        Assert.False(t.TryGet("name", out double _));
        Assert.True(t.TryGet("a", out double a) && a == 1.5);
        Assert.Throws<LuaTypeException>(() => t.GetNumber("name"));
    }

    [Fact]
    public void IterationFollowsNextOrder()
    {
        // Lua's own pairs loop records the key order first, so the C# enumerator is compared with
        // what next really gives instead of an assumed order.
        State.DoString("order = {} for k in pairs(t) do order[#order + 1] = k end");
        using LuaTable t = State.GetTable("t")!;
        var keys = new List<object?>();
        foreach (var (k, _) in t)
            keys.Add(k.ToObject());
        Assert.Equal(State.GetTable("order")!.ToArray<object?>(), keys);
        Assert.Equal(5, keys.Count);
    }

    [Fact]
    public void ReadsHonourIndexMetamethods()
    {
        State.DoString("proxy = setmetatable({}, { __index = function(_, k) return k .. '!' end })");
        Assert.Equal("hi!", State.GetTable("proxy")!.GetString("hi"));
        // An error raised inside __index during a plain C# read must surface as a
        // LuaScriptException that keeps the message.
        State.DoString("bad = setmetatable({}, { __index = function() error('no way') end })");
        var ex = Assert.Throws<LuaScriptException>(() => State.GetTable("bad")!.GetString("x"));
        Assert.Contains("no way", ex.Message);
    }

    [Fact]
    public void WritesCrossBothWays()
    {
        using LuaTable t = State.NewTable();
        t.Set("k", 2.5);
        t.Set(1, "first");
        // The array arrives as a Lua table that counts from 1, so the element at C# index 2 is
        // list[3].
        t["list"] = new[] { 10, 20, 30 };
        State.SetGlobal("w", t);
        Assert.Equal(true, Eval("w.k == 2.5 and w[1] == 'first' and #w.list == 3 and w.list[3] == 30"));
    }

    [Fact]
    public void StringsAreEightBitClean()
    {
        // Holds each byte value once, with zero first: a conversion that stopped at a zero byte
        // would lose the whole string, and one that decoded text would change the bytes from 128
        // up.
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        State.SetGlobal("raw", all);
        Assert.Equal(true, Eval("#raw == 256 and raw:byte(1) == 0 and raw:byte(256) == 255"));
        Assert.Equal(all, State.GetGlobal<byte[]>("raw"));
        Assert.Equal(256.0, Eval("Calc.Length(raw)"));
        Assert.Equal(true, Eval("Calc.Bytes(3) == '\\0\\1\\2'"));

        const string text = "héllo ✓";
        State.SetGlobal("txt", text);
        // Lua's # counts bytes, not characters, so the expected length is the UTF-8 size, where
        // the accented letter and the check mark take more than one byte each.
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(text), Eval("#txt"));
        Assert.Equal(text, State.GetGlobal<string>("txt"));
    }
}

public class PathTests : LuaTestBase
{
    /// <summary>
    /// The entry under the empty string key makes the path "a..c" valid: its middle segment is that
    /// empty key.
    /// </summary>
    public PathTests() =>
        State.DoString("a = { b = { f = function(x, y) return x + y end, n = 4 }, [''] = { c = function() return 'empty' end } } g = function() return 'g' end");

    /// <summary>
    /// Only the last segment may be absent, which gives null. A missing table on the way is a
    /// LuaException, and a value of the wrong type, either on the way or at the end, is a
    /// LuaTypeException.
    /// </summary>
    [Theory]
    [InlineData("g", "function")]
    [InlineData("a.b.f", "function")]
    [InlineData("a.b.missing", "null")]
    [InlineData("missing", "null")]
    [InlineData("a..c", "function")]
    [InlineData("a.missing.f", "LuaException")]
    [InlineData("nothing.f", "LuaException")]
    [InlineData("a.b.n.f", "LuaTypeException")]
    [InlineData("a.b.n", "LuaTypeException")]
    public void FunctionLookupByPath(string path, string expected)
    {
        // Folds the result or the exception's type name into one string, so a single theory covers
        // found, absent and failing lookups.
        string outcome;
        try
        {
            outcome = State.GetFunction(path) is null ? "null" : "function";
        }
        catch (Exception e)
        {
            outcome = e.GetType().Name;
        }
        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void CallByPath()
    {
        Assert.True(State.CallPath("a.b.f", 1.5, 2.0, out double r));
        Assert.Equal(3.5, r);
        // An absent function is reported as false instead of an exception, and nothing is called.
        Assert.False(State.InvokePath("a.b.absent", 1.0));
        Assert.Equal("empty", State.GetFunction("a..c")!.Call<string>());
    }
}

public class CallTests : LuaTestBase
{
    [Fact]
    public void NestedCallsScriptToCSharpAndBack()
    {
        // script -> C# (Twice) -> script (inner) -> C# (Mad), twice over
        State.DoString("function inner(x) return Calc.Mad(x, 2, 3) end " +
                       "function outer(x) return Calc.Twice(inner, x) + Calc.Twice(function(y) return Calc.Twice(inner, y) end, 1) end");
        // With x = 10 the first Twice gives 2 * (10 + 6) = 32. The second doubles Twice(inner, 1),
        // which is 2 * (1 + 6) = 14, to 28, so the total is 60.
        Assert.Equal(2 * (10 + 6) + 2 * (2 * (1 + 6)), State.GetFunction("outer")!.Call<double, double>(10));
    }

    [Fact]
    public void CallbacksFromInsideACoroutine()
    {
        // The first resume computes 2 * (1 + 1) = 4 and yields it, and the second returns 4 * 10 =
        // 40. The callback runs on the coroutine, so the call from C# must go back into that
        // thread and leave it able to yield afterwards.
        State.DoString("co = coroutine.wrap(function(x) local r = Calc.Twice(function(y) return y + 1 end, x) coroutine.yield(r) return r * 10 end) " +
                       "first = co(1) second = co()");
        Assert.Equal(4.0, State.GetGlobal("first"));
        Assert.Equal(40.0, State.GetGlobal("second"));
    }

    [Fact]
    public void ArgumentsOfEveryKind()
    {
        // The extra parentheses cut select's results down to one value, because select returns the
        // chosen argument and everything after it.
        State.DoString("function kinds(...) local r = {} for i = 1, select('#', ...) do r[i] = type((select(i, ...))) end return table.concat(r, ',') end");
        LuaFunction kinds = State.GetFunction("kinds")!;
        using LuaTable t = State.NewTable();
        // Numeric types and the enum arrive as numbers, the array, list and dictionary as tables,
        // and an ordinary object such as Widget as userdata.
        object?[] args = [1, 2.5f, (byte)3, 4L, "s", true, t, kinds, new Widget("w"), new[] { 1, 2 },
                          new List<string> { "x" }, new Dictionary<string, int> { ["k"] = 1 }, Calc.Mode.On];
        Assert.Equal("number,number,number,number,string,boolean,table,function,userdata,table,table,table,number",
            kinds.Call(args)[0]);
        // The null still counts as an argument. If it were dropped, select('#') would be 0 and the
        // result an empty string.
        Assert.Equal("nil", kinds.Call<string, object?>(null));
    }

    [Fact]
    public void DictionaryAsObjectIndexesByKey()
    {
        State.DoString("function read(d) return d.level, d.missing end");
        var data = new Dictionary<string, object> { ["level"] = 3 };
        // A dictionary passed directly becomes a table; the AsUserdata wrapper passes the object
        // itself, and indexing it looks up the key. A missing key reads as nil instead of raising
        // KeyNotFoundException.
        object?[] r = State.GetFunction("read")!.Call(new AsUserdata(data));
        Assert.Equal(3.0, r[0]);
        Assert.Null(r[1]);
    }

    [Fact]
    public void ScriptErrorBecomesExceptionWithTraceback()
    {
        // The leading = makes Lua use the rest of the chunk name as it stands. The callers store
        // the result in a local before returning it, because a direct return of the call would be
        // a tail call and its frame would be missing from the traceback.
        State.DoString("function fails() local x = nil; local y = x.y; return y end function caller() local r = fails(); return r end", "=game.lua");
        var ex = Assert.Throws<LuaScriptException>(() => State.GetFunction("caller")!.Invoke());
        Assert.StartsWith("game.lua:1:", ex.LuaMessage);
        Assert.Contains("attempt to index", ex.LuaMessage);
        Assert.StartsWith("stack traceback:", ex.Traceback);
        Assert.Contains("in function 'fails'", ex.Traceback);
        Assert.Equal(2, ex.Traceback!.Split('\n').Count(l => l.Contains("game.lua:1: in function")));
    }

    [Fact]
    public void CSharpExceptionCrossesScriptAsInnerException()
    {
        // The original exception stays reachable as InnerException, and its message arrives
        // without a chunk name or line number in front.
        State.DoString("function run() Calc.Throw('from C#') end");
        var ex = Assert.Throws<LuaScriptException>(() => State.GetFunction("run")!.Invoke());
        Assert.Equal("from C#", ex.LuaMessage);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void SyntaxErrorIsReported()
    {
        // Load compiles without running, so a syntax error shows up here and not at a later
        // Invoke.
        var ex = Assert.Throws<LuaScriptException>(() => State.Load("x = = 1", "=broken.lua"));
        Assert.Contains("broken.lua:1:", ex.LuaMessage);
    }

    [Fact]
    public void ChunkEnvironmentAndComparison()
    {
        using LuaTable env = State.NewTable();
        using LuaFunction chunk = State.Load("y = 9", "=env", env);
        // The assignment to y goes to the environment table given to Load, so the state's globals
        // stay untouched.
        chunk.Invoke();
        Assert.Equal(9.0, env.GetNumber("y"));
        Assert.Null(State.GetGlobal("y"));
        Assert.Same(env.GetType(), chunk.Environment.GetType());
        Assert.Equal(env, chunk.Environment);

        Assert.True(State.LessThan("a", "b"));
        Assert.False(State.LessThan(2, 1));
        // Lua has no order between a number and a string, and that script error is passed on to
        // the C# caller.
        Assert.Throws<LuaScriptException>(() => State.LessThan(1, "x"));
    }
}

public class ExposureTests : LuaTestBase
{
    /// <summary>
    /// The argument count is enough to pick the overload with two numbers; the four others take one
    /// argument and are told apart by its type.
    /// </summary>
    [Theory]
    [InlineData("Calc.Describe(1)", "number")]
    [InlineData("Calc.Describe('x')", "string")]
    [InlineData("Calc.Describe(true)", "bool")]
    [InlineData("Calc.Describe(1, 2)", "two numbers")]
    [InlineData("Calc.Describe(Widget.Shared)", "widget shared")]
    public void OverloadsByCountThenType(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void NoMatchingOverloadIsAScriptError()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Eval("Calc.Describe({})"));
        Assert.Contains("no overload of 'Calc.Describe' takes (table)", ex.LuaMessage);
    }

    [Fact]
    public void OutRefAndParamsParameters()
    {
        // The out parameter takes no argument from the script. The method's return value comes
        // first, then the out value, which int.TryParse sets to 0 when parsing fails.
        Assert.Equal(new object?[] { true, 42.0 }, State.DoString("return Calc.TryParse('42')"));
        Assert.Equal(new object?[] { false, 0.0 }, State.DoString("return Calc.TryParse('nope')"));
        // Leaving out the second argument uses the default of 1, so 4 becomes 5; it appears once
        // as the return value and once as the updated ref argument.
        Assert.Equal(new object?[] { 5.0, 5.0 }, State.DoString("return Calc.Bump(4)"));
        Assert.Equal(new object?[] { 14.0, 14.0 }, State.DoString("return Calc.Bump(4, 10)"));
        Assert.Equal(6.0, Eval("Calc.Sum(1, 2, 3)"));
        // Without arguments the params array is empty, not null, so Sum gives 0.
        Assert.Equal(0.0, Eval("Calc.Sum()"));
        Assert.Equal(3.0, Eval("Calc.Count({ 7, 8, 9 })"));
    }

    [Theory]
    [InlineData("Calc.Mad(1, 2, 3)", "7")]
    [InlineData("Calc.Mad(1, '2', 3)", "bad argument #2 to 'Calc.Mad' (number expected, got string)")]
    [InlineData("Calc.Mad(1, 2)", "bad argument #3 to 'Calc.Mad' (number expected, got no value)")]
    [InlineData("Calc.Mad(nil, 2, 3)", "bad argument #1 to 'Calc.Mad' (number expected, got nil)")]
    [InlineData("Calc.Mad(1, 2, true, 4)", "bad argument #3 to 'Calc.Mad' (number expected, got boolean)")]
    public void NumberArgumentsAreStrict(string call, string expected)
    {
        // Success and failure both end as text: the pcall returns either the result or the error
        // message, and tostring makes the two comparable with one expected string.
        object?[] r = State.DoString($"local ok, v = pcall(function() return {call} end) return tostring(v)");
        Assert.Equal(expected, r[0]);
        Assert.Equal(1, Native.VarnNative.varnlua_directslots()); // the fast reads are in use on this build
    }

    [Fact]
    public void ArgumentErrorsNameTheArgument()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Eval("Calc.Mad(1, '2', 3)"));
        Assert.Contains("bad argument #2 to 'Calc.Mad' (number expected, got string)", ex.LuaMessage);
        // Click is called with a dot instead of a colon, so 5 lands in the place of the object
        // itself.
        ex = Assert.Throws<LuaScriptException>(() => Eval("Widget.Shared.Click(5)"));
        Assert.Contains("bad self for 'Widget:Click'", ex.LuaMessage);
    }

    [Fact]
    public void EnumsAndConstants()
    {
        Assert.Equal(5.0, Eval("Calc.Mode.On"));
        Assert.Equal(2.0, Eval("Calc.Mode.Low"));
        // Enums cross as plain numbers: On arrives as 5, Flip turns it into Off, and the script
        // gets 0.
        Assert.Equal(0.0, Eval("Calc.Flip(Calc.Mode.On)"));
        Assert.Equal(42.0, Eval("Calc.Answer"));
    }

    [Fact]
    public void StaticAndInstanceFieldsAndProperties()
    {
        // Counter is static and may hold a value from an earlier test, so it is set before the
        // script adds 1.
        Calc.Counter = 1;
        State.DoString("Calc.Counter = Calc.Counter + 1; Calc.Label = 'set from script'");
        Assert.Equal(2, Calc.Counter);
        Assert.Equal("set from script", Calc.Label);

        var w = new Widget("before");
        State.SetGlobal("w", w);
        State.DoString("w.Name = w.Name .. '/after'; w.Count = w.Count + 3");
        Assert.Equal("before/after", w.Name);
        Assert.Equal(3, w.Count);
        Assert.Equal(7.0, Eval("w.Fixed"));
        // Reading an unknown member gives nil, as with a Lua table, whereas writing a readonly
        // field raises an error.
        Assert.Null(Eval("w.NoSuchMember"));
        var ex = Assert.Throws<LuaScriptException>(() => State.DoString("w.Fixed = 1"));
        Assert.Contains("cannot set 'Fixed' on Widget", ex.LuaMessage);
    }

    [Fact]
    public void OnlyMarkedMembersOfAPartlyVisibleClass()
    {
        Assert.Equal(1.0, Eval("Partly.Visible()"));
        // The name is read without being called: an unmarked method is simply nil on the class
        // table.
        Assert.Null(Eval("Partly.Hidden"));
    }

    [Fact]
    public void ConstructorsThroughTheClassTable()
    {
        Assert.Equal("made", Eval("Widget('made').Name"));
    }

    [Fact]
    public void OneUserdataPerObject()
    {
        var w = new Widget("same");
        State.SetGlobal("w1", w);
        State.SetGlobal("w2", w);
        // rawequal skips any __eq metamethod, so this proves that one object always maps to the
        // same userdata, whether it comes from a global, a method result or a static property.
        Assert.Equal(true, Eval("rawequal(w1, w2) and w1:Self() == w1 and rawequal(Widget.Shared, Widget.Shared)"));
        Assert.Same(w, State.GetGlobal("w1"));
        Assert.Equal(false, Eval("rawequal(w1, Widget('other'))"));
    }

    [Fact]
    public void SingletonThroughGetInstance()
    {
        // The singleton lives for the whole test run, so the test measures the difference in hits
        // and not the absolute count.
        int before = Registry.GetInstance().Hits;
        State.DoString("Registry.GetInstance():Hit(); Registry.GetInstance():Hit()");
        Assert.Equal(before + 2, Registry.GetInstance().Hits);
        Assert.Equal(true, Eval("rawequal(Registry.GetInstance(), Registry.GetInstance())"));
    }

    [Fact]
    public void DestroyedEngineObjectsReadAsNil()
    {
        var probe = new Probe { Name = "probe" };
        State.SetGlobal("held", probe);
        Assert.Equal(1.0, Eval("held:Poke()"));
        // The userdata in "held" was made while the object was alive. After the destruction a
        // newly pushed reference is nil, but the old userdata cannot turn into nil, so using it
        // raises an error instead.
        Varn.Engine.EngineObject.DestroyImmediate(probe);
        State.SetGlobal("fresh", probe);
        Assert.Equal(true, Eval("fresh == nil"));
        var ex = Assert.Throws<LuaScriptException>(() => Eval("held:Poke()"));
        Assert.Contains("has been destroyed", ex.LuaMessage);
    }

    [Fact]
    public void ExceptionInCSharpIsCatchableWithPcall()
    {
        // The function is handed to pcall directly, and the message of the C# exception comes back
        // as a plain string.
        Assert.Equal(new object?[] { false, "boom" }, State.DoString("return pcall(Calc.Throw, 'boom')"));
        Assert.Equal(true, Eval("select(2, pcall(Calc.Mad, 'x')):find('bad argument #1') ~= nil"));
    }
}

public class DelegateTests : LuaTestBase
{
    [Fact]
    public void ScriptFunctionsBecomeCombinableDelegates()
    {
        State.DoString("log = {} function a(n) log[#log + 1] = 'a' .. n end function b(n) log[#log + 1] = 'b' .. n end function add(x, y) return x + y end");
        var da = State.GetFunction("a")!.ToDelegate<Action<int>>();
        var db = State.GetFunction("b")!.ToDelegate<Action<int>>();
        // Combined delegates run in the order they were joined, so the log must read a1, then b1.
        var both = (Action<int>)Delegate.Combine(da, db);
        both(1);
        Assert.Equal(3.0, State.GetFunction("add")!.ToDelegate<Func<double, double, double>>()(1, 2));
        Assert.Equal(new object?[] { "a1", "b1" }, State.GetTable("log")!.ToArray<object?>());
    }

    [Fact]
    public void ScriptAddsAndRemovesEventListeners()
    {
        var w = new Widget("ev");
        State.SetGlobal("w", w);
        State.DoString("got = 0 function onClick(n) got = got + n end w:add_Clicked(onClick)");
        w.Click(4);
        Assert.Equal(4.0, State.GetGlobal("got"));
        // The function is passed a second time, and its delegate must equal the one added earlier.
        // The second click then leaves the total at 4, and no handler remains.
        State.DoString("w:remove_Clicked(onClick)");
        w.Click(4);
        Assert.Equal(4.0, State.GetGlobal("got"));
        Assert.Equal(0, w.HandlerCount);
    }

    [Fact]
    public void DelegateCalledOffTheMainThreadThrows()
    {
        State.DoString("function f() end");
        var d = State.GetFunction("f")!.ToDelegate<Action>();
        // The check applies to the calling thread and not to the delegate, which is why the same
        // instance still works on the next line.
        Assert.IsType<InvalidOperationException>(OtherThread.Run(d));
        d(); // fine on the main thread
    }

    [Fact]
    public void ScriptDelegateReturnsAsTheSameFunction()
    {
        State.DoString("function f() end");
        LuaFunction f = State.GetFunction("f")!;
        // Passing the delegate back to the script must give the Lua function it was made from, not
        // a userdata wrapped around the delegate.
        State.SetGlobal("back", f.ToDelegate<Action>());
        Assert.Equal(true, Eval("back == f"));
    }
}

public class LifetimeTests
{
    /// <summary>
    /// This class does not derive from LuaTestBase and has to register the assembly itself. If both
    /// static constructors run, the same assembly is registered twice in one process.
    /// </summary>
    static LifetimeTests() => ScriptRegistry.RegisterAssembly(typeof(LifetimeTests).Assembly);

    [Fact]
    public void EverythingFailsCleanlyAfterDisposal()
    {
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        host.State.DoString("t = {} function f() end");
        // The table, the function and the delegate are taken before the disposal, since the point
        // is what old references do afterwards.
        LuaTable t = host.State.GetTable("t")!;
        LuaFunction f = host.State.GetFunction("f")!;
        Action d = f.ToDelegate<Action>();
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t.Get<object>("x"));
        Assert.Throws<ObjectDisposedException>(() => f.Invoke());
        // A direct call throws, unlike an engine event, which skips such a delegate without a
        // report.
        Assert.Throws<ObjectDisposedException>(() => d());
        Assert.Throws<ObjectDisposedException>(() => host.State.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => host.RawState);
        t.Dispose(); // releasing after the state is gone is harmless
    }

    [Fact]
    public void UseFromAnotherThreadThrows()
    {
        // The host is used without Init, because the thread check does not depend on the binding.
        using var host = new ScriptHost();
        Assert.IsType<InvalidOperationException>(OtherThread.Run(() => host.State.DoString("return 1")));
    }

    [Fact]
    public void BindingCompletesAfterTheConfiguredPolls()
    {
        int calls = 0;
        // A static setting, so the finally block puts it back to 0 for hosts made later.
        ScriptHost.BindCompletionPolls = 3;
        try
        {
            using var host = new ScriptHost();
            host.Init(ScriptBindOption.Basic, () => calls++);
            // Reading the property is itself a poll: with 3 configured, the first two reads give
            // false and the third gives true and runs the callback. The fourth read shows that the
            // callback does not run again.
            Assert.Equal(new[] { false, false, true, true },
                new[] { host.IsBindingComplete, host.IsBindingComplete, host.IsBindingComplete, host.IsBindingComplete });
            Assert.Equal(1, calls);
        }
        finally
        {
            ScriptHost.BindCompletionPolls = 0;
        }
        using var immediate = new ScriptHost();
        immediate.Init(ScriptBindOption.Basic, () => calls++);
        // With 0 polls the callback has already run inside Init, because the count is checked
        // before IsBindingComplete is read.
        Assert.Equal(2, calls);
        Assert.True(immediate.IsBindingComplete);
    }

    [Fact]
    public void ReferencesDroppedWithoutDisposeAreReleasedOnTheMainThread()
    {
        using var host = new ScriptHost();
        // The inner table is referenced by the weak table alone, so it lives just as long as a C#
        // reference pins it.
        host.State.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        // Takes the reference in a separate frame, so that nothing in this method keeps the
        // LuaTable alive.
        TakeAndDrop(host);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        host.State.CollectGarbage(); // the queued release runs here, then Lua collects the table
        Assert.Null(host.State.GetTable("weak")!.Get<object?>(1));
    }

    [Fact]
    public void HeldReferencesKeepValuesAlive()
    {
        using var host = new ScriptHost();
        host.State.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        // This undisposed reference is the only strong hold on the inner table during the
        // collection.
        LuaTable held = host.State.GetTable("weak")!.GetTable(1)!;
        host.State.CollectGarbage();
        Assert.NotNull(host.State.GetTable("weak")!.Get<object?>(1));
        // Without this the runtime could treat held as dead right after its last use, and its
        // finalizer might release the Lua reference before the check.
        GC.KeepAlive(held);
    }

    /// <summary>
    /// Inlined into the test, the dropped reference could stay in a stack slot there and survive
    /// GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(ScriptHost host) => _ = host.State.GetTable("weak")!.GetTable(1);
}
