using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// The world camera at rest and under a finger: the per-frame input poll and the camera's script tick with
/// nothing moving (steady state: must not allocate), one drag step (terrain pick, placement and its two
/// script reports) and one tick of a fling glide (a new flick starts whenever the glide ends). None of them
/// may allocate. One invocation runs 1,000 frames or steps.
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmarks
{
    private const int PerInvoke = 1000;

    private HeadlessPlayer _player = null!;
    private ScriptHost _host = null!;
    private WorldCameraImpl _camera = null!;
    private float _dragX;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        _host = new ScriptHost();
        _host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = _host;
        _host.State.DoString("""
            WorldMgr = { gridSizeX = 180 }
            function WorldMgr.IsEntered() return true end
            function WorldMgr:OnViewChanged(x, z, dxf, px, pz) return 0 end
            function WorldMgr:CheckCameraParam() end
            function WorldMgr:OnPressed() end
            function WorldMgr:OnClicked(x, z, sx, sy) end
            WorldCamera = { SendEventCameraStartMove = function() end, SendEventCameraStopMove = function() end }
            CommonMsgBox = { HasMsg = function() return false end }
            WorldCameraImpl.SetInitValueFromLua(WorldMgr, {
              { Id = "limit_min", dist = 10, fov = 30 }, { Id = "min", dist = 20, fov = 30 },
              { Id = "city", dist = 40, fov = 30 }, { Id = "init", dist = 50, fov = 40 },
              { Id = "max", dist = 80, fov = 50 }, { Id = "limit_max", dist = 100, fov = 60 } })
            """);
        var go = new GameObject("WorldCam") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
        go.Transform.Position = -go.Transform.Forward * 40f;
        go.AddComponent<Camera>().FieldOfView = 30f;
        go.AddComponent<CSWorldCamera>();
        _camera = WorldCameraImpl.GetInstance();
        _camera.worldMinX = _camera.worldMinY = -100000;
        _camera.worldMaxX = _camera.worldMaxY = 100000;
        _camera.Init();
        // Past the stop report and the settle window.
        for (int i = 0; i < 200; i++) IdleFrame();
        // The flick of the fling benchmark must really glide.
        Flick();
        if (_camera.ReleaseTimeStamp == 0) throw new InvalidOperationException("the flick gave no fling");
        while (_camera.ReleaseTimeStamp != 0) IdleFrame();
        for (int i = 0; i < 200; i++) IdleFrame();
    }

    private void IdleFrame()
    {
        _player.Clock.Advance(1.0 / 60.0);
        CSInputMgr.Update(_host.State);
        _camera.Update(16.7f);
    }

    [Benchmark(OperationsPerInvoke = PerInvoke, Description = "input poll + camera tick, at rest")]
    public void IdleTick()
    {
        for (int i = 0; i < PerInvoke; i++) IdleFrame();
    }

    [Benchmark(OperationsPerInvoke = PerInvoke, Description = "drag step (pick, place, two reports)")]
    public void DragStep()
    {
        _camera.OnTouchBegan(640f, 360f);
        for (int i = 0; i < PerInvoke; i++)
        {
            _dragX = _dragX >= 900f ? 400f : _dragX + 1f;
            _camera.OnTouchMoved(_dragX, 360f);
        }
        _camera.OnTouchEnded(_dragX, 360f);
    }

    [Benchmark(OperationsPerInvoke = PerInvoke, Description = "fling tick (glide, place, two reports)")]
    public void FlingTick()
    {
        for (int i = 0; i < PerInvoke; i++)
        {
            // A new quick flick whenever the last glide has ended (about one in a hundred ticks).
            if (_camera.ReleaseTimeStamp == 0) Flick();
            _player.Clock.Advance(1.0 / 60.0);
            _camera.Update(16.7f);
        }
    }

    private void Flick()
    {
        _camera.OnTouchBegan(640f, 360f);
        for (int s = 1; s <= 3; s++)
        {
            _player.Clock.Advance(0.01);
            _camera.OnTouchMoved(640f + 20f * s, 360f);
        }
        _player.Clock.Advance(0.01);
        _camera.OnTouchEnded(700f, 360f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRoot.luaSvr = null;
        EngineLoop.Reset(new TestClock());
        _host.Dispose();
    }
}
