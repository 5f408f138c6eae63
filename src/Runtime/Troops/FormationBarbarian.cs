using System.Globalization;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// A barbarian camp's rows and counts, beside the camp's <see cref="Formation"/>. The rows are drawn on the camp
/// template (row 0 the heroes, row 1 the front troop row, then backwards); the count string gives alive and maximum
/// counts per unit type, and falling counts remove figures category by category, first rows first. When the front
/// troop row has emptied, the next row that still shows figures moves up to its place.
/// <para>Count string: parts joined by U+0004 (part 0 the formation type); a part is a category, U+0003, then entries
/// joined by U+0002, each "unit type U+0001 alive U+0001 maximum". Category 0 lists the heroes in slot order.</para>
/// </summary>
public class FormationBarbarian : Behaviour
{
    /// <summary>The camp's rows: index 0 the hero row, 1 the front troop row, then backwards.</summary>
    public BarbarianFormationConfig?[] m_squareRows = [];
    /// <summary>Each row's local z as first seen.</summary>
    [NonSerialized] public List<float> m_initRowZ = new();
    /// <summary>Category → unit type → (alive, maximum).</summary>
    [NonSerialized] public Dictionary<int, Dictionary<int, int[]>> m_squareInfo = new();
    /// <summary>Index of the troop row now at the front.</summary>
    public int m_curFirstRowIdx = 1;
    /// <summary>Hero unit types in slot order.</summary>
    [NonSerialized] public List<int> m_heros = new();

    /// <summary>The hero row's <see cref="SquareRow"/>.</summary>
    public SquareRow? HeroRow => m_squareRows.Length > 0 && m_squareRows[0] is { IsDestroyed: false } row ? row.GetComponent<SquareRow>() : null;

    /// <summary>A camp's category of a unit type: 1, 5, 9 … Infantry, 2, 6 … Cavalry, 3, 7 … Archery, 4, 8 … Siege; 0 for type 0.</summary>
    public static int CategoryOf(int unitType) => (unitType - 1) % 4 + 1;

    private BarbarianFormationConfig Row(int k) =>
        m_squareRows[k] is { IsDestroyed: false } row ? row
            : throw new InvalidOperationException($"FormationBarbarian: the camp \"{Name}\" has no row config at index {k}");

    /// <summary>The first counts of a build: the rows' z recorded once, the counts read, the heroes given to the hero row's entries.</summary>
    public void InitFormationData(string square_info)
    {
        if (m_initRowZ.Count == 0)
            for (int k = 0; k < m_squareRows.Length; k++) m_initRowZ.Add(Row(k).Transform.LocalPosition.z);
        ParseFormationData(square_info);
        if (m_heros.Count == 0) return;
        BarbarianFormationConfig heroes = Row(0);
        for (int i = 0; i < m_heros.Count; i++)
        {
            if (i >= heroes.m_UnitDummys.Length)
                throw new InvalidOperationException(
                    $"FormationBarbarian: the camp \"{Name}\" has {heroes.m_UnitDummys.Length} hero slots for {m_heros.Count} heroes");
            BarbarianFormationConfig.UnitDummyConfig entry = heroes.m_UnitDummys[i];
            entry.unitType = m_heros[i];
            entry.unitPrefab = VarnGameDatas.GetInstance().ReadUnitPrefabPathByType(m_heros[i]);
        }
    }

    /// <summary>Reads a count string into the tables (entries made on first sight, overwritten later; heroes inserted at their position).</summary>
    public void ParseFormationData(string square_info)
    {
        ArgumentNullException.ThrowIfNull(square_info);
        if (square_info.Split(Common.DATA_DELIMITER_LEVEL_3, StringSplitOptions.RemoveEmptyEntries).Length < 2)
            throw new FormatException($"FormationBarbarian: the count string \"{VarnGameDatas.Visible(square_info)}\" has no category part");
        CountStrings.Read(square_info, "FormationBarbarian", m_squareInfo, m_heros);
    }

    /// <summary>
    /// New counts: per category, the figures beyond ⌈alive ÷ maximum × slots⌉ die, first rows first; then the front
    /// row is checked. Heroes and the extra figures are not counted. A category whose maximum counts sum to 0 is
    /// skipped with an error line.
    /// </summary>
    public void SetFormationData(string square_info)
    {
        ParseFormationData(square_info);
        foreach (var (category, byType) in m_squareInfo)
        {
            int alive = 0, max = 0;
            foreach (int[] counts in byType.Values)
            {
                alive += counts[0];
                max += counts[1];
            }
            if (max == 0)
            {
                Common.LogError($"FormationBarbarian: the category {category} of the camp \"{Name}\" has maximum counts that sum to 0; its losses are skipped");
                continue;
            }
            int slots = GetAllUnitTotalNumByCategory(category);
            int shown = GetAllUnitNumByCategory(category);
            int target = (int)MathF.Ceiling((float)alive / max * slots);
            if (target < shown) DieUnitByCategory(category, shown - target);
        }
        CheckAndUpdateRowClear();
    }

    /// <summary>
    /// When the front troop row shows no figure, the first row behind it that does (or the hero row when none does)
    /// moves up to its place with every row behind it; the new front row opens a gap in its middle.
    /// </summary>
    public void CheckAndUpdateRowClear()
    {
        if (m_squareRows.Length < 2 || Row(1).AllUnitNum() > 0) return;
        int i = 0;
        for (int k = 2; k < m_squareRows.Length; k++)
            if (Row(k).AllUnitNum() > 0)
            {
                i = k;
                break;
            }
        if (i == m_curFirstRowIdx) return;
        m_curFirstRowIdx = i;
        float a = Row(1).Transform.LocalPosition.z;
        float b = Row(i).Transform.LocalPosition.z;
        for (int j = i; j < m_squareRows.Length; j++)
        {
            BarbarianFormationConfig config = Row(j);
            SquareRow? row = config.GetComponent<SquareRow>();
            row?.ChangeUnitMoveState((int)UnitBase.MOVE_STATE.CHASE, false);
            if (j == i)
            {
                row?.SetIsFirstRow(true);
                int n = config.m_UnitDummys.Length;
                int h = (int)MathF.Floor(n * 0.5f + 0.5f);
                for (int k = 0; k < n; k++)
                {
                    if (config.m_UnitDummys[k].unitDummy is not { IsDestroyed: false } slot) continue;
                    Vector3 p = slot.LocalPosition;
                    slot.LocalPosition = new Vector3(p.x + (k < h ? -0.3f : 0.65f), p.y, p.z);
                }
            }
            Vector3 z = config.Transform.LocalPosition;
            config.Transform.LocalPosition = new Vector3(z.x, z.y, z.z + (a - b));
        }
        GetComponent<Formation>()?.UpdateLod();
    }

    public int GetAllUnitTotalNumByCategory(int category)
    {
        int n = 0;
        for (int k = 1; k < m_squareRows.Length; k++) n += Row(k).UnitTotalNumByCategory(category);
        return n;
    }

    public int GetAllUnitNumByCategory(int category)
    {
        int n = 0;
        for (int k = 1; k < m_squareRows.Length; k++) n += Row(k).UnitNumByCategory(category);
        return n;
    }

    /// <summary>Removes <paramref name="num"/> figures of the category, rows 1 … last in order.</summary>
    public void DieUnitByCategory(int category, int num)
    {
        for (int k = 1; k < m_squareRows.Length && num > 0; k++) num -= Row(k).DieUnits(category, num);
    }

    /// <summary>A camp from the pool: its rows back at their first z, the front row index back at 1, no counts.</summary>
    private void OnSpawn()
    {
        for (int k = 0; k < m_squareRows.Length && k < m_initRowZ.Count; k++)
        {
            if (m_squareRows[k] is not { IsDestroyed: false } row) continue;
            Vector3 p = row.Transform.LocalPosition;
            row.Transform.LocalPosition = new Vector3(p.x, p.y, m_initRowZ[k]);
        }
        m_curFirstRowIdx = 1;
        m_squareInfo.Clear();
        m_heros.Clear();
    }
}
