using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The component of a territory line object: the ribbon of one polyline whose width and texture step follow the
/// camera distance through <see cref="m_scale_curve"/>. The mesh is rebuilt only when the floored width factor
/// changes while rebuilds are allowed; narrow or textured ribbons use the smoothed polyline (made once).
/// </summary>
public class LodTerritoryLine : LodBase
{
    /// <summary>Width factor by camera distance.</summary>
    public AnimationCurve m_scale_curve = new();
    /// <summary>Texture step factor.</summary>
    public float m_tile_factor = 1f;
    /// <summary>Material of an untextured ribbon (texture step 0).</summary>
    public Material? m_activeMaterial;
    /// <summary>Material of a textured ribbon (texture step above 0).</summary>
    public Material? m_inActiveMaterial;
    public MeshFilter? m_meshFilter;
    public MeshRenderer? m_meshRenderer;

    [NonSerialized] public bool m_inited;
    [NonSerialized] public Vector2[] m_posArray = [];
    [NonSerialized] public Color m_color = Color.white;
    [NonSerialized] public float m_uvStep;
    [NonSerialized] public float m_width;
    [NonSerialized] public float m_smoothDistance;
    [NonSerialized] public float m_lodWidth;
    [NonSerialized] public float m_oldLodWidth = -1f;
    [NonSerialized] public Material? m_usingMaterial;
    [NonSerialized] public Vector2[]? m_smoothPosArray;
    [NonSerialized] public bool m_canUpdate = true;

    /// <summary>How many times the ribbon mesh has been built (for tools and tests).</summary>
    [NonSerialized] public int m_rebuildCount;

    /// <summary>
    /// Takes a polyline and builds its ribbon for the current distance. The last width factor and the smoothed
    /// polyline are reset, so a line object used again never draws its previous shape.
    /// </summary>
    public void Init(Vector2[] pos_array, Color color, float uvStep, float width, float smooth_distance)
    {
        ArgumentNullException.ThrowIfNull(pos_array);
        m_posArray = pos_array;
        m_color = color;
        m_uvStep = uvStep;
        m_width = width;
        m_smoothDistance = smooth_distance;
        m_oldLodWidth = -1f;
        m_smoothPosArray = null;
        m_inited = true;
        UpdateWidth();
    }

    /// <summary>Reads the width factor for the current distance and rebuilds the ribbon when the floored factor changed.</summary>
    public void UpdateWidth()
    {
        float f = MathF.Floor(m_scale_curve.Evaluate(Common.GetLodDistance()));
        m_lodWidth = f;
        if (!m_canUpdate || f == m_oldLodWidth) return;
        m_oldLodWidth = f;

        float s = 0f;
        if (m_uvStep > 0f)
        {
            s = f * m_uvStep * m_tile_factor;
            if (s > 4f) s = 0f;
        }
        float w = m_width * f;
        Vector2[] points = w >= 2f && s <= 0f
            ? m_posArray
            : m_smoothPosArray ??= Common.SmoothLine(m_posArray, m_smoothDistance, 2, 0);

        Material? material = s <= 0f ? m_activeMaterial : m_inActiveMaterial;
        MeshRenderer? renderer = m_meshRenderer ??= GetComponent<MeshRenderer>();
        if (!ReferenceEquals(material, m_usingMaterial))
        {
            if (renderer is not null) renderer.SharedMaterial = material;
            m_usingMaterial = material;
        }
        MeshFilter filter = m_meshFilter ??= GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        LinePolygon.CreateMesh(filter.Mesh, points, w, m_color, s);
        m_rebuildCount++;
    }

    public void SetCanUpdate(bool canUpdate) => m_canUpdate = canUpdate;

    /// <summary>A camera-distance push (and every enable): the width is updated once the line has its polyline.</summary>
    public override void UpdateLod()
    {
        if (m_inited) UpdateWidth();
    }
}
