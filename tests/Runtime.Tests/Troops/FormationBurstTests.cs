using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.Runtime.Tests.Troops;

/// <summary>
/// Bursts of hit effects in front of a fighting formation: their timing on scaled time, counts, delays, placement
/// at the radius, the trigger chance, bursts without effects, the camps' effects and templates that give no effect.
/// </summary>
public sealed class FormationBurstTests : TroopFixture
{
    private const int IDLE = 0, FIGHT = 2;

    private Formation Fighter(Formation.AtkEffectParam p, float x = 0f, float z = 0f, float fx = 0f, float fz = 1f)
    {
        StartGame();
        SetDistance(5000f, 5000f);
        Formation f = NewFormation(FormationInfo(0, (1, RowInfo((1, 4)))), x, z, fx, fz);
        f.m_atk_effect_param = p;
        Formation.SetCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Mine);
        Formation.SetStateS(f, FIGHT, new Vector2(x, z), new Vector2(x + fx, z + fz), 1f);
        return f;
    }

    private static Formation.AtkEffectParam Param(int interval = 450, int min = 3, int max = 3, int single = 140, int singleMax = 141,
        float disMin = 2f, float disMax = 2f, float width = 0f, float trigger = 1f) => new()
    {
        roundInterval = interval, roundMin = min, roundMax = max, singleIntervalMin = single, singleIntervalMax = singleMax,
        disMin = disMin, disMax = disMax, width = width, roundTrigger = trigger,
    };

    /// <summary>The live instances of a pooled template (active objects of that pool).</summary>
    private static List<GameObject> Instances(string pool) =>
        GameObject.FindComponents<ObjectPoolItem>().Where(i => i.m_pool_name == pool).Select(i => i.GameObject).ToList();

    [Fact]
    public void A_burst_starts_after_the_interval_shows_its_effects_one_by_one_and_lasts_1500_ms()
    {
        Formation f = Fighter(Param());
        int[] waiting = new int[30], shown = new int[30];
        for (int i = 0; i < 30; i++)
        {
            Frames(1);   // 100 ms
            waiting[i] = f.m_atk_effect_array.Count;
            shown[i] = Live("fx/hit_enemy");
        }
        // 450 ms: the burst starts in the fifth frame with three effects 140, 280 and 420 ms later
        Assert.Equal([0, 0, 0, 0, 3, 3, 2, 1, 1, 0], waiting[..10]);
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 2, 2, 3], shown[..10]);
        // 1500 ms after its start (frame 20) the next interval begins: the next burst in frame 25
        Assert.Equal(0, waiting[23]);
        Assert.Equal(3, waiting[24]);
        Assert.Equal(Live("fx/hit"), 0);   // a Mine formation shows the other camp's effect
    }

    [Fact]
    public void Bursts_run_on_scaled_time_and_stop_with_the_fight_keeping_their_waiting_effects()
    {
        Formation f = Fighter(Param());
        Frames(6);
        Assert.Equal(3, f.m_atk_effect_array.Count);
        Time.TimeScale = 0f;
        try
        {
            Frames(10);
            Assert.Equal(3, f.m_atk_effect_array.Count);
            Assert.Equal(0, Live("fx/hit_enemy"));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Formation.SetStateS(f, IDLE, new Vector2(0f, 0f), new Vector2(0f, 1f), 1f);
        Assert.False(f.m_atk_effect_launch);
        Frames(10);
        Assert.Equal(3, f.m_atk_effect_array.Count);
        Formation.SetStateS(f, FIGHT, new Vector2(0f, 0f), new Vector2(0f, 1f), 1f);
        Frames(5);   // the burst still runs: its effects come without a new interval
        Assert.Equal(3, Live("fx/hit_enemy"));
    }

    [Fact]
    public void Counts_and_delays_are_drawn_per_burst_and_per_effect()
    {
        Formation f = Fighter(Param(interval: 100, min: 2, max: 4, single: 50, singleMax: 100));
        var counts = new HashSet<int>();
        int bursts = 0;
        for (int frame = 0; frame < 1200 && bursts < 150; frame++)
        {
            Frames(1, 0.25);
            if (f.m_atk_effect_dur_time != Formation.BurstDuration) continue;
            bursts++;
            List<Formation.AtkSingleEffect> made = f.m_atk_effect_array;
            counts.Add(made.Count);
            for (int k = 1; k <= made.Count; k++)
            {
                Assert.InRange(made[k - 1].delay, 50f * k, 99f * k);
                Assert.Equal(0f, made[k - 1].delay % k);   // k × a whole number of ms
            }
        }
        Assert.Equal(150, bursts);
        Assert.Equal([2, 3, 4], counts.Order());
    }

    [Fact]
    public void Effects_stand_at_the_radius_in_front_within_the_width_facing_the_formations_way()
    {
        Formation f = Fighter(Param(interval: 100, min: 5, max: 5, single: 10, singleMax: 20, disMin: 1f, disMax: 2f, width: 4f), 10f, 20f, 1f, 0f);
        Formation.SetRadiusS(f, 3f);
        Frames(20, 0.25);
        List<GameObject> shown = Instances("fx/hit_enemy");
        Assert.True(shown.Count >= 10, $"{shown.Count} effects");
        var xs = new List<float>();
        foreach (GameObject fx in shown)
        {
            Vector3 local = f.Transform.InverseTransformPoint(fx.Transform.Position);
            Assert.InRange(local.x, -2f, 2f);
            Assert.Equal(0f, local.y, 4);
            Assert.InRange(local.z, 4f - 1e-4f, 5f + 1e-4f);
            Assert.Equal(90f, Common.GetAngle360(Vector3.forward, fx.Transform.Forward), 2);
            xs.Add(local.x);
        }
        Assert.True(xs.Max() - xs.Min() > 2f, "the effects spread across the width");
    }

    // the trigger chance → the share of bursts that show effects (over 200 bursts)
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.4f, 0.6f)]
    [InlineData(0f, 0f, 0f)]
    public void The_trigger_is_the_chance_that_a_burst_shows_effects_and_every_burst_takes_1500_ms(float trigger, float low, float high)
    {
        Formation f = Fighter(Param(interval: 100, min: 1, max: 1, single: 10, singleMax: 11, trigger: trigger));
        int withEffects = 0, frame = 0;
        var starts = new List<int>();
        while (starts.Count < 200)
        {
            Frames(1, 0.25);
            frame++;
            if (f.m_atk_effect_dur_time != Formation.BurstDuration) continue;
            starts.Add(frame);
            if (f.m_atk_effect_array.Count > 0) withEffects++;
        }
        Assert.InRange(withEffects / 200f, low, high);
        // every burst lasts 1500 ms, with or without effects, then 100 ms to the next: a burst every 7 frames of 250 ms
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.Equal(7, p.Second - p.First));
        if (trigger == 0f) Assert.Equal(0, Live("fx/hit_enemy"));
    }

    [Fact]
    public void Bursts_of_effects_that_return_to_their_pool_by_themselves_allocate_nothing_once_the_pool_is_warm()
    {
        var auto = new GameObject("fx_hit_auto");
        var item = auto.AddComponent<ObjctPoolAutoDespawn>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 50;
        item.m_despawn_delay = 0.3f;
        Register("fx/hit_auto", auto);
        Formation f = Fighter(Param(interval: 200, min: 3, max: 5, single: 50, singleMax: 120, width: 4f));
        f.m_beHitEffectEnemy = "fx/hit_auto";
        Formation.SetCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Mine);
        Frames(100);   // ten seconds of bursts: the records and the effects' pool are warm
        int made = ObjectPoolMgr.m_poolList["fx/hit_auto"].m_spawn_number;
        int most = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Frames(1);
            most = Math.Max(most, Live("fx/hit_auto"));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(made, ObjectPoolMgr.m_poolList["fx/hit_auto"].m_spawn_number);   // the same effects again and again
        Assert.InRange(most, 1, 4);   // shown, and each back 0.3 s after it came
    }

    [Fact]
    public void An_effect_whose_template_gives_no_object_leaves_the_list_at_once_with_the_managers_line_only()
    {
        Formation f = Fighter(Param());
        f.m_curBeHitEffect = "fx/missing";
        Frames(10);   // the three effects fell due
        Assert.Empty(f.m_atk_effect_array);
        int lines = Errors.Count;
        Assert.Equal(3, Errors.Count(e => e.Contains("can not load = fx/missing", StringComparison.Ordinal)));
        Frames(10);
        Assert.Equal(lines, Errors.Count);   // nothing more: the effects are gone
        Assert.DoesNotContain(NativeLines, l => l.Contains("Exception", StringComparison.Ordinal));

        // a pool at its cap gives no object: the effect goes without a line
        var capped = new GameObject("capped");
        Pooled(capped).m_max_spawn_number_high = 1;
        capped.GetComponent<ObjectPoolItem>()!.m_max_spawn_number_low = capped.GetComponent<ObjectPoolItem>()!.m_max_spawn_number_mid = 1;
        Register("fx/capped", capped);
        f.m_curBeHitEffect = "fx/capped";
        Frames(20);
        Assert.Equal(1, Live("fx/capped"));
        Assert.Empty(f.m_atk_effect_array);
        Assert.Equal(lines, Errors.Count);
    }

    [Fact]
    public void Enemy_formations_show_their_own_hit_effect()
    {
        Formation f = Fighter(Param());
        Formation.SetCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Enemy);
        Formation.SetBeAtkEffectCampS(f, (int)Formation.ENUM_FORMATION_CAMP.Mine);   // the argument is not read
        Frames(12);
        Assert.Equal((3, 0), (Live("fx/hit"), Live("fx/hit_enemy")));
    }
}
