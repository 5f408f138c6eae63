using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Audio;

/// <summary>
/// Every sound of the game (static, never instantiated). This half plays: one-shots and loops in 2D on a shared
/// object, on a caller's object or at a position in 3D, all kept in <see cref="AllHandlers"/>; each frame it ends
/// finished one-shots, replays queued two-shots, advances looping clip lists with their pauses, moves volume
/// fades and destroys what faded out. It holds the background music with its cross-fades, the channels that
/// switch clip lists, the listener volume (muted on focus loss, or faded by the scripts) and the restart clear.
/// The configuration half reads the configuration and owns the volume rule and the caps.
/// </summary>
public static partial class CSAudioMgr
{
    /// <summary>Name of the shared object that carries the 2D sounds.</summary>
    public const string SharedObjectName = "2DAudioHandler";

    /// <summary>The channel key that switches the background music.</summary>
    public const string BgmChannelKey = "bgm";

    /// <summary>The music fades out at this speed when another music starts.</summary>
    public const float BgmFadeOutSpeed = 0.8f;

    /// <summary>Music cross-fades of a channel switch run at this speed, both ways.</summary>
    public const float ChannelFadeSpeed = 1f;

    /// <summary>A channel switch leaves a clip alone that has less than this many seconds left.</summary>
    public const float ChannelMinLeftSeconds = 2f;

    /// <summary>A two-shot is queued only past this fraction of the playing clip...</summary>
    [ScriptVisible] public static float TwoShotMinRate = 0.5f;

    /// <summary>... and only with more than this many seconds left.</summary>
    [ScriptVisible] public static float TwoShotMinLeftTime = 0.02f;

    private static bool _isFadingAudioListener;
    private static float _fadingAudioListenerVolume;
    private static float _fadingAudioListenerSpeed;
    private static GameObject? _HandlerObj;
    private static CSAudioHandler? _2dSimpleHandler;

    /// <summary>Every handler that plays or fades, in order of start.</summary>
    public static readonly List<CSAudioHandler> AllHandlers = new();

    /// <summary>Audio names with one queued replay.</summary>
    public static readonly HashSet<string> AllTwoShotNames = new(StringComparer.Ordinal);

    private static string? _curBgmName;
    private static CSAudioHandler? _curBgmHandler;

    // The handlers of the tick in progress (those listed when it started).
    private static readonly List<CSAudioHandler> s_tick = new();

    static CSAudioMgr()
    {
        EngineLoop.ResetPerformed += ResetProcessState;
    }

    // ======================================================================================
    // per frame, focus, restart
    // ======================================================================================

    /// <summary>
    /// The per-frame step (the script state is passed but not used), in this order: every handler listed when the
    /// tick starts and still listed at its turn is updated once; every group runs its ducking update; the listener
    /// fade moves. A handler whose update fails is stopped with one error line, and the tick goes on.
    /// </summary>
    public static void Update(LuaState? state)
    {
        float dt = Time.UnscaledDeltaTime;
        float scaledDt = Time.DeltaTime;
        s_tick.Clear();
        s_tick.AddRange(AllHandlers);
        for (int i = 0; i < s_tick.Count; i++)
        {
            CSAudioHandler h = s_tick[i];
            if (!h.listed) continue;
            try
            {
                UpdateHandler(h, dt, scaledDt);
            }
            catch (Exception e)
            {
                Common.LogError("CSAudioMgr.Update: the sound \"" + h.AudioName + "\" is stopped: " + e.Message);
                ForceStop(h);
            }
        }
        s_tick.Clear();
        foreach (CSAudioGroup group in AllGroups.Values)
        {
            try
            {
                UpdateGroup(group);
            }
            catch (Exception e)
            {
                Common.LogError("CSAudioMgr.Update: the ducking of the group \"" + group.GroupId + "\" failed: " + e.Message);
            }
        }
        UpdateListenerFade(dt);
    }

    private static void UpdateHandler(CSAudioHandler h, float dt, float scaledDt)
    {
        if (h.sceneObject is not { IsDestroyed: false })
        {
            DestroyHandler(h);
            return;
        }
        if (h.RawgetAudioSource() is not { } source)
        {
            DestroyHandler(h);
            return;
        }
        if (!source.GameObject.ActiveInHierarchy || !source.Enabled) return;
        if (!source.IsPlaying && !source.Loop)
        {
            if (!h.IsLoop)
            {
                // A finished one-shot; a queued two-shot of its name plays now.
                string? name = h.AudioName;
                DestroyHandler(h);
                if (name is not null && AllTwoShotNames.Remove(name)) PlayOneShot(name);
                return;
            }
            if (h.Config?.Intervals is { Length: > 0 } intervals)
            {
                if (!h.pauseDrawn)
                {
                    h.TimeToNext = intervals.Length == 1 ? intervals[0] : Rand.Range(intervals[0], intervals[1]);
                    h.pauseDrawn = true;
                }
                else if (h.TimeToNext > 0f)
                {
                    h.TimeToNext -= scaledDt;
                    if (h.TimeToNext <= 0f)
                    {
                        h.TimeToNext = 0f;
                        h.pauseDrawn = false;
                        PlayNextAudio(h);
                    }
                }
                else
                {
                    // A drawn pause of 0 or less: the next clip plays on the frame after the draw.
                    h.TimeToNext = 0f;
                    h.pauseDrawn = false;
                    PlayNextAudio(h);
                }
            }
            else
            {
                PlayNextAudio(h);
            }
        }
        StepFade(h, dt);
    }

    /// <summary>Moves a handler's fade by <paramref name="dt"/> seconds; a speed of 0 or less reaches the target at once.</summary>
    internal static void StepFade(CSAudioHandler h, float dt)
    {
        if (!h.IsFading || h.IsDestroyed) return;
        bool done = FadeStep(h.Volume, h.FadeToVolume, h.FadeSpeed, dt, out float v);
        if (done) h.IsFading = false;
        h.Volume = v;
        if (h.RawgetAudioSource() is { } source) source.Volume = v * MasterVolumeOf(h);
        if (done && h.DestroyWhenDoneFade) DestroyHandler(h);
    }

    private static void UpdateListenerFade(float dt)
    {
        if (!_isFadingAudioListener) return;
        if (FadeStep(AudioListener.Volume, _fadingAudioListenerVolume, _fadingAudioListenerSpeed, dt, out float v))
            _isFadingAudioListener = false;
        AudioListener.Volume = v;
    }

    /// <summary>
    /// One step of a linear fade from <paramref name="from"/> towards <paramref name="target"/> at
    /// <paramref name="speed"/> per second (0 or less: at once); true when the target is reached.
    /// </summary>
    private static bool FadeStep(float from, float target, float speed, float dt, out float volume)
    {
        float step = speed > 0f ? speed * dt : float.PositiveInfinity;
        bool done = from <= target ? from + step >= target : from - step <= target;
        volume = done ? target : from <= target ? from + step : from - step;
        return done;
    }

    /// <summary>Mutes (true) or unmutes (false) the listener on focus changes; does nothing while a listener fade runs.</summary>
    [ScriptVisible]
    public static void OnGamePause(bool pause)
    {
        if (_isFadingAudioListener) return;
        AudioListener.Volume = pause ? 0f : 1f;
    }

    /// <summary>Starts or re-targets the listener fade; a speed of 0 or less reaches the target at once.</summary>
    [ScriptVisible]
    public static void FadeAudioListener(float target, float speed)
    {
        _isFadingAudioListener = true;
        _fadingAudioListenerVolume = target;
        _fadingAudioListenerSpeed = speed;
        if (!(speed > 0f)) UpdateListenerFade(0f);
    }

    /// <summary>A listener fade runs.</summary>
    public static bool IsFadingAudioListener => _isFadingAudioListener;

    /// <summary>
    /// The restart clear: stops every sound (also the one-shots of the shared simple source), empties the run-time
    /// groups, the play counts and the two-shot queue, and forgets the music. Configuration, channel indices,
    /// master volumes, the 3D switch, the listener fade, the shared object and the simple handler stay.
    /// </summary>
    public static void Clear()
    {
        foreach (CSAudioHandler h in AllHandlers.ToArray()) StopByHandler(h);
        _2dSimpleHandler?.RawgetAudioSource()?.Stop();
        AllGroups.Clear();
        AllAudioPlayInfos.Clear();
        _curBgmName = "";
        _curBgmHandler = null;
        AllTwoShotNames.Clear();
    }

    // An engine reset starts the audio over as a new process would.
    private static void ResetProcessState()
    {
        AllHandlers.Clear();
        s_tick.Clear();
        AllTwoShotNames.Clear();
        AllConfigs.Clear();
        AllGroupConfigs.Clear();
        AllGroups.Clear();
        All3DConfigs.Clear();
        AllAudioPlayInfos.Clear();
        AllAudioCurves = new Dictionary<string, AnimationCurve?>(StringComparer.Ordinal);
        AllChannels.Clear();
        _sfxVolume = 1f;
        _musicVolume = 1f;
        _isEnabled3DSound = false;
        _isFadingAudioListener = false;
        _fadingAudioListenerVolume = 0f;
        _fadingAudioListenerSpeed = 0f;
        _HandlerObj = null;
        _2dSimpleHandler = null;
        _curBgmName = null;
        _curBgmHandler = null;
        TwoShotMinRate = 0.5f;
        TwoShotMinLeftTime = 0.02f;
    }

    // ======================================================================================
    // shared objects, clips, lists
    // ======================================================================================

    /// <summary>The shared 2D object, made on first use (again when it was destroyed) and kept across scene loads.</summary>
    public static GameObject SharedObject
    {
        get
        {
            if (_HandlerObj is { IsDestroyed: false } go) return go;
            go = new GameObject(SharedObjectName);
            GameObject.DontDestroyOnLoad(go);
            _HandlerObj = go;
            return go;
        }
    }

    /// <summary>Whether <paramref name="go"/> is the shared 2D object.</summary>
    public static bool IsSharedObject(GameObject? go) => go is not null && ReferenceEquals(go, _HandlerObj);

    /// <summary>The handler on the shared object that plays one-shots of names the configuration lacks.</summary>
    public static CSAudioHandler SimpleHandler
    {
        get
        {
            if (_2dSimpleHandler is { sceneObject: { IsDestroyed: false } } h && ReferenceEquals(h.sceneObject, _HandlerObj)) return h;
            h = new CSAudioHandler(SharedObject);
            h.audioSource.Volume = _sfxVolume;
            _2dSimpleHandler = h;
            return h;
        }
    }

    /// <summary>The handler of the current background music (none before the first music).</summary>
    public static CSAudioHandler? CurrentBgmHandler => _curBgmHandler;

    /// <summary>A debug clip of that name, else the resource manager's asset of that name when it is a clip.</summary>
    public static AudioClip? GetAudioRes(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (ResourceMgr.CheckDebugAudioClip(name) is { IsDestroyed: false } debug) return debug;
        return ResourceMgr.GetInstance().Load(name) as AudioClip;
    }

    /// <summary>
    /// The entry of an audio name and the clip a play of it starts with: the name itself without an entry; with a
    /// channel key, a random or the first entry of the current channel's list; else a random or the first entry of
    /// the list, or the name itself in the normal mode.
    /// </summary>
    public static CSAudioConfig? GetPlayConfig(string name, out string clipName)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!AllConfigs.TryGetValue(name, out CSAudioConfig? config))
        {
            clipName = name;
            return null;
        }
        if (config.ChannelKey.Length > 0)
        {
            List<string> list = ChannelList(config, GetChannel(config.ChannelKey));
            clipName = config.PlayMode == CSAudioConfig.EPlayMode.Random ? list[Rand.Range(0, list.Count)] : list[0];
            return config;
        }
        if (config.PlayMode == CSAudioConfig.EPlayMode.Normal)
        {
            clipName = name;
            return config;
        }
        List<string> names = PlayList(config);
        clipName = config.PlayMode == CSAudioConfig.EPlayMode.Random ? names[Rand.Range(0, names.Count)] : names[0];
        return config;
    }

    // The clip list of a list or random audio; an empty one cannot be played.
    private static List<string> PlayList(CSAudioConfig config) =>
        config.AudioNames is { Count: > 0 } list
            ? list
            : throw new InvalidOperationException($"CSAudioMgr: the audio \"{config.AudioName}\" has no clips to play");

    // The clip list of a channel; an index beyond the audio's lists is an error.
    private static List<string> ChannelList(CSAudioConfig config, int channel)
    {
        List<List<string>> lists = config.ChannelAudioNames
            ?? throw new InvalidOperationException($"CSAudioMgr: the audio \"{config.AudioName}\" has no channel audios");
        if (channel < 0 || channel >= lists.Count)
            throw new InvalidOperationException(
                $"CSAudioMgr: the channel {channel} of the key \"{config.ChannelKey}\" is beyond the {lists.Count} channel lists of the audio \"{config.AudioName}\"");
        List<string> list = lists[channel];
        return list.Count > 0
            ? list
            : throw new InvalidOperationException($"CSAudioMgr: the channel {channel} of the audio \"{config.AudioName}\" has no clips to play");
    }

    internal static void Unlist(CSAudioHandler h)
    {
        if (!h.listed) return;
        h.listed = false;
        AllHandlers.Remove(h);
        h.Group?.PlayingHandler.Remove(h);
    }

    private static void List(CSAudioHandler h)
    {
        if (h.listed) return;
        h.listed = true;
        AllHandlers.Add(h);
        h.Group?.PlayingHandler.Add(h);
    }

    /// <summary>
    /// Destroys a handler: its destroy step (counts and lists), its self-made source, then, when it was made for
    /// it, its object at once.
    /// </summary>
    public static void DestroyHandler(CSAudioHandler h)
    {
        h.OnDestroyStep();
        if (h._isSelfCreated && h._audioSource is { IsDestroyed: false } source)
        {
            source.Stop();
            EngineObject.Destroy(source);
        }
        h.IsDestroyed = true;
        h.IsFading = false;
        if (h.NeedDestroyObject && h.sceneObject is { IsDestroyed: false } go) EngineObject.DestroyImmediate(go);
    }

    // Stops a handler whose update failed, whatever else fails on the way.
    private static void ForceStop(CSAudioHandler h)
    {
        try
        {
            StopByHandler(h);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
        finally
        {
            if (h.listed) Unlist(h);
            h.IsDestroyed = true;
        }
    }

    // ======================================================================================
    // playing
    // ======================================================================================

    /// <summary>
    /// The common play: records name, group, play record and entry on the handler, applies both caps, loads the
    /// clip, places a 3D sound without an object, sets up the source (3D setting, loop, volume), plays and counts.
    /// </summary>
    public static bool SetupAndPlay(CSAudioHandler h, string audioName, string clipName, CSAudioConfig? config, bool loop, bool is3D)
    {
        h.AudioName = audioName;
        h.Group = GetGroup(config);
        CSAudioPlayInfo info = GetPlayInfo(audioName, true)!;
        h.GroupConfig = config is null ? null : GetGroupConfig(config.GroupId);
        h.Config = config;

        if (!PassesCaps(h, info)) return false;

        AudioClip? clip = GetAudioRes(clipName);
        if (clip is null) return false;

        if (is3D && h.sceneObject is null)
        {
            if (_isEnabled3DSound)
            {
                var go = new GameObject(audioName);
                go.Transform.Position = h.pos;
                h.sceneObject = go;
                h.NeedDestroyObject = true;
            }
            else
            {
                h.sceneObject = SharedObject;
            }
        }

        AudioSource source = h.audioSource;
        if (is3D && _isEnabled3DSound && All3DConfigs.TryGetValue(config?.Config3DKey ?? "default", out CSAudio3DConfig? setting))
            Setup3DAudioSource(source, setting);

        h.IsLoop = loop;
        h.Volume = GetHandlerVolume(h);
        source.Volume = h.Volume * MasterVolumeOf(h);

        source.Clip = clip;
        source.Loop = loop && (config is null || config.PlayMode == CSAudioConfig.EPlayMode.Normal);
        source.Play();

        if (h.Group is { } group)
        {
            if (group.PlayCount == 0) group.IsHasPlayingStateDirty = true;
            group.PlayCount++;
        }
        info.PlayCount++;
        h.IsPlaying = true;

        if (config is { FadeInTime: > 0f } c)
        {
            float target = h.Volume;
            h.Volume = 0f;
            source.Volume = 0f;
            h.FadeVolume(target, 1f / c.FadeInTime, false);
        }
        return true;
    }

    // The play entries: resolve the clip, make the handler, play, list.
    private static CSAudioHandler? Play(string name, GameObject? sceneObject, Vector3 pos, bool loop, bool is3D)
    {
        CSAudioConfig? config = GetPlayConfig(name, out string clipName);
        if (string.IsNullOrEmpty(clipName)) return null;
        var h = new CSAudioHandler(sceneObject) { pos = pos };
        if (!SetupAndPlay(h, name, clipName, config, loop, is3D)) return null;
        List(h);
        return h;
    }

    private static GameObject Caller(GameObject? go, string entry)
    {
        if (go is null) throw new ArgumentNullException(nameof(go), $"CSAudioMgr.{entry}: the object is nil");
        if (go.IsDestroyed) throw new ArgumentException($"CSAudioMgr.{entry}: the object has been destroyed", nameof(go));
        return go;
    }

    /// <summary>
    /// A 2D one-shot on the shared object. A name the configuration lacks makes no handler: its clip, when there is
    /// one, plays as a one-shot of the simple handler.
    /// </summary>
    [ScriptVisible]
    public static CSAudioHandler? PlayOneShot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!AllConfigs.ContainsKey(name))
        {
            if (GetAudioRes(name) is { } clip) SimpleHandler.audioSource.PlayOneShot(clip);
            return null;
        }
        return Play(name, SharedObject, Vector3.zero, false, false);
    }

    /// <summary>
    /// A one-shot unless the first sound of that name still plays: then nothing plays now, and, past
    /// <see cref="TwoShotMinRate"/> of its clip with more than <see cref="TwoShotMinLeftTime"/> left, one replay is
    /// queued for when it ends.
    /// </summary>
    [ScriptVisible]
    public static CSAudioHandler? PlayTwoShot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        CSAudioHandler? first = GetHandlerByName(name);
        AudioSource? source = first?.RawgetAudioSource();
        if (first is null || first.IsDestroyed || !first.IsPlaying || source is not { IsPlaying: true })
            return PlayOneShot(name);
        if (!AllTwoShotNames.Contains(name) && source.Clip is { } clip && clip.Length > 0f)
        {
            float t = source.Time;
            if (clip.Length - t > TwoShotMinLeftTime && t / clip.Length > TwoShotMinRate) AllTwoShotNames.Add(name);
        }
        return null;
    }

    [ScriptVisible]
    public static CSAudioHandler? PlayOneShot3D(string name, GameObject go) =>
        Play(name ?? throw new ArgumentNullException(nameof(name)), Caller(go, nameof(PlayOneShot3D)), Vector3.zero, false, true);

    [ScriptVisible]
    public static CSAudioHandler? PlayOneShotAtPos(string name, Vector3 pos) =>
        Play(name ?? throw new ArgumentNullException(nameof(name)), null, pos, false, true);

    [ScriptVisible]
    public static CSAudioHandler? PlayLoop(string name) =>
        Play(name ?? throw new ArgumentNullException(nameof(name)), SharedObject, Vector3.zero, true, false);

    [ScriptVisible]
    public static CSAudioHandler? PlayLoop2D(string name, GameObject go) =>
        Play(name ?? throw new ArgumentNullException(nameof(name)), Caller(go, nameof(PlayLoop2D)), Vector3.zero, true, false);

    [ScriptVisible]
    public static CSAudioHandler? PlayLoop3D(string name, GameObject go) =>
        Play(name ?? throw new ArgumentNullException(nameof(name)), Caller(go, nameof(PlayLoop3D)), Vector3.zero, true, true);

    /// <summary>A loop at a position: on an object of its own in 3D, or on the shared object while 3D sound is off.</summary>
    [ScriptVisible]
    public static CSAudioHandler? PlayLoopAtPos(string name, Vector3 pos) =>
        Play(name ?? throw new ArgumentNullException(nameof(name)), null, pos, true, true);

    /// <summary>
    /// Starts background music: the music playing under another name fades out at 0.8 per second while the new one
    /// starts; the name that plays already does nothing. The name counts as playing even when its play fails.
    /// </summary>
    [ScriptVisible]
    public static void PlayBgm(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_curBgmName == name) return;
        if (_curBgmHandler is { IsPlaying: true, IsDestroyed: false } old) FadeToStop(old, BgmFadeOutSpeed, false);
        _curBgmName = name;
        var h = new CSAudioHandler(SharedObject) { IsSfx = false };
        _curBgmHandler = h;
        CSAudioConfig? config = GetPlayConfig(name, out string clipName);
        if (SetupAndPlay(h, name, clipName, config, true, false)) List(h);
    }

    [ScriptVisible]
    public static string? GetCurBgmName() => _curBgmName;

    /// <summary>Length in seconds of the clip the name resolves to (a random entry for random audios); 0 without one.</summary>
    [ScriptVisible]
    public static float GetSfxTime(string name)
    {
        GetPlayConfig(name, out string clipName);
        return string.IsNullOrEmpty(clipName) || GetAudioRes(clipName) is not { } clip ? 0f : clip.Length;
    }

    // ======================================================================================
    // volumes and stops
    // ======================================================================================

    /// <summary>Sets the handler volume at once (ending any fade, a fade-out to stop too).</summary>
    [ScriptVisible]
    public static void SetHandlerVolume(CSAudioHandler? h, float volume)
    {
        if (h is null) return;
        h.Volume = volume;
        h.IsFading = false;
        h.DestroyWhenDoneFade = false;
        if (h.RawgetAudioSource() is { } source) source.Volume = volume * MasterVolumeOf(h);
    }

    /// <summary>Starts a fade of the handler volume unless the handler fades out to be destroyed.</summary>
    [ScriptVisible]
    public static void FadeHandlerVolume(CSAudioHandler? h, float target, float speed, bool destroyWhenDone) =>
        h?.FadeVolume(target, speed, destroyWhenDone);

    /// <summary>
    /// Fades a sound out and destroys it at the end. With <paramref name="detach"/> the sound moves to an object of
    /// its own at the same place first, so it outlives the caller's object; the new handler is returned.
    /// </summary>
    [ScriptVisible]
    public static CSAudioHandler? FadeToStop(CSAudioHandler? h, float speed, bool detach)
    {
        if (h is null) return null;
        if (ReferenceEquals(h, _curBgmHandler)) _curBgmName = "";
        AudioSource? source = h.RawgetAudioSource();
        if (!detach || h.NeedDestroyObject || !h.listed || source is null || h.sceneObject is not { IsDestroyed: false } from)
        {
            if (!h.IsFadingOutToDestroy) h.FadeVolume(0f, speed, true);
            return h;
        }

        var go = new GameObject(source.Clip?.Name ?? h.AudioName ?? "sound");
        go.Transform.Position = from.Transform.Position;
        var moved = new CSAudioHandler(go)
        {
            AudioName = h.AudioName,
            Config = h.Config,
            Group = h.Group,
            GroupConfig = h.GroupConfig,
            Volume = h.Volume,
            IsSfx = h.IsSfx,
            NeedDestroyObject = true,
            IsPlaying = true,
        };
        AudioSource to = moved.audioSource;
        to.Clip = source.Clip;
        to.TimeSamples = source.TimeSamples;
        to.Loop = source.Loop;
        to.Volume = source.Volume;
        to.RolloffMode = source.RolloffMode;
        to.DopplerLevel = source.DopplerLevel;
        to.MinDistance = source.MinDistance;
        to.MaxDistance = source.MaxDistance;
        to.SpatialBlend = source.SpatialBlend;
        if (source.RolloffMode == AudioRolloffMode.Custom) to.SetCustomCurve(source.GetCustomCurve());

        source.Stop();
        h.IsPlaying = false;
        Unlist(h);
        to.Play();
        List(moved);
        moved.FadeVolume(0f, speed, true);
        return moved;
    }

    /// <summary>Stops a sound: the music name empties when it is the music; a listed handler is destroyed.</summary>
    [ScriptVisible]
    public static void StopByHandler(CSAudioHandler? h)
    {
        if (h is null) return;
        if (ReferenceEquals(h, _curBgmHandler)) _curBgmName = "";
        if (h.listed) DestroyHandler(h);
    }

    [ScriptVisible]
    public static void StopByName(string name)
    {
        if (GetHandlerByName(name) is { } h) StopByHandler(h);
    }

    [ScriptVisible]
    public static void StopAllByName(string name)
    {
        foreach (CSAudioHandler h in GetHandlersByName(name)) StopByHandler(h);
    }

    /// <summary>Stops the group's playing sounds from the last to the first.</summary>
    [ScriptVisible]
    public static void StopGroupByName(string groupId)
    {
        if (GetGroup(groupId) is not { } group) return;
        for (int i = group.PlayingHandler.Count - 1; i >= 0; i--)
        {
            if (i < group.PlayingHandler.Count) StopByHandler(group.PlayingHandler[i]);
        }
    }

    /// <summary>Every playing effect (not the music): with 0 or less stopped at once, else faded out at that many units per second.</summary>
    [ScriptVisible]
    public static void StopAllSfx(float speed)
    {
        foreach (CSAudioHandler h in AllHandlers.ToArray())
        {
            if (!h.IsSfx || !h.IsPlaying) continue;
            if (speed <= 0f) StopByHandler(h);
            else h.FadeVolume(0f, speed, true);
        }
    }

    // ======================================================================================
    // queries
    // ======================================================================================

    [ScriptVisible]
    public static bool IsHandlerNull(CSAudioHandler? h) => h is null || h.IsDestroyed;

    [ScriptVisible]
    public static AudioSource? GetHandlerAudioSource(CSAudioHandler? h) => h is null || h.IsDestroyed ? null : h.RawgetAudioSource();

    [ScriptVisible]
    public static CSAudioHandler? GetHandlerByName(string name)
    {
        for (int i = 0; i < AllHandlers.Count; i++)
            if (AllHandlers[i].AudioName == name) return AllHandlers[i];
        return null;
    }

    [ScriptVisible]
    public static CSAudioHandler[] GetHandlersByName(string name)
    {
        var found = new List<CSAudioHandler>();
        foreach (CSAudioHandler h in AllHandlers)
            if (h.AudioName == name) found.Add(h);
        return found.ToArray();
    }

    // ======================================================================================
    // channels
    // ======================================================================================

    [ScriptVisible]
    public static int GetChannel(string key) => key is not null && AllChannels.TryGetValue(key, out int channel) ? channel : 0;

    /// <summary>
    /// Switches a channel key to another index. "bgm" cross-fades the music; any other key moves every sound of
    /// that key with at least 2 s left to the clip at the same list position of the new channel, at the same time.
    /// An index beyond an audio's channel lists fails when it comes to a sound of that audio (it stays stored).
    /// </summary>
    [ScriptVisible]
    public static void SetChannel(string key, int channel)
    {
        ArgumentNullException.ThrowIfNull(key);
        int old = GetChannel(key);
        if (old == channel) return;
        AllChannels[key] = channel;
        if (key == BgmChannelKey)
        {
            SwitchMusic(old, channel);
            return;
        }
        foreach (CSAudioHandler h in AllHandlers.ToArray())
        {
            if (h.IsDestroyed || h.Config is not { } config || config.ChannelKey != key) continue;
            if (h.RawgetAudioSource() is not { IsPlaying: true, Clip: { } clip } source) continue;
            if (source.Time > clip.Length - ChannelMinLeftSeconds) continue;
            int at = ChannelList(config, old).IndexOf(clip.Name);
            List<string> next = ChannelList(config, channel);
            if (at < 0 || at >= next.Count || GetAudioRes(next[at]) is not { } newClip) continue;
            float t = source.Time;
            if (t > newClip.Length - ChannelMinLeftSeconds) continue;
            source.Clip = newClip;
            source.Time = t;
            source.Play();
        }
    }

    // The music switch of the key "bgm": a cross-fade to the clip at the same list position of the new channel.
    private static void SwitchMusic(int old, int channel)
    {
        CSAudioHandler? h = _curBgmHandler;
        if (h is null || h.IsDestroyed || h.Config is not { ChannelKey: BgmChannelKey } config) return;
        if (h.RawgetAudioSource() is not { IsPlaying: true, Clip: { } clip } source) return;
        float t = source.Time;
        if (t > clip.Length - ChannelMinLeftSeconds) return;
        int at = ChannelList(config, old).IndexOf(clip.Name);
        List<string> next = ChannelList(config, channel);
        if (at < 0 || at >= next.Count || GetAudioRes(next[at]) is not { } newClip) return;
        if (t > newClip.Length - ChannelMinLeftSeconds) return;

        string? name = _curBgmName;
        FadeToStop(h, ChannelFadeSpeed, false);
        _curBgmName = name;
        var moved = new CSAudioHandler(SharedObject) { IsSfx = false };
        _curBgmHandler = moved;
        if (!SetupAndPlay(moved, h.AudioName ?? name ?? "", next[at], config, true, false)) return;
        List(moved);
        AudioSource to = moved.audioSource;
        to.Time = t;
        to.Play();
        // From silence at 1 per second to its volume (the target of a fade-in the entry may have started).
        float target = moved.IsFading ? moved.FadeToVolume : moved.Volume;
        moved.Volume = 0f;
        to.Volume = 0f;
        moved.FadeVolume(target, ChannelFadeSpeed, false);
    }

    // ======================================================================================
    // next clip of a looping list
    // ======================================================================================

    /// <summary>
    /// The next clip of a looping sound: a random other entry (random), the next entry wrapping (list), or the same
    /// position; from the current channel's list when the entry has a channel key.
    /// </summary>
    public static void PlayNextAudio(CSAudioHandler h)
    {
        AudioSource source = h.audioSource;
        CSAudioConfig? config = h.Config;
        string clipName;
        if (config is null || (config.ChannelKey.Length == 0 && config.PlayMode == CSAudioConfig.EPlayMode.Normal))
        {
            clipName = config?.AudioName ?? h.AudioName ?? "";
        }
        else
        {
            List<string> list = config.ChannelKey.Length > 0 ? ChannelList(config, GetChannel(config.ChannelKey)) : PlayList(config);
            int n = list.Count, index;
            switch (config.PlayMode)
            {
                case CSAudioConfig.EPlayMode.Random:
                    index = Rand.Range(0, n);
                    string? playing = source.Clip?.Name;
                    if (list[index] == playing)
                    {
                        for (int k = 1; k < n; k++)
                        {
                            int j = (index + k) % n;
                            if (list[j] != playing)
                            {
                                index = j;
                                break;
                            }
                        }
                    }
                    break;
                case CSAudioConfig.EPlayMode.List:
                    index = (h.AudioIndex + 1) % n;
                    break;
                default:
                    index = h.AudioIndex < n ? h.AudioIndex : 0;
                    break;
            }
            h.AudioIndex = index;
            clipName = list[index];
        }
        if (GetAudioRes(clipName) is not { } clip) return;
        source.Clip = clip;
        source.Play();
        if (config is { FadeInTime: > 0f } c && !h.IsFadingOutToDestroy)
        {
            h.Volume = 0f;
            source.Volume = 0f;
            h.FadeVolume(GetHandlerVolume(h), 1f / c.FadeInTime, false);
        }
    }
}
