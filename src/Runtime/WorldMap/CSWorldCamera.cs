using System.Collections;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The world camera's scene component: hands the estimated view centre to the map streaming every frame,
/// sets the fog distances by zoom, and raises and lowers the frame rate around touches. It sits on the
/// object that carries the world camera.
/// </summary>
public sealed class CSWorldCamera : Behaviour
{
    /// <summary>The component (set when created).</summary>
    public static CSWorldCamera? m_instance;

    private static Camera? s_camera;

    /// <summary>The camera on the component's object; empty once that object is destroyed.</summary>
    [ScriptVisible]
    public static Camera? camera
    {
        get => s_camera is { IsDestroyed: false } ? s_camera : null;
        private set => s_camera = value;
    }

    /// <summary>Frame rate at rest, while touching, and while touching on ultra-high devices.</summary>
    public const int RestFrameRate = 30;
    public const int TouchFrameRate = 40;
    public const int UltraHighTouchFrameRate = 60;

    /// <summary>Fog factor by dxf.</summary>
    public AnimationCurve m_fog_curve = new();

    public float m_fog_start_distance;
    public float m_fog_end_distance;

    /// <summary>Mirror of the world camera's distance along its forward axis.</summary>
    [ScriptVisible]
    public float _dist;

    /// <summary>The camera's forward, refreshed every frame.</summary>
    [ScriptVisible]
    public Vector3 _look_dir;

    private readonly WaitForSeconds m_wait_one_second;
    private Routine? m_decrease_routine;

    public CSWorldCamera()
    {
        m_wait_one_second = new WaitForSeconds(1f);
    }

    protected override void Awake()
    {
        m_instance = this;
        camera = GetComponent<Camera>();
        m_fog_start_distance = RenderSettings.FogStartDistance;
        m_fog_end_distance = RenderSettings.FogEndDistance;
        LightingManager.GetInstance().lightingHandler = Camera.Main?.GetComponent<LightingHandler>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_camera, GetComponent<Camera>()) || s_camera is { IsDestroyed: true }) s_camera = null;
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    protected override void Update()
    {
        try
        {
            if (MapDataManager.GetInstance().loadDataDone && !WorldCameraImpl.GetInstance().isMovingToPos && ResourceMgr.isBundleDictReady)
            {
                Vector2 c = GetViewCenter();
                MapManager.GetInstance().UpdateViewCenter(c.x, c.y);
            }
            _look_dir = Transform.Forward;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>The view centre estimated from the camera position alone: (x, z + y × 1.1547), exact for the standard pitch.</summary>
    public Vector2 GetViewCenter()
    {
        Vector3 p = Transform.Position;
        return new Vector2(p.x, p.z + p.y * 1.1547f);
    }

    /// <summary>Scales the scene's fog distances by the fog curve at the current dxf.</summary>
    public void UpdateFog()
    {
        float f = m_fog_curve.Evaluate(Common.GetLodDistance());
        RenderSettings.FogStartDistance = f * m_fog_start_distance;
        RenderSettings.FogEndDistance = f * m_fog_end_distance;
    }

    /// <summary>Touch start: 40 frames a second (60 on ultra-high devices), except at graphic level LOW.</summary>
    public void IncreaseFPS()
    {
        if (GraphicSettingMgr.GetGraphicLevel() == GraphicSettingMgr.GraphicLevel.LOW) return;
        if (m_decrease_routine is not null)
        {
            StopRoutine(m_decrease_routine);
            m_decrease_routine = null;
        }
        Time.TargetFrameRate = GraphicSettingMgr.GetIsAndroidUltraHighDevice() ? UltraHighTouchFrameRate : TouchFrameRate;
    }

    /// <summary>Touch end: back to 30 frames a second after one second, except at graphic level LOW.</summary>
    public void DecreaseFPS()
    {
        if (GraphicSettingMgr.GetGraphicLevel() == GraphicSettingMgr.GraphicLevel.LOW) return;
        if (m_decrease_routine is not null) StopRoutine(m_decrease_routine);
        m_decrease_routine = IsActiveAndEnabled ? StartRoutine(DoDecreaseFPS()) : null;
    }

    private IEnumerator DoDecreaseFPS()
    {
        yield return m_wait_one_second;
        Time.TargetFrameRate = RestFrameRate;
        m_decrease_routine = null;
    }

    /// <summary>Blur of the world view; not used on this platform.</summary>
    [ScriptVisible]
    public static void EnableBlur(bool enable) { }
}

/// <summary>
/// Keys for the demo scripts: whether a key went down this frame, by its name ("F6", "Z", "Space"). While the native
/// input box is open every key answers false: what the player types there is not a demo key.
/// </summary>
[ScriptVisible]
public static class DemoInput
{
    public static bool GetKeyDown(string name) =>
        Enum.TryParse(name, true, out KeyCode key) && Input.GetKeyDown(key) && !Varn.Runtime.UI.NativeInputBox.IsOpen;

    public static bool GetKey(string name) =>
        Enum.TryParse(name, true, out KeyCode key) && Input.GetKey(key) && !Varn.Runtime.UI.NativeInputBox.IsOpen;
}
