using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A city's or deposit's label group. <see cref="SetScale"/> scales every label; labels below the always-show
/// priority that leave the group's own rectangle hide, and of two overlapping labels the one of lower priority
/// hides; as the scale falls, hidden labels come back when they fit again. A growing scale never brings a hidden
/// label back. A pass runs only when the scale changed, when forced, or after a label joined or
/// <see cref="ResetScale"/>.
/// </summary>
public class TileCollideManager : Behaviour
{
    /// <summary>Kept for the scripts; the tests use the object's position.</summary>
    [ScriptVisible] public Vector2 m_center;
    /// <summary>Size of the group's own rectangle (not scaled).</summary>
    [ScriptVisible] public Vector2 m_size = new(0.5f, 0.5f);
    /// <summary>Scale of the last pass; −1 forces the next.</summary>
    [NonSerialized] public float m_lastScale = -1f;
    /// <summary>Forces the next <see cref="SetScale"/> to run.</summary>
    [NonSerialized] public bool m_is_need_update_onece;
    /// <summary>Labels of this priority or more never hide for leaving the group's rectangle.</summary>
    public int m_always_show_priority = 100;
    [NonSerialized] public readonly RotateRect m_rect = new(Vector2.zero, Vector2.one);
    /// <summary>The labels, by priority from high to low.</summary>
    [NonSerialized] public readonly List<TileCollideItem> tileCollision = new();

    // The candidates of a pass, reused.
    private readonly List<TileCollideItem> m_candidates = new();

    /// <summary>
    /// Joins a label: it takes this group, enters the list by priority (after labels of the same priority) and the
    /// next pass is forced. Its shown state is taken from its object, so a label that comes back from its pool
    /// active is culled like any shown label.
    /// </summary>
    [ScriptVisible]
    public void Add(TileCollideItem item)
    {
        if (item is not { IsDestroyed: false }) throw new ArgumentException("TileCollideManager.Add: the label is missing or destroyed");
        if (tileCollision.Contains(item)) return;
        item.m_tile_collide_manager = this;
        item.m_is_active = item.GameObject.ActiveSelf;
        int i = tileCollision.Count;
        while (i > 0 && tileCollision[i - 1].m_priority < item.m_priority) i--;
        tileCollision.Insert(i, item);
        m_is_need_update_onece = true;
        m_lastScale = -1f;
    }

    /// <summary>Drops a label from the list; its object stays as it is shown.</summary>
    [ScriptVisible]
    public void Remove(TileCollideItem item) => tileCollision.Remove(item);

    [ScriptVisible]
    public void RemoveAll() => tileCollision.Clear();

    /// <summary>Sets the size of the group's own rectangle.</summary>
    [ScriptVisible]
    public void SetSize(float x, float y) => m_size = new Vector2(x, y);

    /// <summary>The next <see cref="SetScale"/> runs whatever the scale.</summary>
    [ScriptVisible]
    public void ResetScale() => m_lastScale = -1f;

    /// <summary>Slides the first label (the highest priority) when it slides.</summary>
    [ScriptVisible]
    public void ShiftPos(float scale)
    {
        if (tileCollision.Count > 0 && tileCollision[0] is { m_shift_pos: true } first) first.ShiftPos(scale);
    }

    /// <summary>Scales every label to <paramref name="scale"/> and hides and shows them (see the class).</summary>
    [ScriptVisible]
    public void SetScale(float scale, bool force)
    {
        if (m_is_need_update_onece) m_is_need_update_onece = false;
        else if (scale == m_lastScale && !force) return;

        ShiftPos(scale);
        List<TileCollideItem> labels = tileCollision, candidates = m_candidates;
        candidates.Clear();
        bool growing = scale > m_lastScale;
        for (int i = 0; i < labels.Count; i++)
            if (!growing || labels[i].m_is_active) candidates.Add(labels[i]);
        for (int i = 0; i < labels.Count; i++) labels[i].SetScale(scale);

        // each candidate's rectangle is placed once per pass (every label keeps its own rectangle object)
        RotateRect area = GetGlobalRect();
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            TileCollideItem c = candidates[i];
            RotateRect rect = c.GetGlobalRect();
            if (c.m_priority >= m_always_show_priority || area.Contains(rect)) continue;
            c.Hide();
            candidates.RemoveAt(i);
        }
        for (int i = 0; i < candidates.Count; i++)
        {
            RotateRect a = candidates[i].m_rect;
            for (int j = candidates.Count - 1; j > i; j--)
            {
                TileCollideItem later = candidates[j];
                if (!a.Overlaps(later.m_rect)) continue;
                later.Hide();
                candidates.RemoveAt(j);
            }
        }
        for (int i = 0; i < candidates.Count; i++) candidates[i].Show();
        candidates.Clear();
        m_lastScale = scale;
    }

    /// <summary>Sets the colour alpha of every label's sprite (the rest of the colour kept).</summary>
    public void SetTargetAlpha(float alpha)
    {
        List<TileCollideItem> labels = tileCollision;
        for (int i = 0; i < labels.Count; i++)
        {
            if (labels[i].m_sprite_renderer is not { IsDestroyed: false } r) continue;
            Color c = r.Color;
            c.a = alpha;
            r.Color = c;
        }
    }

    /// <summary>The group's rectangle: at the object's position, of <see cref="m_size"/> (reused object).</summary>
    public RotateRect GetGlobalRect()
    {
        Vector3 p = Transform.Position;
        m_rect.UpdateRect(new Vector2(p.x, p.z), m_size);
        return m_rect;
    }

    /// <summary>The editor outline: the group's rectangle at height 0, green, red while the group is selected.</summary>
    [ScriptVisible]
    public void OnDrawGizmos() => GetGlobalRect().DrawOutline(Selection.Contains(GameObject) ? Color.red : Color.green);
}
