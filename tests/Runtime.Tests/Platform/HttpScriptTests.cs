/*
 * Runs HTTP requests started from Lua against a loopback server and checks when their results
 * reach script functions. Workers finish the requests and queue results in ExtHttp; script
 * functions run only when Update drains that queue on the calling thread. HttpScriptTests sets up
 * a bare ScriptHost and steps the queue by hand: start, wait for the pending count, then update.
 * HttpRestartTests puts a whole game through repeated restarts while requests are still open. Both
 * share static state such as GameRoot and the ExtHttp instance, and sit in one test collection, so
 * they don't run in parallel with each other.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Core;
using Varn.TestServer;

namespace Varn.Runtime.Tests.Platform;

/// <summary>Requests of the scripts: results reach script functions on the main thread through ExtHttp's queue.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class HttpScriptTests : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly HttpScratch _scratch = new();
    private readonly List<string> _nativeLog = new();
    /// <summary>
    /// Field initialisers run ahead of the constructor body, so this keeps the delegate that was
    /// set before the constructor replaces it.
    /// </summary>
    private readonly Action<string?> _savedNativeLog = GameRoot.s_nativeLog;
    private ScriptHost? _host;

    public HttpScriptTests(LoopbackServerFixture fixture)
    {
        _server = fixture.Server;
        _ = new HeadlessPlayer();
        // Lines can come from worker threads while a test reads the list, hence the lock. A null
        // line is stored as empty text so that the Contains searches never meet null.
        GameRoot.s_nativeLog = line => { lock (_nativeLog) _nativeLog.Add(line ?? ""); };
    }

    public void Dispose()
    {
        // Workers must end first: one still running could log through the restored delegate or
        // touch the host and files released below. The static reference goes before the host is
        // disposed, so nobody can reach a disposed host through GameRoot.
        Reports.WaitNoWorkers();
        GameRoot.s_nativeLog = _savedNativeLog;
        GameRoot.luaSvr = null;
        _host?.Dispose();
        _scratch.Dispose();
    }

    /// <summary>
    /// Call it once per test: a second call would overwrite _host, and Dispose would then release
    /// only the later host. BASE is set before the code runs because the scripts read it straight
    /// away.
    /// </summary>
    private LuaState Scripts(string code)
    {
        ScriptRegistry.RegisterAssembly(typeof(ExtHttp).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = _host;
        _host.State.SetGlobal("BASE", _server.HttpUrl);
        _host.State.DoString(code);
        return _host.State;
    }

    private static ExtHttp Http => ExtHttp.GetInstance();

    /// <summary>
    /// Waits for at least this many results and drains none. An exact count has to be asserted
    /// separately.
    /// </summary>
    private static void WaitPending(int count) =>
        Reports.Eventually(() => Http.PendingCount >= count, $"fewer than {count} results were queued");

    private string[] NativeLog()
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while workers go on
        // adding lines.
        lock (_nativeLog) return _nativeLog.ToArray();
    }

    [Fact]
    public void Results_of_CreateHttpRequest_wait_in_the_queue_until_Update_runs_the_script_function()
    {
        LuaState lua = Scripts("""
            got = {}
            local req = ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/text?s=queued", "get",
              function(r) got[#got + 1] = r.StatusCode .. " " .. r:GetResponseText() .. " " .. r.restartcount end, nil)
            req:Start()
            """);
        WaitPending(1);
        Reports.WaitNoWorkers();
        // The result is already queued and the workers are gone, yet the table is empty: finishing
        // a request runs no script. Lua numbers come back as doubles, hence 0.0.
        Assert.Equal(0.0, lua.DoString("return #got")[0]);

        lua.DoString("ExtHttp.GetInstance():Update()");

        Assert.Equal("200 queued " + Http.m_restartcount, lua.DoString("return got[1]")[0]);
        Assert.Equal(0, Http.PendingCount);
        // A second drain shows that the first one removed the entry instead of only reading it.
        lua.DoString("ExtHttp.GetInstance():Update()");
        Assert.Equal(1.0, lua.DoString("return #got")[0]);
    }

    [Fact]
    public void A_scripted_download_hears_its_progress_steps_in_order_then_the_outcome()
    {
        LuaState lua = Scripts("""
            seen = {}
            local req = ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/bytes/9000", "GET",
              function(r) seen[#seen + 1] = "done " .. r.StatusCode .. " " .. r.FileName end,
              function(r) seen[#seen + 1] = "step " .. r.Received end)
            req:SetSavePath("downloads/")
            req:SetFileName("s.bin")
            req:Start()
            """);
        // 9000 bytes give progress at 4096, 8192 and 9000, so with the outcome four results are
        // queued.
        WaitPending(4);
        lua.DoString("ExtHttp.GetInstance():Update()");
        Assert.Equal("step 4096,step 8192,step 9000,done 200 s.bin", lua.DoString("return table.concat(seen, ',')")[0]);
        Assert.Equal(["downloads/s.bin"], _scratch.PersistentFiles());
    }

    [Fact]
    public void Nil_functions_hear_nothing_and_queue_nothing()
    {
        Scripts("""
            ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/text", "GET", nil, nil):Start()
            """);
        // With no functions there is no queue entry to wait for, so the log line marks the end of
        // the request. Waiting for the workers afterwards leaves no time for a late entry to slip
        // past the assertion.
        Reports.Eventually(() => _scratch.Lines.Contains("Handle Http Callback3, code:200"));
        Reports.WaitNoWorkers();
        Assert.Equal(0, Http.PendingCount);
    }

    [Fact]
    public void Constructor_callbacks_that_are_script_functions_run_on_the_main_thread_through_the_queue()
    {
        LuaState lua = Scripts("""
            got = {}
            local req = HTTPRequest(BASE .. "/bytes/5000", "GET", 5000,
              function(r) got[#got + 1] = "done " .. r.StatusCode .. " " .. tostring(r.FileName) end,
              function(r) got[#got + 1] = "step " .. r.Received end)
            req:SetSavePath("c/")
            req:SetFileName("c.bin")
            req:Start()
            """);
        // Two progress steps, 4096 and 5000, plus the outcome make three.
        WaitPending(3);
        Reports.WaitNoWorkers();
        Assert.Equal(0.0, lua.DoString("return #got")[0]);
        Assert.DoesNotContain(NativeLog(), l => l.Contains("main thread"));

        Http.Update();

        Assert.Equal("step 4096,step 5000,done 200 c.bin", lua.DoString("return table.concat(got, ',')")[0]);
    }

    [Fact]
    public void A_constructor_callback_answered_after_a_restart_is_never_queued()
    {
        LuaState lua = Scripts("""
            got = 0
            HTTPRequest(BASE .. "/delay/300", "GET", 5000, function(r) got = got + 1 end, nil):Start()
            """);
        // The server holds its answer back, so the counter changes while the request is open. The
        // log line awaited next proves that the answer did arrive, and the empty queue therefore
        // means it was turned away.
        Http.m_restartcount++;
        Reports.Eventually(() => _scratch.Lines.Contains("Handle Http Callback3, code:200"));
        Reports.WaitNoWorkers();
        Assert.Equal(0, Http.PendingCount);
        Http.Update();
        Assert.Equal(0.0, lua.DoString("return got")[0]);
    }

    [Fact]
    public void A_result_queued_before_a_restart_is_dropped_by_the_drain()
    {
        LuaState lua = Scripts("""
            got = 0
            ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/text", "GET", function(r) got = got + 1 end, nil):Start()
            """);
        WaitPending(1);
        // Here the result is queued under the old count first. Update takes it out without calling
        // the function, so the queue ends empty and got stays 0.
        Http.m_restartcount++;
        Http.Update();
        Assert.Equal(0, Http.PendingCount);
        Assert.Equal(0.0, lua.DoString("return got")[0]);
    }

    [Fact]
    public void A_script_function_that_fails_ends_the_drain_and_leaves_the_later_results_for_the_next_one()
    {
        // The function records its text before raising the error, so a failed call still leaves
        // its mark in order.
        LuaState lua = Scripts("""
            order = {}
            local function start(i, fail)
              local req = ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/text?s=" .. i, "GET", function(r)
                order[#order + 1] = r:GetResponseText()
                if fail then error("drain failure " .. i) end
              end, nil)
              req:Start()
            end
            start(1, true)
            """);
        // Waiting after each start fixes the queue order as 1, 2, 3; requests started together
        // could finish in any order.
        WaitPending(1);
        // The earlier start was local to its own chunk, so this chunk defines another. The table
        // order is global and carries over.
        lua.DoString("""
            local function start(i)
              ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/text?s=" .. i, "GET", function(r) order[#order + 1] = r:GetResponseText() end, nil):Start()
            end
            start(2)
            """);
        WaitPending(2);
        lua.DoString("""ExtHttp.GetInstance():CreateHttpRequest(BASE .. "/text?s=3", "GET", function(r) order[#order + 1] = r:GetResponseText() end, nil):Start()""");
        WaitPending(3);

        // The first entry is taken off before its function fails, which leaves 3 - 1 = 2. The
        // error ends up in the native log and does not reach this caller.
        Http.Update();
        Assert.Equal("1", lua.DoString("return table.concat(order, ',')")[0]);
        Assert.Equal(2, Http.PendingCount);
        Assert.Contains(NativeLog(), l => l.Contains("drain failure 1"));

        // The next drain goes on with 2 and 3 and does not repeat 1.
        Http.Update();
        Assert.Equal("1,2,3", lua.DoString("return table.concat(order, ',')")[0]);
        Assert.Equal(0, Http.PendingCount);
    }
}

/// <summary>Requests in flight across many real restarts of the game.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class HttpRestartTests(LoopbackServerFixture fixture)
{
    /// <summary>
    /// Each script function passed here logs an error when called, so one delivery to an old state
    /// would show in the scratch log.
    /// </summary>
    [Fact]
    public void A_hundred_restarts_with_requests_in_flight_leave_no_thread_no_open_file_and_no_delivery()
    {
        using var scratch = new HttpScratch();
        using var game = new GameHarness(GameHarness.CountingMain + """

            local function delivered() Common.LogError("delivered to an old state") end
            function StartRequests(base)
              local http = ExtHttp.GetInstance()
              local slow = http:CreateHttpRequest(base .. "/slow/200000?first=50000&stall=60000", "GET",
                delivered, delivered)
              slow:SetSavePath("flight/")
              slow:SetFileName("slow.bin")
              slow:Start()
              http:CreateHttpRequest(base .. "/delay/150", "GET", delivered, nil):Start()
              HTTPRequest(base .. "/bytes/30000", "GET", 5000, delivered, nil):Start()
            end
            """, captureNativeLog: true);
        game.Boot();
        game.Run(3);
        // Every round opens three requests, a stalled download, a delayed answer and one built by
        // the constructor, and restarts at once: 300 requests over 100 generations.
        for (int i = 0; i < 100; i++)
        {
            game.State.DoString("StartRequests('" + fixture.Server.HttpUrl + "')");
            game.Restart();
        }
        // The requests of the last round belong to a generation that has passed as well.
        Reports.WaitNoWorkers();
        // Several drains and frames give any leftover result the chance to be delivered before its
        // absence is asserted.
        for (int i = 0; i < 5; i++)
        {
            ExtHttp.GetInstance().Update();
            game.Run(1);
        }

        Assert.Equal(0, ExtHttp.GetInstance().PendingCount);
        Assert.DoesNotContain(scratch.Lines, l => l.Contains("delivered to an old state", StringComparison.Ordinal));
        Assert.Empty(scratch.OpenFiles());
        Assert.DoesNotContain(scratch.PersistentFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
        Assert.DoesNotContain(game.NativeTexts, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
