namespace Varn.Engine.Platform;

/// <summary>
/// The system clipboard as the game sees it. Headless it is a stored text; the desktop backend copies every
/// new text to the window's clipboard on its next frame. Any thread may set it.
/// </summary>
public static class Clipboard
{
    private static readonly object Gate = new();
    private static string s_text = "";
    private static int s_version;

    /// <summary>The last text copied (empty at start and after an engine reset); null is stored as empty.</summary>
    public static string Text
    {
        get { lock (Gate) return s_text; }
        set
        {
            lock (Gate)
            {
                s_text = value ?? "";
                s_version++;
            }
        }
    }

    /// <summary>Grows by one on every copy, so the backend can tell when to pass the text on.</summary>
    public static int Version
    {
        get { lock (Gate) return s_version; }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            s_text = "";
            s_version++;
        }
    }
}
