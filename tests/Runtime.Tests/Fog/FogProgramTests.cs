/*
 * Checks the last stretch between fog state and the screen: FogPrograms.Register makes the
 * programs findable, FogSystem fills materials and property blocks, and ShaderBinding.Bind hands
 * their values to a sink. The sink here is a Recorder instead of a graphics device, so a test can
 * look up what each uniform received. Registration has to come before the programs are looked up.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.Fog;

/// <summary>The fog's drawing programs: registered with the engine, and fed the masks and the tile tint for every draw.</summary>
public sealed class FogProgramTests : FogFixture
{
    /// <summary>
    /// Keeps the last vector and texture given for each uniform index. Floats and ints are dropped,
    /// because no assertion here reads them.
    /// </summary>
    private sealed class Recorder : IShaderValueSink
    {
        public readonly Dictionary<int, Vector4> Vectors = new();
        public readonly Dictionary<int, (int Unit, Texture? Texture)> Textures = new();
        public void SetFloat(int uniformIndex, float value) { }
        public void SetInt(int uniformIndex, int value) { }
        public void SetVector(int uniformIndex, Vector4 value) => Vectors[uniformIndex] = value;
        public void SetTexture(int uniformIndex, int unit, Texture? texture) => Textures[uniformIndex] = (unit, texture);
    }

    /// <summary>
    /// Gives the position of a property in PropertyUniforms, the same index Bind passes to the
    /// sink. Single makes a missing or doubly declared name fail here instead of reading the wrong
    /// entry.
    /// </summary>
    private static int IndexOf(ShaderProgram p, string name) =>
        p.PropertyUniforms.Select((u, i) => (u, i)).Single(x => x.u.Name == name).i;

    [Fact]
    public void The_fog_plane_is_drawn_with_both_masks_and_the_map_rectangle_of_its_material()
    {
        FogPrograms.Register();
        ShaderProgram plane = ShaderPrograms.Find(FogSystem.FogPlaneShader)!;
        Assert.Equal([FogSystem.HighlightOnlyKeyword], plane.Keywords);
        Assert.Equal(Shader.QueueTransparent, Shader.Find(FogSystem.FogPlaneShader)!.RenderQueue);

        MakeFogObject();
        FogSystem.InitFogSystem(8, AllFog(8), null);
        Material high = FogSystem.HighLevelFog!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        high.SetVector(FogSystem.MapRectProperty, new Vector4(0, 0, 240, 240));
        var sink = new Recorder();
        ShaderBinding.Bind(plane, high, null, sink);
        Assert.Same(FogSystem.LodMask, sink.Textures[IndexOf(plane, FogSystem.MaskTexProperty)].Texture);
        Assert.Same(FogSystem.LodMaskAlpha, sink.Textures[IndexOf(plane, FogSystem.MaskTexAlphaProperty)].Texture);
        Assert.Equal(new Vector4(0, 0, 240, 240), sink.Vectors[IndexOf(plane, FogSystem.MapRectProperty)]);
        // Two textures on one unit would leave both samplers reading the same mask, so the units
        // must differ.
        Assert.NotEqual(sink.Textures[IndexOf(plane, FogSystem.MaskTexProperty)].Unit, sink.Textures[IndexOf(plane, FogSystem.MaskTexAlphaProperty)].Unit);

        Material mountain = FogSystem.MountainLevelFog!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        mountain.EnableKeyword(FogSystem.HighlightOnlyKeyword);
        // The program has a single keyword, which takes bit 0 of the key, so enabling it gives 1.
        // Variant 1 is then the source that must carry the define.
        Assert.Equal(1UL, plane.VariantKey(mountain));
        Assert.Contains("#define FOG_HIGHLIGHT_ONLY", plane.VariantSource(1).Fragment);
    }

    [Fact]
    public void A_fog_tile_is_drawn_tinted_by_the_cloud_colour_of_its_property_block()
    {
        FogPrograms.Register();
        ShaderProgram tile = ShaderPrograms.Find(FogSystem.FogTileShader)!;
        FogSystem.InitFogSystem(8, AllFog(8), null);
        GameObject go = FogSystem.CreateFogAt(2, 2);
        var renderer = go.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(Shader.Find(FogSystem.FogTileShader)!);
        FogSystem.SetFogTileColor(2, 2, FogSystem.exploreSelected, 1.1f);
        var sink = new Recorder();
        // The block is passed beside the material, since the tint belongs to one tile while a
        // material can be shared by many.
        ShaderBinding.Bind(tile, renderer.SharedMaterial, renderer.PropertyBlockValues, sink);
        Vector4 tint = sink.Vectors[IndexOf(tile, FogSystem.CloudColorProperty)];
        // The factor 1.1 scales the colour channels, green being the one checked, and w is
        // expected to arrive as 1.1. Values above 1 must therefore not be clamped on the way.
        Assert.Equal(FogSystem.exploreSelected.g * 1.1f, tint.y, 5);
        Assert.Equal(1.1f, tint.w, 5);
    }
}
