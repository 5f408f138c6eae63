/*
 * Covers two things that happen while a camera draws: its attached command buffers run, and
 * components on the objects it is about to draw receive OnWillRenderObject. Grab builds a typical
 * screen copy buffer and MakeCamera gives each camera a small render texture, so results can be
 * read back as pixels. WillRenderLog records which camera was current at each callback. Tests
 * trigger drawing either with a direct Render or by running whole frames.
 */
namespace Varn.Engine.Tests;

/// <summary>Counts the cameras that were about to draw its object, and remembers whether it was enabled then.</summary>
public sealed class WillRenderLog : Behaviour
{
    public readonly List<string> Cameras = [];
    public int WhileDisabled;

    protected override void OnWillRenderObject()
    {
        // A callback made outside any camera's drawing would be logged as "none" and fail the name
        // comparisons.
        Cameras.Add(Camera.Current?.Name ?? "none");
        if (!Enabled) WhileDisabled++;
    }
}

/// <summary>
/// Camera command buffers (attached, detached, run when the camera draws, headless on render textures) and the
/// callback to the components of an object a camera is about to draw.
/// </summary>
public sealed class CommandBufferTests : EngineCoreTest
{
    private static readonly int ScreenCopy = Shader.PropertyToID("_ScreenCopyTexture");

    /// <summary>
    /// The order matters: the temporary must exist before the blit can fill it, and it is published
    /// under its global name last. The buffer never releases the temporary, which leaves that to
    /// the runner once the camera is done.
    /// </summary>
    private static CommandBuffer Grab()
    {
        var cb = new CommandBuffer("Grab screen");
        // A width and height of -1 take the size of the camera's target, so an 8 x 4 camera yields
        // an 8 x 4 copy.
        cb.GetTemporaryRT(ScreenCopy, -1, -1, 0, FilterMode.Bilinear);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, ScreenCopy);
        cb.SetGlobalTexture("_GrabTex", ScreenCopy);
        return cb;
    }

    private static Camera MakeCamera(string name, Vector3 position, int width = 8, int height = 4)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.TargetTexture = new RenderTexture(width, height);
        return cam;
    }

    [Fact]
    public void Buffers_attach_by_point_detach_and_count()
    {
        var cam = MakeCamera("cam", Vector3.zero);
        CommandBuffer a = Grab(), b = new("b");
        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, a);
        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, b);
        // The same buffer may sit at several points, and each attachment counts separately: two
        // here plus the two above would be wrong, as one of those belongs to b, so the total is 3.
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, a);
        Assert.Equal(3, cam.CommandBufferCount);
        Assert.Equal([a, b], cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        // Removal affects one point only; the attachment of this buffer before the opaque pass
        // stays.
        cam.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, a);
        Assert.Equal([b], cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.Equal([a], cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        cam.RemoveCommandBuffers(CameraEvent.BeforeForwardOpaque);
        Assert.Equal(1, cam.CommandBufferCount);
        cam.RemoveAllCommandBuffers();
        Assert.False(cam.HasCommandBuffers);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.AddCommandBuffer((CameraEvent)9, a));
        // Zero is rejected as a width even though -1 is accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetTemporaryRT(1, 0, 4));
    }

    [Fact]
    public void A_grab_copies_what_the_camera_drew_into_a_temporary_and_publishes_it()
    {
        var cam = MakeCamera("cam", new Vector3(0f, 0f, -10f), 8, 4);
        // A known colour is put into the target by hand, so the copy can be checked without
        // drawing any geometry.
        cam.TargetTexture!.Clear(new Color32(10, 20, 30, 255));
        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, Grab());
        long before = CommandBufferRunner.BuffersRun;
        cam.Render();
        Assert.Equal(1, CommandBufferRunner.BuffersRun - before);
        // The global still yields the texture after the camera has finished, even though the
        // runner no longer counts it as a temporary.
        var grab = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_GrabTex"));
        Assert.Equal((8, 4, 0, FilterMode.Bilinear, "_ScreenCopyTexture"), (grab.Width, grab.Height, grab.Depth, grab.FilterMode, grab.Name));
        Assert.Equal([10, 20, 30, 255], grab.Pixels[..4]);
        // Temporaries left over are given back when the camera is done.
        Assert.Equal(0, CommandBufferRunner.Headless.TemporaryCount);
        Assert.False(grab.IsTemporary);
    }

    [Fact]
    public void Buffers_run_each_time_the_camera_draws_and_stop_once_detached()
    {
        // No target texture is set, so this also shows that buffers run for a camera drawing to
        // the screen, once per frame.
        var cam = new GameObject("cam").AddComponent<Camera>();
        var cb = Grab();
        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        long before = CommandBufferRunner.BuffersRun;
        Frames(3);
        Assert.Equal(3, CommandBufferRunner.BuffersRun - before);
        cam.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        Frames(2);
        Assert.Equal(3, CommandBufferRunner.BuffersRun - before);
    }

    [Fact]
    public void Objects_about_to_be_drawn_hear_it_once_per_camera_that_sees_them()
    {
        var near = MakeCamera("near", new Vector3(0f, 0f, -10f));
        var other = MakeCamera("other", new Vector3(0f, 0f, -10f));
        // Sees layer 5 only, while the cube stays on its default layer. It stands where the first
        // camera does, so culling by layer is the sole difference.
        other.CullingMask = 1 << 5;
        var away = MakeCamera("away", new Vector3(0f, 0f, 10f));
        away.Transform.Rotation = Quaternion.Euler(0f, 0f, 0f); // looks along +z, away from the object

        var go = GameObject.CreatePrimitiveCube("cube");
        var log = go.AddComponent<WillRenderLog>();
        // A disabled component on a drawn object still gets the callback; what counts is the
        // object's renderer, not the component's own state.
        var disabled = go.AddComponent<WillRenderLog>();
        disabled.Enabled = false;
        var hidden = new GameObject("no renderer").AddComponent<WillRenderLog>();

        Frames(1);
        Assert.Equal(["near"], log.Cameras);
        Assert.Equal(["near"], disabled.Cameras);
        Assert.Equal(1, disabled.WhileDisabled);
        Assert.Empty(hidden.Cameras);

        go.SetActive(false);
        Frames(1);
        Assert.Single(log.Cameras);
        // Destroying the cube must also unregister both of its logs, or the receiver count below
        // would stay at 3.
        EngineObject.DestroyImmediate(go);
        Frames(1);
        Assert.Equal(1, RenderWorld.WillRenderReceiverCount); // the one without a renderer
    }

    [Fact]
    public void Graphics_hear_it_from_the_camera_of_their_canvas_only()
    {
        var uiCam = MakeCamera("ui", new Vector3(0f, 1000f, 0f));
        var worldCam = MakeCamera("world", new Vector3(0f, 0f, -10f));
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        // The image belongs to this camera through its canvas, so the world camera must not notify
        // it.
        canvas.WorldCamera = uiCam;
        var image = UIBuilder.CreateImage("glass", canvas.Transform, new Vector2(10f, 10f), Color.white);
        var log = image.GameObject.AddComponent<WillRenderLog>();
        // Has no camera assigned, so its image is not announced by either camera.
        var overlay = new GameObject("overlay").AddComponent<Canvas>();
        var flat = UIBuilder.CreateImage("flat", overlay.Transform, new Vector2(10f, 10f), Color.white);
        var flatLog = flat.GameObject.AddComponent<WillRenderLog>();
        Frames(1);
        Assert.Equal(["ui"], log.Cameras);
        Assert.Empty(flatLog.Cameras);
        // A disabled graphic is not drawn, so the log must stay at its one entry from the first
        // frame.
        image.Enabled = false;
        Frames(1);
        Assert.Single(log.Cameras);
        Assert.NotNull(worldCam);
    }
}
