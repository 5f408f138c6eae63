using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// The resource manager: finds the bundle of an asset through the asset-to-bundle dictionary, opens it from the
/// downloaded-content, expansion or streaming folder, loads and caches the asset (a sweep ages the cache out),
/// and is the one place through which template instances are made and released (pooled templates go through
/// their pools). One instance lives on an object of the first scene and stores itself when created; the caches,
/// the dictionary and the open bundles are static and outlive it. Its asynchronous queues are in the other part.
/// The scripts and the system's own code reach it the same way: <c>ResourceMgr.GetInstance():Load(name)</c> in a
/// script, <c>ResourceMgr.GetInstance().Load(name)</c> in C#; only <see cref="GetInstance"/> and <see cref="SyncTickS"/>
/// (and the field <see cref="s_ticktick"/>) are static for the scripts.
/// </summary>
public partial class ResourceMgr : Behaviour
{
    /// <summary>A cached asset and the real time (seconds since start-up) of its creation or last use.</summary>
    public struct AssetItem
    {
        public EngineObject? m_asset_obj;
        public float m_last_load_time;
    }

    public static ResourceMgr? m_instance;

    // ---- instance state ----

    /// <summary>Extension of every bundle file.</summary>
    public string m_assetbundle_extesion = ".lb";
    /// <summary>The built-in streaming folder; set by <see cref="InitVarn3dPath"/>.</summary>
    public string m_assetbundle_path = "";
    /// <summary>Folder of the expansion-file bundles; set by the scripts.</summary>
    public string m_obbfile_path = "";
    /// <summary>Folder of the downloaded bundles; set by the scripts.</summary>
    public string m_dlcfile_path = "";
    /// <summary>Age (real seconds) at which a cached asset may be dropped.</summary>
    [ScriptVisible] public float m_unload_resource_dict_time = 60f;
    /// <summary>Period of the sweep (scaled seconds).</summary>
    [ScriptVisible] public float m_unload_unused_asset_time = 60f;
    /// <summary>Scaled time since the last sweep.</summary>
    public float m_unload_unused_asset_timer;
    /// <summary>Most cached assets dropped by one sweep.</summary>
    [ScriptVisible] public int m_unload_unused_asset_count = 10;
    /// <summary>Kept for the scripts, which read and write it.</summary>
    [ScriptVisible] public bool m_load_pvr_bundle;

    // ---- static state ----

    /// <summary>Every bundle opened so far, by bundle name.</summary>
    public static readonly Dictionary<string, AssetBundle> m_assetbundle_dict = new(StringComparer.Ordinal);
    /// <summary>The asset cache by asset name.</summary>
    public static readonly Dictionary<string, AssetItem> m_resource_dict = new(StringComparer.Ordinal);
    /// <summary>Bundles present in the downloaded-content folder: file name (with ".lb") to version.</summary>
    public static readonly Dictionary<string, int> m_dlcfile_dict = new(StringComparer.Ordinal);
    /// <summary>The asset-to-bundle dictionary: asset name to bundle name.</summary>
    public static AssetPathDictionary m_asset_path_dict = new();
    /// <summary>Countdown (seconds) to the next server tick; falls by the unscaled frame time every frame.</summary>
    [ScriptVisible] public static float s_ticktick = 1f;

    private static bool s_is_bundle_dict_ready;
    private static readonly List<string> s_sweepNames = new(16);

    static ResourceMgr()
    {
        // Cached assets are in use: the engine must not unload them while the cache holds them.
        AssetTracker.CollectingRoots += roots =>
        {
            foreach (AssetItem item in m_resource_dict.Values)
                if (item.m_asset_obj is { IsDestroyed: false } a) roots.Add(a);
        };
        // Asset keys inside bundles that their own bundle does not hold are found through the dictionary.
        AssetBundle.ExternalAssets = new DictionaryResolver();
    }

    /// <summary>The dictionary has been read; cleared by the first half of a restart.</summary>
    public static bool isBundleDictReady
    {
        get => s_is_bundle_dict_ready;
        set => s_is_bundle_dict_ready = value;
    }

    /// <summary>
    /// The resource manager of the scene. Raises a clear error while there is none (before the scene that holds it
    /// has loaded, or between the two scene loads of a restart); code that must tolerate that reads <see cref="m_instance"/>.
    /// </summary>
    [ScriptVisible]
    public static ResourceMgr GetInstance() =>
        m_instance is { IsDestroyed: false } mgr
            ? mgr
            : throw new InvalidOperationException("ResourceMgr.GetInstance: there is no resource manager in the scene");

    protected override void Awake() => m_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    // ---- folders and dictionary ----

    /// <summary>Always the empty text (kept for the scripts).</summary>
    [ScriptVisible]
    public string getAssetbundlePath() => "";

    [ScriptVisible]
    public void SetObbPath(string? path) => m_obbfile_path = path ?? "";

    [ScriptVisible]
    public void SetDLCPath(string? path) => m_dlcfile_path = path ?? "";

    /// <summary>Points the manager at the streaming folder and reads "bundle_dict" into a new dictionary.</summary>
    [ScriptVisible]
    public void InitVarn3dPath()
    {
        m_assetbundle_path = AppFolders.StreamingAssetsPath;
        m_asset_path_dict = AssetBundleMgr.GetInstance().ReadBundleDict();
        isBundleDictReady = true;
    }

    /// <summary>Overlays "operationalstreaming_bundle_dict" onto the dictionary.</summary>
    [ScriptVisible]
    public void AppendOperationBundleDict() => AssetBundleMgr.GetInstance().AppendOperationBundleDict(m_asset_path_dict);

    /// <summary>Records a bundle of the downloaded-content folder (file name with ".lb") with its version.</summary>
    [ScriptVisible]
    public void AddDLCFileToList(string name, int version)
    {
        Common.Log("AddDlcFileToLiST:" + name + " vernum" + version);
        m_dlcfile_dict[name] = version;
    }

    [ScriptVisible]
    public bool HasAsset(string? name) => name is not null && m_asset_path_dict.ContainsKey(name);

    /// <summary>Removes every dictionary entry that names the bundle.</summary>
    [ScriptVisible]
    public void RemoveAssetPathDict(string bundleName) => m_asset_path_dict.RemoveBundle(bundleName);

    [ScriptVisible]
    public static void SyncTickS(float milliseconds) => s_ticktick = milliseconds * 0.001f;

    // ---- bundles ----

    /// <summary>
    /// A bundle name that cannot leave the bundle folders: not empty, not rooted, no separator and no "..".
    /// Bundle names come from text assets, downloaded ones included.
    /// </summary>
    public static bool IsSafeBundleName(string? name) =>
        !string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && name.IndexOfAny(['/', '\\', '\0', ':']) < 0 && !name.Contains("..");

    /// <summary>
    /// The bundle of that name: already open, else opened from the downloaded-content folder when it is listed there
    /// (only there), else from the expansion folder (when set to more than 3 characters and the bundle is there),
    /// else from the streaming folder. Null when it cannot be opened; nothing is remembered then.
    /// </summary>
    public static AssetBundle? OpenAssetBundle(string name, bool shared)
    {
        if (!IsSafeBundleName(name))
        {
            Common.LogError("ResourceMgr:OpenAssetBundle : refused bundle name = " + name);
            return null;
        }
        if (m_assetbundle_dict.TryGetValue(name, out AssetBundle? open))
        {
            if (open.IsOpen) return open;
            m_assetbundle_dict.Remove(name);
        }
        ResourceMgr? mgr = m_instance;
        string file = name + (mgr?.m_assetbundle_extesion ?? ".lb");
        AssetBundle? bundle = null;
        if (m_dlcfile_dict.ContainsKey(file))
        {
            bundle = OpenInFolder(mgr?.m_dlcfile_path ?? "", file);
        }
        else
        {
            string obb = mgr?.m_obbfile_path ?? "";
            if (obb.Length > 3 && File.Exists(Path.Combine(obb, file))) bundle = OpenInFolder(obb, file);
            bundle ??= OpenInFolder(mgr?.m_assetbundle_path ?? "", file);
        }
        if (bundle is null) return null;
        m_assetbundle_dict[name] = bundle;
        return bundle;
    }

    // A bundle file of one of the bundle folders; refused, with an error line, when a symbolic link leads out of
    // that folder (the file itself or a folder on the way).
    private static AssetBundle? OpenInFolder(string folder, string file)
    {
        if (folder.Length == 0) folder = ".";
        string path = Path.Combine(folder, file);
        if (!PathLinks.StaysInside(folder, path))
        {
            Common.LogError("ResourceMgr:OpenAssetBundle : refused bundle file = " + path + ": a symbolic link leads out of its folder");
            return null;
        }
        return AssetBundle.LoadFromFile(path);
    }

    [ScriptVisible]
    public AssetBundle? OpenShareAssetBundle(string name) => OpenAssetBundle(name, true);

    /// <summary>Removes the bundle's assets from the cache, then unloads it with every asset loaded from it.</summary>
    [ScriptVisible]
    public void UnloadAssetBundle(string bundleName)
    {
        List<string>? drop = null;
        foreach (string asset in m_resource_dict.Keys)
            if (m_asset_path_dict.TryGetValue(asset, out string? b) && string.Equals(b, bundleName, StringComparison.Ordinal))
                (drop ??= new()).Add(asset);
        if (drop is not null)
            foreach (string asset in drop) m_resource_dict.Remove(asset);
        if (m_assetbundle_dict.Remove(bundleName, out AssetBundle? bundle)) bundle.Unload(true);
    }

    // ---- loads ----

    /// <summary>The asset of that name, from the cache or its bundle; null (with error lines) when it cannot be loaded.</summary>
    [ScriptVisible]
    public EngineObject? Load(string name) => LoadAsset(name, null);

    /// <summary>As <see cref="Load"/>, asking the bundle for an asset of that type (a class table in a script: <c>Texture2D</c>).</summary>
    [ScriptVisible]
    public EngineObject? LoadByType(string name, Type type) => LoadAsset(name, type);

    /// <summary>The load itself (<see cref="Load"/>): for the pools, which load their template by name.</summary>
    internal static EngineObject? LoadAsset(string name, Type? type)
    {
        if (TryGetCached(name, out EngineObject? cached)) return cached;
        EngineObject? asset = LoadFromBundle(name, type, logMissingPath: true);
        if (asset is null)
        {
            Common.LogError("ResourceMgr - Load : can not load = " + name);
            return null;
        }
        SetPoolName(asset, name);
        Cache(name, asset);
        return asset;
    }

    /// <summary>A live cached asset (its use time refreshed); a destroyed one is dropped from the cache.</summary>
    internal static bool TryGetCached(string name, out EngineObject? asset)
    {
        if (m_resource_dict.TryGetValue(name, out AssetItem item))
        {
            if (item.m_asset_obj is { IsDestroyed: false } a)
            {
                item.m_last_load_time = Time.RealtimeSinceStartup;
                m_resource_dict[name] = item;
                asset = a;
                return true;
            }
            m_resource_dict.Remove(name);
        }
        asset = null;
        return false;
    }

    internal static void Cache(string name, EngineObject asset) =>
        m_resource_dict[name] = new AssetItem { m_asset_obj = asset, m_last_load_time = Time.RealtimeSinceStartup };

    private static EngineObject? LoadFromBundle(string name, Type? type, bool logMissingPath)
    {
        if (!m_asset_path_dict.TryGetValue(name, out string? bundleName))
        {
            if (logMissingPath) Common.LogError("ResourceMgr:LoadFromAssetBundle : asset path not found = " + name);
            return null;
        }
        AssetBundle? bundle = OpenAssetBundle(bundleName, false);
        if (bundle is null) return null;
        return type is null ? bundle.LoadAsset(name) : bundle.LoadAsset(name, type);
    }

    /// <summary>A pooled template learns the name it was loaded under.</summary>
    internal static void SetPoolName(EngineObject asset, string name)
    {
        if (TemplateRoot(asset)?.GetComponent<ObjectPoolItem>() is { } item) item.poolName = name;
    }

    private static GameObject? TemplateRoot(EngineObject? asset) => asset switch
    {
        Template { IsDestroyed: false } t => t.Root,
        GameObject { IsDestroyed: false } g => g,
        _ => null,
    };

    /// <summary>
    /// An asset of the built-in resources, cached like a bundle asset. A name that does not load is reported and
    /// not cached, so a later call tries again.
    /// </summary>
    [ScriptVisible]
    public EngineObject? LoadFromResources(string name)
    {
        if (TryGetCached(name, out EngineObject? cached)) return cached;
        EngineObject? asset = Resources.Load(name);
        if (asset is null)
        {
            Common.LogError("ResourceMgr - LoadFromResources : can not load = " + name);
            return null;
        }
        Cache(name, asset);
        return asset;
    }

    /// <summary>Loads the asset from its bundle (opening it) without entering it in the cache.</summary>
    [ScriptVisible]
    public void CacheAsset(string name) => LoadFromBundle(name, null, logMissingPath: true);

    /// <summary>Warms the pools of one bundle: every template is instantiated once and released at once.</summary>
    [ScriptVisible]
    public void CacheAssetBundle(string bundleName)
    {
        AssetBundle? bundle = OpenAssetBundle(bundleName, false);
        if (bundle is null) return;
        foreach (EngineObject asset in bundle.LoadAllAssets())
        {
            GameObject root = TemplateRoot(asset) ?? throw new InvalidCastException(
                $"the bundle \"{bundleName}\" holds \"{asset.Name}\", a {asset.GetType().Name}, not an object template");
            if (root.GetComponent<ObjectPoolItem>() is { } item) item.poolName = root.Name;
            GameObject? instance = InstantiateTemplate(asset);
            if (instance is not null) Release(instance);
        }
    }

    // ---- instances ----

    /// <summary>
    /// An instance of a template: from its pool when it carries a pool item (null at the pool's cap), else a plain
    /// copy. The pool is the one of the name the template was loaded under, so that an asset has one pool however its
    /// instances are made (by name, from the loaded template or through the queues); a template that was never loaded
    /// by name (warmed, or made in code) pools under its object name. Anything but an object template fails with an
    /// invalid-cast exception.
    /// </summary>
    [ScriptVisible]
    public GameObject? Instantiate(EngineObject? template) => InstantiateTemplate(template);

    internal static GameObject? InstantiateTemplate(EngineObject? template)
    {
        ArgumentNullException.ThrowIfNull((object?)template, nameof(template));
        GameObject root = TemplateRoot(template) ?? throw new InvalidCastException(
            $"\"{template.Name}\" is a {template.GetType().Name}, not an object template");
        if (root.GetComponent<ObjectPoolItem>() is { } item)
        {
            string pool = string.IsNullOrEmpty(item.poolName) ? root.Name : item.poolName;
            return ObjectPoolMgr.GetPool(pool).Spawn(pool, "", template);
        }
        return CopyOf(template, root);
    }

    /// <summary>An instance of the template loaded under a name (pooled under that name). A name that does not load fails.</summary>
    [ScriptVisible]
    public virtual GameObject? Instantiate(string name) => InstantiateNamed(name);

    internal static GameObject? InstantiateNamed(string name)
    {
        EngineObject asset = LoadAsset(name, null) ?? throw new InvalidOperationException($"ResourceMgr : the template \"{name}\" could not be loaded");
        GameObject root = TemplateRoot(asset) ?? throw new InvalidCastException(
            $"\"{name}\" is a {asset.GetType().Name}, not an object template");
        if (root.GetComponent<ObjectPoolItem>() is not null) return ObjectPoolMgr.GetPool(name).Spawn(name, "", asset);
        return CopyOf(asset, root);
    }

    private static GameObject CopyOf(EngineObject template, GameObject root) =>
        template is Template t ? t.Instantiate() : GameObject.Instantiate(root);

    /// <summary>
    /// Releases an instance: a pooled one goes back to the pool that made it, any other is destroyed. Never raises:
    /// a null or non-scene-object argument and any failure while releasing are written as error lines.
    /// </summary>
    [ScriptVisible]
    public virtual void Destroy(object? obj) => Release(obj);

    /// <summary>The release itself (<see cref="Destroy(object?)"/>), for code that runs while no manager exists (scene teardown).</summary>
    internal static void Release(object? obj)
    {
        try
        {
            if (obj is null || obj is EngineObject { IsDestroyed: true })
            {
                Common.LogError("ResourceMgr:Destroy !!! trying to destroy null object");
                return;
            }
            var go = (GameObject)obj;
            if (go.GetComponent<ObjectPoolItem>() is { } item) ObjectPoolMgr.Release(item);
            else EngineObject.Destroy(go);
        }
        catch (Exception e)
        {
            Common.LogError("ResourceMgr:Destroy !!! \"" + SafeName(obj) +
                            "\" cannot be taken as a scene object; please pass a scene object to destroy (" + e.Message + ")");
        }
    }

    private static string SafeName(object? o)
    {
        try
        {
            return o is EngineObject e ? e.Name : o?.ToString() ?? "null";
        }
        catch (Exception)
        {
            return "?";
        }
    }

    // ---- sweep and reset ----

    protected override void Update()
    {
        try
        {
            s_ticktick -= Time.UnscaledDeltaTime;
            m_unload_unused_asset_timer += Time.DeltaTime;
            if (m_unload_unused_asset_timer >= m_unload_unused_asset_time)
            {
                UnloadUnusedAssets();
                m_unload_unused_asset_timer = 0f;
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>
    /// The sweep: drops up to <see cref="m_unload_unused_asset_count"/> cached assets unused for
    /// <see cref="m_unload_resource_dict_time"/> real seconds, cleans idle pools, then has the engine unload every
    /// loaded asset that nothing uses.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        float now = Time.RealtimeSinceStartup;
        s_sweepNames.Clear();
        foreach (var (name, item) in m_resource_dict)
        {
            if (now - item.m_last_load_time < m_unload_resource_dict_time) continue;
            s_sweepNames.Add(name);
            if (s_sweepNames.Count >= m_unload_unused_asset_count) break;
        }
        foreach (string name in s_sweepNames)
        {
            Common.Log("ResourceMgr : unload asset = " + name);
            m_resource_dict.Remove(name);
        }
        s_sweepNames.Clear();
        ObjectPoolMgr.TryCleanPool();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// The restart reset: empties the request queues (and frees the loader), unloads every open bundle with its
    /// assets and clears the downloaded-bundle list, the open bundles, the cache and the dictionary. Folders, the
    /// sweep timer, the image and debug-audio caches and <see cref="isBundleDictReady"/> are left as they are.
    /// </summary>
    public static void Reset()
    {
        m_instance?.ResetQueues();
        foreach (AssetBundle bundle in m_assetbundle_dict.Values.ToArray()) bundle.Unload(true);
        m_dlcfile_dict.Clear();
        m_assetbundle_dict.Clear();
        m_resource_dict.Clear();
        m_asset_path_dict = new AssetPathDictionary();
    }

    /// <summary>Finds asset keys that a bundle's own assets name in other bundles, through the dictionary.</summary>
    private sealed class DictionaryResolver : IAssetResolver
    {
        public EngineObject? ResolveAsset(string key, Type expectedType)
        {
            if (!m_asset_path_dict.ContainsKey(key)) return null;
            if (TryGetCached(key, out EngineObject? cached) && expectedType.IsInstanceOfType(cached)) return cached;
            return LoadFromBundle(key, expectedType, logMissingPath: false);
        }
    }
}
