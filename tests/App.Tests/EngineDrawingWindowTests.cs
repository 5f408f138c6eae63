using Varn.Engine;
using Varn.Engine.Desktop;

namespace Varn.App.Tests;

/// <summary>Draws an overlay line every frame while debug drawing is on.</summary>
public sealed class YellowOverlay : Behaviour
{
    private void OnDrawGizmos() => DebugDraw.Line(new Vector3(-4f, -4f, 0f), new Vector3(4f, -4f, 0f), new Color(1f, 1f, 0f, 1f));
}

/// <summary>The window draws particles, lines and debug drawing: a scene built in code, one screenshot.</summary>
[Collection(InProcessWindow.Name)]
public sealed class EngineDrawingWindowTests
{
    [WindowFact]
    public void ParticlesLinesAndDebugLinesShowInTheScreenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-fx-{Guid.NewGuid():N}.png");
        EngineLoop.Reset(new SystemClock());
        Rand.Seed(7);
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = 640, Height = 360, Frames = 20, ScreenshotPath = shot }))
            {
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Transform.Position = new Vector3(0f, 0f, -10f);

                // A ball of magenta particles on the left.
                var fx = new GameObject("fx", active: false);
                fx.Transform.Position = new Vector3(-3f, 0.5f, 0f);
                var ps = fx.AddComponent<ParticleSystem>();
                fx.AddComponent<ParticleSystemRenderer>();
                ps.Main.StartLifetime = 100f;
                ps.Main.StartSpeed = 0f;
                ps.Main.StartSize = 0.5f;
                ps.Main.StartColor = new Color(1f, 0f, 1f, 1f);
                ps.Emission.RateOverTime = 0f;
                ps.Emission.Bursts = [new ParticleBurst(0f, 300)];
                ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
                ps.Shape.Radius = 1.2f;
                fx.SetActive(true);

                // A green line on the right, fading to cyan.
                var line = new GameObject("line").AddComponent<LineRenderer>();
                line.SetPositions([new Vector3(1.5f, -1.5f, 0f), new Vector3(3f, 1.5f, 0f), new Vector3(4.5f, -1f, 0f)]);
                line.StartWidth = line.EndWidth = 0.35f;
                line.StartColor = new Color(0f, 1f, 0f, 1f);
                line.EndColor = new Color(0f, 1f, 1f, 1f);

                new GameObject("overlay").AddComponent<YellowOverlay>();
                DebugDraw.Enabled = true;

                host.Run();
                Assert.Equal(300, ps.ParticleCount);
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
            var px = image.GetPixels32(); // bottom row first
            int w = image.Width;

            int magentaLeft = Count(px, w, 0, 0, w / 2, image.Height, c => c.r > 200 && c.b > 200 && c.g < 60);
            int magentaRight = Count(px, w, w / 2, 0, w / 2, image.Height, c => c.r > 200 && c.b > 200 && c.g < 60);
            int greenRight = Count(px, w, w / 2, 0, w / 2, image.Height, c => c.g > 200 && c.r < 60);
            int cyanish = Count(px, w, w / 2, 0, w / 2, image.Height, c => c.g > 150 && c.b > 150 && c.r < 60);
            int yellowLow = Count(px, w, 0, 0, w, image.Height / 4, c => c.r > 200 && c.g > 200 && c.b < 60);
            Assert.True(magentaLeft > 2000 && magentaRight < 50, $"particles: {magentaLeft} magenta pixels left, {magentaRight} right");
            Assert.True(greenRight > 1000 && cyanish > 100, $"line: {greenRight} green, {cyanish} cyan pixels on the right");
            Assert.True(yellowLow > 150, $"debug line: {yellowLow} yellow pixels along the bottom");
        }
        finally
        {
            DebugDraw.Enabled = false;
            EngineLoop.Reset(new TestClock());
            if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
            else File.Move(shot, Path.Combine(keep, "engine-drawing.png"), true);
        }
    }

    const string SolidVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string SolidFragment = """
        #version 330
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main()
        {
        #ifdef HALF
            finalColor = vec4(_Tint.rgb * 0.5, 1.0);
        #else
            finalColor = vec4(_Tint.rgb, 1.0);
        #endif
        }
        """;

    [WindowFact]
    public void MaterialsDrawWithTheirRegisteredProgramsValuesAndVariants()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-programs-{Guid.NewGuid():N}.png");
        EngineLoop.Reset(new SystemClock());
        ShaderPrograms.Register("Test/Solid", SolidVertex, SolidFragment, Shader.QueueGeometry, "HALF");
        ShaderPrograms.Register("Test/Unused", SolidVertex, "#version 330\nthis does not compile", Shader.QueueGeometry);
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
                var white = new Texture2D(8, 8);
                var pixels = new Color32[64];
                Array.Fill(pixels, new Color32(255, 255, 255, 255));
                white.SetPixels32(pixels);
                white.Apply();
                var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f); // 2 x 2 units

                var solid = new Material(Shader.Find("Test/Solid")!);
                solid.SetColor("_Tint", new Color(1f, 0f, 0f, 1f));
                SpriteRenderer Quad(string name, Vector3 at)
                {
                    var go = new GameObject(name);
                    go.Transform.Position = at;
                    var sr = go.AddComponent<SpriteRenderer>();
                    sr.Sprite = sprite;
                    return sr;
                }
                Quad("red", new Vector3(-4f, 2f, 0f)).SharedMaterial = solid;          // the material's value
                var blue = Quad("blue", new Vector3(0f, 2f, 0f));
                blue.SharedMaterial = solid;
                var block = new MaterialPropertyBlock();
                block.SetColor("_Tint", new Color(0f, 0f, 1f, 1f));
                blue.SetPropertyBlock(block);                                          // the block wins
                Shader.SetGlobalColor("_Tint", new Color(0f, 1f, 0f, 1f));
                Quad("green", new Vector3(4f, 2f, 0f)).SharedMaterial = new Material(Shader.Find("Test/Solid")!); // only the global
                var plain = new Material(Shader.Register("Test/NoProgram", Shader.QueueTransparent));
                Quad("white", new Vector3(-4f, -2f, 0f)).SharedMaterial = plain;       // no program: the sprite default

                var half = new Material(solid);
                half.EnableKeyword("HALF");
                var cube = GameObject.CreatePrimitiveCube("grey");
                cube.Transform.Position = new Vector3(2f, -2f, 0f);
                cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                cube.GetComponent<MeshRenderer>()!.SharedMaterial = half;              // a variant, on the mesh path

                host.Run();
            }
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            Color32 At(float wx, float wy)
            {
                // 60 degrees of view over 360 pixels at 10 units: 31.18 pixels per unit
                float ppu = 180f / (10f * MathF.Tan(MathF.PI / 6f));
                return image.GetPixel32((int)(320 + wx * ppu), (int)(180 + wy * ppu));
            }
            Assert.Equal(new Color32(255, 0, 0, 255), At(-4f, 2f));
            Assert.Equal(new Color32(0, 0, 255, 255), At(0f, 2f));
            Assert.Equal(new Color32(0, 255, 0, 255), At(4f, 2f));
            Assert.Equal(new Color32(255, 255, 255, 255), At(-4f, -2f));
            var grey = At(2f, -2f);
            Assert.InRange(grey.r, 120, 135);
            Assert.Equal((0, 0), (grey.g, grey.b));
            Assert.Empty(errors); // the broken program is never compiled: no material uses it
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            ShaderPrograms.Unregister("Test/Solid");
            ShaderPrograms.Unregister("Test/Unused");
            EngineLoop.Reset(new TestClock());
            File.Delete(shot);
        }
    }

    static int Count(Color32[] px, int width, int x0, int y0, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(px[y * width + x])) n++;
        return n;
    }
}
