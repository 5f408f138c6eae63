using Varn.Engine.Platform;
using Varn.Lua;

namespace Varn.Runtime.Platform;

/// <summary>
/// Device services of the host activity: the levelled device log, the clipboard, the back key, video playback
/// and the captcha web view. Each call fetches the activity afresh from the Java bridge and calls one of its
/// instance methods; the Android side answers, where it answers, with messages to the root object.
/// </summary>
public static class DeviceHelper
{
    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
        Debug = 3,
        Verbose = 4,
    }

    /// <summary>The device-log switch, set together with the system's log switch.</summary>
    [ScriptVisible] public static bool s_ShowLog;

    /// <summary>Writes a line to the device log at information level.</summary>
    [ScriptVisible]
    public static void Log(string text) => Log(LogType.Info, text);

    /// <summary>Writes a line to the device log at the given level; nothing while the device log is off.</summary>
    [ScriptVisible]
    public static void Log(LogType type, string text)
    {
        if (!s_ShowLog)
            return;
        string method = type switch
        {
            LogType.Warning => "LogW",
            LogType.Error => "LogE",
            LogType.Debug => "LogD",
            LogType.Verbose => "LogV",
            _ => "LogI",
        };
        Activity.Call(method, text);
    }

    /// <summary>Puts the text on the device's clipboard.</summary>
    [ScriptVisible]
    public static void CopyToClipboard(string text) => Activity.Call("CopyToClipboard", text);

    /// <summary>Acts as the device's back key.</summary>
    [ScriptVisible]
    public static void CallOnBackPressed() => Activity.Call("onBackPressed");

    /// <summary>Plays the game's video in the given language on the Android side.</summary>
    [ScriptVisible]
    public static void PlayVideo(string languageCode) => Activity.Call("PlayVideoFromGame", languageCode);

    /// <summary>Opens the captcha web view with its settings (a JSON text).</summary>
    [ScriptVisible]
    public static void ShowCaptchaWebView(string json) => Activity.Call("ShowCaptchaWebView", json);

    [ScriptVisible]
    public static void CloseCaptchaWebView() => Activity.Call("CloseCaptchaWebView");

    /// <summary>Tells the captcha web view whether the server accepted its answer.</summary>
    [ScriptVisible]
    public static void DealCaptchaVerifyResult(bool passed) => Activity.Call("DealCaptchaVerifyResult", passed);

    private static JavaObject Activity => JavaBridge.CurrentActivity;
}
