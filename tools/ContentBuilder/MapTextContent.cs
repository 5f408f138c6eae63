using System.Globalization;
using System.Text;

namespace Varn.ContentBuilder;

/// <summary>
/// The demo map's text assets: one tile template asset (several templates of nine ground planes each, one of
/// them a "_TYPE_" plane, with groves, trees, rivers and bridges) and the tile briefs of a few server blocks
/// (random templates, rotations in steps of 90°, bridge and river flags, province names and ambient types).
/// Everything is drawn from fixed seeds, so the same build gives the same assets.
/// <para><see cref="ReferencedTemplatePaths"/> lists every object template path the texts name, the summary
/// objects (template key + "_lod2" to "_lod5") included, for the group that builds the objects.</para>
/// </summary>
public static class MapTextContent
{
    public const string Bundle = "demo_map_text";

    /// <summary>The tile template asset.</summary>
    public const string TemplateAsset = "map/map_tile_templates.txt";

    /// <summary>Tiles per side of a server block in the demo map.</summary>
    public const int BlockWidth = 10;

    /// <summary>The server blocks that get briefs: (0, 0), (1, 0), (0, 1), (1, 1).</summary>
    public static readonly (int X, int Y)[] Blocks = [(0, 0), (1, 0), (0, 1), (1, 1)];

    /// <summary>The template keys (also the stems of the summary objects).</summary>
    public static readonly string[] TemplateKeys = ["map/Tile_plain", "map/Tile_forest", "map/Tile_river", "map/Tile_lake"];

    public const string GrovePath = "map/Grove_pine";
    public const string TreePath = "map/tree_oak";
    public const string RiverPath = "map/river_straight";
    public const string BridgePath = "map/bridge_wood";
    public const string PlanePath = "map/Tile_ground";
    public const string TypePlanePath = "map/Tile_ground_TYPE_grass";

    private const char D0 = '\u0001', D1 = '\u0002', D2 = '\u0003', D3 = '\u0004', D4 = '\u0005';

    private static readonly string[] ProvinceNames = ["Amberfield", "Stonereach", "Mistvale", "Ironmoor", "Duskhollow", "Brightwater"];

    /// <summary>The brief asset of a server block.</summary>
    public static string BriefAsset(int blockX, int blockY) =>
        string.Create(CultureInfo.InvariantCulture, $"map/map_tile_brief_{blockX}_{blockY}.txt");

    /// <summary>Adds the template asset and one brief per block of <see cref="Blocks"/>.</summary>
    public static void Build(ContentContext content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string templates = TemplateText();
        content.Add(Bundle, TemplateAsset, b => b.AddText(TemplateAsset, templates));
        foreach ((int x, int y) in Blocks)
        {
            string name = BriefAsset(x, y);
            string text = BriefText(x, y);
            content.Add(Bundle, name, b => b.AddText(name, text));
        }
    }

    /// <summary>The group form, for the builder's list of groups.</summary>
    public sealed class Group : IContentGroup
    {
        public string Name => "map text assets";

        public void Build(ContentContext content) => MapTextContent.Build(content);
    }

    /// <summary>Every object template path the assets name, summaries included.</summary>
    public static IReadOnlyList<string> ReferencedTemplatePaths()
    {
        var list = new List<string> { PlanePath, TypePlanePath, GrovePath, TreePath, RiverPath, BridgePath };
        foreach (string key in TemplateKeys)
            for (int level = 2; level <= 5; level++)
                list.Add(key + "_lod" + level.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>The tile template asset: per template key, nine planes (the centre one typed) and object groups.</summary>
    public static string TemplateText()
    {
        var sb = new StringBuilder();
        for (int t = 0; t < TemplateKeys.Length; t++)
        {
            var rnd = new Random(100 + t);
            if (t > 0) sb.Append(D4);
            sb.Append(TemplateKeys[t]).Append(D3);
            for (int p = 0; p < 9; p++) sb.Append(p > 0 ? D2 : "").Append(p == 4 ? TypePlanePath : PlanePath);
            sb.Append(D3);
            int groves = t == 1 ? 6 : 2, trees = t == 1 ? 10 : 4;
            AppendGroup(sb, GrovePath, groves, rnd, river: false, first: true);
            AppendGroup(sb, TreePath, trees, rnd, river: false, first: false);
            if (t == 2)
            {
                // A river along the tile's x axis, its second half flowing the other way, and one bridge over it.
                sb.Append(D2).Append(RiverPath);
                for (int k = 0; k < 3; k++)
                {
                    sb.Append(D1);
                    Instance(sb, 30 + 60 * k, 90, 90, 1, k == 2 ? "-1" : "1");
                }
                sb.Append(D2).Append(BridgePath).Append(D1);
                Instance(sb, 90, 90, 0, 1, null);
            }
        }
        return sb.ToString();
    }

    private static void AppendGroup(StringBuilder sb, string path, int count, Random rnd, bool river, bool first)
    {
        if (!first) sb.Append(D2);
        sb.Append(path);
        for (int i = 0; i < count; i++)
        {
            sb.Append(D1);
            // Objects stay off the middle strip, where rivers run.
            float x = 10 + (float)rnd.NextDouble() * 160;
            float z = rnd.Next(2) == 0 ? 10 + (float)rnd.NextDouble() * 60 : 110 + (float)rnd.NextDouble() * 60;
            Instance(sb, x, z, rnd.Next(0, 360), 0.8f + (float)rnd.NextDouble() * 0.5f, river ? "1" : null);
        }
    }

    private static void Instance(StringBuilder sb, float x, float z, float yaw, float scale, string? riverFlag)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(x.ToString("0.##", c)).Append(D0).Append('0').Append(D0).Append(z.ToString("0.##", c)).Append(D0)
          .Append(yaw.ToString("0.##", c)).Append(D0);
        string s = scale.ToString("0.##", c);
        sb.Append(s).Append(D0).Append(s).Append(D0).Append(s);
        if (riverFlag is not null) sb.Append(D0).Append(riverFlag);
    }

    /// <summary>The brief of one server block: <see cref="BlockWidth"/>² records, row after row of increasing y.</summary>
    public static string BriefText(int blockX, int blockY)
    {
        var rnd = new Random(1000 + blockX * 31 + blockY);
        var sb = new StringBuilder();
        int n = BlockWidth * BlockWidth;
        string province = ProvinceNames[(blockX + 2 * blockY) % ProvinceNames.Length];
        for (int i = 0; i < n; i++)
        {
            int lx = i % BlockWidth, ly = i / BlockWidth;
            if (i > 0) sb.Append(D2);
            int template = rnd.Next(TemplateKeys.Length);
            sb.Append(TemplateKeys[template]).Append(D1)
              .Append(rnd.Next(4) * 90).Append(D1)
              .Append(rnd.Next(4) == 0 ? '0' : '1').Append(D1)
              .Append(rnd.Next(2)).Append(D1)
              // The name shows at the block's middle tile.
              .Append(lx == BlockWidth / 2 && ly == BlockWidth / 2 ? '1' : '0').Append(D1);
            if (rnd.Next(3) == 0)
            {
                // Four quadrant names: the block's province, with a neighbour in the upper half.
                string other = ProvinceNames[(blockX + 2 * blockY + 1) % ProvinceNames.Length];
                sb.Append(province).Append(D0).Append(province).Append(D0).Append(other).Append(D0).Append(other);
            }
            else
            {
                sb.Append(province);
            }
            // Ambient bits: 1 wind everywhere, 2 birds in forests, 4 water on rivers and lakes.
            sb.Append(D1);
            int bits = 1 | (template == 1 ? 2 : 0) | (template >= 2 ? 4 : 0);
            for (int j = 0; j < 9; j++) sb.Append(j > 0 ? D0 : "").Append(j == 4 || template != 2 ? bits : 1);
        }
        return sb.ToString();
    }
}
