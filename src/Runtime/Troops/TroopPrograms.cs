using Varn.Engine;

namespace Varn.Runtime.Troops;

/// <summary>
/// The drawing programs of the figures and of the UI sheet loops, registered by name with the engine's program
/// registry the first time a component that uses them wakes (and by the content builder, which makes their
/// materials):
/// <list type="bullet">
/// <item>"Varn/Unit": a standing figure, texture times tint, cut out where the texture's alpha is below one half;
/// drawn in the alpha-test queue with depth, so figures of one atlas are drawn together in one run.</item>
/// <item>"Varn/UnitFade": a fading figure, texture times tint, blended, back to front.</item>
/// <item>"Varn/UnitShadow": a shadow on the ground, texture times the shadow colour, blended but drawn before the
/// figures in a queue of its own (shadows of one colour look the same in any order), so shadows too are drawn in
/// runs by atlas.</item>
/// <item>"Varn/UISheetAnimation": a UI image whose colour carries a sheet: columns / 100, rows / 100, the start
/// frame / 100 and the seconds per frame; it shows frame (start + time / seconds) mod (columns × rows), read
/// left to right from the top row, and ignores the colour otherwise.</item>
/// </list>
/// </summary>
public static class TroopPrograms
{
    public const string UnitName = "Varn/Unit";
    public const string UnitFadeName = "Varn/UnitFade";
    public const string UnitShadowName = "Varn/UnitShadow";
    public const string SheetName = "Varn/UISheetAnimation";

    /// <summary>Queue of the shadows: after the opaque scene, before the figures.</summary>
    public const int ShadowQueue = Shader.QueueAlphaTest - 50;

    private const string UnitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.5) discard;
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    private const string FadeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            // the cut-out edge of the standing figure, faded as a whole
            if (t.a < 0.5) discard;
            finalColor = vec4(t.rgb * fragColor.rgb, fragColor.a);
        }
        """;

    private const string ShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.01) discard;
            finalColor = c;
        }
        """;

    private const string SheetFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Time;
        out vec4 finalColor;
        void main()
        {
            float cols = max(floor(fragColor.r * 100.0 + 0.5), 1.0);
            float rows = max(floor(fragColor.g * 100.0 + 0.5), 1.0);
            float start = floor(fragColor.b * 100.0 + 0.5);
            float interval = max(fragColor.a, 0.001);
            float frame = mod(start + floor(_Time.y / interval), cols * rows);
            float col = mod(frame, cols);
            float row = rows - 1.0 - floor(frame / cols);
            vec2 uv = (vec2(col, row) + clamp(fragTexCoord, 0.0, 1.0)) / vec2(cols, rows);
            finalColor = texture(texture0, uv);
        }
        """;

    /// <summary>Registers the programs that are not registered yet.</summary>
    public static void Register()
    {
        if (!ShaderPrograms.IsRegistered(UnitName))
            ShaderPrograms.Register(UnitName, ShaderPrograms.QuadVertex, UnitFragment, Shader.QueueAlphaTest);
        if (!ShaderPrograms.IsRegistered(UnitFadeName))
            ShaderPrograms.Register(UnitFadeName, ShaderPrograms.QuadVertex, FadeFragment, Shader.QueueTransparent);
        if (!ShaderPrograms.IsRegistered(UnitShadowName))
            ShaderPrograms.Register(UnitShadowName, ShaderPrograms.QuadVertex, ShadowFragment, ShadowQueue);
        if (!ShaderPrograms.IsRegistered(SheetName))
            ShaderPrograms.Register(SheetName, ShaderPrograms.QuadVertex, SheetFragment, Shader.QueueTransparent);
    }
}
