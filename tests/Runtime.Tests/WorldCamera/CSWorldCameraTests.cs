/*
 * Runs the CSWorldCamera component in the fixture's headless engine, covering its touch-driven
 * frame rate, its view centre estimate and its fog scaling. Settings are static, so each test sets
 * what it relies on after the fixture's defaults.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldCamera;

public sealed class CSWorldCameraTests : CameraFixture
{
    [Theory]
    [InlineData(GraphicSettingMgr.GraphicLevel.HIGH, false, 40)]
    [InlineData(GraphicSettingMgr.GraphicLevel.MEDIUM, true, 60)]
    public void Touch_raises_the_frame_rate_and_release_lowers_it_a_second_later(GraphicSettingMgr.GraphicLevel level, bool ultra, int touching)
    {
        GraphicSettingMgr.m_graphic_level = level;
        GraphicSettingMgr.m_is_android_ultra_high_device = ultra;
        Time.TargetFrameRate = 30;
        World.IncreaseFPS();
        Assert.Equal(touching, Time.TargetFrameRate);
        World.DecreaseFPS();
        Player.Run(30);
        Assert.Equal(touching, Time.TargetFrameRate);
        // A new touch within the second cancels the pending drop.
        World.IncreaseFPS();
        // These frames make 90 since the first release, more than the 65 that suffice below, so a
        // drop still pending would show here.
        Player.Run(60);
        Assert.Equal(touching, Time.TargetFrameRate);
        World.DecreaseFPS();
        Player.Run(65);
        Assert.Equal(CSWorldCamera.RestFrameRate, Time.TargetFrameRate);
    }

    [Fact]
    public void At_graphic_level_low_the_frame_rate_stays()
    {
        // The fixture has already set the level to LOW.
        Time.TargetFrameRate = 30;
        World.IncreaseFPS();
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void Component_estimates_the_centre_and_scales_the_fog_by_zoom()
    {
        Vector3 p = Cam.Transform.Position;
        Vector2 c = World.GetViewCenter();
        Assert.Equal(p.x, c.x, 4);
        // From the fixture's position, about (0, 28.28, -28.28), this gives z ≈ 4.38, not the
        // origin.
        Assert.Equal(p.z + p.y * 1.1547f, c.y, 3);
        World.m_fog_start_distance = 100f;
        World.m_fog_end_distance = 200f;
        World.m_fog_curve = AnimationCurve.Linear(0f, 0f, 2400f, 1f);
        World.UpdateFog();
        // Distance 40 × fov 30 = 1200, halfway along the curve, so 100 becomes 50.
        Assert.Equal(50f, RenderSettings.FogStartDistance, 2);
        Assert.Equal(100f, RenderSettings.FogEndDistance, 2);
        Assert.Same(Cam, CSWorldCamera.camera);
    }
}
