using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The barbarian camp's branch: the rows are drawn on the camp template (<see cref="FormationBarbarian"/>), the data
/// string carries alive and maximum counts per unit type, and figures may load asynchronously; a count string that
/// arrives while loads are pending waits until they have all attached their figures.
/// </summary>
public partial class Formation
{
    /// <summary>Pending asynchronous figure loads per row number.</summary>
    [NonSerialized] public Dictionary<int, int> m_res_load_counter = new();
    /// <summary>A count string waiting for the loads (applied again whenever they have all finished).</summary>
    public string m_saved_square_info = "";

    private FormationBarbarian Camp() =>
        GetComponent<FormationBarbarian>() ??
        throw new InvalidOperationException($"Formation: the camp \"{Name}\" carries no FormationBarbarian beside its Formation");

    /// <summary>Builds every row the camp template draws: row 0 the heroes, the others troops, each from its preset slots.</summary>
    public void InitFormationBarbarian(string square_info, Color unit_color)
    {
        FormationBarbarian camp = Camp();
        camp.InitFormationData(square_info);
        BarbarianFormationConfig?[] rows = camp.m_squareRows ?? [];
        for (int k = 0; k < rows.Length; k++)
        {
            BarbarianFormationConfig config = rows[k] is { IsDestroyed: false } c ? c
                : throw new InvalidOperationException($"Formation: the camp \"{Name}\" has no row config at index {k}");
            SquareRow row = config.GetComponent<SquareRow>()
                ?? throw new InvalidOperationException($"Formation: the camp row \"{config.Name}\" carries no SquareRow");
            row.Enabled = true;
            row.SetPositionProvider(m_square_position_provider);
            int category = config.RowNum != 0 ? (int)ENUM_SQUARE_CATEGORY.Infantry : (int)ENUM_SQUARE_CATEGORY.Hero;
            row.InitRowBarbarian("", 1, category, unit_color.r, unit_color.g, unit_color.b, unit_color.a, this);
            row.ForceUpdateLod();
            if (k == 0) m_hero_square = row;
            m_row_dict[k] = row;
        }
    }

    /// <summary>New counts: applied at once, or kept until the pending figure loads have all attached.</summary>
    public void SetFormationInfoBarbarian(string square_info)
    {
        ArgumentNullException.ThrowIfNull(square_info);
        if (CheckResLoadFinished()) Camp().SetFormationData(square_info);
        else m_saved_square_info = square_info;
    }

    /// <summary>
    /// Counts a figure load of a row ("+" starts one, anything else ends one). When no load is pending any more, a
    /// count string that had to wait is applied (and stays, to be applied again after the next loads).
    /// </summary>
    public void SetUnitResLoadCount(string op, int row_num, int res_num)
    {
        int n = m_res_load_counter.GetValueOrDefault(row_num);
        m_res_load_counter[row_num] = op == "+" ? n + res_num : n - res_num;
        if (CheckResLoadFinished() && m_saved_square_info.Length > 0) SetFormationInfoBarbarian(m_saved_square_info);
    }

    /// <summary>No row has a figure load pending.</summary>
    public bool CheckResLoadFinished()
    {
        foreach (int n in m_res_load_counter.Values)
            if (n > 0) return false;
        return true;
    }
}
