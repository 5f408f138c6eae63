/*
 * Pairs a start point with a direction that the constructor and setter both normalise, so
 * distances passed to GetPoint are in world units.
 */
namespace Varn.Engine;

/// <summary>Half-line from an origin along a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 origin_;
    /// <summary>
    /// Has length 1, or is zero for a default ray or a direction too short to normalise; GetPoint
    /// then returns the origin at finite distances.
    /// </summary>
    private Vector3 direction_;

    public Ray(Vector3 origin, Vector3 direction)
    {
        origin_ = origin;
        direction_ = direction.normalized;
    }

    public Vector3 origin { readonly get => origin_; set => origin_ = value; }

    /// <summary>Unit direction; values set are normalised.</summary>
    public Vector3 direction { readonly get => direction_; set => direction_ = value.normalized; }

    /// <summary>
    /// A negative distance gives a point behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin_ + direction_ * distance;

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public readonly bool Equals(Ray o) => origin_.Equals(o.origin_) && direction_.Equals(o.direction_);
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin_, direction_);
    public override readonly string ToString() => "Origin: " + origin_ + ", Dir: " + direction_;
}
