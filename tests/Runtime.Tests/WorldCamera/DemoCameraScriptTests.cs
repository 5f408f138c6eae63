/*
 * Runs the demo camera script from the game folder against the real camera, so both sides are
 * checked together. DemoPath climbs from the test binaries towards the root until the script is
 * found and throws if it is not. The test then starts the demo, asks for one pan and one zoom, and
 * drives the script's own Update until both callbacks are recorded.
 */
using Varn.Engine;

namespace Varn.Runtime.Tests.WorldCamera;

public sealed class DemoCameraScriptTests : CameraFixture
{
    private static string DemoPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game", "scripts", "demo_camera.lua");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("game/scripts/demo_camera.lua not found above the test folder");
    }

    [Fact]
    public void Demo_loads_its_zoom_table_flies_and_zooms_and_reports_callbacks()
    {
        // Lua's long brackets take the path literally, so backslashes in it are not read as
        // escapes.
        Lua($"DemoCamera = dofile([[{DemoPath()}]]) DemoCamera.Start()");
        Assert.Equal(810f, W.getCameraDxf("city"), 1);
        Lua("DemoCamera.NextPan() DemoCamera.NextZoom()");
        // The clock and the script's step advance together, 120 × 16 = 1920 ms in all, enough for
        // both moves to finish.
        for (int i = 0; i < 120; i++)
        {
            Ms(16);
            Lua("DemoCamera.Update(16)");
        }
        Assert.Equal(new Vector2(30f, 20f), W.GetViewCenter());
        Assert.Equal(500f, W.getCurrentCameraDxf(), 0);
        string calls = (string)Host.State.DoString("return table.concat(DemoCamera.lastCalls, ',')")[0]!;
        Assert.Contains("pan done", calls);
        Assert.Contains("zoom done", calls);
        // The touch handlers reach the camera: a tap gives a click.
        Lua("OnTouchBegan(400, 300) OnTouchEnded(402, 300)");
        Assert.StartsWith("(", (string)Host.State.DoString("return DemoCamera.lastClick")[0]!);
    }
}
