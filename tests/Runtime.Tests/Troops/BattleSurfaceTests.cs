/*
 * Checks the boundary between the battle's C# classes and Lua from both sides: ScriptSurface
 * compares what a type offers with an expected list or with nothing, then Lua chunks drive the
 * same objects and C# asserts on their fields. Objects pass into Lua as globals on Host.State (f,
 * camp, g), so StartBattle comes first in each test. The plain formation and the camp share one
 * member list, FormationMembers, so a member added to or taken from Formation's script surface has
 * to change there, and both tests then judge it.
 */
using Varn.Engine;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// What the scripts see of the battle's classes, walked from a real Lua state: the formation's state members (with
/// its 2D points and colour values), the camp's branch behind the same formation surface, the guardian's figure
/// table and model figure, and the queue and debug display that the scripts never reach. The guardian's own list is
/// walked beside its behaviour (GuardianFormationTests).
/// </summary>
public sealed class BattleSurfaceTests : BattleFixture
{
    /// <summary>
    /// Common is the formation type handed to FormationInfo; the other three are row keys, used
    /// again to look rows up in m_row_dict.
    /// </summary>
    private const int Common = 0, Infantry = 1, Cavalry = 2, Archery = 3;

    /// <summary>Everything a formation shows the scripts: the build, the states and the close-up flags, the camp switch.</summary>
    private static readonly (string, Seen)[] FormationMembers =
    [
        ("InitFormationS", Seen.StaticMethod), ("InitPositionS", Seen.StaticMethod), ("SetStateS", Seen.StaticMethod),
        ("SetFormationInfoS", Seen.StaticMethod), ("GetShowPositionS", Seen.StaticMethod), ("FadeIn_S", Seen.StaticMethod),
        ("FadeOut_S", Seen.StaticMethod), ("SetRadiusS", Seen.StaticMethod), ("SetHeroLevelUpEffectiveS", Seen.StaticMethod),
        ("SetCampS", Seen.StaticMethod), ("SetBeAtkEffectCampS", Seen.StaticMethod), ("TriggerSkillS", Seen.StaticMethod),
        ("SetTargetMovableS", Seen.StaticMethod), ("ReservedFunc1S", Seen.StaticMethod), ("ReservedFunc2S", Seen.StaticMethod),
        ("ReservedFunc3S", Seen.StaticMethod), ("ReservedFunc4S", Seen.StaticMethod), ("ReservedFunc5S", Seen.StaticMethod),
        ("ReservedFunc6S", Seen.StaticMethod), ("TransformAtkFormationImmediately", Seen.InstanceMethod),
        ("m_square_pos_offset", Seen.InstanceField), ("m_formation_state", Seen.InstanceField),
        ("m_curBeHitEffect", Seen.InstanceField), ("max_row_number", Seen.InstanceField),
        ("ENMU_SQUARE_STAT", Seen.Nested), ("ENMU_SQUARE_TYPE", Seen.Nested), ("ENUM_FORMATION_CAMP", Seen.Nested),
    ];

    /// <summary>
    /// Goes from the static picture to the live one: the member list and the hidden types first,
    /// then a chunk that uses the listed calls on the same formation.
    /// </summary>
    [Fact]
    public void A_formation_shows_its_state_calls_with_2d_points_and_hides_its_rows_queue_and_debug_display()
    {
        StartBattle();
        // The rows must be built before the checks, because the SquareRow tested as hidden is
        // taken from this formation's m_row_dict.
        Formation f = NewFormation(FormationInfo(Common, (Infantry, RowInfo((1, 4))), (Cavalry, RowInfo((2, 4))), (Archery, RowInfo((3, 4)))));
        ScriptSurface.AssertExactly(Host.State, typeof(Formation), f, FormationMembers);
        ScriptSurface.AssertHidden(Host.State, typeof(Formation.AtkEffectParam), new Formation.AtkEffectParam());
        ScriptSurface.AssertHidden(Host.State, typeof(Formation.AtkSingleEffect), new Formation.AtkSingleEffect());
        ScriptSurface.AssertHidden(Host.State, typeof(SquareRow), f.m_row_dict[Infantry]);
        ScriptSurface.AssertHidden(Host.State, typeof(FormationLodUpdateMgr), Queue);
        ScriptSurface.AssertHidden(Host.State, typeof(FormationDebugHelper), new GameObject("d").AddComponent<FormationDebugHelper>());

        Host.State["f"] = f;
        // The chunk returns six values, read below as r[0] to r[5]. The two calls with wrong
        // argument types go through pcall, which turns a failure into false and an error value, so
        // the chunk still reaches its return.
        object?[] r = Host.State.DoString("""
            local S = Formation.ENMU_SQUARE_STAT
            Formation.SetCampS(f, Formation.ENUM_FORMATION_CAMP.Enemy)
            Formation.SetBeAtkEffectCampS(f, Formation.ENUM_FORMATION_CAMP.Mine)   -- the stored camp decides
            local effect = f.m_curBeHitEffect
            f:TransformAtkFormationImmediately(S.FIGHT, false)
            Formation.SetStateS(f, S.MOVE, Vector2(0, 0), Vector2(0, 6), 3)
            local ok, e = pcall(Formation.SetStateS, f, S.FIGHT, 0, 0, 1)
            local ok2, e2 = pcall(Formation.InitFormationS, f, "0", 1, 1, 1, 1, "")
            return effect, f.m_formation_state, ok, tostring(e), ok2, tostring(e2)
            """);
        // The camp was stored as Enemy and the later call passed Mine. If the argument counted,
        // the effect would be m_beHitEffectEnemy, the one a Mine formation shows.
        Assert.Equal(f.m_beHitEffect, r[0]);
        // Lua hands numbers back as doubles, hence 1.0. The value is MOVE, so the refused change
        // to FIGHT that followed left the state as it was.
        Assert.Equal(1.0, r[1]);
        Assert.Equal(2f, f.m_move_time, 4);             // 6 units at 3 a second
        // The flag outlasts the later SetStateS to MOVE, which ran after the immediate call in the
        // same chunk.
        Assert.True(f.m_row_dict[Cavalry].m_isFirstRow);  // flagged by the immediate call
        Assert.Equal(false, r[2]);                        // points are Vector2 values, not numbers
        // The text must name the called function, which ties the failure to that call's arguments
        // and not to some other script error.
        Assert.Contains("SetStateS", (string)r[3]!);
        Assert.Equal(false, r[4]);                        // the build's colour is a Color value, not four numbers
        Assert.Contains("InitFormationS", (string)r[5]!);
    }

    /// <summary>
    /// A camp is fetched as a Formation and has to show exactly the plain formation's members,
    /// while its own class, its config and the config's helper offer the scripts nothing.
    /// </summary>
    [Fact]
    public void A_camp_is_driven_through_the_formation_surface_and_its_own_classes_stay_hidden()
    {
        StartBattle();
        var config = new GameObject("c").AddComponent<BarbarianFormationConfig>();
        ScriptSurface.AssertHidden(Host.State, typeof(FormationBarbarian), new GameObject("b").AddComponent<FormationBarbarian>());
        ScriptSurface.AssertHidden(Host.State, typeof(BarbarianFormationConfig), config);
        ScriptSurface.AssertHidden(Host.State, typeof(BarbarianFormationConfig.UnitDummyConfig), new BarbarianFormationConfig.UnitDummyConfig());
        ScriptSurface.AssertHidden(Host.State, typeof(BarbarianFormationConfigHelper), new GameObject("h").AddComponent<BarbarianFormationConfigHelper>());

        // Looked up by the base type on purpose: the scripts address a camp through the Formation
        // table, so this is the view they get.
        Formation camp = Mgr.Instantiate("camp")!.GetComponent<Formation>()!;
        ScriptSurface.AssertExactly(Host.State, typeof(Formation), camp, FormationMembers);
        Host.State["camp"] = camp;
        // Keys are rows; the entries hold a unit id, the present count and the full count. The
        // cavalry row carries two unit ids, 2 and 6, both at full strength.
        Host.State["counts"] = Counts((Infantry, [(1, 10, 10)]), (Cavalry, [(2, 10, 10), (6, 10, 10)]), (Archery, [(3, 10, 10)]));
        // Names the infantry alone, at 5 of 10, as an update to a camp that is already built.
        Host.State["losses"] = Counts((Infantry, [(1, 5, 10)]));
        // Order matters: the position and the ReservedFunc2S call precede the build, and the
        // losses come last because they need figures to take away.
        Host.State.DoString("""
            Formation.InitPositionS(camp, Vector2(0, 0), Vector2(0, 1))
            Formation.ReservedFunc2S(camp, "0")
            Formation.InitFormationS(camp, counts, Color(0.8, 0.3, 0.2, 1), "")
            Formation.SetFormationInfoS(camp, losses)
            """);
        // No frame runs between the script and these checks, so the figures counted below must
        // already stand when InitFormationS returns.
        Assert.False(camp.m_load_res_async);
        Assert.Equal(Formation.ENMU_SQUARE_TYPE.BARBARIAN, camp.m_formation_type);
        // Empty places are filtered out before counting: 5 ÷ 10 × 4 = 2 figures remain and the
        // other two places do not count.
        Assert.Equal(2, Figures(camp, 1).Count(u => u is not null));   // ⌈5 ÷ 10 × 4⌉ of the four axemen stand
    }

    /// <summary>
    /// The guardian's map and its model are reached from C# through GetGFM, yet a script can still
    /// set the model in motion with a skill call on FormationGuardian's own table.
    /// </summary>
    [Fact]
    public void The_guardians_figure_table_and_model_figure_stay_hidden_and_the_skill_reaches_the_model()
    {
        StartBattle();
        // Row 0 holds the single unit 10001 beside an ordinary infantry row.
        FormationGuardian g = NewGuardian(GuardianInfo((0, [(10001, 1, 1)]), (Infantry, [(1, 10, 10)])));
        GuardianFormationMap map = g.GetGFM();
        ScriptSurface.AssertHidden(Host.State, typeof(GuardianFormationMap), map);
        ScriptSurface.AssertHidden(Host.State, typeof(GuardianFormationMap.UnitDummyConfig), new GuardianFormationMap.UnitDummyConfig());
        ScriptSurface.AssertHidden(Host.State, typeof(UnitNoTex), map.Model);
        ScriptSurface.AssertHidden(Host.State, typeof(FormationGuardian.AtkEffectParam), new FormationGuardian.AtkEffectParam());
        ScriptSurface.AssertHidden(Host.State, typeof(FormationGuardian.AtkSingleEffect), new FormationGuardian.AtkSingleEffect());

        Host.State["g"] = g;
        Host.State.DoString("FormationGuardian.TriggerSkillS(g, '')");
        // Both effects are checked straight after the call with no frame run, so the skill has to
        // reach the model inside TriggerSkillS itself.
        Assert.True(map.Model!.m_syncBindObjPos);
        Assert.True(map.Model.GetComponent<Animation>()!.IsPlaying("golem_attack"));
    }
}
