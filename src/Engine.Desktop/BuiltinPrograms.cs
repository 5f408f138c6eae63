namespace Varn.Engine.Desktop;

/// <summary>
/// The window's own programs, registered under the engine's built-in shader names: the scene program for
/// meshes ("Varn/Lit", "Varn/Unlit", "Varn/UnlitTransparent"), the sprite program for sprites, particles and
/// lines ("Varn/Sprite", "Varn/Particles"), the UI program ("Varn/UI") and its grey form ("Varn/UIGray"). They are
/// also each path's default for materials whose shader has no program of its own. The UI effect programs
/// (<see cref="UIEffectShaders"/>) are registered with them.
/// </summary>
static class BuiltinPrograms
{
    /// <summary>
    /// Texture times colour times vertex colour, optionally lit by the ambient colour and one directional
    /// light (Lambert, in world space), optionally fogged by distance from the camera. The mesh path sets
    /// mvp, matModel, matView, matNormal, texture0, colDiffuse, uvTransform, lit and the lighting and fog values.
    /// </summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec4 viewPos = matView * matModel * vec4(vertexPosition, 1.0);
            fragDistance = length(viewPos.xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform int fogMode;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit > 0.5) {
                vec3 n = normalize(fragNormal);
                float d = max(dot(n, -lightDir), 0.0);
                c.rgb *= ambient + lightColor * d;
            }
            if (fogMode != 0) {
                float f;
                if (fogMode == 2) f = 1.0 - exp(-fogParams.z * fragDistance);
                else if (fogMode == 3) { float e = fogParams.z * fragDistance; f = 1.0 - exp(-e * e); }
                else f = clamp((fragDistance - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor.rgb, f);
            }
            finalColor = c;
        }
        """;

    /// <summary>Texture times vertex colour; the sprite path sets mvp and texture0.</summary>
    public const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>Texture times colDiffuse times vertex colour, for the immediate batch the UI is drawn with.</summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 texelColor = texture(texture0, fragTexCoord);
            finalColor = texelColor * colDiffuse * fragColor;
        }
        """;

    /// <summary>The UI program's colour turned grey by its luminance (Rec. 601 weights); alpha stays.</summary>
    public const string UiGrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    /// <summary>Registers the built-in programs unless a program is registered under their names already.</summary>
    public static void Register()
    {
        if (!ShaderPrograms.IsRegistered(Shader.LitName))
        {
            ShaderPrograms.Register(Shader.LitName, SceneVertex, SceneFragment, Shader.QueueGeometry);
            ShaderPrograms.Alias(Shader.UnlitName, Shader.LitName, Shader.QueueGeometry);
            ShaderPrograms.Alias(Shader.UnlitTransparentName, Shader.LitName, Shader.QueueTransparent);
        }
        if (!ShaderPrograms.IsRegistered(Shader.SpriteName))
        {
            ShaderPrograms.Register(Shader.SpriteName, ShaderPrograms.QuadVertex, SpriteFragment, Shader.QueueTransparent);
            ShaderPrograms.Alias(Shader.ParticleName, Shader.SpriteName, Shader.QueueTransparent);
        }
        if (!ShaderPrograms.IsRegistered(Shader.UIName))
            ShaderPrograms.Register(Shader.UIName, ShaderPrograms.QuadVertex, UiFragment, Shader.QueueTransparent);
        if (!ShaderPrograms.IsRegistered(Shader.UIGrayName))
            ShaderPrograms.Register(Shader.UIGrayName, ShaderPrograms.QuadVertex, UiGrayFragment, Shader.QueueTransparent);
        // The UI effects (outlines, frosted glass): drawable before any component registers them.
        UIEffectShaders.Register();
    }
}
