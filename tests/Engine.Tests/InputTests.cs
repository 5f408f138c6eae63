/*
 * Plays scripted input through the static Input class and compares what a behaviour reads from it,
 * frame by frame. Sampler polls in Update and turns each frame into one line of text, so an
 * expected array is a timeline with one entry per engine frame. Each script is written in full and
 * set as Input.Source before frames run, and each of its frames feeds one engine frame. The last
 * test checks the screen size instead.
 */
namespace Varn.Engine.Tests;

public class InputTests : EngineCoreTest
{
    private sealed class Sampler : Behaviour
    {
        public readonly List<string> Frames = new();

        protected override void Update()
        {
            var parts = new List<string>();
            for (int i = 0; i < Input.TouchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.x:0},{t.Position.y:0}d{t.DeltaPosition.x:0},{t.DeltaPosition.y:0}");
            }
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            parts.Add($"m{Input.MousePosition.x:0},{Input.MousePosition.y:0}");
            if (Input.GetKeyDown(KeyCode.Escape)) parts.Add("escDown");
            if (Input.GetKey(KeyCode.Escape)) parts.Add("esc");
            if (Input.GetKeyUp(KeyCode.Escape)) parts.Add("escUp");
            // Added only when there is scroll, so frames without it stay short in the expected
            // lines.
            if (Input.MouseScrollDelta.y != 0) parts.Add("scroll" + Input.MouseScrollDelta.y);
            Frames.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void Scripted_touches_play_back_frame_by_frame_and_drive_the_pointer()
    {
        var script = new ScriptedInputSource();
        // Two steps make four frames: Began at 10, Moved to 20 and 30, then Ended at 30 with no
        // movement.
        script.Drag(new Vector2(10, 20), new Vector2(30, 20), 2);
        script.Frame().Touch(0, TouchPhase.Began, new Vector2(5, 5)).Touch(1, TouchPhase.Began, new Vector2(50, 50));
        // Touch 0 is scripted as Moved but stays at 5,5, so it must be reported as Stationary.
        // Touch 1 gets its delta of 10,-10 from its previous position.
        script.Frame().Touch(0, TouchPhase.Moved, new Vector2(5, 5)).Touch(1, TouchPhase.Moved, new Vector2(60, 40));
        Input.Source = script;
        var s = new GameObject("s").AddComponent<Sampler>();
        // One frame more than the script has: both touches are gone by then, and the pointer they
        // held goes up.
        Frames(7);
        Assert.Equal(new[]
        {
            "0:Began@10,20d0,0 down held m10,20",
            "0:Moved@20,20d10,0 held m20,20",
            "0:Moved@30,20d10,0 held m30,20",
            "0:Ended@30,20d0,0 up m30,20",
            "0:Began@5,5d0,0 1:Began@50,50d0,0 down held m5,5",
            "0:Stationary@5,5d0,0 1:Moved@60,40d10,-10 held m5,5",
            "up m5,5",
        }, s.Frames);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void Scripted_mouse_keys_and_scroll_hold_until_released()
    {
        var script = new ScriptedInputSource();
        script.Frame().Mouse(new Vector2(100, 200)).MouseButton(0, true).Key(KeyCode.Escape, true);
        // Only scroll is named here, yet position, button and key carry over from the frame
        // before. Scroll itself lasts one frame.
        script.Frame().Scroll(new Vector2(0, 2));
        script.Frame().MouseButton(0, false).Key(KeyCode.Escape, false);
        Input.Source = script;
        var s = new GameObject("s").AddComponent<Sampler>();
        Frames(4);
        Assert.Equal(new[]
        {
            "down held m100,200 escDown esc",
            "held m100,200 esc scroll2",
            "up m100,200 escUp",
            "m100,200",
        }, s.Frames);
        Assert.True(Input.MousePresent);
    }

    [Fact]
    public void Screen_size_is_set_by_the_backend_and_reset_to_defaults()
    {
        int changes = 0;
        Screen.SizeChanged += () => changes++;
        Screen.SetSize(720, 1280);
        // The same size again raises no event, so the count stays at 1.
        Screen.SetSize(720, 1280);
        Assert.Equal(720, Screen.Width);
        Assert.Equal(1280, Screen.Height);
        Assert.Equal(1, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));
        EngineLoop.Reset(new TestClock());
        Assert.Equal(Screen.DefaultWidth, Screen.Width);
    }
}
