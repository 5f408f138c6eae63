using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// Scales an attack popup and moves its content up by curves of the camera height.
/// </summary>
public class AttackPopupCurve : Behaviour
{
    [ScriptVisible]
    public AnimationCurve CloverScaleCurve = new();

    [ScriptVisible]
    public AnimationCurve CloverOffsetCurve = new();

    /// <summary>The object whose rect is moved.</summary>
    [ScriptVisible]
    public GameObject? content;

    /// <summary>The rect of <see cref="content"/>, fetched when the component is created.</summary>
    [NonSerialized]
    public RectTransform? rect_transform;

    protected override void Awake()
    {
        rect_transform = content is { IsDestroyed: false } ? content.Transform as RectTransform : null;
    }

    /// <summary>Scales this object uniformly by <see cref="CloverScaleCurve"/> at the camera height.</summary>
    [ScriptVisible]
    public void SetScale(float cameraHeight)
    {
        float s = CloverScaleCurve.Evaluate(cameraHeight);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Moves the content's rect to (0, <see cref="CloverOffsetCurve"/> at the camera height).</summary>
    [ScriptVisible]
    public void SetOffset(float cameraHeight)
    {
        if (rect_transform is null || rect_transform.IsDestroyed) return;
        rect_transform.AnchoredPosition = new Vector2(0f, CloverOffsetCurve.Evaluate(cameraHeight));
    }
}
