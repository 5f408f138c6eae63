using System.Collections;

namespace Varn.Engine;

/// <summary>
/// A component with an enabled flag and the per-frame lifecycle. Override the protected methods you need;
/// the loop only calls Update and LateUpdate on types that override them.
/// <para>Order: Awake when added to an active object (or on the object's first activation), OnEnable
/// whenever it becomes active and enabled, Start once before its first Update, then Update and LateUpdate
/// every frame while active and enabled, OnDisable when it stops being so, OnDestroy when destroyed
/// (only if it was ever awake).</para>
/// </summary>
public partial class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    /// <summary>OnEnable has run and OnDisable has not: the behaviour takes part in the frame.</summary>
    internal bool live;
    internal bool started;
    internal bool startQueued;
    /// <summary>Bit per loop list (update, late update) telling whether the behaviour sits in it.</summary>
    internal byte listedMask;
    internal BehaviourTypeInfo typeInfo = BehaviourTypeInfo.Empty;
    internal List<Routine>? routines;
    internal List<TimedCall>? timedCalls;

    /// <summary>Enabled behaviours on active objects get their updates; changing it calls OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            if (owner is null || !awoken || !owner.activeInHierarchy || owner.destroying) return;
            if (value) { if (!live) BecomeLive(); }
            else if (live) StopBeingLive();
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner is not null && owner.activeInHierarchy && !owner.destroying;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called on the behaviours of a camera's object just before that camera renders.</summary>
    protected virtual void OnCameraPreRender(Camera camera) { }

    /// <summary>Called on the behaviours of a camera's object after the camera rendered.</summary>
    protected virtual void OnCameraRendered(Camera camera) { }

    /// <summary>
    /// Called once for each camera about to draw this behaviour's object (a renderer of it the camera sees, or a
    /// graphic of it on a canvas that camera draws), before that camera's pre-render callbacks, with
    /// <see cref="Camera.Current"/> set to the camera. It comes to every awake behaviour of the object, enabled or not.
    /// </summary>
    protected virtual void OnWillRenderObject() { }

    // ---- routines ----

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield. Yield null (next frame), a
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
    /// another <see cref="Routine"/>, any <see cref="IYieldInstruction"/>, or a nested IEnumerator (run as part
    /// of this routine). The routine ends when the behaviour is disabled, its object deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutineCore(routine, null);

    /// <summary>Starts the routine method of this name (an IEnumerator method with no or one parameter).</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        IEnumerator? e = MethodCache.CallRoutineMethod(this, methodName, argument);
        if (e is null) return Routine.CreateFinished(this, methodName);
        return StartRoutineCore(e, methodName);
    }

    private Routine StartRoutineCore(IEnumerator enumerator, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var routine = new Routine(this, enumerator, methodName);
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("Routine couldn't be started because '" + Name + "' is inactive or its " +
                              GetType().Name + " is disabled.");
            routine.Finish();
            return routine;
        }
        (routines ??= new List<Routine>(2)).Add(routine);
        EngineLoop.Current.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops a routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
    }

    /// <summary>Stops every routine started on this behaviour by this method name.</summary>
    public void StopRoutine(string methodName)
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count && routines[i].MethodName == methodName) routines[i].Finish();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count) routines[i].Finish();
        }
    }

    // ---- timed calls ----

    /// <summary>Calls the named method (no parameters) once after <paramref name="delay"/> seconds of scaled time.
    /// Fires even while the object is inactive or the behaviour disabled; ends when the behaviour is destroyed.</summary>
    public void Invoke(string methodName, float delay) => EngineLoop.Current.Timers.Add(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="firstDelay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float firstDelay, float period)
    {
        if (period <= 0f)
        {
            EngineLog.Warning("InvokeRepeating of '" + methodName + "' needs a period above 0; it is called once.");
            period = -1f;
        }
        EngineLoop.Current.Timers.Add(this, methodName, firstDelay, period);
    }

    public void CancelInvoke()
    {
        if (timedCalls is null || timedCalls.Count == 0) return;
        TimerScheduler timers = EngineLoop.Current.Timers;
        for (int i = timedCalls.Count - 1; i >= 0; i--) timers.Cancel(timedCalls[i]);
        timedCalls.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (timedCalls is null || timedCalls.Count == 0) return;
        TimerScheduler timers = EngineLoop.Current.Timers;
        for (int i = timedCalls.Count - 1; i >= 0; i--)
        {
            if (i < timedCalls.Count && timedCalls[i].MethodName == methodName)
            {
                timers.Cancel(timedCalls[i]);
                timedCalls.RemoveAt(i);
            }
        }
    }

    public bool IsInvoking() => timedCalls is { Count: > 0 };

    public bool IsInvoking(string methodName)
    {
        if (timedCalls is null) return false;
        foreach (TimedCall t in timedCalls)
            if (t.MethodName == methodName) return true;
        return false;
    }

    // ---- lifecycle plumbing ----

    internal void Attached()
    {
        typeInfo = BehaviourTypeInfo.Get(GetType());
        if (typeInfo.HasWillRenderObject) RenderWorld.AddWillRenderReceiver(this);
    }

    internal override void HierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            try { Awake(); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (destroyed || owner is null || !owner.activeInHierarchy) return;
        }
        if (enabled && !live) BecomeLive();
    }

    internal override void HierarchyDeactivated()
    {
        if (live) StopBeingLive();
    }

    internal override void ComponentDestroying()
    {
        if (typeInfo.HasWillRenderObject) RenderWorld.RemoveWillRenderReceiver(this);
        if (live) StopBeingLive();
        StopAllRoutines();
        CancelInvoke();
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        StopAllRoutines();
        CancelInvoke();
    }

    private void BecomeLive()
    {
        live = true;
        EngineLoop.Current.BehaviourBecameLive(this);
        try { OnEnable(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void StopBeingLive()
    {
        live = false;
        EngineLoop.Current.BehaviourStoppedBeingLive(this);
        StopAllRoutines();
        try { OnDisable(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RoutineEnded(Routine routine) => routines?.Remove(routine);
    internal void TimedCallEnded(TimedCall call) => timedCalls?.Remove(call);

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallCameraPreRender(Camera camera) => OnCameraPreRender(camera);
    internal void CallCameraRendered(Camera camera) => OnCameraRendered(camera);
    internal void CallWillRenderObject() => OnWillRenderObject();
}
