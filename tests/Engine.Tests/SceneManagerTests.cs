/*
 * Checks how SceneManager swaps scenes: a load is only requested by LoadScene and carried out
 * inside a later frame. Scenes come from builders registered by name or from an ISceneSource, and
 * the tests step one frame to let the requests run. The results are read from the surviving root
 * objects, the SceneLoaded event and the life-cycle calls that Recorder behaviours log.
 */
namespace Varn.Engine.Tests;

public class SceneManagerTests : EngineCoreTest
{
    private sealed class DataScenes : ISceneSource
    {
        /// <summary>
        /// Claims scenes by prefix alone, so "data_b" needs no registration and builds the single
        /// root "data_b_root".
        /// </summary>
        public bool HasScene(string name) => name.StartsWith("data_", StringComparison.Ordinal);
        public void BuildScene(string name) => new GameObject(name + "_root");
    }

    /// <summary>
    /// Destroyed objects are filtered out so that only live roots are compared, in the loop's own
    /// order.
    /// </summary>
    private static string[] RootNames() => EngineLoop.Current.RootObjects.Where(g => !g.IsDestroyed).Select(g => g.Name).ToArray();

    [Fact]
    public void Load_replaces_the_scene_at_the_next_load_point_and_keeps_marked_objects()
    {
        SceneManager.Register("town", () => MakeRecorder("townie"));
        Recorder kept = MakeRecorder("kept");
        var keptChild = new GameObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // Only the child is marked, yet its parent "kept" must survive too: the mark protects the
        // whole tree up to its root.
        GameObject.DontDestroyOnLoad(keptChild);
        Recorder old = MakeRecorder("old");
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        SceneManager.LoadScene("town");
        // The request alone destroys nothing; the old scene lives on until the frame below reaches
        // the load point.
        Assert.False(old.IsDestroyed);
        Frames(1);

        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal(new[] { "kept", "townie" }, RootNames());
        Assert.Equal(new[] { "town" }, loaded);
        Assert.Equal("town", SceneManager.ActiveSceneName);
        // The new scene's behaviours start and update in the frame of the load.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, LifeLog.Of("townie"));
        // There is no Start here: the load comes before the frame's first Start calls, so an
        // object made just before it goes from OnEnable straight to its end.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, LifeLog.Of("old"));
    }

    [Fact]
    public void Several_loads_requested_together_run_in_order()
    {
        var order = new List<string>();
        SceneManager.Register("a", () => { order.Add("build a"); new GameObject("from a"); });
        SceneManager.AddSource(new DataScenes());
        SceneManager.SceneLoaded += n => order.Add("loaded " + n);
        SceneManager.LoadScene("a");
        SceneManager.LoadScene("data_b");
        Frames(1);
        Assert.Equal(new[] { "build a", "loaded a", "loaded data_b" }, order);
        // Both scenes are really built, one after the other. The second load destroys "from a",
        // the root of the first.
        Assert.Equal(new[] { "data_b_root" }, RootNames());
        Assert.Equal("data_b", SceneManager.ActiveSceneName);
        Assert.Equal(2, SceneManager.LoadCount);
    }

    /// <summary>
    /// An unknown name is reported as one logged error, not as an exception. The frame passes a
    /// load point, which proves that no load was left waiting.
    /// </summary>
    [Fact]
    public void Unknown_scene_is_an_error_and_changes_nothing()
    {
        var errors = new List<string>();
        void Listen(EngineLogLevel level, string text, Exception? e) { if (level == EngineLogLevel.Error) errors.Add(text); }
        EngineLog.MessageLogged += Listen;
        try
        {
            var stay = new GameObject("stay");
            SceneManager.LoadScene("nowhere");
            Frames(1);
            Assert.False(stay.IsDestroyed);
            Assert.Single(errors);
            Assert.Contains("nowhere", errors[0]);
            Assert.False(SceneManager.HasScene("nowhere"));
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
    }
}
