using System.Text;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Varn.Engine.Desktop;

// The window library's own font draws the debug lines; UI text uses the engine's fonts.
using Font = Raylib_cs.Font;

/// <summary>
/// Screen-space text over the scene: the frame-rate counter at the top left and the last lines of a
/// <see cref="ScreenLog"/> at the bottom left, each on a dark backing so they read on any scene.
/// Uses DejaVu Sans, or the window library's built-in font (with one warning) when it is missing.
/// Drawing allocates nothing: the frame-rate counter is written into one buffer, and the log and status lines are
/// encoded only when they change.
/// </summary>
public sealed unsafe partial class ScreenOverlay : IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const int FontSize = 18;
    const float Spacing = 0f;
    const int Margin = 8;
    const int Pad = 4;

    static readonly RlColor Backing = new(0, 0, 0, 150);
    static readonly RlColor LogText = new(235, 235, 235, 255);
    static readonly RlColor FpsText = new(255, 230, 90, 255);

    readonly ScreenLog _log;
    readonly Font _font;
    readonly bool _ownFont;
    readonly byte[][] _lines;
    readonly float[] _widths;
    int _lineCount;
    int _logVersion = -1;
    readonly byte[] _fpsText = new byte[8];        // up to "999 FPS" and its terminator
    readonly float[] _fpsWidths = new float[1000];  // 0 until that value is measured

    public ScreenOverlay(ScreenLog log, string fontPath = DefaultFontPath)
    {
        _log = log;
        _lines = new byte[log.Capacity][];
        _widths = new float[log.Capacity];
        if (File.Exists(fontPath))
        {
            // ASCII and Latin-1, plus typographic punctuation.
            var codepoints = new List<int>();
            for (int c = 32; c < 127; c++) codepoints.Add(c);
            for (int c = 160; c < 256; c++) codepoints.Add(c);
            codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2192, 0x2190]);
            var cps = codepoints.ToArray();
            _font = Raylib.LoadFontEx(fontPath, FontSize, cps, cps.Length);
            _ownFont = Raylib.IsFontValid(_font) && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (!_ownFont)
        {
            Console.Error.WriteLine($"varn: warning: font {fontPath} not found; using the built-in font (install fonts-dejavu-core)");
            _font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>The font the overlay draws with.</summary>
    internal Font Font => _font;

    /// <summary>True when DejaVu Sans was loaded (not the fallback).</summary>
    public bool HasOwnFont => _ownFont;

    const int MaxStatusLines = 16;
    readonly byte[][] _status = new byte[MaxStatusLines][];
    readonly float[] _statusWidths = new float[MaxStatusLines];
    int _statusCount;
    int _statusVersion = -1;

    public void Draw(int screenWidth, int screenHeight)
    {
        DrawFps();
        DrawStatus();
        DrawLog(screenHeight);
        DrawToasts(screenWidth);
        DrawPanels(screenWidth, screenHeight);
    }

    /// <summary>The named status lines of <see cref="DebugText"/>, under the frame-rate counter.</summary>
    void DrawStatus()
    {
        if (DebugText.Version != _statusVersion)
        {
            _statusVersion = DebugText.Version;
            _statusCount = Math.Min(DebugText.Count, _status.Length);
            for (int i = 0; i < _statusCount; i++)
            {
                _status[i] = Utf8(DebugText.LineAt(i));
                fixed (byte* p = _status[i])
                    _statusWidths[i] = Raylib.MeasureTextEx(_font, (sbyte*)p, FontSize, Spacing).X;
            }
        }
        if (_statusCount == 0)
            return;
        int lineHeight = FontSize + 2;
        float widest = 0;
        for (int i = 0; i < _statusCount; i++)
            widest = MathF.Max(widest, _statusWidths[i]);
        int top = Margin + FontSize + 3 * Pad;
        Raylib.DrawRectangle(Margin - Pad, top - Pad, (int)widest + 2 * Pad, _statusCount * lineHeight + 2 * Pad, Backing);
        for (int i = 0; i < _statusCount; i++)
            fixed (byte* p = _status[i])
                Raylib.DrawTextEx(_font, (sbyte*)p, new NVector2(Margin, top + i * lineHeight), FontSize, Spacing, LogText);
    }

    void DrawFps()
    {
        int fps = Math.Clamp(Raylib.GetFPS(), 0, 999);
        WriteFps(_fpsText, fps);
        fixed (byte* p = _fpsText)
        {
            if (_fpsWidths[fps] == 0f)
                _fpsWidths[fps] = Raylib.MeasureTextEx(_font, (sbyte*)p, FontSize, Spacing).X;
            Raylib.DrawRectangle(Margin - Pad, Margin - Pad, (int)_fpsWidths[fps] + 2 * Pad, FontSize + 2 * Pad, Backing);
            Raylib.DrawTextEx(_font, (sbyte*)p, new NVector2(Margin, Margin), FontSize, Spacing, FpsText);
        }
    }

    /// <summary>Writes "<paramref name="fps"/> FPS" (0–999) and a terminator into <paramref name="buffer"/>.</summary>
    internal static int WriteFps(Span<byte> buffer, int fps)
    {
        int n = 0;
        if (fps >= 100) buffer[n++] = (byte)('0' + fps / 100);
        if (fps >= 10) buffer[n++] = (byte)('0' + fps / 10 % 10);
        buffer[n++] = (byte)('0' + fps % 10);
        " FPS"u8.CopyTo(buffer[n..]);
        n += 4;
        buffer[n] = 0;
        return n;
    }

    void DrawLog(int screenHeight)
    {
        int version = _log.Version;
        if (version != _logVersion)
        {
            _logVersion = version;
            _lineCount = _log.CopyUtf8(_lines);
            for (int i = 0; i < _lineCount; i++)
                fixed (byte* p = _lines[i])
                    _widths[i] = Raylib.MeasureTextEx(_font, (sbyte*)p, FontSize, Spacing).X;
        }
        if (_lineCount == 0)
            return;
        int lineHeight = FontSize + 2;
        float widest = 0;
        for (int i = 0; i < _lineCount; i++)
            widest = MathF.Max(widest, _widths[i]);
        int top = screenHeight - Margin - _lineCount * lineHeight;
        Raylib.DrawRectangle(Margin - Pad, top - Pad, (int)widest + 2 * Pad, _lineCount * lineHeight + 2 * Pad, Backing);
        for (int i = 0; i < _lineCount; i++)
            fixed (byte* p = _lines[i])
                Raylib.DrawTextEx(_font, (sbyte*)p, new NVector2(Margin, top + i * lineHeight), FontSize, Spacing, LogText);
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_ownFont)
            Raylib.UnloadFont(_font);
    }
}
