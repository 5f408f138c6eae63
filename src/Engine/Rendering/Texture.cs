namespace Varn.Engine;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

/// <summary>CPU pixel layouts of textures.</summary>
public enum TextureFormat
{
    /// <summary>One byte per pixel: alpha only (colour reads as white).</summary>
    Alpha8 = 1,
    /// <summary>Three bytes per pixel: red, green, blue.</summary>
    RGB24 = 3,
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    RGBA32 = 4,
    /// <summary>Two bytes per pixel, little-endian: 5 bits red, 6 green, 5 blue.</summary>
    RGB565 = 7,
}

/// <summary>Base of textures: size and sampling state. The backend keeps the GPU side.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;
    private int _anisoLevel = 1;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; SamplerVersion++; } }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; SamplerVersion++; } }
    }

    public int AnisoLevel
    {
        get => _anisoLevel;
        set { if (_anisoLevel != value) { _anisoLevel = value; SamplerVersion++; } }
    }

    /// <summary>Texel size: (1 / width, 1 / height).</summary>
    public Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0f, Height > 0 ? 1f / Height : 0f);

    /// <summary>Grows when filter, wrap or anisotropy change, so the backend can update its sampler.</summary>
    public int SamplerVersion { get; private set; }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB565 => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };
}
