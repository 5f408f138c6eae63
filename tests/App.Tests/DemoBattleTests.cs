using System.Globalization;

namespace Varn.App.Tests;

/// <summary>
/// The battle demo of the game's own scripts, run headless at a quicker pace beside a probe ("demo_options.lua")
/// that watches the armies, the guardian and the camps, presses the battle keys and zooms across the formations'
/// thresholds.
/// </summary>
public sealed class DemoBattleTests
{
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

    [Fact]
    public void The_battle_runs_its_armies_guardian_and_camps_through_every_stage_without_an_error_line()
    {
        using var game = new TempGame("");
        string root = RepoRoot();
        foreach (string file in Directory.GetFiles(Path.Combine(root, "game", "scripts"), "*.lua"))
            File.Copy(file, Path.Combine(game.Scripts, Path.GetFileName(file)), overwrite: true);
        File.WriteAllText(Path.Combine(game.Scripts, "demo_options.lua"), Probe);

        string app = Path.Combine(root, "src", "App", "bin", new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name,
            new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name, "varn.dll");
        var r = AppProcess.Run(["--headless", "--frames", "720", "--scripts", game.Scripts, "--data", game.Data],
            workingDir: game.Root, configure: psi => psi.ArgumentList[0] = app);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        string all = r.Stdout + r.Stderr;
        var lines = AppProcess.Lines(all).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("demo_battle:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[Error]", StringComparison.Ordinal));
        var seen = lines.Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).Select(l => l["probe: ".Length..]).ToHashSet();
        foreach (string stage in new[]
        {
            "blue form", "blue march", "blue fight", "blue rest", "red march", "red engage", "red fight", "red dead",
            "red released", "hero skill", "guardian form", "guardian march", "guardian walks", "guardian fight",
            "guardian skill burst", "guardian dead", "camp 1 stands", "camp 2 stands", "camp 1 extras", "camp 2 extras",
            "camp 1 row 2 moved up", "camp 2 row 2 moved up", "queue waiting", "queue empty",
        })
            Assert.True(seen.Contains(stage), $"the demo never showed \"{stage}\"; it showed: {string.Join(", ", seen)}");
        string closeUp = seen.Single(s => s.StartsWith("close-up ", StringComparison.Ordinal));
        int[] numbers = closeUp["close-up ".Length..].Split(' ').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, numbers[0]);           // FIGHT
        Assert.True(numbers[1] > 40, closeUp);  // the army stands with its figures on their slots
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varn.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Varn.slnx not found above the test folder");
    }
}
