using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.App;

/// <summary>
/// Scenery for the scene "default" until real content exists: each time that scene loads it adds a lit,
/// fogged ground plane, a crate, a few trees and banners drawn in code as sprites that turn to face the
/// camera, and two markers (red to the east at +x, blue to the west at -x), all near the origin, where the
/// corner of the demo map starts. At the demo city it puts a walled keep that grows with the camera
/// distance (<see cref="LodAutoScale"/>) and banners sized by the global unit scale (<see cref="LodCommon"/>),
/// so that the city stays readable at every zoom.
/// </summary>
public static class PlaceholderScene
{
    public const string SceneName = "default";
    public static readonly Vector3 EastMarkerPosition = new(6f, 0f, 5f);
    public static readonly Vector3 WestMarkerPosition = new(-6f, 0f, 5f);
    public static readonly Color SkyColor = new(0.55f, 0.74f, 0.92f, 1f);

    /// <summary>The demo city's ground point (the map scripts register the city "demo_city" there).</summary>
    public static readonly Vector3 CityPosition = new(900f, 0f, 900f);

    /// <summary>Fog distances at the close view of the placeholder field; the world camera scales them by its fog curve.</summary>
    public const float FogStart = 18f, FogEnd = 70f;

    /// <summary>Adds the scenery every time the scene "default" loads (again after every engine reset).</summary>
    public static void Install() => SceneManager.SceneLoaded += OnSceneLoaded;

    static void OnSceneLoaded(string name)
    {
        if (name != SceneName)
            return;

        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.52f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = SkyColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        // The camera component took the fog distances when it woke, before this scenery set them.
        if (CSWorldCamera.m_instance is { IsDestroyed: false } worldCamera)
        {
            worldCamera.m_fog_start_distance = FogStart;
            worldCamera.m_fog_end_distance = FogEnd;
        }

        var cam = Camera.Main;
        if (cam is not null)
        {
            cam.BackgroundColor = SkyColor;
            cam.FieldOfView = 55f;
            cam.FarClipPlane = 200f;
        }

        // Just under the map's tile planes (their tops are at 0), where the two overlap at the map's corner.
        AddMesh("Ground", Ground(200f, 50), GrassTexture(), new Vector3(0f, -0.3f, 0f), new Vector2(40f, 40f));
        AddMesh("Crate", Cube(), CrateTexture(), new Vector3(0f, 0.75f, 4f), Vector2.one).Transform.LocalScale = Vector3.one * 1.5f;

        var random = new System.Random(7);
        var tree = SpriteOf(TreeTexture(), 64f);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(random.NextDouble() * 36 - 18);
            float z = (float)(random.NextDouble() * 30 + 9);
            AddSprite("Tree", tree, new Vector3(x, 0f, z), Color.white, 1f + (float)random.NextDouble() * 0.6f);
        }
        AddSprite("Banner", SpriteOf(BannerTexture(), 48f), new Vector3(-2.5f, 0f, 7f), Color.white, 1f);
        AddSprite("Banner", SpriteOf(BannerTexture(), 48f), new Vector3(2.5f, 0f, 7f), new Color(1f, 0.85f, 0.4f, 1f), 1f);

        var marker = SpriteOf(MarkerTexture(), 40f);
        AddSprite("Marker East", marker, EastMarkerPosition, Color.red, 1f);
        AddSprite("Marker West", marker, WestMarkerPosition, Color.blue, 1f);

        AddDemoCity();
    }

    // A keep inside four walls, scaled as a whole by the camera distance, and four banners around it scaled by
    // the LOD scaler's unit scale. The groves within 150 of the city are cleared by the map streaming.
    static void AddDemoCity()
    {
        var cube = Cube();
        var stone = StoneTexture();
        var city = new GameObject("demo_city");
        city.Transform.Position = CityPosition;
        var grow = city.AddComponent<LodAutoScale>();
        grow.m_scale_curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 0f), new Keyframe(11000f, 1f, 0f, 0f), new Keyframe(140000f, 9f, 0f, 0f));
        grow.UpdateLod(); // it took its scale when added, before it had a curve
        (Vector3 pos, Vector3 size)[] parts =
        [
            (new Vector3(0f, 9f, 0f), new Vector3(14f, 18f, 14f)),
            (new Vector3(0f, 4f, 26f), new Vector3(54f, 8f, 3f)),
            (new Vector3(0f, 4f, -26f), new Vector3(54f, 8f, 3f)),
            (new Vector3(26f, 4f, 0f), new Vector3(3f, 8f, 54f)),
            (new Vector3(-26f, 4f, 0f), new Vector3(3f, 8f, 54f)),
        ];
        foreach (var (pos, size) in parts)
        {
            var part = AddMesh("city_part", cube, stone, Vector3.zero, Vector2.one);
            part.Transform.SetParent(city.Transform, false);
            part.Transform.LocalPosition = pos;
            part.Transform.LocalScale = size;
        }

        var banner = SpriteOf(BannerTexture(), 4f);
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.PI / 4f + k * MathF.PI / 2f;
            var holder = new GameObject("city_banner");
            holder.Transform.Position = CityPosition + new Vector3(MathF.Cos(a) * 60f, 0f, MathF.Sin(a) * 60f);
            holder.AddComponent<LodCommon>();
            var flag = new GameObject("flag");
            flag.Transform.SetParent(holder.Transform, false);
            var sr = flag.AddComponent<SpriteRenderer>();
            sr.Sprite = banner;
            sr.Color = k % 2 == 0 ? Color.white : new Color(1f, 0.85f, 0.4f, 1f);
            flag.AddComponent<FaceCamera>();
        }
    }

    static GameObject AddMesh(string name, Mesh mesh, Texture2D texture, Vector3 position, Vector2 tiling)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find(Shader.LitName)!) { Name = name, MainTexture = texture };
        material.MainTextureScale = tiling;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    static void AddSprite(string name, Sprite sprite, Vector3 position, Color color, float scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = Vector3.one * scale;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = color;
        go.AddComponent<FaceCamera>();
    }

    static Sprite SpriteOf(Texture2D texture, float pixelsPerUnit) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0f), pixelsPerUnit);

    // ---- meshes ----

    static Mesh Ground(float size, int cells)
    {
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = new Color[n * n];
        var random = new System.Random(3);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                float u = x / (float)cells, v = z / (float)cells;
                vertices[i] = new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size + size * 0.3f);
                normals[i] = Vector3.up;
                uvs[i] = new Vector2(u, v);
                float shade = 0.85f + (float)random.NextDouble() * 0.15f;
                colors[i] = new Color(shade, shade, shade * 0.95f, 1f);
            }
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + n, c = b + 1, d = a + 1;
                // clockwise seen from above
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = d;
            }
        var mesh = new Mesh { Name = "Ground", Vertices = vertices, Normals = normals, Uv = uvs, Colors = colors, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    static Mesh Cube()
    {
        // 6 faces, 4 vertices each, so every face has its own normal and uvs.
        Vector3[] normals = [Vector3.up, Vector3.down, Vector3.forward, Vector3.back, Vector3.right, Vector3.left];
        var vertices = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var nrm in normals)
        {
            var side = MathF.Abs(nrm.y) > 0.5f ? Vector3.right : Vector3.up;
            var across = Vector3.Cross(nrm, side);
            int start = vertices.Count;
            Vector2[] corners = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
            foreach (var c in corners)
            {
                vertices.Add((nrm + side * c.x + across * c.y) * 0.5f);
                faceNormals.Add(nrm);
                uvs.Add(new Vector2((c.x + 1) * 0.5f, (c.y + 1) * 0.5f));
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh
        {
            Name = "Crate",
            Vertices = vertices.ToArray(),
            Normals = faceNormals.ToArray(),
            Uv = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- textures drawn in code (rows bottom-up, like every texture) ----

    static Texture2D Paint(string name, int w, int h, Func<int, int, Color32> pixel)
    {
        var tex = new Texture2D(w, h) { Name = name };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = pixel(x, y);
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    static Texture2D GrassTexture()
    {
        var random = new System.Random(11);
        var noise = new byte[64 * 64];
        random.NextBytes(noise);
        return Paint("Grass", 64, 64, (x, y) =>
        {
            int k = noise[y * 64 + x] % 40;
            return new Color32((byte)(70 + k / 2), (byte)(128 + k), (byte)(52 + k / 3), 255);
        });
    }

    static Texture2D CrateTexture() => Paint("Crate", 32, 32, (x, y) =>
    {
        bool edge = x < 3 || y < 3 || x > 28 || y > 28 || Math.Abs(x - y) < 2;
        return edge ? new Color32(110, 72, 38, 255) : new Color32((byte)(170 + (y % 8 == 0 ? -25 : 0)), 124, 70, 255);
    });

    static Texture2D TreeTexture() => Paint("Tree", 64, 128, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 76f;
        float crown = MathF.Sqrt(dx * dx + dy * dy * 0.7f);
        if (crown < 30f)
        {
            byte shade = (byte)(90 + (dx < 0 ? 30 : 0) + (int)(20 * (1f - crown / 30f)));
            return new Color32(34, shade, 40, 255);
        }
        if (Math.Abs(dx) < 5f && y < 60)
            return new Color32(105, 70, 40, 255);
        return new Color32(0, 0, 0, 0);
    });

    static Texture2D BannerTexture() => Paint("Banner", 48, 96, (x, y) =>
    {
        if (x >= 4 && x < 8)
            return new Color32(90, 90, 95, 255);
        float wave = MathF.Sin(x * 0.25f) * 3f;
        if (x >= 8 && x < 44 && y > 56 + wave && y < 90 + wave)
            return (x / 6 + y / 6) % 2 == 0 ? new Color32(200, 30, 40, 255) : new Color32(240, 220, 200, 255);
        return new Color32(0, 0, 0, 0);
    });

    static Texture2D StoneTexture() => Paint("Stone", 32, 32, (x, y) =>
    {
        bool joint = y % 8 == 0 || (x + (y / 8 % 2) * 8) % 16 == 0;
        return joint ? new Color32(120, 112, 100, 255) : new Color32((byte)(196 - (x * 7 + y * 3) % 20), 186, 168, 255);
    });

    static Texture2D MarkerTexture() => Paint("Marker", 64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return r < 30f ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
    });
}

/// <summary>Turns the object about the vertical axis to face the same way as the main camera.</summary>
public sealed class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is not null)
            Transform.Rotation = Quaternion.Euler(0f, cam.Transform.EulerAngles.y, 0f);
    }
}

/// <summary>Sways the camera slowly from side to side while it keeps looking at the middle of the scene.</summary>
public sealed class CameraDrift : Behaviour
{
    public static readonly Vector3 Home = new(0f, 6f, -10f);
    public static readonly Vector3 LookTarget = new(0f, 0.5f, 8f);
    public float Amplitude = 3f;
    public float Speed = 0.2f;

    protected override void Awake() => Place(0f);

    protected override void Update() => Place(Time.ScaledTime);

    void Place(float t)
    {
        Transform.Position = Home + new Vector3(MathF.Sin(t * Speed) * Amplitude, 0f, MathF.Sin(t * Speed * 0.7f));
        Transform.LookAt(LookTarget);
    }
}
