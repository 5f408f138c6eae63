/*
 * Tests what happens when stream data does not arrive, and how the video's sound reaches its
 * output. For the first, ServeWithStalledSegment holds one segment behind a gate that the test
 * opens when it chooses, so a stall or a hanging read comes about without relying on timing. For
 * the second, CapturedSound records the calls and samples a player hands over, and a memory sink
 * does the same behind the engine's real mixer. Tone pitch is checked by counting zero crossings,
 * loudness by peaks.
 */
using Varn.Engine;
using Varn.TestServer;

namespace Varn.Engine.Tests;

/// <summary>Stalls of the input, and the video's sound through its output.</summary>
[Collection(VideoCollection.Name)]
public sealed class VideoStallAndSoundTests(VideoServerFixture fixture) : VideoTestBase(fixture)
{
    /// <summary>Serves the small stream under <paramref name="prefix"/> with one segment held back until the gate opens.</summary>
    private TaskCompletionSource ServeWithStalledSegment(string prefix, string segment)
    {
        // With this option SetResult does not run the waiting request handler inline on the test's
        // thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        VideoFixtures.Serve(Server, Fixture.Small, prefix);
        byte[] held = File.ReadAllBytes(Path.Combine(Fixture.Small.Folder, segment));
        // Mapped after the stream is served, so that this handler answers for the one segment in
        // place of the ordinary one.
        Server.Map(prefix + "/" + segment, async ctx =>
        {
            // Tied to the request, so a client that hangs up ends the wait even when the gate
            // never opens.
            await gate.Task.WaitAsync(ctx.RequestAborted);
            ctx.Response.ContentType = "video/mp2t";
            ctx.Response.ContentLength = held.Length;
            await ctx.Response.Body.WriteAsync(held, ctx.RequestAborted);
        });
        return gate;
    }

    [Fact]
    public void A_segment_that_does_not_come_stalls_playback_and_frames_flowing_again_unstall_it()
    {
        // Segments last one second, or 25 frames, so the third one, seg002, begins at frame 50;
        // the loop below must stall before that.
        TaskCompletionSource gate = ServeWithStalledSegment("/v/stall", "seg002.ts");
        try
        {
            var video = NewVideo();
            video.Open(VideoLocation.AbsolutePathOrUrl, Server.HttpUrl + "/v/stall/index.m3u8");
            WaitForFirstFrame(video);
            // The last pictures of a segment come out only with the first bytes of the next one, so the stall
            // begins a picture or two before the held segment.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!video.IsStalled)
            {
                Assert.True(Counter(video) < 50, "played into the held segment");
                Assert.True(watch.Elapsed < Deadline, "no stall");
                // Asks for one queued frame instead of the usual two: close to the held segment a
                // second one never comes, and the wait would run into its deadline.
                if (video.BufferedFrames > 0) Step(video, 0.04, queued: 1);
                else if (video.CurrentTimeMs <= video.FrameTimeMs) RunFrame(0.04);
                else
                {
                    Thread.Sleep(5);
                    RunFrame(0);
                }
            }
            int held = Counter(video);
            Assert.InRange(held, 45, 49);
            Assert.Equal(1, Count(video, VideoEventType.Stalled));
            Assert.Contains(VideoEventType.StartedBuffering, Types(video));
            // Two seconds of frames must not move a stalled video. Its clock stays at the time of
            // the picture it lacks: held at 48, it reads 49 * 40 = 1960 ms.
            for (int i = 0; i < 20; i++) RunFrame(0.1);
            Assert.Equal(held, Counter(video));
            Assert.Equal((held + 1) * 40, video.CurrentTimeMs);
            Assert.True(video.IsPlaying);
            Assert.Equal(1, Count(video, VideoEventType.Stalled));

            gate.SetResult();
            // The missing picture is already due on the halted clock, so it appears during this
            // wait although no time is added.
            WaitFor(() => Types(video).Contains(VideoEventType.Unstalled), "frames again");
            Assert.False(video.IsStalled);
            Assert.Equal(held + 1, Counter(video));
            Assert.True(Types(video).ToList().IndexOf(VideoEventType.Unstalled) > Types(video).ToList().IndexOf(VideoEventType.Stalled));
            // Opening may have raised a FinishedBuffering of its own, so only events from the
            // stall onwards are considered.
            Assert.Contains(VideoEventType.FinishedBuffering, Types(video).SkipWhile(t => t != VideoEventType.Stalled));
            Step(video, 0.04, queued: 1);
            Assert.Equal(held + 2, Counter(video));
        }
        finally
        {
            // Releases the held request if an assertion failed early. TrySetResult is needed
            // because SetResult would throw on a gate that is already open.
            gate.TrySetResult();
        }
    }

    [Fact]
    public void Closing_a_player_whose_input_hangs_interrupts_the_read_and_ends_its_thread()
    {
        TaskCompletionSource gate = ServeWithStalledSegment("/v/hang", "seg000.ts");
        try
        {
            var video = NewVideo();
            video.Open(VideoLocation.AbsolutePathOrUrl, Server.HttpUrl + "/v/hang/index.m3u8");
            // With the very first segment held there is no first frame to wait for, so the
            // server's request log shows when the read is hanging.
            WaitFor(() => Server.Requests.Any(r => r.RawTarget == "/v/hang/seg000.ts"), "the hanging request");
            Assert.Equal(1, VideoPlayer.LiveDecoderThreads);
            video.Close();
            // The gate is still shut here, so the thread can only have ended because Close broke
            // off the read.
            Assert.Equal(0, VideoPlayer.LiveDecoderThreads);
        }
        finally
        {
            gate.TrySetResult();
        }
    }

    /// <summary>
    /// Keeps the control calls in order as text and the left channel's samples. Begin must come
    /// before Write, since it sets the channel count that Write steps and divides by.
    /// </summary>
    private sealed class CapturedSound : IVideoSound
    {
        public readonly List<float> Left = new();
        public readonly List<string> Calls = new();
        public int Channels, Rate;

        public void Begin(int channels, int rate)
        {
            Channels = channels;
            Rate = rate;
            Calls.Add("begin " + channels + " " + rate);
        }

        /// <summary>
        /// The same room is reported however much was written, so the player is never held back by
        /// a full output.
        /// </summary>
        public int FreeFrames => 48000;

        public int Write(ReadOnlySpan<float> interleaved)
        {
            for (int i = 0; i < interleaved.Length; i += Channels) Left.Add(interleaved[i]);
            // The result is in frames, not samples: 960 floats in two channels count as 480.
            return interleaved.Length / Channels;
        }

        public void Flush() => Calls.Add("flush");
        public void SetPaused(bool paused) => Calls.Add("paused " + paused);
        /// <summary>
        /// The invariant culture keeps 0.5 from being written as "0,5" on some machines, which
        /// would break the comparisons.
        /// </summary>
        public void SetVolume(float volume) => Calls.Add("volume " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void End() => Calls.Add("end");
    }

    [Fact]
    public void The_sound_reaches_its_output_as_the_tone_with_volume_mute_and_pause_applied()
    {
        var sound = new CapturedSound();
        // Set before the player is opened, so that its sound goes to the recorder; the base class
        // clears it after the test.
        VideoPlayer.SoundFactory = _ => sound;
        var video = NewVideo();
        video.Volume = 0.5f;
        video.Open(VideoLocation.AbsolutePathOrUrl, Fixture.SmallUrl);
        WaitForFirstFrame(video);
        for (int i = 0; i < 50; i++) Step(video, 0.04);

        // The volume set before Open arrives ahead of begin, and fifty steps of playback add no
        // further calls.
        Assert.Equal(["volume 0.5", "begin 2 48000"], sound.Calls);
        Assert.True(sound.Left.Count > 48000, $"{sound.Left.Count} frames of sound for 2 s of video");
        // A 440 Hz tone crosses zero 880 times a second.
        float[] middle = sound.Left.Skip(4800).Take(48000).ToArray();
        int crossings = 0;
        for (int i = 1; i < middle.Length; i++)
            if ((middle[i - 1] < 0f) != (middle[i] < 0f)) crossings++;
        Assert.InRange(crossings, 860, 900);
        Assert.InRange(middle.Max(), 0.05f, 1.01f);

        video.Muted = true;
        video.Pause();
        video.Muted = false;
        video.Play();
        video.SeekFast(1000);
        video.Close();
        // Mute reaches the output as volume 0 and unmute as the earlier 0.5, even while paused.
        // Comparing the full list also rules out repeated calls.
        Assert.Equal(["volume 0.5", "begin 2 48000", "volume 0", "paused True", "volume 0.5", "paused False", "flush", "end"], sound.Calls);
    }

    [Fact]
    public void By_default_the_sound_plays_through_an_audio_source_to_the_engines_output_with_volume_and_mute()
    {
        var sink = new MemoryAudioSink();
        AudioMixer.AddSink(sink);
        new GameObject("ears").AddComponent<AudioListener>();
        var video = NewVideo();
        video.Open(VideoLocation.AbsolutePathOrUrl, Fixture.SmallUrl);
        WaitForFirstFrame(video);
        var source = video.GameObject.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.IsType<AudioSourceVideoSound>(video.Sound);

        // Copies the newest part of the mix from the left channel. The sink must already hold at
        // least that many frames, or the index would be negative.
        float[] Last(double seconds)
        {
            int frames = (int)(seconds * AudioMixer.SampleRate);
            var left = new float[frames];
            for (int i = 0; i < frames; i++) left[i] = sink.Left(sink.Frames - frames + i);
            return left;
        }
        // Each step waits until the picture and the step's sound are there: the test measures the mix, not
        // how fast a loaded machine decodes.
        var stream = ((AudioSourceVideoSound)video.Sound!).Stream!;
        void Play(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // At 48000 per second 2400 frames are 50 ms, enough for one step of 40 ms. The end
                // of the input also lets the step go on, as no more sound will come then.
                WaitFor(() => stream.QueuedFrames >= 2400 || video.InputEnded, "decoded sound");
                Step(video, 0.04, queued: 1);
            }
        }

        Play(50);
        float[] full = Last(1.0);
        int crossings = 0;
        for (int i = 1; i < full.Length; i++)
            if ((full[i - 1] < 0f) != (full[i] < 0f)) crossings++;
        Assert.InRange(crossings, 850, 910);
        float loud = full.Max(Math.Abs);
        Assert.True(loud > 0.05f, $"peak {loud}");

        video.Volume = 0.5f;
        // Runs one second but measures only its later half, so the moment of the change and sound
        // mixed before it do not count.
        Play(25);
        float half = Last(0.5).Max(Math.Abs);
        Assert.InRange(half / loud, 0.45f, 0.55f);

        video.Muted = true;
        Play(25);
        Assert.True(Last(0.5).Max(Math.Abs) < 0.001f, "muted, yet the sound goes on");

        video.Muted = false;
        video.Pause();
        // No frame runs between the call and the check, so pausing must reach the audio source at
        // once.
        Assert.True(source!.IsPaused);
        video.Play();
        Assert.False(source.IsPaused);
        video.Close();
        Assert.False(source.IsPlaying);
    }
}
