namespace Varn.Engine;

public static partial class Physics
{
    /// <summary>The message a trigger contact sends when it begins, with the other collider.</summary>
    public const string TriggerEnterMessage = "OnTriggerEnter";
    /// <summary>The message a trigger contact sends when it ends, with the other collider.</summary>
    public const string TriggerExitMessage = "OnTriggerExit";

    private struct Contact
    {
        public Collider A, B;
        public int Stamp;
    }

    private readonly struct Pending(Collider a, Collider b, bool enter)
    {
        public readonly Collider A = a, B = b;
        public readonly bool Enter = enter;
    }

    private static readonly List<Contact> Contacts = new();
    private static readonly Dictionary<(long, long), int> ContactIndex = new();
    private static readonly List<Collider> TriggerScratch = new();
    private static readonly List<Bounds> BoundsScratch = new();
    private static readonly List<Pending> PendingScratch = new();
    private static readonly Action TriggerStep = StepTriggers;
    private static EngineLoop? _triggerLoop;
    private static int _stamp;

    /// <summary>Number of trigger contacts going on (for diagnostics and tests).</summary>
    public static int TriggerContactCount => Contacts.Count;

    // The step joins the loop in use when the first collider becomes live, and again after every engine reset.
    private static void EnsureTriggerStep()
    {
        EngineLoop loop = EngineLoop.Current;
        if (ReferenceEquals(_triggerLoop, loop)) return;
        _triggerLoop = loop;
        EngineLoop.AddStep(FrameStage.AfterUpdate, TriggerStep);
    }

    private static void ResetTriggers()
    {
        Contacts.Clear();
        ContactIndex.Clear();
        TriggerScratch.Clear();
        BoundsScratch.Clear();
        PendingScratch.Clear();
        _triggerLoop = null;
    }

    /// <summary>
    /// The trigger step, after every Update: a trigger collider and another live collider (on another object)
    /// whose world bounds begin to overlap send <see cref="TriggerEnterMessage"/>, and when they stop overlapping,
    /// or one of them stops being live (disabled, deactivated, destroyed, no longer a trigger), they send
    /// <see cref="TriggerExitMessage"/>; each message goes to the components of both objects (an object already
    /// destroyed is passed over) with the other collider. The contacts that ended are announced before the new
    /// ones. A steady frame allocates nothing.
    /// </summary>
    internal static void StepTriggers()
    {
        int stamp = ++_stamp;
        TriggerScratch.Clear();
        BoundsScratch.Clear();
        for (int i = 0; i < Live.Count; i++)
        {
            Collider c = Live[i];
            if (c.IsTrigger && !c.IsDestroyed) TriggerScratch.Add(c);
        }
        if (TriggerScratch.Count == 0 && Contacts.Count == 0) return;

        PendingScratch.Clear();
        if (TriggerScratch.Count > 0)
        {
            for (int i = 0; i < Live.Count; i++) BoundsScratch.Add(Live[i].IsDestroyed ? default : Live[i].Bounds);
            for (int t = 0; t < TriggerScratch.Count; t++)
            {
                Collider trigger = TriggerScratch[t];
                Bounds tb = BoundsScratch[trigger.liveIndex];
                for (int i = 0; i < Live.Count; i++)
                {
                    Collider other = Live[i];
                    if (ReferenceEquals(other, trigger) || other.IsDestroyed || ReferenceEquals(other.GameObject, trigger.GameObject)) continue;
                    // Two triggers meet once: from the one made first.
                    if (other.IsTrigger && other.InstanceId < trigger.InstanceId) continue;
                    if (!tb.Intersects(BoundsScratch[i])) continue;
                    Touch(trigger, other, stamp);
                }
            }
        }

        for (int i = Contacts.Count - 1; i >= 0; i--)
        {
            Contact c = Contacts[i];
            if (c.Stamp == stamp) continue;
            RemoveContactAt(i);
            PendingScratch.Add(new Pending(c.A, c.B, enter: false));
        }

        int count = PendingScratch.Count;
        if (count == 0) return;
        // Ends first, then beginnings.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                Pending p = PendingScratch[i];
                if (p.Enter != (pass == 1)) continue;
                string message = p.Enter ? TriggerEnterMessage : TriggerExitMessage;
                Deliver(p.A, p.B, message);
                Deliver(p.B, p.A, message);
            }
        }
        PendingScratch.Clear();
    }

    private static void Touch(Collider trigger, Collider other, int stamp)
    {
        long a = trigger.InstanceId, b = other.InstanceId;
        var key = a < b ? (a, b) : (b, a);
        if (ContactIndex.TryGetValue(key, out int index))
        {
            Contact c = Contacts[index];
            c.Stamp = stamp;
            Contacts[index] = c;
            return;
        }
        ContactIndex[key] = Contacts.Count;
        Contacts.Add(new Contact { A = trigger, B = other, Stamp = stamp });
        PendingScratch.Add(new Pending(trigger, other, enter: true));
    }

    private static void RemoveContactAt(int index)
    {
        Contact gone = Contacts[index];
        long a = gone.A.InstanceId, b = gone.B.InstanceId;
        ContactIndex.Remove(a < b ? (a, b) : (b, a));
        int last = Contacts.Count - 1;
        if (index != last)
        {
            Contact moved = Contacts[last];
            Contacts[index] = moved;
            long ma = moved.A.InstanceId, mb = moved.B.InstanceId;
            ContactIndex[ma < mb ? (ma, mb) : (mb, ma)] = index;
        }
        Contacts.RemoveAt(last);
    }

    private static void Deliver(Collider to, Collider other, string message)
    {
        GameObject? target = to.owner;
        if (target is null || target.IsDestroyed) return;
        Messages.Send(target, message, other);
    }
}
