namespace Varn.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, in world space, facing the ray.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;
    public Collider? collider;
    /// <summary>Barycentric position within the hit triangle (mesh colliders only).</summary>
    public Vector3 barycentricCoordinate;
    /// <summary>Index of the hit triangle (mesh colliders only; -1 otherwise).</summary>
    public int triangleIndex;

    public readonly Transform? transform => collider is { } c && !c.IsDestroyed ? c.Transform : null;
    public readonly GameObject? gameObject => collider is { } c && !c.IsDestroyed ? c.GameObject : null;

    public override readonly string ToString() => $"hit {collider?.Name} at {point} ({distance})";
}
