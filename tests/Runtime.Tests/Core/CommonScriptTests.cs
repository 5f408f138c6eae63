/*
 * Runs the Common helpers and the script bindings against a real ScriptHost. A BoundHost binds the
 * runtime's assembly, installs its host in the static GameRoot.luaSvr and runs an optional Lua
 * chunk; the tests then call Common from C#, or run Lua, and read the outcome back through Eval.
 * Because the host sits in a static field, a test that needs one holds it in a using declaration,
 * so that Dispose clears the field at the end of the test. The current culture and the graphic
 * settings are shared in the same way and are put back in finally blocks.
 */
using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Core;

/// <summary>A real script host with the runtime's classes bound, installed as the root's host for one test.</summary>
internal sealed class BoundHost : IDisposable
{
    public BoundHost(string? code = null)
    {
        ScriptRegistry.RegisterAssembly(typeof(GameRoot).Assembly);
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = Host;
        // The chunk runs last, when the host is initialised and installed, so Lua code that calls
        // back into Common already finds GameRoot.luaSvr set.
        if (code is not null)
            State.DoString(code);
    }

    public ScriptHost Host { get; }
    public LuaState State => Host.State;

    /// <summary>
    /// The "return " prefix means that only an expression works here, not a statement; several
    /// steps have to be wrapped in a function that is called at once. Only the first result is
    /// kept, and Lua numbers arrive as double, which is why callers compare with 0.0 or 25.0.
    /// </summary>
    public object? Eval(string expression) => State.DoString("return " + expression)[0];

    public void Dispose()
    {
        // The static field is cleared before the host is disposed, so nothing can reach a disposed
        // host through it.
        GameRoot.luaSvr = null;
        Host.Dispose();
    }
}

public class CommonScriptTests
{
    /// <summary>
    /// The empty-string key makes "a..x" a valid path: its segments are "a", "" and "x". The
    /// numbers notfn and num serve the cases where a value of the wrong type stands at the end of a
    /// path or in its middle.
    /// </summary>
    private const string Tables = """
        function g() return "g" end
        a = { b = { c = function() return "abc" end, notfn = 5 }, [""] = { x = function() return "empty" end }, num = 3 }
        """;

    [Theory]
    [InlineData("g", "g")]
    [InlineData("a.b.c", "abc")]
    [InlineData("a..x", "empty")]
    [InlineData("a.b.missing", null)]
    [InlineData("missing", null)]
    public void GetLuaFunction_ResolvesAGlobalOrADottedPath(string path, string? result)
    {
        using var lua = new BoundHost(Tables);

        using LuaFunction? fn = Common.GetLuaFunction(path);

        // An absent last segment gives a null function, and the null-conditional call carries that
        // null through to the expected result.
        Assert.Equal(result, fn?.Call<string>());
    }

    /// <summary>
    /// Only the last segment may be absent. For "a.nope.c" the lookup has to index nil and Lua
    /// raises, whereas for "a.num.c" the number 3 stands where a table is needed and the cast
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("a.nope.c", typeof(LuaException))]
    [InlineData("nope.b.c", typeof(LuaException))]
    [InlineData("a.num.c", typeof(InvalidCastException))]
    [InlineData("a.b.notfn", typeof(InvalidCastException))]
    [InlineData("a.num", typeof(InvalidCastException))]
    public void GetLuaFunction_RaisesForAMissingTableOnTheWayOrAValueOfTheWrongType(string path, Type exception)
    {
        using var lua = new BoundHost(Tables);

        // Record.Exception returns null when nothing is thrown, and the assertion fails on that
        // too; subclasses of the expected type are accepted.
        Assert.IsAssignableFrom(exception, Record.Exception(() => Common.GetLuaFunction(path)));
    }

    [Fact]
    public void GetLuaFunction_LooksTheFunctionUpAgainAtEveryCall()
    {
        using var lua = new BoundHost(Tables);
        Assert.Equal("abc", Common.GetLuaFunction("a.b.c")!.Call<string>());

        // Replaces the function under the same path. A lookup cached by path would still answer
        // "abc" afterwards.
        lua.State.DoString("a.b.c = function() return 'replaced' end");

        Assert.Equal("replaced", Common.GetLuaFunction("a.b.c")!.Call<string>());
    }

    [Fact]
    public void ScriptAccess_WithoutAHost_Fails()
    {
        // Set explicitly because the field is static and the test must not depend on what ran
        // before it.
        GameRoot.luaSvr = null;
        Assert.Throws<InvalidOperationException>(() => Common.GetLuaFunction("g"));
        Assert.Throws<InvalidOperationException>(() => Common.DispatchLuaEvent(1, null));
    }

    /// <summary>
    /// The handler records whether it was given the table itself as self, then the id and two
    /// fields of the data, so one entry shows the whole argument list. The fractional constants
    /// show how an event id is turned into an integer.
    /// </summary>
    private const string Dispatcher = """
        EventDispatcher = { got = {} }
        function EventDispatcher.DisPatchEvent(self, id, data)
          self.got[#self.got + 1] = { self == EventDispatcher, id, data.dxf, data.cur_lod }
        end
        EVENT_CAMERA_AUTO_ZOOM_TO_LOD = 41.9
        EVENT_NEGATIVE = -3.7
        EVENT_TEXT = "7"
        """;

    [Fact]
    public void DispatchLuaEvent_CallsDisPatchEventWithTheTable_TheId_AndTheDictionary()
    {
        using var lua = new BoundHost(Dispatcher);
        var data = new Dictionary<string, object> { ["dxf"] = 2.5f, ["cur_lod"] = 2 };

        Common.DispatchLuaEvent(7, data);
        Common.DispatchLuaEvent("EVENT_CAMERA_AUTO_ZOOM_TO_LOD", data);
        Common.DispatchLuaEvent("EVENT_NEGATIVE", data);

        string got = (string)lua.Eval("""
            (function() local out = {} for _, g in ipairs(EventDispatcher.got) do
              out[#out + 1] = tostring(g[1]) .. "," .. g[2] .. "," .. g[3] .. "," .. g[4] end
              return table.concat(out, ";") end)()
            """)!;
        // Ids looked up by name are cut toward zero: 41.9 becomes 41 and -3.7 becomes -3, where
        // rounding down would give -4. The value 2.5f is exact in binary, so it prints as 2.5
        // after widening to double.
        Assert.Equal("true,7,2.5,2;true,41,2.5,2;true,-3,2.5,2", got);
    }

    /// <summary>
    /// EVENT_TEXT holds the string "7", which Lua arithmetic would accept as a number; the lookup
    /// by name must refuse it all the same, and no event may be recorded.
    /// </summary>
    [Theory]
    [InlineData("EVENT_MISSING")]
    [InlineData("EVENT_TEXT")]
    public void DispatchLuaEvent_ByName_FailsWhenTheGlobalIsNotANumber(string name)
    {
        using var lua = new BoundHost(Dispatcher);

        Assert.ThrowsAny<Exception>(() => Common.DispatchLuaEvent(name, null));
        Assert.Equal(0.0, lua.Eval("#EventDispatcher.got"));
    }

    /// <summary>
    /// Text that is not a plain number gives NaN instead of an exception. That includes "1,5", so
    /// the comma is not taken as a group separator either, and the word "Infinity", which
    /// double.Parse would accept.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData("-2e3", -2000.0)]
    [InlineData(" 7 ", 7.0)]
    [InlineData("1,5", double.NaN)]
    [InlineData("abc", double.NaN)]
    [InlineData("Infinity", double.NaN)]
    [InlineData("-Infinity", double.NaN)]
    [InlineData("", double.NaN)]
    [InlineData(null, double.NaN)]
    public void ToNumber_ParsesWithTheInvariantCulture_WhateverTheCurrentOne(string? text, double expected)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a writable clone is changed. With its separators
        // swapped, parsing by the current culture would read "1,5" as 1.5 and take the dot in
        // "1.5" for a group separator.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            double n = Common.ToNumber(text);
            // Assert.Equal treats two NaN values as equal, unlike the == operator.
            Assert.Equal(expected, n);
            Assert.Equal(double.IsNaN(expected), Common.IsNaN(n));
            Assert.Equal(double.IsNaN(expected), Common.IsNaN((float)n));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Lua's rule differs from C habits: 0 and the empty string count as true. Values are given
    /// both as plain .NET objects and as LuaValue, since both forms must follow the rule.
    /// </summary>
    public static TheoryData<object?, bool> LuaBools => new()
    {
        { null, false },
        { true, true },
        { false, false },
        { 0.0, true },
        { "", true },
        { LuaValue.Nil, false },
        { LuaValue.FromBoolean(false), false },
        { LuaValue.FromNumber(0), true },
    };

    [Theory]
    [MemberData(nameof(LuaBools))]
    public void CastLuaBool_IsFalseOnlyForNilAndFalse(object? value, bool expected) =>
        Assert.Equal(expected, Common.CastLuaBool(value));

    [Fact]
    public void TraverseDoFunc_VisitsTheObjectThenItsDescendantsDepthFirst()
    {
        _ = new HeadlessPlayer(); // a fresh scene
        using var lua = new BoundHost("seen = {} function visit(go) seen[#seen + 1] = go.Name end");
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        new GameObject("a1").Transform.SetParent(a.Transform);
        new GameObject("a2").Transform.SetParent(a.Transform);
        new GameObject("b").Transform.SetParent(root.Transform);

        Common.TraverseDoFunc(root, Common.GetLuaFunction("visit")!);

        // With a1 and a2 under a, and b beside a, depth-first order puts a's children before b; a
        // breadth-first walk would give root,a,b,a1,a2.
        Assert.Equal("root,a,a1,a2,b", lua.Eval("table.concat(seen, ',')"));
    }

    [Fact]
    public void CurrentTimeMillis_CountsOnTheLocalWallClock_WithoutATimeZoneCorrection()
    {
        // A clock showing 08:00 on 1 January 1970 (UTC+8 at the Unix epoch) is 8 hours past 1970-01-01 00:00.
        Assert.Equal(8 * 3_600_000L, Common.MillisSince1970(new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Local)));
        long unixMs = 1_700_000_000_000;
        // AddHours moves the clock reading and SpecifyKind only relabels it as local, with no
        // conversion. The result is therefore the same in whatever time zone the test machine
        // runs.
        DateTime wallClockUtcPlus8 = DateTime.SpecifyKind(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.AddHours(8), DateTimeKind.Local);
        Assert.Equal(unixMs + 8 * 3_600_000L, Common.MillisSince1970(wallClockUtcPlus8));
        Assert.NotEqual(-999, Common.currentTimeMillis_19700101000000);
    }

    [Fact]
    public void ScriptVisibleMembers_AreBoundAsListed_AndTheRootClassesAreNot()
    {
        using var lua = new BoundHost();
        // An absent global or member gives "nil", but indexing a class that is not bound raises a
        // Lua error. Hidden classes are therefore asked for by their bare name, and hidden members
        // only on classes that are bound.
        string Type(string expr) => (string)lua.Eval("type(" + expr + ")")!;

        foreach (string m in new[] { "SetLogEnable", "MySqlLog", "UnpackVector2", "UnpackVector3", "UnpackVector4", "TraverseDoFunc",
                     "ToNumber", "IsNaN", "BeginSample", "EndSample", "EditorWriteResourceImage" })
            Assert.Equal("function", Type("Common." + m));
        foreach (string m in new[] { "RestartGame", "RestartGameCallFromRestartScense", "PlatformDebugExceptionLog", "debuglog_for7475" })
            Assert.Equal("function", Type("Varn3dUtils." + m));
        Assert.Equal("function", Type("GraphicSettingMgr.SetGraphicLevel"));
        Assert.Equal("function", Type("GraphicSettingMgr.SetIsAndroidUltraHighDevice"));
        Assert.Equal("function", Type("LuaClientProfiler.BeginSample"));
        Assert.Equal("function", Type("LuaClientProfiler.EndSample"));
        foreach (string hidden in new[] { "Common.GetLuaFunction", "Common.Log", "Common.LogInfo", "GraphicSettingMgr.GetGraphicLevel",
                     "GameRoot", "RestartScense", "UnloadSplash" })
            Assert.Equal("nil", Type(hidden));
    }

    [Fact]
    public void ScriptVisibleMembers_WorkFromTheScripts()
    {
        using var lua = new BoundHost();
        var level = GraphicSettingMgr.m_graphic_level;
        try
        {
            // The results are left in globals on purpose: locals would be gone when the chunk
            // ends, and the Eval calls below could not read them.
            lua.State.DoString("""
                GraphicSettingMgr.SetGraphicLevel(3)
                GraphicSettingMgr.SetIsAndroidUltraHighDevice(true)
                x, y, z = Common.UnpackVector3(Vector3(1, 2, 3))
                n = Common.ToNumber("2.5e1")
                nan = Common.IsNaN(Common.ToNumber("x"))
                Varn3dUtils.debuglog_for7475(true)
                """);

            Assert.Equal(GraphicSettingMgr.GraphicLevel.HIGH, GraphicSettingMgr.GetGraphicLevel());
            Assert.True(GraphicSettingMgr.GetIsAndroidUltraHighDevice());
            Assert.Equal("1,2,3", lua.Eval("x .. ',' .. y .. ',' .. z"));
            Assert.Equal(25.0, lua.Eval("n"));
            Assert.Equal(true, lua.Eval("nan"));
        }
        finally
        {
            GraphicSettingMgr.SetGraphicLevel(level);
            GraphicSettingMgr.SetIsAndroidUltraHighDevice(false);
        }
    }
}
