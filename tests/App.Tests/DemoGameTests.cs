using System.Globalization;

namespace Varn.App.Tests;

/// <summary>
/// The demo game's own scripts, run headless beside a probe ("demo_options.lua") that reports what the map
/// streaming has placed under "land_root" after the camera has settled over the demo city. The program runs
/// from its own build folder, where the content builder put the map's bundles.
/// </summary>
public sealed class DemoGameTests
{
    // Frame 40: optionally zoom far at once; frame 200: count what hangs under land_root.
    const string ProbeTemplate = """
        local Probe = {}
        local function walk(t, visit)
          for i = 0, t.ChildCount - 1 do
            local c = t:GetChild(i)
            visit(c)
            walk(c, visit)
          end
        end
        function Probe.Update(frame)
          if RESTART_AT and frame == RESTART_AT and ExtHttp.GetInstance().m_restartcount == 0 then
            Varn3dUtils.RestartGame()
          end
          if frame == 40 and FAR_DXF > 0 then
            local w = WorldCameraImpl.GetInstance()
            w:SetCameraDxf(w:GetCamera(), FAR_DXF, WorldCameraImpl.INVALID_FLOAT_VALUE, nil)
          end
          if frame ~= 200 then return end
          local groves, nearest, rivers, summaries, planes = 0, 99999, 0, 0, 0
          walk(GameObject.Find("land_root").Transform, function(t)
            local name = t.GameObject.Name
            local p = t.Position
            if string.find(name, "Grove", 1, true) then
              groves = groves + 1
              local d = math.sqrt((p.x - 900) ^ 2 + (p.z - 900) ^ 2)
              if d < nearest then nearest = d end
            end
            if string.find(name, "river", 1, true) then rivers = rivers + 1 end
            if string.find(name, "_lod", 1, true) then summaries = summaries + 1 end
            if string.find(name, "Tile_ground", 1, true) then planes = planes + 1 end
          end)
          local level = LodCamera.instance:GetLodLevelByDxf(Common.GetLodDistance())
          -- the touch background made from the demo content's template, not the panel built in code
          local touchbg = GameObject.Find("TouchBackground(Clone)") ~= nil and 1 or 0
          print(string.format("probe: level %d groves %d nearest10 %d rivers %d summaries %d planes %d touchbg %d restarts %d",
            level, groves, math.floor(nearest * 10), rivers, summaries, planes, touchbg, ExtHttp.GetInstance().m_restartcount))
        end
        return Probe
        """;

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varn.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Varn.slnx not found above the test folder");
    }

    // src/App/bin/<the tests' configuration>/<framework>/varn.dll
    internal static string BuiltApp()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string app = Path.Combine(RepoRoot(), "src", "App", "bin", framework.Parent!.Name, framework.Name, "varn.dll");
        Assert.True(File.Exists(app), $"the program is not built: {app}");
        Assert.True(Directory.Exists(Path.Combine(Path.GetDirectoryName(app)!, "StreamingAssets")), "the program's build has no StreamingAssets");
        return app;
    }

    static Dictionary<string, int> Probe(float farDxf, int restartAt = 0) => Probe(farDxf, restartAt, out _);

    static Dictionary<string, int> Probe(float farDxf, int restartAt, out AppProcess.Result r)
    {
        using var game = new TempGame("");
        foreach (string file in Directory.GetFiles(Path.Combine(RepoRoot(), "game", "scripts"), "*.lua"))
            File.Copy(file, Path.Combine(game.Scripts, Path.GetFileName(file)), overwrite: true);
        File.WriteAllText(Path.Combine(game.Scripts, "demo_options.lua"),
            "FAR_DXF = " + farDxf.ToString(CultureInfo.InvariantCulture) + "\n" +
            (restartAt > 0 ? "RESTART_AT = " + restartAt + "\n" : "") + ProbeTemplate);

        string app = BuiltApp();
        string frames = (restartAt > 0 ? 201 + restartAt + 30 : 201).ToString(CultureInfo.InvariantCulture);
        r = AppProcess.Run(["--headless", "--frames", frames, "--scripts", game.Scripts, "--data", game.Data],
            workingDir: game.Root, configure: psi => psi.ArgumentList[0] = app);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("InitTouchBg", r.Stdout + r.Stderr);
        Assert.DoesNotContain("could not be made", r.Stdout + r.Stderr); // the demos make their objects through the resource manager
        string? line = AppProcess.Lines(r.Stdout).FirstOrDefault(l => l.StartsWith("probe: ", StringComparison.Ordinal));
        Assert.True(line is not null, "no probe line; output:\n" + r.Stdout + r.Stderr);
        string[] words = line["probe: ".Length..].Split(' ');
        var values = new Dictionary<string, int>();
        for (int i = 0; i + 1 < words.Length; i += 2) values[words[i]] = int.Parse(words[i + 1], CultureInfo.InvariantCulture);
        return values;
    }

    [Fact]
    public void CloseOverTheCityTheMapStreamsTilesGrovesAndRiversWithTheGrovesClearedAroundTheCity()
    {
        var v = Probe(farDxf: 0);
        Assert.Equal(1, v["level"]);
        Assert.True(v["planes"] > 50, $"{v["planes"]} tile planes");
        Assert.True(v["groves"] > 0, "no groves streamed");
        // The city clears the groves within 150 of it (in tenths here).
        Assert.True(v["nearest10"] >= 1500, $"a grove stands {v["nearest10"] / 10.0} from the city, inside its cleared ring");
        Assert.True(v["rivers"] > 0, "no rivers streamed");
        Assert.Equal(0, v["summaries"]);
        Assert.Equal(1, v["touchbg"]);
    }

    [Fact]
    public void AfterARestartTheDemoReadsNoMapDataTwice_AndTheMapStreamsAgain()
    {
        var v = Probe(farDxf: 0, restartAt: 40, out AppProcess.Result r);
        Assert.Equal(3, v["restarts"]);
        Assert.True(v["planes"] > 50, $"{v["planes"]} tile planes after the restart");
        Assert.True(v["groves"] > 0, "no groves streamed after the restart");
        Assert.DoesNotContain("read same map data", r.Stderr);
    }

    [Fact]
    public void FarOutTheTilesGiveWayToSummaryObjects()
    {
        var v = Probe(farDxf: 60000);
        Assert.True(v["level"] >= 3, $"level {v["level"]}");
        Assert.Equal(0, v["planes"]);
        Assert.True(v["summaries"] > 20, $"{v["summaries"]} summary objects");
        Assert.Equal(0, v["groves"]);
    }
}
