/*
 * Drives a ScrollRect with scripted touches, mouse wheel and direct handler calls, and checks
 * where its content ends up. The constructor builds the view and content for each test; a test
 * then picks the movement type and inertia, queues input on Script and runs frames at 60 per
 * second to play it. Y is the measure throughout: 0 shows the top of the content, and 700, the
 * 1000 of content less the 300 of view, shows its bottom.
 */
namespace Varn.Engine.Tests;

/// <summary>A 400 × 300 view in the middle of the screen over a 1000 units tall content whose top starts at the view's top.</summary>
public class ScrollRectTests : UITestBase
{
    private readonly Canvas canvas;
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly List<Vector2> changes = new();

    public ScrollRectTests()
    {
        canvas = UIBuilder.CreateCanvas("Canvas");
        Image view = UIBuilder.CreateImage("view", canvas.Transform, new Vector2(400f, 300f), new Color(0f, 0f, 0f, 0.2f));
        // Anchored along the view's top edge with the pivot at its own top. The width delta of 0
        // keeps it as wide as the view, and a positive anchored y moves it up.
        content = Rect("content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 1000f));
        content.GameObject.AddComponent<Image>();
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Collects each reported position, so a test can count the events as well as read the last
        // value.
        scroll.OnValueChanged.AddListener(changes.Add);
    }

    private void Run(int frames) => Player.Run(frames, 1.0 / 60.0);

    private float Y => content.AnchoredPosition.y;

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped)]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Unrestricted)]
    public void A_drag_inside_the_bounds_moves_the_content_with_the_finger_after_the_threshold(ScrollRect.MovementType type)
    {
        scroll.Movement = type;
        scroll.Inertia = false;
        // 10 steps of 10 px: the drag begins at the first step (the threshold), so the content follows the other 90.
        Script.Drag(Centre, Centre + new Vector2(0f, 100f), 10);
        Run(13);
        Assert.Equal(90f, Y, 3);
    }

    [Fact]
    public void Past_the_top_clamped_stops_elastic_gives_less_and_springs_back_unrestricted_stays()
    {
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Pulls down while the top is already showing, so the content has nowhere to go and must
        // stay at 0.
        Script.Drag(Centre, Centre - new Vector2(0f, 100f), 10);
        Run(13);
        Assert.Equal(0f, Y, 3);

        scroll.Movement = ScrollRect.MovementType.Elastic;
        // Scripted step by step so that the release can be held back: eleven frames play the press
        // and ten moves, and the stretch is measured with the finger still down.
        Script.Frame().Touch(0, TouchPhase.Began, Centre);
        for (int i = 1; i <= 10; i++) Script.Frame().Touch(0, TouchPhase.Moved, Centre - new Vector2(0f, 10f * i));
        Run(11);
        float stretched = Y;
        Assert.InRange(stretched, -89.9f, -1f); // the rubber gives less than the finger's 90
        Script.Frame().Touch(0, TouchPhase.Ended, Centre - new Vector2(0f, 100f));
        Run(120);
        // Two seconds are enough for the spring; it may stop up to half a unit short.
        Assert.InRange(Y, -0.5f, 0.0001f);

        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        // The spring need not end at exactly 0, so the next drag is measured from where it left
        // the content. The long run after it would reveal any pull back.
        float before = Y;
        Script.Drag(Centre, Centre - new Vector2(0f, 100f), 10);
        Run(80);
        Assert.Equal(before - 90f, Y, 3);
    }

    [Fact]
    public void The_bottom_end_is_the_content_height_less_the_view()
    {
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        // Steps of 90: the first goes to the threshold, the others ask for 810, and the clamp
        // holds the content at 700, where the normalized position is 0.
        Script.Drag(Centre, Centre + new Vector2(0f, 900f), 10);
        Run(13);
        Assert.Equal(700f, Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Inertia_carries_a_flick_on_and_slows_down_without_it_the_content_stops_at_the_release()
    {
        scroll.Movement = ScrollRect.MovementType.Clamped;
        Script.Drag(Centre, Centre + new Vector2(0f, 150f), 5);
        Run(7);
        // Seven frames cover the press, five moves and the release, so later movement is inertia
        // alone.
        float atRelease = Y;
        Run(1);
        float v1 = scroll.Velocity.y;
        Assert.True(v1 > 100f, "velocity after the release " + v1);
        Run(30);
        Assert.True(Y > atRelease + 20f, $"moved on from {atRelease} to {Y}");
        Assert.True(scroll.Velocity.y < v1, "slows down");
        Run(600);
        // Compared with exactly 0: the slowing must come to a full stop and not just creep ever
        // closer to it.
        Assert.Equal(0f, scroll.Velocity.y);

        // Puts the content back by hand and gives that jump a frame of its own before the second
        // flick.
        content.AnchoredPosition = Vector2.zero;
        Run(1);
        scroll.Inertia = false;
        Script.Drag(Centre, Centre + new Vector2(0f, 150f), 5);
        Run(7);
        float stop = Y;
        Run(30);
        Assert.Equal(stop, Y);
    }

    [Fact]
    public void StopMovement_ends_the_inertia_where_the_content_is()
    {
        // Unrestricted, so no bound can end the movement in place of StopMovement.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        Script.Drag(Centre, Centre + new Vector2(0f, 150f), 5);
        Run(10);
        Assert.NotEqual(0f, scroll.Velocity.y);
        scroll.StopMovement();
        float y = Y;
        Run(10);
        Assert.Equal(y, Y);
    }

    [Fact]
    public void The_wheel_moves_the_content_by_the_sensitivity_and_clamped_stops_at_the_ends()
    {
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.ScrollSensitivity = 40f;
        // The first frame only brings the pointer over the view; the wheel turns in the second.
        // Two notches at 40 move the content by 80.
        Script.Frame().Mouse(Centre);
        Script.Frame().Mouse(Centre).Scroll(new Vector2(0f, -2f)); // wheel down: the content rises
        Run(2);
        Assert.Equal(80f, Y, 3);
        // Five notches back would be 200, far more than the 80 available, so the clamp stops at 0.
        Script.Frame().Mouse(Centre).Scroll(new Vector2(0f, 5f));
        Run(1);
        Assert.Equal(0f, Y, 3);
    }

    [Fact]
    public void Normalized_position_reads_and_sets_the_place_along_the_hidden_length()
    {
        Run(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        // 1 is the top and 0 the bottom, so 0.25 leaves three quarters of the 700 hidden units
        // above the view: 525. The setter moves the content at once, with no frame between.
        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(525f, Y, 3);
        Assert.Equal(0.25f, scroll.NormalizedPosition.y, 4);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(700f, Y, 3);
    }

    [Fact]
    public void A_content_smaller_than_the_view_is_pulled_back_to_its_pivot_side()
    {
        // 200 in a view of 300 leaves no hidden length. The only resting place is the top, and the
        // shift of 50 has to spring back there.
        content.SizeDelta = new Vector2(0f, 200f);
        scroll.Movement = ScrollRect.MovementType.Elastic;
        Run(1);
        content.AnchoredPosition = new Vector2(0f, 50f);
        Run(120);
        Assert.InRange(Y, 0f, 0.5f); // pulled back to its top
    }

    [Fact]
    public void Value_changed_hears_moves_and_stays_quiet_while_nothing_moves()
    {
        scroll.Inertia = false;
        Run(5);
        Assert.Empty(changes);
        Script.Drag(Centre, Centre + new Vector2(0f, 100f), 10);
        Run(13);
        // Ten moves less the one spent on the threshold; the press, the release and the idle frame
        // report nothing.
        Assert.Equal(9, changes.Count); // one per frame in which the content moved
        Assert.Equal((1000f - 300f - 90f) / 700f, changes[^1].y, 4);
        changes.Clear();
        Run(5);
        Assert.Empty(changes);
    }

    [Fact]
    public void Another_component_can_drive_the_drag_handlers()
    {
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        var data = new PointerEventData(Events) { Position = Centre, Button = PointerButton.Left };
        // Calls the handlers in the order an event system would, without running a frame. No step
        // is lost to a threshold here, so the content follows the full 120.
        scroll.OnInitializePotentialDrag(data);
        scroll.OnBeginDrag(data);
        Assert.True(scroll.IsDragging);
        data.Position = Centre + new Vector2(30f, 120f);
        scroll.OnDrag(data);
        scroll.OnEndDrag(data);
        Assert.False(scroll.IsDragging);
        Assert.Equal(120f, Y, 3);
        Assert.Equal(0f, content.AnchoredPosition.x); // the horizontal axis is off
    }
}
