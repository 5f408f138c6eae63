namespace Varn.Engine;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on its object: every active, enabled graphic with
/// <see cref="Graphic.RaycastTarget"/> whose nearest canvas is this one, whose rect (less its raycast padding)
/// holds the point and whose filters (canvas groups that block no rays...) accept it. A nested canvas needs a
/// raycaster of its own for its graphics to be hit; a raycaster on an object without a canvas finds nothing.
/// </summary>
public sealed class UIRaycaster : Raycaster
{
    [SerializeField] private bool ignoreReversedGraphics = true;

    private UIRaycaster() { }

    /// <summary>Skip graphics turned away from the viewer.</summary>
    public bool IgnoreReversedGraphics
    {
        get => ignoreReversedGraphics;
        set => ignoreReversedGraphics = value;
    }

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override bool IsOverlay => Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Canvas? canvas = Canvas;
        if (canvas is null || !canvas.IsDrawn) return;
        bool overlay = canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        Camera? camera = overlay ? null : canvas.EventCamera;
        if (!overlay && camera is null) return;
        Vector2 point = eventData.Position;
        if (camera is not null && !Inside(camera.PixelRect, point)) return;

        Canvas group = canvas.SortGroup;
        var walk = new Walk
        {
            Owner = this,
            Canvas = canvas,
            Group = group,
            Camera = camera,
            Point = point,
            Results = results,
            SortingOrder = group.SortingOrder,
            FirstIndex = results.Count,
        };
        Visit(ref walk, group.Transform, group);
    }

    private struct Walk
    {
        public UIRaycaster Owner;
        public Canvas Canvas;
        public Canvas Group;
        public Camera? Camera;
        public Vector2 Point;
        public List<RaycastResult> Results;
        public int SortingOrder;
        public int FirstIndex;
        public int Depth;
    }

    // Walks the canvas group in draw order, numbering graphics as drawn, and tests those of our canvas.
    private static void Visit(ref Walk w, Transform t, Canvas current)
    {
        GameObject go = t.owner!;
        if (!go.activeInHierarchy) return;
        if (!ReferenceEquals(t, w.Group.Transform))
        {
            Canvas? c = go.GetComponent<Canvas>();
            if (c is not null)
            {
                if (!c.Enabled || c.OverrideSorting) return;
                current = c;
            }
        }
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            int depth = w.Depth++;
            g.depth = depth;
            if (!ReferenceEquals(current, w.Canvas) || !g.RaycastTarget) continue;
            if (Hit(ref w, g, out float distance, out Vector3 worldPoint))
            {
                w.Results.Add(new RaycastResult
                {
                    GameObject = go,
                    Graphic = g,
                    Module = w.Owner,
                    Distance = distance,
                    Index = w.Results.Count - w.FirstIndex,
                    Depth = depth,
                    SortingOrder = w.SortingOrder,
                    WorldPosition = worldPoint,
                    WorldNormal = g.Transform.Rotation * Vector3.back,
                    ScreenPosition = w.Point,
                    SortGroup = w.Group,
                });
            }
        }
        List<Transform> kids = t.children;
        for (int i = 0; i < kids.Count; i++) Visit(ref w, kids[i], current);
    }

    private static bool Hit(ref Walk w, Graphic g, out float distance, out Vector3 worldPoint)
    {
        distance = 0f;
        RectTransform rt = g.RectTransform;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, w.Point, w.Camera, out worldPoint)) return false;
        Vector3 local = rt.InverseTransformPoint(worldPoint);
        Rect r = rt.Rect;
        Vector4 pad = g.RaycastPadding;
        if (local.x < r.xMin + pad.x || local.x > r.xMax - pad.z || local.y < r.yMin + pad.y || local.y > r.yMax - pad.w) return false;

        Vector3 viewForward = w.Camera is null ? Vector3.forward : w.Camera.Transform.Forward;
        if (w.Owner.ignoreReversedGraphics && Vector3.Dot(viewForward, g.Transform.Rotation * Vector3.forward) <= 0f) return false;

        if (w.Camera is not null)
        {
            Transform ct = w.Camera.Transform;
            distance = Vector3.Dot(worldPoint - ct.Position, ct.Forward);
            if (distance < 0f) return false;
        }
        return g.Raycast(w.Point, w.Camera);
    }

    private static bool Inside(Rect r, Vector2 p) => p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
}
