using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.Tests.UI.Text;

public class TextLayoutTests
{
    private static readonly FontMetrics Metrics = FontMetrics.For(FontWeight.Regular);
    private const float Size = 20;

    private static List<string> Break(string text, float width, bool wrap = true, TextOverflow overflow = TextOverflow.Overflow, int maxLines = int.MaxValue)
    {
        var lines = new List<string>();
        TextLayout.Break(text, Metrics, Size, width, wrap, overflow, maxLines, lines);
        return lines;
    }

    [Fact]
    public void Words_wrap_where_they_fit_and_line_breaks_always_break()
    {
        var width = Metrics.Measure("alpha beta", Size) + 1;
        Assert.Equal(["alpha beta", "gamma", "", "delta"], Break("alpha beta gamma\n\ndelta", width));
        Assert.Equal(["alpha beta gamma"], Break("alpha beta gamma", width, wrap: false));
    }

    [Fact]
    public void A_word_wider_than_the_box_breaks_between_characters()
    {
        var width = Metrics.Measure("abcd", Size) + 0.5f;
        var lines = Break("abcdefghij", width);
        Assert.Equal("abcdefghij", string.Concat(lines));
        Assert.All(lines, l => Assert.True(Metrics.Measure(l, Size) <= width));
        Assert.Equal("abcd", lines[0]);
    }

    [Fact]
    public void Ellipsis_cuts_the_last_line_that_fits()
    {
        var width = Metrics.Measure("alpha beta", Size) + 1;
        var lines = Break("alpha beta gamma delta epsilon", width, overflow: TextOverflow.Ellipsis, maxLines: 2);
        Assert.Equal(2, lines.Count);
        Assert.Equal("alpha beta", lines[0]);
        Assert.EndsWith("…", lines[1]);
        Assert.True(Metrics.Measure(lines[1], Size) <= width);

        var single = Break("a single line that is far too long", width, wrap: false, overflow: TextOverflow.Ellipsis);
        Assert.StartsWith("a single", Assert.Single(single));
        Assert.EndsWith("…", single[0]);
    }

    [Fact]
    public void Text_that_fits_is_left_alone()
    {
        Assert.Equal(["short"], Break("short", 500, overflow: TextOverflow.Ellipsis, maxLines: 1));
        Assert.Equal([""], Break("", 500));
    }
}
