using System.Text;

namespace Varn.Engine.Tests;

/// <summary>A component that names assets through saved fields, for bundle and reference tests.</summary>
public class AssetHolder : Behaviour
{
    public Material? material;
    public CurveAsset? curve;
    public TextAsset? note;
    public Texture2D[] textures = [];
}

/// <summary>Base of the asset tests: a fresh engine, a temporary folder, and every bundle closed afterwards.</summary>
public abstract class AssetsTestBase : EngineCoreTest
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("varn-assets-").FullName;
    protected readonly List<string> Errors = new();
    private readonly Action<EngineLogLevel, string, Exception?> _listener;

    protected AssetsTestBase()
    {
        _listener = (level, message, _) => { if (level >= EngineLogLevel.Error) Errors.Add(message); };
        EngineLog.MessageLogged += _listener;
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles().ToArray()) b.Unload(true);
        AssetBundle.ExternalAssets = null;
        AppFolders.SetResourcesPath(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Runs frames until the condition holds, giving worker threads a moment between frames (reads of
    /// asynchronous loads run on them); false when it never held.
    /// </summary>
    protected bool FramesUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Player.Run(1, 0.1);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    protected string PathOf(string file) => Path.Combine(Dir, file);

    protected static Texture2D Checker(int w, int h, Color32 a, Color32 b)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, ((x + y) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples.</summary>
    protected static byte[] Wav16(short[] interleaved, int channels, int rate) => Wav(interleaved.SelectMany(BitConverter.GetBytes).ToArray(), 1, 16, channels, rate);

    protected static byte[] Wav(byte[] pcm, ushort format, ushort bits, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + pcm.Length + 10);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST")); // a chunk the reader must skip (odd size, padded)
        w.Write(1);
        w.Write((byte)7);
        w.Write((byte)0);
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A file of the test fixtures folder beside these sources.</summary>
    protected static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Engine.Tests", "AssetsFixtures", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("test fixture missing", name);
    }
}
