using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The world camera's model: the view centre (the terrain point under the viewport centre), the distance along
/// the camera's forward axis and the field of view, from which the zoom measure dxf = distance × field of view
/// follows. The zoom table comes from the scripts; every placement is reported to them. One instance.
/// <para>This file holds the model (zoom table, measures, dxf solve, terrain picks, placement, the raised
/// minimum and the life cycle); the gestures and the script tick are in WorldCameraImpl.Gestures.cs, the
/// scripted pans and zooms in WorldCameraImpl.AutoMove.cs.</para>
/// </summary>
public sealed partial class WorldCameraImpl
{
    /// <summary>One row of the zoom table.</summary>
    public sealed class cameraInfoItem
    {
        public string Id = string.Empty;
        public float dist;
        public float fov;
        /// <summary>fov × dist, computed on load.</summary>
        public float dxf;
        /// <summary>Stored with the row; placement always uses the camera's current facing.</summary>
        public Vector3 forward;
    }

    // Made first, so the constructor still sees the sentinels below at their default values (0) until Init.
    private static readonly WorldCameraImpl m_instance = new();

    /// <summary>Marks a missing float (and, in all components, a missing vector): no terrain hit, no anchor.</summary>
    [ScriptVisible]
    public static float INVALID_FLOAT_VALUE = -999f;

    public static Vector2 INVALID_VECTOR2 = new(-999f, -999f);
    public static Vector3 INVALID_VECTOR3 = new(-999f, -999f, -999f);

    /// <summary>The zoom table in the order the scripts gave it.</summary>
    public static readonly List<cameraInfoItem> cameraInfoList = new();

    /// <summary>The scripts' "WorldMgr" table, handed over by <see cref="SetInitValueFromLua"/>.</summary>
    public static LuaTable? WorldMgrLtb;

    /// <summary>The terrain: the plane y = 0.</summary>
    public static readonly Plane WorldMgr_terrainPlane = new(Vector3.up, 0f);

    public const string ViewChangedPath = "WorldMgr.OnViewChanged";
    public const string CheckCameraParamPath = "WorldMgr.CheckCameraParam";
    public const string StartMovePath = "WorldCamera.SendEventCameraStartMove";
    public const string StopMovePath = "WorldCamera.SendEventCameraStopMove";
    public const string PressedPath = "WorldMgr.OnPressed";
    public const string ClickedPath = "WorldMgr.OnClicked";
    public const string HasMsgPath = "CommonMsgBox.HasMsg";
    public const string BadIdMessage = "error id on getCameraDxf!!!!!!";
    public const string BadRowMessage = "CameraParams_CamaraParams data (dist * fov) error ";

    // ---- settings the scripts read and write ----

    [ScriptVisible] public double worldMinX;
    [ScriptVisible] public double worldMaxX;
    [ScriptVisible] public double worldMinY;
    [ScriptVisible] public double worldMaxY;
    [ScriptVisible] public double worldCenterX;
    [ScriptVisible] public double worldCenterY;
    [ScriptVisible] public double boundOffX = 1.6;
    [ScriptVisible] public double boundOffY = 1.0;
    [ScriptVisible] public float customMinDxf = -1f;
    [ScriptVisible] public float customMaxDxf = -1f;
    [ScriptVisible] public bool enableReboundXY;
    [ScriptVisible] public float reboundBaseOffX = 0.0044444446f;
    [ScriptVisible] public float reboundBaseOffY = 0.002962963f;
    [ScriptVisible] public float reboundTime = 150f;
    [ScriptVisible] public float slowDragRate = 0.5f;
    [ScriptVisible] public float slowDragPowValue = 2f;
    [ScriptVisible] public bool stopUITouchWhenAutoMoving = true;

    // ---- model state ----

    private Camera? camera;
    private CSWorldCamera? cswcamera;
    private float cameraView_dist;
    private Vector2 viewCenter;
    private Vector3 cameraPos;
    private float m_additionHeightForMinDxf;
    private float m_addDxfforAdditionHeight_delta;
    private cameraInfoItem? cameraInfo_limit_min;
    private cameraInfoItem? cameraInfo_min;
    private cameraInfoItem? cameraInfo_city;
    private cameraInfoItem? cameraInfo_init;
    private cameraInfoItem? cameraInfo_max;
    private cameraInfoItem? cameraInfo_limit_max;
    private GameObject? eventSystemObj;
    private int moveFlag;
    private int moveStopTimeStamp;
    private int lastUpdateTimeStamp;
    private double zoomCenterX;
    private double zoomCenterY;
    private string followObjId = string.Empty;

    private WorldCameraImpl()
    {
        canClick = canDrag = canZoom = true;
        // Until Init runs the camera counts as moving to a position: no streaming, no reported moves.
        _isMovingToPos = true;
        touchStartTerrainPos = INVALID_VECTOR3;
        autoZoomScreenPos = INVALID_VECTOR2;
        zoomStartDxf = zoomEndDxf = INVALID_FLOAT_VALUE;
        zoomCenterX = zoomCenterY = INVALID_FLOAT_VALUE;
    }

    [ScriptVisible]
    public static WorldCameraImpl GetInstance() => m_instance;

    // ---- zoom table ----

    /// <summary>Loads the zoom table from the camera table (rows 1..n with "Id", "dist", "fov", "forward") and keeps the WorldMgr table.</summary>
    [ScriptVisible]
    public static void SetInitValueFromLua(LuaTable worldMgr, LuaTable cameraTable)
    {
        ArgumentNullException.ThrowIfNull(cameraTable);
        cameraInfoList.Clear();
        if (!ReferenceEquals(WorldMgrLtb, worldMgr)) WorldMgrLtb?.Dispose();
        WorldMgrLtb = worldMgr;
        int n = cameraTable.Length;
        for (int i = 1; i <= n; i++)
        {
            using LuaTable row = cameraTable.GetTable(i)
                ?? throw new ArgumentException($"Row {i} of the camera table is not a table.", nameof(cameraTable));
            var item = new cameraInfoItem
            {
                Id = row.GetString("Id") ?? string.Empty,
                dist = (float)row.GetNumber("dist"),
                fov = (float)row.GetNumber("fov"),
            };
            item.dxf = item.fov * item.dist;
            if (item.dxf <= 0f) Common.LogError(BadRowMessage);
            using (LuaTable? f = row.GetTable("forward"))
            {
                if (f is not null)
                    item.forward = new Vector3((float)f.GetNumber(1), (float)f.GetNumber(2), (float)f.GetNumber(3));
            }
            cameraInfoList.Add(item);
        }
    }

    private static cameraInfoItem? FindRow(string id)
    {
        foreach (cameraInfoItem item in cameraInfoList)
            if (item.Id == id) return item;
        Common.LogError(BadIdMessage);
        return null;
    }

    /// <summary>The dxf of the row with that Id; 0 (and an error line) for an Id not in the table.</summary>
    [ScriptVisible]
    public float getCameraDxf(string Id) => FindRow(Id)?.dxf ?? 0f;

    // ---- current measures ----

    /// <summary>
    /// Binds the world camera and its distance from the view centre (the part of the camera's start-up that
    /// the measures depend on).
    /// </summary>
    internal void BindCamera(Camera? worldCamera, float distance)
    {
        camera = worldCamera;
        cswcamera = null;
        cameraView_dist = distance;
    }

    /// <summary>The bound camera (null until the camera is bound).</summary>
    [ScriptVisible]
    public Camera? GetCamera() => camera is { IsDestroyed: false } ? camera : null;

    /// <summary>The <see cref="CSWorldCamera"/> on the bound camera, looked up once.</summary>
    public CSWorldCamera? getCSWorldCamera()
    {
        if (cswcamera is { IsDestroyed: false }) return cswcamera;
        Camera? cam = GetCamera();
        cswcamera = cam?.GetComponent<CSWorldCamera>();
        return cswcamera;
    }

    /// <summary>
    /// The zoom measure: the bound camera's distance × its field of view; with no camera bound, the main
    /// camera's field of view × its height; 0 when there is neither.
    /// </summary>
    [ScriptVisible]
    public float getCurrentCameraDxf()
    {
        var bound = GetCamera();
        if (bound is not null) return cameraView_dist * bound.FieldOfView;
        var main = Camera.Main;
        return main is null ? 0f : main.FieldOfView * main.Transform.Position.y;
    }

    /// <summary>The bound camera's field of view; 0 with no camera bound.</summary>
    [ScriptVisible]
    public float getCurrentCameraFov()
    {
        var bound = GetCamera();
        return bound is null ? 0f : bound.FieldOfView;
    }

    /// <summary>The distance from the view centre to the camera along its forward axis; 0 with no camera bound.</summary>
    [ScriptVisible]
    public float getCurrentCameraDist() => GetCamera() is null ? 0f : cameraView_dist;

    /// <summary>The rest minimum: min.dxf plus the scripts' extra height.</summary>
    public float getcamraInfo_min_dxf() => (cameraInfo_min?.dxf ?? 0f) + m_additionHeightForMinDxf;

    /// <summary>The hard minimum of gestures: limit_min.dxf plus the extra height scaled by limit_min / min.</summary>
    public float getcamraInfo_limit_min_dxf()
    {
        float lmin = cameraInfo_limit_min?.dxf ?? 0f;
        float min = cameraInfo_min?.dxf ?? 0f;
        // A zero "min" row would divide by zero: then the extra height counts in full.
        return min > 0f ? lmin + m_additionHeightForMinDxf * (lmin / min) : lmin + m_additionHeightForMinDxf;
    }

    /// <summary>Sets the extra minimum-zoom height; the delta remembers how much it rose (never negative).</summary>
    [ScriptVisible]
    public void setAdditionHeightForMinDxf(float value)
    {
        m_addDxfforAdditionHeight_delta = MathF.Max(0f, value - m_additionHeightForMinDxf);
        m_additionHeightForMinDxf = value;
    }

    /// <summary>The extra minimum-zoom height the scripts set.</summary>
    public float AdditionHeightForMinDxf => m_additionHeightForMinDxf;

    // ---- dxf solve ----

    /// <summary>
    /// The distance and field of view for a dxf: clamped into the zoom range (custom limits or the table's),
    /// then interpolated between the two table rows around it. False when no pair covers it (both outputs 0).
    /// </summary>
    [ScriptVisible]
    public bool GetDistFovByDxf(float dxf, out float dist, out float fov)
    {
        dist = fov = 0f;
        cameraInfoItem? lmin = cameraInfo_limit_min, lmax = cameraInfo_limit_max;
        if (lmin is null || lmax is null) return false;
        float upper = customMaxDxf > 0f && customMaxDxf < lmax.dxf ? customMaxDxf : lmax.dxf;
        float lower = customMinDxf > 0f && lmin.dxf < customMinDxf ? customMinDxf : lmin.dxf + m_additionHeightForMinDxf;
        float d = MathF.Max(lower, MathF.Min(dxf, upper));
        if (d <= lmin.dxf)
        {
            dist = lmin.dist;
            fov = lmin.fov;
            return true;
        }
        if (d >= lmax.dxf)
        {
            dist = lmax.dist;
            fov = lmax.fov;
            return true;
        }
        for (int i = 0; i + 1 < cameraInfoList.Count; i++)
        {
            cameraInfoItem a = cameraInfoList[i], b = cameraInfoList[i + 1];
            if (d == b.dxf)
            {
                dist = b.dist;
                fov = b.fov;
                return true;
            }
            if (a.dxf < d && d < b.dxf && GetDistFovWithTwoCameraInfo(a.dist, a.fov, b.dist, b.fov, d, out double dd, out double ff))
            {
                dist = (float)dd;
                fov = (float)ff;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Distance and field of view both move linearly with one parameter t in [0, 1]; finds t with
    /// dist(t) × fov(t) = dxf (closed cases at once, else 24 halvings). False outside the pair's range.
    /// </summary>
    [ScriptVisible]
    public bool GetDistFovWithTwoCameraInfo(double dist0, double fov0, double dist1, double fov1, double dxf, out double dist, out double fov)
    {
        dist = fov = 0;
        double p0 = dist0 * fov0, p1 = dist1 * fov1;
        if (p1 < dxf || p1 < p0 || dxf < p0) return false;
        if (dxf == p0) { dist = dist0; fov = fov0; return true; }
        if (dxf == p1) { dist = dist1; fov = fov1; return true; }
        if (dist0 == dist1) { dist = dist0; fov = dxf / dist0; return true; }
        if (fov0 == fov1) { dist = dxf / fov0; fov = fov0; return true; }
        double dd = dist1 - dist0, df = fov1 - fov0;
        double lo = 0, hi = 1, t = -1;
        for (int i = 0; i < 24 && t < 0; i++)
        {
            double plo = (dist0 + lo * dd) * (fov0 + lo * df);
            double phi = (dist0 + hi * dd) * (fov0 + hi * df);
            if (plo == dxf) { t = lo; break; }
            if (phi == dxf) { t = hi; break; }
            double mid = (lo + hi) / 2;
            double pm = (dist0 + mid * dd) * (fov0 + mid * df);
            if (pm == dxf) t = mid;
            else if (pm < dxf)
            {
                if (lo == mid) t = mid;
                else lo = mid;
            }
            else
            {
                if (hi == mid) t = mid;
                else hi = mid;
            }
        }
        if (t < 0) t = lo;
        dist = dist0 + t * dd;
        fov = fov0 + t * df;
        return true;
    }

    // ---- terrain picks ----

    private static bool IsInvalid(Vector3 v) => v.x == -999f && v.y == -999f && v.z == -999f;

    private static bool IsInvalid(Vector2 v) => v.x == -999f && v.y == -999f;

    /// <summary>
    /// The terrain point under a screen point, or <see cref="INVALID_VECTOR3"/> on a miss. The ray's direction
    /// is taken with the camera at the origin, so that large world coordinates do not cost precision.
    /// </summary>
    [ScriptVisible]
    public Vector3 GetTouchTerrainPos(Camera camera, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Transform t = camera.Transform;
        Vector3 position = t.Position;
        t.Position = Vector3.zero;
        Ray local = camera.ScreenPointToRay(new Vector3(x, y, 0f));
        t.Position = position;
        var ray = new Ray(position, local.direction);
        return WorldMgr_terrainPlane.Raycast(ray, out float enter) ? Common.CalcRayEnterPos(ray, enter) : INVALID_VECTOR3;
    }

    /// <summary>The terrain under a special screen point: 1 (0, 0), 2 (width, 0), 3 (width, height), 4 (0, height), else the centre.</summary>
    [ScriptVisible]
    public Vector3 GetScreenSpecailPosTerrainPos(Camera camera, int sign)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float w = Screen.Width, h = Screen.Height;
        Vector3 p = sign switch
        {
            1 => new Vector3(0f, 0f, 0f),
            2 => new Vector3(w, 0f, 0f),
            3 => new Vector3(w, h, 0f),
            4 => new Vector3(0f, h, 0f),
            _ => new Vector3(w * 0.5f, h * 0.5f, 0f),
        };
        Ray ray = camera.ScreenPointToRay(p);
        return WorldMgr_terrainPlane.Raycast(ray, out float enter) ? Common.CalcRayEnterPos(ray, enter) : INVALID_VECTOR3;
    }

    // ---- placement ----

    /// <summary>
    /// Places the camera over a new view centre (x and z of <paramref name="pos"/>) at the current distance and
    /// reports it to the scripts: "WorldMgr.OnViewChanged" (whose result is the extra minimum height),
    /// "WorldMgr.CheckCameraParam", and the start of a move when none was under way.
    /// </summary>
    [ScriptVisible]
    public void SetCameraPosByViewPos(Camera camera, Vector3 pos, bool isPredict)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float gridX = ReadGridSize();
        float gridY = ReadGridSize();
        if (float.IsNaN(pos.x) || float.IsNaN(pos.y) || float.IsNaN(pos.z))
            pos = new Vector3(viewCenter.x, 0f, viewCenter.y);
        Vector2 old = viewCenter;
        Vector3 p = pos - camera.Transform.Forward * cameraView_dist;
        cameraPos = p;
        Common.SetComponentPos(camera, p);
        viewCenter = new Vector2(pos.x, pos.z);

        Vector2 predicted = viewCenter;
        if (_isMovingToPos) predicted = viewTerrainEndPos;
        else if (isPredict)
        {
            Vector2 v = viewCenter - old;
            float len = v.magnitude;
            if (len > 0.001f)
                predicted = new Vector2(viewCenter.x + v.x / len * 0.2f * gridX, viewCenter.y + v.y / len * 0.2f * gridY);
        }

        LuaState? state = CurrentState();
        if (state is not null)
        {
            if (ReportViewChanged(state, viewCenter.x, viewCenter.y, cameraView_dist * camera.FieldOfView, predicted.x, predicted.y, out float r))
            {
                m_addDxfforAdditionHeight_delta = MathF.Max(0f, r - m_additionHeightForMinDxf);
                m_additionHeightForMinDxf = r;
                UpdateChangeMinCameraDxf(0f);
            }
            if (WorldMgr() is { } wm && !state.InvokePath(CheckCameraParamPath, wm)) Missing(CheckCameraParamPath, "its calls are skipped");
            if (moveFlag == 0 && !state.InvokePath(StartMovePath)) Missing(StartMovePath, "the start of a camera move is not reported");
        }
        moveFlag = 3;
    }

    /// <summary>
    /// When the rest minimum exceeds the current dxf after the extra height rose: zooms out to it at once (no
    /// script report), then clears the rise. dt is ignored.
    /// </summary>
    [ScriptVisible]
    public void UpdateChangeMinCameraDxf(float dt)
    {
        _ = dt;
        float rest = getcamraInfo_min_dxf();
        float current = getCurrentCameraDxf();
        Camera? cam = GetCamera();
        if (cam is not null && rest > current && m_addDxfforAdditionHeight_delta > 0f)
        {
            float target = MathF.Max(MathF.Max(current, getcamraInfo_limit_min_dxf()), rest);
            Vector3 hit = GetTouchTerrainPos(cam, (float)zoomCenterX, (float)zoomCenterY);
            if (!IsInvalid(hit))
            {
                if (!GetDistFovByDxf(target, out float dist, out float fov)) return;
                ApplyDistFov(cam, dist, fov);
                Vector3 p = new Vector3(viewCenter.x, 0f, viewCenter.y) - cam.Transform.Forward * cameraView_dist;
                cameraPos = p;
                Common.SetComponentPos(cam, p);
                PushLodAndFog();
            }
        }
        m_addDxfforAdditionHeight_delta = 0f;
    }

    private void ApplyDistFov(Camera cam, float dist, float fov)
    {
        cameraView_dist = dist;
        if (getCSWorldCamera() is { } cs) cs._dist = dist;
        cam.FieldOfView = fov;
    }

    private void PushLodAndFog()
    {
        LodManager.GetInstance().UpdateLod();
        getCSWorldCamera()?.UpdateFog();
    }

    // ---- view centre ----

    /// <summary>Takes the view centre and the distance from the terrain point under the viewport centre; a miss changes nothing.</summary>
    [ScriptVisible]
    public void InitViewCenter(Camera? camera)
    {
        Camera? cam = camera ?? GetCamera();
        if (cam is null) return;
        Ray ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (!WorldMgr_terrainPlane.Raycast(ray, out float enter)) return;
        Vector3 hit = Common.CalcRayEnterPos(ray, enter);
        cameraView_dist = Vector3.Distance(cam.Transform.Position, hit);
        if (getCSWorldCamera() is { } cs) cs._dist = cameraView_dist;
        viewCenter = new Vector2(hit.x, hit.z);
    }

    [ScriptVisible]
    public void CalcViewCenter(Camera camera) { }

    [ScriptVisible]
    public void UpdateRebound(Camera camera, float dt) { }

    /// <summary>The view centre (x, z).</summary>
    [ScriptVisible]
    public Vector2 GetViewCenter() => viewCenter;

    /// <summary>The last position the camera was placed at.</summary>
    public Vector3 GetCameraPos() => cameraPos;

    [ScriptVisible]
    public bool IsInBound(double x, double z) => worldMinX <= x && x <= worldMaxX && worldMinY <= z && z <= worldMaxY;

    [ScriptVisible]
    public bool CheckCanDragout(double x, double z) => IsInBound(x, z);

    [ScriptVisible]
    public void SetFollowObj(string id) => followObjId = id ?? string.Empty;

    [ScriptVisible]
    public string GetFollowObj() => followObjId;

    // ---- life cycle ----

    /// <summary>Resets touch, drag, fling, zoom and scripted-move state and binds the world camera of <see cref="CSWorldCamera"/>.</summary>
    [ScriptVisible]
    public void Init()
    {
        if (eventSystemObj is null || eventSystemObj.IsDestroyed) eventSystemObj = GameObject.Find("EventSystem");
        isTouching = isDragging = isZooming = false;
        touchStartX = touchStartY = 0;
        touchStartTerrainPos = INVALID_VECTOR3;
        touchStartViewCenter = Vector2.zero;
        dragDir = Vector3.zero;
        dragHistory.Clear();
        releaseSpeed = Vector3.zero;
        releaseTimeStamp = 0;
        m_moveReboundSpeedX = m_moveReboundSpeedY = 0f;
        ZOOM_REBOUND_SPEED = 0f;
        _isMovingToPos = false;
        _isZoomingToDxf = false;
        DropCallback(ref ViewTerrainPos_callback);
        DropCallback(ref SetCameraDxf_callback);
        ViewTerrainPos_curve = null;
        SetCameraDxf_curve = null;
        canClick = canDrag = canZoom = true;
        zoomStartDxf = zoomEndDxf = INVALID_FLOAT_VALUE;
        autoZoomScreenPos = INVALID_VECTOR2;
        zoomCenterX = zoomCenterY = INVALID_FLOAT_VALUE;
        followObjId = string.Empty;
        moveFlag = moveStopTimeStamp = lastUpdateTimeStamp = 0;

        camera = CSWorldCamera.camera;
        cswcamera = CSWorldCamera.m_instance is { IsDestroyed: false } cs && camera is not null && cs.GameObject == camera.GameObject ? cs : null;
        if (camera is not null) cameraPos = camera.Transform.Position;
        InitViewCenter(camera);

        cameraInfo_limit_min = FindRow("limit_min");
        cameraInfo_min = FindRow("min");
        cameraInfo_city = FindRow("city");
        cameraInfo_init = FindRow("init");
        cameraInfo_max = FindRow("max");
        cameraInfo_limit_max = FindRow("limit_max");
        CheckStopTouchWhenAutoMoving();
    }

    /// <summary>The same as <see cref="Init"/>.</summary>
    [ScriptVisible]
    public void Reset() => Init();

    /// <summary>The named row ("limit_min", "min", "city", "init", "max", "limit_max") found by the last Init.</summary>
    public cameraInfoItem? GetNamedRow(string id) => id switch
    {
        "limit_min" => cameraInfo_limit_min,
        "min" => cameraInfo_min,
        "city" => cameraInfo_city,
        "init" => cameraInfo_init,
        "max" => cameraInfo_max,
        "limit_max" => cameraInfo_limit_max,
        _ => null,
    };

    /// <summary>While a scripted pan or zoom runs the UI event system is off (when <see cref="stopUITouchWhenAutoMoving"/>).</summary>
    private void CheckStopTouchWhenAutoMoving()
    {
        if (!stopUITouchWhenAutoMoving) return;
        if (eventSystemObj is null || eventSystemObj.IsDestroyed) return;
        EventSystem? es = eventSystemObj.GetComponent<EventSystem>();
        if (es is null) return;
        bool want = !_isMovingToPos && !_isZoomingToDxf;
        if (es.Enabled != want) es.Enabled = want;
    }

    // ---- script access ----

    /// <summary>The script state of the current host, or null when there is none.</summary>
    private static LuaState? CurrentState()
    {
        ScriptHost? host = GameRoot.GetLuaSvrStatic();
        return host is null || host.IsDisposed ? null : host.State;
    }

    /// <summary>The WorldMgr table when it belongs to the current script state (a restart leaves a stale one behind).</summary>
    private static LuaTable? WorldMgr()
    {
        LuaTable? t = WorldMgrLtb;
        if (t is null || t.IsReleased) return null;
        ScriptHost? host = GameRoot.GetLuaSvrStatic();
        return host is not null && ReferenceEquals(t.Host, host) && !host.IsDisposed ? t : null;
    }

    private static float ReadGridSize()
    {
        LuaTable? wm = WorldMgr();
        return wm is not null && wm.TryGet("gridSizeX", out double g) ? (float)g : 0f;
    }

    private static bool ReportViewChanged(LuaState state, float x, float z, float dxf, float px, float pz, out float result)
    {
        result = 0f;
        if (!state.CallPath(ViewChangedPath, WorldMgr(), x, z, dxf, px, pz, out double r))
        {
            Missing(ViewChangedPath, "view changes are not reported and the minimum zoom is not raised");
            return false;
        }
        result = (float)r;
        return true;
    }

    public const string IsEnteredPath = "WorldMgr.IsEntered";

    /// <summary>
    /// The WorldMgr table's "IsEntered" (a boolean); false without the table or the function, which is reported
    /// once, since the camera then ignores every touch and pinch.
    /// </summary>
    private static bool WorldMgrLtb_IsEntered()
    {
        LuaTable? wm = WorldMgr();
        if (wm is not null && wm.CallField("IsEntered", out bool entered)) return entered;
        Missing(IsEnteredPath, "the camera ignores touches and pinches without it");
        return false;
    }

    /// <summary>"CommonMsgBox.HasMsg" read as a script truth value; false (reported once) when it does not exist.</summary>
    private static bool CommonMsgBox_HasMsg()
    {
        LuaState? state = CurrentState();
        if (state is null) return false;
        if (state.HasTable("CommonMsgBox") && state.CallPath(HasMsgPath, out LuaValue v)) return Common.CastLuaBool(v);
        Missing(HasMsgPath, "the camera takes it that no message box is open");
        return false;
    }

    private static void Missing(string path, string effect) => MissingScriptFunctions.Report("WorldCameraImpl", path, effect);

    /// <summary>The global table or function at a dotted path ("A.B.C"); null for a path without a dot or a missing piece.</summary>
    public static LuaTable? GetLuaTable(string path) =>
        path.Contains('.') && CurrentState() is { } s ? s.GetTable(path) : null;

    /// <inheritdoc cref="GetLuaTable"/>
    public static LuaFunction? GetLuaFunction(string path) =>
        path.Contains('.') && CurrentState() is { } s ? s.GetFunction(path) : null;
}
