/*
 * Checks the clip stack's arithmetic with plain rectangles, without a window. Push returns the
 * clip now in force, cut to the one outside it, and Pop returns the one that applies afterwards,
 * where null means no clip.
 */
using System.Drawing;

namespace Varesh.Desktop.Tests.Rendering;

public class ClipStackTests
{
    [Fact]
    public void NestedClipsIntersectAndPoppingRestoresTheOuterOne()
    {
        var clips = new ClipStack();
        Assert.Null(clips.Current);

        clips.Push(new PixelRect(0, 0, 100, 100));
        var inner = clips.Push(new PixelRect(50, -20, 200, 60));

        // PixelRect takes edges, not sizes: the left edge is the larger of 0 and 50, the bottom
        // the smaller of 100 and 60.
        Assert.Equal(new PixelRect(50, 0, 100, 60), inner);
        Assert.Equal(new PixelRect(0, 0, 100, 100), clips.Pop());
        Assert.Null(clips.Pop());
    }

    [Fact]
    public void DisjointClipsLeaveNothingVisible()
    {
        var clips = new ClipStack();
        clips.Push(new PixelRect(0, 0, 10, 10));

        var clip = clips.Push(new PixelRect(20, 20, 30, 30));

        Assert.True(clip.IsEmpty);
        // Intersecting 0..10 with 20..30 naively gives a width of -10.
        Assert.True(clip.Width >= 0 && clip.Height >= 0);
    }

    [Fact]
    public void AnUnbalancedPopIsIgnored()
    {
        var clips = new ClipStack();

        Assert.Null(clips.Pop());
        Assert.Equal(0, clips.Depth);
    }

    /// <summary>
    /// Edges are rounded, not sizes: 10.2 + 20.4 = 30.6 gives 31. In the second row 15 × 1.5 = 22.5
    /// goes to 22.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 10.6f, 20.4f, 5.5f, 1f, 10, 11, 31, 16)]
    [InlineData(10f, 10f, 20f, 5f, 1.5f, 15, 15, 45, 22)]
    public void CanvasRectanglesSnapToWholePixelsAtTheScale(float x, float y, float w, float h, float scale, int left, int top, int right, int bottom) =>
        Assert.Equal(new PixelRect(left, top, right, bottom), PixelRect.FromCanvas(new RectangleF(x, y, w, h), scale));
}
