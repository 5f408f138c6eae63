namespace Varn.Engine;

/// <summary>Kinds of debug drawing.</summary>
public enum DebugPrimitiveKind
{
    Line,
    WireSphere,
    WireCube,
    Icon,
    Text,
}

/// <summary>
/// One piece of debug drawing in world space. Line: <see cref="A"/> to <see cref="B"/>. Wire sphere: centre
/// <see cref="A"/>, <see cref="Radius"/>. Wire cube: centre <see cref="A"/>, size <see cref="B"/>. Icon: at
/// <see cref="A"/>, a <see cref="Texture"/> or a texture named <see cref="Text"/>. Text: <see cref="Text"/> at
/// <see cref="A"/>.
/// </summary>
public readonly record struct DebugPrimitive(DebugPrimitiveKind Kind, Vector3 A, Vector3 B, float Radius, Color Color, string? Text, Texture2D? Texture);

/// <summary>
/// Lines, wire spheres and cubes, icons and text at world points, drawn over the scene by the window while
/// <see cref="Enabled"/> is on (the app's F9 switches it; off at start). Everything drawn during a frame is
/// collected from the start of that frame and readable through <see cref="Primitives"/> until the next frame
/// starts; calls while drawing is off are ignored. After LateUpdate, every active and enabled behaviour with an
/// "OnDrawGizmos" method gets it called, and those on objects in <see cref="Selection"/> also
/// "OnDrawGizmosSelected": the components' own overlays. Main thread only.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugPrimitive> Items = new(256);
    private static bool _enabled;

    /// <summary>Whether debug drawing is collected and shown.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (value) EffectsModule.EnsureInstalled();
            else Items.Clear();
        }
    }

    /// <summary>The colour of calls that name none.</summary>
    public static Color Color { get; set; } = Color.white;

    /// <summary>Finds the texture of an icon named by text (null: the built-in resources by that name, without an extension).</summary>
    public static Func<string, Texture2D?>? IconResolver { get; set; }

    /// <summary>What has been drawn since the current (or, between frames, the last) frame began.</summary>
    public static ReadOnlySpan<DebugPrimitive> Primitives => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items);

    public static int Count => Items.Count;

    /// <summary>Grows at the start of every frame and with every addition, so a drawer can tell lists apart.</summary>
    public static int Version { get; private set; }

    public static void Line(Vector3 from, Vector3 to) => Line(from, to, Color);

    public static void Line(Vector3 from, Vector3 to, Color color)
    {
        if (_enabled) Add(new DebugPrimitive(DebugPrimitiveKind.Line, from, to, 0f, color, null, null));
    }

    public static void WireSphere(Vector3 center, float radius) => WireSphere(center, radius, Color);

    public static void WireSphere(Vector3 center, float radius, Color color)
    {
        if (_enabled) Add(new DebugPrimitive(DebugPrimitiveKind.WireSphere, center, Vector3.zero, radius, color, null, null));
    }

    public static void WireCube(Vector3 center, Vector3 size) => WireCube(center, size, Color);

    public static void WireCube(Vector3 center, Vector3 size, Color color)
    {
        if (_enabled) Add(new DebugPrimitive(DebugPrimitiveKind.WireCube, center, size, 0f, color, null, null));
    }

    /// <summary>An icon at a world point, by texture name (see <see cref="IconResolver"/>); unknown names draw a small square.</summary>
    public static void Icon(Vector3 position, string textureName)
    {
        if (_enabled) Add(new DebugPrimitive(DebugPrimitiveKind.Icon, position, Vector3.zero, 0f, Color.white, textureName ?? "", null));
    }

    public static void Icon(Vector3 position, Texture2D texture)
    {
        if (_enabled) Add(new DebugPrimitive(DebugPrimitiveKind.Icon, position, Vector3.zero, 0f, Color.white, null, texture));
    }

    public static void Text(Vector3 position, string text) => Text(position, text, Color);

    public static void Text(Vector3 position, string text, Color color)
    {
        if (_enabled && !string.IsNullOrEmpty(text)) Add(new DebugPrimitive(DebugPrimitiveKind.Text, position, Vector3.zero, 0f, color, text, null));
    }

    /// <summary>The texture an icon primitive shows, or null when its name finds none.</summary>
    public static Texture2D? IconTexture(in DebugPrimitive p)
    {
        if (p.Texture is { IsDestroyed: false } t) return t;
        if (string.IsNullOrEmpty(p.Text)) return null;
        if (IconResolver is { } resolve) return resolve(p.Text);
        string name = p.Text;
        int dot = name.LastIndexOf('.');
        if (dot > 0 && name.IndexOf('/', dot) < 0) name = name[..dot];
        return Resources.IsSafePath(name) ? Resources.Load<Texture2D>(name) : null;
    }

    private static void Add(in DebugPrimitive p)
    {
        Items.Add(p);
        Version++;
    }

    internal static void BeginFrame()
    {
        if (Items.Count == 0) return;
        Items.Clear();
        Version++;
    }

    internal static void ResetAll()
    {
        _enabled = false;
        Items.Clear();
        Color = Color.white;
        IconResolver = null;
        Selection.Clear();
        Version++;
    }

    // ---- the components' overlays ----

    internal static void RunGizmoHook()
    {
        if (!_enabled) return;
        var roots = EngineLoop.Current.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], false);
    }

    private static void Visit(GameObject go, bool selectedAbove)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        bool selected = selectedAbove || Selection.Contains(go);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { live: true } b) continue;
            Call(b, "OnDrawGizmos");
            if (selected) Call(b, "OnDrawGizmosSelected");
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, selected);
    }

    private static void Call(Behaviour b, string method)
    {
        var r = MethodCache.GetReceiver(b.GetType(), method);
        if (r.NoArg is null) return;
        try { r.NoArg(b); }
        catch (System.Reflection.TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>The objects selected in the editor stand-in: those get "OnDrawGizmosSelected" (with everything below them).</summary>
public static class Selection
{
    private static readonly List<GameObject> Selected = [];

    /// <summary>The selected objects (a copy); setting replaces them.</summary>
    public static GameObject[] Objects
    {
        get
        {
            Prune();
            return Selected.ToArray();
        }
        set
        {
            Selected.Clear();
            if (value is null) return;
            foreach (var go in value)
                if (go is { IsDestroyed: false } && !Selected.Contains(go)) Selected.Add(go);
        }
    }

    /// <summary>The first selected object; setting makes it the only one.</summary>
    public static GameObject? ActiveGameObject
    {
        get
        {
            Prune();
            return Selected.Count > 0 ? Selected[0] : null;
        }
        set
        {
            Selected.Clear();
            if (value is { IsDestroyed: false }) Selected.Add(value);
        }
    }

    public static int Count
    {
        get
        {
            Prune();
            return Selected.Count;
        }
    }

    public static void Add(GameObject go)
    {
        ArgumentNullException.ThrowIfNull((object?)go);
        if (!go.IsDestroyed && !Selected.Contains(go)) Selected.Add(go);
    }

    public static bool Remove(GameObject go) => Selected.Remove(go);

    public static bool Contains(GameObject go)
    {
        for (int i = 0; i < Selected.Count; i++)
            if (ReferenceEquals(Selected[i], go)) return true;
        return false;
    }

    public static void Clear() => Selected.Clear();

    private static void Prune() => Selected.RemoveAll(static g => g.IsDestroyed);
}
