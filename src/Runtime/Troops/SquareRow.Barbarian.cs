using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// The rows of a barbarian camp: their slots are drawn on the camp template (<see cref="BarbarianFormationConfig"/>)
/// and each figure comes from the template its entry names, loaded at once or asynchronously. At the nearer LOD
/// levels (0 and 1) every troop figure becomes a triangle of three: the preset figure moves a little, and two extra
/// figures stand on slots named "…_dynamic" beside it.
/// </summary>
public partial class SquareRow
{
    public const string BarbarianBuildError = "UpdateUnitPositionBarabarian: error ----- ";
    public const string CloneNoFormation = "CloneUnitDummy: m_formation is null ----------- unitType = ";
    public const string CloneNoSlot = "CloneUnitDummy: UnitDummy obj is nill --- unitType = ";
    public const string CloneNoPath = "CloneUnitDummy: Unit prefab name is nill --- unitType = ";
    public const string CloneNoFigure = "CloneUnitDummy: Unit obj is nill --- unitType = ";
    public const string DynamicSuffix = "_dynamic";

    private static readonly object[] s_entryIndex = Enumerable.Range(0, 64).Select(i => (object)i).ToArray();
    private ResourceMgr.InstantiateAsyncObjectAsParamCallBackHandler? _loadCallback;

    /// <summary>A camp row: a row information of the camp type (no counts, one row), its colour and its camp.</summary>
    public void InitRowBarbarian(string row_info_str, int row_number, int row_category, float r, float g, float b, float a, Formation formation)
    {
        ArgumentNullException.ThrowIfNull(formation);
        m_square_row_info = new SquareRowInfo(row_info_str ?? "", row_number, row_category, (int)Formation.ENMU_SQUARE_TYPE.BARBARIAN);
        m_unit_color = new Color(r, g, b, a);
        m_formation = formation;
    }

    private BarbarianFormationConfig CampConfig() =>
        GetComponent<BarbarianFormationConfig>() ??
        throw new InvalidOperationException($"SquareRow: the camp row \"{Name}\" carries no BarbarianFormationConfig");

    private int RowNumber => m_square_row_info?.curRowNumber ?? 1;

    /// <summary>Builds the row's figures at once, every entry with a template in order, then the extra figures at LOD 0 and 1.</summary>
    public void UpdateUnitPositionBarabarian()
    {
        BarbarianFormationConfig config = CampConfig();
        int lod = m_formation!.GetCurrentLodLevel();
        BarbarianFormationConfig.UnitDummyConfig[] entries = config.m_UnitDummys;
        for (int i = 0; i < entries.Length; i++)
        {
            BarbarianFormationConfig.UnitDummyConfig entry = entries[i];
            if (string.IsNullOrEmpty(entry.unitPrefab)) continue;
            GameObject? go;
            try
            {
                go = ResourceMgr.GetInstance().Instantiate(entry.unitPrefab);
            }
            catch (Exception e)
            {
                GameRoot.PlatformDebugLog(BarbarianBuildError + entry.unitPrefab);
                Varn3dUtils.PlatformDebugExceptionLog(e);
                throw;
            }
            if (go is null)
                throw new InvalidOperationException($"SquareRow: the figure template \"{entry.unitPrefab}\" of the camp row \"{Name}\" gave no object (its pool is full)");
            AttachPreset(go, entry, lod);
        }
        if (lod > 1 || IsHeroRow) return;
        int n = m_dummy_array.Count;
        var clones = new List<UnitDummy>(2 * n);
        try
        {
            for (int p = 0; p < n; p++) Triangle(m_dummy_array[p], p, clones);
        }
        finally
        {
            // extras made before a failing clone stay in the row, to be released with it
            m_dummy_array.AddRange(clones);
        }
    }

    /// <summary>
    /// Requests the row's figures asynchronously, each entry with a template. Each request counts as pending from
    /// before it is made until its figure has been attached, so counts that wait for the loads see every figure.
    /// </summary>
    public void UpdateUnitPositionBarabarianAsync()
    {
        BarbarianFormationConfig config = CampConfig();
        Formation formation = m_formation!;
        int rowNumber = RowNumber;
        BarbarianFormationConfig.UnitDummyConfig[] entries = config.m_UnitDummys;
        _loadCallback ??= LoadUnitResCallback;
        for (int i = 0; i < entries.Length; i++)
        {
            BarbarianFormationConfig.UnitDummyConfig entry = entries[i];
            if (string.IsNullOrEmpty(entry.unitPrefab)) continue;
            formation.SetUnitResLoadCount("+", rowNumber, 1);
            try
            {
                ResourceMgr.GetInstance().InstantiateAsync(entry.unitPrefab, _loadCallback, i < s_entryIndex.Length ? s_entryIndex[i] : i);
            }
            catch (Exception e)
            {
                GameRoot.PlatformDebugLog(BarbarianBuildError + entry.unitPrefab);
                Varn3dUtils.PlatformDebugExceptionLog(e);
                formation.SetUnitResLoadCount("-", rowNumber, 1);
            }
        }
    }

    /// <summary>
    /// An asynchronous figure for entry <paramref name="obj_callcak_data"/>: attached to its slot (replacing a figure
    /// already there), with its two extras at LOD 0 and 1; its load stops counting as pending afterwards.
    /// </summary>
    public void LoadUnitResCallback(GameObject? obj, object? obj_callcak_data)
    {
        Formation? formation = m_formation;
        int rowNumber = RowNumber;
        try
        {
            if (obj is null) return;
            BarbarianFormationConfig? config = GetComponent<BarbarianFormationConfig>();
            int i = obj_callcak_data is int n ? n : -1;
            BarbarianFormationConfig.UnitDummyConfig? entry = config is not null && i >= 0 && i < config.m_UnitDummys.Length ? config.m_UnitDummys[i] : null;
            UnitDummy? slot = entry?.unitDummy is { IsDestroyed: false } t ? t.GameObject.GetComponent<UnitDummy>() : null;
            if (formation is null || entry is null || slot is null)
            {
                Release(obj);
                return;
            }
            if (slot.m_unit is { IsDestroyed: false } old)
            {
                Release(old.GameObject);
                slot.m_unit = null;
            }
            int lod = formation.GetCurrentLodLevel();
            AttachPreset(obj, entry, lod);
            if (lod > 1 || IsHeroRow) return;
            var clones = new List<UnitDummy>(2);
            try
            {
                Triangle(slot, i, clones);
            }
            finally
            {
                m_dummy_array.AddRange(clones);
            }
        }
        finally
        {
            formation?.SetUnitResLoadCount("-", rowNumber, 1);
        }
    }

    /// <summary>A preset figure on its entry's slot: standing, tinted by its name's unit colour, of the entry's unit type.</summary>
    private void AttachPreset(GameObject go, BarbarianFormationConfig.UnitDummyConfig entry, int lod)
    {
        UnitDummy? slot = entry.unitDummy is { IsDestroyed: false } t ? t.GameObject.GetComponent<UnitDummy>() : null;
        UnitBase? unit = go.GetComponent<UnitBase>();
        if (slot is null || unit is null)
        {
            Release(go);
            throw new InvalidOperationException(slot is null
                ? $"SquareRow: an entry of the camp row \"{Name}\" ({entry.unitPrefab}) has no slot object with a UnitDummy"
                : $"SquareRow: the figure template \"{entry.unitPrefab}\" carries no figure component");
        }
        go.Transform.SetParent(slot.Transform, false);
        go.Transform.LocalPosition = Vector3.zero;
        unit.InitDummy(slot);
        slot.ResumeInitPos();
        slot.UpdateInitPos();
        if (!m_dummy_array.Contains(slot)) m_dummy_array.Add(slot);
        if (go.GetComponent<SpriteRenderer>() is { } body)
            body.Color = m_formation!.GetUnitColorDict().TryGetValue(TemplateName(go), out Color c) ? c : m_unit_color;
        slot.m_unit = unit;
        int state = (int)m_formation!.m_formation_state;
        unit.SetSpriteLoigicalState(Formation.SpriteStateOf(state));
        unit.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
        unit.unitType = entry.unitType;
        unit.cloneToPrefab = entry.cloneToPrefab;
        if (go.GetComponent<TextureSheetAnimation>() is { } sprite)
        {
            sprite.SetCurLodForParticle(lod);
            sprite.FormationState = state;
        }
        unit.FadeIn();
    }

    /// <summary>An object's name without the "(Clone)" its instantiation added: the template path of camp figures.</summary>
    private static string TemplateName(GameObject go) => go.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    /// <summary>
    /// A preset slot at position <paramref name="p"/> becomes a triangle: it moves e behind its recorded place (odd p)
    /// or in front of it (even p), and two extras stand e × 1.414 to each side on the other side of it.
    /// </summary>
    private void Triangle(UnitDummy slot, int p, List<UnitDummy> clones)
    {
        if (slot.m_unit is not { IsDestroyed: false } unit) return;
        Vector3 o = slot.OrgPos;
        float e = m_expansivity, e2 = m_expansivity * 1.414f;
        bool odd = p % 2 == 1;
        slot.Transform.LocalPosition = new Vector3(o.x, o.y, odd ? o.z - e : o.z + e);
        float z = odd ? o.z + e2 : o.z - e2;
        string template = unit.cloneToPrefab.Length > 0 ? unit.cloneToPrefab : TemplateName(unit.GameObject);
        string name = slot.GameObject.Name;
        clones.Add(CloneUnitDummy(new Vector3(o.x - e2, o.y, z), unit.unitType, name, template));
        clones.Add(CloneUnitDummy(new Vector3(o.x + e2, o.y, z), unit.unitType, name, template));
    }

    /// <summary>
    /// An extra figure on a new slot named <paramref name="name"/> + "_dynamic" at a local position of the row; the
    /// template is <paramref name="unitPrefabName"/>, or the unit type's. Each missing piece is written to the native
    /// log with the unit type, and the clone fails with the slot it made released.
    /// </summary>
    public UnitDummy CloneUnitDummy(Vector3 pos, int unitType, string name, string unitPrefabName)
    {
        if (m_formation is null)
        {
            GameRoot.PlatformDebugLog(CloneNoFormation + unitType);
            throw new InvalidOperationException($"SquareRow: the row \"{Name}\" belongs to no formation");
        }
        int lod = m_formation.GetCurrentLodLevel();
        GameObject? slotObject = ResourceMgr.GetInstance().Instantiate(m_unit_dummy_prefab);
        UnitDummy? slot = slotObject?.GetComponent<UnitDummy>();
        if (slot is null)
        {
            GameRoot.PlatformDebugLog(CloneNoSlot + unitType);
            Release(slotObject);
            throw new InvalidOperationException($"SquareRow: the slot template \"{m_unit_dummy_prefab}\" gave no slot");
        }
        slotObject!.Name = name + DynamicSuffix;
        slotObject.Transform.SetParent(Transform, false);
        slotObject.Transform.LocalPosition = pos;
        slot.UpdateInitPos();

        string path = unitPrefabName.Length > 0 ? unitPrefabName : Datas.ReadUnitPrefabPathByType(unitType);
        if (path.Length == 0)
        {
            GameRoot.PlatformDebugLog(CloneNoPath + unitType);
            Release(slotObject);
            throw new InvalidOperationException($"SquareRow: the unit type {unitType} has no figure template for its extras");
        }
        GameObject? go = null;
        UnitBase? unit;
        try
        {
            go = ResourceMgr.GetInstance().Instantiate(path);
            unit = go?.GetComponent<UnitBase>();
        }
        catch (Exception)
        {
            GameRoot.PlatformDebugLog(CloneNoFigure + unitType);
            Release(slotObject);
            throw;
        }
        if (unit is null)
        {
            GameRoot.PlatformDebugLog(CloneNoFigure + unitType);
            Release(go);
            Release(slotObject);
            throw new InvalidOperationException($"SquareRow: the figure template \"{path}\" gave no figure");
        }
        if (go!.GetComponent<SpriteRenderer>() is { } body)
            body.Color = m_formation.GetFormationType() == (int)Formation.ENMU_SQUARE_TYPE.BARBARIAN &&
                         m_formation.GetUnitColorDict().TryGetValue(unitPrefabName, out Color c) ? c : m_unit_color;
        slot.m_unit = unit;
        unit.InitDummy(slot);
        unit.SetSpriteLoigicalState(Formation.SpriteStateOf((int)m_formation.m_formation_state));
        unit.ChangeMoveState((int)UnitBase.MOVE_STATE.STATIC, false, 0f, 1f);
        unit.unitType = unitType;
        go.GetComponent<TextureSheetAnimation>()?.SetCurLodForParticle(lod);
        unit.FadeIn();
        return slot;
    }
}
