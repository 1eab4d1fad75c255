/*
 * Runs the font fuzzer in a child process and judges it by the exit code and the summary line it
 * prints, then checks that the unmutated seed fonts load and pass both checks. The asserts match
 * pieces of the line FontFuzz.Run builds, so its wording and the order of its counts must change
 * together with them.
 */
using Engine.Text;

namespace Engine.Tests;

public class FontFuzzTests
{
    // Seeds differ per case so each run covers other mutants; the count keeps each under seconds.
    [Theory]
    [InlineData(1, 1500)]
    [InlineData(20261223, 1500)]
    public void Thousands_of_mutated_fonts_end_as_a_logged_null_or_a_working_font_never_a_crash(int seed, int count)
    {
        var (exit, output) = ChildProcess.Run(TimeSpan.FromMinutes(2), "font-fuzz", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(exit == 0, $"the child ended with {exit}:\n{ChildProcess.Tail(output, 12)}");
        var summary = output.Split('\n').Last(l => l.StartsWith("fuzz seed", StringComparison.Ordinal));
        // The leading space pins the whole number: without it "10 refused silently" would pass as
        // 0.
        Assert.Contains(" 0 refused silently, 0 disagreed", summary, StringComparison.Ordinal);
        Assert.Contains(" 0 out of bounds yet loaded,", summary, StringComparison.Ordinal);
        // The comma keeps this from matching " 0 refused silently,", which a passing run contains.
        Assert.DoesNotContain(" 0 refused,", summary, StringComparison.Ordinal); // the mutants do reach the checks
        Assert.DoesNotContain(" 0 out of bounds by the reference", summary, StringComparison.Ordinal); // and the bounds
    }

    [Theory]
    [InlineData("seed-outlines.ttf")]
    [InlineData("seed-cff.otf")]
    [InlineData("seed-full-map.ttf")]
    public void The_seed_fonts_load_and_pass_the_check(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", name));
        Assert.Null(FontCheck.Problem(bytes));
        Assert.Null(FontBoundsReference.OutOfBounds(bytes));
        var font = Font.FromBytes(bytes, name);
        Assert.NotNull(font);
        Assert.True(font!.HasGlyph('A'));
        Assert.True(font.Advance(font.GlyphIndex('A')) > 0);
    }
}
