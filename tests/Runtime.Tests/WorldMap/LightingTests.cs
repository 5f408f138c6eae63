/*
 * Checks how the lighting handler turns requests into scene light. Requests go in through
 * LightingManager, which passes them to the handler the constructor gave it; the tests then
 * advance time, either by exact amounts with Step or by whole engine frames with Frames. Results
 * are read from RenderSettings, the sun light, the global shader colour and the camera background.
 * Flash tests that need a known base light first run a transition of zero length and one step,
 * because a flash is mixed over that base and falls back to it.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>Light transitions, thunder flashes, the sprite tint and the camera background, and the static setters.</summary>
public sealed class LightingTests : WorldMapFixture
{
    private static readonly Color DayAmbient = new(0.6f, 0.6f, 0.6f, 1f), NightAmbient = new(0.1f, 0.1f, 0.2f, 1f);
    private static readonly Color DayLight = new(1f, 0.9f, 0.8f, 1f), NightLight = new(0.2f, 0.3f, 0.6f, 1f);

    private readonly Light _sun;
    private readonly LightingHandler _handler;

    /// <summary>
    /// The camera object is switched off while the handler is added, so that m_direction_light is
    /// set before the object becomes active. xUnit builds a new instance for each test case, so the
    /// manager has to be pointed at the new handler every time.
    /// </summary>
    public LightingTests()
    {
        _sun = new GameObject("Sun").AddComponent<Light>();
        // These scene values differ from the day and night sets, so the test of a flash before any
        // transition can tell that the base light was read from the scene.
        _sun.Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        _sun.Intensity = 0.8f;
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f, 1f);
        var cameraGo = MainCamera.GameObject;
        cameraGo.SetActive(false);
        _handler = cameraGo.AddComponent<LightingHandler>();
        _handler.m_direction_light = _sun;
        cameraGo.SetActive(true);
        LightingManager.GetInstance().lightingHandler = _handler;
    }

    /// <summary>
    /// Compares channel by channel with a tolerance of 1e-4. A NaN channel fails too, since
    /// comparisons with NaN are false.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, string what = "")
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f &&
                    MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f,
            $"{what}: expected {expected}, got {actual}");
    }

    private void StartDayToNight(float updateTime, float passedTime) =>
        LightingManager.GetInstance().UpdateLighting(DayAmbient, DayLight, 1f, NightAmbient, NightLight, 0.2f, updateTime, passedTime);

    [Fact]
    public void A_transition_started_part_way_jumps_to_its_start_and_reaches_its_end_after_the_rest_of_its_time()
    {
        // One of the two seconds has already passed, yet the light shown at once is the day start,
        // not the halfway mix. The passed time counts only from the next step on.
        StartDayToNight(2f, 1f);
        AssertColor(DayAmbient, RenderSettings.AmbientLight, "at once");
        AssertColor(DayLight, _sun.Color);
        Assert.Equal(1f, _sun.Intensity);

        // 1.5 / 2 gives 0.75, so the ambient red is 0.6 - 0.5 * 0.75 = 0.225 and the intensity 1 -
        // 0.8 * 0.75 = 0.4.
        _handler.Step(0.5f); // 1.5 of 2 s
        AssertColor(Color.Lerp(DayAmbient, NightAmbient, 0.75f), RenderSettings.AmbientLight, "three quarters");
        Assert.Equal(Mathf.Lerp(1f, 0.2f, 0.75f), _sun.Intensity, 4);
        Assert.True(_handler.m_is_updating_light);
        _handler.Step(0.5f);
        AssertColor(NightAmbient, RenderSettings.AmbientLight, "end");
        AssertColor(NightLight, _sun.Color);
        Assert.Equal(0.2f, _sun.Intensity, 5);
        Assert.False(_handler.m_is_updating_light);
        Assert.Equal(0f, _handler.m_update_timer);
        // The end ambient must also become the base light, because later flashes start from it and
        // return to it.
        AssertColor(NightAmbient, _handler.m_light_ambient_color, "base light");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.016f)]
    [InlineData(-1f, 0.016f)]
    public void A_transition_of_no_length_gives_its_end_values_in_the_next_frame(float updateTime, float frame)
    {
        // With length 0 and frame 0, a plain division of passed time by length would be 0 / 0. The
        // end values must come out without NaN, for a negative length as well.
        StartDayToNight(updateTime, 0f);
        _handler.Step(frame);
        AssertColor(NightAmbient, RenderSettings.AmbientLight, $"time {updateTime}, frame {frame}");
        Assert.Equal(0.2f, _sun.Intensity, 5);
        Assert.False(_handler.m_is_updating_light);
        Assert.False(float.IsNaN(Shader.GetGlobalColor("_SpriteColor").r));
    }

    [Fact]
    public void A_flash_rises_over_its_fade_in_falls_over_its_fade_out_and_ends()
    {
        // Makes the night values the base light that the flash is mixed over.
        StartDayToNight(0f, 0f);
        _handler.Step(0f);
        _handler.m_thunder_direction_intensity = 3f;
        var peakAmbient = new Color(1f, 1f, 1f, 1f);
        var peakLight = new Color(0.8f, 0.8f, 1f, 1f);
        LightingManager.GetInstance().UpdateThunderLighting(peakAmbient, peakLight, 1.7f, 0.1f, 0.3f, 5f);
        Assert.Equal(1.7f, _handler.m_thunderList[0].m_intensity);

        (float Dt, float Level)[] steps = [(0.05f, 0.5f), (0.05f, 1f), (0.15f, 0.5f), (0.1f, 1f / 6f), (0.045f, 1f / 60f)];
        // The level follows the flash's total time: 0.05 / 0.1 = 0.5, then the peak at 0.1 s.
        // After that it is the time left over the fade-out: at 0.25 s 0.15 / 0.3 = 0.5, at 0.35 s
        // 0.05 / 0.3 = 1/6, at 0.395 s 0.005 / 0.3 = 1/60.
        foreach (var (dt, level) in steps)
        {
            _handler.Step(dt);
            AssertColor(Color.Lerp(NightAmbient, peakAmbient, level), RenderSettings.AmbientLight, $"level {level}");
            AssertColor(Color.Lerp(NightLight, peakLight, level), _sun.Color, $"level {level}");
            // the flash lifts the intensity toward the handler's own peak, not the drawn intensity
            Assert.Equal(Mathf.Lerp(0.2f, 3f, level), _sun.Intensity, 3);
        }
        Assert.Single(_handler.m_thunderList);
        // The total is now 0.405 s, past the 0.4 s of both fades. The step that removes the flash
        // must also write the base light back, or its last faint level would stay on screen.
        _handler.Step(0.01f);
        Assert.Empty(_handler.m_thunderList);
        AssertColor(NightAmbient, RenderSettings.AmbientLight, "after");
        Assert.Equal(0.2f, _sun.Intensity, 5);
    }

    [Fact]
    public void Overlapping_flashes_give_the_larger_of_their_levels()
    {
        StartDayToNight(0f, 0f);
        _handler.Step(0f);
        var white = Color.white;
        LightingManager.GetInstance().UpdateThunderLighting(white, white, 1f, 0.1f, 0.3f, 0f);
        _handler.Step(0.2f); // first at 2/3
        LightingManager.GetInstance().UpdateThunderLighting(white, white, 1f, 0.4f, 0.4f, 0f);
        // The first flash is at 0.25 s, (0.4 - 0.25) / 0.3 = 0.5, the second at 0.05 / 0.4 =
        // 0.125. Adding the levels would give 0.625, so the expected 0.5 shows that the larger one
        // wins.
        _handler.Step(0.05f); // first at 0.5, second at 0.125
        AssertColor(Color.Lerp(NightAmbient, white, 0.5f), RenderSettings.AmbientLight, "first leads");
        _handler.Step(0.1f); // first at 1/6, second at 0.375
        AssertColor(Color.Lerp(NightAmbient, white, 0.375f), RenderSettings.AmbientLight, "second leads");
        Assert.Equal(2, _handler.m_thunderList.Count);
        // At 0.55 s the first flash is past its 0.4 s, while the second is still rising at 0.35 /
        // 0.4 = 0.875. Removing one must not disturb the other.
        _handler.Step(0.2f); // first gone, second at 0.875
        Assert.Single(_handler.m_thunderList);
        AssertColor(Color.Lerp(NightAmbient, white, 0.875f), RenderSettings.AmbientLight, "second alone");
    }

    [Fact]
    public void A_flash_before_any_transition_returns_to_the_light_the_scene_was_made_with()
    {
        Frames(1); // the handler starts: the base light is the scene's
        LightingManager.GetInstance().UpdateThunderLighting(Color.white, Color.white, 1f, 0.1f, 0.1f, 0f);
        Frames(5);
        Assert.Empty(_handler.m_thunderList);
        AssertColor(new Color(0.25f, 0.25f, 0.25f, 1f), RenderSettings.AmbientLight, "ambient");
        AssertColor(new Color(0.9f, 0.9f, 0.9f, 1f), _sun.Color, "light");
        Assert.Equal(0.8f, _sun.Intensity, 5);
    }

    [Fact]
    public void The_sprite_tint_and_the_world_camera_background_follow_the_light()
    {
        WorldCameraImpl.GetInstance().BindCamera(MainCamera, 100f);
        StartDayToNight(0f, 0f);
        _handler.Step(0.1f);
        // The tint is the ambient plus the sun colour times its intensity times 0.75. Here the
        // factor is 0.15, which gives (0.13, 0.145, 0.29). Alpha is set to 1 because the sum would
        // be 1.15.
        Color tint = NightAmbient + NightLight * (0.2f * 0.75f);
        tint.a = 1f;
        AssertColor(tint, Shader.GetGlobalColor("_SpriteColor"), "tint");
        AssertColor(tint, LightingHandler.m_sprite_color, "stored tint");
        AssertColor(tint * new Color(0.5255f, 0.6314f, 0.3216f, 1f), MainCamera.BackgroundColor, "background");

        // the static setters: the fill colour recolours the background, the fade alpha the tint's alpha
        LightingHandler.m_sprite_color = Color.white;
        // Assigning the property to itself runs its setter, which works the background out again
        // from the tint just stored.
        LightingHandler.cameraFillBaseColor = LightingHandler.cameraFillBaseColor;
        AssertColor(new Color(0.5255f, 0.6314f, 0.3216f, 1f), MainCamera.BackgroundColor, "white tint");
        LightingHandler.cameraFillBaseColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1f), MainCamera.BackgroundColor, "new fill");
        // The setter writes the shader colour at once, with no step in between, and leaves the
        // white of the stored tint as it is.
        LightingHandler.fadeAlpha = 0.4f;
        Assert.Equal(0.4f, LightingHandler.fadeAlpha);
        AssertColor(new Color(1f, 1f, 1f, 0.4f), Shader.GetGlobalColor("_SpriteColor"), "faded");
        _handler.Step(0.1f); // idle step: no transition, no flash, but the light is written again with its alpha kept
        Assert.Equal(0.4f, Shader.GetGlobalColor("_SpriteColor").a, 5);
    }

    [Fact]
    public void Idle_frames_change_nothing_and_a_handler_that_lost_its_light_still_moves_the_ambient_and_the_tint()
    {
        Frames(1);
        // Both values are written past the handler, so their surviving three frames shows that
        // idle frames write neither.
        RenderSettings.AmbientLight = new Color(0.7f, 0.1f, 0.1f, 1f);
        Shader.SetGlobalColor("_SpriteColor", Color.red);
        Frames(3);
        AssertColor(new Color(0.7f, 0.1f, 0.1f, 1f), RenderSettings.AmbientLight, "untouched");
        AssertColor(Color.red, Shader.GetGlobalColor("_SpriteColor"), "tint untouched");

        // The transition starts while the sun still exists; the light is destroyed only
        // afterwards, in the middle of both a transition and a flash.
        StartDayToNight(1f, 0f);
        _handler.m_thunderList.Add(new Thunder(1f, 0.1f, 0.1f));
        EngineObject.DestroyImmediate(_sun.GameObject);
        Frames(2);
        Assert.Empty(Logged);
        Assert.NotEqual(new Color(0.7f, 0.1f, 0.1f, 1f), RenderSettings.AmbientLight);
        // Without a sun there is no light term to add, so the tint equals the ambient.
        Color tint = RenderSettings.AmbientLight;
        AssertColor(tint, Shader.GetGlobalColor("_SpriteColor"), "the ambient alone");
    }

    [Fact]
    public void Starting_a_transition_or_a_flash_without_a_handler_raises()
    {
        LightingManager.GetInstance().lightingHandler = null;
        var e = Assert.Throws<InvalidOperationException>(() => StartDayToNight(1f, 0f));
        Assert.Contains("UpdateLighting", e.Message);
        Assert.Throws<InvalidOperationException>(() => LightingManager.GetInstance().UpdateThunderLighting(Color.white, Color.white, 1f, 0.1f, 0.1f, 0f));
        // a destroyed handler counts as none
        LightingManager.GetInstance().lightingHandler = _handler;
        // The manager still holds a reference to the destroyed component, so the check has to use
        // the engine's notion of a destroyed object.
        EngineObject.DestroyImmediate(_handler);
        Assert.Throws<InvalidOperationException>(() => StartDayToNight(1f, 0f));

        // The same failure seen from Lua: pcall turns the exception into false and a message,
        // which the globals carry back to the test.
        StartScripts("""ok, err = pcall(function() LightingManager.GetInstance():UpdateLighting(Color(0,0,0,1), Color(0,0,0,1), 1, Color(0,0,0,1), Color(0,0,0,1), 1, 1, 0) end)""");
        Assert.False(Host!.State.GetGlobal<bool>("ok"));
        Assert.Contains("no lighting handler", Host.State.GetGlobal<string>("err"));
    }
}
