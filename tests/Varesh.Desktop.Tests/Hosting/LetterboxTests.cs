using System.Numerics;
using Varesh.Desktop.Hosting;

namespace Varesh.Desktop.Tests.Hosting;

public class LetterboxTests
{
    [Theory]
    [InlineData(720, 1280, 1.0f, 720, 1280, 0, 0)]        // exact fit
    [InlineData(1440, 2560, 2.0f, 1440, 2560, 0, 0)]      // twice as large: drawn at twice the pixels
    [InlineData(1000, 1280, 1.0f, 720, 1280, 140, 0)]     // wider: bars left and right
    [InlineData(720, 1600, 1.0f, 720, 1280, 0, 160)]      // taller: bars above and below
    [InlineData(1920, 1080, 0.84375f, 608, 1080, 656, 0)] // a landscape screen
    public void FitsTheCanvasCentredWithItsAspectKept(int windowW, int windowH, float scale, int canvasW, int canvasH, int offsetX, int offsetY)
    {
        var box = Letterbox.Fit(windowW, windowH);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((canvasW, canvasH, offsetX, offsetY), (box.CanvasPixelWidth, box.CanvasPixelHeight, box.OffsetX, box.OffsetY));
    }

    [Theory]
    [InlineData(1000, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(333, 777)]
    public void MapsTheCanvasCornersToTheDrawnArea(int windowW, int windowH)
    {
        var box = Letterbox.Fit(windowW, windowH);

        Assert.Equal(Vector2.Zero, box.ToCanvas(new Vector2(box.OffsetX, box.OffsetY)));
        var farCorner = box.ToCanvas(new Vector2(box.OffsetX + 720 * box.Scale, box.OffsetY + 1280 * box.Scale));
        Assert.Equal(720, farCorner.X, 3);
        Assert.Equal(1280, farCorner.Y, 3);
        var point = new Vector2(123, 456);
        var back = box.ToCanvas(box.ToWindow(point));
        Assert.Equal(point.X, back.X, 3);
        Assert.Equal(point.Y, back.Y, 3);
    }

    [Fact]
    public void APointOnABarLiesOutsideTheCanvas()
    {
        var box = Letterbox.Fit(1000, 1280);

        Assert.True(box.ToCanvas(new Vector2(10, 640)).X < 0);
        Assert.True(box.ToCanvas(new Vector2(990, 640)).X > 720);
    }

    [Fact]
    public void AMinimisedWindowStillGivesAUsableCanvas()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.True(box.CanvasPixelWidth >= 1 && box.CanvasPixelHeight >= 1 && box.Scale > 0);
    }
}
