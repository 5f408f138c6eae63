namespace Varn.Engine;

/// <summary>
/// A flat rectangle on the object's local x/z plane (y = 0 up), centred on <see cref="Center"/> with
/// <see cref="Size"/> along x and z; hit from either side. A size of zero on an axis makes it unbounded there.
/// </summary>
public sealed class PlaneCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector2 size = new(10f, 10f);

    public Vector3 Center { get => center; set => center = value; }
    public Vector2 Size { get => size; set => size = value; }

    public override Bounds Bounds
    {
        get
        {
            float big = 1e6f;
            return WorldBounds(center, new Vector3(size.x > 0f ? size.x : big, 0f, size.y > 0f ? size.y : big));
        }
    }

    protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var w2l = LocalRay(ray, out var o, out var d);
        if (MathF.Abs(d.y) < 1e-12f) return false;
        float t = (center.y - o.y) / d.y;
        if (t < 0f || t > maxDistance) return false;
        var p = o + d * t;
        if (size.x > 0f && MathF.Abs(p.x - center.x) > size.x * 0.5f) return false;
        if (size.y > 0f && MathF.Abs(p.z - center.z) > size.y * 0.5f) return false;
        hit.point = ray.GetPoint(t);
        hit.distance = t;
        hit.normal = WorldNormal(w2l, Vector3.up, ray.direction);
        hit.triangleIndex = -1;
        return true;
    }
}
