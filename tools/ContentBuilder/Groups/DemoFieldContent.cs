/*
 * Assembles three small objects from cubes and adds them as templates: the tree and the rock to
 * the main bundle, the crystal through AddOperational to a second one. TreeObject and Block both
 * build on Cube, and both keep an unscaled root at ground level with the scaled cubes below it.
 * The materials are fetched by the names in DemoSharedContent, so the content must be able to
 * supply them when Build runs.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The objects of the demo field: a pooled tree (as map groves are), a rock and a crystal. Their materials come
/// from the shared bundle; the crystal lives in a bundle that only the overlay dictionary names.
/// </summary>
public sealed class DemoFieldContent : IContentGroup
{
    public const string Bundle = "demo_field", OperationalBundle = "demo_field_ops";
    public const string Tree = "demo/field_tree", Rock = "demo/field_rock", Crystal = "demo/field_crystal";

    public string Name => "demo field objects";

    public void Build(ContentContext content)
    {
        content.AddTemplate(Bundle, Tree, TreeObject(content));
        content.AddTemplate(Bundle, Rock, Block("rock", content.Get<Material>(DemoSharedContent.RockMaterial), new Vector3(0.9f, 0.45f, 0.7f), 0f));
        GameObject crystal = Block("crystal", content.Get<Material>(DemoSharedContent.CrystalMaterial), new Vector3(0.35f, 1.2f, 0.35f), 45f);
        try
        {
            // The lambda reads the crystal, so it has to run before the finally block destroys the
            // object; that block also clears it away when adding throws.
            content.AddOperational(OperationalBundle, Crystal, b => b.AddTemplate(Crystal, crystal));
        }
        finally
        {
            EngineObject.DestroyImmediate(crystal);
        }
    }

    private static GameObject TreeObject(ContentContext content)
    {
        var root = new GameObject("tree");
        var grove = root.AddComponent<ObjectPoolGrove>();
        grove.m_max_spawn_number_low = 400;
        grove.m_max_spawn_number_mid = 400;
        grove.m_max_spawn_number_high = 400;
        GameObject trunk = Cube("trunk", root.Transform, content.Get<Material>(DemoSharedContent.BarkMaterial));
        // The trunk spans heights 0 to 1 and the canopy 0.95 to 1.75, so they overlap by 0.05 and
        // show no gap.
        trunk.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        trunk.Transform.LocalScale = new Vector3(0.25f, 1f, 0.25f);
        GameObject canopy = Cube("canopy", root.Transform, content.Get<Material>(DemoSharedContent.LeafMaterial));
        canopy.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        canopy.Transform.LocalScale = new Vector3(0.9f, 0.8f, 0.9f);
        return root;
    }

    private static GameObject Block(string name, Material material, Vector3 scale, float yaw)
    {
        var root = new GameObject(name);
        GameObject body = Cube("body", root.Transform, material);
        // Half the height lifts the centred cube until its base rests at 0: the rock, 0.45 high,
        // moves up 0.225.
        body.Transform.LocalPosition = new Vector3(0, scale.y / 2, 0);
        body.Transform.LocalScale = scale;
        body.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return root;
    }

    private static GameObject Cube(string name, Transform parent, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // The mesh and renderer are put on by hand, so no collider comes with the cube as it does
        // with CreatePrimitiveCube.
        go.AddComponent<MeshFilter>().SharedMesh = (Mesh)BuiltinAssets.Resolve(BuiltinAssets.CubeMeshKey, typeof(Mesh))!;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
