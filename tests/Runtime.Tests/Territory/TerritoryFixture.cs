using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Territory;

/// <summary>
/// A fresh headless engine with the territory state at its start values, a "territory_line_obj" template (a
/// mesh filter, a mesh renderer and a <see cref="LodTerritoryLine"/> whose width curve is the constant
/// <see cref="CurveValue"/>, an untextured and a textured material) cached in the resource manager, and a
/// script host for the tests that pass script tables.
/// </summary>
public abstract class TerritoryFixture : IDisposable
{
    protected readonly HeadlessPlayer Player = new();
    protected readonly List<string> Errors = new();
    private readonly Action<EngineLogLevel, string, Exception?> _listener;
    protected readonly Material Active = new(Shader.Find(Shader.UnlitTransparentName)!) { Name = "line_active" };
    protected readonly Material Inactive = new(Shader.Find(Shader.UnlitTransparentName)!) { Name = "line_inactive" };
    private ScriptHost? _host;

    protected const float CurveValue = 3.7f;

    protected TerritoryFixture()
    {
        ResetState();
        _listener = (level, message, _) => { if (level >= EngineLogLevel.Error) Errors.Add(message); };
        EngineLog.MessageLogged += _listener;
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        var root = new GameObject(TerritoryLineMgr.LineAsset);
        var filter = root.AddComponent<MeshFilter>();
        var renderer = root.AddComponent<MeshRenderer>();
        var line = root.AddComponent<LodTerritoryLine>();
        line.m_scale_curve = AnimationCurve.Constant(0f, 1f, CurveValue);
        line.m_tile_factor = 0.1f;
        line.m_activeMaterial = Active;
        line.m_inActiveMaterial = Inactive;
        line.m_meshFilter = filter;
        line.m_meshRenderer = renderer;
        ResourceMgr.Cache(TerritoryLineMgr.LineAsset, new Template(root));
    }

    private static void ResetState()
    {
        TerritoryMgr.GridSizeX = 18;
        TerritoryMgr.GridSizeY = 18;
        TerritoryMgr.checkDis = 1;
        NewTerritoryMapItem.TerritoryItemWidth = 0;
        TerritoryLineMgr.GetInstance().m_territory_line_list_tactical.Clear();
        TerritoryLineMgr.GetInstance().m_territory_line_list_strategic.Clear();
    }

    public virtual void Dispose()
    {
        ResetState();
        ResourceMgr.Reset();
        EngineLog.MessageLogged -= _listener;
        EngineLoop.Reset(new TestClock());
        GameRoot.luaSvr = null;
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A script host bound with the system's classes (made on first use).</summary>
    protected LuaState Lua
    {
        get
        {
            if (_host is null)
            {
                ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
                _host = new ScriptHost();
                _host.Init(ScriptBindOption.Basic, null);
            }
            return _host.State;
        }
    }

    /// <summary>Blocks become cells when the outline cell is as wide as a block.</summary>
    protected static void CellsAsBlocks(int size = 18) => TerritoryMgr.SetGridSize(size, size, size / 2f);

    protected static TerritoryItem Block(int gx, int gy, int alliance = 1, Color? color = null) => new()
    {
        m_alliance_id = alliance,
        m_color = color ?? Color.red,
        m_start_pos_x = gx * TerritoryMgr.GridSizeX,
        m_start_pos_y = gy * TerritoryMgr.GridSizeY,
        m_end_pos_x = gx * TerritoryMgr.GridSizeX + TerritoryMgr.GridSizeX,
        m_end_pos_y = gy * TerritoryMgr.GridSizeY + TerritoryMgr.GridSizeY,
    };

    /// <summary>The outlines of a set of blocks, as <see cref="TerritoryMgr.CreateTerritoryLine"/> builds them.</summary>
    protected static List<List<Vector2>> Outlines(IReadOnlyCollection<TerritoryItem> blocks)
    {
        int xMin = blocks.Min(b => b.m_start_pos_x), yMin = blocks.Min(b => b.m_start_pos_y);
        int xMax = blocks.Max(b => b.m_end_pos_x), yMax = blocks.Max(b => b.m_end_pos_y);
        var item = new NewTerritoryMapItem(xMax - xMin, yMax - yMin, xMin, yMin);
        foreach (TerritoryItem b in blocks) item.AddTerritoryItem(b);
        return item.GetPosList();
    }

    /// <summary>Twice the signed area (shoelace) of a closed polyline: positive counter-clockwise for x right, y up.</summary>
    protected static double SignedArea(IReadOnlyList<Vector2> ring)
    {
        double sum = 0;
        for (int i = 0; i + 1 < ring.Count; i++)
            sum += (double)ring[i].x * ring[i + 1].y - (double)ring[i + 1].x * ring[i].y;
        return sum / 2;
    }

    protected List<GameObject> Tactical => TerritoryLineMgr.GetInstance().m_territory_line_list_tactical;
    protected List<GameObject> Strategic => TerritoryLineMgr.GetInstance().m_territory_line_list_strategic;

    protected static LodTerritoryLine LineOf(GameObject go) => go.GetComponent<LodTerritoryLine>()!;
}
