/*
 * Checks the calls that go through EngineDll into the native library: screen size, log lines,
 * reads from the data folder, messages to Lua and a library that lacks an entry point. The file
 * tests create a StandInFolders, write under its Data folder and ask for the file by relative
 * name. GameApp_GetFileContent answers with a length or a negative code plus a pointer, while
 * ReadFileContent turns the same outcome into a byte array or an IOException. The configured
 * folders and the loaded library are shared through static calls, so a test that swaps the library
 * must put it back.
 */
using System.Runtime.InteropServices;
using System.Text;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Core;

public class EngineDllTests
{
    /// <summary>
    /// This build of the library has no GameApp_update, while the other entry points used below are
    /// present.
    /// </summary>
    private static readonly string NoUpdateLibrary = Path.Combine(AppContext.BaseDirectory, "libEngineDll_noupdate.so");

    /// <summary>
    /// The two values differ in each case, so swapped fields would show. A negative width rules out
    /// unsigned storage, and int.MaxValue would not survive a trip through a 32-bit float.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(-5, int.MaxValue)]
    public void ScreenSize_IsHandedOverAsSigned32Bit(int width, int height)
    {
        EngineDll.GameApp_setHeight(height);
        EngineDll.GameApp_setWidth(width);
        Assert.Equal(width, EngineDll.GetScreenWidth());
        Assert.Equal(height, EngineDll.GetScreenHeight());
    }

    [Fact]
    public void PlatformDebugLog_AppendsEachLineToTheLogFile()
    {
        var root = Directory.CreateTempSubdirectory("varn-log-").FullName;
        try
        {
            var log = Path.Combine(root, "native.log");
            // Existing text must still be there at the end, which shows that the log is opened for
            // appending and not truncated.
            File.WriteAllText(log, "earlier run\n");
            EngineDll.Configure(root, root, log);
            EngineDll.PlatformDebugLog("first");
            EngineDll.PlatformDebugLog("zweite Zeile: grüße, 日本");
            // A null line is written as an empty line, seen as the doubled newline in the expected
            // text.
            EngineDll.PlatformDebugLog(null);
            EngineDll.PlatformDebugLog(new string('x', 5000));
            // A null log path ends file logging, so the next line must not reach the file.
            EngineDll.Configure(root, root, null);
            EngineDll.PlatformDebugLog("not in the file");

            var expected = "earlier run\nfirst\nzweite Zeile: grüße, 日本\n\n" + new string('x', 5000) + "\n";
            Assert.Equal(expected, File.ReadAllText(log, Encoding.UTF8));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Configure_RefusesAScriptsFolderThatPackagePathCannotHold()
    {
        // Lua's package.path separates its entries with semicolons, so a folder name containing
        // one would be read as two entries.
        Assert.Throws<ArgumentException>(() => EngineDll.Configure("/tmp/a;b", "/tmp"));
        Assert.Throws<IOException>(() => EngineDll.Configure("/tmp", "/tmp", "/nonexistent-dir/x/native.log"));
    }

    [Theory]
    [InlineData("hello.bin")]
    [InlineData("sub/deeper/n.bin")]
    [InlineData("sub\\deeper\\n.bin")]
    [InlineData("./sub/./deeper/n.bin")]
    public void GetFileContent_ReturnsTheBytesOfAFileInTheDataFolder(string name)
    {
        using var f = new StandInFolders();
        // The zeros, the newline and the bytes above 0x7F would be cut short or altered if the
        // content were handled as text.
        var bytes = new byte[] { 0, 1, 0xFF, 0x80, (byte)'\n', 0, 42 };
        // On Linux a backslash is an ordinary character in a file name, so the file is written
        // with slashes; only the lookup sees the backslash form.
        f.WriteData(name.Replace('\\', '/'), bytes);

        int length = EngineDll.GameApp_GetFileContent(name, out var ptr);
        Assert.Equal(bytes.Length, length);
        var raw = new byte[length];
        Marshal.Copy(ptr, raw, 0, length);
        Assert.Equal(bytes, raw);
        Assert.Equal(bytes, EngineDll.ReadFileContent(name));
    }

    /// <summary>
    /// Zero is a successful length. Callers must test for a negative value to detect failure, not
    /// for zero or less.
    /// </summary>
    [Fact]
    public void GetFileContent_EmptyFileGivesZeroAndAnEmptyArray()
    {
        using var f = new StandInFolders();
        f.WriteData("empty.txt", []);
        Assert.Equal(0, EngineDll.GameApp_GetFileContent("empty.txt", out _));
        Assert.Empty(EngineDll.ReadFileContent("empty.txt"));
    }

    [Theory]
    [InlineData("missing.xml", EngineDll.FileMissing)]
    [InlineData("sub", EngineDll.FileUnreadable)]
    public void GetFileContent_MissingOrNonFileGivesNegativeLength(string name, int expected)
    {
        using var f = new StandInFolders();
        // Writing the inner file creates the folder "sub", so that name exists but is no file and
        // gets a different code from an absent one.
        f.WriteData("sub/inner.txt", [1]);
        Assert.Equal(expected, EngineDll.GameApp_GetFileContent(name, out var ptr));
        Assert.Equal(IntPtr.Zero, ptr);
        var e = Assert.Throws<IOException>(() => EngineDll.ReadFileContent(name));
        Assert.Contains(name, e.Message);
    }

    /// <summary>
    /// Refusal goes by the form of the name, not by where it ends up: "a/../inside.txt" would
    /// resolve to an existing file within the data folder and is still refused.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..\\x")]
    [InlineData("a/../../x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("sub/..")]
    [InlineData("a/../inside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("")]
    [InlineData(null)]
    public void GetFileContent_RefusesNamesThatLeaveTheDataFolder(string? name)
    {
        using var f = new StandInFolders();
        File.WriteAllText(Path.Combine(f.Root, "x"), "outside");
        f.WriteData("inside.txt", [1]);
        f.WriteData("a/inside.txt", [1]);

        Assert.Equal(EngineDll.FileRefused, EngineDll.GameApp_GetFileContent(name, out var ptr));
        Assert.Equal(IntPtr.Zero, ptr);
    }

    [Fact]
    public void GetFileContent_RefusesALinkLeadingOutOfTheDataFolder()
    {
        using var f = new StandInFolders();
        var outside = Path.Combine(f.Root, "secret.txt");
        File.WriteAllText(outside, "secret");
        f.WriteData("real.txt", [7, 8]);
        // What counts is where a link leads. A file link to the outside and a folder link on the
        // way are both refused, while alias.txt, whose target lies in the data folder, is read
        // normally.
        File.CreateSymbolicLink(Path.Combine(f.Data, "escape.txt"), outside);
        Directory.CreateSymbolicLink(Path.Combine(f.Data, "up"), f.Root);
        File.CreateSymbolicLink(Path.Combine(f.Data, "alias.txt"), Path.Combine(f.Data, "real.txt"));

        Assert.Equal(EngineDll.FileRefused, EngineDll.GameApp_GetFileContent("escape.txt", out _));
        Assert.Equal(EngineDll.FileRefused, EngineDll.GameApp_GetFileContent("up/secret.txt", out _));
        Assert.Equal(new byte[] { 7, 8 }, EngineDll.ReadFileContent("alias.txt"));
    }

    [Fact]
    public void MissingEntryPoint_FailsOnlyThatCall()
    {
        EngineDll.UseLibraryFile(NoUpdateLibrary);
        try
        {
            // Both objects are declared inside the try, so they are disposed before the finally
            // block switches the library back.
            using var f = new StandInFolders("function OnNativeMessage(j) got = j end");
            using var lua = new TestLua();

            var e = Assert.Throws<EntryPointNotFoundException>(EngineDll.GameApp_update);
            Assert.Contains("GameApp_update", e.Message);
            Assert.Contains("EngineDll", e.Message);

            EngineDll.GameApp_setWidth(640);
            Assert.Equal(640, EngineDll.GetScreenWidth());
            // The state has to be handed over before a message is sent, because the native side
            // calls OnNativeMessage in that state.
            EngineDll.GameApp_initGame(lua.L);
            EngineDll.GameApp_SendMessageToLua("{}");
            Assert.Equal("{}", lua.Global("got"));
            // The failure repeats at a second call, and the successful calls in between show that
            // it does not spoil the binding as a whole.
            Assert.Throws<EntryPointNotFoundException>(EngineDll.GameApp_update);
        }
        finally
        {
            EngineDll.UseLibraryFile(null);
        }
        // With the default library back, the same entry point resolves again, so the earlier
        // failure was not remembered.
        EngineDll.GameApp_update();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "libEngineDll.so"), EngineDll.Binding.LoadedPath);
    }
}

public class EngineDllHostileInputTests
{
    /// <summary>
    /// Imported from libc, so the test needs a Unix-like system. The call returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void GetFileContent_OnAFifoInTheDataFolder_ReturnsAtOnceAsNotARegularFile()
    {
        using var f = new StandInFolders();
        string fifo = Path.Combine(f.Data, "pipe.xml");
        Assert.Equal(0, mkfifo(fifo, 0x1A4)); // 0644
        f.WriteData("after.txt", [5]);

        // Starts at 0, which differs from the negative code expected, so a thread that never
        // stored a result cannot pass.
        int result = 0;
        // Opening a FIFO for reading normally waits for a writer, so the call runs on its own
        // thread; as a background thread it cannot keep the process alive if it hangs.
        var reader = new Thread(() => result = EngineDll.GameApp_GetFileContent("pipe.xml", out _)) { IsBackground = true };
        reader.Start();
        // A guard against a hang, not a timing check: a reader stuck in open() is let go by opening the other end.
        if (!reader.Join(TimeSpan.FromSeconds(30)))
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            reader.Join();
            Assert.Fail("GameApp_GetFileContent blocked on a FIFO");
        }

        Assert.Equal(EngineDll.FileUnreadable, result);
        Assert.Equal(new byte[] { 5 }, EngineDll.ReadFileContent("after.txt"));
    }

    /// <summary>
    /// The file hello.txt exists, so a name cut at the NUL, as C strings are, would read it and
    /// return 3 instead of the refusal code.
    /// </summary>
    [Theory]
    [InlineData("hello.txt\0../..")]
    [InlineData("hello.txt\0")]
    [InlineData("\0hello.txt")]
    public void GetFileContent_RefusesANameHoldingNul(string name)
    {
        using var f = new StandInFolders();
        f.WriteData("hello.txt", [1, 2, 3]);

        Assert.Equal(EngineDll.FileRefused, EngineDll.GameApp_GetFileContent(name, out var ptr));
        Assert.Equal(IntPtr.Zero, ptr);
        var e = Assert.Throws<IOException>(() => EngineDll.ReadFileContent(name));
        Assert.Contains("the name is not allowed", e.Message);
        Assert.Equal(new byte[] { 1, 2, 3 }, EngineDll.ReadFileContent("hello.txt"));
    }

    [Fact]
    public void ANulInsideALogLine_DoesNotCutTheEntry()
    {
        // In the raw string \0 reaches Lua as an escape, and Lua turns it into a real NUL byte.
        // The flag is set before the error is raised, so Update fails only once.
        using var f = new StandInFolders("""
            function Update(dt)
              if not failed then failed = true error("bad\0thing") end
            end
            """);
        using var lua = new TestLua();
        EngineDll.GameApp_initGame(lua.L);
        EngineDll.GameApp_update();
        EngineDll.PlatformDebugLog("exception text\0with its stack trace");

        string log = f.Log;
        Assert.Contains("EngineDll: error in Update: ", log);
        // The log shows a NUL as two visible characters, a backslash and a zero, so the text
        // behind it is kept.
        Assert.Contains("bad\\0thing", log);
        Assert.Contains("stack traceback:", log);
        Assert.Contains("exception text\\0with its stack trace\n", log);
        Assert.DoesNotContain('\0', log);
    }
}
