using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Varn.Engine;

/// <summary>
/// The container of a bundle file (".lb"):
/// <code>
/// bytes 0..3   "VLBN"
/// bytes 4..5   format version, little-endian (1)
/// bytes 6..7   0
/// bytes 8..11  length M of the manifest, little-endian
/// bytes 12..   the manifest: UTF-8 JSON
///              { "name": "bundle", "assets": [ { "name": "tree_a", "kind": "template", "offset": 0, "length": 120,
///                "size": 480, "deflate": true, "meta": { ... } }, ... ] }
/// then         the data region; every asset's bytes lie at its "offset" from the region's start, "length" bytes
///              long, raw or (with "deflate") compressed to be inflated to "size" bytes
/// </code>
/// Asset names are unique per kind; one name may stand for assets of several kinds (a texture and its sprite).
/// Reading is safe from any thread (positioned reads on one open handle).
/// </summary>
internal sealed class BundleFile : IDisposable
{
    public const int FormatVersion = 1;
    public static ReadOnlySpan<byte> Magic => "VLBN"u8;
    private const int HeaderSize = 12;
    /// <summary>Largest manifest and largest single asset accepted (bundle files come from downloads too).</summary>
    private const int MaxManifestBytes = 64 << 20, MaxAssetBytes = 512 << 20;

    internal sealed class Entry
    {
        public required string Name;
        public required string Kind;
        public long Offset;
        public int Length;
        public int Size;
        public bool Deflate;
        public JsonElement Meta;
    }

    private SafeFileHandle? _handle;
    private readonly long _dataStart;

    private BundleFile(SafeFileHandle handle, string name, Entry[] entries, long dataStart)
    {
        _handle = handle;
        Name = name;
        Entries = entries;
        _dataStart = dataStart;
    }

    public string Name { get; }
    public Entry[] Entries { get; }
    public bool IsOpen => _handle is { IsClosed: false };

    /// <summary>Opens a bundle file and reads its manifest. Throws <see cref="IOException"/> or <see cref="InvalidDataException"/>.</summary>
    public static BundleFile Open(string path)
    {
        SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long length = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (length < HeaderSize || RandomAccess.Read(handle, header, 0) != HeaderSize || !header[..4].SequenceEqual(Magic))
                throw new InvalidDataException("not a bundle file");
            int version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
            if (version != FormatVersion) throw new InvalidDataException($"bundle format version {version} is not supported");
            uint manifestLength = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            if (manifestLength > MaxManifestBytes || HeaderSize + (long)manifestLength > length)
                throw new InvalidDataException("the bundle manifest is truncated");
            var manifest = new byte[manifestLength];
            if (RandomAccess.Read(handle, manifest, HeaderSize) != manifest.Length) throw new InvalidDataException("the bundle manifest is truncated");
            long dataStart = HeaderSize + manifestLength;
            var (name, entries) = ParseManifest(manifest, length - dataStart);
            return new BundleFile(handle, name, entries, dataStart);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static (string, Entry[]) ParseManifest(byte[] manifest, long dataLength)
    {
        using var doc = JsonDocument.Parse(manifest);
        JsonElement root = doc.RootElement;
        string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the bundle manifest has no asset list");
        var list = new List<Entry>(assets.GetArrayLength());
        foreach (JsonElement a in assets.EnumerateArray())
        {
            var e = new Entry
            {
                Name = a.GetProperty("name").GetString() ?? throw new InvalidDataException("an asset without a name"),
                Kind = a.GetProperty("kind").GetString() ?? throw new InvalidDataException("an asset without a kind"),
                Offset = a.TryGetProperty("offset", out var o) ? o.GetInt64() : 0,
                Length = a.TryGetProperty("length", out var l) ? l.GetInt32() : 0,
                Deflate = a.TryGetProperty("deflate", out var d) && d.GetBoolean(),
                Meta = a.TryGetProperty("meta", out var m) ? m.Clone() : default,
            };
            e.Size = a.TryGetProperty("size", out var s) ? s.GetInt32() : e.Length;
            // Written without a sum that could overflow (an offset near 2^63 must not wrap round to pass).
            if (e.Offset < 0 || e.Length < 0 || e.Offset > dataLength - e.Length || e.Size < 0 || e.Size > MaxAssetBytes || e.Length > MaxAssetBytes)
                throw new InvalidDataException($"the asset '{e.Name}' lies outside the bundle's data");
            list.Add(e);
        }
        return (name, list.ToArray());
    }

    /// <summary>The asset's bytes, inflated. Throws <see cref="ObjectDisposedException"/> once the file is closed.</summary>
    public byte[] Read(Entry e)
    {
        SafeFileHandle handle = _handle is { IsClosed: false } h ? h : throw new ObjectDisposedException("bundle " + Name);
        var stored = new byte[e.Length];
        int done = 0;
        while (done < stored.Length)
        {
            int n = RandomAccess.Read(handle, stored.AsSpan(done), _dataStart + e.Offset + done);
            if (n <= 0) throw new InvalidDataException($"the asset '{e.Name}' is truncated");
            done += n;
        }
        if (!e.Deflate) return stored;
        var result = new byte[e.Size];
        using var z = new DeflateStream(new MemoryStream(stored), CompressionMode.Decompress);
        int got = 0;
        while (got < result.Length)
        {
            int n = z.Read(result, got, result.Length - got);
            if (n <= 0) throw new InvalidDataException($"the asset '{e.Name}' inflates to fewer bytes than its manifest says");
            got += n;
        }
        return result;
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }

    /// <summary>Writes a bundle file from its parts (see the layout above).</summary>
    internal static void Write(Stream output, string name, IReadOnlyList<(string Name, string Kind, byte[] Data, bool Deflate, Action<Utf8JsonWriter>? Meta)> assets)
    {
        var blobs = new List<byte[]>(assets.Count);
        using var manifest = new MemoryStream();
        using (var w = new Utf8JsonWriter(manifest))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("assets");
            long offset = 0;
            foreach (var a in assets)
            {
                byte[] stored = a.Data;
                bool deflate = a.Deflate && a.Data.Length > 64;
                if (deflate)
                {
                    using var ms = new MemoryStream();
                    using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(a.Data);
                    stored = ms.ToArray();
                }
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("kind", a.Kind);
                w.WriteNumber("offset", offset);
                w.WriteNumber("length", stored.Length);
                if (deflate)
                {
                    w.WriteNumber("size", a.Data.Length);
                    w.WriteBoolean("deflate", true);
                }
                if (a.Meta is not null)
                {
                    w.WritePropertyName("meta");
                    w.WriteStartObject();
                    a.Meta(w);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                blobs.Add(stored);
                offset += stored.Length;
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)manifest.Length);
        output.Write(header);
        manifest.Position = 0;
        manifest.CopyTo(output);
        foreach (byte[] b in blobs) output.Write(b);
    }

    internal static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
