using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Lod;

/// <summary>The LOD demo script against the real binding: a zoom moves the camera, pushes levels and reports them.</summary>
public class DemoLodScriptTests : SceneFixture
{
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
    public void Zooming_changes_the_distance_the_scaled_objects_and_the_status_line()
    {
        var cam = MainCamera;
        cam.Transform.Position = new Vector3(0f, 9f, -14f);
        cam.Transform.Rotation = Quaternion.Euler(30f, 0f, 0f);
        var lodCamera = cam.GameObject.AddComponent<LodCamera>();
        lodCamera.m_map_piece_width_curve = AnimationCurve.Linear(0f, 40f, 3000f, 100f);
        var tower = new GameObject("tower").AddComponent<LodAutoScale>();
        tower.m_scale_curve = AnimationCurve.Linear(0f, 0f, 1000f, 10f);
        var host = StartScripts($$"""
            lines = {}
            function ShowStatusLine(text) lines[#lines + 1] = text end
            DemoLod = dofile([[{{DemoPath()}}]])
            """);
        Player.Run(1);

        host.State.DoString("DemoLod.Start()");
        Assert.Equal([300f, 600f, 1200f, 2400f], lodCamera.m_lod_array);
        float before = Common.GetLodDistance();
        Assert.Equal(Fov * 9f, before, 2);                       // the camera stays where the scene put it
        Assert.Equal(before / 100f, tower.Transform.LocalScale.x, 3);

        host.State.DoString("OnTouchZoomed(640, 360, 2)");       // a pinch outwards doubles the distance
        float after = Common.GetLodDistance();
        Assert.Equal(2f * before, after, 0);
        Assert.Equal(after / 100f, tower.Transform.LocalScale.x, 2);

        host.State.DoString("DemoLod.Update(16)");
        using var lines = host.State.GetTable("lines")!;
        string last = lines.GetString(lines.Length)!;
        Assert.Equal($"LOD dxf {after:0}  level {lodCamera.GetLodLevelByDxf(after)}  piece width {lodCamera.GetMapPieceWidth():0.0}", last);
    }
}
