/*
 * Checks that Common.ScreenShot renders a camera, reads back a rectangle of the screen and returns
 * it as a sprite. The first class uses a scene with a known colour in each half, so single pixels
 * show whether the rectangle was read from the right place. The second calls the method from a
 * script with extreme sizes. Both check that the temporary render target is released, since a
 * leftover one would affect later rendering.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public class ScreenShotTests : SceneFixture
{
    private static readonly Color32 Sky = new(20, 40, 60, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    // A 200 x 100 screen; an orthographic camera 2 units tall sees x from -2 to 2; a red box fills the left half.
    private static Camera MakeScene()
    {
        // The view is 4 units wide over 200 pixels, or 50 pixels per unit. The box covers x from
        // -2 to 0, so columns 0 to 99 are red and 100 to 199 show the background.
        Screen.SetSize(200, 100);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = Sky;
        var box = GameObject.CreatePrimitiveCube();
        box.Transform.Position = new Vector3(-1f, 0f, 5f);
        box.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        box.GetComponent<MeshRenderer>()!.Material!.Color = Color.red;
        return cam;
    }

    /// <summary>
    /// In the third case the picture starts at screen column 50, so the last red column, 99, lands
    /// at 99 - 50 = 49. The range -1 to -1 matches no column and means no red at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 100, 0, 99)]     // all red
    [InlineData(100, 0, 100, 100, -1, -1)]  // all sky
    [InlineData(50, 25, 100, 50, 0, 49)]    // the rectangle is read at its place: left half red
    public void The_picture_is_the_asked_for_rectangle_of_the_screen(int x, int y, int w, int h, int redFrom, int redTo)
    {
        var cam = MakeScene();

        var sprite = Common.ScreenShot(cam, x, y, w, h, 0);

        var tex = sprite.Texture;
        Assert.Equal((w, h, TextureFormat.RGB24), (tex.Width, tex.Height, tex.Format));
        for (int px = 0; px < w; px += 7)
        {
            var expected = px >= redFrom && px <= redTo ? Red : Sky;
            Assert.Equal(expected, tex.GetPixel32(px, 0));
            Assert.Equal(expected, tex.GetPixel32(px, h - 1));
        }
    }

    [Fact]
    public void Parts_outside_the_screen_stay_black()
    {
        var cam = MakeScene();
        var tex = Common.ScreenShot(cam, 150, 0, 100, 100, 0).Texture;
        // The picture starts at column 150 of a 200-pixel screen, so picture column 49 is the last
        // real one, 199. Column 50 has no screen behind it and is black, not the background
        // colour.
        Assert.Equal(Sky, tex.GetPixel32(49, 50));
        Assert.Equal(Black, tex.GetPixel32(50, 50));
    }

    [Fact]
    public void The_sprite_covers_the_picture_from_its_bottom_left_and_the_target_is_gone()
    {
        var cam = MakeScene();
        Player.Run(3);

        var sprite = Common.ScreenShot(cam, 10, 10, 30, 20, 1);

        // The rectangle starts at (0, 0) although the shot was taken at (10, 10), because it is
        // measured within the new texture.
        Assert.Equal(new Rect(0f, 0f, 30f, 20f), sprite.Rect);
        Assert.Equal(Vector2.zero, sprite.Pivot);
        // The name ends in the unscaled time in whole milliseconds, with the fraction cut off.
        Assert.Equal("Screenshot_" + (long)(Time.UnscaledTimeAsDouble * 1000.0), sprite.Name);
        Assert.Null(Common.rt);
        Assert.Null(cam.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }
}

public class ScreenShotRectangleTests : SceneFixture
{
    /// <summary>
    /// Sizes near the 32-bit limits must not overflow when added to a position. A rectangle wholly
    /// off the screen still gives a 200x100 picture, while a zero or negative side gives nil. The
    /// last shot proves that the odd ones left nothing behind.
    /// </summary>
    [Fact]
    public void AHugeRectangleFromAScript_IsCutToTheRenderTarget_AndTheNextShotStillWorks()
    {
        Screen.SetSize(200, 100);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.IsMain = true;
        cam.BackgroundColor = new Color32(20, 40, 60, 255);
        // StartScripts runs the code at once, so the screen size and main camera have to be set
        // before it.
        StartScripts("""
            local huge = Common.ScreenShot(Camera.Main, 2000, 0, 2147483647, 2147483647, 0)
            hugeSize = huge.Texture.Width .. "x" .. huge.Texture.Height
            local beyond = Common.ScreenShot(Camera.Main, -2147483648, -2147483648, 2147483647, 2147483647, 0)
            beyondSize = beyond.Texture.Width .. "x" .. beyond.Texture.Height
            empty = Common.ScreenShot(Camera.Main, 0, 0, 0, 10, 0) == nil and Common.ScreenShot(Camera.Main, 0, 0, 10, -5, 0) == nil
            local after = Common.ScreenShot(Camera.Main, 10, 10, 30, 20, 0)
            afterSize = after.Texture.Width .. "x" .. after.Texture.Height
            afterPixel = after.Texture:GetPixel32(5, 5).r
            """);

        Assert.Equal("200x100", Host!.State["hugeSize"]);
        Assert.Equal("200x100", Host.State["beyondSize"]);
        Assert.Equal(true, Host.State["empty"]);
        Assert.Equal("30x20", Host.State["afterSize"]);
        // Script numbers come back as doubles, so the background's red value of 20 is compared as
        // 20.0.
        Assert.Equal(20.0, Host.State["afterPixel"]);
        Assert.Null(Common.rt);
        Assert.Null(cam.TargetTexture);
    }
}
