namespace Varn.Engine;

/// <summary>
/// The frame loop and the owner of all scene state. There is one current loop (<see cref="Current"/>);
/// <see cref="Reset"/> tears every object down and starts a fresh loop with default settings (tests use it).
/// <para>
/// Order of one <see cref="RunFrame"/>:
/// 1 time advances from the clock (<see cref="Time"/>), stage <see cref="FrameStage.FrameStart"/>;
/// 2 input snapshot (<see cref="Input"/>);
/// 3 stage <see cref="FrameStage.InputEvents"/> (UI event dispatch);
/// 4 scene loads requested since the last frame, in request order;
/// 5 Start for live behaviours not yet started (also those created during this step), stage
///   <see cref="FrameStage.BeforeUpdate"/>, then Update on every active and enabled behaviour in creation
///   order, stage <see cref="FrameStage.AfterUpdate"/> (Awake and OnEnable have already run when the
///   component was added; behaviours created during Update start in the next frame);
/// 6 routines resumed, timed calls fired, delayed destroys that came due queued, stage
///   <see cref="FrameStage.AfterRoutines"/>;
/// 7 LateUpdate, stage <see cref="FrameStage.AfterLateUpdate"/>;
/// 8 render: stage <see cref="FrameStage.Render"/> (the backend draws each camera between
///   <see cref="NotifyCameraPreRender"/> and <see cref="NotifyCameraRendered"/>; with no render step, the
///   <see cref="HeadlessRender"/> hook runs instead), stage <see cref="FrameStage.AfterRender"/>;
/// 9 routines waiting for the end of the frame;
/// 10 pending destroys (OnDisable, then OnDestroy), stage <see cref="FrameStage.EndOfFrame"/>.
/// </para>
/// <para>
/// Conventions: world space is y-up and left-handed as seen on screen (looking along +z, +x is right);
/// yaw is a compass angle (0 along +z, 90 along +x, clockwise seen from above); Euler angles are degrees
/// applied roll (z), pitch (x), yaw (y); positive pitch turns forward downwards. Screen positions are
/// pixels with the origin at the bottom-left and y up. Scaled time drives Update deltas, routine second
/// waits and timed calls; the clock drives everything.
/// </para>
/// </summary>
public sealed class EngineLoop
{
    private static EngineLoop? current;
    private static readonly object gate = new();
    private const byte UpdateBit = 1;
    private const byte LateUpdateBit = 2;

    private readonly IClock clock;
    private readonly double clockStart;
    private double lastClock;
    private bool inFrame;

    internal readonly List<GameObject> roots = new(256);
    private readonly BehaviourList updates = new(UpdateBit);
    private readonly BehaviourList lateUpdates = new(LateUpdateBit);
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<EngineObject> pendingDestroys = new(64);
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly Action[][] steps = new Action[Enum.GetValues<FrameStage>().Length][];

    private static readonly Action<Behaviour> callUpdate = static b => b.CallUpdate();
    private static readonly Action<Behaviour> callLateUpdate = static b => b.CallLateUpdate();

    private EngineLoop(IClock clock)
    {
        this.clock = clock;
        clockStart = clock.Now;
        lastClock = clockStart;
        for (int i = 0; i < steps.Length; i++) steps[i] = [];
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler();
    }

    /// <summary>The loop in use; created with a <see cref="SystemClock"/> on first use.</summary>
    public static EngineLoop Current
    {
        get
        {
            EngineLoop? c = current;
            if (c is not null) return c;
            lock (gate)
            {
                if (current is null)
                {
                    current = new EngineLoop(new SystemClock());
                    current.ApplyDefaults();
                }
                return current;
            }
        }
    }

    /// <summary>Raised after every <see cref="Reset"/>, so subsystems can clear their own static state.</summary>
    public static event Action? ResetPerformed;

    /// <summary>
    /// Destroys every object (kept ones too, with their OnDisable/OnDestroy), drops all routines, timed calls,
    /// steps and scene requests, restores the defaults of time, input, screen, layers and scenes, and starts a
    /// new loop on <paramref name="clock"/> (a <see cref="SystemClock"/> when null). The random generator is not
    /// reseeded.
    /// </summary>
    public static EngineLoop Reset(IClock? clock = null)
    {
        EngineLoop? old = current;
        if (old is not null)
        {
            if (old.inFrame) throw new InvalidOperationException("The engine can't be reset from inside a frame.");
            old.TearDown();
        }
        var loop = new EngineLoop(clock ?? new SystemClock());
        lock (gate) current = loop;
        loop.ApplyDefaults();
        ResetPerformed?.Invoke();
        return loop;
    }

    private void ApplyDefaults()
    {
        double start = clockStart;
        IClock c = clock;
        Time.Reset(() => c.Now - start);
        Input.Reset();
        Screen.Reset();
        Layers.ResetNames();
        SceneManager.Reset();
        DebugText.Clear();
        paused = false;
        focused = true;
        QuitRequested = false;
    }

    public IClock Clock => clock;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool IsInFrame => inFrame;

    /// <summary>The stage the frame is in (meaningful while <see cref="IsInFrame"/>).</summary>
    public FrameStage CurrentStage { get; private set; }

    internal RoutineScheduler Routines { get; }
    internal TimerScheduler Timers { get; }

    /// <summary>Count of end-of-frame passes so far; routines compare against it.</summary>
    internal long EndOfFramePass { get; private set; }

    /// <summary>Root objects of the scene, in order (kept objects included).</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Number of live routines (for diagnostics and tests).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Number of pending timed calls (for diagnostics and tests).</summary>
    public int TimedCallCount => Timers.Count;

    // ---- frame ----

    /// <summary>Runs one frame in the documented order.</summary>
    public void RunFrame()
    {
        if (inFrame) throw new InvalidOperationException("RunFrame can't be called from inside a frame.");
        if (!ReferenceEquals(current, this)) throw new InvalidOperationException("This engine loop has been reset; use EngineLoop.Current.");
        inFrame = true;
        try
        {
            // 1 time
            double now = clock.Now;
            double dt = Math.Max(0, now - lastClock);
            lastClock = now;
            Time.Advance(dt);
            float t = Time.ScaledTime;
            Shader.SetGlobalVector(Shader.TimeId, new Vector4(t / 20f, t, 2f * t, 3f * t));
            RunSteps(FrameStage.FrameStart);

            // 2 input, 3 UI events
            Input.BeginFrame();
            RunSteps(FrameStage.InputEvents);

            // 4 scene loads
            SceneManager.ProcessRequests();

            // 5 start and update
            RunStarts();
            RunSteps(FrameStage.BeforeUpdate);
            CurrentStage = FrameStage.BeforeUpdate;
            updates.Run(callUpdate);
            RunSteps(FrameStage.AfterUpdate);

            // 6 routines and timed calls
            Routines.RunUpdateStep();
            Timers.Run();
            QueueDueDelayedDestroys();
            RunSteps(FrameStage.AfterRoutines);

            // 7 late update
            lateUpdates.Run(callLateUpdate);
            RunSteps(FrameStage.AfterLateUpdate);

            // 8 render
            if (steps[(int)FrameStage.Render].Length > 0) RunSteps(FrameStage.Render);
            else
            {
                CurrentStage = FrameStage.Render;
                try { HeadlessRender?.Invoke(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            RunSteps(FrameStage.AfterRender);

            // 9 end of frame routines
            EndOfFramePass++;
            Routines.RunEndOfFrameStep(EndOfFramePass);

            // 10 destroys
            ProcessPendingDestroys();
            RunSteps(FrameStage.EndOfFrame);
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>
    /// Runs at the render point of a frame when no render step is registered (no backend), so headless frames
    /// still give cameras their callbacks. The rendering side sets it.
    /// </summary>
    public static Action? HeadlessRender { get; set; }

    private void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            Behaviour b = startQueue[i];
            b.startQueued = false;
            if (b.destroyed || b.started || !b.live) continue;
            b.started = true;
            if (!b.typeInfo.HasStart) continue;
            try { b.CallStart(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        startQueue.Clear();
    }

    internal void BehaviourBecameLive(Behaviour b)
    {
        BehaviourTypeInfo info = b.typeInfo;
        if (info.HasUpdate) updates.Add(b);
        if (info.HasLateUpdate) lateUpdates.Add(b);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    internal void BehaviourStoppedBeingLive(Behaviour b)
    {
        if ((b.listedMask & UpdateBit) != 0) updates.MarkRemoved();
        if ((b.listedMask & LateUpdateBit) != 0) lateUpdates.MarkRemoved();
    }

    // ---- steps ----

    /// <summary>
    /// Adds a step to run at <paramref name="stage"/> of every frame. Steps of one stage run by ascending
    /// <paramref name="order"/>, then in the order they were added. An exception in a step is logged.
    /// </summary>
    public static void AddStep(FrameStage stage, Action step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        EngineLoop loop = Current;
        loop.stepOrders.Add((stage, step, order, loop.stepSeq++));
        loop.RebuildSteps(stage);
    }

    /// <summary>Removes a step added with <see cref="AddStep"/> (the first match).</summary>
    public static bool RemoveStep(FrameStage stage, Action step)
    {
        EngineLoop loop = Current;
        int i = loop.stepOrders.FindIndex(s => s.Stage == stage && s.Step == step);
        if (i < 0) return false;
        loop.stepOrders.RemoveAt(i);
        loop.RebuildSteps(stage);
        return true;
    }

    private readonly List<(FrameStage Stage, Action Step, int Order, long Seq)> stepOrders = new();
    private long stepSeq;

    private void RebuildSteps(FrameStage stage)
    {
        var list = stepOrders.Where(s => s.Stage == stage).OrderBy(s => s.Order).ThenBy(s => s.Seq).Select(s => s.Step).ToArray();
        steps[(int)stage] = list;
    }

    private void RunSteps(FrameStage stage)
    {
        CurrentStage = stage;
        Action[] list = steps[(int)stage];
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // ---- objects ----

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        int last = roots.Count - 1;
        if (last >= 0 && ReferenceEquals(roots[last], go))
        {
            roots.RemoveAt(last);
            return;
        }
        int i = roots.LastIndexOf(go);
        if (i >= 0) roots.RemoveAt(i);
    }

    internal void ScheduleDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.ScaledTimeAsDouble + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        pendingDestroys.Add(obj);
    }

    private void QueueDueDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Time.ScaledTimeAsDouble + Time.DueTolerance;
        int w = 0;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            (EngineObject target, double due) = delayedDestroys[i];
            if (target.destroyed) continue;
            if (due <= now) ScheduleDestroy(target, 0f);
            else delayedDestroys[w++] = delayedDestroys[i];
        }
        delayedDestroys.RemoveRange(w, delayedDestroys.Count - w);
    }

    private void ProcessPendingDestroys()
    {
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            EngineObject o = pendingDestroys[i];
            if (!o.destroyed) o.DestroyNow();
        }
        pendingDestroys.Clear();
    }

    /// <summary>Destroys every root object that is not kept across loads (used by scene loads).</summary>
    internal void DestroySceneObjects()
    {
        GameObject[] snapshot = roots.ToArray();
        foreach (GameObject go in snapshot)
        {
            if (!go.keepAcrossLoads && !go.destroyed) go.DestroyNow();
        }
    }

    private void TearDown()
    {
        for (int pass = 0; pass < 8 && roots.Count > 0; pass++)
        {
            GameObject[] snapshot = roots.ToArray();
            foreach (GameObject go in snapshot)
            {
                if (!go.destroyed) go.DestroyNow();
            }
        }
        roots.Clear();
        updates.Clear();
        lateUpdates.Clear();
        startQueue.Clear();
        pendingDestroys.Clear();
        delayedDestroys.Clear();
        Routines.Clear();
        Timers.Clear();
    }

    // ---- application state ----

    private static bool paused;
    private static bool focused = true;

    public static bool IsPaused => paused;
    public static bool IsFocused => focused;

    private static volatile bool quitRequested;

    /// <summary>Set by <see cref="RequestQuit"/>; the app's main loop ends when it sees it.</summary>
    public static bool QuitRequested
    {
        get => quitRequested;
        private set => quitRequested = value;
    }

    /// <summary>Asks the app's main loop to end after the current frame; safe from any thread.</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Raised after the pause state changed and behaviours were told.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised after the focus state changed and behaviours were told.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>The application went to the background (true) or came back (false): OnApplicationPause on every live behaviour.</summary>
    public static void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        Current.Broadcast(static (b, v) => { if (b.typeInfo.HasPause) b.CallApplicationPause(v); }, value);
        EventListeners.Raise(PauseChanged, value);
    }

    /// <summary>The application gained (true) or lost (false) focus: OnApplicationFocus on every live behaviour.</summary>
    public static void SetFocused(bool value)
    {
        if (focused == value) return;
        focused = value;
        Current.Broadcast(static (b, v) => { if (b.typeInfo.HasFocus) b.CallApplicationFocus(v); }, value);
        EventListeners.Raise(FocusChanged, value);
    }

    private void Broadcast(Action<Behaviour, bool> call, bool value)
    {
        var live = new List<Behaviour>();
        foreach (GameObject root in roots.ToArray()) CollectLive(root, live);
        live.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        foreach (Behaviour b in live)
        {
            if (!b.live) continue;
            try { call(b, value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void CollectLive(GameObject go, List<Behaviour> into)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        foreach (Component c in go.components)
            if (c is Behaviour { live: true } b) into.Add(b);
        foreach (Transform child in go.transform.children) CollectLive(child.owner!, into);
    }

    // ---- cameras ----

    /// <summary>Tells the live behaviours on the camera's object that the camera is about to render.</summary>
    public static void NotifyCameraPreRender(Camera camera) => NotifyCamera(camera, false);

    /// <summary>Tells the live behaviours on the camera's object that the camera has rendered.</summary>
    public static void NotifyCameraRendered(Camera camera) => NotifyCamera(camera, true);

    private static void NotifyCamera(Camera camera, bool after)
    {
        if (camera is not Component { owner: { destroyed: false } go }) return;
        List<Component> comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { live: true } b) continue;
            try
            {
                if (after) { if (b.typeInfo.HasCameraRendered) b.CallCameraRendered(camera); }
                else if (b.typeInfo.HasCameraPreRender) b.CallCameraPreRender(camera);
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
