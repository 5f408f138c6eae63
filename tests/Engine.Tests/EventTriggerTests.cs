/*
 * Drives the input system with scripted taps, drags and keys and checks which entries of an
 * EventTrigger fire. The constructor places one image on a canvas and attaches a listener to the
 * entry of every event kind, each writing to the shared list heard. A test queues input frames on
 * Script, then Player.Run plays them, and the order and number of lines in heard give the result.
 * Keyboard events reach the trigger only while its object is selected.
 */
namespace Varn.Engine.Tests;

/// <summary>Move events from the arrow keys and the event trigger's entries for every kind of event.</summary>
public class EventTriggerTests : UITestBase
{
    private readonly Canvas canvas;
    private readonly Image target;
    private readonly EventTrigger trigger;
    /// <summary>
    /// One line per event: the kind's name, followed by the direction for moves, as in "Move Left".
    /// The test framework builds a new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> heard = new();

    public EventTriggerTests()
    {
        canvas = UIBuilder.CreateCanvas("Canvas");
        target = UIBuilder.CreateImage("target", canvas.Transform, new Vector2(200f, 200f), Color.white);
        trigger = target.GameObject.AddComponent<EventTrigger>();
        foreach (EventTriggerType kind in Enum.GetValues<EventTriggerType>())
        {
            EventTriggerType k = kind;
            trigger.EntryFor(k).Callback.AddListener(d => heard.Add(k + (d is AxisEventData a ? " " + a.MoveDir : "")));
        }
    }

    [Fact]
    public void A_tap_and_a_drag_reach_the_entries_of_their_kinds()
    {
        Script.Tap(Centre);
        Player.Run(2, 0.1);
        // The whole order is fixed, including InitializePotentialDrag, which comes with the press
        // even though no drag follows.
        Assert.Equal(new[] { "PointerEnter", "PointerDown", "InitializePotentialDrag", "PointerUp", "PointerClick", "PointerExit" }, heard);
        heard.Clear();
        Script.Drag(Centre, Centre + new Vector2(60f, 0f), 3);
        Player.Run(5, 0.1);
        Assert.Contains("BeginDrag", heard);
        Assert.Contains("Drag", heard);
        Assert.Contains("EndDrag", heard);
        Assert.Contains("PointerClick", heard); // released over the object that took both the press and the drag
    }

    [Fact]
    public void Select_submit_cancel_and_update_selected_reach_the_selected_trigger()
    {
        Events.SetSelectedGameObject(target.GameObject);
        Script.Frame().Key(KeyCode.Return, true);
        // Return is released in the same frame in which Escape goes down. Each key must give a
        // single event, so neither the hold nor the release may add another.
        Script.Frame().Key(KeyCode.Return, false).Key(KeyCode.Escape, true);
        Script.Frame().Key(KeyCode.Escape, false);
        Player.Run(3, 0.1);
        Assert.Equal("Select", heard[0]);
        Assert.Equal(1, heard.Count(h => h == "Submit"));
        Assert.Equal(1, heard.Count(h => h == "Cancel"));
        // Sent once in each of the three frames while the object stays selected.
        Assert.Equal(3, heard.Count(h => h == "UpdateSelected"));
        // Deselect is recorded during this call, with no further frame needed.
        Events.SetSelectedGameObject(null);
        Assert.Equal("Deselect", heard[^1]);
    }

    [Fact]
    public void An_arrow_key_moves_once_then_repeats_after_the_delay_while_held()
    {
        Events.SetSelectedGameObject(target.GameObject);
        // Drops the Select line written by the selection above.
        heard.Clear();
        Script.Frame().Key(KeyCode.LeftArrow, true);
        Script.Idle(60);                            // held for a second at 0.02 s per frame
        Script.Frame().Key(KeyCode.LeftArrow, false);
        Script.Idle(10);
        // One press frame, 60 idle, one release and 10 idle make 72. The last ten would expose a
        // repeat that outlived the key.
        Player.Run(72, 0.02);
        var moves = heard.Where(h => h.StartsWith("Move", StringComparison.Ordinal)).ToList();
        // At 0, then at 0.5 s and every 0.1 s after: 0.5, 0.6, 0.7, 0.8, 0.9, 1.0 (the release frame sends none).
        Assert.Equal(7, moves.Count);
        Assert.All(moves, m => Assert.Equal("Move Left", m));
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, "Up", 0f, 1f)]
    [InlineData(KeyCode.DownArrow, "Down", 0f, -1f)]
    [InlineData(KeyCode.RightArrow, "Right", 1f, 0f)]
    public void Each_arrow_gives_its_direction_and_vector(KeyCode key, string dir, float x, float y)
    {
        AxisEventData? seen = null;
        // Joins the constructor's listener on the same entry rather than replacing it. The cast
        // requires a move event to carry axis data.
        trigger.EntryFor(EventTriggerType.Move).Callback.AddListener(d => seen = (AxisEventData)d);
        Events.SetSelectedGameObject(target.GameObject);
        Script.Frame().Key(key, true);
        Script.Frame().Key(key, false);
        Player.Run(2, 0.1);
        Assert.NotNull(seen);
        Assert.Equal(dir, seen!.MoveDir.ToString());
        Assert.Equal(new Vector2(x, y), seen.MoveVector);
    }

    [Fact]
    public void Nothing_selected_gets_no_move_events()
    {
        // Nothing is selected here, so the key press has no object to go to.
        Script.Frame().Key(KeyCode.UpArrow, true);
        Script.Frame().Key(KeyCode.UpArrow, false);
        Player.Run(2, 0.1);
        Assert.DoesNotContain(heard, h => h.StartsWith("Move", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Put ahead of the constructor's entry of the same kind, so the failing listener runs
            // first and the later one has to survive it.
            trigger.Triggers.Insert(0, new EventTrigger.Entry(EventTriggerType.PointerDown));
            trigger.Triggers[0].Callback.AddListener(_ => throw new InvalidOperationException("listener broke"));
            Script.Tap(Centre);
            Player.Run(2, 0.1);
        }
        finally
        {
            // The event is static and would keep this test's list reachable, so the handler is
            // removed even after a failure.
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Contains(errors, e => e.Contains("listener broke", StringComparison.Ordinal));
        Assert.Contains("PointerDown", heard);
        Assert.Contains("PointerClick", heard);

        void OnLog(EngineLogLevel level, string message, Exception? e)
        {
            // The exception's own message is preferred over the log text, so the search finds what
            // the listener threw.
            if (level >= EngineLogLevel.Error) errors.Add(e?.Message ?? message);
        }
    }
}
