namespace Varn.Engine;

/// <summary>
/// The behaviours that receive one per-frame call, kept in creation order. Safe under mutation while it
/// runs, without allocating: behaviours that stop being live are skipped and swept out before the next
/// run; behaviours added during a run wait in a side list and join afterwards.
/// </summary>
internal sealed class BehaviourList
{
    private readonly byte bit;
    private Behaviour[] items = new Behaviour[256];
    private int count;
    private readonly List<Behaviour> pending = new(64);
    private bool running;
    private bool needsSweep;

    public BehaviourList(byte bit) => this.bit = bit;

    public int Count => count + pending.Count;

    public void Add(Behaviour b)
    {
        if ((b.listedMask & bit) != 0) return;
        b.listedMask |= bit;
        if (running) pending.Add(b);
        else Insert(b);
    }

    /// <summary>Notes that a behaviour left (it is skipped from now on and swept out later).</summary>
    public void MarkRemoved() => needsSweep = true;

    /// <summary>Calls <paramref name="call"/> on every live, started behaviour in creation order.</summary>
    public void Run(Action<Behaviour> call)
    {
        if (needsSweep) Sweep();
        running = true;
        try
        {
            Behaviour[] arr = items;
            int n = count;
            for (int i = 0; i < n; i++)
            {
                Behaviour b = arr[i];
                if (!b.live || !b.started) continue;
                try { call(b); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            running = false;
            if (pending.Count > 0)
            {
                for (int i = 0; i < pending.Count; i++) Insert(pending[i]);
                pending.Clear();
            }
        }
    }

    private void Insert(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        long id = b.InstanceId;
        if (count == 0 || items[count - 1].InstanceId < id)
        {
            items[count++] = b;
            return;
        }
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].InstanceId < id) lo = mid + 1;
            else hi = mid;
        }
        Array.Copy(items, lo, items, lo + 1, count - lo);
        items[lo] = b;
        count++;
    }

    private void Sweep()
    {
        needsSweep = false;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = items[i];
            if (b.live && !b.destroyed)
            {
                items[w++] = b;
            }
            else
            {
                b.listedMask &= (byte)~bit;
            }
        }
        Array.Clear(items, w, count - w);
        count = w;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) items[i].listedMask &= (byte)~bit;
        foreach (Behaviour b in pending) b.listedMask &= (byte)~bit;
        Array.Clear(items, 0, count);
        count = 0;
        pending.Clear();
        needsSweep = false;
    }
}
