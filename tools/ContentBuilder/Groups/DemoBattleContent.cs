/*
 * Builds the objects of the battle bundle in code. Build calls a maker for each template and
 * stores the returned root under a path constant; the effect and creature makers also register
 * their textures, sprites and materials along the way. The camp and the guardian refer to hit
 * effects, soldiers and the skill burst by path string, so those constants tie the templates
 * together, while the stone creature is a real child inside the guardian. The random numbers drawn
 * here come from fixed seeds, so a repeated build gives the same sparks and camp positions.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The battle content: hit effects for both camps (red sparks on enemy formations, blue on our own and allied ones),
/// the barbarian camp (a hero row and three troop rows of preset slots, figures named after their template paths,
/// extras of another figure on some entries), and the guardian: a stone creature built from boxes, animated by four
/// clips ("golem_idle", "golem_move", "golem_attack" with its events "TriggerSkillEffect" and "SkillAniEnd",
/// "golem_die" with "DeadAniEnd"), with a bind point on its shoulder where the hero rides and a fist where its skill
/// bursts, standing in a ring of soldiers of several categories (and a few banner bearers of no category).
/// It uses the troop group's atlases, materials and effects, so it is built after that group.
/// </summary>
public sealed class DemoBattleContent : IContentGroup
{
    public const string Bundle = "battle";
    /// <summary>
    /// These paths serve twice: as the keys Build stores templates under, and as plain strings
    /// written into formation fields and slot tables. Using the constant in both places keeps the
    /// two in step.
    /// </summary>
    public const string HitRed = "battle/fx_hit_red", HitBlue = "battle/fx_hit_blue";
    public const string Camp = "battle/barbarian_camp", Guardian = "battle/guardian", GuardianSkill = "battle/fx_guardian_skill";
    public const string BarbAxe = "battle/barb_axe", BarbThrall = "battle/barb_thrall", BarbRider = "battle/barb_rider", BarbBow = "battle/barb_bow";
    /// <summary>LOD thresholds of camps and guardians (their near figures show at levels 0 and 1).</summary>
    public static readonly float[] Lod = [5000f, 16000f, 140000f];

    public string Name => "battle";

    /// <summary>The bursts in front of a fighting formation: three to six hits a burst over a 9-unit front, four bursts in five.</summary>
    public static Formation.AtkEffectParam Bursts() => new()
    {
        disMin = 0.5f, disMax = 3f, width = 9f, roundTrigger = 0.8f, roundInterval = 350,
        roundMin = 3, roundMax = 6, singleIntervalMin = 60, singleIntervalMax = 160,
    };

    /// <summary>
    /// The argument of an AddTemplate call runs first, so an effect's textures, sprites and
    /// materials are registered before the template that uses them. The camp takes no context
    /// because it holds only paths.
    /// </summary>
    public void Build(ContentContext content)
    {
        content.AddTemplate(Bundle, HitRed, HitEffect(content, "battle/tex_fx_hit_red", new Color(1f, 0.35f, 0.15f), new Color(1f, 0.85f, 0.4f)));
        content.AddTemplate(Bundle, HitBlue, HitEffect(content, "battle/tex_fx_hit_blue", new Color(0.3f, 0.6f, 1f), new Color(0.85f, 0.95f, 1f)));
        content.AddTemplate(Bundle, GuardianSkill, SkillBurst(content));

        content.AddTemplate(Bundle, BarbAxe, TroopContent.FigureOnAtlas<TextureSheetAnimation>(content, "infantry", BarbAxe, "troops/fx_die"));
        // Thralls and bowmen both draw on the "archer" atlas; they differ in their path and in the
        // animation component, the bowmen taking the Archery variant.
        content.AddTemplate(Bundle, BarbThrall, TroopContent.FigureOnAtlas<TextureSheetAnimation>(content, "archer", BarbThrall, "troops/fx_die"));
        content.AddTemplate(Bundle, BarbRider, TroopContent.FigureOnAtlas<TextureSheetAnimation>(content, "cavalry", BarbRider, "troops/fx_die", big: true));
        content.AddTemplate(Bundle, BarbBow, TroopContent.FigureOnAtlas<TextureSheetAnimationArchery>(content, "archer", BarbBow, "troops/fx_die"));
        content.AddTemplate(Bundle, Camp, CampObject());
        content.AddTemplate(Bundle, Guardian, GuardianObject(content));
    }

    /// <summary>
    /// One cap goes to the low, mid and high spawn limits alike. The delay lets the object go back
    /// by itself, which suits a short effect that no one keeps a reference to.
    /// </summary>
    private static ObjctPoolAutoDespawn AutoPooled(GameObject go, int cap, float seconds)
    {
        var item = go.AddComponent<ObjctPoolAutoDespawn>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = cap;
        item.m_despawn_delay = seconds;
        return item;
    }

    /// <summary>
    /// The same caps without a despawn delay, so whoever spawns such an object has to give it back.
    /// The camp, the guardian and the skill burst use it, with a cap of 20.
    /// </summary>
    private static ObjectPoolItem Pooled(GameObject go, int cap)
    {
        var item = go.AddComponent<ObjectPoolItem>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = cap;
        return item;
    }

    // ---- effects ----

    /// <summary>A hit: a star of sparks that flares and fades over six frames, a little above the ground and toward the camera.</summary>
    private static GameObject HitEffect(ContentContext content, string texture, Color outer, Color inner)
    {
        // Six cells of 64 pixels side by side make a strip of 384 by 64, so the buffer below holds
        // 24,576 pixels.
        const int size = 64, frames = 6;
        var pixels = new Color32[size * frames * size];
        var cell = new Cell(size);
        // The seed depends only on the length of the texture's name: 21 characters for red give
        // 651, 22 for blue give 682. The same name yields the same sparks at every build, while
        // the two colours get different ones.
        var rnd = new Random(texture.Length * 31);
        for (int i = 0; i < frames; i++)
        {
            // One cell is reused for all the frames, so it is emptied first; otherwise the sparks
            // of earlier frames would remain in later ones.
            cell.Clear();
            // Dividing by frames - 1 makes t run from 0 to 1 inclusive, which needs at least two
            // frames. The reach grows from 8 to 28 pixels, fastest at the start because of the
            // root (about 17 at t = 0.2), while alpha falls from 1 to 0.1.
            float t = i / (float)(frames - 1);
            float reach = 8f + 20f * MathF.Sqrt(t);
            float alpha = 1f - t * 0.9f;
            for (int k = 0; k < 9; k++)
            {
                // Nine rays lie 40 degrees (about 0.7 radians) apart and each may turn by less
                // than 0.3, so neighbours cannot change places. The longest ray ends 28 pixels
                // from the centre at 32, inside the 64-pixel cell.
                float a = k * MathF.Tau / 9f + (float)rnd.NextDouble() * 0.3f;
                float r0 = reach * 0.35f, r1 = reach * (0.75f + 0.25f * (float)rnd.NextDouble());
                var c = new Color32((byte)(outer.r * 255), (byte)(outer.g * 255), (byte)(outer.b * 255), (byte)(alpha * 255));
                cell.Line(32 + MathF.Cos(a) * r0, 32 + MathF.Sin(a) * r0, 32 + MathF.Cos(a) * r1, 32 + MathF.Sin(a) * r1, 2.2f * (1f - t * 0.6f), c);
            }
            cell.SoftEllipse(32, 32, 10f * (1f - t * 0.5f), 10f * (1f - t * 0.5f), 0f, inner, alpha);
            cell.CopyTo(pixels, size * frames, i, 0);
        }
        var tex = new Texture2D(size * frames, size) { Name = texture };
        tex.SetPixels32(pixels);
        tex.Apply();
        content.AddTexture(Bundle, texture, tex);
        var sprites = new Sprite[frames];
        for (int i = 0; i < frames; i++)
        {
            // At 10 pixels per unit a 64-pixel cell shows 6.4 units wide. The pivot at 0.3 of the
            // height puts more of the star above the object's position than below it.
            sprites[i] = Sprite.Create(tex, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.3f), 10f);
            content.AddSprite(Bundle, $"{texture}_{i}", sprites[i]);
        }
        // The root takes its name from the texture: "battle/tex_fx_hit_red" becomes "fx_hit_red".
        var root = new GameObject(texture.Replace("battle/tex_", ""));
        // The delay goes with the animation set below: six frames 0.08 apart make 0.48, just
        // inside 0.5. More frames or a slower rate need a longer delay, or the effect is put away
        // before its last frame.
        AutoPooled(root, 600, 0.5f);
        var sprite = new GameObject("sprite");
        sprite.Transform.SetParent(root.Transform, false);
        sprite.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 0f);
        sprite.Transform.LocalPosition = new Vector3(0f, 0.6f, -0.3f);
        var r = sprite.AddComponent<SpriteRenderer>();
        r.Sprite = sprites[0];
        r.SortingOrder = 4;
        var loop = sprite.AddComponent<TextureSheetAnimationRich>();
        loop.m_cur_sprite = sprites;
        loop.m_update_rate = 0.08f;
        return root;
    }

    /// <summary>The creature's skill: a ring of dust that spreads from its fist and a fountain of stone chips, once.</summary>
    private static GameObject SkillBurst(ContentContext content)
    {
        Texture2D ring = Painter.Ring("battle/tex_fx_shock", 64, new Color(1f, 0.85f, 0.5f), 0.22f);
        content.AddTexture(Bundle, ring.Name, ring);
        Texture2D chip = Painter.Glow("battle/tex_fx_chip", 16, new Color(0.85f, 0.75f, 0.6f), 2.5f);
        content.AddTexture(Bundle, chip.Name, chip);
        var chipMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "battle/mat_fx_chip", MainTexture = chip };
        content.AddMaterial(Bundle, chipMat.Name, chipMat);

        // the creature releases it itself (at its next skill or when it goes back to its pool)
        var root = new GameObject("fx_guardian_skill");
        Pooled(root, 20);
        var shock = new GameObject("shock");
        shock.Transform.SetParent(root.Transform, false);
        shock.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);   // flat on the ground
        var ps = shock.AddComponent<ParticleSystem>();
        ps.Main.Duration = 0.3f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = new ParticleRange(0.9f, 0.9f);
        ps.Main.StartSpeed = new ParticleRange(0f, 0f);
        ps.Main.StartSize = new ParticleRange(3f, 3f);
        ps.Main.MaxParticles = 4;
        // With a rate of zero only the bursts emit. The system runs once for 0.3 seconds, and the
        // second ring at 0.15 has to fall within that time to appear.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts = [new ParticleBurst(0f, 1), new ParticleBurst(0.15f, 1)];
        ps.SizeOverLifetime.Enabled = true;
        // The curve multiplies the start size of 3, so a ring spreads from 3 to 18 units over its
        // 0.9 seconds. The start speed is zero, which leaves the spreading to this curve alone.
        ps.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 6f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.6f, 0.3f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var shockMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "battle/mat_fx_shock", MainTexture = ring };
        content.AddMaterial(Bundle, shockMat.Name, shockMat);
        var shockRenderer = shock.AddComponent<ParticleSystemRenderer>();
        shockRenderer.SharedMaterial = shockMat;
        // Higher than the 4 of the hit sparks, so the ring is drawn over them.
        shockRenderer.SortingOrder = 6;

        var chips = new GameObject("chips");
        chips.Transform.SetParent(root.Transform, false);
        chips.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);   // up
        var cps = chips.AddComponent<ParticleSystem>();
        cps.Main.Duration = 0.4f;
        cps.Main.Loop = false;
        cps.Main.StartLifetime = new ParticleRange(0.6f, 1.1f);
        cps.Main.StartSpeed = new ParticleRange(6f, 11f);
        cps.Main.StartSize = new ParticleRange(0.4f, 0.9f);
        cps.Main.GravityModifier = 2f;
        cps.Main.MaxParticles = 60;
        // Chips already in the air keep their own paths if the effect object is moved. The single
        // burst of 40 stays under the limit of 60, which would otherwise cut it short.
        cps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        cps.Emission.RateOverTime = 0f;
        cps.Emission.Bursts = [new ParticleBurst(0f, 40)];
        cps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        cps.Shape.Angle = 40f;
        cps.Shape.Radius = 0.6f;
        chips.AddComponent<ParticleSystemRenderer>().SharedMaterial = chipMat;
        return root;
    }

    // ---- the barbarian camp ----

    /// <summary>
    /// The camp: row 0 the heroes (two slots, their figures given by the counts), row 1 six axemen (type 1; two of them
    /// bring thralls as their extras), row 2 five riders (types 2 and 6), row 3 six archers (types 3 and 7, one slot
    /// left empty). Slots a little off the grid, as in a camp.
    /// </summary>
    private static GameObject CampObject()
    {
        var root = new GameObject("barbarian_camp");
        Pooled(root, 20);
        var f = root.AddComponent<Formation>();
        f.m_move_smoke_particle_str = "troops/fx_smoke";
        // A copy for this formation alone: Lod is static and readonly protects only the reference,
        // so a write through a shared array would change the thresholds for every other user of
        // it.
        f.m_lod_array = (float[])Lod.Clone();
        f.m_beHitEffect = HitRed;
        f.m_beHitEffectEnemy = HitBlue;
        f.m_curBeHitEffect = HitRed;
        f.m_atk_effect_param = Bursts();
        // In the table below a row has its depth Z and its slots, and a slot has a sideways
        // position X, a template path, a unit type and the path for its extras. The index in the
        // table becomes the row number, so the order counts: row 0 is handled as the hero row
        // further down.
        var camp = root.AddComponent<FormationBarbarian>();
        (float Z, (float X, string Prefab, int Type, string Clone)[] Slots)[] rows =
        [
            (4.6f, [(-1.6f, "", 0, ""), (1.6f, "", 0, "")]),
            (1.6f, [(-5.5f, BarbAxe, 1, ""), (-3.3f, BarbAxe, 1, BarbThrall), (-1.1f, BarbAxe, 1, ""), (1.1f, BarbAxe, 1, ""), (3.3f, BarbAxe, 1, BarbThrall), (5.5f, BarbAxe, 1, "")]),
            (-1.6f, [(-5.2f, BarbRider, 2, ""), (-2.6f, BarbRider, 6, ""), (0f, BarbRider, 2, ""), (2.6f, BarbRider, 6, ""), (5.2f, BarbRider, 2, "")]),
            (-4.6f, [(-5.5f, BarbBow, 3, ""), (-3.3f, BarbBow, 7, ""), (-1.1f, BarbBow, 3, ""), (1.1f, "", 3, ""), (3.3f, BarbBow, 7, ""), (5.5f, BarbBow, 3, "")]),
        ];
        camp.m_squareRows = new BarbarianFormationConfig[rows.Length];
        // The seed is fixed, and each slot draws two numbers, x then z, hero slots included.
        // Adding, removing or reordering slots therefore shifts the offsets of all the slots that
        // follow.
        var jitter = new Random(7);
        for (int k = 0; k < rows.Length; k++)
        {
            var row = new GameObject("row_" + k);
            row.Transform.SetParent(root.Transform, false);
            row.Transform.LocalPosition = new Vector3(0f, 0f, rows[k].Z);
            row.AddComponent<SquareRow>().Enabled = false;
            var config = row.AddComponent<BarbarianFormationConfig>();
            config.m_rowNum = k;
            var helper = row.AddComponent<BarbarianFormationConfigHelper>();
            config.m_UnitDummys = new BarbarianFormationConfig.UnitDummyConfig[rows[k].Slots.Length];
            var authored = new List<BarbarianFormationConfigHelper.UnitDummyConfig>();
            for (int i = 0; i < rows[k].Slots.Length; i++)
            {
                var (x, prefab, type, clone) = rows[k].Slots[i];
                var slot = new GameObject($"camp_slot_{k}_{i}");
                slot.Transform.SetParent(row.Transform, false);
                // Offsets stay within 0.25 sideways and 0.3 in depth. Slots 2.2 apart thus keep at
                // least 1.7 between them, and rows 3 apart keep at least 2.4.
                slot.Transform.LocalPosition = new Vector3(x + (float)(jitter.NextDouble() - 0.5) * 0.5f, 0f, (float)(jitter.NextDouble() - 0.5) * 0.6f);
                slot.AddComponent<UnitDummy>();
                config.m_UnitDummys[i] = new BarbarianFormationConfig.UnitDummyConfig { unitDummy = slot.Transform, unitPrefab = prefab, unitType = type, cloneToPrefab = clone };
                // The helper gets a separate list over the same slot objects, without the path for
                // extras. A change to a slot's data has to go into both entries to keep the two in
                // step.
                authored.Add(new BarbarianFormationConfigHelper.UnitDummyConfig { unitDummy = slot.Transform, unitPrefab = prefab, unitType = type });
            }
            // A row fills just one of the helper's two arrays: heroes for row 0, troops for the
            // rest.
            if (k == 0) helper.m_HeroUnitDummys = authored.ToArray();
            else helper.m_UnitDummys = authored.ToArray();
            camp.m_squareRows[k] = config;
        }
        return root;
    }

    // ---- the guardian ----

    private static readonly string[] RingTemplates =
    [
        TroopContent.Infantry, TroopContent.Cavalry, TroopContent.Archer, TroopContent.Siege, TroopContent.Infantry, TroopContent.Infantry,
        TroopContent.Cavalry, TroopContent.Archer, TroopContent.Infantry, TroopContent.Infantry, TroopContent.Cavalry, TroopContent.Archer,
    ];
    /// <summary>
    /// Parallel to RingTemplates: entry i of both describes the same ring slot, so index 3 is a
    /// siege unit of type 4. A type without a matching template would run past the end of that
    /// array while the guardian is built. The zeros at indices 5 and 8 are the infantry figures of
    /// no category.
    /// </summary>
    private static readonly int[] RingTypes = [1, 2, 3, 4, 5, 0, 6, 7, 0, 9, 10, 11];

    private static GameObject GuardianObject(ContentContext content)
    {
        var root = new GameObject("guardian");
        Pooled(root, 20);
        var g = root.AddComponent<FormationGuardian>();
        g.m_formation_type = Formation.ENMU_SQUARE_TYPE.SHAMAN_GUARDIAN;
        g.m_move_smoke_particle_str = "troops/fx_smoke";
        g.m_lod_array = (float[])Lod.Clone();
        g.m_beHitEffect = HitRed;
        g.m_beHitEffectEnemy = HitBlue;
        g.m_curBeHitEffect = HitRed;
        g.m_atk_effect_param = new FormationGuardian.AtkEffectParam
        {
            disMin = 1f, disMax = 4f, width = 11f, roundTrigger = 0.9f, roundInterval = 300,
            roundMin = 4, roundMax = 7, singleIntervalMin = 50, singleIntervalMax = 130,
        };
        // The map ties the guardian together: it receives the ring slots with their types, the
        // hero's slot, the creature's slot and the creature. A slot parented under the root but
        // not recorded here would be unknown to it.
        var map = root.AddComponent<GuardianFormationMap>();
        map.m_dummysConfig = RingTypes.Select((t, i) => new GuardianFormationMap.UnitDummyConfig { unitType = t, unitPrefab = RingTemplates[i] }).ToArray();
        map.m_dummys = new GameObject[RingTypes.Length];
        for (int i = 0; i < RingTypes.Length; i++)
        {
            var slot = new GameObject("ring_" + i);
            slot.Transform.SetParent(root.Transform, false);
            // Twelve slots stand 30 degrees apart, on radius 7 and 8.2 in turn. Sine goes to X and
            // cosine to Z, so slot 0 is at (0, 0, 7) and slot 3 at (8.2, 0, 0). The alternation
            // closes on itself only with an even number of slots.
            float a = i * MathF.Tau / RingTypes.Length;
            float r = i % 2 == 0 ? 7f : 8.2f;
            slot.Transform.LocalPosition = new Vector3(r * MathF.Sin(a), 0f, r * MathF.Cos(a));
            slot.AddComponent<UnitDummy>();
            map.m_dummys[i] = slot;
        }
        var heroSlot = new GameObject("hero_slot");
        heroSlot.Transform.SetParent(root.Transform, false);
        heroSlot.Transform.LocalPosition = new Vector3(-1.2f, 0f, 2.5f);
        heroSlot.AddComponent<UnitDummy>();
        map.m_unitHeroDummy = heroSlot;

        var modelSlot = new GameObject("golem_slot");
        modelSlot.Transform.SetParent(root.Transform, false);
        modelSlot.AddComponent<UnitDummy>();
        map.m_unitNoTexDummy = modelSlot;
        // Golem parents the creature under modelSlot itself; the returned object is just the
        // reference the map keeps.
        map.m_unitNoTex = Golem(content, modelSlot);
        return root;
    }

    /// <summary>A box of the creature: a part's mesh under a pivot, in a lit material.</summary>
    private static GameObject Box(string name, Transform parent, Vector3 at, Vector3 size, Material material, Quaternion? turn = null)
    {
        GameObject box = GameObject.CreatePrimitiveCube(name);
        // The collider is removed at once rather than at the end of the frame, so the finished
        // template holds none.
        if (box.GetComponent<BoxCollider>() is { } collider) EngineObject.DestroyImmediate(collider);
        box.Transform.SetParent(parent, false);
        box.Transform.LocalPosition = at;
        // The cube is one unit wide, so its scale is its size. Scale passes on to children, which
        // is why boxes stay without any and the limbs hang from unscaled pivots.
        box.Transform.LocalScale = size;
        if (turn is { } q) box.Transform.LocalRotation = q;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return box;
    }

    /// <summary>
    /// An empty, unscaled joint. Its name becomes part of the paths the clips use, such as
    /// "hips/arm_r", so renaming one means changing those curves, and for the right arm the fist
    /// lookup too.
    /// </summary>
    private static Transform Pivot(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>A curve through (time, value) keys with flat tangents: every move eases in and out.</summary>
    private static AnimationCurve Ease(params (float T, float V)[] keys) =>
        new(keys.Select(k => new Keyframe(k.T, k.V, 0f, 0f)).ToArray());

    /// <summary>
    /// Paths are relative to the object holding the Animation, here the golem. The length is given
    /// apart from the curves because a clip can outlast its last key: the death stops moving at 1.4
    /// but runs to 1.8, where its event is.
    /// </summary>
    private static AnimationClip Clip(string name, WrapMode wrap, float length, params (string Path, string Property, AnimationCurve Curve)[] curves)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        foreach (var (path, property, curve) in curves) clip.SetCurve(path, "Transform", property, curve);
        return clip;
    }

    /// <summary>
    /// The stone creature, about six units tall: hips carrying the body, head, arms and legs on pivots; the hero's
    /// bind point on its left shoulder; the skill dummy at its right fist.
    /// </summary>
    private static GameObject Golem(ContentContext content, GameObject slot)
    {
        var stone = new Material(Shader.Find(Shader.LitName)!) { Name = "battle/mat_golem_stone", Color = new Color(0.55f, 0.53f, 0.5f) };
        var dark = new Material(Shader.Find(Shader.LitName)!) { Name = "battle/mat_golem_dark", Color = new Color(0.36f, 0.34f, 0.33f) };
        var moss = new Material(Shader.Find(Shader.LitName)!) { Name = "battle/mat_golem_moss", Color = new Color(0.35f, 0.55f, 0.28f) };
        var eyes = new Material(Shader.Find(Shader.UnlitName)!) { Name = "battle/mat_golem_eyes", Color = new Color(1f, 0.85f, 0.2f) };
        foreach (Material m in new[] { stone, dark, moss, eyes }) content.AddMaterial(Bundle, m.Name, m);

        var golem = new GameObject("golem");
        golem.Transform.SetParent(slot.Transform, false);
        // This height sets the feet on the ground: a foot's centre is 1.95 below the hips and half
        // its height is 0.25, so 2.2 - 1.95 - 0.25 = 0. The clips key the same height as an
        // absolute value, so a change here has to be repeated there.
        Transform hips = Pivot("hips", golem.Transform, new Vector3(0f, 2.2f, 0f));
        Box("body", hips, new Vector3(0f, 1.5f, 0f), new Vector3(2.8f, 2.8f, 1.9f), stone);
        Box("belly", hips, new Vector3(0f, 0.9f, 0.75f), new Vector3(2f, 1.2f, 0.6f), dark);
        Box("moss", hips, new Vector3(0f, 2.95f, 0f), new Vector3(2.9f, 0.25f, 2f), moss);
        Transform head = Pivot("head", hips, new Vector3(0f, 3.2f, 0.2f));
        Box("skull", head, new Vector3(0f, 0.55f, 0f), new Vector3(1.3f, 1.1f, 1.2f), stone);
        // The skull's front face is at z 0.6. An eye centred on 0.61 and 0.06 deep reaches from
        // 0.58 to 0.64, so it is sunk in slightly and still shows.
        Box("eye_l", head, new Vector3(-0.3f, 0.65f, 0.61f), new Vector3(0.25f, 0.18f, 0.06f), eyes);
        Box("eye_r", head, new Vector3(0.3f, 0.65f, 0.61f), new Vector3(0.25f, 0.18f, 0.06f), eyes);
        foreach (var (side, x) in new[] { ("l", -1f), ("r", 1f) })
        {
            // x is -1 on the left and 1 on the right and mirrors the sideways offsets; heights and
            // depths are the same for both sides.
            Transform arm = Pivot("arm_" + side, hips, new Vector3(1.75f * x, 2.7f, 0f));
            Box("upper", arm, new Vector3(0.25f * x, -0.7f, 0f), new Vector3(1f, 1.6f, 1f), stone);
            Box("fore", arm, new Vector3(0.3f * x, -1.95f, 0.1f), new Vector3(0.9f, 1.3f, 0.9f), dark);
            Transform fist = Pivot("fist", arm, new Vector3(0.3f * x, -2.85f, 0.15f));
            Box("knuckles", fist, Vector3.zero, new Vector3(1.2f, 0.9f, 1.1f), stone);
            Transform leg = Pivot("leg_" + side, hips, new Vector3(0.75f * x, 0f, 0f));
            Box("thigh", leg, new Vector3(0f, -0.8f, 0f), new Vector3(1.1f, 1.7f, 1.1f), dark);
            Box("foot", leg, new Vector3(0f, -1.95f, 0.2f), new Vector3(1.2f, 0.5f, 1.5f), stone);
        }
        // Hung on the hips and not on the arm, so the rider follows the body's bob and tilt but
        // not the arm's swing.
        Transform bind = Pivot("bind", hips, new Vector3(-1.55f, 3.05f, -0.2f));

        var anim = golem.AddComponent<Animation>();
        // No clip starts by itself; other code has to play one.
        anim.PlayAutomatically = false;
        // First and last keys match, so the loop closes without a jump. With flat tangents the
        // halfway value is the mean of two keys: at 0.6 the hips are at 2.26.
        AnimationClip idle = Clip("golem_idle", WrapMode.Loop, 2.4f,
            ("hips", "localPosition.y", Ease((0f, 2.2f), (1.2f, 2.32f), (2.4f, 2.2f))),
            ("hips/arm_l", "localEulerAngles.x", Ease((0f, 0f), (1.2f, 6f), (2.4f, 0f))),
            ("hips/arm_r", "localEulerAngles.x", Ease((0f, 0f), (1.2f, -6f), (2.4f, 0f))),
            ("hips/head", "localEulerAngles.y", Ease((0f, -8f), (1.2f, 8f), (2.4f, -8f))));
        // Left and right limbs are half a cycle apart, and an arm swings against the leg on its
        // own side. The hips peak at 0.3 and 0.9, when both legs pass the vertical: halfway
        // between 28 and -28 is 0.
        AnimationClip move = Clip("golem_move", WrapMode.Loop, 1.2f,
            ("hips", "localPosition.y", Ease((0f, 2.2f), (0.3f, 2.45f), (0.6f, 2.2f), (0.9f, 2.45f), (1.2f, 2.2f))),
            ("hips/leg_l", "localEulerAngles.x", Ease((0f, 28f), (0.6f, -28f), (1.2f, 28f))),
            ("hips/leg_r", "localEulerAngles.x", Ease((0f, -28f), (0.6f, 28f), (1.2f, -28f))),
            ("hips/arm_l", "localEulerAngles.x", Ease((0f, -22f), (0.6f, 22f), (1.2f, -22f))),
            ("hips/arm_r", "localEulerAngles.x", Ease((0f, 22f), (0.6f, -22f), (1.2f, 22f))));
        // the attack ends in the pose it starts from, so the creature stands still and right when the clip ends
        AnimationClip attack = Clip("golem_attack", WrapMode.Once, 1.6f,
            ("hips/arm_r", "localEulerAngles.x", Ease((0f, 0f), (0.6f, -165f), (0.7f, -165f), (0.95f, 25f), (1.5f, 0f))),
            ("hips/arm_l", "localEulerAngles.x", Ease((0f, 0f), (0.6f, -30f), (0.95f, 15f), (1.5f, 0f))),
            ("hips", "localEulerAngles.x", Ease((0f, 0f), (0.6f, -10f), (0.95f, 14f), (1.5f, 0f))),
            ("hips", "localPosition.y", Ease((0f, 2.2f), (0.6f, 2.6f), (0.95f, 1.9f), (1.5f, 2.2f))));
        // The moment of the blow: the right arm, held at -165 from 0.6 to 0.7, reaches 25 here,
        // and the hips are at their lowest. Retiming the strike means moving this event along with
        // those keys. The end event sits at the clip's full length, 0.1 after the last keys.
        attack.AddEvent(new AnimationEvent(0.95f, "TriggerSkillEffect"));
        attack.AddEvent(new AnimationEvent(1.6f, "SkillAniEnd"));
        AnimationClip die = Clip("golem_die", WrapMode.Once, 1.8f,
            ("hips", "localEulerAngles.x", Ease((0f, 0f), (0.4f, -12f), (1.4f, 78f))),
            ("hips", "localPosition.y", Ease((0f, 2.2f), (1.4f, 1.0f))),
            ("hips/arm_l", "localEulerAngles.x", Ease((0f, 0f), (1.4f, -70f))),
            ("hips/arm_r", "localEulerAngles.x", Ease((0f, 0f), (1.4f, -60f))),
            ("hips/head", "localEulerAngles.x", Ease((0f, 0f), (1.4f, 30f))));
        // The fall is over at 1.4, so the body lies still for 0.4 before this event. Unlike the
        // attack, the clip ends away from the pose it began in.
        die.AddEvent(new AnimationEvent(1.8f, "DeadAniEnd"));
        anim.Clips = [idle, move, attack, die];

        var unit = golem.AddComponent<UnitNoTex>();
        unit.m_bindObjPos = bind.GameObject;
        // The path starts below the hips and names the arm, since both arms have a child called
        // "fist". This is the fist that the attack clip brings down as its skill event fires.
        unit.m_skillParticleDummy = hips.Find("arm_r/fist")!.GameObject;
        unit.m_skillParticleName = GuardianSkill;
        unit.m_chase_move_speed = 3f;
        unit.m_real_chase_move_speed_lower_limit = 2f;
        unit.m_lod_array = (float[])Lod.Clone();
        unit.m_graph_mid_lod_array = (float[])Lod.Clone();
        unit.m_graph_high_lod_array = (float[])Lod.Clone();
        return golem;
    }
}
