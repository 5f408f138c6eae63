/*
 * Checks the audio as Lua scripts meet it and as the running game drives it. The first class
 * builds a script host with Scripts(), compares the visible members with two tables, runs Lua
 * chunks that leave their results in globals, and reads those back through host.State. Its last
 * test counts the bytes allocated over steady frames. The second class boots a GameHarness
 * instead, so the root's own tick moves the sounds on. CSAudioMgr, AudioMixer, GameRoot.luaSvr and
 * the debug clip dictionary are static, so state set in one step is seen by all later ones.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Core;

namespace Varn.Runtime.Tests.Audio;

/// <summary>What the scripts see of the audio, what they can do with it, and the audio in the running game.</summary>
public sealed class AudioScriptTests : AudioFixture
{
    /// <summary>
    /// Each entry pairs a Lua-visible name with its kind. The table is compared as a whole, so a
    /// change to what scripts may reach on CSAudioMgr has to be made here too.
    /// </summary>
    private static readonly (string, Seen)[] s_manager =
    [
        // configuration, groups and volumes
        ("LoadConfig", Seen.StaticMethod), ("GetSfxVolume", Seen.StaticMethod), ("GetMusicVolume", Seen.StaticMethod),
        ("SetSfxVolume", Seen.StaticMethod), ("SetMusicVolume", Seen.StaticMethod), ("Enable3DSound", Seen.StaticMethod),
        ("IsEnabled3DSound", Seen.StaticMethod), ("MuteGroup", Seen.StaticMethod),
        // playback
        ("PlayOneShot", Seen.StaticMethod), ("PlayTwoShot", Seen.StaticMethod), ("PlayOneShot3D", Seen.StaticMethod),
        ("PlayOneShotAtPos", Seen.StaticMethod), ("PlayLoop", Seen.StaticMethod), ("PlayLoop2D", Seen.StaticMethod),
        ("PlayLoop3D", Seen.StaticMethod), ("PlayLoopAtPos", Seen.StaticMethod), ("PlayBgm", Seen.StaticMethod),
        ("GetCurBgmName", Seen.StaticMethod), ("GetSfxTime", Seen.StaticMethod), ("SetHandlerVolume", Seen.StaticMethod),
        ("FadeHandlerVolume", Seen.StaticMethod), ("FadeToStop", Seen.StaticMethod), ("StopByHandler", Seen.StaticMethod),
        ("StopByName", Seen.StaticMethod), ("StopAllByName", Seen.StaticMethod), ("StopGroupByName", Seen.StaticMethod),
        ("StopAllSfx", Seen.StaticMethod), ("IsHandlerNull", Seen.StaticMethod), ("GetHandlerAudioSource", Seen.StaticMethod),
        ("GetHandlerByName", Seen.StaticMethod), ("GetHandlersByName", Seen.StaticMethod), ("OnGamePause", Seen.StaticMethod),
        ("FadeAudioListener", Seen.StaticMethod), ("GetChannel", Seen.StaticMethod), ("SetChannel", Seen.StaticMethod),
        ("TwoShotMinRate", Seen.StaticField), ("TwoShotMinLeftTime", Seen.StaticField),
    ];

    private static readonly (string, Seen)[] s_handler =
    [
        ("GetAudioName", Seen.InstanceMethod), ("sceneObject", Seen.InstanceField), ("pos", Seen.InstanceField),
    ];

    /// <summary>
    /// Registers the audio assembly before Init and then publishes the host in GameRoot.luaSvr.
    /// Tests call it after loading their configuration, and use the returned host's State to run
    /// chunks and read globals.
    /// </summary>
    private ScriptHost Scripts()
    {
        ScriptRegistry.RegisterAssembly(typeof(CSAudioMgr).Assembly);
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        return host;
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members()
    {
        ScriptHost host = Scripts();
        ScriptSurface.AssertExactly(host.State, typeof(CSAudioMgr), null, s_manager);
        // The handler's members are instance members, so a live object is passed; the manager
        // above has static ones alone and passes null.
        ScriptSurface.AssertExactly(host.State, typeof(CSAudioHandler), new CSAudioHandler(null), s_handler);
        // These types exist in C#, but a Lua global of that name must be nil.
        foreach (string hidden in new[] { "CSAudioConfig", "CSAudioGroup", "CSAudioGroupConfig", "CSAudio3DConfig", "CSAudioPlayInfo", "CSAudioListener", "CSAudioAutoPlay" })
            Assert.Null(host.State[hidden]);
    }

    [Fact]
    public void Scripts_play_sounds_and_reach_their_sources_and_the_listener()
    {
        Clip("click", 2f, 0.25f);
        Clip("rain", 3f);
        // The base volume 0.5 of "ui" is what the script later reads as the source's Volume; "amb"
        // has none set.
        Load(Config("""<group name="ui" baseVolume="0.5"><audio name="click"/></group><group name="amb"><audio name="rain"/></group>"""));
        ScriptHost host = Scripts();
        // Results go to globals because the locals h and s end with the chunk; "handler" also
        // keeps the sound reachable for the second chunk. The first count of "rain" runs while
        // none plays, and the second overwrites it after two loops have started. The pcall turns
        // the error for a nil object into ok and err, so the chunk itself still succeeds.
        host.State.DoString("""
            local h = CSAudioMgr.PlayOneShot("click")
            name = h:GetAudioName()
            local s = CSAudioMgr.GetHandlerAudioSource(h)
            clip, volume, playing, loop = s.Clip.Name, s.Volume, s.IsPlaying, s.Loop
            s.Time = 1.5
            time = s.Time
            handler = h
            holder = h.sceneObject.Name
            h.pos = Vector3(1, 2, 3)
            AudioListener.Volume = 0.5
            local spot = GameObject("spot")
            loops = #CSAudioMgr.GetHandlersByName("rain")
            CSAudioMgr.PlayLoop3D("rain", spot)
            CSAudioMgr.PlayLoop2D("rain", spot)
            loops = #CSAudioMgr.GetHandlersByName("rain")
            CSAudioMgr.TwoShotMinRate = 0.75
            ok, err = pcall(CSAudioMgr.PlayLoop3D, "rain", nil)
            """);
        Assert.Equal("click", host.State["name"]);
        Assert.Equal(("click", 0.5, true, false), (host.State["clip"], host.State["volume"], host.State["playing"], host.State["loop"]));
        Assert.Equal(1.5, (double)host.State["time"]!, 3);
        Assert.Equal(CSAudioMgr.SharedObjectName, host.State["holder"]);
        // The position written in Lua must arrive in the C# handler, which is looked up anew by
        // its name.
        Assert.Equal(new Vector3(1f, 2f, 3f), CSAudioMgr.GetHandlerByName("click")!.pos);
        Assert.Equal(0.5f, AudioListener.Volume);
        // Lua numbers come back as doubles, hence 2d for the two loops.
        Assert.Equal(2d, host.State["loops"]);
        Assert.Equal(0.75f, CSAudioMgr.TwoShotMinRate);
        Assert.Equal(false, host.State["ok"]);
        Assert.Contains("PlayLoop3D: the object is nil", (string)host.State["err"]!);

        // Stop and Play follow each other with no frame between them, so the handler outlives the
        // pause. The last Stop is left standing for the next frame to find.
        host.State.DoString("""
            local s = CSAudioMgr.GetHandlerAudioSource(handler)
            s:Stop()
            stopped = s.IsPlaying
            s:Play()
            replayed = s.IsPlaying
            s:Stop()
            """);
        Assert.Equal(false, host.State["stopped"]);
        Assert.Equal(true, host.State["replayed"]);
        // One tick is enough to drop a handler whose source no longer plays, even though the
        // script stopped the source and not the handler.
        Frames(1);
        host.State.DoString("gone = CSAudioMgr.IsHandlerNull(handler)");
        Assert.Equal(true, host.State["gone"]);
    }

    [Fact]
    public void A_steady_frame_of_the_audio_tick_and_the_mixer_allocates_nothing()
    {
        // The setup keeps several kinds of work busy at once: a ducked group, positioned loops,
        // and a list whose 0.1 s clips and 0.05 s gaps make it move on many times within the two
        // measured seconds.
        Load(Config("""
            <group name="music"><audio name="song"/></group>
            <group name="fx"><modify group="music" volume="0.5"/>
              <audio name="hum"/><audio name="steps" mode="list" audios="a, b" interval="0.05"/>
            </group>
            """));
        Clip("song", 30f);
        Clip("hum", 30f);
        Clip("a", 0.1f);
        Clip("b", 0.1f);
        CSAudioMgr.Enable3DSound(true);
        var handlers = new List<CSAudioHandler>();
        for (int i = 0; i < 40; i++) handlers.Add(CSAudioMgr.PlayLoop("song")!);
        for (int i = 0; i < 20; i++) handlers.Add(CSAudioMgr.PlayLoopAtPos("hum", new Vector3(i, 0f, 5f))!);
        for (int i = 0; i < 10; i++) handlers.Add(CSAudioMgr.PlayLoop("steps")!);
        // At 0.01 per second the volume moves only 0.025 in the 150 frames run here, so these 30
        // fades and the listener's are still under way when the measuring ends.
        foreach (CSAudioHandler h in handlers.Take(30)) CSAudioMgr.FadeHandlerVolume(h, 0f, 0.01f, false);
        CSAudioMgr.FadeAudioListener(0f, 0.01f);
        // The fixture's own sink is taken out so that its handling of the samples does not enter
        // the count.
        AudioMixer.RemoveSink(Mix);
        var silent = new SilentAudioSink();
        AudioMixer.AddSink(silent);
        // Warm-up: first-use allocations and the start of the ducking fade fall outside the
        // measured window.
        Frames(30);

        // The counter covers the current thread alone, so tests running on other threads cannot
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 30 warm-up and 120 measured frames, each mixing 800 sample frames, show that the mixer
        // really ran.
        Assert.Equal(150 * 800, silent.Frames);
        Assert.True(handlers.Take(30).All(h => h.IsFading));
        // 40 + 20 + 10 loops: none was refused or ended on the way.
        Assert.Equal(70, CSAudioMgr.AllHandlers.Count);
    }
}

/// <summary>The audio inside the running game: ticked by the root, cleared by a restart.</summary>
public sealed class AudioInGameTests
{
    [Fact]
    public void The_root_ticks_the_audio_and_a_restart_stops_everything()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Run(3);
        // 8000 * 20 samples at 8000 per second make 20 s of music, which outlasts the test; the
        // 800 samples of the shot make 0.1 s.
        ResourceMgr.m_debug_audioclip_dict["song"] = AudioClip.FromSamples("song", new float[8000 * 20], 1, 8000);
        ResourceMgr.m_debug_audioclip_dict["shot"] = AudioClip.FromSamples("shot", new float[800], 1, 8000);
        try
        {
            CSAudioMgr.PlayBgm("song");
            CSAudioHandler shot = CSAudioMgr.PlayOneShotAtPos("shot", Vector3.zero)!;
            Assert.NotNull(shot);
            game.Run(10); // the shot's 0.1 s ended; the root's tick destroyed its handler
            Assert.True(CSAudioMgr.IsHandlerNull(shot));
            CSAudioHandler music = CSAudioMgr.CurrentBgmHandler!;
            Assert.True(CSAudioMgr.GetHandlerAudioSource(music)!.IsPlaying);

            game.Restart();
            Assert.True(CSAudioMgr.IsHandlerNull(music));
            Assert.Empty(CSAudioMgr.AllHandlers);
            // With no music the name is an empty string and not null.
            Assert.Equal("", CSAudioMgr.GetCurBgmName());
            Assert.False(CSAudioMgr.SharedObject.IsDestroyed); // kept across the scene loads
        }
        finally
        {
            // The dictionary is static, so the clips would otherwise stay visible to tests that
            // run later.
            ResourceMgr.m_debug_audioclip_dict.Clear();
        }
    }
}
