namespace Varn.Engine;

/// <summary>
/// Turns the asset keys in template data into assets (textures, sprites, materials, meshes, shaders,
/// templates...). Assets are shared between all objects that use them, never copied.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset under a key, of (or assignable to) the expected type; null when there is none.</summary>
    EngineObject? ResolveAsset(string key, Type expectedType);
}

/// <summary>The reverse of <see cref="IAssetResolver"/>, used when writing template data.</summary>
public interface IAssetKeyProvider
{
    /// <summary>The key under which an asset can be found again; null when it has none.</summary>
    string? GetAssetKey(EngineObject asset);
}

/// <summary>A simple two-way asset table, enough for tests and for content loaded by hand.</summary>
public sealed class AssetTable : IAssetResolver, IAssetKeyProvider
{
    private readonly Dictionary<string, EngineObject> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, string> _byAsset = new(ReferenceEqualityComparer.Instance);

    public int Count => _byKey.Count;

    public void Add(string key, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull((object?)asset);
        if (_byKey.TryGetValue(key, out var old)) _byAsset.Remove(old);
        _byKey[key] = asset;
        _byAsset[asset] = key;
    }

    public bool Remove(string key)
    {
        if (!_byKey.Remove(key, out var old)) return false;
        _byAsset.Remove(old);
        return true;
    }

    public EngineObject? ResolveAsset(string key, Type expectedType)
    {
        if (_byKey.TryGetValue(key, out var asset) && !asset.IsDestroyed && expectedType.IsInstanceOfType(asset)) return asset;
        return null;
    }

    public string? GetAssetKey(EngineObject asset) => _byAsset.TryGetValue(asset, out var key) ? key : null;
}
