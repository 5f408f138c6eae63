/*
 * Checks how a sound's volume is worked out and how the play caps refuse or stop sounds. Most
 * tests load the shared Groups configuration, start loops through CSAudioMgr, step time with
 * Frames at 60 frames per second and compare handler or source volumes with hand-computed values.
 * A handler's volume is the group's base volume times the factors of the playing groups that duck
 * it, or 0 when muted; the source's volume also carries the sfx or music master volume. The cap
 * tests load small configurations of their own and compare the returned handlers with the play
 * counts.
 */
using Varn.Engine;
using Varn.Runtime.Audio;

namespace Varn.Runtime.Tests.Audio;

/// <summary>The volume rule (base volume, ducking, mute, master volumes) and the two caps.</summary>
public sealed class AudioVolumeTests : AudioFixture
{
    /// <summary>
    /// A modify element lowers the named group by its factor while its own group plays. "radio" and
    /// "crowd" both aim at "music", so their factors can be seen to combine, and "echo" aims at
    /// itself.
    /// </summary>
    private const string Groups = """
        <group name="plain"><audio name="p"/></group>
        <group name="music" baseVolume="0.8"><audio name="song"/></group>
        <group name="voice"><modify group="music" volume="0.3"/><audio name="line"/></group>
        <group name="radio"><modify group="music" volume="0.5"/><audio name="chatter"/></group>
        <group name="crowd"><modify group="music" volume="0.5"/><audio name="cheer"/></group>
        <group name="echo"><modify group="echo" volume="0.5"/><audio name="yell"/></group>
        """;

    /// <summary>
    /// xUnit builds the class anew for each test case, so the clips are made before each one.
    /// </summary>
    public AudioVolumeTests()
    {
        foreach (string name in new[] { "p", "song", "line", "chatter", "cheer", "yell", "a", "b" }) Clip(name, 10f);
    }

    private const float Step = 2f / 60f; // ducking fades move 2 units per second

    [Fact]
    public void A_group_with_only_a_name_plays_at_volume_1_without_a_cap()
    {
        Load(Config(Groups));
        // ToArray runs the lazy query once. Without it, each Assert.All below would start 20 more
        // sounds.
        var plays = Enumerable.Range(0, 20).Select(_ => CSAudioMgr.PlayLoop("p")).ToArray();
        Assert.All(plays, h => Assert.NotNull(h));
        Assert.All(plays, h => Assert.Equal(1f, SourceOf(h).Volume));
        Assert.Equal(20, CSAudioMgr.AllGroups["plain"].PlayCount);
        Assert.Equal(20, CSAudioMgr.GetPlayInfo("p", false)!.PlayCount);
    }

    [Fact]
    public void A_playing_group_ducks_another_which_fades_down_and_back_at_2_units_per_second()
    {
        Load(Config(Groups));
        CSAudioHandler song = CSAudioMgr.PlayLoop("song")!;
        // Nothing that ducks "music" plays yet, so the volume stays at its base of 0.8.
        Frames(2);
        Assert.Equal(0.8f, song.Volume);

        CSAudioHandler line = CSAudioMgr.PlayLoop("line")!;
        Frames(1); // the ducking update starts the fade
        Assert.True(song.IsFading);
        // The target is base times factor: 0.8 * 0.3 = 0.24.
        Assert.Equal(0.8f * 0.3f, song.FadeToVolume, 5);
        Frames(6);
        // The frame that started the fade moved nothing, so six steps of 1/30 count: 0.8 - 0.2 =
        // 0.6.
        Assert.Equal(0.8f - 6 * Step, song.Volume, 4);
        Assert.Equal(song.Volume, SourceOf(song).Volume, 5);
        // The whole way from 0.8 to 0.24 takes 17 frames, so the fade is over well before these
        // end.
        Frames(30);
        Assert.Equal(0.24f, song.Volume, 5);
        Assert.False(song.IsFading);

        // A sound of the ducked group started while the other plays starts at the ducked volume.
        CSAudioHandler second = CSAudioMgr.PlayLoop("song")!;
        Assert.Equal(0.24f, second.Volume, 5);

        CSAudioMgr.StopByHandler(line);
        // As on the way down, the first frame only starts the fade; the next three raise the
        // volume by 0.1 to 0.34.
        Frames(1);
        Frames(3);
        Assert.Equal(0.24f + 3 * Step, song.Volume, 4);
        Frames(30);
        Assert.Equal(0.8f, song.Volume, 5);
        Assert.Equal(0.8f, second.Volume, 5);
    }

    [Fact]
    public void Factors_of_several_playing_groups_multiply_and_a_group_may_duck_itself()
    {
        Load(Config(Groups));
        CSAudioMgr.PlayLoop("chatter");
        CSAudioMgr.PlayLoop("cheer");
        CSAudioHandler song = CSAudioMgr.PlayLoop("song")!;
        // Both groups already play, so the song starts at 0.8 * 0.5 * 0.5 = 0.2 without a fade.
        Assert.Equal(0.8f * 0.25f, song.Volume, 5);

        // Its own play counts: once the group plays, its sounds go to half.
        CSAudioHandler yell = CSAudioMgr.PlayLoop("yell")!;
        // The volume is taken before the play itself is counted, so the first sound starts at 1.
        // It needs 15 frames to reach 0.5, while a later sound starts there directly.
        Assert.Equal(1f, yell.Volume);
        Frames(40);
        Assert.Equal(0.5f, yell.Volume, 5);
        Assert.Equal(0.5f, CSAudioMgr.PlayLoop("yell")!.Volume, 5);
    }

    [Fact]
    public void A_muted_group_fades_to_silence_at_half_a_unit_per_second_and_back_to_its_ducked_volume()
    {
        Load(Config(Groups));
        CSAudioMgr.PlayLoop("line");
        CSAudioHandler song = CSAudioMgr.PlayLoop("song")!;
        // The voice line was playing first, so the song began at 0.24 and has no fade to finish
        // before the mute.
        Frames(1);
        CSAudioMgr.MuteGroup("music", true);
        Assert.True(CSAudioMgr.AllGroups["music"].Mute);
        Frames(12);
        // MuteGroup starts the fade itself, so all 12 frames count: 0.24 - 12 / 120 = 0.14. The
        // other 17 steps fit easily into the 60 frames that follow.
        Assert.Equal(0.24f - 12 * 0.5f / 60f, song.Volume, 4);
        Frames(60);
        Assert.Equal(0f, song.Volume);
        Assert.Equal(0f, SourceOf(song).Volume);
        Assert.Equal(0f, CSAudioMgr.PlayLoop("song")!.Volume); // muted at the start too

        CSAudioMgr.MuteGroup("music", false);
        // Even at half a unit per second, the way back from 0 to 0.24 takes 29 frames.
        Frames(30);
        Assert.Equal(0.24f, song.Volume, 5);
        CSAudioMgr.MuteGroup("nobody", true); // no such group: nothing
    }

    [Fact]
    public void Master_volumes_scale_the_sources_by_how_a_sound_was_started()
    {
        Load(Config(Groups));
        // PlayBgm puts the song under the music volume and PlayLoop puts "p" under the sfx volume:
        // the call decides, not the group.
        CSAudioMgr.PlayBgm("song");
        CSAudioHandler p = CSAudioMgr.PlayLoop("p")!;
        CSAudioHandler music = CSAudioMgr.CurrentBgmHandler!;
        CSAudioMgr.SetSfxVolume(0.5f);
        CSAudioMgr.SetMusicVolume(0.25f);
        Assert.Equal(0.5f, SourceOf(p).Volume);
        Assert.Equal(0.8f * 0.25f, SourceOf(music).Volume, 5);
        Assert.Equal((0.5f, 0.25f), (CSAudioMgr.GetSfxVolume(), CSAudioMgr.GetMusicVolume()));
        Assert.Equal(0.5f, CSAudioMgr.SimpleHandler.audioSource.Volume);

        // An equal value re-applies nothing.
        SourceOf(p).Volume = 0.9f;
        CSAudioMgr.SetSfxVolume(0.5f);
        Assert.Equal(0.9f, SourceOf(p).Volume);
        Assert.Equal(0.5f, CSAudioMgr.PlayLoop("p")!.RawgetAudioSource()!.Volume);
    }

    /// <summary>
    /// In "played", 1 is a returned handler and 0 a refusal. In "playing", 1 still sounds, 0 was
    /// stopped later and - was refused. A cap of -1 sets no limit, and an empty action refuses.
    /// With cap 2 and "stop" the third play ends the first, giving 011; with cap 0 and "stop" each
    /// play ends the one before it, giving 001.
    /// </summary>
    [Theory]
    // audio cap, its action, group cap, its action → which of three plays succeed, and which of them are still playing
    [InlineData(2, "", -1, "", "110", "11-")]
    [InlineData(2, "stop", -1, "", "111", "011")]
    [InlineData(-1, "", 2, "", "110", "11-")]
    [InlineData(-1, "", 2, "stop", "111", "011")]
    [InlineData(0, "", -1, "", "000", "---")]
    [InlineData(0, "stop", -1, "", "111", "001")]
    // The audio cap comes first: its stop makes room, so the group cap of 2 refuses nothing more.
    [InlineData(1, "stop", 2, "", "111", "001")]
    public void Caps_refuse_or_stop_the_oldest(int audioCap, string audioAction, int groupCap, string groupAction, string played, string playing)
    {
        Load(Config($"""
            <group name="g" maxCount="{groupCap}" maxCountAction="{groupAction}">
              <audio name="a" maxCount="{audioCap}" maxCountAction="{audioAction}"/>
            </group>
            """));
        var plays = new CSAudioHandler?[3];
        for (int i = 0; i < 3; i++) plays[i] = CSAudioMgr.PlayLoop("a");
        Assert.Equal(played, string.Concat(plays.Select(h => h is null ? '0' : '1')));
        Assert.Equal(playing, string.Concat(plays.Select(h => h is null ? '-' : CSAudioMgr.IsHandlerNull(h) ? '0' : '1')));
        // Both counters must equal the live sounds, so neither a refused nor a stopped play may
        // leave a count behind.
        int live = playing.Count(c => c == '1');
        Assert.Equal(live, CSAudioMgr.AllGroups["g"].PlayCount);
        Assert.Equal(live, CSAudioMgr.GetPlayInfo("a", false)!.PlayCount);
    }

    [Fact]
    public void A_group_cap_with_stop_stops_the_oldest_of_the_group_and_a_refused_play_changes_nothing_else()
    {
        Load(Config("""
            <group name="g" maxCount="2" maxCountAction="stop"><audio name="a"/><audio name="b"/></group>
            <group name="h" maxCount="1"><audio name="c"/></group>
            """));
        Clip("c", 1f);
        CSAudioHandler first = CSAudioMgr.PlayLoop("a")!;
        CSAudioHandler second = CSAudioMgr.PlayLoop("b")!;
        // The group is full with one "a" and one "b", so this "b" ends the "a": the oldest of the
        // group goes, whatever its sound.
        CSAudioHandler third = CSAudioMgr.PlayLoop("b")!;
        Assert.True(CSAudioMgr.IsHandlerNull(first));
        Assert.Equal([second, third], CSAudioMgr.AllGroups["g"].PlayingHandler);

        Assert.NotNull(CSAudioMgr.PlayLoop("c"));
        Assert.Null(CSAudioMgr.PlayLoop("c"));
        Assert.Equal(1, CSAudioMgr.AllGroups["h"].PlayCount);
        // Two sounds in "g" and one in "h"; the refused play left no handler behind.
        Assert.Equal(3, CSAudioMgr.AllHandlers.Count);
    }

    [Fact]
    public void A_stop_made_by_a_cap_stands_when_the_clip_then_fails_to_load()
    {
        Load(Config("""<group name="g"><audio name="a" maxCount="1" maxCountAction="stop" mode="random" audios="x, gone"/></group>"""));
        Clip("x", 5f);
        CSAudioHandler? playing = null;
        // The random pick can fall on "gone", which has no clip and gives no handler, so the play
        // is repeated until "x" sounds.
        for (int i = 0; i < 20 && playing is null; i++) playing = CSAudioMgr.PlayLoop("a");
        Assert.NotNull(playing);
        // The cap stops the playing sound before the new clip is loaded. Afterwards there is one
        // handler if the pick was "x" and none if it was "gone", which is why the last check
        // allows both.
        for (int i = 0; i < 50 && !CSAudioMgr.IsHandlerNull(playing); i++) CSAudioMgr.PlayLoop("a");
        Assert.True(CSAudioMgr.IsHandlerNull(playing));
        Assert.True(CSAudioMgr.AllHandlers.Count <= 1);
    }
}
