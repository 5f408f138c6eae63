/*
 * Checks the formations demo through printed text: a Lua probe acts on the running demo at fixed
 * frames and prints counts, which the C# side reads back as numbers once the process has ended.
 * The probe presses keys on one frame and counts on a later one, so the demo has frames in between
 * to carry the change out. The test then compares the built, losses and simple counts with each
 * other, as each of these steps must leave fewer figures than the one before.
 */
using System.Globalization;

namespace Varn.App.Tests;

/// <summary>
/// The formations demo of the game's own scripts, run headless beside a probe ("demo_options.lua") that counts the
/// figures standing in the showcase formations, then presses the demo's keys through its key table.
/// </summary>
public sealed class DemoFormationsTests
{
    /// <summary>
    /// The figures function recurses through the whole transform tree, so a Unit nested at any
    /// depth is counted. The count function returns two values, and as the last argument of
    /// string.format both are passed on, one for each %d.
    /// </summary>
    const string Probe = """
        local Probe = {}
        local function figures(t)
          local n = 0
          for i = 0, t.ChildCount - 1 do
            local c = t:GetChild(i)
            if c.GameObject:GetComponent("Unit") ~= nil then n = n + 1 end
            n = n + figures(c)
          end
          return n
        end
        local function count()
          local forms, n = 0, 0
          for _, entry in pairs(package.loaded.demo_formations.formations) do
            if entry.formation ~= nil then forms = forms + 1; n = n + figures(entry.formation.Transform) end
          end
          return forms, n
        end
        function Probe.Update(frame)
          local demo = package.loaded.demo_formations
          if frame == 60 then print(string.format("probe: built %d %d", count())) end
          if frame == 61 then demo.Key[1]() demo.Key[1]() end
          if frame == 120 then print(string.format("probe: losses %d %d", count())) end
          if frame == 121 then demo.Key[3]() end
          if frame == 130 then print(string.format("probe: simple %d %d", count())) end
          if frame == 131 then demo.Key[3]() demo.Key[2]() demo.Key[4]() demo.Key[5]() end
          if frame == 150 then demo.Key[2]() demo.Key[4]() demo.Key[5]() demo.Key[6]() end
          if frame == 200 then print(string.format("probe: filled %d", #demo.extra)) end
        end
        return Probe
        """;

    [Fact]
    public void The_demo_places_its_formations_and_runs_every_key_without_an_error_line()
    {
        using var game = DemoRun.Game(Probe);
        // The last report is printed at frame 200, so the run needs 201 frames to reach it.
        var r = DemoRun.Run(game, "--headless", "--frames", "201");
        List<string> lines = DemoRun.CleanLines(r, "demo_formations");
        string all = r.Stdout + r.Stderr;

        int[] Values(string key)
        {
            // The space after the key stops it from matching a longer word that begins the same
            // way.
            string? line = lines.FirstOrDefault(l => l.StartsWith("probe: " + key + " ", StringComparison.Ordinal));
            Assert.True(line is not null, $"no probe line \"{key}\"; output:\n{all}");
            // From "probe: built 5 240" the prefix is cut and the key skipped, leaving [5, 240]:
            // formations first, then figures.
            return line["probe: ".Length..].Split(' ').Skip(1).Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        }
        int[] built = Values("built"), losses = Values("losses"), simple = Values("simple");
        Assert.Equal(5, built[0]);
        Assert.True(built[1] > 200, $"{built[1]} figures in the showcase");
        Assert.True(losses[1] < built[1], $"the losses left {losses[1]} of {built[1]} figures");
        Assert.True(simple[1] < losses[1], $"simple mode shows {simple[1]} figures");
        Assert.True(Values("filled")[0] > 40, "the fill placed too few formations");
    }

}
