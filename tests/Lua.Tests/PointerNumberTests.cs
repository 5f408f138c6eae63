namespace Varn.Lua.Tests;

/// <summary>Members and delegates that take or give pointer-sized integers (handles, native contexts).</summary>
[ScriptVisible]
public static class Handles
{
    public static nint Next(nint h) => h + 1;
    public static nuint Twice(nuint u) => u * 2;

    public delegate nint Relay(nint context, uint code);
}

public sealed class PointerNumberTests : LuaTestBase
{
    [Fact]
    public void Pointer_sized_integers_cross_as_numbers_both_ways()
    {
        Assert.Equal(4294967297.0, Eval("Handles.Next(4294967296)"));
        Assert.Equal(10.0, Eval("Handles.Twice(5)"));

        // A script function as a delegate receives and returns them as numbers too.
        State.DoString("function relay(context, code) seen = context return context + code end");
        var relay = State.GetFunction("relay")!.ToDelegate<Handles.Relay>();
        Assert.Equal((nint)12, relay(10, 2));
        Assert.Equal(10.0, Eval("seen"));
    }
}
