namespace Varn.Engine;

/// <summary>
/// A shape that rays can hit. Colliders take part in queries while enabled and on an object active in the
/// hierarchy; shapes follow the object's transform (position, rotation and scale).
/// </summary>
public abstract class Collider : Component, ILiveSetMember
{
    [SerializeField] private bool enabled = true;
    [SerializeField] private bool isTrigger;
    internal int liveIndex = -1;
    int ILiveSetMember.LiveIndex { get => liveIndex; set => liveIndex = value; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            UpdateLive();
        }
    }

    /// <summary>Marks the collider as a trigger area (rays still hit it).</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>Enabled on an object active in the hierarchy: the queries see it.</summary>
    public bool IsLive => liveIndex >= 0;

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Casts a ray against this collider alone (whatever its layer, and even when disabled).
    /// The hit's distance is measured along the ray from its origin.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (IsDestroyed || owner is null || !(maxDistance >= 0f)) return false;
        if (!RaycastShape(ray, maxDistance, out hit)) return false;
        hit.collider = this;
        return true;
    }

    /// <summary>The nearest point of the shape's bounds to a world point.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Shape test in world space; fill point, normal, distance (and triangle data) on a hit within maxDistance.</summary>
    protected abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit);

    // Ray into the object's local space: the direction is not normalized, so a parameter t along it
    // is the same world distance as along the world ray.
    protected Matrix4x4 LocalRay(Ray ray, out Vector3 localOrigin, out Vector3 localDirection)
    {
        var w2l = Transform.WorldToLocalMatrix;
        localOrigin = w2l.MultiplyPoint3x4(ray.origin);
        localDirection = w2l.MultiplyVector(ray.direction);
        return w2l;
    }

    /// <summary>A local normal as a world normal (inverse transpose of the local-to-world matrix), facing against the ray.</summary>
    protected static Vector3 WorldNormal(in Matrix4x4 worldToLocal, Vector3 localNormal, Vector3 rayDirection)
    {
        var n = new Vector3(
            worldToLocal.m00 * localNormal.x + worldToLocal.m10 * localNormal.y + worldToLocal.m20 * localNormal.z,
            worldToLocal.m01 * localNormal.x + worldToLocal.m11 * localNormal.y + worldToLocal.m21 * localNormal.z,
            worldToLocal.m02 * localNormal.x + worldToLocal.m12 * localNormal.y + worldToLocal.m22 * localNormal.z).normalized;
        return Vector3.Dot(n, rayDirection) > 0f ? -n : n;
    }

    /// <summary>World bounds of a local box under the object's transform.</summary>
    protected Bounds WorldBounds(Vector3 localCenter, Vector3 localSize)
    {
        var m = Transform.LocalToWorldMatrix;
        var c = m.MultiplyPoint3x4(localCenter);
        var e = localSize * 0.5f;
        var ex = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = ex };
    }

    internal override void HierarchyActivated() => UpdateLive();
    internal override void HierarchyDeactivated() => UpdateLive();
    internal override void ComponentDestroying() => Physics.RemoveLive(this);

    private void UpdateLive()
    {
        bool live = enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;
        if (live) Physics.AddLive(this);
        else Physics.RemoveLive(this);
    }
}
