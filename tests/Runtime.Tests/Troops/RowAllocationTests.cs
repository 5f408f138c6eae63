using Varn.Engine;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>What a row shows (the display unit map) and where its slots stand (the slot grid).</summary>
public sealed class RowAllocationTests : TroopFixture
{
    private const int Common = 0, Barbarian = 1, Rally = 2, Shaman = 3;
    private const int Hero = 0, Infantry = 1;

    /// <summary>Starts the game with <paramref name="perRow"/> infantry figures per common row.</summary>
    private void Start(int perRow, string extra = "")
    {
        StartGame($"GameDatas.square_max_number_in_row[2] = {{ type = 1, num = {perRow} }}\n" + extra);
    }

    private static Dictionary<int, int> Counts(List<List<int>> map) =>
        map.SelectMany(r => r).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());

    // (type, count) entries, figures per row, visual rows granted, expected figures per type
    public static TheoryData<(int, int)[], int, int, (int, int)[]> Allocations => new()
    {
        // shares 3, 2 (1.5 gives 2), 0 (0.5 gives 0)
        { [(9, 6), (5, 3), (1, 1)], 5, 1, [(9, 3), (5, 2), (1, 0)] },
        // the same with the largest type third: it gets one, taken from the first type
        { [(1, 6), (5, 3), (9, 1)], 5, 1, [(1, 2), (5, 2), (9, 1)] },
        // shares 2, 2, 2 (1.5 each), 0: the third share exceeds the budget left (1) and gets exactly 1
        { [(9, 3), (8, 3), (7, 3), (1, 1)], 5, 1, [(9, 2), (8, 2), (7, 1), (1, 0)] },
        // shares 2.5 and 2.5 give 2 and 2 (halves to even); one figure of the budget stays unused
        { [(1, 5), (2, 5)], 5, 1, [(1, 2), (2, 2)] },
        // two rows of 5: all ten shown
        { [(1, 6), (5, 3), (9, 1)], 5, 2, [(1, 6), (5, 3), (9, 1)] },
    };

    [Theory]
    [MemberData(nameof(Allocations))]
    public void Displayed_figures_are_shared_by_count_with_the_budget_and_the_largest_type_rule((int, int)[] entries, int perRow, int rows, (int, int)[] expected)
    {
        Start(perRow);
        var info = new SquareRowInfo(RowInfo(entries), rows, Infantry, Common);
        Dictionary<int, int> counts = Counts(info.GetDisplayUnitMap());
        foreach ((int type, int n) in expected) Assert.Equal(n, counts.GetValueOrDefault(type));
    }

    [Fact]
    public void Counts_summing_to_zero_hand_out_one_each_while_the_table_shows_figures()
    {
        Start(5, """
            for _, e in ipairs(GameDatas.square_number_by_sum) do
              if e.type == 1 and e.range[1] == 0 then e.num = 3 end
            end
            """);
        var info = new SquareRowInfo(RowInfo((1, 0), (2, 0), (3, 0), (9, 0)), 1, Infantry, Common);
        // one each in string order (1, 2, 3), then the largest type (9) takes one from the first
        Assert.Equal(new Dictionary<int, int> { [2] = 1, [3] = 1, [9] = 1 }, Counts(info.GetDisplayUnitMap()));

        var none = new SquareRowInfo(RowInfo((1, 0), (2, 0)), 1, 2, Common);
        Assert.Empty(none.GetDisplayUnitMap());
    }

    // figures shown, figures per row, expected visual row lengths
    [Theory]
    [InlineData(10, 3, new[] { 2, 2, 2, 4 })]  // n = 4, per = 2 (2.5 gives 2): the last row takes the rest
    [InlineData(7, 4, new[] { 4, 3 })]         // n = 2, per = 4 (3.5 gives 4)
    [InlineData(9, 2, new[] { 2, 2, 2, 2, 1 })]
    [InlineData(4, 4, new[] { 4 })]
    public void The_map_is_cut_into_rows_of_the_rounded_average_with_the_rest_in_the_last(int shown, int perRow, int[] lengths)
    {
        Start(perRow);
        var info = new SquareRowInfo(RowInfo((1, shown)), 5, Infantry, Common);
        Assert.Equal(lengths, info.GetDisplayUnitMap().Select(r => r.Count));
    }

    [Fact]
    public void The_map_is_shuffled_copied_and_cached_until_the_counts_are_read_again()
    {
        Start(4);
        var info = new SquareRowInfo(RowInfo((1, 10), (2, 10), (5, 10)), 8, Infantry, Common);
        List<List<int>> first = info.GetDisplayUnitMap();
        string before = string.Join(",", first.SelectMany(r => r));
        first[0][0] = -1;
        first.RemoveAt(1);
        // the cached map is neither the list handed out nor changed by it, and it is not computed again
        Assert.Equal(before, string.Join(",", info.GetDisplayUnitMap().SelectMany(r => r)));
        var orders = new HashSet<string>();
        for (int i = 0; i < 8; i++)
        {
            info.UpdateUnitNumber(RowInfo((1, 10), (2, 10), (5, 10)));
            List<List<int>> map = info.GetDisplayUnitMap();
            Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 10, [5] = 10 }, Counts(map));
            orders.Add(string.Join(",", map.SelectMany(r => r)));
        }
        Assert.True(orders.Count > 1, "every computation gave the same order");
    }

    [Fact]
    public void The_rows_in_use_follow_the_counts_within_the_granted_rows()
    {
        Start(4);
        var info = new SquareRowInfo(RowInfo((1, 30)), 3, Infantry, Common);
        Assert.Equal((3, 3), (info.orgRowNumber, info.curRowNumber));   // 30 figures would need 8 rows
        Assert.True(info.UpdateUnitNumber(RowInfo((1, 5))));
        Assert.Equal(2, info.curRowNumber);
        Assert.False(info.UpdateUnitNumber(RowInfo((1, 6))));
        Assert.True(info.UpdateUnitNumber(RowInfo((1, 0))));
        Assert.Equal(0, info.curRowNumber);
        Assert.True(info.UpdateUnitNumber(RowInfo((1, 40))));
        Assert.Equal(3, info.curRowNumber);
        info.rowCategory = 4;
        Assert.Equal(Infantry, info.rowCategory);
    }

    [Fact]
    public void Counts_priorities_and_the_second_count_are_kept_per_type()
    {
        Start(4);
        var info = new SquareRowInfo(string.Join(Sep1, $"10001{Sep0}1{Sep0}7{Sep0}2", $"10002{Sep0}1{Sep0}8"), 1, Hero, Common);
        Assert.Equal((2, 1), (info.GetUnitPriority(10001), info.GetUnitPriority(10002)));
        Assert.Equal(7, info.m_org_unit_sum[10001]);
        Assert.Equal(1, info.m_cur_unit_sum[10002]);
        Assert.Equal(2, SquareRowInfo.GetUnitSum(info.m_cur_unit_sum));
        Assert.Equal(new[] { 10001, 10002 }, info.UnitTypes);
        Assert.Empty(new SquareRowInfo(RowInfo((1, 3)), 1, Infantry, Barbarian).m_cur_unit_sum);
    }

    [Theory]
    [InlineData("1\u00015", "has 2 fields")]
    [InlineData("1\u0001x\u00015", "current count \"x\"")]
    [InlineData("1\u00012.5\u00015", "current count \"2.5\"")]
    [InlineData("a\u00012\u00015", "unit type \"a\"")]
    [InlineData("1\u00012\u00015\u0001p", "hero priority \"p\"")]
    public void A_bad_row_information_string_fails_naming_the_field(string info, string message)
    {
        Start(4);
        Assert.Contains(message, Assert.Throws<FormatException>(() => new SquareRowInfo(info, 1, Infantry, Common)).Message);
        Assert.Contains(message, Assert.Throws<FormatException>(() => SquareRowInfo.GetDisplayUnitNumberByString(info, Infantry, Common)).Message);
    }

    [Fact]
    public void A_type_given_twice_fails_and_the_string_reader_writes_the_UnitSameKey_line()
    {
        Start(4);
        string info = RowInfo((1, 3), (2, 4), (1, 5));
        Assert.Contains("given twice", Assert.Throws<ArgumentException>(() => new SquareRowInfo(info, 1, Infantry, Common)).Message);
        Assert.Empty(Errors);
        Assert.Throws<ArgumentException>(() => SquareRowInfo.GetDisplayUnitNumberByString(info, Infantry, Rally));
        Assert.Equal(new[] { "UnitSameKey: 1, ftype = RALLY, info_str = " + info }, Errors);
        Assert.Equal(7, SquareRowInfo.GetDisplayUnitNumberByString(RowInfo((1, 3), (2, 4)), Infantry, Common));
        Assert.Equal(40, SquareRowInfo.GetDisplayUnitNumberByUnitCount(99, Infantry, Common));
    }

    [Fact]
    public void A_row_without_entries_has_no_display_map()
    {
        Start(4);
        var info = new SquareRowInfo("", 1, Infantry, Common);
        Assert.Contains("no unit type", Assert.Throws<InvalidOperationException>(() => info.GetDisplayUnitMap()).Message);
    }

    // column, column count, sub-row, sub-row count, visual row → x and z in units of W / c and (F + B)
    [Theory]
    [InlineData(0, 4, 0, 1, 0, -1.5f, 0f)]
    [InlineData(1, 4, 0, 1, 0, -0.5f, 0f)]
    [InlineData(3, 4, 0, 1, 0, 1.5f, 0f)]
    [InlineData(0, 3, 0, 1, 0, -1f, 0f)]
    [InlineData(1, 3, 0, 1, 0, 0f, 0f)]
    [InlineData(2, 3, 0, 1, 2, 1f, 2f)]
    [InlineData(0, 1, 0, 2, 0, 0f, -0.25f)]
    [InlineData(0, 1, 1, 2, 1, 0f, 1.25f)]
    [InlineData(0, 1, 0, 3, 0, 0f, -1f / 3f)]
    [InlineData(0, 1, 1, 3, 0, 0f, 0f)]
    [InlineData(0, 1, 2, 3, 3, 0f, 3f + 1f / 3f)]
    public void The_slot_grid_centres_columns_and_sub_rows(int col, int cols, int sub, int subs, int row, float xUnits, float zUnits)
    {
        Start(4, "GameDatas.square_row_width[2].row_width = 6\nGameDatas.square_forward_spacing[2].spacing = 0.9\nGameDatas.square_backward_spacing[2].spacing = 0.3");
        const float w = 6f / 4f, depth = 0.9f + 0.3f;
        foreach (int type in new[] { Common, Rally })   // a rally formation uses the common widths and spacings
        {
            var grid = new SquarePositionProvider();
            grid.SetSquareType(type);
            Vector3 p = grid.GetUnitPosition(row, sub, subs, col, cols, Infantry);
            Assert.Equal(xUnits * w, p.x, 4);
            Assert.Equal(zUnits * depth, p.z, 4);
            Assert.Equal(0f, p.y);
        }
    }

    [Theory]
    [InlineData(Barbarian, Infantry)]
    [InlineData(Shaman, Infantry)]
    [InlineData(Common, Hero)]
    [InlineData(Rally, Hero)]
    public void Other_formation_types_and_the_Hero_row_stand_every_slot_at_the_origin(int type, int category)
    {
        Start(4);
        var grid = new SquarePositionProvider();
        grid.SetSquareType(type);
        Assert.Equal(Vector3.zero, grid.GetUnitPosition(2, 1, 3, 0, 5, category));
    }
}
