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
/// Sprites, particles (camera-facing quads) and lines (camera-facing ribbons) go through the batched quad
/// path; meshes through the window library's mesh drawing. Each draw uses the program its material's shader
/// selects (<see cref="GpuPrograms"/>), or its path's default (the sprite program, the lit/unlit scene program).
/// Faces are drawn from both sides. Debug drawing (<see cref="DebugDraw"/>) goes over the main camera's picture.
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
    // Batch = the texture of an opaque sprite (0 for everything else): opaque sprites of one texture (figures
    // of one atlas) follow each other and are drawn as one run, which the depth test allows;
    // Depth = distance along the view as ordered bits, inverted for blended queues (back to front);
    // ties go by instance id, looked up only when all keys are equal.
    struct SortKey
    {
        public ulong Group;
        public uint Batch;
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
            if (a.Batch != b.Batch) return a.Batch < b.Batch ? -1 : 1;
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
        public GpuProgram Program;
        public Material? Material;      // bound values of programs that read them
        public ShaderProperties? Block;
    }

    const uint GlDepthBufferBit = 0x00000100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    readonly GpuTextures _textures = new();
    readonly GpuMeshes _meshes = new();
    readonly SceneShader _shader = new();
    readonly SpriteBatch _sprites = new();
    readonly GpuPrograms _programs;
    readonly bool _ownPrograms;
    readonly GpuProgram _spriteProgram, _sceneProgram;
    readonly DebugLines _debug = new();
    readonly GpuCommandSink _commandSink;
    Vector3 _camPos, _camForward, _camRight, _camUp;
    bool _camOrtho;
    Vector3[] _linePoints = new Vector3[64];
    Vector3[] _lineSides = new Vector3[64];
    float[] _lineDistances = new float[64];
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

    public SceneRenderer() : this(null) { }

    /// <summary>A renderer drawing with a shared set of compiled programs (null: its own).</summary>
    internal SceneRenderer(GpuPrograms? programs)
    {
        _compare = _order.Compare;
        _ownPrograms = programs is null;
        _programs = programs ?? new GpuPrograms();
        _spriteProgram = _programs.Default(Shader.SpriteName);
        _sceneProgram = _programs.Default(Shader.LitName);
        _commandSink = new GpuCommandSink(_programs);
    }

    /// <summary>The window's side of camera command buffers.</summary>
    internal GpuCommandSink CommandSink => _commandSink;

    /// <summary>Copies of the window's picture that command buffers made so far.</summary>
    public int ScreenCopyCount => _commandSink.Copies;

    /// <summary>The compiled programs (shared with the UI drawing).</summary>
    internal GpuPrograms Programs => _programs;

    /// <summary>Number of sprites and mesh parts drawn by the last camera (for tests and the overlay).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Number of runs of quads (one texture, one program, one draw call each) the last camera drew.</summary>
    public int LastRunCount { get; private set; }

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
        LastRunCount = 0;
        var ct = camera.Transform;
        _camPos = ct.Position;
        _camForward = ct.Forward;
        _camRight = ct.Right;
        _camUp = ct.Up;
        _camOrtho = camera.Orthographic;
        BuildCommands(n);
        _sprites.Upload();
        var mvp = ToRaylib(camera.ProjectionMatrix * camera.WorldToCameraMatrix);

        bool buffers = camera.HasCommandBuffers;
        if (buffers)
            RunCommandBuffers(camera, CameraEvent.BeforeForwardOpaque);
        bool blended = false, opaqueDone = false;
        for (int i = 0; i < _commandCount; i++)
        {
            ref var cmd = ref _commands[i];
            if (cmd.Blended != blended)
            {
                blended = cmd.Blended;
                Flush();
                if (blended && !opaqueDone)
                {
                    opaqueDone = true;
                    if (buffers)
                        RunCommandBuffers(camera, CameraEvent.AfterForwardOpaque);
                }
                if (blended) Rlgl.DisableDepthMask();
                else Rlgl.EnableDepthMask();
            }
            switch (cmd.Kind)
            {
                case CommandKind.Sprites:
                {
                    Flush();
                    var program = cmd.Program;
                    _sprites.BeginDraws(program, mvp);
                    _programs.Bind(program, cmd.Material, cmd.Block, _textures);
                    _sprites.Draw(cmd.First, cmd.Count, cmd.Texture);
                    LastRunCount++;
                    // runs of sprites usually follow each other: keep the program bound until something else comes
                    while (i + 1 < _commandCount && _commands[i + 1].Kind == CommandKind.Sprites && _commands[i + 1].Blended == blended
                           && ReferenceEquals(_commands[i + 1].Program, program))
                    {
                        ref var prev = ref _commands[i];
                        ref var next = ref _commands[++i];
                        if (program.HasBoundValues && (!ReferenceEquals(next.Material, prev.Material) || !ReferenceEquals(next.Block, prev.Block)))
                            _programs.Bind(program, next.Material, next.Block, _textures);
                        _sprites.Draw(next.First, next.Count, next.Texture);
                        LastRunCount++;
                        prev.Material = null;
                        prev.Block = null;
                    }
                    _sprites.EndDraws();
                    _programs.ReleaseUnits();
                    break;
                }
                case CommandKind.PolygonSprite:
                    DrawPolygonSprite((SpriteRenderer)cmd.Renderer!, cmd.Texture, cmd.Program);
                    break;
                case CommandKind.Mesh:
                    DrawMesh((MeshRenderer)cmd.Renderer!);
                    break;
            }
            cmd.Material = null;
            cmd.Block = null;
            cmd.Renderer = null;
        }
        _sprites.Clear();
        _commandCount = 0;
        _tintMaterial = null;

        Rlgl.DrawRenderBatchActive();
        if (buffers)
        {
            if (!opaqueDone)
                RunCommandBuffers(camera, CameraEvent.AfterForwardOpaque);
            RunCommandBuffers(camera, CameraEvent.AfterForwardAlpha);
            _commandSink.EndCamera(camera);
        }
        if (DebugDraw.Enabled && (ReferenceEquals(camera, Camera.Main) || Camera.Main is null))
            _debug.Draw();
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

    // The state the frame buffer copy and the programs need: the batch drawn, the depth mask as the pass left it.
    void RunCommandBuffers(Camera camera, CameraEvent evt)
    {
        Rlgl.DrawRenderBatchActive();
        CommandBufferRunner.Run(camera, evt, _commandSink);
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
            key.Batch = !blended && r is SpriteRenderer { Sprite: { } sprite } ? (uint)sprite.Texture.InstanceId : 0u;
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
            else if (r is ParticleSystemRenderer pr)
                AddParticles(pr, item.Blended);
            else if (r is LineRenderer lr)
                AddLine(lr, item.Blended);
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
        c.Program = _spriteProgram;
        c.Material = null;
        c.Block = null;
        return ref c;
    }

    // The program of a quad-path renderer's material, and the values it binds (none for programs that read none).
    GpuProgram QuadProgram(Renderer r, out Material? material, out ShaderProperties? block)
    {
        var m = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
        var program = _programs.For(m) ?? _spriteProgram;
        material = program.HasBoundValues ? m : null;
        block = program.HasBoundValues ? r.PropertyBlockValues : null;
        return program;
    }

    // Adds quads [quad, quad + count) as a run, joining the run before when it continues it.
    void AddRun(bool blended, uint tex, int quad, int count, GpuProgram program, Material? material, ShaderProperties? block)
    {
        if (count <= 0)
            return;
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == CommandKind.Sprites && last.Texture == tex && last.Blended == blended && last.First + last.Count == quad
                && ReferenceEquals(last.Program, program) && ReferenceEquals(last.Material, material) && ReferenceEquals(last.Block, block))
            {
                last.Count += count;
                return;
            }
        }
        ref var c = ref AddCommand(CommandKind.Sprites, blended, tex, quad, count, null);
        c.Program = program;
        c.Material = material;
        c.Block = block;
    }

    uint MainTexture(Renderer r)
    {
        var m = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
        Texture? tex = m?.MainTexture;
        if (r.PropertyBlockValues is { } block && block.TryGetTexture(Material.MainTexId, out var bt)) tex = bt;
        uint id = tex is Texture2D t2 ? _textures.Get(t2) : 0;
        return id != 0 ? id : Rlgl.GetTextureIdDefault();
    }

    EngineColor RendererTint(Renderer r)
    {
        EngineColor tint = EngineColor.white;
        var material = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
        if (material is not null)
            tint *= MaterialColor(material);
        if (r.PropertyBlockValues is { } block && block.TryGetColor(Material.ColorId, out var blockColor))
            tint *= blockColor;
        return tint;
    }

    // Camera-facing quads, one per particle, in the order the system holds them.
    void AddParticles(ParticleSystemRenderer pr, bool blended)
    {
        var ps = pr.System;
        if (ps is null || ps.ParticleCount == 0)
            return;
        uint tex = MainTexture(pr);
        var program = QuadProgram(pr, out var material, out var block);
        EngineColor tint = RendererTint(pr);
        var m = ps.Transform.LocalToWorldMatrix;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        float scale = 1f;
        if (local)
        {
            var ls = ps.Transform.LossyScale;
            scale = MathF.Max(MathF.Abs(ls.x), MathF.Max(MathF.Abs(ls.y), MathF.Abs(ls.z)));
        }
        var st = StOf(pr);
        Vector2 t0 = Uv(st, 0f, 0f), t1 = Uv(st, 1f, 0f), t2 = Uv(st, 1f, 1f), t3 = Uv(st, 0f, 1f);
        int first = -1, count = 0;
        foreach (ref readonly var p in ps.Particles)
        {
            Vector3 c = local ? m.MultiplyPoint3x4(p.position) : p.position;
            float h = p.size * scale * 0.5f;
            Vector3 rx = _camRight * h, uy = _camUp * h;
            Color32 col = p.color * tint;
            int q = _sprites.Add(c - rx - uy, c + rx - uy, c + rx + uy, c - rx + uy, t0, t1, t2, t3, col);
            if (first < 0) first = q;
            count++;
        }
        LastDrawCount++;
        AddRun(blended, tex, first, count, program, material, block);
    }

    Vector4 StOf(Renderer r)
    {
        var m = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
        if (m is null)
            return new Vector4(1f, 1f, 0f, 0f);
        var sc = m.MainTextureScale;
        var of = m.MainTextureOffset;
        return new Vector4(sc.x, sc.y, of.x, of.y);
    }

    static Vector2 Uv(in Vector4 st, float u, float v) => new(u * st.x + st.z, v * st.y + st.w);

    // A ribbon through the points that turns its face to the camera: each point is pushed out sideways by half
    // the width there, across both the line and the view direction.
    void AddLine(LineRenderer lr, bool blended)
    {
        int n = lr.PositionCount;
        if (n < 2)
            return;
        bool loop = lr.Loop && n > 2;
        int total = loop ? n + 1 : n;
        if (_linePoints.Length < total)
        {
            int size = Math.Max(total, _linePoints.Length * 2);
            _linePoints = new Vector3[size];
            _lineSides = new Vector3[size];
            _lineDistances = new float[size];
        }
        var pts = _linePoints;
        var local = lr.Positions;
        var m = lr.Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
            pts[i] = lr.UseWorldSpace ? local[i] : m.MultiplyPoint3x4(local[i]);
        if (loop)
            pts[n] = pts[0];
        float length = 0f;
        _lineDistances[0] = 0f;
        for (int i = 1; i < total; i++)
        {
            length += Vector3.Distance(pts[i - 1], pts[i]);
            _lineDistances[i] = length;
        }
        for (int i = 0; i < total; i++)
        {
            Vector3 prev = i > 0 ? pts[i - 1] : loop ? pts[n - 1] : pts[i];
            Vector3 next = i < total - 1 ? pts[i + 1] : loop ? pts[1] : pts[i];
            Vector3 dir = next - prev;
            Vector3 view = _camOrtho ? _camForward : pts[i] - _camPos;
            Vector3 side = Vector3.Cross(dir, view);
            _lineSides[i] = side.sqrMagnitude > 1e-12f ? side.normalized : _camUp;
        }

        uint tex = MainTexture(lr);
        var program = QuadProgram(lr, out var material, out var block);
        EngineColor tint = RendererTint(lr);
        var st = StOf(lr);
        bool tile = lr.TextureMode == LineTextureMode.Tile;
        float inv = length > 0f ? 1f / length : 0f;
        int first = -1, count = 0;
        for (int i = 0; i + 1 < total; i++)
        {
            float f0 = _lineDistances[i] * inv, f1 = _lineDistances[i + 1] * inv;
            float u0 = tile ? _lineDistances[i] : f0, u1 = tile ? _lineDistances[i + 1] : f1;
            Vector3 s0 = _lineSides[i] * (lr.WidthAt(f0) * 0.5f), s1 = _lineSides[i + 1] * (lr.WidthAt(f1) * 0.5f);
            Color32 c0 = lr.ColorAt(f0) * tint, c1 = lr.ColorAt(f1) * tint;
            int q = _sprites.Add(pts[i] - s0, pts[i + 1] - s1, pts[i + 1] + s1, pts[i] + s0,
                Uv(st, u0, 0f), Uv(st, u1, 0f), Uv(st, u1, 1f), Uv(st, u0, 1f), c0, c1, c1, c0);
            if (first < 0) first = q;
            count++;
        }
        LastDrawCount++;
        AddRun(blended, tex, first, count, program, material, block);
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
            ref var poly = ref AddCommand(CommandKind.PolygonSprite, blended, tex, 0, 0, sr);
            poly.Program = QuadProgram(sr, out poly.Material, out poly.Block);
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
        var program = QuadProgram(sr, out var material, out var block);
        AddRun(blended, tex, quad, 1, program, material, block);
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
    void DrawPolygonSprite(SpriteRenderer sr, uint tex, GpuProgram program)
    {
        var sprite = sr.Sprite;
        if (sprite is null || sprite.IsDestroyed)
            return;
        Raylib.BeginShaderMode(program.Shader);
        if (program.HasBoundValues)
        {
            Rlgl.DrawRenderBatchActive();
            _programs.Bind(program, sr.GetSharedMaterialAt(0), sr.PropertyBlockValues, _textures);
        }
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
        // Leaving the program draws the batch with it.
        Raylib.EndShaderMode();
        _programs.ReleaseUnits();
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
            var program = _programs.For(material) ?? _sceneProgram;
            _shader.SetDraw(program, lit, material.MainTextureScale, material.MainTextureOffset, tex, color);
            _programs.Bind(program, material, block, _textures);
            Raylib.DrawMesh(parts[s], _shader.Material, model);
            _programs.ReleaseUnits();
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
        _commandSink.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _sprites.Dispose();
        _shader.Dispose();
        if (_ownPrograms)
            _programs.Dispose();
        NativeMemory.Free(_matrix);
    }
}
