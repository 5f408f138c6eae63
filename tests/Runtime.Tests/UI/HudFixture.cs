using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.WorldCamera;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.UI;

/// <summary>
/// The world camera of <see cref="CameraFixture"/> (an 800 × 600 screen; zoom rows with "city_default" at dxf 1200) and
/// the UI canvas as the scene "default" holds it: "Canvas" (drawn by its child "Camera", orthographic, far above the
/// map) with "CanvasRoot" below it. <see cref="Zoom"/> sets the camera distance at once; <see cref="Frames"/> runs
/// engine frames of 0.1 s.
/// </summary>
public abstract class HudFixture : CameraFixture
{
    public const string HudRows = """
        rows = {
          { Id = "limit_min", dist = 10, fov = 30, forward = { 0, -0.7, 0.7 } },
          { Id = "min", dist = 20, fov = 30 },
          { Id = "city", dist = 40, fov = 30 },
          { Id = "city_default", dist = 40, fov = 30 },
          { Id = "init", dist = 50, fov = 40 },
          { Id = "max", dist = 80, fov = 50 },
          { Id = "limit_max", dist = 100, fov = 60 },
        }
        """;

    protected HudFixture() : base(HudRows)
    {
        Follow3DReset();
        var canvasGo = new GameObject("Canvas");
        UiCanvas = canvasGo.AddComponent<Canvas>();
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(canvasGo.Transform, false);
        camGo.Transform.Position = new Vector3(0f, 10000f, 0f);
        UiCamera = camGo.AddComponent<Camera>();
        UiCamera.Orthographic = true;
        UiCamera.OrthographicSize = 5f;
        UiCamera.ClearFlags = CameraClearFlags.Depth;
        UiCamera.Depth = 10f;
        UiCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        UiCanvas.WorldCamera = UiCamera;
        UiCanvas.PlaneDistance = 100f;
        var root = new GameObject("CanvasRoot");
        root.Transform.SetParent(canvasGo.Transform, false);
        CanvasRoot = root.AddComponent<RectTransform>();
        CanvasRoot.AnchorMin = Vector2.zero;
        CanvasRoot.AnchorMax = Vector2.one;
        CanvasRoot.SizeDelta = Vector2.zero;
        Canvas.UpdateLayouts();
        Frames(1); // the first frame takes up the time the camera's set-up moved the clock on
    }

    /// <summary>Adds "CanvasRoot/MapElementHud" with a curve holder whose curves are all constant 0 unless set.</summary>
    protected UIZoomCurve AddHud()
    {
        var hud = new GameObject("MapElementHud");
        hud.Transform.SetParent(CanvasRoot, false);
        hud.AddComponent<RectTransform>();
        return hud.AddComponent<UIZoomCurve>();
    }

    protected static AnimationCurve Constant(float v) => AnimationCurve.Linear(0f, v, 100000f, v);

    protected Canvas UiCanvas { get; }
    protected Camera UiCamera { get; }
    protected RectTransform CanvasRoot { get; }

    protected void Frames(int n) => Player.Run(n, 0.1);

    /// <summary>Sets the camera distance at once (the view centre kept).</summary>
    protected void Zoom(float dxf)
    {
        W.SetCameraDxf(Cam, dxf, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        Tick();
    }

    /// <summary>A UI element under "CanvasRoot".</summary>
    protected RectTransform Element(string name, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(CanvasRoot, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100f, 30f);
        return rt;
    }

    private static void Follow3DReset() => Varn.Runtime.UI.Follow3D.maxLodDis = 0f;
}
