using System.Runtime.InteropServices;

namespace Varn.Engine;

/// <summary>
/// Lays a string out with a font: rich-text tags, its own line breaking, alignment, truncation and best fit, and
/// gives back exactly four vertices per UTF-16 unit of the string (in the unit's order), its lines (start index,
/// height, top) and its characters (pen position, advance), all in pixels with the origin at the pivot of the
/// generation rect and y up.
/// <para>Each quad's corners run top-left, top-right, bottom-right, bottom-left. Units that draw nothing give a
/// collapsed quad in place (four vertices at the pen on the baseline, texture coordinates 0): tag characters,
/// spaces, line feeds, low surrogates (the pair's glyph sits on the high surrogate), format characters and the
/// characters of lines cut off at the bottom. A quad tag draws an empty square on the four vertices of its "&lt;"
/// (texture coordinates 0, which the font texture keeps empty); the tag's other units collapse.</para>
/// <para>Line breaking: a line may break after a space (U+0020, U+2009 to U+200B; spaces never start a break,
/// they hang past the edge), between two characters at or above U+3000 (not the Arabic presentation forms, see
/// <see cref="BreaksAnywhere"/>), and inside a word that alone does not fit
/// (before the character that stops fitting); a line feed always ends the line. Closing tags at a break stay on
/// the line they close, everything else after the last character moves to the next line.</para>
/// <para>Rich text: b, i, size (whole units), color (#RRGGBB, #RRGGBBAA, names) and quad. A tag that is unknown,
/// malformed or unbalanced (a closing tag that does not close the innermost open tag, an opening tag never
/// closed) is ordinary text. Lone surrogates draw the missing-glyph box. Never throws for any string.</para>
/// <para>A populate with the same string, settings and font texture as the previous one keeps its results.
/// Allocation-free once its buffers have grown.</para>
/// </summary>
public sealed class TextGenerator
{
    private enum UnitKind : byte
    {
        Glyph,
        Hidden,
        Quad,
        LineFeed,
    }

    private struct Format
    {
        public int Size; // text units, -1 for the base size
        public FontStyle Style;
        public Color32 Color;
        public bool ColorSet;
    }

    private struct LineRun
    {
        public int Start, End; // [Start, End) units
        public float Width;    // pen advance, trailing spaces at a wrap excluded
        public float GeoMin, GeoMax;
        public int Height, Ascent;
    }

    private readonly List<UIVertex> _verts = new(256);
    private readonly List<UICharInfo> _chars = new(64);
    private readonly List<UILineInfo> _lines = new(8);

    // Per unit of the current string.
    private UnitKind[] _kind = new UnitKind[64];
    private int[] _cp = new int[64];
    private int[] _fmt = new int[64];
    private float[] _adv = new float[64];
    private int[] _px = new int[64];
    private Font.GlyphInfo[] _glyph = new Font.GlyphInfo[64];
    private float[] _quadSize = new float[64];
    private float[] _quadWidth = new float[64];
    private int[] _tagEnd = new int[64]; // at the "<" of a tag read as one: the index after its ">"

    private readonly List<RichTag> _tags = new(16);
    private readonly List<int> _stack = new(8);
    private readonly List<Format> _formats = new(16);
    private readonly List<int> _formatStack = new(8);
    private LineRun[] _runs = new LineRun[8];
    private int _runCount;

    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastFontVersion = -1;
    private Font? _lastFont;
    private bool _valid;

    public TextGenerator() { }

    public TextGenerator(int initialCapacity)
    {
        _verts.Capacity = Math.Max(4, initialCapacity * 4);
        _chars.Capacity = Math.Max(1, initialCapacity);
    }

    /// <summary>The vertices of the last populate, four per UTF-16 unit.</summary>
    public IReadOnlyList<UIVertex> verts => _verts;
    public int vertexCount => _verts.Count;
    /// <summary>One entry per UTF-16 unit of the last populate.</summary>
    public IReadOnlyList<UICharInfo> characters => _chars;
    public int characterCount => _chars.Count;
    /// <summary>The lines shown (lines cut off at the bottom are not listed).</summary>
    public IReadOnlyList<UILineInfo> lines => _lines;
    public int lineCount => _lines.Count;
    /// <summary>Units shown: up to the end of the last line that is listed.</summary>
    public int characterCountVisible { get; private set; }
    /// <summary>The box around the laid-out lines (pixels).</summary>
    public Rect rectExtents { get; private set; }
    /// <summary>The font size best fit chose (the settings' size without best fit).</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The vertices, as a span for readers that want no copy.</summary>
    public ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_verts);

    public void GetVertices(List<UIVertex> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_verts);
    }

    public void GetCharacters(List<UICharInfo> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_chars);
    }

    public void GetLines(List<UILineInfo> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_lines);
    }

    /// <summary>Forgets the last populate, so the next one runs in full.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Width in pixels of the widest line of <paramref name="str"/> laid out with the settings.</summary>
    public float GetPreferredWidth(string? str, in TextGenerationSettings settings)
    {
        Populate(str, settings);
        float w = 0f;
        for (int i = 0; i < _runCount; i++) w = MathF.Max(w, _runs[i].Width);
        return w;
    }

    /// <summary>Height in pixels of all lines of <paramref name="str"/> laid out with the settings.</summary>
    public float GetPreferredHeight(string? str, in TextGenerationSettings settings)
    {
        Populate(str, settings);
        return TextHeight(_runCount, Spacing(settings));
    }

    /// <summary>Lays the string out; false only when there is no font to lay it out with.</summary>
    public bool Populate(string? str, in TextGenerationSettings settings)
    {
        str ??= "";
        Font? font = settings.font is { IsDestroyed: false } f ? f : Font.Default;
        if (_valid && ReferenceEquals(font, _lastFont) && font.TextureVersion == _lastFontVersion &&
            string.Equals(str, _lastText, StringComparison.Ordinal) && settings.Equals(_lastSettings))
            return true;

        for (int attempt = 0; attempt < 3; attempt++)
        {
            int version = font.TextureVersion;
            Generate(str, settings, font);
            // Glyphs drawn during the layout moved the texture's coordinates: lay out again with the new ones.
            if (font.TextureVersion == version) break;
        }
        _lastText = str;
        _lastSettings = settings;
        _lastFont = font;
        _lastFontVersion = font.TextureVersion;
        _valid = true;
        return true;
    }

    // ---- the layout ----

    private static float Scale(in TextGenerationSettings s) => s.scaleFactor > 0f ? MathF.Max(s.scaleFactor, 0.0001f) : 1f;
    private static float Spacing(in TextGenerationSettings s) => float.IsFinite(s.lineSpacing) ? s.lineSpacing : 1f;

    private void Generate(string str, in TextGenerationSettings s, Font font)
    {
        int n = str.Length;
        EnsureUnits(n);
        _text = str;
        _lastLength = n;
        Parse(str, s);
        float scale = Scale(s);
        float spacing = Spacing(s);
        float extW = s.generationExtents.x * scale, extH = s.generationExtents.y * scale;
        if (!float.IsFinite(extW)) extW = 0f;
        if (!float.IsFinite(extH)) extH = 0f;
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && extW > 0f;
        bool truncate = s.verticalOverflow == VerticalWrapMode.Truncate && extH > 0f;

        int baseSize = Math.Clamp(s.fontSize, 1, 1000);
        if (s.resizeTextForBestFit && (extW > 0f || extH > 0f))
        {
            int lo = Math.Clamp(s.resizeTextMinSize, 1, 1000), hi = Math.Clamp(s.resizeTextMaxSize, 1, 1000);
            if (hi < lo) hi = lo;
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Measure(str, font, mid, scale, s.fontStyle);
                Break(n, wrap, extW);
                if (Fits(extW, extH, spacing))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
            baseSize = best;
        }
        fontSizeUsedForBestFit = baseSize;

        Measure(str, font, baseSize, scale, s.fontStyle);
        Break(n, wrap, extW);
        Emit(str, s, font, scale, spacing, extW, extH, truncate);
    }

    private void EnsureUnits(int n)
    {
        if (_kind.Length >= n) return;
        int size = Math.Max(n, _kind.Length * 2);
        _kind = new UnitKind[size];
        _cp = new int[size];
        _fmt = new int[size];
        _adv = new float[size];
        _px = new int[size];
        _glyph = new Font.GlyphInfo[size];
        _quadSize = new float[size];
        _quadWidth = new float[size];
        _tagEnd = new int[size];
    }

    // Sorts every unit into a kind with the format in effect.
    private void Parse(string str, in TextGenerationSettings s)
    {
        int n = str.Length;
        _tags.Clear();
        if (s.richText)
        {
            for (int i = 0; i < n; i++)
            {
                if (str[i] != '<' || !RichTextTags.TryRead(str, i, out RichTag tag)) continue;
                _tags.Add(tag);
                i += tag.Length - 1;
            }
            MatchTags();
        }

        _formats.Clear();
        _formatStack.Clear();
        _formats.Add(new Format { Size = -1, Style = s.fontStyle, Color = s.color });
        int current = 0;
        int t = 0;
        for (int i = 0; i < n; i++)
        {
            while (t < _tags.Count && (!_tags[t].Valid || _tags[t].Start < i)) t++;
            if (t < _tags.Count && _tags[t].Start == i)
            {
                RichTag tag = _tags[t];
                int end = i + tag.Length;
                _tagEnd[i] = end;
                if (tag.Kind == RichTagKind.Quad)
                {
                    _kind[i] = UnitKind.Quad;
                    _fmt[i] = current;
                    _quadSize[i] = tag.Size;
                    _quadWidth[i] = tag.QuadWidth;
                    for (int k = i + 1; k < end; k++) { _kind[k] = UnitKind.Hidden; _fmt[k] = current; }
                }
                else
                {
                    if (tag.Closing)
                    {
                        if (_formatStack.Count > 0)
                        {
                            current = _formatStack[^1];
                            _formatStack.RemoveAt(_formatStack.Count - 1);
                        }
                    }
                    else
                    {
                        _formatStack.Add(current);
                        Format f = _formats[current];
                        switch (tag.Kind)
                        {
                            case RichTagKind.Bold: f.Style |= FontStyle.Bold; break;
                            case RichTagKind.Italic: f.Style |= FontStyle.Italic; break;
                            case RichTagKind.Size: f.Size = (int)tag.Size; break;
                            case RichTagKind.Color: f.Color = tag.Color; f.ColorSet = true; break;
                        }
                        _formats.Add(f);
                        current = _formats.Count - 1;
                    }
                    for (int k = i; k < end; k++) { _kind[k] = UnitKind.Hidden; _fmt[k] = current; }
                }
                i = end - 1;
                t++;
                continue;
            }
            char c = str[i];
            _fmt[i] = current;
            if (c == '\n')
            {
                _kind[i] = UnitKind.LineFeed;
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(str[i + 1]))
            {
                _kind[i] = UnitKind.Glyph;
                _cp[i] = char.ConvertToUtf32(c, str[i + 1]);
                _kind[i + 1] = UnitKind.Hidden;
                _fmt[i + 1] = current;
                i++;
                continue;
            }
            _kind[i] = UnitKind.Glyph;
            _cp[i] = c; // a lone surrogate has no glyph in any face: the missing-glyph box
        }
    }

    // Opening tags pair with the closing tag of the same kind while it is the innermost one open; the rest is text.
    private void MatchTags()
    {
        _stack.Clear();
        var tags = CollectionsMarshal.AsSpan(_tags);
        for (int i = 0; i < tags.Length; i++)
        {
            ref RichTag tag = ref tags[i];
            if (tag.Kind == RichTagKind.Quad)
            {
                tag.Valid = true;
                continue;
            }
            if (!tag.Closing)
            {
                _stack.Add(i);
                continue;
            }
            if (_stack.Count > 0 && tags[_stack[^1]].Kind == tag.Kind)
            {
                tags[_stack[^1]].Valid = true;
                tag.Valid = true;
                _stack.RemoveAt(_stack.Count - 1);
            }
        }
    }

    // Advances and glyphs at a base size.
    private void Measure(string str, Font font, int baseSize, float scale, FontStyle baseStyle)
    {
        int n = str.Length;
        for (int i = 0; i < n; i++)
        {
            Format f = _formats[_fmt[i]];
            int size = f.Size < 0 ? baseSize : f.Size;
            switch (_kind[i])
            {
                case UnitKind.Glyph:
                {
                    int px = Math.Max(1, (int)MathF.Round(size * scale));
                    _px[i] = px;
                    Font.GlyphInfo g = font.Glyph(_cp[i], px, f.Style);
                    _glyph[i] = g;
                    _adv[i] = g.Advance;
                    break;
                }
                case UnitKind.Quad:
                {
                    float q = _quadSize[i] >= 0f ? _quadSize[i] : size;
                    int px = Math.Max(1, (int)MathF.Round(q * scale));
                    _px[i] = px;
                    _adv[i] = MathF.Max(0f, px * _quadWidth[i]);
                    break;
                }
                default:
                    _px[i] = Math.Max(1, (int)MathF.Round(size * scale));
                    _adv[i] = 0f;
                    break;
            }
        }
        _measureFont = font;
        _basePx = Math.Max(1, (int)MathF.Round(baseSize * scale));
    }

    private Font? _measureFont;

    private static bool IsBreakSpace(int cp) => cp is 0x20 or >= 0x2009 and <= 0x200B;

    /// <summary>
    /// Characters a line may break between: those at or above U+3000 (Chinese, Japanese, Korean, full-width forms,
    /// and pictographs beyond U+FFFF), but not the Arabic presentation forms (a shaped Arabic word is one word) nor
    /// the variation selectors and combining half marks (they belong to the character before them).
    /// </summary>
    internal static bool BreaksAnywhere(int cp) =>
        cp >= 0x3000 && cp is not (>= 0xFB50 and <= 0xFDFF) and not (>= 0xFE00 and <= 0xFE2F) and not (>= 0xFE70 and <= 0xFEFF);

    private bool IsVisible(int i) => _kind[i] is UnitKind.Glyph or UnitKind.Quad && !(_kind[i] == UnitKind.Glyph && _adv[i] == 0f && _glyph[i].W == 0);

    // Greedy line breaking into runs.
    private void Break(int n, bool wrap, float width)
    {
        _runCount = 0;
        int start = 0;
        float x = 0f;
        int lastBreak = -1;      // where the next line would start
        int lastVisible = -1;    // the last unit that takes room on this line
        int lastWide = -1;       // the last visible unit, when it is at or above U+3000
        float limit = width + 0.001f;
        for (int i = 0; i < n; i++)
        {
            UnitKind k = _kind[i];
            if (k == UnitKind.LineFeed)
            {
                AddRun(start, i + 1, x, trimmed: false);
                start = i + 1;
                x = 0f;
                lastBreak = lastVisible = lastWide = -1;
                continue;
            }
            if (k == UnitKind.Hidden) continue;
            float adv = _adv[i];
            bool space = k == UnitKind.Glyph && IsBreakSpace(_cp[i]);
            bool wide = k == UnitKind.Glyph && BreaksAnywhere(_cp[i]);
            if (wide && lastWide >= 0 && lastWide == lastVisible) lastBreak = StartAfter(lastVisible);

            if (wrap && !space && x + adv > limit && lastVisible >= 0)
            {
                int next = lastBreak > start ? lastBreak : StartAfter(lastVisible);
                AddRun(start, next, WidthOf(start, next), trimmed: true);
                start = next;
                x = WidthOf(start, i);
                lastBreak = -1;
                lastVisible = LastTakingRoom(start, i);
                lastWide = lastVisible >= 0 && _kind[lastVisible] == UnitKind.Glyph && BreaksAnywhere(_cp[lastVisible]) ? lastVisible : -1;
                if (wide && lastWide >= 0) lastBreak = StartAfter(lastWide);
            }
            x += adv;
            if (adv > 0f || k == UnitKind.Quad || (k == UnitKind.Glyph && !Font.IsFormatCharacter(_cp[i])))
            {
                lastVisible = i;
                lastWide = wide ? i : -1;
            }
            if (space) lastBreak = i + 1;
        }
        AddRun(start, n, x, trimmed: false);
    }

    // The first unit of a new line that follows unit v: the rest of v (a pair's low surrogate, a quad tag's
    // characters) and closing tags right after it stay on v's line.
    private int StartAfter(int v)
    {
        int n = _lastLength;
        int p = _kind[v] == UnitKind.Quad ? _tagEnd[v] : v + 1;
        if (p < n && p == v + 1 && _kind[p] == UnitKind.Hidden && char.IsLowSurrogate(_text![p])) p++;
        while (p < n && _kind[p] == UnitKind.Hidden && _text![p] == '<' && p + 1 < n && _text[p + 1] == '/') p = _tagEnd[p];
        return p;
    }

    private int LastTakingRoom(int from, int to)
    {
        for (int j = to - 1; j >= from; j--)
            if (_kind[j] is UnitKind.Glyph or UnitKind.Quad) return j;
        return -1;
    }

    private float WidthOf(int from, int to)
    {
        float w = 0f;
        for (int j = from; j < to; j++) w += _adv[j];
        return w;
    }

    private void AddRun(int start, int end, float width, bool trimmed)
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        if (trimmed)
        {
            // Spaces the line broke after hang past the edge and do not count.
            for (int j = end - 1; j >= start; j--)
            {
                if (_kind[j] == UnitKind.Hidden) continue;
                if (_kind[j] == UnitKind.Glyph && IsBreakSpace(_cp[j])) { width -= _adv[j]; continue; }
                break;
            }
        }
        ref LineRun r = ref _runs[_runCount++];
        r.Start = start;
        r.End = end;
        r.Width = MathF.Max(0f, width);
        int maxPx = 0;
        for (int j = start; j < end; j++)
            if (_kind[j] is UnitKind.Glyph or UnitKind.Quad) maxPx = Math.Max(maxPx, _px[j]);
        if (maxPx == 0) maxPx = start < _lastLength ? _px[start] : _basePx;
        Font font = _measureFont!;
        r.Height = font.GetLineHeight(maxPx);
        r.Ascent = font.GetAscent(maxPx);
        // The drawn extent, for alignment by geometry.
        float pen = 0f, gMin = float.MaxValue, gMax = float.MinValue;
        for (int j = start; j < end; j++)
        {
            if (_kind[j] == UnitKind.Glyph && _glyph[j].W > 0)
            {
                gMin = MathF.Min(gMin, pen + _glyph[j].X0);
                gMax = MathF.Max(gMax, pen + _glyph[j].X1);
            }
            else if (_kind[j] == UnitKind.Quad)
            {
                gMin = MathF.Min(gMin, pen);
                gMax = MathF.Max(gMax, pen + _adv[j]);
            }
            pen += _adv[j];
        }
        if (gMin > gMax) gMin = gMax = 0f;
        r.GeoMin = gMin;
        r.GeoMax = gMax;
    }

    private string? _text;
    private int _lastLength;
    private int _basePx;

    private float TextHeight(int lineCount, float spacing)
    {
        float h = 0f;
        for (int i = 0; i < lineCount; i++) h += i < lineCount - 1 ? _runs[i].Height * spacing : _runs[i].Height;
        return h;
    }

    private bool Fits(float extW, float extH, float spacing)
    {
        if (extH > 0f && TextHeight(_runCount, spacing) > extH + 0.001f) return false;
        if (extW > 0f)
            for (int i = 0; i < _runCount; i++)
                if (_runs[i].Width > extW + 0.001f) return false;
        return true;
    }

    private void Emit(string str, in TextGenerationSettings s, Font font, float scale, float spacing, float extW, float extH, bool truncate)
    {
        int n = str.Length;
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        if (_verts.Capacity < n * 4) _verts.Capacity = n * 4;
        if (_chars.Capacity < n) _chars.Capacity = n;

        // Lines shown.
        int shown = _runCount;
        if (truncate)
        {
            float y = 0f;
            shown = 0;
            for (int i = 0; i < _runCount; i++)
            {
                if (y + _runs[i].Height > extH + 0.5f) break;
                y += _runs[i].Height * spacing;
                shown++;
            }
        }
        float textH = TextHeight(shown, spacing);

        float px = Mathf.Clamp01(float.IsFinite(s.pivot.x) ? s.pivot.x : 0.5f);
        float py = Mathf.Clamp01(float.IsFinite(s.pivot.y) ? s.pivot.y : 0.5f);
        float left = -px * extW, top = (1f - py) * extH, bottom = -py * extH;
        int anchor = (int)s.textAnchor;
        if (anchor is < 0 or > 8) anchor = 0;
        int h = anchor % 3, v = anchor / 3;
        float startY = v switch
        {
            0 => top,
            1 => top - (extH - textH) * 0.5f,
            _ => bottom + textH,
        };
        startY = MathF.Round(startY);
        Color32 baseColor = s.color;
        var uv0 = Vector4.zero;
        float iw = 1f / font.Texture.Width, ih = 1f / font.Texture.Height;

        float lineTop = startY;
        float minX = float.MaxValue, maxX = float.MinValue;
        int unit = 0;
        characterCountVisible = 0;
        for (int li = 0; li < _runCount; li++)
        {
            ref LineRun r = ref _runs[li];
            bool visible = li < shown;
            float w = s.alignByGeometry ? r.GeoMax - r.GeoMin : r.Width;
            float x0 = h switch
            {
                0 => left,
                1 => left + (extW - w) * 0.5f,
                _ => left + extW - w,
            };
            if (s.alignByGeometry) x0 -= r.GeoMin;
            x0 = MathF.Round(x0);
            float baseline = lineTop - r.Ascent;
            if (visible)
            {
                _lines.Add(new UILineInfo { startCharIdx = r.Start, height = r.Height, topY = lineTop, leading = r.Height * (spacing - 1f) });
                minX = MathF.Min(minX, x0 + (s.alignByGeometry ? r.GeoMin : 0f));
                maxX = MathF.Max(maxX, x0 + (s.alignByGeometry ? r.GeoMax : r.Width));
                characterCountVisible = r.End;
            }
            float pen = x0;
            for (unit = r.Start; unit < r.End; unit++)
            {
                Color32 c = _formats[_fmt[unit]].ColorSet ? _formats[_fmt[unit]].Color : baseColor;
                _chars.Add(new UICharInfo { cursorPos = new Vector2(pen, lineTop), charWidth = _adv[unit] });
                UnitKind k = _kind[unit];
                if (visible && k == UnitKind.Glyph && _glyph[unit].W > 0)
                {
                    Font.GlyphInfo g = _glyph[unit];
                    float gx0 = pen + g.X0, gx1 = pen + g.X1, gy0 = baseline + g.Y0, gy1 = baseline + g.Y1;
                    float u0 = g.AtlasX * iw, u1 = (g.AtlasX + g.W) * iw, v0 = g.AtlasY * ih, v1 = (g.AtlasY + g.H) * ih;
                    AddVertex(gx0, gy1, c, new Vector4(u0, v1));
                    AddVertex(gx1, gy1, c, new Vector4(u1, v1));
                    AddVertex(gx1, gy0, c, new Vector4(u1, v0));
                    AddVertex(gx0, gy0, c, new Vector4(u0, v0));
                }
                else if (visible && k == UnitKind.Quad)
                {
                    float q = _px[unit];
                    float qy0 = MathF.Round(baseline - q * 0.2f), qy1 = qy0 + q;
                    float qx1 = pen + _adv[unit];
                    AddVertex(pen, qy1, c, uv0);
                    AddVertex(qx1, qy1, c, uv0);
                    AddVertex(qx1, qy0, c, uv0);
                    AddVertex(pen, qy0, c, uv0);
                }
                else
                {
                    for (int q = 0; q < 4; q++) AddVertex(pen, baseline, c, uv0);
                }
                pen += _adv[unit];
            }
            lineTop -= r.Height * spacing;
        }
        if (minX > maxX) minX = maxX = 0f;
        rectExtents = new Rect(minX, startY - textH, maxX - minX, textH);
    }

    private void AddVertex(float x, float y, Color32 c, Vector4 uv)
    {
        _verts.Add(new UIVertex
        {
            position = new Vector3(x, y, 0f),
            normal = Vector3.back,
            tangent = new Vector4(1f, 0f, 0f, -1f),
            color = c,
            uv0 = uv,
        });
    }
}
