using Varn.Engine;

namespace Varn.Lua.Tests;

[ScriptVisible]
public class LookupBase
{
    public static string Release(object? o, float delay = 0f) => "base static release";
    public string Shout() => "base shout";
    public static string Pick(string s) => "base string";
    public static string Pick(double a, double b) => "base two numbers";
    public static string OnlyHere() => "base only";
    public string Level() => "base method";
    public virtual string Speak() => "base speak";
    public string Speak(string to) => "base speak to " + to;
    public static string Kind(object? o) => "base object";
}

[ScriptVisible]
public class LookupDerived : LookupBase
{
    public string Release(object? o) => "derived instance release";
    public static new string Shout() => "derived static shout";
    public static string Pick(double a) => "derived number";
    public new string Level = "derived field";
    public override string Speak() => "derived speak";
    public static string Kind(LookupDerived d) => "derived own";
}

[ScriptVisible]
public static class TypeProbe
{
    public static string NameOf(Type? type) => type?.Name ?? "null";
    public static Type WidgetType() => typeof(Widget);
}

[ScriptVisible]
public class ScriptMadeComponent : Behaviour
{
    public int woken;
    protected override void Awake() => woken++;
}

/// <summary>Member lookup follows the hiding rules of C#, class tables stand for types, components are added to objects.</summary>
public class MemberLookupTests : LuaTestBase
{
    public MemberLookupTests() => EngineLoop.Reset();

    [Theory]
    // a class's own static hides an inherited static of the name, even where the inherited one fits as well
    [InlineData("LookupDerived.Pick(1)", "derived number")]
    [InlineData("LookupDerived.Kind(LookupDerived())", "derived own")]
    // inherited overloads stay as a fallback where none of the class's own fits
    [InlineData("LookupDerived.Pick('x')", "base string")]
    [InlineData("LookupDerived.Pick(1, 2)", "base two numbers")]
    [InlineData("LookupDerived.Kind('x')", "base object")]
    // inherited members stay where the class declares none of that name
    [InlineData("LookupDerived.OnlyHere()", "base only")]
    // an instance method hides the inherited static of its name, a static hides the inherited instance method
    [InlineData("LookupDerived():Release(nil)", "derived instance release")]
    [InlineData("LookupDerived.Release == nil", true)]
    [InlineData("LookupDerived.Shout()", "derived static shout")]
    [InlineData("LookupDerived().Shout == nil", true)]
    // a field hides the inherited method of its name
    [InlineData("LookupDerived().Level", "derived field")]
    // an override is no new declaration: the base's other overloads of the name stay
    [InlineData("LookupDerived():Speak()", "derived speak")]
    [InlineData("LookupDerived():Speak('you')", "base speak to you")]
    // an override of what every object has (ToString) is a member of the engine object it is declared on
    [InlineData("GameObject('probe'):ToString()", "probe (GameObject)")]
    // the base class itself is unchanged
    [InlineData("LookupBase.Release(nil)", "base static release")]
    [InlineData("LookupBase():Shout()", "base shout")]
    [InlineData("LookupBase():Level()", "base method")]
    public void Members_follow_the_hiding_rules(string expression, object expected) =>
        Assert.Equal(expected, Eval(expression));

    [Fact]
    public void A_hidden_inherited_static_is_not_reached_through_the_class_table()
    {
        var ex = Assert.Throws<LuaScriptException>(() => State.DoString("LookupDerived.Release(nil)"));
        Assert.Contains("Release", ex.LuaMessage);
    }

    [Theory]
    [InlineData("TypeProbe.NameOf(Widget)", "Widget")]
    [InlineData("TypeProbe.NameOf(Camera)", "Camera")]
    [InlineData("TypeProbe.NameOf(Calc.Mode)", "Mode")]
    [InlineData("TypeProbe.NameOf(nil)", "null")]
    [InlineData("TypeProbe.WidgetType() == Widget", true)]
    public void A_class_table_stands_for_its_type(string expression, object expected) =>
        Assert.Equal(expected, Eval(expression));

    [Theory]
    [InlineData("TypeProbe.NameOf({})", "class table expected, got table")]
    [InlineData("TypeProbe.NameOf('Widget')", "class table expected, got string")]
    [InlineData("TypeProbe.NameOf(setmetatable({}, getmetatable(Widget)))", "class table expected, got table")]
    public void Anything_else_where_a_type_is_taken_is_refused(string call, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => State.DoString(call));
        Assert.Contains(message, ex.LuaMessage);
    }

    [Fact]
    public void Scripts_add_and_find_components_by_class_table_and_by_name()
    {
        var go = new GameObject("Built");
        State.SetGlobal("go", go);
        State.DoString("""
            cam = go:AddComponent(Camera)
            found = go:GetComponent(Camera)
            fromTransform = go.Transform:GetComponent(Camera)
            made = go:AddComponent("ScriptMadeComponent")
            byClass = go:AddComponent(ScriptMadeComponent)
            byName = go:GetComponent("ScriptMadeComponent")
            none = go:GetComponent(Widget)
            """);
        var cam = go.GetComponent<Camera>();
        Assert.NotNull(cam);
        Assert.Same(cam, State.GetGlobal("cam"));
        Assert.Same(cam, State.GetGlobal("found"));
        Assert.Same(cam, State.GetGlobal("fromTransform"));
        var made = Assert.IsType<ScriptMadeComponent>(State.GetGlobal("made"));
        Assert.Equal(1, made.woken);
        Assert.Same(made, State.GetGlobal("byName"));
        Assert.NotSame(made, State.GetGlobal("byClass"));
        Assert.Equal(2, go.GetComponents<ScriptMadeComponent>().Length);
        Assert.Null(State.GetGlobal("none"));
    }

    [Theory]
    [InlineData("go:AddComponent('NoSuchComponent')", "there is no component type named 'NoSuchComponent'")]
    [InlineData("go:AddComponent(Widget)", "'Widget' is not a component type")]
    [InlineData("go:AddComponent({})", "no overload of 'GameObject:AddComponent' takes (table)")]
    public void Adding_what_is_no_component_raises_a_clear_error(string call, string message)
    {
        State.SetGlobal("go", new GameObject("Built"));
        var ex = Assert.Throws<LuaScriptException>(() => State.DoString(call));
        Assert.Contains(message, ex.LuaMessage);
    }

    [Fact]
    public void Component_classes_are_not_constructed_on_their_own()
    {
        Assert.Equal(true, Eval("getmetatable(Camera).__call == nil and getmetatable(ScriptMadeComponent).__call == nil"));
        Assert.Equal(true, Eval("getmetatable(GameObject).__call ~= nil and getmetatable(Widget).__call ~= nil"));
        Assert.Equal(false, Eval("pcall(Camera)"));
    }
}
