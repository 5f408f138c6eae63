// Targets of delegates made from script functions (0 to 6 parameters).
namespace Varn.Lua.Binding;

/// <summary>
/// Invoke is what the delegate is bound to, so the delegate's Target is this object and code
/// holding the delegate can reach IsGone through it.
/// </summary>
internal sealed class ActionTarget(LuaFunction fn) : DelegateTarget(fn)
{
    /// <summary>
    /// Does not look at IsGone: skipping a gone target is up to the code that raises the event,
    /// before it calls the delegate.
    /// </summary>
    public void Invoke() => Function.Invoke();
}

/// <summary>
/// TResult comes first here, while Func puts it last, so code that closes this type by reflection
/// has to move the result type to the front.
/// </summary>
internal sealed class FuncTarget<TResult>(LuaFunction fn) : DelegateTarget(fn)
{
    public TResult Invoke() => Function.Call<TResult>();
}

internal sealed class ActionTarget<T1>(LuaFunction fn) : DelegateTarget(fn)
{
    public void Invoke(T1 a1) => Function.Invoke(a1);
}

internal sealed class FuncTarget<TResult, T1>(LuaFunction fn) : DelegateTarget(fn)
{
    /// <summary>
    /// TResult cannot be inferred from the arguments, and C# has no partial inference, so the whole
    /// type argument list is spelled out, result first.
    /// </summary>
    public TResult Invoke(T1 a1) => Function.Call<TResult, T1>(a1);
}

internal sealed class ActionTarget<T1, T2>(LuaFunction fn) : DelegateTarget(fn)
{
    public void Invoke(T1 a1, T2 a2) => Function.Invoke(a1, a2);
}

internal sealed class FuncTarget<TResult, T1, T2>(LuaFunction fn) : DelegateTarget(fn)
{
    public TResult Invoke(T1 a1, T2 a2) => Function.Call<TResult, T1, T2>(a1, a2);
}

internal sealed class ActionTarget<T1, T2, T3>(LuaFunction fn) : DelegateTarget(fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3) => Function.Invoke(a1, a2, a3);
}

internal sealed class FuncTarget<TResult, T1, T2, T3>(LuaFunction fn) : DelegateTarget(fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3) => Function.Call<TResult, T1, T2, T3>(a1, a2, a3);
}

internal sealed class ActionTarget<T1, T2, T3, T4>(LuaFunction fn) : DelegateTarget(fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Invoke(a1, a2, a3, a4);
}

internal sealed class FuncTarget<TResult, T1, T2, T3, T4>(LuaFunction fn) : DelegateTarget(fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call<TResult, T1, T2, T3, T4>(a1, a2, a3, a4);
}

internal sealed class ActionTarget<T1, T2, T3, T4, T5>(LuaFunction fn) : DelegateTarget(fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Function.Invoke(a1, a2, a3, a4, a5);
}

internal sealed class FuncTarget<TResult, T1, T2, T3, T4, T5>(LuaFunction fn) : DelegateTarget(fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Function.Call<TResult, T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5);
}

/// <summary>
/// Six parameters is the largest shape in this family; a wider delegate needs a new ActionTarget
/// and FuncTarget pair with the same parameter order.
/// </summary>
internal sealed class ActionTarget<T1, T2, T3, T4, T5, T6>(LuaFunction fn) : DelegateTarget(fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Function.Invoke(a1, a2, a3, a4, a5, a6);
}

internal sealed class FuncTarget<TResult, T1, T2, T3, T4, T5, T6>(LuaFunction fn) : DelegateTarget(fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Function.Call<TResult, T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6);
}
