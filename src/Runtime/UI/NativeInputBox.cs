using System.Runtime.InteropServices;
using System.Text;
using Varn.Engine.Native;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// The native text input box of the native game library "EngineDll": the entry points the phone's library offers (every
/// call acts on the box created last; texts cross as NUL-terminated UTF-8 that lives only for the call, numbers as
/// 32-bit integers), and the entries only our stand-in has, through which the desktop app hands the box its keys and
/// clicks and reads the open box back to draw it (and tests drive it headless).
/// </summary>
public static unsafe class NativeInputBox
{
    private static readonly NativeLibraryBinding Library = EngineDll.Binding;

    private static readonly NativeEntryPoint SetCallbackEntry = Library.Entry("SetInputBoxCallBackFromNativeCode");
    private static readonly NativeEntryPoint CreateNewEntry = Library.Entry("InputBox_CreateNew");
    private static readonly NativeEntryPoint SetUidEntry = Library.Entry("InputBox_SetUid");
    private static readonly NativeEntryPoint InitEntry = Library.Entry("InputBox_Init");
    private static readonly NativeEntryPoint SetReturnShowEntry = Library.Entry("InputBox_SetKeyboardReturnShow");
    private static readonly NativeEntryPoint SetReturnPressEntry = Library.Entry("InputBox_SetKeyboardReturnPressFunction");
    private static readonly NativeEntryPoint SetPosEntry = Library.Entry("InputBox_SetPos");
    private static readonly NativeEntryPoint DestroyEntry = Library.Entry("InputBox_Destroy");
    private static readonly NativeEntryPoint SetMaxLengthEntry = Library.Entry("InputBox_SetMaxLength");
    private static readonly NativeEntryPoint ShowEntry = Library.Entry("InputBox_Show");
    private static readonly NativeEntryPoint HideEntry = Library.Entry("InputBox_Hide");
    private static readonly NativeEntryPoint GetTextEntry = Library.Entry("InputBox_GetText");
    private static readonly NativeEntryPoint GetTextLinesEntry = Library.Entry("InputBox_GetTextLines");
    private static readonly NativeEntryPoint GetTextLineHeightEntry = Library.Entry("InputBox_GetTextLineHeight");
    private static readonly NativeEntryPoint SetTextEntry = Library.Entry("InputBox_SetText");
    private static readonly NativeEntryPoint SetAlignEntry = Library.Entry("InputBox_SetAlign");

    // Entries of our stand-in only.
    private static readonly NativeEntryPoint TypeEntry = Library.Entry("EngineDll_InputBoxType");
    private static readonly NativeEntryPoint KeyEntry = Library.Entry("EngineDll_InputBoxKey");
    private static readonly NativeEntryPoint ClickEntry = Library.Entry("EngineDll_InputBoxClick");
    private static readonly NativeEntryPoint IsOpenEntry = Library.Entry("EngineDll_InputBoxIsOpen");
    private static readonly NativeEntryPoint StateEntry = Library.Entry("EngineDll_InputBoxState");
    private static readonly NativeEntryPoint KeyboardTypeEntry = Library.Entry("EngineDll_InputBoxKeyboardType");
    private static readonly NativeEntryPoint TraceEntry = Library.Entry("EngineDll_InputBoxTrace");
    private static readonly NativeEntryPoint ResetEntry = Library.Entry("EngineDll_InputBoxReset");
    private static readonly NativeEntryPoint SendRawEntry = Library.Entry("EngineDll_InputBoxSendRaw");

    /// <summary>Keys the stand-in takes from the desktop app.</summary>
    public enum Key
    {
        Backspace = 1,
        Return = 2,
        Escape = 3,
    }

    /// <summary>The box created last as the stand-in holds it.</summary>
    public readonly record struct BoxState(
        bool Open, int Id, int X, int Y, int Width, int Height, int FontSize, bool Multiline, bool Visible,
        int ReturnShow, int ReturnAction, int KeyboardWidth, int KeyboardHeight, string Text, string KeyboardType);

    // ---- the library's entry points ----

    public static void SetInputBoxCallBackFromNativeCode(delegate* unmanaged<byte*, void> callback) =>
        ((delegate* unmanaged<delegate* unmanaged<byte*, void>, void>)SetCallbackEntry.Address)(callback);

    public static void InputBox_CreateNew() => ((delegate* unmanaged<void>)CreateNewEntry.Address)();

    public static void InputBox_SetUid(int id) => ((delegate* unmanaged<int, void>)SetUidEntry.Address)(id);

    public static void InputBox_Init(string? content, int multline, int x, int y, int w, int h, int alpha, int fontsize, int fontcolor, string? inputboxtype)
    {
        var fn = (delegate* unmanaged<byte*, int, int, int, int, int, int, int, int, byte*, void>)InitEntry.Address;
        byte[]? c = Utf8(content), t = Utf8(inputboxtype);
        fixed (byte* pc = c)
        fixed (byte* pt = t)
            fn(pc, multline, x, y, w, h, alpha, fontsize, fontcolor, pt);
        Wipe(c);
    }

    public static void InputBox_SetKeyboardReturnShow(int type) => ((delegate* unmanaged<int, void>)SetReturnShowEntry.Address)(type);

    public static void InputBox_SetKeyboardReturnPressFunction(int hideornone) => ((delegate* unmanaged<int, void>)SetReturnPressEntry.Address)(hideornone);

    public static void InputBox_SetPos(int x, int y, int w, int h) => ((delegate* unmanaged<int, int, int, int, void>)SetPosEntry.Address)(x, y, w, h);

    public static void InputBox_Destroy() => ((delegate* unmanaged<void>)DestroyEntry.Address)();

    public static void InputBox_SetMaxLength(int len) => ((delegate* unmanaged<int, void>)SetMaxLengthEntry.Address)(len);

    public static void InputBox_Show() => ((delegate* unmanaged<void>)ShowEntry.Address)();

    public static void InputBox_Hide() => ((delegate* unmanaged<void>)HideEntry.Address)();

    public static string InputBox_GetText() => Text(((delegate* unmanaged<byte*>)GetTextEntry.Address)());

    public static int InputBox_GetTextLines() => ((delegate* unmanaged<int>)GetTextLinesEntry.Address)();

    public static int InputBox_GetTextLineHeight() => ((delegate* unmanaged<int>)GetTextLineHeightEntry.Address)();

    public static void InputBox_SetText(string? txt) => CallWithText(SetTextEntry, txt);

    public static void InputBox_SetAlign(string? txt) => CallWithText(SetAlignEntry, txt);

    // ---- the stand-in's own entries ----

    /// <summary>Characters typed for the open box.</summary>
    public static void Type(string text) => CallWithText(TypeEntry, text);

    /// <summary>A key for the open box; true when it took it.</summary>
    public static bool PressKey(Key key) => ((delegate* unmanaged<int, int>)KeyEntry.Address)((int)key) != 0;

    /// <summary>A click at a window pixel (top-left origin); true when it ended editing (outside the box and the keyboard).</summary>
    public static bool Click(int x, int y) => ((delegate* unmanaged<int, int, int>)ClickEntry.Address)(x, y) != 0;

    /// <summary>Whether a box is being edited; false when the library has no input box (or is missing).</summary>
    public static bool IsOpen
    {
        get
        {
            try
            {
                return IsOpenEntry.IsAvailable && ((delegate* unmanaged<int>)IsOpenEntry.Address)() != 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }

    /// <summary>The box created last.</summary>
    public static BoxState State()
    {
        int* v = stackalloc int[12];
        bool open = ((delegate* unmanaged<int*, int>)StateEntry.Address)(v) != 0;
        return new BoxState(open, v[0], v[1], v[2], v[3], v[4], v[5], v[6] != 0, v[7] != 0, v[8], v[9], v[10], v[11],
            InputBox_GetText(), Text(((delegate* unmanaged<byte*>)KeyboardTypeEntry.Address)()));
    }

    /// <summary>The entry points called since the last reset ("Name args;" records, no texts).</summary>
    public static string Trace() => Text(((delegate* unmanaged<byte*>)TraceEntry.Address)());

    /// <summary>Forgets the box and the trace without sending anything (the callback stays).</summary>
    public static void Reset() => ((delegate* unmanaged<void>)ResetEntry.Address)();

    /// <summary>Hands a text to the callback as it is.</summary>
    public static void SendRaw(string text) => CallWithText(SendRawEntry, text);

    // ---- texts ----

    private static string Text(byte* p) => p is null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";

    private static byte[]? Utf8(string? s)
    {
        if (s is null) return null;
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    // The copies may hold what the player typed: they are cleared once the library has taken its own.
    private static void Wipe(byte[]? bytes)
    {
        if (bytes is not null) Array.Clear(bytes);
    }

    private static void CallWithText(NativeEntryPoint entry, string? text)
    {
        var fn = (delegate* unmanaged<byte*, void>)entry.Address;
        byte[]? bytes = Utf8(text);
        fixed (byte* p = bytes) fn(p);
        Wipe(bytes);
    }
}
