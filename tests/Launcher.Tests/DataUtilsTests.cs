/*
 * Checks the text and byte helpers in DataUtils: splitting a query string into a table, converting
 * between UTF-8 bytes and strings, and copying within one array. Each test calls a helper directly
 * and compares the result with a fixed or separately computed value, so no engine host is needed.
 */
using System.Collections;
using System.Text;

public class DataUtilsTests
{
    /// <summary>
    /// A null pairs array means the table itself is null, unlike "&amp;&amp;&amp;", which gives an
    /// empty table. The first value of a repeated key wins, "c" without "=" is dropped, and "k=v=w"
    /// loses its third part. Keys are case-sensitive and percent codes stay encoded.
    /// </summary>
    public static TheoryData<string?, string[]?> QueryCases => new()
    {
        { "a=1&b=2&a=3&c", new[] { "a=1", "b=2" } },
        { "", null },
        { null, null },
        { "k=v=w", new[] { "k=v" } },
        { "=x&y=", new[] { "=x", "y=" } },
        { "&&&", Array.Empty<string>() },
        { "name=%E4%B8%AD+x", new[] { "name=%E4%B8%AD+x" } },
        { "A=1&a=2", new[] { "A=1", "a=2" } },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void HttpGetInfo_keeps_first_occurrences(string? info, string[]? pairs)
    {
        var table = DataUtils.HttpGetInfo(info);
        if (pairs == null)
        {
            Assert.Null(table);
            return;
        }

        Assert.NotNull(table);
        // Both sides are sorted, so the table's own order does not matter.
        var seen = table!.Cast<DictionaryEntry>().Select(e => e.Key + "=" + e.Value).OrderBy(x => x, StringComparer.Ordinal);
        Assert.Equal(pairs.OrderBy(x => x, StringComparer.Ordinal), seen);
    }

    /// <summary>
    /// A leading byte order mark and outer white space are removed, an inner carriage return stays,
    /// and the invalid byte 0xFF becomes U+FFFD.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x20, 0x20, (byte)'t', (byte)'e', (byte)'x', (byte)'t', 0x0D, 0x0A }, "text")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'t', 0x0A }, "ht")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]
    [InlineData(new byte[] { }, "")]
    [InlineData(new byte[] { 0x09, 0xE4, 0xB8, 0xAD, 0x0D }, "中")]
    [InlineData(new byte[] { (byte)'a', 0xFF, (byte)'b' }, "a\uFFFDb")]
    [InlineData(new byte[] { (byte)'a', 0x0D, (byte)'b' }, "a\rb")]
    public void BytesToString_decodes_utf8_and_trims(byte[] bytes, string expected)
    {
        Assert.Equal(expected, DataUtils.BytesToString(bytes));
    }

    [Fact]
    public void String_to_bytes_is_utf8_without_a_mark()
    {
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD, (byte)'a' }, DataUtils.StringToBytes("中a"));
        Assert.Equal(Encoding.UTF8.GetBytes("x\u00e9"), DataUtils.StringToUTFBytes("x\u00e9"));
    }

    /// <summary>
    /// Copying 4 bytes from 0 to 2 must give 0 1 0 1 2 3 6 7. A plain forward loop would read bytes
    /// it had already overwritten and give 0 1 0 1 0 1 6 7.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 4)]
    [InlineData(2, 0, 4)]
    [InlineData(1, 1, 5)]
    public void CopyBytes_handles_overlap_like_a_temporary_copy(int offsetTo, int offsetFrom, int count)
    {
        var data = new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 };
        var expected = (byte[])data.Clone();
        // The expected result is built through a separate array before CopyBytes changes data.
        var temp = data.AsSpan(offsetFrom, count).ToArray();
        temp.CopyTo(expected, offsetTo);
        DataUtils.CopyBytes(data, offsetTo, data, offsetFrom, count);
        Assert.Equal(expected, data);
    }
}
