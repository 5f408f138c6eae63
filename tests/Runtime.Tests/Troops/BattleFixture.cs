using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// The troop fixture with a small barbarian camp and a small guardian:
/// <list type="bullet">
/// <item>"camp": a hero row of two slots (z 1.5), then troop rows at z 0.5 (four infantry slots of type 1, the third
/// cloning "bfig/inf2"), −0.5 (three cavalry slots of types 2, 6, 6) and −1.5 (four archer slots of type 3, the last
/// with no figure); slots at x −0.9, −0.3, 0.3, 0.9. Camp figures "bfig/inf", "bfig/inf2", "bfig/cav", "bfig/arc"
/// are named after their paths.</item>
/// <item>"guardian": eight soldier slots on a ring of radius 2 of unit types 1, 2, 3, 4, 5, 0, 2, 0 (templates
/// fig/inf, fig/cav, fig/arc, fig/sie, fig/inf, fig/inf, fig/cav, fig/inf), a hero slot at (0, 0, 1.2), and a
/// model creature "golem" on its slot at the origin with clips "golem_idle" (loop), "golem_move" (loop),
/// "golem_attack" (1 s: "TriggerSkillEffect" at 0.4, "SkillAniEnd" at 1) and "golem_die" (1 s, "DeadAniEnd" at
/// the end); its arm carries the bind point "arm/bind" and the skill dummy "arm/fist" (skill particle "fx/skill").</item>
/// </list>
/// </summary>
public abstract class BattleFixture : TroopFixture
{
    public const int CampRows = 4;
    public static readonly float[] CampRowZ = [1.5f, 0.5f, -0.5f, -1.5f];
    public static readonly float[] SlotX = [-0.9f, -0.3f, 0.3f, 0.9f];
    public static readonly int[] GuardianTypes = [1, 2, 3, 4, 5, 0, 2, 0];
    public static readonly string[] GuardianPrefabs = ["fig/inf", "fig/cav", "fig/arc", "fig/sie", "fig/inf", "fig/inf", "fig/cav", "fig/inf"];

    protected BattleFixture()
    {
        foreach (string path in new[] { "bfig/inf", "bfig/inf2", "bfig/cav", "bfig/arc", "bfig/hero" })
        {
            GameObject root = path == "bfig/hero" ? FigureRoot<TextureSheetAnimationHero>("bhero") : FigureRoot<TextureSheetAnimation>(path);
            root.Name = path;
            Register(path, root);
        }
        Register("camp", CampRoot());
        Register("guardian", GuardianRoot());
    }

    /// <summary>Unit types of the camp and guardian fixtures and their templates (heroes 10001 to 10003 as in the base).</summary>
    public static readonly string BattlePrefabDict = PrefabDict + Sep1 + string.Join(Sep1,
        "6" + Sep0 + "fig/cav", "7" + Sep0 + "fig/arc", "20001" + Sep0 + "bfig/hero");

    protected void StartBattle(string extra = "")
    {
        StartScripts(extra);
        VarnGameDatas.InitSquareData_S();
        VarnGameDatas.InitUnitPrefabDict_S(BattlePrefabDict);
    }

    private GameObject CampRoot()
    {
        var root = new GameObject("camp");
        Pooled(root);
        var f = root.AddComponent<Formation>();
        f.m_move_smoke_particle_str = "fx/smoke";
        f.m_lod_array = [100f, 1000f, 10000f];
        f.m_beHitEffect = "fx/hit";
        f.m_beHitEffectEnemy = "fx/hit_enemy";
        var camp = root.AddComponent<FormationBarbarian>();
        (string Prefab, int Type, string Clone)[][] rows =
        [
            [("", 0, ""), ("", 0, "")],
            [("bfig/inf", 1, ""), ("bfig/inf", 1, ""), ("bfig/inf", 1, "bfig/inf2"), ("bfig/inf", 1, "")],
            [("bfig/cav", 2, ""), ("bfig/cav", 6, ""), ("bfig/cav", 6, "")],
            [("bfig/arc", 3, ""), ("bfig/arc", 3, ""), ("bfig/arc", 3, ""), ("", 3, "")],
        ];
        camp.m_squareRows = new BarbarianFormationConfig[CampRows];
        for (int k = 0; k < CampRows; k++)
        {
            var row = new GameObject("row_" + k);
            row.Transform.SetParent(root.Transform, false);
            row.Transform.LocalPosition = new Vector3(0f, 0f, CampRowZ[k]);
            var square = row.AddComponent<SquareRow>();
            square.Enabled = false;
            var config = row.AddComponent<BarbarianFormationConfig>();
            config.m_rowNum = k;
            config.m_UnitDummys = new BarbarianFormationConfig.UnitDummyConfig[rows[k].Length];
            for (int i = 0; i < rows[k].Length; i++)
            {
                var slot = new GameObject($"slot_{k}_{i}");
                slot.Transform.SetParent(row.Transform, false);
                slot.Transform.LocalPosition = new Vector3(k == 0 ? (i == 0 ? -0.5f : 0.5f) : SlotX[i], 0f, 0f);
                slot.AddComponent<UnitDummy>();
                config.m_UnitDummys[i] = new BarbarianFormationConfig.UnitDummyConfig
                {
                    unitDummy = slot.Transform, unitPrefab = rows[k][i].Prefab, unitType = rows[k][i].Type, cloneToPrefab = rows[k][i].Clone,
                };
            }
            camp.m_squareRows[k] = config;
        }
        return root;
    }

    /// <summary>A Once clip of the model's arm swinging over a second, with events.</summary>
    public static AnimationClip Clip(string name, WrapMode wrap, float length, string path, string property, float from, float to, params (float Time, string Name)[] events)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve(path, "Transform", property, AnimationCurve.Linear(0f, from, length, to));
        foreach (var (time, fn) in events) clip.AddEvent(new AnimationEvent(time, fn));
        return clip;
    }

    private GameObject GuardianRoot()
    {
        var root = new GameObject("guardian");
        Pooled(root);
        var g = root.AddComponent<FormationGuardian>();
        g.m_move_smoke_particle_str = "fx/smoke";
        g.m_lod_array = [100f, 1000f, 10000f];
        g.m_beHitEffect = "fx/hit";
        g.m_beHitEffectEnemy = "fx/hit_enemy";
        g.m_curBeHitEffect = "fx/hit";
        var map = root.AddComponent<GuardianFormationMap>();
        map.m_dummysConfig = GuardianTypes.Select((t, i) => new GuardianFormationMap.UnitDummyConfig { unitType = t, unitPrefab = GuardianPrefabs[i] }).ToArray();
        map.m_dummys = new GameObject[GuardianTypes.Length];
        for (int i = 0; i < GuardianTypes.Length; i++)
        {
            var slot = new GameObject("slot_" + i);
            slot.Transform.SetParent(root.Transform, false);
            float a = i * MathF.PI / 4f;
            slot.Transform.LocalPosition = new Vector3(2f * MathF.Sin(a), 0f, 2f * MathF.Cos(a));
            slot.AddComponent<UnitDummy>();
            map.m_dummys[i] = slot;
        }
        var heroSlot = new GameObject("hero_slot");
        heroSlot.Transform.SetParent(root.Transform, false);
        heroSlot.Transform.LocalPosition = new Vector3(0f, 0f, 1.2f);
        heroSlot.AddComponent<UnitDummy>();
        map.m_unitHeroDummy = heroSlot;

        var modelSlot = new GameObject("model_slot");
        modelSlot.Transform.SetParent(root.Transform, false);
        modelSlot.AddComponent<UnitDummy>();
        map.m_unitNoTexDummy = modelSlot;
        var model = new GameObject("golem");
        model.Transform.SetParent(modelSlot.Transform, false);
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(model.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.6f, 1f, 0f);
        var bind = new GameObject("bind");
        bind.Transform.SetParent(arm.Transform, false);
        bind.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var fist = new GameObject("fist");
        fist.Transform.SetParent(arm.Transform, false);
        fist.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
        var anim = model.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clips =
        [
            Clip("golem_idle", WrapMode.Loop, 2f, "body", "localPosition.y", 0f, 0.2f),
            Clip("golem_move", WrapMode.Loop, 1f, "body", "localPosition.y", 0f, 0.5f),
            Clip("golem_attack", WrapMode.Once, 1f, "arm", "localEulerAngles.x", 0f, -90f, (0.4f, "TriggerSkillEffect"), (1f, "SkillAniEnd")),
            Clip("golem_die", WrapMode.Once, 1f, "body", "localEulerAngles.z", 10f, 90f, (1f, "DeadAniEnd")),
        ];
        var unit = model.AddComponent<UnitNoTex>();
        unit.m_bindObjPos = bind;
        unit.m_skillParticleDummy = fist;
        unit.m_skillParticleName = "fx/skill";
        unit.m_chase_move_speed = 2f;
        map.m_unitNoTex = model;
        return root;
    }

    /// <summary>A camp from the pool, placed at (x, z) facing +z, built from a count string, loading synchronously or not.</summary>
    protected Formation NewCamp(string counts, bool async, float x = 0f, float z = 0f, string colors = "")
    {
        Formation f = ResourceMgr.GetInstance().Instantiate("camp")!.GetComponent<Formation>()!;
        Formation.InitPositionS(f, new Vector2(x, z), new Vector2(x, z + 1f));
        Formation.ReservedFunc2S(f, async ? "1" : "0");
        Formation.InitFormationS(f, counts, new Color(0.8f, 0.3f, 0.2f, 1f), colors);
        return f;
    }

    /// <summary>A count string: the type 1, then (category, (unit type, alive, maximum)…) parts.</summary>
    public static string Counts(params (int Category, (int Type, int Alive, int Max)[] Entries)[] parts) =>
        "1" + Sep3 + string.Join(Sep3, parts.Select(p => p.Category + Sep2 + string.Join(Sep1, p.Entries.Select(e => $"{e.Type}{Sep0}{e.Alive}{Sep0}{e.Max}"))));

    /// <summary>A guardian from the pool at (x, z) facing (fx, fz), built from a data string (soldiers tinted grey-blue).</summary>
    protected FormationGuardian NewGuardian(string info, float x = 0f, float z = 0f, string colors = "", float fx = 0f, float fz = 1f)
    {
        FormationGuardian g = ResourceMgr.GetInstance().Instantiate("guardian")!.GetComponent<FormationGuardian>()!;
        FormationGuardian.InitPositionS(g, x, z, x + fx, z + fz);
        FormationGuardian.InitFormationS(g, info, 0.5f, 0.6f, 0.9f, 1f, colors);
        return g;
    }

    /// <summary>A guardian data string: a type part, then (category, (unit type, alive, maximum)…) parts.</summary>
    public static string GuardianInfo(params (int Category, (int Type, int Alive, int Max)[] Entries)[] parts) =>
        "3" + Sep3 + string.Join(Sep3, parts.Select(p => p.Category + Sep2 + string.Join(Sep1, p.Entries.Select(e => $"{e.Type}{Sep0}{e.Alive}{Sep0}{e.Max}"))));

    protected static BarbarianFormationConfig Row(Formation camp, int k) => camp.GetComponent<FormationBarbarian>()!.m_squareRows[k]!;

    protected static UnitDummy SlotOf(BarbarianFormationConfig row, int i) => row.m_UnitDummys[i].unitDummy!.GameObject.GetComponent<UnitDummy>()!;

    /// <summary>The figures standing on a camp row's preset slots, by entry (null for an empty slot).</summary>
    protected static UnitBase?[] Figures(Formation camp, int k) => Row(camp, k).m_UnitDummys.Select(BarbarianFormationConfig.FigureOf).ToArray();
}
