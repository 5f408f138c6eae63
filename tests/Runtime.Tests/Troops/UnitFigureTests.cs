/*
 * Exercises a Unit figure together with its UnitDummy slot by calling the figure directly,
 * stepping engine frames and reading back transforms, sprite state and flags. Standing builds the
 * usual starting pair: slot placed, figure joined to it, STATIC and idle. From there
 * ChangeMoveState detaches the figure for a chase, and per-frame updates walk and turn it until it
 * is parented to the slot again. The expected numbers follow from frames of 0.1 s, so speed 1
 * means 0.1 units a frame. Figures, slots and effects come from the resource manager, whose pool
 * hands the same object out again, so several tests check what is reset on the way in and out.
 */
using System.Text.Json;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Troops;

/// <summary>The sprite figure on its slot: move states, chases, turns, speeds, shadows, effects, pool messages.</summary>
public sealed class UnitFigureTests : TroopFixture
{
    /// <summary>
    /// Sprite states, used as indexes into the sprite's m_state array, so a state can be shown only
    /// if the array reaches that far.
    /// </summary>
    private const int Idle = 0, Move = 1, Fight = 2, Carry = 5;
    /// <summary>
    /// Move-state arguments of ChangeMoveState. Number does not become the figure's state: it only
    /// releases a figure that waits at its slot during a move attack.
    /// </summary>
    private const int Static = 0, Chase = 1, Unbound = 2, Number = 4;

    /// <summary>
    /// Returns a figure already parented to its slot. The slot gets its position and yaw before
    /// InitDummy, so the figure takes its place and facing from the final values.
    /// </summary>
    private (Unit Unit, UnitDummy Slot) Standing(Vector3 slotPosition, float slotYaw = 0f, string template = "fig/inf")
    {
        var slot = ResourceMgr.GetInstance().Instantiate("unit_dummy")!.GetComponent<UnitDummy>()!;
        slot.Transform.Position = slotPosition;
        slot.Transform.EulerAngles = new Vector3(0f, slotYaw, 0f);
        var unit = ResourceMgr.GetInstance().Instantiate(template)!.GetComponent<Unit>()!;
        // The link is needed in both directions: the slot holds its unit here, and InitDummy gives
        // the unit its slot.
        slot.m_unit = unit;
        unit.InitDummy(slot);
        // The order matters: this call only records the state, and the arrival in the next line
        // puts it on the sprite.
        unit.SetSpriteLoigicalState(Idle);
        unit.ChangeMoveState(Static, false, 0f, 1f);
        return (unit, slot);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component. Euler
    /// angles get a wider one because they are converted from a rotation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected} but got {actual}");

    [Fact]
    public void A_figure_stands_on_its_slot_tilted_and_facing_the_slot_way()
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(3f, 0f, 4f), 90f);
        // Parenting alone is not enough: the local position must be zero too, or the figure would
        // stand beside its slot.
        Assert.Same(slot.Transform, u.Transform.Parent);
        Assert.Equal(Vector3.zero, u.Transform.LocalPosition);
        // The slot's yaw of 90° does not reach the figure's transform, which keeps only the 45°
        // tilt. The facing is carried by the sprite direction checked below.
        Near(new Vector3(45f, 0f, 0f), u.Transform.EulerAngles, 1e-3f);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, u.m_move_state);
        // Direction 2 is the 45° sector of the yaw: (int)(90 + 22.5) / 45 = 2.
        Assert.Equal((2, Idle), (u.sprite!.CurFullDirection, u.sprite.CurState));
        // The sprite direction is a ground vector (x, z), so a slot facing +x gives (1, 0).
        Assert.True(Vector2.Distance(new Vector2(1f, 0f), u.m_current_sprite_direction) < 1e-5f);
    }

    [Fact]
    public void Chasing_leaves_the_slot_where_the_figure_stands_and_shows_the_walk()
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(3f, 0f, 4f));
        u.ChangeMoveState(Chase, false, 0f, 1f);
        // Detaching keeps the world position, so the figure does not jump when the chase begins.
        Assert.Null(u.Transform.Parent);
        Near(new Vector3(3f, 0f, 4f), u.Transform.Position);
        Assert.Equal((UnitBase.MOVE_STATE.CHASE, Move, true), (u.m_move_state, u.sprite!.CurState, u.m_isRotating));

        (Unit carrier, _) = Standing(Vector3.zero);
        SpriteStateGroup[] states = carrier.sprite!.m_state;
        // Carry is index 5. Three more entries borrowed from the walk make that index valid, since
        // the chase below must be able to show it.
        carrier.sprite.m_state = [.. states, states[Move], states[Move], states[Move]];   // up to CARRY
        carrier.SetSpriteLoigicalState(Carry);
        carrier.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        carrier.ChangeMoveState(Chase, false, 0f, 1f);
        // A carrying figure keeps its carry state in a chase instead of switching to Move. The
        // steering mode also leaves m_isRotating false, unlike the default mode above.
        Assert.Equal((Carry, false), (carrier.sprite!.CurState, carrier.m_isRotating));
    }

    [Fact]
    public void A_figure_on_a_disabled_slot_is_not_detached_and_moves_with_its_slot()
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(1f, 0f, 1f));
        // Must come before the chase call, which looks at the slot's Enabled flag to decide
        // whether to detach.
        slot.Enabled = false;
        u.ChangeMoveState(Chase, false, 0f, 1f);
        Assert.Same(slot.Transform, u.Transform.Parent);
        // Still a child of the slot, the figure is carried along at once, with no frame stepped.
        slot.Transform.Position = new Vector3(5f, 0f, 1f);
        Near(new Vector3(5f, 0f, 1f), u.Transform.Position);
    }

    [Fact]
    public void An_unbound_figure_ignores_every_move_state_until_it_is_stood_on_a_slot_again()
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(1f, 0f, 1f));
        u.SetSpriteLoigicalState(Fight);
        u.ChangeMoveState(Unbound, false, 0f, 1f);
        Assert.Null(u.Transform.Parent);
        // Unbinding shows the recorded Fight state straight away, although SetSpriteLoigicalState
        // by itself had not changed the sprite.
        Assert.Equal((UnitBase.MOVE_STATE.UNBOUND, Fight), (u.m_move_state, u.sprite!.CurState));
        // Both a chase and an arrival are refused, so a late order cannot pull the figure back to
        // a slot it has left.
        u.ChangeMoveState(Chase, false, 0f, 1f);
        u.ChangeMoveState(Static, false, 0f, 1f);
        Assert.Equal(UnitBase.MOVE_STATE.UNBOUND, u.m_move_state);
        Assert.Null(u.Transform.Parent);
        // InitDummy ends UNBOUND by itself: it parents the figure and sets STATIC without a
        // ChangeMoveState call.
        u.InitDummy(slot);
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, u.m_move_state);
        Assert.Same(slot.Transform, u.Transform.Parent);
    }

    [Fact]
    public void SetSpriteLoigicalState_alone_shows_nothing_until_the_next_arrival()
    {
        (Unit u, _) = Standing(Vector3.zero);
        u.SetSpriteLoigicalState(Fight);
        Assert.Equal(Idle, u.sprite!.CurState);
        // A STATIC call on a figure that is already STATIC is not skipped. It counts as an arrival
        // and brings the sprite up to the recorded state.
        u.ChangeMoveState(Static, false, 0f, 1f);
        Assert.Equal(Fight, u.sprite.CurState);
    }

    [Fact]
    public void A_figure_arriving_in_a_move_attack_walks_in_place_until_released()
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(2f, 0f, 0f));
        u.ChangeMoveState(Number, false, 0f, 1f);           // no wait: nothing
        Assert.Equal(UnitBase.MOVE_STATE.STATIC, u.m_move_state);
        u.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        // The second argument starts the chase as a move attack, which makes the next arrival wait
        // for a release.
        u.ChangeMoveState(Chase, true, 0f, 1f);
        u.ChangeMoveState(Static, false, 0f, 1f);           // arrival during the move attack
        Assert.Same(slot.Transform, u.Transform.Parent);
        // The figure is parented to its slot, yet its state stays CHASE and the walk keeps
        // playing. m_waitStatic is what marks it as arrived.
        Assert.Equal((UnitBase.MOVE_STATE.CHASE, true, Move), (u.m_move_state, u.m_waitStatic, u.sprite!.CurState));
        Frames(3);                                           // each frame finds distance 0 and arrives again
        Assert.Equal((UnitBase.MOVE_STATE.CHASE, true), (u.m_move_state, u.m_waitStatic));
        // With m_waitStatic set, the same call that did nothing at the start now finishes the
        // arrival and clears both move-attack flags.
        u.ChangeMoveState(Number, false, 0f, 1f);
        Assert.Equal((UnitBase.MOVE_STATE.STATIC, false, false, Idle), (u.m_move_state, u.m_waitStatic, u.m_isMoveAtk, u.sprite.CurState));
    }

    // start and slot: the figure walks 0.1 a frame and stands on the slot in the frame after its last step
    [Theory]
    [InlineData(0f, 0f, 0.1f, 0.7f)]
    [InlineData(3f, 0f, 0f, 0f)]
    [InlineData(0.123f, 0f, 0.456f, -0.789f)]
    [InlineData(1000.3f, 1000.1f, 1000.9f, 1001.7f)]
    public void The_straight_chase_walks_at_its_speed_and_a_step_that_reaches_the_slot_lands_on_it(float sx, float sz, float tx, float tz)
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(sx, 0f, sz));
        // The chase starts before the slot moves. While still a child, the figure would be carried
        // along and have nothing to walk.
        u.ChangeMoveState(Chase, false, 0f, 1f);
        slot.Transform.Position = new Vector3(tx, 0f, tz);
        float distance = Vector3.Distance(new Vector3(sx, 0f, sz), new Vector3(tx, 0f, tz));
        Frames(1);
        // The factor is the share of the way covered in one step, capped at 1 so the step cannot
        // overshoot. At distance 0 the division gives infinity, the cap makes it 1, and the zero
        // vector adds nothing.
        Near(new Vector3(sx, 0f, sz) + (new Vector3(tx, 0f, tz) - new Vector3(sx, 0f, sz)) * MathF.Min(1f, 0.1f / distance), u.Transform.Position);
        // The first row is about 0.707 away, so it needs 8 steps, the last one shortened. The
        // extra frame allowed below is the one in which the figure finds itself at its slot and
        // becomes STATIC.
        int steps = (int)MathF.Ceiling(distance / 0.1f);
        Assert.True(Player.RunUntil(() => u.m_move_state == UnitBase.MOVE_STATE.STATIC, steps + 1, 0.1),
            $"the figure did not arrive; it stands {Vector3.Distance(u.Transform.Position, slot.Transform.Position)} from its slot");
        Assert.Same(slot.Transform, u.Transform.Parent);
        Assert.Equal(Idle, u.sprite!.CurState);
    }

    [Fact]
    public void A_straight_chase_far_behind_its_slot_takes_the_distance_as_its_speed()
    {
        (Unit u, UnitDummy slot) = Standing(Vector3.zero);
        u.ChangeMoveState(Chase, false, 0f, 1f);
        slot.Transform.Position = new Vector3(0f, 0f, 30f);
        Frames(1);
        // At distance 30 the speed becomes 30 units a second, so one frame covers 3 units instead
        // of the 0.1 of normal speed.
        Near(new Vector3(0f, 0f, 3f), u.Transform.Position);
        Assert.Equal(30f, u.m_chase_move_speed_real);
    }

    [Fact]
    public void The_steering_chase_turns_at_its_rate_and_arrives_when_a_step_would_pass_the_slot()
    {
        (Unit u, UnitDummy slot) = Standing(Vector3.zero);             // facing +z
        u.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        u.SetMoveSpeedForce(2f);
        u.ChangeMoveState(Chase, false, 0f, 1f);
        // The slot lies about 37° to the right of +z, far more than one frame can turn, so the
        // turn rate is what limits the first frame.
        slot.Transform.Position = new Vector3(6f, 0f, 8f);
        Frames(1);
        // 20° a second for 0.1 s: 2° toward the slot, then a step of 0.2 along it
        float a = 2f * Mathf.Deg2Rad;
        Near(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 0.2f, u.Transform.Position);
        Assert.Equal(2f, Common.GetAngle360(Vector3.forward, new Vector3(u.m_current_sprite_direction.x, 0f, u.m_current_sprite_direction.y)), 2);
        Assert.False(u.m_isRotating);
        // Straight ahead, 10 units at 0.2 a frame take 50 frames. The bound of 400 leaves ample
        // room for the curved path.
        Assert.True(Player.RunUntil(() => u.m_move_state == UnitBase.MOVE_STATE.STATIC, 400, 0.1));
        Assert.Same(slot.Transform, u.Transform.Parent);
    }

    [Fact]
    public void Near_its_slot_a_steering_figure_faces_the_way_of_its_marching_formation()
    {
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        f.Transform.Forward = new Vector3(-1f, 0f, 0f);
        // The state must be MOVE, because it is a marching formation whose forward the figure
        // takes over near its slot.
        f.m_formation_state = Formation.ENMU_SQUARE_STAT.MOVE;
        (Unit u, UnitDummy slot) = Standing(Vector3.zero);
        // Puts the slot under the formation and keeps its world position, so the formation's
        // westward turn does not shift it.
        slot.Transform.SetParent(f.Transform, true);
        u.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        u.ChangeMoveState(Chase, false, 0f, 1f);
        // Eight frames at 0.1 cover 0.8, and 0.5 is inside that, so the figure aligns with the
        // formation instead of turning toward the slot.
        slot.Transform.Position = new Vector3(0f, 0f, 0.5f);       // within eight frames of travel at speed 1
        Frames(1);
        // the sprite turns toward the formation's forward (west), counter-clockwise: 2° from north
        Assert.Equal(358f, Common.GetAngle360(Vector3.forward, new Vector3(u.m_current_sprite_direction.x, 0f, u.m_current_sprite_direction.y)), 2);
        // The step goes straight to the slot, not along the sprite's facing. A step 2° off would
        // have an x of about 0.0035, well outside the tolerance.
        Near(new Vector3(0f, 0f, 0.1f), u.Transform.Position);
    }

    // factor → chase speed (factor 1.5, lower limit 1)
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 3f)]
    public void SetMoveSpeed_scales_by_the_chase_factor_with_a_lower_limit(float factor, float speed)
    {
        (Unit u, _) = Standing(Vector3.zero);
        // Factor 0.5 gives 0.5 * 1.5 = 0.75, which is raised to 1. The other two rows are above
        // the limit and keep their product.
        u.SetMoveSpeed(factor);
        Assert.Equal(speed, u.m_chase_move_speed_real);
        // The forced speed skips both the factor and the lower limit, so 0.2 stays 0.2.
        u.SetMoveSpeedForce(0.2f);
        Assert.Equal(0.2f, u.m_chase_move_speed_real);
    }

    /// <summary>
    /// The rows cover a right turn, a left turn and one close to the half circle, where a wrong
    /// choice of side or an overshoot would show.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(170f)]
    public void The_sprite_turn_ends_exactly_on_the_slot_facing_from_either_side(float slotYaw)
    {
        (Unit u, UnitDummy slot) = Standing(new Vector3(0f, 0f, 0f));    // the sprite faces +z
        u.SetMoveSpeedForce(0f);                                        // the figure stays put: only the turn runs
        u.ChangeMoveState(Chase, false, 0f, 1f);
        // The slot is moved off so that the figure cannot arrive, which would end the turn early
        // by standing it on the slot.
        slot.Transform.Position = new Vector3(0f, 0f, 5f);
        slot.Transform.EulerAngles = new Vector3(0f, slotYaw, 0f);
        int frames = 0;
        // Each frame turns 36°. For 90° the checks see 36 and 72, and the third frame ends the
        // turn; for 170° it is the fifth. The limit of 20 stops a turn that never finishes.
        while (u.m_isRotating && frames < 20)
        {
            Frames(1);
            frames++;
            if (u.m_isRotating)
                Assert.Equal(36f * frames, Vector2.Angle(new Vector2(0f, 1f), u.m_current_sprite_direction), 2);
        }
        Vector3 f = slot.Transform.Forward;
        // Compared without a tolerance: the last step must set the target direction itself, not a
        // sum of rotations close to it.
        Assert.Equal(new Vector2(f.x, f.z).normalized, u.m_current_sprite_direction);
        // Rounds the yaw to the nearest 45° sector. A yaw of -90 reads as 270, and (int)292.5 / 45
        // = 6; 170 gives 192 / 45 = 4.
        Assert.Equal(TextureSheetAnimation.FullFacing((int)(Common.GetAngle360(Vector3.forward, f) + 22.5f) / 45), u.sprite!.CurFullDirection);
    }

    [Fact]
    public void A_one_shot_animation_returns_to_the_standing_state_after_its_frames_even_at_time_scale_0()
    {
        (Unit u, _) = Standing(Vector3.zero);
        u.PlaySpriteAniOnce(Fight);
        Assert.Equal(0.5f, u.m_spriteAniOnceTime, 4);
        // With scaled time stopped, the one-shot can end only if its countdown runs on unscaled
        // time.
        Time.TimeScale = 0f;
        u.ChangeMoveState(Chase, false, 0f, 1f);   // no state change while the one-shot runs
        Assert.Equal(Fight, u.sprite!.CurState);
        u.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        // Four frames make 0.4 s, still short of the 0.5 s one-shot. The next two pass it, and the
        // sprite returns to Idle even though a chase was ordered meanwhile.
        Frames(4);
        Assert.Equal(Fight, u.sprite.CurState);
        Frames(2);
        Assert.Equal(Idle, u.sprite.CurState);
        Assert.Equal(0f, u.m_spriteAniOnceTime);
        // Playing once turns looping off, so it has to be restored or the standing animation would
        // freeze at its end.
        Assert.True(u.sprite.m_loop);
    }

    [Fact]
    public void Shadows_follow_the_LOD_level_and_hide_while_many_formations_are_on_screen()
    {
        StartScripts(tables: false);
        (Unit u, _) = Standing(Vector3.zero);
        GameObject full = u.m_shadow_sprite!, cheap = u.m_shadow_lod1!.GameObject;
        // The first value is the current camera distance and the second the previous one.
        // UpdateLod switches shadows when a threshold lies between them.
        SetDistance(50f, 50f);
        u.UpdateLod();
        Assert.Equal((true, false), (full.ActiveSelf, cheap.ActiveSelf));
        SetDistance(500f, 50f);                    // a threshold crossed: level 1
        u.UpdateLod();
        Assert.Equal((false, true), (full.ActiveSelf, cheap.ActiveSelf));
        // Thirty formations count as crowded and three do not. The shadows react in the per-frame
        // update, hence the stepped frame.
        Scaler.SynSquresNumInScreen(30, 20);
        Frames(1);
        Assert.Equal((false, false), (full.ActiveSelf, cheap.ActiveSelf));
        SetDistance(50f, 500f);
        u.UpdateLod();                              // no LOD switch while crowded
        Assert.Equal((false, false), (full.ActiveSelf, cheap.ActiveSelf));
        Scaler.SynSquresNumInScreen(3, 20);
        Frames(1);
        // The switch to the near level was skipped while crowded, so the returning shadow must be
        // chosen from the present distance. Restoring the one hidden earlier would show the cheap
        // shadow.
        Assert.Equal((true, false), (full.ActiveSelf, cheap.ActiveSelf));
        SetDistance(5000f, 500f);                   // level 2 changes nothing
        u.UpdateLod();
        Assert.Equal((true, false), (full.ActiveSelf, cheap.ActiveSelf));
    }

    [Fact]
    public void Without_shadow_objects_the_shadow_rules_do_nothing()
    {
        StartScripts(tables: false);
        (Unit u, _) = Standing(Vector3.zero);
        u.m_shadow_sprite = null;
        u.m_shadow_lod1 = null;
        SetDistance(500f, 50f);
        // Called directly, so a missing null check here would throw into the test. The crowded
        // frames below take the other path that touches the shadows.
        u.UpdateLod();
        Scaler.SynSquresNumInScreen(30, 20);
        Frames(2);
        Assert.Empty(NativeLines);
    }

    [Fact]
    public void The_figure_scales_with_the_camera_distance()
    {
        (Unit u, _) = Standing(Vector3.zero);
        Scaler.m_unit_scale = 3f;
        // The scale is read from the Scaler only when UpdateLod runs; setting m_unit_scale alone
        // does not resize the figure.
        u.UpdateLod();
        Assert.Equal(new Vector3(3f, 3f, 3f), u.Transform.LocalScale);
    }

    [Theory]
    [InlineData(GraphicSettingMgr.GraphicLevel.HIGH, "fx/die")]
    [InlineData(GraphicSettingMgr.GraphicLevel.LOW, "fx/die_low")]
    public void The_death_effect_stands_at_the_figure_turned_as_its_slot_and_smaller_when_near(GraphicSettingMgr.GraphicLevel level, string effect)
    {
        StartScripts(tables: false);
        // The level is read when the effect is played, so it has to be set before
        // PlayDeadParticle.
        GraphicSettingMgr.m_graphic_level = level;
        (Unit u, _) = Standing(new Vector3(2f, 0f, 5f), 30f);
        SetDistance(500f, 500f);                    // level 1: a scale of 1/2
        u.PlayDeadParticle();
        // The effect is looked up among the root objects, so it must not be a child of the figure.
        // Single also fails if two were made.
        GameObject fx = EngineLoop.Current.RootObjects.Single(g => g.Name == effect.Replace('/', '_') + "(Clone)");
        Near(new Vector3(2f, 0f, 5f), fx.Transform.Position);
        // The yaw comes from the slot, since the figure's own transform does not carry it.
        Assert.Equal(30f, fx.Transform.EulerAngles.y, 2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), fx.Transform.LocalScale);
    }

    [Fact]
    public void The_level_up_effect_is_attached_once_and_released_with_the_figure()
    {
        (Unit u, _) = Standing(Vector3.zero);
        u.SetLevelupEffect("fx/levelup");
        // The repeated call must keep the existing effect. A second instance would replace the
        // only reference, and the first could not be released.
        u.SetLevelupEffect("fx/levelup");
        Assert.Equal(1, Live("fx/levelup"));
        Assert.Same(u.Transform, u.m_levelup_effect!.Transform.Parent);
        ResourceMgr.GetInstance().Destroy(u.GameObject);
        // The effect is a pooled object of its own, so the figure has to give it back and clear
        // its reference, or its next use would hold an effect it no longer owns.
        Assert.Equal(0, Live("fx/levelup"));
        Assert.Null(u.m_levelup_effect);
    }

    [Fact]
    public void Spawning_and_despawning_reset_the_figure_but_not_its_move_state()
    {
        (Unit u, UnitDummy slot) = Standing(Vector3.zero);
        u.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        u.ChangeMoveState(Chase, true, 0f, 1f);
        // Leaves the figure with a running turn, a move attack and a shadow in mid-fade, so that
        // each reset on despawn has something to clear.
        u.m_isRotating = true;
        u.m_shadow_lod1!.GameObject.SetActive(true);
        u.m_shadow_lod1.FadeIn();
        ResourceMgr.GetInstance().Destroy(u.GameObject);
        // CHASE survives the despawn, so a reused figure must be given a slot and a state, as
        // Standing does, before its move state means anything.
        Assert.Equal((false, false, UnitBase.MOVE_STATE.CHASE), (u.m_isRotating, u.m_isMoveAtk, u.m_move_state));
        Assert.Equal(UnitShadowLod1.ENUM_FADE_STATE.NONE, u.m_shadow_lod1.m_fade_state);
        // Switches both components off while the figure lies in the pool, to show that spawning
        // enables them again.
        u.sprite!.Enabled = false;
        u.Enabled = false;
        Unit again = ResourceMgr.GetInstance().Instantiate("fig/inf")!.GetComponent<Unit>()!;
        Assert.Same(u, again);
        // The old slot is forgotten, so InitDummy has to be called again before the figure can
        // stand or chase.
        Assert.Null(again.m_dummy);
        Assert.Equal(UnitBase.CHASE_MODE.ORIGIN_SPRITE, again.m_chase_mode);
        Assert.True(again.Enabled && again.sprite!.Enabled);
        Assert.Equal((TextureSheetAnimation.ENUM_FADE_STATE.NONE, (int)Formation.ENMU_SQUARE_STAT.FIGHT),
            (again.sprite.m_fade_state, again.sprite.FormationState));

        // Recording sets InitedOrgPos. Despawning must clear it, because a slot records only once
        // and would otherwise keep its former place in its next use.
        slot.UpdateInitPos();
        ResourceMgr.GetInstance().Destroy(slot.GameObject);
        Assert.Equal((Vector3.zero, false), (slot.OrgPos, slot.InitedOrgPos));
    }

    [Fact]
    public void The_flagman_releases_its_light_effect_when_it_goes_back_to_its_pool()
    {
        (Unit flag, _) = Standing(Vector3.zero, 0f, "flagman");
        // The type has to be set before the fade and the despawn, as the light is handled for the
        // flagman type.
        flag.unitType = SquareRow.FlagmanType;
        var light = flag.Transform.Find("light")!.GetComponent<NightParticle>()!;
        light.m_particle_obj = ResourceMgr.GetInstance().Instantiate("fx/torch");
        ParticleSystem torch = light.m_particle_obj!.GetComponent<ParticleSystem>()!;
        torch.Play();
        // Gives the torch time to emit, so the later checks can tell stopped emission from removed
        // particles.
        Frames(2);
        Assert.True(torch.IsEmitting && torch.ParticleCount > 0);
        flag.FadeOut();                              // stops the emission; the effect and its particles stay
        Assert.NotNull(light.m_particle_obj);
        Assert.False(torch.IsEmitting);
        Assert.True(torch.ParticleCount > 0);
        // Only the despawn hands the torch back to its own pool; the fade before it left the
        // object attached.
        ResourceMgr.GetInstance().Destroy(flag.GameObject);
        Assert.Null(light.m_particle_obj);
        Assert.Equal(0, Live("fx/torch"));
    }

    [Fact]
    public void A_slot_records_its_local_position_once_and_can_go_back_to_it()
    {
        var slot = ResourceMgr.GetInstance().Instantiate("unit_dummy")!.GetComponent<UnitDummy>()!;
        slot.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        slot.UpdateInitPos();
        slot.Transform.LocalPosition = new Vector3(5f, 0f, 5f);
        // This second call is ignored because the position is already recorded; otherwise
        // ResumeInitPos would lead back to (5, 0, 5).
        slot.UpdateInitPos();
        Assert.Equal(new Vector3(1f, 0f, 2f), slot.OrgPos);
        slot.ResumeInitPos();
        Assert.Equal(new Vector3(1f, 0f, 2f), slot.Transform.LocalPosition);
    }

    [Fact]
    public void The_cheap_shadow_fades_in_black_and_a_fade_out_needs_it_active()
    {
        (Unit u, _) = Standing(Vector3.zero);
        UnitShadowLod1 cheap = u.m_shadow_lod1!;
        // The figure's FadeIn reaches the cheap shadow only while that is active, so it is
        // switched on first.
        cheap.GameObject.SetActive(true);
        u.FadeIn();
        // The fade begins at once with alpha 0, before any frame, so the shadow does not flash at
        // full strength. Only alpha changes; the colour stays black.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), cheap.m_sprite_renderer!.Color);
        Frames(4);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), cheap.m_sprite_renderer.Color);
        Assert.Equal(UnitShadowLod1.ENUM_FADE_STATE.NONE, cheap.m_fade_state);
        cheap.GameObject.SetActive(false);
        // The result tells the caller that no fade was started, so it need not wait for one to
        // end.
        Assert.False(cheap.Fadeout());
    }

    [Fact]
    public void The_figure_drops_its_per_frame_failures_silently()
    {
        (Unit u, _) = Standing(Vector3.zero);
        u.SetChaseMode((int)UnitBase.CHASE_MODE.ROTATE_SPRITE);
        u.ChangeMoveState(Chase, false, 0f, 1f);
        // Removed only after the chase has begun, so the failure arises inside the per-frame
        // update and not in ChangeMoveState.
        u.m_dummy = null;                          // the steering chase cannot run
        Frames(2);
        // Both outlets are checked, the native log and the collected errors. A figure failing
        // every frame would otherwise fill them.
        Assert.Empty(NativeLines);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_base_figure_does_nothing()
    {
        // UnitBase is added directly, so its own empty versions of the calls run, without a slot,
        // sprite or template. None of them may throw.
        var b = new GameObject("b").AddComponent<UnitBase>();
        b.ChangeMoveState(Chase, true, 0f, 1f);
        b.FadeIn();
        b.PlayDeadParticle();
        b.SetLevelupEffect("fx/levelup");
        Assert.Equal((-1, ""), (b.unitType, b.cloneToPrefab));
        Assert.Equal(0, Live("fx/levelup"));
    }

    // the error-tracking text: the object name is escaped as JSON needs; plain names give the plain concatenation
    [Theory]
    [InlineData("inf(Clone)")]
    [InlineData("a \"quoted\" name")]
    [InlineData("back\\slash\nand line")]
    [InlineData("ünï")]
    public void The_error_tracking_text_is_valid_json_whatever_the_name(string name)
    {
        // The name goes in raw, and parsing the result must give it back unchanged, which proves
        // the escaping loses nothing.
        string json = Unit.ErrorTrackingJson("ChaseModeOriginSprite11_" + name);
        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.Equal("CSError_Track_Record_KEY", doc.RootElement.GetProperty("MSG_ID").GetString());
        Assert.Equal("ChaseModeOriginSprite11_" + name, doc.RootElement.GetProperty("RecodeKey").GetString());
        if (!name.Contains('"') && !name.Contains('\\') && !name.Contains('\n'))
            Assert.Equal("{\"MSG_ID\":\"CSError_Track_Record_KEY\",\"RecodeKey\":\"ChaseModeOriginSprite11_" + name + "\"}", json);
    }
}
