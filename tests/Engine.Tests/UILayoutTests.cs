/*
 * Checks where rects end up on screen, with expected corners worked out by hand from anchors,
 * pivot, position and size. Each test builds a small canvas through UIBuilder and the base class's
 * Rect helper, changes one thing such as the scale, the screen size, the parent or the rotation,
 * and compares the result through WorldBox and Near. No test runs a frame, so every value has to
 * be current as soon as it is read. On the overlay canvases used in most tests, world units are
 * screen pixels, which lets corners be compared with pixel positions directly.
 */
namespace Varn.Engine.Tests;

public class UILayoutTests : UITestBase
{
    // On a 1280x720 overlay canvas whose scaler uses a constant factor: anchors, pivot, anchored position and
    // size delta give the world (screen pixel) corners.
    [Theory]
    [InlineData(1f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 690f, 385f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 1270f, 700f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1270f, 700f)]
    [InlineData(1f, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 60f, 0f, 650f, 1280f, 710f)]
    [InlineData(1f, 0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 5f, 0f, 10f, 100f, 325f, 310f, 975f, 410f)]
    [InlineData(2f, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 20f, 40f, 220f, 140f)]
    [InlineData(2f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 20f, 40f, 1260f, 680f)]
    public void Anchors_pivot_position_and_size_place_the_corners(float scale,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY,
        float minX, float minY, float maxX, float maxY)
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        canvas.GetComponent<CanvasScaler>()!.ScaleFactor = scale;
        // The size is the anchor span plus the size delta, and the pivot sits at its share of the
        // anchor span plus the anchored position. For the row with anchors 0.25 to 0.75: width 640
        // + 10 = 650, left edge 320 + 5 = 325, right edge 975. In the last row, scale 2 makes the
        // canvas 640x360, the rect spans (10, 20) to (630, 340) in canvas units, and doubling
        // gives (20, 40) to (1260, 680).
        RectTransform rt = Rect("r", canvas.Transform, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(posX, posY), new(sizeX, sizeY));

        var (min, max) = WorldBox(rt);
        Near(new Vector2(minX, minY), min);
        Near(new Vector2(maxX, maxY), max);
        // The canvas's own rect is in canvas units, so it shrinks as the scale grows.
        Near(new Vector2(1280f / scale, 720f / scale), canvas.RectTransform.Rect.size);
    }

    // Reference 800x600 on a 1600x600 screen: the width ratio is 2, the height ratio 1.
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 2f)]
    public void Scaling_with_the_screen_fits_the_reference_resolution(CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        Screen.SetSize(1600, 600);
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform nested = UIBuilder.CreateRect("nested", canvas.Transform, Vector2.zero);
        Canvas inner = nested.GameObject.AddComponent<Canvas>();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800f, 600f);
        scaler.MatchMode = mode;
        // Matching blends the two ratios as powers: at 0.5 the result is 2^0.5 * 1^0.5 = 1.4142.
        // Expand takes the smaller ratio and Shrink the larger.
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // A nested canvas reports the scale of its root, though it has no scaler of its own.
        Assert.Equal(expected, inner.ScaleFactor, 4);
        // At scale 2 the canvas is 800x300 units and still covers 1600x600 in world space. The
        // wider tolerance leaves room for the rounded square root.
        Near(new Vector2(1600f / expected, 600f / expected), canvas.RectTransform.Rect.size, 0.02f);
        Near(new Vector2(1600f, 600f), WorldBox(canvas.RectTransform).Max, 0.02f);
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_the_screen()
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform parent = Rect("parent", canvas.Transform, Vector2.zero, Vector2.zero, Vector2.zero, new(10f, 20f), new(100f, 50f));
        RectTransform child = Rect("child", parent, Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // Offsets run from the anchors to the rect's corners, so the child is the parent's box,
        // (10, 20) to (110, 70), drawn in by 5 on every side.
        child.OffsetMin = new Vector2(5f, 5f);
        child.OffsetMax = new Vector2(-5f, -5f);
        RectTransform corner = Rect("corner", child, Vector2.one, Vector2.one, Vector2.one, new(-1f, -1f), new(10f, 10f));

        Near(new Vector2(15f, 25f), WorldBox(child).Min);
        Near(new Vector2(105f, 65f), WorldBox(child).Max);
        Near(new Vector2(104f, 64f), WorldBox(corner).Max);

        // The parent grows: the stretched child and the corner it holds move with it.
        parent.SizeDelta = new Vector2(200f, 50f);
        Near(new Vector2(205f, 65f), WorldBox(child).Max);
        Near(new Vector2(204f, 64f), WorldBox(corner).Max);

        // Anchored to the top-right of a screen that changes size.
        RectTransform badge = Rect("badge", canvas.Transform, Vector2.one, Vector2.one, Vector2.one, Vector2.zero, new(40f, 40f));
        // The badge was placed while the screen was 1280x720. Its top-right corner must move to
        // (1000, 500) with no layout call in between.
        Screen.SetSize(1000, 500);
        Near(new Vector2(1000f, 500f), WorldBox(badge).Max);
        Near(new Vector2(960f, 460f), WorldBox(badge).Min);
    }

    [Fact]
    public void Plain_transform_moves_and_reparenting_become_the_anchored_position()
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform a = Rect("a", canvas.Transform, Vector2.zero, Vector2.zero, Vector2.zero, new(100f, 100f), new(50f, 50f));
        RectTransform b = Rect("b", canvas.Transform, Vector2.one, Vector2.one, Vector2.one, new(-100f, -100f), new(300f, 300f));
        // Its anchor is the middle of a, which covers 100 to 150 on both axes, hence 125.
        RectTransform item = Rect("item", a, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(10f, 10f));
        Near(new Vector2(125f, 125f), new Vector2(item.Position.x, item.Position.y));

        item.LocalPosition += new Vector3(3f, 4f, 0f);
        Near(new Vector2(3f, 4f), item.AnchoredPosition);

        item.Position = new Vector3(700f, 300f, 0f);
        Near(new Vector2(700f - 125f, 300f - 125f), item.AnchoredPosition);

        // Keeping the world position: same place, anchored position worked out against the new parent.
        item.SetParent(b, true);
        Near(new Vector2(700f, 300f), WorldBox(item).Min + new Vector2(5f, 5f));
        // The box of b runs from (880, 320) to (1180, 620), which puts the item's anchor at (1030,
        // 470). The item has not moved, so it now lies (-330, -170) from that anchor.
        Near(new Vector2(700f - 1030f, 300f - 470f), item.AnchoredPosition);

        // Keeping the local values: the anchored position stays and the place follows the new parent.
        item.SetParent(a, false);
        Near(new Vector2(700f - 1030f, 300f - 470f), item.AnchoredPosition);
        Near(new Vector2(125f - 330f, 125f - 170f), new Vector2(item.Position.x, item.Position.y));
    }

    /// <summary>
    /// Guards against storing the label's plain local position. Under the 200x100 root that would
    /// be (195, 95), which would leave the label's corner at (295, 295) in the larger slot. Kept as
    /// an anchored offset of (-5, -5), it follows the slot's corner at (500, 500) to (495, 495),
    /// even after the trip through JSON.
    /// </summary>
    [Fact]
    public void Copies_and_template_data_keep_anchored_layout_under_a_differently_sized_parent()
    {
        // The template root is sized on its own; its copy is stretched over a slot with a corner pivot.
        var root = new GameObject("Item", active: false);
        var rootRt = root.AddComponent<RectTransform>();
        rootRt.Pivot = Vector2.zero;
        rootRt.SizeDelta = new Vector2(200f, 100f);
        RectTransform label = Rect("Label", rootRt, Vector2.one, Vector2.one, Vector2.one, new(-5f, -5f), new(50f, 20f));
        root.AddComponent<Image>();
        var template = Template.FromJson(new Template(root).ToJson());

        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform slot = Rect("Slot", canvas.Transform, Vector2.zero, Vector2.zero, Vector2.zero, new(100f, 200f), new(400f, 300f));
        GameObject copy = template.Instantiate(slot);
        var copyRt = (RectTransform)copy.Transform;
        copyRt.AnchorMin = Vector2.zero;
        copyRt.AnchorMax = Vector2.one;
        // Changing the anchors leaves the template's 200x100 as the size delta. Without this line
        // it would be added to the stretched span and the copy would be 600x400.
        copyRt.SizeDelta = Vector2.zero;

        var copyLabel = (RectTransform)copyRt.Find("Label")!;
        Near(new Vector2(-5f, -5f), copyLabel.AnchoredPosition);
        Near(new Vector2(100f, 200f), WorldBox(copyRt).Min);
        Near(new Vector2(495f, 495f), WorldBox(copyLabel).Max);
        Near(new Vector2(50f, 20f), copyLabel.Rect.size);
    }

    [Fact]
    public void Screen_points_and_local_points_convert_both_ways()
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform turned = Rect("turned", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(40f, 20f));
        turned.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        turned.LocalScale = new Vector3(2f, 2f, 1f);

        // With a null camera, screen points are taken as world points, as on an overlay canvas.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(turned, Centre + new Vector2(10f, 30f), null, out Vector2 local));
        // A quarter turn: screen +y is local +x, screen +x is local -y; scale 2 halves the distances.
        Near(new Vector2(15f, -5f), local);
        // This offset becomes local (19, -9), inside the half size of 20x10; the swapped offset
        // below becomes (9, -19), outside it. If the rotation were ignored, both answers would
        // flip.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(turned, Centre + new Vector2(18f, 38f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(turned, Centre + new Vector2(38f, 18f)));
        Near(Centre, RectTransformUtility.WorldToScreenPoint(null, turned.Position));

        // A camera canvas covers the camera's view: its corners project onto the screen's corners and back.
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(5f, 2f, -30f);
        Canvas onCamera = UIBuilder.CreateCanvas("CameraCanvas", 0, camera, 10f);
        RectTransform rootRt = onCamera.RectTransform;
        var corners = new Vector3[4];
        rootRt.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. The camera is moved off the
        // origin so that its position has to be taken into account.
        Near(Vector2.zero, RectTransformUtility.WorldToScreenPoint(camera, corners[0]), 0.05f);
        Near(new Vector2(1280f, 720f), RectTransformUtility.WorldToScreenPoint(camera, corners[2]), 0.05f);
        // Local points are measured from the pivot in the middle of the canvas, so the lower right
        // of 1280x720 is (640, -360).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rootRt, new Vector2(1280f, 0f), camera, out Vector2 lowerRight));
        Near(new Vector2(640f, -360f), lowerRight, 0.05f);
    }
}
