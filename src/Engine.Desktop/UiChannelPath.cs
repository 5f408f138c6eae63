using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// The UI graphics whose program reads the extra vertex channels (<see cref="UIVertexStream"/>): their triangles go
/// into one vertex buffer of <see cref="UIVertexStream.FloatsPerVertex"/> floats a vertex and are drawn with a vertex
/// array per program, whose inputs are found by name in that program. The immediate batch the other graphics use
/// carries only position, texture coordinates and colour.
/// </summary>
sealed unsafe class UiChannelPath : IDisposable
{
    const int GlFloat = 0x1406;
    const int Stride = UIVertexStream.FloatsPerVertex * sizeof(float);

    static readonly (string Name, int Size, int Offset)[] Inputs =
    [
        ("vertexPosition", 3, UIVertexStream.PositionOffset),
        ("vertexTexCoord", 2, UIVertexStream.TexCoordOffset),
        ("vertexColor", 4, UIVertexStream.ColorOffset),
        (UIVertexStream.UV1Input, 4, UIVertexStream.UV1Offset),
        (UIVertexStream.UV2Input, 4, UIVertexStream.UV2Offset),
        (UIVertexStream.UV3Input, 4, UIVertexStream.UV3Offset),
        (UIVertexStream.NormalInput, 3, UIVertexStream.NormalOffset),
        (UIVertexStream.TangentInput, 4, UIVertexStream.TangentOffset),
    ];

    readonly Dictionary<GpuProgram, uint> _arrays = new(ReferenceEqualityComparer.Instance);
    float[] _data = new float[UIVertexStream.FloatsPerVertex * 96];
    uint _vbo;
    int _vboVertices;
    bool _disposed;

    /// <summary>Graphics drawn on this path since start-up (for tests and diagnostics).</summary>
    public int Draws { get; private set; }

    /// <summary>Whether a program is drawn on this path: it declares at least one of the extra inputs.</summary>
    public static bool Wants(GpuProgram program) => UIVertexStream.ChannelsRead(program.Source) != AdditionalCanvasShaderChannels.None;

    /// <summary>
    /// Draws one graphic's mesh now with <paramref name="program"/> (already bound with its material values) and the
    /// texture on unit 0. The immediate batch must have been drawn before.
    /// </summary>
    public void Draw(Graphic graphic, UIMesh mesh, Color tint, GpuProgram program, uint texture, in System.Numerics.Matrix4x4 mvp, GpuPrograms programs,
        Material material, GpuTextures textures)
    {
        int needed = (mesh.Indices.Count / 3) * 3;
        if (needed == 0)
            return;
        if (_data.Length < needed * UIVertexStream.FloatsPerVertex)
            _data = new float[Math.Max(needed, _data.Length / UIVertexStream.FloatsPerVertex * 2) * UIVertexStream.FloatsPerVertex];
        int n = UIVertexStream.Fill(mesh, graphic.Transform.LocalToWorldMatrix, tint, UIVertexStream.ChannelsOf(graphic), _data);
        EnsureBuffer(n);
        fixed (float* p = _data)
            Rlgl.UpdateVertexBuffer(_vbo, p, n * Stride, 0);
        Rlgl.DisableVertexBuffer();

        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        int diffuse = program.Location("colDiffuse");
        if (diffuse >= 0)
        {
            var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        programs.Bind(program, material, null, textures);
        Rlgl.EnableShader(program.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(ArrayFor(program));
        Rlgl.DrawVertexArray(0, n);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        programs.ReleaseUnits();
        Rlgl.DisableShader();
        Draws++;
    }

    void EnsureBuffer(int vertices)
    {
        if (_vbo != 0 && _vboVertices >= vertices)
            return;
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            foreach (uint vao in _arrays.Values) Rlgl.UnloadVertexArray(vao);
            _arrays.Clear();
        }
        _vboVertices = Math.Max(vertices, Math.Max(1024, _vboVertices * 2));
        _vbo = Rlgl.LoadVertexBuffer(null, _vboVertices * Stride, true);
        Rlgl.DisableVertexBuffer();
    }

    uint ArrayFor(GpuProgram program)
    {
        if (_arrays.TryGetValue(program, out uint vao))
            return vao;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(_vbo);
        foreach (var (name, size, offset) in Inputs)
        {
            int loc = Raylib.GetShaderLocationAttrib(program.Shader, name);
            if (loc < 0)
                continue;
            Rlgl.SetVertexAttribute((uint)loc, size, GlFloat, false, Stride, offset * sizeof(float));
            Rlgl.EnableVertexAttribute((uint)loc);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _arrays.Add(program, vao);
        return vao;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (uint vao in _arrays.Values) Rlgl.UnloadVertexArray(vao);
        _arrays.Clear();
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
    }
}
