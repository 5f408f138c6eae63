/*
 * Pins down the conventions and edge cases of the engine's math types: rotations, matrices, scalar
 * helpers, vectors, colours, rects, planes and rays. The tests hold no state and need no engine
 * set up, so each calls the math directly and compares with values worked out by hand. Vector
 * results mostly go through Near, which allows for rounding, while scalars use a number of
 * decimals. Forward is +z, up is +y and right is +x, and a positive yaw turns clockwise seen from
 * above; a change of any sign here changes what the rest of the engine sees.
 */
namespace Varn.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// Compares each axis on its own, so the allowed error is a box and not a distance. A NaN in
    /// either vector fails the check, because a comparison with NaN is false.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= eps && MathF.Abs(expected.y - actual.y) <= eps &&
                    MathF.Abs(expected.z - actual.z) <= eps, $"expected {expected:F5} but got {actual:F5}");
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The nine numbers are three angles in degrees, the input vector and the expected result. In
    /// the last row the pitch of 45 takes forward to (0, -0.707, 0.707), and the yaw of 90 then
    /// moves the z part onto x.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float> Rotations => new()
    {
        // euler (x, y, z) applied to a vector -> expected vector
        { 0, 90, 0, 0, 0, 1, 1, 0, 0 },     // compass yaw: 90 turns forward to +x
        { 0, 180, 0, 0, 0, 1, 0, 0, -1 },
        { 0, 270, 0, 0, 0, 1, -1, 0, 0 },
        { 0, 90, 0, 1, 0, 0, 0, 0, -1 },    // clockwise seen from above: right goes to back
        { 90, 0, 0, 0, 0, 1, 0, -1, 0 },    // positive pitch turns forward downwards
        { 0, 0, 90, 1, 0, 0, 0, 1, 0 },     // roll
        { 90, 90, 0, 0, 0, 1, 0, -1, 0 },   // pitch before yaw: straight down stays down
        { 0, 90, 90, 1, 0, 0, 0, 1, 0 },    // roll before yaw
        { 45, 90, 0, 0, 0, 1, 0.70710677f, -0.70710677f, 0 },
    };

    /// <summary>
    /// The order is roll, then pitch, then yaw. Rows that turn about two axes guard it, as a single
    /// turn gives the same result in any order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_rotates_vectors_with_the_compass_and_zxy_conventions(float ex, float ey, float ez, float vx, float vy, float vz,
        float rx, float ry, float rz)
    {
        Near(V(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * V(vx, vy, vz));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(30, 300, 200)]
    [InlineData(80, 170, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        // Comparing rotations first shows whether the angles are a valid answer at all; the Near
        // check below then demands the same three numbers. That works because the pitches stay
        // within 90 degrees of level (350 counts as -10) and the angles come back in the 0 to 360
        // range.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.01f, $"{e} does not rebuild ({x}, {y}, {z})");
        Near(V(x, y, z), e, 0.01f);
    }

    [Fact]
    public void Euler_angles_survive_gimbal_lock()
    {
        // At a pitch of 90 yaw and roll turn about the same line, so only their difference counts:
        // (90, 30, 20) and (90, 10, 0) are one rotation. The test therefore compares rotations and
        // not the angles.
        Quaternion q = Quaternion.Euler(90, 30, 20);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.eulerAngles)) < 0.05f);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    public void LookRotation_points_forward_along_the_direction(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        Quaternion q = Quaternion.LookRotation(V(dx, dy, dz), Vector3.up);
        // The direction need not have unit length, as (0, -1, 1) shows, so it is normalised before
        // the comparison.
        Near(V(dx, dy, dz).normalized, q * Vector3.forward);
        Assert.True(Quaternion.Angle(Quaternion.Euler(ex, ey, ez), q) < 0.01f);
    }

    [Fact]
    public void LookRotation_straight_down_is_well_defined()
    {
        // Looking straight down leaves the up hint parallel to the view, so it can't settle the
        // roll. The test only asks for a true rotation whose up is at right angles to the view,
        // not for a certain heading.
        Quaternion q = Quaternion.LookRotation(Vector3.down, Vector3.up);
        Near(Vector3.down, q * Vector3.forward);
        Assert.True(MathF.Abs(Vector3.Dot(q * Vector3.up, Vector3.down)) < 1e-4f);
    }

    [Fact]
    public void Quaternion_products_compose_inverse_and_slerp()
    {
        Quaternion a = Quaternion.Euler(0, 90, 0), b = Quaternion.Euler(90, 0, 0);
        // A product applies its right factor first. Here b pitches forward to straight down and a
        // then yaws it, which leaves it there.
        Near(a * (b * Vector3.forward), (a * b) * Vector3.forward);
        Near(V(1, 2, 3), Quaternion.Inverse(a * b) * ((a * b) * V(1, 2, 3)));
        // Halfway from no turn to a yaw of 90 must be a yaw of 45.
        Near(Quaternion.Euler(0, 45, 0) * Vector3.forward, Quaternion.Slerp(Quaternion.identity, a, 0.5f) * Vector3.forward);
        Near(Vector3.right, Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward);
        Near(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, a), 3);
    }

    [Fact]
    public void Matrices_transform_invert_and_project()
    {
        Matrix4x4 m = Matrix4x4.TRS(V(1, 2, 3), Quaternion.Euler(10, 70, -20), V(2, 3, 0.5f));
        Vector3 p = V(0.3f, -4, 5);
        // TRS scales first, then rotates, then moves. The scale differs on each axis, so a wrong
        // order would show.
        Near(V(1, 2, 3) + Quaternion.Euler(10, 70, -20) * Vector3.Scale(V(2, 3, 0.5f), p), m.MultiplyPoint(p));
        Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        // The affine inverse is used with the 3x4 multiply on both sides, which leaves out the
        // perspective divide.
        Near(p, Matrix4x4.InverseAffine(m).MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        Near(Vector3.zero, (m * m.inverse).MultiplyPoint(Vector3.zero));
        Near(Quaternion.Euler(10, 70, -20) * Vector3.forward, m.rotation * Vector3.forward);
        Near(V(2, 3, 0.5f), m.lossyScale);

        Matrix4x4 persp = Matrix4x4.Perspective(60, 2, 1, 100);
        // The camera looks along -z, so the near plane at z = -1 maps to depth -1 and the far
        // plane at z = -100 to +1.
        Assert.Equal(-1f, persp.MultiplyPoint(V(0, 0, -1)).z, 4);
        Assert.Equal(1f, persp.MultiplyPoint(V(0, 0, -100)).z, 4);
        // Sixty degrees is the full vertical angle. At distance 10 the top edge is 10 * tan 30 =
        // 5.77 high, and it lands on y = 1 after the divide.
        Assert.Equal(1f, persp.MultiplyPoint(V(0, MathF.Tan(30 * Mathf.Deg2Rad) * 10, -10)).y, 4);
        Matrix4x4 ortho = Matrix4x4.Ortho(-4, 4, -2, 2, 0.5f, 10);
        // The point is the top right corner of the near plane, given at z = -0.5 for a near
        // distance of 0.5.
        Near(V(1, 1, -1), ortho.MultiplyPoint(V(4, 2, -0.5f)));
    }

    /// <summary>
    /// The result lies from 0 up to but not including the length, also for negative input: -10
    /// becomes 350, and 720 becomes 0 and not 360.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    public void Repeat_wraps_into_range(float t, float length, float expected) => Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// The result is signed from the first angle to the second. An exact half turn comes out as
    /// +180 both ways, so 90 to -90 gives 180 and not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(0f, 720f + 45f, 45f)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);

    [Fact]
    public void Scalar_helpers_clamp_interpolate_and_round()
    {
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 20, 12.5f), 5);
        // With equal ends there is no span to divide by, and the result is 0.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 7));
        // Lerp holds the factor at 1, so 2 gives the end value 20; the unclamped form goes on to
        // 10 + 2 * 10 = 30.
        Assert.Equal(20f, Mathf.Lerp(10, 20, 2));
        Assert.Equal(30f, Mathf.LerpUnclamped(10, 20, 2));
        // The value climbs to 2 and then comes back by the remaining 0.5.
        Assert.Equal(1.5f, Mathf.PingPong(2.5f, 2), 5);
        Assert.Equal(3f, Mathf.MoveTowards(1, 10, 2));
        Assert.Equal(10f, Mathf.MoveTowards(9, 10, 2));
        // Floor goes down, not toward zero, so -2.5 gives -3.
        Assert.Equal(-3, Mathf.FloorToInt(-2.5f));
        // A half rounds to the even neighbour: 2.5 gives 2 and not 3.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(16, Mathf.NextPowerOfTwo(9));
        float v = 0;
        float x = 0;
        // The velocity in v must carry over from call to call. The 200 steps of 1/60 cover 3.3
        // seconds, about eleven times the smooth time of 0.3, enough to settle within two
        // decimals.
        for (int i = 0; i < 200; i++) x = Mathf.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 1 / 60f);
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(90f, Vector3.Angle(Vector3.forward, Vector3.right), 3);
        Assert.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 3);
        // Angle has no sign; SignedAngle takes it from the axis, so seen from above a turn to the
        // right is positive and one to the left negative.
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 3);
        Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Near(V(0, 0, 3), Vector3.MoveTowards(Vector3.zero, V(0, 0, 10), 3));
        Near(V(1, 0, 0), Vector3.ProjectOnPlane(V(1, 5, 0), Vector3.up));
        Near(V(1, -1, 0), Vector3.Reflect(V(1, 1, 0), Vector3.down));
        // A zero vector has no direction and stays zero instead of turning into NaN.
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        // The == operator allows a tiny difference: one of 0.000001 counts as equal, one of 0.01
        // does not.
        Assert.True(V(1, 2, 3) == V(1, 2, 3.000001f));
        Assert.False(V(1, 2, 3) == V(1, 2, 3.01f));
        Assert.Equal(5f, new Vector2(3, 4).magnitude);
    }

    [Fact]
    public void Colors_convert_between_float_and_bytes()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 2f);
        // Channels are clamped and then rounded: 0.5 * 255 = 127.5 becomes 128, and the alpha of 2
        // becomes 255.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 0);
        Assert.Equal(0.2f, back.b, 5);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.clear, Color.white, 0.5f));
        // The trip through RGB must give back the same hue, saturation and value, each in the 0 to
        // 1 range.
        Color.RGBToHSV(Color.HSVToRGB(0.6f, 0.5f, 0.8f), out float h, out float s, out float val);
        Assert.Equal(0.6f, h, 4);
        Assert.Equal(0.5f, s, 4);
        Assert.Equal(0.8f, val, 4);
    }

    /// <summary>
    /// The open upper edge means that a point on the border of two adjoining rects belongs to only
    /// one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10, 2, false)]
    [InlineData(-0.01f, 2, false)]
    public void Rect_contains_with_inclusive_min_and_exclusive_max(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 10, 5).Contains(new Vector2(x, y)));

    [Fact]
    public void Rect_edges_and_overlaps()
    {
        var r = new Rect(1, 2, 3, 4);
        Assert.Equal(4f, r.xMax);
        Assert.Equal(6f, r.yMax);
        // Setting xMin moves the left edge and keeps the right one at 4, so the width grows from 3
        // to 4.
        r.xMin = 0;
        Assert.Equal(4f, r.width);
        Assert.Equal(4f, r.xMax);
        Assert.True(new Rect(0, 0, 2, 2).Overlaps(new Rect(1, 1, 2, 2)));
        // Rects that only share the edge x = 2 do not overlap.
        Assert.False(new Rect(0, 0, 2, 2).Overlaps(new Rect(2, 0, 2, 2)));
        Assert.Equal(new Rect(1, 1, 2, 3), Rect.MinMaxRect(1, 1, 3, 4));
    }

    /// <summary>
    /// The distance is written even when the ray misses: -10 for a plane behind the origin, 0 for a
    /// parallel ray. It counts along the unit direction, so falling 5 at 45 degrees gives 5 * 1.414
    /// = 7.071.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 0, -1, 0, true, 10)]
    [InlineData(0, 10, 0, 0, 1, 0, false, -10)]
    [InlineData(0, 10, 0, 1, 0, 0, false, 0)]
    [InlineData(3, 5, 0, 0, -1, 1, true, 7.0710678f)]
    public void Plane_raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var ground = new Plane(Vector3.up, Vector3.zero);
        var ray = new Ray(V(ox, oy, oz), V(dx, dy, dz));
        Assert.Equal(hit, ground.Raycast(ray, out float e));
        Assert.Equal(enter, e, 3);
        if (hit) Assert.Equal(0f, ray.GetPoint(e).y, 3);
    }

    [Fact]
    public void Ray_direction_is_normalised_and_plane_distance_is_signed()
    {
        var ray = new Ray(Vector3.zero, V(0, 0, 5));
        Near(Vector3.forward, ray.direction);
        var p = new Plane(Vector3.up, V(0, 2, 0));
        // The plane lies at y = 2 and faces up, so a point at y = 5 is 3 in front of it and the
        // origin is 2 behind it.
        Assert.Equal(3f, p.GetDistanceToPoint(V(7, 5, 1)), 5);
        Assert.Equal(-2f, p.GetDistanceToPoint(Vector3.zero), 5);
        Near(V(7, 2, 1), p.ClosestPointOnPlane(V(7, 5, 1)));
    }

    // current (x, z), target (x, z), max degrees, expected angle of the result from +z clockwise, expected length
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 30f, 30f, 1f)]       // a partial turn clockwise
    [InlineData(0f, 1f, -1f, 0f, 30f, 330f, 1f)]     // the other way round
    [InlineData(0f, 1f, 1f, 1f, 90f, 45f, 1f)]       // enough to reach: ends on the target's direction
    [InlineData(0f, 2f, 0f, -1f, 45f, 45f, 2f)]      // opposite: turns by the step, either way, length kept at delta 0
    [InlineData(0f, 1f, 1f, 0f, -30f, 330f, 1f)]     // a negative step turns away
    public void RotateTowards_turns_by_at_most_the_step(float cx, float cz, float tx, float tz, float maxDeg, float expectedAngle, float length)
    {
        // The step is given in degrees but passed in radians, and a length step of 0 keeps the
        // current length whatever the target's length is.
        Vector3 r = Vector3.RotateTowards(new Vector3(cx, 0f, cz), new Vector3(tx, 0f, tz), maxDeg * Mathf.Deg2Rad, 0f);
        Assert.Equal(length, r.magnitude, 4);
        Assert.Equal(0f, r.y, 4);
        float angle = Vector3.Angle(Vector3.forward, r);
        // Angle only covers 0 to 180, so a result on the left is mirrored: 30 degrees toward -x
        // reads as 330. The small margin keeps rounding noise around x = 0 from turning 0 into
        // 360.
        if (r.x < -1e-5f) angle = 360f - angle;
        // For opposite vectors both ways round are equally short, so only the size of the turn is
        // checked, not its side.
        if (cz * tz < 0f && cx == 0f && tx == 0f) Assert.Equal(maxDeg, Vector3.Angle(new Vector3(cx, 0f, cz), r), 2);
        else Assert.Equal(expectedAngle, angle, 2);
    }

    [Fact]
    public void RotateTowards_lands_exactly_on_the_target_direction_and_moves_the_length()
    {
        var target = new Vector3(0.3f, 0f, -0.7f);
        Vector3 r = Vector3.RotateTowards(new Vector3(1f, 0f, 0f), target, MathF.PI, 0f);
        // The step of half a turn covers any angle. The length stays 1 as no length step is
        // allowed, hence the normalised target, compared here without the tolerance of Near.
        Assert.Equal(target.normalized, r);
        Vector3 longer = Vector3.RotateTowards(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 5f), 0.1f, 1.5f);
        // The directions already agree, so only the length moves: 1 + 1.5 = 2.5, short of the
        // target's 5.
        Assert.Equal(new Vector3(0f, 0f, 2.5f), longer);
        // no direction to turn from: it moves toward the target by the length step only
        Assert.Equal(Vector3.zero, Vector3.RotateTowards(Vector3.zero, new Vector3(1f, 0f, 0f), 1f, 0f));
        Assert.Equal(new Vector3(0.5f, 0f, 0f), Vector3.RotateTowards(Vector3.zero, new Vector3(1f, 0f, 0f), 1f, 0.5f));
    }
}
