using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Audio;

/// <summary>
/// One sound started by <see cref="CSAudioMgr"/>: an audio source on some scene object and the state of its play
/// (counts, loop, fades). A destroyed handler stays usable as a value (<see cref="CSAudioMgr.IsHandlerNull"/>
/// answers true). It is also the loop handle of the older ambient manager.
/// </summary>
public sealed class CSAudioHandler : CSEnvSoundMgr.ILoopHandle
{
    /// <summary>The audio source was added by this handler and goes with it.</summary>
    public bool _isSelfCreated;
    public AudioSource? _audioSource;
    /// <summary>The object that carries the source.</summary>
    [ScriptVisible] public GameObject? sceneObject;
    /// <summary>World position of a positioned sound.</summary>
    [ScriptVisible] public Vector3 pos;
    /// <summary>The audio entry (none for a name the configuration lacks).</summary>
    public CSAudioConfig? Config;
    public CSAudioGroup? Group;
    public CSAudioGroupConfig? GroupConfig;
    /// <summary>The audio name under which the play counts.</summary>
    public string? AudioName;
    /// <summary>False for background music: selects the music master volume.</summary>
    public bool IsSfx = true;
    /// <summary><see cref="sceneObject"/> was made for this handler and is destroyed with it.</summary>
    public bool NeedDestroyObject;
    /// <summary>The play counts in its group and audio play counts.</summary>
    public bool IsPlaying;
    /// <summary>Started as a loop.</summary>
    public bool IsLoop;
    /// <summary>Handler volume (before the master volume).</summary>
    public float Volume = 1f;
    /// <summary>Position in the clip list of a list or random audio.</summary>
    public int AudioIndex;
    /// <summary>Remaining pause before the next clip, seconds.</summary>
    public float TimeToNext;
    public bool IsFading;
    /// <summary>Destroy the handler when the fade ends (a fade-out to stop).</summary>
    public bool DestroyWhenDoneFade;
    public float FadeToVolume;
    /// <summary>Volume units per second.</summary>
    public float FadeSpeed;
    public bool IsDestroyed;

    // In AllHandlers (the tick's membership test), and whether the pause after a looped clip has been drawn.
    internal bool listed;
    internal bool pauseDrawn;

    public CSAudioHandler(GameObject? sceneObject) => this.sceneObject = sceneObject;

    /// <summary>A new handler on the object.</summary>
    public static CSAudioHandler GetHandler(GameObject? sceneObject) => new(sceneObject);

    /// <summary>The source, added to the object on first use.</summary>
    public AudioSource audioSource
    {
        get
        {
            if (_audioSource is { IsDestroyed: false } s) return s;
            if (sceneObject is not { IsDestroyed: false } go)
                throw new InvalidOperationException("the sound \"" + AudioName + "\" has no scene object to carry its audio source");
            _audioSource = go.AddComponent<AudioSource>();
            _isSelfCreated = true;
            return _audioSource;
        }
    }

    /// <summary>The source, or null; never adds one.</summary>
    public AudioSource? RawgetAudioSource() => _audioSource is { IsDestroyed: false } s ? s : null;

    [ScriptVisible]
    public string? GetAudioName() => AudioName;

    /// <summary>Plays through an existing source, which then stays when the handler goes.</summary>
    public void SetAudioSource(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull((object?)source, nameof(source));
        _audioSource = source;
        _isSelfCreated = false;
    }

    /// <summary>A handler fading out to be destroyed ignores every later fade request.</summary>
    public bool IsFadingOutToDestroy => IsFading && DestroyWhenDoneFade;

    /// <summary>
    /// Starts a fade of the handler volume to <paramref name="target"/> at <paramref name="speed"/> volume units per
    /// second, unless the handler already fades out to be destroyed. A speed of 0 or less reaches the target at once
    /// (and, with <paramref name="destroyWhenDone"/>, destroys the handler at once).
    /// </summary>
    public void FadeVolume(float target, float speed, bool destroyWhenDone)
    {
        if (IsFadingOutToDestroy || IsDestroyed) return;
        FadeToVolume = target;
        FadeSpeed = speed;
        DestroyWhenDoneFade = destroyWhenDone;
        IsFading = true;
        if (!(speed > 0f)) CSAudioMgr.StepFade(this, 0f);
    }

    /// <summary>
    /// The destroy step: when the handler is in the list of all handlers, its counts fall (if it plays) and it leaves
    /// that list and its group's list.
    /// </summary>
    public void OnDestroyStep()
    {
        if (!listed) return;
        if (IsPlaying)
        {
            IsPlaying = false;
            if (Group is { } g)
            {
                g.PlayCount = Math.Max(0, g.PlayCount - 1);
                if (g.PlayCount == 0) g.IsHasPlayingStateDirty = true;
            }
            if (AudioName is not null && CSAudioMgr.GetPlayInfo(AudioName, false) is { } info)
                info.PlayCount = Math.Max(0, info.PlayCount - 1);
        }
        CSAudioMgr.Unlist(this);
    }

    GameObject? CSEnvSoundMgr.ILoopHandle.LoopObject => sceneObject is { IsDestroyed: false } go ? go : null;

    string CSEnvSoundMgr.ILoopHandle.AudioName => AudioName ?? "";
}
