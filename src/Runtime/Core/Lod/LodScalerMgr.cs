using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// The global scaler: on every push it retunes the trees' shader scale and the scales of sprite and model
/// figures by the camera distance, and it keeps the number of formations on screen that the scripts report.
/// </summary>
public class LodScalerMgr : LodBase
{
    public const string TreeScaleProperty = "_TreeScale";

    /// <summary>The last one created.</summary>
    [ScriptVisible]
    public static LodScalerMgr? instance;

    public AnimationCurve m_tree_scale_curve = new();
    public AnimationCurve m_unit_scale_curve = new();
    public AnimationCurve m_unitModel_scale_curve = new();

    public float m_unit_scale = 1f;
    public float m_unitModel_scale = 1f;
    public int squares_num_in_screen;
    public int squares_num_in_screen_threshold = 20;

    /// <summary>Scale of sprite figures and common scalers.</summary>
    public float unitScale => m_unit_scale;

    /// <summary>Scale of model figures.</summary>
    public float unitModelScale => m_unitModel_scale;

    protected override void Awake() => instance = this;

    /// <summary>Stores the number of formations on screen and the number above which figures simplify.</summary>
    [ScriptVisible]
    public void SynSquresNumInScreen(int count, int threshold)
    {
        squares_num_in_screen = count;
        squares_num_in_screen_threshold = threshold;
    }

    /// <summary>More formations on screen than the threshold.</summary>
    public bool isGreatManySqureInScreen() => squares_num_in_screen_threshold < squares_num_in_screen;

    public override void UpdateLod()
    {
        float d = Common.GetLodDistance();
        Shader.SetGlobalFloat(TreeScaleProperty, m_tree_scale_curve.Evaluate(d));
        m_unit_scale = m_unit_scale_curve.Evaluate(d);
        m_unitModel_scale = m_unitModel_scale_curve.Evaluate(d);
    }
}
