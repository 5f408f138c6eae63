/*
 * Checks how CSAudioMgr.LoadConfig turns the audio XML and the curve asset into the static tables
 * of groups, audios, 3D settings and curves. Tests write a configuration through the fixture's
 * helpers, load it, and read those tables, the logged Errors and CSEnvSoundMgr.IsActive. Problems
 * come in two kinds: an audio entry without its sounds is only logged and stays in the tables,
 * while a structural fault ends the load with an InvalidDataException. Ambient sound is switched
 * on by a load that succeeds, so IsActive also tells whether the load reached its end.
 */
using System.Text;
using Varn.Engine;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;
using static Varn.Runtime.Audio.CSAudioConfig;

namespace Varn.Runtime.Tests.Audio;

public sealed class AudioConfigTests : AudioFixture
{
    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so the XML declaration starts
    /// at the very first character, as XML demands. The text packs many edge cases together: spaces
    /// and an empty item in lists, a group that modifies itself, a channel without audios, a
    /// repeated 3D name and groups placed ahead of config3d.
    /// </summary>
    private const string Tree = """
        <?xml version="1.0" encoding="utf-8"?>
        <!-- the demo's shape, with children in an unusual order and some the reader ignores -->
        <allconfigs>
          <groups>
            <group name="voice" maxCount="1" maxCountAction="stop">
              <modify group="music" volume="0.3"/>
              <audio name="hello" mode="random" audios=" hello_a , hello_b,,hello_c " maxCount="2" maxCountAction="stop"
                     interval="1.5, 3" fadeInTime="0.25" config3d="near3d"/>
              <modify group="voice" volume="0.5"/>
              <note>ignored</note>
            </group>
            <group name="music" bgm="true" baseVolume="0.8">
              <audio name="bgm" mode="list" channelKey="bgm">
                <channel audios="calm_a, calm_b"/>
                <channel/>
                <channel audios=" war_a ,war_b"/>
              </audio>
            </group>
            <group name="ui"><audio name="click"/></group>
          </groups>
          <ignored/>
          <config3d>
            <config name="near3d" dopplerLevel="0.5" minDistance="2" maxDistance="40" spatialBlend="0.75" spread="90" curve="near"/>
            <config name="default" dopplerLevel="1" minDistance="1" maxDistance="10" spatialBlend="1" spread="0"/>
            <config name="default" dopplerLevel="0" minDistance="3" maxDistance="90" spatialBlend="1" spread="10"/>
          </config3d>
        </allconfigs>
        """;

    [Fact]
    public void The_element_tree_fills_the_tables_with_their_defaults()
    {
        Load(Tree);

        // Three config elements give two keys, because a repeated 3D name replaces the earlier
        // entry. Repeated group and audio names, in contrast, end the load with an error.
        Assert.Equal(["near3d", "default"], CSAudioMgr.All3DConfigs.Keys);
        CSAudio3DConfig near = CSAudioMgr.All3DConfigs["near3d"];
        Assert.Equal((0.5f, 2f, 40f, 0.75f, 90f, "near"), (near.DopplerLevel, near.MinDistance, near.MaxDistance, near.SpatialBlend, near.Spread, near.CurveKey));
        CSAudio3DConfig replaced = CSAudioMgr.All3DConfigs["default"];
        Assert.Equal((3f, 10f, ""), (replaced.MinDistance, replaced.Spread, replaced.CurveKey)); // the later one of that name

        Assert.Equal(["voice", "music", "ui"], CSAudioMgr.AllGroupConfigs.Keys);
        // A load fills a second table, AllGroups, with the same names in the same order as the
        // group configurations.
        Assert.Equal(["voice", "music", "ui"], CSAudioMgr.AllGroups.Keys);
        CSAudioGroupConfig ui = CSAudioMgr.AllGroupConfigs["ui"];
        // The ui group has only a name, so these are the defaults: full volume, -1 for the count,
        // DontPlay, and counted as effects. Its two modify tables stay null rather than empty,
        // which code that reads them has to allow for.
        Assert.Equal((1f, -1, EAudioMaxCountAction.DontPlay, true), (ui.BaseVolume, ui.MaxPlayCount, ui.MaxCountAction, ui.IsSfx));
        Assert.Null(ui.VolumeModifyGroups);
        Assert.Null(ui.AffectedVolumeModifyGroups);
        CSAudioGroupConfig voice = CSAudioMgr.AllGroupConfigs["voice"];
        Assert.Equal((1, EAudioMaxCountAction.StopPrevious), (voice.MaxPlayCount, voice.MaxCountAction));
        // Both modify elements are found although an audio element stands between them. This table
        // is keyed by the group being changed, so voice lists music at 0.3 and itself at 0.5.
        Assert.Equal(new Dictionary<string, float> { ["music"] = 0.3f, ["voice"] = 0.5f }, voice.AffectedVolumeModifyGroups);
        // The ducking table points the other way, also to a group defined after the one that ducks it.
        Assert.Equal(new Dictionary<string, float> { ["voice"] = 0.3f }, CSAudioMgr.AllGroupConfigs["music"].VolumeModifyGroups);
        // Because voice modifies itself, it appears under its own name in both directions.
        Assert.Equal(new Dictionary<string, float> { ["voice"] = 0.5f }, voice.VolumeModifyGroups);
        Assert.False(CSAudioMgr.AllGroupConfigs["music"].IsSfx);
        Assert.Equal(0.8f, CSAudioMgr.AllGroupConfigs["music"].BaseVolume);

        CSAudioConfig click = CSAudioMgr.AllConfigs["click"];
        // An audio with only a name takes its group from the enclosing element. Absent keys become
        // "default" for the 3D setting and an empty string for the channel, while the absent lists
        // checked below stay null.
        Assert.Equal(("ui", -1, EAudioMaxCountAction.DontPlay, EPlayMode.Normal, 0f, "default", ""),
            (click.GroupId, click.MaxPlayCount, click.MaxCountAction, click.PlayMode, click.FadeInTime, click.Config3DKey, click.ChannelKey));
        Assert.Null(click.AudioNames);
        Assert.Null(click.Intervals);
        Assert.Null(click.ChannelAudioNames);

        CSAudioConfig hello = CSAudioMgr.AllConfigs["hello"];
        // The audio's own maxCount of 2 is kept beside the group's 1; neither replaces the other.
        Assert.Equal(("voice", 2, EAudioMaxCountAction.StopPrevious, EPlayMode.Random, 0.25f, "near3d"),
            (hello.GroupId, hello.MaxPlayCount, hello.MaxCountAction, hello.PlayMode, hello.FadeInTime, hello.Config3DKey));
        Assert.Equal(["hello_a", "hello_b", "", "hello_c"], hello.AudioNames!); // trimmed; two commas give an empty name
        Assert.Equal([1.5f, 3f], hello.Intervals!);

        CSAudioConfig bgm = CSAudioMgr.AllConfigs["bgm"];
        Assert.Equal(("bgm", EPlayMode.List), (bgm.ChannelKey, bgm.PlayMode));
        // The channel without "audios" adds no list: the third channel element is channel index 1.
        Assert.Equal(2, bgm.ChannelAudioNames!.Count);
        Assert.Equal(["calm_a", "calm_b"], bgm.ChannelAudioNames[0]);
        Assert.Equal(["war_a", "war_b"], bgm.ChannelAudioNames[1]);

        // Curve names come from the cached curve asset, not from the XML.
        Assert.Equal(["near"], CSAudioMgr.AllAudioCurves.Keys);
        Assert.True(CSEnvSoundMgr.IsActive);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Case and spaces both count: "Stop" and " stop" fall back to DontPlay, the same as an absent
    /// attribute, without failing the load. The space before the closing quotes is needed, since a
    /// raw string can't end in a quote mark directly before its delimiter.
    /// </summary>
    [Theory]
    [InlineData("""maxCountAction="stop" """, EAudioMaxCountAction.StopPrevious)]
    [InlineData("""maxCountAction="Stop" """, EAudioMaxCountAction.DontPlay)]
    [InlineData("""maxCountAction=" stop" """, EAudioMaxCountAction.DontPlay)]
    [InlineData("", EAudioMaxCountAction.DontPlay)]
    public void Cap_actions_compare_exactly(string attribute, EAudioMaxCountAction expected)
    {
        // The same attribute goes on the group and on the audio, so both places where it is read
        // are covered.
        Load(Config($"""<group name="g" {attribute}><audio name="a" {attribute}/></group>"""));
        Assert.Equal(expected, CSAudioMgr.AllGroupConfigs["g"].MaxCountAction);
        Assert.Equal(expected, CSAudioMgr.AllConfigs["a"].MaxCountAction);
    }

    /// <summary>
    /// An unknown spelling gives Normal instead of an error. The audios attribute is there so that
    /// the list and random rows have something to play.
    /// </summary>
    [Theory]
    [InlineData("list", EPlayMode.List)]
    [InlineData("random", EPlayMode.Random)]
    [InlineData("List", EPlayMode.Normal)]
    [InlineData("RANDOM", EPlayMode.Normal)]
    [InlineData("normal", EPlayMode.Normal)]
    public void Play_modes_compare_exactly(string mode, EPlayMode expected)
    {
        Load(Config($"""<group name="g"><audio name="a" mode="{mode}" audios="x"/></group>"""));
        Assert.Equal(expected, CSAudioMgr.AllConfigs["a"].PlayMode);
    }

    /// <summary>
    /// Without either attribute a group counts as effects. Only the exact text "true" in bgm clears
    /// the mark in these rows, so "True" does not. For sfx it is "false" that clears it: with
    /// bgm="true" sfx="no", bgm first gives false, then "no" sets it back to true.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("""bgm="true" """, false)]
    [InlineData("""bgm="True" """, true)]
    [InlineData("""bgm="true" sfx="true" """, true)]  // "sfx" is read after "bgm" and overrides it
    [InlineData("""bgm="false" sfx="false" """, false)]
    [InlineData("""bgm="true" sfx="no" """, true)]
    public void The_effects_mark_follows_bgm_then_sfx(string attributes, bool isSfx)
    {
        Load(Config($"""<group name="g" {attributes}/>"""));
        Assert.Equal(isSfx, CSAudioMgr.AllGroupConfigs["g"].IsSfx);
    }

    [Fact]
    public void Entry_problems_are_logged_and_the_entries_stay()
    {
        // The first three audios each lack their sounds in a different way; a list holding just a
        // space counts as missing. The fourth is random without audios, yet nothing is logged,
        // because it has a channel key and a channel element. That channel names no audios, so its
        // list ends up empty but not null.
        Load(Config("""
            <group name="g">
              <audio name="r" mode="random"/>
              <audio name="l" mode="list" audios=" "/>
              <audio name="c" channelKey="k"/>
              <audio name="fine" mode="random" channelKey="k"><channel/></audio>
            </group>
            """));
        Assert.Equal(["Audio: r has no random list", "Audio: l has no list", "Audio: c has no channel audios"], Errors);
        Assert.Equal(["r", "l", "c", "fine"], CSAudioMgr.AllConfigs.Keys);
        Assert.Empty(CSAudioMgr.AllConfigs["fine"].ChannelAudioNames!);
        Assert.True(CSEnvSoundMgr.IsActive);
    }

    /// <summary>
    /// Each row pairs a configuration with a part of the message it must cause. Config puts its
    /// text inside the groups element; rows that need a faulty root or 3D section are written out
    /// whole. An element without a name is identified by its position, counted from 1. An empty
    /// item is an error in interval, as in "1,,2", though in audios it is kept as an empty name.
    /// The row with an external entity must end with the same message as malformed XML.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "", "\"AudioConfig.xml\" is empty" },
        { "<allconfigs><groups>", "\"AudioConfig.xml\" is not XML" },
        { "<other/>", "has no element allconfigs" },
        { "<allconfigs><config3d/></allconfigs>", "allconfigs has no element groups" },
        { "<allconfigs><groups/></allconfigs>", "allconfigs has no element config3d" },
        { """<allconfigs><config3d><config dopplerLevel="0" minDistance="1" maxDistance="2" spatialBlend="1" spread="0"/></config3d><groups/></allconfigs>""",
          "the config element 1 of config3d has no attribute \"name\"" },
        { """<allconfigs><config3d><config name="n" dopplerLevel="0" minDistance="1" spatialBlend="1" spread="0"/></config3d><groups/></allconfigs>""",
          "the config \"n\" has no attribute \"maxDistance\"" },
        { """<allconfigs><config3d><config name="n" dopplerLevel="0" minDistance="1,5" maxDistance="2" spatialBlend="1" spread="0"/></config3d><groups/></allconfigs>""",
          "the attribute \"minDistance\" of the config \"n\" is not a number: \"1,5\"" },
        { Config("""<group baseVolume="1"/>"""), "the group element 1 of groups has no attribute \"name\"" },
        { Config("""<group name="g" baseVolume="loud"/>"""), "the attribute \"baseVolume\" of the group \"g\" is not a number: \"loud\"" },
        { Config("""<group name="g" maxCount="2.5"/>"""), "the attribute \"maxCount\" of the group \"g\" is not a whole number: \"2.5\"" },
        { Config("""<group name="g"/><group name="g"/>"""), "the group name \"g\" appears more than once" },
        { Config("""<group name="a"><audio name="x"/></group><group name="b"><audio name="x"/></group>"""), "the audio name \"x\" appears more than once" },
        { Config("""<group name="g"><audio mode="list"/></group>"""), "the audio element 1 of the group \"g\" has no attribute \"name\"" },
        { Config("""<group name="g"><audio name="x" interval="1,,2"/></group>"""), "the attribute \"interval\" of the audio \"x\" is not a number: \"\"" },
        { Config("""<group name="g"><audio name="x" fadeInTime="soon"/></group>"""), "the attribute \"fadeInTime\" of the audio \"x\" is not a number: \"soon\"" },
        { Config("""<group name="a"><modify volume="0.5"/></group>"""), "the modify element 1 of the group \"a\" has no attribute \"group\"" },
        { Config("""<group name="a"><modify group="b"/></group><group name="b"/>"""), "the modify of the group \"b\" in the group \"a\" has no attribute \"volume\"" },
        { Config("""<group name="a"><modify group="b" volume="0.5"/><modify group="b" volume="0.2"/></group><group name="b"/>"""),
          "the group \"a\" has a second modify of the group \"b\"" },
        { Config("""<group name="a"><modify group="nobody" volume="0.5"/></group>"""), "the group \"a\" has a modify of the group \"nobody\", which does not exist" },
        { """<?xml version="1.0"?><!DOCTYPE allconfigs [<!ENTITY secret SYSTEM "file:///etc/hostname">]><allconfigs>&secret;</allconfigs>""",
          "\"AudioConfig.xml\" is not XML" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Every_load_failure_ends_with_an_error_naming_the_fault_and_leaves_ambient_sound_off(string xml, string message)
    {
        // Only writes the file, so that the load itself runs inside Assert.Throws.
        WriteConfig(xml);
        var e = Assert.Throws<InvalidDataException>(CSAudioMgr.LoadConfig);
        Assert.StartsWith("CSAudioMgr.LoadConfig: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.False(CSEnvSoundMgr.IsActive);
    }

    [Fact]
    public void Missing_and_unreadable_files_and_curve_assets_end_the_load_with_an_error()
    {
        // The steps follow the order in which a load can fail. Each one mends the previous fault
        // so that the load gets further: no file, bytes that can't be decoded, then good XML with
        // no curve asset, and last an asset without a curve holder.
        DeleteConfig();
        Assert.Contains("\"AudioConfig.xml\" cannot be read", Assert.Throws<InvalidDataException>(CSAudioMgr.LoadConfig).Message);
        // The byte 0xFF can't occur in UTF-8, so the load stops at decoding, before there is any
        // text to parse as XML.
        WriteConfigBytes([0x3C, 0x61, 0xFF, 0xFE, 0x3E]);
        Assert.Contains("\"AudioConfig.xml\" is not UTF-8 text", Assert.Throws<InvalidDataException>(CSAudioMgr.LoadConfig).Message);

        WriteConfig(Config(""));
        // The XML is valid from here on, so what fails is the lookup of the curve asset.
        ResourceMgr.m_resource_dict.Remove(CSAudioMgr.CurveAssetName);
        Assert.Contains("the curve asset \"CustomAudioCurves\" cannot be loaded", Assert.Throws<InvalidDataException>(CSAudioMgr.LoadConfig).Message);
        // Now the asset is found, but its object carries no component with the curves, which gives
        // a different message.
        ResourceMgr.Cache(CSAudioMgr.CurveAssetName, new Template(new GameObject("no holder")));
        Assert.Contains("the curve asset \"CustomAudioCurves\" has no AnimCurveDict", Assert.Throws<InvalidDataException>(CSAudioMgr.LoadConfig).Message);
        Assert.False(CSEnvSoundMgr.IsActive);

        // A curve holder without curves gives an empty curve table, and the load succeeds.
        CurveAsset(null);
        CSAudioMgr.LoadConfig();
        Assert.Empty(CSAudioMgr.AllAudioCurves);
        Assert.True(CSEnvSoundMgr.IsActive);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text_and_numbers_use_the_invariant_form()
    {
        // The second argument of Config supplies the content of config3d. Spaces around a number
        // are accepted here, while a decimal comma is an error in the failure rows above.
        byte[] text = Encoding.UTF8.GetBytes(Config("""<group name="g" baseVolume=" 0.25 "/>""",
            """<config name="e" dopplerLevel="1e-1" minDistance="-2" maxDistance="+1.5E2" spatialBlend=".5" spread="7"/>"""));
        // GetBytes adds no byte order mark, so its three bytes are put in front by hand. If they
        // were kept as text, the XML would start with a stray character.
        WriteConfigBytes([0xEF, 0xBB, 0xBF, .. text]);
        CSAudioMgr.LoadConfig();
        Assert.Equal(0.25f, CSAudioMgr.AllGroupConfigs["g"].BaseVolume);
        CSAudio3DConfig e = CSAudioMgr.All3DConfigs["e"];
        // Exponents, signs and a missing leading zero are all read: 1e-1 is 0.1, +1.5E2 is 150 and
        // .5 is 0.5.
        Assert.Equal((0.1f, -2f, 150f, 0.5f), (e.DopplerLevel, e.MinDistance, e.MaxDistance, e.SpatialBlend));
    }

    [Fact]
    public void A_failed_load_keeps_what_was_read_before_the_fault_and_a_later_load_starts_the_tables_over()
    {
        Load(Config("""<group name="old"><audio name="o"/></group>"""));
        // Stands for a channel index that was chosen before the reload; a load must not reset it.
        CSAudioMgr.AllChannels["k"] = 2;
        // The successful load above has switched ambient sound on. Clearing it by hand lets the
        // last assertion show that the failed load doesn't switch it on again.
        CSEnvSoundMgr.IsActive = false;
        WriteConfig(Config("""<group name="a"><audio name="x"/></group><group name="b"><audio name="x"/></group>"""));
        Assert.Throws<InvalidDataException>(CSAudioMgr.LoadConfig);
        // The group "old" is gone, so the tables were emptied before reading. Group b is listed
        // although the fault lies in its audio, which means a group is added before its children
        // are read. The first x, from group a, is not overwritten by the second.
        Assert.Equal(["a", "b"], CSAudioMgr.AllGroupConfigs.Keys);
        Assert.Equal(["x"], CSAudioMgr.AllConfigs.Keys);
        Assert.Equal("a", CSAudioMgr.AllConfigs["x"].GroupId);
        Assert.Equal(2, CSAudioMgr.GetChannel("k")); // channel indices stay
        Assert.False(CSEnvSoundMgr.IsActive);
    }

    [Fact]
    public void A_script_sees_a_load_failure_as_an_error_naming_the_fault()
    {
        using var host = new Varn.Lua.ScriptHost();
        Varn.Lua.ScriptRegistry.RegisterAssembly(typeof(CSAudioMgr).Assembly);
        host.Init(Varn.Lua.ScriptBindOption.Basic, null);
        WriteConfig(Config("""<group name="g" maxCount="many"/>"""));
        // pcall catches the error raised by the C# method and returns false with the message. Both
        // go into globals so that the test can read them back.
        host.State.DoString("ok, err = pcall(CSAudioMgr.LoadConfig)");
        Assert.Equal(false, host.State["ok"]);
        // The cast also requires the error value to be a plain string on the script side, not an
        // exception object.
        Assert.Contains("the attribute \"maxCount\" of the group \"g\" is not a whole number: \"many\"", (string)host.State["err"]!);
    }
}
