/*
 * Checks the line renderer's points, widths and bounds, and the primitives that DebugDraw collects
 * for one frame. GizmoProbe stands for a component with overlays: the engine calls its hooks
 * during a frame, and each one counts its calls and draws one primitive, so a test can compare
 * calls with drawings. DebugDraw and Selection are static, and nothing is collected until a test
 * sets Enabled. Frames must run before the counters are read.
 */
namespace Varn.Engine.Tests;

/// <summary>A component with editor overlays.</summary>
public sealed class GizmoProbe : Behaviour
{
    public int Plain, Selected;

    /// <summary>
    /// Private and no override, so the engine has only its name to find it by; renaming it would
    /// end the calls.
    /// </summary>
    private void OnDrawGizmos()
    {
        Plain++;
        DebugDraw.Line(Transform.Position, Transform.Position + Vector3.up, Color.green);
    }

    private void OnDrawGizmosSelected()
    {
        Selected++;
        DebugDraw.WireSphere(Transform.Position, 2f, Color.yellow);
    }
}

public class LineAndDebugDrawTests : EngineCoreTest
{
    [Fact]
    public void Line_points_widths_colours_and_bounds()
    {
        var go = new GameObject("line");
        var line = go.AddComponent<LineRenderer>();
        Assert.Same(Material.DefaultParticle, line.SharedMaterial);
        line.PositionCount = 3;
        // Points gained by raising the count start at zero. Point 0 is left there and counts in
        // the bounds below.
        Assert.Equal(Vector3.zero, line.GetPosition(2));
        line.SetPosition(1, new Vector3(2f, 0f, 0f));
        line.SetPosition(2, new Vector3(2f, 4f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.one));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));

        line.StartWidth = 1f;
        line.EndWidth = 3f;
        line.WidthMultiplier = 0.5f;
        line.StartColor = Color.red;
        line.EndColor = Color.blue;
        // Halfway between 1 and 3 is 2, and the multiplier of 0.5 makes it 1. The colour is mixed
        // in the same way, half red and half blue.
        Assert.Equal(1f, line.WidthAt(0.5f), 4);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), line.ColorAt(0.5f));

        go.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 2f, 0f), line.Bounds.center); // world space: the object does not move the points
        // The points now count from the object at x = 10, so the centre moves from 1 to 11 and the
        // last point from 2 to 12.
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(11f, 2f, 0f), line.Bounds.center);
        Assert.Equal(new Vector3(12f, 4f, 0f), line.WorldPosition(2));

        line.PositionCount = 2;
        // Longer than needed on purpose: the returned count tells how many entries were filled.
        var into = new Vector3[5];
        Assert.Equal(2, line.GetPositions(into));
        Assert.Equal(new Vector3(2f, 0f, 0f), into[1]);
        int v = line.Version;
        // Replaces the whole list and its count, so two points become one. The version has to rise
        // with it, as it is what shows that the line has changed.
        line.SetPositions([Vector3.one]);
        Assert.Equal(1, line.PositionCount);
        Assert.True(line.Version > v);
    }

    [Fact]
    public void Lines_survive_templates_with_their_settings()
    {
        var line = new GameObject("path").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.zero, new Vector3(0f, 0f, 5f)]);
        line.Loop = true;
        line.TextureMode = LineTextureMode.Tile;
        line.EndColor = Color.green;
        line.SortingOrder = 3;
        // The copy is built from the written JSON alone, so a setting that is not written or not
        // read back would differ below.
        var copy = TemplateJson.ReadObject(TemplateJson.Write(line.GameObject)).GetComponent<LineRenderer>()!;
        Assert.Equal(line.Positions.ToArray(), copy.Positions.ToArray());
        Assert.Equal((true, LineTextureMode.Tile, Color.green, 3), (copy.Loop, copy.TextureMode, copy.EndColor, copy.SortingOrder));
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void Debug_drawing_is_collected_only_while_enabled_and_for_one_frame()
    {
        // Dropped while drawing is off, not kept until it is turned on.
        DebugDraw.Line(Vector3.zero, Vector3.one, Color.red);
        Assert.Equal(0, DebugDraw.Count);
        Assert.False(DebugDraw.Enabled);

        DebugDraw.Enabled = true;
        DebugDraw.Line(Vector3.zero, Vector3.one, Color.red);
        DebugDraw.WireCube(Vector3.one, new Vector3(1f, 2f, 3f), Color.blue);
        DebugDraw.Icon(new Vector3(0f, 1f, 0f), "text_a.png");
        DebugDraw.Text(new Vector3(0f, 2f, 0f), "hello", Color.white);
        DebugDraw.Text(Vector3.zero, "", Color.white); // nothing to draw
        Assert.Equal([DebugPrimitiveKind.Line, DebugPrimitiveKind.WireCube, DebugPrimitiveKind.Icon, DebugPrimitiveKind.Text],
            DebugDraw.Primitives.ToArray().Select(p => p.Kind));
        // Primitives keep the order of the calls, so the cube is at 1, with its size in B. The
        // empty text took no place, which leaves the other text at 3.
        Assert.Equal(new Vector3(1f, 2f, 3f), DebugDraw.Primitives[1].B);
        Assert.Equal("hello", DebugDraw.Primitives[3].Text);

        var drawer = new GameObject("drawer").AddComponent<GizmoProbe>();
        drawer.Transform.Position = new Vector3(3f, 0f, 0f);
        Frames(1);
        // The frame started empty; the overlay hook drew one line.
        var line = Assert.Single(DebugDraw.Primitives.ToArray());
        Assert.Equal((DebugPrimitiveKind.Line, new Vector3(3f, 0f, 0f), Color.green), (line.Kind, line.A, line.Color));

        // Turning it off empties the list at once. It also stops the hooks, so the probe's count
        // stays at 1 through the two frames that follow.
        DebugDraw.Enabled = false;
        Assert.Equal(0, DebugDraw.Count);
        Frames(2);
        Assert.Equal(1, drawer.Plain);
        Assert.Equal(0, DebugDraw.Count);
    }

    [Fact]
    public void Overlay_hook_calls_enabled_components_and_selected_ones_twice()
    {
        DebugDraw.Enabled = true;
        var a = new GameObject("a").AddComponent<GizmoProbe>();
        var b = new GameObject("b").AddComponent<GizmoProbe>();
        var child = new GameObject("child").AddComponent<GizmoProbe>();
        // Put below b, which is selected later, to show that a selection reaches the children too.
        child.Transform.SetParent(b.Transform, false);
        var off = new GameObject("off").AddComponent<GizmoProbe>();
        off.Enabled = false;
        var hidden = new GameObject("hidden").AddComponent<GizmoProbe>();
        // The component stays enabled here but its object is inactive, which must silence the
        // hooks just as well.
        hidden.GameObject.SetActive(false);

        Selection.Objects = [b.GameObject];
        Assert.Same(b.GameObject, Selection.ActiveGameObject);
        Frames(2);
        Assert.Equal((2, 0), (a.Plain, a.Selected));
        Assert.Equal((2, 2), (b.Plain, b.Selected));
        Assert.Equal((2, 2), (child.Plain, child.Selected)); // below a selected object
        Assert.Equal((0, 0), (off.Plain, off.Selected));
        Assert.Equal((0, 0), (hidden.Plain, hidden.Selected));
        // The counters add up over both frames, but the list holds only the second: three lines
        // from a, b and child, and two spheres from b and child.
        Assert.Equal(3, DebugDraw.Primitives.ToArray().Count(p => p.Kind == DebugPrimitiveKind.Line)); // this frame's only
        Assert.Equal(2, DebugDraw.Primitives.ToArray().Count(p => p.Kind == DebugPrimitiveKind.WireSphere));

        // A destroyed object must also leave the selection, or it would go on holding a dead one.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Equal(0, Selection.Count);
    }

    [Fact]
    public void Icons_find_their_texture_through_the_resolver()
    {
        DebugDraw.Enabled = true;
        var tex = new Texture2D(6, 8) { Name = "text_a" };
        DebugDraw.IconResolver = name => name == "text_a.png" ? tex : null;
        DebugDraw.Icon(Vector3.zero, "text_a.png");
        // An icon whose name finds no texture is still collected; only the lookup gives null.
        DebugDraw.Icon(Vector3.zero, "text_b.png");
        DebugDraw.Icon(Vector3.zero, tex);
        var p = DebugDraw.Primitives.ToArray();
        Assert.Same(tex, DebugDraw.IconTexture(p[0]));
        Assert.Null(DebugDraw.IconTexture(p[1]));
        // This icon was given its texture directly, so no name has to be resolved.
        Assert.Same(tex, DebugDraw.IconTexture(p[2]));
    }
}
