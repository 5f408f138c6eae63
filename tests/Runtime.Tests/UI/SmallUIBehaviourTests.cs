/*
 * Checks small UI behaviours by building a canvas in code, adding the behaviour under test,
 * stepping the player by a set number of frames and comparing exact state. Frames drives time,
 * while Overlay, Bar, GlassUnderCanvas, Quad and Outline build the scenes, so a test mostly holds
 * numbers that follow from 0.1 s per frame. Several checks run with no frame in between, which
 * pins down that the effect happens inside the call itself. Objects whose set-up must be complete
 * when they are enabled are built inactive and switched on last. Some tests repeat the same calls
 * through Lua, finding objects by their path, so the names given to the canvases and rects matter
 * there.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>The small UI behaviours on the test clock (frames of 0.1 s) and the mesh effects' output.</summary>
public sealed class SmallUIBehaviourTests : SceneFixture
{
    /// <summary>
    /// Filled by the log listener with messages of level Error and above; a test asserts that it is
    /// empty to show that nothing failed during its frames.
    /// </summary>
    private readonly List<string> _errors = [];
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed; a second
    /// lambda with the same body would not be removed.
    /// </summary>
    private readonly Action<EngineLogLevel, string, Exception?> _listen;

    public SmallUIBehaviourTests()
    {
        // Fixes the pixel size that the ray test counts on: the centre of an 800 x 600 screen is
        // (400, 300).
        Screen.SetSize(800, 600);
        _listen = (level, message, _) => { if (level >= EngineLogLevel.Error) _errors.Add(message); };
        EngineLog.MessageLogged += _listen;
        EngineLog.RethrowExceptions = false;
    }

    public override void Dispose()
    {
        // The event is static, so a listener left on it would keep this instance alive and go on
        // collecting messages from later tests. It goes before the base class takes the scene
        // down, so messages from the teardown are not collected.
        EngineLog.MessageLogged -= _listen;
        base.Dispose();
    }

    /// <summary>
    /// Game time passes here in fixed steps: Frames(5) is half a second, whatever the real time
    /// taken.
    /// </summary>
    private void Frames(int n) => Player.Run(n, 0.1);

    private static Canvas Overlay(string name = "canvas", int order = 0)
    {
        Canvas c = UIBuilder.CreateCanvas(name, order);
        return c;
    }

    // ---- smooth moves and bars ----

    [Fact]
    public void A_smooth_move_follows_its_curve_and_calls_back_with_its_id_without_snapping()
    {
        Canvas canvas = Overlay();
        RectTransform rt = UIBuilder.CreateRect("info", canvas.Transform, new Vector2(50f, 20f));
        var smooth = rt.GameObject.AddComponent<GamerInfoSmooth>();
        var ended = new List<int>();
        smooth.Initsmooth(7, id => ended.Add(id));
        // The first frame shows time 0, so after 1 + 5 frames the move stands at 0.5 s, half of
        // (100, 50). The end falls on frame 11, within the six frames that follow, and the twelfth
        // shows that the callback does not come a second time.
        smooth.StartSmoothMove(100f, 50f, 1f);
        Frames(1);
        Assert.Equal(Vector2.zero, rt.AnchoredPosition); // the first frame shows the curve at 0
        Frames(5);
        Assert.Equal(50f, rt.AnchoredPosition.x, 3);
        Assert.Equal(25f, rt.AnchoredPosition.y, 3);
        Frames(6);
        Assert.Equal([7], ended);
        Assert.False(smooth.bPlay);
        // The last frame before the end placed it at 0.9 of the way.
        Assert.InRange(rt.AnchoredPosition.x, 89f, 91f);

        // This curve reaches 2 at time 1 in place of the default one. The position it gives is not
        // checked; the second half is about stopping in the middle of a move.
        smooth.ani_cur = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        rt.AnchoredPosition = Vector2.zero;
        smooth.StartSmoothMove(10f, 0f, 1f);
        Frames(3);
        smooth.StopSmoothMove();
        float at = rt.AnchoredPosition.x;
        Frames(3);
        // Exact equality is right here: after the stop nothing writes the position again, so not
        // even a rounding difference may appear.
        Assert.Equal(at, rt.AnchoredPosition.x);
        // Still the one entry from the first move, so a stopped move does not count as ended and
        // its callback stays silent.
        Assert.Single(ended);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_smooth_move_of_no_time_arrives_at_once_instead_of_at_nan(float seconds)
    {
        RectTransform rt = UIBuilder.CreateRect("info", Overlay().Transform, new Vector2(50f, 20f));
        var smooth = rt.GameObject.AddComponent<GamerInfoSmooth>();
        var ended = new List<int>();
        smooth.Initsmooth(3, ended.Add);
        smooth.StartSmoothMove(40f, -20f, seconds);
        // Checked before any frame has run: with no time to divide by, StartSmoothMove places the
        // rect and calls back before it returns.
        Assert.Equal(new Vector2(40f, -20f), rt.AnchoredPosition);
        Assert.Equal([3], ended);
        // Further frames must neither move the rect again nor report the end twice, which would
        // happen if the move were still marked as playing.
        Frames(3);
        Assert.Equal(new Vector2(40f, -20f), rt.AnchoredPosition);
        Assert.Single(ended);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_scripts_start_a_smooth_move_with_a_callback()
    {
        var host = StartScripts();
        RectTransform rt = UIBuilder.CreateRect("info", Overlay().Transform, new Vector2(50f, 20f));
        rt.GameObject.AddComponent<GamerInfoSmooth>();
        // The path "canvas/info" relies on Overlay's default name. Starting ended at -1 tells "not
        // called" from a call with an id. The move of 0.3 s shows 0, 0.1 and 0.2 on its first
        // three frames and ends on the fourth, so the four frames below are just enough.
        host.State.DoString("""
            ended = -1
            local s = GameObject.Find("canvas/info"):GetComponent("GamerInfoSmooth")
            s:Initsmooth(12, function(id) ended = id end)
            s:StartSmoothMove(30, 0, 0.3)
            """);
        Frames(4);
        Assert.Equal(12.0, Convert.ToDouble(host.State.DoString("return ended")[0]));
    }

    [Fact]
    public void A_failing_end_callback_goes_to_the_exception_log_and_the_next_frames_run()
    {
        var host = StartScripts();
        RectTransform rt = UIBuilder.CreateRect("info", Overlay().Transform, new Vector2(50f, 20f));
        var smooth = rt.GameObject.AddComponent<GamerInfoSmooth>();
        var native = new List<string>();
        // The native log hook is static and shared with other tests, so it is saved here and put
        // back in the finally block even when an assertion fails.
        var saved = GameRoot.s_nativeLog;
        GameRoot.s_nativeLog = line => native.Add(line ?? "");
        try
        {
            // The counter goes up before the error is raised, so calls shows how often the
            // function was entered although it never returns normally.
            host.State.DoString("""
                calls = 0
                local s = GameObject.Find("canvas/info"):GetComponent("GamerInfoSmooth")
                s:Initsmooth(1, function(id) calls = calls + 1 error("the end callback broke") end)
                s:StartSmoothMove(30, 0, 0.2)
                """);
            // A move of 0.2 s ends on its third frame; the fourth shows that the frame loop
            // survives the error raised in the one before.
            Frames(4);
            Assert.Contains(native, l => l.Contains("the end callback broke", StringComparison.Ordinal));
            // The move has to count as finished although its callback threw; otherwise the
            // following frames would end it, and call the function, again.
            Assert.False(smooth.bPlay);
            smooth.Initsmooth(2, null);
            // The arguments are the position to reach, not a distance. The first move to 30 was
            // last drawn at half its time, at 15, so this one covers 60 - 15 = 45 and is last
            // drawn at 15 + 22.5 = 37.5.
            smooth.StartSmoothMove(60f, 0f, 0.2f);
            Frames(4);
            Assert.Equal(37.5f, rt.AnchoredPosition.x, 3); // the second move ran its frames: from 15, half of the 45 on its last
            // Still 1: the null callback replaced the failing function, and ending a move without
            // a callback is allowed.
            Assert.Equal(1.0, Convert.ToDouble(host.State.DoString("return calls")[0]));
        }
        finally
        {
            GameRoot.s_nativeLog = saved;
        }
    }

    /// <summary>
    /// Builds a bar on its own canvas. The slider goes on first, so it is already on the object
    /// when the SmoothBar that drives it is added.
    /// </summary>
    private static (Slider Slider, SmoothBar Bar) Bar()
    {
        Image back = UIBuilder.CreateImage("bar", Overlay().Transform, new Vector2(200f, 20f), Color.white);
        var slider = back.GameObject.AddComponent<Slider>();
        var bar = back.GameObject.AddComponent<SmoothBar>();
        return (slider, bar);
    }

    [Fact]
    public void A_smooth_bar_moves_by_its_time_for_the_whole_range_and_ends_exactly_on_its_target()
    {
        var (slider, bar) = Bar();
        // With false as second argument the value is set inside the call, without waiting for a
        // frame.
        bar.SetValue(0.2f, false);
        Assert.Equal(0.2f, slider.Value);
        // The default time covers the whole range from 0 to 1 in one second, so a frame moves the
        // bar by 0.1 however far the target is: 0.2 becomes 0.7 after five frames and 0.8 after
        // six. Unlike the smooth move above, the first frame already moves it.
        bar.SetValue(0.8f);
        Assert.True(bar.bAdd);
        Frames(5);
        Assert.Equal(0.7f, slider.Value, 4);
        Assert.True(bar.bPlay);
        Frames(1);
        // No tolerance here: six added steps of 0.1 would leave a rounding error, so the last step
        // has to assign the target itself.
        Assert.Equal(0.8f, slider.Value); // exactly
        Assert.False(bar.bPlay);

        bar.SetValue(0.45f); // down the same way
        Assert.False(bar.bAdd);
        // Three steps lead from 0.8 to 0.5. A full fourth step would give 0.4 and pass the target,
        // so it is cut off at 0.45.
        Frames(3);
        Assert.Equal(0.5f, slider.Value, 4);
        Frames(1);
        Assert.Equal(0.45f, slider.Value);

        // Reset takes effect at once: value 0 and no move playing, with no frame in between.
        bar.Reset();
        Assert.Equal((0f, false), (slider.Value, bar.bPlay));

        bar.maxSmoothTime = 0f; // no time: at once, never a NaN
        // At the former speed the way from 0 to 0.6 would take six frames; now a single one must
        // do.
        bar.SetValue(0.6f);
        Frames(1);
        Assert.Equal(0.6f, slider.Value);
        Assert.False(bar.bPlay);
    }

    // ---- the screen grab ----

    private (Image Glass, Camera UiCam) GlassUnderCanvas()
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var camGo = new GameObject("Camera");
        camGo.Transform.SetParent(canvasGo.Transform, false);
        // Far away from the origin, where the world camera and the cube of the test below stand,
        // so that the two cameras do not look at the same objects.
        camGo.Transform.Position = new Vector3(0f, 10000f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        Image glass = UIBuilder.CreateImage("glass", canvasGo.Transform, new Vector2(100f, 100f), Color.white);
        // Inactive while the component is added, so its enabling code runs once, on the
        // SetActive(true) below, with the canvas and its camera already in place.
        glass.GameObject.SetActive(false);
        glass.GameObject.AddComponent<GlassUICommand>();
        glass.GameObject.SetActive(true);
        return (glass, cam);
    }

    [Fact]
    public void The_glass_grab_attaches_one_buffer_per_camera_however_often_it_draws_and_detaches_when_disabled()
    {
        var (glass, uiCam) = GlassUnderCanvas();
        var world = new GameObject("world").AddComponent<Camera>();
        var grab = glass.GameObject.GetComponent<GlassUICommand>()!;
        // Checked before the first frame: the grab takes the canvas's camera when it is enabled,
        // not when it first draws.
        Assert.Same(uiCam, grab.m_Cam);
        // Five frames draw the glass five times. The count of 1 below shows that a camera that
        // already has its buffer is not given another, which would repeat the copy on each draw.
        Frames(5);
        Assert.Equal(1, uiCam.CommandBufferCount);
        Assert.Equal(0, world.CommandBufferCount);
        CommandBuffer buffer = uiCam.GetCommandBuffers(CameraEvent.AfterForwardAlpha).Single();
        Assert.Equal("Grab screen", buffer.Name);
        // The order matters: the temporary texture must exist before the blit fills it, and the
        // copy is published to shaders last.
        Assert.Equal([RenderCommandKind.GetTemporaryTexture, RenderCommandKind.Blit, RenderCommandKind.SetGlobalTexture],
            buffer.Commands.Select(c => c.Kind));
        RenderCommand temp = buffer.Commands[0];
        Assert.Equal((-1, -1, 0, FilterMode.Bilinear, "_ScreenCopyTexture"), (temp.Width, temp.Height, temp.DepthBits, temp.Filter, Shader.PropertyName(temp.NameId)));
        // The blit reads from the target that is active when the buffer runs, so it copies what
        // the camera has drawn up to that event.
        Assert.Equal(BuiltinRenderTextureType.CurrentActive, buffer.Commands[1].Source.Type);
        Assert.Equal(Shader.PropertyToID("_GrabTex"), buffer.Commands[2].NameId);
        // A real render texture behind the global name proves that the buffer was executed during
        // the frames, not just recorded.
        Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_GrabTex"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlassUIFlip"));
        Assert.Single(grab.m_Cameras);

        // The object also seen by the world camera (a renderer on it) gets that camera's own buffer.
        var renderer = new GameObject("seen").AddComponent<GlassUICommand>();
        GameObject cube = GameObject.CreatePrimitiveCube("cube");
        cube.Transform.SetParent(renderer.Transform, false);
        renderer.GameObject.AddComponent<MeshFilter>().SharedMesh = cube.GetComponent<MeshFilter>()!.SharedMesh;
        renderer.GameObject.AddComponent<MeshRenderer>();
        // Ten units ahead of the world camera, which stands at the origin. The cube that lent its
        // mesh is a child and moves along.
        renderer.Transform.Position = new Vector3(0f, 0f, 10f);
        Frames(3);
        Assert.Equal((1, 1), (world.CommandBufferCount, uiCam.CommandBufferCount));

        grab.Enabled = false;
        // Asserted straight after disabling, so the buffer is removed in that call. The record of
        // cameras is emptied with it; a stale entry would make the grab believe after enabling
        // that its buffer is still attached.
        Assert.Equal(0, uiCam.CommandBufferCount);
        Assert.Empty(grab.m_Cameras);
        Assert.Null(grab.m_Cam);
        Frames(2);
        Assert.Equal(0, uiCam.CommandBufferCount);
        grab.Enabled = true;
        Frames(2);
        Assert.Equal(1, uiCam.CommandBufferCount);
        // The camera is a sibling of the glass under the canvas and outlives it, so its buffer
        // count can still be read after the destruction.
        EngineObject.DestroyImmediate(glass.GameObject);
        Assert.Equal(0, uiCam.CommandBufferCount);
    }

    // ---- sorting orders ----

    [Fact]
    public void Sort_orders_are_added_to_the_canvas_order()
    {
        Canvas canvas = Overlay("canvas", 100);
        RectTransform panel = UIBuilder.CreateRect("panel", canvas.Transform, new Vector2(10f, 10f));
        var config = panel.GameObject.AddComponent<UISortOrderConfig>();
        RectTransform popup = UIBuilder.CreateRect("popup", panel, new Vector2(10f, 10f));
        var fx = new GameObject("fx");
        fx.Transform.SetParent(panel, false);
        var r1 = fx.AddComponent<ParticleSystemRenderer>();
        // Left inactive on purpose: its renderer must receive the order too, so the walk through
        // the children may not skip inactive objects.
        var inner = new GameObject("inner", active: false);
        inner.Transform.SetParent(fx.Transform, false);
        var r2 = inner.AddComponent<LineRenderer>();
        // Orders in the list are relative to the canvas order of 100, so this entry gives 105 and
        // the next one 103 for both renderers below fx. The entry without a target has to be
        // passed over without an exception.
        config.config_list.Add(new UISortOrderConfig.OrderConfig { Type = UISortOrderConfig.RenderType.UI, Target = popup.GameObject, Order = 5 });
        config.config_list.Add(new UISortOrderConfig.OrderConfig { Type = UISortOrderConfig.RenderType.Partical, Target = fx, Order = 3 });
        config.config_list.Add(new UISortOrderConfig.OrderConfig { Type = UISortOrderConfig.RenderType.Partical, Target = null, Order = 9 });

        config.SetSortLayer();
        Canvas own = popup.GameObject.GetComponent<Canvas>()!;
        Assert.True(own.OverrideSorting);
        Assert.Equal(105, own.SortingOrder);
        // The popup had neither canvas nor raycaster. A nested canvas needs its own raycaster for
        // pointer input, so both are added together.
        Assert.NotNull(popup.GameObject.GetComponent<UIRaycaster>());
        Assert.Equal((103, 103), (r1.SortingOrder, r2.SortingOrder));

        // A target with a canvas keeps it (no second raycaster), and the entry's type stays when its target changes.
        Assert.True(config.SetOrderConfigTarget(1, popup.GameObject, 1));
        Assert.Equal(UISortOrderConfig.RenderType.Partical, config.config_list[1].Type);
        // Positions count from 0 and the list has three entries, so 3 is the first one past the
        // end. Out of range gives false rather than an exception.
        Assert.False(config.SetOrderConfigTarget(3, fx, 1));
        Assert.False(config.SetOrderConfigTarget(-1, fx, 1));
        // Called directly, the order is absolute: 7 stays 7 and is not added to the canvas's 100.
        // The same holds for the 42 below.
        config.SetUIOrder(popup.GameObject, 7);
        Assert.Equal(7, own.SortingOrder);
        Assert.Single(popup.GameObject.GetComponents<UIRaycaster>());
        config.SetParticalOrder(fx, 42);
        Assert.Equal((42, 42), (r1.SortingOrder, r2.SortingOrder));
        // The walk begins with the object passed in and goes down from there: inner's renderer
        // gets -4, while the one on its parent keeps 42.
        config.ForeachChild(inner, -4);
        Assert.Equal((42, -4), (r1.SortingOrder, r2.SortingOrder));

        // Without a canvas on or above it nothing changes.
        var loose = new GameObject("loose").AddComponent<UISortOrderConfig>();
        // The target fx does sit under a canvas, but the config does not. What counts is the
        // canvas above the config, since that supplies the base order.
        loose.config_list.Add(new UISortOrderConfig.OrderConfig { Type = UISortOrderConfig.RenderType.Partical, Target = fx, Order = 1 });
        loose.SetSortLayer();
        Assert.Equal(42, r1.SortingOrder);
    }

    // ---- measuring and layout ----

    [Fact]
    public void The_rect_config_measures_its_markers_on_the_screen()
    {
        var host = StartScripts();
        Canvas canvas = Overlay("Canvas");
        RectTransform area = UIBuilder.CreateRect("area", canvas.Transform, new Vector2(300f, 120f));
        var config = area.GameObject.AddComponent<UIRectConfig>();
        // A marker is a rect of no size, placed by its offset from the centre of the area. With
        // offsets of 150 and 60 to either side, the four mark the corners of a rect 300 wide and
        // 120 high.
        GameObject Marker(string name, float x, float y)
        {
            RectTransform m = UIBuilder.CreateRect(name, area, Vector2.zero);
            m.AnchoredPosition = new Vector2(x, y);
            return m.GameObject;
        }
        config.LeftBottom = Marker("lb", -150f, -60f);
        config.LeftTop = Marker("lt", -150f, 60f);
        config.RightBottom = Marker("rb", 150f, -60f);
        config.RightTop = Marker("rt", 150f, 60f);
        config.GetScreenSize(out float w, out float h);
        Assert.Equal((300f, 120f), (w, h));
        // Scripts pass no out arguments; the two values come back as two results of the call,
        // width first.
        object[] r = host.State.DoString("return GameObject.Find('Canvas/area'):GetComponent('UIRectConfig'):GetScreenSize()");
        Assert.Equal((300.0, 120.0), (Convert.ToDouble(r[0]), Convert.ToDouble(r[1])));
    }

    [Fact]
    public void The_layout_helper_lays_out_at_start_and_the_middle_helper_centres_its_row()
    {
        Canvas canvas = Overlay();
        RectTransform column = UIBuilder.CreateRect("column", canvas.Transform, new Vector2(100f, 200f));
        // Built inactive, so that the helper starts when both children and their preferred heights
        // are there to be laid out.
        column.GameObject.SetActive(false);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // With expansion on, the spare 120 units of the column would be shared out between the
        // rows and the gap would no longer be 40.
        group.ChildForceExpandHeight = false;
        RectTransform a = UIBuilder.CreateRect("a", column, new Vector2(100f, 40f));
        a.GameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
        RectTransform b = UIBuilder.CreateRect("b", column, new Vector2(100f, 40f));
        b.GameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
        column.GameObject.AddComponent<UILayoutHelper>();
        column.GameObject.SetActive(true);
        Frames(1);
        // Y points up, so the second row, one height of 40 further down, has the smaller y.
        Assert.Equal(-40f, b.AnchoredPosition.y - a.AnchoredPosition.y, 3);

        RectTransform row = UIBuilder.CreateRect("row", canvas.Transform, new Vector2(10f, 30f));
        // Both numbers are there to be told apart afterwards: centring sets x from 55 to 0 and
        // must leave y at 7.
        row.AnchoredPosition = new Vector2(55f, 7f);
        Image icon = UIBuilder.CreateImage("icon", row, new Vector2(32f, 32f), Color.white);
        var label = UIBuilder.CreateRect("label", row, new Vector2(10f, 30f)).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.text = "Castle of Varn";
        var middle = row.GameObject.AddComponent<ImageTextMiddleHelper>();
        // The null entry adds nothing to the width: the row becomes 32 for the icon plus the
        // label's preferred width, in place of its initial 10.
        middle.m_UIElements = [icon.GameObject, label.GameObject, null];
        Frames(1);
        Assert.Equal(32f + label.preferredWidth, row.SizeDelta.x, 3);
        Assert.Equal(new Vector2(0f, 7f), row.AnchoredPosition);
        label.text = "Castle";
        // The changed text is measured inside this call; no frame runs before the check.
        ImageTextMiddleHelper.AlignMidS(middle);
        Assert.Equal(32f + label.preferredWidth, row.SizeDelta.x, 3);
    }

    [Fact]
    public void The_animation_tweak_animates_always_while_enabled()
    {
        var go = new GameObject("popup");
        var anim = go.AddComponent<Animation>();
        // A value other than AlwaysAnimate, so that the check after disabling can tell a restored
        // setting from one left as the tweak had it.
        anim.CullingType = AnimationCullingType.BasedOnRenderers;
        var tweak = go.AddComponent<UIAnimationTweak>();
        Assert.Equal(AnimationCullingType.AlwaysAnimate, anim.CullingType);
        tweak.Enabled = false;
        Assert.Equal(AnimationCullingType.BasedOnRenderers, anim.CullingType);
        tweak.Enabled = true;
        Assert.Equal(AnimationCullingType.AlwaysAnimate, anim.CullingType);
    }

    // ---- sheet animation ----

    [Fact]
    public void A_sheet_animation_shows_its_sprites_by_its_speed_and_wraps()
    {
        var tex = new Texture2D(16, 4);
        // Four sprites side by side, each 4 x 4 pixels, at x = 0, 4, 8 and 12 of the 16 pixel wide
        // texture.
        Sprite[] sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(tex, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
        Image image = UIBuilder.CreateImage("fire", Overlay().Transform, new Vector2(20f, 20f), Color.white, sprites[0]);
        var sheet = image.GameObject.AddComponent<ImageSheetAnimation>();
        sheet.targetImage = image;
        sheet.allSprites = sprites;
        // At its default speed the animation goes on by one sprite per frame of 0.1 s: index 1
        // after one frame, 3 after three, and back to 0 on the fourth.
        Frames(1);
        Assert.Equal(1, sheet.m_curIndex);
        Assert.Same(sprites[1], image.Sprite);
        Frames(2);
        Assert.Same(sprites[3], image.Sprite);
        Frames(1);
        Assert.Equal(0, sheet.m_curIndex);
        Assert.Same(sprites[0], image.Sprite);

        // With no sprites there is no index to wrap to; the frame has to pass without an error and
        // leave the last sprite showing.
        sheet.allSprites = [];
        Frames(1);
        Assert.Same(sprites[0], image.Sprite);
    }

    // ---- mesh effects ----

    [Fact]
    public void An_empty_image_draws_nothing_and_still_catches_rays()
    {
        UIBuilder.CreateEventSystem();
        Canvas canvas = Overlay();
        if (canvas.GameObject.GetComponent<UIRaycaster>() is null) canvas.GameObject.AddComponent<UIRaycaster>();
        RectTransform rt = UIBuilder.CreateRect("hit", canvas.Transform, new Vector2(200f, 200f));
        var empty = rt.GameObject.AddComponent<EmptyImage>();
        // No vertices at all, so the hit below must come from the rect and not from drawn
        // geometry.
        Assert.Empty(empty.GetMesh().Vertices);
        var hits = new List<RaycastResult>();
        // The rect of 200 x 200 is centred on the screen and covers x 300 to 500 and y 200 to 400.
        // This point is its middle; (10, 10) further down lies outside.
        EventSystem.Current!.RaycastAll(new Vector2(400f, 300f), hits);
        Assert.Equal(["hit"], hits.Select(h => h.GameObject!.Name));
        // Emptied by hand, so the second check holds whether or not RaycastAll clears the list it
        // is given.
        hits.Clear();
        EventSystem.Current.RaycastAll(new Vector2(10f, 10f), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_polygon_image_draws_its_sprite_polygon_in_the_rect()
    {
        var tex = new Texture2D(64, 32);
        var diamond = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        // A house shape inside a sprite rect of 64 x 32 whose polygon spans x 8..56 and y 0..32: three triangles.
        diamond.OverrideGeometry([new(8, 16), new(32, 32), new(56, 16), new(56, 0), new(8, 0)], [0, 1, 2, 0, 2, 3, 0, 3, 4]);
        Image image = UIBuilder.CreateImage("diamond", Overlay().Transform, new Vector2(200f, 100f), new Color(1f, 0.5f, 0f, 1f), diamond);
        image.GameObject.AddComponent<PolygonImage>();
        UIMesh mesh = image.GetMesh();
        // Five shared points rather than nine: the sprite's own vertices and indices are taken
        // over and the triangles are not split up.
        Assert.Equal(5, mesh.Vertices.Count);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4], mesh.Indices);
        // The sprite's bounds fill the rect: a point 8 of 64 pixels in sits an eighth of the rect's width in.
        Assert.Equal(new Vector3(-75f, 0f, 0f), mesh.Vertices[0].position);
        Assert.Equal(new Vector3(0f, 50f, 0f), mesh.Vertices[1].position);
        // The polygon point (56, 0) in numbers: 56 / 64 of 200 less 100 gives 75, and 0 / 32 of
        // 100 less 50 gives -50.
        Assert.Equal(new Vector3(75f, -50f, 0f), mesh.Vertices[3].position);
        Assert.Equal((Color32)new Color(1f, 0.5f, 0f, 1f), mesh.Vertices[3].color);
        // Texture coordinates come from the place in the texture, not in the rect: 8 of 64 pixels
        // across and 16 of 32 up.
        Assert.Equal((8f / 64f, 0.5f), (mesh.Vertices[0].uv0.x, mesh.Vertices[0].uv0.y));

        // A plain quad sprite is left as the image draws it.
        var quad = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        image.Sprite = quad;
        Assert.Equal(new Vector3(-100f, -50f, 0f), image.GetMesh().Vertices[0].position);
    }

    private static Image Quad(Canvas canvas, Vector2 size, byte alpha = 255)
    {
        Image image = UIBuilder.CreateImage("img", canvas.Transform, size, new Color32(255, 255, 255, alpha));
        return image;
    }

    /// <summary>
    /// Sets the outline's fields while the object is inactive, so that enabling it picks the type
    /// and material from the final width and offset.
    /// </summary>
    private static OutlineEx Outline(Image image, float width, Vector2 offset)
    {
        image.GameObject.SetActive(false);
        var o = image.GameObject.AddComponent<OutlineEx>();
        o.m_outlineWidth = width;
        o.m_offset = offset;
        o.m_outlineColor = new Color(0f, 0f, 1f, 0.5f);
        image.GameObject.SetActive(true);
        return o;
    }

    /// <summary>
    /// Width and offset each switch one part on, which gives the four types. A width of 0.01 still
    /// counts as none. A null shader stands for a graphic that keeps the default UI material, as a
    /// plain shadow needs no program of its own.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, OutlineEx.outLineType.normal, null)]
    [InlineData(0.01f, 0f, 0f, OutlineEx.outLineType.normal, null)]
    [InlineData(0f, 2f, -2f, OutlineEx.outLineType.shadow, null)]
    [InlineData(2f, 0f, 0f, OutlineEx.outLineType.ouline, "custom/ui/outline")]
    [InlineData(2f, 1f, -1f, OutlineEx.outLineType.outlineShadow, "custom/ui/outline_with_offset")]
    public void The_outline_type_and_material_follow_from_width_and_offset(float width, float ox, float oy, OutlineEx.outLineType type, string? shader)
    {
        Canvas canvas = Overlay();
        Image image = Quad(canvas, new Vector2(100f, 50f));
        OutlineEx o = Outline(image, width, new Vector2(ox, oy));
        Assert.Equal(type, o.m_curType);
        Assert.Equal(shader ?? Shader.UIName, image.Material.Shader.Name);
        // Holds in all the cases, the plain one included: the canvas is asked for the extra vertex
        // channels whatever the type.
        Assert.Equal(OutlineEx.Channels, canvas.AdditionalShaderChannels);

        // A graphic whose material already uses the shader keeps it.
        if (shader is not null)
        {
            Image other = Quad(canvas, new Vector2(10f, 10f));
            // A material of the caller's own on the right shader must survive as the same
            // instance, or settings made on it would be lost.
            var mine = new Material(Shader.Find(shader)!) { Name = "mine" };
            other.Material = mine;
            Outline(other, width, new Vector2(ox, oy));
            Assert.Same(mine, other.Material);
        }
    }

    [Fact]
    public void A_shadow_is_a_moved_copy_in_the_outline_colour_beneath_the_mesh()
    {
        Image image = Quad(Overlay(), new Vector2(100f, 50f), alpha: 128);
        Outline(image, 0f, new Vector2(3f, -4f));
        UIMesh mesh = image.GetMesh();
        // Two triangles without shared points make six vertices; the shadow doubles them. Its six
        // come first in the list, so they are drawn first and lie beneath the image.
        Assert.Equal(12, mesh.Vertices.Count);
        for (int i = 0; i < 6; i++)
        {
            UIVertex shadow = mesh.Vertices[i], plain = mesh.Vertices[i + 6];
            Assert.Equal(plain.position + new Vector3(3f, -4f, 0f), shadow.position);
            // The outline's alpha is multiplied by the vertex's own, so a faded image has an
            // equally faded shadow: 0.5 * 128 / 255 is about 0.25, or 64 as a byte.
            Assert.Equal((Color32)new Color(0f, 0f, 1f, 0.5f * 128f / 255f), shadow.color);
            Assert.Equal(new Color32(255, 255, 255, 128), plain.color);
        }
    }

    [Fact]
    public void An_outline_pushes_each_triangle_out_and_writes_what_its_program_reads()
    {
        Canvas canvas = Overlay();
        Image image = Quad(canvas, new Vector2(100f, 50f));
        Outline(image, 2f, new Vector2(1f, -1f));
        UIMesh mesh = image.GetMesh();
        // Still six: the outline adds no vertices but enlarges the triangles it has, and the rest
        // is left to the shader.
        Assert.Equal(6, mesh.Vertices.Count);
        foreach (UIVertex v in mesh.Vertices)
        {
            // Corners 2 further out on both axes; texture coordinates extended by 2 units' worth (0.02 across, 0.04 up).
            Assert.Equal(52f, MathF.Abs(v.position.x), 4);
            Assert.Equal(27f, MathF.Abs(v.position.y), 4);
            // Two units are 2 / 100 of the width and 2 / 50 of the height, so the coordinates run
            // past 0 and 1 by that much and the picture keeps its size inside the enlarged quad.
            Assert.Equal(v.position.x < 0f ? -0.02f : 1.02f, v.uv0.x, 4);
            Assert.Equal(v.position.y < 0f ? -0.04f : 1.04f, v.uv0.y, 4);
            // uv1 and uv2 carry the lower and upper end of the texture range before it was
            // extended, uv3 the outline colour, and the normal the offset in x and y with the
            // width in z.
            Assert.Equal(new Vector4(0f, 0f, 0f, 0f), v.uv1);
            Assert.Equal(new Vector4(1f, 1f, 0f, 0f), v.uv2);
            Assert.Equal(new Vector4(0f, 0f, 1f, 0.5f), v.uv3);
            Assert.Equal(new Vector3(1f, -1f, 2f), v.normal);
            // The tangent holds the step in texture coordinates that belongs to the width: x for
            // going across and w for going up. The mixed parts are 0 because the quad's axes run
            // along those of the texture.
            Assert.Equal(0.02f, v.tangent.x, 5);
            Assert.Equal(0f, v.tangent.y, 5);
            Assert.Equal(0f, v.tangent.z, 5);
            Assert.Equal(0.04f, v.tangent.w, 5);
        }

        // What the program receives: the canvas carries every extra channel, so they arrive as written.
        var stream = new float[mesh.Indices.Count * UIVertexStream.FloatsPerVertex];
        // The identity matrix and white leave the values as they are, so the floats can be
        // compared with the vertex fields checked above. UV3 + 3 is the colour's alpha and normal
        // + 2 the width.
        UIVertexStream.Fill(mesh, Matrix4x4.identity, Color.white, UIVertexStream.ChannelsOf(image), stream);
        Assert.Equal(1f, stream[UIVertexStream.UV2Offset]);
        Assert.Equal(0.5f, stream[UIVertexStream.UV3Offset + 3]);
        Assert.Equal(2f, stream[UIVertexStream.NormalOffset + 2]);
        Assert.Equal(0.04f, stream[UIVertexStream.TangentOffset + 3], 5);

        // Disabled, the outline leaves the mesh alone.
        image.GameObject.GetComponent<OutlineEx>()!.Enabled = false;
        // Asks for a rebuild, so that the mesh read next is made without the effect; its corner is
        // back at 50, half of the width of 100.
        image.SetVerticesDirty();
        Assert.Equal(50f, MathF.Abs(image.GetMesh().Vertices[0].position.x));
    }

    [Fact]
    public void The_scripts_see_exactly_the_listed_members()
    {
        var host = StartScripts();
        Canvas canvas = Overlay();
        GameObject On(string name) => UIBuilder.CreateRect(name, canvas.Transform, new Vector2(10f, 10f)).GameObject;
        var smooth = On("s").AddComponent<GamerInfoSmooth>();
        var bar = On("b").AddComponent<SmoothBar>();
        var sort = On("o").AddComponent<UISortOrderConfig>();
        var rect = On("r").AddComponent<UIRectConfig>();
        var middle = On("m").AddComponent<ImageTextMiddleHelper>();
        // The lists must match in both directions: a member newly opened to scripts fails here
        // just as a missing one does, so this test has to change along with the script surface.
        ScriptSurface.AssertExactly(host.State, typeof(GamerInfoSmooth), smooth,
            ("Initsmooth", Seen.InstanceMethod), ("StartSmoothMove", Seen.InstanceMethod), ("StopSmoothMove", Seen.InstanceMethod),
            ("ani_cur", Seen.InstanceField));
        ScriptSurface.AssertExactly(host.State, typeof(SmoothBar), bar,
            ("SetValue", Seen.InstanceMethod), ("Reset", Seen.InstanceMethod), ("maxSmoothTime", Seen.InstanceField));
        ScriptSurface.AssertExactly(host.State, typeof(UISortOrderConfig), sort,
            ("SetOrderConfigTarget", Seen.InstanceMethod), ("SetSortLayer", Seen.InstanceMethod), ("ForeachChild", Seen.InstanceMethod),
            ("SetParticalOrder", Seen.InstanceMethod), ("SetUIOrder", Seen.InstanceMethod), ("config_list", Seen.InstanceField),
            // the types of its data model
            ("OrderConfig", Seen.Nested), ("RenderType", Seen.Nested));
        ScriptSurface.AssertExactly(host.State, typeof(UIRectConfig), rect,
            ("GetScreenSize", Seen.InstanceMethod), ("LeftBottom", Seen.InstanceField), ("LeftTop", Seen.InstanceField),
            ("RightBottom", Seen.InstanceField), ("RightTop", Seen.InstanceField));
        ScriptSurface.AssertExactly(host.State, typeof(ImageTextMiddleHelper), middle, ("AlignMidS", Seen.StaticMethod));
        // These types are not meant for scripts at all, so there is no instance to look through
        // and null is passed.
        foreach (Type quiet in new[] { typeof(GlassUICommand), typeof(UILayoutHelper), typeof(UIAnimationTweak), typeof(ImageSheetAnimation),
                     typeof(AutoSpawnItem), typeof(EmptyImage), typeof(PolygonImage), typeof(OutlineEx) })
            ScriptSurface.AssertHidden(host.State, quiet, null);

        // The entries of the sort list reach the scripts with their three fields.
        sort.config_list.Add(new UISortOrderConfig.OrderConfig { Type = UISortOrderConfig.RenderType.Partical, Order = 4 });
        // Scripts count the list from 1, so config_list[1] is its single entry, while
        // SetOrderConfigTarget counts from 0. Its 5 is past the end either way and gives false.
        // The enum value arrives as a plain number, 2 for Partical.
        host.State.DoString("""
            local c = GameObject.Find("canvas/o"):GetComponent("UISortOrderConfig")
            local e = c.config_list[1]
            order, kind = e.Order, e.Type
            past = c:SetOrderConfigTarget(5, nil, 1)
            """);
        Assert.Equal((4.0, 2.0, false), (Convert.ToDouble(host.State.DoString("return order")[0]), Convert.ToDouble(host.State.DoString("return kind")[0]),
            (bool)host.State.DoString("return past")[0]!));
    }
}
