/*
 * Checks how FogSystem saves and loads its disabled-cell bits on a real file system. Each test
 * gets its own temporary directory with a persistent folder, which the fog code may use, and a
 * sibling outside folder, which it must not reach. The constructor sets the persistent path and an
 * 8 × 8 grid before a test saves or loads. Results are judged by the file bytes, the static
 * FogDisabledData array and the messages that the base fixture collects in Errors.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>The disabled-bits file on real files in a temporary persistent folder.</summary>
public sealed class FogDisabledFileTests : FogFixture
{
    /// <summary>
    /// A field initializer runs before the base constructor, so the directory exists before the
    /// constructor body below uses it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("varn-fog-").FullName;
    private string Persistent => Path.Combine(_dir, "persistent");
    private string Outside => Path.Combine(_dir, "outside");

    public FogDisabledFileTests()
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Outside);
        AppFolders.SetPersistentDataPath(Persistent);
        // With a side of 8 a cell's id is x * 8 + y, so each x fills exactly one byte of the
        // disabled array.
        FogSystem.InitFogSystem(8, AllFog(8), null);
    }

    public override void Dispose()
    {
        AppFolders.SetPersistentDataPath(null);
        // A folder that cannot be removed must not fail the test, and base.Dispose still has to
        // run to reset the engine.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Saved_bits_are_the_raw_array_and_load_back()
    {
        byte[] bits = [0b0000_0100, 0, 0, 0, 0, 0, 0, 0x80]; // cells 2 and 63: (0, 2) and (7, 7)
        FogSystem.SaveDisabled("fog/disabled.bin", bits);
        // Saving also makes the caller's own array the current one, with no copy taken.
        Assert.Same(bits, FogSystem.FogDisabledData);
        Assert.Equal(bits, File.ReadAllBytes(Path.Combine(Persistent, "fog", "disabled.bin")));
        // The save goes through a temporary file, and none may be left beside the result.
        Assert.Empty(Directory.GetFiles(Path.Combine(Persistent, "fog")).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal)));

        // Dropping the array proves that the bits asserted below come from the file. With null, no
        // cell counts as disabled.
        FogSystem.FogDisabledData = null;
        Assert.False(FogSystem.HasDisabledAt(0, 2));
        // The file has 8 bytes, and 8 > 7 gives true.
        Assert.True(FogSystem.LoadDisabled("fog/disabled.bin", 7));
        Assert.Equal(bits, FogSystem.FogDisabledData);
        Assert.True(FogSystem.HasDisabledAt(0, 2));
        Assert.True(FogSystem.HasDisabledAt(7, 7));
        Assert.False(FogSystem.HasDisabledAt(0, 1));
        // Coordinates off the grid answer false instead of raising an index error.
        Assert.False(FogSystem.HasDisabledAt(8, 0));
        Assert.False(FogSystem.HasDisabledAt(-1, 2));

        // An absolute path inside the folder, and one through ".." that stays inside, name the same file.
        Assert.True(FogSystem.LoadDisabled(Path.Combine(Persistent, "fog", "disabled.bin"), 0));
        Assert.True(FogSystem.LoadDisabled("other/../fog/disabled.bin", 0));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_file_answers_false_and_keeps_the_array()
    {
        byte[] kept = [1];
        FogSystem.FogDisabledData = kept;
        Assert.False(FogSystem.LoadDisabled("none.bin", 0));
        Assert.Same(kept, FogSystem.FogDisabledData);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(8, 8, false)] // exactly minSize: false, but the array is replaced
    [InlineData(8, 7, true)]
    [InlineData(3, 8, false)] // short: replaces the array too
    public void The_file_replaces_the_array_whatever_its_length_and_answers_whether_it_is_longer_than_min_size(int length, int minSize, bool expected)
    {
        // With all bits set, the content differs from the initial state at whatever length the
        // case asks for.
        byte[] file = Enumerable.Repeat((byte)0xFF, length).ToArray();
        File.WriteAllBytes(Path.Combine(Persistent, "d.bin"), file);
        // The comparison is strict: 8 bytes against a minimum of 8 give false, against 7 true. The
        // next assertion shows that false does not mean the old array was kept.
        Assert.Equal(expected, FogSystem.LoadDisabled("d.bin", minSize));
        Assert.Equal(file, FogSystem.FogDisabledData);
    }

    [Fact]
    public void Cells_beyond_a_short_array_are_not_disabled()
    {
        File.WriteAllBytes(Path.Combine(Persistent, "short.bin"), [0xFF, 0xFF]);
        // Two bytes are fewer than the minimum of 8, so the answer is false, yet the array is in
        // use and covers ids 0 to 15.
        Assert.False(FogSystem.LoadDisabled("short.bin", 8));
        Assert.True(FogSystem.HasDisabledAt(0, 0));
        Assert.True(FogSystem.HasDisabledAt(1, 7));   // id 15, byte 1
        Assert.False(FogSystem.HasDisabledAt(2, 0));  // id 16, byte 2: beyond the array
        Assert.False(FogSystem.HasDisabledAt(7, 7));
    }

    /// <summary>
    /// Pairs a path with a short word for why it is refused. The word is only shown when the escape
    /// check fails; it is not compared with the logged text.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "../outside/escape.bin", "outside" },
        { "fog/../../outside/escape.bin", "outside" },
        { "/tmp/varn-fog-elsewhere.bin", "outside" },
        { "", "empty" },
        { "   ", "empty" },
        { "folder", "folder" },
        { "folder/", "folder" },
        { "linked/escape.bin", "link" },
        { "dangling.bin", "link" },
    };

    private void MakeLinks()
    {
        Directory.CreateDirectory(Path.Combine(Persistent, "folder"));
        Directory.CreateSymbolicLink(Path.Combine(Persistent, "linked"), Outside);
        // The link's target does not exist yet, so a check that only looks at existing files would
        // miss that it leads outside.
        File.CreateSymbolicLink(Path.Combine(Persistent, "dangling.bin"), Path.Combine(Outside, "escape.bin"));
    }

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_path_that_leaves_the_persistent_folder_names_a_folder_or_is_empty_is_refused(string path, string why)
    {
        // The links must exist before the save, as two of the cases go through them.
        MakeLinks();
        byte[] bits = [0xAA, 0x55];
        FogSystem.SaveDisabled(path, bits);
        Assert.Same(bits, FogSystem.FogDisabledData);              // the array is still kept
        Assert.False(File.Exists(Path.Combine(Outside, "escape.bin")), why);
        // Covers the absolute path case, whose target lies outside the whole test directory.
        Assert.False(File.Exists("/tmp/varn-fog-elsewhere.bin"));
        Assert.Contains(Errors, e => e.StartsWith("FogSystem.SaveDisabled: refused", StringComparison.Ordinal));

        // Loading through the same path is refused too, even when a file waits there.
        File.WriteAllBytes(Path.Combine(Outside, "escape.bin"), [0xFF, 0xFF, 0xFF]);
        // Drops the messages of the save, so the last assertion sees only what the load reports.
        Errors.Clear();
        // With a minimum of 0 the three bytes written above would give true if they were read, so
        // false shows that the link was not followed.
        Assert.False(FogSystem.LoadDisabled(path, 0));
        Assert.Same(bits, FogSystem.FogDisabledData);
        Assert.Contains(Errors, e => e.StartsWith("FogSystem.LoadDisabled: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_followed()
    {
        Directory.CreateDirectory(Path.Combine(Persistent, "real"));
        Directory.CreateSymbolicLink(Path.Combine(Persistent, "alias"), Path.Combine(Persistent, "real"));
        // The refusal depends on where a link ends, not on its being a link: this one resolves to
        // a folder within the persistent one.
        FogSystem.SaveDisabled("alias/bits.bin", [7]);
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(Persistent, "real", "bits.bin")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_whole_and_is_logged_not_raised()
    {
        // A name of 230 characters is a valid file, but the temporary file beside it would need a longer name
        // than the file system allows, so the write fails before the old file is touched.
        string name = new('d', 230);
        string target = Path.Combine(Persistent, name);
        File.WriteAllBytes(target, [1, 2, 3, 4]);
        byte[] bits = [9, 9];
        FogSystem.SaveDisabled(name, bits);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(target));
        // The array in memory changes even though the file does not, so the two differ after a
        // failed write.
        Assert.Same(bits, FogSystem.FogDisabledData);
        Assert.Contains(Errors, e => e.StartsWith("FogSystem.SaveDisabled: writing", StringComparison.Ordinal) && e.Contains("old file is kept"));
        // One file means that the failed attempt left no temporary file behind.
        Assert.Single(Directory.GetFiles(Persistent));
    }

    [Fact]
    public void A_save_replaces_an_existing_file_entirely()
    {
        File.WriteAllBytes(Path.Combine(Persistent, "d.bin"), [1, 2, 3, 4, 5, 6]);
        // Two bytes over six: writing in place without truncating would leave 3, 4, 5, 6 at the
        // end.
        FogSystem.SaveDisabled("d.bin", [7, 8]);
        Assert.Equal(new byte[] { 7, 8 }, File.ReadAllBytes(Path.Combine(Persistent, "d.bin")));
    }

    [Fact]
    public void Saving_without_data_keeps_null_and_writes_nothing()
    {
        // Null is stored as the current array, the missing data is logged as an error, and no file
        // is created.
        FogSystem.SaveDisabled("d.bin", null);
        Assert.Null(FogSystem.FogDisabledData);
        Assert.False(File.Exists(Path.Combine(Persistent, "d.bin")));
        Assert.Contains(Errors, e => e.Contains("no data"));
    }
}
