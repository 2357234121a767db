namespace Varesh.Runtime.UI.Layout;

/// <summary>
/// Where an element ended up: its rectangle in its layout space (<see cref="Local"/>, before
/// any scale) and the mapping of that space to the canvas (canvas = local × Scale + Origin),
/// with the alpha it inherits and the clip rectangle it is seen through.
/// </summary>
public readonly record struct UiPlacement(RectangleF Local, float Scale, Vector2 Origin, float Alpha, RectangleF Clip)
{
    public static readonly RectangleF CanvasRect = new(0, 0, CanvasSize.Width, CanvasSize.Height);

    /// <summary>The canvas itself: what root elements are laid out in.</summary>
    public static readonly UiPlacement Canvas = new(CanvasRect, 1, Vector2.Zero, 1, CanvasRect);

    /// <summary>The element's rectangle on the canvas, top-left origin.</summary>
    public RectangleF Screen => ToCanvas(Local);

    public RectangleF ToCanvas(RectangleF local) =>
        new(local.X * Scale + Origin.X, local.Y * Scale + Origin.Y, local.Width * Scale, local.Height * Scale);

    /// <summary>Whether a canvas point is on the element and inside its clip.</summary>
    public bool Contains(Vector2 point)
    {
        var screen = Screen;
        return Inside(screen, point) && Inside(Clip, point);
    }

    /// <summary>
    /// A child's placement: <paramref name="local"/> is its rectangle in this element's layout
    /// space; it scales by <paramref name="scale"/> about its own centre.
    /// </summary>
    public UiPlacement Child(RectangleF local, float scale, float alpha, RectangleF clip)
    {
        var centre = new Vector2(local.X + local.Width / 2, local.Y + local.Height / 2);
        var origin = centre * (1 - scale) * Scale + Origin;
        return new UiPlacement(local, Scale * scale, origin, Alpha * alpha, clip);
    }

    private static bool Inside(RectangleF r, Vector2 p) => p.X >= r.Left && p.X < r.Right && p.Y >= r.Top && p.Y < r.Bottom;
}
