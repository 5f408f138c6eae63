/*
 * Checks LodCamera together with the Lua side it reads from and reports to. Scripts defines the
 * threshold table, the event id and a dispatcher that records each event; MakeLodCamera adds the
 * component and loads the thresholds, and Events reads the record back. A typical test starts the
 * scripts, makes the camera, sets the current and previous distance with SetDistance, runs one LOD
 * update and checks what a threshold crossing did to events, blur plane, map pieces or clip
 * planes. StartScripts has to come before MakeLodCamera, which uses the host.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Lod;

public class LodCameraTests : SceneFixture
{
    // The scripts' side: the event id, a dispatcher that records what it is given, the threshold table.
    private const string Scripts = """
        EVENT_CAMERA_AUTO_ZOOM_TO_LOD = 42
        events = {}
        EventDispatcher = {}
        function EventDispatcher:DisPatchEvent(id, data)
          local _, dxf = data:TryGetValue("dxf")
          local _, cur = data:TryGetValue("cur_lod")
          local _, pre = data:TryGetValue("pre_lod")
          events[#events + 1] = { id = id, dxf = dxf, cur = cur, pre = pre, self = self == EventDispatcher }
        end
        GameDatas = { CameraParams_CameraLod = { { dxf = 1000 }, { dxf = 2000 }, { dxf = 3000 }, { dxf = 4000 } } }
        """;

    /// <summary>
    /// The component is added first because the Lua call reaches it through LodCamera.instance.
    /// With readFromScripts false the thresholds stay null until the test reads them itself.
    /// </summary>
    private LodCamera MakeLodCamera(bool readFromScripts = true)
    {
        var lod = MainCamera.GameObject.AddComponent<LodCamera>();
        if (readFromScripts) Host!.State.DoString("LodCamera.ReadLodArrayFromGameDataS(LodCamera.instance)");
        Player.Run(1);
        return lod;
    }

    private List<(double Id, double Dxf, double Cur, double Pre)> Events()
    {
        using var events = Host!.State.GetTable("events")!;
        var list = new List<(double, double, double, double)>();
        for (int i = 1; i <= events.Length; i++)
        {
            using var e = events.GetTable(i)!;
            // True only if the dispatcher was called as a method, with EventDispatcher itself as
            // the first argument.
            Assert.True(e.GetBool("self"));
            list.Add((e.GetNumber("id"), e.GetNumber("dxf"), e.GetNumber("cur"), e.GetNumber("pre")));
        }
        return list;
    }

    [Fact]
    public void Thresholds_come_from_the_scripts_table()
    {
        StartScripts(Scripts);
        var lod = MakeLodCamera(readFromScripts: false);
        Assert.Null(lod.m_lod_array);
        // Without thresholds even a far distance is level 0.
        Assert.Equal(0, lod.GetLodLevelByDxf(5000f));

        Host!.State.DoString("LodCamera.ReadLodArrayFromGameDataS(LodCamera.instance)");
        Assert.Equal([1000f, 2000f, 3000f, 4000f], lod.m_lod_array);
        Assert.Equal(2, lod.GetLodLevelByDxf(2500f));
    }

    [Fact]
    public void A_row_without_a_numeric_dxf_fails_the_read()
    {
        StartScripts(Scripts + "\nGameDatas.CameraParams_CameraLod[2] = { dxf = 'far' }");
        var lod = MakeLodCamera(readFromScripts: false);
        Assert.Throws<InvalidOperationException>(lod.ReadLodArrayFromGameData);
        // Row 1 is valid and row 2 is not; the failed read must not leave a half-filled array
        // behind.
        Assert.Null(lod.m_lod_array);
    }

    [Theory]
    [InlineData(1500f, 2500f, 3001f, 1)]   // entering level 2 from below names a distance just past t[2]
    [InlineData(3500f, 2500f, 1999f, 3)]   // entering it from above names a distance just below t[1]
    public void Entering_level_2_raises_the_auto_zoom_event(float from, float to, float dxf, int previousLevel)
    {
        StartScripts(Scripts);
        MakeLodCamera();
        // SetDistance takes the current distance first and the previous one second, the reverse of
        // the test's own parameters.
        SetDistance(to, from);

        LodManager.GetInstance().UpdateLod();

        // From 1500 (level 1) to 2500 (level 2) the event names t[2] + 1 = 3001; from 3500 (level
        // 3) it names t[1] - 1 = 1999.
        Assert.Equal([(42d, (double)dxf, 2d, (double)previousLevel)], Events());
    }

    [Theory]
    [InlineData(1500f, 500f, true, false)]    // level 1 to level 0 hides it
    [InlineData(500f, 1500f, false, true)]    // every other crossing shows it
    [InlineData(2500f, 3500f, false, true)]
    [InlineData(3500f, 4500f, false, true)]   // past the last threshold: still a change
    [InlineData(1500f, 2500f, false, false)]  // the auto-zoom leaves it alone
    [InlineData(1200f, 1800f, true, true)]    // no threshold crossed
    public void Blur_plane_rule(float from, float to, bool activeBefore, bool activeAfter)
    {
        StartScripts(Scripts);
        var lod = MakeLodCamera();
        lod.m_blur_plane = new GameObject("blur");
        // Where the rule should act, the plane starts in the opposite state; in the last two cases
        // it starts in the expected state, to show it is left alone.
        lod.m_blur_plane.SetActive(activeBefore);
        SetDistance(to, from);

        lod.UpdateLod();

        Assert.Equal(activeAfter, lod.m_blur_plane.ActiveSelf);
    }

    [Theory]
    [InlineData(47.5f, 40f)]
    [InlineData(44.9f, 40f)]
    [InlineData(50.2f, 50f)]
    [InlineData(49.5f, 50f)]   // halves round to the even integer
    [InlineData(48.5f, 40f)]
    [InlineData(95f, 90f)]
    public void Piece_width_rounding(float curveValue, float width)
    {
        // The value is first rounded to a whole number, then lowered to a multiple of ten: 49.5 →
        // 50 → 50, but 48.5 → 48 → 40 and 95 → 90.
        Assert.Equal(width, LodCamera.ToPieceWidth(curveValue));
    }

    [Fact]
    public void A_crossing_resizes_the_map_pieces_and_forces_one_rebuild()
    {
        StartScripts(Scripts);
        var lod = MakeLodCamera();
        lod.m_map_piece_width_curve = AnimationCurve.Linear(0f, 0f, 1000f, 25f);        // 500 → 12.5
        lod.m_map_piece_plane_width_curve = AnimationCurve.Linear(0f, 0f, 1000f, 97f);  // 500 → 48.5
        var pieces = MapPieceManager.GetInstance();

        SetDistance(900f, 800f);   // no threshold crossed
        lod.UpdateLod();
        // 45 and 90 are the widths held before any crossing. The curves at 900 would give 22.5 →
        // 20 and 87.3 → 80, so unchanged values prove that nothing was applied.
        Assert.Equal((45f, 90f, false, false), (pieces.m_piece_width, pieces.m_piece_plane_width, pieces.forceUpdateOnce,
            MapDataManager.GetInstance().forceUpdateOnce));

        SetDistance(500f, 1500f);
        lod.UpdateLod();
        // 12.5 → 12 → 10 and 48.5 → 48 → 40, and both managers are told to rebuild.
        // GetMapPieceWidth further down still returns the unrounded 12.5.
        Assert.Equal((10f, 40f, true, true), (pieces.m_piece_width, pieces.m_piece_plane_width, pieces.forceUpdateOnce,
            MapDataManager.GetInstance().forceUpdateOnce));
        Assert.Equal(12.5f, lod.GetMapPieceWidth(), 3);
    }

    [Fact]
    public void Clip_planes_follow_the_distance_only_when_it_changed()
    {
        StartScripts(Scripts);
        var lod = MakeLodCamera();
        lod.m_camera_nearClipPlane_curve = AnimationCurve.Linear(0f, 0f, 1000f, 3f);
        lod.m_camera_farClipPlane_curve = AnimationCurve.Linear(0f, 0f, 1000f, 1000f);

        SetDistance(900f, 900f);
        lod.UpdateLod();
        // The curves at 900 would give 3 and 900; with equal distances the camera keeps the planes
        // it had.
        Assert.Equal((0.3f, 1000f), (MainCamera.NearClipPlane, MainCamera.FarClipPlane));

        SetDistance(850f, 900f);   // 2.55 → 3, 850
        lod.UpdateLod();
        Assert.Equal((3f, 850f), (MainCamera.NearClipPlane, MainCamera.FarClipPlane));
    }

    [Fact]
    public void Without_the_event_number_in_the_scripts_the_auto_zoom_fails()
    {
        // Appended after the shared script, so it clears the id set there. The move from 1500 to
        // 2500 would otherwise raise the event.
        StartScripts(Scripts + "\nEVENT_CAMERA_AUTO_ZOOM_TO_LOD = nil");
        var lod = MakeLodCamera();
        SetDistance(2500f, 1500f);
        Assert.ThrowsAny<Exception>(lod.UpdateLod);
        Assert.Empty(Events());
    }
}
