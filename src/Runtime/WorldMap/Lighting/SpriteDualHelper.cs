using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A sprite drawn with a mask texture (the masked-sprite program reads it as "_Mask"): sprites with the same mask
/// and base material share one masked material from <see cref="s_mat_catch"/>, so the number of materials does not
/// grow with the number of sprites. Also the scripts' setters of a sprite's colour and float values, and the
/// sprite's alpha following a canvas group above it.
/// <para>Materials taken from the cache or the resource manager are set as shared materials; only a renderer's own
/// instance is ever changed, and a cached material never is.</para>
/// </summary>
public sealed class SpriteDualHelper : Behaviour
{
    public static readonly int MaskId = Shader.PropertyToID("_Mask");

    /// <summary>The shared masked materials by key; a restart clears it.</summary>
    [ScriptVisible]
    public static Dictionary<string, Material> s_mat_catch = new(StringComparer.Ordinal);

    /// <summary>The mask whose texture goes into the material's "_Mask".</summary>
    public Sprite? m_mask_sprite;

    [NonSerialized] public SpriteRenderer? sprite_renderer;
    [NonSerialized] public CanvasGroup? m_canvas_group;
    [NonSerialized] public float m_org_sprite_alpha = 1f;
    [NonSerialized] public bool m_has_inited;

    /// <summary>The object's sprite renderer, looked up again whenever the cached one is missing.</summary>
    public SpriteRenderer? m_sprite_renderer
    {
        get
        {
            if (sprite_renderer is not { IsDestroyed: false }) sprite_renderer = GetComponent<SpriteRenderer>();
            return sprite_renderer;
        }
    }

    private Action<CanvasGroup>? m_on_group_changed;
    private float m_seen_group_alpha = -1f;

    protected override void Start()
    {
        if (m_sprite_renderer is { } r) m_org_sprite_alpha = r.Color.a;
        m_has_inited = true;
        // The group above the sprite, found on first need; its alpha changes reach the sprite from now on.
        m_canvas_group ??= GetComponentInParent<CanvasGroup>(true);
        if (m_canvas_group is { } group)
        {
            m_seen_group_alpha = group.Alpha;
            m_on_group_changed = OnCanvasGroupChanged;
            group.Changed += m_on_group_changed;
        }
    }

    protected override void OnDestroy()
    {
        if (m_canvas_group is { } group && m_on_group_changed is not null) group.Changed -= m_on_group_changed;
    }

    private void OnCanvasGroupChanged(CanvasGroup group)
    {
        if (!m_has_inited || IsDestroyed || group.Alpha == m_seen_group_alpha) return;
        m_seen_group_alpha = group.Alpha;
        if (m_sprite_renderer is not { } r) return;
        Color c = r.Color;
        c.a = group.Alpha * m_org_sprite_alpha;
        r.Color = c;
    }

    /// <summary>
    /// Gives the renderer the masked material of its mask and base material: the cached one, or its own instance
    /// with "_Mask" set, which then goes into the cache. Without a mask, or when the material has the mask already,
    /// nothing changes.
    /// </summary>
    public void UpdateDualTex()
    {
        if (m_mask_sprite is not { IsDestroyed: false } mask) return;
        if (m_sprite_renderer is not { } r) return;
        Material? shared = r.SharedMaterial;
        if (shared is null) return;
        Texture2D maskTexture = mask.Texture;
        if (ReferenceEquals(shared.GetTexture(MaskId), maskTexture)) return;
        string key = maskTexture.Name + "_" + shared.Name.Replace("(Instance)", "", StringComparison.Ordinal).Trim();
        if (!s_mat_catch.TryGetValue(key, out Material? masked) || masked is not { IsDestroyed: false })
        {
            masked = r.Material!;
            masked.SetTexture(MaskId, maskTexture);
            s_mat_catch[key] = masked;
        }
        r.SharedMaterial = masked;
    }

    /// <summary>
    /// The material of a path for this sprite: the cached masked one of this mask and path, else the asset loaded
    /// from the path (null when it is not a material); the renderer takes it, then the mask is applied
    /// (<see cref="UpdateDualTex"/>). Fails without a mask sprite.
    /// </summary>
    public Material? GetUpdatedMaterial(string mat_path)
    {
        if (m_mask_sprite is not { IsDestroyed: false } mask)
            throw new InvalidOperationException($"SpriteDualHelper.GetUpdatedMaterial: \"{Name}\" has no mask sprite");
        ArgumentNullException.ThrowIfNull(mat_path);
        string key = mask.Texture.Name + "_" + mat_path;
        if (!s_mat_catch.TryGetValue(key, out Material? material) || material is not { IsDestroyed: false })
            material = ResourceMgr.GetInstance().Load(mat_path) as Material;
        if (m_sprite_renderer is { } r) r.SharedMaterial = material;
        UpdateDualTex();
        return material;
    }

    private static SpriteDualHelper Target(SpriteDualHelper? target, string call) =>
        target is { IsDestroyed: false } t ? t : throw new ArgumentException($"SpriteDualHelper.{call}: the target is missing or destroyed");

    private static SpriteRenderer RendererOf(SpriteDualHelper target, string call) =>
        target.m_sprite_renderer ?? throw new InvalidOperationException($"SpriteDualHelper.{call}: \"{target.Name}\" has no sprite renderer");

    [ScriptVisible]
    public static void UpdateDualTex_S(SpriteDualHelper target) => Target(target, nameof(UpdateDualTex_S)).UpdateDualTex();

    /// <summary>Sets a colour through a property block that starts as a copy of the renderer's block (no material instance).</summary>
    [ScriptVisible]
    public static void SetColor_S(SpriteDualHelper target, string property_name, Color color)
    {
        ArgumentNullException.ThrowIfNull(property_name);
        SpriteRenderer r = RendererOf(Target(target, nameof(SetColor_S)), nameof(SetColor_S));
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetColor(property_name, color);
        r.SetPropertyBlock(block);
    }

    /// <summary>Sets a float on the renderer's own material instance (made on first use).</summary>
    [ScriptVisible]
    public static void SetFloat_S(SpriteDualHelper target, string property_name, float f)
    {
        ArgumentNullException.ThrowIfNull(property_name);
        SpriteRenderer r = RendererOf(Target(target, nameof(SetFloat_S)), nameof(SetFloat_S));
        Material m = r.Material ?? throw new InvalidOperationException($"SpriteDualHelper.SetFloat_S: \"{target.Name}\" has no material");
        m.SetFloat(property_name, f);
    }

    [ScriptVisible]
    public static Material? GetUpdatedMaterial_S(SpriteDualHelper target, string mat_path) =>
        Target(target, nameof(GetUpdatedMaterial_S)).GetUpdatedMaterial(mat_path);

    /// <summary>Turns day and night switching of the target's <see cref="NightMask"/> on or off (nothing without one).</summary>
    [ScriptVisible]
    public static void SetCanChangeLight_S(SpriteDualHelper target, bool canChangeLight) =>
        Target(target, nameof(SetCanChangeLight_S)).GetComponent<NightMask>()?.SetCanChangeLight(canChangeLight);
}
