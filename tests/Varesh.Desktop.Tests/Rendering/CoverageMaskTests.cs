using Varesh.Desktop.Rendering;

namespace Varesh.Desktop.Tests.Rendering;

public class CoverageMaskTests
{
    [Theory]
    [InlineData(60, 10, 8, 4, true)]      // overlaps across a word boundary of the bits
    [InlineData(70, 10, 10, 10, false)]   // touches the right edge only
    [InlineData(50, 14, 20, 5, false)]    // touches the bottom edge only
    [InlineData(69.5f, 13.5f, 1, 1, true)] // a fractional edge counts the pixel it cuts
    [InlineData(-40, -40, 101, 51, true)] // reaches in from outside the target
    [InlineData(100, 0, 20, 0, false)]    // empty
    [InlineData(190, 0, 500, 500, false)] // beyond, clamped to the target
    public void AQuadLandsOnWhatIsMarkedExactlyWhenItSharesAPixel(float x, float y, float w, float h, bool expected)
    {
        var mask = new CoverageMask();
        mask.Reset(200, 100);
        mask.Mark(60, 10, 10, 4);   // columns 60..69, rows 10..13
        Assert.Equal(expected, mask.Covers(x, y, w, h));
    }

    [Fact]
    public void ClearingAndResizingForgetEverything()
    {
        var mask = new CoverageMask();
        mask.Reset(100, 100);
        mask.Mark(0, 0, 100, 100);
        mask.Clear();
        Assert.False(mask.Covers(0, 0, 100, 100));
        mask.Mark(10, 10, 5, 5);
        mask.Reset(300, 50);
        Assert.False(mask.Covers(0, 0, 300, 50));
        mask.Mark(250, 40, 1, 1);
        Assert.True(mask.Covers(0, 0, 300, 50));
    }
}
