/*
 * Supplies the types that the Lua tests reach from scripts: functions with many signatures, an
 * object with an event, a class with a single marked member, a lazily made singleton and an engine
 * object. The tests compare exact results, such as "two numbers" or 7, so changing a return value
 * here changes what they expect. Calc's static members, Widget.Shared and the Registry instance
 * live on from test to test, and the assembly turns parallel runs off, so test classes do not race
 * on them.
 */
using Varn.Engine;
using Varn.Lua;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Varn.Lua.Tests;

[ScriptVisible]
public static class Calc
{
    public static double Counter;
    public static string Label { get; set; } = "";
    public const int Answer = 42;

    public enum Mode { Off = 0, Low = 2, On = 5 }

    public static double Mad(double a, double b, double c) => a + b * c;

    public static string Describe(double x) => "number";
    public static string Describe(string s) => "string";
    public static string Describe(bool b) => "bool";
    public static string Describe(double a, double b) => "two numbers";
    public static string Describe(Widget w) => "widget " + w.Name;

    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    /// <summary>
    /// The sum is written back to x and also returned, so a script sees it twice: Bump(4) gives 5
    /// and 5.
    /// </summary>
    public static int Bump(ref int x, int by = 1) => x += by;
    public static int Sum(params int[] xs) => xs.Sum();
    public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;
    public static void Throw(string message) => throw new InvalidOperationException(message);

    /// <summary>C# calling back into the script: used for nested calls.</summary>
    public static double Twice(LuaFunction f, double x) => 2 * f.Call<double, double>(x);

    public static int Length(byte[] bytes) => bytes.Length;
    public static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)i).ToArray();
    public static int Count(int[] xs) => xs.Length;
}

[ScriptVisible]
public class Widget(string name)
{
    public static Widget Shared { get; } = new("shared");

    public string Name = name;
    public int Count { get; set; }
    public readonly int Fixed = 7;

    public event Action<int>? Clicked;

    public void Click(int n) => Clicked?.Invoke(n);
    public Widget Self() => this;
    /// <summary>
    /// The event field is null while nobody is subscribed, hence the fallback to 0.
    /// </summary>
    public int HandlerCount => Clicked?.GetInvocationList().Length ?? 0;
}

/// <summary>Only the marked members are visible.</summary>
public class Partly
{
    [ScriptVisible] public static int Visible() => 1;
    public static int Hidden() => 2;
}

[ScriptVisible]
public sealed class Registry
{
    private static Registry? s_instance;
    public static Registry GetInstance() => s_instance ??= new Registry();
    public int Hits;
    public void Hit() => Hits++;
}

[ScriptVisible]
public sealed class Probe : EngineObject
{
    public int Poke() => 1;
}
