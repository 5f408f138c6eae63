/*
 * Drives the video component through opening, playing, seeking, looping, ending, failing and
 * closing, and judges it by the events it raises and the frame number read back from its texture.
 * Tests of normal playback start from OpenSmall and move the clock with Step, which first waits
 * for queued frames; WaitFor covers work the decoder finishes in its own time and leaves the clock
 * alone. A picture lasts 40 ms, so counter and clock can be checked against each other. The server
 * is shared through the collection, while each test has its own engine and event list.
 */
using System.Text;
using Varn.Engine;
using Varn.TestServer;

namespace Varn.Engine.Tests;

/// <summary>The video component over the real decoder, against the loopback server.</summary>
[Collection(VideoCollection.Name)]
public sealed class VideoPlayerTests(VideoServerFixture fixture) : VideoTestBase(fixture)
{
    /// <summary>
    /// Hands back a player that shows frame 0 with the clock not yet moved, so that a test's first
    /// step of 0.04 s leads to counter 1. A given url replaces the fixture's http address.
    /// </summary>
    private VideoPlayer OpenSmall(bool autoPlay = true, string? url = null)
    {
        var video = NewVideo();
        video.Open(VideoLocation.AbsolutePathOrUrl, url ?? Fixture.SmallUrl, autoPlay);
        WaitForFirstFrame(video);
        // The wait above ends on an error as well as on a first frame, so a failed open has to be
        // ruled out here.
        Assert.DoesNotContain(VideoEventType.Error, Types(video));
        return video;
    }

    [Fact]
    public void The_frame_counter_read_from_the_texture_advances_with_the_clock()
    {
        var video = OpenSmall();
        // Buffering events depend on how fast the decoder runs, so they are filtered out before
        // the fixed order of the others is compared.
        Assert.Equal([VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.FirstFrameReady, VideoEventType.Started],
            Types(video).Where(t => t is not (VideoEventType.StartedBuffering or VideoEventType.FinishedBuffering)));
        Assert.Equal(0, Counter(video));
        for (int i = 1; i <= 40; i++)
        {
            Step(video, 0.04);
            Assert.Equal(i, Counter(video));
            Assert.Equal(i * 40, video.CurrentTimeMs);
        }
        // Steps that do not fall on frame times show the latest frame due.
        Step(video, 0.07);
        // The loop ended at 1600 ms. Adding 70 gives 1670, inside frame 41 (1640 to 1679); adding
        // 50 more gives 1720, where frame 43 begins, so frame 42 is skipped.
        Assert.Equal(41, Counter(video));
        Step(video, 0.05);
        Assert.Equal(43, Counter(video));
        Assert.Equal((320, 180), (video.VideoWidth, video.VideoHeight));
        Assert.InRange(video.DurationMs, 7900, 8100);
        Assert.True(video.CanPlay && video.IsPlaying && !video.IsFinished);
        Assert.Equal(VideoLocation.AbsolutePathOrUrl, video.Location);
        Assert.Equal(Fixture.SmallUrl, video.Path);
    }

    [Fact]
    public void Without_autoplay_the_first_frame_shows_and_the_clock_waits_for_Play()
    {
        var video = OpenSmall(autoPlay: false);
        Assert.DoesNotContain(VideoEventType.Started, Types(video));
        Assert.False(video.IsPlaying);
        // Ten frames of 0.04 s would bring a running video to counter 10; here the counter must
        // still read 0.
        Player.Run(10, 0.04);
        Assert.Equal(0, Counter(video));

        video.Play();
        Assert.Contains(VideoEventType.Started, Types(video));
        Step(video, 0.04);
        Assert.Equal(1, Counter(video));
    }

    [Fact]
    public void Pause_holds_the_frame_and_Play_resumes_from_it()
    {
        var video = OpenSmall();
        for (int i = 0; i < 5; i++) Step(video, 0.04);
        video.Pause();
        Assert.False(video.IsPlaying);
        // Three seconds of engine time pass while paused. Counter 5 and 200 ms are where the five
        // steps left off, and the idle time must not be reported as a stall.
        for (int i = 0; i < 30; i++) Player.Run(1, 0.1);
        Assert.Equal(5, Counter(video));
        Assert.Equal(200, video.CurrentTimeMs);
        Assert.DoesNotContain(VideoEventType.Stalled, Types(video));

        video.Play();
        // Autoplay raised the first Started and this Play the second.
        Assert.Equal(2, Count(video, VideoEventType.Started));
        Step(video, 0.04);
        Assert.Equal(6, Counter(video));
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(2500)]
    [InlineData(7000)]
    public void A_fast_seek_lands_on_the_key_frame_near_its_target(long target)
    {
        var video = OpenSmall();
        Step(video, 0.04);
        video.SeekFast(target);
        Assert.True(video.IsSeeking);
        // While the seek is under way the clock already reports the requested target; only on
        // landing does it change to the position actually reached.
        Assert.Equal(target, video.CurrentTimeMs);
        WaitFor(() => Types(video).Contains(VideoEventType.FinishedSeeking), "the seek");

        // Key frames are one second apart: the seek lands at most a second before its target.
        Assert.InRange(video.CurrentTimeMs, target - 1000, target);
        // Clock and picture must agree after landing: a landing at 2000 ms, for example, has to
        // show counter 50.
        Assert.Equal(video.CurrentTimeMs / 40, Counter(video));
        int landed = Counter(video);
        Step(video, 0.04);
        Assert.Equal(landed + 1, Counter(video));
    }

    [Fact]
    public void Rewind_goes_back_to_the_start_without_pausing()
    {
        var video = OpenSmall();
        for (int i = 0; i < 30; i++) Step(video, 0.04);
        video.Rewind(false);
        // WaitFor does not advance the clock, so the playing video is still on frame 0 when the
        // seek is reported finished.
        WaitFor(() => Types(video).Contains(VideoEventType.FinishedSeeking), "the rewind");
        Assert.Equal(0, Counter(video));
        Assert.True(video.IsPlaying);
        Step(video, 0.04);
        Assert.Equal(1, Counter(video));
    }

    [Fact]
    public void At_the_end_it_finishes_once_and_stays_on_the_last_frame()
    {
        var video = OpenSmall();
        video.SeekFast(7000);
        WaitFor(() => Types(video).Contains(VideoEventType.FinishedSeeking), "the seek");
        // The seek lands between 6000 and 7000 ms of a video of about 8 s, so some 50 steps reach
        // the end at the latest. The limit of 80 only keeps a video that never finishes from
        // looping forever.
        for (int i = 0; i < 80 && !video.IsFinished; i++) Step(video, 0.04);

        Assert.True(video.IsFinished);
        Assert.False(video.IsPlaying);
        Assert.Equal(1, Count(video, VideoEventType.FinishedPlaying));
        // The counter starts at 0, so the last frame reads one less than the frame count.
        Assert.Equal(Fixture.Small.FrameCount - 1, Counter(video));
        // Two more seconds pass after the end, to show that neither a second FinishedPlaying nor a
        // stall follows.
        Player.Run(20, 0.1);
        Assert.Equal(1, Count(video, VideoEventType.FinishedPlaying));
        Assert.Equal(Fixture.Small.FrameCount - 1, Counter(video));
        Assert.DoesNotContain(VideoEventType.Stalled, Types(video));

        // Play after the end starts over.
        video.Play();
        // The seek to 7000 already left one FinishedSeeking in the list, so the restart is
        // recognised by the second one.
        WaitFor(() => Count(video, VideoEventType.FinishedSeeking) == 2, "the start");
        Assert.Equal(0, Counter(video));
        Assert.True(video.IsPlaying);
    }

    [Fact]
    public void Looping_starts_over_at_the_end_without_finishing()
    {
        var video = OpenSmall();
        video.Loop = true;
        video.SeekFast(7000);
        WaitFor(() => Types(video).Contains(VideoEventType.FinishedSeeking), "the seek");
        var counters = new List<int>();
        // Sixty steps cover 2.4 s. The end is at most about 2 s away from the landing point, which
        // leaves time to see frames from the next round.
        for (int i = 0; i < 60; i++)
        {
            Step(video, 0.04);
            // Readings taken during the jump back are left out, so that the list holds only frames
            // of settled playback.
            if (!video.IsSeeking) counters.Add(Counter(video));
        }
        Assert.Contains(Fixture.Small.FrameCount - 1, counters);
        int wrapped = counters.IndexOf(Fixture.Small.FrameCount - 1);
        // Only readings from the last frame onwards are searched, so a low number there proves
        // that playback went round.
        Assert.Contains(counters.Skip(wrapped), c => c < 10);
        Assert.DoesNotContain(VideoEventType.FinishedPlaying, Types(video));
        Assert.True(video.IsPlaying);
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "/status/404", "a missing playlist" },
        { "/text?s=this%20is%20no%20video", "a text" },
        { "/v/not-a-playlist.m3u8", "a playlist of text segments" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_address_that_cannot_be_played_reports_load_failed(string path, string what)
    {
        // This playlist is well formed, but its only segment is the server's text page, so the
        // failure comes from the content and not from the playlist.
        Server.AddContent("/v/not-a-playlist.m3u8", "#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1.0,\n/text\n#EXT-X-ENDLIST\n", VideoFixtures.PlaylistType);
        var video = NewVideo();
        video.Open(VideoLocation.AbsolutePathOrUrl, Server.HttpUrl + path);
        WaitFor(() => Types(video).Contains(VideoEventType.Error), what);
        // Comparing the whole list of errors also fails the test when a second error is reported.
        Assert.Equal([(VideoEventType.Error, VideoError.LoadFailed)],
            Seen.Where(s => s.Type == VideoEventType.Error).Select(s => (s.Type, s.Error)));
        Assert.False(video.CanPlay);
        Assert.NotEqual("", video.ErrorText);
        Assert.Null(video.Texture);
    }

    [Fact]
    public void Pictures_that_cannot_be_decoded_report_decode_failed()
    {
        VideoStream small = Fixture.Small;
        var playlist = new StringBuilder("#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXT-X-PLAYLIST-TYPE:VOD\n");
        foreach (string seg in small.Segments)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(small.Folder, seg));
            // The first segment keeps one picture and the others none. Segments keep their names
            // under the new prefix, because the playlist lists bare names that resolve against its
            // own address.
            Server.AddContent("/v/broken/" + seg, VideoFixtures.CorruptPictures(bytes, keepPictures: seg == small.Segments[0] ? 1 : 0), "video/mp2t");
            playlist.Append("#EXTINF:1.0,\n").Append(seg).Append('\n');
        }
        Server.AddContent("/v/broken/index.m3u8", playlist.Append("#EXT-X-ENDLIST\n").ToString(), VideoFixtures.PlaylistType);

        var video = NewVideo();
        video.Open(VideoLocation.AbsolutePathOrUrl, Server.HttpUrl + "/v/broken/index.m3u8");
        // The decoder works ahead of the clock only as far as its queue reaches, so the video plays until it fails.
        for (int i = 0; i < 400 && !Types(video).Contains(VideoEventType.Error); i++) Step(video, 0.04);
        // Single throws when there is no error or more than one, so it also catches a loop that
        // ran through its 400 steps (16 s of clock) without a failure.
        Assert.Equal(VideoError.DecodeFailed, Seen.Single(s => s.Type == VideoEventType.Error).Error);
    }

    [Fact]
    public void Only_http_and_https_are_opened_and_a_playlist_cannot_pull_in_local_files()
    {
        // A real segment on disk, named by a playlist served over http.
        string local = Path.Combine(Fixture.Small.Folder, Fixture.Small.Segments[0]);
        Server.AddContent("/v/local.m3u8", "#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1.0,\nfile://" + local + "\n#EXT-X-ENDLIST\n", VideoFixtures.PlaylistType);
        var viaPlaylist = NewVideo("playlist");
        viaPlaylist.Open(VideoLocation.AbsolutePathOrUrl, Server.HttpUrl + "/v/local.m3u8");
        var direct = NewVideo("direct");
        // The bare path names a segment that exists on disk, so a missing file cannot be the
        // reason for the failure.
        direct.Open(VideoLocation.AbsolutePathOrUrl, local);
        var relative = NewVideo("relative");
        relative.Open(VideoLocation.RelativeToStreamingAssets, "intro.m3u8");

        WaitFor(() => new[] { viaPlaylist, direct, relative }.All(v => Types(v).Contains(VideoEventType.Error)), "three failures");
        foreach (var v in new[] { viaPlaylist, direct, relative })
        {
            // Three players write to the same event list, so each error is looked up by its
            // player.
            Assert.Equal(VideoError.LoadFailed, Seen.Single(s => s.Player == v && s.Type == VideoEventType.Error).Error);
            Assert.DoesNotContain(VideoEventType.FirstFrameReady, Types(v));
        }
    }

    [Fact]
    public void Https_plays_with_the_trusted_test_authority_and_the_certificates_are_checked()
    {
        VideoFixtures.Serve(Server, Fixture.Small, "/v/small");
        var trusted = OpenSmall(url: Server.HttpsUrl + "/v/small/index.m3u8");
        Assert.Equal(0, Counter(trusted));

        var bad = new Dictionary<string, VideoPlayer>
        {
            ["other host"] = NewVideo("other"),
            ["expired"] = NewVideo("expired"),
            ["untrusted"] = NewVideo("untrusted"),
        };
        bad["other host"].Open(VideoLocation.AbsolutePathOrUrl, Server.OtherHostHttpsUrl + "/v/small/index.m3u8");
        bad["expired"].Open(VideoLocation.AbsolutePathOrUrl, Server.ExpiredHttpsUrl + "/v/small/index.m3u8");
        bad["untrusted"].Open(VideoLocation.AbsolutePathOrUrl, Server.UntrustedHttpsUrl + "/v/small/index.m3u8");
        WaitFor(() => bad.Values.All(v => Types(v).Contains(VideoEventType.Error)), "three refusals");
        // The case name is passed as the message, so a failing assertion says which certificate
        // was accepted or misreported.
        foreach (var (what, v) in bad)
            Assert.True(Seen.Single(s => s.Player == v && s.Type == VideoEventType.Error).Error == VideoError.LoadFailed, what);

        // Without the test trust the test authority is not trusted either.
        VideoPlayer.TestTrustedRootsPemFile = null;
        var plain = NewVideo("plain");
        plain.Open(VideoLocation.AbsolutePathOrUrl, Server.HttpsUrl + "/v/small/index.m3u8");
        WaitFor(() => Types(plain).Contains(VideoEventType.Error), "the refusal");
        Assert.Equal(VideoError.LoadFailed, Seen.Single(s => s.Player == plain && s.Type == VideoEventType.Error).Error);
    }

    [Fact]
    public void Destroying_players_and_resetting_the_engine_leave_no_decoder_thread()
    {
        // The two remainders mix the ways of ending a player: round 0 resets the engine after the
        // first frame, round 1 destroys a player without waiting for one, round 2 destroys after
        // the first frame, and round 3 resets without waiting.
        for (int round = 0; round < 20; round++)
        {
            var video = NewVideo("round " + round);
            video.Open(VideoLocation.AbsolutePathOrUrl, Fixture.SmallUrl);
            if (round % 2 == 0) WaitForFirstFrame(video);
            Assert.True(VideoPlayer.LiveDecoderThreads >= 1);
            if (round % 3 == 0)
            {
                EngineLoop.Reset(Player.Clock);
                continue;
            }
            EngineObject.Destroy(video.GameObject);
            RunFrame(0);
        }
        EngineLoop.Reset(Player.Clock);
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        // Counts the threads the system lists under the decoder's name, as a check independent of
        // the player's own count.
        Assert.Equal(0, DecoderThreadsByName());
    }

    [Fact]
    public void Close_reports_closing_ends_the_thread_and_blanks_the_texture()
    {
        var video = OpenSmall();
        Step(video, 0.04);
        video.Close();
        Assert.Equal(VideoEventType.Closing, Types(video).Last());
        // No frame runs between Close and this check, so the thread must have ended before Close
        // returned.
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        Assert.Null(video.Path);
        Assert.False(video.CanPlay);
        Assert.Equal(new Color32(0, 0, 0, 0), video.Texture!.GetPixel32(10, 10));
        // Calls on a closed player must have no effect: after three more frames Closing is still
        // the last event.
        video.Play();
        video.SeekFast(1000);
        Player.Run(3, 0.04);
        Assert.Equal(VideoEventType.Closing, Types(video).Last());
    }

    [Fact]
    public void Steady_playback_uploads_frames_without_allocating()
    {
        var video = OpenSmall();
        // Ten frames go by first, so that allocations made only at the start of playback stay out
        // of the measurement.
        for (int i = 0; i < 10; i++) Step(video, 0.04);
        long allocated = 0;
        int events = Seen.Count;
        for (int i = 0; i < 60; i++)
        {
            // The wait allocates, so it stays outside the measured span. The count covers only the
            // current thread, which leaves out the decoder's own.
            WaitFor(() => video.BufferedFrames >= 2, "decoded frames");
            long before = GC.GetAllocatedBytesForCurrentThread();
            Player.Run(1, 0.04);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal([], Seen.Skip(events).Select(s => s.Type));
        // Ten steps before the measurement and sixty within it, one frame each.
        Assert.Equal(70, Counter(video));
        Assert.Equal(0, allocated);
    }
}
