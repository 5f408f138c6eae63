using Varn.Engine;

namespace Varn.Lua.Binding;

/// <summary>
/// The target object of a delegate made from a script function. Once its state is disposed (or the function
/// released) it is gone: engine events skip it instead of calling it.
/// </summary>
internal abstract class DelegateTarget(LuaFunction function) : IListenerTarget
{
    public LuaFunction Function { get; } = function;

    public bool IsGone => Function.IsReleased || Function.Host.IsDisposed;
}
