/*
 * Checks how AppOptions.Parse turns a command line into settings, and which message it throws for
 * a bad one. The constructor builds a real folder tree under the temp path, and the private Parse
 * helper passes its current folder and app folder in as arguments, so the results don't depend on
 * where the test run was started. xUnit makes a new instance for each test case, so a test may add
 * folders without affecting another, and Dispose removes the tree afterwards.
 */
using Varn.App;

namespace Varn.App.Tests;

public sealed class AppOptionsTests : IDisposable
{
    readonly string _root;
    readonly string _cwd;
    readonly string _appDir;

    public AppOptionsTests()
    {
        // The GUID keeps trees apart when several test cases or runs share the temp folder.
        _root = Path.Combine(Path.GetTempPath(), "varn-opts-" + Guid.NewGuid().ToString("N"));
        // <root>/repo/game/{scripts,data}, the app deep below the repository, the current folder elsewhere
        Directory.CreateDirectory(Path.Combine(_root, "repo/game/scripts"));
        Directory.CreateDirectory(Path.Combine(_root, "repo/game/data"));
        File.WriteAllText(Path.Combine(_root, "repo/game/scripts/main.lua"), "");
        // Climbing from here passes Release, bin, App and src before reaching repo, the first
        // ancestor that holds game/scripts.
        _appDir = Path.Combine(_root, "repo/src/App/bin/Release/net10.0");
        Directory.CreateDirectory(_appDir);
        _cwd = Path.Combine(_root, "elsewhere");
        // A usable scripts folder, since it holds main.lua; nolua below exists without that file,
        // which gives the two cases different outcomes.
        Directory.CreateDirectory(Path.Combine(_cwd, "s"));
        File.WriteAllText(Path.Combine(_cwd, "s/main.lua"), "");
        Directory.CreateDirectory(Path.Combine(_cwd, "nolua"));
        Directory.CreateDirectory(Path.Combine(_cwd, "out"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Splitting on spaces means a test line can't carry a value that contains a space; an empty
    /// line becomes an empty argument list.
    /// </summary>
    AppOptions Parse(string line) =>
        AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), _cwd, _appDir);

    [Fact]
    public void DemoServerIsAFlagOffByDefault()
    {
        Assert.False(Parse("").DemoServer);
        Assert.True(Parse("--demo-server --headless").DemoServer);
        // Assert.Equal pins the whole message here, while the theory of bad lines matches only a
        // fragment.
        Assert.Equal("--demo-server takes no value", Assert.Throws<OptionsException>(() => Parse("--demo-server=1")).Message);
    }

    [Fact]
    public void DefaultsFindTheRepositoryGameFolderAboveTheApp()
    {
        // The current folder has no game folder at this point, so both paths can only come from
        // the search above the app folder.
        var o = Parse("");
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(Path.Combine(_root, "repo/game/scripts"), o.ScriptsDir);
        Assert.Equal(Path.Combine(_root, "repo/game/data"), o.DataDir);
    }

    [Fact]
    public void DefaultsPreferTheCurrentFolder()
    {
        // The repository's game folder still exists as well, so this proves precedence and not
        // just discovery.
        Directory.CreateDirectory(Path.Combine(_cwd, "game/scripts"));
        File.WriteAllText(Path.Combine(_cwd, "game/scripts/main.lua"), "");
        Assert.Equal(Path.Combine(_cwd, "game/scripts"), Parse("").ScriptsDir);
    }

    [Fact]
    public void EveryOptionIsReadAndPathsAreMadeAbsoluteFromTheCurrentFolder()
    {
        // Mixes the "--name value" and "--name=value" forms. The folder out already exists, as the
        // output files need, whereas p is never created, so a persistent folder may be missing at
        // parse time.
        var o = Parse("--frames 90 --screenshot out/shot.png --size=640x480 --scripts s --data out --native-log out/n.log --persistent p --audio-wav out/mix.wav");
        Assert.Equal(90, o.Frames);
        Assert.Equal(Path.Combine(_cwd, "out/shot.png"), o.ScreenshotPath);
        Assert.Equal((640, 480), (o.Width, o.Height));
        Assert.Equal(Path.Combine(_cwd, "s"), o.ScriptsDir);
        Assert.Equal(Path.Combine(_cwd, "out"), o.DataDir);
        Assert.Equal(Path.Combine(_cwd, "out/n.log"), o.NativeLogPath);
        Assert.Equal(Path.Combine(_cwd, "p"), o.PersistentDir);
        Assert.Equal(Path.Combine(_cwd, "out/mix.wav"), o.AudioWavPath);

        var h = Parse("--headless --frames=3");
        Assert.True(h.Headless);
        Assert.Equal(3, h.Frames);
        Assert.Null(h.AudioWavPath);
    }

    [Fact]
    public void HelpWinsOverEverythingElse()
    {
        // The scripts folder named here doesn't exist and would throw by itself, so returning at
        // all shows that help skips that check.
        Assert.True(Parse("--scripts missing --help").ShowHelp);
    }

    /// <summary>
    /// Each fragment must appear in the message. An option name is not taken as a value, so
    /// "--frames --headless" lacks one, yet "-4" is taken and then rejected by range. For the size,
    /// 0x10 fails on a zero width, 64x-1 on a negative height and 20000x10 on a width above the
    /// accepted limit.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames -4", "--frames needs a whole number of at least 1, not '-4'")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--size 640", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 20000x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 64x-1", "--size needs WIDTHxHEIGHT")]
    [InlineData("--headless --screenshot out/a.png", "--screenshot needs a window")]
    [InlineData("--screenshot nofolder/a.png", "the folder for --screenshot does not exist")]
    [InlineData("--screenshot out", "--screenshot names a folder")]
    [InlineData("--native-log nofolder/n.log", "the folder for --native-log does not exist")]
    [InlineData("--audio-wav nofolder/m.wav", "the folder for --audio-wav does not exist")]
    [InlineData("--audio-wav out", "--audio-wav names a folder")]
    [InlineData("--audio-wav", "--audio-wav needs a value")]
    [InlineData("--scripts nothere", "scripts folder not found")]
    [InlineData("--scripts nolua", "no main.lua in the scripts folder")]
    [InlineData("--data nothere", "data folder not found")]
    [InlineData("--persistent s/main.lua", "--persistent names a file")]
    public void BadLinesGiveOneClearMessage(string line, string expected)
    {
        var e = Assert.Throws<OptionsException>(() => Parse(line));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void MissingDefaultFolderSaysWhereItLookedAndWhatToDo()
    {
        // This folder sits beside repo, not below it, so climbing from it never meets repo/game
        // and the default search finds nothing.
        var appElsewhere = Path.Combine(_root, "app");
        Directory.CreateDirectory(appElsewhere);
        var e = Assert.Throws<OptionsException>(() => AppOptions.Parse([], _cwd, appElsewhere));
        Assert.Contains("scripts folder not found: game/scripts", e.Message);
        Assert.Contains("--scripts DIR", e.Message);
    }
}
