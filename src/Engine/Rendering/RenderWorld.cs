namespace Varn.Engine;

/// <summary>
/// What there is to draw, for the backend: the live renderers (enabled, on active objects) and, per camera,
/// the ones it sees (layer in its culling mask, bounds in its frustum). Nothing here allocates once the
/// caller's lists have grown to size.
/// <para>Drawing one camera (<see cref="RenderCamera"/>): <see cref="Camera.Current"/> is set, behaviours on the
/// camera's object get their pre-render callback, the backend's <see cref="DrawCamera"/> runs, then the
/// after-render callbacks.</para>
/// </summary>
public static class RenderWorld
{
    private static readonly LiveSet<Renderer> Live = new();

    /// <summary>The backend's drawing of one camera (into its target texture, or the screen). Null when headless.</summary>
    public static Action<Camera>? DrawCamera { get; set; }

    /// <summary>Number of cameras drawn since start-up (or the last reset).</summary>
    public static long CamerasRendered { get; private set; }

    public static int LiveRendererCount => Live.Count;

    /// <summary>The live renderers, in no particular order.</summary>
    public static ReadOnlySpan<Renderer> LiveRenderers => Live.AsSpan();

    internal static void AddLive(Renderer r) => Live.Add(r);

    internal static void RemoveLive(Renderer r) => Live.Remove(r);

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the live renderers the camera draws: layer in its
    /// culling mask and, with <paramref name="frustumCull"/>, bounds touching its frustum. Marks them visible.
    /// </summary>
    public static void CollectRenderers(Camera camera, List<Renderer> into, bool frustumCull = true)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int mask = camera.CullingMask;
        var planes = frustumCull ? FrustumPlanes.Of(camera.ViewProjectionMatrix) : default;
        for (int i = 0; i < Live.Count; i++)
        {
            var r = Live[i];
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            if (frustumCull && !planes.Intersects(r.Bounds)) continue;
            r.MarkVisible();
            into.Add(r);
        }
    }

    /// <summary>
    /// Sorts collected renderers into draw order for a camera: by render queue; within a queue by sorting
    /// layer and sorting order; then opaque queues front to back and blended ones (queue 3000 and above) back to
    /// front along the camera's forward axis; creation order breaks the last ties. Does not allocate once its
    /// buffer has grown.
    /// </summary>
    public static void SortForDrawing(Camera camera, List<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        ArgumentNullException.ThrowIfNull(renderers);
        int n = renderers.Count;
        if (n < 2) return;
        if (_sortBuffer.Length < n) _sortBuffer = new SortEntry[Math.Max(n, _sortBuffer.Length * 2)];
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            var m = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
            int queue = m is null ? Shader.QueueGeometry : m.RenderQueue;
            float depth = Vector3.Dot(r.Bounds.center - camPos, forward);
            _sortBuffer[i] = new SortEntry
            {
                Renderer = r,
                Queue = queue,
                Layer = r.SortingLayerValue,
                Order = r.SortingOrder,
                // Blended queues draw far to near: sort by negated depth.
                Depth = queue >= Shader.QueueTransparent ? -depth : depth,
                Id = r.InstanceId,
            };
        }
        Array.Sort(_sortBuffer, 0, n, SortEntryComparer.Instance);
        for (int i = 0; i < n; i++)
        {
            renderers[i] = _sortBuffer[i].Renderer;
            _sortBuffer[i].Renderer = null!;
        }
    }

    private static SortEntry[] _sortBuffer = [];
    private static readonly List<Renderer> _headlessSeen = new(64);

    private struct SortEntry
    {
        public Renderer Renderer;
        public int Queue, Layer, Order;
        public float Depth;
        public long Id;
    }

    private sealed class SortEntryComparer : IComparer<SortEntry>
    {
        public static readonly SortEntryComparer Instance = new();

        public int Compare(SortEntry a, SortEntry b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Id.CompareTo(b.Id);
        }
    }

    /// <summary>Draws one camera: pre-render callbacks, the backend's drawing, after-render callbacks.</summary>
    public static void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        if (camera.IsDestroyed) return;
        var previous = Camera.Current;
        Camera.Current = camera;
        try
        {
            NotifyWillRender(camera);
            CameraCallbacks(camera, pre: true);
            try
            {
                if (DrawCamera is { } draw) draw(camera);
                else
                {
                    // Headless, the camera still sees: what it would draw counts as visible (culling by renderers uses it).
                    if (camera.TargetTexture is null) CollectRenderers(camera, _headlessSeen);
                    if (camera.HasCommandBuffers)
                    {
                        CommandBufferRunner.RunAll(camera, CommandBufferRunner.Headless);
                        CommandBufferRunner.Headless.EndCamera(camera);
                    }
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
            _headlessSeen.Clear();
            CamerasRendered++;
            CameraCallbacks(camera, pre: false);
        }
        finally
        {
            Camera.Current = previous;
        }
    }

    // ---- objects about to be drawn ----

    private static readonly List<Behaviour> WillRender = new(8);

    /// <summary>Behaviours that take <c>OnWillRenderObject</c> (for tests and diagnostics).</summary>
    public static int WillRenderReceiverCount => WillRender.Count;

    internal static void AddWillRenderReceiver(Behaviour b) => WillRender.Add(b);

    internal static void RemoveWillRenderReceiver(Behaviour b)
    {
        int i = WillRender.IndexOf(b);
        if (i >= 0) WillRender.RemoveAt(i);
    }

    /// <summary>
    /// Calls <c>OnWillRenderObject</c> on the awake behaviours whose objects <paramref name="camera"/> is about to draw: a
    /// live renderer on the object in the camera's culling mask and frustum, or an active graphic on it whose canvas
    /// this camera draws (a camera canvas of that camera, or a world canvas it sees). Overlay canvases belong to no camera.
    /// </summary>
    public static void NotifyWillRender(Camera camera)
    {
        if (WillRender.Count == 0) return;
        FrustumPlanes planes = default;
        bool planesMade = false;
        for (int i = 0; i < WillRender.Count; i++)
        {
            Behaviour b = WillRender[i];
            if (b.destroyed || !b.awoken || b.owner is not { } go || go.destroyed || !go.activeInHierarchy) continue;
            if (!DrawsObject(camera, go, ref planes, ref planesMade)) continue;
            try { b.CallWillRenderObject(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static bool DrawsObject(Camera camera, GameObject go, ref FrustumPlanes planes, ref bool planesMade)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Renderer r when r.IsLive:
                    if (!camera.DrawsLayer(go.Layer)) break;
                    if (!planesMade)
                    {
                        planes = FrustumPlanes.Of(camera.ViewProjectionMatrix);
                        planesMade = true;
                    }
                    if (planes.Intersects(r.Bounds)) return true;
                    break;
                case Graphic g when g.IsActiveAndEnabled:
                    if (g.Canvas is { } canvas && canvas.IsDrawn && canvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay
                        && ReferenceEquals(canvas.EventCamera, camera)) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary>Draws every enabled camera in draw order (what the frame's render step does).</summary>
    public static void RenderAllCameras()
    {
        var cameras = Camera.CamerasInDrawOrder;
        for (int i = 0; i < cameras.Length; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled) RenderCamera(c);
        }
    }

    private static void CameraCallbacks(Camera camera, bool pre)
    {
        if (pre) EngineLoop.NotifyCameraPreRender(camera);
        else EngineLoop.NotifyCameraRendered(camera);
    }

    /// <summary>Forgets every renderer (the engine reset does this after tearing the objects down).</summary>
    public static void ResetAll()
    {
        Live.Clear();
        WillRender.Clear();
        CommandBufferRunner.ResetAll();
        CamerasRendered = 0;
        Camera.Current = null;
    }
}
