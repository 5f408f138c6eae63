/*
 * Draws the map tools' textures pixel by pixel from tables held in the class, assembles one small
 * UI panel, and registers the results with the content context. Build is the entry point: it walks
 * the characters that TextGizmo lists and then the building table, has a helper turn each entry
 * into finished textures, and adds them under their resource names. Icon names and sizes, the mask
 * suffix and the panel path come from the runtime classes' own members, so both sides share one
 * definition. A building's sprite and mask come out of one method because they must agree pixel
 * for pixel.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The map tools' built-in resources (loose files beside the program, not bundles): the character icons of the
/// editor's text labels ("text_" + c + ".png", 6 × 8 pixels: a 5 × 7 glyph on a dark backing), the test city's
/// building sprites in the folder "TestCityBuilding", each with its "_mask" companion (red: windows the night
/// lights, green: the alliance colour's banner, blue: the civ colour's ground patch), and the test panel
/// "TestPanel" that the UI test opens. The test city's materials "map_building" and "city_building_night" are the
/// world map's (<see cref="WorldMapContent"/>).
/// </summary>
public sealed class MapToolsContent : IContentGroup
{
    public const string CityFolder = "TestCityBuilding";

    public string Name => "map tools: text icons, test city buildings, test panel";

    public void Build(ContentContext content)
    {
        foreach (char c in TextGizmo.characters)
        {
            string icon = TextGizmo.IconName(c);
            // The resource name is the icon name without its extension: "text_a.png" gives
            // "text_a". The range cuts four characters without looking at them, so the icon name
            // has to end in ".png".
            content.AddResourceTexture(icon[..^".png".Length], CharIcon(c));
        }
        foreach (Building b in Buildings)
        {
            var (sprite, mask) = BuildingTextures(b);
            content.AddResourceTexture(CityFolder + "/" + b.Name, sprite);
            // The mask is tied to its sprite by name alone: same folder, same building name, plus
            // the suffix.
            content.AddResourceTexture(CityFolder + "/" + b.Name + GenTempCity.MaskSuffix, mask);
        }
        content.AddResourceTemplate(uguiTest.PanelPath, Panel());
    }

    // ---- character icons ----

    // 5 × 7 glyphs, top row first; '#' is ink.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['a'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['b'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['c'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['d'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['e'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['f'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['g'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['h'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['i'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['j'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['k'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['l'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['m'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['n'] = ["#   #", "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #"],
        ['o'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['p'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['r'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['s'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['t'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['u'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['v'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['w'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['x'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
    };

    static Texture2D CharIcon(char c)
    {
        // Throws KeyNotFoundException for a character without a glyph, so a character added to
        // TextGizmo.characters needs an entry in the table too, or Build fails.
        string[] rows = Glyphs[c];
        var tex = new Texture2D(TextGizmo.CHAR_TEXTURE_WIDTH, TextGizmo.CHAR_TEXTURE_HEIGHT) { Name = TextGizmo.IconName(c), FilterMode = FilterMode.Point };
        var backing = new Color32(0, 0, 0, 150);
        var ink = new Color32(255, 255, 255, 255);
        for (int y = 0; y < TextGizmo.CHAR_TEXTURE_HEIGHT; y++)
            for (int x = 0; x < TextGizmo.CHAR_TEXTURE_WIDTH; x++)
            {
                // texture rows go bottom up; the glyph stands in the top left 5 × 7 pixels
                int row = TextGizmo.CHAR_TEXTURE_HEIGHT - 1 - y;
                // The two length checks turn everything outside the glyph into backing. In a 6 × 8
                // icon y = 7 reads glyph row 0 and y = 1 reads row 6, while y = 0 gives row 7,
                // past the glyph, and so leaves a blank bottom line; x = 5 leaves a blank right
                // column.
                bool on = row < rows.Length && x < rows[row].Length && rows[row][x] == '#';
                tex.SetPixel32(x, y, on ? ink : backing);
            }
        tex.Apply();
        return tex;
    }

    // ---- test city buildings ----

    enum Roof { Gable, Flat, Spire, Dome }

    /// <summary>
    /// Body sizes are in table units, which BuildingTextures multiplies by K to get pixels. The
    /// name becomes part of the resource path, so it must be unique. Zero window rows or columns
    /// means a building without windows, as for the well.
    /// </summary>
    sealed record Building(string Name, int BodyWidth, int BodyHeight, Roof Roof, Color Wall, Color RoofColor, int WindowRows, int WindowColumns);

    static readonly Building[] Buildings =
    [
        new("barracks", 46, 22, Roof.Flat, new Color(0.55f, 0.48f, 0.40f), new Color(0.35f, 0.30f, 0.26f), 1, 4),
        new("castle_keep", 36, 34, Roof.Flat, new Color(0.62f, 0.62f, 0.60f), new Color(0.45f, 0.45f, 0.44f), 3, 2),
        new("farm", 40, 16, Roof.Gable, new Color(0.75f, 0.62f, 0.40f), new Color(0.62f, 0.45f, 0.20f), 1, 2),
        new("granary", 26, 24, Roof.Dome, new Color(0.80f, 0.72f, 0.52f), new Color(0.70f, 0.55f, 0.25f), 1, 1),
        new("house_a", 28, 18, Roof.Gable, new Color(0.92f, 0.86f, 0.70f), new Color(0.70f, 0.20f, 0.15f), 1, 2),
        new("house_b", 24, 22, Roof.Gable, new Color(0.86f, 0.88f, 0.90f), new Color(0.25f, 0.35f, 0.60f), 2, 2),
        new("market", 44, 18, Roof.Gable, new Color(0.90f, 0.80f, 0.62f), new Color(0.80f, 0.50f, 0.15f), 1, 3),
        new("temple", 38, 24, Roof.Dome, new Color(0.95f, 0.95f, 0.92f), new Color(0.85f, 0.70f, 0.25f), 2, 3),
        new("tower", 16, 38, Roof.Spire, new Color(0.60f, 0.58f, 0.55f), new Color(0.40f, 0.25f, 0.55f), 4, 1),
        new("wall_gate", 48, 26, Roof.Flat, new Color(0.58f, 0.56f, 0.52f), new Color(0.42f, 0.40f, 0.38f), 1, 2),
        new("well", 18, 10, Roof.Spire, new Color(0.55f, 0.55f, 0.58f), new Color(0.45f, 0.30f, 0.18f), 0, 0),
        new("workshop", 34, 20, Roof.Gable, new Color(0.65f, 0.50f, 0.35f), new Color(0.30f, 0.30f, 0.32f), 1, 3),
    ];

    // 96 pixels, 0.96 units at the resources' 100 pixels a unit: about a cell of the city's 0.9 grid
    const int Side = 96;
    /// <summary>
    /// Pixels per table unit of a body's width and height. Raising it also raises every roof line,
    /// and roofs other than flat ones are cut off at row Side - 14.
    /// </summary>
    const float K = 1.55f;

    /// <summary>
    /// Paints from the ground up, and later steps draw over earlier ones: patch, walls, windows,
    /// roof, banner. Wherever a step marks the mask it sets the same pixel in the sprite.
    /// </summary>
    static (Texture2D Sprite, Texture2D Mask) BuildingTextures(Building b)
    {
        var sprite = new Texture2D(Side, Side) { Name = b.Name };
        var mask = new Texture2D(Side, Side) { Name = b.Name + GenTempCity.MaskSuffix };
        var clear = new Color32(0, 0, 0, 0);
        // Pixels that no later step touches keep this transparent value, so both fills have to
        // come before any drawing.
        sprite.Fill(clear);
        mask.Fill(clear);
        var windowMark = new Color32(255, 0, 0, 255);
        var bannerMark = new Color32(0, 255, 0, 255);
        var patchMark = new Color32(0, 0, 255, 255);
        var light = new Color(0.93f, 0.93f, 0.93f, 1f);

        // The casts drop the fraction. The barracks, 46 by 22, becomes 71 by 34 pixels: left is
        // 12, right is 82, and with the ground at row 9 the top wall row is 42. Both right and top
        // are inclusive.
        int bodyWidth = (int)(b.BodyWidth * K), bodyHeight = (int)(b.BodyHeight * K);
        int left = (Side - bodyWidth) / 2, right = left + bodyWidth - 1;
        const int ground = 9;
        int top = ground + bodyHeight - 1;

        // the civ colour's ground patch: a light oval under the building
        for (int y = 0; y < ground; y++)
            for (int x = 4; x < Side - 4; x++)
            {
                // Scales the oval to a unit circle, 44 pixels to each side and 4.5 up and down.
                // Row 8 has dy of about 0.78, which leaves x from 21 to 75. The patch ends at row
                // 8, just below the first wall row, so walls never cover it.
                float dx = (x - Side / 2f) / (Side / 2f - 4f), dy = (y - ground / 2f) / (ground / 2f);
                if (dx * dx + dy * dy > 1f) continue;
                sprite.SetPixel(x, y, light);
                mask.SetPixel32(x, y, patchMark);
            }

        // the walls, darker at the edges
        for (int y = ground; y <= top; y++)
            for (int x = left; x <= right; x++)
            {
                // The side columns and the bottom row are darkened. Alpha is set to 1 afterwards,
                // so the wall is opaque whatever the multiplication does to it.
                bool edge = x == left || x == right || y == ground;
                Color c = edge ? b.Wall * 0.7f : b.Wall;
                c.a = 1f;
                sprite.SetPixel(x, y, c);
            }

        // windows in rows and columns, lit by night through the mask's red
        if (b.WindowRows > 0 && b.WindowColumns > 0)
        {
            // The check above keeps zero counts out of these integer divisions. For house_b, 37 by
            // 34 pixels with 2 by 2 windows, a cell is 18 wide and 14 high.
            int cellW = bodyWidth / b.WindowColumns, cellH = (bodyHeight - 6) / b.WindowRows;
            for (int r = 0; r < b.WindowRows; r++)
                for (int k = 0; k < b.WindowColumns; k++)
                {
                    // Centres a 6 × 8 window in its cell, with the rows starting 4 pixels above
                    // the ground line. In house_b the first window covers x 35 to 40 and y 16 to
                    // 23, and the one above it starts at y 30.
                    int wx = left + k * cellW + cellW / 2 - 3, wy = ground + 4 + r * cellH + cellH / 2 - 4;
                    for (int y = wy; y < wy + 8; y++)
                        for (int x = wx; x < wx + 6; x++)
                        {
                            // Keeps the outermost wall pixels free of glass when a cell is too
                            // small for its window.
                            if (x <= left || x >= right || y <= ground || y >= top) continue;
                            sprite.SetPixel(x, y, new Color(0.20f, 0.22f, 0.30f, 1f));
                            mask.SetPixel32(x, y, windowMark);
                        }
                }
        }

        // the roof
        int roofTop = top;
        // Each case leaves roofTop at the last row it drew, since the banner is placed from it.
        // The sloped and round roofs stop before row Side - 14 = 82, so roofTop is at most 81
        // there and a pole 14 rows higher still ends on row 95, the last one.
        switch (b.Roof)
        {
            case Roof.Gable:
                for (int y = 0; y < bodyWidth / 2 && top + 1 + y < Side - 14; y++)
                {
                    // The lowest row overhangs the walls by 2 pixels on each side, and each row
                    // above is 2 pixels narrower. Every third row is darker, which gives the roof
                    // its stripes.
                    for (int x = left - 2 + y; x <= right + 2 - y; x++) sprite.SetPixel(x, top + 1 + y, (b.RoofColor * (y % 3 == 0 ? 0.85f : 1f)) with { a = 1f });
                    roofTop = top + 1 + y;
                }
                break;
            case Roof.Flat:
                // The first three rows are solid. The top two are drawn only where (x - left) % 8
                // is below 4, which makes battlements 4 pixels wide with gaps of 4. At x = left -
                // 1 the remainder is -1, so the first one is 5 wide.
                for (int y = top + 1; y <= top + 5; y++)
                    for (int x = left - 1; x <= right + 1; x++)
                        if (y < top + 4 || (x - left) % 8 < 4) sprite.SetPixel(x, y, b.RoofColor with { a = 1f });
                roofTop = top + 5;
                break;
            case Roof.Spire:
                for (int y = 0; y < 24 && top + 1 + y < Side - 14; y++)
                {
                    // Narrows linearly over 24 rows. The well, 27 pixels wide, starts with a half
                    // width of 14 and ends with 0, a single pixel. The tower's walls reach row 66,
                    // so its spire is cut after 15 rows with a half width of 5.
                    int half = Math.Max(0, (bodyWidth / 2 + 1) * (24 - y) / 24);
                    for (int x = Side / 2 - half; x <= Side / 2 + half; x++) sprite.SetPixel(x, top + 1 + y, b.RoofColor with { a = 1f });
                    roofTop = top + 1 + y;
                }
                break;
            case Roof.Dome:
                {
                    float r = bodyWidth / 2f;
                    for (int y = 0; y < r && top + 1 + y < Side - 14; y++)
                    {
                        // Half the chord of a circle at height y. For the temple r is 29, so row
                        // 20 has a half width of 21, and its colour is dimmed to about 0.79.
                        int half = (int)MathF.Sqrt(r * r - y * y);
                        for (int x = Side / 2 - half; x <= Side / 2 + half; x++) sprite.SetPixel(x, top + 1 + y, (b.RoofColor * (1f - 0.3f * y / r)) with { a = 1f });
                        roofTop = top + 1 + y;
                    }
                    break;
                }
        }

        // the alliance colour's banner on a pole above the roof, light so that the colour shows as it is
        int pole = Math.Min(right - 3, Side / 2 + 8), poleTop = Math.Min(Side - 1, roofTop + 14);
        // Starts two rows below the roof's last row. The pole gets no mark in the mask, so it
        // keeps its own brown.
        for (int y = roofTop - 2; y <= poleTop; y++)
        {
            sprite.SetPixel(pole, y, new Color(0.25f, 0.2f, 0.15f, 1f));
            sprite.SetPixel(pole + 1, y, new Color(0.25f, 0.2f, 0.15f, 1f));
        }
        // The flag fills the top nine rows of the pole, up to 13 pixels wide, starting right
        // beside the pole's second column. On the barracks that is x 58 to 70 and y 53 to 61.
        for (int y = poleTop - 8; y <= poleTop; y++)
            for (int x = pole + 2; x <= pole + 14 && x < Side; x++)
            {
                sprite.SetPixel(x, y, light);
                mask.SetPixel32(x, y, bannerMark);
            }

        sprite.Apply();
        mask.Apply();
        return (sprite, mask);
    }

    // ---- the test panel ----

    static GameObject Panel()
    {
        var root = new GameObject("TestPanel") { Layer = Layers.UI };
        var rt = root.AddComponent<RectTransform>();
        // fills its holder below the holder's button (the UI test gives it size 0 and anchored position 0)
        rt.AnchorMin = new Vector2(0f, 0f);
        // The panel covers the lower 72% of its holder, which leaves the top 28% for the button.
        rt.AnchorMax = new Vector2(1f, 0.72f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var bg = root.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.12f, 0.20f, 0.85f);
        // Neither the background nor the label takes part in raycasts, so the panel does not catch
        // clicks meant for what lies behind it.
        bg.RaycastTarget = false;

        var label = new GameObject("Label") { Layer = Layers.UI };
        var lrt = label.AddComponent<RectTransform>();
        label.Transform.SetParent(root.Transform, false);
        lrt.AnchorMin = Vector2.zero;
        lrt.AnchorMax = Vector2.one;
        // With anchors stretched over the whole parent, a negative size delta is a margin: the
        // label is 16 narrower and 12 lower than the panel at any panel size.
        lrt.SizeDelta = new Vector2(-16f, -12f);
        var text = label.AddComponent<Varn.Runtime.UI.Text>();
        text.text = "Test panel\nopened by the UI test's button";
        text.FontSize = 16;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.85f, 0.92f, 1f, 1f);
        text.RaycastTarget = false;
        return root;
    }
}
