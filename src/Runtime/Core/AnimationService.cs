using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Carries the name of an animation for the scripts to read; no behaviour of its own.</summary>
public sealed class AnimationService : Behaviour
{
    public string PlayAnim = "nil";
}
