/*
 * Sends the engine's GET to a loopback server and checks what a routine finds once its wait is
 * over. Run starts Fetch on a new object and blocks until the routine has copied the result into
 * the Fetcher's fields, so most assertions read those fields and not the request, which is
 * disposed by then. The release test does without Run, because its routines must not reach their
 * end, and looks at the request itself through Get.
 */
using System.Collections;
using Varn.Engine;
using Varn.TestServer;

namespace Varn.Engine.Tests;

/// <summary>The engine's asynchronous HTTP GET, waited on by routines.</summary>
[Collection(VideoCollection.Name)]
public sealed class HttpGetTests(VideoServerFixture fixture) : VideoTestBase(fixture)
{
    private sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Set before the wait, so a test can reach the request while it is still in flight.
        /// </summary>
        public HttpGet? Get;
        public string? Text, Error;
        public int Status;
        public bool Ended;

        public IEnumerator Fetch(string url)
        {
            using HttpGet get = HttpGet.Start(url);
            Get = get;
            yield return get;
            Text = get.Text;
            Error = get.Error;
            Status = get.StatusCode;
            // Must stay last: Run polls this flag and then reads the fields copied above. A
            // routine stopped at its yield never gets here.
            Ended = true;
        }
    }

    private Fetcher Run(string url)
    {
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(url));
        WaitFor(() => f.Ended, url);
        return f;
    }

    [Fact]
    public void A_routine_waits_for_the_text_of_a_GET()
    {
        Fetcher f = Run(Server.HttpUrl + "/text?s=page%20text%20%D8%B3%D9%84%D8%A7%D9%85");
        Assert.Equal("page text سلام", f.Text);
        Assert.Null(f.Error);
        Assert.Equal(200, f.Status);
    }

    public static TheoryData<string, int> Failures => new()
    {
        { "/status/404", 404 },
        { "/status/500", 500 },
        { "/status/403", 403 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_status_of_400_and_more_is_an_error(string path, int status)
    {
        Fetcher f = Run(Server.HttpUrl + path);
        Assert.Null(f.Text);
        Assert.StartsWith("HTTP " + status, f.Error);
        Assert.Equal(status, f.Status);
    }

    [Fact]
    public void Network_failures_and_refused_certificates_are_errors()
    {
        using var refused = new RefusedPort();
        HttpGet.TestTrustedRoot = Server.TrustedRoot;
        try
        {
            // None of these gets as far as an HTTP response, so the status stays 0; a 404 keeps
            // its code.
            foreach (string url in new[] { refused.HttpUrl + "/x", Server.UntrustedHttpsUrl + "/text", Server.ExpiredHttpsUrl + "/text", Server.OtherHostHttpsUrl + "/text", "ftp://127.0.0.1/x", "not an address" })
            {
                Fetcher f = Run(url);
                Assert.Null(f.Text);
                Assert.False(string.IsNullOrEmpty(f.Error), url);
                Assert.Equal(0, f.Status);
            }
            Assert.Equal(HttpGet_TestText(), Run(Server.HttpsUrl + "/text").Text);
        }
        finally
        {
            HttpGet.TestTrustedRoot = null;
        }
        // Without the test trust the test authority is refused too.
        Assert.Null(Run(Server.HttpsUrl + "/text").Text);
    }

    private static string HttpGet_TestText() => LoopbackServer.DefaultText;

    [Fact]
    public void A_GET_is_released_when_its_routine_is_stopped_or_its_object_destroyed()
    {
        var seen = new List<HttpGet>();
        for (int i = 0; i < 2; i++)
        {
            var f = new GameObject("fetcher").AddComponent<Fetcher>();
            Routine r = f.StartRoutine(f.Fetch(Server.HttpUrl + "/delay/60000"));
            WaitFor(() => Server.ActiveRequests > 0, "the request");
            seen.Add(f.Get!);
            // The first pass stops the routine and the second destroys its object. Either way the
            // request must be cancelled although Fetch never runs past its yield.
            if (i == 0) f.StopRoutine(r);
            else EngineObject.Destroy(f.GameObject);
            // Destroy only takes effect at the end of a frame, so one has to run.
            Player.Run(1, 0);
            WaitFor(() => f.Get!.IsDone, "the release");
            Assert.Equal("cancelled", f.Get!.Error);
            Assert.False(f.Ended);
        }
        WaitFor(() => Server.ActiveRequests == 0 && HttpGet.LiveCount == 0, "the server to see both go");
    }
}
