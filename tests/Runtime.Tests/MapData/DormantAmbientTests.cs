/*
 * Checks how CSEnvSoundMgr chooses which registered handlers get a playing loop. Update measures
 * from the ground point the camera looks at, starts loops for the nearest handlers through
 * PlayLoopAtPos, and reuses cached loops of the same name. The constructor swaps PlayLoopAtPos for
 * a recorder that fills _started, so the tests can see what was started and in what order. The
 * manager is static, so Dispose puts its switches, cap and playback function back.
 */
using Varn.Engine;
using Varn.Runtime.Tests.Geometry;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.MapData;

public class DormantAmbientTests : SceneFixture
{
    private sealed class Loop(string name) : CSEnvSoundMgr.ILoopHandle
    {
        public GameObject? LoopObject { get; } = new GameObject("loop " + name);
        public string AudioName { get; } = name;
    }

    private readonly List<Loop> _started = new();

    public DormantAmbientTests()
    {
        // Clearing comes first, so no handler or cached loop of an earlier test can take part in
        // the counts.
        CSEnvSoundMgr.Clear();
        CSEnvSoundMgr.ResetFuncs();
        CSEnvSoundMgr.IsActive = true;
        CSEnvSoundMgr.MaxPlayCount = 1;
        CSEnvSoundMgr.PlayLoopAtPos = (name, pos) =>
        {
            var loop = new Loop(name);
            loop.LoopObject!.Transform.Position = pos;
            _started.Add(loop);
            return loop;
        };
        // Pitch 45° from a height of 10: the ground point is (0, 0, 10).
        MainCamera.Transform.Position = new Vector3(0f, 10f, 0f);
        MainCamera.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
    }

    public override void Dispose()
    {
        CSEnvSoundMgr.Clear();
        CSEnvSoundMgr.IsActive = false;
        CSEnvSoundMgr.MaxPlayCount = 3;
        CSEnvSoundMgr.PlayLoopAtPos = CSEnvSoundMgr.DefaultPlayLoopAtPos;
        base.Dispose();
    }

    private CSEnvSoundHandler Handler(string name, float x, float z)
    {
        var go = new GameObject("h" + x + "_" + z);
        go.Transform.Position = new Vector3(x, 0f, z);
        var h = go.AddComponent<CSEnvSoundHandler>();
        h.m_name = name;
        // The component does not add itself to the manager, so the helper registers it explicitly.
        CSEnvSoundMgr.Register!(h);
        return h;
    }

    [Fact]
    public void Loops_start_nearest_first_up_to_the_cap_and_equal_distances_keep_registration_order()
    {
        var far = Handler("wind", 0f, 60f);
        var tieA = Handler("wind", 5f, 10f);
        var tieB = Handler("wind", -5f, 10f);
        var near = Handler("wind", 0f, 11f);
        // Distances from the ground point (0, 0, 10) are 50 for far, 5 for both ties and 1 for
        // near, so near starts first and tieA, registered before tieB, takes the second place.
        CSEnvSoundMgr.Update!();

        // Count 0 and 1 are both within a cap of 1: two loops.
        Assert.Equal([near.Transform.Position, tieA.Transform.Position], _started.Select(l => l.LoopObject!.Transform.Position));
        Assert.Equal(2, CSEnvSoundMgr.m_curPlayCount);
        Assert.Null(CSEnvSoundMgr.m_allHandlers[far].AudioHandler);
        Assert.Null(CSEnvSoundMgr.m_allHandlers[tieB].AudioHandler);
    }

    [Fact]
    public void Unregistering_caches_the_loop_and_the_next_handler_reuses_it()
    {
        var a = Handler("birds", 0f, 12f);
        CSEnvSoundMgr.Update!();
        var loop = Assert.Single(_started);
        // The loop object is switched off and kept rather than destroyed, and it no longer counts
        // as playing. That leaves it free for another handler with the same sound name.
        CSEnvSoundMgr.UnRegister!(a);
        Assert.False(loop.LoopObject!.ActiveSelf);
        Assert.Equal(0, CSEnvSoundMgr.m_curPlayCount);

        var b = Handler("birds", 3f, 10f); // registering forces the next update although the camera stood still
        CSEnvSoundMgr.Update!();
        Assert.Single(_started);
        Assert.Same(loop, CSEnvSoundMgr.m_allHandlers[b].AudioHandler);
        Assert.True(loop.LoopObject.ActiveSelf);
        Assert.Equal(new Vector3(3f, 0f, 10f), loop.LoopObject.Transform.Position);
    }

    [Fact]
    public void An_inactive_manager_or_a_camera_moved_less_than_the_minimum_does_nothing()
    {
        var h = Handler("", 0f, 10f);
        CSEnvSoundMgr.IsActive = false;
        // The name is read during Update and not at registration, so this handler could play now
        // if the manager were active.
        h.m_name = "wind";
        CSEnvSoundMgr.Update!();
        Assert.Empty(_started);

        CSEnvSoundMgr.IsActive = true;
        h.m_name = "";
        CSEnvSoundMgr.Update!(); // forced by the registration; a handler without a name plays nothing
        h.m_name = "wind";
        // A shift of 4 units is below the minimum, so the handler gets no loop although it has a
        // name by now. The later position, 6 units along z from the start, is far enough.
        MainCamera.Transform.Position = new Vector3(4f, 10f, 0f);
        CSEnvSoundMgr.Update!();
        Assert.Empty(_started);
        MainCamera.Transform.Position = new Vector3(0f, 10f, 6f);
        CSEnvSoundMgr.Update!();
        Assert.Single(_started);
    }

    [Fact]
    public void The_handler_only_keeps_its_own_flag()
    {
        var go = new GameObject("h");
        var h = go.AddComponent<CSEnvSoundHandler>();
        Player.Run(1);
        Assert.True(h.m_isRegistered);
        // Running a frame sets the handler's flag but leaves the manager's table empty; entries
        // come from CSEnvSoundMgr.Register.
        Assert.Empty(CSEnvSoundMgr.m_allHandlers);
        CSEnvSoundHandler.SetMaxDxf(h, 1234f);
        Assert.Equal(1234f, CSEnvSoundHandler.GetMaxDxf(h));
    }
}
