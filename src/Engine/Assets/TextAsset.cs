using System.Text;

namespace Varn.Engine;

/// <summary>A text or binary file kept as an asset: the raw bytes, and the text read from them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The raw content (shared, do not change it).</summary>
    public byte[] Bytes => _bytes;

    public override string ToString() => Text;

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
