namespace Varn.Engine;

/// <summary>
/// An open bundle file (".lb", see the container layout in the engine's bundle file reader): named, typed assets
/// loaded on demand, one at a time, all at once or asynchronously. A loaded asset is kept and handed out again
/// until the bundle is unloaded (or the asset is unloaded as unused); asset keys inside an asset resolve to the
/// bundle's own assets first, then through <see cref="ExternalAssets"/>, then to the engine's built-in assets.
/// Everything but the file reading of asynchronous loads runs on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetOwner
{
    private static readonly Dictionary<string, BundleAssetKind> s_kinds = new(StringComparer.Ordinal);
    private static readonly List<AssetBundle> s_open = new();

    private BundleFile? _file;
    private readonly EngineObject?[] _loaded;
    private readonly bool[] _decoding;
    private readonly Resolver _resolver;

    static AssetBundle()
    {
        foreach (BundleAssetKind k in new BundleAssetKind[]
                 {
                     new TemplateKind(), new TextureKind(), new SpriteKind(), new MaterialKind(), new TextKind(), new AudioKind(),
                     new CurveKind(), new ShaderKind(), new ClipKind(), new SkeletonKind(), new MeshKind(),
                 })
            s_kinds[k.Kind] = k;
    }

    private AssetBundle(BundleFile file, string path)
    {
        _file = file;
        FilePath = path;
        Name = file.Name.Length > 0 ? file.Name : System.IO.Path.GetFileNameWithoutExtension(path);
        _loaded = new EngineObject?[file.Entries.Length];
        _decoding = new bool[file.Entries.Length];
        _resolver = new Resolver(this);
    }

    /// <summary>Resolves the asset keys that a bundle's assets name and the bundle itself does not hold (null: none).</summary>
    public static IAssetResolver? ExternalAssets { get; set; }

    /// <summary>Adds (or replaces) an asset kind that bundles may hold.</summary>
    public static void RegisterKind(BundleAssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        s_kinds[kind.Kind] = kind;
    }

    /// <summary>The asset kind of a manifest name, or null.</summary>
    public static BundleAssetKind? FindKind(string kind) => s_kinds.GetValueOrDefault(kind);

    /// <summary>The bundles that are open now.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_open;

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool IsOpen => _file is not null && !IsDestroyed;

    public int AssetCount => _loaded.Length;

    /// <summary>
    /// Opens a bundle file; null when the file is missing or not a bundle (the reason goes to the engine log).
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("Unable to open the bundle file: no path given");
            return null;
        }
        try
        {
            var file = BundleFile.Open(path);
            var bundle = new AssetBundle(file, path);
            s_open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException
                                      or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Unable to open the bundle file {path}: {e.Message}");
            return null;
        }
    }

    public bool Contains(string name) => IndexOf(name, null) >= 0;

    /// <summary>The names of all assets, in the bundle's order (a name appears once per asset of that name).</summary>
    public string[] GetAllAssetNames()
    {
        var entries = Entries;
        var names = new string[entries.Length];
        for (int i = 0; i < entries.Length; i++) names[i] = entries[i].Name;
        return names;
    }

    /// <summary>The first asset of that name; null (with an engine log line) when there is none or it cannot be read.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>The first asset of that name whose type is (or derives from) <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (!CheckOpen()) return null;
        int i = IndexOf(name, type);
        return i < 0 ? null : LoadAt(i, null);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset of the bundle in its order (those that fail to load are left out).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(null);

    public EngineObject[] LoadAllAssets(Type? type)
    {
        if (!CheckOpen()) return [];
        var result = new List<EngineObject>(_loaded.Length);
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (type is not null && !KindMatches(entries[i], type)) continue;
            EngineObject? a = LoadAt(i, null);
            if (a is not null) result.Add(a);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Starts loading an asset: the file is read on a worker thread and the asset is made on the main thread
    /// in a later frame; yield the request in a routine, then read <see cref="AssetBundleRequest.Asset"/>
    /// (null when the bundle has no such asset or it failed to load).
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        int i = CheckOpen() ? IndexOf(name, type) : -1;
        if (i < 0) return new AssetBundleRequest(this, -1, null);
        if (_loaded[i] is { IsDestroyed: false }) return new AssetBundleRequest(this, i, null);
        BundleFile file = _file!;
        BundleFile.Entry entry = file.Entries[i];
        Task<byte[]> read = Task.Run(() => file.Read(entry));
        return new AssetBundleRequest(this, i, read);
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed
    /// too (objects that still use them lose them); otherwise they stay alive on their own.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_file is null) return;
        _file.Dispose();
        _file = null;
        s_open.Remove(this);
        for (int i = 0; i < _loaded.Length; i++)
        {
            EngineObject? a = _loaded[i];
            _loaded[i] = null;
            if (a is null) continue;
            if (unloadAllLoadedObjects)
            {
                AssetTracker.Untrack(a);
                if (a is not Shader) DestroyImmediate(a);
            }
        }
        DestroyImmediate(this);
    }

    protected override void OnObjectDestroyed()
    {
        if (_file is not null) Unload(false);
    }

    /// <summary>The shaders loaded from this bundle so far.</summary>
    internal IEnumerable<Shader> LoadedShaders()
    {
        foreach (EngineObject? a in _loaded)
            if (a is Shader { IsDestroyed: false } s) yield return s;
    }

    void IAssetOwner.Forget(EngineObject asset)
    {
        int i = Array.IndexOf(_loaded, asset);
        if (i >= 0) _loaded[i] = null;
    }

    // ---- internals ----

    private BundleFile.Entry[] Entries => _file?.Entries ?? [];

    private bool CheckOpen()
    {
        if (IsOpen) return true;
        EngineLog.Error($"The bundle '{Name}' has been unloaded.");
        return false;
    }

    private int IndexOf(string name, Type? type)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal) && (type is null || KindMatches(entries[i], type)))
                return i;
        return -1;
    }

    private static bool KindMatches(BundleFile.Entry e, Type type) =>
        s_kinds.TryGetValue(e.Kind, out var k) && type.IsAssignableFrom(k.AssetType);

    /// <summary>The asset at an index, made from <paramref name="bytes"/> (read now when null). Null when it fails.</summary>
    internal EngineObject? LoadAt(int index, byte[]? bytes)
    {
        EngineObject? existing = _loaded[index];
        if (existing is { IsDestroyed: false }) return existing;
        if (_file is null) return null;
        BundleFile.Entry e = _file.Entries[index];
        if (!s_kinds.TryGetValue(e.Kind, out BundleAssetKind? kind))
        {
            EngineLog.Error($"The asset '{e.Name}' of the bundle '{Name}' is of an unknown kind '{e.Kind}'.");
            return null;
        }
        if (_decoding[index])
        {
            EngineLog.Error($"The asset '{e.Name}' of the bundle '{Name}' refers to itself.");
            return null;
        }
        _decoding[index] = true;
        try
        {
            bytes ??= _file.Read(e);
            EngineObject asset = kind.Decode(new BundleAssetSource(e.Name, bytes, e.Meta, _resolver));
            asset.Name = e.Name;
            _loaded[index] = asset;
            AssetTracker.Track(asset, this);
            return asset;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Error($"The asset '{e.Name}' of the bundle '{Name}' cannot be loaded: {ex.Message}");
            return null;
        }
        finally
        {
            _decoding[index] = false;
        }
    }

    private sealed class Resolver(AssetBundle bundle) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string key, Type expectedType)
        {
            int i = bundle.IndexOf(key, expectedType);
            if (i >= 0) return bundle.LoadAt(i, null);
            return ExternalAssets?.ResolveAsset(key, expectedType);
        }
    }
}

/// <summary>An asynchronous load of one bundle asset; yield it in a routine.</summary>
public sealed class AssetBundleRequest : IYieldInstruction
{
    private readonly AssetBundle _bundle;
    private readonly int _index;
    private readonly int _startFrame;
    private Task<byte[]>? _read;
    private EngineObject? _asset;
    private bool _done;

    internal AssetBundleRequest(AssetBundle bundle, int index, Task<byte[]>? read)
    {
        _bundle = bundle;
        _index = index;
        _read = read;
        _startFrame = Time.FrameCount;
    }

    /// <summary>Done: the asset has been made (or the load failed). Never true in the frame the load started.</summary>
    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (Time.FrameCount == _startFrame) return false;
            if (_read is { IsCompleted: false }) return false;
            Finish();
            return true;
        }
    }

    public bool KeepWaiting => !IsDone;

    /// <summary>The loaded asset, or null when the load failed. Reading it before the load is done finishes it at once.</summary>
    public EngineObject? Asset
    {
        get
        {
            if (!_done) Finish();
            return _asset;
        }
    }

    private void Finish()
    {
        _done = true;
        if (_index < 0 || !_bundle.IsOpen) return;
        byte[]? bytes = null;
        if (_read is not null)
        {
            try
            {
                bytes = _read.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // Whatever failed on the worker, the load ends as a failed one (no asset) with one line.
                EngineLog.Error($"The asset {_index} of the bundle '{_bundle.Name}' could not be read: {e.GetBaseException().Message}");
                return;
            }
            finally
            {
                _read = null;
            }
        }
        _asset = _bundle.LoadAt(_index, bytes);
    }
}
