using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// The list from which the scripts build long lists (mail, rankings, inventories) of any length. It keeps one record
/// per entry (<see cref="ListItem"/>), lays the entries out along its axis from the sizes the hooks give, and gives an
/// entry an object (from the resource manager) only while the entry lies inside the visible window widened by
/// <see cref="cacheSize"/> on both sides; entries that leave the window give their object back.
/// <para>Entry coordinates run from the container's top (vertical lists, downwards in negative numbers) or left edge
/// (horizontal lists, rightwards in positive numbers). The container's scroll position is its anchored y (vertical,
/// positive as the content moves up) or x (horizontal, negative as it moves left).</para>
/// <para>Hooks of the hook table, looked up at every use and called as hook(hook table, entry record):
/// "GetItemPrefabName", "GetItemTag", "GetItemSize", "OnItemEnter", "OnItemLeave". A new entry object is announced to
/// "UIObjectManager.UIObject.OnItemCreate" with the record.</para>
/// <para>The window is worked out by walking only the entries that can change: those near the window (found by binary
/// search while the entries lie in order along the axis) and those that hold an object; the effect, hook calls and
/// their order included, is that of walking every entry first to last.</para>
/// </summary>
public sealed class ListView : SteppedBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ListViewLayoutType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>One entry of the list.</summary>
    public sealed class ListItem
    {
        /// <summary>The entry's object while it is inside the window, else null.</summary>
        [ScriptVisible] public GameObject? go;
        [ScriptVisible] public string tag = "";
        [ScriptVisible] public string prefabName = "";
        /// <summary>Its place in the list.</summary>
        [ScriptVisible] public int index;
        /// <summary>Its extent along the axis.</summary>
        [ScriptVisible] public float startPos, endPos;
        /// <summary>A script table of the entry's own: "export" holds its tagged widgets; the scripts keep what they like in it.</summary>
        [ScriptVisible] public LuaTable? luaTable;

        public ListItem() => luaTable = UIHooks.NewTable();

        /// <summary>Whether the entry's object exists.</summary>
        [ScriptVisible]
        public bool HasSceneObject() => go is { IsDestroyed: false };

        /// <summary>
        /// Puts the entry's tagged widgets into its script table under "export": a new table mapping each exported
        /// data service's tag to its object (a later tag overwrites an earlier one). Nothing without an export component.
        /// </summary>
        [ScriptVisible]
        public void ExportItem()
        {
            if (!HasSceneObject()) return;
            ListViewItemExport? export = go!.GetComponent<ListViewItemExport>();
            if (export is null) return;
            LuaTable? table = UIHooks.NewTable();
            if (table is null || luaTable is null) return;
            foreach (DataService ds in export.Export())
                if (ds is { IsDestroyed: false }) table.Set(ds.Tag ?? "nil", (object)ds.GameObject);
            luaTable.Set("export", table);
        }

        /// <summary>Announces the entry to "UIObjectManager.UIObject.OnItemCreate" (skipped while there is no script host).</summary>
        [ScriptVisible]
        public void OnItemCreate() => UIHooks.InvokeGlobal(OnItemCreatePath, this);

        public override string ToString() => $"entry {index} [{startPos}, {endPos}] {prefabName} {(go is null ? "-" : go.Name)}";
    }

    public const string OnItemCreatePath = "UIObjectManager.UIObject.OnItemCreate";

    [ScriptVisible] public ListViewLayoutType layoutType = ListViewLayoutType.Vertical;
    [ScriptVisible] public RectTransform? listContainer;
    [ScriptVisible] public float offset;
    [ScriptVisible] public float spacing;
    [ScriptVisible] public float cacheSize;

    public float autoScrollTime = 0.2f;
    public bool isVertical;
    public readonly Dictionary<string, float> prefabSizeMap = new(StringComparer.Ordinal);
    public string defaultPrefabName = "";
    public readonly List<ListItem> itemList = new();
    public float totalSize;
    public float viewSize;
    public float viewStartPos, viewEndPos;
    public float containerLastPos;
    public ScrollRect? parentScrollRect;
    public bool parentScrollEnable;
    public LuaTable? m_luaTab;
    public bool autoScroll;
    /// <summary>Animated scroll: x speed (units per second), y remaining time, z destination, w start position.</summary>
    public Vector4 autoScrollParam;

    // Entries that may hold an object all lie in [liveMin, liveMax] (an empty range when liveMin > liveMax).
    private int liveMin, liveMax = -1;
    // Whether the extents are known to run in order along the axis (no negative sizes or spacing); null: not checked.
    private bool? ordered;
    private int changes;
    private Action<Vector2>? valueListener;

    private ListView() { }

    public RectTransform RectTransform => (RectTransform)Transform;

    // ---- set-up ----

    /// <summary>
    /// Binds the hook table and measures the templates: each template name not measured yet is instantiated through the
    /// resource manager, its height (vertical) or width stored and the instance released; the last newly measured one
    /// becomes the default. The own scroll rect is allowed to scroll along the list axis only and reports to
    /// <see cref="OnValueChanged"/>.
    /// </summary>
    [ScriptVisible]
    public void SetInitData(LuaTable? luaTab, LuaTable? prefabNames)
    {
        if (listContainer is null || listContainer.IsDestroyed) Common.LogError("Please set Container");
        isVertical = layoutType == ListViewLayoutType.Vertical;
        Rect own = RectTransform.Rect;
        viewSize = isVertical ? own.height : own.width;
        if (prefabNames is not null)
        {
            foreach (KeyValuePair<LuaValue, LuaValue> pair in prefabNames)
            {
                string name = pair.Value.AsString() ?? throw new InvalidCastException("a template name is nil");
                if (prefabSizeMap.ContainsKey(name)) continue;
                GameObject measured = InstantiateEntry(name);
                Rect r = ((RectTransform)measured.Transform).Rect;
                prefabSizeMap[name] = isVertical ? r.height : r.width;
                ResourceMgr.GetInstance().Destroy(measured);
                defaultPrefabName = name;
            }
        }
        m_luaTab = luaTab;
        ScrollRect? sr = GetComponent<ScrollRect>();
        if (sr is not null)
        {
            sr.Horizontal = !isVertical;
            sr.Vertical = isVertical;
            sr.OnValueChanged.RemoveAllListeners();
            sr.OnValueChanged.AddListener(valueListener ??= OnValueChanged);
        }
    }

    /// <summary>Stores the outer scroll rect that takes the drags across the list.</summary>
    [ScriptVisible]
    public void SetParent(ScrollRect? scrollRect) => parentScrollRect = scrollRect;

    // ---- filling ----

    /// <summary>
    /// Lays out <paramref name="count"/> entries from the hooks (records already there are reused, their objects released
    /// first; records beyond the count are released last first and dropped) and shows the window at the last position.
    /// </summary>
    [ScriptVisible]
    public void FillContent(int count)
    {
        int n = itemList.Count;
        float p = isVertical ? -offset : offset;
        for (int i = 0; i < count; i++)
        {
            ListItem item;
            if (i < n)
            {
                item = itemList[i];
                Leave(item);
            }
            else
            {
                item = new ListItem();
                itemList.Add(item);
            }
            float size = LayOut(item, i);
            item.startPos = p;
            item.endPos = isVertical ? p - size : p + size;
            p = isVertical ? p - size - spacing : p + size + spacing;
        }
        for (int i = n - 1; i >= count; i--)
        {
            Leave(itemList[i]);
            itemList.RemoveAt(i);
        }
        totalSize = MathF.Abs(p);
        ResizeContainer();
        changes++;
        ordered = null;
        liveMin = 0;
        liveMax = -1;
        SetContainerPos(containerLastPos);
        ShowContentAt(containerLastPos);
    }

    // Index, template name, tag, then the size from the hooks (in that order); returns the size.
    private float LayOut(ListItem item, int index)
    {
        item.index = index;
        item.prefabName = UIHooks.Call(m_luaTab, "GetItemPrefabName", item, out LuaValue name) && !name.IsNil
            ? TextResult(name, "GetItemPrefabName")
            : defaultPrefabName;
        item.tag = UIHooks.Call(m_luaTab, "GetItemTag", item, out LuaValue tag) && !tag.IsNil
            ? TextResult(tag, "GetItemTag")
            : "";
        return SizeOf(item);
    }

    // "GetItemSize", or the measured template size when it gives nothing or -1.
    private float SizeOf(ListItem item)
    {
        if (UIHooks.Call(m_luaTab, "GetItemSize", item, out LuaValue size) && !size.IsNil)
        {
            if (size.Type != LuaType.Number)
                throw new InvalidCastException($"ListView: the hook GetItemSize gave {TypeName(size)} for entry {item.index}, not a number");
            float s = (float)size.AsNumber();
            if (s != -1f) return s;
        }
        if (!prefabSizeMap.TryGetValue(item.prefabName, out float measured))
            throw new KeyNotFoundException($"ListView: the template \"{item.prefabName}\" of entry {item.index} was never measured and GetItemSize gave no size");
        return measured;
    }

    private static string TextResult(LuaValue v, string hook) =>
        v.Type == LuaType.String ? v.AsString()! : throw new InvalidCastException($"ListView: the hook {hook} gave {TypeName(v)}, not a text");

    private static string TypeName(LuaValue v) => "a " + v.Type.ToString().ToLowerInvariant();

    // ---- window ----

    /// <summary>Recomputes the window for a container position and shows and hides the entries against it.</summary>
    [ScriptVisible]
    public void ShowContentAt(float pos)
    {
        SetWindow(pos);
        int from = 0, to = itemList.Count - 1;
        if (IsOrdered())
        {
            from = FirstInside();
            to = LastInside();
            if (liveMin <= liveMax)
            {
                from = Math.Min(from, liveMin);
                to = Math.Max(to, liveMax);
            }
        }
        Walk(from, to);
        containerLastPos = pos;
    }

    /// <summary>The same effect as <see cref="ShowContentAt"/>, walking every entry first to last (for comparison).</summary>
    public void ShowContentAtEveryEntry(float pos)
    {
        SetWindow(pos);
        Walk(0, itemList.Count - 1);
        containerLastPos = pos;
    }

    // Shows or leaves the entries from..to in order and notes where the entries with objects now lie.
    private void Walk(int from, int to)
    {
        int version = changes;
        int newMin = int.MaxValue, newMax = -1;
        for (int i = Math.Max(0, from); i <= to && i < itemList.Count; i++)
        {
            ListItem item = itemList[i];
            ShowOrLeave(item, forced: false);
            if (item.go is not null)
            {
                if (i < newMin) newMin = i;
                newMax = i;
            }
        }
        if (version != changes) return; // a hook changed the list meanwhile: its conservative range stays
        liveMin = newMin == int.MaxValue ? 0 : newMin;
        liveMax = newMax;
    }

    private void SetWindow(float pos)
    {
        if (isVertical)
        {
            viewStartPos = cacheSize - pos;
            viewEndPos = viewStartPos - viewSize - 2f * cacheSize;
        }
        else
        {
            viewStartPos = -pos - cacheSize;
            viewEndPos = viewStartPos + viewSize + 2f * cacheSize;
        }
    }

    /// <summary>Whether the entry lies inside the window (touching its edge counts).</summary>
    public bool IsVisible(ListItem item) => isVertical
        ? !(item.endPos > viewStartPos || item.startPos < viewEndPos)
        : !(item.endPos < viewStartPos || item.startPos > viewEndPos);

    private bool IsOrdered()
    {
        if (ordered is bool known) return known;
        bool ok = true;
        for (int i = 0; i < itemList.Count && ok; i++)
        {
            ListItem it = itemList[i];
            float size = isVertical ? it.startPos - it.endPos : it.endPos - it.startPos;
            if (!(size >= 0f)) ok = false;
            if (i > 0)
            {
                ListItem prev = itemList[i - 1];
                if (isVertical ? it.startPos > prev.endPos : it.startPos < prev.endPos) ok = false;
            }
        }
        ordered = ok;
        return ok;
    }

    // First entry not wholly before the window (its far end reaches the window's start), by binary search.
    private int FirstInside()
    {
        int lo = 0, hi = itemList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            ListItem it = itemList[mid];
            bool before = isVertical ? it.endPos > viewStartPos : it.endPos < viewStartPos;
            if (before) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // Last entry not wholly after the window (its start lies before the window's end), by binary search.
    private int LastInside()
    {
        int lo = 0, hi = itemList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            ListItem it = itemList[mid];
            bool after = isVertical ? it.startPos < viewEndPos : it.startPos > viewEndPos;
            if (after) hi = mid;
            else lo = mid + 1;
        }
        return lo - 1;
    }

    private void ShowOrLeave(ListItem item, bool forced)
    {
        if (IsVisible(item)) Enter(item, forced);
        else Leave(item);
    }

    // The enter path: an object for an entry without one (announced and exported), then placed, then "OnItemEnter".
    private void Enter(ListItem item, bool forced)
    {
        if (item.go is { IsDestroyed: true }) item.go = null;
        if (item.go is not null && !forced) return;
        if (item.go is null)
        {
            GameObject go = InstantiateEntry(item.prefabName);
            item.go = go;
            go.Transform.SetParent(listContainer, true);
            if (!go.ActiveSelf) go.SetActive(true);
            item.ExportItem();
            item.OnItemCreate();
            if (liveMax < liveMin)
            {
                liveMin = item.index;
                liveMax = item.index;
            }
            else
            {
                liveMin = Math.Min(liveMin, item.index);
                liveMax = Math.Max(liveMax, item.index);
            }
        }
        Place(item);
        UIHooks.Invoke(m_luaTab, "OnItemEnter", item);
    }

    private void Place(ListItem item)
    {
        if (item.go is not { IsDestroyed: false } go) return;
        // In the container's plane: an object that kept its world position from the pool would sit off it.
        if (go.Transform is RectTransform rt)
            rt.AnchoredPosition3D = isVertical ? new Vector3(0f, item.startPos, 0f) : new Vector3(item.startPos, 0f, 0f);
        go.Transform.LocalScale = Vector3.one;
    }

    // The leave path: "OnItemLeave", then the object goes back to the resource manager. Nothing for an entry without one.
    private void Leave(ListItem item)
    {
        if (item.go is null) return;
        if (item.go.IsDestroyed)
        {
            item.go = null;
            return;
        }
        UIHooks.Invoke(m_luaTab, "OnItemLeave", item);
        GameObject go = item.go;
        item.go = null;
        ResourceMgr.GetInstance().Destroy(go);
    }

    private static GameObject InstantiateEntry(string prefabName)
    {
        GameObject? go = ResourceMgr.GetInstance().Instantiate(prefabName);
        if (go is null || go.IsDestroyed)
            throw new InvalidOperationException($"ListView: the template \"{prefabName}\" gave no scene object");
        return go;
    }

    // ---- changes ----

    /// <summary>Inserts one entry before <paramref name="index"/> (0 to the count); other indices are ignored.</summary>
    [ScriptVisible]
    public void Insert(int index)
    {
        if (index < 0 || index > itemList.Count) return;
        var item = new ListItem();
        float size = LayOut(item, index);
        float start = index == 0
            ? (isVertical ? -offset : offset)
            : (isVertical ? itemList[index - 1].endPos - spacing : itemList[index - 1].endPos + spacing);
        item.startPos = start;
        item.endPos = isVertical ? start - size : start + size;
        itemList.Insert(index, item);
        MarkChanged();
        ShowOrLeave(item, forced: false);
        totalSize += size + spacing;
        ResizeContainer();
        for (int i = index + 1; i < itemList.Count; i++)
        {
            ListItem later = itemList[i];
            later.index++;
            Shift(later, size + spacing);
        }
    }

    /// <summary>Removes an entry; indices out of range are ignored.</summary>
    [ScriptVisible]
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        ListItem item = itemList[index];
        float d = MathF.Abs(item.endPos - item.startPos) + spacing;
        totalSize -= d;
        ResizeContainer();
        Leave(item);
        for (int i = index + 1; i < itemList.Count; i++)
        {
            ListItem later = itemList[i];
            later.index--;
            Shift(later, -d);
        }
        itemList.RemoveAt(index);
        MarkChanged();
    }

    /// <summary>Gives an entry a new size; the later entries move by the difference.</summary>
    [ScriptVisible]
    public void UpdateItemSize(int index, float size)
    {
        if (index < 0 || index >= itemList.Count) return;
        ListItem item = itemList[index];
        ShowOrLeave(item, forced: false);
        float old = isVertical ? item.startPos - item.endPos : item.endPos - item.startPos;
        item.endPos = isVertical ? item.startPos - size : item.startPos + size;
        float d = size - old;
        totalSize += d;
        ResizeContainer();
        for (int i = index + 1; i < itemList.Count; i++) Shift(itemList[i], d);
        MarkChanged();
    }

    /// <summary>Enters the entry again (forced) and takes its size from the hooks again.</summary>
    [ScriptVisible]
    public void RefreshItem(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        ListItem item = itemList[index];
        ShowOrLeave(item, forced: true);
        UpdateItemSize(index, SizeOf(item));
    }

    /// <summary>Enters every visible entry again (forced); the others leave.</summary>
    [ScriptVisible]
    public void ForceRefresh()
    {
        for (int i = 0; i < itemList.Count; i++) ShowOrLeave(itemList[i], forced: true);
    }

    // Moves an entry by d along the list's direction, re-places its object and shows or leaves it against the window.
    private void Shift(ListItem item, float d)
    {
        float along = isVertical ? -d : d;
        item.startPos += along;
        item.endPos += along;
        Place(item);
        ShowOrLeave(item, forced: false);
    }

    private void MarkChanged()
    {
        changes++;
        ordered = null;
        liveMin = 0;
        liveMax = itemList.Count - 1;
    }

    private void ResizeContainer()
    {
        if (listContainer is null || listContainer.IsDestroyed) return;
        Rect r = listContainer.Rect;
        listContainer.SizeDelta = isVertical ? new Vector2(r.width, totalSize) : new Vector2(totalSize, r.height);
    }

    // ---- positions ----

    /// <summary>Sets the container's anchored position along the axis.</summary>
    [ScriptVisible]
    public void SetContainerPos(float pos)
    {
        if (listContainer is null || listContainer.IsDestroyed) return;
        Vector2 p = listContainer.AnchoredPosition;
        if (isVertical) p.y = pos;
        else p.x = pos;
        listContainer.AnchoredPosition = p;
    }

    /// <summary>The container's anchored position along the axis.</summary>
    [ScriptVisible]
    public float GetContainerPos()
    {
        if (listContainer is null || listContainer.IsDestroyed) return 0f;
        Vector2 p = listContainer.AnchoredPosition;
        return isVertical ? p.y : p.x;
    }

    /// <summary>Forgets the last position (the next fill shows the start).</summary>
    [ScriptVisible]
    public void ClearPostion() => containerLastPos = 0f;

    /// <summary>The own scroll rect's value listener: shows the window at the container's position.</summary>
    [ScriptVisible]
    public void OnValueChanged(Vector2 ignored) => ShowContentAt(GetContainerPos());

    [ScriptVisible]
    public ListItem? GetItemByIndex(int index) => index >= 0 && index < itemList.Count ? itemList[index] : null;

    [ScriptVisible]
    public ListItem? GetItemByTag(string? tag)
    {
        for (int i = 0; i < itemList.Count; i++)
            if (string.Equals(itemList[i].tag, tag, StringComparison.Ordinal)) return itemList[i];
        return null;
    }

    /// <summary>
    /// Gives every entry object back (without "OnItemLeave"), forgets the measured sizes and the position, drops the
    /// entries, sizes the container to 0 and stops the own scroll rect. The default template and the hook table stay.
    /// </summary>
    [ScriptVisible]
    public void Clear()
    {
        foreach (ListItem item in itemList)
        {
            if (item.go is { IsDestroyed: false } go)
            {
                if (ResourceMgr.m_instance is { IsDestroyed: false } mgr) mgr.Destroy(go);
                else ResourceMgr.Release(go);
            }
            item.go = null;
        }
        prefabSizeMap.Clear();
        containerLastPos = 0f;
        itemList.Clear();
        totalSize = 0f;
        ResizeContainer();
        changes++;
        liveMin = 0;
        liveMax = -1;
        ordered = null;
        if (GameObject is { } self && self.GetComponent<ScrollRect>() is { } sr) sr.StopMovement();
    }

    // ---- scrolling ----

    /// <summary>An animated scroll to a container position over <see cref="autoScrollTime"/>.</summary>
    [ScriptVisible]
    public void ScrollToPos(float dest)
    {
        float s = GetContainerPos();
        float t = autoScrollTime;
        autoScrollParam = new Vector4(t > 0f ? (dest - s) / t : 0f, t, dest, s);
        autoScroll = true;
    }

    /// <summary>An animated scroll that brings the entry's start to the top (or left) edge.</summary>
    [ScriptVisible]
    public void ScrollList2Idx(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        ScrollToPos(-itemList[index].startPos);
    }

    /// <summary>The same at once, clamped to the content.</summary>
    [ScriptVisible]
    public void ScrollList2IdxImmediate(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        float pos = Clamp(-itemList[index].startPos);
        SetContainerPos(pos);
        ShowContentAt(pos);
    }

    /// <summary>
    /// Centres the entry: in a horizontal list, with s its start, a its size, V the view and C the container's width,
    /// 0 while s &lt; V/2, V − C when s &gt; C − V/2, else V/2 − s − a/2; a vertical list mirrors it with s = −start and
    /// C the container's height (0, C − V, or s + a/2 − V/2).
    /// </summary>
    [ScriptVisible]
    public void ScrollList2IdxCenter(int index)
    {
        if (index < 0 || index >= itemList.Count) return;
        ListItem item = itemList[index];
        float a = SizeOf(item);
        float v = viewSize;
        Rect cr = listContainer is { IsDestroyed: false } c ? c.Rect : default;
        float pos;
        if (isVertical)
        {
            float s = -item.startPos, len = cr.height;
            pos = s < v / 2f ? 0f : s > len - v / 2f ? len - v : s + a / 2f - v / 2f;
        }
        else
        {
            float s = item.startPos, len = cr.width;
            pos = s < v / 2f ? 0f : s > len - v / 2f ? v - len : v / 2f - s - a / 2f;
        }
        SetContainerPos(pos);
        ShowContentAt(pos);
    }

    private float Clamp(float pos) => isVertical
        ? Mathf.Clamp(pos, 0f, MathF.Max(0f, totalSize - viewSize))
        : Mathf.Clamp(pos, MathF.Min(viewSize - totalSize, 0f), 0f);

    /// <summary>One step of the animated scroll (the component also runs it every frame).</summary>
    [ScriptVisible]
    public new void Update()
    {
        try
        {
            if (!autoScroll) return;
            float dt = Time.DeltaTime;
            float dest = autoScrollParam.z, start = autoScrollParam.w;
            if (autoScrollParam.y <= 0f)
            {
                SetContainerPos(dest);
                ShowContentAt(dest);
                autoScroll = false;
                return;
            }
            float pos = GetContainerPos() + autoScrollParam.x * dt;
            autoScrollParam.y -= dt;
            if ((dest < pos && dest > start) || (dest > pos && dest < start))
            {
                pos = dest;
                autoScroll = false;
            }
            float clamped = Clamp(pos);
            if (clamped != pos)
            {
                pos = clamped;
                autoScroll = false;
            }
            SetContainerPos(pos);
            ShowContentAt(pos);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    protected override void Step() => Update();

    // ---- drag relay ----

    /// <summary>
    /// A drag across the list (for a horizontal list |Δx| ≤ |Δy|, for a vertical one |Δx| ≥ |Δy|; a diagonal goes across
    /// in both) belongs to the outer scroll rect when one is set: it hears the begin, and the own scroll rect stops
    /// scrolling. Any drag start stops an animated scroll.
    /// </summary>
    [ScriptVisible]
    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        autoScroll = false;
        Vector2 d = eventData.Delta;
        bool across = isVertical ? MathF.Abs(d.x) >= MathF.Abs(d.y) : MathF.Abs(d.x) <= MathF.Abs(d.y);
        parentScrollEnable = across && parentScrollRect is { IsDestroyed: false };
        if (!parentScrollEnable) return;
        parentScrollRect!.OnBeginDrag(eventData);
        if (GetComponent<ScrollRect>() is { } own)
        {
            own.Horizontal = false;
            own.Vertical = false;
        }
    }

    [ScriptVisible]
    public void OnDrag(PointerEventData eventData)
    {
        if (parentScrollEnable && parentScrollRect is { IsDestroyed: false } outer) outer.OnDrag(eventData);
    }

    [ScriptVisible]
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!parentScrollEnable) return;
        parentScrollEnable = false;
        if (parentScrollRect is { IsDestroyed: false } outer) outer.OnEndDrag(eventData);
        if (GetComponent<ScrollRect>() is { } own)
        {
            own.Horizontal = !isVertical;
            own.Vertical = isVertical;
        }
    }

    // Destroyed with its object: entry objects under it go with it; those elsewhere go back to the resource manager.
    protected override void OnDestroy()
    {
        try
        {
            foreach (ListItem item in itemList)
                if (item.go is { IsDestroyed: false } go && go.Transform.IsChildOf(Transform)) item.go = null;
            Clear();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
