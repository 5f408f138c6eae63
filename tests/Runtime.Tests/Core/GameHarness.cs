using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;

namespace Varn.Runtime.Tests.Core;

/// <summary>
/// The real game run headless: the scenes of game/scenes, the native game library stand-in with a scratch
/// scripts folder, and a test clock of 1/60 s per frame. Optionally watches the tick's steps (in order, in
/// <see cref="Steps"/>) and captures the native log lines (in <see cref="NativeLines"/>, with their frame).
/// Dispose tears the engine down on the test's thread and restores every swapped call.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public const string CountingMain = """
        updates = 0
        messages = {}
        function Update(dt) updates = updates + 1 end
        function OnNativeMessage(json) messages[#messages + 1] = json end
        """;

    private readonly (Func<ScriptHost>, Action, Action<IntPtr>, Action, Action<LuaState?>, Action<LuaState?>, Action, Action<bool>, Action<string?>) _saved;

    public GameHarness(string mainLua = CountingMain, int width = 1280, int height = 720,
        bool watchSteps = false, bool captureNativeLog = false)
    {
        _saved = (GameRoot.s_newHost, GameRoot.s_nativeUpdate, GameRoot.s_nativeInitGame, GameRoot.s_inputInit,
            GameRoot.s_inputUpdate, GameRoot.s_audioUpdate, GameRoot.s_chatUpdate, GameRoot.s_audioPause, GameRoot.s_nativeLog);
        Files = new StandInFolders(mainLua);
        Player = new HeadlessPlayer();
        Screen.SetSize(width, height);
        RuntimeScenes.Register(Path.Combine(AppContext.BaseDirectory, RuntimeScenes.FolderName));
        JavaBridge.LogCalls = false;
        EngineLog.MessageLogged += OnEngineLog;

        GameRoot.s_nativeInitGame = state =>
        {
            HandOverFrames.Add(Time.FrameCount);
            EngineDll.GameApp_initGame(state);
        };
        GameRoot.s_inputInit = () => InputInits++;
        GameRoot.s_audioPause = AudioPauses.Add;
        if (watchSteps)
        {
            GameRoot.s_nativeUpdate = () => Step("native", EngineDll.GameApp_update);
            GameRoot.s_inputUpdate = _ => Step("input", null);
            GameRoot.s_audioUpdate = _ => Step("audio", null);
            GameRoot.s_chatUpdate = () => Step("chat", null);
            JavaBridge.SetHandler(JavaBridge.DefaultActivityClass, "CallThreadOnVarn", _ =>
            {
                Steps.Add("java");
                return null;
            });
        }
        if (captureNativeLog)
            GameRoot.s_nativeLog = line => NativeLines.Add((line ?? "", Time.FrameCount));
    }

    public StandInFolders Files { get; }
    public HeadlessPlayer Player { get; }

    /// <summary>The tick's steps in the order they ran ("native", "input", "audio", "chat", "java").</summary>
    public List<string> Steps { get; } = new();

    /// <summary>A step of this name throws (InvalidOperationException "&lt;name&gt; boom") instead of running.</summary>
    public string? FailingStep { get; set; }

    public List<(string Line, int Frame)> NativeLines { get; } = new();
    public List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();
    public List<int> HandOverFrames { get; } = new();
    public List<bool> AudioPauses { get; } = new();
    public int InputInits { get; private set; }

    public IEnumerable<string> NativeTexts => NativeLines.Select(l => l.Line);

    public LuaState State => (GameRoot.luaSvr ?? throw new InvalidOperationException("no script host")).State;

    public object? Global(string name) => State[name];

    public int RestartCount => ExtHttp.GetInstance().m_restartcount;

    /// <summary>Loads the scene "default" at once, as the app does; its root starts in the next frame.</summary>
    public void Boot() => SceneManager.LoadSceneImmediate(Varn3dUtils.DefaultSceneName);

    public void Run(int frames) => Player.Run(frames);

    /// <summary>Runs frames until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 300) =>
        Assert.True(Player.RunUntil(condition, maxFrames), $"the condition did not hold within {maxFrames} frames");

    /// <summary>Starts a restart as the scripts would and runs until the new state has been handed over.</summary>
    public ScriptHost Restart()
    {
        ScriptHost old = GameRoot.luaSvr!;
        Varn3dUtils.RestartGame();
        RunUntil(() => !GameRoot.IsRestartInProgress && GameRoot.luaSvr is { } h && h != old);
        return old;
    }

    private void Step(string name, Action? real)
    {
        Steps.Add(name);
        if (FailingStep == name)
            throw new InvalidOperationException(name + " boom");
        real?.Invoke();
    }

    private void OnEngineLog(EngineLogLevel level, string text, Exception? e) => EngineLines.Add((level, text));

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnEngineLog;
        try
        {
            EngineLoop.Reset(new TestClock());
        }
        finally
        {
            (GameRoot.s_newHost, GameRoot.s_nativeUpdate, GameRoot.s_nativeInitGame, GameRoot.s_inputInit,
                GameRoot.s_inputUpdate, GameRoot.s_audioUpdate, GameRoot.s_chatUpdate, GameRoot.s_audioPause, GameRoot.s_nativeLog) = _saved;
            ScriptHost.BindCompletionPolls = 0;
            Common.SetLogEnable(false);
            EngineDll.UseLibraryFile(null);
            Files.Dispose();
        }
    }
}
