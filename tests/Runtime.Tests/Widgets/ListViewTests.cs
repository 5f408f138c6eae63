/*
 * Drives a ListView through Lua chunks and checks entry extents, the order of hook calls and the
 * objects a recording resource manager hands out and takes back. The constructor registers two
 * templates and starts the scripts; MakeList then builds the list, stores it in the fields and
 * publishes it as the Lua global "list". Sizes has to run before a fill, because the size hook
 * reads hooks.sizes when asked. The hooks append to one log that grows until ClearLog. Entry
 * positions run negative down a vertical list and positive along a horizontal one; container
 * positions have the opposite sign.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.Widgets;

/// <summary>
/// The virtualised list through a real Lua state: the hooks of a script table, entry objects from a recording resource
/// manager, "UIObjectManager.UIObject.OnItemCreate" and the entries' script tables.
/// </summary>
public sealed class ListViewTests : WidgetFixture
{
    /// <summary>
    /// Entry indices start at 0 and Lua tables at 1, hence the "+ 1" in the lookups. With names
    /// left empty the prefab hook returns nil, so the entry takes the default template. The create
    /// line reads item.tag, so a log such as "create 0 t0" also proves that the tag was set before
    /// OnItemCreate ran.
    /// </summary>
    private const string Hooks = """
        log = {}
        hooks = {
          sizes = {},
          names = {},
          GetItemPrefabName = function(self, item) return self.names[item.index + 1] end,
          GetItemTag = function(self, item) return "t" .. item.index end,
          GetItemSize = function(self, item) return self.sizes[item.index + 1] end,
          OnItemEnter = function(self, item) log[#log + 1] = "enter " .. item.index end,
          OnItemLeave = function(self, item) log[#log + 1] = "leave " .. item.index end,
        }
        UIObjectManager = { UIObject = { OnItemCreate = function(item) log[#log + 1] = "create " .. item.index .. " " .. item.tag end } }
        """;

    /// <summary>
    /// Both fields are null until MakeList runs and are replaced by each further call, so a test
    /// that builds a second list must finish with the first one before that.
    /// </summary>
    private ListView _list = null!;
    private RectTransform _container = null!;

    /// <summary>
    /// The two templates differ in height, 80 against 30, so an extent in a test shows which one
    /// was used. Only entry_b is pooled, which the pool tests rely on by naming it in hooks.names.
    /// </summary>
    public ListViewTests()
    {
        AddTemplate("ui/entry_a", new Vector2(400f, 80f));
        AddTemplate("ui/entry_b", new Vector2(400f, 30f), pooled: true);
        StartScripts(Hooks);
    }

    /// <summary>A list whose view is <paramref name="view"/> long along its axis, set up from the scripts with both templates.</summary>
    private ListView MakeList(bool vertical, float view = 300f, float offset = 10f, float spacing = 5f, float cache = 0f, bool init = true)
    {
        // The view length goes along the scrolling axis and 400 across it. The container starts
        // with length 0 along the axis because the fill sets that side; its 400 across must
        // survive the fill.
        Vector2 size = vertical ? new Vector2(400f, view) : new Vector2(view, 400f);
        RectTransform own = TopLeftRect("list", null, size);
        _container = TopLeftRect("container", own, vertical ? new Vector2(400f, 0f) : new Vector2(0f, 400f));
        var scroll = own.GameObject.AddComponent<ScrollRect>();
        scroll.Content = _container;
        _list = own.GameObject.AddComponent<ListView>();
        _list.layoutType = vertical ? ListView.ListViewLayoutType.Vertical : ListView.ListViewLayoutType.Horizontal;
        _list.listContainer = _container;
        _list.offset = offset;
        _list.spacing = spacing;
        _list.cacheSize = cache;
        Lua.SetGlobal("list", _list);
        // The order of the templates matters: the last one, entry_b, becomes the default for
        // entries without a name. Tests that need another set-up, or none, pass init: false and
        // make the call themselves.
        if (init) Run("list:SetInitData(hooks, { 'ui/entry_a', 'ui/entry_b' })");
        return _list;
    }

    private void Sizes(params double[] sizes)
    {
        // Starting from an empty table drops the sizes of an earlier, longer call. The hook looks
        // up self.sizes on each call, so swapping the table takes effect at once.
        Run("hooks.sizes = {}");
        // The number becomes Lua source, so it must have a decimal point in every culture: with a
        // comma, "0,5" would assign 0 and discard the 5.
        for (int i = 0; i < sizes.Length; i++) Run($"hooks.sizes[{i + 1}] = {sizes[i].ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    private string[] Log() => Lua.GetTable("log")!.ToArray<string>();

    /// <summary>
    /// Empties both records, the Lua log and the resource manager's calls, so that later asserts
    /// see just the step under test. Replacing the global works because the hooks look up log by
    /// name each time they run.
    /// </summary>
    private void ClearLog()
    {
        Run("log = {}");
        Mgr.Calls.Clear();
    }

    /// <summary>
    /// Start and end of each record in list order, with or without an object. The values carry the
    /// axis sign, so 10 to 110 along a vertical list reads (-10, -110).
    /// </summary>
    private static (float, float)[] Extents(ListView l) => l.itemList.Select(i => (i.startPos, i.endPos)).ToArray();

    /// <summary>
    /// Indices of the entries that hold an object at the moment, in list order. An object exists
    /// for entries in the window, so this is how the tests observe visibility.
    /// </summary>
    private int[] Shown() => _list.itemList.Where(i => i.go is not null).Select(i => i.index).ToArray();

    /// <summary>
    /// Measuring creates an instance of each template and frees it again before the next. The sizes
    /// land in prefabSizeMap, and a name already there is not measured again, which is why the
    /// second set-up leaves the call record empty.
    /// </summary>
    [Fact]
    public void Set_up_measures_each_template_once_through_the_resource_manager_and_the_last_is_the_default()
    {
        MakeList(vertical: true);
        Assert.Equal(new[] { "new ui/entry_a", "free ui/entry_a(Clone)", "new ui/entry_b", "free ui/entry_b(Clone)" }, Mgr.Calls);
        Assert.Equal(80f, _list.prefabSizeMap["ui/entry_a"]);
        Assert.Equal(30f, _list.prefabSizeMap["ui/entry_b"]);
        Assert.Equal("ui/entry_b", _list.defaultPrefabName);
        Assert.Equal(300f, _list.viewSize);
        Mgr.Calls.Clear();
        Run("list:SetInitData(hooks, { 'ui/entry_a' })");
        Assert.Empty(Mgr.Calls);
        Assert.False(_list.GetComponent<ScrollRect>()!.Horizontal);
    }

    [Fact]
    public void Set_up_without_a_container_writes_its_error_line_and_goes_on()
    {
        // MakeList assigns the container, so set-up is held back here until the field has been
        // emptied. The default template asserted below shows that the call ran on after writing
        // its error.
        MakeList(vertical: true, init: false);
        _list.listContainer = null;
        Run("list:SetInitData(hooks, { 'ui/entry_a' })");
        Assert.Contains("Please set Container", Errors);
        Assert.Equal("ui/entry_a", _list.defaultPrefabName);
    }

    /// <summary>
    /// Traced: the offset puts entry 0 at 10, its size ends it at 110, the spacing of 5 starts
    /// entry 1 at 115 and its 50 end it at 165. The total is 170 because a spacing follows the last
    /// entry too: 10 + 100 + 5 + 50 + 5.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_worked_example_gives_its_extents_and_total_on_both_axes(bool vertical)
    {
        MakeList(vertical, offset: 10f, spacing: 5f);
        Sizes(100, 50);
        Run("list:FillContent(2)");
        // Vertical lists grow downwards, so the same distances come out negative there; the total
        // size stays positive on both axes.
        float s = vertical ? -1f : 1f;
        Assert.Equal(new[] { (10f * s, 110f * s), (115f * s, 165f * s) }, Extents(_list));
        Assert.Equal(170f, _list.totalSize);
        Assert.Equal(170f, vertical ? _container.SizeDelta.y : _container.SizeDelta.x);
        Assert.Equal(400f, vertical ? _container.SizeDelta.x : _container.SizeDelta.y);
        // Both fit in the 300 window: placed at their starts, scale 1, announced, entered, in order.
        Assert.Equal(new[] { "create 0 t0", "enter 0", "create 1 t1", "enter 1" }, Log());
        var rt = (RectTransform)_list.itemList[1].go!.Transform;
        Assert.Equal(vertical ? new Vector2(0f, -115f) : new Vector2(115f, 0f), rt.AnchoredPosition);
        Assert.Same(_container, rt.Parent);
        Assert.Equal("t1", _list.GetItemByTag("t1")!.tag);
    }

    /// <summary>
    /// Inserting a 40 long entry moves the later ones by 45, its size plus one spacing: the entry
    /// that began at -115 now begins at -160. The 1000 long view keeps all entries shown, so the
    /// objects' new places can be checked as well.
    /// </summary>
    [Fact]
    public void Insert_keeps_the_spacing_on_both_sides_and_removing_it_restores_everything_exactly()
    {
        MakeList(vertical: true, view: 1000f);
        Sizes(100, 50, 70);
        Run("list:FillContent(3)");
        var before = Extents(_list);
        float total = _list.totalSize;
        // The new size has to be in the table before Insert, which asks the hook for index 1. The
        // table still holds the 40 when RemoveAt runs, so getting the old extents back shows that
        // removal works from the stored sizes and does not ask the hook again.
        Run("hooks.sizes = { 100, 40, 50, 70 }");
        Run("list:Insert(1)");
        Assert.Equal(new[] { (-10f, -110f), (-115f, -155f), (-160f, -210f), (-215f, -285f) }, Extents(_list));
        Assert.Equal(new[] { 0, 1, 2, 3 }, _list.itemList.Select(i => i.index));
        Assert.Equal(total + 45f, _list.totalSize);
        Assert.Equal(-160f, ((RectTransform)_list.itemList[2].go!.Transform).AnchoredPosition.y); // re-placed
        Run("list:RemoveAt(1)");
        Assert.Equal(before, Extents(_list));
        Assert.Equal(total, _list.totalSize);
        Assert.Equal(new[] { 0, 1, 2 }, _list.itemList.Select(i => i.index));
    }

    /// <summary>
    /// With three entries the valid indices are 0 to 2. Index 3 equals the count and is tried on
    /// RemoveAt alone. Nothing may change: no extents, no hook calls, no lookup result, and no
    /// animated scroll may be left running.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void Indices_out_of_range_are_ignored(int index)
    {
        MakeList(vertical: true);
        Sizes(10, 10, 10);
        Run("list:FillContent(3)");
        var before = Extents(_list);
        ClearLog();
        Run($"list:Insert({index}); list:RemoveAt({index}); list:RemoveAt(3); list:UpdateItemSize({index}, 5); list:RefreshItem({index})");
        Run($"list:ScrollList2Idx({index}); list:ScrollList2IdxImmediate({index}); list:ScrollList2IdxCenter({index})");
        Assert.Equal(before, Extents(_list));
        Assert.Empty(Log());
        Assert.Null(_list.GetItemByIndex(index));
        Assert.False(_list.autoScroll);
    }

    /// <summary>
    /// The window includes both its ends. The entries cover 0 to -100, -100 to -150 and -150 to
    /// -200 in a view of 100. At 100 the window is -100 to -200, so entry 0 still touches it; at
    /// 100.5 it no longer does and loses its object. The cache size is 0, so nothing widens the
    /// window.
    /// </summary>
    [Fact]
    public void An_entry_only_touching_the_window_edge_is_visible_and_gets_an_object()
    {
        MakeList(vertical: true, view: 100f, offset: 0f, spacing: 0f);
        Sizes(100, 50, 50);
        Run("list:FillContent(3)");
        // Entry 1 starts at -100, exactly the window's end.
        Assert.Equal(new[] { 0, 1 }, Shown());
        Run("list:ShowContentAt(1)");
        Assert.Equal(new[] { 0, 1 }, Shown());
        Run("list:ShowContentAt(100)");
        Assert.Equal(new[] { 0, 1, 2 }, Shown()); // entry 0 ends at -100: the window's start
        Run("list:ShowContentAt(100.5)");
        Assert.Equal(new[] { 1, 2 }, Shown());
    }

    /// <summary>
    /// A refill gives up the objects of kept entries too, so "create" and "enter" appear again for
    /// them, but the record and its Lua table stay the same instances. State that a script stores
    /// in luaTable therefore outlives a refill, while state on the object need not.
    /// </summary>
    [Fact]
    public void A_smaller_fill_releases_the_surplus_last_first_a_larger_keeps_the_records_and_their_tables()
    {
        MakeList(vertical: true, view: 1000f);
        Sizes(10, 10, 10, 10);
        Run("list:FillContent(4)");
        // The mark is set on entry 1, which survives both the fill to 2 and the fill to 3, so
        // finding it at the end proves that its table was never rebuilt.
        Run("list:GetItemByIndex(1).luaTable.mark = 'kept'");
        ListView.ListItem first = _list.itemList[0];
        ClearLog();
        Run("list:FillContent(2)");
        // The two kept records leave and enter again; the surplus leave from the last.
        Assert.Equal(new[] { "leave 0", "leave 1", "leave 3", "leave 2", "create 0 t0", "enter 0", "create 1 t1", "enter 1" }, Log());
        Assert.Equal(2, _list.itemList.Count);
        Assert.Same(first, _list.itemList[0]);
        ClearLog();
        Run("list:FillContent(3)");
        Assert.Same(first, _list.itemList[0]);
        Assert.Equal("kept", Lua.DoString("return list:GetItemByIndex(1).luaTable.mark")[0]);
        Assert.Equal(3, _list.itemList.Count);
        Assert.Equal(3, Mgr.Count("new ")); // the two kept entries again and one new
    }

    /// <summary>
    /// The template of the entry decides the fallback: entry 0 uses entry_a and gets 80, entry 1
    /// has size 0 and both starts and ends at -80, entry 2 gets 80 again and ends at -160. The
    /// empty entry still counts as visible and receives an object.
    /// </summary>
    [Fact]
    public void Size_minus_one_takes_the_measured_template_size_and_zero_gives_an_empty_entry()
    {
        MakeList(vertical: true, view: 1000f, offset: 0f, spacing: 0f);
        Run("hooks.names = { 'ui/entry_a', 'ui/entry_b', 'ui/entry_a' }");
        Sizes(-1, 0, -1);
        Run("list:FillContent(3)");
        Assert.Equal(new[] { (0f, -80f), (-80f, -80f), (-80f, -160f) }, Extents(_list));
        Assert.Equal(new[] { 0, 1, 2 }, Shown());
        // No size at all also falls back; no name falls back to the default template.
        Run("hooks.GetItemSize = nil; hooks.GetItemPrefabName = nil");
        Run("list:FillContent(2)");
        Assert.Equal(new[] { (0f, -30f), (-30f, -60f) }, Extents(_list));
        Assert.Equal("ui/entry_b", _list.itemList[0].prefabName);
    }

    /// <summary>
    /// Errors raised while the list fills have to reach the Lua caller, and each must name the
    /// template or hook at fault so that a script author can find it.
    /// </summary>
    [Fact]
    public void A_template_never_measured_without_a_size_and_hook_results_of_the_wrong_kind_raise_to_the_caller()
    {
        // The template can be loaded but is not in the list given to SetInitData, so it has no
        // measured size. With the size hook gone as well, there is nothing left to take a size
        // from.
        AddTemplate("ui/unmeasured", new Vector2(400f, 20f));
        MakeList(vertical: true);
        Run("hooks.names = { 'ui/unmeasured' }; hooks.GetItemSize = nil");
        var e = Assert.ThrowsAny<LuaException>(() => Run("list:FillContent(1)"));
        Assert.Contains("ui/unmeasured", e.Message);
        Assert.Contains("never measured", e.Message);

        // Clearing names brings back the measured default template, so that the string result is
        // the sole cause of the error. The rounds below likewise remove the previous bad hook
        // before they install the next.
        Run("hooks.names = {}; hooks.GetItemSize = function() return 'big' end");
        e = Assert.ThrowsAny<LuaException>(() => Run("list:FillContent(1)"));
        Assert.Contains("GetItemSize", e.Message);
        Assert.Contains("not a number", e.Message);

        Run("hooks.GetItemSize = nil; hooks.GetItemTag = function() return 7 end");
        e = Assert.ThrowsAny<LuaException>(() => Run("list:FillContent(1)"));
        Assert.Contains("GetItemTag", e.Message);
        Run("hooks.GetItemTag = nil; hooks.GetItemPrefabName = function() return {} end");
        e = Assert.ThrowsAny<LuaException>(() => Run("list:FillContent(1)"));
        Assert.Contains("GetItemPrefabName", e.Message);
    }

    /// <summary>
    /// The cached asset is a text, not a scene object. A size of 10 is supplied so that the fill
    /// gets past sizing and fails when it creates the object. The record is already in the list by
    /// then, and its go must stay null.
    /// </summary>
    [Fact]
    public void A_template_that_gives_no_scene_object_raises_and_the_entry_keeps_none()
    {
        MakeList(vertical: true);
        ResourceMgr.Cache("ui/not_an_object", new TextAsset("x") { Name = "ui/not_an_object" });
        Run("hooks.names = { 'ui/not_an_object' }; hooks.sizes = { 10 }");
        Assert.ThrowsAny<LuaException>(() => Run("list:FillContent(1)"));
        Assert.Null(_list.itemList[0].go);
    }

    /// <summary>
    /// Ten entries of 100 in a view of 300 leave positions 0 to 700. Entry 2 starts at 200, which
    /// is in range; entry 9 starts at 900 and is held at 1000 - 300 = 700.
    /// </summary>
    [Fact]
    public void Immediate_scrolls_clamp_to_the_content_and_a_list_shorter_than_its_view_stays_at_0()
    {
        MakeList(vertical: true, view: 300f, offset: 0f, spacing: 0f);
        Sizes(Enumerable.Repeat(100.0, 10).ToArray());
        Run("list:FillContent(10)");
        Run("list:ScrollList2IdxImmediate(2)");
        Assert.Equal(200f, _list.GetContainerPos());
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown()); // 1 and 5 touch the window's edges
        Run("list:ScrollList2IdxImmediate(9)");
        Assert.Equal(700f, _list.GetContainerPos()); // 1000 - 300
        Assert.Equal(700f, _list.containerLastPos);

        Sizes(50, 50);
        // The position is reset before the shorter fill. The content is then 100 long in a view of
        // 300, so there is no room to scroll and entry 1, which starts at 50, still gives 0.
        Run("list:ClearPostion(); list:FillContent(2); list:ScrollList2IdxImmediate(1)");
        Assert.Equal(0f, _list.GetContainerPos());
    }

    /// <summary>
    /// A horizontal container moves left to show later entries, so the range is -700 to 0. Entry 3
    /// gives -300; entry 9 would give -900 and is held at 300 - 1000 = -700. The window is then 700
    /// to 1000, which entry 6 just touches.
    /// </summary>
    [Fact]
    public void Horizontal_immediate_scrolls_clamp_between_the_view_less_the_content_and_0()
    {
        MakeList(vertical: false, view: 300f, offset: 0f, spacing: 0f);
        Sizes(Enumerable.Repeat(100.0, 10).ToArray());
        Run("list:FillContent(10)");
        Run("list:ScrollList2IdxImmediate(3)");
        Assert.Equal(-300f, _list.GetContainerPos());
        Run("list:ScrollList2IdxImmediate(9)");
        Assert.Equal(-700f, _list.GetContainerPos());
        Assert.Equal(new[] { 6, 7, 8, 9 }, Shown()); // 6 ends on the window's start
    }

    /// <summary>
    /// An animated scroll can end in two ways: its time runs out at the destination, or the clamp
    /// stops it at the end of the content. In both cases autoScroll must drop, or the list would go
    /// on moving itself.
    /// </summary>
    [Fact]
    public void An_animated_scroll_runs_for_its_time_and_stops_at_the_clamped_end_not_the_destination()
    {
        MakeList(vertical: true, view: 300f, offset: 0f, spacing: 0f);
        Sizes(Enumerable.Repeat(100.0, 10).ToArray());
        Run("list:FillContent(10)");
        Run("list:ScrollList2Idx(4)");
        Assert.True(_list.autoScroll);
        // Entry 4 starts at 400. The first value is the speed that covers this distance in the
        // time: 400 / 0.2 = 2000 per second.
        Assert.Equal(new Vector4(2000f, 0.2f, 400f, 0f), _list.autoScrollParam);
        Frames(6, 0.05); // 0.2 s and a step with nothing left
        Assert.False(_list.autoScroll);
        Assert.Equal(400f, _list.GetContainerPos(), 3);
        Assert.Contains(4, Shown());

        // The destination 5000 lies far beyond the last valid position, 700. The scroll must give
        // up there instead of staying active for a place it cannot reach.
        Run("list:ScrollToPos(5000)");
        Frames(2, 0.05);
        Assert.False(_list.autoScroll); // stopped by the clamp on its way
        Assert.Equal(700f, _list.GetContainerPos());

        // Shorter than the view: the scroll ends at 0.
        Sizes(50, 50);
        Run("list:ClearPostion(); list:FillContent(2); list:ScrollList2Idx(1)");
        Frames(10, 0.05);
        Assert.Equal(0f, _list.GetContainerPos());
    }

    [Fact]
    public void A_drag_start_stops_an_animated_scroll()
    {
        MakeList(vertical: true);
        Sizes(Enumerable.Repeat(100.0, 10).ToArray());
        Run("list:FillContent(10); list:ScrollToPos(300)");
        // No frame passes between the start of the scroll and the drag, so the scroll has had no
        // time to finish by itself. The movement of 5 runs along the list's own axis.
        _list.OnBeginDrag(new PointerEventData(UIBuilder.CreateEventSystem()) { Delta = new Vector2(0f, 5f) });
        Assert.False(_list.autoScroll);
    }

    /// <summary>
    /// In the notes s is the entry's start, a its size, V the view of 300 and C the content of
    /// 1000. Centring puts the entry's middle on the view's middle: entry 5 has its middle at 550,
    /// less 150 gives 400. Entry 0 would need a negative position and entry 9 one past the end, so
    /// these two take the limits 0 and 700. Horizontal lists give the same distances negated.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0f)]       // near the start: 0
    [InlineData(true, 5, 400f)]     // s = 500, a = 100: 500 + 50 - 150
    [InlineData(true, 9, 700f)]     // s = 900 > C - V/2 = 850: C - V
    [InlineData(false, 0, 0f)]
    [InlineData(false, 5, -400f)]   // V/2 - s - a/2
    [InlineData(false, 9, -700f)]   // V - C
    public void Centred_scrolls_follow_the_rule_on_both_axes(bool vertical, int index, float expected)
    {
        MakeList(vertical, view: 300f, offset: 0f, spacing: 0f);
        Sizes(Enumerable.Repeat(100.0, 10).ToArray());
        Run("list:FillContent(10)");
        Run($"list:ScrollList2IdxCenter({index})");
        Assert.Equal(expected, _list.GetContainerPos(), 3);
        Assert.Contains(index, Shown());
    }

    /// <summary>
    /// All three entries are in view at position 50, so three objects come back. Clear skips
    /// OnItemLeave, so a script cannot count on that hook for cleaning up. The measured sizes go,
    /// while the default template name and the script table stay.
    /// </summary>
    [Fact]
    public void Clear_gives_every_object_back_without_the_leave_hook_and_forgets_sizes_and_position()
    {
        MakeList(vertical: true);
        Sizes(100, 100, 100);
        Run("list:FillContent(3); list:ShowContentAt(50)");
        ClearLog();
        Run("list:Clear()");
        Assert.Empty(Log());
        Assert.Equal(3, Mgr.Count("free "));
        Assert.Empty(_list.itemList);
        Assert.Empty(_list.prefabSizeMap);
        Assert.Equal(0f, _list.totalSize);
        Assert.Equal(0f, _list.containerLastPos);
        Assert.Equal(0f, _container.SizeDelta.y);
        Assert.Equal("ui/entry_b", _list.defaultPrefabName);
        Assert.NotNull(_list.m_luaTab);
    }

    /// <summary>
    /// Entry 0 is still a child of the container and dies with the list, so it is not handed to the
    /// resource manager. Entry 1 was moved out of the hierarchy and would outlive the list, so the
    /// list has to free it itself.
    /// </summary>
    [Fact]
    public void Destroying_the_list_gives_back_the_entry_objects_it_does_not_take_with_it()
    {
        MakeList(vertical: true);
        Sizes(100, 100);
        Run("list:FillContent(2)");
        GameObject moved = _list.itemList[1].go!;
        moved.Transform.SetParent(null, true); // a script took this one elsewhere
        Mgr.Calls.Clear();
        EngineObject.DestroyImmediate(_list.GameObject);
        Assert.Equal(new[] { "free " + moved.Name }, Mgr.Calls);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// SetInitData with nulls measures nothing, so the size and the default name are put in by
    /// hand. The calls go straight from C#, because the script host is removed before the fill. The
    /// extents come from 10 + 80 = 90, then 95 + 80 = 175.
    /// </summary>
    [Fact]
    public void A_list_without_hooks_or_script_host_uses_defaults_and_calls_nothing()
    {
        MakeList(vertical: true, init: false);
        _list.SetInitData(null, null);
        _list.prefabSizeMap["ui/entry_a"] = 80f;
        _list.defaultPrefabName = "ui/entry_a";
        GameRoot.luaSvr = null;
        _list.FillContent(2);
        Assert.Equal(new[] { (-10f, -90f), (-95f, -175f) }, Extents(_list));
        Assert.Equal(2, _list.itemList.Count(i => i.go is not null));
        _list.Clear();
        Assert.Empty(_list.itemList);
    }

    /// <summary>
    /// Shrinking entry 0 from 100 to 40 pulls the later ones up by 60 and the total down to 240.
    /// The size set this way lasts: hooks.sizes still says 100 for entry 0, yet refreshing entry 1
    /// leaves it at 40, so a refresh asks for the size of its own entry and no other.
    /// </summary>
    [Fact]
    public void Update_item_size_and_refresh_move_the_later_entries()
    {
        MakeList(vertical: true, view: 1000f, offset: 0f, spacing: 0f);
        Sizes(100, 100, 100);
        Run("list:FillContent(3)");
        Run("list:UpdateItemSize(0, 40)");
        Assert.Equal(new[] { (0f, -40f), (-40f, -140f), (-140f, -240f) }, Extents(_list));
        Assert.Equal(240f, _list.totalSize);
        ClearLog();
        // sizes[2] belongs to entry 1, as the Lua table starts at 1. Entry 1 shrinks from 100 to
        // 10, and entry 2 has to follow it from -140 to -50.
        Run("hooks.sizes[2] = 10; list:RefreshItem(1)");
        Assert.Equal(new[] { "enter 1" }, Log()); // entered again (forced), no new object
        Assert.Equal(new[] { (0f, -40f), (-40f, -50f), (-50f, -150f) }, Extents(_list));
        Assert.Equal(-50f, ((RectTransform)_list.itemList[2].go!.Transform).AnchoredPosition.y);
        ClearLog();
        Run("list:ForceRefresh()");
        Assert.Equal(new[] { "enter 0", "enter 1", "enter 2" }, Log());
    }

    /// <summary>
    /// An object that kept its world position when it was put under the container would end up with
    /// a local z of -100 here, off the plane of the canvas. The container is moved before the fill,
    /// and the scroll to 250 makes the list place further entries.
    /// </summary>
    [Fact]
    public void Entry_objects_lie_in_the_containers_plane_wherever_the_pool_kept_them()
    {
        MakeList(vertical: true, view: 100f, offset: 0f, spacing: 0f);
        _container.Transform.Position = new Vector3(5f, 7f, 100f); // a canvas plane away from the origin
        Run("hooks.names = { 'ui/entry_b', 'ui/entry_b', 'ui/entry_b', 'ui/entry_b' }");
        Sizes(100, 100, 100, 100);
        Run("list:FillContent(4); list:ShowContentAt(250)");
        foreach (var item in _list.itemList.Where(i => i.go is not null))
            Assert.Equal(0f, item.go!.Transform.LocalPosition.z);
    }

    /// <summary>
    /// With a view of 100 the first window shows entries 0 and 1. At 300 it covers -300 to -400, so
    /// both lose their objects and entries 2, 3 and 4 need one.
    /// </summary>
    [Fact]
    public void A_pooled_template_goes_back_to_its_pool_and_comes_out_again()
    {
        MakeList(vertical: true, view: 100f, offset: 0f, spacing: 0f);
        Run("hooks.names = { 'ui/entry_b', 'ui/entry_b', 'ui/entry_b', 'ui/entry_b', 'ui/entry_b', 'ui/entry_b' }");
        Sizes(100, 100, 100, 100, 100, 100);
        Run("list:FillContent(6)");
        GameObject first = _list.itemList[0].go!;
        Run("list:ShowContentAt(300)");
        Assert.Null(_list.itemList[0].go);
        // Entry 3 fills the window, so its object is the one compared; entry 2 is consulted only
        // if entry 3 has none.
        Assert.Same(first, _list.itemList[3].go ?? _list.itemList[2].go); // the parked instance is taken again
    }

    /// <summary>
    /// The data gives the vertical movement before the horizontal one. The list keeps a drag only
    /// when the movement along its axis is strictly larger than the one across: 10 against 2 stays,
    /// 5 against 5 goes to the outer rect.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 2f, false)]   // along a vertical list: its own
    [InlineData(true, 2f, 10f, true)]    // across it: the outer rect's
    [InlineData(true, 5f, 5f, true)]     // a diagonal goes to the outer rect
    [InlineData(false, 2f, 10f, false)]
    [InlineData(false, 10f, 2f, true)]
    [InlineData(false, 5f, 5f, true)]
    public void The_drag_relay_hands_drags_across_the_list_to_the_outer_scroll_rect(bool vertical, float dy, float dx, bool outer)
    {
        MakeList(vertical);
        RectTransform outerRect = TopLeftRect("outer", null, new Vector2(800f, 800f));
        RectTransform outerContent = TopLeftRect("outer content", outerRect, new Vector2(2000f, 2000f));
        var outerScroll = outerRect.GameObject.AddComponent<ScrollRect>();
        outerScroll.Content = outerContent;
        // Unrestricted movement lets the outer content follow the pointer freely, so that any drag
        // passed on shows as a changed position.
        outerScroll.Movement = ScrollRect.MovementType.Unrestricted;
        Lua.SetGlobal("outer", outerScroll);
        Run("list:SetParent(outer)");
        Assert.Same(outerScroll, _list.parentScrollRect);
        var es = UIBuilder.CreateEventSystem();
        var data = new PointerEventData(es) { Position = new Vector2(100f, 100f), PressPosition = new Vector2(100f, 100f), Delta = new Vector2(dx, dy) };
        _list.OnBeginDrag(data);
        Assert.Equal(outer, _list.parentScrollEnable);
        Assert.Equal(outer, outerScroll.IsDragging);
        var own = _list.GetComponent<ScrollRect>()!;
        // While the outer rect has the drag, the list's own scrolling along its axis is switched
        // off, or both would move together. The end of the drag must switch it back on, as the
        // last two asserts check.
        Assert.Equal(!outer && vertical, own.Vertical);
        data.Position = new Vector2(150f, 160f);
        _list.OnDrag(data);
        if (outer) Assert.NotEqual(Vector2.zero, outerContent.AnchoredPosition);
        _list.OnEndDrag(data);
        Assert.False(outerScroll.IsDragging);
        Assert.Equal(vertical, own.Vertical);
        Assert.Equal(!vertical, own.Horizontal);
    }

    /// <summary>
    /// Title and Other share the tag "title", and Other comes later among the children, so it takes
    /// the key. Icon is inactive and must still be found.
    /// </summary>
    [Fact]
    public void The_export_table_maps_each_tag_to_its_object_a_later_tag_winning_inactive_ones_included()
    {
        AddTemplate("ui/entry_x", new Vector2(400f, 50f), build: root =>
        {
            root.AddComponent<ListViewItemExport>();
            foreach (var (name, tag, active) in new[] { ("Title", "title", true), ("Icon", "icon", false), ("Other", "title", true) })
            {
                var child = new GameObject(name, active);
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<DataService>().Tag = tag;
            }
        });
        // Set-up is left to the next line so that entry_x is the only template given. It then
        // becomes the default, and the entry needs no name in hooks.names.
        MakeList(vertical: true, init: false);
        Run("list:SetInitData(hooks, { 'ui/entry_x' })");
        Run("hooks.sizes = { 50 }; list:FillContent(1)");
        Assert.Equal("Other", Lua.DoString("return list:GetItemByIndex(0).luaTable.export.title.Name")[0]);
        Assert.Equal("Icon", Lua.DoString("return list:GetItemByIndex(0).luaTable.export.icon.Name")[0]);
        var export = _list.itemList[0].go!.GetComponent<ListViewItemExport>()!;
        // Repeated calls return the same array, not a new one. It keeps all three tagged objects;
        // the duplicate tag collapses only in the Lua table.
        Assert.Same(export.Export(), export.Export());
        Assert.Equal(3, export.Export().Length);
    }

    /// <summary>
    /// Compares ShowContentAt with ShowContentAtEveryEntry, which serves as the reference. Both
    /// must show the same entries after each of 200 random jumps and call the hooks in the same
    /// order. Any change to the faster walk has to keep this equality.
    /// </summary>
    [Fact]
    public void The_walk_near_the_window_gives_the_same_entries_and_hook_calls_as_the_walk_over_every_entry()
    {
        var rand = new Random(20);
        foreach (bool vertical in new[] { true, false })
        {
            // The sizes are drawn once per axis, so both passes lay out identical lists. About a
            // quarter are 0, which gives neighbours with equal positions, the hard case for a walk
            // that looks for the window's edge.
            var sizes = Enumerable.Range(0, 300).Select(_ => (double)(rand.Next(4) == 0 ? 0 : rand.Next(5, 120))).ToArray();
            var logs = new List<string[]>();
            var shown = new List<int[]>();
            foreach (bool every in new[] { false, true })
            {
                MakeList(vertical, view: 300f, offset: 7f, spacing: 3f, cache: 40f);
                Sizes(sizes);
                Run("list:FillContent(300)");
                ClearLog();
                // A new generator with the same seed in each pass makes both visit the same
                // positions.
                var positions = new Random(5);
                for (int step = 0; step < 200; step++)
                {
                    float pos = (float)(positions.NextDouble() * _list.totalSize) * (vertical ? 1f : -1f);
                    if (every) _list.ShowContentAtEveryEntry(pos);
                    else _list.ShowContentAt(pos);
                    shown.Add(Shown());
                }
                logs.Add(Log());
                EngineObject.DestroyImmediate(_list.GameObject);
            }
            Assert.Equal(logs[0], logs[1]);
            // The list of results spans both passes: the first 200 come from the walk near the
            // window, the rest from the reference.
            Assert.Equal(shown.Take(200), shown.Skip(200));
        }
    }

    /// <summary>
    /// AnimationEvent passes on the text it is given, whereas AnimationMoveIn and AnimationMoveOut
    /// send the component's own Tag: "flash" arrives as it is, the other two as "banner". The three
    /// differ in their event id as well.
    /// </summary>
    [Fact]
    public void Data_service_events_reach_the_event_dispatcher_with_the_tag_and_the_object()
    {
        Run("""
            events = {}
            EventDispatcher = { DisPatchEvent = function(self, id, t) events[#events + 1] = id .. " " .. tostring(t.AnimationTag) .. " " .. t.gameObject.Name end }
            """);
        var go = new GameObject("Banner");
        var ds = go.AddComponent<DataService>();
        ds.Tag = "banner";
        ds.AnimationEvent("flash");
        ds.AnimationMoveIn();
        ds.AnimationMoveOut();
        Assert.Equal(new[] { "20001 flash Banner", "20002 banner Banner", "20003 banner Banner" }, Lua.GetTable("events")!.ToArray<string>());

        // A clip event reaches it by name.
        var clip = new AnimationClip("pulse") { WrapMode = WrapMode.Once };
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "AnimationEvent", stringParameter = "clip" });
        // This event carries no text, so the tag it delivers must again come from the component.
        // The clip plays once, so each of its two events adds a single line.
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "AnimationMoveIn" });
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip, "pulse");
        anim.Play("pulse");
        Frames(10);
        Assert.Equal(new[] { "20001 flash Banner", "20002 banner Banner", "20003 banner Banner", "20001 clip Banner", "20002 banner Banner" },
            Lua.GetTable("events")!.ToArray<string>());

        // No dispatcher: nothing. No script host: the warning line.
        Run("EventDispatcher = nil");
        ds.AnimationMoveIn();
        // A dispatcher table without the function is a separate case from no table at all; neither
        // may raise. Only a missing script host writes the warning.
        Run("EventDispatcher = {}");
        ds.AnimationMoveIn();
        GameRoot.luaSvr = null;
        ds.AnimationMoveIn();
        Assert.Contains("LuaSvr is null!", Lines);
    }

    /// <summary>
    /// The two tables are parallel: one index picks a sound and the text shown for it. An entry
    /// added to or removed from one must be matched in the other, or the display names slip against
    /// the sounds.
    /// </summary>
    [Fact]
    public void The_click_sound_tables_hold_42_texts_that_agree_from_index_9()
    {
        Assert.Equal(42, DataService.ClickSoundName.Length);
        Assert.Equal(42, DataService.ClickSoundDisplayName.Length);
        Assert.Equal("sfx_none", DataService.ClickSoundName[0]);
        Assert.Equal("无", DataService.ClickSoundDisplayName[0]);
        Assert.Equal("关闭页面", DataService.ClickSoundDisplayName[8]);
        Assert.Equal("sfx_button_click_normal", DataService.ClickSoundName[9]);
        Assert.Equal("sfx_slide_loop", DataService.ClickSoundName[41]);
        Assert.Equal(DataService.ClickSoundName[9..], DataService.ClickSoundDisplayName[9..]);
        var ds = new GameObject("d").AddComponent<DataService>();
        // The text fields start as the string "nil", not as null, so code that looks for an unset
        // field has to compare with that word.
        Assert.Equal(new[] { "nil", "nil", "nil", "nil", "nil", "nil" }, new[] { ds.Tag, ds.BindText, ds.BindData, ds.TextHandleOpt, ds.ClickEvent, ds.ActionData });
        Assert.Equal(0, ds.BindType + ds.ClickSoundIndex);
    }
}
