/*
 * Parses one template and one brief record under a culture that swaps comma and point, and expects
 * unchanged numbers.
 */
using System.Globalization;
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class ReviewMapTextCultureTests : MapTextFixture
{
    [Fact]
    public void Numbers_read_the_same_under_a_culture_with_a_decimal_comma()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With the separators swapped, a parse bound to the culture would take the point in 10.5
        // for a group separator and give 105.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Data.ReadMapData(Template("T", "", "obj/tree|10.5,0,20.25,12.5,1.5,1,1"));
            Data.ReadMapBriefData(Briefs(Brief("T", rot: "22.5")), 0, 0);
        }
        finally
        {
            // Restored even when parsing throws, or later code on this thread would inherit the
            // swapped separators.
            CultureInfo.CurrentCulture = saved;
        }
        MapObjectData d = Assert.Single(Data.m_dict_map_tile_sample_data_tile_plane["T"].m_map_obj_data_list);
        Assert.Equal((new Vector3(10.5f, 0f, 20.25f), 12.5f, 1.5f), (d.m_pos, d.m_rot_y, d.m_scale.x));
        Assert.Equal(22.5f, Data.m_dict_map_tile_brief["0_0"].m_tile_rot);
    }
}
