/*
 * Draws the open panels as a column down the right edge and passes clicks on their close squares
 * back to them. DrawPanels first rebuilds the cached texts if the panels' version has moved, then
 * lays out, draws and hit-tests each panel in a single pass. It relies on the font, spacing,
 * margins and Utf8 helper that the rest of the overlay uses.
 */
using Raylib_cs;
using Varn.Engine.Platform;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Varn.Engine.Desktop;

/// <summary>
/// The open <see cref="OverlayPanel"/>s of native libraries (the chat library's UI): at the right of the window,
/// below the toasts, each a title bar with a close control ("x", clicked with the left mouse button), a line under
/// it and its latest lines. Texts are encoded when a panel changes, so drawing allocates nothing.
/// </summary>
public sealed unsafe partial class ScreenOverlay
{
    const int PanelWidth = 420;
    const int PanelTop = 140;
    const int CloseSize = 22;
    static readonly RlColor PanelBacking = new(22, 28, 38, 235);
    static readonly RlColor PanelTitleBar = new(48, 96, 160, 255);
    static readonly RlColor PanelTitle = new(255, 255, 255, 255);
    static readonly RlColor PanelSubtitle = new(170, 200, 235, 255);
    static readonly RlColor PanelLine = new(225, 228, 235, 255);
    static readonly RlColor PanelClose = new(200, 60, 60, 255);

    /// <summary>
    /// Holds one panel's strings as NUL-terminated UTF-8, because the native text call gets a bare
    /// pointer and reads up to the zero byte that Utf8 leaves at the end.
    /// </summary>
    sealed class PanelText
    {
        public byte[] Title = [], Subtitle = [];
        public byte[][] Lines = [];
    }

    readonly List<(OverlayPanel Panel, PanelText Text)> _panelTexts = new(2);
    static readonly byte[] CloseMark = Utf8("x");
    int _panelVersion = -1;

    void DrawPanels(int screenWidth, int screenHeight)
    {
        if (OverlayPanel.Version != _panelVersion)
        {
            // Stored before the panels are read, so a version bump during the copy still shows as
            // a difference on the next draw.
            _panelVersion = OverlayPanel.Version;
            _panelTexts.Clear();
            foreach (var p in OverlayPanel.All)
            {
                var lines = new byte[p.Lines.Count][];
                for (int i = 0; i < lines.Length; i++) lines[i] = Utf8(p.Lines[i]);
                _panelTexts.Add((p, new PanelText { Title = Utf8(p.Title), Subtitle = Utf8(p.Subtitle), Lines = lines }));
            }
        }
        int lineHeight = FontSize + 4;
        int y = PanelTop;
        int x = screenWidth - Margin - PanelWidth;
        var mouse = Raylib.GetMousePosition();
        bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left);
        foreach (var (panel, text) in _panelTexts)
        {
            if (!panel.IsOpen) continue;
            // Room for the title, the subtitle and at least one line: with 22-pixel rows, three
            // lines give 22 * 5 + 12 = 122, and no lines give 78.
            int height = lineHeight * (2 + Math.Max(1, text.Lines.Length)) + 3 * Pad;
            // The first panel that does not fit ends the loop, so later ones are neither drawn nor
            // clickable, even if they are shorter.
            if (y + height > screenHeight) break;
            Raylib.DrawRectangle(x, y, PanelWidth, height, PanelBacking);
            Raylib.DrawRectangle(x, y, PanelWidth, lineHeight + Pad, PanelTitleBar);
            fixed (byte* t = text.Title)
                Raylib.DrawTextEx(_font, (sbyte*)t, new NVector2(x + 2 * Pad, y + Pad), FontSize, Spacing, PanelTitle);

            int cx = x + PanelWidth - CloseSize - Pad, cy = y + (lineHeight + Pad - CloseSize) / 2;
            Raylib.DrawRectangle(cx, cy, CloseSize, CloseSize, PanelClose);
            fixed (byte* c = CloseMark)
                Raylib.DrawTextEx(_font, (sbyte*)c, new NVector2(cx + 7, cy + 1), FontSize, Spacing, PanelTitle);
            // The press is true only on the frame the button goes down, so holding it does not
            // repeat the request.
            if (clicked && mouse.X >= cx && mouse.X < cx + CloseSize && mouse.Y >= cy && mouse.Y < cy + CloseSize)
                panel.RequestClose();

            int ty = y + lineHeight + 2 * Pad;
            fixed (byte* s = text.Subtitle)
                Raylib.DrawTextEx(_font, (sbyte*)s, new NVector2(x + 2 * Pad, ty), FontSize, Spacing, PanelSubtitle);
            for (int i = 0; i < text.Lines.Length; i++)
                fixed (byte* l = text.Lines[i])
                    Raylib.DrawTextEx(_font, (sbyte*)l, new NVector2(x + 2 * Pad, ty + (i + 1) * lineHeight), FontSize, Spacing, PanelLine);
            y += height + Pad;
        }
    }
}
