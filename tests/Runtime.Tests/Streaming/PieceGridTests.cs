/*
 * Pins down how MapPieceManager keeps a 3 by 3 grid of pieces, and one of large pieces, around the
 * view centre. UpdatePiece turns a position into a cell; a new cell or forceUpdateOnce destroys
 * and creates pieces, and new pieces request their objects from the held loader. The tests compare
 * the live pieces before and after such a step and answer requests late or out of order. Others
 * cover Reset, the packing of a cell into a key and the limits on the piece width.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Streaming;

public sealed class PieceGridTests : StreamingFixture
{
    /// <summary>
    /// Must equal the m_piece_width that the fixture sets, since record positions and expected
    /// piece positions are computed from it.
    /// </summary>
    private const float W = 45f;

    // One grove in the middle of every piece cell from 5 to 15 on both axes.
    private void GrovesEverywhere()
    {
        for (int i = 5; i <= 15; i++)
            for (int j = 5; j <= 15; j++)
                AddTo(Data.m_current_map_data_adorning, $"{i}_{j}", Record($"map/Grove_{i}_{j}", (i + 0.5f) * W, (j + 0.5f) * W));
    }

    /// <summary>
    /// The cell and its eight neighbours; Range(-1, 3) yields -1, 0 and 1. For (10, 10) that is
    /// columns 9 to 11 and rows 9 to 11.
    /// </summary>
    private static HashSet<(int, int)> Around(int i, int j) =>
        Enumerable.Range(-1, 3).SelectMany(di => Enumerable.Range(-1, 3).Select(dj => (i + di, j + dj))).ToHashSet();

    [Fact]
    public void A_move_by_one_piece_destroys_the_column_left_behind_and_creates_the_new_one_centre_row_first()
    {
        GrovesEverywhere();
        // 470 / 45 is about 10.4, hence cell 10 on both axes.
        Pieces.UpdatePiece(470f, 470f);                  // cell (10, 10)
        Assert.Equal(Around(10, 10), PieceCells());
        Assert.Equal("map/Grove_10_10", Loader.All[0].Path);   // the centre piece asks first
        // Taken before the move, because afterwards the manager no longer holds these pieces and
        // PieceAt would return null.
        var leftColumn = new[] { PieceAt(9, 9)!, PieceAt(9, 10)!, PieceAt(9, 11)! };
        var kept = PieceAt(10, 10)!;
        // The left column's groves are still in flight when it goes.
        var leftRequests = Loader.Pending.Where(r => r.Path.StartsWith("map/Grove_9_", StringComparison.Ordinal)).ToList();
        // The copy is needed because Answer removes from Pending during the loop.
        foreach (var r in Loader.Pending.Except(leftRequests).ToList()) Loader.Answer(r);
        // Empties the log so that the order check below sees only what the move requests.
        Loader.All.Clear();

        Pieces.UpdatePiece(515f, 470f);                  // cell (11, 10)

        Assert.Equal(Around(11, 10), PieceCells());
        Assert.Same(kept, PieceAt(10, 10));
        Assert.All(leftColumn, p => Assert.True(p.IsDestroyed));
        // Only column 12 is new. Its row 10, level with the view, comes first, then rows 9 and 11.
        Assert.Equal(new[] { "map/Grove_12_10", "map/Grove_12_9", "map/Grove_12_11" }, Loader.All.Select(r => r.Path));
        // Late objects of destroyed pieces are released on arrival, in any order.
        leftRequests.Reverse();
        var late = leftRequests.Select(Loader.Answer).ToList();
        Assert.All(late, o => Assert.Contains(o, Loader.Released));
    }

    [Fact]
    public void Moving_within_a_piece_changes_nothing_and_objects_land_on_their_records_whatever_the_answer_order()
    {
        GrovesEverywhere();
        Pieces.UpdatePiece(470f, 470f);
        var before = Pieces.m_map_piece.Values.ToList();
        // Answering last to first would misplace objects if a piece matched arrivals by order and
        // not by the record passed along with the request.
        foreach (var r in Enumerable.Reverse(Loader.Pending.ToList())) Loader.Answer(r);

        // 460 / 45 and 455 / 45 both still round down to 10.
        Pieces.UpdatePiece(460f, 455f);                  // still cell (10, 10)

        Assert.Equal(before, Pieces.m_map_piece.Values.ToList());
        Assert.Empty(Loader.Pending);
        var piece = PieceAt(11, 9)!;
        GameObject grove = Assert.Single(piece.m_grove_list);
        Assert.Equal("Grove_11_9", grove.Name);
        Assert.Same(piece.Transform, grove.Transform.Parent);
        Assert.Equal(new Vector3(11.5f * W, 0f, 9.5f * W), grove.Transform.Position);
        Assert.Same(LandRoot.Transform, piece.Transform.Parent);
        // A piece stands at the middle of its cell, which is also where its grove's record lies.
        Assert.Equal(new Vector3(11.5f * W, 0f, 9.5f * W), piece.Transform.Position);
    }

    [Fact]
    public void A_forced_rebuild_replaces_all_pieces_and_large_pieces_refills_the_dynamic_piece_and_clears_the_flag()
    {
        AddTo(Data.m_current_map_data_tile_brief, "2_2", Record("map/T1_lod5", 470f, 480f));
        LookAt(470f, 470f);
        Pieces.UpdatePiece(470f, 470f);
        Loader.AnswerAll();
        var pieces = Pieces.m_map_piece.Values.ToList();
        var large = Pieces.m_map_piece_large.Values.ToList();
        GameObject summary = Pieces.m_dynamic_piece!.m_tile_obj_dic.Values.Single()!;
        // The only record is a summary tile, so pieces are created for cells without content too.
        Assert.Equal((9, 9), (pieces.Count, large.Count));

        Pieces.forceUpdateOnce = true;
        Pieces.UpdatePiece(470f, 470f);

        // UpdatePiece clears the flag itself; otherwise each later call would rebuild everything
        // again.
        Assert.False(Pieces.forceUpdateOnce);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.All(large, p => Assert.True(p.IsDestroyed));
        Assert.Equal(9, Pieces.m_map_piece.Count);
        Assert.Equal(9, Pieces.m_map_piece_large.Count);
        Assert.DoesNotContain(Pieces.m_map_piece.Values, pieces.Contains);
        Assert.Contains(summary, Loader.Released);
        var again = Assert.Single(Loader.Pending);
        Assert.Equal(("map/T1_lod5", true), (again.Path, again.Slow));
        // The key is back with a null value, the placeholder for a request in flight. A missing
        // key would throw here.
        Assert.Null(Pieces.m_dynamic_piece.m_tile_obj_dic[new Vector3(470f, 0f, 480f)]);
    }

    [Fact]
    public void After_a_restart_at_the_same_view_both_grids_and_the_dynamic_piece_come_back_with_their_objects()
    {
        const float x = 470f, z = 470f;
        GrovesEverywhere();
        // one ground plane in the middle of every large cell around the view
        for (int i = 3; i <= 7; i++)
            for (int j = 3; j <= 7; j++)
                AddTo(Data.m_current_map_data_tile_plane, $"p{i}_{j}", Record($"map/Tile_TYPE_{i}_{j}", (i + 0.5f) * 90f, (j + 0.5f) * 90f));
        Pieces.UpdatePiece(x, z);
        Assert.Equal(9, Pieces.m_map_piece_large.Count);
        Loader.AnswerAll();
        Assert.Equal(9, Pieces.m_map_piece_large.Values.Sum(p => p.m_object_list.Count));
        MapPieceDynamic dynamicBefore = Pieces.m_dynamic_piece!;

        // What the restart does: forget the grids, then the scene reload destroys every object.
        Pieces.Reset();
        EngineObject.DestroyImmediate(LandRoot);
        // The new root is not handed to the manager, which has to pick it up by itself; the parent
        // checks below prove that it did.
        LandRoot = new GameObject("land_root");
        Loader.All.Clear();

        Pieces.UpdatePiece(x, z);

        Assert.Equal(9, Pieces.m_map_piece.Count);
        Assert.Equal(9, Pieces.m_map_piece_large.Count);
        // Pieces kept from before would show up here as destroyed, since they went down with the
        // old root.
        Assert.All(Pieces.m_map_piece_large.Values, p => Assert.False(p.IsDestroyed));
        Assert.All(Pieces.m_map_piece_large.Values, p => Assert.Same(LandRoot.Transform, p.Transform.Parent));
        Assert.Equal(9, Loader.All.Count(r => r.Path.StartsWith("map/Tile_TYPE_", StringComparison.Ordinal)));
        Loader.AnswerAll();
        Assert.Equal(9, Pieces.m_map_piece_large.Values.Sum(p => p.m_object_list.Count));
        Assert.NotSame(dynamicBefore, Pieces.m_dynamic_piece);
        Assert.Same(LandRoot.Transform, Pieces.m_dynamic_piece!.Transform.Parent);

        // from then on the grids follow the stored centres again: the same view changes nothing
        Loader.All.Clear();
        var large = Pieces.m_map_piece_large.Values.ToList();
        Pieces.UpdatePiece(x, z);
        // Equal lists of the same instances: nothing was rebuilt.
        Assert.Equal(large, Pieces.m_map_piece_large.Values.ToList());
        Assert.DoesNotContain(Loader.All, r => r.Path.StartsWith("map/Tile_TYPE_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three pairs would collide in a key such as i + 256 * j: 255 + 0 and -1 + 256 are
    /// both 255, and 300 + 7 * 256 and 44 + 8 * 256 are both 2092. The last pair mixes the largest
    /// int with -1, so each half must keep its full range and sign.
    /// </summary>
    [Theory]
    [InlineData(255, 0, -1, 1)]
    [InlineData(-2, 1, 254, 0)]
    [InlineData(300, 7, 44, 8)]
    [InlineData(int.MaxValue, -1, -1, int.MaxValue)]
    public void Piece_keys_of_distinct_cells_differ_and_give_their_cell_back(int i1, int j1, int i2, int j2)
    {
        long a = MapPieceManager.GetPieceKey(i1, j1), b = MapPieceManager.GetPieceKey(i2, j2);
        Assert.NotEqual(a, b);
        Assert.Equal((i1, j1), MapPieceManager.GetPieceIndex(a));
        Assert.Equal((i2, j2), MapPieceManager.GetPieceIndex(b));
    }

    [Fact]
    public void A_grid_at_column_255_next_to_the_row_above_keeps_all_nine_pieces()
    {
        // Column 256 of row 9 and column 0 of row 10 once shared a key, so the jump kept pieces of the old grid
        // in place of new ones.
        Pieces.UpdatePiece(255.5f * W, 9.5f * W);
        Pieces.DoUpdatePiece(0, 10, false);
        Assert.Equal(Around(0, 10), PieceCells());
        // The position tells a new piece from a leftover: cell (0, 10) lies at (22.5, 472.5),
        // while column 256 of row 9 would be at x 11542.5.
        Assert.Equal(new Vector3(0.5f * W, 0f, 10.5f * W), PieceAt(0, 10)!.Transform.Position);
        Pieces.UpdatePiece(255.5f * W, 9.5f * W);
        Assert.Equal(Around(255, 9), PieceCells());
        // A piece standing in for another cell could repeat a position and bring the count below
        // nine.
        Assert.Equal(9, Pieces.m_map_piece.Values.Select(p => p.Transform.Position).Distinct().Count());
    }

    /// <summary>
    /// NaN is listed because it compares false with any number: a check written as "less than 10"
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(-10f)]
    [InlineData(float.NaN)]
    public void A_piece_width_under_10_is_ignored_and_streaming_goes_on(float bad)
    {
        // A width other than the fixture's 45 shows that a bad value keeps the last good one and
        // does not restore a default.
        Pieces.m_piece_width = 30f;
        Pieces.m_piece_width = bad;
        Pieces.m_piece_plane_width = bad;
        Assert.Equal((30f, 90f), (Pieces.m_piece_width, Pieces.m_piece_plane_width));
        Pieces.UpdatePiece(470f, 470f);
        // 470 / 30 is about 15.7, so the kept width puts the view in cell 15.
        Assert.Equal(Around(15, 15), PieceCells());
        // The limit itself is accepted.
        Pieces.m_piece_width = 10f;
        Assert.Equal(10f, Pieces.m_piece_width);
    }
}
