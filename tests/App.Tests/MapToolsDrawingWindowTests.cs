using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.WorldMap;

namespace Varn.App.Tests;

/// <summary>The masked-sprite program in the window: the team colours of a renderer's block on the parts the mask marks, and the editor overlay's character icons.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MapToolsDrawingWindowTests
{
    [WindowFact]
    public void MaskedSpritesTakeTheTeamColoursWhereTheirMaskMarksThemAndIconsDrawAtTheirPoints()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-map-tools-{Guid.NewGuid():N}.png");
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
                Texture2D white = Solid(8, 8, _ => new Color32(200, 200, 200, 255));
                // the mask's green marks the left half, its blue the right half
                Texture2D mask = Solid(8, 8, x => x < 4 ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 255, 255));
                var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f); // 2 x 2 units
                Shader.SetGlobalColor("_SpriteColor", Color.white);
                var material = new Material(Shader.Find(MapPrograms.MaskedSpriteName)!);
                material.SetTexture("_Mask", mask);

                SpriteRenderer Quad(string name, Vector3 at)
                {
                    var go = new GameObject(name);
                    go.Transform.Position = at;
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.Sprite = sprite;
                    sr.SharedMaterial = material;
                    return sr;
                }
                SpriteRenderer tinted = Quad("tinted", new Vector3(-3f, 1f, 0f));
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color_1", new Color(1f, 0.5f, 0f, 1f));
                block.SetColor("_Color_2", new Color(0f, 0.5f, 1f, 1f));
                tinted.SetPropertyBlock(block);
                Quad("plain", new Vector3(3f, 1f, 0f));

                // an icon of the overlay, drawn at its point over everything
                var icon = Solid(6, 8, _ => new Color32(255, 0, 255, 255));
                DebugDraw.Enabled = true;
                var drawer = new GameObject("drawer").AddComponent<IconDrawer>();
                drawer.Icon = icon;
                drawer.At = new Vector3(0f, -2f, 0f);

                host.Run();
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            float ppu = 180f / (10f * MathF.Tan(MathF.PI / 6f));
            Color32 At(float wx, float wy) => image.GetPixel32((int)(320 + wx * ppu), (int)(180 + wy * ppu));
            AssertNear(new Color32(200, 100, 0, 255), At(-3.5f, 1f), "tinted, left half: the alliance colour");
            AssertNear(new Color32(0, 100, 200, 255), At(-2.5f, 1f), "tinted, right half: the civ colour");
            AssertNear(new Color32(200, 200, 200, 255), At(2.5f, 1f), "no block: no tint");
            AssertNear(new Color32(200, 200, 200, 255), At(3.5f, 1f), "no block: no tint");
            AssertNear(new Color32(255, 0, 255, 255), At(0f, -2f), "the icon");
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            DebugDraw.Enabled = false;
            EngineLoop.Reset(new TestClock());
            if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
            else File.Move(shot, Path.Combine(keep, "map-tools.png"), true);
        }
    }

    sealed class IconDrawer : Behaviour
    {
        public Texture2D? Icon;
        public Vector3 At;

        void OnDrawGizmos()
        {
            if (Icon is not null) DebugDraw.Icon(At, Icon);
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
