/*
 * Samples the window's input once per Poll call and writes it into the InputState the caller
 * passes in. One mouse sample feeds two views: Mapper turns it into touches, and the same values
 * then go into the state's mouse fields, so both describe the same moment. Keys follow through a
 * static table pairing engine keys with window keys, and typed characters are drained into a
 * reused builder last.
 */
using System.Text;
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard into the engine's input snapshot: the real mouse as the mouse,
/// and the same mouse turned into touches by <see cref="PointerToTouchMapper"/>. Escape also stands for
/// the device's back button and the keyboard's menu key for its menu button.
/// </summary>
public sealed class DesktopInputSource : IInputSource
{
    /// <summary>
    /// Poll writes the rows in order, so an engine key belongs in one row only, while a window key
    /// may feed several.
    /// </summary>
    static readonly (KeyCode Engine, KeyboardKey Window)[] KeyMap = BuildKeyMap();

    readonly StringBuilder _typed = new();

    public PointerToTouchMapper Mapper { get; } = new();

    public void Poll(InputState state)
    {
        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        var wheel = Raylib.GetMouseWheelMoveV();

        // The mapper gets the raw position, y counted down from the top, with the height beside
        // it; only the mouse position below is flipped here.
        Mapper.Update(new PointerFrame(mouse.X, mouse.Y, left, right, wheel.Y), height);
        foreach (ref readonly var t in Mapper.Touches)
            state.AddTouch(t);

        state.MousePresent = true;
        // Flips y to count up from the bottom: in a window 720 high, a mouse y of 100 becomes 620.
        state.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        state.SetMouseButton(0, left);
        state.SetMouseButton(1, right);
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        state.ScrollDelta = new Vector2(wheel.X, wheel.Y);

        // Keys that are up are written too, so a release reaches the state.
        foreach (var (engine, window) in KeyMap)
            state.SetKey(engine, Raylib.IsKeyDown(window));

        // Each call takes one character off the window's queue and 0 means it is empty; with
        // nothing typed, Text is left untouched.
        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            _typed.Clear();
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // skipped. A character beyond 0xFFFF adds two chars.
            for (; ch != 0; ch = Raylib.GetCharPressed())
                if (ch < 0x110000 && !(ch >= 0xD800 && ch <= 0xDFFF))
                    _typed.Append(char.ConvertFromUtf32(ch));
            state.Text = _typed.ToString();
        }
    }

    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Back, KeyboardKey.Escape), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        // These loops rely on both enums numbering their keys consecutively: i = 3 pairs Alpha0 +
        // 3 with Zero + 3.
        for (int i = 0; i <= 9; i++)
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++)
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++)
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
