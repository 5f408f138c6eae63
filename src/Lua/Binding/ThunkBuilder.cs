/*
 * Builds expression trees that read arguments from the Lua stack, use a C# member and push its
 * results, and compiles them into Thunk delegates. ReadExpr and PushExpr choose the conversion for
 * a type while the tree is built, so the compiled code has no type dispatch of its own. Method
 * joins them for calls, and Extension and EventAccessor adapt it through its two hooks; Getter,
 * Setter and DefaultValue build smaller trees. A body ends with the constant number of pushed
 * results. Value-type receivers are worked on as local copies, which Method and Setter store back.
 */
using System.Linq.Expressions;
using System.Reflection;
using Varn.Lua.Native;

namespace Varn.Lua.Binding;

/// <summary>
/// Compiles the thunk of a member once (System.Linq.Expressions), so that a call from a script
/// costs typed stack reads, a direct call and typed pushes: no reflection, no boxing of
/// primitives and no allocation on the way.
/// </summary>
internal static class ThunkBuilder
{
    /// <summary>
    /// These two instances serve both as the lambda's parameters and inside the bodies. Expression
    /// trees match parameters by reference, so a new parameter with the same name would not be
    /// bound.
    /// </summary>
    private static readonly ParameterExpression H = Expression.Parameter(typeof(ScriptHost), "h");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");

    /// <summary>
    /// Fails with the helper's name when a lookup finds nothing, instead of passing a null on into
    /// a tree.
    /// </summary>
    private static MethodInfo ArgsMethod(string name) =>
        typeof(Args).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(Args), name);

    private static MethodInfo ArgsGeneric(string name, params Type[] types) => ArgsMethod(name).MakeGenericMethod(types);

    private static readonly MethodInfo s_number = ArgsMethod(nameof(Args.Number));
    private static readonly MethodInfo s_isNil = ArgsMethod(nameof(Args.IsNil));
    private static readonly MethodInfo s_top = ArgsMethod(nameof(Args.Top));
    private static readonly MethodInfo s_pushNumber = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushnumber))!;
    private static readonly MethodInfo s_pushNil = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushnil))!;
    /// <summary>
    /// The parameter types pick the string overload explicitly.
    /// </summary>
    private static readonly MethodInfo s_pushString =
        typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushstring), [typeof(nint), typeof(string)])!;
    /// <summary>
    /// The host methods are looked up as non-public instance members; making one public would turn
    /// its lookup into null.
    /// </summary>
    private static readonly MethodInfo s_pushObject =
        typeof(ScriptHost).GetMethod(nameof(ScriptHost.PushObject), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_pushValue =
        typeof(ScriptHost).GetMethod(nameof(ScriptHost.PushValue), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_pushInline =
        typeof(ScriptHost).GetMethod(nameof(ScriptHost.PushInline), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>
    /// double is left out because it needs no conversion, and bool and char because they have
    /// readers of their own. Enums are tested separately by the callers.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) ||
        t == typeof(decimal) || t == typeof(nint) || t == typeof(nuint);

    // ==================================================================================
    // reading and pushing single values
    // ==================================================================================

    /// <summary>An expression reading a value of type <paramref name="t"/> at stack index <paramref name="idx"/>.</summary>
    public static Expression ReadExpr(Type t, Expression h, Expression l, Expression idx, string? name = null)
    {
        // Exact types come first and wider tests later: byte[] must precede the general array
        // case, and Args.Object takes what is left. The tree may mention idx more than once, so it
        // must be an expression without side effects, such as a constant.
        if (t == typeof(double)) return Expression.Call(s_number, l, idx);
        if (IsNumeric(t) || t.IsEnum) return ConvertNumber(Expression.Call(s_number, l, idx), t, idx, name);
        if (t == typeof(bool)) return Expression.Call(ArgsMethod(nameof(Args.Bool)), l, idx);
        if (t == typeof(char)) return Expression.Call(ArgsMethod(nameof(Args.Char)), l, idx);
        if (t == typeof(string)) return Expression.Call(ArgsMethod(nameof(Args.String)), l, idx);
        if (t == typeof(byte[])) return Expression.Call(ArgsMethod(nameof(Args.Bytes)), l, idx);
        if (t == typeof(LuaTable)) return Expression.Call(ArgsMethod(nameof(Args.Table)), h, l, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(ArgsMethod(nameof(Args.Function)), h, l, idx);
        if (t == typeof(LuaValue)) return Expression.Call(ArgsMethod(nameof(Args.Value)), h, l, idx);
        if (t == typeof(object)) return Expression.Call(ArgsMethod(nameof(Args.Any)), h, l, idx);
        if (t == typeof(Type)) return Expression.Call(ArgsMethod(nameof(Args.ClassType)), h, l, idx);
        // Nil yields a null of type t; otherwise the underlying type is read by its own rule and
        // wrapped, so int? gets the same range check as int.
        if (Nullable.GetUnderlyingType(t) is { } u)
            return Expression.Condition(
                Expression.Call(s_isNil, l, idx),
                Expression.Default(t),
                Expression.Convert(ReadExpr(u, h, l, idx, name), t));
        // Delegate and MulticastDelegate have no signature to build a handler for, so they fall
        // through to Args.Object.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(ArgsGeneric(nameof(Args.Delegate), t), h, l, idx);
        // True only for one-dimensional, zero-based arrays; int[,] goes on to Args.Object.
        if (t.IsSZArray)
            return Expression.Call(ArgsGeneric(nameof(Args.Array), t.GetElementType()!), h, l, idx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(ArgsGeneric(nameof(Args.List), t.GetGenericArguments()), h, l, idx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return Expression.Call(ArgsGeneric(nameof(Args.Dictionary), t.GetGenericArguments()), h, l, idx);
        if (t.IsValueType)
            return TypeBinding.For(t).Kind == TypeKind.Inline
                ? Expression.Call(ArgsGeneric(nameof(Args.Inline), t), l, idx)
                : Expression.Call(ArgsGeneric(nameof(Args.Boxed), t), h, l, idx);
        return Expression.Call(ArgsGeneric(nameof(Args.Object), t), h, l, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> (of type <paramref name="t"/>).</summary>
    public static Expression PushExpr(Type t, Expression h, Expression l, Expression value)
    {
        if (t == typeof(double)) return Expression.Call(s_pushNumber, l, value);
        // A char is pushed as its code, so 'A' reaches the script as 65.
        if (IsNumeric(t) || t == typeof(char)) return Expression.Call(s_pushNumber, l, ToDouble(value, t));
        if (t.IsEnum)
            return Expression.Call(s_pushNumber, l,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        if (t == typeof(bool)) return Expression.Call(ArgsMethod(nameof(Args.PushBool)), l, value);
        if (t == typeof(string)) return Expression.Call(s_pushString, l, value);
        if (t == typeof(byte[])) return Expression.Call(ArgsMethod(nameof(Args.PushBytes)), l, value);
        if (t == typeof(LuaValue)) return Expression.Call(h, s_pushValue, l, value);
        if (Nullable.GetUnderlyingType(t) is { } u)
        {
            // The value is often the member call itself and is needed twice, for HasValue and
            // Value. Without the temporary the member would run twice.
            var tmp = Expression.Variable(t, "n");
            return Expression.Block([tmp],
                Expression.Assign(tmp, value),
                Expression.IfThenElse(
                    Expression.Property(tmp, "HasValue"),
                    PushExpr(u, h, l, Expression.Property(tmp, "Value")),
                    Expression.Call(s_pushNil, l)));
        }
        if (t.IsValueType && TypeBinding.For(t).Kind == TypeKind.Inline)
            return Expression.Call(h, s_pushInline.MakeGenericMethod(t), l, value);
        // The conversion boxes value types that are not inline and is a plain upcast for reference
        // types.
        return Expression.Call(h, s_pushObject, l, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Value types use the same readers as arguments do, while classes go through Args.Self. The
    /// index is a build-time constant in the tree.
    /// </summary>
    private static Expression ReadSelf(Type owner, int idx) =>
        !owner.IsValueType
            ? Expression.Call(ArgsGeneric(nameof(Args.Self), owner), H, L, Expression.Constant(idx))
            : TypeBinding.For(owner).Kind == TypeKind.Inline
                ? Expression.Call(ArgsGeneric(nameof(Args.Inline), owner), L, Expression.Constant(idx))
                : Expression.Call(ArgsGeneric(nameof(Args.Boxed), owner), H, L, Expression.Constant(idx));

    /// <summary>
    /// Counterpart of ReadSelf for value types only; callers test IsValueType first.
    /// </summary>
    private static Expression StoreSelf(Type owner, int idx, Expression value) =>
        TypeBinding.For(owner).Kind == TypeKind.Inline
            ? Expression.Call(ArgsGeneric(nameof(Args.StoreInline), owner), L, Expression.Constant(idx), value)
            : Expression.Call(ArgsGeneric(nameof(Args.StoreBoxed), owner), H, L, Expression.Constant(idx), value);

    /// <summary>
    /// The block has type int, so the last expression of the body must be the result count. Each
    /// variable used in the body must be in the list, or compilation fails on an undefined
    /// variable.
    /// </summary>
    private static Thunk Compile(List<ParameterExpression> variables, List<Expression> body) =>
        Expression.Lambda<Thunk>(Expression.Block(typeof(int), variables, body), H, L).Compile();

    // ==================================================================================
    // members
    // ==================================================================================

    /// <summary>
    /// A method or constructor. Arguments start at stack index <paramref name="first"/>; an
    /// instance method reads its receiver at 1. Out parameters are not read and come back, with
    /// ref parameters, as results after the return value.
    /// </summary>
    public static Thunk Method(MethodBase method, Type owner, int first, Func<ParameterInfo, int, Expression?>? special = null,
        Func<Expression?, Expression[], Expression>? after = null)
    {
        // The special hook may return its own read expression for a parameter, or null for the
        // normal one. The after hook adds a step behind the call; its value is dropped and it must
        // leave the Lua stack level, because it is not counted as a result.
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterInfo[] ps = method.GetParameters();

        ParameterExpression? self = null;
        bool isCtor = method is ConstructorInfo;
        if (!method.IsStatic && !isCtor)
        {
            // A local gives a struct method something to modify, which is stored back after the
            // call.
            self = Expression.Variable(owner, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(owner, 1)));
        }

        ParameterExpression? top = null;
        if (ps.Any(p => p.IsOptional || p.HasDefaultValue || IsParams(p)))
        {
            // Holds the number of stack slots in use on entry, which tells an omitted optional
            // argument from one that was passed.
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(s_top, L)));
        }

        // leading number parameters are checked and read by one native call
        int numbers = 0;
        // A special hook must see each parameter, so the batch is skipped when there is one.
        if (special is null)
        {
            // Stops at the first parameter that is not a plain number: (int a, float b, string c)
            // gives 2, and c is read on its own. An out parameter ends the run too, so parameter i
            // in the batch is the one at stack index first + i.
            while (numbers < ps.Length && numbers < ScriptHost.ScratchNumbers && IsPlainNumber(ps[numbers]))
                numbers++;
            // A single number gains nothing from the batch and goes through ReadExpr.
            if (numbers < 2)
                numbers = 0;
            else
                body.Add(Expression.Call(ArgsMethod(nameof(Args.Numbers)), H, L, Expression.Constant(first), Expression.Constant(numbers)));
        }

        var args = new Expression[ps.Length];
        var outs = new List<ParameterExpression>();
        // i counts parameters and idx counts stack slots; they drift apart after an out parameter.
        // For (int key, out string v, int d) with first = 2, key is read at 2 and d at 3.
        int idx = first;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            // The by-reference type is replaced by its element type, as locals, reads and pushes
            // work on ref int as int.
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // The local starts at its default and is passed by address, so the member's write
            // lands in it and is pushed below. No stack slot is used up.
            if (p.IsOut)
            {
                var v = Expression.Variable(pt, p.Name);
                vars.Add(v);
                outs.Add(v);
                args[i] = v;
                continue;
            }
            // Batched numbers come from the host's scratch space, filled by the Args.Numbers call
            // placed earlier in the body. They are copied to locals before later arguments are
            // read.
            Expression read = i < numbers
                ? ConvertNumber(Expression.Call(ArgsMethod(nameof(Args.Scratch)), H, Expression.Constant(i)), pt, Expression.Constant(idx), p.Name)
                : special?.Invoke(p, idx) ?? (IsParams(p)
                ? Expression.Call(ArgsGeneric(nameof(Args.Params), pt.GetElementType()!), H, L, Expression.Constant(idx))
                : ReadExpr(pt, H, L, Expression.Constant(idx), p.Name));
            // Only one branch runs. For f(int a, int b = 5) with first = 1 and one argument, top
            // is 1 and b has index 2, so b becomes 5. An explicit nil counts as passed and goes to
            // the reader.
            if (top is not null && (p.IsOptional || p.HasDefaultValue) && !IsParams(p))
                read = Expression.Condition(
                    Expression.GreaterThanOrEqual(top, Expression.Constant(idx)),
                    read,
                    DefaultOf(p, pt));
            var local = Expression.Variable(pt, p.Name);
            vars.Add(local);
            body.Add(Expression.Assign(local, read));
            args[i] = local;
            // An in parameter is by reference as well, so it comes back as a result just like ref.
            if (p.ParameterType.IsByRef)
                outs.Add(local);
            idx++;
        }

        int count = 0;
        // A constructor has no return type in reflection; its result is the new object.
        Type owned = isCtor ? owner : ((MethodInfo)method).ReturnType;
        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(self!, m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        if (owned == typeof(void))
            body.Add(call);
        else
        {
            // The call is nested in the push, so the member runs here. The out and ref locals have
            // their final values by the time they are pushed below.
            body.Add(PushExpr(owned, H, L, call));
            count++;
        }
        // Runs only if the member did not throw, so a failed event accessor is not tracked.
        if (after is not null)
            body.Add(after(self, args));
        // The method changed only the local copy; without this step a mutating struct method would
        // have no effect on the script's value.
        if (self is not null && owner.IsValueType)
            body.Add(StoreSelf(owner, 1, self));
        // Results follow parameter order: bool TryGet(string s, out int n) pushes the bool, then
        // n, and count is 2.
        foreach (ParameterExpression o in outs)
        {
            body.Add(PushExpr(o.Type, H, L, o));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Compile(vars, body);
    }

    /// <summary>A static method called as an instance method: its first parameter is the receiver at 1.</summary>
    public static Thunk Extension(MethodInfo method, Type owner) =>
        Method(method, owner, 1, (p, idx) => p.Position == 0 ? ReadSelf(p.ParameterType, 1) : null);

    /// <summary>The default constructor of a value type (no arguments).</summary>
    public static Thunk DefaultValue(Type owner) =>
        Compile([], [PushExpr(owner, H, L, Expression.Default(owner)), Expression.Constant(1)]);

    /// <summary>An event accessor: the handler argument maps one script function to one delegate.</summary>
    /// <summary>
    /// An event accessor: the handler argument maps one script function to one delegate. The host records each
    /// handler a script puts on an event (and forgets it when the script takes it off), so that the handlers leave
    /// their events when the state is disposed.
    /// </summary>
    public static Thunk EventAccessor(MethodInfo accessor, Type owner, bool adding)
    {
        // An instance accessor has its receiver at 1, which moves the handler to 2.
        int first = accessor.IsStatic ? 1 : 2;
        Type handlerType = accessor.GetParameters()[0].ParameterType;
        // The remove accessor is looked up even when adding, because the host needs it to detach
        // the handler later. If no event matches, nothing is tracked.
        MethodInfo? remove = accessor.DeclaringType?
            .GetEvents(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(e => e.AddMethod == accessor || e.RemoveMethod == accessor)?.RemoveMethod;
        // args[0] is the local that was passed to the accessor, so the host records that same
        // delegate instance. A static event is recorded with a null target.
        Func<Expression?, Expression[], Expression>? track = remove is null ? null : (self, args) =>
            Expression.Call(H, s_trackSubscription, Expression.Constant(remove),
                self is null ? Expression.Constant(null, typeof(object)) : Expression.Convert(self, typeof(object)),
                Expression.Convert(args[0], typeof(Delegate)), Expression.Constant(adding));
        // An accessor has one parameter, the handler, so this read replaces the usual delegate
        // conversion for the whole argument list.
        return Method(accessor, owner, first, (p, idx) =>
            Expression.Call(ArgsGeneric(nameof(Args.EventHandler), handlerType), H, L,
                Expression.Constant(idx), Expression.Constant(adding)), track);
    }

    private static readonly MethodInfo s_trackSubscription =
        typeof(ScriptHost).GetMethod(nameof(ScriptHost.TrackSubscription), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>getter(self): pushes the property or field.</summary>
    public static Thunk Getter(MemberInfo member, Type owner)
    {
        bool isStatic = IsStatic(member);
        // Null is what expression trees expect as the target of a static member. The receiver
        // needs no local, as nothing is stored back.
        Expression? target = isStatic ? null : ReadSelf(owner, 1);
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return Compile([], [PushExpr(MemberType(member), H, L, value), Expression.Constant(1)]);
    }

    /// <summary>setter(self, value): assigns the value at stack index 2.</summary>
    public static Thunk Setter(MemberInfo member, Type owner)
    {
        bool isStatic = IsStatic(member);
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        if (!isStatic)
        {
            // The assignment below needs a variable to write into; for a struct, it changes this
            // copy first and StoreSelf then copies it to the script's value.
            self = Expression.Variable(owner, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(owner, 1)));
        }
        // Index 2 holds for static members too, so the caller must keep slot 1 occupied. The
        // receiver has already been read at this point, so a bad receiver fails before a bad
        // value.
        Expression value = ReadExpr(MemberType(member), H, L, Expression.Constant(2), member.Name);
        Expression target = member switch
        {
            PropertyInfo p => Expression.Property(self, p),
            FieldInfo f => Expression.Field(self, f),
            _ => throw new NotSupportedException(member.ToString()),
        };
        body.Add(Expression.Assign(target, value));
        if (self is not null && owner.IsValueType)
            body.Add(StoreSelf(owner, 1, self));
        body.Add(Expression.Constant(0));
        return Compile(vars, body);
    }

    /// <summary>
    /// A write-only property has no getter, so its setter is asked instead.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    private static Type MemberType(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => throw new NotSupportedException(m.ToString()),
    };

    /// <summary>
    /// Optional parameters need the top test and by-reference ones must come back as results, so
    /// neither can join the batch. int? is not numeric here, which keeps nil away from the batch
    /// read.
    /// </summary>
    private static bool IsPlainNumber(ParameterInfo p) =>
        !p.ParameterType.IsByRef && !p.IsOptional && !p.HasDefaultValue &&
        (p.ParameterType == typeof(double) || IsNumeric(p.ParameterType) || p.ParameterType.IsEnum);

    /// <summary>
    /// A number read as <paramref name="t"/>. Integer types (and enums) go through <see cref="Args.Integer"/>, which
    /// refuses NaN, infinities and values out of the type's range with an error naming the parameter.
    /// </summary>
    private static Expression ConvertNumber(Expression d, Type t, Expression idx, string? name)
    {
        if (t == typeof(double))
            return d;
        // The check must come before the conversion, because Expression.Convert does not detect
        // overflow. The upper bound is exclusive: 2^63 is exact as a double, while long.MaxValue
        // is not. The explicit string type lets the constant hold a null name.
        if (Args.IntegerBounds(t, out double min, out double maxExclusive))
            d = Expression.Call(ArgsMethod(nameof(Args.Integer)), d, Expression.Constant(min), Expression.Constant(maxExclusive),
                idx, Expression.Constant(name, typeof(string)));
        // An enum is reached through its underlying integer type, the same path PushExpr takes in
        // reverse.
        return t.IsEnum ? Expression.Convert(Expression.Convert(d, Enum.GetUnderlyingType(t)), t) : FromDouble(d, t);
    }

    // Pointer-sized integers have no direct conversion to and from double in expression trees: go through the
    // 64-bit integer of their sign.
    private static Expression FromDouble(Expression d, Type t) =>
        t == typeof(nint) ? Expression.Convert(Expression.Convert(d, typeof(long)), t)
        : t == typeof(nuint) ? Expression.Convert(Expression.Convert(d, typeof(ulong)), t)
        : Expression.Convert(d, t);

    private static Expression ToDouble(Expression value, Type t) =>
        t == typeof(nint) ? Expression.Convert(Expression.Convert(value, typeof(long)), typeof(double))
        : t == typeof(nuint) ? Expression.Convert(Expression.Convert(value, typeof(ulong)), typeof(double))
        : Expression.Convert(value, typeof(double));

    /// <summary>
    /// The array test guarantees that Method can take an element type from the parameter.
    /// </summary>
    internal static bool IsParams(ParameterInfo p) =>
        p.ParameterType.IsSZArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    private static Expression DefaultOf(ParameterInfo p, Type pt)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        // Reflection reports null for a struct's "= default", and DBNull or Missing for an
        // optional parameter without a stored value. Expression.Default turns these into zero,
        // null or an empty struct as the type requires.
        if (v is null || v is DBNull || v == Missing.Value)
            return Expression.Default(pt);
        // For int? b = 5 the constant is built as int and converted to int? at the end.
        Type target = Nullable.GetUnderlyingType(pt) ?? pt;
        // Expression.Constant refuses a value whose type does not match, so raw integers become
        // enum values and other constants, such as an int given for a long, are converted. The
        // invariant culture keeps the result the same on each machine.
        if (target.IsEnum)
            v = Enum.ToObject(target, v);
        else if (v.GetType() != target && v is IConvertible)
            v = Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(v, target), pt);
    }
}
