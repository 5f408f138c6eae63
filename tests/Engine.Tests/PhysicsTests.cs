/*
 * Checks ray casts against box, mesh, plane and sphere colliders: what is hit, at what distance
 * and with which normal, and how layers, range and object state leave a collider out. The tests
 * place colliders, mostly through Box, cast a ray, often AlongZ, and compare the result with
 * distances worked out by hand. No frames run in between, so a cast has to see transforms, enabled
 * flags and active states as they stand at the moment of the call.
 */
namespace Varn.Engine.Tests;

public class PhysicsTests : EngineCoreTest
{
    private static readonly Ray AlongZ = new(Vector3.zero, Vector3.forward);

    /// <summary>
    /// The new collider measures 1 on each side, so a box centred at z = 10 has its near face at
    /// 9.5, the distance AlongZ reports. Casts without a mask do reach the default layer used here.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = Layers.RaycastCollider)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Hit_reports_point_normal_distance_and_collider()
    {
        var box = Box("box", new Vector3(0f, 0f, 10f));
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Same(box.Transform, hit.transform);
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(9.5f, hit.point.z, 4);
        Assert.Equal(-1f, hit.normal.z, 4);
    }

    /// <summary>
    /// One matching layer in the mask is enough, and further names beside it do no harm.
    /// </summary>
    [Theory]
    [InlineData(new[] { "RaycastCollider" }, true)]
    [InlineData(new[] { "Default", "UI" }, false)]
    [InlineData(new[] { "FogCollider", "RaycastCollider" }, true)]
    public void Layer_mask_selects_colliders(string[] layers, bool hits)
    {
        Box("box", new Vector3(0f, 0f, 10f));
        Assert.Equal(hits, Physics.Raycast(AlongZ, out _, 100f, Layers.Mask(layers)));
    }

    [Fact]
    public void Inactive_objects_disabled_and_destroyed_colliders_are_not_hit()
    {
        var box = Box("box", new Vector3(0f, 0f, 10f));
        var parent = new GameObject("parent");
        // The box hangs under a parent so that only the parent is switched off: the box's own
        // active flag stays untouched, yet it must drop out of casts and come back with the
        // parent.
        box.Transform.SetParent(parent.Transform, true);

        parent.SetActive(false);
        Assert.False(Physics.Raycast(AlongZ, out _));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(AlongZ, out _));

        box.Enabled = false;
        Assert.False(Physics.Raycast(AlongZ, out _));
        // the collider's own raycast still works on a disabled collider
        Assert.True(box.Raycast(AlongZ, out _, 100f));
        box.Enabled = true;

        EngineObject.DestroyImmediate(box.GameObject);
        Assert.False(Physics.Raycast(AlongZ, out _));
    }

    [Fact]
    public void Nearest_hit_wins_and_all_hits_come_nearest_first()
    {
        // The boxes are created out of distance order, so a sorted result cannot come from
        // creation order. Their near faces lie at 19.5, 4.5 and 11.5, while the one aside covers x
        // 2.5 to 3.5 and is missed.
        var far = Box("far", new Vector3(0f, 0f, 20f));
        var near = Box("near", new Vector3(0f, 0f, 5f));
        var mid = Box("mid", new Vector3(0f, 0f, 12f));
        Box("aside", new Vector3(3f, 0f, 8f));

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(new Collider[] { near, mid, far }, Physics.RaycastAll(AlongZ).Select(h => h.collider!));
        // The range limits the distance to the surface: 12 admits the box whose face is at 11.5,
        // and the 4 below stops short of the nearest face at 4.5.
        Assert.Equal(new Collider[] { near, mid }, Physics.RaycastAll(AlongZ, 12f).Select(h => h.collider!));
        Assert.False(Physics.Raycast(AlongZ, out _, 4f));

        // Three boxes lie on the ray but only two fit. The nearest two must be kept, so the second
        // slot holds the middle box.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(AlongZ, buffer));
        Assert.Same(mid, buffer[1].collider);
    }

    [Theory]
    // scale (1, 1, 4): the box spans z 8..12
    [InlineData(0f, 0f, 0f, 1f, 1f, 4f, 0f, true, 8f)]
    // scale (4, 1, 1) turned by yaw 90: the long side lies along z again
    [InlineData(0f, 90f, 0f, 4f, 1f, 1f, 0f, true, 8f)]
    // the same box is only 1 wide across x, so a ray at x = 0.7 misses
    [InlineData(0f, 90f, 0f, 4f, 1f, 1f, 0.7f, false, 0f)]
    // yaw 45: a unit box shows its edge, sqrt(0.5) in front of the centre
    [InlineData(0f, 45f, 0f, 1f, 1f, 1f, 0f, true, 9.2928932f)]
    public void Boxes_follow_rotation_and_scale(float pitch, float yaw, float roll, float sx, float sy, float sz,
        float rayX, bool hits, float distance)
    {
        var box = Box("box", new Vector3(0f, 0f, 10f));
        box.Transform.Rotation = Quaternion.Euler(pitch, yaw, roll);
        // Scale acts along the box's own axes and the rotation then turns the result. A length of
        // 4 on x with yaw 90 therefore becomes a depth of 4 on z, and the near face lies at 10 - 2
        // = 8.
        box.Transform.LocalScale = new Vector3(sx, sy, sz);
        var ray = new Ray(new Vector3(rayX, 0f, 0f), Vector3.forward);
        Assert.Equal(hits, Physics.Raycast(ray, out var hit));
        // A miss has no distance to compare, so the 0 in that row is not used.
        if (hits) Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void Normal_of_a_turned_box_is_its_face_normal()
    {
        var box = Box("box", Vector3.zero);
        box.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        var ray = new Ray(new Vector3(0f, 5f, 0f), Vector3.down);
        Assert.True(Physics.Raycast(ray, out var top));
        Assert.Equal(1f, top.normal.y, 4);

        // Forward is the world direction of the box's local +z face, so this catches a normal
        // returned in local space. The ray starts 5 units out and meets the face at half a unit,
        // hence 4.5.
        var face = box.Transform.Forward;
        Assert.True(Physics.Raycast(new Ray(face * 5f, -face), out var front));
        Assert.True((front.normal - face).magnitude < 1e-4f);
        Assert.Equal(4.5f, front.distance, 4);
    }

    [Fact]
    public void Box_center_and_size_are_local()
    {
        var box = Box("box", new Vector3(0f, 0f, 10f));
        box.Center = new Vector3(0f, 0f, 2f);
        box.Size = new Vector3(1f, 1f, 2f);
        box.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // centre at z 14, half depth 2
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(12f, hit.distance, 4);
        // Bounds are in world units: the local size (1, 1, 2) is doubled by the scale.
        Assert.Equal(new Vector3(2f, 2f, 4f), box.Bounds.size);
    }

    [Fact]
    public void Mesh_collider_hits_the_triangles_under_the_transform()
    {
        var mesh = new Mesh();
        // The two triangles split a 10 x 10 square along the diagonal x = z. Triangle 0 covers the
        // side where z is larger and triangle 1 the side where x is larger, so (8, 1) hits 1 and
        // (1, 8) hits 0.
        mesh.Vertices = [new(0f, 0f, 0f), new(0f, 0f, 10f), new(10f, 0f, 10f), new(10f, 0f, 0f)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var go = new GameObject("terrain") { Layer = Layers.RaycastCollider };
        go.Transform.Position = new Vector3(0f, 2f, 0f);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;

        // The object lifts the mesh to y = 2, so a ray from y = 12 travels 10.
        Assert.True(Physics.Raycast(new Ray(new Vector3(8f, 12f, 1f), Vector3.down), out var hit));
        Assert.Equal(10f, hit.distance, 4);
        Assert.Equal(new Vector3(8f, 2f, 1f), hit.point);
        Assert.Equal(1, hit.triangleIndex);
        Assert.Equal(1f, hit.normal.y, 4);
        // from below the normal faces the ray
        Assert.True(Physics.Raycast(new Ray(new Vector3(1f, -5f, 8f), Vector3.up), out var under));
        Assert.Equal(0, under.triangleIndex);
        Assert.Equal(-1f, under.normal.y, 4);
        Assert.False(Physics.Raycast(new Ray(new Vector3(11f, 12f, 1f), Vector3.down), out _));
    }

    [Fact]
    public void Plane_and_sphere_colliders()
    {
        var plane = new GameObject("fog") { Layer = Layers.FogCollider }.AddComponent<PlaneCollider>();
        // A size of 4 reaches 2 units to either side of the centre, so the ray at (1, -1) hits and
        // the one at x = 3 misses.
        plane.Size = new Vector2(4f, 4f);
        var sphere = new GameObject("ball").AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(10f, 0f, 0f);
        sphere.Transform.LocalScale = new Vector3(2f, 2f, 2f); // radius 1

        var down = new Ray(new Vector3(1f, 10f, -1f), Vector3.down);
        Assert.True(Physics.Raycast(down, out var onPlane, 100f, Layers.Mask("FogCollider")));
        Assert.Equal(new Vector3(1f, 0f, -1f), onPlane.point);
        Assert.False(Physics.Raycast(new Ray(new Vector3(3f, 10f, 0f), Vector3.down), out _, 100f, Layers.Mask("FogCollider")));

        // The centre is at x = 10 and the scaled radius is 1, so the surface is met at 9.
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.right), out var onSphere, 100f, Layers.Mask("Default")));
        Assert.Same(sphere, onSphere.collider);
        Assert.Equal(9f, onSphere.distance, 4);
        Assert.Equal(-1f, onSphere.normal.x, 4);
    }
}
