/*
 * Checks the small frame loops by building each component in code on an inactive object, switching
 * the object on and letting engine time pass. The simple and image loops advance before they show,
 * while the rich loop shows before it advances, so the same number of ticks gives different
 * pictures. Where a doubled timer is the concern, the list holds 1000 copies of one sprite, so
 * that m_cur_frame counts ticks without wrapping. The remaining tests cover a colour written once,
 * a scale read from a curve, and the calls that scripts can make.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>The simple, rich, image and shader frame loops and the formation flag.</summary>
public sealed class SimpleLoopTests : TroopFixture
{
    /// <summary>
    /// Makes n sprites named name/0 to name/(n - 1). It shares its name with the inherited Frames
    /// that lets engine time pass; the argument types decide which one a call means.
    /// </summary>
    private Sprite[] Frames(string name, int n) => Enumerable.Range(0, n).Select(i => NewSprite($"{name}/{i}")).ToArray();

    private TextureSheetAnimationSimple Simple(int frames, bool neat = false, bool autoPlay = true, float rate = 0.2f)
    {
        // The object stays inactive until the fields are set, because enabling reads them to
        // choose the first frame and to start the timer. The component finds the sprite renderer
        // beside it by itself.
        var go = new GameObject("deco", false);
        go.AddComponent<SpriteRenderer>();
        var s = go.AddComponent<TextureSheetAnimationSimple>();
        s.m_cur_sprite = Frames("simple", frames);
        s.m_isNeat = neat;
        s.m_autoPlay = autoPlay;
        s.m_update_rate = rate;
        go.SetActive(true);
        return s;
    }

    private string Shown(SpriteRenderer r) => Frame(r.Sprite);

    [Fact]
    public void Simple_copies_start_at_random_frames_unless_neat()
    {
        // Twenty random starts among six frames will practically never all be equal, so more than
        // one distinct value is a dependable sign of randomness. Neat copies must all start on 0.
        var starts = Enumerable.Range(0, 20).Select(_ => Simple(6).m_cur_frame).ToList();
        Assert.True(starts.Distinct().Count() > 1);
        Assert.All(starts, f => Assert.InRange(f, 0, 5));
        Assert.All(Enumerable.Range(0, 5).Select(_ => Simple(6, neat: true).m_cur_frame), f => Assert.Equal(0, f));
    }

    [Fact]
    public void Simple_steps_on_its_timer_and_stop_shows_frame_0_keeping_its_place()
    {
        TextureSheetAnimationSimple s = Simple(4, neat: true, rate: 0.2f);
        SpriteRenderer r = s.m_sprite_render!;
        Frames(4, 0.1);                  // ticks near 0.0x and 0.2x: frames 1 and 2
        Assert.Equal("simple/2", Shown(r));
        // Stopping changes the picture but not the index, which stays 2. That is why the first
        // tick after PlayS shows frame 3 and not frame 1.
        TextureSheetAnimationSimple.StopS(s);
        Assert.Equal(("simple/0", 2, false), (Shown(r), s.m_cur_frame, s.m_autoPlay));
        Frames(5, 0.1);
        Assert.Equal("simple/0", Shown(r));
        TextureSheetAnimationSimple.StopS(s);             // stopped already: nothing
        TextureSheetAnimationSimple.PlayS(s);
        Frames(1, 0.1);
        Assert.Equal("simple/3", Shown(r));
        // Two steps in 0.4 s lead from 3 through 0 to 1. A second timer would double that to four
        // steps and end on 3 again.
        TextureSheetAnimationSimple.PlayS(s);             // playing already: nothing, no second timer
        Frames(4, 0.1);
        Assert.Equal("simple/1", Shown(r));               // 3 → 0 → 1 in 0.4 s at 0.2 s a frame
    }

    [Fact]
    public void A_one_frame_list_shows_that_frame_on_every_tick()
    {
        // Two frames of 0.1 s match the rate of 0.2 s, so each round sees one tick. Advancing from
        // 0 in a list of one must wrap to 0 at once.
        TextureSheetAnimationSimple s = Simple(1);
        for (int i = 0; i < 3; i++)
        {
            Frames(2, 0.1);
            Assert.Equal("simple/0", Shown(s.m_sprite_render!));
            Assert.Equal(0, s.m_cur_frame);
        }
    }

    [Fact]
    public void Play_on_a_disabled_simple_loop_then_its_enable_runs_one_timer()
    {
        TextureSheetAnimationSimple s = Simple(2, neat: true, autoPlay: false, rate: 0.1f);
        s.m_cur_sprite = Enumerable.Repeat(s.m_cur_sprite![0], 1000).ToArray();
        s.Enabled = false;
        // Play and the later enabling both want to start the timer, and the second start must
        // replace the first. In 0.95 s at 0.1 s a frame one timer makes 10 ticks, two would make
        // 20.
        s.Play();
        s.Enabled = true;
        int start = s.m_cur_frame;
        Frames(19, 0.05);                // ticks near 0.0x ... 0.9x: ten of them
        Assert.Equal(start + 10, s.m_cur_frame);
    }

    private TextureSheetAnimationRich Rich(bool controllers, bool pooled = false, int plainFrames = 3)
    {
        var go = new GameObject("rich", false);
        if (pooled) Pooled(go);
        go.AddComponent<SpriteRenderer>();
        var r = go.AddComponent<TextureSheetAnimationRich>();
        r.m_update_rate = 0.1f;
        Sprite[] plain = Frames("plain", Math.Min(plainFrames, 3));
        // Above three frames the list repeats one sprite, which makes the index usable as a tick
        // counter; the picture then says nothing.
        r.m_cur_sprite = plainFrames <= 3 ? plain : Enumerable.Repeat(plain[0], plainFrames).ToArray();
        if (controllers)
        {
            r.m_states = [new SpriteGroup { m_sprite_array = Frames("a", 2) }, new SpriteGroup { m_sprite_array = Frames("b", 3) }];
            // The controllers name the states in reverse order, so controller 0 plays state 1 and
            // the other way round. A state plays m_repeat_times + 1 times: b twice, a once.
            r.m_state_controllers =
            [
                new TextureSheetAnimationStateController { m_state_id = 1, m_repeat_times = 1 },
                new TextureSheetAnimationStateController { m_state_id = 0, m_repeat_times = 0 },
            ];
        }
        if (pooled)
        {
            Register("deco/rich", go);
            go.SetActive(true);                   // under the template holder: copies start active
            return ResourceMgr.GetInstance().Instantiate("deco/rich")!.GetComponent<TextureSheetAnimationRich>()!;
        }
        go.SetActive(true);
        return r;
    }

    /// <summary>
    /// Remembers across calls that the first half step was taken. That step of 0.05 s puts the
    /// later frames midway between ticks, so that rounding cannot move a tick into a neighbouring
    /// frame.
    /// </summary>
    private bool _ticked;

    /// <summary>Frames that each see one tick of a timer started at once at t = 0: at 0.05, 0.15, 0.25, ...</summary>
    private List<string> Ticks(TextureSheetAnimationRich r, int n)
    {
        var shown = new List<string>();
        for (int i = 0; i < n; i++)
        {
            Frames(1, _ticked ? 0.1 : 0.05);
            _ticked = true;
            shown.Add(Shown(r.m_sprite_render!));
        }
        return shown;
    }

    [Fact]
    public void Rich_plain_loop_shows_the_frame_then_advances_from_the_start_at_once()
    {
        TextureSheetAnimationRich r = Rich(controllers: false);
        // The first tick shows frame 0, since this loop moves its index only after showing. Frame
        // 0 comes again on the fourth tick, after the three frames are through.
        Assert.Equal(new[] { "plain/0", "plain/1", "plain/2", "plain/0" }, Ticks(r, 4));
    }

    [Fact]
    public void Rich_states_repeat_then_follow_each_other_and_come_round_again()
    {
        TextureSheetAnimationRich r = Rich(controllers: true);
        // it starts on entry 0 of the states (a), not on the first controller's state (b), and plays it under the
        // first controller (repeat 1: twice); then controller 1 (a, once), then controller 0 again (b, twice)
        Assert.Equal(new[]
        {
            "a/0", "a/1", "a/0", "a/1",            // entry 0, played 1 + 1 times under controller 0
            "a/0", "a/1",                          // controller 1: state 0, once
            "b/0", "b/1", "b/2", "b/0", "b/1", "b/2", // controller 0 again: state 1, twice
            "a/0",
        }, Ticks(r, 13));
    }

    [Fact]
    public void Rich_stop_shows_frame_0_of_its_frames_and_play_resumes_where_it_stood()
    {
        TextureSheetAnimationRich r = Rich(controllers: true);
        // Six ticks go to state a (four under the first controller, two under the second), and the
        // seventh shows b/0 and leaves the index at 1. Stopping must show frame 0 of b, the
        // current state, and must not move that index.
        Ticks(r, 7);                              // in state b, at frame 1
        TextureSheetAnimationRich.StopS(r);
        Assert.Equal("b/0", Shown(r.m_sprite_render!));
        Ticks(r, 3);
        Assert.Equal("b/0", Shown(r.m_sprite_render!));
        TextureSheetAnimationRich.PlayS(r);       // at once, then every 0.1 s from now
        // Ticks would not fit here, because PlayS starts a new timer now and a half step is needed
        // again. After b/2 comes b/0, as state b is played twice.
        Frames(1, 0.05);
        Assert.Equal("b/1", Shown(r.m_sprite_render!));
        Frames(1, 0.1);
        Assert.Equal("b/2", Shown(r.m_sprite_render!));
        Frames(1, 0.1);
        Assert.Equal("b/0", Shown(r.m_sprite_render!));
    }

    [Fact]
    public void A_pooled_rich_loop_runs_one_timer_though_enable_and_spawn_both_start_it()
    {
        TextureSheetAnimationRich r = Rich(controllers: false, pooled: true, plainFrames: 1000);
        // Ticks fall at 0, 0.1 and so on up to 1.0, which makes 11. A second timer would give
        // about twice as many.
        Frames(10, 0.1);
        // started at once, then every 0.1 s: frames 0 to 10 shown, so the index stands at 11
        Assert.Equal(11, r.m_cur_frame);
        // Going back to the pool must cancel the timer. The same object is then handed out again,
        // and 11 rather than 22 shows that its index starts from 0 on each spawn.
        ResourceMgr.GetInstance().Destroy(r.GameObject);
        Assert.False(r.IsInvoking());
        TextureSheetAnimationRich again = ResourceMgr.GetInstance().Instantiate("deco/rich")!.GetComponent<TextureSheetAnimationRich>()!;
        Assert.Same(r, again);
        Frames(10, 0.1);
        Assert.Equal(11, again.m_cur_frame);
    }

    [Fact]
    public void The_image_loop_steps_its_ui_image()
    {
        var go = new GameObject("icon", false);
        var img = go.AddComponent<Image>();
        var loop = go.AddComponent<TextureSheetAnimationImage>();
        loop.m_cur_sprite = Frames("icon", 3);
        loop.m_update_rate = 0.2f;
        go.SetActive(true);
        // Set after activation, so that the starting frame is known. The first tick goes from 2,
        // the last frame, to 0, and the next one, 0.2 s later, to 1.
        loop.m_cur_frame = 2;
        Frames(1, 0.1);
        Assert.Equal("icon/0", Frame(img.Sprite));
        Frames(2, 0.1);
        Assert.Equal("icon/1", Frame(img.Sprite));
        go.SetActive(false);
        Assert.False(loop.IsInvoking());
    }

    [Fact]
    public void The_shader_loop_writes_the_sheet_into_the_image_colour_once()
    {
        var go = new GameObject("fx", false);
        var img = go.AddComponent<Image>();
        var sheet = go.AddComponent<TextureSheetAnimationShader>();
        sheet.colCnt = 5;
        sheet.rowCnt = 2;
        sheet.interval = 0.125f;
        go.SetActive(true);
        Frames(1);
        Assert.InRange(sheet.currFrameIdx, 0, 9);
        // The colour carries numbers: columns, rows and frame index each divided by 100, and the
        // interval unchanged as alpha. Five columns give 0.05 and two rows 0.02, and the index
        // lies in 0 to 9 because the sheet has 5 x 2 = 10 cells.
        Assert.Equal(new Color(0.05f, 0.02f, sheet.currFrameIdx / 100f, 0.125f), img.Color);
        // Overwrites the colour to show that later frames leave it alone; the component does not
        // step the index itself.
        img.Color = Color.white;
        Frames(3);
        Assert.Equal(Color.white, img.Color);
    }

    [Fact]
    public void The_flag_scales_by_its_curve_of_the_camera_distance()
    {
        StartScripts(tables: false);
        SetDistance(400f, 400f);
        var go = new GameObject("flag", false);
        var flag = go.AddComponent<SquareFlag>();
        // The tangents equal the slope (3 - 1) / 1000 = 0.002, which makes the curve a straight
        // line. A distance of 400 therefore gives 1 + 0.8 = 1.8, and 1000 gives the end value 3.
        flag.m_scale_curve = new AnimationCurve(new Keyframe(0f, 1f, 0.002f, 0.002f), new Keyframe(1000f, 3f, 0.002f, 0.002f));
        go.SetActive(true);                       // when enabled
        Assert.Equal(1.8f, go.Transform.LocalScale.x, 3);
        SetDistance(1000f, 400f);
        flag.UpdateLod();                         // on every push
        Assert.Equal(new Vector3(3f, 3f, 3f), go.Transform.LocalScale);
    }

    [Fact]
    public void The_scripts_play_and_stop_the_loops_and_get_an_error_without_one()
    {
        StartScripts(tables: false);
        TextureSheetAnimationSimple s = Simple(3);
        TextureSheetAnimationRich r = Rich(controllers: false);
        ScriptSurface.AssertExactly(Host.State, typeof(TextureSheetAnimationSimple), s, ("PlayS", Seen.StaticMethod), ("StopS", Seen.StaticMethod));
        ScriptSurface.AssertExactly(Host.State, typeof(TextureSheetAnimationRich), r, ("PlayS", Seen.StaticMethod), ("StopS", Seen.StaticMethod));
        // The chunk below reaches the components through these two globals, so they must be set
        // before it runs.
        Host.State["s"] = s;
        Host.State["r"] = r;
        // Both stops act on the C# objects, which is checked through m_autoPlay. Passing nil must
        // raise a script error that pcall can catch: it then returns false and the message, and
        // the chunk runs on to its end.
        object?[] result = Host.State.DoString("""
            TextureSheetAnimationSimple.StopS(s)
            TextureSheetAnimationRich.StopS(r)
            local ok, err = pcall(TextureSheetAnimationSimple.PlayS, nil)
            return ok, tostring(err)
            """);
        Assert.Equal((false, false), (s.m_autoPlay, r.m_autoPlay));
        Assert.Equal(false, result[0]);
        Assert.Contains("no component given", (string)result[1]!);
    }
}
