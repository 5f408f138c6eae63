/*
 * Exercises the map editor's tools by building small scenes, running frames and reading back
 * boxes, debug primitives, components and log lines. The constructor points the resources path at
 * a temporary folder, clears the text gizmo's static instance and starts recording log messages;
 * Dispose undoes all of this, because these are process-wide settings that would leak into later
 * tests. Tests that need images or a panel write them into that folder before the tool under test
 * loads them. Frames must run before overlays, city buildings or clicks show any effect.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>
/// The map editor's tools: the tree scatter (box ring, density walk, targets, scattered points), the point-in-triangle
/// test, the overlays of both helpers and the text labels, the test city (grid, masks, night material, tints) and the
/// UI test's button; and that the scripts see none of them.
/// </summary>
public sealed class MapToolsTests : WorldMapFixture
{
    /// <summary>
    /// The new Guid gives each instance its own folder, so files left by one test cannot be found
    /// by another.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "varn-map-tools-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _info = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; a second,
    /// identical lambda would not match it.
    /// </summary>
    private readonly Action<EngineLogLevel, string, Exception?> _infoListener;

    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so this setup runs before every
    /// one of them.
    /// </summary>
    public MapToolsTests()
    {
        Directory.CreateDirectory(_resources);
        AppFolders.SetResourcesPath(_resources);
        TextGizmo.tg = null;
        // The level goes in front of the message, so tests can match a whole entry such as "Info:
        // Click Btn" and thereby check the level too.
        _infoListener = (level, message, _) => _info.Add(level + ": " + message);
        EngineLog.MessageLogged += _infoListener;
    }

    /// <summary>
    /// Listening stops first, so that the teardown adds nothing to the list. The base is disposed
    /// while the resources path is still set, and the folder goes last; an IOException from
    /// deleting it is swallowed so that a file still in use does not fail the test.
    /// </summary>
    public override void Dispose()
    {
        EngineLog.MessageLogged -= _infoListener;
        TextGizmo.tg = null;
        Input.Source = null;
        base.Dispose();
        AppFolders.SetResourcesPath(null);
        try { Directory.Delete(_resources, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes x and z first and the height last, since nearly every point here lies on the ground:
    /// P(2, 5) is (2, 0, 5).
    /// </summary>
    private static Vector3 P(float x, float z, float y = 0f) => new(x, y, z);

    // ---- the box ring ----

    [Fact]
    public void Triples_of_points_make_boxes_in_a_ring_and_a_remainder_is_ignored()
    {
        var helper = new GameObject("scatter").AddComponent<GizmosHelper>();
        var points = new List<Vector3>();
        // Makes 14 points, which is four full triples and two left over. The z value varies within
        // a triple, so swapped corners would be noticed.
        for (int i = 0; i < 3 * 4 + 2; i++) points.Add(P(i * 10f, i % 3 * 7f));
        helper.SetData(points);
        List<AutoTreeBox> boxes = helper.m_autoTreeBoxes;
        Assert.Equal(4, boxes.Count);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(k, boxes[k].index);
            Assert.Equal((points[3 * k], points[3 * k + 1], points[3 * k + 2]), (boxes[k].pointA, boxes[k].pointB, boxes[k].pointC));
            Assert.Same(boxes[(k + 1) % 4], boxes[k].next);
            // Adding 3 modulo 4 steps back by one without going negative: for box 0 it gives box
            // 3, which closes the ring.
            Assert.Same(boxes[(k + 3) % 4], boxes[k].previous);
            Assert.Equal(0f, boxes[k].density);
        }

        // SetData starts again; one box is no ring, none is nothing
        helper.SetData([P(0, 0), P(4, 0), P(0, 3), P(9, 9)]);
        // Four points give one box and one point left over. A single box keeps both links null and
        // is not linked to itself, so code that walks the neighbours has to expect null.
        AutoTreeBox only = Assert.Single(helper.m_autoTreeBoxes);
        Assert.Null(only.next);
        Assert.Null(only.previous);
        helper.SetData([P(0, 0), P(1, 1)]);
        Assert.Empty(helper.m_autoTreeBoxes);
    }

    [Fact]
    public void A_box_knows_its_rectangle_areas_and_centre()
    {
        var box = new AutoTreeBox(P(2, 10), P(8, 4), P(5, 12));
        // The box's y and height run along the world's z axis. Here x spans 2 to 8 and z spans 4
        // to 12, which gives the corner (2, 4) and the size 6 by 8.
        Assert.Equal((2f, 4f, 6f, 8f), (box.x, box.y, box.width, box.height));
        Assert.Equal([P(2, 4), P(8, 4), P(8, 12), P(2, 12)], box.rectPoints);
        Assert.Equal(48f, box.RectArea);
        // The centre is the mean of the three corners, not the middle of the rectangle: x is 15 /
        // 3 and z is 26 / 3, where the rectangle's middle would have z = 8.
        Assert.Equal(P(5, 26f / 3f), box.Center);
        // Heron's area of a 3-4-5 triangle, standing in 3D (the side lengths are measured with y)
        var right = new AutoTreeBox(P(0, 0), P(3, 0), new Vector3(0f, 4f, 0f));
        // Half the perimeter is 6, and the root of 6 × 3 × 1 × 2 is 6.
        Assert.Equal(6f, right.TriangleArea, 4);
        Assert.Equal((3f, 5f, 4f), (right.LengthOfLineAB, right.LengthOfLineBC, right.LengthOfLineAC));
        Assert.Equal(0f, right.RectArea); // flat on the ground: its rectangle has no depth
    }

    /// <summary>
    /// For points on one line the product under Heron's root is zero in theory, but rounded side
    /// lengths can push it slightly below, and the root of a negative number is NaN. The rows with
    /// fractions that a float cannot hold exactly are there to provoke this.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 2f, 2f)]              // on one line
    [InlineData(0.1f, 0.3f, 0.2f, 0.6f, 0.3f, 0.9f)]   // on one line, with sides that round
    [InlineData(5f, 5f, 5f, 5f, 5f, 5f)]              // one point three times
    [InlineData(0f, 0f, 1000.1f, 0.3f, 2000.2f, 0.6f)] // long and on one line
    public void A_degenerate_triangle_has_area_zero_never_nan(float ax, float az, float bx, float bz, float cx, float cz)
    {
        var box = new AutoTreeBox(P(ax, az), P(bx, bz), P(cx, cz));
        Assert.Equal(0f, box.TriangleArea, 3);
        Assert.False(float.IsNaN(box.TriangleArea));
    }

    // ---- densities ----

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.05f)]
    [InlineData(0f)] // a random start
    public void Densities_walk_along_the_ring_by_at_most_a_tenth_inside_zero_to_one(float start)
    {
        var helper = new GameObject("scatter").AddComponent<GizmosHelper>();
        // 180 points make 60 boxes, enough steps for the walk to reach the ends of its range.
        helper.SetData(Enumerable.Range(0, 3 * 60).Select(i => P(i, i % 2)).ToList());
        helper.SetDensity(start);
        var d = helper.m_autoTreeBoxes.Select(b => b.density).ToList();
        Assert.All(d, v => Assert.InRange(v, 0f, 1f));
        // The first box already lies one step away from the start value. A start of 0 means a
        // random one, so there is no known value to compare with. The small extra margin allows
        // for float rounding.
        if (start != 0f) Assert.InRange(d[0], start - 0.1f - 1e-6f, start + 0.1f + 1e-6f);
        // Only consecutive boxes are compared. The step from the last box back to the first is not
        // checked, since a walk need not end near where it began.
        for (int i = 1; i < d.Count; i++) Assert.InRange(MathF.Abs(d[i] - d[i - 1]), 0f, 0.1f + 1e-6f);
        // A constant density would satisfy all the range checks above, so more than half of the 60
        // values must differ.
        Assert.True(d.Distinct().Count() > 30, "the walk does not move");
    }

    [Fact]
    public void Without_boxes_the_density_walk_draws_no_random_number()
    {
        var helper = new GameObject("scatter").AddComponent<GizmosHelper>();
        // The same seed is used twice: once to learn the first number it yields, once to see that
        // this number is still the next one after the call. A start of 0 is passed because that is
        // the case that would otherwise draw a random start.
        Rand.Seed(77);
        float expected = Rand.Value;
        Rand.Seed(77);
        helper.SetDensity(0f);
        Assert.Equal(expected, Rand.Value);
    }

    // ---- targets and trees ----

    [Fact]
    public void Targets_are_truncated_from_the_rectangle_and_the_triangles_share_and_a_flat_box_gets_none()
    {
        var helper = new GameObject("scatter").AddComponent<GizmosHelper>();
        // Makes three boxes: a 10 by 10 rectangle half filled by its triangle, one whose corners
        // all have z = 0, and a 7 by 3 one. The densities are then set by hand, after SetData and
        // before SetTrees, because SetDensity would bring in random values.
        helper.SetData([P(0, 0), P(10, 0), P(0, 10), P(0, 0), P(10, 0), P(20, 0), P(0, 0), P(7, 0), P(0, 3)]);
        helper.m_autoTreeBoxes[0].density = 0.5f;
        helper.m_autoTreeBoxes[1].density = 1f;
        helper.m_autoTreeBoxes[2].density = 0.9f;
        helper.SetTrees(0.33f, 0f);
        AutoTreeBox half = helper.m_autoTreeBoxes[0], flat = helper.m_autoTreeBoxes[1], small = helper.m_autoTreeBoxes[2];
        // The second count is taken from the already truncated first one: 16.5 becomes 16, and
        // half of that is 8.
        Assert.Equal((16, 8), (half.treeCountInRect, half.treeCountInTriangle)); // 0.33 × 100 × 0.5 = 16.5; × 50 / 100
        // With a rectangle area of 0, the triangle's share would be 0 / 0, so this case must give
        // plain zeros.
        Assert.Equal((0, 0), (flat.treeCountInRect, flat.treeCountInTriangle));
        Assert.Empty(flat.ExistentTree);
        Assert.Equal((6, 3), (small.treeCountInRect, small.treeCountInTriangle)); // 0.33 × 21 × 0.9 = 6.2; × 10.5 / 21
        // The triangle's count is an upper limit, not a promise. The points are random, so only
        // the range can be checked.
        Assert.InRange(half.ExistentTree.Count, 0, 8);
        Assert.InRange(small.ExistentTree.Count, 0, 3);
    }

    [Fact]
    public void Scattered_trees_lie_in_their_triangles_and_keep_their_distance_from_the_neighbouring_boxes()
    {
        var helper = new GameObject("scatter").AddComponent<GizmosHelper>();
        // a fan of thin triangles around one point, so that neighbours' trees come close to each other
        var points = new List<Vector3>();
        // Twelve triangles of 30 degrees with sides of 40 all meet at the origin, where trees of
        // different boxes are most likely to come closer than the radius.
        const int n = 12;
        for (int k = 0; k < n; k++)
        {
            float a0 = k * MathF.PI * 2f / n, a1 = (k + 1) * MathF.PI * 2f / n;
            points.AddRange([P(0, 0), P(40f * MathF.Cos(a0), 40f * MathF.Sin(a0)), P(40f * MathF.Cos(a1), 40f * MathF.Sin(a1))]);
        }
        helper.SetData(points);
        helper.SetDensity(0.9f);
        const float radius = 3f;
        helper.SetTrees(0.5f, radius);
        List<AutoTreeBox> boxes = helper.m_autoTreeBoxes;
        // Every check below loops over trees, so without this minimum an empty scatter would pass
        // them all.
        Assert.True(boxes.Sum(b => b.ExistentTree.Count) > 40, "too few trees to show anything");
        foreach (AutoTreeBox box in boxes)
        {
            Assert.InRange(box.ExistentTree.Count, 0, box.treeCountInTriangle);
            foreach (Vector3 t in box.ExistentTree)
            {
                Assert.True(GizmosHelper.PointinTriangle(box.pointA, box.pointB, box.pointC, t), $"{t} outside box {box.index}");
                Assert.Equal(0f, t.y);
            }
            // Compares each box with itself, the next one and the one after that. Going forward is
            // enough: the loop visits the whole ring, so pairs that lie behind a box are covered
            // when the other box has its turn.
            for (int step = 0; step <= 2; step++)
            {
                AutoTreeBox other = boxes[(box.index + step) % n];
                // At step 0 a tree also meets itself, and that pair is skipped by its equal value.
                // This hides no real duplicate, since AddTree refuses a point the box already has.
                foreach (Vector3 a in box.ExistentTree)
                    foreach (Vector3 b in other.ExistentTree)
                        if (!ReferenceEquals(a, b) && !(step == 0 && a.Equals(b)))
                            Assert.True(Vector3.Distance(a, b) >= radius, $"boxes {box.index} and {other.index}: {a} and {b} are {Vector3.Distance(a, b)} apart");
            }
        }
        // box by box, in a new list each time
        List<Vector3> all = helper.GetTreesPoint();
        Assert.Equal(boxes.SelectMany(b => b.ExistentTree), all);
        // The caller owns the returned list. Clearing it must leave the boxes' trees in place, so
        // a later call still finds them.
        Assert.NotSame(all, helper.GetTreesPoint());
        all.Clear();
        Assert.NotEmpty(helper.GetTreesPoint());
    }

    [Fact]
    public void A_box_takes_a_point_once_and_a_tree_at_the_same_place_is_turned_away_by_the_distance_test()
    {
        var box = new AutoTreeBox(P(0, 0), P(10, 0), P(0, 10));
        Assert.True(box.AddTree(P(1, 1)));
        // The return value tells whether the point was stored; an equal point is refused and the
        // count stays at one.
        Assert.False(box.AddTree(P(1, 1)));
        Assert.Single(box.ExistentTree);
        // The ring is linked by hand here, without a helper. The new box holds no trees itself, so
        // a refusal can only come from its previous neighbour.
        var next = new AutoTreeBox(P(0, 0), P(10, 0), P(0, 10)) { previous = box };
        box.next = next;
        Assert.False(next.CheckNearbyAutoTreeBox(P(1.5f, 1f), 1f)); // the previous box's tree is 0.5 away
        // This point is 1.5 from the neighbour's tree, beyond the distance of 1, and passes.
        Assert.True(next.CheckNearbyAutoTreeBox(P(2.5f, 1f), 1f));
    }

    /// <summary>
    /// Points against the triangle (0, 0), (10, 0), (0, 10), whose long side is the line x + z =
    /// 10. So (5, 5) lies on it and counts as inside, while (5.1, 5.1) sums to 10.2 and is out. The
    /// first value is only the message shown on failure.
    /// </summary>
    public static TheoryData<string, Vector3, bool> TrianglePoints => new()
    {
        { "inside", P(2, 2), true },
        { "a corner", P(0, 0), true },
        { "another corner", P(10, 0), true },
        { "on the long side", P(5, 5), true },
        { "on a short side", P(4, 0), true },
        { "beyond the long side", P(5.1f, 5.1f), false },
        { "left of it", P(-0.01f, 3), false },
        { "below it", P(3, -0.01f), false },
        { "far away", P(100, 100), false },
    };

    [Theory]
    [MemberData(nameof(TrianglePoints))]
    public void Point_in_triangle_by_the_barycentric_test(string where, Vector3 p, bool inside)
    {
        Assert.True(inside == GizmosHelper.PointinTriangle(P(0, 0), P(10, 0), P(0, 10), p), where);
        // the order of the corners does not matter
        Assert.True(inside == GizmosHelper.PointinTriangle(P(0, 10), P(0, 0), P(10, 0), p), where + " (turned)");
    }

    /// <summary>
    /// Both points coincide with a corner or lie on the line, yet the answer must be false: a
    /// triangle without area has no barycentric coordinates, as their common divisor is zero.
    /// </summary>
    [Fact]
    public void Point_in_a_degenerate_triangle_is_never_inside()
    {
        Assert.False(GizmosHelper.PointinTriangle(P(0, 0), P(5, 5), P(10, 10), P(5, 5)));
        Assert.False(GizmosHelper.PointinTriangle(P(3, 3), P(3, 3), P(3, 3), P(3, 3)));
    }

    // ---- overlays ----

    private List<DebugPrimitive> Overlay()
    {
        // Overlays are drawn while a frame runs, so drawing is switched on first and one frame is
        // run. The result is copied into a list that stays valid when the next call draws again;
        // it holds that frame's primitives only, which is why the tests can compare exact counts.
        DebugDraw.Enabled = true;
        Frames(1);
        return DebugDraw.Primitives.ToArray().ToList();
    }

    /// <summary>
    /// Keeps the drawing order and the direction of each line, so a line from A to B does not equal
    /// one from B to A.
    /// </summary>
    private static List<(Vector3, Vector3)> Lines(IEnumerable<DebugPrimitive> items, Color color) =>
        items.Where(p => p.Kind == DebugPrimitiveKind.Line && p.Color == color).Select(p => (p.A, p.B)).ToList();

    [Fact]
    public void The_scatter_overlay_draws_triangles_rectangles_labels_and_tree_markers_by_its_switches()
    {
        // Reading the property makes sure that a camera exists, which the index labels need to
        // place their icons.
        _ = MainCamera;
        MainCamera.Transform.Position = new Vector3(5f, 60f, -30f);
        var helper = new GameObject("scatter").AddComponent<GizmosHelper>();
        // The two triangles split one 10 by 10 square along its diagonal, so they share a side and
        // have the same rectangle.
        helper.SetData([P(0, 0), P(10, 0), P(0, 10), P(10, 0), P(10, 10), P(0, 10)]);
        helper.AddTreePoints([P(1, 1), P(2, 5)]);
        helper.AddTreeRect([P(0, 0), P(1, 0)]);
        helper.DrawRealTree = true; // no part in the overlay, like the rectangles list
        Assert.Empty(Overlay());

        helper.DrawTriangle = helper.DrawRect = helper.DrawTreeLine = helper.DrawIndexLabel = true;
        List<DebugPrimitive> all = Overlay();
        List<(Vector3, Vector3)> green = Lines(all, Color.green);
        Assert.Contains((P(0, 0), P(10, 0)), green);
        Assert.Contains((P(10, 0), P(0, 10)), green);
        Assert.Contains((P(0, 10), P(0, 0)), green);
        Assert.Contains((P(10, 10), P(0, 10)), green); // box 1's triangle
        Assert.Contains((P(10, 0), P(10, 10)), green); // box 0's rectangle side
        // A tree marker is a vertical line from the point on the ground up to a height of 2.
        Assert.Contains((P(1, 1), new Vector3(1f, 2f, 1f)), green);
        Assert.Contains((P(2, 5), new Vector3(2f, 2f, 5f)), green);
        // Six triangle sides, eight rectangle sides and two tree markers make 16. Shared sides are
        // drawn once per box and counted twice. The next check shows that there are no lines of
        // another colour.
        Assert.Equal(2 * 3 + 2 * 4 + 2, green.Count);
        Assert.Equal(all.Count(p => p.Kind == DebugPrimitiveKind.Line), green.Count);
        Assert.Equal(["text_0.png", "text_1.png"], all.Where(p => p.Kind == DebugPrimitiveKind.Icon).Select(p => p.Text));

        helper.DrawTriangle = helper.DrawIndexLabel = false;
        all = Overlay();
        // Without the triangles, eight rectangle sides and two markers remain.
        Assert.Equal(2 * 4 + 2, Lines(all, Color.green).Count);
        Assert.DoesNotContain(all, p => p.Kind == DebugPrimitiveKind.Icon);

        // cleared lists draw no markers
        helper.ClearTreePoints();
        helper.ClearRectPoints();
        Assert.Empty(helper.m_treeRects);
        Assert.Equal(2 * 4, Lines(Overlay(), Color.green).Count);
    }

    /// <summary>
    /// Makes a polygon the way the overlay reads it: a child of the layer with one child per
    /// vertex, in child order. The vertices are placed in world space, so moving the layer
    /// afterwards carries them along.
    /// </summary>
    private static Transform Polygon(Transform layer, params Vector3[] vertices)
    {
        var polygon = Child(layer.GameObject, "polygon");
        foreach (Vector3 v in vertices) Child(polygon, "v").Transform.Position = v;
        return polygon.Transform;
    }

    [Fact]
    public void The_landform_overlay_closes_every_polygon_in_its_layers_colour_and_draws_tree_triples()
    {
        var root = new GameObject("landform");
        var helper = root.AddComponent<LandformGizmosHelper>();
        // All five switches start on, unlike those of the scatter helper, so this overlay draws
        // without being asked.
        Assert.True(helper.DrawTreeLimitLine && helper.DrawTreeBaseLine && helper.DrawOutline && helper.DrawRealTreePoint && helper.DrawBuildingMeshTreePoint);
        Transform baseLayer = Child(root, "base").Transform, limit = Child(root, "limit").Transform;
        Transform outline = Child(root, "outline").Transform, buildings = Child(root, "buildings").Transform;
        // Stays without polygons and is used further down as the empty layer.
        var layer0 = Child(root, "moved", new Vector3(100f, 0f, 0f)).Transform;
        Polygon(baseLayer, P(0, 0), P(4, 0), P(4, 4));
        Polygon(limit, P(0, 0), P(9, 0));
        Polygon(outline, P(1, 1));              // one vertex: nothing to join
        Polygon(buildings, P(0, 0), P(2, 0), P(2, 2), P(0, 2));
        Polygon(buildings, P(5, 5), P(6, 5), P(6, 6));
        helper.SetLineBaseIns(baseLayer, limit, outline, buildings);
        Assert.Same(outline, helper.m_treeOutLineLayer);
        helper.SetTreePoints([P(0, 0), P(1, 0), P(0, 1), P(3, 3), P(4, 3), P(3, 4), P(9, 9)]); // the seventh is left over

        List<DebugPrimitive> all = Overlay();
        // Each vertex is joined to the next and the last one to the first, so three vertices give
        // three lines.
        Assert.Equal([(P(0, 0), P(4, 0)), (P(4, 0), P(4, 4)), (P(4, 4), P(0, 0))], Lines(all, Color.blue));
        // Two vertices are joined there and back, which gives two lines over each other.
        Assert.Equal([(P(0, 0), P(9, 0)), (P(9, 0), P(0, 0))], Lines(all, Color.white));
        Assert.Empty(Lines(all, Color.red));
        // The square gives four sides and the triangle three.
        Assert.Equal(7, Lines(all, Color.yellow).Count);
        Assert.Contains((P(0, 2), P(0, 0)), Lines(all, Color.yellow));
        Assert.Equal([(P(0, 0), P(1, 0)), (P(1, 0), P(0, 1)), (P(0, 1), P(0, 0)), (P(3, 3), P(4, 3)), (P(4, 3), P(3, 4)), (P(3, 4), P(3, 3))],
            Lines(all, Color.green));

        // vertices are world positions
        baseLayer.Position = new Vector3(0f, 0f, 10f);
        // The layer moved by 10 along z, so its first side now runs from (0, 10) to (4, 10). The
        // positions are therefore read anew when drawing, not stored by SetLineBaseIns.
        Assert.Contains((P(0, 10), P(4, 10)), Lines(Overlay(), Color.blue));

        // switches, an empty layer and a missing one
        helper.DrawTreeBaseLine = helper.DrawRealTreePoint = helper.DrawBuildingMeshTreePoint = false;
        // The base layer is null and the empty layer takes the place of the limit layer, whose
        // switch is still on. The absence of white lines is thus due to the missing polygons, not
        // to a switch.
        helper.SetLineBaseIns(null, layer0, outline, buildings);
        all = Overlay();
        Assert.Empty(Lines(all, Color.blue));
        Assert.Empty(Lines(all, Color.green));
        Assert.Empty(Lines(all, Color.yellow));
        Assert.Empty(Lines(all, Color.white)); // the layer has no polygons
    }

    // ---- text labels ----

    [Fact]
    public void Text_labels_are_rows_of_character_icons_six_pixels_apart_from_twenty_pixels_right()
    {
        Camera cam = MainCamera;
        cam.Transform.Position = new Vector3(0f, 50f, -40f);
        Vector3 at = P(3, 7);
        DebugDraw.Enabled = true;
        // The text mixes an upper-case letter, which falls back to the lower-case icon, a blank,
        // and a character that has no icon.
        TextGizmo.Draw(at, "Ab 1?-.z");
        Assert.NotNull(TextGizmo.tg);
        Assert.Same(cam, TextGizmo.tg!.editorCamera);
        // The count fits 26 letters, ten digits, the hyphen and the dot.
        Assert.Equal(38, TextGizmo.tg.texturePathLookup.Count);
        Assert.Equal("text_..png", TextGizmo.tg.texturePathLookup['.']);

        var icons = DebugDraw.Primitives.ToArray().Where(p => p.Kind == DebugPrimitiveKind.Icon).ToList();
        Assert.Equal(["text_a.png", "text_b.png", "text_1.png", "text_-.png", "text_..png", "text_z.png"], icons.Select(i => i.Text));
        Vector3 s = cam.WorldToScreenPoint(at);
        // The row starts 20 to the right and moves 6 per character: a at 20, b at 26, the blank
        // uses up 32, 1 is at 38, the question mark takes no room, and the hyphen follows at 44.
        float[] offsets = [20, 26, 38, 44, 50, 56]; // the blank advances, '?' does not
        for (int i = 0; i < icons.Count; i++)
        {
            // Icons are stored as world positions, so each one is projected back to the screen to
            // measure its pixel offset. Equal z means that it also keeps the depth of the labelled
            // point.
            Vector3 si = cam.WorldToScreenPoint(icons[i].A);
            Assert.Equal(s.x + offsets[i], si.x, 2);
            Assert.Equal(s.y, si.y, 2);
            Assert.Equal(s.z, si.z, 2);
        }

        // the camera that made the instance has gone: the camera of the moment takes its place
        TextGizmo first = TextGizmo.tg;
        // The static instance outlives its camera. The next Draw has to notice that and take over
        // the current one, keeping the instance and its lookup table.
        EngineObject.DestroyImmediate(cam.GameObject);
        Camera other = MainCamera;
        TextGizmo.Draw(at, "q");
        Assert.Same(first, TextGizmo.tg);
        Assert.Same(other, TextGizmo.tg.editorCamera);
    }

    [Theory]
    [InlineData('a')]
    [InlineData('7')]
    [InlineData('-')]
    [InlineData('.')]
    public void A_character_icon_is_found_among_the_built_in_resources_by_its_name(char c)
    {
        var tex = new Texture2D(TextGizmo.CHAR_TEXTURE_WIDTH, TextGizmo.CHAR_TEXTURE_HEIGHT);
        tex.SetPixel32(1, 1, new Color32(255, 255, 255, 255));
        // The file is named by the same method that the gizmo uses for its icons, so the test
        // follows the whole way from character to name to loaded texture.
        File.WriteAllBytes(Path.Combine(_resources, TextGizmo.IconName(c)), tex.EncodeToPNG());
        _ = MainCamera;
        DebugDraw.Enabled = true;
        TextGizmo.Draw(Vector3.zero, c.ToString());
        DebugPrimitive icon = Assert.Single(DebugDraw.Primitives.ToArray(), p => p.Kind == DebugPrimitiveKind.Icon);
        Texture2D? found = DebugDraw.IconTexture(icon);
        Assert.NotNull(found);
        // The size of 6 by 8 shows that the texture is the one written above.
        Assert.Equal((6, 8), (found!.Width, found.Height));
    }

    // ---- the test city ----

    private void Png(string path, int w, int h, Color32 fill)
    {
        // The path may contain a folder, which is created first because writing a file does not
        // create it.
        var tex = new Texture2D(w, h);
        tex.Fill(fill);
        string file = Path.Combine(_resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, tex.EncodeToPNG());
    }

    /// <summary>
    /// Ten names, and the additional "b05a" makes eleven, so the layout has to go on into a second
    /// row of eight.
    /// </summary>
    private static readonly string[] CityNames = ["b01", "b02", "b03", "b04", "b05", "b06", "b07", "b08", "b09", "b10"];

    /// <summary>
    /// Writes the building images with their masks, registers the day and night materials under the
    /// names the city loads, and returns a city that has not been asked to build yet. Each test
    /// sets m_create_city itself, so it can first change the source path, the light or the resource
    /// manager.
    /// </summary>
    private (GenTempCity City, Material Day, Material Night) TestCity(bool withLonely = true)
    {
        foreach (string name in CityNames)
        {
            Png("TestCityBuilding/" + name + ".png", 8, 8, new Color32(200, 200, 200, 255));
            Png("TestCityBuilding/" + name + "_mask.png", 8, 8, new Color32(255, 255, 0, 255));
        }
        if (withLonely) Png("TestCityBuilding/b05a.png", 8, 8, new Color32(90, 90, 90, 255)); // no mask
        Shader masked = Shader.Find(MapPrograms.MaskedSpriteName)!;
        Material day = AddAsset("map_building", new Material(masked) { Name = "map_building" });
        var night = new Material(masked) { Name = "city_building_night" };
        night.EnableKeyword(MapPrograms.LightOnKeyword);
        AddAsset("city_building_night", night);
        var go = new GameObject("TestCity");
        // Away from the origin, so that local and world positions of the buildings cannot be
        // confused.
        go.Transform.Position = new Vector3(100f, 0f, 200f);
        var city = go.AddComponent<GenTempCity>();
        return (city, day, night);
    }

    [Fact]
    public void The_test_city_lays_out_the_folders_buildings_in_rows_of_eight_with_their_masks()
    {
        var (city, day, _) = TestCity();
        Frames(3);
        Assert.False(city.m_city_ready); // not asked for yet
        Assert.Equal(0, city.Transform.ChildCount);

        city.m_create_city = true;
        Frames(3);
        Assert.True(city.m_city_ready);
        // The city follows the sorted names, so "b05a" comes between "b05" and "b06" and shifts
        // all later buildings by one place.
        string[] order = ["b01", "b02", "b03", "b04", "b05", "b05a", "b06", "b07", "b08", "b09", "b10"]; // load order: by name
        Assert.Equal(order.Length, city.Transform.ChildCount); // built once, no "_mask" object
        for (int i = 0; i < order.Length; i++)
        {
            Transform building = city.Transform.GetChild(i);
            Assert.Equal(order[i], building.Name);
            // The remainder gives the column and the whole division gives the row: building 9
            // stands at (0.9, 0, 0.9).
            Assert.Equal(new Vector3(i % 8 * 0.9f, 0f, i / 8 * 0.9f), building.LocalPosition);
            Assert.Equal(Quaternion.identity, building.LocalRotation);
            // Each building is an unrotated holder with one turned child that carries the
            // renderer. The m_buildings dictionary maps the name to that child, not to the holder.
            Transform sprite = Assert.Single(Enumerable.Range(0, building.ChildCount).Select(building.GetChild));
            Assert.Equal("sprite", sprite.Name);
            Assert.Equal(Vector3.zero, sprite.LocalPosition);
            Assert.True(Quaternion.Angle(Quaternion.Euler(45f, 45f, 45f), sprite.LocalRotation) < 0.01f);
            Assert.Same(sprite.GameObject, city.m_buildings[order[i]]);
            var r = sprite.GameObject.GetComponent<SpriteRenderer>()!;
            Assert.Equal(order[i], r.Sprite!.Name);
            // Until the light first changes, masked buildings also use the shared day material
            // itself; their own copies appear only with a switch.
            Assert.Same(day, r.SharedMaterial);
            var helper = sprite.GameObject.GetComponent<SpriteDualHelper>();
            if (order[i] == "b05a")
            {
                // no mask: no masked material, no helper, no night switch
                Assert.Null(helper);
                Assert.Null(sprite.GameObject.GetComponent<NightMask>());
                continue;
            }
            Assert.Equal(order[i] + "_mask", helper!.m_mask_sprite!.Name);
            Assert.NotNull(sprite.GameObject.GetComponent<NightMask>());
        }
        // A missing mask is a note in the log, not a failure: the building is still made, and
        // Logged stays empty.
        Assert.Contains(_info, l => l.Contains("\"b05a\" has no sprite \"b05a_mask\"", StringComparison.Ordinal));
        Assert.Equal(order.Length, city.m_buildings.Count);
        Assert.Empty(Logged);
    }

    [Fact]
    public void At_night_the_masked_buildings_take_the_night_material_and_every_light_change_tints_them()
    {
        var (city, day, night) = TestCity();
        city.m_create_city = true;
        Frames(1);
        // Looks the renderer up by building name; valid only once the city has been built.
        SpriteRenderer Renderer(string name) => city.m_buildings[name].GetComponent<SpriteRenderer>()!;
        int color1 = Shader.PropertyToID("_Color_1"), color2 = Shader.PropertyToID("_Color_2");
        Assert.False(Renderer("b01").HasPropertyBlock); // no tint before the light changes

        LightingManager.GetInstance().SetIsNight(true);
        Frames(12); // every random delay (1 s at most) has passed
        foreach (string name in CityNames)
        {
            SpriteRenderer r = Renderer(name);
            Material m = r.SharedMaterial!;
            Assert.True(m.IsKeywordEnabled(MapPrograms.LightOnKeyword), name);
            // The mask differs per building, so each needs a material of its own. Writing it into
            // the shared asset would give all buildings the same mask.
            Assert.NotSame(night, m); // the masked copy of the night material, not the shared asset
            Assert.Same(city.m_buildings[name].GetComponent<SpriteDualHelper>()!.m_mask_sprite!.Texture, m.GetTexture(SpriteDualHelper.MaskId));
            Assert.True(r.PropertyBlockValues!.TryGetColor(color1, out Color c1));
            Assert.True(r.PropertyBlockValues!.TryGetColor(color2, out Color c2));
            Assert.Equal((new Color(0f, 0.247f, 0.463f, 1f), new Color(0f, 1f, 0f, 1f)), (c1, c2));
        }
        // Without a mask the building has no night switch and no helper, so the light change
        // leaves its material and its property block alone.
        Assert.Same(day, Renderer("b05a").SharedMaterial);
        Assert.False(Renderer("b05a").HasPropertyBlock);

        // by day the same tints, the day material with the mask
        city.m_alli_color = new Color(0.8f, 0.1f, 0.1f, 1f);
        // The new colour was only assigned to a field. It reaches the renderers with the next
        // light change, which is why the switch must come after the assignment.
        LightingManager.GetInstance().SetIsNight(false);
        Frames(12);
        SpriteRenderer b01 = Renderer("b01");
        Assert.False(b01.SharedMaterial!.IsKeywordEnabled(MapPrograms.LightOnKeyword));
        Assert.Equal(day.Shader, b01.SharedMaterial.Shader);
        Assert.True(b01.PropertyBlockValues!.TryGetColor(color1, out Color dayTint));
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1f), dayTint);
        Assert.Same(day, Renderer("b05a").SharedMaterial);
        Assert.Empty(Logged);

        // what the masked-sprite program receives for a tinted building
        ShaderProgram program = ShaderPrograms.Find(MapPrograms.MaskedSpriteName)!;
        var sink = new Sink(program);
        // The tints live in the renderer's property block, not in the material, so both have to be
        // passed to see what a draw receives.
        ShaderBinding.Bind(program, b01.SharedMaterial, b01.PropertyBlockValues, sink);
        Assert.Equal((Vector4)new Color(0.8f, 0.1f, 0.1f, 1f), sink.Values["_Color_1"]);
        Assert.Equal((Vector4)new Color(0f, 1f, 0f, 1f), sink.Values["_Color_2"]);
    }

    /// <summary>
    /// Maps each uniform index back to its name, so values can be looked up as the shader calls
    /// them. Here a texture is stored without its unit.
    /// </summary>
    private sealed class Sink(ShaderProgram program) : IShaderValueSink
    {
        public readonly Dictionary<string, object?> Values = new();
        private string Name(int i) => program.PropertyUniforms[i].Name;
        public void SetFloat(int i, float value) => Values[Name(i)] = value;
        public void SetInt(int i, int value) => Values[Name(i)] = value;
        public void SetVector(int i, Vector4 value) => Values[Name(i)] = value;
        public void SetTexture(int i, int unit, Texture? texture) => Values[Name(i)] = texture;
    }

    [Fact]
    public void The_city_switched_before_it_is_ready_does_nothing_and_a_city_made_at_night_switches_as_it_wakes()
    {
        var (city, _, _) = TestCity(withLonely: false);
        city.DoSetLightOnNow(true); // not ready: no buildings to tint
        // Night falls and its delays pass before anything is built, so no light change happens
        // after the buildings exist. They must read the current state themselves when they are
        // enabled.
        LightingManager.GetInstance().SetIsNight(true);
        Frames(12);
        city.m_create_city = true;
        Frames(12);
        SpriteRenderer r = city.m_buildings["b03"].GetComponent<SpriteRenderer>()!;
        Assert.True(r.SharedMaterial!.IsKeywordEnabled(MapPrograms.LightOnKeyword)); // its night mask switched when enabled at night
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_failed_build_is_reported_once_and_not_retried_every_frame()
    {
        var (city, _, _) = TestCity(withLonely: false);
        // The city gets its material through this manager, so destroying it makes the build fail
        // at that point.
        EngineObject.DestroyImmediate(Mgr.GameObject); // no resource manager for the material
        city.m_create_city = true;
        Frames(5);
        Assert.Single(Logged);
        Assert.Contains("no resource manager", Logged[0], StringComparison.Ordinal);
        // The request is withdrawn when the build fails, which is what keeps the following frames
        // from trying again. Setting the flag again would start a new attempt.
        Assert.False(city.m_create_city);
        Assert.False(city.m_city_ready);
        Assert.Equal(0, city.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_folder_gives_an_empty_ready_city()
    {
        var (city, _, _) = TestCity(withLonely: false);
        // Unlike the missing manager, a folder without images counts as success: the city becomes
        // ready with nothing in it.
        city.m_source_path = "NoSuchFolder";
        city.m_create_city = true;
        Frames(2);
        Assert.True(city.m_city_ready);
        Assert.Empty(city.m_buildings);
        Assert.Equal(0, city.Transform.ChildCount);
    }

    // ---- the UI test ----

    private void PanelResource()
    {
        // Stores a panel as a template file in the resources folder. Offset, size and scale are
        // set to odd values on purpose, so the test can see that opening the panel resets them.
        // The object itself is destroyed after writing, leaving only the loaded copies in the
        // scene.
        var panel = new GameObject("TestPanel");
        var rt = panel.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.AnchoredPosition = new Vector2(30f, 40f);
        rt.SizeDelta = new Vector2(-50f, 70f);
        panel.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // An opened panel covers the button. If it took raycasts, a second click at the same place
        // would hit the panel and not the button.
        panel.AddComponent<Image>().RaycastTarget = false;
        File.WriteAllText(Path.Combine(_resources, "TestPanel.template.json"), TemplateJson.Write(panel));
        EngineObject.DestroyImmediate(panel);
    }

    private (uguiTest Test, Button Button) UiTest(ScriptedInputSource input)
    {
        // Fixes the screen size, so the centred button lies under the point (640, 360) that the
        // tests tap.
        Screen.SetSize(1280, 720);
        Input.Source = input;
        UIBuilder.CreateEventSystem();
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform holder = UIBuilder.CreateRect("holder", canvas.Transform, new Vector2(400f, 300f));
        Button button = UIBuilder.CreateButton("btn", holder.Transform, new Vector2(200f, 100f), Color.white);
        // The holder is switched off while the component is added, so that the button is assigned
        // before the component wakes and attaches its listener.
        holder.GameObject.SetActive(false);
        var test = holder.GameObject.AddComponent<uguiTest>();
        test.btn = button;
        holder.GameObject.SetActive(true);
        return (test, button);
    }

    [Fact]
    public void A_click_on_the_button_logs_click_btn_and_opens_a_panel_under_the_test_filling_it()
    {
        PanelResource();
        var input = new ScriptedInputSource();
        var (test, button) = UiTest(input);
        Frames(1);
        Assert.Equal(1, button.OnClick.ListenerCount);
        // The idle frames separate the two taps, so they count as two clicks. Each one must log
        // once and open its own panel.
        input.Tap(new Vector2(640f, 360f)).Idle(2).Tap(new Vector2(640f, 360f));
        Frames(6);

        Assert.Equal(2, _info.Count(l => l == "Info: Click Btn"));
        // Matches by prefix, since an instance's name may carry a suffix, and leaves out the
        // button, which is a child as well.
        var panels = Enumerable.Range(0, test.Transform.ChildCount).Select(test.Transform.GetChild).Where(t => t.Name.StartsWith("TestPanel", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, panels.Count);
        foreach (Transform t in panels)
        {
            var rt = (RectTransform)t;
            Assert.Equal(Vector3.one, rt.LocalScale);
            Assert.Equal(Vector3.zero, rt.AnchoredPosition3D);
            Assert.Equal(Vector2.zero, rt.SizeDelta);
            // The anchors span from 0 to 1 and the size delta is now zero, so the panel is exactly
            // as large as its 400 by 300 parent.
            Assert.Equal(new Vector2(400f, 300f), rt.Rect.size); // stretched over the test's own rectangle
        }

        // gone with its object, the test leaves the button
        EngineObject.DestroyImmediate(test);
        // Only the component is destroyed here and the button lives on. A listener left behind
        // would call into a destroyed object.
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Without_the_panel_resource_a_click_still_logs_and_reports_the_missing_panel_and_without_a_button_nothing_listens()
    {
        var input = new ScriptedInputSource();
        var (test, button) = UiTest(input);
        input.Tap(new Vector2(640f, 360f));
        Frames(3);
        Assert.Contains("Info: Click Btn", _info);
        // The click is logged first, then the missing resource is reported as an error; no panel
        // is added and Logged stays empty.
        Assert.Contains(Errors, e => e.Contains("\"TestPanel\"", StringComparison.Ordinal));
        Assert.Equal(1, test.Transform.ChildCount); // the button only
        Assert.Empty(Logged);

        // Created inactive, like the holder above, but its button is never assigned. Waking then
        // only leaves a note in the log, and the listener count of the other test's button stays
        // at one.
        var lone = new GameObject("lone", active: false);
        lone.AddComponent<uguiTest>();
        lone.SetActive(true);
        Frames(1);
        Assert.Contains(_info, l => l.Contains("\"lone\" has no button", StringComparison.Ordinal));
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    // ---- what the scripts see ----

    [Fact]
    public void The_scripts_see_nothing_of_the_map_tools()
    {
        // For each tool both the type and a live instance are handed to the check, since a script
        // could reach a class by its name or through an object passed to it.
        var host = StartScripts();
        var go = new GameObject("tools");
        ScriptSurface.AssertHidden(host.State, typeof(GizmosHelper), go.AddComponent<GizmosHelper>());
        ScriptSurface.AssertHidden(host.State, typeof(AutoTreeBox), new AutoTreeBox(P(0, 0), P(1, 0), P(0, 1)));
        ScriptSurface.AssertHidden(host.State, typeof(LandformGizmosHelper), go.AddComponent<LandformGizmosHelper>());
        // The text gizmo's instance comes into being with the first Draw, which needs a camera and
        // enabled drawing, so these steps must come before the instance is checked.
        _ = MainCamera;
        DebugDraw.Enabled = true;
        TextGizmo.Draw(Vector3.zero, "a");
        ScriptSurface.AssertHidden(host.State, typeof(TextGizmo), TextGizmo.tg);
        ScriptSurface.AssertHidden(host.State, typeof(GenTempCity), go.AddComponent<GenTempCity>());
        ScriptSurface.AssertHidden(host.State, typeof(uguiTest), go.AddComponent<uguiTest>());
    }
}
