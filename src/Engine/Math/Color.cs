/*
 * Colour values in two layouts: float channels for arithmetic, and 8-bit channels for compact
 * storage. Implicit conversions join them, so either can be passed where the other is expected;
 * going to bytes clamps and rounds, going to floats divides by 255. The float type also converts
 * to and from Vector4 with its channels unchanged, and to and from hue, saturation and value. Its
 * == allows a small difference, while Equals and GetHashCode work on the exact channel values.
 */
using System.Globalization;

namespace Varn.Engine;

/// <summary>RGBA colour with float channels, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// A warm yellow rather than (1, 1, 0): the green and blue values are 235/255 and 4/255, so it
    /// becomes (255, 235, 4) as a Color32.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Color index must be 0 to 3") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0 to 3");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    /// <summary>
    /// Alpha takes no part in the maximum.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>
    /// Clamping t keeps the result between x and y; LerpUnclamped extrapolates, so t = 2 gives a
    /// point as far beyond y as y is from x.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Colour from hue, saturation and value, all in [0, 1].</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // With no saturation the hue has no effect, so the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Wraps the hue and stretches it over the six sectors of the colour wheel; 0.5 becomes 3,
        // which is sector 3 with f = 0.
        h = Mathf.Repeat(h, 1f) * 6f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        // In each sector one channel stays at v, one at the minimum p, and the third moves between
        // them: t rises with f, q falls. For h = 0.5, s = v = 1 this gives p = 0 and q = 1, hence
        // (0, 1, 1), cyan.
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        // Guards the division for black, whose saturation is reported as 0.
        s = max > 0f ? d / max : 0f;
        // Greys have no hue; returning 0 here also avoids dividing by d = 0 below.
        if (d <= 0f) { h = 0f; return; }
        // The largest channel picks the base sector (0, 2 or 4) and the other two give the offset.
        // Between magenta and red the offset is negative, so 6 is added: (1, 0, 1) gives -1 + 6 =
        // 5, a final hue of 5/6.
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6f : 0f);
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled together with the other channels: red * 0.5 is (0.5, 0, 0, 0.5).
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator *(float f, Color x) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator /(Color x, float f) => new(x.r / f, x.g / f, x.b / f, x.a / f);

    /// <summary>Channel-wise comparison with a small tolerance.</summary>
    public static bool operator ==(Color x, Color y) => (ToVector(x) - ToVector(y)).sqrMagnitude < 1e-10f;
    public static bool operator !=(Color x, Color y) => !(x == y);

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact comparison, unlike ==, so that it agrees with GetHashCode; float.Equals also treats
    /// NaN as equal to NaN.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F3";
        provider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, provider) + ", " + g.ToString(format, provider) + ", " +
               b.ToString(format, provider) + ", " + a.ToString(format, provider) + ")";
    }
}

/// <summary>RGBA colour with 8-bit channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Converts with rounding, clamping each channel to [0, 1] first.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds to the nearest byte, with halves going to the even one: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    /// <summary>
    /// The cast truncates instead of rounding, so halfway from 0 to 255 is 127. Keep t in [0, 1]
    /// here: beyond it a channel can leave the byte range, where the cast has no defined result.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs the four bytes into one int, so different colours have different hashes: (1, 2, 3, 4)
    /// gives 0x04030201.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
    public override readonly string ToString() => "RGBA(" + r + ", " + g + ", " + b + ", " + a + ")";
}
