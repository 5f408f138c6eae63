/*
 * Checks posing, playback, storage and drawing of 2D skeletons against one small figure whose
 * expected numbers can be worked out by hand. Figure builds that data, and the tests pose it
 * through a Skeleton directly, through a SkeletonState that advances tracks and applies them, or
 * through the UI and world components that own both. The refusal tests feed in small broken inputs
 * of their own instead. Tests that step time use Frames, where one frame counts as 0.1 s. Sizes,
 * key times and slot order in Figure feed the expected values throughout, so a change there means
 * reworking the assertions.
 */
namespace Varn.Engine.Tests;

/// <summary>
/// The skeletal animation runtime: data and its checks, bone and region maths, clips keyed linearly, the state's
/// tracks and scales, the JSON form in bundles, and the UI and world skeleton components.
/// </summary>
public sealed class SkeletonTests : EngineCoreTest
{
    // A body on the root, an arm at (10, 0) on it, a hand region on the arm.
    // "wave" (2 s): the arm turns 0 -> 90 degrees, the hand goes from white to red.
    // "hop" (1 s): the root rises 10 and comes down again.
    internal static SkeletonData Figure(Texture2D? texture = null)
    {
        // Each bone's first argument equals its place in the list, and the last is its parent's
        // index, with -1 for a bone that has none. The parent is listed before its child.
        var bones = new List<BoneData>
        {
            new(0, "root", -1),
            new(1, "arm", 0) { X = 10f },
        };
        // List order is draw order, so in a built mesh the body takes vertices 0 to 3 and the hand
        // 4 to 7. The third slot has no attachment, which lets tests check that such a slot yields
        // no corners and no quad.
        var slots = new List<SlotData>
        {
            new(0, "body", 0) { Attachment = new RegionAttachment("body") { Y = 20f, Width = 20f, Height = 40f, Region = new Rect(0, 0, 8, 16) } },
            new(1, "hand", 1) { Attachment = new RegionAttachment("hand") { X = 5f, Width = 10f, Height = 10f, Region = new Rect(8, 0, 8, 8) } },
            new(2, "empty", 0),
        };
        var data = new SkeletonData(bones, slots, texture) { Name = "figure" };
        // Key values lie flat in one array after the key times: one number per key for Rotate and
        // four for Color, so two colour keys need eight numbers. Both timelines target index 1,
        // which is the arm among bones and the hand among slots.
        data.AddAnimation(new SkeletonClip("wave", 2f,
        [
            new SkeletonTimeline(SkeletonTimelineKind.Rotate, 1, [0f, 2f], [0f, 90f]),
            new SkeletonTimeline(SkeletonTimelineKind.Color, 1, [0f, 2f], [1f, 1f, 1f, 1f, 1f, 0f, 0f, 1f]),
        ]));
        // Translate takes an x, y pair per key, so three keys need six numbers: (0, 0), (0, 10),
        // (0, 0).
        data.AddAnimation(new SkeletonClip("hop", 1f,
        [
            new SkeletonTimeline(SkeletonTimelineKind.Translate, 0, [0f, 0.5f, 1f], [0f, 0f, 0f, 10f, 0f, 0f]),
        ]));
        return data;
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN result fails because comparing it gives false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Bones_carry_their_children_and_regions_follow_their_bones()
    {
        var skeleton = new Skeleton(Figure());
        Bone arm = skeleton.FindBone("arm")!;
        arm.Rotation = 90f;
        skeleton.FindBone("root")!.X = 100f;
        // World values are read only after this call, which carries the root's move down to the
        // arm: 100 + 10 gives 110.
        skeleton.UpdateWorldTransform();
        Near(110f, arm.WorldX);
        Near(0f, arm.WorldY);
        // The point (5, 0) turned by 90 degrees becomes (0, 5), and adding the arm's world place
        // gives (110, 5).
        Vector2 p = arm.LocalToWorld(5f, 0f);
        Near(110f, p.x);
        Near(5f, p.y);

        // Corners come back with the lower left at index 0 and the upper right at index 2.
        // Checking two opposite corners pins down the place, turn and size of the square.
        Span<Vector2> corners = stackalloc Vector2[4];
        Assert.True(Skeleton.RegionCorners(skeleton.FindSlot("hand")!, corners));
        // The hand's 10 x 10 square, centred 5 along the arm, turned a quarter: lower left at (115, 0) ... upper right at (105, 10).
        Near(115f, corners[0].x); Near(0f, corners[0].y);
        Near(105f, corners[2].x); Near(10f, corners[2].y);
        // A slot without an attachment returns false rather than a degenerate quad.
        Assert.False(Skeleton.RegionCorners(skeleton.FindSlot("empty")!, corners));
    }

    /// <summary>
    /// The arm turns 45 degrees per second, so 0.5 s gives 22.5. The last row asks for 3 s, past
    /// the 2 s end, and still expects the final key.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(1f, 45f)]
    [InlineData(2f, 90f)]
    [InlineData(3f, 90f)]
    public void Clips_are_linear_between_keys_and_hold_the_ends(float time, float rotation)
    {
        var skeleton = new Skeleton(Figure());
        skeleton.Data.FindAnimation("wave")!.Apply(skeleton, time);
        Near(rotation, skeleton.FindBone("arm")!.Rotation);
        // Green falls from 1 to 0 over the 2 s, for example to 0.75 at 0.5 s; the Min mirrors the
        // clip holding its last key.
        Near(1f - Math.Min(time, 2f) / 2f, skeleton.FindSlot("hand")!.Color.g);
    }

    [Fact]
    public void The_state_moves_tracks_on_by_its_scale_and_theirs_and_applies_from_the_setup_pose()
    {
        var data = Figure();
        var skeleton = new Skeleton(data);
        var state = new SkeletonState(data);
        TrackEntry hop = state.SetAnimation(0, "hop", loop: true);
        // AnimationLast is -1 until the entry has been applied; after the first Apply it holds the
        // animation time that was used.
        Assert.Equal((1f, true, 0, -1f), (hop.Duration, hop.Loop, hop.TrackIndex, hop.AnimationLast));
        Assert.Same(data.FindAnimation("hop"), hop.Animation);

        state.Update(0.25f);
        state.Apply(skeleton);
        // 0.25 s is halfway to the key at 0.5 s, so the root is halfway up to 10.
        Near(5f, skeleton.FindBone("root")!.Y);
        Near(0.25f, hop.AnimationLast);

        state.TimeScale = 2f;
        state.Update(0.5f); // 1 s of track time: 1.25 wraps to 0.25
        Near(1.25f, hop.TrackTime);
        Near(0.25f, hop.AnimationTime);

        // The entry's own scale multiplies the state's, so zero here stops this track even though
        // the state still runs at 2.
        hop.TimeScale = 0f;
        state.Update(10f);
        Near(1.25f, hop.TrackTime);

        // Replacing the track: the root is no longer keyed and returns to its setup place.
        TrackEntry wave = state.SetAnimation(0, "wave", loop: false);
        Assert.Same(wave, state.GetCurrent(0));
        state.TimeScale = 1f;
        // 5 s runs well past the 2 s clip. Because it does not loop, AnimationTime stops at 2 and
        // the entry counts as complete.
        state.Update(5f);
        state.Apply(skeleton);
        Near(0f, skeleton.FindBone("root")!.Y);
        Near(90f, skeleton.FindBone("arm")!.Rotation);
        Near(2f, wave.AnimationTime);
        Assert.True(wave.IsComplete);

        // A later track overrides what an earlier one keyed.
        TrackEntry over = state.SetAnimation(1, "wave", loop: false);
        // TrackTime can be set directly. Halfway through the clip track 1 asks for 45 degrees
        // while track 0 still holds 90, so the result shows which one is applied last.
        over.TrackTime = 1f;
        state.Apply(skeleton);
        Near(45f, skeleton.FindBone("arm")!.Rotation);

        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "dance", true));
        Assert.Contains("\"dance\"", e.Message);
        // Asking for a track that was never set gives null, not an index error.
        Assert.Null(state.GetCurrent(7));
    }

    [Fact]
    public void Data_that_does_not_hold_together_is_refused()
    {
        // Assert.Throws accepts only the exact exception type, so a derived one would fail here.
        // The three constructor cases are a bone that is its own parent, a parent index past the
        // list, and a slot on a bone that does not exist.
        Assert.Throws<ArgumentException>(() => new SkeletonData([new BoneData(0, "a", 0)], [], null));
        Assert.Throws<ArgumentException>(() => new SkeletonData([new BoneData(0, "a", -1), new BoneData(1, "b", 5)], [], null));
        Assert.Throws<ArgumentException>(() => new SkeletonData([new BoneData(0, "a", -1)], [new SlotData(0, "s", 3)], null));
        var data = Figure();
        // The timeline is valid on its own; bone 9 can only be refused once AddAnimation compares
        // it with the data's two bones.
        Assert.Throws<ArgumentException>(() => data.AddAnimation(new SkeletonClip("bad", 1f, [new SkeletonTimeline(SkeletonTimelineKind.Rotate, 9, [0f], [0f])])));
        Assert.Throws<ArgumentException>(() => new SkeletonTimeline(SkeletonTimelineKind.Rotate, 0, [1f, 0.5f], [0f, 1f]));
        // One key of a Translate needs two values, so a single value does not match the key count.
        Assert.Throws<ArgumentException>(() => new SkeletonTimeline(SkeletonTimelineKind.Translate, 0, [0f], [1f]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SkeletonClip("neg", -1f, []));
    }

    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "\"b\", which is not listed before it")]
    [InlineData("""{ "bones": [] }""", "has no bones")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "missing bone \"x\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "w", "duration": 1, "bones": [ { "bone": "a", "rotate": [[1, 0], [0.5, 1]] } ] } ] }""", "comes before")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": [ { "name": "w" } ] }""", "\"duration\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "colour": 1 }""", "unknown property \"colour\"")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "texture": "nowhere" }""", "missing texture \"nowhere\"")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "far" } ] }""", "\"x\" must be a number")]
    [InlineData("""[1, 2""", "not valid JSON")]
    public void Bad_skeleton_json_says_what_is_wrong(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(json, new AssetTable(), "broken"));
        Assert.Contains(fragment, e.Message);
        // The asset's name may appear in the outer message or in that of the inner exception, so
        // both are joined before searching.
        Assert.Contains("\"broken\"", e.Message + (e.InnerException?.Message ?? ""), StringComparison.Ordinal);
    }

    [Fact]
    public void Bundles_hold_skeleton_data_that_templates_name_by_key()
    {
        // The GUID keeps runs that share the temp folder from writing to the same file.
        // File.Delete in the finally block does not throw when the file was never written.
        string path = Path.Combine(Path.GetTempPath(), $"varn-skeleton-{Guid.NewGuid():N}.bundle");
        try
        {
            var tex = new Texture2D(16, 16) { Name = "tex/figure" };
            var data = Figure(tex);
            var root = new GameObject("puppet");
            var world = new GameObject("world");
            world.Transform.SetParent(root.Transform, false);
            world.AddComponent<WorldSkeleton>().SkeletonData = data;
            var ui = new GameObject("ui");
            ui.Transform.SetParent(root.Transform, false);
            var graphic = ui.AddComponent<UISkeleton>();
            graphic.SkeletonData = data;
            graphic.StartingAnimation = "wave";
            // The texture and the skeleton data are added under their own keys beside the
            // template, so both components in the template can refer to the one stored skeleton.
            new AssetBundleBuilder("skeletons").AddTexture("tex/figure", tex).AddSkeleton("anim/figure", data).AddTemplate("puppet", root).Write(path);
            EngineObject.DestroyImmediate(root);

            var bundle = AssetBundle.LoadFromFile(path)!;
            var loaded = bundle.LoadAsset<SkeletonData>("anim/figure")!;
            Assert.Equal((2, 3, 2), (loaded.Bones.Count, loaded.Slots.Count, loaded.Animations.Count));
            Assert.Equal(16, loaded.Texture!.Width);
            Assert.Equal(new Rect(8, 0, 8, 8), loaded.FindSlot("hand")!.Attachment!.Region);
            Assert.Null(loaded.FindSlot("empty")!.Attachment);
            var skeleton = new Skeleton(loaded);
            // 0.75 s lies midway between the top key at 0.5 s and the end at 1 s, so the root is
            // at 5 on its way down.
            loaded.FindAnimation("hop")!.Apply(skeleton, 0.75f);
            Near(5f, skeleton.FindBone("root")!.Y);

            var made = bundle.LoadAsset<Template>("puppet")!.Instantiate();
            var madeUi = made.Transform.Find("ui")!.GameObject.GetComponent<UISkeleton>()!;
            // Identity matters here, not equality: both components must hold the very object the
            // bundle handed out for the key, not a second copy.
            Assert.Same(loaded, madeUi.SkeletonData);
            Assert.Same(loaded, made.Transform.Find("world")!.GameObject.GetComponent<WorldSkeleton>()!.SkeletonData);
            // StartingAnimation was saved with the template, so the new instance already has
            // "wave" on track 0 without a call to SetAnimation.
            Assert.Equal("wave", madeUi.AnimationState!.GetCurrent(0)!.Animation.Name);
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static UISkeleton UiFigure(SkeletonData data, out Canvas canvas)
    {
        canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("figure");
        go.Transform.SetParent(canvas.Transform, false);
        var graphic = go.AddComponent<UISkeleton>();
        graphic.SkeletonData = data;
        return graphic;
    }

    [Fact]
    public void The_ui_skeleton_builds_a_quad_per_shown_slot_in_draw_order_with_its_colours()
    {
        var tex = new Texture2D(16, 16);
        var graphic = UiFigure(Figure(tex), out _);
        graphic.Color = new Color(1f, 1f, 1f, 0.5f);
        graphic.Skeleton!.Color = new Color(0.5f, 1f, 1f, 1f);
        UIMesh mesh = graphic.GetMesh();
        // Two slots have attachments, at four vertices and six indices each; the empty slot adds
        // nothing.
        Assert.Equal(8, mesh.Vertices.Count);
        Assert.Equal(12, mesh.Indices.Count);
        // The body first (lower left corner at (-10, 0)), the hand next ((10, -5)).
        Assert.Equal(new Vector3(-10f, 0f, 0f), mesh.Vertices[0].position);
        Assert.Equal(new Vector3(10f, -5f, 0f), mesh.Vertices[4].position);
        Assert.Equal((1f, 0.5f), (mesh.Vertices[6].uv0.x, mesh.Vertices[6].uv0.y)); // the hand region's upper right on the 16 x 16 texture
        // Vertex colour is the product of the graphic's and the skeleton's: red 1 x 0.5 and alpha
        // 0.5 x 1.
        Assert.Equal((Color32)new Color(0.5f, 1f, 1f, 0.5f), mesh.Vertices[0].color);
        Assert.Same(tex, graphic.MainTexture);
    }

    [Fact]
    public void The_ui_skeleton_plays_by_frame_time_times_its_scale()
    {
        var graphic = UiFigure(Figure(), out _);
        TrackEntry entry = graphic.AnimationState!.SetAnimation(0, "wave", false);
        Frames(5); // 0.5 s
        Near(0.5f, entry.TrackTime, 1e-3f);
        // At 45 degrees per second, the 0.001 s allowed on the time above comes to 0.045 degrees,
        // hence the wider tolerance.
        Near(22.5f, graphic.Skeleton!.FindBone("arm")!.Rotation, 0.05f);
        graphic.TimeScale = 0f;
        Frames(5);
        Near(0.5f, entry.TrackTime, 1e-3f);
        graphic.TimeScale = 2f;
        // 0.25 s at scale 2 adds 0.5 s to the 0.5 s already played, reaching 1 s and 45 degrees.
        graphic.Update(0.25f);
        Near(1f, entry.TrackTime, 1e-3f);
        // The mesh follows the pose: the hand's lower left corner turned 45 degrees about the arm's root at (10, 0).
        UIMesh mesh = graphic.GetMesh();
        Vector3 ll = mesh.Vertices[4].position;
        float r = 45f * Mathf.Deg2Rad;
        // The corner is (0, -5) in the arm's space, so the expected place is about (13.54, -3.54).
        Near(10f + MathF.Cos(r) * 0f - MathF.Sin(r) * -5f, ll.x, 1e-3f);
        Near(MathF.Sin(r) * 0f + MathF.Cos(r) * -5f, ll.y, 1e-3f);
    }

    [Fact]
    public void Ui_skeletons_playing_allocate_nothing_per_frame()
    {
        var data = Figure();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("f" + i);
            go.Transform.SetParent(canvas.Transform, false);
            var g = go.AddComponent<UISkeleton>();
            g.SkeletonData = data;
            // Both clips loop, so poses keep changing through the measured frames instead of
            // settling at an end.
            g.AnimationState!.SetAnimation(0, i % 2 == 0 ? "wave" : "hop", true);
        }
        var graphics = new List<Graphic>();
        // Warm-up: first-use costs, such as the growth of the reused list, must fall before the
        // byte count is read. The counter covers this thread only.
        Frames(20);
        for (int i = 0; i < 3; i++) { canvas.GetGraphicsInDrawOrder(graphics); foreach (Graphic g in graphics) g.GetMesh(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++)
        {
            Frames(1);
            canvas.GetGraphicsInDrawOrder(graphics);
            foreach (Graphic g in graphics) g.GetMesh();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_world_skeleton_draws_through_its_mesh_renderer_with_the_skeleton_colour()
    {
        var tex = new Texture2D(16, 16);
        var data = Figure(tex);
        var go = new GameObject("puppet");
        var world = go.AddComponent<WorldSkeleton>();
        var renderer = go.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        Assert.NotNull(go.GetComponent<MeshFilter>());
        world.SkeletonData = data;
        // The mesh is first made when a frame runs, which is why the material and mesh checks come
        // after Frames.
        Assert.Null(go.GetComponent<MeshFilter>()!.SharedMesh); // nothing is made until it runs, so templates save none of it
        Frames(1);
        Assert.Same(data.WorldMaterial, renderer!.SharedMaterial);
        Assert.Same(tex, renderer.SharedMaterial!.MainTexture);
        Assert.True(renderer.SharedMaterial.RenderQueue >= Shader.QueueTransparent);

        world.Skeleton!.R = 0.25f;
        world.Skeleton.G = 0.5f;
        world.AnimationState!.SetAnimation(0, "hop", true);
        Frames(2); // 0.2 s: the root 4 up
        Mesh mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.GetIndexCount(0));
        Near(4f * world.MeshScale, mesh.VertexData[0].y, 1e-4f); // the body's lower left corner rose with the root
        // Blue and alpha were not set and stay at 1.
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), mesh.ColorData[0]);

        // The renderer's sorting order places it among blended things.
        var other = new GameObject("other").AddComponent<WorldSkeleton>();
        other.SkeletonData = data;
        other.MeshRenderer!.SortingOrder = -5;
        renderer.SortingOrder = 5;
        // Both puppets stand at the origin, equally far from the camera, and "puppet" was created
        // first, so only the sorting order can put "other" ahead.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var seen = new List<Renderer>();
        RenderWorld.CollectRenderers(cam, seen);
        RenderWorld.SortForDrawing(cam, seen);
        Assert.Equal(["other", "puppet"], seen.Select(r => r.GameObject.Name));
    }
}
