using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>Tilts a tree card towards the map camera whatever the tile's yaw.</summary>
public sealed class TreeTweak : Behaviour
{
    /// <summary>The world tilt every tree card gets.</summary>
    public static readonly Vector3 TreeEuler = new(45f, 0f, 0f);

    /// <summary>Sets this object's world Euler angles to (45, 0, 0).</summary>
    public void TweekTreeRot() => Transform.EulerAngles = TreeEuler;
}
