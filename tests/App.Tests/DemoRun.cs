using System.Globalization;

namespace Varn.App.Tests;

/// <summary>Runs the demo's own scripts in the built program, with a probe of the test's as "demo_options.lua".</summary>
static class DemoRun
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varn.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Varn.slnx not found above the test folder");
    }

    /// <summary>src/App/bin/&lt;the tests' configuration&gt;/&lt;framework&gt;/varn.dll, beside the content the build put in StreamingAssets.</summary>
    public static string BuiltApp()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string app = Path.Combine(RepoRoot(), "src", "App", "bin", framework.Parent!.Name, framework.Name, "varn.dll");
        Assert.True(File.Exists(app), $"the program is not built: {app}");
        Assert.True(Directory.Exists(Path.Combine(Path.GetDirectoryName(app)!, "StreamingAssets")), "the program's build has no StreamingAssets");
        return app;
    }

    /// <summary>
    /// A temporary game whose scripts folder holds the demo's scripts and <paramref name="probe"/> as "demo_options.lua";
    /// with <paramref name="withData"/> its data folder holds the demo's data files too, as a run of the demo has them.
    /// </summary>
    public static TempGame Game(string probe, bool withData = false)
    {
        var game = new TempGame("");
        foreach (string file in Directory.GetFiles(Path.Combine(RepoRoot(), "game", "scripts"), "*.lua"))
            File.Copy(file, Path.Combine(game.Scripts, Path.GetFileName(file)), overwrite: true);
        if (withData)
            foreach (string file in Directory.GetFiles(Path.Combine(RepoRoot(), "game", "data")))
                File.Copy(file, Path.Combine(game.Data, Path.GetFileName(file)), overwrite: true);
        File.WriteAllText(Path.Combine(game.Scripts, "demo_options.lua"), probe);
        return game;
    }

    /// <summary>Runs the built program on <paramref name="game"/> with <paramref name="args"/> and the game's scripts and data folders.</summary>
    public static AppProcess.Result Run(TempGame game, params string[] args) =>
        AppProcess.Run([.. args, "--scripts", game.Scripts, "--data", game.Data],
            workingDir: game.Root, configure: psi => psi.ArgumentList[0] = BuiltApp());

    /// <summary>
    /// The run ended well, with no line of the demo module's own complaints (starting "<paramref name="module"/>:")
    /// and no exception: the lines of its whole output.
    /// </summary>
    public static List<string> CleanLines(AppProcess.Result r, string module)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var lines = AppProcess.Lines(r.Stdout + r.Stderr).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith(module + ":", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
        return lines;
    }

    /// <summary>The run ended well and printed a line "probe: name value name value …": its pairs.</summary>
    public static ProbeLine Probe(AppProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        string? line = AppProcess.Lines(r.Stdout).FirstOrDefault(l => l.StartsWith("probe: ", StringComparison.Ordinal));
        Assert.True(line is not null, "no probe line; output:\n" + r.Stdout + r.Stderr);
        string[] w = line["probe: ".Length..].Split(' ');
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < w.Length; i += 2) values[w[i]] = w[i + 1];
        return new ProbeLine(line, values);
    }

    public sealed record ProbeLine(string Text, IReadOnlyDictionary<string, string> Values)
    {
        public string this[string name] => Values[name];
        public int Int(string name) => int.Parse(Values[name], CultureInfo.InvariantCulture);
        public float Float(string name) => float.Parse(Values[name], CultureInfo.InvariantCulture);
        /// <summary>Every value read as a whole number.</summary>
        public Dictionary<string, int> Ints() => Values.ToDictionary(kv => kv.Key, kv => int.Parse(kv.Value, CultureInfo.InvariantCulture));
        public override string ToString() => Text;
    }
}
