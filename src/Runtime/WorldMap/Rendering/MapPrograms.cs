using System.Runtime.CompilerServices;
using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The world map's drawing programs, registered with the program registry as soon as the runtime loads (before any
/// bundle material names them, so their shaders get the right queue):
/// <list type="bullet">
/// <item>"Varn/MapSprite" (sprites): texture × vertex colour × the global sprite tint "_SpriteColor", which the
/// lighting writes (its alpha is the tint's fade alpha);</item>
/// <item>"Varn/MaskedSprite" (sprites): the same, and with the keyword "LIGHT_ON" the parts the mask texture "_Mask"
/// marks (red × alpha) are lit: they skip the tint and add the material's "_LightColor" (rgb × a); the parts its
/// green marks are multiplied by the team colour "_Color_1", those its blue marks by "_Color_2" (each weighted by
/// the colour's alpha, so a sprite whose block sets neither is unchanged; the test city sets them);</item>
/// <item>"Varn/MapRoad" (meshes, blended): texture × "_Color" × the mesh's vertex colours × the sprite tint, so a road
/// whose vertex alpha is 0 disappears from the combined road mesh.</item>
/// </list>
/// Until the lighting writes it, the sprite tint is white.
/// </summary>
public static class MapPrograms
{
    public const string MapSpriteName = "Varn/MapSprite";
    public const string MaskedSpriteName = "Varn/MaskedSprite";
    public const string MapRoadName = "Varn/MapRoad";
    public const string LightOnKeyword = "LIGHT_ON";

    public const string MapSpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _SpriteColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _SpriteColor;
        }
        """;

    public const string MaskedSpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _SpriteColor;
        uniform sampler2D _Mask;
        uniform vec4 _LightColor;
        uniform vec4 _Color_1;
        uniform vec4 _Color_2;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec4 m = texture(_Mask, fragTexCoord);
            // the parts the mask's green marks take the alliance colour, those its blue marks the civ colour (each
            // weighted by the colour's alpha: an unset colour, all 0, changes nothing)
            c.rgb *= mix(vec3(1.0), _Color_1.rgb, clamp(m.g * m.a * _Color_1.a, 0.0, 1.0));
            c.rgb *= mix(vec3(1.0), _Color_2.rgb, clamp(m.b * m.a * _Color_2.a, 0.0, 1.0));
            vec3 rgb = c.rgb * _SpriteColor.rgb;
        #ifdef LIGHT_ON
            rgb = mix(rgb, c.rgb + _LightColor.rgb * _LightColor.a, clamp(m.r * m.a, 0.0, 1.0));
        #endif
            finalColor = vec4(rgb, c.a * _SpriteColor.a);
        }
        """;

    public const string RoadFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _SpriteColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * _SpriteColor.rgb, c.a);
        }
        """;

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Register();
        EngineLoop.ResetPerformed += WhiteTintUnlessSet;
    }

    /// <summary>Registers the three programs (again replaces them; costs nothing until a material of them is drawn).</summary>
    public static void Register()
    {
        ShaderPrograms.Register(MapSpriteName, ShaderPrograms.QuadVertex, MapSpriteFragment, Shader.QueueTransparent);
        ShaderPrograms.Register(MaskedSpriteName, ShaderPrograms.QuadVertex, MaskedSpriteFragment, Shader.QueueTransparent, LightOnKeyword);
        ShaderPrograms.Register(MapRoadName, ShaderPrograms.QuadVertexUvTransform, RoadFragment, Shader.QueueTransparent);
        WhiteTintUnlessSet();
    }

    private static void WhiteTintUnlessSet()
    {
        if (!Shader.GlobalProperties.TryGetColor(LightingHandler.SpriteColorId, out _))
            Shader.SetGlobalColor(LightingHandler.SpriteColorId, Color.white);
    }
}
