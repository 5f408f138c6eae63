/*
 * Turns a clip's named curves into direct writes on live objects. Resolve looks up the target of
 * each curve and has TryBind record it as a Binding; Apply then evaluates the bindings at one time
 * and writes the values. Rotation takes a detour: its axes collect in an EulerGroup and reach the
 * transform after the binding loop. MemberAccess supplies the compiled accessors for component
 * members and caches them for all clips. A resolved set is a snapshot, so a caller that keeps one
 * should ask IsStale before Apply and resolve again when it returns true.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Varn.Engine;

/// <summary>
/// The curves of one clip bound to the objects under one animated object: found once (path, component,
/// member), then applied at any time without allocating. Bindings whose object, component or member is
/// missing are left out.
/// </summary>
internal sealed class ClipBindings
{
    private enum Kind : byte { Position, Scale, Euler, Active, Color, Float }

    /// <summary>
    /// Kind decides which references are filled: Transform for Position, Scale and Euler, Object
    /// for Active, Component with Access for Color and Float. Apply relies on this pairing when it
    /// dereferences them without null checks.
    /// </summary>
    private struct Binding
    {
        public Kind Kind;
        public byte Axis; // x/y/z or r/g/b/a
        public AnimationCurve Curve;
        public Transform? Transform;
        public GameObject? Object;
        public Component? Component;
        public MemberAccess? Access;
        public int Group; // rotation group index for Euler bindings
    }

    // Euler curves of one transform are gathered, then set as one rotation.
    private sealed class EulerGroup
    {
        public required Transform Transform;
        /// <summary>
        /// One bit per axis that has a curve: x is 1, y is 2, z is 4. At 7 the curves supply the
        /// whole rotation.
        /// </summary>
        public int Mask;
        /// <summary>
        /// Working angles that Apply overwrites on each run.
        /// </summary>
        public Vector3 Values;
    }

    private readonly Binding[] _bindings;
    private readonly EulerGroup[] _groups;
    private readonly int _clipVersion;

    private ClipBindings(Binding[] bindings, EulerGroup[] groups, int clipVersion)
    {
        _bindings = bindings;
        _groups = groups;
        _clipVersion = clipVersion;
    }

    /// <summary>
    /// Clip versions start at 0 and grow, so version -1 makes this set stale against a clip and
    /// prompts the first real Resolve.
    /// </summary>
    public static readonly ClipBindings Empty = new([], [], -1);

    /// <summary>Whether the clip changed or a bound object is gone since these bindings were made.</summary>
    public bool IsStale(AnimationClip clip)
    {
        // Editing keys inside a bound curve leaves the version alone and needs no rebind, because
        // the binding holds the same AnimationCurve object that the clip does.
        if (clip.Version != _clipVersion) return true;
        foreach (ref readonly var b in _bindings.AsSpan())
        {
            // References that a binding's kind does not use are null, and null does not match
            // these patterns.
            if (b.Transform is { IsDestroyed: true } || b.Object is { IsDestroyed: true } || b.Component is { IsDestroyed: true })
                return true;
        }
        return false;
    }

    /// <summary>
    /// Bindings keep the order of the clip's curves. If two curves reach the same value, such as
    /// "color.r" and "m_Color.r" on one component, the later one wins in Apply.
    /// </summary>
    public static ClipBindings Resolve(AnimationClip clip, GameObject root)
    {
        var list = new List<Binding>(clip.Curves.Count);
        var groups = new List<EulerGroup>();
        foreach (var c in clip.Curves)
        {
            if (c.curve is null) continue;
            Transform? t = string.IsNullOrEmpty(c.path) ? root.Transform : root.Transform.Find(c.path);
            if (t is null) continue;
            if (TryBind(c, t, groups, out var b)) list.Add(b);
        }
        return new ClipBindings(list.ToArray(), groups.ToArray(), clip.Version);
    }

    /// <summary>
    /// Returns false when the curve has no usable target; b may then be half filled and must be
    /// discarded. The groups list is shared by all calls of one Resolve, so that axes of the same
    /// transform meet in one group.
    /// </summary>
    private static bool TryBind(AnimationClipCurve c, Transform t, List<EulerGroup> groups, out Binding b)
    {
        // Resolve has already skipped null curves.
        b = new Binding { Curve = c.curve! };
        string type = c.type ?? "";
        string prop = c.property ?? "";
        if (type == "GameObject")
        {
            if (!prop.Equals("active", StringComparison.OrdinalIgnoreCase) && prop != "m_IsActive") return false;
            b.Kind = Kind.Active;
            b.Object = t.GameObject;
            return true;
        }
        if (type == "Transform" || type == "RectTransform")
        {
            // Splits at the last dot: "localEulerAngles.z" gives the head "localEulerAngles" and
            // axis 2, which sets mask bit 4 below.
            int dot = prop.LastIndexOf('.');
            if (dot < 0) return false;
            int axis = AxisOf(prop.AsSpan(dot + 1), "xyz");
            if (axis < 0) return false;
            var head = prop.AsSpan(0, dot);
            if (head.Equals("localPosition", StringComparison.OrdinalIgnoreCase) || head.SequenceEqual("m_LocalPosition")) b.Kind = Kind.Position;
            else if (head.Equals("localScale", StringComparison.OrdinalIgnoreCase) || head.SequenceEqual("m_LocalScale")) b.Kind = Kind.Scale;
            else if (head.Equals("localEulerAngles", StringComparison.OrdinalIgnoreCase) || head.SequenceEqual("localEulerAnglesRaw")) b.Kind = Kind.Euler;
            else return false;
            b.Axis = (byte)axis;
            b.Transform = t;
            if (b.Kind == Kind.Euler)
            {
                // The index stays valid after the list becomes an array, since groups are only
                // appended.
                int g = groups.FindIndex(x => ReferenceEquals(x.Transform, t));
                if (g < 0) { groups.Add(new EulerGroup { Transform = t }); g = groups.Count - 1; }
                groups[g].Mask |= 1 << axis;
                b.Group = g;
            }
            return true;
        }
        Component? comp = FindComponent(t.GameObject, type);
        if (comp is null) return false;
        b.Component = comp;
        // Both prefixes lead to the member named "color"; only the letter after the dot picks the
        // channel.
        if (prop.StartsWith("color.", StringComparison.OrdinalIgnoreCase) || prop.StartsWith("m_Color.", StringComparison.Ordinal))
        {
            int axis = AxisOf(prop.AsSpan(prop.IndexOf('.') + 1), "rgba");
            var access = MemberAccess.Get(comp.GetType(), "color", typeof(Color));
            if (axis < 0 || access is null) return false;
            b.Kind = Kind.Color;
            b.Axis = (byte)axis;
            b.Access = access;
            return true;
        }
        // The whole property text is the member name here. An empty one yields null, and the curve
        // is dropped.
        var floatAccess = MemberAccess.Get(comp.GetType(), prop, typeof(float));
        if (floatAccess is null) return false;
        b.Kind = Kind.Float;
        b.Access = floatAccess;
        return true;
    }

    /// <summary>
    /// Accepts exactly one letter in either case: "Y" in "xyz" gives 1, while "" or "xy" gives -1.
    /// </summary>
    private static int AxisOf(ReadOnlySpan<char> s, string axes) => s.Length == 1 ? axes.IndexOf(char.ToLowerInvariant(s[0])) : -1;

    /// <summary>The first component whose type, or a base type, carries the name.</summary>
    internal static Component? FindComponent(GameObject go, string typeName)
    {
        // Component order outranks closeness of match: an earlier component matching through a
        // base type is chosen over a later one whose own type has the name.
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            for (Type? ty = c.GetType(); ty is not null && ty != typeof(EngineObject); ty = ty.BaseType)
                if (ty.Name == typeName || ty.FullName == typeName) return c;
        }
        return null;
    }

    /// <summary>Applies every curve at <paramref name="time"/> (clip time, already wrapped).</summary>
    public void Apply(float time, AnimationClip clip)
    {
        var groups = _groups;
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            // Axes without a curve must keep their present angle, so they are read first. With
            // only a y curve (mask 2), x and z come from the transform; at mask 7 all three are
            // overwritten below and the read is skipped.
            if (g.Mask != 7 && !g.Transform.IsDestroyed) g.Values = g.Transform.LocalEulerAngles;
        }
        var bindings = _bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            float v = b.Curve.Evaluate(time);
            switch (b.Kind)
            {
                case Kind.Position:
                {
                    var t = b.Transform!;
                    // Destruction is tested at each write, so a target that goes away partway
                    // through the loop is skipped too.
                    if (t.IsDestroyed) break;
                    // A binding drives a single axis, so the vector is read, changed and written
                    // back to preserve the other two.
                    var p = t.LocalPosition;
                    Set(ref p, b.Axis, v);
                    t.LocalPosition = p;
                    break;
                }
                case Kind.Scale:
                {
                    var t = b.Transform!;
                    if (t.IsDestroyed) break;
                    var s = t.LocalScale;
                    Set(ref s, b.Axis, v);
                    t.LocalScale = s;
                    break;
                }
                case Kind.Euler:
                    Set(ref groups[b.Group].Values, b.Axis, v);
                    break;
                case Kind.Active:
                {
                    var go = b.Object!;
                    bool on = v > 0.5f;
                    // Exactly 0.5 counts as off. SetActive is called only on a real change, not on
                    // every Apply.
                    if (!go.IsDestroyed && go.ActiveSelf != on) go.SetActive(on);
                    break;
                }
                case Kind.Color:
                {
                    var c = b.Component!;
                    if (c.IsDestroyed) break;
                    Color col = b.Access!.GetColor(c);
                    switch (b.Axis)
                    {
                        case 0: col.r = v; break;
                        case 1: col.g = v; break;
                        case 2: col.b = v; break;
                        default: col.a = v; break;
                    }
                    b.Access.SetColor(c, col);
                    break;
                }
                case Kind.Float:
                    if (!b.Component!.IsDestroyed) b.Access!.SetFloat(b.Component, v);
                    break;
            }
        }
        // Runs after all bindings so that x, y and z go in as one rotation. Writing axis by axis
        // would mean reading angles back from a rotation, which can return a different but
        // equivalent triple.
        for (int i = 0; i < groups.Length; i++)
        {
            var g = groups[i];
            if (!g.Transform.IsDestroyed) g.Transform.LocalRotation = Quaternion.Euler(g.Values);
        }
    }

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.x = value;
        else if (axis == 1) v.y = value;
        else v.z = value;
    }
}

/// <summary>A float or colour field or property of a component type, read and written through compiled delegates.</summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// Failed lookups are stored as null too, so a missing member costs reflection once per key.
    /// Concurrent first calls may both run Build, but only one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type), MemberAccess?> Cache = new();

    /// <summary>
    /// Build fills either the float pair or the colour pair, according to the value type; calling
    /// an accessor of the other pair fails on a null delegate.
    /// </summary>
    private Func<Component, float>? _getFloat;
    private Action<Component, float>? _setFloat;
    private Func<Component, Color>? _getColor;
    private Action<Component, Color>? _setColor;

    public float GetFloat(Component c) => _getFloat!(c);
    public void SetFloat(Component c, float v) => _setFloat!(c, v);
    public Color GetColor(Component c) => _getColor!(c);
    public void SetColor(Component c, Color v) => _setColor!(c, v);

    /// <summary>The member of that value type named <paramref name="name"/> (first letter in either case), or null.</summary>
    public static MemberAccess? Get(Type type, string name, Type valueType) =>
        string.IsNullOrEmpty(name) ? null : Cache.GetOrAdd((type, name, valueType), static k => Build(k.Item1, k.Item2, k.Item3));

    /// <summary>
    /// Needs a non-empty name, which Get ensures, and a value type of float or Color, as anything
    /// but float takes the colour branch.
    /// </summary>
    private static MemberAccess? Build(Type type, string name, Type valueType)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Flips the first letter only: "alpha" gives "Alpha", and "x" gives "X".
        string other = char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) + name[1..] : char.ToUpperInvariant(name[0]) + name[1..];
        // Properties first (their setters keep the component's own bookkeeping), then fields.
        MemberInfo? member = null;
        // Both spellings are tried as properties before any field, so asking for "alpha" picks a
        // property "Alpha" over a field "alpha".
        foreach (string n in (string[])[name, other])
        {
            var p = type.GetProperty(n, Flags);
            // A property must have a getter and a setter, of whatever visibility, because colour
            // channels are changed by reading, editing and writing back.
            if (p is not null && p.PropertyType == valueType && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) { member = p; break; }
        }
        if (member is null)
            foreach (string n in (string[])[name, other])
            {
                var f = type.GetField(n, Flags);
                if (f is not null && f.FieldType == valueType && !f.IsInitOnly && !f.IsStatic) { member = f; break; }
            }
        if (member is null) return null;

        var target = Expression.Parameter(typeof(Component), "c");
        var value = Expression.Parameter(valueType, "v");
        // The delegates take a plain Component, so the cast to the looked-up type happens inside
        // them; a component of an unrelated type would throw InvalidCastException.
        var typed = Expression.Convert(target, type);
        var access = member is PropertyInfo pi ? Expression.Property(typed, pi) : Expression.Field(typed, (FieldInfo)member);
        var m = new MemberAccess();
        if (valueType == typeof(float))
        {
            m._getFloat = Expression.Lambda<Func<Component, float>>(access, target).Compile();
            m._setFloat = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, value), target, value).Compile();
        }
        else
        {
            m._getColor = Expression.Lambda<Func<Component, Color>>(access, target).Compile();
            m._setColor = Expression.Lambda<Action<Component, Color>>(Expression.Assign(access, value), target, value).Compile();
        }
        return m;
    }
}
