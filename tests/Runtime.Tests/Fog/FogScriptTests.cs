/*
 * Drives FogSystem through a real ScriptHost, so that binding, argument conversion and error
 * passing are tested together with the fog code. Each test gets its own host, built in the
 * constructor and released in Dispose, and Run executes a piece of Lua and returns its results.
 * Scripts and C# work on the same static FogSystem, so a test can act on one side and check on the
 * other.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>What the scripts see of the fog and how their calls and mistakes arrive.</summary>
public sealed class FogScriptTests : FogFixture
{
    private readonly ScriptHost _host;

    public FogScriptTests()
    {
        // The assembly is registered before the host is initialised, so that its types are known
        // when the host sets up its bindings.
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
    }

    public override void Dispose()
    {
        // The host goes first, while what the base fixture set up is still there.
        _host.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _host.State.DoString(code);

    [Fact]
    public void The_scripts_see_exactly_the_fog_system_members_fade_groups_included()
    {
        // This list is the contract with the scripts: exposing, hiding or renaming a member of
        // FogSystem means changing it here too.
        ScriptSurface.AssertExactly(_host.State, typeof(FogSystem), null,
            ("InitFogSystem", Seen.StaticMethod), ("HasFogAt", Seen.StaticMethod), ("HasDisabledAt", Seen.StaticMethod),
            ("OpenFog", Seen.StaticMethod), ("AddFog", Seen.StaticMethod), ("AddTempOpenFog", Seen.StaticMethod),
            ("RemoveTempOpenFog", Seen.StaticMethod), ("IsAllFogClear", Seen.StaticMethod), ("HasGroupOpen", Seen.StaticMethod),
            ("IsAllOpenedArround", Seen.StaticMethod), ("BuildConnections", Seen.StaticMethod), ("GetConnection", Seen.StaticMethod),
            ("CanExploreTile", Seen.StaticMethod), ("ChangeLevel", Seen.StaticMethod), ("SaveDisabled", Seen.StaticMethod),
            ("LoadDisabled", Seen.StaticMethod), ("GetWorldHitPosition", Seen.StaticMethod), ("CreateFogAt", Seen.StaticMethod),
            ("ReleaseFogAt", Seen.StaticMethod), ("ClearFogMap", Seen.StaticMethod), ("ClearAllFogTileCache", Seen.StaticMethod),
            ("FogNumber", Seen.StaticField), ("LodLevel", Seen.StaticField), ("GROUP_SIZE", Seen.StaticField),
            ("CreateFadeGroup", Seen.StaticMethod), ("RemoveFadeGroupById", Seen.StaticMethod), ("RemoveFadeGroupByType", Seen.StaticMethod),
            ("FadeTile2Id", Seen.StaticMethod), ("FadeId2Tile", Seen.StaticMethod), ("ResetFadeObject", Seen.StaticMethod),
            ("FindFogClosestAt", Seen.StaticMethod), ("FindGroupForUseItem", Seen.StaticMethod), ("exploreSelected", Seen.StaticField));
    }

    [Fact]
    public void A_script_builds_the_grid_from_a_byte_string_and_works_it()
    {
        // Size 0 asks for the size to be worked out from the data. Lua counts from 1, so bytes[5]
        // is byte 4 and holds bits 32 to 39; the value 8 sets bit 3 of it, giving bit 35 = 5 × 10
        // + 3, which is cell (3, 5).
        object?[] r = Run("""
            local bytes = {}
            for i = 1, 13 do bytes[i] = string.char(0) end
            bytes[5] = string.char(8) -- cell (3, 5) of a grid of 10 is open
            FogSystem.InitFogSystem(0, table.concat(bytes), nil)
            local before = FogSystem.FogNumber
            FogSystem.OpenFog(1, 1)
            FogSystem.GROUP_SIZE = 4
            local g = FogSystem.FadeId2Tile(FogSystem.FadeTile2Id(12, 7))
            FogSystem.exploreSelected = Color(1, 0.5, 0.5, 1)
            return FogSystem.HasFogAt(3, 5, false), FogSystem.HasFogAt(2, 5, false), before, FogSystem.FogNumber, FogSystem.GROUP_SIZE, g.x, g.y
            """);
        // Lua numbers come back as doubles, hence 99.0. The count is 100 cells less the open one,
        // then 98 after OpenFog. The tile (12, 7) survives the trip through its id although 7 is
        // no multiple of the group size 4.
        Assert.Equal(new object?[] { false, true, 99.0, 98.0, 4.0, 12.0, 7.0 }, r);
        Assert.Equal(10, FogSystem.MapSize); // √(8 × 13) = 10.2
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), FogSystem.exploreSelected);
    }

    [Theory]
    [InlineData("FogSystem.InitFogSystem(10, string.rep(string.char(0), 5), nil)", "fewer than the 13")]
    [InlineData("FogSystem.InitFogSystem(10, nil, nil)", "no unlock data")]
    [InlineData("FogSystem.GROUP_SIZE = 0", "at least 1")]
    [InlineData("FogSystem.FindGroupForUseItem(0, 0.5, 1, 1)", "group size")]
    [InlineData("FogSystem.ReleaseFogAt(4, 4)", "has no fog tile")]
    public void Bad_calls_raise_a_clear_script_error(string call, string message)
    {
        // A valid grid of 8 comes first, so the MapSize check below can tell that a refused
        // initialisation with size 10 left it alone.
        FogSystem.InitFogSystem(8, AllFog(8), null);
        // The C# exception reaches the caller as a LuaException that must still carry the original
        // message text.
        var e = Assert.ThrowsAny<LuaException>(() => Run(call));
        Assert.Contains(message, e.Message);
        Assert.Equal(8, FogSystem.MapSize);
        // GROUP_SIZE is static and the script test above sets it to 4, so 5 has to be back in
        // place before each of these cases.
        Assert.Equal(5, FogSystem.GROUP_SIZE);
    }

    [Fact]
    public void The_fog_tile_and_fade_group_records_stay_out_of_the_scripts_sight()
    {
        // Looking up a hidden member yields nil instead of raising an error, so type returns the
        // string "nil". The tests in C# use MapSize freely, yet scripts must not see it.
        Assert.Equal("nil", Run("return type(FogSystem.FogTileCache)")[0]);
        Assert.Equal("nil", Run("return type(FogSystem.FadeGroup)")[0]);
        Assert.Equal("nil", Run("return type(FogSystem.MapSize)")[0]);
    }
}
