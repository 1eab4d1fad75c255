using System.Buffers.Binary;
using System.Text;
using Engine.Text;

namespace Engine.Tests;

/// <summary>
/// Damaged fonts and bundle indexes are refused either way; these cases name the check that must
/// refuse them, so a bound that went missing shows even where a later check would also fail.
/// </summary>
public sealed class BoundsReasonTests
{
    [Theory]
    [InlineData("seed-outlines.ttf", "length")]
    [InlineData("seed-outlines.ttf", "offset")]
    [InlineData("seed-cff.otf", "length")]
    [InlineData("seed-full-map.ttf", "offset")]
    public void A_table_that_reaches_past_the_end_of_the_font_is_refused_for_that(string seed, string field)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", seed));
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));

        // The last table record: its start stays inside the file, its end does not.
        var record = 12 + ((count - 1) * 16);
        var tag = Encoding.ASCII.GetString(bytes, record, 4);
        var start = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(record + 8));
        if (field == "length")
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(record + 12), (uint)(bytes.Length - start + 1));
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(record + 8), (uint)bytes.Length - 2);
        }

        Assert.Equal($"table '{tag}' lies outside the file", FontCheck.Problem(bytes));
    }

    [Fact]
    public void A_bundle_index_that_declares_more_than_a_bundle_may_hold_is_refused_for_that()
    {
        // Three assets of the largest size one may have: each is allowed, together they are not.
        var each = BundleFormat.MaxEntryBytes;
        var assets = string.Join(",", Enumerable.Range(1, 3).Select(i =>
            $$"""{"path":"Assets/_Project/Mod/Config/Part{{i}}.txt","kind":"text","length":{{each}},"sha256":"{{new string('0', 64)}}"}"""));
        var json = $$"""{"format":"bundle","version":{{BundleFormat.FormatVersion}},"name":"x","assets":[{{assets}}]}""";

        Assert.Null(BundleIndexReader.Parse(Encoding.UTF8.GetBytes(json), out _, out _, out var error));
        Assert.Equal($"the index declares {3 * each} bytes of assets, more than a bundle may hold", error);
    }
}
