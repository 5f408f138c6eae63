using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Varn.Engine;

/// <summary>
/// Where the mix goes: every frame the mixer hands each sink the frame's stereo samples (interleaved left,
/// right, at <see cref="AudioMixer.SampleRate"/>). Sinks are called on the main thread.
/// </summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>Takes the mix and drops it: the output of a machine without sound.</summary>
public sealed class SilentAudioSink : IAudioSink
{
    /// <summary>Frames dropped so far.</summary>
    public long Frames { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo) => Frames += interleavedStereo.Length / AudioMixer.Channels;
}

/// <summary>Keeps the whole mix in memory (for tests): interleaved stereo samples in order.</summary>
public sealed class MemoryAudioSink : IAudioSink
{
    private float[] _data = new float[AudioMixer.SampleRate * AudioMixer.Channels];
    private int _length;

    /// <summary>Stereo frames kept so far.</summary>
    public int Frames => _length / AudioMixer.Channels;

    /// <summary>Every sample kept so far, interleaved (left, right).</summary>
    public ReadOnlySpan<float> Samples => _data.AsSpan(0, _length);

    public float Left(int frame) => _data[frame * 2];

    public float Right(int frame) => _data[frame * 2 + 1];

    public void Clear() => _length = 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_length + interleavedStereo.Length > _data.Length)
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + interleavedStereo.Length));
        interleavedStereo.CopyTo(_data.AsSpan(_length));
        _length += interleavedStereo.Length;
    }
}

/// <summary>
/// Writes the mix to a WAV file: 32-bit float stereo at <see cref="AudioMixer.SampleRate"/>. The header's
/// sizes are brought up to date about once a second and when the sink is flushed or disposed, so the file
/// is readable while it grows.
/// </summary>
public sealed class WavFileAudioSink : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private long _dataBytes;
    private long _sinceHeader;
    private bool _disposed;

    /// <summary>Creates (or replaces) the file. Throws the usual I/O exceptions when it cannot be written.</summary>
    public WavFileAudioSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Span<byte> header = stackalloc byte[HeaderBytes];
        FillHeader(header, 0);
        _file.Write(header);
    }

    public string Path { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames => _dataBytes / (sizeof(float) * AudioMixer.Channels);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(interleavedStereo);
        if (BitConverter.IsLittleEndian) _file.Write(bytes);
        else
        {
            Span<byte> one = stackalloc byte[4];
            foreach (float f in interleavedStereo)
            {
                BinaryPrimitives.WriteSingleLittleEndian(one, f);
                _file.Write(one);
            }
        }
        _dataBytes += bytes.Length;
        _sinceHeader += interleavedStereo.Length;
        if (_sinceHeader >= AudioMixer.SampleRate * AudioMixer.Channels)
            Flush();
    }

    /// <summary>Writes buffered samples and the current sizes into the header.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _sinceHeader = 0;
        long end = _file.Position;
        Span<byte> header = stackalloc byte[HeaderBytes];
        FillHeader(header, _dataBytes);
        _file.Position = 0;
        _file.Write(header);
        _file.Position = end;
        _file.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Flush();
        }
        finally
        {
            _disposed = true;
            _file.Dispose();
        }
    }

    private static void FillHeader(Span<byte> h, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        const int channels = AudioMixer.Channels, rate = AudioMixer.SampleRate, bits = 32;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }
}
