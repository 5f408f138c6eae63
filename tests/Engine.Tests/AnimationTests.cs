/*
 * Checks the engine's clip animation: sampling curves onto targets, advancing time by wrap mode
 * and speed, firing events, culling, and carrying clips through templates and bundles. Most tests
 * build a linear ramp with Ramp, put it on an object with Animated, start it and step the engine
 * with Frames. Each frame adds 0.1 s at time scale 1, so with the default ramp of 0 to 10 over one
 * second the expected pose is ten times the clip time. ClipProbe sits beside the Animation as both
 * a curve target and an event receiver, and its Calls list records which events fired and in what
 * order.
 */
namespace Varn.Engine.Tests;

/// <summary>A component with animatable values and clip event receivers.</summary>
public sealed class ClipProbe : Behaviour
{
    public float plainField;
    private float _level;
    /// <summary>
    /// The setter counts its calls, so a test can tell a write through the property from one
    /// straight into the backing field.
    /// </summary>
    public float Level { get => _level; set { _level = value; LevelSets++; } }
    public int LevelSets;
    public readonly List<string> Calls = [];

    /// <summary>
    /// The receivers differ in parameter: a string, none, a float, or the whole event. Which event
    /// value arrives depends on that signature, and each call leaves distinct text in Calls.
    /// </summary>
    public void Hit(string text) => Calls.Add("Hit:" + text);
    public void Tick() => Calls.Add("Tick");
    public void Amount(float f) => Calls.Add("Amount:" + f);
    public void Whole(AnimationEvent e) => Calls.Add($"Whole:{e.intParameter}@{e.AnimationState?.Name}");
}

public class AnimationTests : EngineCoreTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _warnings = [];

    public AnimationTests()
    {
        // Messages below Warning are dropped, so an empty list means that nothing at Warning level
        // or above was logged.
        EngineLog.MessageLogged += (level, message, _) => { if (level >= EngineLogLevel.Warning) _warnings.Add(message); };
    }

    /// <summary>
    /// Builds a clip with one straight curve running from the first value at time 0 to the second
    /// at the clip's length. The defaults rise 10 units in one second, so a time of 0.3 gives 3.
    /// </summary>
    private static AnimationClip Ramp(string name, string path, string type, string property, float from = 0f, float to = 10f,
        float length = 1f, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve(path, type, property, AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>
    /// Automatic play is off by default, so playback begins only when the test calls Play and the
    /// frame counts start from a known time. A null clip leaves the Animation empty for tests that
    /// add their own.
    /// </summary>
    private static (GameObject Root, Animation Anim) Animated(AnimationClip? clip = null, bool auto = false)
    {
        var root = new GameObject("root");
        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = auto;
        if (clip is not null) anim.AddClip(clip, clip.Name);
        return (root, anim);
    }

    /// <summary>
    /// Paths are relative to the animated object, with the empty path meaning that object itself.
    /// The suffix after the dot selects one channel. Colours and alpha use a ramp to 1, hence 0.5
    /// at the midpoint where the others give 5.
    /// </summary>
    public static TheoryData<string, string, string, float, float> Targets => new()
    {
        // path, type, property, value at t = 0.5 of a ramp 0..10 (colours 0..1), the value read back
        { "", "Transform", "localPosition.y", 5f, 0f },
        { "a/b", "Transform", "localPosition.x", 5f, 0f },
        { "", "Transform", "localScale.z", 5f, 0f },
        { "a", "Transform", "localEulerAngles.z", 5f, 0f },
        { "", "SpriteRenderer", "color.g", 0.5f, 0f },
        { "a", "Graphic", "color.a", 0.5f, 0f },
        { "", "CanvasGroup", "alpha", 0.5f, 0f },
        { "", "ClipProbe", "plainField", 5f, 0f },
        { "", "ClipProbe", "Level", 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Sampling_sets_each_kind_of_target(string path, string type, string property, float expected, float _)
    {
        var (root, anim) = Animated();
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform, false);
        root.AddComponent<SpriteRenderer>();
        root.AddComponent<CanvasGroup>();
        var probe = root.AddComponent<ClipProbe>();
        a.AddComponent<RectTransform>();
        // The curve names the type Graphic while the component is an Image, so the lookup has to
        // accept a component by its base type.
        var image = a.AddComponent<Image>();

        // The alpha of a CanvasGroup has no colour prefix and is matched by name, so that it too
        // gets the 0 to 1 ramp.
        bool colour = property.StartsWith("color", StringComparison.Ordinal) || property == "alpha";
        var clip = Ramp("ramp", path, type, property, 0f, colour ? 1f : 10f);
        anim.AddClip(clip, "ramp");
        Assert.True(anim.Play("ramp"));
        // Setting the time and sampling writes the pose at once, with no frame run and so no
        // rounding from accumulated steps.
        anim["ramp"]!.Time = 0.5f;
        anim.Sample();

        // Reads back only the property under test. The fixed paths decide the object:
        // localPosition.x is read from the grandchild b and localEulerAngles.z from the child a.
        float got = (type, property) switch
        {
            (_, "localPosition.y") => root.Transform.LocalPosition.y,
            (_, "localPosition.x") => b.Transform.LocalPosition.x,
            (_, "localScale.z") => root.Transform.LocalScale.z,
            (_, "localEulerAngles.z") => a.Transform.LocalEulerAngles.z,
            ("SpriteRenderer", _) => root.GetComponent<SpriteRenderer>()!.Color.g,
            ("Graphic", _) => image.Color.a,
            ("CanvasGroup", _) => root.GetComponent<CanvasGroup>()!.Alpha,
            (_, "plainField") => probe.plainField,
            _ => probe.Level,
        };
        Assert.Equal(expected, got, 3);
        // Exactly one write is expected for one Sample, so neither adding the clip nor Play may
        // apply a pose of its own.
        if (property == "Level") Assert.Equal(1, probe.LevelSets); // through the property's setter
    }

    [Fact]
    public void Active_curve_switches_the_object_and_missing_targets_are_skipped()
    {
        var (root, anim) = Animated();
        var child = new GameObject("door");
        child.Transform.SetParent(root.Transform, false);
        var clip = new AnimationClip("toggle");
        // The curve falls from 1 to 0, so it is worth 0.8 at time 0.2, which counts as active, and
        // 0.2 at time 0.8, which counts as inactive.
        clip.SetCurve("door", typeof(GameObject), "active", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        // This curve and the next two each fail to bind in a different way: unknown child, absent
        // component, unknown property. Sampling must pass over them without throwing and still
        // drive the door.
        clip.SetCurve("nowhere", "Transform", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", "ClipProbe", "plainField", AnimationCurve.Linear(0f, 0f, 1f, 1f)); // no such component
        clip.SetCurve("", "Transform", "localFoo.x", AnimationCurve.Linear(0f, 0f, 1f, 1f)); // no such property
        anim.AddClip(clip, "toggle");
        anim.Play("toggle");
        anim["toggle"]!.Time = 0.2f;
        anim.Sample();
        Assert.True(child.ActiveSelf);
        anim["toggle"]!.Time = 0.8f;
        anim.Sample();
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// Fifteen frames make 1.5 s on a one-second clip. Loop wraps that to 0.5 and pose 5, while
    /// ClampForever holds pose 10 and still counts as playing. PingPong at 1.2 s is 0.2 past the
    /// turn, so it reads 0.8 and pose 8. The Default row stops short of the end and shows only
    /// ordinary playback.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 15, false, 10f, 0f)]        // finished: last pose, stopped, time back to 0
    [InlineData(WrapMode.Default, 5, true, 5f, 0.5f)]
    [InlineData(WrapMode.Loop, 15, true, 5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 12, true, 8f, 1.2f)]
    [InlineData(WrapMode.ClampForever, 15, true, 10f, 1.5f)]
    public void Wrap_modes_play_on_scaled_time(WrapMode mode, int frames, bool playing, float pose, float time)
    {
        var (root, anim) = Animated(Ramp("ramp", "", "Transform", "localPosition.x", wrap: mode));
        Assert.True(anim.Play("ramp"));
        Frames(frames);
        var s = anim["ramp"]!;
        Assert.Equal(playing, anim.IsPlaying("ramp"));
        Assert.Equal(playing, anim.IsPlaying());
        Assert.Equal(pose, root.Transform.LocalPosition.x, 3);
        // A state's time is not wrapped or clamped while it plays: the looping clip reports 1.5,
        // not 0.5.
        Assert.Equal(time, s.Time, 3);
        Assert.Equal(playing ? s.Time / s.Length : 0f, s.NormalizedTime, 3);
    }

    [Fact]
    public void Time_scale_speed_and_stop()
    {
        // Forty units over four seconds keep the slope at 10 per second, with room to change the
        // speed before the clip ends.
        var (root, anim) = Animated(Ramp("ramp", "", "Transform", "localPosition.x", length: 4f, to: 40f));
        anim.Play("ramp");
        Time.TimeScale = 0.5f;
        Frames(4); // 0.2 s of scaled time
        Assert.Equal(2f, root.Transform.LocalPosition.x, 3);
        Time.TimeScale = 1f;
        // Two frames at double speed add 0.4 s to the 0.2 s already played, and 0.6 s gives
        // position 6.
        anim["ramp"]!.Speed = 2f;
        Frames(2);
        Assert.Equal(6f, root.Transform.LocalPosition.x, 3);

        anim.Stop("ramp");
        Assert.False(anim.IsPlaying());
        // Stop puts the time back to 0 but does not sample, so the object stays at 6 instead of
        // jumping to the start.
        Assert.Equal(0f, anim["ramp"]!.Time);
        Frames(2);
        Assert.Equal(6f, root.Transform.LocalPosition.x, 3); // a stopped clip leaves the pose alone
    }

    [Fact]
    public void Negative_speed_plays_a_stopped_clip_from_its_end_back_to_zero()
    {
        var (root, anim) = Animated(Ramp("ramp", "", "Transform", "localPosition.x"));
        var s = anim["ramp"]!;
        // The speed must be negative before Play, since Play is what moves a stopped clip to its
        // end; the time then reads 1 before any frame has run.
        s.Speed = -1f;
        anim.Play("ramp");
        Assert.Equal(1f, s.Time);
        Frames(3);
        Assert.Equal(7f, root.Transform.LocalPosition.x, 3);
        // Three frames took the time from 1 to 0.7. Ten more would pass zero, so the clip stops
        // there with the start pose applied.
        Frames(10);
        Assert.False(anim.IsPlaying("ramp"));
        Assert.Equal(0f, root.Transform.LocalPosition.x, 3);
        Assert.Equal(0f, s.Time);

        // Played again forward it starts from 0.
        s.Speed = 1f;
        anim.Play("ramp");
        Frames(2);
        Assert.Equal(2f, root.Transform.LocalPosition.x, 3);
    }

    /// <summary>
    /// Events sit at the start, the middle and the very end, because the two edges are where a
    /// crossing is most easily lost or counted twice.
    /// </summary>
    private static AnimationClip WithEvents(WrapMode mode)
    {
        var clip = Ramp("ev", "", "Transform", "localPosition.x", wrap: mode);
        clip.AddEvent(new AnimationEvent(0f, "Hit", "start"));
        clip.AddEvent(new AnimationEvent(0.5f, "Hit", "middle"));
        clip.AddEvent(new AnimationEvent(1f, "Hit", "end"));
        return clip;
    }

    [Fact]
    public void Events_fire_once_per_crossing_forward_and_backward_with_their_string()
    {
        var (root, anim) = Animated(WithEvents(WrapMode.Once));
        var probe = root.AddComponent<ClipProbe>();
        anim.Play("ev");
        // The event at time 0 fires although playback begins on it. At 0.4 s the middle one is
        // still ahead, and the fifth frame reaches it at 0.5 s.
        Frames(4);
        Assert.Equal(["Hit:start"], probe.Calls);
        Frames(1);
        Assert.Equal(["Hit:start", "Hit:middle"], probe.Calls);
        Frames(20);
        Assert.Equal(["Hit:start", "Hit:middle", "Hit:end"], probe.Calls);

        probe.Calls.Clear();
        // The finished clip is at rest, so playing it with negative speed starts from the end, and
        // the event lying on that starting point fires first.
        anim["ev"]!.Speed = -1f;
        anim.Play("ev");
        Frames(20);
        Assert.Equal(["Hit:end", "Hit:middle", "Hit:start"], probe.Calls);
    }

    [Fact]
    public void Looping_events_fire_every_cycle_and_ping_pong_turns_without_doubling()
    {
        var (root, anim) = Animated(WithEvents(WrapMode.Loop));
        var probe = root.AddComponent<ClipProbe>();
        anim.Play("ev");
        Frames(26); // 2.6 s
        // Two full cycles give three events each, since both the end and the next start fire when
        // the loop wraps. The remaining 0.6 s adds a start and a middle.
        Assert.Equal(["Hit:start", "Hit:middle", "Hit:end", "Hit:start", "Hit:middle", "Hit:end", "Hit:start", "Hit:middle"], probe.Calls);

        var (root2, anim2) = Animated(WithEvents(WrapMode.PingPong));
        var probe2 = root2.AddComponent<ClipProbe>();
        anim2.Play("ev");
        Frames(26); // 0 -> 1 -> 0 -> 0.6
        // The events at the turning points fire once per turn: end at 1 s and start at 2 s. The
        // middle is crossed at 0.5, 1.5 and 2.5 s.
        Assert.Equal(["Hit:start", "Hit:middle", "Hit:end", "Hit:middle", "Hit:start", "Hit:middle"], probe2.Calls);
    }

    [Fact]
    public void Event_arguments_follow_the_receivers_parameter()
    {
        var clip = Ramp("args", "", "Transform", "localPosition.x");
        // Tick takes no parameter, so the event's string is dropped and the call still goes
        // through.
        clip.AddEvent(new AnimationEvent(0.25f, "Tick", "ignored"));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Amount", floatParameter = 2.5f });
        clip.AddEvent(new AnimationEvent { time = 0.75f, functionName = "Whole", intParameter = 7 });
        // An event without a receiver is passed over silently; the empty warning list below checks
        // that.
        clip.AddEvent(new AnimationEvent(0.8f, "NobodyHasThis"));
        var (root, anim) = Animated(clip);
        var probe = root.AddComponent<ClipProbe>();
        anim.Play("args");
        Frames(12);
        Assert.Equal(["Tick", "Amount:2.5", "Whole:7@args"], probe.Calls);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Culled_by_renderers_time_runs_but_nothing_is_applied()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var (root, anim) = Animated(Ramp("ramp", "", "Transform", "localScale.y", from: 1f, to: 3f, length: 2f));
        // Ten units along z puts the sprite in front of the camera, which was left at its default
        // position and rotation.
        root.Transform.Position = new Vector3(0f, 0f, 10f);
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
        anim.CullingType = AnimationCullingType.BasedOnRenderers;
        anim.Play("ramp");
        Frames(5);
        // After 0.5 s of a two-second ramp from 1 to 3 the scale is 1 + 2 * 0.5 / 2 = 1.5.
        Assert.Equal(1.5f, root.Transform.LocalScale.y, 3);

        cam.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f); // looks away
        Frames(3); // one frame for the camera to stop seeing it
        float frozen = root.Transform.LocalScale.y;
        Frames(3);
        // Compared without a tolerance, because a culled object must not be written at all.
        Assert.Equal(frozen, root.Transform.LocalScale.y);
        // The time counts all 11 frames, 5 seen and 6 after the camera turned, so culling holds
        // back only the pose.
        Assert.Equal(1.1f, anim["ramp"]!.Time, 3);

        anim.CullingType = AnimationCullingType.AlwaysAnimate;
        Frames(1);
        // The twelfth frame applies the pose for 1.2 s, which is 2.2. The object jumps to the
        // current time and does not resume from where it froze.
        Assert.Equal(1f + 2f * 1.2f / 2f, root.Transform.LocalScale.y, 3);
    }

    [Fact]
    public void Clip_list_add_remove_and_unknown_names()
    {
        var (root, anim) = Animated();
        var clip = Ramp("ramp", "", "Transform", "localPosition.x");
        // One clip under two names makes two separate states. They are found by the name given
        // here, not by the clip's own name.
        anim.AddClip(clip, "first");
        anim.AddClip(clip, "second");
        Assert.Equal(2, anim.GetClipCount());
        Assert.Same(clip, anim["second"]!.Clip);
        Assert.Null(anim.GetState("third"));
        Assert.Null(anim["third"]);

        Assert.False(anim.Play("third"));
        Assert.Contains(_warnings, w => w.Contains("third"));
        // Adding clips does not choose a default one, so Play without a name has nothing to start
        // and returns false.
        Assert.False(anim.Play()); // no default clip

        anim.Play("first");
        // Starting a second clip stops the first.
        anim.Play("second");
        Assert.False(anim.IsPlaying("first"));
        Assert.True(anim.IsPlaying("second"));
        // Removing the clip that is playing ends its playback as well. A second removal finds
        // nothing and returns false.
        Assert.True(anim.RemoveClip("second"));
        Assert.False(anim.RemoveClip("second"));
        Assert.Equal(1, anim.GetClipCount());
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void Play_automatically_plays_the_default_clip_rewound_whenever_enabled()
    {
        // The object starts inactive so that the clip is in place before the component is first
        // enabled, which is the moment automatic play acts on.
        var root = new GameObject("root", active: false);
        var anim = root.AddComponent<Animation>();
        anim.Clip = Ramp("idle", "", "Transform", "localPosition.z", wrap: WrapMode.Loop, length: 10f);
        root.SetActive(true);
        Assert.True(anim.IsPlaying("idle"));
        Frames(3);
        Assert.Equal(0.3f, anim["idle"]!.Time, 3);
        // Switching the object off and on restarts the clip at 0, not at the 0.3 s it had reached.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(0f, anim["idle"]!.Time);
        Frames(1);
        Assert.Equal(0.1f, anim["idle"]!.Time, 3);
    }

    [Fact]
    public void Sample_applies_without_advancing_and_rewind_goes_to_the_start()
    {
        var (root, anim) = Animated(Ramp("ramp", "", "Transform", "localPosition.x"));
        var probe = root.AddComponent<ClipProbe>();
        var clip = anim["ramp"]!.Clip;
        clip.AddEvent(new AnimationEvent(0.3f, "Tick"));
        anim.Play("ramp");
        // The jump to 0.4 passes the event at 0.3, yet neither setting the time nor sampling may
        // fire it; only time advanced by frames does.
        anim["ramp"]!.Time = 0.4f;
        anim.Sample();
        anim.Sample();
        Assert.Equal(4f, root.Transform.LocalPosition.x, 3);
        Assert.Empty(probe.Calls);
        Assert.Equal(0.4f, anim["ramp"]!.Time);
        anim.Rewind("ramp");
        anim.Sample();
        Assert.Equal(0f, root.Transform.LocalPosition.x, 3);
    }

    [Fact]
    public void Templates_carry_clips_inline_and_instances_play_them()
    {
        var root = new GameObject("gate");
        var anim = root.AddComponent<Animation>();
        var clip = Ramp("open", "", "Transform", "localEulerAngles.y", 0f, 90f, wrap: WrapMode.ClampForever);
        clip.AddEvent(new AnimationEvent(1f, "Hit", "opened"));
        anim.Clip = clip;
        root.AddComponent<ClipProbe>();
        string json = TemplateJson.Write(root);
        Assert.Contains("\"open\"", json);
        // The source is destroyed before reading, so the copy can depend only on what the JSON
        // holds.
        EngineObject.DestroyImmediate(root);

        var copy = TemplateJson.ReadObject(json);
        var copyAnim = copy.GetComponent<Animation>()!;
        Assert.Equal("open", copyAnim.Clip!.Name);
        Assert.Equal(WrapMode.ClampForever, copyAnim.Clip.WrapMode);
        // PlayAutomatically was left at its default, so the object read from the template is
        // already playing without a Play call.
        Assert.True(copyAnim.IsPlaying("open"));
        Frames(12);
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.y, 2);
        Assert.Equal(["Hit:opened"], copy.GetComponent<ClipProbe>()!.Calls);

        var clone = GameObject.Instantiate(copy);
        // Cloning shares the clip object; a change to the clip would show in both animations.
        Assert.Same(copyAnim.Clip, clone.GetComponent<Animation>()!.Clip);
    }

    [Fact]
    public void Bad_inline_clip_data_names_the_field()
    {
        // The curve has a type and keys but no property. The message must name both the component
        // field being read and the missing entry.
        const string json = """
            { "version": 1, "root": { "name": "x", "components": [ { "type": "Animation", "fields": {
              "clip": { "name": "c", "curves": [ { "type": "Transform", "keys": [[0, 0, 0, 0]] } ] } } } ] } }
            """;
        var e = Assert.Throws<TemplateFormatException>(() => TemplateJson.ReadObject(json));
        Assert.Contains("field 'clip'", e.Message);
        Assert.Contains("property", e.Message);
    }

    [Fact]
    public void Bundles_hold_clips_that_templates_name_by_key()
    {
        // A fresh GUID in the name keeps runs from colliding in the shared temp folder, and the
        // finally block deletes the file even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"varn-clip-{Guid.NewGuid():N}.bundle");
        try
        {
            var clip = Ramp("bob", "", "Transform", "localPosition.y", 0f, 2f, wrap: WrapMode.Loop);
            clip.AddEvent(new AnimationEvent(0.5f, "Hit", "top"));
            var root = new GameObject("floater");
            root.AddComponent<Animation>().Clip = clip;
            // The template's Animation holds the same clip object that is added under a key, so
            // the template can refer to it by that key.
            var builder = new AssetBundleBuilder("clips").AddClip("anim/bob", clip).AddTemplate("floater", root);
            builder.Write(path);
            EngineObject.DestroyImmediate(root);

            var bundle = AssetBundle.LoadFromFile(path)!;
            var loaded = bundle.LoadAsset<AnimationClip>("anim/bob")!;
            Assert.Equal((WrapMode.Loop, 1, 1), (loaded.WrapMode, loaded.Curves.Count, loaded.Events.Count));
            Assert.Equal("top", loaded.Events[0].stringParameter);
            var template = bundle.LoadAsset<Template>("floater")!;
            var made = template.Instantiate();
            // Being the same object proves that the key led to the bundle's own clip and not to a
            // second copy stored in the template.
            Assert.Same(loaded, made.GetComponent<Animation>()!.Clip);
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_model_holds_named_clips_of_its_parts_in_templates_and_each_copy_plays_its_own()
    {
        var model = new GameObject("golem");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(model.Transform, false);
        var fist = new GameObject("fist");
        fist.Transform.SetParent(arm.Transform, false);
        // Curve paths are relative to the model, so one clip can drive the arm and, through
        // arm/fist, its child.
        var swing = Ramp("golem_attack", "arm", "Transform", "localEulerAngles.x", 0f, 80f);
        swing.SetCurve("arm/fist", "Transform", "localPosition.z", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        swing.AddEvent(new AnimationEvent(0.4f, "Tick"));
        swing.AddEvent(new AnimationEvent(1f, "Hit", "end"));
        var idle = Ramp("golem_idle", "arm", "Transform", "localPosition.y", 0f, 1f, 2f, WrapMode.Loop);
        var anim = model.AddComponent<Animation>();
        // Automatic play is off so that the copies start silent and each can be given a different
        // clip.
        anim.PlayAutomatically = false;
        anim.Clips = [idle, swing];
        model.AddComponent<ClipProbe>();
        Assert.Equal(2, anim.GetClipCount());

        string json = TemplateJson.Write(model);
        EngineObject.DestroyImmediate(model);
        var template = new Template(TemplateJson.ReadObject(json));
        GameObject a = template.Instantiate(), b = template.Instantiate();
        Animation animA = a.GetComponent<Animation>()!, animB = b.GetComponent<Animation>()!;
        Assert.Equal(["golem_idle", "golem_attack"], animA.AllStates.Select(s => s.Name));
        Assert.False(animA.IsPlaying());

        Assert.True(animA.Play("golem_attack"));
        animB.Play("golem_idle");
        Frames(3);   // 0.3 s
        Assert.Equal(0.3f, animA["golem_attack"]!.Time, 3);
        // At 0.3 s the arm has turned 0.3 * 80 = 24 degrees and the fist has moved 0.3 * 2 = 0.6.
        Assert.Equal(24f, a.Transform.Find("arm")!.LocalEulerAngles.x, 2);
        Assert.Equal(0.6f, a.Transform.Find("arm/fist")!.LocalPosition.z, 3);
        Assert.Equal(0f, b.Transform.Find("arm")!.LocalEulerAngles.x, 3);   // the other copy runs its own clip
        Assert.Empty(a.GetComponent<ClipProbe>()!.Calls);
        Frames(2);
        Assert.Equal(["Tick"], a.GetComponent<ClipProbe>()!.Calls);   // at 0.4 s, by name, on the copy's own component
        Frames(6);
        Assert.Equal(["Tick", "Hit:end"], a.GetComponent<ClipProbe>()!.Calls);
        Assert.False(animA.IsPlaying("golem_attack"));   // a Once clip stops at its end, its last pose kept
        Assert.Equal(80f, a.Transform.Find("arm")!.LocalEulerAngles.x, 2);
        Assert.Empty(b.GetComponent<ClipProbe>()!.Calls);

        // a pose by hand: time set, sampled while playing, then stopped (the pose stays)
        animA.Play("golem_attack");
        // Half of the one-second swing gives 40 degrees. Sampling must come before Stop, because
        // Stop resets the time to 0.
        animA["golem_attack"]!.Time = 0.5f;
        animA.Sample();
        animA.Stop("golem_attack");
        Assert.Equal(40f, a.Transform.Find("arm")!.LocalEulerAngles.x, 2);
        Assert.True(animB.IsPlaying("golem_idle"));
        // Stop without a name ends whatever is playing and rewinds it, as the named form does for
        // one clip.
        animB.Stop();
        Assert.False(animB.IsPlaying());
        Assert.Equal(0f, animB["golem_idle"]!.Time);
    }
}
