/*
 * Draws a glow and a ring texture, cuts a centred sprite from each and hands each sprite to
 * Effect, which wraps it in a one-object template. Build adds the textures first, then the sprites
 * cut from them, then the templates that show them, all in one bundle.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.ContentBuilder.Groups;

/// <summary>Pooled effects of the demo: glowing sprites that return to their pools 2 s after each spawn, capped per graphic level.</summary>
public sealed class DemoEffectsContent : IContentGroup
{
    public const string Bundle = "demo_fx";
    public const string Spark = "fx/demo_spark", Ring = "fx/demo_ring";

    public string Name => "demo pooled effects";

    public void Build(ContentContext content)
    {
        Texture2D glow = Painter.Glow("fx/tex_glow", 64, new Color(1f, 0.85f, 0.35f, 1f));
        Texture2D ring = Painter.Ring("fx/tex_ring", 64, new Color(0.55f, 0.85f, 1f, 1f));
        content.AddTexture(Bundle, glow.Name, glow);
        content.AddTexture(Bundle, ring.Name, ring);
        // At 48 pixels per unit the 64-pixel glow is about 1.33 units wide; the ring, at 40, is
        // 1.6.
        Sprite glowSprite = Sprite.Create(glow, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 48f);
        Sprite ringSprite = Sprite.Create(ring, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 40f);
        content.AddSprite(Bundle, "fx/sprite_glow", glowSprite);
        content.AddSprite(Bundle, "fx/sprite_ring", ringSprite);
        content.AddTemplate(Bundle, Spark, Effect("spark", glowSprite, (4, 8, 16)));
        content.AddTemplate(Bundle, Ring, Effect("ring", ringSprite, (2, 4, 8)));
    }

    /// <summary>
    /// The caps are read by position, low then mid then high, so (4, 8, 16) gives the spark a cap
    /// of 4 at the low level and 16 at the high one.
    /// </summary>
    private static GameObject Effect(string name, Sprite sprite, (int Low, int Mid, int High) caps)
    {
        var root = new GameObject(name);
        var item = root.AddComponent<ObjctPoolAutoDespawn>();
        item.m_despawn_delay = 2f;
        item.m_max_spawn_number_low = caps.Low;
        item.m_max_spawn_number_mid = caps.Mid;
        item.m_max_spawn_number_high = caps.High;
        root.AddComponent<SpriteRenderer>().Sprite = sprite;
        return root;
    }
}
