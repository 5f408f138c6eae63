/*
 * Keeps the values, keywords and draw queue that go with a shader, and offers a lighter set of
 * override values that has no shader of its own. Calls that take a property name turn it into an
 * id with Shader.PropertyToID, and the id calls go on to a ShaderProperties store, one per
 * Material or MaterialPropertyBlock. The material counts its own changes of shader, queue and
 * keywords separately from those of its store, and Version adds the two. Three shared default
 * materials are built on first use and kept in static fields.
 */
namespace Varn.Engine;

/// <summary>
/// A shader with its named values and keywords. Materials are assets: renderers share them unless a
/// renderer asks for its own instance (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Looked up once, when the type is initialised, so the main colour and texture accessors skip
    /// the name lookup. This relies on PropertyToID giving a name the same id for as long as the
    /// program runs.
    /// </summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>
    /// Not null once constructed: both the constructor and the setter refuse null, so RenderQueue
    /// can read from it unchecked.
    /// </summary>
    private Shader _shader;
    private readonly ShaderProperties _properties = new();
    /// <summary>
    /// Holds no nulls and no duplicates, in the order added. Every writer keeps this up, so one
    /// Remove is enough to switch a keyword off.
    /// </summary>
    private readonly List<string> _keywords = [];
    /// <summary>
    /// -1 means "follow the shader"; any value from 0 up is an explicit queue.
    /// </summary>
    private int _renderQueue = -1;
    private int _ownVersion;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "a material needs a shader");
        Name = shader.Name;
        // An unset colour reads as Color.clear, so without this a new material's Color would be
        // clear instead of white.
        _properties.SetColor(ColorId, Color.white);
    }

    /// <summary>A copy of another material: shader, values, keywords, render queue and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull((object?)source);
        _shader = source._shader;
        Name = source.Name;
        // Brings the colour over with the other values, so the white default of the other
        // constructor is not needed here.
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => _shader;
        // Null throws before anything is assigned, leaving shader and version as they were. Values
        // and keywords survive the swap, but with no explicit queue RenderQueue now follows the
        // new shader.
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); _ownVersion++; }
    }

    /// <summary>All values set on this material.</summary>
    public ShaderProperties Properties => _properties;

    /// <summary>Grows with every change of shader, values, keywords or queue.</summary>
    public int Version => _ownVersion + _properties.Version;

    /// <summary>Draw queue; the shader's own unless set (set -1 to go back to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        // Every negative value is stored as -1. Setting -5 therefore returns to the shader's
        // queue, while setting 0 is kept and read back as 0.
        set { _renderQueue = value < 0 ? -1 : value; _ownVersion++; }
    }

    /// <summary>
    /// Judged by the effective queue, so an explicit RenderQueue can change the answer without a
    /// change of shader.
    /// </summary>
    public bool IsTransparent => RenderQueue >= Shader.QueueTransparent;

    // ---- main colour and texture ----

    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTexId); set => SetTextureOffset(MainTexId, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTexId); set => SetTextureScale(MainTexId, value); }

    // ---- values ----

    public bool HasProperty(string name) => _properties.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _properties.Has(id);

    public void SetFloat(string name, float value) => _properties.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>
    /// A missing value reads as 0, the same as one set to 0; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(int id) => _properties.TryGetFloat(id, out var v) ? v : 0f;

    /// <summary>
    /// Integers are stored as floats under the same id as SetFloat. Whole numbers are exact up to
    /// 16,777,216; 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    /// <summary>
    /// The cast cuts off the fraction: a value set to 2.9 by SetFloat reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetColor(string name, Color value) => _properties.SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _properties.SetColor(id, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _properties.TryGetColor(id, out var v) ? v : Color.clear;

    public void SetVector(string name, Vector4 value) => _properties.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _properties.SetVector(id, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _properties.TryGetVector(id, out var v) ? v : Vector4.zero;

    public void SetTexture(string name, Texture? value) => _properties.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _properties.SetTexture(id, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _properties.TryGetTexture(id, out var v) ? v : null;

    public void SetTextureOffset(string name, Vector2 offset) => _properties.SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset) => _properties.SetTextureOffset(id, offset);
    /// <summary>
    /// No fallback is chosen here, unlike in the getters above: the store alone decides what an
    /// unset offset or scale reads as.
    /// </summary>
    public Vector2 GetTextureOffset(string name) => _properties.GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) => _properties.GetTextureOffset(id);

    public void SetTextureScale(string name, Vector2 scale) => _properties.SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale) => _properties.SetTextureScale(id, scale);
    public Vector2 GetTextureScale(string name) => _properties.GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) => _properties.GetTextureScale(id);

    // ---- keywords ----

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        // Enabling a keyword that is already on leaves Version alone.
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        _ownVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        // A keyword that is not on, or null, is ignored and does not count as a change.
        if (_keywords.Remove(keyword)) _ownVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public int KeywordCount => _keywords.Count;
    /// <summary>
    /// Valid from 0 to KeywordCount - 1, otherwise it throws. Disabling a keyword moves the later
    /// ones down by one.
    /// </summary>
    public string GetKeywordAt(int index) => _keywords[index];

    /// <summary>The enabled keywords (a copy); setting replaces them.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            // Null clears all keywords. Null entries and repeats are skipped, so "A", null, "B",
            // "A" leaves "A", "B".
            if (value != null)
                foreach (var k in value)
                    if (k != null && !_keywords.Contains(k)) _keywords.Add(k);
            // Counts as one change per assignment, even when the resulting keywords are the same
            // as before.
            _ownVersion++;
        }
    }

    /// <summary>Takes values, keywords and render queue from another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull((object?)source);
        _properties.CopyFrom(source._properties);
        _keywords.Clear();
        _keywords.AddRange(source._keywords);
        // Copies the raw field, not the RenderQueue property: a source at -1 leaves this material
        // following its own shader's queue rather than fixed to the source's.
        _renderQueue = source._renderQueue;
        _ownVersion++;
    }

    // ---- defaults ----

    private static Material? _defaultSprite;
    private static Material? _defaultLit;
    private static Material? _defaultParticle;

    /// <summary>The shared material sprite renderers use when they have none.</summary>
    public static Material DefaultSprite
    {
        get
        {
            // Also rebuilt after the cached material has been destroyed, so callers should fetch
            // it through the property rather than hold on to it. If the shader is not found, the
            // constructor throws and the field is not assigned, so the next read tries again.
            if (_defaultSprite is null || _defaultSprite.IsDestroyed)
                _defaultSprite = new Material(Shader.Find(Shader.SpriteName)!) { Name = "Sprites-Default" };
            // The one shared instance, not a copy: a change made to it shows in everything that
            // uses it.
            return _defaultSprite;
        }
    }

    /// <summary>The shared material particle and line renderers use when they have none (white, blended).</summary>
    public static Material DefaultParticle
    {
        get
        {
            if (_defaultParticle is null || _defaultParticle.IsDestroyed)
                _defaultParticle = new Material(Shader.Find(Shader.ParticleName)!) { Name = "Default-Particle" };
            return _defaultParticle;
        }
    }

    /// <summary>The shared material mesh renderers use when they have none.</summary>
    public static Material DefaultLit
    {
        get
        {
            if (_defaultLit is null || _defaultLit.IsDestroyed)
                _defaultLit = new Material(Shader.Find(Shader.LitName)!) { Name = "Default-Lit" };
            return _defaultLit;
        }
    }
}

/// <summary>
/// Values applied on top of a renderer's material without making a material instance.
/// <see cref="Renderer.SetPropertyBlock"/> copies the block, so one block can be reused for many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Starts without the white main colour a Material sets, so GetColor gives Color.clear until a
    /// colour is set.
    /// </summary>
    private readonly ShaderProperties _properties = new();

    public ShaderProperties Properties => _properties;
    public bool IsEmpty => _properties.IsEmpty;

    public void Clear() => _properties.Clear();

    public void SetFloat(string name, float value) => _properties.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _properties.TryGetFloat(id, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Stored as a float like a material's integers, with the same cut-off of fractions on reading.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => _properties.SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _properties.SetColor(id, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _properties.TryGetColor(id, out var v) ? v : Color.clear;

    public void SetVector(string name, Vector4 value) => _properties.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _properties.SetVector(id, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _properties.TryGetVector(id, out var v) ? v : Vector4.zero;

    public void SetTexture(string name, Texture? value) => _properties.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _properties.SetTexture(id, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _properties.TryGetTexture(id, out var v) ? v : null;

    public bool HasProperty(string name) => _properties.Has(Shader.PropertyToID(name));
}
