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

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varn.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Varn.slnx not found above the test folder");
    }

    // The program's own build folder, where the content builder put the demo map's bundles.
    static string BuiltApp()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string app = Path.Combine(RepoRoot(), "src", "App", "bin", framework.Parent!.Name, framework.Name, "varn.dll");
        Assert.True(File.Exists(app), $"the program is not built: {app}");
        return app;
    }

    [Fact]
    public void With_the_demo_server_the_demo_fetches_downloads_hears_the_worker_and_schedules_its_toast()
    {
        using var game = new TempGame("");
        foreach (string file in Directory.GetFiles(Path.Combine(RepoRoot(), "game", "scripts"), "*.lua"))
            File.Copy(file, Path.Combine(game.Scripts, Path.GetFileName(file)), overwrite: true);
        File.WriteAllText(Path.Combine(game.Scripts, "demo_options.lua"), Probe);
        string persistent = game.PathOf("persistent");

        var r = AppProcess.Run(["--headless", "--frames", "300", "--demo-server", "--persistent", persistent,
            "--scripts", game.Scripts, "--data", Path.Combine(RepoRoot(), "game", "data")],
            workingDir: game.Root, configure: psi => psi.ArgumentList[0] = BuiltApp());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var lines = AppProcess.Lines(r.Stdout).Where(l => l.StartsWith("probe ", StringComparison.Ordinal))
            .ToDictionary(l => l[6..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);

        Assert.True(lines["http"].StartsWith("http: fetch 200 Hello from the demo server | refused 1 ", StringComparison.Ordinal), r.Stdout);
        Assert.Contains("| missing 404 ", lines["http"]);
        Assert.Equal("download: done, code 200, map-pack.bin", lines["download"]);
        Assert.Matches(@"^json: 3 from worker thread \d+: #1 #2 #3$", lines["json"]);
        Assert.StartsWith("notify: \"Scouts are back (1)\"", lines["notify"]);
        Assert.Equal(DemoServer.PackSize, new FileInfo(Path.Combine(persistent, "demo_downloads", "map-pack.bin")).Length);
    }
}
