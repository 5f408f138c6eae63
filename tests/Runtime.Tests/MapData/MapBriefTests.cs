/*
 * Checks how ReadMapBriefData parses the text that says which template stands on which tile, and
 * how those tiles are queried afterwards. D2 separates records and D1 the fields of a record; a
 * record's position in the text decides its tile, counted row by row from the block's corner.
 * Brief and Briefs from the fixture build such text. A record also feeds the ambient types of its
 * sub-tiles into CSEnvSoundMgrV2, so many tests look at both stores.
 */
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class MapBriefTests : MapTextFixture
{
    [Fact]
    public void Records_fill_rows_of_x_within_the_block_row_after_row()
    {
        // With the default width of 30, block 1 starts at x = 30. Record 29 ends the first row at
        // 59_0 and record 31 is the second of the next row, 31_1, with a rotation of 31 * 90 % 360
        // = 270.
        var records = Enumerable.Range(0, 32).Select(i => Brief("T" + i, rot: (i * 90 % 360).ToString())).ToArray();
        Data.ReadMapBriefData(Briefs(records), 1, 0);

        Assert.Equal(32, Data.m_dict_map_tile_brief.Count);
        var first = Data.m_dict_map_tile_brief["30_0"];
        Assert.Equal(("T0", 30, 0), (first.m_tile_id, first.m_x, first.m_y));
        var r31 = Data.m_dict_map_tile_brief["31_1"];
        Assert.Equal(("T31", 31, 1, 270f), (r31.m_tile_id, r31.m_x, r31.m_y, r31.m_tile_rot));
        Assert.Equal("59_0", Data.m_dict_map_tile_brief.Single(p => p.Value.m_tile_id == "T29").Key);
    }

    [Fact]
    public void Negative_blocks_give_negative_keys_and_the_width_is_the_scripts_choice()
    {
        Data.SetMapWidth(2);
        // Block (-2, 6) at width 2 starts at tile (-4, 12), and the third record wraps to row 13.
        // A tile's world position is its centre, so x = -4 gives -3.5 * 180.
        Data.ReadMapBriefData(Briefs(Brief("A"), Brief("B"), Brief("C")), -2, 6);
        Assert.Equal(["-4_12", "-3_12", "-4_13"], Data.m_dict_map_tile_brief.Keys);
        Assert.Equal(new Varn.Engine.Vector3(-3.5f * 180f, 0f, 12.5f * 180f), Data.m_dict_map_tile_brief["-4_12"].GetWorldPos());
    }

    [Fact]
    public void Flags_are_true_only_for_the_text_1()
    {
        Data.ReadMapBriefData(Briefs(Brief("A", "45.5", bridge: "1", river: "1", show: "1"),
            Brief("B", "-90", bridge: "0", river: "true", show: "2")), 0, 0);
        var a = Data.m_dict_map_tile_brief["0_0"];
        var b = Data.m_dict_map_tile_brief["1_0"];
        Assert.Equal((45.5f, true, true, true), (a.m_tile_rot, a.m_enable_bridge, a.m_river_flow_direction, a.m_show_province_name));
        Assert.Equal((-90f, false, false, false), (b.m_tile_rot, b.m_enable_bridge, b.m_river_flow_direction, b.m_show_province_name));
    }

    [Fact]
    public void Empty_records_do_not_count_as_positions()
    {
        // Leading, doubled and trailing separators produce empty records. They are dropped before
        // positions are counted, so B is tile 1 and not tile 3.
        string text = D2 + Brief("A") + D2 + D2 + Brief("B") + D2;
        Data.ReadMapBriefData(text, 0, 0);
        Assert.Equal("A", Data.m_dict_map_tile_brief["0_0"].m_tile_id);
        Assert.Equal("B", Data.m_dict_map_tile_brief["1_0"].m_tile_id);
        Assert.Equal(2, Data.m_dict_map_tile_brief.Count);
    }

    [Fact]
    public void An_empty_field_shifts_the_later_ones()
    {
        // Rotation missing: the bridge flag "1" is read as the rotation, the river flag as the bridge flag, and so on;
        // the six fields left carry no ambient field.
        string shifted = string.Join(D1, "A", "", "1", "1", "0", "P", "4");
        Data.ReadMapBriefData(shifted, 0, 0);
        var a = Data.m_dict_map_tile_brief["0_0"];
        // After the empty field is dropped, the rest reads as rotation 1, bridge "1", river "0",
        // show "P" and names "4". A single name is copied to the four quadrants.
        Assert.Equal((1f, true, false, false), (a.m_tile_rot, a.m_enable_bridge, a.m_river_flow_direction, a.m_show_province_name));
        Assert.Equal(["4", "4", "4", "4"], a.m_province_name_array);
        Assert.Empty(CSEnvSoundMgrV2.GetInstance().m_env_sound_data_dict);
    }

    [Fact]
    public void A_shifted_non_number_fails_the_read_and_the_records_before_it_stay()
    {
        string bad = string.Join(D1, "B", "", "x", "1", "0", "P", "Q");
        // Records are stored as they are parsed: A is kept, B fails because "x" lands in the
        // rotation, and C is not reached.
        Assert.Throws<FormatException>(() => Data.ReadMapBriefData(Briefs(Brief("A"), bad, Brief("C")), 0, 0));
        Assert.Equal(["0_0"], Data.m_dict_map_tile_brief.Keys);
    }

    [Fact]
    public void A_tile_read_twice_is_skipped_with_the_error_line_ambient_included()
    {
        Data.ReadMapBriefData(Brief("A", ambient: "1"), 0, 0);
        Data.ReadMapBriefData(Brief("B", ambient: "8"), 0, 0);

        Assert.Equal("A", Data.m_dict_map_tile_brief["0_0"].m_tile_id);
        Assert.Equal(["MapDataManager:ReadMapBriefDataFromFile : read same map data more than onece !"], Errors);
        // The second record is rejected as a whole, so its ambient value 8 does not replace the
        // stored 1.
        Assert.Equal("1", CSEnvSoundMgrV2.GetInstance().GetEnvSoundTypeAt(0, 0));
    }

    [Fact]
    public void Ambient_entries_go_to_the_sub_tiles_of_their_tile()
    {
        Data.SetMapWidth(2);
        // Record 3 of block (0, 0) is tile (1, 1): sub-tiles 3..5 on both axes.
        Data.ReadMapBriefData(Briefs(Brief("A"), Brief("B"), Brief("C"), Brief("D", ambient: "1,,2,4,8,16,32,64,128,256")), 0, 0);
        var env = CSEnvSoundMgrV2.GetInstance();
        Assert.Equal(9, env.m_env_sound_data_dict.Count);
        Assert.Equal("1", env.GetEnvSoundTypeAt(3, 3));
        Assert.Equal("2", env.GetEnvSoundTypeAt(4, 3));
        Assert.Equal("8", env.GetEnvSoundTypeAt(3, 4));
        Assert.Equal("256", env.GetEnvSoundTypeAt(5, 5));
        // A sub-tile without an entry answers "0".
        Assert.Equal("0", env.GetEnvSoundTypeAt(0, 0));
    }

    [Fact]
    public void The_ambient_field_is_read_only_from_records_of_exactly_seven_fields()
    {
        string eight = Brief("A", ambient: "4") + D1 + "extra";
        Data.ReadMapBriefData(eight, 0, 0);
        Assert.Empty(CSEnvSoundMgrV2.GetInstance().m_env_sound_data_dict);
        Assert.True(Data.m_dict_map_tile_brief.ContainsKey("0_0"));
    }

    /// <summary>
    /// The tile is split at 90 on both axes: the name index grows by 1 for the upper half of x and
    /// by 2 for the upper half of z, so (10, 100) gives index 2, "C". At x = 190 the point is on
    /// tile (1, 0), which was not read, and the name is empty.
    /// </summary>
    [Theory]
    [InlineData("A,B,C,D", 10f, 100f, "C")]
    [InlineData("A,B,C,D", 100f, 10f, "B")]
    [InlineData("A,B,C,D", 179f, 179f, "D")]
    [InlineData("A,B,C,D", 0f, 0f, "A")]
    [InlineData("A,B,C,D", 190f, 10f, "")]
    [InlineData("Solo", 170f, 100f, "Solo")]
    public void Province_names_by_quadrant(string names, float x, float z, string expected)
    {
        Data.ReadMapBriefData(Brief("A", names: names), 0, 0);
        Assert.Equal(expected, MapDataManager.GetMapProvinceName_S(x, z));
    }

    [Fact]
    public void A_province_field_of_two_names_fails()
    {
        Assert.Throws<FormatException>(() => Data.ReadMapBriefData(Brief("A", names: "X,Y"), 0, 0));
    }

    [Fact]
    public void Province_structs_list_the_shown_names_at_tile_centres()
    {
        Data.ReadMapBriefData(Briefs(Brief("A", show: "1", names: "N,E,S,W"), Brief("B", show: "0", names: "Hidden"),
            Brief("C", show: "1", names: "Far")), 0, 0);
        // A shown tile adds one entry with its first name. B is hidden but still occupies tile 1,
        // so C is tile 2 and its centre is 2 * 180 + 90 = 450.
        var list = MapDataManager.GetMapProvinceNameStruct_S();
        Assert.Equal(["N", "Far"], list.Select(s => s.m_province_name));
        Assert.Equal(new Varn.Engine.Vector3(450f, 0f, 90f), list[1].m_pos);
    }

    [Fact]
    public void Clearing_forgets_briefs_and_ambient_types()
    {
        Data.ReadMapBriefData(Brief("A", ambient: "3"), 0, 0);
        Data.ClearMapTileBrief();
        Assert.Empty(Data.m_dict_map_tile_brief);
        Assert.Empty(CSEnvSoundMgrV2.GetInstance().m_env_sound_data_dict);
        // Reading the same tile again logs nothing, which shows that the duplicate check was reset
        // as well.
        Data.ReadMapBriefData(Brief("B"), 0, 0);
        Assert.Empty(Errors);
    }
}
