using Varn.Engine;
using Varn.Runtime.Core;
using static Varn.Runtime.Troops.Formation;

namespace Varn.Runtime.Troops;

/// <summary>
/// The per-frame steps formations and guardians share in a battle: the march between two map points and the bursts of
/// hit effects in front of a fighting formation. Each works on the caller's own state, passed by reference.
/// </summary>
internal static class BattleSteps
{
    // Waiting-effect records given back after their effect showed, one stack a record type: a fight allocates none once warm.
    private static class FreeEffects<TEffect> where TEffect : AtkSingleEffect
    {
        public static readonly Stack<TEffect> Stack = new();
    }

    /// <summary>
    /// Moves a marching formation on by <paramref name="dt"/> seconds along the straight line from
    /// <paramref name="start"/> to <paramref name="target"/> (map x/z); at the end it stands on the target and the march
    /// time is cleared.
    /// </summary>
    public static void March(Transform t, ref float timer, ref float time, Vector2 start, Vector2 target, float dt)
    {
        timer += dt;
        float k = timer / time;
        if (k >= 1f)
        {
            t.Position = new Vector3(target.x, 0f, target.y);
            time = 0f;
            return;
        }
        Vector2 p = start + (target - start) * k;
        t.Position = new Vector3(p.x, 0f, p.y);
    }

    /// <summary>Whether the next burst shows effects: with the chance roundTrigger.</summary>
    public static bool DrawTrigger(AtkEffectParam p) => p.roundTrigger >= Rand.Value;

    /// <summary>
    /// Moves the bursts on by <paramref name="dt"/> milliseconds. During a burst (<paramref name="durTime"/> left) every
    /// waiting effect whose delay has run out leaves the list and is shown; when the burst ends the next round's
    /// interval starts and its trigger is drawn. Between bursts the interval runs down; then a burst of
    /// <see cref="Formation.BurstDuration"/> starts and, when triggered, queues roundMin to roundMax effects, the k-th
    /// after k single intervals, at a random distance and width.
    /// </summary>
    public static void StepBursts<TEffect>(ref float durTime, ref float nextInterval, ref bool trigger, List<TEffect> waiting,
        AtkEffectParam p, Transform t, string effect, float radius, float dt) where TEffect : AtkSingleEffect, new()
    {
        if (durTime > 0f)
        {
            durTime -= dt;
            for (int i = waiting.Count - 1; i >= 0; i--)
            {
                if (i >= waiting.Count) continue;
                TEffect e = waiting[i];
                e.delay -= dt;
                if (e.delay > 0f) continue;
                // the effect leaves the list before it is made, so a template that cannot be made is reported once
                waiting.RemoveAt(i);
                float width = e.width, dis = e.dis;
                FreeEffects<TEffect>.Stack.Push(e);
                ShowHitEffect(t, effect, radius, width, dis);
            }
            if (durTime <= 0f)
            {
                durTime = 0f;
                nextInterval = p.roundInterval;
                trigger = DrawTrigger(p);
            }
            return;
        }
        nextInterval -= dt;
        if (nextInterval > 0f) return;
        durTime = BurstDuration;
        if (!trigger) return;
        int n = Rand.Range(p.roundMin, p.roundMax + 1);
        for (int k = 1; k <= n; k++)
        {
            TEffect e = FreeEffects<TEffect>.Stack.Count > 0 ? FreeEffects<TEffect>.Stack.Pop() : new TEffect();
            e.dis = Rand.Range(p.disMin, p.disMax);
            e.width = Rand.Range(-p.width / 2f, p.width / 2f);
            e.delay = k * Rand.Range(p.singleIntervalMin, p.singleIntervalMax);
            waiting.Add(e);
        }
    }

    /// <summary>
    /// One hit effect at the formation's local point (width, 0, radius + dis), facing the formation's way. A template
    /// that does not load gives the resource manager's error line and no effect; a pool at its cap gives no effect.
    /// </summary>
    private static void ShowHitEffect(Transform t, string effect, float radius, float width, float dis)
    {
        ResourceMgr mgr = ResourceMgr.GetInstance();
        EngineObject? template = mgr.Load(effect);
        if (template is null) return;
        GameObject? fx = mgr.Instantiate(template);
        if (fx is null) return;
        fx.Transform.Position = t.TransformPoint(new Vector3(width, 0f, radius + dis));
        fx.Transform.Rotation = Quaternion.LookRotation(t.Forward);
    }
}
