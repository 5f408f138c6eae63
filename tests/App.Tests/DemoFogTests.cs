using System.Globalization;

namespace Varn.App.Tests;

/// <summary>
/// The fog, territory and troop line demo run headless with the game's own scripts, beside a probe
/// ("demo_options.lua") that clicks a frontier cell, sends the troops marching, saves and loads the disabled
/// bits, zooms far out and reports what the demo and the fog show.
/// </summary>
public sealed class DemoFogTests
{
    const string Probe = """
        local Probe = {}
        local fog = require("demo_fog")
        local start, near, troops, loaded = 0, 0, 0, "no"
        function Probe.Update(frame)
          if frame == 20 then
            start = FogSystem.FogNumber
            -- the cell east of the explored ring around the city, where a player would click
            local p = Camera.Main:WorldToScreenPoint(Vector3(36 * 30 + 15, 0, 30 * 30 + 15))
            fog.OnClicked(math.floor(p.x), math.floor(p.y))
            fog.March()
          end
          if frame == 60 then
            troops = #fog.troops
            near = fog.tileCount
            FogSystem.SaveDisabled("fog/probe.bin", string.rep(string.char(255), 4))
            loaded = tostring(FogSystem.LoadDisabled("fog/probe.bin", 3))
            local w = WorldCameraImpl.GetInstance()
            w:SetCameraDxf(w:GetCamera(), 60000, WorldCameraImpl.INVALID_FLOAT_VALUE, nil)
          end
          if frame == 140 then
            print(string.format("probe: start %d now %d near %d far %d level %d troops %d loaded %s",
              start, FogSystem.FogNumber, near, fog.tileCount, fog.level, troops, loaded))
          end
        end
        return Probe
        """;

    [Fact]
    public void The_demo_opens_a_clicked_group_marches_troops_and_swaps_tiles_for_mask_planes_when_zoomed_out()
    {
        using var game = new TempGame("");
        foreach (string file in Directory.GetFiles(Path.Combine(DemoGameTests.RepoRoot(), "game", "scripts"), "*.lua"))
            File.Copy(file, Path.Combine(game.Scripts, Path.GetFileName(file)), overwrite: true);
        File.WriteAllText(Path.Combine(game.Scripts, "demo_options.lua"), Probe);
        var r = AppProcess.Run(["--headless", "--frames", "141", "--scripts", game.Scripts, "--data", game.Data, "--persistent", game.PathOf("persistent")],
            workingDir: game.Root, configure: psi => psi.ArgumentList[0] = DemoGameTests.BuiltApp());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        string? line = AppProcess.Lines(r.Stdout).FirstOrDefault(l => l.StartsWith("probe: ", StringComparison.Ordinal));
        Assert.True(line is not null, "no probe line; output:\n" + r.Stdout + r.Stderr);
        string[] w = line["probe: ".Length..].Split(' ');
        var v = new Dictionary<string, string>();
        for (int i = 0; i + 1 < w.Length; i += 2) v[w[i]] = w[i + 1];
        int Int(string k) => int.Parse(v[k], CultureInfo.InvariantCulture);

        Assert.True(Int("now") < Int("start"), $"the clicked group opened no cell: {line}");
        Assert.True(Int("near") > 50, $"{Int("near")} fog tiles around the city");
        Assert.Equal(3, Int("troops"));
        Assert.True(Int("level") >= 2, line);
        Assert.Equal(0, Int("far"));
        Assert.Equal("true", v["loaded"]);
        Assert.True(File.Exists(game.PathOf("persistent/fog/probe.bin")));
        Assert.DoesNotContain("demo_fog", r.Stderr);
    }
}
