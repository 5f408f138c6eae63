/*
 * Runs the whole program as a child process and judges it by exit code, output streams and log
 * file. The tests that reach a script write it into a TempGame and pass its folders explicitly, so
 * the default folder search plays no part. Exit code 0 stands for a normal end, 2 for a rejected
 * command line and 1 for a display that can't be opened.
 */
namespace Varn.App.Tests;

public sealed class AppRunTests
{
    /// <summary>
    /// The counter n lives in the script, so the printed numbers show how often Update ran and in
    /// what order: three frames must give 1, 2 and 3.
    /// </summary>
    const string PrintingScript = """
        local n = 0
        function Start() print("script: Start") end
        function Update(deltaMs)
          n = n + 1
          print("script: Update " .. n .. " " .. type(deltaMs))
        end
        """;

    [Fact]
    public void HeadlessRunPrintsFromStartAndEveryUpdateThenExitsNormally()
    {
        using var game = new TempGame(PrintingScript);
        var r = AppProcess.Run(["--headless", "--frames", "3", "--scripts", game.Scripts, "--data", game.Data]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Keeps only the script's own lines, so other program output can't upset the exact
        // comparison.
        var lines = AppProcess.Lines(r.Stdout).Where(l => l.StartsWith("script: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["script: Start", "script: Update 1 number", "script: Update 2 number", "script: Update 3 number"], lines);
    }

    [Fact]
    public void ScriptSyntaxErrorGoesToTheNativeLogAndTheRunStillEndsNormally()
    {
        // The parameter list is never closed, so Lua fails while compiling and nothing in the
        // chunk runs, which is why "never" must not be printed.
        using var game = new TempGame("function Start(\n  print('never')\n");
        string nativeLog = game.PathOf("native.log");
        var r = AppProcess.Run(["--headless", "--frames", "2", "--scripts", game.Scripts, "--data", game.Data, "--native-log", nativeLog]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(nativeLog), "no native log written");
        string log = File.ReadAllText(nativeLog);
        // Lua's syntax errors carry the chunk name and line, then wording such as "')' expected",
        // so these two fragments identify the error without fixing its full text.
        Assert.Contains("main.lua:", log);
        Assert.Contains("expected", log);
        Assert.DoesNotContain("never", r.Stdout);
    }

    [Theory]
    [InlineData(new[] { "--frobnicate" }, 2, "varn: unknown option '--frobnicate'")]
    [InlineData(new[] { "--headless", "--frames", "x" }, 2, "varn: --frames needs a whole number")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, 2, "varn: --screenshot needs a window")]
    [InlineData(new[] { "--headless", "--scripts", "/nonexistent/varn-scripts" }, 2, "varn: scripts folder not found: /nonexistent/varn-scripts")]
    public void BadCommandLinesGiveOneLineAndAnErrorCode(string[] args, int exitCode, string message)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(exitCode, r.ExitCode);
        // Exactly one non-blank line is allowed on stderr, so a stack trace from an unhandled
        // exception would fail here.
        var line = Assert.Single(AppProcess.Lines(r.Stderr));
        Assert.StartsWith(message, line);
        Assert.Empty(r.Stdout.Trim());
    }

    [Theory]
    [InlineData(null, "varn: no display")]
    [InlineData(":987", "varn: cannot open the display ':987'")]
    public void NoDisplayWithoutHeadlessIsOneClearLine(string? display, string message)
    {
        using var game = new TempGame("");
        var r = AppProcess.Run(["--frames", "1", "--scripts", game.Scripts, "--data", game.Data], configure: psi =>
        {
            // The child inherits the test run's environment, and a Wayland session left in it
            // could still provide a window. The edits touch only the child's copy.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            // Null tests a missing variable, and ":987" one that is set but names a display
            // expected not to exist; the two give different messages.
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        });
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(AppProcess.Lines(r.Stderr));
        Assert.StartsWith(message, line);
        // The message must also point to the option that works without a display.
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var r = AppProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--size", "--scripts", "--data", "--native-log", "--persistent", "--audio-wav" })
            Assert.Contains(option, r.Stdout);
    }
}
