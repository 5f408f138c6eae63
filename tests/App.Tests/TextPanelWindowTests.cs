using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The demo's text panel (F6) in the window: the demo's own scripts with the panel shown at start, and a screenshot
/// in which the panel's text area holds text, the colour tag's colour, inline sprites and emoji images.
/// </summary>
public sealed class TextPanelWindowTests
{
    [WindowFact]
    public void The_text_panel_shows_shaped_text_sprites_and_emoji()
    {
        using var game = DemoRun.Game("DEMO_TEXT_PANEL = true\n", withData: true);
        string shot = game.PathOf("text.png");
        var r = DemoRun.Run(game, "--frames", "45", "--screenshot", shot, "--size", "1280x720");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("demo_text: the panel", r.Stdout);

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Color32[] px = image.GetPixels32(); // bottom row first

        // The panel (700 x 440 at the top right, 10 from the right edge and 66 from the top) on its dark backing.
        int panelX = 1280 - 10 - 700, panelTop = 720 - 66;
        int backing = Count(px, panelX + 10, panelTop - 430, 680, 420, c => c.r < 60 && c.g < 70 && c.b < 90);
        Assert.True(backing > 50000, $"{backing} backing pixels");

        // Its upper lines (the title and the right-aligned Arabic and Persian lines), in the panel's right half, which
        // long status lines at the top left do not reach: light text on the backing.
        int lines = Count(px, panelX + 350, panelTop - 120, 340, 110, c => c.r > 190 && c.g > 190 && c.b > 180);
        Assert.True(lines > 1500, $"{lines} text pixels in the top lines");
        // The colour tag's yellow in the Arabic line, drawn from the font texture.
        int yellow = Count(px, panelX + 350, panelTop - 80, 340, 45, c => c.r > 200 && c.g > 150 && c.b < 110);
        Assert.True(yellow > 40, $"{yellow} pixels of the coloured word");

        // Lower down: the inline sprites (the star's and the coin's yellow, the fire's orange) and the emoji images.
        int sprites = Count(px, panelX + 10, panelTop - 400, 680, 100, c => c.r > 220 && c.g > 120 && c.b < 90);
        Assert.True(sprites > 150, $"{sprites} pixels of inline sprites and emoji");
        int heart = Count(px, panelX + 10, panelTop - 420, 680, 80, c => c.r > 200 && c.g < 80 && c.b < 110);
        Assert.True(heart > 30, $"{heart} pixels of the heart emoji");
    }

    static int Count(Color32[] px, int x0, int y0, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(720, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(1280, x0 + w); x++)
                if (match(px[y * 1280 + x])) n++;
        return n;
    }
}
