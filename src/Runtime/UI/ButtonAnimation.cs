using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// Press and release clips of a button: "ButtonDownAni" plays on pointer down and "ButtonUpAni" on pointer up (and
/// from its end when the button is enabled, so it shows its released pose). With <see cref="IsPassEvent"/> the press
/// and the release also reach every object under the pointer that carries no button animation, so a button lying over
/// other controls does not swallow their touches.
/// </summary>
public class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string DownClipName = "ButtonDownAni", UpClipName = "ButtonUpAni";

    public Animation? ani;
    public AnimationClip? DownAnimation;
    public AnimationClip? UpAnimation;
    public bool IsPassEvent;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool IsClickDown;

    protected ButtonAnimation() { }

    protected override void Start()
    {
        ani = GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();
        ani.PlayAutomatically = false;
        ani.CullingType = AnimationCullingType.BasedOnRenderers;
        if (DownAnimation is not null) ani.AddClip(DownAnimation, DownClipName);
        if (UpAnimation is not null) ani.AddClip(UpAnimation, UpClipName);
        UICommon.ResetAnimation(GameObject, DownClipName);
        UICommon.ResetAnimation(GameObject, UpClipName);
    }

    protected override void OnEnable()
    {
        if (ani is null || ani.IsDestroyed) return;
        ani.CullingType = AnimationCullingType.AlwaysAnimate;
        if (UpAnimation is not null && ani[UpClipName] is { } up)
        {
            up.Time = up.Length;
            ani.Play(UpClipName);
        }
    }

    protected override void OnDisable()
    {
        if (ani is { IsDestroyed: false }) ani.CullingType = AnimationCullingType.BasedOnRenderers;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        PlayClip(DownAnimation, DownClipName);
        PassEvent(eventData, EventDispatch.PointerDown);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        PlayClip(UpAnimation, UpClipName);
        PassEvent(eventData, EventDispatch.PointerUp);
    }

    private void PlayClip(AnimationClip? clip, string name)
    {
        if (ani is not { IsDestroyed: false } a || clip is null) return;
        a.CullingType = AnimationCullingType.AlwaysAnimate;
        a.Play(name);
    }

    // Every object under the pointer but the event's own hit, without a button animation, gets the same event, in hit order.
    private void PassEvent<T>(PointerEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!IsPassEvent) return;
        EventSystem es = eventData.EventSystem;
        GameObject? own = eventData.PointerCurrentRaycast.GameObject;
        var hits = new List<RaycastResult>(8);
        es.RaycastAll(eventData, hits);
        foreach (RaycastResult hit in hits)
        {
            GameObject? go = hit.GameObject;
            if (go is null || go.IsDestroyed || ReferenceEquals(go, own) || go.GetComponent<ButtonAnimation>() is not null) continue;
            EventDispatch.Execute(go, eventData, call);
        }
    }
}

/// <summary>
/// A button that repeats its <see cref="action"/> while held: once the hold passes <see cref="reqHoldTimeFristTime"/>
/// seconds, then every <see cref="reqHoldTimeOtherTime"/> seconds. Disabling it lets go of the hold, so it never
/// repeats with no finger down after it is enabled again.
/// </summary>
public class LongClickButton : ButtonAnimation
{
    public bool pointerDown;
    public float pointerDownTimer;
    /// <summary>The first repeat has fired.</summary>
    public bool isOtherDown;
    public float reqHoldTimeFristTime = 0.5f;
    public float reqHoldTimeOtherTime = 0.1f;
    /// <summary>What a hold repeats; whoever makes the button supplies it.</summary>
    public Action? action;

    protected LongClickButton() { }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        pointerDown = true;
        EngineLog.Info("OnPointerDown");
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        Reset();
        EngineLog.Info("OnPointerUp");
    }

    protected override void Update()
    {
        try
        {
            if (!pointerDown) return;
            pointerDownTimer += Time.DeltaTime;
            float need = isOtherDown ? reqHoldTimeOtherTime : reqHoldTimeFristTime;
            if (pointerDownTimer <= need) return;
            action?.Invoke();
            isOtherDown = true;
            pointerDownTimer = 0f;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Reset(); // a button disabled while held never hears the release
    }

    /// <summary>Lets go of the hold.</summary>
    public void Reset()
    {
        pointerDown = false;
        isOtherDown = false;
        pointerDownTimer = 0f;
    }
}
