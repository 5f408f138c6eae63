namespace Varn.Engine;

/// <summary>
/// Sound that code delivers block by block (a decoder, a video's sound track) instead of a whole clip: a
/// bounded queue of interleaved float frames that an <see cref="AudioSource"/> plays (<see cref="AudioSource.Stream"/>).
/// The producer may write from any thread; the mixer reads on the main thread. When the queue runs dry the
/// source plays silence and waits (counted in <see cref="UnderrunFrames"/>); once <see cref="EndOfStream"/>
/// is set and the queue is drained, the source stops.
/// </summary>
public sealed class AudioBlockStream
{
    private readonly object _gate = new();
    private readonly float[] _ring;
    private int _head;   // first queued frame
    private int _count;  // queued frames
    private long _framesRead;
    private long _underrun;
    private volatile bool _endOfStream;

    /// <summary>A stream of <paramref name="channels"/> (1 or 2) at <paramref name="frequency"/> Hz holding up to <paramref name="capacityFrames"/> frames.</summary>
    public AudioBlockStream(int channels, int frequency, int capacityFrames)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a stream has 1 or 2 channels");
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 2);
        Channels = channels;
        Frequency = frequency;
        CapacityFrames = capacityFrames;
        _ring = new float[checked(capacityFrames * channels)];
    }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    public int CapacityFrames { get; }

    /// <summary>Frames written and not yet played.</summary>
    public int QueuedFrames
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Frames that <see cref="Write"/> would accept now.</summary>
    public int FreeFrames
    {
        get { lock (_gate) return CapacityFrames - _count; }
    }

    /// <summary>Frames the mixer has played so far (since creation or <see cref="Clear"/>).</summary>
    public long FramesRead
    {
        get { lock (_gate) return _framesRead; }
    }

    /// <summary>Output frames the mixer had to fill with silence because the queue was empty.</summary>
    public long UnderrunFrames
    {
        get { lock (_gate) return _underrun; }
    }

    /// <summary>No more blocks will come: the source stops once the queue is drained.</summary>
    public bool EndOfStream
    {
        get => _endOfStream;
        set => _endOfStream = value;
    }

    /// <summary>
    /// Appends whole frames of interleaved samples, as many as there is room for; returns how many frames were
    /// taken (a trailing partial frame is never taken).
    /// </summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        lock (_gate)
        {
            int n = Math.Min(frames, CapacityFrames - _count);
            int tail = (_head + _count) % CapacityFrames;
            int first = Math.Min(n, CapacityFrames - tail);
            interleaved[..(first * Channels)].CopyTo(_ring.AsSpan(tail * Channels));
            if (n > first)
                interleaved.Slice(first * Channels, (n - first) * Channels).CopyTo(_ring);
            _count += n;
            return n;
        }
    }

    /// <summary>Drops every queued frame and starts the counters over (a seek, a new track).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _head = 0;
            _count = 0;
            _framesRead = 0;
            _underrun = 0;
        }
        _endOfStream = false;
    }

    // ---- the mixer's side (main thread) ----

    internal object Gate => _gate;

    /// <summary>Queued frames; call while holding <see cref="Gate"/>.</summary>
    internal int CountLocked => _count;

    /// <summary>Sample <paramref name="channel"/> of the queued frame at <paramref name="offset"/> from the head; call while holding <see cref="Gate"/>.</summary>
    internal float PeekLocked(int offset, int channel) => _ring[(_head + offset) % CapacityFrames * Channels + channel];

    /// <summary>Drops <paramref name="frames"/> played frames from the head; call while holding <see cref="Gate"/>.</summary>
    internal void AdvanceLocked(int frames, int underrun)
    {
        frames = Math.Min(frames, _count);
        _head = (_head + frames) % CapacityFrames;
        _count -= frames;
        _framesRead += frames;
        _underrun += underrun;
    }
}
