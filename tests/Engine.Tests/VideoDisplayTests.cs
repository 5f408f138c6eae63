/*
 * Checks how a video display turns a player's frame into a textured quad, and how battery state is
 * read from a folder of text files. The video tests open a clip from the shared server fixture,
 * wait for its first frame and then read the quad's corners and texture coordinates for each scale
 * mode. The battery tests need no video: they build a temporary folder, point DeviceInfo at it and
 * put the default folder back afterwards.
 */
using Varn.Engine;
using Varn.Engine.Platform;

namespace Varn.Engine.Tests;

/// <summary>The video display's texture, fitting, native size and rays, and the battery as the OS reports it.</summary>
[Collection(VideoCollection.Name)]
public sealed class VideoDisplayTests(VideoServerFixture fixture) : VideoTestBase(fixture)
{
    /// <summary>
    /// Sets the screen size itself, since this class does not derive from UITestBase.
    /// </summary>
    private static (Canvas Canvas, VideoDisplay Display) MakeDisplay(Vector2 size)
    {
        Screen.SetSize(1280, 720);
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        RectTransform rt = UIBuilder.CreateRect("Screen", canvas.Transform, size);
        return (canvas, rt.GameObject.AddComponent<VideoDisplay>());
    }

    /// <summary>
    /// Reduces the mesh to two opposite corners, with positions measured from the centre pivot. A
    /// 400x400 rect therefore runs from -200 to 200.
    /// </summary>
    private static (Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax) Quad(VideoDisplay d)
    {
        var v = d.GetMesh().Vertices;
        Assert.Equal(4, v.Count);
        return (new Vector2(v[0].position.x, v[0].position.y), new Vector2(v[2].position.x, v[2].position.y),
            new Vector2(v[0].uv0.x, v[0].uv0.y), new Vector2(v[2].uv0.x, v[2].uv0.y));
    }

    [Fact]
    public void The_display_shows_the_players_frame_stretched_catches_no_rays_and_takes_the_videos_native_size()
    {
        var (_, display) = MakeDisplay(new Vector2(400, 400));
        Assert.False(display.RaycastTarget);
        // Before a player is set the display still has a texture, a black one.
        Texture black = display.MainTexture!;
        Assert.Equal(new Color32(0, 0, 0, 255), ((Texture2D)black).GetPixel32(0, 0));

        var video = NewVideo();
        display.Player = video;
        video.Open(VideoLocation.AbsolutePathOrUrl, Fixture.SmallUrl);
        WaitForFirstFrame(video);
        // Player here is not the display's Player property. It is run once between the first frame
        // and the checks.
        Player.Run(1, 0);
        Assert.Same(video.Texture, display.MainTexture);
        // With the scale mode left alone, the wide video is stretched over the whole square with
        // its full texture range.
        var q = Quad(display);
        Assert.Equal((new Vector2(-200, -200), new Vector2(200, 200), Vector2.zero, Vector2.one), q);

        display.SetNativeSize();
        Assert.Equal(new Vector2(320, 180), display.RectTransform.Rect.size);
        Assert.Equal(new Vector2(320, 180), display.VideoSize);
    }

    [Fact]
    public void Fitting_and_cropping_keep_the_videos_proportions()
    {
        var (_, display) = MakeDisplay(new Vector2(400, 400));
        var video = NewVideo();
        display.Player = video;
        video.Open(VideoLocation.AbsolutePathOrUrl, Fixture.SmallUrl);
        WaitForFirstFrame(video);
        Player.Run(1, 0);

        // The 320x180 video is limited by width: 400 * 180 / 320 = 225 high, so half is 112.5.
        display.ScaleMode = VideoScaleMode.ScaleToFit;
        var fit = Quad(display);
        Assert.Equal(new Vector2(-200, -112.5f), fit.Min);
        Assert.Equal(new Vector2(200, 112.5f), fit.Max);

        // The quad keeps the full square and the texture range is cut instead. At 400 high the
        // video would be 711.1 wide, of which 400 shows: 0.5625 of the width, or 0.28125 to each
        // side of the middle.
        display.ScaleMode = VideoScaleMode.ScaleAndCrop;
        var crop = Quad(display);
        Assert.Equal((new Vector2(-200, -200), new Vector2(200, 200)), (crop.Min, crop.Max));
        Assert.Equal(0.5f - 0.28125f, crop.UvMin.x, 4);
        Assert.Equal(0.5f + 0.28125f, crop.UvMax.x, 4);
        Assert.Equal((0f, 1f), (crop.UvMin.y, crop.UvMax.y));
    }

    [Fact]
    public void Without_a_player_the_display_is_black_and_keeps_its_size()
    {
        var (_, display) = MakeDisplay(new Vector2(300, 200));
        // Without a video there are no proportions to keep, so even this mode fills the whole rect
        // and SetNativeSize leaves the size alone.
        display.ScaleMode = VideoScaleMode.ScaleToFit;
        display.SetNativeSize();
        Assert.Equal(new Vector2(300, 200), display.RectTransform.Rect.size);
        Assert.Equal((new Vector2(-150, -100), new Vector2(150, 100)), (Quad(display).Min, Quad(display).Max));
        Assert.Equal(Vector2.zero, display.VideoSize);
    }

    /// <summary>
    /// Imitates the Linux power supply layout, with one folder per supply and one value per file,
    /// each ending in a newline. The mains entry has no capacity and must be passed over. A full
    /// battery does not count as charging.
    /// </summary>
    [Theory]
    [InlineData("Charging", "73", 0.73f, true)]
    [InlineData("Discharging", "18", 0.18f, false)]
    [InlineData("Full", "100", 1f, false)]
    public void The_battery_level_and_charging_state_come_from_the_operating_system(string status, string capacity, float level, bool charging)
    {
        string root = Directory.CreateTempSubdirectory("varn-power-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "AC"));
            File.WriteAllText(Path.Combine(root, "AC", "type"), "Mains\n");
            Directory.CreateDirectory(Path.Combine(root, "BAT0"));
            File.WriteAllText(Path.Combine(root, "BAT0", "type"), "Battery\n");
            File.WriteAllText(Path.Combine(root, "BAT0", "capacity"), capacity + "\n");
            File.WriteAllText(Path.Combine(root, "BAT0", "status"), status + "\n");
            DeviceInfo.PowerSupplyFolder = root;
            Assert.Equal(level, DeviceInfo.BatteryLevel, 4);
            Assert.Equal(charging, DeviceInfo.BatteryCharging);
        }
        finally
        {
            // The folder setting is static, so it is restored even when an assertion fails, and
            // before the temporary folder goes.
            DeviceInfo.PowerSupplyFolder = DeviceInfo.DefaultPowerSupplyFolder;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Without_a_battery_the_level_is_unknown()
    {
        string root = Directory.CreateTempSubdirectory("varn-power-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "AC"));
            File.WriteAllText(Path.Combine(root, "AC", "type"), "Mains\n");
            DeviceInfo.PowerSupplyFolder = root;
            Assert.Equal(-1f, DeviceInfo.BatteryLevel);
            Assert.False(DeviceInfo.BatteryCharging);
            // A folder that does not exist must give the same -1 as one without a battery, not an
            // exception.
            DeviceInfo.PowerSupplyFolder = Path.Combine(root, "missing");
            Assert.Equal(-1f, DeviceInfo.BatteryLevel);
        }
        finally
        {
            DeviceInfo.PowerSupplyFolder = DeviceInfo.DefaultPowerSupplyFolder;
            Directory.Delete(root, recursive: true);
        }
    }
}
