/*
 * Checks the trigger messages of colliders: who receives enter and exit, in what order, and at
 * what point of the frame. Body makes an object with a collider and a TriggerLog, and the logs
 * write into one static list, so the order across objects can be compared. Tests move, disable or
 * destroy colliders, step frames, and then read the list through Messages or by index. As the list
 * outlives a test, the constructor empties it, and xUnit creates the class anew for each test
 * case.
 */
namespace Varn.Engine.Tests;

/// <summary>Writes the trigger messages its object receives, and its own Update and LateUpdate, into a shared log.</summary>
public sealed class TriggerLog : Behaviour
{
    public static readonly List<string> Lines = new();
    /// <summary>
    /// Holds a single move: Update applies it, logs it and sets it back to null, so later frames
    /// neither move nor log.
    /// </summary>
    public Vector3? moveInUpdate;

    private void OnTriggerEnter(Collider other) => Lines.Add($"{Name} enter {other.Name}");
    private void OnTriggerExit(Collider other) => Lines.Add($"{Name} exit {other.Name}");

    protected override void Update()
    {
        if (moveInUpdate is { } p)
        {
            Transform.Position = p;
            moveInUpdate = null;
            Lines.Add($"{Name} update");
        }
    }

    /// <summary>
    /// Off unless a test asks for it, since it adds a line in every frame.
    /// </summary>
    public bool logLate;

    protected override void LateUpdate()
    {
        if (logLate) Lines.Add($"{Name} late");
    }
}

public sealed class TriggerTests : EngineCoreTest
{
    public TriggerTests() => TriggerLog.Lines.Clear();

    /// <summary>
    /// No frame runs before the position and IsTrigger are set, so a test's first frame sees the
    /// finished body and no contact at the origin.
    /// </summary>
    private static T Body<T>(string name, Vector3 position, bool trigger = false) where T : Collider
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<TriggerLog>();
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Leaves out the update and late lines, and returns a new list that later frames do not
    /// change.
    /// </summary>
    private static List<string> Messages() => TriggerLog.Lines.Where(l => l.Contains(" enter ") || l.Contains(" exit ")).ToList();

    [Fact]
    public void Overlap_beginning_and_ending_sends_enter_and_exit_to_both_objects_once()
    {
        var gate = Body<BoxCollider>("gate", Vector3.zero, trigger: true);
        var walker = Body<SphereCollider>("walker", new Vector3(5f, 0f, 0f));
        Frames(2);
        Assert.Empty(Messages());

        walker.Transform.Position = new Vector3(0.8f, 0f, 0f); // bounds touch: 0.5 + 0.5 > 0.8
        // Three frames of overlap still give one enter for each side, because a lasting contact is
        // not announced again.
        Frames(3);
        Assert.Equal(new[] { "gate enter walker", "walker enter gate" }, Messages());
        // The count is of pairs, not messages: two messages, one contact.
        Assert.Equal(1, Physics.TriggerContactCount);

        walker.Transform.Position = new Vector3(3f, 0f, 0f);
        Frames(2);
        Assert.Equal(new[] { "gate enter walker", "walker enter gate", "gate exit walker", "walker exit gate" }, Messages());
        Assert.Equal(0, Physics.TriggerContactCount);
        _ = gate;
    }

    [Fact]
    public void Two_solid_colliders_and_colliders_of_one_object_send_nothing()
    {
        Body<BoxCollider>("a", Vector3.zero);
        Body<BoxCollider>("b", new Vector3(0.2f, 0f, 0f));
        var both = Body<BoxCollider>("both", new Vector3(10f, 0f, 0f), trigger: true);
        // The solid sphere lies inside the trigger box, but a pair within one object is not
        // reported.
        both.GameObject.AddComponent<SphereCollider>();
        Frames(2);
        Assert.Empty(Messages());
    }

    [Fact]
    public void Two_triggers_meet_once()
    {
        Body<BoxCollider>("t1", Vector3.zero, trigger: true);
        Body<BoxCollider>("t2", new Vector3(0.5f, 0f, 0f), trigger: true);
        Frames(2);
        // With a trigger on both sides the pair still counts once, so each object gets one message
        // and not two.
        Assert.Equal(new[] { "t1 enter t2", "t2 enter t1" }, Messages());
    }

    /// <summary>
    /// Each string needs a case in the switch below; without one the contact would stay and the
    /// final checks would fail.
    /// </summary>
    public static TheoryData<string> WaysToGo => new() { "disabled", "deactivated", "destroyed", "no longer a trigger", "parent deactivated" };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public void A_collider_that_goes_away_ends_its_contact(string how)
    {
        var holder = new GameObject("holder");
        var gate = Body<BoxCollider>("gate", Vector3.zero, trigger: true);
        // The gate hangs below holder so that the last case can switch it off through its parent.
        gate.Transform.SetParent(holder.Transform, true);
        var walker = Body<BoxCollider>("walker", new Vector3(0.3f, 0f, 0f));
        Frames(1);
        Assert.Equal(2, Messages().Count);

        switch (how)
        {
            case "disabled": walker.Enabled = false; break;
            case "deactivated": walker.GameObject.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(walker.GameObject); break;
            case "no longer a trigger": gate.IsTrigger = false; break;
            case "parent deactivated": holder.SetActive(false); break;
        }
        Frames(2);
        List<string> ends = Messages().Skip(2).ToList();
        // A destroyed walker gets no exit of its own, but the gate is still told and can still
        // read the walker's name.
        if (how == "destroyed") Assert.Equal(new[] { "gate exit walker" }, ends);
        else Assert.Equal(new[] { "gate exit walker", "walker exit gate" }, ends);
        Assert.Equal(0, Physics.TriggerContactCount);
    }

    [Fact]
    public void Contacts_are_found_after_the_updates_and_before_LateUpdate()
    {
        Body<BoxCollider>("gate", Vector3.zero, trigger: true);
        var walker = Body<BoxCollider>("walker", new Vector3(4f, 0f, 0f));
        Frames(1);
        // Emptied so that the indexes below count from the first line of the next frame.
        TriggerLog.Lines.Clear();
        walker.GetComponent<TriggerLog>()!.moveInUpdate = Vector3.zero;
        walker.GetComponent<TriggerLog>()!.logLate = true;
        Frames(1);
        Assert.Equal("walker update", TriggerLog.Lines[0]);
        Assert.Equal(new[] { "gate enter walker", "walker enter gate" }, TriggerLog.Lines.Skip(1).Take(2));
        Assert.Equal("walker late", TriggerLog.Lines[3]);
    }

    [Fact]
    public void Ended_contacts_are_announced_before_new_ones()
    {
        Body<BoxCollider>("gate", Vector3.zero, trigger: true);
        var first = Body<BoxCollider>("first", new Vector3(0.2f, 0f, 0f));
        var second = Body<BoxCollider>("second", new Vector3(5f, 0f, 0f));
        Frames(1);
        TriggerLog.Lines.Clear();
        // Both moves come before the same frame, so a single run finds one ended and one new
        // contact. The corner at (5, 0, 5) is clear of the other bodies.
        first.Transform.Position = new Vector3(5f, 0f, 5f);
        second.Transform.Position = new Vector3(-0.2f, 0f, 0f);
        Frames(1);
        Assert.Equal(new[] { "gate exit first", "first exit gate", "gate enter second", "second enter gate" }, Messages());
    }

    [Fact]
    public void A_steady_frame_with_contacts_allocates_nothing_and_a_reset_forgets_them()
    {
        Body<BoxCollider>("gate", Vector3.zero, trigger: true);
        // The farthest sphere sits at 19 * 0.05 = 0.95, still under the reach of 0.5 + 0.5, so all
        // 20 touch the gate. The spheres are solid and make no contacts among themselves.
        for (int i = 0; i < 20; i++) Body<SphereCollider>("w" + i, new Vector3(i * 0.05f, 0f, 0f));
        // The enter messages build strings, so they have to be over before the measuring starts; a
        // lasting contact sends nothing more.
        Frames(3);
        Assert.Equal(20, Physics.TriggerContactCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // All 20 contacts still stand at this point, so a count of zero means that the reset
        // dropped them.
        EngineLoop.Reset(new TestClock());
        Assert.Equal(0, Physics.TriggerContactCount);
    }
}
