/*
 * Checks requests that finish in a later frame than they were made: asynchronous loads and queued
 * instantiations, plus the text form of the saved bundle dictionary. Loads finish on worker
 * threads, so the tests run one frame to get a load under way, change something, then run frames
 * until the callback has come. The manager's request queues are read directly to see that nothing
 * is left waiting.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

public class ReviewResourceTests : ResourceFixture
{
    private void Templates(params string[] names)
    {
        InitDictionary(names.Select(n => (n, "objs")).ToArray());
        WriteBundle(Streaming, "objs", b => { foreach (string n in names) b.AddTemplateJson(n, TemplateJson(n)); });
    }

    [Fact]
    public void A_request_for_a_path_in_flight_is_answered_by_that_load()
    {
        Templates("tree");
        var got = new List<string>();
        Mgr.LoadAsync("tree", a => got.Add("first:" + a!.Name));
        Frames(1);
        Assert.True(Mgr.m_is_loading);
        Mgr.LoadAsync("tree", a => got.Add("second:" + a!.Name));
        // The second call joins the waiting request instead of adding one, and callbacks then run
        // in the order they were given.
        Assert.Single(Mgr.m_request_seq);
        Assert.True(FramesUntil(() => got.Count == 2));
        Assert.Equal(["first:tree", "second:tree"], got);
        Assert.Empty(Mgr.m_request_seq);
    }

    [Fact]
    public void A_finished_load_hands_its_asset_to_the_callbacks_and_leaves_an_entry_cached_meanwhile()
    {
        Templates("tree");
        EngineObject? got = null;
        Mgr.LoadAsync("tree", a => got = a);
        Frames(1);
        Assert.True(Mgr.m_is_loading);
        var other = new TextAsset("stand-in");
        // Puts an entry under the same name while the load is still running. The load must pass
        // its own template to the callback yet leave this entry and its time of 1.5 alone.
        ResourceMgr.m_resource_dict["tree"] = new ResourceMgr.AssetItem { m_asset_obj = other, m_last_load_time = 1.5f };
        Assert.True(FramesUntil(() => got is not null));
        Assert.IsType<Template>(got);
        Assert.Equal("tree", got!.Name);
        ResourceMgr.AssetItem held = ResourceMgr.m_resource_dict["tree"];
        Assert.Same(other, held.m_asset_obj);
        Assert.Equal(1.5f, held.m_last_load_time);
    }

    [Fact]
    public void The_saved_dictionary_lower_cases_bundle_names_and_keeps_asset_names()
    {
        AssetBundleMgr mgr = AssetBundleMgr.GetInstance();
        string file = Path.Combine(mgr.bundle_dict_path, mgr.bundle_dict_file_full_name);
        string root = Path.Combine(AppFolders.DataPath, "assetbundle_prefab");
        // The dictionary is saved under the data path, outside the temporary directory, so the
        // test cleans up itself. An existing folder loses just the file; one made by the test is
        // removed whole.
        bool rootExisted = Directory.Exists(root);
        try
        {
            mgr.SaveBundleDict(new Dictionary<string, string> { ["UI/Big Icon"] = "UI_Atlas", ["tree"] = "objs" });
            string text = File.ReadAllText(file);
            var read = new Dictionary<string, string>();
            BundleDictText.ParseInto(text, read, replace: false);
            Assert.Equal(new Dictionary<string, string> { ["UI/Big Icon"] = "ui_atlas", ["tree"] = "objs" }, read);
        }
        finally
        {
            if (rootExisted) File.Delete(file);
            else if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}

/// <summary>
/// Covers the two instantiation queues when a template dies between the request and the frame that
/// serves it. Each callback must still run, with null, and the request must leave its queue, so
/// that a caller is not left waiting.
/// </summary>
public class ReviewQueueTests : ResourceFixture
{
    [Fact]
    public void A_waiting_request_whose_template_was_unloaded_is_answered_with_no_instance()
    {
        InitDictionary(("rock", "objs"));
        WriteBundle(Streaming, "objs", b => b.AddTemplateJson("rock", TemplateJson("rock")));
        EngineObject rock = Mgr.Load("rock")!;
        var got = new List<GameObject?>();
        Mgr.RequestInstantiateAsync(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (o, _) => got.Add(o) });
        Mgr.RequestInstantiateOnePerFrame(new ResourceMgr.InstantiateAsyncRequest { obj = rock, m_callback = (o, _) => got.Add(o) });
        // Destroys the template while both requests still hold a reference to it.
        Mgr.UnloadAssetBundle("objs");
        Assert.True(rock.IsDestroyed);
        Frames(2);
        Assert.Equal([null, null], got);
        Assert.Empty(Mgr.m_instantiate_async_request_seq);
        Assert.Empty(Mgr.m_instantiate_one_per_frame_request_seq);
    }
}
