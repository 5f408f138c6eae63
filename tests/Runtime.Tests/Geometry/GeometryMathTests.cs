/*
 * Pins down the pure helpers in Common with worked numbers: angles and directions, grid cell
 * centres, rectangle edges, corner smoothing of paths, and colour packing. Each test passes plain
 * values and compares the result, so no scene or engine setup is needed. Many cases sit exactly on
 * a boundary, where a change of comparison or rounding would show first.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public class GeometryMathTests
{
    /// <summary>
    /// Compares by the distance between the two points, so rounding errors in x and y count
    /// together against the tolerance.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The unsigned angle is kept when the first x is not greater than the second, and otherwise
    /// becomes 360 minus the angle. From (1, 0, 0) to (0, 0, 1) is 90 degrees, but 1 &gt; 0, so the
    /// result is 270. Equal x values keep the angle, as with 180. The Vector2 form takes x and z
    /// and must agree.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 270f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 1f, 315f)]
    [InlineData(-1f, 0f, 0f, 0f, 0f, 1f, 90f)]
    public void GetAngle360_turns_the_unsigned_angle_by_the_x_order(float fx, float fy, float fz, float tx, float ty, float tz, float degrees)
    {
        Assert.Equal(degrees, Common.GetAngle360(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz)), 3);
        Assert.Equal(degrees, Common.GetAngle360(new Vector2(fx, fz), new Vector2(tx, tz)), 3);
    }

    /// <summary>
    /// The vector is (sin, cos) of the angle, not the usual (cos, sin): 0 degrees gives (0, 1) and
    /// 90 gives (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    [InlineData(45f, 0.70710677f, 0.70710677f)]
    public void DegreeToVector2_points_along_y_at_zero_and_along_x_at_a_quarter_turn(float degrees, float x, float y)
    {
        Near(new Vector2(x, y), Common.DegreeToVector2(degrees));
        Near(new Vector2(x, y), Common.RadianToVector2(degrees * MathF.PI / 180f));
    }

    /// <summary>
    /// Each axis gives (truncate(value / width) + 0.5) × width. For 100 and 45 that is (2 + 0.5) ×
    /// 45 = 112.5. Since -10 / 45 truncates to 0, -10 shares the centre 22.5 with 10, while -50
    /// gives (-1 + 0.5) × 45 = -22.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, 45f, 112.5f, 22.5f)]
    [InlineData(-10f, 10f, 45f, 22.5f, 22.5f)]     // the integer part truncates toward zero
    [InlineData(-50f, -90f, 45f, -22.5f, -67.5f)]
    [InlineData(180f, 359.9f, 180f, 270f, 270f)]
    public void GetCenterByPos(float x, float y, float width, float cx, float cy)
    {
        Near(new Vector2(cx, cy), Common.GetCenterByPos(x, y, width));
    }

    /// <summary>
    /// With half-open edges, a point on the border between two neighbouring rectangles belongs to
    /// just one of them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]       // left and bottom edges are inside
    [InlineData(0f, 5f, true)]
    [InlineData(10f, 5f, false)]     // right edge is outside
    [InlineData(5f, 20f, false)]     // top edge is outside
    [InlineData(9.99f, 19.99f, true)]
    [InlineData(-0.01f, 5f, false)]
    public void RectLeftBottomContains_takes_the_left_and_bottom_edges_only(float x, float y, bool inside)
    {
        Assert.Equal(inside, Common.RectLeftBottomContains(new Rect(0f, 0f, 10f, 20f), new Vector2(x, y)));
    }

    [Fact]
    public void A_right_angled_troop_line_corner_becomes_three_points()
    {
        Vector2[] path = [new(0f, 0f), new(3f, 0f), new(3f, 3f)];
        // The corner is replaced by a point 0.5 before it, a pulled-in middle point and a point
        // 0.5 after it, so 3 points become 5. The end points stay, and the input array is not the
        // one returned.
        var smoothed = Common.SmoothTroopLine(path, 0.5f);

        Assert.Equal(5, smoothed.Length);
        Near(path[0], smoothed[0]);
        Near(new Vector2(2.5f, 0f), smoothed[1]);
        // Midway between the corner (3, 0) and the midpoint (2.75, 0.25) of the two offset points.
        Near(new Vector2(2.875f, 0.125f), smoothed[2]);
        Near(new Vector2(3f, 0.5f), smoothed[3]);
        Near(path[2], smoothed[4]);
        Assert.NotSame(path, smoothed);
    }

    /// <summary>
    /// In the second line the first leg is 1, which equals 2 × 0.5; a leg must be strictly longer
    /// than 2d for its corner to be cut.
    /// </summary>
    public static TheoryData<Vector2[]> KeptTroopLines => new()
    {
        { new Vector2[] { new(0f, 0f), new(3f, 0f), new(6f, 0.262f) } },   // a turn of 5 degrees
        { new Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 3f) } },       // a leg of exactly 2d
        { new Vector2[] { new(0f, 0f), new(3f, 3f) } },                    // fewer than 3 points
    };

    [Theory]
    [MemberData(nameof(KeptTroopLines))]
    public void Small_turns_short_legs_and_short_paths_keep_their_points(Vector2[] path)
    {
        var smoothed = Common.SmoothTroopLine(path, 0.5f);
        Assert.Equal(path.Length, smoothed.Length);
        for (int i = 0; i < path.Length; i++) Near(path[i], smoothed[i]);
    }

    [Fact]
    public void SmoothLine_cuts_corners_in_three_passes_with_halving_distances()
    {
        Vector2[] square = [new(0f, 0f), new(10f, 0f), new(10f, 10f)];

        // A third argument of 0 gives a single pass: the corner (10, 0) is replaced by the points
        // 1 unit away on each leg.
        var once = Common.SmoothLine(square, 1f, 0, 0);
        Assert.Equal(4, once.Length);
        Near(new Vector2(9f, 0f), once[1]);
        Near(new Vector2(10f, 1f), once[2]);

        // The third argument counts the passes after the first, so 2 gives three. The point count
        // goes from 3 to 4, then 6, then 8.
        var thrice = Common.SmoothLine(square, 1f, 2, 0);
        // Pass 2 (d = 0.5) cuts both chamfer corners; pass 3 (d = 0.25) cuts the two long-legged corners and keeps
        // the two whose middle leg (0.41) is not longer than 2d.
        Assert.Equal(8, thrice.Length);
        // Pass 2 left a corner at (8.5, 0), and pass 3 moves back 0.25 along the first leg to
        // reach 8.25.
        Near(new Vector2(8.25f, 0f), thrice[1]);
        // The leg leaving (8.5, 0) rises at 22.5 degrees, so the two factors are the cosine and
        // sine of that angle.
        Near(new Vector2(8.5f + 0.25f * 0.9238795f, 0.25f * 0.3826834f), thrice[2]);
        // This vertex comes from pass 2 and survives pass 3, because its neighbouring leg of 0.41
        // does not exceed 2 × 0.25 = 0.5.
        Near(new Vector2(9f + 0.5f * 0.70710677f, 0.5f * 0.70710677f), thrice[3]);
        Near(new Vector2(10f, 1.75f), thrice[6]);
        Near(square[2], thrice[7]);
    }

    /// <summary>
    /// The first case has legs of exactly 2d and the second has shorter ones; both must leave the
    /// corner alone.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    public void SmoothLine_keeps_corners_whose_legs_are_not_longer_than_2d(float leg)
    {
        Vector2[] path = [new(0f, 0f), new(leg, 0f), new(leg, leg)];
        var smoothed = Common.SmoothLine(path, 0.5f, 0, 0);
        Assert.Equal(3, smoothed.Length);
        Near(path[1], smoothed[1]);
    }

    /// <summary>
    /// Red is in the highest byte and alpha in the lowest, each divided by 255, so 0x33 gives 51 /
    /// 255 = 0.2. Shifting right by 8 drops alpha and leaves the three bytes RGBToColor expects; it
    /// sets alpha to 1.
    /// </summary>
    [Theory]
    [InlineData(0xFF000080u, 1f, 0f, 0f, 128f / 255f)]
    [InlineData(0x00FF00FFu, 0f, 1f, 0f, 1f)]
    [InlineData(0x336699CCu, 0.2f, 0.4f, 0.6f, 0.8f)]
    public void RGBAToColor_reads_one_byte_per_channel(uint rgba, float r, float g, float b, float a)
    {
        var c = Common.RGBAToColor(rgba);
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a));
        var rgb = Common.RGBToColor(rgba >> 8);
        Assert.Equal((r, g, b, 1f), (rgb.r, rgb.g, rgb.b, rgb.a));
    }

    /// <summary>
    /// Out-of-range numbers go to the nearest end of the range and do not wrap round, and NaN
    /// counts as 0. The last case drops its .9 and equals 0xFF000080.
    /// </summary>
    [Theory]
    [InlineData(-5.0, 0u)]
    [InlineData(double.NaN, 0u)]
    [InlineData(1e12, 0xFFFFFFFFu)]
    [InlineData(double.PositiveInfinity, 0xFFFFFFFFu)]
    [InlineData(4278190208.9, 0xFF000080u)]   // a fraction is truncated
    public void RGBAToColor_saturates_numbers_outside_32_bits(double value, uint same)
    {
        Assert.Equal(Common.RGBAToColor(same), Common.RGBAToColor(value));
    }

    /// <summary>
    /// Truncation, not rounding, decides the byte: 0.5 × 255 = 127.5 gives 127, and 0.999 × 255 =
    /// 254.7 gives 254. A negative channel gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.2f, 0f, 255u, 127u, 51u, 0u)]
    [InlineData(0.999f, 0.004f, 1f, 1f, 254u, 1u, 255u, 255u)]
    [InlineData(-0.5f, 0f, 0f, 1f, 0u, 0u, 0u, 255u)]
    public void ColorToRGBA_truncates_each_channel_times_255(float r, float g, float b, float a, uint er, uint eg, uint eb, uint ea)
    {
        Common.ColorToRGBA(new Color(r, g, b, a), out uint cr, out uint cg, out uint cb, out uint ca);
        Assert.Equal((er, eg, eb, ea), (cr, cg, cb, ca));
    }
}
