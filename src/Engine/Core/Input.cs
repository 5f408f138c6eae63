namespace Varn.Engine;

/// <summary>
/// Input as a snapshot taken at the start of each frame: touches, the primary pointer (mouse button 0, or
/// the first touch on a device without a mouse), scroll and keys. "Down" and "Up" values are true only in
/// the frame where the change happened.
/// </summary>
public static class Input
{
    private static IInputSource? source;
    private static readonly InputState state = new();
    private static Touch[] touches = new Touch[10];
    private static int touchCount;
    private static readonly bool[] mouseHeld = new bool[3];
    private static readonly bool[] mousePrev = new bool[3];
    private static readonly bool[] keysHeld = new bool[InputState.KeyCount];
    private static readonly bool[] keysPrev = new bool[InputState.KeyCount];
    private static Vector2 mousePosition;
    private static Vector2 scrollDelta;
    private static string inputString = "";

    /// <summary>Where input comes from; null gives no input.</summary>
    public static IInputSource? Source
    {
        get => source;
        set => source = value;
    }

    /// <summary>On a device without a mouse, the first touch drives mouse button 0 and the mouse position.</summary>
    public static bool SimulateMouseWithTouches { get; set; } = true;

    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), "touch index " + index + " out of range (" + touchCount + " touches)");
        return touches[index];
    }

    public static bool TouchSupported => true;

    public static Vector2 MousePosition => mousePosition;
    public static Vector2 MouseScrollDelta => scrollDelta;
    public static bool MousePresent => state.MousePresent;

    /// <summary>Held this frame.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3u && mouseHeld[button];
    /// <summary>Pressed in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3u && mouseHeld[button] && !mousePrev[button];
    /// <summary>Released in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3u && !mouseHeld[button] && mousePrev[button];

    public static bool GetKey(KeyCode key) => (uint)key < (uint)keysHeld.Length && keysHeld[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < (uint)keysHeld.Length && keysHeld[(int)key] && !keysPrev[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < (uint)keysHeld.Length && !keysHeld[(int)key] && keysPrev[(int)key];

    public static bool AnyKey
    {
        get
        {
            for (int i = 1; i < keysHeld.Length; i++) if (keysHeld[i]) return true;
            return mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keysHeld.Length; i++) if (keysHeld[i] && !keysPrev[i]) return true;
            for (int i = 0; i < 3; i++) if (mouseHeld[i] && !mousePrev[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => inputString;

    /// <summary>Takes this frame's snapshot (step 2 of the frame).</summary>
    internal static void BeginFrame()
    {
        Array.Copy(mouseHeld, mousePrev, 3);
        Array.Copy(keysHeld, keysPrev, keysHeld.Length);
        state.ClearTransient();
        source?.Poll(state);

        state.CopyTouchesTo(ref touches, out touchCount);
        if (!MultiTouchEnabled && touchCount > 1) touchCount = 1;
        Array.Copy(state.MouseButtons, mouseHeld, 3);
        Array.Copy(state.Keys, keysHeld, keysHeld.Length);
        mousePosition = state.MousePosition;
        scrollDelta = state.ScrollDelta;
        inputString = state.Text;

        if (SimulateMouseWithTouches && !state.MousePresent)
        {
            // No mouse: the first touch is the pointer, held while it is down and released in the frame it
            // ends; between touches the pointer stays where the last one was.
            if (touchCount > 0)
            {
                Touch t = touches[0];
                lastTouchPosition = t.Position;
                mouseHeld[0] = t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled;
            }
            else
            {
                mouseHeld[0] = false;
            }
            mousePosition = lastTouchPosition;
        }
    }

    private static Vector2 lastTouchPosition;

    internal static void Reset()
    {
        source = null;
        state.ClearAll();
        touchCount = 0;
        Array.Clear(mouseHeld);
        Array.Clear(mousePrev);
        Array.Clear(keysHeld);
        Array.Clear(keysPrev);
        mousePosition = Vector2.zero;
        scrollDelta = Vector2.zero;
        inputString = "";
        lastTouchPosition = Vector2.zero;
        SimulateMouseWithTouches = true;
        MultiTouchEnabled = true;
    }
}
