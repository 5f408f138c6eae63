using System.Text;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Varn.Engine.Desktop;

// The window library's font, as the screen overlay draws with it.
using Font = Raylib_cs.Font;

/// <summary>
/// The screen part of <see cref="DebugDraw"/>: icons and text at world points, placed where the main camera
/// sees those points (points behind it are skipped), drawn over the UI with the overlay's font. Icons whose
/// texture is not found show as a small square.
/// </summary>
sealed unsafe class DebugOverlay : IDisposable
{
    const int FontSize = 14;
    readonly GpuTextures _textures = new();
    readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);

    public void Draw(Font font)
    {
        var items = DebugDraw.Primitives;
        var cam = Camera.Main;
        if (!DebugDraw.Enabled || items.Length == 0 || cam is null || cam.IsDestroyed)
            return;
        int h = Raylib.GetScreenHeight();
        foreach (ref readonly var p in items)
        {
            if (p.Kind is not (DebugPrimitiveKind.Icon or DebugPrimitiveKind.Text))
                continue;
            Vector3 s = cam.WorldToScreenPoint(p.A);
            if (s.z <= 0f)
                continue;
            var at = new NVector2(s.x, h - s.y);
            if (p.Kind == DebugPrimitiveKind.Text)
            {
                byte[] text = Utf8(p.Text!);
                Color32 c = p.Color;
                fixed (byte* t = text)
                    Raylib.DrawTextEx(font, (sbyte*)t, at, FontSize, 0f, new RlColor(c.r, c.g, c.b, c.a));
                continue;
            }
            var tex = DebugDraw.IconTexture(p);
            uint id = _textures.Get(tex);
            if (tex is null || id == 0)
            {
                Raylib.DrawRectangle((int)at.X - 3, (int)at.Y - 3, 6, 6, new RlColor(255, 0, 255, 255));
                continue;
            }
            var rt = new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Engine textures are stored bottom row first: flip them upright.
            Raylib.DrawTexturePro(rt, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(at.X - tex.Width * 0.5f, at.Y - tex.Height * 0.5f, tex.Width, tex.Height), NVector2.Zero, 0f, RlColor.White);
        }
        _textures.Sweep();
    }

    byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b))
            return b;
        if (_utf8.Count > 4096)
            _utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        _utf8.Add(s, b);
        return b;
    }

    public void Dispose() => _textures.Dispose();
}
