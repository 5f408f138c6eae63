using Varn.Engine;
using Varn.Engine.Desktop;

namespace Varn.App.Tests;

/// <summary>Scenes built in code, drawn in the test process's window and read back from its screenshot.</summary>
static class WindowShot
{
    /// <summary>
    /// Opens a window of <paramref name="width"/> × <paramref name="height"/> on the system clock, lets
    /// <paramref name="build"/> make the scene, runs <paramref name="frames"/> frames (then <paramref name="afterRun"/>,
    /// with the window still open) and returns the last frame's screenshot. Engine lines of error level or worse go
    /// into <paramref name="errors"/> when it is given. Afterwards the test clock is back and the PNG is deleted, or
    /// kept as <paramref name="keepAs"/> in the folder the environment variable VARN_KEEP_SHOTS names.
    /// </summary>
    public static Texture2D Take(string keepAs, int width, int height, int frames, Action<DesktopHost> build,
        List<string>? errors = null, Action<DesktopHost>? afterRun = null)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-{Path.GetFileNameWithoutExtension(keepAs)}-{Guid.NewGuid():N}.png");
        Action<EngineLogLevel, string, Exception?> listen = (level, message, _) => { if (level >= EngineLogLevel.Error) errors?.Add(message); };
        EngineLoop.Reset(new SystemClock());
        EngineLog.MessageLogged += listen;
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = width, Height = height, Frames = frames, ScreenshotPath = shot }))
            {
                build(host);
                host.Run();
                afterRun?.Invoke(host);
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
            return image;
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            EngineLoop.Reset(new TestClock());
            if (File.Exists(shot))
            {
                if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
                else File.Move(shot, Path.Combine(keep, keepAs), true);
            }
        }
    }

    /// <summary>A camera named "cam", tagged as the main one, at (0, 0, −10) looking along +z over black.</summary>
    public static Camera FrontCamera()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.black;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    /// <summary>
    /// The pixel at a world point of the plane z = 0 seen by <see cref="FrontCamera"/> in a 640 × 360 window
    /// (60 degrees of view over 360 pixels at 10 units: 31.18 pixels a unit).
    /// </summary>
    public static Color32 At(Texture2D image, float wx, float wy)
    {
        float ppu = 180f / (10f * MathF.Tan(MathF.PI / 6f));
        return image.GetPixel32((int)(320 + wx * ppu), (int)(180 + wy * ppu));
    }

    /// <summary>A point-filtered texture whose pixels depend on their column only.</summary>
    public static Texture2D Solid(int w, int h, Func<int, Color32> pixel)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = pixel(x);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>Asserts each colour channel is within 3 of the expected one.</summary>
    public static void AssertNear(Color32 expected, Color32 actual, string what)
    {
        bool near = Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>The pixels of a rect (bottom row first, as the screenshot is read) that match.</summary>
    public static int Count(Color32[] px, int width, int x0, int y0, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(px[y * width + x])) n++;
        return n;
    }
}
