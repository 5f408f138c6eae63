/*
 * Runs Common.RemovePreDlcFolder against real folders in a temporary directory. The method deletes
 * the subfolders whose names are integers up to and including the current number, and keeps the
 * rest. A sibling folder, "outside", holds a file that must survive, which shows that deletion
 * does not pass through links.
 */
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public sealed class DlcFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("varn-dlc-").FullName;
    private string Dlc => Path.Combine(_root, "dlc");
    private string Outside => Path.Combine(_root, "outside");

    public DlcFolderTests()
    {
        Directory.CreateDirectory(Dlc);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "keep.txt"), "keep");
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Each folder gets a nested folder with a file, so removing it needs a recursive delete.
    /// </summary>
    private void MakeFolders(params string[] names)
    {
        foreach (var name in names)
        {
            var dir = Directory.CreateDirectory(Path.Combine(Dlc, name, "inner"));
            File.WriteAllText(Path.Combine(dir.FullName, "file.bin"), name);
        }
    }

    /// <summary>
    /// The file system promises no listing order, so names are sorted by character code to match
    /// the expected arrays.
    /// </summary>
    private string[] Left() =>
        Directory.GetDirectories(Dlc).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Folders_numbered_up_to_the_current_resource_go_and_the_others_stay()
    {
        // The limit is inclusive, so "12" goes along with "10". Names are compared as numbers, so
        // "007" counts as 7 and goes too.
        MakeFolders("10", "12", "13", "data", "007", "1.5", "1.", "99999999999");

        Common.RemovePreDlcFolder("12", Dlc);

        // "1.5", "1." and the number too large for 32 bits look like numbers but are not integers: kept.
        Assert.Equal(["1.", "1.5", "13", "99999999999", "data"], Left());
    }

    [Fact]
    public void Links_are_removed_as_links_and_never_followed()
    {
        MakeFolders("11");
        // The links sit at three places: a folder link deep inside, a file link, and "9", a
        // numbered entry that is itself a link.
        Directory.CreateSymbolicLink(Path.Combine(Dlc, "11", "inner", "to-outside"), Outside);
        File.CreateSymbolicLink(Path.Combine(Dlc, "11", "keep-link.txt"), Path.Combine(Outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Dlc, "9"), Outside);

        Common.RemovePreDlcFolder("12", Dlc);

        Assert.Empty(Left());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Outside, "keep.txt")));
        Assert.Single(Directory.GetFileSystemEntries(Outside));
    }

    [Fact]
    public void A_current_number_that_is_not_an_integer_fails_before_anything_is_deleted()
    {
        MakeFolders("1", "2");
        // The current number is parsed before any folder is touched, so both folders survive the
        // failure.
        Assert.Throws<FormatException>(() => Common.RemovePreDlcFolder("12b", Dlc));
        Assert.Equal(["1", "2"], Left());
    }

    [Theory]
    [InlineData("", "dlc")]
    [InlineData("12", "")]
    [InlineData("12", null)]
    [InlineData("12", "missing")]
    public void Nothing_happens_without_both_texts_or_without_the_folder(string current, string? folder)
    {
        MakeFolders("1");
        // Null and empty are passed on unchanged, because Path.Combine would throw on null and
        // turn an empty name into the root folder.
        string? path = string.IsNullOrEmpty(folder) ? folder : Path.Combine(_root, folder);
        Common.RemovePreDlcFolder(current, path);
        Assert.Equal(["1"], Left());
    }
}
