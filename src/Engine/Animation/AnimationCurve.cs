namespace Varn.Engine;

/// <summary>
/// A float curve over time: keys sorted by time, cubic Hermite segments between them using the keys'
/// tangents, and a wrap mode on either side (holding the end values by default).
/// <see cref="Evaluate"/> does not allocate.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve()
    {
        _keys = Array.Empty<Keyframe>();
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    /// <summary>A deep copy of another curve (keys and wrap modes).</summary>
    public AnimationCurve(AnimationCurve other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _keys = other._count == 0 ? Array.Empty<Keyframe>() : other._keys.AsSpan(0, other._count).ToArray();
        _count = other._count;
        PreWrapMode = other.PreWrapMode;
        PostWrapMode = other.PostWrapMode;
    }

    /// <summary>Behaviour before the first key.</summary>
    public WrapMode PreWrapMode { get; set; }

    /// <summary>Behaviour after the last key.</summary>
    public WrapMode PostWrapMode { get; set; }

    /// <summary>Number of keys.</summary>
    public int Length => _count;

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted by time, later duplicates dropped).</summary>
    public Keyframe[] Keys
    {
        get => _count == 0 ? Array.Empty<Keyframe>() : _keys.AsSpan(0, _count).ToArray();
        set
        {
            _count = 0;
            if (value == null || value.Length == 0) { _keys = Array.Empty<Keyframe>(); return; }
            _keys = new Keyframe[value.Length];
            foreach (var k in value) AddKey(k);
        }
    }

    /// <summary>The key at an index (0 ≤ index &lt; <see cref="Length"/>).</summary>
    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    /// <summary>Adds a key with flat tangents. Returns its index, or -1 when a key at that time already exists.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order. Returns its index, or -1 when a key at that time already exists.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time)) return -1;
        int i = LowerBound(key.time);
        if (i < _count && _keys[i].time == key.time) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        if (i < _count) Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    /// <summary>Replaces the key at an index (it may move in time). Returns its new index; -1 (and no change) when another key has that time.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var old = _keys[index];
        RemoveKey(index);
        int at = AddKey(key);
        if (at < 0) AddKey(old);
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _count--;
        if (index < _count) Array.Copy(_keys, index + 1, _keys, index, _count - index);
        _keys[_count] = default;
    }

    /// <summary>The curve's value at a time. No keys gives 0; one key gives its value everywhere.</summary>
    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        var keys = _keys;
        if (n == 1) return keys[0].value;
        float t0 = keys[0].time, t1 = keys[n - 1].time;
        if (time < t0) time = Wrap(PreWrapMode, time, t0, t1);
        else if (time > t1) time = Wrap(PostWrapMode, time, t0, t1);
        if (time <= t0) return keys[0].value;
        if (time >= t1) return keys[n - 1].value;

        // Largest i with keys[i].time <= time; i < n - 1 here.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        return Segment(in a, in b, time);
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        // An infinite tangent on either side makes the segment a step holding the left value.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(WrapMode mode, float time, float t0, float t1)
    {
        float span = t1 - t0;
        if (span <= 0f) return t0;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float r = (time - t0) % span;
                if (r < 0f) r += span;
                return t0 + r;
            }
            case WrapMode.PingPong:
            {
                float period = span * 2f;
                float r = (time - t0) % period;
                if (r < 0f) r += period;
                return t0 + (r <= span ? r : period - r);
            }
            default:
                return time < t0 ? t0 : t1;
        }
    }

    private int LowerBound(float time)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held beyond the ends.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat curve from t0 to t1.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
