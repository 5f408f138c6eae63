/*
 * Measures the per-frame cost of map UI without a window: markers rescaling under zoom, labels
 * tracking 3D targets, and skeleton figures. The marker and label benchmarks share a base scene
 * that wires a script host, a world camera and a screen-space canvas together; they call
 * BuildScene first and TearDown last. A measured frame moves the world camera, if it moves at all,
 * before running the headless player once, so the UI reacts to a camera already in place. The
 * skeleton benchmark needs neither scripts nor a world camera and calls its components directly.
 * Set-up touches statics and singletons, so clean-up resets them by hand.
 */
using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// A headless world camera (the zoom table of the demo map, "city_default" included) and the UI canvas with the map
/// HUD's curve holder, as the scene "default" holds them.
/// </summary>
public abstract class HudScene
{
    /// <summary>
    /// These fields stay null until BuildScene runs, so a derived class may use them only after
    /// calling it in its global setup, and no longer once TearDown has disposed the host.
    /// </summary>
    protected HeadlessPlayer Player = null!;
    protected ScriptHost Host = null!;
    protected Camera WorldCam = null!;
    protected WorldCameraImpl World = null!;
    protected RectTransform CanvasRoot = null!;

    /// <summary>
    /// The order matters: the player comes first, then the script host, because the script at the
    /// end of the host set-up hands the zoom table to the world camera, which must have it before
    /// World.Init and the first positioning.
    /// </summary>
    protected void BuildScene()
    {
        Player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        // Registered ahead of Host.Init because the script below calls WorldCameraImpl by name.
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = Host;
        Host.State.DoString("""
            WorldMgr = { gridSizeX = 10 }
            function WorldMgr.IsEntered() return true end
            function WorldMgr:OnViewChanged() return 0 end
            function WorldMgr:CheckCameraParam() end
            WorldCamera = { SendEventCameraStartMove = function() end, SendEventCameraStopMove = function() end }
            CommonMsgBox = { HasMsg = function() return false end }
            local F = { 0, -0.6547, 0.7559 }
            rows = {
              { Id = "limit_min", dist = 60, fov = 40, forward = F }, { Id = "min", dist = 80, fov = 40, forward = F },
              { Id = "city", dist = 150, fov = 45, forward = F }, { Id = "city_default", dist = 180, fov = 48, forward = F },
              { Id = "init", dist = 220, fov = 50, forward = F }, { Id = "max", dist = 2000, fov = 55, forward = F },
              { Id = "limit_max", dist = 2500, fov = 56, forward = F },
            }
            WorldCameraImpl.SetInitValueFromLua(WorldMgr, rows)
            """);
        var camGo = new GameObject("WorldCam") { Tag = Camera.MainCameraTag };
        WorldCam = camGo.AddComponent<Camera>();
        camGo.AddComponent<CSWorldCamera>();
        World = WorldCameraImpl.GetInstance();
        World.worldMinX = 0; World.worldMaxX = 3600; World.worldMinY = 0; World.worldMaxY = 3600;
        World.customMinDxf = World.customMaxDxf = -1f;
        World.Init();
        // Looks at (900, 900), inside the 3600 by 3600 bounds set above; the markers and label
        // targets are scattered around this point so that they fall near the view.
        World.SetCameraPosByViewPos(WorldCam, new Vector3(900f, 0f, 900f), false);

        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var uiCamGo = new GameObject("Camera");
        uiCamGo.Transform.SetParent(canvasGo.Transform, false);
        // The UI camera sits far above the map, draws the UI layer only and clears depth but not
        // colour, so the canvas is kept apart from the world and laid over its picture.
        uiCamGo.Transform.Position = new Vector3(0f, 10000f, 0f);
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << Layers.UI;
        uiCam.Depth = 10f;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCam;
        var root = new GameObject("CanvasRoot");
        root.Transform.SetParent(canvasGo.Transform, false);
        CanvasRoot = root.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size make the root stretch over its whole parent,
        // so markers and labels are placed against the full canvas.
        CanvasRoot.AnchorMin = Vector2.zero;
        CanvasRoot.AnchorMax = Vector2.one;
        CanvasRoot.SizeDelta = Vector2.zero;
        var hud = new GameObject("MapElementHud");
        hud.Transform.SetParent(root.Transform, false);
        hud.AddComponent<RectTransform>();
        var curves = hud.AddComponent<UIZoomCurve>();
        // The keys 2400 and 140000 equal dist times fov of the rows limit_min (60 × 40) and
        // limit_max (2500 × 56), so these curves span the entire zoom table. TroopRadiusCure is
        // keyed from 0 to 60 instead, which covers the values TroopCurve gives.
        curves.AllUIScaleCurve = AnimationCurve.Linear(2400f, 1.15f, 140000f, 0.48f);
        curves.CastleTitleOffsetCurve = AnimationCurve.Linear(2400f, 3f, 140000f, 130f);
        curves.TroopCurve = AnimationCurve.Linear(2400f, 1f, 140000f, 60f);
        curves.TroopRadiusCure = AnimationCurve.Linear(0f, 0f, 60f, 30f);
        curves.TroopFightLineCurve = AnimationCurve.Linear(2400f, 4f, 140000f, 230f);
    }

    /// <summary>
    /// Sets the zoom value and updates the world camera at once. Callers run the engine frame
    /// afterwards, so the UI in that frame already meets the new zoom.
    /// </summary>
    protected void Zoom(float dxf)
    {
        World.SetCameraDxf(WorldCam, dxf, WorldCameraImpl.INVALID_FLOAT_VALUE, null);
        World.Update(16);
    }

    /// <summary>
    /// Drops the static references to the script host and its manager table, resets the engine loop
    /// and unbinds the camera from the WorldCameraImpl singleton. The host is disposed last, after
    /// those statics have let go of it.
    /// </summary>
    protected void TearDown()
    {
        GameRoot.luaSvr = null;
        WorldCameraImpl.WorldMgrLtb = null;
        EngineLoop.Reset(new TestClock());
        RuntimeInternals.BindCamera(WorldCameraImpl.GetInstance(), null, 0f);
        Host.Dispose();
    }
}

/// <summary>
/// 300 map markers (castle titles and troops spread over the view) while the camera zooms every frame, so every marker
/// rescales and places itself again: one engine frame with them, against the bare world-to-viewport projection of the
/// same 300 points and against the same frame without the markers.
/// </summary>
[MemoryDiagnoser]
public class MarkerZoomBenchmarks : HudScene
{
    private const int Count = 300;
    private readonly Vector3[] points = new Vector3[Count];
    private readonly List<MapElementUI> markers = new(Count);
    private int step;
    /// <summary>
    /// Receives the sum of the baseline loop, so the JIT cannot discard the projections as unused
    /// work.
    /// </summary>
    public static float Sink;

    [GlobalSetup]
    public void Setup()
    {
        BuildScene();
        // The fixed seed gives the same points in every run, which keeps results comparable.
        var rnd = new System.Random(21);
        for (int i = 0; i < Count; i++)
        {
            points[i] = new Vector3(780f + (float)rnd.NextDouble() * 240f, 0f, 840f + (float)rnd.NextDouble() * 200f);
            // Created inactive and switched on only after the RectTransform, CanvasGroup and
            // MapElementUI are attached, so the marker does not start with half its components.
            var go = new GameObject("marker" + i, active: false);
            go.Transform.SetParent(CanvasRoot, false);
            var rt = go.AddComponent<RectTransform>();
            // Both anchors lie in the lower left corner, so the marker's position is measured from
            // there, the same origin that viewport coordinates use.
            rt.AnchorMin = rt.AnchorMax = Vector2.zero;
            go.AddComponent<CanvasGroup>();
            var m = go.AddComponent<MapElementUI>();
            go.SetActive(true);
            // Every third marker is a troop: 100 troops and 200 castle titles, so both kinds of
            // scaling are in the mix.
            m.SetUIType(i % 3 == 0 ? MapElementUI.ElementUIType.Troop : MapElementUI.ElementUIType.CastleTitle);
            m.SetPosition(points[i].x, 0f, points[i].z);
            markers.Add(m);
        }
        // Runs 30 zooming frames beforehand, so first-use work such as JIT compilation and buffer
        // growth stays out of the measurement.
        for (int i = 0; i < 30; i++) ZoomFrame();
    }

    private void ZoomFrame()
    {
        step++;
        // Cycles through 40 values from 9000 to 14850 in steps of 150, then jumps back: step 39
        // gives 14850 and step 40 gives 9000. Two frames in a row never share a value, so the
        // markers cannot skip their work because the zoom stood still.
        Zoom(9000f + (step % 40) * 150f);
        Player.Run(1, 1.0 / 30.0);
    }

    /// <summary>One frame with the 300 markers, the camera having zoomed.</summary>
    [Benchmark]
    public void MarkersWhileZooming() => ZoomFrame();

    /// <summary>The same 300 points through the world camera's viewport projection alone.</summary>
    [Benchmark(Baseline = true)]
    public void BareWorldToViewport()
    {
        float s = 0f;
        for (int i = 0; i < Count; i++) s += WorldCam.WorldToViewportPoint(points[i]).x;
        Sink = s;
    }

    /// <summary>The same zoom and frame with the markers switched off.</summary>
    [Benchmark]
    public void FrameWithoutMarkers()
    {
        // Disabled before the zoom and enabled again after the frame, so each invocation starts
        // from the same state. Both passes over the list count towards the measured time.
        foreach (MapElementUI m in markers) m.Enabled = false;
        ZoomFrame();
        foreach (MapElementUI m in markers) m.Enabled = true;
    }

    [GlobalCleanup]
    public void Cleanup() => TearDown();
}

/// <summary>500 labels that follow 3D objects: one frame with a still camera (nothing to do) and with a moving one.</summary>
[MemoryDiagnoser]
public class Follow3DBenchmarks : HudScene
{
    private const int Count = 500;
    private int step;

    /// <summary>
    /// False leaves the camera where Setup put it, which shows what idle labels cost; true shifts
    /// it before every frame.
    /// </summary>
    [Params(false, true)]
    public bool MovingCamera;

    [GlobalSetup]
    public void Setup()
    {
        BuildScene();
        // 8640 is dist times fov of the "city_default" row (180 × 48).
        Zoom(8640f);
        var rnd = new System.Random(5);
        for (int i = 0; i < Count; i++)
        {
            var target = new GameObject("target" + i);
            target.Transform.Position = new Vector3(800f + (float)rnd.NextDouble() * 200f, 0f, 850f + (float)rnd.NextDouble() * 150f);
            var label = new GameObject("label" + i);
            label.Transform.SetParent(CanvasRoot, false);
            label.AddComponent<RectTransform>();
            // Called once the label has its parent and RectTransform; from here on the label is
            // driven by the engine frames alone.
            Follow3D.SetFollow(label, target, new Vector2(0f, 30f));
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    private void Frame()
    {
        if (MovingCamera)
        {
            step++;
            // The view point's x walks from 900 to 919 in steps of one and then returns to 900, so
            // the camera moves every frame yet stays close to the targets.
            World.SetCameraPosByViewPos(WorldCam, new Vector3(900f + (step % 20), 0f, 900f), false);
        }
        Player.Run(1, 1.0 / 30.0);
    }

    [Benchmark]
    public void FrameWith500Labels() => Frame();

    [GlobalCleanup]
    public void Cleanup() => TearDown();
}

/// <summary>50 UI skeletons (eight bones, six region slots) moved on, posed and built into their meshes, per frame.</summary>
[MemoryDiagnoser]
public class UISkeletonBenchmarks
{
    private const int Count = 50;
    private readonly List<UISkeleton> skeletons = new(Count);
    private HeadlessPlayer player = null!;

    [GlobalSetup]
    public void Setup()
    {
        player = new HeadlessPlayer();
        // One SkeletonData serves all 50 figures. A bone's last number is its parent's index (-1
        // for the root) and parents are listed before their children; a slot's last number is the
        // bone it hangs on, so slot 3, "torso", hangs on bone 2.
        var data = new SkeletonData(
        [
            new BoneData(0, "root", -1), new BoneData(1, "hip", 0) { Y = 48f }, new BoneData(2, "torso", 1),
            new BoneData(3, "head", 2) { Y = 54f }, new BoneData(4, "armL", 2) { X = -22f, Y = 48f },
            new BoneData(5, "armR", 2) { X = 22f, Y = 48f }, new BoneData(6, "legL", 1) { X = -10f }, new BoneData(7, "legR", 1) { X = 10f },
        ],
        [
            new SlotData(0, "legL", 6) { Attachment = new RegionAttachment("legL") { Y = -22f, Width = 18f, Height = 48f } },
            new SlotData(1, "legR", 7) { Attachment = new RegionAttachment("legR") { Y = -22f, Width = 18f, Height = 48f } },
            new SlotData(2, "armL", 4) { Attachment = new RegionAttachment("armL") { Y = -18f, Width = 16f, Height = 44f } },
            new SlotData(3, "torso", 2) { Attachment = new RegionAttachment("torso") { Y = 26f, Width = 40f, Height = 56f } },
            new SlotData(4, "head", 3) { Attachment = new RegionAttachment("head") { Y = 18f, Width = 40f, Height = 40f } },
            new SlotData(5, "armR", 5) { Attachment = new RegionAttachment("armR") { Y = -18f, Width = 16f, Height = 44f } },
        ], null);
        // The wave lasts two seconds, and each timeline ends on its starting values, so looping
        // causes no jump. The rotations turn bones 5 (armR) and 3 (head). The colour timeline has
        // four values per key, hence twelve for three times.
        data.AddAnimation(new SkeletonClip("wave", 2f,
        [
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 5, [0f, 0.4f, 0.8f, 1.2f, 1.6f, 2f], [0f, 150f, 115f, 150f, 115f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 3, [0f, 1f, 2f], [0f, -12f, 0f]),
            new SkeletonTimeline(SkeletonTimelineKind.Color, 3, [0f, 1f, 2f], [1f, 1f, 1f, 1f, 1f, 0.75f, 0.6f, 1f, 1f, 1f, 1f, 1f]),
        ]));
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("figure" + i);
            go.Transform.SetParent(canvas.Transform, false);
            var s = go.AddComponent<UISkeleton>();
            s.SkeletonData = data;
            // Start times are 0.04 s apart, from 0 to 1.96 s, which spreads the 50 figures evenly
            // over the two-second clip so that they do not all hit the same keys together.
            // SkeletonData has to be assigned first, as AnimationState is used right after it.
            s.AnimationState!.SetAnimation(0, "wave", true).TrackTime = i * 0.04f;
            s.Enabled = false; // the benchmark drives them itself
            skeletons.Add(s);
        }
        for (int i = 0; i < 10; i++) Step();
    }

    /// <summary>Every skeleton: its state moved on by a frame, applied, and its mesh built.</summary>
    [Benchmark]
    public void Update50Skeletons() => Step();

    /// <summary>
    /// Update comes before GetMesh so that the mesh is built from the new pose. The engine loop is
    /// not run, so its frame cost is not included.
    /// </summary>
    private void Step()
    {
        for (int i = 0; i < skeletons.Count; i++)
        {
            UISkeleton s = skeletons[i];
            s.Update(1f / 30f);
            s.GetMesh();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}
