using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.App;

/// <summary>
/// Debug keys for the world map's weather and clouds, which the scripts cannot reach (the weather's starts and
/// stops are not script-visible): R rain on and off, S a thunderstorm on and off (with a group of flashes at
/// once), W a flight to the kingdom border and back (snow falls in the border band), K the cloud plane. It also
/// keeps the fog colour on the map's fill colour (the world camera's background, which the lighting tints) and
/// shows one status line. A script table DEMO_PRESS = { KEY = frame, ... } (for example from demo_options.lua)
/// presses these keys (and F9) at the given frames, for unattended runs and screenshots.
/// </summary>
public sealed class WorldMapDemo : Behaviour
{
    /// <summary>Where W flies: near the kingdom line x = 0, beside the demo city.</summary>
    public static readonly Vector2 BorderView = new(110f, 930f);
    public static readonly Vector2 HomeView = new(900f, 900f);

    readonly Dictionary<string, int> _presses = new(StringComparer.Ordinal);
    ScriptHost? _readFrom;
    int _frame;
    bool _atBorder;
    string _line = "";
    float _lineClock;

    /// <summary>Creates the object that listens for the keys; it is kept across scene loads.</summary>
    public static WorldMapDemo Install()
    {
        var go = new GameObject("WorldMapDemo");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<WorldMapDemo>();
    }

    protected override void Update()
    {
        _frame++;
        ReadPresses();
        if (Pressed(KeyCode.R, "R")) ToggleRain();
        if (Pressed(KeyCode.S, "S")) ToggleStorm();
        if (Pressed(KeyCode.W, "W")) FlyToBorder();
        if (Pressed(KeyCode.K, "K")) PlayCloudPlane();
        // F9 itself belongs to the app's debug keys; an unattended run can press it here
        if (_presses.TryGetValue("F9", out int at) && at == _frame)
        {
            DebugDraw.Enabled = !DebugDraw.Enabled;
            DebugText.SetLine("debug drawing", DebugDraw.Enabled ? "debug drawing on (F9)" : null);
        }
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is { } main && LightingManager.GetInstance().lightingHandler is { IsDestroyed: false })
            RenderSettings.FogColor = main.BackgroundColor;
        _lineClock -= Time.UnscaledDeltaTime;
        if (_lineClock > 0f) return;
        _lineClock = 0.5f;
        string line = StatusLine();
        if (line == _line) return;
        _line = line;
        DebugText.SetLine("weather", line);
    }

    // The script table of presses, read again whenever the script state is new (a restart starts counting anew).
    void ReadPresses()
    {
        ScriptHost? host = GameRoot.GetLuaSvrStatic();
        if (host is null || ReferenceEquals(host, _readFrom)) return;
        _readFrom = host;
        _presses.Clear();
        _frame = 0;
        try
        {
            using LuaTable? table = host.State.GetGlobal<LuaTable?>("DEMO_PRESS");
            if (table is null) return;
            foreach (string key in new[] { "R", "S", "W", "K", "F9" })
            {
                LuaValue at = table.Get<LuaValue>(key);
                if (at.Type == LuaType.Number && at.AsNumber() > 0) _presses[key] = (int)at.AsNumber();
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning("WorldMapDemo: DEMO_PRESS could not be read: " + e.Message);
        }
    }

    bool Pressed(KeyCode key, string name) =>
        Input.GetKeyDown(key) || (_presses.TryGetValue(name, out int at) && at == _frame);

    static void ToggleRain()
    {
        if (WeatherMgr.GetInstance() is not { } w) return;
        Guard(() =>
        {
            if (w.m_is_rainning) w.StopRain();
            else
            {
                if (w.m_is_thunderstorm) w.StopThunderstorm();
                w.StartRain();
            }
        });
    }

    static void ToggleStorm()
    {
        if (WeatherMgr.GetInstance() is not { } w) return;
        Guard(() =>
        {
            if (w.m_is_thunderstorm) w.StopThunderstorm();
            else
            {
                if (w.m_is_rainning) w.StopRain();
                w.StartThunderstorm();
                w.PlayGroupThunder();
            }
        });
    }

    void FlyToBorder()
    {
        _atBorder = !_atBorder;
        Vector2 to = _atBorder ? BorderView : HomeView;
        Guard(() => WorldCameraImpl.GetInstance().ViewTerrainPos(to.x, to.y, 1500f, null));
    }

    static void PlayCloudPlane()
    {
        if (GameObject.FindComponent<CloudPlane>(includeInactive: true) is { } plane) plane.PlayCloudAnimation();
        else EngineLog.Warning("WorldMapDemo: no cloud plane in the scene (demo_world.lua places one)");
    }

    static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    static string StatusLine()
    {
        string weather = "no weather";
        if (WeatherMgr.GetInstance() is { } w)
            weather = (w.m_is_thunderstorm ? "storm" : w.m_is_rainning ? "rain" : w.m_is_snowing ? "snow" : "clear") +
                      $", {w.RollCount} rolls";
        string clouds = "no clouds";
        if (MapCloudMgr.GetInstance() is { } c)
        {
            int n = 0;
            foreach (var layer in c.m_layerObjs) n += layer.Count;
            clouds = c.m_curLayer < 0 ? $"no cloud layer, {n} clouds" : $"cloud layer {c.m_curLayer}, {n} clouds";
        }
        int flashes = LightingManager.GetInstance().lightingHandler is { IsDestroyed: false } h ? h.m_thunderList.Count : 0;
        return $"weather: {weather}, {flashes} flashes; {clouds}  (R rain, S storm, W border snow, K cloud plane)";
    }
}
