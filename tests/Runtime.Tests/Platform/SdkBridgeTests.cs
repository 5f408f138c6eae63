/*
 * Exercises the static platform helpers: the queue that carries JSON texts from other threads to
 * the scripts, the stored SDK texts, the prepayment file, the device calls and the local
 * notifications. Their state and hooks are static, so the constructor swaps the hooks and empties
 * the queue and list before each test, and Dispose puts the hooks back. Queue tests append with
 * SendJsonMessageToLua, drain with Update and read what s_deliver received. Device and
 * notification tests read the calls that JavaBridge recorded.
 */
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Core;

namespace Varn.Runtime.Tests.Platform;

/// <summary>The platform SDK bridge, the device helper and local notifications.</summary>
public sealed class SdkBridgeTests : IDisposable
{
    private readonly HeadlessPlayer _player = new();
    /// <summary>
    /// Filled by the replaced s_deliver while a test drains with Update on its own thread, so it is
    /// used without a lock, unlike _nativeLog.
    /// </summary>
    private readonly List<string?> _delivered = new();
    /// <summary>
    /// The field initializers run before the constructor body, so these three fields hold the hooks
    /// as they were before this test replaced them.
    /// </summary>
    private readonly Action<string?> _savedDeliver = SVESDKUtils.s_deliver;
    private readonly Action<string?> _savedNativeLog = GameRoot.s_nativeLog;
    private readonly Func<long> _savedNow = LocalPushNotification.s_now;
    private readonly List<string> _nativeLog = new();

    public SdkBridgeTests()
    {
        JavaBridge.LogCalls = false;
        SVESDKUtils.s_deliver = json => _delivered.Add(json);
        GameRoot.s_nativeLog = line => { lock (_nativeLog) _nativeLog.Add(line ?? ""); };
        // The queue outlives a test because it is static; texts left in it would show up in the
        // first drain of the next test. It is cleared under a lock on the queue object itself.
        lock (SVESDKUtils.callbackqueue) SVESDKUtils.callbackqueue.Clear();
        LocalPushNotification.ClearWhileReconnect();
    }

    /// <summary>
    /// Restores the static hooks for the tests that follow. The log switch is not saved beforehand;
    /// it is simply left off.
    /// </summary>
    public void Dispose()
    {
        SVESDKUtils.s_deliver = _savedDeliver;
        GameRoot.s_nativeLog = _savedNativeLog;
        LocalPushNotification.s_now = _savedNow;
        LocalPushNotification.ClearWhileReconnect();
        Common.SetLogEnable(false);
    }

    // ======================================================================================
    // the JSON queue
    // ======================================================================================

    [Fact]
    public void Texts_appended_from_two_threads_reach_the_scripts_in_the_order_of_their_appends_all_in_one_drain()
    {
        // The two threads take turns, so the order of the appends is known.
        using var turnA = new SemaphoreSlim(1);
        // Starting at zero makes thread b wait until a has appended once. Each thread then
        // releases the other, which gives a0, b0, a1, b1 and so on up to b49.
        using var turnB = new SemaphoreSlim(0);
        var a = new Thread(() => { for (int i = 0; i < 50; i++) { turnA.Wait(); SVESDKUtils.SendJsonMessageToLua("{\"MSG_ID\":\"a" + i + "\"}"); turnB.Release(); } });
        var b = new Thread(() => { for (int i = 0; i < 50; i++) { turnB.Wait(); SVESDKUtils.SendJsonMessageToLua("{\"MSG_ID\":\"b" + i + "\"}"); turnA.Release(); } });
        a.Start();
        b.Start();
        // Both threads must have ended before the drain, otherwise a single Update could not be
        // expected to deliver all 100 texts.
        Assert.True(a.Join(Reports.Wait) && b.Join(Reports.Wait));

        SVESDKUtils.Update();

        var expected = Enumerable.Range(0, 50).SelectMany(i => new[] { "{\"MSG_ID\":\"a" + i + "\"}", "{\"MSG_ID\":\"b" + i + "\"}" });
        Assert.Equal(expected, _delivered);
        // A second drain must add nothing: delivered texts have left the queue, so the count stays
        // at 100.
        SVESDKUtils.Update();
        Assert.Equal(100, _delivered.Count);
    }

    [Fact]
    public void Texts_from_four_threads_keep_each_threads_order_while_drains_run_between_them()
    {
        const int PerThread = 5000;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
                SVESDKUtils.SendJsonMessageToLua(t + ":" + i);
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        // Drains compete with the appends for as long as any thread lives, which is the case under
        // test.
        while (threads.Any(t => t.IsAlive))
            SVESDKUtils.Update();
        foreach (Thread t in threads) Assert.True(t.Join(Reports.Wait));
        // Texts appended after the last drain in the loop, but before the threads ended, are still
        // queued and need this final pass.
        SVESDKUtils.Update();

        Assert.Equal(4 * PerThread, _delivered.Count);
        // The order between threads is left to the scheduler, so only the order within each thread
        // is checked. The colon in the prefix separates the thread number from the index, so "2:"
        // picks the texts of thread 2 alone.
        for (int t = 0; t < 4; t++)
        {
            string prefix = t + ":";
            Assert.Equal(Enumerable.Range(0, PerThread).Select(i => prefix + i), _delivered.Where(d => d!.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void An_empty_queue_passes_nothing_and_a_failing_pass_ends_the_drain_until_the_next_one()
    {
        SVESDKUtils.Update();
        Assert.Empty(_delivered);

        SVESDKUtils.SendJsonMessageToLua("one");
        SVESDKUtils.SendJsonMessageToLua("two");
        SVESDKUtils.SendJsonMessageToLua("three");
        // Replaces the recording hook with one that throws on the second of three texts, so the
        // first is delivered and the third is still waiting.
        SVESDKUtils.s_deliver = json =>
        {
            if (json == "two") throw new InvalidOperationException("native refused two");
            _delivered.Add(json);
        };
        SVESDKUtils.Update();
        // The exception does not leave Update; it ends this drain after "one" and its message goes
        // to the native log.
        Assert.Equal(["one"], _delivered);
        lock (_nativeLog) Assert.Contains(_nativeLog, l => l.Contains("native refused two"));

        // The next drain goes on with "three". The failed text was already taken off the queue, so
        // "two" is lost and not tried again.
        SVESDKUtils.Update();
        Assert.Equal(["one", "three"], _delivered);
    }

    [Fact]
    public void Queued_texts_reach_the_scripts_OnNativeMessage_through_the_native_library_when_the_scripts_drain()
    {
        // Puts back the real delivery that the constructor replaced, since this test needs the
        // whole way into the scripts.
        SVESDKUtils.s_deliver = _savedDeliver;
        // The script's own Update calls SVESDKUtils.Update, so the queue is drained by running
        // frames and not by a direct call from the test.
        using var game = new GameHarness(GameHarness.CountingMain + """

            function Update(dt) updates = updates + 1 SVESDKUtils.Update() end
            """);
        game.Boot();
        game.Run(3);
        var worker = new Thread(() =>
        {
            SVESDKUtils.SendJsonMessageToLua("{\"MSG_ID\":\"first\"}");
            SVESDKUtils.SendJsonMessageToLua("{\"MSG_ID\":\"second\"}");
        });
        worker.Start();
        Assert.True(worker.Join(Reports.Wait));
        // Both texts are queued once the worker has been joined, so the frames run here deliver
        // them in the order they were appended.
        game.Run(2);
        Assert.Equal("{\"MSG_ID\":\"first\"}|{\"MSG_ID\":\"second\"}", game.State.DoString("return table.concat(messages, '|')")[0]);
    }

    // ======================================================================================
    // stored texts and placeholders
    // ======================================================================================

    [Fact]
    public void The_stored_texts_are_read_back_by_their_readers_and_the_getters_answer_placeholders()
    {
        SVESDKUtils.SetSVEAppID("app-7");
        SVESDKUtils.SetSVEGameID("game-9");
        SVESDKUtils.SetSVEAdjustToken("tok");
        SVESDKUtils.SetVersionName("1.2.3");
        SVESDKUtils.SetVersionCode("123");
        Assert.Equal(("app-7", "game-9", "tok", "1.2.3", "123"),
            (SVESDKUtils.SVE_GetAppID(), SVESDKUtils.SVE_GetGameID(), SVESDKUtils.SVE_GetAdjustToken(),
             SVESDKUtils.getApplicationVersionName(), SVESDKUtils.getApplicationVersionCode()));
        // The placeholder getters do not read the stored texts.
        Assert.Equal(SVESDKUtils.PlaceholderAppId, SVESDKUtils.getAppID());
        // Still the placeholder although "game-9" was stored above; only the SVE_ readers return
        // the stored ids.
        Assert.Equal(SVESDKUtils.PlaceholderGameId, SVESDKUtils.getGameID());

        SVESDKUtils.m_SkuItems.Add("gems_100");
        SVESDKUtils.ClearSkuItems();
        Assert.Empty(SVESDKUtils.m_SkuItems);
    }

    [Fact]
    public void A_restart_empties_the_store_item_list()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Run(3);
        // The list is static, so without the clearing done by a restart this item would carry over
        // into the restarted game.
        SVESDKUtils.m_SkuItems.Add("gems_100");
        game.Restart();
        Assert.Empty(SVESDKUtils.m_SkuItems);
    }

    // ======================================================================================
    // the prepayment text
    // ======================================================================================

    [Fact]
    public void The_prepayment_text_round_trips_through_its_file_and_reaches_no_log()
    {
        using var scratch = new HttpScratch();
        // Logging is switched on because the test is about what the log shows; with it off, the
        // missing secret would prove nothing.
        Common.SetLogEnable(true);
        const string Secret = "order=991;card=4111-XXXX;sig=Zm9vYmFy";
        // Nothing has been saved yet, so the read answers an empty text. It also produces the "is
        // empty" line expected further down.
        Assert.Equal("", SVESDKUtils.GetPrePayExtStr());

        SVESDKUtils.SavePrePayExtStr(Secret);
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(scratch.Persistent, "PrePayExtStr.txt")));
        Assert.Equal(Secret, SVESDKUtils.GetPrePayExtStr());
        Common.LogInfo();

        string[] native;
        lock (_nativeLog) native = _nativeLog.ToArray();
        // Reading logs only the length, 37 characters for this text. Distinct folds repeated lines
        // together, so the check covers which lines appear and not how often.
        Assert.Equal(["[prepaystr: is empty", "[prepaystr: a text of " + Secret.Length + " characters was read"],
            native.Where(l => l.StartsWith("[prepaystr", StringComparison.Ordinal)).Distinct());
        // Searching for a fragment of the text also catches a log line that holds only part of it.
        Assert.DoesNotContain(native, l => l.Contains("4111", StringComparison.Ordinal));
        Assert.DoesNotContain(scratch.Lines, l => l.Contains("4111", StringComparison.Ordinal));
        Assert.Contains("[prepaystr: is empty", scratch.Lines);
    }

    [Fact]
    public void Saving_the_prepayment_text_where_it_cannot_be_written_is_ignored()
    {
        using var scratch = new HttpScratch();
        // An ordinary file stands where the persistent folder should be, so no file can be created
        // below it. The save must swallow that failure, and the read after it must answer an empty
        // text.
        string blocker = Path.Combine(scratch.Root, "a-file");
        File.WriteAllText(blocker, "");
        AppFolders.SetPersistentDataPath(blocker);
        SVESDKUtils.SavePrePayExtStr("lost");
        Assert.Equal("", SVESDKUtils.GetPrePayExtStr());
    }

    // ======================================================================================
    // the device helper
    // ======================================================================================

    public static TheoryData<string, string, object?[]> DeviceCalls => new()
    {
        { "CopyToClipboard", "CopyToClipboard", ["clip"] },
        { "CallOnBackPressed", "onBackPressed", [] },
        { "PlayVideo", "PlayVideoFromGame", ["fr"] },
        { "ShowCaptchaWebView", "ShowCaptchaWebView", ["{\"k\":2}"] },
        { "CloseCaptchaWebView", "CloseCaptchaWebView", [] },
        { "DealCaptchaVerifyResult", "DealCaptchaVerifyResult", [true] },
    };

    /// <summary>
    /// Each row gives the C# method, the Java method it must reach and the arguments. The names can
    /// differ, as with CallOnBackPressed and onBackPressed.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeviceCalls))]
    public void Each_device_call_calls_one_instance_method_of_the_host_activity_with_its_exact_arguments_whatever_the_log_switch(
        string member, string javaMethod, object?[] args)
    {
        DeviceHelper.s_ShowLog = false;
        typeof(DeviceHelper).GetMethod(member)!.Invoke(null, args);
        // Single fails on none as well as on more than one, so a helper that made an extra call
        // would be noticed.
        JavaCall call = Assert.Single(JavaBridge.Calls);
        Assert.Equal((JavaBridge.DefaultActivityClass, javaMethod, false), (call.ClassName, call.Method, call.IsStatic));
        Assert.Equal(args, call.Arguments);
        // The types are compared apart from the values, so each argument must arrive with the type
        // it was passed in, such as a bool for DealCaptchaVerifyResult.
        Assert.Equal(args.Select(a => a?.GetType()), call.Arguments.Select(a => a?.GetType()));
    }

    /// <summary>
    /// Levels 0 to 4 have a method each. A number outside them falls back to LogI, tried here with
    /// one above the range (9) and one below it (-1).
    /// </summary>
    public static TheoryData<int, string> LogLevels => new()
    {
        { 0, "LogI" }, { 1, "LogW" }, { 2, "LogE" }, { 3, "LogD" }, { 4, "LogV" }, { 9, "LogI" }, { -1, "LogI" },
    };

    [Theory]
    [MemberData(nameof(LogLevels))]
    public void The_device_log_picks_the_method_by_level_and_is_silent_while_the_switch_is_off(int level, string method)
    {
        Common.SetLogEnable(false);
        DeviceHelper.Log((DeviceHelper.LogType)level, "line");
        DeviceHelper.Log("plain");
        Assert.Empty(JavaBridge.Calls);

        Common.SetLogEnable(true);
        // The switch in DeviceHelper follows Common.SetLogEnable, so the log calls below now get
        // through.
        Assert.True(DeviceHelper.s_ShowLog);
        DeviceHelper.Log((DeviceHelper.LogType)level, "line");
        DeviceHelper.Log("plain");
        Assert.Equal([method + "(\"line\")", "LogI(\"plain\")"],
            JavaBridge.Calls.Select(c => c.Method + "(\"" + c.Arguments[0] + "\")"));
    }

    // ======================================================================================
    // local notifications
    // ======================================================================================

    [Fact]
    public void The_same_title_and_message_twice_keep_one_entry_with_the_later_due_time_and_another_message_makes_two()
    {
        // The clock counts milliseconds while the delays are given in seconds. The repeated entry
        // is due at 1,005,000 + 60 × 1,000 = 1,065,000, and the other message at 1,005,000 + 30 ×
        // 1,000 = 1,035,000.
        long now = 1_000_000;
        LocalPushNotification.s_now = () => now;
        Common.SetLogEnable(true);
        var lines = new List<string>();
        Action<EngineLogLevel, string, Exception?> listen = (_, text, _) => lines.Add(text);
        EngineLog.MessageLogged += listen;
        try
        {
            LocalPushNotification.addLocalNotification("Build", "done", 60, false);
            now += 5000;
            LocalPushNotification.addLocalNotification("Build", "done", 60, true);
            LocalPushNotification.addLocalNotification("Build", "done soon", 30, false);
        }
        finally
        {
            // MessageLogged is static, so a handler left on it would go on collecting lines from
            // later tests.
            EngineLog.MessageLogged -= listen;
        }

        List<LocalPushNotification.nitem> list = LocalPushNotification.m_notifyList!;
        Assert.Equal(2, list.Count);
        // The second call updated the entry in place: it kept its position and took over the new
        // due time and the daily flag.
        Assert.Equal(("Build", "done", 1_065_000L, true), (list[0].ptitle, list[0].pContent, list[0].ptime_stamp, list[0].isDailyLoop));
        Assert.Equal(1_035_000L, list[1].ptime_stamp);
        // Three calls give two lines, because updating an existing entry logs nothing.
        Assert.Equal(["local push\uFF1ABuild:done", "local push\uFF1ABuild:done soon"], lines.Where(l => l.StartsWith("local push\uFF1A", StringComparison.Ordinal)));
    }

    [Fact]
    public void callHide_hands_over_the_first_fifty_entries_due_later_than_a_second_with_the_declared_argument_list()
    {
        long now = 50_000_000;
        LocalPushNotification.s_now = () => now;
        LocalPushNotification.addLocalNotification("soon", "in half a second", 0, false);
        // The due time is set by hand because whole seconds cannot express half a second. This
        // entry comes first in the list, so it uses up one of the fifty places.
        LocalPushNotification.m_notifyList![0].ptime_stamp = now + 500;
        for (int i = 0; i < 60; i++)
            LocalPushNotification.addLocalNotification("hour " + i, "message " + i, 3600, false);
        AppIdentity.PackageIdentifier = "com.talvor.test";
        try
        {
            LocalPushNotification.callHide();
        }
        finally
        {
            // The identifier is static, so it is reset even when callHide throws.
            AppIdentity.PackageIdentifier = null!;
        }

        JavaCall[] calls = JavaBridge.Calls.Where(c => c.Method == "SetNotification").ToArray();
        // The first fifty entries are looked at: the one due in 500 ms is skipped, 49 of the hour's go.
        Assert.Equal(49, calls.Length);
        // With "soon" in the first place, the other 49 places hold "hour 0" to "hour 48"; "hour
        // 49" to "hour 59" are not handed over.
        Assert.Equal(Enumerable.Range(0, 49).Select(i => "hour " + i), calls.Select(c => (string)c.Arguments[2]!));
        foreach (JavaCall c in calls)
        {
            Assert.True(c.IsStatic);
            Assert.Equal(LocalPushNotification.fullClassName, c.ClassName);
            Assert.IsType<int>(c.Arguments[0]);
            Assert.True((int)c.Arguments[0]! >= 0);
            // The first value is the time left, 3,600 s as 3,600,000 ms in a long. The message is
            // passed twice in a row. Title and message are compared with themselves here, so their
            // real values are checked separately, before the loop and in the line below.
            Assert.Equal<object?>([3_600_000L, c.Arguments[2], c.Arguments[3], c.Arguments[3], 1, 1, 1, "", "notify_icon_small", 16729156, "com.talvor.test"],
                c.Arguments[1..]);
            Assert.Equal(c.Arguments[2]!.ToString()!.Replace("hour", "message"), c.Arguments[3]);
        }
        // Handing entries over does not take them off the list: all 61 remain, while the
        // notification manager holds the 49 it was given.
        Assert.Equal(61, LocalPushNotification.m_notifyList.Count);
        Assert.Equal(49, VarnNotificationManager.Pending.Count);
    }

    [Fact]
    public void The_clear_calls_reach_the_notification_class_and_ClearWhileReconnect_drops_the_list()
    {
        // The constructor dropped the list, so this covers callHide with no list at all: it makes
        // no call and does not fail.
        LocalPushNotification.callHide();
        Assert.Empty(JavaBridge.Calls);
        LocalPushNotification.addLocalNotification("a", "b", 10, false);
        LocalPushNotification.ClearNotifications();
        LocalPushNotification.RegisterLocalPushs();
        // The two calls before this must reach the class exactly twice between them.
        Assert.Equal(2, JavaBridge.CountOf(VarnNotificationManager.ClassName, "ClearShowingNotifications"));
        LocalPushNotification.ClearWhileReconnect();
        // The list becomes null and not merely empty, so code that reads it after a reconnect has
        // to allow for null.
        Assert.Null(LocalPushNotification.m_notifyList);
    }
}
