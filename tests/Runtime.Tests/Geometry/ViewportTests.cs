/*
 * Checks the view-port tests and the camera-corner computation in Common. MakeCamera builds
 * cameras with simple geometry, so that expected values can be worked out by hand; one test
 * instead compares a grid of ground points with the camera's own WorldToViewportPoint. The corner
 * tests intersect the four corner rays with a plane given as nx, ny, nz, d, and cover a plane in
 * front of the camera, behind it and parallel to its rays.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public class ViewportTests : SceneFixture
{
    /// <summary>
    /// The aspect of 1 makes the view square. With a 90° field of view its half-width then equals
    /// the depth, and an orthographic view reaches exactly 1 unit to each side.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float pitch, bool orthographic = false, float fov = 90f, bool main = false)
    {
        var go = new GameObject("cam");
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Euler(pitch, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 1f;
        cam.FieldOfView = fov;
        cam.Aspect = 1f;
        cam.IsMain = main;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    // An orthographic camera of half-size 1 at the origin looking along +z: the world point (2u − 1, 2v − 1, z)
    // is the viewport point (u, v).
    [Theory]
    [InlineData(1.05f, 0.5f, 0.1f, true)]
    [InlineData(1.1f, 0.5f, 0.1f, false)]     // the border itself is outside
    [InlineData(-0.05f, 0.5f, 0.1f, true)]
    [InlineData(0.5f, -0.1f, 0.1f, false)]
    [InlineData(0.5f, 0.5f, -0.5f, false)]    // a negative border shrinks the view to nothing
    [InlineData(0.99f, 0.01f, 0f, true)]
    [InlineData(1f, 0.5f, 0f, false)]
    public void IsInViewPort_is_strict_at_the_widened_border(float u, float v, float border, bool inside)
    {
        // For u = 1.05 the world x is 1.1, just past the view's edge at 1, and a border of 0.1
        // still lets it in because 1.05 < 1.1. A border of -0.5 leaves the range from 0.5 to 0.5,
        // which a strict comparison cannot satisfy, so even the centre is outside.
        var cam = MakeCamera(Vector3.zero, 0f, orthographic: true);
        var world = new Vector3(2f * u - 1f, 2f * v - 1f, 5f);
        Assert.Equal(inside, Common.IsInViewPort(cam, world, border));
    }

    [Theory]
    [InlineData(false, 35f, 20f)]
    [InlineData(false, 70f, -130f)]
    [InlineData(true, 20f, 45f)]
    public void The_view_port_test_agrees_with_the_cameras_own_conversion(bool orthographic, float pitch, float yaw)
    {
        var parent = new GameObject("rig");
        parent.Transform.Position = new Vector3(30f, 5f, -20f);
        parent.Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
        var cam = MakeCamera(Vector3.zero, 0f, orthographic, fov: 40f);
        cam.OrthographicSize = 12f;
        // Drops the fixed aspect of 1 that MakeCamera set, so the comparison does not run on a
        // square view.
        cam.ResetAspect();
        cam.Transform.SetParent(parent.Transform, false);
        // The local pose is set after parenting, so the yaw comes from the rig and the pitch from
        // the camera, and the test covers a camera whose world pose is composed from both.
        cam.Transform.LocalPosition = new Vector3(0f, 25f, 0f);
        cam.Transform.LocalRotation = Quaternion.Euler(pitch, 0f, 0f);
        int checkedPoints = 0, insidePoints = 0;
        for (float x = -60f; x <= 120f; x += 7.3f)
        for (float z = -90f; z <= 60f; z += 6.1f)
        {
            var p = new Vector3(x, 0f, z);
            var v = cam.WorldToViewportPoint(p);
            // Points within 0.001 of a border are skipped, since rounding could put the two
            // computations on different sides of it.
            if (MathF.Abs(v.x - 1.1f) < 1e-3f || MathF.Abs(v.x + 0.1f) < 1e-3f ||
                MathF.Abs(v.y - 1.1f) < 1e-3f || MathF.Abs(v.y + 0.1f) < 1e-3f) continue;
            bool expected = v.x > -0.1f && v.x < 1.1f && v.y > -0.1f && v.y < 1.1f;
            Assert.Equal(expected, Common.IsInViewPort(cam, p, 0.1f));
            checkedPoints++;
            if (expected) insidePoints++;
        }
        // Demands at least 10 points inside and 10 outside; without this the test could pass on a
        // grid that lies wholly on one side.
        Assert.InRange(insidePoints, 10, checkedPoints - 10);
    }

    [Fact]
    public void The_map_variants_test_the_ground_point_and_default_to_the_main_camera()
    {
        // Looking straight down from 10 with a 90° view: the ground from -10 to 10 on x and z is in view.
        MakeCamera(new Vector3(0f, 10f, 0f), 90f, main: true);
        // The two numbers are x and z on the ground. The half-width there is 10, so x = 10.5 maps
        // to u = 0.5 + 10.5 / 20 = 1.025: outside with border 0, inside with border 0.05.
        Assert.True(Common.IsInViewPort2D(null, 9.9f, -9.9f, 0f));
        Assert.False(Common.IsInViewPort2D(null, 10.5f, 0f, 0f));
        Assert.True(Common.IsInViewPort2D(null, 10.5f, 0f, 0.05f));
        Assert.True(Common.IsInViewPort2DS(null, -9.9f, 9.9f));
        Assert.False(Common.IsInViewPort2DS(null, 0f, 10.5f));
        // This point lies 90 units behind the downward-looking camera, yet on its axis, so it
        // still counts as in view.
        Assert.True(Common.IsInViewPort(null, new Vector3(0f, 100f, 0f), 0f));   // the depth is not tested
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 10f)]     // the ground plane y = 0
    [InlineData(0f, 2f, 0f, -10f, 5f)]    // 2y − 10 = 0 is the plane y = 5
    public void Corners_of_a_camera_looking_down_on_a_plane(float nx, float ny, float nz, float d, float depth)
    {
        var cam = MakeCamera(new Vector3(0f, 10f, 0f), 90f);
        // The plane is n·p + d = 0 and the normal need not have length 1: (0, 2, 0) with d = -10
        // gives y = 5, which is 5 below the camera, so the corners lie 5 to each side.
        var corners = Common.GetCameraCornors(cam, nx, ny, nz, d);
        float h = depth, y = 10f - depth;
        Assert.Equal(4, corners.Length);
        Near(new Vector3(-h, y, -h), corners[0]);   // bottom-left
        Near(new Vector3(h, y, -h), corners[1]);    // bottom-right
        Near(new Vector3(h, y, h), corners[2]);     // top-right
        Near(new Vector3(-h, y, h), corners[3]);    // top-left
    }

    [Fact]
    public void A_plane_behind_the_camera_is_found_along_the_reversed_rays()
    {
        var cam = MakeCamera(new Vector3(0f, 10f, 0f), -90f);   // looking up, away from the ground
        var corners = Common.GetCameraCornors(cam, 0f, 1f, 0f, 0f);
        string[] where = ["(0, 0)", "(1, 0)", "(1, 1)", "(0, 1)"];
        for (int i = 0; i < 4; i++)
        {
            // Corner order as view-port points: u is 1 for indexes 1 and 2, v is 1 for indexes 2
            // and 3, which goes round the view from the bottom-left.
            var ray = cam.ViewportPointToRay(new Vector3(i is 1 or 2 ? 1f : 0f, i >= 2 ? 1f : 0f, 0f));
            var offset = corners[i] - ray.origin;
            Assert.True(MathF.Abs(corners[i].y) < 1e-3f, $"corner {where[i]} {corners[i]} is off the ground");
            // A cross product near zero puts the corner on the ray's line, and the negative dot
            // product below puts it behind the ray's origin.
            Assert.True(Vector3.Cross(offset, ray.direction).magnitude < 1e-2f, $"corner {where[i]} is off its ray");
            Assert.True(Vector3.Dot(offset, ray.direction) < 0f, $"corner {where[i]} is not behind the camera");
        }
    }

    [Fact]
    public void Rays_parallel_to_the_plane_give_zero_corners()
    {
        var cam = MakeCamera(new Vector3(3f, 10f, 4f), 0f, orthographic: true);   // every ray is horizontal
        // With the rays at right angles to the plane's normal there is no intersection to divide
        // out, and the result must be zero vectors, not infinities or NaN.
        Assert.All(Common.GetCameraCornors(cam, 0f, 1f, 0f, 0f), c => Assert.Equal(Vector3.zero, c));
    }
}
