/*
 * Captures a small scene through CameraCapture.Render and reads single pixels back from the target
 * texture. MakeCamera fixes a scale of 10 pixels per unit, Cube places coloured shapes at chosen
 * depths, and Pixel fetches the result, so coverage can be worked out by hand. Two tests look at
 * the headless drawing itself; the others check that a drawing hook's output survives and that a
 * camera with no target is refused.
 */
namespace Varn.Engine.Tests;

public class CaptureTests : EngineCoreTest
{
    /// <summary>
    /// The three colour channels differ, so a swapped channel order would show up in a comparison.
    /// </summary>
    private static readonly Color32 Sky = new(20, 40, 60, 255);

    // An orthographic camera at the origin looking along +z, 2 units tall and 4 wide, into a 40 x 20 target:
    // world (x, y) lands on pixel ((x + 2) · 10, (y + 1) · 10).
    private static Camera MakeCamera(out RenderTexture target)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = Sky;
        target = new RenderTexture(40, 20, 32);
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>
    /// An edge of length size covers size · 10 pixels, centred on the position: 0.4 gives 4 pixels.
    /// </summary>
    private static GameObject Cube(Vector3 position, Color colour, float size = 1f)
    {
        var go = GameObject.CreatePrimitiveCube();
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size, size, size);
        go.GetComponent<MeshRenderer>()!.Material!.Color = colour;
        return go;
    }

    private static Color32 Pixel(RenderTexture rt, int x, int y)
    {
        // Four bytes per pixel, row after row, with row 0 at the bottom of the view. Pixel (30,
        // 10) starts at (10 · 40 + 30) · 4 = 1720. An x of 40 or more would read from a later row.
        int i = (y * rt.Width + x) * 4;
        var p = rt.Pixels;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void A_headless_capture_clears_to_the_background_and_covers_what_the_camera_sees()
    {
        var cam = MakeCamera(out var rt);
        Cube(new Vector3(1f, 0f, 5f), Color.red);           // pixels 25..35 x 5..15
        Cube(new Vector3(-1f, 0f, 5f), Color.green, 0.4f);  // pixels 8..12 x 8..12

        Assert.True(CameraCapture.Render(cam));

        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(rt, 30, 10));
        // The lowest covered corner of the red cube. Pixel 24, checked next, is the first one
        // outside its left edge.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(rt, 25, 5));
        Assert.Equal(Sky, Pixel(rt, 24, 10));
        Assert.Equal(Sky, Pixel(rt, 36, 10));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(rt, 10, 10));
        Assert.Equal(Sky, Pixel(rt, 13, 10));
        Assert.Equal(Sky, Pixel(rt, 1, 1));
    }

    [Fact]
    public void Nearer_opaque_things_cover_farther_ones_and_blended_ones_mix()
    {
        var cam = MakeCamera(out var rt);
        // The near cube is created before the far one, so painting in creation order without
        // regard to depth would leave red at the centre.
        Cube(new Vector3(0f, 0f, 4f), Color.blue, 0.5f);
        Cube(new Vector3(0f, 0f, 8f), Color.red, 1.5f);
        // Covers x from 3 to 7, clear of the red cube that starts at 12.5, so only the sky lies
        // behind it.
        Cube(new Vector3(-1.5f, 0f, 3f), new Color(1f, 1f, 1f, 0.5f), 0.4f);

        CameraCapture.Render(cam);

        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(rt, 20, 10));   // the near cube, whatever the order
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(rt, 20, 16));   // the far one around it
        var mixed = Pixel(rt, 5, 10);                                    // half white over the sky
        // Half of 20 + 255 is 137.5, which may be stored as 137 or 138, so each channel may be off
        // by one.
        Assert.Equal(((20 + 255) / 2, (40 + 255) / 2, (60 + 255) / 2), ((int)mixed.r, (int)mixed.g, (int)mixed.b), new ToleranceOf1());
    }

    [Fact]
    public void A_backend_that_draws_into_the_target_is_left_alone()
    {
        var cam = MakeCamera(out var rt);
        // This cube covers the pixel read at the end, so it would turn red if the capture drew
        // over what the hook had left there.
        Cube(new Vector3(0f, 0f, 5f), Color.red);
        var previous = RenderWorld.DrawCamera;
        RenderWorld.DrawCamera = c =>
        {
            c.TargetTexture!.Clear(new Color32(1, 2, 3, 4));
        };
        try
        {
            CameraCapture.Render(cam);
        }
        finally
        {
            RenderWorld.DrawCamera = previous;
        }
        Assert.Equal(new Color32(1, 2, 3, 4), Pixel(rt, 20, 10));
    }

    [Fact]
    public void A_camera_without_a_target_is_not_captured()
    {
        var cam = MakeCamera(out _);
        cam.TargetTexture = null;
        // The counter is static and may already hold earlier renders, so only its change matters.
        long before = RenderWorld.CamerasRendered;
        Assert.False(CameraCapture.Render(cam));
        Assert.Equal(before, RenderWorld.CamerasRendered);
    }

    private sealed class ToleranceOf1 : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= 1 && Math.Abs(a.Item2 - b.Item2) <= 1 && Math.Abs(a.Item3 - b.Item3) <= 1;

        /// <summary>
        /// Values that compare as equal must share a hash, and neighbours within one count as equal
        /// here, so a constant is used.
        /// </summary>
        public int GetHashCode((int, int, int) obj) => 0;
    }
}
