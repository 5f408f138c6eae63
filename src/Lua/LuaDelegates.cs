/*
 * Turns a script function into a C# delegate of a type known only at run time. Create looks up a
 * cached factory for the delegate type, wraps the function in a DelegateTarget and binds the
 * delegate to that object's Invoke method. Reflection and expression compilation happen while a
 * factory is built, so later delegates of the same type reuse the result. GetFunction,
 * TryGetFunction and Release go the other way, recovering the function from the delegate's Target.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Varn.Lua.Binding;

namespace Varn.Lua;

/// <summary>
/// Delegates made from script functions. Each one holds its <see cref="LuaFunction"/> (and so
/// the script function) until <see cref="Release"/> or until it is collected; it may only be
/// invoked on the state's main thread, like the function itself.
/// </summary>
public static class LuaDelegates
{
    private sealed record Factory(Func<LuaFunction, DelegateTarget> NewTarget, MethodInfo Invoke);

    private static readonly ConcurrentDictionary<Type, Factory> s_factories = new();

    internal static Delegate Create(LuaFunction fn, Type delegateType)
    {
        // Delegate and MulticastDelegate are themselves abstract and have no Invoke signature to
        // match, so they are refused here too.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        // Threads racing on a new type may each run MakeFactory, but one result is kept; a thrown
        // exception caches nothing.
        Factory f = s_factories.GetOrAdd(delegateType, MakeFactory);
        return Delegate.CreateDelegate(delegateType, f.NewTarget(fn), f.Invoke);
    }

    private static Factory MakeFactory(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Length > 6 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer))
            throw new NotSupportedException(
                $"Script functions cannot become {delegateType}: at most 6 parameters, none by reference.");
        var types = ps.Select(p => p.ParameterType).ToList();
        Type open;
        if (invoke.ReturnType == typeof(void))
            open = OpenAction(ps.Length);
        else
        {
            // The result type comes first in FuncTarget's type arguments: Func<int, string> gives
            // [string, int], hence FuncTarget<string, int>.
            types.Insert(0, invoke.ReturnType);
            open = OpenFunc(ps.Length);
        }
        // ActionTarget without parameters is not generic, and MakeGenericType would throw on it.
        Type target = open.IsGenericTypeDefinition ? open.MakeGenericType([.. types]) : open;
        ConstructorInfo ctor = target.GetConstructor([typeof(LuaFunction)])!;
        var p0 = System.Linq.Expressions.Expression.Parameter(typeof(LuaFunction), "fn");
        var make = System.Linq.Expressions.Expression.Lambda<Func<LuaFunction, DelegateTarget>>(
            System.Linq.Expressions.Expression.New(ctor, p0), p0).Compile();
        // Lookup by name alone requires each target class to have a single public Invoke; an
        // overload would make it ambiguous.
        return new Factory(make, target.GetMethod("Invoke")!);
    }

    private static Type OpenAction(int n) => n switch
    {
        0 => typeof(ActionTarget),
        1 => typeof(ActionTarget<>),
        2 => typeof(ActionTarget<,>),
        3 => typeof(ActionTarget<,,>),
        4 => typeof(ActionTarget<,,,>),
        5 => typeof(ActionTarget<,,,,>),
        _ => typeof(ActionTarget<,,,,,>),
    };

    private static Type OpenFunc(int n) => n switch
    {
        0 => typeof(FuncTarget<>),
        1 => typeof(FuncTarget<,>),
        2 => typeof(FuncTarget<,,>),
        3 => typeof(FuncTarget<,,,>),
        4 => typeof(FuncTarget<,,,,>),
        5 => typeof(FuncTarget<,,,,,>),
        _ => typeof(FuncTarget<,,,,,,>),
    };

    /// <summary>The script function behind a single-target delegate made from one, or null.</summary>
    public static LuaFunction? GetFunction(Delegate? d) =>
        d is not null && d.HasSingleTarget && d.Target is DelegateTarget t ? t.Function : null;

    internal static LuaFunction? TryGetFunction(Delegate d, ScriptHost host) =>
        GetFunction(d) is { } fn && ReferenceEquals(fn.Host, host) && !fn.IsReleased ? fn : null;

    /// <summary>Releases the script functions behind a delegate (every part of a combined one).</summary>
    public static void Release(Delegate? d)
    {
        if (d is null)
            return;
        // Disposes the LuaFunction itself, so other delegates sharing that instance lose it as
        // well; parts not made from script functions are skipped.
        foreach (Delegate part in d.GetInvocationList())
            if (part.Target is DelegateTarget t)
                t.Function.Dispose();
    }
}
