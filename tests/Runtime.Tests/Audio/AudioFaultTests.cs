/*
 * Drives the audio manager through awkward input: a channel index past the configured lists, clip
 * pauses and fade speeds of zero or less, and an ambient loop that shares its object with music.
 * The constructor caches the clips and loads the configuration, and xUnit builds a new instance
 * per test, so a test starts from fresh handlers and counts. Time moves only through Frames, where
 * one frame is 1/60 s and runs one manager tick. The tests then read back handlers, play counts,
 * source state and the logged errors.
 */
using Varn.Engine;
using Varn.Runtime.Audio;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Audio;

/// <summary>The faults mended in the audio playback, each shown by the case that had it.</summary>
public sealed class AudioFaultTests : AudioFixture
{
    /// <summary>
    /// The key "lang" has two lists, so only the indexes 0 and 1 are valid. "zero" and "below" draw
    /// pauses of 0 and of -1 to -0.5, and a playing "voice" sound lowers "music" to 0.3.
    /// </summary>
    private const string Groups = """
        <group name="music"><audio name="song"/></group>
        <group name="voice"><modify group="music" volume="0.3"/><audio name="line"/></group>
        <group name="fx">
          <audio name="drone" mode="list" channelKey="lang"><channel audios="d_en_a, d_en_b"/><channel audios="d_fr_a, d_fr_b"/></audio>
          <audio name="zero" mode="list" audios="z_a, z_b" interval="0"/>
          <audio name="below" mode="random" audios="z_a, z_b" interval="-1, -0.5"/>
          <audio name="long"/>
          <audio name="wind"/>
        </group>
        """;

    public AudioFaultTests()
    {
        // Ten seconds outlast the frames these tests run, so such a clip ends only where a test
        // moves its play position.
        foreach (string n in new[] { "d_en_a", "d_en_b", "d_fr_a", "d_fr_b", "song", "long", "wind" }) Clip(n, 10f);
        Clip("line", 0.5f);
        Clip("z_a", 0.25f);
        Clip("z_b", 0.25f);
        Load(Config(Groups));
    }

    [Fact]
    public void A_channel_beyond_the_lists_met_by_a_looping_sound_in_the_tick_stops_that_sound_with_one_error_and_the_tick_goes_on()
    {
        // The drone starts before "long", so the tick meets the failing handler first and the
        // other shows whether the loop went on.
        CSAudioHandler drone = CSAudioMgr.PlayLoop("drone")!;
        CSAudioHandler later = CSAudioMgr.PlayLoop("long")!;
        CSAudioMgr.FadeHandlerVolume(later, 0f, 0.5f, false);
        SourceOf(drone).Time = 9.5f; // near its end, so the switch passes over it
        CSAudioMgr.SetChannel("lang", 4);
        Assert.Equal(4, CSAudioMgr.GetChannel("lang"));
        Assert.Equal("d_en_a", ClipOf(drone));

        // Half a second is left, which is 30 frames; the other ten let the tick see the end and
        // look up the next clip.
        Frames(40); // the clip ends; the next clip of channel 4 does not exist
        Assert.True(CSAudioMgr.IsHandlerNull(drone));
        string error = Assert.Single(Errors);
        Assert.StartsWith("CSAudioMgr.Update: the sound \"drone\" is stopped: ", error);
        Assert.Contains("the channel 4 of the key \"lang\" is beyond the 2 channel lists", error);

        // The handlers after it, the ducking and the listener fade kept running.
        Assert.Equal(1f - 40 * 0.5f / 60f, later.Volume, 3);
        CSAudioHandler song = CSAudioMgr.PlayLoop("song")!;
        // "line" lasts 30 frames and its end is seen a tick later, so the music is still lowered
        // when the volumes are read.
        CSAudioMgr.PlayOneShot("line");
        // From 1 to 0.5 at 1 per second takes 0.5 s, just the 30 frames run next.
        CSAudioMgr.FadeAudioListener(0.5f, 1f);
        Frames(30);
        Assert.Equal(0.3f, song.Volume, 4);
        Assert.Equal(0.5f, AudioListener.Volume, 4);
        Assert.Single(Errors);
        // The forced stop also has to give back the play count, or the name would count as playing
        // from then on.
        Assert.Equal(0, CSAudioMgr.GetPlayInfo("drone", false)!.PlayCount);
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("below")]
    public void A_drawn_pause_of_zero_or_less_starts_the_next_clip_on_the_next_frame(string name)
    {
        CSAudioHandler h = CSAudioMgr.PlayLoop(name)!;
        var seen = new List<bool>();
        for (int i = 0; i < 70; i++)
        {
            Frames(1);
            seen.Add(h.RawgetAudioSource()!.IsPlaying);
        }
        // 0.25 s clips: 14 frames heard, the end seen in the next tick, the next clip in the tick after.
        Assert.Equal(Enumerable.Repeat(true, 14), seen.Take(14));
        // Counts the changes from heard to silent. A round is 14 frames heard and up to 2 silent,
        // so 70 frames hold about four.
        int gaps = 0;
        for (int i = 1; i < seen.Count; i++) if (!seen[i] && seen[i - 1]) gaps++;
        Assert.True(gaps >= 3, "the loop went silent for good");
        Assert.True(seen.Count(p => !p) <= gaps * 2);
        // Moving on to the next clip is not a new play: the handler stays counted once.
        Assert.Equal(1, CSAudioMgr.AllGroups["fx"].PlayCount);
    }

    [Fact]
    public void Fades_with_a_speed_of_zero_or_less_reach_their_target_at_once()
    {
        CSAudioHandler a = CSAudioMgr.PlayLoop("long")!;
        Assert.Same(a, CSAudioMgr.FadeToStop(a, 0f, false));
        Assert.True(CSAudioMgr.IsHandlerNull(a));

        CSAudioHandler b = CSAudioMgr.PlayLoop("long")!;
        // The last argument ends the handler when the fade is done, even though the target of 0.2
        // is not silence.
        CSAudioMgr.FadeHandlerVolume(b, 0.2f, -1f, true);
        Assert.True(CSAudioMgr.IsHandlerNull(b));

        CSAudioHandler c = CSAudioMgr.PlayLoop("long")!;
        CSAudioMgr.FadeHandlerVolume(c, 0.2f, 0f, false);
        Assert.Equal((0.2f, false), (c.Volume, c.IsFading));
        Assert.Equal(0.2f, SourceOf(c).Volume);

        // A detached fade-out at 0 ends its new handler at once too.
        var caller = new GameObject("caller");
        CSAudioHandler d = CSAudioMgr.PlayLoop3D("long", caller)!;
        CSAudioHandler moved = CSAudioMgr.FadeToStop(d, 0f, true)!;
        Assert.True(CSAudioMgr.IsHandlerNull(moved));
        Assert.Equal(1, CSAudioMgr.AllGroups["fx"].PlayCount); // c

        CSAudioMgr.FadeAudioListener(0.3f, 0f);
        Assert.Equal(0.3f, AudioListener.Volume);
        Assert.False(CSAudioMgr.IsFadingAudioListener);
        CSAudioMgr.OnGamePause(true); // focus muting is not blocked
        Assert.Equal(0f, AudioListener.Volume);
        Frames(2);
        // Only c is left, since its fade was told not to end it.
        Assert.Single(CSAudioMgr.AllHandlers);
    }

    [Fact]
    public void The_ambient_manager_gives_a_loop_on_the_shared_object_back_by_stopping_it()
    {
        // From 10 up and pitched down 45 degrees, the view meets the ground 10 ahead at (0, 0,
        // 10), where the spot is placed.
        var camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        camera.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
        CSEnvSoundMgr.Clear();
        CSEnvSoundMgr.ResetFuncs();
        CSEnvSoundMgr.MaxPlayCount = 0;
        Assert.True(CSEnvSoundMgr.IsActive); // the load switched it on
        CSAudioHandler music = CSAudioMgr.PlayLoop("song")!;

        var spot = new GameObject("spot");
        spot.Transform.Position = new Vector3(0f, 0f, 10f);
        var handler = spot.AddComponent<CSEnvSoundHandler>();
        handler.m_name = "wind";
        CSEnvSoundMgr.Register!(handler);
        CSEnvSoundMgr.Update!();
        var loop = Assert.IsType<CSAudioHandler>(CSEnvSoundMgr.m_allHandlers[handler].AudioHandler);
        Assert.Same(CSAudioMgr.SharedObject, loop.sceneObject); // 3D sound is off
        Assert.Equal("wind", ((CSEnvSoundMgr.ILoopHandle)loop).AudioName);

        CSEnvSoundMgr.UnRegister!(handler);
        Assert.True(CSAudioMgr.IsHandlerNull(loop));
        // The music plays on the same shared object, so deactivating that object to silence the
        // wind would silence the music too.
        Assert.True(CSAudioMgr.SharedObject.ActiveSelf);
        Assert.Empty(CSEnvSoundMgr.m_audioHanders);
        Frames(1);
        Assert.True(SourceOf(music).IsPlaying);
        Assert.True(music.RawgetAudioSource()!.GameObject.ActiveInHierarchy);

        // With 3D sound on the loop has an object of its own, which is deactivated and cached for reuse.
        CSAudioMgr.Enable3DSound(true);
        CSEnvSoundMgr.Register!(handler);
        CSEnvSoundMgr.Update!();
        var placed = Assert.IsType<CSAudioHandler>(CSEnvSoundMgr.m_allHandlers[handler].AudioHandler);
        Assert.Equal(new Vector3(0f, 0f, 10f), placed.sceneObject!.Transform.Position);
        CSEnvSoundMgr.UnRegister!(handler);
        Assert.False(placed.sceneObject.ActiveSelf);
        // The handler is kept under its audio name, still alive, instead of being stopped as on
        // the shared object.
        Assert.Same(placed, Assert.Single(CSEnvSoundMgr.m_audioHanders["wind"]));
        Frames(2);
        Assert.False(CSAudioMgr.IsHandlerNull(placed)); // a paused loop is skipped, not ended
        // The limit is static, so the 0 set above is not left behind for other tests.
        CSEnvSoundMgr.MaxPlayCount = 3;
    }
}
