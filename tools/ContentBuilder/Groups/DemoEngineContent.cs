/*
 * Builds one template tree and the textures, materials and clip it refers to. Build makes the
 * shared assets first and passes them to Fountain, Route and Crystal, which each hang a finished
 * child under the root; the root is added as a template only after all three have run. The spin
 * clip is both added on its own and handed to Crystal, so the asset and the template refer to one
 * object, while the bob clip is made inside Crystal and reaches the bundle only through the tree.
 */
using Varn.Engine;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The engine showcase beside the demo city: a looping fountain of sparks (a particle system with colour and
/// size over life), a dashed route line round the city walls (a line renderer, tiled texture), and a crystal that
/// turns (a clip kept as an asset of its own) and bobs (a clip carried inside the template) above the centre.
/// </summary>
public sealed class DemoEngineContent : IContentGroup
{
    public const string Bundle = "demo_engine";
    public const string Showcase = "demo/engine_showcase";
    public const string SpinClip = "demo/clip_spin";

    public string Name => "demo engine showcase";

    public void Build(ContentContext content)
    {
        Texture2D spark = Painter.Glow("demo/tex_spark", 32, Color.white, 1.5f);
        Texture2D dash = Dashes("demo/tex_dash");
        content.AddTexture(Bundle, spark.Name, spark);
        content.AddTexture(Bundle, dash.Name, dash);

        // Shader.Find can give null and the ! does not check for it, so the particle and lit
        // shaders must be registered before Build runs.
        var sparkMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "demo/mat_spark", MainTexture = spark };
        var routeMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "demo/mat_route", MainTexture = dash };
        routeMat.MainTextureScale = new Vector2(0.25f, 1f); // a dash every 4 units
        var crystalMat = new Material(Shader.Find(Shader.LitName)!) { Name = "demo/mat_engine_crystal", Color = new Color(0.7f, 0.45f, 1f) };
        content.AddMaterial(Bundle, sparkMat.Name, sparkMat);
        content.AddMaterial(Bundle, routeMat.Name, routeMat);
        content.AddMaterial(Bundle, crystalMat.Name, crystalMat);

        var spin = new AnimationClip("spin") { WrapMode = WrapMode.Loop };
        // A full turn in 4 s is 90 degrees a second. The last key (360) shows the same pose as the
        // first (0), so the loop has no visible jump.
        spin.SetCurve("", "Transform", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 4f, 360f));
        content.Add(Bundle, SpinClip, b => b.AddClip(SpinClip, spin));

        var root = new GameObject("engine_showcase");
        Fountain(root, sparkMat);
        Route(root, routeMat);
        Crystal(root, crystalMat, spin);
        content.AddTemplate(Bundle, Showcase, root);
    }

    static void Fountain(GameObject root, Material material)
    {
        var go = new GameObject("fountain");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(-32f, 0f, -28f);
        go.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f); // the cone points up
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 2f;
        ps.Main.StartLifetime = new ParticleRange(2f, 2.8f);
        ps.Main.StartSpeed = new ParticleRange(22f, 30f);
        ps.Main.StartSize = new ParticleRange(2.5f, 4.5f);
        ps.Main.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        ps.Main.GravityModifier = 1.6f;
        // The cap leaves headroom: 90 a second living at most 2.8 s is 252 particles, and two
        // bursts of 30, one per 2 s cycle, can overlap, which makes 312. Raise it with the rate or
        // lifetime, or emission will be cut short.
        ps.Main.MaxParticles = 400;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.RateOverTime = 90f;
        ps.Emission.Bursts = [new ParticleBurst(0f, 30)];
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 18f;
        ps.Shape.Radius = 1.5f;
        ps.ColorOverLifetime.Enabled = true;
        // Colour runs from white to orange over the whole life, but alpha holds near 1 until 60 %
        // of it and only then drops, passing 0.45 at 80 %.
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.35f, 0.1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        r.SortingOrder = 5;
    }

    static void Route(GameObject root, Material material)
    {
        var go = new GameObject("route");
        go.Transform.SetParent(root.Transform, false);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = true;
        const int points = 24;
        var ring = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            // The step is a full circle over 24, or 15 degrees, so the last point stands at 345
            // degrees and Loop draws the closing piece; a point at 360 would double the first. The
            // radii 44 and 36 make an ellipse.
            float a = i * (2f * MathF.PI / points);
            ring[i] = new Vector3(MathF.Cos(a) * 44f, 1f, MathF.Sin(a) * 36f);
        }
        line.SetPositions(ring);
        line.StartWidth = 2.5f;
        line.EndWidth = 1f;
        line.StartColor = new Color(0.3f, 0.9f, 1f, 1f);
        line.EndColor = new Color(1f, 0.4f, 0.8f, 0.9f);
        line.TextureMode = LineTextureMode.Tile;
        line.SharedMaterial = material;
    }

    static void Crystal(GameObject root, Material material, AnimationClip spin)
    {
        var pivot = new GameObject("crystal");
        pivot.Transform.SetParent(root.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0f, 26f, 0f);
        var anim = pivot.AddComponent<Animation>();
        anim.Clip = spin; // by reference: its own asset in the bundle

        // Ping-pong plays the 1.5 s forward and back, so a bob takes 3 s. The path "gem" is looked
        // up below the object that holds the Animation, so the cube must keep that name and stay a
        // child of bobber.
        var bob = new AnimationClip("bob") { WrapMode = WrapMode.PingPong };
        bob.SetCurve("gem", "Transform", "localPosition.y", AnimationCurve.EaseInOut(0f, -2f, 1.5f, 2f));
        bob.SetCurve("gem", "Transform", "localEulerAngles.z", AnimationCurve.EaseInOut(0f, -20f, 1.5f, 20f));
        var gem = GameObject.CreatePrimitiveCube("gem");
        EngineObject.DestroyImmediate(gem.GetComponent<BoxCollider>());
        gem.Transform.LocalScale = new Vector3(8f, 8f, 8f);
        gem.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 45f);
        gem.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        // An Animation here holds one clip, so the bob gets an object of its own between the
        // turning pivot and the gem; the two motions then add up without writing to the same
        // transform.
        var bobber = new GameObject("bobber");
        bobber.Transform.SetParent(pivot.Transform, false);
        gem.Transform.SetParent(bobber.Transform, false);
        var bobAnim = bobber.AddComponent<Animation>();
        bobAnim.Clip = bob; // carried inside the template
    }

    // Dashes along u: opaque for the first half, clear for the second, soft across v.
    static Texture2D Dashes(string name)
    {
        var tex = new Texture2D(32, 8) { Name = name, WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 32; x++)
            {
                // Rows fade towards both edges: y = 0 gives 0.125, doubled to 0.25; y = 1 gives
                // 0.75; rows 2 to 5 are capped at 1.
                float across = 1f - MathF.Abs(y - 3.5f) / 4f;
                // 20 of the 32 columns are the dash; the other 12 keep an alpha of 0.15, so the
                // route stays faintly visible between dashes.
                float along = x < 20 ? 1f : 0.15f;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, along * MathF.Min(1f, across * 2f)));
            }
        tex.Apply();
        return tex;
    }
}
