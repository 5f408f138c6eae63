/*
 * Builds the troop content: it paints pixel art in memory, cuts sprites from the textures and
 * assembles template objects, which go to a ContentContext under a bundle and a name. Build is the
 * entry point; it registers the shader programs and fills the four material and sprite fields
 * before any figure is made, because Figure reads them. Figure takes its body and shadow frames
 * from DrawAtlas, and Hero and Build then add what heroes, archers and the flagman need on top.
 * The effects, formation, decorations and HUD icons come from static builders, several of which
 * draw their frame strips through Puffs, Arrows or BannerFrames. Templates refer to effects by
 * path strings, so a renamed effect has to be renamed wherever its path is assigned.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.WorldMap;
using static Varn.ContentBuilder.Groups.TroopArt;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The troops: one atlas per figure kind (infantry, cavalry, archers, siege engines, two heroes with cast frames,
/// the flagman) holding IDLE, MOVE and FIGHT in the five drawn facings and a shadow per facing; the templates the
/// formation code asks for by name ("row", "unit_dummy", "flagman"), a figure template per unit type, the
/// formation with its flag, the effects (death with "_low" variants, smoke, level-up, arrows, hero skills, the
/// flagman's torch), two decorations and the HUD icons. Pools allow 10,000 figures at every graphic level.
/// </summary>
public sealed class TroopContent : IContentGroup
{
    public const string Bundle = "troops", EffectsBundle = "troops_fx", UiBundle = "troops_ui";

    public const string Formation = "troops/formation";
    /// <summary>
    /// These strings are the names Build registers the templates under. The effect paths, by
    /// contrast, are written out as literals where they are registered and again where they are
    /// assigned.
    /// </summary>
    public const string Infantry = "troops/unit_infantry", Cavalry = "troops/unit_cavalry", Archer = "troops/unit_archer",
        Siege = "troops/unit_siege", Warlord = "troops/hero_warlord", Sage = "troops/hero_sage";
    public const string Campfire = "troops/deco_campfire", Banner = "troops/deco_banner", HudIcons = "troops/hud_icons";

    /// <summary>Cap of every figure and slot pool: 10,000 figures and their slots, heroes and flagmen besides.</summary>
    public const int FigureCap = 12000, SlotCap = 14000, RowCap = 600, FormationCap = 120;

    /// <summary>
    /// Twelve cells of 64 pixels make an atlas 768 pixels wide; its height follows from the number
    /// of states.
    /// </summary>
    private const int CellSize = 64, Columns = 12;
    /// <summary>
    /// Scales the atlas sprites and the torch offsets alike, so a cell spans 64 / 22, about 2.9
    /// units, and a changed value moves the torch along with the drawn pole.
    /// </summary>
    private const float PixelsPerUnit = 22f;
    /// <summary>
    /// Indexed by state, in step with Rates, so a further state needs an entry in both. The fourth
    /// entry is reached only by heroes, the one caller that asks for four states.
    /// </summary>
    private static readonly int[] FrameCounts = [4, 6, 6, 6];
    private static readonly float[] Rates = [0.18f, 0.1f, 0.1f, 0.1f];
    private static readonly float[] UnitLod = [6000f, 20000f, 140000f];

    public string Name => "troops";

    /// <summary>
    /// Null until Build assigns them. Figure copies them into its renderers and animation, so a
    /// figure built earlier would carry null materials and a null blob.
    /// </summary>
    private Material _unit = null!, _fade = null!, _shadow = null!;
    private Sprite _blob = null!;

    public void Build(ContentContext content)
    {
        // Has to come before the Shader.Find calls below, which look the programs up by name and
        // whose results are used without a null check.
        TroopPrograms.Register();
        _unit = new Material(Shader.Find(TroopPrograms.UnitName)!) { Name = "troops/mat_unit" };
        _fade = new Material(Shader.Find(TroopPrograms.UnitFadeName)!) { Name = "troops/mat_unit_fade" };
        _shadow = new Material(Shader.Find(TroopPrograms.UnitShadowName)!) { Name = "troops/mat_unit_shadow" };
        foreach (Material m in new[] { _unit, _fade, _shadow }) content.AddMaterial(Bundle, m.Name, m);

        // The 32 pixel blob is cut at 32 pixels per unit, so the sprite is exactly one unit wide
        // and Figure can use its scale directly as a size in units.
        Texture2D blob = Painter.Glow("troops/tex_shadow_blob", 32, new Color(0f, 0f, 0f, 0.5f), 1.2f);
        content.AddTexture(Bundle, blob.Name, blob);
        _blob = Sprite.Create(blob, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f);
        content.AddSprite(Bundle, "troops/sprite_shadow_blob", _blob);

        // Registers the templates that the figures, the formation and the torch below name by
        // path. No object reference passes between them, so a mistyped path would not show up when
        // compiling.
        BuildEffects(content);

        var slot = new GameObject("unit_dummy");
        Pooled(slot, SlotCap);
        slot.AddComponent<UnitDummy>();
        content.AddTemplate(Bundle, "unit_dummy", slot);

        var row = new GameObject("row");
        Pooled(row, RowCap);
        row.AddComponent<SquareRow>();
        content.AddTemplate(Bundle, "row", row);

        content.AddTemplate(Bundle, Infantry, Figure<TextureSheetAnimation>(content, Kind.Infantry, "infantry", "troops/fx_die"));
        content.AddTemplate(Bundle, Cavalry, Figure<TextureSheetAnimation>(content, Kind.Cavalry, "cavalry", "troops/fx_die"));
        content.AddTemplate(Bundle, Siege, Figure<TextureSheetAnimation>(content, Kind.Siege, "siege", "troops/fx_die_siege"));

        GameObject archer = Figure<TextureSheetAnimationArchery>(content, Kind.Archer, "archer", "troops/fx_die");
        // Figure adds its type argument to the root it returns, so this lookup finds the
        // component; the same holds in Hero.
        var shots = archer.GetComponent<TextureSheetAnimationArchery>()!;
        shots.m_enable_particle_path = ["troops/fx_arrows", "troops/fx_arrows_big"];
        shots.m_attach_particle_path_small = "troops/fx_arrows";
        shots.m_attach_particle_path_big = "troops/fx_arrows_big";
        shots.m_attach_particle_trigger_state = Fight;
        // Frame 3 exists because the shortest state has four frames. If FrameCounts is cut below
        // four, this index has to move too.
        shots.m_attach_particle_trigger_frame = 3;
        content.AddTemplate(Bundle, Archer, archer);

        content.AddTemplate(Bundle, Warlord, Hero(content, Kind.HeroA, "warlord", "troops/fx_skill_warlord"));
        content.AddTemplate(Bundle, Sage, Hero(content, Kind.HeroB, "sage", "troops/fx_skill_sage"));

        GameObject flagman = Figure<TextureSheetAnimation>(content, Kind.Flagman, "flagman", "troops/fx_die");
        var light = new GameObject("light");
        light.Transform.SetParent(flagman.Transform, false);
        // Receives eight offsets, indexed by facing 0 to 7, although only five facings are drawn;
        // PoleTop derives the other three by mirroring.
        var helper = light.AddComponent<FlagmanLightHelper>();
        // the top of the pole in each facing (the pole is held in the right hand)
        helper.m_offset_value = Enumerable.Range(0, 8).Select(PoleTop).ToArray();
        light.AddComponent<NightParticle>().m_particle_path = "troops/fx_torch";
        content.AddTemplate(Bundle, "flagman", flagman);

        content.AddTemplate(Bundle, Formation, FormationObject(content));
        BuildDecorations(content);
        BuildHud(content);
    }

    private static ObjectPoolItem Pooled(GameObject go, int cap)
    {
        var item = go.AddComponent<ObjectPoolItem>();
        // One cap serves the three graphic levels, so lowering the graphic level does not shrink a
        // pool.
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = cap;
        return item;
    }

    private static ObjctPoolAutoDespawn AutoPooled(GameObject go, int cap, float seconds)
    {
        // Stands in place of ObjectPoolItem on objects that return by themselves. Callers use
        // either this or Pooled on an object, not both.
        var item = go.AddComponent<ObjctPoolAutoDespawn>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = cap;
        item.m_despawn_delay = seconds;
        return item;
    }

    /// <summary>The light's local position in a facing: the pole top, mirrored on the west side.</summary>
    private static Vector3 PoleTop(int facing)
    {
        // Facings 0 to 4 are drawn; 5, 6 and 7 borrow 3, 2 and 1 and have x negated below. Facing
        // 6 becomes 2, whose angle is a quarter turn, so x is 3 / 22 = 0.136 and ends as -0.136.
        int drawn = facing switch { 5 => 3, 6 => 2, 7 => 1, _ => facing };
        float a = drawn * MathF.PI / 4f;
        // The hand sits 7 pixels out along one axis and 3 along the other, turned by the facing's
        // angle and converted to units. Facing 0 gives 7 / 22 = 0.318 and facing 4 gives -0.318
        // without any mirroring.
        float x = (7f * MathF.Cos(a) + 3f * MathF.Sin(a)) / PixelsPerUnit;
        if (facing >= 5) x = -x;
        return new Vector3(x, 60f / PixelsPerUnit - 0.2f, 0f);
    }

    // ---- atlases ----

    private sealed record Atlas(SpriteStateGroup[] Body, SpriteStateGroup[] Shadow);

    /// <summary>Draws a kind's atlas: a row of cells per state and facing, then a shadow per facing.</summary>
    private static Atlas DrawAtlas(ContentContext content, Kind kind, string name, int states)
    {
        // The number of states may not exceed the length of FrameCounts and Rates. Three states
        // need 5 × (4 + 6 + 6) = 80 cells, four need 110.
        int cellsNeeded = 0;
        for (int s = 0; s < states; s++) cellsNeeded += 5 * FrameCounts[s];
        // Rounds up to whole rows, then adds the shadow row: 80 cells give 7 + 1 = 8 rows, or 512
        // pixels, and 110 cells give 10 + 1 = 11 rows, or 704 pixels.
        int rows = (cellsNeeded + Columns - 1) / Columns + 1;   // and a row of shadows
        int w = Columns * CellSize, h = rows * CellSize;
        var pixels = new Color32[w * h];
        // A single scratch cell serves the whole atlas, so a drawing must be copied out before the
        // next one begins.
        var cell = new Cell(CellSize);
        var body = new SpriteStateGroup[states];
        var shadow = new SpriteStateGroup[states];
        var texture = new Texture2D(w, h) { Name = $"troops/atlas_{name}" };
        // Remembers where each body frame went and its sprite key, in drawing order. The sprite
        // loop further down reads it back by position alone.
        var cells = new List<(int Col, int Row, string Key)>();
        int next = 0;
        for (int s = 0; s < states; s++)
        {
            var facings = new SpriteGroup[5];
            for (int f = 0; f < 5; f++)
            {
                // Still empty slots: the sprites are cut after the pixels are in the texture and
                // are then written into these same arrays through body.
                var frames = new Sprite[FrameCounts[s]];
                for (int i = 0; i < frames.Length; i++)
                {
                    // Cells are packed end to end, so a run of frames may wrap to the next row.
                    // State 1, facing 0 takes cells 20 to 25: columns 8 to 11 of row 1, then
                    // columns 0 and 1 of row 2.
                    int col = next % Columns, row = next / Columns;
                    next++;
                    TroopArt.Draw(cell, kind, s, f, i, frames.Length);
                    cell.CopyTo(pixels, w, col, row);
                    cells.Add((col, row, $"troops/{name}/{s}_{f}_{i}"));
                }
                facings[f] = new SpriteGroup { m_sprite_array = frames };
            }
            body[s] = new SpriteStateGroup { m_direction = facings, m_update_rate = Rates[s] };
        }
        // The last row is kept clear of body frames by the rounding above, so the five shadows can
        // take columns 0 to 4 without a check.
        int shadowRow = rows - 1;
        for (int f = 0; f < 5; f++)
        {
            TroopArt.Shadow(cell, kind, f);
            cell.CopyTo(pixels, w, f, shadowRow);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        content.AddTexture(Bundle, texture.Name, texture);

        // the sprites, now that the texture is known
        int k = 0;
        // Must nest state, facing and frame exactly as the drawing loop did. The index k simply
        // advances, so another order would put frames under the wrong facing or state without any
        // error.
        for (int s = 0; s < states; s++)
            for (int f = 0; f < 5; f++)
                for (int i = 0; i < FrameCounts[s]; i++)
                {
                    (int col, int row, string key) = cells[k++];
                    // The pivot is a tenth of the way up, 6.4 pixels above the cell's lower edge,
                    // so a figure stands on its position instead of being centred on it.
                    var sprite = Sprite.Create(texture, new Rect(col * CellSize, row * CellSize, CellSize, CellSize), new Vector2(0.5f, 0.1f), PixelsPerUnit);
                    content.AddSprite(Bundle, key, sprite);
                    body[s].m_direction[f].m_sprite_array[i] = sprite;
                }
        var shadowSprites = new Sprite[5];
        for (int f = 0; f < 5; f++)
        {
            // Pivoted at the centre, unlike the body, so that the shadow lies around the figure's
            // position.
            shadowSprites[f] = Sprite.Create(texture, new Rect(f * CellSize, shadowRow * CellSize, CellSize, CellSize), new Vector2(0.5f, 0.5f), PixelsPerUnit);
            content.AddSprite(Bundle, $"troops/{name}/shadow_{f}", shadowSprites[f]);
        }
        // the shadow sets have the body's layout and frame counts, one shadow per facing
        for (int s = 0; s < states; s++)
            shadow[s] = new SpriteStateGroup
            {
                m_update_rate = Rates[s],
                m_direction = Enumerable.Range(0, 5).Select(f => new SpriteGroup { m_sprite_array = Enumerable.Repeat(shadowSprites[f], FrameCounts[s]).ToArray() }).ToArray(),
            };
        // Body and shadow share the shape state, facing, frame, so one set of indexes reads both.
        // A shadow's frames are repeated references to a single sprite; state 0, facing 2 holds
        // shadow 2 four times.
        return new Atlas(body, shadow);
    }

    // ---- figures ----

    /// <summary>
    /// A figure template: the body (cut-out material, tinted by the formation), its animation, the figure, the full
    /// shadow lying flat on the ground and the cheap shadow of LOD 1 (inactive until the LOD rule shows it).
    /// </summary>
    private GameObject Figure<T>(ContentContext content, Kind kind, string name, string death, int states = 3) where T : TextureSheetAnimation
    {
        Atlas atlas = DrawAtlas(content, kind, name, states);
        var root = new GameObject(name);
        // The cap applies to this template alone, so every figure kind gets its own allowance of
        // 12,000.
        Pooled(root, FigureCap);
        var body = root.AddComponent<SpriteRenderer>();
        body.SharedMaterial = _unit;
        // Gives the renderer a valid picture, the first idle frame of facing 0, before any
        // animation has run.
        body.Sprite = atlas.Body[Idle].m_direction[0].m_sprite_array[0];
        // The type argument decides the behaviour: plain, archery or hero. The shared setup below
        // needs only the base class, and callers fetch the derived type to fill in the rest.
        var anim = root.AddComponent<T>();
        anim.m_state = atlas.Body;
        anim.m_shadow_state = atlas.Shadow;
        anim.m_sprite_render = body;
        anim.m_fade_out_mat = _fade;
        anim.m_normal_mat = _unit;
        anim.m_shadow_color = new Color(0f, 0f, 0f, 1f);

        // flat on the ground under a body tilted 45°: 45° more, a little above the ground
        Quaternion tilt = Quaternion.Euler(45f, 0f, 0f);
        // The shadow is a child, so its offset is measured in the tilted body's axes. Undoing the
        // tilt turns a rise of 0.03 straight up into about 0.021 along local Y and an equal amount
        // along local Z.
        Vector3 lift = Quaternion.Inverse(tilt) * new Vector3(0f, 0.03f, 0f);
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(root.Transform, false);
        // The root gets no rotation here; 45° of its own plus 45° on this child make the 90° that
        // lays the shadow flat. If the tilt of spawned bodies changes, this angle, the cheap
        // shadow's and the lift must change with it.
        shadow.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 0f);
        shadow.Transform.LocalPosition = lift;
        var shadowRenderer = shadow.AddComponent<SpriteRenderer>();
        shadowRenderer.SharedMaterial = _shadow;
        shadowRenderer.Sprite = atlas.Shadow[Idle].m_direction[0].m_sprite_array[0];
        anim.m_shadow_sprite_render = shadowRenderer;

        var cheap = new GameObject("shadow_lod1", active: false);
        cheap.Transform.SetParent(root.Transform, false);
        cheap.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 0f);
        cheap.Transform.LocalPosition = lift;
        // The blob is one unit wide, so cavalry and siege engines get a shadow 1.6 units across
        // and the other kinds one of a single unit.
        float size = kind is Kind.Cavalry or Kind.Siege ? 1.6f : 1f;
        cheap.Transform.LocalScale = new Vector3(size, size, size);
        var cheapRenderer = cheap.AddComponent<SpriteRenderer>();
        cheapRenderer.SharedMaterial = _shadow;
        cheapRenderer.Sprite = _blob;
        cheapRenderer.Color = Color.black;

        var unit = root.AddComponent<Unit>();
        unit.m_shadow_sprite = shadow;
        unit.m_shadow_lod1 = cheap.AddComponent<UnitShadowLod1>();
        // The two paths in use, troops/fx_die and troops/fx_die_siege, are both registered in
        // BuildEffects, each next to a template with the same path plus "_low". A new death effect
        // should come as such a pair.
        unit.m_die_particle = death;
        // Cloned three times so that no two levels, and no two templates, hold the same array;
        // writing to one leaves UnitLod and the others as they were.
        unit.m_lod_array = (float[])UnitLod.Clone();
        unit.m_graph_mid_lod_array = (float[])UnitLod.Clone();
        unit.m_graph_high_lod_array = (float[])UnitLod.Clone();
        unit.m_chase_move_speed = 2f;
        unit.m_real_chase_move_speed_lower_limit = 1.5f;
        unit.m_chase_move_speed_real = 2.5f;
        return root;
    }

    private GameObject Hero(ContentContext content, Kind kind, string name, string skill)
    {
        // Asks for the fourth state so that the atlas has cast frames; with the default of three,
        // neither the body nor the shadow set would contain them.
        GameObject root = Figure<TextureSheetAnimationHero>(content, kind, name, "troops/fx_die", states: 4);
        var hero = root.GetComponent<TextureSheetAnimationHero>()!;
        // End frame 5 is the last index of a six-frame state, so these ranges have to follow
        // FrameCounts. The middle item carries -1, which is no index into the atlas states.
        hero.m_skillAniParam =
        [
            new TextureSheetAnimationHero.SkillAniParamItem { m_state = Cast, m_start_frame = 0, m_end_frame = 5 },
            new TextureSheetAnimationHero.SkillAniParamItem { m_state = -1, m_start_frame = 0, m_end_frame = 2 },
            new TextureSheetAnimationHero.SkillAniParamItem { m_state = Fight, m_start_frame = 0, m_end_frame = 5 },
        ];
        // Lies inside the cast range of 0 to 5 above, so shortening that range means checking this
        // frame as well.
        hero.m_skillAniChargeFrame = 4;
        hero.m_skillAniChargeEffectName = skill;
        return root;
    }

    // ---- the formation ----

    private static GameObject FormationObject(ContentContext content)
    {
        var root = new GameObject("formation");
        Pooled(root, FormationCap);
        // This is the runtime component, not the constant string of the same name in this class.
        var f = root.AddComponent<Varn.Runtime.Troops.Formation>();
        f.m_move_smoke_particle_str = "troops/fx_smoke";
        // The same three numbers as UnitLod, but written out separately, so an edit to UnitLod
        // does not reach the formation.
        f.m_lod_array = [6000f, 20000f, 140000f];
        f.m_beHitEffect = "troops/fx_die";
        f.m_beHitEffectEnemy = "troops/fx_die";
        f.m_curBeHitEffect = "troops/fx_die";

        // the flag: a pole and a waving banner behind the block, growing as the camera rises
        var flag = new GameObject("flag");
        flag.Transform.SetParent(root.Transform, false);
        flag.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        var squareFlag = flag.AddComponent<SquareFlag>();
        // The flag hardly grows at first, from 1 to 1.2 by 11,000, then climbs to 9 at 140,000,
        // the last LOD threshold. That second span rises 7.8 over 129,000, about 0.00006 per unit,
        // close to the tangent at its end, so the growth is nearly straight there.
        squareFlag.m_scale_curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 0f), new Keyframe(11000f, 1.2f, 0.00004f, 0.00004f), new Keyframe(140000f, 9f, 0.00006f, 0.00006f));
        var banner = new GameObject("banner");
        banner.Transform.SetParent(flag.Transform, false);
        banner.Transform.LocalRotation = Quaternion.Euler(40f, 0f, 0f);
        var bannerRenderer = banner.AddComponent<SpriteRenderer>();
        // Sorting orders build up through the content: the flag has 1, ordinary effects 2 and hero
        // skills 3, while the figures keep the default.
        bannerRenderer.SortingOrder = 1;
        // At 16 pixels per unit the 64 pixel frame is 4 units high before the scale curve acts on
        // it.
        Sprite[] frames = BannerFrames(content, "troops/tex_flag", 6, new Color(1f, 0.85f, 0.35f), 16f);
        bannerRenderer.Sprite = frames[0];
        var wave = banner.AddComponent<TextureSheetAnimationSimple>();
        wave.m_cur_sprite = frames;
        wave.m_update_rate = 0.12f;
        return root;
    }

    /// <summary>A pole with a waving banner, in <paramref name="count"/> frames side by side in one texture.</summary>
    private static Sprite[] BannerFrames(ContentContext content, string name, int count, Color cloth, float ppu)
    {
        const int size = 64;
        var pixels = new Color32[size * count * size];
        var cell = new Cell(size);
        var pen = new Pen(cell);
        for (int i = 0; i < count; i++)
        {
            cell.Clear();
            // Every shape is drawn with Outline set before any is drawn without it, so the plain
            // pass lands on top and one shape's outline cannot cut across its neighbour.
            for (int pass = 0; pass < 2; pass++)
            {
                pen.Outline = pass == 0;
                pen.Line(20, 2, 20, 60, 3, new Color32(150, 110, 80, 255));
                for (int x = 0; x < 30; x++)
                {
                    // The sine has two periods along the cloth and moves on by 1 / count of a turn
                    // per frame, so the last frame leads back into the first. The factor x / 30
                    // pins the cloth at the pole: in frame 1 of 6 the offset is 0 at x = 0 and
                    // about 1.3 pixels at x = 15.
                    float wave = MathF.Sin((x / 30f * 2f + i / (float)count) * MathF.Tau) * 3f * (x / 30f);
                    // The cloth is 30 upright strips, one pixel wide and 18 high, each shifted by
                    // its own wave value.
                    pen.Rect(21 + x, 40 + wave, 22 + x, 58 + wave, cloth);
                }
                pen.Circle(20, 61, 2.5f, new Color32(255, 226, 120, 255));
            }
            cell.CopyTo(pixels, size * count, i, 0);
        }
        var tex = new Texture2D(size * count, size) { Name = name };
        tex.SetPixels32(pixels);
        tex.Apply();
        content.AddTexture(Bundle, name, tex);
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            // The pivot is at the foot of the pole, drawn at x = 20, so the pole stays on the
            // object's position while the cloth hangs to one side.
            sprites[i] = Sprite.Create(tex, new Rect(i * size, 0, size, size), new Vector2(20f / size, 0f), ppu);
            content.AddSprite(Bundle, $"{name}_{i}", sprites[i]);
        }
        return sprites;
    }

    // ---- effects ----

    /// <summary>Frames of a glow growing and fading, side by side in one texture.</summary>
    private static Sprite[] Puffs(ContentContext content, string bundle, string name, int count, Color color, float ppu, float fromRadius, float toRadius, int seed)
    {
        const int size = 64;
        var pixels = new Color32[size * count * size];
        var cell = new Cell(size);
        // A fixed seed makes the puffs repeat from build to build. Each blob takes two numbers
        // from the one sequence, so changing the blob or frame count also reshapes the frames that
        // follow.
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            cell.Clear();
            // Runs from 0 on the first frame to 1 on the last; the test avoids dividing zero by
            // zero for a single frame. Count must be at least 1, since callers read frame 0.
            float t = count > 1 ? i / (float)(count - 1) : 0f;
            float r = fromRadius + (toRadius - fromRadius) * t;
            // Fades from 0.85 to 0.85 × 0.15 = 0.1275 while the radius grows. The death dust goes
            // from radius 8 at full strength to 28 at its faintest.
            float alpha = 0.85f * (1f - t * 0.85f);
            for (int k = 0; k < 6; k++)
            {
                float a = (float)rnd.NextDouble() * MathF.Tau;
                // Offset and half-width together reach at most 0.45 r + 0.6 r = 1.05 r. The
                // largest radius passed in is 30, giving 31.5, just within the 32 pixels from the
                // centre to the cell's edge.
                float d = r * 0.45f * (float)rnd.NextDouble();
                cell.SoftEllipse(32 + MathF.Cos(a) * d, 32 + MathF.Sin(a) * d, r * 0.6f, r * 0.5f, a, color, alpha);
            }
            cell.CopyTo(pixels, size * count, i, 0);
        }
        var tex = new Texture2D(size * count, size) { Name = name };
        tex.SetPixels32(pixels);
        tex.Apply();
        content.AddTexture(bundle, name, tex);
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            // The pivot is below the puff's centre by 0.2 × 64 = 12.8 pixels, so the cloud rises
            // from the spot instead of surrounding it.
            sprites[i] = Sprite.Create(tex, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.3f), ppu);
            content.AddSprite(bundle, $"{name}_{i}", sprites[i]);
        }
        return sprites;
    }

    /// <summary>A pooled effect that loops its frames (rich loop) and, with <paramref name="life"/>, returns to its pool by itself.</summary>
    private static GameObject Effect(string name, Sprite[] frames, float rate, float? life, int cap, float tilt = 45f)
    {
        var root = new GameObject(name);
        // The frames loop without end, so something must stop the effect: a given life returns it
        // to the pool, while null leaves the release to its owner, as with the move smoke.
        if (life is float seconds) AutoPooled(root, cap, seconds);
        else Pooled(root, cap);
        var sprite = new GameObject("sprite");
        sprite.Transform.SetParent(root.Transform, false);
        sprite.Transform.LocalRotation = Quaternion.Euler(tilt, 0f, 0f);
        sprite.Transform.LocalPosition = new Vector3(0f, 0.05f, -0.4f);   // a little toward the camera, in front of the figures
        var r = sprite.AddComponent<SpriteRenderer>();
        r.Sprite = frames[0];
        r.SortingOrder = 2;
        var loop = sprite.AddComponent<TextureSheetAnimationRich>();
        // The loop sits on the child beside the renderer it drives, which leaves the root's
        // transform free for the code that places or scales the effect.
        loop.m_cur_sprite = frames;
        loop.m_update_rate = rate;
        return root;
    }

    private static void BuildEffects(ContentContext content)
    {
        const string b = EffectsBundle;
        // The trailing numbers are pixels per unit, first radius, last radius and seed. The low
        // variants have three frames instead of six and start larger but end smaller.
        Sprite[] dust = Puffs(content, b, "troops/tex_fx_die", 6, new Color(0.92f, 0.86f, 0.72f), 6f, 8f, 28f, 11);
        Sprite[] dustLow = Puffs(content, b, "troops/tex_fx_die_low", 3, new Color(0.92f, 0.86f, 0.72f), 6f, 10f, 24f, 12);
        Sprite[] debris = Puffs(content, b, "troops/tex_fx_die_siege", 6, new Color(0.6f, 0.5f, 0.38f), 5f, 10f, 30f, 13);
        Sprite[] debrisLow = Puffs(content, b, "troops/tex_fx_die_siege_low", 3, new Color(0.6f, 0.5f, 0.38f), 5f, 12f, 26f, 14);
        Sprite[] smoke = Puffs(content, b, "troops/tex_fx_smoke", 8, new Color(0.9f, 0.88f, 0.8f, 0.35f), 24f, 18f, 26f, 15);
        Sprite[] level = Puffs(content, b, "troops/tex_fx_levelup", 8, new Color(1f, 0.9f, 0.35f), 20f, 6f, 24f, 16);
        Sprite[] arrows = Arrows(content, b, "troops/tex_fx_arrows", 6, 16f);
        // The same drawing as the small volley at half the pixels per unit, so a frame covers 8
        // units instead of 4.
        Sprite[] arrowsBig = Arrows(content, b, "troops/tex_fx_arrows_big", 6, 8f);

        // death effects stand 1/3 as large near the camera (the figure scales them by its LOD level)
        content.AddTemplate(b, "troops/fx_die", Effect("fx_die", dust, 0.08f, 0.5f, 600));
        // The low variants have half the cap of their full counterparts, a slower frame step and a
        // shorter life.
        content.AddTemplate(b, "troops/fx_die_low", Effect("fx_die_low", dustLow, 0.12f, 0.4f, 300));
        content.AddTemplate(b, "troops/fx_die_siege", Effect("fx_die_siege", debris, 0.08f, 0.5f, 200));
        content.AddTemplate(b, "troops/fx_die_siege_low", Effect("fx_die_siege_low", debrisLow, 0.12f, 0.4f, 100));
        // the move smoke belongs to its formation, which releases it
        content.AddTemplate(b, "troops/fx_smoke", Effect("fx_smoke", smoke, 0.15f, null, 200, 90f));
        content.AddTemplate(b, "troops/fx_levelup", Effect("fx_levelup", level, 0.08f, 1.2f, 200));
        content.AddTemplate(b, "troops/fx_arrows", Effect("fx_arrows", arrows, 0.07f, 0.45f, 2000));
        content.AddTemplate(b, "troops/fx_arrows_big", Effect("fx_arrows_big", arrowsBig, 0.07f, 0.45f, 2000));

        // Skill names its root without the folder, but the path registered here is what must equal
        // the string Build passes to Hero.
        content.AddTemplate(b, "troops/fx_skill_warlord", Skill(content, "warlord", new Color(1f, 0.55f, 0.2f)));
        content.AddTemplate(b, "troops/fx_skill_sage", Skill(content, "sage", new Color(0.45f, 0.75f, 1f)));

        // the flagman's torch at night: a small flame of particles
        Texture2D flame = Painter.Glow("troops/tex_fx_torch", 32, new Color(1f, 0.7f, 0.3f), 1.6f);
        content.AddTexture(b, flame.Name, flame);
        var torchMat = new Material(Shader.Find(Shader.ParticleName)!) { Name = "troops/mat_fx_torch", MainTexture = flame };
        content.AddMaterial(b, torchMat.Name, torchMat);
        var torch = new GameObject("fx_torch");
        // Uses the figure cap because the torch belongs to the flagman, whose own template has
        // that cap.
        Pooled(torch, FigureCap);
        var ps = torch.AddComponent<ParticleSystem>();
        ps.Main.Loop = true;
        ps.Main.StartLifetime = new ParticleRange(0.4f, 0.7f);
        ps.Main.StartSpeed = new ParticleRange(0.6f, 1f);
        ps.Main.StartSize = new ParticleRange(0.3f, 0.5f);
        // At 14 particles a second and a life of at most 0.7, about 10 are alive at once, so this
        // limit of 12 does not normally cut the flame. Raising the rate or lifetime needs a higher
        // limit.
        ps.Main.MaxParticles = 12;
        ps.Emission.RateOverTime = 14f;
        torch.AddComponent<ParticleSystemRenderer>().SharedMaterial = torchMat;
        // A quarter turn about X stands the emitter's forward axis upright, so the flame rises.
        torch.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        content.AddTemplate(b, "troops/fx_torch", torch);
    }

    /// <summary>Arrows flying up and forward, one volley in <paramref name="count"/> frames.</summary>
    private static Sprite[] Arrows(ContentContext content, string bundle, string name, int count, float ppu)
    {
        const int size = 64;
        var pixels = new Color32[size * count * size];
        var cell = new Cell(size);
        var pen = new Pen(cell);
        for (int i = 0; i < count; i++)
        {
            cell.Clear();
            // Divides by count, not count - 1, so t stops short of 1; for six frames the last is 5
            // / 6.
            float t = i / (float)count;
            for (int k = 0; k < 4; k++)
            {
                // Four arrows stand 9 pixels apart, the odd ones 5 higher. In the last of six
                // frames the highest starts at y = 10 + 36.7 + 5 = 51.7 and its tip is 11 above,
                // at 62.7, just inside the 64 pixel cell; a t of 1 would carry it past the top.
                float x = 14 + k * 9 + t * 4, y = 10 + t * 44 + (k % 2) * 5;
                pen.Outline = false;
                pen.Line(x, y, x + 2, y + 9, 1.5f, new Color32(90, 70, 50, 255));
                pen.Line(x + 2, y + 9, x + 2.5f, y + 11, 2f, new Color32(220, 225, 235, 255));
            }
            cell.CopyTo(pixels, size * count, i, 0);
        }
        var tex = new Texture2D(size * count, size) { Name = name };
        tex.SetPixels32(pixels);
        tex.Apply();
        content.AddTexture(bundle, name, tex);
        var sprites = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            sprites[i] = Sprite.Create(tex, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0f), ppu);
            content.AddSprite(bundle, $"{name}_{i}", sprites[i]);
        }
        return sprites;
    }

    /// <summary>A hero's skill effect: a burst drawn in five facings, fading in, fading out after a second, then back to its pool.</summary>
    private static GameObject Skill(ContentContext content, string name, Color color)
    {
        var facings = new SpriteGroup[5];
        var shadows = new SpriteGroup[5];
        for (int f = 0; f < 5; f++)
        {
            // The seeds 20 to 24 depend on the facing only, so both heroes get the same burst
            // shapes in different colours. The first radius also grows with the facing, from 8 to
            // 12.
            facings[f] = new SpriteGroup { m_sprite_array = Puffs(content, EffectsBundle, $"troops/tex_fx_skill_{name}_{f}", 6, color, 14f, 8f + f, 30f, 20 + f) };
            // A new group around the same sprite array: replacing an entry of the array would
            // change body and shadow together.
            shadows[f] = new SpriteGroup { m_sprite_array = facings[f].m_sprite_array };
        }
        var root = new GameObject("fx_skill_" + name);
        // Must outlast m_live_time below. The 1.8 seconds leave 0.8 after the first second for the
        // fade-out, and a shorter delay would cut it off.
        AutoPooled(root, 200, 1.8f);
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 0f);
        var r = body.AddComponent<SpriteRenderer>();
        r.Sprite = facings[0].m_sprite_array[0];
        r.SortingOrder = 3;
        // Sits on the root with the pool item, while the renderer it drives is on the tilted child
        // and is handed over explicitly.
        var fx = root.AddComponent<TextureSheetAnimationHeroSkill>();
        fx.m_directions = facings;
        fx.m_shadow_directions = shadows;
        fx.m_sprite_render = r;
        fx.m_update_rate = 0.08f;
        fx.m_live_time = 1f;
        fx.m_enable_fadein = true;
        fx.m_enable_fadeout = true;
        // One material fills both the normal and the fading role, so switching between them does
        // not change the shader.
        var blended = new Material(Shader.Find(Shader.SpriteName)!) { Name = $"troops/mat_fx_skill_{name}" };
        content.AddMaterial(EffectsBundle, blended.Name, blended);
        fx.m_fade_out_mat = blended;
        fx.m_normal_mat = blended;
        r.SharedMaterial = blended;
        return root;
    }

    // ---- decorations and HUD icons ----

    private static void BuildDecorations(ContentContext content)
    {
        Sprite[] fire = Puffs(content, Bundle, "troops/tex_deco_fire", 6, new Color(1f, 0.6f, 0.2f), 24f, 10f, 16f, 30);
        var campfire = new GameObject("deco_campfire");
        var logs = new GameObject("fire");
        // The tilt is put on a child so that the decoration's root can be placed without
        // disturbing it.
        logs.Transform.SetParent(campfire.Transform, false);
        logs.Transform.LocalRotation = Quaternion.Euler(40f, 0f, 0f);
        logs.AddComponent<SpriteRenderer>().Sprite = fire[0];
        logs.AddComponent<TextureSheetAnimationSimple>().m_cur_sprite = fire;
        logs.GetComponent<TextureSheetAnimationSimple>()!.m_update_rate = 0.1f;
        content.AddTemplate(Bundle, Campfire, campfire);

        // a banner that waves twice, then hangs still once, then again
        Sprite[] waving = BannerFrames(content, "troops/tex_deco_banner", 6, new Color(0.9f, 0.35f, 0.3f), 24f);
        var banner = new GameObject("deco_banner");
        var cloth = new GameObject("cloth");
        cloth.Transform.SetParent(banner.Transform, false);
        cloth.Transform.LocalRotation = Quaternion.Euler(40f, 0f, 0f);
        cloth.AddComponent<SpriteRenderer>().Sprite = waving[0];
        var rich = cloth.AddComponent<TextureSheetAnimationRich>();
        rich.m_update_rate = 0.12f;
        // The second state repeats the first waving frame four times, which makes the cloth hang
        // still for four frame steps.
        rich.m_states = [new SpriteGroup { m_sprite_array = waving }, new SpriteGroup { m_sprite_array = [waving[0], waving[0], waving[0], waving[0]] }];
        // The state id indexes m_states, and the repeat count is the number of plays after the
        // first: 1 gives two waves, 0 gives one pause. A full round is therefore 2 × 6 + 4 = 16
        // frame steps.
        rich.m_state_controllers =
        [
            new TextureSheetAnimationStateController { m_state_id = 0, m_repeat_times = 1 },
            new TextureSheetAnimationStateController { m_state_id = 1, m_repeat_times = 0 },
        ];
        rich.m_cur_sprite = waving;
        content.AddTemplate(Bundle, Banner, banner);
    }

    /// <summary>
    /// Two HUD icons in a corner of an overlay canvas: a coin turning through its frames (an image loop) and a
    /// crossed-swords badge pulsing on a 4 × 3 sheet that the UI sheet program animates from the image colour.
    /// </summary>
    private static void BuildHud(ContentContext content)
    {
        const int size = 48;
        // the coin: 8 frames of a disc seen turning
        var coinPixels = new Color32[size * 8 * size];
        var cell = new Cell(size);
        var pen = new Pen(cell);
        for (int i = 0; i < 8; i++)
        {
            cell.Clear();
            // Eight steps cover half a turn, enough because both faces look alike. The half-width
            // shrinks from 21 to 3 at frame 4 and is back to about 19.6 at frame 7, ready to loop;
            // the added 3 keeps the coin visible edge-on.
            float w = MathF.Abs(MathF.Cos(i * MathF.PI / 8f)) * 18f + 3f;
            for (int pass = 0; pass < 2; pass++)
            {
                pen.Outline = pass == 0;
                pen.Ellipse(24, 24, w, 20, new Color32(250, 205, 70, 255));
                pen.Detail(() => pen.Ellipse(24, 24, w * 0.55f, 12, new Color32(255, 235, 140, 255)));
            }
            cell.CopyTo(coinPixels, size * 8, i, 0);
        }
        var coinTex = new Texture2D(size * 8, size) { Name = "troops/tex_hud_coin" };
        coinTex.SetPixels32(coinPixels);
        coinTex.Apply();
        content.AddTexture(UiBundle, coinTex.Name, coinTex);
        var coin = new Sprite[8];
        for (int i = 0; i < 8; i++)
        {
            coin[i] = Sprite.Create(coinTex, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
            content.AddSprite(UiBundle, $"troops/sprite_hud_coin_{i}", coin[i]);
        }

        // the badge sheet: 4 columns, 3 rows, top row first; the swords glow brighter and dimmer
        const int cols = 4, rows = 3;
        var sheetPixels = new Color32[size * cols * size * rows];
        for (int k = 0; k < cols * rows; k++)
        {
            cell.Clear();
            // One sine period over the 12 cells, so the pulse loops: 0.5 at cell 0, 1 at cell 3
            // and 0 at cell 9. Staying within 0 to 1 keeps the blade colours below at 255 or less,
            // so the byte casts cannot overflow.
            float glow = 0.5f + 0.5f * MathF.Sin(k / (float)(cols * rows) * MathF.Tau);
            var blade = new Color32((byte)(180 + 75 * glow), (byte)(190 + 65 * glow), 255, 255);
            for (int pass = 0; pass < 2; pass++)
            {
                pen.Outline = pass == 0;
                pen.Circle(24, 24, 21, new Color32(70, 60, 110, 255));
                pen.Line(12, 12, 36, 36, 4, blade);
                pen.Line(36, 12, 12, 36, 4, blade);
                pen.Detail(() => pen.Circle(24, 24, 4 + 3 * glow, new Color32(255, 240, 160, 255)));
            }
            // Rows are counted from the bottom when copying, so the index is flipped: cell 0 goes
            // to column 0 of row 2, the top, and cell 11 to column 3 of row 0.
            int col = k % cols, row = rows - 1 - k / cols;
            cell.CopyTo(sheetPixels, size * cols, col, row);
        }
        var sheetTex = new Texture2D(size * cols, size * rows) { Name = "troops/tex_hud_badge" };
        sheetTex.SetPixels32(sheetPixels);
        sheetTex.Apply();
        content.AddTexture(UiBundle, sheetTex.Name, sheetTex);
        // A single sprite spans the whole sheet, unlike the coin's eight. Picking out one cell is
        // left to the sheet material, so without that material the full grid would show.
        var sheetSprite = Sprite.Create(sheetTex, new Rect(0, 0, size * cols, size * rows), new Vector2(0.5f, 0.5f), 100f);
        content.AddSprite(UiBundle, "troops/sprite_hud_badge", sheetSprite);
        var sheetMat = new Material(Shader.Find(TroopPrograms.SheetName)!) { Name = "troops/mat_ui_sheet" };
        content.AddMaterial(UiBundle, sheetMat.Name, sheetMat);

        var canvas = new GameObject("hud_icons");
        // Set before the icons are made, because Corner copies the canvas's layer to its new
        // object.
        canvas.Layer = Layers.NameToLayer("UI");
        var c = canvas.AddComponent<Canvas>();
        c.SortingOrder = 5;
        canvas.AddComponent<CanvasScaler>();

        // The icons sit 70 apart and are 56 wide, which leaves a gap of 14 between the coin and
        // the badge.
        RectTransform coinRect = Corner(canvas, "coin", new Vector2(-150f, 60f));
        var coinImage = coinRect.GameObject.AddComponent<Image>();
        coinImage.Sprite = coin[0];
        // Keeps the icon from catching pointer input meant for what lies beneath it.
        coinImage.RaycastTarget = false;
        var coinLoop = coinRect.GameObject.AddComponent<TextureSheetAnimationImage>();
        coinLoop.m_cur_sprite = coin;
        coinLoop.m_update_rate = 0.09f;

        RectTransform badgeRect = Corner(canvas, "badge", new Vector2(-80f, 60f));
        var badge = badgeRect.GameObject.AddComponent<Image>();
        badge.Sprite = sheetSprite;
        badge.Material = sheetMat;
        badge.RaycastTarget = false;
        var badgeSheet = badgeRect.GameObject.AddComponent<TextureSheetAnimationShader>();
        // These take the constants the sheet was drawn with; a different grid here would slice the
        // picture across its cells.
        badgeSheet.colCnt = cols;
        badgeSheet.rowCnt = rows;
        badgeSheet.interval = 0.09f;
        content.AddTemplate(UiBundle, HudIcons, canvas);
    }

    /// <summary>A 56 × 56 rect anchored at the bottom right corner of the canvas, offset by <paramref name="at"/>.</summary>
    private static RectTransform Corner(GameObject canvas, string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.Layer = canvas.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // With both anchors on one point the rect does not stretch with the canvas, so SizeDelta
        // is its actual size. From the bottom right corner, a negative x and a positive y in the
        // offset move it inward.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
        rt.SizeDelta = new Vector2(56f, 56f);
        rt.AnchoredPosition = at;
        return rt;
    }
}
