/*
 * Plays scripted touches and keys through the event system and checks how the pointer widgets
 * respond: press animations, passing events on, hold to repeat, batch tints, script callbacks,
 * drags and the drag threshold. A test places widgets on the canvas, queues input frames in
 * _input, then advances time with Frames, during which the event system delivers the events.
 * Results are read from EventRecorder.Heard, from Lua globals or from the widgets. The queued
 * frames and the frames run must be counted together, since one frame of input is used per frame
 * run.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.Widgets;

/// <summary>Writes the pointer events and submits it takes into a shared list as "name:event".</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// The list is static, so the recorders of different objects write into one sequence and the
    /// order between objects can be compared. It outlives a test: the constructor clears it, and
    /// tests that check two gestures clear it in between.
    /// </summary>
    public static readonly List<string> Heard = new();
    public void OnPointerDown(PointerEventData e) => Heard.Add(Name + ":down");
    public void OnPointerUp(PointerEventData e) => Heard.Add(Name + ":up");
    public void OnPointerClick(PointerEventData e) => Heard.Add(Name + ":click");
    public void OnSubmit(BaseEventData e) => Heard.Add(Name + ":submit");
}

/// <summary>Buttons, drags and pointer relays on an overlay canvas of 1280 × 720 with scripted touches.</summary>
public sealed class ButtonTests : WidgetFixture
{
    /// <summary>
    /// Widgets are created at the canvas centre, so those placed directly on the canvas lie stacked
    /// here and a touch at this point goes through the whole pile.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);
    private readonly ScriptedInputSource _input = new();
    private readonly EventSystem _events;
    private readonly Canvas _canvas;
    private readonly Material _gray;
    private readonly List<string> _native = new();
    private readonly Action<string?> _savedNativeLog;

    public ButtonTests()
    {
        EventRecorder.Heard.Clear();
        // The log hook is static, so the previous one is kept for Dispose to put back.
        _savedNativeLog = GameRoot.s_nativeLog;
        GameRoot.s_nativeLog = line => _native.Add(line ?? "");
        Input.Source = _input;
        _events = UIBuilder.CreateEventSystem();
        _canvas = UIBuilder.CreateCanvas("UI");
        _gray = new Material(Shader.Find(Shader.UIGrayName)!) { Name = "UI_Gray" };
        // The grey material goes into the cache before any widget exists, because ButtonBatchColor
        // and MakeChildrenGray are expected to end up with this very instance.
        ResourceMgr.Cache("UI_Gray", _gray);
        StartScripts();
    }

    public override void Dispose()
    {
        GameRoot.s_nativeLog = _savedNativeLog;
        base.Dispose();
    }

    /// <summary>
    /// Without a parent the image goes straight onto the canvas. Later siblings are drawn in front,
    /// so tests create their widgets from back to front.
    /// </summary>
    private Image Widget(string name, Vector2 size, Transform? parent = null) =>
        UIBuilder.CreateImage(name, parent ?? _canvas.Transform, size, Color.white);

    private void Tap(Vector2 at, double seconds = 0.1)
    {
        // The press and the release take a frame each, so both have been handled when this
        // returns.
        _input.Tap(at);
        Frames(2, seconds);
    }

    // ---- press animation and passing events on ----

    [Fact]
    public void A_pass_event_button_over_two_controls_passes_its_press_to_those_without_a_button_animation_in_hit_order()
    {
        // The pile from back to front is bg, under, animated, top. The press must skip "animated",
        // which has a ButtonAnimation of its own, and go on to the two behind it, nearest first.
        Widget("bg", new Vector2(600f, 600f)).GameObject.AddComponent<EventRecorder>();
        Widget("under", new Vector2(300f, 300f)).GameObject.AddComponent<EventRecorder>();
        Image animated = Widget("animated", new Vector2(250f, 250f));
        animated.GameObject.AddComponent<EventRecorder>();
        animated.GameObject.AddComponent<ButtonAnimation>();
        Image top = Widget("top", new Vector2(200f, 200f));
        top.GameObject.AddComponent<EventRecorder>();
        top.GameObject.AddComponent<ButtonAnimation>().IsPassEvent = true;
        // One frame runs before the touch so that the new components have started.
        Frames(1);
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        Frames(1);
        Assert.Equal(new[] { "top:down", "under:down", "bg:down" }, EventRecorder.Heard);
        EventRecorder.Heard.Clear();
        _input.Frame().Touch(0, TouchPhase.Ended, Centre);
        Frames(1);
        // Down and up are passed on, but the click stays with the top button and follows the last
        // release.
        Assert.Equal(new[] { "top:up", "under:up", "bg:up", "top:click" }, EventRecorder.Heard);
    }

    [Fact]
    public void Without_pass_event_the_press_stays_with_the_button()
    {
        Widget("under", new Vector2(300f, 300f)).GameObject.AddComponent<EventRecorder>();
        Image top = Widget("top", new Vector2(200f, 200f));
        top.GameObject.AddComponent<EventRecorder>();
        top.GameObject.AddComponent<ButtonAnimation>();
        Frames(1);
        Tap(Centre);
        Assert.DoesNotContain(EventRecorder.Heard, h => h.StartsWith("under", StringComparison.Ordinal));
    }

    [Fact]
    public void The_down_and_up_clips_play_on_press_and_release_and_enabling_shows_the_released_pose()
    {
        Image img = Widget("btn", new Vector2(200f, 100f));
        var down = new AnimationClip("down") { WrapMode = WrapMode.Once };
        down.SetCurve("", "RectTransform", "localScale.x", AnimationCurve.Linear(0f, 1f, 0.1f, 0.9f));
        var up = new AnimationClip("up") { WrapMode = WrapMode.Once };
        // The release clip ends at 1.1 and not at 1, so the released pose can be told apart from a
        // scale that was not touched.
        up.SetCurve("", "RectTransform", "localScale.x", AnimationCurve.Linear(0f, 0.9f, 0.1f, 1.1f));
        var anim = img.GameObject.AddComponent<ButtonAnimation>();
        anim.DownAnimation = down;
        anim.UpAnimation = up;
        Frames(1);
        Animation a = anim.ani!;
        Assert.False(a.PlayAutomatically);
        Assert.Equal(AnimationCullingType.BasedOnRenderers, a.CullingType);
        Assert.NotNull(a[ButtonAnimation.DownClipName]);
        Assert.NotNull(a[ButtonAnimation.UpClipName]);
        Assert.False(a.IsPlaying());
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        // These ten frames keep the finger down while the clip plays. With the press they make
        // eleven, which matches the one frame and then ten that are run before the release is
        // queued.
        for (int i = 0; i < 10; i++) _input.Frame().Touch(0, TouchPhase.Stationary, Centre);
        Frames(1);
        Assert.True(a.IsPlaying(ButtonAnimation.DownClipName));
        Assert.Equal(AnimationCullingType.AlwaysAnimate, a.CullingType);
        // Ten frames of 0.02 s cover 0.2 s, twice the clip's length, so the scale has settled on
        // the last key, 0.9.
        Frames(10, 0.02);
        Assert.Equal(0.9f, img.Transform.LocalScale.x, 3);
        _input.Frame().Touch(0, TouchPhase.Ended, Centre);
        Frames(10, 0.02);
        Assert.Equal(1.1f, img.Transform.LocalScale.x, 3);

        img.GameObject.SetActive(false);
        Assert.Equal(AnimationCullingType.BasedOnRenderers, a.CullingType);
        // The scale is set to 1 while the object is off, so the 1.1 seen after enabling has to
        // come from the up clip.
        img.Transform.LocalScale = Vector3.one;
        img.GameObject.SetActive(true);
        Frames(1);
        Assert.Equal(1.1f, img.Transform.LocalScale.x, 3); // the up clip played from its end
        Assert.Equal(AnimationCullingType.AlwaysAnimate, a.CullingType);
    }

    [Fact]
    public void The_tutorial_pass_reaches_exactly_one_object_beneath_never_the_blocking_ones()
    {
        Widget("bg", new Vector2(1280f, 720f)).GameObject.AddComponent<EventRecorder>();
        Widget("target", new Vector2(200f, 200f)).GameObject.AddComponent<EventRecorder>();
        Widget("BLOCK_ALL_shade", new Vector2(400f, 400f)).GameObject.AddComponent<EventRecorder>();
        Widget("BLOCK_UI_ONLY_WITHOUT_COLLECT_x", new Vector2(400f, 400f)).GameObject.AddComponent<EventRecorder>();
        Widget("FTE_hand", new Vector2(400f, 400f)).GameObject.AddComponent<EventRecorder>();
        Image overlay = Widget("overlay", new Vector2(1280f, 720f));
        // The overlay covers the canvas and takes the touch. At the centre three objects whose
        // names mark them as blocking lie above the target, and these are passed over. The
        // receiver gets a submit in place of a click, and "bg" hears nothing because the target is
        // nearer.
        overlay.GameObject.AddComponent<FTEEventPass>();
        Frames(1);
        Tap(Centre);
        Assert.Equal(new[] { "target:down", "target:up", "target:submit" }, EventRecorder.Heard);
        EventRecorder.Heard.Clear();
        // The blocking objects are 400 wide and high, so they start at x = 440 and y = 160 and do
        // not reach this corner.
        Tap(new Vector2(50f, 50f)); // outside the target: the background beneath
        Assert.Equal(new[] { "bg:down", "bg:up", "bg:submit" }, EventRecorder.Heard);
    }

    // ---- hold to repeat ----

    private (LongClickButton Button, List<int> Fired) Hold()
    {
        Image img = Widget("hold", new Vector2(200f, 100f));
        var button = img.GameObject.AddComponent<LongClickButton>();
        button.reqHoldTimeFristTime = 0.5f;
        button.reqHoldTimeOtherTime = 0.1f;
        var fired = new List<int>();
        // The frame number is recorded, not the time, so a test can tell exactly which held frame
        // fired.
        button.action = () => fired.Add(Time.FrameCount);
        Frames(1, 0.03);
        return (button, fired);
    }

    [Fact]
    public void Holding_for_a_second_fires_at_half_a_second_and_then_every_tenth()
    {
        var (button, fired) = Hold();
        // The next frame to run is the one that takes the press, so the subtraction below numbers
        // that frame 1.
        int start = Time.FrameCount + 1;
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        for (int i = 0; i < 32; i++) _input.Frame().Touch(0, TouchPhase.Stationary, Centre);
        _input.Frame().Touch(0, TouchPhase.Ended, Centre);
        // The steady gaps of four frames show that the timer restarts from zero when it fires. If
        // the excess were carried over, a firing would leave 0.03 s behind and the next would come
        // after three frames (0.03 + 0.09 = 0.12 s).
        Frames(40, 0.03); // 33 frames held (0.99 s), then released
        // The timer passes 0.5 in the 17th frame held (0.51 s), then 0.1 every 4 frames (0.12 s).
        Assert.Equal(new[] { 17, 21, 25, 29, 33 }, fired.Select(f => f - start + 1));
        Assert.False(button.pointerDown);
        Assert.Equal(0f, button.pointerDownTimer);
        Assert.Contains("OnPointerDown", Lines);
        Assert.Contains("OnPointerUp", Lines);
    }

    [Fact]
    public void A_button_disabled_while_held_lets_go_and_repeats_nothing_once_enabled_again()
    {
        var (button, fired) = Hold();
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        for (int i = 0; i < 20; i++) _input.Frame().Touch(0, TouchPhase.Stationary, Centre);
        // The press and twenty held frames make 21 frames of 0.03 s, or 0.63 s, just enough for
        // the first firing and one repeat.
        Frames(21, 0.03);
        Assert.Equal(2, fired.Count); // at 0.51 s and 0.63 s
        button.Enabled = false;
        Assert.False(button.pointerDown);
        Assert.False(button.isOtherDown);
        Frames(5, 0.03); // the finger lifts meanwhile; the disabled button hears nothing
        button.Enabled = true;
        // Sixty frames are 1.8 s, time for many repeats if the hold had survived being disabled.
        Frames(60, 0.03);
        Assert.Equal(2, fired.Count);
    }

    // ---- batch tint and grey ----

    private (Button Button, ButtonBatchColor Batch, Image A, Image B) Batch()
    {
        Image face = Widget("face", new Vector2(200f, 100f));
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        ColorBlock cb = button.Colors;
        cb.pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        button.Colors = cb;
        Image a = Widget("icon", new Vector2(50f, 50f), face.Transform);
        Image b = Widget("label", new Vector2(50f, 50f), face.Transform);
        // The two images lie over the middle of the face. Without rays the touch lands on the face
        // itself.
        a.RaycastTarget = b.RaycastTarget = false;
        // The channels differ, so a mix-up of channels or of the two images would show in the
        // comparison.
        a.Color = new Color(1f, 0.5f, 0.25f, 0.75f);
        b.Color = new Color(0.3f, 0.9f, 0.6f, 1f);
        var batch = face.GameObject.AddComponent<ButtonBatchColor>();
        // The empty slot in the middle must be skipped without stopping the images after it from
        // being tinted.
        batch.BatchColors = [a, null, b];
        Frames(1);
        return (button, batch, a, b);
    }

    [Fact]
    public void A_press_darkens_the_batch_by_the_pressed_tint_and_the_release_restores_the_exact_colours()
    {
        var (button, batch, a, b) = Batch();
        Color ca = a.Color, cb = b.Color;
        // White as the disabled tint changes no colour, which leaves the greying to the material.
        Assert.Equal(Color.white, button.Colors.disabledColor);
        Assert.Same(_gray, batch.gray_material);
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        Frames(1);
        Assert.True(batch.pressed);
        float down = 1f - 0.8f; // 0.2 less on every channel
        // The tint is subtracted and not multiplied: for the icon, green goes from 0.5 to 0.3,
        // where a product would give 0.4, and blue from 0.25 to 0.05. Alpha is left alone.
        Assert.Equal(new Color(ca.r - down, ca.g - down, ca.b - down, ca.a), a.Color);
        Assert.Equal(new Color(cb.r - down, cb.g - down, cb.b - down, cb.a), b.Color);
        Assert.Equal(0.8f, a.Color.r, 5);
        _input.Frame().Touch(0, TouchPhase.Ended, Centre);
        Frames(1);
        Assert.False(batch.pressed);
        // The comparison is exact. Adding 0.2 back could miss by a rounding step, so the colours
        // from before the press have to be kept and written back.
        Assert.True(a.Color.Equals(ca) && b.Color.Equals(cb), "restored exactly");
    }

    [Fact]
    public void A_release_elsewhere_restores_the_colours_too()
    {
        var (_, batch, a, _) = Batch();
        Color ca = a.Color;
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        // The finger leaves the face, which spans 540 to 740 across, before it lifts. The release
        // still has to reach the button that was pressed, or the tint would stay.
        _input.Frame().Touch(0, TouchPhase.Moved, new Vector2(20f, 20f));
        _input.Frame().Touch(0, TouchPhase.Ended, new Vector2(20f, 20f));
        Frames(3);
        Assert.False(batch.pressed);
        Assert.True(a.Color.Equals(ca));
    }

    [Fact]
    public void Disabling_the_button_greys_the_batch_on_the_next_frame_and_enabling_restores_the_default_material()
    {
        var (button, batch, a, b) = Batch();
        button.Interactable = false;
        // Nothing has changed yet: the batch notices the new state when a frame runs, not at the
        // moment it is set.
        Assert.Null(a.OwnMaterial);
        Frames(1);
        Assert.False(batch.IsInteractable);
        Assert.Same(_gray, a.OwnMaterial);
        Assert.Same(_gray, b.OwnMaterial);
        // A press on a disabled button leaves the colours alone.
        Color ca = a.Color;
        Tap(Centre);
        Assert.True(a.Color.Equals(ca));
        button.Interactable = true;
        Frames(1);
        Assert.Null(a.OwnMaterial);
        Assert.Null(b.OwnMaterial);
    }

    [Fact]
    public void Make_children_gray_turns_every_image_grey_inactive_ones_included_and_back()
    {
        Image panel = Widget("panel", new Vector2(300f, 300f));
        Image child = Widget("child", new Vector2(50f, 50f), panel.Transform);
        Image hidden = Widget("hidden", new Vector2(50f, 50f), panel.Transform);
        // The child is switched off before the component is added, so the count of three shows
        // that inactive images are collected along with the panel's own.
        hidden.GameObject.SetActive(false);
        var gray = panel.GameObject.AddComponent<MakeChildrenGray>();
        Lua.SetGlobal("gray", gray);
        Assert.Equal(3, gray.allChildren.Length);
        Run("gray:Gray()");
        Assert.All(new[] { panel, child, hidden }, i => Assert.Same(_gray, i.OwnMaterial));
        Run("gray:Normal()");
        Assert.All(new[] { panel, child, hidden }, i => Assert.Null(i.OwnMaterial));
    }

    // ---- script relays ----

    [Fact]
    public void Trigger_callbacks_are_script_functions_taking_the_event_data_and_a_failing_one_is_reported()
    {
        Image img = Widget("trig", new Vector2(200f, 200f));
        var trigger = img.GameObject.AddComponent<UIEventTrigger>();
        Lua.SetGlobal("trig", trigger);
        // The click handler fails on purpose. Its error must end up in the native log and not stop
        // the event system. The other handlers append to "seen", so the table shows both that they
        // ran and in which order.
        Run("""
            seen = {}
            trig.onPointerDown = function(e) seen[#seen + 1] = "down " .. math.floor(e.Position.x) end
            trig.onPointerClick = function(e) error("click handler broke") end
            trig.onPointerUp = function(e) seen[#seen + 1] = "up" end
            trig.onSelect = function(e) seen[#seen + 1] = "select" end
            trig.onDisable = function() seen[#seen + 1] = "disabled" end
            """);
        Frames(1);
        Tap(Centre);
        Assert.Equal(new[] { "down 640", "up" }, Lua.GetTable("seen")!.ToArray<string>());
        Assert.Contains(_native, l => l.Contains("click handler broke", StringComparison.Ordinal));
        // The event system went on: the next tap is heard.
        Tap(Centre);
        // A tap adds "down" and "up", and the failing click adds nothing, so two taps make four
        // entries. The select and disable entries then follow at 5 and 6, as Lua counts from 1.
        Assert.Equal(4, Lua.GetTable("seen")!.Length);
        _events.SetSelectedGameObject(img.GameObject);
        Assert.Equal("select", Lua.GetTable("seen")!.GetString(5));
        trigger.Enabled = false;
        Assert.Equal("disabled", Lua.GetTable("seen")!.GetString(6));
    }

    [Fact]
    public void SetOnSelectCB_replaces_only_a_select_callback_that_is_set()
    {
        var trigger = Widget("t", new Vector2(10f, 10f)).GameObject.AddComponent<UIEventTrigger>();
        Lua.SetGlobal("trig", trigger);
        // With no select callback in place the call does nothing, so onSelect is still null. The
        // second script sets one first, and then the call replaces it.
        Run("trig:SetOnSelectCB(function(e) picked = 'new' end)");
        Assert.Null(trigger.onSelect);
        Run("trig.onSelect = function(e) picked = 'old' end; trig:SetOnSelectCB(function(e) picked = 'new' end)");
        trigger.OnSelect(new BaseEventData(_events));
        Assert.Equal("new", Global("picked"));
        // Relays without callbacks do nothing.
        trigger.OnMove(new AxisEventData(_events) { MoveDir = MoveDirection.Up });
        Run("trig:OnScroll(nil)");
    }

    [Fact]
    public void The_move_callback_gets_the_axis_data()
    {
        var trigger = Widget("t", new Vector2(10f, 10f)).GameObject.AddComponent<UIEventTrigger>();
        Lua.SetGlobal("trig", trigger);
        Run("trig.onMove = function(e) moved = e.MoveDir end");
        // Move events go to the selected object, so the trigger has to be selected before the key
        // is pressed.
        _events.SetSelectedGameObject(trigger.GameObject);
        _input.Frame().Key(KeyCode.RightArrow, true);
        _input.Frame().Key(KeyCode.RightArrow, false);
        Frames(2);
        // The enum value arrives in Lua as a number and is read back as a double, hence the cast.
        Assert.Equal((double)MoveDirection.Right, Global("moved"));
    }

    [Fact]
    public void The_click_listener_relays_down_up_and_click()
    {
        var listener = Widget("l", new Vector2(200f, 200f)).GameObject.AddComponent<UIClickListener>();
        Lua.SetGlobal("lis", listener);
        // The three handlers write into one table, so the test fixes their order as well: the
        // click follows the release.
        Run("""
            order = {}
            lis.onPointerDown = function(e) order[#order + 1] = "down" end
            lis.onPointerUp = function(e) order[#order + 1] = "up" end
            lis.onPointerClick = function(e) order[#order + 1] = "click" end
            """);
        Frames(1);
        Tap(Centre);
        Assert.Equal(new[] { "down", "up", "click" }, Lua.GetTable("order")!.ToArray<string>());
    }

    // ---- drags ----

    [Fact]
    public void A_dragged_panel_keeps_its_grip_and_stays_inside_its_border()
    {
        Image border = Widget("border", new Vector2(600f, 400f));
        // The border is a limit for the movement and takes no touches of its own.
        border.RaycastTarget = false;
        Image panel = Widget("panel", new Vector2(200f, 100f));
        var drag = panel.GameObject.AddComponent<DragOnUI>();
        drag.borderLimit = border.RectTransform;
        Frames(1);
        // With nothing assigned, the parent rect is taken from the panel's parent, here the
        // canvas. An overlay canvas has no camera, so uiCamera stays null.
        Assert.Same(_canvas.Transform, drag.parentRect);
        Assert.Null(drag.uiCamera);
        // Grip 30 px right of the centre, move 100 right and 50 up.
        Vector2 grip = Centre + new Vector2(30f, 0f);
        // Five steps make 20 right and 10 up per frame.
        _input.Drag(grip, grip + new Vector2(100f, 50f), 5);
        Frames(7);
        // The grip is taken where the drag began (one step, past the threshold): the panel follows the other 80 and 40.
        Assert.Equal(new Vector3(80f, 40f, 0f), panel.Transform.LocalPosition);
        Assert.Equal(Vector2.zero, drag.dragOffset);
        Assert.Equal(grip + new Vector2(100f, 50f), drag.endPos);
        // Far to the lower right: the right edge on the border's right (300), the bottom on its bottom (-200).
        _input.Drag(Centre + new Vector2(80f, 40f), new Vector2(1270f, 10f), 5);
        Frames(7);
        // The panel's centre stops half its size inside the border: 300 - 100 = 200 across and
        // -200 + 50 = -150 down.
        Assert.Equal(new Vector3(200f, -150f, 0f), panel.Transform.LocalPosition);
    }

    [Fact]
    public void The_clamp_tests_the_left_and_bottom_edges_first()
    {
        Image border = Widget("border", new Vector2(100f, 100f));
        Image panel = Widget("panel", new Vector2(200f, 300f)); // larger than its border
        var drag = panel.GameObject.AddComponent<DragOnUI>();
        drag.borderLimit = border.RectTransform;
        Frames(1);
        // In a border smaller than the panel the limits cross. The left edge asks for x of at
        // least -50 + 100 = 50, the right for at most 50 - 100 = -50. Since the left is tested
        // first, -500 gives 50, while 500 passes that test and is caught by the right at -50.
        // Vertically the bottom gives 100 and the top -100 in the same way.
        Assert.Equal(new Vector2(50f, 100f), drag.Clamp(new Vector2(-500f, -500f)));
        Assert.Equal(new Vector2(-50f, -100f), drag.Clamp(new Vector2(500f, 500f)));
        // Without a border the position comes back as it went in.
        drag.borderLimit = null;
        Assert.Equal(new Vector2(500f, 500f), drag.Clamp(new Vector2(500f, 500f)));
    }

    [Fact]
    public void A_drag_with_two_fingers_moves_nothing()
    {
        Image panel = Widget("panel", new Vector2(200f, 100f));
        panel.GameObject.AddComponent<DragOnUI>();
        Frames(1);
        // The second finger rests in the corner, away from the panel, and must still block the
        // drag. The first one travels 100 pixels in all, so the panel does not stay put for want
        // of movement.
        _input.Frame().Touch(0, TouchPhase.Began, Centre).Touch(1, TouchPhase.Began, new Vector2(10f, 10f));
        for (int i = 1; i <= 5; i++) _input.Frame().Touch(0, TouchPhase.Moved, Centre + new Vector2(20f * i, 0f)).Touch(1, TouchPhase.Stationary, new Vector2(10f, 10f));
        _input.Frame().Touch(0, TouchPhase.Ended, Centre + new Vector2(100f, 0f)).Touch(1, TouchPhase.Ended, new Vector2(10f, 10f));
        Frames(7);
        Assert.Equal(Vector3.zero, panel.Transform.LocalPosition);
    }

    [Fact]
    public void A_drag_over_a_drag_unable_button_gives_no_click_and_its_target_catches_rays_again_after()
    {
        Image face = Widget("face", new Vector2(300f, 300f));
        face.GameObject.AddComponent<EventRecorder>();
        face.GameObject.AddComponent<DragUnableBtn>().RaycastTarget = face;
        Frames(1);
        _input.Frame().Touch(0, TouchPhase.Began, Centre);
        // Three steps of 15 pixels turn the press into a drag. While it lasts the face is taken
        // out of the raycasts, and letting go must put it back, or the tap at the end would find
        // nothing to click.
        for (int i = 1; i <= 3; i++) _input.Frame().Touch(0, TouchPhase.Moved, Centre + new Vector2(15f * i, 0f));
        Frames(4);
        Assert.False(face.RaycastTarget);
        _input.Frame().Touch(0, TouchPhase.Ended, Centre + new Vector2(45f, 0f));
        Frames(1);
        Assert.True(face.RaycastTarget);
        Assert.DoesNotContain("face:click", EventRecorder.Heard);
        Tap(Centre);
        Assert.Contains("face:click", EventRecorder.Heard);
    }

    // ---- drag threshold ----

    [Theory]
    [InlineData(480f, 10)]  // round(9.6)
    [InlineData(125f, 2)]   // round(2.5): halves to even
    [InlineData(375f, 8)]   // round(7.5)
    [InlineData(325f, 6)]   // round(6.5)
    [InlineData(96f, 2)]
    public void The_drag_threshold_scales_with_the_density_rounding_halves_to_even(float dpi, int threshold)
    {
        // The object is created inactive so that its fields can be set before it wakes. With
        // runOnAwake off, the threshold comes from the call below alone: the density divided by 50
        // and rounded, so 480 gives 9.6 and then 10.
        var adapt = new GameObject("adapt", active: false).AddComponent<AdaptingEventSystemDragThreshold>();
        adapt.runOnAwake = false;
        adapt.eventSystem = _events;
        adapt.GameObject.SetActive(true);
        adapt.UpdatePixelDrag(dpi);
        Assert.Equal(threshold, _events.PixelDragThreshold);
    }

    [Fact]
    public void On_waking_it_uses_the_screen_density_and_without_an_event_system_the_current_one()
    {
        // The density is set before the component is added, because waking reads it at once: 240 /
        // 50 = 4.8 gives 5. The value goes to the current event system while the component's own
        // field stays null.
        Screen.Dpi = 240f;
        var adapt = new GameObject("adapt").AddComponent<AdaptingEventSystemDragThreshold>();
        Assert.Null(adapt.eventSystem);
        Assert.Equal(5, _events.PixelDragThreshold); // round(4.8)
        adapt.Reset();
        Assert.Null(adapt.eventSystem); // no event system on its own object
        var es2 = new GameObject("es2");
        var own = es2.AddComponent<EventSystem>();
        var adapt2 = es2.AddComponent<AdaptingEventSystemDragThreshold>();
        // Reset looks on the component's own object. Here it finds one, while the first component
        // above had none beside it and stayed null.
        adapt2.Reset();
        Assert.Same(own, adapt2.eventSystem);
    }

    [Fact]
    public void With_no_event_system_at_all_it_writes_one_error_line()
    {
        // Disabling the event system leaves no current one to fall back on. The error list is then
        // emptied, so the single line counted below comes from the component waking up.
        _events.Enabled = false;
        Errors.Clear();
        new GameObject("adapt").AddComponent<AdaptingEventSystemDragThreshold>();
        Assert.Single(Errors);
        Assert.Contains("no event system", Errors[0]);
    }
}
