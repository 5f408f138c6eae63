using System.Globalization;
using System.Text;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// A fresh headless engine with a resource manager, a pool handler, a LOD scaler and a script host, and the troop
/// templates of a small game registered in the resource cache: "row", "unit_dummy", "flagman", a figure template
/// per category ("fig/inf", "fig/cav", "fig/arc" with the archery sprite, "fig/sie", "fig/hero" with the hero
/// sprite), "formation" and the effects. Every figure's frames are distinct sprites, so a test can tell which state,
/// drawn facing and frame a renderer shows (<see cref="Frame"/>). Restores every static it touches.
/// </summary>
public abstract class TroopFixture : IDisposable
{
    public const string Sep0 = "\u0001", Sep1 = "\u0002", Sep2 = "\u0003", Sep3 = "\u0004", Sep4 = "\u0005";

    /// <summary>Frames per state (IDLE, MOVE, FIGHT) in every drawn facing.</summary>
    public static readonly int[] FrameCounts = [4, 6, 5];

    protected readonly HeadlessPlayer Player = new();
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();
    protected readonly List<string> Infos = new();
    protected readonly List<string> NativeLines = new();
    protected readonly ResourceMgr Mgr;
    protected readonly LodScalerMgr Scaler;
    /// <summary>The formation LOD queue of the scene.</summary>
    protected readonly FormationLodUpdateMgr Queue;
    private readonly bool _savedLogSwitch;
    protected ScriptHost Host = null!;
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    private readonly Action<string?> _savedNativeLog;

    private readonly Texture2D _sheet = new(128, 128) { Name = "sheet" };
    private readonly Dictionary<Sprite, string> _frameNames = new();
    private int _nextCell;

    protected TroopFixture()
    {
        EngineLog.RethrowExceptions = false;
        _listener = (level, message, _) =>
        {
            if (level >= EngineLogLevel.Error) Errors.Add(message);
            else if (level == EngineLogLevel.Warning) Warnings.Add(message);
            else if (level == EngineLogLevel.Info) Infos.Add(message);
        };
        EngineLog.MessageLogged += _listener;
        _savedNativeLog = GameRoot.s_nativeLog;
        GameRoot.s_nativeLog = line => NativeLines.Add(line ?? "");
        Rand.Seed(1234);
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.HIGH;
        Mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        Scaler = new GameObject("LodScaler").AddComponent<LodScalerMgr>();
        Queue = new GameObject("FormationLodUpdateMgr").AddComponent<FormationLodUpdateMgr>();
        _savedLogSwitch = Common.m_enable_log;
        Common.m_enable_log = true;
        Unit.s_isPutDebugLog = false;
        WorldCameraImpl.GetInstance().BindCamera(null, 0f);
        RegisterTemplates();
    }

    public virtual void Dispose()
    {
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        Common.m_enable_log = _savedLogSwitch;
        ResourceMgr.s_ticktick = 1f;
        FormationLodUpdateMgr.m_instance = null;
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
        EngineLog.MessageLogged -= _listener;
        GameRoot.s_nativeLog = _savedNativeLog;
        EngineLoop.Reset(new TestClock());
        ObjectPoolMgr.GetInstance().m_handler = null;
        GameRoot.luaSvr = null;
        Host?.Dispose();
        VarnGameDatas.m_square_data_array = new VarnGameDatas.SquareData[4];
        VarnGameDatas.m_hero_data_array = new VarnGameDatas.HeroOffsetData[4];
        VarnGameDatas.GetInstance().m_unit_prefab_dict.Clear();
        Unit.s_isPutDebugLog = false;
        Common.m_previous_lod_Distance = 0f;
        WorldCameraImpl.GetInstance().BindCamera(null, 0f);
        lock (Varn.Runtime.Platform.SVESDKUtils.callbackqueue) Varn.Runtime.Platform.SVESDKUtils.callbackqueue.Clear();
        GC.SuppressFinalize(this);
    }

    protected void Frames(int n, double seconds = 0.1) => Player.Run(n, seconds);

    // ---- scripts and tables ----

    /// <summary>Creates the script host, runs the table code and <paramref name="extra"/>, and makes it the game's host.</summary>
    protected ScriptHost StartScripts(string extra = "", bool tables = true)
    {
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = Host;
        if (tables) Host.State.DoString(TableCode);
        if (extra.Length > 0) Host.State.DoString(extra);
        return Host;
    }

    /// <summary>Starts the scripts with the tables, reads them and fills the unit template map.</summary>
    protected void StartGame(string extra = "")
    {
        StartScripts(extra);
        VarnGameDatas.InitSquareData_S();
        VarnGameDatas.InitUnitPrefabDict_S(PrefabDict);
    }

    /// <summary>
    /// The formation tables of all four types: per category (Hero, Infantry, Cavalry, Archery, Siege) the figures
    /// per row 5, 4, 4, 4, 2; row widths 4, 4, 4, 4, 3; forward spacing 0.6 and backward 0.4 for all; figures shown
    /// equal to the troop count up to 40 (and 40 beyond); hero offsets (item 1, 2, 3) at (0, 2), (1, 2), (-1, 1.5).
    /// "Rally" tables use other widths and spacings (6 and 1.0 / 0.5), to tell them from the common ones.
    /// </summary>
    public static readonly string TableCode = """
        GameDatas = GameDatas or {}
        local perRow = { [0] = 5, 4, 4, 4, 2 }
        local width = { [0] = 4, 4, 4, 4, 3 }
        local function fill(prefix, widthScale, fwd, back)
          local max, rw, fs, bs, sums = {}, {}, {}, {}, {}
          for c = 0, 4 do
            max[#max + 1] = { type = c, num = perRow[c] }
            rw[#rw + 1] = { type = c, row_width = width[c] * widthScale }
            fs[#fs + 1] = { type = c, spacing = fwd }
            bs[#bs + 1] = { type = c, spacing = back }
            for n = 0, 39 do sums[#sums + 1] = { type = c, num = n, range = { n, n + 1 } } end
            sums[#sums + 1] = { type = c, num = 40, range = { 40 } }
          end
          GameDatas[prefix .. "max_number_in_row"] = max
          GameDatas[prefix .. "row_width"] = rw
          GameDatas[prefix .. "forward_spacing"] = fs
          GameDatas[prefix .. "backward_spacing"] = bs
          GameDatas[prefix .. "number_by_sum"] = sums
          GameDatas[prefix .. "offset"] = {
            { type = 1, x_offset = 0, z_offset = 2 },
            { type = 2, x_offset = 1, z_offset = 2 },
            { type = 3, x_offset = -1, z_offset = 1.5 },
          }
        end
        fill("square_", 1, 0.6, 0.4)
        fill("BarbarianSquare_", 1, 0.6, 0.4)
        fill("square_rally_", 1.5, 1.0, 0.5)
        fill("square_shaman_", 1, 0.6, 0.4)
        """;

    /// <summary>Unit type → template: infantry 1 and 5, cavalry 2, archers 3, siege 4, heroes 10001 to 10003.</summary>
    public static readonly string PrefabDict = string.Join(Sep1,
        "1" + Sep0 + "fig/inf", "5" + Sep0 + "fig/inf", "2" + Sep0 + "fig/cav", "3" + Sep0 + "fig/arc",
        "4" + Sep0 + "fig/sie", "10001" + Sep0 + "fig/hero", "10002" + Sep0 + "fig/hero", "10003" + Sep0 + "fig/hero");

    /// <summary>A row information string of (unit type, count) pairs, the second count equal to the first, and optional priorities.</summary>
    public static string RowInfo(params (int Type, int Count)[] entries) =>
        string.Join(Sep1, entries.Select(e => $"{e.Type}{Sep0}{e.Count}{Sep0}{e.Count}"));

    public static string HeroEntry(int type, int count, int priority) => $"{type}{Sep0}{count}{Sep0}{count}{Sep0}{priority}";

    /// <summary>A formation data string: the type, then (category, row information) parts.</summary>
    public static string FormationInfo(int type, params (int Category, string Info)[] parts) =>
        type.ToString(CultureInfo.InvariantCulture) + Sep3 + string.Join(Sep3, parts.Select(p => $"{p.Category}{Sep2}{p.Info}"));

    // ---- templates ----

    /// <summary>Pool caps of every troop template at the three graphic levels.</summary>
    protected virtual int PoolCap => 2000;

    protected Sprite NewSprite(string name)
    {
        int cell = _nextCell++;
        int x = cell % 64 * 2, y = cell / 64 * 2;
        if (y >= 128) throw new InvalidOperationException("the test sheet is full");
        var s = Sprite.Create(_sheet, new Rect(x, y, 2, 2), new Vector2(0.5f, 0f), 100f);
        s.Name = name;
        _frameNames[s] = name;
        return s;
    }

    /// <summary>The name of the frame a sprite is: "kind/state/facing/frame" or "kind/shadow/state/facing/frame".</summary>
    protected string Frame(Sprite? s) => s is not null && _frameNames.TryGetValue(s, out string? n) ? n : "none";

    private SpriteStateGroup[] StateFrames(string kind)
    {
        var states = new SpriteStateGroup[FrameCounts.Length];
        for (int st = 0; st < states.Length; st++)
        {
            var facings = new SpriteGroup[5];
            for (int f = 0; f < 5; f++)
            {
                var frames = new Sprite[FrameCounts[st]];
                for (int i = 0; i < frames.Length; i++) frames[i] = NewSprite($"{kind}/{st}/{f}/{i}");
                facings[f] = new SpriteGroup { m_sprite_array = frames };
            }
            states[st] = new SpriteStateGroup { m_direction = facings, m_update_rate = 0.1f };
        }
        return states;
    }

    protected ObjectPoolItem Pooled(GameObject go)
    {
        var item = go.AddComponent<ObjectPoolItem>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = PoolCap;
        return item;
    }

    protected readonly Material FadeMaterial = new(Shader.Find(Shader.SpriteName)!) { Name = "unit_fade" };
    protected readonly Material NormalMaterial = new(Shader.Find(Shader.SpriteName)!) { Name = "unit_normal" };

    /// <summary>A figure template root (not yet a template): body sprite, animation of <typeparamref name="T"/>, Unit, two shadows.</summary>
    protected GameObject FigureRoot<T>(string kind) where T : TextureSheetAnimation
    {
        var root = new GameObject(kind.Replace('/', '_'));
        Pooled(root);
        var body = root.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<T>();
        anim.m_state = StateFrames(kind);
        anim.m_shadow_state = StateFrames(kind + "/shadow");
        anim.m_sprite_render = body;
        anim.m_fade_out_mat = FadeMaterial;
        anim.m_normal_mat = NormalMaterial;
        anim.m_shadow_color = new Color(0f, 0f, 0f, 0.5f);
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(root.Transform, false);
        anim.m_shadow_sprite_render = shadow.AddComponent<SpriteRenderer>();
        var cheap = new GameObject("shadow_lod1");
        cheap.Transform.SetParent(root.Transform, false);
        cheap.AddComponent<SpriteRenderer>();
        var unit = root.AddComponent<Unit>();
        unit.m_shadow_sprite = shadow;
        unit.m_shadow_lod1 = cheap.AddComponent<UnitShadowLod1>();
        unit.m_die_particle = "fx/die";
        unit.m_lod_array = unit.m_graph_mid_lod_array = unit.m_graph_high_lod_array = [100f, 1000f, 10000f];
        return root;
    }

    /// <summary>Enters a template in the resource cache under a name, its pool named so as a load by that name would.</summary>
    protected void Register(string name, GameObject root)
    {
        var template = new Template(root);
        ResourceMgr.SetPoolName(template, name);
        ResourceMgr.Cache(name, template);
    }

    private void RegisterTemplates()
    {
        var dummy = new GameObject("unit_dummy");
        Pooled(dummy);
        dummy.AddComponent<UnitDummy>();
        Register("unit_dummy", dummy);

        var row = new GameObject("row");
        Pooled(row);
        row.AddComponent<SquareRow>();
        Register("row", row);

        Register("fig/inf", FigureRoot<TextureSheetAnimation>("inf"));
        Register("fig/cav", FigureRoot<TextureSheetAnimation>("cav"));
        Register("fig/sie", FigureRoot<TextureSheetAnimation>("sie"));
        GameObject arc = FigureRoot<TextureSheetAnimationArchery>("arc");
        var arcAnim = arc.GetComponent<TextureSheetAnimationArchery>()!;
        arcAnim.m_enable_particle_path = ["fx/arrow", "fx/arrow_big"];
        arcAnim.m_attach_particle_path_small = "fx/arrow";
        arcAnim.m_attach_particle_path_big = "fx/arrow_big";
        arcAnim.m_attach_particle_trigger_state = (int)TextureSheetAnimation.ENMU_SPRITE_STATE.FIGHT;
        arcAnim.m_attach_particle_trigger_frame = 3;
        Register("fig/arc", arc);
        GameObject hero = FigureRoot<TextureSheetAnimationHero>("hero");
        var heroAnim = hero.GetComponent<TextureSheetAnimationHero>()!;
        heroAnim.m_skillAniParam =
        [
            new TextureSheetAnimationHero.SkillAniParamItem { m_state = 2, m_start_frame = 1, m_end_frame = 3 },
            new TextureSheetAnimationHero.SkillAniParamItem { m_state = -1, m_start_frame = 0, m_end_frame = 1 },
            new TextureSheetAnimationHero.SkillAniParamItem { m_state = 1, m_start_frame = 4, m_end_frame = 5 },
        ];
        heroAnim.m_skillAniChargeFrame = 2;
        heroAnim.m_skillAniChargeEffectName = "fx/charge";
        Register("fig/hero", hero);

        GameObject flagman = FigureRoot<TextureSheetAnimation>("flag");
        var light = new GameObject("light");
        light.Transform.SetParent(flagman.Transform, false);
        var helper = light.AddComponent<FlagmanLightHelper>();
        helper.m_offset_value = Enumerable.Range(0, 8).Select(i => new Vector3(i, 0.5f, 0f)).ToArray();
        light.AddComponent<NightParticle>().m_particle_path = "fx/torch";
        Register("flagman", flagman);

        var formation = new GameObject("formation");
        Pooled(formation);
        var f = formation.AddComponent<Formation>();
        f.m_move_smoke_particle_str = "fx/smoke";
        f.m_lod_array = [100f, 1000f, 10000f];
        f.m_beHitEffect = "fx/hit";
        f.m_beHitEffectEnemy = "fx/hit_enemy";
        Register("formation", formation);

        foreach (string fx in new[] { "fx/die", "fx/die_low", "fx/smoke", "fx/levelup", "fx/arrow", "fx/arrow_big", "fx/charge", "fx/torch", "fx/hit", "fx/hit_enemy", "fx/skill" })
        {
            var go = new GameObject(fx.Replace('/', '_'));
            Pooled(go);
            if (fx == "fx/torch")
            {
                var ps = go.AddComponent<ParticleSystem>();
                ps.Main.Loop = true;
                ps.Emission.RateOverTime = 20f;
            }
            Register(fx, go);
        }
    }

    // ---- helpers ----

    /// <summary>A formation from the pool, placed at (x, z) facing (fx, fz) and built from the data string.</summary>
    protected Formation NewFormation(string info, float x = 0f, float z = 0f, float fx = 0f, float fz = 1f, Color? color = null)
    {
        Formation f = ResourceMgr.GetInstance().Instantiate("formation")!.GetComponent<Formation>()!;
        Formation.InitPositionS(f, new Vector2(x, z), new Vector2(x + fx, z + fz));
        Color c = color ?? new Color(0.2f, 0.4f, 1f, 1f);
        Formation.InitFormationS(f, info, new Color(c.r, c.g, c.b, c.a), "");
        return f;
    }

    /// <summary>Objects of a pool that are out (spawned and not parked).</summary>
    protected static int Live(string pool) =>
        ObjectPoolMgr.m_poolList.TryGetValue(pool, out ObjectPool? p) ? p.m_spawn_number - p.avaliableCount : 0;

    protected static string Describe(IEnumerable<float> values) =>
        string.Join(", ", values.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture)));

    protected static Unit UnitOn(UnitDummy slot) => (Unit)slot.m_unit!;

    private Camera? _camera;

    /// <summary>
    /// Places a main camera so that the camera distance "dxf" (field of view × height while no world camera is
    /// bound) is <paramref name="dxf"/>, and the previous frame's distance <paramref name="previous"/> (needs the scripts).
    /// </summary>
    protected void SetDistance(float dxf, float previous)
    {
        if (_camera is null || _camera.IsDestroyed)
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
            _camera = go.AddComponent<Camera>();
            _camera.FieldOfView = 50f;
        }
        _camera.Transform.Position = new Vector3(0f, dxf / 50f, 0f);
        Common.m_previous_lod_Distance = previous;
    }
}
