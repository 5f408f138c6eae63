/*
 * Turns the queued debug primitives into line segments within one rlgl line batch. Draw picks the
 * shape by kind, and Circle and Cube break it down into calls of Segment, which needs the Begin
 * that Draw has made. Kinds without a case are passed over.
 */
using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// The world-space part of <see cref="DebugDraw"/>: lines, wire spheres (three great circles) and wire cubes,
/// drawn over the scene without depth testing, with the camera's matrices still in place.
/// </summary>
sealed class DebugLines
{
    const int CircleSegments = 32;

    public void Draw()
    {
        var items = DebugDraw.Primitives;
        if (items.Length == 0)
            return;
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        foreach (ref readonly var p in items)
        {
            switch (p.Kind)
            {
                case DebugPrimitiveKind.Line:
                    Segment(p.A, p.B, p.Color);
                    break;
                case DebugPrimitiveKind.WireSphere:
                    Circle(p.A, p.Radius, Vector3.right, Vector3.up, p.Color);
                    Circle(p.A, p.Radius, Vector3.right, Vector3.forward, p.Color);
                    Circle(p.A, p.Radius, Vector3.up, Vector3.forward, p.Color);
                    break;
                case DebugPrimitiveKind.WireCube:
                    // B is the full size, while Cube takes half extents: size 2 reaches from -1 to
                    // +1.
                    Cube(p.A, p.B * 0.5f, p.Color);
                    break;
            }
        }
        Rlgl.End();
        // Vertices are only collected until this flush, so it must come before the depth test is
        // enabled again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    static void Segment(Vector3 a, Vector3 b, Color32 c)
    {
        // Makes room for both vertices first, so a full batch is flushed between segments, not
        // inside one.
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.Vertex3f(a.x, a.y, a.z);
        Rlgl.Vertex3f(b.x, b.y, b.z);
    }

    static void Circle(Vector3 centre, float r, Vector3 u, Vector3 v, Color c)
    {
        Vector3 prev = centre + u * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            // Each step is 11.25 degrees; i = 32 comes back to the start and closes the ring.
            float a = i * (2f * MathF.PI / CircleSegments);
            Vector3 next = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            Segment(prev, next, c);
            prev = next;
        }
    }

    static void Cube(Vector3 c, Vector3 e, Color col)
    {
        for (int i = 0; i < 4; i++)
        {
            // The low two bits of i pick the signs: i = 2 gives sx = -1, sy = 1. Four passes of
            // three edges make twelve.
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            // edges along x, y and z through the corners of the other two axes
            Segment(c + new Vector3(-e.x, sx * e.y, sy * e.z), c + new Vector3(e.x, sx * e.y, sy * e.z), col);
            Segment(c + new Vector3(sx * e.x, -e.y, sy * e.z), c + new Vector3(sx * e.x, e.y, sy * e.z), col);
            Segment(c + new Vector3(sx * e.x, sy * e.y, -e.z), c + new Vector3(sx * e.x, sy * e.y, e.z), col);
        }
    }
}
