using BenchmarkDotNet.Attributes;
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.UI;

namespace Varn.Bench;

/// <summary>
/// One window frame (1280 × 720) of a scene of 2,000 sprites under a camera canvas with a 400 × 300 UI panel: with
/// the panel a frosted-glass one (its grab copies the window's picture after the UI camera's transparent objects every
/// frame, and its program blurs that copy with 49 samples a pixel), against the same frame with a plain panel. Needs a
/// display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class GlassFrameBenchmarks
{
    DesktopHost _host = null!;

    [Params(false, true)]
    public bool Glass;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(new SystemClock());
        Time.TargetFrameRate = -1;
        _host = DesktopHost.Open(new DesktopHostOptions { Width = 1280, Height = 720, Title = "Varn glass benchmark" });
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var texture = new Texture2D(16, 16);
        texture.Fill(new Color32(200, 160, 90, 255));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("S");
            go.Transform.Position = new Vector3((i % 50 - 25) * 0.3f, (i / 50 - 20) * 0.2f, 0f);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var uiCamGo = new GameObject("Camera");
        uiCamGo.Transform.SetParent(canvasGo.Transform, false);
        uiCamGo.Transform.Position = new Vector3(0f, 10000f, 0f);
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.ClearFlags = CameraClearFlags.Depth;
        uiCam.CullingMask = 1 << Layers.UI;
        uiCam.Depth = 10f;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCam;
        Image panel = UIBuilder.CreateImage("panel", canvasGo.Transform, new Vector2(400f, 300f), new Color(0.8f, 0.9f, 1f, 1f));
        if (Glass)
        {
            panel.GameObject.SetActive(false);
            var mat = new Material(Shader.Find(UIEffectShaders.FrostedGlassName) ?? Shader.Register(UIEffectShaders.FrostedGlassName, Shader.QueueTransparent));
            mat.SetFloat("_BlurSize", 9f);
            panel.Material = mat;
            panel.GameObject.AddComponent<GlassUICommand>();
            panel.GameObject.SetActive(true);
        }
        for (int i = 0; i < 5; i++) _host.RunFrame();
        if (Glass && _host.Renderer.ScreenCopyCount == 0) throw new InvalidOperationException("the glass made no grab");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        EngineLoop.Reset(new TestClock());
    }

    [Benchmark(Description = "window frame, 2,000 sprites and a UI panel")]
    public void Frame() => _host.RunFrame();
}
