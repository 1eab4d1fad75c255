/*
 * Pins down what XCModJSON.jsonDecode accepts, what it returns and how it reports failure. Syntax
 * errors and excessive nesting give null, and the outcome is then read through
 * lastDecodeSuccessful, getLastErrorIndex and getLastErrorSnippet. Malformed escapes and number
 * runs throw instead. Those three calls describe the latest decode, so the tests must read them
 * before decoding anything else. The remaining tests cover lenient commas, numbers compared with
 * double.Parse, and the string extensions that answer for one container kind.
 */
using System.Collections;
using System.Text;

public class JsonDecodeTests
{
    [Fact]
    public void Empty_text_fails_at_zero_and_null_literal_succeeds()
    {
        Assert.Null(XCModJSON.jsonDecode(string.Empty));
        Assert.False(XCModJSON.lastDecodeSuccessful());
        Assert.Equal(0, XCModJSON.getLastErrorIndex());

        // A null result alone is ambiguous, because the literal null also decodes to null; only
        // the success flag and the index -1 tell it from a failure.
        Assert.Null(XCModJSON.jsonDecode("null"));
        Assert.True(XCModJSON.lastDecodeSuccessful());
        Assert.Equal(-1, XCModJSON.getLastErrorIndex());
    }

    [Fact]
    public void Null_input_keeps_the_last_error_index_and_clears_the_text()
    {
        // A failing decode comes first so that there is an index other than -1 for the null input
        // to preserve.
        XCModJSON.jsonDecode("[1,");
        var failedAt = XCModJSON.getLastErrorIndex();
        Assert.NotEqual(-1, failedAt);

        Assert.Null(XCModJSON.jsonDecode(null));
        Assert.Equal(failedAt, XCModJSON.getLastErrorIndex());
        Assert.Null(XCModJSON.lastDecode);
        Assert.Equal(string.Empty, XCModJSON.getLastErrorSnippet());
    }

    [Fact]
    public void Commas_are_optional_repeatable_and_may_trail()
    {
        // Commas act as skippable separators: a space alone parts 1 from 2, and the doubled and
        // trailing commas add no null elements, which leaves three values.
        var list = Assert.IsType<ArrayList>(XCModJSON.jsonDecode("[1 2,,3,]"));
        Assert.Equal(new object[] { 1.0, 2.0, 3.0 }, list.ToArray());

        // A repeated key overwrites the earlier value, so the table ends with one member holding
        // 2.
        var table = Assert.IsType<Hashtable>(XCModJSON.jsonDecode("{\"a\":1 \"a\":2}"));
        Assert.Single(table);
        Assert.Equal(2.0, table["a"]);

        var trailing = Assert.IsType<Hashtable>(XCModJSON.jsonDecode("{,\"k\":true,,}"));
        Assert.Equal(true, trailing["k"]);
    }

    [Fact]
    public void Text_after_the_first_value_is_not_examined()
    {
        var table = Assert.IsType<Hashtable>(XCModJSON.jsonDecode("{\"x\":[true,false,null]} garbage {"));
        Assert.True(XCModJSON.lastDecodeSuccessful());
        var inner = Assert.IsType<ArrayList>(table["x"]);
        Assert.Equal(new object?[] { true, false, null }, inner.ToArray());
    }

    [Theory]
    [InlineData("\"\\q\"", "")]
    [InlineData("\"a\\\"b\\\\c\\/d\"", "a\"b\\c/d")]
    [InlineData("\"\\b\\f\\n\\r\\t\"", "\b\f\n\r\t")]
    [InlineData("\"\\u4e2d\\u6587\"", "中文")]
    [InlineData("\"\\u 41 \"", "A")]
    [InlineData("\"\\ud83d\\ude00\"", "\U0001F600")]
    [InlineData("  \"padded\"  ", "padded")]
    [InlineData("\"raw 中 text\"", "raw 中 text")]
    public void Strings_decode(string json, string expected)
    {
        Assert.Equal(expected, XCModJSON.jsonDecode(json));
        Assert.True(XCModJSON.lastDecodeSuccessful());
    }

    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("-12.5", -12.5)]
    [InlineData("1e3", 1000.0)]
    [InlineData("2.5E-1", 0.25)]
    [InlineData("[007]", 7.0)]
    [InlineData("123456789012345678901234567890", 1.2345678901234568E+29)]
    public void Numbers_decode_as_doubles(string json, double expected)
    {
        var value = XCModJSON.jsonDecode(json);
        // The leading-zero case is wrapped in a list, so its single element is taken out before
        // the comparison.
        if (value is ArrayList list)
        {
            value = list[0];
        }

        Assert.Equal(expected, Assert.IsType<double>(value));
    }

    /// <summary>
    /// The inputs sit at edges of number parsing: negative zero, a bare trailing point, integers on
    /// both sides of 4095, and 9007199254740993, which is 2^53 + 1 and has no exact double.
    /// </summary>
    [Theory]
    [InlineData("-0")]
    [InlineData("1.")]
    [InlineData("-.5")]
    [InlineData("0.1")]
    [InlineData("123456789012345")]
    [InlineData("1234567890123456789")]
    [InlineData("9007199254740993")]
    [InlineData("0.000000000000001")]
    [InlineData("4095")]
    [InlineData("4096")]
    [InlineData("4095.5")]
    public void Numbers_match_the_general_parser(string json)
    {
        var expected = double.Parse(json, System.Globalization.CultureInfo.InvariantCulture);
        var value = Assert.IsType<double>(XCModJSON.jsonDecode(json));
        // Comparing bits makes the sign of zero count, since -0.0 == 0.0 would pass with the sign
        // lost, and it allows no rounding difference.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(value));
    }

    [Fact]
    public void Random_decimals_and_short_strings_decode_exactly()
    {
        // The fixed seed repeats the same inputs in each run on a given runtime, so a failure can
        // be reproduced.
        var rng = new Random(12345);
        var numbers = new List<string>();
        var texts = new List<string>();
        for (var i = 0; i < 20000; i++)
        {
            var digits = rng.Next(1, 16);
            var text = rng.NextInt64(0, (long)Math.Pow(10, digits)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The point position runs from 0 to length - 1, and 0 means no point. A number
            // therefore cannot start with a point, which the reader rejects: "1234" with point 2
            // becomes "12.34".
            var point = rng.Next(0, text.Length);
            numbers.Add((rng.Next(2) == 0 ? "-" : "") + (point == 0 ? text : text.Insert(point, ".")));
            texts.Add(new string((char)('a' + rng.Next(26)), rng.Next(1, 4)) + rng.Next(100000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var list = Assert.IsType<ArrayList>(XCModJSON.jsonDecode("[" + string.Join(",", numbers) + "]"));
        for (var i = 0; i < numbers.Count; i++)
        {
            Assert.Equal(double.Parse(numbers[i], System.Globalization.CultureInfo.InvariantCulture), (double)list[i]!);
        }

        // Key and value are the same text, so when the generator repeats a text the later member
        // overwrites an equal value. The table then holds the distinct count, and every lookup
        // still matches.
        var json = "{" + string.Join(",", texts.Select((t, i) => "\"" + t + "\":\"" + t + "\"")) + "}";
        var table = Assert.IsType<Hashtable>(XCModJSON.jsonDecode(json));
        Assert.Equal(texts.Distinct().Count(), table.Count);
        Assert.All(texts, t => Assert.Equal(t, table[t]));
    }

    [Fact]
    public void A_number_beyond_the_double_range_is_infinity()
    {
        Assert.Equal(double.PositiveInfinity, XCModJSON.jsonDecode("1e400"));
        Assert.Equal(double.NegativeInfinity, XCModJSON.jsonDecode("-1e400"));
        Assert.True(XCModJSON.lastDecodeSuccessful());
    }

    // Syntax errors: null, with the index where the reader stopped.
    [Theory]
    [InlineData("{", 1)]
    [InlineData("[1,2", 4)]
    [InlineData("{\"a\":1", 6)]
    [InlineData("{\"a\" 1}", 6)]
    [InlineData("{\"unterminated", 14)]
    [InlineData("\"ends in backslash\\", 19)]
    [InlineData("\"\\u12\"", 3)]
    [InlineData("}", 0)]
    [InlineData(":", 0)]
    [InlineData("+1", 0)]
    [InlineData(".5", 0)]
    [InlineData("True", 0)]
    [InlineData("nul", 0)]
    [InlineData("[fals]", 1)]
    [InlineData("\uFEFF{}", 0)]
    public void Syntax_errors_return_null_with_the_stop_index(string json, int index)
    {
        Assert.Null(XCModJSON.jsonDecode(json));
        Assert.False(XCModJSON.lastDecodeSuccessful());
        Assert.Equal(index, XCModJSON.getLastErrorIndex());
    }

    [Fact]
    public void An_object_member_without_a_quoted_key_fails()
    {
        Assert.Null(XCModJSON.jsonDecode("{1:2}"));
        Assert.False(XCModJSON.lastDecodeSuccessful());
    }

    // The defined outcome of malformed escapes and number runs is an exception, not a null.
    [Theory]
    [InlineData("\"\\uZZZZ\"", typeof(FormatException))]
    [InlineData("--1", typeof(FormatException))]
    [InlineData("[1-2]", typeof(FormatException))]
    [InlineData("-", typeof(FormatException))]
    public void Malformed_escape_or_number_raises_a_format_error(string json, Type error)
    {
        // A plain syntax error sets a known index first; the throwing decode must then leave that
        // index untouched.
        XCModJSON.jsonDecode("[");
        var before = XCModJSON.getLastErrorIndex();
        Assert.Throws(error, () => XCModJSON.jsonDecode(json));
        Assert.Equal(before, XCModJSON.getLastErrorIndex());
    }

    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\ude00x\"")]
    [InlineData("\"\\ud83d\\u0041\"")]
    public void A_lone_surrogate_escape_raises_an_argument_error(string json)
    {
        // ThrowsAny also accepts types derived from ArgumentException, whereas Throws would demand
        // the exact type.
        Assert.ThrowsAny<ArgumentException>(() => XCModJSON.jsonDecode(json));
    }

    [Fact]
    public void Nesting_a_million_deep_fails_like_a_syntax_error()
    {
        var json = new string('[', 1_000_000);
        Assert.Null(XCModJSON.jsonDecode(json));
        Assert.False(XCModJSON.lastDecodeSuccessful());
        // Brackets 0 to MAX_DEPTH - 1 open lists, and the next one, at index MAX_DEPTH, is
        // refused.
        Assert.Equal(XCModJSON.MAX_DEPTH, XCModJSON.getLastErrorIndex());

        var objects = new StringBuilder();
        for (var i = 0; i < 100_000; i++)
        {
            objects.Append("{\"a\": ");
        }

        Assert.Null(XCModJSON.jsonDecode(objects.ToString()));
        // Each level is the six characters {"a": and a space, so the first brace over the limit
        // sits at MAX_DEPTH * 6.
        Assert.Equal(XCModJSON.MAX_DEPTH * 6, XCModJSON.getLastErrorIndex());
    }

    [Fact]
    public void Nesting_up_to_the_limit_decodes()
    {
        var depth = XCModJSON.MAX_DEPTH;
        var json = new string('[', depth) + new string(']', depth);
        object? value = XCModJSON.jsonDecode(json);
        Assert.True(XCModJSON.lastDecodeSuccessful());
        // Starting at 1 takes depth - 1 steps inwards, which ends on the innermost list, the only
        // empty one.
        for (var i = 1; i < depth; i++)
        {
            value = Assert.Single(Assert.IsType<ArrayList>(value).ToArray());
        }

        Assert.Empty(Assert.IsType<ArrayList>(value));
    }

    [Theory]
    [InlineData("[11111111111:abcdefghijklmnopq", 12, "11111:abcdefghijklmno")]
    [InlineData("{x", 1, "{x")]
    [InlineData("", 0, "")]
    public void Error_snippet_is_five_before_to_fifteen_after(string json, int index, string snippet)
    {
        // In the first case the colon at index 12 is the stop: five characters before it, the
        // colon itself and fifteen after it make 21. The other cases show the window clipped at
        // the ends of the text.
        Assert.Null(XCModJSON.jsonDecode(json));
        Assert.Equal(index, XCModJSON.getLastErrorIndex());
        Assert.Equal(snippet, XCModJSON.getLastErrorSnippet());
    }

    [Fact]
    public void Snippet_is_empty_after_a_success()
    {
        XCModJSON.jsonDecode("[]");
        Assert.Equal(string.Empty, XCModJSON.getLastErrorSnippet());
    }

    [Fact]
    public void Extensions_answer_only_their_container_kind()
    {
        Assert.NotNull("[1]".arrayListFromJson());
        Assert.Null("{}".arrayListFromJson());
        Assert.NotNull("{}".hashtableFromJson());
        Assert.Null("[1]".hashtableFromJson());
        // A failed decode gives null here too, so a caller cannot tell it from the wrong container
        // kind by the result alone.
        Assert.Null("{".hashtableFromJson());
    }
}
