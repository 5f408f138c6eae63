/*
 * Checks how night objects follow LightingManager: SetIsNight changes the flag, and registered
 * objects then switch after a random delay, or inside the call itself when they are disabled or
 * inactive. Many tests rely on that second path: they let an object register while active,
 * deactivate it, and can then assert straight after SetIsNight without running frames. The timing
 * tests use RecordingNight and advance time with Frames, while the material and particle tests
 * read the renderer or effect that a real kind of night object changed. Material copies live in
 * static caches keyed by sprite and material names, so the names given to the test assets are part
 * of what is asserted.
 */
using System.Collections;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>A night object that records its switches and when they happened.</summary>
public sealed class RecordingNight : NightObject
{
    /// <summary>
    /// Gets an entry only when a switch is carried out, so an empty list means that the object is
    /// still waiting or was never told.
    /// </summary>
    public readonly List<(bool On, float Time)> Switches = new();
    /// <summary>
    /// Makes the switch throw before it is recorded, so a failed switch leaves no entry in
    /// Switches.
    /// </summary>
    public bool Fail;

    /// <summary>
    /// Passes the state and delay on unchanged, so the waiting and the pending state under test are
    /// those of the base class and only the final switch is replaced.
    /// </summary>
    public override IEnumerator DoSetLightOn(bool b, float delay) => WaitThenSwitch(b, delay);

    /// <summary>
    /// Reached after a delay as well as directly for an inactive object, so the recorded time is
    /// that of the switch itself and not of the SetIsNight call.
    /// </summary>
    public override void DoSetLightOnNow(bool b)
    {
        if (Fail) throw new InvalidOperationException("switch failed");
        Switches.Add((b, Time.ScaledTime));
    }
}

/// <summary>Night objects: the night flag, delays, the kinds, masked and lit-variant materials, night particles.</summary>
public sealed class NightObjectTests : WorldMapFixture
{
    private static LightingManager Lighting => LightingManager.GetInstance();

    /// <summary>
    /// The new object is active, so the component has registered by the time AddComponent returns,
    /// before the random time is assigned. The assigned time is in place for any SetIsNight that
    /// follows.
    /// </summary>
    private static RecordingNight Night(string name, float randomTime = 1f)
    {
        var n = new GameObject(name).AddComponent<RecordingNight>();
        n.setLightOnRandomTime = randomTime;
        return n;
    }

    [Fact]
    public void The_night_flag_switches_registered_objects_only_on_a_change_and_drops_destroyed_ones()
    {
        RecordingNight a = Night("a"), b = Night("b"), gone = Night("gone");
        // Registration order is creation order; the particle test further down depends on it too.
        Assert.Equal([a, b, gone], Lighting.m_night_object_list);
        a.Enabled = false;
        a.Enabled = true; // enabled again: not registered twice
        Assert.Equal(3, Lighting.m_night_object_list.Count);

        // The list is read only after the next flag change, so this does not pin down whether the
        // entry goes at destruction or during SetIsNight.
        EngineObject.Destroy(gone.GameObject);
        Frames(1);
        Lighting.SetIsNight(true);
        Assert.Equal([a, b], Lighting.m_night_object_list);
        // Repeats the value the flag already has. If this queued a second switch, the lists below
        // would hold two entries after the frames have run.
        Lighting.SetIsNight(true);
        Frames(12);
        Assert.Equal([true], a.Switches.Select(s => s.On));
        Assert.Equal([true], b.Switches.Select(s => s.On));
        Assert.True(Lighting.isNight);

        // setting the property notifies nobody
        Lighting.isNight = false;
        // Gives a delayed switch time to show up; the single entry in a is still the one from the
        // night.
        Frames(12);
        Assert.Single(a.Switches);
        Lighting.SetIsNight(false);
        Assert.False(Lighting.isNight);
        Frames(12);
        Assert.Single(a.Switches); // the flag was already false: no change
    }

    [Fact]
    public void Switches_wait_a_random_delay_within_the_objects_time_and_inactive_objects_switch_at_once()
    {
        var spread = Enumerable.Range(0, 30).Select(i => Night("n" + i, 0.5f)).ToList();
        RecordingNight off = Night("off"), hidden = Night("hidden");
        // The two ways of not being active: a disabled component on an active object, and an
        // enabled component on an inactive object. Both stay registered and are switched inside
        // the call.
        off.Enabled = false;
        hidden.GameObject.SetActive(false);
        // Taken before the call, so the times below are pure delays and do not depend on how long
        // the fixture has been running.
        float start = Time.ScaledTime;
        Lighting.SetIsNight(true);
        Assert.Equal([true], off.Switches.Select(s => s.On));
        Assert.Equal([true], hidden.Switches.Select(s => s.On));
        Assert.All(spread, n => Assert.Empty(n.Switches));

        // Seven steps make 0.7 s, which covers the longest delay of 0.5 s and the frame in which
        // it is noticed.
        Frames(7, 0.1);
        var times = spread.Select(n => Assert.Single(n.Switches).Time - start).ToList();
        // A wait can only end on a frame, so a delay of just under 0.5 s may be recorded up to one
        // 0.1 s step late. That gives 0.6, and 1e-4 absorbs float error.
        Assert.All(times, t => Assert.InRange(t, 0f, 0.6f + 1e-4f));
        // Recorded times fall on the 0.1 s frame steps, so 30 objects can share only a handful of
        // values. Asking for four different ones shows a spread without depending on particular
        // random numbers.
        Assert.True(times.Distinct().Count() >= 4, "the lights come on one by one");
    }

    [Fact]
    public void The_last_switch_wins_when_day_follows_night_before_the_delays_end()
    {
        var objects = Enumerable.Range(0, 20).Select(i => Night("n" + i)).ToList();
        Lighting.SetIsNight(true);
        // Only 0.1 s of a delay of up to 1 s has passed, so many objects still have their night
        // switch pending when day is set.
        Frames(2, 0.05);
        Lighting.SetIsNight(false);
        Frames(30, 0.1);
        foreach (RecordingNight n in objects)
        {
            Assert.False(n.HasPendingSwitch);
            Assert.NotEmpty(n.Switches);
            Assert.False(n.Switches[^1].On, "an object is lit by day");
            // One entry means that the day switch replaced a pending night switch; two mean that
            // the object had already come on and then went off.
            Assert.True(n.Switches.Count <= 2);
        }
        Assert.Contains(objects, n => n.Switches.Count == 1); // most never came on
    }

    [Fact]
    public void An_object_enabled_at_night_switches_on_and_a_failing_switch_goes_to_the_exception_logger()
    {
        Lighting.SetIsNight(true);
        // Enabled when the flag is already true and no further SetIsNight follows, so the object
        // has to pick up the night by itself.
        RecordingNight late = Night("late");
        Frames(12);
        Assert.Equal([true], late.Switches.Select(s => s.On));

        RecordingNight failing = Night("failing"), other = Night("other");
        failing.Fail = true;
        failing.GameObject.SetActive(false); // at once, inside the call
        Lighting.SetIsNight(false);
        // The exception is caught and logged within SetIsNight; if it escaped, the test would end
        // at the call above.
        Assert.Single(Logged, l => l.Contains("switch failed"));
        Frames(12);
        // Only the last entry is checked, because the test does not fix whether the switch for the
        // night ran before the one for the day.
        Assert.False(other.Switches[^1].On); // the others still switched
        Assert.False(Lighting.isNight);
    }

    [Theory]
    [InlineData(GraphicSettingMgr.GraphicLevel.LOW, false)]
    [InlineData(GraphicSettingMgr.GraphicLevel.NONE, false)]
    [InlineData(GraphicSettingMgr.GraphicLevel.MEDIUM, true)]
    [InlineData(GraphicSettingMgr.GraphicLevel.HIGH, true)]
    public void A_glow_plane_shows_at_night_only_at_medium_and_high(GraphicSettingMgr.GraphicLevel level, bool glows)
    {
        GraphicSettingMgr.m_graphic_level = level;
        var go = new GameObject("glow");
        // Added before the glow plane, so that the renderer is there for the plane to pick up from
        // its own object.
        var renderer = go.AddComponent<MeshRenderer>();
        var glow = go.AddComponent<NightGlowPlane>();
        Assert.Same(renderer, glow.m_glow_plane);
        Assert.False(renderer.Enabled); // off from the start
        go.SetActive(false);
        Lighting.SetIsNight(true);
        Assert.Equal(glows, renderer.Enabled);
        // At LOW and NONE the renderer was off already, so turning to day proves something only
        // for the MEDIUM and HIGH rows.
        Lighting.SetIsNight(false);
        Assert.False(renderer.Enabled);
    }

    // ---- masked materials ----

    private (Material Day, Material Night, Sprite Mask) MaskedMaterials()
    {
        Shader masked = Shader.Find(MapPrograms.MaskedSpriteName)!;
        // The asset path and the material's Name are the same on purpose: materials are looked up
        // by path, while the cache of masked copies uses the material's name in its key.
        Material day = AddAsset("map_building", new Material(masked) { Name = "map_building" });
        var nightMat = new Material(masked) { Name = "city_building_night" };
        // Only the night material carries the keyword, so a masked copy shows by it which of the
        // two it was made from.
        nightMat.EnableKeyword(MapPrograms.LightOnKeyword);
        AddAsset("city_building_night", nightMat);
        return (day, nightMat, MakeSprite("windows"));
    }

    private static (SpriteRenderer Renderer, SpriteDualHelper Helper) MaskedSprite(string name, Material material, Sprite? mask)
    {
        // Built inactive, so that sprite, material and mask are in place before the helper is
        // enabled.
        var go = new GameObject(name, active: false);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = MakeSprite("house");
        r.SharedMaterial = material;
        var helper = go.AddComponent<SpriteDualHelper>();
        helper.m_mask_sprite = mask;
        go.SetActive(true);
        return (r, helper);
    }

    [Fact]
    public void Sprites_of_one_mask_and_base_material_share_one_masked_material_and_the_base_stays_as_it_is()
    {
        var (day, _, mask) = MaskedMaterials();
        var (r1, h1) = MaskedSprite("a", day, mask);
        var (r2, h2) = MaskedSprite("b", day, mask);
        SpriteDualHelper.UpdateDualTex_S(h1);
        SpriteDualHelper.UpdateDualTex_S(h2);
        Material shared = r1.SharedMaterial!;
        Assert.Same(shared, r2.SharedMaterial);
        Assert.NotSame(day, shared);
        // The mask goes on a copy. Written to the base material, it would appear on every sprite
        // that uses map_building, whatever its own mask.
        Assert.Same(mask.Texture, shared.GetTexture("_Mask"));
        Assert.Null(day.GetTexture("_Mask"));
        // The key joins a part for the mask and the base material's name: the mask windows on
        // map_building gives windows_tex_map_building. Either part alone would mix up different
        // masks or different bases.
        Assert.Same(shared, SpriteDualHelper.s_mat_catch["windows_tex_map_building"]);

        // once masked, nothing changes; another mask makes its own material; no mask, nothing
        SpriteDualHelper.UpdateDualTex_S(h1);
        Assert.Same(shared, r1.SharedMaterial);
        var (r3, h3) = MaskedSprite("c", day, MakeSprite("doors"));
        SpriteDualHelper.UpdateDualTex_S(h3);
        Assert.NotSame(shared, r3.SharedMaterial);
        var (r4, h4) = MaskedSprite("d", day, null);
        SpriteDualHelper.UpdateDualTex_S(h4);
        Assert.Same(day, r4.SharedMaterial);

        // a float goes on the renderer's own copy: the shared masked material stays
        SpriteDualHelper.SetFloat_S(h1, "_Glow", 0.5f);
        Assert.NotSame(shared, r1.SharedMaterial);
        Assert.Equal(0.5f, r1.SharedMaterial!.GetFloat("_Glow"));
        Assert.False(shared.HasProperty("_Glow"));
        Assert.Same(shared, r2.SharedMaterial);

        // a colour goes through a property block that keeps what the block held
        SpriteDualHelper.SetColor_S(h2, "_Tint", Color.red);
        // A second property tells merging from replacing: if the helper set a block without first
        // reading the renderer's, _Tint would be lost here.
        SpriteDualHelper.SetColor_S(h2, "_Edge", Color.blue);
        var block = new MaterialPropertyBlock();
        r2.GetPropertyBlock(block);
        Assert.Equal(Color.red, block.GetColor("_Tint"));
        Assert.Equal(Color.blue, block.GetColor("_Edge"));
        // Unlike the float above, a colour in a property block needs no material copy, so the
        // sprite keeps using the shared one.
        Assert.Same(shared, r2.SharedMaterial);
    }

    [Fact]
    public void The_updated_material_of_a_path_is_masked_and_then_reused_and_needs_a_mask()
    {
        var (day, night, mask) = MaskedMaterials();
        var (r, h) = MaskedSprite("a", day, mask);
        Material? answered = SpriteDualHelper.GetUpdatedMaterial_S(h, "city_building_night");
        // The answer is the plain asset, while the renderer has been given the masked copy, so the
        // two must not be taken for the same material.
        Assert.Same(night, answered);
        Material maskedNight = r.SharedMaterial!;
        Assert.True(maskedNight.IsKeywordEnabled("LIGHT_ON"));
        Assert.Same(mask.Texture, maskedNight.GetTexture("_Mask"));
        Assert.Null(night.GetTexture("_Mask"));
        // the path equals the material's name: the next call takes the masked material from the cache
        Assert.Same(maskedNight, SpriteDualHelper.GetUpdatedMaterial_S(h, "city_building_night"));
        Assert.Same(maskedNight, r.SharedMaterial);
        // a path that is not a material leaves the renderer without one
        Assert.Null(SpriteDualHelper.GetUpdatedMaterial_S(h, "no_such_material"));
        Assert.Null(r.SharedMaterial);

        var (_, bare) = MaskedSprite("b", day, null);
        StartScripts();
        Host!.State.SetGlobal("bare", bare);
        // pcall turns the error into a false flag and a message, so the script goes on and both
        // can be read back from the globals.
        Host.State.DoString("ok, err = pcall(SpriteDualHelper.GetUpdatedMaterial_S, bare, 'map_building')");
        Assert.False(Host.State.GetGlobal<bool>("ok"));
        Assert.Contains("has no mask sprite", Host.State.GetGlobal<string>("err"));
    }

    [Fact]
    public void A_night_mask_takes_its_night_and_day_materials_unless_switching_is_off_for_it()
    {
        var (day, _, mask) = MaskedMaterials();
        var (r, h) = MaskedSprite("house", day, mask);
        h.GameObject.SetActive(false);
        var nightMask = h.GameObject.AddComponent<NightMask>();
        // Read while the component has not yet been enabled, so these names are its defaults and
        // not something that enabling fills in.
        Assert.Equal(("city_building_night", "map_building"), (nightMask.m_night, nightMask.m_day));
        // Being active once is what registers the mask with the manager; without this step
        // SetIsNight would not reach it.
        h.GameObject.SetActive(true);
        h.GameObject.SetActive(false); // switches at once

        Lighting.SetIsNight(true);
        Assert.True(r.SharedMaterial!.IsKeywordEnabled("LIGHT_ON"));
        Assert.Same(mask.Texture, r.SharedMaterial.GetTexture("_Mask"));
        Lighting.SetIsNight(false);
        Assert.False(r.SharedMaterial!.IsKeywordEnabled("LIGHT_ON"));
        Material dayMasked = r.SharedMaterial;

        SpriteDualHelper.SetCanChangeLight_S(h, false);
        // The helper passes the setting on to the NightMask on the same object, which holds the
        // flag.
        Assert.False(nightMask.m_canChange);
        Lighting.SetIsNight(true);
        Assert.Same(dayMasked, r.SharedMaterial);
        SpriteDualHelper.SetCanChangeLight_S(h, true);
        // The flag is still night from the step that was ignored, so another SetIsNight(true)
        // would change nothing. Going to day first makes the next call a real change.
        Lighting.SetIsNight(false);
        Lighting.SetIsNight(true);
        Assert.True(r.SharedMaterial!.IsKeywordEnabled("LIGHT_ON"));
    }

    [Fact]
    public void Lit_variants_are_cached_per_sprite_name_and_key_and_never_changed_again()
    {
        Material baseMat = AddAsset("unit_mat", new Material(Shader.Find(MapPrograms.MaskedSpriteName)!) { Name = "unit_mat" });
        Sprite sprite = MakeSprite("tent");
        // Both units get the same sprite and base material, which is why a single pair of variants
        // has to serve them.
        NightMaskUnit Unit(string name)
        {
            var go = new GameObject(name, active: false);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SharedMaterial = baseMat;
            var u = go.AddComponent<NightMaskUnit>();
            go.SetActive(true);
            go.SetActive(false); // inactive: switches at once
            return u;
        }
        NightMaskUnit a = Unit("a"), b = Unit("b");

        // The first round fills the cache and the later ones read from it, which is where a
        // keyword toggled on a cached material would show.
        for (int round = 0; round < 3; round++)
        {
            Lighting.SetIsNight(true);
            Material on = a.m_sprite_render!.SharedMaterial!;
            Assert.True(on.IsKeywordEnabled("LIGHT_ON"), $"night {round}");
            Assert.Same(on, b.m_sprite_render!.SharedMaterial);
            Assert.Same(on, NightMaskUnit.s_mat_catch["tent_light_on"]);
            Lighting.SetIsNight(false);
            Material off = a.m_sprite_render.SharedMaterial!;
            Assert.False(off.IsKeywordEnabled("LIGHT_ON"), $"day {round}");
            Assert.Same(off, b.m_sprite_render.SharedMaterial);
            Assert.NotSame(on, off);
            Assert.True(on.IsKeywordEnabled("LIGHT_ON"), "the cached night material was changed");
        }
        Assert.False(baseMat.IsKeywordEnabled("LIGHT_ON"));
        // Three rounds and two units leave one lit and one unlit variant of tent. The count also
        // needs the static cache to be empty when the test begins.
        Assert.Equal(2, NightMaskUnit.s_mat_catch.Count);
    }

    // ---- night particles ----

    [Fact]
    public void A_night_particle_makes_its_effect_at_night_stops_it_and_releases_it_by_day()
    {
        AddTemplate("fx/torch", root =>
        {
            var pool = root.AddComponent<ObjectPoolItem>();
            // With a cap of one, the two torches compete for a single effect, so the order of
            // switching decides which gets it.
            pool.m_max_spawn_number_low = 1;
            var ps = root.AddComponent<ParticleSystem>();
            // Must be off, or IsPlaying below would be true without the night particle having
            // started anything.
            ps.Main.PlayOnAwake = false;
            ps.Emission.RateOverTime = 20f;
            root.AddComponent<ParticleSystemRenderer>();
        });
        // registered when enabled, then inactive so that they switch at once; the last registered switches first
        var other = new GameObject("other torch").AddComponent<NightParticle>();
        other.m_particle_path = "fx/torch";
        other.GameObject.SetActive(false);
        GameObject holder = new GameObject("torch holder");
        // Away from the origin, so an effect left at its default position would fail the position
        // check.
        holder.Transform.Position = new Vector3(40f, 0f, 12f);
        var torch = holder.AddComponent<NightParticle>();
        torch.m_particle_path = "fx/torch";
        holder.SetActive(false);

        torch.StopParticle();   // nothing live: nothing happens
        torch.DestroyParticle();
        Lighting.SetIsNight(true);
        GameObject effect = torch.m_particle_obj!;
        Assert.Same(holder.Transform, effect.Transform.Parent);
        Assert.Equal(new Vector3(40f, 0f, 12f), effect.Transform.Position);
        var system = effect.GetComponent<ParticleSystem>()!;
        Assert.True(system.IsPlaying);
        Assert.Null(other.m_particle_obj); // the pool is at its cap: no effect for the second torch
        // A full pool is an ordinary outcome and logs nothing, unlike a path that makes nothing,
        // which is logged in the next test.
        Assert.Empty(Logged);

        // Stopping only ends the emission and keeps the effect object; giving it back to the pool
        // is left to the switch to day.
        torch.StopParticle();
        Assert.False(system.IsEmitting);
        Assert.Same(effect, torch.m_particle_obj);
        Lighting.SetIsNight(false);
        Assert.Null(torch.m_particle_obj);
        Assert.False(effect.ActiveSelf); // back in its pool
        Lighting.SetIsNight(true);
        Assert.Same(effect, torch.m_particle_obj); // taken out of the pool again
    }

    [Fact]
    public void A_night_particle_whose_path_makes_nothing_stays_without_effect()
    {
        var torch = new GameObject("torch").AddComponent<NightParticle>();
        torch.m_particle_path = "fx/missing";
        // Deactivated only after it has registered, so the attempt and its log entry both happen
        // inside SetIsNight.
        torch.GameObject.SetActive(false);
        Lighting.SetIsNight(true);
        Assert.Null(torch.m_particle_obj);
        Assert.Single(Logged, l => l.Contains("fx/missing"));
    }

    // ---- canvas group and restart ----

    [Fact]
    public void A_sprite_under_a_canvas_group_takes_the_groups_alpha_after_it_started()
    {
        var panel = new GameObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var (r, helper) = MaskedSprite("icon", Material.DefaultSprite, null);
        helper.Transform.SetParent(panel.Transform, false);
        // Set before the first frame, because the alpha of 0.8 at start is what the helper
        // remembers and later scales.
        r.Color = new Color(0.2f, 0.3f, 0.4f, 0.8f);
        group.Alpha = 0.5f; // before the sprite started: nothing
        Assert.Equal(0.8f, r.Color.a);
        Frames(1);
        Assert.True(helper.m_has_inited);
        // The remembered alpha is the sprite's own 0.8 and not 0.4, although the group already
        // stood at 0.5 when the sprite started.
        Assert.Equal(0.8f, helper.m_org_sprite_alpha);
        group.Alpha = 0.25f;
        // 0.8 times 0.25 gives 0.2, and only the alpha changes.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.2f), r.Color);
        group.Alpha = 1f;
        // Back to 0.8 because the remembered alpha is scaled each time; scaling the current 0.2 by
        // 1 would have left it at 0.2.
        Assert.Equal(0.8f, r.Color.a, 5);
    }

    [Fact]
    public void A_restart_empties_the_masked_material_cache_and_keeps_the_lighting_state()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Run(2);
        var (day, _, mask) = MaskedMaterials();
        var (r1, h1) = MaskedSprite("a", day, mask);
        var (r2, h2) = MaskedSprite("b", day, mask);
        // Keeps both sprites alive through the restart, so the cache is emptied while renderers
        // still use the material it held.
        GameObject.DontDestroyOnLoad(r1.GameObject);
        GameObject.DontDestroyOnLoad(r2.GameObject);
        SpriteDualHelper.UpdateDualTex_S(h1);
        SpriteDualHelper.UpdateDualTex_S(h2);
        Material before = r1.SharedMaterial!;
        Assert.Same(before, r2.SharedMaterial);
        LightingManager.GetInstance().SetIsNight(true);
        var lit = new Material(day) { Name = "tent_light_on" };
        // Put into the cache by hand, so that its survival can be checked without running a unit
        // through a night.
        NightMaskUnit.s_mat_catch["tent_light_on"] = lit;

        game.Restart();
        Assert.Empty(SpriteDualHelper.s_mat_catch);
        Assert.Same(lit, NightMaskUnit.s_mat_catch["tent_light_on"]); // the lit variants' cache is not the restart's
        Assert.True(LightingManager.GetInstance().isNight);
        var (r3, h3) = MaskedSprite("c", day, mask);
        SpriteDualHelper.UpdateDualTex_S(h3);
        // Same base and mask as before the restart, so a surviving cache entry would have answered
        // with the old material.
        Assert.NotSame(before, r3.SharedMaterial);
        Assert.Same(mask.Texture, r3.SharedMaterial!.GetTexture("_Mask"));
        // the new scene's world camera handed over the new main camera's handler
        Assert.Same(Camera.Main!.GetComponent<LightingHandler>(), LightingManager.GetInstance().lightingHandler);
        Assert.NotNull(LightingManager.GetInstance().lightingHandler);
    }
}
