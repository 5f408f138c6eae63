using Raylib_cs;

namespace Varn.Engine.Desktop;

/// <summary>
/// Our one mesh program: texture times colour times vertex colour, optionally lit by the ambient colour
/// and one directional light (Lambert, in world space), optionally fogged by distance from the camera.
/// </summary>
sealed unsafe class SceneShader : IDisposable
{
    const string VertexSource = """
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

    const string FragmentSource = """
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

    public readonly Raylib_cs.Shader Shader;
    public Raylib_cs.Material Material;
    readonly int _lit, _uvTransform, _ambient, _lightDir, _lightColor, _fogMode, _fogColor, _fogParams;

    public SceneShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the scene shader did not compile");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _fogMode = Raylib.GetShaderLocation(Shader, "fogMode");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>Scene-wide values, once per camera.</summary>
    public void SetEnvironment(Color ambient, Vector3 lightDirection, Color light, bool fog, FogMode mode, Color fogColor,
        float fogStart, float fogEnd, float fogDensity)
    {
        var a = new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b);
        var d = new System.Numerics.Vector3(lightDirection.x, lightDirection.y, lightDirection.z);
        var l = new System.Numerics.Vector3(light.r, light.g, light.b);
        int m = fog ? (int)mode : 0;
        var fc = new System.Numerics.Vector4(fogColor.r, fogColor.g, fogColor.b, fogColor.a);
        var fp = new System.Numerics.Vector3(fogStart, fogEnd, fogDensity);
        Raylib.SetShaderValue(Shader, _ambient, &a, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDir, &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, &l, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogMode, &m, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogColor, &fc, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogParams, &fp, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-draw values: lighting on or off, texture scale and offset, texture and colour.</summary>
    public void SetDraw(bool lit, Vector2 uvScale, Vector2 uvOffset, uint textureId, Color32 color)
    {
        float l = lit ? 1f : 0f;
        var st = new System.Numerics.Vector4(uvScale.x, uvScale.y, uvOffset.x, uvOffset.y);
        Raylib.SetShaderValue(Shader, _lit, &l, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _uvTransform, &st, ShaderUniformDataType.Vec4);
        ref var map = ref Material.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = new Raylib_cs.Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map.Color = new Raylib_cs.Color(color.r, color.g, color.b, color.a);
    }

    public void Dispose()
    {
        // The material's maps were allocated with it; the shader is ours and unloaded here.
        Raylib.UnloadShader(Shader);
        Material.Shader = default;
        Raylib_cs.Raylib.MemFree(Material.Maps);
    }
}
