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

    /// <summary>The material's asset name at a level, or null at levels that keep the material.</summary>
    public string? MaterialNameAt(int level)
    {
        string? suffix = level switch { 0 => NearSuffix, 1 => FarSuffix, _ => null };
        return suffix is null ? null : GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal) + suffix;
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
