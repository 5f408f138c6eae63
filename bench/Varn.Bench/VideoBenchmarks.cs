using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.TestServer;

namespace Varn.Bench;

/// <summary>
/// Decoding a 1280×720 HLS stream (20 s, 25 frames per second, 500 frames, served over loopback): headless
/// through the engine's video component (every frame decoded, converted to RGBA and put on the texture, the clock
/// moved one frame time per engine frame as soon as the next frame is there) against the ffmpeg tool decoding the
/// same stream to null, with its default threads, with one thread, and converting to RGBA as ours does.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    public const int Seconds = 20;
    LoopbackServer _server = null!;
    string _url = "";

    public static VideoStream Stream => VideoFixtures.Make("bench-720p-20s", 1280, 720, 25, Seconds);

    [GlobalSetup]
    public void Setup()
    {
        VideoStream s = Stream;
        _server = LoopbackServer.Start();
        VideoFixtures.Serve(_server, s, "/hd");
        _url = _server.HttpUrl + "/hd/index.m3u8";
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();

    [Benchmark(Baseline = true, Description = "ffmpeg tool to null (default threads)")]
    public void ToolNull() => Tool("-f", "null", "-");

    [Benchmark(Description = "ffmpeg tool to null, one thread")]
    public void ToolNullOneThread() => Tool("-threads", "1", "-f", "null", "-");

    [Benchmark(Description = "ffmpeg tool to null, converted to RGBA")]
    public void ToolRgba() => Tool("-vf", "format=rgba", "-f", "null", "-");

    [Benchmark(Description = "engine video component, headless (decode, RGBA, texture)")]
    public int Ours() => DecodeHeadless(_url);

    void Tool(params string[] output) =>
        VideoFixtures.RunTool(["-hide_banner", "-loglevel", "error", "-nostdin", "-i", _url, "-an", .. output], Path.GetTempPath());

    /// <summary>Plays the stream to its end, one frame time per engine frame; returns the frames shown.</summary>
    public static int DecodeHeadless(string url)
    {
        var clock = new TestClock();
        var loop = EngineLoop.Reset(clock);
        var video = new GameObject("video").AddComponent<VideoPlayer>();
        video.Sound = null;
        video.Open(VideoLocation.AbsolutePathOrUrl, url);
        int shown = 0;
        long last = -1;
        while (!video.IsFinished)
        {
            if (video.ErrorText.Length > 0) throw new InvalidOperationException(video.ErrorText);
            if (video.BufferedFrames == 0 && !video.InputEnded)
            {
                Thread.Yield();
                loop.RunFrame();
                continue;
            }
            clock.Advance(0.04);
            loop.RunFrame();
            if (video.FrameTimeMs != last)
            {
                last = video.FrameTimeMs;
                shown++;
            }
        }
        EngineLoop.Reset(new TestClock());
        return shown;
    }
}

/// <summary>
/// Modes of the benchmark program that are not BenchmarkDotNet runs: the bytes the frame upload allocates per
/// frame, and frame times in the window with and without a playing video.
/// </summary>
public static class VideoMeasurements
{
    /// <summary>Steady headless playback of the 720p stream: bytes allocated on the main thread per frame.</summary>
    public static void PrintUploadAllocation()
    {
        VideoStream s = VideoDecodeBenchmarks.Stream;
        using var server = LoopbackServer.Start();
        VideoFixtures.Serve(server, s, "/hd");
        var clock = new TestClock();
        var loop = EngineLoop.Reset(clock);
        var video = new GameObject("video").AddComponent<VideoPlayer>();
        video.Sound = null;
        video.Loop = true;
        video.Open(VideoLocation.AbsolutePathOrUrl, server.HttpUrl + "/hd/index.m3u8");
        long bytes = 0;
        int frames = 0, uploads = 0;
        long lastPts = -1;
        var watch = Stopwatch.StartNew();
        while (frames < 400)
        {
            if (video.BufferedFrames == 0)
            {
                Thread.Yield();
                loop.RunFrame();
                if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("no frames");
                continue;
            }
            clock.Advance(0.04);
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop.RunFrame();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (video.FrameTimeMs == lastPts || video.FrameTimeMs < 1000) continue; // warm-up and seeks
            lastPts = video.FrameTimeMs;
            frames++;
            uploads++;
            bytes += after - before;
        }
        EngineLoop.Reset(new TestClock());
        Console.WriteLine($"video frame upload, 1280x720, {uploads} frames after the first second: {bytes / (double)uploads:F1} bytes allocated per frame");
    }

    /// <summary>
    /// Frame times (the work of each frame, paced at 30 frames per second) in a 1280×720 window: a full-screen video
    /// display playing the 720p stream in a loop, against the same scene whose display has no player.
    /// </summary>
    public static void PrintWindowFrameTimes(int frames)
    {
        VideoStream s = VideoDecodeBenchmarks.Stream;
        using var server = LoopbackServer.Start();
        VideoFixtures.Serve(server, s, "/hd");
        string url = server.HttpUrl + "/hd/index.m3u8";

        EngineLoop.Reset(new SystemClock());
        Time.TargetFrameRate = -1;
        using var host = DesktopHost.Open(new DesktopHostOptions { Width = 1280, Height = 720, Title = "Varn video benchmark" });
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform rt = UIBuilder.CreateRect("screen", canvas.Transform, Vector2.zero);
        UIBuilder.Stretch(rt);
        var display = rt.GameObject.AddComponent<VideoDisplay>();
        var video = new GameObject("video").AddComponent<VideoPlayer>();
        video.Loop = true;
        for (int i = 0; i < 60; i++) host.RunFrame();

        // The same window and scene throughout; the display shows the video or, without a player, black.
        for (int round = 0; round < 2; round++)
        {
            display.Player = null;
            video.Close();
            Console.WriteLine("without the video: " + Measure(host, frames));
            display.Player = video;
            video.Open(VideoLocation.AbsolutePathOrUrl, url);
            var wait = Stopwatch.StartNew();
            while (video.FrameTimeMs < 0)
            {
                if (wait.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("no first frame");
                host.RunFrame();
            }
            for (int i = 0; i < 30; i++) host.RunFrame();
            long before = video.FrameTimeMs;
            string m = Measure(host, frames);
            Console.WriteLine($"with the video:    {m}, video {before} to {video.CurrentTimeMs} ms, stalled {video.IsStalled}");
        }
        video.Close();
        EngineLoop.Reset(new SystemClock());
    }

    // The work of each frame, the frames paced at 30 per second.
    static string Measure(DesktopHost host, int frames)
    {
        var ticks = new long[frames];
        var pace = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            next += 1.0 / 30;
            double wait = next - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return MapPanScenario.Summary(ticks);
    }
}
