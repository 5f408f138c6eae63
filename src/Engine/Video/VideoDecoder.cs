using System.Runtime.InteropServices;
using System.Text;
using Varn.Engine.Native;

namespace Varn.Engine;

/// <summary>
/// One open video in the native decoder "varnvideo" (natives/varnvideo.c): a thread of its own opens the address,
/// demuxes and decodes into a bounded queue of RGBA frames and a ring of float sound. Only http and https are
/// opened, with TLS certificates checked. <see cref="Dispose"/> stops the thread and frees everything.
/// </summary>
internal sealed unsafe class VideoDecoder : IDisposable
{
    public const string LibraryName = "varnvideo";

    public const int StateOpening = 0, StateReady = 1, StateFailed = 2;

    [StructLayout(LayoutKind.Sequential)]
    public struct Status
    {
        public int State;
        public int Error;
        public int Width, Height;
        public long DurationMs;
        public double FrameRate;
        public int HasAudio;
        public int QueuedFrames;
        public int InputEnded;
        public int Reading;
        public long SeekSerial;
        public long SeekDone;
        public long FramesDecoded;
        public long AudioDropped;
        public long ReadWaitMs;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Options
    {
        public int StructSize;
        public byte* CaFile;
        public int QueueFrames;
        public int AudioRate;
        public int AudioChannels;
        public int AudioMs;
    }

    private static readonly NativeLibraryBinding Library = new(LibraryName);
    private static readonly NativeEntryPoint OpenEntry = Library.Entry("vv_open");
    private static readonly NativeEntryPoint CloseEntry = Library.Entry("vv_close");
    private static readonly NativeEntryPoint StatusSizeEntry = Library.Entry("vv_status_size");
    private static readonly NativeEntryPoint StatusEntry = Library.Entry("vv_get_status");
    private static readonly NativeEntryPoint ErrorTextEntry = Library.Entry("vv_error_text");
    private static readonly NativeEntryPoint PeekEntry = Library.Entry("vv_peek");
    private static readonly NativeEntryPoint TakeEntry = Library.Entry("vv_take");
    private static readonly NativeEntryPoint ReadAudioEntry = Library.Entry("vv_read_audio");
    private static readonly NativeEntryPoint AudioQueuedEntry = Library.Entry("vv_audio_queued");
    private static readonly NativeEntryPoint SeekEntry = Library.Entry("vv_seek");
    private static readonly NativeEntryPoint LiveThreadsEntry = Library.Entry("vv_live_threads");
    private static bool s_checked;

    public const int DefaultQueueFrames = 8;
    public const int SoundRate = 48000;
    public const int SoundChannels = 2;

    private IntPtr _handle;

    private VideoDecoder(IntPtr handle) => _handle = handle;

    /// <summary>The binding behind the decoder (name, loaded path).</summary>
    public static NativeLibraryBinding Binding => Library;

    /// <summary>Decoder threads running in the process.</summary>
    public static int LiveThreads => ((delegate* unmanaged[Cdecl]<int>)LiveThreadsEntry.Address)();

    /// <summary>Starts decoding <paramref name="url"/>; <paramref name="trustedRootsPemFile"/> adds trusted roots for TLS.</summary>
    public static VideoDecoder Open(string url, string? trustedRootsPemFile, int queueFrames = DefaultQueueFrames)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!s_checked)
        {
            int size = ((delegate* unmanaged[Cdecl]<int>)StatusSizeEntry.Address)();
            if (size != sizeof(Status))
                throw new InvalidOperationException($"the video decoder's status is {size} bytes, this engine reads {sizeof(Status)}");
            s_checked = true;
        }
        byte[] u = Zero(url);
        byte[]? ca = trustedRootsPemFile is null ? null : Zero(trustedRootsPemFile);
        IntPtr h;
        fixed (byte* up = u)
        fixed (byte* cp = ca)
        {
            var o = new Options
            {
                StructSize = sizeof(Options),
                CaFile = cp,
                QueueFrames = queueFrames,
                AudioRate = SoundRate,
                AudioChannels = SoundChannels,
                AudioMs = 2000,
            };
            h = ((delegate* unmanaged[Cdecl]<byte*, Options*, IntPtr>)OpenEntry.Address)(up, &o);
        }
        if (h == IntPtr.Zero) throw new OutOfMemoryException("the video decoder could not start");
        return new VideoDecoder(h);
    }

    public bool IsDisposed => _handle == IntPtr.Zero;

    public Status GetStatus()
    {
        Status s;
        ((delegate* unmanaged[Cdecl]<IntPtr, Status*, void>)StatusEntry.Address)(Handle, &s);
        return s;
    }

    public string ErrorText()
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)ErrorTextEntry.Address;
        Span<byte> buf = stackalloc byte[512];
        int n;
        fixed (byte* b = buf) n = fn(Handle, b, buf.Length);
        return Encoding.UTF8.GetString(buf[..Math.Min(n, buf.Length - 1)]);
    }

    /// <summary>The oldest queued frame's time and size; false when none is queued.</summary>
    public bool Peek(out long ptsMs, out int width, out int height)
    {
        long pts;
        int w, h;
        int any = ((delegate* unmanaged[Cdecl]<IntPtr, long*, int*, int*, int>)PeekEntry.Address)(Handle, &pts, &w, &h);
        ptsMs = pts;
        width = w;
        height = h;
        return any != 0;
    }

    /// <summary>
    /// Copies the frame due at <paramref name="clockMs"/> into <paramref name="rgba"/> (a <paramref name="width"/> ×
    /// <paramref name="height"/> RGBA image, rows bottom-up): 1 when copied, 0 when none is due, 2 when the due
    /// frame has another size (given in <paramref name="frameWidth"/> and <paramref name="frameHeight"/>; nothing taken).
    /// </summary>
    public int Take(long clockMs, byte[] rgba, int width, int height, out long ptsMs, out int frameWidth, out int frameHeight)
    {
        long pts = 0;
        int fw = 0, fh = 0, r;
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, long, byte*, int, int, long*, int*, int*, int>)TakeEntry.Address;
        if (rgba.Length < width * height * 4) throw new ArgumentException("the image is smaller than its size");
        fixed (byte* d = rgba) r = fn(Handle, clockMs, d, width, height, &pts, &fw, &fh);
        ptsMs = pts;
        frameWidth = fw;
        frameHeight = fh;
        return r;
    }

    /// <summary>Takes queued sound into <paramref name="interleaved"/>; returns the frames taken and the first one's time.</summary>
    public int ReadAudio(Span<float> interleaved, out long ptsMs)
    {
        long pts = 0;
        int n;
        fixed (float* d = interleaved)
            n = ((delegate* unmanaged[Cdecl]<IntPtr, float*, int, long*, int>)ReadAudioEntry.Address)(Handle, d, interleaved.Length / SoundChannels, &pts);
        ptsMs = pts;
        return n;
    }

    public int AudioQueued => ((delegate* unmanaged[Cdecl]<IntPtr, int>)AudioQueuedEntry.Address)(Handle);

    /// <summary>Asks for a fast seek to the key frame at or before <paramref name="targetMs"/>; returns its serial.</summary>
    public long Seek(long targetMs) => ((delegate* unmanaged[Cdecl]<IntPtr, long, long>)SeekEntry.Address)(Handle, targetMs);

    private IntPtr Handle => _handle != IntPtr.Zero ? _handle : throw new ObjectDisposedException(nameof(VideoDecoder));

    /// <summary>Stops the decoder's thread (interrupting a blocking read), waits for it and frees everything.</summary>
    public void Dispose()
    {
        IntPtr h = _handle;
        if (h == IntPtr.Zero) return;
        _handle = IntPtr.Zero;
        ((delegate* unmanaged[Cdecl]<IntPtr, void>)CloseEntry.Address)(h);
    }

    private static byte[] Zero(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }
}
