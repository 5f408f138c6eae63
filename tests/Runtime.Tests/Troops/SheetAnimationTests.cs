/*
 * Checks which sprite a figure shows and when, by driving the animation components and reading the
 * names of the sprites on their renderers. Tests about timing take a figure from Figure and let
 * engine time pass with Frames, while tests about frame order take one from Manual and call
 * UpdateAnimation themselves. SetState and SetDirection choose the frame list, a tick moves
 * CurFrame on and shows the result, and Body and Shadow turn it into a string to compare. Crowd
 * switches the crowded view, which adds pauses to fights and suppresses fades and shots. Setup
 * order matters, because enabling, SetState and a changed drawn facing can each start the frame
 * timer.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Troops;

/// <summary>The directional sprite-sheet animation of the figures, its hero and archer variants, the skill effect and the flagman light.</summary>
public sealed class SheetAnimationTests : TroopFixture
{
    /// <summary>
    /// State numbers, used as indexes into m_state, m_shadow_state and FrameCounts. They are also
    /// the second part of a figure's sprite name: "inf/1/2/4" is Move, drawn facing 2, frame 4. The
    /// expected frames below rest on Move having 6 frames (last index 5) and Fight having 5 (last
    /// index 4).
    /// </summary>
    private const int Idle = 0, Move = 1, Fight = 2;

    /// <summary>
    /// The copy comes back enabled, so its own timer runs as soon as Frames lets time pass. A
    /// missing template or component fails here or on first use, because the null checks are
    /// waived.
    /// </summary>
    private TextureSheetAnimation Figure(string template = "fig/inf") =>
        ResourceMgr.GetInstance().Instantiate(template)!.GetComponent<TextureSheetAnimation>()!;

    /// <summary>A figure whose timer is off, so the test makes every tick itself.</summary>
    private T Manual<T>(string template) where T : TextureSheetAnimation
    {
        // The template must carry a T, or this cast throws. Disabling alone does not keep timers
        // away, since SetState can start one on a disabled component; the tests built on Manual
        // therefore never call Frames, and only their own UpdateAnimation calls move the
        // animation.
        var anim = (T)Figure(template);
        anim.Enabled = false;
        return anim;
    }

    private string Body(TextureSheetAnimation a) => Frame(a.m_sprite_render!.Sprite);
    /// <summary>
    /// Needs a shadow renderer to be present: a test that sets it to null can read only Body from
    /// then on.
    /// </summary>
    private string Shadow(TextureSheetAnimation a) => Frame(a.m_shadow_sprite_render!.Sprite);

    /// <summary>
    /// The pair 30 and 20 makes the view count as crowded, 0 and 20 makes it count as not crowded.
    /// </summary>
    private void Crowd(bool on) => Scaler.SynSquresNumInScreen(on ? 30 : 0, 20);

    // direction → full facing, drawn facing, mirrored
    [Theory]
    [InlineData(0f, 0, 0, false)]
    [InlineData(359f, 0, 0, false)]
    [InlineData(337.5f, 0, 0, false)]
    [InlineData(22.5f, 1, 1, false)]
    [InlineData(90f, 2, 2, false)]
    [InlineData(157.4f, 3, 3, false)]
    [InlineData(180f, 4, 4, false)]
    [InlineData(202.5f, 5, 3, true)]
    [InlineData(247.6f, 6, 2, true)]
    [InlineData(292.5f, 7, 1, true)]
    [InlineData(337.4f, 7, 1, true)]
    public void A_compass_angle_gives_a_facing_drawn_or_mirrored(float direction, int full, int drawn, bool mirrored)
    {
        // The full facing is (direction + 22.5) / 45 cut to a whole number, with 8 wrapping to 0.
        // Facings 5 to 7 have no pictures of their own: they are drawn as 8 minus the facing and
        // flipped. So 202.5 gives 225 / 45 = 5, drawn as a mirrored 3, and 337.5 gives 360 / 45 =
        // 8, which is facing 0. Body and shadow must flip together.
        TextureSheetAnimation a = Figure();
        a.SetDirection(direction, false);
        Assert.Equal((full, drawn), (a.CurFullDirection, a.CurDirection));
        Assert.Equal(mirrored, a.m_sprite_render!.FlipX);
        Assert.Equal(mirrored, a.m_shadow_sprite_render!.FlipX);
        // The cast takes the whole sum before the integer division, so 157.4 gives 179 / 45 = 3
        // and then 135. This value does not wrap: 359 gives 381 / 45 = 8 and so 360, not 0.
        Assert.Equal((int)(direction + 22.5f) / 45 * 45, a.ConvertToSpriteDirection(direction));
    }

    // whole degrees: the facing rule on direction + 22 (the integer part of direction + 22.5)
    [Theory]
    [InlineData(22, 0, 0)]
    [InlineData(23, 1, 1)]
    [InlineData(202, 4, 4)]
    [InlineData(203, 5, 3)]
    [InlineData(337, 7, 1)]
    [InlineData(338, 0, 0)]
    public void The_integer_facing_rule_sets_the_full_facing_and_returns_the_drawn_one(int direction, int full, int drawn)
    {
        TextureSheetAnimation a = Figure();
        // DirectionToIndex stores the full facing but only returns the drawn one, which is why
        // CurDirection still reads 0 after a call that returned 3. The wrap holds here too: 338 +
        // 22 = 360, sector 8, facing 0.
        Assert.Equal(drawn, a.DirectionToIndex(direction));
        Assert.Equal(full, a.CurFullDirection);
        Assert.Equal(0, a.CurDirection);
    }

    [Fact]
    public void Rotating_the_sprite_keeps_the_angle_left_within_the_sector()
    {
        TextureSheetAnimation a = Figure();
        // The tilt of 45 about x is set first to show that only the yaw is rewritten. Direction
        // 100 falls in the sector centred on 90, so the picture covers 90 degrees and the
        // transform keeps the remaining 10.
        a.Transform.EulerAngles = new Vector3(45f, 0f, 0f);
        a.SetDirection(100f, true);
        Assert.Equal(10f, a.Transform.EulerAngles.y, 3);
        Assert.Equal(45f, a.Transform.EulerAngles.x, 3);
    }

    [Fact]
    public void The_frame_timer_restarts_only_when_the_drawn_facing_changes()
    {
        TextureSheetAnimation a = Figure();
        // Removes the random start delay, without which the tick times below could not be
        // predicted. It has to be set before SetDirection and SetState, as both start the timer.
        a.m_playing_random_offset = 0f;
        a.SetDirection(157f, false);          // facing 3: a new frame list, the timer starts now
        a.SetState(Move, 0, true);            // t = 0, no delay: ticks at the next frame, then 0.1, 0.2, ...
        Frames(5, 0.01);
        Assert.Equal(1, a.CurFrame);
        Sprite[] list = a.m_cur_sprite!;
        a.SetDirection(210f, false);          // t = 0.05: facing 5 is drawn as 3, only the mirror changes
        Assert.Same(list, a.m_cur_sprite);
        Assert.True(a.m_sprite_render!.FlipX);
        Frames(4, 0.01);                      // t = 0.09: a timer started again at 0.05 would have ticked at 0.06
        Assert.Equal(1, a.CurFrame);
        Frames(2, 0.01);                      // t = 0.11: the tick at 0.1
        Assert.Equal(2, a.CurFrame);
        // CurFrame survives the change of list: it stood at 2, and the restarted timer's first
        // tick takes it to 3 rather than back to the start. Only the timer's phase moves, from
        // ticks at 0.1 and 0.2 to ticks just after 0.11 and at 0.21.
        a.SetDirection(250f, false);          // facing 6 is drawn as 2: new frames, the timer starts again
        Assert.NotSame(list, a.m_cur_sprite);
        Frames(1, 0.01);
        Assert.Equal(3, a.CurFrame);
        Frames(8, 0.01);                      // t = 0.2: the old timer would tick now; the new one waits for 0.21
        Assert.Equal(3, a.CurFrame);
        Frames(2, 0.01);
        Assert.Equal(4, a.CurFrame);
        Assert.Equal("inf/1/2/4", Body(a));
    }

    [Fact]
    public void SetState_with_the_state_shown_changes_nothing_not_even_the_loop_flag()
    {
        TextureSheetAnimation a = Manual<TextureSheetAnimation>("fig/inf");
        a.SetState(Move, 2, true);
        // Asks for the state already shown, with another frame and loop flag. The call must be
        // ignored as a whole, so the frame stays 2 and the loop flag stays true.
        a.SetState(Move, 0, false);
        Assert.Equal((Move, 2, true), (a.CurState, a.CurFrame, a.m_loop));
        Assert.Equal(FrameCounts[Move], a.GetFrameCount(Move));
        Assert.Equal(0.1f, a.GetUpdateRate(Move));
    }

    [Fact]
    public void A_looping_state_starts_again_and_a_held_one_stays_on_its_last_frame()
    {
        TextureSheetAnimation a = Manual<TextureSheetAnimation>("fig/inf");
        // A tick advances first and shows afterwards. From frame 3 of 5 the two ticks give 4 and
        // then 0. The held Move below goes from 4 to 5 and stays there for the remaining two
        // ticks, with the shadow on the same frame as the body.
        a.SetState(Fight, 3, true);
        a.UpdateAnimation();
        a.UpdateAnimation();
        Assert.Equal("inf/2/0/0", Body(a));
        a.SetState(Move, 4, false);
        a.UpdateAnimation();
        a.UpdateAnimation();
        a.UpdateAnimation();
        Assert.Equal("inf/1/0/5", Body(a));
        Assert.Equal("inf/shadow/1/0/5", Shadow(a));
        a.CurFrame = 17;                      // past a shorter list: back to 0, not read
        a.UpdateAnimation();
        Assert.Equal("inf/1/0/0", Body(a));
        Assert.Empty(NativeLines);
    }

    [Fact]
    public void In_crowded_views_a_fighting_figure_pauses_on_idle_frames_after_each_cycle()
    {
        TextureSheetAnimation a = Manual<TextureSheetAnimation>("fig/inf");
        Crowd(true);
        a.SetState(Fight, 3, true);
        // Both values are set by hand because the length of the pause varies. It is set after
        // SetState so that this first cycle ends in a pause of known length.
        a.m_atk_additional_num = 3;
        a.m_atk_additional_num_real = 3;      // two idle frames after the cycle
        var shown = new List<string>();
        var shadows = new List<string>();
        // Seven ticks make one tick on the last fight frame, two on idle frames and four on fight
        // frames 0 to 3. An eighth would show frame 4, after which the next pause has a length the
        // test does not know; that is why m_atk_additional_num_real is checked below only for its
        // range, 0 to 3.
        for (int i = 0; i < 7; i++)
        {
            a.UpdateAnimation();
            shown.Add(Body(a));
            shadows.Add(Shadow(a));
        }
        Assert.Equal(new[] { "inf/2/0/4", "inf/0/0/0", "inf/0/0/1", "inf/2/0/0", "inf/2/0/1", "inf/2/0/2", "inf/2/0/3" }, shown);
        Assert.Equal("inf/shadow/0/0/0", shadows[0]);   // the last frame: the shadow shows the pause's idle frame
        Assert.Equal("inf/shadow/0/0/2", shadows[2]);   // the pause shown twice: idle shadow frame of the count so far
        Assert.Equal("inf/shadow/2/0/0", shadows[3]);
        Assert.InRange(a.m_atk_additional_num_real, 0, 3);

        Crowd(false);                                   // not crowded: the cycle goes straight on
        // The figure is still in Fight, now on its last frame, where a crowded view would insert a
        // pause. One tick must lead straight to frame 0.
        a.CurFrame = 4;
        a.UpdateAnimation();
        Assert.Equal("inf/2/0/0", Body(a));
    }

    [Fact]
    public void Without_a_shadow_renderer_or_with_a_disabled_one_the_body_animates_and_nothing_is_logged()
    {
        TextureSheetAnimation a = Manual<TextureSheetAnimation>("fig/inf");
        // Disabled before the first SetState, so the shadow has not been given a sprite yet. It
        // still reads "none" after the tick, which shows that a disabled shadow renderer is passed
        // over while the body moves on.
        a.m_shadow_sprite_render!.Enabled = false;
        a.SetState(Move, 0, true);
        a.UpdateAnimation();
        Assert.Equal("inf/1/0/1", Body(a));
        Assert.Equal("none", Shadow(a));
        a.m_shadow_sprite_render = null;
        a.UpdateAnimation();
        Assert.Equal("inf/1/0/2", Body(a));
        Assert.Empty(NativeLines);
    }

    [Fact]
    public void A_frame_list_that_cannot_be_shown_goes_to_the_exception_logger()
    {
        TextureSheetAnimation a = Manual<TextureSheetAnimation>("fig/inf");
        // An index past the end is normally put back to 0, but an empty list has no entry 0
        // either. The tick must catch the resulting exception and log it once; if it let it
        // through, the call below would fail the test.
        a.m_cur_sprite = [];
        a.UpdateAnimation();
        Assert.Single(NativeLines, l => l.Contains("IndexOutOfRangeException"));
    }

    [Fact]
    public void A_fade_in_runs_a_third_of_a_second_on_the_fade_material_and_ends_on_the_normal_one()
    {
        TextureSheetAnimation a = Figure();
        // An uneven colour shows that the fade touches only the body's alpha: red is still 0.2
        // after the first step.
        a.m_sprite_render!.Color = new Color(0.2f, 0.4f, 1f, 1f);
        a.FadeIn();
        Assert.Same(FadeMaterial, a.m_sprite_render.SharedMaterial);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), a.m_shadow_sprite_render!.Color);
        // Alpha rises by 3 a second, so one frame of 0.1 s gives 0.3. The three further frames
        // would reach 1.2, and the value is held at exactly 1, which also ends the fade and puts
        // the normal material back.
        Frames(1, 0.1);
        Assert.Equal(0.3f, a.m_sprite_render.Color.a, 3);
        Assert.Equal(0.2f, a.m_sprite_render.Color.r, 3);
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.FADE_IN, a.m_fade_state);
        Frames(3, 0.1);
        Assert.Equal(1f, a.m_sprite_render.Color.a);
        Assert.Equal(1f, a.m_shadow_sprite_render.Color.a);
        Assert.Same(NormalMaterial, a.m_sprite_render.SharedMaterial);
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.NONE, a.m_fade_state);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_turns_it_around_without_resetting_the_alpha()
    {
        TextureSheetAnimation a = Figure();
        a.FadeIn();
        // Two frames at 3 a second bring alpha to 0.6. Fadeout then starts from there, not from 1:
        // the next frame gives 0.3, and the last two would go below zero, so alpha stops at 0.
        Frames(2, 0.1);                                 // alpha 0.6
        Assert.True(a.Fadeout());
        Assert.Equal(0.6f, a.m_sprite_render!.Color.a, 3);
        Frames(1, 0.1);
        Assert.Equal(0.3f, a.m_sprite_render.Color.a, 3);
        Frames(2, 0.1);
        Assert.Equal(0f, a.m_sprite_render.Color.a);
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.NONE, a.m_fade_state);
        Assert.Same(FadeMaterial, a.m_sprite_render.SharedMaterial);   // a fade-out keeps the fade material
    }

    [Fact]
    public void Fades_are_skipped_in_crowded_views_when_switched_off_and_on_inactive_objects()
    {
        TextureSheetAnimation a = Figure();
        // Kept for the check at the end: a skipped fade must not even swap in the fade material.
        // Fadeout's result tells the caller whether a fade began, so it must be false in the
        // crowded, switched-off and inactive cases alike.
        Material before = a.m_sprite_render!.SharedMaterial!;
        Crowd(true);
        a.FadeIn();
        Assert.False(a.Fadeout());
        Assert.Equal(TextureSheetAnimation.ENUM_FADE_STATE.NONE, a.m_fade_state);
        Crowd(false);
        a.m_enable_fade = false;
        a.FadeIn();
        Assert.False(a.Fadeout());
        a.m_enable_fade = true;
        a.GameObject.SetActive(false);
        Assert.False(a.Fadeout());
        Assert.Same(before, a.m_sprite_render.SharedMaterial);
        Assert.Equal(1f, a.m_sprite_render.Color.a);
    }

    [Fact]
    public void Only_a_listed_particle_is_taken_and_the_LOD_picks_the_big_or_the_small_one()
    {
        TextureSheetAnimation a = Figure("fig/arc");
        // An unlisted path rejects the whole call, not just the path: the trigger frame stays at
        // the template's 3 instead of becoming 1.
        a.SetParticleParams("fx/other", 1, 1);
        Assert.Equal(("", 3), (a.m_attach_particle_path, a.m_attach_particle_trigger_frame));
        a.SetParticleParams("fx/arrow", Fight, 2);
        Assert.Equal(("fx/arrow", Fight, 2), (a.m_attach_particle_path, a.m_attach_particle_trigger_state, a.m_attach_particle_trigger_frame));
        // Levels 2 and 3 end on the big particle and level 1 on the small one. With no big path
        // set, level 2 leaves the small one in place, so a figure without a big variant still has
        // a particle.
        a.SetCurLodForParticle(2);
        Assert.Equal("fx/arrow_big", a.m_attach_particle_path);
        a.SetCurLodForParticle(3);
        Assert.Equal("fx/arrow_big", a.m_attach_particle_path);
        a.SetCurLodForParticle(1);
        Assert.Equal("fx/arrow", a.m_attach_particle_path);
        a.m_attach_particle_path_big = "";
        a.SetCurLodForParticle(2);
        Assert.Equal("fx/arrow", a.m_attach_particle_path);
    }

    [Fact]
    public void An_archer_on_a_slot_fires_its_particle_on_the_trigger_frame_except_in_crowded_views()
    {
        var a = Manual<TextureSheetAnimationArchery>("fig/arc");
        // Puts the small particle in place; its trigger frame is left at 3, the template's value.
        // The level has to be chosen before the ticks that should fire.
        a.SetCurLodForParticle(0);
        var slot = new GameObject("slot").AddComponent<UnitDummy>();
        slot.Transform.Position = new Vector3(5f, 0f, 2f);
        slot.Transform.EulerAngles = new Vector3(0f, 135f, 0f);
        a.SetState(Fight, 1, true);
        a.UpdateAnimation();                  // frame 2: no shot, and no slot yet
        // The trigger is compared with the frame reached by the tick, so setting 2 and ticking
        // once lands on the trigger frame 3. The same step is repeated with a slot and then in a
        // crowded view, so that only the tested condition differs.
        a.CurFrame = 2;
        a.UpdateAnimation();                  // frame 3 without a slot: no shot
        Assert.Equal(0, Live("fx/arrow"));
        a.GetComponent<Unit>()!.InitDummy(slot);
        a.CurFrame = 2;
        a.UpdateAnimation();
        Assert.Equal(1, Live("fx/arrow"));
        // The shot takes the slot's position and yaw, not the archer's. No time passes in this
        // test, so this first shot is still live at the end and the count of 1 there means that no
        // second one was fired.
        GameObject shot = FindLive("fx_arrow(Clone)");
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 2f), shot.Transform.Position) < 1e-4f);
        Assert.Equal(135f, shot.Transform.EulerAngles.y, 2);
        Crowd(true);
        a.CurFrame = 2;
        a.UpdateAnimation();
        Assert.Equal(1, Live("fx/arrow"));
    }

    /// <summary>
    /// Searches the root objects only and throws if nothing active matches, so it finds the shot
    /// only if that has no parent. The slash of a template path appears as an underscore in the
    /// name of the copy.
    /// </summary>
    private static GameObject FindLive(string name) =>
        EngineLoop.Current.RootObjects.First(g => g.Name == name && g.ActiveSelf);

    [Fact]
    public void A_hero_plays_its_skill_sequence_while_fighting_and_spawns_the_charge_effect_on_its_frame()
    {
        var h = Manual<TextureSheetAnimationHero>("fig/hero");
        h.SetState(Idle, 0, true);
        // The sequence runs only while the formation is fighting, whatever the hero's own state
        // is; here that state is Idle, which makes the return to it visible at the end.
        h.FormationState = (int)Formation.ENMU_SQUARE_STAT.FIGHT;
        h.CurFrame = 0;
        h.StartSkillAni();
        var shown = new List<string>();
        // Each item costs its frames plus one tick to find its end: items of 3, 2 and 2 frames
        // take 4 + 3 + 3 = 10 ticks. The effect must appear on the third tick, neither earlier nor
        // a second time.
        for (int tick = 0; tick < 10; tick++)
        {
            h.UpdateAnimation();
            shown.Add(Body(h));
            if (tick == 1) Assert.Equal(0, Live("fx/charge"));
            if (tick == 2) Assert.Equal(1, Live("fx/charge"));
        }
        Assert.Equal(new[]
        {
            "hero/2/0/1", "hero/2/0/2", "hero/2/0/3", // item 0: fight frames 1 to 3
            "hero/2/0/3",                             // past its end: next item, the picture stays
            "hero/2/0/3", "hero/2/0/3", "hero/2/0/3", // item 1 holds the picture (frames 0, 1, then past)
            "hero/1/0/4", "hero/1/0/5",               // item 2: move frames 4 and 5
            "hero/1/0/5",                             // past the last item: the sequence ends
        }, shown);
        Assert.Equal(-1, h.m_skillAniCurIdx);
        Assert.Equal(1, Live("fx/charge"));
        // The hero's own frame counter stood at 0 during the sequence, so its first tick
        // afterwards shows idle frame 1.
        h.UpdateAnimation();                          // back to its own state
        Assert.Equal("hero/0/0/1", Body(h));
    }

    [Fact]
    public void A_hero_whose_formation_stops_fighting_ends_its_sequence_at_once()
    {
        var h = Manual<TextureSheetAnimationHero>("fig/hero");
        h.FormationState = (int)Formation.ENMU_SQUARE_STAT.FIGHT;
        h.StartSkillAni();
        h.UpdateAnimation();
        string picture = Body(h);
        h.FormationState = (int)Formation.ENMU_SQUARE_STAT.IDLE;
        // The tick that notices the change only ends the sequence and leaves the picture alone.
        // The index and frame go back to -1 and the total to 0, the values that mean no sequence
        // is running.
        h.UpdateAnimation();
        Assert.Equal(picture, Body(h));
        Assert.Equal((-1, -1, 0), (h.m_skillAniCurIdx, h.m_skillAniCurFrame, h.m_skillAniCurTotalFrame));
    }

    private TextureSheetAnimationHeroSkill SkillEffect(Transform? parent = null)
    {
        // Built inactive, because the component starts its timer when it is enabled and needs its
        // frames, renderers and rate by then. SetActive must therefore stay the last step of this
        // helper.
        var go = new GameObject("skill", false);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var body = go.AddComponent<SpriteRenderer>();
        var shadow = new GameObject("s").AddComponent<SpriteRenderer>();
        var fx = go.AddComponent<TextureSheetAnimationHeroSkill>();
        TextureSheetAnimation src = Figure("fig/hero");
        // Borrows the hero's fight frames for body and shadow, which is why the expected names
        // start with "hero/2".
        fx.m_directions = src.m_state[Fight].m_direction;
        fx.m_shadow_directions = src.m_shadow_state[Fight].m_direction;
        fx.m_sprite_render = body;
        fx.m_shadow_sprite_render = shadow;
        fx.m_fade_out_mat = FadeMaterial;
        fx.m_normal_mat = NormalMaterial;
        fx.m_enable_fadeout = true;
        fx.m_live_time = 1f;
        fx.m_update_rate = 0.1f;
        go.SetActive(true);
        return fx;
    }

    [Fact]
    public void The_skill_effect_plays_at_once_then_fades_out_when_its_life_is_over_and_stays()
    {
        TextureSheetAnimationHeroSkill fx = SkillEffect();
        Frames(1, 0.05);                     // the timer started at once: its first tick came with this frame
        Assert.Equal("hero/2/0/1", Frame(fx.m_sprite_render!.Sprite));
        Assert.Equal("hero/shadow/2/0/1", Frame(fx.m_shadow_sprite_render!.Sprite));
        Assert.Equal(0.1f, fx.GetUpdateRate(7));
        // Total time is now 1.05 s, just past the life of 1 s, so the fade has begun but not
        // finished. The 0.4 s that follow are enough to end it, and the object must then still
        // exist and be active.
        Frames(20, 0.05);                    // past 1 s of life
        Assert.Equal(-10f, fx.m_ltime);
        Assert.Equal(TextureSheetAnimationHeroSkill.ENUM_FADE_STATE.FADE_OUT, fx.m_fade_state);
        Frames(8, 0.05);
        Assert.Equal(0f, fx.m_sprite_render.Color.a);
        Assert.Equal(TextureSheetAnimationHeroSkill.ENUM_FADE_STATE.NONE, fx.m_fade_state);
        Assert.False(fx.IsDestroyed);
        Assert.True(fx.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_skill_effect_faces_its_parents_yaw_plus_its_offset_and_scales_with_the_figures()
    {
        Scaler.m_unit_scale = 2.5f;
        var parent = new GameObject("hero");
        parent.Transform.EulerAngles = new Vector3(0f, 100f, 0f);
        TextureSheetAnimationHeroSkill fx = SkillEffect(parent.Transform);
        // The effect's own yaw of 50 is a decoy. The facing comes from the parent's 100 plus
        // m_direction 30, which is 130 and facing 3; counting the 50 as well would give 180 and
        // facing 4. The refresh also turns the world yaw to 0 and sets the life counter back to 0.
        fx.Transform.LocalEulerAngles = new Vector3(30f, 50f, 0f);
        fx.m_direction = 30f;
        fx.ChangeValueAndRefresh("ignored");
        Assert.Equal((3, 3), (fx.CurFullDirection, fx.CurDirection));   // 130°
        Assert.Equal(0f, Mathf.DeltaAngle(fx.Transform.EulerAngles.y, 0f), 2);
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), fx.Transform.LocalScale);
        Assert.Equal(0f, fx.m_ltime);
        fx.SetDirection(250f, false);
        Assert.Equal((6, 2, true), (fx.CurFullDirection, fx.CurDirection, fx.m_sprite_render!.FlipX));
        Assert.Equal(2, fx.DirectionToIndex(250));
    }

    [Fact]
    public void The_flagman_light_follows_the_facing_of_its_figure()
    {
        TextureSheetAnimation flag = Figure("flagman");
        Transform light = flag.Transform.Find("light")!;
        // Facing 7 is drawn as 1, so the expected x of 7 shows that the light goes by the full
        // facing and not by the drawn one.
        flag.SetDirection(300f, false);   // facing 7
        Frames(1);
        Assert.Equal(new Vector3(7f, 0.5f, 0f), light.LocalPosition);
        light.LocalPosition = Vector3.zero;
        Frames(1);                        // the same facing: left alone
        Assert.Equal(Vector3.zero, light.LocalPosition);
        // With a single offset only facing 0 has an entry. Facing 2 lies past the end and must
        // leave the position as it is, without an exception.
        light.GetComponent<FlagmanLightHelper>()!.m_offset_value = [new Vector3(9f, 9f, 9f)];
        flag.SetDirection(90f, false);    // facing 2 has no offset: left alone
        Frames(1);
        Assert.Equal(Vector3.zero, light.LocalPosition);
        flag.SetDirection(0f, false);
        Frames(1);
        Assert.Equal(new Vector3(9f, 9f, 9f), light.LocalPosition);
        Assert.NotNull(light.GetComponent<NightParticle>());
    }

    [Fact]
    public void Only_one_frame_timer_runs_however_the_component_is_started()
    {
        TextureSheetAnimation a = Figure();
        a.Enabled = false;
        a.SetState(Move, 0, true);            // starts a timer while disabled
        a.Enabled = true;                     // and enabling starts one again
        a.SetUpdateRate(Move, 0.1f);
        a.m_playing_random_offset = 0f;
        a.SetSpriteArray();
        // The long list goes in after SetSpriteArray, which chooses the frames for the state. With
        // the 6 frames of Move the index would wrap, and 10 ticks would read 4, the same as 4 or
        // 16 ticks.
        a.m_cur_sprite = Enumerable.Repeat(a.m_cur_sprite![0], 1000).ToArray();   // long enough to count every tick
        a.CurFrame = 0;
        Frames(19, 0.05);
        // ticks at 0, 0.1, ... 0.9: ten of them from one timer, not twenty from two
        Assert.Equal(10, a.CurFrame);
    }
}
