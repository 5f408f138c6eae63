using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>The window could not be opened or used; the message is one line for the user.</summary>
public sealed class DesktopException(string message) : Exception(message);

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Varn";
    /// <summary>Stop after this many frames; null runs until the window is closed or the engine asks to quit.</summary>
    public int? Frames { get; init; }
    /// <summary>Write the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The lines shown at the bottom of the window.</summary>
    public ScreenLog Log { get; init; } = new();
    public string FontPath { get; init; } = ScreenOverlay.DefaultFontPath;
}

/// <summary>
/// The desktop window around the engine's frame loop: one engine frame per window frame on the real
/// clock, drawn by <see cref="SceneRenderer"/> with the overlay text on top. The target frame rate follows
/// <see cref="Time.TargetFrameRate"/> (0 or less: as fast as possible, no vsync); window focus and
/// minimising are passed on as <see cref="EngineLoop.SetFocused"/> and <see cref="EngineLoop.SetPaused"/>;
/// <see cref="Screen"/> follows the window size.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopHostOptions _options;
    readonly SceneRenderer _renderer;
    readonly UiRenderer _ui;
    readonly ScreenOverlay _overlay;
    readonly DebugOverlay _debug = new();
    readonly DesktopInputSource _input = new();
    readonly Action _renderStep;
    int _targetFps = int.MinValue;
    int _clipboardVersion = Varn.Engine.Platform.Clipboard.Version;
    bool _focused = true, _minimized;
    bool _closed, _finished;

    DesktopHost(DesktopHostOptions options)
    {
        _options = options;
        _renderer = new SceneRenderer(new GpuPrograms());
        _ui = new UiRenderer(_renderer.Programs);
        _overlay = new ScreenOverlay(options.Log, options.FontPath);
        _renderStep = RenderCameras;
    }

    /// <summary>Frames run so far by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    public SceneRenderer Renderer => _renderer;

    /// <summary>The UI drawing.</summary>
    public UiRenderer Ui => _ui;

    public DesktopInputSource InputSource => _input;

    /// <summary>
    /// Checks the display and opens the window, then hooks drawing and input into the current engine loop.
    /// Throws <see cref="DesktopException"/> when there is no display or no window.
    /// </summary>
    public static DesktopHost Open(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.Check() is { } problem)
            throw new DesktopException(problem);

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new DesktopException("cannot create the window" + (RaylibLog.LastProblem is { } why ? ": " + why : ""));
        Raylib.SetExitKey(KeyboardKey.Null);
        Varn.Engine.Platform.DeviceInfo.GraphicsDeviceName = RendererName();
        Varn.Engine.Platform.DeviceInfo.MaxTextureSize = MaxTextureSize();

        DesktopHost host;
        try
        {
            host = new DesktopHost(options);
        }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            throw new DesktopException("cannot set up drawing: " + e.Message);
        }
        host.Attach();
        return host;
    }

    /// <summary>The driver's renderer string for the window's current context.</summary>
    static string RendererName()
    {
        const uint GlRenderer = 0x1F01;
        try
        {
            return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern IntPtr glGetString(uint name);

    /// <summary>The largest texture side of the window's context (0 when it cannot be asked).</summary>
    static unsafe int MaxTextureSize()
    {
        const uint GlMaxTextureSize = 0x0D33;
        try
        {
            int size = 0;
            glGetIntegerv(GlMaxTextureSize, &size);
            return size;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern unsafe void glGetIntegerv(uint name, int* data);

    void Attach()
    {
        UpdateScreen();
        var scale = Raylib.GetWindowScaleDPI();
        Screen.Dpi = Screen.DefaultDpi * MathF.Max(1f, scale.X);
        Input.Source = _input;
        _renderer.Install();
        EngineLoop.AddStep(FrameStage.Render, _renderStep);
    }

    void RenderCameras()
    {
        RenderWorld.RenderAllCameras();
        _renderer.Sweep();
    }

    /// <summary>
    /// Runs frames until the window closes, <see cref="EngineLoop.RequestQuit"/> is called or the frame
    /// count is reached; the last frame is written to the screenshot file when one was asked for.
    /// </summary>
    public void Run()
    {
        while (RunFrame())
        {
        }
    }

    /// <summary>
    /// Runs and draws one frame: window state to the engine, the engine frame (which draws the cameras),
    /// the overlay text, then the swap. Returns whether another frame should follow; once the run is
    /// over (window closed, quit requested, frame count reached) it draws nothing more and returns false.
    /// </summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (_finished)
            return false;
        bool closing = Raylib.WindowShouldClose() || EngineLoop.QuitRequested;
        // A window closed by the user still gets its screenshot: one more frame is drawn for it.
        if (closing && _options.ScreenshotPath is null)
        {
            _finished = true;
            return false;
        }

        PassWindowState();
        int fps = Time.TargetFrameRate;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            Raylib.SetTargetFPS(fps > 0 ? fps : 0);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        EngineLoop.Current.RunFrame();
        PassClipboard();
        _ui.Draw();
        _debug.Draw(_overlay.Font);
        _overlay.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FramesRun++;
        bool last = closing || (_options.Frames is int n && FramesRun >= n);
        try
        {
            if (last && _options.ScreenshotPath is { } path)
                WriteScreenshot(path);
        }
        finally
        {
            Raylib.EndDrawing();
        }
        _finished = last;
        return !last;
    }

    // A text the game copied goes to the window's clipboard (the window library wants the main thread).
    void PassClipboard()
    {
        int version = Varn.Engine.Platform.Clipboard.Version;
        if (version == _clipboardVersion)
            return;
        _clipboardVersion = version;
        Raylib.SetClipboardText(Varn.Engine.Platform.Clipboard.Text);
    }

    void PassWindowState()
    {
        UpdateScreen();
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) _input.Mapper.Cancel();
            EngineLoop.SetFocused(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            EngineLoop.SetPaused(minimized);
        }
    }

    static void UpdateScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0)
            Screen.SetSize(w, h);
    }

    /// <summary>Reads the finished frame back and writes it as PNG (whatever the file name says).</summary>
    static unsafe void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data == null || size <= 0)
                throw new DesktopException("cannot encode the screenshot");
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopException($"cannot write the screenshot to {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        EngineLoop.RemoveStep(FrameStage.Render, _renderStep);
        if (ReferenceEquals(Input.Source, _input))
            Input.Source = null;
        _ui.Dispose();
        _renderer.Programs.Dispose();
        _renderer.Dispose();
        _debug.Dispose();
        _overlay.Dispose();
        Raylib.CloseWindow();
    }
}
