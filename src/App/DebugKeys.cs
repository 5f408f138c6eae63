using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Runtime.Core;

namespace Varn.App;

/// <summary>
/// Keys that stand in for the Android side on the desktop: each sends one of its messages to the root
/// object, as the host activity would.
/// <list type="table">
/// <item><term>F1</term><description>orientation request "landscapeLeft"</description></item>
/// <item><term>F2</term><description>orientation request "landscapeRight"</description></item>
/// <item><term>F3</term><description>orientation request "portrait"</description></item>
/// <item><term>F4</term><description>"focus_out" (mutes the game's audio)</description></item>
/// <item><term>F5</term><description>a message for the scripts: {"debug":"restart"} (the demo scripts restart the game)</description></item>
/// <item><term>F9</term><description>switches debug drawing (<see cref="DebugDraw"/>: the components' overlays, lines, labels) on and off</description></item>
/// </list>
/// </summary>
public sealed class DebugKeys : Behaviour
{
    public const string RestartMessage = "{\"debug\":\"restart\"}";

    static readonly (KeyCode Key, string Method, string Text)[] Bindings =
    [
        (KeyCode.F1, "OnInterceptOrientationRequest", "landscapeLeft"),
        (KeyCode.F2, "OnInterceptOrientationRequest", "landscapeRight"),
        (KeyCode.F3, "OnInterceptOrientationRequest", "portrait"),
        (KeyCode.F4, "OnReceiveMessageContent", "focus_out"),
        (KeyCode.F5, "SendMessageToLua", RestartMessage),
    ];

    /// <summary>Creates the object that listens for the keys; it is kept across scene loads.</summary>
    public static DebugKeys Install()
    {
        var go = new GameObject("DebugKeys");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<DebugKeys>();
    }

    protected override void Update()
    {
        foreach (var (key, method, text) in Bindings)
            if (Input.GetKeyDown(key))
                JavaBridge.SendMessageToObject(GameRoot.ObjectName, method, text);
        if (Input.GetKeyDown(KeyCode.F9))
        {
            DebugDraw.Enabled = !DebugDraw.Enabled;
            DebugText.SetLine("debug drawing", DebugDraw.Enabled ? "debug drawing on (F9)" : null);
        }
    }
}
