/*
 * Follows the extra vertex channels (uv1 to uv3, normal, tangent) from both ends: which ones a
 * shader program declares, and which ones reach the vertex stream from a graphic's canvases.
 * ChannelStamp marks every vertex with recognisable values through the mesh modifier hook. The
 * stream test then expands the mesh with UIVertexStream.Fill and looks for those marks, or for the
 * defaults where no canvas carries the channel.
 */
namespace Varn.Engine.Tests;

/// <summary>Writes every channel of each vertex it is given, so the stream shows what reaches a program.</summary>
public sealed class ChannelStamp : Behaviour, IMeshModifier
{
    /// <summary>
    /// The first component names the channel (1 to 5) and the second is the vertex index, so a
    /// swapped channel or a wrong vertex shows up as a wrong number. Each vertex is read before it
    /// is changed, which keeps its position, colour and first texture coordinate.
    /// </summary>
    public void ModifyMesh(VertexHelper vh)
    {
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.uv1 = new Vector4(1f, i, 0f, 0f);
            v.uv2 = new Vector4(2f, i, 0f, 0f);
            v.uv3 = new Vector4(3f, i, 0f, 0f);
            v.normal = new Vector3(4f, i, 0f);
            v.tangent = new Vector4(5f, i, 0f, 0f);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>The extra vertex channels of canvases: which a program reads, and what the stream carries for each canvas setting.</summary>
public sealed class UIVertexChannelTests : UITestBase
{
    /// <summary>
    /// Leaves out uv2 and the normal on purpose, so that a missing channel can be told from a
    /// declared one. The layout and highp qualifiers check that a declaration is recognised in
    /// those forms too.
    /// </summary>
    private const string Reader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 7) in vec4 vertexUV1;
        in vec4 vertexUV3;
        in highp vec4 vertexTangent;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition + vertexUV1.xyz + vertexUV3.xyz + vertexTangent.xyz, 1.0); }
        """;

    [Fact]
    public void A_program_reads_the_extra_channels_it_declares()
    {
        var p = ShaderPrograms.Register("Test/ChannelReader", Reader, "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }", Shader.QueueTransparent);
        Assert.Equal(["vertexPosition", "vertexTexCoord", "vertexUV1", "vertexUV3", "vertexTangent"], p.Attributes);
        // Position and the first texture coordinate are listed as attributes but set no flag,
        // since flags stand only for the extra channels.
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Tangent,
            UIVertexStream.ChannelsRead(p));
        UIEffectShaders.Register();
        var all = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
                  | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;
        Assert.Equal(all, UIVertexStream.ChannelsRead(ShaderPrograms.Find(UIEffectShaders.OutlineName)));
        Assert.Equal(all, UIVertexStream.ChannelsRead(ShaderPrograms.Find(UIEffectShaders.OutlineWithOffsetName)));
        Assert.Equal(AdditionalCanvasShaderChannels.None, UIVertexStream.ChannelsRead(ShaderPrograms.Find(UIEffectShaders.FrostedGlassName)));
        Assert.Contains("_GrabTex", ShaderPrograms.Find(UIEffectShaders.FrostedGlassName)!.PropertyUniforms.Select(u => u.Name));
        // Programs are registered by name in a static registry, so the test takes its own out
        // again.
        ShaderPrograms.Unregister("Test/ChannelReader");
    }

    [Theory]
    [InlineData(AdditionalCanvasShaderChannels.None)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Normal)]
    [InlineData(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
                | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent)]
    public void The_stream_carries_the_channels_the_canvases_carry_and_defaults_for_the_rest(AdditionalCanvasShaderChannels carried)
    {
        Canvas root = UIBuilder.CreateCanvas("root");
        var nested = UIBuilder.CreateRect("nested", root.Transform, new Vector2(100f, 100f)).GameObject.AddComponent<Canvas>();
        // Channels set on the nested canvas and on the root add up.
        root.AdditionalShaderChannels = carried & AdditionalCanvasShaderChannels.TexCoord1;
        nested.AdditionalShaderChannels = carried & ~AdditionalCanvasShaderChannels.TexCoord1;
        Image image = UIBuilder.CreateImage("img", nested.Transform, new Vector2(20f, 10f), new Color(1f, 0.5f, 0f, 1f));
        // The stamp fills all five channels whatever the canvases carry, so a channel that is not
        // carried has to be replaced by its default in the stream, not merely copied.
        image.GameObject.AddComponent<ChannelStamp>();
        Assert.Equal(carried, UIVertexStream.ChannelsOf(image));

        UIMesh mesh = image.GetMesh();
        // The stream has no index buffer: each index becomes a full vertex, so a quad of four
        // vertices takes six entries.
        var data = new float[mesh.Indices.Count * UIVertexStream.FloatsPerVertex];
        Matrix4x4 toWorld = Matrix4x4.TRS(new Vector3(100f, 50f, 0f), Quaternion.identity, Vector3.one);
        int n = UIVertexStream.Fill(mesh, toWorld, new Color(1f, 1f, 1f, 0.5f), UIVertexStream.ChannelsOf(image), data);
        Assert.Equal(6, n);
        for (int i = 0; i < n; i++)
        {
            ReadOnlySpan<float> v = data.AsSpan(i * UIVertexStream.FloatsPerVertex, UIVertexStream.FloatsPerVertex);
            // Entry i repeats the mesh vertex that index i names, and the stamped second component
            // must equal that vertex number.
            int source = mesh.Indices[i];
            Vector3 p = mesh.Vertices[source].position;
            // Positions are moved by the matrix passed to Fill, here a shift of (100, 50), and not
            // by the canvas's own transform.
            Assert.Equal((p.x + 100f, p.y + 50f), (v[0], v[1]));
            Assert.Equal((1f, 0.5f), (v[5], v[8])); // colour red, alpha times the tint's 0.5
            bool uv1 = carried.HasFlag(AdditionalCanvasShaderChannels.TexCoord1);
            bool uv2 = carried.HasFlag(AdditionalCanvasShaderChannels.TexCoord2);
            bool uv3 = carried.HasFlag(AdditionalCanvasShaderChannels.TexCoord3);
            bool normal = carried.HasFlag(AdditionalCanvasShaderChannels.Normal);
            bool tangent = carried.HasFlag(AdditionalCanvasShaderChannels.Tangent);
            Assert.Equal(uv1 ? (1f, source) : (0f, 0f), (v[UIVertexStream.UV1Offset], v[UIVertexStream.UV1Offset + 1]));
            Assert.Equal(uv2 ? (2f, source) : (0f, 0f), (v[UIVertexStream.UV2Offset], v[UIVertexStream.UV2Offset + 1]));
            Assert.Equal(uv3 ? (3f, source) : (0f, 0f), (v[UIVertexStream.UV3Offset], v[UIVertexStream.UV3Offset + 1]));
            // A normal that is not carried becomes (0, 0, -1), and a tangent (1, 0, 0, -1), where
            // the uv channels fall back to zero.
            Assert.Equal(normal ? (4f, source, 0f) : (0f, 0f, -1f), (v[UIVertexStream.NormalOffset], v[UIVertexStream.NormalOffset + 1], v[UIVertexStream.NormalOffset + 2]));
            Assert.Equal(tangent ? (5f, source, 0f, 0f) : (1f, 0f, 0f, -1f),
                (v[UIVertexStream.TangentOffset], v[UIVertexStream.TangentOffset + 1], v[UIVertexStream.TangentOffset + 2], v[UIVertexStream.TangentOffset + 3]));
        }
        // Ten floats cannot hold six vertices, and Fill must refuse instead of writing part of
        // them.
        Assert.Throws<ArgumentException>(() => UIVertexStream.Fill(mesh, toWorld, Color.white, carried, new float[10]));
    }
}
