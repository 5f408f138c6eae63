/*
 * Checks that a piece update repeated at an unchanged camera position allocates nothing on the
 * calling thread, using a grid of 3 × 3 tiles with nine objects each.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;
namespace Varn.Runtime.Tests.Streaming;
public sealed class TmpAllocTests : StreamingFixture
{
    [Fact]
    public void Tmp()
    {
        for (int x = 0; x < 3; x++) for (int y = 0; y < 3; y++)
        { var t = new MapTileData(); for (int k = 0; k < 9; k++) t.m_map_obj_data_list.Add(new MapObjectData { m_prefab_id = "map/Tile_A_lod5", m_pos = new Vector3(x * 180f + 30f + 60f * (k % 3), 0f, y * 180f + 30f + 60f * (k / 3)) }); Data.m_current_map_data_tile_brief[MapDataManager.TileKey(x, y)] = t; }
        float c = 3 * 90f + 20f;
        Cam.Transform.Position = new Vector3(c, 400f, c);
        // Two updates run at the same spot before the byte counter is read, so that work done only
        // on arrival stays out of the measured third call.
        Pieces.UpdatePiece(c, c); Pieces.UpdatePiece(c, c);
        var pieces = Pieces.m_map_piece.Values.ToList();
        int n = Loader.All.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pieces.UpdatePiece(c, c);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(after - before == 0, $"alloc {after - before} requests {Loader.All.Count - n} same {pieces.SequenceEqual(Pieces.m_map_piece.Values)} dyn {Pieces.m_dynamic_piece!.m_tile_obj_dic.Count}");
    }
}
