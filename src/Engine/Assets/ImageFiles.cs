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
