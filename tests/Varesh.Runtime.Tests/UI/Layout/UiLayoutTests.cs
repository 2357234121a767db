using System.Drawing;

namespace Varesh.Runtime.Tests.UI.Layout;

public class UiLayoutTests
{
    private static readonly RectangleF Parent = new(100, 200, 400, 300);

    public static TheoryData<string, UiLayout, RectangleF> Cases => new()
    {
        { "fill", UiLayout.Fill(), Parent },
        { "fill inset", UiLayout.Fill(10), new RectangleF(110, 210, 380, 280) },
        { "fill per side", UiLayout.Fill(1, 2, 3, 4), new RectangleF(101, 202, 396, 294) },
        { "at", UiLayout.At(20, 30, 50, 60), new RectangleF(120, 230, 50, 60) },
        { "top left", UiLayout.Anchored(Anchor.TopLeft, 5, 6, 50, 60), new RectangleF(105, 206, 50, 60) },
        { "bottom right", UiLayout.Anchored(Anchor.BottomRight, -5, -6, 50, 60), new RectangleF(445, 434, 50, 60) },
        { "centre", UiLayout.Centered(100, 50), new RectangleF(250, 325, 100, 50) },
        { "centre moved", UiLayout.Centered(100, 50, 10, -20), new RectangleF(260, 305, 100, 50) },
        { "top side", UiLayout.Anchored(Anchor.Top, 0, 8, 100, 40), new RectangleF(250, 208, 100, 40) },
        { "top band", UiLayout.TopBand(10, 40, 5, 15), new RectangleF(105, 210, 380, 40) },
        { "bottom band", UiLayout.BottomBand(10, 40), new RectangleF(100, 450, 400, 40) },
        { "left column", UiLayout.LeftColumn(10, 50, 20, 30), new RectangleF(110, 220, 50, 250) },
        { "right column", UiLayout.RightColumn(10, 50), new RectangleF(440, 200, 50, 300) },
        { "inverted collapses", UiLayout.Fill(300), new RectangleF(400, 500, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_inside_the_parent(string name, UiLayout layout, RectangleF expected)
    {
        Assert.True(expected == layout.Resolve(Parent), $"{name}: {layout.Resolve(Parent)}");
    }

    [Fact]
    public void Fixed_sizes_are_known_only_when_the_anchors_meet()
    {
        Assert.Equal(60, UiLayout.At(0, 0, 50, 60).FixedHeight);
        Assert.Equal(50, UiLayout.At(0, 0, 50, 60).FixedWidth);
        Assert.True(float.IsNaN(UiLayout.Fill().FixedHeight));
        Assert.Equal(40, UiLayout.TopBand(0, 40).FixedHeight);
        Assert.True(float.IsNaN(UiLayout.TopBand(0, 40).FixedWidth));
    }
}
