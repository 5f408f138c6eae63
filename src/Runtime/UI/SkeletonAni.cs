using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// A uniform handle on the skeleton components of its object (a UI skeleton, a world skeleton, or both): plays named
/// animations on track 0, can play the first half of one backwards, and tints them. Backward play is armed and
/// disarmed through <see cref="SetAlpha"/> with the commands -100 (disarm) and -200 (arm), compared exactly; an armed
/// <see cref="Play"/> shows the animation from its middle back to its start over that much game time, then stands
/// still at the start and disarms.
/// </summary>
public class SkeletonAni : Behaviour
{
    /// <summary>The alpha command that disarms backward play.</summary>
    public const float DisarmBackwards = -100f;
    /// <summary>The alpha command that arms backward play.</summary>
    public const float ArmBackwards = -200f;

    private UISkeleton? uiSkeleton;
    private WorldSkeleton? worldSkeleton;

    /// <summary>Name of the animation last started; empty initially and after <see cref="Stop"/>.</summary>
    public string curAnimName = "";
    /// <summary>Backward play is armed or running.</summary>
    public bool playBackwards;
    /// <summary>Seconds: the time shown during backward play.</summary>
    public float targetTime;

    private TrackEntry? current;

    protected SkeletonAni() { }

    /// <summary>The object's UI skeleton, or null.</summary>
    public UISkeleton? UISkeleton => uiSkeleton is { IsDestroyed: false } s ? s : null;
    /// <summary>The object's world skeleton, or null.</summary>
    public WorldSkeleton? WorldSkeleton => worldSkeleton is { IsDestroyed: false } s ? s : null;
    /// <summary>The runtime's entry of the animation last started on track 0, or null.</summary>
    public TrackEntry? CurrentEntry => current;

    protected override void Awake() => FindSkeletons();

    private void FindSkeletons()
    {
        uiSkeleton = GetComponent<UISkeleton>();
        worldSkeleton = GetComponent<WorldSkeleton>();
    }

    /// <summary>
    /// Starts the animation on track 0 of each skeleton that has it and returns its duration in seconds; 0 (and nothing
    /// changed) when neither skeleton knows the name. Unless backward play is armed, each skeleton is updated once and
    /// its time scale set to 1 (the world skeleton's update passes 0 seconds).
    /// </summary>
    [ScriptVisible]
    public float Play(string name, bool loop)
    {
        if (uiSkeleton is null && worldSkeleton is null) FindSkeletons();
        current = null;
        if (UISkeleton is { } ui && ui.AnimationState is { } uiState && ui.SkeletonData?.FindAnimation(name) is { } uiClip)
        {
            current = uiState.SetAnimation(0, uiClip, loop);
            if (!playBackwards)
            {
                ui.Update(Time.DeltaTime);
                ui.TimeScale = 1f;
            }
        }
        if (WorldSkeleton is { } world && world.AnimationState is { } worldState && world.SkeletonData?.FindAnimation(name) is { } worldClip)
        {
            current = worldState.SetAnimation(0, worldClip, loop);
            if (!playBackwards)
            {
                world.Update(0f);
                world.TimeScale = 1f;
            }
        }
        if (current is null) return 0f;
        curAnimName = name;
        targetTime = current.Duration * 0.5f;
        return current.Duration;
    }

    /// <summary>Time scale 0 on both skeletons; <see cref="curAnimName"/> empty.</summary>
    [ScriptVisible]
    public void Stop()
    {
        if (UISkeleton is { } ui) ui.TimeScale = 0f;
        if (WorldSkeleton is { } world) world.TimeScale = 0f;
        curAnimName = "";
    }

    /// <summary>-100 disarms backward play, -200 arms it; any other value becomes the UI skeleton's colour alpha.</summary>
    [ScriptVisible]
    public void SetAlpha(float alpha)
    {
        if (alpha == DisarmBackwards)
        {
            playBackwards = false;
            return;
        }
        if (alpha == ArmBackwards)
        {
            playBackwards = true;
            return;
        }
        if (UISkeleton is { } ui)
        {
            Color c = ui.Color;
            c.a = alpha;
            ui.Color = c;
        }
    }

    /// <summary>The UI skeleton's colour (its alpha kept) and the world skeleton's colour components.</summary>
    [ScriptVisible]
    public void SetColor(float r, float g, float b)
    {
        if (UISkeleton is { } ui) ui.Color = new Color(r, g, b, ui.Color.a);
        if (WorldSkeleton?.Skeleton is { } skeleton)
        {
            skeleton.R = r;
            skeleton.G = g;
            skeleton.B = b;
        }
    }

    [ScriptVisible]
    public string GetAnimName() => curAnimName;

    /// <summary>The animation's duration from the UI skeleton's data, else from the world skeleton's, else 0.</summary>
    [ScriptVisible]
    public float GetAnimaTime(string name)
    {
        if (UISkeleton?.SkeletonData?.FindAnimation(name) is { } a) return a.Duration;
        if (WorldSkeleton?.SkeletonData?.FindAnimation(name) is { } b) return b.Duration;
        return 0f;
    }

    protected override void Update()
    {
        try
        {
            if (current is null || !playBackwards) return;
            current.TimeScale = 0f;
            current.AnimationLast = 0f;
            current.TrackTime = targetTime;
            if (WorldSkeleton is { } world && world.AnimationState is { } ws && world.Skeleton is { } wsk) ws.Apply(wsk);
            if (UISkeleton is { } ui && ui.AnimationState is { } us && ui.Skeleton is { } usk)
            {
                us.Apply(usk);
                ui.SetVerticesDirty();
            }
            targetTime -= Time.DeltaTime;
            if (targetTime <= 0f)
            {
                playBackwards = false;
                targetTime = current.Duration * 0.5f;
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>
/// Passes the alpha of its panel's canvas group to every registered <see cref="SkeletonAni"/> whenever it changes
/// (skeleton graphics do not follow canvas-group fading by themselves).
/// </summary>
public class SkeletonAniGroup : Behaviour
{
    /// <summary>The last alpha passed on; -1 before the first frame.</summary>
    public float groupAlpha = -1f;

    /// <summary>The registered skeletons; a destroyed entry's slot is reused by the next registration.</summary>
    [ScriptVisible]
    public List<SkeletonAni?> skeletonList = [];

    private CanvasGroup? canvasGroup;

    protected SkeletonAniGroup() { }

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        try
        {
            if (canvasGroup is null || canvasGroup.IsDestroyed) return;
            float alpha = canvasGroup.Alpha;
            if (alpha == groupAlpha) return;
            groupAlpha = alpha;
            for (int i = 0; i < skeletonList.Count; i++)
            {
                SkeletonAni? s = skeletonList[i];
                if (s is not null && !s.IsDestroyed) s.SetAlpha(alpha);
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>
    /// Registers the object's <see cref="SkeletonAni"/>: nothing without one or when it is registered already; else it
    /// takes the first slot whose component was destroyed, or is appended, and gets <see cref="SkeletonAni.SetAlpha"/>
    /// with <see cref="groupAlpha"/> at once.
    /// </summary>
    [ScriptVisible]
    public void AddSkeleton(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.GetComponent<SkeletonAni>() is not { } ani) return;
        int free = -1;
        for (int i = 0; i < skeletonList.Count; i++)
        {
            SkeletonAni? s = skeletonList[i];
            if (ReferenceEquals(s, ani)) return;
            if (free < 0 && (s is null || s.IsDestroyed)) free = i;
        }
        if (free >= 0) skeletonList[free] = ani;
        else skeletonList.Add(ani);
        ani.SetAlpha(groupAlpha);
    }
}
