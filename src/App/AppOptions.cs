/*
 * Turns the command line into an AppOptions whose properties can't be set from outside, or throws
 * an OptionsException with a one-line message. Parse first walks the arguments, rejecting unknown,
 * repeated or valueless options and keeping most values as raw text. It then handles --help, and
 * only after that checks the combination of options, the size and the paths. The private helpers
 * each check one kind of value and throw on bad input, except FindDefault, which returns null and
 * leaves the message to Parse. The file system is only looked at, so no file or folder is created
 * here.
 */
using System.Globalization;

namespace Varn.App;

/// <summary>An invalid command line or a missing file: one line for the user, never a stack trace.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The command line of the program, checked and with every path made absolute.</summary>
public sealed class AppOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>
    /// Largest width or height ParseSize accepts, itself included.
    /// </summary>
    public const int MaxSide = 16384;
    public const string DefaultScriptsDir = "game/scripts";
    public const string DefaultDataDir = "game/data";

    /// <summary>
    /// When true, the other properties keep their initial values, so ScriptsDir and DataDir are
    /// empty; test this one before using them.
    /// </summary>
    public bool ShowHelp { get; private init; }
    public bool Headless { get; private init; }
    /// <summary>Quit after this many frames; null runs until the window closes (or, headless, until interrupted).</summary>
    public int? Frames { get; private init; }
    /// <summary>
    /// Absolute path, or null when the option is absent; the folder it lies in existed when the
    /// arguments were parsed.
    /// </summary>
    public string? ScreenshotPath { get; private init; }
    public int Width { get; private init; } = DefaultWidth;
    public int Height { get; private init; } = DefaultHeight;
    public string ScriptsDir { get; private init; } = "";
    public string DataDir { get; private init; } = "";
    public string? NativeLogPath { get; private init; }
    public string? PersistentDir { get; private init; }
    /// <summary>Start the demo web server on 127.0.0.1 for the demo scripts.</summary>
    public bool DemoServer { get; private init; }
    /// <summary>Write the audio mix to this WAV file (windowed or headless).</summary>
    public string? AudioWavPath { get; private init; }

    public const string Usage =
        """
        usage: varn [options]
          --headless          run without a window (no display needed)
          --frames N          quit after N frames with exit code 0
          --screenshot FILE   write a PNG of the last frame (windowed only)
          --size WxH          window size in pixels (default 1280x720)
          --scripts DIR       folder holding main.lua (default game/scripts)
          --data DIR          folder the native library reads files from (default game/data)
          --native-log FILE   also append the native log to FILE
          --persistent DIR    folder for the game's saved files
          --demo-server       serve the demo's files on 127.0.0.1 (for the HTTP demo)
          --audio-wav FILE    also write the audio mix to FILE (WAV, 32-bit float stereo, 48 kHz)
          --help              show this text
        Without --frames a headless run goes on until it is interrupted (Ctrl+C or SIGTERM).
        """;

    /// <summary>
    /// Parses and checks <paramref name="args"/>. Relative paths given on the command line are taken
    /// from <paramref name="currentDir"/>; the default folders are looked for in the current folder
    /// first, then beside the app and in each folder above it (so that the build output finds the
    /// repository's game folder).
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args, string currentDir, string appDir)
    {
        bool help = false, headless = false, demoServer = false;
        int? frames = null;
        string? screenshot = null, size = null, scripts = null, data = null, nativeLog = null, persistent = null, audioWav = null;
        // Holds names without their value, so "--size=800x600 --size 640x480" counts as a repeat
        // although the two are written differently.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Single-dash options, stray words and a bare "--" all stop here; there are no
            // positional arguments.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new OptionsException($"unexpected argument '{arg}' (see --help)");

            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so "--data=a=b" gives the name "--data" and the value
            // "a=b".
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            bool takesValue = name switch
            {
                "--help" or "--headless" or "--demo-server" => false,
                "--frames" or "--screenshot" or "--size" or "--scripts" or "--data" or "--native-log" or "--persistent" or "--audio-wav" => true,
                _ => throw new OptionsException($"unknown option '{name}' (see --help)"),
            };
            if (!seen.Add(name))
                throw new OptionsException($"{name} is given more than once");

            string value = "";
            if (takesValue)
            {
                // A following argument is taken with ++i, so the loop does not read it again as an
                // option. One that starts with "--" is not taken as a value: "--frames --headless"
                // fails here, and a folder named "--x" has to be given as "--scripts=--x".
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new OptionsException($"{name} needs a value");
                // Reached with an empty value by "--size=" or by an empty quoted argument.
                if (value.Length == 0)
                    throw new OptionsException($"{name} needs a value");
            }
            else if (inlineValue != null)
            {
                throw new OptionsException($"{name} takes no value");
            }

            switch (name)
            {
                case "--help": help = true; break;
                case "--headless": headless = true; break;
                case "--demo-server": demoServer = true; break;
                case "--frames": frames = ParseFrames(value); break;
                case "--screenshot": screenshot = value; break;
                case "--size": size = value; break;
                case "--scripts": scripts = value; break;
                case "--data": data = value; break;
                case "--native-log": nativeLog = value; break;
                case "--persistent": persistent = value; break;
                case "--audio-wav": audioWav = value; break;
            }
        }

        // Stands after the loop and before the other checks. "--help --frames 0" therefore still
        // fails, while "--help --size abc" or a missing scripts folder does not keep the help from
        // showing.
        if (help)
            return new AppOptions { ShowHelp = true };

        (int width, int height) = size == null ? (DefaultWidth, DefaultHeight) : ParseSize(size);

        if (screenshot != null && headless)
            throw new OptionsException("--screenshot needs a window and cannot be used with --headless");

        // A given path is resolved against currentDir and may not exist, hence the check that
        // follows; a default found by FindDefault is known to be a folder.
        string scriptsDir = scripts != null
            ? Path.GetFullPath(scripts, currentDir)
            : FindDefault(DefaultScriptsDir, currentDir, appDir) ?? throw new OptionsException(
                $"scripts folder not found: {DefaultScriptsDir} (looked in the current folder and above the app); use --scripts DIR");
        if (!Directory.Exists(scriptsDir))
            throw new OptionsException($"scripts folder not found: {scriptsDir}");
        if (!File.Exists(Path.Combine(scriptsDir, "main.lua")))
            throw new OptionsException($"no main.lua in the scripts folder {scriptsDir}");

        // Searched for separately from the scripts, so the two defaults can come from different
        // parent folders. No particular file is required inside.
        string dataDir = data != null
            ? Path.GetFullPath(data, currentDir)
            : FindDefault(DefaultDataDir, currentDir, appDir) ?? throw new OptionsException(
                $"data folder not found: {DefaultDataDir} (looked in the current folder and above the app); use --data DIR");
        if (!Directory.Exists(dataDir))
            throw new OptionsException($"data folder not found: {dataDir}");

        string? screenshotPath = screenshot == null ? null : CheckOutputFile("--screenshot", screenshot, currentDir);
        string? nativeLogPath = nativeLog == null ? null : CheckOutputFile("--native-log", nativeLog, currentDir);
        string? audioWavPath = audioWav == null ? null : CheckOutputFile("--audio-wav", audioWav, currentDir);

        // A folder that does not exist yet is accepted; only a path that is already a file is
        // refused.
        string? persistentDir = null;
        if (persistent != null)
        {
            persistentDir = Path.GetFullPath(persistent, currentDir);
            if (File.Exists(persistentDir))
                throw new OptionsException($"--persistent names a file, not a folder: {persistentDir}");
        }

        return new AppOptions
        {
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshotPath,
            Width = width,
            Height = height,
            ScriptsDir = scriptsDir,
            DataDir = dataDir,
            NativeLogPath = nativeLogPath,
            PersistentDir = persistentDir,
            DemoServer = demoServer,
            AudioWavPath = audioWavPath,
        };
    }

    static int ParseFrames(string value)
    {
        // NumberStyles.None allows digits only, so "+5", "-1", " 5" and "1,000" are refused, as is
        // a number too large for an int.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new OptionsException($"--frames needs a whole number of at least 1, not '{value}'");
        return n;
    }

    static (int, int) ParseSize(string value)
    {
        // For "1280x720" the separator is at index 4, giving 1280 and 720. "x720" fails because x
        // must be above 0, "800x" because the second part is empty, and "10x20x30" because "20x30"
        // is not a number.
        int x = value.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 1 && h >= 1 && w <= MaxSide && h <= MaxSide)
            return (w, h);
        throw new OptionsException($"--size needs WIDTHxHEIGHT in pixels (1 to {MaxSide}), not '{value}'");
    }

    /// <summary>
    /// Makes the path absolute and checks that a file could lie there. An existing file is accepted
    /// without complaint; a missing parent folder is an error, not something to create.
    /// </summary>
    static string CheckOutputFile(string option, string value, string currentDir)
    {
        string path = Path.GetFullPath(value, currentDir);
        if (Directory.Exists(path))
            throw new OptionsException($"{option} names a folder, not a file: {path}");
        string? folder = Path.GetDirectoryName(path);
        if (folder != null && !Directory.Exists(folder))
            throw new OptionsException($"the folder for {option} does not exist: {folder}");
        return path;
    }

    /// <summary>
    /// Returns the first existing folder, or null once the root has been tried. With relative
    /// "game/data" and appDir "/repo/bin/app", it tries currentDir first, then
    /// "/repo/bin/app/game/data", "/repo/bin/game/data", "/repo/game/data" and "/game/data".
    /// </summary>
    static string? FindDefault(string relative, string currentDir, string appDir)
    {
        string candidate = Path.GetFullPath(relative, currentDir);
        if (Directory.Exists(candidate))
            return candidate;
        // Parent is null at the root, which ends the walk.
        for (var dir = new DirectoryInfo(Path.GetFullPath(appDir)); dir != null; dir = dir.Parent)
        {
            candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
