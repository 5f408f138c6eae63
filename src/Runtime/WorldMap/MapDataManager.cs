using System.Globalization;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The map's tile data: tile briefs per server block, tile templates, and the record sets around the
/// view centre. One instance, made by the static initialisation.
/// <para>Tile (x, y) covers world x from 180·x to 180·(x + 1) and z from 180·y to 180·(y + 1); its key is
/// x and y in decimal joined by "_". The map text assets use the data delimiters of <see cref="Common"/>.</para>
/// </summary>
public sealed class MapDataManager
{
    private static readonly MapDataManager m_instance = new();

    private MapDataManager() { }

    [ScriptVisible]
    public static MapDataManager GetInstance() => m_instance;

    /// <summary>The error line of a brief record whose tile has been read before.</summary>
    public const string DuplicateBriefError = "MapDataManager:ReadMapBriefDataFromFile : read same map data more than onece !";

    private const char D0 = '\u0001';
    private const char D1 = '\u0002';
    private const char D2 = '\u0003';
    private const char D3 = '\u0004';
    private const char D4 = '\u0005';

    /// <summary>All briefs read so far, by tile key.</summary>
    public readonly Dictionary<string, MapTileBrief> m_dict_map_tile_brief = new(StringComparer.Ordinal);

    /// <summary>Per template key: the objects of the groups whose path contains "Grove".</summary>
    public readonly Dictionary<string, MapTileData> m_dict_map_tile_sample_data_adorning = new(StringComparer.Ordinal);

    /// <summary>Per template key: the ground planes and the objects of all other groups.</summary>
    public readonly Dictionary<string, MapTileData> m_dict_map_tile_sample_data_tile_plane = new(StringComparer.Ordinal);

    /// <summary>Per template key: an empty record.</summary>
    public readonly Dictionary<string, MapTileData> m_dict_map_tile_sample_data_brief = new(StringComparer.Ordinal);

    /// <summary>Tiles per side of a server block.</summary>
    public int m_server_width = 30;

    /// <summary>Current record sets around the view centre, by tile key.</summary>
    public Dictionary<string, MapTileData> m_current_map_data_adorning = new(StringComparer.Ordinal);
    public Dictionary<string, MapTileData> m_current_map_data_tile_plane = new(StringComparer.Ordinal);
    public Dictionary<string, MapTileData> m_current_map_data_tile_detail = new(StringComparer.Ordinal);
    public Dictionary<string, MapTileData> m_current_map_data_tile_brief = new(StringComparer.Ordinal);

    /// <summary>The piece-snapped centre of the last rebuild.</summary>
    public Vector2 m_current_tile_center = Vector2.zero;

    /// <summary>Side of a tile in world units.</summary>
    public float m_tile_width = 180f;

    /// <summary>Sub-tiles per side of a tile.</summary>
    public int m_tile_piece_count_in_row = 3;

    private bool m_load_data_done;
    private bool m_force_update_once;

    // Short texts that repeat across records (province names, ambient types, template keys), shared between
    // records instead of one string per field.
    private readonly HashSet<string> m_text_pool = new(StringComparer.Ordinal);

    private string Pooled(ReadOnlySpan<char> text)
    {
        var lookup = m_text_pool.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out string? pooled)) return pooled;
        string s = text.ToString();
        if (m_text_pool.Count < 4096) m_text_pool.Add(s);
        return s;
    }

    // Tiles whose brief names a template the template asset does not have, already reported.
    private readonly HashSet<string> m_reported_missing_templates = new(StringComparer.Ordinal);

    /// <summary>The tile template asset has been read.</summary>
    public bool loadDataDone
    {
        get => m_load_data_done;
        set => m_load_data_done = value;
    }

    /// <summary>Rebuild at the next update even if the centre did not change.</summary>
    public bool forceUpdateOnce
    {
        get => m_force_update_once;
        set => m_force_update_once = value;
    }

    /// <summary>Tiles per side of a server block, for the scripts.</summary>
    [ScriptVisible]
    public void SetMapWidth(int width) => m_server_width = width;

    /// <summary>The key of tile (x, y): "x_y".</summary>
    public static string TileKey(int x, int y) =>
        string.Create(CultureInfo.InvariantCulture, $"{x}_{y}");

    /// <summary>The zoom level of the world camera's LOD component; 0 without one.</summary>
    public static int CurrentLodLevel() =>
        LodCamera.instance is { IsDestroyed: false } lod ? lod.GetCurrentLodLevel() : 0;

    // ---- briefs ----

    /// <summary>Forgets every brief and the ambient types of the sub-tiles.</summary>
    [ScriptVisible]
    public void ClearMapTileBrief()
    {
        m_dict_map_tile_brief.Clear();
        m_reported_missing_templates.Clear();
        CSEnvSoundMgrV2.GetInstance().ClearData();
    }

    /// <summary>Reads the tile brief text asset at <paramref name="path"/> of server block (blockX, blockY).</summary>
    [ScriptVisible]
    public void ReadMapBriefDataFromFile(string path, int blockX, int blockY)
    {
        ArgumentNullException.ThrowIfNull(path);
        ReadMapBriefData(LoadText(path), blockX, blockY);
    }

    /// <summary>
    /// Reads a tile brief text of server block (blockX, blockY): record i belongs to tile
    /// (blockX·W + i mod W, blockY·W + i div W). A malformed record raises; the records before it stay.
    /// </summary>
    public void ReadMapBriefData(ReadOnlySpan<char> text, int blockX, int blockY)
    {
        int w = m_server_width;
        if (w <= 0) throw new InvalidOperationException($"The server block width {w} is not positive.");
        var ambient = CSEnvSoundMgrV2.GetInstance().m_env_sound_data_dict;
        int index = 0;
        foreach (ReadOnlySpan<char> record in new MapTextSplitter(text, D2, dropEmpty: true))
        {
            int x = blockX * w + index % w;
            int y = blockY * w + index / w;
            index++;
            string key = TileKey(x, y);
            if (m_dict_map_tile_brief.ContainsKey(key))
            {
                EngineLog.Error(DuplicateBriefError);
                continue;
            }
            MapTileBrief brief = ParseBrief(record, x, y, key, out ReadOnlySpan<char> ambientField);
            m_dict_map_tile_brief.Add(key, brief);
            if (!ambientField.IsEmpty) StoreAmbient(ambient, ambientField, x, y, key);
        }
    }

    private MapTileBrief ParseBrief(ReadOnlySpan<char> record, int x, int y, string key, out ReadOnlySpan<char> ambientField)
    {
        int fieldCount = MapTextSplitter.Count(record, D1, dropEmpty: true);
        if (fieldCount < 6)
            throw new FormatException($"The brief of tile {key} has {fieldCount} fields, not at least 6.");
        var brief = new MapTileBrief { m_x = x, m_y = y };
        ambientField = default;
        int f = 0;
        foreach (ReadOnlySpan<char> field in new MapTextSplitter(record, D1, dropEmpty: true))
        {
            switch (f)
            {
                case 0: brief.m_tile_id = Pooled(field); break;
                case 1: brief.m_tile_rot = MapTextNumbers.ParseFloat(field); break;
                case 2: brief.m_enable_bridge = MapTextNumbers.ParseFlag(field); break;
                case 3: brief.m_river_flow_direction = MapTextNumbers.ParseFlag(field); break;
                case 4: brief.m_show_province_name = MapTextNumbers.ParseFlag(field); break;
                case 5: ReadProvinceNames(brief, field, key); break;
                case 6: if (fieldCount == 7) ambientField = field; break;
            }
            f++;
        }
        return brief;
    }

    private void ReadProvinceNames(MapTileBrief brief, ReadOnlySpan<char> field, string key)
    {
        int count = MapTextSplitter.Count(field, D0, dropEmpty: true);
        int n = MapTileBrief.m_province_name_count;
        string[] names = brief.m_province_name_array.Length == n ? brief.m_province_name_array : new string[n];
        if (count == 1)
        {
            string name = Pooled(field.Trim(D0));
            for (int i = 0; i < n; i++) names[i] = name;
        }
        else if (count == n)
        {
            int i = 0;
            foreach (ReadOnlySpan<char> name in new MapTextSplitter(field, D0, dropEmpty: true)) names[i++] = Pooled(name);
        }
        else
        {
            throw new FormatException($"The brief of tile {key} has {count} province names, not 1 or {n}.");
        }
        brief.m_province_name_array = names;
    }

    private void StoreAmbient(Dictionary<string, string> ambient, ReadOnlySpan<char> field, int x, int y, string key)
    {
        int per = m_tile_piece_count_in_row;
        int count = MapTextSplitter.Count(field, D0, dropEmpty: true);
        if (count > per * per)
            throw new FormatException($"The brief of tile {key} has {count} ambient entries, more than {per * per}.");
        int j = 0;
        foreach (ReadOnlySpan<char> entry in new MapTextSplitter(field, D0, dropEmpty: true))
        {
            int col = per * x + j % per;
            int row = per * y + j / per;
            ambient[TileKey(col, row)] = Pooled(entry);
            j++;
        }
    }

    // ---- templates ----

    /// <summary>Reads the tile template text asset at <paramref name="path"/> and sets <see cref="loadDataDone"/>.</summary>
    [ScriptVisible]
    public void ReadMapDataFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ReadMapData(LoadText(path));
    }

    /// <summary>
    /// Reads a tile template text: every record gives its Grove objects to the adorning templates, its ground
    /// planes and other objects to the tile-plane templates and an empty record to the brief templates.
    /// </summary>
    public void ReadMapData(ReadOnlySpan<char> text)
    {
        m_dict_map_tile_sample_data_adorning.Clear();
        m_dict_map_tile_sample_data_tile_plane.Clear();
        m_dict_map_tile_sample_data_brief.Clear();
        m_reported_missing_templates.Clear();
        int level = CurrentLodLevel();
        foreach (ReadOnlySpan<char> record in new MapTextSplitter(text, D4, dropEmpty: true))
        {
            ReadOnlySpan<char> keyField = default, planes = default, groups = default;
            int f = 0;
            foreach (ReadOnlySpan<char> field in new MapTextSplitter(record, D3, dropEmpty: false))
            {
                if (f == 0) keyField = field;
                else if (f == 1) planes = field;
                else if (f == 2) groups = field;
                f++;
            }
            string key = keyField.ToString();
            var adorning = new MapTileData();
            var plane = new MapTileData();
            ReadPlanes(plane.m_map_obj_data_list, planes, level);
            ReadGroups(adorning.m_map_obj_data_list, plane.m_map_obj_data_list, groups, level);
            m_dict_map_tile_sample_data_adorning[key] = adorning;
            m_dict_map_tile_sample_data_tile_plane[key] = plane;
            m_dict_map_tile_sample_data_brief[key] = new MapTileData();
        }
        m_load_data_done = true;
    }

    private void ReadPlanes(List<MapObjectData> into, ReadOnlySpan<char> planes, int level)
    {
        int per = m_tile_piece_count_in_row;
        float sub = m_tile_width / per;
        int i = 0;
        foreach (ReadOnlySpan<char> path in new MapTextSplitter(planes, D2, dropEmpty: true))
        {
            int col = i % per, row = i / per;
            into.Add(new MapObjectData
            {
                m_prefab_id = path.ToString(),
                m_pos = new Vector3(sub * 0.5f + sub * col, 0f, sub * 0.5f + sub * row),
                m_lod = level,
            });
            i++;
        }
    }

    private static void ReadGroups(List<MapObjectData> adorning, List<MapObjectData> others, ReadOnlySpan<char> groups, int level)
    {
        foreach (ReadOnlySpan<char> group in new MapTextSplitter(groups, D2, dropEmpty: true))
        {
            string? path = null;
            List<MapObjectData> into = others;
            foreach (ReadOnlySpan<char> piece in new MapTextSplitter(group, D1, dropEmpty: true))
            {
                if (path is null)
                {
                    path = piece.ToString();
                    if (path.Contains("Grove", StringComparison.Ordinal)) into = adorning;
                    continue;
                }
                into.Add(ReadInstance(path, piece, level));
            }
        }
    }

    private static MapObjectData ReadInstance(string path, ReadOnlySpan<char> values, int level)
    {
        Span<float> v = stackalloc float[7];
        bool river = true;
        int n = 0;
        foreach (ReadOnlySpan<char> value in new MapTextSplitter(values, D0, dropEmpty: true))
        {
            if (n < 7) v[n] = MapTextNumbers.ParseFloat(value);
            else if (n == 7) river = !value.SequenceEqual("-1");
            n++;
        }
        if (n < 7) throw new FormatException($"An instance of \"{path}\" has {n} values, not at least 7.");
        return new MapObjectData
        {
            m_prefab_id = path,
            m_pos = new Vector3(v[0], v[1], v[2]),
            m_rot_y = v[3],
            m_scale = new Vector3(v[4], v[5], v[6]),
            m_river_flow_direction = river,
            m_lod = level,
        };
    }

    private static string LoadText(string path)
    {
        EngineObject? asset = ResourceMgr.GetInstance().Load(path);
        return asset switch
        {
            TextAsset t => t.Text,
            null => throw new InvalidOperationException($"The map text asset \"{path}\" cannot be loaded."),
            _ => throw new InvalidOperationException($"The asset \"{path}\" is a {asset.GetType().Name}, not a text asset."),
        };
    }

    // ---- the record sets around the view centre ----

    /// <summary>
    /// Every frame from the map streaming: when the piece-snapped centre of (x, z) moved, or a rebuild is forced,
    /// rebuilds the record sets at the current zoom level around it.
    /// </summary>
    public void UpdateTile(float x, float z)
    {
        float pieceWidth = MapPieceManager.GetInstance().m_piece_width;
        if (!(pieceWidth > 0f)) return;
        Vector2 c = Common.GetCenterByPos(x, z, pieceWidth);
        if (c == m_current_tile_center && !m_force_update_once) return;
        m_force_update_once = false;
        ReadData((int)(c.x / m_tile_width), (int)(c.y / m_tile_width), CurrentLodLevel());
        m_current_tile_center = c;
    }

    /// <summary>Rebuilds the record sets around tile (tileX, tileY) for zoom level 0 to 5; other levels do nothing.</summary>
    public void ReadData(int tileX, int tileY, int level)
    {
        var pieces = MapPieceManager.GetInstance();
        switch (level)
        {
            case 0:
            case 1:
                m_current_map_data_tile_detail.Clear();
                m_current_map_data_tile_brief.Clear();
                m_current_map_data_adorning = FullRebuild(m_current_map_data_adorning, m_dict_map_tile_sample_data_adorning,
                    tileX, tileY, pieces.m_piece_width);
                m_current_map_data_tile_plane = FullRebuild(m_current_map_data_tile_plane, m_dict_map_tile_sample_data_tile_plane,
                    tileX, tileY, pieces.m_piece_plane_width);
                break;
            case 2:
            case 4:
                m_current_map_data_adorning.Clear();
                m_current_map_data_tile_brief.Clear();
                m_current_map_data_tile_plane.Clear();
                m_current_map_data_tile_detail = SummaryRebuild(tileX, tileY, level, pieces.m_piece_width);
                break;
            case 3:
                m_current_map_data_adorning.Clear();
                m_current_map_data_tile_brief.Clear();
                m_current_map_data_tile_detail = SummaryRebuild(tileX, tileY, level, pieces.m_piece_width);
                break;
            case 5:
                m_current_map_data_adorning.Clear();
                m_current_map_data_tile_detail.Clear();
                m_current_map_data_tile_brief = SummaryRebuild(tileX, tileY, level, pieces.m_piece_width);
                break;
        }
    }

    private int HalfWindow(float width) =>
        (int)MathF.Ceiling(MathF.Ceiling(width / m_tile_width) * m_tile_piece_count_in_row * 0.5f);

    private Dictionary<string, MapTileData> FullRebuild(Dictionary<string, MapTileData> current,
        Dictionary<string, MapTileData> templates, int tileX, int tileY, float width)
    {
        int a = HalfWindow(width);
        int side = Math.Max(0, 2 * a - 1);
        var next = new Dictionary<string, MapTileData>(side * side, StringComparer.Ordinal);
        for (int x = tileX - a + 1; x <= tileX + a - 1; x++)
        {
            for (int y = tileY - a + 1; y <= tileY + a - 1; y++)
            {
                string key = TileKey(x, y);
                if (current.TryGetValue(key, out MapTileData? kept))
                {
                    next[key] = kept;
                    continue;
                }
                if (!m_dict_map_tile_brief.TryGetValue(key, out MapTileBrief? brief)) continue;
                if (!templates.TryGetValue(brief.m_tile_id, out MapTileData? template))
                {
                    if (m_reported_missing_templates.Add(key))
                        Common.LogError($"MapDataManager: the tile {key} names the template \"{brief.m_tile_id}\", which the tile templates do not have; the tile is left empty.");
                    continue;
                }
                next[key] = MakeWorldTrue(template, brief);
            }
        }
        return next;
    }

    /// <summary>A deep copy of a template placed on the brief's tile: rotated about the tile centre, moved, and flagged.</summary>
    public MapTileData MakeWorldTrue(MapTileData template, MapTileBrief brief)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(brief);
        var result = new MapTileData();
        var list = result.m_map_obj_data_list;
        list.Capacity = template.m_map_obj_data_list.Count;
        float half = m_tile_width * 0.5f;
        CosSin(brief.m_tile_rot, out float cos, out float sin);
        foreach (MapObjectData src in template.m_map_obj_data_list)
        {
            if (!brief.m_enable_bridge && src.m_prefab_id.Contains("bridge", StringComparison.Ordinal)) continue;
            var d = new MapObjectData(src);
            float lx = d.m_pos.x - half, lz = d.m_pos.z - half;
            float rx = lx * cos + lz * sin;
            float rz = lz * cos - lx * sin;
            d.m_pos = new Vector3(rx + half + m_tile_width * brief.m_x, d.m_pos.y, rz + half + m_tile_width * brief.m_y);
            d.m_rot_y += brief.m_tile_rot;
            d.m_river_flow_direction = src.m_river_flow_direction == brief.m_river_flow_direction;
            list.Add(d);
        }
        return result;
    }

    // Exact values at whole quarter turns, so that tiles rotated in steps of 90° land on exact positions.
    private static void CosSin(float degrees, out float cos, out float sin)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        switch (r)
        {
            case 0.0: cos = 1f; sin = 0f; return;
            case 90.0: cos = 0f; sin = 1f; return;
            case 180.0: cos = -1f; sin = 0f; return;
            case 270.0: cos = 0f; sin = -1f; return;
        }
        double rad = degrees * Math.PI / 180.0;
        cos = (float)Math.Cos(rad);
        sin = (float)Math.Sin(rad);
    }

    private Dictionary<string, MapTileData> SummaryRebuild(int tileX, int tileY, int level, float width)
    {
        int a = HalfWindow(width);
        var next = new Dictionary<string, MapTileData>(4 * a * a, StringComparer.Ordinal);
        string suffix = "_lod" + level.ToString(CultureInfo.InvariantCulture);
        for (int x = tileX - a; x <= tileX + a - 1; x++)
        {
            for (int y = tileY - a; y <= tileY + a - 1; y++)
            {
                string key = TileKey(x, y);
                if (!m_dict_map_tile_brief.TryGetValue(key, out MapTileBrief? brief)) continue;
                var tile = new MapTileData();
                tile.m_map_obj_data_list.Add(new MapObjectData
                {
                    m_prefab_id = brief.m_tile_id + suffix,
                    m_pos = brief.GetWorldPos(),
                    m_rot_y = brief.m_tile_rot,
                    m_river_flow_direction = false,
                    m_lod = level,
                });
                next[key] = tile;
            }
        }
        return next;
    }

    // ---- range queries ----

    /// <summary>The records of the adorning, detail and brief sets inside the rectangle (left and bottom inclusive).</summary>
    public List<MapObjectData> GetDataInRange(float xMin, float zMin, float width, float height)
    {
        var list = new List<MapObjectData>();
        GetDataInRange(xMin, zMin, width, height, list);
        return list;
    }

    /// <summary>As <see cref="GetDataInRange(float, float, float, float)"/>, appending to <paramref name="into"/>.</summary>
    public void GetDataInRange(float xMin, float zMin, float width, float height, List<MapObjectData> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var rect = new Rect(xMin, zMin, width, height);
        Collect(m_current_map_data_adorning, rect, into);
        Collect(m_current_map_data_tile_detail, rect, into);
        Collect(m_current_map_data_tile_brief, rect, into);
    }

    /// <summary>The records of the tile-plane set inside the rectangle (left and bottom inclusive).</summary>
    public List<MapObjectData> GetTilePlaneDataInRange(float xMin, float zMin, float width, float height)
    {
        var list = new List<MapObjectData>();
        GetTilePlaneDataInRange(xMin, zMin, width, height, list);
        return list;
    }

    /// <summary>As <see cref="GetTilePlaneDataInRange(float, float, float, float)"/>, appending to <paramref name="into"/>.</summary>
    public void GetTilePlaneDataInRange(float xMin, float zMin, float width, float height, List<MapObjectData> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Collect(m_current_map_data_tile_plane, new Rect(xMin, zMin, width, height), into);
    }

    private static void Collect(Dictionary<string, MapTileData> set, Rect rect, List<MapObjectData> into)
    {
        foreach (MapTileData tile in set.Values)
            foreach (MapObjectData d in tile.m_map_obj_data_list)
                if (Common.RectLeftBottomContains(rect, new Vector2(d.m_pos.x, d.m_pos.z)))
                    into.Add(d);
    }

    /// <summary>The detail set at zoom levels 2 to 4, the brief set otherwise.</summary>
    public Dictionary<string, MapTileData> GetMapDataTile()
    {
        int level = CurrentLodLevel();
        return level is >= 2 and <= 4 ? m_current_map_data_tile_detail : m_current_map_data_tile_brief;
    }

    // ---- province names ----

    /// <summary>For every brief that shows its province name: the tile centre and its first name.</summary>
    [ScriptVisible]
    public static List<MapProvinceNameStruct> GetMapProvinceNameStruct_S()
    {
        var list = new List<MapProvinceNameStruct>();
        foreach (MapTileBrief brief in m_instance.m_dict_map_tile_brief.Values)
            if (brief.m_show_province_name)
                list.Add(new MapProvinceNameStruct(brief.GetWorldPos(), brief.m_province_name_array[0] ?? string.Empty));
        return list;
    }

    /// <summary>The province name of the quadrant of the tile under (x, z); the empty text without a brief there.</summary>
    [ScriptVisible]
    public static string GetMapProvinceName_S(float x, float z)
    {
        float w = m_instance.m_tile_width;
        int tx = (int)MathF.Floor(x / w), ty = (int)MathF.Floor(z / w);
        if (!m_instance.m_dict_map_tile_brief.TryGetValue(TileKey(tx, ty), out MapTileBrief? brief)) return string.Empty;
        int side = (int)MathF.Sqrt(MapTileBrief.m_province_name_count);
        float q = w / side;
        // Offsets within the tile, taken from the tile's low corner so that negative coordinates stay in range.
        int col = Math.Clamp((int)MathF.Floor((x - tx * w) / q), 0, side - 1);
        int row = Math.Clamp((int)MathF.Floor((z - ty * w) / q), 0, side - 1);
        int index = col + row * side;
        string[] names = brief.m_province_name_array;
        return index < names.Length ? names[index] ?? string.Empty : string.Empty;
    }
}
