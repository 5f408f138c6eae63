/*
 * Builds a temporary folder tree, points EngineDll at it and removes it again on dispose. A test
 * creates one instance, adds scripts or data through the write methods, runs native code and reads
 * what was logged through Log. EngineDll.Configure sets shared state, so two instances alive at
 * once would replace each other's folders.
 */
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Core;

/// <summary>
/// A scratch tree (root/scripts, root/data, root/native.log) that the native game library is
/// configured to use for one test; restored to stderr-only logging on dispose.
/// </summary>
internal sealed class StandInFolders : IDisposable
{
    public StandInFolders(string? mainLua = null)
    {
        Root = Directory.CreateTempSubdirectory("varn-enginedll-").FullName;
        Scripts = Directory.CreateDirectory(Path.Combine(Root, "scripts")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        LogFile = Path.Combine(Root, "native.log");
        // The script is written before Configure, so it is already in place when the library
        // learns of the folder.
        if (mainLua != null) WriteScript("main.lua", mainLua);
        EngineDll.Configure(Scripts, Data, LogFile);
    }

    public string Root { get; }
    public string Scripts { get; }
    public string Data { get; }
    public string LogFile { get; }

    /// <summary>
    /// Reads the file anew on each access, and gives an empty string while nothing has created it.
    /// </summary>
    public string Log => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    public void WriteScript(string relative, string text) => Write(Scripts, relative, text);

    public void WriteData(string relative, byte[] bytes)
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void Write(string dir, string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // Passing null detaches the log file before the tree that holds it is deleted.
        EngineDll.Configure(Scripts, Data, null);
        Directory.Delete(Root, recursive: true);
    }
}
