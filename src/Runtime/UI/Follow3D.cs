using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.UI;

/// <summary>
/// Keeps a UI element on top of an object of the 3D scene: after all per-frame updates (after LateUpdate) it projects
/// the target's position plus <see cref="worldOffset"/> through the world camera, places the element at the same
/// viewport point through the UI camera, adds <see cref="uiOffset"/> scaled with the element, and scales the element
/// by the camera distance (<see cref="maxLodDis"/>, the distance of the zoom row "city_default", over the current one),
/// so labels shrink as the camera rises. An element whose target and camera have not moved since its last placement
/// is left alone. The scripts attach it with the static calls.
/// <para>The follow scale is 1 while the camera distance or <see cref="maxLodDis"/> is 0 or less (no world camera or
/// script host yet, or no row "city_default").</para>
/// </summary>
public class Follow3D : Behaviour
{
    /// <summary>The reference camera distance: the world camera's zoom row "city_default"; 0 until first taken.</summary>
    public static float maxLodDis;

    /// <summary>The zoom row whose distance gives scale 1.</summary>
    public const string ReferenceRow = "city_default";

    [ScriptVisible] public Transform? target;
    [ScriptVisible] public Camera? worldCamera;
    public Camera? uiCamera;
    [ScriptVisible] public Vector3 worldOffset;
    [ScriptVisible] public Vector2 uiOffset;
    public Vector3 prevTarPos;
    public Vector3 prevCmrPos;
    /// <summary>Scale with the camera distance (on for a new component).</summary>
    public bool scaleAffect = true;
    /// <summary>Camera distance to scale, when set on the object (a curve with keys); otherwise the distance ratio.</summary>
    public AnimationCurve? scaleCurve;
    public RectTransform? cacheTrans;

    // A new follow is placed at the next step even when nothing has moved.
    private bool placePending = true;
    private bool hasStarted;

    private static readonly List<Follow3D> Live = new(64);
    private static readonly Action Step = StepAll;
    private static EngineLoop? installedIn;

    protected Follow3D() { }

    // ---- the scripts' calls ----

    /// <summary>Follows <paramref name="target"/> with a world offset and no UI offset (adds the component when missing).</summary>
    [ScriptVisible]
    public static void SetFollow(GameObject element, GameObject target, Vector3 worldOffset) =>
        Follow(element, target, Vector2.zero, worldOffset);

    /// <summary>Follows <paramref name="target"/> with a UI offset and no world offset.</summary>
    [ScriptVisible]
    public static void SetFollow(GameObject element, GameObject target, Vector2 uiOffset) =>
        Follow(element, target, uiOffset, Vector3.zero);

    /// <summary>Follows <paramref name="target"/> with both offsets.</summary>
    [ScriptVisible]
    public static void SetFollow(GameObject element, GameObject target, Vector2 uiOffset, Vector3 worldOffset) =>
        Follow(element, target, uiOffset, worldOffset);

    /// <summary>Follows <paramref name="target"/> without offsets.</summary>
    [ScriptVisible]
    public static void SetFollow(GameObject element, GameObject target) => Follow(element, target, Vector2.zero, Vector3.zero);

    private static void Follow(GameObject element, GameObject target, Vector2 ui, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(element, nameof(element));
        ArgumentNullException.ThrowIfNull(target, nameof(target));
        Follow3D f = element.GetComponent<Follow3D>() ?? element.AddComponent<Follow3D>();
        f.target = target.Transform;
        f.uiOffset = ui;
        f.worldOffset = world;
        f.placePending = true;
    }

    /// <summary>When the element has the component: no target, both offsets zero.</summary>
    [ScriptVisible]
    public static void CancelFollow(GameObject element)
    {
        if (element?.GetComponent<Follow3D>() is not { } f) return;
        f.target = null;
        f.uiOffset = Vector2.zero;
        f.worldOffset = Vector3.zero;
    }

    /// <summary>When the element has the component: whether it scales with the camera distance.</summary>
    [ScriptVisible]
    public static void SetScaleAffect(GameObject element, bool affect)
    {
        if (element?.GetComponent<Follow3D>() is { } f) f.scaleAffect = affect;
    }

    /// <summary>Does nothing (curves are set on the object).</summary>
    [ScriptVisible]
    public static void SetScaleCurve(GameObject element, string curveId) { }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        Live.Add(this);
        if (!ReferenceEquals(installedIn, EngineLoop.Current))
        {
            installedIn = EngineLoop.Current;
            // After LateUpdate's own work and before the particles and the overlays.
            EngineLoop.AddStep(FrameStage.AfterLateUpdate, Step, order: 100);
        }
    }

    protected override void OnDisable() => Live.Remove(this);

    protected override void Start()
    {
        hasStarted = true;
        try
        {
            if (maxLodDis <= 0f && WorldCameraImpl.GetInstance() is { } w) maxLodDis = w.getCameraDxf(ReferenceRow);
            cacheTrans = Transform as RectTransform;
            if (target is { IsDestroyed: false })
            {
                FillCameras();
            }
            else
            {
                Enabled = false;
                return;
            }
            Place();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    protected override void OnDestroy()
    {
        target = null;
        worldCamera = null;
        uiCamera = null;
        cacheTrans = null;
    }

    private void FillCameras()
    {
        if (worldCamera is null || worldCamera.IsDestroyed) worldCamera = CSWorldCamera.camera;
        if (uiCamera is null || uiCamera.IsDestroyed)
        {
            Canvas? canvas = null;
            for (Transform? t = Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && !canvas.IsRootCanvas) canvas = canvas.RootCanvas;
            uiCamera = canvas?.WorldCamera;
        }
    }

    private static void StepAll()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            Follow3D f = Live[i];
            if (!f.hasStarted) continue;
            try { f.Place(); }
            catch (Exception e) { Varn3dUtils.PlatformDebugExceptionLog(e); }
        }
    }

    /// <summary>The follow scale now: 1 without <see cref="scaleAffect"/>, else the curve at the camera distance, else the distance ratio.</summary>
    public float FollowScale()
    {
        if (!scaleAffect) return 1f;
        float d = Common.GetLodDistance();
        if (scaleCurve is { Length: > 0 } curve) return curve.Evaluate(d);
        return d > 0f && maxLodDis > 0f ? maxLodDis / d : 1f;
    }

    /// <summary>One placement (the per-frame step); nothing when the target and the camera are where they were.</summary>
    public void Place()
    {
        if (target is null || target.IsDestroyed || cacheTrans is null || cacheTrans.IsDestroyed) return;
        FillCameras();
        if (worldCamera is not { IsDestroyed: false } world || uiCamera is not { IsDestroyed: false } ui) return;
        Vector3 tar = target.Position, cam = world.Transform.Position;
        if (!placePending && tar == prevTarPos && cam == prevCmrPos) return;
        Vector3 v = world.WorldToViewportPoint(tar + worldOffset);
        cacheTrans.Position = ui.ViewportToWorldPoint(v);
        float s = FollowScale();
        Vector3 lp = cacheTrans.LocalPosition;
        cacheTrans.LocalPosition = new Vector3(lp.x + s * uiOffset.x, lp.y + s * uiOffset.y, 0f);
        cacheTrans.LocalScale = new Vector3(s, s, 1f);
        prevTarPos = tar;
        prevCmrPos = cam;
        placePending = false;
    }

    internal static void ResetAll()
    {
        Live.Clear();
        installedIn = null;
        maxLodDis = 0f;
    }
}
