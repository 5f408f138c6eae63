using System.Collections;
using System.Text.RegularExpressions;
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>
/// Plays videos in the scripts' screens: a direct video or HLS stream address, or the page address of the video
/// site, whose HLS playlist (or plain stream addresses) it resolves itself. It sits beside the engine's video
/// component on a player object; the video display on a screen object shows the frames. All script access is
/// static and names the player object. Playback changes reach the scripts as events of their event dispatcher,
/// sent by running short script texts. Main thread only; page and playlist downloads run in a routine.
/// </summary>
public sealed class HLSVideoPlayer : Behaviour
{
    // ---- the script texts of the media events ----
    public static string lua_Msg_DecodeUrl = "EventDispatcher:DisPatchEvent(EVENT_MEDIA_DECODEURL)";
    public static string lua_Msg_Playing = "EventDispatcher:DisPatchEvent(EVENT_MEDIA_PLAYING)";
    public static string lua_Msg_loading = "EventDispatcher:DisPatchEvent(EVENT_MEDIA_LOADING)";
    public static string lua_Msg_End = "EventDispatcher:DisPatchEvent(EVENT_MEDIA_END)";
    public static string lua_Msg_Error = "EventDispatcher:DisPatchEvent(EVENT_MEDIA_ERROR)";

    // ---- instance fields, in the order of the data model ----
    /// <summary>The video component beside this one.</summary>
    public VideoPlayer? mp;
    /// <summary>The last address given to LoadPlay.</summary>
    public string oriUrl = "";
    /// <summary>The author found on the video page.</summary>
    public string authorName = "";
    /// <summary>The playable addresses.</summary>
    public string[]? urls;
    /// <summary>The index in <see cref="urls"/> of the address being played.</summary>
    public int playingUrlIdx;
    /// <summary>The running page-resolution routine.</summary>
    public Routine? youtubeParseCo;

    /// <summary>The video site's host name by default (a name of ours; see <see cref="VideoSiteHost"/>).</summary>
    public const string DefaultVideoSiteHost = "videos.talvor.example";

    /// <summary>
    /// The video site's host name: an address that contains it is a video page to resolve. A setting; changing it
    /// does not change <see cref="youtubePrefix"/>, which the scripts may set on their own.
    /// </summary>
    public static string VideoSiteHost { get; set; } = DefaultVideoSiteHost;

    /// <summary>The site's information request for a video id ({0}).</summary>
    [ScriptVisible]
    public static string youtubePrefix = "https://" + DefaultVideoSiteHost + "/get_video_info?video_id={0}&el=detailpage";

    /// <summary>The key that precedes the HLS address in the information text.</summary>
    [ScriptVisible]
    public static string hlsElePrefix = "hlsManifestUrl";

    public static string hlsExtension = "m3u8";

    /// <summary>The video id in a page address.</summary>
    public static readonly Regex youtubeIdRegex = new(@"\?v=([^&\?]+)", RegexOptions.CultureInvariant);
    /// <summary>The author in the information text.</summary>
    public static readonly Regex youtubeAuthorInfoRegex = new("author%22%3A%22(.+?)%22%2C%22", RegexOptions.CultureInvariant);
    /// <summary>The list of plain stream descriptions in the information text.</summary>
    public static readonly Regex youtubeVideoInfoRegex = new("&url_encoded_fmt_stream_map=(.+?)&", RegexOptions.CultureInvariant);

    /// <summary>Seconds a stall may last before the video is opened again.</summary>
    public const float ReloadDelaySeconds = 5f;

    public const float SeekStepMs = 5000f;

    private const string ReloadMethod = nameof(Reload);

    // The download of the running resolution, released when the routine ends or is stopped.
    private HttpGet? _get;
    private Action<VideoPlayer, VideoEventType, VideoError>? _listener;
    // Grows with every LoadPlay taken and every stop of a resolution, so work begun before (and script texts run
    // in between that call LoadPlay themselves) can tell it has been overtaken.
    private int _serial;

    // ======================================================================================
    // script-visible statics
    // ======================================================================================

    /// <summary>Sets up a player object and a screen object: <see cref="CreateMediaPlayer"/>, then <see cref="SetScreen"/>.</summary>
    [ScriptVisible]
    public static HLSVideoPlayer? InitHLSPlayer(GameObject? player, GameObject? screen)
    {
        HLSVideoPlayer? c = CreateMediaPlayer(player);
        SetScreen(screen, player);
        return c;
    }

    /// <summary>
    /// Gets or adds the video component and this component on the player object. The video component neither opens
    /// nor starts by itself; this component listens to its events (an earlier listening is removed first).
    /// </summary>
    [ScriptVisible]
    public static HLSVideoPlayer? CreateMediaPlayer(GameObject? player)
    {
        if (player is null) return null;
        VideoPlayer video = player.GetComponent<VideoPlayer>() ?? player.AddComponent<VideoPlayer>();
        video.AutoStart = false;
        HLSVideoPlayer c = player.GetComponent<HLSVideoPlayer>() ?? player.AddComponent<HLSVideoPlayer>();
        c.Listen(video);
        return c;
    }

    /// <summary>
    /// Makes the screen's UI graphic a video display of the player's video component: a screen without a graphic
    /// gets one, a graphic of another kind is replaced. The display catches no rays and stretches the frame over
    /// its rect.
    /// </summary>
    [ScriptVisible]
    public static void SetScreen(GameObject? screen, GameObject? player)
    {
        if (screen is null) return;
        Graphic? graphic = screen.GetComponent<Graphic>();
        if (graphic is not VideoDisplay display)
        {
            if (graphic is not null) DestroyImmediate(graphic);
            display = screen.AddComponent<VideoDisplay>();
        }
        display.Player = player?.GetComponent<VideoPlayer>();
        display.RaycastTarget = false;
        display.ScaleMode = VideoScaleMode.StretchToFill;
    }

    /// <summary>Sizes the display in its canvas (see the other overload).</summary>
    [ScriptVisible]
    public static void FitScreen(GameObject? screen, int sizeType) => Fit(screen, null, sizeType);

    /// <summary>
    /// Sizes the display in the border's rect (W × H): type 2 fills it; type 1 fits the video inside it and type 3
    /// covers it, both keeping the video's proportions; other types keep W × H. The display is centred on its
    /// anchors. While the video's size is unknown the display gets W × H.
    /// </summary>
    [ScriptVisible]
    public static void FitScreen(GameObject? screen, GameObject? border, int sizeType)
    {
        if (border is null) return;
        Fit(screen, border, sizeType);
    }

    private static void Fit(GameObject? screen, GameObject? border, int sizeType)
    {
        VideoDisplay? display = screen?.GetComponent<VideoDisplay>();
        if (display is null) return;
        RectTransform? frame = border is not null ? border.Transform as RectTransform : display.Canvas?.Transform as RectTransform;
        if (frame is null) return;
        float w = frame.Rect.width, h = frame.Rect.height;
        float width = w, height = h;
        if (sizeType != 2)
        {
            display.SetNativeSize();
            Vector2 native = display.VideoSize;
            // Without the video's size (or a border of no height) there are no proportions to keep.
            if (native.x > 0f && native.y > 0f && h > 0f)
            {
                float a = native.x / native.y;
                bool narrower = w / h < a;
                if (sizeType == 1)
                    (width, height) = narrower ? (w, w / a) : (a * h, h);
                else if (sizeType == 3)
                    (width, height) = narrower ? (a * h, h) : (w, w / a);
            }
        }
        RectTransform rt = display.RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>The display's colour becomes the grey of level 0.3 + 0.7 × v (v clamped to 0..1).</summary>
    [ScriptVisible]
    public static void SetScreenBrightness(GameObject? screen, float v)
    {
        VideoDisplay? display = screen?.GetComponent<VideoDisplay>();
        if (display is null) return;
        float g = 0.3f + 0.7f * (float.IsNaN(v) ? 0f : Mathf.Clamp01(v));
        display.Color = new Color(g, g, g, 1f);
    }

    /// <summary>
    /// Plays an address, or resolves a video page's address (one that holds the video site's host name). An address
    /// that does not begin with "http" is ignored.
    /// </summary>
    [ScriptVisible]
    public static void LoadPlay(GameObject? player, string? url)
    {
        HLSVideoPlayer? c = player?.GetComponent<HLSVideoPlayer>();
        if (c is null || url is null || !url.StartsWith("http", StringComparison.Ordinal)) return;
        // Whatever is played now wins over a resolution still running.
        c.StopResolution();
        int mine = c._serial;
        c.oriUrl = url;
        if (!url.Contains(VideoSiteHost, StringComparison.Ordinal))
        {
            c.SetUrls([url]);
            if (c._serial == mine) c.PlayEntry(0);
            return;
        }
        Routine r = c.StartRoutine(c.ResolvePage(url, mine));
        if (c._serial == mine && !r.IsDone) c.youtubeParseCo = r;
    }

    /// <summary>Plays the entry of the address list when it exists.</summary>
    [ScriptVisible]
    public static void PlayUrlByIndex(GameObject? player, int index)
    {
        HLSVideoPlayer? c = player?.GetComponent<HLSVideoPlayer>();
        if (c?.urls is { } list && index >= 0 && index < list.Length) c.PlayEntry(index);
    }

    [ScriptVisible]
    public static int GetUrlCount(GameObject? player) => player?.GetComponent<HLSVideoPlayer>()?.urls?.Length ?? 0;

    [ScriptVisible]
    public static int GetCurrUrlIdx(GameObject? player) => player?.GetComponent<HLSVideoPlayer>()?.playingUrlIdx ?? 0;

    [ScriptVisible]
    public static string GetAuthorName(GameObject? player) => player?.GetComponent<HLSVideoPlayer>()?.authorName ?? "";

    [ScriptVisible]
    public static void SetVolume(GameObject? player, float volume)
    {
        if (Video(player) is { } v) v.Volume = volume;
    }

    [ScriptVisible]
    public static void MuteAudio(GameObject? player, bool mute)
    {
        if (Video(player) is { } v) v.Muted = mute;
    }

    [ScriptVisible]
    public static void SetLoop(GameObject? player, bool loop)
    {
        if (Video(player) is { } v) v.Loop = loop;
    }

    [ScriptVisible]
    public static void Play(GameObject? player) => Video(player)?.Play();

    [ScriptVisible]
    public static void Pause(GameObject? player) => Video(player)?.Pause();

    /// <summary>Opens the video again (see the reload rule).</summary>
    [ScriptVisible]
    public static void Current(GameObject? player) => player?.GetComponent<HLSVideoPlayer>()?.Reload();

    /// <summary>Back to the start without pausing.</summary>
    [ScriptVisible]
    public static void Rewind(GameObject? player) => Video(player)?.Rewind(false);

    /// <summary>A fast seek 5 s back, not below 0.</summary>
    [ScriptVisible]
    public static void SeekBack(GameObject? player)
    {
        if (Video(player) is { } v) v.SeekFast(Math.Max(0L, v.CurrentTimeMs - (long)SeekStepMs));
    }

    /// <summary>A fast seek 5 s forward.</summary>
    [ScriptVisible]
    public static void SeekForward(GameObject? player)
    {
        if (Video(player) is { } v) v.SeekFast(v.CurrentTimeMs + (long)SeekStepMs);
    }

    /// <summary>
    /// Stops a running resolution (with <paramref name="destroy"/>: destroys this component), stops and closes the
    /// video, and with <paramref name="destroy"/> destroys the video component too.
    /// </summary>
    [ScriptVisible]
    public static void Close(GameObject? player, bool destroy)
    {
        if (player is null) return;
        HLSVideoPlayer? c = player.GetComponent<HLSVideoPlayer>();
        if (c is not null)
        {
            if (destroy)
            {
                c.StopResolution();
                Destroy(c);
            }
            else
            {
                c.StopResolution();
            }
        }
        VideoPlayer? video = player.GetComponent<VideoPlayer>();
        if (video is null) return;
        video.Stop();
        video.Close();
        if (destroy) Destroy(video);
    }

    [ScriptVisible]
    public static bool CanPlay(GameObject? player) => Video(player)?.CanPlay ?? false;

    [ScriptVisible]
    public static bool IsPlaying(GameObject? player) => Video(player)?.IsPlaying ?? false;

    [ScriptVisible]
    public static bool IsFinished(GameObject? player) => Video(player)?.IsFinished ?? false;

    /// <summary>The battery's charge from 0 to 1 as the device reports it (-1 when unknown).</summary>
    [ScriptVisible]
    public static float GetBatteryLevel() => DeviceInfo.BatteryLevel;

    [ScriptVisible]
    public static bool IsBatteryCharging() => DeviceInfo.BatteryCharging;

    private static VideoPlayer? Video(GameObject? player) => player is null || player.IsDestroyed ? null : player.GetComponent<VideoPlayer>();

    // ======================================================================================
    // playing
    // ======================================================================================

    // A none list changes nothing; else the list is taken and the scripts hear of it.
    private void SetUrls(string[]? list)
    {
        if (list is null) return;
        urls = list;
        RunScript(lua_Msg_DecodeUrl);
    }

    // Opens an entry of the list. Entries come from downloaded texts: one that is not an absolute http or https
    // address is not opened, and playing it is an error.
    private void PlayEntry(int index)
    {
        playingUrlIdx = index;
        string url = urls![index];
        if (!IsHttpAddress(url))
        {
            ErrorReport("not an http or https url: " + Shorten(url));
            return;
        }
        if (mp is null || mp.IsDestroyed) return;
        mp.Open(VideoLocation.AbsolutePathOrUrl, url, true);
    }

    private static bool IsHttpAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // Plays the entry at max(count − 2, 0) of a list that has entries; an empty list is the error report.
    private void Fallback(string[] found, string message, int serial)
    {
        if (found.Length == 0)
        {
            ErrorReport(message);
            return;
        }
        SetUrls(found);
        if (_serial == serial) PlayEntry(Math.Max(found.Length - 2, 0));
    }

    // As the video component's error event with decode-failed, then the message.
    private void ErrorReport(string message)
    {
        OnMediaEvent(mp, VideoEventType.Error, VideoError.DecodeFailed);
        EngineLog.Info(message);
    }

    /// <summary>Opens the current video again: its path, else the list's entry, else the last address given.</summary>
    private void Reload()
    {
        if (mp is not null && !mp.IsDestroyed && !string.IsNullOrEmpty(mp.Path))
        {
            mp.Open(mp.Location, mp.Path, mp.AutoStart);
            return;
        }
        if (urls is { Length: > 0 } list)
        {
            PlayEntry(playingUrlIdx >= 0 && playingUrlIdx < list.Length ? playingUrlIdx : Math.Max(list.Length - 2, 0));
            return;
        }
        if (!string.IsNullOrEmpty(oriUrl)) LoadPlay(GameObject, oriUrl);
    }

    // ======================================================================================
    // events of the video component
    // ======================================================================================

    private void Listen(VideoPlayer video)
    {
        if (mp is not null && _listener is not null) mp.Events -= _listener;
        _listener ??= OnMediaEvent;
        mp = video;
        video.Events -= _listener;
        video.Events += _listener;
    }

    private void OnMediaEvent(VideoPlayer? source, VideoEventType type, VideoError error)
    {
        EngineLog.Info("<color=orange> " + type + Time.FrameCount + " </color> ");
        switch (type)
        {
            case VideoEventType.Started:
            case VideoEventType.FirstFrameReady:
                RunScript(lua_Msg_Playing);
                break;
            case VideoEventType.FinishedPlaying:
                RunScript(lua_Msg_End);
                break;
            case VideoEventType.Closing:
                CancelInvoke(ReloadMethod);
                break;
            case VideoEventType.Error:
                EngineLog.Info("<color=red> " + error + " </color> ");
                RunScript(lua_Msg_Error);
                break;
            case VideoEventType.Stalled:
                Invoke(ReloadMethod, ReloadDelaySeconds);
                RunScript(lua_Msg_loading);
                break;
            case VideoEventType.Unstalled:
                CancelInvoke(ReloadMethod);
                RunScript(lua_Msg_Playing);
                break;
            case VideoEventType.StartedBuffering:
                RunScript(lua_Msg_loading);
                break;
        }
    }

    // Runs a script text in the scripts' state when there is one; a failing text goes to the exception logger.
    private static void RunScript(string text)
    {
        ScriptHost? host = GameRoot.GetLuaSvrStatic();
        if (host is null || host.IsDisposed) return;
        try
        {
            host.State.DoString(text, "=HLSVideoPlayer");
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // ======================================================================================
    // page resolution
    // ======================================================================================

    private void StopResolution()
    {
        _serial++;
        if (youtubeParseCo is { } running)
        {
            youtubeParseCo = null;
            StopRoutine(running);
        }
        _get?.Dispose();
        _get = null;
    }

    private IEnumerator ResolvePage(string address, int serial)
    {
        Match id = youtubeIdRegex.Match(address);
        string request = id.Success ? string.Format(youtubePrefix, id.Groups[1].Value) : address;
        EngineLog.Info("<color=orange>YoutubeInfo </color> " + request);

        string info;
        using (HttpGet page = HttpGet.Start(request))
        {
            _get = page;
            yield return page;
            if (_serial != serial) yield break;
            _get = null;
            if (page.Error is not null)
            {
                EndResolution(serial);
                ErrorReport("invalid url");
                yield break;
            }
            info = page.Text ?? "";
        }

        Match author = youtubeAuthorInfoRegex.Match(info);
        authorName = author.Success ? Unescape(author.Groups[1].Value).Replace('+', ' ') : "";

        string? hls = FindHlsAddress(info);
        if (hls is null)
        {
            EndResolution(serial);
            Fallback(PlainStreams(info), "can not find youtube video url", serial);
            yield break;
        }

        EngineLog.Info("<color=orange>M3u8 </color> " + hls);
        string playlist;
        using (HttpGet get = HttpGet.Start(hls))
        {
            _get = get;
            yield return get;
            if (_serial != serial) yield break;
            _get = null;
            if (get.Error is not null)
            {
                EndResolution(serial);
                ErrorReport("invalid m3u8");
                yield break;
            }
            playlist = get.Text ?? "";
        }

        EndResolution(serial);
        if (playlist.Contains("EXTINF", StringComparison.Ordinal))
        {
            SetUrls([hls]);
            if (_serial == serial) PlayEntry(0);
            yield break;
        }
        Fallback(VariantAddresses(playlist), "invalid m3u8", serial);
    }

    // The routine has nothing more to wait for: it no longer counts as running.
    private void EndResolution(int serial)
    {
        if (_serial != serial) return;
        youtubeParseCo = null;
        _get = null;
    }

    /// <summary>
    /// The HLS address of an information text: from the first key through the end of the first extension, the
    /// part from its first "http" through the end of its first "m3u8", URL-unescaped; null when there is none.
    /// </summary>
    internal static string? FindHlsAddress(string info)
    {
        int key = info.IndexOf(hlsElePrefix, StringComparison.Ordinal);
        int ext = info.IndexOf(hlsExtension, StringComparison.Ordinal);
        if (key < 0 || ext < 0 || ext < key || hlsElePrefix.Length == 0)
        {
            EngineLog.Info("not a hls youtube adress");
            return null;
        }
        string piece = info.Substring(key, ext + hlsExtension.Length - key);
        int http = piece.IndexOf("http", StringComparison.Ordinal);
        int m3u8 = http < 0 ? -1 : piece.IndexOf("m3u8", http, StringComparison.Ordinal);
        if (http < 0 || m3u8 < 0)
        {
            EngineLog.Info("not a hls youtube adress");
            return null;
        }
        return Unescape(piece.Substring(http, m3u8 + 4 - http));
    }

    /// <summary>The plain stream addresses of an information text, reversed; empty when it lists none.</summary>
    internal static string[] PlainStreams(string info)
    {
        Match m = youtubeVideoInfoRegex.Match(info);
        if (!m.Success) return [];
        var found = new List<string>();
        foreach (string description in Unescape(m.Groups[1].Value).Split(','))
        {
            foreach (string pair in description.Split('&'))
            {
                string[] kv = pair.Split('=', 2);
                if (kv.Length == 2 && kv[0] == "url")
                {
                    found.Add(Unescape(kv[1]));
                    break;
                }
            }
        }
        found.Reverse();
        return found.ToArray();
    }

    /// <summary>
    /// The lines that follow each "#EXT-X-STREAM-INF" line of a master playlist, used as written (a CR of CRLF line
    /// ends taken off); a tag on the last line adds nothing.
    /// </summary>
    internal static string[] VariantAddresses(string playlist)
    {
        string[] lines = playlist.Split('\n');
        var found = new List<string>();
        for (int i = 0; i < lines.Length - 1; i++)
            if (lines[i].StartsWith("#EXT-X-STREAM-INF", StringComparison.Ordinal))
                found.Add(lines[i + 1].TrimEnd('\r'));
        return found.ToArray();
    }

    private static string Unescape(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s);
        }
        catch (UriFormatException)
        {
            return s;
        }
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "...";

    protected override void OnDestroy()
    {
        CancelInvoke();
        StopResolution();
        if (mp is not null && _listener is not null) mp.Events -= _listener;
    }
}
