/*
 * Tests how troop figures, their shadows and animated UI sheets are drawn in a real window. Each
 * test resets EngineLoop with a clock, opens a DesktopHost, builds a scene, runs frames, and then
 * checks either screenshot pixels or the renderer's draw and run counts. Screenshots are read back
 * through Load after the host is disposed, and Keep deletes or files them away. EngineLoop is
 * shared by the process, so each test puts a fresh TestClock back in its finally block.
 * ClockStepper serves the sheet test, whose expected frames depend on exact times.
 */
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.Troops;

namespace Varn.App.Tests;

/// <summary>Advances a test clock by a fixed step every frame, so the next frame's time is known.</summary>
public sealed class ClockStepper : Behaviour
{
    /// <summary>
    /// While this is null, Update does nothing, so the component may exist before its clock is
    /// assigned.
    /// </summary>
    public TestClock? Clock;
    public double Step;
    protected override void Update() => Clock?.Advance(Step);
}

/// <summary>
/// The figure drawing in the window: the cut-out figure program, mirroring, tilt, tint, the fade program, figures
/// and shadows of one atlas drawn in runs, and the UI sheet program that reads its sheet from the image colour.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class FigureDrawingWindowTests
{
    /// <summary>
    /// Registers the troop programs before the lookup, because Find's result is used without a null
    /// check. The method shares its name with the engine type, so static members of that type need
    /// the full Varn.Engine.Material name inside this class.
    /// </summary>
    private static Material Material(string shader)
    {
        TroopPrograms.Register();
        return new Material(Shader.Find(shader)!) { Name = shader };
    }

    /// <summary>An 8 × 8 texture, its left half opaque white, its right half white at alpha 0.2 (cut away).</summary>
    private static Texture2D HalfTexture()
    {
        // Point filtering keeps the border between the two halves sharp, and clamping stops the
        // opposite edge from bleeding in.
        var t = new Texture2D(8, 8) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[64];
        // i % 8 is the column, so columns 0 to 3 are opaque and 4 to 7 get alpha 51, which is 0.2
        // of 255.
        for (int i = 0; i < 64; i++) px[i] = i % 8 < 4 ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 51);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Returns the renderer so that a caller can still flip it, rotate it or swap its material.
    /// </summary>
    private static SpriteRenderer Figure(Sprite sprite, Material material, Vector3 at, Color tint)
    {
        var r = new GameObject("figure").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SharedMaterial = material;
        r.Color = tint;
        r.Transform.Position = at;
        return r;
    }

    private static (Color32[] Pixels, int Width, int Height) Load(string shot)
    {
        // The starting size does not matter: loading the PNG resizes the texture, and the size
        // returned is read afterwards.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        return (image.GetPixels32(), image.Width, image.Height);
    }

    private static void Keep(string shot, string name)
    {
        // An unset or empty variable means the shot is deleted; otherwise it names the folder that
        // receives the shot, replacing one of the same name.
        if (Environment.GetEnvironmentVariable("VARN_KEEP_SHOTS") is not { Length: > 0 } keep) File.Delete(shot);
        else File.Move(shot, Path.Combine(keep, name), true);
    }

    /// <summary>Pixels of a screen rect (bottom-left origin) that pass a test.</summary>
    private static int Count((Color32[] Pixels, int Width, int Height) img, Rect r, Func<Color32, bool> test)
    {
        int n = 0;
        // The rect is clamped to the image, its edges are cut to whole pixels and the upper ones
        // are excluded: x from 10.7 to 14.2 visits columns 10 to 13. A rect wholly outside the
        // image gives 0.
        for (int y = Math.Max(0, (int)r.yMin); y < Math.Min(img.Height, (int)r.yMax); y++)
            for (int x = Math.Max(0, (int)r.xMin); x < Math.Min(img.Width, (int)r.xMax); x++)
                if (test(img.Pixels[y * img.Width + x])) n++;
        return n;
    }

    [WindowFact]
    public void Figures_are_cut_out_mirrored_tilted_tinted_and_faded()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-figures-{Guid.NewGuid():N}.png");
        EngineLoop.Reset(new SystemClock());
        // Filled while the camera exists and used after the host is closed, when only the
        // screenshot is left.
        Rect a, b, c, d;
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = 640, Height = 360, Frames = 5, ScreenshotPath = shot }))
            {
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                cam.Transform.Position = new Vector3(0f, 0f, -10f);
                // 8 pixels at 4 per unit make a 2 x 2 unit sprite around its pivot, which is the
                // box that Screen projects below.
                Sprite sprite = Sprite.Create(HalfTexture(), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f);
                Material unit = Material(TroopPrograms.UnitName), fade = Material(TroopPrograms.UnitFadeName);

                Figure(sprite, unit, new Vector3(-4.5f, 0f, 0f), new Color(0f, 1f, 0f, 1f));
                Figure(sprite, unit, new Vector3(-1.5f, 0f, 0f), new Color(0f, 1f, 0f, 1f)).FlipX = true;
                // Turning by 60° about x shrinks the projected height by cos 60° = 0.5.
                Figure(sprite, unit, new Vector3(1.5f, 0f, 0f), new Color(1f, 0f, 0f, 1f)).Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
                Figure(sprite, fade, new Vector3(4.5f, 0f, 0f), new Color(0f, 0f, 1f, 0.5f));

                // Projects the upright 2 x 2 box centred on x. Screen points count from the bottom
                // left, as Count does, so the rects need no flipping.
                Rect Screen(float x)
                {
                    Vector3 lo = cam.WorldToScreenPoint(new Vector3(x - 1f, -1f, 0f)), hi = cam.WorldToScreenPoint(new Vector3(x + 1f, 1f, 0f));
                    return Rect.MinMaxRect(lo.x, lo.y, hi.x, hi.y);
                }
                a = Screen(-4.5f);
                b = Screen(-1.5f);
                c = Screen(1.5f);
                d = Screen(4.5f);
                host.Run();
            }
            var img = Load(shot);
            // The two pixels taken off each side keep blended or partly covered pixels at the
            // outline and the middle seam out of the counts.
            static Rect Left(Rect r) => Rect.MinMaxRect(r.xMin + 2, r.yMin + 2, r.center.x - 2, r.yMax - 2);
            static Rect Right(Rect r) => Rect.MinMaxRect(r.center.x + 2, r.yMin + 2, r.xMax - 2, r.yMax - 2);
            static bool Green(Color32 p) => p.g > 200 && p.r < 40 && p.b < 40;
            static bool Black(Color32 p) => p.r < 20 && p.g < 20 && p.b < 20;

            // the opaque half is drawn in the tint, the faint half is cut away; mirroring swaps the halves
            Assert.True(Count(img, Left(a), Green) > 0.9 * Left(a).width * Left(a).height, "the figure's opaque half is not green");
            // Black proves a cut rather than a blend: green at alpha 0.2 over black would still
            // give about 51, above the limit of 20.
            Assert.True(Count(img, Right(a), Black) > 0.9 * Right(a).width * Right(a).height, "the figure's faint half was not cut away");
            Assert.True(Count(img, Right(b), Green) > 0.9 * Right(b).width * Right(b).height, "the mirrored figure is not green on its right");
            Assert.True(Count(img, Left(b), Black) > 0.9 * Left(b).width * Left(b).height, "the mirrored figure is not cut away on its left");
            // tilted 60° about x: half as tall on screen
            int redRows = 0;
            // Counts the rows of the upright box that hold more than two red pixels in the opaque
            // left half. About half the rows should; the range of 0.4 to 0.6 allows for
            // perspective and rounding.
            for (int y = (int)c.yMin; y < (int)c.yMax; y++)
                if (Count(img, new Rect(c.xMin, y, c.width / 2f, 1f), p => p.r > 200 && p.g < 40) > 2) redRows++;
            Assert.InRange(redRows, c.height * 0.4f, c.height * 0.6f);
            // the fading figure: blue at half alpha over black
            int halfBlue = Count(img, Left(d), p => p.b is > 100 and < 160 && p.r < 30 && p.g < 30);
            // Blue at alpha 0.5 over black gives about 128, in the middle of the accepted 101 to
            // 159.
            Assert.True(halfBlue > 0.9 * Left(d).width * Left(d).height, $"the fading figure: {halfBlue} half-blue pixels");
            // Without the cut, texture alpha 0.2 times tint alpha 0.5 would leave blue near 26,
            // just enough to fail the black test.
            Assert.True(Count(img, Right(d), Black) > 0.9 * Right(d).width * Right(d).height, "the fading figure's faint half was not cut away");
        }
        finally
        {
            EngineLoop.Reset(new TestClock());
            Keep(shot, "figures.png");
        }
    }

    [WindowFact]
    public void Figures_and_shadows_of_one_atlas_are_drawn_in_runs_whatever_their_depth_order()
    {
        EngineLoop.Reset(new SystemClock());
        try
        {
            // Frames are stepped by hand here so that the renderer's counts can be read between
            // them. The host is disposed at the end of the try block, before finally resets the
            // loop.
            using var host = DesktopHost.Open(new DesktopHostOptions { Width = 320, Height = 180, Frames = 3 });
            var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 5f, -20f);
            // Each HalfTexture call makes a new texture, so the two sprites have equal pixels but
            // cannot share a run.
            Sprite left = Sprite.Create(HalfTexture(), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0f), 16f);
            Sprite right = Sprite.Create(HalfTexture(), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0f), 16f);
            Material unit = Material(TroopPrograms.UnitName), shadow = Material(TroopPrograms.UnitShadowName);
            var figures = new List<SpriteRenderer>();
            for (int i = 0; i < 100; i++)
            {
                // two atlases, alternating front to back
                Sprite s = i % 2 == 0 ? left : right;
                // Ten columns from x = -4.5 to 4.5, each figure 0.2 further back than the one
                // before, so neighbours in depth always use different textures.
                var at = new Vector3(i % 10 - 4.5f, 0f, i * 0.2f);
                figures.Add(Figure(s, unit, at, Color.white));
                // The shadow uses its figure's texture and lies flat, lifted by 0.01 so that it
                // does not coincide with the ground height.
                var sh = Figure(s, shadow, at + new Vector3(0f, 0.01f, 0f), new Color(0f, 0f, 0f, 0.5f));
                sh.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
                figures.Add(sh);
            }
            host.RunFrame();
            host.RunFrame();
            // 100 figures and 100 shadows. The total is still 200 after two frames, so the count
            // covers one frame and does not add up.
            Assert.Equal(200, host.Renderer.LastDrawCount);
            // shadows then figures, each of the two textures once
            Assert.Equal(4, host.Renderer.LastRunCount);

            // blended, the same figures must keep their depth order: runs break wherever the texture changes
            foreach (SpriteRenderer r in figures) r.SharedMaterial = Varn.Engine.Material.DefaultSprite;
            host.RunFrame();
            // A figure and its shadow share a texture, but each of the 100 depth steps changes it,
            // so depth order gives about 100 runs; 90 leaves some slack.
            Assert.True(host.Renderer.LastRunCount >= 90, $"{host.Renderer.LastRunCount} runs for 200 interleaved blended sprites");
        }
        finally
        {
            EngineLoop.Reset(new TestClock());
        }
    }

    [WindowFact]
    public void The_ui_sheet_program_shows_the_frame_of_the_time_from_the_start_frame_in_the_image_colour()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"varn-sheet-{Guid.NewGuid():N}.png");
        // Kept in a variable because the stepper must advance the same clock that the engine loop
        // reads.
        var clock = new TestClock();
        EngineLoop.Reset(clock);
        // a 2 × 2 sheet, top row first: red, green / blue, white
        Color32[] cells = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)];
        try
        {
            using (var host = DesktopHost.Open(new DesktopHostOptions { Width = 400, Height = 200, Frames = 4, ScreenshotPath = shot }))
            {
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.BackgroundColor = Color.black;
                var stepper = new GameObject("stepper").AddComponent<ClockStepper>();
                stepper.Clock = clock;
                // Slightly more than the 0.25 s frame length, so the drawn times 0, 0.26, 0.52 and
                // 0.78 fall clearly inside a sheet frame and not on its boundary.
                stepper.Step = 0.26;
                var sheet = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
                var px = new Color32[256];
                // Texture rows start at the bottom while cells lists the top row first, so y below
                // 8 picks the second pair: x = 10, y = 3 gives 2 + 1 = 3, white.
                for (int y = 0; y < 16; y++)
                    for (int x = 0; x < 16; x++)
                        px[y * 16 + x] = cells[(y < 8 ? 2 : 0) + (x < 8 ? 0 : 1)];
                sheet.SetPixels32(px);
                sheet.Apply();
                Sprite sprite = Sprite.Create(sheet, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
                Material material = Material(TroopPrograms.SheetName);
                Canvas canvas = UIBuilder.CreateCanvas("hud");
                // The image colour carries the sheet's settings: columns, rows and start frame in
                // hundredths, then seconds per frame in alpha. k = 0 gives blue 0.01, start frame
                // 1.
                for (int k = 0; k < 2; k++)
                {
                    // 2 columns, 2 rows, start frame 1 or 2, a frame every 0.25 s
                    Image img = UIBuilder.CreateImage("sheet" + k, canvas.Transform, new Vector2(60f, 60f),
                        new Color(0.02f, 0.02f, (k + 1) / 100f, 0.25f), sprite);
                    img.Material = material;
                    // The same offsets of 100 from the centre are sampled below, so both places
                    // must change together.
                    img.RectTransform.AnchoredPosition = new Vector2(k == 0 ? -100f : 100f, 0f);
                }
                host.Run();
            }
            var image = Load(shot);
            // the last frame drew at 0.78 s: three frames on, so start 1 shows frame 0 (red), start 2 frame 1 (green)
            Color32 At(float dx) => image.Pixels[(image.Height / 2) * image.Width + (int)(image.Width / 2 + dx)];
            // The frame number wraps at four cells: (1 + 3) % 4 = 0 and (2 + 3) % 4 = 1. Alpha is
            // overwritten before comparing, so only the colour is checked.
            Assert.Equal(cells[0], At(-100f) with { a = 255 });
            Assert.Equal(cells[1], At(100f) with { a = 255 });
        }
        finally
        {
            EngineLoop.Reset(new TestClock());
            Keep(shot, "ui-sheet.png");
        }
    }
}
