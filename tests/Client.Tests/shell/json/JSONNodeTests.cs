/*
 * Pins how the JSON classes read text, write it back and convert values. Most tests send a short
 * text through JSON.Parse, read or change the resulting nodes and compare ToString with an exact
 * string, so spacing and member order are part of the contract. Others build JSONClass, JSONArray
 * or JSONData directly to reach the paths that add, remove and escape. The tests share no fields;
 * the one that changes the current culture puts it back itself.
 */
using System.Globalization;
using Client.Shell;

namespace Client.Tests.Shell.Json;

public sealed class JSONNodeTests
{
    [Fact]
    public void Values_keep_their_text_and_whether_they_were_quoted()
    {
        // The pairs a/b and c/d hold the same characters and differ only in quoting, so the type
        // checks must come from the quotes and not from the text.
        var n = JSON.Parse("{\"a\":1,\"b\":\"1\",\"c\":true,\"d\":\"true\",\"e\":null}")!;
        Assert.Equal("1", n["a"]!.Value);
        Assert.True(n["a"]!.isInt);
        Assert.True(n["b"]!.isString);
        Assert.False(n["b"]!.isInt);
        Assert.True(n["c"]!.isBool);
        Assert.False(n["d"]!.isBool);
        Assert.Equal("null", n["e"]!.Value);
        Assert.False(n["e"]!.isString);
        Assert.Equal("{\"a\":1, \"b\":\"1\", \"c\":true, \"d\":\"true\", \"e\":null}", n.ToString());
    }

    /// <summary>
    /// The rows fix the writer's exact spacing and some parsing rules: a repeated key keeps the
    /// last value, an unknown escape such as \q yields the bare letter, and a key's outer spaces
    /// survive on the first member but are trimmed on a later one.
    /// </summary>
    [Theory]
    [InlineData("[1,2,[3]]", "[ 1, 2, [ 3 ] ]")]
    [InlineData("{\"a\":\"\"}", "{}")]
    [InlineData("[\"\"]", "[  ]")]
    [InlineData("{\"a\":1,\"a\":2}", "{\"a\":2}")]
    [InlineData("{\"s\":\"\\u0041\\q\"}", "{\"s\":\"Aq\"}")]
    [InlineData("{\" k \":1,\"z\":2}", "{\" k \":1, \"z\":2}")]
    [InlineData("{\"z\":2,\" k \":1}", "{\"z\":2, \"k\":1}")]
    public void Parses_and_writes_back(string text, string written) =>
        Assert.Equal(written, JSON.Parse(text)!.ToString());

    [Fact]
    public void The_indented_form_puts_each_member_on_its_own_line()
    {
        // The overload that takes a string selects the indented form. It indents three spaces per
        // level and leaves a space before each line break, which the expected text includes.
        var text = JSON.Parse("{\"a\":[1,2],\"b\":\"x\"}")!.ToString("");
        Assert.Equal("{ \n   \"a\" : [ \n      1, \n      2\n   ], \n   \"b\" : \"x\"\n}", text);
    }

    [Fact]
    public void A_text_without_brackets_parses_to_null() => Assert.Null(JSON.Parse("42"));

    [Theory]
    [InlineData("}", "Too many closing brackets")]
    [InlineData("{\"a\":\"x}", "Quotation marks seems to be messed up.")]
    [InlineData("{\"a\":\"\\u00", "\\u escape")]
    [InlineData("{\"a\":\"\\u00\"}", "\\u escape")]
    [InlineData("{\"a\":\"\\uZZZZ\"}", "\\u escape")]
    public void Malformed_text_raises_the_parse_error(string text, string message)
    {
        var e = Assert.Throws<JSONParseException>(() => JSON.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Nesting_is_bounded_so_writers_and_converters_cannot_overflow_the_stack()
    {
        // A depth of exactly MaxDepth must still parse, so the limit is inclusive.
        var ok = new string('[', JSONNode.MaxDepth) + new string(']', JSONNode.MaxDepth);
        Assert.NotNull(JSON.Parse(ok));
        var deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Contains("Nesting", Assert.Throws<JSONParseException>(() => JSON.Parse(deep)).Message);
    }

    [Theory]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("l\nr\rt\tb\bf\f", "\"l\\nr\\rt\\tb\\bf\\f\"")]
    [InlineData("x\u0001y\u001fz", "\"x\\u0001y\\u001fz\"")]
    [InlineData("中文", "\"中文\"")]
    public void Escapes_every_control_character(string value, string written)
    {
        var node = new JSONData(value);
        Assert.Equal(written, node.ToString());
        // The literal is wrapped in brackets because text without any parses to null.
        Assert.Equal(value, JSON.Parse("[" + written + "]")![0]!.Value);
    }

    [Fact]
    public void Numbers_are_parsed_and_written_in_the_invariant_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so a culture-sensitive writer would give 1,5
            // and break the JSON.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5", new JSONData(1.5).ToString());
            Assert.Equal("0.25", new JSONData(0.25f).ToString());
            var n = JSON.Parse("{\"d\":1.5,\"e\":2e3}")!;
            Assert.Equal(1.5, n["d"]!.AsDouble);
            Assert.Equal(1.5f, n["d"]!.AsFloat);
            Assert.Equal(2000.0, n["e"]!.AsDouble);
            Assert.Equal(0, n["d"]!.AsInt);
            // The sum is 0.30000000000000004 as a double, so this passes only if the writer keeps
            // enough digits to restore the same value.
            Assert.Equal(0.1 + 0.2, JSON.Parse("[" + new JSONData(0.1 + 0.2) + "]")![0]!.AsDouble);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Missing_members_read_as_null_and_are_created_by_writes()
    {
        var o = new JSONClass();
        // The indexer's result compares equal to null yet can still be used: reading AsInt from it
        // stores a 0 under x.
        Assert.True(o["x"] == null);
        Assert.Equal(0, o["x"]!.AsInt);
        Assert.Equal("{\"x\":0}", o.ToString());
        o["a"]!["b"]!["c"] = 1;
        Assert.Equal("{\"x\":0, \"a\":{\"b\":{\"c\":1}}}", o.ToString());
        var arr = new JSONArray();
        Assert.True(arr[5] == null);
        // Index 5 of an empty array is not padded; the new inner array lands at position 0.
        arr[5]!.Add("v");
        Assert.Equal("[ [ \"v\" ] ]", arr.ToString());
        // Unlike AsInt above, reading AsLong adds no member, so the count stays at x and a.
        Assert.Equal(0, o["missing"]!.AsLong);
        Assert.Equal(2, o.Count);
    }

    [Fact]
    public void A_member_or_element_added_as_null_is_written_as_json_null()
    {
        var o = new JSONClass();
        o.Add("n", 1);
        var added = o.Add("gone", null!);
        o.Add("z", "t");
        Assert.Equal("{\"n\":1, \"gone\":null, \"z\":\"t\"}", o.ToString());
        Assert.Equal("{ \n   \"n\" : 1, \n   \"gone\" : null, \n   \"z\" : \"t\"\n}", o.ToString(""));
        Assert.Same(added, o["gone"]);
        Assert.Equal(("null", false), (added.Value, added.isString));
        Assert.All(o.Childs, c => Assert.NotNull(c));
        // The same node a parse of null makes, and the text reads back to it.
        var reparsed = JSON.Parse(o.ToString())!;
        Assert.Equal(o.ToString(), reparsed.ToString());

        var arr = new JSONArray();
        arr.Add(null!);
        // An array drops the key and just appends.
        arr.Add("k", null!);
        Assert.Equal("[ null, null ]", arr.ToString());
        Assert.Equal("{\"a\":[ null, null ]}", new JSONClass { ["a"] = arr }.ToString());
    }

    /// <summary>
    /// The words true and false are matched in any letter case; other text counts as true when it
    /// is not empty, so even 0 is true.
    /// </summary>
    [Theory]
    [InlineData("yes", true)]
    [InlineData("", false)]
    [InlineData("FALSE", false)]
    [InlineData("True", true)]
    [InlineData("0", true)]
    public void AsBool_reads_words_then_non_empty_text(string value, bool expected) =>
        Assert.Equal(expected, new JSONData(value).AsBool);

    [Fact]
    public void Objects_keep_insertion_order_through_removal_and_replacement()
    {
        var o = (JSONClass)JSON.Parse("{\"a\":1,\"b\":2,\"c\":3}")!;
        // Replacing a value must keep b in second place rather than move it to the end.
        o["b"] = 20;
        Assert.Equal(new[] { "a", "b", "c" }, o.keys);
        var c = o["c"]!;
        Assert.Same(c, o.Remove(c));
        Assert.Null(o.Remove("nope"));
        Assert.Null(o[7]);
        var key1 = "";
        o.Add("", 5);
        key1 = o.keys.Last();
        o.Add("", 6);
        // The second Add did not replace the first: the last key changed, and a, b and the two
        // additions make 4.
        Assert.NotEqual(key1, o.keys.Last());
        Assert.Equal(4, o.Count);
    }

    [Fact]
    public void The_byte_form_round_trips()
    {
        var n = JSON.Parse("{\"i\":7,\"f\":1.5,\"b\":true,\"s\":\"t\",\"l\":[1,{\"x\":\"y\"}]}")!;
        var back = JSONNode.LoadFromBase64(n.SaveToBase64());
        Assert.Equal(n.ToString(), back.ToString());
    }
}
