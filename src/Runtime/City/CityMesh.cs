using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.City;

/// <summary>
/// The placement grid of a building being moved: a mesh of tiles built from tile positions, faded in when it
/// appears and faded out to its release. The fade colour goes to this mesh's own renderer (a property block), so
/// meshes that share a material fade each with its own alpha; the fade length is one value for all of them.
/// </summary>
public sealed class CityMesh : Behaviour
{
    public enum STATE
    {
        NORMAL = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
    }

    /// <summary>The template whose mesh is one tile of the grid.</summary>
    public const string TileAsset = "building_move_bottom";

    /// <summary>The fade length of every city mesh, seconds: 0.2 after a fade-in began, 0.5 after a fade-out.</summary>
    [ScriptVisible] public static float s_fade_total_time = 0.5f;

    public Color m_color = Color.white;
    public Material? m_material;
    [NonSerialized] public STATE m_state = STATE.NORMAL;
    [NonSerialized] public float m_fade_time;

    private MeshRenderer? _renderer;
    private MaterialPropertyBlock? _block;
    private bool _colorTaken;
    private static int ColorId => Material.ColorId;

    static CityMesh() => EngineLoop.ResetPerformed += () => s_fade_total_time = 0.5f;

    /// <summary>Fades the mesh in (<paramref name="fadeIn"/>) or out to its release; a fade the same way already running goes on.</summary>
    [ScriptVisible]
    public void Fade(bool fadeIn)
    {
        if (!_colorTaken)
        {
            _colorTaken = true;
            _renderer = GetComponent<MeshRenderer>();
            m_material = _renderer?.SharedMaterial;
            if (m_material is { } m) m_color = m.Color;
        }
        if (fadeIn)
        {
            if (m_state == STATE.FADE_IN) return;
            m_state = STATE.FADE_IN;
            m_fade_time = 0f;
            s_fade_total_time = 0.2f;
        }
        else
        {
            if (m_state == STATE.FADE_OUT) return;
            m_state = STATE.FADE_OUT;
            m_fade_time = 0f;
            s_fade_total_time = 0.5f;
        }
    }

    /// <summary>
    /// The grid mesh: one tile of "building_move_bottom" at each of the <paramref name="length"/> / 2 positions
    /// (x, z pairs of <paramref name="pos"/>) at height 0.01, turned −45° about y, combined into a new mesh on this
    /// object's mesh filter; then the object is shown.
    /// </summary>
    [ScriptVisible]
    public void CombineMeshes(float[] pos, int length)
    {
        ArgumentNullException.ThrowIfNull(pos);
        int pairs = Math.Max(0, length / 2);
        if (pairs * 2 > pos.Length)
            throw new ArgumentException($"CityMesh.CombineMeshes: {length} values asked for, the array holds {pos.Length}", nameof(length));
        var template = ResourceMgr.LoadAsset(TileAsset, null)
                       ?? throw new InvalidOperationException($"CityMesh.CombineMeshes: the template \"{TileAsset}\" could not be loaded");
        Mesh tile = TileMesh(template)
                    ?? throw new InvalidOperationException($"CityMesh.CombineMeshes: \"{TileAsset}\" has no mesh filter with a mesh");
        var parts = new CombineInstance[pairs];
        Quaternion turn = Quaternion.Euler(0f, -45f, 0f);
        for (int i = 0; i < pairs; i++)
            parts[i] = new CombineInstance(tile, Matrix4x4.TRS(new Vector3(pos[2 * i], 0.01f, pos[2 * i + 1]), turn, Vector3.one));
        var mesh = new Mesh { Name = "city_mesh" };
        if ((long)tile.VertexCount * pairs > Mesh.MaxVerticesUInt16) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.CombineMeshes(parts);
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        GameObject.SetActive(true);
    }

    private static Mesh? TileMesh(EngineObject template)
    {
        GameObject? root = template switch
        {
            Template t => t.Root,
            GameObject g => g,
            _ => null,
        };
        return root?.GetComponent<MeshFilter>()?.SharedMesh;
    }

    protected override void Update()
    {
        try
        {
            float alpha;
            switch (m_state)
            {
                case STATE.FADE_IN:
                    alpha = m_fade_time / s_fade_total_time;
                    if (alpha > 1f)
                    {
                        alpha = 1f;
                        m_state = STATE.NORMAL;
                    }
                    m_fade_time += Time.DeltaTime;
                    break;
                case STATE.FADE_OUT:
                    alpha = 1f - m_fade_time / s_fade_total_time;
                    if (alpha < 0f)
                    {
                        alpha = 0f;
                        m_state = STATE.NORMAL;
                        ResourceMgr.Release(GameObject);
                    }
                    m_fade_time += Time.DeltaTime;
                    break;
                default:
                    return;
            }
            SetAlpha(alpha);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    // The fade colour on this renderer alone: the material it shares keeps its own colour.
    private void SetAlpha(float alpha)
    {
        if (_renderer is not { IsDestroyed: false } r) return;
        _block ??= new MaterialPropertyBlock();
        Color c = m_color;
        c.a = alpha;
        r.GetPropertyBlock(_block);
        _block.SetColor(ColorId, c);
        r.SetPropertyBlock(_block);
    }

    /// <summary>The alpha this mesh shows (its block's colour; the material's while it has none).</summary>
    public float ShownAlpha
    {
        get
        {
            if (_renderer?.PropertyBlockValues is { } values && values.TryGetColor(ColorId, out Color c)) return c.a;
            return _renderer?.SharedMaterial?.Color.a ?? m_color.a;
        }
    }
}
