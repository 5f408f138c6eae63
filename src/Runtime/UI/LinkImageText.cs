using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// The chat and mail text: registered emoji sequences become inline images, quad tags with a name show that image
/// as a pooled child image laid over the quad, and "&lt;href=X&gt;Y&lt;/href&gt;" spans are tappable, reporting
/// their hit boxes to the scripts (<see cref="onHrefDraw"/>) so they can draw the underlines. While Arabic is on the
/// link tags are carried through the right-to-left correction disguised as colour tags.
/// </summary>
public class LinkImageText : Text, IPointerClickHandler
{
    internal sealed class HrefInfo
    {
        public int startIndex, endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new(2);
    }

    public const string emojiTextTemplate = "<quad name={0} size={1} width=1 />";

    internal static readonly StringBuilder s_TextBuilder = new(256);
    /// <summary>Emoji character sequence → image name.</summary>
    internal static readonly Dictionary<string, string> EmojiDatas = new(StringComparer.Ordinal);
    // The lengths of the registered sequences, longest first.
    private static readonly List<int> s_emojiLengths = new();
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> s_emojiLookup = EmojiDatas.GetAlternateLookup<ReadOnlySpan<char>>();
    private static Func<string, Sprite?>? s_funLoadSprite;

    internal static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    internal static readonly Regex s_HrefRegex = new(@"<href=([^>\n\s]+)>(.*?)(</href>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    internal static readonly Regex s_ColorRegex = new(@"<color=([^>\n\s]+)><href=(.*?)(</color>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex s_HrefEncode = new(@"(<href=)([^>\n\s]+)>(.*?)(</href>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex s_HrefDecode = new(@"(<color=95279527)([^>\n\s]+)>(.*?)(</color>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    [NonSerialized] internal string m_OutputText = "";
    [NonSerialized] internal bool redrawUnderLine;
    internal readonly List<Image> m_ImagesPool = new();
    internal readonly List<int> m_ImagesVertexIndex = new();
    internal readonly List<HrefInfo> m_HrefInfos = new();
    private readonly List<Vector3> _positions = new(256);

    /// <summary>A link was tapped: its name.</summary>
    [ScriptVisible]
    public event Action<string>? onHrefClick;

    /// <summary>The boxes of all links were laid out, with the colour of the first coloured link of the text.</summary>
    [ScriptVisible]
    public event Action<List<Rect>, string>? onHrefDraw;

    protected LinkImageText() { }

    /// <summary>Turns image names into sprites for the images of every link text (set by the scripts).</summary>
    [ScriptVisible]
    public static Func<string, Sprite?>? funLoadSprite
    {
        set => s_funLoadSprite = value;
    }

    /// <summary>
    /// The loader the scripts set, or null. A loader whose script state has been closed (a restart) is dropped here,
    /// so texts built before the new scripts set theirs leave their images empty.
    /// </summary>
    public static Func<string, Sprite?>? SpriteLoader => ScriptDelegates.Live(ref s_funLoadSprite);

    /// <summary>
    /// Registers an emoji: <paramref name="code"/> is one or more hexadecimal code points joined by "_"; their
    /// characters, joined, show the image <paramref name="imageName"/>. A malformed code or a sequence registered
    /// already is an error.
    /// </summary>
    [ScriptVisible]
    public static void AddEmojiData(string code, string imageName)
    {
        if (string.IsNullOrEmpty(code)) throw new ArgumentException("an emoji code is one or more hexadecimal code points joined by \"_\"", nameof(code));
        var sb = new StringBuilder(8);
        foreach (string part in code.Split('_'))
        {
            if (part.Length is 0 or > 6 || !int.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int cp) ||
                cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF)
                throw new ArgumentException($"the emoji code \"{code}\" has \"{part}\", which is not a hexadecimal code point", nameof(code));
            sb.Append(char.ConvertFromUtf32(cp));
        }
        string sequence = sb.ToString();
        if (!EmojiDatas.TryAdd(sequence, imageName ?? ""))
            throw new ArgumentException($"the emoji \"{code}\" is registered already (as \"{EmojiDatas[sequence]}\")", nameof(code));
        if (!s_emojiLengths.Contains(sequence.Length))
        {
            s_emojiLengths.Add(sequence.Length);
            s_emojiLengths.Sort((a, b) => b.CompareTo(a));
        }
    }

    /// <summary>Forgets every registered emoji (for tests and restarts of the data).</summary>
    public static void ClearEmojiData()
    {
        EmojiDatas.Clear();
        s_emojiLengths.Clear();
    }

    /// <summary>The text with every registered emoji sequence (longest match first) replaced by an image quad of the font size.</summary>
    [ScriptVisible]
    public string ConvertToEmojiText(string? s)
    {
        if (string.IsNullOrEmpty(s) || EmojiDatas.Count == 0) return s ?? "";
        StringBuilder sb = s_TextBuilder.Clear();
        string size = FontSize.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < s.Length;)
        {
            bool found = false;
            foreach (int length in s_emojiLengths)
            {
                if (i + length > s.Length) continue;
                if (!s_emojiLookup.TryGetValue(s.AsSpan(i, length), out string? image)) continue;
                sb.Append("<quad name=").Append(image).Append(" size=").Append(size).Append(" width=1 />");
                i += length;
                found = true;
                break;
            }
            if (!found) sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    [ScriptVisible]
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (GameObject is null || IsDestroyed) return;
        SetRawText(ConvertToEmojiText(m_Text));
        m_OutputText = GetOutputText(m_Text);
        m_ImagesVertexIndex.Clear();
        if (mEnableArabic)
        {
            string encoded = s_HrefEncode.Replace(m_Text, "<color=95279527$2>$3</color>");
            string corrected = Correct(encoded, true);
            string decoded = s_HrefDecode.Replace(corrected, "<href=$2>$3</href>");
            m_OutputText = GetOutputText(decoded);
        }
        int used = 0;
        foreach (Match match in s_ImageRegex.Matches(m_OutputText))
        {
            m_ImagesVertexIndex.Add(4 * match.Index + 3);
            string name = match.Groups[1].Value;
            float size = float.TryParse(match.Groups[2].Value.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : FontSize;
            m_ImagesPool.RemoveAll(static img => img.IsDestroyed);
            Image image;
            if (used < m_ImagesPool.Count) image = m_ImagesPool[used];
            else
            {
                image = UIBuilder.CreateImage("emoji", Transform, new Vector2(size, size), Color.white);
                image.RaycastTarget = false;
                m_ImagesPool.Add(image);
            }
            used++;
            if (image.Sprite is null || image.Sprite.Name != name)
            {
                Sprite? sprite = SpriteLoader?.Invoke(name);
                image.Sprite = sprite;
            }
            RectTransform rt = image.RectTransform;
            rt.SizeDelta = new Vector2(size, size);
            if (!ReferenceEquals(rt.Parent, Transform)) rt.SetParent(Transform, false);
            rt.LocalRotation = Quaternion.identity;
            rt.LocalScale = Vector3.one;
            image.GameObject.SetActive(true);
            image.Enabled = true;
        }
        // Images left over are kept for the next message, out of sight.
        for (int i = used; i < m_ImagesPool.Count; i++)
            if (!m_ImagesPool[i].IsDestroyed) m_ImagesPool[i].GameObject.SetActive(false);
    }

    /// <summary>The text with every link tag replaced by its inner text, recording the links.</summary>
    internal string GetOutputText(string s)
    {
        m_HrefInfos.Clear();
        if (string.IsNullOrEmpty(s)) return "";
        int last = 0;
        var sb = new StringBuilder(s.Length);
        foreach (Match match in s_HrefRegex.Matches(s))
        {
            sb.Append(s, last, match.Index - last);
            string inner = match.Groups[2].Value;
            int at = sb.Length;
            m_HrefInfos.Add(new HrefInfo { startIndex = 4 * at, endIndex = 4 * (at + inner.Length) - 1, name = match.Groups[1].Value });
            sb.Append(inner);
            last = match.Index + match.Length;
        }
        sb.Append(s, last, s.Length - last);
        return sb.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        int first = vh.CurrentVertCount;
        PopulateTextMesh(vh, m_OutputText);
        _positions.Clear();
        var v = default(UIVertex);
        for (int i = first; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            _positions.Add(v.position);
        }
        // Each image sits over its quad, and the quad draws nothing.
        Vector2 pivot = RectTransform.Pivot;
        int k = 0;
        for (int img = 0; img < m_ImagesPool.Count && k < m_ImagesVertexIndex.Count; img++)
        {
            Image image = m_ImagesPool[img];
            if (image.IsDestroyed || !image.GameObject.ActiveSelf) continue;
            int last = first + m_ImagesVertexIndex[k++];
            if (last >= vh.CurrentVertCount) continue;
            int q = last - 3;
            Vector3 centre = Vector3.zero;
            for (int c = 0; c < 4; c++)
            {
                vh.PopulateUIVertex(ref v, q + c);
                centre += v.position * 0.25f;
            }
            RectTransform rt = image.RectTransform;
            rt.AnchorMin = rt.AnchorMax = pivot;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(centre.x, centre.y);
            for (int c = 0; c < 4; c++)
            {
                vh.PopulateUIVertex(ref v, q + c);
                v.position = centre;
                vh.SetUIVertex(v, q + c);
            }
        }
        foreach (HrefInfo link in m_HrefInfos)
        {
            link.boxes.Clear();
            InlineText.BuildBoxes(_positions, link.startIndex, link.endIndex, link.boxes);
        }
        redrawUnderLine = true;
    }

    protected override void LateUpdate()
    {
        if (!redrawUnderLine) return;
        redrawUnderLine = false;
        Match match = s_ColorRegex.Match(m_Text);
        string colour = match.Success ? match.Groups[1].Value : "";
        Common.Log("  match.Groups[1].Value " + colour);
        var boxes = new List<Rect>();
        foreach (HrefInfo link in m_HrefInfos) boxes.AddRange(link.boxes);
        onHrefDraw?.Invoke(boxes, colour);
    }

    /// <summary>A tap on a link's box raises <see cref="onHrefClick"/> with its name.</summary>
    [ScriptVisible]
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out Vector2 local)) return;
        foreach (HrefInfo link in m_HrefInfos)
            foreach (Rect box in link.boxes)
                if (box.Contains(local))
                {
                    onHrefClick?.Invoke(link.name);
                    return;
                }
    }

    [ScriptVisible]
    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_OutputText, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    [ScriptVisible]
    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_OutputText, GetGenerationSettings(new Vector2(RectTransform.Rect.width, 0f))) / pixelsPerUnit;

    /// <summary>The links as laid out: name and hit boxes (for tests and tools).</summary>
    public IReadOnlyList<(string Name, IReadOnlyList<Rect> Boxes)> Links =>
        m_HrefInfos.Select(l => (l.name, (IReadOnlyList<Rect>)l.boxes.ToArray())).ToArray();

    /// <summary>The pooled child images (for tests and tools).</summary>
    public IReadOnlyList<Image> PooledImages => m_ImagesPool;
}
