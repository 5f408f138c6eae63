namespace Varn.Engine;

/// <summary>
/// Input played back frame by frame, for tests. Each call to <see cref="Frame"/> appends one frame of input;
/// the loop consumes one per frame, and after the last one there is no input (keys and buttons released).
/// Touch deltas are computed from the previous position of the same finger.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<ScriptedFrame> frames = new();
    private readonly Dictionary<int, Vector2> lastFingerPositions = new();
    private int next;
    private Vector2 mousePosition;
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<KeyCode> keys = new();
    private bool mouseUsed;

    /// <summary>Frames not yet played.</summary>
    public int Remaining => frames.Count - next;

    public bool IsFinished => next >= frames.Count;

    /// <summary>Appends a frame and returns it for describing its input.</summary>
    public ScriptedFrame Frame()
    {
        var f = new ScriptedFrame();
        frames.Add(f);
        return f;
    }

    /// <summary>Appends frames with no change: held keys and buttons stay held, no touches.</summary>
    public ScriptedInputSource Idle(int count)
    {
        for (int i = 0; i < count; i++) Frame();
        return this;
    }

    /// <summary>A touch that begins in one frame and ends in the next, at the same place.</summary>
    public ScriptedInputSource Tap(Vector2 position, int fingerId = 0)
    {
        Frame().Touch(fingerId, TouchPhase.Began, position);
        Frame().Touch(fingerId, TouchPhase.Ended, position);
        return this;
    }

    /// <summary>A touch that begins at <paramref name="from"/>, moves in <paramref name="moveFrames"/> equal steps to
    /// <paramref name="to"/>, and ends there in the following frame.</summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int moveFrames, int fingerId = 0)
    {
        if (moveFrames < 1) throw new ArgumentOutOfRangeException(nameof(moveFrames), "a drag needs at least one move frame");
        Frame().Touch(fingerId, TouchPhase.Began, from);
        for (int i = 1; i <= moveFrames; i++) Frame().Touch(fingerId, TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)moveFrames));
        Frame().Touch(fingerId, TouchPhase.Ended, to);
        return this;
    }

    public void Poll(InputState state)
    {
        if (next < frames.Count)
        {
            ScriptedFrame f = frames[next++];
            foreach (ScriptedFrame.TouchEntry t in f.Touches)
            {
                Vector2 delta = t.Phase != TouchPhase.Began && lastFingerPositions.TryGetValue(t.FingerId, out Vector2 last)
                    ? t.Position - last
                    : Vector2.zero;
                TouchPhase phase = t.Phase == TouchPhase.Moved && delta == Vector2.zero ? TouchPhase.Stationary : t.Phase;
                var touch = new Touch(t.FingerId, t.Position, phase, delta) { DeltaTime = Time.UnscaledDeltaTime };
                state.AddTouch(touch);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) lastFingerPositions.Remove(t.FingerId);
                else lastFingerPositions[t.FingerId] = t.Position;
            }
            if (f.MousePosition is Vector2 mp) { mousePosition = mp; mouseUsed = true; }
            foreach ((int button, bool held) in f.Buttons) { buttons[button] = held; mouseUsed = true; }
            foreach ((KeyCode key, bool held) in f.Keys)
            {
                if (held) keys.Add(key);
                else keys.Remove(key);
            }
            state.ScrollDelta = f.ScrollDelta;
            state.Text = f.Text;
        }
        else
        {
            Array.Clear(buttons);
            keys.Clear();
        }
        state.MousePresent = mouseUsed;
        state.MousePosition = mousePosition;
        for (int i = 0; i < 3; i++) state.SetMouseButton(i, buttons[i]);
        for (int k = 1; k < InputState.KeyCount; k++) state.SetKey((KeyCode)k, keys.Contains((KeyCode)k));
    }
}

/// <summary>The input of one scripted frame (see <see cref="ScriptedInputSource"/>).</summary>
public sealed class ScriptedFrame
{
    internal readonly record struct TouchEntry(int FingerId, TouchPhase Phase, Vector2 Position);

    internal readonly List<TouchEntry> Touches = new();
    internal readonly List<(int, bool)> Buttons = new();
    internal readonly List<(KeyCode, bool)> Keys = new();
    internal Vector2? MousePosition;
    internal Vector2 ScrollDelta;
    internal string Text = "";

    /// <summary>A touch in this frame. A Moved touch that did not move is reported as Stationary.</summary>
    public ScriptedFrame Touch(int fingerId, TouchPhase phase, Vector2 position)
    {
        Touches.Add(new TouchEntry(fingerId, phase, position));
        return this;
    }

    /// <summary>Moves the mouse (marks the source as having a mouse).</summary>
    public ScriptedFrame Mouse(Vector2 position)
    {
        MousePosition = position;
        return this;
    }

    /// <summary>Presses (true) or releases (false) a mouse button from this frame on.</summary>
    public ScriptedFrame MouseButton(int button, bool held)
    {
        if ((uint)button >= 3u) throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");
        Buttons.Add((button, held));
        return this;
    }

    public ScriptedFrame Scroll(Vector2 delta)
    {
        ScrollDelta = delta;
        return this;
    }

    /// <summary>Presses (true) or releases (false) a key from this frame on.</summary>
    public ScriptedFrame Key(KeyCode key, bool held)
    {
        Keys.Add((key, held));
        return this;
    }

    public ScriptedFrame Type(string text)
    {
        Text = text ?? "";
        return this;
    }
}
