namespace Varn.Engine;

/// <summary>
/// Plays a video (a direct stream or an HLS playlist over http or https) onto a texture that
/// <see cref="VideoDisplay"/>s show. Decoding runs on a thread of its own (<see cref="VideoDecoder"/>); frames are
/// shown by their timestamps on a clock that runs with the engine's unscaled time while the video plays, and the
/// sound goes to <see cref="Sound"/> with the volume and mute applied.
/// <para>
/// Everything it reports comes through <see cref="Events"/> on the main thread, during its Update: metadata and
/// ready-to-play once the stream is open; first frame and started; stalled when a frame is due and the input
/// starves, unstalled when frames flow again; started and finished buffering while the input waits; seeking;
/// finished at the end (looping starts over instead); closing; and errors with <see cref="VideoError.LoadFailed"/>
/// (the address could not be opened, or holds no playable video) or <see cref="VideoError.DecodeFailed"/>.
/// </para>
/// <para>Destroying the component (a scene load, a restart) stops the decoder's thread and frees it.</para>
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>
    /// A PEM file of extra trusted root certificates for the decoder's TLS (the tests' own root); null uses the
    /// system's trust store only. Certificates are always checked.
    /// </summary>
    internal static string? TestTrustedRootsPemFile { get; set; }

    /// <summary>
    /// Makes the sound output of a new player; null (the default) gives each player an
    /// <see cref="AudioSourceVideoSound"/>, an audio source on its object. A factory may answer null: the sound is
    /// then decoded and dropped.
    /// </summary>
    public static Func<VideoPlayer, IVideoSound?>? SoundFactory { get; set; }

    /// <summary>Frames of the decoder's queue for new players.</summary>
    public static int QueueFrames { get; set; } = VideoDecoder.DefaultQueueFrames;

    private const double FrameMsFallback = 40.0;

    /// <summary>How long the decoder must have waited for input before the player counts the input as starving.</summary>
    public const int StarvingMs = 100;

    private VideoDecoder? _decoder;
    private string? _path;
    private VideoLocation _location;
    private bool _autoStart = true;
    private Texture2D? _texture;
    private IVideoSound? _sound;
    private bool _soundMade;
    private readonly float[] _pcm = new float[VideoDecoder.SoundRate / 10 * VideoDecoder.SoundChannels];

    private float _volume = 1f;
    private bool _muted;
    private bool _loop;

    // playback state
    private bool _ready, _failed, _playing, _finished;
    private bool _firstFrame, _startPending, _stalled, _buffering, _seeking;
    private double _clockMs;
    private double _engineTime;
    private long _lastPts = -1;
    private long _seekSerial;
    private long _seekTarget;
    private double _frameMs = FrameMsFallback;
    private int _width, _height;
    private long _durationMs = -1;
    private string _errorText = "";
    private VideoDecoder.Status _status;

    /// <summary>Raised on the main thread for everything the player reports: the player, the event and an error code.</summary>
    public event Action<VideoPlayer, VideoEventType, VideoError>? Events;

    // ---- what was opened ----

    /// <summary>The path or address last opened (null before the first open and after <see cref="Close"/>).</summary>
    public string? Path => _path;

    /// <summary>Where <see cref="Path"/> is found.</summary>
    public VideoLocation Location => _location;

    /// <summary>Whether opening starts playback by itself.</summary>
    public bool AutoStart
    {
        get => _autoStart;
        set => _autoStart = value;
    }

    /// <summary>The frame shown (null until the first frame); a new texture when the size changes.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Size of the video (0 until its metadata are known).</summary>
    public int VideoWidth => _width;

    public int VideoHeight => _height;

    /// <summary>Length in milliseconds; -1 while unknown or for a live stream.</summary>
    public long DurationMs => _durationMs;

    /// <summary>The text of the last failure ("" without one).</summary>
    public string ErrorText => _errorText;

    /// <summary>Where the sound goes; made on the first open (see <see cref="SoundFactory"/>) unless set before.</summary>
    public IVideoSound? Sound
    {
        get => _sound;
        set
        {
            _sound?.End();
            _sound = value;
            _soundMade = true;
            ApplyVolume();
        }
    }

    // ---- settings ----

    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            ApplyVolume();
            Fire(VideoEventType.PropertiesChanged);
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            if (value == _muted) return;
            _muted = value;
            ApplyVolume();
            Fire(VideoEventType.PropertiesChanged);
        }
    }

    /// <summary>At the end, start over instead of finishing.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            Fire(VideoEventType.PropertiesChanged);
        }
    }

    // ---- state ----

    /// <summary>The stream is open and playable.</summary>
    public bool CanPlay => _ready && !_failed;

    /// <summary>Playback runs (it may be waiting in a stall).</summary>
    public bool IsPlaying => _playing && !_finished && !_failed;

    public bool IsFinished => _finished;

    public bool IsPaused => _ready && !_playing && !_finished;

    public bool IsStalled => _stalled;

    public bool IsBuffering => _buffering;

    public bool IsSeeking => _seeking;

    /// <summary>The playback position in milliseconds (the seek's target while a seek runs).</summary>
    public long CurrentTimeMs => _seeking ? _seekTarget : (long)Math.Round(_clockMs);

    /// <summary>Frames decoded and waiting to be shown.</summary>
    public int BufferedFrames => _decoder is { IsDisposed: false } d ? d.GetStatus().QueuedFrames : 0;

    /// <summary>The decoder has read and decoded everything (until a seek): no more frames will come.</summary>
    public bool InputEnded => _decoder is { IsDisposed: false } d && d.GetStatus().InputEnded != 0;

    /// <summary>The time of the frame shown (-1 before the first).</summary>
    public long FrameTimeMs => _lastPts;

    /// <summary>Decoder threads running in the process.</summary>
    public static int LiveDecoderThreads => VideoDecoder.LiveThreads;

    // ---- operations ----

    /// <summary>
    /// Opens a video (closing the one before): <paramref name="path"/> as <paramref name="location"/> says. Only
    /// http and https addresses are played; anything else reports a load failure. Starts playing by itself with
    /// <paramref name="autoPlay"/>.
    /// </summary>
    public bool Open(VideoLocation location, string path, bool autoPlay = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        CloseDecoder(fireClosing: _decoder is not null);
        _path = path;
        _location = location;
        _autoStart = autoPlay;
        _playing = autoPlay;
        _startPending = autoPlay;
        string address = location switch
        {
            VideoLocation.RelativeToStreamingAssets => System.IO.Path.Combine(AppFolders.StreamingAssetsPath, path),
            VideoLocation.RelativeToPersistentData => System.IO.Path.Combine(AppFolders.PersistentDataPath, path),
            _ => path,
        };
        if (!_soundMade)
        {
            _soundMade = true;
            _sound = SoundFactory is { } make ? make(this) : new AudioSourceVideoSound(this);
            ApplyVolume();
        }
        _sound?.Begin(VideoDecoder.SoundChannels, VideoDecoder.SoundRate);
        _decoder = VideoDecoder.Open(address, TestTrustedRootsPemFile, QueueFrames);
        return true;
    }

    public void Play()
    {
        if (_decoder is null || _failed) return;
        if (_finished)
        {
            _finished = false;
            SeekTo(0);
        }
        if (_playing) return;
        _playing = true;
        _sound?.SetPaused(false);
        if (_firstFrame && !_seeking) Fire(VideoEventType.Started);
        else _startPending = true;
    }

    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _startPending = false;
        _sound?.SetPaused(true);
    }

    /// <summary>Stops playback where it is (as a pause).</summary>
    public void Stop() => Pause();

    /// <summary>Closes the video: the decoder's thread ends and the texture shows nothing.</summary>
    public void Close()
    {
        CloseDecoder(fireClosing: _decoder is not null);
        _path = null;
    }

    /// <summary>Back to the start; with <paramref name="pause"/> playback pauses, otherwise it keeps its state.</summary>
    public void Rewind(bool pause)
    {
        if (_decoder is null) return;
        if (pause) Pause();
        _finished = false;
        SeekTo(0);
    }

    /// <summary>A fast seek: to the key frame at or before <paramref name="timeMs"/> (never below 0).</summary>
    public void SeekFast(long timeMs)
    {
        if (_decoder is null || !_ready) return;
        _finished = false;
        SeekTo(Math.Max(0, timeMs));
    }

    private void SeekTo(long ms)
    {
        if (_decoder is null) return;
        _seekSerial = _decoder.Seek(ms);
        _seekTarget = ms;
        _seeking = true;
        _stalled = false;
        _sound?.Flush();
        Fire(VideoEventType.StartedSeeking);
    }

    // ======================================================================================
    // per frame
    // ======================================================================================

    protected override void Update()
    {
        if (_decoder is null) return;
        try
        {
            Step();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void Step()
    {
        VideoDecoder d = _decoder!;
        _status = d.GetStatus();
        if (_failed) return;
        if (_status.State == VideoDecoder.StateFailed)
        {
            Fail(_status.Error == 2 ? VideoError.DecodeFailed : VideoError.LoadFailed, d.ErrorText());
            return;
        }
        if (_status.State != VideoDecoder.StateReady) return;
        if (!_ready)
        {
            _ready = true;
            _width = _status.Width;
            _height = _status.Height;
            _durationMs = _status.DurationMs;
            _frameMs = _status.FrameRate > 1 ? 1000.0 / _status.FrameRate : FrameMsFallback;
            Fire(VideoEventType.MetaDataReady);
            if (Replaced(d)) return;
            Fire(VideoEventType.ReadyToPlay);
            if (Replaced(d)) return;
        }

        bool due = d.Peek(out long nextPts, out _, out _);
        if (_seeking)
        {
            if (_status.SeekDone < _seekSerial) return;
            if (!due && _status.InputEnded == 0)
            {
                UpdateBuffering(false);
                return;
            }
            _seeking = false;
            _clockMs = due ? nextPts : _seekTarget;
            _engineTime = Time.UnscaledTimeAsDouble;
            _lastPts = -1;
            if (due) ShowDue();
            Fire(VideoEventType.FinishedSeeking);
            if (Replaced(d)) return;
            if (_firstFrame && _playing && _startPending)
            {
                _startPending = false;
                Fire(VideoEventType.Started);
                if (Replaced(d)) return;
            }
            if (_firstFrame)
            {
                UpdateBuffering(d.Peek(out _, out _, out _));
                CheckEnd();
                return;
            }
            due = d.Peek(out nextPts, out _, out _);
        }

        if (!_firstFrame)
        {
            if (!due && _lastPts < 0)
            {
                UpdateBuffering(false);
                CheckEnd();
                return;
            }
            if (due)
            {
                _clockMs = nextPts;
                ShowDue();
            }
            _engineTime = Time.UnscaledTimeAsDouble;
            _firstFrame = true;
            Fire(VideoEventType.FirstFrameReady);
            if (Replaced(d)) return;
            if (_playing && _startPending)
            {
                _startPending = false;
                Fire(VideoEventType.Started);
                if (Replaced(d)) return;
            }
            UpdateBuffering(true);
            return;
        }

        double now = Time.UnscaledTimeAsDouble;
        if (_playing && !_stalled && !_finished)
            _clockMs += (now - _engineTime) * 1000.0;
        _engineTime = now;

        bool shown = ShowDue();
        PumpSound();
        due = d.Peek(out _, out _, out _);
        UpdateBuffering(due || shown);
        if (Replaced(d)) return;

        // A frame is due but none has come: the input starves.
        double nextDue = _lastPts + _frameMs;
        if (_stalled)
        {
            if (due || shown)
            {
                _stalled = false;
                Fire(VideoEventType.Unstalled);
                if (Replaced(d)) return;
            }
        }
        else if (_playing && !_finished && !due && InputStarving && _clockMs + 0.5 >= nextDue)
        {
            _clockMs = nextDue;
            _stalled = true;
            Fire(VideoEventType.Stalled);
            if (Replaced(d)) return;
        }
        CheckEnd();
    }

    // A handler closed or reopened the video.
    private bool Replaced(VideoDecoder d) => !ReferenceEquals(_decoder, d) || _failed;

    // Copies the frame due on the clock into the texture (no allocation unless the size changed).
    private bool ShowDue()
    {
        VideoDecoder d = _decoder!;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Texture2D tex = EnsureTexture(_texture?.Width ?? _width, _texture?.Height ?? _height);
            // Half a millisecond of slack, so that a clock summed from frame times lands on the frame it names.
            int r = d.Take((long)(_clockMs + 0.5), tex.GetRawTextureData(), tex.Width, tex.Height, out long pts, out int fw, out int fh);
            if (r == 1)
            {
                tex.Apply();
                _lastPts = pts;
                return true;
            }
            if (r != 2) return false;
            bool resized = _texture is not null && (fw != _width || fh != _height);
            _width = fw;
            _height = fh;
            EnsureTexture(fw, fh);
            if (resized) Fire(VideoEventType.ResolutionChanged);
        }
        return false;
    }

    private Texture2D EnsureTexture(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (_texture is not null && !_texture.IsDestroyed)
        {
            if (_texture.Width != w || _texture.Height != h) _texture.Resize(w, h);
            return _texture;
        }
        _texture = new Texture2D(w, h) { Name = "Video", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        return _texture;
    }

    // The decoder has waited a while for input, with nothing queued.
    private bool InputStarving => _status.InputEnded == 0 && _status.ReadWaitMs >= StarvingMs;

    private void UpdateBuffering(bool due)
    {
        bool waiting = !due && InputStarving;
        if (!_buffering && waiting)
        {
            _buffering = true;
            Fire(VideoEventType.StartedBuffering);
        }
        else if (_buffering && (due || _status.InputEnded != 0))
        {
            _buffering = false;
            Fire(VideoEventType.FinishedBuffering);
        }
    }

    private void CheckEnd()
    {
        if (_finished || _status.InputEnded == 0 || _decoder!.Peek(out _, out _, out _)) return;
        if (_firstFrame && _clockMs < _lastPts + _frameMs) return;
        if (!_firstFrame && _status.FramesDecoded > 0) return;
        if (_loop && _firstFrame)
        {
            SeekTo(0);
            return;
        }
        _finished = true;
        _playing = false;
        _stalled = false;
        _sound?.SetPaused(true);
        Fire(VideoEventType.FinishedPlaying);
    }

    private void PumpSound()
    {
        IVideoSound? sound = _sound;
        VideoDecoder d = _decoder!;
        if (sound is null || !_playing) return;
        for (int guard = 0; guard < 8; guard++)
        {
            int room = Math.Min(sound.FreeFrames, _pcm.Length / VideoDecoder.SoundChannels);
            if (room <= 0) return;
            int n = d.ReadAudio(_pcm.AsSpan(0, room * VideoDecoder.SoundChannels), out long pts);
            if (n <= 0) return;
            // Sound that lies well behind the picture (after a seek, a stall) is dropped.
            double endMs = pts + n * 1000.0 / VideoDecoder.SoundRate;
            if (endMs < _clockMs - 100) continue;
            sound.Write(_pcm.AsSpan(0, n * VideoDecoder.SoundChannels));
        }
    }

    private void Fail(VideoError error, string text)
    {
        _failed = true;
        _playing = false;
        _errorText = text;
        Fire(VideoEventType.Error, error);
    }

    private void ApplyVolume() => _sound?.SetVolume(_muted ? 0f : _volume);

    private void CloseDecoder(bool fireClosing)
    {
        if (fireClosing) Fire(VideoEventType.Closing);
        _decoder?.Dispose();
        _decoder = null;
        _sound?.End();
        _ready = _failed = _playing = _finished = false;
        _firstFrame = _startPending = _stalled = _buffering = _seeking = false;
        _clockMs = 0;
        _lastPts = -1;
        _width = _height = 0;
        _durationMs = -1;
        _errorText = "";
        if (_texture is not null && !_texture.IsDestroyed)
        {
            Array.Clear(_texture.GetRawTextureData());
            _texture.Apply();
        }
    }

    /// <summary>Reports an event as the player would (tests of the listeners use it).</summary>
    internal void Raise(VideoEventType type, VideoError error = VideoError.None) => Fire(type, error);

    private void Fire(VideoEventType type, VideoError error = VideoError.None)
    {
        var handlers = Events;
        if (handlers is null) return;
        foreach (Action<VideoPlayer, VideoEventType, VideoError> h in handlers.GetInvocationList())
        {
            try
            {
                h(this, type, error);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        _decoder?.Dispose();
        _decoder = null;
        _sound?.End();
        _sound = null;
        if (_texture is not null) Destroy(_texture);
        _texture = null;
    }
}
