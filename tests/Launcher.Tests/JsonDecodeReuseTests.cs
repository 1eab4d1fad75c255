/*
 * Checks that XCModJSON.jsonDecode carries nothing from one decode into the next and that
 * containers of many sizes keep their contents. One test makes a decode throw while containers are
 * still open, then decodes a good text and inspects the whole result. The other builds a large
 * text by hand and walks the decoded tree with the same loop bounds that wrote it.
 */
using System.Collections;
using System.Text;

// The reader gathers members, elements and escaped text in buffers shared between decodes.
public class JsonDecodeReuseTests
{
    [Theory]
    [InlineData("{\"a\":[1,{\"b\":\"x\\ny\", \"c\":[2,3]}, --1]}", typeof(FormatException))]
    [InlineData("[{\"a\":[\"ab\\n\\uZZZZ\"]}]", typeof(FormatException))]
    [InlineData("{\"a\":[[\"\\ud800\"]]}", typeof(ArgumentOutOfRangeException))]
    public void A_decode_ended_by_an_error_leaves_nothing_for_the_next(string broken, Type error)
    {
        Assert.Throws(error, () => XCModJSON.jsonDecode(broken));

        // This text needs object members, list elements and an escaped string, so a leftover of
        // any of the three would show as a wrong count or value.
        var table = Assert.IsType<Hashtable>(XCModJSON.jsonDecode("{\"k\":[4,5],\"m\":{\"n\":\"p\\tq\"}}"));
        Assert.True(XCModJSON.lastDecodeSuccessful());
        Assert.Equal(2, table.Count);
        Assert.Equal(new object[] { 4.0, 5.0 }, Assert.IsType<ArrayList>(table["k"]).ToArray());
        var inner = Assert.IsType<Hashtable>(table["m"]);
        Assert.Single(inner);
        Assert.Equal("p\tq", inner["n"]);
    }

    [Fact]
    public void Nested_objects_and_lists_of_every_small_size_keep_all_their_values()
    {
        var json = new StringBuilder("[");
        for (var n = 0; n <= 40; n++)
        {
            json.Append('{');
            for (var i = 0; i < n; i++)
            {
                json.Append("\"k").Append(i).Append("\":[");
                for (var j = 0; j < i; j++)
                {
                    json.Append(j).Append(',');
                }

                // The string follows i numbers, so k3 reads [0,1,2,"eé3"] and holds i + 1 = 4
                // values. Its escape sends it through the escaped-text path.
                json.Append("\"e\\u00e9").Append(i).Append("\"],");
            }

            json.Append("},");
        }

        json.Append(']');
        var list = Assert.IsType<ArrayList>(XCModJSON.jsonDecode(json.ToString()));
        Assert.Equal(41, list.Count);
        for (var n = 0; n <= 40; n++)
        {
            var table = Assert.IsType<Hashtable>(list[n]);
            Assert.Equal(n, table.Count);
            for (var i = 0; i < n; i++)
            {
                var values = Assert.IsType<ArrayList>(table["k" + i]);
                Assert.Equal(i + 1, values.Count);
                for (var j = 0; j < i; j++)
                {
                    Assert.Equal((double)j, values[j]);
                }

                Assert.Equal("e\u00e9" + i, values[i]);
            }
        }
    }
}
