using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Varn.Engine;
using Varn.Engine.Native;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>
/// The bridge to the native chat library "sorvanechat": the scripts call its entries through one-to-one wrappers,
/// and its answers and events, which it makes on threads of its own, are queued here under a lock and handed to
/// the scripts on the main thread, one record per frame, through "SorvaneChatSDKHandler.Callback". During a
/// restart nothing is delivered and what is queued is dropped.
/// <para>
/// Entries are bound by name on their first use (a missing one makes that call throw); texts cross as
/// NUL-terminated UTF-8 made for the call and freed after it.
/// </para>
/// </summary>
public sealed unsafe class SorvaneChatHelper
{
    public const string LibraryName = "sorvanechat";

    /// <summary>The script function that receives the records, resolved at every delivery.</summary>
    public const string ScriptCallbackPath = "SorvaneChatSDKHandler.Callback";

    /// <summary>Records kept when the app regains focus.</summary>
    public const int KeepOnFocus = 10;

    // ---- statics, in the order of the data model ----
    private static readonly SorvaneChatHelper s_instance = new();
    /// <summary>A second lock object; nothing locks it.</summary>
    public static readonly object SynObject = new();
    /// <summary>The lock of the callback queue.</summary>
    public static readonly object QueueObject = new();
    private static readonly Queue<CallbackObj> s_cbDataQueue = new();
    private static volatile bool s_inRestartProgress;

    /// <summary>The view version sent to the library.</summary>
    public readonly string SORVANE_CHAT_SDK_VER_ANDROID = "3.10.2";
    /// <summary>The other platform's view version (not sent by this system).</summary>
    public readonly string SORVANE_CHAT_SDK_VER_IOS = "3.10.1";

    /// <summary>One callback of the library: its code and its JSON text as received.</summary>
    public sealed class CallbackObj
    {
        public CallbackObj(uint cbType, string? cbJsonData)
        {
            CbType = cbType;
            CbJsonData = cbJsonData;
        }

        public uint CbType;
        public string? CbJsonData;
    }

    /// <summary>The callback type the library calls: (context, code, json) → 0.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int SVCCallback(IntPtr context, uint code, [MarshalAs(UnmanagedType.LPUTF8Str)] string? json);

    public enum SorvaneChatCallbackDataType : uint
    {
        kSorvaneChatCallbackDataTypeNewMessage = 1,
        kSorvaneChatCallbackDataTypeUnreadCount = 2,
        kSorvaneChatCallbackDataTypeRequestOpeningCustomerService = 3,
        kSorvaneChatCallbackDataTypeUIQuit = 4,
        kSorvaneChatCallbackDataTypeUIEnter = 5,
        kSorvaneChatCallbackDataTypePlayBattleVideo = 6,
        kSorvaneChatCallbackDataTypeChatCommand = 7,
        kSorvaneChatCallbackDataTypeLocation = 8,
        kSorvaneChatCallbackDataTypeShareMessage = 9,
        kSorvaneChatCallbackDataTypeUserGameInfo = 10,
        kSorvaneChatCallbackDataSendNewMessage = 11,
        kSorvaneChatCallbackDataTypeGetChatMessageList = 10001,
    }

    public enum SorvaneChatUIType
    {
        kSorvaneChatUITypeGroupChat = 1,
        kSorvaneChatUITypeFriendChat = 2,
        kSorvaneChatUITypePublicAccountChat = 3,
        kSorvaneChatUITypeRoomChat = 4,
        kSorvaneChatUITypeConversationList = 5,
        kSorvaneChatUITypeAddContact = 6,
        kSorvaneChatUITypeNewFriendReq = 7,
        kSorvaneChatUITypeCustomGroupChat = 8,
        kSorvaneChatUITypeProfile = 9,
    }

    public enum SorvaneChatActionType
    {
        kSorvaneChatActionTypeSendBattleVideo = 1,
        kSorvaneChatActionTypeShareLocation = 2,
        kSorvaneChatActionTypeMentionAllMembers = 3,
    }

    public enum SorvaneChatUIOrientation
    {
        kSorvaneChatUIOrientationPortrait = 1,
        kSorvaneChatUIOrientationPortraitUpsideDown = 2,
        kSorvaneChatUIOrientationLandscapeLeft = 3,
        kSorvaneChatUIOrientationLandscapeRight = 4,
        kSorvaneChatUIOrientationLandscape = 5,
        kSorvaneChatUIOrientationAll = 6,
    }

    // ---- the library ----
    private static readonly NativeLibraryBinding Library = new(LibraryName);
    private static readonly NativeEntryPoint EntrySetCallback = Library.Entry("SVCSetCallback");
    private static readonly NativeEntryPoint EntryInit = Library.Entry("SVCInit");
    private static readonly NativeEntryPoint EntrySetUserInfo = Library.Entry("SVCSetUserInfo");
    private static readonly NativeEntryPoint EntryStartUI = Library.Entry("SVCStartSorvaneChatUI");
    private static readonly NativeEntryPoint EntryCloseUI = Library.Entry("SVCCloseSorvaneChatUI");
    private static readonly NativeEntryPoint EntryExecuteAction = Library.Entry("SVCExecuteAction");
    private static readonly NativeEntryPoint EntryGetVersionCode = Library.Entry("SVCGetVersionCode");
    private static readonly NativeEntryPoint EntryStop = Library.Entry("SVCStop");
    private static readonly NativeEntryPoint EntryResume = Library.Entry("SVCResume");
    private static readonly NativeEntryPoint EntrySetIsShowTranslation = Library.Entry("SVCSetIsShowTranslation");
    private static readonly NativeEntryPoint EntrySetIMViewVersion = Library.Entry("SVCSetIMViewVersion");
    private static readonly NativeEntryPoint EntryGetChatMessageList = Library.Entry("SVCGetChatMessageList");
    private static readonly NativeEntryPoint EntryExecuteShareMessage = Library.Entry("SVCExecuteShareMessage");
    private static readonly NativeEntryPoint EntryAddChatSelectCommand = Library.Entry("SVCAddChatSelectCommand");
    private static readonly NativeEntryPoint EntrySetLanguage = Library.Entry("SVCSetLanguage");

    // A C# delegate registered with the library as given, kept alive while it is registered.
    private static SVCCallback? s_registeredDelegate;
    // A script function given to SetCallback: the records go to it on the main thread instead of the
    // script function at ScriptCallbackPath, until Init registers the bridge's own callback again.
    private static SVCCallback? s_scriptCallback;

    static SorvaneChatHelper()
    {
        EngineLoop.ResetPerformed += ResetForNewProcess;
    }

    private SorvaneChatHelper() { }

    [ScriptVisible]
    public static SorvaneChatHelper GetInstance() => s_instance;

    /// <summary>The binding behind this class (name, loaded path).</summary>
    public static NativeLibraryBinding Binding => Library;

    /// <summary>Points "sorvanechat" at another file (null: back to the normal lookup). Meant for tests.</summary>
    public static void UseLibraryFile(string? path) => Library.UseFile(path);

    /// <summary>Records waiting for the scripts.</summary>
    public static int QueuedCount
    {
        get { lock (QueueObject) return s_cbDataQueue.Count; }
    }

    /// <summary>A restart runs: nothing is delivered.</summary>
    public static bool InRestartProgress => s_inRestartProgress;

    /// <summary>The address of the bridge's own callback, which the library may call on any thread.</summary>
    public static IntPtr BridgeCallbackAddress => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, byte*, int>)&BridgeCallback;

    // ======================================================================================
    // wrappers of the library's entries
    // ======================================================================================

    /// <summary>
    /// Registers a callback. A C# delegate is registered with the library as given (and kept alive). A script
    /// function cannot be called on the library's threads, so the bridge's own callback stays registered and the
    /// records go, one per frame on the main thread, to the given function instead of
    /// "SorvaneChatSDKHandler.Callback" until <see cref="Init"/> registers the bridge's callback again.
    /// </summary>
    [ScriptVisible]
    public void SetCallback(SVCCallback? callback)
    {
        if (ScriptDelegates.WrapsScriptFunction(callback))
        {
            RegisterBridgeCallback();
            SVCCallback? old = s_scriptCallback;
            s_scriptCallback = callback;
            if (old is not null && !ReferenceEquals(old, callback)) LuaDelegates.Release(old);
            return;
        }
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, void>)EntrySetCallback.Address;
        IntPtr address = callback is null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(callback);
        fn(address);
        s_registeredDelegate = callback;
        DropScriptCallback();
    }

    /// <summary>
    /// Initialises the library: the server environment and locale go to the device log, the four texts to
    /// SVCInit, and the bridge's own callback is registered.
    /// </summary>
    [ScriptVisible]
    public void Init(string? server_env_id, string? locale, string? device_id, string? channel_id)
    {
        DeviceHelper.Log(DeviceHelper.LogType.Error, "server_env_id ------------------------> " + server_env_id);
        DeviceHelper.Log(DeviceHelper.LogType.Error, "locale ------------------------> " + locale);
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)EntryInit.Address;
        using (var a = new Utf8Text(server_env_id))
        using (var b = new Utf8Text(locale))
        using (var c = new Utf8Text(device_id))
        using (var d = new Utf8Text(channel_id))
            fn(a.Pointer, b.Pointer, c.Pointer, d.Pointer);
        RegisterBridgeCallback();
        DropScriptCallback();
    }

    [ScriptVisible]
    public void SetUserInfo(long uid, string? session_id, string? cur_server_id)
    {
        var fn = (delegate* unmanaged[Cdecl]<long, byte*, byte*, void>)EntrySetUserInfo.Address;
        using var a = new Utf8Text(session_id);
        using var b = new Utf8Text(cur_server_id);
        fn(uid, a.Pointer, b.Pointer);
    }

    [ScriptVisible]
    public void StartSorvaneChatUI(uint type, string? json)
    {
        var fn = (delegate* unmanaged[Cdecl]<uint, byte*, void>)EntryStartUI.Address;
        using var a = new Utf8Text(json);
        fn(type, a.Pointer);
    }

    [ScriptVisible]
    public void CloseSorvaneChatUI() => ((delegate* unmanaged[Cdecl]<void>)EntryCloseUI.Address)();

    /// <summary>
    /// Runs a chat action. The library reads <paramref name="len"/> bytes of <paramref name="extra_data"/>, so a
    /// negative len, or one beyond the text's UTF-8 length, is refused with an error.
    /// </summary>
    [ScriptVisible]
    public void ExecuteAction(uint type, string? json, string? extra_data, int len)
    {
        int available = extra_data is null ? 0 : Encoding.UTF8.GetByteCount(extra_data);
        if (len < 0 || len > available)
            throw new ArgumentOutOfRangeException(nameof(len),
                $"ExecuteAction: len {len} is outside the {available} UTF-8 bytes of extra_data (0 to {available}).");
        var fn = (delegate* unmanaged[Cdecl]<uint, byte*, byte*, int, void>)EntryExecuteAction.Address;
        using var a = new Utf8Text(json);
        using var b = new Utf8Text(extra_data);
        fn(type, a.Pointer, b.Pointer, len);
    }

    [ScriptVisible]
    public int GetVersionCode() => ((delegate* unmanaged[Cdecl]<int>)EntryGetVersionCode.Address)();

    [ScriptVisible]
    public void Stop() => ((delegate* unmanaged[Cdecl]<int>)EntryStop.Address)();

    [ScriptVisible]
    public void Resume() => ((delegate* unmanaged[Cdecl]<int>)EntryResume.Address)();

    [ScriptVisible]
    public void SetIsShowTranslation(bool is_show) =>
        ((delegate* unmanaged[Cdecl]<int, int>)EntrySetIsShowTranslation.Address)(is_show ? 1 : 0);

    /// <summary>Sends the view version. The argument is not used: the library always gets <see cref="SORVANE_CHAT_SDK_VER_ANDROID"/>.</summary>
    [ScriptVisible]
    public void SetIMViewVersion(string? view_version)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int>)EntrySetIMViewVersion.Address;
        using var a = new Utf8Text(SORVANE_CHAT_SDK_VER_ANDROID);
        fn(a.Pointer);
    }

    /// <summary>Asks for a page of messages; the answer comes as a callback with code 10001.</summary>
    [ScriptVisible]
    public void GetChatMessageList(long callback_id, long target_id, int chat_type, long start_index, int page_size,
        int owner_type, int content_type)
    {
        var fn = (delegate* unmanaged[Cdecl]<long, long, int, long, int, int, int, void>)EntryGetChatMessageList.Address;
        fn(callback_id, target_id, chat_type, start_index, page_size, owner_type, content_type);
    }

    [ScriptVisible]
    public void ExecuteShareMessage(string? json)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, void>)EntryExecuteShareMessage.Address;
        using var a = new Utf8Text(json);
        fn(a.Pointer);
    }

    [ScriptVisible]
    public void AddChatSelectCommand(string? json)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int>)EntryAddChatSelectCommand.Address;
        using var a = new Utf8Text(json);
        fn(a.Pointer);
    }

    [ScriptVisible]
    public void SetLanguage(string? lang)
    {
        EngineLog.Info("Call SetLanguage on win32 " + lang);
        var fn = (delegate* unmanaged[Cdecl]<byte*, int>)EntrySetLanguage.Address;
        using var a = new Utf8Text(lang);
        fn(a.Pointer);
    }

    // ======================================================================================
    // the queue: filled on the library's threads, drained on the main thread
    // ======================================================================================

    /// <summary>
    /// Per frame, from the tick: hands the oldest record to the scripts. Nothing while the queue is empty or a
    /// restart runs. A record is delivered at most once: without the script function it is dropped, and a failing
    /// call is dropped without a log line.
    /// </summary>
    public void Update()
    {
        if (s_cbDataQueue.Count == 0 || s_inRestartProgress)
            return;
        CallbackObj? record;
        lock (QueueObject)
        {
            if (!s_cbDataQueue.TryDequeue(out record))
                return;
        }
        Deliver(record);
    }

    private static void Deliver(CallbackObj record)
    {
        try
        {
            SVCCallback? given = s_scriptCallback;
            if (given is not null)
            {
                if (ReferenceEquals(ScriptDelegates.HostOf(given), GameRoot.GetLuaSvrStatic()))
                {
                    given(IntPtr.Zero, record.CbType, record.CbJsonData);
                    return;
                }
                // The function belonged to a script state that is gone.
                DropScriptCallback();
            }
            if (GameRoot.GetLuaSvrStatic() is null)
                return;
            using LuaFunction? fn = Common.GetLuaFunction(ScriptCallbackPath);
            fn?.Invoke(record.CbType, record.CbJsonData);
        }
        catch (Exception)
        {
            // The chat drain drops a failing callback without a log line.
        }
    }

    /// <summary>Trims the queue to its newest <paramref name="keepCount"/> records (called when the app regains focus).</summary>
    public void RemoveExistsMsg(int keepCount)
    {
        lock (QueueObject)
        {
            int keep = Math.Max(keepCount, 0);
            while (s_cbDataQueue.Count > keep)
            {
                s_cbDataQueue.Dequeue();
                s_trimmed++;
            }
        }
    }

    // Records dropped by RemoveExistsMsg since the process started (read by tests).
    private static long s_trimmed;

    internal static long TrimmedCount
    {
        get { lock (QueueObject) return s_trimmed; }
    }

    /// <summary>Empties the queue.</summary>
    public void ClearExistsMsg()
    {
        lock (QueueObject)
            s_cbDataQueue.Clear();
    }

    /// <summary>First half of a restart: delivery stops and the queue is emptied.</summary>
    public void EnterRestartState()
    {
        s_inRestartProgress = true;
        ClearExistsMsg();
    }

    /// <summary>Second half of a restart: delivery resumes and the queue is emptied again.</summary>
    public void ExitFromRestartState()
    {
        s_inRestartProgress = false;
        ClearExistsMsg();
    }

    // The bridge's own callback, called by the library on its threads. It lives for the process (a static
    // function), never lets an exception reach the library, and takes a NULL or broken UTF-8 text.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeCallback(IntPtr context, uint code, byte* json)
    {
        try
        {
            string? text = json is null
                ? null
                : Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(json));
            Enqueue(code, text);
        }
        catch (Exception)
        {
            // Nothing may cross back into the library.
        }
        return 0;
    }

    // Appends a record; for a shared message (9) or a user's game information (10) the chat UI is closed at
    // once, still under the lock and on the caller's (the library's) thread.
    internal static void Enqueue(uint code, string? json)
    {
        lock (QueueObject)
        {
            s_cbDataQueue.Enqueue(new CallbackObj(code, json));
            if (code is (uint)SorvaneChatCallbackDataType.kSorvaneChatCallbackDataTypeShareMessage
                or (uint)SorvaneChatCallbackDataType.kSorvaneChatCallbackDataTypeUserGameInfo)
            {
                try
                {
                    ((delegate* unmanaged[Cdecl]<void>)EntryCloseUI.Address)();
                }
                catch (Exception)
                {
                    // The record stays queued even when the library cannot close its UI.
                }
            }
        }
    }

    private static void RegisterBridgeCallback()
    {
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, void>)EntrySetCallback.Address;
        fn(BridgeCallbackAddress);
        s_registeredDelegate = null;
    }

    private static void DropScriptCallback()
    {
        SVCCallback? old = s_scriptCallback;
        s_scriptCallback = null;
        if (old is not null) LuaDelegates.Release(old);
    }

    // An engine reset starts the bridge over as a new process would (the library keeps what it was given).
    private static void ResetForNewProcess()
    {
        s_inRestartProgress = false;
        lock (QueueObject) s_cbDataQueue.Clear();
        s_scriptCallback = null;
    }

    /// <summary>A NUL-terminated UTF-8 copy of a text for one call (a null pointer for null); short texts use a pooled buffer.</summary>
    private readonly ref struct Utf8Text
    {
        private readonly byte[]? _rented;
        private readonly GCHandle _pin;

        public Utf8Text(string? text)
        {
            _rented = null;
            _pin = default;
            Pointer = null;
            if (text is null) return;
            _rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length) + 1);
            int n = Encoding.UTF8.GetBytes(text, _rented);
            _rented[n] = 0;
            _pin = GCHandle.Alloc(_rented, GCHandleType.Pinned);
            Pointer = (byte*)_pin.AddrOfPinnedObject();
        }

        public byte* Pointer { get; }

        public void Dispose()
        {
            if (_rented is null) return;
            _pin.Free();
            ArrayPool<byte>.Shared.Return(_rented);
        }
    }
}
