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

    // While debug drawing is on: axes where the main camera looks at the ground, and a box with its name round
    // every particle effect and line in the scene.
    void OnDrawGizmos()
    {
        var cam = Camera.Main;
        Ray ray = cam is null ? default : cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (cam is not null && new Plane(Vector3.up, 0f).Raycast(ray, out float d))
        {
            Vector3 o = ray.origin + ray.direction * d;
            float len = Math.Max(5f, d * 0.08f);
            DebugDraw.Line(o, o + new Vector3(len, 0f, 0f), Color.red);
            DebugDraw.Line(o, o + new Vector3(0f, len, 0f), Color.green);
            DebugDraw.Line(o, o + new Vector3(0f, 0f, len), Color.blue);
            DebugDraw.Text(o + new Vector3(len, 0f, 0f), "x", Color.red);
            DebugDraw.Text(o + new Vector3(0f, len, 0f), "y", Color.green);
            DebugDraw.Text(o + new Vector3(0f, 0f, len), "z", Color.blue);
        }
        foreach (var r in RenderWorld.LiveRenderers)
        {
            if (r is not (ParticleSystemRenderer or LineRenderer)) continue;
            var b = r.Bounds;
            DebugDraw.WireCube(b.center, b.size, Color.yellow);
            DebugDraw.Text(b.center + new Vector3(0f, b.extents.y, 0f), r.Name, Color.yellow);
        }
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
