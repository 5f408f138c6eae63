using System.Runtime.CompilerServices;

namespace Varn.Engine;

/// <summary>Wires rendering, physics and templates into the object model and the engine reset.</summary>
internal static class RenderingModule
{
    // The engine assembly wires its own parts together when it loads, before any loop or reset exists.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        GameObject.PrimitiveCubeBuilder = BuildCube;
        EngineLoop.ResetPerformed += OnEngineReset;
        // Headless frames still run the camera callbacks, in draw order.
        EngineLoop.HeadlessRender ??= RenderWorld.RenderAllCameras;
    }

    private static void OnEngineReset()
    {
        RenderWorld.ResetAll();
        Physics.ResetAll();
        Camera.ResetAll();
        Light.ResetAll();
        Shader.ResetGlobals();
        RenderSettings.Reset();
        SortingLayers.Reset();
        RenderTexture.Active = null;
    }

    private static Mesh? _cube;

    /// <summary>The shared unit cube mesh (24 vertices so each face has its own normals and uvs).</summary>
    internal static Mesh CubeMesh
    {
        get
        {
            if (_cube is null || _cube.IsDestroyed) _cube = MakeCube();
            return _cube;
        }
    }

    private static void BuildCube(GameObject go)
    {
        go.AddComponent<MeshFilter>().SharedMesh = CubeMesh;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
    }

    private static Mesh MakeCube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] dirs = [Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back];
        foreach (var n in dirs)
        {
            // Two axes spanning the face, chosen so the corners run clockwise seen from outside.
            var u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f + v * 0.5f);
            verts.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new Vector2(0f, 0f)); uvs.Add(new Vector2(1f, 0f)); uvs.Add(new Vector2(1f, 1f)); uvs.Add(new Vector2(0f, 1f));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh { Name = "Cube" };
        mesh.SetVertices(verts);
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        return mesh;
    }
}
