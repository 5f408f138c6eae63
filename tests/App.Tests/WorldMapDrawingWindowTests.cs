/*
 * Draws one scene in a window, reads the picture back and checks single pixels to prove what the
 * world map's shader programs do. The callback given to WindowShot.Take builds three sprites in an
 * upper row and two roads of one shared mesh in a lower row. The assertions after it sample the
 * returned image at world positions. The tint is a global shader colour, so sprites and roads
 * alike are expected to show it. The collection at the end keeps tests that use the window from
 * overlapping.
 */
using Varn.Engine;
using Varn.Engine.Desktop;
using Varn.Runtime.WorldMap;

namespace Varn.App.Tests;

/// <summary>The world map's programs in the window: the sprite tint, masked sprites lit by their mask, and roads hidden in the road mesh.</summary>
[Collection(InProcessWindow.Name)]
public sealed class WorldMapDrawingWindowTests
{
    [WindowFact]
    public void MapSpritesTakeTheTintMaskedSpritesLightTheirMaskAndHiddenRoadsVanish()
    {
        // The programs must be registered before the callback looks them up by name, because the
        // results of Shader.Find are used there without a null check.
        MapPrograms.Register();
        var errors = new List<string>();
        Texture2D image = WindowShot.Take("map-programs.png", 640, 360, 5, host =>
        {
            WindowShot.FrontCamera();
            Texture2D white = WindowShot.Solid(8, 8, _ => new Color32(255, 255, 255, 255));
            // the mask marks the left half of the sprite
            Texture2D mask = WindowShot.Solid(8, 8, x => x < 4 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 0));
            var sprite = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f); // 2 x 2 units
            // White texels times this tint give the expected pixel: 0.5 and 0.25 of 255 round to
            // 128 and 64, and blue stays 255.
            Shader.SetGlobalColor("_SpriteColor", new Color(0.5f, 0.25f, 1f, 1f));

            SpriteRenderer Quad(string name, Vector3 at, Material material)
            {
                var go = new GameObject(name);
                go.Transform.Position = at;
                var sr = go.AddComponent<SpriteRenderer>();
                sr.Sprite = sprite;
                sr.SharedMaterial = material;
                return sr;
            }
            Quad("tinted", new Vector3(-4f, 2f, 0f), new Material(Shader.Find(MapPrograms.MapSpriteName)!));
            var unlit = new Material(Shader.Find(MapPrograms.MaskedSpriteName)!);
            unlit.SetTexture("_Mask", mask);
            Quad("masked, unlit", new Vector3(0f, 2f, 0f), unlit);
            // The copy takes over the mask texture, and the keyword is enabled on the copy alone,
            // so both variants can stand in one picture.
            var lit = new Material(unlit);
            lit.EnableKeyword(MapPrograms.LightOnKeyword);
            Quad("masked, lit", new Vector3(4f, 2f, 0f), lit);

            // two roads in one mesh, the second hidden
            var castle = new GameObject("castle").AddComponent<LodCastle>();
            var road = new GameObject("RoadInOne");
            road.Transform.Position = new Vector3(0f, -2f, 0f);
            road.Transform.Rotation = Quaternion.Euler(-90f, 0f, 0f); // the map plane turned to face the camera
            var filter = road.AddComponent<MeshFilter>();
            road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(MapPrograms.MapRoadName)!) { MainTexture = white };
            castle.roadTrans = road.Transform;
            foreach (var (id, x) in new[] { (1, -2f), (2, 2f) })
            {
                castle.allRoadIds.Add(id);
                castle.roadInfoDic[id] = new LodCastle.RoadInfo
                {
                    id = id, pos = new Vector3(x, 0f, 0f), w_h = new Vector2(3f, 2f), color = Color.white,
                    uv1 = new Vector2(0f, 0f), uv2 = new Vector2(1f, 0f), uv3 = new Vector2(1f, 1f), uv4 = new Vector2(0f, 1f),
                };
            }
            filter.SharedMesh = castle.CreateRoadMeshInOne();
            // Hiding comes after the mesh is built and assigned, so it has to take effect on a
            // mesh already in use.
            castle.SetRoadShow([2], false);
        }, errors);
        WindowShot.AssertNear(new Color32(128, 64, 255, 255), WindowShot.At(image, -4f, 2f), "map sprite");
        // The sprite spans x = -1 to 1 and the mask marks texels 0 to 3, so -0.5 falls in the
        // masked half and 0.5 in the other.
        WindowShot.AssertNear(new Color32(128, 64, 255, 255), WindowShot.At(image, -0.5f, 2f), "masked, unlit, masked half");
        WindowShot.AssertNear(new Color32(128, 64, 255, 255), WindowShot.At(image, 0.5f, 2f), "masked, unlit, other half");
        WindowShot.AssertNear(new Color32(255, 255, 255, 255), WindowShot.At(image, 3.5f, 2f), "masked, lit, masked half");
        WindowShot.AssertNear(new Color32(128, 64, 255, 255), WindowShot.At(image, 4.5f, 2f), "masked, lit, other half");
        // The road's own colour and texture are white, so the tint seen here comes from the global
        // colour.
        WindowShot.AssertNear(new Color32(128, 64, 255, 255), WindowShot.At(image, -2f, -2f), "shown road");
        WindowShot.AssertNear(new Color32(0, 0, 0, 255), WindowShot.At(image, 2f, -2f), "hidden road");
        Assert.Empty(errors);
    }
}

/// <summary>Tests that open the window inside the test process run one at a time (the window library holds one window).</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time and both the
    /// definition and its users refer to it.
    /// </summary>
    public const string Name = "in-process window";
}
