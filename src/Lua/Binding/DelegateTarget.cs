namespace Varn.Lua.Binding;

/// <summary>The target object of a delegate made from a script function.</summary>
internal abstract class DelegateTarget(LuaFunction function)
{
    public LuaFunction Function { get; } = function;
}
