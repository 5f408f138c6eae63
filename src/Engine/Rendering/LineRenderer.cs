namespace Varn.Engine;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch = 0,
    /// <summary>Repeated every world unit (times the material's texture scale).</summary>
    Tile = 1,
}

/// <summary>
/// A line through points, drawn as a ribbon that faces the camera: its width runs from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> (times <see cref="WidthMultiplier"/>) and its colour from
/// <see cref="StartColor"/> to <see cref="EndColor"/>, both by distance along the line; the material's main
/// texture runs along it (<see cref="TextureMode"/>). Points are in world space, or in the object's space
/// when <see cref="UseWorldSpace"/> is off; <see cref="Loop"/> joins the last point to the first.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] positions = [];
    [SerializeField] private Color startColor = Color.white;
    [SerializeField] private Color endColor = Color.white;
    [SerializeField] private float startWidth = 0.1f;
    [SerializeField] private float endWidth = 0.1f;
    [SerializeField] private float widthMultiplier = 1f;
    [SerializeField] private bool useWorldSpace = true;
    [SerializeField] private bool loop;
    [SerializeField] private LineTextureMode textureMode = LineTextureMode.Stretch;
    private int _version;

    public LineRenderer() : base(Material.DefaultParticle) { }

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => positions.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == positions.Length) return;
            Array.Resize(ref positions, n);
            _version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"point {index} is outside the line's {PositionCount} points");
        positions[index] = position;
        _version++;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"point {index} is outside the line's {PositionCount} points");
        return positions[index];
    }

    /// <summary>Replaces the points (the count becomes the array's length).</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        SetPositions((ReadOnlySpan<Vector3>)points);
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (positions.Length != points.Length) positions = new Vector3[points.Length];
        points.CopyTo(positions);
        _version++;
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many there are.</summary>
    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, PositionCount);
        Array.Copy(positions, into, n);
        return PositionCount;
    }

    /// <summary>The points, for drawing.</summary>
    public ReadOnlySpan<Vector3> Positions => positions;

    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    public float WidthMultiplier { get => widthMultiplier; set => widthMultiplier = value; }
    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public LineTextureMode TextureMode { get => textureMode; set => textureMode = value; }

    /// <summary>Grows whenever the points change.</summary>
    public int Version => _version;

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>Width at a fraction (0 to 1) of the line's length.</summary>
    public float WidthAt(float fraction) => (startWidth + (endWidth - startWidth) * Mathf.Clamp01(fraction)) * widthMultiplier;

    /// <summary>Colour at a fraction (0 to 1) of the line's length.</summary>
    public Color ColorAt(float fraction) => Color.Lerp(startColor, endColor, fraction);

    public override Bounds Bounds
    {
        get
        {
            int n = PositionCount;
            if (n == 0) return new Bounds(Transform.Position, Vector3.zero);
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
            for (int i = 0; i < n; i++)
            {
                Vector3 p = useWorldSpace ? positions[i] : m.MultiplyPoint3x4(positions[i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier);
            return new Bounds((min + max) * 0.5f, max - min + new Vector3(w, w, w));
        }
    }
}
