using Raylib_cs;
using EngineTexture2D = Varn.Engine.Texture2D;

namespace Varn.Engine.Desktop;

/// <summary>One compiled variant of a registered program, with the locations of its uniforms.</summary>
sealed unsafe class GpuProgram
{
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuProgram(ShaderProgram source, ulong key, Raylib_cs.Shader shader)
    {
        Source = source;
        Key = key;
        Shader = shader;
        var props = source.PropertyUniforms;
        PropertyLocations = new int[props.Count];
        for (int i = 0; i < props.Count; i++) PropertyLocations[i] = Location(props[i].Name);
        Mvp = Location("mvp");
        Texture0 = Location("texture0");
        if (Texture0 >= 0)
        {
            int unit = 0;
            Raylib.SetShaderValue(shader, Texture0, &unit, ShaderUniformDataType.Sampler2D);
        }
        HasBoundValues = props.Count > 0;
    }

    public ShaderProgram Source { get; }
    public ulong Key { get; }
    public Raylib_cs.Shader Shader { get; }
    public uint Id => Shader.Id;
    public int[] PropertyLocations { get; }
    public int Mvp { get; }
    public int Texture0 { get; }
    /// <summary>Whether the program reads material values (then each draw binds them).</summary>
    public bool HasBoundValues { get; }
    /// <summary>The camera pass that last set the scene-wide values on this program.</summary>
    public long EnvironmentPass = -1;

    /// <summary>A uniform's location by name (-1 when the program has none).</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, name);
        _locations.Add(name, loc);
        return loc;
    }
}

/// <summary>
/// The registered programs (<see cref="ShaderPrograms"/>) compiled for the window: each variant the first time a
/// material needs it, kept until its registration changes. Binds a draw's material values (block over material
/// over globals, <see cref="ShaderBinding"/>), textures on units 1 and up. A program that fails to compile is
/// reported once and its materials fall back to their path's default.
/// </summary>
sealed unsafe class GpuPrograms : IShaderValueSink, IDisposable
{
    readonly Dictionary<(int Program, ulong Key), GpuProgram?> _compiled = new();
    GpuTextures? _textures;
    int _registryVersion = -1;
    GpuProgram? _binding;
    int _highestUnit;

    public GpuPrograms() => BuiltinPrograms.Register();

    /// <summary>GPU textures of render targets the window made (command buffers' temporaries), by their engine objects.</summary>
    public Dictionary<RenderTexture, uint> RenderTargets { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Variants compiled so far (for tests and diagnostics).</summary>
    public int CompiledCount => _compiled.Count;

    /// <summary>The variant of a material's program, or null when its shader has none (or it did not compile).</summary>
    public GpuProgram? For(Material? material) => Get(ShaderPrograms.For(material), material);

    public GpuProgram? Get(ShaderProgram? program, Material? material)
    {
        if (program is null) return null;
        if (_registryVersion != ShaderPrograms.Version) DropReplaced();
        ulong key = program.VariantKey(material);
        if (_compiled.TryGetValue((program.Id, key), out var gp)) return gp;
        gp = Compile(program, key);
        _compiled.Add((program.Id, key), gp);
        return gp;
    }

    /// <summary>The program registered for a built-in shader name (always there).</summary>
    public GpuProgram Default(string shaderName) =>
        Get(ShaderPrograms.Find(shaderName), null) ?? throw new InvalidOperationException($"the built-in program '{shaderName}' did not compile");

    static GpuProgram? Compile(ShaderProgram program, ulong key)
    {
        var (vs, fs) = program.VariantSource(key);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            string variant = key == 0 ? "" : " (" + string.Join(" ", program.KeywordsOf(key)) + ")";
            EngineLog.Error($"the program of the shader \"{program.Name}\"{variant} did not compile{(RaylibLog.LastProblem is { } why ? ": " + why : "")}; its materials are drawn with the default");
            return null;
        }
        return new GpuProgram(program, key, shader);
    }

    // Programs replaced or removed from the registry are unloaded.
    void DropReplaced()
    {
        _registryVersion = ShaderPrograms.Version;
        var live = new HashSet<int>();
        foreach (string name in ShaderPrograms.Names)
            if (ShaderPrograms.Find(name) is { } p) live.Add(p.Id);
        foreach (var k in _compiled.Keys.ToArray())
        {
            if (live.Contains(k.Program)) continue;
            if (_compiled[k] is { } gp) Raylib.UnloadShader(gp.Shader);
            _compiled.Remove(k);
        }
    }

    /// <summary>Sets the material values of one draw on a program (which must be in use or about to be).</summary>
    public void Bind(GpuProgram program, Material? material, ShaderProperties? block, GpuTextures textures)
    {
        if (!program.HasBoundValues) return;
        _binding = program;
        _textures = textures;
        ShaderBinding.Bind(program.Source, material, block, this);
        _binding = null;
        _textures = null;
    }

    /// <summary>Unbinds the textures of units 1 and up after a draw that bound some.</summary>
    public void ReleaseUnits()
    {
        if (_highestUnit == 0) return;
        for (int u = _highestUnit; u >= 1; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        _highestUnit = 0;
    }

    public void SetFloat(int i, float value)
    {
        int loc = _binding!.PropertyLocations[i];
        if (loc >= 0) Raylib.SetShaderValue(_binding.Shader, loc, &value, ShaderUniformDataType.Float);
    }

    public void SetInt(int i, int value)
    {
        int loc = _binding!.PropertyLocations[i];
        if (loc >= 0) Raylib.SetShaderValue(_binding.Shader, loc, &value, ShaderUniformDataType.Int);
    }

    public void SetVector(int i, Vector4 value)
    {
        int loc = _binding!.PropertyLocations[i];
        if (loc < 0) return;
        var v = new System.Numerics.Vector4(value.x, value.y, value.z, value.w);
        var type = _binding.Source.PropertyUniforms[i].Type switch
        {
            ShaderUniformType.Vec2 => ShaderUniformDataType.Vec2,
            ShaderUniformType.Vec3 => ShaderUniformDataType.Vec3,
            _ => ShaderUniformDataType.Vec4,
        };
        Raylib.SetShaderValue(_binding.Shader, loc, &v, type);
    }

    public void SetTexture(int i, int unit, Texture? texture)
    {
        int loc = _binding!.PropertyLocations[i];
        if (loc < 0 || unit < 1) return;
        uint id = texture switch
        {
            EngineTexture2D t => _textures!.Get(t),
            RenderTexture rt when RenderTargets.TryGetValue(rt, out uint gpu) => gpu,
            _ => 0,
        };
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(_binding.Shader, loc, &unit, ShaderUniformDataType.Sampler2D);
        if (unit > _highestUnit) _highestUnit = unit;
    }

    public void Dispose()
    {
        foreach (var gp in _compiled.Values)
            if (gp is not null) Raylib.UnloadShader(gp.Shader);
        _compiled.Clear();
    }
}
