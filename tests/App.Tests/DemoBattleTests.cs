/*
 * Both tests start the demo through DemoRun with a Lua probe beside it, and judge the run from
 * what it leaves behind: printed lines and, for the window, a screenshot. The probes read the
 * battle's live state from package.loaded.demo_battle in each Update and print it with a prefix
 * that the C# side looks for. The headless test gathers stage names into a set, so it checks that
 * each stage was seen, not the order. The window test takes screen points printed by the probe and
 * looks for matching colours around them in the picture, so points and picture must belong to the
 * same frame.
 */
using System.Globalization;
using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The battle demo of the game's own scripts, run headless at a quicker pace beside a probe ("demo_options.lua")
/// that watches the armies, the guardian and the camps, presses the battle keys and zooms across the formations'
/// thresholds; and in the window, a screenshot of the fight with the guardian and the camps.
/// </summary>
public sealed class DemoBattleTests
{
    /// <summary>
    /// The probe polls once per frame, and note() prints a given text only the first time, so a
    /// stage must last until an Update sees it. figures() counts the Unit components of all
    /// descendants, not of the transform it is given. Row 2 of a camp counts as moved up once its
    /// local z is within 0.01 of 1.6 while row 1 holds no figures. The zoom comes at frame 400, and
    /// an empty queue is noted only after frame 430, so that the emptiness before the formations
    /// queue themselves is not taken for a drained queue.
    /// </summary>
    const string Probe = """
        local Probe = { seen = {}, rowsMoved = 0, queued = 0, emptied = 0 }
        local function figures(t)
          local n = 0
          for i = 0, t.ChildCount - 1 do
            local c = t:GetChild(i)
            if c.GameObject:GetComponent("Unit") ~= nil then n = n + 1 end
            n = n + figures(c)
          end
          return n
        end
        local function note(what)
          if not Probe.seen[what] then Probe.seen[what] = true; print("probe: " .. what) end
        end
        function Probe.Update(frame)
          local b = package.loaded.demo_battle
          if frame == 1 then
            package.loaded.demo_tour.idleMs = 1e12
            b.fightMs, b.campStepMs, b.guardianSkillMs = 5000, 700, 900
            DEMO_PRESS = { I = 5, O = 200, J = 220 }
          end
          local blue, red, g = b.armies.blue, b.armies.red, b.guardian
          if blue then note("blue " .. blue.phase) end
          if red then note("red " .. red.phase) end
          if g then note("guardian " .. g.phase) end
          if blue and blue.phase == "fight" and red and red.phase == "fight" and blue.phaseMs > 3000 and not Probe.closeUp then
            Probe.closeUp = true   -- by now the figures have reached their moved slots and stand on them
            note("close-up " .. blue.formation.m_formation_state .. " " .. figures(blue.formation.Transform))
          end
          for i, c in ipairs(b.camps) do
            if c and c.formation then
              local t = c.formation.Transform
              local row1, row2 = t:Find("row_1"), t:Find("row_2")
              if row1 and row2 and math.abs(row2.LocalPosition.z - 1.6) < 0.01 and figures(row1) == 0 then note("camp " .. i .. " row 2 moved up") end
              if figures(t) > 0 then note("camp " .. i .. " stands") end
            end
          end
          if red and red.phase == "dead" then Probe.redDied = true end
          if Probe.redDied and b.armies.red == nil then note("red released") end
          if GameObject.Find("fx_skill_warlord(Clone)") ~= nil then note("hero skill") end
          local fist = GameObject.Find("golem/hips/arm_r/fist")
          if fist ~= nil and fist.Transform:Find("fx_guardian_skill(Clone)") ~= nil then note("guardian skill burst") end
          if g and g.phase == "march" then
            local p = g.guardian.Transform.Position
            if p.x > 896.5 and p.x < 899.5 then note("guardian walks") end
          end
          for i, c in ipairs(b.camps) do
            if c and c.formation then
              local row1 = c.formation.Transform:Find("row_1")
              if row1 and row1:Find("camp_slot_1_0_dynamic") then note("camp " .. i .. " extras") end
            end
          end
          local line = DemoBattleHelper.QueueLine()
          if frame == 400 then package.loaded.demo_camera.NextZoom() end   -- out to 24000: every formation queues itself
          if frame > 400 and string.find(line, "waiting") then note("queue waiting") end
          if frame > 430 and line == "LOD queue: empty" then note("queue empty") end
        end
        return Probe
        """;

    /// <summary>
    /// Runs the demo once without a window and compares the probe's notes with a fixed list of
    /// stages. The shortened times set at frame 1 (a fight of 5000 ms, for example) are what let
    /// the stages fit into the run.
    /// </summary>
    [Fact]
    public void The_battle_runs_its_armies_guardian_and_camps_through_every_stage_without_an_error_line()
    {
        using var game = DemoRun.Game(Probe);
        // The run has to go well past frame 430, since the queue stages can only be noted after
        // the zoom at frame 400; a shorter run would lose them along with the late battle stages.
        var r = DemoRun.Run(game, "--headless", "--frames", "720");
        List<string> lines = DemoRun.CleanLines(r, "demo_battle");
        Assert.DoesNotContain(lines, l => l.Contains("[Error]", StringComparison.Ordinal));
        // With the prefix cut off, each entry is exactly the text given to note(), so "probe: blue
        // march" becomes "blue march".
        var seen = lines.Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).Select(l => l["probe: ".Length..]).ToHashSet();
        // These names must match the probe's texts character for character, including those it
        // builds, such as "camp 1 extras" from the camp's index. A missing stage fails with the
        // list of what was seen, which shows how far the battle got.
        foreach (string stage in new[]
        {
            "blue form", "blue march", "blue fight", "blue rest", "red march", "red engage", "red fight", "red dead",
            "red released", "hero skill", "guardian form", "guardian march", "guardian walks", "guardian fight",
            "guardian skill burst", "guardian dead", "camp 1 stands", "camp 2 stands", "camp 1 extras", "camp 2 extras",
            "camp 1 row 2 moved up", "camp 2 row 2 moved up", "queue waiting", "queue empty",
        })
            Assert.True(seen.Contains(stage), $"the demo never showed \"{stage}\"; it showed: {string.Join(", ", seen)}");
        // The probe sets its closeUp flag before printing, so there is one such line at most, and
        // Single throws if the two fights never overlapped with blue more than 3000 ms into its
        // own. A line "close-up 2 57" gives the numbers 2 (the formation's state) and 57 (its
        // figures).
        string closeUp = seen.Single(s => s.StartsWith("close-up ", StringComparison.Ordinal));
        int[] numbers = closeUp["close-up ".Length..].Split(' ').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, numbers[0]);           // FIGHT
        Assert.True(numbers[1] > 40, closeUp);  // the army stands with its figures on their slots
    }

    // The screenshot frame: once both armies have fought for two seconds (their rows closed up), the screen points
    // of their figures, of the guardian's creature and of the camps' figures, every frame (the last line is the
    // screenshot's).
    const string ShotProbe = """
        local Probe = {}
        local function collect(t, out)
          for i = 0, t.ChildCount - 1 do
            local c = t:GetChild(i)
            if c.GameObject.ActiveSelf then
              if c.GameObject:GetComponent("Unit") ~= nil then out[#out + 1] = c end
              collect(c, out)
            end
          end
          return out
        end
        local function points(kind, list, parts, lift)
          local cam = Camera.Main
          for i = 1, math.min(#list, 60) do
            local at = list[i].Position
            local p = cam:WorldToScreenPoint(Vector3(at.x, at.y + lift, at.z))
            parts[#parts + 1] = string.format("%s %d,%d", kind, math.floor(p.x), math.floor(p.y))
          end
        end
        function Probe.Update(frame)
          local b = package.loaded.demo_battle
          if frame == 1 then
            package.loaded.demo_tour.idleMs = 1e12
            b.fightMs = 1e9
            b.view = { 900, 773 }
            b.fieldDxf = 4200
            DEMO_PRESS = { I = 5 }
          end
          local blue, red, g = b.armies.blue, b.armies.red, b.guardian
          if not (blue and red and blue.phase == "fight" and red.phase == "fight" and blue.phaseMs > 2000) then return end
          local parts = {}
          -- standing figures ride on their slots, a chasing one walks as a root object: the formation's children and
          -- the roots near it
          points("blue", collect(blue.formation.Transform, {}), parts, 0.5)
          points("red", collect(red.formation.Transform, {}), parts, 0.5)
          for _, c in ipairs(b.camps) do
            if c and c.formation then points("camp", collect(c.formation.Transform, {}), parts, 0.5) end
          end
          local body = GameObject.Find("golem/hips/body")
          if body then points("golem", { body.Transform }, parts, 0) end
          print("shot: " .. table.concat(parts, " "))
        end
        return Probe
        """;

    /// <summary>
    /// Has the probe print where figures stand on screen, then checks the screenshot for each
    /// side's colour at those points. The fight time of 1e9 ms keeps both armies in their fight
    /// phase until the last frame, so a point line is still being printed when the picture is
    /// taken.
    /// </summary>
    [WindowFact]
    public void The_window_shows_both_armies_fighting_in_their_colours_the_guardians_creature_and_the_camps()
    {
        using var game = DemoRun.Game(ShotProbe);
        string shot = game.PathOf("battle.png");
        // The size is tied to the pixel limits in Clear, which mark out the text areas of a
        // 1920x1080 picture; change them together.
        var r = DemoRun.Run(game, "--frames", "450", "--screenshot", shot, "--size", "1920x1080");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // A line is printed for every frame of the fight, and figures move between frames, so only
        // the last one fits the picture.
        string? line = AppProcess.Lines(r.Stdout).LastOrDefault(l => l.StartsWith("shot: ", StringComparison.Ordinal));
        Assert.True(line is not null, "the armies never fought for two seconds; output:\n" + r.Stdout + r.Stderr);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        // The copy is made before the pixel checks, so the picture is kept when one of them fails.
        // The folder named by the variable must already exist, because File.Copy does not create
        // it.
        if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "battle.png"), true);
        Color32[] px = image.GetPixels32(); // bottom row first, as screen points are
        int w = image.Width, h = image.Height;

        // The line alternates kind and point, as in "blue 812,540 red 990,512". Figure points are
        // taken 0.5 above the figure's position, the creature's at its body.
        var points = new List<(string Kind, int X, int Y)>();
        string[] words = line["shot: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Stepping by two with i + 1 in the condition ignores a last word that has no partner.
        for (int i = 0; i + 1 < words.Length; i += 2)
        {
            string[] xy = words[i + 1].Split(',');
            points.Add((words[i], int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture)));
        }
        // clear of the status lines at the top left and the log at the bottom left
        bool Clear((string Kind, int X, int Y) p) =>
            p.X > 8 && p.X < w - 8 && p.Y > 8 && p.Y < h - 8 && !(p.X < 1120 && p.Y > h - 380) && !(p.X < 1480 && p.Y < 230);
        // Searches the square around a point and stops at the first match: radius 4 covers 9 x 9
        // pixels. Positions outside the picture are skipped, so a point near the edge cannot index
        // past the array.
        bool Near(int x, int y, int radius, Func<Color32, bool> test)
        {
            for (int dy = -radius; dy <= radius; dy++)
                for (int dx = -radius; dx <= radius; dx++)
                {
                    int sx = x + dx, sy = y + dy;
                    if (sx >= 0 && sy >= 0 && sx < w && sy < h && test(px[sy * w + sx])) return true;
                }
            return false;
        }
        // The tests compare channels rather than fixed colours, to leave room for shading: (60,
        // 90, 160) is blue because 160 exceeds both 60 + 50 and 90 + 10.
        static bool Blue(Color32 c) => c.b > c.r + 50 && c.b > c.g + 10;
        static bool Red(Color32 c) => c.r > c.g + 70 && c.r > c.b + 70;
        static bool Stone(Color32 c) => c.r > 60 && c.r < 200 && Math.Abs(c.r - c.g) < 14 && Math.Abs(c.g - c.b) < 14;
        // (120, 80, 50) is brown, yet not red, since 120 is not above 80 + 70.
        static bool Brown(Color32 c) => c.r > c.g + 25 && c.r > c.b + 40 && c.g < 170;

        foreach (var (kind, test, least) in new (string, Func<Color32, bool>, int)[] { ("blue", Blue, 20), ("red", Red, 20), ("camp", Brown, 10) })
        {
            List<(string Kind, int X, int Y)> seen = points.Where(p => p.Kind == kind && Clear(p)).ToList();
            // The minimum keeps the share below from passing on an empty list, where 0 of 0 would
            // be enough.
            Assert.True(seen.Count >= least, $"{seen.Count} {kind} figures clear of the text in the screenshot");
            int drawn = seen.Count(p => Near(p.X, p.Y, 4, test));
            // Integer division rounds down: of 21 figures, 63 / 4 = 15 must show. The remaining
            // quarter allows for figures hidden behind others.
            Assert.True(drawn >= seen.Count * 3 / 4, $"{drawn} of {seen.Count} {kind} figures show their colour where they stand");
        }
        // The probe adds this point only when it finds the creature's body, so Single also fails
        // the test when the creature is absent from that frame.
        var golem = points.Single(p => p.Kind == "golem");
        Assert.True(Clear(golem), $"the creature stands at {golem.X},{golem.Y}, under the text");
        // Read only for the failure message, to tell which colour was there instead.
        Color32 at = px[Math.Clamp(golem.Y, 0, h - 1) * w + Math.Clamp(golem.X, 0, w - 1)];
        Assert.True(Near(golem.X, golem.Y, 6, Stone), $"the creature's stone body does not show where it stands ({golem.X},{golem.Y}: {at})");
    }
}
