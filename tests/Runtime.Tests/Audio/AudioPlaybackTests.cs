/*
 * Checks the audio manager's ordinary behaviour from the outside: clip choice, looping lists,
 * queued replays, placement in 3D, stopping, fading, music, channels, listener volume and
 * clearing. The constructor caches clips of known length and loads one configuration that the
 * tests share, and the fixture's ticker runs the manager once per frame. Tests start sounds,
 * advance time with Frames at 1/60 s per frame, then compare handlers, sources and counts.
 * Expected frame numbers follow from clip lengths and fade speeds, so changing either in the setup
 * shifts them. Trace and Runs turn playback over time into a list of clips with their durations.
 */
using Varn.Engine;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Audio;

public sealed class AudioPlaybackTests : AudioFixture
{
    /// <summary>
    /// "near" differs from "default" in all five numbers and adds a curve, so the values on a
    /// source tell which setting was applied. Its curve is the one the fixture stores under that
    /// key.
    /// </summary>
    private const string Setup3D = """
        <config name="default" dopplerLevel="0" minDistance="1" maxDistance="90" spatialBlend="1" spread="0"/>
        <config name="near" dopplerLevel="0.5" minDistance="2" maxDistance="40" spatialBlend="0.9" spread="30" curve="near"/>
        """;

    /// <summary>
    /// Holds deliberate misfits: "odd" names a 3D setting that is not defined and "empty" has no
    /// clips. "talk" and "drone" share the key "lang", so one SetChannel affects both.
    /// </summary>
    private const string Groups = """
        <group name="music" bgm="true">
          <audio name="bgm" mode="list" channelKey="bgm"><channel audios="calm_a, calm_b"/><channel audios="war_a, war_b"/></audio>
          <audio name="song"/>
        </group>
        <group name="fx">
          <audio name="hit"/>
          <audio name="long"/>
          <audio name="boom" config3d="near"/>
          <audio name="odd" config3d="nowhere"/>
          <audio name="steps" mode="list" audios="step_a, step_b, step_c" interval="2"/>
          <audio name="birds" mode="random" audios="bird_a, bird_b"/>
          <audio name="talk" mode="random" channelKey="lang"><channel audios="en_a, en_b"/><channel audios="fr_a, fr_b"/></audio>
          <audio name="drone" mode="list" channelKey="lang"><channel audios="d_en_a, d_en_b"/><channel audios="d_fr_a, d_fr_b"/></audio>
          <audio name="zero" mode="list" audios="z_a, z_b" interval="0"/>
          <audio name="below" mode="list" audios="z_a, z_b" interval="-1, -0.5"/>
          <audio name="empty" mode="list"/>
        </group>
        """;

    public AudioPlaybackTests()
    {
        // The length sets the timing: 10 s clips outlast the fades, and the 0.5 s clips below end
        // after 30 frames.
        foreach (string n in new[] { "calm_a", "calm_b", "war_a", "war_b", "song", "d_en_a", "d_en_b", "d_fr_a", "d_fr_b", "long" }) Clip(n, 10f);
        foreach (string n in new[] { "hit", "step_a", "step_b", "step_c", "bird_a", "bird_b" }) Clip(n, 0.5f);
        foreach (string n in new[] { "boom", "odd", "en_a", "en_b", "fr_a", "fr_b" }) Clip(n, 1f);
        Clip("z_a", 0.25f);
        Clip("z_b", 0.25f);
        // Cached but left out of the configuration, for the plays of unconfigured names.
        Clip("loose", 0.5f);
        Load(Config(Groups, Setup3D));
    }

    // Records which clip each frame's tick saw playing on the handler (null while silent), for n frames.
    private List<string?> Trace(CSAudioHandler h, int frames)
    {
        var seen = new List<string?>();
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            // Read after the frame has run, mix included, so the frame in which a clip reaches its
            // end is already recorded as null. A handler without a source gives null as well.
            AudioSource? s = h.RawgetAudioSource();
            seen.Add(s is { IsPlaying: true } ? s.Clip?.Name : null);
        }
        return seen;
    }

    // The runs of a trace: (clip or null, frames).
    private static List<(string? Clip, int Frames)> Runs(List<string?> trace)
    {
        var runs = new List<(string?, int)>();
        foreach (string? c in trace)
        {
            // Extends the last run or starts a new one; null equals null, so silence is grouped
            // too. For example a, a, null, a becomes (a, 2), (null, 1), (a, 1).
            if (runs.Count > 0 && runs[^1].Item1 == c) runs[^1] = (c, runs[^1].Item2 + 1);
            else runs.Add((c, 1));
        }
        return runs;
    }

    [Fact]
    public void The_clip_follows_the_mode_and_the_channel()
    {
        Assert.Equal("hit", ClipOf(CSAudioMgr.PlayOneShot("hit")));
        CSAudioHandler steps = CSAudioMgr.PlayLoop("steps")!;
        Assert.Equal("step_a", ClipOf(steps));
        Assert.Equal(0, steps.AudioIndex);

        // Thirty plays give both clips ample chance to be drawn, and the seeded generator makes
        // the result repeatable.
        var birds = Enumerable.Range(0, 30).Select(_ => ClipOf(CSAudioMgr.PlayOneShot("birds"))).ToHashSet();
        Assert.Equal(["bird_a", "bird_b"], birds.Order());
        var talk = Enumerable.Range(0, 30).Select(_ => ClipOf(CSAudioMgr.PlayOneShot("talk"))).ToHashSet();
        Assert.Equal(["en_a", "en_b"], talk.Order());
        // The index picks the list for later plays: "talk" now draws from its second list and
        // "drone" starts at the first clip of its own second list.
        CSAudioMgr.SetChannel("lang", 1);
        talk = Enumerable.Range(0, 30).Select(_ => ClipOf(CSAudioMgr.PlayOneShot("talk"))).ToHashSet();
        Assert.Equal(["fr_a", "fr_b"], talk.Order());
        Assert.Equal("d_fr_a", ClipOf(CSAudioMgr.PlayLoop("drone")));
        Assert.Equal(1, CSAudioMgr.GetChannel("lang"));
        Assert.Equal(0, CSAudioMgr.GetChannel("unknown"));

        Assert.Equal(10f, CSAudioMgr.GetSfxTime("song"));
        // Both clips of "birds" last 0.5 s, so the result does not depend on which one is looked
        // at.
        Assert.Equal(0.5f, CSAudioMgr.GetSfxTime("birds"));
        Assert.Equal(0f, CSAudioMgr.GetSfxTime("nothing_at_all"));
    }

    [Fact]
    public void Plays_of_an_audio_without_clips_or_beyond_its_channels_fail_with_an_error()
    {
        Assert.Contains("the audio \"empty\" has no clips to play", Assert.Throws<InvalidOperationException>(() => CSAudioMgr.PlayOneShot("empty")).Message);
        // SetChannel accepts and stores an index that no list has; the error comes only when a
        // play looks the clip up.
        CSAudioMgr.SetChannel("lang", 3);
        Assert.Contains("the channel 3 of the key \"lang\" is beyond the 2 channel lists of the audio \"talk\"",
            Assert.Throws<InvalidOperationException>(() => CSAudioMgr.PlayLoop("talk")).Message);
        Assert.Equal(3, CSAudioMgr.GetChannel("lang"));
        // The failed plays must not leave a half-made handler in the list, where the tick would
        // meet it.
        Assert.Empty(CSAudioMgr.AllHandlers);
    }

    [Fact]
    public void A_name_without_configuration_plays_on_the_simple_handler_and_makes_no_handler()
    {
        // Null here does not mean silence: the clip sounds through the simple handler, as the
        // count of 1 shows. The missing clip below returns null too but leaves that count alone.
        Assert.Null(CSAudioMgr.PlayOneShot("loose"));
        Assert.Empty(CSAudioMgr.AllHandlers);
        AudioSource simple = CSAudioMgr.SimpleHandler.audioSource;
        Assert.Equal(1, simple.OneShotCount);
        Assert.True(simple.IsPlaying);
        Assert.Null(CSAudioMgr.PlayOneShot("no_such_clip"));
        Assert.Equal(1, simple.OneShotCount);
        // The clip fills 30 frames; one more makes sure it is over.
        Frames(31);
        Assert.False(simple.IsPlaying);
        // Other entries play such names with a handler of their own, counted under the name.
        CSAudioHandler loop = CSAudioMgr.PlayLoop("loose")!;
        Assert.Null(loop.Config);
        Assert.True(SourceOf(loop).Loop);
        Assert.Equal(1, CSAudioMgr.GetPlayInfo("loose", false)!.PlayCount);
    }

    [Fact]
    public void A_looping_list_plays_its_clips_in_order_with_its_pause_after_each_wrapping()
    {
        CSAudioHandler h = CSAudioMgr.PlayLoop("steps")!;
        // One clip with its pause takes about 151 frames, so three fill some 453 of the 480 and
        // the fourth run of sound shows the list starting over.
        List<(string? Clip, int Frames)> runs = Runs(Trace(h, 60 * 8));
        // The pause follows each clip, not just the last one of the list.
        Assert.Equal(["step_a", null, "step_b", null, "step_c", null, "step_a"], runs.Take(7).Select(r => r.Clip));
        Assert.Equal(29, runs[0].Frames); // the mix of frame 30 reaches the clip's end
        // The end is seen in the next tick, the pause of 2 s counts down from the frame after, the clip starts in that tick.
        Assert.All(new[] { runs[1], runs[3], runs[5] }, r => Assert.InRange(r.Frames, 120, 122));
        // One handler carries the whole list; the clips change on it without new handlers.
        Assert.Single(CSAudioMgr.AllHandlers);
    }

    [Fact]
    public void A_random_audio_of_two_clips_alternates_them()
    {
        CSAudioHandler h = CSAudioMgr.PlayLoop("birds")!;
        // Silent runs are dropped after grouping, so a clip repeated after a gap would leave two
        // equal neighbours and fail below. About 31 frames per clip give at least 8 in 300.
        var clips = Runs(Trace(h, 60 * 5)).Where(r => r.Clip is not null).Select(r => r.Clip).ToList();
        Assert.True(clips.Count >= 8);
        for (int i = 1; i < clips.Count; i++) Assert.NotEqual(clips[i - 1], clips[i]);
    }

    [Fact]
    public void Two_shots_queue_one_replay_in_the_second_half_of_the_playing_clip_and_nothing_in_the_first()
    {
        CSAudioHandler first = CSAudioMgr.PlayTwoShot("hit")!;
        Assert.NotNull(first);
        Frames(6); // 0.1 s: the first half
        Assert.Null(CSAudioMgr.PlayTwoShot("hit"));
        Assert.Empty(CSAudioMgr.AllTwoShotNames);
        // 21 frames are 0.35 s, past the 0.25 s middle of the clip, so a request is now
        // remembered.
        Frames(15); // 0.35 s
        // Three requests leave one entry: names are queued once, not counted.
        for (int i = 0; i < 3; i++) Assert.Null(CSAudioMgr.PlayTwoShot("hit"));
        Assert.Equal(["hit"], CSAudioMgr.AllTwoShotNames);
        Assert.Single(CSAudioMgr.AllHandlers);

        Frames(10); // the first ends; its tick replays the name once
        Assert.True(CSAudioMgr.IsHandlerNull(first));
        CSAudioHandler replay = Assert.Single(CSAudioMgr.AllHandlers);
        Assert.Equal("hit", replay.AudioName);
        Assert.Empty(CSAudioMgr.AllTwoShotNames);
        // Longer than the replay's 30 frames. Its start emptied the queue, so nothing follows it.
        Frames(40);
        Assert.Empty(CSAudioMgr.AllHandlers);
    }

    [Fact]
    public void Sounds_at_a_position_go_to_the_shared_object_with_3D_sound_off_and_to_an_object_of_their_own_with_it_on()
    {
        var at = new Vector3(10f, 0f, 20f);
        CSAudioHandler flat = CSAudioMgr.PlayLoopAtPos("boom", at)!;
        Assert.Same(CSAudioMgr.SharedObject, flat.sceneObject);
        Assert.False(flat.NeedDestroyObject);
        Assert.Equal(0f, SourceOf(flat).SpatialBlend); // no 3D setting with 3D sound off
        Assert.Equal(CSAudioMgr.SharedObjectName, CSAudioMgr.SharedObject.Name);

        CSAudioMgr.Enable3DSound(true);
        Assert.True(CSAudioMgr.IsEnabled3DSound());
        // The same call now makes an object named after the audio at the given position.
        // NeedDestroyObject marks it as the handler's own, which is why the stop below destroys
        // it.
        CSAudioHandler placed = CSAudioMgr.PlayLoopAtPos("boom", at)!;
        GameObject own = placed.sceneObject!;
        Assert.Equal(("boom", at, true), (own.Name, own.Transform.Position, placed.NeedDestroyObject));
        AudioSource s = SourceOf(placed);
        Assert.Equal((AudioRolloffMode.Custom, 0.5f, 2f, 40f, 0.9f, 30f),
            (s.RolloffMode, s.DopplerLevel, s.MinDistance, s.MaxDistance, s.SpatialBlend, s.Spread));
        // The curve falls straight from 1 at 0 to 0 at 1, so halfway it gives 0.5.
        Assert.Equal(0.5f, s.GetCustomCurve().Evaluate(0.5f), 4);
        CSAudioMgr.StopByHandler(placed);
        Assert.True(own.IsDestroyed);

        // The default setting without a config3d; a setting that does not exist leaves the source as it was.
        var caller = new GameObject("caller");
        // "hit" names no 3D setting and gets "default", which has no curve, hence the linear
        // rolloff.
        AudioSource hit = SourceOf(CSAudioMgr.PlayOneShot3D("hit", caller));
        Assert.Equal((AudioRolloffMode.Linear, 90f, 1f), (hit.RolloffMode, hit.MaxDistance, hit.SpatialBlend));
        AudioSource odd = SourceOf(CSAudioMgr.PlayOneShot3D("odd", caller));
        Assert.Equal((500f, 0f), (odd.MaxDistance, odd.SpatialBlend));
        Assert.Throws<ArgumentNullException>(() => CSAudioMgr.PlayOneShot3D("hit", null!));
    }

    [Fact]
    public void A_sound_on_a_callers_object_ends_with_the_object()
    {
        var caller = new GameObject("tank");
        CSAudioHandler h = CSAudioMgr.PlayLoop3D("long", caller)!;
        CSAudioHandler flat = CSAudioMgr.PlayLoop2D("long", caller)!;
        Assert.Same(caller, h.sceneObject);
        Assert.NotSame(SourceOf(h), SourceOf(flat)); // every handler has a source of its own
        Assert.Equal(2, CSAudioMgr.AllGroups["fx"].PlayCount);
        // No stop is called for either handler. The tick has to notice that their object is gone
        // and lower the group and name counts itself.
        EngineObject.Destroy(caller);
        Frames(2);
        Assert.True(CSAudioMgr.IsHandlerNull(h));
        Assert.True(CSAudioMgr.IsHandlerNull(flat));
        Assert.Equal(0, CSAudioMgr.AllGroups["fx"].PlayCount);
        Assert.Equal(0, CSAudioMgr.GetPlayInfo("long", false)!.PlayCount);
    }

    [Fact]
    public void Stops_by_handler_name_and_group()
    {
        CSAudioHandler a = CSAudioMgr.PlayLoop("long")!, b = CSAudioMgr.PlayLoop("long")!, c = CSAudioMgr.PlayLoop("hit")!;
        // Stops one handler of that name, the one started first; b plays on.
        CSAudioMgr.StopByName("long");
        Assert.Equal([true, false, false], new[] { a, b, c }.Select(CSAudioMgr.IsHandlerNull));
        CSAudioHandler d = CSAudioMgr.PlayLoop("long")!;
        // Takes all handlers of the name, here b and d, and leaves "hit" alone.
        CSAudioMgr.StopAllByName("long");
        Assert.Equal([true, true, false], new[] { b, d, c }.Select(CSAudioMgr.IsHandlerNull));
        Assert.Null(CSAudioMgr.GetHandlerAudioSource(b));
        CSAudioMgr.PlayLoop("long");
        // The group covers both names still playing, "hit" and "long".
        CSAudioMgr.StopGroupByName("fx");
        Assert.Empty(CSAudioMgr.AllHandlers);
        Assert.Equal(0, CSAudioMgr.AllGroups["fx"].PlayCount);
        // An unknown group and a null handler are accepted and do nothing.
        CSAudioMgr.StopGroupByName("nobody");
        CSAudioMgr.StopByHandler(null);
        Assert.True(CSAudioMgr.IsHandlerNull(null));
    }

    /// <summary>
    /// The frame count is 60 divided by the speed, as the volume falls from 1 to 0 at that speed
    /// per second; a speed of 0 stops without a fade.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]     // at once
    [InlineData(0.5f, 120)] // a full-volume sound takes 2 s to silence
    [InlineData(2f, 30)]    // and 0.5 s at 2
    public void StopAllSfx_stops_or_fades_out_every_effect_and_leaves_the_music(float speed, int frames)
    {
        CSAudioMgr.PlayBgm("song");
        CSAudioHandler a = CSAudioMgr.PlayLoop("long")!, b = CSAudioMgr.PlayLoop("long")!;
        CSAudioMgr.StopAllSfx(speed);
        if (frames > 0)
        {
            // Stops two frames short of silence, where the handler must still be alive; the three
            // frames after it go one past the end, for example 118 and then 121 at speed 0.5.
            Frames(frames - 2);
            Assert.False(CSAudioMgr.IsHandlerNull(a));
            Assert.True(a.IsFadingOutToDestroy);
            Frames(3);
        }
        Assert.True(CSAudioMgr.IsHandlerNull(a));
        Assert.True(CSAudioMgr.IsHandlerNull(b));
        CSAudioHandler music = Assert.Single(CSAudioMgr.AllHandlers);
        Assert.Same(CSAudioMgr.CurrentBgmHandler, music);
        Assert.True(SourceOf(music).IsPlaying);
    }

    [Fact]
    public void FadeToStop_with_detach_outlives_the_callers_object_and_the_group_count_falls_at_its_end()
    {
        var caller = new GameObject("cart");
        caller.Transform.Position = new Vector3(3f, 0f, 4f);
        CSAudioHandler h = CSAudioMgr.PlayLoop3D("long", caller)!;
        // Moves the play position off zero, so that the comparison of TimeSamples below proves it
        // was carried over.
        Frames(30);
        AudioSource old = SourceOf(h);
        int at = old.TimeSamples;
        // Detaching hands the sound to a new handler on an object of its own at the caller's
        // position. The old handler stops and leaves the list but is not marked destroyed.
        CSAudioHandler moved = CSAudioMgr.FadeToStop(h, 1f, true)!;
        Assert.NotSame(h, moved);
        Assert.False(h.IsPlaying);
        Assert.False(h.IsDestroyed);
        Assert.DoesNotContain(h, CSAudioMgr.AllHandlers);
        // The new handler replaces the old one in the group, so the count stays at 1 until the
        // fade is over.
        Assert.Equal([moved], CSAudioMgr.AllGroups["fx"].PlayingHandler);
        Assert.False(old.IsPlaying);
        AudioSource s = SourceOf(moved);
        Assert.Equal(("long", at, true, new Vector3(3f, 0f, 4f)), (s.Clip!.Name, s.TimeSamples, s.Loop, moved.sceneObject!.Transform.Position));
        Assert.Equal("long", moved.sceneObject.Name);
        Assert.True(moved.NeedDestroyObject);

        EngineObject.Destroy(caller);
        // Half of the 1 s fade, played after the caller's object was destroyed; the next 31 frames
        // go one past its end.
        Frames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, CSAudioMgr.AllGroups["fx"].PlayCount);
        Assert.Equal(0.5f, moved.Volume, 1);
        Frames(31);
        Assert.True(CSAudioMgr.IsHandlerNull(moved));
        Assert.True(moved.sceneObject.IsDestroyed);
        Assert.Equal(0, CSAudioMgr.AllGroups["fx"].PlayCount);
        Assert.Equal(0, CSAudioMgr.GetPlayInfo("long", false)!.PlayCount);
    }

    [Fact]
    public void Music_of_another_name_fades_the_old_out_at_0_8_and_the_same_name_does_nothing()
    {
        CSAudioMgr.PlayBgm("song");
        CSAudioHandler first = CSAudioMgr.CurrentBgmHandler!;
        Assert.False(first.IsSfx);
        Assert.True(SourceOf(first).Loop);
        CSAudioMgr.PlayBgm("song");
        Assert.Same(first, CSAudioMgr.CurrentBgmHandler);
        Assert.Single(CSAudioMgr.AllHandlers);

        CSAudioMgr.PlayBgm("bgm");
        Assert.Equal("bgm", CSAudioMgr.GetCurBgmName());
        // From 1 to 0 at 0.8 per second takes 1.25 s or 75 frames, hence the checks after 74 and
        // 76.
        Assert.Equal((true, true, 0f, 0.8f), (first.IsFading, first.DestroyWhenDoneFade, first.FadeToVolume, first.FadeSpeed));
        Assert.Equal("calm_a", ClipOf(CSAudioMgr.CurrentBgmHandler));
        Frames(74);
        Assert.False(CSAudioMgr.IsHandlerNull(first));
        Frames(2);
        Assert.True(CSAudioMgr.IsHandlerNull(first));

        // A name whose play fails still counts as the music.
        CSAudioMgr.PlayBgm("no_such_song");
        Assert.Equal("no_such_song", CSAudioMgr.GetCurBgmName());
        int handlers = CSAudioMgr.AllHandlers.Count;
        // The name was kept although nothing could be played, so asking again counts as the same
        // music and adds no handler.
        CSAudioMgr.PlayBgm("no_such_song");
        Assert.Equal(handlers, CSAudioMgr.AllHandlers.Count);
        // Stopping the current music also forgets its name.
        CSAudioMgr.StopByHandler(CSAudioMgr.CurrentBgmHandler);
        Assert.Equal("", CSAudioMgr.GetCurBgmName());
    }

    [Fact]
    public void The_bgm_channel_cross_fades_to_the_clip_at_the_same_list_position_and_time()
    {
        CSAudioMgr.PlayBgm("bgm");
        CSAudioHandler calm = CSAudioMgr.CurrentBgmHandler!;
        SourceOf(calm).Time = 9.9f; // on to the second clip of the list
        Frames(8);
        Assert.Equal("calm_b", ClipOf(calm));
        // Three seconds into the second clip leave about 7 s of it, well above the 2 s a switch
        // needs.
        Frames(180);
        float t = SourceOf(calm).Time;

        CSAudioMgr.SetChannel("bgm", 1);
        Assert.Equal("bgm", CSAudioMgr.GetCurBgmName());
        CSAudioHandler war = CSAudioMgr.CurrentBgmHandler!;
        Assert.NotSame(calm, war);
        // The list position carries over: the second clip of the calm list leads to the second of
        // the war list.
        Assert.Equal("war_b", ClipOf(war));
        Assert.Equal(t, SourceOf(war).Time, 3);
        Assert.Equal((true, true, 1f), (calm.IsFading, calm.DestroyWhenDoneFade, calm.FadeSpeed));
        Assert.Equal((0f, true, 1f, 1f), (war.Volume, war.IsFading, war.FadeToVolume, war.FadeSpeed));
        // Both fades run at 1 per second in opposite directions and so meet at 0.5 after 30
        // frames.
        Frames(30);
        Assert.Equal(0.5f, war.Volume, 1);
        Assert.Equal(0.5f, calm.Volume, 1);
        Frames(31);
        Assert.True(CSAudioMgr.IsHandlerNull(calm));
        Assert.Equal(1f, war.Volume);

        // Less than 2 s left: no switch (the index is stored all the same).
        SourceOf(war).Time = 8.5f;
        CSAudioMgr.SetChannel("bgm", 0);
        Assert.Same(war, CSAudioMgr.CurrentBgmHandler);
        Assert.Equal(0, CSAudioMgr.GetChannel("bgm"));
    }

    [Fact]
    public void Another_channel_key_moves_its_sounds_to_the_clip_at_the_same_position_and_time()
    {
        CSAudioHandler drone = CSAudioMgr.PlayLoop("drone")!;
        Frames(120);
        // Unlike the music there is no cross-fade: the same handler swaps its clip and goes on at
        // 2 s, so one handler remains.
        CSAudioMgr.SetChannel("lang", 1);
        Assert.Equal("d_fr_a", ClipOf(drone));
        Assert.Equal(2f, SourceOf(drone).Time, 2);
        Assert.Single(CSAudioMgr.AllHandlers);
        CSAudioMgr.SetChannel("lang", 1); // the same index does nothing
        Assert.Equal("d_fr_a", ClipOf(drone));
    }

    [Fact]
    public void Focus_muting_waits_for_a_running_listener_fade()
    {
        CSAudioMgr.OnGamePause(true);
        Assert.Equal(0f, AudioListener.Volume);
        CSAudioMgr.OnGamePause(false);
        Assert.Equal(1f, AudioListener.Volume);

        CSAudioMgr.FadeAudioListener(0.2f, 0.5f);
        // 30 frames at 0.5 per second take 0.25 off the volume of 1. The target of 0.2 is still
        // far, so the fade is running when the pause comes.
        Frames(30);
        Assert.Equal(0.75f, AudioListener.Volume, 2);
        CSAudioMgr.OnGamePause(true); // left to the fade
        Assert.Equal(0.75f, AudioListener.Volume, 2);
        CSAudioMgr.FadeAudioListener(0.5f, 0.5f); // re-targeted
        // The new fade starts from 0.75 and needs 30 frames to reach 0.5; the rest show that it
        // stays there.
        Frames(60);
        Assert.Equal(0.5f, AudioListener.Volume);
        Assert.False(CSAudioMgr.IsFadingAudioListener);
        // With the fade over, losing focus mutes again.
        CSAudioMgr.OnGamePause(true);
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void Clear_stops_everything_and_keeps_the_configuration()
    {
        CSAudioMgr.PlayBgm("bgm");
        CSAudioMgr.PlayLoop("long");
        CSAudioMgr.PlayOneShot("loose");
        CSAudioHandler hit = CSAudioMgr.PlayOneShot("hit")!;
        // A third of a second puts "hit" in its second half, so the next call queues a replay and
        // Clear has a queued name to drop.
        Frames(20);
        CSAudioMgr.PlayTwoShot("hit");
        CSAudioMgr.SetChannel("lang", 1);
        CSAudioMgr.SetSfxVolume(0.7f);
        CSAudioMgr.Clear();

        Assert.Empty(CSAudioMgr.AllHandlers);
        Assert.True(CSAudioMgr.IsHandlerNull(hit));
        Assert.Empty(CSAudioMgr.AllGroups);
        Assert.Empty(CSAudioMgr.AllAudioPlayInfos);
        Assert.Empty(CSAudioMgr.AllTwoShotNames);
        Assert.Equal("", CSAudioMgr.GetCurBgmName());
        Assert.Null(CSAudioMgr.CurrentBgmHandler);
        Assert.False(CSAudioMgr.SimpleHandler.audioSource.IsPlaying);
        Assert.NotEmpty(CSAudioMgr.AllConfigs);
        // The channel index and the effect volume are settings, not playback state, and outlive
        // Clear.
        Assert.Equal((1, 0.7f), (CSAudioMgr.GetChannel("lang"), CSAudioMgr.GetSfxVolume()));
        Frames(2);
        // After two more frames the end of the mix is pure zero, which shows that no source still
        // sounds, listed or not.
        Assert.True(Mix.Samples[^200..].ToArray().All(v => v == 0f));

        // Before the next load a play finds no run-time group: it plays uncounted by any group.
        CSAudioHandler after = CSAudioMgr.PlayLoop("long")!;
        Assert.Null(after.Group);
        Assert.NotNull(after.GroupConfig);
        // Loading again rebuilds the run-time groups, so a new play is counted by its group once
        // more.
        CSAudioMgr.LoadConfig();
        Assert.NotNull(CSAudioMgr.PlayLoop("long")!.Group);
    }

    [Fact]
    public void Auto_play_plays_its_one_shot_each_time_its_pooled_object_is_spawned()
    {
        var root = new GameObject("fx_boom");
        root.AddComponent<ObjectPoolItem>();
        root.AddComponent<CSAudioAutoPlay>().m_audio_name = "hit";
        ResourceMgr.Cache("fx/boom", new Template(root));
        var quiet = new GameObject("fx_quiet");
        quiet.AddComponent<ObjectPoolItem>();
        // Has no m_audio_name set, so spawning it must play nothing.
        quiet.AddComponent<CSAudioAutoPlay>();
        ResourceMgr.Cache("fx/quiet", new Template(quiet));

        GameObject first = ResourceMgr.GetInstance().Instantiate("fx/boom")!;
        Assert.Equal("hit", Assert.Single(CSAudioMgr.AllHandlers).AudioName);
        // Returns the object to its pool, so the next Instantiate is a respawn. No frame runs in
        // between, so the first shot is still listed and the count reaches 2.
        ResourceMgr.GetInstance().Destroy(first);
        ResourceMgr.GetInstance().Instantiate("fx/boom");
        Assert.Equal(2, CSAudioMgr.GetHandlersByName("hit").Length);
        ResourceMgr.GetInstance().Instantiate("fx/quiet");
        Assert.Equal(2, CSAudioMgr.AllHandlers.Count);
    }

    [Fact]
    public void The_listener_sits_at_the_view_centre_pulled_towards_the_camera_by_its_curve()
    {
        GameRoot.luaSvr = new Varn.Lua.ScriptHost();
        var camGo = new GameObject("world camera") { Tag = Camera.MainCameraTag };
        // 30 up and pitched down 45 degrees, the camera looks at the ground 30 ahead: (100, 0,
        // 200), at a distance of 30 times the root of 2, about 42.43.
        camGo.Transform.Position = new Vector3(100f, 30f, 170f);
        camGo.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
        Camera cam = camGo.AddComponent<Camera>();
        var world = Varn.Runtime.WorldMap.WorldCameraImpl.GetInstance();
        try
        {
            world.BindCamera(cam, 0f);
            world.InitViewCenter(cam); // the view centre (100, 200), 42.43 from the camera
            var ears = new GameObject("listener");
            ears.Transform.SetParent(camGo.Transform, false);
            var placer = ears.AddComponent<CSAudioListener>();
            // Maps a camera distance to a pull of one tenth of it: 42.43 gives about 4.24.
            placer.m_curve = AnimationCurve.Linear(0f, 0f, 100f, 10f);
            Frames(1);
            float d = Common.GetCameraDist();
            Assert.Equal(42.43f, d, 1);
            Vector3 toward = (camGo.Transform.Position - new Vector3(100f, 0f, 200f)).normalized;
            // Worked out, 4.24 along (0, 0.707, -0.707) from the centre is about (100, 3, 197).
            Vector3 expected = new Vector3(100f, 0f, 200f) + toward * (d / 10f);
            Assert.Equal(expected.x, ears.Transform.Position.x, 3);
            Assert.Equal(expected.y, ears.Transform.Position.y, 3);
            Assert.Equal(expected.z, ears.Transform.Position.z, 3);
            Assert.True(Vector3.Distance(new Vector3(100f, 0f, 200f), placer.viewcenter3d) < 1e-3f);
            Assert.Equal(d, placer.predis);

            // Within 3 of the last distance nothing moves.
            ears.Transform.Position = Vector3.zero;
            world.BindCamera(cam, d + 2f);
            Frames(1);
            Assert.Equal(Vector3.zero, ears.Transform.Position);
            // Compared with the d of the last placement this is 4 away, so it moves. Had the
            // skipped frame stored d + 2, the difference would be only 2 and nothing would happen.
            world.BindCamera(cam, d + 4f);
            Frames(1);
            Assert.NotEqual(Vector3.zero, ears.Transform.Position);
            Assert.Equal(d + 4f, placer.predis);
        }
        finally
        {
            // The world camera is a shared instance, so the camera is unbound even when a check
            // fails, or later tests would still find it.
            world.BindCamera(null, 0f);
        }
    }
}
