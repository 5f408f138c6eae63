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
        return table.CallField(hook, table, argument, out result);
    }

    /// <summary>Calls the hook, dropping its results; false when the call was skipped.</summary>
    public static bool Invoke<T>(LuaTable? table, string hook, T argument)
    {
        if (table is null || GameRoot.GetLuaSvr() is null) return false;
        return table.InvokeField(hook, table, argument);
    }

    /// <summary>
    /// Calls the script function at a dotted path, resolved anew as <see cref="Common.GetLuaFunction"/> resolves it (an
    /// absent last piece skips the call, an absent table on the way raises); false when skipped or there is no script host.
    /// </summary>
    public static bool InvokeGlobal<T>(string path, T argument) => GameRoot.GetLuaSvr() is { } host && host.State.InvokePath(path, argument);

    public static bool InvokeGlobal<T1, T2>(string path, T1 a1, T2 a2) => GameRoot.GetLuaSvr() is { } host && host.State.InvokePath(path, a1, a2);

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
