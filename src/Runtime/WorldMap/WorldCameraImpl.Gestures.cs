using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

// The gestures: drag under the finger, fling, slow drag and rubber band at the bounds with their rebound,
// pinch zoom with its rubber band and zoom rebound, the click on release, and the script tick that advances
// the fling, the rebounds and the scripted moves and reports the start and end of camera movement.
public sealed partial class WorldCameraImpl
{
    /// <summary>Entries older than this (ms) do not count towards the fling.</summary>
    public const int FlingWindowMs = 100;

    /// <summary>Pixels a release may lie from the touch start and still be a click.</summary>
    public const int ClickSlackPixels = 10;

    public const string BlockWithArrowButton = "BLOCK_UI_ONLY_WITH_ARROW";
    public const string AllowMapClickButton = "ALLOW_MAP_CLICK";

    private bool isTouching;
    private bool isDragging;
    private int touchStartX;
    private int touchStartY;
    private Vector3 touchStartTerrainPos;
    private Vector2 touchStartViewCenter;
    private Vector3 dragDir;
    // (time in ms, length of the step) per drag step.
    private readonly List<Vector2> dragHistory = new(64);
    private Vector3 releaseSpeed;
    private int releaseTimeStamp;
    private float m_moveReboundSpeedX;
    private float m_moveReboundSpeedY;
    private bool isZooming;
    private double zoomStartDxf;
    private float ZOOM_REBOUND_SPEED;
    private bool canClick;
    private bool canDrag;
    private bool canZoom;

    private static int NowMs => (int)Time.RealtimeSinceStartupMs;

    private static int NowSeconds => (int)Time.RealtimeSinceStartupAsDouble;

    /// <summary>A terrain touch is down.</summary>
    public bool IsTouching => isTouching;

    /// <summary>At least one move of this touch reached the camera.</summary>
    public bool IsDragging => isDragging;

    /// <summary>Release time of the pending fling; 0 = none.</summary>
    public int ReleaseTimeStamp => releaseTimeStamp;

    /// <summary>The fling velocity (world units per ms).</summary>
    public Vector3 ReleaseSpeed => releaseSpeed;

    /// <summary>Script ticks left until the stop-move report.</summary>
    public int MoveFlag => moveFlag;

    // ---- the script tick ----

    /// <summary>The script tick with the elapsed milliseconds: fling, rebounds, scripted moves, move reports.</summary>
    [ScriptVisible]
    public void Update(float dt)
    {
        try
        {
            int now = NowMs;
            int cutoff = now - FlingWindowMs;
            int drop = 0;
            while (drop < dragHistory.Count && dragHistory[drop].x < cutoff) drop++;
            if (drop > 0) dragHistory.RemoveRange(0, drop);

            Camera? cam = GetCamera();
            if (cam is not null)
            {
                Vector3 move = UpdateInertial(cam, dt);
                UpdateZooming(cam, move, dt);
                UpdateMoveToPos();
            }

            if (moveFlag > 0)
            {
                moveFlag--;
                if (moveFlag == 0)
                {
                    if (CurrentState() is { } state && !state.InvokePath(StopMovePath))
                        Missing(StopMovePath, "the end of a camera move is not reported");
                    moveStopTimeStamp = NowSeconds;
                }
            }
            else if (!isTouching && !isDragging && !_isMovingToPos
                     && lastUpdateTimeStamp - moveStopTimeStamp < 1
                     && Time.RealtimeSinceStartupAsDouble - moveStopTimeStamp >= 0.5)
            {
                SettleReport(cam);
            }
            lastUpdateTimeStamp = NowSeconds;
            // A pinch step marks the touch as zooming until the next tick.
            isZooming = false;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    private void SettleReport(Camera? cam)
    {
        LuaState? state = CurrentState();
        if (state is null) return;
        float dxf = cam is null ? getCurrentCameraDxf() : cameraView_dist * cam.FieldOfView;
        if (!ReportViewChanged(state, viewCenter.x, viewCenter.y, dxf, viewCenter.x, viewCenter.y, out float r)) return;
        m_addDxfforAdditionHeight_delta = MathF.Max(0f, r - m_additionHeightForMinDxf);
        m_additionHeightForMinDxf = r;
        UpdateChangeMinCameraDxf(0f);
    }

    // ---- touch ----

    /// <summary>Touch start: grabs the terrain point under the finger and reports "WorldMgr.OnPressed".</summary>
    [ScriptVisible]
    public void OnTouchBegan(float x, float y)
    {
        if (!WorldMgrLtb_IsEntered() || CSInputMgr.IsTouchedUI() || IsAutoMoving()) return;
        Camera? cam = GetCamera();
        if (cam is null) return;
        isZooming = false;
        if (!canClick && !canDrag) return;
        Vector3 p = GetTouchTerrainPos(cam, x, y);
        if (IsInvalid(p)) return;
        touchStartTerrainPos = p;
        touchStartViewCenter = viewCenter;
        isTouching = true;
        releaseSpeed = Vector3.zero;
        releaseTimeStamp = 0;
        dragHistory.Clear();
        touchStartX = (int)x;
        touchStartY = (int)y;
        if (WorldMgr() is { } wm && CurrentState() is { } state && !state.InvokePath(PressedPath, wm))
            Missing(PressedPath, "presses are not reported");
    }

    /// <summary>Drag step: moves the centre so the grabbed terrain point comes back under the finger.</summary>
    [ScriptVisible]
    public void OnTouchMoved(float x, float y)
    {
        if (!WorldMgrLtb_IsEntered() || !isTouching || !canDrag || isZooming || CommonMsgBox_HasMsg()) return;
        isDragging = true;
        Camera? cam = GetCamera();
        if (cam is null) return;
        Vector3 p = GetTouchTerrainPos(cam, x, y);
        if (IsInvalid(p)) return;
        Vector3 s = touchStartTerrainPos - p;
        s.y = 0f;
        Vector3 d = Direction(s);
        float cx = viewCenter.x, cz = viewCenter.y;
        if (!enableReboundXY)
        {
            if (!IsInBound(cx, cz))
            {
                bool zeroed = false;
                if ((cx < worldMinX - 5 && s.x < 0f) || (cx > worldMaxX + 5 && s.x > 0f)) { s.x = 0f; zeroed = true; }
                if ((cz < worldMinY - 3 && s.z < 0f) || (cz > worldMaxY + 3 && s.z > 0f)) { s.z = 0f; zeroed = true; }
                if (zeroed)
                {
                    if (s.magnitude <= 0.1f) return;
                    d = Direction(s);
                }
            }
        }
        else
        {
            float dxf = getCurrentCameraDxf();
            s.x = CalcSlowDrag(s.x, cx, (float)worldMinX, (float)worldMaxX, dxf * reboundBaseOffX);
            s.z = CalcSlowDrag(s.z, cz, (float)worldMinY, (float)worldMaxY, dxf * reboundBaseOffY);
        }
        SetCameraPosByViewPos(cam, new Vector3(cx + s.x, 0f, cz + s.z), true);
        dragHistory.Add(new Vector2(NowMs, s.magnitude));
        dragDir = d;
    }

    private static Vector3 Direction(Vector3 s)
    {
        float len = s.magnitude;
        return len > 0f ? s / len : Vector3.zero;
    }

    /// <summary>Release: a click when no drag step reached the camera, else a fling from the last 100 ms of moves.</summary>
    [ScriptVisible]
    public void OnTouchEnded(float x, float y)
    {
        if (SelectedButton() is { } arrow && arrow.GameObject.Name == BlockWithArrowButton)
        {
            Vector3 ca = ClickPoint(x, y);
            // The touch ends here too: left down, it would keep fling, rebound and the settle report off
            // until the next touch.
            isTouching = isDragging = false;
            dragHistory.Clear();
            ReportClick(ca, x, y);
            return;
        }
        if (!WorldMgrLtb_IsEntered() || !isTouching || isZooming) return;
        Vector3 c = ClickPoint(x, y);
        isTouching = isDragging = false;

        int now = NowMs;
        int cutoff = now - FlingWindowMs;
        int drop = 0;
        while (drop < dragHistory.Count && dragHistory[drop].x < cutoff) drop++;
        if (drop > 0) dragHistory.RemoveRange(0, drop);
        if (dragHistory.Count > 0)
        {
            float sum = 0f;
            for (int i = 0; i < dragHistory.Count; i++) sum += dragHistory[i].y;
            float span = now - dragHistory[0].x;
            // Moves and release in the same millisecond give no speed to measure: no fling.
            if (span > 0f)
            {
                float speed = sum / span;
                if (speed > 0f)
                {
                    releaseSpeed = dragDir * speed;
                    releaseTimeStamp = now;
                }
            }
        }
        dragHistory.Clear();

        if (CommonMsgBox_HasMsg()) return;
        if (!IsInvalid(c) && canClick && !SelectionBlocksClick()) ReportClick(c, x, y);
        if (getCurrentCameraDxf() < getcamraInfo_min_dxf())
        {
            zoomCenterX = x;
            zoomCenterY = y;
        }
    }

    private Vector3 ClickPoint(float x, float y)
    {
        if (isDragging || MathF.Abs(x - touchStartX) >= ClickSlackPixels || MathF.Abs(y - touchStartY) >= ClickSlackPixels
            || CSInputMgr.IsTouchedUI())
            return INVALID_VECTOR3;
        Camera? cam = GetCamera();
        return cam is null ? INVALID_VECTOR3 : GetTouchTerrainPos(cam, x, y);
    }

    private static void ReportClick(Vector3 c, float x, float y)
    {
        LuaState? state = CurrentState();
        if (state is null) return;
        if (!state.InvokePath(ClickedPath, WorldMgr(), c.x, c.z, x, y)) Missing(ClickedPath, "clicks are not reported");
    }

    private static Button? SelectedButton()
    {
        GameObject? selected = EventSystem.Current?.CurrentSelectedGameObject;
        return selected?.GetComponent<Button>();
    }

    private static bool SelectionBlocksClick()
    {
        Button? b = SelectedButton();
        return b is not null && b.Interactable && b.GameObject.Name != AllowMapClickButton;
    }

    // ---- fling and rebound ----

    /// <summary>The fling and the rebound at the bounds for this tick; returns the move made, or the invalid vector.</summary>
    [ScriptVisible]
    public Vector3 UpdateInertial(Camera camera, float dt)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (isTouching || _isMovingToPos) return INVALID_VECTOR3;
        Vector3 move = INVALID_VECTOR3, f = INVALID_VECTOR3, u = INVALID_VECTOR3;
        float cx = viewCenter.x, cz = viewCenter.y;
        bool flung = false;
        if (releaseTimeStamp != 0)
        {
            float t = (NowMs - releaseTimeStamp) / 1000f;
            float speed = releaseSpeed.magnitude;
            if (t >= 0f && t < 2f && speed > 0.0001f)
            {
                u = releaseSpeed / speed;
                float v = speed * MathF.Exp(-t / 0.18f);
                if (v > 0.0001f)
                {
                    f = u * v * dt;
                    flung = true;
                    if (enableReboundXY)
                    {
                        float dxf = getCurrentCameraDxf();
                        float fx = CalcSlowDrag(f.x, cx, (float)worldMinX, (float)worldMaxX, dxf * reboundBaseOffX);
                        float fz = CalcSlowDrag(f.z, cz, (float)worldMinY, (float)worldMaxY, dxf * reboundBaseOffY);
                        bool changed = fx != f.x || fz != f.z;
                        f.x = fx;
                        f.z = fz;
                        if (changed && f.magnitude < 0.001f)
                        {
                            f = Vector3.zero;
                            releaseTimeStamp = 0;
                        }
                    }
                    move = f;
                }
                else releaseTimeStamp = 0;
            }
            else releaseTimeStamp = 0;
        }

        if (enableReboundXY)
        {
            bool rx = CalcRebound(cx, m_moveReboundSpeedX, (float)worldMinX, (float)worldMaxX, reboundTime, dt, out float nx, out m_moveReboundSpeedX);
            bool rz = CalcRebound(cz, m_moveReboundSpeedY, (float)worldMinY, (float)worldMaxY, reboundTime, dt, out float nz, out m_moveReboundSpeedY);
            if (rx || rz) move = new Vector3(nx - cx, 0f, nz - cz);
        }

        if (!IsInvalid(move)) SetCameraPosByViewPos(camera, new Vector3(cx + move.x, 0f, cz + move.z), true);

        if (flung)
        {
            float px = viewCenter.x, pz = viewCenter.y;
            if (!enableReboundXY)
            {
                if ((px < worldMinX - 10 && u.x < 0f) || (px > worldMaxX + 10 && u.x > 0f)) releaseSpeed.x *= dt * 0.001f;
                if ((pz < worldMinY - 6 && u.z < 0f) || (pz > worldMaxY + 6 && u.z > 0f)) releaseSpeed.z *= dt * 0.001f;
            }
            else if ((px < worldMinX && u.x < 0f) || (px > worldMaxX && u.x > 0f)
                     || (pz < worldMinY && u.z < 0f) || (pz > worldMaxY && u.z > 0f))
            {
                releaseSpeed.x *= dt * 0.001f;
                releaseSpeed.z *= dt * 0.001f;
            }
        }
        return move;
    }

    /// <summary>The fling speed after a tick; 0 when it has died out.</summary>
    [ScriptVisible]
    public float CalcInertial_spd(Vector3 vec, float dt, float speed, float deAcc)
    {
        if (speed < 0.0001f) return 0f;
        float s = (1f - dt * deAcc) * speed;
        return s < 0.001f ? 0f : s;
    }

    /// <summary>The fling direction (vec / speed); zero when the fling has died out.</summary>
    [ScriptVisible]
    public Vector3 CalcInertial_dir(Vector3 vec, float dt, float speed, float deAcc)
    {
        if (speed < 0.0001f || (1f - dt * deAcc) * speed < 0.001f) return Vector3.zero;
        return vec / speed;
    }

    /// <summary>
    /// An outward step beyond a bound, slowed: half speed at the bound, falling to nothing at
    /// <paramref name="band"/> units beyond it. Inward steps and steps inside pass unchanged.
    /// </summary>
    public float CalcSlowDrag(float value, float pos, float min, float max, float band)
    {
        float o;
        if (value > 0f && pos > max) o = pos - max;
        else if (value < 0f && pos < min) o = min - pos;
        else return value;
        if (!(band > 0f)) return 0f;
        float k = 1f - Math.Clamp(o, 0f, band) / band;
        return value * slowDragRate * MathF.Pow(k, slowDragPowValue);
    }

    /// <summary>One rebound step towards the bounds; the speed never falls, so the centre is back within <paramref name="time"/> ms.</summary>
    public static bool CalcRebound(float pos, float speed, float min, float max, float time, float dt, out float newPos, out float newSpeed)
    {
        if (pos > max)
        {
            newSpeed = MathF.Max(speed, (pos - max) / time);
            newPos = MathF.Max(max, pos - newSpeed * dt);
            return true;
        }
        if (pos < min)
        {
            newSpeed = MathF.Max(speed, (min - pos) / time);
            newPos = MathF.Min(min, pos + newSpeed * dt);
            return true;
        }
        newPos = pos;
        newSpeed = 0f;
        return false;
    }

    // ---- pinch ----

    /// <summary>A pinch begins: remembers the dxf that the rates are relative to.</summary>
    [ScriptVisible]
    public void OnTouchZoomedBegin(float x, float y) => zoomStartDxf = getCurrentCameraDxf();

    /// <summary>Zoom limits of pinches and the zoom rebound: the minimum m and the floor f.</summary>
    private void ZoomLimits(out float m, out float f)
    {
        m = getcamraInfo_min_dxf();
        f = getcamraInfo_limit_min_dxf();
        if (customMinDxf > 0f && m < customMinDxf)
        {
            float floor = f;
            f = customMinDxf;
            m = floor > 0f ? customMinDxf * (m / floor) : customMinDxf;
            if (customMaxDxf > 0f && customMaxDxf < m) m = customMaxDxf;
        }
    }

    /// <summary>A pinch step: rate × the dxf at the pinch start, around the pinch centre, with a rubber band at the floor.</summary>
    [ScriptVisible]
    public void OnTouchZoomed(float x, float y, float rate)
    {
        if (!WorldMgrLtb_IsEntered() || IsAutoMoving() || !canZoom || !canClick) return;
        Camera? cam = GetCamera();
        if (cam is null || CommonMsgBox_HasMsg()) return;
        Vector3 p0 = GetTouchTerrainPos(cam, x, y);
        if (IsInvalid(p0)) return;
        if (!isZooming)
        {
            isTouching = isDragging = false;
            isZooming = true;
            releaseSpeed = Vector3.zero;
            releaseTimeStamp = 0;
        }
        ZoomLimits(out float m, out float f);
        float c = getCurrentCameraDxf();
        // With no band between the floor and the minimum there is no rubber band (and nothing to divide by).
        if (rate < 1f && c < m && m > f)
        {
            float b = MathF.Max(0f, c - f) / (m - f);
            float r0 = zoomStartDxf > c ? (float)(c / zoomStartDxf) : 1f;
            rate += (r0 - rate) * (1f - b * b);
        }
        if (!GetDistFovByDxf((float)(rate * zoomStartDxf), out float dist, out float fov)) return;
        ApplyDistFov(cam, dist, fov);
        SetCameraPosByViewPos(cam, ClampedCentre(viewCenter.x, viewCenter.y), false);
        Vector3 p1 = GetTouchTerrainPos(cam, x, y);
        if (!IsInvalid(p1))
            SetCameraPosByViewPos(cam, ClampedCentre(viewCenter.x - (p1.x - p0.x), viewCenter.y - (p1.z - p0.z)), false);
        PushLodAndFog();
        zoomCenterX = x;
        zoomCenterY = y;
    }

    private Vector3 ClampedCentre(float x, float z) =>
        new((float)Math.Clamp(x, worldMinX, Math.Max(worldMinX, worldMaxX)), 0f,
            (float)Math.Clamp(z, worldMinY, Math.Max(worldMinY, worldMaxY)));

    /// <summary>The scripted zoom step while one runs; else the rebound of the zoom up to the minimum.</summary>
    [ScriptVisible]
    public void UpdateZooming(Camera camera, Vector3 move, float dt)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (_isZoomingToDxf)
        {
            ZoomStep(camera);
            return;
        }
        if (CSInputMgr.GetTouchCount() != 0 || !IsInvalid(move)) return;
        ZoomLimits(out float m, out float f);
        float current = getCurrentCameraDxf();
        float g = m - current;
        if (g <= 0f)
        {
            ZOOM_REBOUND_SPEED = 0f;
            return;
        }
        bool log = Common.m_enable_log;
        if (log) Common.Log("zoonReboundDist:" + g);
        // Without a band between the floor and the minimum the rebound takes the whole gap at once.
        if (ZOOM_REBOUND_SPEED == 0f) ZOOM_REBOUND_SPEED = m > f ? (m - f) / 500f : float.PositiveInfinity;
        if (log) Common.Log("getCurrentCameraDxf:" + current);
        float step = float.IsPositiveInfinity(ZOOM_REBOUND_SPEED) ? g : MathF.Min(g, dt * ZOOM_REBOUND_SPEED);
        if (log) Common.Log("zoomDist:" + step);
        if (IsInvalid(GetTouchTerrainPos(camera, (float)zoomCenterX, (float)zoomCenterY))) return;
        if (!GetDistFovByDxf(current + step, out float dist, out float fov)) return;
        ApplyDistFov(camera, dist, fov);
        if (log) Common.Log("cameraView_dist : " + dist + " fov:" + fov);
        SetCameraPosByViewPos(camera, new Vector3(viewCenter.x, 0f, viewCenter.y), false);
        PushLodAndFog();
    }

    // ---- permissions ----

    [ScriptVisible] public bool CanClick() => canClick;
    [ScriptVisible] public void SetCanClick(bool value) => canClick = value;
    [ScriptVisible] public bool CanDrag() => canDrag;
    [ScriptVisible] public void SetCanDrag(bool value) => canDrag = value;
    [ScriptVisible] public bool CanZoom() => canZoom;
    [ScriptVisible] public void SetCanZoom(bool value) => canZoom = value;
}
