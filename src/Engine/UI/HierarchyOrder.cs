namespace Varn.Engine;

/// <summary>Order of objects in a depth-first walk of the scene (roots in order, parents before children).</summary>
internal static class HierarchyOrder
{
    /// <summary>Negative when <paramref name="a"/> comes first in the walk, positive when <paramref name="b"/> does, 0 for the same transform.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = DepthOf(a), db = DepthOf(b);
        Transform x = a, y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        // One is an ancestor of the other: the ancestor comes first.
        if (ReferenceEquals(x, y)) return ReferenceEquals(x, a) ? -1 : 1;
        while (!ReferenceEquals(x.parent, y.parent))
        {
            x = x.parent!;
            y = y.parent!;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
