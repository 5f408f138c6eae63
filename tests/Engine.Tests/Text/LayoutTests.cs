/*
 * Tests how layout groups, size fitters and layout elements give sizes to rectangles under a
 * canvas. Each test hangs its own rectangles below the canvas made in the constructor, then either
 * forces a rebuild of one rectangle or runs a frame and lets the marked layouts rebuild. Expected
 * sizes are worked out from padding, spacing and font metrics, and most comparisons allow for
 * rounding.
 */
namespace Varn.Engine.Tests.Text;

public sealed class LayoutTests : UITestBase
{
    private readonly Canvas _canvas;

    public LayoutTests()
    {
        _canvas = UIBuilder.CreateCanvas("Canvas");
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size) => UIBuilder.CreateRect(name, parent, size);

    /// <summary>
    /// A negative width means the element has no opinion, so a test passes only the sizes it is
    /// about and other components on the object decide the rest.
    /// </summary>
    private static LayoutElement Element(RectTransform rt, float min = -1, float preferred = -1, float flexible = -1)
    {
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.minWidth = min;
        e.preferredWidth = preferred;
        e.flexibleWidth = flexible;
        return e;
    }

    [Fact]
    public void A_horizontal_group_shares_its_width_by_preferred_then_flexible_sizes()
    {
        RectTransform row = Child(_canvas.Transform, "row", new Vector2(400f, 50f));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion on, a child without a flexible size would take a share of the
        // spare width too, and a would not stay at 100.
        group.ChildForceExpandWidth = false;
        group.Spacing = 10f;
        group.Padding = new RectOffset(5, 5, 0, 0);
        RectTransform a = Child(row, "a", Vector2.zero), b = Child(row, "b", Vector2.zero);
        Element(a, preferred: 100f);
        Element(b, preferred: 50f, flexible: 1f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(100f, a.Rect.width, 3);
        // The room inside is 400 - 10 padding - 10 spacing = 380. Preferred sizes take 150 of it,
        // and the remaining 230 go to b, the only flexible child: 50 + 230 = 280.
        Assert.Equal(400f - 10f - 10f - 100f, b.Rect.width, 3); // b takes what is left
        Assert.Equal(5f, a.OffsetMin.x, 3); // after the left padding
        Assert.Equal(50f, a.Rect.height, 3);
        // The group reports 100 + 50 + 10 spacing + 10 padding. The flexible share is not part of
        // it.
        Assert.Equal(170f, group.preferredWidth, 3);
    }

    [Fact]
    public void A_vertical_group_stacks_texts_and_images_at_their_preferred_heights()
    {
        RectTransform col = Child(_canvas.Transform, "col", new Vector2(200f, 400f));
        var group = col.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var text = Child(col, "text", Vector2.zero).GameObject.AddComponent<TextGraphic>();
        text.text = "one line";
        var tex = new Texture2D(64, 32);
        var image = Child(col, "image", Vector2.zero).GameObject.AddComponent<Image>();
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // The text keeps its default font size, which this expectation takes to be 14.
        float lh = Font.Default.GetLineHeight(14);
        Assert.Equal(lh, text.RectTransform.Rect.height, 2);
        Assert.Equal(32f, image.RectTransform.Rect.height, 2);
        // Top to bottom: the image starts where the text ends.
        var (tMin, _) = WorldBox(text.RectTransform);
        var (_, iMax) = WorldBox(image.RectTransform);
        // World y grows upwards, so the lower edge of the text has to meet the upper edge of the
        // image.
        Assert.Equal(tMin.y, iMax.y, 2);
        Assert.Equal(lh + 32f, group.preferredHeight, 2);
    }

    [Fact]
    public void A_content_size_fitter_follows_its_text_and_marked_layouts_rebuild_before_drawing()
    {
        RectTransform rt = Child(_canvas.Transform, "label", new Vector2(10f, 10f));
        var text = rt.GameObject.AddComponent<TextGraphic>();
        var fitter = rt.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        text.text = "fits itself";
        // Changing the text only marks the layout. The rectangle keeps its old size until the
        // frame runs, and code that reads it earlier sees the stale value.
        Assert.True(LayoutRebuilder.MarkedCount > 0);
        Frames(1);
        Assert.Equal(text.preferredWidth, rt.Rect.width, 2);
        Assert.Equal(Font.Default.GetLineHeight(14), rt.Rect.height, 2);
        // A second change shows that the layout is marked anew after a rebuild, not just once. The
        // final count of zero shows that the frame used up the marks.
        text.text = "fits itself, longer now";
        Frames(1);
        Assert.Equal(text.preferredWidth, rt.Rect.width, 2);
        Assert.Equal(0, LayoutRebuilder.MarkedCount);
    }

    [Fact]
    public void Elements_that_ignore_layout_and_inactive_children_are_left_alone()
    {
        RectTransform row = Child(_canvas.Transform, "row", new Vector2(300f, 30f));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        RectTransform a = Child(row, "a", Vector2.zero), skip = Child(row, "skip", new Vector2(7f, 7f)), off = Child(row, "off", Vector2.zero);
        // Two ways to leave the layout are tried side by side: a flag on an active child, and an
        // inactive child. If either still counted, a would get less than the full 300.
        Element(skip).ignoreLayout = true;
        off.GameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(300f, a.Rect.width, 3); // the only child placed takes the whole row
        Assert.Equal(new Vector2(7f, 7f), skip.SizeDelta);
    }

    [Fact]
    public void The_highest_priority_with_an_opinion_wins()
    {
        RectTransform rt = Child(_canvas.Transform, "t", new Vector2(50f, 50f));
        var text = rt.GameObject.AddComponent<TextGraphic>();
        text.text = "some words";
        Assert.Equal(text.preferredWidth, LayoutUtility.GetPreferredWidth(rt), 3);
        // The same object now has two sources for its width, the text and this element. The
        // element wins while its value is set, and setting it to -1 hands the decision back to the
        // text.
        var e = Element(rt, preferred: 12f);
        Assert.Equal(12f, LayoutUtility.GetPreferredWidth(rt), 3);
        e.preferredWidth = -1f;
        Assert.Equal(text.preferredWidth, LayoutUtility.GetPreferredWidth(rt), 3);
        e.minWidth = 500f;
        // Neither source prefers 500. The minimum lifts the preferred width, so callers never get
        // a preferred size smaller than the minimum.
        Assert.Equal(500f, LayoutUtility.GetPreferredWidth(rt), 3); // never below the minimum
    }
}
