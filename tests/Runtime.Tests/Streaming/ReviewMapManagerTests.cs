using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.MapData;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Streaming;

public sealed class ReviewMapManagerTests : StreamingFixture
{
    private readonly CSEnvSoundMgrV2 _env = CSEnvSoundMgrV2.GetInstance();

    public ReviewMapManagerTests()
    {
        Data.ClearMapTileBrief();
        Data.SetMapWidth(30);
    }

    public override void Dispose()
    {
        Data.ClearMapTileBrief();
        Data.ReadMapData("");
        Data.loadDataDone = false;
        base.Dispose();
    }

    [Fact]
    public void The_view_centre_drives_the_tile_data_then_the_pieces_then_the_ambient_lookup()
    {
        // Template T: one grove in the middle of the tile; tile (0, 0) shows it.
        Data.ReadMapData(MapTextFixture.Templates(MapTextFixture.Template("T", "", "map/Grove_a|90,0,90,0,1,1,1")));
        Data.ReadMapBriefData(MapTextFixture.Briefs(MapTextFixture.Brief("T")), 0, 0);

        MapManager.GetInstance().UpdateViewCenter(100f, 100f);

        Assert.Equal(new Vector2(100f, 100f), MapManager.GetInstance().m_current_view_center);
        // The tile records were rebuilt around the centre before the pieces asked for theirs.
        Assert.Equal(Common.GetCenterByPos(100f, 100f, 45f), Data.m_current_tile_center);
        Assert.True(Data.m_current_map_data_adorning.ContainsKey("0_0"));
        Assert.Equal(9, Pieces.m_map_piece.Count);
        var grove = Assert.Single(Loader.Pending, r => r.Path == "map/Grove_a");
        Assert.Equal(new Vector3(90f, 0f, 90f), grove.Record.m_pos);
        // The ambient lookup tracks the centre (a report waits for the view to stand still).
        Assert.Equal(new Vector2(100f, 100f), _env.m_current_view_center);
        Assert.True(_env.m_need_update_sound);
    }
}
