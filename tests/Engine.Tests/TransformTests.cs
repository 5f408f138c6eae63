/*
 * Checks transforms: placement through a chain of parents, conversion between local and world
 * space, reparenting, and the order and lookup of children. Expected values are worked out with +X
 * right, +Y up and +Z forward, where a yaw of 90 turns forward onto +X. Tests build small
 * hierarchies of fresh objects and compare vectors through Near, which takes the expected value
 * first. The Cast helper at the end lets LINQ run over a transform's children.
 */
namespace Varn.Engine.Tests;

public class TransformTests : EngineCoreTest
{
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) => MathTests.Near(e, a, eps);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The local position is scaled, then rotated, then moved by the parent's position. The last
    /// row depends on that order: (1, 0, 0) becomes (2, 0, 0) by scale and (0, 0, -2) by the yaw,
    /// whereas rotating first would give (0, 0, -1).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> ChildPlacements => new()
    {
        // name, parent position, parent euler, parent scale, child local position, expected child world position
        { "translated", V(1, 2, 3), V(0, 0, 0), V(1, 1, 1), V(1, 0, 0), V(2, 2, 3) },
        { "yawed 90", V(0, 0, 0), V(0, 90, 0), V(1, 1, 1), V(0, 0, 1), V(1, 0, 0) },
        { "yawed 180 and moved", V(5, 0, 5), V(0, 180, 0), V(1, 1, 1), V(1, 0, 2), V(4, 0, 3) },
        { "pitched 90", V(0, 0, 0), V(90, 0, 0), V(1, 1, 1), V(0, 0, 2), V(0, -2, 0) },
        { "scaled", V(0, 1, 0), V(0, 0, 0), V(2, 3, 4), V(1, 1, 1), V(2, 4, 4) },
        { "scaled then yawed", V(0, 0, 0), V(0, 90, 0), V(2, 1, 1), V(1, 0, 0), V(0, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(ChildPlacements))]
    public void Child_world_position_follows_the_parent(string name, Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale,
        Vector3 childLocal, Vector3 expectedWorld)
    {
        var parent = new GameObject("parent " + name).Transform;
        parent.Position = parentPos;
        parent.EulerAngles = parentEuler;
        parent.LocalScale = parentScale;
        var child = new GameObject("child").Transform;
        // With false the child keeps its local values and takes on the parent's placement.
        child.SetParent(parent, false);
        child.LocalPosition = childLocal;

        Near(expectedWorld, child.Position);
        // The same point is reached by other routes, which must agree with Position: the parent's
        // point conversion and its inverse, and the child's own matrices, which map its local
        // origin to that point and back.
        Near(expectedWorld, parent.TransformPoint(childLocal));
        Near(childLocal, parent.InverseTransformPoint(child.Position));
        Near(expectedWorld, child.LocalToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
        Near(Vector3.zero, child.WorldToLocalMatrix.MultiplyPoint3x4(expectedWorld));
    }

    [Fact]
    public void Compass_yaw_turns_forward_and_right()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = V(0, 90, 0);
        Near(Vector3.right, t.Forward);
        // The yaw runs clockwise seen from above, so right swings round to back.
        Near(Vector3.back, t.Right);
        Near(Vector3.up, t.Up);
        t.Forward = V(-1, 0, 0);
        // Setting Forward turns the transform, and facing -X reads back as 270, not as -90.
        Assert.Equal(270f, t.EulerAngles.y, 3);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_when_asked()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = V(10, 0, 0);
        parent.EulerAngles = V(0, 90, 0);
        parent.LocalScale = V(2, 2, 2);

        var kept = new GameObject("kept").Transform;
        kept.Position = V(1, 2, 3);
        kept.EulerAngles = V(0, 30, 0);
        kept.SetParent(parent, true);
        Near(V(1, 2, 3), kept.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), kept.Rotation) < 0.01f);
        Near(Vector3.one, kept.LossyScale);
        // The parent's scale is divided out, 1 / 2 = 0.5 on each axis, so the world scale stays
        // one.
        Near(V(0.5f, 0.5f, 0.5f), kept.LocalScale);

        var moved = new GameObject("moved").Transform;
        moved.Position = V(1, 2, 3);
        moved.SetParent(parent, false);
        Near(V(1, 2, 3), moved.LocalPosition);
        // Here the local values stay and the world place changes: (1, 2, 3) doubles to (2, 4, 6),
        // the yaw makes it (6, 4, -2), and the parent's position brings it to (16, 4, -2).
        Near(parent.TransformPoint(V(1, 2, 3)), moved.Position);
        Near(V(2, 2, 2), moved.LossyScale);

        // Detaching keeps the world placement too, so the local scale goes from 0.5 back to one.
        kept.DetachFromParent();
        Assert.Null(kept.Parent);
        Near(V(1, 2, 3), kept.Position);
        Near(Vector3.one, kept.LocalScale);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = V(0, 0, 1);
        // Reading the position before an ancestor moves gives a cached world value the chance to
        // form; one that was not renewed would show in the checks below.
        Near(V(0, 0, 1), c.Position);
        a.Position = V(0, 5, 0);
        Near(V(0, 5, 1), c.Position);
        b.LocalEulerAngles = V(0, 90, 0);
        // The yaw on b turns the offset of c from (0, 0, 1) to (1, 0, 0), and a adds its height of
        // 5.
        Near(V(1, 5, 0), c.Position);
        Near(Vector3.right, c.Forward);
        c.Position = V(0, 0, 0);
        // A world position is stored as a local one: the origin lies 5 below a, and the yaw of b
        // leaves y alone.
        Near(V(0, -5, 0), c.LocalPosition);
        Near(Vector3.zero, c.Position);
    }

    [Fact]
    public void Directions_ignore_scale_and_vectors_include_it()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = V(0, 90, 0);
        t.LocalScale = V(3, 3, 3);
        // The offset must show in none of the results below, since directions and vectors have no
        // place; only the two vector calls take up the scale of 3.
        t.Position = V(4, 0, 0);
        Near(Vector3.right, t.TransformDirection(Vector3.forward));
        Near(Vector3.forward, t.InverseTransformDirection(Vector3.right));
        Near(V(3, 0, 0), t.TransformVector(Vector3.forward));
        Near(Vector3.forward, t.InverseTransformVector(V(3, 0, 0)));
    }

    [Fact]
    public void Translate_and_rotate_in_self_and_world_space()
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = V(0, 90, 0);
        // Without a space argument the move follows the object's own axes, so its forward step of
        // 2 goes along world +X.
        t.Translate(V(0, 0, 2));
        Near(V(2, 0, 0), t.Position);
        t.Translate(V(0, 0, 2), Space.World);
        Near(V(2, 0, 2), t.Position);
        t.Rotate(V(0, 90, 0));
        Near(Vector3.back, t.Forward);
        // A quarter turn about the origin carries the position too, from (2, 0, 2) to (2, 0, -2).
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        Near(V(2, 0, -2), t.Position);
        t.LookAt(V(2, 0, 10));
        Near(Vector3.forward, t.Forward);
    }

    [Fact]
    public void Parenting_under_itself_or_a_descendant_is_refused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // This call and the next would close a loop in the tree, where a walk up the parents would
        // never end. They leave the parent as it was and do not throw.
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_path()
    {
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var deep = new GameObject("deep").Transform;
        a.SetParent(root);
        b.SetParent(root);
        deep.SetParent(b);
        // An inactive object must still be found by its path.
        deep.GameObject.SetActive(false);

        Assert.Equal(2, root.ChildCount);
        Assert.Same(a, root.GetChild(0));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        // The trailing slash asks for a child with an empty name below b, so the result is null
        // and not b itself.
        Assert.Null(root.Find("b/"));

        b.SetSiblingIndex(0);
        Assert.Same(b, root.GetChild(0));
        // Moving b to the front pushes a back by one place.
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Equal(new[] { "b", "a" }, root.Cast().Select(t => t.Name));
    }
}

internal static class TransformEnumeration
{
    /// <summary>
    /// Copies the children into a list during the call, typed as Transform, so later changes to the
    /// tree do not alter the result.
    /// </summary>
    public static IEnumerable<Transform> Cast(this Transform t)
    {
        var list = new List<Transform>();
        foreach (Transform child in t) list.Add(child);
        return list;
    }
}
