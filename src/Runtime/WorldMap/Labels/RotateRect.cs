using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A rectangle of the ground plane (world x and z) turned by 45 degrees: its world corners, and the same corners in
/// a frame turned by 45 degrees where the rectangle is axis-aligned, so that overlap tests are box tests. All bounds
/// are inclusive. Overlaps are found by corners only: two rectangles that cross without a corner of either inside
/// the other do not overlap.
/// </summary>
public sealed class RotateRect
{
    /// <summary>The sine of 45 degrees as the map labels use it (0.70721, not 0.7071).</summary>
    public const float sin45 = 0.70721f;

    public readonly Vector2[] m_world_corners = new Vector2[4];
    public readonly Vector2[] m_local_corners = new Vector2[4];

    public RotateRect(Vector2 pos, Vector2 size) => UpdateRect(pos, size);

    /// <summary>Places the rectangle: centre (px, py), size (sx, sy).</summary>
    public void UpdateRect(Vector2 pos, Vector2 size)
    {
        float px = pos.x, py = pos.y;
        float b = size.x / 2f * sin45, a = size.y / 2f * sin45;
        Vector2[] w = m_world_corners;
        w[0] = new Vector2(px + a - b, py + a + b);
        w[1] = new Vector2(px + a + b, py + a - b);
        w[2] = new Vector2(px - a + b, py - a - b);
        w[3] = new Vector2(px - a - b, py - a + b);
        Vector2[] l = m_local_corners;
        for (int i = 0; i < 4; i++) l[i] = new Vector2(sin45 * (w[i].x + w[i].y), sin45 * (w[i].y - w[i].x));
    }

    /// <summary>A point of the local frame lies in the rectangle (bounds included).</summary>
    public bool ContainsLocalPoint(Vector2 p)
    {
        Vector2[] l = m_local_corners;
        return l[2].x <= p.x && p.x <= l[1].x && l[2].y <= p.y && p.y <= l[0].y;
    }

    /// <summary>Some corner of <paramref name="other"/> lies in this rectangle, or some corner of this one in it.</summary>
    public bool Overlaps(RotateRect other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Vector2[] o = other.m_local_corners, l = m_local_corners;
        for (int i = 0; i < 4; i++)
            if (ContainsLocalPoint(o[i])) return true;
        for (int i = 0; i < 4; i++)
            if (other.ContainsLocalPoint(l[i])) return true;
        return false;
    }

    /// <summary>All four corners of <paramref name="other"/> lie in this rectangle.</summary>
    public bool Contains(RotateRect other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Vector2[] o = other.m_local_corners;
        for (int i = 0; i < 4; i++)
            if (!ContainsLocalPoint(o[i])) return false;
        return true;
    }

    /// <summary>Draws the world corners as a closed outline at height 0.</summary>
    public void DrawOutline(Color color)
    {
        Vector2[] w = m_world_corners;
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = w[i], q = w[(i + 1) & 3];
            DebugDraw.Line(new Vector3(p.x, 0f, p.y), new Vector3(q.x, 0f, q.y), color);
        }
    }
}
