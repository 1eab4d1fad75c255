using System.Collections;

public class JsonEncodeTests
{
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
        Assert.Null(XCModJSON.jsonEncode(value));
    }

    [Fact]
    public void Encoded_text_decodes_to_the_same_tree()
    {
        var table = new Hashtable
        {
            ["name"] = "汉字 and \"quotes\" \\ \u0002",
            ["list"] = new ArrayList { 1.0, -2.5, true, false, null, new Hashtable { ["emoji"] = "\U0001F600" } },
            ["empty"] = new Hashtable(),
        };

        var text = XCModJSON.jsonEncode(table)!;
        Assert.All(text, c => Assert.InRange(c, ' ', '~'));
        var back = Assert.IsType<Hashtable>(XCModJSON.jsonDecode(text));
        Assert.Equal(table["name"], back["name"]);
        var list = Assert.IsType<ArrayList>(back["list"]);
        Assert.Equal(new object?[] { 1.0, -2.5, true, false, null }, list.GetRange(0, 5).ToArray());
        Assert.Equal("\U0001F600", Assert.IsType<Hashtable>(list[5])["emoji"]);
        Assert.Empty(Assert.IsType<Hashtable>(back["empty"]));
    }

    [Fact]
    public void Extensions_encode_tables_and_maps()
    {
        Assert.Equal("{\"x\":\"y\"}", new Hashtable { ["x"] = "y" }.toJson());
        Assert.Equal("{\"x\":\"y\"}", new Dictionary<string, string> { ["x"] = "y" }.toJson());
    }
}
