/*
 * Covers the object model: null behaviour after destruction, lookups of components and objects,
 * layers, active state and the swap of a transform. Each test builds a small tree of its own and
 * checks it straight away, without running frames. A theme shared by the lookups is that inactive
 * objects are passed over unless the caller asks for them.
 */
namespace Varn.Engine.Tests;

public class ObjectTests : EngineCoreTest
{
    /// <summary>
    /// An empty component that serves only as something to search for.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null_and_convert_to_false()
    {
        var go = new GameObject("x");
        Marker m = go.AddComponent<Marker>();
        GameObject alias = go;
        Assert.True(go != null);
        Assert.True((bool)go);
        GameObject.DestroyImmediate(go);
        Assert.True(go.IsDestroyed);
        Assert.False(go.ActiveInHierarchy);
        Assert.True(go == null);
        // The operator looks at the state of the object and not at the variable, so other
        // references turn null as well, and so does the component that was on it.
        Assert.True(alias == null);
        Assert.True(m == null);
        Assert.False((bool)m);
        // Equal to null does not mean equal to everything: a destroyed object still differs from a
        // live one.
        Assert.False(alias == new GameObject("other"));
        // The cast to object leaves out the overloaded operator and shows that the reference
        // itself is still there.
        Assert.NotNull((object?)go);
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        Marker onRoot = root.AddComponent<Marker>();
        Marker onLeaf = leaf.AddComponent<Marker>();
        // Switching off mid makes leaf inactive too, though leaf's own flag is still on. Only root
        // stays active for the lookups below.
        mid.SetActive(false);

        Assert.Same(onRoot, root.GetComponentInChildren<Marker>());
        Assert.Same(onLeaf, leaf.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(onRoot, leaf.GetComponentInParent<Marker>()); // its own object is inactive, so it is passed over
        Assert.Same(onRoot, mid.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Equal(new[] { onRoot }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { onRoot, onLeaf }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The search starts at an inactive object, so even the Marker further down is not found
        // without includeInactive.
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(onLeaf, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        Assert.Same(onLeaf, leaf.GetComponent(typeof(Marker)));
        // The two are the Transform, which each object has from the start, and the Marker.
        Assert.Equal(2, leaf.GetComponents<Component>().Length);
        Assert.Same(onRoot, GameObject.FindComponent<Marker>());
        Assert.Equal(new[] { onRoot, onLeaf }, GameObject.FindComponents<Marker>(includeInactive: true));
    }

    [Fact]
    public void Find_by_name_and_path_sees_active_objects_only()
    {
        var canvas = new GameObject("Canvas");
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(canvas.Transform);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(canvas.Transform);
        hidden.SetActive(false);
        var other = new GameObject("Other");
        // This second Canvas with a Camera sits below Other, so the path Canvas/Camera fits two
        // objects and the tests can tell which one wins.
        var nested = new GameObject("Canvas");
        nested.Transform.SetParent(other.Transform);
        var nestedCam = new GameObject("Camera");
        nestedCam.Transform.SetParent(nested.Transform);

        Assert.Same(cam, GameObject.Find("Canvas/Camera"));
        // A bare name matches at any depth, not just among the roots.
        Assert.Same(cam, GameObject.Find("Camera"));
        Assert.Same(nestedCam, GameObject.Find("Other/Canvas/Camera"));
        Assert.Same(cam, GameObject.Find("/Canvas/Camera"));
        // A leading slash ties the first name to a root object, and Camera exists only as a child.
        Assert.Null(GameObject.Find("/Camera"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Canvas/Hidden"));
        canvas.SetActive(false);
        // With the root Canvas inactive, the same path now finds the nested pair, so a path
        // without a leading slash may start below a root.
        Assert.Same(nestedCam, GameObject.Find("Canvas/Camera"));
    }

    [Fact]
    public void Layers_have_names_and_masks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        int fog = Layers.NameToLayer("FogCollider");
        Assert.True(fog > 0);
        Assert.Equal("FogCollider", Layers.LayerToName(fog));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // Unknown names add no bit. Without that rule the -1 for Nope would set bit 31, since C#
        // uses only the low five bits of a shift count.
        Assert.Equal((1 << fog) | (1 << Layers.NameToLayer("RaycastCollider")), Layers.Mask("FogCollider", "RaycastCollider", "Nope"));
        var go = new GameObject("x");
        go.Layer = fog;
        // An int mask has bits 0 to 31, so layer 32 is refused, and the refused value must leave
        // the old layer in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Equal(fog, go.Layer);
    }

    [Fact]
    public void Active_state_propagates_and_reparenting_under_inactive_disables()
    {
        Recorder r = MakeRecorder("r");
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        // Drops the lines logged while the recorder was made, so that only the effects of the two
        // moves remain.
        LifeLog.Clear();
        r.Transform.SetParent(inactive.Transform);
        Assert.False(r.IsActiveAndEnabled);
        r.Transform.SetParent(null);
        Assert.True(r.IsActiveAndEnabled);
        // Each move gives exactly one event: disabled under the inactive parent, enabled again as
        // a root. The recorder's own active flag is never touched.
        Assert.Equal(new[] { "r:OnDisable", "r:OnEnable" }, LifeLog.Lines);
    }

    [Fact]
    public void Adding_a_transform_subtype_replaces_the_transform_in_place()
    {
        var parent = new GameObject("p");
        var go = new GameObject("x");
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("c");
        child.Transform.SetParent(go.Transform);

        // An object has exactly one transform, so adding a subtype takes over the old one's role:
        // the slot under the parent, the children and the local position.
        var special = go.AddComponent<SpecialTransform>();
        Assert.Same(special, go.Transform);
        Assert.Same(special, parent.Transform.GetChild(0));
        Assert.Same(special, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), special.LocalPosition);
        // The old transform must be gone from the component list and not remain beside the new
        // one.
        Assert.Single(go.GetComponents<Transform>());
    }

    private sealed class SpecialTransform : Transform
    {
    }
}
