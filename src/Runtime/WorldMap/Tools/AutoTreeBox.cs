using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// One triangle of the tree scatter: the triangle, its bounding rectangle on the ground (x and z), its density,
/// the target numbers of trees and the trees placed in it, and its neighbours in the ring of
/// <see cref="GizmosHelper"/>. A map-building tool; the game never uses it.
/// </summary>
public sealed class AutoTreeBox
{
    public Vector3 m_pointA, m_pointB, m_pointC;
    /// <summary>The bounding rectangle: smallest x, smallest z, and the extents in x and z.</summary>
    public float m_x, m_y, m_width, m_height;
    /// <summary>The rectangle's corners (x, 0, y), (x + width, 0, y), (x + width, 0, y + height), (x, 0, y + height).</summary>
    public List<Vector3> m_rectPoints = new(4);
    public float m_density;
    public int m_treeCountInRect;
    public int m_treeCountInTriangle;
    /// <summary>The trees placed in this box.</summary>
    public List<Vector3> m_treePoints = new();
    public AutoTreeBox? m_next, m_previous;
    /// <summary>The box's position in the list of its <see cref="GizmosHelper"/>.</summary>
    public int m_index;

    // The index as text, made once for the overlay's label.
    private string? m_index_label;
    private int m_index_of_label = -1;

    public AutoTreeBox(Vector3 a, Vector3 b, Vector3 c, int index = 0)
    {
        m_pointA = a;
        m_pointB = b;
        m_pointC = c;
        m_index = index;
        m_x = MathF.Min(a.x, MathF.Min(b.x, c.x));
        m_y = MathF.Min(a.z, MathF.Min(b.z, c.z));
        m_width = MathF.Max(a.x, MathF.Max(b.x, c.x)) - m_x;
        m_height = MathF.Max(a.z, MathF.Max(b.z, c.z)) - m_y;
        m_rectPoints.Add(new Vector3(m_x, 0f, m_y));
        m_rectPoints.Add(new Vector3(m_x + m_width, 0f, m_y));
        m_rectPoints.Add(new Vector3(m_x + m_width, 0f, m_y + m_height));
        m_rectPoints.Add(new Vector3(m_x, 0f, m_y + m_height));
    }

    public Vector3 pointA { get => m_pointA; set => m_pointA = value; }
    public Vector3 pointB { get => m_pointB; set => m_pointB = value; }
    public Vector3 pointC { get => m_pointC; set => m_pointC = value; }
    public float x { get => m_x; set => m_x = value; }
    public float y { get => m_y; set => m_y = value; }
    public float width { get => m_width; set => m_width = value; }
    public float height { get => m_height; set => m_height = value; }
    public List<Vector3> rectPoints { get => m_rectPoints; set => m_rectPoints = value; }
    public float density { get => m_density; set => m_density = value; }
    public int treeCountInRect { get => m_treeCountInRect; set => m_treeCountInRect = value; }
    public int treeCountInTriangle { get => m_treeCountInTriangle; set => m_treeCountInTriangle = value; }
    public AutoTreeBox? next { get => m_next; set => m_next = value; }
    public AutoTreeBox? previous { get => m_previous; set => m_previous = value; }
    public int index { get => m_index; set => m_index = value; }

    /// <summary>The trees placed in this box.</summary>
    public List<Vector3> ExistentTree { get => m_treePoints; set => m_treePoints = value; }

    public float RectArea => m_width * m_height;

    public float LengthOfLineAB => Vector3.Distance(m_pointA, m_pointB);
    public float LengthOfLineBC => Vector3.Distance(m_pointB, m_pointC);
    public float LengthOfLineAC => Vector3.Distance(m_pointA, m_pointC);

    /// <summary>
    /// The triangle's area by Heron's formula from its three side lengths (in 3D). A degenerate triangle (its
    /// points on one line, or rounding that makes the product under the root negative) has area 0.
    /// </summary>
    public float TriangleArea
    {
        get
        {
            double a = LengthOfLineAB, b = LengthOfLineBC, c = LengthOfLineAC;
            double s = (a + b + c) / 2.0;
            double product = s * (s - a) * (s - b) * (s - c);
            return product > 0.0 ? (float)Math.Sqrt(product) : 0f;
        }
    }

    public Vector3 Center => (m_pointA + m_pointB + m_pointC) / 3f;

    /// <summary>Whether a point lies in the triangle (barycentric test, edges included).</summary>
    public bool Contains(Vector3 p) => GizmosHelper.PointinTriangle(m_pointA, m_pointB, m_pointC, p);

    /// <summary>Whether <paramref name="p"/> is at least <paramref name="radius"/> away from every tree of this box.</summary>
    public bool ValidLocation(Vector3 p, float radius)
    {
        for (int i = 0; i < m_treePoints.Count; i++)
            if (Vector3.Distance(m_treePoints[i], p) < radius) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="p"/> keeps <paramref name="radius"/> from the trees of this box, the next two boxes
    /// and the previous two boxes of the ring.
    /// </summary>
    public bool CheckNearbyAutoTreeBox(Vector3 p, float radius)
    {
        if (!ValidLocation(p, radius)) return false;
        AutoTreeBox? n1 = m_next, n2 = m_next?.m_next, p1 = m_previous, p2 = m_previous?.m_previous;
        return (n1 is null || n1.ValidLocation(p, radius)) && (n2 is null || n2.ValidLocation(p, radius))
            && (p1 is null || p1.ValidLocation(p, radius)) && (p2 is null || p2.ValidLocation(p, radius));
    }

    /// <summary>Adds a tree unless the box already holds exactly that point; false when it was there.</summary>
    public bool AddTree(Vector3 p)
    {
        for (int i = 0; i < m_treePoints.Count; i++)
            if (m_treePoints[i].x == p.x && m_treePoints[i].y == p.y && m_treePoints[i].z == p.z) return false;
        m_treePoints.Add(p);
        return true;
    }

    /// <summary>The index as text (made again only when the index changes).</summary>
    public string IndexLabel
    {
        get
        {
            if (m_index_label is null || m_index_of_label != m_index)
            {
                m_index_label = m_index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                m_index_of_label = m_index;
            }
            return m_index_label;
        }
    }

    public override string ToString() => $"AutoTreeBox {m_index}: {m_pointA} {m_pointB} {m_pointC}";
}
