/*
 * Measures the platform layer's HTTP requests and message queue against their .NET counterparts.
 * The download and latency code starts its own loopback server, so the timings involve no outside
 * network; the queue benchmarks run in memory. Download drains ExtHttp on the calling thread until
 * the outcome arrives, while HttpLatency takes its callbacks directly on worker threads and limits
 * the load with a semaphore. JsonQueueBenchmarks swaps a static delegate inside SVESDKUtils during
 * setup and must put it back in cleanup, because that field is shared by the whole process.
 * PrintThreads and HttpLatency.Print run without the benchmark harness and write their results to
 * the console.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.Platform;
using Varn.TestServer;

namespace Varn.Bench;

/// <summary>
/// A 64 MB download over loopback: ours (a send and a receive thread, 4096-byte blocks written to a temporary file
/// and renamed, every progress record queued and drained by <see cref="ExtHttp.Update"/> every millisecond, as a
/// fast frame loop would) against HttpClient copying the response stream to a file.
/// </summary>
[MemoryDiagnoser]
[ThreadingDiagnoser]
public class DownloadBenchmarks
{
    /// <summary>
    /// Goes into the request URL as the byte count, 67,108,864, so both downloads ask the server
    /// for the same body.
    /// </summary>
    public const int Size = 64 * 1024 * 1024;

    private LoopbackServer _server = null!;
    private string _root = null!;
    private HttpClient _client = null!;

    /// <summary>
    /// The server must be up before the benchmarks build their URLs, and the data path must be set
    /// before a download runs, so that its file lands under the temporary root that Cleanup
    /// deletes. The proxy is switched off so that a system proxy setting cannot reroute the
    /// loopback traffic.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _server = LoopbackServer.Start();
        _root = Directory.CreateTempSubdirectory("varn-download-bench-").FullName;
        AppFolders.SetPersistentDataPath(_root);
        _client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        AppFolders.SetPersistentDataPath(null);
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "HttpClient, stream copied to a file")]
    public long HttpClientCopy() => Baseline(_client, _server.HttpUrl + "/bytes/" + Size, Path.Combine(_root, "baseline.bin"));

    [Benchmark(Description = "HTTPRequest download, progress drained every 1 ms")]
    public long Ours() => Download(_server.HttpUrl + "/bytes/" + Size);

    /// <summary>
    /// ResponseHeadersRead returns as soon as the headers are in, so the body is streamed to disk;
    /// the default option would buffer all 64 MB in memory first and distort both time and
    /// allocations.
    /// </summary>
    public static long Baseline(HttpClient client, string url, string path)
    {
        using HttpResponseMessage response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using Stream body = response.Content.ReadAsStream();
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
        body.CopyTo(file);
        return file.Length;
    }

    /// <summary>Our download through ExtHttp's queue; returns the bytes the progress records reported.</summary>
    public static long Download(string url)
    {
        ExtHttp http = ExtHttp.GetInstance();
        long received = 0;
        // int.MinValue means "no outcome yet", a value no HTTP status takes. Both callbacks are
        // wrapped by ToMainThread and so run inside Update on this thread, which is why plain
        // locals are enough.
        int status = int.MinValue;
        var request = new HTTPRequest(url, "GET", 30_000,
            http.ToMainThread(r => status = r.StatusCode),
            http.ToMainThread(r => received = r.Received));
        request.SetSavePath("bench/");
        request.SetFileName("ours.bin");
        request.Start();
        while (status == int.MinValue)
        {
            http.Update();
            Thread.Sleep(1);
        }
        // One more drain after the outcome, for records queued during the last sleep.
        http.Update();
        if (status != 200) throw new InvalidOperationException("download failed with " + status);
        return received;
    }

    /// <summary>
    /// The peak thread count of the process while each kind of download runs (sampled every millisecond),
    /// over the count before it: `--download-threads`.
    /// </summary>
    public static void PrintThreads()
    {
        var bench = new DownloadBenchmarks();
        bench.Setup();
        try
        {
            // Runs both downloads once unmeasured, so that one-time start-up work and any threads
            // that stay alive afterwards come before the first "before" count.
            bench.Ours();
            bench.HttpClientCopy();
            foreach (var (name, run) in new (string, Func<long>)[] { ("ours", bench.Ours), ("HttpClient", bench.HttpClientCopy) })
            {
                int before = Process.GetCurrentProcess().Threads.Count;
                int peak = before;
                using var stop = new CancellationTokenSource();
                var sampler = new Thread(() =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // A Process object caches its thread list, so each sample takes a new one;
                        // reusing one would keep reporting the first count.
                        using var p = Process.GetCurrentProcess();
                        peak = Math.Max(peak, p.Threads.Count);
                        Thread.Sleep(1);
                    }
                });
                sampler.Start();
                var watch = Stopwatch.StartNew();
                long bytes = run();
                double seconds = watch.Elapsed.TotalSeconds;
                stop.Cancel();
                // Joining after the cancel ends the sampler's writes, so peak is final when it is
                // printed. Without the cancel the join would wait forever.
                sampler.Join();
                // Dividing by 1,048,576 gives binary megabytes: 67,108,864 bytes in 0.5 s prints
                // as 128 MB/s.
                Console.WriteLine($"{name}: {bytes / 1048576.0 / seconds:F0} MB/s, process threads {before} before, peak {peak} (sampler included)");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }
}

/// <summary>
/// 1,000 small GETs with 50 in flight: the latency of each, from the start of the request to its outcome, ours
/// (C# callbacks on the worker threads) against HttpClient.SendAsync: `--http-latency`.
/// </summary>
public static class HttpLatency
{
    public const int Requests = 1000, InFlight = 50;

    public static void Print()
    {
        using var server = LoopbackServer.Start();
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        string url = server.HttpUrl + "/text";
        for (int round = 0; round < 4; round++)
        {
            double[] ours = Ours(url), theirs = Baseline(client, url);
            if (round == 0) continue; // warm-up
            Console.WriteLine($"round {round}: HTTPRequest p50 {P(ours, 0.50):F2} ms p99 {P(ours, 0.99):F2} ms | " +
                              $"HttpClient.SendAsync p50 {P(theirs, 0.50):F2} ms p99 {P(theirs, 0.99):F2} ms");
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending, non-empty array. With 1,000 samples, q = 0.50 reads
    /// index 499 and q = 0.99 reads index 989.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static double[] Ours(string url)
    {
        var latencies = new ConcurrentBag<double>();
        using var slots = new SemaphoreSlim(InFlight);
        using var done = new CountdownEvent(Requests);
        for (int i = 0; i < Requests; i++)
        {
            slots.Wait();
            // The clock starts once a slot is free, so waiting behind the 50 requests in flight is
            // not counted as latency.
            long start = Stopwatch.GetTimestamp();
            var request = new HTTPRequest(url, "GET", 30_000, r =>
            {
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (r.StatusCode != 200) throw new InvalidOperationException("status " + r.StatusCode);
                slots.Release();
                // Signalled after the latency is stored, so the bag is complete when the main
                // thread's Wait returns.
                done.Signal();
            }, null);
            request.Start();
        }
        done.Wait();
        return [.. latencies.Order()];
    }

    private static double[] Baseline(HttpClient client, string url)
    {
        var latencies = new ConcurrentBag<double>();
        using var slots = new SemaphoreSlim(InFlight);
        var tasks = new List<Task>(Requests);
        for (int i = 0; i < Requests; i++)
        {
            slots.Wait();
            tasks.Add(Task.Run(async () =>
            {
                // Taken inside the task, so neither the wait for a slot nor the delay before the
                // thread pool starts the task is counted.
                long start = Stopwatch.GetTimestamp();
                using var message = new HttpRequestMessage(HttpMethod.Get, url);
                using HttpResponseMessage response = await client.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                slots.Release();
            }));
        }
        // Also rethrows a failed request as an AggregateException, so a failure does not pass as a
        // missing sample.
        Task.WaitAll(tasks);
        return [.. latencies.Order()];
    }
}

/// <summary>The per-frame drains on empty queues, against an empty ConcurrentQueue's TryDequeue.</summary>
[MemoryDiagnoser]
public class EmptyDrainBenchmarks
{
    /// <summary>
    /// Nothing enqueues here, so TryDequeue returns false on every call.
    /// </summary>
    private readonly ConcurrentQueue<string> _queue = new();

    [Benchmark(Baseline = true, Description = "ConcurrentQueue<string>.TryDequeue, empty")]
    public bool ConcurrentQueueEmpty() => _queue.TryDequeue(out _);

    [Benchmark(Description = "ExtHttp.Update, empty queue")]
    public void ExtHttpUpdate() => ExtHttp.GetInstance().Update();

    [Benchmark(Description = "SVESDKUtils.Update, empty queue")]
    public void SdkUpdate() => SVESDKUtils.Update();
}

/// <summary>
/// Four threads each appending 100,000 JSON texts while the main thread drains: SVESDKUtils' locked queue against a
/// ConcurrentQueue&lt;string&gt;, both draining into the same counting sink.
/// </summary>
[MemoryDiagnoser]
public class JsonQueueBenchmarks
{
    public const int Threads = 4, PerThread = 100_000;

    /// <summary>
    /// One array per writer thread, built in setup so that formatting the 400,000 strings stays out
    /// of the measured time and allocations.
    /// </summary>
    private string[][] _texts = null!;
    /// <summary>
    /// Incremented on the draining thread alone, so it needs no interlocking; each run resets it
    /// and returns it as its count.
    /// </summary>
    private long _sunk;
    private Action<string?> _saved = null!;

    [GlobalSetup]
    public void Setup()
    {
        _texts = Enumerable.Range(0, Threads)
            .Select(t => Enumerable.Range(0, PerThread).Select(i => "{\"MSG_ID\":\"bench\",\"t\":" + t + ",\"i\":" + i + "}").ToArray())
            .ToArray();
        // Both queues drain into one counting sink, in place of the native game library's message entry, so the
        // queues themselves are compared. The bridge's sink is internal; the benchmark sets it by reflection.
        _saved = (Action<string?>)SinkField.GetValue(null)!;
        _sink = _ => _sunk++;
        SinkField.SetValue(null, _sink);
    }

    /// <summary>
    /// Looked up by name: renaming s_deliver still compiles, but the lookup then yields null and
    /// Setup fails.
    /// </summary>
    private static readonly System.Reflection.FieldInfo SinkField =
        typeof(SVESDKUtils).GetField("s_deliver", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    private Action<string?> _sink = null!;

    [GlobalCleanup]
    public void Cleanup() => SinkField.SetValue(null, _saved);

    [Benchmark(Baseline = true, Description = "ConcurrentQueue<string>, 4 x 100,000 with drains")]
    public long ConcurrentQueueRun()
    {
        var queue = new ConcurrentQueue<string>();
        _sunk = 0;
        Thread[] writers = Writers(s => queue.Enqueue(s));
        // The order of the tests matters. Once every writer is seen to have ended, nothing more
        // can be enqueued, so the emptiness check that follows is final; checked the other way
        // round, a text added between the two tests could be left behind.
        while (writers.Any(w => w.IsAlive) || !queue.IsEmpty)
            while (queue.TryDequeue(out string? s))
                SinkOne(s);
        return _sunk;
    }

    [Benchmark(Description = "SVESDKUtils queue, 4 x 100,000 with drains")]
    public long SdkQueueRun()
    {
        _sunk = 0;
        Thread[] writers = Writers(SVESDKUtils.SendJsonMessageToLua);
        while (writers.Any(w => w.IsAlive))
            SVESDKUtils.Update();
        // A writer can append after the loop's last drain and end before the next IsAlive test;
        // this call picks up such texts.
        SVESDKUtils.Update();
        return _sunk;
    }

    /// <summary>
    /// Calls through the delegate, as the bridge does, so both queues pay the same cost per
    /// delivered text.
    /// </summary>
    private void SinkOne(string? s) => _sink(s);

    private Thread[] Writers(Action<string> append)
    {
        var writers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // A local per iteration, because the thread bodies would otherwise share the loop
            // variable t and could read it after it has moved on.
            string[] mine = _texts[t];
            writers[t] = new Thread(() =>
            {
                foreach (string s in mine) append(s);
            });
            writers[t].Start();
        }
        return writers;
    }
}
