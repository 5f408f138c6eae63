/*
 * Supplies the 3D vector arithmetic that the rotation, ray and plane types build on: products,
 * projections, angles, interpolation and smoothed motion. Most operations are static and return
 * new values, while Set, Normalize, the instance Scale and the setters change the vector in place.
 * Very short vectors are treated as having no direction, and the methods that divide by a length
 * handle them separately. SmoothDamp is the one routine with state between calls, held by the
 * caller in currentVelocity. As in Vector2, == is tolerant and Equals is exact.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Varn.Engine;

/// <summary>3D vector in world units. World space is y-up; looking along +z, +x is to the right.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Cheaper than magnitude and enough for comparing lengths, as long as the limit is squared
    /// too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector scaled to length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        // Lengths of 1e-5 or less give zero, which Quaternion.AngleAxis and LookRotation test for
        // to detect a missing direction.
        return m > 1e-5f ? new Vector3(v.x / m, v.y / m, v.z / m) : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them negates it. Right x up gives
    /// forward, up x forward gives right, and parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // The target is returned exactly once it is in reach, so motion ends without jitter, and
        // the zero test avoids 0/0 below. A negative step never counts as in reach and moves away.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most
    /// <paramref name="maxRadiansDelta"/> (a negative value turns it away, at most until it points opposite), and
    /// moves its length toward the target's by at most <paramref name="maxMagnitudeDelta"/>. A turn that reaches the
    /// target's direction ends exactly on it. When either vector is zero there is no direction to turn: the vector
    /// moves toward the target as <see cref="MoveTowards"/> does, by at most <paramref name="maxMagnitudeDelta"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float cm = current.magnitude, tm = target.magnitude;
        if (cm <= 1e-6f || tm <= 1e-6f) return MoveTowards(current, target, maxMagnitudeDelta);
        Vector3 cn = current / cm, tn = target / tm;
        // Rounding may take the dot product of two unit vectors just outside -1 to 1, where Acos
        // gives NaN.
        float dot = Mathf.Clamp(Dot(cn, tn), -1f, 1f);
        float angle = MathF.Acos(dot);
        // The length changes independently of the turn, so one may finish before the other.
        float magnitude = Mathf.MoveTowards(cm, tm, maxMagnitudeDelta);
        // The inner Min stops the turn at the target; the outer Max stops a negative turn when it
        // points directly away. With angle = 1 and a limit of -5, turn is 1 - pi, about -2.14,
        // which ends pi from the target.
        float turn = MathF.Max(MathF.Min(maxRadiansDelta, angle), angle - MathF.PI);
        // Aligned vectors have no usable cross product for an axis, so they take the target's
        // direction here even when the turn is negative.
        if (turn >= angle || angle <= 1e-6f) return tn * magnitude;
        Vector3 axis;
        if (angle > MathF.PI - 1e-4f)
        {
            // opposite directions: turn about the up axis made square to the current one (about x when
            // the current one points up or down), so a turn on the ground stays on the ground
            Vector3 about = MathF.Abs(cn.y) < 0.99f ? up : right;
            // Subtracting the part of about that lies along cn leaves a perpendicular axis, which
            // the rotation formula below requires. The 0.99 test keeps about from being nearly
            // parallel to cn, where little would remain.
            axis = (about - cn * Dot(about, cn)).normalized;
        }
        else axis = Cross(cn, tn).normalized;
        // Rodrigues' rotation of a vector at right angles to the axis
        Vector3 turned = cn * MathF.Cos(turn) + Cross(axis, cn) * MathF.Sin(turn);
        // Renormalising removes rounding error before the separately computed length is applied.
        return turned.normalized * magnitude;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // Inputs need not be unit length, since the dot product is divided by both lengths. If
        // either is zero the result is 0.
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to another around an axis; positive is clockwise looking along the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        Vector3 c = Cross(from, to);
        // The axis supplies only the sign; the size is the full angle between the vectors, not one
        // measured in the plane around the axis. Forward to right about up has a cross product of
        // (0, 1, 0) and gives +90. A zero dot counts as positive.
        return Dot(axis, c) < 0f ? -unsigned : unsigned;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 s) { x *= s.x; y *= s.y; z *= s.z; }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.sqrMagnitude;
        if (sq < 1e-15f) return zero;
        // Dividing by the squared length means onNormal need not be unit length: (3, 4, 0) onto
        // (2, 0, 0) gives 6 / 4 = 1.5 and the result (3, 0, 0).
        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// With a zero normal, Project returns zero and v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// Expects a unit normal; another length would scale the correction by its square.
    /// </summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(normal, direction) * normal;

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // Also catches the zero vector, so the division below has a non-zero length. An infinite
        // limit returns v as it is.
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Spherical interpolation of directions (lengths are interpolated linearly).</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float ma = a.magnitude, mb = b.magnitude;
        if (ma < 1e-6f || mb < 1e-6f) return LerpUnclamped(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        // The angle travelled from a at this t, not the whole angle between the two.
        float theta = MathF.Acos(dot) * t;
        // Removing the part of nb along na leaves the direction of travel at right angles to na.
        // It vanishes when the two are parallel or opposite, which the next test catches.
        Vector3 rel = nb - na * dot;
        if (rel.sqrMagnitude < 1e-12f)
        {
            // With equal directions only the length differs, and linear blending handles that.
            if (dot > 0f) return LerpUnclamped(a, b, t);
            // Opposite directions define no unique arc, so any perpendicular will do; up replaces
            // right when na lies close to x.
            rel = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up);
        }
        rel = rel.normalized;
        // Cosine and sine of theta combine two perpendicular unit vectors into a unit direction,
        // then the length is applied. From (2, 0, 0) to (0, 0, 4) at t = 0.5, theta is 45 degrees
        // and the length 3, giving about (2.12, 0, 2.12).
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * Mathf.LerpUnclamped(ma, mb, t);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // The lower bound keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float xx = omega * deltaTime;
        // Approximates e^-xx by a polynomial. With smoothTime 0.5 and deltaTime 0.02, omega is 4,
        // xx is 0.08 and the factor about 0.923.
        float exp = 1f / (1f + xx + 0.48f * xx * xx + 0.235f * xx * xx * xx);
        Vector3 change = current - target;
        Vector3 originalTo = target;
        // Limits speed by shortening the remaining offset. The working target is then moved to
        // match, which is why originalTo keeps the real one for the overshoot test.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        // The new velocity is written back for the next call, so the caller must pass the same
        // variable each time. It needs temp, which was computed from the old velocity.
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // A positive dot means the step went past the real target. Output is then set to the
        // target, so the difference in the velocity line is zero and the motion stops; the
        // deltaTime test avoids 0/0.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : zero;
        }
        return output;
    }

    /// <summary>
    /// Uses Time.DeltaTime as the step. The infinite speed limit makes ClampMagnitude return the
    /// offset untouched.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the two vectors differ by less than 1e-5 in length.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without a cast, so a 3D value passed where a Vector2 is expected silently loses its
    /// depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator System.Numerics.Vector3(Vector3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Exact per component and consistent with GetHashCode; vectors that are merely == may hash
    /// differently.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F2";
        provider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " + z.ToString(format, provider) + ")";
    }

    /// <summary>
    /// Tests each axis separately with an inclusive limit, so points may be further apart than eps
    /// in a straight line: with eps 1, (0, 0, 0) and (1, 1, 1) pass at distance 1.73. A NaN
    /// component gives false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool AlmostEqual(Vector3 a, Vector3 b, float eps) =>
        MathF.Abs(a.x - b.x) <= eps && MathF.Abs(a.y - b.y) <= eps && MathF.Abs(a.z - b.z) <= eps;
}
