using Varn.Engine;

namespace Varn.Runtime.UI;

/// <summary>
/// Draws the inline sprites of the <see cref="InlineText"/>s below it: one <see cref="SpriteGraphic"/> per atlas
/// draws the sprites of every text as one mesh, at the quads the texts laid out, and animated groups step through
/// their frames at <see cref="_AnimationSpeed"/> frames per second. Main thread; each step allocates nothing.
/// </summary>
public class InlineManager : Behaviour
{
    internal sealed class SpriteGraphicInfo
    {
        public SpriteGraphic _SpriteGraphic = null!;
        /// <summary>The graphic's mesh, built from the joined quads before it is drawn.</summary>
        public UIMesh _Mesh => _SpriteGraphic.GetMesh();
    }

    /// <summary>The sprites of one text in one atlas, as drawn.</summary>
    internal sealed class MeshInfo
    {
        public readonly List<string> _Tag = new(4);
        public readonly List<Vector3> _Vertices = new(16);
        public readonly List<Vector2> _UV = new(16);
        public readonly List<int> _Triangles = new(24);

        public bool SameAs(MeshInfo o)
        {
            if (_Tag.Count != o._Tag.Count || _Vertices.Count != o._Vertices.Count) return false;
            for (int i = 0; i < _Tag.Count; i++) if (_Tag[i] != o._Tag[i]) return false;
            for (int i = 0; i < _Vertices.Count; i++)
                if (_Vertices[i] != o._Vertices[i] || _UV[i] != o._UV[i]) return false;
            return true;
        }

        public void CopyFrom(MeshInfo o)
        {
            _Tag.Clear(); _Tag.AddRange(o._Tag);
            _Vertices.Clear(); _Vertices.AddRange(o._Vertices);
            _UV.Clear(); _UV.AddRange(o._UV);
            _Triangles.Clear(); _Triangles.AddRange(o._Triangles);
        }
    }

    /// <summary>Atlas id → (group tag → group).</summary>
    internal readonly Dictionary<int, Dictionary<string, SpriteInforGroup>> _IndexSpriteInfo = new();
    internal readonly Dictionary<int, SpriteGraphicInfo> _IndexSpriteGraphic = new();
    internal readonly Dictionary<int, Dictionary<InlineText, MeshInfo>> _TextMeshInfo = new();
    /// <summary>No atlas animates: the per-frame step does nothing.</summary>
    public bool _IsStatic;
    /// <summary>Frames per second of animated groups.</summary>
    public float _AnimationSpeed = 5f;
    internal float _animationTime;
    internal int _AnimationIndex;

    private readonly MeshInfo _scratch = new();
    private readonly List<Vector3> _joinedVertices = new(256);
    private readonly List<Vector2> _joinedUV = new(256);
    private readonly List<int> _joinedTriangles = new(384);
    private readonly List<SpriteGraphic> _found = new(4);

    protected InlineManager() { }

    protected override void OnEnable()
    {
        GameObject.GetComponentsInChildren(true, _found);
        foreach (SpriteGraphic g in _found)
        {
            SpriteAsset? asset = g.m_spriteAsset;
            if (asset is null || asset.IsDestroyed || _IndexSpriteGraphic.ContainsKey(asset.ID)) continue;
            _IndexSpriteGraphic[asset.ID] = new SpriteGraphicInfo { _SpriteGraphic = g };
            var groups = new Dictionary<string, SpriteInforGroup>(StringComparer.Ordinal);
            foreach (SpriteInforGroup group in asset.listSpriteGroup)
            {
                if (group.listSpriteInfor.Count == 0 || groups.ContainsKey(group.tag)) continue;
                groups[group.tag] = group;
            }
            _IndexSpriteInfo[asset.ID] = groups;
            _TextMeshInfo[asset.ID] = new Dictionary<InlineText, MeshInfo>();
        }
        _found.Clear();
    }

    /// <summary>The group of an atlas by tag, or null.</summary>
    public SpriteInforGroup? FindGroup(int atlas, string tag) =>
        _IndexSpriteInfo.TryGetValue(atlas, out var groups) && groups.TryGetValue(tag, out var g) ? g : null;

    /// <summary>The graphic that draws an atlas, or null.</summary>
    public SpriteGraphic? GraphicOf(int atlas) => _IndexSpriteGraphic.TryGetValue(atlas, out var info) ? info._SpriteGraphic : null;

    /// <summary>Stores the sprites one text shows from one atlas, and redraws the atlas when they changed.</summary>
    public void UpdateTextInfo(InlineText text, int atlas, List<SpriteTagInfo> sprites)
    {
        if (!_IndexSpriteGraphic.TryGetValue(atlas, out SpriteGraphicInfo? info) || info._SpriteGraphic.IsDestroyed) return;
        if (sprites.Count == 0)
        {
            RemoveTextInfo(text, atlas);
            return;
        }
        // The text's origin in the sprite graphic's space, so the quads land where the text laid them out.
        Vector3 offset = info._SpriteGraphic.Transform.InverseTransformPoint(text.Transform.Position);
        MeshInfo data = _scratch;
        data._Tag.Clear(); data._Vertices.Clear(); data._UV.Clear(); data._Triangles.Clear();
        for (int i = 0; i < sprites.Count; i++)
        {
            SpriteTagInfo s = sprites[i];
            data._Tag.Add(s._Tag);
            int start = data._Vertices.Count;
            for (int k = 0; k < 4; k++)
            {
                data._Vertices.Add(s._Pos[k] + offset);
                data._UV.Add(s._UV[k]);
            }
            data._Triangles.Add(start); data._Triangles.Add(start + 1); data._Triangles.Add(start + 2);
            data._Triangles.Add(start + 2); data._Triangles.Add(start + 3); data._Triangles.Add(start);
        }
        var texts = _TextMeshInfo[atlas];
        if (texts.TryGetValue(text, out MeshInfo? stored) && stored.SameAs(data)) return;
        if (stored is null) texts[text] = stored = new MeshInfo();
        stored.CopyFrom(data);
        DrawSprites(atlas);
    }

    /// <summary>Stops drawing the sprites of one text in one atlas.</summary>
    public void RemoveTextInfo(InlineText text, int atlas)
    {
        if (!_TextMeshInfo.TryGetValue(atlas, out var texts) || !texts.Remove(text)) return;
        DrawSprites(atlas);
    }

    /// <summary>Joins the sprites of all texts of an atlas into its mesh and hands it to its graphic.</summary>
    internal void DrawSprites(int atlas)
    {
        if (!_IndexSpriteGraphic.TryGetValue(atlas, out SpriteGraphicInfo? info) || info._SpriteGraphic.IsDestroyed) return;
        _joinedVertices.Clear();
        _joinedUV.Clear();
        _joinedTriangles.Clear();
        foreach (var pair in _TextMeshInfo[atlas])
        {
            if (pair.Key.IsDestroyed) continue;
            MeshInfo m = pair.Value;
            int start = _joinedVertices.Count;
            _joinedVertices.AddRange(m._Vertices);
            _joinedUV.AddRange(m._UV);
            for (int i = 0; i < m._Triangles.Count; i++) _joinedTriangles.Add(m._Triangles[i] + start);
        }
        info._SpriteGraphic.SetMeshData(_joinedVertices, _joinedUV, _joinedTriangles);
    }

    protected override void Update() => StepAnimation(Time.DeltaTime);

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds: every 1/speed seconds the animated groups show their next frame.</summary>
    public void StepAnimation(float deltaTime)
    {
        if (_IsStatic) return;
        _animationTime += deltaTime * _AnimationSpeed;
        if (_animationTime < 1f) return;
        _AnimationIndex++;
        foreach (var atlas in _TextMeshInfo)
        {
            SpriteAsset? asset = _IndexSpriteGraphic.TryGetValue(atlas.Key, out var info) ? info._SpriteGraphic.m_spriteAsset : null;
            if (asset is null || asset._IsStatic) continue;
            var groups = _IndexSpriteInfo[atlas.Key];
            bool changed = false;
            foreach (var text in atlas.Value)
            {
                MeshInfo m = text.Value;
                for (int i = 0; i < m._Tag.Count; i++)
                {
                    if (!groups.TryGetValue(m._Tag[i], out SpriteInforGroup? group) || group.listSpriteInfor.Count < 2) continue;
                    Vector2[] uv = group.listSpriteInfor[_AnimationIndex % group.listSpriteInfor.Count].uv;
                    for (int k = 0; k < 4; k++) m._UV[i * 4 + k] = uv[k];
                    changed = true;
                }
            }
            if (changed) DrawSprites(atlas.Key);
        }
        _animationTime = 0f;
    }
}
