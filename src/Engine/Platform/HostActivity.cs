namespace Varn.Engine.Platform;

/// <summary>
/// What the host activity does on the desktop when the game calls its instance methods: "LogI" to "LogV" write
/// their text to the engine log at their level; "CopyToClipboard" sets the <see cref="Clipboard"/>; the back key,
/// video playback and the captcha web view have no desktop counterpart, so they are only recorded (in
/// <see cref="JavaBridge.Calls"/>) and written to the engine log, which the window shows.
/// </summary>
public static class HostActivity
{
    /// <summary>Prefix of the engine-log lines of the calls that have no desktop counterpart.</summary>
    public const string LinePrefix = "Host activity: ";

    /// <summary>Whether the activity's method writes a line of its own (the bridge then writes no line for the call).</summary>
    internal static bool WritesOwnLine(string method) => method switch
    {
        "LogI" or "LogW" or "LogE" or "LogD" or "LogV" or "onBackPressed" or "PlayVideoFromGame" or "ShowCaptchaWebView"
            or "CloseCaptchaWebView" or "DealCaptchaVerifyResult" => true,
        _ => false,
    };

    /// <summary>Answers an instance call of the host activity; returns null (no result) for every method.</summary>
    internal static object? Answer(string method, object?[] args)
    {
        string? text = args.Length > 0 ? args[0] as string : null;
        switch (method)
        {
            case "LogI": EngineLog.Info(text ?? ""); break;
            case "LogW": EngineLog.Warning(text ?? ""); break;
            case "LogE": EngineLog.Error(text ?? ""); break;
            case "LogD": EngineLog.Debug(text ?? ""); break;
            case "LogV": EngineLog.Verbose(text ?? ""); break;
            case "CopyToClipboard": Clipboard.Text = text ?? ""; break;
            case "onBackPressed":
            case "PlayVideoFromGame":
            case "ShowCaptchaWebView":
            case "CloseCaptchaWebView":
            case "DealCaptchaVerifyResult":
                EngineLog.Info(LinePrefix + method + "(" + string.Join(", ", args.Select(Show)) + ")");
                break;
        }
        return null;
    }

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => a.ToString() ?? "",
    };
}
