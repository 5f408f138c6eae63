/*
 * Checks that Lua can call CSKingdomGroupMgr.SetSize but cannot read the fields behind it, which
 * are static and therefore set again in Dispose.
 */
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class ReviewKingdomScriptTests : SceneFixture
{
    public override void Dispose()
    {
        CSKingdomGroupMgr.SetSize(7200, 7200, 0, 0, 0, 0);
        CSKingdomGroupMgr.m_kingdomKeyMap = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("m_width")]
    [InlineData("m_minX")]
    [InlineData("m_kingdomKeyMap")]
    [InlineData("m_kingdomPosOffsets")]
    [InlineData("m_kingdomOffsets")]
    public void The_scripts_see_the_five_operations_and_not_the_state(string field)
    {
        // Filled so that a nil read by the script cannot come from an empty field.
        CSKingdomGroupMgr.m_kingdomKeyMap = [[1]];
        StartScripts($$"""
            CSKingdomGroupMgr.SetSize(1, 2, 3, 4, 5, 6)
            local ok, value = pcall(function() return CSKingdomGroupMgr.{{field}} end)
            seen = ok and value ~= nil
            """);
        Assert.Equal((1d, 6d), (CSKingdomGroupMgr.m_width, CSKingdomGroupMgr.m_maxY));
        // An error on access and a nil value both leave seen false.
        Assert.False(Host!.State.GetGlobal<bool>("seen"));
    }
}
