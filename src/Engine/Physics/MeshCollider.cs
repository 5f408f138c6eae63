/*
 * Finds the nearest triangle of a mesh that a ray meets. RaycastShape takes the ray into local
 * space, drops it early if it misses the mesh's box, then scans the submeshes for the smallest t.
 * The local direction keeps its unnormalized length, so t compares directly with maxDistance and
 * gives the world hit point on the original ray.
 */
namespace Varn.Engine;

/// <summary>The triangles of a mesh as a collider (both faces are hit), following the transform.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? sharedMesh;

    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }

    public override Bounds Bounds
    {
        get
        {
            if (sharedMesh is null || sharedMesh.IsDestroyed) return new Bounds(Transform.Position, Vector3.zero);
            var b = sharedMesh.Bounds;
            return WorldBounds(b.center, b.size);
        }
    }

    protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) return false;
        var w2l = LocalRay(ray, out var o, out var d);
        var mb = mesh.Bounds;
        // The padding gives a flat mesh's box some thickness on its thin axis.
        if (!Bounds.RayBox(o, d, mb.min - new Vector3(1e-4f, 1e-4f, 1e-4f), mb.max + new Vector3(1e-4f, 1e-4f, 1e-4f), out float tb, out _)
            || tb > maxDistance) return false;

        var verts = mesh.VertexData;
        float best = float.PositiveInfinity;
        int bestTri = -1;
        float bu = 0f, bv = 0f;
        Vector3 bestNormal = default;
        // Counts the indices of earlier submeshes, so triangle numbers run on across the mesh:
        // after a submesh of 12 indices, i = 3 gives (12 + 3) / 3 = 5.
        int triBase = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleData(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = verts[tris[i]];
                var e1 = verts[tris[i + 1]] - a;
                var e2 = verts[tris[i + 2]] - a;
                // Möller-Trumbore, both faces.
                var pv = Vector3.Cross(d, e2);
                float det = Vector3.Dot(e1, pv);
                // A ray parallel to the triangle, or a triangle without area, would make the
                // division below blow up.
                if (MathF.Abs(det) < 1e-12f) continue;
                float inv = 1f / det;
                var tv = o - a;
                float u = Vector3.Dot(tv, pv) * inv;
                if (u < 0f || u > 1f) continue;
                var qv = Vector3.Cross(tv, e1);
                float v = Vector3.Dot(d, qv) * inv;
                if (v < 0f || u + v > 1f) continue;
                float t = Vector3.Dot(e2, qv) * inv;
                // On equal distances the triangle scanned first stays.
                if (t < 0f || t > maxDistance || t >= best) continue;
                best = t;
                bestTri = (triBase + i) / 3;
                bu = u; bv = v;
                bestNormal = Vector3.Cross(e1, e2);
            }
            triBase += tris.Length;
        }
        if (bestTri < 0) return false;
        hit.point = ray.GetPoint(best);
        hit.distance = best;
        hit.normal = WorldNormal(w2l, bestNormal.normalized, ray.direction);
        hit.triangleIndex = bestTri;
        // Weights follow the corner order: u = 0.2, v = 0.3 gives (0.5, 0.2, 0.3).
        hit.barycentricCoordinate = new Vector3(1f - bu - bv, bu, bv);
        return true;
    }
}
