using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>A test that needs a display; skipped only when VARN_NO_DISPLAY_TESTS=1.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VARN_NO_DISPLAY_TESTS") == "1")
            Skip = "VARN_NO_DISPLAY_TESTS=1";
    }
}

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void ScreenshotShowsThePlaceholderSceneWithTextAndEastOnTheRight()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "DISPLAY is not set: run the window tests under xvfb-run (./test.sh does), or set VARN_NO_DISPLAY_TESTS=1 to skip them");

        using var game = new TempGame("function Start() end\n");
        string shot = game.PathOf("shot.png");
        var r = AppProcess.Run(["--frames", "90", "--screenshot", shot, "--size", "1280x720", "--scripts", game.Scripts, "--data", game.Data]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var px = image.GetPixels32(); // bottom row first

        // Not blank: a lit, fogged, textured scene has many distinct colours.
        var distinct = new HashSet<int>();
        foreach (var c in px)
            distinct.Add(c.r << 16 | c.g << 8 | c.b);
        Assert.True(distinct.Count > 1000, $"only {distinct.Count} distinct colours");

        // The red marker stands at +x and must be drawn right of centre, the blue one at -x left of it.
        Assert.True(Centroid(px, image.Width, c => c.r > 220 && c.g < 40 && c.b < 40, out float redX), "red marker not visible");
        Assert.True(Centroid(px, image.Width, c => c.b > 220 && c.r < 40 && c.g < 40, out float blueX), "blue marker not visible");
        Assert.True(redX > image.Width / 2f, $"the +x marker is drawn at x={redX}, left of centre");
        Assert.True(blueX < image.Width / 2f, $"the -x marker is drawn at x={blueX}, right of centre");

        // The log (bottom left) and the frame-rate counter (top left) are text on a dark backing.
        int logText = WindowShot.Count(px, image.Width, 8, 8, 240, 56, c => c.r > 200 && c.g > 200 && c.b > 200);
        int logBacking = WindowShot.Count(px, image.Width, 8, 8, 240, 56, c => c.r < 60 && c.g < 80 && c.b < 60);
        Assert.True(logText > 100 && logBacking > 1000, $"log area: {logText} text pixels, {logBacking} backing pixels");
        int fpsText = WindowShot.Count(px, image.Width, 8, 720 - 28, 50, 20, c => c.r > 200 && c.g > 180 && c.b < 150);
        Assert.True(fpsText > 20, $"frame-rate area: {fpsText} text pixels");
    }

    [WindowFact]
    public void A_local_notification_shows_as_a_toast_at_the_top_right_once_due()
    {
        using var game = new TempGame("""
            function Start()
              LocalPushNotification.addLocalNotification("Toast title", "Toast message", 2, false)
              LocalPushNotification.callHide()
            end
            """);
        // Handed over 1 s ahead (whole seconds), on screen for 6 s: at the 30 frames per second the game asks for
        // (or down to 10 under load) the 60th frame falls in between.
        string shot = game.PathOf("toast.png");
        var r = AppProcess.Run(["--frames", "60", "--screenshot", shot, "--size", "1280x720", "--scripts", game.Scripts, "--data", game.Data]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        var px = image.GetPixels32(); // bottom row first
        // The toast's red edge and its white title, in the top right corner.
        int edge = WindowShot.Count(px, image.Width, 1280 - 300, 720 - 70, 300, 62, c => c.r > 235 && c.g is > 50 and < 90 && c.b is > 50 and < 90);
        int text = WindowShot.Count(px, image.Width, 1280 - 300, 720 - 70, 300, 62, c => c.r > 235 && c.g > 235 && c.b > 235);
        Assert.True(edge > 100, $"{edge} pixels of the toast's edge");
        Assert.True(text > 50, $"{text} pixels of the toast's text");
    }

    static bool Centroid(Color32[] px, int width, Func<Color32, bool> match, out float x)
    {
        long sum = 0, n = 0;
        for (int i = 0; i < px.Length; i++)
            if (match(px[i])) { sum += i % width; n++; }
        x = n > 0 ? sum / (float)n : float.NaN;
        return n > 200;
    }
}
