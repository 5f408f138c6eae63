using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.City;

/// <summary>
/// Flying resource icons: a burst of icons springs out of a collection point, slows down, then flies to the resource
/// counter on the screen in a fixed time and is hidden on arrival. A group lives in 3D (icons in the world, flying to
/// the world point under the UI counter) or in 2D (icons on a canvas; positions are anchored positions). The
/// scripts tick the animation themselves (<see cref="Update"/>, elapsed milliseconds) and hear of its progress
/// through "RssAniStartReach", "RssBeforeDestroy" and "RssAniDone" on the group's table, looked up at each use.
/// </summary>
public sealed class RssAnimation
{
    /// <summary>One burst: its icons, its clocks and the motion's settings, its start and target, its callback table.</summary>
    public sealed class RssAniGroup
    {
        [ScriptVisible] public List<RssAniItem> m_rssAniItems = new();
        [ScriptVisible] public float m_step1TotalClock = 1f;
        [ScriptVisible] public float m_step2TotalClock = 0.5f;
        [ScriptVisible] public float m_step1VT = 1f;
        [ScriptVisible] public float m_tClock;
        [ScriptVisible] public int m_passFrame = 1;
        [ScriptVisible] public float m_step1Dist = 2f;
        [ScriptVisible] public bool m_is2D;
        [ScriptVisible] public Vector3 m_scaleSpeed = Vector3.zero;
        [ScriptVisible] public float m_randomDirectFactor = 1f;
        [ScriptVisible] public Vector3 m_startPos = Vector3.zero;
        [ScriptVisible] public Vector3 m_targetPos = Vector3.zero;
        [ScriptVisible] public Vector3 m_targetUIPos;
        [ScriptVisible] public LuaTable? m_callbackLuaTab;

        // The running list that holds the group (the instance it was added to).
        internal RssAnimation? m_owner;

        /// <summary>Releases every icon object of the group and empties its list.</summary>
        [ScriptVisible]
        public void ClearData()
        {
            for (int i = 0; i < m_rssAniItems.Count; i++)
            {
                GameObject? go = m_rssAniItems[i].m_sceneObject;
                if (go is { IsDestroyed: false }) ResourceMgr.Release(go);
            }
            m_rssAniItems.Clear();
        }

        /// <summary>A 3D group aims again at the world point under its UI target, re-aiming every icon in flight; a 2D group stays.</summary>
        [ScriptVisible]
        public void OnMapMoved()
        {
            if (m_is2D) return;
            m_targetPos = MapTarget(m_targetUIPos, m_startPos);
            for (int i = 0; i < m_rssAniItems.Count; i++)
            {
                RssAniItem item = m_rssAniItems[i];
                if (item.m_step == 2) ReAim(item);
            }
        }

        /// <summary>Advances the group by <paramref name="milliseconds"/>.</summary>
        [ScriptVisible]
        public void Update(float milliseconds) => Advance(milliseconds / 1000f);

        internal void Advance(float dt)
        {
            m_tClock += dt;
            m_passFrame++;
            bool active = false, arrivedBefore = false;
            int arrivedNow = 0;
            bool startedOne = false;
            float clock = m_tClock, t1 = m_step1TotalClock;
            for (int i = 0; i < m_rssAniItems.Count; i++)
            {
                RssAniItem item = m_rssAniItems[i];
                if (item.m_step == 3)
                {
                    arrivedBefore = true;
                    continue;
                }
                active = true;
                if (item.m_step == 1)
                {
                    if (!startedOne && item.m_timeShift < 0f && item.m_startFrame <= clock)
                    {
                        startedOne = true;
                        item.m_timeShift = clock;
                        if (item.m_sceneObject is { IsDestroyed: false } go && go.GetComponent<Animation>() is { } anim) anim.Play();
                    }
                    bool toFlight = false;
                    if (item.m_timeShift > 0f)
                    {
                        float t = clock - item.m_timeShift;
                        Place(item, Law(item, t));
                        float speed = item.m_v0 + item.m_a * t;
                        if (speed > 0f && speed < m_step1VT) toFlight = true;
                    }
                    if (!toFlight && clock - item.m_timeShift > t1) toFlight = true;
                    if (toFlight)
                    {
                        item.m_step = 2;
                        item.m_step2LeftClock = m_step2TotalClock;
                        if (ReAim(item))
                        {
                            arrivedNow++;
                            continue;
                        }
                    }
                }
                if (item.m_step == 2)
                {
                    float left = item.m_step2LeftClock;
                    float t = MathF.Min(clock - item.m_timeShift, left);
                    Vector3 p = Law(item, t);
                    if (m_is2D)
                    {
                        Place(item, p);
                        if (m_scaleSpeed != Vector3.zero && item.m_sceneObject is { IsDestroyed: false } go)
                            go.Transform.LocalScale += m_scaleSpeed * dt;
                    }
                    else
                    {
                        Place(item, p);
                        item.SetImageAlpha(1f - 10f * MathF.Max(0f, t / left - 0.9f));
                    }
                    if (t >= left) Arrive(item, ref arrivedNow);
                }
            }

            if (!active)
            {
                Done();
                return;
            }
            if (arrivedNow > 0 && !arrivedBefore) Call("RssAniStartReach");
        }

        // Aims an icon in flight from where it is at the target so that it arrives when its remaining time has
        // passed; an icon that never started (it waited too long) flies from the start point. An icon left with no
        // time (0 or less) is placed on the target and arrives at once (true).
        private bool ReAim(RssAniItem item)
        {
            float clock = m_tClock;
            Vector3 spos = item.m_timeShift < 0f ? item.m_spos : Current(item);
            item.m_spos = spos;
            item.m_dir = m_targetPos - spos;
            float d = item.m_dir.magnitude;
            float remaining = item.m_step2LeftClock;
            if (item.m_timeShift < m_step1TotalClock)
            {
                item.m_v0 = m_step1VT;
            }
            else
            {
                float elapsed = clock - item.m_timeShift;
                item.m_v0 += item.m_a * elapsed;
                remaining -= elapsed;
            }
            item.m_step2LeftClock = remaining;
            item.m_timeShift = clock;
            if (remaining <= 0f)
            {
                item.m_a = 0f;
                Place(item, m_targetPos);
                if (!m_is2D) item.SetImageAlpha(0f);
                item.m_step = 3;
                if (item.m_sceneObject is { IsDestroyed: false } go) go.SetActive(false);
                return true;
            }
            item.m_a = (d - remaining * item.m_v0) / (remaining * remaining);
            return false;
        }

        private static void Arrive(RssAniItem item, ref int arrivedNow)
        {
            item.m_step = 3;
            if (item.m_sceneObject is { IsDestroyed: false } go) go.SetActive(false);
            arrivedNow++;
        }

        private static Vector3 Law(RssAniItem item, float t) =>
            item.m_spos + item.m_dir.normalized * (item.m_v0 * t + item.m_a * t * t);

        private Vector3 Current(RssAniItem item)
        {
            if (item.m_sceneObject is not { IsDestroyed: false } go) return item.m_spos;
            if (m_is2D)
            {
                Vector2 a = go.Transform is RectTransform rt ? rt.AnchoredPosition : (Vector2)go.Transform.LocalPosition;
                return new Vector3(a.x, a.y, 0f);
            }
            return go.Transform.Position;
        }

        private void Place(RssAniItem item, Vector3 p)
        {
            if (item.m_sceneObject is not { IsDestroyed: false } go) return;
            if (m_is2D)
            {
                if (go.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(p.x, p.y);
                else go.Transform.LocalPosition = new Vector3(p.x, p.y, go.Transform.LocalPosition.z);
            }
            else go.Transform.Position = p;
        }

        // The group is done: the scripts hear of it before and after its icons are released. A callback that raises
        // is reported and the group still completes.
        private void Done()
        {
            Call("RssBeforeDestroy");
            m_tClock = 0f;
            m_passFrame = 0;
            for (int i = 0; i < m_rssAniItems.Count; i++)
            {
                GameObject? go = m_rssAniItems[i].m_sceneObject;
                if (go is { IsDestroyed: false }) ResourceMgr.Release(go);
            }
            m_rssAniItems.Clear();
            (m_owner ?? s_instance)?.m_rssAniGroups.Remove(this);
            m_owner = null;
            Call("RssAniDone");
        }

        private void Call(string function)
        {
            LuaTable? table = m_callbackLuaTab;
            if (table is null || table.IsReleased || table.Host.IsDisposed) return;
            try
            {
                table.InvokeMethod(function);
            }
            catch (Exception e)
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
        }
    }

    /// <summary>One icon: its object and the current motion (start, direction, acceleration, speed, the clock time it began).</summary>
    public sealed class RssAniItem
    {
        public GameObject? m_sceneObject;
        public Vector3 m_spos;
        public Vector3 m_dir;
        public float m_a;
        public float m_v0;
        public float m_timeShift = -0.001f;
        public int m_step = 1;
        public float m_startFrame;
        public float m_step2LeftClock;
        public Vector3 m_baseScale;

        private Image? _image;
        private bool _imageLooked;

        // The first image among the object's children, found once.
        internal void SetImageAlpha(float alpha)
        {
            if (!_imageLooked)
            {
                _imageLooked = true;
                if (m_sceneObject is { IsDestroyed: false } go)
                {
                    Transform t = go.Transform;
                    for (int i = 0; i < t.ChildCount && _image is null; i++) _image = t.GetChild(i).GameObject.GetComponentInChildren<Image>(true);
                }
            }
            if (_image is not { IsDestroyed: false } image) return;
            Color c = image.Color;
            c.a = alpha;
            image.Color = c;
        }
    }

    /// <summary>The running groups, in order of start.</summary>
    [ScriptVisible] public List<RssAniGroup> m_rssAniGroups = new();

    [ScriptVisible] public static RssAnimation? s_instance;

    private List<RssAniGroup> _advancing = new();
    private bool _inUpdate;

    static RssAnimation() => EngineLoop.ResetPerformed += () => s_instance = null;

    /// <summary>The instance, made when missing.</summary>
    [ScriptVisible]
    public static RssAnimation GetInstance() => s_instance ??= new RssAnimation();

    // ---- groups ----

    /// <summary>A 3D group from a world start point to the world point under a UI position (<paramref name="count"/> is not used).</summary>
    [ScriptVisible]
    public static RssAniGroup CreateAniGroup(Vector3 startPos, Vector3 targetUIPos, int count) => new()
    {
        m_startPos = startPos,
        m_targetUIPos = targetUIPos,
        m_targetPos = UIToWorldPos(targetUIPos, startPos),
    };

    /// <summary>A 2D group between two anchored positions (<paramref name="count"/> is not used).</summary>
    [ScriptVisible]
    public static RssAniGroup CreateAniGroup2D(Vector3 startPos, Vector3 targetUIPos, int count) => new()
    {
        m_is2D = true,
        m_startPos = startPos,
        m_targetUIPos = targetUIPos,
        m_targetPos = targetUIPos,
    };

    private static RssAniGroup Need(RssAniGroup? group, string call) =>
        group ?? throw new ArgumentNullException(nameof(group), $"RssAnimation.{call}: the group is missing");

    [ScriptVisible]
    public static void SetAniTime(RssAniGroup? group, float step1Time, float step2Time)
    {
        RssAniGroup g = Need(group, nameof(SetAniTime));
        g.m_step1TotalClock = step1Time;
        g.m_step2TotalClock = step2Time;
    }

    /// <summary>The 2D icons' scale grows from <paramref name="startScale"/> to <paramref name="endScale"/> over the group's current flight time.</summary>
    [ScriptVisible]
    public static void SetScale2D(RssAniGroup? group, float startScale, float endScale)
    {
        RssAniGroup g = Need(group, nameof(SetScale2D));
        float s = (endScale - startScale) / g.m_step2TotalClock;
        g.m_scaleSpeed = new Vector3(s, s, 0f);
    }

    [ScriptVisible]
    public static void SetRandomDirFactor(RssAniGroup? group, float factor) => Need(group, nameof(SetRandomDirFactor)).m_randomDirectFactor = factor;

    [ScriptVisible]
    public static void SetAniStep1VT(RssAniGroup? group, float speed)
    {
        RssAniGroup g = Need(group, nameof(SetAniStep1VT));
        g.m_step1VT = speed;
        g.m_step1Dist = 2f;
    }

    [ScriptVisible]
    public static void SetAniStep1VTAndDist(RssAniGroup? group, float speed, float factor)
    {
        RssAniGroup g = Need(group, nameof(SetAniStep1VTAndDist));
        g.m_step1VT = speed;
        g.m_step1Dist = factor;
    }

    /// <summary>One icon per object, in array order: icon i may start at group clock (i + 1) × 0.015 s.</summary>
    [ScriptVisible]
    public static void SetAniObjects(RssAniGroup? group, GameObject?[]? objects)
    {
        RssAniGroup g = Need(group, nameof(SetAniObjects));
        if (objects is null) throw new ArgumentNullException(nameof(objects), "RssAnimation.SetAniObjects: the objects are missing");
        float t1 = g.m_step1TotalClock;
        for (int i = 0; i < objects.Length; i++)
        {
            GameObject? go = objects[i];
            Vector3 dir = GenerateDirect(g.m_randomDirectFactor);
            float m = dir.magnitude;
            var item = new RssAniItem
            {
                m_sceneObject = go,
                m_spos = g.m_startPos,
                m_startFrame = (i + 1) * 0.015f,
                m_dir = dir,
                m_a = -m / (t1 * t1),
                m_v0 = m * g.m_step1Dist / t1,
            };
            if (go is { IsDestroyed: false })
            {
                if (g.m_is2D)
                {
                    if (go.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(g.m_startPos.x, g.m_startPos.y);
                    else go.Transform.LocalPosition = new Vector3(g.m_startPos.x, g.m_startPos.y, go.Transform.LocalPosition.z);
                }
                else
                {
                    go.Transform.Position = Vector3.zero;
                    go.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
                    item.m_baseScale = go.Transform.LocalScale;
                }
            }
            g.m_rssAniItems.Add(item);
        }
    }

    [ScriptVisible]
    public static void StartRssAnimationGroup(RssAniGroup? group, LuaTable? callbacks) => AddAnimationGroup(group, callbacks);

    /// <summary>Stores the table on the group and appends the group to the running list.</summary>
    [ScriptVisible]
    public static void AddAnimationGroup(RssAniGroup? group, LuaTable? callbacks) =>
        GetInstance().AddAniGroup(Need(group, nameof(AddAnimationGroup)), callbacks);

    [ScriptVisible]
    public static void RemoveAnimationGroup(RssAniGroup? group) => GetInstance().RemoveAniGroup(group);

    [ScriptVisible]
    public void AddAniGroup(RssAniGroup? group, LuaTable? callbacks)
    {
        RssAniGroup g = Need(group, nameof(AddAniGroup));
        g.m_callbackLuaTab = callbacks;
        g.m_owner = this;
        m_rssAniGroups.Add(g);
    }

    [ScriptVisible]
    public void RemoveAniGroup(RssAniGroup? group)
    {
        if (group is null) return;
        m_rssAniGroups.Remove(group);
        if (ReferenceEquals(group.m_owner, this)) group.m_owner = null;
    }

    // ---- the tick ----

    /// <summary>Advances every group running when the update begins once, in list order, by <paramref name="milliseconds"/>.</summary>
    [ScriptVisible]
    public static void Update(float milliseconds) => GetInstance().AdvanceAll(milliseconds / 1000f);

    private void AdvanceAll(float dt)
    {
        // A callback may run another update: that one works on a list of its own.
        List<RssAniGroup> snapshot = _inUpdate ? new List<RssAniGroup>(m_rssAniGroups.Count) : _advancing;
        bool outer = !_inUpdate;
        _inUpdate = true;
        try
        {
            snapshot.Clear();
            snapshot.AddRange(m_rssAniGroups);
            for (int i = 0; i < snapshot.Count; i++)
            {
                try
                {
                    snapshot[i].Advance(dt);
                }
                catch (Exception e)
                {
                    Varn3dUtils.PlatformDebugExceptionLog(e);
                }
            }
            snapshot.Clear();
        }
        finally
        {
            if (outer) _inUpdate = false;
        }
    }

    /// <summary>Every running 3D group aims again at the world point under its UI target.</summary>
    [ScriptVisible]
    public static void OnMapMoved()
    {
        List<RssAniGroup> groups = GetInstance().m_rssAniGroups;
        for (int i = 0; i < groups.Count; i++) groups[i].OnMapMoved();
    }

    /// <summary>Releases every icon object of every running group and empties the running list, without callbacks.</summary>
    [ScriptVisible]
    public static void ClearData()
    {
        RssAnimation self = GetInstance();
        foreach (RssAniGroup g in self.m_rssAniGroups.ToArray())
        {
            g.ClearData();
            g.m_owner = null;
        }
        self.m_rssAniGroups.Clear();
    }

    // ---- helpers ----

    /// <summary>A random burst direction: x and z of size 0.2 f to 0.5 f either way, y upward of the same size.</summary>
    [ScriptVisible]
    public static Vector3 GenerateDirect(float factor)
    {
        float x = Rand.Range(0.2f * factor, 0.5f * factor);
        if (!(Rand.Range(-1f, 1f) > 0f)) x = -x;
        float y = Rand.Range(0.2f * factor, 0.5f * factor);
        float z = Rand.Range(0.2f * factor, 0.5f * factor);
        if (!(Rand.Range(-1f, 1f) > 0f)) z = -z;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The world point under a UI position: its screen point through the UI camera (the camera of the child "Camera"
    /// of "Canvas", looked up at each call), at the world camera's distance to <paramref name="planePos"/>, back
    /// through the world camera. Zero while either camera is missing.
    /// </summary>
    [ScriptVisible]
    public static Vector3 UIToWorldPos(Vector3 uiPos, Vector3 planePos)
    {
        Camera? ui = GameObject.Find("Canvas")?.Transform.Find("Camera")?.GameObject.GetComponent<Camera>();
        Camera? world = CSWorldCamera.camera;
        if (ui is not { IsDestroyed: false } || world is not { IsDestroyed: false }) return Vector3.zero;
        Vector3 s = ui.WorldToScreenPoint(uiPos);
        float d = Vector3.Distance(world.Transform.Position, planePos);
        return world.ScreenToWorldPoint(new Vector3(s.x, s.y, d));
    }

    // The target of a 3D group after the map moved.
    private static Vector3 MapTarget(Vector3 uiPos, Vector3 planePos) => UICommon.UITo3DWorldPos(uiPos, planePos);
}
