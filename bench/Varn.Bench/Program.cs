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

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
