using System.Globalization;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// What one row of a formation shows: the troop counts of its unit types read from the row information string
/// (entries joined by U+0002; fields joined by U+0001: unit type, current count, a second count, optional hero
/// priority), the number of visual rows in use, and the display unit map: the unit type of every displayed figure,
/// visual row by visual row. Owned by its row; touches no scene object.
/// </summary>
public sealed class SquareRowInfo
{
    /// <summary>Field 2 of each entry.</summary>
    public readonly Dictionary<int, int> m_org_unit_sum = new();
    /// <summary>Field 1 of each entry (enumerated in string order through <see cref="m_unit_order"/>).</summary>
    public readonly Dictionary<int, int> m_cur_unit_sum = new();
    /// <summary>Field 3 where present.</summary>
    public readonly Dictionary<int, int> m_unit_priority = new();
    /// <summary>The cached display unit map; empty until computed.</summary>
    public readonly List<List<int>> m_last_unit_map = new();
    public int m_row_category;
    public int m_formation_type;
    public int m_org_row_number;
    public int m_cur_row_number;

    /// <summary>The unit types in the order of the entries of the string.</summary>
    private readonly List<int> m_unit_order = new();

    public SquareRowInfo(string info_str, int org_row_number, int row_category, int formationType)
    {
        m_org_row_number = m_cur_row_number = org_row_number;
        m_row_category = row_category;
        m_formation_type = formationType;
        if (formationType != (int)Formation.ENMU_SQUARE_TYPE.BARBARIAN) UpdateUnitNumber(info_str);
    }

    /// <summary>The row's category; setting it has no effect.</summary>
    public int rowCategory
    {
        get => m_row_category;
        set { }
    }

    public int orgRowNumber
    {
        get => m_org_row_number;
        set => m_org_row_number = value;
    }

    public int curRowNumber
    {
        get => m_cur_row_number;
        set => m_cur_row_number = value;
    }

    /// <summary>The unit types of the string, in its order.</summary>
    public IReadOnlyList<int> UnitTypes => m_unit_order;

    private static VarnGameDatas Datas => VarnGameDatas.GetInstance();

    // ---- counts ----

    /// <summary>
    /// Re-reads the counts from the string and sets the number of visual rows in use to the rows its displayed
    /// figures need, at most <see cref="m_org_row_number"/>; true when that number changed. The display map is
    /// computed afresh on its next use.
    /// </summary>
    public bool UpdateUnitNumber(string info_str)
    {
        m_org_unit_sum.Clear();
        m_cur_unit_sum.Clear();
        m_last_unit_map.Clear();
        m_unit_priority.Clear();
        m_unit_order.Clear();
        foreach (Entry e in Parse(info_str, requireAll: true))
        {
            if (m_cur_unit_sum.ContainsKey(e.Type))
                throw DuplicateType(e.TypeField, info_str);
            if (e.Priority is int p) m_unit_priority[e.Type] = p;
            m_org_unit_sum[e.Type] = e.Org;
            m_cur_unit_sum[e.Type] = e.Cur;
            m_unit_order.Add(e.Type);
        }
        int displayed = GetRawUnitNumberSum(m_cur_unit_sum, m_row_category, m_formation_type);
        int needed = GetRawRowNumberByUnitNumber(displayed, m_row_category, m_formation_type);
        int n = Math.Min(m_org_row_number, needed);
        if (n == m_cur_row_number) return false;
        m_cur_row_number = n;
        return true;
    }

    /// <summary>The hero priority of a unit type; 1 when the string gave none.</summary>
    public int GetUnitPriority(int unit_type) => m_unit_priority.TryGetValue(unit_type, out int p) ? p : 1;

    /// <summary>Figures shown for the sum of the counts.</summary>
    public static int GetRawUnitNumberSum(Dictionary<int, int> dict_unit_sum, int unit_category, int ftype) =>
        Datas.ReadUnitDisplayNumberByUnitSum(unit_category, GetUnitSum(dict_unit_sum), ftype);

    public static int GetUnitSum(Dictionary<int, int> dict_unit_sum)
    {
        int sum = 0;
        foreach (int n in dict_unit_sum.Values) sum = checked(sum + n);
        return sum;
    }

    /// <summary>Visual rows needed for a number of figures: ⌈figures ÷ figures per row⌉ in single precision.</summary>
    public static int GetRawRowNumberByUnitNumber(int unit_number, int unit_category, int fType)
    {
        int m = Datas.ReadUnitDisplayNumberInRow(unit_category, fType);
        return (int)MathF.Ceiling(unit_number / (float)m);
    }

    /// <summary>
    /// Figures shown for the current counts of a row information string. A unit type given twice writes
    /// "UnitSameKey: ..." to the engine log and fails.
    /// </summary>
    public static int GetDisplayUnitNumberByString(string info_str, int unit_category, int ftype)
    {
        var sums = new Dictionary<int, int>();
        foreach (Entry e in Parse(info_str, requireAll: true))
        {
            if (sums.ContainsKey(e.Type))
            {
                EngineLog.Error("UnitSameKey: " + e.TypeField + ", ftype = " + TypeName(ftype) + ", info_str = " + info_str);
                throw DuplicateType(e.TypeField, info_str);
            }
            sums.Add(e.Type, e.Cur);
        }
        return GetRawUnitNumberSum(sums, unit_category, ftype);
    }

    public static int GetDisplayUnitNumberByUnitCount(int unit_count, int unit_category, int fType) =>
        Datas.ReadUnitDisplayNumberByUnitSum(unit_category, unit_count, fType);

    private static string TypeName(int ftype) =>
        Enum.IsDefined(typeof(Formation.ENMU_SQUARE_TYPE), ftype) ? ((Formation.ENMU_SQUARE_TYPE)ftype).ToString() : ftype.ToString(CultureInfo.InvariantCulture);

    private static ArgumentException DuplicateType(string typeField, string info) =>
        new($"SquareRowInfo: the unit type {typeField} is given twice in the row information \"{VarnGameDatas.Visible(info)}\"");

    // ---- the display map ----

    /// <summary>
    /// The unit type of every displayed figure, one list per visual row: the displayed figures shared out over the
    /// unit types by their counts, the largest unit type shown at least once, shuffled, and cut into rows. Always a
    /// fresh copy; the map is cached until the counts are read again.
    /// </summary>
    public List<List<int>> GetDisplayUnitMap()
    {
        if (m_last_unit_map.Count > 0) return Copy(m_last_unit_map);
        int types = m_unit_order.Count;
        if (types == 0)
            throw new InvalidOperationException(
                "SquareRowInfo: the row of the category " + m_row_category + " has no unit type, so it has no display map");

        int sum = GetUnitSum(m_cur_unit_sum);
        int displayed = GetRawUnitNumberSum(m_cur_unit_sum, m_row_category, m_formation_type);
        int a = Datas.ReadUnitDisplayNumberInRow(m_row_category, m_formation_type);
        int total = Math.Min(a * m_cur_row_number, displayed);

        // proportional shares in string order, then ordered by share (stable)
        var order = new int[types];
        var share = new int[types];
        for (int i = 0; i < types; i++)
        {
            order[i] = i;
            if (sum != 0)
            {
                float ratio = m_cur_unit_sum[m_unit_order[i]] / (float)sum;
                float s = total * ratio;
                share[i] = (int)MathF.Round(s, MidpointRounding.ToEven);
            }
        }
        for (int i = 1; i < types; i++)
        {
            int k = order[i], j = i - 1;
            while (j >= 0 && share[order[j]] < share[k])
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }

        // the budget: a share that fits is given whole, any other type gets one, until the budget is spent
        var alloc = new int[types];
        int budget = total;
        foreach (int i in order)
        {
            if (budget <= 0) break;
            int give = share[i] > 0 && share[i] <= budget ? share[i] : 1;
            alloc[i] = give;
            budget -= give;
        }

        // the largest unit type is always shown once, taken from the first other type that has figures
        int top = 0;
        for (int i = 1; i < types; i++)
            if (m_unit_order[i] > m_unit_order[top]) top = i;
        if (total != 0 && alloc[top] == 0)
        {
            alloc[top] = 1;
            bool taken = false;
            foreach (int i in order)
            {
                if (i == top || alloc[i] <= 0) continue;
                alloc[i]--;
                taken = true;
                break;
            }
            if (!taken) alloc[top] = 0;
        }

        var ids = new List<int>();
        foreach (int i in order)
            for (int k = 0; k < alloc[i]; k++) ids.Add(m_unit_order[i]);
        int c = ids.Count;
        var result = new List<List<int>>();
        if (c > 0)
        {
            if (a <= 0)
                throw new InvalidOperationException(
                    $"SquareRowInfo: the row of the category {m_row_category} shows {c} figures but its tables give {a} figures per row");
            int n = (int)MathF.Ceiling(c / (float)a);
            int per = n == 0 ? 0 : (int)MathF.Round(c / (float)n, MidpointRounding.ToEven);

            // shuffle: a stable sort by a random key per figure
            var keys = new float[c];
            for (int i = 0; i < c; i++) keys[i] = Rand.Value;
            int[] idx = Enumerable.Range(0, c).ToArray();
            var sorted = idx.OrderBy(i => keys[i]).Select(i => ids[i]).ToList();

            int at = 0;
            for (int r = 0; r < n; r++)
            {
                int take = r < n - 1 ? per : c - per * (n - 1);
                result.Add(sorted.GetRange(at, take));
                at += take;
            }
        }
        m_last_unit_map.Clear();
        m_last_unit_map.AddRange(Copy(result));
        return result;
    }

    private static List<List<int>> Copy(List<List<int>> map)
    {
        var copy = new List<List<int>>(map.Count);
        foreach (List<int> row in map) copy.Add(new List<int>(row));
        return copy;
    }

    // ---- parsing ----

    private readonly record struct Entry(int Type, string TypeField, int Cur, int Org, int? Priority);

    private static List<Entry> Parse(string info_str, bool requireAll)
    {
        ArgumentNullException.ThrowIfNull(info_str);
        var entries = new List<Entry>();
        foreach (string entry in info_str.Split(Common.DATA_DELIMITER_LEVEL_1, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split(Common.DATA_DELIMITER_LEVEL_0, StringSplitOptions.RemoveEmptyEntries);
            if (requireAll && f.Length < 3)
                throw new FormatException(
                    $"SquareRowInfo: the entry \"{VarnGameDatas.Visible(entry)}\" of the row information has {f.Length} fields; it needs the unit type and two counts");
            int type = Int(f[0], "unit type", entry);
            int cur = Int(f[1], "current count", entry);
            int org = Int(f[2], "second count", entry);
            int? priority = f.Length > 3 ? Int(f[3], "hero priority", entry) : null;
            entries.Add(new Entry(type, f[0], cur, org, priority));
        }
        return entries;
    }

    private static int Int(string field, string what, string entry)
    {
        if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException(
                $"SquareRowInfo: the {what} \"{field}\" in the entry \"{VarnGameDatas.Visible(entry)}\" is not a decimal integer");
        return v;
    }
}
