/*
 * Checks the CPU side of rendering: texture pixels and PNG coding, sprites, materials and property
 * blocks, shader globals and fog, mesh building, and which renderers a camera collects and in what
 * order. Most tests build small objects by hand and compare them with exact values, with Checker
 * and Quad supplying shared sample data. Shader globals, fog and the list of live renderers are
 * engine-wide state, which EngineLoop.Reset clears at least for the globals and fog checked here.
 * Frames are run only in the test of the time global.
 */
namespace Varn.Engine.Tests;

public class RenderingTests : EngineCoreTest
{
    /// <summary>
    /// Different values in each pixel expose swapped rows, columns or channels. The formulas stay
    /// within a byte: alpha, for example, runs 255, 195, 135 across a row.
    /// </summary>
    private static Texture2D Checker()
    {
        // 3 x 2, every pixel different, alpha included
        var tex = new Texture2D(3, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                tex.SetPixel32(x, y, new Color32((byte)(x * 80), (byte)(y * 200), (byte)(10 + x + y), (byte)(255 - x * 60)));
        return tex;
    }

    [Fact]
    public void Png_round_trip_keeps_size_and_pixels()
    {
        var tex = Checker();
        var png = tex.EncodeToPNG();
        // The target starts with another size and format on purpose, since loading has to replace
        // both and mark the new pixels for upload.
        var back = new Texture2D(2, 2, TextureFormat.RGB565);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (back.Width, back.Height, back.Format));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
        Assert.True(back.HasPendingUpload);
    }

    [Fact]
    public void Png_rows_run_top_down_while_pixel_zero_is_bottom_left()
    {
        var tex = new Texture2D(1, 2);
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255)); // bottom
        tex.SetPixel32(0, 1, new Color32(0, 0, 255, 255)); // top
        var decoded = StbImageSharp.ImageResult.FromMemory(tex.EncodeToPNG(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The decoder returns the top row first, so the blue pixel set at y = 1 comes before the
        // red one at y = 0. Encoding has to flip the rows for this to hold.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, decoded.Data);
    }

    [Fact]
    public void Rgb_png_has_no_alpha_channel_and_garbage_is_refused()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RGB24);
        tex.SetPixel(1, 0, new Color(1f, 0.5f, 0f, 0.2f));
        var decoded = StbImageSharp.ImageResult.FromMemory(tex.EncodeToPNG());
        Assert.Equal(StbImageSharp.ColorComponents.RedGreenBlue, decoded.SourceComp);

        var target = Checker();
        Assert.False(target.LoadImage([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        // Twenty bytes keep the PNG signature but end inside the header chunk, so this exercises a
        // valid start with missing data, unlike the nine stray bytes above.
        Assert.False(target.LoadImage(tex.EncodeToPNG()[..20]));
        // A refused load must leave the old pixels as they were.
        Assert.Equal(Checker().GetPixels32(), target.GetPixels32());
    }

    /// <summary>
    /// Each row gives the colour written and the colour read back. Channels that a format lacks
    /// read as 255. RGB565 keeps six bits of green, so 128 becomes step 32 of 63 and returns as
    /// 130.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 10, 20, 30, 40, 10, 20, 30, 40)]
    [InlineData(TextureFormat.RGB24, 10, 20, 30, 40, 10, 20, 30, 255)]
    [InlineData(TextureFormat.Alpha8, 10, 20, 30, 40, 255, 255, 255, 40)]
    [InlineData(TextureFormat.RGB565, 255, 128, 0, 7, 255, 130, 0, 255)]
    public void Formats_store_what_they_can(TextureFormat format, byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        var tex = new Texture2D(2, 2, format);
        // Four pixels at the format's size and nothing more: no row padding and no further mip
        // levels.
        Assert.Equal(4 * Texture.BytesPerPixel(format), tex.GetRawTextureData().Length);
        tex.SetPixel32(1, 1, new Color32(r, g, b, a));
        Assert.Equal(new Color32(er, eg, eb, ea), tex.GetPixel32(1, 1));
    }

    [Fact]
    public void Wrap_mode_decides_reads_outside_the_texture()
    {
        var tex = Checker();
        tex.WrapMode = TextureWrapMode.Clamp;
        Assert.Equal(tex.GetPixel32(2, 1), tex.GetPixel32(7, 9));
        tex.WrapMode = TextureWrapMode.Repeat;
        // Repeat wraps each axis by the texture size, negative values included: 4 modulo 3 is 1,
        // and -2 modulo 2 is 0.
        Assert.Equal(tex.GetPixel32(1, 0), tex.GetPixel32(4, -2));
    }

    [Fact]
    public void Applied_regions_merge_until_the_backend_takes_them()
    {
        var tex = new Texture2D(8, 8, TextureFormat.Alpha8);
        Assert.False(tex.TakePendingUpload(out _, out _, out _, out _));
        tex.SetPixel(1, 1, Color.clear);
        Assert.False(tex.HasPendingUpload); // writes alone upload nothing
        tex.Apply(1, 1, 2, 2);
        // The pending area is the smallest rectangle around both regions: x from 1 to 6 and y from
        // 1 to 7, hence a width of 5 and a height of 6. Taking it also clears it.
        tex.Apply(5, 4, 1, 3);
        Assert.True(tex.TakePendingUpload(out int x, out int y, out int w, out int h));
        Assert.Equal((1, 1, 5, 6), (x, y, w, h));
        Assert.False(tex.HasPendingUpload);
        int layout = tex.LayoutVersion;
        // A new size makes earlier regions meaningless, so the whole texture becomes pending, and
        // the raised LayoutVersion signals that its layout changed.
        Assert.True(tex.Resize(4, 2));
        Assert.Equal(layout + 1, tex.LayoutVersion);
        Assert.True(tex.TakePendingUpload(out x, out y, out w, out h));
        Assert.Equal((0, 0, 4, 2), (x, y, w, h));
    }

    [Fact]
    public void Read_pixels_copies_from_the_active_render_texture()
    {
        var rt = new RenderTexture(4, 4, 32);
        rt.Clear(new Color32(1, 2, 3, 4));
        // Pixels is a flat array with four bytes per pixel, row after row, so (y * width + x) * 4
        // is the red byte of pixel (x, y).
        rt.Pixels[(2 * 4 + 1) * 4] = 200; // pixel (1, 2) red
        var tex = new Texture2D(2, 2, TextureFormat.RGB24);
        // No render texture is active yet, and reading without a source throws.
        Assert.Throws<InvalidOperationException>(() => tex.ReadPixels(new Rect(0f, 0f, 2f, 2f), 0, 0));
        RenderTexture.Active = rt;
        // The rectangle starts at (1, 1), so source pixel (1, 2) lands at (0, 1). The RGB24 target
        // drops the source alpha of 4, which then reads as 255.
        tex.ReadPixels(new Rect(1f, 1f, 2f, 2f), 0, 0);
        Assert.Equal(new Color32(1, 2, 3, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(200, 2, 3, 255), tex.GetPixel32(0, 1));
    }

    [Fact]
    public void Sprite_geometry_follows_rect_pivot_and_pixels_per_unit()
    {
        var tex = new Texture2D(64, 32);
        // At 16 pixels per unit the 32 x 16 rectangle is 2 x 1 units. The pivot at bottom centre
        // becomes the origin, so x runs from -1 to 1 and y from 0 to 1. UVs are fractions of the
        // whole texture: 16/64, 32/64 and 16/32.
        var s = Sprite.Create(tex, new Rect(16f, 0f, 32f, 16f), new Vector2(0.5f, 0f), 16f);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), s.Bounds.center);
        Assert.Equal(new Vector3(2f, 1f, 0f), s.Bounds.size);
        Assert.Equal(new Rect(0.25f, 0f, 0.5f, 0.5f), s.UvRect);
        Assert.Contains(new Vector2(-1f, 0f), s.Vertices);
        Assert.Contains(new Vector2(0.75f, 0.5f), s.Uv);
        // This rectangle ends at x = 72, outside the 64 pixel texture.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40f, 0f, 32f, 16f), Vector2.zero));
    }

    [Fact]
    public void Material_instance_is_per_renderer_and_the_shared_one_stays()
    {
        var shared = new Material(Shader.Find(Shader.SpriteName)!) { Name = "units" };
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes a private copy and installs it on this renderer. Later
        // reads return the same copy, and SharedMaterial on this renderer then returns it too,
        // while the other renderer keeps the original.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("units (Instance)", own.Name);
        own.Color = Color.red;
        own.EnableKeyword("GREY");
        Assert.Equal(Color.white, shared.Color);
        Assert.False(shared.IsKeywordEnabled("GREY"));
        Assert.Same(shared, b.SharedMaterial);

        shared.SetFloat("_Fade", 0.5f);
        // The copy constructor takes over the values at that moment; later changes to the copy do
        // not reach its source.
        var copy = new Material(shared);
        Assert.Equal(0.5f, copy.GetFloat("_Fade"));
        copy.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        Assert.Equal(Vector2.zero, shared.MainTextureOffset);
        Assert.Equal(new Vector2(0.5f, 0f), copy.MainTextureOffset);
        Assert.Equal(Vector2.one, copy.MainTextureScale);
    }

    [Fact]
    public void Property_blocks_are_copied_onto_renderers()
    {
        var r = new GameObject("r").AddComponent<SpriteRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.blue);
        r.SetPropertyBlock(block);
        block.SetColor("_Color", Color.green); // the renderer keeps what it was given

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.blue, read.GetColor("_Color"));
        // The block overrides the colour for this renderer alone, so the material it uses keeps
        // its own.
        Assert.Equal(Color.white, r.SharedMaterial!.Color);
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void Global_shader_values_and_fog()
    {
        Shader.SetGlobalFloat("_CityTransparency", 0.3f);
        Shader.SetGlobalColor("_Tint", Color.cyan);
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_CityTransparency"));
        // Reading by id must find what was set by name, since both lead to the same property.
        Assert.Equal(Color.cyan, Shader.GetGlobalColor(Shader.PropertyToID("_Tint")));
        // A name nothing registers (the UI outline programs register "custom/ui/outline" itself now).
        Assert.Null(Shader.Find("custom/ui/not_registered_anywhere"));
        // Arguments are evaluated from left to right, so the shader is registered before Find
        // looks it up and has to return that same object.
        Assert.Same(Shader.Register("custom/ui/not_registered_anywhere", Shader.QueueTransparent), Shader.Find("custom/ui/not_registered_anywhere"));

        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 30f;
        // The factor is the share of the way from start to end, clamped to 0..1: (20 - 10) / (30 -
        // 10) is 0.5, 5 lies before the start and 50 beyond the end.
        Assert.Equal(0f, RenderSettings.FogFactor(5f));
        Assert.Equal(0.5f, RenderSettings.FogFactor(20f), 4);
        Assert.Equal(1f, RenderSettings.FogFactor(50f));

        // Reset has to return global values to their defaults, or one test's settings would leak
        // into the next.
        EngineLoop.Reset(new TestClock());
        Assert.Equal(0f, Shader.GetGlobalFloat("_CityTransparency"));
        Assert.False(RenderSettings.Fog);
    }

    /// <summary>
    /// A unit square at z = 0 made of two triangles. With four vertices the highest valid index is
    /// 3, which the index check in the vertex limit test relies on.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh();
        m.Vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)];
        m.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        m.Triangles = [0, 1, 2, 2, 3, 0];
        return m;
    }

    [Fact]
    public void Combine_places_parts_by_their_matrices()
    {
        var quad = Quad();
        var combined = new Mesh();
        combined.CombineMeshes(
        [
            new CombineInstance(quad, Matrix4x4.Translate(new Vector3(10f, 0f, 0f))),
            new CombineInstance(quad, Matrix4x4.TRS(new Vector3(0f, 0f, 5f), Quaternion.identity, new Vector3(2f, 2f, 2f))),
        ]);
        Assert.Equal(8, combined.VertexCount);
        // Vertex 2 of the quad is (1, 1, 0). The first part moves it by 10 along x; the second
        // part's copy, at index 4 + 2 = 6, is doubled and moved by 5 along z.
        Assert.Equal(new Vector3(11f, 1f, 0f), combined.Vertices[2]);
        Assert.Equal(new Vector3(2f, 2f, 5f), combined.Vertices[6]);
        // The second part's indices are raised by the four vertices in front of it, or both parts
        // would draw the first quad.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, combined.Triangles);
        Assert.Equal(new Vector2(1f, 1f), combined.Uv[6]);
        Assert.Equal(new Vector3(0f, 0f, 0f), combined.Bounds.min);
        Assert.Equal(new Vector3(11f, 2f, 5f), combined.Bounds.max);

        var split = new Mesh();
        split.CombineMeshes([new CombineInstance(quad, Matrix4x4.identity), new CombineInstance(quad, Matrix4x4.identity)], mergeSubMeshes: false);
        Assert.Equal(2, split.SubMeshCount);
        // Separate submeshes still share one vertex list, so the second one starts at index 4 here
        // as well.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, split.GetTriangles(1));
    }

    [Fact]
    public void Sixteen_bit_meshes_refuse_too_many_vertices()
    {
        var big = new Vector3[Mesh.MaxVerticesUInt16 + 1];
        var mesh = new Mesh();
        // The limit is enforced when the vertices are assigned, so the index format has to be
        // widened first. Going back to 16 bits is refused while the mesh holds too many vertices.
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices = big);
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = big;
        Assert.Equal(big.Length, mesh.VertexCount);
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);

        var half = new Mesh { IndexFormat = IndexFormat.UInt32 };
        half.Vertices = new Vector3[40000];
        var target = new Mesh();
        // Two parts of 40000 make 80000 vertices, more than 16-bit indices can address. The wider
        // format of the parts does not carry over to the target.
        Assert.Throws<InvalidOperationException>(() => target.CombineMeshes([new CombineInstance(half, Matrix4x4.identity), new CombineInstance(half, Matrix4x4.identity)]));
        Assert.Throws<ArgumentException>(() => Quad().Triangles = [0, 1, 4]);
    }

    [Fact]
    public void Cameras_collect_the_live_renderers_they_can_see()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.CullingMask = Layers.Mask("Default");
        var tex = new Texture2D(16, 16);
        var sprite = Sprite.Create(tex, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f), 16f);
        SpriteRenderer Make(string name, Vector3 pos, int layer = Layers.Default)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = pos;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            return sr;
        }
        var seen = Make("seen", new Vector3(0f, 0f, 10f));
        var behind = Make("behind", new Vector3(0f, 0f, -10f));
        var ui = Make("ui", new Vector3(0f, 0f, 10f), Layers.UI);
        var off = Make("off", new Vector3(0f, 0f, 10f));
        off.Enabled = false;
        var hidden = Make("hidden", new Vector3(0f, 0f, 10f));
        hidden.GameObject.SetActive(false);

        // Disabled and inactive renderers are not counted, while those out of view or on another
        // layer are: that leaves seen, behind and ui.
        Assert.Equal(3, RenderWorld.LiveRendererCount);
        var list = new List<Renderer>();
        RenderWorld.CollectRenderers(cam, list);
        Assert.Equal(new Renderer[] { seen }, list);
        Assert.True(seen.IsVisible);
        Assert.False(behind.IsVisible);
        // Turning off frustum culling brings back the sprite behind the camera, but the culling
        // mask still keeps the UI layer out. Names are sorted because the test does not depend on
        // the order of collection.
        RenderWorld.CollectRenderers(cam, list, frustumCull: false);
        Assert.Equal(new[] { "behind", "seen" }, list.Select(r => r.Name).OrderBy(n => n));

        hidden.GameObject.SetActive(true);
        EngineObject.DestroyImmediate(ui.GameObject);
        // One renderer joined through activation and one left through destruction, so the total is
        // 3 again.
        Assert.Equal(3, RenderWorld.LiveRendererCount);
    }

    [Fact]
    public void Blended_renderers_sort_back_to_front_after_sorting_order()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        SpriteRenderer Make(string name, float z, int order)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(0f, 0f, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.SortingOrder = order;
            return sr;
        }
        var list = new List<Renderer> { Make("near", 2f, 0), Make("far", 9f, 0), Make("top", 20f, 1) };
        // Sorting order comes first, so the sprite with order 1 is drawn last although it is
        // farthest away. Within order 0 the deeper one, at z = 9, precedes the one at z = 2 so
        // that blending layers correctly.
        RenderWorld.SortForDrawing(cam, list);
        Assert.Equal(new[] { "far", "near", "top" }, list.Select(r => r.Name));
    }

    [Fact]
    public void Primitive_cube_has_a_mesh_and_a_collider()
    {
        var cube = GameObject.CreatePrimitiveCube("box");
        // Six faces with four corners each; corners are not shared between faces, which a cube
        // needs for flat normals.
        Assert.Equal(24, cube.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.NotNull(cube.GetComponent<MeshRenderer>());
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Equal(4.5f, hit.distance, 4);
    }

    [Fact]
    public void The_scaled_time_reaches_the_shaders_as_a_global_at_the_start_of_every_frame()
    {
        Frames(3);
        Time.TimeScale = 0.5f;
        Frames(2);
        float t = Time.ScaledTime;
        // Three frames of 0.1 s and two at half speed make 0.3 + 0.1 = 0.4 s.
        Assert.Equal(0.4f, t, 4);
        Assert.Equal(new Vector4(t / 20f, t, 2f * t, 3f * t), Shader.GetGlobalVector("_Time"));
    }

    [Fact]
    public void A_material_of_a_shader_that_is_not_built_in_keeps_its_queue_when_read_before_the_shader_is_registered()
    {
        // The random suffix keeps the name from clashing with a shader registered elsewhere in the
        // process, and the second one stays unknown when the material is read.
        string name = "Test/Late_" + Guid.NewGuid().ToString("N");
        var written = new Material(Shader.Register(name, Shader.QueueAlphaTest));
        string json = AssetJson.WriteMaterial(written);
        Assert.Contains("\"renderQueue\": 2450", json);
        string other = "Test/Unknown_" + Guid.NewGuid().ToString("N");
        // Only the shader name in the JSON is replaced, so the queue cannot come from a registered
        // shader and has to be taken from the stored number.
        Material read = AssetJson.ReadMaterial(json.Replace(name, other));
        Assert.Equal(Shader.QueueAlphaTest, read.RenderQueue);
        // A material of the built-in lit shader is written without the entry.
        Assert.DoesNotContain("renderQueue", AssetJson.WriteMaterial(new Material(Shader.Find(Shader.LitName)!)));
    }
}
