/*
 * Pins down when the engine calls a behaviour back, with Recorder writing each callback to the
 * shared LifeLog. On an active object Awake and OnEnable run inside AddComponent, while Start
 * waits for a frame and comes before that behaviour's first Update. A frame goes through the
 * Starts, the Updates, the LateUpdates and then the queued destructions. Tests use Recorder's
 * hooks to change things in the middle of a frame, and clear the log when only later lines matter.
 */
namespace Varn.Engine.Tests;

public class LifecycleTests : EngineCoreTest
{
    [Fact]
    public void Callbacks_run_in_order_over_a_lifetime()
    {
        Recorder r = MakeRecorder("a");
        Assert.Equal(new[] { "Awake", "OnEnable" }, LifeLog.Of("a"));
        Frames(2);
        // OnDisable runs at once, and the frame after it adds nothing for this object.
        r.Enabled = false;
        Frames(1);
        // Enabling again repeats OnEnable but not Start, which runs once in a lifetime.
        r.Enabled = true;
        Frames(1);
        // Destroy only queues the object. It lives through one more whole frame, so an Update and
        // a LateUpdate come before its OnDisable.
        GameObject.Destroy(r.GameObject);
        Assert.False(r.IsDestroyed);
        Frames(1);
        Assert.True(r.IsDestroyed);
        Frames(1);

        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate",
            "OnDisable",
            "OnEnable", "Update", "LateUpdate",
            "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, LifeLog.Of("a"));
    }

    [Fact]
    public void Behaviours_update_in_creation_order_across_objects()
    {
        MakeRecorder("first");
        MakeRecorder("second");
        Recorder third = MakeRecorder("third");
        third.Enabled = false;
        third.Enabled = true;
        // Drops the lines from creation and toggling, so that only the frame's own are compared.
        LifeLog.Clear();
        Frames(1);
        Assert.Equal(new[]
        {
            "first:Start", "second:Start", "third:Start",
            "first:Update", "second:Update", "third:Update",
            "first:LateUpdate", "second:LateUpdate", "third:LateUpdate",
        }, LifeLog.Lines);
    }

    [Fact]
    public void Object_made_during_update_starts_next_frame_before_its_first_update()
    {
        Recorder maker = MakeRecorder("maker");
        maker.OnUpdateHook = self =>
        {
            // Limited to the first update, as each further one would add another object logging
            // under the same name.
            if (self.Updates == 1) MakeRecorder("made");
        };
        Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable" }, LifeLog.Of("made"));
        Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, LifeLog.Of("made"));
        // The last entry is the second frame's update. The first frame's entry was written before
        // the new object existed.
        int makerUpdate = LifeLog.Lines.LastIndexOf("maker:Update");
        Assert.True(LifeLog.Lines.IndexOf("made:Start") < makerUpdate, "the new behaviour starts before the frame's updates");
    }

    [Fact]
    public void Object_made_during_start_starts_and_updates_in_the_same_frame()
    {
        Recorder maker = MakeRecorder("maker");
        // Unlike an object made in Update, this one is still picked up by the running round of
        // Starts, so it misses nothing of the frame.
        maker.OnStartHook = _ => MakeRecorder("made");
        Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, LifeLog.Of("made"));
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_the_end_of_the_frame()
    {
        Recorder victim = MakeRecorder("victim");
        Recorder killer = MakeRecorder("killer");
        killer.OnUpdateHook = self =>
        {
            // The victim was made first and has already had its Update in this frame. It still
            // gets its LateUpdate, because the destruction waits for the end.
            if (self.Updates == 2) GameObject.Destroy(victim.GameObject);
        };
        Frames(3);
        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "Start", "Update", "LateUpdate",
            "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, LifeLog.Of("victim"));
        Assert.True(victim.GameObject == null);
    }

    [Fact]
    public void Destroy_immediate_during_update_skips_the_rest_of_the_frame()
    {
        // The killer is made first here, so in the second frame the victim's turn is still to
        // come, and it loses both Update and LateUpdate.
        Recorder killer = MakeRecorder("killer");
        Recorder victim = MakeRecorder("victim");
        killer.OnUpdateHook = self =>
        {
            if (self.Updates == 2) GameObject.DestroyImmediate(victim.GameObject);
        };
        Frames(3);
        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, LifeLog.Of("victim"));
        // Removing an object in the middle of the round must not stop the others from being
        // updated.
        Assert.Equal(3, killer.Updates);
    }

    [Fact]
    public void Destroy_with_delay_uses_scaled_time()
    {
        Recorder r = MakeRecorder("a");
        // With frames of 0.1 s the clock stands at 0.2 after two frames, short of 0.25, and at 0.3
        // after the third.
        GameObject.Destroy(r.GameObject, 0.25f);
        Frames(2);
        Assert.False(r.IsDestroyed);
        Frames(1);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Adding_to_an_inactive_object_defers_awake_to_its_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var go = new GameObject("x");
        go.Transform.SetParent(parent.Transform);
        Recorder r = go.AddComponent<Recorder>();
        r.Name = "x";
        Frames(1);
        Assert.Empty(LifeLog.Of("x"));
        // Activating the parent runs the postponed Awake and OnEnable right here, without waiting
        // for a frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, LifeLog.Of("x"));
        parent.SetActive(false);
        Assert.Equal("OnDisable", LifeLog.Of("x").Last());
        Assert.False(go.ActiveInHierarchy);
        // The object's own flag is untouched by its parent; only the state in the hierarchy
        // follows it.
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Disabling_itself_in_awake_skips_enable_and_start_until_enabled()
    {
        // Made inactive so that the hook is in place before Awake runs. On an active object
        // AddComponent would have called Awake already.
        var go = new GameObject("x", false);
        Recorder r = go.AddComponent<Recorder>();
        r.OnAwakeHook = self => self.Enabled = false;
        go.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "Awake" }, LifeLog.Of("x"));
        // Awake is not repeated; the behaviour goes on from OnEnable.
        r.Enabled = true;
        Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, LifeLog.Of("x"));
    }

    [Fact]
    public void Destroying_a_never_active_behaviour_calls_nothing()
    {
        var go = new GameObject("x", false);
        go.AddComponent<Recorder>();
        GameObject.DestroyImmediate(go);
        // A behaviour that never had its Awake gets no OnDisable or OnDestroy either.
        Assert.Empty(LifeLog.Of("x"));
    }

    [Fact]
    public void Destroying_a_parent_tears_down_the_subtree_disable_before_destroy()
    {
        Recorder parent = MakeRecorder("p");
        Recorder child = MakeRecorder("c", parent.GameObject);
        Frames(1);
        LifeLog.Clear();
        GameObject.DestroyImmediate(parent.GameObject);
        // The subtree is gone through twice, parent first each time, so nothing in it has had
        // OnDestroy while an OnDisable is still running.
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy" }, LifeLog.Lines);
        Assert.True(child.GameObject == null);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        Recorder r = MakeRecorder("a");
        GameObject go = r.GameObject;
        EngineObject.Destroy(r);
        Frames(1);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null. Assert.Null compares the reference and would fail here.
        Assert.True(r == null);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(go.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, LifeLog.Of("a"));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        void Listen(EngineLogLevel level, string text, Exception? e) { if (level == EngineLogLevel.Exception) errors.Add(e!.Message); }
        EngineLog.MessageLogged += Listen;
        try
        {
            // Made before the good one, so it throws first in each frame, and the other's two
            // updates show that the round went on. The exceptions reach the log because the base
            // class turns rethrowing off.
            Recorder bad = MakeRecorder("bad");
            bad.OnUpdateHook = _ => throw new InvalidOperationException("boom");
            Recorder good = MakeRecorder("good");
            Frames(2);
            Assert.Equal(2, good.Updates);
            Assert.Equal(new[] { "boom", "boom" }, errors);
        }
        finally
        {
            // The event is static, so a listener left behind would go on hearing the messages of
            // later tests.
            EngineLog.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void Pause_and_focus_reach_live_behaviours_only()
    {
        MakeRecorder("on");
        Recorder off = MakeRecorder("off");
        off.Enabled = false;
        LifeLog.Clear();
        EngineLoop.SetPaused(true);
        // A repeated state is no change and calls nothing, so the log has one line for the two
        // calls.
        EngineLoop.SetPaused(true);
        EngineLoop.SetFocused(false);
        EngineLoop.SetPaused(false);
        Assert.Equal(new[] { "on:Pause:True", "on:Focus:False", "on:Pause:False" }, LifeLog.Lines);
    }

    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void Behaviours_without_update_overrides_are_not_listed_but_still_work()
    {
        var go = new GameObject("plain");
        var p = go.AddComponent<Plain>();
        Frames(1);
        Assert.True(p.IsActiveAndEnabled);
        // The flag tells whether the type overrides Update; Plain overrides nothing, yet it counts
        // as active and enabled.
        Assert.False(BehaviourTypeInfo.Get(typeof(Plain)).HasUpdate);
        Assert.True(BehaviourTypeInfo.Get(typeof(Recorder)).HasUpdate);
        Assert.True(BehaviourTypeInfo.Get(typeof(Recorder)).HasLateUpdate);
    }
}
