using System.Collections.Concurrent;
using Varn.Engine;
using Varn.Runtime.Platform;
using Varn.TestServer;

namespace Varn.Runtime.Tests.Platform;

/// <summary>The loopback server for every HTTP test class, trusted through the transport's test trust.</summary>
public sealed class LoopbackServerFixture : IDisposable
{
    public LoopbackServerFixture()
    {
        Server = LoopbackServer.Start();
        HttpTransport.TestTrustedRoot = Server.TrustedRoot;
    }

    public LoopbackServer Server { get; }

    public void Dispose()
    {
        HttpTransport.TestTrustedRoot = null;
        Server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class LoopbackCollection : ICollectionFixture<LoopbackServerFixture>
{
    public const string Name = "loopback server";
}

/// <summary>What one request reported, in the order its callbacks were called, and on which threads.</summary>
internal sealed class Reports
{
    // Generous: builds and tests of several helpers share this machine. Never a timing assertion.
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    private readonly object _gate = new();
    private readonly List<(bool Progress, HTTPResponse Response, int Thread)> _all = new();
    private readonly ManualResetEventSlim _outcome = new();

    public HttpResponseCallback Outcome => r => Add(false, r);
    public HttpResponseCallback Progress => r => Add(true, r);

    private void Add(bool progress, HTTPResponse r)
    {
        lock (_gate) _all.Add((progress, r, Environment.CurrentManagedThreadId));
        if (!progress) _outcome.Set();
    }

    public IReadOnlyList<(bool Progress, HTTPResponse Response, int Thread)> All
    {
        get { lock (_gate) return _all.ToArray(); }
    }

    public IReadOnlyList<HTTPResponse> Outcomes => All.Where(a => !a.Progress).Select(a => a.Response).ToArray();
    public IReadOnlyList<HTTPResponse> ProgressSteps => All.Where(a => a.Progress).Select(a => a.Response).ToArray();

    /// <summary>Starts the request and waits for its outcome and for its worker threads to end; returns the one outcome.</summary>
    public HTTPResponse Run(HTTPRequest request)
    {
        request.Start();
        Assert.True(_outcome.Wait(Wait), "the request reported no outcome");
        WaitEnded(request);
        IReadOnlyList<HTTPResponse> outcomes = Outcomes;
        Assert.Single(outcomes);
        return outcomes[0];
    }

    /// <summary>Waits until the request's send and receive threads have ended.</summary>
    public static void WaitEnded(HTTPRequest request)
    {
        Assert.True(request.m_threadSend is null || request.m_threadSend.Join(Wait), "the send thread did not end");
        Assert.True(request.m_threadReceive is null || request.m_threadReceive.Join(Wait), "the receive thread did not end");
    }

    /// <summary>Waits (generously) until the condition holds; fails the test when it never does.</summary>
    public static void Eventually(Func<bool> condition, string? what = null)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what ?? "the condition never held");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits until no request of any test has a worker thread left.</summary>
    public static void WaitNoWorkers()
    {
        var deadline = DateTime.UtcNow + Wait;
        while (HTTPRequest.LiveWorkerThreads > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.Equal(0, HTTPRequest.LiveWorkerThreads);
    }
}

/// <summary>A scratch persistent folder and data folder, and the engine log lines of the test (any thread).</summary>
internal sealed class HttpScratch : IDisposable
{
    private readonly Action<EngineLogLevel, string, Exception?> _listen;

    public HttpScratch()
    {
        Root = Directory.CreateTempSubdirectory("varn-http-").FullName;
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Directory.CreateDirectory(Path.Combine(Data, "StreamingAssets"));
        AppFolders.SetPersistentDataPath(Persistent);
        AppFolders.SetDataPath(Data);
        _listen = (level, text, _) => Lines.Enqueue(text);
        EngineLog.MessageLogged += _listen;
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Data { get; }
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>Every file under the persistent folder, relative to it, sorted.</summary>
    public string[] PersistentFiles() =>
        Directory.GetFiles(Persistent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Persistent, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Files that this process holds open under the scratch folder (from /proc/self/fd).</summary>
    public string[] OpenFiles()
    {
        var open = new List<string>();
        foreach (string fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(Root, StringComparison.Ordinal))
                    open.Add(target);
            }
            catch (IOException)
            {
                // closed while we looked
            }
        }
        return open.ToArray();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _listen;
        AppFolders.SetPersistentDataPath(null);
        AppFolders.SetDataPath(null);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a file still open would show in the test that made it */ }
    }
}
