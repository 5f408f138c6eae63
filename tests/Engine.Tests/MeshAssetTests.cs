/*
 * Follows a mesh made in code through its JSON form and through a bundle file. The Tile helper
 * supplies the sample for both trips, with a value in each channel so that a lost one shows up.
 * The bad data theory covers the reader's refusals, and the bundle test checks that an object made
 * from a template shares the loaded mesh.
 */
namespace Varn.Engine.Tests;

/// <summary>Meshes built in code travel in bundles as assets of their own that templates name by key.</summary>
public sealed class MeshAssetTests : EngineCoreTest
{
    /// <summary>
    /// Each call builds a new mesh. The two triangles form a flat unit square with one in each
    /// sub-mesh, and their index order makes them face up like the normals.
    /// </summary>
    private static Mesh Tile()
    {
        var m = new Mesh { Name = "tile" };
        m.Vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        m.Normals = [Vector3.up, Vector3.up, Vector3.up, Vector3.up];
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.Colors = [Color.red, Color.green, Color.blue, Color.white];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 2, 1], 0);
        m.SetTriangles([0, 3, 2], 1);
        return m;
    }

    [Fact]
    public void A_mesh_reads_back_with_every_channel_and_its_sub_meshes()
    {
        Mesh back = MeshJson.Read(MeshJson.Write(Tile()));
        Mesh tile = Tile();
        Assert.Equal("tile", back.Name);
        Assert.Equal(tile.Vertices, back.Vertices);
        Assert.Equal(tile.Normals, back.Normals);
        Assert.Equal(tile.Uv, back.Uv);
        Assert.Equal(tile.Colors, back.Colors);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(new[] { 0, 3, 2 }, back.GetTriangles(1));
        // The tile spans 1 by 1 and is flat, so its height is 0.
        Assert.Equal(new Vector3(1, 0, 1), back.Bounds.size);
    }

    /// <summary>
    /// Each row pairs faulty JSON with a piece of the expected message: a count that is no multiple
    /// of three, two uv pairs for one vertex, an index past the three vertices, half a triangle, an
    /// unknown property, and a root that is an array.
    /// </summary>
    public static TheoryData<string, string> BadMeshes => new()
    {
        { """{ "vertices": [0, 0] }""", "triples" },
        { """{ "vertices": [0, 0, 0], "uv": [0, 0, 1, 1] }""", "uv" },
        { """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 0, 1], "subMeshes": [[0, 1, 5]] }""", "vertex 5" },
        { """{ "vertices": [0, 0, 0, 1, 0, 0], "subMeshes": [[0, 1]] }""", "triangles" },
        { """{ "vertices": [0, 0, 0], "shape": 1 }""", "unknown mesh property" },
        { """[1]""", "JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_mesh_data_is_an_error_saying_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => MeshJson.Read(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Bundles_hold_meshes_that_templates_name_by_key()
    {
        // The random part of the name keeps runs at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"varn-mesh-{Guid.NewGuid():N}.bundle");
        try
        {
            Mesh tile = Tile();
            var root = new GameObject("floor");
            root.AddComponent<MeshFilter>().SharedMesh = tile;
            root.AddComponent<MeshRenderer>();
            new AssetBundleBuilder("meshes").AddMesh("mesh/tile", tile).AddTemplate("floor", root).Write(path);
            // The source object goes before the load, so the instance checked below can only come
            // from the bundle.
            EngineObject.DestroyImmediate(root);

            var bundle = AssetBundle.LoadFromFile(path)!;
            var loaded = bundle.LoadAsset<Mesh>("mesh/tile")!;
            Assert.Equal(4, loaded.VertexCount);
            var made = bundle.LoadAsset<Template>("floor")!.Instantiate();
            // Same instance, not just equal data: the template refers to the mesh by its key and
            // does not carry a copy.
            Assert.Same(loaded, made.GetComponent<MeshFilter>()!.SharedMesh);
            bundle.Unload(true);
        }
        finally
        {
            // Runs after a failed check too, and deleting a file that was never written does not
            // throw.
            File.Delete(path);
        }
    }
}
