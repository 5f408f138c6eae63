namespace Varn.Engine;

public partial class GameObject
{
    /// <summary>
    /// A deep copy of an object and everything below it, named after it with "(Clone)", as a root object
    /// at the original's local placement. Behaviours of the copy that end up active get Awake and OnEnable
    /// before this returns, after all fields are copied.
    /// </summary>
    public static GameObject Instantiate(GameObject original) => Instantiate(original, null, false);

    /// <summary>
    /// A deep copy under <paramref name="parent"/>. With <paramref name="worldPositionStays"/> the copy keeps
    /// the original's world placement; otherwise the original's local position, rotation and scale apply under the parent.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false)
    {
        CheckOriginal(original);
        var copy = ObjectCloner.CloneInactive(original, original.Name + "(Clone)");
        var ct = copy.Transform;
        var ot = original.Transform;
        if (worldPositionStays)
        {
            ct.SetPositionAndRotation(ot.Position, ot.Rotation);
            ct.LocalScale = ot.LossyScale;
            if (parent is not null) ct.SetParent(parent, true);
        }
        else if (parent is not null)
        {
            ct.SetParent(parent, false);
        }
        return Activate(copy, original);
    }

    /// <summary>A deep copy placed at a world position and rotation (optionally under a parent).</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        CheckOriginal(original);
        var copy = ObjectCloner.CloneInactive(original, original.Name + "(Clone)");
        var ct = copy.Transform;
        if (parent is not null) ct.SetParent(parent, false);
        ct.SetPositionAndRotation(position, rotation);
        return Activate(copy, original);
    }

    /// <summary>Copies a component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull((object?)original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed component");
        var go = original.GameObject;
        int index = IndexAmongSameType(go, original);
        var copy = Instantiate(go, parent, worldPositionStays);
        return FindSameType<T>(copy, original.GetType(), index)
               ?? throw new InvalidOperationException($"the copy of '{go.Name}' lost its {original.GetType().Name}");
    }

    /// <summary>Copies a component's whole object placed at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull((object?)original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed component");
        var go = original.GameObject;
        int index = IndexAmongSameType(go, original);
        var copy = Instantiate(go, position, rotation, parent);
        return FindSameType<T>(copy, original.GetType(), index)
               ?? throw new InvalidOperationException($"the copy of '{go.Name}' lost its {original.GetType().Name}");
    }

    /// <summary>An instance of a template (see <see cref="Template.Instantiate(Transform?, bool)"/>).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull((object?)template);
        return template.Instantiate(parent, worldPositionStays);
    }

    // The whole copy is active before its first Awake, as a loaded scene is (see ActivateBuilt).
    private static GameObject Activate(GameObject copy, GameObject original)
    {
        if (original.ActiveSelf) ActivateBuilt([copy], [true]);
        return copy;
    }

    private static void CheckOriginal(GameObject original)
    {
        ArgumentNullException.ThrowIfNull((object?)original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object");
    }

    private static int IndexAmongSameType(GameObject go, Component c)
    {
        int n = 0;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var x = go.GetComponentAt(i);
            if (ReferenceEquals(x, c)) return n;
            if (x.GetType() == c.GetType()) n++;
        }
        return 0;
    }

    private static T? FindSameType<T>(GameObject go, Type type, int index) where T : Component
    {
        int n = 0;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var x = go.GetComponentAt(i);
            if (x.GetType() != type) continue;
            if (n++ == index) return (T)x;
        }
        return null;
    }
}
