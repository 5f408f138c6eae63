namespace Varn.Engine.Platform;

/// <summary>One local notification handed to the app's notification class.</summary>
public sealed class ScheduledNotification
{
    internal ScheduledNotification(object?[] a, long dueUnixMs)
    {
        Id = (int)a[0]!;
        DelayMs = (long)a[1]!;
        Title = a[2] as string ?? "";
        Message = a[3] as string ?? "";
        Ticker = a[4] as string ?? "";
        Sound = (int)a[5]!;
        Vibrate = (int)a[6]!;
        Lights = (int)a[7]!;
        BigIcon = a[8] as string ?? "";
        SmallIcon = a[9] as string ?? "";
        Color = (int)a[10]!;
        PackageIdentifier = a[11] as string ?? "";
        DueUnixMs = dueUnixMs;
    }

    public int Id { get; }
    public long DelayMs { get; }
    public string Title { get; }
    public string Message { get; }
    public string Ticker { get; }
    public int Sound { get; }
    public int Vibrate { get; }
    public int Lights { get; }
    public string BigIcon { get; }
    public string SmallIcon { get; }
    /// <summary>The accent colour as red × 65536 + green × 256 + blue.</summary>
    public int Color { get; }
    public string PackageIdentifier { get; }

    /// <summary>When it is due, in milliseconds since 1970 (UTC) on <see cref="VarnNotificationManager.Clock"/>.</summary>
    public long DueUnixMs { get; }

    /// <summary>When it was shown (0 while pending).</summary>
    public long ShownUnixMs { get; internal set; }

    public override string ToString() => "notification " + Id + " \"" + Title + "\"";
}

/// <summary>
/// The app's own notification class "com.talvor.engine.VarnNotificationManager" on the desktop. Its static
/// "SetNotification" schedules a notification due after its delay on the real clock (<see cref="Clock"/>); once
/// due it is shown, which on the desktop means a toast in the window for <see cref="ToastSeconds"/>, and it stays
/// among the shown ones until "ClearShowingNotifications" removes them. "CancelPendingNotification" cancels a
/// pending one by id. A notification scheduled again under the same id replaces the pending one, as the
/// platform's alarms do. Calls may come from any thread; the engine moves due notifications every frame.
/// </summary>
public static class VarnNotificationManager
{
    public const string ClassName = "com.talvor.engine.VarnNotificationManager";

    /// <summary>How long a shown notification stays on screen as a toast.</summary>
    public const double ToastSeconds = 6;

    private static readonly object Gate = new();
    private static readonly List<ScheduledNotification> PendingList = new();
    private static readonly List<ScheduledNotification> ShownList = new();
    private static TimeProvider s_clock = TimeProvider.System;
    private static int s_version;
    private static readonly Action s_pollStep = Poll;

    /// <summary>The real clock that due times are measured on (tests set a clock of their own).</summary>
    public static TimeProvider Clock
    {
        get { lock (Gate) return s_clock; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) s_clock = value;
        }
    }

    /// <summary>Grows by one whenever a notification is scheduled, shown, cancelled or cleared.</summary>
    public static int Version
    {
        get { lock (Gate) return s_version; }
    }

    /// <summary>The notifications not yet due, in the order they were scheduled.</summary>
    public static IReadOnlyList<ScheduledNotification> Pending
    {
        get { lock (Gate) return PendingList.ToArray(); }
    }

    /// <summary>The notifications shown and not cleared, in the order they were shown.</summary>
    public static IReadOnlyList<ScheduledNotification> Shown
    {
        get { lock (Gate) return ShownList.ToArray(); }
    }

    /// <summary>Now in milliseconds since 1970 (UTC) on <see cref="Clock"/>.</summary>
    public static long NowUnixMs
    {
        get { lock (Gate) return s_clock.GetUtcNow().ToUnixTimeMilliseconds(); }
    }

    /// <summary>
    /// Shows every pending notification that is due, in order of due time. The engine calls it at the start of
    /// every frame; it allocates nothing when nothing is due.
    /// </summary>
    public static void Poll()
    {
        List<ScheduledNotification>? shownNow = null;
        lock (Gate)
        {
            if (PendingList.Count == 0)
                return;
            long now = s_clock.GetUtcNow().ToUnixTimeMilliseconds();
            for (int i = 0; i < PendingList.Count; i++)
            {
                if (PendingList[i].DueUnixMs > now)
                    continue;
                (shownNow ??= new List<ScheduledNotification>()).Add(PendingList[i]);
                PendingList.RemoveAt(i--);
            }
            if (shownNow is null)
                return;
            shownNow.Sort((a, b) => a.DueUnixMs.CompareTo(b.DueUnixMs));
            foreach (ScheduledNotification n in shownNow)
            {
                n.ShownUnixMs = now;
                ShownList.Add(n);
            }
            s_version++;
        }
        foreach (ScheduledNotification n in shownNow)
            EngineLog.Info("Notification: " + n.Title + " - " + n.Message);
    }

    /// <summary>The shown notifications whose toast is still on screen at <paramref name="nowUnixMs"/>, oldest first.</summary>
    public static int CopyToasts(long nowUnixMs, List<ScheduledNotification> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        lock (Gate)
        {
            foreach (ScheduledNotification n in ShownList)
                if (nowUnixMs < n.ShownUnixMs + (long)(ToastSeconds * 1000))
                    target.Add(n);
        }
        return target.Count;
    }

    internal static object? Answer(string method, object?[] args)
    {
        switch (method)
        {
            case "SetNotification":
                lock (Gate)
                {
                    long due = s_clock.GetUtcNow().ToUnixTimeMilliseconds() + Math.Max(0L, (long)args[1]!);
                    var n = new ScheduledNotification(args, due);
                    PendingList.RemoveAll(p => p.Id == n.Id);
                    PendingList.Add(n);
                    s_version++;
                }
                return null;
            case "ClearShowingNotifications":
                lock (Gate)
                {
                    if (ShownList.Count > 0)
                    {
                        ShownList.Clear();
                        s_version++;
                    }
                }
                return null;
            case "CancelPendingNotification":
                lock (Gate)
                {
                    int id = (int)args[0]!;
                    if (PendingList.RemoveAll(p => p.Id == id) > 0)
                        s_version++;
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>Forgets every notification and returns to the system clock (the engine reset does this).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            PendingList.Clear();
            ShownList.Clear();
            s_clock = TimeProvider.System;
            s_version++;
        }
        EngineLoop.AddStep(FrameStage.FrameStart, s_pollStep);
    }
}
