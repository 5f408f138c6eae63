using System.Net;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Geometry;
using Varn.TestServer;

namespace Varn.Runtime.Tests.Platform;

/// <summary>The loopback server with the small counter stream at "/v/small" and the 720p one at "/v/hd".</summary>
public sealed class VideoServer : IDisposable
{
    public VideoServer()
    {
        Server = LoopbackServer.Start();
        VideoFixtures.Serve(Server, VideoFixtures.Small, "/v/small");
        VideoFixtures.Serve(Server, VideoFixtures.Hd, "/v/hd");
        Directory.CreateDirectory(VideoFixtures.Root);
        CaFile = Path.Combine(VideoFixtures.Root, "runtime-test-ca-" + Environment.ProcessId + ".pem");
        File.WriteAllText(CaFile, Server.TrustedRoot.ExportCertificatePem());
    }

    public LoopbackServer Server { get; }
    public string CaFile { get; }

    public string Small => Server.HttpUrl + "/v/small/index.m3u8";
    public string Hd => Server.HttpUrl + "/v/hd/index.m3u8";

    /// <summary>The video site's host name in the tests: the server under its other name.</summary>
    public string SiteHost => "localhost:" + Server.HttpPort;

    public string Page(string id) => "http://" + SiteHost + "/watch?v=" + id + "&t=3";

    public void Dispose()
    {
        Server.Dispose();
        File.Delete(CaFile);
    }
}

[CollectionDefinition(Name)]
public sealed class VideoServerCollection : ICollectionFixture<VideoServer>
{
    public const string Name = "video server (runtime)";
}

/// <summary>
/// A fresh engine and script host per test, with the scripts' event dispatcher recording the media events, the
/// engine log captured, and the video site pointed at the loopback server. Every decoder thread must be gone at
/// the end.
/// </summary>
public abstract class VideoFixture : SceneFixture
{
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(120);

    private const string Dispatcher = """
        EVENT_MEDIA_DECODEURL = "decode"
        EVENT_MEDIA_PLAYING = "playing"
        EVENT_MEDIA_LOADING = "loading"
        EVENT_MEDIA_END = "end"
        EVENT_MEDIA_ERROR = "error"
        media = {}
        EventDispatcher = {}
        function EventDispatcher:DisPatchEvent(id) media[#media + 1] = id end
        """;

    private readonly string _prefix = HLSVideoPlayer.youtubePrefix;
    private readonly string _key = HLSVideoPlayer.hlsElePrefix;
    private readonly Action<string?> _nativeLog = GameRoot.s_nativeLog;

    protected VideoFixture(VideoServer video)
    {
        Video = video;
        HLSVideoPlayer.VideoSiteHost = video.SiteHost;
        HLSVideoPlayer.youtubePrefix = video.Server.HttpUrl + "/get_video_info?video_id={0}&el=detailpage";
        VideoPlayer.TestTrustedRootsPemFile = video.CaFile;
        HttpGet.TestTrustedRoot = video.Server.TrustedRoot;
        EngineLog.MessageLogged += OnLog;
        GameRoot.s_nativeLog = line => { lock (NativeLines) NativeLines.Add(line ?? ""); };
        StartScripts(Dispatcher);
    }

    protected VideoServer Video { get; }
    protected LoopbackServer Server => Video.Server;
    protected LuaState Lua => Host!.State;
    protected List<string> Lines { get; } = new();
    protected List<string> NativeLines { get; } = new();

    private void OnLog(EngineLogLevel level, string text, Exception? e)
    {
        lock (Lines) Lines.Add(text);
    }

    /// <summary>The media events the scripts heard, in order.</summary>
    protected string[] Media()
    {
        int n = Convert.ToInt32(Lua.DoString("return #media")[0]);
        return Enumerable.Range(1, n).Select(i => (string)Lua.DoString($"return media[{i}]")[0]!).ToArray();
    }

    protected void ClearHeard()
    {
        Lua.DoString("media = {}");
        lock (Lines) Lines.Clear();
    }

    /// <summary>A player object and a screen object set up as the scripts would.</summary>
    protected (GameObject Player, GameObject Screen, HLSVideoPlayer Component) MakePlayer()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform screen = UIBuilder.CreateRect("screen", canvas.Transform, new Vector2(640, 360));
        var player = new GameObject("player");
        HLSVideoPlayer c = HLSVideoPlayer.InitHLSPlayer(player, screen.GameObject)!;
        return (player, screen.GameObject, c);
    }

    /// <summary>Runs frames that leave the clock where it is until <paramref name="condition"/> holds.</summary>
    protected void WaitFor(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Deadline, "waited too long for " + what);
            Thread.Sleep(2);
            Player.Run(1, 0);
        }
    }

    protected static string Escape(string s) => WebUtility.UrlEncode(s).Replace("+", "%20");

    /// <summary>An information text of the video site: the author and, when given, the HLS address and plain streams.</summary>
    protected static string InfoText(string author, string? hls, params string[] streams)
    {
        string response = "{\"videoDetails\":{\"author\":\"" + author + "\",\"title\":\"A march\"},\"streamingData\":{"
                          + (hls is null ? "" : "\"hlsManifestUrl\":\"" + hls + "\"") + "}}";
        string text = "status=ok&length_seconds=8&player_response=" + Uri.EscapeDataString(response).Replace("%20", "+");
        if (streams.Length > 0)
        {
            string map = string.Join(",", streams.Select((u, i) => "itag=" + (22 - i) + "&url=" + Uri.EscapeDataString(u) + "&quality=q" + i));
            text += "&url_encoded_fmt_stream_map=" + Uri.EscapeDataString(map);
        }
        return text + "&fexp=1";
    }

    public override void Dispose()
    {
        try
        {
            EngineLoop.Reset(new TestClock());
            Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            GameRoot.s_nativeLog = _nativeLog;
            HLSVideoPlayer.VideoSiteHost = HLSVideoPlayer.DefaultVideoSiteHost;
            HLSVideoPlayer.youtubePrefix = _prefix;
            HLSVideoPlayer.hlsElePrefix = _key;
            VideoPlayer.TestTrustedRootsPemFile = null;
            HttpGet.TestTrustedRoot = null;
            base.Dispose();
        }
    }
}
