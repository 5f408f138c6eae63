/*
 * Plays real streams from the test server and checks what the player does over time. Stall tests
 * hold back one segment with a gate, step frames until the video runs dry, then count playlist
 * requests to see whether a reload happened. The other playback tests start from Playing and move
 * the clock with PlayTo, which waits for decoded frames so that the reached position does not
 * depend on the machine's speed. A second class restarts the whole game during playback and counts
 * decoder threads. That count is static, so each test has to leave it at zero.
 */
using Microsoft.AspNetCore.Http;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Core;
using Varn.TestServer;

namespace Varn.Runtime.Tests.Platform;

/// <summary>The video player with real playback: reload on a stall, seeks, the controls, closing.</summary>
[Collection(VideoServerCollection.Name)]
public sealed class HLSVideoPlaybackTests(VideoServer video) : VideoFixture(video)
{
    /// <summary>
    /// Counts playlist requests as a measure of how often the video was opened; a reload shows up
    /// as one more.
    /// </summary>
    private int Opens(string prefix) => Server.Requests.Count(r => r.RawTarget == prefix + "/index.m3u8");

    /// <summary>Serves the small stream under <paramref name="prefix"/> with seg001 held back until the gate opens.</summary>
    private TaskCompletionSource HoldSegment(string prefix)
    {
        // With asynchronous continuations, releasing the gate does not run the waiting request
        // handler on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        VideoFixtures.Serve(Server, VideoFixtures.Small, prefix);
        byte[] held = File.ReadAllBytes(Path.Combine(VideoFixtures.Small.Folder, "seg001.ts"));
        // Mapped after Serve so that this handler answers for seg001 in place of the plain file.
        Server.Map(prefix + "/seg001.ts", async ctx =>
        {
            // The wait also ends when the client drops the request, so a closed player does not
            // leave the handler hanging on the gate.
            try { await gate.Task.WaitAsync(ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            ctx.Response.ContentType = "video/mp2t";
            ctx.Response.ContentLength = held.Length;
            await ctx.Response.Body.WriteAsync(held, ctx.RequestAborted);
        });
        return gate;
    }

    // Plays in steps of one frame time, waiting for the decoder while it has something to give, until the stall.
    private void PlayUntilStalled(VideoPlayer mp)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!mp.IsStalled)
        {
            Assert.True(watch.Elapsed < Deadline, "no stall");
            // Game time moves by 40 ms only while a frame is buffered or the clock has not passed
            // the current frame. Otherwise the decoder gets 5 ms of real time and a frame of zero
            // length, so a slow decoder is not outrun by the clock.
            if (mp.BufferedFrames > 0 || mp.CurrentTimeMs <= mp.FrameTimeMs) Player.Run(1, 0.04);
            else
            {
                Thread.Sleep(5);
                Player.Run(1, 0);
            }
        }
    }

    [Fact]
    public void A_stall_not_followed_by_an_unstall_within_five_seconds_reloads_the_video()
    {
        TaskCompletionSource gate = HoldSegment("/v/stall5");
        try
        {
            var (player, _, c) = MakePlayer();
            HLSVideoPlayer.LoadPlay(player, Server.HttpUrl + "/v/stall5/index.m3u8");
            WaitFor(() => Media().Contains("playing"), "playback");
            PlayUntilStalled(c.mp!);
            Assert.Contains("loading", Media());
            Assert.True(c.IsInvoking("Reload"));
            Assert.Equal(1, Opens("/v/stall5"));

            // 49 steps of 0.1 s make 4.9 s, just short of the five-second limit; the two further
            // steps reach 5.1 s and set off the reload.
            Player.Run(49, 0.1);
            Assert.Equal(1, Opens("/v/stall5"));
            Player.Run(2, 0.1);
            // The reload is triggered by game time, but its request reaches the server in real
            // time, hence the wait.
            WaitFor(() => Opens("/v/stall5") == 2, "the reload");
            Assert.Equal(Server.HttpUrl + "/v/stall5/index.m3u8", c.mp!.Path);
            Assert.False(c.IsInvoking("Reload"));
        }
        finally
        {
            // Releases the held request even if an assertion failed. TrySetResult is needed
            // because a test may have opened the gate already.
            gate.TrySetResult();
        }
    }

    [Fact]
    public void An_unstall_in_time_cancels_the_reload()
    {
        TaskCompletionSource gate = HoldSegment("/v/stall2");
        try
        {
            var (player, _, c) = MakePlayer();
            HLSVideoPlayer.LoadPlay(player, Server.HttpUrl + "/v/stall2/index.m3u8");
            WaitFor(() => Media().Contains("playing"), "playback");
            PlayUntilStalled(c.mp!);
            // Two seconds of stall, well inside the limit, so the reload is still pending when the
            // gate opens.
            Player.Run(20, 0.1);
            ClearHeard();

            gate.SetResult();
            WaitFor(() => !c.mp!.IsStalled, "frames again");
            Assert.Equal(["playing"], Media());
            Assert.False(c.IsInvoking("Reload"));
            // Six more seconds pass the moment at which the reload would have run; an unchanged
            // request count shows that it was really cancelled.
            Player.Run(60, 0.1);
            Assert.Equal(1, Opens("/v/stall2"));
        }
        finally
        {
            gate.TrySetResult();
        }
    }

    [Fact]
    public void Closing_cancels_a_pending_reload()
    {
        TaskCompletionSource gate = HoldSegment("/v/stall3");
        try
        {
            var (player, _, c) = MakePlayer();
            HLSVideoPlayer.LoadPlay(player, Server.HttpUrl + "/v/stall3/index.m3u8");
            WaitFor(() => Media().Contains("playing"), "playback");
            PlayUntilStalled(c.mp!);
            HLSVideoPlayer.Close(player, false);
            Assert.False(c.IsInvoking("Reload"));
            // Checked without running a frame in between: Close has to end the decoder thread
            // before it returns.
            Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
            Player.Run(60, 0.1);
            Assert.Equal(1, Opens("/v/stall3"));
            // With false as the second argument, Close keeps the component, so the object can be
            // loaded again.
            Assert.NotNull(player.GetComponent<HLSVideoPlayer>());
        }
        finally
        {
            gate.TrySetResult();
        }
    }

    /// <summary>
    /// Starts the small stream and returns once the scripts have heard "playing", so callers begin
    /// with a loaded video and a live decoder.
    /// </summary>
    private (GameObject Player, HLSVideoPlayer C, VideoPlayer Mp) Playing()
    {
        var (player, _, c) = MakePlayer();
        HLSVideoPlayer.LoadPlay(player, Video.Small);
        WaitFor(() => Media().Contains("playing"), "playback");
        return (player, c, c.mp!);
    }

    /// <summary>
    /// Advances in 40 ms steps, each taken only when a frame is ready or the input has ended. From
    /// 0, 75 steps land exactly on 3000; other targets may be overshot by less than one step.
    /// </summary>
    private void PlayTo(VideoPlayer mp, long ms)
    {
        while (mp.CurrentTimeMs < ms)
        {
            WaitFor(() => mp.BufferedFrames > 0 || mp.InputEnded, "frames");
            Player.Run(1, 0.04);
        }
    }

    [Fact]
    public void SeekBack_at_three_seconds_seeks_to_zero_and_SeekForward_five_seconds_on()
    {
        var (player, _, mp) = Playing();
        PlayTo(mp, 3000);
        Assert.Equal(3000, mp.CurrentTimeMs);

        // Five seconds back from 3000 would be -2000, so the target is clamped to 0.
        HLSVideoPlayer.SeekBack(player);
        Assert.Equal(0, mp.CurrentTimeMs);
        WaitFor(() => !mp.IsSeeking, "the seek back");
        Assert.Equal(0, mp.CurrentTimeMs);

        HLSVideoPlayer.SeekForward(player);
        // The target shows as the current time while the seek is still running. Afterwards the
        // time is where the seek landed, which may be up to a second before the target, hence the
        // range.
        Assert.Equal(5000, mp.CurrentTimeMs);
        WaitFor(() => !mp.IsSeeking, "the seek forward");
        Assert.InRange(mp.CurrentTimeMs, 4000, 5000);

        PlayTo(mp, 6000);
        HLSVideoPlayer.SeekBack(player);
        WaitFor(() => !mp.IsSeeking, "the second seek back");
        Assert.InRange(mp.CurrentTimeMs, 0, 1000);
        Assert.True(HLSVideoPlayer.IsPlaying(player));
    }

    [Fact]
    public void The_controls_reach_the_video_component()
    {
        var (player, c, mp) = Playing();
        HLSVideoPlayer.SetVolume(player, 0.25f);
        HLSVideoPlayer.MuteAudio(player, true);
        HLSVideoPlayer.SetLoop(player, true);
        Assert.Equal((0.25f, true, true), (mp.Volume, mp.Muted, mp.Loop));

        HLSVideoPlayer.Pause(player);
        Assert.False(HLSVideoPlayer.IsPlaying(player));
        HLSVideoPlayer.Play(player);
        Assert.True(HLSVideoPlayer.IsPlaying(player));
        PlayTo(mp, 1000);
        HLSVideoPlayer.Rewind(player);
        WaitFor(() => !mp.IsSeeking, "the rewind");
        Assert.Equal(0, mp.CurrentTimeMs);
        Assert.True(HLSVideoPlayer.IsPlaying(player));

        // Current reopens the video's path; PlayUrlByIndex plays an entry that exists.
        int opens = Opens("/v/small");
        HLSVideoPlayer.Current(player);
        WaitFor(() => Opens("/v/small") == opens + 1, "the reload");
        // Indexes 3 and -1 lie outside the one-entry list; they must leave playingUrlIdx at 0.
        HLSVideoPlayer.PlayUrlByIndex(player, 3);
        HLSVideoPlayer.PlayUrlByIndex(player, -1);
        Assert.Equal(0, c.playingUrlIdx);
        HLSVideoPlayer.PlayUrlByIndex(player, 0);
        WaitFor(() => Opens("/v/small") == opens + 2, "the entry");
    }

    [Fact]
    public void Reload_without_a_path_plays_the_list_entry_and_without_a_list_the_first_address()
    {
        var (player, _, c) = MakePlayer();
        // With neither a path nor a list, Current builds a one-entry list from oriUrl and opens
        // it.
        c.oriUrl = Video.Small;
        HLSVideoPlayer.Current(player);
        Assert.Equal([Video.Small], c.urls);
        Assert.Equal(Video.Small, c.mp!.Path);

        c.mp.Close();
        c.urls = [Video.Small + "?a", Video.Small + "?b", Video.Small + "?c"];
        // Index 9 is outside the three entries, so the choice falls back to the one before the
        // last: 3 - 2 = 1, the "?b" address.
        c.playingUrlIdx = 9;
        HLSVideoPlayer.Current(player);
        Assert.Equal(Video.Small + "?b", c.mp.Path);
    }

    [Fact]
    public void Close_with_destroy_removes_both_components()
    {
        var (player, c, mp) = Playing();
        HLSVideoPlayer.Close(player, true);
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        // Destruction is completed by the frame, so the components are checked only after one has
        // run.
        Player.Run(1, 0);
        Assert.True(c.IsDestroyed);
        Assert.True(mp.IsDestroyed);
        Assert.Equal(0, HLSVideoPlayer.GetUrlCount(player));
        Assert.False(HLSVideoPlayer.CanPlay(player));
    }

    [Fact]
    public void Playback_ends_with_the_end_event()
    {
        var (player, _, mp) = Playing();
        mp.SeekFast(7000);
        WaitFor(() => !mp.IsSeeking, "the seek");
        ClearHeard();
        // InputEnded has to count as ready too: the last frames leave the buffer empty, and
        // waiting for more would time out.
        while (!mp.IsFinished)
        {
            WaitFor(() => mp.BufferedFrames > 0 || mp.InputEnded, "frames");
            Player.Run(1, 0.04);
        }
        Assert.Equal(["end"], Media());
        Assert.True(HLSVideoPlayer.IsFinished(player));
    }
}

/// <summary>Restarts of the real game while a video plays.</summary>
[Collection(VideoServerCollection.Name)]
public sealed class HLSVideoRestartTests(VideoServer video) : IDisposable
{
    /// <summary>
    /// The root file setting is static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        VideoPlayer.TestTrustedRootsPemFile = null;
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
    }

    [Fact]
    public void Twenty_restarts_during_playback_leave_no_decoder_thread()
    {
        // The doubled dollar sign keeps single Lua braces literal and fills in only
        // {{video.Small}}. Running this text again after a restart sets playing back to 0, so a
        // positive value proves playback in the current round.
        string main = GameHarness.CountingMain + $$"""

            EVENT_MEDIA_PLAYING = "playing"
            EVENT_MEDIA_DECODEURL = "decode"
            playing = 0
            EventDispatcher = {}
            function EventDispatcher:DisPatchEvent(id) if id == "playing" then playing = playing + 1 end end
            function Start()
              local player = GameObject("video player")
              local screen = GameObject("video screen")
              HLSVideoPlayer.InitHLSPlayer(player, screen)
              HLSVideoPlayer.LoadPlay(player, "{{video.Small}}")
            end
            """;
        using var game = new GameHarness(main);
        game.Boot();
        for (int round = 0; round < 20; round++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // luaSvr may be null and the global missing while a restart runs, so both are tested
            // before the number is compared.
            while (!(GameRoot.luaSvr is not null && !GameRoot.IsRestartInProgress && game.Global("playing") is double n && n > 0))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "no playback after restart " + round);
                Thread.Sleep(2);
                game.Run(1);
            }
            Assert.Equal(1, VideoPlayer.LiveDecoderThreads);
            game.Restart();
            // Right after the restart the old decoder may be gone or still counted, but a second
            // one must not exist beside it.
            Assert.True(VideoPlayer.LiveDecoderThreads <= 1);
        }
        // Resetting the engine loop must end the last round's decoder too, before the harness is
        // disposed.
        EngineLoop.Reset(new TestClock());
        Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
    }
}
