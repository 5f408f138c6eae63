using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A city on the world map. Below its third threshold it scales its label group by a curve of the camera distance
/// (capped), so that the labels stay readable as the camera rises and overlap culling hides the lesser ones; from
/// level 3 on the labels keep their last scale. For the scripts it builds one combined mesh of the city's roads
/// ("RoadInOne") with one collider object per road ("RoadCollider"), and shows or hides roads in it.
/// <para>A castle without a label group skips the label scale.</para>
/// </summary>
public class LodCastle : LodBase
{
    public const string RoadObjectAsset = "RoadInOne";
    public const string RoadColliderAsset = "RoadCollider";
    public const string RoadMeshName = "road";

    /// <summary>One road of the last build.</summary>
    public struct RoadInfo
    {
        public int id;
        /// <summary>Road centre in the road object's local space.</summary>
        public Vector3 pos;
        /// <summary>Width along x, depth along z.</summary>
        public Vector2 w_h;
        public Vector2 uv1;
        public Vector2 uv2;
        public Vector2 uv3;
        public Vector2 uv4;
        public Color color;
        /// <summary>The collider object's name.</summary>
        public string idName;
        public Transform? colliderTrans;

        /// <summary>Overwrites every field but the collider, and moves the collider (when there is one) to <paramref name="p"/>.</summary>
        public void Set(int id, Vector3 p, Vector2 wh, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector2 uv4, Color color, string idName)
        {
            this.id = id;
            pos = p;
            w_h = wh;
            this.uv1 = uv1;
            this.uv2 = uv2;
            this.uv3 = uv3;
            this.uv4 = uv4;
            this.color = color;
            this.idName = idName;
            if (colliderTrans is { IsDestroyed: false } c) c.LocalPosition = p;
        }
    }

    /// <summary>The label group on the same object, found when the component is created.</summary>
    [NonSerialized] public TileCollideManager? m_tile_collide;
    /// <summary>Label scale by camera distance.</summary>
    public AnimationCurve m_scale_curve = new();
    /// <summary>Cap of the label scale.</summary>
    public float m_max_scale = 7f;
    /// <summary>The road object of the builds.</summary>
    [NonSerialized] public Transform? roadTrans;
    /// <summary>The roads of the last build by id.</summary>
    [NonSerialized] public readonly Dictionary<int, RoadInfo> roadInfoDic = new();
    /// <summary>The road ids of the last build, in order: quad k of the mesh is road allRoadIds[k].</summary>
    [NonSerialized] public readonly List<int> allRoadIds = new();

    // The last road mesh this castle built, freed when the next build replaces it.
    [NonSerialized] private Mesh? m_road_mesh;

    protected override void Awake() => m_tile_collide = GetComponent<TileCollideManager>();

    public override void UpdateLod()
    {
        if (GetCurrentLodLevel() < 3) m_tile_collide?.SetScale(MathF.Min(GetCurrentCityScale(), m_max_scale), false);
    }

    /// <summary>Multiplies the cap of the label scale (each call multiplies again).</summary>
    public void SetMaxScale(float factor) => m_max_scale *= factor;

    /// <summary>The scale curve at the current distance, without the cap.</summary>
    public float GetCurrentCityScale() => m_scale_curve.Evaluate(Common.GetLodDistance());

    [ScriptVisible]
    public static void SetMaxScaleS(LodCastle castle, float factor) => Require(castle, nameof(SetMaxScaleS)).SetMaxScale(factor);

    [ScriptVisible]
    public static float GetCurrentCityScaleS(LodCastle castle) => Require(castle, nameof(GetCurrentCityScaleS)).GetCurrentCityScale();

    /// <summary>Scales the labels by the curve (capped) at any level, with a forced pass.</summary>
    [ScriptVisible]
    public static void ForceUpdateScaleS(LodCastle castle)
    {
        LodCastle c = Require(castle, nameof(ForceUpdateScaleS));
        c.m_tile_collide?.SetScale(MathF.Min(c.GetCurrentCityScale(), c.m_max_scale), true);
    }

    [ScriptVisible]
    public static Transform CheckRoadInOneS(LodCastle castle, int[] ids, Vector3[] positions, Vector2[] uvs, string[] idNames, Transform? road) =>
        Require(castle, nameof(CheckRoadInOneS)).CheckRoadInOne(ids, positions, uvs, idNames, road);

    [ScriptVisible]
    public static void SetRoadShowS(LodCastle castle, int[] ids, bool show) => Require(castle, nameof(SetRoadShowS)).SetRoadShow(ids, show);

    private static LodCastle Require(LodCastle? castle, string call) =>
        castle is { IsDestroyed: false } c ? c : throw new ArgumentException($"LodCastle.{call}: the castle is missing or destroyed");

    /// <summary>
    /// The road build: n roads of ids, centres, collider names and five texture entries each (the size, then the
    /// four corner coordinates). The road object given (or a new "RoadInOne") becomes <see cref="roadTrans"/>: its
    /// colliders follow the ids (released, moved, made), its mesh is rebuilt with every road shown, and it is parented
    /// under the castle. Arrays of other lengths raise an error and change nothing.
    /// </summary>
    public Transform CheckRoadInOne(int[] ids, Vector3[] positions, Vector2[] uvs, string[] idNames, Transform? road)
    {
        CheckRoadArrays(ids, positions, uvs, idNames);
        if (road is { IsDestroyed: false })
        {
            roadTrans = road;
        }
        else
        {
            GameObject made = ResourceMgr.GetInstance().Instantiate(RoadObjectAsset)
                ?? throw new InvalidOperationException($"LodCastle.CheckRoadInOne: the road object \"{RoadObjectAsset}\" could not be made (its pool is full)");
            made.Name = RoadObjectAsset;
            roadTrans = made.Transform;
        }
        Transform rt = roadTrans;
        rt.SetParent(null, false);
        rt.LocalPosition = Vector3.zero;
        rt.LocalRotation = Quaternion.identity;

        allRoadIds.Clear();
        allRoadIds.AddRange(ids);

        List<int>? gone = null;
        foreach (int id in roadInfoDic.Keys)
            if (Array.IndexOf(ids, id) < 0) (gone ??= new List<int>()).Add(id);
        if (gone is not null)
            foreach (int id in gone) RemoveRoadCollider(id);

        for (int k = 0; k < ids.Length; k++)
        {
            int id = ids[k];
            Vector2 wh = uvs[5 * k], uv1 = uvs[5 * k + 1], uv2 = uvs[5 * k + 2], uv3 = uvs[5 * k + 3], uv4 = uvs[5 * k + 4];
            if (roadInfoDic.TryGetValue(id, out RoadInfo info))
            {
                // a road object other than the last one takes the colliders of the roads it keeps
                if (info.colliderTrans is { IsDestroyed: false } c && !ReferenceEquals(c.Parent, rt))
                {
                    c.SetParent(rt, false);
                    c.LocalRotation = Quaternion.identity;
                }
                info.Set(id, positions[k], wh, uv1, uv2, uv3, uv4, Color.white, idNames[k]);
                roadInfoDic[id] = info;
            }
            else
            {
                var fresh = new RoadInfo { colliderTrans = CreateRoadCollider(idNames[k], positions[k]) };
                fresh.Set(id, positions[k], wh, uv1, uv2, uv3, uv4, Color.white, idNames[k]);
                roadInfoDic[id] = fresh;
            }
        }

        Mesh mesh = CreateRoadMeshInOne();
        MeshFilter filter = rt.GameObject.GetComponent<MeshFilter>() ?? rt.GameObject.AddComponent<MeshFilter>();
        Mesh? old = filter.SharedMesh;
        filter.SharedMesh = mesh;
        if (old is not null && ReferenceEquals(old, m_road_mesh)) EngineObject.Destroy(old);
        m_road_mesh = mesh;

        rt.SetParent(Transform, false);
        rt.LocalPosition = Vector3.zero;
        rt.LocalRotation = Quaternion.identity;
        return rt;
    }

    private static void CheckRoadArrays(int[]? ids, Vector3[]? positions, Vector2[]? uvs, string[]? idNames)
    {
        if (ids is null || positions is null || uvs is null || idNames is null)
            throw new ArgumentException("LodCastle.CheckRoadInOne: the ids, positions, texture entries and names must all be given");
        int n = ids.Length;
        if (positions.Length != n || idNames.Length != n || uvs.Length != 5 * n)
            throw new ArgumentException($"LodCastle.CheckRoadInOne: {n} road ids need {n} positions, {n} names and {5 * n} texture entries " +
                                        $"(a size and four corners per road); got {positions.Length} positions, {idNames.Length} names and {uvs.Length} texture entries");
        for (int k = 0; k < n; k++)
            if (idNames[k] is null) throw new ArgumentException($"LodCastle.CheckRoadInOne: road {ids[k]} has no name");
    }

    /// <summary>Releases a road's collider object and forgets the road.</summary>
    public void RemoveRoadCollider(int id)
    {
        if (!roadInfoDic.Remove(id, out RoadInfo info)) return;
        if (info.colliderTrans is { IsDestroyed: false } c) ResourceMgr.GetInstance().Destroy(c.GameObject);
    }

    /// <summary>A collider object for one road, named after it, under the road object at the road's centre.</summary>
    public Transform CreateRoadCollider(string idName, Vector3 pos)
    {
        GameObject collider = ResourceMgr.GetInstance().Instantiate(RoadColliderAsset)
            ?? throw new InvalidOperationException($"LodCastle.CheckRoadInOne: the collider \"{RoadColliderAsset}\" could not be made (its pool is full)");
        collider.Name = idName;
        Transform t = collider.Transform;
        t.SetParent(roadTrans, false);
        t.LocalRotation = Quaternion.identity;
        t.LocalPosition = pos;
        return t;
    }

    /// <summary>The road mesh: one quad of four vertices per road of <see cref="allRoadIds"/>, in that order.</summary>
    public Mesh CreateRoadMeshInOne()
    {
        int n = allRoadIds.Count;
        var vertices = new Vector3[4 * n];
        var uv = new Vector2[4 * n];
        var colors = new Color[4 * n];
        var triangles = new int[6 * n];
        for (int k = 0; k < n; k++)
        {
            RoadInfo r = roadInfoDic[allRoadIds[k]];
            float x = r.pos.x, y = r.pos.y, z = r.pos.z, hw = r.w_h.x / 2f, hh = r.w_h.y / 2f;
            int v = 4 * k;
            vertices[v] = new Vector3(x - hw, y, z - hh);
            vertices[v + 1] = new Vector3(x + hw, y, z - hh);
            vertices[v + 2] = new Vector3(x + hw, y, z + hh);
            vertices[v + 3] = new Vector3(x - hw, y, z + hh);
            uv[v] = r.uv1;
            uv[v + 1] = r.uv2;
            uv[v + 2] = r.uv3;
            uv[v + 3] = r.uv4;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = r.color;
            int t = 6 * k;
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 2;
        }
        var mesh = new Mesh { Name = RoadMeshName };
        mesh.SetVertices(vertices);
        mesh.Uv = uv;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Shows or hides the given roads in the road mesh (their colours white or clear white). The roads' records keep
    /// their colour, so the next build shows every road again. Before any build this raises an error.
    /// </summary>
    public void SetRoadShow(int[] ids, bool show)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (roadTrans is not { IsDestroyed: false } rt)
            throw new InvalidOperationException("LodCastle.SetRoadShow: the castle has no roads yet (call CheckRoadInOneS first)");
        MeshFilter filter = rt.GameObject.GetComponent<MeshFilter>()
            ?? throw new InvalidOperationException($"LodCastle.SetRoadShow: the road object \"{rt.Name}\" has no mesh filter");
        Mesh mesh = filter.SharedMesh
            ?? throw new InvalidOperationException($"LodCastle.SetRoadShow: the road object \"{rt.Name}\" has no mesh");
        Color[] colors = mesh.Colors;
        if (colors.Length != 4 * allRoadIds.Count)
            throw new InvalidOperationException($"LodCastle.SetRoadShow: the mesh of \"{rt.Name}\" is not the road mesh of the last build");
        var shown = show ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0f);
        for (int k = 0; k < allRoadIds.Count; k++)
        {
            if (!roadInfoDic.TryGetValue(allRoadIds[k], out RoadInfo r) || Array.IndexOf(ids, r.id) < 0) continue;
            colors[4 * k] = colors[4 * k + 1] = colors[4 * k + 2] = colors[4 * k + 3] = shown;
        }
        mesh.Colors = colors;
        filter.SharedMesh = mesh;
    }
}
