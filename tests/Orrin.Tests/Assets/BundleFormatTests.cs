/*
 * Checks the bundle bytes and the manifest JSON, all in memory without an engine. Bundles from
 * BundleFormat.Write are read back whole, cut short or with one byte changed, and the reader must
 * return equal entries or throw InvalidDataException. The manifest goes through Create, ToJson and
 * Parse before its dependency queries are checked.
 */
using System.Text;
using Orrin.Assets;

namespace Orrin.Tests.Assets;

public class BundleFormatTests
{
    static BundleEntry E(string name, AssetKind kind, string text) => new(name, kind, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_written_bundle_reads_back_with_every_entry_in_order()
    {
        var entries = new[] { E("a", AssetKind.Text, "alpha"), E("Assets/x/b.prefab", AssetKind.Template, "{}"), E("empty", AssetKind.Bytes, "") };
        var bytes = BundleFormat.Write("3f2a", entries);
        Assert.Equal("ORRB"u8.ToArray(), bytes[..4]);

        var read = BundleFormat.Read(bytes);

        Assert.Equal("3f2a", read.Name);
        // Data is decoded to text because memory values compare by the region they point at, not
        // by content. The entry with no bytes must survive too.
        Assert.Equal(entries.Select(e => (e.Name, e.Kind, Encoding.UTF8.GetString(e.Data.Span))),
            read.Entries.Select(e => (e.Name, e.Kind, Encoding.UTF8.GetString(e.Data.Span))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(-5)]
    public void A_truncated_bundle_is_refused(int keep)
    {
        var bytes = BundleFormat.Write("n", [E("a", AssetKind.Text, "hello world"), E("b", AssetKind.Text, "more")]);
        // A count of zero or more keeps that many leading bytes; a negative one drops bytes from
        // the end. Keeping 3 stops inside the magic, and 10 stops inside the entry count, which
        // starts at offset 8.
        var cut = keep >= 0 ? bytes[..keep] : bytes[..(bytes.Length + keep)];
        Assert.Throws<InvalidDataException>(() => BundleFormat.Read(cut));
    }

    [Fact]
    public void A_file_with_another_magic_version_or_kind_is_refused()
    {
        var bytes = BundleFormat.Write("n", [E("a", AssetKind.Text, "x")]);
        // Each variant starts from its own copy, so just one byte differs from a bundle that reads
        // well.
        var badMagic = (byte[])bytes.Clone();
        badMagic[0] = (byte)'X';
        var badVersion = (byte[])bytes.Clone();
        badVersion[4] = 99;
        var badKind = (byte[])bytes.Clone();
        // Header: magic 4, version 2, name "n" (1+1), count 4, entry name "a" (1+1), then the kind byte.
        badKind[4 + 2 + 2 + 4 + 2] = 200;
        Assert.Throws<InvalidDataException>(() => BundleFormat.Read(badMagic));
        Assert.Throws<InvalidDataException>(() => BundleFormat.Read(badVersion));
        Assert.Throws<InvalidDataException>(() => BundleFormat.Read(badKind));
    }

    [Fact]
    public void The_manifest_round_trips_and_lists_all_dependencies_breadth_first_without_repeats()
    {
        var m = BundleManifest.Create([
            ("a", "ha", ["b", "c"]),
            ("b", "hb", ["d"]),
            ("c", "hc", ["d", "a"]),
            ("d", "hd", []),
        ]);
        var back = BundleManifest.Parse("m", m.ToJson());

        // From a the walk takes b and c, then d through b; c names d again and a itself, and
        // neither is added. From c it takes d and a, then b through a, and leaves out c, so the
        // cycle ends.
        Assert.Equal(["b", "c", "d"], back.GetAllDependencies("a"));
        Assert.Equal(["d"], back.GetAllDependencies("b"));
        Assert.Equal(["d", "a", "b"], back.GetAllDependencies("c"));
        Assert.Equal(["d", "a"], back.GetDirectDependencies("c"));
        // An unknown bundle name gives an empty list, not an exception.
        Assert.Empty(back.GetAllDependencies("unknown"));
        Assert.Equal("hc", back.HashOf("c"));
        Assert.Equal(["a", "b", "c", "d"], back.BundleNames);
    }

    /// <summary>
    /// In turn: a root that is no object, a missing "bundles", a bundle that is a number, and a
    /// null among the dependencies.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"bundles\": {\"a\": 3}}")]
    [InlineData("{\"bundles\": {\"a\": {\"deps\": [null]}}}")]
    public void A_broken_manifest_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("m", json));
    }
}
