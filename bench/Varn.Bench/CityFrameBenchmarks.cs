using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Runtime.City;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Bench;

/// <summary>
/// Steady headless frames of the city (16 ms): 300 citizens walking back and forth across 40 units (each a citizen
/// object with its slot and a sprite figure of nine states that chases it and animates on its timers; a citizen
/// that arrives is sent back, as the scripts would), and 10 bursts of 30 flying icons (3D groups; five bursting,
/// five in flight, with times so long that none lands however long the harness runs) ticked by
/// <see cref="RssAnimation.Update"/> as the scripts tick it; each apart and both together, beside the same frame
/// with nothing (the baseline), and the icons' update alone. One invocation runs 100 frames.
/// </summary>
[MemoryDiagnoser]
public class CityFrameBenchmarks
{
    private const int FramesPerInvoke = 100;
    private const int Citizens = 300;
    private HeadlessPlayer _player = null!;
    private readonly List<Citizen> _citizens = new();
    private bool _icons;

    [Params("empty", "citizens", "icons", "city")]
    public string Scene { get; set; } = "city";

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        Rand.Seed(3);
        RssAnimation.s_instance = null;
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        if (Scene is "citizens" or "city") MakeCitizens();
        if (Scene is "icons" or "city") MakeIcons();
        // Every icon has started (one per group per update), every figure has caught up with its citizen, and the
        // resource manager's sweep (once a minute) is out of the way.
        for (int f = 0; f < 120; f++) Frame();
        ResourceMgr.GetInstance().m_unload_unused_asset_time = float.MaxValue;
    }

    private void MakeCitizens()
    {
        var sheet = new Texture2D(64, 64) { Name = "bench_sheet" };
        var root = new GameObject("citizen_figure");
        Pooled(root);
        var body = root.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<TextureSheetAnimation>();
        var states = new SpriteStateGroup[9];
        for (int s = 0; s < states.Length; s++)
        {
            var facings = new SpriteGroup[5];
            for (int f = 0; f < 5; f++)
                facings[f] = new SpriteGroup
                {
                    m_sprite_array = Enumerable.Range(0, 4).Select(i => Sprite.Create(sheet, new Rect(i * 2, f * 2, 2, 2), new Vector2(0.5f, 0f))).ToArray(),
                };
            states[s] = new SpriteStateGroup { m_direction = facings, m_update_rate = 0.12f };
        }
        anim.m_state = states;
        anim.m_sprite_render = body;
        var unit = root.AddComponent<Unit>();
        unit.m_lod_array = unit.m_graph_mid_lod_array = unit.m_graph_high_lod_array = [6000f, 20000f, 140000f];
        RuntimeInternals.Cache("bench/unit_citizen", new Template(root));

        var citizen = new GameObject("citizen");
        Pooled(citizen);
        var slot = citizen.AddComponent<UnitDummy>();
        citizen.AddComponent<Citizen>().m_unit_dummy = slot;
        citizen.AddComponent<SphereCollider>().Radius = 0.6f;
        RuntimeInternals.Cache("bench/citizen", new Template(citizen));

        for (int i = 0; i < Citizens; i++)
        {
            Citizen c = ResourceMgr.GetInstance().Instantiate("bench/citizen")!.GetComponent<Citizen>()!;
            c.InitCitizen("bench/unit_citizen", 1f, 1f, 1f, 1f);
            float x = i % 20 * 2f, z = i / 20 * 2f;
            c.SetState(Citizen.ENMU_CITIZEN_STAT.MOVE, x, z, x + 40f, z, 3f, Citizen.ENMU_CARRY_RESOURCE_TYPE.NONE);
            _citizens.Add(c);
        }
    }

    private static void Pooled(GameObject go)
    {
        var item = go.AddComponent<ObjectPoolItem>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 1000;
    }

    private void MakeIcons()
    {
        _icons = true;
        for (int g = 0; g < 10; g++)
        {
            RssAnimation.RssAniGroup group = RssAnimation.CreateAniGroup(new Vector3(g * 4f, 2f, 0f), Vector3.zero, 30);
            group.m_targetPos = new Vector3(60f, 30f, 40f);
            bool flying = g % 2 == 1;
            // Times far beyond any run, so every icon keeps moving: it flies off at once (slowly), or bursts all along.
            RssAnimation.SetAniTime(group, 1e30f, 1e30f);
            RssAnimation.SetAniStep1VT(group, flying ? 1e-3f : 0f);
            var icons = new GameObject[30];
            for (int i = 0; i < icons.Length; i++)
            {
                icons[i] = new GameObject("icon");
                var image = new GameObject("image");
                image.Transform.SetParent(icons[i].Transform, false);
                image.AddComponent<RectTransform>();
                image.AddComponent<Image>();
            }
            RssAnimation.SetAniObjects(group, icons);
            RssAnimation.StartRssAnimationGroup(group, null);
        }
    }

    private void Frame()
    {
        _player.Run(1, 0.016);
        if (_icons) RssAnimation.Update(16f);
        // The scripts' part: a citizen that arrived walks back.
        for (int i = 0; i < _citizens.Count; i++)
        {
            Citizen c = _citizens[i];
            if (c.m_move_time != 0f) continue;
            Vector2 from = c.m_target_pos, to = c.m_start_pos;
            c.SetState(Citizen.ENMU_CITIZEN_STAT.MOVE, from.x, from.y, to.x, to.y, 3f, Citizen.ENMU_CARRY_RESOURCE_TYPE.NONE);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void CityFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++) Frame();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void IconsUpdate()
    {
        for (int i = 0; i < FramesPerInvoke; i++) RssAnimation.Update(16f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RssAnimation.s_instance = null;
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        EngineLoop.Reset(new TestClock());
    }
}
