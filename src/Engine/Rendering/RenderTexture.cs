namespace Varn.Engine;

/// <summary>
/// A texture that cameras render into. Its colour buffer is kept as CPU pixels (RGBA32, bottom-up rows)
/// that the backend fills after drawing a camera into it; <see cref="Texture2D.ReadPixels"/> copies from it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> TemporaryPool = [];
    private int _width, _height;
    private byte[] _pixels;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "depth buffer bits must be 0, 16, 24 or 32");
        _width = width;
        _height = height;
        Depth = depth;
        _pixels = new byte[Texture2D.ByteCount(width, height, 4)];
        Name = "";
    }

    /// <summary>The render texture that reads and manual renders go to; null means the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0, 16, 24 or 32.</summary>
    public int Depth { get; }

    /// <summary>Whether the backend made its GPU side (set by <see cref="Create"/>, cleared by <see cref="Release"/>).</summary>
    public bool IsCreated { get; private set; }

    /// <summary>The colour buffer: RGBA32 bytes, bottom-up rows.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Grows each time the backend writes new pixels.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Whether this one came from <see cref="GetTemporary"/> and is not yet released.</summary>
    public bool IsTemporary { get; private set; }

    public bool Create() => IsCreated = true;

    public void Release() => IsCreated = false;

    /// <summary>Called by whoever wrote <see cref="Pixels"/> (the backend after drawing a camera).</summary>
    public void MarkContentWritten() => ContentVersion++;

    /// <summary>Fills the colour buffer with one colour (what a clear of the target does).</summary>
    public void Clear(Color32 color)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.r; _pixels[i + 1] = color.g; _pixels[i + 2] = color.b; _pixels[i + 3] = color.a;
        }
        ContentVersion++;
    }

    /// <summary>A render texture of that size from the temporary pool (reused after <see cref="ReleaseTemporary"/>).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = 0; i < TemporaryPool.Count; i++)
        {
            var rt = TemporaryPool[i];
            if (rt.IsDestroyed) { TemporaryPool.RemoveAt(i--); continue; }
            if (rt._width == width && rt._height == height && rt.Depth == depth)
            {
                TemporaryPool.RemoveAt(i);
                rt.IsTemporary = true;
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { IsTemporary = true };
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        if ((object?)texture == null || !texture.IsTemporary) return;
        texture.IsTemporary = false;
        if (ReferenceEquals(Active, texture)) Active = null;
        TemporaryPool.Add(texture);
    }
}
