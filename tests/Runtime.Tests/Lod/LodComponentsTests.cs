/*
 * Checks the components that react to a LOD push, the scaler's square-count flag and the plane
 * managed by OcclusionCullMgr. The push test gives each component a linear curve, sets a distance
 * and lets LodManager update them all in registration order, then reads the results from shader
 * globals, fields and transforms. The cull tests work on static state in OcclusionCullMgr: the
 * plane object and the largest panel size, which grows with EnableCull and starts afresh after
 * DisableCull.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Lod;

public class LodComponentsTests : SceneFixture
{
    [Fact]
    public void A_push_retunes_the_shaders_and_scales_by_distance()
    {
        StartScripts();
        var scaler = new GameObject("scaler").AddComponent<LodScalerMgr>();
        scaler.m_tree_scale_curve = AnimationCurve.Linear(0f, 1f, 1000f, 3f);
        scaler.m_unit_scale_curve = AnimationCurve.Linear(0f, 1f, 1000f, 0.5f);
        scaler.m_unitModel_scale_curve = AnimationCurve.Linear(0f, 2f, 1000f, 1f);
        var fog = new GameObject("fog").AddComponent<LodFog>();
        fog.m_curve = AnimationCurve.Linear(0f, 0f, 1000f, 10f);
        var auto = new GameObject("auto").AddComponent<LodAutoScale>();
        auto.m_scale_curve = AnimationCurve.Linear(0f, 1f, 1000f, 5f);
        var common = new GameObject("common").AddComponent<LodCommon>();
        Player.Run(1);
        // 500 is the middle of each curve's range, so each expected value is the mean of the
        // curve's ends: trees (1 + 3) / 2 = 2, fog (0 + 10) / 2 = 5, units 0.75, unit models 1.5,
        // auto scale 3.
        SetDistance(500f, 0f);

        LodManager.GetInstance().UpdateLod();

        Assert.Same(scaler, LodScalerMgr.instance);
        Assert.Equal(2f, Shader.GetGlobalFloat("_TreeScale"), 3);
        Assert.Equal(5f, Shader.GetGlobalFloat("_DepthTweak"), 3);
        Assert.Equal(0.75f, scaler.unitScale, 3);
        Assert.Equal(1.5f, scaler.unitModelScale, 3);
        Assert.Equal(3f, auto.Transform.LocalScale.x, 3);
        Assert.Equal(auto.Transform.LocalScale.x, auto.Transform.LocalScale.z);
        // The common scaler registered after the global one, so it sees the new unit scale.
        Assert.Equal(new Vector3(0.75f, 0.75f, 0.75f), common.Transform.LocalScale);
    }

    [Theory]
    [InlineData(21, 20, true)]
    [InlineData(20, 20, false)]
    [InlineData(0, -1, true)]
    public void Many_squares_on_screen_means_above_the_threshold(int count, int threshold, bool many)
    {
        var scaler = new GameObject("scaler").AddComponent<LodScalerMgr>();
        scaler.SynSquresNumInScreen(count, threshold);
        // The comparison is strict: 20 squares against a threshold of 20 are not many, 21 are.
        Assert.Equal(many, scaler.isGreatManySqureInScreen());
    }

    [Fact]
    public void The_cull_plane_is_sized_for_the_largest_panel_since_it_was_hidden()
    {
        var camera = MainCamera;
        camera.FieldOfView = 45f;
        var cameraLod = camera.GameObject.AddComponent<LodCamera>();
        var plane = new GameObject("cull_plane");
        // The plane must be a child before the camera is copied, because the copy's LodCamera
        // looks for it while being created.
        plane.Transform.SetParent(camera.Transform);
        // The camera's LOD component finds its cull plane when it is created.
        var lodObject = GameObject.Instantiate(camera.GameObject);
        // Leaves the copy as the scene's camera; the cull plane is then looked up under the copy,
        // not under the destroyed object.
        EngineObject.DestroyImmediate(camera.GameObject);
        var cull = lodObject.Transform.Find("cull_plane")!.GameObject;
        Assert.NotSame(cameraLod, LodCamera.instance);
        Assert.Same(cull, OcclusionCullMgr.m_cull_obj);
        Assert.False(cull.ActiveSelf);

        // Expected scale per unit of panel size. With a 45° field of view the first quotient is
        // 1.5, and the result shrinks as the screen gets higher.
        float k = 45f / 30f / Screen.Height / 0.933f;
        OcclusionCullMgr.EnableCull(600f, 300f);
        // Width and height keep their maxima separately: 600 x 300 followed by 400 x 500 gives 600
        // x 500, a size neither panel has.
        OcclusionCullMgr.EnableCull(400f, 500f);
        Assert.True(cull.ActiveSelf);
        AssertScale(new Vector3(k * 600f, k * 500f, 1f), cull.Transform.LocalScale);

        OcclusionCullMgr.DisableCull();
        Assert.False(cull.ActiveSelf);
        // Hiding the plane forgot the old maxima, so the same 400 x 500 panel now sets the size
        // alone.
        OcclusionCullMgr.EnableCull(400f, 500f);
        AssertScale(new Vector3(k * 400f, k * 500f, 1f), cull.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_main_camera_the_cull_plane_stays_hidden()
    {
        var plane = new GameObject("cull_plane");
        OcclusionCullMgr.InitCullObj(plane);
        OcclusionCullMgr.EnableCull(600f, 300f);
        Assert.False(plane.ActiveSelf);
        // The call without a camera must not record the width of 600 either, or it would enlarge
        // the plane at a later call.
        Assert.Equal(0f, OcclusionCullMgr.m_previous_width);
    }

    private static void AssertScale(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-5f, $"expected {expected}, got {actual}");
}
