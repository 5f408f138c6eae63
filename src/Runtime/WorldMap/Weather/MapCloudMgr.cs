using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The map's cloud layers. The camera distance chooses a layer (between two of the layer bounds); clouds of the
/// other layers fade out when the layer changes. While a layer applies, clouds are requested one at a time through
/// the resource manager and placed above the ground inside the camera's view, at a height and with a size and drift
/// drawn from the mid settings, or from the high settings from <see cref="m_highDistance"/> on. One instance: a
/// second one deactivates and destroys its own object when created, leaving the first alone.
/// </summary>
public class MapCloudMgr : LodBase
{
    [Serializable]
    public struct CloudLayerConfig
    {
        /// <summary>Bound of the layer by camera distance.</summary>
        public float LodDistance;
    }

    public const float LayerChangeFadeOutTime = 1f;
    public const float LayerChangeSpawnDelay = 0.1f;

    public static MapCloudMgr? s_instance;

    public float m_highDistance;
    /// <summary>Layer bounds by camera distance, ascending.</summary>
    public CloudLayerConfig[] m_layerConfigs = [];
    public float m_minSpawnTime;
    public Vector2 m_spawnTimeRange;
    public Vector2 m_scaleValueRange;
    public float m_sizeValue;
    public Vector2 m_startFadeTimeRange;

    public int m_midMaxCount;
    public float m_midScaleRateBase;
    public Vector2 m_midSpeedRangeBase;
    public Vector2 m_midStartScaleRange;
    public Vector2 m_midScaleSpeedRange;
    public Vector2 m_midIdleTimeRange;
    public Vector2 m_midGenDxfRange;
    public string[] m_midPrefabNames = [];

    public int m_highMaxCount;
    public float m_highScaleRateBase;
    public Vector2 m_highSpeedRangeBase;
    public Vector2 m_highStartScaleRange;
    public Vector2 m_highScaleSpeedRange;
    public Vector2 m_highIdleTimeRange;
    public Vector2 m_highGenDxfRange;
    public string[] m_highPrefabNames = [];

    [NonSerialized] public int m_curLayer = -1;
    [NonSerialized] public float m_curDxf;
    [NonSerialized] public List<MapCloud>[] m_layerObjs = [];
    [NonSerialized] public float m_spawnCountdown = -1f;
    [NonSerialized] public bool m_isLoadingCloud;
    [NonSerialized] public Vector3 m_lastCameraPos;

    // Made destroying itself as the second instance.
    [NonSerialized] private bool m_is_duplicate;

    public static MapCloudMgr? GetInstance() => s_instance is { IsDestroyed: false } live ? live : null;

    protected override void Awake()
    {
        if (s_instance is { IsDestroyed: false } first && !ReferenceEquals(first, this))
        {
            m_is_duplicate = true;
            GameObject.SetActive(false);
            EngineObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
    }

    protected override void Start()
    {
        EnsureLayerLists();
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (!m_is_duplicate && ReferenceEquals(s_instance, this)) s_instance = null;
        base.OnDestroy();
    }

    private void EnsureLayerLists()
    {
        if (m_layerObjs.Length == m_layerConfigs.Length) return;
        var lists = new List<MapCloud>[m_layerConfigs.Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = i < m_layerObjs.Length ? m_layerObjs[i] : new List<MapCloud>();
        m_layerObjs = lists;
    }

    /// <summary>The layer of a camera distance: the first i with bound i ≤ d ≤ bound i+1, or −1.</summary>
    public int LayerOf(float d)
    {
        CloudLayerConfig[] c = m_layerConfigs;
        for (int i = 0; i + 1 < c.Length; i++)
            if (c[i].LodDistance <= d && d <= c[i + 1].LodDistance) return i;
        return -1;
    }

    public override void UpdateLod()
    {
        float d = Common.GetLodDistance();
        if (d == m_curDxf) return;
        m_curDxf = d;
        int layer = LayerOf(d);
        if (layer == m_curLayer) return;
        EnsureLayerLists();
        for (int i = 0; i < m_layerObjs.Length; i++)
        {
            if (i == layer) continue;
            foreach (MapCloud cloud in m_layerObjs[i])
                if (cloud is { IsDestroyed: false } && cloud.m_state is MapCloud.CloudState.None or MapCloud.CloudState.FadeIn or MapCloud.CloudState.Idle)
                    cloud.SetFadeOut(LayerChangeFadeOutTime);
        }
        m_curLayer = layer;
        m_spawnCountdown = LayerChangeSpawnDelay;
    }

    protected override void Update()
    {
        try
        {
            Camera? camera = Camera.Main;
            if (camera is null) return;
            Step(Time.DeltaTime, camera);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    /// <summary>One frame: the clouds, then the spawn countdown of the current layer.</summary>
    public void Step(float dt, Camera camera)
    {
        EnsureLayerLists();
        foreach (List<MapCloud> list in m_layerObjs)
        {
            for (int i = 0; i < list.Count; i++)
            {
                MapCloud cloud = list[i];
                if (cloud.IsDestroyed)
                {
                    list.RemoveAt(i--);
                    continue;
                }
                cloud.UpdateCloud(dt, camera);
                if (cloud.NeedDestroy())
                {
                    ResourceMgr.GetInstance().Destroy(cloud.GameObject);
                    list.RemoveAt(i--);
                }
            }
        }

        Vector3 p = camera.Transform.Position;
        if (m_curLayer >= 0 && m_curLayer < m_layerObjs.Length)
        {
            List<MapCloud> layer = m_layerObjs[m_curLayer];
            if (layer.Count <= 2 && m_spawnCountdown > m_minSpawnTime) m_spawnCountdown = m_minSpawnTime;
            m_spawnCountdown -= dt;
            if (m_spawnCountdown < 0f && !m_isLoadingCloud)
            {
                int max = m_curDxf >= m_highDistance ? m_highMaxCount : m_midMaxCount;
                m_spawnCountdown = p != m_lastCameraPos || layer.Count <= max * 0.5f
                    ? m_minSpawnTime
                    : Rand.Range(m_spawnTimeRange.x, m_spawnTimeRange.y);
                if (layer.Count < max) RequestCloud(m_curLayer, m_curDxf);
            }
        }
        m_lastCameraPos = p;
    }

    /// <summary>A random entry of the high cloud assets from <see cref="m_highDistance"/> on, else of the mid ones.</summary>
    public string GetCloudPrefabName(float dxf)
    {
        string[] names = dxf >= m_highDistance ? m_highPrefabNames : m_midPrefabNames;
        if (names.Length == 0) throw new InvalidOperationException($"MapCloudMgr: no cloud assets are set for a distance of {dxf}");
        return names[Rand.Range(0, names.Length)];
    }

    // One request is in flight at a time: its layer and distance wait here for its answer.
    [NonSerialized] private int m_requestLayer;
    [NonSerialized] private float m_requestDxf;
    private ResourceMgr.InstantiateAsyncCallBackHandler? m_onCloudMade;

    private void RequestCloud(int layer, float dxf)
    {
        string name = GetCloudPrefabName(dxf);
        m_isLoadingCloud = true;
        m_requestLayer = layer;
        m_requestDxf = dxf;
        m_onCloudMade ??= (obj, _) => OnCloudMade(obj, m_requestLayer, m_requestDxf);
        ResourceMgr.GetInstance().InstantiateAsync(name, m_onCloudMade, "");
    }

    /// <summary>
    /// A requested cloud arrived for <paramref name="layer"/> at distance <paramref name="dxf"/>: set up and placed
    /// in the view, or destroyed when the manager is gone or the layer has changed.
    /// </summary>
    public void OnCloudMade(GameObject? obj, int layer, float dxf)
    {
        if (IsDestroyed || m_is_duplicate)
        {
            if (obj is { IsDestroyed: false }) ResourceMgr.Release(obj);
            return;
        }
        m_isLoadingCloud = false;
        if (obj is null) return;
        Camera? camera = Camera.Main;
        if (layer != m_curLayer || camera is null || m_layerConfigs.Length == 0)
        {
            ResourceMgr.Release(obj);
            return;
        }
        MapCloud cloud = obj.GetComponent<MapCloud>() ?? obj.AddComponent<MapCloud>();
        SetUpCloud(cloud, dxf, camera);
        EnsureLayerLists();
        m_layerObjs[layer].Add(cloud);
    }

    /// <summary>Draws a cloud's drift, growth, idle time and size, places it in the camera's view and starts its fade-in.</summary>
    public void SetUpCloud(MapCloud cloud, float dxf, Camera camera)
    {
        bool high = dxf >= m_highDistance;
        float scaleBase = high ? m_highScaleRateBase : m_midScaleRateBase;
        Vector2 speedRange = high ? m_highSpeedRangeBase : m_midSpeedRangeBase;
        Vector2 startScale = high ? m_highStartScaleRange : m_midStartScaleRange;
        Vector2 growRange = high ? m_highScaleSpeedRange : m_midScaleSpeedRange;
        Vector2 idleRange = high ? m_highIdleTimeRange : m_midIdleTimeRange;
        Vector2 heightRange = high ? m_highGenDxfRange : m_midGenDxfRange;

        float b = scaleBase * dxf / m_layerConfigs[0].LodDistance;
        float speed = Rand.Range(b * speedRange.x, b * speedRange.y);
        float s0 = Rand.Range(startScale.x, startScale.y);
        float g = Rand.Range(growRange.x, growRange.y);
        float idle = Rand.Range(idleRange.x, idleRange.y);
        float k = Rand.Range(heightRange.x, heightRange.y);

        b *= Rand.Range(m_scaleValueRange.x, m_scaleValueRange.y);
        Transform t = cloud.Transform;
        t.LocalScale = new Vector3(b, b, b);
        cloud.m_scaleRate = b;
        cloud.m_size = new Vector2(b * m_sizeValue, b * m_sizeValue);
        cloud.m_speed = speed;
        cloud.m_idleTime = idle;
        cloud.m_scale = s0;
        cloud.m_scaleSpeed = (1f - s0) / g;
        cloud.m_needAdjustScalePos = !high;

        float h = dxf * k / camera.FieldOfView / 1.41f;
        Span<Vector3> c = stackalloc Vector3[4];
        Common.GetCameraCornors(camera, 0f, 1f, 0f, -h, c);
        float x, z;
        if (high)
        {
            x = Rand.Range(c[3].x - (c[2].x - c[3].x) * 0.3f, c[2].x);
            float e = (c[3].z - c[0].z) * 0.2f;
            z = Rand.Range(c[0].z - e, c[3].z + e);
        }
        else
        {
            x = Rand.Range(c[3].x, c[2].x);
            z = Rand.Range(c[0].z, c[3].z);
        }
        t.Position = new Vector3(x, h, z);

        cloud.m_stateMaxTime = Rand.Range(m_startFadeTimeRange.x, m_startFadeTimeRange.y);
        cloud.m_state = MapCloud.CloudState.FadeIn;
        cloud.m_stateTime = 0f;
        cloud.UpdateCloud(Time.DeltaTime, camera);
    }
}
