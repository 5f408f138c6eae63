using System.Globalization;
using System.Text;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.UI;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Core;

/// <summary>
/// Small UI helpers for the scripts and a few components: rect geometry, conversions between world, screen and
/// canvas positions, canvas-group alpha, text content and measurement, UI materials and shader keywords, clip
/// animations, points of a UI line, particle colours and sorting orders, and the chat banner's hit test. An
/// operation that finds no object, component, state or canvas does nothing and returns 0, (0, 0), null or false,
/// except those that expect their component (<see cref="SetSkeletonSortOrder"/>, <see cref="SetTextHorizontalOverflow"/>,
/// <see cref="AddUILinePoint"/>, <see cref="GetShowBestFitText"/>), which raise a clear error without it. Main thread.
/// </summary>
public static partial class UICommon
{
    private static Camera? s_uiCamera;

    /// <summary>The UI camera: the camera of the child "Camera" of the scene object "Canvas" (looked up when empty; a destroyed one counts as empty).</summary>
    [ScriptVisible]
    public static Camera? s_UICamera
    {
        get => s_uiCamera is { IsDestroyed: false } c ? c : null;
        set => s_uiCamera = value;
    }

    /// <summary>Right-to-left layout flag kept for the scripts.</summary>
    [ScriptVisible]
    public static bool isFlipUI;

    /// <summary>Material variants made by <see cref="MatSetKeyword"/>, by variant name; made on first use.</summary>
    internal static Dictionary<string, Material>? matDict;

    /// <summary>The last value given to <see cref="EnableTextWrap"/>.</summary>
    internal static bool enableTextWrap;

    private static bool Missing(EngineObject? o) => o is null || o.IsDestroyed;

    // ---- rect geometry ----

    [ScriptVisible]
    public static void SetAnchoredPosition(RectTransform? rect, float x, float y)
    {
        if (Missing(rect)) return;
        rect!.AnchoredPosition = new Vector2(x, y);
    }

    [ScriptVisible]
    public static void SetRectTransformSizeDelta(RectTransform? rect, float x, float y)
    {
        if (Missing(rect)) return;
        rect!.SizeDelta = new Vector2(x, y);
    }

    [ScriptVisible]
    public static void SetLocalEulerAngles(GameObject? obj, float z)
    {
        if (Missing(obj)) return;
        obj!.Transform.LocalEulerAngles = new Vector3(0f, 0f, z);
    }

    /// <summary>Local scale (s, s, 1); nothing when the object is missing or s is +infinity.</summary>
    [ScriptVisible]
    public static void SetScale(GameObject? obj, float s)
    {
        if (Missing(obj) || float.IsPositiveInfinity(s)) return;
        obj!.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>The rect's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    [ScriptVisible]
    public static Vector3[]? GetRectTransformWorldCorners(RectTransform? rect)
    {
        if (Missing(rect)) return null;
        var corners = new Vector3[4];
        rect!.GetWorldCorners(corners);
        return corners;
    }

    [ScriptVisible]
    public static Vector3[]? GetRectTransformLocalCorners(RectTransform? rect)
    {
        if (Missing(rect)) return null;
        var corners = new Vector3[4];
        rect!.GetLocalCorners(corners);
        return corners;
    }

    /// <summary>Rect-to-world of (w, h, 0) minus rect-to-world of the origin.</summary>
    [ScriptVisible]
    public static Vector2 GetRectTransformWorldSize(RectTransform? rect, float w, float h)
    {
        if (Missing(rect)) return Vector2.zero;
        Vector3 d = rect!.TransformPoint(new Vector3(w, h, 0f)) - rect.TransformPoint(Vector3.zero);
        return new Vector2(d.x, d.y);
    }

    [ScriptVisible]
    public static float GetRectTransformWorldWidth(RectTransform? rect, float w) =>
        Missing(rect) ? 0f : rect!.TransformPoint(new Vector3(w, 0f, 0f)).x - rect.TransformPoint(Vector3.zero).x;

    [ScriptVisible]
    public static float GetRectTransformWorldHeight(RectTransform? rect, float h) =>
        Missing(rect) ? 0f : rect!.TransformPoint(new Vector3(0f, h, 0f)).y - rect.TransformPoint(Vector3.zero).y;

    /// <summary>World-to-rect of the origin minus world-to-rect of (w, h, 0): the opposite order to the world variant.</summary>
    [ScriptVisible]
    public static Vector2 GetRectTransformLocalSize(RectTransform? rect, float w, float h)
    {
        if (Missing(rect)) return Vector2.zero;
        Vector3 d = rect!.InverseTransformPoint(Vector3.zero) - rect.InverseTransformPoint(new Vector3(w, h, 0f));
        return new Vector2(d.x, d.y);
    }

    [ScriptVisible]
    public static float GetRectTransformLocalWidth(RectTransform? rect, float w) =>
        Missing(rect) ? 0f : rect!.InverseTransformPoint(Vector3.zero).x - rect.InverseTransformPoint(new Vector3(w, 0f, 0f)).x;

    [ScriptVisible]
    public static float GetRectTransformLocalHeight(RectTransform? rect, float h) =>
        Missing(rect) ? 0f : rect!.InverseTransformPoint(Vector3.zero).y - rect.InverseTransformPoint(new Vector3(0f, h, 0f)).y;

    /// <summary>1 when the object faces -z, 0 when it faces +z.</summary>
    [ScriptVisible]
    public static float GetUIDirOffset(GameObject? obj) =>
        Missing(obj) ? 0f : (Vector3.Dot(obj!.Transform.Forward, new Vector3(0f, 0f, -1f)) + 1f) * 0.5f;

    [ScriptVisible]
    public static void SetFlipUI(bool flip) => isFlipUI = flip;

    /// <summary>Rebuilds the layout of the object's rect at once.</summary>
    [ScriptVisible]
    public static void ForceRebuildLayout(GameObject? obj)
    {
        if (Missing(obj) || obj!.Transform is not RectTransform rt) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    // ---- canvases and positions ----

    /// <summary>The canvas on the rect's object or the nearest above it; its root canvas when it is nested; null without one.</summary>
    [ScriptVisible]
    public static Canvas? GetRootCanvas(RectTransform? rect)
    {
        if (Missing(rect)) return null;
        for (Transform? t = rect; t is not null; t = t.Parent)
        {
            Canvas? c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) return c.IsRootCanvas ? c : c.RootCanvas;
        }
        return null;
    }

    /// <summary>The point of the rect's plane under a screen point, in the rect's local space, through the root canvas's camera.</summary>
    [ScriptVisible]
    public static Vector2 ScreenToRectTransformLocalPos(RectTransform? rect, float screenX, float screenY)
    {
        Canvas? root = GetRootCanvas(rect);
        if (root is null) return Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect!, new Vector2(screenX, screenY), root.EventCamera, out Vector2 local);
        return local;
    }

    /// <summary>The screen point of the rect's local point (x, y, 0), through the root canvas's camera.</summary>
    [ScriptVisible]
    public static Vector2 RectTransformLocalToScreenPos(RectTransform? rect, float x, float y)
    {
        Canvas? root = GetRootCanvas(rect);
        if (root is null) return Vector2.zero;
        return RectTransformUtility.WorldToScreenPoint(root.EventCamera, rect!.TransformPoint(new Vector3(x, y, 0f)));
    }

    [ScriptVisible]
    public static Vector2 GetRectTransformScreenPos(RectTransform? rect) => RectTransformLocalToScreenPos(rect, 0f, 0f);

    /// <summary>
    /// The world camera's screen point of (x, y, z) scaled to the size delta of the canvas object's rect; x mirrored
    /// when <paramref name="flipX"/>.
    /// </summary>
    [ScriptVisible]
    public static void WorldToUIPos(GameObject? canvasObject, float x, float y, float z, bool flipX, out float outX, out float outY)
    {
        outX = outY = 0f;
        Camera? world = CSWorldCamera.camera;
        if (Missing(canvasObject) || canvasObject!.Transform is not RectTransform rt || world is null || world.IsDestroyed) return;
        Vector3 s = world.WorldToScreenPoint(new Vector3(x, y, z));
        Vector2 size = rt.SizeDelta;
        outX = s.x * size.x / Math.Max(1, Screen.Width);
        if (flipX) outX = size.x - outX;
        outY = s.y * size.y / Math.Max(1, Screen.Height);
    }

    /// <summary>The world point under a UI position, at the world camera's distance to a panel position.</summary>
    [ScriptVisible]
    public static Vector3 UITo3DWorldPos(Vector3 uiPosition, Vector3 panelPosition)
    {
        Camera? ui = s_UICamera ??= FindUICamera();
        Camera? world = CSWorldCamera.camera;
        if (ui is null || world is null || world.IsDestroyed) return Vector3.zero;
        Vector3 s = ui.WorldToScreenPoint(uiPosition);
        float d = Vector3.Distance(world.Transform.Position, panelPosition);
        return world.ScreenToWorldPoint(new Vector3(s.x, s.y, d));
    }

    /// <summary>The camera of the child "Camera" of the scene object "Canvas", or null.</summary>
    public static Camera? FindUICamera() => GameObject.Find("Canvas")?.Transform.Find("Camera")?.GameObject.GetComponent<Camera>();

    // ---- canvas group alpha ----

    [ScriptVisible]
    public static float GetCanvasGroupAlpha(GameObject? obj) => Missing(obj) ? 0f : obj!.GetComponent<CanvasGroup>()?.Alpha ?? 0f;

    [ScriptVisible]
    public static void SetCanvasGroupAlpha(GameObject? obj, float alpha)
    {
        if (Missing(obj)) return;
        CanvasGroup? g = obj!.GetComponent<CanvasGroup>();
        if (g is not null) g.Alpha = alpha;
    }

    // ---- text ----

    /// <summary>Sets the object's text; with the flag, best fit goes off and spaces become non-breaking.</summary>
    [ScriptVisible]
    public static void SetTextContent(GameObject? obj, string? content, bool replaceTxtAndRemoveBft) =>
        SetTextContent(Missing(obj) ? null : obj!.GetComponent<TextGraphic>(), content, replaceTxtAndRemoveBft);

    [ScriptVisible]
    public static void SetTextContent(GameObject? obj, string? content) => SetTextContent(obj, content, false);

    [ScriptVisible]
    public static void SetTextContent(TextGraphic? text, string? content, bool replaceTxtAndRemoveBft)
    {
        if (Missing(text)) return;
        if (replaceTxtAndRemoveBft)
        {
            text!.ResizeTextForBestFit = false;
            content = NonBreakingSpaceText(content);
        }
        text!.text = content ?? "";
    }

    [ScriptVisible]
    public static void SetTextContent(TextGraphic? text, string? content) => SetTextContent(text, content, false);

    /// <summary>Every space U+0020 replaced by U+00A0.</summary>
    [ScriptVisible]
    public static string? NonBreakingSpaceText(string? s) => s is null || !s.Contains(' ') ? s : s.Replace(' ', '\u00A0');

    /// <summary>The right-to-left line form of a text.</summary>
    [ScriptVisible]
    public static void GetLineRTLString(string? s, out string result) => result = Text.GetLineRTLString(s);

    [ScriptVisible]
    public static string? AllToUpper(string? s) => s?.ToUpperInvariant();

    [ScriptVisible]
    public static string? AllToLower(string? s) => s?.ToLowerInvariant();

    /// <summary>The first character (the last with <paramref name="rightToLeft"/>) in upper case.</summary>
    [ScriptVisible]
    public static string? InitialToUpper(string? s, bool rightToLeft)
    {
        if (string.IsNullOrEmpty(s)) return s;
        int i = rightToLeft ? s.Length - 1 : 0;
        return s[..i] + char.ToUpperInvariant(s[i]) + s[(i + 1)..];
    }

    /// <summary>Each space-separated piece's first (last with <paramref name="rightToLeft"/>) character in upper case; the spacing is kept.</summary>
    [ScriptVisible]
    public static string? EachWordInitialToUpper(string? s, bool rightToLeft)
    {
        if (string.IsNullOrEmpty(s)) return s;
        string[] pieces = s.Split(' ');
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].Length > 0) pieces[i] = InitialToUpper(pieces[i], rightToLeft)!;
        return string.Join(' ', pieces);
    }

    /// <summary>Number of UTF-16 units; 0 for null or empty.</summary>
    [ScriptVisible]
    public static int GetTextLength(string? s) => s?.Length ?? 0;

    /// <summary>From <paramref name="index"/> to the end.</summary>
    [ScriptVisible]
    public static string Substring(string? s, int index)
    {
        s ??= "";
        if (index < 0 || index > s.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"UICommon.Substring: index {index} is outside the text of length {s.Length}");
        return s[index..];
    }

    /// <summary>Bytes in UTF-8; 0 for null or empty.</summary>
    [ScriptVisible]
    public static int GetTextByteNum(string? s) => string.IsNullOrEmpty(s) ? 0 : Encoding.UTF8.GetByteCount(s);

    /// <summary>
    /// The text when it needs at most <paramref name="n"/> UTF-8 bytes; else its longest prefix of whole code points
    /// (a surrogate pair counts its four bytes together) that fits in <paramref name="n"/> bytes.
    /// </summary>
    [ScriptVisible]
    public static string? GetTextByByteNum(string? s, int n)
    {
        if (string.IsNullOrEmpty(s)) return s;
        if (Encoding.UTF8.GetByteCount(s) <= n) return s;
        int bytes = 0, i = 0;
        while (i < s.Length)
        {
            int units = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            int size = units == 2 ? 4 : Utf8Bytes(s[i]);
            if (bytes + size > n) break;
            bytes += size;
            i += units;
        }
        return s[..i];
    }

    // A single unit's UTF-8 size (a lone surrogate is written as the replacement character).
    private static int Utf8Bytes(char c) => c switch
    {
        < '\u0080' => 1,
        < '\u0800' => 2,
        _ => 3,
    };

    /// <summary>
    /// The text when it fits the text object's rect width; else its longest prefix of whole code points that leaves
    /// room for "...", followed by "...". The text component is left showing the last string measured.
    /// </summary>
    [ScriptVisible]
    public static string GetShowBestFitText(GameObject? textObject, string? s)
    {
        if (Missing(textObject)) return "";
        TextGraphic text = textObject!.GetComponent<TextGraphic>()
            ?? throw new ArgumentException($"UICommon.GetShowBestFitText: \"{textObject.Name}\" has no text component", nameof(textObject));
        s ??= "";
        float w = text.RectTransform.SizeDelta.x;
        text.text = s;
        if (w >= text.preferredWidth) return s;
        text.text = "...";
        float e = text.preferredWidth;
        int previous = 0;
        for (int n = 0; n < s.Length;)
        {
            n += char.IsHighSurrogate(s[n]) && n + 1 < s.Length && char.IsLowSurrogate(s[n + 1]) ? 2 : 1;
            text.text = s[..n];
            if (text.preferredWidth > w - e) return s[..previous] + "...";
            previous = n;
        }
        return s;
    }

    /// <summary>An underline of "_" characters under a text, in a child "TextUnderline" made on first use.</summary>
    [ScriptVisible]
    public static void AddUnderLine(TextGraphic? text)
    {
        if (Missing(text)) return;
        Transform? child = text!.Transform.Find("TextUnderline");
        TextGraphic? line = child?.GameObject.GetComponent<TextGraphic>();
        if (line is null)
        {
            var go = new GameObject("TextUnderline", active: false) { Layer = text.GameObject.Layer };
            go.AddComponent<RectTransform>();
            go.Transform.SetParent(text.Transform, false);
            Text copy = go.AddComponent<Text>();
            copy.Font = text.Font;
            copy.FontSize = text.FontSize;
            copy.RaycastTarget = text.RaycastTarget;
            copy.Alignment = text.Alignment;
            copy.FontStyle = text.FontStyle;
            copy.LineSpacing = text.LineSpacing;
            copy.SupportRichText = text.SupportRichText;
            copy.ResizeTextForBestFit = text.ResizeTextForBestFit;
            copy.Color = text.Color;
            go.Transform.LocalScale = Vector3.one;
            go.SetActive(true);
            line = copy;
        }
        RectTransform rt = line.RectTransform;
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.AnchoredPosition = Vector2.zero;
        rt.OffsetMin = Vector2.zero;
        rt.OffsetMax = Vector2.zero;
        line.text = "_";
        float u = line.preferredWidth;
        int n = u > 0f ? (int)MathF.Ceiling(text.preferredWidth / u) : 1;
        if (n >= 2) line.text = new string('_', n);
    }

    /// <summary>Sets the text of every 3D text mesh on the object and its active children.</summary>
    [ScriptVisible]
    public static void SetTextMeshesText(GameObject? obj, string? s)
    {
        if (Missing(obj)) return;
        foreach (TextMesh m in obj!.GetComponentsInChildren<TextMesh>(false)) m.Text = s ?? "";
    }

    /// <summary>Type 1: the object's text wraps; type 2: it overflows; other types do nothing.</summary>
    [ScriptVisible]
    public static void SetTextHorizontalOverflow(GameObject? obj, int type)
    {
        if (Missing(obj)) return;
        TextGraphic text = obj!.GetComponent<TextGraphic>()
            ?? throw new ArgumentException($"UICommon.SetTextHorizontalOverflow: \"{obj.Name}\" has no text component", nameof(obj));
        if (type == 1) text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        else if (type == 2) text.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    /// <summary>The system's rich-text-aware wrap on or off for all UI texts.</summary>
    [ScriptVisible]
    public static void EnableTextWrap(bool enable)
    {
        Text.EnableWrap(enable);
        enableTextWrap = enable;
    }

    /// <summary>Arabic shaping on or off for all UI texts (said in the engine log whatever the log switch).</summary>
    [ScriptVisible]
    public static void EnableTextArabic(bool enable)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "EnableTextArabic2: <color=#ffc600>{0}</color>", enable ? "True" : "False"));
        Text.EnableArabic(enable);
    }

    /// <summary>The component of the named type on the descendant at <paramref name="path"/>, or null.</summary>
    [ScriptVisible]
    public static Component? GetComponent(GameObject? obj, string path, string type)
    {
        if (Missing(obj)) return null;
        Transform? t = string.IsNullOrEmpty(path) ? obj!.Transform : obj!.Transform.Find(path);
        return t is null ? null : EngineScriptExtensions.GetComponent(t.GameObject, type);
    }

    // ---- materials ----

    /// <summary>An empty path restores the graphic's default material; else the loaded material replaces it.</summary>
    [ScriptVisible]
    public static void ReplaceMaterial(GameObject? obj, string? materialPath)
    {
        if (Missing(obj)) return;
        MaskableGraphic? g = obj!.GetComponent<MaskableGraphic>();
        if (g is null) return;
        if (string.IsNullOrEmpty(materialPath))
        {
            g.Material = null!;
            return;
        }
        // Without a resource manager in the scene there is nothing to load from.
        if (ResourceMgr.m_instance is { IsDestroyed: false } mgr && mgr.Load(materialPath) is Material m) g.Material = m;
    }

    /// <summary>Switches a shader keyword of the object's UI graphic through shared material variants.</summary>
    [ScriptVisible]
    public static void MatSetKeyword(GameObject? obj, string keyword, bool enable)
    {
        matDict ??= new Dictionary<string, Material>(StringComparer.Ordinal);
        if (Missing(obj)) return;
        MaskableGraphic? g = obj!.GetComponent<MaskableGraphic>();
        if (g is null) return;
        Material current = g.Material;
        string name = current.Name;
        int bar = name.IndexOf('|');
        string baseName = bar < 0 ? name : name[..bar];
        Material chosen;
        if (enable)
        {
            chosen = Variant(baseName + "|" + keyword + "|ON", current, keyword, true);
        }
        else if (baseName == g.DefaultMaterial.Name)
        {
            chosen = g.DefaultMaterial;
        }
        else
        {
            chosen = Variant(baseName + "|" + keyword + "|OFF", current, keyword, false);
        }
        g.Material = ReferenceEquals(chosen, g.DefaultMaterial) ? null! : chosen;
    }

    private static Material Variant(string key, Material from, string keyword, bool enable)
    {
        if (matDict!.TryGetValue(key, out Material? cached) && !cached.IsDestroyed) return cached;
        var copy = new Material(from) { Name = key };
        if (enable) copy.EnableKeyword(keyword);
        else copy.DisableKeyword(keyword);
        matDict[key] = copy;
        return copy;
    }

    // ---- UI line ----

    /// <summary>Replaces the line's points with <paramref name="n"/> points at (0, 0) and redraws it.</summary>
    [ScriptVisible]
    public static void SetUILinePointNum(GameObject? obj, int n)
    {
        if (Missing(obj)) return;
        UILineRenderer? line = obj!.GetComponent<UILineRenderer>();
        if (line is null) return;
        line.Points = new Vector2[Math.Max(0, n)];
    }

    /// <summary>Sets one point of the line, with no redraw of its own (set the points in the frame of <see cref="SetUILinePointNum"/>).</summary>
    [ScriptVisible]
    public static void AddUILinePoint(GameObject? obj, int index, int x, int y)
    {
        if (Missing(obj)) return;
        UILineRenderer line = obj!.GetComponent<UILineRenderer>()
            ?? throw new ArgumentException($"UICommon.AddUILinePoint: \"{obj.Name}\" has no UI line", nameof(obj));
        Vector2[] points = line.Points;
        if ((uint)index >= (uint)points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"UICommon.AddUILinePoint: point {index} of a line of {points.Length} points");
        points[index] = new Vector2(x, y);
    }

    // ---- sorting ----

    /// <summary>The sorting order of the mesh renderer of a skeletal-animation object.</summary>
    [ScriptVisible]
    public static void SetSkeletonSortOrder(GameObject? obj, int order)
    {
        if (Missing(obj)) return;
        MeshRenderer renderer = obj!.GetComponent<MeshRenderer>()
            ?? throw new ArgumentException($"UICommon.SetSkeletonSortOrder: \"{obj.Name}\" has no mesh renderer", nameof(obj));
        renderer.SortingOrder = order;
    }

    // ---- hit test ----

    private static readonly List<RaycastResult> s_hits = new(8);

    /// <summary>
    /// Whether the pointer is on the chat banner: exactly one hit named "btn_chat", or exactly two with the first named
    /// "txt_chat_content1", "txt_chat_content2" or "txt_chat_content3".
    /// </summary>
    [ScriptVisible]
    public static bool IsClickChatBanner()
    {
        EventSystem? es = EventSystem.Current;
        if (es is null) return false;
        s_hits.Clear();
        es.RaycastAll(Input.MousePosition, s_hits);
        try
        {
            if (s_hits.Count == 1) return s_hits[0].GameObject?.Name == "btn_chat";
            if (s_hits.Count == 2) return s_hits[0].GameObject?.Name is "txt_chat_content1" or "txt_chat_content2" or "txt_chat_content3";
            return false;
        }
        finally
        {
            s_hits.Clear();
        }
    }

    /// <summary>Forgets the cached UI camera and material variants (a restart's reset of the common caches).</summary>
    public static void ResetCaches()
    {
        s_uiCamera = null;
        matDict = null;
    }
}
