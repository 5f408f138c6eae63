/*
 * Checks Common.CheckCameraWithCollider, which tests a screen point against an object that has no
 * collider of its own. It instantiates a named template once, keeps it in the static
 * Common.s_colliders, moves it to the object's place and turn, casts a ray from the camera, and
 * parks it again. The tests cover the hit result, reuse, failure and clearing of these probes. The
 * last test covers Common.DestroyAllChildObj, which treats pooled and plain children differently.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public class ColliderProbeTests : SceneFixture
{
    /// <summary>A shape whose ray test fails, to show the probe is parked whatever happens.</summary>
    public sealed class FailingCollider : Collider
    {
        public override Bounds Bounds => new(Transform.Position, Vector3.one);

        /// <summary>
        /// Throws from inside the ray test, after the probe has already been moved to the target,
        /// which is the moment when parking could be missed.
        /// </summary>
        protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit) =>
            throw new InvalidOperationException("shape test failed");
    }

    private Camera _camera = null!;
    private readonly ResourceMgr _mgr;

    public ColliderProbeTests()
    {
        _camera = new GameObject("cam").AddComponent<Camera>();   // at the origin looking along +z
        _mgr = new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        ResourceMgr.Reset();
    }

    public override void Dispose()
    {
        // Cached templates and object pools are static and are not among the state the base class
        // resets, so they are cleared here or they would leak into the next test.
        ResourceMgr.Reset();
        ObjectPoolMgr.ClearAllPool();
        base.Dispose();
    }

    // A template whose only collider, a 2-unit box, sits 3 units to the right of its root.
    private static void RegisterTemplate(string name, bool failing = false)
    {
        var root = new GameObject(name);
        var shape = new GameObject("shape");
        // The shape is offset from the root so that turning the target moves the box sideways. A
        // box centred on the root would give the same answers whatever the yaw, and a probe that
        // ignored rotation would pass.
        shape.Transform.SetParent(root.Transform, false);
        shape.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        if (failing) shape.AddComponent<FailingCollider>();
        else shape.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        ResourceMgr.Cache(name, new Template(root));
    }

    /// <summary>
    /// The target carries no collider, so a hit can come only from the probe.
    /// </summary>
    private static GameObject Target(float yaw)
    {
        var target = new GameObject("target");
        target.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 20f), Quaternion.Euler(0f, yaw, 0f));
        return target;
    }

    /// <summary>
    /// At yaw 0 the box spans x from 2 to 4, so the centre ray misses it and the ray further right
    /// hits. A yaw of 90 swings the 3-unit offset onto the camera's axis, x = 0, which reverses
    /// both answers.
    /// </summary>
    [Theory]
    [InlineData(0f, 640f, false)]     // the box is off to the right of the screen centre
    [InlineData(0f, 760f, true)]      // 3 units right at distance 20 ≈ 120 pixels right of the centre
    [InlineData(90f, 640f, true)]     // turned a quarter, the box comes in front of the camera
    [InlineData(90f, 760f, false)]
    public void The_probe_takes_the_objects_place_and_turn(float yaw, float screenX, bool hit)
    {
        RegisterTemplate("probe");
        var target = Target(yaw);

        Assert.Equal(hit, Common.CheckCameraWithCollider(_camera, screenX, 360f, target, "probe"));

        var probe = Common.s_colliders["probe"].obj!;
        // The probe must be back at its parking position after a hit and after a miss, and must
        // not stay attached to the target, or later ray tests could strike it.
        Assert.Equal(Common.ProbeParkingPosition, probe.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 20f), target.Transform.Position);
        Assert.Null(target.GetComponentInChildren<Collider>());
    }

    [Fact]
    public void One_probe_per_template_name()
    {
        RegisterTemplate("probe");
        var target = Target(0f);
        Common.CheckCameraWithCollider(_camera, 640f, 360f, target, "probe");
        var first = Common.s_colliders["probe"];
        Common.CheckCameraWithCollider(_camera, 760f, 360f, target, "probe");
        Assert.Single(Common.s_colliders);
        // The second call uses the same entry even though its screen point differs, and the
        // collider list still holds one item, so colliders are collected once and not on each
        // call.
        Assert.Same(first, Common.s_colliders["probe"]);
        Assert.Single(first.colliders);
    }

    [Fact]
    public void The_probe_is_parked_again_when_its_ray_test_fails()
    {
        RegisterTemplate("broken", failing: true);
        var target = Target(0f);

        // The centre ray would miss the shape, which stands 3 units to the right, yet the call
        // still throws: the shape test runs regardless. The exception reaches the caller unchanged
        // and the probe is parked on the way out.
        Assert.Throws<InvalidOperationException>(() => Common.CheckCameraWithCollider(_camera, 640f, 360f, target, "broken"));

        Assert.Equal(Common.ProbeParkingPosition, Common.s_colliders["broken"].obj!.Transform.Position);
    }

    [Fact]
    public void A_template_that_cannot_be_made_fails_and_is_not_cached()
    {
        Assert.ThrowsAny<Exception>(() => Common.CheckCameraWithCollider(_camera, 640f, 360f, Target(0f), "missing"));
        // No half-made entry may remain under the name, or a later call would find it and take it
        // for a usable probe.
        Assert.Empty(Common.s_colliders);
    }

    [Fact]
    public void Clear_destroys_the_probes_and_forgets_them()
    {
        RegisterTemplate("probe");
        Common.CheckCameraWithCollider(_camera, 640f, 360f, Target(0f), "probe");
        var probe = Common.s_colliders["probe"].obj!;

        Common.Clear();
        Player.Run(1);

        Assert.Empty(Common.s_colliders);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Releasing_all_children_returns_pooled_ones_to_their_pool()
    {
        new GameObject("ObjectPoolHandler").AddComponent<ObjectPoolHandler>();
        var template = new GameObject("pooled_fx");
        var item = template.AddComponent<ObjectPoolItem>();
        // All three limits are set above the 3 instances made below, so the pool can supply them
        // whichever limit applies.
        item.m_max_spawn_number_low = item.m_max_spawn_number_mid = item.m_max_spawn_number_high = 5;
        ResourceMgr.Cache("pooled_fx", new Template(template));
        var parent = new GameObject("parent");
        for (int i = 0; i < 3; i++) _mgr.Instantiate("pooled_fx")!.Transform.SetParent(parent.Transform);
        var plain = new GameObject("plain");
        plain.Transform.SetParent(parent.Transform);
        var pool = ObjectPoolMgr.GetPool("pooled_fx");
        // Nothing is available yet because the three instances are in use; the count of 3 after
        // the release shows that they went back and were not destroyed.
        Assert.Equal(0, pool.avaliableCount);

        Common.DestroyAllChildObj(parent);
        Player.Run(1);

        Assert.Equal(3, pool.avaliableCount);
        Assert.True(plain.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        // A null parent is accepted and must not throw.
        Common.DestroyAllChildObj(null);
    }
}
