/*
 * Checks which graphics a screen point hits, in what order, and what data a graphic hands over for
 * drawing. The hit tests stack full-size images on one or more canvases and ask the event system's
 * RaycastAll, mostly through HitNames, for the objects under a point, front first. Drawing goes
 * back to front over the same scene, so the order test compares both lists. The last test leaves
 * rays aside and reads an image's mesh, texture and colour.
 */
namespace Varn.Engine.Tests;

public class UIRaycastTests : UITestBase
{
    /// <summary>
    /// The sorting order decides first: n1 has 10 and b1 has 5. A and C tie at 0, so the later
    /// canvas, C, is in front. Within A the later sibling wins and a child lies over its parent,
    /// which gives a2c, a2, i1, a1.
    /// </summary>
    [Fact]
    public void Hits_come_front_to_back_by_sorting_order_canvas_order_and_draw_order()
    {
        Canvas a = UIBuilder.CreateCanvas("A", sortingOrder: 0);
        FullImage("a1", a.Transform);
        // A nested canvas that sorts with A: its graphic draws between a1 and a2.
        RectTransform innerRt = UIBuilder.CreateRect("Inner", a.Transform, Vector2.zero);
        UIBuilder.Stretch(innerRt);
        innerRt.GameObject.AddComponent<Canvas>();
        innerRt.GameObject.AddComponent<UIRaycaster>();
        FullImage("i1", innerRt);
        Image a2 = FullImage("a2", a.Transform);
        FullImage("a2c", a2.Transform);
        // A nested canvas that sorts on its own, above everything.
        RectTransform nestedRt = UIBuilder.CreateRect("Nested", a.Transform, Vector2.zero);
        UIBuilder.Stretch(nestedRt);
        Canvas nested = nestedRt.GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        nestedRt.GameObject.AddComponent<UIRaycaster>();
        FullImage("n1", nestedRt);

        Canvas b = UIBuilder.CreateCanvas("B", sortingOrder: 5);
        FullImage("b1", b.Transform);
        Canvas c = UIBuilder.CreateCanvas("C", sortingOrder: 0);
        FullImage("c1", c.Transform);

        Assert.Equal(new[] { "n1", "b1", "c1", "a2c", "a2", "i1", "a1" }, HitNames(Centre));

        // Draw groups follow the same order, back to front.
        var groups = new List<Canvas>();
        Canvas.GetDrawGroups(groups);
        // Inner is absent because it sorts with A, and its i1 turns up in A's graphics below.
        // Nested overrides sorting, so it forms a group of its own and n1 is not in A's list.
        Assert.Equal(new[] { "A", "C", "B", "Nested" }, groups.Select(g => g.Name));
        var graphics = new List<Graphic>();
        a.GetGraphicsInDrawOrder(graphics);
        Assert.Equal(new[] { "a1", "i1", "a2", "a2c" }, graphics.Select(g => g.Name));

        // Moving C before A in the scene puts it behind A at the same sorting order.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "n1", "b1", "a2c", "a2", "i1", "a1", "c1" }, HitNames(Centre));
    }

    /// <summary>
    /// Each row changes one thing about top or what holds it. The holder has no graphic, so its
    /// name can never appear, and bottom fills the canvas behind it to show that the ray carries on
    /// past a rejected target.
    /// </summary>
    [Theory]
    [InlineData("nothing", "top,bottom")]
    [InlineData("point outside", "bottom")]
    [InlineData("raycast target off", "bottom")]
    [InlineData("object inactive", "bottom")]
    [InlineData("graphic disabled", "bottom")]
    [InlineData("group blocks no rays", "bottom")]
    [InlineData("inner group ignores the blocking parent group", "top,bottom")]
    [InlineData("holder canvas disabled", "bottom")]
    [InlineData("raycaster disabled", "")]
    public void Only_live_raycast_targets_that_their_filters_accept_are_hit(string change, string expected)
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        FullImage("bottom", canvas.Transform);
        RectTransform holder = UIBuilder.CreateRect("holder", canvas.Transform, new Vector2(300f, 300f));
        Image top = UIBuilder.CreateImage("top", holder, new Vector2(100f, 100f), Color.white);
        Vector2 point = Centre;

        switch (change)
        {
            // The top image reaches 50 from the centre, so 60 misses it while staying inside the
            // holder.
            case "point outside": point = Centre + new Vector2(60f, 0f); break;
            case "raycast target off": top.RaycastTarget = false; break;
            case "object inactive": top.GameObject.SetActive(false); break;
            case "graphic disabled": top.Enabled = false; break;
            case "group blocks no rays": holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "inner group ignores the blocking parent group":
                holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                // Cut off from the parent group, top goes by its own group, whose BlocksRaycasts
                // is left as created.
                top.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "holder canvas disabled":
                holder.GameObject.AddComponent<Canvas>().Enabled = false;
                break;
            // This raycaster serves the whole canvas, so bottom is lost as well and the list is
            // empty.
            case "raycaster disabled": canvas.GetComponent<UIRaycaster>()!.Enabled = false; break;
        }

        Assert.Equal(expected, string.Join(",", HitNames(point)));
    }

    /// <summary>
    /// The far edges count as covered: (1280, 720) still hits, while one pixel beyond any edge
    /// misses.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0f, true)]
    [InlineData(1280, 720, 640f, 360f, true)]
    [InlineData(1280, 720, 1279.5f, 719.5f, true)]
    [InlineData(1280, 720, 1280f, 720f, true)]
    [InlineData(1280, 720, 0f, 720f, true)]
    [InlineData(1280, 720, -1f, 10f, false)]
    [InlineData(1280, 720, 10f, 721f, false)]
    [InlineData(720, 1280, 719f, 1279f, true)]
    [InlineData(720, 1280, 721f, 10f, false)]
    public void The_full_screen_panel_covers_exactly_the_screen(int width, int height, float x, float y, bool covered)
    {
        GameObject panel = UIBuilder.CreateFullScreenPanel();
        // The panel is created before the size is set, so the portrait rows check that it follows
        // a screen that changes.
        Screen.SetSize(width, height);
        Image image = panel.Transform.Find(UIBuilder.PanelChildName)!.GameObject.GetComponent<Image>()!;
        // The panel is fully transparent and must catch rays all the same.
        Assert.Equal(0f, image.Color.a);

        var hits = new List<RaycastResult>();
        Events.RaycastAll(new Vector2(x, y), hits);
        Assert.Equal(covered, hits.Count == 1 && hits[0].GameObject == image.GameObject);
    }

    [Fact]
    public void Draw_data_holds_the_mesh_the_tint_and_the_group_alpha()
    {
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        var texture = new Texture2D(200, 100);
        Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, 200f, 100f), new Vector2(0.5f, 0.5f));
        Image image = UIBuilder.CreateImage("img", canvas.Transform, new Vector2(100f, 100f), new Color(1f, 0f, 0f, 1f), sprite);
        image.PreserveAspect = true;
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        UIMesh mesh = image.GetMesh();
        // One quad: four corners shared by two triangles. Vertex 0 is the lower left and vertex 2
        // the upper right.
        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Equal(6, mesh.Indices.Count);
        // A 2:1 sprite in a square keeps its shape: full width, half height, centred on the pivot.
        Near(new Vector2(-50f, -25f), new Vector2(mesh.Vertices[0].position.x, mesh.Vertices[0].position.y));
        Near(new Vector2(50f, 25f), new Vector2(mesh.Vertices[2].position.x, mesh.Vertices[2].position.y));
        // The vertex keeps full alpha although the group is at 0.5. The group's share comes only
        // through GetDrawColor, so it is not baked into the mesh.
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[0].color);
        Assert.Same(texture, image.MainTexture);
        Assert.Equal(0.5f, image.GetDrawColor().a, 3);

        // Resizing the rect rebuilds the mesh.
        image.RectTransform.SizeDelta = new Vector2(400f, 100f);
        // Height is the limit now: 100 high at 2:1 is 200 wide, which puts the upper right at
        // (100, 50).
        Near(new Vector2(100f, 50f), new Vector2(image.GetMesh().Vertices[2].position.x, image.GetMesh().Vertices[2].position.y));
    }
}
