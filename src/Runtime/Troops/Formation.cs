using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>
/// One troop formation on the world map. The scripts take it from its pool, place it (<see cref="InitPositionS"/>)
/// and describe it with a formation data string (<see cref="InitFormationS"/>): the formation type, then one part per
/// troop category, front to back, each the category and its row information. The formation makes one row object
/// (<see cref="SquareRow"/>) per category, grants the visual rows by the categories' figure counts, stacks the rows
/// along its facing and centres the block on its own position. New troop counts (<see cref="SetFormationInfoS"/>)
/// remove figures and, when a row count changes, re-lay the rows with the figures walking to their new slots. It
/// switches to a one-row simple mode on request and owns the move smoke.
/// <para>Data strings: parts joined by U+0004; a part's category and row information joined by U+0003; row
/// information as <see cref="SquareRowInfo"/> reads it. Colour lists: entries joined by U+0002, fields (name, r, g, b,
/// a) by U+0001. Simple-mode parameters: fields joined by U+0005.</para>
/// <para>It registers with the LOD manager once, when it first starts, and stays registered while it waits in its
/// pool.</para>
/// </summary>
public partial class Formation : LodBase
{
    public const string RowTemplate = "row";
    public const string RowLimitError = "Formation : max_row_number must be greater than unit type";

    /// <summary>The rows by category, in the order they were added.</summary>
    [NonSerialized] public OrderedDictionary<int, SquareRow> m_row_dict = new();
    /// <summary>The first row built (the front row); its first figure marks the formation.</summary>
    [NonSerialized] public SquareRow? m_hero_square;
    [NonSerialized] public SquarePositionProvider m_square_position_provider = new();
    public ENMU_SQUARE_TYPE m_formation_type = ENMU_SQUARE_TYPE.COMMON;
    [ScriptVisible] public ENMU_SQUARE_STAT m_formation_state = ENMU_SQUARE_STAT.IDLE;
    /// <summary>Visual rows the formation may use in all: 7 for a rally, else 5 (set by every build).</summary>
    [ScriptVisible] public int max_row_number = 5;
    /// <summary>Unit name → tint (barbarian rows).</summary>
    [NonSerialized] public Dictionary<string, Color> m_unitColorDict = new(StringComparer.Ordinal);
    /// <summary>Tint of all figures of ordinary rows.</summary>
    public Color m_formation_color = new(1f, 0f, 0f, 1f);
    public bool m_isSimpleMode;
    public bool m_load_res_async = true;
    public float m_formation_radius;
    /// <summary>Turn threshold in degrees.</summary>
    public float m_minRotateAngle = 22.5f;
    [NonSerialized] public GameObject? m_move_smoke;
    /// <summary>Template path of the move smoke.</summary>
    public string m_move_smoke_particle_str = "";
    public string m_movableStr = "moved";
    [ScriptVisible] public float m_square_pos_offset;

    public ENUM_FORMATION_CAMP m_camp = ENUM_FORMATION_CAMP.Mine;
    /// <summary>Hit-effect templates.</summary>
    public string m_beHitEffect = "";
    public string m_beHitEffectEnemy = "";
    /// <summary>The hit-effect template in use.</summary>
    [ScriptVisible] public string m_curBeHitEffect = "";
    public AtkEffectParam m_atk_effect_param = new();
    public bool m_atk_effect_launch;
    public float m_atk_effect_dur_time;
    public float m_atk_effect_next_round_interval;
    public bool m_atk_effect_this_round_trigger = true;
    [NonSerialized] public List<AtkSingleEffect> m_atk_effect_array = new();
    public Vector2 m_start_pos;
    public Vector2 m_target_pos;
    public float m_move_timer;
    public float m_move_time;
    public float m_move_speed = 1f;
    /// <summary>Close-up stage: 0 none, 1 armed, 2 closed up.</summary>
    public int m_atkTick;

    // ---- script entries ----

    private static Formation Target(Formation? f, string what) =>
        f is { IsDestroyed: false } live ? live : throw new ArgumentNullException("formation", $"Formation.{what}: no formation given");

    /// <summary>Builds the formation from a data string, tinting its figures with a colour; a colour list replaces the unit colours.</summary>
    [ScriptVisible]
    public static void InitFormationS(Formation f, string formation_info, Color unit_color, string colorString) =>
        Target(f, nameof(InitFormationS)).InitFormation(formation_info, unit_color, colorString);

    /// <summary>Places the formation at a map point (x, z), facing the target when it differs.</summary>
    [ScriptVisible]
    public static void InitPositionS(Formation f, Vector2 current_pos, Vector2 target_pos) =>
        Target(f, nameof(InitPositionS)).InitPoisition(current_pos, target_pos);

    /// <summary>A new state (IDLE, MOVE, FIGHT, DEAD, SET_AROUND) at a map point (x, z), toward a target, at a speed (map units a second).</summary>
    [ScriptVisible]
    public static void SetStateS(Formation f, int state, Vector2 current_pos, Vector2 target_pos, float move_speed) =>
        Target(f, nameof(SetStateS)).SetState(state, current_pos, target_pos, move_speed);

    /// <summary>New troop counts: figures the counts no longer show die; a changed row count re-lays the rows.</summary>
    [ScriptVisible]
    public static void SetFormationInfoS(Formation f, string formation_info) =>
        Target(f, nameof(SetFormationInfoS)).SetFormationInfo(formation_info);

    [ScriptVisible]
    public static Vector3 GetShowPositionS(Formation f) => Target(f, nameof(GetShowPositionS)).GetShowPosition();

    [ScriptVisible]
    public static void FadeIn_S(Formation f)
    {
        foreach (SquareRow row in Target(f, nameof(FadeIn_S)).m_row_dict.Values) row.FadeIn();
    }

    [ScriptVisible]
    public static void FadeOut_S(Formation f)
    {
        foreach (SquareRow row in Target(f, nameof(FadeOut_S)).m_row_dict.Values) row.FadeOut();
    }

    [ScriptVisible]
    public static void SetRadiusS(Formation f, float r) => Live(f)?.SetRadius(r);

    [ScriptVisible]
    public static void SetHeroLevelUpEffectiveS(Formation f, string effectName) => Live(f)?.m_hero_square?.SetEffectOnUnit(effectName);

    [ScriptVisible]
    public static void SetCampS(Formation f, int camp) => Live(f)?.SetCamp(camp);

    [ScriptVisible]
    public static void SetBeAtkEffectCampS(Formation f, int camp) => Live(f)?.SetBeAtkEffectCamp(camp);

    /// <summary>The heroes of that id (a decimal text) in the Hero row start their skill sequence.</summary>
    [ScriptVisible]
    public static void TriggerSkillS(Formation f, string param)
    {
        if (Live(f) is not { } formation || !formation.m_row_dict.TryGetValue((int)ENUM_SQUARE_CATEGORY.Hero, out SquareRow? heroes)) return;
        if (!int.TryParse(param, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int heroId))
            throw new FormatException($"Formation.TriggerSkillS: the hero id \"{param}\" is not a decimal integer");
        heroes.HeroSkillAni(heroId);
    }

    [ScriptVisible]
    public static void SetTargetMovableS(Formation f, string moved)
    {
        if (Live(f) is { } formation) formation.m_movableStr = moved;
    }

    /// <summary>The simple-mode switch: "1" U+0005 data string [U+0005 r U+0005 g U+0005 b].</summary>
    [ScriptVisible]
    public static void ReservedFunc1S(Formation f, string param) => Live(f)?.ReservedFunc1(param);

    /// <summary>Whether barbarian figures load asynchronously ("1").</summary>
    [ScriptVisible]
    public static void ReservedFunc2S(Formation f, string param)
    {
        if (Live(f) is { } formation) formation.m_load_res_async = param == "1";
    }

    [ScriptVisible] public static void ReservedFunc3S(Formation f, string param) { }
    [ScriptVisible] public static void ReservedFunc4S(Formation f, string param) { }
    [ScriptVisible] public static void ReservedFunc5S(Formation f, string param) { }
    [ScriptVisible] public static void ReservedFunc6S(Formation f, string param) { }

    private static Formation? Live(Formation? f) => f is { IsDestroyed: false } live ? live : null;

    // ---- what the rows ask ----

    public int GetFormationType() => (int)m_formation_type;

    public Dictionary<string, Color> GetUnitColorDict() => m_unitColorDict;

    /// <summary>The front row's first figure, or the formation's own position without a front row.</summary>
    public Vector3 GetShowPosition() => m_hero_square is { IsDestroyed: false } front ? front.GetShowPosition() : Transform.Position;

    /// <summary>Radius of the hit-effect line; the smoke takes it as its scale; the turn threshold becomes 23 − 1.5 × radius.</summary>
    public void SetRadius(float r)
    {
        m_formation_radius = r;
        if (m_move_smoke is { IsDestroyed: false } smoke) smoke.Transform.LocalScale = new Vector3(r, r, r);
        m_minRotateAngle = 23f - 1.5f * r;
    }

    public void SetCamp(int camp)
    {
        m_camp = (ENUM_FORMATION_CAMP)camp;
        SetBeAtkEffectCamp(camp);
    }

    /// <summary>Selects the hit effect by the stored camp (the argument is not used).</summary>
    public void SetBeAtkEffectCamp(int camp) =>
        m_curBeHitEffect = m_camp == ENUM_FORMATION_CAMP.Enemy ? m_beHitEffect : m_beHitEffectEnemy;

    /// <summary>Forgets the rows (without releasing them) and the front row, clears the grid's bookkeeping.</summary>
    public void Reset()
    {
        m_hero_square = null;
        m_square_position_provider.Reset();
        m_row_dict.Clear();
        m_atkTick = 0;
    }

    // ---- placing and building ----

    public void InitPoisition(Vector2 current_pos, Vector2 target_pos)
    {
        Transform.Position = new Vector3(current_pos.x, 0f, current_pos.y);
        Vector2 d = target_pos - current_pos;
        if (d != Vector2.zero) Transform.Forward = new Vector3(d.x, 0f, d.y).normalized;
    }

    /// <summary>A formation uses the LOD levels 0 to 2 of its own thresholds: none, or one to three of them.</summary>
    private void CheckLodThresholds()
    {
        if (m_lod_array is null) return;
        if (m_lod_array.Length is 0 or > 3)
            throw new InvalidOperationException(
                $"Formation: the LOD thresholds of \"{Name}\" ({m_lod_array.Length} of them) allow levels outside 0 to 2; a formation needs one to three thresholds");
    }

    public void InitFormation(string formation_info, Color unit_color, string? colorString)
    {
        ArgumentNullException.ThrowIfNull(formation_info);
        CheckLodThresholds();
        if (!string.IsNullOrEmpty(colorString)) ParseColorList(colorString);
        ReleaseRows();
        m_formation_color = unit_color;
        Reset();

        ENMU_SQUARE_TYPE type = ParseType(formation_info);
        m_formation_type = type;
        m_square_position_provider.SetSquareType((int)type);
        max_row_number = type == ENMU_SQUARE_TYPE.RALLY ? 7 : 5;
        if (type == ENMU_SQUARE_TYPE.BARBARIAN)
        {
            InitFormationBarbarian(formation_info, unit_color);
            return;
        }
        (_, List<(int Category, string Info)> parts) = ParseFormation(formation_info);

        // the row limit is checked before any category is read, so that a string of more categories than
        // rows reports it whatever its category numbers are
        if (max_row_number < parts.Count)
        {
            Common.LogError(RowLimitError);
            return;
        }
        var displayed = new int[parts.Count];
        for (int i = 0; i < parts.Count; i++)
            displayed[i] = SquareRowInfo.GetDisplayUnitNumberByString(parts[i].Info, parts[i].Category, (int)type);

        int[] rows = GrantRows(parts, displayed, (int)type);
        for (int i = 0; i < parts.Count; i++)
        {
            SquareRow row = NewRow();
            m_row_dict[parts[i].Category] = row;
            row.Transform.SetParent(Transform, false);
            row.Transform.LocalRotation = Quaternion.identity;
            row.InitRow(parts[i].Info, rows[i], parts[i].Category, unit_color.r, unit_color.g, unit_color.b, unit_color.a, this);
            m_hero_square ??= row;
        }
        PlaceRows((int)type);
        foreach (SquareRow row in m_row_dict.Values) row.ForceUpdateLod();
    }

    /// <summary>
    /// One visual row per category, then up to max_row_number − categories more, each to the category with the
    /// largest positive remainder of displayed figures beyond its rows (the earlier one on a tie).
    /// </summary>
    private int[] GrantRows(List<(int Category, string Info)> parts, int[] displayed, int type)
    {
        var rows = new int[parts.Count];
        var perRow = new int[parts.Count];
        var remainder = new int[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            rows[i] = 1;
            perRow[i] = VarnGameDatas.GetInstance().ReadUnitDisplayNumberInRow(parts[i].Category, type);
            remainder[i] = Math.Max(0, displayed[i] - perRow[i]);
        }
        for (int extra = max_row_number - parts.Count; extra > 0; extra--)
        {
            int best = -1;
            for (int i = 0; i < parts.Count; i++)
                if (remainder[i] > 0 && (best < 0 || remainder[i] > remainder[best])) best = i;
            if (best < 0) break;
            rows[best]++;
            remainder[best] = Math.Max(0, remainder[best] - perRow[best]);
        }
        return rows;
    }

    private SquareRow NewRow()
    {
        GameObject go = ResourceMgr.GetInstance().Instantiate(RowTemplate)
            ?? throw new InvalidOperationException($"Formation: the row template \"{RowTemplate}\" gave no object (its pool is full)");
        SquareRow? row = go.GetComponent<SquareRow>();
        if (row is null)
        {
            ResourceMgr.GetInstance().Destroy(go);
            throw new InvalidOperationException($"Formation: the row template \"{RowTemplate}\" carries no SquareRow");
        }
        row.Enabled = true;
        row.SetPositionProvider(m_square_position_provider);
        return row;
    }

    /// <summary>
    /// Stacks the rows front to back along the facing: row k's origin at −(H₀ + … + H_k) + B_k, H = (F + B) × rows in use,
    /// then the block moves forward by half its depth, so it is centred on the formation's position.
    /// </summary>
    private void PlaceRows(int spacingType)
    {
        VarnGameDatas datas = VarnGameDatas.GetInstance();
        Vector3 origin = Transform.Position;
        Vector3 forward = Transform.Forward;
        int n = m_row_dict.Count;
        var offsets = new float[n];
        float total = 0f;
        int k = 0;
        foreach (var (category, row) in m_row_dict)
        {
            float f = datas.ReadUnitRowForwardSpacingByCategory(category, spacingType);
            float b = datas.ReadUnitRowBackwardSpacingByCategory(category, spacingType);
            int used = row.squareRowInfo?.curRowNumber ?? 0;
            total += (f + b) * used;
            offsets[k++] = -total + b;
        }
        k = 0;
        foreach (SquareRow row in m_row_dict.Values)
            row.Transform.Position = origin + forward * (offsets[k++] + total / 2f);
    }

    /// <summary>New troop counts (a data string of the same categories; the type part is not read again).</summary>
    public void SetFormationInfo(string formation_info)
    {
        ArgumentNullException.ThrowIfNull(formation_info);
        if (m_formation_type == ENMU_SQUARE_TYPE.BARBARIAN)
        {
            SetFormationInfoBarbarian(formation_info);
            return;
        }
        if (m_isSimpleMode) return;
        m_square_position_provider.Reset();
        (_, List<(int Category, string Info)> parts) = ParseFormation(formation_info);
        bool changed = false;
        foreach ((int category, string info) in parts)
        {
            if (!m_row_dict.TryGetValue(category, out SquareRow? row) || row.squareRowInfo is null)
                throw new InvalidOperationException($"Formation.SetFormationInfoS: the formation has no row of the category {category}");
            changed |= row.squareRowInfo.UpdateUnitNumber(info);
            row.UpdateUnitNumber();
        }
        if (!changed) return;
        foreach (SquareRow row in m_row_dict.Values)
            row.ChangeUnitMoveState((int)UnitBase.MOVE_STATE.CHASE, false);
        PlaceRows((int)ENMU_SQUARE_TYPE.COMMON);
    }

    // ---- simple mode ----

    public void ReservedFunc1(string param)
    {
        ArgumentNullException.ThrowIfNull(param);
        string[] fields = param.Split(Common.DATA_DELIMITER_LEVEL_4, StringSplitOptions.RemoveEmptyEntries);
        bool mode = fields.Length > 0 && fields[0] == "1";
        if (mode == m_isSimpleMode) return;
        if (fields.Length < 2)
            throw new FormatException($"Formation.ReservedFunc1S: \"{VarnGameDatas.Visible(param)}\" has no formation data string after the mode");
        m_isSimpleMode = mode;
        if (fields.Length > 4 && TryFloat(fields[2], out float r) && TryFloat(fields[3], out float g) && TryFloat(fields[4], out float b))
            m_formation_color = new Color(r, g, b, m_formation_color.a);
        SwitchShowMode(fields[1]);
    }

    /// <summary>Releases the rows (and forgets the front row), then builds the normal view or the one simple row.</summary>
    private void SwitchShowMode(string formation_info)
    {
        if (m_formation_type == ENMU_SQUARE_TYPE.BARBARIAN) return;
        ReleaseRows();
        m_row_dict.Clear();
        m_hero_square = null;
        if (!m_isSimpleMode)
        {
            InitFormation(formation_info, m_formation_color, null);
            return;
        }
        (ENMU_SQUARE_TYPE type, List<(int Category, string Info)> parts) = ParseFormation(formation_info);
        if (type != m_formation_type || parts.Count == 0) return;
        CheckLodThresholds();
        SquareRow row = NewRow();
        row.Transform.SetParent(Transform, false);
        row.Transform.LocalPosition = Vector3.zero;
        row.Transform.LocalRotation = Quaternion.identity;
        m_row_dict[(int)ENUM_SQUARE_CATEGORY.Hero] = row;
        Color c = m_formation_color;
        row.InitRow(parts[0].Info, 1, (int)ENUM_SQUARE_CATEGORY.Hero, c.r, c.g, c.b, c.a, this);
        row.ForceUpdateLod();
        m_hero_square = row;
    }

    /// <summary>Releases the rows of the last build; a camp's rows belong to its template and are only emptied.</summary>
    private void ReleaseRows()
    {
        foreach (SquareRow row in m_row_dict.Values)
        {
            if (row is not { IsDestroyed: false }) continue;
            if (m_formation_type == ENMU_SQUARE_TYPE.BARBARIAN) row.DestroyManual();
            else ResourceMgr.GetInstance().Destroy(row.GameObject);
        }
    }

    // ---- pool messages ----

    protected override void OnSpawn()
    {
        GameObject? smoke = ResourceMgr.GetInstance().Instantiate(m_move_smoke_particle_str);
        if (smoke is null) return;
        m_move_smoke = smoke;
        smoke.Transform.SetParent(Transform, false);
        smoke.Transform.LocalPosition = Vector3.zero;
        smoke.Transform.LocalRotation = Quaternion.identity;
    }

    protected override void OnDespawn()
    {
        foreach (SquareRow row in m_row_dict.Values)
        {
            if (row is not { IsDestroyed: false }) continue;
            if (m_formation_type == ENMU_SQUARE_TYPE.BARBARIAN) row.DestroyManual();
            else ResourceMgr.GetInstance().Destroy(row.GameObject);
        }
        if (m_move_smoke is { IsDestroyed: false } smoke) ResourceMgr.GetInstance().Destroy(smoke);
        m_move_smoke = null;
        Reset();
        // a count string that waited belongs to this use of the camp, not to the next one
        m_saved_square_info = "";
        m_isSimpleMode = false;
        m_curBeHitEffect = m_beHitEffect;
    }

    // ---- parsing ----

    /// <summary>The formation type, part 0 of a formation data string.</summary>
    private static ENMU_SQUARE_TYPE ParseType(string info)
    {
        string[] parts = info.Split(Common.DATA_DELIMITER_LEVEL_3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            throw new FormatException("Formation: the formation data string is empty");
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type))
            throw new FormatException($"Formation: the formation type \"{VarnGameDatas.Visible(parts[0])}\" is not a decimal integer");
        return (ENMU_SQUARE_TYPE)type;
    }

    /// <summary>Type and (category, row information) parts of a formation data string.</summary>
    private static (ENMU_SQUARE_TYPE, List<(int, string)>) ParseFormation(string info)
    {
        string[] parts = info.Split(Common.DATA_DELIMITER_LEVEL_3, StringSplitOptions.RemoveEmptyEntries);
        int type = (int)ParseType(info);
        var result = new List<(int, string)>();
        var seen = new HashSet<int>();
        for (int i = 1; i < parts.Length; i++)
        {
            string[] p = parts[i].Split(Common.DATA_DELIMITER_LEVEL_2, StringSplitOptions.RemoveEmptyEntries);
            if (!int.TryParse(p[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int category))
                throw new FormatException($"Formation: the category \"{VarnGameDatas.Visible(p[0])}\" of part {i} is not a decimal integer");
            if (p.Length < 2)
                throw new FormatException($"Formation: the part {i} (category {category}) has no row information");
            if (!seen.Add(category))
                throw new FormatException($"Formation: the category {category} is given twice");
            result.Add((category, p[1]));
        }
        return ((ENMU_SQUARE_TYPE)type, result);
    }

    private void ParseColorList(string colorString)
    {
        m_unitColorDict.Clear();
        foreach (string entry in colorString.Split(Common.DATA_DELIMITER_LEVEL_1, StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split(Common.DATA_DELIMITER_LEVEL_0, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 5)
                throw new FormatException($"Formation: the colour entry \"{VarnGameDatas.Visible(entry)}\" needs a name and four numbers");
            var c = new float[4];
            for (int i = 0; i < 4; i++)
                if (!TryFloat(f[i + 1], out c[i]))
                    throw new FormatException($"Formation: the colour entry \"{VarnGameDatas.Visible(entry)}\" has \"{f[i + 1]}\", which is not a number");
            if (c[0] == 0f && c[1] == 0f && c[2] == 0f && c[3] == 0f) continue;
            if (!m_unitColorDict.TryAdd(f[0], new Color(c[0], c[1], c[2], c[3])))
                throw new FormatException($"Formation: the unit \"{f[0]}\" is given two colours");
        }
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
