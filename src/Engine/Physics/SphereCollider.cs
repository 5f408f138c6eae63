/*
 * Intersects a ray with a sphere directly in world space, without LocalRay, because WorldRadius
 * reduces the transform's scale to a single radius. Bounds and RaycastShape share that radius and
 * the same transformed centre, so they describe one sphere.
 */
namespace Varn.Engine;

/// <summary>A sphere in the object's local space; its world radius follows the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = value; }

    private float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // Radius 0.5 under scale (1, -3, 2) gives 1.5; signs are dropped.
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            float r = WorldRadius;
            return new Bounds(Transform.TransformPoint(center), new Vector3(r, r, r) * 2f);
        }
    }

    protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = Transform.TransformPoint(center);
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float q = oc.sqrMagnitude - r * r;
        // The quadratic's leading coefficient is left out, which holds only for a unit-length
        // direction.
        float disc = b * b - q;
        if (disc < 0f) return false;
        float s = MathF.Sqrt(disc);
        float t = -b - s;
        bool inside = false;
        if (t < 0f)
        {
            // Both roots negative means the sphere lies behind the origin. Otherwise the origin is
            // inside: from the centre with r = 2, the roots are -2 and 2, and the hit is reported
            // at distance 0.
            if (-b + s < 0f) return false;
            t = 0f;
            inside = true;
        }
        if (t > maxDistance) return false;
        hit.point = ray.GetPoint(t);
        hit.distance = t;
        hit.normal = inside ? -ray.direction : (hit.point - c).normalized;
        hit.triangleIndex = -1;
        return true;
    }
}
