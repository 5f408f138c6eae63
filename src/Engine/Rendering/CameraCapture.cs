namespace Varn.Engine;

/// <summary>
/// Renders a camera into its target texture on demand, so the pixels can be read back (screenshots).
/// <para>The camera is drawn the normal way first (<see cref="RenderWorld.RenderCamera"/>: callbacks and the
/// backend). When the backend did not write the target (headless, or a backend that does not draw into
/// textures), a small software drawing fills it instead: the camera's clear, then every renderer the camera
/// sees as a flat rectangle over the screen area of its bounds, in its colour (sprite colour times material
/// colour; material colour for other renderers), depth-tested on the distance of its bounds centre and
/// alpha-blended for transparent queues. That is enough to tell what is where in a captured picture; it is not
/// a substitute for the backend's drawing.</para>
/// </summary>
public static class CameraCapture
{
    private static readonly List<Renderer> Visible = new(256);
    private static float[] _depth = [];

    /// <summary>
    /// Draws the camera into its <see cref="Camera.TargetTexture"/> now. Returns false (and draws nothing)
    /// when the camera has no live target texture.
    /// </summary>
    public static bool Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        var target = camera.TargetTexture;
        if (camera.IsDestroyed || target is null || target.IsDestroyed) return false;
        int before = target.ContentVersion;
        RenderWorld.RenderCamera(camera);
        if (target.ContentVersion == before) DrawSoftware(camera, target);
        return true;
    }

    /// <summary>The software drawing alone: the camera's clear and its renderers as flat rectangles.</summary>
    public static void DrawSoftware(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull((object?)camera);
        ArgumentNullException.ThrowIfNull((object?)target);
        var pr = camera.PixelRect;
        int x0 = Math.Clamp((int)MathF.Round(pr.x), 0, target.Width);
        int y0 = Math.Clamp((int)MathF.Round(pr.y), 0, target.Height);
        int x1 = Math.Clamp((int)MathF.Round(pr.xMax), 0, target.Width);
        int y1 = Math.Clamp((int)MathF.Round(pr.yMax), 0, target.Height);
        int w = target.Width;
        int n = target.Width * target.Height;
        if (_depth.Length < n) _depth = new float[n];
        var pixels = target.Pixels;

        bool clearColour = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        bool clearDepth = camera.ClearFlags != CameraClearFlags.Nothing;
        Color32 bg = camera.BackgroundColor;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = y * w + x;
                if (clearDepth) _depth[i] = float.PositiveInfinity;
                if (clearColour)
                {
                    int p = i * 4;
                    pixels[p] = bg.r; pixels[p + 1] = bg.g; pixels[p + 2] = bg.b; pixels[p + 3] = bg.a;
                }
            }
        }

        RenderWorld.CollectRenderers(camera, Visible);
        RenderWorld.SortForDrawing(camera, Visible);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int k = 0; k < Visible.Count; k++)
        {
            var r = Visible[k];
            if (!ScreenArea(camera, r.Bounds, out float sx0, out float sy0, out float sx1, out float sy1)) continue;
            float depth = Vector3.Dot(r.Bounds.center - camPos, forward);
            var colour = ColourOf(r, out bool blended);
            int ax = Math.Max(x0, (int)MathF.Ceiling(sx0 - 0.5f)), bx = Math.Min(x1, (int)MathF.Ceiling(sx1 - 0.5f));
            int ay = Math.Max(y0, (int)MathF.Ceiling(sy0 - 0.5f)), by = Math.Min(y1, (int)MathF.Ceiling(sy1 - 0.5f));
            for (int y = ay; y < by; y++)
            {
                for (int x = ax; x < bx; x++)
                {
                    int i = y * w + x;
                    if (depth > _depth[i]) continue;
                    int p = i * 4;
                    if (blended)
                    {
                        float a = colour.a, ia = 1f - a;
                        pixels[p] = ToByte(colour.r * a + pixels[p] / 255f * ia);
                        pixels[p + 1] = ToByte(colour.g * a + pixels[p + 1] / 255f * ia);
                        pixels[p + 2] = ToByte(colour.b * a + pixels[p + 2] / 255f * ia);
                        pixels[p + 3] = ToByte(a + pixels[p + 3] / 255f * ia);
                    }
                    else
                    {
                        _depth[i] = depth;
                        pixels[p] = ToByte(colour.r); pixels[p + 1] = ToByte(colour.g);
                        pixels[p + 2] = ToByte(colour.b); pixels[p + 3] = ToByte(colour.a);
                    }
                }
            }
        }
        Visible.Clear();
        target.MarkContentWritten();
    }

    // The pixel rectangle covered by the projected corners of a box that lie in front of the camera.
    private static bool ScreenArea(Camera camera, Bounds b, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
        var c = b.center;
        var e = b.extents;
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                c.x + ((i & 1) == 0 ? -e.x : e.x),
                c.y + ((i & 2) == 0 ? -e.y : e.y),
                c.z + ((i & 4) == 0 ? -e.z : e.z));
            var s = camera.WorldToScreenPoint(corner);
            if (!(s.z > 0f)) continue;
            any = true;
            x0 = MathF.Min(x0, s.x); x1 = MathF.Max(x1, s.x);
            y0 = MathF.Min(y0, s.y); y1 = MathF.Max(y1, s.y);
        }
        return any;
    }

    private static Color ColourOf(Renderer r, out bool blended)
    {
        var m = r.MaterialCount > 0 ? r.GetSharedMaterialAt(0) : null;
        var colour = m is not null && m.HasProperty(Material.ColorId) ? m.Color : Color.white;
        if (r is SpriteRenderer sr) colour *= sr.Color;
        blended = (m is not null && m.IsTransparent) || colour.a < 1f;
        return colour;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
