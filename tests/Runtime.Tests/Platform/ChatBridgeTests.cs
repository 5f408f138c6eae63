/*
 * Tests the bridge that carries chat callbacks from the native library's threads to Lua. A
 * callback appends a record to a queue on the library's thread, and Chat.Update, called once per
 * simulated frame, hands the oldest record to SorvaneChatSDKHandler.Callback or to a function
 * given to SetCallback. A test usually calls StartChat, posts through SorvaneChatStandIn, waits
 * for the callbacks, updates, and reads with Got what Lua recorded. The helper and the library are
 * shared between tests, so ChatFixture resets them on both sides of each one.
 */
using System.Text;
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Geometry;
using static Varn.Runtime.Platform.SorvaneChatHelper;

namespace Varn.Runtime.Tests.Platform;

/// <summary>
/// A fresh engine and script host per test, with the chat library's stand-in reset before and after: its two
/// callback threads are stopped and joined at the end, and the test fails if one is still running.
/// </summary>
public abstract class ChatFixture : SceneFixture
{
    // Generous: builds and tests of several helpers share this machine. Never a timing assertion.
    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);

    /// <summary>Records what "SorvaneChatSDKHandler.Callback" received, in order, in the global table got.</summary>
    protected const string Recorder = """
        got = {}
        SorvaneChatSDKHandler = { Callback = function(code, json) got[#got + 1] = { code = code, json = json } end }
        """;

    protected ChatFixture()
    {
        SorvaneChatHelper.UseLibraryFile(null);
        SorvaneChatStandIn.Reset();
        SorvaneChatStandIn.SetAutoMessages(0);
        // Leaving the restart state also empties the queue, so records of an earlier test cannot
        // be delivered in this one.
        Chat.ExitFromRestartState();
    }

    protected static SorvaneChatHelper Chat => SorvaneChatHelper.GetInstance();

    /// <summary>
    /// Needs a script host, so StartScripts or StartChat must have run first.
    /// </summary>
    protected LuaState Lua => Host!.State;

    /// <summary>Starts the scripts with the recorder and initialises the chat library as a game would.</summary>
    protected ScriptHost StartChat(string extra = "")
    {
        // The extra text runs after the recorder in the same chunk, so it may replace Callback and
        // still use the table got.
        var host = StartScripts(Recorder + "\n" + extra);
        host.State.DoString("SorvaneChatHelper.GetInstance():Init('env', 'en', 'device-1', 'channel-1')");
        return host;
    }

    /// <summary>
    /// Waits only until the library's threads have made their calls; the records then sit in the
    /// queue until Update delivers them.
    /// </summary>
    protected static void WaitForCallbacks() =>
        Assert.True(SorvaneChatStandIn.WaitIdle(Wait), "the chat library's callbacks were not all made in time");

    /// <summary>What the scripts received so far: (code, json).</summary>
    protected List<(double Code, string? Json)> Got()
    {
        int n = Convert.ToInt32(Lua.DoString("return #got")[0]);
        var list = new List<(double, string?)>(n);
        // The recorder appends at #got + 1, so the entries run from 1 to n inclusive.
        for (int i = 1; i <= n; i++)
        {
            object?[] r = Lua.DoString($"local g = got[{i}] return g.code, g.json");
            // The length check covers a result without a second value, so a nil json becomes null
            // instead of an index error.
            list.Add(((double)r[0]!, r.Length > 1 ? r[1] as string : null));
        }
        return list;
    }

    protected int GotCount => Convert.ToInt32(Lua.DoString("return #got")[0]);

    public override void Dispose()
    {
        try
        {
            SorvaneChatHelper.UseLibraryFile(null);
            SorvaneChatStandIn.Reset();
            // Checked after the reset, because the reset is what stops the library's threads.
            Assert.Equal(0, SorvaneChatStandIn.Number("threads"));
            Chat.ExitFromRestartState();
        }
        finally
        {
            // Runs even when the thread check fails, so a leaked thread does not leave the script
            // host behind as well.
            base.Dispose();
        }
    }
}

/// <summary>The chat bridge with the stand-in's own threads: the queue, delivery, trimming, restart and the wrappers.</summary>
public sealed class ChatBridgeTests : ChatFixture
{
    [Fact]
    public void The_chat_bridge_shows_exactly_its_listed_members()
    {
        var host = StartScripts();
        string[] wrappers =
        [
            "SetCallback", "Init", "SetUserInfo", "StartSorvaneChatUI", "CloseSorvaneChatUI", "ExecuteAction", "GetVersionCode",
            "Stop", "Resume", "SetIsShowTranslation", "SetIMViewVersion", "GetChatMessageList", "ExecuteShareMessage",
            "AddChatSelectCommand", "SetLanguage",
        ];
        // The list is the whole surface the scripts may see, so a member newly exposed to Lua has
        // to be added here too.
        ScriptSurface.AssertExactly(host.State, typeof(SorvaneChatHelper), Chat,
        [
            ("GetInstance", Seen.StaticMethod),
            .. wrappers.Select(w => (w, Seen.InstanceMethod)),
            ("SorvaneChatCallbackDataType", Seen.Nested), ("SorvaneChatUIType", Seen.Nested),
            ("SorvaneChatActionType", Seen.Nested), ("SorvaneChatUIOrientation", Seen.Nested),
        ]);
        // One value from each of two nested enums shows that they reach Lua as plain numbers.
        Assert.Equal(10001.0, host.State.DoString(
            "return SorvaneChatHelper.SorvaneChatCallbackDataType.kSorvaneChatCallbackDataTypeGetChatMessageList")[0]);
        Assert.Equal(6.0, host.State.DoString(
            "return SorvaneChatHelper.SorvaneChatUIOrientation.kSorvaneChatUIOrientationAll")[0]);
    }

    // ======================================================================================
    // the queue and its delivery
    // ======================================================================================

    [Fact]
    public void Five_callbacks_in_one_frame_reach_the_scripts_over_five_frames_oldest_first()
    {
        StartChat();
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.ThreadA, 1, "m", 5);
        WaitForCallbacks();
        // The library's threads only append; nothing is delivered before the first update.
        Assert.Equal(5, QueuedCount);

        for (int frame = 1; frame <= 5; frame++)
        {
            Chat.Update();
            Assert.Equal(frame, GotCount);
        }
        // A sixth update finds the queue empty and must add nothing to the five records.
        Chat.Update();
        // PostNumbered joins the prefix, the thread's letter and a counter from 0, so prefix m on
        // thread A gives mA0 to mA4.
        Assert.Equal(["mA0", "mA1", "mA2", "mA3", "mA4"], Got().Select(g => g.Json));
        Assert.All(Got(), g => Assert.Equal(1.0, g.Code));
    }

    [Theory]
    [InlineData(9u)]
    [InlineData(10u)]
    public void A_share_or_a_user_information_callback_closes_the_chat_UI_before_its_record_reaches_the_scripts(uint code)
    {
        StartChat();
        Chat.StartSorvaneChatUI(1, "{}");
        WaitForCallbacks();
        Assert.True(SorvaneChatStandIn.IsUIOpen);

        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadB, code, "{\"share\":1}");
        WaitForCallbacks();

        // Closed on the library's thread while the record still waits; the UI-quit callback follows it.
        Assert.False(SorvaneChatStandIn.IsUIOpen);
        Assert.Equal(1, SorvaneChatStandIn.Number("closes"));
        Assert.Equal(0, GotCount);
        for (int i = 0; i < 5; i++) Chat.Update();
        // Code 5 comes from opening the UI, 9 or 10 is the posted record, and 4 is the quit set
        // off by the close.
        Assert.Equal([5.0, code, 4.0], Got().Select(g => g.Code));
    }

    [Theory]
    [InlineData(25, 10)]
    [InlineData(8, 8)]
    [InlineData(10, 10)]
    public void Regaining_focus_keeps_the_newest_ten_records(int waiting, int kept)
    {
        StartChat();
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.ThreadA, 2, "r", waiting);
        WaitForCallbacks();

        // With 25 waiting, the oldest 15 go and rA15 to rA24 stay; queues of 8 and 10 are within
        // the limit and lose nothing.
        Chat.RemoveExistsMsg(KeepOnFocus);

        Assert.Equal(kept, QueuedCount);
        // Updates once per posted record, more often than needed after a trim, so a record that
        // wrongly survived would show up in the list.
        for (int i = 0; i < waiting; i++) Chat.Update();
        Assert.Equal(Enumerable.Range(waiting - kept, kept).Select(i => "rA" + i), Got().Select(g => g.Json));
    }

    [Fact]
    public void Records_queued_before_a_restart_never_reach_the_scripts_and_nothing_is_delivered_during_it()
    {
        StartChat();
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.ThreadA, 1, "before", 3);
        WaitForCallbacks();

        Chat.EnterRestartState();
        Assert.True(InRestartProgress);
        Assert.Equal(0, QueuedCount);
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.BothThreads, 1, "during", 4);
        WaitForCallbacks();
        for (int i = 0; i < 10; i++) Chat.Update();
        Assert.Equal(0, GotCount);
        // Four records from each thread are still queued during the restart, but the ten updates
        // delivered none of them.
        Assert.Equal(8, QueuedCount);

        // Leaving the restart empties the queue a second time, so the eight records made meanwhile
        // are dropped too.
        Chat.ExitFromRestartState();
        Assert.Equal(0, QueuedCount);
        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 1, "after");
        WaitForCallbacks();
        for (int i = 0; i < 3; i++) Chat.Update();
        Assert.Equal(["after"], Got().Select(g => g.Json));
    }

    [Fact]
    public void Without_the_handler_in_the_scripts_records_are_consumed_one_per_frame_and_lost()
    {
        // Started without the recorder, so SorvaneChatSDKHandler does not exist in Lua.
        StartScripts();
        Chat.Init("env", "en", "d", "c");
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.ThreadA, 1, "lost", 3);
        WaitForCallbacks();

        // An update uses up its record whether or not a handler takes it, so the queue falls from
        // 3 to 2 and does not pile up while the scripts are not ready.
        Chat.Update();
        Assert.Equal(2, QueuedCount);
        Chat.Update();
        Chat.Update();
        Assert.Equal(0, QueuedCount);

        // A handler defined afterwards sees only what comes afterwards.
        Lua.DoString(Recorder);
        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 1, "seen");
        WaitForCallbacks();
        Chat.Update();
        Assert.Equal(["seen"], Got().Select(g => g.Json));
    }

    [Fact]
    public void A_handler_that_fails_loses_its_record_without_a_log_line_and_the_next_frame_delivers_the_next()
    {
        var lines = new List<string>();
        void OnLog(EngineLogLevel level, string text, Exception? e) => lines.Add(text + e);
        EngineLog.MessageLogged += OnLog;
        try
        {
            StartChat("""
                SorvaneChatSDKHandler.Callback = function(code, json)
                  if json == "badA0" then error("handler failed") end
                  got[#got + 1] = { code = code, json = json }
                end
                """);
            SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.ThreadA, 7, "bad", 2);
            WaitForCallbacks();
            // Drops the lines logged while starting, so the final check covers only the two
            // updates.
            lines.Clear();

            // Runs into the error raised for badA0: the exception stays inside Update, and the
            // record is not tried again in the next frame.
            Chat.Update();
            Assert.Equal(0, GotCount);
            Chat.Update();
            Assert.Equal(["badA1"], Got().Select(g => g.Json));
            Assert.Empty(lines);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void An_empty_queue_costs_no_allocation()
    {
        StartChat();
        // A warm-up call, so that one-time costs of the first update fall outside the measurement.
        Chat.Update();
        // Counts the allocations of this thread alone, so the library's threads cannot disturb the
        // expected 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) Chat.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Both_threads_calling_back_while_the_main_thread_trims_and_delivers_deliver_or_trim_each_record_exactly_once()
    {
        StartChat();
        const int perThread = 20_000;
        // Earlier tests may already have trimmed records, so only the growth of the counter is
        // used.
        long trimmedBefore = TrimmedCount;
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.BothThreads, 1, "x", perThread);

        // The main thread delivers and trims while both library threads append.
        int frames = 0;
        // Runs while calls are pending or records wait, and for at least 50 frames, which gives
        // seven trims (frames 7 to 49) even if the library's threads are slow to begin.
        while (SorvaneChatStandIn.Number("pending") > 0 || QueuedCount > 0 || frames < 50)
        {
            Chat.Update();
            if (++frames % 7 == 0) Chat.RemoveExistsMsg(KeepOnFocus);
            // Bounds the loop, so a call that never completes ends in the timed wait below instead
            // of a hang.
            if (frames > 5_000_000) break;
        }
        // From here on the rest is delivered without trimming, so the two totals below are final.
        WaitForCallbacks();
        while (QueuedCount > 0) Chat.Update();

        List<string> delivered = Got().Select(g => g.Json!).ToList();
        long trimmed = TrimmedCount - trimmedBefore;
        Assert.Equal(2 * perThread, SorvaneChatStandIn.Number("callbacks"));
        // Thread letter and counter make each text unique, so a repeated text would mean a record
        // delivered twice.
        Assert.Equal(delivered.Count, delivered.Distinct().Count());
        // A record is either delivered or trimmed, so the two counts must add up to 40,000; a
        // smaller sum means a loss.
        Assert.Equal(2L * perThread, delivered.Count + trimmed);
        // Without a single trim the sum above would hold trivially and the race would go untested.
        Assert.True(trimmed > 0, "the test never trimmed while the threads appended");
        foreach (char thread in "AB")
        {
            // Each thread's records keep the order in which that thread made them.
            int[] order = delivered.Where(j => j[1] == thread).Select(j => int.Parse(j.AsSpan(2))).ToArray();
            // Trimming leaves gaps, so only the order is compared; a text such as xB17 splits into
            // thread B and counter 17.
            Assert.Equal(order.OrderBy(i => i), order);
        }
    }

    [Fact]
    public void The_close_inside_the_lock_on_both_library_threads_at_once_neither_deadlocks_nor_loses_a_record()
    {
        StartChat();
        Chat.StartSorvaneChatUI(2, "{}");
        WaitForCallbacks();
        // Codes 9 and 10 make the bridge close the UI from within the callback, so both threads
        // close at the same time. Two threads with 300 records of each code give 1200 closes,
        // counted even when the UI is already shut.
        SorvaneChatStandIn.Post(SorvaneChatStandIn.BothThreads, 9, "share", 300);
        SorvaneChatStandIn.Post(SorvaneChatStandIn.BothThreads, 10, "info", 300);
        WaitForCallbacks();

        Assert.Equal(1200, SorvaneChatStandIn.Number("closes"));
        Assert.False(SorvaneChatStandIn.IsUIOpen);
        // UI enter, 1200 records, and the one UI quit of the first close.
        Assert.Equal(1202, QueuedCount);
    }

    [Fact]
    public void While_its_UI_is_open_the_library_sends_messages_and_unread_counts_and_Stop_and_Resume_pause_them()
    {
        StartChat();
        SorvaneChatStandIn.SetAutoMessages(20);
        Chat.StartSorvaneChatUI(5, "{}");
        // Waits for a count and not for a fixed time, so a slow machine only makes the test
        // longer.
        WaitUntil(() => SorvaneChatStandIn.Number("auto_sent") >= 2, "messages while the UI is open");
        WaitForCallbacks();
        while (QueuedCount > 0) Chat.Update();
        var got = Got();
        // The record for opening the UI is queued before the first automatic message, so it comes
        // out first.
        Assert.Equal(5.0, got[0].Code);
        Assert.Contains(got, g => g.Code == 1 && g.Json!.Contains("\"text\""));
        Assert.Contains(got, g => g.Code == 2 && g.Json!.StartsWith("{\"unread\":"));
        Assert.NotEmpty(SorvaneChatStandIn.RecentMessages());

        Chat.Stop();
        // Read after Stop, so messages sent up to that moment belong to the baseline.
        long stopped = SorvaneChatStandIn.Number("auto_sent");
        // Gives a library that ignored Stop time to send more, which would move the count.
        Thread.Sleep(300);
        Assert.Equal(stopped, SorvaneChatStandIn.Number("auto_sent"));
        Chat.Resume();
        WaitUntil(() => SorvaneChatStandIn.Number("auto_sent") > stopped, "messages after Resume");

        Chat.CloseSorvaneChatUI();
        // Lets calls already under way finish before the new baseline is read.
        WaitForCallbacks();
        long closed = SorvaneChatStandIn.Number("auto_sent");
        Thread.Sleep(300);
        Assert.Equal(closed, SorvaneChatStandIn.Number("auto_sent"));
    }

    /// <summary>
    /// Polls every 5 ms and fails with the given description once Wait has passed, so a condition
    /// that stays false cannot hang the run.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Wait, "waited too long for " + what);
            Thread.Sleep(5);
        }
    }

    // ======================================================================================
    // texts
    // ======================================================================================

    public static TheoryData<string> Texts => new()
    {
        "مرحبا بالعالم",
        "سلام 👋 world 🏰🐉",
        "👨‍👩‍👧‍👦 family, flags 🇸🇦🇯🇵, and \"quotes\" \\ back",
        "",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Arabic_and_emoji_texts_arrive_intact_both_ways(string text)
    {
        StartChat();
        // Handed over as a global and not pasted into the script, so quotes and backslashes in the
        // text need no escaping.
        Lua.SetGlobal("text", text);
        Lua.DoString("""
            local chat = SorvaneChatHelper.GetInstance()
            chat:Init(text, text, text, text)
            chat:SetUserInfo(1, text, text)
            chat:StartSorvaneChatUI(1, text)
            chat:ExecuteShareMessage(text)
            chat:AddChatSelectCommand(text)
            chat:SetLanguage(text)
            """);
        // Compares the raw UTF-8 bytes held by the library, so damage that a decoding step would
        // hide still shows. For the empty text the library must hold zero bytes, not null.
        foreach (string name in new[] { "server_env_id", "locale", "device_id", "channel_id", "session_id", "cur_server_id", "ui_json", "share_json", "command_json", "language" })
            Assert.Equal(Encoding.UTF8.GetBytes(text), SorvaneChatStandIn.TextBytes(name, out _));
        WaitForCallbacks();

        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadB, 1, text);
        WaitForCallbacks();
        while (QueuedCount > 0) Chat.Update();
        // Opening the UI and sharing have queued records of their own, so the posted text is
        // looked for at the end.
        Assert.Equal(text, Got()[^1].Json);
    }

    [Fact]
    public void A_null_json_reaches_the_scripts_as_nil_and_broken_utf8_as_replacement_characters()
    {
        StartChat();
        SorvaneChatStandIn.PostBytes(SorvaneChatStandIn.ThreadA, 3, null);
        SorvaneChatStandIn.PostBytes(SorvaneChatStandIn.ThreadA, 3, [0x7B, 0xC3, 0x28, 0xFF, 0xE2, 0x82, 0x7D]);
        WaitForCallbacks();
        Chat.Update();
        Chat.Update();

        // Asked in Lua itself, because Got turns a nil and a missing value alike into null.
        Assert.Equal(true, Lua.DoString("return got[1].code == 3 and got[1].json == nil")[0]);
        // Three malformed sequences become one replacement character each, and the valid
        // characters around them survive.
        Assert.Equal("{\uFFFD(\uFFFD\uFFFD}", Got()[1].Json);
        Assert.Equal(0, SorvaneChatStandIn.Number("bad_results"));
    }

    [Fact]
    public void Null_texts_pass_as_null_pointers()
    {
        StartChat();
        Chat.Init(null, null, "d", null);
        // The out value tells whether a call passed this text at all: true with null bytes means
        // that a null pointer was given, while false, as for share_json below, means that no call
        // has set it.
        Assert.Null(SorvaneChatStandIn.TextBytes("server_env_id", out bool given));
        Assert.True(given);
        Assert.Equal("d", SorvaneChatStandIn.Text("device_id"));
        Assert.Null(SorvaneChatStandIn.TextBytes("share_json", out bool shared));
        Assert.False(shared);
    }

    // ======================================================================================
    // the wrappers
    // ======================================================================================

    [Fact]
    public void Every_wrapper_passes_its_arguments_as_given_64_bit_values_and_unsigned_codes_included()
    {
        StartChat();
        // Several numbers need more than 31 bits on purpose: 1099511627781 is 2^40 + 5 and would
        // shrink to 5 if cut to 32 bits, and 4294967295 would turn into -1 as a signed int.
        Lua.DoString("""
            local chat = SorvaneChatHelper.GetInstance()
            chat:SetUserInfo(1099511627781, "session-secret", "s42")
            chat:StartSorvaneChatUI(4294967295, "{\"ui\":1}")
            chat:ExecuteAction(4294967294, "{\"a\":1}", "extra-data", 5)
            chat:SetIsShowTranslation(true)
            chat:GetChatMessageList(8589934593, 1099511627776, 3, 4294967301, 4, 7, 8)
            chat:ExecuteShareMessage("{\"s\":1}")
            chat:AddChatSelectCommand("{\"cmd\":1}")
            chat:Stop()
            version = chat:GetVersionCode()
            """);
        Assert.Equal(1099511627781L, SorvaneChatStandIn.Number("uid"));
        Assert.Equal("session-secret", SorvaneChatStandIn.Text("session_id"));
        Assert.Equal("s42", SorvaneChatStandIn.Text("cur_server_id"));
        Assert.Equal(4294967295L, SorvaneChatStandIn.Number("ui_type"));
        Assert.Equal("{\"ui\":1}", SorvaneChatStandIn.Text("ui_json"));
        Assert.Equal(4294967294L, SorvaneChatStandIn.Number("action_type"));
        Assert.Equal("{\"a\":1}", SorvaneChatStandIn.Text("action_json"));
        Assert.Equal(5, SorvaneChatStandIn.Number("action_len"));
        // With a len of 5 only the first five bytes of extra-data are passed on.
        Assert.Equal("extra", SorvaneChatStandIn.Text("action_extra"));
        Assert.Equal(1, SorvaneChatStandIn.Number("translation"));
        // The seven values differ from each other and stand in the order of the Lua call, so two
        // swapped arguments would show.
        Assert.Equal(
            [8589934593L, 1099511627776L, 3, 4294967301L, 4, 7, 8],
            new[] { "list_callback_id", "list_target_id", "list_chat_type", "list_start_index", "list_page_size", "list_owner_type", "list_content_type" }
                .Select(SorvaneChatStandIn.Number));
        Assert.Equal("{\"s\":1}", SorvaneChatStandIn.Text("share_json"));
        Assert.Equal("{\"cmd\":1}", SorvaneChatStandIn.Text("command_json"));
        Assert.Equal(1, SorvaneChatStandIn.Number("stopped"));
        Assert.Equal(31002.0, Lua["version"]);
        // Takes both flags from 1 back to 0, which shows that the opposite calls are passed on as
        // well.
        Lua.DoString("SorvaneChatHelper.GetInstance():Resume() SorvaneChatHelper.GetInstance():SetIsShowTranslation(false)");
        Assert.Equal(0, SorvaneChatStandIn.Number("stopped"));
        Assert.Equal(0, SorvaneChatStandIn.Number("translation"));

        // The list's answer comes as code 10001 with the callback id; the share is followed by "message sent".
        WaitForCallbacks();
        while (QueuedCount > 0) Chat.Update();
        var got = Got();
        // A page of 4 from start index 4294967301 ends at 4294967304, so this index proves that
        // the page arrived whole and that the index was not cut to 32 bits.
        Assert.Contains(got, g => g.Code == 10001 && g.Json!.Contains("\"callback_id\":8589934593") && g.Json.Contains("\"index\":4294967304"));
        // The shared JSON comes back as a string inside the answer, hence its escaped quotes.
        Assert.Contains(got, g => g.Code == 11 && g.Json == "{\"sent\":\"{\\\"s\\\":1}\"}");
        Assert.Contains(got, g => g.Code == 5 && g.Json == "{\"ui_type\":4294967295}");
    }

    [Fact]
    public void SetIMViewVersion_always_sends_the_fixed_view_version()
    {
        StartChat();
        Lua.DoString("SorvaneChatHelper.GetInstance():SetIMViewVersion('9.9.9')");
        // The argument 9.9.9 is ignored, and the library receives the value of the Android
        // constant, not of the iOS one.
        Assert.Equal("3.10.2", SorvaneChatStandIn.Text("view_version"));
        Assert.Equal("3.10.2", Chat.SORVANE_CHAT_SDK_VER_ANDROID);
        Assert.Equal("3.10.1", Chat.SORVANE_CHAT_SDK_VER_IOS);
    }

    [Fact]
    public void SetLanguage_first_writes_its_line_to_the_engine_log()
    {
        StartChat();
        var lines = new List<string>();
        void OnLog(EngineLogLevel level, string text, Exception? e) => lines.Add(text);
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Common's own log is switched off, so the expected line has to reach the engine log
            // without depending on that switch.
            Common.SetLogEnable(false);
            Lua.DoString("SorvaneChatHelper.GetInstance():SetLanguage('ar')");
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Equal(["Call SetLanguage on win32 ar"], lines);
        Assert.Equal("ar", SorvaneChatStandIn.Text("language"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Init_writes_the_server_environment_and_locale_to_the_device_log_at_error_level_then_registers_the_bridge(bool deviceLog)
    {
        StartScripts(Recorder);
        // Removes calls recorded earlier, which would otherwise mix into the filtered list below.
        JavaBridge.ClearCalls();
        DeviceHelper.s_ShowLog = deviceLog;
        try
        {
            Lua.DoString("SorvaneChatHelper.GetInstance():Init('prod-3', 'ar_SA', 'dev', 'google')");
        }
        finally
        {
            DeviceHelper.s_ShowLog = false;
        }
        var logged = JavaBridge.Calls.Where(c => c.Method.StartsWith("Log")).Select(c => c.Method + " " + c.Arguments[0]).ToArray();
        // The flag decides only about the two log lines; the arguments must reach the library in
        // both cases.
        Assert.Equal(deviceLog
            ? ["LogE server_env_id ------------------------> prod-3", "LogE locale ------------------------> ar_SA"]
            : [], logged);
        Assert.Equal(["prod-3", "ar_SA", "dev", "google"], new[] { "server_env_id", "locale", "device_id", "channel_id" }.Select(SorvaneChatStandIn.Text));
        Assert.Equal(1, SorvaneChatStandIn.Number("inits"));

        // A record that travels all the way to the handler shows that Init has registered the
        // bridge's callback.
        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 8, "{\"x\":1}");
        WaitForCallbacks();
        Chat.Update();
        Assert.Equal([(8.0, "{\"x\":1}")], Got());
    }

    [Fact]
    public void The_session_id_reaches_no_log()
    {
        var lines = new List<string>();
        void OnLog(EngineLogLevel level, string text, Exception? e) => lines.Add(text);
        // Attached before StartChat, so the lines written while starting are searched too.
        EngineLog.MessageLogged += OnLog;
        try
        {
            StartChat();
            // Both logs are switched on, because with them off the absence of the id would prove
            // nothing.
            DeviceHelper.s_ShowLog = true;
            Common.SetLogEnable(true);
            Lua.DoString("SorvaneChatHelper.GetInstance():SetUserInfo(7, 'very-secret-session', 's1')");
            Common.LogInfo();
        }
        finally
        {
            DeviceHelper.s_ShowLog = false;
            Common.SetLogEnable(false);
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.DoesNotContain(lines, l => l.Contains("very-secret-session"));
        Assert.DoesNotContain(JavaBridge.Calls, c => c.ToString().Contains("very-secret-session"));
        // The library did receive the id, so the logs are not silent merely because the call
        // failed.
        Assert.Equal("very-secret-session", SorvaneChatStandIn.Text("session_id"));
    }

    /// <summary>
    /// Each row holds the text, the len and whether the call is accepted. The len counts UTF-8
    /// bytes and must lie between 0 and the size of the text, where null counts as 0 bytes.
    /// </summary>
    public static TheoryData<string?, int, bool> LenCases => new()
    {
        { "héllo", 0, true },
        { "héllo", 6, true },    // é is two bytes
        { "héllo", 7, false },
        { "héllo", -1, false },
        { "héllo", int.MinValue, false },
        { "", 0, true },
        { "", 1, false },
        { null, 0, true },
        { null, 1, false },
        { "🏰", 4, true },
        { "🏰", 5, false },
    };

    [Theory]
    [MemberData(nameof(LenCases))]
    public void ExecuteAction_refuses_a_len_outside_the_UTF8_bytes_of_extra_data(string? extra, int len, bool accepted)
    {
        StartChat();
        Lua.SetGlobal("extra", extra);
        // Lua numbers are doubles, which hold each int exactly, int.MinValue included.
        Lua.SetGlobal("len", (double)len);
        // The pcall turns a refusal into false plus its message, so both outcomes can be read as
        // results.
        object?[] r = Lua.DoString("return pcall(function() SorvaneChatHelper.GetInstance():ExecuteAction(1, '{}', extra, len) end)");
        Assert.Equal(accepted, r[0]);
        if (accepted)
        {
            Assert.Equal(1, SorvaneChatStandIn.Number("actions"));
            // An accepted call passes the first len bytes. With len 0 that is an empty text and
            // not null, unless the text itself was null.
            Assert.Equal(extra is null ? null : Encoding.UTF8.GetBytes(extra)[..len], SorvaneChatStandIn.TextBytes("action_extra", out _));
        }
        else
        {
            Assert.Contains("len", (string)r[1]!);
            Assert.Contains("extra_data", (string)r[1]!);
            // The refusal comes before the native call, so the library has counted no action.
            Assert.Equal(0, SorvaneChatStandIn.Number("actions"));
        }
    }

    [Fact]
    public void A_missing_entry_is_an_error_to_its_caller_and_the_other_entries_work()
    {
        StartChat();
        // SorvaneChatStandIn speaks to the library in use, so the default one is reset before the
        // switch and the second one, in the finally block, before the switch back.
        SorvaneChatStandIn.Reset();
        string second = Path.Combine(AppContext.BaseDirectory, "libsorvanechat_noversion.so");
        SorvaneChatHelper.UseLibraryFile(second);
        try
        {
            object?[] r = Lua.DoString("return pcall(function() return SorvaneChatHelper.GetInstance():GetVersionCode() end)");
            Assert.Equal(false, r[0]);
            Assert.Contains("SVCGetVersionCode", (string)r[1]!);
            Assert.Contains("sorvanechat", (string)r[1]!);

            Lua.DoString("SorvaneChatHelper.GetInstance():SetLanguage('fr')");
            Assert.Equal("fr", SorvaneChatStandIn.Text("language"));
            Assert.EndsWith("libsorvanechat_noversion.so", SorvaneChatHelper.Binding.LoadedPath);
        }
        finally
        {
            SorvaneChatStandIn.Reset();
            SorvaneChatHelper.UseLibraryFile(null);
        }
        // The same entry works again on the default file, so the failed lookup is not remembered
        // across the switch.
        Assert.Equal(31002, Chat.GetVersionCode());
        // SetLanguage went only to the second file, so the default library holds no language.
        Assert.Null(SorvaneChatStandIn.Text("language"));
    }

    // ======================================================================================
    // SetCallback
    // ======================================================================================

    [Fact]
    public void SetCallback_with_a_script_function_keeps_the_bridge_registered_and_delivers_to_it_one_per_frame_until_Init()
    {
        StartChat();
        Lua.DoString("""
            mine = {}
            SorvaneChatHelper.GetInstance():SetCallback(function(context, code, json)
              mine[#mine + 1] = code .. " " .. tostring(json)
              return 0
            end)
            """);
        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.BothThreads, 6, "v", 3);
        WaitForCallbacks();
        // A script function does not run on the library's threads: its records are queued like any
        // others, three from each of two threads, and reach it through Update.
        Assert.Equal(6, QueuedCount);
        Assert.Equal(0, SorvaneChatStandIn.Number("bad_results"));

        for (int frame = 1; frame <= 6; frame++)
        {
            Chat.Update();
            Assert.Equal((double)frame, Lua.DoString("return #mine")[0]);
        }
        // While the script function is set, the recorder's handler receives nothing.
        Assert.Equal(0, GotCount);

        // Init registers the bridge's own callback again: records go back to the handler.
        Lua.DoString("SorvaneChatHelper.GetInstance():Init('e', 'l', 'd', 'c')");
        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 6, "back");
        WaitForCallbacks();
        Chat.Update();
        Assert.Equal(["back"], Got().Select(g => g.Json));
        Assert.Equal(6.0, Lua.DoString("return #mine")[0]);
    }

    [Fact]
    public void SetCallback_with_a_csharp_delegate_registers_it_as_given_on_the_library_threads()
    {
        StartChat();
        var threads = new List<(int Thread, uint Code, string? Json)>();
        SVCCallback mine = (context, code, json) =>
        {
            // Called from two library threads, so the list needs the lock.
            lock (threads) threads.Add((Environment.CurrentManagedThreadId, code, json));
            return 0;
        };
        Chat.SetCallback(mine);
        // With the test's own reference gone and the heap collected, the delegate has to be kept
        // alive by the helper; otherwise native code would call into a collected delegate.
        mine = null!;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        SorvaneChatStandIn.PostNumbered(SorvaneChatStandIn.BothThreads, 3, "direct", 50);
        WaitForCallbacks();

        lock (threads)
        {
            // Fifty calls from each of two threads, none of them on the thread of the test.
            Assert.Equal(100, threads.Count);
            Assert.DoesNotContain(threads, t => t.Thread == Environment.CurrentManagedThreadId);
            Assert.Contains(threads, t => t.Json == "directB49");
        }
        // A C# delegate is called directly and bypasses the queue, so there is nothing for Update
        // to deliver.
        Assert.Equal(0, QueuedCount);
        // Init registers the bridge's callback again, so the next record is queued.
        Chat.Init("e", "l", "d", "c");
        SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 3, "queued");
        WaitForCallbacks();
        Assert.Equal(1, QueuedCount);
    }

    [Fact]
    public void A_script_callback_of_a_state_that_is_gone_gives_way_to_the_handler_of_the_new_state()
    {
        StartChat();
        Lua.DoString("SorvaneChatHelper.GetInstance():SetCallback(function(context, code, json) old = json return 0 end)");
        // Held in a local because this host is closed only after the new one has taken its place.
        ScriptHost old = Host!;
        var fresh = new ScriptHost();
        fresh.Init(ScriptBindOption.Basic, null);
        try
        {
            fresh.State.DoString(Recorder);
            // Makes the new host the current one before the old state closes, so there is a
            // handler to fall back to.
            GameRoot.luaSvr = fresh;
            // The function given to SetCallback dies with this state, so the next update has to
            // pass it over and use the handler.
            old.Dispose();
            SorvaneChatStandIn.Post(SorvaneChatStandIn.ThreadA, 1, "to the new state");
            WaitForCallbacks();
            Chat.Update();
            Assert.Equal("to the new state", fresh.State.DoString("return got[1].json")[0]);
        }
        finally
        {
            // Cleared before the disposal, so GameRoot does not go on pointing to a closed host.
            GameRoot.luaSvr = null;
            fresh.Dispose();
        }
    }
}
