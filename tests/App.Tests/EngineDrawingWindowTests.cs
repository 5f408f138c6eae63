/*
 * Checks the window's drawing by building small scenes in code, rendering them to a screenshot and
 * testing its pixels. Each test passes a setup callback to WindowShot.Take, which returns the
 * image; assertions then count pixels in a region or sample one at a world position. The first
 * test covers particles, a line renderer and YellowOverlay's debug line, the second how a material
 * finds its program, values and variant. Debug drawing and program registrations are static state
 * that outlives a scene, so finally blocks undo them.
 */
using Varn.Engine;
using Varn.Engine.Desktop;

namespace Varn.App.Tests;

/// <summary>Draws an overlay line every frame while debug drawing is on.</summary>
public sealed class YellowOverlay : Behaviour
{
    /// <summary>
    /// Runs along y = -4, below the particles (lowest near -1) and the green line (lowest point
    /// -1.5), so it can be looked for in the bottom quarter of the image alone.
    /// </summary>
    private void OnDrawGizmos() => DebugDraw.Line(new Vector3(-4f, -4f, 0f), new Vector3(4f, -4f, 0f), new Color(1f, 1f, 0f, 1f));
}

/// <summary>The window draws particles, lines and debug drawing: a scene built in code, one screenshot.</summary>
[Collection(InProcessWindow.Name)]
public sealed class EngineDrawingWindowTests
{
    [WindowFact]
    public void ParticlesLinesAndDebugLinesShowInTheScreenshot()
    {
        // Restarts the engine's random sequence from a fixed point, because the pixel thresholds
        // below need a repeatable picture.
        Rand.Seed(7);
        // Declared outside the setup callback because afterRun, a separate lambda, reads its
        // particle count; setup must have assigned it by then.
        ParticleSystem? ps = null;
        try
        {
            Texture2D image = WindowShot.Take("engine-drawing.png", 640, 360, 20, host =>
            {
                WindowShot.FrontCamera();

                // A ball of magenta particles on the left.
                var fx = new GameObject("fx", active: false);
                fx.Transform.Position = new Vector3(-3f, 0.5f, 0f);
                ps = fx.AddComponent<ParticleSystem>();
                fx.AddComponent<ParticleSystemRenderer>();
                // A lifetime far longer than the run and zero speed keep every particle alive and
                // where it was emitted, so the count is still 300 at the end.
                ps.Main.StartLifetime = 100f;
                ps.Main.StartSpeed = 0f;
                ps.Main.StartSize = 0.5f;
                ps.Main.StartColor = new Color(1f, 0f, 1f, 1f);
                // With no continuous emission the single burst at time 0 is the only source of
                // particles, which makes the exact count of 300 testable.
                ps.Emission.RateOverTime = 0f;
                ps.Emission.Bursts = [new ParticleBurst(0f, 300)];
                ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
                // The ball reaches from x = -4.2 to -1.8, plus half a particle's size, so it stays
                // left of the centre and the right half should hold almost no magenta.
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
            }, afterRun: _ => Assert.Equal(300, ps!.ParticleCount));
            var px = image.GetPixels32(); // bottom row first
            int w = image.Width;

            // The region is given as left, bottom, width and height: 320 x 360 pixels from the
            // left edge here, and the same size starting at x = 320 for the right half.
            int magentaLeft = WindowShot.Count(px, w, 0, 0, w / 2, image.Height, c => c.r > 200 && c.b > 200 && c.g < 60);
            int magentaRight = WindowShot.Count(px, w, w / 2, 0, w / 2, image.Height, c => c.r > 200 && c.b > 200 && c.g < 60);
            int greenRight = WindowShot.Count(px, w, w / 2, 0, w / 2, image.Height, c => c.g > 200 && c.r < 60);
            // Overlaps the green count, which ignores blue: a pixel of (0, 255, 200) passes both
            // tests. Only this count shows that the line's end colour took effect.
            int cyanish = WindowShot.Count(px, w, w / 2, 0, w / 2, image.Height, c => c.g > 150 && c.b > 150 && c.r < 60);
            int yellowLow = WindowShot.Count(px, w, 0, 0, w, image.Height / 4, c => c.r > 200 && c.g > 200 && c.b < 60);
            Assert.True(magentaLeft > 2000 && magentaRight < 50, $"particles: {magentaLeft} magenta pixels left, {magentaRight} right");
            Assert.True(greenRight > 1000 && cyanish > 100, $"line: {greenRight} green, {cyanish} cyan pixels on the right");
            Assert.True(yellowLow > 150, $"debug line: {yellowLow} yellow pixels along the bottom");
        }
        finally
        {
            // The switch is static, so leaving it on would let later tests in the process draw
            // their gizmos too.
            DebugDraw.Enabled = false;
        }
    }

    const string SolidVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Defining HALF halves the tint, which makes the chosen variant readable from the pixel: red
    /// 1.0 gives about 128 instead of 255.
    /// </summary>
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
        ShaderPrograms.Register("Test/Solid", SolidVertex, SolidFragment, Shader.QueueGeometry, "HALF");
        // Valid vertex code with a fragment text that cannot compile. If registering alone
        // compiled it, the error list would not stay empty.
        ShaderPrograms.Register("Test/Unused", SolidVertex, "#version 330\nthis does not compile", Shader.QueueGeometry);
        var errors = new List<string>();
        try
        {
            Texture2D image = WindowShot.Take("programs.png", 640, 360, 5, host =>
            {
                WindowShot.FrontCamera();
                var white = new Texture2D(8, 8);
                var pixels = new Color32[64];
                Array.Fill(pixels, new Color32(255, 255, 255, 255));
                white.SetPixels32(pixels);
                white.Apply();
                var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f); // 2 x 2 units

                var solid = new Material(Shader.Find("Test/Solid")!);
                solid.SetColor("_Tint", new Color(1f, 0f, 0f, 1f));
                // Leaves the material to the caller, since the material is what differs between
                // the quads.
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
                // The global is green while the material says red and the block blue, so each
                // quad's colour tells which source supplied _Tint: block over material over
                // global.
                Shader.SetGlobalColor("_Tint", new Color(0f, 1f, 0f, 1f));
                Quad("green", new Vector3(4f, 2f, 0f)).SharedMaterial = new Material(Shader.Find("Test/Solid")!); // only the global
                var plain = new Material(Shader.Register("Test/NoProgram", Shader.QueueTransparent));
                Quad("white", new Vector3(-4f, -2f, 0f)).SharedMaterial = plain;       // no program: the sprite default

                // The copy must carry the red _Tint along, or the cube would turn up in the global
                // green. The keyword goes on the copy only, so the red quad keeps its full 255.
                var half = new Material(solid);
                half.EnableKeyword("HALF");
                var cube = GameObject.CreatePrimitiveCube("grey");
                cube.Transform.Position = new Vector3(2f, -2f, 0f);
                cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                cube.GetComponent<MeshRenderer>()!.SharedMaterial = half;              // a variant, on the mesh path

            }, errors);
            Color32 At(float wx, float wy) => WindowShot.At(image, wx, wy);
            Assert.Equal(new Color32(255, 0, 0, 255), At(-4f, 2f));
            Assert.Equal(new Color32(0, 0, 255, 255), At(0f, 2f));
            Assert.Equal(new Color32(0, 255, 0, 255), At(4f, 2f));
            Assert.Equal(new Color32(255, 255, 255, 255), At(-4f, -2f));
            var grey = At(2f, -2f);
            // Half of 255 is 127.5; the range leaves room for rounding.
            Assert.InRange(grey.r, 120, 135);
            Assert.Equal((0, 0), (grey.g, grey.b));
            Assert.Empty(errors); // the broken program is never compiled: no material uses it
        }
        finally
        {
            ShaderPrograms.Unregister("Test/Solid");
            ShaderPrograms.Unregister("Test/Unused");
        }
    }
}
