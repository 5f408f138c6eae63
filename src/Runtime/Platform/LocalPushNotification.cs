using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>
/// Local notifications that the scripts list and, when they ask for it, hand to the app's own Java notification
/// class. Main thread only.
/// </summary>
public static class LocalPushNotification
{
    /// <summary>One listed notification.</summary>
#pragma warning disable CS8981 // the record's name is the one the game's code knows
    public sealed class nitem
#pragma warning restore CS8981
    {
        public string ptitle = "";
        public string pContent = "";
        /// <summary>Due time in milliseconds of <see cref="Common.currentTimeMillis"/>.</summary>
        public long ptime_stamp;
        /// <summary>Stored only.</summary>
        public bool isDailyLoop;
    }

    /// <summary>At most this many notifications are handed over at once.</summary>
    public static int max_alarm = 50;

    /// <summary>The listed notifications; none until the first add.</summary>
    public static List<nitem>? m_notifyList;

    /// <summary>The app's Java notification class.</summary>
    public static string fullClassName = VarnNotificationManager.ClassName;

    /// <summary>The accent colour (255, 68, 68) packed as red × 65536 + green × 256 + blue.</summary>
    public const int NotificationColor = 255 * 65536 + 68 * 256 + 68;

    public const string SmallIcon = "notify_icon_small";

    // "now" in milliseconds of Common.currentTimeMillis (swapped by tests).
    internal static Func<long> s_now = Common.currentTimeMillis;

    /// <summary>
    /// Lists a notification due <paramref name="delaySeconds"/> from now. One with exactly the same title and
    /// message is updated in place (due time and daily flag) instead.
    /// </summary>
    [ScriptVisible]
    public static void addLocalNotification(string title, string message, long delaySeconds, bool daily)
    {
        m_notifyList ??= new List<nitem>();
        long due = s_now() + delaySeconds * 1000;
        foreach (nitem item in m_notifyList)
        {
            if (item.ptitle == title && item.pContent == message)
            {
                item.ptime_stamp = due;
                item.isDailyLoop = daily;
                return;
            }
        }
        m_notifyList.Add(new nitem { ptitle = title, pContent = message, ptime_stamp = due, isDailyLoop = daily });
        Common.Log("local push\uFF1A" + title + ":" + message);
    }

    /// <summary>
    /// Hands the listed notifications to the Java class: of the first <see cref="max_alarm"/>, each one due more
    /// than a second from now, with its delay in whole seconds. The list stays as it is.
    /// </summary>
    [ScriptVisible]
    public static void callHide()
    {
        if (m_notifyList is null)
            return;
        long now = s_now();
        int count = Math.Min(m_notifyList.Count, max_alarm);
        for (int i = 0; i < count; i++)
        {
            nitem item = m_notifyList[i];
            long ahead = item.ptime_stamp - now;
            if (ahead > 1000)
                HandOver(item, ahead / 1000);
        }
    }

    /// <summary>Removes the notifications that are showing.</summary>
    [ScriptVisible]
    public static void ClearNotifications() => new JavaClass(fullClassName).CallStatic("ClearShowingNotifications");

    /// <summary>The same as <see cref="ClearNotifications"/>.</summary>
    [ScriptVisible]
    public static void RegisterLocalPushs() => ClearNotifications();

    /// <summary>Empties the list and drops it.</summary>
    [ScriptVisible]
    public static void ClearWhileReconnect()
    {
        m_notifyList?.Clear();
        m_notifyList = null;
    }

    private static void HandOver(nitem item, long delaySeconds)
    {
        int id = Rand.Range(0, int.MaxValue);
        Common.Log("local push hand-over: id " + id + ", in " + delaySeconds + " s: " + item.ptitle);
        new JavaClass(fullClassName).CallStatic("SetNotification",
            id, delaySeconds * 1000L, item.ptitle, item.pContent, item.pContent,
            1, 1, 1, "", SmallIcon, NotificationColor, AppIdentity.PackageIdentifier);
    }
}
