using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Varn.TestServer;

/// <summary>One HLS stream made by <see cref="VideoFixtures"/>: its folder, media playlist and segments.</summary>
public sealed record VideoStream(string Name, string Folder, int Width, int Height, int FramesPerSecond, int Seconds)
{
    /// <summary>The media playlist's file name.</summary>
    public const string Playlist = "index.m3u8";

    public int FrameCount => FramesPerSecond * Seconds;

    public IEnumerable<string> Files => Directory.GetFiles(Folder).Select(Path.GetFileName).Where(f => f != VideoFixtures.DoneMark)!;

    public string[] Segments => Files.Where(f => f.EndsWith(".ts", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
}

/// <summary>
/// Small HLS streams made on this machine with Debian's ffmpeg tool (never committed): a 16:9 test pattern whose
/// bottom sixth is a strip of ten squares showing the frame number in binary (white for a set bit, lowest bit on
/// the left), a 440 Hz tone, key frames every second and one-second segments. Streams are made once into the
/// calling program's folder and reused while their recipe is unchanged. <see cref="Serve"/> puts one on a
/// <see cref="LoopbackServer"/>.
/// </summary>
public static class VideoFixtures
{
    internal const string DoneMark = "done.txt";
    public const int CounterBits = 10;
    public const int ToneHz = 440;
    public const string PlaylistType = "application/vnd.apple.mpegurl";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, VideoStream> s_made = new();

    /// <summary>320×180, 25 frames per second, 8 seconds.</summary>
    public static VideoStream Small => Make("counter-180p", 320, 180, 25, 8);

    /// <summary>1280×720, 25 frames per second, 4 seconds.</summary>
    public static VideoStream Hd => Make("counter-720p", 1280, 720, 25, 4);

    /// <summary>The folder streams are made in (beside the calling program).</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "video-fixtures");

    /// <summary>Makes (or finds) a stream of the given size, rate and length.</summary>
    public static VideoStream Make(string name, int width, int height, int fps, int seconds)
    {
        lock (s_lock)
        {
            if (s_made.TryGetValue(name, out VideoStream? known)) return known;
            string[] args = Arguments(width, height, fps, seconds);
            string recipe = string.Join("\n", args);
            string folder = Path.Combine(Root, name);
            string mark = Path.Combine(folder, DoneMark);
            if (!File.Exists(mark) || File.ReadAllText(mark) != recipe)
            {
                string scratch = folder + ".making-" + Environment.ProcessId;
                if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
                Directory.CreateDirectory(scratch);
                RunTool(args, scratch);
                File.WriteAllText(Path.Combine(scratch, DoneMark), recipe);
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                Directory.Move(scratch, folder);
            }
            var made = new VideoStream(name, folder, width, height, fps, seconds);
            s_made[name] = made;
            return made;
        }
    }

    /// <summary>The ffmpeg tool's arguments for a stream (the output files are index.m3u8 and seg000.ts, ...).</summary>
    public static string[] Arguments(int width, int height, int fps, int seconds)
    {
        var filter = new StringBuilder();
        filter.Append("drawbox=x=0:y=ih*5/6:w=iw:h=ih/6:color=black:t=fill");
        for (int bit = 0; bit < CounterBits; bit++)
            filter.Append(CultureInfo.InvariantCulture,
                $",drawbox=x=iw*{bit}/{CounterBits}+2:y=ih*5/6+2:w=iw/{CounterBits}-4:h=ih/6-4:color=white:t=fill:enable='eq(mod(floor(n/{1 << bit}),2),1)'");
        string gop = fps.ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={fps}:duration={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency={ToneHz}:sample_rate=48000:duration={seconds}",
            "-vf", filter.ToString(),
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", gop, "-keyint_min", gop, "-sc_threshold", "0",
            "-c:a", "aac", "-b:a", "64k", "-ac", "2",
            "-f", "hls", "-hls_time", "1", "-hls_playlist_type", "vod", "-hls_segment_filename", "seg%03d.ts",
            VideoStream.Playlist,
        ];
    }

    /// <summary>Runs the ffmpeg tool in <paramref name="folder"/>; throws with its output when it fails.</summary>
    public static void RunTool(IEnumerable<string> args, string folder)
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            WorkingDirectory = folder,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the ffmpeg tool is needed to make the test videos (scripts/setup.sh installs it): " + e.Message, e);
        }
        using (p)
        {
            Task<string> err = p.StandardError.ReadToEndAsync();
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("ffmpeg did not finish in 5 minutes");
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err.Result}{output.Result}");
        }
    }

    /// <summary>Serves every file of the stream under <paramref name="prefix"/> ("/v/small" gives "/v/small/index.m3u8").</summary>
    public static void Serve(LoopbackServer server, VideoStream stream, string prefix)
    {
        foreach (string file in stream.Files)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(stream.Folder, file));
            server.AddContent(prefix + "/" + file, bytes, file.EndsWith(".m3u8", StringComparison.Ordinal) ? PlaylistType : "video/mp2t");
        }
    }

    /// <summary>
    /// The frame number shown in an image of the stream (rows bottom-up, as the engine's textures store them):
    /// <paramref name="pixel"/> gives the colour at (x, y) as (r, g, b).
    /// </summary>
    public static int ReadCounter(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        int n = 0;
        int y = height / 12;
        for (int bit = 0; bit < CounterBits; bit++)
        {
            int x = (int)(width * (bit + 0.5) / CounterBits);
            var (r, g, b) = pixel(x, y);
            if ((r + g + b) / 3 > 128) n |= 1 << bit;
        }
        return n;
    }

    /// <summary>
    /// A segment whose video cannot be decoded: the transport stream and the packets' framing stay intact, but
    /// after each picture's access-unit delimiter comes a key-frame slice of noise (with no start codes), from
    /// the <paramref name="keepPictures"/>+1-th picture on. Sound and tables are untouched.
    /// </summary>
    public static byte[] CorruptPictures(byte[] segment, int keepPictures = 0, int seed = 7)
    {
        var data = (byte[])segment.Clone();
        var random = new Random(seed);
        int videoPid = -1, pictures = 0;
        bool corrupting = false;
        for (int off = 0; off + 188 <= data.Length; off += 188)
        {
            if (data[off] != 0x47) throw new ArgumentException("not a transport stream");
            int pid = ((data[off + 1] & 0x1F) << 8) | data[off + 2];
            bool unitStart = (data[off + 1] & 0x40) != 0;
            int control = (data[off + 3] >> 4) & 3;
            if (control is 0 or 2) continue;
            int start = off + 4 + (control == 3 ? 1 + data[off + 4] : 0);
            if (start >= off + 188) continue;
            // The video's packets are the ones whose elementary stream begins with a PES header of a video stream.
            if (unitStart && data[start] == 0 && data[start + 1] == 0 && data[start + 2] == 1 && (data[start + 3] & 0xF0) == 0xE0)
            {
                videoPid = pid;
                corrupting = pictures++ >= keepPictures;
                int headerLength = data[start + 8];
                start += 9 + headerLength + 6; // keep the start code and the access-unit delimiter
                if (corrupting && start + 5 < off + 188)
                {
                    // A key-frame slice that begins a picture, so the stream is still cut into one packet per picture.
                    ReadOnlySpan<byte> slice = [0, 0, 1, 0x65, 0x88];
                    slice.CopyTo(data.AsSpan(start));
                    start += slice.Length;
                }
            }
            if (pid != videoPid || !corrupting) continue;
            for (int i = Math.Max(start, off + 4); i < off + 188; i++) data[i] = (byte)random.Next(1, 256);
        }
        return data;
    }

    /// <summary>A short stable digest of a text (for naming variants of a fixture).</summary>
    public static string Digest(string text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12].ToLowerInvariant();
}
