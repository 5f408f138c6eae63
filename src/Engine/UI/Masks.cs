namespace Varn.Engine;

/// <summary>
/// Clips the maskable graphics below it (and its own) to its rect: the window draws them through a scissor of the
/// rect's screen bounds, a graphic lying wholly outside is not drawn at all (<see cref="Graphic.IsCulled"/>), and a ray
/// outside the rect passes through every graphic below it. Rect masks above one another clip to the overlap of their
/// rects. The rect is taken on the screen as the axis-aligned bounds of its corners.
/// </summary>
public sealed class RectMask : Behaviour, IRaycastFilter
{
    private RectMask() { }

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }
}

/// <summary>
/// Shows the maskable graphics below it only where the graphic on its own object is drawn: the window writes that
/// graphic into the stencil buffer and tests the graphics below against it (masks inside masks show their
/// overlap). <see cref="ShowMaskGraphic"/> decides whether the mask's own graphic is also seen. Headless, the shape is
/// taken as the graphic's rect: rays outside it pass through the graphics below, and graphics wholly outside it are
/// culled. Without an enabled graphic on its object the mask does nothing.
/// </summary>
public sealed class Mask : Behaviour, IRaycastFilter
{
    [SerializeField] private bool showMaskGraphic = true;

    private Mask() { }

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set => showMaskGraphic = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The graphic on the mask's object, or null.</summary>
    public Graphic? Graphic => owner?.GetComponent<Graphic>();

    /// <summary>Enabled, on an active object, with an enabled graphic beside it.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }
}

/// <summary>Where the masks above a graphic let it be seen, worked out from the hierarchy when asked.</summary>
public static class UIClipping
{
    /// <summary>
    /// The screen rect (pixels, origin bottom-left) that the rect masks and graphic masks above
    /// <paramref name="graphic"/> leave visible; false when none clips it (a graphic that is not maskable is never
    /// clipped). The walk goes up to the root canvas.
    /// </summary>
    public static bool TryGetClipRect(Graphic graphic, out Rect screenRect)
    {
        screenRect = default;
        if (graphic is not MaskableGraphic { Maskable: true } || graphic.owner is null) return false;
        Camera? camera = CameraOf(graphic);
        bool any = false;
        float xMin = float.MinValue, yMin = float.MinValue, xMax = float.MaxValue, yMax = float.MaxValue;
        for (Transform? t = graphic.Transform; t is not null; t = t.parent)
        {
            List<Component> comps = t.owner!.components;
            bool isCanvasRoot = false;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                bool clips = c switch
                {
                    RectMask r => r.IsActiveAndEnabled,
                    Mask m => m.MaskEnabled && !ReferenceEquals(m.Graphic, graphic),
                    _ => false,
                };
                if (c is Canvas canvas && canvas.IsRootCanvas) isCanvasRoot = true;
                if (!clips) continue;
                Rect r2 = ScreenBounds((RectTransform)t, camera);
                xMin = MathF.Max(xMin, r2.xMin);
                yMin = MathF.Max(yMin, r2.yMin);
                xMax = MathF.Min(xMax, r2.xMax);
                yMax = MathF.Min(yMax, r2.yMax);
                any = true;
            }
            if (isCanvasRoot) break;
        }
        if (!any) return false;
        screenRect = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
        return true;
    }

    /// <summary>Whether the masks above leave nothing of the graphic's rect to be seen.</summary>
    public static bool IsCulled(Graphic graphic)
    {
        if (!TryGetClipRect(graphic, out Rect clip)) return false;
        if (clip.width <= 0f || clip.height <= 0f) return true;
        Rect own = ScreenBounds(graphic.RectTransform, CameraOf(graphic));
        return own.xMax < clip.xMin || own.xMin > clip.xMax || own.yMax < clip.yMin || own.yMin > clip.yMax;
    }

    /// <summary>The number of enabled graphic masks above the graphic (not counting one on its own object).</summary>
    public static int MaskDepth(Graphic graphic)
    {
        if (graphic is not MaskableGraphic { Maskable: true } || graphic.owner is null) return 0;
        int depth = 0;
        for (Transform? t = graphic.Transform.parent; t is not null; t = t.parent)
        {
            Mask? m = t.owner!.GetComponent<Mask>();
            if (m is not null && m.MaskEnabled) depth++;
            Canvas? c = t.owner.GetComponent<Canvas>();
            if (c is not null && c.IsRootCanvas) break;
        }
        return depth;
    }

    /// <summary>The camera that shows the graphic's canvas (null for overlays, whose world units are screen pixels).</summary>
    internal static Camera? CameraOf(Graphic graphic)
    {
        Canvas? canvas = graphic.Canvas;
        if (canvas is null || canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay) return null;
        return canvas.EventCamera;
    }

    /// <summary>The axis-aligned screen bounds of a rect's corners.</summary>
    public static Rect ScreenBounds(RectTransform rt, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = RectTransformUtility.WorldToScreenPoint(camera, corners[i]);
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
