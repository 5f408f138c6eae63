/*
 * Drives the static entries and parameters of CSEnvSoundMgr from Lua: a script may put its own
 * function in place of an entry such as Update, and ResetFuncs brings the built-in one back. This
 * state outlives a test, so Dispose restores it before the base fixture goes down.
 */
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class ReviewDormantAmbientScriptTests : SceneFixture
{
    public override void Dispose()
    {
        CSEnvSoundMgr.ResetFuncs();
        CSEnvSoundMgr.IsActive = false;
        CSEnvSoundMgr.MinUpdateCamDist = 5f;
        CSEnvSoundMgr.MaxPlayCount = 3;
        base.Dispose();
    }

    [Fact]
    public void The_scripts_set_the_parameters_replace_the_entries_and_put_them_back()
    {
        // Taken before the scripts run, so the last assert can tell the restored entry from just
        // some non-null one.
        Action? own = CSEnvSoundMgr.Update;
        StartScripts("""
            CSEnvSoundMgr.IsActive = true
            CSEnvSoundMgr.MinUpdateCamDist = 12
            CSEnvSoundMgr.MaxPlayCount = 7
            calls = 0
            CSEnvSoundMgr.Update = function() calls = calls + 1 end
            """);
        Assert.Equal((true, 12f, 7), (CSEnvSoundMgr.IsActive, CSEnvSoundMgr.MinUpdateCamDist, CSEnvSoundMgr.MaxPlayCount));
        CSEnvSoundMgr.Update!.Invoke();
        Assert.Equal(1d, Host!.State.GetGlobal<double>("calls"));

        Host.State.DoString("CSEnvSoundMgr.ResetFuncs()");
        Assert.Equal(own, CSEnvSoundMgr.Update);
    }

    [Fact]
    public void Entries_a_closed_script_state_set_read_as_empty_and_can_be_put_back()
    {
        StartScripts("""
            CSEnvSoundMgr.Update = function() end
            CSEnvSoundMgr.Register = function(h) end
            """);
        Host!.Dispose();

        Assert.Null(CSEnvSoundMgr.Update);
        Assert.Null(CSEnvSoundMgr.Register);
        // The script did not set UnRegister, so closing the state leaves it in place.
        Assert.NotNull(CSEnvSoundMgr.UnRegister);
        CSEnvSoundMgr.ResetFuncs();
        Assert.NotNull(CSEnvSoundMgr.Update);
    }
}
