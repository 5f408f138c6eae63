/*
 * Runs the demo's real configuration and Lua script in a test scene. The constructor does the
 * preparation in order: configuration, clips, rolloff curve, pooled explosion and script host,
 * then the Lua globals the script uses, and last DemoAudio.Start(). Tests call the demo's
 * functions through DoString, advance audio and script together with Tick, and check either
 * CSAudioMgr or the status text that the SetStatusLine function defined here keeps in a global.
 */
using System.Text.RegularExpressions;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Audio;

/// <summary>
/// The demo's own "AudioConfig.xml" and demo_audio.lua against the real binding, with stand-in clips of every
/// name the configuration uses: music, ducking by a voice line shown on the status line, the channel switch,
/// clicks on the map, the ambience of the bits in view and the capped burst of explosions.
/// </summary>
public sealed partial class DemoAudioScriptTests : AudioFixture
{
    /// <summary>
    /// Walks up from the test binaries to the first folder that contains the given path, so it
    /// works from any build output depth. It throws when even the root lacks the file.
    /// </summary>
    private static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(string.Join("/", parts) + " not found above the test folder");
    }

    /// <summary>
    /// Group 1 is the text between the double quotes of an audios attribute, a list that
    /// CSAudioMgr.NameList splits.
    /// </summary>
    [GeneratedRegex(@"audios=""([^""]*)""")]
    private static partial Regex AudiosAttribute();

    private readonly ScriptHost _host;

    public DemoAudioScriptTests()
    {
        string xml = File.ReadAllText(Repo("game", "data", "AudioConfig.xml"));
        WriteConfig(xml);
        // Names starting with "music" get 12 s and the others 1.5 s; the voice test counts on the
        // 1.5 s.
        foreach (Match m in AudiosAttribute().Matches(xml))
            foreach (string name in CSAudioMgr.NameList(m.Groups[1].Value)) Clip(name, name.StartsWith("music", StringComparison.Ordinal) ? 12f : 1.5f);
        // The pattern reads audios attributes alone, so these names are added by hand.
        foreach (string name in new[] { "ui_click", "map_click", "amb_wind", "amb_water" }) Clip(name, 4f);
        CurveAsset(("map_click_rolloff", AnimationCurve.Linear(0f, 1f, 1f, 0.15f)));

        var fx = new GameObject("explosion");
        ObjectPoolItem item = fx.AddComponent<ObjectPoolItem>();
        // All three spawn limits are 8, above the six explosions of a burst, so the pool does not
        // hold any back.
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 8;
        fx.AddComponent<CSAudioAutoPlay>().m_audio_name = "explosion";
        ResourceMgr.Cache("fx/demo_explosion", new Template(fx));

        ScriptRegistry.RegisterAssembly(typeof(CSAudioMgr).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = _host;
        // The two dollar signs leave single braces to Lua and fill in only doubled ones, and the
        // [[ ]] string keeps backslashes in the path as they are. WorldMgr and SetStatusLine are
        // defined before the script is loaded and started. The click counter shows whether this
        // first OnClicked is still called afterwards.
        _host.State.DoString($$"""
            line = ""
            function SetStatusLine(key, text) if key == "audio" then line = text end end
            clicks = 0
            WorldMgr = {}
            function WorldMgr:OnClicked(x, z, sx, sy) clicks = clicks + 1 end
            DemoAudio = dofile([[{{Repo("game", "scripts", "demo_audio.lua")}}]])
            DemoAudio.Start()
            """);
    }

    private string Line() => (string)_host.State["line"]!;

    /// <summary>
    /// The audio advances first, so the script's Update reports the volumes of the same frame. 16.7
    /// is the frame's length in milliseconds.
    /// </summary>
    private void Tick(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            _host.State.DoString("DemoAudio.Update(16.7)");
        }
    }

    [Fact]
    public void The_music_ducks_to_030_while_a_voice_line_plays_and_the_status_line_shows_it()
    {
        Assert.Equal("bgm", CSAudioMgr.GetCurBgmName());
        Assert.True(CSAudioMgr.IsEnabled3DSound());
        Tick(2);
        Assert.Matches(@"^audio: music bgm \(music_calm_a\) channel 0 volume 1\.00  ducking 1\.00  listener 1\.00$", Line());

        _host.State.DoString("DemoAudio.Voice()");
        // The fade from 1 to 0.3 at 2 units per second takes 21 frames. Passing Line() as the
        // message shows the actual text when a check fails.
        Tick(30);
        Assert.True(Line().Contains("ducking 0.30"), Line());
        Assert.True(Line().Contains("volume 0.30"), Line());
        Tick(100); // the 1.5 s line ends, the music fades back
        Assert.True(Line().Contains("ducking 1.00"), Line());

        // The timer plays a line after 3 s of script time.
        Tick(50);
        Assert.Contains("voice_line", CSAudioMgr.AllHandlers.Select(h => h.AudioName));
    }

    [Fact]
    public void B_switches_the_music_channel_with_a_cross_fade()
    {
        _host.State.DoString("DemoAudio.nextVoiceMs = nil"); // no voice line on the timer
        // 180 ticks come to 3006 ms, so with the timer left on a voice line would duck the music
        // here.
        Tick(180);
        _host.State.DoString("DemoAudio.SwitchChannel()");
        Assert.Equal(1, CSAudioMgr.GetChannel("bgm"));
        Tick(1);
        Assert.True(Line().Contains("(music_war_a) channel 1"), Line());
        // During the cross fade the old and the new track each have a handler; 70 frames later
        // only the new one is left.
        Assert.Equal(2, CSAudioMgr.GetHandlersByName("bgm").Length);
        Tick(70);
        Assert.Single(CSAudioMgr.GetHandlersByName("bgm"));
        Assert.True(Line().Contains("volume 1.00"), Line());
    }

    [Fact]
    public void Clicks_on_the_map_play_a_3d_ping_there_and_the_map_handler_still_hears_them()
    {
        _host.State.DoString("WorldMgr:OnClicked(120, 340, 10, 10)");
        Assert.Equal(1d, _host.State["clicks"]);
        CSAudioHandler ping = Assert.Single(CSAudioMgr.GetHandlersByName("map_click"));
        // The click's second number becomes z, and the sound lies on the ground at y = 0.
        Assert.Equal(new Vector3(120f, 0f, 340f), ping.sceneObject!.Transform.Position);
        AudioSource s = SourceOf(ping);
        Assert.Equal((AudioRolloffMode.Custom, 20f, 1200f), (s.RolloffMode, s.MinDistance, s.MaxDistance));
    }

    [Fact]
    public void The_ambience_follows_the_bits_in_view()
    {
        _host.State.DoString("PlayAmbientSfx(5)");
        // 5 sets bits 1 and 4, which stand for these two loops. The names are sorted because their
        // playing order does not matter here.
        Assert.Equal(["amb_water", "amb_wind"], CSAudioMgr.AllGroups["ambience"].PlayingHandler.Select(h => h.AudioName!).Order());
        _host.State.DoString("PlayAmbientSfx(5)"); // nothing new
        Assert.Equal(2, CSAudioMgr.AllGroups["ambience"].PlayCount);
        _host.State.DoString("PlayAmbientSfx(2)");
        // A fade from full volume at 0.5 per second needs 120 frames, so 130 are enough for both
        // old loops.
        Tick(130); // the old loops fade out at 0.5 per second; the birds pause between their calls
        Assert.Equal(["amb_birds"], CSAudioMgr.AllGroups["ambience"].PlayingHandler.Select(h => h.AudioName));
    }

    [Fact]
    public void A_burst_of_explosions_keeps_at_most_three_sounding()
    {
        _host.State.DoString("DemoAudio.Burst()");
        // All six explosions are spawned, but the sound group lets only three of them be heard.
        Assert.Equal(3, CSAudioMgr.AllGroups["explosions"].PlayCount);
        Assert.Equal(6, ObjectPoolMgr.GetPool("fx/demo_explosion").m_spawn_number);
    }
}
