using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

/// <summary>
/// Builders for small map text assets and a clean <see cref="MapDataManager"/> for each test; records the
/// engine's error lines.
/// </summary>
public abstract class MapTextFixture : IDisposable
{
    public const char D0 = '\u0001', D1 = '\u0002', D2 = '\u0003', D3 = '\u0004', D4 = '\u0005';

    protected readonly MapDataManager Data = MapDataManager.GetInstance();
    protected readonly List<string> Errors = new();

    protected MapTextFixture()
    {
        ResetAll();
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(EngineLogLevel level, string message, Exception? e)
    {
        if (level == EngineLogLevel.Error) Errors.Add(message);
    }

    private void ResetAll()
    {
        LodCamera.instance = null;
        Data.ClearMapTileBrief();
        Data.ReadMapData("");
        Data.loadDataDone = false;
        Data.forceUpdateOnce = false;
        Data.SetMapWidth(30);
        Data.m_current_tile_center = Vector2.zero;
        Data.m_current_map_data_adorning.Clear();
        Data.m_current_map_data_tile_plane.Clear();
        Data.m_current_map_data_tile_detail.Clear();
        Data.m_current_map_data_tile_brief.Clear();
        var pieces = MapPieceManager.GetInstance();
        pieces.m_piece_width = 45f;
        pieces.m_piece_plane_width = 90f;
    }

    /// <summary>One brief record: key, rotation, bridge, river, show-name, names, and optionally the ambient entries.</summary>
    public static string Brief(string key, string rot = "0", string bridge = "1", string river = "0", string show = "0",
        string names = "P", string? ambient = null)
    {
        string r = string.Join(D1, key, rot, bridge, river, show, names.Replace(',', D0));
        return ambient is null ? r : r + D1 + ambient.Replace(',', D0);
    }

    /// <summary>Brief records joined into one asset text.</summary>
    public static string Briefs(params string[] records) => string.Join(D2, records);

    /// <summary>One template record: key, plane paths, groups "path|x,y,z,yaw,sx,sy,sz[,flag]|..." (';' between groups).</summary>
    public static string Template(string key, string planes, string groups)
    {
        string p = string.Join(D2, planes.Split(';', StringSplitOptions.RemoveEmptyEntries));
        string g = string.Join(D2, groups.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(group => string.Join(D1, group.Split('|').Select(piece => piece.Replace(',', D0)))));
        return string.Join(D3, key, p, g);
    }

    public static string Templates(params string[] records) => string.Join(D4, records);

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        ResetAll();
        GC.SuppressFinalize(this);
    }
}
