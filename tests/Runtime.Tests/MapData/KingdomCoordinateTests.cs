/*
 * Checks the conversion between one large local plane and the coordinates inside each kingdom.
 * Setup passes script tables to CSKingdomGroupMgr: a grid of kingdom keys, the cell size with the
 * bounds, and the offsets. LocalToServerPos clamps a point to the bounds, finds its cell and
 * returns the rest within it, while ServerToLocalPos adds the kingdom's position offset. This
 * state is static, so Dispose empties it after each test.
 */
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class KingdomCoordinateTests : SceneFixture
{
    // Two kingdoms side by side (keys 11 and 12) above one (key 21) and an empty cell.
    private const string Setup = """
        CSKingdomGroupMgr.InitKindomKeyMap({ { 11, 12 }, { 21.9, 0 } })
        CSKingdomGroupMgr.SetSize(7200, 7200, 0, 14399, 0, 14399)
        CSKingdomGroupMgr.Init({ [11] = { x = 1, y = 2 } },
          { [11] = { x = 0, y = 0 }, [12] = { x = 7200, y = 0 }, [21] = { x = 0, y = 7200 }, [0] = { x = 7200, y = 7200 } })
        """;

    public KingdomCoordinateTests()
    {
        StartScripts(Setup);
    }

    public override void Dispose()
    {
        CSKingdomGroupMgr.SetSize(7200, 7200, 0, 0, 0, 0);
        CSKingdomGroupMgr.m_kingdomKeyMap = null;
        CSKingdomGroupMgr.m_kingdomPosOffsets.Clear();
        CSKingdomGroupMgr.m_kingdomOffsets.Clear();
        base.Dispose();
    }

    [Fact]
    public void Tables_from_the_scripts_fill_the_grid_and_the_offsets()
    {
        Assert.Equal([11, 12], CSKingdomGroupMgr.m_kingdomKeyMap![0]);
        Assert.Equal([21, 0], CSKingdomGroupMgr.m_kingdomKeyMap[1]);
        Assert.Equal((1d, 2d), (CSKingdomGroupMgr.m_kingdomOffsets[11].x, CSKingdomGroupMgr.m_kingdomOffsets[11].y));
        Assert.Equal([0, 11, 12, 21], CSKingdomGroupMgr.m_kingdomPosOffsets.Keys.Order());
        Assert.Equal(7200d, CSKingdomGroupMgr.m_kingdomPosOffsets[21].y);
    }

    /// <summary>
    /// With cells of 7200, y = 20000 is first clamped to 14399, which is row 1 with 7199 left over,
    /// so the key is 21. The empty cell still answers, with key 0, and fractions survive: 7199.5
    /// stays in the first cell.
    /// </summary>
    [Theory]
    [InlineData(7200, 100, 0, 100, 12)]
    [InlineData(-50, 100, 0, 100, 11)]
    [InlineData(100, 20000, 100, 7199, 21)]
    [InlineData(9000, 9000, 1800, 1800, 0)]
    [InlineData(7199.5, 7199.5, 7199.5, 7199.5, 11)]
    public void Local_to_server_clamps_and_picks_the_cell(double x, double y, double sx, double sy, int key)
    {
        CSKingdomGroupMgr.LocalToServerPos(x, y, out double rx, out double ry, out int rk);
        Assert.Equal((sx, sy, key), (rx, ry, rk));
    }

    /// <summary>
    /// Kingdom 11 has the offset pair (1, 2) in m_kingdomOffsets, yet (0, 0) comes back unchanged,
    /// because the conversion uses m_kingdomPosOffsets.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 12)]
    [InlineData(7000, 7100, 21)]
    [InlineData(0, 0, 11)]
    public void Server_to_local_and_back_gives_the_same_point(double x, double y, int key)
    {
        CSKingdomGroupMgr.ServerToLocalPos(x, y, key, out double lx, out double ly);
        CSKingdomGroupMgr.LocalToServerPos(lx, ly, out double sx, out double sy, out int k);
        Assert.Equal((x, y, key), (sx, sy, k));
    }

    [Fact]
    public void The_scripts_receive_the_results_as_multiple_values()
    {
        Host!.State.DoString("""
            lx, ly = CSKingdomGroupMgr.ServerToLocalPos(5, 6, 21)
            sx, sy, sk = CSKingdomGroupMgr.LocalToServerPos(-10, 7300)
            """);
        var g = Host.State;
        // Kingdom 21 starts at y = 7200, so 6 becomes 7206; on the way back 7300 leaves 100 and
        // -10 is clamped to 0.
        Assert.Equal((5d, 7206d), (g.GetGlobal<double>("lx"), g.GetGlobal<double>("ly")));
        Assert.Equal((0d, 100d, 21d), (g.GetGlobal<double>("sx"), g.GetGlobal<double>("sy"), g.GetGlobal<double>("sk")));
    }

    [Fact]
    public void An_unknown_kingdom_or_a_point_outside_the_key_map_raises()
    {
        Assert.Throws<KeyNotFoundException>(() => CSKingdomGroupMgr.ServerToLocalPos(0, 0, 99, out _, out _));
        // The wider bound lets x = 20000 past the clamp. It falls in column 2 (20000 / 7200 =
        // 2.8), but the key map has columns 0 and 1.
        CSKingdomGroupMgr.SetSize(7200, 7200, 0, 30000, 0, 100);
        Assert.Throws<InvalidOperationException>(() => CSKingdomGroupMgr.LocalToServerPos(20000, 0, out _, out _, out _));
    }

    [Fact]
    public void Without_bounds_every_point_clamps_to_the_origin()
    {
        CSKingdomGroupMgr.SetSize(7200, 7200, 0, 0, 0, 0);
        CSKingdomGroupMgr.LocalToServerPos(5000, 9000, out double x, out double y, out int key);
        Assert.Equal((0d, 0d, 11), (x, y, key));
    }
}
