/*
 * Holds ResourceMgr to one exact list of script-visible members, each with its kind. The single
 * test starts the scripts, then compares the manager supplied by the fixture and its class with
 * that list, so both a missing name and an extra one fail it.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Resources;

namespace Varn.Runtime.Tests.Surface;

/// <summary>What the scripts see of the resource manager: its lists, static and instance as marked, and nothing else.</summary>
public sealed class ResourceSurfaceTests : ResourceFixture
{
    /// <summary>
    /// The whole class is covered by a single check, since a split list would report the members of
    /// the other half as extras. The comments inside the list only group it.
    /// </summary>
    [Fact]
    public void The_resource_manager_shows_exactly_its_lists()
    {
        var host = StartScripts();
        // The first three entries belong to the class and the rest to an instance, which is why
        // Mgr is passed. Names are compared as strings, so the spelling of
        // m_instatiate_number_per_frame has to match the field exactly.
        ScriptSurface.AssertExactly(host.State, typeof(ResourceMgr), Mgr,
            ("GetInstance", Seen.StaticMethod), ("SyncTickS", Seen.StaticMethod), ("s_ticktick", Seen.StaticField),
            // loads, bundles and the dictionary
            ("getAssetbundlePath", Seen.InstanceMethod), ("HasAsset", Seen.InstanceMethod), ("AddDLCFileToList", Seen.InstanceMethod),
            ("SetObbPath", Seen.InstanceMethod), ("SetDLCPath", Seen.InstanceMethod), ("InitVarn3dPath", Seen.InstanceMethod),
            ("AppendOperationBundleDict", Seen.InstanceMethod), ("OpenShareAssetBundle", Seen.InstanceMethod),
            ("CacheAssetBundle", Seen.InstanceMethod), ("CacheAsset", Seen.InstanceMethod), ("RemoveAssetPathDict", Seen.InstanceMethod),
            ("UnloadAssetBundle", Seen.InstanceMethod), ("LoadFromResources", Seen.InstanceMethod), ("Load", Seen.InstanceMethod),
            ("LoadByType", Seen.InstanceMethod), ("Instantiate", Seen.InstanceMethod), ("Destroy", Seen.InstanceMethod),
            ("m_load_pvr_bundle", Seen.InstanceField), ("m_unload_resource_dict_time", Seen.InstanceField),
            ("m_unload_unused_asset_time", Seen.InstanceField), ("m_unload_unused_asset_count", Seen.InstanceField),
            // asynchronous loads and queues
            ("LoadAsync", Seen.InstanceMethod), ("CacheAssetAsync", Seen.InstanceMethod), ("InstantiateAsync", Seen.InstanceMethod),
            ("InstantiateAsyncSlowly", Seen.InstanceMethod), ("InstantiateOnePerFrame", Seen.InstanceMethod),
            ("ReplaceTexture", Seen.InstanceMethod), ("ReplaceTextureAsync", Seen.InstanceMethod),
            ("ReplaceExternalTexture", Seen.InstanceMethod), ("LoadAllShader", Seen.InstanceMethod),
            ("LoadExtraDebugAudioFile", Seen.InstanceMethod),
            ("m_execute_all_async_request_now", Seen.InstanceField), ("m_instatiate_number_per_frame", Seen.InstanceField));
    }
}
