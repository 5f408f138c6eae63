using System.Runtime.InteropServices;

namespace Varn.Engine;

/// <summary>A member of a <see cref="LiveSet{T}"/>: it keeps its own slot, -1 while outside the set.</summary>
internal interface ILiveSetMember
{
    int LiveIndex { get; set; }
}

/// <summary>
/// An unordered set with constant-time add and remove (the last member moves into the freed slot), for the
/// engine's lists of live colliders, renderers and the like. Iterate by index or over <see cref="AsSpan"/>.
/// </summary>
internal sealed class LiveSet<T> where T : class, ILiveSetMember
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(items);

    public void Add(T item)
    {
        if (item.LiveIndex >= 0) return;
        item.LiveIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.LiveIndex;
        if (i < 0) return;
        int last = items.Count - 1;
        if (i != last)
        {
            T moved = items[last];
            items[i] = moved;
            moved.LiveIndex = i;
        }
        items.RemoveAt(last);
        item.LiveIndex = -1;
    }

    public void Clear()
    {
        foreach (T item in items) item.LiveIndex = -1;
        items.Clear();
    }
}
