/*
 * Drives the territory entry points from Lua and checks the game objects they leave in the
 * tactical and strategic lists. Run sends a script to the fixture's host, the script calls
 * TerritoryMgr, and the assertions read the lines' points, colours, parents and active state back
 * through the fixture. Tactical lines are replaced by every update, while strategic ones hang
 * under a common root and are cleared separately. Most scripts first set grid 18 with distance 9,
 * which makes an outline cell as wide as a block and keeps the expected points easy to work out.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Territory;

/// <summary>Territory updates from script tables, the two kinds of lines, and what the scripts see.</summary>
public sealed class TerritoryScriptTests : TerritoryFixture
{
    /// <summary>
    /// Builds a block table with grid indices, not world units, and red as the default colour. Zero
    /// counts as true in Lua, so an explicit 0 for red is kept: block(7, 5, 5, 0, 1, 0) is green.
    /// </summary>
    private const string Helpers = """
        function block(a, x, y, r, g, b) return { allianceId = a, gridPosX = x, gridPosY = y, lineColor = Color(r or 1, g or 0, b or 0, 1) } end
        """;

    /// <summary>
    /// The helper text goes in front of each script, so every call can use block. Calls within one
    /// test share a Lua state, which the fixture makes on first use.
    /// </summary>
    private void Run(string code) => Lua.DoString(Helpers + "\n" + code);

    [Fact]
    public void Each_alliance_of_an_update_gets_its_outlines_in_the_order_it_first_appears_coloured_by_its_last_block()
    {
        // Alliance 7 comes first and its blocks (5, 5) and (6, 5) touch, giving x 90 to 126 and y
        // 90 to 108, hence a start at (90, 99). Alliance 3 has a gap at column 1 and gets two
        // lines. The colours differ within each alliance to show that the last one wins: blue over
        // green, yellow over red.
        Run("""
            TerritoryMgr.SetGridSize(18, 18, 9)
            TerritoryMgr.UpdateTerritoryS({
              { type = "normal", uvStep = 0, width = 1, list = {
                  block(7, 5, 5, 0, 1, 0), block(3, 0, 0, 1, 0, 0), block(7, 6, 5, 0, 0, 1), block(3, 2, 0, 1, 1, 0) } },
            }, nil)
            """);
        Assert.Equal(3, Tactical.Count); // alliance 7: one rectangle; alliance 3: two separate squares
        LodTerritoryLine first = LineOf(Tactical[0]);
        Assert.Equal(new Vector2(90, 99), first.m_posArray[0]);
        Assert.Equal(new Color(0, 0, 1, 1), first.m_color);
        Assert.Equal(new Color(1, 1, 0, 1), LineOf(Tactical[1]).m_color);
        Assert.Equal(new Vector2(0, 9), LineOf(Tactical[1]).m_posArray[0]);
        Assert.Equal(new Vector2(36, 9), LineOf(Tactical[2]).m_posArray[0]);
        Assert.All(Tactical, go => Assert.Null(go.Transform.Parent));
    }

    [Fact]
    public void An_update_replaces_the_tactical_lines_and_leaves_the_strategic_ones()
    {
        Run("""
            TerritoryMgr.SetGridSize(18, 18, 9)
            TerritoryMgr.CreateLineFromCache_S({ Vector2(0, 0), Vector2(50, 0), Vector2(50, 50) }, 0, 1, nil, Color(1, 1, 1, 1))
            TerritoryMgr.UpdateTerritoryS({ { list = { block(1, 0, 0) } } }, nil)
            """);
        GameObject old = Assert.Single(Tactical);
        GameObject strategic = Assert.Single(Strategic);
        Run("TerritoryMgr.UpdateTerritoryS({ { list = { block(1, 4, 4) } } }, nil)");
        // The old line is examined after a frame has run, so the test does not require the update
        // to destroy it on the spot.
        Player.Run(1);
        Assert.True(old.IsDestroyed);
        Assert.Single(Tactical);
        Assert.False(strategic.IsDestroyed);
        Assert.Same(TerritoryMgr.territoryLineRoot, strategic.Transform.Parent);
        Assert.Equal(TerritoryMgr.TerritoryLineRootName, strategic.Transform.Parent!.GameObject.Name);
        Run("TerritoryMgr.UpdateTerritoryS({}, nil)"); // an empty update only clears
        Player.Run(1);
        Assert.Empty(Tactical);
    }

    [Fact]
    public void Fake_blocks_join_only_the_entries_whose_type_is_active()
    {
        // The fake block (1, 0) lies beside alliance 1's real block, so joining it shows as one
        // rectangle 36 wide. The passive entry must come out with its own block alone.
        Run("""
            TerritoryMgr.SetGridSize(18, 18, 9)
            local fake = { block(9, 10, 10), block(1, 1, 0) }
            TerritoryMgr.UpdateFakeTerritoryS({
              { type = "active", list = { block(1, 0, 0) } },
              { type = "passive", list = { block(2, 20, 20) } },
              { type = "active", list = {} },
            }, nil, fake)
            """);
        // Entry 1: alliance 1 (its block and the fake one beside it: one rectangle) and alliance 9; entry 2: alliance 2
        // alone; entry 3: the fake blocks again.
        Assert.Equal(5, Tactical.Count);
        Assert.Equal(new[] { new Vector2(0, 9), new Vector2(0, 0), new Vector2(36, 0), new Vector2(36, 18), new Vector2(0, 18), new Vector2(0, 9) },
            LineOf(Tactical[0]).m_posArray);
        Assert.Equal(new Vector2(180, 189), LineOf(Tactical[1]).m_posArray[0]);
        Assert.Equal(new Vector2(360, 369), LineOf(Tactical[2]).m_posArray[0]);
        // With an empty list the fake blocks alone set the order, so alliance 9 precedes alliance
        // 1. In the first entry alliance 1 came first because its real block is read before the
        // fake ones.
        Assert.Equal(new Vector2(180, 189), LineOf(Tactical[3]).m_posArray[0]);
        Assert.Equal(new Vector2(18, 9), LineOf(Tactical[4]).m_posArray[0]);
    }

    /// <summary>
    /// Each row pairs the Lua text of a block having one defect with a word the error must contain.
    /// The string '1' is refused although Lua itself could convert it to a number.
    /// </summary>
    public static TheoryData<string, string> BadBlocks => new()
    {
        { "{ gridPosX = 1, gridPosY = 1, lineColor = Color(1, 0, 0, 1) }", "allianceId" },
        { "{ allianceId = 2, gridPosX = '1', gridPosY = 1, lineColor = Color(1, 0, 0, 1) }", "gridPosX" },
        { "{ allianceId = 2, gridPosX = 1, lineColor = Color(1, 0, 0, 1) }", "gridPosY" },
        { "{ allianceId = 2, gridPosX = 1, gridPosY = 1, lineColor = 5 }", "lineColor" },
        { "7", "table expected" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void A_bad_block_table_ends_the_update_with_an_error_keeping_the_lines_made_before_it(string bad, string field)
    {
        Run("TerritoryMgr.SetGridSize(18, 18, 9)");
        // The doubled dollar sign makes {{bad}} the insertion, so the single braces of the Lua
        // tables stay literal.
        var e = Assert.ThrowsAny<LuaException>(() => Run($$"""
            TerritoryMgr.UpdateTerritoryS({
              { list = { block(1, 0, 0) } },
              { list = { block(2, 5, 5), {{bad}} } },
            }, nil)
            """));
        Assert.Contains(field, e.Message);
        // Entries are numbered from 1, as in Lua.
        Assert.Contains("territory entry 2", e.Message);
        // The valid block of alliance 2 precedes the bad one and still yields no line, so an
        // entry's blocks are all read before its lines are made.
        Assert.Single(Tactical); // the first entry's line stays; the second entry made none
    }

    [Fact]
    public void Tactical_lines_show_and_hide_together_and_destroyed_ones_are_skipped()
    {
        Run("TerritoryMgr.SetGridSize(18, 18, 9) TerritoryMgr.UpdateTerritoryS({ { list = { block(1, 0, 0), block(2, 3, 3), block(3, 6, 6) } } }, nil)");
        // Destroying the object directly leaves its dead reference in the list, which keeps
        // indexes 0 and 2 valid for the checks and gives the later calls an entry to skip.
        EngineObject.DestroyImmediate(Tactical[1]);
        Run("TerritoryMgr.SetShowTerritoryLine(false)");
        Assert.False(Tactical[0].ActiveSelf);
        Assert.False(Tactical[2].ActiveSelf);
        Run("TerritoryMgr.SetShowTerritoryLine(true)");
        Assert.True(Tactical[2].ActiveSelf);
        // The first flag clears the tactical lines, the second the strategic ones.
        Run("TerritoryMgr.ClearAllLine_S(true, false)");
        Assert.Empty(Tactical);
        Assert.Empty(Errors); // the destroyed entry was not released again
    }

    [Fact]
    public void Hiding_the_strategic_lines_deactivates_their_root_and_stops_their_rebuilds()
    {
        Run("""
            TerritoryMgr.CreateLineFromCache_S({ Vector2(0, 0), Vector2(50, 0) }, 0, 1, nil, Color(1, 1, 1, 1))
            TerritoryMgr.CreateLineFromCache_S({ Vector2(0, 10), Vector2(50, 10) }, 0, 1, nil, Color(1, 1, 1, 1))
            """);
        EngineObject.DestroyImmediate(Strategic[0]);
        LodTerritoryLine line = LineOf(Strategic[1]);
        Run("TerritoryMgr.SetStrategicShow_S(false)");
        // Hiding works at two levels: the shared root goes inactive, and each living line also has
        // its update flag turned off. Showing has to undo both.
        Assert.False(TerritoryMgr.territoryLineRoot.GameObject.ActiveSelf);
        Assert.False(line.m_canUpdate);
        Run("TerritoryMgr.SetStrategicShow_S(true)");
        Assert.True(TerritoryMgr.territoryLineRoot.GameObject.ActiveSelf);
        Assert.True(line.m_canUpdate);
        Run("TerritoryMgr.ClearAllLine_S(false, true)");
        Assert.Empty(Strategic);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_strategic_root_is_made_again_when_it_is_gone()
    {
        Transform root = TerritoryMgr.territoryLineRoot;
        Assert.Same(root, TerritoryMgr.territoryLineRoot);
        EngineObject.DestroyImmediate(root.GameObject);
        Transform again = TerritoryMgr.territoryLineRoot;
        Assert.NotSame(root, again);
        Assert.False(again.IsDestroyed);
        // The name is written out here instead of taken from the constant, so a change to the
        // constant fails this test.
        Assert.Equal("AllTerritoryLine", again.GameObject.Name);
    }

    [Fact]
    public void Bad_grid_sizes_from_a_script_raise_a_clear_error()
    {
        // A distance of 0.5 is below the minimum, and the engine's exception reaches the script as
        // a Lua error. The distance then still has the fixture's start value of 1.
        var e = Assert.ThrowsAny<LuaException>(() => Run("TerritoryMgr.SetGridSize(18, 18, 0.5)"));
        Assert.Contains("at least 1", e.Message);
        Assert.Equal(1, TerritoryMgr.checkDis);
    }

    [Fact]
    public void The_scripts_see_exactly_the_territory_entry_points()
    {
        ScriptSurface.AssertExactly(Lua, typeof(TerritoryMgr), null,
            ("SetGridSize", Seen.StaticMethod), ("UpdateTerritoryS", Seen.StaticMethod), ("UpdateFakeTerritoryS", Seen.StaticMethod),
            ("SetShowTerritoryLine", Seen.StaticMethod), ("ClearAllLine_S", Seen.StaticMethod), ("CreateLineFromCache_S", Seen.StaticMethod),
            ("SetStrategicShow_S", Seen.StaticMethod));
        // An undefined global is nil in Lua, so type returns the string "nil" without raising an
        // error.
        foreach (string hidden in new[] { "TerritoryLineMgr", "LodTerritoryLine", "LinePolygon", "NewTerritoryMapItem", "TerritoryItem", "Pos2" })
            Assert.Equal("nil", Lua.DoString($"return type({hidden})")[0]);
    }
}
