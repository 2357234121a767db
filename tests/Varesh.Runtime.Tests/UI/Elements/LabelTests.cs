using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.Tests.UI.Elements;

public class LabelTests
{
    private static List<DrawCommand> Texts(Action<Label> configure)
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            var label = scene.CreateObject("Label").AddComponent<Label>();
            label.Layout = UiLayout.At(100, 100, 400, 200);
            label.FontSize = 20;
            configure(label);
        });
        var list = new DrawList();
        new UiRenderer().Build(test.Engine, list);
        return [.. list.Commands.Where(c => c.Kind == DrawKind.Text)];
    }

    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 100, 100)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 500, 280)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 300, 190)]
    public void Lines_are_placed_by_the_alignment(TextAlign align, VerticalAlign vertical, float anchorX, float top)
    {
        var width = FontMetrics.For(FontWeight.Regular).Measure("Hi", 20);
        var line = Assert.Single(Texts(l => { l.Text = "Hi"; l.Align = align; l.VerticalAlign = vertical; }));
        var expectedX = align switch { TextAlign.Left => anchorX, TextAlign.Right => anchorX - width, _ => anchorX - width / 2 };
        Assert.Equal(expectedX, line.Rect.X, 3);
        Assert.Equal(top, line.Rect.Y, 3);
    }

    [Fact]
    public void Wrapped_lines_step_down_by_the_line_spacing_and_stop_where_the_box_ends()
    {
        var lines = Texts(l =>
        {
            l.Text = string.Join(' ', Enumerable.Repeat("word", 200));
            l.Overflow = TextOverflow.Ellipsis;
            l.LineSpacing = 1.5f;
        });
        // 200 high, 20 a line, 30 between tops: 7 lines fit (the last from 180 to 200).
        Assert.Equal(7, lines.Count);
        Assert.Equal(130, lines[1].Rect.Y, 3);
        Assert.EndsWith("…", lines[^1].Text);
    }

    [Fact]
    public void Clipped_text_is_drawn_inside_a_clip()
    {
        using var test = TestEngine.Create();
        test.Load(scene =>
        {
            var label = scene.CreateObject("Label").AddComponent<Label>();
            label.Layout = UiLayout.At(0, 0, 50, 30);
            label.Text = "much too long for the box";
            label.Wrap = false;
            label.Overflow = TextOverflow.Clip;
        });
        var list = new DrawList();
        new UiRenderer().Build(test.Engine, list);
        Assert.Equal([DrawKind.PushClip, DrawKind.Text, DrawKind.PopClip], list.Commands.Select(c => c.Kind));
    }
}
