/*
 * Gives the tests a way to run the built program as a real child process and a throwaway game
 * folder to run it on. Run starts the program, collects both output streams and returns them with
 * the exit code, while TempGame supplies the script and data paths that callers pass as arguments.
 * The caller owns the TempGame and must keep it undisposed until the child has ended.
 */
using System.Diagnostics;

namespace Varn.App.Tests;

/// <summary>Runs the built program ("dotnet varn.dll", copied beside the tests) as a child process.</summary>
static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "varn.dll");

    public static Result Run(IEnumerable<string> args, string? workingDir = null, Action<ProcessStartInfo>? configure = null)
    {
        Assert.True(File.Exists(AppPath), $"the program is not built beside the tests: {AppPath}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? AppContext.BaseDirectory,
        };
        // The dll path must come first, because dotnet hands whatever follows it to the program.
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // Runs last, so a caller can override anything set above, including the environment.
        configure?.Invoke(psi);

        using var p = Process.Start(psi)!;
        // Both reads start before the wait; otherwise a child that fills one pipe would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung child, not a timing check.
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within two minutes");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Trimming also drops a carriage return, and blank lines vanish, so callers can count only
    /// lines with text.
    /// </summary>
    public static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>A temporary folder with its own scripts and data folders.</summary>
sealed class TempGame : IDisposable
{
    public TempGame(string mainLua)
    {
        // Root has to be set first, since Scripts and Data are computed from it on each access.
        Root = Path.Combine(Path.GetTempPath(), "varn-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Scripts);
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Scripts, "main.lua"), mainLua);
    }

    public string Root { get; }
    public string Scripts => Path.Combine(Root, "scripts");
    public string Data => Path.Combine(Root, "data");
    public string PathOf(string name) => Path.Combine(Root, name);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
