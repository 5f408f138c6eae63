using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The drawing programs of the fog, registered with the engine's program registry the first time the fog is
/// used. The fog plane shows its cloud texture where the fog mask ("_MaskTexAlpha", one 2 × 2 pixel block per
/// cell, alpha 0 open and 0.5 fog) says fog, brightening as a highlighted group pulses, and glows where the
/// explore highlight ("_MaskTex", alpha n/255 for step n of 0 … 19) is set; with "FOG_HIGHLIGHT_ONLY" (the
/// mountain plane) it draws the glow alone. The masks are looked up by world position over "_MapRect"
/// (x, z, width, depth), so the plane's own texture coordinates only place the clouds. The fog tile draws its
/// cloud texture tinted by "_CloudColor" from its renderer's property block.
/// </summary>
public static class FogPrograms
{
    public const string PlaneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _MapRect;
        uniform vec4 _MainTex_ST;
        out vec2 maskUV;
        out vec2 cloudUV;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 rect = _MapRect;
            if (rect.z <= 0.0 || rect.w <= 0.0) rect = vec4(0.0, 0.0, 1.0, 1.0);
            maskUV = (world.xz - rect.xy) / rect.zw;
            vec4 st = _MainTex_ST;
            if (st.x == 0.0 && st.y == 0.0) st = vec4(1.0, 1.0, 0.0, 0.0);
            cloudUV = maskUV * st.xy + st.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlaneFragment = """
        #version 330
        in vec2 maskUV;
        in vec2 cloudUV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D _MaskTex;
        uniform sampler2D _MaskTexAlpha;
        out vec4 finalColor;
        void main()
        {
            if (maskUV.x < 0.0 || maskUV.y < 0.0 || maskUV.x > 1.0 || maskUV.y > 1.0) discard;
            float fog = texture(_MaskTexAlpha, maskUV).a;          // 0 open, 0.5 fog, up to 0.62 while pulsing
            float glow = clamp(texture(_MaskTex, maskUV).a * 255.0 / 19.0, 0.0, 1.0);
        #ifdef FOG_HIGHLIGHT_ONLY
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * glow * 0.55);
        #else
            vec4 cloud = texture(texture0, cloudUV) * colDiffuse;
            float pulse = max(fog - 0.5, 0.0) * 4.0;                 // 0 … 0.5 over a pulse
            vec3 rgb = cloud.rgb * (1.0 + pulse) + vec3(0.1, 0.18, 0.22) * glow;
            finalColor = vec4(rgb, clamp(fog * 2.0, 0.0, 1.0) * cloud.a);
        #endif
        }
        """;

    public const string TileFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _CloudColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * _CloudColor;
            finalColor = vec4(c.rgb, clamp(c.a, 0.0, 1.0));
        }
        """;

    /// <summary>Registers both programs unless they are registered already.</summary>
    public static void Register()
    {
        if (!ShaderPrograms.IsRegistered(FogSystem.FogPlaneShader))
            ShaderPrograms.Register(FogSystem.FogPlaneShader, PlaneVertex, PlaneFragment, Shader.QueueTransparent, FogSystem.HighlightOnlyKeyword);
        if (!ShaderPrograms.IsRegistered(FogSystem.FogTileShader))
            ShaderPrograms.Register(FogSystem.FogTileShader, ShaderPrograms.QuadVertexUvTransform, TileFragment, Shader.QueueTransparent);
    }
}
