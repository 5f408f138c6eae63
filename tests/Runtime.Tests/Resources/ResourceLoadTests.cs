/*
 * Checks how the resource manager turns an asset name into a loaded object, through real bundle
 * files written to temporary folders. A test first writes the name-to-bundle dictionary and reads
 * it in, then writes content bundles and asks the manager for assets by name. Results are judged
 * by the returned object, the captured error lines and the manager's static tables of open
 * bundles, cached assets and names. Those tables outlive a manager object, so the tests lean on
 * the base class to empty them afterwards.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

public class ResourceLoadTests : ResourceFixture
{
    /// <summary>
    /// The base class makes the streaming folder but not these two, so each case creates the ones
    /// it needs.
    /// </summary>
    private string Obb => Path.Combine(Dir, "obb");
    private string Dlc => Path.Combine(Dir, "dlc");

    /// <summary>
    /// Bundle and asset names are the same in every folder; the text differs, so the loaded text
    /// tells which folder answered.
    /// </summary>
    private void WriteWhich(string folder, string text) => WriteBundle(folder, "b", b => b.AddText("which", text));

    [Theory]
    [InlineData("dlc listed and there", "dlc")]
    [InlineData("dlc listed but only in streaming", null)]
    [InlineData("expansion holds it", "obb")]
    [InlineData("expansion lacks it", "streaming")]
    [InlineData("expansion path of 3 characters", "streaming")]
    public void Bundles_open_from_the_folders_in_their_order(string setup, string? expected)
    {
        // The working folder belongs to the whole process, so it is saved here and put back in the
        // finally block.
        string cwd = Environment.CurrentDirectory;
        try
        {
            InitDictionary(("which", "b"));
            WriteWhich(Streaming, "streaming");
            switch (setup)
            {
                case "dlc listed and there":
                    WriteWhich(Dlc, "dlc");
                    WriteWhich(Obb, "obb");
                    Mgr.AddDLCFileToList("b.lb", 7);
                    break;
                // A bundle listed as downloaded is looked for in the download folder alone: the
                // streaming copy exists, yet the load gives null.
                case "dlc listed but only in streaming":
                    Directory.CreateDirectory(Dlc);
                    Mgr.AddDLCFileToList("b.lb", 7);
                    break;
                case "expansion holds it":
                    WriteWhich(Obb, "obb");
                    break;
                case "expansion lacks it":
                    Directory.CreateDirectory(Obb);
                    break;
                default:
                    // "obb" relative to the working folder is 3 characters long and holds the bundle: never tried
                    WriteWhich(Obb, "obb");
                    Environment.CurrentDirectory = Dir;
                    break;
            }
            Mgr.SetDLCPath(Dlc);
            // With the working folder moved to the temporary directory, the relative "obb" would
            // resolve to the folder just written, so getting "streaming" shows that the short path
            // was skipped.
            Mgr.SetObbPath(setup.StartsWith("expansion path", StringComparison.Ordinal) ? "obb" : Obb);
            var text = Mgr.Load("which") as TextAsset;
            Assert.Equal(expected, text?.Text);
            // A bundle is entered in the table when it opens, so the case that loads nothing must
            // leave no "b" there.
            Assert.Equal(expected is not null, ResourceMgr.m_assetbundle_dict.ContainsKey("b"));
        }
        finally
        {
            // Must happen before the base class deletes the temporary directory, which some
            // systems refuse for a current folder.
            Environment.CurrentDirectory = cwd;
        }
    }

    [Fact]
    public void The_overlay_moves_names_to_its_bundles_and_a_reset_forgets_the_dictionary()
    {
        // The overlay is merged, not swapped in: "a" moves from b1 to b2, "c" keeps b1 and "d" is
        // new.
        InitDictionary(("a", "b1"), ("c", "b1"));
        Assert.True(ResourceMgr.isBundleDictReady);
        WriteBundle(Streaming, "operationalstreaming_bundle_dict", b => b.AddText("operationalstreaming_bundle_dict", DictText(("a", "b2"), ("d", "b2"))));
        Mgr.AppendOperationBundleDict();
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b2", ["c"] = "b1", ["d"] = "b2" }, new Dictionary<string, string>(ResourceMgr.m_asset_path_dict));
        Assert.True(Mgr.HasAsset("d"));
        ResourceMgr.Reset();
        Assert.False(Mgr.HasAsset("a"));
        Assert.True(ResourceMgr.isBundleDictReady); // the first restart half clears it, not the reset
    }

    [Theory]
    [InlineData("bundle_dict", "a\u0001x\u0002a\u0001y\u0002")]
    [InlineData("bundle_dict", "a\u0001x\u0002lonely\u0002")]
    [InlineData("operationalstreaming_bundle_dict", "a\u0001z\u0002lonely\u0001\u0002")]
    public void A_bad_dictionary_fails_its_read_and_leaves_the_dictionary_as_it_was(string which, string text)
    {
        InitDictionary(("a", "old"));
        // Cleared by hand because the good read above set it; the last assertion can then show
        // that a failed read does not set it.
        ResourceMgr.isBundleDictReady = false;
        // The first read leaves this bundle open, and an open bundle could answer the next read in
        // place of the rewritten file.
        Mgr.UnloadAssetBundle("bundle_dict");
        WriteBundle(Streaming, which, b => b.AddText(which, text));
        Action read = which == "bundle_dict" ? Mgr.InitVarn3dPath : Mgr.AppendOperationBundleDict;
        Assert.ThrowsAny<Exception>(read);
        Assert.Equal("old", Assert.Single(ResourceMgr.m_asset_path_dict).Value);
        Assert.False(ResourceMgr.isBundleDictReady);
    }

    [Fact]
    public void Parsing_drops_empty_pieces_and_ignores_extra_ones()
    {
        var map = new Dictionary<string, string>();
        // Empty pieces go before the positions are counted: the first filled entry becomes "a",
        // "b1", "extra", of which the first two are used, and the second becomes "c", "b2".
        BundleDictText.ParseInto("\u0002\u0002a\u0001\u0001b1\u0001extra\u0002\u0001c\u0001b2\u0002\u0002", map, replace: false);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b1", ["c"] = "b2" }, map);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    [InlineData("..")]
    [InlineData("/rooted")]
    public void Bundle_names_that_would_leave_the_folders_are_refused(string bundle)
    {
        // a bundle really sits where the name points, so only the refusal keeps it from opening
        string target = Path.GetFullPath(Path.Combine(Streaming, bundle + ".lb"));
        // No bundle is written for the rooted name, since it would land outside the temporary
        // directory; the logged refusal decides that case.
        if (!bundle.StartsWith('/')) WriteBundle(Path.GetDirectoryName(target)!, Path.GetFileNameWithoutExtension(target), b => b.AddText("x", "escaped"));
        InitDictionary(("x", bundle));
        Assert.Null(Mgr.Load("x"));
        Assert.Contains(Errors, e => e == "ResourceMgr:OpenAssetBundle : refused bundle name = " + bundle);
        // The dictionary's own bundle is the sole one open, so the refusal came before anything
        // was opened.
        Assert.Equal(["bundle_dict"], ResourceMgr.m_assetbundle_dict.Keys);
    }

    [Fact]
    public void Failed_loads_log_in_order_and_are_not_remembered()
    {
        // "late" is listed but its bundle file does not exist yet, while "absent" is not listed at
        // all. The unlisted name logs two manager lines, the listed one just the final line.
        InitDictionary(("late", "later"));
        Assert.Null(Mgr.Load("absent"));
        Assert.Equal(["ResourceMgr:LoadFromAssetBundle : asset path not found = absent", "ResourceMgr - Load : can not load = absent"],
            Errors.Where(e => e.StartsWith("ResourceMgr", StringComparison.Ordinal)));
        Errors.Clear();
        Assert.Null(Mgr.Load("late"));
        Assert.Equal(["ResourceMgr - Load : can not load = late"], Errors.Where(e => e.StartsWith("ResourceMgr", StringComparison.Ordinal)));
        Assert.False(ResourceMgr.m_resource_dict.ContainsKey("late"));

        WriteBundle(Streaming, "later", b => b.AddText("late", "here now"));
        Assert.Equal("here now", ((TextAsset)Mgr.Load("late")!).Text);
        Assert.Null(Mgr.LoadByType("late", typeof(Texture2D)) as Texture2D); // cached: the name's asset whatever its type
        // With the cache empty the request goes back to the bundle, where "late" is a text, so
        // asking for a texture gives null.
        ResourceMgr.m_resource_dict.Clear();
        Assert.Null(Mgr.LoadByType("late", typeof(Texture2D)));
        Assert.Contains("ResourceMgr - Load : can not load = late", Errors);
    }

    [Fact]
    public void A_built_in_resource_that_failed_is_found_once_it_exists()
    {
        AppFolders.SetResourcesPath(Path.Combine(Dir, "res"));
        Directory.CreateDirectory(Path.Combine(Dir, "res"));
        Assert.Null(Mgr.LoadFromResources("greeting"));
        Assert.Contains("ResourceMgr - LoadFromResources : can not load = greeting", Errors);
        File.WriteAllText(Path.Combine(Dir, "res", "greeting.txt"), "hello");
        var text = (TextAsset)Mgr.LoadFromResources("greeting")!;
        Assert.Equal("hello", text.Text);
        // No dictionary was read here, so the plain load gets this object through its name, as the
        // built-in load left it.
        Assert.Same(text, Mgr.Load("greeting"));
    }

    [Fact]
    public void Unloading_a_bundle_drops_its_cached_assets_and_destroys_them_but_keeps_the_dictionary()
    {
        InitDictionary(("t1", "pack"), ("t2", "other"));
        WriteBundle(Streaming, "pack", b => b.AddText("t1", "one"));
        WriteBundle(Streaming, "other", b => b.AddText("t2", "two"));
        EngineObject t1 = Mgr.Load("t1")!, t2 = Mgr.Load("t2")!;
        // Unloading goes by bundle name: "t1" leaves the cache and is destroyed, while "t2" from
        // the other bundle is untouched.
        Mgr.UnloadAssetBundle("pack");
        Assert.True(t1.IsDestroyed);
        Assert.False(t2.IsDestroyed);
        Assert.False(ResourceMgr.m_resource_dict.ContainsKey("t1"));
        Assert.True(Mgr.HasAsset("t1"));
        // The name is still mapped to "pack", so the bundle opens again and yields a new object.
        Assert.NotSame(t1, Mgr.Load("t1"));
        // Takes a bundle name, not an asset name, and forgets the names mapped to that bundle.
        Mgr.RemoveAssetPathDict("pack");
        Assert.False(Mgr.HasAsset("t1"));
        Assert.True(Mgr.HasAsset("t2"));
    }
}
