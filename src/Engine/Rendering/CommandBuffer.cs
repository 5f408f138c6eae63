namespace Varn.Engine;

/// <summary>Points of a camera's drawing where attached command buffers run (see <see cref="Camera.AddCommandBuffer"/>).</summary>
public enum CameraEvent
{
    /// <summary>After the clear, before the opaque queues.</summary>
    BeforeForwardOpaque = 0,
    /// <summary>After the opaque queues, before the blended ones.</summary>
    AfterForwardOpaque = 1,
    /// <summary>After the blended (transparent) queues: what the camera drew is in its target.</summary>
    AfterForwardAlpha = 2,
}

/// <summary>Render targets a command can name without a texture of its own.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>No built-in target: the identifier names a temporary texture.</summary>
    None = 0,
    /// <summary>Whatever the camera draws into at that moment (its target texture, or the screen).</summary>
    CurrentActive = 1,
    /// <summary>The camera's own target (its target texture, or the screen).</summary>
    CameraTarget = 2,
}

/// <summary>A render target for commands: a built-in one, or a temporary texture by property id.</summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        Type = type;
        NameId = -1;
    }

    /// <summary>The temporary texture made under this property id (<see cref="Shader.PropertyToID"/>).</summary>
    public RenderTargetIdentifier(int nameId)
    {
        Type = BuiltinRenderTextureType.None;
        NameId = nameId;
    }

    public BuiltinRenderTextureType Type { get; }
    public int NameId { get; }

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);
    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);

    public bool Equals(RenderTargetIdentifier other) => Type == other.Type && NameId == other.NameId;
    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Type, NameId);
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() => Type != BuiltinRenderTextureType.None ? Type.ToString() : Shader.PropertyName(NameId);
}

/// <summary>What one recorded command does.</summary>
public enum RenderCommandKind
{
    /// <summary>Makes a temporary texture under a property id (sizes of -1 mean the camera's pixel size, -2 half of it...).</summary>
    GetTemporaryTexture,
    /// <summary>Copies one target into another.</summary>
    Blit,
    /// <summary>Publishes a target as a global shader texture.</summary>
    SetGlobalTexture,
    /// <summary>Gives a temporary texture back.</summary>
    ReleaseTemporaryTexture,
}

/// <summary>One recorded command of a <see cref="CommandBuffer"/>.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    int NameId,
    int Width,
    int Height,
    int DepthBits,
    FilterMode Filter,
    RenderTargetIdentifier Source,
    RenderTargetIdentifier Destination);

/// <summary>
/// A list of drawing commands recorded once and run by a camera each time it reaches the point of its drawing the
/// buffer is attached at (<see cref="Camera.AddCommandBuffer"/>). The window's drawing runs them on the GPU; headless,
/// <see cref="CommandBufferRunner"/> runs them on the engine's own render textures.
/// <para>Temporary textures a buffer makes and does not give back are given back when the camera has finished
/// drawing; a global texture set from one stays set (to the texture object) until something replaces it.</para>
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> commands = new(4);

    public CommandBuffer() { }

    public CommandBuffer(string name) => Name = name ?? "";

    /// <summary>The buffer's name (shown by diagnostics; cameras find buffers by reference).</summary>
    public string Name { get; set; } = "";

    public IReadOnlyList<RenderCommand> Commands => commands;

    public int CommandCount => commands.Count;

    /// <summary>Grows with every change of the commands.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Makes a temporary texture under <paramref name="nameId"/>: <paramref name="width"/> × <paramref name="height"/>
    /// pixels, or for negative sizes the camera's pixel size divided by minus the value (-1 the full size, -2 half).
    /// </summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point)
    {
        if (width == 0 || height == 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a temporary texture of {width}x{height} pixels has no area");
        if (depthBuffer is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBuffer), depthBuffer, "depth buffer bits must be 0, 16, 24 or 32");
        Add(new RenderCommand(RenderCommandKind.GetTemporaryTexture, nameId, width, height, depthBuffer, filter, default, default));
    }

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        Add(new RenderCommand(RenderCommandKind.Blit, -1, 0, 0, 0, FilterMode.Point, source, destination));

    public void SetGlobalTexture(string name, RenderTargetIdentifier target) => SetGlobalTexture(Shader.PropertyToID(name), target);

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier target) =>
        Add(new RenderCommand(RenderCommandKind.SetGlobalTexture, nameId, 0, 0, 0, FilterMode.Point, target, default));

    public void ReleaseTemporaryRT(int nameId) =>
        Add(new RenderCommand(RenderCommandKind.ReleaseTemporaryTexture, nameId, 0, 0, 0, FilterMode.Point, default, default));

    /// <summary>Removes every command.</summary>
    public void Clear()
    {
        commands.Clear();
        Version++;
    }

    private void Add(in RenderCommand command)
    {
        commands.Add(command);
        Version++;
    }

    /// <summary>The pixel size of a temporary texture for a camera: negative sizes divide the camera's own.</summary>
    public static int ResolveSize(int size, int cameraSize) => size > 0 ? size : Math.Max(1, cameraSize / Math.Max(1, -size));

    public override string ToString() => $"CommandBuffer \"{Name}\" ({commands.Count} commands)";
}

/// <summary>What runs the commands of a buffer: the window's GPU, or the headless runner.</summary>
public interface ICommandSink
{
    /// <summary>Makes (or re-makes) the temporary texture under a property id, sized in pixels.</summary>
    void GetTemporary(Camera camera, int nameId, int width, int height, int depthBits, FilterMode filter);
    void Blit(Camera camera, RenderTargetIdentifier source, RenderTargetIdentifier destination);
    void SetGlobalTexture(Camera camera, int nameId, RenderTargetIdentifier target);
    void ReleaseTemporary(Camera camera, int nameId);
    /// <summary>The camera has finished drawing: temporaries left over are given back.</summary>
    void EndCamera(Camera camera);
}

/// <summary>
/// Runs command buffers. <see cref="Run"/> hands the commands of the buffers attached at one point to a sink; the
/// headless sink (<see cref="Headless"/>) makes engine render textures for temporaries (taken from and given back to
/// <see cref="RenderTexture.GetTemporary"/>), copies pixels between render textures (a copy from the screen leaves
/// the destination as it is: there are no screen pixels headless) and sets the global textures to those objects.
/// </summary>
public static class CommandBufferRunner
{
    /// <summary>The sink used when no backend draws (headless runs and tests).</summary>
    public static HeadlessCommandSink Headless { get; } = new();

    /// <summary>Buffers run so far, counted per buffer and camera draw (for tests and diagnostics).</summary>
    public static long BuffersRun { get; private set; }

    /// <summary>Runs, in attachment order, the buffers attached to <paramref name="camera"/> at <paramref name="evt"/>.</summary>
    public static void Run(Camera camera, CameraEvent evt, ICommandSink sink)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        ArgumentNullException.ThrowIfNull(sink);
        List<CommandBuffer>? list = camera.BuffersAt(evt);
        if (list is null || list.Count == 0) return;
        for (int b = 0; b < list.Count; b++)
        {
            CommandBuffer buffer = list[b];
            IReadOnlyList<RenderCommand> cmds = buffer.Commands;
            for (int i = 0; i < cmds.Count; i++)
            {
                RenderCommand c = cmds[i];
                try
                {
                    switch (c.Kind)
                    {
                        case RenderCommandKind.GetTemporaryTexture:
                            sink.GetTemporary(camera, c.NameId, CommandBuffer.ResolveSize(c.Width, camera.PixelWidth),
                                CommandBuffer.ResolveSize(c.Height, camera.PixelHeight), c.DepthBits, c.Filter);
                            break;
                        case RenderCommandKind.Blit:
                            sink.Blit(camera, c.Source, c.Destination);
                            break;
                        case RenderCommandKind.SetGlobalTexture:
                            sink.SetGlobalTexture(camera, c.NameId, c.Source);
                            break;
                        case RenderCommandKind.ReleaseTemporaryTexture:
                            sink.ReleaseTemporary(camera, c.NameId);
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            BuffersRun++;
        }
    }

    /// <summary>Runs every point of a camera in drawing order (what a camera does when no backend draws it).</summary>
    public static void RunAll(Camera camera, ICommandSink sink)
    {
        if (!camera.HasCommandBuffers) return;
        Run(camera, CameraEvent.BeforeForwardOpaque, sink);
        Run(camera, CameraEvent.AfterForwardOpaque, sink);
        Run(camera, CameraEvent.AfterForwardAlpha, sink);
    }

    internal static void ResetAll()
    {
        Headless.Clear();
        BuffersRun = 0;
    }
}

/// <summary>The headless side of command buffers: temporaries are engine render textures (see <see cref="CommandBufferRunner"/>).</summary>
public sealed class HeadlessCommandSink : ICommandSink
{
    private readonly Dictionary<int, RenderTexture> temporaries = new();

    /// <summary>The temporary texture made under a property id and not given back yet, or null.</summary>
    public RenderTexture? Temporary(int nameId) => temporaries.TryGetValue(nameId, out RenderTexture? rt) ? rt : null;

    public int TemporaryCount => temporaries.Count;

    public void GetTemporary(Camera camera, int nameId, int width, int height, int depthBits, FilterMode filter)
    {
        if (temporaries.TryGetValue(nameId, out RenderTexture? old))
        {
            if (old.Width == width && old.Height == height && old.Depth == depthBits && !old.IsDestroyed)
            {
                old.FilterMode = filter;
                return;
            }
            RenderTexture.ReleaseTemporary(old);
        }
        RenderTexture rt = RenderTexture.GetTemporary(width, height, depthBits);
        rt.FilterMode = filter;
        rt.Name = Shader.PropertyName(nameId);
        temporaries[nameId] = rt;
    }

    public void Blit(Camera camera, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        RenderTexture? from = Resolve(camera, source), to = Resolve(camera, destination);
        if (from is null || to is null || ReferenceEquals(from, to)) return;
        if (from.Width != to.Width || from.Height != to.Height) return;
        Buffer.BlockCopy(from.Pixels, 0, to.Pixels, 0, from.Pixels.Length);
        to.MarkContentWritten();
    }

    public void SetGlobalTexture(Camera camera, int nameId, RenderTargetIdentifier target) =>
        Shader.SetGlobalTexture(nameId, Resolve(camera, target));

    public void ReleaseTemporary(Camera camera, int nameId)
    {
        if (!temporaries.Remove(nameId, out RenderTexture? rt)) return;
        RenderTexture.ReleaseTemporary(rt);
    }

    public void EndCamera(Camera camera)
    {
        if (temporaries.Count == 0) return;
        foreach (RenderTexture rt in temporaries.Values) RenderTexture.ReleaseTemporary(rt);
        temporaries.Clear();
    }

    private RenderTexture? Resolve(Camera camera, RenderTargetIdentifier id) => id.Type switch
    {
        BuiltinRenderTextureType.CurrentActive or BuiltinRenderTextureType.CameraTarget => camera.TargetTexture is { IsDestroyed: false } t ? t : null,
        _ => Temporary(id.NameId),
    };

    internal void Clear() => temporaries.Clear();
}
