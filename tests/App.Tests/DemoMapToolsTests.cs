using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The map tools in the built program: the built-in resources the content builder writes beside it (character
/// icons, the test city's buildings with their masks, the test panel), and the tools corner of the demo fed by the
/// editor stand-in, with the test city turning to its night material and tinted when the demo's N switches to night.
/// </summary>
public sealed class DemoMapToolsTests
{
    static string ResourcesOf(string app) => Path.Combine(Path.GetDirectoryName(app)!, "Resources");

    [Fact]
    public void The_program_carries_the_character_icons_the_test_city_with_its_masks_and_the_test_panel()
    {
        string resources = ResourcesOf(DemoRun.BuiltApp());
        foreach (char c in "abcdefghijklmnopqrstuvwxyz0123456789-.")
        {
            string file = Path.Combine(resources, "text_" + c + ".png");
            Assert.True(File.Exists(file), file);
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(File.ReadAllBytes(file)), file);
            Assert.Equal((6, 8), (tex.Width, tex.Height));
        }

        string city = Path.Combine(resources, "TestCityBuilding");
        string[] buildings = Directory.GetFiles(city, "*.png").Select(Path.GetFileNameWithoutExtension).Where(n => !n!.EndsWith("_mask", StringComparison.Ordinal)).ToArray()!;
        Assert.True(buildings.Length >= 9, "the test city has fewer buildings than fill one row of eight");
        foreach (string name in buildings)
        {
            var sprite = new Texture2D(1, 1);
            var mask = new Texture2D(1, 1);
            Assert.True(sprite.LoadImage(File.ReadAllBytes(Path.Combine(city, name + ".png"))), name);
            Assert.True(mask.LoadImage(File.ReadAllBytes(Path.Combine(city, name + "_mask.png"))), name + "_mask");
            Assert.Equal((sprite.Width, sprite.Height), (mask.Width, mask.Height));
            // the mask marks windows (red), the banner (green) and the ground patch (blue)
            Color32[] px = mask.GetPixels32();
            Assert.Contains(px, p => p.g == 255 && p.a == 255);
            Assert.Contains(px, p => p.b == 255 && p.a == 255);
            if (name != "well") Assert.Contains(px, p => p.r == 255 && p.a == 255);
        }

        using JsonDocument panel = JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "TestPanel.template.json")));
        string json = panel.RootElement.GetRawText();
        Assert.Contains("\"TestPanel\"", json, StringComparison.Ordinal);
        Assert.Contains("RectTransform", json, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tools_corner_is_fed_and_its_test_city_turns_to_the_night_material_tinted()
    {
        using var game = DemoRun.Game("DEMO_PRESS = { N = 20, F9 = 10 }\n");
        var r = DemoRun.Run(game, "--headless", "--frames", "150", "--persistent", game.PathOf("persistent"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        List<string> lines = AppProcess.Lines(r.Stdout).Where(l => l.StartsWith("map tools", StringComparison.Ordinal)).ToList();

        Match fed = Regex.Match(string.Join("\n", lines), @"map tools: (\d+) tree boxes, (\d+) trees scattered");
        Assert.True(fed.Success, "the stand-in fed nothing:\n" + r.Stdout);
        Assert.Equal(20, int.Parse(fed.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.True(int.Parse(fed.Groups[2].Value, CultureInfo.InvariantCulture) > 20, fed.Value);

        Match last = Regex.Match(lines[^1], @"test city (\d+) buildings, (\d+) on ""city_building_night"", (\d+) tinted");
        Assert.True(last.Success, lines[^1]);
        int buildings = int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(buildings >= 9, lines[^1]);
        Assert.Equal(buildings.ToString(CultureInfo.InvariantCulture), last.Groups[2].Value);
        Assert.Equal(buildings.ToString(CultureInfo.InvariantCulture), last.Groups[3].Value);
        // by day first: the first status had no building at night
        Assert.Contains(lines, l => l.Contains(", 0 on \"city_building_night\", 0 tinted", StringComparison.Ordinal));
        Assert.DoesNotContain("GenTempCity", r.Stderr);
    }
}
