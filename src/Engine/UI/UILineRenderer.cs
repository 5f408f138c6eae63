namespace Varn.Engine;

/// <summary>
/// A UI graphic drawing a polyline through its points (in the rect's local space) with a thickness in canvas
/// units: one quad per segment, squared off at the ends, in the graphic's colour. Changing the point list through
/// <see cref="Points"/> redraws it; writing into the array returned by <see cref="Points"/> does not until
/// <see cref="Graphic.SetVerticesDirty"/> is called.
/// </summary>
public sealed class UILineRenderer : MaskableGraphic
{
    [SerializeField] private Vector2[] points = [];
    [SerializeField] private float lineThickness = 2f;

    private UILineRenderer() { }

    /// <summary>The points of the line (the live array).</summary>
    public Vector2[] Points
    {
        get => points;
        set
        {
            points = value ?? [];
            SetVerticesDirty();
        }
    }

    public float LineThickness
    {
        get => lineThickness;
        set
        {
            lineThickness = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Vector2[] p = points;
        if (p.Length < 2) return;
        float half = MathF.Max(0f, lineThickness) * 0.5f;
        Color32 c = Color;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            Vector2 a = p[i], b = p[i + 1];
            Vector2 d = b - a;
            float len = d.magnitude;
            if (len <= 1e-6f || !float.IsFinite(len)) continue;
            Vector2 n = new Vector2(-d.y, d.x) / len * half;
            int s = vh.CurrentVertCount;
            vh.AddVert(new Vector3(a.x - n.x, a.y - n.y, 0f), c, new Vector4(0f, 0f));
            vh.AddVert(new Vector3(a.x + n.x, a.y + n.y, 0f), c, new Vector4(0f, 1f));
            vh.AddVert(new Vector3(b.x + n.x, b.y + n.y, 0f), c, new Vector4(1f, 1f));
            vh.AddVert(new Vector3(b.x - n.x, b.y - n.y, 0f), c, new Vector4(1f, 0f));
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }
}
