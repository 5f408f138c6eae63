using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// The growing list of the scripts (chat histories): items are appended or inserted one at a time, each with its own
/// height, and only the items near the view get an object. All items share one template; objects of items that leave
/// the view are deactivated and kept in the widget's pool for the next item that enters (or stay on their items with
/// <see cref="dontNeedPool"/>). It shrinks itself for the soft keyboard and keeps the newest item in view.
/// <para>Hooks of the hook table, looked up at every use and called as hook(hook table, argument table):
/// "OnItemMoveIn" and "OnItemMoveOut" with { sitem = item }, "OnKeyboardHightChange" with { height = change }. A new
/// pooled object is announced to "UIObjectManager.UIObject.OnObjectCreate" with the template name and the object.</para>
/// <para>An item counts as inside the window when its extent overlaps it (its leading edge alone is not enough: an item
/// taller than half the view keeps its object while its body still fills the view).</para>
/// </summary>
public sealed class ScrollView : SteppedBehaviour, IBeginDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum ScrollViewLayoutType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>One item of the list.</summary>
    public sealed class ScrollItem
    {
        /// <summary>The anchored position of its object: the top edge (vertical lists) or the left edge.</summary>
        [ScriptVisible] public Vector3 position;
        [ScriptVisible] public ItemObject? sceneObject;
        [ScriptVisible] public string tag = "";
        /// <summary>Its place in the list (may differ from its place in the record list).</summary>
        [ScriptVisible] public int index;
        [ScriptVisible] public bool bForceRefresh;
        /// <summary>Its size along the axis.</summary>
        [ScriptVisible] public float height;

        /// <summary>The item's scene object, or null while it has none.</summary>
        [ScriptVisible]
        public GameObject? GetSceneObject() => sceneObject?.itemObject is { IsDestroyed: false } rt ? rt.GameObject : null;

        public override string ToString() => $"item {index} at {position} h {height}{(sceneObject is null ? "" : " shown")}";
    }

    /// <summary>
    /// A pooled object of the widget. Scripts receive it from <see cref="GetUnusedItemObject"/> and
    /// <see cref="CreateItemObject"/>, but see none of its fields.
    /// </summary>
    public sealed class ItemObject
    {
        public RectTransform? itemObject;
        /// <summary>Shown for an item.</summary>
        public bool bUsed;
    }

    public const string OnObjectCreatePath = "UIObjectManager.UIObject.OnObjectCreate";

    [ScriptVisible] public ScrollViewLayoutType layoutType = ScrollViewLayoutType.Vertical;
    [ScriptVisible] public RectTransform? listContainer;
    [ScriptVisible] public float offset;
    [ScriptVisible] public float spacing;
    [ScriptVisible] public bool dontNeedPool;
    [ScriptVisible] public float itemHeight;
    [ScriptVisible] public float CurShowTopY;
    [ScriptVisible] public float CurShowBottomY;

    public EngineObject? itemTemplate;
    public readonly List<ScrollItem> scrollItemList = new();
    public readonly List<ItemObject> itemObjectPool = new();
    public int ItemTotalNum;
    public float m_curItemUsedY;
    public float m_totalItemHeight;
    public Vector2 m_viewRect;
    public LuaTable? m_luaTab;
    public float m_keyboardHeight;
    public float autoScrollTime = 0.2f;
    public bool autoScroll;
    /// <summary>Animated scroll: x speed, y remaining time, z destination, w start position.</summary>
    public Vector4 autoScrollParam;
    public bool isVertical = true;
    public string m_perfabName = "";

    private Action<Vector2>? valueListener;

    private ScrollView() { }

    public RectTransform RectTransform => (RectTransform)Transform;

    // ---- set-up ----

    /// <summary>Binds the hooks, loads the template by name (a scene object template is taken with <see cref="Init"/>) and takes the view's edges once.</summary>
    [ScriptVisible]
    public void SetInitData(string? prefabName, LuaTable? luaTab)
    {
        m_luaTab = luaTab;
        m_perfabName = prefabName ?? "";
        EngineObject? template = string.IsNullOrEmpty(prefabName) ? null : ResourceMgr.GetInstance().Load(prefabName);
        if (template is Template or Varn.Engine.GameObject) Init(template);
        if (m_viewRect.x == m_viewRect.y) TakeViewRect();
    }

    /// <summary>Stores the template, fixes the orientation and lets the own scroll rect move along the axis only, reporting to <see cref="OnValueChanged"/>.</summary>
    [ScriptVisible]
    public void Init(EngineObject? template)
    {
        itemTemplate = template;
        isVertical = layoutType == ScrollViewLayoutType.Vertical;
        if (GetComponent<ScrollRect>() is { } sr)
        {
            sr.Horizontal = !isVertical;
            sr.Vertical = isVertical;
            sr.OnValueChanged.AddListener(valueListener ??= OnValueChanged);
        }
    }

    private void TakeViewRect()
    {
        float c = ContainerCoordinate();
        float panel = GetPanelHeight();
        m_viewRect = isVertical ? new Vector2(c, c - panel) : new Vector2(c, c + panel);
    }

    protected override void Start() => m_totalItemHeight += offset;

    // ---- window ----

    /// <summary>Works out the window from the container's position and the panel size.</summary>
    [ScriptVisible]
    public void RefreshShowRect()
    {
        float panel = GetPanelHeight();
        float c = ContainerCoordinate();
        if (isVertical)
        {
            CurShowTopY = 0.5f * panel - c;
            CurShowBottomY = -(c + 1.2f * panel);
        }
        else
        {
            CurShowTopY = -0.5f * panel - c;
            CurShowBottomY = 1.2f * panel - c;
        }
    }

    /// <summary>Whether the item's extent overlaps the window.</summary>
    public bool IsInside(ScrollItem item)
    {
        if (isVertical)
        {
            float top = item.position.y, bottom = top - item.height;
            return top >= CurShowBottomY && bottom <= CurShowTopY;
        }
        float left = item.position.x, right = left + item.height;
        return left <= CurShowBottomY && right >= CurShowTopY;
    }

    /// <summary>Gives objects to the items inside the window and takes them from those outside, in list order.</summary>
    [ScriptVisible]
    public void RefreshItemShow()
    {
        for (int i = 0; i < scrollItemList.Count; i++)
        {
            ScrollItem item = scrollItemList[i];
            bool inside = IsInside(item);
            if (item.sceneObject is { itemObject: { IsDestroyed: true } }) item.sceneObject = null;
            if (inside && item.sceneObject is null)
            {
                ItemObject? obj = GetUnusedItemObject();
                if (obj?.itemObject is { } rt)
                {
                    if (!rt.GameObject.ActiveSelf) rt.GameObject.SetActive(true);
                    obj.bUsed = true;
                    rt.AnchoredPosition3D = item.position;
                    item.sceneObject = obj;
                    OnMoveIn(item);
                }
            }
            else if (inside && item.bForceRefresh && item.sceneObject?.itemObject is { } shown)
            {
                shown.AnchoredPosition3D = item.position;
                OnMoveIn(item);
            }
            else if (!inside && item.sceneObject is not null && !dontNeedPool)
            {
                TakeObjectFrom(item);
            }
            item.bForceRefresh = false;
        }
    }

    private void TakeObjectFrom(ScrollItem item)
    {
        OnMoveOut(item);
        ItemObject? obj = item.sceneObject;
        if (obj is null) return;
        if (obj.itemObject is { IsDestroyed: false } rt) rt.GameObject.SetActive(false);
        obj.bUsed = false;
        item.sceneObject = null;
    }

    /// <summary>The window update: <see cref="RefreshShowRect"/> then <see cref="RefreshItemShow"/>; the own scroll rect's value listener.</summary>
    [ScriptVisible]
    public void OnValueChanged(Vector2 ignored)
    {
        RefreshShowRect();
        RefreshItemShow();
    }

    [ScriptVisible]
    public void OnMoveIn(ScrollItem item) => CallItemHook("OnItemMoveIn", item);

    [ScriptVisible]
    public void OnMoveOut(ScrollItem item) => CallItemHook("OnItemMoveOut", item);

    private void CallItemHook(string hook, ScrollItem item)
    {
        if (m_luaTab is null || GameRoot.GetLuaSvr() is null) return;
        using LuaFunction? fn = m_luaTab.GetFunction(hook);
        if (fn is null) return;
        using LuaTable args = GameRoot.GetLuaSvr()!.State.NewTable();
        args.Set("sitem", item);
        fn.Invoke(m_luaTab, args);
    }

    // ---- pool ----

    /// <summary>The first pooled object not in use, else a new one (null when none can be made).</summary>
    [ScriptVisible]
    public ItemObject? GetUnusedItemObject()
    {
        for (int i = 0; i < itemObjectPool.Count; i++)
        {
            ItemObject o = itemObjectPool[i];
            if (!o.bUsed && o.itemObject is { IsDestroyed: false }) return o;
        }
        return CreateItemObject();
    }

    /// <summary>
    /// A new pooled object from the template (through the resource manager, under the container, at the origin and
    /// scale 1), announced to "UIObjectManager.UIObject.OnObjectCreate"; null without a template.
    /// </summary>
    [ScriptVisible]
    public ItemObject? CreateItemObject()
    {
        if (itemTemplate is null || itemTemplate.IsDestroyed) return null;
        GameObject? go = ResourceMgr.GetInstance().Instantiate(m_perfabName);
        if (go is null || go.IsDestroyed) return null;
        go.Transform.SetParent(listContainer, true);
        var rt = go.Transform as RectTransform ?? go.AddComponent<RectTransform>();
        var obj = new ItemObject { itemObject = rt, bUsed = false };
        rt.AnchoredPosition3D = Vector3.zero; // in the container's plane
        rt.LocalScale = Vector3.one;
        itemObjectPool.Add(obj);
        UIHooks.InvokeGlobal(OnObjectCreatePath, m_perfabName, go);
        return obj;
    }

    [ScriptVisible]
    public EngineObject? GetTemplateObject() => itemTemplate;

    // ---- items ----

    /// <summary>Appends an item of height <paramref name="h"/> after the last one.</summary>
    [ScriptVisible]
    public ScrollItem AddItem(float h, string? tag)
    {
        var item = new ScrollItem { index = ItemTotalNum, tag = tag ?? "", height = h };
        if (ItemTotalNum == 0) m_curItemUsedY += isVertical ? -offset : offset;
        ItemTotalNum++;
        if (isVertical)
        {
            m_curItemUsedY -= spacing;
            item.position = new Vector3(0f, m_curItemUsedY, 0f);
            m_curItemUsedY -= h;
            m_totalItemHeight = h - item.position.y + spacing;
        }
        else
        {
            m_curItemUsedY += spacing;
            item.position = new Vector3(m_curItemUsedY, 0f, 0f);
            m_curItemUsedY += h;
            m_totalItemHeight = item.position.x + h + spacing;
        }
        scrollItemList.Add(item);
        SetContainerHeight(m_totalItemHeight);
        RefreshShowRect();
        RefreshItemShow();
        return item;
    }

    /// <summary>
    /// Inserts an item of <see cref="itemHeight"/> at <paramref name="index"/> (0 to the count); the items at or after it
    /// move one place on. Past the end, or a negative index, it writes a warning and returns null.
    /// </summary>
    [ScriptVisible]
    public ScrollItem? InsertItem(int index, string? tag)
    {
        if (index > ItemTotalNum)
        {
            Common.LogWarning("Insert item failed! Index more than the ItemTotalNum.");
            return null;
        }
        if (index < 0)
        {
            Common.LogWarning("Insert item failed! Index less than 0.");
            return null;
        }
        float s = itemHeight + spacing;
        var item = new ScrollItem { index = index, tag = tag ?? "", height = itemHeight, position = AlongAxis(offset + index * s) };
        foreach (ScrollItem other in scrollItemList)
        {
            if (other.index < index) continue;
            other.index++;
            other.position = AlongAxis(offset + other.index * s);
            other.bForceRefresh = true;
        }
        scrollItemList.Add(item);
        ItemTotalNum++;
        SetContainerHeight(offset + ItemTotalNum * s);
        RefreshShowRect();
        RefreshItemShow();
        return item;
    }

    private Vector3 AlongAxis(float distance) => isVertical ? new Vector3(0f, -distance, 0f) : new Vector3(distance, 0f, 0f);

    /// <summary>
    /// Removes an item: the later ones move back by its height and the spacing. An item that is not in this list
    /// (removed already, or another list's) changes nothing.
    /// </summary>
    [ScriptVisible]
    public void RemoveItem(ScrollItem? item)
    {
        if (item is null || !scrollItemList.Contains(item)) return;
        float d = item.height + spacing;
        foreach (ScrollItem other in scrollItemList)
        {
            if (other.index <= item.index) continue;
            other.index--;
            other.position += isVertical ? new Vector3(0f, d, 0f) : new Vector3(-d, 0f, 0f);
            other.bForceRefresh = true;
        }
        RemoveRecord(item, d);
    }

    /// <summary>Removes the last added item while it is shown (nothing when it has no object).</summary>
    [ScriptVisible]
    public void RemoveItemFromBehind()
    {
        if (scrollItemList.Count == 0) return;
        ScrollItem last = scrollItemList[^1];
        if (last.sceneObject is null) return;
        RemoveRecord(last, last.height + spacing);
    }

    private void RemoveRecord(ScrollItem item, float d)
    {
        if (item.sceneObject is not null) TakeObjectFrom(item);
        scrollItemList.Remove(item);
        ItemTotalNum--;
        m_curItemUsedY += isVertical ? d : -d;
        m_totalItemHeight -= d;
        SetContainerHeight(m_totalItemHeight);
        RefreshShowRect();
        RefreshItemShow();
    }

    /// <summary>Drops every item (objects deactivated, no hooks); with <paramref name="completed"/> the pooled objects go back to the resource manager.</summary>
    [ScriptVisible]
    public void Clear(bool completed)
    {
        foreach (ScrollItem item in scrollItemList)
        {
            if (item.sceneObject is { } obj)
            {
                if (obj.itemObject is { IsDestroyed: false } rt) rt.GameObject.SetActive(false);
                obj.bUsed = false;
                item.sceneObject = null;
            }
        }
        scrollItemList.Clear();
        if (completed)
        {
            foreach (ItemObject obj in itemObjectPool)
            {
                if (obj.itemObject is not { IsDestroyed: false } rt) continue;
                if (ResourceMgr.m_instance is { IsDestroyed: false } mgr) mgr.Destroy(rt.GameObject);
                else ResourceMgr.Release(rt.GameObject);
            }
            itemObjectPool.Clear();
        }
        ItemTotalNum = 0;
        m_curItemUsedY = 0f;
        m_totalItemHeight = offset;
        if (listContainer is { IsDestroyed: false } c)
        {
            Vector2 p = c.AnchoredPosition;
            if (isVertical) p.y = 0f;
            else p.x = 0f;
            c.AnchoredPosition = p;
        }
    }

    [ScriptVisible]
    public ScrollItem? GetItemByIndex(int index)
    {
        foreach (ScrollItem item in scrollItemList)
            if (item.index == index) return item;
        return null;
    }

    [ScriptVisible]
    public ScrollItem? GetItemByTag(string? tag)
    {
        foreach (ScrollItem item in scrollItemList)
            if (string.Equals(item.tag, tag, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Marks every item for refresh and updates the window.</summary>
    [ScriptVisible]
    public void ForceRefresh()
    {
        foreach (ScrollItem item in scrollItemList) item.bForceRefresh = true;
        RefreshShowRect();
        RefreshItemShow();
    }

    /// <summary>
    /// Scrolls so that the item (−1: the last) lies at the view's far edge: its bottom on the view's bottom in a vertical
    /// list, its right edge on the view's right in a horizontal one. Nothing while the content is shorter than the panel;
    /// failures are dropped.
    /// </summary>
    [ScriptVisible]
    public void LocateItemPosition(int index)
    {
        try
        {
            if (m_totalItemHeight < GetPanelHeight()) return;
            if (index == -1) index = ItemTotalNum - 1;
            ScrollItem item = GetItemByIndex(index) ?? throw new ArgumentOutOfRangeException(nameof(index));
            RectTransform c = listContainer ?? throw new InvalidOperationException("no container");
            Vector2 p = c.AnchoredPosition;
            float move;
            if (isVertical)
            {
                move = m_viewRect.y + item.height - (item.position.y + p.y);
                p.y += move;
            }
            else
            {
                float x = m_viewRect.y - item.position.x - item.height;
                move = x - p.x;
                p.x = x;
            }
            c.AnchoredPosition = p;
            Common.Log("movelen = " + move.ToString(System.Globalization.CultureInfo.InvariantCulture));
            RefreshShowRect();
            RefreshItemShow();
        }
        catch (Exception)
        {
            // A missing item or container leaves the list where it is.
        }
    }

    /// <summary>
    /// The soft keyboard's height in screen pixels: the widget shrinks by the change (in its parent's units, measured
    /// through the camera "Canvas/Camera"), takes the view's edges again, brings the last item to the view's far edge and
    /// tells "OnKeyboardHightChange" the change.
    /// </summary>
    [ScriptVisible]
    public void UpdateKeyboradHeight(float height)
    {
        Camera cam = UICamera() ?? throw new InvalidOperationException("UpdateKeyboradHeight: there is no camera \"Camera\" under the object \"Canvas\"");
        Vector3 a = cam.ScreenToWorldPoint(new Vector3(0f, height, 0f));
        Vector3 b = cam.ScreenToWorldPoint(Vector3.zero);
        Transform? parent = Transform.Parent;
        if (parent is not null)
        {
            a = parent.InverseTransformVector(a);
            b = parent.InverseTransformVector(b);
        }
        float k = MathF.Abs(a.y - b.y);
        float d = k - m_keyboardHeight;
        m_keyboardHeight = k;
        Rect r = RectTransform.Rect;
        RectTransform.SizeDelta = new Vector2(r.width, r.height - d);
        TakeViewRect();
        LocateItemPosition(-1);
        if (m_luaTab is null || GameRoot.GetLuaSvr() is not { } host) return;
        using LuaFunction? fn = m_luaTab.GetFunction("OnKeyboardHightChange");
        if (fn is null) return;
        using LuaTable args = host.State.NewTable();
        args.Set("height", (double)d);
        fn.Invoke(m_luaTab, args);
    }

    /// <summary>The camera on the child "Camera" of the object "Canvas", or null.</summary>
    public static Camera? UICamera() =>
        GameObject.Find("Canvas")?.Transform.Find("Camera")?.GameObject.GetComponent<Camera>();

    // ---- sizes ----

    /// <summary>Its height (vertical lists) or width.</summary>
    [ScriptVisible]
    public float GetItemHeight(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull((object?)rt);
        Rect r = rt.Rect;
        return isVertical ? r.height : r.width;
    }

    /// <summary>Sets the container's size along the axis (the other side keeps its rect size).</summary>
    [ScriptVisible]
    public void SetContainerHeight(float value)
    {
        if (listContainer is not { IsDestroyed: false } c) return;
        Rect r = c.Rect;
        c.SizeDelta = isVertical ? new Vector2(r.width, value) : new Vector2(value, r.height);
    }

    [ScriptVisible]
    public float GetContainerHeight()
    {
        if (listContainer is not { IsDestroyed: false } c) return 0f;
        Rect r = c.Rect;
        return isVertical ? r.height : r.width;
    }

    [ScriptVisible]
    public float GetContainerHeight1(object? ignored) => GetContainerHeight();

    /// <summary>The widget's own height (vertical lists) or width.</summary>
    [ScriptVisible]
    public float GetPanelHeight()
    {
        Rect r = RectTransform.Rect;
        return isVertical ? r.height : r.width;
    }

    private float ContainerCoordinate()
    {
        if (listContainer is not { IsDestroyed: false } c) return 0f;
        Vector2 p = c.AnchoredPosition;
        return isVertical ? p.y : p.x;
    }

    // ---- scrolling ----

    /// <summary>An animated scroll of the container to <paramref name="dest"/> (no clamping; the window follows the scroll rect).</summary>
    [ScriptVisible]
    public void ScrollToPos(float dest)
    {
        float s = ContainerCoordinate();
        float t = autoScrollTime;
        autoScrollParam = new Vector4(t > 0f ? (dest - s) / t : 0f, t, dest, s);
        autoScroll = true;
    }

    /// <summary>One step of the animated scroll (the component also runs it every frame).</summary>
    [ScriptVisible]
    public new void Update()
    {
        try
        {
            if (!autoScroll || listContainer is not { IsDestroyed: false } c) return;
            float dest = autoScrollParam.z, start = autoScrollParam.w;
            Vector2 p = c.AnchoredPosition;
            float pos;
            if (autoScrollParam.y <= 0f)
            {
                pos = dest;
                autoScroll = false;
            }
            else
            {
                float dt = Time.DeltaTime;
                pos = (isVertical ? p.y : p.x) + autoScrollParam.x * dt;
                autoScrollParam.y -= dt;
                if ((dest < pos && dest > start) || (dest > pos && dest < start))
                {
                    pos = dest;
                    autoScroll = false;
                }
            }
            if (isVertical) p.y = pos;
            else p.x = pos;
            c.AnchoredPosition = p;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    protected override void Step() => Update();

    [ScriptVisible]
    public void OnBeginDrag(PointerEventData eventData) => autoScroll = false;

    [ScriptVisible]
    public void OnPointerDown(PointerEventData eventData) { }

    [ScriptVisible]
    public void OnPointerUp(PointerEventData eventData) { }

    // Destroyed with its object: pooled objects under it go with it; those elsewhere go back to the resource manager.
    protected override void OnDestroy()
    {
        try
        {
            itemObjectPool.RemoveAll(o => o.itemObject is { IsDestroyed: false } rt && rt.IsChildOf(Transform));
            Clear(true);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
