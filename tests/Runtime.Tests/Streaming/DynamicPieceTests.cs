/*
 * Exercises the dynamic piece, which holds summary tile objects for records inside a widened
 * camera rectangle. The constructor adds one record near the view and one far from it; each test
 * then moves or removes the camera, calls UpdatePiece with an unchanged centre and answers the
 * held requests by hand. A record passes from a placeholder in m_tile_obj_dic to a placed object,
 * or is dropped and its object released.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Streaming;

public sealed class DynamicPieceTests : StreamingFixture
{
    // The camera at (470, 470) sees a few units around it; the rectangle reaches 1.5 tiles (270) further.
    private static readonly Vector3 Near = new(600f, 0f, 500f), Far = new(900f, 0f, 470f);

    public DynamicPieceTests()
    {
        // With the camera at x 470 the rectangle ends a few units past 470 + 270 = 740, so Near at
        // 600 is inside and Far at 900 is outside.
        AddTo(Data.m_current_map_data_tile_brief, "3_2", Record("map/T1_lod5", Near.x, Near.z), Record("map/T2_lod5", Far.x, Far.z));
        LookAt(470f, 470f);
    }

    /// <summary>
    /// Null until the first UpdatePiece, because the fixture clears it; read it only after that
    /// call.
    /// </summary>
    private MapPieceDynamic Dyn => Pieces.m_dynamic_piece!;

    [Fact]
    public void Only_records_inside_the_widened_camera_rectangle_are_requested_and_only_once()
    {
        Pieces.UpdatePiece(470f, 470f);
        Pieces.UpdatePiece(470f, 470f);   // same centre: the step runs again and finds the placeholder

        var request = Assert.Single(Loader.Pending);
        Assert.Equal(("map/T1_lod5", true), (request.Path, request.Slow));
        // The entry is keyed by the record's position and exists from the request on, before any
        // object arrives. That is what stops the second update from asking again.
        Assert.Equal(new[] { Near }, Dyn.m_tile_obj_dic.Keys);
        Assert.Same(LandRoot.Transform, Dyn.Transform.Parent);
        Assert.Equal(MapPieceManager.DynamicPieceName, Dyn.GameObject.Name);

        GameObject placed = Loader.Answer(request);
        Assert.Same(placed, Dyn.m_tile_obj_dic[Near]);
        Assert.Same(Dyn.Transform, placed.Transform.Parent);
        Assert.Equal(Near, placed.Transform.Position);
    }

    [Fact]
    public void A_zoom_without_a_pan_drops_and_requests_as_the_rectangle_changes_and_a_late_object_is_released()
    {
        Pieces.UpdatePiece(470f, 470f);
        GameObject near = Loader.Answer(Loader.Find("map/T1_lod5"));

        // The left edge is now a few units below 1100 - 270 = 830, which leaves out Near at 600
        // and takes in Far at 900.
        LookAt(1100f, 470f);               // the view moves away from Near and over Far; the centre stays
        Pieces.UpdatePiece(470f, 470f);

        Assert.Contains(near, Loader.Released);
        Assert.Equal(new[] { Far }, Dyn.m_tile_obj_dic.Keys);
        var farRequest = Loader.Find("map/T2_lod5");

        LookAt(470f, 470f);                // back before Far's object arrives
        Pieces.UpdatePiece(470f, 470f);
        // Far's entry was dropped while its request was in flight, and a request is not cancelled.
        // The callback therefore gets an object with no entry to fill and has to hand it back to
        // the loader.
        GameObject late = Loader.Answer(farRequest);

        Assert.Contains(late, Loader.Released);
        Assert.False(Dyn.m_tile_obj_dic.ContainsKey(Far));
        Assert.True(Dyn.m_tile_obj_dic.ContainsKey(Near));
    }

    [Fact]
    public void Without_a_main_camera_the_content_stays()
    {
        Pieces.UpdatePiece(470f, 470f);
        Loader.AnswerAll();
        EngineObject.DestroyImmediate(Cam.GameObject);
        Pieces.forceUpdateOnce = true;      // empties, then the refresh finds no camera
        Pieces.UpdatePiece(470f, 470f);
        Assert.Empty(Dyn.m_tile_obj_dic);
        Assert.Empty(Loader.Pending);
        // An unforced update without a camera must not ask for anything either.
        Pieces.UpdatePiece(470f, 470f);
        Assert.Empty(Loader.Pending);
    }

    [Fact]
    public void A_summary_tile_object_takes_the_yaw_tilts_its_trees_and_turns_its_adornments_at_lod2()
    {
        // Removes the constructor's records, so that the lod2 tile is the only one to stream.
        Data.m_current_map_data_tile_brief.Clear();
        AddTo(Data.m_current_map_data_tile_brief, "2_2", Record("map/Tile_A_lod2", 480f, 480f, yaw: 90f));
        Pieces.UpdatePiece(470f, 470f);
        // The loader looks the factory up when it answers, so registering it after the request
        // still works.
        Loader.Factories["map/Tile_A_lod2"] = () =>
        {
            var root = new GameObject("Tile_A_lod2");
            var card = new GameObject("card");
            card.Transform.SetParent(root.Transform, false);
            card.AddComponent<TreeTweak>();
            card.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
            card.AddComponent<AdorningTweak>();
            var hidden = new GameObject("hidden");
            hidden.Transform.SetParent(root.Transform, false);
            hidden.AddComponent<TreeTweak>();
            hidden.SetActive(false);
            return root;
        };
        GameObject obj = Loader.Answer(Loader.Find("map/Tile_A_lod2"));

        Assert.Equal(90f, obj.Transform.EulerAngles.y, 3);
        Transform card = obj.Transform.Find("card")!;
        // The root is turned by 90 degrees, yet the card's world rotation is a pure 45 degree
        // tilt: the parent's yaw must not show.
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Euler(45f, 0f, 0f), card.Rotation), 2);
        // The record's yaw reaches the material in radians, 90 degrees as pi / 2.
        Assert.Equal(MathF.PI / 2f, card.GetComponent<MeshRenderer>()!.Material!.GetFloat(AdorningTweak.TreeRotProperty), 4);
        Transform hidden = obj.Transform.Find("hidden")!;
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), hidden.Rotation), 2);   // inactive: left alone
    }
}
