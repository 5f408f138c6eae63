namespace Varn.Engine;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels; the canvas covers the screen.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>On a plane in front of a camera, covering its view; without a camera it behaves as an overlay.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the world, placed and sized like any object.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The area UI elements are drawn in. A root canvas (no canvas above it) in a screen-space mode places its own
/// rect transform to cover the screen (or the camera's view) at its <see cref="ScaleFactor"/>. Canvases below
/// another canvas draw as part of it unless they turn on <see cref="OverrideSorting"/>, which makes them a draw
/// group of their own with their own <see cref="SortingOrder"/>.
/// <para>Draw order: camera and world canvases first (by camera depth, then sorting order), then overlay canvases
/// by ascending sorting order; equal orders draw in hierarchy order. Within a group, elements draw in hierarchy
/// order, so later siblings cover earlier ones.</para>
/// <para>Disabling a canvas hides everything below it, nested canvases included.</para>
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Live = new(16);

    [SerializeField] private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int sortingOrder;
    [SerializeField] private bool overrideSorting;
    [SerializeField] private Camera? worldCamera;
    [SerializeField] private float planeDistance = 100f;
    [SerializeField] private float scaleFactor = 1f;
    [SerializeField] private float referencePixelsPerUnit = 100f;
    [SerializeField] private AdditionalCanvasShaderChannels additionalShaderChannels;

    private Canvas() { }

    /// <summary>Raised once per frame after LateUpdate, before the canvases are laid out for drawing (layout rebuilds hook in here).</summary>
    public static event Action? BeforeRender;

    public RenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>The render mode in effect: a camera canvas without a camera acts as an overlay.</summary>
    public RenderMode EffectiveRenderMode
    {
        get
        {
            Canvas root = RootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && !root.worldCamera) return RenderMode.ScreenSpaceOverlay;
            return root.renderMode;
        }
    }

    /// <summary>Draw order of this canvas's group (higher draws later, on top). A nested canvas without
    /// <see cref="OverrideSorting"/> reports its group's order; setting it is kept for when it sorts on its own.</summary>
    public int SortingOrder
    {
        get => SortGroup.sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>For a nested canvas: sort on its own instead of with the canvas above.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>The camera of a camera canvas, and the camera that sees a world canvas (the main camera when null).</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set => worldCamera = value;
    }

    /// <summary>Distance in front of the camera of a camera canvas.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    /// <summary>Screen pixels per canvas unit of a root screen-space canvas (a <see cref="CanvasScaler"/> on it decides when it is enabled).
    /// Nested canvases report their root's.</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            CanvasScaler? scaler = root.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled) return scaler.ComputeScaleFactor(root);
            return root.scaleFactor;
        }
        set => scaleFactor = MathF.Max(value, 0.0001f);
    }

    /// <summary>Sprite pixels per canvas unit for native sizes.</summary>
    public float ReferencePixelsPerUnit
    {
        get
        {
            Canvas root = RootCanvas;
            CanvasScaler? scaler = root.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled) return scaler.ReferencePixelsPerUnit;
            return root.referencePixelsPerUnit;
        }
        set => referencePixelsPerUnit = value;
    }

    /// <summary>
    /// The vertex channels beyond position, colour and the first texture coordinates that the graphics of this canvas
    /// carry to their programs (texture coordinates 1 to 3, normal, tangent). Channels left out reach a program as zero
    /// (normal (0, 0, -1), tangent (1, 0, 0, -1)). A graphic gets the channels of every canvas from its own up to the root.
    /// </summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels
    {
        get => additionalShaderChannels;
        set => additionalShaderChannels = value;
    }

    /// <summary>The extra channels the graphics below this canvas carry: this canvas's and those of every canvas above it.</summary>
    public AdditionalCanvasShaderChannels EffectiveShaderChannels
    {
        get
        {
            AdditionalCanvasShaderChannels c = additionalShaderChannels;
            for (Transform? t = Transform.parent; t is not null; t = t.parent)
                if (t.owner!.GetComponent<Canvas>() is { } above) c |= above.additionalShaderChannels;
            return c;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one (on its parents), or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.parent; t is not null; t = t.parent)
            {
                Canvas? c = t.owner!.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>The topmost canvas of this canvas's hierarchy (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.parent; t is not null; t = t.parent)
            {
                Canvas? c = t.owner!.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    /// <summary>The canvas whose order this one draws in: itself when root or overriding, else its parent canvas's group.</summary>
    public Canvas SortGroup
    {
        get
        {
            Canvas c = this;
            while (!c.overrideSorting)
            {
                Canvas? p = c.ParentCanvas;
                if (p is null) break;
                c = p;
            }
            return c;
        }
    }

    internal bool IsSortGroup => overrideSorting || IsRootCanvas;

    /// <summary>The camera that draws this canvas and turns screen points into it; null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            switch (root.renderMode)
            {
                case RenderMode.ScreenSpaceCamera:
                    return root.worldCamera ? root.worldCamera : null;
                case RenderMode.WorldSpace:
                    return root.worldCamera ? root.worldCamera : Camera.Main;
                default:
                    return null;
            }
        }
    }

    /// <summary>Enabled on an active object, and every canvas above it is enabled too.</summary>
    public bool IsDrawn
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (Transform? t = Transform.parent; t is not null; t = t.parent)
            {
                Canvas? c = t.owner!.GetComponent<Canvas>();
                if (c is not null && !c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>Size in screen pixels of what a screen-space root canvas covers.</summary>
    internal Vector2 TargetPixelSize(out Camera? camera)
    {
        camera = renderMode == RenderMode.ScreenSpaceCamera && worldCamera ? worldCamera : null;
        if (camera is not null) return new Vector2(camera.PixelWidth, camera.PixelHeight);
        return new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
    }

    // ---- lifecycle ----

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
        ((RectTransform)owner.Transform).driver = this;
    }

    protected override void OnEnable()
    {
        UIModule.EnsureInstalled();
        Live.Add(this);
        ((RectTransform)Transform).driver = this;
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
    }

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && ReferenceEquals(rt.driver, this)) rt.driver = null;
    }

    /// <summary>Places the rect transform of a screen-space root canvas; false when this canvas does not place its own.</summary>
    internal bool DriveRoot(RectTransform rt)
    {
        if (!IsActiveAndEnabled || renderMode == RenderMode.WorldSpace || !IsRootCanvas) return false;
        float s = ScaleFactor;
        Vector2 pixels = TargetPixelSize(out Camera? camera);
        var size = new Vector2(pixels.x / s, pixels.y / s);
        if (camera is null)
        {
            rt.SetDriven(size, new Vector3(pixels.x * 0.5f, pixels.y * 0.5f, 0f), Quaternion.identity, new Vector3(s, s, s));
            return true;
        }
        Transform ct = camera.Transform;
        float d = planeDistance;
        // World units per screen pixel on the plane.
        float viewHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * d * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float k = viewHeight / pixels.y * s;
        // A camera below its own canvas ("Canvas/Camera") keeps its place in the world while the canvas follows it.
        bool below = ct.IsChildOf(rt);
        Vector3 cameraPosition = ct.Position;
        Quaternion cameraRotation = ct.Rotation;
        rt.SetDriven(size, cameraPosition + cameraRotation * Vector3.forward * d, cameraRotation, new Vector3(k, k, k));
        if (below)
        {
            if (!Approximately(ct.Position, cameraPosition)) ct.Position = cameraPosition;
            if (MathF.Abs(Quaternion.Dot(ct.Rotation, cameraRotation)) < 0.999999f) ct.Rotation = cameraRotation;
        }
        return true;
    }

    // ---- frame work ----

    /// <summary>Lays out every live canvas now (the UI step does this before events and before drawing).</summary>
    public static void UpdateLayouts()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            Canvas c = Live[i];
            if (!c.IsRootCanvas) continue;
            RefreshTree(c.Transform);
        }
    }

    private static void RefreshTree(Transform t)
    {
        if (t is RectTransform rt) rt.RefreshSelf();
        List<Transform> kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            Transform k = kids[i];
            if (k.owner!.activeInHierarchy) RefreshTree(k);
        }
    }

    internal static void RunBeforeRender()
    {
        // Scripts listen here too: each listener on its own, those of a closed state skipped.
        EventListeners.Raise(BeforeRender);
        UpdateLayouts();
    }

    // ---- drawing order ----

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the canvases that are drawn as groups of their own,
    /// in draw order (first drawn first).
    /// </summary>
    public static void GetDrawGroups(List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < Live.Count; i++)
        {
            Canvas c = Live[i];
            if (c.IsSortGroup && c.IsDrawn) into.Add(c);
        }
        // Insertion sort: stable, no allocation, and the lists are short.
        for (int i = 1; i < into.Count; i++)
        {
            Canvas item = into[i];
            int j = i - 1;
            while (j >= 0 && CompareDrawOrder(into[j], item) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }

    /// <summary>Negative when group <paramref name="a"/> draws before group <paramref name="b"/>.</summary>
    internal static int CompareDrawOrder(Canvas a, Canvas b)
    {
        if (ReferenceEquals(a, b)) return 0;
        bool oa = a.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        bool ob = b.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        if (oa != ob) return oa ? 1 : -1;
        if (!oa)
        {
            Camera? ca = a.EventCamera, cb = b.EventCamera;
            if (ca is not null && cb is not null && ca.Depth != cb.Depth) return ca.Depth.CompareTo(cb.Depth);
        }
        int so = a.SortingOrder.CompareTo(b.SortingOrder);
        if (so != 0) return so;
        return HierarchyOrder.Compare(a.Transform, b.Transform);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the graphics this draw group shows, in draw order
    /// (later ones cover earlier ones), and numbers their <see cref="Graphic.Depth"/>. Graphics of nested canvases
    /// that sort with this one are included; nested canvases that sort on their own are not.
    /// </summary>
    public void GetGraphicsInDrawOrder(List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Canvas group = SortGroup;
        if (!group.IsDrawn) return;
        int depth = 0;
        CollectDrawn(group, group.Transform, into, ref depth);
    }

    private static void CollectDrawn(Canvas group, Transform t, List<Graphic> into, ref int depth)
    {
        GameObject go = t.owner!;
        if (!go.activeInHierarchy) return;
        if (!ReferenceEquals(t, group.Transform))
        {
            Canvas? c = go.GetComponent<Canvas>();
            if (c is not null && (!c.Enabled || c.overrideSorting)) return;
        }
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.depth = depth++;
                into.Add(g);
            }
        }
        List<Transform> kids = t.children;
        for (int i = 0; i < kids.Count; i++) CollectDrawn(group, kids[i], into, ref depth);
    }

    private static bool Approximately(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) <= 1e-4f * MathF.Max(1f, MathF.Abs(b.x)) &&
        MathF.Abs(a.y - b.y) <= 1e-4f * MathF.Max(1f, MathF.Abs(b.y)) &&
        MathF.Abs(a.z - b.z) <= 1e-4f * MathF.Max(1f, MathF.Abs(b.z));

    internal static void ResetAll()
    {
        Live.Clear();
        BeforeRender = null;
    }
}
