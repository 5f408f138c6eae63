/*
 * Checks which tile records MapDataManager holds around the current centre. ReadData takes a tile
 * and a LOD level: levels 0 and 1 build a window of full tiles from the templates, and levels 2 to
 * 5 make one summary record per tile. UpdateTile does the same from a world position, but acts
 * when the 45-unit piece changes or forceUpdateOnce is set. Load must run first, because the
 * window is joined from the templates and the briefs; the range queries then read the current
 * sets.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class MapRecordSetTests : MapTextFixture
{
    // A 6 × 6 block of tiles, all of template T1 rotated by 90° times (x + y), except tile (4, 4) without a brief
    // and tile (5, 0) naming a template the asset lacks.
    private void Load()
    {
        Data.SetMapWidth(6);
        Data.ReadMapData(Templates(
            Template("T1", "plane_a", "obj/Grove_a|90,0,90,0,1,1,1;obj/tree|150,0,90,0,1,1,1"),
            Template("T2", "plane_b", "")));
        var records = new List<string>();
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 6; x++)
                records.Add(x == 4 && y == 4 ? Brief("T2") : Brief(x == 5 && y == 0 ? "Missing" : "T1", rot: ((x + y) % 4 * 90).ToString()));
        Data.ReadMapBriefData(Briefs(records.ToArray()), 0, 0);
        Data.m_dict_map_tile_brief.Remove("4_4");
    }

    [Fact]
    public void Near_levels_rebuild_a_three_by_three_window_from_the_templates()
    {
        Load();
        Data.ReadData(2, 2, 0);
        Assert.Equal(["1_1", "1_2", "1_3", "2_1", "2_2", "2_3", "3_1", "3_2", "3_3"], Data.m_current_map_data_adorning.Keys.Order());
        Assert.Equal(9, Data.m_current_map_data_tile_plane.Count);
        var grove = Assert.Single(Data.m_current_map_data_adorning["2_2"].m_map_obj_data_list);
        // The grove sits at (90, 90), the centre about which a tile turns, so the rotation does
        // not move it: 2 * 180 + 90 = 450.
        Assert.Equal(new Vector3(450, 0, 450), grove.m_pos);
        Assert.Empty(Data.m_current_map_data_tile_detail);

        // Tile (3, 3) has no brief in the next window: (4, 4) is left out.
        Data.ReadData(3, 3, 1);
        Assert.False(Data.m_current_map_data_adorning.ContainsKey("4_4"));
        Assert.Equal(8, Data.m_current_map_data_adorning.Count);
    }

    [Fact]
    public void Tiles_that_stay_in_the_window_keep_their_records()
    {
        Load();
        Data.ReadData(2, 2, 0);
        var kept = Data.m_current_map_data_tile_plane["3_2"];
        Data.ReadData(3, 2, 0);
        Assert.Same(kept, Data.m_current_map_data_tile_plane["3_2"]);
        // The window moved from x 1..3 to x 2..4, so column 1 is dropped, column 4 is added and
        // the records of the columns between are carried over.
        Assert.False(Data.m_current_map_data_tile_plane.ContainsKey("1_2"));
        Assert.True(Data.m_current_map_data_tile_plane.ContainsKey("4_2"));
    }

    [Fact]
    public void A_missing_template_skips_the_tile_with_one_error_line()
    {
        Load();
        Data.UpdateTile(4f * 180f + 10f, 10f);
        // The stored centre is that of the 45-unit piece: 730 / 45 gives piece 16, and 16 * 45 +
        // 22.5 = 742.5.
        Assert.Equal(new Vector2(742.5f, 22.5f), Data.m_current_tile_center);
        Assert.False(Data.m_current_map_data_tile_plane.ContainsKey("5_0"));
        Assert.True(Data.m_current_map_data_tile_plane.ContainsKey("4_1"));
        // Without the flag the second call would return early, and the single error line would
        // prove nothing about repeated updates.
        Data.forceUpdateOnce = true;
        Data.UpdateTile(4f * 180f + 10f, 10f);
        Assert.Single(Errors, e => e.Contains("5_0") && e.Contains("\"Missing\""));
    }

    [Theory]
    [InlineData(2, "detail")]
    [InlineData(3, "detail")]
    [InlineData(4, "detail")]
    [InlineData(5, "brief")]
    public void Far_levels_make_one_summary_record_per_tile(int level, string set)
    {
        Load();
        Data.ReadData(3, 3, level);
        var target = set == "detail" ? Data.m_current_map_data_tile_detail : Data.m_current_map_data_tile_brief;
        // One tile more on the low side: x and y from 1 to 4, less (4, 4) without a brief.
        Assert.Equal(15, target.Count);
        Assert.False(target.ContainsKey("0_3"));
        Assert.True(target.ContainsKey("1_1"));
        var record = Assert.Single(target["2_3"].m_map_obj_data_list);
        // The prefab name is the template's name with the level appended. The position is the
        // tile's centre, and the rotation comes from the brief: (2 + 3) % 4 * 90 = 90.
        Assert.Equal(("T1_lod" + level, new Vector3(450, 0, 630), 90f, Vector3.one, false, level),
            (record.m_prefab_id, record.m_pos, record.m_rot_y, record.m_scale, record.m_river_flow_direction, record.m_lod));
        Assert.Empty(Data.m_current_map_data_adorning);
        Assert.Equal(target.Count, Data.GetDataInRange(-1e6f, -1e6f, 2e6f, 2e6f).Count);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Far_levels_keep_the_tile_planes_only_at_3_and_5(int level, bool kept)
    {
        Load();
        Data.ReadData(2, 2, 1);
        Data.ReadData(2, 2, level);
        // Nine tiles with a plane and a tree each make 18 records. They are left from the level 1
        // window; the wider far window would have 16 tiles.
        Assert.Equal(kept ? 18 : 0, Data.GetTilePlaneDataInRange(0f, 0f, 1e4f, 1e4f).Count);
    }

    [Fact]
    public void Levels_outside_0_to_5_change_nothing()
    {
        Load();
        Data.ReadData(2, 2, 0);
        Data.ReadData(4, 4, 6);
        Data.ReadData(4, 4, -1);
        // A window around (4, 4) would have dropped 1_1.
        Assert.True(Data.m_current_map_data_adorning.ContainsKey("1_1"));
    }

    [Fact]
    public void Range_queries_take_left_and_bottom_edges_only()
    {
        Load();
        Data.ReadData(2, 2, 0);
        // Groves stand at tile centres: (450, 450) is tile (2, 2).
        Assert.Equal(["obj/Grove_a"], Data.GetDataInRange(450f, 450f, 180f, 180f).Where(d => d.m_pos.x == 450f && d.m_pos.z == 450f).Select(d => d.m_prefab_id));
        Assert.Single(Data.GetDataInRange(450f, 450f, 1f, 1f));
        // This range ends exactly at 450, where the grove stands, and the upper edge is excluded.
        Assert.Empty(Data.GetDataInRange(449f, 449f, 1f, 1f));
        // Covers 270 up to but not including 630, so groves at 270 and 450 count on each axis: 2 *
        // 2 = 4.
        Assert.Equal(4, Data.GetDataInRange(270f, 270f, 360f, 360f).Count);
        var planes = Data.GetTilePlaneDataInRange(360f, 360f, 180f, 180f);
        Assert.Equal(2, planes.Count);
        Assert.Contains(planes, d => d.m_prefab_id == "plane_a");
    }

    [Fact]
    public void The_centre_moves_only_with_the_piece_or_a_forced_update()
    {
        Load();
        Data.UpdateTile(400f, 400f);
        var first = Data.m_current_map_data_tile_plane;
        // Emptying the list marks this record object, so the test can tell later whether it was
        // kept or built anew.
        Data.m_current_map_data_tile_plane["2_2"].m_map_obj_data_list.Clear();
        Data.UpdateTile(390f, 395f); // same 45-unit piece: nothing
        Assert.Same(first, Data.m_current_map_data_tile_plane);

        Data.forceUpdateOnce = true;
        Data.UpdateTile(390f, 395f);
        // The flag is used up by one update, after which the piece check applies again.
        Assert.False(Data.forceUpdateOnce);
        Assert.NotSame(first, Data.m_current_map_data_tile_plane);
        // The kept record object stays (it was in the set), so a piece holding it sees the same records.
        Assert.Empty(Data.m_current_map_data_tile_plane["2_2"].m_map_obj_data_list);
        Assert.Equal(new Vector2(382.5f, 382.5f), Data.m_current_tile_center);
    }

    [Fact]
    public void The_current_tile_set_follows_the_level()
    {
        Load();
        Data.ReadData(2, 2, 5);
        Assert.Same(Data.m_current_map_data_tile_brief, Data.GetMapDataTile());
    }
}
