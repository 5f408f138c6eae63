/*
 * Plays short clips through the engine's mixer and compares the output with values worked out by
 * hand. The constructor creates the listener and adds the memory sink; a test then builds clips
 * with Constant, attaches them with Source, advances time with Frames and reads the mix by output
 * frame index, counted from the start of the test. Rendering happens as frames run, so settings
 * and Play come before the Frames call that should hear them. The mixer is static and outlives the
 * test object, which is why Dispose ends each test with EngineLoop.Reset.
 */
namespace Varn.Engine.Tests;

/// <summary>
/// The engine's audio on the test clock: a listener at the origin looking along +z, and the mix kept in a memory
/// sink. Frames are 1/60 s, so each frame renders 800 output frames at 48 kHz.
/// </summary>
public sealed class AudioTests : IDisposable
{
    private const int PerFrame = AudioMixer.SampleRate / 60;
    /// <summary>
    /// Field initialisers run before the constructor body, so the player exists before the listener
    /// object is created and the sink is added.
    /// </summary>
    private readonly HeadlessPlayer _player = new();
    private readonly MemoryAudioSink _mix = new();
    private readonly AudioListener _listener;

    public AudioTests()
    {
        _listener = new GameObject("ears").AddComponent<AudioListener>();
        AudioMixer.AddSink(_mix);
    }

    public void Dispose() => EngineLoop.Reset(new TestClock());

    /// <summary>
    /// Makes a clip of one steady value, so a mixed sample shows the applied gain directly. With
    /// two channels the right side is negated, which exposes swapped or merged sides. The length in
    /// seconds is frames / rate: 11025 frames at 22050 Hz last half a second.
    /// </summary>
    private static AudioClip Constant(string name, float value, int frames, int rate = AudioMixer.SampleRate, int channels = 1)
    {
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = channels == 1 ? value : c == 0 ? value : -value;
        return AudioClip.FromSamples(name, data, channels, rate);
    }

    /// <summary>
    /// Creates the source without starting it. The default blend of 0 gives the plain sound, free
    /// of distance and pan; tests of placement pass 1 and a position.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Vector3? at = null, float spatialBlend = 0f)
    {
        var go = new GameObject("src " + clip.Name);
        if (at is { } p) go.Transform.Position = p;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = spatialBlend;
        return s;
    }

    private void Frames(int n) => _player.Run(n);

    [Fact]
    public void A_clip_ends_at_its_length_to_the_output_sample_with_or_without_a_sink()
    {
        // Half a second at 48 kHz and at 22.05 kHz (resampled): both end after exactly 24,000 output frames.
        var native = Source(Constant("a", 0.5f, 24000));
        var resampled = Source(Constant("b", 0.25f, 11025, 22050));
        native.Play();
        resampled.Play();
        // 29 frames render 23,200 output frames, still short of 24,000; the next one lands exactly
        // on the end.
        Frames(29);
        Assert.True(native.IsPlaying);
        Assert.True(resampled.IsPlaying);
        Frames(1);
        Assert.False(native.IsPlaying);
        Assert.False(resampled.IsPlaying);
        Assert.Equal(0, native.TimeSamples); // the end resets the position
        // The last sample still carries both clips, 0.5 + 0.25, so neither the native nor the
        // resampled one stops early.
        Assert.Equal(0.75f, _mix.Left(23999), 5);
        Assert.Equal(0f, _mix.Left(24000));
        Assert.Equal(30 * PerFrame, _mix.Frames);

        // Without any sink the sources still follow the clock.
        AudioMixer.RemoveSink(_mix);
        native.Play();
        Frames(29);
        Assert.True(native.IsPlaying);
        Assert.Equal(29 * PerFrame, native.TimeSamples);
        Frames(1);
        Assert.False(native.IsPlaying);
    }

    [Fact]
    public void Uneven_frames_render_exactly_the_clock_time()
    {
        var s = Source(Constant("c", 0.1f, AudioMixer.SampleRate * 2));
        s.Play();
        // The steps add up to 0.1856 s, or 8908.8 output frames, which rounds to 8909. Cutting off
        // the fraction in each frame would give 8908, so this catches drift from uneven steps.
        double[] steps = [0.013, 0.0217, 0.05, 0.0009, 0.1];
        foreach (double dt in steps) _player.Run(1, dt);
        double total = steps.Sum();
        Assert.Equal((long)Math.Round(total * AudioMixer.SampleRate), AudioMixer.RenderedFrames);
        Assert.Equal(AudioMixer.RenderedFrames, _mix.Frames);
        Assert.Equal(AudioMixer.RenderedFrames, s.TimeSamples);
    }

    [Fact]
    public void Clips_of_other_rates_are_resampled_by_linear_interpolation_and_stereo_keeps_its_sides()
    {
        // A ramp at 24 kHz: output frame k reads source position k / 2.
        var ramp = new float[1000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        var s = Source(AudioClip.FromSamples("ramp", ramp, 1, 24000));
        // The steady stereo clip adds 0.2 on the left and takes 0.2 away on the right, so the ramp
        // and the channel sides can be checked in the same samples.
        var stereo = Source(Constant("st", 0.2f, 48000, 44100, channels: 2));
        s.Play();
        stereo.Play();
        Frames(1);
        // A step of 37 visits even and odd frames alike, so both exact and interpolated positions
        // are read.
        for (int k = 0; k < 800; k += 37)
        {
            // The integer division picks the lower source frame and an odd k adds half a step: k =
            // 37 gives 18/1000 + 0.0005 = 0.0185.
            float expected = k / 2 / 1000f + (k % 2 == 1 ? 0.5f / 1000f : 0f);
            Assert.Equal(expected + 0.2f, _mix.Left(k), 5);
            Assert.Equal(expected - 0.2f, _mix.Right(k), 5);
        }
        Assert.Equal(400, s.TimeSamples);
        // 800 output frames at 48 kHz take 735 source frames at 44.1 kHz.
        Assert.Equal((int)(800 * 44100L / 48000), stereo.TimeSamples);
    }

    [Theory]
    [InlineData(true, new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 1.5f, 0f, 0.5f, 1f })]
    [InlineData(false, new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3f, 0f, 0f, 0f })]
    public void The_last_frame_interpolates_towards_the_first_when_looping_and_holds_otherwise(bool loop, float[] expected)
    {
        // At half the output rate, output frame 7 reads source position 3.5. A loop blends the
        // last value 3 with the first value 0 to get 1.5, while a single play holds 3 and falls
        // silent from frame 8 on.
        var s = Source(AudioClip.FromSamples("four", [0f, 1f, 2f, 3f], 1, 24000));
        s.Loop = loop;
        s.Play();
        Frames(1);
        for (int k = 0; k < expected.Length; k++) Assert.Equal(expected[k], _mix.Left(k), 5);
        Assert.Equal(loop, s.IsPlaying);
    }

    [Theory]
    // distance, expected gain: linear from 1 (min 2) down to 0 at the maximum 12
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(7f, 0.5f)]
    [InlineData(9.5f, 0.25f)]
    [InlineData(12f, 0f)]
    [InlineData(40f, 0f)]
    public void Linear_rolloff(float distance, float gain)
    {
        // The source lies straight ahead, so pan leaves both sides equal and the samples show the
        // distance gain alone. At 7 the gain is (12 - 7) / (12 - 2) = 0.5.
        var s = Source(Constant("l", 0.8f, 48000), new Vector3(0f, 0f, distance), spatialBlend: 1f);
        s.MinDistance = 2f;
        s.MaxDistance = 12f;
        s.Play();
        Frames(1);
        Assert.Equal(0.8f * gain, _mix.Left(100), 5);
        Assert.Equal(0.8f * gain, _mix.Right(100), 5);
    }

    [Theory]
    // The curve is read at distance ÷ maximum distance (100); within the minimum distance (5) it is 1.
    [InlineData(3f, 1f)]
    [InlineData(25f, 0.6f)]
    [InlineData(50f, 0.3f)]
    [InlineData(100f, 0.1f)]
    [InlineData(300f, 0.1f)] // the curve holds its end value
    public void Custom_rolloff_reads_the_curve_at_distance_over_the_maximum(float distance, float gain)
    {
        // With a clip value of 1 the mixed sample is the gain itself; a distance of 25 reads the
        // curve at 0.25 and gives 0.6.
        var s = Source(Constant("c", 1f, 48000), new Vector3(0f, 0f, distance), spatialBlend: 1f);
        s.MinDistance = 5f;
        s.MaxDistance = 100f;
        s.RolloffMode = AudioRolloffMode.Custom;
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.25f, 0.6f), new Keyframe(0.5f, 0.3f), new Keyframe(1f, 0.1f));
        s.SetCustomCurve(curve);
        // If the source shared this curve, the case at distance 25 would now give 0 in place of
        // 0.6.
        curve.MoveKey(1, new Keyframe(0.25f, 0f)); // the source holds its own copy
        s.Play();
        Frames(1);
        Assert.Equal(gain, _mix.Left(10), 4);
        Assert.Equal(0.6f, s.GetCustomCurve().Evaluate(0.25f), 4);
    }

    [Theory]
    // x offset of the source, spread, listener yaw → left and right gains
    [InlineData(1f, 0f, 0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 180f, 0f, 0.5f, 1f)]
    [InlineData(1f, 360f, 0f, 1f, 1f)]
    [InlineData(1f, 0f, 180f, 1f, 0f)]   // the listener turned round hears it on the left
    [InlineData(0.5f, 0f, 0f, 0.5f, 1f)] // 30 degrees to the right: half panned
    public void Pan_follows_the_listeners_right_ear_and_spread_narrows_it(float x, float spread, float yaw, float left, float right)
    {
        _listener.Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
        // At (x, 0, z) with x² + z² = 1 the direction's right component is x.
        float z = MathF.Sqrt(1f - x * x);
        // The far ear loses what the direction's right component gains, scaled down by the spread:
        // x = 1 with a spread of 180 leaves half the pan, so left is 1 - 0.5 = 0.5. The near ear
        // stays at 1.
        var s = Source(Constant("p", 1f, 48000), new Vector3(x, 0f, z), spatialBlend: 1f);
        // The source is 1 unit away, inside this minimum, so distance takes nothing off and the
        // pan alone sets the gains.
        s.MinDistance = 5f;
        s.Spread = spread;
        s.Play();
        Frames(1);
        Assert.Equal(left, _mix.Left(5), 4);
        Assert.Equal(right, _mix.Right(5), 4);
        // Both sides are rounded because the rotation and the square root leave small float errors
        // that an exact tuple comparison would reject.
        Assert.Equal((left, right), (MathF.Round(s.LastGains.Left, 4), MathF.Round(s.LastGains.Right, 4)));
    }

    [Fact]
    public void Spatial_blend_mixes_the_plain_sound_with_the_placed_one()
    {
        // Far beyond the maximum distance the placed part is silent; half blended keeps half of the plain sound.
        var s = Source(Constant("b", 1f, 48000), new Vector3(30f, 0f, 0f), spatialBlend: 0.5f);
        s.MaxDistance = 10f;
        s.Play();
        Frames(1);
        Assert.Equal(0.5f, _mix.Left(0), 5);
        Assert.Equal(0.5f, _mix.Right(0), 5);
    }

    [Fact]
    public void The_listener_volume_scales_the_whole_mix_ramping_over_one_frame_and_no_listener_is_silence()
    {
        var s = Source(Constant("v", 0.5f, 48000 * 2));
        s.Loop = true;
        s.Play();
        Frames(1);
        Assert.Equal(0.5f, _mix.Left(799), 5);
        AudioListener.Volume = 0.25f;
        Frames(2);
        // The second frame ramps from 1 to 0.25; the third is steady.
        Assert.Equal(0.5f, _mix.Left(800), 3);
        // Frame 1200 is halfway through the second block of 800, where the volume has come down to
        // 0.625 and the sample to 0.3125.
        Assert.Equal(0.5f * (1f - 0.75f * 400f / 800f), _mix.Left(1200), 4);
        Assert.Equal(0.125f, _mix.Left(1700), 5);

        _listener.Enabled = false;
        Frames(2);
        // The last sample after two frames is read, which leaves room for any ramp down to finish.
        // Silence at the listener does not stop the source.
        Assert.Equal(0f, _mix.Left(_mix.Frames - 1));
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_source_on_an_inactive_object_or_disabled_is_silent_and_keeps_its_position()
    {
        var ramp = new float[48000];
        // Each sample encodes its own index, so a value in the mix tells which clip position was
        // played.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 48000f;
        var s = Source(AudioClip.FromSamples("r", ramp, 1, 48000));
        s.Play();
        Frames(2);
        Assert.Equal(1600, s.TimeSamples);
        s.GameObject.SetActive(false);
        Frames(3);
        Assert.Equal(1600, s.TimeSamples);
        Assert.True(s.IsPlaying);
        // Frame 2000 falls within the three inactive frames, which span 1600 to 3999.
        Assert.Equal(0f, _mix.Left(2000));
        s.GameObject.SetActive(true);
        Frames(1);
        Assert.Equal(2400, s.TimeSamples);
        // Frame 4000 is the first one after reactivation, and it carries the clip's sample 1600.
        Assert.Equal(1600 / 48000f, _mix.Left(5 * PerFrame), 5); // it goes on where it stopped

        s.Enabled = false;
        Frames(1);
        Assert.Equal(2400, s.TimeSamples);
        s.Enabled = true;
        Frames(1);
        Assert.Equal(3200, s.TimeSamples);
    }

    [Fact]
    public void Time_and_sample_position_are_settable_and_reset_by_a_new_clip_a_stop_or_the_end()
    {
        var clip = Constant("t", 0.3f, 48000);
        var s = Source(clip);
        // A position set before Play is where playing starts: 0.5 s at 48 kHz is sample 24,000.
        s.Time = 0.5f;
        Assert.Equal(24000, s.TimeSamples);
        s.Play();
        Frames(6);
        Assert.Equal(24000 + 6 * PerFrame, s.TimeSamples);
        Assert.Equal((24000 + 6 * PerFrame) / 48000f, s.Time, 5);
        s.Pause();
        Assert.False(s.IsPlaying);
        // These two frames pass while paused and must not count, hence 7 frames of progress below
        // and not 9.
        Frames(2);
        s.Play(); // goes on from the position
        Frames(1);
        Assert.Equal(24000 + 7 * PerFrame, s.TimeSamples);
        s.Stop();
        Assert.Equal(0, s.TimeSamples);
        s.TimeSamples = 1000;
        s.Clip = Constant("u", 0.3f, 48000);
        Assert.Equal(0, s.TimeSamples);
        Assert.False(s.IsPlaying);
        // The upper limit is the clip's length, 48,000, one past the last sample index.
        s.TimeSamples = 999999;
        Assert.Equal(48000, s.TimeSamples); // clamped to the clip
    }

    [Fact]
    public void Loops_wrap_and_one_shots_overlap_at_their_volume_scale()
    {
        var s = Source(Constant("loop", 0.1f, 1000));
        s.Loop = true;
        // The source volume applies to one-shots as well, on top of their own scale: the first
        // gives 0.4 × 0.5 × 0.5 = 0.1 and the second 0.4 × 0.5 = 0.2.
        s.Volume = 0.5f;
        s.Play();
        var shot = Constant("shot", 0.4f, 1200);
        s.PlayOneShot(shot, 0.5f);
        Frames(1);
        // The first shot has 400 of its 1200 frames left, so the two overlap. This one starts at
        // output frame 800 and ends at 2000.
        s.PlayOneShot(shot);
        Assert.Equal(2, s.OneShotCount);
        Frames(2);
        Assert.True(s.IsPlaying);
        // Three frames advance 2400 samples, which wraps twice through the 1000-sample clip and
        // leaves 400.
        Assert.Equal((3 * PerFrame) % 1000, s.TimeSamples);
        // frame 0..799: loop 0.05 + shot 0.1; 800..1199: + second shot 0.2; 1200..1999: loop and second shot
        Assert.Equal(0.15f, _mix.Left(10), 5);
        Assert.Equal(0.35f, _mix.Left(1000), 5);
        Assert.Equal(0.25f, _mix.Left(1500), 5);
        Assert.Equal(0.05f, _mix.Left(2100), 5);
        Assert.Equal(0, s.OneShotCount);

        // Turning the loop off while playing takes effect at the next end: from position 400 the
        // clip has 600 samples to go, well within two frames.
        s.Loop = false;
        Frames(2); // 2400 + 1600 frames: the clip's end comes
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Doppler_raises_the_pitch_of_a_source_coming_closer()
    {
        var s = Source(Constant("d", 0.5f, 48000 * 4), new Vector3(0f, 0f, 200f), spatialBlend: 1f);
        // The large minimum distance keeps the gain at 1 all the way, so movement changes only the
        // pitch.
        s.MinDistance = 1000f;
        s.Play();
        Frames(1);
        // The source has not moved yet, so there is no velocity and the factor is exactly 1.
        Assert.Equal(1f, s.LastDopplerFactor);
        // 34.3 units a second toward the listener: c / (c - v) = 343 / 308.7.
        for (int i = 0; i < 3; i++)
        {
            s.Transform.Position -= new Vector3(0f, 0f, 34.3f / 60f);
            Frames(1);
        }
        Assert.Equal(343f / (343f - 34.3f), s.LastDopplerFactor, 3);
        int before = s.TimeSamples;
        // The same step is repeated so that the speed holds during the measured frame; a source
        // standing still would return to the normal rate.
        s.Transform.Position -= new Vector3(0f, 0f, 34.3f / 60f);
        Frames(1);
        // 800 frames at a factor of 1.1111 advance about 888.9 samples; the range allows for the
        // fraction.
        Assert.InRange(s.TimeSamples - before, 888, 890);

        // A listener moving away lowers it; a doppler level of 0 keeps it.
        s.DopplerLevel = 0f;
        Frames(1);
        Assert.Equal(1f, s.LastDopplerFactor);
    }

    [Fact]
    public void The_wav_sink_writes_the_mix_sample_by_sample()
    {
        // The unique name keeps test runs that share the temporary folder from writing to the same
        // file.
        string path = Path.Combine(Path.GetTempPath(), "varn-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var wav = new WavFileAudioSink(path);
            AudioMixer.AddSink(wav);
            var data = new float[2000];
            for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.9f;
            var s = Source(AudioClip.FromSamples("sine", data, 1, 48000));
            s.Volume = 0.5f;
            s.Play();
            _listener.Transform.Position = new Vector3(0f, 0f, 0f);
            Frames(4);
            // The sink is disposed before the file is read back, so the WAV is finished and closed
            // by then.
            wav.Dispose();

            AudioClip back = AudioClip.Decode("back", File.ReadAllBytes(path));
            Assert.Equal(2, back.Channels);
            Assert.Equal(AudioMixer.SampleRate, back.Frequency);
            // Four frames give 3200 samples while the clip has 2000, so the file also has to
            // contain the silence after its end.
            Assert.Equal(4 * PerFrame, back.Samples);
            ReadOnlySpan<float> got = back.SampleData;
            // The comparison is exact, so the file must keep the float samples without rounding
            // them to integers.
            Assert.True(got.SequenceEqual(_mix.Samples));
            for (int i = 0; i < 4 * PerFrame; i++)
            {
                float expected = i < data.Length ? data[i] * 0.5f : 0f;
                Assert.Equal(expected, got[2 * i]);
                Assert.Equal(expected, got[2 * i + 1]);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_stream_plays_what_code_writes_block_by_block_waits_when_dry_and_stops_after_its_end()
    {
        var stream = new AudioBlockStream(2, 24000, 4000);
        var s = new GameObject("video").AddComponent<AudioSource>();
        s.Stream = stream;
        s.Play();
        var block = new float[600 * 2];
        for (int i = 0; i < 600; i++)
        {
            block[2 * i] = 0.25f;
            block[2 * i + 1] = -0.5f;
        }
        // Write takes interleaved values but returns frames: 1200 floats are 600 stereo frames.
        Assert.Equal(600, stream.Write(block));
        Frames(1); // 800 output frames need 400 stream frames
        Assert.Equal(400, stream.FramesRead);
        Assert.Equal(0.25f, _mix.Left(700), 5);
        Assert.Equal(-0.5f, _mix.Right(700), 5);
        Frames(1); // 200 left: half the frame plays, then silence while the queue is dry
        Assert.True(s.IsPlaying);
        // The 200 queued stream frames fill 400 output frames, and the other 400 are counted as
        // underrun, in output frames, with a small margin for interpolation at the edge.
        Assert.InRange(stream.UnderrunFrames, 398, 402);
        Assert.Equal(0f, _mix.Left(1599));
        Assert.Equal(599 / 24000f, s.Time, 3);

        stream.Write(block.AsSpan(0, 100 * 2));
        // This flag separates a stream that is over from one that is merely dry: the empty queue
        // above left the source playing, while now it stops once the last 100 frames, 200 at the
        // output, are used up.
        stream.EndOfStream = true;
        Frames(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, stream.QueuedFrames);
    }

    [Fact]
    public void Sources_and_listeners_are_plain_components_of_templates()
    {
        var go = new GameObject("t");
        var s = go.AddComponent<AudioSource>();
        s.Volume = 0.4f;
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Custom;
        s.SetCustomCurve(AnimationCurve.Linear(0f, 1f, 1f, 0f));
        GameObject copy = GameObject.Instantiate(go);
        var c = copy.GetComponent<AudioSource>()!;
        Assert.Equal((0.4f, true, 1f, AudioRolloffMode.Custom), (c.Volume, c.Loop, c.SpatialBlend, c.RolloffMode));
        // The line from 1 to 0 reads 0.5 in the middle, so the custom curve was carried over along
        // with the plain settings.
        Assert.Equal(0.5f, c.GetCustomCurve().Evaluate(0.5f), 4);
        // Sources count from the time they exist, without being played, and immediate destruction
        // takes the copy out with no frame run.
        Assert.Equal(2, AudioMixer.SourceCount);
        EngineObject.DestroyImmediate(copy);
        Assert.Equal(1, AudioMixer.SourceCount);
    }
}
