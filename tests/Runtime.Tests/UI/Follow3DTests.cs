/*
 * Tests Follow3D by letting it place real UI elements over world objects in engine frames. A test
 * makes an element and its target with Label, binds them with SetFollow, sets the camera distance
 * with Zoom and then runs Frames, because placement happens in a frame and not in SetFollow.
 * Results are compared as viewport points of the two cameras, or as differences between labels.
 * Follow3D.maxLodDis and GameRoot.luaSvr are static, so a test that changes them affects whatever
 * runs after it; the base fixture sets maxLodDis back to 0 before each test.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>UI labels over 3D objects: placement through both cameras, the scale by camera distance, offsets, the still label.</summary>
public sealed class Follow3DTests : HudFixture
{
    /// <summary>
    /// The reference distance of the label scale: the scale is this value divided by the current
    /// distance, so 1200 gives 1 and 2400 gives 0.5.
    /// </summary>
    private const float CityDxf = 1200f; // the row "city_default": 40 x 30

    /// <summary>
    /// The target's name is the label's name plus " target"; the script test finds both objects by
    /// these names, so the suffix must stay as it is.
    /// </summary>
    private (RectTransform Label, GameObject Target) Label(Vector3 at, string name = "label")
    {
        var target = new GameObject(name + " target");
        target.Transform.Position = at;
        return (Element(name), target);
    }

    /// <summary>
    /// Goes through the UI camera, so that the result can be compared with the world camera's
    /// viewport point of the target although the two cameras stand far apart. The depth is dropped,
    /// as it means nothing between them.
    /// </summary>
    private Vector2 ViewportOf(RectTransform label)
    {
        Vector3 v = UiCamera.WorldToViewportPoint(label.Position);
        return new Vector2(v.x, v.y);
    }

    [Fact]
    public void A_label_sits_on_its_target_and_scales_with_the_camera_distance()
    {
        var (label, target) = Label(new Vector3(5f, 0f, 3f));
        Follow3D.SetFollow(label.GameObject, target);
        Zoom(CityDxf);
        Frames(1);
        // The fixture's constructor left this at 0, so 1200 here was filled in since the test
        // began.
        Assert.Equal(CityDxf, Follow3D.maxLodDis);
        Assert.Equal(CityDxf, Common.GetLodDistance(), 1);
        Vector3 want = Cam.WorldToViewportPoint(target.Transform.Position);
        Vector2 got = ViewportOf(label);
        Assert.Equal(want.x, got.x, 3);
        Assert.Equal(want.y, got.y, 3);
        Assert.Equal(new Vector3(1f, 1f, 1f), label.LocalScale);
        // The label must stay in the plane of its parent, whatever depth the target has for the
        // world camera.
        Assert.Equal(0f, label.LocalPosition.z);

        Zoom(CityDxf * 2f);
        Frames(1);
        // 1200 / 2400 = 0.5. The ratio goes to x and y, while z keeps 1.
        Assert.Equal(0.5f, label.LocalScale.x, 4);
        Assert.Equal(1f, label.LocalScale.z);
        want = Cam.WorldToViewportPoint(target.Transform.Position);
        got = ViewportOf(label);
        Assert.Equal(want.x, got.x, 3);
        Assert.Equal(want.y, got.y, 3);
    }

    [Fact]
    public void The_ui_offset_scales_with_the_label_and_the_world_offset_moves_the_projected_point()
    {
        // All three targets stand at the same point, so a difference between two labels can come
        // only from their offsets.
        var (plain, t1) = Label(Vector3.zero, "plain");
        var (lifted, t2) = Label(Vector3.zero, "lifted");
        var (raised, t3) = Label(Vector3.zero, "raised");
        Follow3D.SetFollow(plain.GameObject, t1);
        Follow3D.SetFollow(lifted.GameObject, t2, new Vector2(0f, 40f));
        Follow3D.SetFollow(raised.GameObject, t3, new Vector2(0f, 40f), new Vector3(0f, 2f, 0f));
        Zoom(CityDxf);
        Frames(1);
        // The scale is 1 at the reference distance, so the offset of 40 counts in full; at twice
        // the distance below it shrinks with the label to 40 * 0.5 = 20.
        Assert.Equal(40f, lifted.LocalPosition.y - plain.LocalPosition.y, 3);
        Assert.Equal(0f, lifted.LocalPosition.x - plain.LocalPosition.x, 3);
        Vector3 up = Cam.WorldToViewportPoint(new Vector3(0f, 2f, 0f));
        // Takes the UI offset off again in the parent's space, which leaves the place the world
        // offset alone gives. Subtracting the plain 40 is right only while the scale is 1.
        Vector3 raisedAt = UiCamera.WorldToViewportPoint(raised.Parent!.TransformPoint(raised.LocalPosition - new Vector3(0f, 40f, 0f)));
        Assert.Equal(up.y, raisedAt.y, 4);

        Zoom(CityDxf * 2f);
        Frames(1);
        Assert.Equal(20f, lifted.LocalPosition.y - plain.LocalPosition.y, 3);
    }

    [Fact]
    public void Without_scale_affect_a_label_keeps_scale_1_at_every_zoom()
    {
        var (label, target) = Label(Vector3.zero);
        Follow3D.SetFollow(label.GameObject, target, new Vector2(0f, 40f));
        Follow3D.SetScaleAffect(label.GameObject, false);
        // Distances on both sides of the reference: the plain ratio would be 2, 1 and 0.4, so a
        // scale that still followed the distance would show in the first or last round.
        foreach (float dxf in new[] { 600f, CityDxf, 3000f })
        {
            Zoom(dxf);
            Frames(1);
            Assert.Equal(Vector3.one, label.LocalScale);
        }
    }

    [Fact]
    public void A_label_whose_target_and_camera_stay_still_is_left_alone()
    {
        var (label, target) = Label(Vector3.zero);
        Follow3D.SetFollow(label.GameObject, target);
        Zoom(CityDxf);
        Frames(1);
        Vector3 placed = label.LocalPosition;
        // Serves as a probe: if the component wrote the label in each frame, the three frames
        // below would wipe out this shift and the doubled scale.
        label.LocalPosition = placed + new Vector3(7f, 7f, 0f); // other code animates it meanwhile
        label.LocalScale = new Vector3(2f, 2f, 1f);
        Frames(3);
        Assert.Equal(placed + new Vector3(7f, 7f, 0f), label.LocalPosition);
        Assert.Equal(2f, label.LocalScale.x);

        // Moving the target is enough to have both position and scale written again, so the
        // foreign values are lost from this frame on.
        target.Transform.Position = new Vector3(1f, 0f, 0f);
        Frames(1);
        Assert.NotEqual(placed + new Vector3(7f, 7f, 0f), label.LocalPosition);
        Assert.Equal(1f, label.LocalScale.x, 4);

        // A new follow of the same still target places at once (its offset changed).
        Follow3D.SetFollow(label.GameObject, target, new Vector2(0f, 10f));
        // Read after SetFollow but before the frame, so the 10 units must come from the placement
        // in the next frame. The distance is still 1200, which makes the scale 1 and the offset
        // count in full.
        Vector3 before = label.LocalPosition;
        Frames(1);
        Assert.Equal(before.y + 10f, label.LocalPosition.y, 3);
    }

    [Fact]
    public void The_follow_scale_is_1_without_a_camera_distance_or_a_reference_row()
    {
        var (label, target) = Label(Vector3.zero);
        Follow3D.SetFollow(label.GameObject, target);
        Zoom(CityDxf * 2f);
        Frames(1);
        Assert.Equal(0.5f, label.LocalScale.x, 4);
        Follow3D f = label.GameObject.GetComponent<Follow3D>()!;

        // FollowScale is called directly from here on, with no frame between, so it works on
        // exactly the static values set here.
        Follow3D.maxLodDis = 0f;        // no row "city_default"
        Assert.Equal(1f, f.FollowScale());
        Follow3D.maxLodDis = CityDxf;
        GameRoot.luaSvr = null;    // no script host: the camera distance reads 0
        Assert.Equal(0f, Common.GetLodDistance());
        Assert.Equal(1f, f.FollowScale());
        // Puts the shared host back, so that the distance reads 2400 again for the curve below.
        GameRoot.luaSvr = Host;

        // A curve on the object, when it has keys, replaces the distance ratio.
        f.scaleCurve = AnimationCurve.Linear(0f, 3f, 10000f, 3f);
        Assert.Equal(3f, f.FollowScale(), 4);
    }

    [Fact]
    public void Start_without_a_target_disables_the_component_and_cancel_clears_the_follow()
    {
        var idle = Element("idle").GameObject.AddComponent<Follow3D>();
        // The component gets its Start in this frame; with no target set by then, it turns itself
        // off.
        Frames(1);
        Assert.False(idle.Enabled);

        var (label, target) = Label(Vector3.zero);
        Follow3D.SetFollow(label.GameObject, target, new Vector2(3f, 4f), new Vector3(1f, 2f, 3f));
        var f = label.GameObject.GetComponent<Follow3D>()!;
        Assert.Equal((target.Transform, new Vector2(3f, 4f), new Vector3(1f, 2f, 3f)), (f.target, f.uiOffset, f.worldOffset));
        Follow3D.CancelFollow(label.GameObject);
        Assert.Equal((null, Vector2.zero, Vector3.zero), (f.target, f.uiOffset, f.worldOffset));
        // The label does have the component, yet its curve is still null at the end: the call must
        // neither throw nor set one for this name.
        Follow3D.SetScaleCurve(label.GameObject, "any");
        // Neither of these objects has a Follow3D, and the calls must pass over that without an
        // exception.
        Follow3D.CancelFollow(new GameObject("none"));
        Follow3D.SetScaleAffect(new GameObject("none either"), false);
        Assert.Null(f.scaleCurve);
    }

    [Fact]
    public void The_scripts_reach_the_four_follow_forms_and_the_listed_members()
    {
        var (label, target) = Label(new Vector3(2f, 0f, 2f));
        // The form with three arguments is chosen by the type of the last one: a Vector3 sets the
        // world offset, a Vector2 the UI offset. Each SetFollow replaces both offsets, so
        // worldAfter is 0 although the call before had set 1. The last form gives both = 1 + 5 =
        // 6.
        Lua("""
            local label = GameObject.Find("label")
            local target = GameObject.Find("label target")
            Follow3D.SetFollow(label, target)
            Follow3D.SetFollow(label, target, Vector3(0, 1, 0))
            local f = label:GetComponent("Follow3D")
            worldY = f.worldOffset.y
            Follow3D.SetFollow(label, target, Vector2(0, 5))
            uiY, worldAfter = f.uiOffset.y, f.worldOffset.y
            Follow3D.SetFollow(label, target, Vector2(1, 2), Vector3(3, 4, 5))
            both = f.uiOffset.x + f.worldOffset.z
            Follow3D.SetScaleAffect(label, false)
            Follow3D.SetScaleCurve(label, "x")
            """);
        Assert.Equal((1.0, 5.0, 0.0, 6.0), (Num("worldY"), Num("uiY"), Num("worldAfter"), Num("both")));
        // The list names what scripts may see and has to change together with the script binding.
        // FollowScale, maxLodDis and scaleCurve, used from C# above, are not in it.
        ScriptSurface.AssertExactly(Host.State, typeof(Follow3D), label.GameObject.GetComponent<Follow3D>(),
            ("SetFollow", Seen.StaticMethod), ("CancelFollow", Seen.StaticMethod), ("SetScaleAffect", Seen.StaticMethod),
            ("SetScaleCurve", Seen.StaticMethod), ("target", Seen.InstanceField), ("worldCamera", Seen.InstanceField),
            ("worldOffset", Seen.InstanceField), ("uiOffset", Seen.InstanceField));
        Assert.NotNull(target);
    }
}
