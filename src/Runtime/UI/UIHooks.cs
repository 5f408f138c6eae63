using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// The hook tables of the list widgets: a widget keeps the script table the scripts gave it and looks each hook up
/// by name at every use, calling hook(hook table, argument). A missing table, script host or hook skips the call.
/// </summary>
internal static class UIHooks
{
    /// <summary>Calls the hook and gives its first result (nil when it gave none); false when the call was skipped.</summary>
    public static bool Call<T>(LuaTable? table, string hook, T argument, out LuaValue result)
    {
        result = LuaValue.Nil;
        if (table is null || GameRoot.GetLuaSvr() is null) return false;
        using LuaFunction? fn = table.GetFunction(hook);
        if (fn is null) return false;
        result = fn.Call<LuaValue, LuaTable, T>(table, argument);
        return true;
    }

    /// <summary>Calls the hook, dropping its results; false when the call was skipped.</summary>
    public static bool Invoke<T>(LuaTable? table, string hook, T argument)
    {
        if (table is null || GameRoot.GetLuaSvr() is null) return false;
        using LuaFunction? fn = table.GetFunction(hook);
        if (fn is null) return false;
        fn.Invoke(table, argument);
        return true;
    }

    /// <summary>The script function at a dotted path (resolved anew), or null while there is no script host.</summary>
    public static LuaFunction? Global(string path) => GameRoot.GetLuaSvr() is null ? null : Common.GetLuaFunction(path);

    /// <summary>A new script table of the current script state, or null while there is no script host.</summary>
    public static LuaTable? NewTable() => GameRoot.GetLuaSvr()?.State.NewTable();
}

/// <summary>
/// A behaviour whose per-frame step is also a public method of its own (<c>Update</c>) for the scripts: the engine
/// calls <see cref="Step"/> every frame, and the subclass's public <c>Update</c> runs the same step.
/// </summary>
public abstract class SteppedBehaviour : Varn.Engine.Behaviour
{
    protected SteppedBehaviour() { }

    protected sealed override void Update() => Step();

    /// <summary>The per-frame step.</summary>
    protected abstract void Step();
}
