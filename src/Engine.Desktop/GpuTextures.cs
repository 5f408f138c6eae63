/*
 * Keeps one GPU texture per engine texture and brings it level with the engine's pixels when a
 * draw asks for its id. Get compares the versions stored in an Entry with the texture's own and
 * does only the work the difference calls for: a sampler change, a region upload or a new GPU
 * texture. Pixels pass through ToRgba, whose result may lie in a shared scratch buffer, so it must
 * be sent before the next conversion. Entries keep their textures referenced until Sweep or
 * Dispose lets them go.
 */
using Raylib_cs;
using EngineTexture2D = Varn.Engine.Texture2D;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Varn.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded the first time it is drawn; afterwards only the
/// region it marked with Apply is sent again, and a new size or format makes a new GPU texture.
/// Every format goes up as 8-bit RGBA (alpha-only textures as white with that alpha).
/// </summary>
sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// The three versions record which state of the engine texture this copy matches; a mismatch
    /// with the texture's current numbers is what triggers work in Get.
    /// </summary>
    sealed class Entry
    {
        public RlTexture2D Gpu;
        public int LayoutVersion;
        public int SamplerVersion;
        public int UploadVersion;
    }

    readonly Dictionary<EngineTexture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within Sweep; a field so that sweeping needs no new list.
    /// </summary>
    readonly List<EngineTexture2D> _gone = [];
    byte[] _scratch = new byte[4096];
    /// <summary>
    /// Set and cleared together with _last, which lets Get dereference _last once the texture
    /// matches.
    /// </summary>
    EngineTexture2D? _lastTexture;
    Entry? _last;

    public int Count => _entries.Count;

    /// <summary>The GPU texture id for an engine texture, uploading what changed; 0 for none.</summary>
    public uint Get(EngineTexture2D? texture)
    {
        // A destroyed texture gives 0 even while its GPU copy still waits for Sweep.
        if (texture is null || texture.IsDestroyed)
            return 0;
        // Most draws repeat the texture before them.
        if (ReferenceEquals(texture, _lastTexture) && _last!.UploadVersion == texture.UploadVersion
            && _last.LayoutVersion == texture.LayoutVersion && _last.SamplerVersion == texture.SamplerVersion)
            return _last.Gpu.Id;
        if (!_entries.TryGetValue(texture, out var e))
        {
            // Added only after Create succeeds, so a format that ConvertRow rejects leaves no
            // half-made entry behind.
            e = new Entry();
            Create(texture, e);
            _entries.Add(texture, e);
        }
        else if (e.LayoutVersion != texture.LayoutVersion)
        {
            // The id changes here, so callers should ask Get for each draw instead of storing an
            // id.
            Rlgl.UnloadTexture(e.Gpu.Id);
            Create(texture, e);
        }
        else if (e.UploadVersion != texture.UploadVersion)
        {
            BringUpToDate(texture, e);
        }
        // Create has already applied the sampler, so this acts only on a copy that was kept.
        if (e.SamplerVersion != texture.SamplerVersion)
            ApplySampler(texture, e);
        _lastTexture = texture;
        _last = e;
        return e.Gpu.Id;
    }

    /// <summary>Frees the GPU copies of destroyed textures; cheap enough to call once per frame.</summary>
    public void Sweep()
    {
        foreach (var (texture, e) in _entries)
            if (texture.IsDestroyed)
                _gone.Add(texture);
        if (_gone.Count == 0)
            return;
        // Forgotten before the removals, so the shortcut in Get cannot keep a removed entry or its
        // texture alive.
        _lastTexture = null;
        _last = null;
        foreach (var texture in _gone)
        {
            Rlgl.UnloadTexture(_entries[texture].Gpu.Id);
            _entries.Remove(texture);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Rlgl.UnloadTexture(e.Gpu.Id);
        _entries.Clear();
        _lastTexture = null;
        _last = null;
    }

    void Create(EngineTexture2D texture, Entry e)
    {
        // The whole texture goes up below, so the pending region is taken and its bounds are
        // discarded.
        texture.TakePendingUpload(out _, out _, out _, out _);
        e.UploadVersion = texture.UploadVersion;
        int w = texture.Width, h = texture.Height;
        var rgba = ToRgba(texture, 0, 0, w, h);
        uint id;
        fixed (byte* p = rgba)
            id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        e.Gpu = new RlTexture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Must come before ApplySampler: generating the levels raises Gpu.Mipmaps, which decides
        // whether trilinear filtering is allowed.
        if (texture.HasMipmaps)
            GenerateMipmaps(ref e.Gpu);
        e.LayoutVersion = texture.LayoutVersion;
        ApplySampler(texture, e);
    }

    // The changes since this copy's version: the region another cache took (the scene's and the UI's draw one texture),
    // then the pending one, each when it starts where the copy stands; the whole texture when a change would be missed.
    void BringUpToDate(EngineTexture2D texture, Entry e)
    {
        // Example: the copy is at 5 and the texture at 7. A taken region from 5 until 6 moves v to
        // 6, and a pending one since 6 completes it. A copy at 3 that matches neither gets the
        // whole texture.
        int v = e.UploadVersion;
        if (texture.TryGetTakenRegion(v, out int x, out int y, out int w, out int h, out int until))
        {
            Upload(texture, e, x, y, w, h);
            v = until;
        }
        if (v != texture.UploadVersion)
        {
            // TakePendingUpload stands last so that a region starting at another version is not
            // consumed here.
            if (texture.HasPendingUpload && texture.PendingSinceVersion == v && texture.TakePendingUpload(out x, out y, out w, out h))
                Upload(texture, e, x, y, w, h);
            else
                Upload(texture, e, 0, 0, texture.Width, texture.Height);
        }
        // Upload writes only the largest level, so the smaller ones are rebuilt from it.
        if (texture.HasMipmaps)
            GenerateMipmaps(ref e.Gpu);
        e.UploadVersion = texture.UploadVersion;
    }

    void Upload(EngineTexture2D texture, Entry e, int x, int y, int w, int h)
    {
        var rgba = ToRgba(texture, x, y, w, h);
        fixed (byte* p = rgba)
            Rlgl.UpdateTexture(e.Gpu.Id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    static void GenerateMipmaps(ref RlTexture2D gpu)
    {
        Raylib.GenTextureMipmaps(ref gpu);
    }

    static void ApplySampler(EngineTexture2D texture, Entry e)
    {
        var filter = texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when e.Gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib.SetTextureFilter(e.Gpu, filter);
        var wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        };
        Raylib.SetTextureWrap(e.Gpu, wrap);
        e.SamplerVersion = texture.SamplerVersion;
    }

    /// <summary>The region as tightly packed RGBA rows, bottom row first (the engine's and GL's order).</summary>
    internal ReadOnlySpan<byte> ToRgba(EngineTexture2D texture, int x0, int y0, int w, int h)
    {
        byte[] data = texture.GetRawTextureData();
        int width = texture.Width;
        var format = texture.Format;
        // Full-width RGBA32 rows are already contiguous, so the texture's own bytes are returned
        // uncopied. With width 64, y0 = 10 and h = 2, that is 512 bytes from offset 2560.
        if (format == TextureFormat.RGBA32 && x0 == 0 && w == width)
            return data.AsSpan(y0 * width * 4, w * h * 4);

        int needed = w * h * 4;
        // At least doubles: a 40 by 40 region needs 6400 bytes and grows 4096 to 8192.
        if (_scratch.Length < needed)
            _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        var dst = _scratch.AsSpan(0, needed);
        int bpp = Texture.BytesPerPixel(format);
        for (int row = 0; row < h; row++)
        {
            // Skips whole texture rows, then x0 pixels: for RGB24, width 10, x0 = 2, y0 + row = 3,
            // the offset is (30 + 2) * 3 = 96.
            var src = data.AsSpan(((y0 + row) * width + x0) * bpp, w * bpp);
            var to = dst.Slice(row * w * 4, w * 4);
            ConvertRow(format, src, to, w);
        }
        return dst;
    }

    internal static void ConvertRow(TextureFormat format, ReadOnlySpan<byte> src, Span<byte> dst, int pixels)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                src.Slice(0, pixels * 4).CopyTo(dst);
                break;
            case TextureFormat.RGB24:
                for (int i = 0; i < pixels; i++)
                {
                    dst[i * 4] = src[i * 3];
                    dst[i * 4 + 1] = src[i * 3 + 1];
                    dst[i * 4 + 2] = src[i * 3 + 2];
                    dst[i * 4 + 3] = 255;
                }
                break;
            case TextureFormat.Alpha8:
                for (int i = 0; i < pixels; i++)
                {
                    dst[i * 4] = dst[i * 4 + 1] = dst[i * 4 + 2] = 255;
                    dst[i * 4 + 3] = src[i];
                }
                break;
            case TextureFormat.RGB565:
                for (int i = 0; i < pixels; i++)
                {
                    // Low byte first: bytes 0x00, 0xF8 give 0xF800, pure red.
                    int v = src[i * 2] | (src[i * 2 + 1] << 8);
                    int r = (v >> 11) & 31, g = (v >> 5) & 63, b = v & 31;
                    // Repeating the top bits in the low ones stretches the range to 255: red 31
                    // gives 248 | 7 = 255, where the shift alone would stop at 248.
                    dst[i * 4] = (byte)((r << 3) | (r >> 2));
                    dst[i * 4 + 1] = (byte)((g << 2) | (g >> 4));
                    dst[i * 4 + 2] = (byte)((b << 3) | (b >> 2));
                    dst[i * 4 + 3] = 255;
                }
                break;
            default:
                throw new NotSupportedException($"texture format {format} cannot be drawn");
        }
    }
}
