/*
 * Holds curve settings as plain public fields and makes one component reachable from anywhere
 * through a static reference. Both lifecycle methods write that reference, so the latest writer
 * wins, and it stays null until the first of them has run. The class evaluates nothing and checks
 * nothing: a reader takes a group's fields through the reference and applies them itself.
 */
using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>
/// Twenty-three named curves with a time and x and y maxima each (groups 1 to 9 and a to n), set on a scene
/// object. The component stores itself in <see cref="instance"/> when created and when it starts.
/// </summary>
public class AniCurve : Behaviour
{
    /// <summary>The last one created or started.</summary>
    public static AniCurve? instance;

    /// <summary>
    /// Runs at creation, so code that runs between this component's creation and its start already
    /// finds a reference.
    /// </summary>
    protected override void Awake() => instance = this;

    /// <summary>
    /// Assigns a second time, which can change the winner: if A is created before B, the reference
    /// is B, but if A then starts after B, it ends as A.
    /// </summary>
    protected override void Start() => instance = this;

    /// <summary>
    /// The name is stored only as data, and no lookup by name is built here as AnimCurveDict does
    /// for its keys. Two groups may therefore carry the same name, and an unset one stays empty
    /// rather than null.
    /// </summary>
    public string m_curve_1_name = "";
    public float m_curve_1_time;
    /// <summary>
    /// The maxima stand beside the curve and are not applied to it: this class neither scales nor
    /// clamps, so a change here has an effect only where a reader uses the value. Unset, they are
    /// 0, which matters to a reader that divides by them.
    /// </summary>
    public float m_curve_1_x_max;
    public float m_curve_1_y_max;
    /// <summary>
    /// The initializer gives each component its own curve object before Awake runs, so a reader
    /// gets a non-null curve for a group that was never set, unless something assigns null later.
    /// </summary>
    public AnimationCurve m_curve_1 = new();

    public string m_curve_2_name = "";
    public float m_curve_2_time;
    public float m_curve_2_x_max;
    public float m_curve_2_y_max;
    public AnimationCurve m_curve_2 = new();

    public string m_curve_3_name = "";
    public float m_curve_3_time;
    public float m_curve_3_x_max;
    public float m_curve_3_y_max;
    public AnimationCurve m_curve_3 = new();

    public string m_curve_4_name = "";
    public float m_curve_4_time;
    public float m_curve_4_x_max;
    public float m_curve_4_y_max;
    public AnimationCurve m_curve_4 = new();

    public string m_curve_5_name = "";
    public float m_curve_5_time;
    public float m_curve_5_x_max;
    public float m_curve_5_y_max;
    public AnimationCurve m_curve_5 = new();

    public string m_curve_6_name = "";
    public float m_curve_6_time;
    public float m_curve_6_x_max;
    public float m_curve_6_y_max;
    public AnimationCurve m_curve_6 = new();

    public string m_curve_7_name = "";
    public float m_curve_7_time;
    public float m_curve_7_x_max;
    public float m_curve_7_y_max;
    public AnimationCurve m_curve_7 = new();

    public string m_curve_8_name = "";
    public float m_curve_8_time;
    public float m_curve_8_x_max;
    public float m_curve_8_y_max;
    public AnimationCurve m_curve_8 = new();

    public string m_curve_9_name = "";
    public float m_curve_9_time;
    public float m_curve_9_x_max;
    public float m_curve_9_y_max;
    public AnimationCurve m_curve_9 = new();

    /// <summary>
    /// The suffixes go on with letters after 9, so code that builds field names from a number has
    /// to map 10 to a, 11 to b and so on up to 23 for n.
    /// </summary>
    public string m_curve_a_name = "";
    public float m_curve_a_time;
    public float m_curve_a_x_max;
    public float m_curve_a_y_max;
    public AnimationCurve m_curve_a = new();

    public string m_curve_b_name = "";
    public float m_curve_b_time;
    public float m_curve_b_x_max;
    public float m_curve_b_y_max;
    public AnimationCurve m_curve_b = new();

    public string m_curve_c_name = "";
    public float m_curve_c_time;
    public float m_curve_c_x_max;
    public float m_curve_c_y_max;
    public AnimationCurve m_curve_c = new();

    public string m_curve_d_name = "";
    public float m_curve_d_time;
    public float m_curve_d_x_max;
    public float m_curve_d_y_max;
    public AnimationCurve m_curve_d = new();

    public string m_curve_e_name = "";
    public float m_curve_e_time;
    public float m_curve_e_x_max;
    public float m_curve_e_y_max;
    public AnimationCurve m_curve_e = new();

    public string m_curve_f_name = "";
    public float m_curve_f_time;
    public float m_curve_f_x_max;
    public float m_curve_f_y_max;
    public AnimationCurve m_curve_f = new();

    public string m_curve_g_name = "";
    public float m_curve_g_time;
    public float m_curve_g_x_max;
    public float m_curve_g_y_max;
    public AnimationCurve m_curve_g = new();

    public string m_curve_h_name = "";
    public float m_curve_h_time;
    public float m_curve_h_x_max;
    public float m_curve_h_y_max;
    public AnimationCurve m_curve_h = new();

    public string m_curve_i_name = "";
    public float m_curve_i_time;
    public float m_curve_i_x_max;
    public float m_curve_i_y_max;
    public AnimationCurve m_curve_i = new();

    public string m_curve_j_name = "";
    public float m_curve_j_time;
    public float m_curve_j_x_max;
    public float m_curve_j_y_max;
    public AnimationCurve m_curve_j = new();

    public string m_curve_k_name = "";
    public float m_curve_k_time;
    public float m_curve_k_x_max;
    public float m_curve_k_y_max;
    public AnimationCurve m_curve_k = new();

    public string m_curve_l_name = "";
    public float m_curve_l_time;
    public float m_curve_l_x_max;
    public float m_curve_l_y_max;
    public AnimationCurve m_curve_l = new();

    public string m_curve_m_name = "";
    public float m_curve_m_time;
    public float m_curve_m_x_max;
    public float m_curve_m_y_max;
    public AnimationCurve m_curve_m = new();

    /// <summary>
    /// Groups are separate fields, not array elements, so adding one means declaring all five
    /// fields under a new suffix.
    /// </summary>
    public string m_curve_n_name = "";
    public float m_curve_n_time;
    public float m_curve_n_x_max;
    public float m_curve_n_y_max;
    public AnimationCurve m_curve_n = new();
}
