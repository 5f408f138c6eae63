namespace Varn.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a transform and components. Objects live in the
/// current scene until destroyed or until a scene load (unless kept with <see cref="DontDestroyOnLoad"/>).
/// </summary>
public partial class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal Transform transform;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroying;
    /// <summary>Kept across scene loads (meaningful on root objects).</summary>
    internal bool keepAcrossLoads;
    private int layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, true) { }

    /// <summary>Creates an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, true)
    {
        foreach (Type t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates an object that is inactive from the start when <paramref name="active"/> is false, so that
    /// components added to it wake only when it is activated (used when building objects from data).</summary>
    public GameObject(string name, bool active)
    {
        Name = name;
        activeSelf = active;
        activeInHierarchy = active;
        transform = new Transform();
        transform.owner = this;
        components.Add(transform);
        EngineLoop.Current.AddRoot(this);
    }

    public Transform Transform => transform;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>Layer 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int newLayer)
    {
        Layer = newLayer;
        for (int i = 0; i < transform.children.Count; i++) transform.children[i].owner!.SetLayerRecursively(newLayer);
    }

    /// <summary>Activates or deactivates the object; behaviours below it get OnEnable/OnDisable as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Switches on objects built inactive (a scene or a template) together: every object of the trees that is to be
    /// active is active in the hierarchy before the first component wakes, so that an Awake finds every object built
    /// with it (<see cref="Find"/>, transforms, components). Then the components wake object by object, in the
    /// order of the trees (each object's components, then its children), each Awake followed by its OnEnable;
    /// Start comes later, in the same order. An object that an earlier Awake deactivated or destroyed does not wake.
    /// </summary>
    internal static void ActivateBuilt(IReadOnlyList<GameObject> tops, IReadOnlyList<bool> active)
    {
        var order = new List<GameObject>();
        for (int i = 0; i < tops.Count; i++)
        {
            GameObject top = tops[i];
            if (!active[i] || top.destroyed || top.activeSelf) continue;
            top.activeSelf = true;
            top.MarkActiveInHierarchy(order);
        }
        foreach (GameObject go in order)
        {
            for (int i = 0; i < go.components.Count; i++)
            {
                if (!go.activeInHierarchy || go.destroying || go.destroyed) break;
                go.components[i].HierarchyActivated();
            }
        }
    }

    // Sets the active flag of this object and its descendants from their own flags, with no component told yet.
    private void MarkActiveInHierarchy(List<GameObject> order)
    {
        if (destroyed || destroying || activeInHierarchy) return;
        Transform? p = transform.parent;
        if (!activeSelf || (p is not null && !p.owner!.activeInHierarchy)) return;
        activeInHierarchy = true;
        order.Add(this);
        List<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].owner!.MarkActiveInHierarchy(order);
    }

    internal void UpdateActiveInHierarchy()
    {
        if (destroyed || destroying) return;
        Transform? p = transform.parent;
        bool now = activeSelf && (p is null || p.owner!.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (!activeInHierarchy || destroying) return;
                components[i].HierarchyActivated();
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (activeInHierarchy || destroying) return;
                components[i].HierarchyDeactivated();
            }
        }
        List<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (activeInHierarchy != now || destroying) return;
            children[i].owner!.UpdateActiveInHierarchy();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component. A behaviour added to an active object gets Awake and OnEnable before this returns.
    /// Adding a transform subtype replaces the plain transform, keeping the hierarchy and local values.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (destroyed) throw new InvalidOperationException("Can't add a component to the destroyed object '" + Name + "'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("'" + type.Name + "' is not a component type that can be added", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.owner = this;
        components.Add(component);
        if (component is Behaviour b) b.Attached();
        component.ComponentAdded();
        if (activeInHierarchy && !destroying) component.HierarchyActivated();
        return component;
    }

    private Transform ReplaceTransform(Type type)
    {
        if (transform.GetType() == type) return transform;
        if (transform.GetType() != typeof(Transform))
            throw new InvalidOperationException("'" + Name + "' already has a " + transform.GetType().Name);
        var t = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        t.owner = this;
        t.TakeOver(transform);
        transform.destroyed = true;
        components[0] = t;
        transform = t;
        t.ComponentAdded();
        if (activeInHierarchy) t.HierarchyActivated();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (which is cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    /// <summary>First component of type T on this object or its descendants (depth first, in child order).
    /// Objects inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        List<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].owner!.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T in this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
        List<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].owner!.CollectInChildren(includeInactive, results);
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            GameObject go = t.owner!;
            if (!includeInactive && !go.activeInHierarchy) continue;
            T? c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the method of this name on every component of this object that has one, passing
    /// <paramref name="value"/> when the method takes a parameter. Components without it are skipped.</summary>
    public void SendMessage(string methodName, object? value = null) => Messages.Send(this, methodName, value);

    /// <summary>Like <see cref="SendMessage"/>, for this object and all its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        Messages.Send(this, methodName, value);
        List<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].owner!.BroadcastMessage(methodName, value);
    }

    /// <summary>Like <see cref="SendMessage"/>, for this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null)
    {
        for (Transform? t = transform; t is not null; t = t.parent) Messages.Send(t.owner!, methodName, value);
    }

    // ---- finding ----

    /// <summary>
    /// Finds an active object by name, or by a path of names separated by "/" (a leading "/" anchors the path at a
    /// root object). Returns null when there is none.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        List<GameObject> roots = EngineLoop.Current.roots;
        if (nameOrPath.Contains('/'))
        {
            bool anchored = nameOrPath[0] == '/';
            string path = anchored ? nameOrPath.Substring(1) : nameOrPath;
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path.Substring(0, slash);
            string rest = slash < 0 ? "" : path.Substring(slash + 1);
            for (int i = 0; i < roots.Count; i++)
            {
                GameObject r = roots[i];
                if (r.destroyed) continue;
                GameObject? hit = anchored ? MatchPathAt(r, first, rest) : FindPathBelow(r, first, rest);
                if (hit is not null) return hit;
            }
            return null;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject? hit = FindByName(roots[i], nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? MatchPathAt(GameObject start, string first, string rest)
    {
        if (start.Name != first || !start.activeInHierarchy) return null;
        if (rest.Length == 0) return start;
        Transform? t = start.transform.Find(rest);
        return t is not null && t.owner!.activeInHierarchy ? t.owner : null;
    }

    private static GameObject? FindPathBelow(GameObject node, string first, string rest)
    {
        if (!node.activeInHierarchy) return null;
        GameObject? hit = MatchPathAt(node, first, rest);
        if (hit is not null) return hit;
        List<Transform> children = node.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            hit = FindPathBelow(children[i].owner!, first, rest);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject node, string name)
    {
        if (node.destroyed || !node.activeInHierarchy) return null;
        if (node.Name == name) return node;
        List<Transform> children = node.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? hit = FindByName(children[i].owner!, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first component of type T in the scene (roots in order, depth first).</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        List<GameObject> roots = EngineLoop.Current.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].destroyed) continue;
            T? c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>All components of type T in the scene.</summary>
    public static T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        var one = new List<T>();
        List<GameObject> roots = EngineLoop.Current.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].destroyed) continue;
            roots[i].GetComponentsInChildren(includeInactive, one);
            all.AddRange(one);
        }
        return all.ToArray();
    }

    /// <summary>Keeps the object (with the whole tree it belongs to) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.transform.Root.owner!.keepAcrossLoads = true;
    }

    /// <summary>A 1x1x1 cube-shaped object. The renderer adds its mesh and collider when rendering is present.</summary>
    public static GameObject CreatePrimitiveCube(string name = "Cube")
    {
        var go = new GameObject(name);
        PrimitiveCubeBuilder?.Invoke(go);
        return go;
    }

    /// <summary>Hook set by the rendering side to give primitive cubes their mesh and collider.</summary>
    internal static Action<GameObject>? PrimitiveCubeBuilder { get; set; }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (destroyed || destroying) return;
        MarkDestroying(this);
        if (activeInHierarchy) Deactivate(this);
        DestroyComponents(this);
        Transform? p = transform.parent;
        if (p is not null) p.RemoveChild(transform);
        else EngineLoop.Current.RemoveRoot(this);
        transform.parent = null;
        MarkDestroyed(this);
    }

    private static void MarkDestroying(GameObject go)
    {
        go.destroying = true;
        List<Transform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++) MarkDestroying(children[i].owner!);
    }

    private static void Deactivate(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        go.activeInHierarchy = false;
        for (int i = 0; i < go.components.Count; i++) go.components[i].HierarchyDeactivated();
        List<Transform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].owner!);
    }

    private static void DestroyComponents(GameObject go)
    {
        for (int i = 0; i < go.components.Count; i++) go.components[i].DestroyWithObject();
        List<Transform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].owner!;
            child.destroying = true;
            DestroyComponents(child);
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        go.activeInHierarchy = false;
        go.OnObjectDestroyed();
        List<Transform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].owner!);
    }
}
