using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// Formation states: the state table of the rows (standing state, chase speed and mode, move state), the move attack
/// and the turn test of a fight, a march at speed 0, the march's end on unscaled time, and death.
/// </summary>
public sealed class FormationStateTests : TroopFixture
{
    private const int Infantry = 1, Cavalry = 2, Archery = 3;
    private const int IDLE = 0, MOVE = 1, FIGHT = 2, DEAD = 3, SET_AROUND = 4;

    private static List<Unit> Figures(Formation f) =>
        f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Select(s => (Unit)s.m_unit!).ToList();

    private Formation TwoRows(float x = 0f, float z = 0f, float fx = 0f, float fz = 1f)
    {
        StartGame();
        SetDistance(5000f, 5000f);   // level 2: one sub-row per visual row
        Formation f = NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4)))), x, z, fx, fz);
        Formation.SetCampS(f, 0);
        return f;
    }

    /// <summary>One row of eight, so that no close-up moves slots while a test watches the figures.</summary>
    private Formation OneRow(float x = 0f, float z = 0f)
    {
        StartGame();
        SetDistance(5000f, 5000f);
        Formation f = NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 8)))), x, z);
        Formation.SetCampS(f, 0);
        return f;
    }

    private static void State(Formation f, int state, float cx, float cz, float tx, float tz, float speed) =>
        Formation.SetStateS(f, state, new Vector2(cx, cz), new Vector2(tx, tz), speed);

    // state, speed given → standing (sprite) state, chase speed, chase mode (0 steer, 1 straight), move state (0 STATIC, 1 CHASE)
    public static TheoryData<int, float, int, float, int, int> Table => new()
    {
        { IDLE, 3f, 0, 1.5f, 1, 1 },          // m_move_speed 1 × factor 1 × 1.5
        { MOVE, 4f, 1, 6f, 1, 1 },            // 4 × 1.5
        { FIGHT, 4f, 2, 1.5f, 1, 1 },         // first call, on the spot, no turn: CHASE, speed untouched
        { SET_AROUND, 3f, 1, 1.35f, 1, 1 },   // 1 × 0.9 × 1.5
        { 7, 3f, 0, 1.5f, 1, 0 },             // any other value: the standing state IDLE, nothing else
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_row_of_the_state_table_sets_the_standing_state_the_chase_speed_and_the_move_state(
        int state, float speed, int sprite, float chaseSpeed, int mode, int moveState)
    {
        Formation f = TwoRows();
        foreach (Unit u in Figures(f)) u.m_chase_move_speed_real = 1.5f;
        State(f, state, 0f, 0f, 0f, 10f, speed);
        List<Unit> figures = Figures(f);
        Assert.Equal(8, figures.Count);
        Assert.All(figures, u =>
        {
            Assert.Equal(sprite, u.m_cur_sprite_logical_state);
            Assert.Equal(chaseSpeed, u.m_chase_move_speed_real, 3);
            Assert.Equal(mode, (int)u.m_chase_mode);
            Assert.Equal(moveState, (int)u.m_move_state);
            Assert.False(u.m_isMoveAtk);
        });
        Assert.All(f.m_row_dict.Values, r => Assert.Equal(state, r.m_curState));
        Assert.Equal(state, (int)f.m_formation_state);
    }

    [Fact]
    public void A_second_fight_call_releases_figures_waiting_after_a_move_attack_and_dead_empties_every_row()
    {
        Formation f = OneRow();
        State(f, FIGHT, 0f, 0f, 0f, 10f, 2f);                  // arms
        ResourceMgr.s_ticktick = 1f;
        State(f, FIGHT, 0f, 3f, 0f, 10f, 2f);                  // 3 away: a move attack
        List<Unit> figures = Figures(f);
        Assert.All(figures, u => Assert.Equal((0, true, 1), ((int)u.m_chase_mode, u.m_isMoveAtk, (int)u.m_move_state)));
        Assert.All(figures, u => Assert.Equal(2f, u.m_chase_move_speed_real));   // forced: the speed given
        Frames(30);                                             // they arrive and wait on their slots, walking
        Assert.All(figures, u => Assert.True(u.m_waitStatic));
        Assert.All(figures, u => Assert.Equal(1, (int)u.m_move_state));

        State(f, FIGHT, 0f, 3f, 0f, 10f, 2f);                  // on the spot again: the rows already fight
        Assert.All(figures, u => Assert.Equal(((int)UnitBase.MOVE_STATE.CHASE, false), ((int)u.m_move_state, u.m_isMoveAtk)));
        State(f, FIGHT, 0f, 3f, 0f, 10f, 2f);                  // not a move attack, after one: NUMBER releases the waiting
        Assert.All(figures, u => Assert.Equal(((int)UnitBase.MOVE_STATE.STATIC, false), ((int)u.m_move_state, u.m_waitStatic)));

        int deaths = Live("fx/die");
        State(f, DEAD, 0f, 3f, 0f, 10f, 0f);
        Assert.Equal(deaths + 8, Live("fx/die"));
        Assert.All(f.m_row_dict.Values, r => Assert.True(r.CheckSquareRowIsEmpty()));
        Assert.Equal(0, Live("fig/inf"));
        Assert.Equal(0, Live("unit_dummy"));
        State(f, IDLE, 0f, 3f, 0f, 10f, 1f);                   // later states find no figures and fail on none
        Assert.Empty(Errors);
    }

    // distance to the fight's position, seconds to the server tick, speed given → the speed the figures are forced to
    [Theory]
    [InlineData(3f, 2f, 4f, 1.5f)]    // arrives with the tick: 3 ÷ 2
    [InlineData(1f, 0.5f, 4f, 7f)]    // under 0.9 s to the tick: speed 0, so the row keeps its last speed
    [InlineData(10f, 2f, 4f, 4f)]     // farther than the tick allows: the speed given
    public void A_move_attack_arrives_with_the_next_tick(float distance, float tick, float speed, float forced)
    {
        Formation f = OneRow();
        State(f, MOVE, 0f, 0f, 0f, 10f, 7f);   // the rows' own speed becomes 7
        State(f, FIGHT, 0f, 0f, 0f, 10f, speed);
        ResourceMgr.s_ticktick = tick;
        State(f, FIGHT, 0f, distance, 0f, 20f, speed);
        Assert.All(Figures(f), u => Assert.Equal(forced, u.m_chase_move_speed_real, 4));
        Assert.All(Figures(f), u => Assert.True(u.m_isMoveAtk));
        Assert.Equal(new Vector3(0f, 0f, distance), f.Transform.Position);   // the formation stands at the given point
    }

    [Fact]
    public void A_fight_at_0_2_or_nearer_turns_on_the_spot_and_stays_where_it_is()
    {
        Formation f = OneRow(5f, 5f);
        State(f, FIGHT, 5f, 5f, 5f, 10f, 2f);
        State(f, FIGHT, 5f, 5.2f, 15f, 5f, 2f);      // 0.2 away: no move attack; the target lies east
        Assert.Equal(new Vector3(5f, 0f, 5f), f.Transform.Position);
        Assert.Equal(90f, Common.GetAngle360(Vector3.forward, f.Transform.Forward), 2);
        Assert.All(Figures(f), u => Assert.Equal(0, (int)u.m_chase_mode));   // a quarter turn: the figures steer
    }

    // facing before, facing of the target direction, turn threshold → the figures steer (a turn) or walk straight
    [Theory]
    [InlineData(350f, 10f, 22.5f, false)]   // 20° across north, in one octant: no turn
    [InlineData(10f, 30f, 22.5f, true)]     // another octant
    [InlineData(30f, 50f, 22.5f, false)]    // one octant, 20°
    [InlineData(30f, 50f, 10f, true)]       // 20° beyond a threshold of 10
    [InlineData(95f, 110f, 22.5f, false)]
    [InlineData(0f, 180f, 22.5f, true)]
    [InlineData(5f, 340f, 22.5f, true)]     // 25° across north: beyond the threshold
    public void The_turn_test_takes_the_octant_and_the_smaller_angle(float before, float after, float threshold, bool turns)
    {
        Vector2 Dir(float a) => new(MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f));
        Vector2 d = Dir(before);
        Formation f = TwoRows(0f, 0f, d.x, d.y);
        f.m_minRotateAngle = threshold;
        State(f, FIGHT, 0f, 0f, Dir(after).x * 10f, Dir(after).y * 10f, 2f);
        Assert.All(Figures(f), u => Assert.Equal(turns ? 0 : 1, (int)u.m_chase_mode));
        Assert.Equal(after, Common.GetAngle360(Vector3.forward, f.Transform.Forward), 1);
    }

    [Fact]
    public void A_march_at_speed_0_warns_once_per_row_and_once_for_the_formation_and_walks_at_1()
    {
        Formation f = TwoRows();
        State(f, MOVE, 0f, 0f, 0f, 6f, 0f);
        Assert.Equal(3, Warnings.Count(w => w == "Square : invalid move_speed"));
        Assert.Equal((1f, 6f), (f.m_move_speed, f.m_move_time));
        Assert.All(Figures(f), u => Assert.Equal(1.5f, u.m_chase_move_speed_real, 4));
        Assert.All(f.m_row_dict.Values, r => Assert.Equal(1f, r.m_move_speed));
    }

    [Fact]
    public void A_march_slides_from_start_to_target_on_unscaled_time_and_ends_there_with_the_figures_on_their_slots()
    {
        Formation f = TwoRows();
        Time.TimeScale = 0f;   // the game paused: marches go on
        try
        {
            State(f, MOVE, 0f, 0f, 6f, 8f, 5f);   // 10 units at 5: 2 s
            Assert.Equal(2f, f.m_move_time, 4);
            Assert.Equal(36.87f, Common.GetAngle360(Vector3.forward, f.Transform.Forward), 1);
            Frames(10);
            Assert.Equal(3f, f.Transform.Position.x, 3);
            Assert.Equal(4f, f.Transform.Position.z, 3);
            Frames(10);
            Assert.Equal(new Vector3(6f, 0f, 8f), f.Transform.Position);
            Assert.Equal(0f, f.m_move_time);
            Frames(40);
            Assert.Equal(new Vector3(6f, 0f, 8f), f.Transform.Position);
            Assert.All(Figures(f), u => Assert.Equal(UnitBase.MOVE_STATE.STATIC, u.m_move_state));
            Assert.All(Figures(f), u => Assert.Same(u.m_dummy!.Transform, u.Transform.Parent));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_zero_direction_keeps_the_facing_with_a_line()
    {
        Formation f = TwoRows(0f, 0f, 1f, 0f);
        State(f, IDLE, 2f, 2f, 2f, 2f, 1f);
        Assert.Contains("formation direction----------------------- is zero", Infos);
        Assert.Equal(90f, Common.GetAngle360(Vector3.forward, f.Transform.Forward), 2);
        Assert.Equal(new Vector3(2f, 0f, 2f), f.Transform.Position);
    }

    [Fact]
    public void Hero_figures_learn_the_formation_state()
    {
        StartGame();
        SetDistance(5000f, 5000f);
        Formation f = NewFormation(FormationInfo(0, (0, HeroEntry(10001, 1, 2)), (Infantry, RowInfo((1, 4)))));
        State(f, FIGHT, 0f, 0f, 0f, 10f, 1f);
        var hero = f.m_row_dict[0].m_dummy_array[0].m_unit!.GetComponent<TextureSheetAnimationHero>()!;
        Assert.Equal(FIGHT, hero.FormationState);
        State(f, SET_AROUND, 0f, 0f, 0f, 10f, 1f);
        Assert.Equal(SET_AROUND, hero.FormationState);
    }
}
