namespace Varn.Engine;

/// <summary>The style of a run of text: regular, bold, italic or both.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>What a font knows of one glyph at one size and style, in pixels (y up from the baseline).</summary>
public struct CharacterInfo
{
    /// <summary>The code point.</summary>
    public int index;
    public int size;
    public FontStyle style;
    /// <summary>How far the pen moves after the glyph.</summary>
    public float advance;
    /// <summary>The glyph's drawn box from the pen on the baseline (empty for spaces and format characters).</summary>
    public int minX, maxX, minY, maxY;
    /// <summary>The glyph's corners in the font's texture (bottom-left origin).</summary>
    public Vector2 uvBottomLeft, uvTopRight;
    /// <summary>No face of the font has the glyph: it draws the missing-glyph box.</summary>
    public bool missing;
}

/// <summary>
/// A TrueType font family read through FreeType: a regular and a bold face, italic made by slanting them, and a
/// chain of fallback faces that are asked, in order, for the glyphs the family lacks. Glyphs are drawn on demand
/// per code point, pixel size and style into one texture shared by every size and style (an alpha texture of the
/// coverage, which reads as white; its corner pixels stay empty so that a quad with all-zero texture coordinates
/// shows nothing).
/// A code point no face has draws the missing-glyph box of the family's own face at its advance; format
/// characters (zero-width joiners and non-joiners, direction marks, U+FFFF) draw nothing and take no room.
/// <para>When the texture is full it grows (up to 2048 by 2048) and, when that is not enough, starts again
/// empty; both change the texture coordinates of the glyphs already drawn, so <see cref="TextureRebuilt"/> is
/// raised and <see cref="TextureVersion"/> grows: meshes built before must be built again. Main thread only.</para>
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>The family the UI uses when a text names no font of its own.</summary>
    public const string DefaultFamily = "DejaVu Sans";

    private const int InitialAtlasSize = 256;
    private const int MaxAtlasSize = 2048;
    private const int Padding = 1;

    private static Font? s_default;

    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private readonly FontFace[] _fallbacks;
    private readonly bool _syntheticBold;
    private readonly Dictionary<long, int> _index = new(512);
    private GlyphInfo[] _glyphs = new GlyphInfo[512];
    private int _glyphCount;
    private readonly Texture2D _texture;
    private Material? _material;
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Raised when a font's texture changed size or was started again (texture coordinates moved).</summary>
    public static event Action<Font>? TextureRebuilt;

    private Font(string name, FontFace regular, FontFace? bold, FontFace[] fallbacks)
    {
        Name = name;
        _regular = regular;
        _bold = bold ?? regular;
        _syntheticBold = bold is null;
        _fallbacks = fallbacks;
        _texture = new Texture2D(InitialAtlasSize, InitialAtlasSize, TextureFormat.Alpha8) { Name = "Font Texture " + name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _texture.Fill(new Color32(255, 255, 255, 0));
        _texture.Apply();
        ResetShelves();
    }

    /// <summary>
    /// The UI's own font: DejaVu Sans regular and bold (which hold the Arabic presentation forms), then Amiri (for
    /// U+FDF2 and other Arabic ligatures) and Droid Sans Fallback (Chinese, Japanese, Korean). Made on first use and
    /// kept for the process.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default is null || s_default.IsDestroyed)
                s_default = Create(DefaultFamily, "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "Amiri-Regular.ttf", "DroidSansFallbackFull.ttf|DroidSansFallback.ttf");
            return s_default;
        }
    }

    /// <summary>
    /// A font from installed font files, found by file name (see <see cref="FontFiles"/>): the regular face, the
    /// bold face (null: the regular face emboldened) and the fallback faces in order ("a.ttf|b.ttf" takes the first
    /// that is installed). A missing regular or bold face is an error; a missing fallback is left out with a warning.
    /// </summary>
    public static Font Create(string name, string regularFile, string? boldFile, params string[] fallbackFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(regularFile);
        var regular = new FontFace(FontFiles.Require(regularFile));
        FontFace? bold = boldFile is null ? null : new FontFace(FontFiles.Require(boldFile));
        var fallbacks = new List<FontFace>();
        foreach (string choice in fallbackFiles ?? [])
        {
            string? path = null;
            foreach (string file in choice.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if ((path = FontFiles.Find(file)) is not null) break;
            if (path is null)
            {
                EngineLog.Warning($"font \"{name}\": no fallback face {choice} is installed; its glyphs draw as missing");
                continue;
            }
            fallbacks.Add(new FontFace(path));
        }
        return new Font(name, regular, bold, fallbacks.ToArray());
    }

    /// <summary>The texture every glyph of this font is drawn into.</summary>
    public Texture2D Texture => _texture;

    /// <summary>A UI material showing this font's texture.</summary>
    public Material Material
    {
        get
        {
            if (_material is null || _material.IsDestroyed)
                _material = new Material(Shader.Find(Shader.UIName)!) { Name = "Font Material " + Name, MainTexture = _texture };
            return _material;
        }
    }

    /// <summary>Grows whenever texture coordinates of glyphs drawn earlier changed.</summary>
    public int TextureVersion { get; private set; }

    /// <summary>The face files in use: regular, bold, then the fallbacks.</summary>
    public IReadOnlyList<string> FacePaths
    {
        get
        {
            var paths = new List<string> { _regular.Path, _bold.Path };
            foreach (FontFace f in _fallbacks) paths.Add(f.Path);
            return paths;
        }
    }

    /// <summary>Whether some face of the font has a glyph for the code point.</summary>
    public bool HasCharacter(int codePoint)
    {
        if (_regular.GlyphIndex(codePoint) != 0) return true;
        foreach (FontFace f in _fallbacks)
            if (f.GlyphIndex(codePoint) != 0) return true;
        return false;
    }

    /// <summary>Distance from one baseline to the next at a pixel size.</summary>
    public int GetLineHeight(int pixelSize) => Math.Max(1, (int)MathF.Round(_regular.Height * (float)pixelSize / _regular.UnitsPerEm));

    /// <summary>Height above the baseline of the family's tallest letters at a pixel size.</summary>
    public int GetAscent(int pixelSize) => (int)MathF.Round(_regular.Ascender * (float)pixelSize / _regular.UnitsPerEm);

    /// <summary>The pen's advance after a code point at a pixel size and style.</summary>
    public float GetAdvance(int codePoint, int pixelSize, FontStyle style) => Glyph(codePoint, pixelSize, style).Advance;

    /// <summary>Draws the glyph if needed and describes it; false only for a size below 1.</summary>
    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        info = default;
        if (pixelSize < 1) return false;
        GlyphInfo g = Glyph(codePoint, pixelSize, style);
        float iw = 1f / _texture.Width, ih = 1f / _texture.Height;
        info = new CharacterInfo
        {
            index = codePoint,
            size = pixelSize,
            style = style,
            advance = g.Advance,
            minX = g.X0,
            maxX = g.X1,
            minY = g.Y0,
            maxY = g.Y1,
            uvBottomLeft = new Vector2(g.AtlasX * iw, g.AtlasY * ih),
            uvTopRight = new Vector2((g.AtlasX + g.W) * iw, (g.AtlasY + g.H) * ih),
            missing = g.Kind == GlyphKind.Missing,
        };
        return true;
    }

    // ---- glyphs ----

    internal enum GlyphKind : byte
    {
        Drawn = 0,
        /// <summary>Draws nothing and takes no room (format characters).</summary>
        Empty = 1,
        /// <summary>No face has it: the missing-glyph box.</summary>
        Missing = 2,
    }

    internal struct GlyphInfo
    {
        public float Advance;
        /// <summary>Drawn box from the pen on the baseline, pixels, y up.</summary>
        public short X0, Y0, X1, Y1;
        /// <summary>Bottom-left corner and size in the texture, pixels.</summary>
        public ushort AtlasX, AtlasY, W, H;
        public GlyphKind Kind;
    }

    /// <summary>Whether a code point draws nothing and takes no room whatever the faces hold.</summary>
    internal static bool IsFormatCharacter(int cp)
    {
        if (cp is 0xFFFE or 0xFFFF) return true;
        if (cp < 0x20 || cp is >= 0x7F and < 0xA0) return true;
        if (cp > 0xFFFF) return cp is >= 0xE0000 and <= 0xE007F || cp is >= 0x1BCA0 and <= 0x1BCA3;
        return char.GetUnicodeCategory((char)cp) == System.Globalization.UnicodeCategory.Format;
    }

    /// <summary>The glyph of a code point, drawn into the texture on first use.</summary>
    internal GlyphInfo Glyph(int codePoint, int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 2048);
        long key = ((long)codePoint << 16) | ((long)pixelSize << 2) | ((long)style & 3);
        if (_index.TryGetValue(key, out int i)) return _glyphs[i];
        GlyphInfo g = MakeGlyph(codePoint, pixelSize, style);
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount] = g;
        _index[key] = _glyphCount++;
        return g;
    }

    private unsafe GlyphInfo MakeGlyph(int cp, int px, FontStyle style)
    {
        if (IsFormatCharacter(cp)) return new GlyphInfo { Kind = GlyphKind.Empty };
        bool bold = (style & FontStyle.Bold) != 0, italic = (style & FontStyle.Italic) != 0;
        FontFace own = bold ? _bold : _regular;
        FontFace face = own;
        bool embolden = bold && _syntheticBold;
        uint index = (uint)cp is >= 0xD800 and <= 0xDFFF ? 0 : own.GlyphIndex(cp);
        GlyphKind kind = GlyphKind.Drawn;
        if (index == 0)
        {
            for (int f = 0; f < _fallbacks.Length && index == 0; f++)
            {
                index = (uint)cp is >= 0xD800 and <= 0xDFFF ? 0 : _fallbacks[f].GlyphIndex(cp);
                if (index != 0)
                {
                    face = _fallbacks[f];
                    embolden = bold;
                }
            }
            if (index == 0) kind = GlyphKind.Missing; // glyph 0 of the family's face: its missing-glyph box
        }
        if (!face.Render(index, px, italic, embolden, out RenderedGlyph r))
            return new GlyphInfo { Kind = GlyphKind.Missing, Advance = px * 0.5f };
        var g = new GlyphInfo { Advance = r.Advance, Kind = kind };
        if (r.Width == 0 || r.Rows == 0) return g;
        if (!Place(r.Width, r.Rows, out int ax, out int ay)) return g;
        Blit(r, ax, ay);
        g.X0 = (short)r.Left;
        g.X1 = (short)(r.Left + r.Width);
        g.Y1 = (short)r.Top;
        g.Y0 = (short)(r.Top - r.Rows);
        g.AtlasX = (ushort)ax;
        g.AtlasY = (ushort)ay;
        g.W = (ushort)r.Width;
        g.H = (ushort)r.Rows;
        return g;
    }

    // Copies the coverage into the texture: FreeType's rows run top-down, the texture's bottom-up.
    private unsafe void Blit(in RenderedGlyph r, int ax, int ay)
    {
        byte[] data = _texture.GetRawTextureData();
        int tw = _texture.Width;
        for (int row = 0; row < r.Rows; row++)
        {
            byte* src = r.Pitch >= 0 ? r.Buffer + row * r.Pitch : r.Buffer + (r.Rows - 1 - row) * -r.Pitch;
            int y = ay + r.Rows - 1 - row;
            new ReadOnlySpan<byte>(src, r.Width).CopyTo(data.AsSpan(y * tw + ax, r.Width));
        }
        _texture.Apply(ax, ay, r.Width, r.Rows);
    }

    // ---- the texture's shelves ----

    private void ResetShelves()
    {
        // The first shelf starts above a padding row, right of the empty corner that all-zero texture coordinates show.
        _shelfX = 2 * Padding + 1;
        _shelfY = Padding;
        _shelfHeight = 0;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > MaxAtlasSize || h + 2 * Padding > MaxAtlasSize) return false;
        while (true)
        {
            int tw = _texture.Width, th = _texture.Height;
            if (_shelfX + w + Padding > tw)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = Padding;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Padding <= th && _shelfX + w + Padding <= tw)
            {
                x = _shelfX;
                y = _shelfY;
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return true;
            }
            if (tw < MaxAtlasSize || th < MaxAtlasSize) Grow();
            else StartAgain();
        }
    }

    // Doubles the texture (height first), keeping every glyph at its pixel place.
    private void Grow()
    {
        int ow = _texture.Width, oh = _texture.Height;
        int nw = ow, nh = oh;
        if (oh <= ow) nh = oh * 2; else nw = ow * 2;
        byte[] old = (byte[])_texture.GetRawTextureData().Clone();
        _texture.Resize(nw, nh);
        _texture.Fill(new Color32(255, 255, 255, 0));
        byte[] data = _texture.GetRawTextureData();
        for (int y = 0; y < oh; y++) Buffer.BlockCopy(old, y * ow, data, y * nw, ow);
        _texture.Apply();
        // A wider texture leaves room right of the old shelves only on new shelves.
        if (nw != ow) { _shelfY += _shelfHeight + Padding; _shelfX = Padding; _shelfHeight = 0; }
        Rebuilt();
    }

    private void StartAgain()
    {
        _index.Clear();
        _glyphCount = 0;
        _texture.Fill(new Color32(255, 255, 255, 0));
        _texture.Apply();
        ResetShelves();
        Rebuilt();
    }

    private void Rebuilt()
    {
        TextureVersion++;
        try { TextureRebuilt?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    protected override void OnObjectDestroyed()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        foreach (FontFace f in _fallbacks) f.Dispose();
        if (ReferenceEquals(s_default, this)) s_default = null;
    }
}
