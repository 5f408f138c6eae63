/*
 * Runs scripts that overwrite the binding's registry entries, call __gc by hand, leave handlers on
 * events or pass numbers an int cannot hold, then checks both the outcome and that the state still
 * works. Tests use the State inherited from LuaTestBase; those about disposal make a second
 * ScriptHost and dispose that one. ErrorOf turns an expected script failure into its message.
 * EventListeners.FailureLog and EngineLog.MessageLogged are static, so a test that hooks them must
 * undo it in a finally block, or later tests would report into its lists.
 */
using Varn.Engine;

namespace Varn.Lua.Tests;

/// <summary>What scripts can do to the binding on purpose or by mistake, and what they get for it.</summary>
public class HostileScriptTests : LuaTestBase
{
    /// <summary>
    /// The base constructor runs first, so the Lua state already exists when the engine loop is
    /// reset.
    /// </summary>
    public HostileScriptTests() => EngineLoop.Reset();

    /// <summary>
    /// Fails the test if the script runs without an error, so a caller needs no separate check that
    /// something was raised.
    /// </summary>
    private string ErrorOf(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => State.DoString(code));
        return e.LuaMessage;
    }

    // ---- the binding's registry entries ----

    // Each script replaces one kind of entry that the binding keeps in the registry.
    public static TheoryData<string, string, string> ReplacedEntries => new()
    {
        {
            "the weak object cache",
            """
            local reg = debug.getregistry()
            for k, v in pairs(reg) do
              local mt = type(v) == "table" and getmetatable(v)
              if mt and mt.__mode == "v" then reg[k] = 42 end
            end
            """,
            "return Widget.Shared.Name"
        },
        {
            "the metatable of a value type",
            """
            local reg, mt = debug.getregistry(), getmetatable(Vector3(1, 2, 3))
            for k, v in pairs(reg) do if rawequal(v, mt) then reg[k] = "not a table" end end
            """,
            "return Vector3(1, 2, 3).x"
        },
        {
            "the metatable of a class",
            """
            local reg, mt = debug.getregistry(), getmetatable(Widget.Shared)
            for k, v in pairs(reg) do if rawequal(v, mt) then reg[k] = false end end
            """,
            "return Widget('w2').Name"
        },
    };

    /// <summary>
    /// The order of the three steps matters: use the binding so that its entries exist, replace one
    /// of them, then use it again and expect an error. A replacement made before first use would
    /// find nothing to replace.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReplacedEntries))]
    public void ReplacingARegistryEntryOfTheBinding_GivesAClearError_AndTheStateGoesOn(string entry, string replace, string use)
    {
        // The entry text only labels the case in the test output; the discard keeps the parameter
        // from being unused.
        _ = entry;
        State.DoString("w = Widget.Shared v = Vector3(1, 2, 3)"); // the entries exist before they are replaced
        State.DoString(replace);

        string message = ErrorOf(use);

        Assert.Contains("registry", message);
        Assert.Contains("replaced by a script", message);
        // Mad is 1 + 2 * 3 = 7, so this shows that calls into C# still work after the error, and
        // the next line shows the same for plain Lua.
        Assert.Equal(7.0, Eval("Calc.Mad(1, 2, 3)"));
        Assert.Equal(3.0, Eval("1 + 2"));
    }

    [Fact]
    public void ReplacedHelperFunctionsOfTheBinding_AreMadeAgain_SoErrorsKeepTheirMessageAndTraceback()
    {
        // Overwrites the functions stored under userdata keys with the number 5. The proxy table
        // is made here because its __index function is used below to check that a read through a
        // metamethod still works.
        State.DoString("""
            local reg = debug.getregistry()
            for k, v in pairs(reg) do
              if type(k) == "userdata" and type(v) == "function" then reg[k] = 5 end
            end
            proxy = setmetatable({}, { __index = function(t, k) return k .. "!" end })
            """);

        var e = Assert.Throws<LuaScriptException>(() => State.DoString("error('boom')"));
        Assert.Contains("boom", e.LuaMessage);
        Assert.Contains("stack traceback", e.Traceback);
        // The key is absent from the proxy, so the read goes through __index, which appends the
        // exclamation mark.
        Assert.Equal("key!", State.GetTable("proxy")!.Get<string>("key"));
        Assert.Contains("bad argument", ErrorOf("Calc.Mad('x', 1, 2)"));
    }

    [Fact]
    public void ACacheEntryPointedAtAnotherObject_DoesNotHandOutThatObject()
    {
        // The three globals hold their objects strongly, so their entries in the weak table are
        // still there when the loop points the slots at b.
        State.DoString("""
            a = Widget("a") b = Widget("b") shared = Widget.Shared
            local reg = debug.getregistry()
            for k, v in pairs(reg) do
              local mt = type(v) == "table" and getmetatable(v)
              if mt and mt.__mode == "v" then
                for slot in pairs(v) do v[slot] = b end
              end
            end
            """);
        // Widget.Shared must come back as itself although its slot now holds b. The next line
        // checks b, whose slot holds the right object, so a cache that merely refused every entry
        // pointing at b is not what is being tested.
        Assert.Equal("shared", Eval("Widget.Shared.Name"));
        Assert.Equal("b", Eval("b:Self().Name"));
    }

    [Fact]
    public void AForeignUserdataWithOurMetatable_IsNotTakenForOneOfOurs()
    {
        // newproxy(false) makes a bare userdata, and debug.setmetatable then gives it the
        // metatable of Widget. Having that metatable must not be enough to pass as a Widget, so
        // Describe finds no overload for it.
        string message = ErrorOf("""
            local fake = newproxy(false)
            debug.setmetatable(fake, getmetatable(Widget.Shared))
            return Calc.Describe(fake)
            """);
        Assert.Contains("no overload", message);
        Assert.Equal("widget shared", Eval("Calc.Describe(Widget.Shared)"));
    }

    // ---- __gc called by hand ----

    [Fact]
    public void GcCalledByHand_FreesNothing_SoLaterObjectsKeepTheirOwnUserdata()
    {
        var canvas = new GameObject("Canvas2");
        var other = new GameObject("Other");
        // The manual __gc calls cover a live object twice, a value type, a number, nil, a table
        // and a second live object. The fifty temporary widgets would then take over slots that
        // had been freed wrongly, and the comparison in "same" or the SetActive call would reach
        // the wrong object.
        State.DoString("""
            d = GameObject.Find("Other")
            local gc = getmetatable(d).__gc
            gc(d) gc(d)               -- by hand, twice, on a live userdata
            gc(Vector3(1, 2, 3)) gc(5) gc(nil) gc({})
            gc(GameObject.Find("Canvas2"))
            collectgarbage() collectgarbage()
            c = GameObject.Find("Canvas2")
            for i = 1, 50 do local tmp = Widget("w" .. i) end
            collectgarbage()
            same = GameObject.Find("Other") == d and GameObject.Find("Canvas2") == c
            d:SetActive(false)
            """);
        // Other was switched off through d, and Canvas2 stayed on, so d still leads to its own
        // object after gc(d) ran twice.
        Assert.False(other.ActiveSelf);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(true, Eval("same"));
        Assert.Equal("Canvas2", Eval("c.Name"));
    }

    [Fact]
    public void ACollectedUserdata_StillFreesItsSlot_SoItsObjectCanGo()
    {
        // The widget is made in a separate method so that this frame holds just the weak reference
        // to it.
        WeakReference widget = ScriptOwnedWidget();
        // The Lua side has to let go first: while the userdata is alive, the binding keeps the C#
        // object reachable and the collections below could not reclaim it.
        State.DoString("collectgarbage() collectgarbage() local s = Widget.Shared");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects that the first one found dead but that had to
        // wait for their finalizers.
        GC.Collect();
        Assert.False(widget.IsAlive);
    }

    /// <summary>
    /// Inlining could leave the widget or the result array in a stack slot of the calling test,
    /// which would keep the object alive and make the IsAlive check fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference ScriptOwnedWidget() => new(State.DoString("return Widget('only the script holds me')")[0]);

    // ---- handlers on C# events after the state is gone ----

    [Fact]
    public void HandlersOfADisposedState_LeaveTheEventsTheyWereOn()
    {
        var w = new Widget("w");
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        host.State.SetGlobal("w", w);
        // Three handlers are added and one is removed, which leaves two. The removal works only if
        // the function passed to remove_Clicked leads to a delegate equal to one added for it
        // before.
        host.State.DoString("""
            local function onClick(n) end
            w:add_Clicked(onClick)
            w:add_Clicked(function(n) end)
            w:add_Clicked(onClick)
            w:remove_Clicked(onClick)
            Screen.add_SizeChanged(function() end)
            """);
        Assert.Equal(2, w.HandlerCount);

        host.Dispose();

        Assert.Equal(0, w.HandlerCount);
        // Both events are raised after the disposal; a handler left behind would try to call into
        // a state that no longer exists.
        w.Click(1);
        Screen.SetSize(800, 600);
        Assert.Equal(800, Screen.Width);
    }

    [Fact]
    public void ADelegateOfADisposedStateHeldByAnEngineEvent_IsSkippedWithoutAWord()
    {
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        host.State.DoString("function f() end");
        var listeners = new UIEvent();
        // The listener is added from C#, not through a script's add_ call, so it is still on the
        // event when the state goes away. Invoke must then skip it without an exception or a log
        // entry.
        listeners.AddListener(host.State.GetFunction("f")!.ToDelegate<Action>());
        var logged = new List<string>();
        EngineLog.MessageLogged += OnLog;
        try
        {
            host.Dispose();
            listeners.Invoke();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Empty(logged);

        void OnLog(EngineLogLevel level, string text, Exception? e) => logged.Add(text);
    }

    [Fact]
    public void AFailingListenerOfAnEngineEvent_IsReported_AndTheOthersStillRun()
    {
        var reported = new List<Exception>();
        // Saved so that the finally block can restore whatever was set before, which may be null.
        Action<Exception>? saved = EventListeners.FailureLog;
        EventListeners.FailureLog = reported.Add;
        try
        {
            State.DoString("""
                calls = 0
                Screen.add_SizeChanged(function() error("listener boom") end)
                Screen.add_SizeChanged(function() calls = calls + 1 end)
                """);
            // The two sizes differ by one in width, so the second call is a change of size as
            // well. Each change runs both listeners, which gives two reports and a count of 2.
            Screen.SetSize(640, 480);
            Screen.SetSize(641, 480);
        }
        finally
        {
            EventListeners.FailureLog = saved;
        }
        Assert.Equal(2.0, Eval("calls"));
        Assert.Equal(2, reported.Count);
        Assert.Contains("listener boom", reported[0].Message);
    }

    // Each script puts a failing listener and then a counting one on a UI event, then makes the event fire twice.
    public static TheoryData<string, string, Action> UIEventsScriptsReach => new()
    {
        {
            "a canvas group's Changed",
            """
            local cg = GameObject("group"):AddComponent(CanvasGroup)
            cg:add_Changed(function(g) error("listener boom") end)
            cg:add_Changed(function(g) if g == cg then calls = calls + 1 end end)
            cg.Alpha = 0.5
            cg.Alpha = 0.25
            """,
            () => { }
        },
        {
            "Canvas.BeforeRender",
            """
            GameObject("canvas"):AddComponent(Canvas)
            Canvas.add_BeforeRender(function() error("listener boom") end)
            Canvas.add_BeforeRender(function() calls = calls + 1 end)
            """,
            () => { EngineLoop.Current.RunFrame(); EngineLoop.Current.RunFrame(); }
        },
    };

    /// <summary>
    /// Both cases must end with the same figures: the event fires twice, the failing listener is
    /// reported twice, and the counting listener after it still runs twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(UIEventsScriptsReach))]
    public void AFailingScriptListenerOfAUIEvent_IsReported_AndTheOthersStillRun(string uiEvent, string script, Action fire)
    {
        _ = uiEvent;
        var reported = new List<Exception>();
        Action<Exception>? saved = EventListeners.FailureLog;
        EventListeners.FailureLog = reported.Add;
        try
        {
            // The counter must exist before the script's listeners run, since adding 1 to nil
            // would itself be an error and would be reported too.
            State.DoString("calls = 0");
            State.DoString(script);
            // Does nothing for the canvas group, whose script already fired Changed by setting
            // Alpha to two values. For the canvas it runs two frames, and each raises BeforeRender
            // once.
            fire();
        }
        finally
        {
            EventListeners.FailureLog = saved;
        }
        Assert.Equal(2.0, Eval("calls"));
        Assert.Equal(2, reported.Count);
        Assert.All(reported, e => Assert.Contains("listener boom", e.Message));
    }

    [Fact]
    public void AScriptDelegateOnAUIEvent_IsSkippedWithoutAWord_OnceItsStateIsDisposed()
    {
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        host.State.DoString("function f() end");
        var go = new GameObject("group");
        CanvasGroup cg = go.AddComponent<CanvasGroup>();
        // Handed over as plain delegates, so disposing the state does not take them off.
        cg.Changed += host.State.GetFunction("f")!.ToDelegate<Action<CanvasGroup>>();
        // Kept in a variable so that the finally block can take this same delegate off again.
        // BeforeRender is static and would otherwise carry it into later tests, whereas Changed
        // belongs to the group made here.
        Action before = host.State.GetFunction("f")!.ToDelegate<Action>();
        Canvas.BeforeRender += before;
        var reported = new List<Exception>();
        var logged = new List<string>();
        Action<Exception>? saved = EventListeners.FailureLog;
        EventListeners.FailureLog = reported.Add;
        EngineLog.MessageLogged += OnLog;
        try
        {
            host.Dispose();
            // Setting Alpha raises Changed on the group; the added Canvas and the frame after it
            // raise BeforeRender. Both events then reach a delegate whose state is gone.
            cg.Alpha = 0.5f;
            go.AddComponent<Canvas>();
            EngineLoop.Current.RunFrame();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            EventListeners.FailureLog = saved;
            Canvas.BeforeRender -= before;
        }
        Assert.Empty(reported);
        Assert.Empty(logged);

        void OnLog(EngineLogLevel level, string text, Exception? e) => logged.Add(text);
    }

    [Fact]
    public void AStaticSlotOfScriptDelegates_LosesTheFunctionsOfADisposedState_AndKeepsTheRest()
    {
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        host.State.DoString("function f() end");
        State.DoString("calls = 0 function g() calls = calls + 1 end");
        int csharpCalls = 0;
        Action fromGone = host.State.GetFunction("f")!.ToDelegate<Action>();
        Action fromLive = State.GetFunction("g")!.ToDelegate<Action>();
        Action? single = fromGone;
        // Three kinds of target share one slot: a function of the state about to be disposed, a
        // plain C# lambda and a function of the state that stays.
        Action? combined = (Action)Delegate.Combine(fromGone, (Action)(() => csharpCalls++), fromLive);
        Action? live = fromLive;
        Assert.False(ScriptDelegates.IsGone(combined));

        host.Dispose();

        Assert.True(ScriptDelegates.IsGone(single));
        // One gone function among the three is enough for IsGone to be true of the whole
        // combination.
        Assert.True(ScriptDelegates.IsGone(combined));
        Assert.False(ScriptDelegates.IsGone(live));
        // Live works on the variable itself: with nothing left to keep it returns null and also
        // sets the slot to null.
        Assert.Null(ScriptDelegates.Live(ref single));
        Assert.Null(single);
        // With nothing to remove, the same delegate instance comes back rather than a rebuilt one.
        Assert.Same(fromLive, ScriptDelegates.Live(ref live));
        // The remaining two targets are returned and also written back to the slot, so later reads
        // of the slot no longer see the gone function.
        Action kept = ScriptDelegates.Live(ref combined)!;
        Assert.Same(kept, combined);
        // A single call runs the lambda once and g once, so both counters go from 0 to 1.
        kept();
        Assert.Equal(1, csharpCalls);
        Assert.Equal(1.0, Eval("calls"));
    }

    // ---- numbers for integer parameters ----

    [Theory]
    [InlineData("Screen.SetSize(1e308, 1e308)", "bad argument #1 to 'Screen.SetSize' ('newWidth': a whole number from -2147483648 to 2147483647 expected, got 1e+308)")]
    [InlineData("Screen.SetSize(800, 0/0)", "bad argument #2 to 'Screen.SetSize' ('newHeight': a whole number from -2147483648 to 2147483647 expected, got nan)")]
    [InlineData("Screen.SetSize(math.huge, 600)", "'newWidth': a whole number from -2147483648 to 2147483647 expected, got inf")]
    [InlineData("Screen.SetSize(800, -math.huge)", "'newHeight': a whole number from -2147483648 to 2147483647 expected, got -inf")]
    [InlineData("Screen.SetSize(2^31, 600)", "got 2147483648)")]
    [InlineData("Screen.SetSize(-2^31 - 1, 600)", "got -2147483649)")]
    [InlineData("Calc.Flip(1e10)", "bad argument #1 to 'Calc.Flip' ('m': a whole number from -2147483648 to 2147483647 expected, got 10000000000)")]
    [InlineData("Calc.Bytes(0/0)", "bad argument #1 to 'Calc.Bytes' ('n': a whole number")]
    [InlineData("Calc.Sum(1, 2, 1e300)", "bad argument #3 to 'Calc.Sum'")]
    [InlineData("Calc.Count({ 1, 0/0 })", "element [2]: a whole number")]
    [InlineData("Widget.Shared.Count = 1e100", "'Count': a whole number from -2147483648 to 2147483647 expected, got 1e+100")]
    public void NumbersAnIntegerParameterCannotHold_RaiseAnErrorNamingTheParameter(string call, string expected)
    {
        // The cases sit on and beyond the edges of int: 2^31 is 2147483648, one above the largest
        // value, and -2^31 - 1 is one below the smallest. NaN and the infinities are refused too,
        // as are bad values inside a params list, a table element and a property.
        string message = ErrorOf(call);
        Assert.Contains(expected, message);
        Assert.Equal(7.0, Eval("Calc.Mad(1, 2, 3)"));
    }

    [Fact]
    public void NumbersInRange_AreTruncatedAsBefore()
    {
        // The fraction is dropped, not rounded, so 1023.9 becomes 1023. The smallest int is
        // accepted exactly.
        State.DoString("Screen.SetSize(1023.9, 767.2) Widget.Shared.Count = -2147483648");
        Assert.Equal((1023, 767), (Screen.Width, Screen.Height));
        Assert.Equal(int.MinValue, Widget.Shared.Count);
        Assert.Equal(6.0, Eval("Calc.Sum(1, 2, 3.9)"));
        // The whole part is what has to fit: 2147483647.5 is above the largest int but truncates
        // to it. Eval puts "return" before its text, so the assignment has to sit inside a
        // function that is called at once.
        Assert.Equal(2147483647.0, Eval("(function() Widget.Shared.Count = 2147483647.5 return Widget.Shared.Count end)()"));
        // Shared is static, so the count is put back for the tests that follow.
        Widget.Shared.Count = 0;
    }

    [Fact]
    public void TableFieldsReadAsIntegers_AreCheckedToo()
    {
        // The range rule also holds when C# reads a table field, but there the failure is a
        // LuaTypeException that names the field instead of a script error that names an argument.
        State.DoString("cfg = { width = 1e12, ok = 12 }");
        LuaTable cfg = State.GetTable("cfg")!;
        Assert.Equal(12, cfg.GetInt("ok"));
        var e = Assert.Throws<LuaTypeException>(() => cfg.GetInt("width"));
        Assert.Contains("field 'width': a whole number from -2147483648 to 2147483647 expected, got 1000000000000", e.Message);
    }
}
