/*
 * Draws small square textures pixel by pixel and returns them named, leaving registration to the
 * caller, as MapObjectContent does in Lit and Unlit. The methods are independent and share no
 * state. Only Gradient uses random numbers, from a seed passed in, so equal arguments draw equal
 * pixels.
 */
using Varn.Engine;

namespace Varn.ContentBuilder;

/// <summary>Textures drawn in code.</summary>
public static class Painter
{
    /// <summary>A vertical gradient with a soft noise, for ground-like and bark-like surfaces.</summary>
    public static Texture2D Gradient(string name, int size, Color bottom, Color top, int seed, float noise = 0.08f)
    {
        var rnd = new Random(seed);
        var tex = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Dividing by size - 1 makes the last row exactly the top colour.
                Color c = Color.Lerp(bottom, top, y / (float)(size - 1));
                // One factor scales all three channels, which varies brightness rather than hue; a
                // noise of 0.12 gives 0.88 to 1.12. The draws follow the loop order, so reordering
                // the loops changes the picture.
                float n = 1f + ((float)rnd.NextDouble() * 2f - 1f) * noise;
                tex.SetPixel(x, y, new Color(Mathf.Clamp01(c.r * n), Mathf.Clamp01(c.g * n), Mathf.Clamp01(c.b * n), 1f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Two-colour checks of <paramref name="cell"/> pixels.</summary>
    public static Texture2D Checks(string name, int size, int cell, Color a, Color b)
    {
        var tex = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        tex.Apply();
        return tex;
    }

    /// <summary>A round glow: the colour at the centre fading to transparent at the edge.</summary>
    public static Texture2D Glow(string name, int size, Color color, float hardness = 2f)
    {
        var tex = new Texture2D(size, size) { Name = name };
        float r = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) / r;
                // In the corners d exceeds 1; the clamp keeps them transparent, since squaring a
                // negative value would make them glow again. Halfway out, a hardness of 2 gives
                // 0.25.
                float a = MathF.Pow(Mathf.Clamp01(1f - d), hardness);
                tex.SetPixel(x, y, new Color(color.r, color.g, color.b, color.a * a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A ring of the given thickness (fraction of the radius).</summary>
    public static Texture2D Ring(string name, int size, Color color, float thickness = 0.25f)
    {
        var tex = new Texture2D(size, size) { Name = name };
        float r = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) / r;
                // The band peaks at d = 1 - thickness and reaches zero one thickness to either
                // side: 0.25 peaks at 0.75 and ends at 0.5 and 1. Squaring the value below softens
                // both flanks.
                float a = Mathf.Clamp01(1f - MathF.Abs(d - (1f - thickness)) / thickness);
                tex.SetPixel(x, y, new Color(color.r, color.g, color.b, color.a * a * a));
            }
        tex.Apply();
        return tex;
    }
}
