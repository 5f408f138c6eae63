using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Core;

namespace Varn.Runtime.Tests.Platform;

/// <summary>The chat bridge in the real game's tick: one record per frame, focus trimming and a restart.</summary>
public sealed class ChatTickTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);

    private const string Main = GameHarness.CountingMain + """

        got = {}
        SorvaneChatSDKHandler = { Callback = function(code, json) got[#got + 1] = json end }
        function Start() SorvaneChatHelper.GetInstance():Init("env", "en", "device", "channel") end
        """;

    public ChatTickTests()
    {
        SorvaneChatHelper.UseLibraryFile(null);
        SorvaneChatStandIn.Reset();
        SorvaneChatStandIn.SetAutoMessages(0);
    }

    public void Dispose()
    {
        SorvaneChatStandIn.Reset();
        Assert.Equal(0, SorvaneChatStandIn.Number("threads"));
    }

    private static int Got(GameHarness game) => Convert.ToInt32(game.State.DoString("return #got")[0]);

    /// <summary>
    /// Both threads post count records each, so Post("a", 2) queues 4. Waiting for idle makes the
    /// counts that follow exact.
    /// </summary>
    private static void Post(string prefix, int count)
    {
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.BothThreads, 1, prefix, count);
        Assert.True(SorvaneChatStandIn.WaitIdle(Wait));
    }

    [Fact]
    public void The_tick_hands_over_one_record_per_frame_and_focus_keeps_the_newest_ten()
    {
        using var game = new GameHarness(Main);
        game.Boot();
        game.RunUntil(() => GameRoot.hascallendofframe && SorvaneChatStandIn.Number("inits") == 1);

        Post("a", 2);
        for (int frame = 1; frame <= 4; frame++)
        {
            game.Run(1);
            Assert.Equal(frame, Got(game));
        }
        game.Run(3);
        Assert.Equal(4, Got(game));

        Post("b", 15);
        // Losing focus trims nothing: all 2 * 15 records stay queued until focus returns.
        EngineLoop.SetFocused(false);
        Assert.Equal(30, SorvaneChatHelper.QueuedCount);
        EngineLoop.SetFocused(true);
        Assert.Equal(SorvaneChatHelper.KeepOnFocus, SorvaneChatHelper.QueuedCount);
        // Twelve frames are more than the ten kept records need, so got ends at 4 + 10 = 14.
        game.Run(12);
        Assert.Equal(14, Got(game));
    }

    [Fact]
    public void Records_of_before_and_during_a_restart_never_reach_the_new_scripts()
    {
        using var game = new GameHarness(Main);
        game.Boot();
        game.RunUntil(() => GameRoot.hascallendofframe && SorvaneChatStandIn.Number("inits") == 1);
        Post("before", 3);
        Assert.Equal(6, SorvaneChatHelper.QueuedCount);

        Varn3dUtils.RestartGame();
        Assert.Equal(0, SorvaneChatHelper.QueuedCount);
        Post("during", 2);
        game.Run(1);
        Assert.True(SorvaneChatHelper.InRestartProgress || SorvaneChatHelper.QueuedCount == 0);
        game.RunUntil(() => !GameRoot.IsRestartInProgress && SorvaneChatStandIn.Number("inits") == 2);
        game.Run(10);
        // The restarted scripts begin with an empty got, so 0 proves that neither the 6 earlier
        // records nor the 4 posted during the restart arrived.
        Assert.Equal(0, Got(game));

        Post("after", 1);
        game.Run(3);
        Assert.Equal(2, Got(game));
    }
}
