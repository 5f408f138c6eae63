using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The slot grid of a formation, shared by its rows: the local position of a figure slot in its row object from
/// its visual row, sub-row and column. Columns are the row width over the figures per row apart and centred on
/// x = 0; sub-rows split the depth of a visual row (forward plus backward spacing) evenly around its z; visual row
/// k stands k depths in front of row 0. Common and rally formations place slots with the common tables; every other
/// type, and the Hero row, stands all slots at the row origin.
/// </summary>
public sealed class SquarePositionProvider
{
    public int m_square_type;

    /// <summary>Positions given since the last <see cref="Reset"/>.</summary>
    public int m_provided_count;

    public void SetSquareType(int square_type) => m_square_type = square_type;

    /// <summary>Clears the bookkeeping (before every build and re-layout).</summary>
    public void Reset() => m_provided_count = 0;

    public Vector3 GetUnitPosition(int cur_row, int cur_sub_row, int row_count, int cur_col, int col_count, int row_category)
    {
        m_provided_count++;
        if ((m_square_type != (int)Formation.ENMU_SQUARE_TYPE.COMMON && m_square_type != (int)Formation.ENMU_SQUARE_TYPE.RALLY) ||
            row_category == (int)Formation.ENUM_SQUARE_CATEGORY.Hero)
            return Vector3.zero;
        const int common = (int)Formation.ENMU_SQUARE_TYPE.COMMON;
        VarnGameDatas datas = VarnGameDatas.GetInstance();
        int a = row_count / 2, b = col_count / 2;
        int c = datas.ReadUnitDisplayNumberInRow(row_category, common);
        float w = datas.ReadUnitRowWidthByCategory(row_category, common);
        float f = datas.ReadUnitRowForwardSpacingByCategory(row_category, common);
        float back = datas.ReadUnitRowBackwardSpacingByCategory(row_category, common);
        float depth = f + back;
        float x = (cur_col - b + (col_count % 2 == 0 ? 0.5f : 0f)) * w / c;
        float z = cur_row * depth + (cur_sub_row - a + (row_count % 2 == 0 ? 0.5f : 0f)) * depth / row_count;
        return new Vector3(x, 0f, z);
    }
}
