using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.City;

/// <summary>
/// The wall's patrol posts: 24 marker objects placed along the city wall in the city template become 7 post
/// positions, 12 wall segments and 7 patrol paths for the scripts (posts, segments and paths numbered from 1).
/// Positions are a marker's local position plus the local position of this component's parent object, so the
/// answers are in the wall parent's frame.
/// </summary>
public sealed class CityWallPatrolSoldierDummy : Behaviour
{
    /// <summary>Marker of each post.</summary>
    public static readonly int[] PostMarkers = [0, 2, 9, 10, 12, 14, 16];

    /// <summary>Start and end marker of each segment.</summary>
    public static readonly int[][] SegmentMarkers =
    [
        [0, 18], [1, 19], [2, 3], [4, 5], [6, 7], [8, 9], [10, 20], [11, 21], [12, 13], [14, 22], [15, 23], [16, 17],
    ];

    /// <summary>Markers of each patrol path, in walking order.</summary>
    public static readonly int[][] PathMarkers =
    [
        [0, 1], [2, 3, 4, 5], [9, 8, 7, 6], [10, 11], [12, 13], [14, 15], [16, 17],
    ];

    public const int MarkerCount = 24;

    /// <summary>Draws the posts and paths in the debug overlay.</summary>
    [ScriptVisible] public bool m_debug;
    public bool m_isShow;
    [ScriptVisible] public GameObject?[] m_dummyArry = [];
    [ScriptVisible] public int m_posNum = 7;
    [ScriptVisible] public int m_segmentNum = 12;

    [NonSerialized] public GameObject?[]? m_pos;
    [NonSerialized] public GameObject?[][]? m_segment;
    [NonSerialized] public List<GameObject?>[]? m_path;
    [NonSerialized] public bool m_isInited;

    protected override void Awake() => TryInit();

    protected override void Update()
    {
        if (!m_isInited) TryInit();
    }

    private void TryInit()
    {
        try
        {
            Init();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>Builds the post, segment and path tables from the markers. Raises on template data that cannot fill them.</summary>
    public void Init()
    {
        GameObject?[] markers = m_dummyArry ?? [];
        if (markers.Length < MarkerCount)
            throw new InvalidOperationException($"CityWallPatrolSoldierDummy: {markers.Length} markers, the wall needs {MarkerCount}");
        if (m_posNum < PostMarkers.Length)
            throw new InvalidOperationException($"CityWallPatrolSoldierDummy: m_posNum is {m_posNum}, the wall has {PostMarkers.Length} posts");
        if (m_segmentNum != SegmentMarkers.Length)
            throw new InvalidOperationException($"CityWallPatrolSoldierDummy: m_segmentNum is {m_segmentNum}, the wall has {SegmentMarkers.Length} segments");
        var pos = new GameObject?[m_posNum];
        for (int i = 0; i < PostMarkers.Length; i++) pos[i] = markers[PostMarkers[i]];
        var segment = new GameObject?[m_segmentNum][];
        for (int i = 0; i < m_segmentNum; i++) segment[i] = [markers[SegmentMarkers[i][0]], markers[SegmentMarkers[i][1]]];
        var path = new List<GameObject?>[PathMarkers.Length];
        for (int i = 0; i < PathMarkers.Length; i++)
        {
            path[i] = new List<GameObject?>(PathMarkers[i].Length);
            foreach (int m in PathMarkers[i]) path[i].Add(markers[m]);
        }
        m_pos = pos;
        m_segment = segment;
        m_path = path;
        m_isInited = true;
    }

    // ---- script surface ----

    [ScriptVisible]
    public static Vector3 GetSoldierPosS(CityWallPatrolSoldierDummy? target, int post) =>
        target is { IsDestroyed: false } ? target.GetSoldierPos(post) : Vector3.zero;

    [ScriptVisible]
    public static Vector2[]? GetSoldierPathS(CityWallPatrolSoldierDummy? target, int path) =>
        target is { IsDestroyed: false } ? target.GetSoldierPath(path) : null;

    [ScriptVisible]
    public static void GetSegmentRangeS(CityWallPatrolSoldierDummy? target, int segment, out Vector2 start, out Vector2 end)
    {
        start = Vector2.zero;
        end = Vector2.zero;
        if (target is { IsDestroyed: false }) target.GetSegmentRange(segment, out start, out end);
    }

    [ScriptVisible]
    public static float GetYPositionS(CityWallPatrolSoldierDummy? target, int post) =>
        target is { IsDestroyed: false } ? target.GetYPosition(post) : 2.5f;

    // ---- queries ----

    /// <summary>The position of a post (1 to 7) in the wall parent's frame; zero before the tables or for a missing marker.</summary>
    public Vector3 GetSoldierPos(int post)
    {
        if (!m_isInited || m_pos is null) return Vector3.zero;
        if (post < 1 || post > m_pos.Length)
            throw new ArgumentOutOfRangeException(nameof(post), $"CityWallPatrolSoldierDummy.GetSoldierPos: post {post} is not 1 to {m_pos.Length}");
        return m_pos[post - 1] is { IsDestroyed: false } marker ? Position(marker) : Vector3.zero;
    }

    /// <summary>The (x, z) points of a patrol path (1 to 7) in walking order; null for another number.</summary>
    public Vector2[]? GetSoldierPath(int path)
    {
        if (!m_isInited) Init();
        List<GameObject?>[] paths = m_path!;
        if (path < 1 || path > paths.Length) return null;
        List<GameObject?> markers = paths[path - 1];
        var points = new Vector2[markers.Count];
        for (int i = 0; i < points.Length; i++) points[i] = Flat(markers[i]);
        return points;
    }

    /// <summary>The (x, z) of both ends of a segment (1 to 12); both zero for another number.</summary>
    public void GetSegmentRange(int segment, out Vector2 start, out Vector2 end)
    {
        start = Vector2.zero;
        end = Vector2.zero;
        if (!m_isInited || m_segment is null || segment < 1 || segment > SegmentMarkers.Length || segment > m_segment.Length) return;
        start = Flat(m_segment[segment - 1][0]);
        end = Flat(m_segment[segment - 1][1]);
    }

    /// <summary>The height of post 1, whatever post is asked for.</summary>
    public float GetYPosition(int post) => GetSoldierPos(1).y;

    private Vector3 Position(GameObject marker)
    {
        Vector3 p = marker.Transform.LocalPosition;
        if (Transform.Parent is { } parent) p += parent.LocalPosition;
        return p;
    }

    private Vector2 Flat(GameObject? marker)
    {
        if (marker is not { IsDestroyed: false }) return Vector2.zero;
        Vector3 p = Position(marker);
        return new Vector2(p.x, p.z);
    }

    private void OnDrawGizmos()
    {
        if (!m_debug || !m_isInited || m_path is null) return;
        Transform? frame = Transform.Parent?.Parent;
        foreach (List<GameObject?> path in m_path)
        {
            for (int i = 0; i + 1 < path.Count; i++)
            {
                if (path[i] is not { IsDestroyed: false } a || path[i + 1] is not { IsDestroyed: false } b) continue;
                DebugDraw.Line(World(frame, Position(a)), World(frame, Position(b)), Color.yellow);
            }
        }
        for (int post = 1; post <= PostMarkers.Length; post++)
            DebugDraw.WireSphere(World(frame, GetSoldierPos(post)), 0.3f, Color.cyan);
    }

    private static Vector3 World(Transform? frame, Vector3 p) => frame is null ? p : frame.TransformPoint(p);
}
