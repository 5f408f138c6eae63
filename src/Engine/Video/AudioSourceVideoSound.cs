namespace Varn.Engine;

/// <summary>
/// A video's sound through the engine's audio output: an <see cref="AudioSource"/> on the player's object (a plain
/// 2D source) that plays an <see cref="AudioBlockStream"/> which the player fills as it decodes. The player's
/// volume and mute become the source's volume; pausing the video pauses the source.
/// </summary>
public sealed class AudioSourceVideoSound : IVideoSound
{
    /// <summary>How much decoded sound the stream holds ahead of what has been played.</summary>
    public const float BufferSeconds = 0.5f;

    private readonly AudioSource _source;
    private AudioBlockStream? _stream;
    private float _volume = 1f;
    private bool _paused;

    public AudioSourceVideoSound(VideoPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        GameObject go = player.GameObject;
        _source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        _source.SpatialBlend = 0f;
        _source.PlayOnAwake = false;
    }

    /// <summary>The source that plays the sound.</summary>
    public AudioSource Source => _source;

    /// <summary>The stream of the current video (null between videos).</summary>
    public AudioBlockStream? Stream => _stream;

    public void Begin(int channels, int rate)
    {
        if (_source.IsDestroyed) return;
        _stream = new AudioBlockStream(channels, rate, Math.Max(2, (int)(rate * BufferSeconds)));
        _source.Stream = _stream;
        _source.Volume = _volume;
        _paused = false;
    }

    public int FreeFrames => _stream?.FreeFrames ?? 0;

    public int Write(ReadOnlySpan<float> interleaved)
    {
        if (_stream is null || _source.IsDestroyed) return 0;
        int taken = _stream.Write(interleaved);
        if (taken > 0 && !_paused && !_source.IsPlaying) _source.Play();
        return taken;
    }

    public void Flush() => _stream?.Clear();

    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (_source.IsDestroyed) return;
        if (paused) _source.Pause();
        else _source.UnPause();
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (!_source.IsDestroyed) _source.Volume = volume;
    }

    public void End()
    {
        if (_stream is null) return;
        _stream = null;
        if (_source.IsDestroyed) return;
        _source.Stop();
        _source.Stream = null;
    }
}
