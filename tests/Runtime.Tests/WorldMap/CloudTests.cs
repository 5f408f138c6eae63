/*
 * Checks how map clouds are made, moved and released, driving MapCloudMgr and MapCloud partly by
 * whole frames and partly by direct calls with chosen times, such as Step, UpdateLod and
 * UpdateCloud. The constructor registers the templates that the manager's prefab names refer to,
 * Manager builds a manager whose ranges are mostly single values, and Cloud builds a lone cloud in
 * a given state. Tests that depend on the starting layer call SetDistance before waking the
 * manager, because waking picks the layer at once. The manager is held in a static, so the
 * duplicate and restart tests also check which instance that static yields.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>Cloud layers by zoom, spawning, set-up and placement, the cloud states, the duplicate manager, drifting and the cloud plane.</summary>
public sealed class CloudTests : WorldMapFixture
{
    public CloudTests()
    {
        StartScripts();
        foreach (string path in new[] { "cloud/mid", "cloud/high" })
            AddTemplate(path, root =>
            {
                root.AddComponent<MapCloud>();
                Child(root, "sprite").AddComponent<SpriteRenderer>().Sprite = MakeSprite("cloud");
            });
    }

    /// <summary>A manager with fixed draws where a test reads exact values, inactive until <paramref name="wake"/>.</summary>
    private MapCloudMgr Manager(bool wake = true)
    {
        // Created inactive so that the bounds and ranges below are in place before waking picks a
        // layer from them.
        var go = new GameObject("clouds", active: false);
        var m = go.AddComponent<MapCloudMgr>();
        // Three bounds make two layers: 0 from 5000 to 20000 and 1 from 20000 to 60000.
        m.m_layerConfigs = [new() { LodDistance = 5000f }, new() { LodDistance = 20000f }, new() { LodDistance = 60000f }];
        m.m_highDistance = 20000f;
        m.m_minSpawnTime = 1f;
        m.m_spawnTimeRange = new Vector2(4f, 6f);
        // A range with equal ends makes the draw exact. The spawn time above keeps a real range,
        // so tests can tell a drawn countdown (4 to 6) from the minimum (1).
        m.m_scaleValueRange = new Vector2(1.5f, 1.5f);
        m.m_sizeValue = 8f;
        m.m_startFadeTimeRange = new Vector2(2f, 2f);
        m.m_midMaxCount = 4;
        m.m_midScaleRateBase = 2f;
        m.m_midSpeedRangeBase = new Vector2(3f, 3f);
        m.m_midStartScaleRange = new Vector2(0.5f, 0.5f);
        m.m_midScaleSpeedRange = new Vector2(4f, 4f);
        m.m_midIdleTimeRange = new Vector2(10f, 10f);
        m.m_midGenDxfRange = new Vector2(0.5f, 0.5f);
        m.m_midPrefabNames = ["cloud/mid"];
        m.m_highMaxCount = 6;
        m.m_highScaleRateBase = 1f;
        m.m_highSpeedRangeBase = new Vector2(1f, 1f);
        m.m_highStartScaleRange = new Vector2(0.8f, 0.8f);
        m.m_highScaleSpeedRange = new Vector2(2f, 2f);
        m.m_highIdleTimeRange = new Vector2(20f, 20f);
        m.m_highGenDxfRange = new Vector2(0.4f, 0.4f);
        m.m_highPrefabNames = ["cloud/high"];
        if (wake) go.SetActive(true);
        return m;
    }

    /// <summary>
    /// The bounds are inclusive at both ends and searched upwards, so 20000, which belongs to both
    /// pairs, gives layer 0. Below the first bound, as at 4999, the answer is -1, just as it is
    /// beyond the last.
    /// </summary>
    [Theory]
    [InlineData(4999f, -1)]
    [InlineData(5000f, 0)]
    [InlineData(12000f, 0)]
    [InlineData(20000f, 0)]     // on a bound: the lower layer
    [InlineData(20001f, 1)]
    [InlineData(60000f, 1)]
    [InlineData(60001f, -1)]    // beyond the last bound: none
    public void The_layer_is_the_first_pair_of_bounds_holding_the_distance(float dxf, int layer) =>
        Assert.Equal(layer, Manager(wake: false).LayerOf(dxf));

    /// <summary>
    /// A layer needs a lower and an upper bound. A single bound gives -1 even when the distance
    /// equals it, and an empty list gives -1 without failing.
    /// </summary>
    [Fact]
    public void Fewer_than_two_bounds_give_no_layer()
    {
        MapCloudMgr m = Manager(wake: false);
        m.m_layerConfigs = [new() { LodDistance = 0f }];
        Assert.Equal(-1, m.LayerOf(0f));
        m.m_layerConfigs = [];
        Assert.Equal(-1, m.LayerOf(100f));
    }

    /// <summary>
    /// Builds a cloud that no manager owns. The state is written straight to the field, so the time
    /// limit and sizes that SetStart or SetUpCloud would fill in stay at their defaults unless the
    /// test sets them.
    /// </summary>
    private static MapCloud Cloud(MapCloud.CloudState state)
    {
        var go = new GameObject("cloud");
        Child(go, "sprite").AddComponent<SpriteRenderer>();
        var c = go.AddComponent<MapCloud>();
        c.m_state = state;
        return c;
    }

    [Fact]
    public void A_layer_change_fades_the_other_layers_clouds_and_soon_spawns_while_the_same_distance_changes_nothing()
    {
        SetDistance(12000f, 0f);
        MapCloudMgr m = Manager();
        Assert.Equal(0, m.m_curLayer);
        Assert.Equal(0.1f, m.m_spawnCountdown);
        Frames(1);
        MapCloud idle = Cloud(MapCloud.CloudState.Idle), fading = Cloud(MapCloud.CloudState.FadeIn), none = Cloud(MapCloud.CloudState.None);
        MapCloud leaving = Cloud(MapCloud.CloudState.FadeOut), kept = Cloud(MapCloud.CloudState.Idle);
        // An unusual value, so that a second fade-out order, which would write 1, shows up. A
        // cloud already leaving must keep its own time.
        leaving.m_stateMaxTime = 7f;
        m.m_layerObjs[0].AddRange([idle, fading, none, leaving]);
        m.m_layerObjs[1].Add(kept);

        // A marker value: UpdateLod writes 0.1 on a layer change, so a surviving 3 proves that it
        // left the countdown alone.
        m.m_spawnCountdown = 3f;
        m.UpdateLod(); // the same distance: nothing
        Assert.Equal(3f, m.m_spawnCountdown);

        SetDistance(30000f, 0f);
        m.UpdateLod();
        Assert.Equal(1, m.m_curLayer);
        Assert.Equal(0.1f, m.m_spawnCountdown);
        // Even a cloud with no state yet is sent into the fade-out, so that nothing of the old
        // layer lingers.
        foreach (MapCloud c in new[] { idle, fading, none })
        {
            Assert.Equal(MapCloud.CloudState.FadeOut, c.m_state);
            Assert.Equal(1f, c.m_stateMaxTime);
        }
        Assert.Equal(7f, leaving.m_stateMaxTime);
        Assert.Equal(MapCloud.CloudState.Idle, kept.m_state);

        SetDistance(32000f, 0f); // another distance of the same layer
        m.m_spawnCountdown = 3f;
        m.UpdateLod();
        Assert.Equal(3f, m.m_spawnCountdown);
        Assert.Equal(32000f, m.m_curDxf);

        SetDistance(90000f, 0f); // beyond: no layer, every cloud fades, nothing spawns
        m.UpdateLod();
        Assert.Equal(-1, m.m_curLayer);
        Assert.Equal(MapCloud.CloudState.FadeOut, kept.m_state);
        // Eight seconds of frames outlast the longest fade, the 7 s of the cloud that was already
        // leaving, so both lists must be empty by then.
        Frames(80, 0.1);
        Assert.All(m.m_layerObjs, l => Assert.Empty(l));
        Assert.False(m.m_isLoadingCloud);
    }

    /// <summary>
    /// Drives Step by hand to separate the three outcomes of the countdown: cut to the minimum of 1
    /// s while the layer is thin, set to that minimum after a camera move, and otherwise drawn from
    /// 4 to 6 s.
    /// </summary>
    [Fact]
    public void The_spawn_countdown_is_cut_short_for_a_thin_layer_and_a_moving_camera_and_drawn_otherwise()
    {
        SetDistance(12000f, 0f);
        MapCloudMgr m = Manager();
        Camera camera = MainCamera;
        Frames(2); // the first cloud is requested once the 0.1 s have passed, and made at once (the asset is cached)
        Assert.Single(m.m_layerObjs[0]);
        Assert.False(m.m_isLoadingCloud);

        // a long countdown with two or fewer clouds drops to the minimum
        m.m_spawnCountdown = 30f;
        // With one cloud in the layer, 30 is first cut to the minimum 1 and then lowered by the
        // step: 1 - 0.1 = 0.9.
        m.Step(0.1f, camera);
        Assert.Equal(0.9f, m.m_spawnCountdown, 4);

        // three clouds, a still camera, more than half of the maximum: the next countdown is drawn from the range
        for (int i = 0; i < 2; i++) m.m_layerObjs[0].Add(Cloud(MapCloud.CloudState.FadeIn));
        // Long state times keep the three clouds from changing state or being released during the
        // steps, so the counts below change only through spawning.
        m.m_layerObjs[0].ForEach(c => c.m_stateMaxTime = 100f);
        // Less than one step remains, so the next Step requests a cloud and sets a new countdown.
        // The fourth cloud appears within the same call because its asset is already cached.
        m.m_spawnCountdown = 0.05f;
        m.Step(0.1f, camera);
        Assert.InRange(m.m_spawnCountdown, 4f, 6f);
        Assert.Equal(4, m.m_layerObjs[0].Count);

        // the camera moved: the minimum; at the maximum count nothing is requested
        m.m_spawnCountdown = 0.05f;
        // Step compares the camera with where it last saw it, so this single move affects one
        // countdown only. The step after it finds the camera still and draws from the range again,
        // although the full layer of four gets no new cloud.
        camera.Transform.Position += new Vector3(1f, 0f, 0f);
        m.Step(0.1f, camera);
        Assert.Equal(1f, m.m_spawnCountdown);
        Assert.Equal(4, m.m_layerObjs[0].Count);
        m.m_spawnCountdown = 0.05f;
        m.Step(0.1f, camera);
        Assert.InRange(m.m_spawnCountdown, 4f, 6f);
        Assert.Equal(4, m.m_layerObjs[0].Count);
    }

    /// <summary>
    /// Guards the frame loop against garbage: once the pool has been filled, making, updating and
    /// releasing clouds must not allocate a single byte on the main thread.
    /// </summary>
    [Fact]
    public void Frames_that_request_pooled_clouds_allocate_nothing_once_warm()
    {
        AddTemplate("cloud/pooled", root =>
        {
            // The pool has room for 16, well above the layer's maximum of 4, so released clouds
            // can be parked and reused.
            root.AddComponent<ObjectPoolItem>().m_max_spawn_number_low = 16;
            root.AddComponent<MapCloud>();
            Child(root, "sprite").AddComponent<SpriteRenderer>().Sprite = MakeSprite("pooled");
        });
        SetDistance(12000f, 0f);
        MapCloudMgr m = Manager(wake: false);
        m.m_midPrefabNames = ["cloud/pooled"];
        // Short spawn, fade and idle times pack many complete cloud lives into the run. A life
        // lasts at most 0.5 + 2 + 1.5 = 4 s.
        m.m_spawnTimeRange = new Vector2(0.5f, 1f);
        m.m_minSpawnTime = 0.5f;
        m.m_midIdleTimeRange = new Vector2(1f, 2f);
        m.m_startFadeTimeRange = new Vector2(0.5f, 0.5f);
        m.GameObject.SetActive(true);
        // Ten seconds of warm-up cover more than two such lives, so first-time costs fall outside
        // the measurement.
        Frames(300, 1 / 30.0); // clouds come, fade and go back to their pool, and the pool hands them out again

        long allocated = 0;
        int requests = 0;
        for (int i = 0; i < 600; i++)
        {
            int before = m.m_layerObjs[0].Count;
            // The counter is read right around the frame and counts this thread only, which keeps
            // the test's own work out of the sum.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Frames(1, 1 / 30.0);
            allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
            // A frame that releases one cloud and makes another leaves the count unchanged and is
            // missed, so this is a lower bound.
            if (m.m_layerObjs[0].Count > before) requests++;
        }

        // Without enough requests, a total of zero bytes would prove nothing about spawning.
        Assert.True(requests >= 10, $"only {requests} clouds were made");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Repeats the set-up arithmetic for both layers and then samples many placements to find the
    /// edges of the area. For the mid layer at 10000 the base is 2 × 10000 / 5000 = 4, giving speed
    /// 12, scale 6 and size 48. For the high layer at 30000 the base is 6, giving speed 6, scale 9
    /// and size 72.
    /// </summary>
    [Fact]
    public void A_cloud_is_set_up_from_its_settings_and_placed_between_the_view_corners_at_its_height()
    {
        Camera camera = MainCamera;
        camera.Transform.Position = new Vector3(500f, 240f, 300f);
        MapCloudMgr m = Manager(wake: false);
        foreach (bool high in new[] { false, true })
        {
            float dxf = high ? 30000f : 10000f;
            // The height grows with the distance times the layer's height factor, 0.5 for mid and
            // 0.4 for high, and shrinks as the field of view widens.
            float h = dxf * (high ? 0.4f : 0.5f) / camera.FieldOfView / 1.41f;
            Vector3[] c = Common.GetCameraCornors(camera, 0f, 1f, 0f, -h);
            float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            // The position is random, so only the extremes of many draws can show the area: 400
            // are enough for them to come close to each edge.
            for (int i = 0; i < 400; i++)
            {
                MapCloud cloud = Cloud(MapCloud.CloudState.None);
                m.SetUpCloud(cloud, dxf, camera);
                float b = (high ? 1f : 2f) * dxf / 5000f;
                float scale = b * 1.5f;
                Assert.Equal(b * (high ? 1f : 3f), cloud.m_speed, 3);
                Assert.Equal(scale, cloud.m_scaleRate, 4);
                Assert.Equal(new Vector2(scale * 8f, scale * 8f), cloud.m_size);
                Assert.Equal(high ? 20f : 10f, cloud.m_idleTime);
                // The configured scale speed is a duration, not a rate: the cloud grows from its
                // start scale to 1 in that many seconds. Mid gives (1 - 0.5) / 4 = 0.125 and high
                // gives (1 - 0.8) / 2 = 0.1 per second.
                Assert.Equal(high ? (1f - 0.8f) / 2f : 0.5f / 4f, cloud.m_scaleSpeed, 5);
                Assert.Equal(!high, cloud.m_needAdjustScalePos);
                Assert.Equal(MapCloud.CloudState.FadeIn, cloud.m_state);
                Assert.Equal(2f, cloud.m_stateMaxTime);
                Vector3 p = cloud.Transform.Position;
                Assert.Equal(h, p.y, 3);
                minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
                minZ = MathF.Min(minZ, p.z); maxZ = MathF.Max(maxZ, p.z);
                EngineObject.DestroyImmediate(cloud.GameObject);
            }
            // Corner 3 is the far left, corner 2 the far right and corner 0 lies on the near edge,
            // so the width is that of the far edge.
            float width = c[2].x - c[3].x, depth = c[3].z - c[0].z;
            // High clouds may start up to 30% of the width further left and 20% of the depth
            // beyond the near and far edges. The right edge is not widened, as clouds drift
            // towards it.
            float left = high ? c[3].x - width * 0.3f : c[3].x;
            float near = high ? c[0].z - depth * 0.2f : c[0].z, far = high ? c[3].z + depth * 0.2f : c[3].z;
            float slack = width * 0.02f;
            Assert.InRange(minX, left - 1e-2f, left + slack);
            Assert.InRange(maxX, c[2].x - slack, c[2].x + 1e-2f);
            Assert.InRange(minZ, near - 1e-2f, near + depth * 0.02f);
            Assert.InRange(maxZ, far - depth * 0.02f, far + 1e-2f);
        }
    }

    /// <summary>
    /// Walks one cloud through its whole life with hand-picked time steps, so that each state ends
    /// exactly on an update and alpha, position and scale can be worked out.
    /// </summary>
    [Fact]
    public void A_cloud_fades_in_idles_while_it_drifts_and_grows_then_fades_out_and_is_released()
    {
        Camera camera = MainCamera;
        // The view has to hold the cloud, since an idle cloud outside it goes straight to Destroy
        // and would never reach the fade-out checked here.
        camera.Transform.Position = new Vector3(0f, 200f, -150f);
        camera.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        MapCloud c = Cloud(MapCloud.CloudState.None);
        c.Transform.Position = new Vector3(0f, 50f, 0f);
        c.m_speed = 2f;
        c.m_scale = 0.5f;
        c.m_scaleRate = 2f;
        c.m_scaleSpeed = 0.25f;
        c.m_size = new Vector2(4f, 4f);
        c.m_needAdjustScalePos = true;
        c.m_idleTime = 1f;
        c.SetStart(0.5f);
        SpriteRenderer sprite = c.GetComponentInChildren<SpriteRenderer>()!;

        // Half of the 0.5 s fade gives alpha 0.5. The scale grows by 0.25 × 0.25 to 0.5625, shown
        // as 1.125 after the rate of 2. Drift adds 0.5 to x and the growth push 4 × 0.0625 × 2 ×
        // 0.2 = 0.1, so x becomes 0.6.
        c.UpdateCloud(0.25f, camera);
        Assert.Equal(0.5f, sprite.Color.a, 4);
        // moved by speed × dt, and by the growth's own push along x
        Assert.Equal(2f * 0.25f + 4f * 0.0625f * 2f * 0.2f, c.Transform.Position.x, 4);
        Assert.Equal(2f * 0.5625f, c.Transform.LocalScale.x, 4);
        // Reaching the limit exactly ends the state: the cloud turns idle in this same update and
        // takes its idle time as the new limit.
        c.UpdateCloud(0.25f, camera);
        Assert.Equal(MapCloud.CloudState.Idle, c.m_state);
        Assert.Equal(1f, c.m_stateMaxTime);
        Assert.Equal(1f, sprite.Color.a);
        c.UpdateCloud(0.5f, camera);
        Assert.Equal(MapCloud.CloudState.Idle, c.m_state);
        float x = c.Transform.Position.x;
        c.UpdateCloud(0.5f, camera); // the idle time is over: a fade-out of 1.5 s, no move this frame
        Assert.Equal(MapCloud.CloudState.FadeOut, c.m_state);
        Assert.Equal(1.5f, c.m_stateMaxTime);
        Assert.Equal(x, c.Transform.Position.x);
        c.UpdateCloud(0.75f, camera);
        Assert.Equal(0.5f, sprite.Color.a, 4);
        // The fade-out's end sets Destroy only. The cloud does not remove itself: NeedDestroy
        // tells its owner to do that.
        c.UpdateCloud(0.75f, camera);
        Assert.True(c.NeedDestroy());
        Assert.Equal(0f, sprite.Color.a);
        c.UpdateCloud(1f, camera); // Destroy: nothing more
        Assert.True(c.NeedDestroy());
        // growth stops at full size
        Assert.Equal(2f, c.Transform.LocalScale.x, 4);

        // fading out starts only from fading in, idle or no state
        c.SetFadeOut(1f);
        Assert.Equal(MapCloud.CloudState.Destroy, c.m_state);
        MapCloud none = Cloud(MapCloud.CloudState.None);
        // A cloud without a state ignores time and stays as it is until SetStart or SetFadeOut
        // gives it one.
        none.UpdateCloud(1f, camera);
        Assert.Equal(MapCloud.CloudState.None, none.m_state);
        none.SetFadeOut(2f);
        Assert.Equal(MapCloud.CloudState.FadeOut, none.m_state);
    }

    [Fact]
    public void An_idle_cloud_that_leaves_the_view_vanishes_without_fading()
    {
        Camera camera = MainCamera;
        camera.Transform.Position = new Vector3(0f, 200f, -150f);
        camera.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        MapCloud c = Cloud(MapCloud.CloudState.Idle);
        // Keeps the idle time from running out, so that only leaving the view can end the state
        // below.
        c.m_stateMaxTime = 100f;
        c.m_size = new Vector2(10f, 10f);
        c.Transform.Position = new Vector3(0f, 50f, 0f);
        c.UpdateCloud(0.1f, camera);
        Assert.Equal(MapCloud.CloudState.Idle, c.m_state);
        Assert.False(c.IsOutOfView(camera));
        c.m_speed = 1000f;
        c.UpdateCloud(1f, camera); // drifted far to the right
        Assert.Equal(MapCloud.CloudState.Destroy, c.m_state);

        // the margin at the top is a fifth of the others: just above the top edge it is gone, as far below the bottom it stays
        float f = camera.NearClipPlane * MathF.Cos(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) / (200f - 50f);
        // Half of the cloud's size of 10, turned into viewport units by the factor above. The
        // lower margin equals this value and the upper one is a fifth of it, which the four
        // placements below bracket.
        float hy = 10f * 0.5f * f;
        // Puts a cloud at height 50 where it appears at the given viewport height, by following
        // the camera ray down to that plane. The ray must not be level, which the steep camera
        // pitch ensures.
        MapCloud Placed(float viewportY)
        {
            MapCloud cloud = Cloud(MapCloud.CloudState.Idle);
            cloud.m_size = new Vector2(10f, 10f);
            Ray ray = camera.ViewportPointToRay(new Vector3(0.5f, viewportY, 0f));
            float t = (50f - ray.origin.y) / ray.direction.y;
            cloud.Transform.Position = ray.origin + ray.direction * t;
            return cloud;
        }
        Assert.True(Placed(1f + 0.5f * hy).IsOutOfView(camera));
        Assert.False(Placed(1f + 0.1f * hy).IsOutOfView(camera));
        Assert.False(Placed(-0.5f * hy).IsOutOfView(camera));
        Assert.True(Placed(-1.5f * hy).IsOutOfView(camera));
    }

    /// <summary>
    /// Covers the ways a cloud or a pending request can end. In each case the waiting flag must be
    /// cleared, or the manager would never ask for another cloud.
    /// </summary>
    [Fact]
    public void The_manager_releases_destroyed_and_finished_clouds_and_a_late_request_after_a_layer_change_is_destroyed()
    {
        SetDistance(12000f, 0f);
        MapCloudMgr m = Manager();
        Frames(2);
        MapCloud first = Assert.Single(m.m_layerObjs[0]);
        first.m_state = MapCloud.CloudState.Destroy;
        // Destroyed from outside while still listed. The manager has to drop such an entry rather
        // than update it.
        MapCloud gone = Cloud(MapCloud.CloudState.Idle);
        m.m_layerObjs[0].Add(gone);
        EngineObject.DestroyImmediate(gone.GameObject);
        // Holds back the next spawn, so that a new cloud cannot join the list that is expected to
        // be empty.
        m.m_spawnCountdown = 10f;
        Frames(1);
        Assert.Empty(m.m_layerObjs[0]);
        // A released cloud may be destroyed or parked inactive in a pool, and both count as
        // released.
        Assert.True(first.IsDestroyed || !first.GameObject.ActiveInHierarchy);

        // a request made for layer 0 that completes after the layer changed
        var made = Mgr.Instantiate("cloud/mid")!;
        m.m_isLoadingCloud = true;
        SetDistance(30000f, 0f);
        m.UpdateLod();
        // Calls the completion handler directly with the layer and distance of the request. The
        // current layer is already 1, so the object made for layer 0 is not wanted any more.
        m.OnCloudMade(made, 0, 12000f);
        Assert.False(m.m_isLoadingCloud);
        // Destroy takes effect at the end of a frame, so one has to pass before the object reads
        // as destroyed.
        Frames(1);
        Assert.True(made.IsDestroyed);
        Assert.All(m.m_layerObjs, l => Assert.DoesNotContain(l, c => c.GameObject == made));

        // a failed request only ends the wait
        m.m_isLoadingCloud = true;
        m.OnCloudMade(null, 1, 30000f);
        Assert.False(m.m_isLoadingCloud);

        // and one that completes after the manager was destroyed
        var late = Mgr.Instantiate("cloud/mid")!;
        EngineObject.DestroyImmediate(m.GameObject);
        m.OnCloudMade(late, 1, 30000f);
        Frames(1);
        Assert.True(late.IsDestroyed);
        Assert.Null(MapCloudMgr.GetInstance());
    }

    /// <summary>
    /// The duplicate switches itself off while it wakes and is gone a frame later. It must not
    /// replace the static instance or register with LodManager, and its removal must not unregister
    /// the first one.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_itself_and_leaves_the_first_alone()
    {
        MapCloudMgr first = Manager();
        Frames(1);
        Assert.Same(first, MapCloudMgr.s_instance);
        int handlers = LodManager.GetInstance().HandlerCount;
        MapCloudMgr second = Manager();
        Assert.False(second.GameObject.ActiveSelf);
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, MapCloudMgr.s_instance);
        Assert.Same(first, MapCloudMgr.GetInstance());
        Assert.Equal(handlers, LodManager.GetInstance().HandlerCount);
        // Only the real instance clears the static and takes its one handler away.
        EngineObject.Destroy(first.GameObject);
        Frames(1);
        Assert.Null(MapCloudMgr.s_instance);
        Assert.Equal(handlers - 1, LodManager.GetInstance().HandlerCount);
    }

    /// <summary>
    /// Ten frames would be ample for the first spawn at 0.1 s. The untouched countdown shows that
    /// the whole step is skipped, not just the request.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_the_clouds_neither_move_nor_spawn()
    {
        SetDistance(12000f, 0f);
        MapCloudMgr m = Manager();
        EngineObject.DestroyImmediate(MainCamera.GameObject);
        Frames(10);
        Assert.Empty(m.m_layerObjs[0]);
        Assert.Equal(0.1f, m.m_spawnCountdown);
    }

    /// <summary>
    /// Follows three steps whose speed part scales with time, while the extra translation is added
    /// in full each step: y rises by 1 whether the step lasts 0.5 s or 0.1 s.
    /// </summary>
    [Fact]
    public void Cloud_animation_drifts_along_its_own_x_and_wraps_past_its_end()
    {
        var go = new GameObject("drift");
        go.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f); // its x runs along world -z
        go.Transform.Position = new Vector3(229f, 3f, 7f);
        var a = go.AddComponent<CloudAnimation>();
        a.m_speed = 10f;
        a.m_translate_vec3 = new Vector3(0f, 1f, 0f);
        // Ten units per second for 0.5 s along world -z take z from 7 to 2 and leave x at 229.
        a.Step(0.5f);
        Assert.True((go.Transform.Position - new Vector3(229f, 4f, 2f)).magnitude < 1e-3f, go.Transform.Position.ToString());
        go.Transform.Rotation = Quaternion.identity;
        // The limit is checked before the move, so a step that starts at 229 may end at 234. The
        // wrap comes with the next step.
        a.Step(0.5f);
        Assert.Equal(234f, go.Transform.Position.x, 3);
        a.Step(0.1f); // past 230: back to -50 first
        Assert.Equal(-50f + 1f, go.Transform.Position.x, 3);
        Assert.Equal(6f, go.Transform.Position.y, 3);
        Assert.Equal(2f, go.Transform.Position.z, 3);
    }

    [Fact]
    public void The_cloud_plane_plays_its_clip_forward_and_then_back()
    {
        var go = new GameObject("cloud plane");
        var clip = new AnimationClip("sweep") { WrapMode = WrapMode.Once };
        // Runs from 0 to 100 in 2 s, so each frame of 0.125 s is worth 6.25 and the position tells
        // the clip time.
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0f, 0f, 2f, 100f));
        var anim = go.AddComponent<Animation>();
        anim.Clip = clip;
        anim.PlayAutomatically = false;
        var plane = go.AddComponent<CloudPlane>();
        // Switched off beforehand to show that starting the animation also activates the object.
        go.SetActive(false);

        plane.PlayCloudAnimation();
        Assert.True(go.ActiveSelf);
        (int Frames, float X)[] steps = [(8, 50f), (7, 93.75f), (9, 43.75f), (8, 0f)]; // forward for 2 s, then back from the frame at 2 s
        // The frame that reaches 2 s already counts as the first one back, so nine frames lead
        // from 93.75 to 100 - 9 × 6.25 = 43.75. The last eight would pass 0 and stop there.
        foreach (var (n, x) in steps)
        {
            Frames(n, 0.125);
            Assert.Equal(x, go.Transform.LocalPosition.x, 2);
        }
        Assert.False(anim.IsPlaying());
        Assert.Empty(Logged);

        // With no Animation component both directions report a message instead of throwing, which
        // makes two.
        var bare = new GameObject("bare plane").AddComponent<CloudPlane>();
        bare.PlayCloudAnimation();
        Frames(2);
        Assert.Equal(2, Logged.Count(l => l.Contains("no clip animation") || l.Contains("cannot play its clip back")));
    }

    /// <summary>
    /// A manager that wakes while the static still holds another removes itself. A restart
    /// therefore has to let go of the old one first, or the new scene would be left without clouds.
    /// </summary>
    [Fact]
    public void After_a_restart_the_new_scenes_cloud_manager_and_weather_are_the_ones_found()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Run(2);
        MapCloudMgr before = MapCloudMgr.GetInstance()!;
        WeatherMgr weather = WeatherMgr.GetInstance()!;
        Assert.NotNull(before);
        game.Restart();
        game.Run(2);
        MapCloudMgr after = MapCloudMgr.GetInstance()!;
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
        Assert.True(after.GameObject.ActiveInHierarchy);
        // Inactive objects are counted too, so a leftover or a rejected duplicate would be found.
        Assert.Equal(1, GameObject.FindComponents<MapCloudMgr>(includeInactive: true).Length);
        WeatherMgr again = WeatherMgr.GetInstance()!;
        Assert.NotSame(weather, again);
        Assert.False(again.IsDestroyed);
    }
}
