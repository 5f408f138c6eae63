using System.Collections;
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Audio;
using Varn.Runtime.Platform;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Core;

/// <summary>
/// The root component of the scene "default". It starts the game once per process (screen size to the native
/// game library, the script host created, bound and handed over), ticks the native library and the input,
/// audio and chat managers every frame, flushes the log, takes the messages of the Android side, and at the
/// end of every frame watches for a restart, whose tail (a fresh script state) it performs.
/// <para>
/// Its state is static, so it outlives the root object when a restart reloads the scene. An engine reset
/// starts it over as a new process would.
/// </para>
/// </summary>
public sealed class GameRoot : Behaviour
{
    /// <summary>Name of the native game library.</summary>
    public const string LUADLL = EngineDll.LibraryName;

    /// <summary>The name of the root object, to which the Android side addresses its messages.</summary>
    public const string ObjectName = "GameRoot";

    public const int StartFrameRate = 30;

    /// <summary>The wait between the polls of the restart tail.</summary>
    public const float RestartStepSeconds = 0.01f;

    /// <summary>After a failed start-up or restart step, the step is tried again after this long (scaled time).</summary>
    public const float RetryDelaySeconds = 0.5f;

    public static bool firstCallInit;
    public static ScriptHost? luaSvr;
    /// <summary>Restart flag: the second restart half has run; the new root rebuilds the script host.</summary>
    public static bool hascallrestart;
    /// <summary>Skip flag: a restart has begun; the tick is stopped.</summary>
    public static bool hascallskipluaupdate;
    /// <summary>The first hand-over of the script state has been made.</summary>
    public static bool hascallendofframe;
    /// <summary>The host activity, fetched on the first ticked frame.</summary>
    public static JavaObject? jo;
    /// <summary>The class com.talvor.engine.AndroidUtils, made after the first rendered frame.</summary>
    public static JavaClass? jcc;

    // ---- the calls of the start-up and the tick, swappable so tests can watch and break them ----
    internal static Func<ScriptHost> s_newHost = DefaultNewHost;
    internal static Action s_nativeUpdate = EngineDll.GameApp_update;
    internal static Action<IntPtr> s_nativeInitGame = EngineDll.GameApp_initGame;
    internal static Action s_inputInit = CSInputMgr.Init;
    internal static Action<LuaState?> s_inputUpdate = CSInputMgr.Update;
    internal static Action<LuaState?> s_audioUpdate = CSAudioMgr.Update;
    internal static Action s_chatUpdate = DefaultChatUpdate;
    internal static Action<bool> s_audioPause = CSAudioMgr.OnGamePause;
    internal static Action<string?> s_nativeLog = EngineDll.PlatformDebugLog;

    // Once-per-process start-up calls done so far (see BootStep), so a retry never repeats one.
    private const int BootInitPaths = 0, BootHeight = 1, BootWidth = 2, BootHost = 3, BootHandOver = 4, BootInput = 5, BootDone = 6;
    private static int s_bootStep;
    private static int s_bootWidth, s_bootHeight;
    private static bool s_stateHandedOver;

    // Messages for the scripts that arrive while no live state can take them, in arrival order.
    private static readonly Queue<string?> s_heldMessages = new();

    private static readonly Action s_onBindingComplete = static () => { };
    private static readonly WaitForSeconds s_retryWait = new(RetryDelaySeconds);

    // The end-of-frame routine of this object.
    private int _eofState;
    private WaitForSeconds? _eofWait;

    static GameRoot()
    {
        firstCallInit = true;
        EngineLoop.ResetPerformed += ResetProcessState;
        // Script listeners on engine events that fail are written like every other per-frame failure.
        EventListeners.FailureLog = Varn3dUtils.PlatformDebugExceptionLog;
    }

    // ======================================================================================
    // operations for the rest of the system
    // ======================================================================================

    /// <summary>The one script host; null before the first start and while a restart replaces it.</summary>
    public static ScriptHost? GetLuaSvr() => luaSvr;

    /// <inheritdoc cref="GetLuaSvr"/>
    public static ScriptHost? GetLuaSvrStatic() => luaSvr;

    /// <summary>Writes one line to the native log at once (not queued, not gated by the log switch).</summary>
    public static void PlatformDebugLog(string? line) => s_nativeLog(line);

    /// <summary>
    /// Passes a JSON text to the scripts through the native game library. While no live script state can take
    /// it (before the first hand-over, and from the start of a restart until the new state is handed over) the
    /// text is held, and the held texts are passed in order right after the hand-over.
    /// </summary>
    public static void GameApp_SendMessageToLua(string? json)
    {
        if (ShouldHoldMessages || s_heldMessages.Count > 0)
        {
            s_heldMessages.Enqueue(json);
            if (!ShouldHoldMessages)
                DeliverHeldMessages();
            return;
        }
        EngineDll.GameApp_SendMessageToLua(json);
    }

    /// <summary>Reads a file of the native library's data folder (a copy of its bytes).</summary>
    public static byte[] GetFileContent(string name) => EngineDll.ReadFileContent(name);

    /// <summary>Sets the skip flag: from the next tick on only the log flush runs.</summary>
    public static void CallSkipLuaUpdate() => hascallskipluaupdate = true;

    /// <summary>Sets the restart flag: the root's end-of-frame routine rebuilds the script host.</summary>
    public static void CallRestartGame() => hascallrestart = true;

    /// <summary>Either restart flag is set.</summary>
    public static bool IsRestartInProgress => hascallrestart || hascallskipluaupdate;

    /// <summary>Messages for the scripts held until the next hand-over.</summary>
    public static int HeldMessageCount => s_heldMessages.Count;

    private static bool ShouldHoldMessages => !s_stateHandedOver || hascallrestart || hascallskipluaupdate;

    // ======================================================================================
    // screen shape
    // ======================================================================================

    /// <summary>Whether a screen of this size gets the wide canvas: nearer to 16:9 than to 4:3 (a tie is wide).</summary>
    public static bool IsWideScreen(int width, int height)
    {
        float r = (float)Math.Max(width, height) / Math.Min(width, height);
        float d16 = Math.Abs(r / 1.7777778f - 1f);
        float d4 = Math.Abs(r / 1.3333334f - 1f);
        return d16 <= d4;
    }

    protected override void Awake()
    {
        try
        {
            int w = Screen.Width, h = Screen.Height;
            bool isWide = IsWideScreen(w, h);
            Transform canvas = (GameObject.Find("Canvas2") ?? throw new InvalidOperationException("no object Canvas2")).Transform;
            GameObject wide = (canvas.Find("Wide") ?? throw new InvalidOperationException("no child Wide")).GameObject;
            GameObject square = (canvas.Find("Square") ?? throw new InvalidOperationException("no child Square")).GameObject;
            wide.SetActive(isWide);
            square.SetActive(!isWide);
            Common.Log("Init Window W-H 1111:" + w + "," + h);
            Common.Log("isWide:" + isWide);
        }
        catch (Exception)
        {
            Common.Log("lskldklsdkldklsklsdlsdf");
        }
    }

    // ======================================================================================
    // start-up
    // ======================================================================================

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        while (BootStep() is { } wait)
            yield return wait;
        yield return StartRoutine(EndOfFrame());
    }

    // Runs the start-up calls that are still due; returns a wait when one failed (it is tried again after it),
    // null when the start-up is complete.
    private static object? BootStep()
    {
        if (firstCallInit)
        {
            Time.TargetFrameRate = StartFrameRate;
            s_bootWidth = Screen.Width;
            s_bootHeight = Screen.Height;
            firstCallInit = false;
            Common.Log("Init Window W-H:" + s_bootWidth + "," + s_bootHeight);
            Common.Log("Init resolution:" + Screen.Width + "," + Screen.Height);
        }
        while (s_bootStep < BootDone)
        {
            try
            {
                switch (s_bootStep)
                {
                    case BootInitPaths:
                        new JavaClass(JavaBridge.AndroidUtilsClass).CallStatic("initPaths");
                        break;
                    case BootHeight:
                        EngineDll.GameApp_setHeight(s_bootHeight);
                        break;
                    case BootWidth:
                        EngineDll.GameApp_setWidth(s_bootWidth);
                        break;
                    case BootHost:
                        luaSvr ??= NewBoundHost();
                        break;
                    case BootHandOver:
                        // The first hand-over does not wait for the binding to report completion.
                        HandOver(luaSvr ??= NewBoundHost());
                        DeliverHeldMessages();
                        break;
                    case BootInput:
                        s_inputInit();
                        hascallendofframe = true;
                        break;
                }
                s_bootStep++;
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
                return s_retryWait;
            }
        }
        return null;
    }

    private static ScriptHost DefaultNewHost() => new();

    private static ScriptHost NewBoundHost()
    {
        ScriptRegistry.RegisterAssembly(typeof(GameRoot).Assembly);
        ScriptHost host = s_newHost();
        try
        {
            host.Init(ScriptBindOption.Basic, s_onBindingComplete);
        }
        catch
        {
            try { host.Dispose(); }
            catch (Exception) { /* the binding failure below is what matters */ }
            throw;
        }
        return host;
    }

    private static void HandOver(ScriptHost host)
    {
        s_nativeInitGame(host.RawState);
        s_stateHandedOver = true;
    }

    private static void DeliverHeldMessages()
    {
        while (s_heldMessages.Count > 0 && !ShouldHoldMessages)
        {
            string? json = s_heldMessages.Dequeue();
            try
            {
                EngineDll.GameApp_SendMessageToLua(json);
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
        }
    }

    // ======================================================================================
    // end of frame: the restart tail
    // ======================================================================================

    private IEnumerator EndOfFrame()
    {
        while (true)
            yield return EndOfFrameStep();
    }

    // One resumption of the end-of-frame routine; returns what to wait for next.
    private object EndOfFrameStep()
    {
        switch (_eofState)
        {
            case 0:
                _eofWait = new WaitForSeconds(RestartStepSeconds);
                _eofState = 1;
                return WaitForEndOfFrame.Instance;
            case 1:
                if (!hascallrestart)
                    return WaitForEndOfFrame.Instance;
                _eofState = 2;
                return _eofWait!;
            case 2:
                try
                {
                    RebuildHost();
                }
                catch (Exception e)
                {
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                    return s_retryWait;
                }
                _eofState = 3;
                goto case 3;
            case 3:
                try
                {
                    ScriptHost? host = luaSvr;
                    if (host is null)
                    {
                        _eofState = 2;
                        return _eofWait!;
                    }
                    if (!host.IsBindingComplete)
                        return _eofWait!;
                    HandOver(host);
                }
                catch (Exception e)
                {
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                    return s_retryWait;
                }
                hascallrestart = false;
                hascallskipluaupdate = false;
                DeliverHeldMessages();
                _eofState = 4;
                return _eofWait!;
            default:
                _eofState = 1;
                return WaitForEndOfFrame.Instance;
        }
    }

    // Disposes of the old host (counting it once) and makes and binds the new one. When making or binding
    // fails, the old host is already gone, so the retry only makes a new one.
    private static void RebuildHost()
    {
        if (luaSvr is { } old)
        {
            luaSvr = null;
            try
            {
                old.Dispose();
            }
            finally
            {
                ExtHttp.GetInstance().m_restartcount++;
            }
        }
        luaSvr = NewBoundHost();
    }

    // ======================================================================================
    // per frame
    // ======================================================================================

    protected override void Update()
    {
        try
        {
            Common.LogInfo();
            if (hascallrestart || hascallskipluaupdate)
                return;
            s_nativeUpdate();
            LuaState? state = luaSvr?.State;
            try
            {
                s_inputUpdate(state);
            }
            catch (Exception e)
            {
                Common.Log("CSInputMgr.Update:" + e);
            }
            try
            {
                s_audioUpdate(state);
            }
            catch (Exception e)
            {
                Common.Log("CSAudioMgr.Update:" + e);
            }
            try
            {
                s_chatUpdate();
            }
            catch (Exception e)
            {
                Common.Log("SorvaneChatHelper.GetInstance()" + e);
            }
            if (jo is not null)
                jo.CallStatic("CallThreadOnVarn");
            else
                jo = JavaBridge.CurrentActivity;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    private static void DefaultChatUpdate() => SorvaneChatHelper.GetInstance().Update();

    protected override void LateUpdate()
    {
        // The LOD-change tests of the next frame compare against this distance.
        try
        {
            Common.m_previous_lod_Distance = Common.GetLodDistance();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
        try
        {
            Common.LogInfo();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        Common.Log(paused ? "paused" : "resume");
        Common.LogInfo();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            Common.Log("focus in");
            s_audioPause(false);
            SorvaneChatHelper.GetInstance().RemoveExistsMsg(10);
        }
        else
        {
            Common.Log("focus out");
            s_audioPause(true);
        }
        Common.LogInfo();
    }

    protected override void OnCameraRendered(Camera camera)
    {
        if (jcc is not null)
            return;
        try
        {
            jcc = new JavaClass(JavaBridge.AndroidUtilsClass);
            jcc.CallStatic("SetGPUName", DeviceInfo.GraphicsDeviceName);
            jcc.CallStatic<string>("GetGPUName");
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // ======================================================================================
    // messages from the Android side
    // ======================================================================================

    public void OnReceiveMessageContent(string? msg)
    {
        if (msg == "focus_out")
            s_audioPause(true);
    }

    public void OnInterceptOrientationRequest(string? msg)
    {
        Common.SetLogEnable(true);
        DeviceHelper.Log(DeviceHelper.LogType.Error, "OnInterceptOrientationRequest:" + msg);
        switch (msg)
        {
            case "landscapeRight":
                OrientationRequests.Request(ScreenOrientation.LandscapeRight);
                OrientationRequests.Request(ScreenOrientation.AutoRotation);
                break;
            case "landscapeLeft":
                OrientationRequests.Request(ScreenOrientation.LandscapeLeft);
                OrientationRequests.Request(ScreenOrientation.AutoRotation);
                break;
            case "portrait":
                OrientationRequests.Request(ScreenOrientation.Portrait);
                break;
        }
    }

    public void SendMessageToLua(string? msg) => GameApp_SendMessageToLua(msg);

    // ======================================================================================
    // engine reset
    // ======================================================================================

    // An engine reset tears the scene down; the game starts over from its first start, as in a new process.
    private static void ResetProcessState()
    {
        ScriptHost? host = luaSvr;
        luaSvr = null;
        if (host is not null)
        {
            try { host.Dispose(); }
            catch (Exception) { /* made on another thread; its state is dropped with it */ }
        }
        firstCallInit = true;
        hascallrestart = false;
        hascallskipluaupdate = false;
        hascallendofframe = false;
        jo = null;
        jcc = null;
        s_bootStep = 0;
        s_stateHandedOver = false;
        s_heldMessages.Clear();
        Common.ResetLog();
    }
}
