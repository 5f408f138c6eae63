/*
 * Tests three desktop helpers directly, without starting the program: the on-screen log, the frame
 * rate text and the conversion of textures to RGBA bytes. Each test uses small inputs whose exact
 * result can be worked out by hand or read back through the engine.
 */
using Varn.Engine;
using Varn.Engine.Desktop;

namespace Varn.App.Tests;

public sealed class DesktopPiecesTests
{
    [Fact]
    public void ScreenLogKeepsTheLastLinesInOrderSplitsAndCuts()
    {
        // With room for 3, the four calls add five lines, because the line break splits the second
        // text in two; "one" and "two" drop out.
        var log = new ScreenLog(3);
        log.Add("one");
        log.Add("two\r\nthree\tfour");
        log.Add("five");
        log.Add(new string('x', ScreenLog.MaxLineLength + 50));

        Assert.Equal(3, log.Count);
        Assert.Equal("three four", log[0]);
        Assert.Equal("five", log[1]);
        Assert.Equal(ScreenLog.MaxLineLength, log[2].Length);
        Assert.EndsWith("...", log[2]);

        var utf8 = new byte[2][];
        // Only two slots are given for three lines, so "five" lands in slot 0 and the cut line in
        // slot 1, each ending in a zero byte.
        Assert.Equal(2, log.CopyUtf8(utf8)); // the newest lines when the target is short
        Assert.Equal("five\0"u8.ToArray(), utf8[0]);

        int version = log.Version;
        log.Add("äö");
        Assert.NotEqual(version, log.Version);
        log.CopyUtf8(utf8);
        Assert.Equal("äö\0"u8.ToArray(), utf8[1]);
    }

    [Theory]
    [InlineData(0, "0 FPS")]
    [InlineData(7, "7 FPS")]
    [InlineData(10, "10 FPS")]
    [InlineData(42, "42 FPS")]
    [InlineData(100, "100 FPS")]
    [InlineData(999, "999 FPS")]
    public void TheFrameRateCounterIsWrittenIntoItsBufferWithoutGarbage(int fps, string expected)
    {
        var buffer = new byte[8];
        // The filler makes the zero check below meaningful: a fresh array would already hold 0
        // after the text. "999 FPS" and its zero fill all 8 bytes.
        Array.Fill(buffer, (byte)'#');
        ScreenOverlay.WriteFps(buffer, 5);          // first call: the method is compiled before measuring
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = ScreenOverlay.WriteFps(buffer, fps);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(buffer, 0, n));
        Assert.Equal(0, buffer[n]);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.Alpha8)]
    [InlineData(TextureFormat.RGB565)]
    public void GpuUploadPixelsMatchTheEnginesOwnReading(TextureFormat format)
    {
        // Seven pixels of RGB24 make rows of 21 bytes, so a conversion that assumed rows padded to
        // 4 bytes would show up here.
        const int w = 7, h = 3;
        var tex = new Texture2D(w, h, format);
        var raw = new byte[w * h * Texture.BytesPerPixel(format)];
        // The fixed seed gives the same bytes on each run with the same runtime, so a failure can
        // be repeated.
        new Random(5).NextBytes(raw);
        tex.LoadRawTextureData(raw);

        // A region that is neither full width nor at the origin.
        var rgba = new GpuTextures().ToRgba(tex, 2, 1, 4, 2).ToArray();
        Assert.Equal(4 * 2 * 4, rgba.Length);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                Color32 expected = tex.GetPixel32(2 + x, 1 + y);
                // The output is packed to the region's width of 4: x 1, y 1 gives offset 20 and is
                // compared with texture pixel (3, 2).
                int o = (y * 4 + x) * 4;
                Assert.Equal((expected.r, expected.g, expected.b, expected.a), (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]));
            }
    }
}
