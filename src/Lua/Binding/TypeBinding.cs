using System.Reflection;
using System.Runtime.CompilerServices;

namespace Varn.Lua.Binding;

internal enum TypeKind
{
    /// <summary>A class or interface: one userdata per object (identity kept).</summary>
    Reference,
    /// <summary>An unmanaged struct: a userdata holding a copy of its bytes.</summary>
    Inline,
    /// <summary>A struct with references: a userdata holding a boxed copy.</summary>
    Boxed,
    /// <summary>An enum: crosses as its number.</summary>
    Enum,
}

/// <summary>What the binding knows about one C# type; shared by all hosts. Ids are global.</summary>
internal sealed unsafe class TypeBinding
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, TypeBinding> s_byType = new();
    private static TypeBinding[] s_byId = new TypeBinding[64];
    private static int s_count = 1;

    private MemberTable? _members;
    private int _membersVersion = -1;
    private Func<nint, object>? _box;
    private Action<ScriptHost, nint, object>? _pushBoxed;

    private TypeBinding(Type type, int id)
    {
        Type = type;
        Id = id;
        string name = type.Name;
        int tick = name.IndexOf('`');
        ScriptName = tick > 0 ? name[..tick] : name;
        if (type.IsEnum)
            Kind = TypeKind.Enum;
        else if (!type.IsValueType)
            Kind = TypeKind.Reference;
        else
        {
            bool refs = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(type).Invoke(null, null)!;
            Kind = refs || type.IsByRefLike ? TypeKind.Boxed : TypeKind.Inline;
        }
    }

    public Type Type { get; }
    public int Id { get; }
    public TypeKind Kind { get; }
    public string ScriptName { get; }
    public bool Registered => ScriptRegistry.IsRegistered(Type);

    public static TypeBinding For(Type type)
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(type, out TypeBinding? tb))
                return tb;
            int id = s_count++;
            tb = new TypeBinding(type, id);
            if (id >= s_byId.Length)
                Array.Resize(ref s_byId, s_byId.Length * 2);
            s_byId[id] = tb;
            s_byType.Add(type, tb);
            return tb;
        }
    }

    public static TypeBinding ById(int id) => Volatile.Read(ref s_byId)[id];

    public static class Of<T>
    {
        public static readonly TypeBinding Binding = For(typeof(T));
        public static readonly int Id = Binding.Id;
    }

    /// <summary>The members visible to the scripts (rebuilt when the registry has changed).</summary>
    public MemberTable Members
    {
        get
        {
            int v = ScriptRegistry.Version;
            MemberTable? m = _members;
            if (m is null || _membersVersion != v)
            {
                m = new MemberTable(this);
                _members = m;
                _membersVersion = v;
            }
            return m;
        }
    }

    /// <summary>Boxes the inline value stored at p.</summary>
    public object BoxInline(void* p) => (_box ??= MakeBox())((nint)p);

    /// <summary>Pushes a boxed inline value as a new userdata copy.</summary>
    public void PushBoxedInline(ScriptHost h, nint L, object boxed) => (_pushBoxed ??= MakePushBoxed())(h, L, boxed);

    private Func<nint, object> MakeBox() =>
        typeof(TypeBinding).GetMethod(nameof(BoxAt), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(Type).CreateDelegate<Func<nint, object>>();

    private Action<ScriptHost, nint, object> MakePushBoxed() =>
        typeof(TypeBinding).GetMethod(nameof(PushBoxed), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(Type).CreateDelegate<Action<ScriptHost, nint, object>>();

    private static object BoxAt<T>(nint p) where T : unmanaged => Unsafe.ReadUnaligned<T>((void*)p);

    private static void PushBoxed<T>(ScriptHost h, nint L, object boxed) where T : unmanaged => h.PushInline(L, (T)boxed);

    public override string ToString() => $"{ScriptName} (#{Id}, {Kind})";
}
