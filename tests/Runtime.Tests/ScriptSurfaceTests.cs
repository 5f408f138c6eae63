/*
 * Checks ScriptSurface against a live script state from StartScripts, once by reading bindings and
 * once by feeding it lists that have to fail. Both tests share s_kingdom, the exact list for
 * CSKingdomGroupMgr: the first test shows that it passes, so each failure in the second comes from
 * the one entry changed there.
 */
using Varn.Engine;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests;

/// <summary>The surface reader itself: it sees what is bound, with its kind, and flags what a list leaves out.</summary>
public sealed class ScriptSurfaceTests : SceneFixture
{
    private static readonly (string, Seen)[] s_kingdom =
    [
        ("InitKindomKeyMap", Seen.StaticMethod), ("SetSize", Seen.StaticMethod), ("Init", Seen.StaticMethod),
        ("ServerToLocalPos", Seen.StaticMethod), ("LocalToServerPos", Seen.StaticMethod),
    ];

    [Fact]
    public void Reads_static_and_instance_members_with_their_kinds()
    {
        var host = StartScripts();
        ScriptSurface.AssertExactly(host.State, typeof(CSKingdomGroupMgr), null, s_kingdom);

        var helper = new GameObject("pick").AddComponent<HeroSceneTouchHelper>();
        // Reading through a live component yields instance kinds, where the kingdom list holds
        // only static ones.
        var seen = ScriptSurface.Read(host.State, "HeroSceneTouchHelper", helper);
        Assert.Equal(Seen.InstanceField, seen["m_heroSceneCamera"]);
        Assert.Equal(Seen.InstanceMethod, seen["GetWorldPosition"]);
        Assert.Equal(Seen.InstanceMethod, seen["GetComponent"]);
        Assert.Equal(Seen.InstanceReadOnly, seen["Transform"]);
        Assert.False(seen.ContainsKey("HeroColliderName"));
    }

    [Fact]
    public void A_member_missing_left_off_the_list_or_of_another_kind_fails()
    {
        var host = StartScripts();
        // InitKindomKeyMap is bound but no longer listed.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() =>
            ScriptSurface.AssertExactly(host.State, typeof(CSKingdomGroupMgr), null, [.. s_kingdom[1..]]));
        // The name is listed again, so only its kind, field instead of method, can cause the
        // failure.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() =>
            ScriptSurface.AssertExactly(host.State, typeof(CSKingdomGroupMgr), null, [.. s_kingdom[1..], ("InitKindomKeyMap", Seen.StaticField)]));
        // The reverse case: listed but not bound.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() =>
            ScriptSurface.AssertExactly(host.State, typeof(CSKingdomGroupMgr), null, [.. s_kingdom, ("Missing", Seen.StaticMethod)]));
    }
}
