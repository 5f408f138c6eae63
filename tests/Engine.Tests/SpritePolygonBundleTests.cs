/*
 * Writes one sprite with custom geometry and one plain sprite to a temporary bundle, loads them
 * back and compares the mesh data.
 */
namespace Varn.Engine.Tests;

/// <summary>Sprites cut to a polygon keep it through a bundle.</summary>
public sealed class SpritePolygonBundleTests : EngineCoreTest
{
    [Fact]
    public void A_polygon_sprite_comes_back_with_its_vertices_texture_coordinates_and_triangles()
    {
        string path = Path.Combine(Path.GetTempPath(), $"varn-poly-{Guid.NewGuid():N}.bundle");
        try
        {
            var tex = new Texture2D(64, 32);
            var shield = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.25f, 0.5f), 16f);
            // Five points make three triangles, fanned from point 0, so neither count matches a
            // plain quad.
            shield.OverrideGeometry([new(8, 16), new(32, 32), new(56, 16), new(56, 0), new(8, 0)], [0, 1, 2, 0, 2, 3, 0, 3, 4]);
            var plain = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
            new AssetBundleBuilder("sprites").AddTexture("tex", tex).AddSprite("shield", shield).AddSprite("plain", plain).Write(path);

            var bundle = AssetBundle.LoadFromFile(path)!;
            var loaded = bundle.LoadAsset<Sprite>("shield")!;
            Assert.Equal(shield.TriangleData.ToArray(), loaded.TriangleData.ToArray());
            for (int i = 0; i < 5; i++)
            {
                // Positions are compared to four decimals, texture coordinates exactly. The
                // off-centre pivot and the scale of 16 differ from the plain sprite's arguments.
                Assert.Equal(shield.VertexData[i].x, loaded.VertexData[i].x, 4);
                Assert.Equal(shield.VertexData[i].y, loaded.VertexData[i].y, 4);
                Assert.Equal(shield.UvData[i], loaded.UvData[i]);
            }
            // The plain sprite must still load as two triangles, unaffected by its neighbour's
            // polygon.
            Assert.Equal(6, bundle.LoadAsset<Sprite>("plain")!.TriangleData.Length);
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
