using System.Collections;

namespace Varn.Engine.Tests;

/// <summary>A shared journal that test behaviours write their callbacks into ("name:Event").</summary>
public static class LifeLog
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>The lines of one object, without the name prefix.</summary>
    public static List<string> Of(string name) =>
        Lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l.Substring(name.Length + 1)).ToList();
}

/// <summary>Records every lifecycle callback in <see cref="LifeLog"/>; optional hooks run inside them.</summary>
public class Recorder : Behaviour
{
    public Action<Recorder>? OnAwakeHook;
    public Action<Recorder>? OnStartHook;
    public Action<Recorder>? OnUpdateHook;
    public Action<Recorder>? OnLateUpdateHook;
    public Action<Recorder>? OnDestroyHook;
    public int Updates;

    private void Log(string what) => LifeLog.Add(Name + ":" + what);

    protected override void Awake() { Log("Awake"); OnAwakeHook?.Invoke(this); }
    protected override void OnEnable() => Log("OnEnable");
    protected override void Start() { Log("Start"); OnStartHook?.Invoke(this); }
    protected override void Update() { Updates++; Log("Update"); OnUpdateHook?.Invoke(this); }
    protected override void LateUpdate() { Log("LateUpdate"); OnLateUpdateHook?.Invoke(this); }
    protected override void OnDisable() => Log("OnDisable");
    protected override void OnDestroy() { Log("OnDestroy"); OnDestroyHook?.Invoke(this); }
    protected override void OnApplicationPause(bool paused) => Log("Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Log("Focus:" + focused);
}

/// <summary>Base of the engine-core tests: a fresh engine on a test clock for every test.</summary>
public abstract class EngineCoreTest : IDisposable
{
    protected readonly HeadlessPlayer Player;

    protected EngineCoreTest()
    {
        Player = new HeadlessPlayer();
        LifeLog.Clear();
        EngineLog.RethrowExceptions = false;
    }

    protected EngineLoop Loop => Player.Loop;

    /// <summary>Runs frames of 0.1 s each (easy to reason about on the test clock).</summary>
    protected void Frames(int n) => Player.Run(n, 0.1);

    protected static Recorder MakeRecorder(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Recorder>();
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset(new TestClock());
        LifeLog.Clear();
        GC.SuppressFinalize(this);
    }

    protected static IEnumerator Empty() { yield break; }
}
