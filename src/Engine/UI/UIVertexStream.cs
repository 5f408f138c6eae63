namespace Varn.Engine;

/// <summary>Vertex channels a canvas can carry to the programs of its graphics beyond position, colour and texture coordinates 0.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}

/// <summary>
/// The vertex stream of a UI graphic drawn with a program that reads the extra channels. A program asks for them by
/// declaring these vertex inputs (any subset): <c>vec3 vertexPosition</c> (world space; the path's <c>mvp</c> takes it
/// to the screen), <c>vec2 vertexTexCoord</c> (texture coordinates 0), <c>vec4 vertexColor</c> (the vertex colour times
/// the graphic's tint and the canvas groups' alpha), <c>vec4 vertexUV1</c>, <c>vec4 vertexUV2</c>, <c>vec4 vertexUV3</c>
/// (texture coordinates 1 to 3), <c>vec3 vertexNormal</c> and <c>vec4 vertexTangent</c>. A channel the graphic's canvas
/// does not carry (<see cref="Canvas.AdditionalShaderChannels"/>) arrives as zero, the normal as (0, 0, -1) and the
/// tangent as (1, 0, 0, -1). Programs that declare none of the extra inputs are drawn on the plain UI path.
/// <para>Layout: <see cref="FloatsPerVertex"/> floats per vertex, in the order position (3), texture coordinates 0 (2),
/// colour (4, 0 to 1), texture coordinates 1, 2 and 3 (4 each), normal (3), tangent (4).</para>
/// </summary>
public static class UIVertexStream
{
    public const string UV1Input = "vertexUV1";
    public const string UV2Input = "vertexUV2";
    public const string UV3Input = "vertexUV3";
    public const string NormalInput = "vertexNormal";
    public const string TangentInput = "vertexTangent";

    public const int FloatsPerVertex = 28;
    public const int PositionOffset = 0, TexCoordOffset = 3, ColorOffset = 5, UV1Offset = 9, UV2Offset = 13, UV3Offset = 17, NormalOffset = 21, TangentOffset = 24;

    private static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);

    /// <summary>The extra channels a program's vertex source reads.</summary>
    public static AdditionalCanvasShaderChannels ChannelsRead(ShaderProgram? program)
    {
        if (program is null) return AdditionalCanvasShaderChannels.None;
        var c = AdditionalCanvasShaderChannels.None;
        if (program.HasAttribute(UV1Input)) c |= AdditionalCanvasShaderChannels.TexCoord1;
        if (program.HasAttribute(UV2Input)) c |= AdditionalCanvasShaderChannels.TexCoord2;
        if (program.HasAttribute(UV3Input)) c |= AdditionalCanvasShaderChannels.TexCoord3;
        if (program.HasAttribute(NormalInput)) c |= AdditionalCanvasShaderChannels.Normal;
        if (program.HasAttribute(TangentInput)) c |= AdditionalCanvasShaderChannels.Tangent;
        return c;
    }

    /// <summary>The extra channels a graphic's canvases carry (none without a canvas).</summary>
    public static AdditionalCanvasShaderChannels ChannelsOf(Graphic graphic) =>
        graphic.Canvas?.EffectiveShaderChannels ?? AdditionalCanvasShaderChannels.None;

    /// <summary>
    /// Writes the vertices of <paramref name="mesh"/> (in index order, three per triangle) into <paramref name="into"/>:
    /// positions through <paramref name="toWorld"/>, colours times <paramref name="tint"/>, the extra channels that
    /// <paramref name="carried"/> names and the defaults for the others. Returns the number of vertices written;
    /// <paramref name="into"/> must hold <see cref="FloatsPerVertex"/> floats for each index of the mesh.
    /// </summary>
    public static int Fill(UIMesh mesh, in Matrix4x4 toWorld, Color tint, AdditionalCanvasShaderChannels carried, Span<float> into)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        List<int> indices = mesh.Indices;
        List<UIVertex> verts = mesh.Vertices;
        int n = indices.Count - indices.Count % 3;
        if (into.Length < n * FloatsPerVertex)
            throw new ArgumentException($"room for {n} vertices of {FloatsPerVertex} floats is needed", nameof(into));
        bool uv1 = (carried & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        bool uv2 = (carried & AdditionalCanvasShaderChannels.TexCoord2) != 0;
        bool uv3 = (carried & AdditionalCanvasShaderChannels.TexCoord3) != 0;
        bool normal = (carried & AdditionalCanvasShaderChannels.Normal) != 0;
        bool tangent = (carried & AdditionalCanvasShaderChannels.Tangent) != 0;
        for (int i = 0; i < n; i++)
        {
            UIVertex v = verts[indices[i]];
            Span<float> o = into.Slice(i * FloatsPerVertex, FloatsPerVertex);
            Vector3 p = toWorld.MultiplyPoint3x4(v.position);
            o[0] = p.x; o[1] = p.y; o[2] = p.z;
            o[3] = v.uv0.x; o[4] = v.uv0.y;
            Color c = (Color)v.color * tint;
            o[5] = c.r; o[6] = c.g; o[7] = c.b; o[8] = c.a;
            Put(o, UV1Offset, uv1 ? v.uv1 : default);
            Put(o, UV2Offset, uv2 ? v.uv2 : default);
            Put(o, UV3Offset, uv3 ? v.uv3 : default);
            Vector3 nm = normal ? v.normal : DefaultNormal;
            o[21] = nm.x; o[22] = nm.y; o[23] = nm.z;
            Put(o, TangentOffset, tangent ? v.tangent : DefaultTangent);
        }
        return n;
    }

    private static void Put(Span<float> o, int at, Vector4 v)
    {
        o[at] = v.x; o[at + 1] = v.y; o[at + 2] = v.z; o[at + 3] = v.w;
    }
}
