namespace Varn.Engine;

/// <summary>One UI element under a screen point.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public GameObject? GameObject;

    /// <summary>The graphic hit, when the hit is a graphic.</summary>
    public Graphic? Graphic;

    /// <summary>The raycaster that found it.</summary>
    public Raycaster? Module;

    /// <summary>Distance from the camera along the ray (0 for overlay canvases).</summary>
    public float Distance;

    /// <summary>Order in which its raycaster found it.</summary>
    public int Index;

    /// <summary>Draw position within its canvas group (higher is on top).</summary>
    public int Depth;

    /// <summary>Sorting order of its canvas group.</summary>
    public int SortingOrder;

    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    /// <summary>The canvas group it draws in, for ordering hits of different canvases.</summary>
    internal Canvas? SortGroup;

    public readonly bool IsValid => GameObject is not null && !GameObject.IsDestroyed && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        IsValid ? "hit " + GameObject!.Name + " depth " + Depth + " order " + SortingOrder + " distance " + Distance : "no hit";
}

/// <summary>
/// Finds what lies under a pointer for the event system. Enabled raycasters on active objects take part;
/// the event system merges their hits and orders them front to back.
/// </summary>
public abstract class Raycaster : Behaviour
{
    private static readonly List<Raycaster> Live = new(8);

    protected Raycaster() { }

    /// <summary>The live raycasters, in the order they were enabled.</summary>
    internal static List<Raycaster> All => Live;

    /// <summary>Adds the hits at the event's position to <paramref name="results"/> (in any order).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera whose screen the hits are on; null for overlay canvases.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>True for raycasters of overlay canvases, whose hits lie in front of everything else.</summary>
    public virtual bool IsOverlay => EventCamera is null;

    protected override void OnEnable()
    {
        UIModule.EnsureInstalled();
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
