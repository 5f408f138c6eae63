/*
 * Drives a ScrollView through Lua and direct calls, and checks item positions, hook calls and the
 * reuse of pooled objects. MakeView builds the view and its container, runs the set-up script and
 * then one frame, which has to come before items are added so that the total includes the offset.
 * Items are laid out one after another, downwards as negative y or to the right as positive x.
 * ScrollTo moves the container and tells the view by hand; Shown and Log then reveal which items
 * gained or lost their objects and what the scripts heard.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.Widgets;

/// <summary>The pooled scroll list through a real Lua state, with its hook table and a recording resource manager.</summary>
public sealed class ScrollViewTests : WidgetFixture
{
    /// <summary>
    /// The move hooks receive a table whose sitem is the item, and the log records its index at the
    /// time of the call, so lines written after an insertion or removal show the new numbering.
    /// OnObjectCreate is called without a self argument, unlike the chat hooks.
    /// </summary>
    private const string Hooks = """
        log = {}
        chat = {
          OnItemMoveIn = function(self, t) log[#log + 1] = "in " .. t.sitem.index end,
          OnItemMoveOut = function(self, t) log[#log + 1] = "out " .. t.sitem.index end,
          OnKeyboardHightChange = function(self, t) log[#log + 1] = "kb " .. t.height end,
        }
        UIObjectManager = { UIObject = { OnObjectCreate = function(name, go) log[#log + 1] = "created " .. name .. " " .. go.Name end } }
        """;

    private ScrollView _view = null!;
    private RectTransform _container = null!;

    public ScrollViewTests()
    {
        AddTemplate("ui/chat_item", new Vector2(400f, 40f));
        StartScripts(Hooks);
    }

    /// <summary>
    /// Layout, container, offset and spacing are set before SetInitData and the first frame, since
    /// Start uses the offset. The container has length 0 along the axis at first and grows with the
    /// items.
    /// </summary>
    private ScrollView MakeView(bool vertical, float panel = 300f, float offset = 10f, float spacing = 4f, Transform? parent = null, string template = "ui/chat_item")
    {
        RectTransform own = TopLeftRect("chat", parent, vertical ? new Vector2(400f, panel) : new Vector2(panel, 400f));
        _container = TopLeftRect("content", own, vertical ? new Vector2(400f, 0f) : new Vector2(0f, 400f));
        own.GameObject.AddComponent<ScrollRect>().Content = _container;
        _view = own.GameObject.AddComponent<ScrollView>();
        _view.layoutType = vertical ? ScrollView.ScrollViewLayoutType.Vertical : ScrollView.ScrollViewLayoutType.Horizontal;
        _view.listContainer = _container;
        _view.offset = offset;
        _view.spacing = spacing;
        Lua.SetGlobal("view", _view);
        Run($"view:SetInitData('{template}', chat)");
        Frames(1); // Start adds the offset to the total
        return _view;
    }

    private string[] Log() => Lua.GetTable("log")!.ToArray<string>();

    private void ClearLog()
    {
        Run("log = {}");
        Mgr.Calls.Clear();
    }

    /// <summary>
    /// Sorted by index, so that the result does not depend on the order of the records in
    /// scrollItemList.
    /// </summary>
    private int[] Shown() => _view.scrollItemList.Where(i => i.sceneObject is not null).Select(i => i.index).OrderBy(i => i).ToArray();

    /// <summary>
    /// Only the coordinate along the axis changes. The view is notified by hand, and because the
    /// argument is the same zero vector each time, what it shows must follow from the container's
    /// position.
    /// </summary>
    private void ScrollTo(float c)
    {
        Vector2 p = _container.AnchoredPosition;
        if (_view.isVertical) p.y = c;
        else p.x = c;
        _container.AnchoredPosition = p;
        _view.OnValueChanged(Vector2.zero);
    }

    /// <summary>
    /// AddItem puts a spacing before each item, the first included: item a starts at 10 + 4 = 14
    /// and ends at 64, item b starts at 68 and ends at 98. The total of 102 is that used length
    /// plus one more spacing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_worked_example_places_the_items_and_sizes_the_content(bool vertical)
    {
        MakeView(vertical, offset: 10f, spacing: 4f);
        Assert.Equal(10f, _view.m_totalItemHeight);
        Run("a = view:AddItem(50, 'a'); b = view:AddItem(30, 'b')");
        ScrollView.ScrollItem a = _view.scrollItemList[0], b = _view.scrollItemList[1];
        Assert.Equal(vertical ? new Vector3(0f, -14f, 0f) : new Vector3(14f, 0f, 0f), a.position);
        Assert.Equal(vertical ? new Vector3(0f, -68f, 0f) : new Vector3(68f, 0f, 0f), b.position);
        Assert.Equal(vertical ? -98f : 98f, _view.m_curItemUsedY);
        Assert.Equal(102f, _view.m_totalItemHeight);
        Assert.Equal(102f, _view.GetContainerHeight());
        Assert.Equal(new[] { 0, 1 }, new[] { a.index, b.index });
        Assert.Equal(2, _view.ItemTotalNum);
        // Both are in view: one pooled object each, created, announced and placed.
        Assert.Equal(new[] { "created ui/chat_item ui/chat_item(Clone)", "in 0", "created ui/chat_item ui/chat_item(Clone)", "in 1" }, Log());
        Assert.Equal(vertical ? new Vector2(0f, -68f) : new Vector2(68f, 0f), b.sceneObject!.itemObject!.AnchoredPosition);
        Assert.Equal("ui/chat_item(Clone)", Lua.DoString("return b:GetSceneObject().Name")[0]);
        Assert.Same(b, _view.GetItemByTag("b"));
        Assert.Same(a, _view.GetItemByIndex(0));
    }

    /// <summary>
    /// Objects are parked in the view's own pool and not freed. All eight first items fall out of
    /// the window at 1000, so their objects serve eight of the twelve new ones and four more are
    /// created.
    /// </summary>
    [Fact]
    public void Objects_that_leave_go_back_to_the_pool_and_the_next_items_take_them_unchanged()
    {
        MakeView(vertical: true, panel: 300f, offset: 0f, spacing: 0f);
        for (int i = 0; i < 30; i++) _view.AddItem(50f, "m" + i);
        // Window at 0: from 150 down to -360: items 0..7 (item 7 spans -350..-400).
        Assert.Equal(Enumerable.Range(0, 8), Shown());
        int created = _view.itemObjectPool.Count;
        Assert.Equal(8, created);
        GameObject first = _view.scrollItemList[0].GetSceneObject()!;
        // The changed name survives the reuse, which shows that an object is handed on as it was
        // left. Scripts must therefore set whatever they changed again when an item moves in.
        first.Name = "marked";
        ClearLog();
        ScrollTo(1000f);
        Assert.Equal(8 + 4, _view.itemObjectPool.Count); // 12 items overlap the window (-850 to -1360), 8 objects reused
        Assert.Equal(Enumerable.Range(16, 12), Shown());
        Assert.Contains("out 0", Log());
        Assert.Contains(_view.scrollItemList.Where(i => i.sceneObject is not null), i => i.GetSceneObject()!.Name == "marked");
        Assert.Equal(0, Mgr.Count("free "));
        // Holds for the whole pool: an object is active exactly while it is marked as used.
        Assert.All(_view.itemObjectPool, o => Assert.Equal(o.bUsed, o.itemObject!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Item_objects_lie_in_the_containers_plane()
    {
        MakeView(vertical: true, offset: 0f, spacing: 0f);
        // The container lies 100 away from the origin, so an object that kept its world position
        // when parented would get a local z of -100 instead of 0.
        _container.Transform.Position = new Vector3(0f, 0f, 100f);
        for (int i = 0; i < 3; i++) _view.AddItem(50f, "");
        Assert.All(_view.itemObjectPool, o => Assert.Equal(0f, o.itemObject!.LocalPosition.z));
    }

    /// <summary>
    /// Item 0 ends at -50 and the view at 1200 is far past it, so without the flag it would give up
    /// its object and trigger OnItemMoveOut. With the flag the objects accumulate, one for each
    /// item that has been shown.
    /// </summary>
    [Fact]
    public void With_dontNeedPool_items_far_out_of_view_keep_their_objects_and_hear_no_move_out()
    {
        MakeView(vertical: true, offset: 0f, spacing: 0f);
        _view.dontNeedPool = true;
        for (int i = 0; i < 30; i++) _view.AddItem(50f, "");
        ClearLog();
        ScrollTo(1200f);
        Assert.DoesNotContain(Log(), l => l.StartsWith("out", StringComparison.Ordinal));
        Assert.NotNull(_view.scrollItemList[0].sceneObject);
    }

    /// <summary>
    /// Visibility has to take both ends of an item into account. Judged by its top edge alone, the
    /// 800 long item would vanish while it still fills the panel.
    /// </summary>
    [Fact]
    public void An_item_taller_than_half_the_panel_keeps_its_object_while_its_body_fills_the_view()
    {
        MakeView(vertical: true, panel: 300f, offset: 0f, spacing: 0f);
        _view.AddItem(800f, "long");
        _view.AddItem(50f, "short");
        // The long item's top is 400 above the view (beyond the half panel of slack) but it still covers the whole view.
        ScrollTo(400f);
        Assert.NotNull(_view.scrollItemList[0].sceneObject);
        ScrollTo(955f); // its bottom (-800) lies 155 above the view's top: beyond the window's 150
        Assert.Null(_view.scrollItemList[0].sceneObject);
    }

    /// <summary>
    /// Traced: 150 pixels are 150 world units under this camera, and the parent's scale of 0.5
    /// makes them 300 local units, so the panel shrinks from 600 to 300. The content is 30 * 50 =
    /// 1500 long, so the container goes to 1500 - 300 = 1200 to keep the last item visible.
    /// </summary>
    [Fact]
    public void A_keyboard_rising_and_falling_resizes_the_view_and_restores_it_exactly_with_two_hook_calls()
    {
        // The keyboard code depends on this scene object: without one named "Canvas" it raises an
        // error, as the next test shows. The camera below it gives the scale between pixels and
        // world units.
        var canvas = new GameObject("Canvas");
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(canvas.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 360f; // one world unit per pixel
        var holder = new GameObject("holder");
        holder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); // the widget's parent: 2 units per world unit
        MakeView(vertical: true, panel: 600f, offset: 0f, spacing: 0f, parent: holder.Transform);
        for (int i = 0; i < 30; i++) _view.AddItem(50f, "");
        Vector2 size = _view.RectTransform.SizeDelta;
        ClearLog();
        Run("view:UpdateKeyboradHeight(150)");
        Assert.Equal(300f, _view.RectTransform.SizeDelta.y, 3);
        Assert.Equal(300f, _view.m_keyboardHeight, 3);
        // The newest item sits on the shrunk view's bottom edge.
        Assert.Equal(-300f, _view.m_viewRect.y, 3);
        Assert.Equal(1200f, _container.AnchoredPosition.y, 3);
        Run("view:UpdateKeyboradHeight(0)");
        Assert.Equal(size, _view.RectTransform.SizeDelta);
        Assert.Equal(0f, _view.m_keyboardHeight);
        var kb = Log().Where(l => l.StartsWith("kb", StringComparison.Ordinal)).Select(l => double.Parse(l[3..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, kb.Length);
        Assert.Equal(300.0, kb[0], 3);
        // The hook receives the change in height, not the height itself: 300 when the keyboard
        // rises and exactly -300 when it falls, so a script that adds up the values returns to 0.
        Assert.Equal(-kb[0], kb[1]);
    }

    [Fact]
    public void Without_the_canvas_camera_the_keyboard_call_raises_a_clear_error()
    {
        MakeView(vertical: true);
        var e = Assert.ThrowsAny<LuaException>(() => Run("view:UpdateKeyboradHeight(100)"));
        Assert.Contains("\"Canvas\"", e.Message);
    }

    /// <summary>
    /// Each item takes 40 + 10 = 50, so a removal moves the later items up by 50 and brings the
    /// used end from -1000 to -950. Indices are closed up as well: the former item 16 becomes 15.
    /// </summary>
    [Fact]
    public void Removing_a_shown_item_calls_its_move_out_an_unshown_one_calls_nothing_and_the_later_ones_move_back()
    {
        MakeView(vertical: true, panel: 300f, offset: 0f, spacing: 10f);
        for (int i = 0; i < 20; i++) _view.AddItem(40f, "t" + i);
        ScrollView.ScrollItem shown = _view.scrollItemList[1], hidden = _view.scrollItemList[15], after = _view.scrollItemList[16];
        Vector3 afterPos = after.position;
        ClearLog();
        Lua.SetGlobal("hidden", hidden);
        Run("view:RemoveItem(hidden)");
        Assert.DoesNotContain(Log(), l => l.StartsWith("out", StringComparison.Ordinal));
        Assert.Equal(afterPos + new Vector3(0f, 50f, 0f), after.position);
        Assert.Equal(15, after.index);
        Assert.Equal(19, _view.ItemTotalNum);
        Assert.Equal(-1000f + 50f, _view.m_curItemUsedY);

        ClearLog();
        Lua.SetGlobal("shown", shown);
        Run("view:RemoveItem(shown)");
        // The hook still sees the old index 1, so it runs before the later items are renumbered.
        // Lines from re-placed items may follow, hence the look at the first line alone.
        Assert.Equal("out 1", Log()[0]);
        Assert.Equal(18, _view.ItemTotalNum);
        Assert.Equal(18, _view.scrollItemList.Count);
        Assert.Equal(Enumerable.Range(0, 18), _view.scrollItemList.Select(i => i.index).OrderBy(i => i));
    }

    [Fact]
    public void Removing_an_item_twice_or_another_lists_item_changes_nothing()
    {
        MakeView(vertical: true, offset: 0f, spacing: 0f);
        for (int i = 0; i < 5; i++) _view.AddItem(40f, "");
        ScrollView.ScrollItem second = _view.scrollItemList[1];
        _view.RemoveItem(second);
        var positions = _view.scrollItemList.Select(i => (i.index, i.position)).ToArray();
        float used = _view.m_curItemUsedY, total = _view.m_totalItemHeight;
        _view.RemoveItem(second);
        // This foreign item has the index and height of a real one. It must be recognised as not
        // belonging to the list, since a removal that trusted the index would drop item 0.
        _view.RemoveItem(new ScrollView.ScrollItem { index = 0, height = 40f });
        _view.RemoveItem(null);
        Assert.Equal(positions, _view.scrollItemList.Select(i => (i.index, i.position)));
        Assert.Equal(4, _view.ItemTotalNum);
        Assert.Equal(used, _view.m_curItemUsedY);
        Assert.Equal(total, _view.m_totalItemHeight);
    }

    /// <summary>
    /// InsertItem takes no height and uses itemHeight. Items sit 20 + 5 = 25 apart and start at the
    /// offset itself, with no spacing before the first: -10, -35, -60, -85. The last two are the
    /// former items 1 and 2, so their move-in hook runs again under the new indices 2 and 3.
    /// </summary>
    [Fact]
    public void Inserting_at_a_fixed_height_shifts_the_later_items_and_refreshes_them()
    {
        MakeView(vertical: true, offset: 10f, spacing: 5f);
        _view.itemHeight = 20f;
        for (int i = 0; i < 3; i++) Assert.NotNull(_view.InsertItem(i, "f" + i));
        ClearLog();
        Run("ins = view:InsertItem(1, 'new')");
        Assert.Equal(new[] { -10f, -35f, -60f, -85f }, new[] { 0, 1, 2, 3 }.Select(i => _view.GetItemByIndex(i)!.position.y));
        Assert.Equal("new", _view.GetItemByIndex(1)!.tag);
        Assert.Equal(10f + 4 * 25f, _view.GetContainerHeight());
        // The moved items were shown: re-placed and told again.
        Assert.Equal(new[] { "in 2", "in 3", "created ui/chat_item ui/chat_item(Clone)", "in 1" }.OrderBy(s => s), Log().OrderBy(s => s));
    }

    /// <summary>
    /// With three items the valid positions are 0 to 3: an index equal to the count appends, as the
    /// loop that fills the view does. Outside that range the call returns nil to Lua and raises
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(5, "Insert item failed! Index more than the ItemTotalNum.")]
    [InlineData(-1, "Insert item failed! Index less than 0.")]
    public void Inserting_past_the_end_or_before_the_start_writes_a_warning_and_changes_nothing(int index, string warning)
    {
        MakeView(vertical: true);
        _view.itemHeight = 20f;
        for (int i = 0; i < 3; i++) _view.InsertItem(i, "");
        var before = _view.scrollItemList.Select(i => (i.index, i.position)).ToArray();
        Assert.Null(Lua.DoString($"return view:InsertItem({index}, 'x')")[0]);
        Assert.Contains(warning, Lines);
        Assert.Equal(before, _view.scrollItemList.Select(i => (i.index, i.position)));
        Assert.Equal(3, _view.ItemTotalNum);
    }

    /// <summary>
    /// The last item starts at -950, out of reach of the window at position 0, so the first call
    /// does nothing. After scrolling to 800 it has an object, and its removal brings the used end
    /// from -1000 back to -950.
    /// </summary>
    [Fact]
    public void Removing_from_behind_takes_the_last_item_only_while_it_is_shown()
    {
        MakeView(vertical: true, panel: 300f, offset: 0f, spacing: 0f);
        for (int i = 0; i < 20; i++) _view.AddItem(50f, "");
        _view.RemoveItemFromBehind(); // the last is far below the view: nothing
        Assert.Equal(20, _view.ItemTotalNum);
        ScrollTo(800f);
        ClearLog();
        _view.RemoveItemFromBehind();
        Assert.Equal(19, _view.ItemTotalNum);
        Assert.Equal(new[] { "out 19" }, Log());
        Assert.Equal(-950f, _view.m_curItemUsedY);
    }

    /// <summary>
    /// Index -1 means the last item. The call does nothing while the content is shorter than the
    /// panel, here 150 against 300, or when no item has the index.
    /// </summary>
    [Fact]
    public void Locating_an_item_puts_its_far_edge_on_the_views_far_edge_on_both_axes()
    {
        MakeView(vertical: true, panel: 300f, offset: 0f, spacing: 0f);
        for (int i = 0; i < 3; i++) _view.AddItem(50f, "");
        _view.LocateItemPosition(-1); // shorter than the panel: nothing
        Assert.Equal(0f, _container.AnchoredPosition.y);
        for (int i = 0; i < 10; i++) _view.AddItem(50f, "");
        _view.LocateItemPosition(-1);
        Assert.Equal(650f - 300f, _container.AnchoredPosition.y); // the bottom (-650) on the view's bottom (-300)
        Assert.Contains(Lines, l => l.StartsWith("movelen = ", StringComparison.Ordinal));
        _view.LocateItemPosition(99); // no such item: dropped
        Assert.Equal(350f, _container.AnchoredPosition.y);
        EngineObject.DestroyImmediate(_view.GameObject);

        MakeView(vertical: false, panel: 300f, offset: 0f, spacing: 0f);
        for (int i = 0; i < 13; i++) _view.AddItem(50f, "");
        // The result is positive, which leaves a gap of 50 before the first item: the call aligns
        // the far edge and does not hold the container at 0.
        _view.LocateItemPosition(4);
        // The right edge of item 4 (250) on the view's right edge (300): the container at 300 - 200 - 50.
        Assert.Equal(50f, _container.AnchoredPosition.x);
        _view.LocateItemPosition(-1);
        Assert.Equal(300f - 600f - 50f, _container.AnchoredPosition.x);
        Assert.Contains(12, Shown());
    }

    /// <summary>
    /// With false the objects stay in the pool, inactive and ready for the next items; with true
    /// they go back to the resource manager. The total returns to the offset of 6 and not to 0, so
    /// the next item starts at 6 + 4 = 10 as in a new view.
    /// </summary>
    [Fact]
    public void Clear_hides_everything_without_hooks_and_completed_gives_the_pool_back()
    {
        MakeView(vertical: true, offset: 6f);
        for (int i = 0; i < 4; i++) _view.AddItem(40f, "");
        ScrollTo(30f);
        ClearLog();
        _view.Clear(false);
        Assert.Empty(Log());
        Assert.Empty(_view.scrollItemList);
        Assert.Equal(4, _view.itemObjectPool.Count);
        Assert.All(_view.itemObjectPool, o => Assert.False(o.bUsed || o.itemObject!.GameObject.ActiveSelf));
        Assert.Equal(0, _view.ItemTotalNum);
        Assert.Equal(0f, _view.m_curItemUsedY);
        Assert.Equal(6f, _view.m_totalItemHeight);
        Assert.Equal(0f, _container.AnchoredPosition.y);
        _view.AddItem(40f, "");
        Assert.Equal(4, _view.itemObjectPool.Count); // reused
        Assert.Equal(-6f - 4f, _view.scrollItemList[0].position.y);
        _view.Clear(true);
        Assert.Empty(_view.itemObjectPool);
        Assert.Equal(4, Mgr.Count("free "));
    }

    /// <summary>
    /// A missing template must not stop the item from being recorded. It takes its place in the
    /// list without an object, and nothing enters the pool.
    /// </summary>
    [Fact]
    public void A_template_that_does_not_load_leaves_the_items_without_objects()
    {
        MakeView(vertical: true, template: "ui/missing");
        Assert.Null(_view.GetTemplateObject());
        _view.AddItem(40f, "");
        Assert.Null(_view.scrollItemList[0].sceneObject);
        Assert.Empty(_view.itemObjectPool);
    }

    [Fact]
    public void An_animated_scroll_moves_the_container_unclamped_and_a_drag_start_stops_it()
    {
        MakeView(vertical: true);
        // Five items are far shorter than 5000, so a scroll rect with limits could pull the
        // container back and hide where the animation ended.
        _view.GetComponent<ScrollRect>()!.Movement = ScrollRect.MovementType.Unrestricted;
        for (int i = 0; i < 5; i++) _view.AddItem(40f, "");
        Run("view:ScrollToPos(5000)");
        Frames(12, 0.02);
        Assert.False(_view.autoScroll);
        Assert.Equal(5000f, _container.AnchoredPosition.y);
        Run("view:ScrollToPos(0)");
        // Two short frames leave the scroll under way, so the range check at the end proves that
        // the container had left 5000 and was stopped before it reached 0. The drag start has to
        // cope with nil for its event.
        Frames(2, 0.02);
        Run("view:OnBeginDrag(nil)");
        Assert.False(_view.autoScroll);
        Assert.InRange(_container.AnchoredPosition.y, 1f, 4999f);
    }

    [Fact]
    public void Sizes_and_force_refresh()
    {
        MakeView(vertical: true, panel: 300f);
        Assert.Equal(300f, _view.GetPanelHeight());
        _view.SetContainerHeight(777f);
        Assert.Equal(777f, _view.GetContainerHeight());
        // The argument does not affect the result, which is the container's height again. The
        // conversion accepts whichever numeric type Lua hands back.
        Assert.Equal(777f, Convert.ToSingle(Lua.DoString("return view:GetContainerHeight1(5)")[0]));
        Assert.Equal(40f, _view.GetItemHeight((RectTransform)ResourceMgr.GetInstance().Instantiate("ui/chat_item")!.Transform));
        _view.AddItem(40f, "");
        _view.AddItem(40f, "");
        ClearLog();
        Run("view:ForceRefresh()");
        Assert.Equal(new[] { "in 0", "in 1" }, Log());
        // The refresh mark on an item must be cleared once it has been served, or the item would
        // be announced again on later updates.
        Assert.All(_view.scrollItemList, i => Assert.False(i.bForceRefresh));
    }
}
