using System.Globalization;
using System.Text;
using System.Xml;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Audio;

/// <summary>
/// The configuration half of the audio manager: "AudioConfig.xml" read into groups, audio entries and named 3D
/// settings, the custom rolloff curves, the volume rule (base volume, ducking, mute, the two master volumes), the
/// two caps and the 3D switch.
/// </summary>
public static partial class CSAudioMgr
{
    /// <summary>The file the configuration is read from, through the native game library's file access.</summary>
    public const string ConfigFileName = "AudioConfig.xml";

    /// <summary>The object template whose curve holder carries the custom rolloff curves.</summary>
    public const string CurveAssetName = "CustomAudioCurves";

    /// <summary>Ducking fades run at this many volume units per second.</summary>
    public const float DuckingFadeSpeed = 2f;

    /// <summary>Mute and unmute fades run at this many volume units per second.</summary>
    public const float MuteFadeSpeed = 0.5f;

    public static readonly Dictionary<string, CSAudio3DConfig> All3DConfigs = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, CSAudioConfig> AllConfigs = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, CSAudioGroup> AllGroups = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, CSAudioGroupConfig> AllGroupConfigs = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, CSAudioPlayInfo> AllAudioPlayInfos = new(StringComparer.Ordinal);
    /// <summary>Custom rolloff curves by name (the curve holder's table of the last load).</summary>
    public static Dictionary<string, AnimationCurve?> AllAudioCurves = new(StringComparer.Ordinal);
    /// <summary>Current channel index per channel key (absent = 0).</summary>
    public static readonly Dictionary<string, int> AllChannels = new(StringComparer.Ordinal);

    private static float _sfxVolume = 1f;
    private static float _musicVolume = 1f;
    private static bool _isEnabled3DSound;

    // ======================================================================================
    // loading
    // ======================================================================================

    /// <summary>
    /// Reads the curve asset and "AudioConfig.xml" into fresh tables (play counts, channel indices and playing
    /// sounds stay) and switches ambient sound on. Any fault of the data ends the load with an error naming it;
    /// the tables then keep what was read up to it and ambient sound is not switched on.
    /// </summary>
    [ScriptVisible]
    public static void LoadConfig()
    {
        AllConfigs.Clear();
        AllGroupConfigs.Clear();
        AllGroups.Clear();
        All3DConfigs.Clear();
        AllAudioCurves = new Dictionary<string, AnimationCurve?>(StringComparer.Ordinal);

        AllAudioCurves = LoadCurves();
        XmlDocument doc = ReadDocument();
        ReadConfigs(doc);
        CSEnvSoundMgr.IsActive = true;
    }

    private static InvalidDataException LoadError(string what) => new("CSAudioMgr.LoadConfig: " + what);

    private static Dictionary<string, AnimationCurve?> LoadCurves()
    {
        GameObject? instance;
        try
        {
            instance = ResourceMgr.GetInstance().Instantiate(CurveAssetName);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException)
        {
            throw LoadError($"the curve asset \"{CurveAssetName}\" cannot be loaded as an object template ({e.Message})");
        }
        if (instance is null)
            throw LoadError($"the curve asset \"{CurveAssetName}\" gave no object");
        try
        {
            AnimCurveDict dict = instance.GetComponent<AnimCurveDict>()
                ?? throw LoadError($"the curve asset \"{CurveAssetName}\" has no AnimCurveDict");
            if (dict.m_curves is null && dict.m_curveArray is not null) dict.BuildCurves();
            return dict.m_curves ?? new Dictionary<string, AnimationCurve?>(StringComparer.Ordinal);
        }
        finally
        {
            ResourceMgr.GetInstance().Destroy(instance);
        }
    }

    private static XmlDocument ReadDocument()
    {
        byte[] bytes;
        try
        {
            bytes = GameRoot.GetFileContent(ConfigFileName);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            throw LoadError($"\"{ConfigFileName}\" cannot be read ({e.Message})");
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw LoadError($"\"{ConfigFileName}\" is not UTF-8 text ({e.Message})");
        }
        // A byte-order mark is not part of the text.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text))
            throw LoadError($"\"{ConfigFileName}\" is empty");

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            IgnoreProcessingInstructions = true,
        };
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw LoadError($"\"{ConfigFileName}\" is not XML ({e.Message})");
        }
        return doc;
    }

    private static void ReadConfigs(XmlDocument doc)
    {
        XmlElement? all = LastChild(doc, "allconfigs") ?? throw LoadError($"\"{ConfigFileName}\" has no element allconfigs");
        XmlElement groups = LastChild(all, "groups") ?? throw LoadError("allconfigs has no element groups");
        XmlElement config3d = LastChild(all, "config3d") ?? throw LoadError("allconfigs has no element config3d");

        int n = 0;
        foreach (XmlNode node in config3d.ChildNodes)
        {
            if (node is not XmlElement { Name: "config" } e) continue;
            n++;
            string name = Required(e, "name", $"the config element {n} of config3d");
            string where = $"the config \"{name}\"";
            All3DConfigs[name] = new CSAudio3DConfig
            {
                DopplerLevel = RequiredNumber(e, "dopplerLevel", where),
                MinDistance = RequiredNumber(e, "minDistance", where),
                MaxDistance = RequiredNumber(e, "maxDistance", where),
                SpatialBlend = RequiredNumber(e, "spatialBlend", where),
                Spread = RequiredNumber(e, "spread", where),
                CurveKey = Attr(e, "curve") ?? "",
            };
        }

        n = 0;
        foreach (XmlNode node in groups.ChildNodes)
        {
            if (node is not XmlElement { Name: "group" } g) continue;
            n++;
            ReadGroup(g, n);
        }

        // The ducking table: T is ducked by G with factor f for every (T, f) that G names.
        foreach (CSAudioGroupConfig g in AllGroupConfigs.Values)
        {
            if (g.AffectedVolumeModifyGroups is null) continue;
            foreach ((string target, float factor) in g.AffectedVolumeModifyGroups)
            {
                if (!AllGroupConfigs.TryGetValue(target, out CSAudioGroupConfig? t))
                    throw LoadError($"the group \"{g.GroupId}\" has a modify of the group \"{target}\", which does not exist");
                (t.VolumeModifyGroups ??= new Dictionary<string, float>(StringComparer.Ordinal))[g.GroupId] = factor;
            }
        }
    }

    private static void ReadGroup(XmlElement e, int index)
    {
        string name = Required(e, "name", $"the group element {index} of groups");
        string where = $"the group \"{name}\"";
        if (AllGroupConfigs.ContainsKey(name))
            throw LoadError($"the group name \"{name}\" appears more than once");
        var config = new CSAudioGroupConfig
        {
            GroupId = name,
            BaseVolume = OptionalNumber(e, "baseVolume", where, 1f),
            MaxPlayCount = OptionalCount(e, "maxCount", where, -1),
            MaxCountAction = Attr(e, "maxCountAction") == "stop" ? EAudioMaxCountAction.StopPrevious : EAudioMaxCountAction.DontPlay,
        };
        config.IsSfx = Attr(e, "bgm") != "true";
        if (e.HasAttribute("sfx")) config.IsSfx = Attr(e, "sfx") != "false";
        AllGroupConfigs.Add(name, config);
        AllGroups.Add(name, new CSAudioGroup { GroupId = name });

        int modifies = 0, audios = 0;
        foreach (XmlNode node in e.ChildNodes)
        {
            if (node is not XmlElement child) continue;
            if (child.Name == "modify")
            {
                modifies++;
                string target = Required(child, "group", $"the modify element {modifies} of {where}");
                float factor = RequiredNumber(child, "volume", $"the modify of the group \"{target}\" in {where}");
                config.AffectedVolumeModifyGroups ??= new Dictionary<string, float>(StringComparer.Ordinal);
                if (!config.AffectedVolumeModifyGroups.TryAdd(target, factor))
                    throw LoadError($"{where} has a second modify of the group \"{target}\"");
            }
            else if (child.Name == "audio")
            {
                audios++;
                CSAudioConfig audio = ReadAudio(child, name, $"the audio element {audios} of {where}");
                CheckAudio(audio);
                if (!AllConfigs.TryAdd(audio.AudioName, audio))
                    throw LoadError($"the audio name \"{audio.AudioName}\" appears more than once");
            }
        }
    }

    private static CSAudioConfig ReadAudio(XmlElement e, string group, string element)
    {
        string name = Required(e, "name", element);
        string where = $"the audio \"{name}\"";
        var audio = new CSAudioConfig
        {
            AudioName = name,
            GroupId = group,
            PlayMode = Attr(e, "mode") switch
            {
                "list" => CSAudioConfig.EPlayMode.List,
                "random" => CSAudioConfig.EPlayMode.Random,
                _ => CSAudioConfig.EPlayMode.Normal,
            },
            MaxPlayCount = OptionalCount(e, "maxCount", where, -1),
            MaxCountAction = Attr(e, "maxCountAction") == "stop" ? EAudioMaxCountAction.StopPrevious : EAudioMaxCountAction.DontPlay,
            FadeInTime = OptionalNumber(e, "fadeInTime", where, 0f),
            Config3DKey = Attr(e, "config3d") ?? "default",
            ChannelKey = Attr(e, "channelKey") ?? "",
        };
        if (Attr(e, "audios") is { } names) audio.AudioNames = NameList(names);
        if (Attr(e, "interval") is { } interval)
        {
            string[] parts = interval.Split(',');
            audio.Intervals = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                audio.Intervals[i] = Number(parts[i], "interval", where);
        }
        foreach (XmlNode node in e.ChildNodes)
        {
            if (node is not XmlElement { Name: "channel" } c) continue;
            audio.ChannelAudioNames ??= new List<List<string>>();
            if (Attr(c, "audios") is { } list) audio.ChannelAudioNames.Add(NameList(list));
        }
        return audio;
    }

    // The entry problems that are logged and leave the entry in place (it cannot be played).
    private static void CheckAudio(CSAudioConfig a)
    {
        if (a.ChannelKey.Length == 0)
        {
            if (a.PlayMode == CSAudioConfig.EPlayMode.Random && a.AudioNames is not { Count: > 0 })
                Common.LogError("Audio: " + a.AudioName + " has no random list");
            else if (a.PlayMode == CSAudioConfig.EPlayMode.List && a.AudioNames is not { Count: > 0 })
                Common.LogError("Audio: " + a.AudioName + " has no list");
        }
        else if (a.ChannelAudioNames is null)
        {
            Common.LogError("Audio: " + a.AudioName + " has no channel audios");
        }
    }

    /// <summary>Comma-separated names, each trimmed; empty pieces stay as empty names, and an empty text is no names.</summary>
    internal static List<string> NameList(string text)
    {
        var list = new List<string>();
        if (text.Trim().Length == 0) return list;
        foreach (string part in text.Split(',')) list.Add(part.Trim());
        return list;
    }

    private static XmlElement? LastChild(XmlNode parent, string name)
    {
        XmlElement? found = null;
        foreach (XmlNode node in parent.ChildNodes)
            if (node is XmlElement e && e.Name == name) found = e;
        return found;
    }

    private static string? Attr(XmlElement e, string name) => e.GetAttributeNode(name)?.Value;

    private static string Required(XmlElement e, string name, string where) =>
        Attr(e, name) ?? throw LoadError($"{where} has no attribute \"{name}\"");

    private static float RequiredNumber(XmlElement e, string name, string where) => Number(Required(e, name, where), name, where);

    private static float OptionalNumber(XmlElement e, string name, string where, float fallback) =>
        Attr(e, name) is { } text ? Number(text, name, where) : fallback;

    private static int OptionalCount(XmlElement e, string name, string where, int fallback)
    {
        if (Attr(e, name) is not { } text) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw LoadError($"the attribute \"{name}\" of {where} is not a whole number: \"{text}\"");
        return n;
    }

    private static float Number(string text, string name, string where)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            throw LoadError($"the attribute \"{name}\" of {where} is not a number: \"{text}\"");
        return (float)d;
    }

    // ======================================================================================
    // lookups, volumes, caps, 3D
    // ======================================================================================

    /// <summary>The run-time group of that name, or null.</summary>
    public static CSAudioGroup? GetGroup(string? groupId) =>
        groupId is not null && AllGroups.TryGetValue(groupId, out CSAudioGroup? g) ? g : null;

    /// <summary>The run-time group of an audio entry; null without an entry or a group id.</summary>
    public static CSAudioGroup? GetGroup(CSAudioConfig? config) => config is null ? null : GetGroup(config.GroupId);

    public static CSAudioGroupConfig? GetGroupConfig(string? groupId) =>
        groupId is not null && AllGroupConfigs.TryGetValue(groupId, out CSAudioGroupConfig? g) ? g : null;

    /// <summary>The play record of an audio name; made and stored when missing and <paramref name="create"/> is set.</summary>
    public static CSAudioPlayInfo? GetPlayInfo(string name, bool create)
    {
        if (AllAudioPlayInfos.TryGetValue(name, out CSAudioPlayInfo? info)) return info;
        if (!create) return null;
        info = new CSAudioPlayInfo { AudioName = name };
        AllAudioPlayInfos.Add(name, info);
        return info;
    }

    /// <summary>
    /// The handler volume: 1 without a group entry, 0 when its group is muted, else the group's base volume times
    /// the factor of every ducking group that plays now (several multiply; a group may duck itself).
    /// </summary>
    public static float GetHandlerVolume(CSAudioHandler handler)
    {
        CSAudioGroupConfig? config = handler.GroupConfig;
        if (config is null) return 1f;
        if (handler.Group is { Mute: true }) return 0f;
        float v = config.BaseVolume;
        if (config.VolumeModifyGroups is { } ducking)
        {
            foreach (KeyValuePair<string, float> d in ducking)
                if (AllGroups.TryGetValue(d.Key, out CSAudioGroup? g) && g.PlayCount > 0) v *= d.Value;
        }
        return v;
    }

    /// <summary>The master volume that applies to a handler: music for a sound started as background music, else effects.</summary>
    public static float MasterVolumeOf(CSAudioHandler handler) => handler.IsSfx ? _sfxVolume : _musicVolume;

    [ScriptVisible]
    public static float GetSfxVolume() => _sfxVolume;

    [ScriptVisible]
    public static float GetMusicVolume() => _musicVolume;

    [ScriptVisible]
    public static void SetSfxVolume(float v)
    {
        if (v == _sfxVolume) return;
        _sfxVolume = v;
        ApplyMasterVolumes();
    }

    [ScriptVisible]
    public static void SetMusicVolume(float v)
    {
        if (v == _musicVolume) return;
        _musicVolume = v;
        ApplyMasterVolumes();
    }

    private static void ApplyMasterVolumes()
    {
        if (_2dSimpleHandler?.RawgetAudioSource() is { } simple)
            simple.Volume = GetHandlerVolume(_2dSimpleHandler) * _sfxVolume;
        foreach (CSAudioHandler h in AllHandlers.ToArray())
        {
            if (h.sceneObject is not { IsDestroyed: false }) continue;
            if (h.RawgetAudioSource() is { IsPlaying: true } s) s.Volume = h.Volume * MasterVolumeOf(h);
        }
    }

    [ScriptVisible]
    public static void Enable3DSound(bool enable) => _isEnabled3DSound = enable;

    [ScriptVisible]
    public static bool IsEnabled3DSound() => _isEnabled3DSound;

    /// <summary>Mutes or unmutes a group: its sounds fade to their volume (0 when muted) at 0.5 units per second.</summary>
    [ScriptVisible]
    public static void MuteGroup(string groupId, bool mute)
    {
        if (GetGroup(groupId) is not { } group) return;
        group.Mute = mute;
        foreach (CSAudioHandler h in group.PlayingHandler.ToArray())
        {
            if (h.IsFadingOutToDestroy) continue;
            h.FadeVolume(GetHandlerVolume(h), MuteFadeSpeed, false);
        }
    }

    /// <summary>
    /// The ducking update of one group: after its playing state changed, every sound of the groups it ducks fades to
    /// its new volume at 2 units per second (a sound that already fades gets the volume as its new target).
    /// </summary>
    public static void UpdateGroup(CSAudioGroup group)
    {
        if (!group.IsHasPlayingStateDirty) return;
        group.IsHasPlayingStateDirty = false;
        if (GetGroupConfig(group.GroupId)?.AffectedVolumeModifyGroups is not { } ducked) return;
        foreach (KeyValuePair<string, float> d in ducked)
        {
            if (!AllGroups.TryGetValue(d.Key, out CSAudioGroup? target)) continue;
            List<CSAudioHandler> playing = target.PlayingHandler;
            for (int i = 0; i < playing.Count; i++)
            {
                CSAudioHandler h = playing[i];
                if (h.IsFadingOutToDestroy) continue;
                float v = GetHandlerVolume(h);
                if (h.IsFading) h.FadeToVolume = v;
                else h.FadeVolume(v, DuckingFadeSpeed, false);
            }
        }
    }

    /// <summary>
    /// The two caps, in order, before a play: the audio name's cap, then the group's. Returns false when a cap
    /// refuses the play; a cap with the stop action stops the oldest play and lets the new one go on.
    /// </summary>
    internal static bool PassesCaps(CSAudioHandler handler, CSAudioPlayInfo info)
    {
        if (handler.Config is { MaxPlayCount: not -1 } config && info.PlayCount >= config.MaxPlayCount)
        {
            if (config.MaxCountAction == EAudioMaxCountAction.DontPlay) return false;
            if (GetHandlerByName(info.AudioName) is { } oldest) StopByHandler(oldest);
        }
        if (handler.GroupConfig is { MaxPlayCount: not -1 } gc && handler.Group is { } group && group.PlayCount >= gc.MaxPlayCount)
        {
            if (gc.MaxCountAction == EAudioMaxCountAction.DontPlay) return false;
            if (group.PlayingHandler.Count > 0) StopByHandler(group.PlayingHandler[0]);
        }
        return true;
    }

    /// <summary>Applies a 3D setting: custom rolloff with its stored curve when the curve key names one, else linear.</summary>
    public static void Setup3DAudioSource(AudioSource source, CSAudio3DConfig config)
    {
        ArgumentNullException.ThrowIfNull((object?)source, nameof(source));
        ArgumentNullException.ThrowIfNull(config);
        if (config.CurveKey.Length > 0 && AllAudioCurves.TryGetValue(config.CurveKey, out AnimationCurve? curve) && curve is not null)
        {
            source.RolloffMode = AudioRolloffMode.Custom;
            source.SetCustomCurve(curve);
        }
        else
        {
            source.RolloffMode = AudioRolloffMode.Linear;
        }
        source.DopplerLevel = config.DopplerLevel;
        source.MinDistance = config.MinDistance;
        source.MaxDistance = config.MaxDistance;
        source.SpatialBlend = config.SpatialBlend;
        source.Spread = config.Spread;
    }
}
