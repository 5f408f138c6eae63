using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Ribbon meshes of polylines on the ground (2D (x, y) is world (x, 0, y)). Every point k gives two vertices:
/// 2k on the line and 2k+1 moved by twice the width along the left normal of the direction of travel, so the
/// ribbon lies left of the line; inner points get mitred joins. Texture u follows the distance along the line
/// measured along the axes, its phase taken from the world position of the first point.
/// </summary>
public static class LinePolygon
{
    /// <summary>The u of every vertex of a ribbon without a texture step.</summary>
    public const float UntexturedU = 0.1f;

    /// <summary>Refills the mesh with the ribbon of the polyline (fewer than 2 points leave it empty).</summary>
    public static void CreateMesh(Mesh mesh, Vector2[] points, float width, Color c, float uvStep)
    {
        ArgumentNullException.ThrowIfNull((object?)mesh, nameof(mesh));
        ArgumentNullException.ThrowIfNull(points);
        mesh.Clear();
        int n = points.Length;
        if (n < 2) return;
        var coordinates = new Vector2[2 * n];
        Vector3[] vertices = CreateLineVerticies(points, width, uvStep, coordinates);
        int[] triangles = CreateTriangles(n);
        var colors = new Color[2 * n];
        Array.Fill(colors, c);
        if (vertices.Length > Mesh.MaxVerticesUInt16) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Uv = coordinates;
        mesh.Colors = colors;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
    }

    /// <summary>The 2n vertices of the ribbon of n ≥ 2 points; fills <paramref name="coordinates"/> (2n entries) with their texture coordinates.</summary>
    public static Vector3[] CreateLineVerticies(Vector2[] points, float width, float uvStep, Vector2[] coordinates)
    {
        int n = points.Length;
        if (n < 2) throw new ArgumentException("a ribbon needs at least 2 points", nameof(points));
        if (coordinates.Length < 2 * n) throw new ArgumentException($"{coordinates.Length} texture coordinates for {2 * n} vertices", nameof(coordinates));
        var vertices = new Vector3[2 * n];
        Vector2 p0 = points[0], p1 = points[1];
        float theta = MathF.Atan2(p1.y - p0.y, p1.x - p0.x);
        float sinPrev = MathF.Sin(theta), cosPrev = MathF.Cos(theta);
        CalculateUpDownPoints(p0, sinPrev, cosPrev, width, out Vector3 up0, out Vector3 down0);
        vertices[0] = up0;
        vertices[1] = down0;

        float d = 0f, u = UntexturedU;
        if (uvStep > 0f)
        {
            float c = p0.x == p1.x ? p0.y : p0.x;
            d = c - MathF.Floor(c / uvStep) * uvStep;
            u = d / uvStep;
        }
        coordinates[0] = new Vector2(u, 0f);
        coordinates[1] = new Vector2(u, 1f);

        for (int k = 1; k <= n - 2; k++)
        {
            Vector2 pk = points[k], next = points[k + 1], prev = points[k - 1];
            float t = MathF.Atan2(next.y - pk.y, next.x - pk.x);
            float sin = MathF.Sin(t), cos = MathF.Cos(t);
            CalculateUpDownPoints(pk, sin, cos, width, out Vector3 up1, out Vector3 down1);
            CalculateMidiumPoint(up0, down0, up1, down1, sinPrev, cosPrev, sin, cos, out Vector3 joinUp, out Vector3 joinDown);
            vertices[2 * k] = joinUp;
            vertices[2 * k + 1] = joinDown;
            if (uvStep > 0f)
            {
                d += MathF.Abs(pk.x - prev.x) + MathF.Abs(pk.y - prev.y);
                u = d / uvStep;
            }
            coordinates[2 * k] = new Vector2(u, 0f);
            coordinates[2 * k + 1] = new Vector2(u, 1f);
            up0 = up1;
            down0 = down1;
            sinPrev = sin;
            cosPrev = cos;
        }

        Vector2 a = points[n - 2], b = points[n - 1];
        float last = MathF.Atan2(b.y - a.y, b.x - a.x);
        CalculateUpDownPoints(b, MathF.Sin(last), MathF.Cos(last), width, out Vector3 upN, out Vector3 downN);
        vertices[2 * n - 2] = upN;
        vertices[2 * n - 1] = downN;
        if (uvStep > 0f) u = (d + MathF.Abs(b.x - a.x) + MathF.Abs(b.y - a.y)) / uvStep;
        coordinates[2 * n - 2] = new Vector2(u, 0f);
        coordinates[2 * n - 1] = new Vector2(u, 1f);
        return vertices;
    }

    /// <summary>6·(n − 1) indices: for segment k the triangles (2k, 2k+1, 2k+2) and (2k+2, 2k+1, 2k+3).</summary>
    public static int[] CreateTriangles(int n)
    {
        if (n < 2) return [];
        var triangles = new int[6 * (n - 1)];
        for (int k = 0, i = 0; k < n - 1; k++)
        {
            triangles[i++] = 2 * k;
            triangles[i++] = 2 * k + 1;
            triangles[i++] = 2 * k + 2;
            triangles[i++] = 2 * k + 2;
            triangles[i++] = 2 * k + 1;
            triangles[i++] = 2 * k + 3;
        }
        return triangles;
    }

    /// <summary>The pair of a point for a direction: the point itself, and the point moved 2·width along the left normal.</summary>
    public static void CalculateUpDownPoints(Vector2 p, float sin, float cos, float width, out Vector3 up, out Vector3 down)
    {
        up = new Vector3(p.x, 0f, p.y);
        down = new Vector3(p.x - 2f * width * sin, 0f, p.y + 2f * width * cos);
    }

    /// <summary>
    /// The join pair at a corner: each point is where the line through the first point along direction 1 meets the
    /// line through the second point along direction 2; for parallel directions, the midpoints.
    /// </summary>
    public static void CalculateMidiumPoint(Vector3 up0, Vector3 down0, Vector3 up1, Vector3 down1,
        float sin1, float cos1, float sin2, float cos2, out Vector3 up, out Vector3 down)
    {
        float o = cos1 * sin2 - sin1 * cos2;
        if (o == 0f)
        {
            up = (up0 + up1) / 2f;
            down = (down0 + down1) / 2f;
            return;
        }
        up = Intersect(up0, up1, sin1, cos1, sin2, cos2, o);
        down = Intersect(down0, down1, sin1, cos1, sin2, cos2, o);
    }

    private static Vector3 Intersect(Vector3 a, Vector3 b, float sin1, float cos1, float sin2, float cos2, float o)
    {
        float a1 = a.x * sin1 - a.z * cos1;
        float a2 = b.x * sin2 - b.z * cos2;
        return new Vector3((a1 * cos2 - a2 * cos1) / -o, 0f, (a2 * sin1 - a1 * sin2) / o);
    }
}
