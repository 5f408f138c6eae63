using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Varn.Engine;
using Varn.Engine.Desktop;
using EngineColor = Varn.Engine.Color;
using EngineTexture2D = Varn.Engine.Texture2D;
using EngineMatrix = Varn.Engine.Matrix4x4;

namespace Varn.Bench;

/// <summary>
/// One window frame with 10,000 textured, blended quads: through the engine and the desktop backend
/// (sprite renderers collected, culled, sorted and batched by the scene renderer, inside a full engine
/// frame with the overlay text), against a raw loop that hands the same quads, precomputed and already
/// in draw order, straight to the window library's batch. Both clear the screen, use the same camera
/// matrices and texture, and swap without vsync. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public unsafe class RenderBenchmarks
{
    const int Columns = 125, Rows = 80; // 10,000 sprites
    public const int SpriteCount = Columns * Rows;

    DesktopHost _host = null!;
    uint _rawTexture;
    float[] _rawCorners = [];
    float[] _rawUvs = [];
    float* _projection, _view;
    Color32 _background;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(new SystemClock());
        Time.TargetFrameRate = -1; // as fast as possible
        _host = DesktopHost.Open(new DesktopHostOptions { Width = 1280, Height = 720, Title = "Varn render benchmark" });

        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _background = camera.BackgroundColor;

        var texture = new EngineTexture2D(32, 32) { Name = "Dot" };
        var px = new Color32[32 * 32];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = x - 15.5f, dy = y - 15.5f;
                px[y * 32 + x] = dx * dx + dy * dy < 225f ? new Color32((byte)(120 + x * 4), (byte)(200 - y * 3), 90, 255) : new Color32(0, 0, 0, 0);
            }
        texture.SetPixels32(px);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 200f);

        // A grid filling the view, every sprite at a slightly different depth so sorting has work to do.
        var renderers = new List<SpriteRenderer>(SpriteCount);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var go = new GameObject("S");
                go.Transform.Position = new Vector3((c - Columns / 2f) * 0.16f, (r - Rows / 2f) * 0.14f, ((r * 7 + c * 13) % 97) * 0.01f);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.Sprite = sprite;
                sr.Color = new EngineColor(1f, 1f, 1f, 0.9f);
                renderers.Add(sr);
            }

        // Two frames through the backend upload the texture and settle every cache.
        _host.RunFrame();
        _host.RunFrame();

        // The raw loop's data: the same quads, in the backend's draw order (back to front).
        renderers.Sort((a, b) => b.Transform.Position.z.CompareTo(a.Transform.Position.z));
        _rawCorners = new float[SpriteCount * 12];
        var verts = sprite.VertexData;
        for (int i = 0; i < SpriteCount; i++)
        {
            var m = renderers[i].Transform.LocalToWorldMatrix;
            for (int k = 0; k < 4; k++)
            {
                var p = m.MultiplyPoint3x4(new Vector3(verts[k].x, verts[k].y, 0f));
                _rawCorners[i * 12 + k * 3] = p.x;
                _rawCorners[i * 12 + k * 3 + 1] = p.y;
                _rawCorners[i * 12 + k * 3 + 2] = p.z;
            }
        }
        var uv = sprite.UvData;
        _rawUvs = [uv[0].x, uv[0].y, uv[1].x, uv[1].y, uv[2].x, uv[2].y, uv[3].x, uv[3].y];
        fixed (byte* pixels = texture.GetRawTextureData())
            _rawTexture = Rlgl.LoadTexture(pixels, 32, 32, PixelFormat.UncompressedR8G8B8A8, 1);
        _projection = ColumnMajor(camera.ProjectionMatrix);
        _view = ColumnMajor(camera.WorldToCameraMatrix);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Rlgl.UnloadTexture(_rawTexture);
        System.Runtime.InteropServices.NativeMemory.Free(_projection);
        System.Runtime.InteropServices.NativeMemory.Free(_view);
        EngineLoop.Reset(new SystemClock());
        _host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw Raylib loop, 10,000 quads")]
    public void RawQuads()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(_background.r, _background.g, _background.b, _background.a));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        var corners = _rawCorners;
        var uv = _rawUvs;
        for (int i = 0; i < SpriteCount; i++)
        {
            Rlgl.SetTexture(_rawTexture);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 230);
            int o = i * 12;
            Rlgl.TexCoord2f(uv[0], uv[1]); Rlgl.Vertex3f(corners[o], corners[o + 1], corners[o + 2]);
            Rlgl.TexCoord2f(uv[2], uv[3]); Rlgl.Vertex3f(corners[o + 3], corners[o + 4], corners[o + 5]);
            Rlgl.TexCoord2f(uv[4], uv[5]); Rlgl.Vertex3f(corners[o + 6], corners[o + 7], corners[o + 8]);
            Rlgl.TexCoord2f(uv[6], uv[7]); Rlgl.Vertex3f(corners[o + 9], corners[o + 10], corners[o + 11]);
            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame through the backend, 10,000 sprites")]
    public void BackendSprites() => _host.RunFrame();

    static float* ColumnMajor(in EngineMatrix m)
    {
        var f = (float*)System.Runtime.InteropServices.NativeMemory.Alloc(16, sizeof(float));
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                f[c * 4 + r] = m[r, c];
        return f;
    }
}
