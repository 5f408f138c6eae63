using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The per-frame touch dispatcher: polls the pointer once per tick and turns it into calls of the scripts'
/// global touch handlers ("OnTouchBegan", "OnTouchMoved", "OnTouchEnded" with integer pixels, and
/// "OnTouchZoomed" with the pinch centre and rate, which also goes straight to the world camera).
/// It ignores the jitter of a finger before its first move (<see cref="MIN_MOVE_START_DIST"/>), stays silent
/// while the camera flies to a position, and offers the scripts tests of whether the pointer is over UI and
/// picks of 3D objects under the pointer.
/// <para>The boot code calls <see cref="Init"/> once after the first hand-over of the script state and
/// <see cref="Update"/> every tick, after the native tick. The statics keep their values across a restart.</para>
/// </summary>
[ScriptVisible]
public static class CSInputMgr
{
    /// <summary>Pixels a finger may wander on either axis before its first move is reported.</summary>
    [ScriptHidden]
    public const int MIN_MOVE_START_DIST = 10;

    /// <summary>A touch began and has not ended.</summary>
    [ScriptHidden]
    public static bool isTouching;

    /// <summary>A move was reported in this touch.</summary>
    [ScriptHidden]
    public static bool isMoving;

    /// <summary>Pixel position of the touch start or of the last reported move.</summary>
    [ScriptHidden]
    public static int lastTouchX, lastTouchY;

    /// <summary>A two-finger pinch is running.</summary>
    [ScriptHidden]
    public static bool isTwoTouchZooming;

    /// <summary>Finger distance in pixels when the pinch began.</summary>
    [ScriptHidden]
    public static float firstTwoTouchDist;

    /// <summary>Finger distance of the last reported pinch step.</summary>
    [ScriptHidden]
    public static float lastTowTouchDist;

    /// <summary>The background panel saw a pointer down or up since the last poll.</summary>
    [ScriptHidden]
    public static bool IsBgActived;

    /// <summary>Touch counts of the last three frames, newest first.</summary>
    [ScriptHidden]
    public static readonly int[] Inputcountpre = new int[3];

    /// <summary>The last UI test found the selected object inside an ignored panel.</summary>
    [ScriptHidden]
    public static bool s_ignoreUITouched;

    /// <summary>Name of the object picked by the last 3D touch start; empty when none.</summary>
    [ScriptHidden]
    public static string s_touch3DObjectId = "";

    /// <summary>Names of UI panels over which a touch does not count as a UI touch.</summary>
    [ScriptHidden]
    public static readonly HashSet<string> s_ignoreUITouchPanels = new(StringComparer.Ordinal);

    private const string BlockPrefix = "BLOCK_UI_ONLY";
    private const string BlockWithoutCollect = "BLOCK_UI_ONLY_WITHOUT_COLLECT";

    // Scratch lists for the UI and physics casts, reused so that the per-frame paths do not allocate.
    private static readonly List<RaycastResult> s_uiHits = new(16);
    private static readonly List<RaycastHit> s_hits = new(16);

    // ---- the world camera, reached through these calls so that tests can watch them ----

    internal static Func<bool> s_isMovingToPos = DefaultIsMovingToPos;
    internal static Action<float, float> s_zoomBegin = DefaultZoomBegin;
    internal static Action<float, float, float> s_zoomed = DefaultZoomed;
    internal static Action s_increaseFps = DefaultIncreaseFps;
    internal static Action s_decreaseFps = DefaultDecreaseFps;

    /// <summary>Restores the calls into the world camera (tests swap them).</summary>
    internal static void RestoreCameraCalls()
    {
        s_isMovingToPos = DefaultIsMovingToPos;
        s_zoomBegin = DefaultZoomBegin;
        s_zoomed = DefaultZoomed;
        s_increaseFps = DefaultIncreaseFps;
        s_decreaseFps = DefaultDecreaseFps;
    }

    private static bool DefaultIsMovingToPos() => WorldCameraImpl.GetInstance().IsMovingToPos();

    private static void DefaultZoomBegin(float x, float y) => WorldCameraImpl.GetInstance().OnTouchZoomedBegin(x, y);

    private static void DefaultZoomed(float x, float y, float rate) => WorldCameraImpl.GetInstance().OnTouchZoomed(x, y, rate);

    private static void DefaultIncreaseFps()
    {
        Camera? main = Camera.Main;
        if (main is not null) main.GetComponent<CSWorldCamera>()?.IncreaseFPS();
    }

    private static void DefaultDecreaseFps()
    {
        Camera? main = Camera.Main;
        if (main is not null) main.GetComponent<CSWorldCamera>()?.DecreaseFPS();
    }

    // ---- boot and tick ----

    /// <summary>Called once per process, after the first hand-over of the script state.</summary>
    [ScriptHidden]
    public static void Init()
    {
        isTouching = false;
        isMoving = false;
    }

    /// <summary>
    /// The per-frame poll, with the script state of the current host (null when there is none: then the
    /// state is still tracked but no script hears of it). Errors of called script functions go to the caller.
    /// </summary>
    [ScriptHidden]
    public static void Update(LuaState? L)
    {
        int count = Input.TouchCount;
        Inputcountpre[2] = Inputcountpre[1];
        Inputcountpre[1] = Inputcountpre[0];
        Inputcountpre[0] = count;
        if (Inputcountpre[0] == 0 && Inputcountpre[1] == 0 && Inputcountpre[2] == 0) isTouching = false;

        if (count > 1)
        {
            if (count == 2) PollPinch(L);
            else isTwoTouchZooming = false;
        }
        else if (!PollPointer(L))
        {
            return;
        }
        IsBgActived = false;
    }

    private static void PollPinch(LuaState? L)
    {
        Touch t0 = Input.GetTouch(0), t1 = Input.GetTouch(1);
        Vector2 mid = (t0.Position + t1.Position) * 0.5f;
        float d = Vector2.Distance(t0.Position, t1.Position);
        if (!isTwoTouchZooming)
        {
            isTwoTouchZooming = true;
            firstTwoTouchDist = d;
            lastTowTouchDist = d;
            s_zoomBegin(-1f, -1f);
            return;
        }
        bool moved = t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved;
        if (Math.Abs(lastTowTouchDist - d) > 1f && moved && lastTowTouchDist > 0f)
        {
            OnTwoTouchZoomed(L, (int)mid.x, (int)mid.y, firstTwoTouchDist / lastTowTouchDist);
            lastTowTouchDist = d;
        }
    }

    /// <summary>One finger or the mouse. False when the poll ends early (jitter before the first move).</summary>
    private static bool PollPointer(LuaState? L)
    {
        Vector2 p = Input.MousePosition;
        int x = (int)p.x, y = (int)p.y;
        if (Input.GetMouseButtonDown(0))
        {
            if (x >= 0 && !isTouching && y >= 0 && x <= Screen.Width && y <= Screen.Height)
                OnTouchBegan(L, x, y);
        }
        else if (Input.GetMouseButton(0))
        {
            if (x >= 0 && y >= 0 && x <= Screen.Width && y <= Screen.Height)
            {
                if (!isMoving && Math.Abs(x - lastTouchX) <= MIN_MOVE_START_DIST && Math.Abs(y - lastTouchY) <= MIN_MOVE_START_DIST)
                {
                    isTwoTouchZooming = false;
                    IsBgActived = false;
                    return false;
                }
                if (x != lastTouchX || y != lastTouchY) OnTouchMoved(L, x, y);
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            if (isTouching) OnTouchEnded(L, x, y);
        }
        isTwoTouchZooming = false;
        return true;
    }

    // ---- reports ----

    private static void OnTouchBegan(LuaState? L, int x, int y)
    {
        s_increaseFps();
        lastTouchX = x;
        lastTouchY = y;
        isTouching = true;
        // A scripted pan's stop may have left the last touch's move flag set; every touch starts unmoved,
        // so that it meets the jitter allowance again and a tap keeps its click.
        isMoving = false;
        if (s_isMovingToPos()) return;
        if (L is not null && !L.InvokePath("OnTouchBegan", x, y)) Missing("OnTouchBegan");
    }

    private static void OnTouchMoved(LuaState? L, int x, int y)
    {
        lastTouchX = x;
        lastTouchY = y;
        isMoving = true;
        if (s_isMovingToPos()) return;
        if (L is not null && !L.InvokePath("OnTouchMoved", x, y)) Missing("OnTouchMoved");
    }

    private static void OnTouchEnded(LuaState? L, int x, int y)
    {
        s_decreaseFps();
        isTouching = false;
        if (s_isMovingToPos()) return;
        IsTouchedUI();
        if (s_ignoreUITouched && !isMoving) return;
        isMoving = false;
        if (L is not null && !L.InvokePath("OnTouchEnded", x, y)) Missing("OnTouchEnded");
    }

    private static void OnTwoTouchZoomed(LuaState? L, int cx, int cy, float rate)
    {
        if (L is not null && !L.InvokePath("OnTouchZoomed", cx, cy, rate)) Missing("OnTouchZoomed");
        if (!s_isMovingToPos()) s_zoomed(cx, cy, rate);
    }

    private static void Missing(string function) => MissingScriptFunctions.Report("CSInputMgr", function, "its calls are skipped");

    // ---- UI tests ----

    /// <summary>
    /// Whether the pointer counts as being over UI. With a selected UI object: not when the background saw the
    /// pointer, the object is outside any canvas, or it lies inside an ignored panel (which sets
    /// <see cref="s_ignoreUITouched"/>); the "BLOCK_UI_ONLY" family of blockers counts only when something
    /// else lies under the pointer. Without a selection: whether any maskable graphic lies under the pointer,
    /// unless the background saw it.
    /// </summary>
    public static bool IsTouchedUI()
    {
        s_ignoreUITouched = false;
        EventSystem? es = EventSystem.Current;
        if (es is null) return false;
        GameObject? selected = es.CurrentSelectedGameObject;
        if (selected is not null)
        {
            if (IsBgActived || selected.GetComponentInParent<Canvas>() is null) return false;
            string name = selected.Name;
            if (!name.StartsWith(BlockPrefix, StringComparison.Ordinal))
            {
                foreach (string panel in s_ignoreUITouchPanels)
                {
                    if (Common.FindInParent(selected.Transform, panel) is not null)
                    {
                        s_ignoreUITouched = true;
                        return false;
                    }
                }
                return true;
            }
            CastUI(es);
            if (name == BlockWithoutCollect)
            {
                if (s_uiHits.Count == 3)
                {
                    if (HitName(0) == "FTEButton" && HitName(1) == BlockWithoutCollect)
                    {
                        string third = HitName(2);
                        return third != "Clover_PopUp_Res" && third != "Clover_PopUp_CDPopUp2";
                    }
                    return true;
                }
                if (s_uiHits.Count == 1) return !HitName(0).StartsWith(BlockWithoutCollect, StringComparison.Ordinal);
                return true;
            }
            return !(s_uiHits.Count == 1 && HitName(0).StartsWith(BlockPrefix, StringComparison.Ordinal));
        }
        if (IsBgActived) return false;
        CastUI(es);
        for (int i = 0; i < s_uiHits.Count; i++)
        {
            RaycastResult hit = s_uiHits[i];
            if (hit.Graphic is MaskableGraphic) return true;
            if (hit.GameObject is { IsDestroyed: false } go && go.GetComponent<MaskableGraphic>() is not null) return true;
        }
        return false;
    }

    /// <summary>True when any UI element under the pointer is one of the given scene objects (a script list).</summary>
    public static bool IsTouchUIGiven(LuaTable objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        EventSystem? es = EventSystem.Current;
        if (es is null) return false;
        CastUI(es);
        int n = objects.Length;
        for (int i = 0; i < s_uiHits.Count; i++)
        {
            GameObject? hit = s_uiHits[i].GameObject;
            for (int j = 1; j <= n; j++)
            {
                object? value = objects[j];
                if (value is not GameObject go)
                    throw new ArgumentException($"IsTouchUIGiven: entry {j} of the list is not a scene object ({value?.GetType().Name ?? "nil"})");
                if (ReferenceEquals(hit, go)) return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the names of the panels over which a touch does not count as a UI touch.</summary>
    public static void SetIgnoreUITouchPanels(string[]? names)
    {
        s_ignoreUITouchPanels.Clear();
        if (names is null) return;
        foreach (string n in names)
            if (n is not null) s_ignoreUITouchPanels.Add(n);
    }

    /// <summary>The engine's touch count this frame.</summary>
    public static int GetTouchCount() => Input.TouchCount;

    private static void CastUI(EventSystem es)
    {
        try
        {
            es.RaycastAll(Input.MousePosition, s_uiHits);
        }
        catch (Exception e)
        {
            // The hits found before the failure stay in the list and are used.
            Common.LogError("CSInputMgr: the UI ray cast failed: " + e.Message);
        }
    }

    private static string HitName(int index) => s_uiHits[index].GameObject is { IsDestroyed: false } go ? go.Name : "";

    // ---- background panel ----

    /// <summary>
    /// Makes the full-screen background panel from a template, once: when no <see cref="CSInputHandler"/> exists,
    /// instantiates the template through the resource manager and keeps the instance across scene loads. A
    /// template that does not load is logged and replaced by the panel built in code.
    /// </summary>
    public static void InitTouchBg(string path)
    {
        if (CSInputHandler.Instance is not null) return;
        GameObject? bg = null;
        try
        {
            bg = ResourceMgr.GetInstance().Instantiate(path);
        }
        catch (Exception e)
        {
            Common.LogError("CSInputMgr.InitTouchBg: the template \"" + path + "\" did not load: " + e.Message);
        }
        // Without the template the panel is built in code, so the background still reports its touches.
        bg ??= CSInputHandler.CreateBackground();
        GameObject.DontDestroyOnLoad(bg);
    }

    // ---- 3D picks ----

    /// <summary>
    /// A 3D touch start: picks the highest object on the layer "RaycastCollider" under (x, y), remembers its
    /// parent's name and calls "OnTouchBegan3DCheck" (x, y, that name, collider name). False over UI, without
    /// a main camera or without a hit.
    /// </summary>
    public static bool TouchBegan3DCheck(float x, float y)
    {
        if (IsTouchedUI()) return false;
        Camera? cam = Camera.Main;
        if (cam is null) return false;
        CastColliders(cam, x, y);
        int best = -1;
        float bestY = float.NegativeInfinity;
        for (int i = 0; i < s_hits.Count; i++)
        {
            Transform? t = s_hits[i].transform;
            if (t is null) continue;
            float hy = t.Position.y;
            if (best < 0 || hy > bestY)
            {
                best = i;
                bestY = hy;
            }
        }
        if (best < 0) return false;
        RaycastHit hit = s_hits[best];
        s_touch3DObjectId = ParentName(hit);
        if (ScriptState() is { } L && !L.InvokePath("OnTouchBegan3DCheck", x, y, s_touch3DObjectId, ColliderName(hit)))
            Missing("OnTouchBegan3DCheck");
        return true;
    }

    /// <summary>
    /// A 3D touch end: "On3DClicked" for the first hit whose parent is the object picked at the start (true);
    /// otherwise, after a 3D start, "OnTouch3DReleaseOutside" with the remembered name (false). Then forgets
    /// the pick and calls "OnTouchEnded3DCheck". False over UI or without a main camera (the pick is kept).
    /// </summary>
    public static bool TouchEnded3DCheck(float x, float y)
    {
        if (IsTouchedUI()) return false;
        Camera? cam = Camera.Main;
        if (cam is null) return false;
        CastColliders(cam, x, y);
        LuaState? L = ScriptState();
        string lastName = "";
        string matchedCollider = "";
        bool clicked = false;
        for (int i = 0; i < s_hits.Count; i++)
        {
            RaycastHit hit = s_hits[i];
            if (hit.collider is null || hit.collider.IsDestroyed) continue;
            lastName = ParentName(hit);
            // An object without a parent has the empty name, which is also "no pick": it never matches.
            if (s_touch3DObjectId.Length > 0 && lastName == s_touch3DObjectId)
            {
                matchedCollider = ColliderName(hit);
                if (L is not null && !L.InvokePath("On3DClicked", x, y, lastName, matchedCollider)) Missing("On3DClicked");
                clicked = true;
                break;
            }
        }
        if (!clicked && s_touch3DObjectId.Length > 0)
            if (L is not null && !L.InvokePath("OnTouch3DReleaseOutside", x, y, s_touch3DObjectId, "")) Missing("OnTouch3DReleaseOutside");
        s_touch3DObjectId = "";
        if (L is not null && !L.InvokePath("OnTouchEnded3DCheck", x, y, lastName, matchedCollider)) Missing("OnTouchEnded3DCheck");
        return clicked;
    }

    private static void CastColliders(Camera cam, float x, float y)
    {
        int layer = Layers.NameToLayer("RaycastCollider");
        if (layer < 0)
        {
            s_hits.Clear();
            return;
        }
        Ray ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        Physics.RaycastAll(ray, s_hits, float.PositiveInfinity, 1 << layer);
    }

    /// <summary>The name of the hit object's parent; empty when the object has none.</summary>
    private static string ParentName(in RaycastHit hit) => hit.transform?.Parent is { } parent ? parent.Name : "";

    private static string ColliderName(in RaycastHit hit) => hit.collider is { IsDestroyed: false } c ? c.Name : "";

    private static LuaState? ScriptState() => GameRoot.GetLuaSvrStatic()?.State;
}
