namespace Varn.Engine;

/// <summary>
/// Decides the scale factor of the root canvas on its object: a fixed factor, or one that fits a reference
/// resolution to the screen (or the camera's view for a camera canvas). Only root screen-space canvases use it.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        /// <summary>Elements keep their size in pixels, times <see cref="ScaleFactor"/>.</summary>
        ConstantPixelSize = 0,
        /// <summary>Elements grow with the screen relative to <see cref="ReferenceResolution"/>.</summary>
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        /// <summary>Blend between fitting the width and fitting the height by <see cref="MatchWidthOrHeight"/> (0 width, 1 height), on a log scale.</summary>
        MatchWidthOrHeight = 0,
        /// <summary>The whole reference area stays visible: the smaller of the two ratios.</summary>
        Expand = 1,
        /// <summary>The reference area fills the screen: the larger of the two ratios.</summary>
        Shrink = 2,
    }

    [SerializeField] private ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float scaleFactor = 1f;
    [SerializeField] private Vector2 referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float matchWidthOrHeight;
    [SerializeField] private float referencePixelsPerUnit = 100f;

    private CanvasScaler() { }

    public ScaleMode UiScaleMode { get => uiScaleMode; set => uiScaleMode = value; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = MathF.Max(0.01f, value); }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = new Vector2(MathF.Max(1e-5f, value.x), MathF.Max(1e-5f, value.y));
    }

    public ScreenMatchMode MatchMode { get => screenMatchMode; set => screenMatchMode = value; }

    /// <summary>0 fits the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Mathf.Clamp01(value); }

    public float ReferencePixelsPerUnit { get => referencePixelsPerUnit; set => referencePixelsPerUnit = value; }

    /// <summary>The scale factor this scaler gives a canvas now.</summary>
    internal float ComputeScaleFactor(Canvas canvas)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return MathF.Max(0.0001f, scaleFactor);
        Vector2 size = canvas.TargetPixelSize(out _);
        float rw = size.x / MathF.Max(1e-5f, referenceResolution.x);
        float rh = size.y / MathF.Max(1e-5f, referenceResolution.y);
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(rw), MathF.Log2(rh), Mathf.Clamp01(matchWidthOrHeight))),
        };
        return MathF.Max(0.0001f, s);
    }

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }
}
