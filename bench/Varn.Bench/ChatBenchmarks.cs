using BenchmarkDotNet.Attributes;
using Varn.Runtime.Platform;

namespace Varn.Bench;

/// <summary>
/// A burst of 1,000,000 callbacks made by the chat library's stand-in on one of its threads: into the bridge's
/// callback (the text decoded, a record queued under the lock) against the same burst into an empty native
/// function of the library. Per record; the queue is emptied between iterations.
/// </summary>
[MemoryDiagnoser]
public class ChatCallbackBenchmarks
{
    public const int Burst = 1_000_000;
    const string Json = "{\"from\":\"Scout 7\",\"text\":\"the road to the north is clear\",\"seq\":7}";
    static readonly TimeSpan Wait = TimeSpan.FromMinutes(5);

    [GlobalSetup]
    public void Setup()
    {
        SorvaneChatStandIn.Reset();
        SorvaneChatStandIn.SetAutoMessages(0);
        SorvaneChatHelper.GetInstance().Init("bench", "en", "bench", "bench");
    }

    [IterationCleanup]
    public void Empty() => SorvaneChatHelper.GetInstance().ClearExistsMsg();

    [GlobalCleanup]
    public void Cleanup() => SorvaneChatStandIn.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst, Description = "empty native callback")]
    public void EmptyCallback() => Run(toEmpty: true);

    [Benchmark(OperationsPerInvoke = Burst, Description = "the bridge's callback (decode + queue under the lock)")]
    public void Bridge() => Run(toEmpty: false);

    static void Run(bool toEmpty)
    {
        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 1, Json, Burst, toEmpty);
        if (!SorvaneChatStandIn.WaitIdle(Wait)) throw new TimeoutException("the burst did not end");
    }
}
