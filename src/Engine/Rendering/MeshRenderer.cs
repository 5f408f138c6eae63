namespace Varn.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public MeshRenderer() : base(Material.DefaultLit) { }

    /// <summary>The mesh drawn: the shared mesh of the object's mesh filter, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GameObject.GetComponent<MeshFilter>();
            var m = _filter?.SharedMesh;
            return m is not null && !m.IsDestroyed ? m : null;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m is null) return new Bounds(Transform.Position, Vector3.zero);
            return TransformBounds(m.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
