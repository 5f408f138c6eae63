/*
 * Paints four small textures in code and puts them, with one material for each, in one bundle.
 * Build draws the textures first, adds each one, then wraps the same texture instances in
 * materials keyed by the public constants, which other groups can use to refer to them. Lit makes
 * the bark, leaf and rock materials; the crystal gets an unlit one.
 */
using Varn.Engine;

namespace Varn.ContentBuilder.Groups;

/// <summary>Textures and materials that the demo's other bundles share (found across bundles through the dictionary).</summary>
public sealed class DemoSharedContent : IContentGroup
{
    public const string Bundle = "demo_shared";
    public const string BarkMaterial = "demo/mat_bark", LeafMaterial = "demo/mat_leaf", RockMaterial = "demo/mat_rock", CrystalMaterial = "demo/mat_crystal";

    public string Name => "demo shared textures and materials";

    public void Build(ContentContext content)
    {
        Texture2D bark = Painter.Gradient("demo/tex_bark", 32, new Color(0.30f, 0.19f, 0.10f), new Color(0.45f, 0.30f, 0.16f), seed: 1, noise: 0.15f);
        Texture2D leaf = Painter.Gradient("demo/tex_leaf", 32, new Color(0.12f, 0.38f, 0.12f), new Color(0.35f, 0.65f, 0.25f), seed: 2, noise: 0.2f);
        Texture2D rock = Painter.Checks("demo/tex_rock", 32, 4, new Color(0.50f, 0.50f, 0.52f), new Color(0.42f, 0.42f, 0.45f));
        Texture2D crystal = Painter.Gradient("demo/tex_crystal", 16, new Color(0.35f, 0.55f, 0.95f), new Color(0.85f, 0.95f, 1f), seed: 3, noise: 0.05f);
        // The key is the name the texture carries, so renaming a texture also changes the key it
        // has in the bundle.
        foreach (Texture2D t in new[] { bark, leaf, rock, crystal }) content.AddTexture(Bundle, t.Name, t);

        content.AddMaterial(Bundle, BarkMaterial, Lit(bark, Color.white));
        content.AddMaterial(Bundle, LeafMaterial, Lit(leaf, Color.white));
        content.AddMaterial(Bundle, RockMaterial, Lit(rock, new Color(0.9f, 0.9f, 0.95f)));
        content.AddMaterial(Bundle, CrystalMaterial, new Material(Shader.Find(Shader.UnlitName)!) { MainTexture = crystal, Color = Color.white });
    }

    private static Material Lit(Texture2D texture, Color color) =>
        new(Shader.Find(Shader.LitName)!) { MainTexture = texture, Color = color };
}
