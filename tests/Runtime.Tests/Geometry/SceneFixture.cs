using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Geometry;

/// <summary>
/// A fresh headless engine for each test, with the common geometry state cleared. <see cref="StartScripts"/>
/// makes the script host that the camera-distance helpers require; <see cref="SetDistance"/> places a main
/// camera so that the distance "dxf" (field of view × height while no world camera is bound) has a given value.
/// </summary>
public abstract class SceneFixture : IDisposable
{
    protected const float Fov = 50f;

    protected SceneFixture()
    {
        Player = new HeadlessPlayer();
        ResetStatics();
    }

    protected HeadlessPlayer Player { get; }

    protected ScriptHost? Host { get; private set; }

    /// <summary>Creates and binds a script host, runs <paramref name="code"/> in it and makes it the game's host.</summary>
    protected ScriptHost StartScripts(string code = "")
    {
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        GameRoot.luaSvr = host;
        Host = host;
        if (code.Length > 0) host.State.DoString(code);
        return host;
    }

    private Camera? _main;

    /// <summary>The main camera (made on first use), looking down at the terrain.</summary>
    protected Camera MainCamera
    {
        get
        {
            if (_main is null || _main.IsDestroyed)
            {
                var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                go.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
                _main = go.AddComponent<Camera>();
                _main.FieldOfView = Fov;
            }
            return _main;
        }
    }

    /// <summary>Places the main camera so that the current distance is <paramref name="dxf"/>, and the previous one <paramref name="previous"/>.</summary>
    protected void SetDistance(float dxf, float previous)
    {
        var cam = MainCamera;
        cam.Transform.Position = new Vector3(0f, dxf / Fov, 0f);
        Common.m_previous_lod_Distance = previous;
    }

    private static void ResetStatics()
    {
        GameRoot.luaSvr = null;
        Common.m_previous_lod_Distance = 0f;
        Common.s_colliders.Clear();
        Common.m_smooth_angle = 10f;
        WorldCameraImpl.GetInstance().BindCamera(null, 0f);
        var pieces = MapPieceManager.GetInstance();
        pieces.m_piece_width = 45f;
        pieces.m_piece_plane_width = 90f;
        pieces.forceUpdateOnce = false;
        MapDataManager.GetInstance().forceUpdateOnce = false;
        OcclusionCullMgr.m_cull_obj = null;
        OcclusionCullMgr.m_previous_width = 0f;
        OcclusionCullMgr.m_previous_height = 0f;
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset(new TestClock());
        GameRoot.luaSvr = null;
        Host?.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
