namespace Varn.Engine;

/// <summary>
/// A texture with CPU pixels. Rows are stored bottom-up (pixel (0, 0) is the bottom-left corner, as on
/// screen), tightly packed in the texture's format. Pixel writes change the CPU copy only; <see cref="Apply()"/>
/// marks them for upload, and the backend takes the pending region with <see cref="TakePendingUpload"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;
    private int _width, _height;
    private TextureFormat _format;
    private bool _pending;
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1; // pending upload region, [x0, x1) x [y0, y1)

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _format = format;
        HasMipmaps = mipChain;
        _data = new byte[ByteCount(width, height, BytesPerPixel(format))];
        Name = "";
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format => _format;
    public bool HasMipmaps { get; private set; }
    public int MipmapCount => HasMipmaps ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(_width, _height))) : 1;

    /// <summary>Grows with every <see cref="Apply()"/>, resize and image load.</summary>
    public int UploadVersion { get; private set; }

    /// <summary>Grows when size or format change (the backend must recreate its texture, not just update it).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Whether applied pixels wait for the backend.</summary>
    public bool HasPendingUpload => _pending;

    /// <summary>
    /// The <see cref="UploadVersion"/> before the first change the pending region holds: a copy of the pixels that is
    /// up to date with this version is brought fully up to date by the pending region alone (a copy that is older
    /// missed changes another taker of the region took, and needs the whole texture).
    /// </summary>
    public int PendingSinceVersion { get; private set; }

    /// <summary>The live pixel storage (bottom-up rows in <see cref="Format"/>). Writes show after <see cref="Apply()"/>.</summary>
    public byte[] GetRawTextureData() => _data;

    /// <summary>Replaces all pixels with raw bytes in the texture's format; the length must match exactly.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length)
            throw new ArgumentException($"raw texture data is {data.Length} bytes, the texture needs {_data.Length}");
        data.CopyTo(_data);
    }

    // ---- pixels ----

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        WrapCoords(ref x, ref y);
        return ReadAt((y * _width + x) * BytesPerPixel(_format));
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        WriteAt((y * _width + x) * BytesPerPixel(_format), color);
    }

    /// <summary>Bilinear sample at normalized coordinates (0..1 across the texture), honouring the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    public Color[] GetPixels() => GetPixels(0, 0, _width, _height);

    /// <summary>A block of pixels, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        int bpp = BytesPerPixel(_format);
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = ReadAt(((y + j) * _width + x + i) * bpp);
        return result;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        int bpp = BytesPerPixel(_format);
        for (int i = 0; i < result.Length; i++) result[i] = ReadAt(i * bpp);
        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colours for a block of {blockWidth * blockHeight} pixels");
        int bpp = BytesPerPixel(_format);
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                WriteAt(((y + j) * _width + x + i) * bpp, colors[j * blockWidth + i]);
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, _width, _height, colors);

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"{colors.Length} colours for a block of {blockWidth * blockHeight} pixels");
        int bpp = BytesPerPixel(_format);
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                WriteAt(((y + j) * _width + x + i) * bpp, colors[j * blockWidth + i]);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 color)
    {
        int bpp = BytesPerPixel(_format);
        for (int i = 0; i < _data.Length; i += bpp) WriteAt(i, color);
    }

    // ---- upload ----

    /// <summary>Marks the whole texture for upload.</summary>
    public void Apply() => Apply(0, 0, _width, _height);

    /// <summary>Marks the whole texture for upload (mipmaps are rebuilt by the backend when the texture has them).</summary>
    public void Apply(bool updateMipmaps) => Apply();

    /// <summary>Marks a region for upload; regions applied before the backend takes them are merged.</summary>
    public void Apply(int x, int y, int regionWidth, int regionHeight)
    {
        int x0 = Math.Clamp(x, 0, _width), y0 = Math.Clamp(y, 0, _height);
        int x1 = Math.Clamp(x + regionWidth, 0, _width), y1 = Math.Clamp(y + regionHeight, 0, _height);
        int before = UploadVersion++;
        if (x1 <= x0 || y1 <= y0)
        {
            if (!_pending) PendingSinceVersion = UploadVersion;
            return;
        }
        if (!_pending)
        {
            _pending = true;
            PendingSinceVersion = before;
            _dirtyX0 = x0; _dirtyY0 = y0; _dirtyX1 = x1; _dirtyY1 = y1;
        }
        else
        {
            _dirtyX0 = Math.Min(_dirtyX0, x0); _dirtyY0 = Math.Min(_dirtyY0, y0);
            _dirtyX1 = Math.Max(_dirtyX1, x1); _dirtyY1 = Math.Max(_dirtyY1, y1);
        }
    }

    /// <summary>
    /// The pending upload region (bottom-left origin), cleared by this call; false when nothing waits. The region stays
    /// readable for the other copies of the pixels through <see cref="TryGetTakenRegion"/>.
    /// </summary>
    public bool TakePendingUpload(out int x, out int y, out int regionWidth, out int regionHeight)
    {
        if (!_pending) { x = y = regionWidth = regionHeight = 0; return false; }
        x = _dirtyX0; y = _dirtyY0; regionWidth = _dirtyX1 - _dirtyX0; regionHeight = _dirtyY1 - _dirtyY0;
        _pending = false;
        _taken = (x, y, regionWidth, regionHeight, PendingSinceVersion, UploadVersion);
        return true;
    }

    /// <summary>
    /// The region the last <see cref="TakePendingUpload"/> took, when a copy of the pixels up to date with
    /// <paramref name="fromVersion"/> needs exactly it to reach <paramref name="untilVersion"/> (a second copy of the
    /// texture, in another cache, after the first took the region).
    /// </summary>
    public bool TryGetTakenRegion(int fromVersion, out int x, out int y, out int regionWidth, out int regionHeight, out int untilVersion)
    {
        var t = _taken;
        if (t.W <= 0 || t.Since != fromVersion)
        {
            x = y = regionWidth = regionHeight = untilVersion = 0;
            return false;
        }
        (x, y, regionWidth, regionHeight, untilVersion) = (t.X, t.Y, t.W, t.H, t.Until);
        return true;
    }

    private (int X, int Y, int W, int H, int Since, int Until) _taken;

    // ---- size ----

    /// <summary>New size in the same format; the pixels are cleared.</summary>
    public bool Resize(int width, int height) => Resize(width, height, _format, HasMipmaps);

    /// <summary>New size and format; the pixels are cleared.</summary>
    public bool Resize(int width, int height, TextureFormat format, bool hasMipmaps)
    {
        if (width <= 0 || height <= 0) return false;
        byte[] data = new byte[ByteCount(width, height, BytesPerPixel(format))];
        _width = width;
        _height = height;
        _format = format;
        HasMipmaps = hasMipmaps;
        _data = data;
        _pending = false;
        LayoutVersion++;
        Apply();
        return true;
    }

    // ---- files ----

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image (the texture becomes RGBA32) and uploads it.
    /// Returns false, leaving the texture as it was, when the data is not an image it can read.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (!PngCodec.TryDecodeRgba(data, out var rgba, out int w, out int h)) return false;
        var flipped = new byte[ByteCount(w, h, 4)];
        int stride = w * 4;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(rgba, (h - 1 - row) * stride, flipped, row * stride, stride);
        bool layoutChanged = w != _width || h != _height || _format != TextureFormat.RGBA32;
        _width = w;
        _height = h;
        _format = TextureFormat.RGBA32;
        _data = flipped;
        if (layoutChanged) LayoutVersion++;
        _pending = false;
        Apply();
        return true;
    }

    /// <summary>
    /// The pixels as a PNG file: RGBA for RGBA32 and Alpha8 (white with the alpha), RGB for RGB24 and RGB565.
    /// </summary>
    public byte[] EncodeToPNG()
    {
        int channels = _format is TextureFormat.RGB24 or TextureFormat.RGB565 ? 3 : 4;
        var rows = new byte[_width * _height * channels];
        int bpp = BytesPerPixel(_format);
        for (int y = 0; y < _height; y++)
        {
            int src = y * _width;
            int dst = (_height - 1 - y) * _width * channels; // PNG rows run top-down
            for (int x = 0; x < _width; x++, dst += channels)
            {
                var c = ReadAt((src + x) * bpp);
                rows[dst] = c.r;
                rows[dst + 1] = c.g;
                rows[dst + 2] = c.b;
                if (channels == 4) rows[dst + 3] = c.a;
            }
        }
        return PngCodec.Encode(rows, _width, _height, channels);
    }

    /// <summary>
    /// Copies a rectangle of the active render texture (<see cref="RenderTexture.Active"/>) into this texture at
    /// (destX, destY). Parts of the rectangle outside either image are skipped. Call <see cref="Apply()"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("ReadPixels needs an active render texture");
        long sx = Whole(source.x), sy = Whole(source.y);
        long sw = Whole(source.width), sh = Whole(source.height);
        var pixels = rt.Pixels;
        int bpp = BytesPerPixel(_format);
        // Only the part that lies inside both the render texture and this texture is visited (64-bit bounds, so a
        // huge or far-away rectangle costs nothing).
        long j0 = Math.Max(0, Math.Max(-sy, -(long)destY)), j1 = Math.Min(sh, Math.Min(rt.Height - sy, _height - (long)destY));
        long i0 = Math.Max(0, Math.Max(-sx, -(long)destX)), i1 = Math.Min(sw, Math.Min(rt.Width - sx, _width - (long)destX));
        for (long j = j0; j < j1; j++)
        {
            int ry = (int)(sy + j), ty = (int)(destY + j);
            for (long i = i0; i < i1; i++)
            {
                int rx = (int)(sx + i), tx = (int)(destX + i);
                int p = (ry * rt.Width + rx) * 4;
                WriteAt((ty * _width + tx) * bpp, new Color32(pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]));
            }
        }
    }

    // A rectangle coordinate as a whole pixel count, clamped far outside any texture (NaN gives 0).
    private static long Whole(float v) => float.IsNaN(v) ? 0 : (long)Math.Clamp(Math.Round((double)v), -4e18, 4e18);

    // ---- helpers ----

    private void WrapCoords(ref int x, ref int y)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat:
                x = ((x % _width) + _width) % _width;
                y = ((y % _height) + _height) % _height;
                break;
            case TextureWrapMode.Mirror:
                x = Mirror(x, _width);
                y = Mirror(y, _height);
                break;
            default:
                x = Math.Clamp(x, 0, _width - 1);
                y = Math.Clamp(y, 0, _height - 1);
                break;
        }
    }

    private static int Mirror(int v, int size)
    {
        int period = size * 2;
        v = ((v % period) + period) % period;
        return v < size ? v : period - 1 - v;
    }

    private Color32 ReadAt(int i)
    {
        var d = _data;
        switch (_format)
        {
            case TextureFormat.RGBA32: return new Color32(d[i], d[i + 1], d[i + 2], d[i + 3]);
            case TextureFormat.RGB24: return new Color32(d[i], d[i + 1], d[i + 2], 255);
            case TextureFormat.Alpha8: return new Color32(255, 255, 255, d[i]);
            default:
            {
                int v = d[i] | (d[i + 1] << 8);
                int r = (v >> 11) & 31, g = (v >> 5) & 63, b = v & 31;
                return new Color32((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)), 255);
            }
        }
    }

    private void WriteAt(int i, Color32 c)
    {
        var d = _data;
        switch (_format)
        {
            case TextureFormat.RGBA32: d[i] = c.r; d[i + 1] = c.g; d[i + 2] = c.b; d[i + 3] = c.a; break;
            case TextureFormat.RGB24: d[i] = c.r; d[i + 1] = c.g; d[i + 2] = c.b; break;
            case TextureFormat.Alpha8: d[i] = c.a; break;
            default:
            {
                int v = ((c.r * 31 + 127) / 255 << 11) | ((c.g * 63 + 127) / 255 << 5) | ((c.b * 31 + 127) / 255);
                d[i] = (byte)v;
                d[i + 1] = (byte)(v >> 8);
                break;
            }
        }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"block ({x}, {y}, {w}, {h}) lies outside the {_width}x{_height} texture");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
    }

    /// <summary>The bytes of width × height pixels, computed in 64 bits; more than an array can hold is refused.</summary>
    internal static int ByteCount(int width, int height, int bytesPerPixel)
    {
        long n = (long)width * height * bytesPerPixel;
        if (n > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} pixels is too large");
        return (int)n;
    }
}
