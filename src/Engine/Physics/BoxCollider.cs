namespace Varn.Engine;

/// <summary>A box in the object's local space (centre and size), turned and scaled with the transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.one;

    public Vector3 Center { get => center; set => center = value; }
    public Vector3 Size { get => size; set => size = value; }

    public override Bounds Bounds => WorldBounds(center, size);

    protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var w2l = LocalRay(ray, out var o, out var d);
        var half = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f;
        if (!Bounds.RayBox(o, d, center - half, center + half, out float t, out int axis)) return false;
        if (t < 0f) t = 0f; // starts inside: the hit is at the origin
        if (t > maxDistance) return false;
        var ln = Vector3.zero;
        if (axis != 0) ln[Math.Abs(axis) - 1] = axis > 0 ? 1f : -1f;
        hit.point = ray.GetPoint(t);
        hit.distance = t;
        hit.normal = axis == 0 ? -ray.direction : WorldNormal(w2l, ln, ray.direction);
        hit.triangleIndex = -1;
        return true;
    }
}
