/*
 * Checks the path of a shader program from registration to the values sent for a draw. Register
 * reads the uniforms out of the GLSL source, VariantKey and VariantSource turn keywords into
 * program variants, and ShaderBinding.Bind looks up a value for each property uniform and hands it
 * to a sink. RecordingSink stands in for the graphics side and keeps what it gets by uniform name.
 * Programs and global values live in static state, so each test registers under a name that
 * Dispose removes again.
 */
namespace Varn.Engine.Tests;

/// <summary>Records what a binding sends, as the window's program would receive it.</summary>
internal sealed class RecordingSink(ShaderProgram program) : IShaderValueSink
{
    /// <summary>
    /// Values are boxed with the type they were sent in, so a check against 4 fails if the binding
    /// sent 4f.
    /// </summary>
    public readonly Dictionary<string, object?> Values = new();
    public readonly Dictionary<string, int> Units = new();

    /// <summary>
    /// The index counts within PropertyUniforms, not within the longer Uniforms list that also
    /// holds engine uniforms such as mvp.
    /// </summary>
    private string NameOf(int i) => program.PropertyUniforms[i].Name;
    public void SetFloat(int i, float v) => Values[NameOf(i)] = v;
    public void SetInt(int i, int v) => Values[NameOf(i)] = v;
    public void SetVector(int i, Vector4 v) => Values[NameOf(i)] = v;
    public void SetTexture(int i, int unit, Texture? t) { Values[NameOf(i)] = t; Units[NameOf(i)] = unit; }
}

public class ShaderProgramTests : EngineCoreTest
{
    /// <summary>
    /// Declares _MaskTex_ST here while its sampler is in the fragment source, so the two have to be
    /// matched across both stages.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 _MaskTex_ST;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Holds one uniform of each kind that a binding handles. Of the two keywords the tests
    /// register, only GREY changes the code.
    /// </summary>
    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform sampler2D _NoiseTex;
        uniform vec4 _Tint;
        uniform float _Strength;
        uniform int _Steps;
        uniform vec3 _Offset;
        out vec4 finalColor;
        void main()
        {
        #ifdef GREY
            finalColor = vec4(0.5);
        #else
            finalColor = _Tint * _Strength;
        #endif
        }
        """;

    /// <summary>
    /// The registry is shared by the whole process; the random part keeps the name from meeting
    /// another registration.
    /// </summary>
    private static readonly string Name = "Test/Masked-" + Guid.NewGuid().ToString("N");

    public override void Dispose()
    {
        ShaderPrograms.Unregister(Name);
        base.Dispose();
    }

    [Fact]
    public void Registration_reads_the_bound_uniforms_and_gives_textures_their_own_units()
    {
        var p = ShaderPrograms.Register(Name, Vertex, Fragment, Shader.QueueTransparent, "GREY", "OUTLINE");
        Assert.Same(p, ShaderPrograms.Find(Name));
        Assert.Equal(Shader.QueueTransparent, Shader.Find(Name)!.RenderQueue);
        // Vertex uniforms come first, then the fragment ones, each in the order of declaration.
        // The expected units below follow this same order.
        Assert.Equal(["_MaskTex_ST", "_MaskTex", "_NoiseTex", "_Tint", "_Strength", "_Steps", "_Offset"], p.PropertyUniforms.Select(u => u.Name));
        Assert.Contains(p.Uniforms, u => u.Name == "mvp" && !u.IsProperty);
        Assert.Contains(p.Uniforms, u => u.Name == "texture0" && !u.IsProperty);
        // Runs parallel to PropertyUniforms: -1 for whatever is not a texture, then 1 and 2 for
        // the two samplers. Unit 0 is not handed out to them.
        Assert.Equal([-1, 1, 2, -1, -1, -1, -1], p.TextureUnits);
        Assert.True(p.PropertyUniforms[0].IsTextureTransform);
        // The transform uniform carries the id of its texture, not of its own name, which leads
        // the binding to that texture's scale and offset.
        Assert.Equal(Shader.PropertyToID("_MaskTex"), p.PropertyUniforms[0].PropertyId);

        var m = new Material(Shader.Find(Name)!);
        Assert.Same(p, ShaderPrograms.For(m));
        Assert.Null(ShaderPrograms.Find("Test/Nothing"));
    }

    [Fact]
    public void Values_come_from_the_block_then_the_material_then_the_globals()
    {
        var p = ShaderPrograms.Register(Name, Vertex, Fragment, Shader.QueueGeometry);
        var mask = new Texture2D(2, 2);
        var globalMask = new Texture2D(2, 2);
        var blockNoise = new Texture2D(2, 2);
        var m = new Material(Shader.Find(Name)!);
        m.SetColor("_Tint", Color.red);
        m.SetFloat("_Strength", 2f);
        m.SetTexture("_MaskTex", mask);
        m.SetTextureScale("_MaskTex", new Vector2(2f, 3f));
        Shader.SetGlobalColor("_Tint", Color.green);       // the material has its own
        Shader.SetGlobalFloat("_Steps", 4f);               // nobody else sets it
        Shader.SetGlobalTexture("_MaskTex", globalMask);   // the material has its own
        Shader.SetGlobalTexture("_NoiseTex", globalMask);  // the block wins
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Strength", 5f);
        block.SetTexture("_NoiseTex", blockNoise);

        var sink = new RecordingSink(p);
        ShaderBinding.Bind(p, m, block.Properties, sink);
        Assert.Equal(Color.red, (Color)(Vector4)sink.Values["_Tint"]!);
        Assert.Equal(5f, sink.Values["_Strength"]);
        // The global was set as the float 4, but the uniform is declared int and must arrive as
        // one.
        Assert.Equal(4, sink.Values["_Steps"]);
        Assert.Same(mask, sink.Values["_MaskTex"]);
        Assert.Same(blockNoise, sink.Values["_NoiseTex"]);
        // Scale in x and y, offset in z and w; the offset was never set and stays 0.
        Assert.Equal(new Vector4(2f, 3f, 0f, 0f), sink.Values["_MaskTex_ST"]);
        Assert.Equal(Vector4.zero, sink.Values["_Offset"]); // set nowhere: the default
        Assert.Equal((1, 2), (sink.Units["_MaskTex"], sink.Units["_NoiseTex"]));

        // Without a block the material's value shows; without either, the global one.
        sink = new RecordingSink(p);
        ShaderBinding.Bind(p, m, null, sink);
        Assert.Equal(2f, sink.Values["_Strength"]);
        Assert.Same(globalMask, sink.Values["_NoiseTex"]);
        sink = new RecordingSink(p);
        // With no material and no block only globals are left. _Strength has none and falls to 0,
        // and the texture transform falls to scale 1 and offset 0, not to all zeros.
        ShaderBinding.Bind(p, null, null, sink);
        Assert.Equal(Color.green, (Color)(Vector4)sink.Values["_Tint"]!);
        Assert.Equal(0f, sink.Values["_Strength"]);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), sink.Values["_MaskTex_ST"]);
    }

    [Fact]
    public void Keywords_on_the_material_or_globally_select_variants()
    {
        // Each keyword owns one bit in the order given here: GREY is 1 and OUTLINE is 2.
        var p = ShaderPrograms.Register(Name, Vertex, Fragment, Shader.QueueGeometry, "GREY", "OUTLINE");
        var m = new Material(Shader.Find(Name)!);
        Assert.Equal(0UL, p.VariantKey(m));
        Assert.Equal((Vertex, Fragment), p.VariantSource(0));

        m.EnableKeyword("OUTLINE");
        m.EnableKeyword("UNRELATED"); // not one of the program's: no variant of its own
        Assert.Equal(2UL, p.VariantKey(m));
        Shader.EnableKeyword("GREY");
        // The material's bit 2 and the global bit 1 combine to 3. Without a material, only the
        // global bit remains.
        Assert.Equal(3UL, p.VariantKey(m));
        Assert.Equal(1UL, p.VariantKey(null));
        // Global keywords outlast the test, so this one is switched off again.
        Shader.DisableKeyword("GREY");

        var (v, f) = p.VariantSource(3);
        // The defines go in after the first line because GLSL wants #version ahead of them.
        Assert.StartsWith("#version 330\n#define GREY\n#define OUTLINE\n", f);
        Assert.StartsWith("#version 330\n#define GREY\n#define OUTLINE\n", v);
        // Cuts the #version line off the source; everything after it must come through unchanged.
        Assert.EndsWith(Fragment[Fragment.IndexOf('\n')..][1..], f);
    }

    [Fact]
    public void Aliases_share_a_program_and_bad_registrations_are_refused()
    {
        var p = ShaderPrograms.Register(Name, Vertex, Fragment, Shader.QueueGeometry);
        string alias = Name + "-alias";
        // An alias shares the program but keeps a render queue of its own.
        ShaderPrograms.Alias(alias, Name, Shader.QueueTransparent);
        try
        {
            Assert.Same(p, ShaderPrograms.Find(alias));
            Assert.Equal(Shader.QueueTransparent, Shader.Find(alias)!.RenderQueue);
        }
        finally
        {
            // Dispose removes only Name, so the alias has to be taken out here.
            ShaderPrograms.Unregister(alias);
        }
        Assert.Throws<ArgumentException>(() => ShaderPrograms.Alias("x", "Test/Nothing"));
        Assert.Throws<ArgumentException>(() => ShaderPrograms.Register(Name, Vertex, Fragment, 2000, "TWO WORDS"));
        Assert.Throws<ArgumentException>(() => ShaderPrograms.Register(Name, "", Fragment, 2000));
        // Read after the refused calls, so the rise comes from the valid registration alone.
        // Registering a name again is allowed and counts as a change.
        int version = ShaderPrograms.Version;
        ShaderPrograms.Register(Name, Vertex, Fragment, 2000);
        Assert.True(ShaderPrograms.Version > version);
    }
}
