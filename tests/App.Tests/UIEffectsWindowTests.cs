using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.UI;

namespace Varn.App.Tests;

/// <summary>
/// The window draws the UI effects and the skeletons: an outline around a white square through the extra vertex
/// channels, frosted glass showing the scene behind it from the camera's grab, and UI and world skeletons in their
/// colours. A scene built in code, one screenshot (640 × 360).
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class UIEffectsWindowTests
{
    static SkeletonData Block(Texture2D tex, Color colour)
    {
        var data = new SkeletonData([new BoneData(0, "root", -1)],
            [new SlotData(0, "body", 0) { Color = colour, Attachment = new RegionAttachment("body") { Width = 60f, Height = 60f, Region = new Rect(0, 0, 8, 8) } }],
            tex) { Name = "block" };
        data.AddAnimation(new SkeletonClip("still", 1f, []));
        return data;
    }

    [WindowFact]
    public void Outlines_glass_and_skeletons_show_in_the_screenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-uifx-{Guid.NewGuid():N}.png");
        EngineLoop.Reset(new SystemClock());
        long grabsBefore = 0;
        int channelDraws = 0;
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = 640, Height = 360, Frames = 12, ScreenshotPath = shot }))
            {
                var white = new Texture2D(8, 8);
                white.Fill(new Color32(255, 255, 255, 255));
                white.Apply();
                var whiteSprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);

                // The world: black, a red square on the left half, a world skeleton (blue) on the right.
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Transform.Position = new Vector3(0f, 0f, -10f);
                var red = new GameObject("red").AddComponent<SpriteRenderer>();
                red.Sprite = whiteSprite;
                red.Color = new Color(1f, 0f, 0f, 1f);
                red.Transform.Position = new Vector3(-5f, 0f, 0f);
                red.Transform.LocalScale = new Vector3(4f, 8f, 1f);
                var world = new GameObject("world skeleton").AddComponent<WorldSkeleton>();
                world.MeshScale = 0.04f; // 60 units -> 2.4 world units
                world.SkeletonData = Block(white, new Color(0f, 0.3f, 1f, 1f));
                world.Transform.Position = new Vector3(5f, 2.5f, 0f);

                // The UI: a camera canvas of its own camera over the world.
                var canvasGo = new GameObject("Canvas");
                var canvas = canvasGo.AddComponent<Canvas>();
                var uiCamGo = new GameObject("Camera");
                uiCamGo.Transform.SetParent(canvasGo.Transform, false);
                uiCamGo.Transform.Position = new Vector3(0f, 10000f, 0f);
                var uiCam = uiCamGo.AddComponent<Camera>();
                uiCam.Orthographic = true;
                uiCam.ClearFlags = CameraClearFlags.Depth;
                uiCam.CullingMask = 1 << Layers.UI;
                uiCam.Depth = 10f;
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = uiCam;

                // Frosted glass over the red square (screen x 40..200).
                Image glass = UIBuilder.CreateImage("glass", canvasGo.Transform, new Vector2(160f, 120f), Color.white);
                glass.RectTransform.AnchoredPosition = new Vector2(-200f, 0f);
                glass.GameObject.SetActive(false);
                var glassMat = new Material(Shader.Find(UIEffectShaders.FrostedGlassName) ?? Shader.Register(UIEffectShaders.FrostedGlassName, Shader.QueueTransparent));
                glassMat.SetFloat("_BlurSize", 4f);
                glass.Material = glassMat;
                glass.GameObject.AddComponent<GlassUICommand>();
                glass.GameObject.SetActive(true);

                // A white square with a green outline of 6 units, in the middle.
                Image square = UIBuilder.CreateImage("square", canvasGo.Transform, new Vector2(80f, 80f), Color.white, whiteSprite);
                square.GameObject.SetActive(false);
                var outline = square.GameObject.AddComponent<OutlineEx>();
                outline.m_outlineWidth = 6f;
                outline.m_outlineColor = new Color(0f, 1f, 0f, 1f);
                square.GameObject.SetActive(true);

                // A UI skeleton (yellow) above the square.
                var uiSkeletonGo = new GameObject("ui skeleton");
                uiSkeletonGo.Transform.SetParent(canvasGo.Transform, false);
                var uiSkeleton = uiSkeletonGo.AddComponent<UISkeleton>();
                uiSkeleton.SkeletonData = Block(white, new Color(1f, 1f, 0f, 1f));
                uiSkeleton.RectTransform.AnchoredPosition = new Vector2(0f, 110f);

                grabsBefore = host.Renderer.ScreenCopyCount;
                host.Run();
                channelDraws = host.Ui.ChannelDrawCount;
                Assert.True(host.Renderer.ScreenCopyCount - grabsBefore >= 10, "the UI camera's grab did not run every frame");
                Assert.Equal(1, uiCam.CommandBufferCount);
            }
            Assert.True(channelDraws > 0, "the outline was not drawn with its channels");
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            Color32[] px = image.GetPixels32();
            int Count(int x0, int y0, int w, int h, Func<Color32, bool> match)
            {
                int n = 0;
                for (int y = y0; y < y0 + h; y++)
                    for (int x = x0; x < x0 + w; x++)
                        if (match(px[y * 640 + x])) n++;
                return n;
            }
            // The glass shows the red behind it, blurred, not a flat white.
            int redUnderGlass = Count(120, 140, 60, 80, c => c.r > 150 && c.g < 110 && c.b < 110);
            int whiteUnderGlass = Count(120, 140, 60, 80, c => c.r > 230 && c.g > 230 && c.b > 230);
            Assert.True(redUnderGlass > 3000 && whiteUnderGlass < 100, $"glass: {redUnderGlass} red, {whiteUnderGlass} white pixels");
            // The outline: a green ring just outside the square (80 units, at the centre), white inside.
            int ring = Count(272, 132, 96, 96, c => c.g > 200 && c.r < 80 && c.b < 80);
            int inside = Count(290, 150, 60, 60, c => c.r > 230 && c.g > 230 && c.b > 230);
            Assert.True(ring > 800, $"{ring} outline pixels");
            Assert.True(inside > 3000, $"{inside} white pixels inside the outline");
            // The skeletons: yellow above the square, blue on the right.
            int yellow = Count(280, 250, 80, 80, c => c.r > 200 && c.g > 200 && c.b < 60);
            int blue = Count(430, 150, 180, 160, c => c.b > 200 && c.r < 40 && c.g > 40 && c.g < 120);
            Assert.True(yellow > 1500, $"{yellow} pixels of the UI skeleton");
            Assert.True(blue > 1000, $"{blue} pixels of the world skeleton");
        }
        finally
        {
            EngineLoop.Reset(new TestClock());
            if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
            else File.Move(shot, Path.Combine(keep, "ui-effects.png"), true);
        }
    }
}
