using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.Troops;

namespace Varn.App.Tests;

/// <summary>
/// The formation movement display in the window: its state and positions on text meshes, its arrows turned along the
/// differences of the positions (the display the battle demo floats over our army).
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class BattleDrawingWindowTests
{
    [WindowFact]
    public void The_movement_display_draws_its_texts_and_points_its_arrows_along_the_differences()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-battle-debug-{Guid.NewGuid():N}.png");
        EngineLoop.Reset(new SystemClock());
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = 640, Height = 360, Frames = 5, ScreenshotPath = shot }))
            {
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Transform.Position = new Vector3(0f, 0.5f, -14f);
                GameObject display = DemoBattleHelper.NewDebugDisplay();
                display.Transform.Position = new Vector3(0f, -1.5f, 0f);
                // from (0, 0) the formation is sent on to (3, 0), toward (3, 4)
                display.GetComponent<FormationDebugHelper>()!.UpdateDebugData(2, new Vector2(0f, 0f), new Vector2(3f, 0f), new Vector2(3f, 4f));
                Assert.Equal("Fight", display.Transform.Find("board/state")!.GameObject.GetComponent<TextMesh>()!.Text);
                host.Run();
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
            Color32[] px = image.GetPixels32(); // bottom row first
            int w = image.Width, h = image.Height;

            // the texts above the middle, the arrows below it; the frame-rate counter at the top left stays out
            (int Count, int MinX, int MaxX, int MinY, int MaxY) Find(Func<Color32, bool> test, bool arrows)
            {
                int n = 0, x0 = w, x1 = -1, y0 = h, y1 = -1;
                for (int y = arrows ? 0 : h / 2; y < (arrows ? h / 2 : h - 40); y++)
                    for (int x = 0; x < w; x++)
                        if (test(px[y * w + x]))
                        {
                            n++;
                            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                        }
                return (n, x0, x1, y0, y1);
            }
            var state = Find(c => c.r > 200 && c.g > 180 && c.b is > 90 and < 200, false);          // "Fight", pale yellow
            var positions = Find(c => c.r > 200 && c.g > 200 && c.b > 200, false);            // the white position line
            var toNew = Find(c => c.r is > 60 and < 150 && c.g is > 160 and < 235 && c.b > 220, true); // light blue arrow
            var toTarget = Find(c => c.r > 220 && c.g is > 95 and < 160 && c.b is > 40 and < 110, true); // orange arrow
            var newToTarget = Find(c => c.r > 220 && c.g is > 185 and < 240 && c.b is > 40 and < 110, true); // yellow arrow

            Assert.True(state.Count > 150, $"the state text: {state.Count} pixels");
            Assert.True(positions.Count > 100, $"the position texts: {positions.Count} pixels");
            Assert.True(state.MinY > positions.MinY, "the state stands above the positions");
            Assert.True(toNew.Count > 150 && toTarget.Count > 150 && newToTarget.Count > 150,
                $"arrows: {toNew.Count} light blue, {toTarget.Count} orange, {newToTarget.Count} yellow pixels");
            // (3, 0) points sideways, (0, 4) straight up, (3, 4) in between
            Assert.True(toNew.MaxX - toNew.MinX > 2 * (toNew.MaxY - toNew.MinY), $"the arrow to the new position is not lying: {toNew}");
            Assert.True(newToTarget.MaxY - newToTarget.MinY > 2 * (newToTarget.MaxX - newToTarget.MinX), $"the arrow from the new position to the target is not upright: {newToTarget}");
            float slant = (toTarget.MaxY - toTarget.MinY) / (float)(toTarget.MaxX - toTarget.MinX);
            Assert.InRange(slant, 0.7f, 2f);
        }
        finally
        {
            EngineLoop.Reset(new TestClock());
            if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
            else File.Move(shot, Path.Combine(keep, "battle-debug.png"), true);
        }
    }
}
