using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// A text with inline sprites and tappable links, written as "&lt;hyperlink&gt;N#NAME&lt;/hyperlink&gt;": a
/// non-negative N is an atlas of the <see cref="InlineManager"/> above the text and NAME a sprite group in it, shown
/// as an empty square the size of the group that the manager draws the sprite over; a negative N makes NAME a link
/// with the id |N|, underlined and raising <see cref="OnHrefClick"/> when tapped. An unknown atlas or group, or a
/// number that does not fit 32 bits, leaves the tag as text. The tags are read from what the text shows, so after
/// the shaping and the wrap.
/// </summary>
public class InlineText : Text, IPointerClickHandler
{
    internal sealed class HrefInfo
    {
        public int id;
        /// <summary>Vertex indices of the link's first and last glyph.</summary>
        public int startIndex, endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new(2);
    }

    /// <summary>Tags of sprites and links; the number is ASCII digits only.</summary>
    internal static readonly Regex _InputTagRegex = new(@"\<hyperlink\>(\-{0,1}[0-9]{0,})#(.+?)\</hyperlink\>", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    internal static readonly Regex _ColorTagRegex = new(@"\<color=#(?<myColor>\w+)\>", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    [NonSerialized] internal InlineManager? _InlineManager;
    [NonSerialized] internal string _OutputText = "";
    /// <summary>Vertex index of a sprite's quad → the sprite.</summary>
    internal Dictionary<int, SpriteTagInfo> _SpriteInfo = new();
    internal Dictionary<int, List<SpriteTagInfo>> _DrawSpriteInfo = new();
    internal Dictionary<int, List<SpriteTagInfo>> _OldDrawSpriteInfo = new();
    internal readonly List<HrefInfo> _ListHrefInfos = new();

    /// <summary>Underline thickness as a fraction of the font size.</summary>
    [ScriptVisible]
    public float underLineWidth = 0.1f;

    /// <summary>Vertical offset of the underline.</summary>
    [ScriptVisible]
    public float underLineOffset = -1f;

    /// <summary>A link was tapped: its name and id.</summary>
    [ScriptVisible]
    public event Action<string, int>? OnHrefClick;

    private readonly StringBuilder _builder = new(128);
    private readonly List<Vector3> _positions = new(256);
    private static readonly TextGenerator s_underlineGenerator = new();

    protected InlineText() { }

    protected override void Start()
    {
        ActiveText();
        Common.Log("Start");
    }

    /// <summary>Turns rich text and align-by-geometry on, finds the manager above the text and rebuilds.</summary>
    [ScriptVisible]
    public void ActiveText()
    {
        SupportRichText = true;
        AlignByGeometry = true;
        if (_InlineManager is null || _InlineManager.IsDestroyed) _InlineManager = GameObject.GetComponentInParent<InlineManager>();
        SetVerticesDirty();
    }

    [ScriptVisible]
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _OutputText = _InlineManager is { IsDestroyed: false } ? GetOutputText() : m_Text;
    }

    /// <summary>The shown text with sprite tags made quads and link tags made their names, recording both.</summary>
    internal string GetOutputText()
    {
        _SpriteInfo = new Dictionary<int, SpriteTagInfo>();
        _ListHrefInfos.Clear();
        StringBuilder sb = _builder.Clear();
        string shown = text;
        int last = 0;
        foreach (Match match in _InputTagRegex.Matches(shown))
        {
            string number = match.Groups[1].Value;
            int n = 0;
            if (number.Length > 0 && number != "-" && !int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                continue; // a number that does not fit: the tag stays text
            string name = match.Groups[2].Value;
            if (n < 0)
            {
                if (n == int.MinValue) continue; // its id would not fit either
                sb.Append(shown, last, match.Index - last);
                int s = sb.Length;
                sb.Append(name);
                _ListHrefInfos.Add(new HrefInfo { id = -n, startIndex = 4 * s, endIndex = 4 * sb.Length - 2, name = name });
                last = match.Index + match.Length;
                continue;
            }
            SpriteInforGroup? group = _InlineManager?.FindGroup(n, name);
            if (group is null) continue;
            sb.Append(shown, last, match.Index - last);
            int start = sb.Length;
            sb.Append("<quad size=").Append(group.size.ToString(CultureInfo.InvariantCulture))
              .Append(" width=").Append(group.width.ToString(CultureInfo.InvariantCulture)).Append(" />");
            var info = new SpriteTagInfo
            {
                _ID = n,
                _Tag = name,
                _Size = new Vector2(group.size * group.width, group.size),
            };
            Array.Copy(group.listSpriteInfor[0].uv, info._UV, 4);
            _SpriteInfo.TryAdd(4 * start, info);
            last = match.Index + match.Length;
        }
        sb.Append(shown, last, shown.Length - last);
        return sb.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        OnRebuildGeometry();
        if (_InlineManager is { IsDestroyed: false }) _OutputText = GetOutputText();
        int first = vh.CurrentVertCount;
        PopulateTextMesh(vh, _OutputText);
        _positions.Clear();
        var v = default(UIVertex);
        for (int i = first; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            _positions.Add(v.position);
        }

        // Sprite corners, and the sprites drawn per atlas.
        (_OldDrawSpriteInfo, _DrawSpriteInfo) = (_DrawSpriteInfo, _OldDrawSpriteInfo);
        foreach (var list in _DrawSpriteInfo.Values) list.Clear();
        foreach (var pair in _SpriteInfo)
        {
            SpriteTagInfo s = pair.Value;
            for (int k = 0; k < 4; k++) s._Pos[k] = pair.Key + k < _positions.Count ? _positions[pair.Key + k] : Vector3.zero;
            if (!_DrawSpriteInfo.TryGetValue(s._ID, out var list)) _DrawSpriteInfo[s._ID] = list = new List<SpriteTagInfo>();
            list.Add(s);
        }
        if (_InlineManager is { IsDestroyed: false } manager)
        {
            foreach (var old in _OldDrawSpriteInfo)
                if (old.Value.Count > 0 && (!_DrawSpriteInfo.TryGetValue(old.Key, out var now) || now.Count == 0))
                    manager.RemoveTextInfo(this, old.Key);
            foreach (var now in _DrawSpriteInfo)
                if (now.Value.Count > 0) manager.UpdateTextInfo(this, now.Key, now.Value);
        }

        // Link boxes and their underlines.
        foreach (HrefInfo link in _ListHrefInfos)
        {
            link.boxes.Clear();
            BuildBoxes(_positions, link.startIndex, link.endIndex, link.boxes);
        }
        AddUnderlines(vh);
    }

    /// <summary>Boxes over the vertices of a span: a vertex left of the current box starts a new one (a line break).</summary>
    internal static void BuildBoxes(List<Vector3> positions, int startIndex, int endIndex, List<Rect> boxes)
    {
        if (startIndex < 0 || startIndex >= positions.Count) return;
        Vector3 p0 = positions[startIndex];
        var box = new Rect(p0.x, p0.y, 0f, 0f);
        int end = Math.Min(endIndex, positions.Count - 1);
        for (int i = startIndex + 1; i <= end; i++)
        {
            Vector3 p = positions[i];
            if (p.x < box.xMin)
            {
                boxes.Add(box);
                box = new Rect(p.x, p.y, 0f, 0f);
                continue;
            }
            float xMin = box.xMin, yMin = MathF.Min(box.yMin, p.y), xMax = MathF.Max(box.xMax, p.x), yMax = MathF.Max(box.yMax, p.y);
            box = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
        boxes.Add(box);
    }

    private void AddUnderlines(VertexHelper vh)
    {
        if (_ListHrefInfos.Count == 0) return;
        TextGenerationSettings settings = GetGenerationSettings(Vector2.zero);
        s_underlineGenerator.Populate("\u2581", settings);
        ReadOnlySpan<UIVertex> glyph = s_underlineGenerator.VertexSpan;
        if (glyph.Length < 4) return;
        float thickness = underLineWidth * FontSize;
        foreach (HrefInfo link in _ListHrefInfos)
        {
            Match colour = _ColorTagRegex.Match(link.name);
            Color32 c = colour.Success ? HexToColor(colour.Groups["myColor"].Value) : Color;
            foreach (Rect box in link.boxes)
            {
                float y0 = box.yMin + underLineOffset, y1 = y0 + thickness;
                int start = vh.CurrentVertCount;
                vh.AddVert(new Vector3(box.xMin, y1, 0f), c, glyph[0].uv0);
                vh.AddVert(new Vector3(box.xMax, y1, 0f), c, glyph[1].uv0);
                vh.AddVert(new Vector3(box.xMax, y0, 0f), c, glyph[2].uv0);
                vh.AddVert(new Vector3(box.xMin, y0, 0f), c, glyph[3].uv0);
                vh.AddTriangle(start, start + 1, start + 2);
                vh.AddTriangle(start + 2, start + 3, start);
            }
        }
    }

    /// <summary>Sprite quads show nothing of the font's texture: the sprite graphic draws over them.</summary>
    protected override void ModifyVertex(ref UIVertex vertex, int index)
    {
        if (_SpriteInfo.Count > 0 && _SpriteInfo.ContainsKey(index - index % 4)) vertex.uv0 = Vector4.zero;
    }

    /// <summary>A tap on a link's box raises <see cref="OnHrefClick"/> with its name and id.</summary>
    [ScriptVisible]
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out Vector2 local)) return;
        foreach (HrefInfo link in _ListHrefInfos)
            foreach (Rect box in link.boxes)
                if (box.Contains(local))
                {
                    OnHrefClick?.Invoke(link.name, link.id);
                    return;
                }
    }

    /// <summary>Eight upper-case hexadecimal digits: red, green, blue and alpha, each rounded to 0–255.</summary>
    [ScriptVisible]
    public static string ColorToHex(Color color)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(color.r).ToString("X2", CultureInfo.InvariantCulture) + B(color.g).ToString("X2", CultureInfo.InvariantCulture) +
               B(color.b).ToString("X2", CultureInfo.InvariantCulture) + B(color.a).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>Up to four two-digit hexadecimal pairs (red, green, blue, alpha); a missing or unreadable pair is 1.</summary>
    [ScriptVisible]
    public static Color HexToColor(string? hex)
    {
        hex ??= "";
        Common.Log("hex.Length:" + hex.Length);
        Span<float> c = [1f, 1f, 1f, 1f];
        for (int k = 0; k < 4 && 2 * k + 2 <= hex.Length; k++)
            if (byte.TryParse(hex.AsSpan(2 * k, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)) c[k] = b / 255f;
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>The width the shown text needs, sprites and link names as laid out.</summary>
    [ScriptVisible]
    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(_OutputText, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    [ScriptVisible]
    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(_OutputText, GetGenerationSettings(new Vector2(RectTransform.Rect.width, 0f))) / pixelsPerUnit;

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_InlineManager is { IsDestroyed: false } manager)
            foreach (var drawn in _DrawSpriteInfo)
                if (drawn.Value.Count > 0) manager.RemoveTextInfo(this, drawn.Key);
    }

    /// <summary>The links as laid out: name, id and hit boxes (for tests and tools).</summary>
    public IReadOnlyList<(string Name, int Id, IReadOnlyList<Rect> Boxes)> Links =>
        _ListHrefInfos.Select(l => (l.name, l.id, (IReadOnlyList<Rect>)l.boxes.ToArray())).ToArray();
}
