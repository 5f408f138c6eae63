/*
 * Checks the small components on buildings, roads, gates and icons. Each test builds its objects
 * in code, calls the component from C# or from Lua through Run and ErrorOf, and reads the engine
 * state that results. Where time matters, Player.Run(frames, seconds) steps the scene. Pooled
 * objects are cached as templates first and then taken from and given back to Mgr. The CityMesh
 * tests share the _shared material and the static s_fade_total_time, so they need SharedMaterial()
 * before PreviewMesh() and show how one mesh affects another.
 */
using Varn.Engine;
using Varn.Runtime.City;
using Varn.Runtime.Core;
using Varn.Runtime.Troops;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.City;

/// <summary>The effect of each building, road and decoration component the scripts or the engine call.</summary>
public sealed class BuildingComponentTests : CityFixture
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    // ---- ground ----

    [Fact]
    public void The_ground_follows_the_state_and_the_current_state_changes_nothing()
    {
        var building = new GameObject("building");
        var helper = building.AddComponent<BuildingGroundHelper>();
        helper.m_floor_tile = Child(building, "floor");
        helper.m_ground = Child(building, "ground");
        Assert.Equal(BuildingGroundHelper.BuildingState.BUILDING_NONE, helper.m_cur_state);

        // On the map the ground is shown and the floor tile hidden; in the city it is the other
        // way round.
        BuildingGroundHelper.BuildingGroundChangeS(helper, BuildingGroundHelper.BuildingState.BUILDING_IN_MAP);
        Assert.False(helper.m_floor_tile.ActiveSelf);
        Assert.True(helper.m_ground.ActiveSelf);

        helper.m_floor_tile.SetActive(true); // changed by other means
        // Asking for the state already held returns without touching the objects, so the tile
        // stays as it was set by hand. Code that changes these objects directly cannot restore
        // them by repeating the state.
        BuildingGroundHelper.BuildingGroundChangeS(helper, BuildingGroundHelper.BuildingState.BUILDING_IN_MAP);
        Assert.True(helper.m_floor_tile.ActiveSelf);

        BuildingGroundHelper.BuildingGroundChangeS(helper, BuildingGroundHelper.BuildingState.BUILDING_IN_CITY);
        Assert.True(helper.m_floor_tile.ActiveSelf);
        Assert.False(helper.m_ground.ActiveSelf);

        // A value outside the enum is accepted and stored, and it matches neither view, so both
        // objects are hidden.
        BuildingGroundHelper.BuildingGroundChangeS(helper, (BuildingGroundHelper.BuildingState)7);
        Assert.False(helper.m_floor_tile.ActiveSelf);
        Assert.False(helper.m_ground.ActiveSelf);
        Assert.Equal(7, (int)helper.m_cur_state);

        Run("BuildingGroundHelper.BuildingGroundChangeS(nil, 1)"); // a missing helper is passed over
    }

    // ---- sprites of a building ----

    private static (BuildingUITexture tex, SpriteRenderer sprite, SpriteRenderer plain, SpriteRenderer dual, GameObject grandchild) SpriteBuilding()
    {
        // Builds the tree the sprite tests need: under the root the child named SpriteChildName,
        // under that "roof" as a plain sprite and "shadow" with a SpriteDualHelper, and "flag" one
        // level deeper under "roof". The flag shows where the component stops descending.
        var root = new GameObject("building_ui");
        var tex = root.AddComponent<BuildingUITexture>();
        GameObject sprite = Child(root, BuildingUITexture.SpriteChildName);
        var sr = sprite.AddComponent<SpriteRenderer>();
        GameObject plain = Child(sprite, "roof");
        var plainSr = plain.AddComponent<SpriteRenderer>();
        GameObject dual = Child(sprite, "shadow");
        var dualSr = dual.AddComponent<SpriteRenderer>();
        dual.AddComponent<SpriteDualHelper>();
        // Set before any call, so that the material test can see whether this child keeps its own
        // mask setting.
        dualSr.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        GameObject grandchild = Child(plain, "flag");
        grandchild.AddComponent<SpriteRenderer>();
        return (tex, sr, plainSr, dualSr, grandchild);
    }

    [Fact]
    public void Layer_scale_and_sorting_orders_go_to_the_sprite_and_its_direct_children()
    {
        var (tex, sprite, plain, dual, grandchild) = SpriteBuilding();
        tex.SetLayer("RaycastCollider");
        Assert.Equal(Layers.RaycastCollider, tex.GameObject.Layer);
        Assert.Equal(Layers.RaycastCollider, sprite.GameObject.Layer);
        Assert.Equal(Layers.RaycastCollider, plain.GameObject.Layer);
        Assert.Equal(Layers.RaycastCollider, dual.GameObject.Layer);
        // The flag is two levels below the sprite and is not reached; the same holds for its
        // sorting order below.
        Assert.Equal(Layers.Default, grandchild.Layer);

        tex.SetScale(2.5f);
        // Only x and y are scaled; z stays 1.
        Assert.Equal(new Vector3(2.5f, 2.5f, 1f), tex.Transform.LocalScale);

        tex.SetOrderLayer(10);
        // The sprite gets the order plus one and its direct children plus two, so 10 gives 11 and
        // 12 and the children are drawn over the sprite.
        Assert.Equal(11, sprite.SortingOrder);
        Assert.Equal(12, plain.SortingOrder);
        Assert.Equal(12, dual.SortingOrder);
        Assert.Equal(0, grandchild.GetComponent<SpriteRenderer>()!.SortingOrder);

        // Without the sprite child SetLayer still changes the object itself.
        var bare = new GameObject("bare").AddComponent<BuildingUITexture>();
        bare.SetLayer("UI");
        Assert.Equal(Layers.UI, bare.GameObject.Layer);
        bare.SetOrderLayer(4); // no "sprite": nothing
        Assert.Contains("no layer", ErrorOf("GameObject.Find('bare'):GetComponent('BuildingUITexture'):SetLayer('Nowhere')"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void Materials_go_to_the_sprite_masked_children_and_plain_children_by_their_kind(bool normal, int inMask)
    {
        // Makes four materials, normal and gray, each with and without the no-mask suffix, and
        // caches each under its own name. This comes before SetMaterialsNormal, which is expected
        // to put these very instances on the sprites.
        var mats = new Dictionary<string, Material>();
        foreach (string name in new[] { BuildingUITexture.NormalMaterial, BuildingUITexture.GrayMaterial })
        {
            foreach (string n in new[] { name, name + BuildingUITexture.NoMaskSuffix })
            {
                mats[n] = new Material(Shader.Find(Shader.SpriteName)!) { Name = n };
                ResourceMgr.Cache(n, mats[n]);
            }
        }
        var (tex, sprite, plain, dual, _) = SpriteBuilding();
        tex.SetMaterialsNormal(normal, inMask);
        string first = normal ? BuildingUITexture.NormalMaterial : BuildingUITexture.GrayMaterial;
        Assert.Same(mats[first], sprite.SharedMaterial);
        Assert.Equal((SpriteMaskInteraction)inMask, sprite.MaskInteraction);
        // A child with a SpriteDualHelper takes the same material as the main sprite, and its mask
        // setting is left alone.
        Assert.Same(mats[first], dual.SharedMaterial);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, dual.MaskInteraction); // kept
        // A plain child takes the no-mask variant instead, and its mask setting follows the
        // argument as the main sprite's does.
        Assert.Same(mats[first + BuildingUITexture.NoMaskSuffix], plain.SharedMaterial);
        Assert.Equal((SpriteMaskInteraction)inMask, plain.MaskInteraction);
    }

    // ---- container and building helper ----

    [Fact]
    public void The_container_reads_its_curve_and_a_missing_one_answers_0()
    {
        var c = new GameObject("container").AddComponent<CityBuildingContainer>();
        // The line runs from 2 at 0 to 12 at 10, so 5 gives 7 and, in the Lua call, 1 gives 3.
        c.m_age_change_curve = AnimationCurve.Linear(0f, 2f, 10f, 12f);
        Assert.Equal(7f, CityBuildingContainer.GetChangeBuildingNumS(c, 5f));
        Assert.Equal(0f, CityBuildingContainer.GetChangeBuildingNumS(null, 5f));
        // The same two cases through the binding: a nil container gives the number 0 and no error.
        Assert.Equal(new object?[] { 3.0, 0.0 }, Run(
            "local c = GameObject.Find('container'):GetComponent('CityBuildingContainer') " +
            "return CityBuildingContainer.GetChangeBuildingNumS(c, 1), CityBuildingContainer.GetChangeBuildingNumS(nil, 1)"));
    }

    [Fact]
    public void The_building_helper_switches_its_board_colliders_colours_and_children()
    {
        var b = new GameObject("building");
        var h = b.AddComponent<CityBuildingHelper>();
        h.m_upgradeBoard = Child(b, "board");
        BoxCollider c1 = Child(b, "c1").AddComponent<BoxCollider>(), c2 = Child(b, "c2").AddComponent<BoxCollider>();
        c1.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The empty slot between two colliders shows that a null entry is passed over and the ones
        // after it are still handled.
        h.m_Colliders = [c1, null, c2];
        SpriteRenderer s1 = Child(b, "s1").AddComponent<SpriteRenderer>();
        h.m_changeColorObjs = [s1, null];
        GameObject a1 = Child(b, "a1"), a2 = Child(b, "a2");
        h.m_activeChildren = [a1, a2];

        CityBuildingHelper.SetUpgradableS(h, false);
        Assert.False(h.m_upgradeBoard.ActiveSelf);
        CityBuildingHelper.SetColliderEnabledS(h, false);
        Assert.False(c1.Enabled);
        Assert.False(c2.Enabled);
        // Only the local y is replaced: (1, 2, 3) becomes (1, 0.75, 3), so x and z survive.
        CityBuildingHelper.SetColliderYOffsetS(h, 0.75f);
        Assert.Equal(new Vector3(1, 0.75f, 3), c1.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0.75f, 0), c2.Transform.LocalPosition);
        CityBuildingHelper.SetChildrenColorS(h, 0.5f, 0.25f, 1f, 0.8f);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.8f), s1.Color);
        CityBuildingHelper.SetChildrenActiveS(h, false);
        Assert.False(a1.ActiveSelf);
        Assert.False(a2.ActiveSelf);

        // With no board assigned the call does nothing, and it must not throw.
        h.m_upgradeBoard = null;
        CityBuildingHelper.SetUpgradableS(h, true);
        // Each static method takes a nil helper without an error. The last two lines reach a real
        // helper from Lua and switch its children on again, which the check below reads.
        Run("""
            CityBuildingHelper.SetUpgradableS(nil, true)
            CityBuildingHelper.SetColliderEnabledS(nil, true)
            CityBuildingHelper.SetColliderYOffsetS(nil, 1)
            CityBuildingHelper.SetChildrenColorS(nil, 1, 1, 1, 1)
            CityBuildingHelper.SetChildrenActiveS(nil, true)
            local h = GameObject.Find('building'):GetComponent('CityBuildingHelper')
            CityBuildingHelper.SetChildrenActiveS(h, true)
            """);
        Assert.True(a1.ActiveSelf);
    }

    [Fact]
    public void The_building_helper_plays_and_stops_its_loops()
    {
        var b = new GameObject("looping");
        var h = b.AddComponent<CityBuildingHelper>();
        var tex = new Texture2D(4, 4) { Name = "smoke" };
        Sprite[] frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
        var loops = new TextureSheetAnimationSimple?[2];
        // Autoplay is switched off before the first frame runs, so the loops wait at frame 0 until
        // PlayAniS.
        for (int i = 0; i < 2; i++)
        {
            GameObject chimney = Child(b, "chimney" + i);
            chimney.AddComponent<SpriteRenderer>();
            var a = chimney.AddComponent<TextureSheetAnimationSimple>();
            a.m_cur_sprite = frames;
            a.m_autoPlay = false;
            loops[i] = a;
        }
        // Again with an empty slot in the middle, which both calls have to pass over.
        h.m_texAniObjs = [loops[0], null, loops[1]];
        Player.Run(5, 0.1);
        Assert.All(loops, a => Assert.Equal(0, a!.m_cur_frame));     // not playing yet

        CityBuildingHelper.PlayAniS(h);
        // Collects the frame indexes seen in eight steps. More than one value proves that the loop
        // moves, without tying the test to its speed.
        var seen = new HashSet<int>();
        for (int i = 0; i < 8; i++)
        {
            Player.Run(1, 0.1);
            seen.Add(loops[0]!.m_cur_frame);
        }
        Assert.True(seen.Count > 1, "the loop did not advance");
        Assert.All(loops, a => Assert.True(a!.m_autoPlay));

        CityBuildingHelper.StopAniS(h);
        // Stopping shows the first picture again. The index is read right after the stop, and six
        // more steps must leave it where it is.
        int[] kept = loops.Select(a => a!.m_cur_frame).ToArray();
        Assert.All(loops, a => Assert.Same(frames[0], a!.GetComponent<SpriteRenderer>()!.Sprite));
        Player.Run(6, 0.1);
        Assert.Equal(kept, loops.Select(a => a!.m_cur_frame));
        CityBuildingHelper.PlayAniS(null);
        CityBuildingHelper.StopAniS(null);
    }

    [Fact]
    public void An_animal_shows_a_looping_state_and_a_facing_without_turning_its_sprite()
    {
        var go = new GameObject("sheep");
        var body = go.AddComponent<SpriteRenderer>();
        var sheet = go.AddComponent<TextureSheetAnimation>();
        var tex = new Texture2D(8, 8) { Name = "sheep" };
        // Two states with five directions of two pictures each. Five drawn directions serve eight
        // facings, because the remaining three are mirrored.
        sheet.m_state = Enumerable.Range(0, 2).Select(s => new SpriteStateGroup
        {
            m_direction = Enumerable.Range(0, 5).Select(f => new SpriteGroup
            {
                m_sprite_array = Enumerable.Range(0, 2).Select(i => Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0f))).ToArray(),
            }).ToArray(),
        }).ToArray();
        sheet.m_sprite_render = body;
        var animal = go.AddComponent<AnimalAnimation>();
        animal.m_sprite = sheet;
        animal.SetState(1);
        Assert.Equal(1, sheet.CurState);
        Assert.True(sheet.m_loop);
        // 270 / 45 gives facing 6 of 8, which has no pictures of its own. It uses direction 8 - 6
        // = 2, the same as for 90 degrees, with FlipX set.
        animal.SetDirection(270);                     // west: drawn as east, mirrored
        Assert.Equal(2, sheet.CurDirection);
        Assert.Equal(6, sheet.CurFullDirection);
        Assert.True(body.FlipX);
        // The facing is shown by picture and mirroring alone; the object is never turned.
        Assert.Equal(Quaternion.identity, body.Transform.LocalRotation);
        animal.SetDirection(90);
        Assert.False(body.FlipX);
    }

    // ---- placement mesh ----

    private static Mesh TileMesh()
    {
        // A flat square of side 1 around the origin: four corners and two triangles. Corner 2 is
        // (0.5, 0, 0.5), which the combine test looks up again.
        var m = new Mesh { Name = "tile" };
        m.Vertices = [new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f)];
        m.Triangles = [0, 2, 1, 0, 3, 2];
        return m;
    }

    /// <summary>
    /// Set by SharedMaterial(); each mesh made by PreviewMesh uses this one instance, so a colour
    /// change made to it would show on all of them.
    /// </summary>
    private Material _shared = null!;

    private CityMesh PreviewMesh(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = _shared;
        return go.AddComponent<CityMesh>();
    }

    /// <summary>
    /// Must run before PreviewMesh, which takes over the field's value at that moment. The alpha of
    /// 0.7 differs from each final alpha, so a write to the shared colour would be noticed.
    /// </summary>
    private void SharedMaterial() => _shared = new Material(Shader.Find(Shader.UnlitTransparentName)!) { Name = "grid", Color = new Color(0.2f, 0.9f, 0.3f, 0.7f) };

    [Fact]
    public void A_fade_in_ramps_the_meshs_own_alpha_over_the_shared_length()
    {
        SharedMaterial();
        CityMesh a = PreviewMesh("a");
        a.Fade(true);
        // Starting a fade sets the static length: 0.2 s for a fade in and 0.5 s for a fade out.
        Assert.Equal(0.2f, CityMesh.s_fade_total_time);
        Assert.Equal(new Color(0.2f, 0.9f, 0.3f, 0.7f), a.m_color);
        Player.Run(1, 0.05);
        Assert.Equal(0f, a.ShownAlpha, 4);     // the first frame shows time 0
        // The alpha is the shown time divided by the length: 0.05 / 0.2 = 0.25.
        Player.Run(1, 0.05);
        Assert.Equal(0.25f, a.ShownAlpha, 4);
        a.Fade(true);                          // already fading in: nothing restarts
        // Had the second call restarted the fade, this frame would show 0 and not 0.5.
        Player.Run(1, 0.05);
        Assert.Equal(0.5f, a.ShownAlpha, 4);
        // These frames go past the end at 0.2 s; the alpha stops at 1 and the state turns to
        // NORMAL.
        Player.Run(4, 0.05);
        Assert.Equal(1f, a.ShownAlpha, 4);
        Assert.Equal(CityMesh.STATE.NORMAL, a.m_state);
        Assert.Equal(0.7f, _shared.Color.a);   // the shared material keeps its colour
        // The faded colour lives in the renderer's property block. It keeps the material's red,
        // green and blue, but its alpha ends at 1 and not at the material's 0.7.
        Assert.Equal(new Color(0.2f, 0.9f, 0.3f, 1f), a.GetComponent<MeshRenderer>()!.PropertyBlockValues!.TryGetColor(Material.ColorId, out Color c) ? c : default);
    }

    [Fact]
    public void Two_meshes_on_one_material_fade_each_with_its_own_alpha_and_the_length_is_shared()
    {
        SharedMaterial();
        CityMesh outgoing = PreviewMesh("out"), incoming = PreviewMesh("in");
        // A fade out shows 1 minus time over length, starting from full alpha.
        outgoing.Fade(false);
        Assert.Equal(0.5f, CityMesh.s_fade_total_time);
        Player.Run(3, 0.05);                   // times 0, 0.05, 0.1 shown: alpha 0.8
        Assert.Equal(0.8f, outgoing.ShownAlpha, 4);

        incoming.Fade(true);                   // the shared length becomes 0.2 for the one fading out too
        Player.Run(1, 0.05);
        Assert.Equal(0.25f, outgoing.ShownAlpha, 4); // 1 - 0.15 / 0.2
        Assert.Equal(0f, incoming.ShownAlpha, 4);
        // The outgoing mesh stands at 0.2 s of the now shorter length, 1 - 0.2 / 0.2 = 0, and is
        // still alive; only a value below 0 releases it.
        Player.Run(1, 0.05);
        Assert.Equal(0f, outgoing.ShownAlpha, 4);
        Assert.Equal(0.25f, incoming.ShownAlpha, 4);
        Player.Run(1, 0.05);                   // 1 - 0.25 / 0.2 < 0: released
        Player.Run(1, 0.05);
        Assert.True(outgoing.GameObject.IsDestroyed);
        Assert.False(incoming.GameObject.IsDestroyed);
        // Neither fade wrote to the common material, which is what lets the two meshes have
        // different alphas.
        Assert.Equal(0.7f, _shared.Color.a);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_becomes_a_half_second_fade_that_ends_with_the_release()
    {
        SharedMaterial();
        CityMesh m = PreviewMesh("m");
        m.Fade(true);
        Player.Run(2, 0.05);
        // Turning round resets the time to 0, so the fade out begins at full alpha and does not
        // continue from the 0.25 reached so far.
        m.Fade(false);
        Assert.Equal(CityMesh.STATE.FADE_OUT, m.m_state);
        Assert.Equal(0f, m.m_fade_time);
        Assert.Equal(0.5f, CityMesh.s_fade_total_time);
        m.Fade(false);
        Player.Run(10, 0.05);                  // shown times 0 .. 0.45
        Assert.False(m.GameObject.IsDestroyed);
        // The tenth frame shows 0.45 s: 1 - 0.45 / 0.5 = 0.1, so the object has to be alive still.
        Assert.Equal(0.1f, m.ShownAlpha, 4);
        Player.Run(3, 0.05);
        Assert.True(m.GameObject.IsDestroyed);
    }

    [Fact]
    public void CombineMeshes_places_one_turned_tile_per_position_pair_and_shows_the_object()
    {
        // The tile is cached under the name CombineMeshes uses, so this has to come before the
        // call.
        var tile = new GameObject(CityMesh.TileAsset);
        tile.AddComponent<MeshFilter>().SharedMesh = TileMesh();
        CacheTemplate(CityMesh.TileAsset, tile);
        SharedMaterial();
        CityMesh m = PreviewMesh("grid");
        m.GameObject.SetActive(false);
        // The array holds x and z in turn: one tile at (0, 0) and one at (3, -2). The object was
        // switched off before, and the call also shows it.
        m.CombineMeshes([0f, 0f, 3f, -2f, 99f], 5); // odd length: the last value is ignored
        Assert.True(m.GameObject.ActiveSelf);
        Mesh mesh = m.GetComponent<MeshFilter>()!.SharedMesh!;
        // Two tiles of four corners and six triangle indexes each.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        // Each tile is turned by -45 degrees about y, then moved to its place and raised by 0.01.
        Quaternion turn = Quaternion.Euler(0f, -45f, 0f);
        Vector3[] v = mesh.Vertices;
        AssertNear(turn * new Vector3(-0.5f, 0, -0.5f) + new Vector3(0, 0.01f, 0), v[0]);
        // Index 6 is corner 2 of the second tile, after the four corners of the first.
        AssertNear(turn * new Vector3(0.5f, 0, 0.5f) + new Vector3(3, 0.01f, -2), v[6]);

        // A new call replaces the old mesh, so one pair leaves four vertices. The Lua assignment
        // writes the static field that C# reads.
        Run("""
            local m = GameObject.Find('grid'):GetComponent('CityMesh')
            m:CombineMeshes({ 1, 1 }, 2)
            CityMesh.s_fade_total_time = 0.3
            """);
        Assert.Equal(4, m.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(0.3f, CityMesh.s_fade_total_time, 5);
        // Asking for more values than the table holds is an error, while an odd count within it is
        // allowed.
        Assert.Contains("asked for", ErrorOf("GameObject.Find('grid'):GetComponent('CityMesh'):CombineMeshes({ 1, 1 }, 4)"));
    }

    // ---- roads ----

    private static Sprite Sprite1(string name)
    {
        // Each sprite gets a texture of its own, so a mask texture found in a material identifies
        // the code it came from.
        var tex = new Texture2D(4, 4) { Name = name };
        Sprite s = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    /// <summary>
    /// Builds a road piece with a distinct sprite and mask for each of the codes 0 to 15.
    /// </summary>
    private static CityRoad Road()
    {
        var go = new GameObject("road");
        go.AddComponent<SpriteRenderer>().SharedMaterial = new Material(Shader.Find(Shader.SpriteName)!) { Name = "road_mat" };
        go.AddComponent<SpriteDualHelper>();
        var road = go.AddComponent<CityRoad>();
        for (int c = 0; c < 16; c++)
        {
            road.m_encode_sprite[c] = Sprite1("road_" + c);
            road.m_encode_sprite_mask[c] = Sprite1("mask_" + c);
        }
        return road;
    }

    [Fact]
    public void A_road_piece_shows_the_sprite_of_its_code_and_ignores_codes_outside_0_to_15()
    {
        CityRoad road = Road();
        var sr = road.GetComponent<SpriteRenderer>()!;
        var dual = road.GetComponent<SpriteDualHelper>()!;
        // The order ends with 10, which is the piece shown when the refused codes are tried below.
        foreach (int code in new[] { 0, 5, 15, 10 })
        {
            CityRoad.SetSpriteCodeS(road, code);
            Assert.Same(road.m_encode_sprite[code], sr.Sprite);
            Assert.Same(road.m_encode_sprite_mask[code], dual.m_mask_sprite);
            Assert.Same(road.m_encode_sprite_mask[code].Texture, sr.SharedMaterial!.GetTexture(SpriteDualHelper.MaskId)); // refreshed
        }
        // Kept to show that a refused code leaves the material alone, and later that another piece
        // receives the same instance.
        Material shown = sr.SharedMaterial!;
        CityRoad.SetSpriteCodeS(road, 16);
        CityRoad.SetSpriteCodeS(road, -1);
        Assert.Same(road.m_encode_sprite[10], sr.Sprite);
        Assert.Same(road.m_encode_sprite_mask[10], dual.m_mask_sprite);
        Assert.Same(shown, sr.SharedMaterial);

        // Two pieces of one code share the masked material.
        CityRoad other = Road();
        // The second piece has the same masks but a separate base material of equal name and
        // shader. It still ends up with the identical masked material, so sharing does not depend
        // on the base instance.
        other.m_encode_sprite_mask = road.m_encode_sprite_mask;
        other.GetComponent<SpriteRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.SpriteName)!) { Name = "road_mat" };
        CityRoad.SetSpriteCodeS(other, 10);
        Assert.Same(shown, other.GetComponent<SpriteRenderer>()!.SharedMaterial);
        Run("CityRoad.SetSpriteCodeS(nil, 3)");
        // 7 is a valid code, but the array has only four places. This throws and names the length,
        // unlike a code outside 0 to 15, which is ignored.
        road.m_encode_sprite = new Sprite?[4];
        Assert.Contains("holds 4 sprites", Assert.Throws<InvalidOperationException>(() => road.SetSpriteCode(7)).Message);
    }

    // ---- number animation, resource icon, gate ----

    [Fact]
    public void The_number_animation_releases_its_parent_when_its_clip_ends()
    {
        // The pool item sits on the holder and the animation on its child, so the end event has to
        // release the parent and not the object it fires on.
        var holder = new GameObject("holder");
        holder.AddComponent<ObjectPoolItem>();
        GameObject number = Child(holder, "num");
        number.AddComponent<CityResNumAnimation>();
        // The events sit at the two ends of a 0.5 s clip and call the component's methods by name.
        var rise = new AnimationClip("rise");
        rise.SetCurve("", "Transform", "localPosition.y", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        rise.AddEvent(new AnimationEvent { time = 0f, functionName = "AnimationStart" });
        rise.AddEvent(new AnimationEvent { time = 0.5f, functionName = "AnimationEnd" });
        number.AddComponent<Animation>().Clip = rise;
        Template t = CacheTemplate("city_res_num", holder);

        GameObject first = Mgr.Instantiate("city_res_num")!;
        // Four steps reach 0.4 s, still before the end event.
        Player.Run(4, 0.1);
        Assert.True(first.ActiveSelf);
        Player.Run(1, 0.1);                    // the clip reaches 0.5 s
        Assert.False(first.ActiveSelf);        // back in its pool
        // Getting the same object back shows that it went to the pool and was not destroyed.
        GameObject again = Mgr.Instantiate("city_res_num")!;
        Assert.Same(first, again);
        Assert.Empty(Errors);
        _ = t;
    }

    [Fact]
    public void The_resource_icon_is_opaque_again_whenever_it_is_handed_out()
    {
        var icon = new GameObject("rss_icon");
        icon.AddComponent<ObjectPoolItem>();
        var ri = icon.AddComponent<BuildingRssIcon>();
        GameObject child = Child(icon, "image");
        child.AddComponent<RectTransform>();
        child.AddComponent<Image>().Color = new Color(0.3f, 0.6f, 0.9f, 1f);
        // The reference is set on the template. The check below makes sure that an instance finds
        // the image of its own child.
        ri.m_child = child;
        CacheTemplate("rss_icon", icon);

        GameObject a = Mgr.Instantiate("rss_icon")!;
        Image image = a.GetComponent<BuildingRssIcon>()!.m_image!;
        Assert.Same(a.Transform.Find("image")!.GetComponent<Image>(), image);
        // Leaves the icon nearly transparent, as it could be when given back. Taking it out again
        // must set the alpha to 1 and keep red, green and blue.
        image.Color = new Color(0.3f, 0.6f, 0.9f, 0.1f);
        Mgr.Destroy(a);
        GameObject b = Mgr.Instantiate("rss_icon")!;
        Assert.Same(a, b);
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1f), image.Color);
    }

    /// <summary>
    /// Builds a gate whose trigger reaches 1 unit from the origin along each axis, and a small
    /// walker parked at x = 10, well outside. The clip turns the door by 90 degrees in 0.5 s, so
    /// each step of 0.1 s is worth 18 degrees. It does not play by itself, so the door starts
    /// closed.
    /// </summary>
    private static (Transform door, BoxCollider walker) Gate(WrapMode mode)
    {
        var gate = new GameObject("gate");
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2, 2, 2);
        GameObject door = Child(gate, "door");
        var open = new AnimationClip("open") { WrapMode = mode };
        open.SetCurve("door", "Transform", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 0.5f, 90f));
        var anim = gate.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = open;
        gate.AddComponent<Pass>();
        var walker = new GameObject("walker").AddComponent<BoxCollider>();
        walker.Size = new Vector3(0.2f, 0.2f, 0.2f);
        walker.Transform.Position = new Vector3(10, 0, 0);
        return (door.Transform, walker);
    }

    [Theory]
    [InlineData(WrapMode.Once)]
    [InlineData(WrapMode.ClampForever)]
    public void The_gate_opens_as_a_collider_enters_and_closes_as_it_leaves(WrapMode mode)
    {
        var (door, walker) = Gate(mode);
        Player.Run(2, 0.1);
        Assert.Equal(0f, door.LocalEulerAngles.y, 3);
        walker.Transform.Position = new Vector3(0.5f, 0, 0);
        // 0.8 s is longer than the clip, so a Once clip has ended and a ClampForever clip is
        // holding its last pose. Both must leave the door at 90.
        Player.Run(8, 0.1);
        Assert.Equal(90f, door.LocalEulerAngles.y, 3);
        walker.Transform.Position = new Vector3(10, 0, 0);
        Player.Run(2, 0.1);                    // even when the clip held its end for a while, it closes at once
        // Two steps back from the end at 0.5 s reach 0.3 s, and 0.3 * 180 = 54 degrees.
        Assert.Equal(54f, door.LocalEulerAngles.y, 3);
        Player.Run(6, 0.1);
        Assert.Equal(0f, door.LocalEulerAngles.y, 3);
    }

    [Fact]
    public void A_gate_left_while_opening_closes_from_where_it_is()
    {
        var (door, walker) = Gate(WrapMode.Once);
        walker.Transform.Position = Vector3.zero;
        Player.Run(3, 0.1);                    // contact in frame 1, before the clips advance: 0.3 s of the clip
        float opened = door.LocalEulerAngles.y;
        Assert.Equal(54f, opened, 3);
        walker.Transform.Position = new Vector3(10, 0, 0);
        // One step must already lower the angle. A closing that began at the clip's end would show
        // 72 here, more than the 54 reached.
        Player.Run(1, 0.1);
        Assert.True(door.LocalEulerAngles.y < opened);
        Player.Run(4, 0.1);
        Assert.Equal(0f, door.LocalEulerAngles.y, 3);
        // The animation sits on the gate, the door's parent, and has to be finished once the door
        // is shut.
        Assert.False(door.Parent!.GetComponent<Animation>()!.IsPlaying());
    }
}
