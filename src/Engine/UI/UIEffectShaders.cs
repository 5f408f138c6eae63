namespace Varn.Engine;

/// <summary>
/// The UI effect programs: the outline drawn around a graphic's own shape ("custom/ui/outline"), the same outline
/// moved by an offset ("custom/ui/outline_with_offset"), and frosted glass that shows a blurred copy of what the
/// cameras drew behind the element ("custom/ui/frosted_glass"). The window registers them at start; code that makes
/// their materials calls <see cref="Register"/> too (it does nothing the second time).
/// <para>What the outline programs read from the vertex channels (the outline mesh step writes them; the graphic's
/// canvas must carry texture coordinates 1 to 3, normal and tangent, see <see cref="UIVertexStream"/>):</para>
/// <list type="bullet">
/// <item>texture coordinates 0: the graphic's texture coordinates, pushed outwards with the vertex so that the
/// triangle covers the outline too;</item>
/// <item>texture coordinates 1, xy: the lower corner of the triangle's texture rectangle before it was pushed out;
/// texture coordinates 2, xy: its upper corner. The texture is read only inside that rectangle, so an atlas
/// neighbour never leaks into the outline;</item>
/// <item>texture coordinates 3: the outline colour (alpha not yet multiplied by the vertex alpha: the program multiplies
/// it by the drawn vertex alpha, which also carries the tint and the canvas groups' alpha);</item>
/// <item>normal: (offset x, offset y, width) of the outline in the graphic's local units;</item>
/// <item>tangent: xy the texture step that one outline width along the graphic's local x makes, zw the step along
/// local y. The program samples the shape at twelve points on that ellipse around each pixel, and takes the
/// strongest coverage as the outline's; "outline_with_offset" samples around the pixel moved back by the offset,
/// so the outline appears shifted by it.</item>
/// </list>
/// <para>Frosted glass reads the global texture "_GrabTex" (the screen copy a command buffer made after the
/// transparent objects) at the element's window position, blurs it over "_BlurSize" pixels (at least 2) and tints it
/// towards the vertex colour by "_TintAmount" (0 to 1); the element's texture gives the shape (its alpha). With the
/// global float "_GlassUIFlip" above 0.5 the copy is read upside down.</para>
/// </summary>
public static class UIEffectShaders
{
    public const string OutlineName = "custom/ui/outline";
    public const string OutlineWithOffsetName = "custom/ui/outline_with_offset";
    public const string FrostedGlassName = "custom/ui/frosted_glass";

    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexUV1;
        in vec4 vertexUV2;
        in vec4 vertexUV3;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec4 uvRect;
        out vec4 outlineColor;
        out vec4 steps;
        out vec2 offsetUV;
        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            uvRect = vec4(vertexUV1.xy, vertexUV2.xy);
            outlineColor = vertexUV3;
            steps = vertexTangent;
            float w = vertexNormal.z;
            offsetUV = w > 0.0 ? (vertexNormal.x / w) * vertexTangent.xy + (vertexNormal.y / w) * vertexTangent.zw : vec2(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string OutlineFragmentBody = """
        in vec2 fragUV;
        in vec4 fragColor;
        in vec4 uvRect;
        in vec4 outlineColor;
        in vec4 steps;
        in vec2 offsetUV;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float inside(vec2 uv)
        {
            vec2 a = step(uvRect.xy, uv) * step(uv, uvRect.zw);
            return a.x * a.y;
        }
        float coverage(vec2 uv) { return texture(texture0, uv).a * inside(uv); }
        void main()
        {
            vec4 base = texture(texture0, fragUV) * fragColor;
            base.a *= inside(fragUV);
        #ifdef WITH_OFFSET
            vec2 centre = fragUV - offsetUV;
        #else
            vec2 centre = fragUV;
        #endif
            float o = 0.0;
            for (int k = 0; k < 12; k++) {
                float a = float(k) * 0.5235988;
                o = max(o, coverage(centre + cos(a) * steps.xy + sin(a) * steps.zw));
            }
            float oa = o * outlineColor.a * fragColor.a;
            float alpha = base.a + oa * (1.0 - base.a);
            vec3 rgb = alpha > 0.0 ? (base.rgb * base.a + outlineColor.rgb * oa * (1.0 - base.a)) / alpha : vec3(0.0);
            finalColor = vec4(rgb, alpha);
        }
        """;

    public const string OutlineFragment = "#version 330\n" + OutlineFragmentBody;
    public const string OutlineWithOffsetFragment = "#version 330\n#define WITH_OFFSET\n" + OutlineFragmentBody;

    public const string GlassFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _GrabTex;
        uniform float _GlassUIFlip;
        uniform float _BlurSize;
        uniform float _TintAmount;
        out vec4 finalColor;
        void main()
        {
            vec2 size = vec2(textureSize(_GrabTex, 0));
            vec2 uv = gl_FragCoord.xy / max(size, vec2(1.0));
            if (_GlassUIFlip > 0.5) uv.y = 1.0 - uv.y;
            float r = max(_BlurSize, 2.0);
            vec2 px = r / max(size, vec2(1.0)) / 3.0;
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int y = -3; y <= 3; y++) {
                for (int x = -3; x <= 3; x++) {
                    float w = exp(-float(x * x + y * y) / 8.0);
                    sum += texture(_GrabTex, uv + vec2(float(x), float(y)) * px).rgb * w;
                    total += w;
                }
            }
            vec3 blurred = sum / total;
            vec4 shape = texture(texture0, fragTexCoord) * fragColor;
            vec3 rgb = mix(blurred, fragColor.rgb, clamp(_TintAmount, 0.0, 1.0));
            finalColor = vec4(rgb, shape.a);
        }
        """;

    /// <summary>Registers the three programs unless they are registered already.</summary>
    public static void Register()
    {
        if (!ShaderPrograms.IsRegistered(OutlineName))
            ShaderPrograms.Register(OutlineName, OutlineVertex, OutlineFragment, Shader.QueueTransparent);
        if (!ShaderPrograms.IsRegistered(OutlineWithOffsetName))
            ShaderPrograms.Register(OutlineWithOffsetName, OutlineVertex, OutlineWithOffsetFragment, Shader.QueueTransparent);
        if (!ShaderPrograms.IsRegistered(FrostedGlassName))
            ShaderPrograms.Register(FrostedGlassName, ShaderPrograms.QuadVertex, GlassFragment, Shader.QueueTransparent);
    }
}
