/*
 * Drives a formation through SetStateS and compares slot positions before and after, since the
 * close-up moves slots and the figures then chase them. The field m_atkTick counts the fight
 * calls: 1 is armed, 2 is closed up, and leaving the fight after a close-up sets it back to 0.
 * Positions are captured before the state calls because the expected shifts are worked out from
 * the open layout. A rebuild through UpdateLodNow replaces the slots, so tests that cross one
 * compare by index or by front line and not by slot object.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// The attack close-up: armed by a fight's first call, closed by its second, opened by the next state; immediate
/// in a LOD rebuild; rows sorted by their front z; the first row's gap, the last row's flag, the sub-row steps and
/// the lines of missing sub-row keys.
/// </summary>
public sealed class FormationCloseUpTests : TroopFixture
{
    /// <summary>
    /// Keys of m_row_dict, given from front to back in the layout that ThreeRows builds.
    /// </summary>
    private const int Infantry = 1, Cavalry = 2, Archery = 3;
    private const int IDLE = 0, FIGHT = 2, DEAD = 3;

    /// <summary>Three rows of four at LOD 1: each row one visual row of 9 figures in sub-rows of 4 and 5.</summary>
    private Formation ThreeRows(float distance = 500f)
    {
        // The distance is set before the formation is built because it decides the level of
        // detail: 500 gives LOD 1 with two sub-rows a row, 50 gives LOD 0 with three.
        StartGame();
        SetDistance(distance, distance);
        Formation f = NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4))), (Archery, RowInfo((3, 4)))));
        Formation.SetCampS(f, 0);
        return f;
    }

    /// <summary>
    /// Sends the same two points whatever the state, so the formation's own place and facing do not
    /// change between calls and slot positions stay comparable.
    /// </summary>
    private static void State(Formation f, int state) => Formation.SetStateS(f, state, new Vector2(0f, 0f), new Vector2(0f, 10f), 1f);

    /// <summary>Every slot's position in the formation's space.</summary>
    private static Dictionary<UnitDummy, Vector3> Places(Formation f) =>
        f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).ToDictionary(s => s, s => f.Transform.InverseTransformPoint(s.Transform.Position));

    /// <summary>
    /// Walks the whole cycle: armed without movement, closed up with figures chasing, figures at
    /// rest, and opened again to the starting layout.
    /// </summary>
    [Fact]
    public void The_first_fight_call_arms_the_second_closes_up_and_the_next_state_opens_up()
    {
        Formation f = ThreeRows();
        SquareRow inf = f.m_row_dict[Infantry], cav = f.m_row_dict[Cavalry], arc = f.m_row_dict[Archery];
        Assert.All(f.m_row_dict.Values, r => Assert.Equal(2, r.GetInnerRowNum()));
        Dictionary<UnitDummy, Vector3> open = Places(f);
        // Both front lines are read while the rows are open; their difference is the distance the
        // second row has to cover.
        float front = inf.GetInnerFirstRowZ(), second = cav.GetInnerFirstRowZ();

        State(f, FIGHT);
        Assert.Equal(1, f.m_atkTick);
        Assert.Equal(open, Places(f));

        State(f, FIGHT);
        Assert.Equal(2, f.m_atkTick);
        // Three rows of two sub-rows make six steps. With v = 6 the step is 1: the cavalry's
        // sub-rows move 6 and 5 forward, the archery's 4 and 3, and the infantry stays.
        float v = front - second, step = v / 6f;   // six sub-rows in the ordinary rows
        Dictionary<UnitDummy, Vector3> closed = Places(f);
        foreach ((SquareRow row, float offset) in new[] { (inf, 0f), (cav, v), (arc, v - 2f * step) })
        {
            Dictionary<int, List<UnitDummy>> groups = row.GetDummyByInnerRow();
            foreach (var (key, slots) in groups)
            {
                // Rounds half up, so the larger half goes to the left: 4 slots split 2 and 2, 5
                // slots split 3 and 2.
                int half = (int)MathF.Floor(slots.Count * 0.5f + 0.5f);
                for (int i = 0; i < slots.Count; i++)
                {
                    float dz = row == inf ? 0f : offset - key * step;
                    // The second row's front sub-row alone parts in the middle: one half moves
                    // 0.75 left, the other 0.75 right, which widens the gap by 1.5.
                    float dx = row == cav && key == 0 ? (i < half ? -0.75f : 0.75f) : 0f;
                    Assert.Equal(open[slots[i]].z + dz, closed[slots[i]].z, 4);
                    Assert.Equal(open[slots[i]].x + dx, closed[slots[i]].x, 4);
                }
            }
        }
        Assert.Equal(front, cav.GetInnerFirstRowZ(), 4);   // the second row's front sub-row on the front line
        // m_isFirstRow marks the first row that moves up, here the cavalry, and not the row
        // standing in front.
        Assert.Equal((false, true, false), (inf.m_isFirstRow, cav.m_isFirstRow, arc.m_isFirstRow));
        Assert.Equal((false, false, true), (inf.m_isLastRow, cav.m_isLastRow, arc.m_isLastRow));
        Assert.All(cav.m_dummy_array.Concat(arc.m_dummy_array), s =>
        {
            Assert.Equal(UnitBase.MOVE_STATE.CHASE, UnitOn(s).m_move_state);
            Assert.Equal(1.8f, UnitOn(s).m_chase_move_speed_real, 4);   // 1.2 × 1.5
        });
        // Forty frames of 100 ms give the figures four seconds to reach their slots, after which
        // they must have stopped chasing.
        Frames(40);
        Assert.All(f.m_row_dict.Values.SelectMany(r => r.m_dummy_array), s => Assert.Equal(UnitBase.MOVE_STATE.STATIC, UnitOn(s).m_move_state));

        State(f, IDLE);
        Assert.Equal(0, f.m_atkTick);
        Dictionary<UnitDummy, Vector3> reopened = Places(f);
        // Compared within a tolerance, since the slots are moved back by the offsets and not
        // rebuilt.
        foreach (var (slot, p) in open)
        {
            Assert.Equal(p.x, reopened[slot].x, 4);
            Assert.Equal(p.z, reopened[slot].z, 4);
        }
        Assert.Null(cav.m_dummy_array_byrow);   // the opened rows forget their grouping
        Assert.Null(arc.m_dummy_array_byrow);
        // Opening also sets the figures chasing, at 1.5 instead of the 1.8 used for closing.
        Assert.All(cav.m_dummy_array, s =>
        {
            Assert.Equal(UnitBase.MOVE_STATE.CHASE, UnitOn(s).m_move_state);
            Assert.Equal(1.5f, UnitOn(s).m_chase_move_speed_real, 4);
        });
    }

    /// <summary>
    /// The count stays at 1 here, unlike after a full close-up, where leaving the fight brings it
    /// to 0. No slot had moved, so there is nothing to open.
    /// </summary>
    [Fact]
    public void A_fight_that_ends_before_its_second_call_stays_armed()
    {
        Formation f = ThreeRows();
        Dictionary<UnitDummy, Vector3> open = Places(f);
        State(f, FIGHT);
        State(f, IDLE);
        Assert.Equal(1, f.m_atkTick);
        Assert.Equal(open, Places(f));
    }

    /// <summary>
    /// Two ways to have nothing to close up: a single row stops the count at 1, while a second row
    /// without slots lets it reach 2 but moves nothing.
    /// </summary>
    [Fact]
    public void One_row_or_one_row_with_slots_does_not_close_up()
    {
        StartGame();
        SetDistance(500f, 500f);
        Formation one = NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 8)))));
        Dictionary<UnitDummy, Vector3> before = Places(one);
        State(one, FIGHT);
        State(one, FIGHT);
        Assert.Equal(1, one.m_atkTick);   // with only one row nothing happens
        Assert.Equal(before, Places(one));

        Formation two = NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4)))), 20f);
        // A count of 0 empties the cavalry but keeps its entry in m_row_dict, which is why the row
        // can still be asked whether it is empty.
        Formation.SetFormationInfoS(two, FormationInfo(0, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 0)))));
        Assert.True(two.m_row_dict[Cavalry].CheckSquareRowIsEmpty());
        before = Places(two);
        State(two, FIGHT);
        State(two, FIGHT);
        Assert.Equal(2, two.m_atkTick);
        Assert.Equal(before, Places(two));
        Assert.False(two.m_row_dict[Infantry].m_isFirstRow);
    }

    [Fact]
    public void The_rows_are_taken_by_their_front_z_not_by_their_order()
    {
        Formation f = ThreeRows();
        SquareRow inf = f.m_row_dict[Infantry], cav = f.m_row_dict[Cavalry], arc = f.m_row_dict[Archery];
        Vector3 p = inf.Transform.LocalPosition;
        // Puts the infantry 5 behind the archery, so the order from the front becomes cavalry,
        // archery, infantry.
        inf.Transform.LocalPosition = new Vector3(p.x, p.y, arc.Transform.LocalPosition.z - 5f);   // the infantry now stands last
        Vector3 cavBefore = cav.m_dummy_array[0].Transform.LocalPosition;
        State(f, FIGHT);
        State(f, FIGHT);
        // The tuple reads cavalry, infantry, archery. The archery is now second from the front and
        // takes the flag that the cavalry has in the usual order.
        Assert.Equal((false, false, true), (cav.m_isFirstRow, inf.m_isFirstRow, arc.m_isFirstRow));
        Assert.True(inf.m_isLastRow);
        Assert.Equal(cavBefore, cav.m_dummy_array[0].Transform.LocalPosition);   // the front row stays
        Assert.Equal(cav.GetInnerFirstRowZ(), arc.GetInnerFirstRowZ(), 4);
    }

    /// <summary>
    /// The rebuild looks at the formation's state: in a fight it closes the new slots up without a
    /// chase, in another state it leaves them open and clears the count.
    /// </summary>
    [Fact]
    public void A_rebuild_reapplies_the_close_up_at_once_while_fighting_and_clears_it_otherwise()
    {
        Formation f = ThreeRows();
        State(f, FIGHT);
        State(f, FIGHT);
        Frames(40);
        // Kept as plain numbers in row order, because the slot objects themselves are replaced by
        // the rebuild.
        float[] closed = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Select(s => s.Transform.LocalPosition.z).ToArray();

        f.UpdateLodNow();   // new figures and slots, closed up at once: the figures stand on the moved slots
        Assert.Equal(2, f.m_atkTick);
        List<UnitDummy> slots = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).ToList();
        Assert.Equal(closed.Length, slots.Count);
        for (int i = 0; i < slots.Count; i++) Assert.Equal(closed[i], slots[i].Transform.LocalPosition.z, 4);
        // A figure at rest and parented to its slot shows that the rebuild placed it there
        // directly, with no chase left to finish.
        Assert.All(slots, s => Assert.Equal((UnitBase.MOVE_STATE.STATIC, s.Transform), (UnitOn(s).m_move_state, UnitOn(s).Transform.Parent)));

        // the state field written by a script: the rebuild opens the rows at once
        f.m_formation_state = Formation.ENMU_SQUARE_STAT.IDLE;
        // Writing the field bypasses SetStateS, so nothing has opened the rows yet; the rebuild is
        // the first to act on the new state.
        f.UpdateLodNow();
        Assert.Equal(0, f.m_atkTick);
        Assert.All(f.m_row_dict.Values, r => Assert.False(r.m_hasAtkFormation));
        ThreeRowsOpenAgain(f);
    }

    /// <summary>
    /// Compares with a newly built formation at the same distance. The values are local to the
    /// rows, so where the two formations stand is irrelevant, and they must match exactly because
    /// these slots were built afresh and not moved back.
    /// </summary>
    private void ThreeRowsOpenAgain(Formation f)
    {
        Formation fresh = NewFormation(FormationInfo(0, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4))), (Archery, RowInfo((3, 4)))));
        float[] a = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Select(s => s.Transform.LocalPosition.z).ToArray();
        float[] b = fresh.m_row_dict.Values.SelectMany(r => r.m_dummy_array).Select(s => s.Transform.LocalPosition.z).ToArray();
        Assert.Equal(b, a);
    }

    /// <summary>
    /// The front row's grouping survives opening, so a rebuild has to replace it; otherwise the
    /// second row would align with slots that no longer exist.
    /// </summary>
    [Fact]
    public void A_close_up_after_a_rebuild_reads_the_new_slots_of_the_front_row()
    {
        Formation f = ThreeRows();
        SquareRow inf = f.m_row_dict[Infantry], cav = f.m_row_dict[Cavalry];
        State(f, FIGHT);
        State(f, FIGHT);   // the front row groups its slots, though it never moves
        State(f, IDLE);
        SetDistance(50f, 50f);
        f.UpdateLodNow();  // LOD 0: other slots, three sub-rows a row
        // Works the front line out from the slots themselves and not through GetInnerFirstRowZ, so
        // the expected value does not lean on the row's stored grouping.
        float Front(SquareRow r) => r.m_dummy_array.Max(s => s.Transform.LocalPosition.z) + r.Transform.LocalPosition.z;
        float infFront = Front(inf);
        State(f, FIGHT);
        State(f, FIGHT);
        Assert.Equal(infFront, Front(inf), 4);
        Assert.Equal(infFront, Front(cav), 4);   // the second row closes up to the front row's new front line
    }

    /// <summary>
    /// Leaving the fight by death must not shift slots as opening does, for they have already gone
    /// back to their pool.
    /// </summary>
    [Fact]
    public void Death_after_a_close_up_leaves_the_released_slots_alone()
    {
        Formation f = ThreeRows();
        State(f, FIGHT);
        State(f, FIGHT);
        // The list is copied before the death, while the rows still hold their slots.
        List<UnitDummy> slots = f.m_row_dict.Values.SelectMany(r => r.m_dummy_array).ToList();
        State(f, DEAD);
        Assert.Equal(0, f.m_atkTick);
        Assert.All(slots, s => Assert.Equal(Vector3.zero, s.Transform.Position));   // parked where the pool put them
    }

    /// <summary>
    /// Takes the middle sub-row out of the cavalry, which leaves keys 0 and 2, and checks that both
    /// directions of the move warn about key 1 and carry on.
    /// </summary>
    [Fact]
    public void A_missing_sub_row_key_is_reported_when_closing_and_when_opening()
    {
        Formation f = ThreeRows(50f);   // LOD 0: three sub-rows per row
        SquareRow cav = f.m_row_dict[Cavalry];
        Assert.Equal(3, cav.GetInnerRowNum());
        // ToList takes a copy first, since the loop removes entries from the very list it selects
        // from.
        foreach (UnitDummy slot in cav.m_dummy_array.Where(s => cav.GetSubRowNum(s) == 1).ToList())
        {
            cav.m_dummy_array.Remove(slot);
            ResourceMgr.GetInstance().Destroy(slot.m_unit!.GameObject);
            ResourceMgr.GetInstance().Destroy(slot.GameObject);
        }
        // Dropping the stored grouping forces a new one without key 1; the old one would still
        // list the destroyed slots.
        cav.m_dummy_array_byrow = null;
        List<UnitDummy> back = cav.m_dummy_array.Where(s => cav.GetSubRowNum(s) == 2).ToList();
        float[] backZ = back.Select(s => s.Transform.LocalPosition.z).ToArray();

        State(f, FIGHT);
        State(f, FIGHT);
        Assert.Contains("atk: dummy_array_byrow not contains key ---- 1", Warnings);
        // Two groups remain, so the walk covers keys 0 and 1: key 1 is missing and key 2 is not
        // reached, which leaves the back sub-row where it was.
        Assert.Equal(backZ, back.Select(s => s.Transform.LocalPosition.z).ToArray());   // its keys stop at the group count
        State(f, IDLE);
        Assert.Contains("Normal: dummy_array_byrow not contains key ---- 1", Warnings);
    }

    /// <summary>
    /// The direct call sets the row flags without touching m_atkTick, which counts the fight calls
    /// made through SetStateS.
    /// </summary>
    [Fact]
    public void Entering_a_fight_at_once_flags_the_rows_by_their_front_z()
    {
        Formation f = ThreeRows();
        f.TransformAtkFormationImmediately(FIGHT, false);
        Assert.Equal((false, true, false), (f.m_row_dict[Infantry].m_isFirstRow, f.m_row_dict[Cavalry].m_isFirstRow, f.m_row_dict[Archery].m_isFirstRow));
        Assert.True(f.m_row_dict[Archery].m_isLastRow);
        Assert.Equal(0, f.m_atkTick);
    }
}
