using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.ContentBuilder;

/// <summary>
/// What a content group writes into: bundles by name (made on first use) and the two asset-to-bundle
/// dictionaries. Every asset added through <see cref="Add"/> or the helpers is entered in "bundle_dict";
/// <see cref="Overlay"/> moves a name to another bundle through "operationalstreaming_bundle_dict".
/// </summary>
public sealed class ContentContext
{
    private readonly Dictionary<string, AssetBundleBuilder> _bundles = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _dict = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _overlay = new(StringComparer.Ordinal);
    private readonly AssetTable _shared = new();

    public IReadOnlyDictionary<string, AssetBundleBuilder> Bundles => _bundles;

    /// <summary>The builder of a bundle (bundle names are lower case, as the dictionary writer keeps them).</summary>
    public AssetBundleBuilder Bundle(string name)
    {
        string key = name.ToLowerInvariant();
        if (!ResourceMgr.IsSafeBundleName(key)) throw new ArgumentException($"\"{name}\" cannot be a bundle name", nameof(name));
        if (!_bundles.TryGetValue(key, out var b))
        {
            b = new AssetBundleBuilder(key) { ExternalKeys = _shared };
            _bundles.Add(key, b);
        }
        return b;
    }

    /// <summary>An asset that an earlier group added (texture, sprite, material) by its key, to use in templates.</summary>
    public T Get<T>(string key) where T : EngineObject =>
        _shared.ResolveAsset(key, typeof(T)) as T ?? throw new InvalidOperationException($"no {typeof(T).Name} \"{key}\" has been added yet");

    /// <summary>Adds an asset to a bundle and enters its name in "bundle_dict".</summary>
    public void Add(string bundle, string asset, Action<AssetBundleBuilder> add)
    {
        AssetBundleBuilder b = Bundle(bundle);
        add(b);
        if (_dict.TryGetValue(asset, out string? other) && other != b.Name)
            throw new InvalidOperationException($"the asset \"{asset}\" is already in the bundle \"{other}\"");
        _dict[asset] = b.Name;
    }

    /// <summary>
    /// Adds a texture drawn in code; it is known to the templates and materials of every bundle under its
    /// name (other bundles find it through the dictionary).
    /// </summary>
    public void AddTexture(string bundle, string asset, Texture2D texture)
    {
        Add(bundle, asset, b => b.AddTexture(asset, texture));
        _shared.Add(asset, texture);
    }

    public void AddSprite(string bundle, string asset, Sprite sprite)
    {
        Add(bundle, asset, b => b.AddSprite(asset, sprite));
        _shared.Add(asset, sprite);
    }

    public void AddMaterial(string bundle, string asset, Material material)
    {
        Add(bundle, asset, b => b.AddMaterial(asset, material));
        _shared.Add(asset, material);
    }

    /// <summary>Adds a mesh built in code; like textures, it is known to the templates of every bundle under its name.</summary>
    public void AddMesh(string bundle, string asset, Mesh mesh)
    {
        Add(bundle, asset, b => b.AddMesh(asset, mesh));
        _shared.Add(asset, mesh);
    }

    /// <summary>Adds an object tree as a template; the tree is written and then destroyed.</summary>
    public void AddTemplate(string bundle, string asset, GameObject root)
    {
        try
        {
            Add(bundle, asset, b => b.AddTemplate(asset, root));
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>Maps an asset name to another bundle through the overlay dictionary.</summary>
    public void Overlay(string asset, string bundle) => _overlay[asset] = Bundle(bundle).Name;

    /// <summary>Adds an asset that only the overlay dictionary names (found once the scripts append the overlay).</summary>
    public void AddOperational(string bundle, string asset, Action<AssetBundleBuilder> add)
    {
        AssetBundleBuilder b = Bundle(bundle);
        add(b);
        _overlay[asset] = b.Name;
    }

    /// <summary>Writes every bundle and both dictionaries (as bundles of their own) into a folder.</summary>
    public void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (AssetBundleBuilder b in _bundles.Values) b.Write(Path.Combine(folder, b.Name + ".lb"));
        WriteDict(folder, "bundle_dict", _dict);
        WriteDict(folder, "operationalstreaming_bundle_dict", _overlay);
    }

    // ---- built-in resources: loose files beside the program ----

    private readonly SortedDictionary<string, byte[]> _resources = new(StringComparer.Ordinal);

    /// <summary>The built-in resource files by their path inside the resources folder (extension included).</summary>
    public IReadOnlyDictionary<string, byte[]> ResourceFiles => _resources;

    /// <summary>Adds a file to the built-in resources (a relative path with its extension, e.g. "ui/icon.png").</summary>
    public void AddResourceFile(string path, byte[] data)
    {
        if (!Resources.IsSafePath(path)) throw new ArgumentException($"\"{path}\" cannot be a resource path", nameof(path));
        if (!_resources.TryAdd(path, data)) throw new InvalidOperationException($"the resource \"{path}\" is already added");
    }

    /// <summary>Adds a texture drawn in code as a PNG resource; it loads as "<paramref name="path"/>" (no extension).</summary>
    public void AddResourceTexture(string path, Texture2D texture) => AddResourceFile(path + ".png", texture.EncodeToPNG());

    /// <summary>Adds an object tree as a template resource ("<paramref name="path"/>.template.json"); the tree is written and then destroyed.</summary>
    public void AddResourceTemplate(string path, GameObject root)
    {
        try
        {
            AddResourceFile(path + ".template.json", System.Text.Encoding.UTF8.GetBytes(TemplateJson.Write(root)));
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>Writes the built-in resource files into a folder (the program's "Resources").</summary>
    public void WriteResources(string folder)
    {
        foreach (var (path, data) in _resources)
        {
            string file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
    }

    private static void WriteDict(string folder, string name, SortedDictionary<string, string> map)
    {
        var b = new AssetBundleBuilder(name);
        b.AddText(name, BundleDictText.Write(map));
        b.Write(Path.Combine(folder, name + ".lb"));
    }
}

/// <summary>One group of the game's content; each group adds its bundles and assets to the context.</summary>
public interface IContentGroup
{
    string Name { get; }
    void Build(ContentContext content);
}
