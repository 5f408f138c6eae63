namespace Varn.Engine;

/// <summary>An animation playing on one track of a <see cref="SkeletonState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    /// <summary>Seconds of the animation (<see cref="SkeletonClip.Duration"/>).</summary>
    public float Duration => Animation.Duration;
    public bool Loop { get; set; }
    /// <summary>Multiplies the state's time step for this entry (0 holds it where it is).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds the entry has played (it may be set, to show another moment).</summary>
    public float TrackTime { get; set; }
    /// <summary>The animation time the state last applied (-1 before the first application).</summary>
    public float AnimationLast { get; set; } = -1f;

    /// <summary>The moment of the animation the entry shows now: the track time wrapped by the duration when looping,
    /// held between 0 and the duration otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            float t = TrackTime < 0f ? 0f : TrackTime;
            if (d <= 0f) return 0f;
            if (Loop) return t % d;
            return t > d ? d : t;
        }
    }

    /// <summary>The entry has played its whole duration at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    public override string ToString() => $"{Animation.Name} on track {TrackIndex} at {TrackTime:0.###} s";
}

/// <summary>
/// Plays animations of a skeleton's data on numbered tracks: <see cref="SetAnimation(int, string, bool)"/> starts one on
/// a track (replacing what played there), <see cref="Update"/> moves every track on by a time step times
/// <see cref="TimeScale"/> times the entry's own scale, and <see cref="Apply"/> poses a skeleton: from its setup pose,
/// each track in turn (a later track overrides what an earlier one keyed). Nothing is mixed between animations.
/// </summary>
public sealed class SkeletonState
{
    private readonly List<TrackEntry?> tracks = new(2);

    public SkeletonState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>
    /// A new skeleton of <paramref name="data"/> with its state, the named clip (when the data has it) started on
    /// track 0, and the state applied: what a skeleton component makes when it wakes or its data changes.
    /// </summary>
    public static (Skeleton Skeleton, SkeletonState State) Posed(SkeletonData data, string startingAnimation, bool loop)
    {
        var skeleton = new Skeleton(data);
        var state = new SkeletonState(data);
        if (startingAnimation.Length > 0 && data.FindAnimation(startingAnimation) is { } clip)
            state.SetAnimation(0, clip, loop);
        state.Apply(skeleton);
        return (skeleton, state);
    }

    /// <summary>Multiplies every time step.</summary>
    public float TimeScale { get; set; } = 1f;

    public int TrackCount => tracks.Count;

    /// <summary>Starts the animation of that name on a track, from its beginning. An unknown name is an error.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        SkeletonClip clip = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"the skeleton \"{Data.Name}\" has no animation \"{animationName}\"", nameof(animationName));
        return SetAnimation(trackIndex, clip, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (tracks.Count <= trackIndex) tracks.Add(null);
        var entry = new TrackEntry(trackIndex, animation, loop);
        tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)tracks.Count ? tracks[trackIndex] : null;

    /// <summary>Empties a track (the skeleton keeps the pose it has until the next application).</summary>
    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)tracks.Count) tracks[trackIndex] = null;
    }

    public void ClearTracks() => tracks.Clear();

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the state's and the entry's scales).</summary>
    public void Update(float delta)
    {
        float step = delta * TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            TrackEntry? e = tracks[i];
            if (e is not null) e.TrackTime += step * e.TimeScale;
        }
    }

    /// <summary>Poses <paramref name="skeleton"/> from its setup pose with every track's animation at its current time.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (int i = 0; i < tracks.Count; i++)
        {
            TrackEntry? e = tracks[i];
            if (e is null) continue;
            float t = e.AnimationTime;
            e.Animation.Apply(skeleton, t);
            e.AnimationLast = t;
        }
    }
}
