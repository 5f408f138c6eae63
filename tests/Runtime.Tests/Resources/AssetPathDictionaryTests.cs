/*
 * Tests AssetPathDictionary, which maps asset names to bundle names from a text of marked records.
 * Reading is checked against BundleDictText.ParseInto, which fills an ordinary dictionary from the
 * same text and serves as the reference. The other tests cover texts that must be refused,
 * overlays that apply completely or not at all, and edits by single name or by whole bundle.
 */
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

/// <summary>The asset-to-bundle dictionary read in place from its text: the same map as the plain reader, edits, overlays.</summary>
public sealed class AssetPathDictionaryTests
{
    /// <summary>
    /// D0 stands between the fields of a record and D1 ends the record, so "a", D0, "b1", D1 maps a
    /// to b1.
    /// </summary>
    private const char D0 = '\u0001', D1 = '\u0002';

    private static Dictionary<string, string> Plain(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        BundleDictText.ParseInto(text, map, replace: false);
        return map;
    }

    /// <summary>
    /// Builds an ordinary dictionary from the entries so that Assert.Equal can compare contents. An
    /// entry listed twice would make this constructor throw.
    /// </summary>
    private static Dictionary<string, string> Copy(AssetPathDictionary d) => new(d);

    [Theory]
    [InlineData("")]
    [InlineData("\u0002\u0002a\u0001\u0001b1\u0001extra\u0002\u0001c\u0001b2\u0002\u0002")]   // empty pieces dropped, extras ignored
    [InlineData("a\u0001b")]                                                                // the last record needs no end mark
    [InlineData("A\u0001x\u0002a\u0001y\u0002")]                                            // names are compared exactly
    [InlineData("ui/Big Icon\u0001ui_atlas\u0002ü/名前\u0001b\u0002")]
    public void Reads_the_same_map_as_the_plain_reader(string text)
    {
        AssetPathDictionary d = AssetPathDictionary.Read(text);
        Dictionary<string, string> plain = Plain(text);
        Assert.Equal(plain, Copy(d));
        Assert.Equal(plain.Count, d.Count);
        foreach (var (k, v) in plain)
        {
            Assert.True(d.TryGetValue(k, out string? got));
            Assert.Equal(v, got);
            // The span overload must find the same names as the string lookups.
            Assert.True(d.ContainsKey(k.AsSpan()));
        }
        Assert.False(d.ContainsKey("missing"));
        Assert.False(d.TryGetValue("", out _));
    }

    [Fact]
    public void A_large_dictionary_reads_every_record_and_shares_the_bundle_names()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 20_000; i++) sb.Append("prefab/obj_").Append(i).Append(D0).Append("bundle_").Append(i % 37).Append(D1);
        AssetPathDictionary d = AssetPathDictionary.Read(sb.ToString());
        Assert.Equal(20_000, d.Count);
        Assert.Equal("bundle_13", d["prefab/obj_19993"]); // 19993 = 37 · 540 + 13
        // Both numbers leave 1 when divided by 37, so both assets are in bundle_1. They must share
        // one string object, not just equal text.
        Assert.Same(d["prefab/obj_1"], d["prefab/obj_38"]);
        Assert.Equal(Plain(sb.ToString()), Copy(d));
    }

    /// <summary>
    /// A name given twice is an ArgumentException and a record without a bundle name is a
    /// FormatException. IsType wants exactly that type, so a derived exception would fail.
    /// </summary>
    [Theory]
    [InlineData("a\u0001x\u0002a\u0001y\u0002", typeof(ArgumentException))]
    [InlineData("a\u0001x\u0002lonely\u0002", typeof(FormatException))]
    [InlineData("lonely\u0001\u0002", typeof(FormatException))]
    public void A_bad_text_fails_the_read(string text, Type error) =>
        Assert.IsType(error, Record.Exception(() => AssetPathDictionary.Read(text)));

    [Fact]
    public void The_overlay_moves_names_and_a_bad_overlay_changes_nothing()
    {
        AssetPathDictionary d = AssetPathDictionary.Read($"a{D0}b1{D1}c{D0}b1{D1}");
        // Unlike a read, an overlay may name an asset twice. The last record wins, so a ends in
        // b3, while c, which is not mentioned, stays in b1.
        d.Overlay($"a{D0}b2{D1}d{D0}b2{D1}a{D0}b3{D1}");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b3", ["c"] = "b1", ["d"] = "b2" }, Copy(d));

        // The valid record for c comes before the broken one, so an overlay that applied records
        // as it met them would leave c in b9.
        Assert.Throws<FormatException>(() => d.Overlay($"c{D0}b9{D1}lonely{D1}"));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b3", ["c"] = "b1", ["d"] = "b2" }, Copy(d));
    }

    [Fact]
    public void Names_can_be_set_moved_and_removed_one_by_one_or_by_bundle()
    {
        AssetPathDictionary d = AssetPathDictionary.Read($"a{D0}b1{D1}c{D0}b1{D1}e{D0}b2{D1}");
        d["new"] = "b2";
        d["a"] = "b2";
        Assert.True(d.Remove("c"));
        Assert.False(d.Remove("c"));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b2", ["e"] = "b2", ["new"] = "b2" }, Copy(d));
        // The count covers e, which was read in b2, as well as a and new, which were put there by
        // the indexer.
        Assert.Equal(3, d.RemoveBundle("b2"));
        Assert.Equal(0, d.Count);
        Assert.Empty(d);
        Assert.Throws<KeyNotFoundException>(() => d["a"]);

        // freed places are taken again, and the map grows past its first size
        for (int i = 0; i < 100; i++) d["n" + i] = "b" + (i % 3);
        Assert.Equal(100, d.Count);
        // 97 = 3 · 32 + 1, so n97 belongs to b1 and must still be found after the map has grown.
        Assert.Equal("b1", d["n97"]);
        Assert.True(d.Remove("n50"));
        Assert.Equal(99, d.Count);
        Assert.False(d.ContainsKey("n50"));
        // Removing one name must not break the lookup of another.
        Assert.True(d.ContainsKey("n51"));
    }
}
