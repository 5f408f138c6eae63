namespace Varn.Engine;

public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy. World values are computed
/// from the parent chain and cached; reading them allocates nothing and costs nothing while nothing moved.
/// </summary>
public partial class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = new(0);

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.identity;
    private Vector3 localScale = Vector3.one;

    private Matrix4x4 localToWorld = Matrix4x4.identity;
    private Matrix4x4 worldToLocal = Matrix4x4.identity;
    private Quaternion worldRotation = Quaternion.identity;
    private bool worldDirty;
    private bool inverseDirty;

    protected internal Transform() { }

    /// <summary>Set whenever the transform changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    // ---- hierarchy ----

    /// <summary>The parent, or null for a root object. Setting it keeps the world position.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "child index " + index + " out of range on '" + Name + "'");
        return children[index];
    }

    /// <summary>Enumerates the direct children in order (allocation-free with foreach).</summary>
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root), appended as its last child.
    /// With <paramref name="worldPositionStays"/>, local values change so the world position, rotation and
    /// scale stay; without, the local values are kept and the world ones follow the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (destroyed) return;
        if (newParent is not null && newParent.destroyed) newParent = null;
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
        {
            EngineLog.Error("Can't parent '" + Name + "' under '" + newParent.Name + "', which is itself or below it.");
            return;
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        GameObject go = owner!;
        if (parent is not null) parent.RemoveChild(this);
        else EngineLoop.Current.RemoveRoot(go);
        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else EngineLoop.Current.AddRoot(go);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                Vector3 ps = newParent.LossyScale;
                localScale = new Vector3(
                    ps.x != 0f ? worldScale.x / ps.x : worldScale.x,
                    ps.y != 0f ? worldScale.y / ps.y : worldScale.y,
                    ps.z != 0f ? worldScale.z / ps.z : worldScale.z);
            }
        }
        MarkDirty();
        go.UpdateActiveInHierarchy();
    }

    /// <summary>Takes a child out of the list, looking from the end: the child moved most often is the one added last
    /// (a pool's holder hands out its last parked object first).</summary>
    internal void RemoveChild(Transform child)
    {
        int i = children.LastIndexOf(child);
        if (i >= 0) children.RemoveAt(i);
    }

    /// <summary>Moves this object to the root, keeping its world position.</summary>
    public void DetachFromParent() => SetParent(null, true);

    /// <summary>Moves every child to the root, keeping their world positions.</summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[children.Count - 1].SetParent(null, true);
    }

    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor is null) return false;
        for (Transform? t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by "/" ("a/b/c"); inactive children are found too.
    /// An empty segment or ".." is not supported. Returns null when there is none.
    /// </summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        Transform? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> segment = path.AsSpan(start, end - start);
            Transform? next = null;
            List<Transform> kids = current.children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (segment.SequenceEqual(kids[i].Name.AsSpan()))
                {
                    next = kids[i];
                    break;
                }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return EngineLoop.Current.roots.IndexOf(owner!);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is not null) Move(parent.children, this, index);
        else Move(EngineLoop.Current.roots, owner!, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index) where T : class
    {
        int from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    /// <summary>Takes over the place of another transform on the same object (when a transform subtype replaces it).</summary>
    internal void TakeOver(Transform old)
    {
        parent = old.parent;
        if (parent is not null) parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (Transform c in children) c.parent = this;
        old.children.Clear();
        old.parent = null;
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        MarkDirty();
    }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.eulerAngles;
        set { localRotation = Quaternion.Euler(value); MarkDirty(); }
    }

    /// <summary>Sets local position and rotation in one step.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- world values ----

    public Vector3 Position
    {
        get
        {
            // a root's world position is its local one: no matrix needed
            if (parent is null) return localPosition;
            EnsureWorld();
            return new Vector3(localToWorld.m03, localToWorld.m13, localToWorld.m23);
        }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set
        {
            localRotation = parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>Sets world position and rotation in one step.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>World scale as the product of the local scales up the chain (exact unless a rotated parent is scaled unevenly).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = localScale;
            for (Transform? t = parent; t is not null; t = t.parent) s = Vector3.Scale(s, t.localScale);
            return s;
        }
    }

    /// <summary>The +z axis in world space; setting it turns the object to face that way (keeping world up as up).</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.right;
        set => Rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.up;
        set => Rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureInverse();
            return worldToLocal;
        }
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 localPoint)
    {
        EnsureWorld();
        return localToWorld.MultiplyPoint3x4(localPoint);
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        EnsureInverse();
        return worldToLocal.MultiplyPoint3x4(worldPoint);
    }

    /// <summary>Rotates a local direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Rotation * localDirection;

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Quaternion.Inverse(Rotation) * worldDirection;

    /// <summary>Transforms a local vector into world space with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 localVector)
    {
        EnsureWorld();
        return localToWorld.MultiplyVector(localVector);
    }

    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        EnsureInverse();
        return worldToLocal.MultiplyVector(worldVector);
    }

    // ---- motion ----

    /// <summary>Moves by a vector in local axes (<see cref="Space.Self"/>, the default) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by a vector given in the axes of another transform (world axes when it is null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        Position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);
    }

    /// <summary>Rotates by Euler angles in degrees about local axes (the default) or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = localRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position along.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the object so its forward points at a world point.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        if (d.sqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    // ---- caching ----

    private void MarkDirty()
    {
        HasChanged = true;
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        List<Transform> kids = children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        HasChanged = true;
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        List<Transform> kids = children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirtyFromParent();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.TRS(localPosition, localRotation, localScale);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            parent.EnsureWorld();
            localToWorld = parent.localToWorld * local;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
    }

    private void EnsureInverse()
    {
        EnsureWorld();
        if (!inverseDirty) return;
        Matrix4x4 inv = Matrix4x4.InverseAffine(localToWorld);
        if (inv == Matrix4x4.zero) inv = localToWorld.inverse;
        worldToLocal = inv;
        inverseDirty = false;
    }
}
