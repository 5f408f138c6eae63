using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.City;

/// <summary>
/// One road piece of the city: the scripts give it a code from 0 to 15 (which of its four neighbours are roads too,
/// by their own numbering) and it shows the sprite of that code, masked by the mask of that code (the masked sprite
/// on the same object, <see cref="SpriteDualHelper"/>).
/// </summary>
public sealed class CityRoad : Behaviour
{
    public const int CodeCount = 16;

    /// <summary>The road sprite of each code.</summary>
    public Sprite?[] m_encode_sprite = new Sprite?[CodeCount];

    /// <summary>The mask sprite of each code.</summary>
    public Sprite?[] m_encode_sprite_mask = new Sprite?[CodeCount];

    /// <summary>The piece of <paramref name="code"/>; codes outside 0 to 15 leave it as it is, as does a missing road.</summary>
    [ScriptVisible]
    public static void SetSpriteCodeS(CityRoad? target, int code)
    {
        if (target is { IsDestroyed: false }) target.SetSpriteCode(code);
    }

    public void SetSpriteCode(int code)
    {
        if (code is < 0 or >= CodeCount) return;
        Sprite? sprite = Pick(m_encode_sprite, code, nameof(m_encode_sprite));
        Sprite? mask = Pick(m_encode_sprite_mask, code, nameof(m_encode_sprite_mask));
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
        if (GetComponent<SpriteDualHelper>() is not { } dual) return;
        dual.m_mask_sprite = mask;
        SpriteDualHelper.UpdateDualTex_S(dual);
    }

    private Sprite? Pick(Sprite?[]? sprites, int code, string field)
    {
        if (sprites is null || code >= sprites.Length)
            throw new InvalidOperationException($"CityRoad \"{Name}\": {field} holds {sprites?.Length ?? 0} sprites, code {code} was asked for");
        return sprites[code];
    }
}
