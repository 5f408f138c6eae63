using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>On the root of a sprite-carrier template: the sprite that replaces a target's sprite.</summary>
public class ReplaceTextureItem : Behaviour
{
    public Sprite? m_sprite;
}
