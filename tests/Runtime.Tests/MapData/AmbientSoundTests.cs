/*
 * Checks how CSEnvSoundMgrV2 turns the sub-tiles in the camera's view into one bit mask and hands
 * it to the script function PlayAmbientSfx. A call of UpdateEnvSound plays one frame: a changed
 * centre arms m_need_update_sound, and a following frame with the same centre sends the report and
 * disarms it. View places the camera and sets the zoom level, and Reports reads back what the
 * recorder script received. The manager and LodCamera.instance are static state shared between
 * tests, so Dispose resets both.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class AmbientSoundTests : SceneFixture
{
    private const string Recorder = """
        reports = {}
        function PlayAmbientSfx(bits) reports[#reports + 1] = bits end
        """;

    private readonly CSEnvSoundMgrV2 _env = CSEnvSoundMgrV2.GetInstance();
    private readonly List<string> _errors = new();

    public AmbientSoundTests()
    {
        _env.ClearData();
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(EngineLogLevel level, string message, Exception? e)
    {
        if (level == EngineLogLevel.Error) _errors.Add(message);
    }

    public override void Dispose()
    {
        // The log event is static, so a handler left attached would keep collecting messages from
        // later tests.
        EngineLog.MessageLogged -= OnLog;
        _env.ClearData();
        LodCamera.instance = null;
        base.Dispose();
    }

    // The main camera looks straight down from a height; the LOD thresholds make heights up to 40 level 0,
    // up to 80 level 1 and above that level 2 (dxf = field of view × height).
    private void View(float x, float z, float height)
    {
        var cam = MainCamera;
        // The static reference can outlive its scene object, so a destroyed LodCamera counts as
        // none. A second View call within a test finds the live one and just moves the camera.
        if (LodCamera.instance is null || LodCamera.instance.IsDestroyed)
        {
            var lod = cam.GameObject.AddComponent<LodCamera>();
            lod.m_lod_array = [2000f, 4000f, 6000f, 8000f];
            LodCamera.instance = lod;
        }
        cam.Transform.Position = new Vector3(x, height, z);
        cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
    }

    private double[] Reports()
    {
        using var t = Host!.State.GetTable("reports")!;
        // Script arrays start at 1, hence the range from 1 to t.Length. The table exists once
        // StartScripts has run a script that creates it.
        return Enumerable.Range(1, t.Length).Select(i => t.GetNumber(i)).ToArray();
    }

    [Fact]
    public void A_view_that_pans_and_stops_reports_once_with_the_sub_tiles_in_view()
    {
        StartScripts(Recorder);
        _env.m_env_sound_data_dict["10_4"] = "1";
        _env.m_env_sound_data_dict["11_4"] = "4";
        _env.m_env_sound_data_dict["12_4"] = "16";
        _env.m_env_sound_data_dict["10_5"] = "32";
        _env.m_env_sound_data_dict["9_4"] = "64";
        // Sub-tiles are 60 units wide: x = 660 is the border of columns 10 and 11, and z = 270 is
        // the middle of row 4 (240 to 300). The view therefore covers 10_4 and 11_4, giving 1 | 4
        // = 5, and the other three entries are neighbours that must not leak in.
        View(660f, 270f, 20f);

        _env.UpdateEnvSound(100f, 100f);
        _env.UpdateEnvSound(200f, 100f);
        Assert.Empty(Reports());
        // The first frame without movement sends the report; the one after it finds nothing armed.
        _env.UpdateEnvSound(200f, 100f);
        _env.UpdateEnvSound(200f, 100f);
        Assert.Equal([5d], Reports());
    }

    [Fact]
    public void A_view_without_stored_types_reports_0()
    {
        StartScripts(Recorder);
        View(660f, 270f, 20f);
        _env.UpdateEnvSound(1f, 2f);
        _env.UpdateEnvSound(1f, 2f);
        Assert.Equal([0d], Reports());
    }

    [Fact]
    public void Beyond_level_1_nothing_is_tracked_and_a_pending_report_waits()
    {
        StartScripts(Recorder);
        View(660f, 270f, 100f); // level 2
        _env.UpdateEnvSound(500f, 500f);
        _env.UpdateEnvSound(500f, 500f);
        // At level 2 the centre (500, 500) is not even stored, so the origin remains and nothing
        // is armed.
        Assert.Equal((Vector2.zero, false), (_env.m_current_view_center, _env.m_need_update_sound));

        View(660f, 270f, 60f); // level 1, new place: reports on the second frame there
        _env.UpdateEnvSound(700f, 700f);
        Assert.Empty(Reports());
        _env.UpdateEnvSound(700f, 700f);
        Assert.Single(Reports());

        _env.UpdateEnvSound(800f, 800f); // armed, then zoomed out before it stands still
        View(660f, 270f, 100f);
        _env.UpdateEnvSound(800f, 800f);
        Assert.Single(Reports());
        View(660f, 270f, 20f);
        // The centre is the same as when the report was armed, so the first frame back at level 0
        // sends it.
        _env.UpdateEnvSound(800f, 800f);
        Assert.Equal(2, Reports().Length);
    }

    [Fact]
    public void After_ClearData_any_centre_but_the_origin_arms_a_report()
    {
        StartScripts(Recorder);
        View(660f, 270f, 20f);
        _env.UpdateEnvSound(50f, 50f);
        _env.ClearData();
        // ClearData puts the stored centre back to the origin, so (0, 0) counts as standing still
        // and (0, 1) as a move.
        _env.UpdateEnvSound(0f, 0f);
        Assert.False(_env.m_need_update_sound);
        _env.UpdateEnvSound(0f, 1f);
        Assert.True(_env.m_need_update_sound);
    }

    [Fact]
    public void A_type_that_is_no_decimal_integer_is_reported_once_and_counts_none()
    {
        StartScripts(Recorder);
        _env.m_env_sound_data_dict["10_4"] = "0x1";
        _env.m_env_sound_data_dict["11_4"] = "4";
        View(660f, 270f, 20f);
        // Frame one arms, frame two reports, and the last two add neither a report nor an error
        // line.
        for (int i = 0; i < 4; i++) _env.UpdateEnvSound(3f, 3f);
        Assert.Equal([4d], Reports());
        Assert.Single(_errors, e => e.Contains("10_4"));
        Assert.False(_env.m_need_update_sound);
    }

    [Fact]
    public void A_missing_script_function_is_skipped()
    {
        StartScripts("reports = {}");
        View(660f, 270f, 20f);
        _env.UpdateEnvSound(3f, 3f);
        _env.UpdateEnvSound(3f, 3f);
        Assert.False(_env.m_need_update_sound);
        Assert.Equal(0, _env.LastReportedBits);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Corner_casts_that_miss_the_terrain_give_no_sub_tiles()
    {
        StartScripts(Recorder);
        // Fills the ground around the origin, so a missed cast treated as a hit near there would
        // show up as a 2 instead of 0.
        for (int c = -40; c <= 40; c++)
            for (int r = -40; r <= 40; r++)
                _env.m_env_sound_data_dict[MapDataManager.TileKey(c, r)] = "2";
        View(0f, 0f, 20f);
        MainCamera.Transform.Rotation = Quaternion.Euler(-60f, 0f, 0f); // looking up at the sky
        _env.UpdateEnvSound(3f, 3f);
        _env.UpdateEnvSound(3f, 3f);
        Assert.Equal([0d], Reports());

        MainCamera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        // The centre has to differ from (3, 3), or no second report would be armed.
        _env.UpdateEnvSound(4f, 3f);
        _env.UpdateEnvSound(4f, 3f);
        Assert.Equal([0d, 2d], Reports());
    }

    /// <summary>
    /// Both ends of a range are included: columns 10 to 11 in row 4 give 1 | 4 = 5, and column 10
    /// over rows 4 to 5 gives 1 | 32 = 33. A range whose start lies past its end, 12 to 10, is
    /// empty and gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 11, 4, 4, 5)]
    [InlineData(10, 10, 4, 5, 33)]
    [InlineData(12, 10, 4, 4, 0)]
    [InlineData(-1, 1, -1, 0, 128)]
    public void Bits_are_the_OR_over_the_ranges(int c0, int c1, int r0, int r1, int bits)
    {
        _env.m_env_sound_data_dict["10_4"] = "1";
        _env.m_env_sound_data_dict["11_4"] = "4";
        _env.m_env_sound_data_dict["10_5"] = "32";
        _env.m_env_sound_data_dict["-1_0"] = "128";
        Assert.Equal(bits, _env.CollectBits(c0, c1, r0, r1));
    }
}
