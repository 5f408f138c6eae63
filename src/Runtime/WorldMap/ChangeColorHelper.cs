using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.WorldMap;

/// <summary>Tints one sprite or mesh of its object ("_Color" through a property block), for the scripts.</summary>
public sealed class ChangeColorHelper : Behaviour
{
    public const string ColorProperty = "_Color";

    /// <summary>The object whose renderer is tinted; nothing is tinted while it is not set.</summary>
    [ScriptVisible] public Transform? m_change_color_sprite;

    public Renderer? m_renderer;

    protected override void Awake()
    {
        if (m_change_color_sprite is not null && !m_change_color_sprite.IsDestroyed)
            m_renderer = m_change_color_sprite.GetComponent<Renderer>();
    }

    /// <summary>Sets "_Color" of the target's cached renderer to (r, g, b, a) through a new property block.</summary>
    [ScriptVisible]
    public static void SetColor(ChangeColorHelper? target, float r, float g, float b, float a)
    {
        if (target is null || target.IsDestroyed) return;
        if (target.m_change_color_sprite is null) return;
        if (target.m_renderer is null || target.m_renderer.IsDestroyed)
            target.m_renderer = target.m_change_color_sprite.GetComponent<Renderer>();
        Renderer? renderer = target.m_renderer;
        if (renderer is null) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(ColorProperty, new Color(r, g, b, a));
        renderer.SetPropertyBlock(block);
    }
}
