/*
 * Pins down the contract of MainThreadQueue: several threads may post actions, and the draining
 * thread runs them once each in posting order. Drain stops at a failing action, lets its exception
 * out and keeps the rest, whereas DrainAll hands failures to a callback and goes on.
 */
using Varn.Engine.Native;

namespace Varn.Runtime.Tests.Native;

public class MainThreadQueueTests
{
    [Fact]
    public void Drain_RunsPostedActionsOnceInOrder()
    {
        var q = new MainThreadQueue();
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Copies the loop variable, because the closures share i and would all add its final
            // value 5.
            int n = i;
            q.Post(() => seen.Add(n));
        }
        Assert.Equal(5, q.Count);
        Assert.Equal(5, q.Drain());
        Assert.Equal(0, q.Drain());
        Assert.Equal([0, 1, 2, 3, 4], seen);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void PostsFromManyThreads_AllArriveInEachThreadsOrder()
    {
        const int threads = 4, perThread = 2000;
        var q = new MainThreadQueue();
        // A plain list is enough, since the workers only post and the actions run on the draining
        // thread.
        var seen = new List<(int Thread, int Seq)>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                int seq = i;
                q.Post(() => seen.Add((t, seq)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Draining while workers are alive makes posts and drains overlap; the drain after the
        // joins collects what arrived late.
        int drained = 0;
        while (workers.Any(w => w.IsAlive)) drained += q.Drain();
        workers.ForEach(w => w.Join());
        drained += q.Drain();

        Assert.Equal(threads * perThread, drained);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == t).Select(s => s.Seq));
    }

    [Fact]
    public void Drain_StopsAtTheFirstFailureAndKeepsTheRestFirstInLine()
    {
        var q = new MainThreadQueue();
        var seen = new List<string>();
        q.Post(() => seen.Add("a"));
        q.Post(() => throw new InvalidOperationException("bad"));
        q.Post(() => seen.Add("c"));
        q.Post(() => seen.Add("d"));

        var e = Assert.Throws<InvalidOperationException>(() => q.Drain());
        Assert.Equal("bad", e.Message);
        Assert.Equal(["a"], seen);
        // The failed action has left the queue, so only c and d remain.
        Assert.Equal(2, q.Count);

        q.Post(() => seen.Add("later"));
        Assert.Equal(3, q.Drain());
        Assert.Equal(["a", "c", "d", "later"], seen);
    }

    [Fact]
    public void DrainAll_ReportsFailuresAndGoesOn()
    {
        var q = new MainThreadQueue();
        var seen = new List<string>();
        var errors = new List<string>();
        q.Post(() => throw new InvalidOperationException("one"));
        q.Post(() => seen.Add("b"));
        q.Post(() => throw new ArgumentException("two"));
        q.Post(() => seen.Add("d"));

        // The count includes the two actions that failed.
        Assert.Equal(4, q.DrainAll(ex => errors.Add(ex.Message)));
        Assert.Equal(["b", "d"], seen);
        Assert.Equal(["one", "two"], errors);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void WorkPostedDuringADrain_WaitsForTheNextOne_AndNestedDrainsDoNothing()
    {
        var q = new MainThreadQueue();
        var seen = new List<string>();
        // Starts at -1, so a 0 later proves that the nested drain returned and ran nothing.
        int nested = -1;
        q.Post(() =>
        {
            seen.Add("outer");
            q.Post(() => seen.Add("posted inside"));
            nested = q.Drain();
        });

        Assert.Equal(1, q.Drain());
        Assert.Equal(0, nested);
        Assert.Equal(["outer"], seen);
        Assert.Equal(1, q.Drain());
        Assert.Equal(["outer", "posted inside"], seen);
    }
}
