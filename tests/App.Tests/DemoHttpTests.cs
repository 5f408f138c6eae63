/*
 * Runs the services demo against the app's own demo server and checks the status text it shows,
 * plus the file it saved. The probe prints one line per service at frame 290 of 300, late enough
 * for the requests and the worker to finish, and the test splits those lines into a dictionary by
 * service.
 */
namespace Varn.App.Tests;

/// <summary>
/// The platform services demo run headless with the app's demo server: a probe ("demo_options.lua") prints the
/// demo's status lines near the end of the run.
/// </summary>
public sealed class DemoHttpTests
{
    const string Probe = """
        local Probe = {}
        function Probe.Update(frame)
          if frame ~= 290 then return end
          for _, key in ipairs({ "http", "download", "json", "notify" }) do
            print("probe " .. key .. ": " .. tostring(DebugText.GetLine(key)))
          end
        end
        return Probe
        """;

    [Fact]
    public void With_the_demo_server_the_demo_fetches_downloads_hears_the_worker_and_schedules_its_toast()
    {
        using var game = DemoRun.Game(Probe, withData: true);
        string persistent = game.PathOf("persistent");

        var r = DemoRun.Run(game, "--headless", "--frames", "300", "--demo-server", "--persistent", persistent);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // "probe " is 6 characters long, so "probe json: json: 3 from" gives the key "json" and
        // the value "json: 3 from"; only the first colon splits, and later ones stay in the value.
        var lines = AppProcess.Lines(r.Stdout).Where(l => l.StartsWith("probe ", StringComparison.Ordinal))
            .ToDictionary(l => l[6..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);

        Assert.True(lines["http"].StartsWith("http: fetch 200 Hello from the demo server | refused 1 ", StringComparison.Ordinal), r.Stdout);
        Assert.Contains("| missing 404 ", lines["http"]);
        Assert.Equal("download: done, code 200, map-pack.bin", lines["download"]);
        Assert.Matches(@"^json: 3 from worker thread \d+: #1 #2 #3$", lines["json"]);
        Assert.StartsWith("notify: \"Scouts are back (1)\"", lines["notify"]);
        // The status line only says the download is done; the length on disk shows that the whole
        // pack was written.
        Assert.Equal(DemoServer.PackSize, new FileInfo(Path.Combine(persistent, "demo_downloads", "map-pack.bin")).Length);
    }
}
