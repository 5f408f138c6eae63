using BenchmarkDotNet.Running;
using Varn.Bench;

// `--pan [pans]`: runs the scripted map pan without the harness and prints its frame-time percentiles.
if (args.Length > 0 && args[0] == "--pan")
{
    int pans = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 20;
    var scenario = new MapPanScenario();
    scenario.Setup();
    for (int i = 0; i < 3; i++) scenario.RunPan(Span<long>.Empty);
    var ticks = new long[pans * MapPanScenario.FramesPerPan];
    for (int i = 0; i < pans; i++) scenario.RunPan(ticks.AsSpan(i * MapPanScenario.FramesPerPan, MapPanScenario.FramesPerPan));
    Console.WriteLine($"map pan, {pans} pans after 4 warm-up pans, {scenario.Loader.Answered} objects made, {scenario.Loader.Pending} requests left: " +
                      MapPanScenario.Summary(ticks));
    scenario.Cleanup();
    return;
}

// `--tour [tours]`: runs the headless world tour with and without clouds, rain and a day/night switch and prints
// the frame-time percentiles and bytes per frame of both.
if (args.Length > 0 && args[0] == "--tour")
{
    int tours = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 5;
    WorldTourScenario.Report(tours);
    return;
}

// `--fog-tour [tours]`: the same headless tour with and without fog tiles, fade groups, territory and troop lines.
if (args.Length > 0 && args[0] == "--fog-tour")
{
    int tours = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 5;
    FogTourScenario.Report(tours);
    return;
}

// `--http-latency`: 1,000 small GETs with 50 in flight, ours against HttpClient.SendAsync, p50 and p99.
if (args.Length > 0 && args[0] == "--http-latency")
{
    HttpLatency.Print();
    return;
}

// `--download-threads`: the process's thread count while a 64 MB download runs, ours and HttpClient's.
if (args.Length > 0 && args[0] == "--download-threads")
{
    DownloadBenchmarks.PrintThreads();
    return;
}

// `--battle [frames]`: the battle frame (20 formations fighting, 20 marching) and the same 40 at rest without the
// harness: milliseconds and bytes per frame once warm.
if (args.Length > 0 && args[0] == "--battle")
{
    int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 300;
    foreach (bool battle in new[] { false, true })
    {
        var b = new FormationFightFrameBenchmarks { Battle = battle };
        b.Setup();
        for (int i = 0; i < 30; i++) b.Frame();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var w = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames / 10; i++) b.Frame();
        Console.WriteLine($"battle {battle}: {w.Elapsed.TotalMilliseconds / frames:F3} ms per frame, {(GC.GetAllocatedBytesForCurrentThread() - a0) / frames} B per frame");
        b.Cleanup();
    }
    return;
}

if (args.Length > 0 && args[0] == "--troops")
{
    foreach (bool chasing in args.Length > 1 && args[1] == "chase" ? new[] { true } : new[] { false, true })
    {
        var b = new TroopFrameBenchmarks { Chasing = chasing };
        b.Setup();
        for (int i = 0; i < 5; i++) b.FiguresInFormations();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var w = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < (args.Length > 1 ? 200 : 20); i++) b.FiguresInFormations();
        Console.WriteLine($"chasing {chasing}: {w.Elapsed.TotalMilliseconds / (args.Length > 1 ? 2000 : 200):F3} ms per frame, {(GC.GetAllocatedBytesForCurrentThread() - a0) / 200} B per frame");
        b.Cleanup();
    }
    return;
}

// `--troops-window [frames]`: bytes the window frame with 10,000 figures allocates, on this thread and in the whole
// process, after 50 frames of warm-up (needs a display: xvfb-run). Frames that allocate are listed.
if (args.Length > 0 && args[0] == "--troops-window")
{
    int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 300;
    var b = new TroopRenderBenchmarks();
    b.Setup();
    for (int i = 0; i < 50; i++) b.Figures();
    long total0 = GC.GetTotalAllocatedBytes(true), thread0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Figures();
        long d = GC.GetAllocatedBytesForCurrentThread() - before;
        if (d != 0) Console.WriteLine($"frame {i}: {d} B");
    }
    Console.WriteLine($"{frames} frames: {GC.GetAllocatedBytesForCurrentThread() - thread0} B on the main thread, " +
                      $"{GC.GetTotalAllocatedBytes(true) - total0} B in the process");
    b.Cleanup();
    return;
}

// `--video-upload`: bytes the video frame upload allocates per frame in steady playback.
if (args.Length > 0 && args[0] == "--video-upload")
{
    VideoMeasurements.PrintUploadAllocation();
    return;
}

// `--video-window [frames]`: frame times in the window with and without a playing video (needs a display).
if (args.Length > 0 && args[0] == "--video-window")
{
    int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 600;
    VideoMeasurements.PrintWindowFrameTimes(frames);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
