using System.Globalization;
using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The city demo with the game's own scripts and a probe ("demo_options.lua" with DEMO_CITY = true): headless, what
/// the scripts and the components report; in the window, a screenshot of the city with its icons in flight.
/// </summary>
public sealed class DemoCityTests
{
    const string Probe = """
        DEMO_CITY = true
        local Probe = {}
        local city = require("demo_city")
        local stats = {}
        local function note(k, v) stats[#stats + 1] = k .. " " .. tostring(v) end
        function Probe.Update(frame)
          if frame == 10 then
            -- road codes against the neighbours they stand beside
            local bad = 0
            local at = {}
            for _, r in ipairs(city.roads) do at[r.x .. "_" .. r.z] = true end
            for _, r in ipairs(city.roads) do
              local code = (at[r.x .. "_" .. (r.z + 1)] and 1 or 0) + (at[(r.x + 1) .. "_" .. r.z] and 2 or 0)
                         + (at[r.x .. "_" .. (r.z - 1)] and 4 or 0) + (at[(r.x - 1) .. "_" .. r.z] and 8 or 0)
              local shown = r.go:GetComponent("SpriteRenderer").Sprite.Name
              if code ~= r.code or shown ~= string.format("city/sprite_road_%02d", code) then bad = bad + 1 end
            end
            note("roads", #city.roads)
            note("badroads", bad)
            -- a walk in through the gate to the storehouse's door
            local path = city.Path(0, -20, -4, -8)
            note("pathpoints", #path)
            note("pathstart", path[1].x .. "," .. path[1].y)
            note("pathend", path[#path].x .. "," .. path[#path].y)
            note("md5", CityMapFinder.GetMapMd5_S(city.finder))
            note("walled", city.Walkable(5, 18) and "no" or "yes")
            city.Collect(city.buildings[2])
          end
          if frame == 12 then note("inflight", city.inFlight) end
          if frame == 200 then
            note("counter", table.concat(city.counters, ","))
            note("after", city.inFlight)
            note("shown", city.shown)
            note("pos", string.format("%.0f,%.0f", CityWallPatrolSoldierDummy.GetSoldierPosS(city.patrol, 3).x,
              CityWallPatrolSoldierDummy.GetSoldierPosS(city.patrol, 3).z))
            print("probe: " .. table.concat(stats, " "))
          end
        end
        return Probe
        """;

    static TempGame Game(string probe)
    {
        var game = new TempGame("");
        foreach (string file in Directory.GetFiles(Path.Combine(DemoGameTests.RepoRoot(), "game", "scripts"), "*.lua"))
            File.Copy(file, Path.Combine(game.Scripts, Path.GetFileName(file)), overwrite: true);
        File.WriteAllText(Path.Combine(game.Scripts, "demo_options.lua"), probe);
        return game;
    }

    static Dictionary<string, string> ProbeLine(AppProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        string? line = AppProcess.Lines(r.Stdout).FirstOrDefault(l => l.StartsWith("probe: ", StringComparison.Ordinal));
        Assert.True(line is not null, "no probe line; output:\n" + r.Stdout + r.Stderr);
        string[] w = line["probe: ".Length..].Split(' ');
        var v = new Dictionary<string, string>();
        for (int i = 0; i + 1 < w.Length; i += 2) v[w[i]] = w[i + 1];
        return v;
    }

    [Fact]
    public void The_city_demo_codes_its_roads_finds_paths_and_flies_icons_to_their_counter()
    {
        using var game = Game(Probe);
        var r = AppProcess.Run(["--headless", "--frames", "201", "--scripts", game.Scripts, "--data", game.Data, "--persistent", game.PathOf("persistent")],
            workingDir: game.Root, configure: psi => psi.ArgumentList[0] = DemoGameTests.BuiltApp());
        Dictionary<string, string> v = ProbeLine(r);
        int Int(string k) => int.Parse(v[k], CultureInfo.InvariantCulture);

        Assert.True(Int("roads") > 150, $"{v["roads"]} road pieces");
        Assert.Equal(0, Int("badroads"));
        Assert.True(Int("pathpoints") >= 3, $"the walk in through the gate has {v["pathpoints"]} points");
        Assert.Equal("0,-20", v["pathstart"]);
        Assert.Equal("-4,-8", v["pathend"]);
        Assert.Equal("demo-layout-1", v["md5"]);
        Assert.Equal("yes", v["walled"]);
        Assert.True(Int("inflight") > 0, "no icons in flight after the click");
        Assert.Equal(0, Int("after"));
        Assert.NotEqual("0,0,0,0", v["counter"]);
        Assert.Equal("true", v["shown"]);
        Assert.Equal("18,-5", v["pos"]); // post 3, marker 9, in the wall's frame (plane units)
        Assert.DoesNotContain("demo_city", r.Stderr);
    }
}
