/*
 * Tests the desktop's answer to Java calls: the check of argument lists, log forwarding, the
 * clipboard and notifications. Calls enter through JavaClass, JavaObject or the current activity,
 * are compared with the lists in JavaSignatures, and are then recorded and carried out; tests read
 * the effect from static state. Each test builds its own HeadlessPlayer, which resets that state.
 * Notification tests also install a ManualTime clock, so a notification falls due only through
 * Advance and is shown by the next player frame.
 */
using Varn.Engine;
using Varn.Engine.Platform;

namespace Varn.Runtime.Tests.Platform;

/// <summary>A clock that moves only when told to.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>
    /// Moving the clock runs nothing by itself; a test has to run a frame afterwards for
    /// notifications to appear.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The desktop's stand-in of the Java side: argument lists, the host activity, notifications, the clipboard.</summary>
public sealed class JavaStandInTests : IDisposable
{
    private const string Activity = JavaBridge.DefaultActivityClass;
    private const string Notifications = VarnNotificationManager.ClassName;

    /// <summary>
    /// Built before the constructor body runs, so LogCalls and the listener are set on an engine
    /// that has already been reset.
    /// </summary>
    private readonly HeadlessPlayer _player = new();
    private readonly List<(EngineLogLevel Level, string Text)> _lines = new();
    private readonly Action<EngineLogLevel, string, Exception?> _listen;

    public JavaStandInTests()
    {
        JavaBridge.LogCalls = false;
        _listen = (level, text, _) => { lock (_lines) _lines.Add((level, text)); };
        EngineLog.MessageLogged += _listen;
    }

    /// <summary>
    /// The event is static and would otherwise keep this instance listening during later tests.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= _listen;

    /// <summary>
    /// Builds the twelve arguments that SetNotification declares. Their C# types count: the id must
    /// be an int and the delay a long, and the long parameter widens a literal such as 5000 before
    /// it is boxed.
    /// </summary>
    private static object?[] SetNotificationArgs(int id, long delayMs, string title = "t", string message = "m") =>
        [id, delayMs, title, message, message, 1, 1, 1, "", "notify_icon_small", 16729156, AppIdentity.PackageIdentifier];

    /// <summary>
    /// Each row departs from a declared list in one way: too few or too many arguments, a wrong
    /// type, or a static call of an instance method and the reverse. 7L fails where an int is
    /// declared, since no conversion is tried.
    /// </summary>
    public static TheoryData<string, string, bool, object?[]> WrongLists => new()
    {
        // class, method, static, arguments
        { Activity, "LogI", false, [] },
        { Activity, "LogI", false, ["a", "b"] },
        { Activity, "LogI", false, [1] },
        { Activity, "LogI", true, ["static, but the method is an instance method"] },
        { Activity, "DealCaptchaVerifyResult", false, ["true"] },
        { Activity, "DealCaptchaVerifyResult", false, [1] },
        { Activity, "onBackPressed", false, [true] },
        { Activity, "CallThreadOnVarn", false, [] },
        { Notifications, "CancelPendingNotification", true, [7L] },
        { Notifications, "CancelPendingNotification", false, [7] },
        { Notifications, "ClearShowingNotifications", true, [1] },
        // the delay as 32-bit, and title and message swapped with the sound flag
        { Notifications, "SetNotification", true, [1, 1000, "t", "m", "m", 1, 1, 1, "", "notify_icon_small", 16729156, "p"] },
        { Notifications, "SetNotification", true, [1, 1000L, 1, "t", "m", "m", 1, 1, "", "notify_icon_small", 16729156, "p"] },
        { Notifications, "SetNotification", true, [1, 1000L, "t", "m", "m", 1, 1, 1, "", "notify_icon_small", 16729156] },
        { JavaBridge.AndroidUtilsClass, "SetGPUName", true, [] },
    };

    [Theory]
    [MemberData(nameof(WrongLists))]
    public void A_call_whose_argument_list_the_java_side_does_not_declare_fails_as_a_missing_method_and_is_not_made(
        string className, string method, bool isStatic, object?[] args)
    {
        var target = new JavaObject(className);
        var e = Assert.Throws<JavaMethodNotFoundException>(() =>
        {
            if (isStatic) target.CallStatic(method, args);
            else target.Call(method, args);
        });
        Assert.StartsWith("java.lang.NoSuchMethodError", e.Message);
        // The message names the method directly followed by the descriptor of the arguments that
        // were passed, not of those declared.
        Assert.Contains(method + JavaSignatures.Descriptor(args), e.Message);
        // A count of zero shows that the list is checked before the call is recorded.
        Assert.Equal(0, JavaBridge.CountOf(className, method));
        Assert.Empty(VarnNotificationManager.Pending);
    }

    [Fact]
    public void Declared_lists_pass_nulls_pass_for_texts_and_undeclared_methods_are_not_checked()
    {
        // The cast makes this one null argument. A bare null would be taken as the whole params
        // array.
        JavaBridge.CurrentActivity.Call("LogI", (object?)null);
        JavaBridge.CurrentActivity.Call("DealCaptchaVerifyResult", false);
        new JavaClass(Notifications).CallStatic("SetNotification", SetNotificationArgs(3, 5000));
        // No list is declared for this name, so any arguments pass and the call is still recorded,
        // as the fourth.
        JavaBridge.CurrentActivity.Call("SomethingNobodyDeclares", 1, 2L, "x");
        Assert.Equal(4, JavaBridge.Calls.Count);

        JavaSignatures.Declare("com.example.Custom", "Go", true, JavaType.Long);
        new JavaClass("com.example.Custom").CallStatic("Go", 5L);
        // The literal 5 is boxed as an int and the declaration asks for a long, so the call fails
        // although the value would fit.
        Assert.Throws<JavaMethodNotFoundException>(() => new JavaClass("com.example.Custom").CallStatic("Go", 5));
    }

    public static TheoryData<string, EngineLogLevel> Levels => new()
    {
        { "LogI", EngineLogLevel.Info }, { "LogW", EngineLogLevel.Warning }, { "LogE", EngineLogLevel.Error },
        { "LogD", EngineLogLevel.Debug }, { "LogV", EngineLogLevel.Verbose },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_activitys_log_methods_write_to_the_engine_log_at_their_level(string method, EngineLogLevel level)
    {
        // Even with call logging on, exactly one line is expected: the log methods write their
        // text and add no line about the call itself.
        JavaBridge.LogCalls = true;
        JavaBridge.CurrentActivity.Call(method, "device line");
        lock (_lines) Assert.Equal([(level, "device line")], _lines);
    }

    [Fact]
    public void CopyToClipboard_sets_the_clipboard_and_the_calls_without_a_desktop_counterpart_are_recorded_and_shown()
    {
        int version = Clipboard.Version;
        JavaBridge.CurrentActivity.Call("CopyToClipboard", "copied text");
        Assert.Equal("copied text", Clipboard.Text);
        Assert.NotEqual(version, Clipboard.Version);

        JavaBridge.CurrentActivity.Call("onBackPressed");
        JavaBridge.CurrentActivity.Call("PlayVideoFromGame", "de");
        JavaBridge.CurrentActivity.Call("ShowCaptchaWebView", "{\"a\":1}");
        JavaBridge.CurrentActivity.Call("CloseCaptchaWebView");
        JavaBridge.CurrentActivity.Call("DealCaptchaVerifyResult", true);

        // Only lines with the host activity's prefix are compared. CopyToClipboard is missing from
        // them because it has a real effect here, but it is recorded, which makes 5 + 1 = 6 calls
        // below.
        Assert.Equal(
            ["onBackPressed()", "PlayVideoFromGame(\"de\")", "ShowCaptchaWebView(\"{\"a\":1}\")", "CloseCaptchaWebView()", "DealCaptchaVerifyResult(true)"],
            _lines.Where(l => l.Text.StartsWith(HostActivity.LinePrefix, StringComparison.Ordinal)).Select(l => l.Text[HostActivity.LinePrefix.Length..]));
        Assert.Equal(6, JavaBridge.Calls.Count);
    }

    [Fact]
    public void A_notification_is_shown_as_a_toast_once_due_on_the_real_clock_and_cleared_on_request()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        // The clock goes in before anything is scheduled, because due times are reckoned from it.
        VarnNotificationManager.Clock = clock;
        var manager = new JavaClass(Notifications);
        manager.CallStatic("SetNotification", SetNotificationArgs(11, 3000, "Troops", "are home"));
        manager.CallStatic("SetNotification", SetNotificationArgs(12, 1000, "Gold", "is full"));
        var toasts = new List<ScheduledNotification>();

        // Frames pass but the clock stands still, so nothing falls due: delays are measured in
        // clock time, not frames.
        _player.Run(3);
        Assert.Equal(2, VarnNotificationManager.Pending.Count);
        Assert.Empty(VarnNotificationManager.Shown);

        // The clock now stands at exactly 1000 ms, which is enough for Gold; Troops needs 3000.
        clock.Advance(TimeSpan.FromMilliseconds(1000));
        _player.Run(1);
        Assert.Equal(["Gold"], VarnNotificationManager.Shown.Select(n => n.Title));
        Assert.Equal(1, VarnNotificationManager.CopyToasts(VarnNotificationManager.NowUnixMs, toasts));

        // 1000 + 2500 = 3500 ms, past the delay of Troops. Shown keeps the order of appearance,
        // not of scheduling.
        clock.Advance(TimeSpan.FromMilliseconds(2500));
        _player.Run(1);
        Assert.Equal(["Gold", "Troops"], VarnNotificationManager.Shown.Select(n => n.Title));
        ScheduledNotification troops = VarnNotificationManager.Shown[1];
        Assert.Equal(("are home", 3000L, "notify_icon_small", 16729156), (troops.Message, troops.DelayMs, troops.SmallIcon, troops.Color));

        // The toast goes after its time on screen; the notification stays among the shown ones until cleared.
        clock.Advance(TimeSpan.FromSeconds(VarnNotificationManager.ToastSeconds));
        // No frame is needed here, as CopyToasts works from the time it is given. Its result is
        // the number of toasts still on screen.
        Assert.Equal(0, VarnNotificationManager.CopyToasts(VarnNotificationManager.NowUnixMs, toasts));
        Assert.Equal(2, VarnNotificationManager.Shown.Count);
        manager.CallStatic("ClearShowingNotifications");
        Assert.Empty(VarnNotificationManager.Shown);
    }

    [Fact]
    public void A_pending_notification_can_be_cancelled_by_id_and_is_replaced_when_its_id_is_scheduled_again()
    {
        var clock = new ManualTime(DateTimeOffset.UnixEpoch.AddYears(56));
        VarnNotificationManager.Clock = clock;
        var manager = new JavaClass(Notifications);
        manager.CallStatic("SetNotification", SetNotificationArgs(1, 1000, "first"));
        manager.CallStatic("SetNotification", SetNotificationArgs(2, 1000, "second"));
        // The same id replaces the pending entry and its delay, so 5000 ms counts and the earlier
        // 1000 ms is gone.
        manager.CallStatic("SetNotification", SetNotificationArgs(1, 5000, "first again"));
        manager.CallStatic("CancelPendingNotification", 2);
        // Cancelling an id that was never scheduled changes nothing.
        manager.CallStatic("CancelPendingNotification", 99);

        Assert.Equal(["first again"], VarnNotificationManager.Pending.Select(n => n.Title));
        // At 2 s both 1000 ms delays have passed, so an empty list proves that the replaced and
        // the cancelled entries are really gone.
        clock.Advance(TimeSpan.FromSeconds(2));
        _player.Run(1);
        Assert.Empty(VarnNotificationManager.Shown);
        // 2 + 3 = 5 s, exactly the delay of the replacement.
        clock.Advance(TimeSpan.FromSeconds(3));
        _player.Run(1);
        Assert.Equal(["first again"], VarnNotificationManager.Shown.Select(n => n.Title));
    }

    [Fact]
    public void An_engine_reset_forgets_notifications_and_the_clipboard()
    {
        JavaBridge.CurrentActivity.Call("CopyToClipboard", "x");
        new JavaClass(Notifications).CallStatic("SetNotification", SetNotificationArgs(1, 1000));
        // Building a second player resets the static clipboard and the pending list while the
        // first player still exists.
        _ = new HeadlessPlayer();
        Assert.Equal("", Clipboard.Text);
        Assert.Empty(VarnNotificationManager.Pending);
    }
}
