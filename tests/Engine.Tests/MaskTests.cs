/*
 * Checks that masks limit both drawing and picking of UI graphics, through UIClipping queries and
 * the names that a ray hits. The constructor gives each test case a canvas of its own, and all
 * tests except the camera one fill it with the same window tree from the Window helper. The
 * theories run once with a RectMask and once with a Mask, since both kinds must give the same
 * answers there. The expected pixel rects rest on a screen centre of (640, 360), so a different
 * test screen size would break them.
 */
namespace Varn.Engine.Tests;

/// <summary>Rect masks and graphic masks headless: what rays reach, which graphics are culled and the clip rect the window would scissor.</summary>
public class MaskTests : UITestBase
{
    private readonly Canvas canvas;

    public MaskTests()
    {
        canvas = UIBuilder.CreateCanvas("Canvas");
    }

    // A 200 × 100 masked window in the middle of the screen with a wide child that reaches out of it.
    private (RectTransform Window, Image Inside, Image Wide, Image Outside) Window(bool rectMask)
    {
        Image window = UIBuilder.CreateImage("window", canvas.Transform, new Vector2(200f, 100f), Color.white);
        if (rectMask) window.GameObject.AddComponent<RectMask>();
        else window.GameObject.AddComponent<Mask>();
        // A 50 by 50 child lies wholly within the 200 by 100 window, so it stands for the graphic
        // that a mask must never cull.
        Image inside = UIBuilder.CreateImage("inside", window.Transform, new Vector2(50f, 50f), Color.red);
        Image wide = UIBuilder.CreateImage("wide", window.Transform, new Vector2(600f, 40f), Color.green);
        Image outside = UIBuilder.CreateImage("outside", window.Transform, new Vector2(50f, 50f), Color.blue);
        // The 50 wide child now spans 225 to 275 right of the centre, while the window ends at
        // 100, so no part of it overlaps.
        outside.RectTransform.AnchoredPosition = new Vector2(250f, 0f);
        return (window.RectTransform, inside, wide, outside);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rays_outside_the_mask_pass_through_its_children(bool rectMask)
    {
        var w = Window(rectMask);
        // The point is 10 above the centre, within the 20 that the 40 high strip reaches up, and
        // inside the window too.
        Assert.Contains("wide", HitNames(Centre + new Vector2(0f, 10f)));
        // The wide child reaches 300 to each side; only the part inside the 200 wide window catches rays.
        Assert.DoesNotContain("wide", HitNames(Centre + new Vector2(150f, 0f)));
        Assert.DoesNotContain("outside", HitNames(Centre + new Vector2(250f, 0f)));
        // The window is still hit 90 right of the centre, as its own edge is at 100: masking the
        // children must not stop rays on the mask's own graphic.
        Assert.Contains("window", HitNames(Centre + new Vector2(90f, 0f)));
        _ = w;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_wholly_outside_is_culled_one_reaching_in_is_clipped_to_the_mask(bool rectMask)
    {
        var w = Window(rectMask);
        Assert.True(UIClipping.IsCulled(w.Outside));
        Assert.False(UIClipping.IsCulled(w.Wide));
        Assert.False(UIClipping.IsCulled(w.Inside));
        Assert.True(UIClipping.TryGetClipRect(w.Wide, out Varn.Engine.Rect clip));
        // The window's 200 by 100 around (640, 360) gives x 540 to 740 and y 310 to 410. The clip
        // is the whole mask rect, not its overlap with the 40 high child.
        Assert.Equal(Varn.Engine.Rect.MinMaxRect(540f, 310f, 740f, 410f), clip);
        // The mask's own graphic is not clipped by a graphic mask; a rect mask's rect is its own, so it is not culled either.
        Assert.False(UIClipping.IsCulled(w.Window.GameObject.GetComponent<Image>()!));
    }

    [Fact]
    public void Nested_rect_masks_clip_to_their_overlap_and_disabled_masks_not_at_all()
    {
        var w = Window(rectMask: true);
        Image inner = UIBuilder.CreateImage("inner", w.Window, new Vector2(100f, 300f), Color.white);
        // The inner mask now spans x 670 to 770 and y 210 to 510. The overlap with the outer 540
        // to 740 by 310 to 410 takes its left edge from the inner mask and the other three from
        // the outer one.
        inner.RectTransform.AnchoredPosition = new Vector2(80f, 0f);
        inner.GameObject.AddComponent<RectMask>();
        Image leaf = UIBuilder.CreateImage("leaf", inner.Transform, new Vector2(400f, 400f), Color.white);
        Assert.True(UIClipping.TryGetClipRect(leaf, out Varn.Engine.Rect clip));
        Assert.Equal(Varn.Engine.Rect.MinMaxRect(670f, 310f, 740f, 410f), clip);

        // With both masks off the leaf must report no clip rect at all, which the false return
        // tells apart from an empty one.
        w.Window.GameObject.GetComponent<RectMask>()!.Enabled = false;
        inner.GameObject.GetComponent<RectMask>()!.Enabled = false;
        Assert.False(UIClipping.TryGetClipRect(leaf, out _));
        Assert.False(UIClipping.IsCulled(w.Outside));
    }

    [Fact]
    public void A_graphic_that_is_not_maskable_ignores_the_masks()
    {
        var w = Window(rectMask: true);
        // Only the child's own flag changes. The RectMask stays enabled, so the same child that is
        // culled in the other tests is now both drawn and hit.
        w.Outside.Maskable = false;
        Assert.False(UIClipping.IsCulled(w.Outside));
        Assert.Contains("outside", HitNames(Centre + new Vector2(250f, 0f)));
    }

    [Fact]
    public void A_graphic_mask_without_an_enabled_graphic_does_nothing()
    {
        var w = Window(rectMask: false);
        // The Mask component itself stays enabled; switching off the Image beside it is enough to
        // stop both the culling and the ray filtering.
        w.Window.GameObject.GetComponent<Image>()!.Enabled = false;
        Assert.False(UIClipping.IsCulled(w.Outside));
        Assert.Contains("outside", HitNames(Centre + new Vector2(250f, 0f)));
        Assert.Equal(0, UIClipping.MaskDepth(w.Inside));
        w.Window.GameObject.GetComponent<Image>()!.Enabled = true;
        // The depth goes from 0 to 1 as soon as the Image is back on, with no frame run in
        // between.
        Assert.Equal(1, UIClipping.MaskDepth(w.Inside));
    }

    [Fact]
    public void Masks_on_a_camera_canvas_clip_in_screen_pixels()
    {
        var camGo = new GameObject("ui camera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        Canvas camCanvas = UIBuilder.CreateCanvas("CamCanvas", 0, cam, 10f);
        Image window = UIBuilder.CreateImage("cwindow", camCanvas.Transform, new Vector2(200f, 100f), Color.white);
        window.GameObject.AddComponent<RectMask>();
        Image child = UIBuilder.CreateImage("cchild", window.Transform, new Vector2(600f, 40f), Color.white);
        // One frame runs before the clip rect is read, unlike in the other tests. The result must
        // then match the pixels of a window on the plain canvas, compared to one decimal because
        // it goes through the camera.
        Player.Run(1);
        Assert.True(UIClipping.TryGetClipRect(child, out Varn.Engine.Rect clip));
        Assert.Equal(540f, clip.xMin, 1);
        Assert.Equal(740f, clip.xMax, 1);
        Assert.Equal(310f, clip.yMin, 1);
        Assert.Equal(410f, clip.yMax, 1);
    }
}
