using Varn.Engine;

namespace Varn.Runtime.City;

/// <summary>
/// The city's own drawing program: "Varn/CityBuildingGray" draws a sprite in grey (its texture's luminance times
/// the vertex colour), for buildings shown as not available. Registered the first time a building sprite wakes.
/// </summary>
public static class CityPrograms
{
    public const string GrayShader = "Varn/CityBuildingGray";

    public const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(l), t.a) * fragColor;
        }
        """;

    /// <summary>Registers the program unless it is registered already.</summary>
    public static void Register()
    {
        if (!ShaderPrograms.IsRegistered(GrayShader))
            ShaderPrograms.Register(GrayShader, ShaderPrograms.QuadVertex, GrayFragment, Shader.QueueTransparent);
    }
}
