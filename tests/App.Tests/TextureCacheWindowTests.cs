using Raylib_cs;
using Varn.Engine;
using Varn.Engine.Desktop;
using EngineTexture2D = Varn.Engine.Texture2D;

namespace Varn.App.Tests;

/// <summary>
/// One engine texture drawn by two caches (the scene's and the UI's each keep a copy on the GPU): a change that one cache
/// took must still reach the other (a glyph drawn first by a 3D text mesh must show in the UI's texts too).
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TextureCacheWindowTests
{
    [WindowFact]
    public void A_region_one_cache_took_reaches_the_other_and_an_older_copy_takes_the_whole_texture()
    {
        EngineLoop.Reset(new SystemClock());
        try
        {
            using var host = DesktopHost.Open(new DesktopHostOptions { Width = 320, Height = 200, Frames = 1 });
            var tex = new EngineTexture2D(8, 8);
            tex.Fill(new Color32(0, 0, 0, 255));
            tex.Apply();
            using var scene = new GpuTextures();
            using var ui = new GpuTextures();
            uint a = scene.Get(tex), b = ui.Get(tex);

            Paint(tex, 2, 3, new Color32(255, 0, 0, 255));
            scene.Get(tex);                         // the scene's cache takes the pending region
            ui.Get(tex);                            // the UI's must still get it
            Assert.Equal(255, Read(b, 2, 3).r);
            Assert.Equal(255, Read(a, 2, 3).r);

            // Two changes, the first taken by the scene alone, the second pending: the UI's copy gets both.
            Paint(tex, 5, 5, new Color32(0, 255, 0, 255));
            scene.Get(tex);
            Paint(tex, 6, 1, new Color32(0, 0, 255, 255));
            ui.Get(tex);
            Assert.Equal(255, Read(b, 5, 5).g);
            Assert.Equal(255, Read(b, 6, 1).b);
            scene.Get(tex);
            Assert.Equal(255, Read(a, 6, 1).b);
        }
        finally
        {
            EngineLoop.Reset(new TestClock());
        }
    }

    static void Paint(EngineTexture2D tex, int x, int y, Color32 c)
    {
        tex.SetPixel(x, y, c);
        tex.Apply(x, y, 1, 1);
    }

    static unsafe Color32 Read(uint id, int x, int y)
    {
        var image = Raylib.LoadImageFromTexture(new Raylib_cs.Texture2D { Id = id, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        try
        {
            byte* p = (byte*)image.Data + (y * 8 + x) * 4;
            return new Color32(p[0], p[1], p[2], p[3]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
