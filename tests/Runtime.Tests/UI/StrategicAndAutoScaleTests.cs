/*
 * Checks two behaviours of the world map on the same frame clock: a marker that keeps a world
 * position and is placed on its canvas through that canvas's camera, and a map object that grows
 * when enabled and shrinks on request. Strategic builds the canvas, the curves and the marker, and
 * Expected works out separately where the marker should be. Grower builds an inactive object with
 * its scales and time set, which a test then enables. Where the moment of enabling matters,
 * ActivateInUpdate does it from inside a frame.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.UI;

/// <summary>Activates an object during its next Update, as the game's own code does within a frame.</summary>
public sealed class ActivateInUpdate : Behaviour
{
    /// <summary>
    /// Used once and then cleared, so an object that is switched off later is not switched on again
    /// by the next Update.
    /// </summary>
    public GameObject? Target;

    protected override void Update()
    {
        Target?.SetActive(true);
        Target = null;
    }
}

/// <summary>Strategic markers placed through their own canvas's camera when it moves; map objects growing and shrinking.</summary>
public sealed class StrategicAndAutoScaleTests : HudFixture
{
    // A camera canvas drawn by the world camera, with the curve holder of the strategic view.
    private (StrategicMapElementUI Marker, RectTransform Root) Strategic()
    {
        var go = new GameObject("StrategicCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Cam;
        canvas.PlaneDistance = 5f;
        var dict = go.AddComponent<AnimCurveDict>();
        // "scale" falls from 2 at 0 to 0 at 100000, and "lift" is 3 everywhere, so the expected
        // numbers can be worked out by hand.
        dict.m_curveArray =
        [
            new AnimCurveDict.CurvePair { Key = "scale", Curve = AnimationCurve.Linear(0f, 2f, 100000f, 0f) },
            new AnimCurveDict.CurvePair { Key = "lift", Curve = Constant(3f) },
        ];
        // The array was filled after the component was added, so the lookup by key has to be built
        // from it here, before a marker asks for a curve.
        dict.BuildCurves();
        var holder = new GameObject("holder");
        holder.Transform.SetParent(go.Transform, false);
        var rt = holder.AddComponent<RectTransform>();
        // Anchored to both corners with no extra size, the holder fills the canvas and shares its
        // lower left corner.
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        var m = new GameObject("strategic");
        m.Transform.SetParent(holder.Transform, false);
        var mrt = m.AddComponent<RectTransform>();
        // Anchored at the lower left, so that the anchored position counts from the same corner as
        // viewport coordinates do.
        mrt.AnchorMin = mrt.AnchorMax = Vector2.zero;
        // Gives the rects their sizes now; the expected positions are fractions of the root's
        // size.
        Canvas.UpdateLayouts();
        return (m.AddComponent<StrategicMapElementUI>(), canvas.RectTransform);
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1, so a point in the middle of the view, (0.5, 0.5),
    /// lands at half the root's width and height.
    /// </summary>
    private static Vector2 Expected(Camera cam, RectTransform root, float x, float y, float z)
    {
        Vector3 v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        return new Vector2(v.x * root.Rect.size.x, v.y * root.Rect.size.y);
    }

    [Fact]
    public void A_strategic_marker_is_placed_by_its_canvas_camera_and_only_when_that_camera_moves()
    {
        var (m, root) = Strategic();
        var rt = (RectTransform)m.Transform;
        Frames(2);
        Assert.Equal(Vector2.zero, rt.AnchoredPosition); // inactive: nothing
        StrategicMapElementUI.SetUIActiveS(m, true);
        Assert.Same(Cam, m.m_camera);
        Assert.Same(root, m.m_rootTransform);
        // Activation starts from neutral values. The position remembered for the camera is zero as
        // well, not the camera's present one, so the next check takes the camera as moved.
        Assert.Equal((1f, 0f, Vector3.zero), (m.m_curScale, m.m_curDxf, m.m_lastCameraPos));
        StrategicMapElementUI.SetCurveS(m, "scale", "lift");
        StrategicMapElementUI.SetPositionS(m, 4f, 0f, 6f);
        // The marker was set to (4, 0, 6) but is expected at (4, 3, 9): the lift of 3 is added to
        // y and to z.
        Vector2 want = Expected(Cam, root, 4f, 3f, 9f);
        Assert.True(Vector2.Distance(want, rt.AnchoredPosition) < 0.01f, $"{want} {rt.AnchoredPosition}");
        // The scale curve is read at distance times field of view. A product of 1000, for example,
        // gives 2 - 2 * 1000 / 100000 = 1.98.
        float s = 2f - 2f * (Vector3.Distance(new Vector3(4f, 0f, 6f), Cam.Transform.Position) * Cam.FieldOfView / 100000f);
        Assert.Equal(s, m.m_curScale, 3);
        Assert.Equal(new Vector3(m.m_curScale, m.m_curScale, 1f), rt.LocalScale);

        Frames(1); // the camera is where it was at the last frame's check: placed once more at the first frame only
        // A position the marker would not compute for itself; if it is still there after some
        // frames, nothing placed the marker in between.
        rt.AnchoredPosition = new Vector2(-5f, -5f);
        Frames(3);
        Assert.Equal(new Vector2(-5f, -5f), rt.AnchoredPosition);

        PlaceAt(10f, 10f); // the camera moves
        Frames(1);
        // The world position given earlier is kept, so a camera move alone is enough to place the
        // marker anew.
        Assert.True(Vector2.Distance(Expected(Cam, root, 4f, 3f, 9f), rt.AnchoredPosition) < 0.01f);
        Assert.Equal(Common.GetLodDistance(), m.m_curDxf, 2);

        StrategicMapElementUI.SetUIActiveS(m, false);
        // Deactivating lets go of the camera, so the camera move that follows leaves the marker
        // where it was put by hand.
        Assert.Null(m.m_camera);
        rt.AnchoredPosition = new Vector2(-5f, -5f);
        PlaceAt(20f, 10f);
        Frames(2);
        Assert.Equal(new Vector2(-5f, -5f), rt.AnchoredPosition);
        Assert.Throws<ArgumentNullException>(() => StrategicMapElementUI.SetPositionS(null!, 0f, 0f, 0f));
    }

    [Fact]
    public void Without_curves_the_strategic_marker_is_unscaled_and_unlifted()
    {
        var (m, root) = Strategic();
        m.SetUIActive(true);
        // Neither key is in the dictionary. The marker then falls back to scale 1 and no lift, so
        // the expected point is the plain (1, 0, 1).
        m.SetCurve("missing", "absent");
        m.SetPosition(1f, 0f, 1f);
        Assert.Equal(1f, m.m_curScale);
        Assert.True(Vector2.Distance(Expected(Cam, root, 1f, 0f, 1f), ((RectTransform)m.Transform).AnchoredPosition) < 0.01f);
        Assert.Equal(Expected(Cam, root, 1f, 0f, 1f).x, m.WorldToUIPos(false, 1f, 0f, 1f).x, 2);
    }

    private MapObjectAutoScale Grower(string name, Vector3 start, Vector3 end, float time)
    {
        // Inactive until the caller enables it, because the growth begins on enabling and reads
        // the scales and the time set below. The rotation has three different angles so that a
        // lost yaw can be told from a lost pitch.
        var go = new GameObject(name, active: false);
        go.Transform.EulerAngles = new Vector3(10f, 70f, 5f);
        var a = go.AddComponent<MapObjectAutoScale>();
        a.m_start_scale = start;
        a.m_end_scale = end;
        a.m_scale_time = time;
        return a;
    }

    [Fact]
    public void An_enabled_object_grows_over_its_time_and_shrinks_on_request()
    {
        MapObjectAutoScale a = Grower("tree", Vector3.zero, Vector3.one, 1f);
        new GameObject("enabler").AddComponent<ActivateInUpdate>().Target = a.GameObject;
        Frames(1); // enabled in this frame; its Start (next frame) sets the timer to 0 once more
        Assert.Equal(0f, a.Transform.LocalScale.x);
        // A range, because the timer's restart in Start leaves either four or five frames counted.
        // The seven frames after that carry it past 1 s in both cases.
        Frames(5);
        Assert.InRange(a.Transform.LocalScale.x, 0.39f, 0.51f);
        Frames(7);
        Assert.Equal(Vector3.one, a.Transform.LocalScale);
        // The timer goes back to 0 at the end, which leaves it ready for InverseScale to run the
        // same time the other way: five frames from 1 down to 0.5.
        Assert.Equal(0f, a.m_scale_timer);
        Assert.Equal(0f, a.Transform.EulerAngles.y, 3); // no yaw
        Assert.Equal(10f, a.Transform.EulerAngles.x, 3);

        a.InverseScale();
        Frames(5);
        Assert.Equal(0.5f, a.Transform.LocalScale.x, 2);
        // Parked and enabled again (out of its pool) within a frame: the grow takes over from the start scale, half
        // its size 0.5 s later and all of it after 1 s.
        a.GameObject.SetActive(false);
        // The shrink was broken off half way, so its timer and direction were still set when the
        // object was parked; enabling must discard both.
        new GameObject("enabler 2").AddComponent<ActivateInUpdate>().Target = a.GameObject;
        Frames(1);
        Assert.Equal(0f, a.Transform.LocalScale.x);
        Frames(5);
        Assert.Equal(0.5f, a.Transform.LocalScale.x, 2);
        // Ten steps of 0.1 may fall just short of 1 s in floating point, so this check has a
        // tolerance, and the exact end scale is asked for one frame later.
        Frames(5);
        Assert.Equal(1f, a.Transform.LocalScale.x, 2);
        Frames(1);
        Assert.Equal(Vector3.one, a.Transform.LocalScale);
    }

    [Theory]
    [InlineData("river_bend")]
    [InlineData("big lake")]
    public void Rivers_and_lakes_keep_their_yaw(string name)
    {
        // Start and end scale are equal, so the rotation is what this checks: with "river" or
        // "lake" in the name the yaw of 70 stays, whereas the tree above lost it.
        MapObjectAutoScale a = Grower(name, Vector3.one, Vector3.one, 1f);
        a.GameObject.SetActive(true);
        Frames(1);
        Assert.Equal(70f, a.Transform.EulerAngles.y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_scale_time_of_nothing_sets_the_end_scale_at_once_instead_of_nan(float time)
    {
        MapObjectAutoScale a = Grower("rock", Vector3.zero, new Vector3(2f, 2f, 2f), time);
        a.GameObject.SetActive(true);
        // No frame has run yet: with no time to divide by, enabling sets the end scale directly,
        // and InverseScale below sets the start scale in the same way.
        Assert.Equal(new Vector3(2f, 2f, 2f), a.Transform.LocalScale);
        Frames(2);
        Assert.Equal(new Vector3(2f, 2f, 2f), a.Transform.LocalScale);
        a.InverseScale();
        Assert.Equal(Vector3.zero, a.Transform.LocalScale);
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members()
    {
        var (m, _) = Strategic();
        MapObjectAutoScale a = Grower("tree", Vector3.zero, Vector3.one, 1f);
        ScriptSurface.AssertExactly(Host.State, typeof(StrategicMapElementUI), m,
            ("WorldToUIPos", Seen.InstanceMethod), ("SetUIActiveS", Seen.StaticMethod), ("SetCurveS", Seen.StaticMethod),
            ("SetPositionS", Seen.StaticMethod));
        ScriptSurface.AssertExactly(Host.State, typeof(MapObjectAutoScale), a,
            ("InverseScale", Seen.InstanceMethod), ("m_start_scale", Seen.InstanceField), ("m_end_scale", Seen.InstanceField),
            ("m_scale_time", Seen.InstanceField));
        // Goes through the static forms that scripts are given, with the marker as first argument;
        // the two checks after it show that the calls reached this instance and found the curve by
        // its key.
        Lua("""
            local m = GameObject.Find("StrategicCanvas/holder/strategic"):GetComponent("StrategicMapElementUI")
            StrategicMapElementUI.SetUIActiveS(m, true)
            StrategicMapElementUI.SetCurveS(m, "scale", "lift")
            StrategicMapElementUI.SetPositionS(m, 1, 0, 1)
            """);
        Assert.True(m.m_isUIActive);
        Assert.NotNull(m.m_scaleCurve);
    }
}
