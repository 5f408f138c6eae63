namespace Varn.Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen in this frame. Positions are in screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    /// <summary>Seconds since the previous change of this touch.</summary>
    public float DeltaTime;
    public int TapCount;
    public TouchPhase Phase;

    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default)
    {
        FingerId = fingerId;
        Position = position;
        Phase = phase;
        DeltaPosition = deltaPosition;
        DeltaTime = 0f;
        TapCount = 1;
    }
}

/// <summary>The keys the engine reports; the desktop stands in for the device's few buttons with them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Home, End, PageUp, PageDown, Insert,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    /// <summary>The device's back button.</summary>
    Back,
    /// <summary>The device's menu button.</summary>
    Menu,
}

/// <summary>
/// The raw input of one frame, filled by an <see cref="IInputSource"/>. Touches, scroll and text are cleared
/// before every poll; mouse position, buttons and keys persist until the source changes them.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = (int)KeyCode.Menu + 1;

    private Touch[] touches = new Touch[10];
    internal readonly bool[] MouseButtons = new bool[3];
    internal readonly bool[] Keys = new bool[KeyCount];

    public int TouchCount { get; private set; }
    public Vector2 MousePosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Characters typed this frame.</summary>
    public string Text { get; set; } = "";
    /// <summary>True when a real mouse is present (the desktop); then touches do not drive the mouse values.</summary>
    public bool MousePresent { get; set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    public void AddTouch(in Touch touch)
    {
        if (TouchCount == touches.Length) Array.Resize(ref touches, touches.Length * 2);
        touches[TouchCount++] = touch;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3u) throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");
        MouseButtons[button] = held;
    }

    public bool GetMouseButton(int button) => (uint)button < 3u && MouseButtons[button];

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key >= KeyCount) throw new ArgumentOutOfRangeException(nameof(key));
        Keys[(int)key] = held;
    }

    public bool GetKey(KeyCode key) => (uint)key < KeyCount && Keys[(int)key];

    internal void ClearTransient()
    {
        TouchCount = 0;
        ScrollDelta = Vector2.zero;
        Text = "";
    }

    internal void ClearAll()
    {
        ClearTransient();
        MousePosition = Vector2.zero;
        MousePresent = false;
        Array.Clear(MouseButtons);
        Array.Clear(Keys);
    }

    internal void CopyTouchesTo(ref Touch[] target, out int count)
    {
        if (target.Length < TouchCount) target = new Touch[touches.Length];
        Array.Copy(touches, target, TouchCount);
        count = TouchCount;
    }
}

/// <summary>Feeds raw input to the frame loop once per frame (the desktop window, or a test script).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with this frame's input.</summary>
    void Poll(InputState state);
}
