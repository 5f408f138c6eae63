using Varn.Engine;
using Varn.TestServer;

namespace Varn.Engine.Tests;

/// <summary>
/// One loopback server for the video tests, serving the small counter stream at "/v/small" and the 720p one at
/// "/v/hd", with the server's test CA written to a PEM file that the decoder trusts.
/// </summary>
public sealed class VideoServerFixture : IDisposable
{
    public VideoServerFixture()
    {
        Small = VideoFixtures.Small;
        Hd = VideoFixtures.Hd;
        Server = LoopbackServer.Start();
        VideoFixtures.Serve(Server, Small, "/v/small");
        VideoFixtures.Serve(Server, Hd, "/v/hd");
        CaFile = Path.Combine(VideoFixtures.Root, "test-ca-" + Environment.ProcessId + ".pem");
        Directory.CreateDirectory(VideoFixtures.Root);
        File.WriteAllText(CaFile, Server.TrustedRoot.ExportCertificatePem());
    }

    public LoopbackServer Server { get; }
    public VideoStream Small { get; }
    public VideoStream Hd { get; }
    public string CaFile { get; }

    public string SmallUrl => Server.HttpUrl + "/v/small/" + VideoStream.Playlist;

    public void Dispose()
    {
        Server.Dispose();
        File.Delete(CaFile);
    }
}

[CollectionDefinition(Name)]
public sealed class VideoCollection : ICollectionFixture<VideoServerFixture>
{
    public const string Name = "video server";
}

/// <summary>
/// A fresh engine on a test clock for each video test. The decoder works on its own thread in real time, so the
/// tests wait for it by running frames that do not advance the clock (generous deadlines, never a timing
/// assertion), and move the clock only when they mean to. Every decoder thread must be gone at the end.
/// </summary>
public abstract class VideoTestBase : IDisposable
{
    // Generous: builds and tests of several helpers share this machine.
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(double.Parse(Environment.GetEnvironmentVariable("VARN_TEST_DEADLINE") ?? "120"));

    protected VideoTestBase(VideoServerFixture fixture)
    {
        Fixture = fixture;
        Player = new HeadlessPlayer();
        VideoPlayer.TestTrustedRootsPemFile = fixture.CaFile;
    }

    protected VideoServerFixture Fixture { get; }
    protected HeadlessPlayer Player { get; }
    protected LoopbackServer Server => Fixture.Server;

    /// <summary>Every event of every player made by <see cref="NewVideo"/>, in order.</summary>
    protected List<(VideoPlayer Player, VideoEventType Type, VideoError Error)> Seen { get; } = new();

    protected VideoPlayer NewVideo(string name = "video")
    {
        var video = new GameObject(name).AddComponent<VideoPlayer>();
        video.Events += (p, t, e) => Seen.Add((p, t, e));
        return video;
    }

    protected IEnumerable<VideoEventType> Types(VideoPlayer p) => Seen.Where(s => s.Player == p).Select(s => s.Type);

    protected int Count(VideoPlayer p, VideoEventType type) => Types(p).Count(t => t == type);

    /// <summary>Runs frames that leave the clock where it is until <paramref name="condition"/> holds.</summary>
    protected void WaitFor(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Deadline, "waited too long for " + what);
            Thread.Sleep(2);
            RunFrame(0);
        }
    }

    /// <summary>One frame of the current engine loop (also after a reset), the clock advanced by <paramref name="seconds"/>.</summary>
    protected void RunFrame(double seconds)
    {
        Player.Clock.Advance(seconds);
        EngineLoop.Current.RunFrame();
    }

    /// <summary>Waits for the first frame of a player that was opened.</summary>
    protected void WaitForFirstFrame(VideoPlayer p) =>
        WaitFor(() => Types(p).Contains(VideoEventType.FirstFrameReady) || Types(p).Contains(VideoEventType.Error), "the first frame");

    /// <summary>Advances the clock by one step once the decoder has frames queued for it (or the stream has ended).</summary>
    protected void Step(VideoPlayer p, double seconds, int queued = 2)
    {
        WaitFor(() => p.BufferedFrames >= queued || p.InputEnded || p.IsFinished || Types(p).Contains(VideoEventType.Error), "decoded frames");
        RunFrame(seconds);
    }

    /// <summary>The frame number the counter strip of the shown frame reads.</summary>
    protected static int Counter(VideoPlayer p)
    {
        Texture2D t = p.Texture ?? throw new InvalidOperationException("no frame shown");
        return VideoFixtures.ReadCounter(t.Width, t.Height, (x, y) =>
        {
            Color32 c = t.GetPixel32(x, y);
            return (c.r, c.g, c.b);
        });
    }

    /// <summary>Threads of this process named like the decoder's.</summary>
    protected static int DecoderThreadsByName() =>
        Directory.GetDirectories("/proc/self/task").Count(task =>
        {
            try { return File.ReadAllText(Path.Combine(task, "comm")).Trim() == "varn video"; }
            catch (IOException) { return false; }
        });

    public virtual void Dispose()
    {
        EngineLoop.Reset(new TestClock());
        VideoPlayer.TestTrustedRootsPemFile = null;
        VideoPlayer.SoundFactory = null;
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        Assert.Equal(0, DecoderThreadsByName());
        GC.SuppressFinalize(this);
    }
}
