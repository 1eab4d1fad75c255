/*
 * Fixes the exact text XCModJSON.jsonEncode writes and the trees it refuses. Tables of value and
 * expected text cover scalars, collections and arrays of several ranks, while other tests check
 * that an unwritable value, a cycle or too much nesting turns the whole result into null. Encoder
 * and decoder share the limit MAX_DEPTH, so trees built by Nest are used right at that limit and
 * beyond it. Round trips through jsonDecode and runs on small-stack threads complete the checks.
 */
using System.Collections;

public class JsonEncodeTests
{
    /// <summary>
    /// Stands for a type the writer has no JSON form for.
    /// </summary>
    private sealed class Arbitrary
    {
    }

    public static TheoryData<object?, string> Cases => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 3, "3" },
        { 0.25, "0.25" },
        { 1e20, "1E+20" },
        { 1.0 / 3.0, "0.333333333333333" },
        { -7L, "-7" },
        { (byte)200, "200" },
        { 2.5f, "2.5" },
        { '中', "\"\\u4e2d\"" },
        { "\t", "\"\\t\"" },
        { "a/b", "\"a/b\"" },
        { "q\"b\\", "\"q\\\"b\\\\\"" },
        { "\b\f\n\r", "\"\\b\\f\\n\\r\"" },
        { "\u0001\u007f\u00e9", "\"\\u0001\\u007f\\u00e9\"" },
        { "\U0001F600", "\"\\ud83d\\ude00\"" },
        { new ArrayList { "a", true, null }, "[\"a\", true, null]" },
        { new[] { 1, 2 }, "[1, 2]" },
        { new List<object?> { 1.5, "x" }, "[1.5, \"x\"]" },
        { new Hashtable { ["x"] = 1 }, "{\"x\":1}" },
        { new Dictionary<string, string> { ["k"] = "v", ["l"] = "w" }, "{\"k\":\"v\", \"l\":\"w\"}" },
        { new Hashtable(), "{}" },
        { new ArrayList(), "[]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_encode(object? value, string expected)
    {
        Assert.Equal(expected, XCModJSON.jsonEncode(value));
    }

    [Fact]
    public void Object_members_are_separated_by_comma_and_one_space()
    {
        var table = new Hashtable { ["a"] = 1, ["b"] = new ArrayList { 2 } };
        var text = XCModJSON.jsonEncode(table)!;
        // Hashtable does not define its enumeration order, so both member orders are accepted.
        Assert.Contains(text, new[] { "{\"a\":1, \"b\":[2]}", "{\"b\":[2], \"a\":1}" });
    }

    public static TheoryData<object> Unwritable => new()
    {
        new Arbitrary(),
        new Hashtable { ["deep"] = new ArrayList { 1, new Arbitrary() } },
        12.5m,
        double.NaN,
        double.PositiveInfinity,
        new ArrayList { float.NegativeInfinity },
        IntPtr.Zero,
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Unwritable_values_anywhere_in_the_tree_give_null(object value)
    {
        // One bad value deep inside is enough: the writer returns null for the whole tree, not
        // partial text.
        Assert.Null(XCModJSON.jsonEncode(value));
    }

    [Fact]
    public void Encoded_text_decodes_to_the_same_tree()
    {
        // The numbers are doubles because the decoder returns doubles; an int 1 would come back as
        // 1.0 and fail the object comparison.
        var table = new Hashtable
        {
            ["name"] = "汉字 and \"quotes\" \\ \u0002",
            ["list"] = new ArrayList { 1.0, -2.5, true, false, null, new Hashtable { ["emoji"] = "\U0001F600" } },
            ["empty"] = new Hashtable(),
        };

        var text = XCModJSON.jsonEncode(table)!;
        // Chinese text, the emoji and the control character must all be escaped, leaving only
        // characters from space to tilde.
        Assert.All(text, c => Assert.InRange(c, ' ', '~'));
        var back = Assert.IsType<Hashtable>(XCModJSON.jsonDecode(text));
        Assert.Equal(table["name"], back["name"]);
        var list = Assert.IsType<ArrayList>(back["list"]);
        Assert.Equal(new object?[] { 1.0, -2.5, true, false, null }, list.GetRange(0, 5).ToArray());
        Assert.Equal("\U0001F600", Assert.IsType<Hashtable>(list[5])["emoji"]);
        Assert.Empty(Assert.IsType<Hashtable>(back["empty"]));
    }

    public static TheoryData<Array, string> ManyDimensions()
    {
        // This array has two elements with a lower bound of 5, so its valid indexes are 5 and 6; a
        // writer counting from 0 would fail on it.
        var offset = Array.CreateInstance(typeof(int), new[] { 2 }, new[] { 5 });
        offset.SetValue(7, 5);
        offset.SetValue(8, 6);
        // Each dimension becomes one list level. An empty outer dimension gives [], while two rows
        // of no columns give [[], []].
        return new()
        {
            { new[,] { { 1, 2 }, { 3, 4 } }, "[[1, 2], [3, 4]]" },
            { new object?[,] { { "a", null, true } }, "[[\"a\", null, true]]" },
            { new int[2, 2, 1] { { { 1 }, { 2 } }, { { 3 }, { 4 } } }, "[[[1], [2]], [[3], [4]]]" },
            { new int[0, 3], "[]" },
            { new int[2, 0], "[[], []]" },
            { new[] { new[] { 1 }, Array.Empty<int>() }, "[[1], []]" },
            { offset, "[7, 8]" },
        };
    }

    [Theory]
    [MemberData(nameof(ManyDimensions))]
    public void Arrays_of_any_rank_encode_as_nested_lists(Array array, string expected)
    {
        Assert.Equal(expected, XCModJSON.jsonEncode(array));
    }

    /// <summary>
    /// Names the trees to build, so that the cyclic and very deep objects are created inside the
    /// test and are not passed as theory data.
    /// </summary>
    public enum Endless
    {
        TableHoldingItself,
        ListHoldingItself,
        TwoListsHoldingEachOther,
        ListNested200000Deep,
        TableNestedOneTooDeep,
    }

    [Theory]
    [InlineData(Endless.TableHoldingItself)]
    [InlineData(Endless.ListHoldingItself)]
    [InlineData(Endless.TwoListsHoldingEachOther)]
    [InlineData(Endless.ListNested200000Deep)]
    [InlineData(Endless.TableNestedOneTooDeep)]
    public void Cycles_and_nesting_deeper_than_a_decode_accepts_give_null(Endless kind)
    {
        object tree;
        switch (kind)
        {
            case Endless.TableHoldingItself:
                var table = new Hashtable { ["a"] = 1 };
                table["self"] = table;
                tree = table;
                break;
            case Endless.ListHoldingItself:
                var list = new ArrayList { 1 };
                list.Add(list);
                tree = list;
                break;
            case Endless.TwoListsHoldingEachOther:
                var a = new List<object?>();
                var b = new List<object?> { a };
                // The cycle spans two lists, a to b and back to a, so checking whether a list
                // directly contains itself would not find it.
                a.Add(b);
                tree = new Hashtable { ["a"] = a };
                break;
            case Endless.ListNested200000Deep:
                tree = Nest(200_000, inner => new ArrayList { inner });
                break;
            default:
                // One level past the limit is the shallowest nesting that must fail; the next test
                // encodes exactly MAX_DEPTH levels.
                tree = Nest(XCModJSON.MAX_DEPTH + 1, inner => new Hashtable { ["k"] = inner });
                break;
        }

        Assert.Null(XCModJSON.jsonEncode(tree));
    }

    [Fact]
    public void Nesting_as_deep_as_a_decode_accepts_encodes_and_reads_back()
    {
        var tree = Nest(XCModJSON.MAX_DEPTH, inner => new Hashtable { ["k"] = inner });
        var text = XCModJSON.jsonEncode(tree);
        Assert.NotNull(text);
        Assert.IsType<Hashtable>(XCModJSON.jsonDecode(text));
        Assert.True(XCModJSON.lastDecodeSuccessful());
    }

    // A game thread may run with a small stack; the reader keeps its open containers on a list
    // of its own, so the deepest accepted text needs no more stack than a flat one.
    [Theory]
    [InlineData("[", "]", "")]
    [InlineData("{\"a\":", "}", "1")]
    public void The_deepest_accepted_text_decodes_on_a_128_KB_thread(string open, string close, string middle)
    {
        var depth = XCModJSON.MAX_DEPTH;
        // An innermost object needs a value after its colon, hence the middle "1", while an
        // innermost list may stay empty.
        var text = string.Concat(Enumerable.Repeat(open, depth)) + middle + string.Concat(Enumerable.Repeat(close, depth));
        object? value = null;
        var ok = false;
        // The last argument caps the thread's stack at 128 KB. The flag is read on the same thread
        // right after the decode, and Join ensures both results are written before the asserts.
        var thread = new Thread(() => { value = XCModJSON.jsonDecode(text); ok = XCModJSON.lastDecodeSuccessful(); }, 128 * 1024);
        thread.Start();
        thread.Join();
        Assert.True(ok);
        Assert.NotNull(value);
    }

    // The writer keeps its open containers on a list of its own too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_deepest_tree_encodes_on_a_128_KB_thread(bool tables)
    {
        var tree = tables ? Nest(XCModJSON.MAX_DEPTH, inner => new Hashtable { ["k"] = inner }) : Nest(XCModJSON.MAX_DEPTH, inner => new ArrayList { inner });
        string? text = null;
        var thread = new Thread(() => text = XCModJSON.jsonEncode(tree), 128 * 1024);
        thread.Start();
        thread.Join();
        var perLevel = tables ? "{\"k\":}".Length : "[]".Length;
        // Each level adds a fixed number of characters around the innermost null: three lists give
        // [[[null]]], 3 * 2 + 4 = 10. The length thus proves that no level was lost.
        Assert.Equal((XCModJSON.MAX_DEPTH * perLevel) + "null".Length, text!.Length);
    }

    /// <summary>
    /// Builds from the inside out in a loop, so even 200,000 levels need no recursion. The
    /// innermost wrapper receives null: two list levels give [[null]].
    /// </summary>
    private static object Nest(int levels, Func<object?, object> wrap)
    {
        object? inner = null;
        for (var i = 0; i < levels; i++)
        {
            inner = wrap(inner);
        }

        return inner!;
    }

    [Fact]
    public void Extensions_encode_tables_and_maps()
    {
        Assert.Equal("{\"x\":\"y\"}", new Hashtable { ["x"] = "y" }.toJson());
        Assert.Equal("{\"x\":\"y\"}", new Dictionary<string, string> { ["x"] = "y" }.toJson());
    }
}
