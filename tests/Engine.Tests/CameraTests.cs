/*
 * Checks how a camera maps points between world, viewport and screen space, how it casts rays,
 * which camera counts as main, the draw order, and the callbacks around a render. Tests build
 * their cameras with MakeCamera and mostly compare vectors through Near, since the matrix work
 * leaves small float errors. Pixel expectations assume a 1280 x 720 screen unless a viewport rect
 * or a target texture changes the size. In a screen or viewport point, z is not a pixel value but
 * the distance along the camera's forward axis.
 */
namespace Varn.Engine.Tests;

public class CameraTests : EngineCoreTest
{
    /// <summary>
    /// Tangent of half the 60 degree field of view. At depth 10 the view reaches 5.77 up from its
    /// centre and 5.77 · 16/9 = 10.26 to the side.
    /// </summary>
    private const float Tan30 = 0.57735027f;

    /// <summary>
    /// The angles are pitch, yaw and roll in degrees. The field of view keeps its default, and the
    /// perspective tests rely on that being 60.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var go = new GameObject("cam");
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Euler(euler);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// Measures the length of the whole difference, so an error in depth fails as well as one in x
    /// or y. Pixel comparisons pass a looser tolerance because their values run up to 1280.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // 1280 x 720 screen, fov 60 at the origin looking along +z.
    [InlineData(0f, 0f, 10f, 640f, 360f)]                       // the centre
    [InlineData(0f, 10f * Tan30, 10f, 640f, 720f)]              // top edge
    [InlineData(10f * Tan30 * 16f / 9f, 0f, 10f, 1280f, 360f)]  // +x is the right edge
    [InlineData(-10f * Tan30 * 16f / 9f, -10f * Tan30, 10f, 0f, 0f)] // bottom-left is the origin
    public void World_to_screen_with_a_perspective_camera(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        // For the top edge row, y / (z · Tan30) = 5.77 / 5.77 = 1, which lands at 360 + 1 · 360 =
        // 720. The depth must come back unchanged as z.
        Near(new Vector3(sx, sy, z), cam.WorldToScreenPoint(new Vector3(x, y, z)), 0.01f);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 10f, 0f, 0f)]    // yaw 90 looks along +x
    [InlineData(90f, 0f, 0f, 0f, -10f, 0f)]   // pitch 90 looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -10f)]
    public void Rotated_camera_sees_its_forward_point_at_the_centre(float pitch, float yaw, float roll, float x, float y, float z)
    {
        var cam = MakeCamera(Vector3.zero, new Vector3(pitch, yaw, roll));
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Each row puts its point 10 units from the origin along the expected forward axis, hence
        // the depth of 10.
        Near(new Vector3(640f, 360f, 10f), s, 0.01f);
    }

    [Fact]
    public void Looking_down_keeps_plus_x_on_the_right_and_plus_z_at_the_top()
    {
        // From 10 units up with a pitch of 90, the camera's own up axis points along +z. The test
        // asks only for the side of the centre on which each ground point falls, which is enough
        // to catch a mirrored axis.
        var cam = MakeCamera(new Vector3(0f, 10f, 0f), new Vector3(90f, 0f, 0f));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).x > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, 1f)).y > 360f);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f)]
    [InlineData(false, 640f, 360f, 25f)]
    [InlineData(false, 1280f, 720f, 3f)]
    [InlineData(false, 100f, 650f, 400f)]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 900f, 100f, 50f)]
    public void Screen_to_world_round_trips(bool orthographic, float sx, float sy, float depth)
    {
        var cam = MakeCamera(new Vector3(3f, 7f, -2f), new Vector3(35f, 120f, 10f), orthographic);
        var screen = new Vector3(sx, sy, depth);
        // A round trip alone would still pass if both conversions shared the same mistake in
        // depth, so the world point is also measured against the forward axis, without using the
        // camera's projection.
        var world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world), 0.02f);
        // z is the distance along the camera's forward axis
        Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 2);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero, orthographic: true);
        cam.OrthographicSize = 5f;
        // With a size of 5, y = 5 is the top edge at pixel 720, and the half width is 5 · 16/9 =
        // 8.89, which maps to 1280. Depth does not scale either of them.
        Near(new Vector3(640f, 720f, 3f), cam.WorldToScreenPoint(new Vector3(0f, 5f, 3f)), 0.01f);
        Near(new Vector3(1280f, 360f, 3f), cam.WorldToScreenPoint(new Vector3(5f * 16f / 9f, 0f, 3f)), 0.01f);
        // Orthographic rays are parallel, so even the corner pixel looks straight ahead.
        Assert.Equal(Vector3.forward, cam.ScreenPointToRay(new Vector3(0f, 0f, 0f)).direction);
    }

    [Fact]
    public void Viewport_rect_places_the_view_on_the_screen()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        // The right half of the screen: 640 pixels wide starting at x = 640, and the full 720
        // high. The view's centre therefore lands at 640 + 320 = 960.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(640, cam.PixelWidth);
        Assert.Equal(640f / 720f, cam.Aspect, 4);
        var p = new Vector3(0f, 0f, 10f);
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(p));
        Near(new Vector3(960f, 360f, 10f), cam.WorldToScreenPoint(p), 0.01f);
        Near(new Vector3(640f, 0f, 1f), cam.ViewportToScreenPoint(new Vector3(0f, 0f, 1f)));
        // The rect's offset comes off before the division: (800 - 640) / 640 = 0.25, and 720 / 720
        // = 1.
        Near(new Vector3(0.25f, 1f, 2f), cam.ScreenToViewportPoint(new Vector3(800f, 720f, 2f)));
    }

    [Fact]
    public void Rays_start_on_the_near_plane_and_pass_through_the_screen_point()
    {
        var cam = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(20f, -40f, 0f));
        var centre = cam.ScreenPointToRay(new Vector3(640f, 360f, 0f));
        Near(cam.Transform.Forward, centre.direction);
        Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, centre.origin);

        var s = new Vector3(200f, 600f, 0f);
        var ray = cam.ScreenPointToRay(s);
        // A point 80 units deep under the same pixel gives a second route to the ray, through the
        // unprojection.
        var far = cam.ScreenToWorldPoint(new Vector3(s.x, s.y, 80f));
        var toFar = far - ray.origin;
        // For two unit vectors the cross product's length is the sine of the angle between them.
        // It is also near zero when they point opposite ways, so the dot product below has to
        // confirm the direction.
        Assert.True(Vector3.Cross(ray.direction, toFar.normalized).magnitude < 1e-3f, "the ray misses the point under the cursor");
        Assert.True(Vector3.Dot(ray.direction, toFar) > 0f);
    }

    [Fact]
    public void Target_texture_gives_the_pixel_size()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        cam.TargetTexture = new RenderTexture(256, 128, 24);
        Assert.Equal(256, cam.PixelWidth);
        Assert.Equal(128, cam.PixelHeight);
        Assert.Equal(2f, cam.Aspect, 4);
        // The centre is now half of 256 x 128, so the target's size has replaced the screen's in
        // the projection.
        Near(new Vector3(128f, 64f, 5f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f)), 0.01f);
    }

    [Fact]
    public void Main_camera_and_draw_order()
    {
        // The camera created first gets the higher depth, so the expected order can come only from
        // Depth and not from creation order.
        var back = MakeCamera(Vector3.zero, Vector3.zero);
        back.Depth = 5f;
        var front = MakeCamera(Vector3.zero, Vector3.zero);
        front.Depth = -1f;
        Assert.Null(Camera.Main);
        back.IsMain = true;
        Assert.Same(back, Camera.Main);
        Assert.Equal(new[] { front, back }, Camera.CamerasInDrawOrder.ToArray());

        // Disabling takes the camera out of both the main lookup and the draw list, although
        // IsMain stays set on it.
        back.Enabled = false;
        Assert.Null(Camera.Main);
        // The tag alone is enough to make a camera the main one, without IsMain.
        front.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(front, Camera.Main);
        Assert.Equal(new[] { front }, Camera.CamerasInDrawOrder.ToArray());
        // The other camera is still disabled, so deactivating this object leaves a count of zero.
        front.GameObject.SetActive(false);
        Assert.Equal(0, Camera.AllCamerasCount);
    }

    private sealed class RenderProbe : Behaviour
    {
        /// <summary>
        /// Callbacks and the draw hook write to this one list, which is what makes their relative
        /// order visible. Each callback also notes whether Camera.Current was the camera it was
        /// given.
        /// </summary>
        public readonly List<string> Calls = [];
        protected override void OnCameraPreRender(Camera camera) => Calls.Add("pre:" + (Camera.Current == camera));
        protected override void OnCameraRendered(Camera camera) => Calls.Add("post:" + (Camera.Current == camera));
    }

    [Fact]
    public void Rendering_a_camera_calls_its_objects_callbacks_around_the_drawing()
    {
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        var probe = cam.GameObject.AddComponent<RenderProbe>();
        var drawn = new List<string>();
        RenderWorld.DrawCamera = c => { drawn.Add(c.Name); probe.Calls.Add("draw"); };
        try
        {
            cam.Render();
            Assert.Equal(new[] { "pre:True", "draw", "post:True" }, probe.Calls);
            Assert.Null(Camera.Current);
            // Cleared so that the second comparison sees only the calls made by the frame loop,
            // not those of the direct Render above.
            probe.Calls.Clear();
            Frames(1); // the headless render step draws every enabled camera
            Assert.Equal(new[] { "pre:True", "draw", "post:True" }, probe.Calls);
        }
        finally
        {
            // The hook is static and captures this test's lists, so it is cleared even when an
            // assertion fails.
            RenderWorld.DrawCamera = null;
        }
    }
}
