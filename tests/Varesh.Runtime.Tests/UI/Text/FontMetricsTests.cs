using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.Tests.UI.Text;

public class FontMetricsTests
{
    [Theory]
    [InlineData(FontWeight.Regular)]
    [InlineData(FontWeight.Bold)]
    public void Faces_come_from_the_font_files_hosts_load(FontWeight weight)
    {
        var metrics = FontMetrics.For(weight);
        Assert.Equal(FontLocator.Find(weight), metrics.FilePath);
        if (metrics.IsApproximate) return;                    // a machine without the font still measures
        Assert.True(File.Exists(metrics.FilePath));
        Assert.InRange(metrics.Ascent(100), 60, 90);
        Assert.Equal(100, metrics.Ascent(100) + metrics.Descent(100), 3);
    }

    [Fact]
    public void Widths_follow_the_glyphs_and_scale_with_the_size()
    {
        var metrics = FontMetrics.For(FontWeight.Regular);
        Assert.True(metrics.Measure("WWW", 20) > metrics.Measure("iii", 20));
        Assert.Equal(2 * metrics.Measure("Hello", 20), metrics.Measure("Hello", 40), 3);
        Assert.True(FontMetrics.For(FontWeight.Bold).Measure("Hello", 20) >= metrics.Measure("Hello", 20));
    }

    [Fact]
    public void Caret_offsets_and_hits_agree()
    {
        var metrics = FontMetrics.For(FontWeight.Regular);
        const string text = "caret";
        for (var i = 0; i <= text.Length; i++)
            Assert.Equal(i, metrics.IndexAt(text, metrics.OffsetOf(text, i, 30) + 0.1f, 30));
        Assert.Equal(0, metrics.IndexAt(text, -50, 30));
        Assert.Equal(text.Length, metrics.IndexAt(text, 5000, 30));
    }
}
