/*
 * Checks which member names of the UI classes Lua scripts can reach, and of what kind, against
 * hand-kept tables. The constructor starts a script host through the fixture; each test then
 * passes that Lua state, a type, mostly a live instance, and a table of name and Seen pairs to
 * ScriptSurface.AssertExactly. Types meant to stay out of the scripts' reach go to
 * ScriptSurface.AssertHidden instead and need no table. The tables are static data that the tests
 * only read, so a member added, renamed or dropped in a listed class needs the same edit here.
 */
using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.Widgets;

/// <summary>What the scripts see of the list, scroll list, input box and button classes, walked from a real Lua state.</summary>
public sealed class WidgetSurfaceTests : WidgetFixture
{
    /// <summary>
    /// The tests read Lua, and that property throws until StartScripts has set the host. xUnit
    /// builds a new instance of the class per test, so each test gets its own host, and the
    /// inherited Dispose releases it.
    /// </summary>
    public WidgetSurfaceTests() => StartScripts();

    /// <summary>
    /// The names are plain strings, so the compiler does not notice when one stops matching
    /// ListView. They have to be kept as the class spells them, ClearPostion included. The two
    /// Nested entries stand for types reached through the class; the members of ListItem have their
    /// own table.
    /// </summary>
    private static readonly (string, Seen)[] s_listView =
    [
        ("layoutType", Seen.InstanceField), ("listContainer", Seen.InstanceField), ("offset", Seen.InstanceField),
        ("spacing", Seen.InstanceField), ("cacheSize", Seen.InstanceField),
        ("SetInitData", Seen.InstanceMethod), ("SetParent", Seen.InstanceMethod), ("FillContent", Seen.InstanceMethod),
        ("Insert", Seen.InstanceMethod), ("RemoveAt", Seen.InstanceMethod), ("UpdateItemSize", Seen.InstanceMethod),
        ("RefreshItem", Seen.InstanceMethod), ("ForceRefresh", Seen.InstanceMethod), ("ShowContentAt", Seen.InstanceMethod),
        ("OnValueChanged", Seen.InstanceMethod), ("SetContainerPos", Seen.InstanceMethod), ("GetContainerPos", Seen.InstanceMethod),
        ("ClearPostion", Seen.InstanceMethod), ("Clear", Seen.InstanceMethod), ("GetItemByIndex", Seen.InstanceMethod),
        ("GetItemByTag", Seen.InstanceMethod), ("ScrollList2Idx", Seen.InstanceMethod), ("ScrollList2IdxImmediate", Seen.InstanceMethod),
        ("ScrollList2IdxCenter", Seen.InstanceMethod), ("ScrollToPos", Seen.InstanceMethod), ("OnBeginDrag", Seen.InstanceMethod),
        ("OnDrag", Seen.InstanceMethod), ("OnEndDrag", Seen.InstanceMethod), ("Update", Seen.InstanceMethod),
        ("ListViewLayoutType", Seen.Nested), ("ListItem", Seen.Nested),
    ];

    /// <summary>
    /// Kept apart from the ListView table because the item is checked as a type of its own, against
    /// its own instance.
    /// </summary>
    private static readonly (string, Seen)[] s_listItem =
    [
        ("HasSceneObject", Seen.InstanceMethod), ("ExportItem", Seen.InstanceMethod), ("OnItemCreate", Seen.InstanceMethod),
        ("go", Seen.InstanceField), ("tag", Seen.InstanceField), ("prefabName", Seen.InstanceField), ("index", Seen.InstanceField),
        ("startPos", Seen.InstanceField), ("endPos", Seen.InstanceField), ("luaTable", Seen.InstanceField),
    ];

    /// <summary>
    /// The two ClickSound name entries are expected as StaticReadOnly while the others are instance
    /// fields, so turning one of them into an ordinary field means changing its kind here as well.
    /// </summary>
    private static readonly (string, Seen)[] s_dataService =
    [
        ("Tag", Seen.InstanceField), ("BindType", Seen.InstanceField), ("BindText", Seen.InstanceField), ("BindData", Seen.InstanceField),
        ("TextHandleOpt", Seen.InstanceField), ("ClickEvent", Seen.InstanceField), ("ActionData", Seen.InstanceField),
        ("ClickSoundIndex", Seen.InstanceField), ("ClickSoundName", Seen.StaticReadOnly), ("ClickSoundDisplayName", Seen.StaticReadOnly),
    ];

    /// <summary>
    /// ScrollViewLayoutType and ScrollItem are the nested types listed. ItemObject is left out on
    /// purpose, in step with the test that asserts it hidden. GetContainerHeight and
    /// GetContainerHeight1 are two separate members, not a duplicate entry.
    /// </summary>
    private static readonly (string, Seen)[] s_scrollView =
    [
        ("layoutType", Seen.InstanceField), ("listContainer", Seen.InstanceField), ("offset", Seen.InstanceField),
        ("spacing", Seen.InstanceField), ("dontNeedPool", Seen.InstanceField), ("itemHeight", Seen.InstanceField),
        ("CurShowTopY", Seen.InstanceField), ("CurShowBottomY", Seen.InstanceField),
        ("SetInitData", Seen.InstanceMethod), ("Init", Seen.InstanceMethod), ("AddItem", Seen.InstanceMethod),
        ("InsertItem", Seen.InstanceMethod), ("RemoveItem", Seen.InstanceMethod), ("RemoveItemFromBehind", Seen.InstanceMethod),
        ("Clear", Seen.InstanceMethod), ("GetItemByIndex", Seen.InstanceMethod), ("GetItemByTag", Seen.InstanceMethod),
        ("ForceRefresh", Seen.InstanceMethod), ("LocateItemPosition", Seen.InstanceMethod), ("UpdateKeyboradHeight", Seen.InstanceMethod),
        ("ScrollToPos", Seen.InstanceMethod), ("RefreshShowRect", Seen.InstanceMethod), ("RefreshItemShow", Seen.InstanceMethod),
        ("OnValueChanged", Seen.InstanceMethod), ("OnMoveIn", Seen.InstanceMethod), ("OnMoveOut", Seen.InstanceMethod),
        ("GetUnusedItemObject", Seen.InstanceMethod), ("CreateItemObject", Seen.InstanceMethod), ("GetTemplateObject", Seen.InstanceMethod),
        ("GetItemHeight", Seen.InstanceMethod), ("SetContainerHeight", Seen.InstanceMethod), ("GetContainerHeight", Seen.InstanceMethod),
        ("GetContainerHeight1", Seen.InstanceMethod), ("GetPanelHeight", Seen.InstanceMethod), ("OnBeginDrag", Seen.InstanceMethod),
        ("OnPointerDown", Seen.InstanceMethod), ("OnPointerUp", Seen.InstanceMethod), ("Update", Seen.InstanceMethod),
        ("ScrollViewLayoutType", Seen.Nested), ("ScrollItem", Seen.Nested),
    ];

    /// <summary>
    /// Not interchangeable with the ListItem table: an item here has position and height where a
    /// ListItem has startPos and endPos.
    /// </summary>
    private static readonly (string, Seen)[] s_scrollItem =
    [
        ("GetSceneObject", Seen.InstanceMethod), ("position", Seen.InstanceField), ("sceneObject", Seen.InstanceField),
        ("tag", Seen.InstanceField), ("index", Seen.InstanceField), ("bForceRefresh", Seen.InstanceField), ("height", Seen.InstanceField),
    ];

    /// <summary>
    /// Holds names only; the test pairs each one with Seen.InstanceMethod. A name added here also
    /// needs its callback twin in the next array if the class has one.
    /// </summary>
    private static readonly string[] s_relays =
    [
        "OnBeginDrag", "OnCancel", "OnDeselect", "OnDrag", "OnDrop", "OnEndDrag", "OnInitializePotentialDrag", "OnMove",
        "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnScroll", "OnSelect", "OnSubmit",
        "OnUpdateSelected",
    ];

    /// <summary>
    /// Lua names are case-sensitive, so onDrag here and OnDrag above are different members, one a
    /// field and one a method. The 17 relay names each have a twin here; onEnable and onDisable
    /// have none, which makes 19.
    /// </summary>
    private static readonly string[] s_callbacks =
    [
        "onBeginDrag", "onCancel", "onDeselect", "onDrag", "onDrop", "onEndDrag", "onInitializePotentialDrag", "onMove",
        "onPointerClick", "onPointerDown", "onPointerEnter", "onPointerExit", "onPointerUp", "onScroll", "onSelect", "onSubmit",
        "onUpdateSelected", "onEnable", "onDisable",
    ];

    /// <summary>
    /// Gives a T on a new object named after the type, created inactive before the component is
    /// added, so the component is never on an active object here. The constraint limits it to
    /// components; plain classes such as ListItem are made with new.
    /// </summary>
    private static T On<T>() where T : Component => new GameObject(typeof(T).Name, active: false).AddComponent<T>();

    /// <summary>
    /// Covers the list together with the classes its entries use, one call per type, since each
    /// type has its own expected set.
    /// </summary>
    [Fact]
    public void The_list_shows_what_its_lists_name()
    {
        ScriptSurface.AssertExactly(Lua, typeof(ListView), On<ListView>(), s_listView);
        ScriptSurface.AssertExactly(Lua, typeof(ListView.ListItem), new ListView.ListItem(), s_listItem);
        // With a single expected member, the pair is written inline instead of in a table.
        ScriptSurface.AssertExactly(Lua, typeof(ListViewItemExport), On<ListViewItemExport>(), ("Export", Seen.InstanceMethod));
        ScriptSurface.AssertExactly(Lua, typeof(DataService), On<DataService>(), s_dataService);
    }

    /// <summary>
    /// Two types are matched against tables and the third must be hidden, so the nested types of
    /// ScrollView are checked from both sides.
    /// </summary>
    [Fact]
    public void The_scroll_list_shows_what_its_lists_name()
    {
        ScriptSurface.AssertExactly(Lua, typeof(ScrollView), On<ScrollView>(), s_scrollView);
        ScriptSurface.AssertExactly(Lua, typeof(ScrollView.ScrollItem), new ScrollView.ScrollItem(), s_scrollItem);
        // The pooled object may reach the scripts (GetUnusedItemObject) but shows them nothing: no class table, no fields.
        ScriptSurface.AssertHidden(Lua, typeof(ScrollView.ItemObject), new ScrollView.ItemObject());
    }

    [Fact]
    public void The_relays_show_their_events_and_callbacks_the_other_components_nothing()
    {
        // The expected set is put together from one odd method and the two name arrays: 1 + 17 +
        // 19 = 37 entries.
        var trigger = new List<(string, Seen)> { ("SetOnSelectCB", Seen.InstanceMethod) };
        trigger.AddRange(s_relays.Select(r => (r, Seen.InstanceMethod)));
        trigger.AddRange(s_callbacks.Select(c => (c, Seen.InstanceField)));
        // The spread copies the finished list into the array argument, so it has to come after
        // both AddRange calls.
        ScriptSurface.AssertExactly(Lua, typeof(UIEventTrigger), On<UIEventTrigger>(), [.. trigger]);
        // Three pointer events, each expected twice: as a method with a capital O and as a
        // callback field with a small one.
        ScriptSurface.AssertExactly(Lua, typeof(UIClickListener), On<UIClickListener>(),
            ("OnPointerDown", Seen.InstanceMethod), ("OnPointerUp", Seen.InstanceMethod), ("OnPointerClick", Seen.InstanceMethod),
            ("onPointerDown", Seen.InstanceField), ("onPointerUp", Seen.InstanceField), ("onPointerClick", Seen.InstanceField));
        ScriptSurface.AssertExactly(Lua, typeof(MakeChildrenGray), On<MakeChildrenGray>(), ("Gray", Seen.InstanceMethod), ("Normal", Seen.InstanceMethod));

        // Each of these passes an instance as well as the type, so the check has a live object to
        // work on and not just the class. Exposing a member of one of them to scripts means moving
        // it to AssertExactly with a list.
        ScriptSurface.AssertHidden(Lua, typeof(ButtonAnimation), On<ButtonAnimation>());
        ScriptSurface.AssertHidden(Lua, typeof(LongClickButton), On<LongClickButton>());
        ScriptSurface.AssertHidden(Lua, typeof(FTEEventPass), On<FTEEventPass>());
        ScriptSurface.AssertHidden(Lua, typeof(ButtonBatchColor), On<ButtonBatchColor>());
        ScriptSurface.AssertHidden(Lua, typeof(DragOnUI), On<DragOnUI>());
        ScriptSurface.AssertHidden(Lua, typeof(DragUnableBtn), On<DragUnableBtn>());
        ScriptSurface.AssertHidden(Lua, typeof(AdaptingEventSystemDragThreshold), On<AdaptingEventSystemDragThreshold>());
    }

    [Fact]
    public void The_input_box_bridge_shows_nothing()
    {
        ScriptSurface.AssertHidden(Lua, typeof(UICustomInputBox), On<UICustomInputBox>());
        // The two keyboard types and NativeInputBox are checked by type alone, with no instance.
        ScriptSurface.AssertHidden(Lua, typeof(KEYBOARD_RETURNSHOW_TYPE));
        ScriptSurface.AssertHidden(Lua, typeof(KEYBOARD_ACTION_TYPE));
        ScriptSurface.AssertHidden(Lua, typeof(NativeInputBox));
    }
}
