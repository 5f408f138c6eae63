/*
 * Checks how VarnGameDatas turns the Lua tables under "GameDatas" and the unit template string
 * into data, and how the layout readers look that data up. Most tests run a Lua snippet that
 * changes the fixture's tables, let InitSquareData_S read them, and then query by category and
 * formation type. StartGame includes that reading, while StartScripts leaves it to the test, which
 * is how the failing reads are caught. The tables that have been read sit in static arrays indexed
 * by formation type, and what was read before a failure stays there. The last tests cover the bar
 * colour size and what the scripts can see.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>The formation tables the scripts keep under "GameDatas", the unit template map and the layout readers.</summary>
public sealed class FormationTableTests : TroopFixture
{
    private static VarnGameDatas Datas => VarnGameDatas.GetInstance();

    /// <summary>
    /// Formation types, which are also the indexes into m_square_data_array and m_hero_data_array.
    /// </summary>
    private const int Common = 0, Barbarian = 1, Rally = 2, Shaman = 3;
    /// <summary>
    /// Unit categories, which are also the indexes into m_unit_data. The Lua loops from 0 to 4
    /// below run over the same values.
    /// </summary>
    private const int Hero = 0, Infantry = 1, Cavalry = 2, Archery = 3, Siege = 4;

    [Theory]
    [InlineData(0, "square_")]
    [InlineData(1, "BarbarianSquare_")]
    [InlineData(2, "square_rally_")]
    [InlineData(3, "square_shaman_")]
    [InlineData(4, "square_")]
    [InlineData(-1, "square_")]
    public void Every_formation_type_reads_the_tables_of_its_prefix(int type, string prefix)
    {
        // Types outside 0 to 3 fall back to the common prefix here, whereas the layout readers
        // reject them with an exception.
        Assert.Equal(prefix, VarnGameDatas.GetSquareConfigTabName(type));
    }

    [Fact]
    public void The_tables_of_each_type_are_read_into_its_rows()
    {
        // The first line replaces the shaman width table by one with a cavalry entry alone. The
        // second puts another cavalry record at position 3 of the row maximum table, to show which
        // of two records counts.
        StartGame("""
            GameDatas.square_shaman_row_width = { { type = 2, row_width = 7.25 } }
            GameDatas.square_shaman_max_number_in_row[3] = { type = 2, num = 9.9 }
            """);
        Assert.Equal(4, VarnGameDatas.m_square_data_array.Length);
        Assert.Equal(Enumerable.Range(0, 4), VarnGameDatas.m_square_data_array.Select(d => d.m_square_type));
        Assert.Equal(4f, Datas.ReadUnitRowWidthByCategory(Cavalry, Common));
        Assert.Equal(6f, Datas.ReadUnitRowWidthByCategory(Cavalry, Rally));
        Assert.Equal(7.25f, Datas.ReadUnitRowWidthByCategory(Cavalry, Shaman));
        Assert.Equal(0f, Datas.ReadUnitRowWidthByCategory(Infantry, Shaman)); // not in that table: stays 0
        Assert.Equal(9, Datas.ReadUnitDisplayNumberInRow(Cavalry, Shaman));  // a later element of the same type wins; truncated
        Assert.Equal((0.6f, 0.4f), (Datas.ReadUnitRowForwardSpacingByCategory(Siege, Barbarian), Datas.ReadUnitRowBackwardSpacingByCategory(Siege, Barbarian)));
        Assert.Equal((1.0f, 0.5f), (Datas.ReadUnitRowForwardSpacingByCategory(Siege, Rally), Datas.ReadUnitRowBackwardSpacingByCategory(Siege, Rally)));
        // The reading does not fill in m_type, so a category is known by its index in the array
        // and not by this field.
        Assert.All(VarnGameDatas.m_square_data_array[Common].m_unit_data!, u => Assert.Equal(0, u.m_type));
    }

    // range as Lua, count, figures shown
    [Theory]
    [InlineData("{ 5 }", 4, 0)]               // below every range
    [InlineData("{ 5 }", 2000000000, 7)]      // one element: open upwards
    [InlineData("{ 5, 10, 20 }", 30, 7)]      // three elements: open upwards too
    [InlineData("{ 5, 10 }", 9, 7)]
    [InlineData("{ 5, 10 }", 10, 0)]          // the upper end is excluded, and nothing follows
    [InlineData("{ 5.9, 10.7 }", 5, 7)]       // ends truncate toward zero
    public void Ranges_include_the_low_end_and_exclude_the_upper_one(string range, int count, int shown)
    {
        // All five categories get an entry although only Archery is queried, because the reading
        // fails for a category without figure counts.
        StartGame($$"""
            local sums = {}
            for c = 0, 4 do sums[#sums + 1] = { type = c, num = 7, range = {{range}} } end
            GameDatas.square_number_by_sum = sums
            """);
        // For { 5, 10 } the counts 5 to 9 give 7 figures and 10 gives 0. A range with one or three
        // elements has no upper end, so even 2000000000 matches.
        Assert.Equal(shown, Datas.ReadUnitDisplayNumberByUnitSum(Archery, count, Common));
        VarnGameDatas.UnitNumberBySumData e = VarnGameDatas.m_square_data_array[Common].m_unit_data![Archery].m_number_by_sum_array![0];
        // Every range above starts at 5 once truncated: 5.9 becomes 5, which is why a count of 5
        // already matches there.
        Assert.Equal(5, e.m_low_end);
    }

    [Fact]
    public void Overlapping_ranges_give_the_earlier_entry_and_every_category_keeps_its_own_list_in_order()
    {
        StartGame("""
            local sums = {}
            for c = 0, 4 do
              sums[#sums + 1] = { type = c, num = 100 + c, range = { 0, 50 } }
              sums[#sums + 1] = { type = c, num = 200 + c, range = { 10, 20 } }
            end
            GameDatas.square_number_by_sum = sums
            """);
        // A count of 15 lies in both 0 to 50 and 10 to 20. The entry listed first wins, giving 100
        // + 3, even though the second range is narrower.
        Assert.Equal(103, Datas.ReadUnitDisplayNumberByUnitSum(Archery, 15, Common));
        // The Lua list mixes the categories; Infantry gets its own two entries, 100 + 1 and 200 +
        // 1, in the order of the list.
        Assert.Equal(new[] { 101, 201 }, VarnGameDatas.m_square_data_array[Common].m_unit_data![Infantry].m_number_by_sum_array!.Select(e => e.number));
    }

    [Fact]
    public void Hero_offsets_go_by_position_not_by_the_type_field()
    {
        StartGame("""
            GameDatas.square_offset = {
              { type = 3, x_offset = 1.5, z_offset = -2 },
              { type = 1, x_offset = -0.25, z_offset = 4 },
            }
            """);
        // Positions count from 1, as in Lua. The first record answers for position 1 although its
        // type says 3; that type is stored but takes no part in the lookup.
        Assert.Equal((1.5f, -2f), (Datas.ReadHeroXOffset(1, Common), Datas.ReadHeroZOffset(1, Common)));
        Assert.Equal((-0.25f, 4f), (Datas.ReadHeroXOffset(2, Common), Datas.ReadHeroZOffset(2, Common)));
        Assert.Equal(3, VarnGameDatas.m_hero_data_array[Common].m_heroOffset_data![0].m_type);
        Assert.Equal(Common, VarnGameDatas.m_hero_data_array[Common].m_square_type);
        // Two records allow the positions 1 and 2. Both 3 and 0 are refused rather than answered
        // with a zero offset.
        var beyond = Assert.Throws<ArgumentOutOfRangeException>(() => Datas.ReadHeroXOffset(3, Common));
        Assert.Contains("has 2 items", beyond.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Datas.ReadHeroZOffset(0, Common));
    }

    // unit type (or category) → which category's row maximum it reads
    [Theory]
    [InlineData(0, Infantry)] [InlineData(1, Infantry)] [InlineData(5, Infantry)] [InlineData(17, Infantry)]
    [InlineData(101, Infantry)] [InlineData(106, Infantry)] [InlineData(113, Infantry)] [InlineData(114, Infantry)]
    [InlineData(2, Cavalry)] [InlineData(18, Cavalry)] [InlineData(107, Cavalry)] [InlineData(110, Cavalry)]
    [InlineData(3, Archery)] [InlineData(19, Archery)] [InlineData(103, Archery)] [InlineData(111, Archery)] [InlineData(116, Archery)]
    [InlineData(4, Siege)] [InlineData(8, Siege)] [InlineData(20, Siege)]
    [InlineData(21, Infantry)] [InlineData(9999, Infantry)] [InlineData(10001, Infantry)] [InlineData(-3, Infantry)] // Hero reads Infantry
    public void Unit_types_map_to_their_category_and_the_Hero_category_reads_the_infantry_row(int unitType, int category)
    {
        // Each category has its own maximum, so the number returned tells which row was read. Hero
        // has 50, which would stand out if its own row were used.
        StartGame("""
            GameDatas.square_max_number_in_row = {
              { type = 0, num = 50 }, { type = 1, num = 11 }, { type = 2, num = 12 }, { type = 3, num = 13 }, { type = 4, num = 14 },
            }
            """);
        // For example, type 107 belongs to Cavalry and gives 10 + 2 = 12, while the unknown type
        // 9999 falls back to Infantry and gives 11.
        Assert.Equal(10 + category, Datas.ReadUnitDisplayNumberInRow(unitType, Common));
    }

    [Theory]
    [InlineData(Infantry, 0, 3, 1)]
    [InlineData(Siege, 1, 2, 1)]
    [InlineData(Cavalry, 2, 1, 1)]
    [InlineData(Hero, 0, 1, 0)]
    [InlineData(Hero, 2, 1, 0)]
    public void The_LOD_multiplier_and_addend(int category, int lod, int multiplier, int addend)
    {
        // In these cases the multiplier falls from 3 to 1 as the level rises, while Hero has 1 at
        // level 0 already. The addend follows the category: 0 for Hero, 1 for the others.
        Assert.Equal(multiplier, Datas.ReadUnitLodMultiplier(category, lod));
        Assert.Equal(addend, Datas.ReadUnitLodAddend(category, lod));
    }

    [Fact]
    public void The_unit_template_map_keeps_the_first_path_of_a_type_and_is_replaced_whole()
    {
        // Sep0 parts a type from its path and Sep1 parts the entries. The doubled and the trailing
        // Sep1 make empty entries, which are skipped, and the second entry for type 1 does not
        // replace "fig/a".
        VarnGameDatas.InitUnitPrefabDict_S($"1{Sep0}fig/a{Sep1}{Sep1}2{Sep0}fig/b{Sep1}1{Sep0}fig/c{Sep1}");
        Assert.Equal("fig/a", Datas.ReadUnitPrefabPathByType(1));
        Assert.Equal("fig/b", Datas.ReadUnitPrefabPathByType(2));
        // An unknown type gives an empty path and no exception, so a caller has to check for it.
        Assert.Equal("", Datas.ReadUnitPrefabPathByType(3));
        VarnGameDatas.InitUnitPrefabDict_S($"3{Sep0}fig/d");
        Assert.Equal("", Datas.ReadUnitPrefabPathByType(1));
        Assert.Equal("fig/d", Datas.ReadUnitPrefabPathByType(3));
        // An empty string is valid input and clears the map.
        VarnGameDatas.InitUnitPrefabDict_S("");
        Assert.Empty(Datas.m_unit_prefab_dict);
    }

    [Theory]
    [InlineData("x1\u0001fig/a", "does not start with a decimal unit type")]
    [InlineData("1.5\u0001fig/a", "does not start with a decimal unit type")]
    [InlineData("7", "has no path")]
    [InlineData("7\u0001\u0001", "has no path")]
    public void A_bad_unit_template_entry_ends_the_parsing_and_keeps_the_entries_before(string bad, string message)
    {
        // The bad entry stands between two good ones, so the keys show where the parsing stopped:
        // type 1 is kept and type 2 is never reached.
        var e = Assert.Throws<FormatException>(() => VarnGameDatas.InitUnitPrefabDict_S($"1{Sep0}fig/a{Sep1}{bad}{Sep1}2{Sep0}fig/b"));
        Assert.Contains(message, e.Message);
        Assert.Equal(new[] { 1 }, Datas.m_unit_prefab_dict.Keys);
    }

    // Lua that breaks one table, the failing formation type, the words the error must hold
    [Theory]
    [InlineData("GameDatas.square_row_width = nil", Common, "\"GameDatas.square_row_width\" is missing")]
    [InlineData("GameDatas.square_rally_forward_spacing[2] = 5", Rally, "\"GameDatas.square_rally_forward_spacing\"[2] is a number, not a record")]
    [InlineData("GameDatas.square_shaman_row_width[1].row_width = '4'", Shaman, "field \"row_width\" is the string \"4\", not a number")]
    [InlineData("GameDatas.square_max_number_in_row[3].num = nil", Common, "field \"num\" is missing")]
    [InlineData("GameDatas.square_rally_backward_spacing[1].type = 5", Rally, "field \"type\" is 5; a category is 0 to 4")]
    [InlineData("GameDatas.square_number_by_sum[1].range = 3", Common, "field \"range\" is a number, not a table")]
    [InlineData("GameDatas.square_number_by_sum[1].range = { 'a' }", Common, "field \"range\"[1] is the string \"a\"")]
    [InlineData("GameDatas.square_shaman_offset[3].z_offset = true", Shaman, "field \"z_offset\" is a boolean")]
    public void A_bad_table_ends_the_reading_with_an_error_naming_it_and_earlier_types_keep_their_data(string breakIt, int failing, string message)
    {
        // StartScripts runs the breaking Lua without reading the tables, so the exception comes
        // out of the call below.
        StartScripts(breakIt);
        var e = Assert.ThrowsAny<Exception>(VarnGameDatas.InitSquareData_S);
        Assert.Contains(message, e.Message);
        // The types are read in the order 0 to 3. If Rally (2) fails, types 0 and 1 answer as
        // usual, with 40 figures for a count of 41, and Shaman (3) has not been started.
        for (int t = 0; t < failing; t++)
            Assert.Equal(40, Datas.ReadUnitDisplayNumberByUnitSum(Infantry, 41, t));
        // The failing type already has its unit array, possibly filled in part, so a non-null
        // array does not prove that the type was read completely.
        Assert.NotNull(VarnGameDatas.m_square_data_array[failing].m_unit_data);
        for (int t = failing + 1; t < 4; t++)
            Assert.Null(VarnGameDatas.m_square_data_array[t].m_unit_data);
    }

    [Fact]
    public void A_category_without_figure_counts_fails_and_layout_reads_of_that_type_fail_clearly()
    {
        // Copies all the records except those of type 3, which leaves Archery without any figure
        // count. A category missing from the width table merely reads as 0; here it is an error.
        StartScripts("""
            local kept = {}
            for _, e in ipairs(GameDatas.square_number_by_sum) do if e.type ~= 3 then kept[#kept + 1] = e end end
            GameDatas.square_number_by_sum = kept
            """);
        var e = Assert.Throws<InvalidOperationException>(VarnGameDatas.InitSquareData_S);
        Assert.Contains("no entry for the category 3 (Archery)", e.Message);
        // the part read before the failure stays: widths and the other categories' counts; no hero offsets yet
        Assert.Equal(4f, Datas.ReadUnitRowWidthByCategory(Archery, Common));
        Assert.Equal(12, Datas.ReadUnitDisplayNumberByUnitSum(Siege, 12, Common));
        // The messages tell two states apart: Archery's counts were being read when the reading
        // failed, whereas the hero offsets and the Rally tables were never reached.
        Assert.Contains("its reading failed", Assert.Throws<InvalidOperationException>(() => Datas.ReadUnitDisplayNumberByUnitSum(Archery, 3, Common)).Message);
        Assert.Contains("have not been read", Assert.Throws<InvalidOperationException>(() => Datas.ReadHeroXOffset(1, Common)).Message);
        Assert.Contains("have not been read", Assert.Throws<InvalidOperationException>(() => Datas.ReadUnitRowWidthByCategory(Archery, Rally)).Message);
    }

    [Fact]
    public void Layout_reads_fail_clearly_before_the_tables_and_outside_the_types_and_categories()
    {
        // The error names the method that has to be called first. The tables are static, so this
        // holds only if none are left from an earlier test.
        Assert.Contains("InitSquareData_S", Assert.Throws<InvalidOperationException>(() => Datas.ReadUnitDisplayNumberInRow(1, Common)).Message);
        Assert.Contains("InitSquareData_S", Assert.Throws<InvalidOperationException>(() => Datas.ReadHeroZOffset(1, Rally)).Message);
        StartGame();
        // With the tables read, the errors name the index that is out of range instead: first the
        // formation type, then the category.
        Assert.Contains("formation type 4", Assert.Throws<ArgumentOutOfRangeException>(() => Datas.ReadUnitRowWidthByCategory(1, 4)).Message);
        Assert.Contains("category 5", Assert.Throws<ArgumentOutOfRangeException>(() => Datas.ReadUnitRowForwardSpacingByCategory(5, 0)).Message);
        Assert.Contains("category -1", Assert.Throws<ArgumentOutOfRangeException>(() => Datas.ReadUnitDisplayNumberByUnitSum(-1, 3, 0)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Datas.ReadHeroXOffset(1, -1));
    }

    [Fact]
    public void Reading_without_a_script_host_fails_clearly()
    {
        // Neither StartGame nor StartScripts has been called, so there is no Lua state to read the
        // tables from.
        Assert.Contains("no script host", Assert.Throws<InvalidOperationException>(VarnGameDatas.InitSquareData_S).Message);
    }

    [Fact]
    public void The_bar_colour_size_goes_to_the_statics_and_the_shader_globals()
    {
        VarnGameDatas.InitBarColorTexSize_S(16, 8);
        Assert.Equal((16, 8), (VarnGameDatas.bar_color_width, VarnGameDatas.bar_color_height));
        // The integer sizes reach the shader as floats, and the city transparency global is
        // expected to be 1 after the call.
        Assert.Equal((16f, 8f, 1f), (Shader.GetGlobalFloat("_BarColorTexSizeWidth"), Shader.GetGlobalFloat("_BarColorTexSizeHeight"), Shader.GetGlobalFloat("_CityTransparency")));
        // The statics outlive the test, so they are set to 4 again for the tests that run later.
        VarnGameDatas.bar_color_width = VarnGameDatas.bar_color_height = 4;
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members_and_get_the_errors()
    {
        // The table is broken on purpose, so that the first pcall below has a real error to hand
        // to the script.
        StartScripts("GameDatas.square_forward_spacing[1].spacing = '0.6'");
        // The list must match exactly: showing another member of VarnGameDatas to the scripts, or
        // hiding one, means changing it here.
        ScriptSurface.AssertExactly(Host.State, typeof(VarnGameDatas), null,
            ("GetInstance", Seen.StaticMethod), ("InitSquareData_S", Seen.StaticMethod),
            ("InitBarColorTexSize_S", Seen.StaticMethod), ("InitUnitPrefabDict_S", Seen.StaticMethod));
        // pcall turns the C# exception into false and an error value, which tostring makes
        // readable. The \1 is left for Lua to interpret, as the separator between type and path.
        object?[] r = Host.State.DoString("""
            local ok, err = pcall(VarnGameDatas.InitSquareData_S)
            local ok2, err2 = pcall(VarnGameDatas.InitUnitPrefabDict_S, "abc\1x")
            return ok, tostring(err), ok2, tostring(err2), VarnGameDatas.GetInstance() ~= nil
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("\"GameDatas.square_forward_spacing\"[1] field \"spacing\" is the string \"0.6\", not a number", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("does not start with a decimal unit type", (string)r[3]!);
        Assert.Equal(true, r[4]);
    }

    [Fact]
    public void The_troop_classes_without_listed_members_are_not_shown_to_the_scripts()
    {
        // The whole assembly is registered first, so a type missing afterwards was left out by the
        // registration itself. In typeof only types are looked up, so Common means the class here
        // and not the constant above.
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        // Shows that the registration took effect; without it the checks below would also pass on
        // an empty registry.
        Assert.True(ScriptRegistry.IsRegistered(typeof(Formation)));
        foreach (Type t in new[]
                 {
                     typeof(SquareRowInfo), typeof(SquarePositionProvider), typeof(SquareRow), typeof(TextureSheetAnimation),
                     typeof(TextureSheetAnimationArchery), typeof(TextureSheetAnimationHero), typeof(TextureSheetAnimationHeroSkill),
                     typeof(FlagmanLightHelper), typeof(UnitBase), typeof(Unit), typeof(UnitDummy), typeof(UnitShadowLod1),
                     typeof(TextureSheetAnimationImage), typeof(TextureSheetAnimationShader), typeof(SquareFlag),
                 })
            Assert.False(ScriptRegistry.IsRegistered(t), t.Name + " is registered for the scripts");
    }
}
