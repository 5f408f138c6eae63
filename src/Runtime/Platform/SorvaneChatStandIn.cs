using System.Text;
using Varn.Engine.Native;

namespace Varn.Runtime.Platform;

/// <summary>
/// Entries that only our stand-in of the chat library has (prefix SVCStub_): the desktop app reads its open
/// chat UI from them, and tests and benchmarks make callbacks of any code and text from either of its threads
/// or both at once, wait for their delivery, read what the library was given, and reset it. The phone's library
/// has none of them, and the scripts cannot see them.
/// </summary>
public static unsafe class SorvaneChatStandIn
{
    /// <summary>The library's first callback thread.</summary>
    public const int ThreadA = 1;
    /// <summary>The library's second callback thread.</summary>
    public const int ThreadB = 2;
    /// <summary>Both threads, starting at the same moment.</summary>
    public const int BothThreads = 3;

    private static readonly NativeEntryPoint PostEntry = SorvaneChatHelper.Binding.Entry("SVCStub_Post");
    private static readonly NativeEntryPoint WaitIdleEntry = SorvaneChatHelper.Binding.Entry("SVCStub_WaitIdle");
    private static readonly NativeEntryPoint GetNumberEntry = SorvaneChatHelper.Binding.Entry("SVCStub_GetNumber");
    private static readonly NativeEntryPoint GetTextEntry = SorvaneChatHelper.Binding.Entry("SVCStub_GetText");
    private static readonly NativeEntryPoint GetRecentEntry = SorvaneChatHelper.Binding.Entry("SVCStub_GetRecent");
    private static readonly NativeEntryPoint RecentCountEntry = SorvaneChatHelper.Binding.Entry("SVCStub_RecentCount");
    private static readonly NativeEntryPoint SetAutoMessagesEntry = SorvaneChatHelper.Binding.Entry("SVCStub_SetAutoMessages");
    private static readonly NativeEntryPoint ResetEntry = SorvaneChatHelper.Binding.Entry("SVCStub_Reset");

    /// <summary>Whether the loaded chat library is our stand-in.</summary>
    public static bool IsAvailable => PostEntry.IsAvailable;

    /// <summary>
    /// Queues <paramref name="count"/> callbacks of <paramref name="code"/> with <paramref name="json"/> (null
    /// passes a NULL text) on <paramref name="threads"/> (<see cref="ThreadA"/>, <see cref="ThreadB"/> or
    /// <see cref="BothThreads"/>, each making <paramref name="count"/>). With <paramref name="toEmptyCallback"/>
    /// the library calls an empty function of its own instead of the registered callback.
    /// </summary>
    public static void Post(int threads, uint code, string? json, int count = 1, bool toEmptyCallback = false) =>
        PostBytes(threads, code, json is null ? null : Encoding.UTF8.GetBytes(json), count, toEmptyCallback);

    /// <summary>
    /// As <see cref="Post"/>, each text being <paramref name="prefix"/> followed by the thread's letter and the
    /// callback's index on that thread ("idA0", "idA1", ... and "idB0", ...), so every record can be told apart.
    /// </summary>
    public static void PostNumbered(int threads, uint code, string prefix, int count) =>
        PostBytes(threads, code, Encoding.UTF8.GetBytes(prefix), count, false, numbered: true);

    /// <summary>As <see cref="Post"/>, with the text's bytes as given (they need not be valid UTF-8; no NUL inside).</summary>
    public static void PostBytes(int threads, uint code, byte[]? json, int count = 1, bool toEmptyCallback = false, bool numbered = false)
    {
        var fn = (delegate* unmanaged[Cdecl]<int, uint, byte*, int, int, int>)PostEntry.Address;
        int rc, flags = (toEmptyCallback ? 1 : 0) | (numbered ? 2 : 0);
        if (json is null)
        {
            rc = fn(threads, code, null, count, flags);
        }
        else
        {
            var z = new byte[json.Length + 1];
            json.CopyTo(z, 0);
            fixed (byte* p = z) rc = fn(threads, code, p, count, flags);
        }
        if (rc != 0)
            throw new ArgumentException($"the chat stand-in refused a post to threads {threads} of {count} callbacks");
    }

    /// <summary>Waits until every queued callback has been made; false when <paramref name="timeout"/> passed first.</summary>
    public static bool WaitIdle(TimeSpan timeout) =>
        ((delegate* unmanaged[Cdecl]<int, int>)WaitIdleEntry.Address)((int)Math.Min(timeout.TotalMilliseconds, int.MaxValue)) != 0;

    /// <summary>
    /// A counter or a recorded number: "callbacks" (made to the registered callback), "bad_results", "closes",
    /// "opens", "inits", "set_callbacks", "uid", "ui_open", "ui_type", "action_type", "action_len", "list_callback_id",
    /// "list_target_id", "list_chat_type", "list_start_index", "list_page_size", "list_owner_type",
    /// "list_content_type", "translation", "stopped", "auto_sent", "ui_version", "shares", "actions", "lists",
    /// "pending", "threads" (callback threads running), "auto_ms".
    /// </summary>
    public static long Number(string name)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, long>)GetNumberEntry.Address;
        long v;
        fixed (byte* p = Zero(name)) v = fn(p);
        if (v == long.MinValue) throw new ArgumentException($"the chat stand-in has no number \"{name}\"", nameof(name));
        return v;
    }

    /// <summary>
    /// The bytes of a recorded text ("server_env_id", "locale", "device_id", "channel_id", "session_id",
    /// "cur_server_id", "ui_json", "action_json", "action_extra", "view_version", "language", "share_json",
    /// "command_json"); null when it was given as NULL or never given (<paramref name="given"/> tells which).
    /// </summary>
    public static byte[]? TextBytes(string name, out bool given)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)GetTextEntry.Address;
        byte[] key = Zero(name);
        int len;
        fixed (byte* k = key) len = fn(k, null, 0);
        if (len == -3) throw new ArgumentException($"the chat stand-in records no text \"{name}\"", nameof(name));
        given = len != -2;
        if (len < 0) return null;
        var buf = new byte[len + 1];
        fixed (byte* k = key)
        fixed (byte* b = buf)
            fn(k, b, buf.Length);
        return buf.AsSpan(0, len).ToArray();
    }

    /// <summary>A recorded text as UTF-8, or null (see <see cref="TextBytes"/>).</summary>
    public static string? Text(string name) => TextBytes(name, out _) is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>The chat UI is open.</summary>
    public static bool IsUIOpen => Number("ui_open") != 0;

    /// <summary>The UI type the chat UI was opened with.</summary>
    public static uint UIType => (uint)Number("ui_type");

    /// <summary>Grows with every change of the chat UI (opened, closed, a new message).</summary>
    public static long UIVersion => Number("ui_version");

    /// <summary>The open UI's latest messages, oldest first.</summary>
    public static IReadOnlyList<string> RecentMessages()
    {
        var countFn = (delegate* unmanaged[Cdecl]<int>)RecentCountEntry.Address;
        var getFn = (delegate* unmanaged[Cdecl]<int, byte*, int, int>)GetRecentEntry.Address;
        int n = countFn();
        var list = new List<string>(n);
        for (int i = 0; i < n; i++)
        {
            int len = getFn(i, null, 0);
            if (len < 0) break;
            var buf = new byte[len + 1];
            fixed (byte* b = buf) getFn(i, b, buf.Length);
            list.Add(Encoding.UTF8.GetString(buf, 0, len));
        }
        return list;
    }

    /// <summary>Milliseconds between the open UI's new messages and unread counts; 0 turns them off.</summary>
    public static void SetAutoMessages(int intervalMs) =>
        ((delegate* unmanaged[Cdecl]<int, void>)SetAutoMessagesEntry.Address)(intervalMs);

    /// <summary>
    /// Back to a freshly loaded library: both callback threads stopped and joined, queued callbacks dropped, the
    /// callback unregistered, everything recorded forgotten, the UI closed. Not from a callback thread.
    /// </summary>
    public static void Reset()
    {
        if (((delegate* unmanaged[Cdecl]<int>)ResetEntry.Address)() != 0)
            throw new InvalidOperationException("the chat stand-in cannot be reset from one of its callback threads");
    }

    // NUL-terminated names, made once per name so that polling a counter allocates nothing.
    private static readonly Dictionary<string, byte[]> s_names = new(StringComparer.Ordinal);

    private static byte[] Zero(string s)
    {
        lock (s_names)
        {
            if (s_names.TryGetValue(s, out byte[]? known)) return known;
            var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, b);
            if (s_names.Count < 256) s_names[s] = b;
            return b;
        }
    }
}
