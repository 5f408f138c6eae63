using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

public static partial class UICommon
{
    // ---- clip animations (the object's clip animation component; nothing without one) ----

    private static Animation? AnimationOf(GameObject? obj) => Missing(obj) ? null : obj!.GetComponent<Animation>();

    /// <summary>When the clip state exists: its time to 0, the animation sampled there, the clip stopped.</summary>
    [ScriptVisible]
    public static void ResetAnimation(GameObject? obj, string? clipName)
    {
        Animation? anim = AnimationOf(obj);
        AnimationState? state = anim is null || clipName is null ? null : anim[clipName];
        if (state is null) return;
        state.Time = 0f;
        anim!.Sample();
        anim.Stop(clipName!);
    }

    /// <summary>An empty name stops every clip; else the named clip stops when its state exists.</summary>
    [ScriptVisible]
    public static void StopAnimation(GameObject? obj, string? clipName)
    {
        Animation? anim = AnimationOf(obj);
        if (anim is null) return;
        if (string.IsNullOrEmpty(clipName))
        {
            anim.Stop();
            return;
        }
        if (anim[clipName] is not null) anim.Stop(clipName);
    }

    /// <summary>When the state exists: from its end, at speed -1.</summary>
    [ScriptVisible]
    public static void PlayAnimationBackwards(GameObject? obj, string? clipName)
    {
        Animation? anim = AnimationOf(obj);
        AnimationState? state = anim is null || clipName is null ? null : anim[clipName];
        if (state is null) return;
        state.Time = state.Length;
        state.Speed = -1f;
        anim!.Play(clipName!);
    }

    /// <summary>When the state exists: from its start, at speed 1.</summary>
    [ScriptVisible]
    public static void PlayAnimationNormal(GameObject? obj, string? clipName)
    {
        Animation? anim = AnimationOf(obj);
        AnimationState? state = anim is null || clipName is null ? null : anim[clipName];
        if (state is null) return;
        state.Time = 0f;
        state.Speed = 1f;
        anim!.Play(clipName!);
    }

    // ---- particles and sorting ----

    /// <summary>The start colour of the object's particle system (when it has one) becomes the constant (r, g, b, a).</summary>
    [ScriptVisible]
    public static void SetParticleSystemColor(GameObject? obj, float r, float g, float b, float a)
    {
        if (Missing(obj)) return;
        ParticleSystem? ps = obj!.GetComponent<ParticleSystem>();
        if (ps is not null) ps.StartColor = new Color(r, g, b, a);
    }

    /// <summary>With <paramref name="withChild"/>, each direct child first, then the object itself.</summary>
    [ScriptVisible]
    public static void SetParticleSystemColor(GameObject? obj, float r, float g, float b, float a, bool withChild)
    {
        if (Missing(obj)) return;
        if (withChild)
            for (int i = 0; i < obj!.Transform.ChildCount; i++) SetParticleSystemColor(obj.Transform.GetChild(i).GameObject, r, g, b, a);
        SetParticleSystemColor(obj, r, g, b, a);
    }

    /// <summary>The sorting order of the object's renderer, when it has one.</summary>
    [ScriptVisible]
    public static void SetParticleSystemSortorder(GameObject? obj, int order)
    {
        if (Missing(obj)) return;
        Renderer? renderer = obj!.GetComponent<Renderer>();
        if (renderer is not null) renderer.SortingOrder = order;
    }

    /// <summary>With <paramref name="withChild"/>, each direct child first, then the object itself.</summary>
    [ScriptVisible]
    public static void SetParticleSystemSortorder(GameObject? obj, int order, bool withChild)
    {
        if (Missing(obj)) return;
        if (withChild)
            for (int i = 0; i < obj!.Transform.ChildCount; i++) SetParticleSystemSortorder(obj.Transform.GetChild(i).GameObject, order);
        SetParticleSystemSortorder(obj, order);
    }
}
