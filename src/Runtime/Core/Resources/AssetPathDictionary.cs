using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Varn.Runtime.Core;

/// <summary>
/// The asset-to-bundle dictionary: asset name to bundle name, compared exactly. Read from the dictionary text
/// without making a string of every asset name: the names stay in the text they were read from and are compared in
/// place, and the bundle names, which repeat across many records, are made once each. The table itself is held in
/// pages small enough to stay out of the large-object heap. So reading a dictionary of tens of thousands of records
/// makes a few dozen objects, not one per record, and sets off no full collection.
/// </summary>
public sealed class AssetPathDictionary : IReadOnlyDictionary<string, string>
{
    private struct Entry
    {
        public int Hash;
        /// <summary>The next entry of the bucket's chain (-1: none); for a free entry, the next free one.</summary>
        public int Next;
        public int Source;
        public int Start;
        /// <summary>Length of the asset name in its source; -1 for a free entry.</summary>
        public int Length;
        public int Bundle;
    }

    // The texts that hold the names (a dictionary text, or one name set on its own).
    private readonly List<string> _sources = new();
    private readonly List<string> _bundles = new();
    private Dictionary<string, int>? _bundleIndex;
    private int _lastBundle = -1;
    // Pages of entries and of bucket heads, each under the large-object size; entry i is in page i >> EntryBits.
    private const int EntryBits = 11, EntryPage = 1 << EntryBits, BucketBits = 14, BucketPage = 1 << BucketBits;
    private Entry[][] _entries = [];
    private int[][] _buckets = [];
    private int _bucketCount;
    private int _capacity;
    private int _used;
    private int _count;
    private int _freeList = -1;

    public int Count => _count;

    /// <summary>
    /// A dictionary read from the dictionary text (records ended by U+0002, each an asset name, U+0001 and a bundle
    /// name; further pieces ignored, empty pieces dropped). A record without a bundle name throws
    /// <see cref="FormatException"/>; a repeated asset name throws <see cref="ArgumentException"/>.
    /// </summary>
    public static AssetPathDictionary Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var dict = new AssetPathDictionary();
        dict.AddText(text, replace: false);
        return dict;
    }

    /// <summary>
    /// Overlays the records of another dictionary text: a name already present moves to the text's bundle. Nothing
    /// changes when the text is malformed (it is read whole before any entry is taken over).
    /// </summary>
    public void Overlay(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var read = new AssetPathDictionary();
        read.AddText(text, replace: true);
        int baseSource = _sources.Count;
        _sources.AddRange(read._sources);
        Reserve(_used + read._count);
        for (int i = 0; i < read._used; i++)
        {
            ref Entry e = ref read.At(i);
            if (e.Length < 0) continue;
            Put(read.KeyOf(e), e.Hash, baseSource + e.Source, e.Start, BundleIndex(read._bundles[e.Bundle]), replace: true);
        }
    }

    private void AddText(string text, bool replace)
    {
        ReadOnlySpan<char> all = text;
        Reserve(_used + all.Count(BundleDictText.Level1) + 1);
        int source = _sources.Count;
        _sources.Add(text);
        ReadOnlySpan<char> rest = all;
        while (BundleDictText.NextRecord(ref rest, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value))
        {
            all.Overlaps(key, out int start);
            if (!Put(key, string.GetHashCode(key), source, start, BundleIndex(value), replace))
                throw new ArgumentException($"the dictionary names the asset \"{key}\" more than once");
        }
    }

    // ---- lookups ----

    public bool ContainsKey(string key) => key is not null && Find(key) >= 0;

    public bool ContainsKey(ReadOnlySpan<char> key) => Find(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
    {
        int i = key is null ? -1 : Find(key);
        value = i >= 0 ? _bundles[At(i).Bundle] : null;
        return i >= 0;
    }

    public bool TryGetValue(ReadOnlySpan<char> key, [MaybeNullWhen(false)] out string value)
    {
        int i = Find(key);
        value = i >= 0 ? _bundles[At(i).Bundle] : null;
        return i >= 0;
    }

    /// <summary>The bundle of an asset; setting adds the name or moves it to another bundle.</summary>
    public string this[string key]
    {
        get => TryGetValue(key, out string? v) ? v : throw new KeyNotFoundException($"the dictionary has no asset \"{key}\"");
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            int found = Find(key);
            if (found >= 0)
            {
                At(found).Bundle = BundleIndex(value);
                return;
            }
            int source = _sources.Count;
            _sources.Add(key);
            Put(key, string.GetHashCode(key.AsSpan()), source, 0, BundleIndex(value), replace: true);
        }
    }

    /// <summary>Removes an asset name; false when it was not there.</summary>
    public bool Remove(string key)
    {
        int i = key is null ? -1 : Find(key);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Removes every asset of one bundle; returns how many.</summary>
    public int RemoveBundle(string bundle)
    {
        int removed = 0;
        for (int i = 0; i < _used; i++)
        {
            ref Entry e = ref At(i);
            if (e.Length < 0 || !string.Equals(_bundles[e.Bundle], bundle, StringComparison.Ordinal)) continue;
            RemoveAt(i);
            removed++;
        }
        return removed;
    }

    // ---- the table ----

    private ref Entry At(int i) => ref _entries[i >> EntryBits][i & (EntryPage - 1)];

    private ref int Head(int hash)
    {
        int b = hash & (_bucketCount - 1);
        return ref _buckets[b >> BucketBits][b & (BucketPage - 1)];
    }

    private ReadOnlySpan<char> KeyOf(in Entry e) => _sources[e.Source].AsSpan(e.Start, e.Length);

    private int Find(ReadOnlySpan<char> key)
    {
        if (_bucketCount == 0) return -1;
        int hash = string.GetHashCode(key);
        for (int i = Head(hash); i >= 0;)
        {
            ref Entry e = ref At(i);
            if (e.Hash == hash && e.Length == key.Length && KeyOf(e).SequenceEqual(key)) return i;
            i = e.Next;
        }
        return -1;
    }

    /// <summary>Adds a name (its text already in a source), or with <paramref name="replace"/> moves a present one; false for a repeat otherwise.</summary>
    private bool Put(ReadOnlySpan<char> key, int hash, int source, int start, int bundle, bool replace)
    {
        if (_freeList < 0 && _used == _capacity) Reserve(Math.Max(_capacity * 2, EntryPage));
        ref int head = ref Head(hash);
        for (int i = head; i >= 0;)
        {
            ref Entry e = ref At(i);
            if (e.Hash == hash && e.Length == key.Length && KeyOf(e).SequenceEqual(key))
            {
                if (!replace) return false;
                e.Bundle = bundle;
                return true;
            }
            i = e.Next;
        }
        int at;
        if (_freeList >= 0)
        {
            at = _freeList;
            _freeList = At(at).Next;
        }
        else at = _used++;
        At(at) = new Entry { Hash = hash, Next = head, Source = source, Start = start, Length = key.Length, Bundle = bundle };
        head = at;
        _count++;
        return true;
    }

    // Unlinks a live entry from its bucket's chain and frees it.
    private void RemoveAt(int index)
    {
        ref int link = ref Head(At(index).Hash);
        while (link != index) link = ref At(link).Next;
        link = At(index).Next;
        At(index) = new Entry { Next = _freeList, Length = -1 };
        _freeList = index;
        _count--;
    }

    /// <summary>
    /// Room for <paramref name="capacity"/> entries: pages of entries are added (the entries never move) and, when the
    /// buckets fall short of the entries, they double and every live entry is chained again.
    /// </summary>
    private void Reserve(int capacity)
    {
        if (capacity > _capacity)
        {
            int pages = (capacity + EntryPage - 1) >> EntryBits;
            int had = _entries.Length;
            Array.Resize(ref _entries, pages);
            for (int p = had; p < pages; p++) _entries[p] = new Entry[EntryPage];
            _capacity = pages << EntryBits;
        }
        if (_bucketCount >= capacity && _bucketCount > 0) return;
        int count = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacity, 16));
        var buckets = new int[Math.Max(1, count >> BucketBits)][];
        for (int p = 0; p < buckets.Length; p++)
        {
            buckets[p] = new int[Math.Min(count, BucketPage)];
            Array.Fill(buckets[p], -1);
        }
        _buckets = buckets;
        _bucketCount = count;
        for (int i = 0; i < _used; i++)
        {
            ref Entry e = ref At(i);
            if (e.Length < 0) continue; // free entries keep their free-list link
            ref int head = ref Head(e.Hash);
            e.Next = head;
            head = i;
        }
    }

    private int BundleIndex(ReadOnlySpan<char> name)
    {
        if (_lastBundle >= 0 && name.SequenceEqual(_bundles[_lastBundle])) return _lastBundle;
        _bundleIndex ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var byText = _bundleIndex.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!byText.TryGetValue(name, out int index))
        {
            index = _bundles.Count;
            string s = new(name);
            _bundles.Add(s);
            _bundleIndex.Add(s, index);
        }
        return _lastBundle = index;
    }

    // ---- enumeration (makes the names as strings; for tools and tests) ----

    public IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < _used; i++)
                if (At(i).Length >= 0) yield return new string(KeyOf(At(i)));
        }
    }

    public IEnumerable<string> Values
    {
        get
        {
            for (int i = 0; i < _used; i++)
                if (At(i).Length >= 0) yield return _bundles[At(i).Bundle];
        }
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
    {
        for (int i = 0; i < _used; i++)
            if (At(i).Length >= 0) yield return new(new string(KeyOf(At(i))), _bundles[At(i).Bundle]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
