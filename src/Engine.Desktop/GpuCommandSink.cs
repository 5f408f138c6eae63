using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// Runs the commands of camera command buffers in the window: a temporary texture is a GPU texture with a frame
/// buffer of its own, kept by size and reused (its engine side is a <see cref="RenderTexture"/> object, so global
/// textures and materials can name it); a copy of the current target reads the window's frame buffer (resolving
/// multisampling) into it; a global texture set to it is bound by the program registry like any texture.
/// Temporaries stay on the GPU after they are given back, so a global texture set from one still shows its last
/// picture to the UI drawn after the cameras.
/// </summary>
sealed unsafe class GpuCommandSink : ICommandSink, IDisposable
{
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;
    const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    const int Linear = 0x2601, Nearest = 0x2600, ClampToEdge = 0x812F;

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    sealed class Target
    {
        public required RenderTexture Engine;
        public uint Texture, Framebuffer;
        public int Width, Height;
        public bool InUse;
    }

    readonly List<Target> _targets = [];
    readonly Dictionary<int, Target> _byName = new();
    readonly GpuPrograms _programs;
    bool _disposed;

    public GpuCommandSink(GpuPrograms programs) => _programs = programs;

    /// <summary>Copies of the frame buffer made so far (for tests and diagnostics).</summary>
    public int Copies { get; private set; }

    public void GetTemporary(Camera camera, int nameId, int width, int height, int depthBits, FilterMode filter)
    {
        if (_byName.Remove(nameId, out var old))
            old.InUse = false;
        Target? t = null;
        foreach (var candidate in _targets)
        {
            if (!candidate.InUse && candidate.Width == width && candidate.Height == height)
            {
                t = candidate;
                break;
            }
        }
        if (t is null)
        {
            t = Create(width, height);
            _targets.Add(t);
        }
        t.InUse = true;
        t.Engine.Name = Shader.PropertyName(nameId);
        t.Engine.FilterMode = filter;
        int f = filter == FilterMode.Point ? Nearest : Linear;
        Rlgl.TextureParameters(t.Texture, MinFilter, f);
        Rlgl.TextureParameters(t.Texture, MagFilter, f);
        _byName[nameId] = t;
    }

    Target Create(int width, int height)
    {
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(tex, WrapS, ClampToEdge);
        Rlgl.TextureParameters(tex, WrapT, ClampToEdge);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
            EngineLog.Warning($"a {width}x{height} copy target is not usable on this GPU; copies into it show nothing");
        var engine = new RenderTexture(1, 1, 0) { Name = "" };
        var t = new Target { Engine = engine, Texture = tex, Framebuffer = fbo, Width = width, Height = height };
        _programs.RenderTargets[engine] = tex;
        return t;
    }

    public void Blit(Camera camera, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        bool fromScreen = source.Type is BuiltinRenderTextureType.CurrentActive or BuiltinRenderTextureType.CameraTarget;
        if (!fromScreen || destination.Type != BuiltinRenderTextureType.None || !_byName.TryGetValue(destination.NameId, out var to))
            return; // copies between temporaries or back to the screen are not asked for by anything yet
        Rlgl.DrawRenderBatchActive();
        var pr = camera.PixelRect;
        int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y);
        int w = Math.Max(1, (int)MathF.Round(pr.width)), h = Math.Max(1, (int)MathF.Round(pr.height));
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, to.Framebuffer);
        // Same size both sides resolves a multisampled window; otherwise the copy is scaled.
        GlBlitFramebuffer(x, y, x + w, y + h, 0, 0, to.Width, to.Height, ColorBufferBit, (uint)(w == to.Width && h == to.Height ? Nearest : Linear));
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Copies++;
    }

    public void SetGlobalTexture(Camera camera, int nameId, RenderTargetIdentifier target)
    {
        if (target.Type == BuiltinRenderTextureType.None && _byName.TryGetValue(target.NameId, out var t))
            Shader.SetGlobalTexture(nameId, t.Engine);
        else
            Shader.SetGlobalTexture(nameId, null);
    }

    public void ReleaseTemporary(Camera camera, int nameId)
    {
        if (_byName.Remove(nameId, out var t))
            t.InUse = false;
    }

    public void EndCamera(Camera camera)
    {
        foreach (var t in _byName.Values) t.InUse = false;
        _byName.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var t in _targets)
        {
            _programs.RenderTargets.Remove(t.Engine);
            Rlgl.UnloadFramebuffer(t.Framebuffer);
            Rlgl.UnloadTexture(t.Texture);
            EngineObject.DestroyImmediate(t.Engine);
        }
        _targets.Clear();
        _byName.Clear();
    }
}
