using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>
/// The bridge to the platform SDK. Here it keeps the few texts that the scripts set, owns the queue of JSON
/// messages to the scripts (any thread may append; the scripts drain it from the main thread and each text
/// reaches them through the native game library), and offers the SDK's operations as calls that do nothing or
/// answer a fixed placeholder text. Apart from the queue, everything runs on the main thread.
/// </summary>
public static class SVESDKUtils
{
    /// <summary>The fixed answers of the placeholder getters.</summary>
    public const string PlaceholderAppId = "sve-app-id";
    public const string PlaceholderGameId = "sve-game-id";
    public const string PlaceholderAdjustToken = "sve-adjust-token";
    public const string PlaceholderPackageName = "sve-package-name";
    public const string PlaceholderIdfa = "00000000-0000-0000-0000-000000000000";
    public const string PlaceholderAndroidId = "0000000000000000";
    public const string PlaceholderOSType = "android";
    public const string PlaceholderOSVersion = "desktop";
    public const string PlaceholderAppVersion = "0.0.0";
    public const string PlaceholderDeviceModel = "desktop";
    public const string PlaceholderChannelId = "desktop";

    /// <summary>The prepayment text file under the persistent data folder.</summary>
    public const string PrePayFileName = "PrePayExtStr.txt";

    public static string m_curAppUid = "";
    /// <summary>JSON texts waiting for the scripts, oldest first; the queue object is also their lock.</summary>
    public static readonly Queue<string?> callbackqueue = new();
    /// <summary>The platform SDK's product list; nothing in this system fills it.</summary>
    public static readonly List<string> m_SkuItems = new();
    public static string m_SVE_AppID = "";
    public static string m_SVE_GameID = "";
    public static string m_SVE_AjdustToken = "";
    public static string m_lastpayitem = "";
    public static string m_VersionName = "";
    public static string m_VersionCode = "";

    // Where a drained text goes: the native game library's message entry (swapped by tests and benchmarks).
    internal static Action<string?> s_deliver = GameRoot.GameApp_SendMessageToLua;

    // ======================================================================================
    // stored texts
    // ======================================================================================

    [ScriptVisible] public static void SetSVEAppID(string id) => m_SVE_AppID = id;
    [ScriptVisible] public static void SetSVEGameID(string id) => m_SVE_GameID = id;
    [ScriptVisible] public static void SetSVEAdjustToken(string token) => m_SVE_AjdustToken = token;
    [ScriptVisible] public static void SetVersionName(string name) => m_VersionName = name;
    [ScriptVisible] public static void SetVersionCode(string code) => m_VersionCode = code;

    public static string SVE_GetAppID() => m_SVE_AppID;
    public static string SVE_GetGameID() => m_SVE_GameID;
    public static string SVE_GetAdjustToken() => m_SVE_AjdustToken;
    public static string getApplicationVersionName() => m_VersionName;
    public static string getApplicationVersionCode() => m_VersionCode;

    /// <summary>Empties the list of store items (also at the start of every restart).</summary>
    [ScriptVisible]
    public static void ClearSkuItems() => m_SkuItems.Clear();

    // ======================================================================================
    // the JSON queue to the scripts
    // ======================================================================================

    /// <summary>Queues a JSON text for the scripts; any thread. The text passes unchanged.</summary>
    public static void SendJsonMessageToLua(string jsonStr)
    {
        lock (callbackqueue)
            callbackqueue.Enqueue(jsonStr);
    }

    /// <summary>
    /// Main thread, called by the scripts: passes every queued text, oldest first, to the native game library,
    /// which relays it to the scripts. The first failure goes to the exception logger and ends the drain; the
    /// texts after it wait for the next call.
    /// </summary>
    [ScriptVisible]
    public static void Update()
    {
        lock (callbackqueue)
        {
            try
            {
                while (callbackqueue.Count > 0)
                    s_deliver(callbackqueue.Dequeue());
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
        }
    }

    // ======================================================================================
    // platform SDK operations that do nothing here
    // ======================================================================================

    [ScriptVisible] public static void Init() { }
    [ScriptVisible] public static void QueryCurrentUser() { }
    [ScriptVisible] public static void Login() { }
    [ScriptVisible] public static void SwitchOrBind() { }
    [ScriptVisible] public static void Switch() { }
    [ScriptVisible] public static void Pay(string productId, string extra, int type) { }
    [ScriptVisible] public static void EventLog(string key, string value1, string value2, string value3) { }
    [ScriptVisible] public static void QuerySkus(string[] productIds) { }
    [ScriptVisible] public static void CustomerServerConversation(string text, string[] tags) { }
    [ScriptVisible] public static void CustomerServerFAQ(string text, string[] tags) { }
    [ScriptVisible] public static void TermsOfService(string text) { }
    [ScriptVisible] public static void WebView(string url) { }

    [ScriptVisible] public static string getAppID() => PlaceholderAppId;
    [ScriptVisible] public static string getGameID() => PlaceholderGameId;
    [ScriptVisible] public static string getAdjustToken() => PlaceholderAdjustToken;
    [ScriptVisible] public static string GetPackageName() => PlaceholderPackageName;
    [ScriptVisible] public static string GetIdfa() => PlaceholderIdfa;
    [ScriptVisible] public static string GetAndroidId() => PlaceholderAndroidId;
    [ScriptVisible] public static string GetOSType() => PlaceholderOSType;
    [ScriptVisible] public static string GetOSVersion() => PlaceholderOSVersion;
    [ScriptVisible] public static string GetAppVersion() => PlaceholderAppVersion;
    [ScriptVisible] public static string GetDeviceModel() => PlaceholderDeviceModel;
    [ScriptVisible] public static string GetChannelId() => PlaceholderChannelId;

    // ======================================================================================
    // the prepayment text file
    // ======================================================================================

    /// <summary>The file "PrePayExtStr.txt" under the persistent data folder.</summary>
    public static string PrePayFilePath => AppFolders.PersistentDataPath + "/" + PrePayFileName;

    /// <summary>Creates or overwrites the prepayment file with the text; any failure is ignored.</summary>
    public static void SavePrePayExtStr(string? text)
    {
        try
        {
            Directory.CreateDirectory(AppFolders.PersistentDataPath);
            File.WriteAllText(PrePayFilePath, text ?? "");
        }
        catch (Exception)
        {
            // the text is lost; the caller is not told, as on the device
        }
    }

    /// <summary>
    /// The prepayment text, or the empty text when the file does not exist or cannot be read. The text is
    /// payment data: the log (and the native log) are told only how long it is.
    /// </summary>
    public static string GetPrePayExtStr()
    {
        string? text = null;
        try
        {
            string path = PrePayFilePath;
            if (File.Exists(path))
                text = File.ReadAllText(path);
        }
        catch (Exception)
        {
            text = null; // reported as empty below
        }
        string line = text is null ? "[prepaystr: is empty" : "[prepaystr: a text of " + text.Length + " characters was read";
        Common.Log(line);
        GameRoot.PlatformDebugLog(line);
        return text ?? "";
    }
}
