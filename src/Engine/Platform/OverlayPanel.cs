namespace Varn.Engine.Platform;

/// <summary>
/// A panel that a native library of the phone shows over the game with a UI of its own (the chat library's UI).
/// On the desktop the window draws the open panels at the right of the screen: a title bar with a close control,
/// a line under it and the latest lines of text. The library's bridge fills the panel and reads the close
/// control's clicks with <see cref="TakeCloseRequest"/>; the window sets them. Main thread only.
/// </summary>
public sealed class OverlayPanel
{
    private static readonly List<OverlayPanel> s_panels = new(2);
    private readonly List<string> _lines = new(8);
    private bool _closeRequested;

    /// <summary>Most lines a panel shows; older ones are dropped.</summary>
    public const int MaxLines = 8;

    public OverlayPanel(string title)
    {
        Title = title ?? "";
        s_panels.Add(this);
        Version++;
    }

    /// <summary>Every panel made since the last engine reset, open or not.</summary>
    public static IReadOnlyList<OverlayPanel> All => s_panels;

    /// <summary>Grows with every change of any panel, so the window re-encodes its texts only then.</summary>
    public static int Version { get; private set; }

    public string Title { get; private set; }

    /// <summary>The line under the title (what the panel shows, e.g. the kind of conversation).</summary>
    public string Subtitle { get; private set; } = "";

    public bool IsOpen { get; private set; }

    public IReadOnlyList<string> Lines => _lines;

    public void Open(string subtitle)
    {
        Subtitle = subtitle ?? "";
        IsOpen = true;
        _closeRequested = false;
        Version++;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Version++;
    }

    /// <summary>Replaces the lines (the newest <see cref="MaxLines"/> of them are kept).</summary>
    public void SetLines(IReadOnlyList<string> lines)
    {
        _lines.Clear();
        for (int i = Math.Max(0, lines.Count - MaxLines); i < lines.Count; i++) _lines.Add(lines[i] ?? "");
        Version++;
    }

    /// <summary>The close control was clicked (the window calls this).</summary>
    public void RequestClose()
    {
        if (IsOpen) _closeRequested = true;
    }

    /// <summary>Whether the close control was clicked since the last call.</summary>
    public bool TakeCloseRequest()
    {
        bool r = _closeRequested;
        _closeRequested = false;
        return r;
    }

    internal static void Reset()
    {
        s_panels.Clear();
        Version++;
    }
}
