namespace Varn.Engine;

/// <summary>
/// Something a canvas draws: a mesh built in the element's rect (<see cref="OnPopulateMesh"/>, then any
/// <see cref="IMeshModifier"/> on the object), drawn with a material and a texture, tinted by <see cref="Color"/>,
/// the cross-fade tint of selectables and the alpha of the canvas groups above it. With
/// <see cref="RaycastTarget"/> it catches pointer rays over its rect (also when fully transparent).
/// <para>A graphic's object always has a <see cref="RectTransform"/> (adding the graphic adds one). Subclasses that
/// override OnEnable or OnDisable call the base method.</para>
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? defaultUIMaterial;
    private static Texture2D? whiteTexture;
    private static readonly VertexHelper SharedHelper = new();

    [SerializeField] private Color color = Color.white;
    [SerializeField] private Material? material;
    [SerializeField] private bool raycastTarget = true;
    [SerializeField] private Vector4 raycastPadding;

    /// <summary>Draw position within its group, numbered when the group's draw list is made; -1 until then.</summary>
    internal int depth = -1;

    private readonly UIMesh mesh = new();
    private bool verticesDirty = true;
    private Rect builtRect;

    // Cross fade of the tint: from one colour to another over a time.
    private Color fadeFrom = Color.white, fadeTo = Color.white;
    private double fadeStart;
    private float fadeDuration;
    private bool fadeUnscaled;

    protected Graphic() { }

    /// <summary>The material graphics use when they have none of their own (shader "Varn/UI").</summary>
    public static Material DefaultUIMaterial
    {
        get
        {
            if (defaultUIMaterial is null || defaultUIMaterial.IsDestroyed)
                defaultUIMaterial = new Material(Shader.Find(Shader.UIName)!) { Name = "Default UI Material" };
            return defaultUIMaterial;
        }
    }

    /// <summary>A 1x1 white texture, drawn when a graphic has no texture of its own.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (whiteTexture is null || whiteTexture.IsDestroyed)
            {
                whiteTexture = new Texture2D(1, 1) { Name = "UI White" };
                whiteTexture.Fill(new Color32(255, 255, 255, 255));
                whiteTexture.Apply();
            }
            return whiteTexture;
        }
    }

    /// <summary>Base colour, baked into the vertices.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with: the graphic's own, or <see cref="DefaultMaterial"/>.</summary>
    public Material Material
    {
        get => material is not null && !material.IsDestroyed ? material : DefaultMaterial;
        set => material = value;
    }

    /// <summary>The graphic's own material, or null when it uses the default.</summary>
    public Material? OwnMaterial => material is not null && !material.IsDestroyed ? material : null;

    /// <summary>The material used when none is set.</summary>
    public virtual Material DefaultMaterial => DefaultUIMaterial;

    /// <summary>The texture drawn; null draws <see cref="WhiteTexture"/>.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Whether the graphic catches pointer rays.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Shrinks (positive) or grows (negative) the area that catches rays: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding
    {
        get => raycastPadding;
        set => raycastPadding = value;
    }

    /// <summary>Position in its canvas group's draw order (higher is drawn later, on top); -1 before it was first listed.</summary>
    public int Depth => depth;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas on this object or above it, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = owner?.Transform; t is not null; t = t.parent)
            {
                Canvas? c = t.owner!.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    // ---- tint ----

    /// <summary>The cross-fade tint now (white unless a selectable or a script set one).</summary>
    public Color TintColor
    {
        get
        {
            if (fadeDuration <= 0f) return fadeTo;
            double now = fadeUnscaled ? Time.UnscaledTimeAsDouble : Time.ScaledTimeAsDouble;
            float t = (float)((now - fadeStart) / fadeDuration);
            if (t >= 1f)
            {
                fadeDuration = 0f;
                return fadeTo;
            }
            return Color.Lerp(fadeFrom, fadeTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once for 0); without <paramref name="useAlpha"/> the tint's alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color from = TintColor;
        if (!useAlpha) target.a = from.a;
        StartFade(from, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Color from = TintColor;
        StartFade(from, new Color(from.r, from.g, from.b, alpha), duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool unscaled)
    {
        fadeFrom = from;
        fadeTo = to;
        fadeUnscaled = unscaled;
        fadeStart = unscaled ? Time.UnscaledTimeAsDouble : Time.ScaledTimeAsDouble;
        fadeDuration = duration > 0f ? duration : 0f;
    }

    /// <summary>What the built vertex colours are multiplied by when drawn: the tint with the canvas groups' alpha.</summary>
    public Color GetDrawColor()
    {
        Color t = TintColor;
        t.a *= CanvasGroup.InheritedAlpha(Transform);
        return t;
    }

    // ---- mesh ----

    /// <summary>Asks for the mesh to be built again before it is next drawn.</summary>
    public virtual void SetVerticesDirty() => verticesDirty = true;

    /// <summary>Whether the mesh waits to be built again.</summary>
    public bool IsVerticesDirty => verticesDirty;

    /// <summary>The element's layout sizes changed: the layout it belongs to is rebuilt before the next drawing.</summary>
    public virtual void SetLayoutDirty()
    {
        if (owner is not null && !IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>The material or texture changed (nothing is cached for them now; kept for subclasses and modifiers).</summary>
    public virtual void SetMaterialDirty() { }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh in the graphic's local space, built again when it was marked dirty or the rect changed.</summary>
    public UIMesh GetMesh()
    {
        Rect r = RectTransform.Rect;
        if (verticesDirty || r != builtRect) Rebuild(r);
        return mesh;
    }

    private void Rebuild(Rect r)
    {
        VertexHelper vh = SharedHelper;
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            List<Component> comps = owner!.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IMeshModifier m) continue;
                if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                m.ModifyMesh(vh);
            }
            vh.FillMesh(mesh);
        }
        catch (Exception e)
        {
            mesh.Clear();
            EngineLog.Exception(e);
        }
        finally
        {
            vh.Clear();
        }
        builtRect = r;
        verticesDirty = false;
    }

    /// <summary>Builds the mesh: by default one quad over the rect in <see cref="Color"/>, texture coordinates 0 to 1.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        AddQuad(vh, r, color, new Vector4(0f, 0f, 1f, 1f));
    }

    /// <summary>Adds a quad over <paramref name="r"/> with the texture rect <paramref name="uv"/> (xMin, yMin, xMax, yMax).</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Color32 c, Vector4 uv)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(uv.x, uv.y));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(uv.x, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(uv.z, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(uv.z, uv.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The rect the mesh is built in (the rect transform's rect; no pixel snapping yet).</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Sizes the element to its content's natural size (nothing for a plain graphic).</summary>
    public virtual void SetNativeSize() { }

    // ---- rays ----

    /// <summary>
    /// Whether a ray at <paramref name="screenPoint"/> that lies over this graphic's rect counts as a hit: every
    /// <see cref="IRaycastFilter"/> on the object and its parents must accept it (canvas groups above one that
    /// ignores its parents are not asked; the walk stops at a canvas that sorts on its own).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool groupsDone = false;
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            List<Component> comps = t.owner!.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c is Canvas canvas && canvas.OverrideSorting) stop = true;
                if (c is not IRaycastFilter filter) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                // Masks cut rays only for the graphics they clip.
                if (c is RectMask or Mask && this is not MaskableGraphic { Maskable: true }) continue;
                if (c is CanvasGroup group)
                {
                    if (groupsDone) continue;
                    if (group.IgnoreParentGroups) groupsDone = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stop) break;
        }
        return true;
    }

    // ---- lifecycle ----

    internal override void ComponentAdded()
    {
        if (owner!.Transform is not Varn.Engine.RectTransform) owner.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetLayoutDirty();

    internal static void ResetShared()
    {
        defaultUIMaterial = null;
        whiteTexture = null;
    }
}
