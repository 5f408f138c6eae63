namespace Varn.Engine;

/// <summary>When a clip animation component applies its clips.</summary>
public enum AnimationCullingType
{
    /// <summary>Always applied.</summary>
    AlwaysAnimate = 0,
    /// <summary>Time advances and events fire, but poses are applied only while a renderer on or under the object is visible.</summary>
    BasedOnRenderers = 1,
}

/// <summary>
/// The clip animation component: named clip states (<see cref="AnimationState"/>) played one at a time on
/// scaled time, after the routines and before LateUpdate of every frame.
/// <para>Rules: <see cref="Play(string)"/> stops the other states and plays the named one (continuing when it
/// already plays); a stopped state with a negative speed and time 0 starts from the clip's end. A Once (or
/// Default) clip that reaches its end (or 0, running backward) is applied there, stops and its time returns
/// to 0; Loop wraps, PingPong runs back and forth, ClampForever holds the last pose and keeps playing.
/// Events fire once each time the clip time crosses them, in either direction, including an event at the
/// time a state starts from. <see cref="PlayAutomatically"/> plays the default clip, rewound, whenever the
/// component becomes enabled on an active object.</para>
/// </summary>
public sealed class Animation : Behaviour, ILiveSetMember
{
    [SerializeField] private AnimationClip? clip;
    [SerializeField] private AnimationClip?[] clips = [];
    [SerializeField] private bool playAutomatically = true;
    [SerializeField] private AnimationCullingType cullingType = AnimationCullingType.AlwaysAnimate;

    private List<AnimationState>? _states;
    private readonly List<Renderer> _renderers = [];
    private int _liveIndex = -1;
    int ILiveSetMember.LiveIndex { get => _liveIndex; set => _liveIndex = value; }

    private static readonly LiveSet<Animation> Live = new();
    private static Animation[] _stepBuffer = [];
    private static readonly List<AnimationEvent> EventBuffer = [];

    /// <summary>The default clip (played by <see cref="Play()"/> and automatically).</summary>
    public AnimationClip? Clip
    {
        get => clip is { IsDestroyed: false } ? clip : null;
        set
        {
            clip = value;
            if (value is not null && _states is not null && FindState(value.Name) is null) AddState(value, value.Name);
        }
    }

    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }

    /// <summary>
    /// The clips the component holds from the start, each a state under its clip's name, saved with templates and
    /// copied to instances (states added by <see cref="AddClip"/> are not). Setting them stops every state and makes
    /// the states again from the new clips and the default clip.
    /// </summary>
    public AnimationClip?[] Clips
    {
        get => (AnimationClip?[])clips.Clone();
        set
        {
            clips = value is null ? [] : (AnimationClip?[])value.Clone();
            _states = null;
        }
    }

    public AnimationCullingType CullingType { get => cullingType; set => cullingType = value; }

    // ---- states ----

    private List<AnimationState> States
    {
        get
        {
            if (_states is not null) return _states;
            _states = new List<AnimationState>(Math.Max(1, clips.Length));
            foreach (var c in clips)
                if (c is { IsDestroyed: false } && FindState(c.Name) is null) AddState(c, c.Name);
            if (Clip is { } d && FindState(d.Name) is null) AddState(d, d.Name);
            return _states;
        }
    }

    private AnimationState AddState(AnimationClip c, string name)
    {
        var s = new AnimationState(this, c, name);
        _states!.Add(s);
        return s;
    }

    private AnimationState? FindState(string name)
    {
        var list = _states!;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Name == name) return list[i];
        return null;
    }

    /// <summary>Adds a clip as a state of this name (replacing a state of the same name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull((object?)clip);
        ArgumentNullException.ThrowIfNull(newName);
        var states = States;
        int i = states.FindIndex(s => s.Name == newName);
        var state = new AnimationState(this, clip, newName);
        if (i >= 0) states[i] = state;
        else states.Add(state);
    }

    /// <summary>Removes the state of this name; false when there is none.</summary>
    public bool RemoveClip(string name)
    {
        var states = States;
        int i = states.FindIndex(s => s.Name == name);
        if (i < 0) return false;
        states.RemoveAt(i);
        return true;
    }

    /// <summary>Removes every state of this clip.</summary>
    public void RemoveClip(AnimationClip clip) => States.RemoveAll(s => ReferenceEquals(s.Clip, clip));

    public int GetClipCount() => States.Count;

    /// <summary>The state of this name, or null.</summary>
    public AnimationState? GetState(string name)
    {
        _ = States;
        return name is null ? null : FindState(name);
    }

    public AnimationState? this[string name] => GetState(name);

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<AnimationState> AllStates => States;

    // ---- playing ----

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        var d = Clip;
        if (d is null) return false;
        return Play(d.Name);
    }

    /// <summary>Stops the other states and plays this one; false (with a warning) when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null)
        {
            EngineLog.Warning($"The animation state '{name}' could not be played because '{Name}' has no such clip.");
            return false;
        }
        var states = States;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!ReferenceEquals(s, state) && s.Enabled) StopState(s);
        }
        if (!state.Enabled)
        {
            if (state.Speed < 0f && state.Time <= 0f) state.SetTimeQuietly(state.Length);
            state.startInclusive = true;
            state.Enabled = true;
        }
        state.Weight = 1f;
        EffectsModule.EnsureInstalled();
        return true;
    }

    /// <summary>Stops every state (their times return to 0; poses stay as they are).</summary>
    public void Stop()
    {
        var states = States;
        for (int i = 0; i < states.Count; i++) StopState(states[i]);
    }

    /// <summary>Stops the named state.</summary>
    public void Stop(string name)
    {
        var s = GetState(name);
        if (s is not null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.SetTimeQuietly(0f);
    }

    public bool IsPlaying(string name) => GetState(name) is { Enabled: true };

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying()
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].Enabled) return true;
        return false;
    }

    /// <summary>Sets the named state's time to 0.</summary>
    public void Rewind(string name)
    {
        var s = GetState(name);
        if (s is not null) s.Time = 0f;
    }

    /// <summary>Sets every state's time to 0.</summary>
    public void Rewind()
    {
        foreach (var s in States) s.Time = 0f;
    }

    /// <summary>Applies every enabled state at its current time, now, without advancing time or firing events.</summary>
    public void Sample()
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Enabled) ApplyState(s, s.SampleTime);
        }
    }

    private void ApplyState(AnimationState s, float clipTime)
    {
        if (s.Clip.IsDestroyed || owner is null || owner.IsDestroyed) return;
        if (s.bindings.IsStale(s.Clip)) s.bindings = ClipBindings.Resolve(s.Clip, owner);
        s.bindings.Apply(clipTime, s.Clip);
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        Live.Add(this);
        EffectsModule.EnsureInstalled();
        if (playAutomatically && Clip is not null)
        {
            Stop();
            Play();
        }
    }

    protected override void OnDisable() => Live.Remove(this);

    protected override void OnDestroy() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    /// <summary>Advances every enabled clip animation by the frame's scaled time (the frame step).</summary>
    internal static void StepAll()
    {
        int n = Live.Count;
        if (n == 0) return;
        if (_stepBuffer.Length < n) _stepBuffer = new Animation[Math.Max(n, _stepBuffer.Length * 2)];
        Live.AsSpan().CopyTo(_stepBuffer);
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = _stepBuffer[i];
            _stepBuffer[i] = null!;
            if (a._liveIndex < 0 || a.IsDestroyed) continue;
            try { a.Advance(dt); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Advances the enabled states by <paramref name="dt"/> seconds, applies them and fires their events.</summary>
    internal void Advance(float dt)
    {
        var states = _states;
        if (states is null) return;
        bool apply = cullingType == AnimationCullingType.AlwaysAnimate || AnyRendererVisible();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            Step(s, dt, apply);
            if (_liveIndex < 0 || IsDestroyed) return;
        }
    }

    private bool AnyRendererVisible()
    {
        _renderers.Clear();
        owner!.GetComponentsInChildren(false, _renderers);
        bool any = false;
        for (int i = 0; i < _renderers.Count && !any; i++) any = _renderers[i].IsVisible;
        _renderers.Clear();
        return any;
    }

    private void Step(AnimationState s, float dt, bool apply)
    {
        float len = s.Length;
        float speed = s.Speed;
        float prev = s.Time;
        float next = prev + dt * speed;
        bool inclusive = s.startInclusive;
        s.startInclusive = false;
        WrapMode mode = s.WrapMode;
        int first = EventBuffer.Count;

        bool finished = false;
        float pose;
        if (s.StopsAtEnd || len <= 0f)
        {
            if (speed >= 0f && next >= len) { next = len; finished = s.StopsAtEnd || len <= 0f; }
            else if (speed < 0f && next <= 0f) { next = 0f; finished = true; }
            CollectEvents(s.Clip, Math.Clamp(prev, 0f, len), Math.Clamp(next, 0f, len), inclusive);
            pose = Math.Clamp(next, 0f, len);
        }
        else if (mode == WrapMode.ClampForever)
        {
            float a = Math.Clamp(prev, 0f, len), b = Math.Clamp(next, 0f, len);
            if (a != b || inclusive) CollectEvents(s.Clip, a, b, inclusive);
            pose = b;
        }
        else
        {
            CollectWrapped(s.Clip, prev, next, len, mode == WrapMode.PingPong, inclusive);
            pose = float.NaN; // sampled from the new time below
        }

        if (finished)
        {
            s.Enabled = false;
            s.SetTimeQuietly(0f);
        }
        else s.SetTimeQuietly(next);

        if (apply) ApplyState(s, float.IsNaN(pose) ? s.SampleTime : pose);
        FireEvents(s, first);
    }

    // Events with times between a and b (clip times inside [0, length]), in the order the clip passes them:
    // (a, b] forward, [b, a) backward, with a itself included when inclusive.
    private static void CollectEvents(AnimationClip clip, float a, float b, bool inclusive)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        if (b >= a)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].time;
                if ((t > a || (inclusive && t == a)) && t <= b) EventBuffer.Add(events[i]);
            }
        }
        else
        {
            for (int i = events.Count - 1; i >= 0; i--)
            {
                float t = events[i].time;
                if ((t < a || (inclusive && t == a)) && t >= b) EventBuffer.Add(events[i]);
            }
        }
    }

    // Unbounded time from prev to next over a looping or ping-pong clip: each cycle crossed is one stretch of
    // clip time. Ending exactly on a looping cycle's edge also reaches the next cycle's edge (the same moment);
    // the following step then starts there without firing it again. Whole cycles beyond the second are skipped.
    private static void CollectWrapped(AnimationClip clip, float prev, float next, float len, bool pingPong, bool inclusive)
    {
        if (clip.Events.Count == 0 || (prev == next && !inclusive)) return;
        bool forward = next >= prev;
        long c = (long)MathF.Floor(prev / len);
        if (!forward && prev == c * len) c--;
        float from = prev;
        bool incl = inclusive;
        for (int stretch = 0; ; stretch++)
        {
            float edge = forward ? (c + 1) * len : c * len;
            bool last = forward ? next <= edge : next >= edge;
            float to = last ? next : edge;
            CollectEvents(clip, Local(from, c, len, pingPong), Local(to, c, len, pingPong), incl);
            if (last)
            {
                if (to == edge && !pingPong && prev != next)
                {
                    float other = forward ? 0f : len;
                    CollectEvents(clip, other, other, true);
                }
                return;
            }
            from = edge;
            c += forward ? 1 : -1;
            incl = !pingPong;
            if (stretch == 1)
            {
                long target = (long)MathF.Floor(next / len);
                long skip = (forward ? target - c : c - target) - 1;
                if (pingPong && (skip & 1) != 0) skip--;
                if (skip > 0)
                {
                    c += forward ? skip : -skip;
                    from = forward ? c * len : (c + 1) * len;
                }
            }
        }
    }

    private static float Local(float t, long cycle, float len, bool pingPong)
    {
        float local = Math.Clamp(t - cycle * len, 0f, len);
        return pingPong && (cycle & 1) != 0 ? len - local : local;
    }

    private void FireEvents(AnimationState s, int first)
    {
        int end = EventBuffer.Count;
        try
        {
            for (int i = first; i < end; i++)
            {
                var e = EventBuffer[i];
                if (owner is null || owner.IsDestroyed) break;
                e.AnimationState = s;
                try { Messages.SendEvent(owner, e); }
                finally { e.AnimationState = null; }
            }
        }
        finally
        {
            EventBuffer.RemoveRange(first, end - first);
        }
    }
}
