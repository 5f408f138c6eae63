using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>
/// A headless scene for the map objects, labels, lighting and weather: a resource manager and a pool handler,
/// templates and materials entered in the resource cache by name (as if loaded from a bundle), the exception
/// logger's lines captured, the engine's random numbers seeded, and the static state of the lighting, the weather
/// and the material caches restored afterwards.
/// </summary>
public abstract class WorldMapFixture : SceneFixture
{
    protected readonly ResourceMgr Mgr;
    /// <summary>What the exception logger wrote (one entry per exception).</summary>
    protected readonly List<string> Logged = new();
    /// <summary>Error lines of the engine log (the resource manager's "Destroy" errors among them).</summary>
    protected readonly List<string> Errors = new();

    private readonly Action<string?> _savedNativeLog = GameRoot.s_nativeLog;
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    private GameObject? _staging;

    protected WorldMapFixture()
    {
        EngineLog.RethrowExceptions = false;
        GameRoot.s_nativeLog = line => Logged.Add(line ?? "");
        _listener = (level, message, _) => { if (level >= EngineLogLevel.Error) Errors.Add(message); };
        EngineLog.MessageLogged += _listener;
        Common.m_enable_log = true;
        Time.MaximumDeltaTime = 1000f;
        Rand.Seed(1234);
        ResetWorldStatics();
        Mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
    }

    /// <summary>A template built under an inactive holder (so nothing wakes while it is built), cached under <paramref name="asset"/>.</summary>
    protected Template AddTemplate(string asset, Action<GameObject> build, string? rootName = null)
    {
        _staging ??= new GameObject("[staging]", active: false);
        var root = new GameObject(rootName ?? asset);
        root.Transform.SetParent(_staging.Transform, false);
        build(root);
        var template = new Template(root);
        ResourceMgr.Cache(asset, template);
        return template;
    }

    /// <summary>An asset (material, texture...) cached under a name.</summary>
    protected static T AddAsset<T>(string asset, T value) where T : EngineObject
    {
        ResourceMgr.Cache(asset, value);
        return value;
    }

    /// <summary>A child object of <paramref name="parent"/>.</summary>
    protected static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A sprite of a small white texture.</summary>
    protected static Sprite MakeSprite(string name, int size = 4)
    {
        var tex = new Texture2D(size, size) { Name = name + "_tex" };
        var s = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
        s.Name = name;
        return s;
    }

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    protected void Frames(int n, double seconds = 0.1) => Player.Run(n, seconds);

    private static void ResetWorldStatics()
    {
        LightingManager lm = LightingManager.GetInstance();
        lm.m_night_object_list.Clear();
        lm.isNight = false;
        lm.lightingHandler = null;
        LightingHandler.m_camera_fill_base_color = new Color(0.5255f, 0.6314f, 0.3216f, 1f);
        LightingHandler.m_fade_alpha = 1f;
        LightingHandler.m_sprite_color = Color.white;
        SpriteDualHelper.s_mat_catch.Clear();
        NightMaskUnit.s_mat_catch.Clear();
        WeatherMgr.m_instance = null;
        MapCloudMgr.s_instance = null;
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
        ResourceMgr.isBundleDictReady = false;
        Selection.Clear();
        DebugDraw.Enabled = false;
    }

    public override void Dispose()
    {
        GameRoot.s_nativeLog = _savedNativeLog;
        EngineLog.MessageLogged -= _listener;
        Common.m_enable_log = false;
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        ObjectPoolMgr.GetInstance().m_handler = null;
        ResetWorldStatics();
        base.Dispose();
        ResetWorldStatics();
    }
}
