namespace Varn.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes entering and leaving it.</summary>
[Serializable]
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    /// <summary>Slope (value per second) arriving at this key from the left.</summary>
    public float inTangent;
    /// <summary>Slope (value per second) leaving this key to the right.</summary>
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) &&
        inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"Keyframe({time}, {value}, in {inTangent}, out {outTangent})";
}
