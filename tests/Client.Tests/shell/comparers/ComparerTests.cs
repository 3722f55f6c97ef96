/*
 * Checks small helpers that are mostly plain functions: comparers for sorting, Base64 text,
 * enumeration descriptions, field access by name and an index of scene objects by name. The
 * comparer cases come from one table and are compared by sign, since a comparer may answer any
 * positive or negative number. Only the name index needs a headless host.
 */
using System.Collections;
using System.Text;

namespace Client.Tests.Utilities;

public sealed class ComparerTests
{
    /// <summary>
    /// Passing null leaves the sort key out altogether; the table below expects such an entry to
    /// rank equal to one with 0.
    /// </summary>
    static Hashtable Sorted(object? sort)
    {
        var t = new Hashtable();
        if (sort is not null) t["sort"] = sort;
        return t;
    }

    /// <summary>
    /// The extreme values catch a comparer that subtracts: int.MinValue - 1 wraps to int.MaxValue,
    /// a positive answer where a negative one is due, and int.MaxValue - (-1) wraps the other way.
    /// </summary>
    public static TheoryData<string, object, object, int> Orders() => new()
    {
        // comparer, x, y, sign of the answer
        { "hash", Sorted(3), Sorted(5), -1 },
        { "hash", Sorted(5), Sorted(3), 1 },
        { "hash", Sorted(null), Sorted(0), 0 },
        { "hash", Sorted(int.MinValue), Sorted(1), -1 },
        { "hash", Sorted(int.MaxValue), Sorted(-1), 1 },
        { "common", 5, 4, 1 },
        { "common", 4, 5, -1 },
        { "common", 4, 4, 0 },
        { "int", int.MinValue, 1, -1 },
        { "int", int.MaxValue, -1, 1 },
        { "int", 7, 7, 0 },
        { "list", int.MinValue, int.MaxValue, -1 },
    };

    static IComparer Make(string kind) => kind switch
    {
        "hash" => new HastableCompare(),
        "common" => new CommomCompare(),
        "int" => new IntCompare(),
        _ => ArrayListCompare.setSort(""),
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Comparers_order_by_comparison_not_by_wrapping_subtraction(string kind, object x, object y, int sign) =>
        Assert.Equal(sign, Math.Sign(Make(kind).Compare(x, y)));

    [Fact]
    public void Sorting_small_integer_lists_with_the_common_comparer_never_fails()
    {
        // The fixed seed makes a failure repeatable. Lists of 2 to 29 items drawn from only six
        // values hold many duplicates, where a comparer that contradicts itself on equal items
        // would make Sort throw or leave a wrong order.
        var rnd = new Random(7);
        for (var trial = 0; trial < 500; trial++)
        {
            var list = new ArrayList(Enumerable.Range(0, rnd.Next(2, 30)).Select(_ => (object)rnd.Next(0, 6)).ToList());
            list.Sort(new CommomCompare());
            Assert.Equal(list.Cast<int>().OrderBy(i => i), list.Cast<int>());
        }
    }

    sealed class Ranked
    {
        public int rank { get; set; }
    }

    [Fact]
    public void A_list_comparer_reads_the_named_property_and_logs_what_it_cannot_read()
    {
        using var log = new LogCatcher();
        var c = ArrayListCompare.setSort("rank");
        Assert.Equal(-1, Math.Sign(c.Compare(new Ranked { rank = int.MinValue }, new Ranked { rank = 2 })));
        // A string has no rank property. The comparer logs that instead of throwing, and the
        // unreadable side sorts below 3.
        Assert.Equal(1, Math.Sign(c.Compare(new Ranked { rank = 3 }, "no rank here")));
        Assert.Contains(log.Errors, e => e.StartsWith("ArrayListCompare>>", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hash_comparer_refuses_what_is_not_a_hash_table() =>
        Assert.Throws<ArgumentException>(() => new HastableCompare().Compare(1, Sorted(1)));

    [Fact]
    public void A_delegate_comparer_answers_what_its_function_answers()
    {
        var c = new DelegateCompare { fun = (x, y) => (int)x! * 10 + (int)y! };
        // 1 * 10 + 2 gives 12; swapped arguments would give 21.
        Assert.Equal(12, c.Compare(1, 2));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("城市 ✓ 😀")]
    public void Base64_round_trips_any_text(string text) =>
        Assert.Equal(text, Base64.DecodeBase64(Base64.EncodeBase64(text)));

    [Fact]
    public void Base64_answers_text_that_is_not_Base64_unchanged_and_the_try_form_tells_it_apart()
    {
        // The plain form hands bad input back as it came, so its result alone does not reveal a
        // failure; callers who must know use the try form.
        Assert.Equal("not base64!", Base64.DecodeBase64("not base64!"));
        Assert.False(Base64.TryDecodeBase64("not base64!", out _));
        Assert.True(Base64.TryDecodeBase64("aGk=", out var hi));
        Assert.Equal("hi", hi);
        Assert.Equal("aGk=", Base64.EncodeBase64(Encoding.UTF8, "hi"));
    }

    enum Kind
    {
        [EnumDescription("the first")] First,
        Second,
    }

    [Fact]
    public void Enumeration_members_give_their_description_or_their_name()
    {
        Assert.Equal("the first", EnumHelper.GetEnumDescription(Kind.First));
        Assert.Equal("Second", EnumHelper.GetEnumDescription(Kind.Second));
        Assert.Null(EnumHelper.GetEnumDescription(null));
    }

    sealed class Holder
    {
        public int visible = 4;
        /// <summary>
        /// Not public, so the lookup must answer null for it, just as it does for a null object.
        /// </summary>
        internal int hidden = 5;
    }

    [Fact]
    public void Public_fields_are_read_by_name()
    {
        Assert.Equal(4, ObjectUtil.GetFiled(new Holder(), "visible"));
        Assert.Null(ObjectUtil.GetFiled(new Holder(), "hidden"));
        Assert.Null(ObjectUtil.GetFiled(null, "visible"));
    }

    [Fact]
    public void The_name_index_holds_the_root_and_the_last_of_a_shared_name()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("twin");
        var b = new SceneObject("twin");
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(root.Transform, false);
        // Inactive objects belong in the index too. Of the twins, b is the later child and
        // replaces a under the shared name, so three objects leave two entries.
        b.SetActive(false);
        var t = OrrinObjectUtil.GetNameObjHash(root);
        Assert.Same(root, t["root"]);
        Assert.Same(b, t["twin"]);
        Assert.Equal(2, t.Count);
    }
}
