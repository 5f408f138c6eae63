/*
 * Checks how EventDispather behaves when handlers change its list, or throw, while a pass is
 * running. One table-driven test registers three handlers, lets the scenario name choose an extra
 * action, runs Dispath twice and compares the letters recorded in each pass. A second test covers
 * an absent handler and a null one.
 */
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Core;

public class EventDispatherTests
{
    // Handlers A, B and C are added in that order; the scenario gives one of them an extra action, then
    // two passes run. Expected: the calls of each pass.
    [Theory]
    [InlineData("none", "ABC", "ABC")]
    [InlineData("B removes itself", "ABC", "AC")]
    [InlineData("C removes A", "ABC", "BC")]
    [InlineData("B removes A", "ABC", "BC")]
    [InlineData("A removes C", "AB", "AB")]
    [InlineData("A adds D", "ABCD", "ABCD")]
    [InlineData("B throws", "ABC", "ABC")]
    [InlineData("A adds A again", "ABC", "ABC")]
    [InlineData("B removes and adds itself", "ABC", "ACB")]
    public void Dispath_CallsEveryHandlerPresentAndNotRemovedBeforeItsTurnOnce(string scenario, string firstPass, string secondPass)
    {
        using var log = new LogCapture();
        var d = new EventDispather();
        var calls = new List<char>();
        // The lambdas capture these variables, not their values, so a handler can name itself or
        // one assigned later; all three are set before the first pass.
        EventDispather.EventHandler a = null!, b = null!, c = null!;
        EventDispather.EventHandler dh = () => calls.Add('D');
        bool once = true;
        a = () =>
        {
            calls.Add('A');
            if (!once) return;
            // A runs first in the pass, so it may use up the flag only in its own scenarios. In "B
            // removes A" it stays true and B's action can still run.
            once = scenario is not ("A removes C" or "A adds D" or "A adds A again");
            if (scenario == "A removes C") d.RemoveHandler(c);
            if (scenario == "A adds D") d.AddHandler(dh);
            if (scenario == "A adds A again") d.AddHandler(a);
        };
        b = () =>
        {
            calls.Add('B');
            if (scenario == "B removes itself" && once) { once = false; d.RemoveHandler(b); }
            if (scenario == "B removes A" && once) { once = false; d.RemoveHandler(a); }
            // Adding B again puts it at the end, giving ACB in the second pass, yet B is not
            // called twice in the first. A new handler such as D does run in the pass that adds
            // it.
            if (scenario == "B removes and adds itself" && once) { once = false; d.RemoveHandler(b); d.AddHandler(b); }
            if (scenario == "B throws") throw new InvalidOperationException("handler boom");
        };
        c = () =>
        {
            calls.Add('C');
            if (scenario == "C removes A" && once) { once = false; d.RemoveHandler(a); }
        };
        d.AddHandler(a);
        d.AddHandler(b);
        d.AddHandler(c);

        d.Dispath();
        Assert.Equal(firstPass, new string(calls.ToArray()));
        calls.Clear();
        d.Dispath();
        Assert.Equal(secondPass, new string(calls.ToArray()));
        // Each handler still registered runs once per pass, so the count matches the letters; a
        // repeated add of A leaves it at 3.
        Assert.Equal(secondPass.Length, d.Count);

        // The exception is logged once per pass and does not reach the caller, stop C or
        // unregister B.
        if (scenario == "B throws")
            Assert.Equal(2, log.Native.Count(l => l.StartsWith("System.InvalidOperationException: handler boom")));
        else
            Assert.Empty(log.Native);
    }

    [Fact]
    public void RemoveHandler_OfAnAbsentHandler_AndAddHandlerOfNull_ChangeNothing()
    {
        var d = new EventDispather();
        int n = 0;
        EventDispather.EventHandler h = () => n++;
        d.AddHandler(h);
        d.AddHandler(null);
        // A fresh lambda is a different delegate from h, so there is nothing to remove.
        d.RemoveHandler(() => n += 100);

        d.Dispath();

        Assert.Equal(1, n);
        Assert.Equal(1, d.Count);
    }
}
