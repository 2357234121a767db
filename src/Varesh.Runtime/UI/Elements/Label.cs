using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Text;

namespace Varesh.Runtime.UI.Elements;

/// <summary>
/// A text in a rectangle: wrapped at word boundaries (or only at line breaks), aligned
/// horizontally and vertically, and cut with an ellipsis, clipped or let overflow when it does not fit.
/// The lines are worked out once per change of text, size or width.
/// </summary>
public class Label : UiElement, ITextHolder
{
    private List<string> _lines = [];
    private List<float> _widths = [];
    private string? _laidText;
    private float _laidWidth = -1, _laidHeight = -1, _laidSize, _laidSpacing;
    private bool _laidWrap;
    private TextOverflow _laidOverflow;
    private FontWeight _laidWeight;
    private string? _measuredText;
    private float _measuredWidth, _measuredHeight;
    private (float, float, bool, FontWeight) _measuredKey;

    public string Text { get; set; } = "";

    /// <summary>Height of a line box, in canvas units.</summary>
    public float FontSize { get; set; } = 28;

    public FontWeight Weight { get; set; }

    public Rgba Color { get; set; } = new(0x1c, 0x1f, 0x26);

    public TextAlign Align { get; set; }

    public VerticalAlign VerticalAlign { get; set; }

    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; }

    /// <summary>Distance from one line's top to the next, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The lines as last laid out for the label's current rectangle.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var rect = Placement.Local;
            LayOut(rect.Width, rect.Height);
            return _lines;
        }
    }

    /// <summary>The height the label's lines take at this width, all of them shown. Measured once per change.</summary>
    protected internal override float PreferredHeight(float width)
    {
        if (!ReferenceEquals(_measuredText, Text) || !Near(_measuredWidth, width) || _measuredKey != (FontSize, LineSpacing, Wrap, Weight))
        {
            var lines = new List<string>();
            TextLayout.Break(Text, FontMetrics.For(Weight), FontSize, width, Wrap, TextOverflow.Overflow, int.MaxValue, lines);
            _measuredText = Text;
            _measuredWidth = width;
            _measuredKey = (FontSize, LineSpacing, Wrap, Weight);
            _measuredHeight = FontSize + (lines.Count - 1) * FontSize * LineSpacing;
        }
        return _measuredHeight;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        if (Text.Length == 0) return;
        var scale = context.Scale;
        LayOut(context.Rect.Width / scale, context.Rect.Height / scale);
        var rect = context.Rect;
        var size = FontSize * scale;
        var step = size * LineSpacing;
        var block = size + (_lines.Count - 1) * step;
        var y = VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - block) / 2,
            VerticalAlign.Bottom => rect.Bottom - block,
            _ => rect.Y,
        };
        var clip = Overflow == TextOverflow.Clip;
        if (clip) context.List.PushClip(rect);
        for (var i = 0; i < _lines.Count; i++, y += step)
        {
            var width = _widths[i] * scale;
            var x = Align switch
            {
                TextAlign.Center => rect.X + (rect.Width - width) / 2,
                TextAlign.Right => rect.Right - width,
                _ => rect.X,
            };
            context.Text(new PointF(x, y), _lines[i], FontSize, Color, Weight);
        }
        if (clip) context.List.PopClip();
    }

    protected override void OnCopied(Component original)
    {
        _lines = [];
        _widths = [];
        _laidText = null;
    }

    private void LayOut(float width, float height)
    {
        if (ReferenceEquals(_laidText, Text) && Near(_laidWidth, width) && Near(_laidHeight, height) && _laidSize == FontSize
            && _laidWrap == Wrap && _laidOverflow == Overflow && _laidWeight == Weight && _laidSpacing == LineSpacing)
            return;
        _laidText = Text;
        _laidWidth = width;
        _laidHeight = height;
        _laidSize = FontSize;
        _laidWrap = Wrap;
        _laidOverflow = Overflow;
        _laidWeight = Weight;
        _laidSpacing = LineSpacing;
        var metrics = FontMetrics.For(Weight);
        var step = FontSize * LineSpacing;
        var maxLines = height < FontSize ? 1 : (int)MathF.Floor((height - FontSize) / step + 0.001f) + 1;
        TextLayout.Break(Text, metrics, FontSize, width, Wrap, Overflow, maxLines, _lines);
        _widths.Clear();
        foreach (var line in _lines) _widths.Add(metrics.Measure(line, FontSize));
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
