namespace Varn.Engine;

/// <summary>
/// A skeleton drawn as a UI graphic: each slot's region attachment is a quad of the graphic's mesh, in draw order,
/// placed by its bone (one skeleton unit is one unit of the element's rect, the skeleton's origin at the rect's pivot),
/// textured from the data's texture and coloured by the graphic's <see cref="Graphic.Color"/> times the skeleton's
/// colour, the slot's and the attachment's. Every frame it moves its animation state on by the frame time times
/// <see cref="TimeScale"/> and applies it (<see cref="Update(float)"/>); a time scale of 0 holds the pose.
/// <para>The skeleton and the state are made from <see cref="SkeletonData"/> when the component wakes (and again when
/// the data changes); <see cref="StartingAnimation"/>, when set, starts on track 0.</para>
/// </summary>
public class UISkeleton : MaskableGraphic
{
    [SerializeField] private SkeletonData? skeletonData;
    [SerializeField] private string startingAnimation = "";
    [SerializeField] private bool startingLoop = true;
    [SerializeField] private float timeScale = 1f;

    private Skeleton? skeleton;
    private SkeletonState? state;

    protected UISkeleton() { }

    public SkeletonData? SkeletonData
    {
        get => skeletonData is not null && !skeletonData.IsDestroyed ? skeletonData : null;
        set
        {
            if (ReferenceEquals(skeletonData, value)) return;
            skeletonData = value;
            Initialize(true);
        }
    }

    /// <summary>The posed skeleton (null without data).</summary>
    public Skeleton? Skeleton
    {
        get { EnsureInitialized(); return skeleton; }
    }

    /// <summary>The animation state (null without data).</summary>
    public SkeletonState? AnimationState
    {
        get { EnsureInitialized(); return state; }
    }

    /// <summary>Multiplies the frame time the state moves on by.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value;
    }

    public string StartingAnimation
    {
        get => startingAnimation;
        set => startingAnimation = value ?? "";
    }

    public bool StartingLoop
    {
        get => startingLoop;
        set => startingLoop = value;
    }

    public bool IsValid => Skeleton is not null;

    public override Texture? MainTexture => SkeletonData?.Texture;

    /// <summary>Makes the skeleton and the state from the data (again with <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (skeleton is not null && !overwrite) return;
        skeleton = null;
        state = null;
        SkeletonData? data = SkeletonData;
        if (data is null)
        {
            SetVerticesDirty();
            return;
        }
        (skeleton, state) = SkeletonState.Posed(data, startingAnimation, startingLoop);
        SetVerticesDirty();
    }

    private void EnsureInitialized()
    {
        if (skeleton is null && SkeletonData is not null) Initialize(false);
    }

    protected override void Awake() => Initialize(false);

    protected override void Update() => Update(Time.DeltaTime);

    /// <summary>Moves the state on by <paramref name="deltaTime"/> times <see cref="TimeScale"/>, applies it and asks for a new mesh.</summary>
    public void Update(float deltaTime)
    {
        EnsureInitialized();
        if (skeleton is null || state is null) return;
        state.Update(deltaTime * timeScale);
        state.Apply(skeleton);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        EnsureInitialized();
        if (skeleton is null) return;
        skeleton.UpdateWorldTransform();
        Texture? tex = MainTexture;
        Color baseColor = Color * skeleton.Color;
        Span<Vector2> corners = stackalloc Vector2[4];
        ReadOnlySpan<Slot> order = skeleton.DrawOrder;
        for (int i = 0; i < order.Length; i++)
        {
            Slot slot = order[i];
            if (!Skeleton.RegionCorners(slot, corners)) continue;
            RegionAttachment a = slot.Attachment!;
            Color32 c = baseColor * slot.Color * a.Color;
            Vector4 uv = Skeleton.RegionUv(a, tex);
            int start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(corners[0].x, corners[0].y, 0f), c, new Vector4(uv.x, uv.y));
            vh.AddVert(new Vector3(corners[1].x, corners[1].y, 0f), c, new Vector4(uv.x, uv.w));
            vh.AddVert(new Vector3(corners[2].x, corners[2].y, 0f), c, new Vector4(uv.z, uv.w));
            vh.AddVert(new Vector3(corners[3].x, corners[3].y, 0f), c, new Vector4(uv.z, uv.y));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}

/// <summary>
/// A skeleton drawn in the scene by the object's <see cref="MeshRenderer"/> (added with a <see cref="MeshFilter"/>
/// when missing): every frame it moves its state on by the frame time times <see cref="TimeScale"/>, applies it, and
/// after LateUpdate's work rebuilds the filter's own mesh: a quad per slot with a region attachment, in draw order on
/// the object's local x/y plane (<see cref="MeshScale"/> local units per skeleton unit), vertex colours the skeleton's
/// colour (<see cref="Skeleton.R"/>, G, B, A) times the slot's and the attachment's. A renderer that still has the
/// default material gets the data's <see cref="SkeletonData.WorldMaterial"/>; the renderer's sorting order places it
/// among other blended things.
/// </summary>
public class WorldSkeleton : Behaviour
{
    [SerializeField] private SkeletonData? skeletonData;
    [SerializeField] private string startingAnimation = "";
    [SerializeField] private bool startingLoop = true;
    [SerializeField] private float timeScale = 1f;
    [SerializeField] private float meshScale = 0.01f;

    private Skeleton? skeleton;
    private SkeletonState? state;
    private Vector3[] vertices = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private int[] triangles = [];

    protected WorldSkeleton() { }

    public SkeletonData? SkeletonData
    {
        get => skeletonData is not null && !skeletonData.IsDestroyed ? skeletonData : null;
        set
        {
            if (ReferenceEquals(skeletonData, value)) return;
            skeletonData = value;
            Initialize(true);
        }
    }

    public Skeleton? Skeleton
    {
        get { EnsureInitialized(); return skeleton; }
    }

    public SkeletonState? AnimationState
    {
        get { EnsureInitialized(); return state; }
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value;
    }

    /// <summary>Local units per skeleton unit.</summary>
    public float MeshScale
    {
        get => meshScale;
        set => meshScale = value;
    }

    public string StartingAnimation
    {
        get => startingAnimation;
        set => startingAnimation = value ?? "";
    }

    public bool StartingLoop
    {
        get => startingLoop;
        set => startingLoop = value;
    }

    public bool IsValid => Skeleton is not null;

    public MeshRenderer? MeshRenderer => GetComponent<MeshRenderer>();

    internal override void ComponentAdded()
    {
        if (owner!.GetComponent<MeshFilter>() is null) owner.AddComponent<MeshFilter>();
        if (owner.GetComponent<MeshRenderer>() is null) owner.AddComponent<MeshRenderer>();
    }

    public void Initialize(bool overwrite)
    {
        if (skeleton is not null && !overwrite) return;
        skeleton = null;
        state = null;
        SkeletonData? data = SkeletonData;
        if (data is null) return;
        (skeleton, state) = SkeletonState.Posed(data, startingAnimation, startingLoop);
    }

    private void EnsureInitialized()
    {
        if (skeleton is null && SkeletonData is not null) Initialize(false);
    }

    protected override void Awake() => Initialize(false);

    protected override void Update() => Update(Time.DeltaTime);

    /// <summary>Moves the state on by <paramref name="deltaTime"/> times <see cref="TimeScale"/> and applies it.</summary>
    public void Update(float deltaTime)
    {
        EnsureInitialized();
        if (skeleton is null || state is null) return;
        state.Update(deltaTime * timeScale);
        state.Apply(skeleton);
    }

    protected override void LateUpdate() => BuildMesh();

    /// <summary>
    /// Builds the mesh of the current pose now (LateUpdate does it every frame; the mesh and the material are made at
    /// run time and never saved with the object).
    /// </summary>
    public void BuildMesh()
    {
        EnsureInitialized();
        if (skeleton is null || GetComponent<MeshFilter>() is not { } filter) return;
        if (MeshRenderer is { } r && (r.SharedMaterial is null || ReferenceEquals(r.SharedMaterial, Material.DefaultLit)))
            r.SharedMaterial = skeleton.Data.WorldMaterial;
        skeleton.UpdateWorldTransform();
        ReadOnlySpan<Slot> order = skeleton.DrawOrder;
        int quads = 0;
        for (int i = 0; i < order.Length; i++)
            if (order[i].Attachment is not null) quads++;
        if (vertices.Length != quads * 4)
        {
            vertices = new Vector3[quads * 4];
            colors = new Color[quads * 4];
            uvs = new Vector2[quads * 4];
            triangles = new int[quads * 6];
        }
        Texture? tex = skeleton.Data.Texture;
        Color baseColor = skeleton.Color;
        Span<Vector2> corners = stackalloc Vector2[4];
        int q = 0;
        for (int i = 0; i < order.Length; i++)
        {
            Slot slot = order[i];
            if (!Skeleton.RegionCorners(slot, corners)) continue;
            RegionAttachment a = slot.Attachment!;
            Color c = baseColor * slot.Color * a.Color;
            Vector4 uv = Skeleton.RegionUv(a, tex);
            int v = q * 4;
            for (int k = 0; k < 4; k++)
            {
                // Later slots a hair nearer the viewer (-z), so depth-sorted drawing keeps the draw order.
                vertices[v + k] = new Vector3(corners[k].x * meshScale, corners[k].y * meshScale, -q * 0.0001f);
                colors[v + k] = c;
            }
            uvs[v] = new Vector2(uv.x, uv.y);
            uvs[v + 1] = new Vector2(uv.x, uv.w);
            uvs[v + 2] = new Vector2(uv.z, uv.w);
            uvs[v + 3] = new Vector2(uv.z, uv.y);
            int t = q * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v;
            q++;
        }
        Mesh mesh = filter.Mesh;
        mesh.MarkDynamic();
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.Colors = colors;
        mesh.SetUVs(0, uvs);
        mesh.Triangles = triangles;
    }
}
