using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Core;

/// <summary>
/// This part: the camera distance, plane and viewport geometry, scene object and transform helpers,
/// colours, path smoothing, screenshots and the clean-up of the downloaded-content folder.
/// </summary>
public static partial class Common
{
    /// <summary>A probe instance of a collider template and all its colliders (taken once).</summary>
    public sealed partial class ColliderCache
    {
        public GameObject? obj;
        public Collider[] colliders = [];
    }

    /// <summary>Camera distance at the end of the previous frame; written by the root after all updates.</summary>
    [ScriptVisible]
    public static float m_previous_lod_Distance;

    /// <summary>Probe objects by template name (<see cref="CheckCameraWithCollider"/>).</summary>
    public static readonly Dictionary<string, ColliderCache> s_colliders = new(StringComparer.Ordinal);

    /// <summary>Smallest turn in degrees that <see cref="SmoothTroopLine"/> rounds off.</summary>
    public static float m_smooth_angle = 10f;

    /// <summary>The render texture of the screenshot in progress.</summary>
    [ScriptVisible]
    public static RenderTexture? rt;

    /// <summary>Where a probe waits between uses: far outside the world.</summary>
    public static readonly Vector3 ProbeParkingPosition = new(9999f, 9999f, 9999f);

    /// <summary>How far the collider probe casts.</summary>
    public const float ProbeRayDistance = 1000f;

    // ---- camera distance ----

    private static bool CameraReady => Camera.Main is not null && GameRoot.GetLuaSvrStatic() is not null;

    /// <summary>The world camera's distance "dxf" while a main camera and the script host exist; otherwise 0.</summary>
    [ScriptVisible]
    public static float GetLodDistance() => CameraReady ? WorldCameraImpl.GetInstance().getCurrentCameraDxf() : 0f;

    /// <summary>The world camera's field of view, under the same condition as <see cref="GetLodDistance"/>.</summary>
    [ScriptVisible]
    public static float GetCameraFov() => CameraReady ? WorldCameraImpl.GetInstance().getCurrentCameraFov() : 0f;

    /// <summary>The world camera's distance along its forward axis, under the same condition as <see cref="GetLodDistance"/>.</summary>
    [ScriptVisible]
    public static float GetCameraDist() => CameraReady ? WorldCameraImpl.GetInstance().getCurrentCameraDist() : 0f;

    [ScriptVisible]
    public static float GetPreviousLodDistance() => m_previous_lod_Distance;

    // ---- angles and directions ----

    /// <summary>The angle between the two directions (0 to 180), or 360 minus it when from.x &gt; to.x.</summary>
    [ScriptVisible]
    public static float GetAngle360(Vector3 from, Vector3 to)
    {
        float angle = Vector3.Angle(from, to);
        return from.x > to.x ? 360f - angle : angle;
    }

    /// <inheritdoc cref="GetAngle360(Vector3, Vector3)"/>
    [ScriptVisible]
    public static float GetAngle360(Vector2 from, Vector2 to)
    {
        float angle = Vector2.Angle(from, to);
        return from.x > to.x ? 360f - angle : angle;
    }

    /// <summary>(sin a, cos a): 0 points along +y, a quarter turn along +x.</summary>
    public static Vector2 RadianToVector2(float radians) => new(MathF.Sin(radians), MathF.Cos(radians));

    public static Vector2 DegreeToVector2(float degrees) => RadianToVector2(degrees * 0.017453292f);

    // ---- rays, planes and the viewport ----

    [ScriptVisible]
    public static Vector3 CalcRayEnterPos(Ray ray, float distance) => ray.origin + ray.direction * distance;

    /// <summary>x and y from 0 to 1 across the view, z the distance from the camera.</summary>
    [ScriptVisible]
    public static Vector3 WorldToViewportPoint(Camera camera, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        return camera.WorldToViewportPoint(position);
    }

    /// <summary>
    /// Whether the point's viewport position lies strictly inside the view widened by <paramref name="border"/>
    /// on every side (the depth is not tested). A null camera means the main camera; without one, false.
    /// </summary>
    [ScriptVisible]
    public static bool IsInViewPort(Camera? camera, Vector3 position, float border)
    {
        camera ??= Camera.Main;
        if (camera is null) return false;
        var v = ViewportPoint(camera, position);
        return -border < v.x && v.x < 1f + border && -border < v.y && v.y < 1f + border;
    }

    // The camera's world-to-viewport conversion, taken straight from its cached world pose and its projection
    // instead of building and inverting the world-to-camera matrix for every point (the view-port tests run for
    // every map marker in every frame).
    private static Vector2 ViewportPoint(Camera camera, Vector3 position)
    {
        var t = camera.Transform;
        var local = Quaternion.Inverse(t.Rotation) * (position - t.Position);
        var m = camera.ProjectionMatrix;
        // Camera space looks down -z.
        float cx = local.x, cy = local.y, cz = -local.z;
        float x = m.m00 * cx + m.m01 * cy + m.m02 * cz + m.m03;
        float y = m.m10 * cx + m.m11 * cy + m.m12 * cz + m.m13;
        float w = m.m30 * cx + m.m31 * cy + m.m32 * cz + m.m33;
        if (MathF.Abs(w) < 1e-20f) w = 1e-20f;
        return new Vector2((x / w + 1f) * 0.5f, (y / w + 1f) * 0.5f);
    }

    /// <summary><see cref="IsInViewPort"/> of the map point (x, 0, y).</summary>
    [ScriptVisible]
    public static bool IsInViewPort2D(Camera? camera, float x, float y, float border) =>
        IsInViewPort(camera, new Vector3(x, 0f, y), border);

    /// <summary>Whether the map point (x, 0, y) lies strictly inside the view.</summary>
    [ScriptVisible]
    public static bool IsInViewPort2DS(Camera? camera, float x, float y)
    {
        camera ??= Camera.Main;
        if (camera is null) return false;
        var v = ViewportPoint(camera, new Vector3(x, 0f, y));
        return 0f < v.x && v.x < 1f && 0f < v.y && v.y < 1f;
    }

    /// <summary>
    /// The points of the plane {p : n · p + d = 0} under the viewport corners (0, 0), (1, 0), (1, 1), (0, 1), in
    /// that order. A corner ray that misses the plane (parallel, or the plane behind it) is tried reversed; when
    /// that misses too, the corner is the zero vector.
    /// </summary>
    [ScriptVisible]
    public static Vector3[] GetCameraCornors(Camera camera, float normalX, float normalY, float normalZ, float distance)
    {
        var corners = new Vector3[4];
        GetCameraCornors(camera, normalX, normalY, normalZ, distance, corners);
        return corners;
    }

    /// <summary>As <see cref="GetCameraCornors(Camera, float, float, float, float)"/>, into four given points (no new array).</summary>
    internal static void GetCameraCornors(Camera camera, float normalX, float normalY, float normalZ, float distance, Span<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        if (corners.Length < 4) throw new ArgumentException("four corners are written", nameof(corners));
        var n = new Vector3(normalX, normalY, normalZ);
        for (int i = 0; i < 4; i++)
        {
            float vx = i is 1 or 2 ? 1f : 0f;
            float vy = i >= 2 ? 1f : 0f;
            var ray = camera.ViewportPointToRay(new Vector3(vx, vy, 0f));
            if (PlaneHit(ray.origin, ray.direction, n, distance, out float t))
                corners[i] = ray.origin + ray.direction * t;
            else if (PlaneHit(ray.origin, -ray.direction, n, distance, out t))
                corners[i] = ray.origin - ray.direction * t;
            else
                corners[i] = Vector3.zero;
        }
    }

    // Forward hit of the ray origin + t·direction (t > 0) with the plane n · p + d = 0.
    private static bool PlaneHit(Vector3 origin, Vector3 direction, Vector3 n, float d, out float t)
    {
        float denom = Vector3.Dot(n, direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            t = 0f;
            return false;
        }
        t = -(Vector3.Dot(n, origin) + d) / denom;
        return t > 0f;
    }

    /// <summary>Per axis: the integer part (toward zero) of coordinate ÷ width, times width, plus half the width.</summary>
    public static Vector2 GetCenterByPos(float x, float y, float width) =>
        new(MathF.Truncate(x / width) * width + width / 2f, MathF.Truncate(y / width) * width + width / 2f);

    /// <summary>x min ≤ x &lt; x max and y min ≤ y &lt; y max.</summary>
    public static bool RectLeftBottomContains(Rect rect, Vector2 point) =>
        rect.x <= point.x && point.x < rect.x + rect.width && rect.y <= point.y && point.y < rect.y + rect.height;

    // ---- path smoothing ----

    /// <summary>
    /// Rounds off the corners of a troop march line: every inner point whose turn is at least
    /// <see cref="m_smooth_angle"/> and whose two legs are longer than 2d becomes three points, d before the
    /// corner, midway between the corner and the midpoint of the two offset points, and d after it.
    /// A path of fewer than 3 points is returned as it is; otherwise the result is a new array.
    /// </summary>
    public static Vector2[] SmoothTroopLine(Vector2[] path, float d)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 3) return path;
        var result = new List<Vector2>(path.Length * 3) { path[0] };
        for (int i = 1; i < path.Length - 1; i++)
        {
            Vector2 a0 = path[i - 1], p = path[i], b0 = path[i + 1];
            Vector2 u = p - a0, v = b0 - p;
            if (Vector2.Angle(u, v) >= m_smooth_angle && u.magnitude > 2f * d && v.magnitude > 2f * d)
            {
                Vector2 a = p - u.normalized * d, b = p + v.normalized * d;
                result.Add(a);
                result.Add(((a + b) / 2f + p) / 2f);
                result.Add(b);
            }
            else
            {
                result.Add(p);
            }
        }
        result.Add(path[^1]);
        return result.ToArray();
    }

    /// <summary>
    /// Cuts every inner corner whose legs are both longer than 2d into the points d before and d after it,
    /// then, while <paramref name="furtherPasses"/> is not 0, smooths the result again with d ÷ (counter + 2).
    /// A path of 2 points or fewer is returned as it is. The pass count must be 0 or more.
    /// </summary>
    public static Vector2[] SmoothLine(Vector2[] path, float d, int furtherPasses, int passCounter)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(furtherPasses);
        if (path.Length <= 2) return path;
        var result = new List<Vector2>(path.Length * 2) { path[0] };
        for (int i = 1; i < path.Length - 1; i++)
        {
            Vector2 p = path[i];
            Vector2 u = p - path[i - 1], v = path[i + 1] - p;
            if (u.magnitude > 2f * d && v.magnitude > 2f * d)
            {
                result.Add(p - u.normalized * d);
                result.Add(p + v.normalized * d);
            }
            else
            {
                result.Add(p);
            }
        }
        result.Add(path[^1]);
        var smoothed = result.ToArray();
        return furtherPasses != 0 ? SmoothLine(smoothed, d / (passCounter + 2), furtherPasses - 1, 0) : smoothed;
    }

    // ---- collider probe ----

    /// <summary>
    /// Whether the screen point hits the colliders of the template placed where the object stands. The probe
    /// instance of each template is made once (through the resource manager), moved onto the object for the
    /// cast and parked far away afterwards, whatever the cast does.
    /// </summary>
    [ScriptVisible]
    public static bool CheckCameraWithCollider(Camera camera, float x, float y, GameObject obj, string templateName)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        RequireObject(obj);
        ArgumentNullException.ThrowIfNull(templateName);
        var cache = ProbeFor(templateName);
        var probe = cache.obj!.Transform;
        var target = obj.Transform;
        try
        {
            probe.SetPositionAndRotation(target.Position, target.Rotation);
            var ray = camera.ScreenPointToRay(new Vector3(x, y, 0f));
            foreach (var c in cache.colliders)
                if (c is not null && c.Raycast(ray, out _, ProbeRayDistance))
                    return true;
            return false;
        }
        finally
        {
            probe.Position = ProbeParkingPosition;
        }
    }

    private static ColliderCache ProbeFor(string templateName)
    {
        if (s_colliders.TryGetValue(templateName, out var cache) && cache.obj is { IsDestroyed: false })
            return cache;
        var instance = ResourceMgr.GetInstance().Instantiate(templateName)
            ?? throw new InvalidOperationException($"The collider template \"{templateName}\" could not be instantiated.");
        cache = new ColliderCache { obj = instance, colliders = instance.GetComponentsInChildren<Collider>(true) };
        instance.Transform.Position = ProbeParkingPosition;
        s_colliders[templateName] = cache;
        return cache;
    }

    /// <summary>Destroys every probe object and forgets them (second half of the restart).</summary>
    public static void Clear()
    {
        foreach (var cache in s_colliders.Values)
            if (cache.obj is { IsDestroyed: false } probe)
                EngineObject.Destroy(probe);
        s_colliders.Clear();
    }

    // ---- scene objects and transforms ----

    private static void RequireObject(EngineObject? obj)
    {
        if (obj is null) throw new ArgumentNullException(nameof(obj), "The object does not exist.");
        if (obj.IsDestroyed) throw new ArgumentException("The object has been destroyed.", nameof(obj));
    }

    [ScriptVisible]
    public static void SetObjectPos(GameObject obj, float x, float y, float z)
    {
        RequireObject(obj);
        obj.Transform.Position = new Vector3(x, y, z);
    }

    [ScriptVisible]
    public static Vector3 GetObjectPos(GameObject obj)
    {
        RequireObject(obj);
        return obj.Transform.Position;
    }

    [ScriptVisible]
    public static void SetObjectLocalPos(GameObject obj, float x, float y, float z)
    {
        RequireObject(obj);
        obj.Transform.LocalPosition = new Vector3(x, y, z);
    }

    [ScriptVisible]
    public static Vector3 GetObjectLocalPos(GameObject obj)
    {
        RequireObject(obj);
        return obj.Transform.LocalPosition;
    }

    [ScriptVisible]
    public static void SetObjectLocalScale(GameObject obj, float x, float y, float z)
    {
        RequireObject(obj);
        obj.Transform.LocalScale = new Vector3(x, y, z);
    }

    [ScriptVisible]
    public static Vector3 GetObjectLocalScale(GameObject obj)
    {
        RequireObject(obj);
        return obj.Transform.LocalScale;
    }

    [ScriptVisible]
    public static void SetObjectLocalEulerAngles(GameObject obj, float x, float y, float z)
    {
        RequireObject(obj);
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
    }

    [ScriptVisible]
    public static Vector3 GetObjectLocalEulerAngles(GameObject obj)
    {
        RequireObject(obj);
        return obj.Transform.LocalEulerAngles;
    }

    /// <summary>Sets the world position of a component's object.</summary>
    [ScriptVisible]
    public static void SetComponentPos(Component component, float x, float y, float z)
    {
        RequireObject(component);
        component.Transform.Position = new Vector3(x, y, z);
    }

    /// <inheritdoc cref="SetComponentPos(Component, float, float, float)"/>
    public static void SetComponentPos(Component component, Vector3 position) =>
        SetComponentPos(component, position.x, position.y, position.z);

    [ScriptVisible]
    public static Vector3 GetComponentPos(Component component)
    {
        RequireObject(component);
        return component.Transform.Position;
    }

    /// <summary>The first transform with that name, starting at the given one and walking up its parents.</summary>
    [ScriptVisible]
    public static Transform? FindInParent(Transform transform, string name)
    {
        RequireObject(transform);
        for (Transform? t = transform; t is not null; t = t.Parent)
            if (t.Name == name)
                return t;
        return null;
    }

    /// <summary>The descendant at a "/"-separated child path below the object; null when absent.</summary>
    [ScriptVisible]
    public static GameObject? FindObjectChildObj(GameObject obj, string path)
    {
        RequireObject(obj);
        var found = obj.Transform.Find(path);
        return found is null ? null : found.GameObject;
    }

    /// <summary>The first direct child with exactly that name; null when none.</summary>
    [ScriptVisible]
    public static GameObject? GetChildrenByName(GameObject obj, string name)
    {
        RequireObject(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name == name) return child.GameObject;
        }
        return null;
    }

    /// <summary>All direct children whose names begin with the prefix, in child order.</summary>
    [ScriptVisible]
    public static GameObject[] GetChildrenByNamePrefix(GameObject obj, string prefix)
    {
        RequireObject(obj);
        ArgumentNullException.ThrowIfNull(prefix);
        var t = obj.Transform;
        var found = new List<GameObject>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(child.GameObject);
        }
        return found.ToArray();
    }

    /// <summary>The names from the root down to the object, joined by "/"; the empty text for null.</summary>
    [ScriptVisible]
    public static string GetObjectPath(GameObject? obj)
    {
        if (obj is null) return "";
        var names = new List<string>();
        for (Transform? t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The world position of the centre of the object's box collider; zero when it has none.</summary>
    [ScriptVisible]
    public static Vector3 GetColliderWorldPos(GameObject obj)
    {
        RequireObject(obj);
        var box = obj.GetComponent<BoxCollider>();
        return box is null ? Vector3.zero : obj.Transform.TransformPoint(box.Center);
    }

    /// <summary>Releases every direct child through the resource manager (pooled ones go back to their pools).</summary>
    [ScriptVisible]
    public static void DestroyAllChildObj(GameObject? obj)
    {
        if (obj is null) return;
        var t = obj.Transform;
        var children = new GameObject[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).GameObject;
        ResourceMgr mgr = ResourceMgr.GetInstance();
        foreach (var child in children) mgr.Destroy(child);
    }

    /// <summary>Sets a named colour property on the renderer's own material instance.</summary>
    [ScriptVisible]
    public static void SetRendererColor(Renderer renderer, string name, float r, float g, float b, float a)
    {
        RequireObject(renderer);
        var material = renderer.Material ?? throw new InvalidOperationException("The renderer has no material.");
        material.SetColor(name, new Color(r, g, b, a));
    }

    /// <summary>Adds <paramref name="value"/> to the x of the anchored position of every direct child's rect transform.</summary>
    [ScriptVisible]
    public static void AdaptPos(GameObject obj, float value)
    {
        RequireObject(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rect) continue;
            var p = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(p.x + value, p.y);
        }
    }

    [ScriptVisible]
    public static void GetRectTransformSizeDelta(RectTransform rect, out float x, out float y)
    {
        RequireObject(rect);
        var size = rect.SizeDelta;
        x = size.x;
        y = size.y;
    }

    [ScriptVisible]
    public static void GetScreenSize(out int width, out int height)
    {
        width = Screen.Width;
        height = Screen.Height;
    }

    // ---- time and version ----

    [ScriptVisible]
    public static float RealtimeSinceStartup() => Time.RealtimeSinceStartup;

    [ScriptVisible]
    public static float GetRealtimeSinceStartup() => Time.RealtimeSinceStartup;

    [ScriptVisible]
    public static float GetUnscaledDeltaTime() => Time.UnscaledDeltaTime;

    /// <summary>The app's version text (the program's informational version, without build metadata).</summary>
    [ScriptVisible]
    public static string GetAppVer()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(Common).Assembly;
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version)) version = assembly.GetName().Version?.ToString(3);
        if (string.IsNullOrEmpty(version)) return "0.0.0";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    // ---- colours ----

    // A script number as an unsigned 32-bit value: truncated toward zero, saturated at both ends, NaN as 0.
    private static uint ToUInt32Saturated(double value)
    {
        if (!(value > 0d)) return 0u;
        if (value >= uint.MaxValue) return uint.MaxValue;
        return (uint)value;
    }

    /// <summary>0xRRGGBBAA → colour, each channel byte ÷ 255. Out-of-range numbers saturate (negative and NaN give 0).</summary>
    [ScriptVisible]
    public static Color RGBAToColor(double rgba)
    {
        uint v = ToUInt32Saturated(rgba);
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>0xRRGGBB → colour with alpha 1 (same truncation as <see cref="RGBAToColor"/>).</summary>
    [ScriptVisible]
    public static Color RGBToColor(double rgb)
    {
        uint v = ToUInt32Saturated(rgb);
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }

    /// <summary>Each channel × 255, truncated toward zero (negative channels give 0).</summary>
    [ScriptVisible]
    public static void ColorToRGBA(Color color, out uint r, out uint g, out uint b, out uint a)
    {
        r = ToUInt32Saturated(color.r * 255.0);
        g = ToUInt32Saturated(color.g * 255.0);
        b = ToUInt32Saturated(color.b * 255.0);
        a = ToUInt32Saturated(color.a * 255.0);
    }

    // ---- texts ----

    private static readonly Regex SimpleEmoji = new("[\uD83D\uD83C][\uDC00-\uDFFF]|\uFFFD", RegexOptions.CultureInvariant);

    // The emoji among the miscellaneous symbols and dingbats (U+2600 to U+27BF); the others in that block
    // (stars, music notes, check marks, arrows, ornaments) are ordinary text and stay.
    private const string MiscSymbolEmoji =
        "\u2600-\u2604\u260E\u2611\u2614\u2615\u2618\u261D\u2620\u2622\u2623\u2626\u262A\u262E\u262F" +
        "\u2638-\u263A\u2640\u2642\u2648-\u2653\u265F\u2660\u2663\u2665\u2666\u2668\u267B\u267E\u267F" +
        "\u2692-\u2697\u2699\u269B\u269C\u26A0\u26A1\u26A7\u26AA\u26AB\u26B0\u26B1\u26BD\u26BE\u26C4\u26C5" +
        "\u26C8\u26CE\u26CF\u26D1\u26D3\u26D4\u26E9\u26EA\u26F0-\u26F5\u26F7-\u26FA\u26FD" +
        "\u2702\u2705\u2708-\u270D\u270F\u2712\u2714\u2716\u271D\u2721\u2728\u2733\u2734\u2744\u2747" +
        "\u274C\u274E\u2753-\u2755\u2757\u2763\u2764\u2795-\u2797\u27A1\u27B0\u27BF";

    // One emoji as it appears in text, tried in this order: a flag (two regional indicators), a subdivision flag
    // (black flag + tag letters + cancel tag), a keycap, or a sequence of pictographs and symbols, each with an
    // optional presentation selector or skin tone, joined by zero-width joiners (people, professions, families).
    private const string EmojiElement =
        "(?:\uD83C[\uDC00-\uDFFF]|\uD83D[\uDC00-\uDFFF]|\uD83E[\uDC00-\uDEFF]" +
        "|[\u00A9\u00AE\u203C\u2049\u2122\u2139\u2194-\u2199\u21A9\u21AA\u231A\u231B\u2328\u23CF\u23E9-\u23F3" +
        "\u23F8-\u23FA\u24C2\u25AA\u25AB\u25B6\u25C0\u25FB-\u25FE" + MiscSymbolEmoji + "\u2934\u2935\u2B05-\u2B07\u2B1B\u2B1C" +
        "\u2B50\u2B55\u3030\u303D\u3297\u3299])" +
        "(?:\uFE0F|\uD83C[\uDFFB-\uDFFF])*";

    private static readonly Regex FullEmoji = new(
        "\uD83C[\uDDE6-\uDDFF]\uD83C[\uDDE6-\uDDFF]" +
        "|\uD83C\uDFF4(?:\uDB40[\uDC20-\uDC7E])+\uDB40\uDC7F" +
        "|[#*0-9]\uFE0F?\u20E3" +
        "|" + EmojiElement + "(?:\u200D" + EmojiElement + ")*",
        RegexOptions.CultureInvariant);

    /// <summary>Replaces every surrogate pair led by U+D83D or U+D83C, and every U+FFFD; null or empty gives "".</summary>
    [ScriptVisible]
    public static string RemoveEmoji(string? text, string? replacement)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return SimpleEmoji.Replace(text, replacement ?? "");
    }

    /// <summary>
    /// Replaces every whole emoji sequence (flags, keycaps, people with skin tones and genders, families, single
    /// emoji and symbols) by the replacement, then cuts the result to at most <paramref name="length"/> UTF-16
    /// units unless it is -1 (any negative length cuts nothing; a cut never splits a surrogate pair).
    /// </summary>
    [ScriptVisible]
    public static string RemoveEmojiV2(string? text, string? replacement, int length)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string result = FullEmoji.Replace(text, replacement ?? "");
        if (length < 0 || result.Length <= length) return result;
        int cut = length;
        if (cut > 0 && char.IsHighSurrogate(result[cut - 1])) cut--;
        return result[..cut];
    }

    // ---- screenshot ----

    /// <summary>
    /// A picture of the screen rectangle (x, y, w, h) as the camera sees it, as a sprite over (0, 0, w, h) with its
    /// pivot at the bottom-left corner, named "Screenshot_" and the whole milliseconds of unscaled time. The camera
    /// is drawn into a render texture of the screen's size (with a 32-bit depth buffer), so the rectangle is read
    /// at its place; parts of it outside the screen stay black. A width or height larger than the render texture's
    /// is cut to it; an empty rectangle (a width or height of 0 or less) gives null and an error line.
    /// <paramref name="mode"/> is not used.
    /// </summary>
    [ScriptVisible]
    public static Sprite? ScreenShot(Camera camera, int x, int y, int w, int h, int mode)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        if (w <= 0 || h <= 0)
        {
            LogError($"Common.ScreenShot : the rectangle ({x}, {y}, {w}, {h}) is empty");
            return null;
        }
        int targetWidth = Math.Max(1, Screen.Width), targetHeight = Math.Max(1, Screen.Height);
        w = Math.Min(w, targetWidth);
        h = Math.Min(h, targetHeight);
        var target = new RenderTexture(targetWidth, targetHeight, 32);
        rt = target;
        try
        {
            camera.TargetTexture = target;
            CameraCapture.Render(camera);
            RenderTexture.Active = target;
            var texture = new Texture2D(w, h, TextureFormat.RGB24, false);
            texture.ReadPixels(new Rect(x, y, w, h), 0, 0);
            texture.Apply();
            var sprite = Sprite.Create(texture, new Rect(0f, 0f, w, h), Vector2.zero);
            long ms = (long)(Time.UnscaledTimeAsDouble * 1000.0);
            sprite.Name = "Screenshot_" + ms.ToString(CultureInfo.InvariantCulture);
            return sprite;
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            EngineObject.DestroyImmediate(target);
            rt = null;
        }
    }

    // ---- downloaded-content clean-up ----

    private static readonly Regex DlcFolderName = new("^[0-9]*[.]?[0-9]*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Deletes, with all their contents, the direct subfolders of <paramref name="folder"/> whose names are
    /// resource numbers not above the current one. Nothing happens when either text is empty or the folder does
    /// not exist; a current number that is not an integer fails before anything is deleted. Names that look like
    /// numbers but are not integers ("1.5", ".", too large) are left alone. Symbolic links are removed as links;
    /// what they point to is never entered.
    /// </summary>
    [ScriptVisible]
    public static void RemovePreDlcFolder(string? currentResNum, string? folder)
    {
        if (string.IsNullOrEmpty(currentResNum) || string.IsNullOrEmpty(folder)) return;
        int current = int.Parse(currentResNum, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var root = new DirectoryInfo(folder);
        if (!root.Exists) return;
        foreach (var sub in root.GetDirectories())
        {
            string name = sub.Name;
            int slash = name.LastIndexOf('/');
            if (slash >= 0) name = name[(slash + 1)..];
            if (!DlcFolderName.IsMatch(name)) continue;
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            if (current >= number) DeleteTree(sub);
        }
    }

    // Deletes a folder and everything below it without following symbolic links.
    private static void DeleteTree(DirectoryInfo dir)
    {
        if (dir.LinkTarget is not null)
        {
            dir.Delete();
            return;
        }
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget is null)
                DeleteTree(sub);
            else if (entry is DirectoryInfo link)
                link.Delete();
            else
                entry.Delete();
        }
        dir.Delete();
    }
}
