/*
 * Builds, combines, inverts and applies 4x4 transforms for column vectors. TRS is the core
 * builder, which Rotate, SetTRS and LookAt go through, while Perspective and Ortho fill in
 * projection matrices directly. Products apply the right-hand factor first, and the Multiply
 * methods then carry points or directions through the result. The general inverse and the
 * determinant are delegated to System.Numerics by way of ToNumerics and FromNumerics, which swap
 * rows and columns; InverseAffine is a direct route for matrices whose bottom row is 0, 0, 0, 1.
 */
using System.Globalization;

namespace Varn.Engine;

/// <summary>
/// 4x4 matrix acting on column vectors (p' = M * p); field mRC is row R, column C. Translation lives
/// in the last column (m03, m13, m23). Projections follow the usual GL clip convention: view space
/// looks down -z and clip-space depth runs from -1 (near) to 1 (far).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Declared row by row, so the memory order is row-major, while the single-index accessor
    /// counts down the columns. Code that copies the raw memory sees the transpose of the indexer's
    /// order.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each column vector supplies one field of every row: the x components form row 0, the w
        // components row 3.
        m00 = column0.x; m01 = column1.x; m02 = column2.x; m03 = column3.x;
        m10 = column0.y; m11 = column1.y; m12 = column2.y; m13 = column3.y;
        m20 = column0.z; m21 = column1.z; m22 = column2.z; m23 = column3.z;
        m30 = column0.w; m31 = column1.w; m32 = column2.w; m33 = column3.w;
    }

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 zero => default;

    public float this[int row, int column]
    {
        // Row 1, column 3 becomes index 13, which is m13, the y translation. Row and column must
        // each be 0 to 3, because only the combined index is range-checked.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15"),
        };
        set
        {
            // Must keep the same index-to-field mapping as the getter, since the two-index
            // accessor, GetRow, GetColumn and the setters depend on both.
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15");
            }
        }
    }

    /// <summary>
    /// Column 3 holds the translation with m33 as its w; columns 0 to 2 are the images of the x, y
    /// and z axes.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x; this[1, index] = column.y; this[2, index] = column.z; this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x; this[index, 1] = row.y; this[index, 2] = row.z; this[index, 3] = row.w;
    }

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Compares exactly, so a product that is the identity except for rounding error gives false.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>Translation, rotation and scale: applies scale first, then rotation, then translation.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formulas below assume a unit quaternion; it is not normalised here, and another
        // length would distort the 3x3 part.
        Quaternion q = rotation;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        Matrix4x4 m;
        // Each column of the rotation is multiplied by one scale component, which is what makes
        // the scale act before the rotation. For a quarter turn about z, zz and wz are both 0.5,
        // so with unit scale m00 = 0 and m10 = 1: the x axis lands on the y axis.
        m.m00 = (1f - 2f * (yy + zz)) * scale.x; m.m01 = 2f * (xy - wz) * scale.y; m.m02 = 2f * (xz + wy) * scale.z; m.m03 = position.x;
        m.m10 = 2f * (xy + wz) * scale.x; m.m11 = (1f - 2f * (xx + zz)) * scale.y; m.m12 = 2f * (yz - wx) * scale.z; m.m13 = position.y;
        m.m20 = 2f * (xz - wy) * scale.x; m.m21 = 2f * (yz + wx) * scale.y; m.m22 = (1f - 2f * (xx + yy)) * scale.z; m.m23 = position.z;
        // This bottom row keeps w at 1 for points, so MultiplyPoint needs no divide and
        // InverseAffine can be used.
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 scale) => this = TRS(position, rotation, scale);

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// Goes through TRS, so q has to be of unit length here too.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 v)
    {
        Matrix4x4 m = default;
        m.m00 = v.x; m.m11 = v.y; m.m22 = v.z; m.m33 = 1f;
        return m;
    }

    /// <summary>Perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the field of view, the factor that brings the top edge of the view to
        // y = 1 after the divide; 90 degrees gives 1.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Starts from zero, not identity, because m33 has to be 0 for w to depend on depth alone.
        Matrix4x4 m = default;
        // Aspect is width over height: a wider view shrinks x more.
        m.m00 = f / aspect;
        m.m11 = f;
        // This and m23 are chosen so that depth comes out as -1 and 1 after division by w. With
        // near 1 and far 3 they are -2 and -3: z = -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 =
        // 1. Near and far must differ.
        m.m22 = (zFar + zNear) / (zNear - zFar);
        m.m23 = 2f * zFar * zNear / (zNear - zFar);
        // Makes w equal to -z, the distance in front of the eye, so the later divide shrinks
        // distant points.
        m.m32 = -1f;
        return m;
    }

    /// <summary>Orthographic projection of the view-space box [left, right] x [bottom, top] x [-zNear, -zFar].</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = identity;
        // The scale maps the width of the box to 2, and m03 below moves its centre to 0. For left
        // 0 and right 10 they are 0.2 and -1, so x = 10 lands on 1. Opposite bounds must differ,
        // or these divisions have a zero divisor.
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        // Negative because visible points have negative z: with near 1 and far 3, m22 is -1 and
        // m23 is -2, taking z = -1 to -1 and z = -3 to 1.
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Object-to-world matrix placing an object at <paramref name="from"/> with its +z towards <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 t;
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    /// <summary>
    /// The row and column swap in ToNumerics does not matter here, as a matrix and its transpose
    /// have the same determinant.
    /// </summary>
    public readonly float determinant => ToNumerics(this).GetDeterminant();

    /// <summary>Inverse matrix, or the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 inverse => System.Numerics.Matrix4x4.Invert(ToNumerics(this), out var inv) ? FromNumerics(inv) : zero;

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;
    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>Inverse of a matrix made of rotation, translation and positive scale only (cheaper than <see cref="inverse"/>).</summary>
    internal static Matrix4x4 InverseAffine(in Matrix4x4 m)
    {
        // Invert the upper 3x3 by cofactors, then the translation.
        float a = m.m00, b = m.m01, c = m.m02;
        float d = m.m10, e = m.m11, f = m.m12;
        float g = m.m20, h = m.m21, i = m.m22;
        // Cofactors of the first row. They serve twice: expanded along that row they give the
        // determinant, and divided by it they form the first column of the inverse.
        float A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        float det = a * A + b * B + c * C;
        // Treats a nearly collapsed matrix as singular and returns zero, the same signal that the
        // general inverse gives. The determinant is the product of the scales, so a uniform scale
        // of 0.01 gives 1e-6 and passes easily.
        if (MathF.Abs(det) < 1e-30f) return zero;
        float inv = 1f / det;
        Matrix4x4 r;
        // The inverse is the transposed cofactor matrix over the determinant, which is why A, B
        // and C run down a column here.
        r.m00 = A * inv; r.m01 = -(b * i - c * h) * inv; r.m02 = (b * f - c * e) * inv;
        r.m10 = B * inv; r.m11 = (a * i - c * g) * inv; r.m12 = -(a * f - c * d) * inv;
        r.m20 = C * inv; r.m21 = -(a * h - b * g) * inv; r.m22 = (a * e - b * d) * inv;
        // The new translation is the old one passed through the inverted 3x3 part and negated, so
        // the nine entries above must be ready first. With scale 2 and x position 6, m00 is 0.5
        // and m03 is -3; x = 8 then maps back to 1.
        r.m03 = -(r.m00 * m.m03 + r.m01 * m.m13 + r.m02 * m.m23);
        r.m13 = -(r.m10 * m.m03 + r.m11 * m.m13 + r.m12 * m.m23);
        r.m23 = -(r.m20 * m.m03 + r.m21 * m.m13 + r.m22 * m.m23);
        // The bottom row of the input is never read, so a projection matrix must go through the
        // general inverse instead.
        r.m30 = 0f; r.m31 = 0f; r.m32 = 0f; r.m33 = 1f;
        return r;
    }

    /// <summary>Transforms a point, dividing by the resulting w (works for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Skips the divide when w is 1, as for affine matrices, and when it is 0, where the
        // undivided values are returned instead of infinities. Under Perspective, w is 0 for
        // points with z = 0.
        if (w != 1f && w != 0f) { float iw = 1f / w; x *= iw; y *= iw; z *= iw; }
        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by the affine part only (no projection divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (ignores translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>Rotation part of a TRS matrix.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Normalising the columns strips the scale and leaves the rotated x, y and z axes. A
            // mirrored axis is not undone, so the result is a proper rotation only for positive
            // scales.
            Vector3 r = new Vector3(m00, m10, m20).normalized;
            Vector3 u = new Vector3(m01, m11, m21).normalized;
            Vector3 f = new Vector3(m02, m12, m22).normalized;
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>Scale part of a TRS matrix (column lengths).</summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude, new Vector3(m01, m11, m21).magnitude, new Vector3(m02, m12, m22).magnitude);

    /// <summary>
    /// Each entry is a row of a times a column of b, so (a * b) * v equals a * (b * v): b acts
    /// first. For a parent and child transform, the parent goes on the left. The bottom row is
    /// computed in full, which lets projections take part.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Returns w as it comes out, with no divide, so clip-space results stay homogeneous; a w of 0
    /// in v leaves out the translation.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// Exact, with no tolerance, unlike the == of Color; compare elements yourself when rounding
    /// may differ.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// The same transform as a System.Numerics matrix (which acts on row vectors, so it is the transpose).
    /// </summary>
    public static System.Numerics.Matrix4x4 ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    /// <summary>
    /// Undoes ToNumerics: each row of n becomes a column here, so the translation in M41, M42 and
    /// M43 ends up in m03, m13 and m23.
    /// </summary>
    public static Matrix4x4 FromNumerics(in System.Numerics.Matrix4x4 n)
    {
        Matrix4x4 m;
        m.m00 = n.M11; m.m10 = n.M12; m.m20 = n.M13; m.m30 = n.M14;
        m.m01 = n.M21; m.m11 = n.M22; m.m21 = n.M23; m.m31 = n.M24;
        m.m02 = n.M31; m.m12 = n.M32; m.m22 = n.M33; m.m32 = n.M34;
        m.m03 = n.M41; m.m13 = n.M42; m.m23 = n.M43; m.m33 = n.M44;
        return m;
    }

    /// <summary>
    /// Uses float.Equals rather than ==, so matrices with NaN in the same places count as equal and
    /// can be found again as dictionary keys.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        m00.Equals(o.m00) && m01.Equals(o.m01) && m02.Equals(o.m02) && m03.Equals(o.m03) &&
        m10.Equals(o.m10) && m11.Equals(o.m11) && m12.Equals(o.m12) && m13.Equals(o.m13) &&
        m20.Equals(o.m20) && m21.Equals(o.m21) && m22.Equals(o.m22) && m23.Equals(o.m23) &&
        m30.Equals(o.m30) && m31.Equals(o.m31) && m32.Equals(o.m32) && m33.Equals(o.m33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    public override readonly int GetHashCode()
    {
        // Adds the elements one at a time because HashCode.Combine takes at most eight values.
        // HashCode is seeded per process, so the result must not be stored or compared across
        // runs.
        var h = new HashCode();
        for (int i = 0; i < 16; i++) h.Add(this[i]);
        return h.ToHashCode();
    }

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // A null format or provider falls back to five decimals and the invariant culture, so the
        // text does not vary with the user's locale by default.
        format ??= "F5";
        provider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // Tabs go only between columns, while each row, the last included, ends with a
                // newline.
                if (c > 0) sb.Append('\t');
                sb.Append(this[r, c].ToString(format, provider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
