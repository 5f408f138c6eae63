using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TouchInput;

/// <summary>
/// A headless engine on the test clock with scripted touches, a real script state whose touch handlers record
/// their calls (in <see cref="ScriptCalls"/>, as "name arg arg ..."), the dispatcher polled every frame before
/// the Update calls, and the dispatcher's calls into the world camera recorded in <see cref="CameraCalls"/>.
/// </summary>
public abstract class TouchFixture : IDisposable
{
    private const string Recorder = """
        calls = {}
        local function rec(name)
          return function(...)
            local parts = { name }
            for i = 1, select('#', ...) do
              local v = select(i, ...)
              parts[#parts + 1] = type(v) == 'number' and string.format('%.6g', v) or tostring(v)
            end
            calls[#calls + 1] = table.concat(parts, ' ')
          end
        end
        OnTouchBegan = rec('began')
        OnTouchMoved = rec('moved')
        OnTouchEnded = rec('ended')
        OnTouchZoomed = rec('zoomed')
        OnTouchBegan3DCheck = rec('began3d')
        On3DClicked = rec('clicked3d')
        OnTouch3DReleaseOutside = rec('outside3d')
        OnTouchEnded3DCheck = rec('ended3d')
        """;

    private readonly Action _poll;

    protected TouchFixture()
    {
        Player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        Input.Source = Source;
        ResetDispatcher();
        CSInputMgr.s_isMovingToPos = () => CameraMovingToPos;
        CSInputMgr.s_zoomBegin = (x, y) => CameraCalls.Add(Fmt("zoomBegin", x, y));
        CSInputMgr.s_zoomed = (x, y, r) => CameraCalls.Add(Fmt("zoom", x, y, r));
        CSInputMgr.s_increaseFps = () => CameraCalls.Add("fps+");
        CSInputMgr.s_decreaseFps = () => CameraCalls.Add("fps-");

        ScriptRegistry.RegisterAssembly(typeof(CSInputMgr).Assembly);
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = Host;
        Host.State.DoString(Recorder);
        // As the boot code's input step does, a failing poll is caught outside the dispatcher.
        _poll = () =>
        {
            try { CSInputMgr.Update(Host.State); }
            catch (Exception e) { PollErrors.Add(e); }
        };
        EngineLoop.AddStep(FrameStage.BeforeUpdate, _poll);
    }

    protected HeadlessPlayer Player { get; }
    protected ScriptedInputSource Source { get; } = new();
    protected ScriptHost Host { get; }
    protected LuaState State => Host.State;

    /// <summary>What the world camera reports for a scripted pan.</summary>
    protected bool CameraMovingToPos { get; set; }

    protected List<string> CameraCalls { get; } = new();

    /// <summary>Exceptions that left the poll.</summary>
    protected List<Exception> PollErrors { get; } = new();

    /// <summary>The calls the scripts' handlers recorded so far, oldest first.</summary>
    protected List<string> ScriptCalls
    {
        get
        {
            using LuaTable calls = State.GetTable("calls")!;
            var list = new List<string>(calls.Length);
            for (int i = 1; i <= calls.Length; i++) list.Add(calls.GetString(i)!);
            return list;
        }
    }

    protected void ClearCalls()
    {
        State.DoString("calls = {}");
        CameraCalls.Clear();
    }

    /// <summary>Plays every queued scripted frame.</summary>
    protected void Play() => Player.Run(Source.Remaining);

    /// <summary>One frame with finger 0 in the given phase at (x, y).</summary>
    protected void Finger(TouchPhase phase, float x, float y)
    {
        Source.Frame().Touch(0, phase, new Vector2(x, y));
        Play();
    }

    /// <summary>A main camera 20 units above the origin looking straight down.</summary>
    protected static Camera CreateTopDownCamera(string name = "Main Camera", bool main = true)
    {
        var go = new GameObject(name);
        if (main) go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0f, 20f, 0f);
        go.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return cam;
    }

    private static string Fmt(string name, params float[] values) =>
        name + " " + string.Join(" ", values.Select(v => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));

    private static void ResetDispatcher()
    {
        CSInputMgr.Init();
        CSInputMgr.lastTouchX = CSInputMgr.lastTouchY = 0;
        CSInputMgr.isTwoTouchZooming = false;
        CSInputMgr.firstTwoTouchDist = CSInputMgr.lastTowTouchDist = 0f;
        CSInputMgr.IsBgActived = false;
        Array.Clear(CSInputMgr.Inputcountpre);
        CSInputMgr.s_ignoreUITouched = false;
        CSInputMgr.s_touch3DObjectId = "";
        CSInputMgr.SetIgnoreUITouchPanels(null);
    }

    /// <summary>Restores what a test class changed beyond the fixture, before the engine is torn down.</summary>
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        EngineLoop.RemoveStep(FrameStage.BeforeUpdate, _poll);
        CSInputMgr.RestoreCameraCalls();
        ResetDispatcher();
        GameRoot.luaSvr = null;
        Host.Dispose();
        EngineLoop.Reset(new TestClock());
        GC.SuppressFinalize(this);
    }
}
