namespace Varn.Engine;

/// <summary>What happened to a <see cref="VideoPlayer"/>, reported through <see cref="VideoPlayer.Events"/> on the main thread.</summary>
public enum VideoEventType
{
    /// <summary>The stream was opened: its size, length and frame rate are known.</summary>
    MetaDataReady,
    /// <summary>The video can be played.</summary>
    ReadyToPlay,
    /// <summary>Playback started, or resumed after a pause.</summary>
    Started,
    /// <summary>The first frame is on the video's texture.</summary>
    FirstFrameReady,
    /// <summary>The last frame was shown (never while looping).</summary>
    FinishedPlaying,
    /// <summary>The video is being closed.</summary>
    Closing,
    /// <summary>Opening or decoding failed; the event's error code says which.</summary>
    Error,
    /// <summary>The subtitle track changed.</summary>
    SubtitleChange,
    /// <summary>A frame is due but the input starves: playback waits.</summary>
    Stalled,
    /// <summary>Frames flow again after a stall.</summary>
    Unstalled,
    /// <summary>The video's size changed.</summary>
    ResolutionChanged,
    /// <summary>A seek began.</summary>
    StartedSeeking,
    /// <summary>A seek landed: the first frame at the new position is shown.</summary>
    FinishedSeeking,
    /// <summary>The input waits for data: no frame is queued.</summary>
    StartedBuffering,
    /// <summary>Frames are queued again.</summary>
    FinishedBuffering,
    /// <summary>Properties of the video (volume, looping) changed.</summary>
    PropertiesChanged,
    /// <summary>The item of a playlist changed.</summary>
    PlaylistItemChanged,
    /// <summary>A playlist ended.</summary>
    PlaylistFinished,
}

/// <summary>Why a <see cref="VideoPlayer"/> reported <see cref="VideoEventType.Error"/>.</summary>
public enum VideoError
{
    None = 0,
    /// <summary>The address could not be opened or holds no playable video.</summary>
    LoadFailed = 1,
    /// <summary>The video could not be decoded.</summary>
    DecodeFailed = 2,
}

/// <summary>Where the path given to <see cref="VideoPlayer.Open"/> is found.</summary>
public enum VideoLocation
{
    /// <summary>The path is an absolute path or a URL, used as given.</summary>
    AbsolutePathOrUrl = 0,
    /// <summary>Relative to the built-in streaming folder.</summary>
    RelativeToStreamingAssets = 1,
    /// <summary>Relative to the persistent data folder.</summary>
    RelativeToPersistentData = 2,
}

/// <summary>How a <see cref="VideoDisplay"/> puts the frame into its rect.</summary>
public enum VideoScaleMode
{
    /// <summary>The frame is stretched to fill the rect.</summary>
    StretchToFill = 0,
    /// <summary>The whole frame is shown inside the rect, keeping its proportions.</summary>
    ScaleToFit = 1,
    /// <summary>The frame covers the rect, keeping its proportions; what lies outside is cut off.</summary>
    ScaleAndCrop = 2,
}

/// <summary>
/// Where a video's sound goes: interleaved float frames at the stream's rate, written block by block as they are
/// decoded. <see cref="VideoPlayer.Sound"/> holds one per player.
/// </summary>
public interface IVideoSound
{
    /// <summary>A new stream of sound begins (after an open), with its channels and rate.</summary>
    void Begin(int channels, int rate);

    /// <summary>Frames the output takes now.</summary>
    int FreeFrames { get; }

    /// <summary>Appends frames; returns how many were taken.</summary>
    int Write(ReadOnlySpan<float> interleaved);

    /// <summary>Drops what was written and not yet played (a seek).</summary>
    void Flush();

    void SetPaused(bool paused);

    /// <summary>Volume from 0 to 1, mute already applied.</summary>
    void SetVolume(float volume);

    /// <summary>The stream ended or the video was closed.</summary>
    void End();
}
