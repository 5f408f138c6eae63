namespace Varn.Engine;

/// <summary>
/// A shader known by name. The backend owns the programs (our own GLSL); here a shader is its name, its
/// default render queue and the keywords it reacts to. Shaders are registered by name and looked up with
/// <see cref="Find"/>; a few built-in ones always exist. Also holds the global shader values that every
/// material sees unless it sets its own.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>Opaque geometry.</summary>
    public const int QueueGeometry = 2000;
    /// <summary>Alpha-tested geometry.</summary>
    public const int QueueAlphaTest = 2450;
    /// <summary>Blended geometry, drawn back to front after the opaque queues.</summary>
    public const int QueueTransparent = 3000;
    /// <summary>Overlays drawn last.</summary>
    public const int QueueOverlay = 4000;

    /// <summary>Default shader of sprite renderers (blended, vertex colour times "_Color").</summary>
    public const string SpriteName = "Varn/Sprite";
    /// <summary>Textured, unlit, opaque.</summary>
    public const string UnlitName = "Varn/Unlit";
    /// <summary>Textured, unlit, blended.</summary>
    public const string UnlitTransparentName = "Varn/UnlitTransparent";
    /// <summary>Textured, lit by the ambient colour and the directional light, fogged.</summary>
    public const string LitName = "Varn/Lit";
    /// <summary>Default shader of UI graphics.</summary>
    public const string UIName = "Varn/UI";
    /// <summary>Default shader of particles and lines (blended, texture times vertex colour).</summary>
    public const string ParticleName = "Varn/Particles";
    /// <summary>UI graphics in grey: the UI shader's colour turned to its luminance, alpha kept (disabled buttons).</summary>
    public const string UIGrayName = "Varn/UIGray";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = [];
    private static readonly ShaderProperties Globals = new();
    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    /// <summary>The queue materials with this shader draw in, unless they set their own.</summary>
    public int RenderQueue { get; }

    public bool IsSupported => true;

    /// <summary>The shader registered under a name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Registry.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        int builtInQueue = BuiltInQueue(name);
        return builtInQueue > 0 ? Register(name, builtInQueue) : null;
    }

    /// <summary>Registers a shader name (content and the backend do this for their programs); returns the existing one when present.</summary>
    public static Shader Register(string name, int renderQueue = QueueGeometry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Registry.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        s = new Shader(name, renderQueue);
        Registry[name] = s;
        return s;
    }

    /// <summary>One of the shaders that always exist (found without being registered).</summary>
    public static bool IsBuiltIn(string name) => BuiltInQueue(name) > 0;

    /// <summary>Global "_Time": (t / 20, t, 2t, 3t) of the scaled time, set at the start of every frame.</summary>
    public static readonly int TimeId = PropertyToID("_Time");

    private static int BuiltInQueue(string name) => name switch
    {
        SpriteName or UnlitTransparentName or UIName or UIGrayName or ParticleName => QueueTransparent,
        UnlitName or LitName => QueueGeometry,
        _ => 0,
    };

    // ---- property ids ----

    /// <summary>A stable id for a property name, for allocation-free property access.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (PropertyIds.TryGetValue(name, out int id)) return id;
        id = PropertyNames.Count;
        PropertyNames.Add(name);
        PropertyIds.Add(name, id);
        return id;
    }

    /// <summary>The name behind a property id (empty for an unknown id).</summary>
    public static string PropertyName(int id) => (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : "";

    // ---- global values ----

    /// <summary>The global values (read by the backend after a material's and a renderer's own).</summary>
    public static ShaderProperties GlobalProperties => Globals;

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => Globals.TryGetFloat(id, out var v) ? v : 0f;
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);

    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetColor(id, value);
    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToID(name));
    public static Color GetGlobalColor(int id) => Globals.TryGetColor(id, out var v) ? v : Color.clear;

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => Globals.TryGetVector(id, out var v) ? v : Vector4.zero;

    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals.SetTexture(id, value);
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));
    public static Texture? GetGlobalTexture(int id) => Globals.TryGetTexture(id, out var v) ? v : null;

    public static void EnableKeyword(string keyword) => GlobalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => GlobalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    /// <summary>Clears the global values and keywords (the engine reset does this; registered shaders stay).</summary>
    public static void ResetGlobals()
    {
        Globals.Clear();
        GlobalKeywords.Clear();
    }
}
