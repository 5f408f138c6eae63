using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Varn.Engine.Color;
using EngineMatrix = Varn.Engine.Matrix4x4;

namespace Varn.Engine.Desktop;

/// <summary>
/// Draws the engine's render data with the window's GL context, one camera at a time:
/// clear to the camera's background, set its own view and projection matrices (both GL style, so the
/// engine's left-handed world needs no mirroring), then draw what it sees in the engine's draw order:
/// opaque queues first, then blended things back to front, sorting layer and order deciding first.
/// Sprites go through the batched quad path (texture times tint); meshes through <see cref="SceneShader"/>.
/// Faces are drawn from both sides.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // One visible renderer.
    struct DrawItem
    {
        public Renderer Renderer;
        public long Id;
        public bool Blended;
    }

    // The engine's draw order packed for a fast sort (no references, so entries move cheaply):
    // Group = queue, sorting layer, sorting order (each made unsigned, most significant first);
    // Depth = distance along the view as ordered bits, inverted for blended queues (back to front);
    // ties go by instance id, looked up only when both keys are equal.
    struct SortKey
    {
        public ulong Group;
        public uint Depth;
        public int Index;
    }

    // Made once, with its Compare as a delegate made once: the span sort would box a struct comparer
    // and wrap an interface comparer in a new delegate on every call.
    sealed class DrawOrder : IComparer<SortKey>
    {
        public DrawItem[] Items = [];

        public int Compare(SortKey a, SortKey b)
        {
            if (a.Group != b.Group) return a.Group < b.Group ? -1 : 1;
            if (a.Depth != b.Depth) return a.Depth < b.Depth ? -1 : 1;
            return Items[a.Index].Id.CompareTo(Items[b.Index].Id);
        }
    }

    enum CommandKind : byte { Sprites, PolygonSprite, Mesh }

    // What to draw, in order, once the sprite quads are on the GPU.
    struct Command
    {
        public CommandKind Kind;
        public bool Blended;
        public uint Texture;
        public int First, Count;
        public Renderer? Renderer;
    }

    const uint GlDepthBufferBit = 0x00000100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    readonly GpuTextures _textures = new();
    readonly GpuMeshes _meshes = new();
    readonly SceneShader _shader = new();
    readonly SpriteBatch _sprites = new();
    Command[] _commands = new Command[256];
    int _commandCount;
    readonly List<Renderer> _visible = new(1024);
    DrawItem[] _items = new DrawItem[1024];
    SortKey[] _keys = new SortKey[1024];
    readonly DrawOrder _order = new();
    readonly Comparison<SortKey> _compare;
    readonly float* _matrix = (float*)NativeMemory.Alloc(16, sizeof(float));
    bool _batchPending;
    bool _warnedTarget;
    bool _disposed;

    public SceneRenderer() => _compare = _order.Compare;

    /// <summary>Number of sprites and mesh parts drawn by the last camera (for tests and the overlay).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Makes this renderer the drawing of <see cref="RenderWorld"/>.</summary>
    public void Install() => RenderWorld.DrawCamera = DrawCamera;

    /// <summary>Frees GPU copies of destroyed textures and meshes.</summary>
    public void Sweep()
    {
        _textures.Sweep();
        _meshes.Sweep();
    }

    public void DrawCamera(Camera camera)
    {
        if (camera.TargetTexture is not null)
        {
            if (!_warnedTarget)
            {
                _warnedTarget = true;
                EngineLog.Warning($"camera \"{camera.Name}\" draws into a texture; the desktop window does not draw those yet");
            }
            return;
        }

        int screenW = Raylib.GetRenderWidth(), screenH = Raylib.GetRenderHeight();
        var pr = camera.PixelRect;
        int vx = (int)MathF.Round(pr.x), vy = (int)MathF.Round(pr.y);
        int vw = Math.Max(1, (int)MathF.Round(pr.width)), vh = Math.Max(1, (int)MathF.Round(pr.height));

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(camera, vx, vy, vw, vh);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        LoadMatrix(camera.ProjectionMatrix);
        Rlgl.MultMatrixf(_matrix);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        LoadMatrix(camera.WorldToCameraMatrix);
        Rlgl.MultMatrixf(_matrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();

        SetEnvironment();
        int n = Collect(camera);
        LastDrawCount = 0;
        BuildCommands(n);
        _sprites.Upload();
        var mvp = ToRaylib(camera.ProjectionMatrix * camera.WorldToCameraMatrix);

        bool blended = false;
        for (int i = 0; i < _commandCount; i++)
        {
            ref var cmd = ref _commands[i];
            if (cmd.Blended != blended)
            {
                blended = cmd.Blended;
                Flush();
                if (blended) Rlgl.DisableDepthMask();
                else Rlgl.EnableDepthMask();
            }
            switch (cmd.Kind)
            {
                case CommandKind.Sprites:
                    Flush();
                    _sprites.BeginDraws(mvp);
                    _sprites.Draw(cmd.First, cmd.Count, cmd.Texture);
                    // runs of sprites usually follow each other: keep the program bound until something else comes
                    while (i + 1 < _commandCount && _commands[i + 1].Kind == CommandKind.Sprites && _commands[i + 1].Blended == blended)
                    {
                        ref var next = ref _commands[++i];
                        _sprites.Draw(next.First, next.Count, next.Texture);
                    }
                    _sprites.EndDraws();
                    break;
                case CommandKind.PolygonSprite:
                    DrawPolygonSprite((SpriteRenderer)cmd.Renderer!, cmd.Texture);
                    break;
                case CommandKind.Mesh:
                    DrawMesh((MeshRenderer)cmd.Renderer!);
                    break;
            }
            cmd.Renderer = null;
        }
        _sprites.Clear();
        _commandCount = 0;
        _tintMaterial = null;

        Rlgl.DrawRenderBatchActive();
        _batchPending = false;
        Rlgl.SetTexture(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    static void Clear(Camera camera, int x, int y, int w, int h)
    {
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing)
            return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (flags == CameraClearFlags.Depth)
        {
            GlClear(GlDepthBufferBit);
        }
        else
        {
            Color32 bg = camera.BackgroundColor;
            Rlgl.ClearColor(bg.r, bg.g, bg.b, bg.a);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    void SetEnvironment()
    {
        var sun = Light.Main;
        var dir = sun is null ? Vector3.down : sun.Direction.normalized;
        var light = sun is null ? EngineColor.black : sun.Color * sun.Intensity;
        _shader.SetEnvironment(RenderSettings.AmbientLight, dir, light, RenderSettings.Fog, RenderSettings.FogMode,
            RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);
    }

    int Collect(Camera camera)
    {
        RenderWorld.CollectRenderers(camera, _visible);
        int n = _visible.Count;
        if (_items.Length < n)
        {
            _items = new DrawItem[Math.Max(n, _items.Length * 2)];
            _keys = new SortKey[_items.Length];
        }
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            var r = _visible[i];
            var m = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
            int queue = m is null ? Shader.QueueGeometry : m.RenderQueue;
            bool blended = queue >= Shader.QueueTransparent;
            uint depth = OrderedBits(Vector3.Dot(r.Bounds.center - camPos, forward));
            ref var item = ref _items[i];
            item.Renderer = r;
            item.Blended = blended;
            item.Id = r.InstanceId;
            ref var key = ref _keys[i];
            key.Group = (ulong)(ushort)Math.Clamp(queue, 0, ushort.MaxValue) << 48
                | (ulong)(ushort)(Math.Clamp(r.SortingLayerValue, short.MinValue, short.MaxValue) + 32768) << 32
                | (uint)(r.SortingOrder ^ int.MinValue);
            key.Depth = blended ? ~depth : depth;
            key.Index = i;
        }
        _visible.Clear();
        _order.Items = _items;
        _keys.AsSpan(0, n).Sort(_compare);
        return n;
    }

    // Float bits that sort like the floats do.
    static uint OrderedBits(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    void BuildCommands(int n)
    {
        _commandCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref var item = ref _items[_keys[i].Index];
            var r = item.Renderer;
            item.Renderer = null!;
            if (r is SpriteRenderer sr)
                AddSprite(sr, item.Blended);
            else if (r is MeshRenderer)
                AddCommand(CommandKind.Mesh, item.Blended, 0, 0, 0, r);
        }
    }

    ref Command AddCommand(CommandKind kind, bool blended, uint texture, int first, int count, Renderer? renderer)
    {
        if (_commandCount == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_commandCount++];
        c.Kind = kind;
        c.Blended = blended;
        c.Texture = texture;
        c.First = first;
        c.Count = count;
        c.Renderer = renderer;
        return ref c;
    }

    void AddSprite(SpriteRenderer sr, bool blended)
    {
        var sprite = sr.Sprite;
        if (sprite is null || sprite.IsDestroyed)
            return;
        uint tex = _textures.Get(sprite.Texture);
        if (tex == 0)
            return;
        var verts = sprite.VertexData;
        if (verts.Length != 4 || sprite.TriangleData.Length != 6)
        {
            AddCommand(CommandKind.PolygonSprite, blended, tex, 0, 0, sr);
            return;
        }

        Color32 c = Tint(sr);
        var m = sr.Transform.LocalToWorldMatrix;
        float sx = sr.FlipX ? -1f : 1f, sy = sr.FlipY ? -1f : 1f;
        var uv = sprite.UvData;
        int quad = _sprites.Add(
            Corner(m, verts[0], sx, sy), Corner(m, verts[1], sx, sy), Corner(m, verts[2], sx, sy), Corner(m, verts[3], sx, sy),
            uv[0], uv[1], uv[2], uv[3], c);
        LastDrawCount++;

        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == CommandKind.Sprites && last.Texture == tex && last.Blended == blended && last.First + last.Count == quad)
            {
                last.Count++;
                return;
            }
        }
        AddCommand(CommandKind.Sprites, blended, tex, quad, 1, null);
    }

    EngineColor Tint(SpriteRenderer sr)
    {
        EngineColor tint = sr.Color;
        var material = sr.GetSharedMaterialAt(0);
        if (material is not null)
            tint *= MaterialColor(material);
        if (sr.PropertyBlockValues is { } block && block.TryGetColor(Material.ColorId, out var blockColor))
            tint *= blockColor;
        return tint;
    }

    // Sprites in a row mostly share one material: remember its colour until the material changes.
    Material? _tintMaterial;
    int _tintVersion;
    EngineColor _tintColor;

    EngineColor MaterialColor(Material material)
    {
        if (!ReferenceEquals(material, _tintMaterial) || material.Version != _tintVersion)
        {
            _tintMaterial = material;
            _tintVersion = material.Version;
            _tintColor = material.HasProperty(Material.ColorId) ? material.Color : EngineColor.white;
        }
        return _tintColor;
    }

    static Vector3 Corner(in EngineMatrix m, Vector2 local, float sx, float sy)
    {
        float x = local.x * sx, y = local.y * sy;
        return new Vector3(
            m.m00 * x + m.m01 * y + m.m03,
            m.m10 * x + m.m11 * y + m.m13,
            m.m20 * x + m.m21 * y + m.m23);
    }

    // Sprites with their own polygon go through the window library's immediate batch.
    void DrawPolygonSprite(SpriteRenderer sr, uint tex)
    {
        var sprite = sr.Sprite;
        if (sprite is null || sprite.IsDestroyed)
            return;
        Color32 c = Tint(sr);
        var m = sr.Transform.LocalToWorldMatrix;
        float sx = sr.FlipX ? -1f : 1f, sy = sr.FlipY ? -1f : 1f;
        var verts = sprite.VertexData;
        var uvs = sprite.UvData;
        var tris = sprite.TriangleData;
        Rlgl.CheckRenderBatchLimit(tris.Length);
        Rlgl.Begin(DrawMode.Triangles);
        // The texture must be set inside the batch: set before Begin, a triangle batch drops it.
        Rlgl.SetTexture(tex);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        for (int i = 0; i + 2 < tris.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                var p = Corner(m, verts[v], sx, sy);
                Rlgl.TexCoord2f(uvs[v].x, uvs[v].y);
                Rlgl.Vertex3f(p.x, p.y, p.z);
            }
        Rlgl.End();
        _batchPending = true;
        LastDrawCount++;
    }

    void DrawMesh(MeshRenderer mr)
    {
        var mesh = mr.Mesh;
        if (mesh is null)
            return;
        var parts = _meshes.Get(mesh);
        if (parts.Length == 0)
            return;
        Flush();
        var model = ToRaylib(mr.Transform.LocalToWorldMatrix);
        var block = mr.PropertyBlockValues;
        for (int s = 0; s < parts.Length && s < mr.MaterialCount; s++)
        {
            if (parts[s].VertexCount == 0)
                continue;
            var material = mr.GetSharedMaterialAt(s);
            if (material is null || material.IsDestroyed)
                continue;

            EngineColor color = material.HasProperty(Material.ColorId) ? material.Color : EngineColor.white;
            Texture? texture = material.MainTexture;
            if (block is not null)
            {
                if (block.TryGetColor(Material.ColorId, out var bc)) color = bc;
                if (block.TryGetTexture(Material.MainTexId, out var bt)) texture = bt;
            }
            uint tex = texture is Texture2D t2 ? _textures.Get(t2) : 0;
            if (tex == 0)
                tex = Rlgl.GetTextureIdDefault();
            bool lit = material.Shader?.Name == Shader.LitName;
            _shader.SetDraw(lit, material.MainTextureScale, material.MainTextureOffset, tex, color);
            Raylib.DrawMesh(parts[s], _shader.Material, model);
            LastDrawCount++;
        }
    }

    void Flush()
    {
        if (!_batchPending)
            return;
        Rlgl.DrawRenderBatchActive();
        _batchPending = false;
    }

    void LoadMatrix(in EngineMatrix m)
    {
        // column-major, as the GL matrix stack takes it
        float* f = _matrix;
        f[0] = m.m00; f[1] = m.m10; f[2] = m.m20; f[3] = m.m30;
        f[4] = m.m01; f[5] = m.m11; f[6] = m.m21; f[7] = m.m31;
        f[8] = m.m02; f[9] = m.m12; f[10] = m.m22; f[11] = m.m32;
        f[12] = m.m03; f[13] = m.m13; f[14] = m.m23; f[15] = m.m33;
    }

    /// <summary>An engine matrix (column vectors, m03 = x translation) in the layout the drawing calls expect.</summary>
    internal static System.Numerics.Matrix4x4 ToRaylib(in EngineMatrix m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (ReferenceEquals(RenderWorld.DrawCamera?.Target, this))
            RenderWorld.DrawCamera = null;
        _textures.Dispose();
        _meshes.Dispose();
        _sprites.Dispose();
        _shader.Dispose();
        NativeMemory.Free(_matrix);
    }
}
