namespace Varesh.Desktop.Tests.Rendering;

public class CornerMaskTests
{
    [Fact]
    public void AFilledCornerIsSolidInsideClearOutsideAndSmoothAtTheEdge()
    {
        const int r = 20;
        var mask = CornerMask.Render(r, 0);

        Assert.Equal(r * r, mask.Length);
        Assert.Equal(255, mask[(r - 1) * r + (r - 1)]);   // next to the centre of the arc
        Assert.Equal(0, mask[0]);                          // the square's outer corner
        var edge = mask.Where(a => a is > 0 and < 255).Count();
        Assert.InRange(edge, r, 4 * r);                    // about one pixel of soft edge along the arc
    }

    [Fact]
    public void ARingIsSolidOnlyWithinItsThickness()
    {
        const int r = 20, t = 4;
        var mask = CornerMask.Render(r, t);
        byte At(int x, int y) => mask[y * r + x];

        Assert.Equal(0, At(r - 1, r - 1));     // inside the ring
        Assert.Equal(255, At(r - 1, 1));       // on the band at the top
        Assert.Equal(255, At(1, r - 1));       // on the band at the left
        Assert.Equal(0, At(0, 0));             // outside
    }

    [Fact]
    public void ARingThickerThanItsRadiusIsFilled() => Assert.Equal(CornerMask.Render(6, 0), CornerMask.Render(6, 9));
}
