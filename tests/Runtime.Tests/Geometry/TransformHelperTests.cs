/*
 * Checks the object helpers of Common against small hand-built hierarchies: lookup by path, name
 * and prefix, world and local positions, scales, angles, collider centres, renderer colours and UI
 * rects. The tests build parent and child objects, mostly through Child, call one helper and
 * compare the result with numbers that follow from the parent's pose. Calls within a test build on
 * each other, so a position or scale set early enters the later expectations. One test pins which
 * exception a null object and a destroyed object raise.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

public class TransformHelperTests : SceneFixture
{
    /// <summary>
    /// Passing false to SetParent keeps the new object's local pose, so a child starts at its
    /// parent's origin and moves with it.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void Paths_and_lookups_by_name()
    {
        var root = new GameObject("root");
        var a = Child(root, "item_a");
        var b = Child(root, "other");
        var c = Child(root, "item_c");
        var leaf = Child(a, "leaf");

        Assert.Equal("root/item_a/leaf", Common.GetObjectPath(leaf));
        Assert.Equal("", Common.GetObjectPath(null));
        Assert.Same(leaf, Common.FindObjectChildObj(root, "item_a/leaf"));
        Assert.Null(Common.FindObjectChildObj(root, "item_a/none"));
        Assert.Same(b, Common.GetChildrenByName(root, "other"));
        Assert.Null(Common.GetChildrenByName(root, "leaf"));              // not a direct child
        // The expected list is in child order, and "other", which sits between the two matches, is
        // left out.
        Assert.Equal([a, c], Common.GetChildrenByNamePrefix(root, "item_"));
        Assert.Same(a.Transform, Common.FindInParent(leaf.Transform, "item_a"));
        // The search upwards starts with the given transform itself, so a leaf can find itself; it
        // does not look down, which is why item_a cannot find its child "leaf".
        Assert.Same(leaf.Transform, Common.FindInParent(leaf.Transform, "leaf"));
        Assert.Null(Common.FindInParent(a.Transform, "leaf"));
    }

    [Fact]
    public void Positions_scales_and_angles()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var go = Child(parent, "child");

        // With the parent at x = 10, local x = 1 reads back as world 11, and world x = 0 below
        // reads back as local -10.
        Common.SetObjectLocalPos(go, 1f, 2f, 3f);
        Assert.Equal(new Vector3(11f, 2f, 3f), Common.GetObjectPos(go));
        Common.SetObjectPos(go, 0f, 0f, 0f);
        Assert.Equal(new Vector3(-10f, 0f, 0f), Common.GetObjectLocalPos(go));
        Common.SetObjectLocalScale(go, 2f, 3f, 4f);
        Assert.Equal(new Vector3(2f, 3f, 4f), Common.GetObjectLocalScale(go));
        Common.SetObjectLocalEulerAngles(go, 0f, 90f, 0f);
        Assert.True((Common.GetObjectLocalEulerAngles(go) - new Vector3(0f, 90f, 0f)).magnitude < 1e-3f);
        // The child was put at the world origin above, so the collider's world position is just
        // its centre after scale and rotation.
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0f, 1f);
        // Yaw 90 turns local +z to world +x, scaled by 4.
        Assert.True((Common.GetColliderWorldPos(go) - new Vector3(4f, 0f, 0f)).magnitude < 1e-3f);
        // The parent has no collider of its own, and the helper answers zero instead of throwing.
        Assert.Equal(Vector3.zero, Common.GetColliderWorldPos(parent));
        Common.SetComponentPos(box, 5f, 6f, 7f);
        Assert.Equal(new Vector3(5f, 6f, 7f), Common.GetComponentPos(box));
    }

    [Fact]
    public void A_missing_object_fails_the_call()
    {
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Throws<ArgumentNullException>(() => Common.GetObjectPos(null!));
        // Assert.Throws wants the exact type: a destroyed object gives ArgumentException, while a
        // null reference gives the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => Common.SetObjectPos(gone, 1f, 2f, 3f));
        Assert.Throws<ArgumentNullException>(() => Common.FindInParent(null!, "x"));
    }

    [Fact]
    public void Renderer_colours_go_to_the_renderers_own_material()
    {
        var a = GameObject.CreatePrimitiveCube("a").GetComponent<MeshRenderer>()!;
        var b = GameObject.CreatePrimitiveCube("b").GetComponent<MeshRenderer>()!;
        Common.SetRendererColor(a, "_TintColor", 1f, 0.5f, 0.25f, 1f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), a.Material!.GetColor("_TintColor"));
        // The second cube's shared material must not gain the property, which shows that the
        // colour was not written to a material both cubes use.
        Assert.False(b.SharedMaterial!.HasProperty("_TintColor"));
    }

    [Fact]
    public void Rect_children_shift_on_x_and_report_their_size()
    {
        var panel = new GameObject("panel");
        panel.AddComponent<RectTransform>();
        var a = UIBuilder.CreateRect("a", panel.Transform, new Vector2(30f, 10f));
        a.AnchoredPosition = new Vector2(5f, 7f);
        var b = UIBuilder.CreateRect("b", panel.Transform, new Vector2(20f, 40f));
        var plain = Child(panel, "plain");
        plain.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        // The shift is added to the x of each child that has a rect: 5 + 12.5 = 17.5 for a, 0 +
        // 12.5 for b. The plain child has no rect and keeps its position.
        Common.AdaptPos(panel, 12.5f);

        Assert.Equal(new Vector2(17.5f, 7f), a.AnchoredPosition);
        Assert.Equal(new Vector2(12.5f, 0f), b.AnchoredPosition);
        Assert.Equal(new Vector3(1f, 2f, 3f), plain.Transform.LocalPosition);
        Common.GetRectTransformSizeDelta(b, out float w, out float h);
        Assert.Equal((20f, 40f), (w, h));
    }
}
