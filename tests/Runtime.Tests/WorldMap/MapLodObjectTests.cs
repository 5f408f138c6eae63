/*
 * Checks how map objects react when LodManager.UpdateLod runs after a change of camera distance.
 * SetDistance gives the current and the previous distance; most objects act only when the two lie
 * in different levels, while OnSpawn makes them look at the current level at once. The castle
 * tests also drive the static road calls, which keep a road record per id, a collider for each
 * road and one mesh for them all. Objects whose fields must be set before they wake are built
 * inactive, then activated and given a frame to register.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>Castles and their roads, deposits, fake cities, ground planes and passes as the camera distance changes.</summary>
public sealed class MapLodObjectTests : WorldMapFixture
{
    /// <summary>
    /// The level is the number of thresholds the distance has passed: 5000 is level 0, 10000 level
    /// 1, 20000 level 2 and 120000 level 5. A distance equal to a threshold still belongs to the
    /// lower level, so 30000 is level 2.
    /// </summary>
    private static readonly float[] Thresholds = [8000f, 16000f, 30000f, 55000f, 90000f, 140000f];

    public MapLodObjectTests()
    {
        StartScripts();
        SetDistance(1000f, 1000f);
        // The castle makes its road object and colliders from these two assets, so both need a
        // template before any build. The road object needs a mesh filter and a renderer to carry
        // the mesh.
        AddTemplate(LodCastle.RoadObjectAsset, root =>
        {
            root.AddComponent<MeshFilter>();
            root.AddComponent<MeshRenderer>();
        });
        AddTemplate(LodCastle.RoadColliderAsset, root => root.AddComponent<BoxCollider>());
    }

    /// <summary>A castle-like object (inactive until <paramref name="wake"/>) with a label group holding one label.</summary>
    private T Castle<T>(out TileCollideItem label, bool wake = true) where T : LodCastle
    {
        // Stays inactive until its fields are set, since waking reads them. With wake false the
        // caller can add more fields first, then activates the object and runs a frame itself.
        var go = new GameObject(typeof(T).Name, active: false);
        var group = go.AddComponent<TileCollideManager>();
        group.m_size = new Vector2(1000f, 1000f);
        var castle = go.AddComponent<T>();
        castle.m_lod_array = Thresholds;
        // The curve gives 1 + distance / 5000: 3 at 10000, 6.6 at 28000 and 9 at 40000.
        castle.m_scale_curve = AnimationCurve.Linear(0f, 1f, 40000f, 9f);
        GameObject labelGo = Child(go, "plate");
        // The sprite sits below the label, which finds it as m_sprite_renderer; the deposit test
        // reads the faded alpha there.
        Child(labelGo, "sprite").AddComponent<SpriteRenderer>();
        label = labelGo.AddComponent<TileCollideItem>();
        label.m_auto_registre = true;
        if (wake)
        {
            go.SetActive(true);
            Frames(1); // started: registered with the LOD manager
        }
        return castle;
    }

    [Fact]
    public void The_label_scale_follows_the_capped_curve_below_level_3_and_stays_from_level_3_on()
    {
        LodCastle castle = Castle<LodCastle>(out TileCollideItem label);
        (float Dxf, float Scale)[] steps =
        [
            (10000f, 3f),     // level 1
            (28000f, 6.6f),   // level 2
            (35000f, 6.6f),   // level 3: kept
            (120000f, 6.6f),  // level 5: kept
            (30000f, 7f),     // level 2 again: the curve (7) reaches the cap
            (29000f, 6.8f),
        ];
        // At 35000 the curve gives 8 and the cap would make it 7, so a label still at 6.6 shows
        // that nothing is written from level 3 on. The way back down to 30000 then writes again.
        foreach (var (dxf, scale) in steps)
        {
            SetDistance(dxf, dxf);
            LodManager.GetInstance().UpdateLod();
            Assert.Equal(scale, label.Transform.LocalScale.x, 3);
        }
        // Only the getter is called here. It returns 1 + 34000 / 5000 = 7.8 although the cap is 7,
        // and the label keeps its 6.8.
        SetDistance(34000f, 34000f);
        Assert.Equal(7.8f, LodCastle.GetCurrentCityScaleS(castle), 3); // without the cap

        // the cap: two halvings of 7 leave 1.75; the forced update applies it at any level
        LodCastle.SetMaxScaleS(castle, 0.5f);
        LodCastle.SetMaxScaleS(castle, 0.5f);
        Assert.Equal(1.75f, castle.m_max_scale, 5);
        SetDistance(120000f, 120000f);
        LodManager.GetInstance().UpdateLod();
        // Lowering the cap does not rescale the label by itself, and at level 5 the normal update
        // keeps the old scale, so 6.8 remains from the step at 29000.
        Assert.Equal(6.8f, label.Transform.LocalScale.x, 3);
        LodCastle.ForceUpdateScaleS(castle);
        Assert.Equal(1.75f, label.Transform.LocalScale.x, 3);
        // forced again at the same scale, the pass runs again (a label put back onto the old scale is rescaled)
        label.Transform.LocalScale = Vector3.one;
        LodCastle.ForceUpdateScaleS(castle);
        Assert.Equal(1.75f, label.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void A_castle_without_a_label_group_skips_the_label_scale()
    {
        var go = new GameObject("bare castle");
        var castle = go.AddComponent<LodCastle>();
        castle.m_lod_array = Thresholds;
        castle.m_scale_curve = AnimationCurve.Linear(0f, 1f, 40000f, 9f);
        Frames(1);
        LodManager.GetInstance().UpdateLod();
        LodCastle.ForceUpdateScaleS(castle);
        Assert.Null(castle.m_tile_collide);
        // At distance 1000 the curve gives 1.2, so a scale of one shows that the castle does not
        // scale itself in place of the missing labels.
        Assert.Equal(Vector3.one, go.Transform.LocalScale);
        Assert.Empty(Logged);
    }

    /// <summary>
    /// Five entries for each road: first its size (x across, y along z), then the texture
    /// coordinates of its four corners. The first road is 2 by 4 and the second 6 by 1.
    /// </summary>
    private static readonly Vector2[] Uvs2 =
    [
        new(2f, 4f), new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f),
        new(6f, 1f), new(0f, 0.5f), new(0.5f, 0.5f), new(0.5f, 1f), new(0f, 1f),
    ];

    [Fact]
    public void Two_road_builds_sharing_an_id_release_move_and_make_colliders_and_lay_the_mesh_out_by_the_table()
    {
        LodCastle castle = Castle<LodCastle>(out _);
        // Moved off the origin, so that a build mixing up local and world positions would fail the
        // checks below.
        castle.Transform.Position = new Vector3(500f, 0f, 300f);
        Transform road = LodCastle.CheckRoadInOneS(castle, [1, 2], [new Vector3(1f, 0f, 2f), new Vector3(-3f, 0.1f, 4f)], Uvs2, ["road_1", "road_2"], null);
        Assert.Same(road, castle.roadTrans);
        Assert.Equal(LodCastle.RoadObjectAsset, road.Name);
        Assert.Same(castle.Transform, road.Parent);
        Assert.Equal(Vector3.zero, road.LocalPosition);
        Transform c1 = castle.roadInfoDic[1].colliderTrans!, c2 = castle.roadInfoDic[2].colliderTrans!;
        Assert.Equal("road_1", c1.Name);
        Assert.Same(road, c2.Parent);
        Assert.Equal(new Vector3(-3f, 0.1f, 4f), c2.LocalPosition);

        Vector2[] uvs =
        [
            new(6f, 2f), new(0.1f, 0.2f), new(0.3f, 0.2f), new(0.3f, 0.4f), new(0.1f, 0.4f),
            new(2f, 2f), new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f),
        ];
        // The new id list is compared with the last one: 1 is gone, 2 stays and 3 is new, so a
        // single call covers release, move and creation.
        Transform again = LodCastle.CheckRoadInOneS(castle, [2, 3], [new Vector3(10f, 0f, 20f), new Vector3(0f, 0f, 0f)], uvs, ["road_2b", "road_3"], road);
        Assert.Same(road, again);
        // A destroyed object counts as destroyed only once the frame has run, so the release is
        // checked after it.
        Frames(1);
        Assert.True(c1.IsDestroyed);                       // road 1 left: its collider released
        Assert.Same(c2, castle.roadInfoDic[2].colliderTrans); // road 2 kept its collider, moved
        Assert.Equal(new Vector3(10f, 0f, 20f), c2.LocalPosition);
        Assert.Equal("road_2b", castle.roadInfoDic[2].idName);
        Transform c3 = castle.roadInfoDic[3].colliderTrans!;
        Assert.Equal("road_3", c3.Name);
        Assert.Same(road, c3.Parent);
        Assert.Equal([2, 3], castle.allRoadIds);
        // Sorted before comparing, because a dictionary promises no key order.
        Assert.Equal([2, 3], castle.roadInfoDic.Keys.Order());

        // Each road gives four vertices at its centre plus and minus half its size, in the order
        // of the id list. Road 2 runs from 10 - 3 to 10 + 3 in x and from 20 - 1 to 20 + 1 in z.
        Mesh mesh = road.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(LodCastle.RoadMeshName, mesh.Name);
        // quad 0 is road 2 (centre (10, 0, 20), 6 by 2), quad 1 road 3 (at the origin, 2 by 2)
        Assert.Equal(
            [new Vector3(7f, 0f, 19f), new Vector3(13f, 0f, 19f), new Vector3(13f, 0f, 21f), new Vector3(7f, 0f, 21f),
             new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f)],
            mesh.Vertices);
        // The size entries, 0 and 5, stay out of the mesh; only the corner coordinates are copied,
        // one for each vertex.
        Assert.Equal([uvs[1], uvs[2], uvs[3], uvs[4], uvs[6], uvs[7], uvs[8], uvs[9]], mesh.Uv);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.white, c));
        // Two triangles for each quad, with four added to the indices for each road before it. The
        // order 0, 2, 1 makes the faces point up the y axis.
        Assert.Equal([0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6], mesh.Triangles);
    }

    [Fact]
    public void Roads_hide_and_show_by_id_and_the_next_build_shows_every_road()
    {
        LodCastle castle = Castle<LodCastle>(out _);
        Vector3[] at = [new(0f, 0f, 0f), new(5f, 0f, 0f)];
        Transform road = LodCastle.CheckRoadInOneS(castle, [7, 8], at, Uvs2, ["a", "b"], null);
        // Reads the mesh from the filter on each call, because a build puts a new mesh there and a
        // kept reference would go stale.
        Mesh Mesh() => road.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;

        LodCastle.SetRoadShowS(castle, [8, 99], false);
        Color[] colors = Mesh().Colors;
        // Road 8 is second in the id list, so its vertices are 4 to 7. Hiding only sets their
        // alpha to 0; the geometry stays.
        Assert.All(colors[..4], c => Assert.Equal(Color.white, c));
        Assert.All(colors[4..], c => Assert.Equal(new Color(1f, 1f, 1f, 0f), c));
        Assert.Equal(Color.white, castle.roadInfoDic[8].color); // the record keeps its colour

        LodCastle.SetRoadShowS(castle, [99], true); // an id that is not built changes nothing
        Assert.Equal(colors, Mesh().Colors);
        LodCastle.SetRoadShowS(castle, [8], true);
        Assert.All(Mesh().Colors, c => Assert.Equal(Color.white, c));

        // Hiding leaves the colour in the road records white, and a build colours the mesh from
        // those records, so both roads come back visible.
        LodCastle.SetRoadShowS(castle, [7, 8], false);
        LodCastle.CheckRoadInOneS(castle, [7, 8], at, Uvs2, ["a", "b"], road);
        Assert.All(Mesh().Colors, c => Assert.Equal(Color.white, c));
    }

    [Fact]
    public void A_build_takes_the_road_object_it_is_given_for_its_colliders_and_the_roads_it_hides()
    {
        LodCastle castle = Castle<LodCastle>(out _);
        Transform made = LodCastle.CheckRoadInOneS(castle, [1], [Vector3.zero], Uvs2[..5], ["r1"], null);

        // the scripts hand over a road object of their own
        var own = new GameObject("own road");
        own.AddComponent<MeshFilter>();
        own.AddComponent<MeshRenderer>();
        // Road 1 already has a collider under the earlier road object. The build must move it to
        // the new one as well as create the collider of road 2 there, or the colliders would be
        // split between two objects.
        Transform back = LodCastle.CheckRoadInOneS(castle, [1, 2], [Vector3.zero, new Vector3(4f, 0f, 0f)], Uvs2, ["r1", "r2"], own.Transform);
        Assert.Same(own.Transform, back);
        Assert.Same(own.Transform, castle.roadTrans);
        Assert.Same(own.Transform, castle.roadInfoDic[2].colliderTrans!.Parent);
        Assert.Same(own.Transform, castle.roadInfoDic[1].colliderTrans!.Parent);

        // Hiding has to work on the mesh of the object handed over, not on the one made first.
        // Vertex 4 is the first of road 2.
        LodCastle.SetRoadShowS(castle, [2], false);
        Color[] colors = own.GetComponent<MeshFilter>()!.SharedMesh!.Colors;
        Assert.Equal(0f, colors[4].a);
        Assert.Equal(1f, colors[0].a);
        Assert.NotSame(made, castle.roadTrans);
    }

    [Fact]
    public void Road_arrays_of_other_lengths_and_hiding_before_a_build_raise_and_change_nothing()
    {
        LodCastle castle = Castle<LodCastle>(out _);
        var ex = Assert.Throws<InvalidOperationException>(() => LodCastle.SetRoadShowS(castle, [1], false));
        Assert.Contains("no roads yet", ex.Message);

        (int[] Ids, Vector3[] Pos, Vector2[] Uvs, string[] Names)[] bad =
        [
            ([1, 2], [Vector3.zero], Uvs2, ["a", "b"]),
            ([1, 2], [Vector3.zero, Vector3.one], Uvs2[..9], ["a", "b"]),
            ([1, 2], [Vector3.zero, Vector3.one], Uvs2, ["a"]),
            ([1], [Vector3.zero], Uvs2, ["a"]),
        ];
        // The rows are, in order: one position too few, nine texture entries instead of ten, one
        // name too few, and ten texture entries for a single road.
        foreach (var (ids, pos, uvs, names) in bad)
        {
            var e = Assert.Throws<ArgumentException>(() => LodCastle.CheckRoadInOneS(castle, ids, pos, uvs, names, null));
            Assert.Contains("texture entries", e.Message);
            // The lengths are checked before anything is touched, so a refused build leaves
            // neither records nor a road object in the scene.
            Assert.Null(castle.roadTrans);
            Assert.Empty(castle.roadInfoDic);
            Assert.Empty(castle.allRoadIds);
        }
        Assert.Null(GameObject.Find(LodCastle.RoadObjectAsset));

        LodCastle.CheckRoadInOneS(castle, [1], [Vector3.zero], Uvs2[..5], ["a"], null);
        Transform road = castle.roadTrans!;
        // The same holds when roads already exist: the ids and the four vertices of the earlier
        // build are still there after the refusal.
        Assert.Throws<ArgumentException>(() => LodCastle.CheckRoadInOneS(castle, [4, 5], [Vector3.zero], Uvs2, ["x", "y"], road));
        Assert.Equal([1], castle.allRoadIds);
        Assert.Equal(4, road.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void A_deposit_switches_its_ground_by_level_fades_its_labels_and_resets_them_when_parked()
    {
        // Left inactive, because the ground object has to be set before the deposit wakes.
        LodDeposit deposit = Castle<LodDeposit>(out TileCollideItem label, wake: false);
        GameObject ground = Child(deposit.GameObject, "ground");
        deposit.m_ground_object = ground;
        deposit.GameObject.SetActive(true);
        Frames(1);

        (float Dxf, float Previous, bool Shown)[] steps =
        [
            (10000f, 1000f, false),   // into level 1: hidden
            (20000f, 10000f, false),  // level 2: left as it is
            (5000f, 20000f, true),    // level 0: shown
            (7000f, 5000f, true),     // no threshold crossed
        ];
        // The previous distance matters as much as the current one: the deposit acts only if the
        // two lie in different levels, then hides the ground at level 1 and shows it at level 0.
        foreach (var (dxf, previous, shown) in steps)
        {
            SetDistance(dxf, previous);
            LodManager.GetInstance().UpdateLod();
            Assert.Equal(shown, ground.ActiveSelf);
        }
        // Hidden by hand, so that an update which wrote the ground without a crossing would show
        // it again and be noticed.
        ground.SetActive(false);
        SetDistance(7500f, 7000f); // no crossing: the ground is not looked at
        LodManager.GetInstance().UpdateLod();
        Assert.False(ground.ActiveSelf);
        deposit.SendMessage("OnSpawn"); // taken from a pool: it looks again at once
        Assert.True(ground.ActiveSelf);

        SpriteRenderer sprite = label.m_sprite_renderer!;
        deposit.FadeIn();
        // Despite its name, FadeIn takes the label's alpha from 1 down to 0, over two seconds:
        // eight frames of 0.125 s make one second and leave 0.5.
        Frames(8, 0.125); // 1 s
        Assert.Equal(0.5f, sprite.Color.a, 3);
        Frames(8, 0.125);
        Assert.Equal(0f, sprite.Color.a, 3);
        Assert.False(deposit.m_is_fade_in);
        Assert.Equal(0f, deposit.m_fade_in_timer);
        // An alpha set by hand would be overwritten on the next frame if the fade were still
        // running.
        sprite.Color = new Color(1f, 1f, 1f, 0.3f);
        Frames(3);
        Assert.Equal(0.3f, sprite.Color.a, 3); // the fade has stopped

        deposit.FadeIn();
        Frames(5);
        // Parked in the middle of a fade, the deposit must give the labels their full alpha back
        // and clear the timer, or the next user of the pooled object would get half-faded labels.
        deposit.SendMessage("OnDespawn");
        Assert.Equal(1f, sprite.Color.a);
        Assert.False(deposit.m_is_fade_in);
        Assert.Equal(0f, deposit.m_fade_in_timer);
        Frames(3);
        Assert.Equal(1f, sprite.Color.a);
    }

    [Fact]
    public void A_fake_city_hides_its_set_at_level_1_and_shows_it_at_level_0()
    {
        LodFakeCity city = Castle<LodFakeCity>(out _, wake: false);
        GameObject wall = Child(city.GameObject, "wall"), banner = Child(city.GameObject, "banner");
        // The null entry stands for an empty slot, which the city has to skip.
        city.m_hide_object_array = [wall, banner, null];
        city.GameObject.SetActive(true);
        Frames(1);
        (float Dxf, float Previous, bool Shown)[] steps = [(9000f, 7000f, false), (40000f, 9000f, false), (1000f, 40000f, true), (12000f, 9000f, true)];
        // 9000 to 40000 goes from level 1 to 3 and leaves the set hidden. The last row is at level
        // 1 but also came from level 1, so the set stays shown.
        foreach (var (dxf, previous, shown) in steps)
        {
            SetDistance(dxf, previous);
            LodManager.GetInstance().UpdateLod();
            Assert.Equal(shown, wall.ActiveSelf);
            Assert.Equal(shown, banner.ActiveSelf);
        }
        SetDistance(12000f, 12000f);
        // Both distances are equal, so an update would do nothing; OnSpawn goes by the current
        // level alone and hides the set.
        city.SendMessage("OnSpawn");
        Assert.False(wall.ActiveSelf);
    }

    [Fact]
    public void A_ground_plane_loads_its_level_material_by_its_name_without_clone()
    {
        // The plane builds the asset name from its own name: meadow_mat at level 0 and meadow_lod1
        // at level 1.
        Material near = AddAsset("meadow_mat", new Material(Shader.Find(Shader.LitName)!) { Name = "meadow_mat" });
        Material far = AddAsset("meadow_lod1", new Material(Shader.Find(Shader.LitName)!) { Name = "meadow_lod1" });
        AddTemplate("world/meadow", root =>
        {
            root.AddComponent<MeshRenderer>();
            root.AddComponent<LodMapGround>().m_lod_array = Thresholds;
        }, rootName: "meadow");
        GameObject plane = Mgr.Instantiate("world/meadow")!;
        Assert.Equal("meadow(Clone)", plane.Name);
        // Copying a copy adds the suffix twice, and both have to be removed to reach the name
        // meadow.
        plane.Name = "meadow(Clone)(Clone)";
        var renderer = plane.GetComponent<MeshRenderer>()!;
        Frames(1);

        (float Dxf, float Previous, Material? Expected)[] steps =
        [
            (9000f, 1000f, far),
            (2000f, 9000f, near),
            (20000f, 2000f, near),   // level 2 keeps it
            (100000f, 20000f, near), // level 5 keeps it
            (10000f, 100000f, far),
        ];
        // Only a crossing into level 0 or 1 loads a material. The last row drops from level 5
        // straight to 1, so the levels passed on the way do not matter.
        foreach (var (dxf, previous, expected) in steps)
        {
            SetDistance(dxf, previous);
            LodManager.GetInstance().UpdateLod();
            Assert.Same(expected, renderer.SharedMaterial);
        }

        // a missing material leaves none; spawning looks again at once
        plane.Name = "nothing(Clone)";
        SetDistance(1000f, 10000f);
        LodManager.GetInstance().UpdateLod();
        Assert.Null(renderer.SharedMaterial);
        plane.Name = "meadow";
        // With equal distances there is no crossing, so the material found afterwards can only
        // come from OnSpawn.
        SetDistance(9000f, 9000f);
        plane.GetComponent<LodMapGround>()!.SendMessage("OnSpawn");
        Assert.Same(far, renderer.SharedMaterial);
    }

    [Fact]
    public void A_pass_scales_by_its_curve_and_hides_a_side_group_onto_its_threshold_and_shows_it_below()
    {
        var go = new GameObject("pass", active: false);
        var pass = go.AddComponent<LodPass>();
        // The curve gives 1 + distance / 10000, so 5000 gives 1.5.
        pass.m_scale_curve = AnimationCurve.Linear(0f, 1f, 20000f, 3f);
        GameObject tower = Child(go, "tower"), flag = Child(go, "flag");
        pass.m_sideObjects =
        [
            new LodPass.PassSides { LodDistance = 10000f, Objects = [tower] },
            new LodPass.PassSides { LodDistance = 15000f, Objects = [flag] },
        ];
        // Set before the pass wakes, because the scale is expected right after activation, before
        // any frame has run.
        SetDistance(5000f, 5000f);
        go.SetActive(true);
        Assert.Equal(1.5f, go.Transform.LocalScale.x, 3);
        Frames(1);

        (float Dxf, bool Tower, bool Flag)[] steps =
        [
            (10000f, false, true),  // onto the first threshold: hidden
            (12000f, false, true),
            (9999f, true, true),    // below it: shown
            (20000f, false, false), // across both
            (15000f, false, false), // back onto the second: still hidden
            (14999f, false, true),  // below it
            (1000f, true, true),
        ];
        // The previous distance is 0 in every row, so the result cannot rest on it: 0 to 9999
        // crosses nothing, yet the tower comes back. Unlike the levels, a distance equal to a
        // group's threshold already hides that group.
        foreach (var (dxf, towerShown, flagShown) in steps)
        {
            SetDistance(dxf, 0f);
            LodManager.GetInstance().UpdateLod();
            Assert.Equal(towerShown, tower.ActiveSelf);
            Assert.Equal(flagShown, flag.ActiveSelf);
            Assert.Equal(dxf, pass.m_dxf, 1);
        }
        Assert.Equal(1.1f, go.Transform.LocalScale.y, 3);
    }

    [Fact]
    public void A_new_road_mesh_frees_the_one_the_castle_built_before_but_not_one_it_was_handed()
    {
        LodCastle castle = Castle<LodCastle>(out _);
        Transform road = LodCastle.CheckRoadInOneS(castle, [1], [Vector3.zero], Uvs2[..5], ["a"], null);
        Mesh first = road.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        LodCastle.CheckRoadInOneS(castle, [1], [Vector3.zero], Uvs2[..5], ["a"], road);
        // The castle built the first mesh itself and has just replaced it on the same road object,
        // so nothing uses it any more. Kept, it would leak with each build.
        Frames(1);
        Assert.True(first.IsDestroyed);
        Mesh second = road.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.False(second.IsDestroyed);

        var own = new GameObject("own road");
        // The road object handed over already carries a mesh that the castle did not build. Other
        // objects may use it, so the build may take its place on the filter but must not destroy
        // it.
        var shared = new Mesh { Name = "shared" };
        own.AddComponent<MeshFilter>().SharedMesh = shared;
        LodCastle.CheckRoadInOneS(castle, [1], [Vector3.zero], Uvs2[..5], ["a"], own.Transform);
        Frames(1);
        Assert.False(shared.IsDestroyed);
        Assert.False(second.IsDestroyed); // it stays on the road object it was built for
    }
}
