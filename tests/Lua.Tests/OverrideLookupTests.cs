/*
 * Checks that a script which calls a virtual method or reads a virtual property on a derived
 * object gets the override, while a base object keeps the base result. Neither name has overloads,
 * so lookup has a single declaration to work from.
 */
namespace Varn.Lua.Tests;

[ScriptVisible]
public class GreeterBase
{
    public virtual string Greet() => "base greet";
    public virtual string Name => "base name";
}

[ScriptVisible]
public class GreeterDerived : GreeterBase
{
    public override string Greet() => "derived greet";
    public override string Name => "derived name";
}

/// <summary>A virtual member with a single declaration stays reachable through its override.</summary>
public class OverrideLookupTests : LuaTestBase
{
    [Theory]
    [InlineData("GreeterDerived():Greet()", "derived greet")]
    [InlineData("GreeterDerived().Name", "derived name")]
    [InlineData("GreeterBase():Greet()", "base greet")]
    public void An_override_of_a_single_virtual_method_is_called(string expression, object expected) =>
        Assert.Equal(expected, Eval(expression));
}
