using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// The mesh path's per-draw state: the window library's material (its shader swapped for each draw's program),
/// and the scene-wide lighting and fog values, set on each program the first time a camera uses it. Programs
/// declare the values they read by name ("ambient", "lightDir", "lightColor", "fogMode", "fogColor",
/// "fogParams", "lit", "uvTransform"); the built-in scene program reads them all.
/// </summary>
sealed unsafe class SceneShader : IDisposable
{
    public Raylib_cs.Material Material;
    System.Numerics.Vector3 _ambient, _lightDir, _lightColor, _fogParams;
    System.Numerics.Vector4 _fogColor;
    int _fogMode;
    long _pass;

    public SceneShader()
    {
        Material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Scene-wide values, once per camera.</summary>
    public void SetEnvironment(Color ambient, Vector3 lightDirection, Color light, bool fog, FogMode mode, Color fogColor,
        float fogStart, float fogEnd, float fogDensity)
    {
        _ambient = new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b);
        _lightDir = new System.Numerics.Vector3(lightDirection.x, lightDirection.y, lightDirection.z);
        _lightColor = new System.Numerics.Vector3(light.r, light.g, light.b);
        _fogMode = fog ? (int)mode : 0;
        _fogColor = new System.Numerics.Vector4(fogColor.r, fogColor.g, fogColor.b, fogColor.a);
        _fogParams = new System.Numerics.Vector3(fogStart, fogEnd, fogDensity);
        _pass++;
    }

    void ApplyEnvironment(GpuProgram p)
    {
        if (p.EnvironmentPass == _pass) return;
        p.EnvironmentPass = _pass;
        var s = p.Shader;
        fixed (System.Numerics.Vector3* a = &_ambient) Raylib.SetShaderValue(s, p.Location("ambient"), a, ShaderUniformDataType.Vec3);
        fixed (System.Numerics.Vector3* d = &_lightDir) Raylib.SetShaderValue(s, p.Location("lightDir"), d, ShaderUniformDataType.Vec3);
        fixed (System.Numerics.Vector3* l = &_lightColor) Raylib.SetShaderValue(s, p.Location("lightColor"), l, ShaderUniformDataType.Vec3);
        fixed (int* m = &_fogMode) Raylib.SetShaderValue(s, p.Location("fogMode"), m, ShaderUniformDataType.Int);
        fixed (System.Numerics.Vector4* fc = &_fogColor) Raylib.SetShaderValue(s, p.Location("fogColor"), fc, ShaderUniformDataType.Vec4);
        fixed (System.Numerics.Vector3* fp = &_fogParams) Raylib.SetShaderValue(s, p.Location("fogParams"), fp, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-draw values on the draw's program: lighting on or off, texture scale and offset, texture and colour.</summary>
    public void SetDraw(GpuProgram p, bool lit, Vector2 uvScale, Vector2 uvOffset, uint textureId, Color32 color)
    {
        ApplyEnvironment(p);
        float l = lit ? 1f : 0f;
        var st = new System.Numerics.Vector4(uvScale.x, uvScale.y, uvOffset.x, uvOffset.y);
        Raylib.SetShaderValue(p.Shader, p.Location("lit"), &l, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Location("uvTransform"), &st, ShaderUniformDataType.Vec4);
        Material.Shader = p.Shader;
        ref var map = ref Material.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = new Raylib_cs.Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map.Color = new Raylib_cs.Color(color.r, color.g, color.b, color.a);
    }

    public void Dispose()
    {
        // The material's maps were allocated with it; the programs belong to the registry's cache.
        Material.Shader = default;
        Raylib.MemFree(Material.Maps);
    }
}
