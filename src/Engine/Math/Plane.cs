namespace Varn.Engine;

/// <summary>Infinite plane: the points p with Dot(normal, p) + distance == 0.</summary>
public struct Plane : IEquatable<Plane>
{
    private Vector3 normal_;
    public float distance;

    /// <summary>Plane through a point with the given normal (normalised).</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal_ = inNormal.normalized;
        distance = -Vector3.Dot(normal_, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal_ = inNormal.normalized;
        distance = d;
    }

    /// <summary>Plane through three points; the normal follows the clockwise winding a, b, c seen from its front.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal_ = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal_, a);
    }

    public Vector3 normal { readonly get => normal_; set => normal_ = value.normalized; }

    public readonly Plane flipped => new() { normal_ = -normal_, distance = -distance };

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint)
    {
        normal_ = inNormal.normalized;
        distance = -Vector3.Dot(normal_, inPoint);
    }

    public void Flip() { normal_ = -normal_; distance = -distance; }

    /// <summary>Signed distance from the plane to a point (positive on the normal's side).</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal_, point) + distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal_ * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray with the plane. Returns true when the ray hits it going forwards, with the distance along
    /// the ray in <paramref name="enter"/>. A ray parallel to the plane gives false and 0; a plane behind the ray
    /// gives false and the (negative) distance to the crossing.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal_);
        float ndot = -Vector3.Dot(ray.origin, normal_) - distance;
        if (MathF.Abs(vdot) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);
    public readonly bool Equals(Plane o) => normal_.Equals(o.normal_) && distance.Equals(o.distance);
    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(normal_, distance);
    public override readonly string ToString() => "(normal:" + normal_ + ", distance:" + distance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
