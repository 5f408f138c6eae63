using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The tree scatter of the map editor: a ring of tree boxes made from triangles (<see cref="AutoTreeBox"/>),
/// densities spread over the ring by a random walk, tree points scattered inside the triangles keeping a distance
/// from each other, and the editor overlay of the triangles, their bounding rectangles, index labels and tree
/// markers (drawn only while debug drawing is on, F9). Editor code drives it; the game never calls it.
/// </summary>
public sealed class GizmosHelper : Behaviour
{
    /// <summary>The boxes in ring order.</summary>
    [NonSerialized] public List<AutoTreeBox> m_autoTreeBoxes = new();
    /// <summary>Tree markers of the overlay (<see cref="DrawTreeLine"/>).</summary>
    [NonSerialized] public List<Vector3> m_treePoints = new();
    /// <summary>Rectangle corners the editor keeps here; the overlay does not draw them.</summary>
    [NonSerialized] public List<Vector3> m_treeRects = new();

    /// <summary>Draw each box's triangle.</summary>
    public bool DrawTriangle;
    /// <summary>Draw each box's bounding rectangle.</summary>
    public bool DrawRect;
    /// <summary>Draw a vertical line 2 units up from every point of <see cref="m_treePoints"/>.</summary>
    public bool DrawTreeLine;
    /// <summary>A setting of the editor; the overlay does not use it.</summary>
    public bool DrawRealTree;
    /// <summary>Draw each box's index at its centre.</summary>
    public bool DrawIndexLabel;

    /// <summary>Height of the tree markers.</summary>
    public const float TreeLineHeight = 2f;
    /// <summary>The largest step of the density walk from one box to the next.</summary>
    public const float DensityStep = 0.1f;

    /// <summary>
    /// Makes the boxes anew: points 3k, 3k + 1 and 3k + 2 make box k (a remainder of one or two points is ignored).
    /// With more than one box they form a ring (the first box's previous is the last, the last box's next the first).
    /// </summary>
    public void SetData(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_autoTreeBoxes.Clear();
        for (int k = 0; 3 * k + 2 < points.Count; k++)
            m_autoTreeBoxes.Add(new AutoTreeBox(points[3 * k], points[3 * k + 1], points[3 * k + 2], k));
        int n = m_autoTreeBoxes.Count;
        if (n < 2) return;
        for (int i = 0; i < n; i++)
        {
            m_autoTreeBoxes[i].m_previous = m_autoTreeBoxes[(i + n - 1) % n];
            m_autoTreeBoxes[i].m_next = m_autoTreeBoxes[(i + 1) % n];
        }
    }

    /// <summary>
    /// Spreads densities over the ring: a start of 0 becomes a random value in [0, 1]; then box by box the density
    /// takes a random value within 0.1 of the previous one, kept inside [0, 1]. Nothing without boxes.
    /// </summary>
    public void SetDensity(float d)
    {
        if (m_autoTreeBoxes.Count == 0) return;
        if (d == 0f) d = Rand.Range(0f, 1f);
        foreach (AutoTreeBox box in m_autoTreeBoxes)
        {
            d = Rand.Range(MathF.Max(d - DensityStep, 0f), MathF.Min(d + DensityStep, 1f));
            box.m_density = d;
        }
    }

    /// <summary>
    /// Sets every box's targets (rectangle: trees per square unit × rectangle area × density; triangle: that ×
    /// triangle area / rectangle area; both truncated; a box of zero rectangle area gets 0), then scatters trees:
    /// up to the rectangle target of random points in the rectangle, each kept when it lies in the triangle and at
    /// least <paramref name="prohibitRadius"/> from the trees of this box and of the two boxes on either side, until
    /// the box holds its triangle target.
    /// </summary>
    public void SetTrees(float treeVolumePerSquareMeter, float prohibitRadius)
    {
        foreach (AutoTreeBox box in m_autoTreeBoxes)
        {
            float rectArea = box.RectArea;
            if (rectArea > 0f)
            {
                box.m_treeCountInRect = (int)(treeVolumePerSquareMeter * rectArea * box.m_density);
                box.m_treeCountInTriangle = (int)(box.m_treeCountInRect * box.TriangleArea / rectArea);
            }
            else
            {
                box.m_treeCountInRect = 0;
                box.m_treeCountInTriangle = 0;
            }
        }
        foreach (AutoTreeBox box in m_autoTreeBoxes)
        {
            for (int attempt = 0; attempt < box.m_treeCountInRect && box.m_treePoints.Count < box.m_treeCountInTriangle; attempt++)
            {
                var p = new Vector3(Rand.Range(box.m_x, box.m_x + box.m_width), 0f, Rand.Range(box.m_y, box.m_y + box.m_height));
                if (!box.Contains(p) || !box.CheckNearbyAutoTreeBox(p, prohibitRadius)) continue;
                box.AddTree(p);
            }
        }
    }

    /// <summary>Every box's trees, box by box, in a new list.</summary>
    public List<Vector3> GetTreesPoint()
    {
        int count = 0;
        foreach (AutoTreeBox box in m_autoTreeBoxes) count += box.m_treePoints.Count;
        var all = new List<Vector3>(count);
        foreach (AutoTreeBox box in m_autoTreeBoxes) all.AddRange(box.m_treePoints);
        return all;
    }

    public void AddTreePoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_treePoints.AddRange(points);
    }

    public void AddTreeRect(IEnumerable<Vector3> rectPoints)
    {
        ArgumentNullException.ThrowIfNull(rectPoints);
        m_treeRects.AddRange(rectPoints);
    }

    public void ClearTreePoints() => m_treePoints.Clear();

    public void ClearRectPoints() => m_treeRects.Clear();

    /// <summary>
    /// Whether <paramref name="p"/> lies in the triangle (a, b, c): with e = c − a, f = b − a, g = p − a, the
    /// barycentric coordinates u (along e) and w (along f) lie in [0, 1] with u + w ≤ 1. A degenerate triangle
    /// contains nothing.
    /// </summary>
    public static bool PointinTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        Vector3 e = c - a, f = b - a, g = p - a;
        float ee = Vector3.Dot(e, e), ef = Vector3.Dot(e, f), eg = Vector3.Dot(e, g);
        float ff = Vector3.Dot(f, f), fg = Vector3.Dot(f, g);
        float k = 1f / (ee * ff - ef * ef);
        float u = (ff * eg - ef * fg) * k;
        float w = (ee * fg - ef * eg) * k;
        // comparisons with NaN (a degenerate triangle) are false
        return u >= 0f && u <= 1f && w >= 0f && w <= 1f && u + w <= 1f;
    }

    // The editor overlay, in green.
    private void OnDrawGizmos()
    {
        Color green = Color.green;
        foreach (AutoTreeBox box in m_autoTreeBoxes)
        {
            if (DrawTriangle)
            {
                DebugDraw.Line(box.m_pointA, box.m_pointB, green);
                DebugDraw.Line(box.m_pointB, box.m_pointC, green);
                DebugDraw.Line(box.m_pointC, box.m_pointA, green);
            }
            if (DrawRect && box.m_rectPoints.Count >= 4)
            {
                for (int i = 0; i < 4; i++) DebugDraw.Line(box.m_rectPoints[i], box.m_rectPoints[(i + 1) % 4], green);
            }
            if (DrawIndexLabel) TextGizmo.Draw(box.Center, box.IndexLabel);
        }
        if (DrawTreeLine)
        {
            var up = new Vector3(0f, TreeLineHeight, 0f);
            foreach (Vector3 p in m_treePoints) DebugDraw.Line(p, p + up, green);
        }
    }
}
