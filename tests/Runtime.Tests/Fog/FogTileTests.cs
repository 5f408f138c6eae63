/*
 * Exercises the static tile pool in FogSystem through create, tint, release, clear and full
 * teardown. A tile in use sits in FogTileMap under its "x_y" key; releasing it moves it to
 * FogTileBuffer, from which a later create takes it back. Both collections are static, so the
 * constructor initialises FogSystem before each test to begin with no tiles. The tests compare
 * object identity and object counts as well as collection sizes, because a pool that quietly made
 * new objects would still keep its collections in order.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>The pool of fog tile objects keyed by cell.</summary>
public sealed class FogTileTests : FogFixture
{
    private readonly Transform _parent;

    /// <summary>
    /// Inactive objects are included, so parked tiles count as well as visible ones. The number
    /// therefore rises only when a tile is really instantiated and falls only when one is
    /// destroyed; parking a tile leaves it unchanged.
    /// </summary>
    private int LiveTiles => GameObject.FindComponents<MeshRenderer>(includeInactive: true).Count(r => r.GameObject.Name == "fog_tile(Clone)");

    public FogTileTests()
    {
        _parent = new GameObject("low_fog").Transform;
        FogSystem.InitFogSystem(8, AllFog(8), _parent);
    }

    [Fact]
    public void A_new_tile_is_an_active_fog_tile_instance_under_the_low_level_parent_keyed_by_its_cell()
    {
        GameObject tile = FogSystem.CreateFogAt(12, 7);
        Assert.Equal("fog_tile(Clone)", tile.Name);
        Assert.True(tile.ActiveSelf);
        Assert.Same(_parent, tile.Transform.Parent);
        Assert.Equal(Color.white, Tint(tile));
        Assert.Same(tile, FogSystem.FogTileMap["12_7"].go);
        Assert.Same(tile.GetComponent<MeshRenderer>(), FogSystem.FogTileMap["12_7"].render);
        // The key is x, an underscore, then y, with a minus sign kept as it is, so cell (-1, 0)
        // gives "-1_0".
        Assert.Equal("12_7", FogSystem.TileKey(12, 7));
        Assert.Equal("-1_0", FogSystem.TileKey(-1, 0));
    }

    [Fact]
    public void The_last_released_tile_is_reused_first_with_a_white_tint_and_its_shadow_left_inactive()
    {
        GameObject a = FogSystem.CreateFogAt(1, 1), b = FogSystem.CreateFogAt(2, 1);
        b.Transform.Find(FogSystem.ShadowChildName)!.GameObject.SetActive(true);
        // The product is not clamped: 0.5 × 2 gives 1 for red, green and blue, and alpha becomes 1
        // × 2 = 2. That alpha is what tells this tint from plain white, so the later white check
        // proves a real reset.
        FogSystem.SetFogTileColor(2, 1, new Color(0.5f, 0.5f, 0.5f, 1f), 2f);
        Assert.Equal(new Color(1f, 1f, 1f, 2f), Tint(b));

        FogSystem.ReleaseFogAt(1, 1);
        FogSystem.ReleaseFogAt(2, 1);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.False(b.Transform.Find(FogSystem.ShadowChildName)!.GameObject.ActiveSelf);
        Assert.Empty(FogSystem.FogTileMap);
        Assert.Equal(2, FogSystem.FogTileBuffer.Count);

        // The buffer works as a stack. Tile b was released after a, so b comes out first and a
        // second; the third create finds the buffer empty and instantiates, which makes three live
        // tiles.
        GameObject first = FogSystem.CreateFogAt(5, 5);
        Assert.Same(b, first);
        Assert.Equal(Color.white, Tint(first));
        Assert.False(first.Transform.Find(FogSystem.ShadowChildName)!.GameObject.ActiveSelf);
        Assert.Same(a, FogSystem.CreateFogAt(6, 5));
        Assert.NotSame(a, FogSystem.CreateFogAt(7, 5));
        Assert.Equal(3, LiveTiles);
    }

    [Fact]
    public void Clearing_the_map_parks_every_tile_so_as_many_new_cells_make_no_new_objects()
    {
        // The shadows are switched on to expose a difference between the two ways of parking:
        // ReleaseFogAt turns a tile's shadow off, while ClearFogMap leaves it on.
        for (int i = 0; i < 5; i++) FogSystem.CreateFogAt(i, 0).Transform.Find(FogSystem.ShadowChildName)!.GameObject.SetActive(true);
        FogSystem.ClearFogMap();
        Assert.Empty(FogSystem.FogTileMap);
        Assert.Equal(5, FogSystem.FogTileBuffer.Count);
        // The shadows are left as they were.
        Assert.All(FogSystem.FogTileBuffer, c => Assert.True(c.go!.Transform.Find(FogSystem.ShadowChildName)!.GameObject.ActiveSelf));
        // Five creates drain the five parked tiles exactly, so the object count stays at 5 and the
        // buffer ends empty.
        for (int i = 0; i < 5; i++) FogSystem.CreateFogAt(0, i);
        Assert.Equal(5, LiveTiles);
        Assert.Empty(FogSystem.FogTileBuffer);
    }

    [Fact]
    public void Releasing_a_cell_without_a_tile_is_an_error_that_changes_nothing()
    {
        FogSystem.CreateFogAt(1, 2);
        // The coordinates of the existing tile are swapped on purpose: "1_2" and "2_1" are
        // different keys, so the release must fail and leave tile (1, 2) in the map.
        var e = Assert.Throws<InvalidOperationException>(() => FogSystem.ReleaseFogAt(2, 1));
        Assert.Contains("(2, 1)", e.Message);
        Assert.Single(FogSystem.FogTileMap);
        Assert.Empty(FogSystem.FogTileBuffer);
    }

    [Fact]
    public void A_second_create_for_a_cell_answers_its_tile_with_the_tint_reset()
    {
        GameObject first = FogSystem.CreateFogAt(3, 3);
        FogSystem.SetFogTileColor(3, 3, Color.red, 1.1f);
        GameObject second = FogSystem.CreateFogAt(3, 3);
        Assert.Same(first, second);
        Assert.Equal(Color.white, Tint(second));
        Assert.Single(FogSystem.FogTileMap);
        // A single release is enough to hide the tile, which shows that the second create neither
        // added an object nor counted a second use.
        FogSystem.ReleaseFogAt(3, 3);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, LiveTiles);
    }

    [Fact]
    public void Releasing_all_tiles_destroys_the_active_and_the_pooled_ones()
    {
        FogSystem.CreateFogAt(0, 0);
        FogSystem.CreateFogAt(1, 0);
        // This leaves one tile in the map and one in the buffer, so the teardown has to reach both
        // collections.
        FogSystem.ReleaseFogAt(1, 0);
        FogSystem.ClearAllFogTileCache();
        // A frame is run before counting so that pending destruction is complete.
        Player.Run(1);
        Assert.Equal(0, LiveTiles);
        Assert.Empty(FogSystem.FogTileMap);
        Assert.Empty(FogSystem.FogTileBuffer);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_initialisation_and_the_fog_component_s_end_release_every_tile()
    {
        FogSystem fog = MakeFogObject();
        FogSystem.CreateFogAt(0, 0);
        // Initialising again must destroy the tile made just above, not park it, hence the live
        // count of 0.
        FogSystem.InitFogSystem(8, AllFog(8), _parent);
        Player.Run(1);
        Assert.Equal(0, LiveTiles);

        FogSystem.CreateFogAt(0, 0);
        FogSystem.CreateFogAt(0, 1);
        FogSystem.ReleaseFogAt(0, 1);
        // Destroying the fog object is the second route to a full release; at this point one tile
        // is active and one is parked.
        EngineObject.Destroy(fog.GameObject);
        Player.Run(1);
        Assert.Equal(0, LiveTiles);
        Assert.Empty(FogSystem.FogTileBuffer);
    }

    [Fact]
    public void Pooled_tiles_destroyed_with_their_scene_are_not_handed_out_again()
    {
        FogSystem.CreateFogAt(0, 0);
        FogSystem.ReleaseFogAt(0, 0);
        // The parked tile dies with its parent, without FogSystem being asked to release it. A
        // create must therefore check that a buffered object still exists before handing it out.
        EngineObject.DestroyImmediate(_parent.GameObject);
        GameObject fresh = FogSystem.CreateFogAt(4, 4);
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.ActiveSelf);
    }

    [Fact]
    public void A_tile_tint_is_the_colour_times_the_factor_and_cells_without_a_tile_are_skipped()
    {
        GameObject tile = FogSystem.CreateFogAt(2, 2);
        // Each channel, alpha included, is multiplied by 1.2 with no upper limit: 0.5 gives 0.6, 1
        // gives 1.2 and 0.25 gives 0.3.
        FogSystem.SetFogTileColor(2, 2, new Color(0.5f, 1f, 0.25f, 1f), 1.2f);
        Color c = Tint(tile);
        Assert.Equal(0.6f, c.r, 5);
        Assert.Equal(1.2f, c.g, 5);
        Assert.Equal(0.3f, c.b, 5);
        Assert.Equal(1.2f, c.a, 5);
        // Cell (5, 5) has no tile, so the call does nothing; it neither throws, as a release
        // would, nor touches the tile at (2, 2).
        FogSystem.SetFogTileColor(5, 5, Color.red, 1f);
        Assert.Equal(1.2f, Tint(tile).g, 5);
        var e = Assert.Throws<ArgumentNullException>(() => FogSystem.ResetFadeObject(null));
        Assert.Contains("render", e.Message);
    }
}
