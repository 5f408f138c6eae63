/*
 * Represents a rectangle as a corner plus a size and derives its edges, centre and hit tests from
 * those four floats. Width and height may be negative, so the edge getters take the smaller or
 * larger end, and Contains and Overlaps work through them. Setting position or center moves the
 * rectangle, while setting an edge, min or max resizes it.
 */
using System.Globalization;

namespace Varn.Engine;

/// <summary>Axis-aligned rectangle given by its minimum corner and size (y grows upwards on screen).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Takes edges, not a size: MinMaxRect(1, 1, 4, 3) has width 3 and height 2. Swapped edges are
    /// stored as a negative size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.x; height = value.y; } }

    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    /// <summary>
    /// Goes through the edge setters, so the opposite corner stays in place, whereas setting
    /// position shifts the whole rectangle.
    /// </summary>
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }

    /// <summary>Left edge; setting it keeps the right edge in place.</summary>
    public float xMin { readonly get => MathF.Min(x, x + width); set { float oldMax = xMax; x = value; width = oldMax - x; } }
    /// <summary>
    /// The old maximum must be read before y changes, because yMax is computed from y. With y = 2
    /// and height = 3, setting 4 leaves height 1.
    /// </summary>
    public float yMin { readonly get => MathF.Min(y, y + height); set { float oldMax = yMax; y = value; height = oldMax - y; } }
    /// <summary>Right edge; setting it keeps the left edge in place.</summary>
    public float xMax { readonly get => MathF.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => MathF.Max(y, y + height); set => height = value - y; }

    /// <summary>True when the point lies inside; the minimum edges are inclusive, the maximum edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Ignores z.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static Vector2 NormalizedToPoint(Rect r, Vector2 normalized) =>
        new(Mathf.LerpUnclamped(r.x, r.xMax, normalized.x), Mathf.LerpUnclamped(r.y, r.yMax, normalized.y));

    public static Vector2 PointToNormalized(Rect r, Vector2 point) =>
        new(Mathf.InverseLerp(r.x, r.xMax, point.x), Mathf.InverseLerp(r.y, r.yMax, point.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares stored values exactly, so (0, 0, 2, 2) and (2, 2, -2, -2) differ although they span
    /// the same area.
    /// </summary>
    public readonly bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return "(x:" + x.ToString("F2", c) + ", y:" + y.ToString("F2", c) + ", width:" + width.ToString("F2", c) +
               ", height:" + height.ToString("F2", c) + ")";
    }
}
