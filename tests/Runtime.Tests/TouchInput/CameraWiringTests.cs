/*
 * Runs touches through the dispatcher with the real world camera attached, checking the frame rate
 * it sets and the silence it imposes during a scripted pan. The graphics settings and the pan flag
 * are static, so their values are saved when the test object is made and written back in Cleanup.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TouchInput;

/// <summary>The dispatcher against the real world camera and its scene component.</summary>
public sealed class CameraWiringTests : TouchFixture
{
    /// <summary>
    /// Field initializers run before the base constructor, so these hold the values from before the
    /// fixture's set-up.
    /// </summary>
    private readonly GraphicSettingMgr.GraphicLevel _level = GraphicSettingMgr.m_graphic_level;
    private readonly bool _ultra = GraphicSettingMgr.m_is_android_ultra_high_device;
    private readonly bool _panning = WorldCameraImpl.GetInstance().isMovingToPos;

    public CameraWiringTests()
    {
        // The assertions read Time.TargetFrameRate itself, so the dispatcher's calls must reach
        // the camera.
        CSInputMgr.RestoreCameraCalls();
        CreateTopDownCamera().GameObject.AddComponent<CSWorldCamera>();
    }

    /// <summary>
    /// The low level stays at 30 even with the ultra flag set, so in that row the rate never
    /// visibly changes.
    /// </summary>
    [Theory]
    [InlineData(GraphicSettingMgr.GraphicLevel.HIGH, false, 40)]
    [InlineData(GraphicSettingMgr.GraphicLevel.MEDIUM, true, 60)]
    [InlineData(GraphicSettingMgr.GraphicLevel.LOW, true, 30)]
    public void TouchRaisesTheFrameRateAndReleaseLowersItASecondLater(GraphicSettingMgr.GraphicLevel level, bool ultra, int touching)
    {
        GraphicSettingMgr.m_graphic_level = level;
        GraphicSettingMgr.m_is_android_ultra_high_device = ultra;
        Time.TargetFrameRate = 30;
        WorldCameraImpl.GetInstance().isMovingToPos = false;

        Finger(TouchPhase.Began, 100, 100);
        Assert.Equal(touching, Time.TargetFrameRate);
        Finger(TouchPhase.Ended, 100, 100);
        // After 30 frames the raised rate must still hold and after 70 it must be gone, which
        // brackets the delay without fixing the exact frame.
        Player.Run(30);
        Assert.Equal(touching, Time.TargetFrameRate);
        Player.Run(40);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(new[] { "began 100 100", "ended 100 100" }, ScriptCalls);
    }

    [Fact]
    public void TheWorldCamerasScriptedPanSilencesTheTouch()
    {
        WorldCameraImpl.GetInstance().isMovingToPos = true;
        Source.Tap(new Vector2(100, 100));
        Play();
        Assert.Empty(ScriptCalls);

        // The same tap now gets through, which shows that the pan flag alone had silenced it.
        WorldCameraImpl.GetInstance().isMovingToPos = false;
        Source.Tap(new Vector2(100, 100));
        Play();
        Assert.Equal(new[] { "began 100 100", "ended 100 100" }, ScriptCalls);
    }

    protected override void Cleanup()
    {
        GraphicSettingMgr.m_graphic_level = _level;
        GraphicSettingMgr.m_is_android_ultra_high_device = _ultra;
        WorldCameraImpl.GetInstance().isMovingToPos = _panning;
    }
}
