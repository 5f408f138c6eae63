using System.Text;
using Varn.Engine;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Audio;

/// <summary>Ticks the audio manager every frame, as the game's root does.</summary>
public sealed class AudioTicker : Behaviour
{
    protected override void Update() => CSAudioMgr.Update(null);
}

/// <summary>
/// A fresh engine on the test clock (frames of 1/60 s), with a resource manager holding the curve asset and the
/// clips in its cache, the native library's data folder for "AudioConfig.xml", a listener at the origin, the
/// audio tick, and the mix kept in a memory sink. The random generator is seeded.
/// </summary>
public abstract class AudioFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected readonly HeadlessPlayer Player = new();
    protected readonly MemoryAudioSink Mix = new();
    protected readonly List<string> Errors = new();
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    private readonly StandInFolders _files = new();
    protected readonly AudioListener Ears;

    protected AudioFixture()
    {
        EngineLog.RethrowExceptions = false;
        _listener = (level, message, _) =>
        {
            if (level >= EngineLogLevel.Error) Errors.Add(message);
        };
        EngineLog.MessageLogged += _listener;
        Time.MaximumDeltaTime = 1000f;
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        new GameObject("AudioTick").AddComponent<AudioTicker>();
        Ears = new GameObject("ears").AddComponent<AudioListener>();
        AudioMixer.AddSink(Mix);
        Rand.Seed(20240611);
        CurveAsset(("near", AnimationCurve.Linear(0f, 1f, 1f, 0f)));
        CSEnvSoundMgr.IsActive = false;
    }

    public virtual void Dispose()
    {
        ResourceMgr.Reset();
        ResourceMgr.m_debug_audioclip_dict.Clear();
        ObjectPoolMgr.ClearAllPool();
        CSEnvSoundMgr.IsActive = false;
        CSEnvSoundMgr.Clear();
        EngineLog.MessageLogged -= _listener;
        EngineLoop.Reset(new TestClock());
        ObjectPoolMgr.GetInstance().m_handler = null;
        _files.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes "AudioConfig.xml" into the data folder.</summary>
    protected void WriteConfig(string xml) => _files.WriteData(CSAudioMgr.ConfigFileName, Encoding.UTF8.GetBytes(xml));

    protected void WriteConfigBytes(byte[] bytes) => _files.WriteData(CSAudioMgr.ConfigFileName, bytes);

    protected void DeleteConfig() => File.Delete(Path.Combine(_files.Data, CSAudioMgr.ConfigFileName));

    /// <summary>Writes the configuration and loads it.</summary>
    protected void Load(string xml)
    {
        WriteConfig(xml);
        CSAudioMgr.LoadConfig();
    }

    /// <summary>A configuration of 3D settings and groups around the given group elements.</summary>
    protected static string Config(string groups, string config3d = """<config name="default" dopplerLevel="0" minDistance="1" maxDistance="90" spatialBlend="1" spread="0"/>""") =>
        $"<allconfigs><config3d>{config3d}</config3d><groups>{groups}</groups></allconfigs>";

    /// <summary>The curve asset "CustomAudioCurves" with these curves (none: a curve holder without an array).</summary>
    protected static void CurveAsset(params (string Key, AnimationCurve Curve)[]? curves)
    {
        var root = new GameObject(CSAudioMgr.CurveAssetName);
        var dict = root.AddComponent<AnimCurveDict>();
        dict.m_curveArray = curves is null ? null : curves.Select(c => new AnimCurveDict.CurvePair { Key = c.Key, Curve = c.Curve }).ToArray();
        ResourceMgr.Cache(CSAudioMgr.CurveAssetName, new Template(root));
    }

    /// <summary>A clip of a constant value in the resource manager's cache.</summary>
    protected static AudioClip Clip(string name, float seconds, float value = 0.5f, int rate = 8000)
    {
        int frames = (int)Math.Round(seconds * rate);
        var data = new float[frames];
        Array.Fill(data, value);
        var clip = AudioClip.FromSamples(name, data, 1, rate);
        ResourceMgr.Cache(name, clip);
        return clip;
    }

    protected void Frames(int n) => Player.Run(n);

    protected void Seconds(double seconds) => Player.Run((int)Math.Round(seconds * 60));

    protected static AudioSource SourceOf(CSAudioHandler? h) =>
        CSAudioMgr.GetHandlerAudioSource(h ?? throw new InvalidOperationException("no handler")) ?? throw new InvalidOperationException("no source");

    protected static string? ClipOf(CSAudioHandler? h) => CSAudioMgr.GetHandlerAudioSource(h!)?.Clip?.Name;
}
