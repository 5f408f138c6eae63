/*
 * Provides 2D vector arithmetic, interpolation and angle helpers on a pair of floats. Lengths come
 * from magnitude or sqrMagnitude, and methods that only compare lengths use the squared form to
 * skip a square root. The static methods return new values; only Set, Normalize, the indexer and
 * direct field writes change a vector in place. Two kinds of equality exist: == allows a small
 * difference, while Equals is exact and matches GetHashCode.
 */
using System.Globalization;

namespace Varn.Engine;

/// <summary>2D vector; also used for screen positions in pixels (origin bottom-left, y up).</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1") };
        set
        {
            if (index == 0) x = value;
            else if (index == 1) y = value;
            else throw new IndexOutOfRangeException("Vector2 index must be 0 or 1");
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized
    {
        get
        {
            float m = magnitude;
            // A vector of length 1e-5 or less yields zero instead of a division by almost nothing,
            // so callers must allow for a result that is not unit length.
            return m > 1e-5f ? new Vector2(x / m, y / m) : zero;
        }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }
    public void Normalize() => this = normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.sqrMagnitude;
        // Returning the target itself stops overshoot and lets callers compare against it; the
        // zero test also prevents 0/0 below. A negative step skips the range test and moves away
        // from the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product replaces two separate lengths. A zero vector has no direction,
        // so the angle is reported as 0.
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the quotient slightly past 1, where Acos would return NaN, hence the
        // clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to the other, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = Angle(from, to);
        // The sign comes from the z of the 2D cross product. Right to up gives 1 and so +90, up to
        // right gives -90, and exactly opposite directions give +180.
        return from.x * to.y - from.y * to.x < 0f ? -a : a;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    /// <summary>
    /// Turns v by 90 degrees counter-clockwise, so right becomes up, and keeps its length.
    /// </summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);
    /// <summary>
    /// The normal must have unit length. (1, -1) against (0, 1) has dot -1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Dot(normal, direction) * normal;

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // A zero vector leaves here, since 0 is not above any squared limit, so the division below
        // has a non-zero length.
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Float division by zero gives infinity or NaN rather than an exception.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>True when the two vectors differ by less than 1e-5 in length.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator System.Numerics.Vector2(Vector2 v) => new(v.x, v.y);
    public static implicit operator Vector2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact per component, so two vectors can be == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F2";
        provider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ")";
    }
}
