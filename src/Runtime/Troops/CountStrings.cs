using System.Globalization;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The count strings of barbarian camps and guardians: parts joined by U+0004 (part 0 not read); a part is a category,
/// U+0003, then entries joined by U+0002 of unit type, alive count and maximum count joined by U+0001.
/// </summary>
internal static class CountStrings
{
    /// <summary>
    /// Reads <paramref name="info"/> into <paramref name="counts"/> (category → unit type → [alive, maximum]; a category
    /// is made on first sight, a pair it names overwritten, the others kept). The unit types of category 0 are inserted
    /// into <paramref name="heroes"/> at their position. Bad numbers raise a format error naming <paramref name="owner"/>.
    /// </summary>
    public static void Read(string info, string owner, Dictionary<int, Dictionary<int, int[]>> counts, List<int> heroes)
    {
        string[] parts = info.Split(Common.DATA_DELIMITER_LEVEL_3, StringSplitOptions.RemoveEmptyEntries);
        for (int p = 1; p < parts.Length; p++)
        {
            string[] fields = parts[p].Split(Common.DATA_DELIMITER_LEVEL_2, StringSplitOptions.RemoveEmptyEntries);
            int category = Number(owner, fields[0], "category", parts[p]);
            if (!counts.TryGetValue(category, out Dictionary<int, int[]>? byType))
                counts[category] = byType = new Dictionary<int, int[]>();
            if (fields.Length < 2) continue;
            string[] entries = fields[1].Split(Common.DATA_DELIMITER_LEVEL_1, StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < entries.Length; i++)
            {
                string[] e = entries[i].Split(Common.DATA_DELIMITER_LEVEL_0, StringSplitOptions.RemoveEmptyEntries);
                if (e.Length < 3)
                    throw new FormatException(
                        $"{owner}: the entry \"{VarnGameDatas.Visible(entries[i])}\" of the category {category} needs a unit type, an alive and a maximum count");
                int type = Number(owner, e[0], "unit type", entries[i]);
                int alive = Number(owner, e[1], "alive count", entries[i]);
                int max = Number(owner, e[2], "maximum count", entries[i]);
                if (category == 0) heroes.Insert(Math.Min(i, heroes.Count), type);
                byType[type] = [alive, max];
            }
        }
    }

    private static int Number(string owner, string s, string what, string piece) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n
            : throw new FormatException($"{owner}: the {what} \"{VarnGameDatas.Visible(s)}\" in \"{VarnGameDatas.Visible(piece)}\" is not a decimal integer");
}
