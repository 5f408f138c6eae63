/*
 * Plays scripted touches and mouse input into an event system and checks which handlers run, in
 * what order and on which frame. xUnit builds a new instance for each test, so the constructor
 * lays out the same scene each time: a full-size background with a button drawn over it. A test
 * queues input on Script, runs it with Frames and then reads LifeLog, the shared log that the
 * button's listener and the logging components write to.
 */
namespace Varn.Engine.Tests;

public class UIEventTests : UITestBase
{
    private readonly Canvas canvas;
    private readonly Image background;
    private readonly Button button;

    public UIEventTests()
    {
        canvas = UIBuilder.CreateCanvas("Canvas");
        background = FullImage("bg", canvas.Transform);
        button = UIBuilder.CreateButton("btn", canvas.Transform, new Vector2(200f, 100f), Color.white);
        button.OnClick.AddListener(() => LifeLog.Add("btn:onClick"));
    }

    /// <summary>
    /// Lies on the background but clear of the button, which spans x 540 to 740 and y 310 to 410.
    /// </summary>
    private static readonly Vector2 Outside = new(100f, 100f);

    /// <summary>
    /// A tap takes two frames, press then release, and the ticker's line closes each of them. The
    /// exit comes with the release because a lifted finger no longer points at anything.
    /// </summary>
    [Fact]
    public void Press_and_release_reach_handlers_before_the_frames_updates()
    {
        button.GameObject.AddComponent<PointerLog>();
        new GameObject("ticker").AddComponent<UpdateLog>();
        Script.Tap(Centre);
        Frames(2);
        Assert.Equal(new[]
        {
            "btn:enter", "btn:down", "ticker:update",
            "btn:up", "btn:onClick", "btn:click", "btn:exit", "ticker:update",
        }, LifeLog.Lines);
    }

    [Fact]
    public void A_pressed_button_stays_selected_until_a_press_lands_elsewhere()
    {
        // The tap fills two frames and Idle three, so the selection has to outlive three frames
        // without a finger.
        Script.Tap(Centre).Idle(3);
        Frames(5);
        Assert.Same(button.GameObject, Events.CurrentSelectedGameObject);

        // The background catches the press but cannot be selected: the selection is cleared.
        Script.Tap(Outside);
        Frames(2);
        Assert.Null(Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_disabled_event_system_delivers_nothing()
    {
        button.GameObject.AddComponent<PointerLog>();
        Events.Enabled = false;
        Assert.Null(EventSystem.Current);
        Script.Tap(Centre);
        Frames(2);
        Assert.Empty(LifeLog.Lines);
        Assert.Null(Events.CurrentSelectedGameObject);

        Events.Enabled = true;
        Script.Tap(Centre);
        Frames(2);
        Assert.Contains("btn:onClick", LifeLog.Lines);
    }

    /// <summary>
    /// The button has no drag handler, so the drag goes to the list that holds it. With a threshold
    /// of 10, a move of 9 stays a click; a move of exactly 10 begins a drag, and the button then
    /// gets its up early and no click.
    /// </summary>
    [Theory]
    [InlineData(9f, "btn:down|btn:up|btn:onClick|btn:click")]
    [InlineData(10f, "btn:down|list:begin|btn:up|list:drag 10|list:end")]
    public void A_drag_starts_past_the_threshold_and_then_takes_the_click_away(float distance, string expected)
    {
        // The button lies in a list that can be dragged.
        RectTransform list = UIBuilder.CreateRect("list", canvas.Transform, new Vector2(600f, 600f));
        button.Transform.SetParent(list, false);
        list.GameObject.AddComponent<DragLog>();
        button.GameObject.AddComponent<PointerLog>();
        Events.PixelDragThreshold = 10;
        Assert.Equal(10, Events.PixelDragThreshold);

        Script.Drag(Centre, Centre + new Vector2(distance, 0f), 1);
        Frames(3);
        Assert.Equal(expected, string.Join("|", LifeLog.Lines.Where(l => !l.EndsWith("enter") && !l.EndsWith("exit"))));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Only_an_interactable_button_clicks_and_shows_its_pressed_colour(bool buttonOn, bool groupOn, int clicks)
    {
        ColorBlock colors = button.Colors;
        // Without a fade the tint reaches its final colour in the single frame run before the
        // check.
        colors.fadeDuration = 0f;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        colors.disabledColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        button.Colors = colors;
        button.Interactable = buttonOn;
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = groupOn;

        Script.Frame().Touch(0, TouchPhase.Began, Centre);
        Frames(1);
        Color shown = button.TargetGraphic!.TintColor;
        Assert.Equal(clicks == 1 ? colors.pressedColor : colors.disabledColor, shown);

        Script.Frame().Touch(0, TouchPhase.Ended, Centre);
        Frames(1);
        Assert.Equal(clicks, LifeLog.Lines.Count(l => l == "btn:onClick"));
    }

    [Fact]
    public void The_mouse_drives_the_pointer_when_no_finger_is_down()
    {
        button.GameObject.AddComponent<PointerLog>();
        Script.Frame().Mouse(Outside);
        Script.Frame().Mouse(Centre);
        Script.Frame().MouseButton(0, true);
        Script.Frame().MouseButton(0, false);
        // A released mouse still hovers, unlike a lifted finger, so the exit waits for this move.
        // Leaving without a press keeps the selection.
        Script.Frame().Mouse(Outside);
        Frames(5);
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:up", "btn:onClick", "btn:click", "btn:exit" }, LifeLog.Lines);
        Assert.Same(button.GameObject, Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Steady_frames_of_a_held_moving_finger_allocate_nothing()
    {
        RectTransform list = UIBuilder.CreateRect("list", canvas.Transform, new Vector2(600f, 600f));
        button.Transform.SetParent(list, false);
        var drags = list.GameObject.AddComponent<DragCounter>();
        Script.Frame().Touch(0, TouchPhase.Began, Centre);
        // The i % 7 term changes at every step, so the finger moves on each of these frames. The
        // 201 queued frames outlast the 150 that are run.
        for (int i = 0; i < 200; i++) Script.Frame().Touch(0, TouchPhase.Moved, Centre + new Vector2(20f + i % 7, i % 3));
        var groups = new List<Canvas>();
        var graphics = new List<Graphic>();

        void Frame()
        {
            Frames(1);
            Canvas.GetDrawGroups(groups);
            foreach (Canvas g in groups)
            {
                g.GetGraphicsInDrawOrder(graphics);
                foreach (Graphic gr in graphics) gr.GetMesh();
            }
        }

        // The warm-up gets JIT compilation and the growth of the lists out of the way before
        // measuring.
        for (int i = 0; i < 50; i++) Frame();
        LifeLog.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Of the 150 frames one is the press and at most 49 moves belong to the warm-up, so a
        // count above 100 shows that dragging went on while allocations were measured.
        Assert.True(drags.Drags > 100);
        Assert.True(Events.IsPointerOverGameObject(0));
    }

    private sealed class DragCounter : Behaviour, IDragHandler
    {
        public int Drags;
        public void OnDrag(PointerEventData e) => Drags++;
    }
}
