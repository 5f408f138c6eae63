/*
 * Compares two ways of parsing delimiter-separated map text: the span-based readers of the map
 * data manager and a baseline that cuts the text up with String.Split. Set-up generates one of two
 * synthetic assets, and each benchmark then parses that text into dictionaries and returns the
 * number of entries. The generators use fixed seeds, so calling one again yields identical text.
 * The custom results column depends on this: it regenerates the asset to learn its size and
 * divides that by the mean time.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Bench;

/// <summary>
/// Reading the map text assets: a tile brief of one 30 × 30 server block (900 records with province names and
/// ambient types) and a tile template asset of about 1.5 MB, with the span-based readers of
/// <see cref="MapDataManager"/> against a reader of the same records built on <see cref="string.Split(char[])"/>.
/// The MB/s column is the asset size over the mean time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ThroughputConfig))]
public class MapTextParseBenchmarks
{
    /// <summary>
    /// Separators by nesting depth, D0 innermost. A brief puts D2 between records, D1 between
    /// fields and D0 between list items. A template asset puts D4 between records, D3 between their
    /// three parts, D2 between planes or groups, D1 between pieces and D0 between a piece's values.
    /// </summary>
    private const char D0 = '\u0001', D1 = '\u0002', D2 = '\u0003', D3 = '\u0004', D4 = '\u0005';

    public enum AssetKind { Brief900, Templates1_5MB }

    [Params(AssetKind.Brief900, AssetKind.Templates1_5MB)]
    public AssetKind Asset;

    private string _text = "";
    private readonly MapDataManager _data = MapDataManager.GetInstance();

    [GlobalSetup]
    public void Setup()
    {
        _text = Asset == AssetKind.Brief900 ? MakeBrief() : MakeTemplates(1_500_000);
        // The width of 30 matches the baseline, which works out tile positions with i % 30 and i /
        // 30.
        _data.SetMapWidth(30);
    }

    [Benchmark(Baseline = true)]
    public int StringSplit() => Asset == AssetKind.Brief900 ? SplitBrief(_text) : SplitTemplates(_text);

    [Benchmark]
    public int SpanBased()
    {
        if (Asset == AssetKind.Brief900)
        {
            // Emptied before each read, as the baseline empties its own dictionary, so every
            // invocation fills it from scratch.
            _data.ClearMapTileBrief();
            _data.ReadMapBriefData(_text, 0, 0);
            return _data.m_dict_map_tile_brief.Count;
        }
        _data.ReadMapData(_text);
        return _data.m_dict_map_tile_sample_data_tile_plane.Count;
    }

    // ---- the assets ----

    internal static string MakeBrief()
    {
        var rnd = new Random(7);
        var sb = new StringBuilder();
        for (int i = 0; i < 900; i++)
        {
            if (i > 0) sb.Append(D2);
            // A record has seven fields: tile id (T0 to T11), rotation (0, 90, 180 or 270), three
            // 0/1 flags, four province names and nine ambient values, each a power of two from 1
            // to 16.
            sb.Append("T").Append(rnd.Next(12)).Append(D1).Append(rnd.Next(4) * 90).Append(D1)
              .Append(rnd.Next(2)).Append(D1).Append(rnd.Next(2)).Append(D1).Append(rnd.Next(2)).Append(D1)
              .Append("North").Append(D0).Append("East").Append(D0).Append("South").Append(D0).Append("West").Append(D1);
            for (int j = 0; j < 9; j++) sb.Append(j > 0 ? D0 : "").Append(1 << rnd.Next(5));
        }
        return sb.ToString();
    }

    internal static string MakeTemplates(int size)
    {
        var rnd = new Random(11);
        var sb = new StringBuilder(size + 4096);
        string[] paths = ["map/Grove_pine", "map/tree_oak", "map/river_bend", "map/bridge_stone", "map/rock"];
        // The length is checked only between records, so the last one is always complete and the
        // text ends somewhat above the requested size.
        for (int t = 0; sb.Length < size; t++)
        {
            if (t > 0) sb.Append(D4);
            sb.Append("T").Append(t).Append(D3);
            for (int p = 0; p < 9; p++) sb.Append(p > 0 ? D2 : "").Append("map/plane_").Append(p).Append(p == 4 ? "_TYPE_grass" : "");
            sb.Append(D3);
            for (int g = 0; g < paths.Length; g++)
            {
                if (g > 0) sb.Append(D2);
                sb.Append(paths[g]);
                // Each group is a path followed by 120 pieces of seven values: position x, y, z,
                // rotation, and scale x, y, z.
                for (int k = 0; k < 120; k++)
                {
                    sb.Append(D1);
                    // The invariant culture keeps the decimal point a dot on any machine, as the
                    // parser expects.
                    sb.Append((rnd.NextDouble() * 180).ToString("0.###", CultureInfo.InvariantCulture)).Append(D0).Append('0').Append(D0)
                      .Append((rnd.NextDouble() * 180).ToString("0.###", CultureInfo.InvariantCulture)).Append(D0)
                      .Append(rnd.Next(360)).Append(D0).Append("1.25").Append(D0).Append("1.25").Append(D0).Append("1.25");
                    // Only the river group has an eighth value, the flow direction, alternating
                    // between -1 and 1 so that both outcomes are parsed.
                    if (g == 2) sb.Append(D0).Append(k % 2 == 0 ? "-1" : "1");
                }
            }
        }
        return sb.ToString();
    }

    // ---- the baseline: the same records through String.Split ----

    private readonly Dictionary<string, MapTileBrief> _briefs = new();
    private readonly Dictionary<string, MapTileData> _plane = new(), _adorning = new();

    private int SplitBrief(string text)
    {
        _briefs.Clear();
        string[] records = text.Split([D2], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < records.Length; i++)
        {
            // Empty entries are dropped, so an empty field would shift the ones after it; the
            // generated briefs contain none.
            string[] f = records[i].Split([D1], StringSplitOptions.RemoveEmptyEntries);
            var b = new MapTileBrief
            {
                m_x = i % 30, m_y = i / 30, m_tile_id = f[0],
                m_tile_rot = float.Parse(f[1], CultureInfo.InvariantCulture),
                m_enable_bridge = f[2] == "1", m_river_flow_direction = f[3] == "1", m_show_province_name = f[4] == "1",
                m_province_name_array = f[5].Split([D0], StringSplitOptions.RemoveEmptyEntries),
            };
            string key = MapDataManager.TileKey(b.m_x, b.m_y);
            _briefs[key] = b;
            if (f.Length == 7)
            {
                // The nine ambient values cover a 3 × 3 grid within the tile. For tile (2, 1),
                // value j = 5 goes to cell (3·2 + 2, 3·1 + 1) = (8, 4). They are stored in the
                // sound manager singleton, where later invocations write the same keys again.
                string[] amb = f[6].Split([D0], StringSplitOptions.RemoveEmptyEntries);
                for (int j = 0; j < amb.Length; j++)
                    CSEnvSoundMgrV2.GetInstance().m_env_sound_data_dict[MapDataManager.TileKey(3 * b.m_x + j % 3, 3 * b.m_y + j / 3)] = amb[j];
            }
        }
        return _briefs.Count;
    }

    private int SplitTemplates(string text)
    {
        _plane.Clear();
        _adorning.Clear();
        foreach (string record in text.Split([D4], StringSplitOptions.RemoveEmptyEntries))
        {
            // Empty entries are kept here, unlike in the other splits, so f[1] and f[2] remain the
            // planes and the groups even if one of them is empty.
            string[] f = record.Split([D3]);
            var plane = new MapTileData();
            var adorning = new MapTileData();
            string[] planes = f[1].Split([D2], StringSplitOptions.RemoveEmptyEntries);
            // Places the nine planes at the centres of a 3 × 3 grid of 60-unit cells: i = 5 gives
            // x = 30 + 60·2 = 150 and z = 30 + 60·1 = 90.
            for (int i = 0; i < planes.Length; i++)
                plane.m_map_obj_data_list.Add(new MapObjectData { m_prefab_id = planes[i], m_pos = new Vector3(30 + 60 * (i % 3), 0, 30 + 60 * (i / 3)) });
            foreach (string group in f[2].Split([D2], StringSplitOptions.RemoveEmptyEntries))
            {
                string[] pieces = group.Split([D1], StringSplitOptions.RemoveEmptyEntries);
                // The match is case-sensitive. Of the generated paths only "map/Grove_pine" goes
                // to the adorning list; the rest, "map/tree_oak" included, join the planes.
                var into = pieces[0].Contains("Grove") ? adorning : plane;
                for (int k = 1; k < pieces.Length; k++)
                {
                    string[] v = pieces[k].Split([D0], StringSplitOptions.RemoveEmptyEntries);
                    // The flow direction is false only if an eighth value exists and equals "-1";
                    // pieces with seven values get true.
                    into.m_map_obj_data_list.Add(new MapObjectData
                    {
                        m_prefab_id = pieces[0],
                        m_pos = new Vector3(P(v[0]), P(v[1]), P(v[2])),
                        m_rot_y = P(v[3]),
                        m_scale = new Vector3(P(v[4]), P(v[5]), P(v[6])),
                        m_river_flow_direction = v.Length < 8 || v[7] != "-1",
                    });
                }
            }
            _plane[f[0]] = plane;
            _adorning[f[0]] = adorning;
        }
        return _plane.Count;
    }

    /// <summary>
    /// Throws a FormatException on malformed text, so a broken asset stops the benchmark.
    /// </summary>
    private static float P(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    // ---- MB/s ----

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig() => AddColumn(new MegabytesPerSecondColumn());
    }

    private sealed class MegabytesPerSecondColumn : IColumn
    {
        public string Id => "MBps";
        public string ColumnName => "MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        /// <summary>
        /// Dimensionless because GetValue already returns a finished number, with no time or size
        /// unit left to scale.
        /// </summary>
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Asset megabytes (UTF-8) read per second at the mean time";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            // A case that produced no measurements, for instance because it failed, shows a dash.
            if (report?.ResultStatistics is not { } stats) return "-";
            // The lookup uses the name of the Asset field, so renaming that field means changing
            // this string too.
            var kind = (AssetKind)benchmarkCase.Parameters["Asset"];
            double mb = kind == AssetKind.Brief900
                ? Encoding.UTF8.GetByteCount(MakeBrief()) / 1e6
                : Encoding.UTF8.GetByteCount(MakeTemplates(1_500_000)) / 1e6;
            // The mean is in nanoseconds, hence the factor 1e-9. An asset of 1.5 MB read in
            // 5,000,000 ns takes 0.005 s, which prints as 300.0.
            return (mb / (stats.Mean * 1e-9)).ToString("F1", CultureInfo.InvariantCulture);
        }
    }
}
