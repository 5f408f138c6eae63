/*
 * Stores a rotation as four floats and converts it to and from Euler angles, axis and angle, basis
 * vectors and pairs of directions. The factories build unit values, and the two * operators
 * combine rotations or turn a Vector3. Those operators take their operands as they are, while the
 * conversions back to angles call Normalize first. Slerp, Lerp and RotateTowards share the
 * unclamped interpolators, which flip one operand's sign when needed because q and -q describe the
 * same rotation. LookRotation goes through FromBasis, and near-zero input to the factories falls
 * back to identity.
 */
using System.Globalization;

namespace Varn.Engine;

/// <summary>
/// Rotation as a unit quaternion. Rotating by a positive angle about an axis turns clockwise when
/// looking along the axis (so yaw about +y is a compass angle: 0 along +z, 90 along +x).
/// Euler angles are in degrees and are applied roll (z) first, then pitch (x), then yaw (y).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>
    /// The fields are written freely and nothing renormalises them. A default value is all zeros,
    /// which is not identity, although Normalize turns it into identity.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Quaternion index must be 0 to 3") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0 to 3");
            }
        }
    }

    /// <summary>
    /// Stores the components as given; call Normalize afterwards if they may not have unit length.
    /// </summary>
    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    /// <summary>Rotation from Euler angles in degrees: roll about z, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // A quaternion holds the sine and cosine of half the angle, hence the 0.5. Euler(0, 90, 0)
        // has hy = 45 degrees and gives about (0, 0.7071, 0, 0.7071).
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // qy * qx * qz
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360), such that Euler(eulerAngles) gives this rotation.</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            // The matrix terms below hold only for unit length, so a scaled quaternion is
            // normalised first.
            Quaternion q = Normalize(this);
            // For the order roll, pitch, yaw, this matrix element equals minus the sine of the
            // pitch, so sp is that sine.
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            float sp = -m12;
            float pitch, yaw, roll;
            if (sp >= 0.99999f || sp <= -0.99999f)
            {
                // Near straight up or down, yaw and roll turn about the same line and cannot be
                // told apart. Pitch snaps to 90 degrees with the sign of sp, from about 0.26
                // degrees short of vertical.
                pitch = MathF.CopySign(MathF.PI * 0.5f, sp);
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                // Gimbal lock: fold the roll into the yaw.
                yaw = MathF.Atan2(-m20, m00);
                roll = 0f;
            }
            else
            {
                // Asin keeps the pitch between -90 and 90 degrees, so its cosine is positive here.
                // That cosine scales both arguments of each Atan2 below and cancels out, leaving
                // yaw from m02 and m22, and roll from m10 and m11.
                pitch = MathF.Asin(sp);
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                yaw = MathF.Atan2(m02, m22);
                roll = MathF.Atan2(m10, m11);
            }
            return new Vector3(WrapDegrees(pitch * Mathf.Rad2Deg), WrapDegrees(yaw * Mathf.Rad2Deg), WrapDegrees(roll * Mathf.Rad2Deg));
        }
        // The angles are not stored, so reading back may give another triple for the same
        // rotation: setting (100, 0, 0) reads as about (80, 180, 180).
        set => this = Euler(value);
    }

    private static float WrapDegrees(float d)
    {
        // The % operator keeps the sign of d, so -90 stays -90 and the next line makes it 270. A
        // tiny negative value can round to 360 after the addition, and the last test turns that
        // into 0, which keeps the result below 360.
        d %= 360f;
        if (d < 0f) d += 360f;
        if (d >= 359.9999f) d = 0f;
        return d;
    }

    /// <summary>Rotation by an angle in degrees about an axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // An axis too short to normalise comes back as zero and has no direction to turn about.
        if (n.sqrMagnitude == 0f) return identity;
        float h = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Negating the four components keeps the rotation but makes w non-negative, which limits
        // the angle to 0 to 180. AngleAxis(270, up) therefore comes back as 90 degrees about (0,
        // -1, 0).
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of half the angle, by which the axis was scaled. Near zero rotation the
        // division would be meaningless, so an arbitrary unit axis is returned.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s > 1e-6f ? new Vector3(q.x / s, q.y / s, q.z / s) : Vector3.right;
    }

    /// <summary>Rotation whose forward (+z) points along <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        // Up x forward gives right in this axis convention; swapping the operands would mirror the
        // basis. A zero upwards vector also ends in the fallback below.
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // Forward is parallel to up: pick any perpendicular right vector.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f);
        }
        // The cross product's length depends on the angle between its inputs, so it needs
        // normalising. The next cross product joins two perpendicular unit vectors and is already
        // unit length; it replaces upwards with an up that is square to forward.
        r = r.normalized;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Rotation from the columns of a rotation matrix (right, up, forward).</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Expects three perpendicular unit vectors forming a rotation, and does not check them.
        // Each vector is a column, so m01 is the x of up.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            // Here s is 4w, since the trace of a rotation matrix is 4w² - 1. Identity has trace 3,
            // so s = 4 and w = 1.
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // When w is small, dividing by it would magnify rounding errors, so the branches solve
            // first for the component with the largest diagonal entry. A half turn about y has
            // diagonal (-1, 1, -1) and takes the next branch with s = 4 and y = 1.
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    /// <summary>Shortest rotation taking one direction onto another.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // Opposite directions make both the cross product and 1 + dot vanish, so a half turn
            // about a perpendicular axis is used. Crossing with right fails when a lies along x,
            // and then up is used.
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and w is 1 + cos(angle), which after normalising
        // are the sine and cosine of half the angle. Right to up gives (0, 0, 1, 1), a 90 degree
        // turn about z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length gives a true inverse for non-unit values
        // too.
        float n = Dot(q, q);
        if (n < 1e-20f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and Min keeps rounding from pushing
        // Acos out of its domain.
        float dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Angles below roughly 0.16 degrees are reported as exactly 0, which RotateTowards relies
        // on to finish.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        if (m < 1e-12f) return identity;
        return new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);
    public void Normalize() => this = Normalize(this);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Dot(a, b);
        // A negative dot means the long way round, so b is negated to take the shorter arc.
        if (dot < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); dot = -dot; }
        // For nearly equal rotations sinTheta approaches zero and the weights would become
        // unstable; linear blending is close enough there.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(Mathf.Clamp(dot, -1f, 1f));
        float sinTheta = MathF.Sin(theta);
        // Theta is half the rotation angle between a and b. From identity to 90 degrees about y
        // with t = 0.5, theta is 45 degrees and both weights are about 0.541, which gives 45
        // degrees about y.
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // Blending components and renormalising follows the same arc as a slerp, but the turning
        // speed is not constant.
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Also avoids dividing by zero below. With 90 degrees to go and a limit of 30, t is 1/3; a
        // negative limit gives a negative t and turns away from the goal.
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// The product applies b first and then a, so operand order matters.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w (q x v) + 2 q x (q x v)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        // Each line adds w times t and then q x t, which keeps the length only for a unit q.
        // Turning (0, 0, 1) by 90 degrees about y gives tx = 1.414 and the result (1, 0, 0).
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>True when both describe (almost) the same rotation.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static implicit operator System.Numerics.Quaternion(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator Quaternion(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Compares components exactly, unlike ==, so q and -q are == yet not Equals. GetHashCode
    /// agrees with this method, not with ==.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F5";
        provider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " +
               z.ToString(format, provider) + ", " + w.ToString(format, provider) + ")";
    }
}
