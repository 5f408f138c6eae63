/*
 * Builds the world that the camera tests share: a headless player, a script host loaded with
 * recording Lua tables, and a camera bound to the WorldCameraImpl singleton. The constructor runs
 * the scripts first, then creates the camera, then sets the singleton's limits and calls Init.
 * Tests drive the camera through the small helpers and read back what the scripts recorded with
 * Num. Much of the state is static, so Dispose has to undo it before the next test.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldCamera;

/// <summary>
/// A headless engine with a world camera (pitched 45°, looking at the origin from 40 units) carrying
/// <see cref="CSWorldCamera"/>, and a real script state whose WorldMgr, WorldCamera and CommonMsgBox tables
/// record every call. The zoom table's rows have dxf 300, 600, 1200, 2000, 4000 and 6000.
/// </summary>
public abstract class CameraFixture : IDisposable
{
    /// <summary>
    /// Plain globals serve as the record, so a test can read them by name, as in Num("#views").
    /// OnViewChanged returns the global extra, which a test can set to choose the answer. It also
    /// stores whether self was WorldMgr, which shows if the call passed the table as a method call
    /// does. finished(name) makes a callback that appends its name to done, keeping the order of
    /// completion.
    /// </summary>
    public const string Recorder = """
        starts, stops, checks, pressed = 0, 0, 0, 0
        extra = 0
        views, clicks, done = {}, {}, {}
        WorldMgr = { gridSizeX = 10, entered = true }
        function WorldMgr.IsEntered() return WorldMgr.entered end
        function WorldMgr:OnViewChanged(x, z, dxf, px, pz)
          views[#views + 1] = { x = x, z = z, dxf = dxf, px = px, pz = pz, self = (self == WorldMgr) }
          return extra
        end
        function WorldMgr:CheckCameraParam() checks = checks + 1 end
        function WorldMgr:OnPressed() pressed = pressed + 1 end
        function WorldMgr:OnClicked(x, z, sx, sy) clicks[#clicks + 1] = { x = x, z = z, sx = sx, sy = sy } end
        WorldCamera = {}
        function WorldCamera.SendEventCameraStartMove() starts = starts + 1 end
        function WorldCamera.SendEventCameraStopMove() stops = stops + 1 end
        CommonMsgBox = { open = false }
        function CommonMsgBox.HasMsg() return CommonMsgBox.open end
        function finished(name) return function() done[#done + 1] = name end end
        """;

    /// <summary>
    /// A row's dxf is dist × fov: 10 × 30 = 300 for limit_min, 50 × 40 = 2000 for init. A derived
    /// class can pass other rows to the constructor.
    /// </summary>
    public const string Rows = """
        rows = {
          { Id = "limit_min", dist = 10, fov = 30, forward = { 0, -0.7, 0.7 } },
          { Id = "min", dist = 20, fov = 30 },
          { Id = "city", dist = 40, fov = 30 },
          { Id = "init", dist = 50, fov = 40 },
          { Id = "max", dist = 80, fov = 50 },
          { Id = "limit_max", dist = 100, fov = 60 },
        }
        """;

    protected CameraFixture(string rows = Rows)
    {
        Player = new HeadlessPlayer();
        Screen.SetSize(800, 600);
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        Host = new ScriptHost();
        Host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = Host;
        Lua(Recorder);
        Lua(rows);
        // Reads the globals WorldMgr and rows, so both scripts above must have run.
        Lua("WorldCameraImpl.SetInitValueFromLua(WorldMgr, rows)");

        var go = new GameObject("WorldCam") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
        // Forward follows from the rotation, so that is set first. At 45° it is about (0, -0.71,
        // 0.71), which puts the camera near (0, 28.28, -28.28).
        go.Transform.Position = -go.Transform.Forward * 40f;
        Cam = go.AddComponent<Camera>();
        Cam.FieldOfView = 30f;
        World = go.AddComponent<CSWorldCamera>();

        // The instance outlives a single test, so its settings are written again here, before
        // Init.
        W = WorldCameraImpl.GetInstance();
        W.worldMinX = -100; W.worldMaxX = 100; W.worldMinY = -100; W.worldMaxY = 100;
        W.enableReboundXY = false;
        W.customMinDxf = W.customMaxDxf = -1f;
        W.stopUITouchWhenAutoMoving = true;
        W.setAdditionHeightForMinDxf(0f);
        W.Init();
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
        GraphicSettingMgr.m_is_android_ultra_high_device = false;
        Clock.Advance(10.0);
    }

    protected HeadlessPlayer Player { get; }
    protected TestClock Clock => Player.Clock;
    protected ScriptHost Host { get; }
    protected Camera Cam { get; }
    protected CSWorldCamera World { get; }
    protected WorldCameraImpl W { get; }

    protected void Lua(string code) => Host.State.DoString(code);

    /// <summary>
    /// The text is placed after "return", so it must be an expression, not a statement; only the
    /// first result is converted.
    /// </summary>
    protected double Num(string expression) => Convert.ToDouble(Host.State.DoString("return " + expression)[0]);

    /// <summary>Moves real time on by whole milliseconds without running a frame.</summary>
    protected void Ms(int ms) => Clock.Advance(ms / 1000.0);

    protected Vector3 Pick(float x, float y) => W.GetTouchTerrainPos(Cam, x, y);

    protected Vector2 Centre => W.GetViewCenter();

    /// <summary>Places the view centre without counting it as a move of the test.</summary>
    protected void PlaceAt(float x, float z) => W.SetCameraPosByViewPos(Cam, new Vector3(x, 0f, z), false);

    /// <summary>A script tick of <paramref name="ms"/> milliseconds (real time moves first).</summary>
    protected void Tick(int ms = 16)
    {
        Ms(ms);
        W.Update(ms);
    }

    public virtual void Dispose()
    {
        // Static references into the script state are dropped before the host itself is disposed
        // further down.
        GameRoot.luaSvr = null;
        WorldCameraImpl.WorldMgrLtb = null;
        Time.TargetFrameRate = -1;
        GraphicSettingMgr.m_graphic_level = GraphicSettingMgr.GraphicLevel.LOW;
        GraphicSettingMgr.m_is_android_ultra_high_device = false;
        EngineLoop.Reset(new TestClock());
        // Unbinds the camera, so the singleton does not hold on to this test's object.
        WorldCameraImpl.GetInstance().BindCamera(null, 0f);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
