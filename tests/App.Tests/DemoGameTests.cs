/*
 * Runs the demo city at a chosen camera distance, optionally with a restart, and checks what has
 * been streamed in by name. The Probe helper puts Lua globals in front of a shared script, runs
 * the program and returns the script's single report line as a dictionary of whole numbers. The
 * script zooms at frame 40 and counts at frame 200, which leaves 160 frames for streaming to
 * settle. The three tests differ only in the globals they pass and the counts they expect: close
 * up, after a restart, and far out.
 */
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

    static Dictionary<string, int> Probe(float farDxf, int restartAt = 0) => Probe(farDxf, restartAt, out _);

    /// <summary>
    /// The settings reach Lua as assignments ahead of the template. FAR_DXF is always written
    /// because the script compares it with 0, which would fail on nil; RESTART_AT is left out when
    /// it is 0, and its nil then switches the restart branch off.
    /// </summary>
    static Dictionary<string, int> Probe(float farDxf, int restartAt, out AppProcess.Result r)
    {
        // The invariant culture keeps a decimal comma out of the Lua source.
        using var game = DemoRun.Game("FAR_DXF = " + farDxf.ToString(CultureInfo.InvariantCulture) + "\n" +
            (restartAt > 0 ? "RESTART_AT = " + restartAt + "\n" : "") + ProbeTemplate);
        // Frame 200 is reached within 201 frames; a restart at frame 40 gets 201 + 40 + 30 = 271,
        // so the restart frame and 30 spare ones are added on top.
        string frames = (restartAt > 0 ? 201 + restartAt + 30 : 201).ToString(CultureInfo.InvariantCulture);
        r = DemoRun.Run(game, "--headless", "--frames", frames);
        // Both output streams are searched before the report is parsed, so these complaints fail
        // the test even when the counts look right.
        Assert.DoesNotContain("InitTouchBg", r.Stdout + r.Stderr);
        Assert.DoesNotContain("could not be made", r.Stdout + r.Stderr); // the demos make their objects through the resource manager
        return DemoRun.Probe(r).Ints();
    }

    [Fact]
    public void CloseOverTheCityTheMapStreamsTilesGrovesAndRiversWithTheGrovesClearedAroundTheCity()
    {
        var v = Probe(farDxf: 0);
        Assert.Equal(1, v["level"]);
        Assert.True(v["planes"] > 50, $"{v["planes"]} tile planes");
        // This check also gives the next one its meaning: the probe's nearest distance starts at
        // 99999, so with no grove at all the cleared ring would seem to be respected.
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
        // The probe restarts the game only while m_restartcount is 0, so scripts that meet frame
        // 40 again do not start another restart.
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
        // No planes alone could also mean that nothing was streamed, so the summaries are checked
        // with it to show that they took over.
        Assert.Equal(0, v["planes"]);
        Assert.True(v["summaries"] > 20, $"{v["summaries"]} summary objects");
        Assert.Equal(0, v["groves"]);
    }
}
