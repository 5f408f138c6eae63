/*
 * Checks how LodBase turns a distance into a level and decides whether a threshold was crossed.
 * The first two tests call the static functions with explicit thresholds, including empty and null
 * arrays; the third runs the same rules through a component that takes its distances from the
 * shared camera state. The last test shows that this distance reads as zero until a script host is
 * running.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Lod;

public class LodLevelTests : SceneFixture
{
    [Theory]
    [InlineData(new[] { 100f, 200f, 300f }, 50f, 0)]
    [InlineData(new[] { 100f, 200f, 300f }, 100f, 0)]
    [InlineData(new[] { 100f, 200f, 300f }, 150f, 1)]
    [InlineData(new[] { 100f, 200f, 300f }, 300f, 2)]
    [InlineData(new[] { 100f, 200f, 300f }, 350f, 2)]
    [InlineData(new float[0], 150f, -1)]
    [InlineData(null, 150f, 0)]
    public void Level_is_the_index_of_the_first_threshold_not_below_the_distance(float[]? thresholds, float dxf, int level)
    {
        // A distance equal to a threshold still belongs to that threshold's level, so 100 gives 0.
        // Past the last threshold the level stays at the last index (350 → 2), which for an empty
        // array is -1; a null array gives 0.
        Assert.Equal(level, LodBase.GetLodLevel(thresholds, dxf));
    }

    [Theory]
    [InlineData(new[] { 100f, 200f, 300f }, 350f, 290f, true)]   // the last threshold counts although both levels are 2
    [InlineData(new[] { 100f, 200f, 300f }, 150f, 250f, true)]
    [InlineData(new[] { 100f, 200f, 300f }, 100f, 101f, true)]   // 100 belongs to the lower level
    [InlineData(new[] { 100f, 200f, 300f }, 101f, 199f, false)]
    [InlineData(new[] { 100f, 200f, 300f }, 100f, 50f, false)]
    [InlineData(new float[0], 50f, 500f, false)]
    [InlineData(null, 50f, 500f, false)]
    public void A_change_is_a_threshold_between_the_two_distances(float[]? thresholds, float previous, float current, bool changed)
    {
        // The call takes the current distance before the previous one, unlike the rows above. A
        // threshold t counts when lower <= t < higher: 100 → 101 crosses 100, while 100 → 50 does
        // not.
        Assert.Equal(changed, LodBase.IsLodChanged(thresholds, current, previous));
    }

    [Fact]
    public void Component_levels_follow_the_camera_distance_across_frames()
    {
        StartScripts();
        var lod = new GameObject("lod").AddComponent<LodBase>();
        lod.m_lod_array = [100f, 200f, 300f];

        // The root stores the distance at the end of each frame; here the test does it.
        SetDistance(150f, 150f);
        Assert.Equal((1, 1, false), (lod.GetCurrentLodLevel(), lod.GetPreviousLodLevel(), lod.IsLodChanged()));
        // The argument is read before the new distance is stored, so the old current distance,
        // 150, becomes the previous one.
        SetDistance(250f, Common.GetLodDistance());
        Assert.Equal((2, 1, true), (lod.GetCurrentLodLevel(), lod.GetPreviousLodLevel(), lod.IsLodChanged()));
        SetDistance(250f, Common.GetLodDistance());
        Assert.Equal((2, 2, false), (lod.GetCurrentLodLevel(), lod.GetPreviousLodLevel(), lod.IsLodChanged()));
    }

    [Fact]
    public void Without_a_script_host_the_distance_is_zero()
    {
        SetDistance(250f, 0f);
        Assert.Equal(0f, Common.GetLodDistance());
        StartScripts();
        // The 250 set before the host existed was kept and becomes readable once the host starts.
        Assert.Equal(250f, Common.GetLodDistance());
    }
}
