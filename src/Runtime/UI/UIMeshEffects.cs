using Varn.Engine;

namespace Varn.Runtime.UI;

/// <summary>A graphic with an empty mesh: it draws nothing but still catches pointer rays over its rect (a hit area).</summary>
public class EmptyImage : MaskableGraphic
{
    protected EmptyImage() { }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

/// <summary>
/// Draws a simple image as its sprite's own polygon instead of the sprite's bounding quad (for sprites cut to their
/// shape): each sprite vertex is mapped from the sprite's bounds into the rect, with the image's colour and the
/// sprite's texture coordinates, and the sprite's triangles are used. Plain quad sprites are left as they are.
/// </summary>
public class PolygonImage : Behaviour, IMeshModifier
{
    public RectTransform? rectTransform;
    public Image? image;

    protected PolygonImage() { }

    public void ModifyMesh(VertexHelper vh)
    {
        rectTransform ??= Transform as RectTransform;
        image ??= GetComponent<Image>();
        if (rectTransform is null || image is null || image.Sprite is not { } sprite) return;
        ReadOnlySpan<ushort> tris = sprite.TriangleData;
        if (tris.Length == 6 || vh.CurrentVertCount != 4) return;
        ReadOnlySpan<Vector2> verts = sprite.VertexData;
        ReadOnlySpan<Vector2> uvs = sprite.UvData;
        Bounds b = sprite.Bounds;
        Span<Vector3> corners = stackalloc Vector3[4];
        rectTransform.GetLocalCorners(corners);
        Vector3 min = corners[0], max = corners[2];
        Color32 color = image.Color;
        vh.Clear();
        for (int i = 0; i < verts.Length; i++)
        {
            // The bounds' centre sits at 0.5, its edges at 0 and 1.
            float fx = b.size.x > 0f ? (verts[i].x - b.center.x) / b.size.x + 0.5f : 0.5f;
            float fy = b.size.y > 0f ? (verts[i].y - b.center.y) / b.size.y + 0.5f : 0.5f;
            var p = new Vector3(min.x + (max.x - min.x) * fx, min.y + (max.y - min.y) * fy, 0f);
            vh.AddVert(p, color, new Vector4(uvs[i].x, uvs[i].y));
        }
        for (int i = 0; i + 2 < tris.Length; i += 3) vh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
    }
}

/// <summary>
/// An outline or a drop shadow of a UI graphic (an image, a text): <c>shadow</c> draws a copy of the mesh moved by
/// <see cref="m_offset"/> in the outline colour beneath it; <c>ouline</c> and <c>outlineShadow</c> push each triangle out
/// by <see cref="m_outlineWidth"/> and let the programs "custom/ui/outline" and "custom/ui/outline_with_offset" draw the
/// outline around the graphic's own shape (what they read from the vertex channels is written down with them,
/// <see cref="UIEffectShaders"/>). The type follows from the width and the offset when the component is created.
/// </summary>
public class OutlineEx : Behaviour, IMeshModifier
{
    public enum outLineType
    {
        normal = 1,
        shadow = 2,
        ouline = 3,
        outlineShadow = 4,
    }

    public const AdditionalCanvasShaderChannels Channels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2
        | AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;

    public Color m_outlineColor = Color.black;
    public float m_outlineWidth;
    public Vector2 m_offset = Vector2.zero;
    public outLineType m_curType = outLineType.normal;

    private static readonly List<UIVertex> s_vertices = new(256);
    private static readonly List<UIVertex> s_output = new(512);

    protected OutlineEx() { }

    protected override void Awake()
    {
        if (GetComponent<Graphic>() is not { } graphic) return;
        UIEffectShaders.Register();
        bool offset = m_offset != Vector2.zero;
        if (m_outlineWidth <= 0.01f)
        {
            m_curType = offset ? outLineType.shadow : outLineType.normal;
            graphic.Material = null!; // back to the graphic's default material
        }
        else
        {
            m_curType = offset ? outLineType.outlineShadow : outLineType.ouline;
            string shader = offset ? UIEffectShaders.OutlineWithOffsetName : UIEffectShaders.OutlineName;
            if (graphic.OwnMaterial?.Shader.Name != shader)
                graphic.Material = new Material(Shader.Find(shader)!) { Name = shader + " (" + Name + ")" };
        }
        CarryChannels(graphic);
        graphic.SetVerticesDirty();
    }

    // The graphic's canvas carries the extra channels (again when the graphic has moved under another canvas).
    private static void CarryChannels(Graphic graphic)
    {
        if (graphic.Canvas is { } canvas && (canvas.EffectiveShaderChannels & Channels) != Channels)
            canvas.AdditionalShaderChannels |= Channels;
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || m_curType == outLineType.normal) return;
        vh.GetUIVertexStream(s_vertices);
        s_output.Clear();
        if (m_curType == outLineType.shadow)
        {
            for (int i = 0; i < s_vertices.Count; i++)
            {
                UIVertex v = s_vertices[i];
                Color c = m_outlineColor;
                c.a *= v.color.a / 255f;
                v.position += new Vector3(m_offset.x, m_offset.y, 0f);
                v.color = c;
                s_output.Add(v);
            }
            s_output.AddRange(s_vertices);
        }
        else
        {
            if (GetComponent<Graphic>() is { } graphic) CarryChannels(graphic);
            for (int i = 0; i + 2 < s_vertices.Count; i += 3) PushOut(i);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_output);
        s_vertices.Clear();
        s_output.Clear();
    }

    // One triangle pushed out by the width, with what the outline programs need in the extra channels.
    private void PushOut(int first)
    {
        UIVertex a = s_vertices[first], b = s_vertices[first + 1], c = s_vertices[first + 2];
        float w = m_outlineWidth;
        Vector2 pa = new(a.position.x, a.position.y), pb = new(b.position.x, b.position.y), pc = new(c.position.x, c.position.y);
        Vector2 ta = new(a.uv0.x, a.uv0.y), tb = new(b.uv0.x, b.uv0.y), tc = new(c.uv0.x, c.uv0.y);
        Vector2 centre = (Vector2.Min(Vector2.Min(pa, pb), pc) + Vector2.Max(Vector2.Max(pa, pb), pc)) * 0.5f;
        Vector2 uvMin = Vector2.Min(Vector2.Min(ta, tb), tc), uvMax = Vector2.Max(Vector2.Max(ta, tb), tc);

        // The two edges and their texture directions; the more horizontal edge serves as x. The texture coordinates
        // change along local x and y by the map that carries these edges onto their texture edges.
        Vector2 e1 = pb - pa, e2 = pc - pb, u1 = tb - ta, u2 = tc - tb;
        if (MathF.Abs(e2.normalized.x) > MathF.Abs(e1.normalized.x))
        {
            (e1, e2) = (e2, e1);
            (u1, u2) = (u2, u1);
        }
        float det = e1.x * e2.y - e2.x * e1.y;
        Vector2 perX = Vector2.zero, perY = Vector2.zero; // texture change for one unit along local x and y
        if (MathF.Abs(det) > 1e-12f)
        {
            // [u1 u2] = J [e1 e2]  =>  J = [u1 u2] [e1 e2]^-1
            float i00 = e2.y / det, i01 = -e2.x / det, i10 = -e1.y / det, i11 = e1.x / det;
            perX = u1 * i00 + u2 * i10;
            perY = u1 * i01 + u2 * i11;
        }

        var extra1 = new Vector4(uvMin.x, uvMin.y, 0f, 0f);
        var extra2 = new Vector4(uvMax.x, uvMax.y, 0f, 0f);
        var colour = new Vector4(m_outlineColor.r, m_outlineColor.g, m_outlineColor.b, m_outlineColor.a);
        var normal = new Vector3(m_offset.x, m_offset.y, w);
        var tangent = new Vector4(perX.x * w, perX.y * w, perY.x * w, perY.y * w);
        for (int k = 0; k < 3; k++)
        {
            UIVertex v = k == 0 ? a : k == 1 ? b : c;
            float dx = MathF.Sign(v.position.x - centre.x) * w;
            float dy = MathF.Sign(v.position.y - centre.y) * w;
            v.position += new Vector3(dx, dy, 0f);
            Vector2 uv = new Vector2(v.uv0.x, v.uv0.y) + perX * dx + perY * dy;
            v.uv0 = new Vector4(uv.x, uv.y, v.uv0.z, v.uv0.w);
            v.uv1 = extra1;
            v.uv2 = extra2;
            v.uv3 = colour;
            v.normal = normal;
            v.tangent = tangent;
            s_output.Add(v);
        }
    }
}
