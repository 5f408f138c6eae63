using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// One row object of a formation: one troop category. It builds its figure slots (<see cref="UnitDummy"/>) and the
/// figure on each from the display map of its <see cref="SquareRowInfo"/>, multiplied for the nearer LOD levels and
/// split into sub-rows, places heroes and their flagman at the hero offsets, removes figures with their death
/// effect when troop counts fall, and releases everything through the resource manager when the formation lets it
/// go. Slots and figures come from and return to their pools.
/// </summary>
public class SquareRow : Behaviour
{
    /// <summary>Unit type ids 10001 to 19999 are heroes.</summary>
    public const int FirstHero = 10001, LastHero = 19999;
    /// <summary>The flagman figure's unit type.</summary>
    public const int FlagmanType = 9999;
    public const string FlagmanTemplate = "flagman";
    /// <summary>Sub-row z values closer than this share a sub-row.</summary>
    public const float SubRowTolerance = 0.05f;

    [NonSerialized] public List<UnitDummy> m_dummy_array = new();
    [NonSerialized] public SquareRowInfo? m_square_row_info;
    [NonSerialized] public SquarePositionProvider? m_posProvider;
    [NonSerialized] public Formation? m_formation;
    /// <summary>Tint given to every figure's sprite.</summary>
    public Color m_unit_color = new(1f, 0f, 0f, 1f);
    /// <summary>Template of a slot.</summary>
    public string m_unit_dummy_prefab = "unit_dummy";
    /// <summary>The distinct local z values of the sub-rows, largest first.</summary>
    [NonSerialized] public List<float> m_sub_row_zoffset = new();
    public int m_remove_num;
    public float m_expansivity = 0.18f;
    public float m_move_speed = 1f;
    public float m_chase_speed_factor = 1f;
    public float m_set_around_speed_factor = 0.9f;
    public bool m_lastMoveAtk;
    public bool m_hasAtkFormation;
    public bool m_isFirstRow;
    public bool m_isLastRow;
    public float m_atkOffset;
    public float m_atkOffsetStep;
    public Vector2 m_current_pos;
    public Vector2 m_target_pos;
    public int m_curState;
    /// <summary>The slots grouped by sub-row, cached until cleared.</summary>
    [NonSerialized] public Dictionary<int, List<UnitDummy>>? m_dummy_array_byrow;

    public SquareRowInfo? squareRowInfo => m_square_row_info;

    private static VarnGameDatas Datas => VarnGameDatas.GetInstance();

    private bool IsHeroRow => m_square_row_info?.m_row_category == (int)Formation.ENUM_SQUARE_CATEGORY.Hero;

    private bool IsBarbarian => m_formation is { } f && f.GetFormationType() == (int)Formation.ENMU_SQUARE_TYPE.BARBARIAN;

    // ---- set-up ----

    public void InitRow(string row_info_str, int row_number, int row_category, float r, float g, float b, float a, Formation formation)
    {
        ArgumentNullException.ThrowIfNull(formation);
        m_square_row_info = new SquareRowInfo(row_info_str, row_number, row_category, formation.GetFormationType());
        m_unit_color = new Color(r, g, b, a);
        m_formation = formation;
    }

    public void SetPositionProvider(SquarePositionProvider pprovider) => m_posProvider = pprovider;

    /// <summary>The grid position of a slot; its z is recorded as a sub-row (the list kept largest first).</summary>
    public Vector3 ProvidePosition(int cur_row, int cur_sub_row, int row_count, int cur_col, int col_count, int row_category)
    {
        if (m_posProvider is null)
        {
            m_posProvider = new SquarePositionProvider();
            m_posProvider.SetSquareType((int)Formation.ENMU_SQUARE_TYPE.COMMON);
        }
        Vector3 p = m_posProvider.GetUnitPosition(cur_row, cur_sub_row, row_count, cur_col, col_count, row_category);
        if (!m_sub_row_zoffset.Contains(p.z))
        {
            m_sub_row_zoffset.Add(p.z);
            m_sub_row_zoffset.Sort(static (x, y) => y.CompareTo(x));
        }
        return p;
    }

    // ---- building ----

    /// <summary>Rebuilds the row at the formation's current LOD level (the attack close-up, which only the battle build sets, would be undone first).</summary>
    public void ForceUpdateLod() => ResetUnit();

    /// <summary>Releases every figure and slot, then builds them again.</summary>
    public void ResetUnit()
    {
        m_sub_row_zoffset.Clear();
        foreach (UnitDummy slot in m_dummy_array)
        {
            if (slot.m_unit is { } unit)
            {
                Release(unit.GameObject);
                slot.m_unit = null;
            }
            if (!KeepsSlot(slot)) Release(slot.GameObject);
        }
        m_dummy_array.Clear();
        if (IsBarbarian)
            throw new NotSupportedException("SquareRow: barbarian camps are not built yet (formation type BARBARIAN)");
        UpdateUnitPosition();
    }

    /// <summary>Barbarian camps keep the slots of their template; every other slot is released.</summary>
    private bool KeepsSlot(UnitDummy slot) => IsBarbarian && !slot.GameObject.Name.EndsWith("_dynamic", StringComparison.Ordinal);

    private static void Release(GameObject? go)
    {
        if (go is { IsDestroyed: false }) ResourceMgr.GetInstance().Destroy(go);
    }

    /// <summary>The visual row's unit types for a LOD level: repeated (3 − level) times plus one, except at level 2 and in the Hero row.</summary>
    private static List<int> ApplyLodRule(List<int> ids, int category, int lod)
    {
        if (lod == 2 || ids.Count == 0) return ids;
        int m = Datas.ReadUnitLodMultiplier(category, lod);
        int addend = Datas.ReadUnitLodAddend(category, lod);
        var result = new List<int>(ids.Count * m + addend);
        for (int k = 0; k < m; k++) result.AddRange(ids);
        for (int k = 0; k < addend; k++) result.Add(ids[0]);
        return result;
    }

    /// <summary>Builds slots and figures from the display map: sub-rows of n, n + 1, n at LOD 0, of n, n + 1 at LOD 1, of n at LOD 2.</summary>
    public void UpdateUnitPosition()
    {
        if (m_square_row_info is null || m_formation is null) return;
        List<List<int>> map = m_square_row_info.GetDisplayUnitMap();
        if (map.Count == 0) return;
        int lod = m_formation.GetCurrentLodLevel();
        int k = 3 - lod;
        int category = m_square_row_info.m_row_category;
        bool hero = IsHeroRow;
        int formationType = m_formation.GetFormationType();
        int logical = Formation.SpriteStateOf((int)m_formation.m_formation_state);
        bool barbarianGrid = m_posProvider is { m_square_type: (int)Formation.ENMU_SQUARE_TYPE.BARBARIAN };

        for (int r = 0; r < map.Count; r++)
        {
            List<int> ids = ApplyLodRule(map[r], category, lod);
            int subRows = hero ? 1 : k;
            int per = ids.Count / k;
            int at = 0;
            for (int j = 0; j < subRows; j++)
            {
                int count = hero ? ids.Count : (j % 2 == 0 ? per : per + 1);
                count = Math.Min(count, ids.Count - at);
                for (int c = 0; c < count; c++)
                {
                    int id = ids[at + c];
                    UnitDummy slot = NewSlot();
                    Vector3 grid = barbarianGrid ? slot.Transform.LocalPosition : ProvidePosition(r, j, k, c, count, category);
                    slot.Transform.LocalPosition = grid;
                    if (hero && id >= FirstHero && id <= LastHero)
                    {
                        int priority = m_square_row_info.GetUnitPriority(id);
                        int item = priority == (int)Formation.ENUM_HERO_PRIORITY.Prio2 ? 3 : 1;
                        slot.Transform.LocalPosition = grid + HeroOffset(item, formationType);
                        if (priority == (int)Formation.ENUM_HERO_PRIORITY.Prio1)
                            AddFlagman(grid + HeroOffset(2, formationType), logical, lod);
                    }
                    slot.UpdateInitPos();
                    m_dummy_array.Add(slot);
                    AddFigure(slot, id, Datas.ReadUnitPrefabPathByType(id), logical, lod, setFormationState: true);
                }
                at += count;
            }
        }
    }

    private static Vector3 HeroOffset(int item, int formationType) =>
        new(Datas.ReadHeroXOffset(item, formationType), 0f, Datas.ReadHeroZOffset(item, formationType));

    private UnitDummy NewSlot()
    {
        GameObject go = ResourceMgr.GetInstance().Instantiate(m_unit_dummy_prefab)
            ?? throw new InvalidOperationException($"SquareRow: the slot template \"{m_unit_dummy_prefab}\" gave no object (its pool is full)");
        UnitDummy? slot = go.GetComponent<UnitDummy>();
        if (slot is null)
        {
            Release(go);
            throw new InvalidOperationException($"SquareRow: the slot template \"{m_unit_dummy_prefab}\" carries no UnitDummy");
        }
        go.Transform.SetParent(Transform, false);
        return slot;
    }

    /// <summary>A Prio1 hero's flagman: its own slot (appended before the hero's) and a figure from "flagman".</summary>
    private void AddFlagman(Vector3 localPosition, int logical, int lod)
    {
        UnitDummy slot = NewSlot();
        slot.Transform.LocalPosition = localPosition;
        slot.UpdateInitPos();
        m_dummy_array.Add(slot);
        AddFigure(slot, FlagmanType, FlagmanTemplate, logical, lod, setFormationState: false);
    }

    /// <summary>
    /// The figure of a slot already in the row. When the template gives no figure the slot is taken out of the row and
    /// released before the error goes up, so the row holds only slots with figures.
    /// </summary>
    private void AddFigure(UnitDummy slot, int unitType, string path, int logical, int lod, bool setFormationState)
    {
        GameObject? go = null;
        UnitBase unit;
        try
        {
            if (path.Length == 0)
                throw new InvalidOperationException($"SquareRow: the unit type {unitType} has no figure template (VarnGameDatas.InitUnitPrefabDict_S)");
            go = ResourceMgr.GetInstance().Instantiate(path)
                ?? throw new InvalidOperationException($"SquareRow: the figure template \"{path}\" of the unit type {unitType} gave no object (its pool is full)");
            unit = go.GetComponent<UnitBase>()
                ?? throw new InvalidOperationException($"SquareRow: the figure template \"{path}\" of the unit type {unitType} carries no figure component");
        }
        catch
        {
            Release(go);
            m_dummy_array.Remove(slot);
            Release(slot.GameObject);
            throw;
        }
        TextureSheetAnimation? sprite = go.GetComponent<TextureSheetAnimation>();
        if (setFormationState && sprite is not null) sprite.FormationState = (int)m_formation!.m_formation_state;
        if (sprite?.m_sprite_render is { } body) body.Color = m_unit_color;
        slot.m_unit = unit;
        unit.InitDummy(slot);
        unit.SetSpriteLoigicalState(logical);
        unit.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
        unit.unitType = unitType;
        sprite?.SetCurLodForParticle(lod);
        unit.FadeIn();
    }

    // ---- losses ----

    /// <summary>Removes, with their death effects, the figures that the new counts no longer show; the others keep their places.</summary>
    public void UpdateUnitNumber()
    {
        if (IsHeroRow || m_square_row_info is null || m_formation is null) return;
        List<List<int>> map = m_square_row_info.GetDisplayUnitMap();
        int lod = m_formation.GetCurrentLodLevel();
        int category = m_square_row_info.m_row_category;
        var wanted = new Dictionary<int, int>();
        foreach (List<int> row in map)
            foreach (int id in ApplyLodRule(row, category, lod))
                wanted[id] = wanted.GetValueOrDefault(id) + 1;

        var surplus = new List<UnitDummy>();
        foreach (var (type, slots) in GetUnitDummyDict())
        {
            int keep = wanted.GetValueOrDefault(type);
            for (int i = keep; i < slots.Count; i++) surplus.Add(slots[i]);
        }
        m_remove_num = surplus.Count;
        foreach (UnitDummy slot in surplus)
        {
            UnitBase unit = slot.m_unit!;
            unit.PlayDeadParticle();
            m_dummy_array.Remove(slot);
            slot.m_unit = null;
            Release(unit.GameObject);
            Release(slot.GameObject);
        }
    }

    public int GetRemoveUnitNum() => m_remove_num;

    /// <summary>The slots grouped by their figure's unit type, each list in slot order.</summary>
    public Dictionary<int, List<UnitDummy>> GetUnitDummyDict()
    {
        var dict = new Dictionary<int, List<UnitDummy>>();
        foreach (UnitDummy slot in m_dummy_array)
        {
            UnitBase unit = slot.m_unit
                ?? throw new InvalidOperationException($"SquareRow: the slot \"{slot.Name}\" has no figure");
            if (!dict.TryGetValue(unit.unitType, out List<UnitDummy>? list)) dict[unit.unitType] = list = new List<UnitDummy>();
            list.Add(slot);
        }
        return dict;
    }

    // ---- release ----

    /// <summary>Releases every figure and slot, from the last slot to the first.</summary>
    public void DestroyUnit()
    {
        for (int i = m_dummy_array.Count - 1; i >= 0; i--)
        {
            UnitDummy slot = m_dummy_array[i];
            if (slot.m_unit is { } unit)
            {
                Release(unit.GameObject);
                slot.m_unit = null;
            }
            if (!KeepsSlot(slot)) Release(slot.GameObject);
        }
        m_dummy_array.Clear();
    }

    public void DestroyManual()
    {
        DestroyUnit();
        Enabled = false;
        m_atkOffset = 0f;
        m_atkOffsetStep = 0f;
        m_lastMoveAtk = false;
        m_hasAtkFormation = false;
        m_isFirstRow = false;
        m_isLastRow = false;
        m_dummy_array_byrow = null;
    }

    private void OnDespawn() => DestroyManual();

    // ---- what the formation asks ----

    public void FadeIn()
    {
        foreach (UnitDummy slot in m_dummy_array) slot.m_unit?.FadeIn();
    }

    public void FadeOut()
    {
        foreach (UnitDummy slot in m_dummy_array) slot.m_unit?.FadeOut();
    }

    /// <summary>The level-up effect on the first slot's figure; nothing in an empty row.</summary>
    public void SetEffectOnUnit(string effectName)
    {
        if (m_dummy_array.Count > 0) m_dummy_array[0].m_unit?.SetLevelupEffect(effectName);
    }

    /// <summary>World position of the first slot's figure; (0, 0, 0) in an empty row.</summary>
    public Vector3 GetShowPosition()
    {
        if (m_dummy_array.Count == 0) return Vector3.zero;
        UnitDummy first = m_dummy_array[0];
        return first.m_unit is { IsDestroyed: false } unit ? unit.Transform.Position : first.Transform.Position;
    }

    /// <summary>In a Hero row: every figure of that hero with a hero sprite starts its skill sequence.</summary>
    public void HeroSkillAni(int heroId)
    {
        if (!IsHeroRow) return;
        foreach (UnitDummy slot in m_dummy_array)
            if (slot.m_unit is { } unit && unit.unitType == heroId && unit.GetComponent<TextureSheetAnimationHero>() is { } hero)
                hero.StartSkillAni();
    }

    public bool CheckSquareRowIsEmpty() => m_dummy_array.Count == 0;

    /// <summary>Every figure: the chase mode (steering for a move attack, else straight), then the move state.</summary>
    public void ChangeUnitMoveState(int state, bool isMoveAtk)
    {
        int mode = isMoveAtk ? (int)UnitBase.CHASE_MODE.ROTATE_SPRITE : (int)UnitBase.CHASE_MODE.ORIGIN_SPRITE;
        foreach (UnitDummy slot in m_dummy_array)
        {
            if (slot.m_unit is not { } unit) continue;
            unit.SetChaseMode(mode);
            unit.ChangeMoveState(state, isMoveAtk, 0f, 1f);
        }
    }

    // ---- sub-rows ----

    /// <summary>Index of the first recorded sub-row z within 0.05 of the slot's z (its recorded one when it has one); 0 when none is.</summary>
    public int GetSubRowNum(UnitDummy ud)
    {
        float z = ud.InitedOrgPos ? ud.OrgPos.z : ud.Transform.LocalPosition.z;
        for (int i = 0; i < m_sub_row_zoffset.Count; i++)
            if (MathF.Abs(m_sub_row_zoffset[i] - z) < SubRowTolerance)
                return i;
        return 0;
    }

    /// <summary>The slots by sub-row number, each group in slot order (cached).</summary>
    public Dictionary<int, List<UnitDummy>> GetDummyByInnerRow()
    {
        if (m_dummy_array_byrow is not null) return m_dummy_array_byrow;
        var groups = new Dictionary<int, List<UnitDummy>>();
        foreach (UnitDummy slot in m_dummy_array)
        {
            int n = GetSubRowNum(slot);
            if (!groups.TryGetValue(n, out List<UnitDummy>? list)) groups[n] = list = new List<UnitDummy>();
            list.Add(slot);
        }
        m_dummy_array_byrow = groups;
        return groups;
    }

    public int GetInnerRowNum() => GetDummyByInnerRow().Count;

    /// <summary>z of the row's front sub-row in formation space.</summary>
    public float GetInnerFirstRowZ()
    {
        float own = Transform.LocalPosition.z;
        if (IsHeroRow)
        {
            float max = -999f;
            foreach (UnitDummy slot in m_dummy_array) max = MathF.Max(max, slot.Transform.LocalPosition.z);
            return max + own;
        }
        if (!GetDummyByInnerRow().TryGetValue(0, out List<UnitDummy>? front) || front.Count == 0) return 0f;
        return front[0].Transform.LocalPosition.z + own;
    }

    public void SetIsFirstRow(bool value) => m_isFirstRow = value;

    public void SetIsLastRow(bool value) => m_isLastRow = value;

    public void ResetAtkFormationParam()
    {
        m_hasAtkFormation = false;
        m_atkOffset = 0f;
        m_atkOffsetStep = 0f;
    }
}
