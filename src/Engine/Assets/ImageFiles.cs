namespace Varn.Engine;

/// <summary>
/// Image files from outside the program's own content (downloaded pictures, files chosen by the user): the size is
/// read from the header first and images beyond a limit are refused before any pixel is decoded; the decoder
/// itself refuses corrupt data without harm.
/// </summary>
public static class ImageFiles
{
    /// <summary>Default largest width and height accepted.</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>The width and height in an image file's header (PNG, JPEG and the others the decoder knows).</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data is null || data.Length < 8) return false;
        // PNG and JPEG headers are read here, so that even sizes the decoder would not take are known as sizes.
        if (TryReadPngSize(data, out width, out height) is { } png) return png;
        if (TryReadJpegSize(data, out width, out height) is { } jpeg) return jpeg;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(ms);
            if (info is null) return false;
            width = info.Value.Width;
            height = info.Value.Height;
            return width > 0 && height > 0;
        }
        catch (Exception)
        {
            // the decoder throws for data it does not understand
            return false;
        }
    }

    // null: not a PNG file; otherwise whether its header chunk gives a size.
    private static bool? TryReadPngSize(byte[] d, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!d.AsSpan().StartsWith(signature)) return null;
        if (d.Length < 24 || !d.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(16));
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(20));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        (width, height) = ((int)w, (int)h);
        return true;
    }

    // null: not a JPEG file; otherwise whether a frame header gives a size.
    private static bool? TryReadJpegSize(byte[] d, out int width, out int height)
    {
        width = height = 0;
        if (d[0] != 0xFF || d[1] != 0xD8) return null;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int length = (d[i + 2] << 8) | d[i + 3];
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (i + 9 > d.Length) return false;
                height = (d[i + 5] << 8) | d[i + 6];
                width = (d[i + 7] << 8) | d[i + 8];
                return width > 0 && height > 0;
            }
            if (marker is 0xD9 or 0xDA) return false; // end of image or start of scan before any frame header
            i += 2 + length;
        }
        return false;
    }

    /// <summary>
    /// Decodes an image file into a new texture when it is an image no larger than <paramref name="maxSide"/>
    /// on either side. Returns null with the reason otherwise.
    /// </summary>
    public static Texture2D? Decode(byte[] data, out string? error, int maxSide = DefaultMaxSide)
    {
        if (!TryReadSize(data, out int w, out int h))
        {
            error = "not an image file";
            return null;
        }
        if (w > maxSide || h > maxSide)
        {
            error = $"the image is {w}x{h}, larger than the limit of {maxSide}x{maxSide}";
            return null;
        }
        var tex = new Texture2D(2, 2, TextureFormat.RGB565, false);
        if (!tex.LoadImage(data))
        {
            EngineObject.DestroyImmediate(tex);
            error = "the image data cannot be decoded";
            return null;
        }
        error = null;
        return tex;
    }
}
