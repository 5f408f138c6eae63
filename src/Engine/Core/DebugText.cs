namespace Varn.Engine;

/// <summary>
/// Named lines of on-screen status text (view centre, pool counts, camera distance...). Setting a key again
/// replaces its line in place; the window draws the lines in the order their keys first appeared.
/// Main thread only.
/// </summary>
public static class DebugText
{
    private static readonly List<string> keys = new();
    private static readonly List<string> lines = new();

    /// <summary>Grows whenever a line changes, so a drawer can skip unchanged frames.</summary>
    public static int Version { get; private set; }

    public static int Count => lines.Count;

    /// <summary>Sets the line of a key; an empty or null text removes it.</summary>
    public static void SetLine(string key, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = keys.IndexOf(key);
        if (string.IsNullOrEmpty(text))
        {
            if (i < 0) return;
            keys.RemoveAt(i);
            lines.RemoveAt(i);
        }
        else if (i < 0)
        {
            keys.Add(key);
            lines.Add(text);
        }
        else
        {
            if (lines[i] == text) return;
            lines[i] = text;
        }
        Version++;
    }

    public static string? GetLine(string key)
    {
        int i = keys.IndexOf(key);
        return i < 0 ? null : lines[i];
    }

    /// <summary>The line at an index, in first-set order.</summary>
    public static string LineAt(int index) => lines[index];

    public static void Clear()
    {
        if (keys.Count == 0) return;
        keys.Clear();
        lines.Clear();
        Version++;
    }
}
