using Varn.Engine;
using Varn.Runtime.Troops;

namespace Varn.Runtime.City;

/// <summary>An animal of the city: its sprite-sheet animation shows a state (looping) and a facing (compass degrees).</summary>
public sealed class AnimalAnimation : Behaviour
{
    public TextureSheetAnimation? m_sprite;

    /// <summary>Faces a compass angle in degrees (0 along +z, 90 along +x); the sprite itself is not turned.</summary>
    public void SetDirection(int d) => m_sprite?.SetDirection(d, false);

    /// <summary>Shows a sprite state, looping.</summary>
    public void SetState(int s) => m_sprite?.SetState(s, true);
}
