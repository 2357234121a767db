namespace Varesh.Runtime.Rendering;

/// <summary>
/// The primitives of one frame in drawing order. The UI fills it; a host draws it. The list is
/// reused frame after frame, so drawing allocates nothing in steady state.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand command) => _commands.Add(command);

    public void FillRect(RectangleF rect, Rgba color, float radius = 0)
    {
        if (color.A > 0) _commands.Add(new DrawCommand(DrawKind.FillRect, rect, color, radius));
    }

    public void StrokeRect(RectangleF rect, Rgba color, float thickness, float radius = 0)
    {
        if (color.A > 0 && thickness > 0) _commands.Add(new DrawCommand(DrawKind.StrokeRect, rect, color, radius, thickness));
    }

    /// <summary>Draws <paramref name="source"/> (in pixels of the picture; empty for all of it) over <paramref name="rect"/>.</summary>
    public void Image(RectangleF rect, Picture picture, Rgba tint, RectangleF source = default, float radius = 0)
    {
        if (tint.A == 0) return;
        if (source.IsEmpty) source = new RectangleF(0, 0, picture.Width, picture.Height);
        _commands.Add(new DrawCommand(DrawKind.Image, rect, tint, radius, Picture: picture, Source: source));
    }

    public void Target(RectangleF rect, RenderTarget target, Rgba tint)
    {
        if (tint.A > 0) _commands.Add(new DrawCommand(DrawKind.Target, rect, tint, Target: target));
    }

    /// <summary>One line of text whose line box has its top left at <paramref name="topLeft"/>.</summary>
    public void Text(PointF topLeft, string text, float fontSize, Rgba color, FontWeight weight = FontWeight.Regular)
    {
        if (color.A > 0 && text.Length > 0)
            _commands.Add(new DrawCommand(DrawKind.Text, new RectangleF(topLeft, SizeF.Empty), color, Text: text, FontSize: fontSize, Weight: weight));
    }

    public void PushClip(RectangleF rect) => _commands.Add(new DrawCommand(DrawKind.PushClip, rect, Rgba.Transparent));

    public void PopClip() => _commands.Add(new DrawCommand(DrawKind.PopClip, RectangleF.Empty, Rgba.Transparent));
}
