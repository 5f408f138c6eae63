/*
 * Checks the HLSVideoPlayer statics as Lua scripts use them, against a local test server. LoadPlay
 * takes two paths: a direct address becomes the list and plays at once, while a page address
 * starts the routine in youtubeParseCo, which downloads the page, finds an HLS playlist or plain
 * streams, fills urls and then plays. Tests of the second path call RunResolution before they look
 * at results. Media holds the events the scripts heard, and Lines holds the log. ClearHeard
 * empties both, so that a test sees only what its next step causes.
 */
using Microsoft.AspNetCore.Http;
using System.Text;
using Varn.Engine;
using Varn.Runtime.Platform;
using Varn.TestServer;

namespace Varn.Runtime.Tests.Platform;

/// <summary>The video player's addresses, page resolution, media events, reload, fitting and calls without components.</summary>
[Collection(VideoServerCollection.Name)]
public sealed class HLSVideoPlayerTests(VideoServer video) : VideoFixture(video)
{
    // ======================================================================================
    // what the scripts see
    // ======================================================================================

    [Fact]
    public void The_video_player_shows_exactly_its_listed_statics()
    {
        string[] statics =
        [
            "InitHLSPlayer", "CreateMediaPlayer", "SetScreen", "FitScreen", "SetScreenBrightness", "LoadPlay", "PlayUrlByIndex",
            "GetUrlCount", "GetCurrUrlIdx", "GetAuthorName", "SetVolume", "MuteAudio", "SetLoop", "Play", "Pause", "Current",
            "Rewind", "SeekBack", "SeekForward", "Close", "CanPlay", "IsPlaying", "IsFinished", "GetBatteryLevel", "IsBatteryCharging",
        ];
        var (_, _, component) = MakePlayer();
        // The comparison is meant to be exact, so a static added to the player or removed from it
        // has to be changed in this list as well.
        ScriptSurface.AssertExactly(Lua, typeof(HLSVideoPlayer), component,
        [
            .. statics.Select(s => (s, Seen.StaticMethod)),
            ("youtubePrefix", Seen.StaticField), ("hlsElePrefix", Seen.StaticField),
        ]);
        // Writes the field from Lua and reads it in C#, which shows that scripts change the real
        // static and not a copy.
        Lua.DoString("HLSVideoPlayer.hlsElePrefix = 'hlsUrl'");
        Assert.Equal("hlsUrl", HLSVideoPlayer.hlsElePrefix);
        Assert.Equal(HLSVideoPlayer.youtubePrefix, Lua.DoString("return HLSVideoPlayer.youtubePrefix")[0]);
    }

    [Fact]
    public void Calls_on_an_object_without_the_components_do_nothing_and_answer_zero_false_or_empty()
    {
        // None of these objects has a player or display component, and one call passes nil. A Lua
        // error in a single line would fail the whole test, so reaching the return is itself part
        // of the check.
        object?[] r = Lua.DoString("""
            local go = GameObject("bare")
            local screen = GameObject("bare screen")
            HLSVideoPlayer.LoadPlay(go, "http://127.0.0.1:1/x.m3u8")
            HLSVideoPlayer.PlayUrlByIndex(go, 0)
            HLSVideoPlayer.SetVolume(go, 0.5)
            HLSVideoPlayer.MuteAudio(go, true)
            HLSVideoPlayer.SetLoop(go, true)
            HLSVideoPlayer.Play(go)
            HLSVideoPlayer.Pause(go)
            HLSVideoPlayer.Current(go)
            HLSVideoPlayer.Rewind(go)
            HLSVideoPlayer.SeekBack(go)
            HLSVideoPlayer.SeekForward(go)
            HLSVideoPlayer.Close(go, false)
            HLSVideoPlayer.Close(go, true)
            HLSVideoPlayer.FitScreen(screen, 1)
            HLSVideoPlayer.FitScreen(screen, go, 3)
            HLSVideoPlayer.SetScreenBrightness(screen, 0.5)
            HLSVideoPlayer.LoadPlay(nil, "http://127.0.0.1:1/x.m3u8")
            return HLSVideoPlayer.GetUrlCount(go), HLSVideoPlayer.GetCurrUrlIdx(go), HLSVideoPlayer.GetAuthorName(go),
                   HLSVideoPlayer.CanPlay(go), HLSVideoPlayer.IsPlaying(go), HLSVideoPlayer.IsFinished(go)
            """);
        // Lua numbers come back as double, so the counts are compared with 0.0.
        Assert.Equal([0.0, 0.0, "", false, false, false], r);
        // LoadPlay must not add the missing components by itself; that is left to InitHLSPlayer
        // and CreateMediaPlayer.
        Assert.Null(GameObject.Find("bare")!.GetComponent<VideoPlayer>());
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        Assert.Empty(Media());
    }

    [Fact]
    public void The_battery_answers_come_from_the_device()
    {
        object?[] r = Lua.DoString("return HLSVideoPlayer.GetBatteryLevel(), HLSVideoPlayer.IsBatteryCharging()");
        // The cast is needed because Lua hands back a double, which would not equal a boxed value
        // of another number type.
        Assert.Equal((double)Varn.Engine.Platform.DeviceInfo.BatteryLevel, r[0]);
        Assert.Equal(Varn.Engine.Platform.DeviceInfo.BatteryCharging, r[1]);
    }

    // ======================================================================================
    // set-up of player and screen
    // ======================================================================================

    [Fact]
    public void InitHLSPlayer_adds_both_components_once_and_SetScreen_replaces_another_graphic()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas");
        // An Image is a Graphic, like the VideoDisplay that takes its place; the object must end
        // up with a single Graphic.
        Image image = UIBuilder.CreateImage("screen", canvas.Transform, new Vector2(200, 100), Color.red);
        image.RaycastTarget = true;
        var player = new GameObject("player");
        Lua.SetGlobal("player", player);
        Lua.SetGlobal("screen", image.GameObject);
        // CreateMediaPlayer on an object that is already set up returns the existing component, so
        // both globals hold the same one.
        Lua.DoString("first = HLSVideoPlayer.InitHLSPlayer(player, screen) second = HLSVideoPlayer.CreateMediaPlayer(player)");

        Assert.Same(Lua["first"], Lua["second"]);
        Assert.Single(player.GetComponents<HLSVideoPlayer>());
        Assert.Single(player.GetComponents<VideoPlayer>());
        // AutoStart stays off until LoadPlay has an address to open.
        Assert.False(player.GetComponent<VideoPlayer>()!.AutoStart);
        Assert.True(image.IsDestroyed);
        var display = image.GameObject.GetComponent<VideoDisplay>()!;
        Assert.Same(player.GetComponent<VideoPlayer>(), display.Player);
        Assert.False(display.RaycastTarget);
        Assert.Equal(VideoScaleMode.StretchToFill, display.ScaleMode);
        Assert.Single(image.GameObject.GetComponents<Graphic>());

        // Set up again: one listener only, so each event is heard once.
        HLSVideoPlayer.CreateMediaPlayer(player);
        player.GetComponent<VideoPlayer>()!.Raise(VideoEventType.FinishedPlaying);
        Assert.Equal(["end"], Media());
    }

    // ======================================================================================
    // the event table
    // ======================================================================================

    public static TheoryData<VideoEventType, string[]> EventTable => new()
    {
        { VideoEventType.Started, ["playing"] },
        { VideoEventType.FirstFrameReady, ["playing"] },
        { VideoEventType.FinishedPlaying, ["end"] },
        { VideoEventType.Closing, [] },
        { VideoEventType.Error, ["error"] },
        { VideoEventType.Stalled, ["loading"] },
        { VideoEventType.Unstalled, ["playing"] },
        { VideoEventType.StartedBuffering, ["loading"] },
        { VideoEventType.MetaDataReady, [] },
        { VideoEventType.ReadyToPlay, [] },
        { VideoEventType.SubtitleChange, [] },
        { VideoEventType.ResolutionChanged, [] },
        { VideoEventType.StartedSeeking, [] },
        { VideoEventType.FinishedSeeking, [] },
        { VideoEventType.FinishedBuffering, [] },
        { VideoEventType.PropertiesChanged, [] },
        { VideoEventType.PlaylistItemChanged, [] },
        { VideoEventType.PlaylistFinished, [] },
    };

    /// <summary>
    /// Raises each event directly on the component, so no stream is needed. An empty array in the
    /// table means that the event is logged but the scripts hear nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventTable))]
    public void Each_event_of_the_video_component_logs_its_name_and_frame_and_runs_its_script_text(VideoEventType type, string[] heard)
    {
        var (player, _, _) = MakePlayer();
        // Moves the frame counter on, since the number is part of the expected log text.
        Player.Run(3);
        ClearHeard();
        player.GetComponent<VideoPlayer>()!.Raise(type, type == VideoEventType.Error ? VideoError.LoadFailed : VideoError.None);

        Assert.Equal(heard, Media());
        // The event name and frame number are joined without a space: Started in frame 12 gives
        // "<color=orange> Started12 </color> ". An error adds a second, red line that names the
        // kind of error.
        string[] expected = type == VideoEventType.Error
            ? ["<color=orange> Error" + Time.FrameCount + " </color> ", "<color=red> LoadFailed </color> "]
            : ["<color=orange> " + type + Time.FrameCount + " </color> "];
        // The log is guarded by its own lock because lines can arrive from other threads.
        lock (Lines) Assert.Equal(expected, Lines);
    }

    /// <summary>
    /// These strings are run as Lua source, so the spelling of the dispatcher method and of the
    /// globals must match the scripts exactly, including the odd capital in DisPatchEvent.
    /// </summary>
    [Fact]
    public void The_script_texts_are_the_event_dispatchers_media_events()
    {
        Assert.Equal("EventDispatcher:DisPatchEvent(EVENT_MEDIA_DECODEURL)", HLSVideoPlayer.lua_Msg_DecodeUrl);
        Assert.Equal("EventDispatcher:DisPatchEvent(EVENT_MEDIA_PLAYING)", HLSVideoPlayer.lua_Msg_Playing);
        Assert.Equal("EventDispatcher:DisPatchEvent(EVENT_MEDIA_LOADING)", HLSVideoPlayer.lua_Msg_loading);
        Assert.Equal("EventDispatcher:DisPatchEvent(EVENT_MEDIA_END)", HLSVideoPlayer.lua_Msg_End);
        Assert.Equal("EventDispatcher:DisPatchEvent(EVENT_MEDIA_ERROR)", HLSVideoPlayer.lua_Msg_Error);
    }

    [Fact]
    public void A_failing_script_text_goes_to_the_exception_logger_and_the_player_goes_on()
    {
        var (player, _, _) = MakePlayer();
        // The replaced dispatcher throws for "end" alone. The Started event raised afterwards must
        // still arrive, which shows that the error did not leave the event handler.
        Lua.DoString("function EventDispatcher:DisPatchEvent(id) if id == 'end' then error('no handler for the end') end media[#media + 1] = id end");
        var video = player.GetComponent<VideoPlayer>()!;
        video.Raise(VideoEventType.FinishedPlaying);
        video.Raise(VideoEventType.Started);
        Assert.Equal(["playing"], Media());
        lock (NativeLines) Assert.Contains(NativeLines, l => l.Contains("no handler for the end"));
    }

    [Fact]
    public void Without_a_script_state_the_events_run_nothing()
    {
        var (player, _, _) = MakePlayer();
        // luaSvr is a static shared with other tests, so the finally block puts the host back even
        // if Raise throws.
        Runtime.Core.GameRoot.luaSvr = null;
        try
        {
            player.GetComponent<VideoPlayer>()!.Raise(VideoEventType.Started);
        }
        finally
        {
            Runtime.Core.GameRoot.luaSvr = Host;
        }
        Assert.Empty(Media());
        lock (NativeLines) Assert.Empty(NativeLines);
    }

    // ======================================================================================
    // LoadPlay
    // ======================================================================================

    [Fact]
    public void A_direct_address_becomes_the_list_sends_the_decode_event_and_plays_at_index_0()
    {
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Small);

        Assert.Equal([Video.Small], c.urls);
        Assert.Equal(Video.Small, c.oriUrl);
        Assert.Equal(0, HLSVideoPlayer.GetCurrUrlIdx(player));
        Assert.Equal(1, HLSVideoPlayer.GetUrlCount(player));
        // The decode event has arrived before any frame runs; "playing" follows only once the
        // decoder delivers, so the test waits for it below.
        Assert.Equal(["decode"], Media());
        Assert.Equal(Video.Small, c.mp!.Path);
        Assert.True(c.mp.AutoStart);
        WaitFor(() => Media().Contains("playing"), "playback");
        Assert.True(HLSVideoPlayer.IsPlaying(player));
        Assert.True(HLSVideoPlayer.CanPlay(player));
    }

    [Theory]
    [InlineData("rtmp://live.example/stream")]
    [InlineData("HTTP://127.0.0.1/x.m3u8")]
    [InlineData("")]
    [InlineData(null)]
    public void An_address_that_does_not_begin_with_http_is_ignored_entirely(string? address)
    {
        var (player, _, c) = MakePlayer();
        // Loading a valid address first gives the ignored call something it could damage: address,
        // list and path must all still be those of the first video.
        HLSVideoPlayer.LoadPlay(player, Video.Small);
        ClearHeard();
        HLSVideoPlayer.LoadPlay(player, address);
        Assert.Equal(Video.Small, c.oriUrl);
        Assert.Equal([Video.Small], c.urls);
        Assert.Equal(Video.Small, c.mp!.Path);
        Assert.Empty(Media());
        lock (Lines) Assert.Empty(Lines);
    }

    // ======================================================================================
    // page resolution
    // ======================================================================================

    private void ServePage(string id, string info) => Server.AddContent("/get_video_info", info);

    /// <summary>
    /// The routine field becomes null when the resolution ends, whether it succeeded or failed.
    /// Results are complete only after that.
    /// </summary>
    private void RunResolution(HLSVideoPlayer c) =>
        WaitFor(() => c.youtubeParseCo is null, "the page resolution");

    /// <summary>
    /// Drops the per-event lines, which have a space after the orange tag, but keeps those with
    /// "Error". Lines such as "&lt;color=orange&gt;YoutubeInfo" have no space there and stay, so
    /// the result shows the steps of the resolution in order.
    /// </summary>
    private string[] LinesNow()
    {
        lock (Lines) return Lines.Where(l => !l.StartsWith("<color=orange> ", StringComparison.Ordinal) || l.Contains("Error")).ToArray();
    }

    [Fact]
    public void A_page_with_an_HLS_media_playlist_plays_it_and_finds_the_author()
    {
        Server.AddContent("/get_video_info", InfoText("Varn Studio", Video.Small));
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Page("abc123"));
        // The resolution runs over several frames, so right after LoadPlay there is a routine but
        // no list yet.
        Assert.NotNull(c.youtubeParseCo);
        RunResolution(c);

        // oriUrl keeps the page address, while urls and the video's path hold what was found
        // behind it.
        Assert.Equal(Video.Page("abc123"), c.oriUrl);
        Assert.Equal("Varn Studio", HLSVideoPlayer.GetAuthorName(player));
        Assert.Equal([Video.Small], c.urls);
        Assert.Equal(Video.Small, c.mp!.Path);
        Assert.Equal(["decode"], Media());
        // The id from the page address is placed into youtubePrefix to form the request.
        Assert.Contains(Server.Requests, r => r.RawTarget == "/get_video_info?video_id=abc123&el=detailpage");
        Assert.Equal(
            ["<color=orange>YoutubeInfo </color> " + Server.HttpUrl + "/get_video_info?video_id=abc123&el=detailpage",
             "<color=orange>M3u8 </color> " + Video.Small],
            LinesNow());
    }

    [Fact]
    public void A_page_address_without_a_video_id_is_requested_as_it_is()
    {
        Server.AddContent("/channel/page", InfoText("Someone", Video.Small));
        var (player, _, c) = MakePlayer();
        // Uses the site's host but has no video id in the address, so there is nothing to place
        // into youtubePrefix.
        string page = "http://" + Video.SiteHost + "/channel/page";
        HLSVideoPlayer.LoadPlay(player, page);
        RunResolution(c);
        Assert.Equal("<color=orange>YoutubeInfo </color> " + page, LinesNow()[0]);
        Assert.Equal(Video.Small, c.mp!.Path);
    }

    /// <summary>
    /// Builds a master playlist with one tag line and one address line per variant. The bandwidth
    /// doubles each time, so four variants run from 400,000 to 3,200,000 in rising order. The
    /// newline is a parameter so that both line endings can be tested.
    /// </summary>
    private string Master(IEnumerable<string> variants, string newline = "\n")
    {
        var sb = new StringBuilder("#EXTM3U").Append(newline).Append("#EXT-X-VERSION:3").Append(newline);
        int bw = 400_000;
        foreach (string v in variants)
        {
            sb.Append("#EXT-X-STREAM-INF:BANDWIDTH=").Append(bw).Append(",RESOLUTION=320x180").Append(newline).Append(v).Append(newline);
            bw *= 2;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The played index is count - 2, but not below 0: four variants give 2, two give 0, and one
    /// gives 0 instead of -1.
    /// </summary>
    public static TheoryData<int, string, int> Masters => new()
    {
        { 4, "\n", 2 },
        { 1, "\n", 0 },
        { 4, "\r\n", 2 },
        { 2, "\r\n", 0 },
    };

    [Theory]
    [MemberData(nameof(Masters))]
    public void A_master_playlist_becomes_the_list_and_plays_the_entry_before_the_last(int count, string newline, int played)
    {
        // The query makes equal streams tell apart, so the test can see which entry was opened.
        // With four variants, index 2 is Small with "?variant=2", and the Hd stream is last.
        string[] variants = Enumerable.Range(0, count).Select(i => i == 3 ? Video.Hd : Video.Small + "?variant=" + i).ToArray();
        Server.AddContent("/live/master.m3u8", Master(variants, newline), VideoFixtures.PlaylistType);
        Server.AddContent("/get_video_info", InfoText("A", Server.HttpUrl + "/live/master.m3u8"));
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Page("m" + count));
        RunResolution(c);

        Assert.Equal(variants, c.urls);
        // A carriage return left at the end of an address would make it a different, unusable one,
        // so lines ending in CR LF must be trimmed.
        Assert.DoesNotContain(c.urls!, u => u.Contains('\r'));
        Assert.Equal(played, c.playingUrlIdx);
        Assert.Equal(variants[played], c.mp!.Path);
        Assert.Equal(["decode"], Media());
        WaitFor(() => Media().Contains("playing"), "playback of the variant");
    }

    [Fact]
    public void Without_an_HLS_address_three_plain_streams_play_the_second_in_page_order()
    {
        string[] streams = [Video.Small + "?s=1", Video.Small + "?s=2", Video.Small + "?s=3"];
        Server.AddContent("/get_video_info", InfoText("Plain+Author", null, streams));
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Page("plain"));
        RunResolution(c);

        // Plain streams are stored in reverse page order: s=3, s=2, s=1. The entry before the last
        // is then index 3 - 2 = 1, which is s=2.
        Assert.Equal(streams.Reverse(), c.urls);
        Assert.Equal(1, c.playingUrlIdx);
        Assert.Equal(streams[1], c.mp!.Path);
        // The plus sign in the page's form-encoded text stands for a space and must be decoded.
        Assert.Equal("Plain Author", HLSVideoPlayer.GetAuthorName(player));
        Assert.Contains("not a hls youtube adress", LinesNow());
    }

    [Fact]
    public void A_resolution_that_finds_nothing_reports_the_error_and_does_not_play_the_previous_list_again()
    {
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Small);
        WaitFor(() => Media().Contains("playing"), "the first video");
        // Taken while the first video plays, so any reopening of the old list would raise the
        // count.
        int opens = Server.Requests.Count(r => r.RawTarget == "/v/small/index.m3u8");
        Server.AddContent("/get_video_info", InfoText("Nobody", null));
        ClearHeard();

        HLSVideoPlayer.LoadPlay(player, Video.Page("empty"));
        RunResolution(c);

        Assert.Equal(["error"], Media());
        // The order matters: the error event is reported before the final message, so the message
        // is the last line.
        Assert.Equal(
            ["<color=orange>YoutubeInfo </color> " + Server.HttpUrl + "/get_video_info?video_id=empty&el=detailpage",
             "not a hls youtube adress",
             "<color=orange> Error" + Time.FrameCount + " </color> ", "<color=red> DecodeFailed </color> ",
             "can not find youtube video url"],
            LinesNow());
        // The old list stays in place after the failure, and the unchanged request count shows
        // that it was not played from there.
        Assert.Equal([Video.Small], c.urls);
        Assert.Equal(opens, Server.Requests.Count(r => r.RawTarget == "/v/small/index.m3u8"));
        // The author is read from the page even though no video was found on it.
        Assert.Equal("Nobody", HLSVideoPlayer.GetAuthorName(player));
    }

    /// <summary>
    /// The first strings are only labels for the switch in the test, not addresses; the second is
    /// the message expected as the last log line.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "/get_video_info-missing", "invalid url" },
        { "/hls-missing", "invalid m3u8" },
        { "/hls-no-variants", "invalid m3u8" },
        { "/hls-tag-last", "invalid m3u8" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Download_failures_and_empty_playlists_give_the_error_report_with_their_message(string what, string message)
    {
        Server.AddContent("/hls/nothing.m3u8", "#EXTM3U\n#EXT-X-VERSION:3\n", VideoFixtures.PlaylistType);
        // Ends directly after a variant tag, with no address line behind it. The reader must not
        // run past the end of the text, and the list counts as empty.
        Server.AddContent("/hls/last.m3u8", "#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=1", VideoFixtures.PlaylistType);
        string info = what switch
        {
            "/hls-missing" => InfoText("A", Server.HttpUrl + "/status/404/index.m3u8"),
            "/hls-no-variants" => InfoText("A", Server.HttpUrl + "/hls/nothing.m3u8"),
            "/hls-tag-last" => InfoText("A", Server.HttpUrl + "/hls/last.m3u8"),
            _ => "",
        };
        // Here the page request itself fails. In the other cases the page loads and the playlist
        // behind it is missing or has no variants.
        if (what == "/get_video_info-missing") Server.Map("/get_video_info", ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; });
        else Server.AddContent("/get_video_info", info);

        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Page("x"));
        RunResolution(c);

        Assert.Equal(["error"], Media());
        string[] lines = LinesNow();
        // The log ends with the error line followed by the message, so both are checked from the
        // end.
        Assert.Equal(message, lines[^1]);
        Assert.Equal("<color=red> DecodeFailed </color> ", lines[^2]);
        // Nothing was loaded earlier in this test, so a failed resolution leaves both the list and
        // the path null.
        Assert.Null(c.urls);
        Assert.Null(c.mp!.Path);
    }

    [Fact]
    public void Text_from_the_key_to_the_extension_without_http_is_no_HLS_address()
    {
        // Key and extension are both present, but the text between them holds an ftp address, so
        // there is no http to start from.
        Assert.Null(HLSVideoPlayer.FindHlsAddress("a=1&hlsManifestUrl%22%3A%22ftp%3A%2F%2Fhost%2Fvideo.m3u8%22"));
        // An extension that comes before the key gives null, even though a complete address
        // follows the key.
        Assert.Null(HLSVideoPlayer.FindHlsAddress("index.m3u8 then hlsManifestUrl=http://x/a.m3u8"));
        Assert.Null(HLSVideoPlayer.FindHlsAddress("no key here http://x/a.m3u8"));
        // The percent-encoded text is decoded before the result is cut out: %3A becomes a colon
        // and %2F a slash.
        Assert.Equal("http://x/a.m3u8", HLSVideoPlayer.FindHlsAddress("hlsManifestUrl%22%3A%22http%3A%2F%2Fx%2Fa.m3u8%22"));
        // The address starts at "http", so the junk after the key is skipped, and it ends at the
        // first extension, so "more.m3u8" is not included.
        Assert.Equal("https://x/a.m3u8", HLSVideoPlayer.FindHlsAddress("hlsManifestUrl=junk https%3A%2F%2Fx%2Fa.m3u8 more.m3u8"));
    }

    [Fact]
    public void Plain_stream_pieces_without_a_url_pair_add_nothing()
    {
        // Each address is escaped once by itself and again with the whole map, so it must be
        // decoded twice. The first piece has no url pair and adds nothing; in the third, "urlx"
        // must not be taken for "url".
        string map = Uri.EscapeDataString("itag=1&quality=a,itag=2&url=" + Uri.EscapeDataString("http://x/2.ts") + ",urlx=3&url=" + Uri.EscapeDataString("http://x/3.ts"));
        Assert.Equal(["http://x/3.ts", "http://x/2.ts"], HLSVideoPlayer.PlainStreams("a=1&url_encoded_fmt_stream_map=" + map + "&b=2"));
        // Without a following "&" the map has no end mark, and the result is empty.
        Assert.Empty(HLSVideoPlayer.PlainStreams("a=1&url_encoded_fmt_stream_map=" + map));
        // Takes the line after each tag and strips the carriage return. The third tag has no line
        // after it and adds nothing.
        Assert.Equal(["a", "c"], HLSVideoPlayer.VariantAddresses("#EXT-X-STREAM-INF:1\na\r\n#EXT-X-STREAM-INF:2\r\nc\n#EXT-X-STREAM-INF:3"));
    }

    /// <summary>
    /// Relative addresses are in the list as well: entries are not resolved against the playlist's
    /// own address. The empty string becomes an empty line after the tag and is still stored as an
    /// entry.
    /// </summary>
    public static TheoryData<string> NotHttp => new()
    {
        "relative/variant.m3u8",
        "/absolute/path.m3u8",
        "file:///etc/passwd",
        "ftp://127.0.0.1/v.m3u8",
        "",
    };

    [Theory]
    [MemberData(nameof(NotHttp))]
    public void An_entry_that_is_not_an_absolute_http_or_https_address_is_not_opened_and_playing_it_is_the_error_report(string entry)
    {
        Server.AddContent("/live/odd.m3u8", Master([entry]), VideoFixtures.PlaylistType);
        Server.AddContent("/get_video_info", InfoText("A", Server.HttpUrl + "/live/odd.m3u8"));
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Page("odd"));
        RunResolution(c);

        Assert.Equal([entry], c.urls);
        Assert.Null(c.mp!.Path);
        // The resolution itself succeeds and sends "decode"; the error comes afterwards, when the
        // entry is about to be opened.
        Assert.Equal(["decode", "error"], Media());
        Assert.StartsWith("not an http or https url", LinesNow()[^1]);
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
    }

    [Fact]
    public void A_direct_LoadPlay_during_a_resolution_stops_it_and_is_not_overridden_when_the_page_answers_late()
    {
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string late = InfoText("Late", Video.Hd);
        // Holds the page answer until the test releases it or the client drops the request, so
        // that the page is surely still loading when the second LoadPlay comes.
        Server.Map("/get_video_info", async ctx =>
        {
            try { await answer.Task.WaitAsync(ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await ctx.Response.WriteAsync(late, ctx.RequestAborted);
        });
        try
        {
            var (player, _, c) = MakePlayer();
            HLSVideoPlayer.LoadPlay(player, Video.Page("slow"));
            // Waits until the request has reached the server. Without this, the second LoadPlay
            // could stop the routine before there was a request to drop.
            WaitFor(() => Server.ActiveRequests > 0, "the page request");
            HLSVideoPlayer.LoadPlay(player, Video.Small);
            Assert.Null(c.youtubeParseCo);
            // Stopping the routine must also abort its download, which ends the handler through
            // RequestAborted.
            WaitFor(() => Server.ActiveRequests == 0, "the page request to be dropped");
            answer.SetResult();
            // 30 frames of 0.05 s give a late result 1.5 s of game time to show up, if one could
            // still get through.
            Player.Run(30, 0.05);
            Assert.Equal(Video.Small, c.mp!.Path);
            Assert.Equal([Video.Small], c.urls);
            // The author would have been "Late" if the page had been read; empty text shows that
            // nothing of it was used.
            Assert.Equal("", c.authorName);
        }
        finally
        {
            answer.TrySetResult();
        }
    }

    [Fact]
    public void A_new_page_replaces_a_resolution_that_still_runs()
    {
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Map("/first/page", async ctx =>
        {
            try { await first.Task.WaitAsync(ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await ctx.Response.WriteAsync(InfoText("First", Video.Hd), ctx.RequestAborted);
        });
        Server.AddContent("/second/page", InfoText("Second", Video.Small));
        try
        {
            var (player, _, c) = MakePlayer();
            HLSVideoPlayer.LoadPlay(player, "http://" + Video.SiteHost + "/first/page");
            // Keeps the first routine, because the field is overwritten by the second LoadPlay.
            Routine running = c.youtubeParseCo!;
            WaitFor(() => Server.ActiveRequests > 0, "the first page");
            HLSVideoPlayer.LoadPlay(player, "http://" + Video.SiteHost + "/second/page");
            // The old routine is ended within the second LoadPlay itself, before any frame runs,
            // so the two never resolve side by side.
            Assert.True(running.IsDone);
            Assert.NotSame(running, c.youtubeParseCo);
            RunResolution(c);
            // Only now is the first page released, after the second has finished, to show that a
            // late answer cannot replace its author or path.
            first.SetResult();
            Player.Run(20, 0.05);
            Assert.Equal("Second", c.authorName);
            Assert.Equal(Video.Small, c.mp!.Path);
        }
        finally
        {
            first.TrySetResult();
        }
    }

    [Fact]
    public void A_page_and_its_playlist_over_https_are_fetched_with_the_certificates_checked()
    {
        VideoFixtures.Serve(Server, VideoFixtures.Small, "/v/small");
        Server.AddContent("/get_video_info", InfoText("Secure", Server.HttpsUrl + "/v/small/index.m3u8"));
        // Sends the page request over https; the playlist address in the page is https as well, so
        // both downloads check a certificate.
        HLSVideoPlayer.youtubePrefix = Server.HttpsUrl + "/get_video_info?video_id={0}&el=detailpage";
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Page("tls"));
        RunResolution(c);
        Assert.Equal(Server.HttpsUrl + "/v/small/index.m3u8", c.mp!.Path);
        WaitFor(() => Media().Contains("playing"), "playback over https");

        // This endpoint's certificate is not accepted, so the download fails and ends with the
        // same message as a page that answers 404.
        HLSVideoPlayer.youtubePrefix = Server.UntrustedHttpsUrl + "/get_video_info?video_id={0}&el=detailpage";
        ClearHeard();
        HLSVideoPlayer.LoadPlay(player, Video.Page("untrusted"));
        RunResolution(c);
        Assert.Equal("invalid url", LinesNow()[^1]);
    }

    // ======================================================================================
    // fitting and brightness
    // ======================================================================================

    public static TheoryData<int, float, float, float, float> Fits => new()
    {
        // sizeType, border width, border height, expected width, expected height (video 320x180, a = 16/9)
        { 1, 400, 300, 400, 225 },     // 4:3 border, narrower than the video: the border's width
        { 3, 400, 300, 533.3333f, 300 },
        { 1, 800, 300, 533.3333f, 300 }, // wider border: the border's height
        { 3, 800, 300, 800, 450 },
        { 2, 400, 300, 400, 300 },
        { 0, 400, 300, 400, 300 },
        { 7, 800, 300, 800, 300 },
    };

    /// <summary>
    /// Type 1 fits the video inside the border, type 3 covers it, and the other listed types take
    /// the border's size. For a border of 400x300, fitting gives 400 * 9 / 16 = 225 in height,
    /// while covering gives 300 * 16 / 9 = 533.33 in width.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void FitScreen_sizes_the_display_in_the_border(int sizeType, float bw, float bh, float w, float h)
    {
        var (player, screen, _) = MakePlayer();
        RectTransform border = UIBuilder.CreateRect("border", screen.Transform.Parent!, new Vector2(bw, bh));
        HLSVideoPlayer.LoadPlay(player, Video.Small);
        // The aspect ratio comes from the decoded video, so FitScreen has to wait until the width
        // is known.
        WaitFor(() => player.GetComponent<VideoPlayer>()!.VideoWidth > 0, "the video's size");

        HLSVideoPlayer.FitScreen(screen, border.GameObject, sizeType);

        var rt = (RectTransform)screen.Transform;
        // With both anchors at the centre, the display's size no longer depends on its parent's
        // size.
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMax);
        Assert.Equal(w, rt.Rect.width, 2);
        Assert.Equal(h, rt.Rect.height, 2);
    }

    [Fact]
    public void FitScreen_without_a_border_uses_the_canvas()
    {
        // 1280x720 has the video's own 16:9 shape, so fitting must fill the canvas exactly.
        Screen.SetSize(1280, 720);
        var (player, screen, _) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Small);
        WaitFor(() => player.GetComponent<VideoPlayer>()!.VideoWidth > 0, "the video's size");
        Player.Run(1, 0);
        HLSVideoPlayer.FitScreen(screen, 1);
        var rt = (RectTransform)screen.Transform;
        Assert.Equal(1280f, rt.Rect.width, 1);
        Assert.Equal(720f, rt.Rect.height, 1);
        // A null border means the same as the call without one: the canvas is used.
        HLSVideoPlayer.FitScreen(screen, null, 1);
        Assert.Equal(1280f, rt.Rect.width, 1);
    }

    /// <summary>
    /// No video is loaded here, so width and height are unknown and a ratio of 0 to 0 would give
    /// NaN. Types 1 and 3 are the ones that need the ratio, and both must fall back to the border's
    /// size.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void FitScreen_before_the_videos_size_is_known_keeps_the_borders_size(int sizeType)
    {
        var (_, screen, _) = MakePlayer();
        RectTransform border = UIBuilder.CreateRect("border", screen.Transform.Parent!, new Vector2(400, 300));
        HLSVideoPlayer.FitScreen(screen, border.GameObject, sizeType);
        var rt = (RectTransform)screen.Transform;
        Assert.Equal(400f, rt.Rect.width);
        Assert.Equal(300f, rt.Rect.height);
        Assert.False(float.IsNaN(rt.SizeDelta.x) || float.IsInfinity(rt.SizeDelta.y));
    }

    /// <summary>
    /// The level is clamped to 0..1 and mapped to 0.3 + 0.7 * v, so the picture never turns fully
    /// black: 0.5 gives 0.65, -2 gives 0.3 and 7 gives 1. NaN is listed because it passes through
    /// ordinary comparisons; it must count as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.65f)]
    [InlineData(-2f, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0.3f)]
    public void SetScreenBrightness_sets_a_grey_of_the_clamped_level(float v, float grey)
    {
        var (_, screen, _) = MakePlayer();
        HLSVideoPlayer.SetScreenBrightness(screen, v);
        Color c = screen.GetComponent<VideoDisplay>()!.Color;
        Assert.Equal(grey, c.r, 4);
        Assert.Equal(grey, c.g, 4);
        Assert.Equal(grey, c.b, 4);
        // Only the grey changes; the display stays opaque.
        Assert.Equal(1f, c.a);
    }
}
