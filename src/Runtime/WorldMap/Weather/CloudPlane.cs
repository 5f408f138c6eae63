using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A cloud plane that sweeps over the map: <see cref="PlayCloudAnimation"/> shows it and plays the default clip of
/// its clip animation forward, then, after the clip's length, backward.
/// </summary>
public class CloudPlane : Behaviour
{
    /// <summary>Activates the object and plays its default clip forward and then back.</summary>
    public void PlayCloudAnimation()
    {
        GameObject.SetActive(true);
        StartRoutine(PlayForwardThenBack());
    }

    private IEnumerator PlayForwardThenBack()
    {
        Animation? animation = null;
        AnimationState? state = null;
        float length = 0f;
        try
        {
            animation = GetComponent<Animation>() ?? throw new InvalidOperationException($"CloudPlane \"{Name}\" has no clip animation");
            AnimationClip clip = animation.Clip ?? throw new InvalidOperationException($"CloudPlane \"{Name}\" has no default clip");
            state = animation.GetState(clip.Name) ?? throw new InvalidOperationException($"CloudPlane \"{Name}\": the default clip \"{clip.Name}\" has no state");
            length = state.Length;
            state.Time = 0f;
            state.Speed = 1f;
            animation.Play(state.Name);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
        yield return new WaitForSeconds(length);
        try
        {
            if (animation is null || state is null) throw new InvalidOperationException($"CloudPlane \"{Name}\" cannot play its clip back");
            state.Time = length;
            state.Speed = -1f;
            animation.Play(state.Name);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
