using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.UI;

/// <summary>
/// Helpers for the demo's controls panel only: what a game would wire in C# (a hold button's action) and what only our
/// native stand-in can say (whether its input box is open, how tall its keyboard is), plus a press on an object and
/// typing into the open box for scripted runs and screenshots.
/// </summary>
[ScriptVisible]
public static class DemoControls
{
    /// <summary>Gives the hold-to-repeat button on <paramref name="button"/> the script function it repeats.</summary>
    public static void SetHoldAction(GameObject button, Action? action)
    {
        ArgumentNullException.ThrowIfNull((object?)button);
        LongClickButton hold = button.GetComponent<LongClickButton>()
                               ?? throw new ArgumentException($"\"{button.Name}\" has no hold-to-repeat button", nameof(button));
        hold.action = action;
    }

    /// <summary>Whether the native input box is being edited.</summary>
    public static bool IsInputBoxOpen() => NativeInputBox.IsOpen;

    /// <summary>The id of the native box being edited, or -1 while none is open.</summary>
    public static int InputBoxId() => NativeInputBox.IsOpen ? NativeInputBox.State().Id : -1;

    /// <summary>The height in screen pixels of the native keyboard panel while a box is open, else 0.</summary>
    public static int KeyboardHeight() => NativeInputBox.IsOpen ? NativeInputBox.State().KeyboardHeight : 0;

    /// <summary>A pointer down and up on the object's handlers, as a tap there would give.</summary>
    public static void Press(GameObject target)
    {
        ArgumentNullException.ThrowIfNull((object?)target);
        EventSystem es = EventSystem.Current ?? throw new InvalidOperationException("there is no event system");
        var data = new PointerEventData(es) { Button = PointerButton.Left, Position = Input.MousePosition };
        EventDispatch.Execute(target, data, EventDispatch.PointerDown);
        EventDispatch.Execute(target, data, EventDispatch.PointerUp);
    }

    /// <summary>Characters typed into the open native box (as the keyboard would give them).</summary>
    public static void TypeIntoInputBox(string text) => NativeInputBox.Type(text ?? "");

    /// <summary>A key for the open native box: "Return", "Escape" or "Backspace"; false when it did not take it.</summary>
    public static bool PressKeyInInputBox(string key) =>
        Enum.TryParse(key, ignoreCase: true, out NativeInputBox.Key k) && Enum.IsDefined(k) && NativeInputBox.PressKey(k);
}
