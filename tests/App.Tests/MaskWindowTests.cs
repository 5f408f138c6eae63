using Varn.Engine;
using Varn.Engine.Desktop;

namespace Varn.App.Tests;

/// <summary>
/// The window honours the UI masks and the grey program: a rect mask cuts its child with a scissor, a graphic mask with
/// the stencil (shown or hidden mask graphic, a mask inside a mask), and a graphic drawn with "Varn/UIGray" comes out grey.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class MaskWindowTests
{
    [WindowFact]
    public void Rect_masks_graphic_masks_and_the_grey_program_show_in_the_screenshot()
    {
        Texture2D image = WindowShot.Take("mask.png", 640, 360, 5, host =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.BackgroundColor = Color.black;
            Canvas canvas = UIBuilder.CreateCanvas("UI");

            // Left: a 100 × 100 rect mask (drawn dark blue) over a red bar 300 wide.
            Image left = Box(canvas.Transform, "left", new Vector2(100f, 100f), new Vector2(-200f, 0f), new Color(0f, 0f, 0.3f, 1f));
            left.GameObject.AddComponent<RectMask>();
            Box(left.Transform, "bar", new Vector2(300f, 40f), Vector2.zero, Color.red);

            // Middle: a graphic mask whose graphic is hidden, holding a green bar 300 wide.
            Image mid = Box(canvas.Transform, "mid", new Vector2(100f, 100f), new Vector2(0f, 0f), Color.white);
            mid.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Box(mid.Transform, "bar", new Vector2(300f, 40f), Vector2.zero, Color.green);

            // Right: a shown mask (white) with a smaller mask inside (not shown) holding a tall yellow bar.
            Image right = Box(canvas.Transform, "right", new Vector2(100f, 100f), new Vector2(200f, 0f), Color.white);
            right.GameObject.AddComponent<Mask>();
            Image inner = Box(right.Transform, "inner", new Vector2(40f, 300f), Vector2.zero, Color.white);
            inner.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Box(inner.Transform, "bar", new Vector2(300f, 300f), Vector2.zero, Color.yellow);

            // Bottom: an orange square drawn with the grey program.
            Image grey = Box(canvas.Transform, "grey", new Vector2(60f, 60f), new Vector2(0f, -130f), new Color(1f, 0.5f, 0f, 1f));
            grey.Material = new Material(Shader.Find(Shader.UIGrayName)!);
        });
        Color32[] px = image.GetPixels32();
        int w = image.Width;
        static bool Red(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;
        static bool Green(Color32 c) => c.g > 200 && c.r < 60 && c.b < 60;
        static bool Yellow(Color32 c) => c.r > 200 && c.g > 200 && c.b < 60;
        static bool White(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;

        // The centre of the screen is (320, 180); the boxes' centres are at x = 120, 320 and 520.
        Assert.InRange(WindowShot.Count(px, w, 60, 150, 120, 60, Red), 3800, 4200); // the red bar inside its mask only (100 × 40)
        Assert.Equal(0, WindowShot.Count(px, w, 0, 150, 65, 60, Red));
        Assert.InRange(WindowShot.Count(px, w, 260, 150, 120, 60, Green), 3800, 4200);
        Assert.Equal(0, WindowShot.Count(px, w, 200, 150, 55, 60, Green));           // none left of the hidden mask
        Assert.Equal(0, WindowShot.Count(px, w, 270, 190, 100, 40, White));          // the hidden mask graphic is not drawn
        Assert.InRange(WindowShot.Count(px, w, 470, 120, 100, 120, Yellow), 3800, 4200); // the overlap of both masks (40 × 100)
        Assert.True(WindowShot.Count(px, w, 470, 135, 20, 90, White) > 1500, "the outer mask's own graphic shows");
        // The grey square: equal channels at the orange's luminance (0.299 + 0.587 × 0.5 ≈ 0.59).
        Color32 g = px[(180 - 130) * w + 320];
        Assert.InRange(g.r, 140, 160);
        Assert.True(Math.Abs(g.r - g.g) <= 2 && Math.Abs(g.g - g.b) <= 2, $"grey, got {g}");
    }

    static Image Box(Transform parent, string name, Vector2 size, Vector2 at, Color colour)
    {
        Image img = UIBuilder.CreateImage(name, parent, size, colour);
        img.RectTransform.AnchoredPosition = at;
        return img;
    }
}
