using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A marker of the strategic view: once active it takes its root canvas and that canvas's camera
/// (<see cref="m_camera"/>, which every step uses), and places itself again, with its own scale and height-offset
/// curves (from the nearest <see cref="AnimCurveDict"/> above it), whenever that camera moves.
/// </summary>
public class StrategicMapElementUI : Behaviour
{
    public bool m_isUIActive;
    public float m_curDxf;
    public float m_worldX, m_worldY, m_worldZ;
    public float m_curScale = 1f;
    public Vector3 m_lastCameraPos = Vector3.zero;
    public Canvas? m_rootCanvas;
    public Camera? m_camera;
    public RectTransform? m_transform;
    public RectTransform? m_rootTransform;
    public AnimationCurve? m_scaleCurve;
    public AnimationCurve? m_offsetYCurve;

    protected StrategicMapElementUI() { }

    protected override void Awake() => m_transform = Transform as RectTransform;

    // ---- the scripts' statics ----

    [ScriptVisible]
    public static void SetUIActiveS(StrategicMapElementUI element, bool active) => Target(element, nameof(SetUIActiveS)).SetUIActive(active);

    [ScriptVisible]
    public static void SetCurveS(StrategicMapElementUI element, string scaleKey, string offsetYKey) => Target(element, nameof(SetCurveS)).SetCurve(scaleKey, offsetYKey);

    [ScriptVisible]
    public static void SetPositionS(StrategicMapElementUI element, float x, float y, float z) => Target(element, nameof(SetPositionS)).SetPosition(x, y, z);

    private static StrategicMapElementUI Target(StrategicMapElementUI? element, string call) =>
        element is { IsDestroyed: false } e ? e : throw new ArgumentNullException(nameof(element), $"StrategicMapElementUI.{call}: no element given");

    // ---- operations ----

    /// <summary>On: takes the root canvas, its camera and rect, and starts from scale 1 at the origin; off: forgets the camera.</summary>
    public void SetUIActive(bool active)
    {
        m_isUIActive = active;
        if (!active)
        {
            m_camera = null;
            return;
        }
        m_rootCanvas = UICommon.GetRootCanvas(m_transform);
        m_camera = m_rootCanvas?.WorldCamera;
        m_rootTransform = m_rootCanvas?.RectTransform;
        m_curScale = 1f;
        m_worldX = m_worldY = m_worldZ = 0f;
        m_curDxf = 0f;
        m_lastCameraPos = Vector3.zero;
    }

    /// <summary>The scale and height-offset curves under these keys, from the nearest curve holder among the element and its parents.</summary>
    public void SetCurve(string scaleKey, string offsetYKey)
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<AnimCurveDict>() is not { } dict) continue;
            m_scaleCurve = dict.GetCurve(scaleKey);
            m_offsetYCurve = dict.GetCurve(offsetYKey);
            return;
        }
    }

    private Camera? Cam => m_camera is { IsDestroyed: false } c ? c : null;

    protected override void Update()
    {
        try
        {
            if (!m_isUIActive || Cam is not { } cam) return;
            Vector3 at = cam.Transform.Position;
            if (at == m_lastCameraPos) return;
            m_lastCameraPos = at;
            m_curDxf = Common.GetLodDistance();
            SetPosition(m_worldX, m_worldY, m_worldZ);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Places the element above a world position and scales it by its distance from the camera.</summary>
    public void SetPosition(float x, float y, float z)
    {
        m_worldX = x;
        m_worldY = y;
        m_worldZ = z;
        if (m_transform is { IsDestroyed: false } rt) rt.AnchoredPosition = WorldToUIPos(true, x, y, z);
        if (Cam is not { } cam) return;
        float s = 1f;
        if (m_scaleCurve is { } curve) s = curve.Evaluate(Vector3.Distance(new Vector3(x, y, z), cam.Transform.Position) * cam.FieldOfView);
        m_curScale = s;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>The anchored position on the root canvas of a world point, lifted along y and z by the height-offset curve when asked.</summary>
    [ScriptVisible]
    public Vector2 WorldToUIPos(bool calcOffset, float x, float y, float z)
    {
        if (calcOffset)
        {
            float o = m_offsetYCurve?.Evaluate(Common.GetLodDistance()) ?? 0f;
            y += o;
            z += o;
        }
        if (Cam is not { } cam || m_rootTransform is not { IsDestroyed: false } root) return Vector2.zero;
        Vector3 v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Vector2 size = root.Rect.size;
        return new Vector2(v.x * size.x, v.y * size.y);
    }
}

/// <summary>
/// Grows a map object from <see cref="m_start_scale"/> to <see cref="m_end_scale"/> over <see cref="m_scale_time"/>
/// seconds each time it is enabled (a pooled object leaving its pool too), and shrinks it back on
/// <see cref="InverseScale"/>. Objects whose names hold "lake" or "river" keep their yaw; others stand without one.
/// A scale time of 0 or less sets the end scale at once; a shrink replaces a grow still under way (and the other way).
/// </summary>
public class MapObjectAutoScale : Behaviour
{
    [ScriptVisible] public Vector3 m_start_scale = Vector3.one;
    [ScriptVisible] public Vector3 m_end_scale = Vector3.one;
    [ScriptVisible] public float m_scale_time = 1f;
    public float m_scale_timer;

    private Routine? running;

    protected MapObjectAutoScale() { }

    protected override void Start()
    {
        m_scale_timer = 0f;
        if (!Name.Contains("lake", StringComparison.Ordinal) && !Name.Contains("river", StringComparison.Ordinal))
        {
            Vector3 e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.x, 0f, e.z);
        }
    }

    protected override void OnEnable() => Begin(m_start_scale, m_end_scale);

    /// <summary>Shrinks the object from the end scale back to the start scale.</summary>
    [ScriptVisible]
    public void InverseScale() => Begin(m_end_scale, m_start_scale);

    private void Begin(Vector3 from, Vector3 to)
    {
        m_scale_timer = 0f;
        if (running is not null) StopRoutine(running);
        running = IsActiveAndEnabled ? StartRoutine(Scale(from, to)) : null;
    }

    private System.Collections.IEnumerator Scale(Vector3 from, Vector3 to)
    {
        while (true)
        {
            bool more;
            try
            {
                more = m_scale_time > 0f && m_scale_timer <= m_scale_time;
                if (more)
                {
                    Transform.LocalScale = Vector3.Lerp(from, to, m_scale_timer / m_scale_time);
                    m_scale_timer += Time.DeltaTime;
                }
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
                m_scale_timer += Time.DeltaTime;
                more = true;
            }
            if (!more) break;
            yield return null;
        }
        Transform.LocalScale = to;
        m_scale_timer = 0f;
        running = null;
    }
}
