using Varn.Engine;

namespace Varn.App.Tests;

/// <summary>
/// The demo's chat panel (F11) and video screen (F12) in the window: the demo scripts run from the program's own
/// build folder, and a probe ("demo_options.lua") opens the chat or shows the video as the keys would.
/// </summary>
public sealed class ChatVideoWindowTests
{

    static (AppProcess.Result Run, Color32[] Pixels) Shoot(string probe, int frames, params string[] extra)
    {
        using var game = DemoRun.Game(probe, withData: true);
        string shot = game.PathOf("shot.png");
        var r = DemoRun.Run(game, ["--frames", frames.ToString(), "--screenshot", shot, "--size", "1280x720", .. extra]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a readable PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return (r, image.GetPixels32());
    }

    // Pixels of a colour in a region given from the top left, as on screen.
    static int Count(Color32[] px, int x0, int top, int w, int h, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 720 - top - h; y < 720 - top; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(px[y * 1280 + x])) n++;
        return n;
    }

    static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.r - r) < 12 && Math.Abs(c.g - g) < 12 && Math.Abs(c.b - b) < 12;

    [WindowFact]
    public void The_open_chat_UI_shows_as_a_panel_with_its_close_control_and_the_records_arrive_one_per_frame()
    {
        var (run, px) = Shoot("""
            local P = {}
            local frame = 0
            function P.Update(f)
              frame = f
              if f == 19 then
                -- Each record the demo's handler receives is also printed with the frame it came in.
                local handle = SorvaneChatSDKHandler.Callback
                SorvaneChatSDKHandler.Callback = function(code, json)
                  print("probe record " .. frame .. " " .. code)
                  handle(code, json)
                end
              end
              if f == 20 then require("demo_chat").Open() end
            end
            return P
            """, 60);

        // The panel's title bar and its red close control, at the right below the toasts.
        int bar = Count(px, 852, 140, 420, 26, c => Near(c, 48, 96, 160));
        int close = Count(px, 852 + 420 - 26, 140, 26, 26, c => Near(c, 200, 60, 60));
        Assert.True(bar > 4000, $"{bar} pixels of the panel's title bar");
        Assert.True(close > 200, $"{close} pixels of the close control");

        // The UI enter, the message list and the "message sent" records, each in a frame of its own, in a row.
        var records = AppProcess.Lines(run.Stdout).Where(l => l.StartsWith("probe record ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).Select(w => (Frame: int.Parse(w[2]), Code: int.Parse(w[3]))).ToArray();
        Assert.True(records.Length >= 3, run.Stdout + run.Stderr);
        Assert.Equal([5, 10001, 11], records.Take(3).Select(r => r.Code));
        Assert.Equal([records[0].Frame, records[0].Frame + 1, records[0].Frame + 2], records.Take(3).Select(r => r.Frame));
        Assert.Equal(records.Length, records.Select(r => r.Frame).Distinct().Count());
    }

    [WindowFact]
    public void The_video_screen_shows_frames_of_the_demo_stream()
    {
        var (run, px) = Shoot("""
            local P = {}
            function P.Update(frame)
              if frame == 10 then require("demo_video").Show() end
              if frame == 149 then print("probe video: " .. tostring(DebugText.GetLine("video"))) end
            end
            return P
            """, 150, "--demo-server");

        string line = AppProcess.Lines(run.Stdout).Single(l => l.StartsWith("probe video: ", StringComparison.Ordinal));
        Assert.Contains("playing", line);
        // The pattern's colour bars inside the screen (800 × 450 at the middle, 10 pixels up).
        int yellow = Count(px, 240, 135, 800, 450, c => c.r > 200 && c.g > 200 && c.b < 60);
        int cyan = Count(px, 240, 135, 800, 450, c => c.r < 60 && c.g > 200 && c.b > 200);
        int magenta = Count(px, 240, 135, 800, 450, c => c.r > 200 && c.g < 60 && c.b > 200);
        Assert.True(yellow > 5000 && cyan > 5000 && magenta > 5000, $"colour bars: yellow {yellow}, cyan {cyan}, magenta {magenta}");
    }
}
