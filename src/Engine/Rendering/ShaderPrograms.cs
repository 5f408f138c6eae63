using System.Text;
using System.Text.RegularExpressions;

namespace Varn.Engine;

/// <summary>GLSL types of uniforms the program registry binds.</summary>
public enum ShaderUniformType
{
    Float,
    Int,
    Vec2,
    Vec3,
    Vec4,
    Mat4,
    Sampler2D,
    /// <summary>Any other type: left to the drawing path.</summary>
    Other,
}

/// <summary>
/// A uniform of a program. Uniforms named like material properties (a leading "_", e.g. "_Color", "_MaskTex")
/// are bound from the material, the renderer's property block and the globals (<see cref="ShaderBinding"/>);
/// a vec4 named "&lt;texture&gt;_ST" gets that texture's scale (xy) and offset (zw). Other uniforms (mvp,
/// texture0, the lighting values...) belong to the drawing path.
/// </summary>
public sealed record ShaderUniform(string Name, ShaderUniformType Type, int PropertyId, bool IsTextureTransform)
{
    public bool IsProperty => PropertyId >= 0;
}

/// <summary>
/// The GLSL 330 source of one program, registered in code under a shader name (<see cref="ShaderPrograms"/>).
/// Keywords it declares select variants: each variant is compiled with a "#define KEYWORD" line per keyword
/// enabled on the material (or globally, <see cref="Shader.EnableKeyword"/>), inserted after the #version line.
/// Its uniforms are read from the source.
/// </summary>
public sealed class ShaderProgram
{
    private static int _nextId;
    private static readonly Regex UniformPattern = new(
        @"^\s*uniform\s+(?:(?:highp|mediump|lowp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*\d+\s*\])?\s*;", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    private static readonly Regex InputPattern = new(
        @"^\s*(?:layout\s*\([^)]*\)\s*)?in\s+(?:(?:highp|mediump|lowp)\s+)?\w+\s+(\w+)\s*;", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    internal ShaderProgram(string name, string vertexSource, string fragmentSource, string[] keywords)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Keywords = keywords;
        Id = Interlocked.Increment(ref _nextId);
        var uniforms = new List<ShaderUniform>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string src in (string[])[vertexSource, fragmentSource])
        {
            foreach (Match m in UniformPattern.Matches(src))
            {
                string uname = m.Groups[2].Value;
                if (!seen.Add(uname)) continue;
                var type = TypeOf(m.Groups[1].Value);
                bool st = type == ShaderUniformType.Vec4 && uname.Length > 3 && uname.EndsWith("_ST", StringComparison.Ordinal) && uname[0] == '_';
                int id = uname[0] == '_' && type != ShaderUniformType.Other && type != ShaderUniformType.Mat4
                    ? Shader.PropertyToID(st ? uname[..^3] : uname) : -1;
                uniforms.Add(new ShaderUniform(uname, type, id, st));
            }
        }
        Uniforms = uniforms;
        var props = uniforms.Where(u => u.IsProperty).ToArray();
        PropertyUniforms = props;
        var units = new int[props.Length];
        int next = 1; // unit 0 is the drawing path's main texture ("texture0")
        for (int i = 0; i < props.Length; i++) units[i] = props[i].Type == ShaderUniformType.Sampler2D ? next++ : -1;
        TextureUnits = units;
        Attributes = InputPattern.Matches(vertexSource).Select(m => m.Groups[1].Value).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The vertex inputs the vertex source declares, by name ("vertexPosition", "vertexUV1", ...).</summary>
    public IReadOnlyList<string> Attributes { get; }

    /// <summary>Whether the vertex source declares an input of that name.</summary>
    public bool HasAttribute(string name)
    {
        var a = Attributes;
        for (int i = 0; i < a.Count; i++)
            if (string.Equals(a[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The shader name it was registered under first.</summary>
    public string Name { get; }
    /// <summary>Unique per registration (for the backend's caches).</summary>
    public int Id { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>The keywords that select variants (at most 64).</summary>
    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<ShaderUniform> Uniforms { get; }
    /// <summary>The uniforms bound from material values, in source order.</summary>
    public IReadOnlyList<ShaderUniform> PropertyUniforms { get; }
    /// <summary>Texture unit of each property uniform (-1 for non-textures); textures take units 1, 2, ... in order.</summary>
    public IReadOnlyList<int> TextureUnits { get; }

    /// <summary>The variant a material needs: bit i set when <see cref="Keywords"/>[i] is enabled on it or globally. Allocates nothing.</summary>
    public ulong VariantKey(Material? material)
    {
        ulong key = 0;
        var kws = Keywords;
        for (int i = 0; i < kws.Count; i++)
        {
            string k = kws[i];
            if ((material is not null && material.IsKeywordEnabled(k)) || Shader.IsKeywordEnabled(k)) key |= 1UL << i;
        }
        return key;
    }

    /// <summary>The keywords a variant key stands for.</summary>
    public IEnumerable<string> KeywordsOf(ulong key)
    {
        for (int i = 0; i < Keywords.Count; i++)
            if ((key & (1UL << i)) != 0) yield return Keywords[i];
    }

    /// <summary>The sources of a variant: a "#define" per keyword of the key, after the #version line.</summary>
    public (string Vertex, string Fragment) VariantSource(ulong key)
    {
        if (key == 0) return (VertexSource, FragmentSource);
        var defines = new StringBuilder();
        foreach (string k in KeywordsOf(key)) defines.Append("#define ").Append(k).Append('\n');
        return (Insert(VertexSource, defines.ToString()), Insert(FragmentSource, defines.ToString()));
    }

    private static string Insert(string source, string defines)
    {
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return defines + source;
        int eol = source.IndexOf('\n', v);
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    private static ShaderUniformType TypeOf(string glsl) => glsl switch
    {
        "float" => ShaderUniformType.Float,
        "int" or "bool" => ShaderUniformType.Int,
        "vec2" => ShaderUniformType.Vec2,
        "vec3" => ShaderUniformType.Vec3,
        "vec4" => ShaderUniformType.Vec4,
        "mat4" => ShaderUniformType.Mat4,
        "sampler2D" => ShaderUniformType.Sampler2D,
        _ => ShaderUniformType.Other,
    };

    public override string ToString() => $"ShaderProgram({Name}, {Keywords.Count} keywords, {PropertyUniforms.Count} bound values)";
}

/// <summary>
/// The programs of the window's drawing, by shader name: a material is drawn with the program registered under
/// its shader's name, or, when there is none, with its drawing path's default (mesh: the lit/unlit scene program;
/// sprites and particles: the sprite program; UI graphics: the UI program). Registering costs nothing until a
/// material of that shader is drawn; the backend compiles each variant when first needed. Registering a shader
/// name also registers the engine shader (<see cref="Shader.Register"/>) with the given queue. Main thread only.
/// </summary>
public static class ShaderPrograms
{
    /// <summary>
    /// The vertex program of textured, vertex-coloured quads and meshes (sprites, particles, UI graphics, figures):
    /// it transforms by mvp and hands the fragment program <c>fragTexCoord</c> and <c>fragColor</c>.
    /// </summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <see cref="QuadVertex"/> with the texture coordinates scaled by <c>uvTransform.xy</c> and moved by
    /// <c>uvTransform.zw</c> (a material's texture scale and offset).
    /// </summary>
    public const string QuadVertexUvTransform = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static readonly Dictionary<string, ShaderProgram> ByName = new(StringComparer.Ordinal);

    /// <summary>Grows with every change, so the backend can drop what it compiled for replaced programs.</summary>
    public static int Version { get; private set; }

    /// <summary>Registers (or replaces) the program of a shader name.</summary>
    public static ShaderProgram Register(string shaderName, string vertexSource, string fragmentSource, int renderQueue, params string[] keywords)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        keywords ??= [];
        if (keywords.Length > 64) throw new ArgumentException("a program reacts to at most 64 keywords", nameof(keywords));
        foreach (var k in keywords)
            if (string.IsNullOrWhiteSpace(k) || k.Any(char.IsWhiteSpace)) throw new ArgumentException($"'{k}' is not a keyword", nameof(keywords));
        if (Shader.Find(shaderName) is null) Shader.Register(shaderName, renderQueue);
        var p = new ShaderProgram(shaderName, vertexSource, fragmentSource, keywords.Distinct(StringComparer.Ordinal).ToArray());
        ByName[shaderName] = p;
        Version++;
        return p;
    }

    /// <summary>Draws another shader name with an already registered program.</summary>
    public static void Alias(string shaderName, string registeredName, int renderQueue = Shader.QueueGeometry)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        var p = Find(registeredName) ?? throw new ArgumentException($"no program is registered for '{registeredName}'", nameof(registeredName));
        if (Shader.Find(shaderName) is null) Shader.Register(shaderName, renderQueue);
        ByName[shaderName] = p;
        Version++;
    }

    public static bool Unregister(string shaderName)
    {
        if (!ByName.Remove(shaderName)) return false;
        Version++;
        return true;
    }

    /// <summary>The program of a shader name, or null (the drawing path then uses its default).</summary>
    public static ShaderProgram? Find(string? shaderName) =>
        shaderName is not null && ByName.TryGetValue(shaderName, out var p) ? p : null;

    /// <summary>The program a material is drawn with, or null for its path's default.</summary>
    public static ShaderProgram? For(Material? material) =>
        material is null || material.IsDestroyed ? null : Find(material.Shader.Name);

    public static bool IsRegistered(string shaderName) => ByName.ContainsKey(shaderName);

    public static IEnumerable<string> Names => ByName.Keys;
}

/// <summary>Receives the values of one draw's bound uniforms (the backend sets them on its program; tests record them).</summary>
public interface IShaderValueSink
{
    void SetFloat(int uniformIndex, float value);
    void SetInt(int uniformIndex, int value);
    /// <summary>Vec2, vec3 and vec4 uniforms (the first components are used).</summary>
    void SetVector(int uniformIndex, Vector4 value);
    /// <summary>A texture on a unit (null: the sink's plain white texture).</summary>
    void SetTexture(int uniformIndex, int unit, Texture? texture);
}

/// <summary>
/// Where a bound uniform's value comes from, for one draw: the renderer's property block when it holds the
/// property, else the material, else the globals (<see cref="Shader.SetGlobalFloat(string, float)"/> and the
/// like); when none holds it, a default (0, a zero vector, the white texture, scale 1 and offset 0). Floats and
/// ints read float values; vectors read colours or vectors; textures read textures.
/// </summary>
public static class ShaderBinding
{
    /// <summary>Sends every bound uniform of <paramref name="program"/> to <paramref name="sink"/> (index = position in <see cref="ShaderProgram.PropertyUniforms"/>). Allocates nothing.</summary>
    public static void Bind(ShaderProgram program, Material? material, ShaderProperties? block, IShaderValueSink sink)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(sink);
        ShaderProperties? mat = material is { IsDestroyed: false } ? material.Properties : null;
        ShaderProperties globals = Shader.GlobalProperties;
        var uniforms = program.PropertyUniforms;
        var units = program.TextureUnits;
        for (int i = 0; i < uniforms.Count; i++)
        {
            var u = uniforms[i];
            int id = u.PropertyId;
            switch (u.Type)
            {
                case ShaderUniformType.Float:
                    sink.SetFloat(i, ResolveFloat(id, block, mat, globals));
                    break;
                case ShaderUniformType.Int:
                    sink.SetInt(i, (int)ResolveFloat(id, block, mat, globals));
                    break;
                case ShaderUniformType.Vec2:
                case ShaderUniformType.Vec3:
                case ShaderUniformType.Vec4:
                    sink.SetVector(i, u.IsTextureTransform ? ResolveTextureTransform(id, block, mat, globals) : ResolveVector(id, block, mat, globals));
                    break;
                case ShaderUniformType.Sampler2D:
                    sink.SetTexture(i, units[i], ResolveTexture(id, block, mat, globals));
                    break;
            }
        }
    }

    public static float ResolveFloat(int id, ShaderProperties? block, ShaderProperties? material, ShaderProperties? globals)
    {
        if (block is not null && block.TryGetFloat(id, out float f)) return f;
        if (material is not null && material.TryGetFloat(id, out f)) return f;
        if (globals is not null && globals.TryGetFloat(id, out f)) return f;
        return 0f;
    }

    public static Vector4 ResolveVector(int id, ShaderProperties? block, ShaderProperties? material, ShaderProperties? globals)
    {
        if (TryVector(block, id, out var v) || TryVector(material, id, out v) || TryVector(globals, id, out v)) return v;
        return Vector4.zero;
    }

    public static Texture? ResolveTexture(int id, ShaderProperties? block, ShaderProperties? material, ShaderProperties? globals)
    {
        if (block is not null && block.TryGetTexture(id, out var t)) return t;
        if (material is not null && material.TryGetTexture(id, out t)) return t;
        if (globals is not null && globals.TryGetTexture(id, out t)) return t;
        return null;
    }

    /// <summary>Scale (xy) and offset (zw) of a texture property, from whichever table set them first in the same order.</summary>
    public static Vector4 ResolveTextureTransform(int id, ShaderProperties? block, ShaderProperties? material, ShaderProperties? globals)
    {
        if (TrySt(block, id, out var v) || TrySt(material, id, out v) || TrySt(globals, id, out v)) return v;
        return new Vector4(1f, 1f, 0f, 0f);
    }

    private static bool TryVector(ShaderProperties? p, int id, out Vector4 v)
    {
        if (p is not null)
        {
            if (p.TryGetColor(id, out var c)) { v = c; return true; }
            if (p.TryGetVector(id, out v)) return true;
        }
        v = default;
        return false;
    }

    private static bool TrySt(ShaderProperties? p, int id, out Vector4 v)
    {
        if (p is not null)
            for (int i = 0; i < p.TextureTransformCount; i++)
            {
                p.GetTextureTransformAt(i, out int sid, out v);
                if (sid == id) return true;
            }
        v = default;
        return false;
    }
}
