namespace Varn.Engine;

/// <summary>One bone of a skeleton's setup pose: its parent (a bone listed before it, or none for the root) and its
/// place relative to that parent.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, int parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    /// <summary>Index of the parent bone; -1 for a root bone.</summary>
    public int Parent { get; }
    public float X, Y;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float ScaleX = 1f, ScaleY = 1f;
    /// <summary>The bone's drawn length (for debug drawing; no effect on the pose).</summary>
    public float Length;
}

/// <summary>A textured rectangle placed relative to its slot's bone.</summary>
public sealed class RegionAttachment
{
    public RegionAttachment(string name) => Name = name;

    public string Name { get; }
    /// <summary>Centre of the rectangle in the bone's space.</summary>
    public float X, Y;
    public float Rotation;
    public float ScaleX = 1f, ScaleY = 1f;
    public float Width, Height;
    /// <summary>The region of the skeleton's texture in pixels (x, y from the bottom-left corner, width, height).</summary>
    public Rect Region;
    public Color Color = Color.white;
}

/// <summary>A drawing slot: which bone carries it, its setup colour and the attachment it shows. Slots draw in list order.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, int bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    public Color Color = Color.white;
    public RegionAttachment? Attachment;
}

/// <summary>What a timeline of a skeleton clip keys.</summary>
public enum SkeletonTimelineKind
{
    /// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
    Rotate,
    /// <summary>Bone position (x, y), added to the setup position.</summary>
    Translate,
    /// <summary>Bone scale (x, y), multiplying the setup scale.</summary>
    Scale,
    /// <summary>Slot colour (r, g, b, a), replacing the setup colour.</summary>
    Color,
}

/// <summary>
/// Keys of one bone or slot property over a clip's time: times ascending, each with up to four values; values between
/// keys are linear, before the first key the first key's, after the last the last's.
/// </summary>
public sealed class SkeletonTimeline
{
    private readonly float[] times;
    private readonly float[] values;

    public SkeletonTimeline(SkeletonTimelineKind kind, int target, float[] times, float[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        Kind = kind;
        Target = target;
        Width = WidthOf(kind);
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        if (values.Length != times.Length * Width)
            throw new ArgumentException($"{times.Length} keys of a {kind} timeline need {times.Length * Width} values, not {values.Length}", nameof(values));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0f) throw new ArgumentException($"key {i} has the time {times[i]}", nameof(times));
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException($"key {i} at {times[i]} comes before the key before it", nameof(times));
        }
        this.times = times;
        this.values = values;
    }

    public SkeletonTimelineKind Kind { get; }
    /// <summary>The bone (rotate, translate, scale) or slot (colour) index.</summary>
    public int Target { get; }
    /// <summary>Values per key: 1 for rotation, 2 for position and scale, 4 for colour.</summary>
    public int Width { get; }
    public int KeyCount => times.Length;
    public ReadOnlySpan<float> Times => times;
    public ReadOnlySpan<float> Values => values;

    public static int WidthOf(SkeletonTimelineKind kind) => kind switch
    {
        SkeletonTimelineKind.Rotate => 1,
        SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale => 2,
        _ => 4,
    };

    /// <summary>The value of component <paramref name="component"/> at <paramref name="time"/>.</summary>
    public float Evaluate(float time, int component)
    {
        int n = times.Length, w = Width;
        if (time <= times[0] || n == 1) return values[component];
        if (time >= times[n - 1]) return values[(n - 1) * w + component];
        // Last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float t0 = times[lo], t1 = times[hi];
        float f = t1 > t0 ? (time - t0) / (t1 - t0) : 0f;
        float a = values[lo * w + component], b = values[hi * w + component];
        return a + (b - a) * f;
    }
}

/// <summary>A named animation of a skeleton: its duration and its timelines.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, IReadOnlyList<SkeletonTimeline> timelines)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"the animation \"{name}\" needs a duration of 0 or more");
        Name = name;
        Duration = duration;
        Timelines = timelines ?? [];
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Duration { get; }
    public IReadOnlyList<SkeletonTimeline> Timelines { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> (seconds into the clip) over its current pose.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        for (int i = 0; i < Timelines.Count; i++)
        {
            SkeletonTimeline tl = Timelines[i];
            switch (tl.Kind)
            {
                case SkeletonTimelineKind.Rotate:
                {
                    Bone b = skeleton.Bones[tl.Target];
                    b.Rotation = b.Data.Rotation + tl.Evaluate(time, 0);
                    break;
                }
                case SkeletonTimelineKind.Translate:
                {
                    Bone b = skeleton.Bones[tl.Target];
                    b.X = b.Data.X + tl.Evaluate(time, 0);
                    b.Y = b.Data.Y + tl.Evaluate(time, 1);
                    break;
                }
                case SkeletonTimelineKind.Scale:
                {
                    Bone b = skeleton.Bones[tl.Target];
                    b.ScaleX = b.Data.ScaleX * tl.Evaluate(time, 0);
                    b.ScaleY = b.Data.ScaleY * tl.Evaluate(time, 1);
                    break;
                }
                case SkeletonTimelineKind.Color:
                    skeleton.Slots[tl.Target].Color = new Color(tl.Evaluate(time, 0), tl.Evaluate(time, 1), tl.Evaluate(time, 2), tl.Evaluate(time, 3));
                    break;
            }
        }
    }
}

/// <summary>
/// Skeleton data, loaded from bundles (asset kind "skeleton", <see cref="SkeletonJson"/>): bones with parents and a
/// setup pose, slots with a textured region attachment, a colour and a draw order, and named animations. One texture
/// holds every region. Shared by every skeleton made from it.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    private readonly Dictionary<string, SkeletonClip> byName = new(StringComparer.Ordinal);
    private readonly List<SkeletonClip> animations = [];
    private Material? worldMaterial;

    public SkeletonData(IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(slots);
        for (int i = 0; i < bones.Count; i++)
        {
            BoneData b = bones[i];
            if (b.Index != i) throw new ArgumentException($"the bone \"{b.Name}\" is listed at {i} but numbered {b.Index}", nameof(bones));
            if (b.Parent >= i) throw new ArgumentException($"the bone \"{b.Name}\" has a parent listed after it ({b.Parent})", nameof(bones));
            if (b.Parent < -1) throw new ArgumentException($"the bone \"{b.Name}\" has the parent {b.Parent}", nameof(bones));
        }
        for (int i = 0; i < slots.Count; i++)
        {
            SlotData s = slots[i];
            if (s.Index != i) throw new ArgumentException($"the slot \"{s.Name}\" is listed at {i} but numbered {s.Index}", nameof(slots));
            if ((uint)s.Bone >= (uint)bones.Count) throw new ArgumentException($"the slot \"{s.Name}\" names the bone {s.Bone} of {bones.Count}", nameof(slots));
        }
        Bones = bones;
        Slots = slots;
        Texture = texture;
        Name = "";
    }

    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>The slots in setup draw order (first drawn first).</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<SkeletonClip> Animations => animations;
    /// <summary>The texture of every region attachment (null draws them white).</summary>
    public Texture2D? Texture { get; }

    public void AddAnimation(SkeletonClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        foreach (SkeletonTimeline tl in clip.Timelines)
        {
            int count = tl.Kind == SkeletonTimelineKind.Color ? Slots.Count : Bones.Count;
            if ((uint)tl.Target >= (uint)count)
                throw new ArgumentException($"the animation \"{clip.Name}\" keys {(tl.Kind == SkeletonTimelineKind.Color ? "slot" : "bone")} {tl.Target} of {count}", nameof(clip));
        }
        if (byName.TryGetValue(clip.Name, out SkeletonClip? old)) animations.Remove(old);
        animations.Add(clip);
        byName[clip.Name] = clip;
    }

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonClip? FindAnimation(string? name) => name is not null && byName.TryGetValue(name, out SkeletonClip? c) ? c : null;

    public BoneData? FindBone(string name)
    {
        foreach (BoneData b in Bones) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (SlotData s in Slots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The material world skeletons of this data draw with when their renderer has none of their own: the
    /// texture, unlit and blended (vertex colours carry the skeleton's and the slots' colours).</summary>
    public Material WorldMaterial
    {
        get
        {
            if (worldMaterial is null || worldMaterial.IsDestroyed)
            {
                worldMaterial = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = Name + " (skeleton)" };
                if (Texture is not null) worldMaterial.MainTexture = Texture;
            }
            return worldMaterial;
        }
    }
}
