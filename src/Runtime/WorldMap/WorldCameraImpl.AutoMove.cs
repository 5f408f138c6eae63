using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

// Scripted camera moves: a pan of the view centre to a terrain point and a zoom to a dxf, at once or eased
// over a time, the zoom optionally holding the terrain point under a screen point; each with an optional
// easing table and a completion callback. The script tick advances both (the zoom before the pan).
public sealed partial class WorldCameraImpl
{
    /// <summary>The slowest a pan may crawl, in world units per ms.</summary>
    public const float MinPanSpeed = 0.005f;

    private bool _isMovingToPos;
    private int viewTerrainStartTime;
    private int viewTerrainEndTime;
    private Vector2 viewTerrainStartPos;
    private Vector2 viewTerrainEndPos;
    private float[]? ViewTerrainPos_curve;
    private LuaFunction? ViewTerrainPos_callback;

    private bool _isZoomingToDxf;
    private int zoomStartTime;
    private int zoomEndTime;
    private double zoomEndDxf;
    private Vector2 autoZoomScreenPos;
    private float[]? SetCameraDxf_curve;
    private LuaFunction? SetCameraDxf_callback;

    /// <summary>A scripted pan runs (setting it applies the UI lock).</summary>
    public bool isMovingToPos
    {
        get => _isMovingToPos;
        set
        {
            _isMovingToPos = value;
            CheckStopTouchWhenAutoMoving();
        }
    }

    /// <summary>A scripted zoom runs (setting it applies the UI lock).</summary>
    public bool isZoomingToDxf
    {
        get => _isZoomingToDxf;
        set
        {
            _isZoomingToDxf = value;
            CheckStopTouchWhenAutoMoving();
        }
    }

    /// <summary>The end time (ms) of the running or last pan.</summary>
    public int ViewTerrainEndTime => viewTerrainEndTime;

    /// <summary>The start time (ms) of the running or last pan.</summary>
    public int ViewTerrainStartTime => viewTerrainStartTime;

    /// <summary>The end time (ms) of the running or last zoom.</summary>
    public int ZoomEndTime => zoomEndTime;

    /// <summary>A scripted pan or a scripted zoom runs.</summary>
    [ScriptVisible]
    public bool IsAutoMoving() => _isMovingToPos || _isZoomingToDxf;

    /// <summary>A scripted pan runs.</summary>
    [ScriptVisible]
    public bool IsMovingToPos() => _isMovingToPos;

    // ---- easing ----

    /// <summary>
    /// The easing value at progress t: with a table, piecewise linear over its values; without one, speeding up
    /// over the first 70 % of the time to 70 % of the way and slowing down over the rest.
    /// </summary>
    public static float getValueFromCurve(float[]? table, float t)
    {
        if (table is null)
            return t < 0.7f ? 0.7f * (t / 0.7f) * (t / 0.7f) : 0.3f * MathF.Sqrt((t - 0.7f) / 0.3f) + 0.7f;
        int n = table.Length;
        if (n <= 1) return t;
        if (t <= 0f) return table[0];
        if (t >= 1f) return table[n - 1];
        float k = (n - 1) * t;
        int i = (int)MathF.Floor(k);
        return i + 1 < n ? table[i] + (k - i) * (table[i + 1] - table[i]) : t;
    }

    // ---- pan ----

    /// <summary>Pans the view centre to (x, z) over <paramref name="time"/> ms (−999: at once) with the default easing.</summary>
    [ScriptVisible]
    public void ViewTerrainPos(float x, float z, float time, LuaFunction? callback) =>
        ViewTerrainPosCurve(x, z, time, null, callback);

    /// <summary>Pans the view centre to (x, z) over <paramref name="time"/> ms (−999: at once) with an easing table.</summary>
    [ScriptVisible]
    public void ViewTerrainPosCurve(float x, float z, float time, float[]? table, LuaFunction? callback)
    {
        Camera? cam = GetCamera();
        if (cam is null)
        {
            callback?.Dispose();
            return;
        }
        if (float.IsNaN(x) || float.IsNaN(z))
        {
            x = viewCenter.x;
            z = viewCenter.y;
        }
        ViewTerrainPos_curve = table;
        if (!ReferenceEquals(ViewTerrainPos_callback, callback)) ViewTerrainPos_callback?.Dispose();
        ViewTerrainPos_callback = callback;
        EndTouchAndFling();
        x = (float)Math.Clamp(x, worldMinX, Math.Max(worldMinX, worldMaxX));
        z = (float)Math.Clamp(z, worldMinY, Math.Max(worldMinY, worldMaxY));

        if (time == INVALID_FLOAT_VALUE || _isMovingToPos)
        {
            // A new pan during a running one jumps to the new target; the earlier callback is dropped.
            isMovingToPos = false;
            SetCameraPosByViewPos(cam, new Vector3(x, 0f, z), false);
            CallBack(ref ViewTerrainPos_callback);
            return;
        }
        isMovingToPos = true;
        int now = NowMs;
        viewTerrainStartTime = now;
        var target = new Vector2(x, z);
        float length = (target - viewCenter).magnitude;
        float duration = length / time >= MinPanSpeed ? time : length / MinPanSpeed;
        viewTerrainEndTime = now + (int)duration;
        viewTerrainStartPos = viewCenter;
        viewTerrainEndPos = target;
    }

    /// <summary>The pan step of the script tick.</summary>
    [ScriptVisible]
    public void UpdateMoveToPos()
    {
        if (!_isMovingToPos) return;
        Camera? cam = GetCamera();
        if (cam is null) return;
        int now = NowMs;
        if (now >= viewTerrainEndTime)
        {
            isMovingToPos = false;
            SetCameraPosByViewPos(cam, new Vector3(viewTerrainEndPos.x, 0f, viewTerrainEndPos.y), false);
            CallBack(ref ViewTerrainPos_callback);
            return;
        }
        float t = (float)(now - viewTerrainStartTime) / (viewTerrainEndTime - viewTerrainStartTime);
        float e = getValueFromCurve(ViewTerrainPos_curve, t);
        Vector2 p = viewTerrainStartPos + (viewTerrainEndPos - viewTerrainStartPos) * e;
        SetCameraPosByViewPos(cam, new Vector3(p.x, 0f, p.y), false);
    }

    // ---- zoom ----

    /// <summary>Zooms to <paramref name="dxf"/> over <paramref name="time"/> ms (−999: at once), keeping the centre.</summary>
    [ScriptVisible]
    public void SetCameraDxf(Camera camera, float dxf, float time, LuaFunction? callback)
    {
        autoZoomScreenPos = INVALID_VECTOR2;
        SetCameraDxfCurve(camera, dxf, time, null, callback);
    }

    /// <summary>Zooms to <paramref name="dxf"/> holding the terrain point under the screen point; ignored while a zoom runs.</summary>
    [ScriptVisible]
    public void SetCameraDxfAtScreenPos(Camera camera, float dxf, float time, float screenX, float screenY, LuaFunction? callback) =>
        SetCameraDxfCurveAtScreenPos(camera, dxf, time, screenX, screenY, null, callback);

    /// <summary>As <see cref="SetCameraDxfAtScreenPos"/>, with an easing table.</summary>
    [ScriptVisible]
    public void SetCameraDxfCurveAtScreenPos(Camera camera, float dxf, float time, float screenX, float screenY, float[]? table, LuaFunction? callback)
    {
        if (_isZoomingToDxf)
        {
            callback?.Dispose();
            return;
        }
        autoZoomScreenPos = new Vector2(screenX, screenY);
        SetCameraDxfCurve(camera, dxf, time, table, callback);
    }

    /// <summary>Zooms to <paramref name="dxf"/> over <paramref name="time"/> ms (−999: at once) with an easing table; ignored while a zoom runs.</summary>
    [ScriptVisible]
    public void SetCameraDxfCurve(Camera camera, float dxf, float time, float[]? table, LuaFunction? callback)
    {
        if (_isZoomingToDxf)
        {
            callback?.Dispose();
            return;
        }
        Camera? cam = camera is { IsDestroyed: false } ? camera : GetCamera();
        if (cam is null)
        {
            callback?.Dispose();
            return;
        }
        SetCameraDxf_curve = table;
        if (!ReferenceEquals(SetCameraDxf_callback, callback)) SetCameraDxf_callback?.Dispose();
        SetCameraDxf_callback = callback;
        EndTouchAndFling();
        if (time == INVALID_FLOAT_VALUE)
        {
            isZoomingToDxf = false;
            if (!GetDistFovByDxf(dxf, out float dist, out float fov))
            {
                DropCallback(ref SetCameraDxf_callback);
                return;
            }
            FinishZoom(cam, dist, fov);
            return;
        }
        isZoomingToDxf = true;
        int now = NowMs;
        zoomStartTime = now;
        zoomEndTime = now + (int)time;
        zoomStartDxf = getCurrentCameraDxf();
        zoomEndDxf = dxf;
    }

    /// <summary>The last step of a zoom: the final distance and field of view, LOD, fog, then the callback.</summary>
    private void FinishZoom(Camera cam, float dist, float fov)
    {
        if (IsInvalid(autoZoomScreenPos))
        {
            ApplyDistFov(cam, dist, fov);
            SetCameraPosByViewPos(cam, new Vector3(viewCenter.x, 0f, viewCenter.y), false);
        }
        else
        {
            // the terrain point that the screen point shows before the step, with the old distance and field of view
            Vector3 p1 = GetTouchTerrainPos(cam, autoZoomScreenPos.x, autoZoomScreenPos.y);
            ApplyDistFov(cam, dist, fov);
            HoldScreenPoint(cam, autoZoomScreenPos, p1);
            autoZoomScreenPos = INVALID_VECTOR2;
        }
        PushLodAndFog();
        CallBack(ref SetCameraDxf_callback);
    }

    /// <summary>
    /// After a change of distance and field of view: places the camera so that the screen point shows
    /// <paramref name="p1"/>, the terrain point it showed before the change.
    /// </summary>
    private void HoldScreenPoint(Camera cam, Vector2 s, Vector3 p1)
    {
        SetCameraPosByViewPos(cam, new Vector3(viewCenter.x, 0f, viewCenter.y), false);
        Vector3 p2 = GetTouchTerrainPos(cam, s.x, s.y);
        if (!IsInvalid(p2) && !IsInvalid(p1))
            SetCameraPosByViewPos(cam, new Vector3(viewCenter.x - (p2.x - p1.x), 0f, viewCenter.y - (p2.z - p1.z)), false);
    }

    /// <summary>The zoom step of the script tick.</summary>
    private void ZoomStep(Camera cam)
    {
        int now = NowMs;
        if (now >= zoomEndTime)
        {
            isZoomingToDxf = false;
            if (!GetDistFovByDxf((float)zoomEndDxf, out float endDist, out float endFov))
            {
                DropCallback(ref SetCameraDxf_callback);
                return;
            }
            FinishZoom(cam, endDist, endFov);
            return;
        }
        float t = zoomEndTime > zoomStartTime ? (float)(now - zoomStartTime) / (zoomEndTime - zoomStartTime) : 1f;
        double dxf = zoomStartDxf + (zoomEndDxf - zoomStartDxf) * getValueFromCurve(SetCameraDxf_curve, t);
        if (!GetDistFovByDxf((float)dxf, out float dist, out float fov)) return;
        bool anchored = !IsInvalid(autoZoomScreenPos);
        // the terrain point that the screen point shows before the step, with the old distance and field of view
        Vector3 p1 = anchored ? GetTouchTerrainPos(cam, autoZoomScreenPos.x, autoZoomScreenPos.y) : INVALID_VECTOR3;
        ApplyDistFov(cam, dist, fov);
        Vector3 target = new(viewCenter.x, 0f, viewCenter.y);
        if (anchored)
        {
            SetCameraPosByViewPos(cam, target, false);
            Vector3 p2 = GetTouchTerrainPos(cam, autoZoomScreenPos.x, autoZoomScreenPos.y);
            if (IsInvalid(p2) || IsInvalid(p1))
            {
                PushLodAndFog();
                return;
            }
            target = new Vector3(viewCenter.x - (p2.x - p1.x), 0f, viewCenter.y - (p2.z - p1.z));
        }
        SetCameraPosByViewPos(cam, target, false);
        PushLodAndFog();
    }

    /// <summary>Back to the city's zoom in 300 ms.</summary>
    [ScriptVisible]
    public void ViewCityToWorld()
    {
        Camera? cam = GetCamera() ?? CSWorldCamera.camera;
        if (cam is null) return;
        SetCameraDxf(cam, getCameraDxf("city"), 300f, null);
    }

    /// <summary>Zooms to <paramref name="dxf"/> in 500 ms.</summary>
    public void AutoZoomToDxf(float dxf)
    {
        Camera? cam = GetCamera();
        if (cam is not null) SetCameraDxf(cam, dxf, 500f, null);
    }

    // ---- shared ----

    private void EndTouchAndFling()
    {
        isTouching = isDragging = false;
        releaseSpeed = Vector3.zero;
        releaseTimeStamp = 0;
        dragHistory.Clear();
        isZooming = false;
    }

    /// <summary>
    /// Calls a completion callback once and lets it go. A callback made in a script state that a restart has
    /// since disposed (or replaced) is dropped without a call.
    /// </summary>
    private static void CallBack(ref LuaFunction? slot)
    {
        LuaFunction? fn = slot;
        slot = null;
        if (fn is null) return;
        try
        {
            ScriptHost? host = GameRoot.GetLuaSvrStatic();
            if (fn.IsReleased || fn.Host.IsDisposed || !ReferenceEquals(fn.Host, host)) return;
            fn.Invoke();
        }
        finally
        {
            fn.Dispose();
        }
    }

    private static void DropCallback(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }
}
