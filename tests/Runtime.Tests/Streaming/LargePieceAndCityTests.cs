/*
 * Covers what happens to an object between its arrival and its place in a piece: scale, yaw, river
 * flow and tree rotation for large pieces, and removal around cities for groves. Factories build
 * small objects with the needed components, the held loader hands them over in a chosen order, and
 * Flow and TreeRot read the result back from the renderers. The city test also relies on
 * MapCityManager's shared city list, which the fixture clears around each test.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Streaming;

public sealed class LargePieceAndCityTests : StreamingFixture
{
    private static GameObject River()
    {
        var root = new GameObject("river_a");
        var plane = new GameObject("plane");
        plane.Transform.SetParent(root.Transform, false);
        plane.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        // The controller sits on the root but the renderer on the child, so the link has to be set
        // by hand.
        root.AddComponent<RiverFlowController>().m_river_plane = plane;
        return root;
    }

    private static GameObject Tree()
    {
        var root = new GameObject("tree_a");
        root.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        root.AddComponent<AdorningTweak>();
        return root;
    }

    /// <summary>
    /// Reads the property block, not the material. A value that was not set reads as 0, so 0 also
    /// covers a river whose flow was left alone.
    /// </summary>
    private static float Flow(GameObject river)
    {
        var block = new MaterialPropertyBlock();
        river.Transform.Find("plane")!.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        return block.GetFloat(RiverFlowController.FlowDirectionProperty);
    }

    private static float TreeRot(GameObject tree) =>
        tree.GetComponent<MeshRenderer>()!.Material!.GetFloat(AdorningTweak.TreeRotProperty);

    [Fact]
    public void Large_pieces_place_planes_rivers_and_trees_with_their_flow_and_adornment_rules()
    {
        Loader.Factories["map/river_a"] = River;
        Loader.Factories["map/tree_a"] = Tree;
        // All five records lie between 455 and 490 on both axes, and 455 / 90 and 490 / 90 both
        // round down to 5, so they share large cell (5, 5).
        var scaled = Record("map/Tile_TYPE_grass", 455f, 455f, yaw: 180f);
        scaled.m_scale = new Vector3(2f, 1f, 2f);
        AddTo(Data.m_current_map_data_tile_plane, "2_2", scaled,
            Record("map/river_a", 460f, 460f, flow: false), Record("map/river_a", 470f, 470f),
            Record("map/tree_a", 480f, 460f), Record("map/tree_a", 490f, 470f, yaw: 90f));

        Pieces.UpdatePiece(470f, 470f);

        var requests = Loader.Pending.OrderBy(r => r.Record.m_pos.x).ThenBy(r => r.Record.m_pos.z).ToList();
        Assert.Equal(new[] { false, true, true, true, true }, requests.Select(r => r.Slow));   // "_TYPE_" at once, the rest slowly
        // Answers from last to first, then turns the list back, so that objects[n] belongs to
        // requests[n] although the arrival order was reversed.
        var objects = Enumerable.Reverse(requests).Select(Loader.Answer).Reverse().ToList();

        Assert.Equal(new Vector3(2f, 1f, 2f), objects[0].Transform.LocalScale);
        Assert.Equal(180f, objects[0].Transform.EulerAngles.y, 3);
        // The river at 460 has the flow flag off and gets -1; the one at 470 has it on and reads
        // 0.
        Assert.Equal((-1f, 0f), (Flow(objects[1]), Flow(objects[2])));
        Assert.Equal((0f, MathF.PI / 2f), (TreeRot(objects[3]), TreeRot(objects[4])));
        var piece = Pieces.m_map_piece_large[MapPieceManager.GetPieceKey(5, 5)];
        Assert.Equal(5, piece.m_object_list.Count);
        Assert.All(objects, o => Assert.Same(piece.Transform, o.Transform.Parent));
    }

    [Fact]
    public void Groves_near_a_registered_city_are_removed_now_and_on_arrival_and_come_back_only_with_a_new_piece()
    {
        // Measured from the city at (460, 465), Grove_a is 5 away and Grove_b about 5.4, both
        // within the 6 given to AddCity. Grove_c is far outside.
        var nearA = Record("map/Grove_a", 460f, 460f);
        var nearB = Record("map/Grove_b", 462f, 470f);
        var away = Record("map/Grove_c", 520f, 520f);
        AddTo(Data.m_current_map_data_adorning, "2_2", nearA, nearB, away);
        Pieces.UpdatePiece(470f, 470f);
        GameObject a = Loader.Answer(Loader.Find("map/Grove_a"));
        GameObject c = Loader.Answer(Loader.Find("map/Grove_c"));

        MapCityManager.AddCity("city", 460f, 465f, 6f);
        // Had this call counted, Grove_c at its very centre would have been released too.
        MapCityManager.AddCity("city", 520f, 520f, 100f);   // same id: nothing happens
        GameObject b = Loader.Answer(Loader.Find("map/Grove_b"));

        // The order shows the two ways out: a was standing and goes when the city is added, b was
        // in flight and goes as it arrives.
        Assert.Equal(new[] { a, b }, Loader.Released);
        var pieces = Pieces.m_map_piece.Values.ToList();
        Assert.Equal(new[] { c }, pieces.SelectMany(p => p.m_grove_list));
        Assert.Equal(new[] { c }, pieces.SelectMany(p => p.m_object_list));

        MapCityManager.RemoveCity("city");
        Pieces.UpdatePiece(470f, 470f);
        Assert.Empty(Loader.Pending);                         // the piece stands: nothing comes back
        // Only new pieces read the records again, and with the city gone all three groves are
        // requested.
        Pieces.forceUpdateOnce = true;
        Pieces.UpdatePiece(470f, 470f);
        Assert.Equal(new[] { "map/Grove_a", "map/Grove_b", "map/Grove_c" }, Loader.Pending.Select(r => r.Path).Order());
    }
}
