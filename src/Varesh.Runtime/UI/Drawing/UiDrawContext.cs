using Varesh.Runtime.UI.Layout;

namespace Varesh.Runtime.UI.Drawing;

/// <summary>
/// What an element draws with: its placement on the canvas and the draw list. Colours go
/// through <see cref="Color"/> so the element's tint and inherited alpha reach every
/// primitive; sizes given in layout units go through <see cref="Units"/>. One instance is
/// reused for every element of a frame.
/// </summary>
public sealed class UiDrawContext
{
    private Rgba _tint = Rgba.White;

    internal UiDrawContext(DrawList list) => List = list;

    public DrawList List { get; internal set; }

    /// <summary>The element's rectangle on the canvas.</summary>
    public RectangleF Rect { get; private set; }

    /// <summary>Canvas units per layout unit (the product of the ancestors' scales).</summary>
    public float Scale { get; private set; } = 1;

    public float Alpha { get; private set; } = 1;

    /// <summary>App time of the frame, for carets and other blinking.</summary>
    public double Time { get; internal set; }

    internal void Begin(in UiPlacement placement, Rgba tint)
    {
        Rect = placement.Screen;
        Scale = placement.Scale;
        Alpha = placement.Alpha;
        _tint = tint;
    }

    /// <summary>Multiplies an extra tint in (a control's state look) for what the element draws next.</summary>
    public void MultiplyTint(Rgba tint) => _tint = Multiply(_tint, tint);

    public float Units(float layoutUnits) => layoutUnits * Scale;

    /// <summary>A colour as drawn: tinted and faded by the element's alpha.</summary>
    public Rgba Color(Rgba color)
    {
        var c = Multiply(color, _tint);
        return Alpha >= 1 ? c : c.WithAlpha(Alpha);
    }

    /// <summary>A rectangle inset from the element's, in layout units.</summary>
    public RectangleF Inset(float left, float top, float right, float bottom) =>
        new(Rect.X + left * Scale, Rect.Y + top * Scale, Math.Max(0, Rect.Width - (left + right) * Scale), Math.Max(0, Rect.Height - (top + bottom) * Scale));

    public void Fill(RectangleF rect, Rgba color, float radius = 0) => List.FillRect(rect, Color(color), radius * Scale);

    public void Stroke(RectangleF rect, Rgba color, float width, float radius = 0) => List.StrokeRect(rect, Color(color), width * Scale, radius * Scale);

    public void Image(RectangleF rect, Picture picture, Rgba tint, float radius = 0) => List.Image(rect, picture, Color(tint), default, radius * Scale);

    /// <summary>One line of text, its line box's top left at <paramref name="topLeft"/>; the size in layout units.</summary>
    public void Text(PointF topLeft, string text, float size, Rgba color, FontWeight weight) => List.Text(topLeft, text, size * Scale, Color(color), weight);

    /// <summary>Channel by channel product of two colours.</summary>
    public static Rgba Multiply(Rgba a, Rgba b) => b == Rgba.White ? a : new Rgba(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
