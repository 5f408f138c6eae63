namespace Varn.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    private bool _owned;

    /// <summary>The mesh as shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; _owned = false; }
    }

    /// <summary>
    /// This filter's own mesh: a copy of the shared mesh made on first access (or a new empty mesh when
    /// there is none), so changes affect this object only. Setting assigns a mesh as its own.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (_owned && sharedMesh is not null && !sharedMesh.IsDestroyed) return sharedMesh;
            var copy = new Mesh();
            if (sharedMesh is not null && !sharedMesh.IsDestroyed)
            {
                copy.IndexFormat = sharedMesh.IndexFormat;
                copy.CombineMeshes(AllSubMeshes(sharedMesh), mergeSubMeshes: false, useMatrices: false);
                copy.Name = sharedMesh.Name + " Instance";
            }
            sharedMesh = copy;
            _owned = true;
            return copy;
        }
        set { sharedMesh = value; _owned = value is not null; }
    }

    private static CombineInstance[] AllSubMeshes(Mesh m)
    {
        var parts = new CombineInstance[m.SubMeshCount];
        for (int i = 0; i < parts.Length; i++) parts[i] = new CombineInstance(m, Matrix4x4.identity, i);
        return parts;
    }
}
