using Engine.Text;

namespace Engine.Tests;

public sealed class LineBreakTests
{
    private const string Closing = "，。、；：？！）」』》”’…";
    private const string Opening = "（「『《“‘";

    // Chinese texts wrapped at every width from three characters up (a mark and the two beside it fit): closing punctuation never
    // starts a line, opening punctuation never ends one, and no character is lost or doubled.
    [Theory]
    [InlineData("一二三四。五六七八，九十")]
    [InlineData("本协议是您与“乐学岛”运营方之间的协议。请您仔细阅读。")]
    [InlineData("您可以（随时）申请删除账号，账号删除后……我们将删除信息。")]
    [InlineData("字”。“字字”！字字《书名》、字")]
    public void Punctuation_keeps_to_its_neighbour_at_every_width(string text)
    {
        var font = FontLibrary.Default;
        Assert.NotNull(font);
        for (var width = 60f; width <= 400; width += 10)
        {
            var layout = TextLayout.Build(text, font, 20, width);
            var lines = layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.Start).Take(l.Count).Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToList();
            Assert.Equal(text, string.Concat(lines));
            for (var i = 0; i < lines.Count; i++)
            {
                Assert.False(i > 0 && Closing.Contains(lines[i][0], StringComparison.Ordinal), $"width {width}: line {i} starts with '{lines[i][0]}': {string.Join(" | ", lines)}");
                Assert.False(i < lines.Count - 1 && Opening.Contains(lines[i][^1], StringComparison.Ordinal), $"width {width}: line {i} ends with '{lines[i][^1]}': {string.Join(" | ", lines)}");
            }
        }
    }

    [Fact]
    public void A_mark_that_would_start_a_line_takes_the_character_before_it_along()
    {
        var layout = TextLayout.Build("一二三四。五六", FontLibrary.Default, 20, 80);
        var first = layout.Lines[0];
        Assert.Equal(3, first.Count);
        Assert.Equal(4, layout.Lines[1].Count);
    }
}
