/*
 * Tests how NativeLibraryBinding finds a library and binds its entries. Constructing a binding
 * loads nothing, and a failure surfaces when an entry's address is asked for. The file can be
 * given to the constructor or switched with UseFile, and entries handed out earlier follow the
 * switch.
 */
using Varn.Engine.Native;

namespace Varn.Runtime.Tests.Native;

public class NativeLibraryBindingTests
{
    private static readonly string Beside = Path.Combine(AppContext.BaseDirectory, "libEngineDll.so");
    private static readonly string NoUpdate = Path.Combine(AppContext.BaseDirectory, "libEngineDll_noupdate.so");

    [Fact]
    public void ByName_FindsTheLibraryBesideTheApp()
    {
        var lib = new NativeLibraryBinding("EngineDll");
        Assert.Null(lib.LoadedPath);

        var entry = lib.Entry("GameApp_setWidth");
        Assert.NotEqual(IntPtr.Zero, entry.Address);
        Assert.Equal(Beside, lib.LoadedPath);
        Assert.Equal(entry.Address, lib.GetExport("GameApp_setWidth"));
    }

    [Fact]
    public void MissingLibrary_FailsEachCallNamingLibraryAndEntry()
    {
        var lib = new NativeLibraryBinding("VarnNoSuchLibrary");
        var entry = lib.Entry("Anything_run");

        var e = Assert.Throws<DllNotFoundException>(() => entry.Address);
        Assert.Contains("VarnNoSuchLibrary", e.Message);
        Assert.Contains("Anything_run", e.Message);
        // A second request must fail again instead of returning a zero address left by the first.
        Assert.Throws<DllNotFoundException>(() => entry.Address);
        Assert.False(entry.IsAvailable);
    }

    [Fact]
    public void MissingEntry_FailsOnlyThatEntry()
    {
        var lib = new NativeLibraryBinding("EngineDll", NoUpdate);
        var update = lib.Entry("GameApp_update");
        var setWidth = lib.Entry("GameApp_setWidth");

        var e = Assert.Throws<EntryPointNotFoundException>(() => update.Address);
        Assert.Contains("\"GameApp_update\"", e.Message);
        Assert.Contains("\"EngineDll\"", e.Message);
        Assert.False(update.IsAvailable);
        // Asked for after update has failed, to show that one absent export leaves the library
        // usable.
        Assert.NotEqual(IntPtr.Zero, setWidth.Address);
        Assert.True(setWidth.IsAvailable);
        Assert.Equal(NoUpdate, lib.LoadedPath);
    }

    [Fact]
    public void UseFile_RebindsEntriesThatWereBoundBefore()
    {
        var lib = new NativeLibraryBinding("EngineDll");
        var entry = lib.Entry("GameApp_setWidth");
        var fromBeside = entry.Address;

        lib.UseFile(NoUpdate);
        var fromOther = entry.Address;
        // The two files load as separate images, so a different address shows that the entry was
        // bound again.
        Assert.NotEqual(fromBeside, fromOther);
        Assert.Equal(NoUpdate, lib.LoadedPath);

        // Null drops the explicit file: the library is found by name again and the entry returns
        // to its first address.
        lib.UseFile(null);
        Assert.Equal(fromBeside, entry.Address);
        Assert.Equal(Beside, lib.LoadedPath);
    }

    [Fact]
    public void UnloadableFile_GivesAMessageWithThePath()
    {
        // This file exists but is a managed assembly, so it is the native load that fails and not
        // the file lookup.
        var bogus = Path.Combine(AppContext.BaseDirectory, "Varn.Runtime.Tests.dll");
        var lib = new NativeLibraryBinding("EngineDll", bogus);
        var e = Assert.Throws<DllNotFoundException>(() => lib.Entry("GameApp_update").Address);
        Assert.Contains(bogus, e.Message);
    }
}
