using System.Runtime.InteropServices;

namespace Varn.Engine;

/// <summary>One glyph as FreeType drew it: its advance and an 8-bit coverage bitmap placed from the pen on the baseline.</summary>
internal readonly unsafe struct RenderedGlyph
{
    public readonly float Advance;
    /// <summary>Left edge of the bitmap from the pen, in pixels.</summary>
    public readonly int Left;
    /// <summary>Top edge of the bitmap above the baseline, in pixels.</summary>
    public readonly int Top;
    public readonly int Width, Rows, Pitch;
    /// <summary>Top row first; valid until the face draws its next glyph.</summary>
    public readonly byte* Buffer;

    public RenderedGlyph(float advance, int left, int top, int width, int rows, int pitch, byte* buffer)
    {
        Advance = advance;
        Left = left;
        Top = top;
        Width = width;
        Rows = rows;
        Pitch = pitch;
        Buffer = buffer;
    }
}

/// <summary>
/// One TrueType face read from a file through FreeType, drawn at whole pixel sizes, upright or slanted
/// (italic made from an upright face) and optionally emboldened (bold made from a regular face). Main thread;
/// every FreeType call holds <see cref="FreeType.Lock"/>.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>The slant of a synthetic italic: x moves by this much per unit of height (about 11 degrees).</summary>
    public const float Slant = 0.2f;

    private readonly byte* _data;
    private nint _face;
    private int _size = -1;
    private int _transform = -1;

    public FontFace(string path)
    {
        Path = path;
        byte[] bytes = File.ReadAllBytes(path);
        _data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_data, bytes.Length));
        nint library = FreeType.Library;
        lock (FreeType.Lock)
        {
            int err = FreeType.FT_New_Memory_Face(library, _data, bytes.Length, 0, out _face);
            if (err != 0)
            {
                NativeMemory.Free(_data);
                throw new InvalidDataException($"\"{path}\" is not a font FreeType can read (error {err})");
            }
        }
        UnitsPerEm = FreeType.ReadUShort(_face, FreeType.FaceUnitsPerEm);
        Ascender = FreeType.ReadShort(_face, FreeType.FaceAscender);
        Descender = FreeType.ReadShort(_face, FreeType.FaceDescender);
        Height = FreeType.ReadShort(_face, FreeType.FaceHeight);
        if (UnitsPerEm == 0) UnitsPerEm = 2048;
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    /// <summary>Design units above the baseline, below it (negative) and from line to line.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int Height { get; }

    /// <summary>The face's glyph for a code point, or 0 when it has none.</summary>
    public uint GlyphIndex(int codePoint)
    {
        lock (FreeType.Lock) return FreeType.FT_Get_Char_Index(_face, (nuint)codePoint);
    }

    /// <summary>Draws one glyph at <paramref name="pixelSize"/>; false when FreeType cannot.</summary>
    public bool Render(uint glyphIndex, int pixelSize, bool slanted, bool embolden, out RenderedGlyph glyph)
    {
        lock (FreeType.Lock)
        {
            glyph = default;
            if (_size != pixelSize)
            {
                if (FreeType.FT_Set_Pixel_Sizes(_face, 0, (uint)pixelSize) != 0) return false;
                _size = pixelSize;
            }
            int transform = slanted ? 1 : 0;
            if (_transform != transform)
            {
                var m = new FreeType.Matrix { xx = 0x10000, xy = slanted ? (nint)(Slant * 0x10000) : 0, yx = 0, yy = 0x10000 };
                FreeType.FT_Set_Transform(_face, &m, null);
                _transform = transform;
            }
            if (FreeType.FT_Load_Glyph(_face, glyphIndex, FreeType.LoadTargetLight | FreeType.LoadNoBitmap) != 0) return false;
            nint slot = FreeType.ReadPtr(_face, FreeType.FaceGlyph);
            if (embolden) FreeType.FT_GlyphSlot_Embolden(slot);
            if (FreeType.FT_Render_Glyph(slot, FreeType.RenderModeNormal) != 0) return false;
            nint bitmap = slot + FreeType.SlotBitmap;
            if (*(byte*)(bitmap + FreeType.BitmapPixelMode) != FreeType.PixelModeGray && FreeType.ReadUInt(bitmap, FreeType.BitmapWidth) != 0)
                return false;
            glyph = new RenderedGlyph(
                FreeType.ReadLong(slot, FreeType.SlotAdvanceX) / 64f,
                FreeType.ReadInt(slot, FreeType.SlotBitmapLeft),
                FreeType.ReadInt(slot, FreeType.SlotBitmapTop),
                (int)FreeType.ReadUInt(bitmap, FreeType.BitmapWidth),
                (int)FreeType.ReadUInt(bitmap, FreeType.BitmapRows),
                FreeType.ReadInt(bitmap, FreeType.BitmapPitch),
                (byte*)FreeType.ReadPtr(bitmap, FreeType.BitmapBuffer));
            return true;
        }
    }

    public void Dispose()
    {
        if (_face == 0) return;
        lock (FreeType.Lock) FreeType.FT_Done_Face(_face);
        _face = 0;
        NativeMemory.Free(_data);
    }
}
