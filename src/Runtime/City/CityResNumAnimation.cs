using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.City;

/// <summary>
/// The rising number of a collected resource: its clip calls <see cref="AnimationStart"/> and <see cref="AnimationEnd"/>,
/// and the end releases the number's parent object (the object the scripts made).
/// </summary>
public sealed class CityResNumAnimation : Behaviour
{
    /// <summary>The clip's first event; nothing to do.</summary>
    public void AnimationStart() { }

    /// <summary>The clip's last event: the parent object goes back to the resource manager.</summary>
    public void AnimationEnd() => ResourceMgr.Release(Transform.Parent?.GameObject);
}
