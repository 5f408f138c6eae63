namespace Varn.Engine;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
[Serializable]
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = min, aMax = max, bMin = other.min, bMax = other.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x &&
               aMin.y <= bMax.y && aMax.y >= bMin.y &&
               aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>The closest point of the box to p (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, min), max);

    /// <summary>Ray against the box; distance 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        bool hit = RayBox(ray.origin, ray.direction, min, max, out distance, out _);
        if (hit && distance < 0f) distance = 0f;
        return hit;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Slab test of origin + t·dir against [lo, hi]. On a hit, t is the entry parameter (negative when the
    /// origin is inside, then the exit is used instead) and axis is the entry face: ±(1..3) for x, y, z.
    /// </summary>
    internal static bool RayBox(Vector3 origin, Vector3 dir, Vector3 lo, Vector3 hi, out float t, out int axis)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = 0, exitAxis = 0;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i], a = lo[i], b = hi[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < a || o > b) { t = 0f; axis = 0; return false; }
                continue;
            }
            float inv = 1f / d;
            float t1 = (a - o) * inv, t2 = (b - o) * inv;
            int s1 = -(i + 1), s2 = i + 1; // face crossed at t1 is the low face
            if (t1 > t2) { (t1, t2) = (t2, t1); (s1, s2) = (s2, s1); }
            if (t1 > tMin) { tMin = t1; enterAxis = s1; }
            if (t2 < tMax) { tMax = t2; exitAxis = s2; }
            if (tMin > tMax) { t = 0f; axis = 0; return false; }
        }
        if (tMax < 0f) { t = 0f; axis = 0; return false; }
        if (tMin >= 0f) { t = tMin; axis = enterAxis; }
        else { t = tMin; axis = exitAxis; }
        return true;
    }

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
