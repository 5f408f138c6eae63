namespace Varn.Engine;

/// <summary>
/// Ray queries against the colliders that are enabled and on objects active in the hierarchy, filtered by
/// a layer mask (bit per layer, e.g. <c>Layers.Mask("RaycastCollider")</c>).
/// </summary>
public static partial class Physics
{
    /// <summary>The mask of all layers.</summary>
    public const int AllLayers = Layers.Everything;
    /// <summary>The mask used when none is given (all layers).</summary>
    public const int DefaultRaycastLayers = Layers.Everything;

    private static readonly LiveSet<Collider> Live = new();
    private static readonly List<RaycastHit> Scratch = [];

    /// <summary>Number of colliders the queries currently see.</summary>
    public static int LiveColliderCount => Live.Count;

    internal static void AddLive(Collider c)
    {
        Live.Add(c);
        EnsureTriggerStep();
    }

    internal static void RemoveLive(Collider c) => Live.Remove(c);

    /// <summary>Forgets every collider (the engine reset does this after tearing the objects down).</summary>
    public static void ResetAll()
    {
        Live.Clear();
        ResetTriggers();
    }

    /// <summary>The nearest hit along the ray within maxDistance on the masked layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        float best = float.PositiveInfinity;
        bool any = false;
        for (int i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (!Passes(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, maxDistance) && h.distance < best)
            {
                best = h.distance;
                hitInfo = h;
                any = true;
            }
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray within maxDistance on the masked layers, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Scratch.Clear();
        Collect(ray, maxDistance, layerMask, Scratch);
        return Scratch.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int)"/> into a caller's list (cleared first); returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Collect(ray, maxDistance, layerMask, results);
        return results.Count;
    }

    /// <summary>The nearest hits into a caller's array (as many as fit), nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Scratch.Clear();
        Collect(ray, maxDistance, layerMask, Scratch);
        int n = Math.Min(results.Length, Scratch.Count);
        for (int i = 0; i < n; i++) results[i] = Scratch[i];
        return n;
    }

    private static void Collect(Ray ray, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        for (int i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (!Passes(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, maxDistance)) into.Add(h);
        }
        if (into.Count > 1) StableSortByDistance(into);
    }

    private static void StableSortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: hit lists are short, and it allocates nothing.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > h.distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private static bool Passes(Collider c, int layerMask) =>
        !c.IsDestroyed && (layerMask & (1 << c.GameObject.Layer)) != 0;
}
