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
        using var game = DemoRun.Game(Probe);
        var r = DemoRun.Run(game, "--headless", "--frames", "141", "--persistent", game.PathOf("persistent"));
        DemoRun.ProbeLine v = DemoRun.Probe(r);
        string line = v.Text;

        Assert.True(v.Int("now") < v.Int("start"), $"the clicked group opened no cell: {line}");
        Assert.True(v.Int("near") > 50, $"{v.Int("near")} fog tiles around the city");
        Assert.Equal(3, v.Int("troops"));
        Assert.True(v.Int("level") >= 2, line);
        Assert.Equal(0, v.Int("far"));
        Assert.Equal("true", v["loaded"]);
        Assert.True(File.Exists(game.PathOf("persistent/fog/probe.bin")));
        Assert.DoesNotContain("demo_fog", r.Stderr);
    }
}
