/*
 * Both tests start the city demo through DemoRun, with a probe that sets DEMO_CITY before it
 * requires demo_city and then drives the city by frame number. The headless test collects named
 * values over 400 frames and has them printed as a single line, which DemoRun.Probe turns into
 * lookups by key. The window test makes a burst of icons, prints the screen points of icons,
 * people and roads at frame 52, and looks for their colours in the screenshot of that same frame.
 * The frame numbers inside the Lua text and the --frames arguments therefore belong together.
 */
using System.Globalization;
using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The city demo with the game's own scripts and a probe ("demo_options.lua" with DEMO_CITY = true): headless, what
/// the scripts and the components report; in the window, a screenshot of the city with its icons in flight.
/// </summary>
public sealed class DemoCityTests
{
    /// <summary>
    /// The probe recomputes each road's code from its neighbours: 1 for z + 1, 2 for x + 1, 4 for z
    /// - 1 and 8 for x - 1. A road with neighbours at z + 1 and x - 1 has code 9 and must show
    /// city/sprite_road_09. Collecting starts at frame 10, icons in flight are counted at 12, and a
    /// citizen is sent out at 20. Until frame 399 the gate's widest angle is kept; angles above 180
    /// are made negative first, so 350 counts as -10 and not as a wide opening.
    /// </summary>
    const string Probe = """
        DEMO_CITY = true
        local Probe = {}
        local city = require("demo_city")
        local stats = {}
        local function note(k, v) stats[#stats + 1] = k .. " " .. tostring(v) end
        function Probe.Update(frame)
          if frame == 10 then
            -- road codes against the neighbours they stand beside
            local bad = 0
            local at = {}
            for _, r in ipairs(city.roads) do at[r.x .. "_" .. r.z] = true end
            for _, r in ipairs(city.roads) do
              local code = (at[r.x .. "_" .. (r.z + 1)] and 1 or 0) + (at[(r.x + 1) .. "_" .. r.z] and 2 or 0)
                         + (at[r.x .. "_" .. (r.z - 1)] and 4 or 0) + (at[(r.x - 1) .. "_" .. r.z] and 8 or 0)
              local shown = r.go:GetComponent("SpriteRenderer").Sprite.Name
              if code ~= r.code or shown ~= string.format("city/sprite_road_%02d", code) then bad = bad + 1 end
            end
            note("roads", #city.roads)
            note("badroads", bad)
            -- a walk in through the gate to the storehouse's door
            local path = city.Path(0, -20, -4, -8)
            note("pathpoints", #path)
            note("pathstart", path[1].x .. "," .. path[1].y)
            note("pathend", path[#path].x .. "," .. path[#path].y)
            note("md5", CityMapFinder.GetMapMd5_S(city.finder))
            note("walled", city.Walkable(5, 18) and "no" or "yes")
            city.Collect(city.buildings[2])
          end
          if frame == 12 then note("inflight", city.inFlight) end
          if frame == 20 then city.SendOut(city.citizens[1]) end
          if frame > 20 and frame < 400 then
            local door = city.root.Transform:Find("gate/door_left")
            local angle = door.LocalEulerAngles.y
            if angle > 180 then angle = angle - 360 end
            gateMax = math.max(gateMax or 0, angle)
            local c = city.citizens[1].go.Transform.Position
            local px, pz = city.Plane(c.x, c.z)
            if pz < -19 then outside = true end
          end
          if frame == 400 then
            note("citizens", #city.citizens)
            note("soldiers", #city.soldiers)
            note("animals", #city.animals)
            note("gatemax", math.floor(gateMax or 0))
            note("outside", outside and "yes" or "no")
            local wallTop = 0
            for _, s in ipairs(city.soldiers) do
              if math.abs(s.go.Transform.Position.y - 2.5) < 0.01 then wallTop = wallTop + 1 end
            end
            note("onwall", wallTop)
            note("counter", table.concat(city.counters, ","))
            note("after", city.inFlight)
            note("shown", city.shown)
            note("pos", string.format("%.0f,%.0f", CityWallPatrolSoldierDummy.GetSoldierPosS(city.patrol, 3).x,
              CityWallPatrolSoldierDummy.GetSoldierPosS(city.patrol, 3).z))
            print("probe: " .. table.concat(stats, " "))
          end
        end
        return Probe
        """;

    /// <summary>
    /// Checks the figures the probe gathered at frames 10, 12 and 400, all read from one printed
    /// line.
    /// </summary>
    [Fact]
    public void The_city_demo_codes_its_roads_finds_paths_and_flies_icons_to_their_counter()
    {
        using var game = DemoRun.Game(Probe);
        // The probe prints at frame 400, so a run that ends earlier yields no line to read.
        var r = DemoRun.Run(game, "--headless", "--frames", "401", "--persistent", game.PathOf("persistent"));
        DemoRun.ProbeLine v = DemoRun.Probe(r);

        Assert.True(v.Int("roads") > 150, $"{v["roads"]} road pieces");
        // A road counts as bad if its stored code differs from the neighbours' or if its sprite
        // does not match that code.
        Assert.Equal(0, v.Int("badroads"));
        // A straight walk would need only its two ends; a third point shows that the path bends on
        // its way.
        Assert.True(v.Int("pathpoints") >= 3, $"the walk in through the gate has {v["pathpoints"]} points");
        // The ends are compared as text, so the path must begin and finish exactly on the points
        // that were asked for.
        Assert.Equal("0,-20", v["pathstart"]);
        Assert.Equal("-4,-8", v["pathend"]);
        Assert.Equal("demo-layout-1", v["md5"]);
        // The probe writes "yes" when Walkable(5, 18) is false, that is, when the spot is closed
        // to walkers.
        Assert.Equal("yes", v["walled"]);
        // Counted two frames after the click, while the icons are still on their way; the next
        // check, from frame 400, wants them all landed.
        Assert.True(v.Int("inflight") > 0, "no icons in flight after the click");
        Assert.Equal(0, v.Int("after"));
        // The counters are joined with commas, so a rise in any one of the four is enough.
        Assert.NotEqual("0,0,0,0", v["counter"]);
        Assert.Equal("true", v["shown"]);
        Assert.Equal("18,-5", v["pos"]); // post 3, marker 9, in the wall's frame (plane units)
        Assert.True(v.Int("citizens") >= 12, $"{v["citizens"]} citizens");
        Assert.Equal(7, v.Int("soldiers"));
        // Counts the soldiers whose height is within 0.01 of 2.5, the wall's top; together with
        // the line before, it means that all of them stand up there.
        Assert.Equal(7, v.Int("onwall"));
        Assert.Equal(4, v.Int("animals"));
        // Set once the first citizen's plane z falls below -19 during frames 21 to 399.
        Assert.Equal("yes", v["outside"]);
        Assert.True(v.Int("gatemax") > 60, $"the gate opened to {v["gatemax"]} degrees as the citizen passed");
        // Lua errors normally carry the name of the script they come from, so the name in the
        // error output would point to a failure in the city script.
        Assert.DoesNotContain("demo_city", r.Stderr);
    }

    // The screenshot frame: the screen points of the icons of the last burst that are in flight and of some road
    // pieces, and the counter's screen point.
    const string ShotProbe = """
        DEMO_CITY = true
        DEMO_CITY_TINT = { 1, 0, 1 } -- magenta people, told apart from the ground, the snow and the icons
        local Probe = {}
        local city = require("demo_city")
        local SHOT = 52
        function Probe.Update(frame)
          -- The house at the front bursts gold icons round itself: slowly, so that however slowly the frames come
          -- (a loaded machine) the screenshot finds them bursting.
          if frame == 40 then
            local b = city.buildings[1]
            city.Burst(4, city.World(b.x, b.z, b.footprint * 1.2), 21, 8, 8)
          end
          if frame ~= SHOT then return end
          local cam = Camera.Main
          local parts = {}
          for _, icon in ipairs(city.lastBurst.icons) do
            if icon.ActiveSelf then
              local p = cam:WorldToScreenPoint(icon.Transform.Position)
              parts[#parts + 1] = string.format("icon %d,%d", math.floor(p.x), math.floor(p.y))
            end
          end
          for _, list in ipairs({ { "citizen", city.citizens }, { "soldier", city.soldiers } }) do
            for _, person in ipairs(list[2]) do
              local at = person.go.Transform.Position
              local p = cam:WorldToScreenPoint(Vector3(at.x, at.y + 1.3, at.z))
              parts[#parts + 1] = string.format("%s %d,%d", list[1], math.floor(p.x), math.floor(p.y))
            end
          end
          for i = 1, #city.roads, 5 do
            local r = city.roads[i]
            local p = cam:WorldToScreenPoint(city.World(r.x, r.z, 0.06))
            parts[#parts + 1] = string.format("road %d,%d", math.floor(p.x), math.floor(p.y))
          end
          print("shot: " .. table.concat(parts, " "))
        end
        return Probe
        """;

    /// <summary>
    /// Compares the points printed by the probe with the colours in the picture, then samples the
    /// ground and the counter panel at fixed places.
    /// </summary>
    [WindowFact]
    public void The_window_shows_the_city_with_its_roads_and_the_icons_flying_to_their_counter()
    {
        using var game = DemoRun.Game(ShotProbe);
        string shot = game.PathOf("city.png");
        // The frame count must equal SHOT in the probe, or the printed points and the picture
        // would show different moments. The burst begins at frame 40, twelve frames before.
        var r = DemoRun.Run(game, "--frames", "52", "--screenshot", shot, "--size", "1280x720",
                "--persistent", game.PathOf("persistent"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The probe prints only at its shot frame, so the first match is the only one.
        string? line = AppProcess.Lines(r.Stdout).FirstOrDefault(l => l.StartsWith("shot: ", StringComparison.Ordinal));
        Assert.True(line is not null, "no probe line; output:\n" + r.Stdout + r.Stderr);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Color32[] px = image.GetPixels32(); // bottom row first, as screen points are
        int w = image.Width, h = image.Height;

        var points = new List<(string Kind, int X, int Y)>();
        string[] words = line["shot: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Words come in pairs such as "icon 640,300"; a last word without a partner is ignored.
        for (int i = 0; i + 1 < words.Length; i += 2)
        {
            string[] xy = words[i + 1].Split(',');
            points.Add((words[i], int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture)));
        }
        // Between the status lines at the top and the log at the bottom, whatever lines the other demos show.
        List<(string Kind, int X, int Y)> icons = points.Where(p => p.Kind == "icon" && p.Y > 225 && p.Y < 335 && p.X > 0 && p.X < w).ToList();
        // The probe lists every fifth road only: 151 roads would give 31 points, of which two in
        // this band are enough.
        List<(string Kind, int X, int Y)> roads = points.Where(p => p.Kind == "road" && p.X > 0 && p.X < w && p.Y > 225 && p.Y < 335).ToList();
        Assert.True(icons.Count >= 4, $"{icons.Count} icons in flight in the clear band of the screenshot");
        Assert.True(roads.Count >= 2, $"{roads.Count} road pieces clear of the status lines");

        // True as soon as one pixel in the square passes the test. Radius 5 covers 11 x 11 pixels
        // and radius 2 covers 5 x 5; positions outside the picture are skipped.
        bool Near(int x, int y, int radius, Func<Color32, bool> test)
        {
            for (int dy = -radius; dy <= radius; dy++)
                for (int dx = -radius; dx <= radius; dx++)
                {
                    int sx = x + dx, sy = y + dy;
                    if (sx >= 0 && sy >= 0 && sx < w && sy < h && test(px[sy * w + sx])) return true;
                }
            return false;
        }
        static bool Gold(Color32 c) => c.r > 200 && c.g > 150 && c.b < 110;
        // Stone is a slightly warm grey: (180, 165, 130) passes, with red and green 15 apart and
        // blue 35 below green.
        static bool Stone(Color32 c) => c.r > 120 && c.r < 230 && Math.Abs(c.r - c.g) < 40 && c.b < c.g && c.b > 70 && c.g > c.b + 8;
        static bool Grass(Color32 c) => c.g > c.r + 20 && c.g > c.b + 40;

        int iconsDrawn = icons.Count(p => Near(p.X, p.Y, 5, Gold));
        // Rounded down: of 5 icons, 15 / 4 = 3 must show gold, which leaves room for icons that
        // are covered.
        Assert.True(iconsDrawn >= icons.Count * 3 / 4, $"{iconsDrawn} of {icons.Count} flying icons show gold where they are");
        int roadsDrawn = roads.Count(p => Near(p.X, p.Y, 2, Stone));
        Assert.True(roadsDrawn >= roads.Count * 3 / 4, $"{roadsDrawn} of {roads.Count} road pieces show stone where they lie");
        int grass = 0;
        // Takes 55 rows by 175 columns, 9625 samples in all, so the limit of 4000 asks for a
        // little over two fifths of them to be grass.
        for (int y = 225; y < 335; y += 2)
            for (int x = 300; x < 1000; x += 4)
                if (Grass(px[y * w + x])) grass++;
        Assert.True(grass > 4000, $"{grass} grass samples in the middle of the city");
        // Citizens and soldiers, tinted magenta by the probe: magenta where the scripts say they stand.
        static bool Magenta(Color32 c) => c.r > 120 && c.b > 100 && c.g < 70;
        // The probe's point lies 1.3 above the person's position, so the search is centred on the
        // figure and not on the ground at its feet.
        bool Figure((string Kind, int X, int Y) p) => Near(p.X, p.Y, 4, Magenta);
        List<(string Kind, int X, int Y)> people = points.Where(p => p.Kind is "citizen" or "soldier" && p.Y > 225 && p.Y < 335).ToList();
        Assert.True(people.Count >= 3, $"{people.Count} citizens and soldiers in the clear band");
        int drawnPeople = people.Count(Figure);
        // Of 5 people, 10 / 3 = 3 must show. The share is lower than for icons and roads, as
        // people can stand behind walls and houses.
        Assert.True(drawnPeople >= people.Count * 2 / 3, $"{drawnPeople} of {people.Count} citizens and soldiers show where they stand");
        // Counts the soldiers' points wherever they fall, on screen or off, so it checks the
        // probe's list and not the picture.
        Assert.True(points.Count(p => p.Kind == "soldier") == 7, "seven soldiers on the wall");

        // The counter panel at the top right: a dark backing with the four counter icons on it.
        int dark = 0;
        // Rows run from the bottom, so this block lies 70 to 230 pixels below the top edge. It
        // holds 80 x 100 = 8000 samples, of which more than 1500 must be dark; icons and digits
        // may cover the rest.
        for (int y = h - 230; y < h - 70; y += 2)
            for (int x = w - 230; x < w - 30; x += 2)
                if (px[y * w + x] is { r: < 90, g: < 90, b: < 100 }) dark++;
        Assert.True(dark > 1500, $"{dark} dark samples where the counter panel stands");
    }
}
