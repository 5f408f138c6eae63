using System.Globalization;
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.App;

/// <summary>
/// A small stand-in for the map editor, which feeds the tools corner of the scene ("MapTools", west of the demo
/// city): a ring of triangles for the tree scatter (<see cref="GizmosHelper"/>: densities, scattered trees, tree
/// markers), and the landform layers (<see cref="LandformGizmosHelper"/>: the ring's tree base and limit lines,
/// the corner's outline, the test city's building footprints, triangles of the scattered trees). Their overlays
/// show with debug drawing (F9), as does the UI test's panel holder ("Canvas/CanvasRoot/MapToolsPanel"). The
/// scripts cannot reach these tools. A status line (and one line on stdout when it changes) tells the scatter and
/// the test city's state: how many buildings carry the night material.
/// </summary>
public sealed class MapToolsDemo : Behaviour
{
    public const string ToolsName = "MapTools";
    public const string PanelPath = "CanvasRoot/MapToolsPanel";

    /// <summary>The ring of the tree scatter: sectors, inner and outer radius (world units).</summary>
    public const int Sectors = 10;
    public const float InnerRadius = 16f, OuterRadius = 46f;
    public const float TreesPerSquareUnit = 0.1f, ProhibitRadius = 2.5f, DensityStart = 0.7f;
    /// <summary>The tools corner's outline, from the corner object's position along +x and +z.</summary>
    public static readonly Vector2 CornerSize = new(190f, 160f);

    const string NightMaterial = "city_building_night";
    static readonly int AllianceColorId = Shader.PropertyToID(GenTempCity.AllianceColorProperty);

    GameObject? _fed;
    GameObject? _panel;
    GizmosHelper? _scatter;
    GenTempCity? _city;
    Transform? _buildingLayer;
    bool _footprints;
    string _line = "";
    float _lineClock;

    /// <summary>Creates the object that feeds the tools; it is kept across scene loads.</summary>
    public static MapToolsDemo Install()
    {
        var go = new GameObject("MapToolsDemo");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<MapToolsDemo>();
    }

    protected override void Update()
    {
        GameObject? tools = GameObject.Find(ToolsName);
        if (tools is not null && !ReferenceEquals(tools, _fed))
        {
            _fed = tools;
            try
            {
                Feed(tools);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        if (!_footprints && _city is { IsDestroyed: false, m_city_ready: true } city && _buildingLayer is { IsDestroyed: false } layer)
        {
            _footprints = true;
            Footprints(city, layer);
        }
        if (_panel is not { IsDestroyed: false })
            _panel = GameObject.Find("Canvas")?.Transform.Find(PanelPath)?.GameObject;
        if (_panel is { } panel && panel.ActiveSelf != DebugDraw.Enabled) panel.SetActive(DebugDraw.Enabled);
    }

    protected override void LateUpdate()
    {
        _lineClock -= Time.UnscaledDeltaTime;
        if (_lineClock > 0f) return;
        _lineClock = 0.5f;
        string line = StatusLine();
        if (line == _line) return;
        _line = line;
        DebugText.SetLine("map tools", line);
        Console.WriteLine(line);
    }

    /// <summary>The editor's part: the triangle ring, densities and trees, and the landform layers.</summary>
    void Feed(GameObject tools)
    {
        _scatter = tools.Transform.Find("TreeScatter")?.GameObject.GetComponent<GizmosHelper>();
        _city = tools.Transform.Find("TestCity")?.GameObject.GetComponent<GenTempCity>();
        LandformGizmosHelper? landform = tools.Transform.Find("Landform")?.GameObject.GetComponent<LandformGizmosHelper>();
        List<Vector3> trees = [];
        Vector3 centre = _scatter is not null ? _scatter.Transform.Position : tools.Transform.Position;
        Vector3[] inner = Ring(centre, InnerRadius), outer = Ring(centre, OuterRadius);
        if (_scatter is not null)
        {
            // two triangles per sector, in ring order: (inner k, outer k, outer k+1) and (inner k, outer k+1, inner k+1)
            var points = new List<Vector3>(Sectors * 6);
            for (int k = 0; k < Sectors; k++)
            {
                int n = (k + 1) % Sectors;
                points.AddRange([inner[k], outer[k], outer[n], inner[k], outer[n], inner[n]]);
            }
            _scatter.SetData(points);
            _scatter.SetDensity(DensityStart); // the walk wanders from here (0 would start it anywhere)
            _scatter.SetTrees(TreesPerSquareUnit, ProhibitRadius);
            trees = _scatter.GetTreesPoint();
            _scatter.ClearTreePoints();
            _scatter.AddTreePoints(trees);
        }
        if (landform is not null)
        {
            Transform baseLines = LayerOf(landform, "tree_base_lines"), limitLines = LayerOf(landform, "tree_limit_lines");
            Transform outlines = LayerOf(landform, "outlines"), buildings = LayerOf(landform, "building_meshes");
            Polygon(baseLines, "inner_ring", inner);
            Polygon(limitLines, "outer_ring", outer);
            Polygon(outlines, "tools_corner", Box(tools.Transform.Position, CornerSize));
            _buildingLayer = buildings;
            _footprints = false;
            landform.SetLineBaseIns(baseLines, limitLines, outlines, buildings);
            // triangles of a few of the scattered trees (those of the first three boxes)
            int few = 0;
            for (int b = 0; b < Math.Min(3, _scatter?.m_autoTreeBoxes.Count ?? 0); b++) few += _scatter!.m_autoTreeBoxes[b].m_treePoints.Count;
            landform.SetTreePoints(trees.GetRange(0, few));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map tools: {_scatter?.m_autoTreeBoxes.Count ?? 0} tree boxes, {trees.Count} trees scattered"));
    }

    // The test city's buildings, once laid out, as the building meshes' footprints.
    static void Footprints(GenTempCity city, Transform layer)
    {
        float side = GenTempCity.Spacing * 0.8f * city.Transform.LossyScale.x;
        foreach (var (name, sprite) in city.m_buildings)
        {
            if (sprite.IsDestroyed) continue;
            Vector3 at = sprite.Transform.Position;
            Polygon(layer, name, Box(at - new Vector3(side / 2f, 0f, side / 2f), new Vector2(side, side)));
        }
    }

    static Vector3[] Ring(Vector3 centre, float radius)
    {
        var points = new Vector3[Sectors];
        for (int k = 0; k < Sectors; k++)
        {
            float a = k * MathF.PI * 2f / Sectors;
            points[k] = new Vector3(centre.x + radius * MathF.Cos(a), 0f, centre.z + radius * MathF.Sin(a));
        }
        return points;
    }

    static Vector3[] Box(Vector3 corner, Vector2 size) =>
    [
        corner, corner + new Vector3(size.x, 0f, 0f), corner + new Vector3(size.x, 0f, size.y), corner + new Vector3(0f, 0f, size.y),
    ];

    static Transform LayerOf(LandformGizmosHelper landform, string name)
    {
        Transform? t = landform.Transform.Find(name);
        if (t is not null) return t;
        var go = new GameObject(name);
        go.Transform.SetParent(landform.Transform, false);
        return go.Transform;
    }

    // A polygon object whose children are its vertices.
    static void Polygon(Transform layer, string name, Vector3[] vertices)
    {
        var polygon = new GameObject(name);
        polygon.Transform.SetParent(layer, false);
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = new GameObject("v" + i);
            v.Transform.SetParent(polygon.Transform, false);
            v.Transform.Position = vertices[i];
        }
    }

    string StatusLine()
    {
        if (_fed is not { IsDestroyed: false }) return "map tools: none in the scene";
        int boxes = _scatter is { IsDestroyed: false } s ? s.m_autoTreeBoxes.Count : 0;
        int trees = _scatter is { IsDestroyed: false } s2 ? s2.m_treePoints.Count : 0;
        int buildings = 0, night = 0, tinted = 0;
        if (_city is { IsDestroyed: false } city)
        {
            foreach (GameObject go in city.m_buildings.Values)
            {
                if (go.IsDestroyed || go.GetComponent<SpriteRenderer>() is not { } r) continue;
                buildings++;
                if (r.SharedMaterial is { } m && m.Name.StartsWith(NightMaterial, StringComparison.Ordinal)) night++;
                if (r.PropertyBlockValues?.TryGetColor(AllianceColorId, out _) == true) tinted++;
            }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"map tools (F9): {boxes} tree boxes, {trees} trees; test city {buildings} buildings, {night} on \"{NightMaterial}\", {tinted} tinted");
    }
}
