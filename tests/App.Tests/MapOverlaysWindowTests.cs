using Varn.ContentBuilder;
using Varn.ContentBuilder.Groups;
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.App.Tests;

/// <summary>
/// The map overlays in the window, drawn from the demo's own content (built in memory into a temporary streaming
/// folder): the fog plane over the fogged cells of its mask and nothing over the open ones, fog tiles (one tinted
/// through its cloud colour), a territory ribbon and a troop march line, seen from straight above. The mask and the
/// tint are read only by the fog programs, so a program that fails to build fails here.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class MapOverlaysWindowTests
{
    const int Width = 640, Height = 360, Cells = 120, Cell = 30;

    [WindowFact]
    public void The_fog_plane_and_tile_a_territory_ribbon_and_a_troop_line_show_where_they_are_placed()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-map-overlays-{Guid.NewGuid():N}.png");
        string dir = Directory.CreateTempSubdirectory("varn-overlays-").FullName;
        EngineLoop.Reset(new SystemClock());
        var errors = new List<string>();
        Action<EngineLogLevel, string, Exception?> listen = (level, message, _) => { if (level >= EngineLogLevel.Warning) errors.Add(message); };
        EngineLog.MessageLogged += listen;
        Camera cam;
        try
        {
            var content = new ContentContext();
            new FogTerritoryContent().Build(content);
            content.WriteAll(dir);
            AppFolders.SetStreamingAssetsPath(dir);
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = Width, Height = Height, Frames = 5, ScreenshotPath = shot }))
            {
                ResourceMgr mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
                new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
                mgr.InitVarn3dPath();

                cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Orthographic = true;
                cam.OrthographicSize = 150f;   // 300 units tall, 533 wide
                cam.FarClipPlane = 1000f;
                cam.Transform.Position = new Vector3(600f, 500f, 600f);
                cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);   // straight down: +x right, +z up on screen

                // The fog system's object with its plane, as in the scene: the cells east of x = 600 are fogged.
                var system = new GameObject("FogSystem");
                system.AddComponent<FogSystem>();
                var plane = new GameObject(FogSystem.HighLevelFogName);
                plane.Transform.SetParent(system.Transform, false);
                plane.Transform.Position = new Vector3(1800f, 6f, 1800f);
                plane.Transform.LocalScale = new Vector3(3600f, 0.01f, 3600f);
                plane.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
                plane.AddComponent<MeshRenderer>().SharedMaterial = (Material)mgr.Load(FogTerritoryContent.FogPlaneMaterial)!;
                var low = new GameObject("low_level_fog");
                low.Transform.SetParent(system.Transform, false);
                var unlocked = new byte[(Cells * Cells + 7) / 8];
                for (int x = 0; x < 20; x++)
                    for (int y = 0; y < Cells; y++)
                    {
                        FogSystem.Offset(x * Cells + y, out int b, out int bit);   // the cell's id (its grid is not set yet)
                        unlocked[b] |= (byte)bit;
                    }
                FogSystem.InitFogSystem(Cells, unlocked, low.Transform);
                Assert.False(FogSystem.HasFogAt(14, 22, false));
                Assert.True(FogSystem.HasFogAt(25, 22, false));

                // A fog tile over an open cell (so only the tile can make it light), lifted as the demo lifts them.
                GameObject tile = FogSystem.CreateFogAt(14, 22);
                tile.Transform.Position = new Vector3(14 * Cell + Cell / 2, 10f, 22 * Cell + Cell / 2);
                // A second one tinted blue through its renderer's cloud colour, which only the tile program reads.
                GameObject blue = FogSystem.CreateFogAt(14, 20);
                blue.Transform.Position = new Vector3(14 * Cell + Cell / 2, 10f, 20 * Cell + Cell / 2);
                var tint = new MaterialPropertyBlock();
                tint.SetColor(FogSystem.CloudColorProperty, new Color(0.2f, 0.4f, 1f, 1f));
                blue.GetComponent<MeshRenderer>()!.SetPropertyBlock(tint);

                // A red territory ribbon and a green troop line, both over the open cells.
                TerritoryLineMgr.GetInstance().CreateLine([new Vector2(350f, 520f), new Vector2(560f, 520f)], Color.red, 0f, 8f, null, false);
                var troop = new GameObject("troop");
                TroopLine line = TroopLineMgr.GetInstance().SetTroopLinePathNoFade(null, [new Vector2(350f, 470f), new Vector2(560f, 470f)], troop, FogTerritoryContent.TroopLineAsset);
                TroopLineMgr.GetInstance().SetTroopLineColor(line, Color.green);

                host.Run();
            }

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
            Color32[] px = image.GetPixels32();   // bottom row first, as screen points are
            int Count(float x0, float z0, float x1, float z1, Func<Color32, bool> match)
            {
                Vector3 a = cam.WorldToScreenPoint(new Vector3(x0, 0f, z0)), b = cam.WorldToScreenPoint(new Vector3(x1, 0f, z1));
                int n = 0;
                for (int y = Math.Max(0, (int)a.y); y < Math.Min(Height, (int)b.y); y++)
                    for (int x = Math.Max(0, (int)a.x); x < Math.Min(Width, (int)b.x); x++)
                        if (match(px[y * Width + x])) n++;
                return n;
            }
            static bool Light(Color32 c) => c.r > 150 && c.g > 150 && c.b > 150;
            static bool Black(Color32 c) => c.r < 20 && c.g < 20 && c.b < 20;

            // The fog plane: light over the fogged cells, the background over the open ones.
            int fogged = Count(640f, 600f, 860f, 740f, Light), open = Count(350f, 560f, 580f, 740f, Black);
            Assert.True(fogged > 0.9 * Count(640f, 600f, 860f, 740f, _ => true), $"{fogged} light pixels over the fogged cells");
            Assert.True(open > 0.7 * Count(350f, 560f, 580f, 740f, _ => true), $"{open} background pixels over the open cells");
            // The fog tile: its cloud over its open cell, with the background beside it.
            int inTile = Count(425f, 665f, 445f, 685f, Light);
            Assert.True(inTile > 0.9 * Count(425f, 665f, 445f, 685f, _ => true), $"{inTile} light pixels in the fog tile");
            Assert.True(Count(380f, 665f, 400f, 685f, Light) == 0, "light pixels beside the fog tile");
            int tinted = Count(425f, 605f, 445f, 625f, c => c.b > 150 && c.b > c.r + 80 && c.g < c.b - 40);
            Assert.True(tinted > 0.9 * Count(425f, 605f, 445f, 625f, _ => true), $"{tinted} blue pixels in the tinted fog tile");
            // The ribbon and the line: their colours along their paths, nothing of them off it.
            int red = Count(360f, 510f, 550f, 530f, c => c.r > 180 && c.g < 60 && c.b < 60);
            int green = Count(360f, 460f, 550f, 480f, c => c.g > 150 && c.r < 80 && c.b < 80);
            Assert.True(red > 500, $"{red} red ribbon pixels");
            Assert.True(green > 300, $"{green} green troop line pixels (dashed)");
            Assert.Equal(0, Count(360f, 490f, 550f, 500f, c => c.r > 100 || c.g > 100));
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            TroopLineMgr.GetInstance().Reset();
            TerritoryLineMgr.GetInstance().ClearAllLine(true, true);
            FogSystem.ClearFogMap();
            ResourceMgr.Reset();
            ObjectPoolMgr.ClearAllPool();
            EngineLoop.Reset(new TestClock());
            AppFolders.SetStreamingAssetsPath(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
            else File.Move(shot, Path.Combine(keep, "map-overlays.png"), true);
        }
    }
}
