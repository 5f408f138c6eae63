using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The landform overlay of the map editor: four layers of polygon objects (each child of a layer is a polygon,
/// each child of a polygon one of its vertices) drawn as closed outlines — tree base lines in blue, tree limit
/// lines in white, outlines in red, building meshes in yellow — and triangles of given tree points in green.
/// Drawn only while debug drawing is on (F9); editor code feeds it, the game never calls it.
/// </summary>
public sealed class LandformGizmosHelper : Behaviour
{
    public bool DrawTreeLimitLine = true;
    public bool DrawTreeBaseLine = true;
    public bool DrawOutline = true;
    /// <summary>Draw every consecutive triple of <see cref="m_treePoints"/> as a triangle.</summary>
    public bool DrawRealTreePoint = true;
    public bool DrawBuildingMeshTreePoint = true;

    public Transform? m_treeBaseLineLayer;
    public Transform? m_treeLimitLineLayer;
    public Transform? m_treeOutLineLayer;
    public Transform? m_buildingMeshLayer;

    /// <summary>The tree points whose triples the overlay draws as triangles; a remainder of one or two is ignored.</summary>
    [NonSerialized] public List<Vector3> m_treePoints = new();

    public static Color TreeBaseLineColor => Color.blue;
    public static Color TreeLimitLineColor => Color.white;
    public static Color OutlineColor => Color.red;
    public static Color BuildingMeshColor => Color.yellow;
    public static Color TreePointColor => Color.green;

    /// <summary>Sets the four layers together.</summary>
    public void SetLineBaseIns(Transform? treeBaseLineLayer, Transform? treeLimitLineLayer, Transform? treeOutLineLayer, Transform? buildingMeshLayer)
    {
        m_treeBaseLineLayer = treeBaseLineLayer;
        m_treeLimitLineLayer = treeLimitLineLayer;
        m_treeOutLineLayer = treeOutLineLayer;
        m_buildingMeshLayer = buildingMeshLayer;
    }

    /// <summary>Replaces the tree points (the list is kept as given).</summary>
    public void SetTreePoints(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        m_treePoints = points;
    }

    private void OnDrawGizmos()
    {
        if (DrawTreeBaseLine) DrawLayer(m_treeBaseLineLayer, TreeBaseLineColor);
        if (DrawTreeLimitLine) DrawLayer(m_treeLimitLineLayer, TreeLimitLineColor);
        if (DrawOutline) DrawLayer(m_treeOutLineLayer, OutlineColor);
        if (DrawBuildingMeshTreePoint) DrawLayer(m_buildingMeshLayer, BuildingMeshColor);
        if (DrawRealTreePoint)
        {
            Color green = TreePointColor;
            for (int k = 0; 3 * k + 2 < m_treePoints.Count; k++)
            {
                Vector3 a = m_treePoints[3 * k], b = m_treePoints[3 * k + 1], c = m_treePoints[3 * k + 2];
                DebugDraw.Line(a, b, green);
                DebugDraw.Line(b, c, green);
                DebugDraw.Line(c, a, green);
            }
        }
    }

    // Every child of the layer is a polygon; its children are the vertices, joined in order and closed.
    private static void DrawLayer(Transform? layer, Color color)
    {
        if (layer is not { IsDestroyed: false } || layer.ChildCount == 0) return;
        for (int i = 0; i < layer.ChildCount; i++)
        {
            Transform polygon = layer.GetChild(i);
            int n = polygon.ChildCount;
            if (n < 2) continue;
            for (int v = 0; v < n; v++)
                DebugDraw.Line(polygon.GetChild(v).Position, polygon.GetChild((v + 1) % n).Position, color);
        }
    }
}
