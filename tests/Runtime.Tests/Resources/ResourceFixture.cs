using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

/// <summary>Counts the pool messages its object receives.</summary>
public class SpawnCounter : Behaviour
{
    public int spawns, despawns;
    private void OnSpawn() => spawns++;
    private void OnDespawn() => despawns++;
}

/// <summary>Raises on every pool message.</summary>
public class FailingReceiver : Behaviour
{
    private void OnSpawn() => throw new InvalidOperationException("spawn receiver failed");
    private void OnDespawn(object? unused) => throw new InvalidOperationException("despawn receiver failed");
}

/// <summary>
/// A fresh engine on a test clock, a resource manager and a pool handler in the scene, and bundles written to
/// the folders of a temporary directory (streaming, expansion, downloaded). Restores all static state afterwards.
/// </summary>
public abstract class ResourceFixture : IDisposable
{
    protected readonly HeadlessPlayer Player = new();
    protected readonly string Dir = Directory.CreateTempSubdirectory("varn-res-").FullName;
    protected readonly List<string> Errors = new();
    protected readonly List<string> Lines = new();
    protected readonly ResourceMgr Mgr;
    private readonly Action<EngineLogLevel, string, Exception?> _listener;

    protected ResourceFixture()
    {
        EngineLog.RethrowExceptions = false;
        _listener = (level, message, _) =>
        {
            Lines.Add(message);
            if (level >= EngineLogLevel.Error) Errors.Add(message);
        };
        EngineLog.MessageLogged += _listener;
        Common.m_enable_log = true;
        Time.MaximumDeltaTime = 1000f;
        Directory.CreateDirectory(Streaming);
        AppFolders.SetStreamingAssetsPath(Streaming);
        Mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
    }

    protected string Streaming => Path.Combine(Dir, "streaming");

    private ScriptHost? _host;

    /// <summary>A script host with the system's classes bound, made the game's host; <paramref name="code"/> runs in it.</summary>
    protected ScriptHost StartScripts(string code = "")
    {
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = _host;
        if (code.Length > 0) _host.State.DoString(code);
        return _host;
    }

    public virtual void Dispose()
    {
        GameRoot.luaSvr = null;
        _host?.Dispose();
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        ResourceMgr.isBundleDictReady = false;
        ResourceMgr.s_ticktick = 1f;
        ResourceMgr.m_avartar_texture_dic.Clear();
        ResourceMgr.m_avartar_sprite_dic.Clear();
        ResourceMgr.m_debug_audioclip_dict.Clear();
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
        Common.m_enable_log = false;
        EngineLog.MessageLogged -= _listener;
        EngineLoop.Reset(new TestClock());
        ObjectPoolMgr.GetInstance().m_handler = null;
        AppFolders.SetStreamingAssetsPath(null);
        AppFolders.SetResourcesPath(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a bundle file "NAME.lb" into a folder (made when missing).</summary>
    protected static void WriteBundle(string folder, string name, Action<AssetBundleBuilder> fill)
    {
        var b = new AssetBundleBuilder(name);
        fill(b);
        b.Write(Path.Combine(folder, name + ".lb"));
    }

    protected static string DictText(params (string Asset, string Bundle)[] entries) =>
        BundleDictText.Write(entries.Select(e => new KeyValuePair<string, string>(e.Asset, e.Bundle)));

    /// <summary>Writes "bundle_dict.lb" into the streaming folder and reads it (InitVarn3dPath).</summary>
    protected void InitDictionary(params (string Asset, string Bundle)[] entries)
    {
        WriteBundle(Streaming, "bundle_dict", b => b.AddText("bundle_dict", DictText(entries)));
        Mgr.InitVarn3dPath();
    }

    /// <summary>Template data of a root named <paramref name="objectName"/> with a pool item of the given caps (or none).</summary>
    protected static string TemplateJson(string objectName, (int Low, int Mid, int High)? caps = null, string extra = "")
    {
        string pool = caps is { } c
            ? $$"""{ "type": "ObjectPoolItem", "fields": { "m_max_spawn_number_low": {{c.Low}}, "m_max_spawn_number_mid": {{c.Mid}}, "m_max_spawn_number_high": {{c.High}} } },"""
            : "";
        return $$"""{ "version": 1, "root": { "name": "{{objectName}}", "components": [ {{pool}} { "type": "Varn.Runtime.Tests.Resources.SpawnCounter" } {{extra}} ] } }""";
    }

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    protected void Frames(int n, double seconds = 0.1) => Player.Run(n, seconds);

    /// <summary>Runs frames until the condition holds, giving the loaders' worker threads a moment between frames.</summary>
    protected bool FramesUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Player.Run(1, 0.02);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }
}
