/*
 * Follows a restart from the request to the first ticks in the new Lua state. RestartGame retires
 * the old ScriptHost, a new one comes from GameRoot.s_newHost, and s_nativeInitGame hands its
 * state to the native library; in between there is a stretch with no live state. Some tests wrap
 * these two static hooks to record frames or inject failures, and they do so before Boot because
 * the first start uses the hooks too. Restart counts are compared with a value read earlier in the
 * test, since the counter does not start from zero.
 */
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Core;

public class RestartTests
{
    [Fact]
    public void HeadlessRun_RestartFromUpdate_StartsTheScriptsAgainInAFreshState()
    {
        int count0 = ExtHttp.GetInstance().m_restartcount;
        // The globals generation and leftover would survive in a reused state, giving generation 2
        // and a filled seen_leftover. A fresh state gives 1 and nil. The counter check keeps the
        // second run from restarting again at its third tick.
        using var game = new GameHarness($$"""
            Common.SetLogEnable(true)
            generation = (generation or 0) + 1
            seen_leftover = leftover
            leftover = "from the first state"
            starts = 0
            function Start() starts = starts + 1 end
            ticks = 0
            function Update(dt)
              ticks = ticks + 1
              if ticks == 3 and ExtHttp.GetInstance().m_restartcount == {{count0}} then
                Varn3dUtils.RestartGame()
              end
            end
            """);
        game.Boot();
        // Stops one tick short of the third, where the script asks for the restart, so the first
        // state can still be inspected.
        game.Run(2);
        ScriptHost first = GameRoot.luaSvr!;
        Assert.Equal(1.0, game.Global("generation"));
        Assert.Equal(1.0, game.Global("starts"));
        Assert.Equal("from the first state", game.Global("leftover"));

        game.RunUntil(() => GameRoot.luaSvr is { } h && h != first && !GameRoot.IsRestartInProgress);
        game.Run(2);

        Assert.True(first.IsDisposed);
        Assert.True(EngineDll.HasLiveState());
        Assert.Equal(count0 + 3, game.RestartCount);
        Assert.Equal(1.0, game.Global("generation"));
        Assert.Null(game.Global("seen_leftover"));
        Assert.Equal(1.0, game.Global("starts"));
        Assert.True((double)game.Global("ticks")! >= 2);

        // Both halves of the run reach the native log: the first half's line, then the new root's lines.
        string log = game.Files.Log;
        int restartLine = log.IndexOf("Call Varn3D  RestartGame\n", StringComparison.Ordinal);
        // IndexOf gives the first match, so the size lines must not occur anywhere before the
        // restart line.
        int newRootLine = log.IndexOf("Init Window W-H 1111:1280,720\nisWide:True\n", StringComparison.Ordinal);
        Assert.True(restartLine >= 0, log);
        Assert.True(newRootLine > restartLine, log);
    }

    [Fact]
    public void OneRestart_RaisesTheCounterByThree_AndRepeatsNoOncePerProcessCall()
    {
        using var game = new GameHarness(width: 800, height: 600);
        game.Boot();
        game.Run(2);
        GameObject firstRoot = GameObject.Find(GameRoot.ObjectName)!;
        // Screen size and frame rate are changed before the restart to expose a repeated
        // first-start step: the library would then report 1024x768 and the rate would fall back
        // from 45.
        Screen.SetSize(1024, 768);
        Time.TargetFrameRate = 45;
        int count0 = game.RestartCount;

        ScriptHost old = game.Restart();

        Assert.Equal(count0 + 3, game.RestartCount);
        Assert.True(old.IsDisposed);
        // One hand-over came from the boot and one from the restart.
        Assert.Equal(2, game.HandOverFrames.Count);
        Assert.Equal(800, EngineDll.GetScreenWidth());
        Assert.Equal(600, EngineDll.GetScreenHeight());
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Equal(1, JavaBridge.CountOf(JavaBridge.AndroidUtilsClass, "initPaths"));
        Assert.Equal(1, game.InputInits);
        // The new root measured the new screen again.
        GameObject newRoot = GameObject.Find(GameRoot.ObjectName)!;
        Assert.NotSame(firstRoot, newRoot);
        // 1024x768 is 4:3, so Square is active now, although the library keeps the 800x600 of the
        // first start.
        Assert.True(GameObject.Find("Canvas2")!.Transform.Find("Square")!.GameObject.ActiveSelf);
        // And the tick runs again in the new state.
        game.Run(2);
        Assert.Equal(2.0, game.Global("updates"));
    }

    [Fact]
    public void TheFirstStartHandsOverAtOnce_TheRestartTailWaitsForTheBindingToComplete()
    {
        using var game = new GameHarness();
        var created = new List<int>();
        // Notes the frame in which a host is made, to be compared with the frame of its hand-over.
        GameRoot.s_newHost = () =>
        {
            created.Add(Time.FrameCount);
            return new ScriptHost();
        };
        ScriptHost.BindCompletionPolls = 3;
        game.Boot();
        game.Run(1);
        // The same frame, although the binding needs three polls: the first start does not wait
        // for it.
        Assert.Equal(created[0], game.HandOverFrames[0]);

        game.Restart();

        // Polled once when made and once per 0.01 s wait after: complete at the third poll, two frames later.
        Assert.Equal(created[1] + 2, game.HandOverFrames[1]);
    }

    [Fact]
    public void MessagesForTheScripts_DuringARestart_AreHeldAndDeliveredInOrderAfterTheHandOver()
    {
        using var game = new GameHarness();
        // Three polls put two frames between making the new host and handing it over, which keeps
        // the restart from finishing too quickly.
        ScriptHost.BindCompletionPolls = 3;
        game.Boot();
        game.Run(2);
        Send("before");
        Assert.Equal(["before"], Messages(game));
        ScriptHost old = GameRoot.luaSvr!;

        Varn3dUtils.RestartGame();
        Send("m1"); // the old state still lives, but it is on its way out
        Assert.Equal(["before"], Messages(game));
        game.RunUntil(() => old.IsDisposed);
        Send("m2"); // no live state at all
        Assert.False(EngineDll.HasLiveState());
        // Holds m1 and m2; "before" was delivered at once and is not among them.
        Assert.Equal(2, GameRoot.HeldMessageCount);

        game.RunUntil(() => !GameRoot.IsRestartInProgress);
        // The list belongs to the new state, so "before" is gone with the old one.
        Assert.Equal(["m1", "m2"], Messages(game));
        Send("after");
        Assert.Equal(["m1", "m2", "after"], Messages(game));
        Assert.Equal(0, GameRoot.HeldMessageCount);

        static void Send(string text) => JavaBridge.SendMessageToObject(GameRoot.ObjectName, "SendMessageToLua", text);
    }

    /// <summary>
    /// The texts come back joined by commas, so a test message must not contain one. An empty table
    /// joins to an empty string, which is turned into an empty array because Split would return one
    /// empty element.
    /// </summary>
    private static string[] Messages(GameHarness game) =>
        game.State.DoString("return table.concat(messages, ',')")[0] is string s && s.Length > 0 ? s.Split(',') : [];

    [Theory]
    [InlineData("create", false)]
    [InlineData("handover", false)]
    [InlineData("create", true)]
    [InlineData("handover", true)]
    public void AFailedStartOrRestartStep_IsLogged_TriedAgainAfterAShortDelay_AndTheTickResumes(string failing, bool duringRestart)
    {
        using var game = new GameHarness(captureNativeLog: true);
        // Shared by both hooks below and zero at first, so neither throws until the test arms it,
        // either before Boot or just before the restart.
        int failuresLeft = 0;
        GameRoot.s_newHost = () =>
        {
            if (failing == "create" && failuresLeft > 0)
            {
                failuresLeft--;
                throw new InvalidOperationException("injected create failure");
            }
            return new ScriptHost();
        };
        // The previous delegate is kept, so the wrapper still performs the real hand-over once no
        // failure is left.
        Action<IntPtr> handOver = GameRoot.s_nativeInitGame;
        GameRoot.s_nativeInitGame = state =>
        {
            if (failing == "handover" && failuresLeft > 0)
            {
                failuresLeft--;
                throw new InvalidOperationException("injected handover failure");
            }
            handOver(state);
        };
        if (!duringRestart)
            failuresLeft = 1;
        game.Boot();
        game.Run(1);
        int count0 = game.RestartCount;
        if (duringRestart)
        {
            // The first start has to be complete before the failure is armed, or it would hit the
            // start instead of the restart.
            game.RunUntil(() => GameRoot.hascallendofframe);
            failuresLeft = 1;
            Varn3dUtils.RestartGame();
        }

        // The limit is three retry delays counted at 60 frames per second, plus 30 frames for the
        // rest of the work.
        game.RunUntil(() => GameRoot.hascallendofframe && !GameRoot.IsRestartInProgress && EngineDll.HasLiveState(),
            maxFrames: (int)(3 * GameRoot.RetryDelaySeconds * 60) + 30);
        // How many updates ran before the wait ended is not fixed, so the next check is relative
        // to this number.
        double updates = (double)game.Global("updates")!;
        game.Run(2);

        Assert.Equal(updates + 2, game.Global("updates"));
        Assert.Equal(0, failuresLeft);
        string failure = Assert.Single(game.NativeTexts, l => l.Contains("injected"));
        Assert.StartsWith($"System.InvalidOperationException: injected {failing} failure", failure);
        // Trying a step again does not raise the counter a second time: a restart still adds 3 and
        // a plain start adds nothing.
        Assert.Equal(duringRestart ? count0 + 3 : count0, game.RestartCount);
        Assert.Equal(1, JavaBridge.CountOf(JavaBridge.AndroidUtilsClass, "initPaths"));
        Assert.Equal(1, game.InputInits);
    }

    [Fact]
    public void ARestartWhoseSecondHalfFails_StillRebuildsTheStateAndResumesTheTick()
    {
        using var game = new GameHarness(captureNativeLog: true);
        game.Boot();
        game.Run(2);
        int count0 = game.RestartCount;
        var cache = SpriteDualHelper.s_mat_catch;
        // The cache is static, so the finally block puts it back for later tests even if the
        // restart throws or times out.
        SpriteDualHelper.s_mat_catch = null!; // breaks the second half after its first steps
        try
        {
            game.Restart();
        }
        finally
        {
            SpriteDualHelper.s_mat_catch = cache;
        }

        // The full 3 is reached although an exception cut the second half short.
        Assert.Equal(count0 + 3, game.RestartCount);
        Assert.Contains(game.NativeTexts, l => l.StartsWith("System.NullReferenceException"));
        game.Run(2);
        Assert.Equal(2.0, game.Global("updates"));
    }
}
