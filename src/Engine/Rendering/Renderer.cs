namespace Varn.Engine;

/// <summary>
/// Base of everything drawn: the materials (shared, or this renderer's own instance), a property block,
/// sorting, and world bounds. Renderers on active objects that are enabled are kept in a list the backend
/// walks each frame (<see cref="RenderWorld"/>).
/// </summary>
public abstract class Renderer : Component, ILiveSetMember
{
    [SerializeField] private bool enabled = true;
    [SerializeField] private Material?[] sharedMaterials;
    [SerializeField] private int sortingOrder;
    [SerializeField] private string sortingLayerName = SortingLayers.DefaultName;

    // Which entries of sharedMaterials are this renderer's own instances (not shared).
    private bool[] _owned = Array.Empty<bool>();
    private ShaderProperties? _block;
    private int _visibleFrame = -1; // frame of the last collection by a camera; -1 never
    internal int liveIndex = -1;
    int ILiveSetMember.LiveIndex { get => liveIndex; set => liveIndex = value; }

    protected Renderer(Material? defaultMaterial)
    {
        sharedMaterials = defaultMaterial is null ? Array.Empty<Material?>() : [defaultMaterial];
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            UpdateLive();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, not destroyed.</summary>
    public bool IsLive => liveIndex >= 0;

    // ---- materials ----

    /// <summary>The first material as shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            SetOwned(0, false);
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first access (named "... (Instance)");
    /// changing it affects no other renderer. Setting assigns a material as this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (sharedMaterials.Length == 0 || sharedMaterials[0] is null) return null;
            if (!IsOwned(0))
            {
                sharedMaterials[0] = MakeInstance(sharedMaterials[0]!);
                SetOwned(0, true);
            }
            return sharedMaterials[0];
        }
        set
        {
            SharedMaterial = value;
            SetOwned(0, value is not null);
        }
    }

    /// <summary>The shared materials, one per sub-mesh (a copy); setting replaces them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _owned = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copies of all its materials (made on first access; a new array).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++)
            {
                if (sharedMaterials[i] is null || IsOwned(i)) continue;
                sharedMaterials[i] = MakeInstance(sharedMaterials[i]!);
                SetOwned(i, true);
            }
            return (Material?[])sharedMaterials.Clone();
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = sharedMaterials[i] is not null;
        }
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The material at an index without copying anything (for drawing).</summary>
    public Material? GetSharedMaterialAt(int index) => sharedMaterials[index];

    private bool IsOwned(int i) => i < _owned.Length && _owned[i];

    private void SetOwned(int i, bool owned)
    {
        if (_owned.Length < sharedMaterials.Length) Array.Resize(ref _owned, sharedMaterials.Length);
        _owned[i] = owned;
    }

    private static Material MakeInstance(Material shared)
    {
        var m = new Material(shared);
        m.Name = shared.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? shared.Name : shared.Name + " (Instance)";
        return m;
    }

    // ---- property block ----

    /// <summary>Copies a block's values onto this renderer (null or an empty block removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        (_block ??= new ShaderProperties()).CopyFrom(block.Properties);
    }

    /// <summary>Copies this renderer's block values into a block (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null) block.Clear();
        else block.Properties.CopyFrom(_block);
    }

    public bool HasPropertyBlock => _block is not null;

    /// <summary>The values set through a property block, or null (read by the backend after the material's).</summary>
    public ShaderProperties? PropertyBlockValues => _block;

    // ---- sorting ----

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
    }

    /// <summary>Draw position of the sorting layer (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerValue => SortingLayers.ValueOf(sortingLayerName);

    // ---- bounds and visibility ----

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether any camera drew this renderer in the latest render (this frame's or the previous one).</summary>
    public bool IsVisible => _visibleFrame >= 0 && Time.FrameCount - _visibleFrame <= 1 && IsLive;

    internal void MarkVisible() => _visibleFrame = Time.FrameCount;

    /// <summary>The world bounds of a local box under a matrix.</summary>
    protected static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        // Extents of a transformed box: sum of absolute matrix columns weighted by the extents.
        var ex = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = ex };
    }

    // ---- live list ----

    internal override void HierarchyActivated() => UpdateLive();
    internal override void HierarchyDeactivated() => UpdateLive();

    internal override void ComponentDestroying()
    {
        RenderWorld.RemoveLive(this);
        _block = null;
    }

    private void UpdateLive()
    {
        bool live = enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;
        if (live) RenderWorld.AddLive(this);
        else RenderWorld.RemoveLive(this);
    }
}
