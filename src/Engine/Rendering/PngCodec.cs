using System.Buffers.Binary;
using System.IO.Compression;

namespace Varn.Engine;

/// <summary>
/// Image file coding for textures. Decoding (PNG, JPEG and the other formats the decoder knows) goes through
/// StbImageSharp; encoding writes PNG with our own small writer (one IDAT chunk, filter "none" rows,
/// zlib through <see cref="ZLibStream"/>).
/// Pixel buffers here are top-down rows (the file order); textures flip them to their bottom-up storage.
/// </summary>
internal static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG or JPEG file into top-down RGBA bytes. Returns false for data it cannot read.</summary>
    public static bool TryDecodeRgba(byte[] data, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        if (data == null || data.Length < 8) return false;
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0 || img.Data == null ||
                img.Data.Length < (long)img.Width * img.Height * 4) return false;
            rgba = img.Data;
            width = img.Width;
            height = img.Height;
            return true;
        }
        catch (Exception)
        {
            // The decoder reports corrupt or unsupported data by throwing; callers only need yes or no.
            return false;
        }
    }

    /// <summary>Encodes top-down rows of 1 (grey), 2 (grey+alpha), 3 (RGB) or 4 (RGBA) bytes per pixel as PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("image has no pixels");
        byte colourType = channels switch
        {
            1 => 0,
            2 => 4,
            3 => 2,
            4 => 6,
            _ => throw new ArgumentOutOfRangeException(nameof(channels)),
        };
        int stride = width * channels;
        if (pixels.Length < (long)stride * height) throw new ArgumentException("pixel buffer too small");

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = colourType;
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, ihdr);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // filter: none
                    z.Write(pixels.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Update(0xFFFFFFFFu, type);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
