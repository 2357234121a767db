using Varesh.Runtime.UI.Drawing;

namespace Varesh.Runtime.UI.Elements;

/// <summary>A box: a fill colour, optionally a picture stretched over it, rounded corners and an outline. It blocks the pointer.</summary>
public class Panel : UiElement
{
    public Panel() => BlocksPointer = true;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Drawn over the fill, stretched to the panel and tinted by <see cref="Color"/>.</summary>
    public Picture? Picture { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Transparent;

    public float OutlineWidth { get; set; }

    protected internal override void Draw(UiDrawContext context)
    {
        if (Picture is { } picture) context.Image(context.Rect, picture, Color, CornerRadius);
        else context.Fill(context.Rect, Color, CornerRadius);
        if (OutlineWidth > 0) context.Stroke(context.Rect, OutlineColor, OutlineWidth, CornerRadius);
    }
}
