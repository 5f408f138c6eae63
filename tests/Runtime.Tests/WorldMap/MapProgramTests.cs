/*
 * Binds a material of the masked map program into a recording sink and checks which values arrive,
 * then looks at the keyword variants and at the uniforms of the other two programs. The steps
 * share the engine's global shader values, so the white default has to be read before the test
 * writes its own tint.
 */
using Varn.Engine;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.WorldMap;

/// <summary>What the map programs receive for a draw (the window test draws them).</summary>
public sealed class MapProgramTests : WorldMapFixture
{
    /// <summary>
    /// Records what the binding sends, keyed by uniform name instead of index, so the assertions do
    /// not depend on the order of the uniforms. A texture is kept together with its unit.
    /// </summary>
    private sealed class Sink : IShaderValueSink
    {
        public readonly Dictionary<string, object?> Values = new();
        private readonly ShaderProgram _program;
        public Sink(ShaderProgram program) => _program = program;
        private string Name(int i) => _program.PropertyUniforms[i].Name;
        public void SetFloat(int i, float value) => Values[Name(i)] = value;
        public void SetInt(int i, int value) => Values[Name(i)] = value;
        public void SetVector(int i, Vector4 value) => Values[Name(i)] = value;
        public void SetTexture(int i, int unit, Texture? texture) => Values[Name(i)] = (unit, texture);
    }

    [Fact]
    public void The_programs_are_registered_read_the_tint_the_mask_and_the_light_keyword()
    {
        foreach (string name in new[] { MapPrograms.MapSpriteName, MapPrograms.MaskedSpriteName, MapPrograms.MapRoadName })
        {
            Assert.True(ShaderPrograms.IsRegistered(name), name);
            Assert.Equal(Shader.QueueTransparent, Shader.Find(name)!.RenderQueue);
        }
        // after an engine reset the tint is white until the lighting writes it
        Assert.Equal(Color.white, Shader.GetGlobalColor("_SpriteColor"));

        ShaderProgram masked = ShaderPrograms.Find(MapPrograms.MaskedSpriteName)!;
        var mask = new Texture2D(2, 2) { Name = "mask" };
        var m = new Material(Shader.Find(MapPrograms.MaskedSpriteName)!);
        m.SetTexture("_Mask", mask);
        m.SetColor("_LightColor", new Color(1f, 0.8f, 0.4f, 0.5f));
        // The material itself never sets this property, so the value that reaches the sink can
        // only come from the global.
        Shader.SetGlobalColor("_SpriteColor", new Color(0.3f, 0.3f, 0.5f, 0.9f));
        var sink = new Sink(masked);
        ShaderBinding.Bind(masked, m, null, sink);
        Assert.Equal((Vector4)new Color(0.3f, 0.3f, 0.5f, 0.9f), sink.Values["_SpriteColor"]);
        Assert.Equal((1, (Texture?)mask), sink.Values["_Mask"]);
        Assert.Equal((Vector4)new Color(1f, 0.8f, 0.4f, 0.5f), sink.Values["_LightColor"]);
        // With no keyword on, the key is 0. Enabling the light keyword makes it 1, and the source
        // for key 1 carries the define.
        Assert.Equal(0UL, masked.VariantKey(m));
        m.EnableKeyword(MapPrograms.LightOnKeyword);
        Assert.Equal(1UL, masked.VariantKey(m));
        Assert.Contains("#define LIGHT_ON", masked.VariantSource(1UL).Fragment);

        ShaderProgram road = ShaderPrograms.Find(MapPrograms.MapRoadName)!;
        Assert.Equal(["_SpriteColor"], road.PropertyUniforms.Select(u => u.Name));
        Assert.Equal(["_SpriteColor"], ShaderPrograms.Find(MapPrograms.MapSpriteName)!.PropertyUniforms.Select(u => u.Name));
    }
}
