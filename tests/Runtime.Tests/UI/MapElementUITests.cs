/*
 * Checks how map HUD markers are placed, scaled, faded and tied to fights, by driving MapElementUI
 * directly and comparing the result with the test camera's own projection. The constructor gives
 * the shared holder _hud simple curves, so expected offsets can be worked out by hand. Marker
 * builds an object under CanvasRoot and activates it, which is when it picks up its cameras,
 * canvas and curves. The tests then set a type, often a CameraHeight, call the placement methods,
 * and use Frames to let transitions run. Expected turns a world point into canvas units, and Near
 * compares the two with a tolerance.
 */
using System.Reflection;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;
using Type = Varn.Runtime.WorldMap.MapElementUI.ElementUIType;
using Fade = Varn.Runtime.WorldMap.MapElementUI.FadeType;

namespace Varn.Runtime.Tests.UI;

/// <summary>
/// Map HUD markers with a known world camera, UI camera and canvas (800 × 600 canvas units, no scaler) on the test
/// clock: placement by type and curve, scale, fights, troop radii and transitions, fades, 3D markers.
/// </summary>
public sealed class MapElementUITests : HudFixture
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the constructor runs again
    /// before each one. The tests that replace curves or destroy the holder rely on that.
    /// </summary>
    private readonly UIZoomCurve _hud;

    public MapElementUITests()
    {
        _hud = AddHud();
        _hud.AllUIScaleCurve = AnimationCurve.Linear(0f, 0.5f, 4000f, 1.5f); // 1 at dxf 2000
        _hud.AllUIScaleCurve3D = Constant(0.02f);
        _hud.CastleTitleOffsetCurve = Constant(10f);
        _hud.CastleFightStartOffsetCurve = Constant(4f);
        _hud.CastleFightEndOffsetCurve = Constant(12f);
        _hud.TroopCurve = Constant(6f);
        // With this curve the radius is its own offset (radius 4 gives 4), while the fight curve
        // on the next line halves it (radius 2 gives 1). The two differ so that a test can tell
        // which one was used.
        _hud.TroopRadiusCure = AnimationCurve.Linear(0f, 0f, 10f, 10f);
        _hud.TroopFightRadiusCure = AnimationCurve.Linear(0f, 0f, 10f, 5f);
        _hud.TroopFightLineCurve = Constant(3f);
        _hud.PassTitleCurve = Constant(8f);
    }

    /// <summary>
    /// The type is set after activation, so it goes through SetUIType as it would for a marker
    /// already in use. Callers that need a fight line must ask for it here, because it is assigned
    /// before the object becomes active.
    /// </summary>
    private MapElementUI Marker(Type type, bool withGroup = true, bool withLine = false)
    {
        // Created inactive so that the rect, the canvas group and the fight line are in place
        // before the marker starts up.
        var go = new GameObject("marker", active: false);
        go.Transform.SetParent(CanvasRoot, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.zero; // anchored positions are canvas units from the bottom left
        rt.SizeDelta = new Vector2(100f, 30f);
        // An alpha other than 1 lets a test see that starting up sets the group to fully visible.
        if (withGroup) go.AddComponent<CanvasGroup>().Alpha = 0.3f;
        var m = go.AddComponent<MapElementUI>();
        if (withLine)
        {
            var line = new GameObject("line");
            line.Transform.SetParent(go.Transform, false);
            m.FightLine = line.AddComponent<RectTransform>();
        }
        go.SetActive(true);
        m.SetUIType(type);
        return m;
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the screen, so multiplying by the canvas size
    /// gives units from the bottom left: x 0.5 on the 800 wide canvas is 400. This matches
    /// AnchoredPosition only because Marker puts both anchors at zero.
    /// </summary>
    private Vector2 Expected(float x, float y, float z)
    {
        Vector3 v = Cam.WorldToViewportPoint(new Vector3(x, y, z));
        Vector2 size = UiCanvas.RectTransform.Rect.size;
        return new Vector2(v.x * size.x, v.y * size.y);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_new_marker_takes_the_cameras_canvas_and_curves_and_shows_fully()
    {
        MapElementUI m = Marker(Type.CastleTitle);
        Assert.False(m.IsInert);
        Assert.Same(Cam, m.WorldCamera);
        Assert.Same(UiCamera, m.UICamera);
        Assert.Same(UiCanvas, m.UICanvas);
        Assert.Same(_hud, m.ZoomCurve);
        Assert.Equal(1f, m.canvasGroup!.Alpha);
        Assert.Equal(new Vector2(800f, 600f), m.canvas_rect!.Rect.size);
    }

    [Fact]
    public void A_marker_without_its_holders_warns_once_and_stays_inert()
    {
        // The log switch and the log event are both static, so the finally block has to undo them
        // or they would reach into other tests.
        Common.m_enable_log = true;
        var warnings = new List<string>();
        Action<EngineLogLevel, string, Exception?> listen = (level, text, _) => { if (level == EngineLogLevel.Warning) warnings.Add(text); };
        EngineLog.MessageLogged += listen;
        try
        {
            // Destroyed at once, and before Marker is called, because the marker looks for the
            // holder as it starts up.
            EngineObject.DestroyImmediate(_hud.GameObject);
            MapElementUI m = Marker(Type.CastleTitle);
            Assert.True(m.IsInert);
            Assert.Single(warnings, w => w.Contains("MapElementHud", StringComparison.Ordinal));
            RectTransform rt = (RectTransform)m.Transform;
            // A position that no placement call would produce, so that any write by the calls
            // below would show.
            rt.AnchoredPosition = new Vector2(11f, 22f);
            m.SetPosition(1f, 0f, 1f);
            m.SetUIFadeShow(Fade.DirectOut);
            Zoom(3000f);
            Frames(3);
            Assert.Equal(new Vector2(11f, 22f), rt.AnchoredPosition);
            Assert.Equal(Vector3.one, rt.LocalScale);
            // DirectOut would have set the alpha to 0 on a working marker, so 1 shows that the
            // fade request was ignored.
            Assert.Equal(1f, m.canvasGroup!.Alpha);
            // Checked again after the calls and frames: an inert marker must not repeat its
            // warning.
            Assert.Single(warnings, w => w.Contains("MapElementHud", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            Common.m_enable_log = false;
        }
    }

    /// <summary>
    /// The extra is added to ConfigScale, not multiplied by it, and is itself scaled by the field
    /// of view over 30. With a field of view of 30, a marker at the bottom edge gets 1.25 + 0.2 =
    /// 1.45, one in the middle 1.25, and one at the top 1.05.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, -0.2f)]
    public void The_2d_scale_grows_low_on_the_screen_and_shrinks_high_on_it(float viewportY, float extra)
    {
        MapElementUI m = Marker(Type.CastleTitle);
        m.ConfigScale = 1.25f;
        var rt = (RectTransform)m.Transform;
        rt.AnchoredPosition = new Vector2(400f, viewportY * 600f);
        m.SetScale();
        float fov = Cam.FieldOfView / 30f;
        Assert.Equal(1.25f + extra * fov, m.CurScale, 3);
        Assert.Equal(new Vector3(m.CurScale, m.CurScale, 1f), rt.LocalScale);
        // The 3D scale takes no part of the screen position: ConfigScale3D goes straight into the
        // local scale.
        m.ConfigScale3D = 0.07f;
        m.SetScale3D();
        Assert.Equal(0.07f, rt.LocalScale.x);
    }

    /// <summary>
    /// The offset of 5 is added to z in all six cases (3 + 5 = 8); the flag tells whether y is
    /// lifted by it too. For castle titles this changes at height 1044, which itself counts as
    /// high: 1043.9 still lifts z alone. A pass title lifts z alone even at 5000, and a troop lifts
    /// both even at 10.
    /// </summary>
    [Theory]
    [InlineData(Type.CastleTitle, 1000f, false)]
    [InlineData(Type.CastleTitle, 1044f, true)]
    [InlineData(Type.CastleTitle3, 1043.9f, false)]
    [InlineData(Type.CastleTitle5, 5000f, true)]
    [InlineData(Type.PassTitle, 5000f, false)]
    [InlineData(Type.Troop, 10f, true)]
    public void Castle_titles_lift_along_z_only_below_their_distance_threshold(Type type, float height, bool alongY)
    {
        MapElementUI m = Marker(type);
        m.CameraHeight = height;
        Vector2 got = m.WorldToUIPos(2f, 0f, 3f, 5f);
        Near(Expected(2f, alongY ? 5f : 0f, 8f), got);
        // An offset of zero must leave the point where it is, whichever rule the type follows.
        Near(Expected(2f, 0f, 3f), m.WorldToUIPos(2f, 0f, 3f, 0f));
    }

    [Fact]
    public void Each_type_takes_its_own_offset_curve()
    {
        // Every curve of the holder a constant of its own: 1, 2, 3 ... in declaration order.
        FieldInfo[] curves = typeof(UIZoomCurve).GetFields().Where(f => f.FieldType == typeof(AnimationCurve)).ToArray();
        // This count guards the numbering below: when a curve is added to the holder, the table of
        // expected types should be looked at again.
        Assert.Equal(36, curves.Length);
        for (int i = 0; i < curves.Length; i++) curves[i].SetValue(_hud, Constant(i + 1));
        // The index plus one is the constant that the loop above gave that curve. A name that
        // matches no field gives -1 + 1 = 0, which no curve holds, so a misspelt name fails the
        // test for a type that does read a curve.
        float Of(string name) => Array.FindIndex(curves, f => f.Name == name) + 1;
        var expected = new Dictionary<Type, float>
        {
            [Type.Null] = 0f, [Type.CastleTitle] = Of("CastleTitleOffsetCurve"), [Type.CastleFight] = Of("CastleFightStartOffsetCurve"),
            [Type.Troop] = Of("TroopCurve"), [Type.NPCTitle] = Of("NpcTroopCurve"), [Type.RssTitle] = Of("RssTitleCurve"),
            [Type.RssStatus] = Of("RssStatusCurve"), [Type.PassTitle] = Of("PassTitleCurve"), [Type.PassFight] = Of("PassFightStartOffsetCurve"),
            [Type.FortressTitle] = Of("FortressTitleCurve"), [Type.FortressFight] = Of("FortressFightStartOffsetCurve"),
            [Type.AsBuildingName] = Of("AsBuildingNameCurve"), [Type.AsBuildingFight] = Of("AsBuildingFightStartOffsetCurve"),
            [Type.AsBuildingHP] = Of("AsBuildingHpCurve"), [Type.Village] = Of("VillageCurve"), [Type.Scout] = Of("ScoutCurve"),
            [Type.Cave] = Of("CaveCurve"), [Type.CastleTitle2] = Of("CastleTitleOffsetCurve2"), [Type.CastleTitle3] = Of("CastleTitleOffsetCurve3"),
            [Type.CastleTitle4] = Of("CastleTitleOffsetCurve4"), [Type.CastleTitle5] = Of("CastleTitleOffsetCurve5"),
            [Type.AsFlagName] = Of("AsFlagNameCurve"), [Type.AsFlagFight] = Of("AsFlagFightStartOffsetCurve"), [Type.AsFlagHP] = Of("AsFlagHpCurve"),
            [Type.NpcCastle] = Of("NpcCastleCurve"), [Type.TroopDefeat] = Of("TroopDefeatCurve"), [Type.Vein] = Of("VeinCure"),
            [Type.Rune] = Of("CaveCurve"),
        };
        // Forces a new enum value to be added to the table, so that no type goes without a checked
        // offset. Two types may share a curve, as Cave and Rune do.
        Assert.Equal(Enum.GetValues<Type>().Length, expected.Count);
        // One marker is used for all the types, which also shows that SetUIType alone is enough to
        // change the curve.
        MapElementUI m = Marker(Type.Null);
        foreach (var (type, offset) in expected)
        {
            m.SetUIType(type);
            Assert.Equal(offset, m.GetOffset());
        }
    }

    /// <summary>
    /// Out of battle the rate runs from 0 at the end offset to 1 at the start offset, so the offset
    /// is 12 + (4 - 12) x rate. A rate of 0.5 gives 12 - 4 = 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 8f)]
    [InlineData(0f, 12f)]
    public void A_fight_type_blends_from_its_start_offset_to_its_end_offset(float smooth, float offset)
    {
        MapElementUI m = Marker(Type.CastleFight);
        m.CameraHeight = 2000f;
        m.SetUIStatus(false, smooth);
        m.SetPosition(1f, 0f, 2f);
        Near(Expected(1f, offset, 2f + offset), ((RectTransform)m.Transform).AnchoredPosition);
        // The stored world position is the one passed in, without the offset, so that a later
        // placement can apply a fresh offset to it.
        Assert.Equal((1f, 0f, 2f), (m.WorldX, m.WorldY, m.WorldZ));
    }

    [Fact]
    public void Troop_radius_offsets_ease_from_the_last_radius_to_the_new_one()
    {
        MapElementUI m = Marker(Type.Troop);
        m.CameraHeight = 2000f;
        // Without smoothing the rate is 1 at once, so the new radius counts in full although the
        // last radius is still 0.
        m.SetTroopRadius(4f, false);
        Assert.Equal((0f, 4f, 1f), (m.LastTroopRadius, m.TroopRadius, m.RadiusSmoothRate));
        var rt = (RectTransform)m.Transform;
        m.SetPosition(0f, 0f, 0f);
        Near(Expected(0f, 10f, 10f), rt.AnchoredPosition); // troop curve 6 + radius offset 4
        // With smoothing the old radius 4 becomes the starting point and the rate returns to 0.
        // The placement right after is therefore unchanged at 6 + 4 = 10, and the marker does not
        // jump.
        m.SetTroopRadius(8f, true);
        Assert.Equal((4f, 8f, 0f), (m.LastTroopRadius, m.TroopRadius, m.RadiusSmoothRate));
        m.SetPosition(0f, 0f, 0f);
        Near(Expected(0f, 10f, 10f), rt.AnchoredPosition);
        Frames(1);
        Frames(1);
        Frames(1);
        Assert.Equal(0.6f, m.RadiusSmoothRate, 3); // 0.1 s of 0.5 s each
        m.SetPosition(0f, 0f, 0f);
        // At a rate of 0.6 the radius offset is 4 + (8 - 4) x 0.6 = 6.4, and with the troop
        // curve's 6 that makes 12.4.
        Near(Expected(0f, 12.4f, 12.4f), rt.AnchoredPosition, 0.05f);
        Frames(3);
        // Six frames of 0.2 would add up to 1.2, so the rate must stop at exactly 1.
        Assert.Equal(1f, m.RadiusSmoothRate);
    }

    [Fact]
    public void A_settled_troop_starts_a_transition_only_when_a_hundredth_of_its_direction_changes()
    {
        MapElementUI m = Marker(Type.Troop, withLine: true);
        m.CameraHeight = 2000f;
        m.SetTroopRadius(2f, false);
        m.SetBattlePos(1f, 0f, 0f, 0f, 0f, 0f);
        Assert.Equal((1f, 0f, 0f), (m.Dir_X, m.Dir_Y, m.Dir_Z));
        float g = 3f + 1f; // fight line curve 3 + fight radius offset (2 -> 1)
        // The change in z from 0 to 0.04 is enough to start a transition: the rate drops to 0 and
        // the offset in use until now is kept as the start to ease from. That offset points
        // against the direction (1, 0, 0), hence -4 on x.
        m.SetBattlePos(0.999f, 0f, 0.04f, 0f, 0f, 0f);
        Assert.Equal(0f, m.CurSmoothRate);
        Assert.Equal((-g, 0f, 0f), (m.Old_Fight_Offset_X, m.Old_Fight_Offset_Y, m.Old_Fight_Offset_Z));

        MapElementUI n = Marker(Type.Troop, withLine: true);
        n.CameraHeight = 2000f;
        n.SetBattlePos(0.5f, 0f, 0.5f, 0f, 0f, 0f);
        // Both parts change by only 0.005, which is too little: the rate stays at 1 and no old
        // offset is stored. A marker of its own is used so that the transition started above plays
        // no part.
        n.SetBattlePos(0.495f, 0f, 0.495f, 0f, 0f, 0f);
        Assert.Equal(1f, n.CurSmoothRate);
        Assert.Equal((0f, 0f, 0f), (n.Old_Fight_Offset_X, n.Old_Fight_Offset_Y, n.Old_Fight_Offset_Z));
    }

    [Fact]
    public void A_battle_position_turns_and_stretches_the_fight_line_which_shrinks_away_after()
    {
        MapElementUI m = Marker(Type.CastleFight, withLine: true);
        // The frame after the zoom lets the marker take up the camera distance and its scale
        // before the line is measured.
        Zoom(2000f);
        Frames(1);
        m.SetUIStatus(true, 1f);
        m.SetBattlePos(1f, 0f, 0f, 3f, 0f, 2f);
        // h = start 4 + (end 12 - 4) x 1 = 12: the marker stands 12 short of the target along the direction.
        Vector2 p1 = Expected(3f - 12f, 0f, 2f), p2 = Expected(3f, 4f, 6f);
        var rt = (RectTransform)m.Transform;
        Near(p1, rt.AnchoredPosition);
        float length = Vector2.Distance(p1, p2);
        Assert.Equal(length, m.CurLineDis, 2);
        // DeltaAngle compares the angles modulo 360, so a read-back of 315 degrees would still
        // match a computed -45.
        Assert.Equal(0f, Mathf.DeltaAngle(m.GetAngle(p1.x, p1.y, p2.x, p2.y), m.FightLine!.LocalEulerAngles.z), 2);
        Assert.True(m.CurScale > 0f);
        // The line is a child of the marker and takes on its scale, so its size is divided by that
        // scale to keep the length on the canvas. A length of 300 under a scale of 1.5 needs a
        // size of 200.
        Assert.Equal(length / m.CurScale, m.FightLine.SizeDelta.x, 2);
        Assert.Equal(4f / m.CurScale, m.FightLine.SizeDelta.y, 3);

        // No direction: placed, the line and the stored direction left as they are.
        Vector2 before = m.FightLine.SizeDelta;
        m.SetBattlePos(0f, 0f, 0f, 5f, 0f, 5f);
        Near(Expected(5f, 0f, 5f), rt.AnchoredPosition);
        Assert.Equal(before, m.FightLine.SizeDelta);
        Assert.Equal(1f, m.Dir_X);

        // Out of battle, easing back: the line shrinks with the transition.
        m.SetUIStatus(false, 0.25f);
        m.SetPosition(3f, 0f, 2f);
        // The line keeps 1 - rate of its last length, so a rate of 0.25 leaves three quarters of
        // it.
        Assert.Equal(0.75f * length / m.CurScale, m.FightLine.SizeDelta.x, 2);
        Frames(5);
        Assert.Equal(1f, m.CurSmoothRate);
    }

    /// <summary>
    /// Angles run counter-clockwise from pointing right, and the exact value matters here, not just
    /// the direction. Down to the right gives -45 and not 315, while straight down gives 270 and
    /// not -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 90f)]
    [InlineData(10f, 0f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 10f, 10f, 45f)]
    [InlineData(10f, 0f, 0f, 10f, 135f)]
    [InlineData(10f, 10f, 0f, 0f, 225f)]
    [InlineData(0f, 10f, 10f, 0f, -45f)]
    [InlineData(0f, 10f, 0f, 0f, 270f)]
    public void Line_angles_in_every_quadrant(float x1, float y1, float x2, float y2, float degrees)
    {
        Assert.Equal(degrees, Marker(Type.Null).GetAngle(x1, y1, x2, y2), 3);
    }

    [Fact]
    public void Fades_take_the_smooth_time_and_cancel_each_other()
    {
        MapElementUI m = Marker(Type.CastleTitle);
        CanvasGroup group = m.canvasGroup!;
        // A fade in starts from 0 at once, even though the marker was fully visible. Each frame of
        // 0.1 s then adds 0.2, so three frames give 0.6.
        m.SetUIFadeShow(Fade.AllFadeIn);
        Assert.Equal(0f, group.Alpha);
        Frames(3);
        Assert.Equal(0.6f, group.Alpha, 3);
        Frames(2);
        Assert.Equal(1f, group.Alpha, 4); // 0 to 1 in 0.5 s
        // The flag is checked one frame after the alpha has reached 1, since a sum of floats may
        // end a hair short of it.
        Frames(1);
        Assert.False(m.AllFadeIn);

        m.SetUIFadeShow(Fade.AllFadeOut);
        Frames(2);
        Assert.Equal(0.6f, group.Alpha, 3);
        // A fade-in request while fading out takes over (the opposite flag is cleared): the alpha does not stand still.
        m.SetUIFadeShow(Fade.AllFadeIn);
        Assert.False(m.AllFadeOut);
        Frames(6);
        Assert.Equal(1f, group.Alpha);
        Assert.False(m.AllFadeIn);

        // A direct alpha ends a fade under way.
        m.SetUIFadeShow(Fade.AllFadeIn);
        Frames(1);
        // If the fade in were still running, the five frames below would bring the alpha back up
        // to 1; the DirectIn case further down checks the same for a fade out.
        m.SetUIFadeShow(Fade.DirectOut);
        Frames(5);
        Assert.Equal(0f, group.Alpha);
        m.SetUIFadeShow(Fade.AllFadeOut);
        m.SetUIFadeShow(Fade.DirectIn);
        Frames(5);
        Assert.Equal(1f, group.Alpha);

        m.SetUIFadeShow((Fade)7); // unknown: nothing
        Assert.Equal((1f, false, false), (group.Alpha, m.AllFadeIn, m.AllFadeOut));

        // Without a canvas group there is nothing to fade: the request and the frames must pass
        // without an exception.
        MapElementUI bare = Marker(Type.CastleTitle, withGroup: false);
        bare.SetUIFadeShow(Fade.AllFadeIn);
        Frames(2);
        Assert.Null(bare.canvasGroup);
    }

    [Fact]
    public void Transitions_and_fades_of_no_time_complete_at_once()
    {
        MapElementUI m = Marker(Type.CastleTitle);
        m.SmoothTime = 0f;
        m.SetUIStatus(true, 0f);
        m.SetTroopRadius(3f, true);
        m.SetUIFadeShow(Fade.AllFadeIn);
        // With a smooth time and a frame time both 0, a plain division would give 0 / 0, which is
        // NaN. The rates and the alpha must reach 1 all the same.
        Player.Run(1, 0.0); // a frame of no time
        Assert.Equal((1f, 1f), (m.CurSmoothRate, m.RadiusSmoothRate));
        Assert.Equal(1f, m.canvasGroup!.Alpha);
        Player.Run(1, 0.1);
        Assert.False(m.AllFadeIn);
    }

    [Fact]
    public void Three_d_markers_turn_to_the_map_and_stand_in_the_world()
    {
        MapElementUI m = Marker(Type.CastleTitle);
        m.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Turning 3D off on a marker that is not 3D must leave its scale alone; the scale set
        // above shows this.
        m.SetIs3D(false);
        Assert.Equal((Vector3.zero, new Vector3(2f, 2f, 1f)), (m.Transform.LocalEulerAngles, m.Transform.LocalScale));
        m.SetIs3D(true);
        Assert.True(m.is3D);
        Assert.Equal(new Vector3(0.01f, 0.01f, 1f), m.Transform.LocalScale);
        Assert.Equal(45f, m.Transform.LocalEulerAngles.x, 3);
        m.CameraHeight = 2000f;
        m.SetPosition3D(4f, 1f, 5f);
        // In 3D the offset moves the object itself in the world. The castle title curve's 10 goes
        // on both y and z at this height, so (4, 1, 5) becomes (4, 11, 15).
        Assert.True(Vector3.Distance(new Vector3(4f, 11f, 15f), m.Transform.Position) < 1e-3f, m.Transform.Position.ToString());
        Assert.Equal(0.02f, m.CurScale, 5); // never scaled before: the 3D scale curve at the camera distance
        m.SetIs3D(false);
        Assert.Equal(Vector3.zero, m.Transform.LocalEulerAngles);
    }

    [Fact]
    public void A_zoom_scales_and_places_a_marker_again_but_a_pan_at_the_same_distance_does_not()
    {
        MapElementUI m = Marker(Type.CastleTitle);
        var rt = (RectTransform)m.Transform;
        m.SetPosition(2f, 0f, 3f);
        Frames(1);
        float dxf = Common.GetLodDistance();
        Assert.Equal(dxf, m.CameraHeight);
        Assert.Equal(_hud.AllUIScaleCurve.Evaluate(dxf), m.ConfigScale, 4);
        Vector2 placed = rt.AnchoredPosition;
        Near(m.WorldToUIPos(2f, 0f, 3f, 10f), placed);

        // A pan moves the point on the screen, yet the marker stays where it was: only a change of
        // distance makes it place itself again. After a pan the caller has to call SetPosition.
        PlaceAt(30f, 20f); // a pan: the distance stays
        Frames(2);
        Assert.Equal(dxf, Common.GetLodDistance(), 2);
        Assert.Equal(placed, rt.AnchoredPosition);

        Zoom(dxf * 1.5f);
        Frames(1);
        Assert.NotEqual(placed, rt.AnchoredPosition);
        Near(m.WorldToUIPos(2f, 0f, 3f, 10f), rt.AnchoredPosition);
        Assert.Equal(_hud.AllUIScaleCurve.Evaluate(m.CameraHeight), m.ConfigScale, 4);

        // In battle the rescale leaves the placement to the battle calls.
        m.SetUIStatus(true, 1f);
        // A position picked by hand: it survives the zoom only if the marker does not place
        // itself.
        rt.AnchoredPosition = new Vector2(1f, 1f);
        Zoom(dxf);
        Frames(1);
        Assert.Equal(new Vector2(1f, 1f), rt.AnchoredPosition);
    }

    [Fact]
    public void InitData_prepares_a_reused_marker()
    {
        MapElementUI m = Marker(Type.Troop, withLine: true);
        m.CameraHeight = 5f;
        m.SetTroopRadius(3f, false);
        m.SetBattlePos(1f, 0f, 1f, 0f, 0f, 0f);
        // Set by hand because a first battle position starts no transition and would leave the old
        // offset at 0, so the reset could not be seen.
        m.Old_Fight_Offset_X = 2f;
        m.InitData();
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f), (m.CameraHeight, m.TroopRadius, m.LastTroopRadius,
            m.Old_Fight_Offset_X, m.Old_Fight_Offset_Y, m.Old_Fight_Offset_Z, m.Dir_X, m.Dir_Y, m.Dir_Z));
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members()
    {
        MapElementUI m = Marker(Type.Troop, withLine: true);
        // Members that the tests read from C#, such as WorldX, CurScale and canvasGroup, are not
        // in this list. A change to what scripts may use has to be made here as well.
        ScriptSurface.AssertExactly(Host.State, typeof(MapElementUI), m,
            ("SetIs3D", Seen.InstanceMethod), ("InitData", Seen.InstanceMethod), ("SetUIType", Seen.InstanceMethod),
            ("SetScale", Seen.InstanceMethod), ("SetScale3D", Seen.InstanceMethod), ("SetPosition", Seen.InstanceMethod),
            ("SetPosition3D", Seen.InstanceMethod), ("WorldToUIPos", Seen.InstanceMethod), ("SetBattlePos", Seen.InstanceMethod),
            ("SetUIStatus", Seen.InstanceMethod), ("SetUIFadeShow", Seen.InstanceMethod), ("GetOffset", Seen.InstanceMethod),
            ("GetAngle", Seen.InstanceMethod), ("SetTroopRadius", Seen.InstanceMethod), ("FightLine", Seen.InstanceField),
            // the types of its data model
            ("ElementUIType", Seen.Nested), ("FadeType", Seen.Nested));
        // The script finds the marker by its path, so it depends on the object name given in
        // Marker. The unknown fade 99 comes after DirectOut, so the alpha of 0 checked below also
        // shows that it did nothing.
        Lua("""
            local m = GameObject.Find("Canvas/CanvasRoot/marker"):GetComponent("MapElementUI")
            m:SetUIType(MapElementUI.ElementUIType.CastleTitle)
            offset = m:GetOffset()
            m:SetUIFadeShow(MapElementUI.FadeType.DirectOut)
            m:SetUIFadeShow(99)
            local p = m:WorldToUIPos(0, 0, 0, 0)
            px = p.x
            """);
        Assert.Equal(10.0, Num("offset"));
        Assert.Equal(0f, m.canvasGroup!.Alpha);
        Assert.Equal(Expected(0f, 0f, 0f).x, (float)Num("px"), 2);
    }
}
