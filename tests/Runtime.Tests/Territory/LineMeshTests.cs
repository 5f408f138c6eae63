/*
 * Tests two layers of territory borders. LinePolygon turns a polyline into a ribbon with two
 * vertices per point, the even one on the line and the odd one offset to its left, with 2D y
 * becoming world z. LodTerritoryLine feeds it from a zoom curve: the curve value is floored to a
 * factor, and a changed factor leads to a rebuild with a raw or smoothed polyline and one of two
 * materials. The component tests create lines through the manager and then swap the curve by hand
 * to imitate zooming.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Territory;

/// <summary>Ribbon meshes of polylines and the territory line component that rebuilds them by zoom.</summary>
public sealed class LineMeshTests : TerritoryFixture
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Compares by the length of the difference, since computed joins and normals can carry
    /// rounding errors that an exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_straight_segment_is_a_quad_twice_the_width_wide_on_its_left()
    {
        var mesh = new Mesh();
        LinePolygon.CreateMesh(mesh, [V(0, 0), V(10, 0)], 1f, Color.yellow, 0f);
        Vector3[] v = mesh.Vertices;
        Assert.Equal(4, v.Length);
        AssertNear(new Vector3(0, 0, 0), v[0]);
        // The offset is 2 × width: the segment runs along +x, its left normal is +z, and width 1
        // puts the odd vertices at z = 2.
        AssertNear(new Vector3(0, 0, 2), v[1]);
        AssertNear(new Vector3(10, 0, 0), v[2]);
        AssertNear(new Vector3(10, 0, 2), v[3]);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.Triangles);
        // A texture step of 0 means no texture, and u is then 0.1 at every vertex instead of
        // growing along the line.
        Assert.All(mesh.Uv, uv => Assert.Equal(0.1f, uv.x));
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, mesh.Uv.Select(uv => uv.y));
        Assert.All(mesh.Colors, c => Assert.Equal(Color.yellow, c));
        Assert.Equal(4, mesh.Normals.Length);
        Assert.Equal(5f, mesh.Bounds.center.x, 4);
    }

    [Fact]
    public void A_right_angle_gets_a_mitred_join()
    {
        Vector3[] v = LinePolygon.CreateLineVerticies([V(0, 0), V(10, 0), V(10, 10)], 1f, 0f, new Vector2[6]);
        AssertNear(new Vector3(10, 0, 0), v[2]);
        // The left edge of the first segment is z = 2 and that of the second, which runs up, is x
        // = 10 − 2 = 8. They meet at (8, 2), the inner corner.
        AssertNear(new Vector3(8, 0, 2), v[3]);
        AssertNear(new Vector3(10, 0, 10), v[4]);
        AssertNear(new Vector3(8, 0, 10), v[5]);
    }

    [Fact]
    public void Collinear_points_join_at_the_midpoints_of_their_pairs()
    {
        Vector3[] v = LinePolygon.CreateLineVerticies([V(0, 0), V(10, 0), V(20, 0)], 1f, 0f, new Vector2[6]);
        // Parallel edges have no crossing point, so the join falls back to a midpoint: the inner
        // pair sits at x = 5, halfway between 0 and 10, and not at the middle point x = 10.
        AssertNear(new Vector3(5, 0, 0), v[2]);
        AssertNear(new Vector3(5, 0, 2), v[3]);
    }

    [Theory]
    [InlineData(25f, 0f, 35f, 0f, 0.5f, 1.5f)]   // along x: the phase follows x
    [InlineData(3f, 27f, 3f, 40f, 0.7f, 2.0f)]   // along y (same x): the phase follows y
    [InlineData(-5f, 0f, 5f, 0f, 0.5f, 1.5f)]    // a negative start keeps a phase in [0, 1)
    public void The_texture_phase_follows_the_world_position_and_u_grows_with_the_axis_distance(
        float x0, float y0, float x1, float y1, float u0, float u1)
    {
        // With a step of 10, the start u is the fractional part of the coordinate over the step:
        // 25 / 10 gives 0.5, and −5 / 10 floors to −1 and leaves 0.5. The end adds length over
        // step, so 10 / 10 gives 1.5.
        var uv = new Vector2[4];
        LinePolygon.CreateLineVerticies([V(x0, y0), V(x1, y1)], 1f, 10f, uv);
        Assert.Equal(u0, uv[0].x, 4);
        Assert.Equal(u0, uv[1].x, 4);
        Assert.Equal(u1, uv[2].x, 4);
        Assert.Equal((0f, 1f), (uv[2].y, uv[3].y));
    }

    [Fact]
    public void Inner_points_add_their_segment_length_measured_along_the_axes()
    {
        var uv = new Vector2[8];
        // The first segment tells the two measures apart: its straight length is 5, which would
        // give 0.5, while the axis sum 7 gives 0.7.
        LinePolygon.CreateLineVerticies([V(0, 0), V(3, 4), V(3, 10), V(0, 10)], 1f, 10f, uv);
        Assert.Equal(0f, uv[0].x, 4);
        Assert.Equal(0.7f, uv[2].x, 4);  // |3| + |4|
        Assert.Equal(1.3f, uv[4].x, 4);  // + 6
        Assert.Equal(1.6f, uv[6].x, 4);  // + 3
    }

    [Fact]
    public void Triangles_cover_every_segment_and_short_polylines_leave_the_mesh_empty()
    {
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5 }, LinePolygon.CreateTriangles(3));
        var mesh = new Mesh();
        LinePolygon.CreateMesh(mesh, [V(0, 0), V(1, 0), V(1, 1)], 1f, Color.white, 0f);
        // The same mesh already holds a three-point ribbon, so the single point must clear it and
        // not merely skip the build.
        LinePolygon.CreateMesh(mesh, [V(0, 0)], 1f, Color.white, 0f);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
    }

    // ---- the line component ----

    private GameObject NewLine(Vector2[] points, float uvStep, float width)
    {
        TerritoryLineMgr.GetInstance().CreateLine(points, Color.cyan, uvStep, width, null, false);
        // The new object is taken as the last entry of Tactical, so it has to be read right after
        // the line is created.
        return Tactical[^1];
    }

    /// <summary>
    /// Closed by repeating its first point, which lies mid-edge so that the ends meet on a straight
    /// stretch. It runs counterclockwise, which puts the ribbon inside.
    /// </summary>
    private static readonly Vector2[] Square = [V(0, 9), V(0, 0), V(18, 0), V(18, 18), V(0, 18), V(0, 9)];

    [Fact]
    public void A_new_line_is_built_at_once_from_the_floored_curve_value()
    {
        GameObject go = NewLine(Square, 0f, 1f);
        LodTerritoryLine line = LineOf(go);
        Assert.Equal(3f, line.m_lodWidth);          // ⌊3.7⌋
        Assert.Equal(3f, line.m_oldLodWidth);
        Assert.Equal(1, line.m_rebuildCount);
        Assert.Same(Active, go.GetComponent<MeshRenderer>()!.SharedMaterial);
        Mesh mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2 * Square.Length, mesh.VertexCount);   // width 3 ≥ 2, no texture: the raw polyline
        AssertNear(new Vector3(0, 0, 9), mesh.Vertices[0]);
        AssertNear(new Vector3(6, 0, 9), mesh.Vertices[1]);  // 2 × 3 along the left normal of a line going down: inside
        Assert.Equal(Vector3.zero, go.Transform.Position);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(2f, line.m_smoothDistance);
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_the_floored_factor_changes_and_rebuilds_are_allowed()
    {
        LodTerritoryLine line = LineOf(NewLine(Square, 0f, 1f));
        // 3.2 and 3.9 both floor to the factor 3 already built, so neither rebuilds; 4.1 floors to
        // 4 and does.
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 3.2f);
        line.UpdateLod();
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 3.9f);
        line.UpdateLod();
        Assert.Equal(1, line.m_rebuildCount);
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 4.1f);
        line.UpdateLod();
        Assert.Equal(2, line.m_rebuildCount);
        Assert.Equal(4f, line.m_oldLodWidth);

        // While updates are off, m_lodWidth moves to 6 but m_oldLodWidth keeps the 4 of the last
        // build. That remaining difference makes the first UpdateLod after re-enabling rebuild,
        // although the curve has not changed again.
        line.SetCanUpdate(false);
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 6f);
        line.UpdateLod();
        Assert.Equal(2, line.m_rebuildCount);
        Assert.Equal(6f, line.m_lodWidth);   // the factor is still read
        Assert.Equal(4f, line.m_oldLodWidth);
        line.SetCanUpdate(true);
        line.UpdateLod();
        Assert.Equal(3, line.m_rebuildCount);
    }

    [Theory]
    [InlineData(1f, 1.2f, 0f, true)]    // w = 1 < 2: smoothed
    [InlineData(1f, 2.5f, 0f, false)]   // w = 2, no texture: raw
    [InlineData(3f, 3.7f, 5f, true)]    // a texture step (3 × 5 × 0.1 = 1.5): smoothed
    [InlineData(3f, 3.7f, 50f, false)]  // a step over 4 counts as none: raw
    public void Narrow_or_textured_ribbons_use_the_smoothed_polyline(float width, float curve, float uvStep, bool smoothed)
    {
        GameObject go = NewLine(Square, uvStep, width);
        LodTerritoryLine line = LineOf(go);
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, curve);
        // NewLine has already built the line with the fixture's curve, so Init is called again to
        // build it from the row's curve. The ribbon width is width × floored factor, and the
        // texture step is floored factor × uvStep × 0.1.
        line.Init(Square, Color.cyan, uvStep, width, 2f);
        int vertices = go.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
        if (smoothed)
        {
            Assert.NotNull(line.m_smoothPosArray);
            Assert.Equal(2 * line.m_smoothPosArray!.Length, vertices);
            Assert.True(line.m_smoothPosArray.Length > Square.Length);
        }
        else
        {
            Assert.Equal(2 * Square.Length, vertices);
        }
        // Uses the unfloored curve value, which lands on the same side of 4 as the floored one in
        // these rows: 1.85 against 1.5, and 18.5 against 15. A new row needs to keep clear of that
        // border.
        bool textured = uvStep > 0f && curve * uvStep * 0.1f <= 4f;
        // Inactive is the material of textured ribbons here and Active that of plain ones.
        Assert.Same(textured ? Inactive : Active, go.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void The_smoothed_polyline_is_made_once_and_the_material_set_only_when_it_changes()
    {
        GameObject go = NewLine(Square, 5f, 1f);
        LodTerritoryLine line = LineOf(go);
        Vector2[] smooth = line.m_smoothPosArray!;
        var renderer = go.GetComponent<MeshRenderer>()!;
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 5.5f);   // s = 2.5: still textured
        line.UpdateLod();
        Assert.Same(smooth, line.m_smoothPosArray);
        Assert.Same(Inactive, renderer.SharedMaterial);
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 9.5f);   // s = 4.5 > 4: untextured
        line.UpdateLod();
        Assert.Same(Active, renderer.SharedMaterial);
        Assert.Same(Active, line.m_usingMaterial);
        renderer.SharedMaterial = Inactive;                           // changed behind its back
        // Factor 10 gives a step of 5, still untextured, so the mesh is rebuilt but the wanted
        // material equals m_usingMaterial and the assignment is skipped.
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, 10.5f);
        line.UpdateLod();
        Assert.Same(Inactive, renderer.SharedMaterial);               // same material as before: not set again
    }

    [Fact]
    public void Init_of_a_used_line_forgets_its_last_factor_and_smoothed_polyline()
    {
        GameObject go = NewLine(Square, 5f, 1f);
        LodTerritoryLine line = LineOf(go);
        // Every point has x of at least 100 while Square ends at 18, so any leftover of the old
        // smoothed polyline would show.
        Vector2[] other = [V(100, 100), V(100, 50), V(150, 50), V(150, 100), V(100, 100)];
        line.Init(other, Color.magenta, 5f, 1f, 2f);
        Assert.Equal(2, line.m_rebuildCount);              // same factor, rebuilt all the same
        Assert.True(line.m_smoothPosArray!.All(p => p.x >= 100f));
        Mesh mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        // Only even vertices are tested because they lie on the polyline itself; 99.9 leaves room
        // for rounding.
        Assert.True(mesh.Vertices.Where((_, i) => i % 2 == 0).All(p => p.x >= 99.9f));
        Assert.All(mesh.Colors, c => Assert.Equal(Color.magenta, c));
    }

    [Fact]
    public void Lines_share_no_mesh_with_their_template_or_each_other()
    {
        GameObject a = NewLine(Square, 0f, 1f), b = NewLine([V(40, 40), V(60, 40)], 0f, 1f);
        Assert.NotSame(a.GetComponent<MeshFilter>()!.SharedMesh, b.GetComponent<MeshFilter>()!.SharedMesh);
        // Line a still has 2 × 6 vertices after b was built from two points, so b did not write
        // into a's mesh.
        Assert.Equal(12, a.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
