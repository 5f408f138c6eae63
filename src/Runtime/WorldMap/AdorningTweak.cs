using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>Hands the yaw of a placed adornment to its shader ("_TreeRot", in radians).</summary>
public sealed class AdorningTweak : Behaviour
{
    public const string TreeRotProperty = "_TreeRot";

    /// <summary>Sets "_TreeRot" of this object's mesh renderer material to the yaw in radians.</summary>
    public void UpdateAdorningRotation(float euler)
    {
        var renderer = GetComponent<MeshRenderer>();
        Material? material = renderer?.Material;
        material?.SetFloat(TreeRotProperty, euler * 3.1415927f / 180f);
    }
}
