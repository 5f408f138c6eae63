using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using Varn.Engine.Native;

namespace Varn.Runtime.Core;

/// <summary>
/// The native game library "EngineDll", which loads and runs the scripts in the Lua state it is
/// given. Entry points are bound by name on first use; a missing one makes its call throw
/// (<see cref="EntryPointNotFoundException"/>, or <see cref="DllNotFoundException"/> when the library
/// itself is missing) without affecting the others. Texts cross as NUL-terminated UTF-8 that lives
/// only for the call (null as a null pointer).
/// </summary>
public static unsafe class EngineDll
{
    public const string LibraryName = "EngineDll";

    /// <summary>Negative results of <see cref="GameApp_GetFileContent"/>.</summary>
    public const int FileRefused = -1, FileMissing = -2, FileUnreadable = -3;

    private static readonly NativeLibraryBinding Library = new(LibraryName);

    private static readonly NativeEntryPoint SetHeight = Library.Entry("GameApp_setHeight");
    private static readonly NativeEntryPoint SetWidth = Library.Entry("GameApp_setWidth");
    private static readonly NativeEntryPoint InitGame = Library.Entry("GameApp_initGame");
    private static readonly NativeEntryPoint Update = Library.Entry("GameApp_update");
    private static readonly NativeEntryPoint GetFileContent = Library.Entry("GameApp_GetFileContent");
    private static readonly NativeEntryPoint SendMessageToLua = Library.Entry("GameApp_SendMessageToLua");
    private static readonly NativeEntryPoint DebugLog = Library.Entry("PlatformDebugLog");

    // Entries of our stand-in only; the game's own library does not have them.
    private static readonly NativeEntryPoint ConfigureEntry = Library.Entry("EngineDll_Configure");
    private static readonly NativeEntryPoint GetWidthEntry = Library.Entry("EngineDll_GetWidth");
    private static readonly NativeEntryPoint GetHeightEntry = Library.Entry("EngineDll_GetHeight");
    private static readonly NativeEntryPoint HasLiveStateEntry = Library.Entry("EngineDll_HasLiveState");

    /// <summary>The binding behind this class (name, loaded path).</summary>
    public static NativeLibraryBinding Binding => Library;

    /// <summary>
    /// Points "EngineDll" at another file (null: back to libEngineDll beside the app, then the search
    /// path). Every entry point is bound again on its next call. Meant for tests.
    /// </summary>
    public static void UseLibraryFile(string? path) => Library.UseFile(path);

    public static void GameApp_setHeight(int height) =>
        ((delegate* unmanaged<int, void>)SetHeight.Address)(height);

    public static void GameApp_setWidth(int width) =>
        ((delegate* unmanaged<int, void>)SetWidth.Address)(width);

    /// <summary>Hands the raw Lua state to the library, which runs the scripts in it.</summary>
    public static void GameApp_initGame(IntPtr luaState) =>
        ((delegate* unmanaged<IntPtr, void>)InitGame.Address)(luaState);

    public static void GameApp_update() =>
        ((delegate* unmanaged<void>)Update.Address)();

    /// <summary>
    /// Reads a file of the data folder. Returns its length and, in <paramref name="bytes"/>, a pointer
    /// to bytes owned by the library and valid until the next call; a negative result means the file
    /// is missing, unreadable or its name was refused.
    /// </summary>
    public static int GameApp_GetFileContent(string? name, out IntPtr bytes)
    {
        // The name crosses as a C string, which would end at a NUL: "hello.txt\0../.." is not "hello.txt".
        if (name is not null && name.Contains('\0'))
        {
            bytes = IntPtr.Zero;
            return FileRefused;
        }
        var fn = (delegate* unmanaged<byte*, byte**, int>)GetFileContent.Address;
        byte* result = null;
        int length;
        if (name == null)
        {
            length = fn(null, &result);
        }
        else
        {
            byte[]? rented = null;
            int max = Encoding.UTF8.GetMaxByteCount(name.Length) + 1;
            Span<byte> buffer = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
            int n = Encoding.UTF8.GetBytes(name, buffer);
            buffer[n] = 0;
            fixed (byte* p = buffer) length = fn(p, &result);
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
        bytes = (IntPtr)result;
        return length;
    }

    /// <summary>
    /// Reads a file of the data folder into a new array (empty for an empty file).
    /// Throws <see cref="IOException"/> when the library reports a negative length.
    /// </summary>
    public static byte[] ReadFileContent(string name)
    {
        int length = GameApp_GetFileContent(name, out var bytes);
        if (length < 0)
        {
            string why = length switch
            {
                FileRefused => "the name is not allowed",
                FileMissing => "the file does not exist",
                FileUnreadable => "the file cannot be read",
                _ => "error " + length,
            };
            throw new IOException($"EngineDll could not read \"{name}\": {why} (result {length}).");
        }
        if (length == 0) return [];
        var copy = new byte[length];
        Marshal.Copy(bytes, copy, 0, length);
        return copy;
    }

    public static void GameApp_SendMessageToLua(string? json) => CallWithText(SendMessageToLua, json);

    /// <summary>
    /// Writes one line to the native log at once. The line crosses as a C string, so a NUL inside it is written as
    /// the two characters \0 (as the library writes NUL bytes of script errors) instead of cutting the entry short.
    /// </summary>
    public static void PlatformDebugLog(string? line) =>
        CallWithText(DebugLog, line is not null && line.Contains('\0') ? line.Replace("\0", "\\0") : line);

    /// <summary>
    /// Stand-in only: chooses the scripts folder, the data folder and an optional native log file
    /// (lines are appended; stderr always gets them too). Folders are made absolute here.
    /// </summary>
    public static void Configure(string scriptsDir, string dataDir, string? nativeLogFile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(scriptsDir);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var fn = (delegate* unmanaged<byte*, byte*, byte*, int>)ConfigureEntry.Address;
        var scripts = ToUtf8(Path.GetFullPath(scriptsDir));
        var data = ToUtf8(Path.GetFullPath(dataDir));
        var log = nativeLogFile == null ? null : ToUtf8(Path.GetFullPath(nativeLogFile));
        int rc;
        fixed (byte* s = scripts)
        fixed (byte* d = data)
        fixed (byte* l = log)
            rc = fn(s, d, l);
        if (rc == -1)
            throw new ArgumentException(
                $"EngineDll cannot use the folders \"{scriptsDir}\" and \"{dataDir}\" (too long, or the scripts folder holds ';' or '?').");
        if (rc == -2)
            throw new IOException($"EngineDll cannot open the native log file \"{nativeLogFile}\" for appending.");
        if (rc != 0)
            throw new InvalidOperationException($"EngineDll_Configure failed with {rc}.");
    }

    /// <summary>Stand-in only: the last width given to <see cref="GameApp_setWidth"/>.</summary>
    public static int GetScreenWidth() => ((delegate* unmanaged<int>)GetWidthEntry.Address)();

    /// <summary>Stand-in only: the last height given to <see cref="GameApp_setHeight"/>.</summary>
    public static int GetScreenHeight() => ((delegate* unmanaged<int>)GetHeightEntry.Address)();

    /// <summary>Stand-in only: whether the library holds a live Lua state (not closed, not replaced).</summary>
    public static bool HasLiveState() => ((delegate* unmanaged<int>)HasLiveStateEntry.Address)() != 0;

    private static byte[] ToUtf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    // Calls a void(const char*) entry with a NUL-terminated UTF-8 copy of the text; short texts
    // stay on the stack so log lines and messages do not allocate.
    private static void CallWithText(NativeEntryPoint entry, string? text)
    {
        var fn = (delegate* unmanaged<byte*, void>)entry.Address;
        if (text == null)
        {
            fn(null);
            return;
        }
        byte[]? rented = null;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> buffer = max <= 1024 ? stackalloc byte[1024] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, buffer);
            buffer[n] = 0;
            fixed (byte* p = buffer) fn(p);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
