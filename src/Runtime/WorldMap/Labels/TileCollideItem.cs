using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// One label of a city's or deposit's label group (name plate, level, flag...): its size on the ground at scale 1,
/// its priority (higher wins an overlap), and optionally a slide toward the group centre as the scale grows. The
/// group (<see cref="TileCollideManager"/>) scales, hides and shows it; its child "sprite" is what the group fades.
/// </summary>
public class TileCollideItem : Behaviour
{
    /// <summary>Label size on the ground at scale 1 (x along world x, y along world z).</summary>
    [ScriptVisible] public Vector2 size = new(0.1f, 0.1f);
    /// <summary>Higher wins an overlap.</summary>
    [ScriptVisible] public int m_priority;
    /// <summary>This label slides toward the group centre as the scale grows (only the group's first label does).</summary>
    [ScriptVisible] public bool m_shift_pos;
    /// <summary>Start of the slide: the local position when the label was created.</summary>
    public Vector3 m_init_local_pos;
    [NonSerialized] public TileCollideManager? m_tile_collide_manager;
    [ScriptVisible] public float m_shift_pos_start_scale = 1f;
    [ScriptVisible] public float m_shift_pos_end_scale = 1f;
    /// <summary>Joins the parent's group when created.</summary>
    public bool m_auto_registre;
    /// <summary>The renderer of the child "sprite", whose colour alpha the group sets.</summary>
    [NonSerialized] public SpriteRenderer? m_sprite_renderer;
    /// <summary>The label is shown.</summary>
    [NonSerialized] public bool m_is_active = true;
    /// <summary>Reused for every rectangle query.</summary>
    [NonSerialized] public readonly RotateRect m_rect = new(Vector2.zero, Vector2.one);

    protected override void Awake()
    {
        m_init_local_pos = Transform.LocalPosition;
        m_sprite_renderer = Transform.Find("sprite")?.GameObject.GetComponent<SpriteRenderer>();
        if (m_auto_registre && Transform.Parent?.GameObject.GetComponent<TileCollideManager>() is { } group)
            group.Add(this);
    }

    protected override void Start()
    {
        // The owner culls its group at once (joining has forced the next pass).
        if (Transform.Parent?.GameObject.GetComponent<LodBase>() is { } owner) owner.UpdateLod();
    }

    protected override void OnDestroy() => LeaveGroup();

    /// <summary>Sets the group only (joining is <see cref="TileCollideManager.Add"/>).</summary>
    [ScriptVisible]
    public void SetTileCollideManager(TileCollideManager? manager) => m_tile_collide_manager = manager;

    /// <summary>Leaves its group (the pool message when the label is parked).</summary>
    [ScriptVisible]
    public void OnDespawn() => LeaveGroup();

    private void LeaveGroup()
    {
        if (m_tile_collide_manager is { IsDestroyed: false } group) group.Remove(this);
    }

    /// <summary>
    /// The slide: the creation position at or below the start scale, the group centre (the local origin) at or
    /// above the end scale, in a straight line between.
    /// </summary>
    [ScriptVisible]
    public void ShiftPos(float scale)
    {
        float start = m_shift_pos_start_scale, end = m_shift_pos_end_scale;
        if (scale <= start) Transform.LocalPosition = m_init_local_pos;
        else if (scale >= end) Transform.LocalPosition = Vector3.zero;
        else Transform.LocalPosition = Vector3.LerpUnclamped(m_init_local_pos, Vector3.zero, (scale - start) / (end - start));
    }

    /// <summary>The label's rectangle on the ground: at its world position, of its scaled size (reused object).</summary>
    [ScriptVisible]
    public RotateRect GetGlobalRect()
    {
        Vector3 p = Transform.Position;
        m_rect.UpdateRect(new Vector2(p.x, p.z), CalSizeScaled());
        return m_rect;
    }

    /// <summary>The size times the local scale (x by x, y by z).</summary>
    [ScriptVisible]
    public Vector2 CalSizeScaled()
    {
        Vector3 s = Transform.LocalScale;
        return new Vector2(size.x * s.x, size.y * s.z);
    }

    [ScriptVisible]
    public void SetScale(float s) => Transform.LocalScale = new Vector3(s, s, s);

    /// <summary>Makes the current local position the start of the slide.</summary>
    [ScriptVisible]
    public static void ResetInitLocalPosS(TileCollideItem item)
    {
        if (item is not { IsDestroyed: false }) throw new ArgumentException("TileCollideItem.ResetInitLocalPosS: the label is missing or destroyed");
        item.m_init_local_pos = item.Transform.LocalPosition;
    }

    /// <summary>Hides the label when it is shown.</summary>
    internal void Hide()
    {
        if (!m_is_active) return;
        m_is_active = false;
        GameObject.SetActive(false);
    }

    /// <summary>Shows the label when it is hidden.</summary>
    internal void Show()
    {
        if (m_is_active) return;
        m_is_active = true;
        GameObject.SetActive(true);
    }

    /// <summary>The editor outline: the rectangle at height 0, green, red while the label is selected.</summary>
    [ScriptVisible]
    public void OnDrawGizmos() => GetGlobalRect().DrawOutline(Selection.Contains(GameObject) ? Color.red : Color.green);
}
