/*
 * Checks calls from C# into Lua functions that are looked up by name, either as a field of a table
 * or along a dotted path. A typical test has Obj() build a fresh table by script, calls one of its
 * functions, and then checks the returned bool, the out result or the exception. The method calls
 * hand the table over as self, while the field calls don't. Several tests also compare the height
 * of the Lua stack before and after, since a failed call has to leave it as it was.
 */
using Varn.Lua;

namespace Varn.Lua.Tests;

/// <summary>Lets a script method call back into C#, which calls another method of the same table.</summary>
[ScriptVisible]
public static class TableRelay
{
    /// <summary>
    /// Has to be set before a script reaches Relay. It is static and so outlives a test, which is
    /// why the test that sets it also clears it.
    /// </summary>
    public static LuaTable? Target;

    /// <summary>
    /// Called by the script function Outer while the C# call that started Outer is still running.
    /// The added 1 shows in the final result that the value really passed through here.
    /// </summary>
    public static double Relay(double x)
    {
        Target!.CallMethod("Inner", x, out double r);
        return r + 1;
    }
}

public sealed class TableCallTests : LuaTestBase
{
    /// <summary>
    /// Runs the script anew on each call, so the global Obj is replaced and no change carries over
    /// from an earlier call. The caller disposes the returned table. Count and Plain have the same
    /// body and return their number of arguments, which reveals whether a self was passed.
    /// </summary>
    private LuaTable Obj()
    {
        State.DoString("""
            Obj = { base = 7 }
            function Obj:Weigh(a, b, c, d, e) return self.base + a + b * 10 + c * 100 + d * 1000 + e * 10000 end
            Obj.Count = function(...) return select('#', ...) end
            function Obj:IsBase(x) return self.base == x end
            function Obj:Store(a, b) self.got = a .. ':' .. tostring(b) end
            function Obj:Inner(x) return x * self.base end
            function Obj:Outer(x) return TableRelay.Relay(x) * 2 end
            function Obj:Fail(m) error('bad ' .. m) end
            Obj.Plain = function(...) return select('#', ...) end
            Obj.Sum6 = function(a, b, c, d, e, f) return a + b + c + d + e + f end
            Obj.notfn = 3
            """);
        return State.GetTable("Obj")!;
    }

    private int Top => Native.LuaApi.lua_gettop(State.RawState);

    [Fact]
    public void Method_passes_the_table_first_and_five_arguments_in_order()
    {
        using LuaTable t = Obj();
        // Each argument has its own decimal place, so a swapped pair would change the sum: 7 + 1 +
        // 20 + 300 + 4000 + 50000 = 54328.
        Assert.True(t.CallMethod("Weigh", 1, 2, 3, 4, 5, out double r));
        Assert.Equal(54328.0, r);
        // Six is the table plus five arguments; without arguments the table alone is left, giving
        // 1.
        Assert.True(t.CallMethod("Count", 1, 2, 3, 4, 5, out int n));
        Assert.Equal(6, n);
        Assert.True(t.CallMethod("Count", out int none));
        Assert.Equal(1, none);
    }

    [Fact]
    public void Field_calls_pass_no_self()
    {
        using LuaTable t = Obj();
        Assert.True(t.CallField("Plain", out int zero));
        Assert.Equal(0, zero);
        Assert.True(t.CallField("Sum6", 1.0, 2.0, 3.0, 4.0, 5.0, 6.5, out double sum));
        Assert.Equal(21.5, sum);
        Assert.True(t.InvokeField("Plain", 1, 2, 3, 4, 5, 6));
    }

    [Theory]
    [InlineData(7.0, true)]
    [InlineData(8.0, false)]
    public void Boolean_results(double x, bool expected)
    {
        using LuaTable t = Obj();
        Assert.True(t.CallMethod("IsBase", x, out bool b));
        Assert.Equal(expected, b);
    }

    [Fact]
    public void Invoke_method_runs_with_the_arguments()
    {
        using LuaTable t = Obj();
        Assert.True(t.InvokeMethod("Store", "a", true));
        Assert.Equal("a:true", t.GetString("got"));
    }

    [Fact]
    public void Missing_field_is_skipped_with_the_stack_unchanged()
    {
        using LuaTable t = Obj();
        int top = Top;
        // An absent field is no error: the call returns false and the out value is the default of
        // its type.
        Assert.False(t.CallMethod("Nope", 1, out double r));
        Assert.Equal(0.0, r);
        Assert.False(t.CallField("Nope", out bool b));
        Assert.False(b);
        Assert.False(t.InvokeMethod("Nope", 1, 2, 3, 4, 5));
        Assert.False(t.InvokeField("Nope"));
        Assert.Equal(top, Top);
    }

    [Fact]
    public void A_field_that_is_not_a_function_is_a_type_error()
    {
        using LuaTable t = Obj();
        int top = Top;
        // Unlike an absent field, a present value of the wrong type throws, and the stack still
        // returns to its old height.
        var ex = Assert.Throws<LuaTypeException>(() => t.InvokeMethod("notfn"));
        Assert.Contains("'notfn' is a number", ex.Message);
        Assert.Equal(top, Top);
    }

    [Fact]
    public void Script_error_becomes_a_script_exception_and_the_state_stays_usable()
    {
        using LuaTable t = Obj();
        int top = Top;
        var ex = Assert.Throws<LuaScriptException>(() => t.InvokeMethod("Fail", "input"));
        // Only the end is compared because Lua's error function puts the script position in front
        // of a string message.
        Assert.EndsWith("bad input", ex.LuaMessage);
        Assert.Equal(top, Top);
        Assert.True(t.CallMethod("Inner", 2.0, out double r));
        Assert.Equal(14.0, r);
    }

    [Fact]
    public void A_wrong_result_type_is_a_type_error()
    {
        using LuaTable t = Obj();
        // IsBase returns a boolean, which is not converted to the requested number.
        Assert.Throws<LuaTypeException>(() => t.CallMethod("IsBase", 7.0, out double _));
    }

    [Fact]
    public void Nested_calls_through_csharp()
    {
        using LuaTable t = Obj();
        TableRelay.Target = t;
        // Target is cleared even when an assertion fails, and before the using declaration
        // disposes the table it refers to.
        try
        {
            // Outer(3) = (Inner(3) + 1) * 2 = (21 + 1) * 2
            Assert.True(t.CallMethod("Outer", 3.0, out double r));
            Assert.Equal(44.0, r);
        }
        finally { TableRelay.Target = null; }
    }

    [Fact]
    public void Calls_fail_on_another_thread()
    {
        using LuaTable t = Obj();
        // With exactMatch off, a subclass of InvalidOperationException passes too.
        Assert.IsType<InvalidOperationException>(OtherThread.Run(() => t.InvokeField("Plain")), exactMatch: false);
    }

    [Fact]
    public void Path_calls_with_five_and_six_arguments()
    {
        State.DoString("""
            P = { }
            function P.Six(a, b, c, d, e, f) got = table.concat({ a, b, c, d, e, f }, ',') return a * f end
            """);
        Assert.True(State.InvokePath("P.Six", 1, 2, 3, 4, 5, 6));
        Assert.Equal("1,2,3,4,5,6", State.GetGlobal<string>("got"));
        // Numbers and strings are mixed, and the result uses the first and the sixth argument: 2 *
        // 7 = 14.
        Assert.True(State.CallPath("P.Six", 2, "x", "y", "z", "w", 7, out double r));
        Assert.Equal(14.0, r);
        Assert.True(State.InvokePath("P.Six", 1, 2, 3, 4, 5, 6));
        Assert.False(State.CallPath("P.Missing", 1, 2, 3, 4, 5, out double none));
        Assert.Equal(0.0, none);
        Assert.False(State.InvokePath("P.Missing", 1, 2, 3, 4, 5, 6));
    }

    /// <summary>
    /// Rows without a third value use the default path "Box". A missing last step of a longer path
    /// gives false, just like a nil global.
    /// </summary>
    [Theory]
    [InlineData("Box = {}", true)]
    [InlineData("Box = nil", false)]
    [InlineData("Box = { Inner = {} }", true, "Box.Inner")]
    [InlineData("Box = {}", false, "Box.Inner")]
    public void HasTable_tells_a_table_from_an_absent_value(string setup, bool expected, string path = "Box")
    {
        State.DoString(setup);
        Assert.Equal(expected, State.HasTable(path));
    }

    [Fact]
    public void HasTable_rejects_another_type()
    {
        State.DoString("Box = 5");
        // A number is neither a table nor absent, so it throws instead of giving false.
        var ex = Assert.Throws<LuaTypeException>(() => State.HasTable("Box"));
        Assert.Contains("'Box' is a number", ex.Message);
    }
}
