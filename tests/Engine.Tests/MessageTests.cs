/*
 * Checks how messages sent by method name find their receivers and choose an overload. The nested
 * components record each call, in a list or a counter, and the tests send to one object, down the
 * tree or up it and then read those records. All receiving methods are private, so the lookup must
 * not depend on visibility.
 */
namespace Varn.Engine.Tests;

public class MessageTests : EngineCoreTest
{
    /// <summary>
    /// Logs calls in order with their argument, so a test can see both which overload ran and what
    /// it was given.
    /// </summary>
    private sealed class Spawnable : Behaviour
    {
        public readonly List<string> Got = new();
        private void OnSpawn() => Got.Add("spawn");
        private void OnDespawn() => Got.Add("despawn");
        private void ClipEvent(string name) => Got.Add("clip " + name);
        private void Damage(int amount) => Got.Add("damage " + amount);
        private void Both() => Got.Add("both()");
        private void Both(string s) => Got.Add("both(" + s + ")");
    }

    private class BaseReceiver : Component
    {
        public int Count;
        /// <summary>
        /// Private in the base class, where a plain reflection lookup on the derived type would not
        /// return it; DerivedReceiver exists to check that it is still found.
        /// </summary>
        private void OnSpawn() => Count++;
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
    }

    private sealed class Thrower : Component
    {
        private void OnSpawn() => throw new InvalidOperationException("bad receiver");
    }

    [Fact]
    public void Messages_reach_every_component_with_the_method_and_skip_the_rest()
    {
        var go = new GameObject("x");
        var a = go.AddComponent<Spawnable>();
        var b = go.AddComponent<Spawnable>();
        // Switching off the component does not keep messages away from it: b must log the same
        // calls as a.
        b.Enabled = false;
        var derived = go.AddComponent<DerivedReceiver>();

        go.SendMessage("OnSpawn");
        // No component has this method, and the call must pass without an error.
        go.SendMessage("NobodyHasThis");
        go.SendMessage("OnDespawn");

        Assert.Equal(new[] { "spawn", "despawn" }, a.Got);
        Assert.Equal(new[] { "spawn", "despawn" }, b.Got);
        Assert.Equal(1, derived.Count);
    }

    /// <summary>
    /// A null argument reaches a string parameter as null, logged as empty text, and an int
    /// parameter as 0. Where both forms exist, null picks the one without a parameter, and so does
    /// the 3, since it does not fit the string one.
    /// </summary>
    [Theory]
    [InlineData("ClipEvent", "attack", "clip attack")]
    [InlineData("ClipEvent", null, "clip ")]
    [InlineData("Damage", 7, "damage 7")]
    [InlineData("Damage", null, "damage 0")]
    [InlineData("Both", null, "both()")]
    [InlineData("Both", "s", "both(s)")]
    [InlineData("Both", 3, "both()")]
    public void Message_arguments_pick_the_matching_overload(string method, object? arg, string expected)
    {
        var go = new GameObject("x");
        var s = go.AddComponent<Spawnable>();
        go.SendMessage(method, arg);
        Assert.Equal(new[] { expected }, s.Got);
    }

    [Fact]
    public void A_failing_receiver_does_not_stop_the_others()
    {
        var go = new GameObject("x");
        // The failing component is added before the counting one, so the count of 1 shows that
        // delivery went on after the exception. The exception must not reach the caller either, or
        // the test would fail here.
        go.AddComponent<Thrower>();
        var after = go.AddComponent<DerivedReceiver>();
        go.SendMessage("OnSpawn");
        Assert.Equal(1, after.Count);
    }

    [Fact]
    public void Broadcast_reaches_active_descendants()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var off = new GameObject("off");
        off.Transform.SetParent(root.Transform);
        off.SetActive(false);
        var r0 = root.AddComponent<DerivedReceiver>();
        var r1 = child.AddComponent<DerivedReceiver>();
        var r2 = off.AddComponent<DerivedReceiver>();
        root.BroadcastMessage("OnSpawn");
        child.SendMessageUpwards("OnSpawn");
        // The broadcast gives root and child one call each, and the upward send from the child
        // adds one to both. The inactive child gets neither.
        Assert.Equal(new[] { 2, 2, 0 }, new[] { r0.Count, r1.Count, r2.Count });
    }
}
