namespace Varn.Engine;

/// <summary>
/// Keys of the assets the engine itself provides (default materials, the cube mesh), so template data can
/// name them without an asset table. Shaders are named by their shader name.
/// </summary>
public static class BuiltinAssets
{
    public const string SpriteMaterialKey = "builtin/Sprites-Default";
    public const string LitMaterialKey = "builtin/Default-Lit";
    public const string ParticleMaterialKey = "builtin/Default-Particle";
    public const string CubeMeshKey = "builtin/Cube";
    public const string DefaultFontKey = "builtin/DejaVuSans";

    /// <summary>The built-in asset under a key, or null.</summary>
    public static EngineObject? Resolve(string key, Type expectedType)
    {
        EngineObject? asset = key switch
        {
            SpriteMaterialKey => Material.DefaultSprite,
            LitMaterialKey => Material.DefaultLit,
            ParticleMaterialKey => Material.DefaultParticle,
            CubeMeshKey => RenderingModule.CubeMesh,
            DefaultFontKey => Font.Default,
            _ => expectedType.IsAssignableFrom(typeof(Shader)) ? Shader.Find(key) : null,
        };
        return asset is not null && expectedType.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The key of a built-in asset, or null when the asset is not one.</summary>
    public static string? KeyOf(EngineObject asset)
    {
        if (ReferenceEquals(asset, Material.DefaultSprite)) return SpriteMaterialKey;
        if (ReferenceEquals(asset, Material.DefaultLit)) return LitMaterialKey;
        if (ReferenceEquals(asset, Material.DefaultParticle)) return ParticleMaterialKey;
        if (ReferenceEquals(asset, RenderingModule.CubeMesh)) return CubeMeshKey;
        if (asset is Font f && ReferenceEquals(f, Font.Default)) return DefaultFontKey;
        if (asset is Shader s && ReferenceEquals(Shader.Find(s.Name), s)) return s.Name;
        return null;
    }
}
