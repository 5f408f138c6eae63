/*
 * Exercises four small runtime pieces: two timed components, the profiler's sample bookkeeping and
 * the registration of scene files. The timed tests build a HeadlessPlayer first, then attach a
 * component and step frames of 0.1 s, asserting just before and just after the moment due. The
 * profiler keeps static state, so its test measures from the depth it finds and leaves it at zero.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Core;

public class SmallComponentTests
{
    [Fact]
    public void Delay_MakesItsObjectAppearDelayTimeAfterItWasActivated_EachTime()
    {
        var player = new HeadlessPlayer();
        var go = new GameObject("late", false);
        go.AddComponent<Delay>().delayTime = 0.5f;

        for (int round = 0; round < 2; round++)
        {
            go.SetActive(true);
            Assert.False(go.ActiveSelf);
            // Four frames make 0.4 s, short of the 0.5 s delay; the two after them reach 0.6 s and
            // pass it.
            player.Run(4, 0.1);
            Assert.False(go.ActiveSelf);
            player.Run(2, 0.1);
            Assert.True(go.ActiveSelf);
            Assert.False(go.GetComponent<Delay>()!.m_enabled_by_self);
            // Deactivating again sets up the second round, which shows that the delay restarts
            // with a new activation.
            go.SetActive(false);
        }
    }

    [Fact]
    public void UnloadSplash_FreesItsAssetsThreeSecondsAfterItStarts()
    {
        var player = new HeadlessPlayer();
        var first = new Texture2D(2, 2);
        var second = new Texture2D(2, 2);
        // The null entry checks that a gap in the array does not stop the release of the texture
        // after it.
        new GameObject("splash").AddComponent<UnloadSplash>().allSplash = [first, null, second];

        player.Run(29, 0.1); // the routine starts in the first frame
        Assert.False(first.IsDestroyed);
        player.Run(2, 0.1);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void LuaClientProfiler_RemembersNamesAndCountsTheDepth_NeverBelowZero()
    {
        int depth0 = LuaClientProfiler.SampleDepth;
        LuaClientProfiler.BeginSample(901, "map");
        LuaClientProfiler.BeginSample(902, null);
        LuaClientProfiler.BeginSample(901);
        LuaClientProfiler.BeginSample("named");
        Assert.Equal(depth0 + 4, LuaClientProfiler.SampleDepth);
        Assert.Equal("map", LuaClientProfiler.NameOf(901));
        Assert.Equal("", LuaClientProfiler.NameOf(902));
        Assert.Equal("", LuaClientProfiler.NameOf(903));

        // Four samples were opened above depth0, so depth0 + 6 ends are two more than needed and
        // would give -2 without the floor at zero.
        for (int i = 0; i < depth0 + 6; i++)
            LuaClientProfiler.EndSample();

        Assert.Equal(0, LuaClientProfiler.SampleDepth);
    }

    [Fact]
    public void RuntimeScenes_RefusesAFolderWithoutBothScenes()
    {
        _ = new HeadlessPlayer();
        string dir = Directory.CreateTempSubdirectory("varn-scenes-").FullName;
        try
        {
            // Only the default scene is copied, so Register must fail on the missing one and leave
            // the present one unregistered too.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "scenes", "default.scene.json"), Path.Combine(dir, "default.scene.json"));
            var e = Assert.Throws<FileNotFoundException>(() => RuntimeScenes.Register(dir));
            Assert.Contains("\"Restart\"", e.Message);
            Assert.False(SceneManager.HasScene("default"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
