using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The figure table of a guardian: the slots laid out on the guardian template with the soldier template of each,
/// the hero's slot and hero, the model figure and its slot, and the extra figures shown while the camera is near.
/// It loads and tints the figures, adds and removes the near set on LOD changes, counts and releases figures by
/// category for losses, and can give the figures the nearest free slots.
/// </summary>
public class GuardianFormationMap : Behaviour
{
    /// <summary>A slot's soldier: its template path (empty: none) and unit type (0: counted in no category).</summary>
    [Serializable]
    public class UnitDummyConfig
    {
        public string unitPrefab = "";
        public int unitType;
    }

    /// <summary>The extra near slots stand this much nearer the guardian's centre than their fixed slot.</summary>
    public const float NearSetInset = 0.7f;
    public const string SlotTemplate = "unit_dummy";

    public UnitDummyConfig[] m_dummysConfig = [];
    /// <summary>The slots (each with a <see cref="UnitDummy"/>), in the order of <see cref="m_dummysConfig"/>.</summary>
    public GameObject?[] m_dummys = [];
    /// <summary>Loaded figures by slot index; a released figure leaves a null entry.</summary>
    [NonSerialized] public List<GameObject?>? m_units;
    public GameObject? m_unitNoTexDummy;
    public GameObject? m_unitNoTex;
    public GameObject? m_unitHeroDummy;
    [NonSerialized] public GameObject? m_unitHero;
    [NonSerialized] public List<GameObject> m_lodDummys = new();
    [NonSerialized] public List<GameObject?> m_lodUnits = new();
    public Color m_unitColor = new(1f, 0f, 0f, 1f);
    [NonSerialized] public FormationGuardian? m_formation;
    public bool m_isDebug;
    [NonSerialized] public List<GameObject> m_cubes = new();

    /// <summary>A guardian's category of a unit type: 1, 5, 9 … Infantry, 2, 6 … Cavalry, 3, 7 … Archery, 4, 8 … Siege.</summary>
    public static int CategoryOf(int unitType) => (unitType - 1) % 4 + 1;

    private static UnitDummy? SlotOf(GameObject? go) => go is { IsDestroyed: false } ? go.GetComponent<UnitDummy>() : null;

    private static UnitBase? FigureOf(GameObject? go) => go is { IsDestroyed: false } ? go.GetComponent<UnitBase>() : null;

    public UnitNoTex? Model => m_unitNoTex is { IsDestroyed: false } m ? m.GetComponent<UnitNoTex>() : null;

    public UnitDummy? ModelSlot => SlotOf(m_unitNoTexDummy);

    public UnitDummy? HeroSlot => SlotOf(m_unitHeroDummy);

    public UnitBase? Hero => FigureOf(m_unitHero);

    public void SetUnitColor(Color color) => m_unitColor = color;

    public void SetFormation(FormationGuardian formation) => m_formation = formation;

    /// <summary>A figure's tint: its name's colour from the guardian's unit colours, else the default colour.</summary>
    private void Tint(GameObject figure)
    {
        if (figure.GetComponent<SpriteRenderer>() is not { } body) return;
        body.Color = m_formation is not null && m_formation.GetUnitColorDict().TryGetValue(figure.Name, out Color c) ? c : m_unitColor;
    }

    /// <summary>
    /// A soldier of a template, named after its path; null (with one error line) when the template gives no object
    /// or no figure, so that a missing soldier leaves its slot empty and the others still come.
    /// </summary>
    private GameObject? NewSoldier(string path, string where)
    {
        GameObject? go = null;
        try
        {
            go = ResourceMgr.GetInstance().Instantiate(path);
        }
        catch (Exception)
        {
            go = null;
        }
        if (go is null || go.GetComponent<UnitBase>() is null)
        {
            if (go is not null) ResourceMgr.GetInstance().Destroy(go);
            Common.LogError($"GuardianFormationMap: the soldier template \"{path}\" of {where} of \"{Name}\" gave no figure; the slot stays empty");
            return null;
        }
        go.Name = path;
        return go;
    }

    /// <summary>Every slot's soldier, standing on it and tinted; then the model figure onto its slot.</summary>
    public void LoadUnit()
    {
        m_units ??= new List<GameObject?>();
        m_units.Clear();
        for (int i = 0; i < m_dummysConfig.Length; i++)
        {
            UnitDummy? slot = i < m_dummys.Length ? SlotOf(m_dummys[i]) : null;
            GameObject? go = slot is null ? null : NewSoldier(m_dummysConfig[i].unitPrefab, $"the slot {i}");
            if (slot is null && i < m_dummysConfig.Length)
                Common.LogError($"GuardianFormationMap: the slot {i} of \"{Name}\" has no slot object with a UnitDummy");
            if (go is null || slot is null)
            {
                m_units.Add(null);
                continue;
            }
            UnitBase unit = go.GetComponent<UnitBase>()!;
            go.Transform.SetParent(slot.Transform, false);
            go.Transform.LocalPosition = Vector3.zero;
            unit.SetChaseMode((int)UnitBase.CHASE_MODE.ORIGIN_SPRITE);
            slot.m_unit = unit;
            unit.InitDummy(slot);
            slot.ResumeInitPos();
            slot.UpdateInitPos();
            m_units.Add(go);
            Tint(go);
            unit.FadeIn();
        }
        if (Model is { } model && ModelSlot is { } modelSlot)
        {
            model.InitDummy(modelSlot);
            modelSlot.ResumeInitPos();
            modelSlot.UpdateInitPos();
            modelSlot.m_unit = model;
        }
    }

    /// <summary>The hero of the first hero type on the hero slot, and the model figure carrying that slot; nothing when a hero stands already.</summary>
    public void SetHeroUnit(List<int> heroTypes)
    {
        if (heroTypes is not { Count: > 0 } || m_unitHero is { IsDestroyed: false }) return;
        UnitDummy slot = HeroSlot ?? throw new InvalidOperationException($"GuardianFormationMap: \"{Name}\" has no hero slot");
        string path = VarnGameDatas.GetInstance().ReadUnitPrefabPathByType(heroTypes[0]);
        GameObject go = ResourceMgr.GetInstance().Instantiate(path)
            ?? throw new InvalidOperationException($"GuardianFormationMap: the hero template \"{path}\" of the unit type {heroTypes[0]} gave no object");
        UnitBase? hero = go.GetComponent<UnitBase>();
        if (hero is null)
        {
            ResourceMgr.GetInstance().Destroy(go);
            throw new InvalidOperationException($"GuardianFormationMap: the hero template \"{path}\" carries no figure component");
        }
        go.Name = path;
        m_unitHero = go;
        hero.InitDummy(slot);
        slot.m_unit = hero;
        slot.ResumeInitPos();
        slot.UpdateInitPos();
        Tint(go);
        Model?.SetBindObject(m_unitHeroDummy);
    }

    /// <summary>Below level 2 the near set stands (made once); at level 2 and above it goes.</summary>
    public void UpdateLod(int level, int formationState, int spriteState)
    {
        if (level < 2)
        {
            if (m_lodDummys.Count == 0) AddNearSet(level, spriteState);
        }
        else RemoveNearSet();
    }

    private void AddNearSet(int level, int spriteState)
    {
        ResourceMgr mgr = ResourceMgr.GetInstance();
        for (int i = 0; i < m_dummys.Length && i < m_dummysConfig.Length; i++)
        {
            if (SlotOf(m_dummys[i]) is not { } fixedSlot) continue;
            GameObject slotObject = mgr.Instantiate(SlotTemplate)
                ?? throw new InvalidOperationException($"GuardianFormationMap: the slot template \"{SlotTemplate}\" gave no object (its pool is full)");
            m_lodDummys.Add(slotObject);
            UnitDummy slot = slotObject.GetComponent<UnitDummy>()
                ?? throw new InvalidOperationException($"GuardianFormationMap: the slot template \"{SlotTemplate}\" carries no UnitDummy");
            Vector3 at = Transform.InverseTransformPoint(fixedSlot.Transform.Position);
            slotObject.Transform.SetParent(Transform, false);
            slotObject.Transform.LocalPosition = Vector3.MoveTowards(at, Vector3.zero, NearSetInset);
            slot.ResumeInitPos();
            slot.UpdateInitPos();

            GameObject? go = NewSoldier(m_dummysConfig[i].unitPrefab, $"the near slot {i}");
            m_lodUnits.Add(go);
            if (go is null) continue;
            UnitBase unit = go.GetComponent<UnitBase>()!;
            Tint(go);
            slot.m_unit = unit;
            unit.InitDummy(slot);
            unit.SetSpriteLoigicalState(spriteState);
            unit.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
            go.GetComponent<TextureSheetAnimation>()?.SetCurLodForParticle(level);
            unit.FadeIn();
        }
    }

    /// <summary>Releases the near set's figures, then its slots.</summary>
    public void RemoveNearSet()
    {
        ResourceMgr mgr = ResourceMgr.GetInstance();
        foreach (GameObject? go in m_lodUnits)
            if (go is { IsDestroyed: false }) mgr.Destroy(go);
        foreach (GameObject go in m_lodDummys)
            if (go is { IsDestroyed: false }) mgr.Destroy(go);
        m_lodUnits.Clear();
        m_lodDummys.Clear();
    }

    // ---- counts and losses ----

    private int TypeOf(int i) => i < m_dummysConfig.Length ? m_dummysConfig[i].unitType : 0;

    /// <summary>Slots of the category (slots of unit type 0 count in none).</summary>
    public int UnitTotalNumByCateoory(int category)
    {
        int n = 0;
        for (int i = 0; i < m_dummys.Length; i++)
            if (TypeOf(i) != 0 && CategoryOf(TypeOf(i)) == category) n++;
        return n;
    }

    /// <summary>Slots of the category that hold a figure.</summary>
    public int UnitNumByCategory(int category)
    {
        int n = 0;
        for (int i = 0; i < m_dummys.Length; i++)
            if (TypeOf(i) != 0 && CategoryOf(TypeOf(i)) == category && SlotOf(m_dummys[i]) is { m_unit: not null }) n++;
        return n;
    }

    /// <summary>Releases up to <paramref name="count"/> figures of the category, slots in order, each after its death effect; returns how many.</summary>
    public int DieUnit(int category, int count)
    {
        int released = 0;
        for (int i = 0; i < m_dummys.Length && released < count; i++)
        {
            if (TypeOf(i) == 0 || CategoryOf(TypeOf(i)) != category) continue;
            if (SlotOf(m_dummys[i]) is not { m_unit: { } unit } slot) continue;
            // the effect plays where the figure stands, before the pool parks it
            if (!unit.IsDestroyed)
            {
                unit.PlayDeadParticle();
                ResourceMgr.GetInstance().Destroy(unit.GameObject);
            }
            slot.m_unit = null;
            if (m_units is not null && i < m_units.Count) m_units[i] = null;
            released++;
        }
        return released;
    }

    /// <summary>Every figure, in order, takes the free slot nearest to where it stands (not called by the guardian itself).</summary>
    public void Remap()
    {
        var free = new List<int>(m_dummys.Length);
        for (int i = 0; i < m_dummys.Length; i++)
        {
            if (SlotOf(m_dummys[i]) is { } slot) slot.m_unit = null;
            free.Add(i);
        }
        if (m_units is null) return;
        bool log = GameObject.Name.StartsWith("square_mine", StringComparison.Ordinal);
        for (int j = 0; j < m_units.Count; j++)
        {
            if (FigureOf(m_units[j]) is not { } unit) continue;
            int minidx = GetClosestIdx(free, unit.Transform.Position);
            if (minidx < 0 || SlotOf(m_dummys[minidx]) is not { } slot) continue;
            slot.m_unit = unit;
            unit.SetDummy(slot);
            free.Remove(minidx);
            if (log) EngineLog.Info("remap: j = " + j + ", minidx = " + minidx);
        }
    }

    /// <summary>The slot index of the list whose slot lies nearest to the position (the first of equal ones); −1 for an empty list.</summary>
    public int GetClosestIdx(List<int> idxs, Vector3 pos)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (int i in idxs)
        {
            if (i < 0 || i >= m_dummys.Length || m_dummys[i] is not { IsDestroyed: false } slot) continue;
            float d = Vector3.Distance(slot.Transform.Position, pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The guardian goes back to its pool: the model figure back on its slot, its skill particle released.</summary>
    public void Reset()
    {
        if (Model is not { } model) return;
        if (m_unitNoTexDummy is { IsDestroyed: false } slot)
        {
            model.Transform.SetParent(slot.Transform, false);
            model.Transform.LocalPosition = Vector3.zero;
            model.Transform.LocalRotation = Quaternion.identity;
        }
        model.ClearSkillEffect();
    }

    // ---- marker cubes ----

    protected override void Update()
    {
        try
        {
            if (m_isDebug && m_cubes.Count == 0)
            {
                foreach (GameObject? slot in m_dummys)
                {
                    if (slot is not { IsDestroyed: false }) continue;
                    GameObject cube = GameObject.CreatePrimitiveCube("marker");
                    cube.Transform.SetParent(slot.Transform, false);
                    cube.Transform.LocalPosition = Vector3.zero;
                    cube.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
                    m_cubes.Add(cube);
                }
            }
            else if (!m_isDebug && m_cubes.Count > 0)
            {
                foreach (GameObject cube in m_cubes)
                    if (cube is { IsDestroyed: false }) EngineObject.DestroyImmediate(cube);
                m_cubes.Clear();
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
