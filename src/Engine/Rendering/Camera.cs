namespace Varn.Engine;

/// <summary>What a camera does with its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour (there is no sky box; same as SolidColor).</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keep the colour, clear only depth (for cameras drawn over others).</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the world. The camera looks along its transform's forward axis (+z local), +x right, +y up.
/// <para>Screen points are pixels with the origin at the bottom left, y up; viewport points run from 0 to 1
/// across the camera's own rectangle; in both, z is the distance along the camera's forward axis.</para>
/// <para><see cref="WorldToCameraMatrix"/> and <see cref="ProjectionMatrix"/> follow the GL convention (camera
/// space looks down -z, clip depth -1 at the near plane to 1 at the far plane), so the backend can use
/// them as they are.</para>
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> LiveCameras = [];
    private static Camera[] _sortedCache = Array.Empty<Camera>();
    private static bool _sortedDirty = true;

    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private Rect rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private int cullingMask = Layers.Everything;
    [SerializeField] private Color backgroundColor = new(0.192f, 0.302f, 0.475f, 1f);
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private float depth;
    [SerializeField] private RenderTexture? targetTexture;
    [SerializeField] private bool isMain;

    private float _aspectOverride = -1f;
    private bool _hasProjectionOverride;
    private Matrix4x4 _projectionOverride;
    private long _enableOrder;
    private static long _enableCounter;

    // ---- the cameras ----

    /// <summary>The tag that also marks a main camera (besides <see cref="IsMain"/>).</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// The first enabled camera on an active object that has <see cref="IsMain"/> set or its object tagged
    /// "MainCamera", in the order they were enabled; null when none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in LiveCameras)
                if (c.isMain || c.GameObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>The camera being drawn right now (during pre-render, drawing and after-render callbacks).</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Number of enabled cameras on active objects.</summary>
    public static int AllCamerasCount => LiveCameras.Count;

    /// <summary>The enabled cameras on active objects (a new array).</summary>
    public static Camera[] AllCameras => LiveCameras.ToArray();

    /// <summary>Fills a list with the enabled cameras in draw order (depth, then enable order). Does not allocate.</summary>
    public static void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        var sorted = SortedCameras();
        for (int i = 0; i < sorted.Length; i++) into.Add(sorted[i]);
    }

    /// <summary>The enabled cameras in draw order: depth, then the order they were enabled. Cached until the set changes.</summary>
    public static ReadOnlySpan<Camera> CamerasInDrawOrder => SortedCameras();

    private static Camera[] SortedCameras()
    {
        if (_sortedDirty)
        {
            if (_sortedCache.Length != LiveCameras.Count) _sortedCache = new Camera[LiveCameras.Count];
            LiveCameras.CopyTo(_sortedCache);
            Array.Sort(_sortedCache, static (a, b) =>
            {
                int c = a.depth.CompareTo(b.depth);
                return c != 0 ? c : a._enableOrder.CompareTo(b._enableOrder);
            });
            _sortedDirty = false;
        }
        return _sortedCache;
    }

    protected override void OnEnable()
    {
        _enableOrder = ++_enableCounter;
        LiveCameras.Add(this);
        _sortedDirty = true;
    }

    protected override void OnDisable()
    {
        LiveCameras.Remove(this);
        _sortedDirty = true;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    // ---- settings ----

    /// <summary>Marks a main camera (see <see cref="Main"/>).</summary>
    public bool IsMain { get => isMain; set => isMain = value; }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 0.00001f, 179f); }

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    /// <summary>Where on its target the camera draws, normalized (0..1, bottom-left origin).</summary>
    public Rect Rect { get => rect; set => rect = value; }

    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    /// <summary>Draw order: lower depth draws first.</summary>
    public float Depth
    {
        get => depth;
        set { if (depth != value) { depth = value; _sortedDirty = true; } }
    }

    /// <summary>Render into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    // ---- sizes ----

    private int TargetWidth => targetTexture is { } t && !t.IsDestroyed ? t.Width : Math.Max(1, Screen.Width);
    private int TargetHeight => targetTexture is { } t && !t.IsDestroyed ? t.Height : Math.Max(1, Screen.Height);

    /// <summary>The camera's rectangle on its target, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rect.xMin), y0 = Mathf.Clamp01(rect.yMin);
            float x1 = Mathf.Clamp01(rect.xMax), y1 = Mathf.Clamp01(rect.yMax);
            int w = TargetWidth, h = TargetHeight;
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.height));

    /// <summary>Width over height of the view; computed from the pixel rect unless set (see <see cref="ResetAspect"/>).</summary>
    public float Aspect
    {
        get
        {
            if (_aspectOverride > 0f) return _aspectOverride;
            var pr = PixelRect;
            return pr.height > 0f ? pr.width / pr.height : 1f;
        }
        set => _aspectOverride = value;
    }

    public void ResetAspect() => _aspectOverride = -1f;

    // ---- matrices ----

    /// <summary>World to camera space (GL style: camera looks down -z, +x right, +y up; scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.one) * Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
            return camToWorld.inverse;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.inverse;

    /// <summary>Camera space to clip space; built from the settings unless set (see <see cref="ResetProjectionMatrix"/>).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_hasProjectionOverride) return _projectionOverride;
            float aspect = Aspect;
            if (orthographic)
            {
                float h = orthographicSize, w = orthographicSize * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        }
        set
        {
            _projectionOverride = value;
            _hasProjectionOverride = true;
        }
    }

    public void ResetProjectionMatrix() => _hasProjectionOverride = false;

    /// <summary>World to clip space: projection times world-to-camera.</summary>
    public Matrix4x4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var cam = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(cam.x, cam.y, cam.z, 1f);
        float w = clip.w;
        if (MathF.Abs(w) < 1e-20f) w = 1e-20f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -cam.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at a viewport point; z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        // Unproject the near and far points of the viewport point, then take the point at camera-space z = -distance.
        UnprojectLine(position.x, position.y, out var near, out var far);
        float zn = near.z, zf = far.z, target = -position.z;
        float t = MathF.Abs(zf - zn) < 1e-20f ? 0f : (target - zn) / (zf - zn);
        var cam = near + (far - near) * t;
        return CameraToWorldMatrix.MultiplyPoint3x4(cam);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var pr = PixelRect;
        return new Vector3(
            pr.width > 0f ? (position.x - pr.x) / pr.width : 0f,
            pr.height > 0f ? (position.y - pr.y) / pr.height : 0f,
            position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var pr = PixelRect;
        return new Vector3(pr.x + position.x * pr.width, pr.y + position.y * pr.height, position.z);
    }

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        UnprojectLine(position.x, position.y, out var near, out var far);
        var c2w = CameraToWorldMatrix;
        var a = c2w.MultiplyPoint3x4(near);
        var b = c2w.MultiplyPoint3x4(far);
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the near plane through a screen point (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    // Camera-space points on the near (clip z -1) and far (clip z 1) planes under a viewport point.
    private void UnprojectLine(float vx, float vy, out Vector3 near, out Vector3 far)
    {
        var inv = ProjectionMatrix.inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        near = Unproject(inv, nx, ny, -1f);
        far = Unproject(inv, nx, ny, 1f);
    }

    private static Vector3 Unproject(in Matrix4x4 inverseProjection, float x, float y, float z)
    {
        var v = inverseProjection * new Vector4(x, y, z, 1f);
        float w = MathF.Abs(v.w) < 1e-20f ? 1e-20f : v.w;
        return new Vector3(v.x / w, v.y / w, v.z / w);
    }

    // ---- culling ----

    /// <summary>Whether an object's layer is drawn by this camera.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Whether a world-space box touches the view frustum (conservative: may say yes for boxes just outside a corner).</summary>
    public bool IntersectsFrustum(Bounds bounds) => FrustumPlanes.Of(ViewProjectionMatrix).Intersects(bounds);

    // ---- command buffers ----

    private List<CommandBuffer>?[]? _buffers;
    private int _bufferCount;

    /// <summary>
    /// Attaches a command buffer at a point of this camera's drawing; it runs every time the camera draws, after what
    /// was attached there before it. The same buffer may be attached at several points (or twice at one).
    /// </summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int i = EventIndex(evt);
        _buffers ??= new List<CommandBuffer>?[3];
        (_buffers[i] ??= new List<CommandBuffer>(2)).Add(buffer);
        _bufferCount++;
    }

    /// <summary>Detaches every attachment of <paramref name="buffer"/> at that point.</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer is null || _buffers?[EventIndex(evt)] is not { } list) return;
        _bufferCount -= list.RemoveAll(b => ReferenceEquals(b, buffer));
    }

    /// <summary>Detaches every buffer attached at that point.</summary>
    public void RemoveCommandBuffers(CameraEvent evt)
    {
        if (_buffers?[EventIndex(evt)] is not { } list) return;
        _bufferCount -= list.Count;
        list.Clear();
    }

    public void RemoveAllCommandBuffers()
    {
        if (_buffers is null) return;
        foreach (var list in _buffers) list?.Clear();
        _bufferCount = 0;
    }

    /// <summary>The buffers attached at that point, in running order (a new array).</summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _buffers?[EventIndex(evt)]?.ToArray() ?? [];

    /// <summary>Number of attachments at every point together.</summary>
    public int CommandBufferCount => _bufferCount;

    public bool HasCommandBuffers => _bufferCount > 0;

    internal List<CommandBuffer>? BuffersAt(CameraEvent evt) => _buffers?[EventIndex(evt)];

    private static int EventIndex(CameraEvent evt) => (uint)evt <= (uint)CameraEvent.AfterForwardAlpha
        ? (int)evt
        : throw new ArgumentOutOfRangeException(nameof(evt), evt, "not a point of a camera's drawing");

    internal static void ResetAll()
    {
        LiveCameras.Clear();
        _sortedDirty = true;
        Current = null;
    }

    /// <summary>Draws the camera now, outside the frame's render step (for screenshots into its target texture).</summary>
    public void Render() => RenderWorld.RenderCamera(this);
}

/// <summary>The six planes of a view frustum, taken from a world-to-clip matrix.</summary>
public readonly struct FrustumPlanes
{
    // Each plane as (a, b, c, d): a point p is inside when a*p.x + b*p.y + c*p.z + d >= 0.
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private FrustumPlanes(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = l; _right = r; _bottom = b; _top = t; _near = n; _far = f;
    }

    public static FrustumPlanes Of(in Matrix4x4 worldToClip)
    {
        var r0 = worldToClip.GetRow(0);
        var r1 = worldToClip.GetRow(1);
        var r2 = worldToClip.GetRow(2);
        var r3 = worldToClip.GetRow(3);
        return new FrustumPlanes(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
    }

    public bool Intersects(Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    public bool Contains(Vector3 p) =>
        Dist(_left, p) >= 0f && Dist(_right, p) >= 0f && Dist(_bottom, p) >= 0f &&
        Dist(_top, p) >= 0f && Dist(_near, p) >= 0f && Dist(_far, p) >= 0f;

    private static float Dist(Vector4 pl, Vector3 p) => pl.x * p.x + pl.y * p.y + pl.z * p.z + pl.w;

    // The box is outside when even its corner farthest along the plane normal is behind the plane.
    private static bool Inside(Vector4 pl, Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        float r = MathF.Abs(pl.x) * e.x + MathF.Abs(pl.y) * e.y + MathF.Abs(pl.z) * e.z;
        return Dist(pl, c) + r >= 0f;
    }
}
