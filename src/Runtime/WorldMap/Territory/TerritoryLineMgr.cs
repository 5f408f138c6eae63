using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Makes and tracks the territory line objects: tactical lines (outlines of alliance blocks) at the scene root,
/// strategic lines (cached polylines) under <see cref="TerritoryMgr.territoryLineRoot"/>. The lists may hold
/// objects destroyed with their scene; every operation skips those.
/// </summary>
public sealed class TerritoryLineMgr
{
    /// <summary>The template of a line object (it carries a <see cref="LodTerritoryLine"/>).</summary>
    public const string LineAsset = "territory_line_obj";
    /// <summary>Corner-cutting distance of the smoothed polylines.</summary>
    public const float SmoothDistance = 2f;

    private static readonly TerritoryLineMgr s_instance = new();

    public readonly List<GameObject> m_territory_line_list_tactical = new();
    public readonly List<GameObject> m_territory_line_list_strategic = new();

    private TerritoryLineMgr() { }

    public static TerritoryLineMgr GetInstance() => s_instance;

    /// <summary>One line object for a polyline, its ribbon built at once; the material argument has no effect.</summary>
    public GameObject CreateLine(Vector2[] pos_array, Color color, float uvStep, float width, Material? mat, bool isStrategic)
    {
        ArgumentNullException.ThrowIfNull(pos_array);
        GameObject go = ResourceMgr.GetInstance().Instantiate(LineAsset)
                        ?? throw new InvalidOperationException("TerritoryLineMgr: the pool of \"" + LineAsset + "\" gave no object");
        go.Transform.SetParent(isStrategic ? TerritoryMgr.territoryLineRoot : null, false);
        go.Transform.Position = Vector3.zero;
        LodTerritoryLine line = go.GetComponent<LodTerritoryLine>()
                                ?? throw new InvalidOperationException("TerritoryLineMgr: \"" + LineAsset + "\" carries no LodTerritoryLine");
        line.Init(pos_array, color, uvStep, width, SmoothDistance);
        (isStrategic ? m_territory_line_list_strategic : m_territory_line_list_tactical).Add(go);
        return go;
    }

    /// <summary>Releases the line objects of the chosen lists (destroyed ones skipped) and empties those lists.</summary>
    public void ClearAllLine(bool clearTactical, bool clearStrategic)
    {
        if (clearTactical) Release(m_territory_line_list_tactical);
        if (clearStrategic) Release(m_territory_line_list_strategic);
    }

    private static void Release(List<GameObject> lines)
    {
        foreach (GameObject go in lines)
            if (go) ResourceMgr.Release(go);
        lines.Clear();
    }

    /// <summary>Shows or hides every tactical line that still exists.</summary>
    public void SetTacticalLineShow(bool isShow)
    {
        foreach (GameObject go in m_territory_line_list_tactical)
            if (go) go.SetActive(isShow);
    }

    /// <summary>Allows or stops the rebuilds of every strategic line that still exists.</summary>
    public void SetCanUpdate(bool canUpdate)
    {
        foreach (GameObject go in m_territory_line_list_strategic)
            if (go && go.GetComponent<LodTerritoryLine>() is { } line) line.SetCanUpdate(canUpdate);
    }
}
