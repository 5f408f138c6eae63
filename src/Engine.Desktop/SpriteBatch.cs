using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// The sprite quads of one camera: written into one CPU vertex array while the draw list is walked,
/// sent to the GPU once, then drawn as runs of consecutive quads that share a texture. Vertex arrays of
/// <see cref="QuadsPerChunk"/> quads (the 16-bit index limit) are added as needed and kept. The program
/// (the sprite program or a material's own, from <see cref="GpuPrograms"/>) is chosen per run of draws.
/// </summary>
sealed unsafe class SpriteBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Rgba;
    }

    public const int QuadsPerChunk = 16384;

    // Attribute locations the window library binds for every program it links.
    const uint PositionAttrib = 0, TexCoordAttrib = 1, ColorAttrib = 3;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly record struct Chunk(uint Vao, uint Vbo, uint Ibo);

    readonly List<Chunk> _chunks = [];
    Vertex* _vertices;
    int _capacity; // quads
    int _count;
    bool _disposed;

    public SpriteBatch()
    {
        Grow(1024);
    }

    /// <summary>Quads written since <see cref="Clear"/>.</summary>
    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Appends a quad with a colour per corner and returns its index.</summary>
    public int Add(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        if (_count == _capacity)
            Grow(_capacity * 2);
        Vertex* v = _vertices + _count * 4;
        v[0] = new Vertex { X = p0.x, Y = p0.y, Z = p0.z, U = t0.x, V = t0.y, Rgba = Pack(c0) };
        v[1] = new Vertex { X = p1.x, Y = p1.y, Z = p1.z, U = t1.x, V = t1.y, Rgba = Pack(c1) };
        v[2] = new Vertex { X = p2.x, Y = p2.y, Z = p2.z, U = t2.x, V = t2.y, Rgba = Pack(c2) };
        v[3] = new Vertex { X = p3.x, Y = p3.y, Z = p3.z, U = t3.x, V = t3.y, Rgba = Pack(c3) };
        return _count++;
    }

    static uint Pack(Color32 c) => (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24);

    /// <summary>Appends a quad (corners in order around it) and returns its index.</summary>
    public int Add(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Color32 color)
    {
        if (_count == _capacity)
            Grow(_capacity * 2);
        uint rgba = (uint)(color.r | color.g << 8 | color.b << 16 | color.a << 24);
        Vertex* v = _vertices + _count * 4;
        v[0] = new Vertex { X = p0.x, Y = p0.y, Z = p0.z, U = t0.x, V = t0.y, Rgba = rgba };
        v[1] = new Vertex { X = p1.x, Y = p1.y, Z = p1.z, U = t1.x, V = t1.y, Rgba = rgba };
        v[2] = new Vertex { X = p2.x, Y = p2.y, Z = p2.z, U = t2.x, V = t2.y, Rgba = rgba };
        v[3] = new Vertex { X = p3.x, Y = p3.y, Z = p3.z, U = t3.x, V = t3.y, Rgba = rgba };
        return _count++;
    }

    /// <summary>Sends the written quads to the GPU.</summary>
    public void Upload()
    {
        for (int first = 0, chunk = 0; first < _count; first += QuadsPerChunk, chunk++)
        {
            while (_chunks.Count <= chunk)
                _chunks.Add(CreateChunk());
            int quads = Math.Min(QuadsPerChunk, _count - first);
            Rlgl.UpdateVertexBuffer(_chunks[chunk].Vbo, _vertices + first * 4, quads * 4 * sizeof(Vertex), 0);
        }
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Starts drawing runs with a program and a world-to-clip matrix (the window library's layout).</summary>
    public void BeginDraws(GpuProgram program, in System.Numerics.Matrix4x4 mvp)
    {
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws uploaded quads [first, first + count) with one texture.</summary>
    public void Draw(int first, int count, uint texture)
    {
        Rlgl.EnableTexture(texture);
        while (count > 0)
        {
            int chunk = first / QuadsPerChunk, local = first % QuadsPerChunk;
            int n = Math.Min(count, QuadsPerChunk - local);
            Rlgl.EnableVertexArray(_chunks[chunk].Vao);
            Rlgl.DrawVertexArrayElements(local * 6, n * 6, null);
            first += n;
            count -= n;
        }
    }

    public void EndDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    Chunk CreateChunk()
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, QuadsPerChunk * 4 * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(PositionAttrib, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.SetVertexAttribute(TexCoordAttrib, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(TexCoordAttrib);
        Rlgl.SetVertexAttribute(ColorAttrib, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(ColorAttrib);

        var indices = new ushort[QuadsPerChunk * 6];
        for (int q = 0; q < QuadsPerChunk; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        uint ibo;
        fixed (ushort* p = indices)
            ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new Chunk(vao, vbo, ibo);
    }

    void Grow(int quads)
    {
        var bigger = (Vertex*)NativeMemory.Alloc((nuint)(quads * 4), (nuint)sizeof(Vertex));
        if (_vertices != null)
        {
            Buffer.MemoryCopy(_vertices, bigger, (long)quads * 4 * sizeof(Vertex), (long)_count * 4 * sizeof(Vertex));
            NativeMemory.Free(_vertices);
        }
        _vertices = bigger;
        _capacity = quads;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var c in _chunks)
        {
            Rlgl.UnloadVertexArray(c.Vao);
            Rlgl.UnloadVertexBuffer(c.Vbo);
            Rlgl.UnloadVertexBuffer(c.Ibo);
        }
        _chunks.Clear();
        NativeMemory.Free(_vertices);
        _vertices = null;
    }
}
