/*
 * Checks how ReadMapData parses tile templates and how MakeWorldTrue places a copy of one in the
 * world. Groves go to the adorning set, while ground planes and other objects share the tile plane
 * set, both keyed by template name. MakeWorldTrue combines such a template with a MapTileBrief,
 * which supplies the tile, its rotation and the bridge and river flags. Several tiles can use one
 * template, so the copy must not share records with it.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class MapTemplateTests : MapTextFixture
{
    private const string Planes = "p0;p1;p2;p3;p4;p5;p6;p7;_TYPE_p8";

    /// <summary>
    /// An object is a name followed by one instance per bar: position x, y, z, rotation, scale x,
    /// y, z and an optional eighth value for the river's flow.
    /// </summary>
    private static string Sample(string key = "T1") => Template(key, Planes,
        "obj/Grove_a|10,0,20,0,1,1,1|30,0,40,15,2,2,2;" +
        "obj/tree|150,0,90,0,1,1,1;" +
        "obj/river|60,0,60,0,1,1,1,-1|70,0,70,0,1,1,1,5;" +
        "obj/bridge|90,0,90,0,1,1,1;" +
        "obj/Bridge_post|91,0,91,0,1,1,1");

    [Fact]
    public void Reading_splits_groves_planes_and_other_objects()
    {
        Data.ReadMapData(Templates(Sample("T1"), Template("T2", "q0", "")));
        Assert.True(Data.loadDataDone);

        var adorning = Data.m_dict_map_tile_sample_data_adorning["T1"].m_map_obj_data_list;
        Assert.Equal(["obj/Grove_a", "obj/Grove_a"], adorning.Select(d => d.m_prefab_id));
        Assert.Equal((new Vector3(30, 0, 40), 15f, new Vector3(2, 2, 2)), (adorning[1].m_pos, adorning[1].m_rot_y, adorning[1].m_scale));

        var plane = Data.m_dict_map_tile_sample_data_tile_plane["T1"].m_map_obj_data_list;
        // The planes come first, then the five instances that are not groves, in text order. Later
        // checks rely on this and skip nine records.
        Assert.Equal(9 + 5, plane.Count);
        // Planes fill a three by three grid with x running first, 60 units apart and starting at
        // 30: index 2 is (150, 30) and index 4 the middle, (90, 90).
        Assert.Equal(new Vector3(30, 0, 30), plane[0].m_pos);
        Assert.Equal(new Vector3(150, 0, 30), plane[2].m_pos);
        Assert.Equal(new Vector3(90, 0, 90), plane[4].m_pos);
        Assert.Equal(("_TYPE_p8", new Vector3(150, 0, 150)), (plane[8].m_prefab_id, plane[8].m_pos));
        Assert.Equal(["obj/tree", "obj/river", "obj/river", "obj/bridge", "obj/Bridge_post"], plane.Skip(9).Select(d => d.m_prefab_id));
        // The tree has no eighth value and defaults to true; for the rivers -1 gives false and 5
        // gives true.
        Assert.Equal([true, false, true], plane.Skip(9).Take(3).Select(d => d.m_river_flow_direction));

        Assert.Empty(Data.m_dict_map_tile_sample_data_brief["T1"].m_map_obj_data_list);
        Assert.Equal(["q0"], Data.m_dict_map_tile_sample_data_tile_plane["T2"].m_map_obj_data_list.Select(d => d.m_prefab_id));
        Assert.Empty(Data.m_dict_map_tile_sample_data_adorning["T2"].m_map_obj_data_list);
        Assert.All(plane, d => Assert.Equal(0, d.m_lod));
    }

    [Fact]
    public void Reading_again_replaces_all_templates()
    {
        Data.ReadMapData(Sample("T1"));
        Data.ReadMapData(Sample("T9"));
        Assert.Equal(["T9"], Data.m_dict_map_tile_sample_data_tile_plane.Keys);
        Assert.Equal(["T9"], Data.m_dict_map_tile_sample_data_adorning.Keys);
    }

    [Fact]
    public void An_instance_with_too_few_values_fails_the_read()
    {
        // Three values cover a position but neither rotation nor scale.
        Assert.Throws<FormatException>(() => Data.ReadMapData(Template("T", "", "obj/tree|1,2,3")));
    }

    /// <summary>
    /// The tree is 60 units from the centre along x. A quarter turn carries it to 60 units along
    /// negative z, so (150, 90) becomes (90, 30), and -90 ends where 270 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f, 90f)]
    [InlineData(90f, 90f, 30f)]
    [InlineData(180f, 30f, 90f)]
    [InlineData(270f, 90f, 150f)]
    [InlineData(-90f, 90f, 150f)]
    public void A_rotated_copy_turns_about_the_tile_centre(float rot, float wx, float wz)
    {
        Data.ReadMapData(Sample());
        var brief = new MapTileBrief { m_x = 2, m_y = 3, m_tile_id = "T1", m_tile_rot = rot };
        var world = Data.MakeWorldTrue(Data.m_dict_map_tile_sample_data_tile_plane["T1"], brief);
        var tree = world.m_map_obj_data_list.Single(d => d.m_prefab_id == "obj/tree");
        // Tile (2, 3) begins at (360, 540). The comparison is rounded to three decimals because
        // the turn is computed in floating point.
        Assert.Equal(360f + wx, tree.m_pos.x, 3);
        Assert.Equal(540f + wz, tree.m_pos.z, 3);
        Assert.Equal(rot, tree.m_rot_y);
    }

    [Fact]
    public void A_copy_is_deep_and_leaves_the_template_alone()
    {
        Data.ReadMapData(Sample());
        var template = Data.m_dict_map_tile_sample_data_tile_plane["T1"];
        var world = Data.MakeWorldTrue(template, new MapTileBrief { m_x = 1, m_y = 0, m_tile_rot = 90f });
        Assert.Equal(new Vector3(150, 0, 90), template.m_map_obj_data_list.Single(d => d.m_prefab_id == "obj/tree").m_pos);
        // Comparing records by Contains works here because a copied record does not equal its
        // source.
        Assert.DoesNotContain(world.m_map_obj_data_list, d => template.m_map_obj_data_list.Contains(d));
    }

    /// <summary>
    /// The template's river flags are false and true. A tile flag of false matches the first,
    /// giving true and false; a tile flag of true matches the second, giving false and true.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { true, false })]
    [InlineData(true, true, new[] { false, true })]
    [InlineData(false, false, new[] { true, false })]
    public void Bridge_and_river_flags(bool bridge, bool tileRiver, bool[] riverFlows)
    {
        Data.ReadMapData(Sample());
        var brief = new MapTileBrief { m_enable_bridge = bridge, m_river_flow_direction = tileRiver };
        var list = Data.MakeWorldTrue(Data.m_dict_map_tile_sample_data_tile_plane["T1"], brief).m_map_obj_data_list;
        Assert.Equal(bridge, list.Any(d => d.m_prefab_id == "obj/bridge"));
        // The bridge switch removes obj/bridge but not this object, although its name also
        // contains the word.
        Assert.Contains(list, d => d.m_prefab_id == "obj/Bridge_post");
        // River flow: the record's flag equals the tile's.
        Assert.Equal(riverFlows, list.Where(d => d.m_prefab_id == "obj/river").Select(d => d.m_river_flow_direction));
    }

    [Fact]
    public void Clone_shares_records_and_DeepClone_copies_them()
    {
        var tile = new MapTileData();
        tile.m_map_obj_data_list.Add(new MapObjectData { m_prefab_id = "a", m_pos = new Vector3(1, 2, 3), m_lod = 4 });
        var shallow = tile.Clone();
        var deep = tile.DeepClone();
        Assert.Same(tile.m_map_obj_data_list[0], shallow.m_map_obj_data_list[0]);
        // The shallow clone has its own list, so adding to it leaves the source alone, whereas
        // changing a record shows in both.
        Assert.NotSame(tile.m_map_obj_data_list, shallow.m_map_obj_data_list);
        var copy = Assert.Single(deep.m_map_obj_data_list);
        Assert.NotSame(tile.m_map_obj_data_list[0], copy);
        // Scale one and river flow true were not set above; they are the defaults of
        // MapObjectData.
        Assert.Equal(("a", new Vector3(1, 2, 3), 4, Vector3.one, true), (copy.m_prefab_id, copy.m_pos, copy.m_lod, copy.m_scale, copy.m_river_flow_direction));
    }
}
