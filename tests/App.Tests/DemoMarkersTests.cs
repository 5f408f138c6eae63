/*
 * Checks the map HUD demo in two ways: by numbers from a Lua probe, and by counting coloured
 * pixels in a screenshot. The probe changes one thing, waits some frames, measures the result and
 * stores it in a table until a single report at frame 140. The window test has no probe; it sets a
 * Lua global that opens the panel, takes a 1280x720 picture and looks for each piece by colour
 * within a rectangle worked out from the panel's place. Its thresholds lie well below the area
 * searched, so they tell present from absent and do not compare images.
 */
using System.Globalization;
using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The map HUD demo with the game's own scripts: headless beside a probe ("demo_options.lua") that pans, zooms, fades,
/// starts the battle and plays the character backwards through the demo's own functions; and in the window with the
/// F8 panel shown.
/// </summary>
public sealed class DemoMarkersTests
{
    /// <summary>
    /// The table v carries measurements from one frame to the next. Each block first reads the
    /// effect of the previous action and only then starts the next one: at frame 80 the faded alpha
    /// is read before Fade(false) is called, and swapping the two could spoil the reading.
    /// </summary>
    const string Probe = """
        local Probe = {}
        local demo = require("demo_markers")
        local v = {}
        local function varn() return demo.entries[1].marker end
        local function at(m) local p = m.GameObject:GetComponent("RectTransform").AnchoredPosition return p.x, p.y end
        function Probe.Update(frame)
          local w = WorldCameraImpl.GetInstance()
          if frame == 30 then
            v.x0, v.y0 = at(varn())
            v.s0 = varn().Transform.LocalScale.x
            v.label0 = demo.label.Transform.Position.x
            w:SetCameraPosByViewPos(w:GetCamera(), Vector3(960, 0, 930), false)
          end
          if frame == 34 then
            v.x1, v.y1 = at(varn())
            local want = varn():WorldToUIPos(900, 0, 900, varn():GetOffset())
            v.err = math.abs(want.x - v.x1) + math.abs(want.y - v.y1)
            w:SetCameraDxf(w:GetCamera(), 30000, WorldCameraImpl.INVALID_FLOAT_VALUE, nil)
          end
          if frame == 40 then
            v.s1 = varn().Transform.LocalScale.x
            v.label1 = demo.label.Transform.Position.x
            demo.Fade(true)
          end
          if frame == 80 then
            v.alpha = varn().GameObject:GetComponent("CanvasGroup").Alpha
            demo.Fade(false)
            demo.troop.t = demo.troop.seconds -- the troop arrives and fights
          end
          if frame == 100 then
            local line = demo.troopMarker.FightLine
            v.line = line.SizeDelta.x
            v.back = varn().GameObject:GetComponent("CanvasGroup").Alpha
            local s = demo.strategic.GameObject:GetComponent("RectTransform").AnchoredPosition
            v.strategic = math.abs(s.x) + math.abs(s.y)
            demo.ShowPanel(true)
          end
          if frame == 130 then
            v.panel = demo.panelGroup.Alpha
            demo.Backwards()
            v.backwards = tostring(demo.character:GetAnimName())
            v.item = demo.panel.Transform:Find("Icons/Spawner").ChildCount
          end
          if frame == 140 then
            print(string.format("probe: moved %.1f err %.3f s0 %.3f s1 %.3f label %.2f alpha %.2f back %.2f line %.1f strategic %.1f panel %.2f anim %s item %d",
              math.abs(v.x1 - v.x0) + math.abs(v.y1 - v.y0), v.err, v.s0, v.s1, math.abs(v.label1 - v.label0), v.alpha, v.back, v.line,
              v.strategic, v.panel, v.backwards, v.item))
          end
        end
        return Probe
        """;

    [Fact]
    public void The_markers_follow_pans_and_zooms_fade_fight_and_the_panel_shows_its_pieces()
    {
        using var game = DemoRun.Game(Probe);
        // The report is printed at frame 140, so a shorter run would end without a probe line.
        var r = DemoRun.Run(game, "--headless", "--frames", "141", "--persistent", game.PathOf("persistent"));
        DemoRun.ProbeLine v = DemoRun.Probe(r);
        string line = v.Text;

        Assert.True(v.Float("moved") > 20f, $"a pan left the marker where it was: {line}");      // placed again on the view change
        // The error adds the distances in x and y between the marker and the position computed for
        // its castle at (900, 0, 900), both taken in the same frame after the pan.
        Assert.True(v.Float("err") < 0.5f, $"the marker is not at its castle: {line}");
        // s0 is read at frame 30 and s1 at frame 40, six frames after the zoom to 30000.
        Assert.True(v.Float("s1") < v.Float("s0"), $"zoomed out, the marker did not shrink: {line}");
        Assert.True(v.Float("label") > 0.01f, $"the label did not follow the crystal: {line}");
        Assert.True(v.Float("alpha") < 0.01f, $"the markers did not fade out: {line}");
        Assert.True(v.Float("back") > 0.99f, $"the markers did not fade back in: {line}");
        // The probe sets the troop's elapsed time to its full travel time, so the fight starts
        // without waiting for the march.
        Assert.True(v.Float("line") > 5f, $"no fight line: {line}");
        Assert.True(v.Float("strategic") > 1f, $"the strategic marker was not placed: {line}");
        Assert.True(v.Float("panel") > 0.99f, $"the panel did not fade in: {line}");
        // The probe wraps the name in tostring, so a missing animation arrives as "nil" and fails
        // here instead of breaking the report.
        Assert.Equal("wave", v["anim"]);
        Assert.Equal("1", v["item"]);
        Assert.DoesNotContain("demo_markers: cannot make", r.Stdout);
    }

    [WindowFact]
    public void The_window_shows_the_markers_and_the_panel_with_its_skeleton_and_glass()
    {
        using var game = DemoRun.Game("DEMO_MARKERS_PANEL = true\n", withData: true);
        string shot = game.PathOf("markers.png");
        // The size must stay 1280x720, because the rectangles below and the row stride in Count
        // are written for it.
        var r = DemoRun.Run(game, "--frames", "60", "--screenshot", shot, "--size", "1280x720");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Color32[] px = image.GetPixels32(); // bottom row first

        // The panel: 380 x 600 at the right edge, 10 from it, its centre 40 above the screen's.
        int left = 1280 - 10 - 380, bottom = 360 + 40 - 300;
        // Here left is 890 and bottom is 100, so the panel covers x 890 to 1269 and y 100 to 699.
        // That is 228000 pixels, of which more than 40000 must be dark; the rest may be covered by
        // the panel's contents.
        int backing = Count(px, left, bottom, 380, 600, c => c.r < 45 && c.g < 50 && c.b < 70);
        Assert.True(backing > 40000, $"{backing} backing pixels");
        // The character's blue torso and its skin-coloured head in the lower part of the panel.
        int torso = Count(px, left, bottom, 380, 320, c => c.b > 120 && c.r < 90 && c.g > 60 && c.g < 150);
        int head = Count(px, left, bottom, 380, 320, c => c.r > 190 && c.g > 150 && c.b > 100 && c.b < 190);
        Assert.True(torso > 300 && head > 200, $"skeleton: {torso} torso and {head} head pixels");
        // The outlined text's dark red outline around its yellow letters.
        int outline = Count(px, left, bottom + 300, 380, 200, c => c.r > 100 && c.r < 200 && c.g < 60 && c.b < 50);
        Assert.True(outline > 80, $"{outline} outline pixels");
        // The frosted glass left of the panel's top: the map's green, blurred, instead of a flat white panel.
        int glassLeft = left - 12 - 250, glassTop = bottom + 600 - 60;
        // The rectangle starts at x 638, y 500 and holds 230 x 130 = 29900 pixels, inset from the
        // glass edges. Green must exceed both red and blue by more than 15, so white or grey
        // pixels never count.
        int green = Count(px, glassLeft + 10, glassTop - 140, 230, 130, c => c.g > c.r + 15 && c.g > c.b + 15);
        Assert.True(green > 3000, $"{green} green pixels behind the glass");
        // Marker plates over the map (dark plates with light words), left of the panel.
        int words = Count(px, 0, 0, left - 270, 720, c => c.r > 220 && c.g > 200 && c.b > 150);
        // The search spans the full height but stops at x 620, short of the glass at 628, so light
        // pixels of the glass and panel are not taken for marker words.
        Assert.True(words > 150, $"{words} pixels of marker words");
    }

    /// <summary>
    /// Counts the matching pixels of a rectangle whose origin is its lower left corner, with row 0
    /// at the bottom. The rectangle is clipped to the 1280x720 picture, so parts outside it add
    /// nothing and cannot index past the array.
    /// </summary>
    static int Count(Color32[] px, int x0, int y0, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(720, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(1280, x0 + w); x++)
                if (match(px[y * 1280 + x])) n++;
        return n;
    }
}
