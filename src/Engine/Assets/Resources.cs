namespace Varn.Engine;

/// <summary>
/// Built-in resources: loose files in the resources folder shipped beside the program (<see cref="AppFolders.ResourcesPath"/>),
/// found by their path inside the folder without the extension ("ui/icon" finds "ui/icon.png"). The extension picks
/// the kind: ".template.json" templates, ".mat.json" materials, ".curve.json" curves, ".png", ".jpg" and ".jpeg"
/// textures (a sprite over the whole image when a sprite is asked for), ".wav", ".ogg" and ".mp3" audio clips, and
/// ".txt", ".bytes", ".json", ".xml", ".csv" and ".lua" text assets. A loaded resource is handed out again until it is
/// unloaded as unused. Paths are relative and stay inside the folder: a symbolic link that leads out of it is refused.
/// </summary>
public static class Resources
{
    private static readonly (string Suffix, Type Type)[] Kinds =
    [
        (".template.json", typeof(Template)), (".mat.json", typeof(Material)), (".curve.json", typeof(CurveAsset)),
        (".png", typeof(Texture2D)), (".jpg", typeof(Texture2D)), (".jpeg", typeof(Texture2D)),
        (".wav", typeof(AudioClip)), (".ogg", typeof(AudioClip)), (".mp3", typeof(AudioClip)),
        (".txt", typeof(TextAsset)), (".bytes", typeof(TextAsset)), (".json", typeof(TextAsset)), (".xml", typeof(TextAsset)),
        (".csv", typeof(TextAsset)), (".lua", typeof(TextAsset)),
    ];

    // Loaded resources by file and by whether a sprite was made of it.
    private static readonly Dictionary<(string File, bool Sprite), EngineObject> s_cache = new();
    private static readonly Owner s_owner = new();
    private static readonly HashSet<(string, bool)> s_loading = new();

    /// <summary>The resource at a path, of any kind; null when there is none.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at a path whose type is (or derives from) <paramref name="type"/>; null when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsSafePath(path)) return null;
        string? dir = Path.GetDirectoryName(Path.Combine(AppFolders.ResourcesPath, path));
        if (dir is null || !Directory.Exists(dir)) return null;
        string stem = Path.GetFileName(path);
        foreach (var (suffix, kindType) in Kinds)
        {
            bool asSprite = type == typeof(Sprite) && kindType == typeof(Texture2D);
            if (!type.IsAssignableFrom(kindType) && !asSprite) continue;
            string file = Path.Combine(dir, stem + suffix);
            if (!File.Exists(file)) continue;
            var key = (file, asSprite);
            if (s_cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
            if (!PathLinks.StaysInside(AppFolders.ResourcesPath, file))
            {
                EngineLog.Error($"The resource '{path}' ({Path.GetFileName(file)}) is refused: a symbolic link leads out of the resources folder.");
                return null;
            }
            if (!s_loading.Add(key)) return null;
            try
            {
                EngineObject asset = Decode(path, file, kindType, asSprite);
                s_cache[key] = asset;
                AssetTracker.Track(asset, s_owner);
                return asset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or TemplateFormatException
                                          or System.Text.Json.JsonException or ArgumentException or FormatException)
            {
                EngineLog.Error($"The resource '{path}' ({Path.GetFileName(file)}) cannot be loaded: {e.Message}");
                return null;
            }
            finally
            {
                s_loading.Remove(key);
            }
        }
        return null;
    }

    public static T[] LoadAll<T>(string folder) where T : EngineObject => LoadAll(folder, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Every resource of that type (or a type deriving from it; sprites from images) among the files directly inside a
    /// folder of the resources folder ("" for its top), in the order of their names (ordinal). Each is loaded as
    /// <see cref="Load(string, Type)"/> would load it, so a file that loads once is handed out again; files that
    /// cannot be loaded are reported and skipped. An unsafe folder path or a missing folder gives none.
    /// </summary>
    public static EngineObject[] LoadAll(string folder, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        folder ??= "";
        folder = folder.TrimEnd('/');
        if (folder.Length > 0 && !IsSafePath(folder)) return [];
        string dir = folder.Length == 0 ? AppFolders.ResourcesPath : Path.Combine(AppFolders.ResourcesPath, folder);
        if (!Directory.Exists(dir)) return [];
        var stems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(dir))
        {
            string name = Path.GetFileName(file);
            foreach (var (suffix, kindType) in Kinds)
            {
                bool asSprite = type == typeof(Sprite) && kindType == typeof(Texture2D);
                if (!name.EndsWith(suffix, StringComparison.Ordinal) || name.Length == suffix.Length) continue;
                if (type.IsAssignableFrom(kindType) || asSprite) stems.Add(name[..^suffix.Length]);
                break;
            }
        }
        var found = new List<EngineObject>(stems.Count);
        foreach (string stem in stems)
            if (Load(folder.Length == 0 ? stem : folder + "/" + stem, type) is { } asset)
                found.Add(asset);
        return found.ToArray();
    }

    /// <summary>Destroys every loaded asset (from bundles and resources) that nothing uses; returns how many.</summary>
    public static int UnloadUnusedAssets() => AssetTracker.UnloadUnusedAssets();

    /// <summary>Relative, no "..", no drive or root: a path that cannot leave the resources folder.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (string part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private static EngineObject Decode(string path, string file, Type kind, bool asSprite)
    {
        string name = Path.GetFileName(path);
        EngineObject asset;
        if (kind == typeof(Template)) asset = Template.FromJson(File.ReadAllText(file), Resolver.Instance);
        else if (kind == typeof(Material)) asset = AssetJson.ReadMaterial(File.ReadAllText(file), Resolver.Instance);
        else if (kind == typeof(CurveAsset)) asset = new CurveAsset(AssetJson.ReadCurve(File.ReadAllText(file)));
        else if (kind == typeof(AudioClip)) asset = AudioClip.Decode(name, File.ReadAllBytes(file));
        else if (kind == typeof(TextAsset)) asset = new TextAsset(File.ReadAllBytes(file));
        else
        {
            var tex = Load(path, typeof(Texture2D)) as Texture2D;
            if (tex is null)
            {
                tex = new Texture2D(2, 2);
                if (!tex.LoadImage(File.ReadAllBytes(file)))
                {
                    EngineObject.DestroyImmediate(tex);
                    throw new InvalidDataException("not a readable image");
                }
            }
            if (!asSprite) asset = tex;
            else asset = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
        }
        asset.Name = name;
        return asset;
    }

    /// <summary>Keys inside resources name other resources, then whatever bundles resolve.</summary>
    private sealed class Resolver : IAssetResolver
    {
        public static readonly Resolver Instance = new();

        public EngineObject? ResolveAsset(string key, Type expectedType) =>
            Load(key, expectedType) ?? AssetBundle.ExternalAssets?.ResolveAsset(key, expectedType);
    }

    private sealed class Owner : IAssetOwner
    {
        public void Forget(EngineObject asset)
        {
            foreach (var kv in s_cache)
                if (ReferenceEquals(kv.Value, asset))
                {
                    s_cache.Remove(kv.Key);
                    return;
                }
        }
    }
}
