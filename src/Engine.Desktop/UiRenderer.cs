using Raylib_cs;
using EngineColor = Varn.Engine.Color;
using EngineMatrix = Varn.Engine.Matrix4x4;
using EngineTexture2D = Varn.Engine.Texture2D;

namespace Varn.Engine.Desktop;

/// <summary>
/// Draws the UI canvases over the finished 3D frame, group by group in the canvases' draw order
/// (<see cref="Canvas.GetDrawGroups"/>) and, within a group, graphic by graphic in hierarchy order: each
/// graphic's mesh in world space, its texture (white when it has none) times vertex colour, tint, the
/// canvas groups' alpha and its material's colour. Overlay canvases are drawn in screen pixels; camera and
/// world canvases with their camera's matrices and viewport (world canvases depth-tested against the scene,
/// without writing depth). Each graphic is drawn with the program its material's shader selects
/// (<see cref="GpuPrograms"/>), the UI program by default. Call <see cref="Draw"/> once per frame after the
/// engine frame has drawn the cameras. Allocation-free once its lists have grown.
/// <para>Masks: a graphic below rect masks is drawn through a scissor of their screen overlap and skipped when it lies
/// wholly outside (<see cref="UIClipping"/>); a graphic mask writes its graphic into the stencil buffer (one level
/// per nested mask) and the maskable graphics below it are drawn only where the stencil holds their level. The mask's
/// graphic is taken out of the stencil again when the draw order leaves its object.</para>
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly GpuTextures _textures = new();
    readonly GpuPrograms _programs;
    readonly bool _ownPrograms;
    readonly GpuProgram _uiProgram;
    GpuProgram? _current;
    readonly List<Canvas> _groups = new(16);
    readonly List<Graphic> _graphics = new(256);
    readonly UiChannelPath _channels = new();
    System.Numerics.Matrix4x4 _viewMvp;
    readonly List<Graphic> _maskStack = new(4);
    bool _disposed;

    // GL state of masks as last set: scissor on/off and rect, stencil level tested (-1: no test).
    bool _scissorOn;
    Rect _scissor;
    int _stencilLevel = -1;
    bool _stencilCleared;
    float _pixelScaleX = 1f, _pixelScaleY = 1f;

    public UiRenderer() : this(null) { }

    /// <summary>A UI drawing with a shared set of compiled programs (null: its own).</summary>
    internal UiRenderer(GpuPrograms? programs)
    {
        _ownPrograms = programs is null;
        _programs = programs ?? new GpuPrograms();
        _uiProgram = _programs.Default(Shader.UIName);
    }

    /// <summary>Graphics drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Graphics drawn with the extra vertex channels since start-up.</summary>
    public int ChannelDrawCount => _channels.Draws;

    public void Draw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        LastDrawCount = 0;
        Canvas.GetDrawGroups(_groups);
        if (_groups.Count == 0)
        {
            _textures.Sweep();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _pixelScaleX = renderScale(Raylib.GetRenderWidth(), Screen.Width);
        _pixelScaleY = renderScale(Raylib.GetRenderHeight(), Screen.Height);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        Rlgl.DisableBackfaceCulling();

        for (int i = 0; i < _groups.Count; i++)
        {
            Canvas group = _groups[i];
            var mode = group.EffectiveRenderMode;
            Camera? camera = mode == RenderMode.ScreenSpaceOverlay ? null : group.EventCamera;
            if (mode != RenderMode.ScreenSpaceOverlay && (camera is null || camera.TargetTexture is not null))
                continue;
            _viewMvp = SetView(camera, renderW, renderH);
            if (mode == RenderMode.WorldSpace)
            {
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthTest();
            }

            group.GetGraphicsInDrawOrder(_graphics);
            _stencilCleared = false;
            for (int g = 0; g < _graphics.Count; g++)
                DrawMasked(_graphics[g]);
            _graphics.Clear();
            _maskStack.Clear();
            Rlgl.DrawRenderBatchActive();
            ResetMaskState();
        }
        _groups.Clear();
        if (_current is not null)
        {
            Raylib.EndShaderMode();
            _current = null;
        }

        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, renderW, renderH);
        _textures.Sweep();
    }

    static float renderScale(int render, int screen) => screen > 0 && render > 0 ? render / (float)screen : 1f;

    void DrawMasked(Graphic graphic)
    {
        // Masks whose objects the draw order has left are taken out of the stencil.
        while (_maskStack.Count > 0 && !graphic.Transform.IsChildOf(_maskStack[^1].Transform))
        {
            Graphic top = _maskStack[^1];
            _maskStack.RemoveAt(_maskStack.Count - 1);
            WriteStencil(top, _maskStack.Count + 1, increment: false, show: false);
        }
        if (UIClipping.IsCulled(graphic))
            return;
        Rect clip = default;
        bool clipped = UIClipping.TryGetClipRect(graphic, out clip);
        SetScissor(clipped, clip);

        Mask? mask = graphic.GetComponent<Mask>();
        if (mask is not null && mask.MaskEnabled && ReferenceEquals(mask.Graphic, graphic))
        {
            WriteStencil(graphic, _maskStack.Count, increment: true, show: mask.ShowMaskGraphic);
            _maskStack.Add(graphic);
            return;
        }
        bool maskable = graphic is MaskableGraphic { Maskable: true };
        SetStencilTest(maskable && _maskStack.Count > 0 ? _maskStack.Count : -1);
        DrawGraphic(graphic);
    }

    void SetScissor(bool on, Rect r)
    {
        if (on == _scissorOn && (!on || r == _scissor))
            return;
        Rlgl.DrawRenderBatchActive();
        _scissorOn = on;
        _scissor = r;
        if (!on)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        int x = (int)MathF.Floor(r.xMin * _pixelScaleX), y = (int)MathF.Floor(r.yMin * _pixelScaleY);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax * _pixelScaleX) - x), h = Math.Max(0, (int)MathF.Ceiling(r.yMax * _pixelScaleY) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    void SetStencilTest(int level)
    {
        if (level == _stencilLevel)
            return;
        Rlgl.DrawRenderBatchActive();
        _stencilLevel = level;
        if (level < 0)
        {
            StencilGl.Disable();
            return;
        }
        StencilGl.Test(level);
    }

    // Draws a mask's graphic into the stencil: where the stencil holds `level`, it rises by one (or falls back).
    void WriteStencil(Graphic graphic, int level, bool increment, bool show)
    {
        Rlgl.DrawRenderBatchActive();
        if (!_stencilCleared)
        {
            StencilGl.Clear();
            _stencilCleared = true;
        }
        StencilGl.Write(level, increment, show);
        _stencilLevel = -2; // whatever comes next sets its own test
        DrawGraphic(graphic);
        Rlgl.DrawRenderBatchActive();
        StencilGl.EndWrite();
    }

    void ResetMaskState()
    {
        if (_scissorOn)
            Rlgl.DisableScissorTest();
        _scissorOn = false;
        if (_stencilLevel != -1)
            StencilGl.Disable();
        _stencilLevel = -1;
    }

    // Sets the view of a draw group; returns its world-to-clip matrix in the window library's layout.
    static System.Numerics.Matrix4x4 SetView(Camera? camera, int renderW, int renderH)
    {
        if (camera is null)
        {
            // Overlay space is screen pixels, origin bottom-left, y up.
            var ortho = EngineMatrix.Ortho(0f, Math.Max(1, Screen.Width), 0f, Math.Max(1, Screen.Height), -10000f, 10000f);
            Rlgl.SetMatrixProjection(SceneRenderer.ToRaylib(ortho));
            Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
            Rlgl.Viewport(0, 0, renderW, renderH);
            return SceneRenderer.ToRaylib(ortho);
        }
        var pr = camera.PixelRect;
        Rlgl.SetMatrixProjection(SceneRenderer.ToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(SceneRenderer.ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.Viewport((int)MathF.Round(pr.x), (int)MathF.Round(pr.y),
            Math.Max(1, (int)MathF.Round(pr.width)), Math.Max(1, (int)MathF.Round(pr.height)));
        return SceneRenderer.ToRaylib(camera.ProjectionMatrix * camera.WorldToCameraMatrix);
    }

    void DrawGraphic(Graphic graphic)
    {
        UIMesh mesh = graphic.GetMesh();
        List<int> indices = mesh.Indices;
        if (indices.Count == 0)
            return;
        EngineColor tint = graphic.GetDrawColor();
        var material = graphic.Material;
        if (material.HasProperty(Material.ColorId))
            tint *= material.Color;
        if (tint.a <= 0f)
            return;

        uint texture = 0;
        var tex = graphic.MainTexture ?? material.MainTexture;
        if (tex is EngineTexture2D t2)
            texture = _textures.Get(t2);
        if (texture == 0)
            texture = Rlgl.GetTextureIdDefault();

        // Switching programs draws what the batch holds with the previous one.
        var program = _programs.For(material) ?? _uiProgram;
        if (UiChannelPath.Wants(program))
        {
            Rlgl.DrawRenderBatchActive();
            _channels.Draw(graphic, mesh, tint, program, texture, _viewMvp, _programs, material, _textures);
            LastDrawCount++;
            return;
        }
        if (!ReferenceEquals(program, _current))
        {
            Raylib.BeginShaderMode(program.Shader);
            _current = program;
        }
        if (program.HasBoundValues)
        {
            Rlgl.DrawRenderBatchActive();
            _programs.Bind(program, material, null, _textures);
        }

        EngineMatrix m = graphic.Transform.LocalToWorldMatrix;
        List<UIVertex> vertices = mesh.Vertices;
        // Each triangle goes in as a quad with its last corner doubled: quads are the immediate batch's own mode,
        // so the texture set here stays with the draw call (switching modes would drop it).
        Rlgl.CheckRenderBatchLimit(indices.Count / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            Emit(vertices[indices[i]], m, tint);
            Emit(vertices[indices[i + 1]], m, tint);
            Emit(vertices[indices[i + 2]], m, tint);
            Emit(vertices[indices[i + 2]], m, tint);
        }
        Rlgl.End();
        if (program.HasBoundValues)
        {
            Rlgl.DrawRenderBatchActive();
            _programs.ReleaseUnits();
        }
        LastDrawCount++;
    }

    static void Emit(in UIVertex v, in EngineMatrix m, EngineColor tint)
    {
        Color32 c = (EngineColor)v.color * tint;
        var p = m.MultiplyPoint3x4(v.position);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(v.uv0.x, v.uv0.y);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>The stencil calls the immediate batch does not offer (the window's context has an 8-bit stencil).</summary>
    static class StencilGl
    {
        const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
        const uint Equal = 0x0202, Always = 0x0207, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;

        public static void Clear()
        {
            glStencilMask(0xFF);
            glClearStencil(0);
            glClear(StencilBufferBit);
        }

        public static void Test(int level)
        {
            glEnable(StencilTest);
            glStencilMask(0);
            glStencilFunc(Equal, level, 0xFF);
            glStencilOp(Keep, Keep, Keep);
        }

        public static void Write(int level, bool increment, bool show)
        {
            glEnable(StencilTest);
            glStencilMask(0xFF);
            glStencilFunc(Equal, level, 0xFF);
            glStencilOp(Keep, Keep, increment ? Incr : Decr);
            if (!show)
                glColorMask(0, 0, 0, 0);
        }

        public static void EndWrite()
        {
            glColorMask(1, 1, 1, 1);
            glStencilMask(0);
        }

        public static void Disable()
        {
            glStencilFunc(Always, 0, 0xFF);
            glDisable(StencilTest);
        }

        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glEnable(uint cap);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glDisable(uint cap);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glStencilFunc(uint func, int reference, uint mask);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glStencilMask(uint mask);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glColorMask(byte r, byte g, byte b, byte a);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glClearStencil(int s);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glClear(uint mask);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _channels.Dispose();
        _textures.Dispose();
        if (_ownPrograms)
            _programs.Dispose();
    }
}
