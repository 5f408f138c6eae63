/*
 * Binds the native FreeType library and reads its records straight from memory at fixed byte
 * offsets. FontFace takes the handle from Library, whose first use starts FreeType and checks its
 * major version, then opens a face and, for each glyph, loads it, renders it and picks out the
 * results with the Read helpers. Those helpers check nothing, so the pointer must be a live record
 * and the helper must match the field's width and sign.
 */
using System.Runtime.InteropServices;

namespace Varn.Engine;

/// <summary>
/// The few FreeType 2 calls the fonts need (Debian's libfreetype6), and the fields of its public records that
/// they read. The offsets are those of the library's public headers on 64-bit Linux (FT_Long is 64 bits);
/// <see cref="FontFace"/> checks the library's major version before it uses them.
/// </summary>
internal static unsafe partial class FreeType
{
    private const string Lib = "libfreetype.so.6";

    public const int LoadDefault = 0;
    public const int LoadNoBitmap = 1 << 3;
    /// <summary>
    /// The render target sits in the flags from bit 16 up, so it combines with the others: 65536 |
    /// 8 = 65544 asks for light hinting without embedded bitmaps.
    /// </summary>
    public const int LoadTargetLight = 1 << 16;
    public const int RenderModeNormal = 0;
    public const byte PixelModeGray = 2;

    // FT_FaceRec
    public const int FaceNumGlyphs = 32;
    public const int FaceUnitsPerEm = 136;
    public const int FaceAscender = 138;
    public const int FaceDescender = 140;
    public const int FaceHeight = 142;
    public const int FaceGlyph = 152;
    public const int FaceSize = 160;
    // FT_SizeRec: metrics at 24; FT_Size_Metrics: ascender 24, descender 32, height 40 (26.6 pixels)
    public const int SizeMetricsAscender = 24 + 24;
    public const int SizeMetricsDescender = 24 + 32;
    public const int SizeMetricsHeight = 24 + 40;
    // FT_GlyphSlotRec
    public const int SlotAdvanceX = 128;
    /// <summary>
    /// The bitmap record lies inside the slot, so its offsets add to this one: the buffer pointer
    /// is at 152 + 16 = 168.
    /// </summary>
    public const int SlotBitmap = 152;
    public const int SlotBitmapLeft = 192;
    public const int SlotBitmapTop = 196;
    // FT_Bitmap
    public const int BitmapRows = 0;
    public const int BitmapWidth = 4;
    public const int BitmapPitch = 8;
    public const int BitmapBuffer = 16;
    public const int BitmapPixelMode = 26;

    [StructLayout(LayoutKind.Sequential)]
    public struct Matrix
    {
        /// <summary>
        /// FreeType's fixed type is a C long, hence nint. 1.0 is 0x10000, and a slant of 0.2
        /// becomes 13107.
        /// </summary>
        public nint xx, xy, yx, yy; // 16.16 fixed point
    }

    [LibraryImport(Lib)]
    public static partial int FT_Init_FreeType(out nint library);

    [LibraryImport(Lib)]
    public static partial void FT_Library_Version(nint library, out int major, out int minor, out int patch);

    /// <summary>
    /// FreeType does not copy the data, so the block must outlive the face and be freed only after
    /// FT_Done_Face.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int FT_New_Memory_Face(nint library, byte* data, nint size, nint faceIndex, out nint face);

    [LibraryImport(Lib)]
    public static partial int FT_Done_Face(nint face);

    /// <summary>
    /// A width of 0 means the same as the height.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int FT_Set_Pixel_Sizes(nint face, uint width, uint height);

    [LibraryImport(Lib)]
    public static partial uint FT_Get_Char_Index(nint face, nuint charCode);

    [LibraryImport(Lib)]
    public static partial int FT_Load_Glyph(nint face, uint glyphIndex, int loadFlags);

    [LibraryImport(Lib)]
    public static partial int FT_Render_Glyph(nint slot, int renderMode);

    /// <summary>
    /// The matrix stays with the face and applies to later glyph loads.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void FT_Set_Transform(nint face, Matrix* matrix, void* delta);

    /// <summary>
    /// Belongs between load and render, while the slot still holds an outline.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void FT_GlyphSlot_Embolden(nint slot);

    private static nint s_library;
    private static readonly object s_lock = new();

    /// <summary>Calls into FreeType hold this lock (faces share the one library object).</summary>
    public static object Lock => s_lock;

    /// <summary>The process's FreeType library object, made on first use.</summary>
    public static nint Library
    {
        get
        {
            lock (s_lock)
            {
                if (s_library != 0) return s_library;
                int err;
                try
                {
                    // The native library is resolved at this first call, so a missing one surfaces
                    // here.
                    err = FT_Init_FreeType(out s_library);
                }
                catch (DllNotFoundException e)
                {
                    throw new InvalidOperationException(
                        "the font library libfreetype.so.6 is missing (Debian package libfreetype6; scripts/setup.sh installs it)", e);
                }
                if (err != 0) throw new InvalidOperationException($"FreeType did not start (error {err})");
                FT_Library_Version(s_library, out int major, out _, out _);
                if (major != 2) throw new InvalidOperationException($"FreeType {major} is not the FreeType 2 these fonts are read with");
                return s_library;
            }
        }
    }

    public static short ReadShort(nint p, int offset) => *(short*)(p + offset);
    public static ushort ReadUShort(nint p, int offset) => *(ushort*)(p + offset);
    public static int ReadInt(nint p, int offset) => *(int*)(p + offset);
    public static uint ReadUInt(nint p, int offset) => *(uint*)(p + offset);
    /// <summary>
    /// Reads FT_Long fields such as the advance, in 1/64 pixel: 640 is 10 pixels.
    /// </summary>
    public static long ReadLong(nint p, int offset) => *(long*)(p + offset);
    public static nint ReadPtr(nint p, int offset) => *(nint*)(p + offset);
}
