using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Core;

/// <summary>
/// The world camera's own LOD component. Its thresholds come from the scripts' table
/// "GameDatas.CameraParams_CameraLod"; when the zoom crosses one it resizes the map pieces and forces one
/// rebuild, shows or hides the blur plane, and raises the auto-zoom event when level 2 is entered; on every
/// change of distance it moves the camera's clip planes.
/// </summary>
public class LodCamera : LodBase
{
    /// <summary>The script event raised when level 2 is entered from level 1 or level 3.</summary>
    public const string AutoZoomEvent = "EVENT_CAMERA_AUTO_ZOOM_TO_LOD";

    /// <summary>The configuration table of the thresholds (below "GameDatas.").</summary>
    public const string LodTableName = "CameraParams_CameraLod";

    /// <summary>The child handed to the occlusion plane manager.</summary>
    public const string CullPlaneName = "cull_plane";

    /// <summary>The last one created.</summary>
    [ScriptVisible]
    public static LodCamera? instance;

    public AnimationCurve m_map_piece_width_curve = new();
    public AnimationCurve m_map_piece_plane_width_curve = new();
    public AnimationCurve m_camera_nearClipPlane_curve = new();
    public AnimationCurve m_camera_farClipPlane_curve = new();

    /// <summary>Blur plane, shown at most levels.</summary>
    [ScriptVisible]
    public GameObject? m_blur_plane;

    [NonSerialized]
    private Camera? m_camera;

    protected override void Awake()
    {
        instance = this;
        var cull = Transform.Find(CullPlaneName);
        if (cull is not null) OcclusionCullMgr.InitCullObj(cull.GameObject);
    }

    /// <summary>Reads the thresholds from the scripts: entry i is the number "dxf" of row i + 1.</summary>
    public void ReadLodArrayFromGameData()
    {
        using var table = VarnGameDatas.GetInstance().GetGameDataTable(LodTableName)
            ?? throw new InvalidOperationException($"The table \"GameDatas.{LodTableName}\" does not exist.");
        int n = table.Length;
        var thresholds = new float[n];
        for (int i = 0; i < n; i++)
        {
            using var row = table.GetTable(i + 1)
                ?? throw new InvalidOperationException($"Row {i + 1} of \"GameDatas.{LodTableName}\" is not a table.");
            if (!row.TryGet("dxf", out double dxf))
                throw new InvalidOperationException($"Row {i + 1} of \"GameDatas.{LodTableName}\" has no number \"dxf\".");
            thresholds[i] = (float)dxf;
        }
        m_lod_array = thresholds;
    }

    /// <summary><see cref="ReadLodArrayFromGameData"/> of the given component.</summary>
    [ScriptVisible]
    public static void ReadLodArrayFromGameDataS(LodCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.ReadLodArrayFromGameData();
    }

    /// <summary>The level rule applied to a given distance.</summary>
    [ScriptVisible]
    public int GetLodLevelByDxf(float dxf) => GetLodLevel(m_lod_array, dxf);

    /// <summary>The piece-width curve at the current distance, unrounded.</summary>
    [ScriptVisible]
    public float GetMapPieceWidth() => m_map_piece_width_curve.Evaluate(Common.GetLodDistance());

    /// <summary>A width curve value as a piece width: rounded (halves to even), then cut down to a multiple of 10.</summary>
    public static float ToPieceWidth(float curveValue)
    {
        int rounded = (int)MathF.Round(curveValue, MidpointRounding.ToEven);
        return rounded / 10 * 10;
    }

    public override void UpdateLod()
    {
        float d = Common.GetLodDistance();
        float p = Common.GetPreviousLodDistance();
        if (IsLodChanged())
        {
            int cur = GetCurrentLodLevel();
            int prev = GetPreviousLodLevel();
            var thresholds = m_lod_array!;
            if (cur == 2 && prev == 1)
            {
                UpdateMapPieceWidths(d);
                RaiseAutoZoom(thresholds[2] + 1f, prev);
            }
            else if (cur == 2 && prev == 3)
            {
                UpdateMapPieceWidths(d);
                RaiseAutoZoom(thresholds[1] - 1f, prev);
            }
            else
            {
                UpdateMapPieceWidths(d);
                if (m_blur_plane is { IsDestroyed: false })
                    m_blur_plane.SetActive(!(cur == 0 && prev == 1));
            }
        }
        if (p != d)
        {
            m_camera ??= GetComponent<Camera>();
            if (m_camera is not null)
            {
                m_camera.NearClipPlane = MathF.Round(m_camera_nearClipPlane_curve.Evaluate(d));
                m_camera.FarClipPlane = MathF.Round(m_camera_farClipPlane_curve.Evaluate(d));
            }
        }
    }

    private void UpdateMapPieceWidths(float d)
    {
        var pieces = MapPieceManager.GetInstance();
        pieces.m_piece_width = ToPieceWidth(m_map_piece_width_curve.Evaluate(d));
        pieces.m_piece_plane_width = ToPieceWidth(m_map_piece_plane_width_curve.Evaluate(d));
        MapDataManager.GetInstance().forceUpdateOnce = true;
        pieces.forceUpdateOnce = true;
    }

    private static void RaiseAutoZoom(float dxf, int previousLevel)
    {
        var data = new Dictionary<string, object>
        {
            ["dxf"] = dxf,
            ["cur_lod"] = 2,
            ["pre_lod"] = previousLevel,
        };
        Common.DispatchLuaEvent(AutoZoomEvent, data);
    }
}
