using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.WorldMap;

namespace Varn.App.Tests;

/// <summary>The world map's programs in the window: the sprite tint, masked sprites lit by their mask, and roads hidden in the road mesh.</summary>
[Collection(InProcessWindow.Name)]
public sealed class WorldMapDrawingWindowTests
{
    [WindowFact]
    public void MapSpritesTakeTheTintMaskedSpritesLightTheirMaskAndHiddenRoadsVanish()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-map-programs-{Guid.NewGuid():N}.png");
        EngineLoop.Reset(new SystemClock());
        MapPrograms.Register();
        var errors = new List<string>();
        Action<EngineLogLevel, string, Exception?> listen = (level, message, _) => { if (level >= EngineLogLevel.Error) errors.Add(message); };
        EngineLog.MessageLogged += listen;
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = 640, Height = 360, Frames = 5, ScreenshotPath = shot }))
            {
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Transform.Position = new Vector3(0f, 0f, -10f);
                Texture2D white = Solid(8, 8, _ => new Color32(255, 255, 255, 255));
                // the mask marks the left half of the sprite
                Texture2D mask = Solid(8, 8, x => x < 4 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 0));
                var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f); // 2 x 2 units
                Shader.SetGlobalColor("_SpriteColor", new Color(0.5f, 0.25f, 1f, 1f));

                SpriteRenderer Quad(string name, Vector3 at, Material material)
                {
                    var go = new GameObject(name);
                    go.Transform.Position = at;
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.Sprite = sprite;
                    sr.SharedMaterial = material;
                    return sr;
                }
                Quad("tinted", new Vector3(-4f, 2f, 0f), new Material(Shader.Find(MapPrograms.MapSpriteName)!));
                var unlit = new Material(Shader.Find(MapPrograms.MaskedSpriteName)!);
                unlit.SetTexture("_Mask", mask);
                Quad("masked, unlit", new Vector3(0f, 2f, 0f), unlit);
                var lit = new Material(unlit);
                lit.EnableKeyword(MapPrograms.LightOnKeyword);
                Quad("masked, lit", new Vector3(4f, 2f, 0f), lit);

                // two roads in one mesh, the second hidden
                var castle = new GameObject("castle").AddComponent<LodCastle>();
                var road = new GameObject("RoadInOne");
                road.Transform.Position = new Vector3(0f, -2f, 0f);
                road.Transform.Rotation = Quaternion.Euler(-90f, 0f, 0f); // the map plane turned to face the camera
                var filter = road.AddComponent<MeshFilter>();
                road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(MapPrograms.MapRoadName)!) { MainTexture = white };
                castle.roadTrans = road.Transform;
                foreach (var (id, x) in new[] { (1, -2f), (2, 2f) })
                {
                    castle.allRoadIds.Add(id);
                    castle.roadInfoDic[id] = new LodCastle.RoadInfo
                    {
                        id = id, pos = new Vector3(x, 0f, 0f), w_h = new Vector2(3f, 2f), color = Color.white,
                        uv1 = new Vector2(0f, 0f), uv2 = new Vector2(1f, 0f), uv3 = new Vector2(1f, 1f), uv4 = new Vector2(0f, 1f),
                    };
                }
                filter.SharedMesh = castle.CreateRoadMeshInOne();
                castle.SetRoadShow([2], false);

                host.Run();
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            Color32 At(float wx, float wy)
            {
                float ppu = 180f / (10f * MathF.Tan(MathF.PI / 6f));
                return image.GetPixel32((int)(320 + wx * ppu), (int)(180 + wy * ppu));
            }
            AssertNear(new Color32(128, 64, 255, 255), At(-4f, 2f), "map sprite");
            AssertNear(new Color32(128, 64, 255, 255), At(-0.5f, 2f), "masked, unlit, masked half");
            AssertNear(new Color32(128, 64, 255, 255), At(0.5f, 2f), "masked, unlit, other half");
            AssertNear(new Color32(255, 255, 255, 255), At(3.5f, 2f), "masked, lit, masked half");
            AssertNear(new Color32(128, 64, 255, 255), At(4.5f, 2f), "masked, lit, other half");
            AssertNear(new Color32(128, 64, 255, 255), At(-2f, -2f), "shown road");
            AssertNear(new Color32(0, 0, 0, 255), At(2f, -2f), "hidden road");
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            EngineLoop.Reset(new TestClock());
            if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
            else File.Move(shot, Path.Combine(keep, "map-programs.png"), true);
        }
    }

    static Texture2D Solid(int w, int h, Func<int, Color32> pixel)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = pixel(x);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    static void AssertNear(Color32 expected, Color32 actual, string what)
    {
        bool near = Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }
}

/// <summary>Tests that open the window inside the test process run one at a time (the window library holds one window).</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";
}
