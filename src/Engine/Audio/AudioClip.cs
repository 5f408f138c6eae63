namespace Varn.Engine;

/// <summary>The kinds of encoded audio files a clip can be decoded from.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    WAV = 1,
    MPEG = 2,
    OGGVORBIS = 3,
}

/// <summary>
/// A sound as plain data: interleaved float samples in [-1, 1], the channel count and the sample rate.
/// Clips are decoded from WAV (our own reader), Ogg Vorbis or MP3 files, or made and filled in code.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames (one sample per channel each).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name ?? "", new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>A clip over interleaved samples (taken over, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("the sample count must be a multiple of the channel count", nameof(interleaved));
        return new AudioClip(name ?? "", interleaved, channels, frequency);
    }

    /// <summary>
    /// Decodes an encoded file. <see cref="AudioType.UNKNOWN"/> guesses the kind from the data's signature.
    /// Throws <see cref="InvalidDataException"/> for data it cannot read.
    /// </summary>
    public static AudioClip Decode(string name, byte[] data, AudioType type = AudioType.UNKNOWN)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (type == AudioType.UNKNOWN) type = AudioDecoding.Sniff(data);
        var (samples, channels, frequency) = type switch
        {
            AudioType.WAV => AudioDecoding.DecodeWav(data),
            AudioType.OGGVORBIS => AudioDecoding.DecodeOgg(data),
            AudioType.MPEG => AudioDecoding.DecodeMp3(data),
            _ => throw new InvalidDataException("the audio data is not WAV, Ogg Vorbis or MP3"),
        };
        return new AudioClip(name ?? "", samples, channels, frequency);
    }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples without copying (for the mixer).</summary>
    public ReadOnlySpan<float> SampleData => _data;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    protected override void OnObjectDestroyed() => _data = [];
}
