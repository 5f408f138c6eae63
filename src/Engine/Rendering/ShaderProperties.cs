namespace Varn.Engine;

/// <summary>Kinds of named shader values.</summary>
public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
}

/// <summary>
/// A small table of named shader values (by property id, see <see cref="Shader.PropertyToID"/>): floats,
/// colours, vectors, textures and per-texture scale/offset. Kept as short lists (a material has a handful of
/// properties), so lookups are linear and reading by index does not allocate. <see cref="Version"/> grows on
/// every change.
/// </summary>
public sealed class ShaderProperties
{
    private readonly List<int> _floatIds = [];
    private readonly List<float> _floats = [];
    private readonly List<int> _colorIds = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _vectorIds = [];
    private readonly List<Vector4> _vectors = [];
    private readonly List<int> _textureIds = [];
    private readonly List<Texture?> _textures = [];
    private readonly List<int> _stIds = [];
    private readonly List<Vector4> _sts = []; // (scale x, scale y, offset x, offset y)

    public int Version { get; private set; }

    public int FloatCount => _floats.Count;
    public int ColorCount => _colors.Count;
    public int VectorCount => _vectors.Count;
    public int TextureCount => _textures.Count;
    public int TextureTransformCount => _sts.Count;
    public bool IsEmpty => _floats.Count + _colors.Count + _vectors.Count + _textures.Count + _sts.Count == 0;

    public void GetFloatAt(int index, out int id, out float value) { id = _floatIds[index]; value = _floats[index]; }
    public void GetColorAt(int index, out int id, out Color value) { id = _colorIds[index]; value = _colors[index]; }
    public void GetVectorAt(int index, out int id, out Vector4 value) { id = _vectorIds[index]; value = _vectors[index]; }
    public void GetTextureAt(int index, out int id, out Texture? value) { id = _textureIds[index]; value = _textures[index]; }
    /// <summary>Scale in x, y and offset in z, w of a texture property.</summary>
    public void GetTextureTransformAt(int index, out int id, out Vector4 scaleOffset) { id = _stIds[index]; scaleOffset = _sts[index]; }

    public void SetFloat(int id, float value) { Set(_floatIds, _floats, id, value); }
    public void SetColor(int id, Color value) { Set(_colorIds, _colors, id, value); }
    public void SetVector(int id, Vector4 value) { Set(_vectorIds, _vectors, id, value); }
    public void SetTexture(int id, Texture? value) { Set(_textureIds, _textures, id, value); }

    public bool TryGetFloat(int id, out float value) => TryGet(_floatIds, _floats, id, out value);
    public bool TryGetColor(int id, out Color value) => TryGet(_colorIds, _colors, id, out value);
    public bool TryGetVector(int id, out Vector4 value) => TryGet(_vectorIds, _vectors, id, out value);
    public bool TryGetTexture(int id, out Texture? value) => TryGet(_textureIds, _textures, id, out value);

    public Vector2 GetTextureScale(int id) => TryGet(_stIds, _sts, id, out var st) ? new Vector2(st.x, st.y) : Vector2.one;
    public Vector2 GetTextureOffset(int id) => TryGet(_stIds, _sts, id, out var st) ? new Vector2(st.z, st.w) : Vector2.zero;

    public void SetTextureScale(int id, Vector2 scale)
    {
        var off = GetTextureOffset(id);
        Set(_stIds, _sts, id, new Vector4(scale.x, scale.y, off.x, off.y));
    }

    public void SetTextureOffset(int id, Vector2 offset)
    {
        var scale = GetTextureScale(id);
        Set(_stIds, _sts, id, new Vector4(scale.x, scale.y, offset.x, offset.y));
    }

    /// <summary>Whether any value (of any kind) is stored under the id.</summary>
    public bool Has(int id) =>
        _floatIds.Contains(id) || _colorIds.Contains(id) || _vectorIds.Contains(id) || _textureIds.Contains(id) || _stIds.Contains(id);

    public void Clear()
    {
        _floatIds.Clear(); _floats.Clear();
        _colorIds.Clear(); _colors.Clear();
        _vectorIds.Clear(); _vectors.Clear();
        _textureIds.Clear(); _textures.Clear();
        _stIds.Clear(); _sts.Clear();
        Version++;
    }

    /// <summary>Makes this table an exact copy of another (textures shared).</summary>
    public void CopyFrom(ShaderProperties other)
    {
        if (ReferenceEquals(this, other)) return;
        Copy(other._floatIds, _floatIds); Copy(other._floats, _floats);
        Copy(other._colorIds, _colorIds); Copy(other._colors, _colors);
        Copy(other._vectorIds, _vectorIds); Copy(other._vectors, _vectors);
        Copy(other._textureIds, _textureIds); Copy(other._textures, _textures);
        Copy(other._stIds, _stIds); Copy(other._sts, _sts);
        Version++;
    }

    private static void Copy<T>(List<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    private void Set<T>(List<int> ids, List<T> values, int id, T value)
    {
        int i = ids.IndexOf(id);
        if (i >= 0) values[i] = value;
        else { ids.Add(id); values.Add(value); }
        Version++;
    }

    private static bool TryGet<T>(List<int> ids, List<T> values, int id, out T value)
    {
        int i = ids.IndexOf(id);
        if (i < 0) { value = default!; return false; }
        value = values[i];
        return true;
    }
}
