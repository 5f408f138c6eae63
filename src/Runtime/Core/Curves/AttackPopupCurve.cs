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

    /// <summary>Scales this object by <see cref="CloverScaleCurve"/> at the camera height (<see cref="UICommon.SetScale"/>).</summary>
    [ScriptVisible]
    public void SetScale(float cameraHeight) => UICommon.SetScale(GameObject, CloverScaleCurve.Evaluate(cameraHeight));

    /// <summary>Moves the content's rect to (0, <see cref="CloverOffsetCurve"/> at the camera height) (<see cref="UICommon.SetAnchoredPosition"/>).</summary>
    [ScriptVisible]
    public void SetOffset(float cameraHeight)
    {
        UICommon.SetAnchoredPosition(rect_transform, 0f, CloverOffsetCurve.Evaluate(cameraHeight));
    }
}
