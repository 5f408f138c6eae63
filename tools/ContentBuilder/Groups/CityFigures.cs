/*
 * Paints sprite atlases in memory and assembles the templates that show people and sheep in the
 * city. Build is the entry: it makes one soft blob sprite, used for both shadows and footprints,
 * then registers four templates in the given bundle. Figures and the sheep pass through Atlas,
 * which calls a drawing callback once per state, facing and frame and cuts the texture into
 * sprites grouped the same way. A picture depends only on the numbers handed to its callback, with
 * nothing kept between frames. State numbers are positions in the frame table and the drawing code
 * tests them as literals, so the two must change together.
 */
using Varn.Engine;
using Varn.Runtime.City;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The city's figures, drawn in code on the troop figures' cells and pens: citizens and wall soldiers in the nine
/// sprite states citizens use (idle, walk, fight, run, work with a hoe, carry a sack, build with a hammer, throw a
/// bucket, crouch), five drawn facings each, and a sheep in two states. Figures use the troop figures' materials.
/// </summary>
public static class CityFigures
{
    public const string Citizen = "city/unit_citizen", Soldier = "city/unit_soldier", CitizenObject = "city/citizen";
    public const string Sheep = "city/animal_sheep";
    /// <summary>
    /// With PixelsPerUnit at 10, a 40-pixel cell covers 4 world units. A standing figure fills
    /// about 27 pixels above its feet, which leaves headroom for the raised blade and the spear.
    /// </summary>
    private const int CellSize = 40, Columns = 12;
    private const float PixelsPerUnit = 10f;

    /// <summary>
    /// The index is the state number that Person and Arms test, so inserting or reordering entries
    /// changes what gets drawn. The counts add up to 32 per facing, or 160 cells for five facings.
    /// </summary>
    private static readonly int[] Frames = [2, 4, 4, 4, 4, 4, 4, 4, 2];
    /// <summary>
    /// Runs parallel to Frames: Atlas reads one rate for every state, so a shorter array would
    /// throw.
    /// </summary>
    private static readonly float[] Rates = [0.35f, 0.12f, 0.12f, 0.08f, 0.16f, 0.12f, 0.14f, 0.14f, 0.3f];

    private static readonly Color32 Skin = new(250, 222, 196, 255);
    private static readonly Color32 Hair = new(120, 86, 60, 255);
    private static readonly Color32 Tunic = new(236, 236, 230, 255);   // light: the citizen's tint colours it
    private static readonly Color32 Trousers = new(120, 100, 80, 255);
    private static readonly Color32 Steel = new(214, 226, 240, 255);
    private static readonly Color32 Wood = new(170, 120, 70, 255);
    private static readonly Color32 Sack = new(214, 190, 140, 255);
    private static readonly Color32 Water = new(120, 180, 255, 255);
    private static readonly Color32 Wool = new(246, 244, 236, 255);

    /// <summary>
    /// resourceIcons must hold at least one sprite, because CitizenTemplate falls back to its first
    /// element when it runs short. The materials are fetched by their troop names and shared, so a
    /// change to one of them shows on troops and citizens alike.
    /// </summary>
    public static void Build(ContentContext content, string bundle, Sprite[] resourceIcons)
    {
        var unit = content.Get<Material>("troops/mat_unit");
        var fade = content.Get<Material>("troops/mat_unit_fade");
        var shadow = content.Get<Material>("troops/mat_unit_shadow");
        Texture2D blobTex = Painter.Glow("city/tex_footprint", 16, new Color(0f, 0f, 0f, 0.5f), 1.2f);
        content.AddTexture(bundle, blobTex.Name, blobTex);
        // Sixteen pixels at 16 pixels per unit make the blob exactly one unit wide, so the scales
        // set on its users read directly as world sizes. The rectangle has to stay in step with
        // the size given to Glow.
        Sprite blob = Sprite.Create(blobTex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        blob.Name = "city/sprite_footprint";
        content.AddSprite(bundle, blob.Name, blob);

        content.AddTemplate(bundle, Citizen, Figure(content, bundle, "citizen", soldier: false, unit, fade, shadow, blob));
        content.AddTemplate(bundle, Soldier, Figure(content, bundle, "soldier", soldier: true, unit, fade, shadow, blob));
        content.AddTemplate(bundle, CitizenObject, CitizenTemplate(resourceIcons, blob));
        content.AddTemplate(bundle, Sheep, SheepTemplate(content, bundle, unit));
    }

    // ---- atlases ----

    private static SpriteStateGroup[] Atlas(ContentContext content, string bundle, string name, int[] frames, float[] rates,
        Action<Cell, int, int, int, int> draw, Vector2 pivot)
    {
        // Every state takes the same five facings, so the cell count is the sum of the frames
        // times five: 160 for people and 30 for the sheep.
        int needed = frames.Sum() * 5;
        // Integer division rounded up: 160 cells give (160 + 11) / 12 = 14 rows, a 480 by 560
        // texture whose last 8 cells stay transparent. The sheep's 30 cells give 3 rows.
        int rows = (needed + Columns - 1) / Columns;
        int w = Columns * CellSize, h = rows * CellSize;
        var pixels = new Color32[w * h];
        var cell = new Cell(CellSize);
        var texture = new Texture2D(w, h) { Name = $"city/atlas_{name}" };
        // Remembers where each picture went, in drawing order. The second set of loops reads it
        // back with a running index, so both must nest state, facing and frame in the same order
        // or sprites would land in the wrong animation.
        var places = new List<(int Col, int Row)>();
        int next = 0;
        for (int s = 0; s < frames.Length; s++)
            for (int f = 0; f < 5; f++)
                for (int i = 0; i < frames[s]; i++)
                {
                    int col = next % Columns, row = next / Columns;
                    next++;
                    // One cell buffer serves the whole atlas, so it is wiped before each picture;
                    // otherwise the previous frame would show through.
                    cell.Clear();
                    draw(cell, s, f, i, frames[s]);
                    cell.CopyTo(pixels, w, col, row);
                    places.Add((col, row));
                }
        texture.SetPixels32(pixels);
        texture.Apply();
        content.AddTexture(bundle, texture.Name, texture);
        var states = new SpriteStateGroup[frames.Length];
        int k = 0;
        for (int s = 0; s < frames.Length; s++)
        {
            var facings = new SpriteGroup[5];
            for (int f = 0; f < 5; f++)
            {
                var list = new Sprite[frames[s]];
                for (int i = 0; i < list.Length; i++)
                {
                    (int col, int row) = places[k++];
                    // The rectangle uses the same column and row that CopyTo was given, which ties
                    // each sprite to its own picture. The pivot is a fraction of the cell, not a
                    // pixel position.
                    Sprite sprite = Sprite.Create(texture, new Rect(col * CellSize, row * CellSize, CellSize, CellSize), pivot, PixelsPerUnit);
                    sprite.Name = $"city/{name}/{s}_{f}_{i}";
                    content.AddSprite(bundle, sprite.Name, sprite);
                    list[i] = sprite;
                }
                facings[f] = new SpriteGroup { m_sprite_array = list };
            }
            states[s] = new SpriteStateGroup { m_direction = facings, m_update_rate = rates[s] };
        }
        return states;
    }

    // ---- people ----

    private static GameObject Figure(ContentContext content, string bundle, string name, bool soldier, Material unit, Material fade,
        Material shadowMat, Sprite blob)
    {
        // A pivot height of 0.1 is 4 pixels up a 40-pixel cell, the same height at which Person
        // puts the feet, so the object's origin lies at the soles. Change one and the figure
        // floats or sinks.
        SpriteStateGroup[] states = Atlas(content, bundle, name, Frames, Rates,
            (cell, s, f, i, n) => Person(cell, soldier, s, f, i, n), new Vector2(0.5f, 0.1f));
        var root = new GameObject(name);
        Pooled(root, 400);
        var body = root.AddComponent<SpriteRenderer>();
        body.SharedMaterial = unit;
        // Starts on the first idle frame of facing 4, the one turned toward the camera, so the
        // renderer has a picture before the animation sets one.
        body.Sprite = states[0].m_direction[4].m_sprite_array[0];
        var anim = root.AddComponent<TextureSheetAnimation>();
        anim.m_state = states;
        anim.m_sprite_render = body;
        anim.m_fade_out_mat = fade;
        anim.m_normal_mat = unit;
        // The type is written with its full namespace because a plain Citizen in an expression
        // would mean the string constant of this class. Type positions, such as
        // AddComponent<Citizen>, are not affected.
        anim.m_enable_particle_path = [Varn.Runtime.City.Citizen.WorkParticle, Varn.Runtime.City.Citizen.WaterParticle];
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(root.Transform, false);
        shadow.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 0f);
        // Undoes a 45 degree tilt: under a parent tilted 45 degrees about x, this offset comes out
        // as 0.03 straight up, and the shadow's own 45 degrees add up to 90, flat on the ground.
        // The small lift keeps it off the ground plane.
        shadow.Transform.LocalPosition = Quaternion.Inverse(Quaternion.Euler(45f, 0f, 0f)) * new Vector3(0f, 0.03f, 0f);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.SharedMaterial = shadowMat;
        sr.Sprite = blob;
        sr.Color = new Color(0f, 0f, 0f, 0.6f);
        var u = root.AddComponent<Unit>();
        u.m_shadow_sprite = shadow;
        u.m_die_particle = "city/fx_citizen_die";
        u.m_lod_array = [6000f, 20000f, 140000f];
        u.m_graph_mid_lod_array = [6000f, 20000f, 140000f];
        u.m_graph_high_lod_array = [6000f, 20000f, 140000f];
        u.m_chase_move_speed = 2f;
        u.m_real_chase_move_speed_lower_limit = 2f;
        u.m_chase_move_speed_real = 3f;
        return root;
    }

    /// <summary>
    /// Draws one frame in cell pixels, with y growing upward from the feet. Facing counts in steps
    /// of 45 degrees: 0 shows the back (s = 0, c = 1), 2 the side looking right (s = 1, c = 0) and
    /// 4 the front (s = 0, c = -1). Sideways offsets are multiplied by s, so they shrink away in
    /// front and back views.
    /// </summary>
    private static void Person(Cell cell, bool soldier, int state, int facing, int frame, int frames)
    {
        var pen = new Pen(cell);
        float a = facing * MathF.PI / 4f;
        float s = MathF.Sin(a), c = MathF.Cos(a);      // s: sideways (to the right on screen), c: away from the camera
        // The phase stops short of 1, so the last frame does not repeat the first when the cycle
        // restarts. Four frames give 0, 0.25, 0.5 and 0.75, whose sines are 0, 1, 0 and -1.
        float ph = frames > 0 ? frame / (float)frames : 0f;
        float cx = CellSize / 2f, feet = CellSize * 0.1f;
        bool walking = state is 1 or 3 or 5;
        float stride = walking ? MathF.Sin(ph * MathF.Tau) * (state == 3 ? 4f : 3f) : 0f;
        // The absolute value lifts the body twice per cycle, once for each leg's step, while
        // stride keeps its sign so that the legs swap.
        float bob = walking ? MathF.Abs(MathF.Sin(ph * MathF.Tau)) * 1f : state == 0 ? MathF.Sin(ph * MathF.Tau) * 0.5f : 0f;
        float crouch = state == 8 ? 6f : 0f;
        // Heights stack from the feet, so crouching lowers everything above them. Without bob, a
        // standing figure has feet 4, hip 13, shoulder 21 and head 25; crouched, the last three
        // become 7, 15 and 19.
        float hip = feet + 9f - crouch, shoulder = hip + 8f + bob, head = shoulder + 4f;
        float lean = state == 3 ? 1.5f * s : 0f;

        // The whole figure is drawn twice, first with Outline on and then off. Finishing the
        // outline of every part before any fill keeps one limb's outline from cutting across
        // another part's colour.
        for (int pass = 0; pass < 2; pass++)
        {
            pen.Outline = pass == 0;
            // legs
            for (int side = -1; side <= 1; side += 2)
            {
                float fwd = side * stride;
                // Legs stand 2 pixels either side of the centre in front and back views and close
                // up in the side view. A walking side view at phase 0.25 puts the feet 3 pixels
                // left and right; from behind, the same step moves them 0.9 pixels up and down
                // instead.
                float fx = cx + side * 2f * MathF.Abs(c) + fwd * s, fy = feet + fwd * c * 0.3f;
                pen.Line(cx + side * 2f * MathF.Abs(c), hip + bob, fx, fy, 3f, soldier ? new Color32(150, 150, 160, 255) : Trousers);
            }
            // a sack on the back while carrying, behind the body when walking away from the camera
            if (state == 5 && c > 0f) pen.Ellipse(cx - s * 2f, shoulder + 2f, 4f, 4f, Sack);
            // body
            pen.Ellipse(cx + lean, (hip + shoulder) / 2f + bob * 0.5f, 3.6f + 1.2f * MathF.Abs(c), 5.5f, soldier ? Steel : Tunic);
            // Drawn after the body so that it lies over it. The side view belongs here too, as its
            // cosine comes out a hair below zero.
            if (state == 5 && c <= 0f) pen.Ellipse(cx + s * 3f, shoulder + 1f, 3.5f, 3.5f, Sack);
            // arms and tools by state
            Arms(pen, soldier, state, ph, cx + lean, shoulder, s, c);
            // head
            pen.Circle(cx + lean, head + 2f, 3.4f, Skin);
            pen.Detail(() =>
            {
                // The helmet looks the same from every side. Hair covers the back of the head for
                // facings 0 to 2, shifted away from the face by s, and shrinks to a strip on top
                // for facings 3 and 4 so that the face stays clear.
                if (soldier) cell.FillEllipse(cx + lean, head + 4f, 3.8f, 2.2f, Steel);
                else if (c > -0.3f) cell.FillEllipse(cx + lean - s * 1f, head + 3.4f, 3.2f, 2f, Hair);
                else cell.FillEllipse(cx + lean, head + 4.6f, 3.2f, 1.2f, Hair);
                // Admits facings 2, 3 and 4 only. The side view gets a single eye because s
                // reaches 0.8 there; the front view puts its eyes at x 19 and 21 around the
                // centre, 20.
                if (c < 0.5f)
                {
                    // eyes toward the camera side the figure faces
                    float ex = cx + lean + s * 1.6f;
                    cell.Put((int)(ex - 1f + 0.5f * (1 - MathF.Abs(s))), (int)(head + 2f), Pen.Ink);
                    if (MathF.Abs(s) < 0.8f) cell.Put((int)(ex + 1f), (int)(head + 2f), Pen.Ink);
                }
            });
        }
    }

    /// <summary>
    /// Draws the arm and whatever it holds, called by Person in both passes so that tools get the
    /// same outline and fill as the body. cx arrives with the running lean already added. Every
    /// reach is scaled by s, so in front and back views the tools line up with the body's centre.
    /// </summary>
    private static void Arms(Pen pen, bool soldier, int state, float ph, float cx, float shoulder, float s, float c)
    {
        float swing = MathF.Sin(ph * MathF.Tau);
        float hx = cx + s * 3f, hy = shoulder - 6f;                     // a hand hanging at the side
        switch (state)
        {
            case 2: // fight: a blade swung overhead and down
            {
                // Over four frames t goes 0, 1, 0, 1. At 0 the hand is 2 above the shoulder with
                // the tip 6 higher; at 1 the hand is 4 below it and the tip another 4 down, which
                // makes the cut.
                float t = MathF.Abs(swing);
                float tx = cx + s * (3f + 3f * t), ty = shoulder + 2f - 6f * t;
                pen.Line(cx, shoulder, tx, ty, 2f, Skin);
                pen.Line(tx, ty, tx + s * 6f, ty + 6f - 10f * t, 1.6f, Steel);
                break;
            }
            case 4: // work: a hoe that rises and strikes the ground
            {
                // Mapped to 0..1 without folding, so the four frames give 0.5, 1, 0.5, 0: one rise
                // and one fall per cycle, where the fight and hammer states strike twice. The
                // hoe's end travels from 2 below the shoulder down to 11 below.
                float t = 0.5f + 0.5f * swing;
                float tx = cx + s * 4f, ty = shoulder - 2f + 5f * t;
                pen.Line(cx, shoulder, tx, ty, 2f, Skin);
                pen.Line(tx, ty, tx + s * 4f, ty - 9f + 4f * t, 1.4f, Wood);
                pen.Line(tx + s * 4f, ty - 9f + 4f * t, tx + s * 6f, ty - 8f + 4f * t, 1.8f, Steel);
                break;
            }
            case 5: // carry: both hands up holding the load
                pen.Line(cx, shoulder, cx + s * 2f, shoulder + 3f, 2f, Skin);
                break;
            case 6: // build: a hammer that knocks forward
            {
                float t = MathF.Abs(swing);
                float tx = cx + s * (4f + 2f * t), ty = shoulder - 1f + 4f * t;
                pen.Line(cx, shoulder, tx, ty, 2f, Skin);
                pen.Line(tx, ty, tx + s * 2f, ty + 4f, 1.4f, Wood);
                pen.Rect(tx + s * 2f - 1.5f, ty + 4f, tx + s * 2f + 1.5f, ty + 6f, Steel);
                break;
            }
            case 7: // fire-fighting: a bucket swung forward and emptied
            {
                float t = 0.5f + 0.5f * swing;
                float tx = cx + s * (3f + 3f * t), ty = shoulder - 5f + 6f * t;
                pen.Line(cx, shoulder, tx, ty, 2f, Skin);
                pen.Rect(tx - 2f, ty - 3f, tx + 2f, ty, Wood);
                // The water is inset within the bucket's top pixel row and moves with the hand, so
                // it follows the swing without timing of its own.
                pen.Detail(() => pen.Rect(tx - 1.4f, ty - 1f, tx + 1.4f, ty, Water));
                break;
            }
            default: // idle, walk, run, hide: arms swinging with the stride
                // The hand moves 1.5 pixels at most, and only as far as the facing shows it.
                // Crouching raises it by 3, because the shoulder has come down 6 while the feet
                // stayed put.
                pen.Line(cx, shoulder, hx + swing * 1.5f * s, hy + (state == 8 ? 3f : 0f), 2f, Skin);
                if (soldier)
                {
                    // the soldier's spear, upright beside him
                    pen.Line(hx + 1f, hy - 3f, hx + 1f, hy + 16f, 1.2f, Wood);
                    pen.Line(hx + 1f, hy + 16f, hx + 1f, hy + 19f, 1.8f, Steel);
                }
                break;
        }
    }

    // ---- the citizen object ----

    private static GameObject CitizenTemplate(Sprite[] resourceIcons, Sprite blob)
    {
        var root = new GameObject("citizen");
        Pooled(root, 400);
        // This object carries no body picture: the UnitDummy is handed to the Citizen component as
        // its slot, while icon, footprints and collider belong to the citizen itself.
        var slot = root.AddComponent<UnitDummy>();
        var citizen = root.AddComponent<Citizen>();
        citizen.m_unit_dummy = slot;
        // The icon rides above the figure's head (the city's figures are about 3 units tall).
        citizen.carry_resoruce_forward_offset = 0.15f;
        citizen.carry_resoruce_up_offset = 3.4f;
        var icons = new GameObject?[5];
        // The position in the array is the carry type's number, so the order of resourceIcons has
        // to follow that enum. With four icons supplied, index 4 takes icon 0 and the blue tint
        // tells it apart. Icons start inactive, so a fresh citizen shows none.
        for (int i = 0; i < 5; i++)
        {
            var icon = new GameObject("icon_" + (Citizen.ENMU_CARRY_RESOURCE_TYPE)i);
            icon.Transform.SetParent(root.Transform, false);
            var sr = icon.AddComponent<SpriteRenderer>();
            sr.Sprite = i < resourceIcons.Length ? resourceIcons[i] : resourceIcons[0];
            sr.Color = i == 4 ? new Color(0.55f, 0.75f, 1f, 1f) : Color.white; // the bucket: a blue drop of the food icon
            sr.SortingOrder = 300;
            icon.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
            icon.SetActive(false);
            icons[i] = icon;
        }
        citizen.m_resource_icon = icons;
        var prints = new GameObject("footprints");
        prints.Transform.SetParent(root.Transform, false);
        prints.Transform.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        prints.Transform.LocalPosition = new Vector3(0f, 0.04f, -0.6f);
        // After the 90 degree turn the blob's own y axis lies along the ground's z, so 1.8 is the
        // length of the trail and 1.1 its width.
        prints.Transform.LocalScale = new Vector3(1.1f, 1.8f, 1f);
        var pr = prints.AddComponent<SpriteRenderer>();
        pr.Sprite = blob;
        pr.Color = new Color(0.25f, 0.18f, 0.1f, 0.35f);
        pr.SortingOrder = -40;
        citizen.m_footprint_object = prints;
        // The small collider that gates and other triggers notice.
        var body = root.AddComponent<SphereCollider>();
        body.Center = new Vector3(0f, 1f, 0f);
        body.Radius = 0.6f;
        return root;
    }

    // ---- animals ----

    // A sheep that wanders a loop of its own: the template's clip moves its "walker" child round a small circuit
    // and, through its events, tells the animal its state and facing. The scripts place the sheep.
    private static GameObject SheepTemplate(ContentContext content, string bundle, Material unit)
    {
        SpriteStateGroup[] states = Atlas(content, bundle, "sheep", [2, 4], [0.5f, 0.15f], DrawSheep, new Vector2(0.5f, 0.1f));
        var root = new GameObject("sheep");
        var walker = new GameObject("walker");
        walker.Transform.SetParent(root.Transform, false);
        var bodyObj = new GameObject("body");
        bodyObj.Transform.SetParent(walker.Transform, false);
        // The tilt sits on the body alone, so the walker above it moves along the level x and z
        // axes.
        bodyObj.Transform.LocalRotation = Quaternion.Euler(45f, 0f, 0f);
        var body = bodyObj.AddComponent<SpriteRenderer>();
        body.SharedMaterial = unit;
        body.Sprite = states[0].m_direction[4].m_sprite_array[0];
        var anim = bodyObj.AddComponent<TextureSheetAnimation>();
        anim.m_state = states;
        anim.m_sprite_render = body;
        anim.m_enable_fade = false;
        root.AddComponent<AnimalAnimation>().m_sprite = anim;

        // The circuit: graze, walk east, graze, walk north, west, then south back to the start (12 s, looping).
        (float T, float X, float Z, int State, int Facing)[] legs =
        [
            (0f, 0f, 0f, 0, 180), (2f, 0f, 0f, 1, 90), (5f, 3f, 0f, 0, 90), (6.5f, 3f, 0f, 1, 0), (8f, 3f, 2f, 1, 270),
            (10.5f, 0f, 2f, 1, 180), (12f, 0f, 0f, 0, 180),
        ];
        var clip = new AnimationClip("sheep_wander") { WrapMode = WrapMode.Loop, Length = 12f };
        AnimationCurve x = Polyline(legs.Select(l => (l.T, l.X)).ToArray()), z = Polyline(legs.Select(l => (l.T, l.Z)).ToArray());
        // The path names the child created above, so the two strings must change together. Only
        // the walker moves, which leaves the root free to be placed anywhere with the circuit
        // following it.
        clip.SetCurve("walker", "Transform", "localPosition.x", x);
        clip.SetCurve("walker", "Transform", "localPosition.z", z);
        // Stops before the last row, which only closes the curves: after the wrap, the first row's
        // events at time 0 set the same grazing state.
        for (int i = 0; i + 1 < legs.Length; i++)
        {
            clip.AddEvent(new AnimationEvent { time = legs[i].T, functionName = "SetState", intParameter = legs[i].State });
            clip.AddEvent(new AnimationEvent { time = legs[i].T, functionName = "SetDirection", intParameter = legs[i].Facing });
        }
        var a = root.AddComponent<Animation>();
        a.Clip = clip;
        a.PlayAutomatically = true;
        return root;
    }

    // Straight segments between the points: each key's tangents are the slopes of its two segments.
    private static AnimationCurve Polyline((float T, float V)[] points)
    {
        var curve = new AnimationCurve();
        for (int i = 0; i < points.Length; i++)
        {
            // Times must strictly increase, since equal neighbours would divide by zero. For x at
            // 5 s the incoming slope is (3 - 0) / (5 - 2) = 1 and the outgoing one 0, so the sheep
            // stops dead instead of easing past the corner.
            float inSlope = i > 0 ? (points[i].V - points[i - 1].V) / (points[i].T - points[i - 1].T) : 0f;
            float outSlope = i + 1 < points.Length ? (points[i + 1].V - points[i].V) / (points[i + 1].T - points[i].T) : 0f;
            curve.AddKey(new Keyframe(points[i].T, points[i].V, inSlope, outSlope));
        }
        return curve;
    }

    /// <summary>
    /// Uses the same facing angles, foot height and two passes as Person. The body's half-length is
    /// 9.5 pixels from the side and 3.5 from the front or back. Grazing is the second idle frame,
    /// where the head drops 2 pixels.
    /// </summary>
    private static void DrawSheep(Cell cell, int state, int facing, int frame, int frames)
    {
        var pen = new Pen(cell);
        float a = facing * MathF.PI / 4f;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        float ph = frames > 0 ? frame / (float)frames : 0f;
        float cx = CellSize / 2f, feet = CellSize * 0.1f;
        float stride = state == 1 ? MathF.Sin(ph * MathF.Tau) * 2f : 0f;
        float graze = state == 0 && frame == 1 ? -2f : 0f;
        float len = 6f * MathF.Abs(s) + 3.5f;
        for (int pass = 0; pass < 2; pass++)
        {
            pen.Outline = pass == 0;
            for (int leg = -1; leg <= 1; leg += 2)
                pen.Line(cx + leg * (len - 2f) * s, feet + 5f, cx + leg * (len - 2f) * s + leg * stride * s, feet, 1.6f, Pen.Ink);
            pen.Ellipse(cx, feet + 8f, len, 4.5f, Wool);
            float hx = cx + s * (len + 1f), hy = feet + 10f + graze;
            // Facings 0 and 1 look away, so the body hides the head and it is left out. For the
            // others it comes after the wool and lies over it.
            if (c < 0.6f) pen.Ellipse(hx, hy, 2.4f, 2.2f, new Color32(70, 60, 55, 255));
        }
    }

    /// <summary>
    /// Gives all three limits the same cap, so the number of people does not vary between the low,
    /// mid and high settings.
    /// </summary>
    private static void Pooled(GameObject go, int cap)
    {
        var item = go.AddComponent<ObjectPoolItem>();
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = cap;
    }
}
