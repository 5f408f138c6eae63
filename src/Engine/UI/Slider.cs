namespace Varn.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rect that grows from one end
/// and a handle that sits at the value, along the slider's <see cref="SliderDirection"/>. The pointer sets it by
/// pressing and dragging over the handle's container (the fill's container when there is no handle, the slider's
/// own rect when there is neither) while the slider is interactable. Every change of the value calls
/// <see cref="OnValueChanged"/> with the new value, except through <see cref="SetValueWithoutNotify"/>.
/// <para>The fill and the handle are placed through their anchors: the fill spans from the start of the axis to the
/// value, the handle's anchors both sit at the value (their size deltas are left alone).</para>
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [SerializeField] private RectTransform? fillRect;
    [SerializeField] private RectTransform? handleRect;
    [SerializeField] private SliderDirection direction = SliderDirection.LeftToRight;
    [SerializeField] private float minValue;
    [SerializeField] private float maxValue = 1f;
    [SerializeField] private bool wholeNumbers;
    [SerializeField] private float value;

    private readonly UIEvent<float> onValueChanged = new();

    protected Slider() { }

    /// <summary>Called with the new value whenever the value changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? FillRect
    {
        get => Live(fillRect);
        set { fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => Live(handleRect);
        set { handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    /// <summary>The value, clamped to the range (rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range: 0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/> (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0f : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The axis the value runs along: 0 horizontal, 1 vertical.</summary>
    public int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float input)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float next = Clamp(input);
        bool changed = value != next;
        value = next;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(next);
    }

    // ---- visuals ----

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { } fill)
        {
            Vector2 min = fill.AnchorMin, max = fill.AnchorMax;
            if (Reversed)
            {
                min[axis] = 1f - n;
                max[axis] = 1f;
            }
            else
            {
                min[axis] = 0f;
                max[axis] = n;
            }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            Vector2 min = handle.AnchorMin, max = handle.AnchorMax;
            float at = Reversed ? 1f - n : n;
            min[axis] = at;
            max[axis] = at;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        value = Clamp(value);
        UpdateVisuals();
    }

    // ---- pointer ----

    /// <summary>The rect a pointer position is measured in.</summary>
    private RectTransform? DragArea
    {
        get
        {
            if (HandleRect?.Parent is RectTransform h) return h;
            if (FillRect?.Parent is RectTransform f) return f;
            return owner?.Transform as RectTransform;
        }
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e, Camera? camera)
    {
        RectTransform? area = DragArea;
        if (area is null) return;
        Rect r = area.Rect;
        int axis = Axis;
        float size = r.size[axis];
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, camera, out Vector2 local)) return;
        float n = Mathf.Clamp01((local[axis] - r.min[axis]) / size);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    private static RectTransform? Live(RectTransform? rt) => rt is not null && !rt.IsDestroyed ? rt : null;
}
