using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Core;

/// <summary>
/// The formation part: for every formation type and troop category the figures per row, the row width, the
/// spacings in front of and behind a row, the figures shown by troop count, and the hero offsets, read from the
/// scripts' tables "GameDatas." + prefix + suffix; the map from unit types to their figure templates; the size of
/// the bar-colour texture.
/// </summary>
public sealed partial class VarnGameDatas
{
    /// <summary>Figures shown for troop counts in [<see cref="m_low_end"/>, <see cref="m_up_end"/>).</summary>
    public struct UnitNumberBySumData
    {
        public int m_low_end;
        public int m_up_end;
        public int number;
    }

    /// <summary>The row numbers of one troop category.</summary>
    public struct UnitData
    {
        /// <summary>Not filled by the reader.</summary>
        public int m_type;
        public int m_max_number_in_row;
        public float m_foward_spacing;
        public float m_backward_spacing;
        public float m_row_width;
        public UnitNumberBySumData[]? m_number_by_sum_array;
    }

    /// <summary>The rows of one formation type, by category.</summary>
    public struct SquareData
    {
        public int m_square_type;
        public UnitData[]? m_unit_data;
    }

    public struct HeroOffsetItem
    {
        /// <summary>Copied from the table; the lookups go by position.</summary>
        public int m_type;
        public float m_x_offset;
        public float m_z_offset;
    }

    public struct HeroOffsetData
    {
        public int m_square_type;
        public HeroOffsetItem[]? m_heroOffset_data;
    }

    /// <summary>Formation types, so the size of the per-type arrays.</summary>
    private static readonly int s_type_count = Enum.GetNames<Formation.ENMU_SQUARE_TYPE>().Length;

    private const int CategoryCount = 5;

    public static SquareData[] m_square_data_array = new SquareData[s_type_count];
    public static HeroOffsetData[] m_hero_data_array = new HeroOffsetData[s_type_count];
    public static int bar_color_width = 4;
    public static int bar_color_height = 4;

    /// <summary>Unit type id → path of its figure template.</summary>
    public readonly Dictionary<int, string> m_unit_prefab_dict = new();

    // ---- script entries ----

    [ScriptVisible]
    public static void InitSquareData_S() => m_instance.InitSquareData();

    [ScriptVisible]
    public static void InitBarColorTexSize_S(int width, int height) => m_instance.InitBarColorTexSize(width, height);

    /// <summary>Fills the unit template map from entries joined by U+0002, each a unit type and a path joined by U+0001.</summary>
    [ScriptVisible]
    public static void InitUnitPrefabDict_S(string info) => m_instance.InitUnitPrefabDict(info);

    // ---- reading ----

    /// <summary>Table-name prefix of a formation type.</summary>
    public static string GetSquareConfigTabName(int formationType) => formationType switch
    {
        (int)Formation.ENMU_SQUARE_TYPE.BARBARIAN => "BarbarianSquare_",
        (int)Formation.ENMU_SQUARE_TYPE.RALLY => "square_rally_",
        (int)Formation.ENMU_SQUARE_TYPE.SHAMAN_GUARDIAN => "square_shaman_",
        _ => "square_",
    };

    /// <summary>
    /// Reads the six tables of every formation type in turn. A failure ends the reading with an error naming the
    /// table, the element and the field; the types read before keep their new data, the failing one what it read.
    /// </summary>
    public void InitSquareData()
    {
        for (int t = 0; t < s_type_count; t++)
        {
            string prefix = GetSquareConfigTabName(t);
            var units = new UnitData[CategoryCount];
            m_square_data_array[t] = new SquareData { m_square_type = t, m_unit_data = units };

            ReadRecords(prefix + "max_number_in_row", (name, i, rec) =>
                units[ReadCategory(rec, name, i)].m_max_number_in_row = ReadInt(rec, "num", name, i));
            ReadRecords(prefix + "row_width", (name, i, rec) =>
                units[ReadCategory(rec, name, i)].m_row_width = ReadFloat(rec, "row_width", name, i));
            ReadRecords(prefix + "forward_spacing", (name, i, rec) =>
                units[ReadCategory(rec, name, i)].m_foward_spacing = ReadFloat(rec, "spacing", name, i));
            ReadRecords(prefix + "backward_spacing", (name, i, rec) =>
                units[ReadCategory(rec, name, i)].m_backward_spacing = ReadFloat(rec, "spacing", name, i));

            var sums = new List<UnitNumberBySumData>[CategoryCount];
            for (int c = 0; c < CategoryCount; c++) sums[c] = new List<UnitNumberBySumData>();
            string sumTable = prefix + "number_by_sum";
            ReadRecords(sumTable, (name, i, rec) =>
            {
                int category = ReadCategory(rec, name, i);
                int number = ReadInt(rec, "num", name, i);
                (int low, int up) = ReadRange(rec, name, i);
                sums[category].Add(new UnitNumberBySumData { m_low_end = low, m_up_end = up, number = number });
            });
            for (int c = 0; c < CategoryCount; c++)
                if (sums[c].Count > 0) units[c].m_number_by_sum_array = sums[c].ToArray();
            for (int c = 0; c < CategoryCount; c++)
                if (sums[c].Count == 0)
                    throw new InvalidOperationException(
                        $"VarnGameDatas: \"{GameDatasPrefix}{sumTable}\" has no entry for the category {c} ({CategoryName(c)}); every category needs one");

            var offsets = new List<HeroOffsetItem>();
            ReadRecords(prefix + "offset", (name, i, rec) => offsets.Add(new HeroOffsetItem
            {
                m_type = ReadInt(rec, "type", name, i),
                m_x_offset = ReadFloat(rec, "x_offset", name, i),
                m_z_offset = ReadFloat(rec, "z_offset", name, i),
            }));
            m_hero_data_array[t] = new HeroOffsetData { m_square_type = t, m_heroOffset_data = offsets.ToArray() };
        }
    }

    /// <summary>Calls <paramref name="read"/> with every element 1..length of the table, each of which must be a record.</summary>
    private void ReadRecords(string tableName, Action<string, int, LuaTable> read)
    {
        using LuaTable table = GetGameDataTable(tableName)
            ?? throw new InvalidOperationException($"VarnGameDatas: the table \"{GameDatasPrefix}{tableName}\" is missing");
        int n = table.Length;
        for (int i = 1; i <= n; i++)
        {
            LuaValue element = table.GetValue(i);
            if (element.Type != LuaType.Table)
                throw new InvalidOperationException(
                    $"VarnGameDatas: \"{GameDatasPrefix}{tableName}\"[{i}] is {Describe(element)}, not a record");
            using LuaTable record = element.AsTable()!;
            read(tableName, i, record);
        }
    }

    private static double ReadNumber(LuaTable record, string field, string tableName, int index)
    {
        LuaValue v = record.GetValue(field);
        try
        {
            if (v.Type != LuaType.Number)
                throw new InvalidOperationException(
                    $"VarnGameDatas: \"{GameDatasPrefix}{tableName}\"[{index}] field \"{field}\" is {Describe(v)}, not a number");
            return v.AsNumber();
        }
        finally
        {
            (v.ToObject() as IDisposable)?.Dispose();
        }
    }

    /// <summary>An integer field: the number truncated toward zero.</summary>
    private static int ReadInt(LuaTable record, string field, string tableName, int index) =>
        TruncateToInt(ReadNumber(record, field, tableName, index), $"\"{GameDatasPrefix}{tableName}\"[{index}] field \"{field}\"");

    private static float ReadFloat(LuaTable record, string field, string tableName, int index) =>
        (float)ReadNumber(record, field, tableName, index);

    private static int TruncateToInt(double value, string where)
    {
        double t = Math.Truncate(value);
        if (double.IsNaN(t) || t < int.MinValue || t > int.MaxValue)
            throw new InvalidOperationException($"VarnGameDatas: {where} is {value.ToString(CultureInfo.InvariantCulture)}, which is not a 32-bit integer");
        return (int)t;
    }

    private static int ReadCategory(LuaTable record, string tableName, int index)
    {
        int category = ReadInt(record, "type", tableName, index);
        if ((uint)category >= CategoryCount)
            throw new InvalidOperationException(
                $"VarnGameDatas: \"{GameDatasPrefix}{tableName}\"[{index}] field \"type\" is {category}; a category is 0 to 4");
        return category;
    }

    /// <summary>"range": element 1 the low end; element 2 the upper end when the range has exactly two elements, else open upwards.</summary>
    private static (int Low, int Up) ReadRange(LuaTable record, string tableName, int index)
    {
        LuaValue v = record.GetValue("range");
        if (v.Type != LuaType.Table)
        {
            (v.ToObject() as IDisposable)?.Dispose();
            throw new InvalidOperationException(
                $"VarnGameDatas: \"{GameDatasPrefix}{tableName}\"[{index}] field \"range\" is {Describe(v)}, not a table");
        }
        using LuaTable range = v.AsTable()!;
        int n = range.Length;
        int low = RangeElement(range, 1, tableName, index);
        int up = n == 2 ? RangeElement(range, 2, tableName, index) : int.MaxValue;
        return (low, up);
    }

    private static int RangeElement(LuaTable range, int element, string tableName, int index)
    {
        LuaValue v = range.GetValue(element);
        string where = $"\"{GameDatasPrefix}{tableName}\"[{index}] field \"range\"[{element}]";
        if (v.Type != LuaType.Number)
        {
            (v.ToObject() as IDisposable)?.Dispose();
            throw new InvalidOperationException($"VarnGameDatas: {where} is {Describe(v)}, not a number");
        }
        return TruncateToInt(v.AsNumber(), where);
    }

    private static string Describe(LuaValue v) => v.Type switch
    {
        LuaType.None or LuaType.Nil => "missing",
        LuaType.String => "the string \"" + v.AsString() + "\"",
        _ => "a " + v.Type.ToString().ToLowerInvariant(),
    };

    private static string CategoryName(int category) =>
        Enum.IsDefined(typeof(Formation.ENUM_SQUARE_CATEGORY), category) ? ((Formation.ENUM_SQUARE_CATEGORY)category).ToString() : "?";

    // ---- the other settings ----

    /// <summary>Stores the bar-colour texture size and gives the shaders "_BarColorTexSizeWidth", "_BarColorTexSizeHeight" and "_CityTransparency" 1.</summary>
    public void InitBarColorTexSize(int width, int height)
    {
        bar_color_width = width;
        bar_color_height = height;
        Shader.SetGlobalFloat("_BarColorTexSizeWidth", width);
        Shader.SetGlobalFloat("_BarColorTexSizeHeight", height);
        Shader.SetGlobalFloat("_CityTransparency", 1f);
    }

    /// <summary>
    /// Empties the unit template map and fills it from the text. The first entry of a unit type wins. An entry whose
    /// type is not a decimal number, or that has no path, ends the parsing with an error; entries before it stay.
    /// </summary>
    public void InitUnitPrefabDict(string info)
    {
        ArgumentNullException.ThrowIfNull(info);
        m_unit_prefab_dict.Clear();
        foreach (string entry in info.Split(Common.DATA_DELIMITER_LEVEL_1, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = entry.Split(Common.DATA_DELIMITER_LEVEL_0, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 2)
                throw new FormatException($"VarnGameDatas: the unit template entry \"{Visible(entry)}\" has no path");
            if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type))
                throw new FormatException($"VarnGameDatas: the unit template entry \"{Visible(entry)}\" does not start with a decimal unit type");
            m_unit_prefab_dict.TryAdd(type, fields[1]);
        }
    }

    /// <summary>A data text with its delimiters shown, for error messages.</summary>
    internal static string Visible(string text) => text
        .Replace("\u0001", "\\u0001").Replace("\u0002", "\\u0002").Replace("\u0003", "\\u0003")
        .Replace("\u0004", "\\u0004").Replace("\u0005", "\\u0005");

    // ---- lookups ----

    private static UnitData Unit(int category, int formationType, string what)
    {
        if ((uint)formationType >= (uint)s_type_count)
            throw new ArgumentOutOfRangeException(nameof(formationType), formationType,
                $"VarnGameDatas.{what}: the formation type {formationType} is not 0 to {s_type_count - 1}");
        if ((uint)category >= CategoryCount)
            throw new ArgumentOutOfRangeException(nameof(category), category, $"VarnGameDatas.{what}: the category {category} is not 0 to 4");
        UnitData[] units = m_square_data_array[formationType].m_unit_data
            ?? throw new InvalidOperationException(
                $"VarnGameDatas.{what}: the formation tables have not been read (InitSquareData_S) for the formation type {formationType}");
        return units[category];
    }

    /// <summary>Category of a unit type id, or the category itself (0 to 4); 0 and the Hero category read the Infantry row.</summary>
    public static int CategoryOfUnitType(int unitType) => unitType switch
    {
        0 or 1 or 5 or 9 or 13 or 17 or 101 or 102 or 105 or 106 or 113 or 114 => (int)Formation.ENUM_SQUARE_CATEGORY.Infantry,
        2 or 6 or 10 or 14 or 18 or 107 or 108 or 109 or 110 => (int)Formation.ENUM_SQUARE_CATEGORY.Cavalry,
        3 or 7 or 11 or 15 or 19 or 103 or 104 or 111 or 112 or 115 or 116 => (int)Formation.ENUM_SQUARE_CATEGORY.Archery,
        4 or 8 or 12 or 16 or 20 => (int)Formation.ENUM_SQUARE_CATEGORY.Siege,
        _ => (int)Formation.ENUM_SQUARE_CATEGORY.Hero,
    };

    /// <summary>Figures per row of the category that the unit type (or category) maps to; Hero reads Infantry.</summary>
    public int ReadUnitDisplayNumberInRow(int unit_type, int formationType)
    {
        int category = CategoryOfUnitType(unit_type);
        if (category == (int)Formation.ENUM_SQUARE_CATEGORY.Hero) category = (int)Formation.ENUM_SQUARE_CATEGORY.Infantry;
        return Unit(category, formationType, nameof(ReadUnitDisplayNumberInRow)).m_max_number_in_row;
    }

    /// <summary>Figures shown for a troop count: the first entry of the category with low ≤ count &lt; up; 0 when none.</summary>
    public int ReadUnitDisplayNumberByUnitSum(int unit_category, int number, int formationType)
    {
        UnitNumberBySumData[] entries = Unit(unit_category, formationType, nameof(ReadUnitDisplayNumberByUnitSum)).m_number_by_sum_array
            ?? throw new InvalidOperationException(
                $"VarnGameDatas.ReadUnitDisplayNumberByUnitSum: the formation type {formationType} has no \"number_by_sum\" entries for the category {unit_category}: its reading failed");
        foreach (UnitNumberBySumData e in entries)
            if (e.m_low_end <= number && number < e.m_up_end)
                return e.number;
        return 0;
    }

    /// <summary>3 − level for the ordinary categories, 1 for Hero.</summary>
    public int ReadUnitLodMultiplier(int unit_category, int lod_level) =>
        unit_category == (int)Formation.ENUM_SQUARE_CATEGORY.Hero ? 1 : 3 - lod_level;

    /// <summary>1 for the ordinary categories, 0 for Hero.</summary>
    public int ReadUnitLodAddend(int unit_category, int lod_level) =>
        unit_category == (int)Formation.ENUM_SQUARE_CATEGORY.Hero ? 0 : 1;

    public float ReadUnitRowForwardSpacingByCategory(int category, int formationType) =>
        Unit(category, formationType, nameof(ReadUnitRowForwardSpacingByCategory)).m_foward_spacing;

    public float ReadUnitRowBackwardSpacingByCategory(int category, int formationType) =>
        Unit(category, formationType, nameof(ReadUnitRowBackwardSpacingByCategory)).m_backward_spacing;

    public float ReadUnitRowWidthByCategory(int category, int formationType) =>
        Unit(category, formationType, nameof(ReadUnitRowWidthByCategory)).m_row_width;

    /// <summary>x offset of the hero offsets item at position <paramref name="type"/> − 1 of the formation type.</summary>
    public float ReadHeroXOffset(int type, int formationType) => HeroItem(type, formationType, nameof(ReadHeroXOffset)).m_x_offset;

    /// <summary>z offset of the same item as <see cref="ReadHeroXOffset"/>.</summary>
    public float ReadHeroZOffset(int type, int formationType) => HeroItem(type, formationType, nameof(ReadHeroZOffset)).m_z_offset;

    private static HeroOffsetItem HeroItem(int position, int formationType, string what)
    {
        if ((uint)formationType >= (uint)s_type_count)
            throw new ArgumentOutOfRangeException(nameof(formationType), formationType,
                $"VarnGameDatas.{what}: the formation type {formationType} is not 0 to {s_type_count - 1}");
        HeroOffsetItem[] items = m_hero_data_array[formationType].m_heroOffset_data
            ?? throw new InvalidOperationException(
                $"VarnGameDatas.{what}: the hero offsets of the formation type {formationType} have not been read (InitSquareData_S)");
        if (position < 1 || position > items.Length)
            throw new ArgumentOutOfRangeException(nameof(position), position,
                $"VarnGameDatas.{what}: the \"offset\" table of the formation type {formationType} has {items.Length} items; there is no item {position}");
        return items[position - 1];
    }

    /// <summary>The figure template path of a unit type; the empty text when the type is not in the map.</summary>
    public string ReadUnitPrefabPathByType(int type) => m_unit_prefab_dict.TryGetValue(type, out string? path) ? path : "";
}
