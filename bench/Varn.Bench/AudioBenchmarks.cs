/*
 * Measures three parts of the audio runtime: loading the configuration, ticking playing handlers,
 * and mixing sources. Every setup starts with a `HeadlessPlayer` and then builds the objects that
 * its measured methods share through fields and the engine's static state. The load and tick
 * setups also write a configuration into a temporary data directory and put the assets into
 * `ResourceMgr.m_resource_dict` before calling `CSAudioMgr.LoadConfig`, so the order of those
 * steps matters. Each class pairs a simple baseline with the real call. The cleanups reset the
 * static engine state, so that the next run starts from its own setup.
 */
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;

namespace Varn.Bench;

/// <summary>
/// <see cref="CSAudioMgr.LoadConfig"/> of a generated "AudioConfig.xml" of 1,000 audios in 50 groups (with
/// ducking, intervals, lists and channels) against the bare document load of the same text that it starts with.
/// The curve asset is cached, so the load's own work is the document and the tables.
/// </summary>
[MemoryDiagnoser]
public class AudioConfigLoadBenchmarks
{
    private string _root = "";
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        _root = Directory.CreateTempSubdirectory("varn-audio-bench-").FullName;
        string scripts = Directory.CreateDirectory(Path.Combine(_root, "scripts")).FullName;
        string data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        EngineDll.Configure(scripts, data);
        _text = Generate(1000, 50);
        // The file goes into the data directory given to `EngineDll.Configure`, encoded without a
        // byte order mark; `_text` keeps the same characters for the baseline.
        File.WriteAllText(Path.Combine(data, CSAudioMgr.ConfigFileName), _text, new UTF8Encoding(false));
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        var curves = new GameObject(CSAudioMgr.CurveAssetName);
        // The key must equal the `curve="far"` attribute that `Generate` writes on its second 3D
        // configuration.
        curves.AddComponent<AnimCurveDict>().m_curveArray = [new AnimCurveDict.CurvePair { Key = "far", Curve = AnimationCurve.Linear(0f, 1f, 1f, 0f) }];
        ResourceMgr.m_resource_dict[CSAudioMgr.CurveAssetName] = new ResourceMgr.AssetItem { m_asset_obj = new Template(curves), m_last_load_time = 0f };
        CSAudioMgr.LoadConfig();
        // Stops the run if entries are missing, since a failed load would otherwise be timed as a
        // very fast one. The count is 50 groups of 20 audios, so it must change together with the
        // arguments of `Generate` above.
        if (CSAudioMgr.AllConfigs.Count != 1000) throw new InvalidOperationException("the generated configuration did not load");
    }

    /// <summary>
    /// Builds the document as text, with no randomness, so equal arguments give equal text. The
    /// division into groups drops a remainder: 1,005 audios in 50 groups still gives 20 each, 1,000
    /// in all. Zero groups would throw on that division.
    /// </summary>
    internal static string Generate(int audios, int groups)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<allconfigs>\n  <config3d>\n");
        sb.Append("    <config name=\"default\" dopplerLevel=\"0\" minDistance=\"1\" maxDistance=\"90\" spatialBlend=\"1\" spread=\"0\"/>\n");
        sb.Append("    <config name=\"far\" dopplerLevel=\"0.5\" minDistance=\"10\" maxDistance=\"900\" spatialBlend=\"0.8\" spread=\"45\" curve=\"far\"/>\n");
        sb.Append("  </config3d>\n  <groups>\n");
        int perGroup = audios / groups;
        for (int g = 0; g < groups; g++)
        {
            // The attributes cycle with the group number: volumes run from 0.1 to 0.9 and counts
            // from 2 to 8, and every third group gets the stop action. Group 10, for example, has
            // volume 0.2, count 5 and no action.
            sb.Append($"    <group name=\"group_{g}\" baseVolume=\"0.{g % 9 + 1}\" maxCount=\"{g % 7 + 2}\"{(g % 3 == 0 ? " maxCountAction=\"stop\"" : "")}>\n");
            // Each group after the first ducks the one just before it, so 50 groups give 49 modify
            // entries, and each names a group already written.
            if (g > 0) sb.Append($"      <modify group=\"group_{g - 1}\" volume=\"0.5\"/>\n");
            for (int a = 0; a < perGroup; a++)
            {
                // A running number across groups keeps the names unique and picks the shape of the
                // entry. Group 2, audio 3 gives 43, and 43 % 4 is 3, so it becomes a list with two
                // channels.
                int i = g * perGroup + a;
                switch (i % 4)
                {
                    case 0: sb.Append($"      <audio name=\"sfx_{i}\" maxCount=\"3\"/>\n"); break;
                    case 1: sb.Append($"      <audio name=\"sfx_{i}\" mode=\"random\" audios=\"clip_{i}_a, clip_{i}_b, clip_{i}_c\" interval=\"0.5, 2.5\" config3d=\"far\"/>\n"); break;
                    case 2: sb.Append($"      <audio name=\"sfx_{i}\" mode=\"list\" audios=\"clip_{i}_a,clip_{i}_b\" fadeInTime=\"0.25\"/>\n"); break;
                    default:
                        sb.Append($"      <audio name=\"sfx_{i}\" mode=\"list\" channelKey=\"lang\">\n");
                        sb.Append($"        <channel audios=\"en_{i}_a, en_{i}_b\"/>\n        <channel audios=\"fr_{i}_a, fr_{i}_b\"/>\n      </audio>\n");
                        break;
                }
            }
            sb.Append("    </group>\n");
        }
        sb.Append("  </groups>\n</allconfigs>\n");
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new TestClock());
        ResourceMgr.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare XmlDocument load of the same text")]
    public XmlDocument BareDocument()
    {
        var doc = new XmlDocument { XmlResolver = null };
        // Reads from the string in memory, so the baseline includes no file access.
        using var reader = XmlReader.Create(new StringReader(_text),
            new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true });
        doc.Load(reader);
        return doc;
    }

    [Benchmark(Description = "CSAudioMgr.LoadConfig, 1,000 audios")]
    public int LoadConfig()
    {
        CSAudioMgr.LoadConfig();
        // Returning the count hands BenchmarkDotNet a result to consume.
        return CSAudioMgr.AllConfigs.Count;
    }
}

/// <summary>
/// One audio tick (<see cref="CSAudioMgr.Update"/>) over 100 and 1,000 playing loops, every handler fading and the
/// ducking of every group recomputed (a playing-state change of the ducking group each frame), against a loop that
/// only sets the same handlers' source volumes.
/// </summary>
[MemoryDiagnoser]
public class AudioTickBenchmarks
{
    [Params(100, 1000)] public int Handlers;

    private CSAudioHandler[] _handlers = [];
    private CSAudioGroup _ducking = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        var player = new HeadlessPlayer();
        _root = Directory.CreateTempSubdirectory("varn-audio-bench-").FullName;
        string scripts = Directory.CreateDirectory(Path.Combine(_root, "scripts")).FullName;
        string data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        EngineDll.Configure(scripts, data);
        File.WriteAllText(Path.Combine(data, CSAudioMgr.ConfigFileName), """
            <allconfigs><config3d/><groups>
              <group name="music"><audio name="loop"/></group>
              <group name="voice"><modify group="music" volume="0.3"/><audio name="line"/></group>
            </groups></allconfigs>
            """);
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        var curveRoot = new GameObject(CSAudioMgr.CurveAssetName);
        curveRoot.AddComponent<AnimCurveDict>();
        ResourceMgr.m_resource_dict[CSAudioMgr.CurveAssetName] = new ResourceMgr.AssetItem { m_asset_obj = new Template(curveRoot) };
        // Thirty seconds of mono silence, 661,500 samples. It is cached below under "loop", the
        // name of the audio in the "music" group.
        var clip = AudioClip.FromSamples("loop", new float[22050 * 30], 1, 22050);
        ResourceMgr.m_resource_dict["loop"] = new ResourceMgr.AssetItem { m_asset_obj = clip };
        CSAudioMgr.LoadConfig();
        _handlers = new CSAudioHandler[Handlers];
        for (int i = 0; i < Handlers; i++)
        {
            _handlers[i] = CSAudioMgr.PlayLoop("loop") ?? throw new InvalidOperationException("the loop did not play");
            // Fades so slow that they run through the whole measurement.
            CSAudioMgr.FadeHandlerVolume(_handlers[i], i % 2 == 0 ? 0f : 1f, 1e-7f, false);
        }
        _ducking = CSAudioMgr.AllGroups["voice"];
        player.Run(2); // the frame's elapsed time that the tick reads
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new TestClock());
        ResourceMgr.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "only set the handlers' source volumes")]
    public void SetVolumes()
    {
        CSAudioHandler[] all = _handlers;
        for (int i = 0; i < all.Length; i++)
        {
            CSAudioHandler h = all[i];
            // Reads the volume from the handler but leaves out fades and ducking, which makes the
            // difference to `Tick` the cost of the manager's own work.
            h.RawgetAudioSource()!.Volume = h.Volume * CSAudioMgr.GetSfxVolume();
        }
    }

    [Benchmark(Description = "CSAudioMgr.Update (fades, ducking)")]
    public void Tick()
    {
        // Raised before every update because "voice" is the group that holds the modify entry for
        // "music", where all the loops play. The player is not stepped here, so every tick sees
        // the elapsed time left by the setup.
        _ducking.IsHasPlayingStateDirty = true;
        CSAudioMgr.Update(null);
    }
}

/// <summary>
/// The mixer rendering one 33 ms frame (1,600 output frames at 48 kHz) of 16, 64 and 256 playing sources, half of
/// them placed in 3D (rolloff, pan, doppler), with clips at 22.05 and 44.1 kHz that it resamples, against a plain
/// scalar sum of the same clips (one gain each, no resampling, no 3D).
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private const int FrameLength = 1600;

    [Params(16, 64, 256)] public int Sources;

    private AudioClip[] _clips = [];
    /// <summary>
    /// Interleaved stereo: left at 2 * i and right at 2 * i + 1, hence twice the frame length.
    /// </summary>
    private readonly float[] _sum = new float[FrameLength * 2];
    private int _offset;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessPlayer();
        new GameObject("ears").AddComponent<AudioListener>();
        // The fixed seed gives the same samples and positions in every run. Both come from this
        // one sequence, so an added or moved draw changes everything after it.
        var rnd = new Random(7);
        _clips = new AudioClip[Sources];
        for (int i = 0; i < Sources; i++)
        {
            // Four seconds of noise within ±0.1, which is 88,200 or 176,400 samples. Rate and
            // placement share the parity of the index: the 22.05 kHz sources stay 2D and the 44.1
            // kHz ones are the 3D half.
            int rate = i % 2 == 0 ? 22050 : 44100;
            var data = new float[rate * 4];
            for (int k = 0; k < data.Length; k++) data[k] = (float)(rnd.NextDouble() * 2 - 1) * 0.1f;
            _clips[i] = AudioClip.FromSamples("c" + i, data, 1, rate);
            var go = new GameObject("s" + i);
            var s = go.AddComponent<AudioSource>();
            s.Clip = _clips[i];
            s.Loop = true;
            s.Volume = 0.5f;
            if (i % 2 == 1)
            {
                go.Transform.Position = new Vector3(rnd.Next(-50, 50), 0f, rnd.Next(-50, 50));
                s.SpatialBlend = 1f;
                s.MaxDistance = 120f;
                s.Spread = 30f;
            }
            s.Play();
        }
        AudioMixer.AddSink(new SilentAudioSink());
        // One render before measuring keeps first-call work out of the results. The second
        // argument is the frame's duration in seconds, and the cast keeps the division fractional:
        // 1,600 / 48,000 is about 0.033.
        AudioMixer.Render(FrameLength, FrameLength / (float)AudioMixer.SampleRate);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());

    [Benchmark(Baseline = true, Description = "plain scalar sum of the clips")]
    public float ScalarSum()
    {
        float[] sum = _sum;
        // The loop below only adds, so without clearing, each call would pile onto the previous
        // sum.
        Array.Clear(sum);
        int offset = _offset;
        foreach (AudioClip clip in _clips)
        {
            ReadOnlySpan<float> data = clip.SampleData;
            int start = offset % (data.Length - FrameLength);
            for (int i = 0; i < FrameLength; i++)
            {
                // The gain equals the `Volume` of 0.5 that the setup gives the mixer's sources.
                float v = data[start + i] * 0.5f;
                sum[2 * i] += v;
                sum[2 * i + 1] += v;
            }
        }
        _offset += FrameLength;
        // Returning a sample makes the sum an observable result, so the loops cannot be dropped as
        // dead code.
        return sum[0];
    }

    [Benchmark(Description = "AudioMixer.Render, half the sources in 3D")]
    public long Mix()
    {
        AudioMixer.Render(FrameLength, FrameLength / (float)AudioMixer.SampleRate);
        return AudioMixer.RenderedFrames;
    }
}
