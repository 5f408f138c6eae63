namespace Varn.Engine;

/// <summary>
/// Finds installed font files by file name: first in the folders added with <see cref="AddFolder"/>, then under
/// /usr/share/fonts and /usr/local/share/fonts (searched once, with their subfolders).
/// </summary>
public static class FontFiles
{
    private static readonly List<string> s_folders = new();
    private static Dictionary<string, string>? s_system;
    private static readonly object s_lock = new();

    /// <summary>Adds a folder searched before the system's font folders.</summary>
    public static void AddFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        lock (s_lock)
            if (!s_folders.Contains(folder)) s_folders.Add(folder);
    }

    /// <summary>The full path of an installed font file, or null.</summary>
    public static string? Find(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName.Contains('/') || fileName.Contains('\\'))
            throw new ArgumentException($"\"{fileName}\" is a path; font files are named by file name only", nameof(fileName));
        lock (s_lock)
        {
            foreach (string folder in s_folders)
            {
                string p = Path.Combine(folder, fileName);
                if (File.Exists(p)) return p;
            }
            s_system ??= ScanSystem();
            return s_system.TryGetValue(fileName, out string? path) ? path : null;
        }
    }

    /// <summary>Like <see cref="Find"/>, but a missing file is an error that names the package to install.</summary>
    public static string Require(string fileName) =>
        Find(fileName) ?? throw new FileNotFoundException(
            $"the font file \"{fileName}\" is not installed (scripts/setup.sh installs the font packages: fonts-dejavu-core, fonts-hosny-amiri, fonts-droid-fallback)",
            fileName);

    private static Dictionary<string, string> ScanSystem()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", "/usr/share/fonts-droid-fallback" })
        {
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (string f in files) found.TryAdd(Path.GetFileName(f), f);
        }
        return found;
    }
}
