using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A ground plane: at level 0 its mesh renderer takes the material named after the object plus "_mat", at level 1
/// plus "_lod1" (every "(Clone)" taken out of the name), shared from the resource manager; other levels keep it. A
/// missing material leaves the renderer without one.
/// </summary>
public class LodMapGround : LodBase
{
    public const string NearSuffix = "_mat", FarSuffix = "_lod1";

    public override void UpdateLod()
    {
        if (IsLodChanged()) UpdateMaterial();
    }

    protected override void OnSpawn()
    {
        UpdateMaterial();
        base.OnSpawn();
    }

    // The names of the object's two materials, made again only when the object's name changes.
    [NonSerialized] private string? m_named_for;
    [NonSerialized] private string m_near_name = "", m_far_name = "";

    /// <summary>The material's asset name at a level, or null at levels that keep the material.</summary>
    public string? MaterialNameAt(int level)
    {
        if (level is not (0 or 1)) return null;
        string name = GameObject.Name;
        if (!ReferenceEquals(name, m_named_for))
        {
            m_named_for = name;
            string stem = name.Replace("(Clone)", "", StringComparison.Ordinal);
            m_near_name = stem + NearSuffix;
            m_far_name = stem + FarSuffix;
        }
        return level == 0 ? m_near_name : m_far_name;
    }

    public void UpdateMaterial()
    {
        string? name = MaterialNameAt(GetCurrentLodLevel());
        if (name is null) return;
        MeshRenderer? r = GetComponent<MeshRenderer>();
        if (r is null) return;
        r.SharedMaterial = ResourceMgr.GetInstance().LoadByType(name, typeof(Material)) as Material;
    }
}
