namespace Varn.Engine;

/// <summary>Supplies the content of scenes by name (for example scenes stored as template data).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects (the previous scene is already gone).</summary>
    void BuildScene(string name);
}

/// <summary>
/// Single-scene loading by name. <see cref="LoadScene"/> queues the load for the load point of the next
/// frame (step 4); several loads queued together run in order there, each replacing the scene before it.
/// A load destroys every root object not kept with <see cref="GameObject.DontDestroyOnLoad"/>, builds the
/// new scene and raises <see cref="SceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    /// <summary>Upper bound of loads in one frame, so loads requested by loads can't loop forever.</summary>
    private const int MaxLoadsPerFrame = 32;

    private static readonly Dictionary<string, Action> registered = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> sources = new();
    private static readonly List<(string Name, Action<string, Exception?>? Done)> requests = new();

    /// <summary>Name of the last scene loaded ("" before the first load).</summary>
    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Number of scenes loaded so far.</summary>
    public static int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>True while loads are queued for the next load point.</summary>
    public static bool IsLoadPending => requests.Count > 0;

    /// <summary>Registers (or replaces) a scene built by code.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        registered[name] = build;
    }

    public static bool Unregister(string name) => registered.Remove(name);

    /// <summary>Adds a source asked, in the order added, for scenes that are not registered by code.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!sources.Contains(source)) sources.Add(source);
    }

    public static bool RemoveSource(ISceneSource source) => sources.Remove(source);

    public static bool HasScene(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (registered.ContainsKey(name)) return true;
        foreach (ISceneSource s in sources)
            if (s.HasScene(name)) return true;
        return false;
    }

    /// <summary>Queues a single-scene load for the next load point.</summary>
    public static void LoadScene(string name) => LoadScene(name, null);

    /// <summary>
    /// Queues a single-scene load for the next load point; <paramref name="done"/> is called right after it with the
    /// scene's name and, when the scene could not be loaded (unknown, or its content failed to build), the failure.
    /// </summary>
    public static void LoadScene(string name, Action<string, Exception?>? done)
    {
        ArgumentNullException.ThrowIfNull(name);
        requests.Add((name, done));
    }

    /// <summary>Loads a scene at once (the app uses it for its first scene, outside any frame).</summary>
    public static void LoadSceneImmediate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _ = Load(name);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects of the scene, kept ones included.</summary>
    public static void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        foreach (GameObject go in EngineLoop.Current.roots)
            if (!go.destroyed) results.Add(go);
    }

    internal static void ProcessRequests()
    {
        if (requests.Count == 0) return;
        int done = 0;
        while (requests.Count > 0 && done < MaxLoadsPerFrame)
        {
            var (name, callback) = requests[0];
            requests.RemoveAt(0);
            Exception? failure = Load(name);
            done++;
            if (callback is null) continue;
            try { callback(name, failure); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // Loads a scene; returns why it could not be loaded, or null.
    private static Exception? Load(string name)
    {
        Action? build = null;
        ISceneSource? source = null;
        if (!registered.TryGetValue(name, out build))
        {
            foreach (ISceneSource s in sources)
            {
                if (s.HasScene(name)) { source = s; break; }
            }
        }
        if (build is null && source is null)
        {
            string message = "Scene '" + name + "' couldn't be loaded because it is not known to the engine.";
            EngineLog.Error(message);
            return new InvalidOperationException(message);
        }
        EngineLoop.Current.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        Exception? failure = null;
        try
        {
            if (build is not null) build();
            else source!.BuildScene(name);
        }
        catch (Exception e)
        {
            failure = e;
            EngineLog.Exception(e);
        }
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { EngineLog.Exception(e); }
        return failure;
    }

    internal static void Reset()
    {
        registered.Clear();
        sources.Clear();
        requests.Clear();
        ActiveSceneName = "";
        LoadCount = 0;
        SceneLoaded = null;
    }
}
