/*
 * Loads demo_lod.lua from the repository into a running script host and drives it the way a game
 * would: Start, a LOD update, then two script updates. The script's thresholds are read back from
 * its own table, and the distances and curves are derived from them, so the test does not depend
 * on their exact values as long as they ascend. SetStatusLine is replaced by a Lua function that
 * collects the lines for the final check.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Lod;

/// <summary>The LOD demo script against the real binding: it hands the camera its thresholds, counts the
/// auto-zoom events and reports distance, level and piece width on a status line.</summary>
public class DemoLodScriptTests : SceneFixture
{
    /// <summary>
    /// Walks up from the test binaries to the first folder that contains the script, so the test
    /// works from whatever output folder depth; reaching the root without a match fails with an
    /// exception.
    /// </summary>
    private static string DemoPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game", "scripts", "demo_lod.lua");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("game/scripts/demo_lod.lua not found above the test folder");
    }

    [Fact]
    public void The_demo_gives_the_thresholds_counts_auto_zooms_and_reports_the_level()
    {
        var lodCamera = MainCamera.GameObject.AddComponent<LodCamera>();
        var tower = new GameObject("tower").AddComponent<LodAutoScale>();
        // The $$ prefix keeps single braces as Lua tables and fills in only the doubled ones.
        // Lua's long brackets take the path without escapes, so backslashes in it do no harm.
        var host = StartScripts($$"""
            lines = {}
            function SetStatusLine(key, text) lines[#lines + 1] = key .. "|" .. text end
            DemoLod = dofile([[{{DemoPath()}}]])
            """);
        Player.Run(1);

        host.State.DoString("DemoLod.Start()");
        float[] thresholds;
        using (var table = host.State.GetTable("DemoLod.thresholds")!)
        {
            thresholds = new float[table.Length];
            // Lua tables count from 1, hence i + 1.
            for (int i = 0; i < thresholds.Length; i++) thresholds[i] = (float)table.GetNumber(i + 1);
        }
        Assert.True(thresholds.Length >= 3);
        Assert.Equal(thresholds, lodCamera.m_lod_array!);

        // Lies above the third threshold, so the distance used below falls inside both curves.
        float top = thresholds[2] * 1.5f;
        lodCamera.m_map_piece_width_curve = AnimationCurve.Linear(0f, 40f, top, 100f);
        tower.m_scale_curve = AnimationCurve.Linear(0f, 0f, top, 10f);
        float dxf = (thresholds[1] + thresholds[2]) / 2f;           // level 1 → level 2
        SetDistance(dxf, (thresholds[0] + thresholds[1]) / 2f);
        LodManager.GetInstance().UpdateLod();

        Assert.Equal(1.0, host.State.GetTable("DemoLod")!.GetNumber("autoZooms"));
        // The scale curve is a straight line from 0 to 10 over the distance range 0 to top.
        Assert.Equal(10f * dxf / top, tower.Transform.LocalScale.x, 3);

        host.State.DoString("DemoLod.Update(16)");
        host.State.DoString("DemoLod.Update(16)");                 // same distance: nothing new to show
        using var lines = host.State.GetTable("lines")!;
        Assert.Equal(1, lines.Length);
        Assert.Equal($"lod|LOD dxf {Common.GetLodDistance():0}  level 2  piece width {LodCamera.ToPieceWidth(lodCamera.GetMapPieceWidth())}",
            lines.GetString(1));
    }
}
