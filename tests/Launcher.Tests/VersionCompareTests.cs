/// <summary>
/// Pins BuildUtils.CheckIsNewVersion, which tells whether the target version is higher than the
/// source. LoggerCapture collects logged errors, which separates a false that means "not newer"
/// from a false caused by unreadable text.
/// </summary>
public class VersionCompareTests
{
    /// <summary>
    /// Pieces compare as numbers, so 1.10.0 is above 1.9.9. Fewer than three pieces on either side
    /// gives false without an error, and a fourth piece is ignored even when it is not a number.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.2.1", "1.3", false)]
    [InlineData("1.2.3.9", "1.2.4.0", true)]
    [InlineData("1.2.3.x", "1.2.4.y", true)]
    [InlineData("1.2.3.9", "1.2.3.10", false)]
    [InlineData(" 1 . +2 .3 ", "1.2.-4", false)]
    [InlineData("1.2.-1", "1.2.0", true)]
    [InlineData("0.0.0", "1.0.24", true)]
    [InlineData("1.1.0", "1.1.0", false)]
    [InlineData("1.2.3\r", "1.2.4\r\n", true)]
    public void Compares_the_first_three_pieces_as_numbers(string source, string target, bool newer)
    {
        using var capture = new LoggerCapture();
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(capture.Errors);
    }

    /// <summary>
    /// In the last row 2 against 1 already settles the answer, yet the report is still expected, so
    /// the third piece must be parsed before the comparison ends.
    /// </summary>
    [Theory]
    [InlineData("1.2.x", "1.2.4")]
    [InlineData("1.2.4", "1.2.x")]
    [InlineData("1..3", "1.2.3")]
    [InlineData("1.2.3", "1.2.99999999999")]
    [InlineData("\uFEFF1.2.3", "1.2.4")]
    [InlineData("2.0.x", "1.0.0")]
    public void Unparsable_pieces_give_false_and_the_parse_error_report(string source, string target)
    {
        using var capture = new LoggerCapture();
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        var report = Assert.Single(capture.Errors);
        var prefix = "parse version error. clientversion: " + source + " serverversion: " + target + "\n ";
        Assert.StartsWith(prefix, report);
        // Splits at the first line break: the parse error's message, then the trace that names the
        // method.
        var rest = report.Substring(prefix.Length).Split('\n', 2);
        Assert.NotEmpty(rest[0]);
        Assert.Contains("CheckIsNewVersion", rest[1]);
    }

    [Fact]
    public void Missing_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => BuildUtils.CheckIsNewVersion(null!, "1.0.0"));
        Assert.Throws<ArgumentNullException>(() => BuildUtils.CheckIsNewVersion("1.0.0", null!));
    }
}
