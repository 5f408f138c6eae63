using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Files that the scripts name inside the persistent folder (<see cref="AppFolders.PersistentDataPath"/>). A
/// relative path is taken inside the folder, an absolute one only when it lies inside it; a path that leads out
/// of it (through "..", through a link, or on another root), an empty path and a folder are refused. Writes go
/// to a temporary file beside the target that then replaces it, so a failed write leaves the old file whole.
/// </summary>
public static class PersistentFiles
{
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The real path (links followed) of a file the scripts name, when it lies inside the persistent folder and
    /// is not a folder; otherwise false with the reason.
    /// </summary>
    public static bool TryResolve(string? path, out string fullPath, out string problem)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "the path is empty";
            return false;
        }
        if (path.Contains('\0'))
        {
            problem = "the path holds a NUL character";
            return false;
        }
        if (path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
        {
            problem = "the path names a folder";
            return false;
        }
        try
        {
            string root = Path.GetFullPath(AppFolders.PersistentDataPath);
            string realRoot = RealPath(root);
            string candidate = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
            if (!IsInside(candidate, root) && !IsInside(candidate, realRoot))
            {
                problem = "the path lies outside the persistent folder " + root;
                return false;
            }
            string real = RealPath(candidate);
            if (!IsInside(real, realRoot))
            {
                problem = "the path leads through a link out of the persistent folder " + root;
                return false;
            }
            if (Directory.Exists(real))
            {
                problem = "the path names a folder";
                return false;
            }
            fullPath = real;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "the path cannot be resolved (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Writes the bytes to a resolved path: first to a temporary file in the same folder (made when missing), then
    /// replacing the target in one step. On failure the temporary file is removed, the old file stays as it was,
    /// and the failure is raised.
    /// </summary>
    public static void WriteReplacing(string fullPath, ReadOnlySpan<byte> data)
    {
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException("the file " + fullPath + " has no folder");
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the temporary file stays behind; the target is untouched either way
            }
            throw;
        }
    }

    private static bool IsInside(string path, string root)
    {
        string r = Path.TrimEndingDirectorySeparator(root);
        return path.Length > r.Length + 1 && path.StartsWith(r, StringComparison.Ordinal) &&
               (path[r.Length] == '/' || path[r.Length] == Path.DirectorySeparatorChar);
    }

    /// <summary>The absolute path with every link on the way followed (also links whose target does not exist).</summary>
    private static string RealPath(string absolute)
    {
        var parts = new List<string>(Split(absolute));
        string current = Path.GetPathRoot(absolute) is { Length: > 0 } r ? r : "/";
        int hops = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            string part = parts[i];
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw new IOException("too many links on the way to " + absolute);
            string resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            var rest = parts.GetRange(i + 1, parts.Count - i - 1);
            parts.Clear();
            parts.AddRange(Split(resolved));
            parts.AddRange(rest);
            current = Path.GetPathRoot(resolved) is { Length: > 0 } rr ? rr : "/";
            i = -1;
        }
        return current;
    }

    private static string[] Split(string path) =>
        path.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
