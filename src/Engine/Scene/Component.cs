namespace Varn.Engine;

/// <summary>A part attached to a scene object. Every object has at least its <see cref="Transform"/>.</summary>
public partial class Component : EngineObject
{
    internal GameObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => owner!;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => owner!.Transform;

    /// <summary>The object's name; setting it renames the object.</summary>
    public override string Name
    {
        get => owner is null ? base.Name : owner.Name;
        set { if (owner is null) base.Name = value; else owner.Name = value; }
    }

    public int Layer => owner!.Layer;

    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();
    public Component? GetComponent(Type type) => owner!.GetComponent(type);
    public T[] GetComponents<T>() where T : class => owner!.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => owner!.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner!.GetComponentInParent<T>(includeInactive);
    public bool TryGetComponent<T>(out T? component) where T : class => owner!.TryGetComponent(out component);

    /// <summary>Calls the named method on every component of this object (see <see cref="GameObject.SendMessage"/>).</summary>
    public void SendMessage(string methodName, object? value = null) => owner!.SendMessage(methodName, value);
    public void BroadcastMessage(string methodName, object? value = null) => owner!.BroadcastMessage(methodName, value);

    // ---- engine-side hooks; subsystems in this assembly override them ----

    /// <summary>The component was just attached to its object (before any Awake).</summary>
    internal virtual void ComponentAdded() { }

    /// <summary>The object became active in the hierarchy (or the component was added to an active object).</summary>
    internal virtual void HierarchyActivated() { }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal virtual void HierarchyDeactivated() { }

    /// <summary>Teardown when the component or its object is destroyed; the component is still attached.</summary>
    internal virtual void ComponentDestroying() { }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        if (owner is null)
        {
            destroyed = true;
            OnObjectDestroyed();
            return;
        }
        if (this is Transform)
        {
            EngineLog.Error("Can't destroy the Transform of '" + owner.Name + "'; destroy the object instead.");
            return;
        }
        if (owner.destroying) return;
        ComponentDestroying();
        owner.components.Remove(this);
        destroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Teardown as part of the whole object's destruction (the object removes us from its list).</summary>
    internal void DestroyWithObject()
    {
        if (destroyed) return;
        ComponentDestroying();
        destroyed = true;
        OnObjectDestroyed();
    }
}
