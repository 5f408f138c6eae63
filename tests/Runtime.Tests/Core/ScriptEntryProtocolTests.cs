/*
 * Drives the native library's script entry points directly with bare Lua states, without GameRoot
 * or scenes. StandInFolders supplies main.lua and the log and has to exist before
 * GameApp_initGame, which runs main.lua and then Start. After that, GameApp_update calls Update
 * and GameApp_SendMessageToLua calls OnNativeMessage in the state given last. Script errors do not
 * come back as exceptions; they end up in f.Log, so an empty log stands for a clean run.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Core;

public class ScriptEntryProtocolTests
{
    /// <summary>
    /// The variable loads keeps its old value and so counts the runs of main.lua within one state,
    /// while updates and messages go back to 0 at each run.
    /// </summary>
    private const string CountingMain = """
        loads = (loads or 0) + 1
        updates, messages = 0, 0
        function Update(dt) updates = updates + 1 end
        function OnNativeMessage(json) messages = messages + 1; last = json end
        """;

    [Fact]
    public void InitGame_SetsPackagePath_RunsMain_ThenCallsStart()
    {
        using var f = new StandInFolders("""
            order = "main"
            local m = require("helpers.math")
            local w = require("widgets")
            sum = m.add(2, 3)
            widget = w.name
            function Start() order = order .. ",start"; started_with_sum = sum end
            """);
        // The dot in "helpers.math" becomes a folder separator and is found through the ?.lua
        // pattern; "widgets" needs the ?/init.lua pattern. Both files must be written before
        // GameApp_initGame, when main.lua requires them.
        f.WriteScript("helpers/math.lua", "return { add = function(a, b) return a + b end }");
        f.WriteScript("widgets/init.lua", "return { name = 'panel' }");
        using var lua = new TestLua();

        EngineDll.GameApp_initGame(lua.L);

        Assert.Equal("main,start", lua.Global("order"));
        Assert.Equal(5.0, lua.Global("started_with_sum"));
        Assert.Equal("panel", lua.Global("widget"));
        lua.Run("path = package.path");
        // Compares the whole path, so Lua's default search entries must be gone.
        Assert.Equal($"{f.Scripts}/?.lua;{f.Scripts}/?/init.lua", lua.Global("path"));
        Assert.True(EngineDll.HasLiveState());
        Assert.Equal("", f.Log);
    }

    [Fact]
    public void Update_PassesTheMillisecondsSinceThePreviousTick()
    {
        using var f = new StandInFolders("""
            deltas = {}
            function Update(dt) deltas[#deltas + 1] = dt; count = #deltas; last = dt; total = (total or 0) + dt end
            """);
        using var lua = new TestLua();

        // Started before GameApp_initGame, so the elapsed time is an upper bound for the sum of
        // the deltas.
        var clock = Stopwatch.StartNew();
        EngineDll.GameApp_initGame(lua.L);
        EngineDll.GameApp_update();
        EngineDll.GameApp_update();
        Thread.Sleep(30);
        EngineDll.GameApp_update();
        var elapsed = clock.Elapsed.TotalMilliseconds;

        Assert.Equal(3.0, lua.Global("count"));
        var last = Assert.IsType<double>(lua.Global("last"));
        // The lower bound leaves 1 ms of tolerance on the 30 ms sleep. It also fixes the unit,
        // since a value in seconds would be near 0.03.
        Assert.InRange(last, 29.0, elapsed);
        var total = Assert.IsType<double>(lua.Global("total"));
        Assert.InRange(total, last, elapsed);
        lua.Run("nonneg = deltas[1] >= 0 and deltas[2] >= 0");
        Assert.Equal(true, lua.Global("nonneg"));
    }

    [Fact]
    public void SendMessageToLua_HandsTheTextToOnNativeMessage()
    {
        using var f = new StandInFolders(CountingMain);
        using var lua = new TestLua();
        EngineDll.GameApp_initGame(lua.L);

        // The umlaut and the sharp s show whether the text survives the encoding on the way into
        // Lua and back.
        const string json = "{\"cmd\":\"pay\",\"sku\":\"gems_100\",\"note\":\"größer\"}";
        EngineDll.GameApp_SendMessageToLua(json);
        Assert.Equal(json, lua.Global("last"));
        // A null text still calls OnNativeMessage and arrives as nil, which is why messages
        // reaches 2 and last becomes nil.
        EngineDll.GameApp_SendMessageToLua(null);
        Assert.Null(lua.Global("last"));
        Assert.Equal(2.0, lua.Global("messages"));
    }

    [Fact]
    public void MissingGlobals_AreSkippedSilently()
    {
        // This script defines none of the three callbacks, so the library has to skip each missing
        // one without a log line.
        using var f = new StandInFolders("ran = true");
        using var lua = new TestLua();
        EngineDll.GameApp_initGame(lua.L);
        EngineDll.GameApp_update();
        EngineDll.GameApp_SendMessageToLua("{}");
        Assert.Equal(true, lua.Global("ran"));
        Assert.Equal("", f.Log);
    }

    [Fact]
    public void SecondInitGame_StartsTheScriptsAgainInTheNewState()
    {
        using var f = new StandInFolders(CountingMain);
        // Disposed by hand further down and again at the end of its using scope, so a second
        // Dispose has to do no harm.
        using var first = new TestLua();
        using var second = new TestLua();

        EngineDll.GameApp_initGame(first.L);
        EngineDll.GameApp_update();
        EngineDll.GameApp_initGame(second.L);
        EngineDll.GameApp_update();
        EngineDll.GameApp_update();
        EngineDll.GameApp_SendMessageToLua("{\"n\":1}");

        // The first state got the one update made before the second GameApp_initGame; the two
        // later updates and the message went to the second state.
        Assert.Equal(1.0, first.Global("updates"));
        Assert.Equal(0.0, first.Global("messages"));
        Assert.Equal(1.0, second.Global("loads"));
        Assert.Equal(2.0, second.Global("updates"));
        Assert.Equal("{\"n\":1}", second.Global("last"));

        // Closing the state that was replaced must not make the library drop the current one.
        first.Dispose();
        Assert.True(EngineDll.HasLiveState());
        EngineDll.GameApp_update();
        Assert.Equal(3.0, second.Global("updates"));
    }

    [Fact]
    public void InitGameWithTheSameStateAgain_RunsMainAgainInIt()
    {
        using var f = new StandInFolders(CountingMain);
        using var lua = new TestLua();
        EngineDll.GameApp_initGame(lua.L);
        EngineDll.GameApp_initGame(lua.L);
        // A full collection before the tick would free anything the library still needs but no
        // longer holds a reference to.
        lua.Run("collectgarbage('collect')");
        EngineDll.GameApp_update();
        Assert.Equal(2.0, lua.Global("loads"));
        // Running main.lua again reset the counter to 0, so one tick gives 1 while loads has
        // reached 2.
        Assert.Equal(1.0, lua.Global("updates"));
        Assert.True(EngineDll.HasLiveState());
    }

    [Fact]
    public void ClosedState_IsForgotten()
    {
        // The later definition of Update replaces the counting one and raises an error, so any
        // call after the close would leave a line in the log.
        using var f = new StandInFolders(CountingMain + "\nfunction Update() error('must not run') end");
        // Declared without using, because disposing it is the step under test.
        var lua = new TestLua();
        EngineDll.GameApp_initGame(lua.L);
        Assert.True(EngineDll.HasLiveState());

        lua.Dispose();

        Assert.False(EngineDll.HasLiveState());
        EngineDll.GameApp_update();
        EngineDll.GameApp_SendMessageToLua("{}");
        Assert.Equal("", f.Log);
    }

    [Theory]
    [InlineData("function Start(", "EngineDll: error in loading main.lua: ", "main.lua:1:")]
    [InlineData(null, "EngineDll: error in loading main.lua: ", "cannot open")]
    [InlineData("function Start() started = true end\nlocal t = nil\nx = t.field",
        "EngineDll: error in main.lua: ", "main.lua:3: attempt to index local 't'")]
    public void BrokenMainLua_IsLoggedAndStartIsNotCalled(string? main, string head, string detail)
    {
        using var f = new StandInFolders(main);
        using var lua = new TestLua();

        EngineDll.GameApp_initGame(lua.L);

        var log = f.Log;
        Assert.StartsWith(head, log);
        Assert.Contains(detail, log);
        Assert.Null(lua.Global("started"));
        // The state stays registered after a broken main.lua; only closing or replacing it ends
        // that.
        Assert.True(EngineDll.HasLiveState());
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("OnNativeMessage")]
    public void RuntimeErrorsInCallbacks_AreLoggedWithATraceback(string callback)
    {
        using var f = new StandInFolders($$"""
            calls = 0
            local function explode(what) error("boom in " .. what) end
            function {{callback}}(arg) calls = calls + 1; explode("{{callback}}") end
            """);
        using var lua = new TestLua();

        EngineDll.GameApp_initGame(lua.L);
        EngineDll.GameApp_update();
        EngineDll.GameApp_SendMessageToLua("{}");
        // A second round, to show that one failure does not switch the callback off. Start runs
        // only during GameApp_initGame and so stays at one call.
        EngineDll.GameApp_update();
        EngineDll.GameApp_SendMessageToLua("{}");

        var log = f.Log;
        Assert.StartsWith($"EngineDll: error in {callback}: ", log);
        Assert.Contains($"main.lua:2: boom in {callback}", log);
        Assert.Contains("stack traceback:", log);
        Assert.Contains("in function 'explode'", log);
        Assert.Contains("main.lua:3>", log); // the callback itself, called from the library
        // The callback keeps being called after failing.
        Assert.Equal(callback == "Start" ? 1.0 : 2.0, lua.Global("calls"));
    }

    [Fact]
    public void NonStringErrorObjects_AreLoggedByTheirType()
    {
        // A table has no message text, so the log names its type instead and still adds the
        // traceback.
        using var f = new StandInFolders("function Update() error({ code = 1 }) end");
        using var lua = new TestLua();
        EngineDll.GameApp_initGame(lua.L);
        EngineDll.GameApp_update();
        Assert.StartsWith("EngineDll: error in Update: (error object is a table value)\nstack traceback:", f.Log);
    }

    [Fact]
    public void Print_ReachesStdoutWhenTheCallReturns()
    {
        using var f = new StandInFolders("""
            print("main says hi")
            function Start() print("start says hi") end
            function Update(dt) print("update", type(dt)) end
            """);
        using var lua = new TestLua();
        var captured = Path.Combine(f.Root, "stdout.txt");

        // A null stream flushes the C library's open output streams, so text buffered earlier goes
        // to the real stdout and not into the file.
        fflush(IntPtr.Zero);
        // Keeps a second descriptor for the real stdout, without which it could not be restored
        // afterwards.
        int saved = dup(1);
        Assert.True(saved >= 0);
        try
        {
            using (var file = new FileStream(captured, FileMode.Create, FileAccess.Write))
            {
                // Descriptor 1 now refers to the file and keeps it open after the FileStream is
                // closed at the end of this block.
                Assert.True(dup2((int)file.SafeFileHandle.DangerousGetHandle(), 1) >= 0);
            }
            EngineDll.GameApp_initGame(lua.L);
            EngineDll.GameApp_update();
        }
        finally
        {
            // Restored before the file is read. There is no fflush here, so the text is in the
            // file only if the library flushed it during the calls.
            dup2(saved, 1);
            close(saved);
        }

        // Lua's print puts a tab between its arguments and a newline at the end.
        Assert.Equal("main says hi\nstart says hi\nupdate\tnumber\n", File.ReadAllText(captured));
    }

    [DllImport("libc")] private static extern int fflush(IntPtr stream);
    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int dup2(int oldFd, int newFd);
    [DllImport("libc")] private static extern int close(int fd);
}
