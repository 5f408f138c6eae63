using NetTopologySuite.Geometries;
using NtsGeometry = NetTopologySuite.Geometries.Geometry;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Operation.Union;
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Territory;

/// <summary>
/// Outlines of random block sets held against an independent geometry library: the region the outlines bound is
/// the union of the block squares, the territory lies left of every segment (so outer rings run counter-clockwise
/// and holes clockwise), and the signed areas add up to the blocks' area.
/// </summary>
public sealed class OutlineOracleTests : TerritoryFixture
{
    private const int Side = 18;
    private static readonly GeometryFactory Factory = new();

    public static TheoryData<int, int, double> RandomSets()
    {
        var data = new TheoryData<int, int, double>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6, 7, 8 })
            data.Add(seed, 10, 0.55);
        data.Add(11, 20, 0.5);
        data.Add(12, 20, 0.7);
        data.Add(13, 30, 0.35);
        data.Add(14, 30, 0.9);
        data.Add(15, 6, 0.5);
        data.Add(16, 25, 0.15);
        data.Add(17, 25, 0.25);
        return data;
    }

    [Theory]
    [MemberData(nameof(RandomSets))]
    public void The_outlines_bound_exactly_the_union_of_the_blocks(int seed, int extent, double density)
    {
        CellsAsBlocks(Side);
        var rnd = new Random(seed);
        var cells = new HashSet<(int, int)>();
        for (int x = 0; x < extent; x++)
            for (int y = 0; y < extent; y++)
                if (rnd.NextDouble() < density) cells.Add((x + 3, y - 2));
        if (cells.Count == 0) cells.Add((0, 0));
        var blocks = cells.Select(c => Block(c.Item1, c.Item2)).ToList();

        List<List<Vector2>> lines = Outlines(blocks);
        NtsGeometry union = CascadedPolygonUnion.Union(blocks.Select(b => (NtsGeometry)Square(b)).ToList());

        // The region: every closed polyline made a valid polygon (self-touching rings split at the touch), combined
        // by the even-odd rule, since rings never cross and holes lie inside their outer rings.
        NtsGeometry region = Factory.CreateGeometryCollection();
        foreach (List<Vector2> line in lines)
        {
            Assert.Equal(line[0], line[^1]);
            NtsGeometry ring = GeometryFixer.Fix(Factory.CreatePolygon(line.Select(p => new Coordinate(p.x, p.y)).ToArray()));
            region = region.SymmetricDifference(ring);
        }
        Assert.True(region.SymmetricDifference(union).Area < 1e-6, $"seed {seed}: the outlines' region differs from the blocks' union");

        double signed = lines.Sum(l => SignedArea(l));
        Assert.Equal(cells.Count * (double)Side * Side, signed, 6);

        // Left of every segment is territory and right of it is not. A simple ring is an outer ring when the side
        // of its inside is territory, and a hole when it is not: outer rings turn counter-clockwise, holes
        // clockwise. (A ring that touches itself, where areas or a hole meet at a corner, is held only to the
        // sides of its segments.)
        foreach (List<Vector2> line in lines)
        {
            for (int i = 0; i + 1 < line.Count; i++)
            {
                var (left, right) = Sides(line[i], line[i + 1]);
                Assert.True(union.Contains(Point(left)), $"seed {seed}: left of {line[i]}→{line[i + 1]} is not territory");
                Assert.False(union.Contains(Point(right)), $"seed {seed}: right of {line[i]}→{line[i + 1]} is territory");
            }
            Polygon simple = Factory.CreatePolygon(line.Select(p => new Coordinate(p.x, p.y)).ToArray());
            if (!simple.IsValid) continue;
            var (l, r) = Sides(line[1], line[2]);
            Vector2 inside = simple.Contains(Point(l)) ? l : r;
            bool outer = union.Contains(Point(inside));
            bool ccw = NetTopologySuite.Algorithm.Orientation.IsCCWArea(simple.Shell.Coordinates);
            Assert.True(outer == ccw, $"seed {seed}: an {(outer ? "outer ring" : "hole")} runs {(ccw ? "counter-clockwise" : "clockwise")}: {string.Join(' ', line)}");
        }

        Assert.Empty(Errors);
    }

    private static Polygon Square(TerritoryItem b) => Factory.CreatePolygon(
    [
        new Coordinate(b.m_start_pos_x, b.m_start_pos_y), new Coordinate(b.m_end_pos_x, b.m_start_pos_y),
        new Coordinate(b.m_end_pos_x, b.m_end_pos_y), new Coordinate(b.m_start_pos_x, b.m_end_pos_y),
        new Coordinate(b.m_start_pos_x, b.m_start_pos_y),
    ]);

    // Points a quarter unit left and right of the middle of a segment.
    private static (Vector2 Left, Vector2 Right) Sides(Vector2 a, Vector2 b)
    {
        Vector2 mid = (a + b) / 2f, dir = (b - a).normalized;
        return (new Vector2(mid.x - dir.y * 0.25f, mid.y + dir.x * 0.25f), new Vector2(mid.x + dir.y * 0.25f, mid.y - dir.x * 0.25f));
    }

    private static Point Point(Vector2 v) => Factory.CreatePoint(new Coordinate(v.x, v.y));

    private static IEnumerable<Polygon> Polygons(NtsGeometry g)
    {
        for (int i = 0; i < g.NumGeometries; i++)
            if (g.GetGeometryN(i) is Polygon p) yield return p;
    }
}
