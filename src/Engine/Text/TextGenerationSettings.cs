namespace Varn.Engine;

/// <summary>Where text sits in its rect: the nine combinations of top/middle/bottom and left/centre/right.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>What text does at the right edge of its rect.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the rect's width.</summary>
    Wrap = 0,
    /// <summary>Lines run on past the edge.</summary>
    Overflow = 1,
}

/// <summary>What text does at the bottom of its rect.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit entirely are not shown.</summary>
    Truncate = 0,
    /// <summary>Lines run on below the rect.</summary>
    Overflow = 1,
}

/// <summary>
/// Everything the text generator needs besides the string. Sizes are in text units; the generator works in
/// pixels, units times <see cref="scaleFactor"/> (the canvas's pixels per unit), and its output is in pixels too.
/// An extent of 0 (or less) means no limit on that axis: no wrapping, no truncation, no best fit.
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font? font;
    /// <summary>Colour of text outside colour tags.</summary>
    public Color color;
    public int fontSize;
    /// <summary>Line-to-line distance as a multiple of the font's line height.</summary>
    public float lineSpacing;
    /// <summary>Reads the b, i, size, color and quad tags.</summary>
    public bool richText;
    /// <summary>Pixels per text unit (at least 0.0001; 0 or less means 1).</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    /// <summary>Aligns lines by their drawn glyphs instead of their pen advances.</summary>
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>The rect's size in text units.</summary>
    public Vector2 generationExtents;
    /// <summary>Where the origin lies in the rect (0 to 1 on each axis).</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing.Equals(o.lineSpacing) &&
        richText == o.richText && scaleFactor.Equals(o.scaleFactor) && fontStyle == o.fontStyle && textAnchor == o.textAnchor &&
        alignByGeometry == o.alignByGeometry && resizeTextForBestFit == o.resizeTextForBestFit &&
        resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize && updateBounds == o.updateBounds &&
        verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow &&
        generationExtents.x.Equals(o.generationExtents.x) && generationExtents.y.Equals(o.generationExtents.y) &&
        pivot.x.Equals(o.pivot.x) && pivot.y.Equals(o.pivot.y) && generateOutOfBounds == o.generateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, fontStyle, textAnchor, generationExtents, scaleFactor);
}

/// <summary>One generated line: the index of its first UTF-16 unit, its height and the y of its top (pixels).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}

/// <summary>One generated UTF-16 unit: where the pen stood before it (x, and the top of its line) and its advance (pixels).</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
