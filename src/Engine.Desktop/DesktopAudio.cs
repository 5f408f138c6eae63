using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// The desktop's sound output: the engine's mix goes to a raylib audio stream (32-bit float stereo at the
/// mixer's rate) when the sound device opens; otherwise one line says so and the mix goes to a silent sink.
/// The stream is fed from a short queue each frame: when the device wants more than the engine has mixed it
/// gets silence, and when the engine runs ahead of the device the oldest queued sound is dropped, so the delay
/// stays under a fifth of a second.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioSink, IDisposable
{
    /// <summary>Frames per buffer of the raylib stream (it keeps two).</summary>
    public const int BufferFrames = 2048;

    private const int MaxQueuedFrames = AudioMixer.SampleRate / 5;

    private readonly float[] _queue = new float[(MaxQueuedFrames + BufferFrames) * AudioMixer.Channels];
    private readonly float[] _block = new float[BufferFrames * AudioMixer.Channels];
    private int _queued; // frames
    private AudioStream _stream;
    private bool _disposed;

    private DesktopAudio(AudioStream stream) => _stream = stream;

    /// <summary>Frames of silence the device was given because the mix had not come yet.</summary>
    public long UnderrunFrames { get; private set; }

    /// <summary>Frames dropped because the engine ran ahead of the device.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>
    /// Opens the sound device and its stream. Returns the stream's sink, or, when there is no device, a
    /// <see cref="SilentAudioSink"/> after one line to <paramref name="report"/>.
    /// </summary>
    public static IAudioSink Open(Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        string? why = null;
        try
        {
            RaylibLog.Install();
            SilenceAlsa();
            RaylibLog.Quietly(() =>
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                    why = RaylibLog.LastProblem ?? "the device did not open";
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
        }
        if (why is null)
        {
            AudioStream stream = default;
            RaylibLog.Quietly(() =>
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
                if (!Raylib.IsAudioStreamValid(stream))
                    why = RaylibLog.LastProblem ?? "the audio stream could not be made";
            });
            if (why is null)
            {
                var output = new DesktopAudio(stream);
                output.Prime();
                Raylib.PlayAudioStream(stream);
                report($"audio: sound device open ({AudioMixer.SampleRate} Hz stereo)");
                return output;
            }
            Raylib.CloseAudioDevice();
        }
        report("audio: no sound device (" + OneLine(why) + "); the mix goes to the silent sink");
        return new SilentAudioSink();
    }

    // The sound library behind the device prints its own complaints straight to stderr when there is no sound card;
    // the one line of Open says what matters.
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no such library: nothing to silence
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed) return;
        int frames = interleavedStereo.Length / AudioMixer.Channels;
        int capacity = _queue.Length / AudioMixer.Channels;
        if (frames >= capacity)
        {
            interleavedStereo = interleavedStereo[^(capacity * AudioMixer.Channels)..];
            DroppedFrames += frames - capacity + _queued;
            _queued = 0;
            frames = capacity;
        }
        else if (_queued + frames > capacity)
        {
            Drop(_queued + frames - capacity);
        }
        interleavedStereo.CopyTo(_queue.AsSpan(_queued * AudioMixer.Channels));
        _queued += frames;
        Pump();
        if (_queued > MaxQueuedFrames) Drop(_queued - MaxQueuedFrames);
    }

    // Hands the device every buffer it has finished with.
    private void Pump()
    {
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            int n = Math.Min(_queued, BufferFrames);
            Span<float> block = _block;
            ReadOnlySpan<float> src = _queue.AsSpan(0, n * AudioMixer.Channels);
            for (int i = 0; i < src.Length; i++) block[i] = Math.Clamp(src[i], -1f, 1f);
            block[src.Length..].Clear();
            if (n < BufferFrames) UnderrunFrames += BufferFrames - n;
            Drop(n, counted: false);
            fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    private void Prime()
    {
        Array.Clear(_block);
        fixed (float* p = _block)
        {
            Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    private void Drop(int frames, bool counted = true)
    {
        frames = Math.Min(frames, _queued);
        if (frames <= 0) return;
        int ch = AudioMixer.Channels;
        _queue.AsSpan(frames * ch, (_queued - frames) * ch).CopyTo(_queue);
        _queued -= frames;
        if (counted) DroppedFrames += frames;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
