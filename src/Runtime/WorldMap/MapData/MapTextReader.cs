using System.Globalization;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Walks the pieces of a text between one separator character, without copying. With <c>dropEmpty</c> the
/// empty pieces between separators are skipped and do not count as positions.
/// </summary>
public ref struct MapTextSplitter
{
    private ReadOnlySpan<char> _rest;
    private readonly char _separator;
    private readonly bool _dropEmpty;
    private bool _done;

    public MapTextSplitter(ReadOnlySpan<char> text, char separator, bool dropEmpty)
    {
        _rest = text;
        _separator = separator;
        _dropEmpty = dropEmpty;
        _done = false;
        Current = default;
    }

    public ReadOnlySpan<char> Current { get; private set; }

    public MapTextSplitter GetEnumerator() => this;

    public bool MoveNext()
    {
        while (!_done)
        {
            int i = _rest.IndexOf(_separator);
            ReadOnlySpan<char> piece;
            if (i < 0)
            {
                piece = _rest;
                _rest = default;
                _done = true;
            }
            else
            {
                piece = _rest[..i];
                _rest = _rest[(i + 1)..];
            }
            if (_dropEmpty && piece.IsEmpty) continue;
            Current = piece;
            return true;
        }
        return false;
    }

    /// <summary>The number of pieces the splitter would give (a fresh walk over the same text).</summary>
    public static int Count(ReadOnlySpan<char> text, char separator, bool dropEmpty)
    {
        int n = 0;
        foreach (var _ in new MapTextSplitter(text, separator, dropEmpty)) n++;
        return n;
    }
}

/// <summary>Number and flag reading of the map text assets (invariant culture).</summary>
public static class MapTextNumbers
{
    public static float ParseFloat(ReadOnlySpan<char> text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        throw new FormatException($"\"{text.ToString()}\" is not a number.");
    }

    public static int ParseInt(ReadOnlySpan<char> text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"\"{text.ToString()}\" is not a decimal integer.");
    }

    /// <summary>The text "1" is true, anything else false.</summary>
    public static bool ParseFlag(ReadOnlySpan<char> text) => text.Length == 1 && text[0] == '1';
}
