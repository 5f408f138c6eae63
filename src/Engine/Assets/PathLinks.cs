namespace Varn.Engine;

/// <summary>Symbolic links in paths: where a path really leads, and whether that stays inside a folder.</summary>
public static class PathLinks
{
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every symbolic link along it followed (folders and the last part alike, as the system
    /// resolves them); null when a link cannot be read or links lead round in a circle. Parts that do not exist are
    /// kept as they are.
    /// </summary>
    public static string? Resolve(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>();
        PushParts(pending, full[root.Length..]);
        string current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/>, with its links followed, lies inside <paramref name="folder"/> (links followed too).</summary>
    public static bool StaysInside(string folder, string path)
    {
        string? root = Resolve(folder), real = Resolve(path);
        if (root is null || real is null) return false;
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, StringComparison.Ordinal);
    }

    // Pushes the parts of a relative path so that the first part is popped first.
    private static void PushParts(Stack<string> pending, string relative)
    {
        string[] parts = relative.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
