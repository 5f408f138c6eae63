using System.Collections;
using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

public partial class ResourceMgr
{
    /// <summary>Receives a loaded asset, or null when the load failed.</summary>
    public delegate void CallBackDelegate(EngineObject? asset);

    /// <summary>Receives an instance (null when the asset failed or the pool is at its cap) and the caller's id.</summary>
    public delegate void InstantiateAsyncCallBackHandler(GameObject? obj, string id);

    /// <summary>Receives an instance (null when the asset failed or the pool is at its cap) and the caller's object.</summary>
    public delegate void InstantiateAsyncObjectAsParamCallBackHandler(GameObject? obj, object? param);

    /// <summary>A waiting instantiate request: the loaded template (null when it failed) and where to report.</summary>
    public struct InstantiateAsyncRequest
    {
        public InstantiateAsyncObjectAsParamCallBackHandler? m_callback;
        public EngineObject? obj;
        public object? m_callback_obj;
    }

    /// <summary>A queued asynchronous load: the path and the callbacks of everyone waiting for it.</summary>
    public sealed class AsyncLoadRequest
    {
        internal AsyncLoadRequest(string path, CallBackDelegate? callback)
        {
            this.path = path;
            this.callback = callback;
        }

        public readonly string path;
        public CallBackDelegate? callback;
    }

    /// <summary>The load queue; the head is the request in flight.</summary>
    public readonly List<AsyncLoadRequest> m_request_seq = new();
    /// <summary>A load routine is running.</summary>
    public bool m_is_loading;
    /// <summary>Load the whole queue at once in the next late update that finds no load in flight.</summary>
    [ScriptVisible] public bool m_execute_all_async_request_now;
    public readonly List<InstantiateAsyncRequest> m_instantiate_async_request_seq = new();
    public readonly List<InstantiateAsyncRequest> m_instantiate_one_per_frame_request_seq = new();
    /// <summary>Most requests of the first instantiate queue answered per frame (0: none, negative: all).</summary>
    [ScriptVisible] public int m_instatiate_number_per_frame = 20;

    // The request whose load routine runs, held by identity so that a reset cannot hand its asset to another.
    private AsyncLoadRequest? m_inflight;
    // That routine: should it end without answering its request, the request is answered as a failed load.
    private Routine? m_inflight_routine;

    /// <summary>Loads an asset asynchronously; requests for one path are merged, one load runs at a time.</summary>
    [ScriptVisible]
    public void LoadAsync(string path, CallBackDelegate? callback)
    {
        if (TryGetCached(path, out EngineObject? cached))
        {
            if (callback is not null) InvokeAll(callback, cached);
            return;
        }
        bool matched = false;
        foreach (AsyncLoadRequest req in m_request_seq)
        {
            if (!string.Equals(req.path, path, StringComparison.Ordinal)) continue;
            matched = true;
            if (callback is not null) req.callback = req.callback is null ? callback : req.callback + callback;
        }
        if (!matched) m_request_seq.Add(new AsyncLoadRequest(path, callback));
    }

    /// <summary>Loads and caches an asset asynchronously, with nobody to call.</summary>
    [ScriptVisible]
    public void CacheAssetAsync(string path) => LoadAsync(path, null);

    [ScriptVisible]
    public void InstantiateAsync(string path, InstantiateAsyncCallBackHandler? callback, string id)
    {
        // A cached asset is answered at once, as the load would; without the load's closure, so such a frame allocates nothing.
        if (callback is not null && TryGetCached(path, out EngineObject? cached))
        {
            try { callback(Instantiate(cached), id); }
            catch (Exception e) { Varn3dUtils.PlatformDebugExceptionLog(e); }
            return;
        }
        LoadThenInstantiate(path, callback, id);
    }

    // The closures live in methods of their own: the compiler makes a method's closure when the method starts.
    private void LoadThenInstantiate(string path, InstantiateAsyncCallBackHandler? callback, string id) =>
        LoadAsync(path, callback is null ? null : asset => callback(asset is null ? null : Instantiate(asset), id));

    private void LoadThenInstantiate(string path, InstantiateAsyncObjectAsParamCallBackHandler? callback, object? param) =>
        LoadAsync(path, callback is null ? null : asset => callback(asset is null ? null : Instantiate(asset), param));

    private void LoadThenQueue(List<InstantiateAsyncRequest> queue, string path, InstantiateAsyncObjectAsParamCallBackHandler? callback, object? param) =>
        LoadAsync(path, callback is null ? null : asset => queue.Add(new InstantiateAsyncRequest { m_callback = callback, obj = asset, m_callback_obj = param }));

    [ScriptVisible]
    public void InstantiateAsync(string path, InstantiateAsyncObjectAsParamCallBackHandler? callback, object? param)
    {
        if (callback is not null && TryGetCached(path, out EngineObject? cached))
        {
            try { callback(Instantiate(cached), param); }
            catch (Exception e) { Varn3dUtils.PlatformDebugExceptionLog(e); }
            return;
        }
        LoadThenInstantiate(path, callback, param);
    }

    /// <summary>Loads asynchronously, then queues the instantiation; at most <see cref="m_instatiate_number_per_frame"/> per frame.</summary>
    [ScriptVisible]
    public void InstantiateAsyncSlowly(string path, InstantiateAsyncObjectAsParamCallBackHandler? callback, object? param)
    {
        if (callback is not null && TryGetCached(path, out EngineObject? cached))
        {
            m_instantiate_async_request_seq.Add(new InstantiateAsyncRequest { m_callback = callback, obj = cached, m_callback_obj = param });
            return;
        }
        LoadThenQueue(m_instantiate_async_request_seq, path, callback, param);
    }

    /// <summary>Loads asynchronously, then queues the instantiation: one per frame, in frames where the other queue made none.</summary>
    [ScriptVisible]
    public void InstantiateOnePerFrame(string path, InstantiateAsyncObjectAsParamCallBackHandler? callback, object? param)
    {
        if (callback is not null && TryGetCached(path, out EngineObject? cached))
        {
            m_instantiate_one_per_frame_request_seq.Add(new InstantiateAsyncRequest { m_callback = callback, obj = cached, m_callback_obj = param });
            return;
        }
        LoadThenQueue(m_instantiate_one_per_frame_request_seq, path, callback, param);
    }

    public void RequestInstantiateAsync(InstantiateAsyncRequest request) => m_instantiate_async_request_seq.Add(request);

    public void RequestInstantiateOnePerFrame(InstantiateAsyncRequest request) => m_instantiate_one_per_frame_request_seq.Add(request);

    /// <summary>
    /// Releases an object through <see cref="Destroy(object?)"/> after that many seconds of scaled time, on a routine
    /// of this component (it ends with the component). Never raises: the release writes the plain form's error lines
    /// when it comes (a null object, or one destroyed meanwhile, is "trying to destroy null object").
    /// </summary>
    [ScriptVisible]
    public void Destroy(object? obj, float delay)
    {
        try
        {
            StartRoutine(DestroyLater(obj, delay));
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    private static IEnumerator DestroyLater(object? obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        Release(obj);
    }

    // ---- the after-updates step ----

    protected override void LateUpdate()
    {
        try
        {
            if (m_is_loading && m_inflight is { } stalled && m_inflight_routine is { IsDone: true })
            {
                Common.LogError("ResourceMgr : the load of \"" + stalled.path + "\" ended without an answer");
                Complete(stalled, null);
            }
            if (!m_is_loading && m_request_seq.Count > 0)
            {
                if (m_execute_all_async_request_now)
                {
                    m_execute_all_async_request_now = false;
                    LoadWholeQueue();
                }
                else
                {
                    m_is_loading = true;
                    AsyncLoadRequest head = m_request_seq[0];
                    m_inflight = head;
                    m_inflight_routine = null;
                    Routine routine = StartRoutine(DoLoadNext(head));
                    if (ReferenceEquals(m_inflight, head)) m_inflight_routine = routine;
                }
            }

            int answered = 0;
            int limit = m_instatiate_number_per_frame;
            while (m_instantiate_async_request_seq.Count > 0 && (limit < 0 || answered < limit))
            {
                InstantiateAsyncRequest req = m_instantiate_async_request_seq[0];
                m_instantiate_async_request_seq.RemoveAt(0);
                answered++;
                Answer(req);
            }
            if (answered == 0 && m_instantiate_one_per_frame_request_seq.Count > 0)
            {
                InstantiateAsyncRequest req = m_instantiate_one_per_frame_request_seq[0];
                m_instantiate_one_per_frame_request_seq.RemoveAt(0);
                Answer(req);
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>
    /// Makes the instance of a request and reports it; the request has left its queue. A template that failed to load,
    /// or that was unloaded (its bundle unloaded) while the request waited, is answered with no instance.
    /// </summary>
    private static void Answer(in InstantiateAsyncRequest req)
    {
        try
        {
            GameObject? instance = req.obj is { IsDestroyed: false } template ? InstantiateTemplate(template) : null;
            req.m_callback?.Invoke(instance, req.m_callback_obj);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Serves the head of the load queue: one asynchronous load, then every callback merged into it.</summary>
    private IEnumerator DoLoadNext(AsyncLoadRequest req)
    {
        string path = req.path;
        if (!m_asset_path_dict.TryGetValue(path, out string? bundleName))
        {
            Common.LogError("ResourceMgr : key not found in bundle dict, key = " + path);
            Complete(req, null);
            yield break;
        }
        AssetBundle? bundle = OpenAssetBundle(bundleName, false);
        if (bundle is null)
        {
            Complete(req, null);
            yield break;
        }
        AssetBundleRequest load = bundle.LoadAssetAsync(path);
        yield return load;
        if (!ReferenceEquals(m_inflight, req)) yield break; // a reset dropped the request while it loaded
        EngineObject? asset;
        try
        {
            asset = Loaded(path, load.Asset);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
            asset = null;
        }
        Complete(req, asset);
    }

    /// <summary>
    /// Enters a freshly loaded asset in the cache unless the path is cached already (that entry stays as it is);
    /// reports a missing one. The waiting callbacks get the asset that was loaded.
    /// </summary>
    private static EngineObject? Loaded(string path, EngineObject? asset)
    {
        if (asset is null)
        {
            EngineLog.Exception(new NullReferenceException("the asset \"" + path + "\" is missing from its bundle"));
            Common.LogError("ResourceMgr - DoLoadNext - name = " + path);
            return null;
        }
        if (!m_resource_dict.TryGetValue(path, out AssetItem held) || held.m_asset_obj is not { IsDestroyed: false })
        {
            SetPoolName(asset, path);
            Cache(path, asset);
        }
        return asset;
    }

    /// <summary>Ends a request: it leaves the queue and frees the loader first, so a raising callback cannot hold either.</summary>
    private void Complete(AsyncLoadRequest req, EngineObject? asset)
    {
        m_request_seq.Remove(req);
        if (ReferenceEquals(m_inflight, req))
        {
            m_inflight = null;
            m_is_loading = false;
        }
        if (req.callback is { } cb) InvokeAll(cb, asset);
    }

    /// <summary>Loads the whole queue synchronously, including requests that callbacks add during the pass.</summary>
    private void LoadWholeQueue()
    {
        for (int i = 0; i < m_request_seq.Count; i++)
        {
            AsyncLoadRequest req = m_request_seq[i];
            EngineObject? asset = null;
            if (!m_asset_path_dict.TryGetValue(req.path, out string? bundleName))
                Common.LogError("ResourceMgr : key not found in bundle dict, key = " + req.path);
            else if (OpenAssetBundle(bundleName, false) is { } bundle)
                asset = Loaded(req.path, bundle.LoadAsset(req.path));
            if (req.callback is { } cb) InvokeAll(cb, asset);
        }
        m_request_seq.Clear();
        m_is_loading = false;
        m_inflight = null;
    }

    /// <summary>Calls every callback combined into one, in the order they were added; one that raises does not stop the others.</summary>
    private static void InvokeAll(CallBackDelegate callback, EngineObject? asset)
    {
        if (!callback.HasSingleTarget)
        {
            foreach (Delegate d in callback.GetInvocationList()) InvokeOne((CallBackDelegate)d, asset);
            return;
        }
        InvokeOne(callback, asset);
    }

    private static void InvokeOne(CallBackDelegate callback, EngineObject? asset)
    {
        try
        {
            callback(asset);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Restart: empties the three queues and frees the loader (a load still in flight is dropped when it ends).</summary>
    private void ResetQueues()
    {
        m_request_seq.Clear();
        m_instantiate_async_request_seq.Clear();
        m_instantiate_one_per_frame_request_seq.Clear();
        m_inflight = null;
        m_inflight_routine = null;
        m_is_loading = false;
    }
}
