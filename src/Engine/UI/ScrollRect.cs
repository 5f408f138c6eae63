namespace Varn.Engine;

/// <summary>
/// Lets the pointer move a content rect behind a viewport: dragged with the finger, scrolled with the wheel,
/// carried on by its velocity after a release (inertia) and, when the content runs past the viewport's edge,
/// stopped there (clamped), pulled back smoothly (elastic) or left where it is (unrestricted).
/// <para>Positions are the content's <see cref="RectTransform.AnchoredPosition"/>; bounds are compared in the
/// viewport's local space. The movement runs in LateUpdate on unscaled time, after the frame's drags, and
/// <see cref="OnValueChanged"/> hears the normalized position whenever the content or its bounds moved.</para>
/// <para>The drag and scroll handlers are public so that another component may pass events on to a scroll rect
/// (a list inside a list hands drags across its own axis to the outer one).</para>
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>The content may move anywhere.</summary>
        Unrestricted = 0,
        /// <summary>The content may pass the edges while dragged and is pulled back after.</summary>
        Elastic = 1,
        /// <summary>The content stops at the edges.</summary>
        Clamped = 2,
    }

    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal = true;
    [SerializeField] private bool vertical = true;
    [SerializeField] private MovementType movementType = MovementType.Elastic;
    [SerializeField] private float elasticity = 0.1f;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;
    [SerializeField] private float scrollSensitivity = 1f;

    private readonly UIEvent<Vector2> onValueChanged = new();
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Bounds viewBounds, contentBounds;
    private Bounds prevViewBounds, prevContentBounds;
    private Vector2 prevPosition;
    private bool hasPrev;

    private ScrollRect() { }

    /// <summary>The rect that moves.</summary>
    public RectTransform? Content
    {
        get => Alive(content);
        set => content = value;
    }

    /// <summary>The visible area; the scroll rect's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => Alive(viewport);
        set => viewport = value;
    }

    /// <summary>The rect bounds are measured in: <see cref="Viewport"/>, else the scroll rect's own.</summary>
    public RectTransform ViewRect => Alive(viewport) ?? (RectTransform)Transform;

    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType Movement { get => movementType; set => movementType = value; }

    /// <summary>Seconds (roughly) an elastic pull-back takes.</summary>
    public float Elasticity { get => elasticity; set => elasticity = MathF.Max(0f, value); }

    /// <summary>Whether the content keeps moving after a release.</summary>
    public bool Inertia { get => inertia; set => inertia = value; }

    /// <summary>Fraction of the velocity left after one second of inertia (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = Mathf.Clamp01(value); }

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    /// <summary>Units per second the content moves (set to throw it).</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging => dragging;

    /// <summary>Called with <see cref="NormalizedPosition"/> after every frame in which the content or its bounds moved.</summary>
    public UIEvent<Vector2> OnValueChanged => onValueChanged;

    /// <summary>Stops inertia and elastic movement (the content stays where it is).</summary>
    public void StopMovement() => velocity = Vector2.zero;

    // ---- normalized position ----

    /// <summary>Both axes: 0 at the left and bottom, 1 at the right and top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.size[axis], viewSize = viewBounds.size[axis];
        float contentMin = contentBounds.min[axis], viewMin = viewBounds.min[axis];
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        RectTransform? c = Content;
        if (c is null) return;
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float wantMin = viewBounds.min[axis] - value * hidden;
        float shift = wantMin - contentBounds.min[axis];
        if (MathF.Abs(shift) <= 0.01f) return;
        Vector2 p = c.AnchoredPosition;
        p[axis] += shift;
        c.AnchoredPosition = p;
        velocity[axis] = 0f;
        UpdateBounds();
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        velocity = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        RectTransform? c = Content;
        if (c is null) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocal))
            return;
        contentStartPosition = c.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        RectTransform? c = Content;
        if (c is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            return;
        UpdateBounds();
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        Vector2 offset = CalculateOffset(position - c.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.size.y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        RectTransform? c = Content;
        if (c is null) return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.y = -delta.y;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        Vector2 position = c.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    // ---- movement ----

    protected override void OnEnable()
    {
        hasPrev = false;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        RectTransform? c = Content;
        if (c is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!dragging && (offset != Vector2.zero || velocity != Vector2.zero) && dt > 0f)
        {
            Vector2 position = c.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = velocity[axis];
                    float smooth = elasticity;
                    // An unscaled step can be long; the pull-back must not overshoot.
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    velocity[axis] = speed;
                }
                else if (inertia)
                {
                    float v = velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    velocity[axis] = 0f;
                }
            }
            if (!horizontal) velocity.x = 0f;
            if (!vertical) velocity.y = 0f;
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - c.AnchoredPosition);
                position += offset;
                if (offset.x != 0f) velocity.x = 0f;
                if (offset.y != 0f) velocity.y = 0f;
            }
            SetContentPosition(position);
        }

        if (dragging && inertia && dt > 0f)
        {
            Vector2 newVelocity = (c.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, dt * 10f);
        }

        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || c.AnchoredPosition != prevPosition)
        {
            UpdateBounds();
            bool first = !hasPrev;
            RememberFrame(c);
            if (!first) onValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void RememberFrame(RectTransform c)
    {
        prevPosition = c.AnchoredPosition;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        hasPrev = true;
    }

    private void SetContentPosition(Vector2 position)
    {
        RectTransform c = Content!;
        Vector2 current = c.AnchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position != current)
        {
            c.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move (by <paramref name="delta"/> first) to lie back within the view; zero for unrestricted movement.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector3 min = contentBounds.min, max = contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            if (min.x > viewBounds.min.x) offset.x = viewBounds.min.x - min.x;
            else if (max.x < viewBounds.max.x) offset.x = viewBounds.max.x - max.x;
        }
        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            if (max.y < viewBounds.max.y) offset.y = viewBounds.max.y - max.y;
            else if (min.y > viewBounds.min.y) offset.y = viewBounds.min.y - min.y;
        }
        return offset;
    }

    /// <summary>The part of an overshoot the finger does not get: the further out, the stiffer.</summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>Measures the view and the content again, in the view's local space.</summary>
    public void UpdateBounds()
    {
        RectTransform view = ViewRect;
        Rect vr = view.Rect;
        viewBounds = new Bounds(new Vector3(vr.center.x, vr.center.y, 0f), new Vector3(vr.width, vr.height, 0f));
        RectTransform? c = Content;
        if (c is null)
        {
            contentBounds = default;
            return;
        }
        contentBounds = ContentBoundsIn(view, c);
        // A content smaller than the view lies within it: it is treated as the view's size, kept at its pivot's side.
        Vector3 size = contentBounds.size, centre = contentBounds.center;
        Vector2 pivot = c.Pivot;
        Vector3 excess = viewBounds.size - size;
        if (excess.x > 0f)
        {
            centre.x -= excess.x * (pivot.x - 0.5f);
            size.x = viewBounds.size.x;
        }
        if (excess.y > 0f)
        {
            centre.y -= excess.y * (pivot.y - 0.5f);
            size.y = viewBounds.size.y;
        }
        contentBounds = new Bounds(centre, size);
    }

    private static Bounds ContentBoundsIn(RectTransform view, RectTransform c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        Matrix4x4 toView = view.WorldToLocalMatrix;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = toView.MultiplyPoint3x4(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.SetMinMax(min, max);
        return b;
    }

    private static RectTransform? Alive(RectTransform? rt) => rt is not null && !rt.IsDestroyed ? rt : null;
}
