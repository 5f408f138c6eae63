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
}
