/*
 * Sends real requests through HTTPRequest to the loopback server and checks the reported
 * responses, the log lines and the files left on disk. Most tests go through Run, which prepares
 * and starts a request, then blocks until its outcome has come and its worker threads have ended,
 * so the assertions look at finished state. The tests touch process-wide state such as the app
 * folders, the log hooks, the test trust and the default proxy; finally blocks, Dispose and the
 * scratch object put these back. Membership in the collection shares one server and stops its test
 * classes from running in parallel, which that shared state depends on.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.TestServer;

namespace Varn.Runtime.Tests.Platform;

/// <summary>Requests of C# callers against the loopback server: outcomes, headers, proxies, HTTPS, faults and downloads.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Owned by the collection fixture and shared with other tests, so it is not disposed here and
    /// its request history can hold requests of theirs.
    /// </summary>
    private readonly LoopbackServer _server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with empty
    /// folders and an empty line queue. The exact file lists asserted below rely on that.
    /// </summary>
    private readonly HttpScratch _scratch = new();
    private readonly HeadlessPlayer _player = new();

    public HttpRequestTests(LoopbackServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// The order matters: workers must be gone before the scratch folders are deleted and the app
    /// folders reset, or a late worker could still write or log into a test that is over.
    /// </summary>
    public void Dispose()
    {
        // The flag is static and some tests switch it on, so it is reset here to keep it from
        // carrying over into the next test.
        Common.SetLogEnable(false);
        Reports.WaitNoWorkers();
        _scratch.Dispose();
    }

    /// <summary>
    /// The prepare action runs after construction and before Start, which is the place to set
    /// headers, form data, proxy or save path. The Reports object is returned beside the outcome
    /// for tests that also look at progress steps, order or threads.
    /// </summary>
    private (HTTPResponse Outcome, Reports Reports) Run(string url, string method = "GET", int timeout = 5000, Action<HTTPRequest>? prepare = null)
    {
        var reports = new Reports();
        var request = new HTTPRequest(url, method, timeout, reports.Outcome, reports.Progress);
        prepare?.Invoke(request);
        return (reports.Run(request), reports);
    }

    private static JsonElement Json(HTTPResponse r) => JsonDocument.Parse(r.GetResponseText()!).RootElement;

    /// <summary>
    /// Reads the echo's headers, which come as two-element arrays of name and value. A list keeps
    /// their order and any repeated name, both of which a dictionary would lose.
    /// </summary>
    private static List<(string Name, string Value)> Headers(JsonElement echo) =>
        echo.GetProperty("headers").EnumerateArray().Select(h => (h[0].GetString()!, h[1].GetString()!)).ToList();

    // ======================================================================================
    // methods, bodies, form data, statuses and encodings
    // ======================================================================================

    [Fact]
    public void A_get_answers_200_with_the_body_and_writes_its_log_line()
    {
        var (r, reports) = Run(_server.HttpUrl + "/text?s=" + Uri.EscapeDataString("grüße"));
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("grüße", r.GetResponseText());
        Assert.Null(r.Error);
        Assert.Null(r.FileName);
        Assert.Empty(reports.ProgressSteps);
        // The number in the line tells which path ended the request: 3 for a body kept in memory,
        // 2 for a finished download, 1 for an outcome without a body, such as HEAD, a status other
        // than 200 or a failure.
        Assert.Contains("Handle Http Callback3, code:200", _scratch.Lines);
        // The response carries the restart generation of its request. Another test raises this
        // counter and leaves it raised, so the comparison is with the live value and not with a
        // constant.
        Assert.Equal(ExtHttp.GetInstance().m_restartcount, r.restartcount);
    }

    [Fact]
    public void A_head_request_answers_the_content_length_in_Error_and_no_body()
    {
        var (r, _) = Run(_server.HttpUrl + "/bytes/512", "HEAD");
        Assert.Equal(200, r.StatusCode);
        // Error doubles as the carrier of the content length here, so a non-empty Error does not
        // by itself mean that the request failed; the status code has to be read first.
        Assert.Equal("512", r.Error);
        Assert.Null(r.responseBytes);
        Assert.Null(r.GetResponseText());
        Assert.Contains("Handle Http Callback1, code:200", _scratch.Lines);
    }

    [Fact]
    public void A_lower_case_method_is_sent_upper_cased_and_an_empty_post_sends_no_body()
    {
        var (r, _) = Run(_server.HttpUrl + "/echo", "post");
        JsonElement echo = Json(r);
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal(0, echo.GetProperty("bodyLength").GetInt32());
        Assert.False(echo.GetProperty("hasBody").GetBoolean());
    }

    [Fact]
    public void Form_data_is_joined_with_ampersands_and_values_are_percent_encoded_byte_by_byte()
    {
        var (r, _) = Run(_server.HttpUrl + "/echo", "POST", prepare: q =>
        {
            q.SetPostData("x=1");
            q.AddPostData("k", "a b");
            q.AddPostData("ü", "é");
        });
        // SetPostData text goes out as given, while an AddPostData value has each UTF-8 byte
        // escaped, letters included: "a b" is 61 20 62 and "é" is the two bytes c3 a9. Keys are
        // not escaped, so "ü" stays as it is.
        Assert.Equal("x=1&k=%61%20%62&ü=%c3%a9", Json(r).GetProperty("body").GetString());
    }

    [Fact]
    public void Form_data_goes_only_with_a_post()
    {
        // Setting form data on another method raises no error; the data is left out of the
        // request.
        var (r, _) = Run(_server.HttpUrl + "/echo", "PUT", prepare: q => q.SetPostData("x=1"));
        Assert.Equal("PUT", Json(r).GetProperty("method").GetString());
        Assert.Equal(0, Json(r).GetProperty("bodyLength").GetInt32());
    }

    /// <summary>
    /// The flag says whether Error must name the status. It turns true at 400; the rows below that
    /// expect an empty Error.
    /// </summary>
    public static TheoryData<int, bool> Statuses => new()
    {
        { 201, false }, { 204, false }, { 304, false }, { 400, true }, { 404, true }, { 500, true }, { 503, true },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_status_other_than_200_answers_that_status_with_the_runtimes_message_from_400_on_and_an_empty_one_below(int status, bool failure)
    {
        var (r, _) = Run(_server.HttpUrl + "/status/" + status);
        Assert.Equal(status, r.StatusCode);
        Assert.Null(r.responseBytes);
        if (failure)
        {
            Assert.Contains(status.ToString(), r.Error);
            Assert.NotEqual("", r.Error);
        }
        else
        {
            // Empty, not null: a GET answered with 200 leaves Error null, so the two cases can be
            // told apart.
            Assert.Equal("", r.Error);
        }
        Assert.Contains("Handle Http Callback1, code:" + status, _scratch.Lines);
    }

    [Fact]
    public void A_gzip_body_is_decoded_by_the_content_encoding_rule()
    {
        // 500 times 12 characters gives 6000, repetitive enough to pack well; comparing the whole
        // text also shows that nothing is cut off at the end.
        string text = string.Concat(Enumerable.Repeat("packed text ", 500));
        var (r, _) = Run(_server.HttpUrl + "/gzip?s=" + Uri.EscapeDataString(text));
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(text, r.GetResponseText());
    }

    // ======================================================================================
    // headers and proxies
    // ======================================================================================

    [Fact]
    public void Headers_go_in_the_order_added_and_User_Agent_sets_the_user_agent()
    {
        var (r, _) = Run(_server.HttpUrl + "/echo", prepare: q =>
        {
            q.AddHeader("X-First", "1");
            q.AddHeader("User-Agent", "VarnTest/2.0");
            q.AddHeader("X-Second", "2");
            q.AddHeader("X-Third", "3");
        });
        List<(string Name, string Value)> headers = Headers(Json(r));
        // The filter drops headers that the transport adds by itself, so the order is compared
        // among the caller's own headers alone.
        Assert.Equal(["X-First", "X-Second", "X-Third"], headers.Where(h => h.Name.StartsWith("X-", StringComparison.Ordinal)).Select(h => h.Name));
        // Comparing with a one-element list also fails if the user agent were sent twice, once as
        // set and once as a plain header.
        Assert.Equal([("User-Agent", "VarnTest/2.0")], headers.Where(h => h.Name == "User-Agent"));
    }

    [Fact]
    public void Adding_a_header_key_twice_fails_at_once()
    {
        // Never started, so there are no worker threads to wait for and the callbacks can be null;
        // the duplicate must be refused by AddHeader itself.
        var request = new HTTPRequest(_server.HttpUrl + "/echo", "GET", 5000, null, null);
        request.AddHeader("X-Once", "1");
        var e = Assert.Throws<ArgumentException>(() => request.AddHeader("X-Once", "2"));
        Assert.Contains("X-Once", e.Message);
        // The refused call must leave the first value in place.
        Assert.Equal(["1"], request.header!.Values);
    }

    [Fact]
    public void ContentType_is_sent_as_the_Content_Type_of_the_body()
    {
        var (r, _) = Run(_server.HttpUrl + "/echo", "POST", prepare: q =>
        {
            q.ContentType = "application/x-www-form-urlencoded";
            q.SetPostData("a=1");
        });
        JsonElement echo = Json(r);
        Assert.Contains(("Content-Type", "application/x-www-form-urlencoded"), Headers(echo));
        Assert.Equal("a=1", echo.GetProperty("body").GetString());
    }

    [Fact]
    public void A_proxy_receives_the_absolute_url()
    {
        // The .invalid top-level domain is reserved and does not resolve, so a 200 can come only
        // by way of the proxy.
        var (r, _) = Run("http://origin.invalid/some/path?q=1", prepare: q => q.SetProxy("127.0.0.1", _server.HttpPort));
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("proxied http://origin.invalid/some/path?q=1", r.GetResponseText());
    }

    [Fact]
    public void Without_a_proxy_host_no_proxy_is_used_even_when_the_environment_names_one()
    {
        string proxy = _server.HttpUrl;
        // Environment names are case-sensitive on Linux, so both spellings are saved and set.
        string?[] saved = [Environment.GetEnvironmentVariable("http_proxy"), Environment.GetEnvironmentVariable("HTTP_PROXY")];
        IWebProxy savedDefault = HttpClient.DefaultProxy;
        try
        {
            Environment.SetEnvironmentVariable("http_proxy", proxy);
            Environment.SetEnvironmentVariable("HTTP_PROXY", proxy);
            // .NET reads the proxy variables once, when the default proxy is first needed, so
            // changing them now may have no effect. Setting the default proxy directly makes sure
            // that there is a proxy to ignore.
            HttpClient.DefaultProxy = new WebProxy(proxy);
            var (r, _) = Run(_server.HttpUrl + "/echo");
            Assert.Equal(200, r.StatusCode);
            // A proxied request would carry the absolute URL as its target; the bare path shows
            // that the request went straight to the server.
            Assert.Equal("/echo", Json(r).GetProperty("target").GetString());
        }
        finally
        {
            // A saved null removes the variable again.
            Environment.SetEnvironmentVariable("http_proxy", saved[0]);
            Environment.SetEnvironmentVariable("HTTP_PROXY", saved[1]);
            HttpClient.DefaultProxy = savedDefault;
        }
    }

    [Fact]
    public void No_header_value_form_data_or_body_reaches_any_log()
    {
        // With logging off, the absence of a secret would prove little. The two checks for the
        // start line further down confirm that both logs really received output.
        Common.SetLogEnable(true);
        var native = new List<string>();
        var saved = GameRoot.s_nativeLog;
        // Worker threads call this hook too, so the list is locked here and wherever it is read.
        GameRoot.s_nativeLog = line => { lock (native) native.Add(line ?? ""); };
        try
        {
            var (r, _) = Run(_server.HttpUrl + "/echo", "POST", prepare: q =>
            {
                q.AddHeader("Authorization", "Bearer header-secret-1");
                q.AddHeader("User-Agent", "agent-secret-2");
                q.AddPostData("password", "form-secret-3");
            });
            // Shows that the secret really travelled, and since the echo repeats it, the response
            // body is itself something that must stay out of the logs.
            Assert.Contains("header-secret-1", r.GetResponseText());
            var (download, _) = Run(_server.HttpUrl + "/text?s=body-secret-4", prepare: q =>
            {
                q.SetSavePath("s/");
                q.SetFileName("s.txt");
            });
            Assert.Equal(200, download.StatusCode);
            Common.LogInfo();
        }
        finally
        {
            GameRoot.s_nativeLog = saved;
        }
        // Form values are sent percent-encoded, so the start of the form secret is also searched
        // for in its encoded spelling, which a search for the plain text would miss.
        string[] secrets = ["header-secret-1", "agent-secret-2", "form-secret-3", "%66%6f%72%6d", "body-secret-4"];
        Assert.Contains("Handle Http Request Start", _scratch.Lines);
        lock (native)
            Assert.Contains("Handle Http Request Start", native);
        foreach (string secret in secrets)
        {
            Assert.DoesNotContain(_scratch.Lines, l => l.Contains(secret, StringComparison.Ordinal));
            lock (native) Assert.DoesNotContain(native, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    // ======================================================================================
    // HTTPS
    // ======================================================================================

    [Fact]
    public void Https_goes_as_http_1_0_and_a_certificate_of_the_trusted_ca_passes()
    {
        var (r, _) = Run(_server.HttpsUrl + "/echo");
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("HTTP/1.0", Json(r).GetProperty("protocol").GetString());

        // The plain request is the counterpart: the lower version belongs to HTTPS and is not a
        // general setting.
        var (plain, _) = Run(_server.HttpUrl + "/echo");
        Assert.Equal("HTTP/1.1", Json(plain).GetProperty("protocol").GetString());
    }

    public static TheoryData<string> BadCertificates => new() { "other host", "expired", "untrusted" };

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public void A_certificate_for_another_host_an_expired_one_and_an_untrusted_one_fail_with_status_1(string which)
    {
        string url = which switch
        {
            "other host" => _server.OtherHostHttpsUrl,
            "expired" => _server.ExpiredHttpsUrl,
            _ => _server.UntrustedHttpsUrl,
        };
        var (r, _) = Run(url + "/text");
        Assert.Equal(1, r.StatusCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Null(r.responseBytes);
        // The handshake must fail before any request is sent. The server is shared and other tests
        // ask for /text on its two regular ports, so those are left out and a hit on any other
        // port counts.
        Assert.DoesNotContain(_server.Requests, q => q.RawTarget == "/text" && q.LocalPort != _server.HttpPort && q.LocalPort != _server.HttpsPort);
    }

    [Fact]
    public void Without_the_test_trust_even_the_test_cas_certificate_fails()
    {
        // The trust is static and set once by the shared fixture, so the finally block must put it
        // back or later HTTPS tests would fail.
        HttpTransport.TestTrustedRoot = null;
        try
        {
            var (r, _) = Run(_server.HttpsUrl + "/text");
            Assert.Equal(1, r.StatusCode);
        }
        finally
        {
            HttpTransport.TestTrustedRoot = _server.TrustedRoot;
        }
    }

    [Fact]
    public void The_test_trust_is_open_to_the_runtime_tests_alone()
    {
        // Any other assembly granted the runtime's internals could make the transport trust a CA of its own.
        var granted = typeof(HttpTransport).Assembly
            .GetCustomAttributes(typeof(System.Runtime.CompilerServices.InternalsVisibleToAttribute), false)
            .Cast<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName);
        Assert.Equal(["Varn.Runtime.Tests"], granted);
        Assert.False(typeof(HttpTransport).IsPublic);
    }

    // ======================================================================================
    // faults: each ends in exactly one outcome with the right code
    // ======================================================================================

    public static TheoryData<string, int, int> Faults => new()
    {
        // route, timeout ms, status
        { "refused", 5000, 1 },
        { "/delay/60000", 400, 1 },
        { "/status/500", 5000, 500 },
        { "/reset/100000?sent=20000", 5000, -1 },
        { "/slow/100000?first=5000&stall=60000", 400, -1 },
        { "/truncated/100000?sent=20000", 5000, -1 },
        { "/badgzip", 5000, -1 },
    };

    /// <summary>
    /// The code depends on how far the exchange got. /delay/60000 outlasts the 400 ms timeout
    /// before any answer, giving 1; /slow sends 5000 bytes and then stalls, so the same timeout
    /// strikes within the body, giving -1. A server error keeps its own status.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_a_plain_request_ends_in_one_outcome_with_its_code(string route, int timeout, int status)
    {
        using var refused = new RefusedPort();
        string url = route == "refused" ? refused.HttpUrl + "/text" : _server.HttpUrl + route;
        var (r, reports) = Run(url, timeout: timeout);
        Assert.Equal(status, r.StatusCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Null(r.responseBytes);
        // Progress belongs to downloads: /slow delivers 5000 bytes, more than one 4096-byte block,
        // and still no step is reported without a save path.
        Assert.Empty(reports.ProgressSteps);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_download_that_fails_reports_minus_one_or_its_status_leaves_no_temporary_file_and_keeps_the_old_target(string route, int timeout, int status)
    {
        using var refused = new RefusedPort();
        string url = route == "refused" ? refused.HttpUrl + "/bytes/100" : _server.HttpUrl + route;
        string folder = Path.Combine(_scratch.Persistent, "dl");
        Directory.CreateDirectory(folder);
        // Put in place before the request, so a download that touched its target before it was
        // complete would show.
        File.WriteAllText(Path.Combine(folder, "kept.bin"), "the good old file");

        var (r, _) = Run(url, timeout: timeout, prepare: q =>
        {
            q.SetSavePath("dl/");
            q.SetFileName("kept.bin");
        });

        // A failure during the body is -1; failures before it keep their own code.
        Assert.Equal(status, r.StatusCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Null(r.FileName);
        Assert.Equal("the good old file", File.ReadAllText(Path.Combine(folder, "kept.bin")));
        // The exact list is what proves that no temporary file stays behind, whatever its name
        // would be.
        Assert.Equal(["dl/kept.bin"], _scratch.PersistentFiles());
    }

    [Fact]
    public void A_callback_that_throws_goes_to_the_exception_logger_and_gives_no_second_outcome()
    {
        var logged = new List<string>();
        var saved = GameRoot.s_nativeLog;
        GameRoot.s_nativeLog = line => { lock (logged) logged.Add(line ?? ""); };
        try
        {
            int calls = 0;
            using var called = new ManualResetEventSlim();
            // Run is not used because this callback must be the test's own. It counts and signals
            // before it throws, as nothing after the throw would run.
            var request = new HTTPRequest(_server.HttpUrl + "/text", "GET", 5000, _ =>
            {
                Interlocked.Increment(ref calls);
                called.Set();
                throw new InvalidOperationException("the caller's own failure");
            }, null);
            request.Start();
            Assert.True(called.Wait(Reports.Wait));
            // Once the worker threads have ended no further call can come, so the count checked
            // below is final.
            Reports.WaitEnded(request);
            // The worker writes the failure after the callback has returned to it: wait for the line.
            Reports.Eventually(() => { lock (logged) return logged.Any(l => l.Contains("the caller's own failure")); },
                "the callback's failure never reached the exception logger");
            Assert.Equal(1, calls);
        }
        finally
        {
            GameRoot.s_nativeLog = saved;
        }
    }

    [Fact]
    public void Callbacks_of_csharp_callers_run_on_the_worker_threads()
    {
        var (_, reports) = Run(_server.HttpUrl + "/bytes/9000", prepare: q =>
        {
            q.SetSavePath("");
            q.SetSavePath("w/");
            q.SetFileName("w.bin");
        });
        // 9000 bytes give progress steps as well as the outcome, so both kinds of callback are
        // covered. The test waits synchronously, so its own thread id is the same here as when it
        // started the request.
        Assert.All(reports.All, a => Assert.NotEqual(Environment.CurrentManagedThreadId, a.Thread));
    }

    [Fact]
    public void A_send_failure_reports_minus_one()
    {
        // The bad URL must not throw out of the constructor or Start; it comes back as an ordinary
        // outcome.
        var (r, _) = Run("not a url");
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, r.StatusCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Contains("Handle Http Callback1, code:-1", _scratch.Lines);
    }

    // ======================================================================================
    // downloads
    // ======================================================================================

    [Fact]
    public void A_download_creates_its_folders_reports_every_4096_byte_block_in_order_then_the_outcome()
    {
        Common.SetLogEnable(true);
        var (r, reports) = Run(_server.HttpUrl + "/bytes/10000", prepare: q =>
        {
            q.SetSavePath("dir/sub/");
            q.SetFileName("a.bin");
        });
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("a.bin", r.FileName);
        // For a download the response text is the file name, not the content.
        Assert.Equal("a.bin", r.GetResponseText());
        // Received is a running total: 4096, then 8192, then 10000 with a short last block of 1808
        // bytes.
        Assert.Equal([4096L, 8192L, 10000L], reports.ProgressSteps.Select(p => p.Received));
        // Progress steps carry status 0, which a callback can use to tell them from an outcome.
        Assert.All(reports.ProgressSteps, p => Assert.Equal(0, p.StatusCode));
        Assert.False(reports.All[^1].Progress);
        Assert.Equal(LoopbackServer.Pattern(10000), File.ReadAllBytes(Path.Combine(_scratch.Persistent, "dir", "sub", "a.bin")));
        Assert.Equal(["dir/sub/a.bin"], _scratch.PersistentFiles());
        Assert.Contains("Content Length is:10000", _scratch.Lines);
        Assert.Contains("Handle Http Callback2, code:200", _scratch.Lines);
    }

    [Fact]
    public void Blocks_are_filled_whatever_pieces_the_network_delivers()
    {
        // 5000 bytes arrive, then a pause, then the rest: the blocks are still 4096 bytes.
        var (r, reports) = Run(_server.HttpUrl + "/slow/9000?first=5000&stall=300", prepare: q =>
        {
            q.SetSavePath("p/");
            q.SetFileName("p.bin");
        });
        Assert.Equal(200, r.StatusCode);
        // The first 5000 bytes fill one block and leave 904 over, which wait for the data after
        // the pause to complete the second. Reporting each network read would show 5000 here.
        Assert.Equal([4096L, 8192L, 9000L], reports.ProgressSteps.Select(p => p.Received));
    }

    [Fact]
    public void A_save_path_without_a_final_separator_is_joined_to_the_file_name_directly()
    {
        var (r, _) = Run(_server.HttpUrl + "/bytes/100", prepare: q =>
        {
            // Path and name are joined as text, so the final slash decides whether "pre" is a
            // folder or the beginning of the file name.
            q.SetSavePath("pre");
            q.SetFileName("fix.bin");
        });
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(["prefix.bin"], _scratch.PersistentFiles());
    }

    [Fact]
    public void A_gzip_download_is_written_decoded_and_an_old_target_is_replaced()
    {
        File.WriteAllText(Path.Combine(_scratch.Persistent, "g.bin"), "old");
        var (r, reports) = Run(_server.HttpUrl + "/bytes/20000?gzip=1", prepare: q =>
        {
            // An absolute save path is accepted as long as the target lies inside the persistent
            // folder.
            q.SetSavePath(_scratch.Persistent + "/");
            q.SetFileName("g.bin");
        });
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(LoopbackServer.Pattern(20000), File.ReadAllBytes(Path.Combine(_scratch.Persistent, "g.bin")));
        // Counts decoded bytes, so the last step equals the size of the written file and not the
        // packed size on the wire.
        Assert.Equal(20000L, reports.ProgressSteps[^1].Received);
    }

    /// <summary>
    /// Path and name are judged together after the dots are resolved. The first three rows all end
    /// at escape.bin in the scratch root, one level above the persistent folder, and in the third
    /// it is the file name that climbs out; the last is an absolute path elsewhere.
    /// </summary>
    public static TheoryData<string, string> EscapingTargets => new()
    {
        { "../", "escape.bin" },
        { "inside/../../", "escape.bin" },
        { "sub/", "../../escape.bin" },
        { "/tmp/", "varn-escape.bin" },
    };

    [Theory]
    [MemberData(nameof(EscapingTargets))]
    public void A_download_target_outside_the_persistent_folder_fails_with_minus_one_and_creates_nothing(string savePath, string fileName)
    {
        var (r, reports) = Run(_server.HttpUrl + "/bytes/100", prepare: q =>
        {
            q.SetSavePath(savePath);
            q.SetFileName(fileName);
        });
        Assert.Equal(-1, r.StatusCode);
        Assert.Contains("persistent data folder", r.Error);
        // No step at all means that the target was refused before a block was handled.
        Assert.Empty(reports.ProgressSteps);
        Assert.Empty(_scratch.PersistentFiles());
        Assert.False(File.Exists(Path.Combine(_scratch.Root, "escape.bin")));
        Assert.False(File.Exists("/tmp/varn-escape.bin"));
    }

    [Fact]
    public void SaveResponseToFile_writes_inside_StreamingAssets_and_refuses_names_that_leave_it()
    {
        var response = new HTTPResponse(Encoding.UTF8.GetBytes("saved"));
        response.SaveResponseToFile("answer.txt");
        Assert.Equal("saved", File.ReadAllText(Path.Combine(_scratch.Data, "StreamingAssets", "answer.txt")));

        // The climbing names both resolve to outside.txt in the data folder, one level above
        // StreamingAssets; the others are an absolute path and an empty name.
        foreach (string bad in new[] { "../outside.txt", "/tmp/varn-outside.txt", "sub/../../outside.txt", "" })
            Assert.Throws<ArgumentException>(() => response.SaveResponseToFile(bad));
        Assert.False(File.Exists(Path.Combine(_scratch.Data, "outside.txt")));

        // A write that the platform refuses is an error to the caller too; without a body nothing happens.
        Assert.ThrowsAny<IOException>(() => response.SaveResponseToFile("missing-folder/x.txt"));
        // The same kind of name would be refused above, so passing here shows that a response
        // without a body returns before the name is checked.
        new HTTPResponse().SaveResponseToFile("../never.txt");
    }

    // ======================================================================================
    // restart generation
    // ======================================================================================

    [Fact]
    public void A_request_answered_after_the_counter_rose_reports_nothing()
    {
        var reports = new Reports();
        // Run cannot be used here, since it fails the test when no outcome is reported.
        var request = new HTTPRequest(_server.HttpUrl + "/delay/300", "GET", 5000, reports.Outcome, null);
        request.Start();
        // The 300 ms delay leaves the request in flight while the counter rises, so its answer
        // belongs to an older generation.
        ExtHttp.GetInstance().m_restartcount++;
        // The line is logged even for an answer that is then dropped. Waiting for it shows that
        // the response did arrive, so the empty report list below is not just a request that
        // failed or was still running.
        Reports.Eventually(() => _scratch.Lines.Contains("Handle Http Callback3, code:200"));
        Reports.WaitEnded(request);
        Assert.Empty(reports.All);
    }
}
